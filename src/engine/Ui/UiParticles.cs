using System.Numerics;

namespace Zembrook.Engine.Ui;

/// <summary>
/// Icons that burst from a point and fly to a target (coins into the counter, stars into the progress bar, a
/// collectable into its tile). Put it on a full-screen object under a canvas; it never catches the pointer. Runs on
/// real time. <see cref="OnFirstArrived"/> fires when the first particle of a burst lands, <see cref="OnAllArrived"/>
/// when the last one does, <see cref="OnParticleArrived"/> for each.
/// </summary>
public sealed class UiParticleBurst : Behaviour
{
    private struct Particle
    {
        public Image Image;
        public Vector2 From, Spread;
        public float Age, Delay;
        public int Burst;
        public bool Active;
    }

    private readonly List<Particle> _particles = new();
    private readonly Dictionary<int, (int Left, bool First)> _bursts = new();
    private int _burstId;
    private Random _rng = new(12345);

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 ParticleSize { get; set; } = new(80f, 80f);
    /// <summary>How far the burst flings particles before they turn to the target (canvas units).</summary>
    public float SpreadRadius { get; set; } = 160f;
    public float SpreadTime { get; set; } = 0.3f;
    public float TravelTime { get; set; } = 0.55f;
    /// <summary>Each particle starts up to this much later than the first.</summary>
    public float Stagger { get; set; } = 0.15f;
    public RectTransform? Target { get; set; }
    public int Seed { set => _rng = new Random(value); }

    public UiEvent OnFirstArrived { get; } = new();
    public UiEvent OnAllArrived { get; } = new();
    public UiEvent OnParticleArrived { get; } = new();

    public int LiveCount { get { int n = 0; foreach (var p in _particles) if (p.Active) n++; return n; } }

    protected internal override void Awake() => GameObject.GetOrAddComponent<RectTransform>();

    /// <summary>Bursts <paramref name="count"/> particles from a canvas-space point towards <see cref="Target"/>.</summary>
    public void Emit(int count, Vector2 canvasFrom)
    {
        if (count <= 0) return;
        int id = ++_burstId;
        _bursts[id] = (count, false);
        for (int i = 0; i < count; i++)
        {
            int slot = _particles.FindIndex(p => !p.Active);
            Image img;
            if (slot >= 0) img = _particles[slot].Image;
            else
            {
                img = UiKit.Image("Particle", Transform, Color);
                img.RaycastTarget = false;
                _particles.Add(default);
                slot = _particles.Count - 1;
            }
            img.Sprite = Sprite;
            img.Color = Color;
            img.PreserveAspect = true;
            img.RectTransform.SizeDelta = ParticleSize;
            img.Transform.LocalScale = Vector3.Zero;
            img.GameObject.SetActive(true);
            float a = (float)(_rng.NextDouble() * Math.PI * 2);
            float r = SpreadRadius * (0.4f + 0.6f * (float)_rng.NextDouble());
            _particles[slot] = new Particle
            {
                Image = img, From = canvasFrom, Spread = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r,
                Delay = count > 1 ? Stagger * i / (count - 1) : 0f, Burst = id, Active = true,
            };
            img.Transform.Position = new Vector3(canvasFrom, 0f);
        }
    }

    /// <summary>Bursts from the centre of a rectangle.</summary>
    public void Emit(int count, RectTransform from) => Emit(count, from.CanvasPosition);

    protected internal override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            if (!p.Active) continue;
            if (!p.Image.IsAlive) { p.Active = false; _particles[i] = p; continue; }
            p.Age += dt;
            float t = p.Age - p.Delay;
            Vector2 pos;
            float scale;
            if (t < 0f) { pos = p.From; scale = 0f; }
            else if (t < SpreadTime)
            {
                float k = Tweens.Easing.Evaluate(Tweens.Ease.OutCubic, t / MathF.Max(1e-4f, SpreadTime));
                pos = p.From + p.Spread * k;
                scale = k;
            }
            else
            {
                float k = MathUtil.Clamp01((t - SpreadTime) / MathF.Max(1e-4f, TravelTime));
                var target = Target is { IsAlive: true } tr ? tr.CanvasPosition : p.From;
                var start = p.From + p.Spread;
                pos = Vector2.Lerp(start, target, Tweens.Easing.Evaluate(Tweens.Ease.InCubic, k));
                scale = 1f - 0.3f * k;
                if (k >= 1f)
                {
                    p.Active = false;
                    _particles[i] = p;
                    p.Image.GameObject.SetActive(false);
                    Arrived(p.Burst);
                    continue;
                }
            }
            p.Image.Transform.Position = new Vector3(pos, 0f);
            p.Image.Transform.LocalScale = new Vector3(scale, scale, 1f);
            _particles[i] = p;
        }
    }

    private void Arrived(int burst)
    {
        OnParticleArrived.Invoke();
        if (!_bursts.TryGetValue(burst, out var b)) return;
        b.Left--;
        if (!b.First) { b.First = true; OnFirstArrived.Invoke(); }
        if (b.Left <= 0) { _bursts.Remove(burst); OnAllArrived.Invoke(); }
        else _bursts[burst] = b;
    }
}
