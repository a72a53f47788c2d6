using System.Numerics;

namespace Zembrook.Engine.Ui;

/// <summary>How a floating number moves and fades. Distances in canvas units, times in seconds (real time).</summary>
public sealed record FloatingTextSettings
{
    public Color Color { get; init; } = Color.White;
    public float FontSize { get; init; } = 56f;
    public bool Bold { get; init; } = true;
    public Color? OutlineColor { get; init; } = new Color(0f, 0f, 0f, 0.6f);
    /// <summary>Start velocity (units per second); off: it stays where it spawned.</summary>
    public bool UseVelocity { get; init; } = true;
    public Vector2 Velocity { get; init; } = new(0f, 400f);
    /// <summary>Pulls the vertical velocity down per second.</summary>
    public float Gravity { get; init; }
    /// <summary>Cap of the upward speed (units per second); 0: none.</summary>
    public float MaxVerticalVelocity { get; init; } = 1000f;
    public float Lifetime { get; init; } = 0.6f;
    public float FadeIn { get; init; } = 0.05f;
    public float FadeOut { get; init; } = 0.25f;
    /// <summary>Extra drift over the fade-out.</summary>
    public Vector2 FadeOutOffset { get; init; } = new(0f, 50f);
    /// <summary>Removed early once it has travelled this far (units); 0: never.</summary>
    public float DestroyDistance { get; init; } = 300f;
    /// <summary>Live numbers are counted per group (caps).</summary>
    public string Group { get; init; } = "";
}

/// <summary>
/// A short-lived text that rises and fades ("+12"). Spawned through <see cref="FloatingTexts.Spawn"/>, pooled, and
/// counted per group so callers can cap how many live at once.
/// </summary>
public sealed class FloatingText : Behaviour
{
    internal FloatingTextSettings settings = new();
    internal FloatingTexts.Pool? pool;
    private Vector2 _start, _velocity, _offset;
    private float _age;
    public Text Label { get; internal set; } = null!;
    public string Group => settings.Group;
    public bool Live { get; private set; }

    internal void Begin(string text, Vector2 anchored, FloatingTextSettings s)
    {
        settings = s;
        Label.Value = text;
        Label.FontSize = s.FontSize;
        Label.FontStyle = s.Bold ? FontStyle.Bold : FontStyle.Normal;
        Label.Color = s.Color with { A = s.FadeIn > 0f ? 0f : s.Color.A };
        var outline = GameObject.GetComponent<Outline>();
        if (s.OutlineColor is { } oc) { outline ??= GameObject.AddComponent<Outline>(); outline.EffectColor = oc; outline.Enabled = true; }
        else if (outline is not null) outline.Enabled = false;
        var rt = GameObject.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = anchored;
        _start = anchored; _velocity = s.UseVelocity ? s.Velocity : Vector2.Zero; _offset = Vector2.Zero; _age = 0f;
        Live = true;
        FloatingTexts.live.Add(this);
        GameObject.SetActive(true);
    }

    protected internal override void Update()
    {
        if (!Live) return;
        float dt = Time.UnscaledDeltaTime;
        var s = settings;
        _age += dt;
        _velocity.Y -= s.Gravity * dt;
        if (s.MaxVerticalVelocity > 0f && _velocity.Y > s.MaxVerticalVelocity) _velocity.Y = s.MaxVerticalVelocity;
        _offset += _velocity * dt;
        float fadeStart = s.Lifetime - s.FadeOut;
        float a = 1f;
        var drift = Vector2.Zero;
        if (s.FadeIn > 0f && _age < s.FadeIn) a = _age / s.FadeIn;
        if (s.FadeOut > 0f && _age > fadeStart)
        {
            float k = MathUtil.Clamp01((_age - fadeStart) / s.FadeOut);
            a = MathF.Min(a, 1f - k);
            drift = s.FadeOutOffset * k;
        }
        Label.Color = s.Color with { A = s.Color.A * a };
        GameObject.GetComponent<RectTransform>()!.AnchoredPosition = _start + _offset + drift;
        bool tooFar = s.DestroyDistance > 0f && _offset.Length() >= s.DestroyDistance;
        if (_age >= s.Lifetime || tooFar) Finish();
    }

    /// <summary>Ends it now (back to its pool, or destroyed).</summary>
    public void Finish()
    {
        if (!Live) return;
        Live = false;
        FloatingTexts.live.Remove(this);
        if (pool is not null && pool.Return(this)) GameObject.SetActive(false);
        else Destroy(GameObject);
    }

    protected internal override void OnDestroy()
    {
        Live = false;
        FloatingTexts.live.Remove(this);
    }
}

/// <summary>Spawns floating numbers under a parent, from pools kept per parent.</summary>
public static class FloatingTexts
{
    private sealed class State
    {
        public readonly List<FloatingText> Live = new();
        public readonly Dictionary<RectTransform, Pool> Pools = new();
    }

    private static State S => RuntimeLocal<State>.Get(_ => new State());
    internal static List<FloatingText> live => S.Live;
    private static Dictionary<RectTransform, Pool> Pools => S.Pools;

    internal sealed class Pool(RectTransform parent, int size)
    {
        public readonly RectTransform Parent = parent;
        public int Size = size;
        public readonly Stack<FloatingText> Free = new();
        public bool Return(FloatingText t)
        {
            if (!Parent.IsAlive || Free.Count >= Size) return false;
            Free.Push(t);
            return true;
        }
    }

    /// <summary>Keeps up to <paramref name="size"/> finished numbers under the parent for reuse, creating them now.</summary>
    public static void EnablePooling(RectTransform parent, int size)
    {
        var pool = PoolOf(parent, Math.Max(1, size));
        pool.Size = Math.Max(1, size);
        while (pool.Free.Count < pool.Size) pool.Free.Push(Create(parent, pool));
    }

    private static Pool PoolOf(RectTransform parent, int size)
    {
        foreach (var dead in Pools.Keys.Where(k => !k.IsAlive).ToList()) Pools.Remove(dead);
        if (!Pools.TryGetValue(parent, out var p)) Pools[parent] = p = new Pool(parent, size);
        return p;
    }

    private static FloatingText Create(RectTransform parent, Pool? pool)
    {
        var label = UiKit.Label("FloatingText", parent.Transform, "", 56f);
        label.RectTransform.SizeDelta = new Vector2(600, 120);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var ft = label.GameObject.AddComponent<FloatingText>();
        ft.Label = label;
        ft.pool = pool;
        label.GameObject.SetActive(false);
        return ft;
    }

    /// <summary>Shows a floating text at an anchored position in the parent (its centre by default).</summary>
    public static FloatingText Spawn(RectTransform parent, string text, Vector2 anchoredPosition, FloatingTextSettings? settings = null)
    {
        Pools.TryGetValue(parent, out var pool);
        FloatingText ft;
        while (true)
        {
            if (pool is not null && pool.Free.Count > 0)
            {
                ft = pool.Free.Pop();
                if (!ft.IsAlive) continue;
            }
            else ft = Create(parent, pool);
            break;
        }
        ft.Transform.SetAsLastSibling();
        ft.Begin(text, anchoredPosition, settings ?? new FloatingTextSettings());
        return ft;
    }

    /// <summary>Live floating texts of a group.</summary>
    public static int CountLive(string group)
    {
        int n = 0;
        foreach (var f in live) if (f.IsAlive && f.Group == group) n++;
        return n;
    }
}
