using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>
/// Floating "+N" numbers for the experience the player gains, with star particles that fly into the progress bar,
/// and a particle per eaten collectable that flies to its objective tile. Capped and spaced so a burst of eats
/// stays readable: a skipped gain is carried into the next number shown.
/// </summary>
public sealed class DamageNumberManager : Behaviour
{
    public const string XpPopupGroup = "xp_popup";

    public UiParticleBurst? StarEffect;
    public UiParticleBurst? CollectParticleEffect;
    internal float particleCooldown = 0.1f;
    internal int particleCap = 6;
    internal float lastParticleTime = -999f;
    /// <summary>The look and motion of a floating number; none: no numbers.</summary>
    public FloatingTextSettings? FloatingNumberTemplate;
    internal RectTransform? popupCanvas;
    internal int xpPopupCap = 6;
    internal float xpPopupCooldown = 0.1f;
    internal bool forceEnablePooling = true;
    internal int xpPopupPoolSize = 30;
    internal float lastSpawnTime = -999f;
    internal float lastXpAmount;
    internal readonly Queue<CollectType> collectParticleQueue = new();
    // one flight per type, each with its own tile as target: a shared target would turn particles already in the
    // air towards the newest tile
    private readonly Dictionary<CollectType, UiParticleBurst> _collectBursts = new();

    /// <summary>
    /// The motion of the floating numbers: the number package's units are a hundred canvas units, so its maximum rise
    /// of 10, reach of 3 and fade drift of 0.5 become 1000, 300 and 50 here.
    /// </summary>
    public static FloatingTextSettings DefaultNumberTemplate => new()
    {
        Color = Color.White,
        UseVelocity = true,
        Gravity = 0f,
        MaxVerticalVelocity = 1000f,
        Lifetime = 0.6f,
        FadeIn = 0.05f,
        FadeOut = 0.25f,
        FadeOutOffset = new Vector2(0f, 50f),
        DestroyDistance = 300f,
        Group = XpPopupGroup,
    };

    protected override void Start()
    {
        if (FloatingNumberTemplate is not null && popupCanvas is not null && forceEnablePooling)
            FloatingTexts.EnablePooling(popupCanvas, Math.Max(1, xpPopupPoolSize));
        EventDispatch.AddListener(GameObject, OnScoreGainUpdated, GameEvents.ScoreGainUpdated);
        EventDispatch.AddListener(GameObject, OnCollectObjectCollected, GameEvents.CollectObjectCollected);
    }

    protected override void OnDestroy()
    {
        EventDispatch.RemoveAllListener(GameObject);
        foreach (var burst in _collectBursts.Values)
            if (burst.IsAlive) burst.OnParticleArrived.RemoveAllListeners();
    }

    // the template's look, always counted in the numbers' group (made once per template)
    private FloatingTextSettings? _numberSettings, _numberSettingsOf;
    private FloatingTextSettings NumberSettings()
    {
        if (!ReferenceEquals(_numberSettingsOf, FloatingNumberTemplate) || _numberSettings is null)
        {
            _numberSettingsOf = FloatingNumberTemplate;
            _numberSettings = FloatingNumberTemplate! with { Group = XpPopupGroup };
        }
        return _numberSettings;
    }

    private Vector2 Origin => popupCanvas?.CanvasPosition ?? Vector2.Zero;

    private void OnScoreGainUpdated(float total)
    {
        if (FloatingNumberTemplate is null) return;
        bool starsEligible = GameplayController.Instance?.CurrentLevelConfig?.WinCondition
            is LevelWinRequire.DestroyMap or LevelWinRequire.DestroyMapWithEndObject;
        if (xpPopupCap > 0 && FloatingTexts.CountLive(XpPopupGroup) >= xpPopupCap) return;
        float now = Time.RealtimeSinceStartup;
        if (xpPopupCooldown > 0f && now - lastSpawnTime < xpPopupCooldown) return;

        int gain = (int)MathF.Round(total - lastXpAmount, MidpointRounding.ToEven);
        if (starsEligible && StarEffect is not null && now - lastParticleTime >= particleCooldown && StarEffect.LiveCount < particleCap)
        {
            StarEffect.Emit(1, Origin);
            lastParticleTime = now;
        }
        if (popupCanvas is not null)
        {
            var number = FloatingTexts.Spawn(popupCanvas, "+" + Math.Max(1, gain).ToString(CultureInfo.InvariantCulture), Vector2.Zero, NumberSettings());
            if (!_numbers.Contains(number)) _numbers.Add(number);
        }
        lastXpAmount = total;
        lastSpawnTime = now;
    }

    // the numbers shown, checked against the HUD each frame (pooled numbers come back, so each is listed once)
    private readonly List<FloatingText> _numbers = new();

    // a number ends where it would run into the HUD: in a landscape window the timer and the objective tiles sit
    // just above the hole, within a number's rise
    protected override void LateUpdate()
    {
        if (_numbers.Count == 0) return;
        var hud = GameplayUI.Instance;
        for (int i = _numbers.Count - 1; i >= 0; i--)
        {
            var number = _numbers[i];
            if (!number.IsAlive) { _numbers.RemoveAt(i); continue; }
            if (number.Live && hud is not null && hud.Covers(DrawnBounds(number.Label))) number.Finish();
        }
    }

    /// <summary>Where a text's lines draw in the window (pixels): its laid-out width and height about its rectangle's centre.</summary>
    internal static Rect DrawnBounds(Text text)
    {
        var rect = text.RectTransform;
        var box = rect.ScreenBounds;
        if (rect.Rect.Height <= 0f) return default;
        float k = box.Height / rect.Rect.Height;
        var laid = text.Layout();
        float w = laid.Width * k, h = laid.Height * k;
        return new Rect(box.Center.X - w * 0.5f, box.Center.Y - h * 0.5f, w, h);
    }

    private void OnCollectObjectCollected(CollectType type)
    {
        if (type == CollectType.Default) return;
        if (CollectParticleEffect is null) return;
        if (GameplayController.Instance?.GetCollectDefinition(type) is not { } definition || string.IsNullOrEmpty(definition.Icon)) return;
        if (GameplayUI.Instance?.GetObjectiveFrameTransform(type) is not { } frame) return;
        var burst = CollectBurst(type);
        collectParticleQueue.Enqueue(type);
        burst.Sprite = CollectIcons.SpriteOf(definition);
        burst.Color = CollectIcons.TintOf(definition);
        burst.Target = frame;
        burst.Emit(1, Origin);
    }

    /// <summary>The flight of a type: the scene's collect effect for the first type, a copy of it for each other.</summary>
    private UiParticleBurst CollectBurst(CollectType type)
    {
        if (_collectBursts.TryGetValue(type, out var burst) && burst.IsAlive) return burst;
        var fx = CollectParticleEffect!;
        if (!_collectBursts.ContainsValue(fx)) burst = fx;
        else
        {
            var rect = UiKit.Node(fx.GameObject.Name + " " + type, fx.Transform.Parent ?? fx.Transform);
            rect.Stretch();
            burst = rect.GameObject.AddComponent<UiParticleBurst>();
            burst.ParticleSize = fx.ParticleSize;
            burst.SpreadRadius = fx.SpreadRadius;
            burst.SpreadTime = fx.SpreadTime;
            burst.TravelTime = fx.TravelTime;
            burst.Stagger = fx.Stagger;
        }
        _collectBursts[type] = burst;
        burst.OnParticleArrived.AddListener(() => OnCollectParticleFinished(type));
        return burst;
    }

    private void OnCollectParticleFinished(CollectType type)
    {
        if (!RemoveQueued(type) || type == CollectType.Default) return;
        GameplayUI.Instance?.OnCollectParticleArrived(type);
    }

    // the oldest queued particle of the type is the one that landed
    private bool RemoveQueued(CollectType type)
    {
        int n = collectParticleQueue.Count;
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var t = collectParticleQueue.Dequeue();
            if (!found && t == type) { found = true; continue; }
            collectParticleQueue.Enqueue(t);
        }
        return found;
    }
}

/// <summary>Keeps a ui object over the screen point of a world object (the player's hole by default).</summary>
public sealed class ScreenAnchor : Behaviour
{
    /// <summary>What to follow; none: the gameplay controller's player hole.</summary>
    public Transform? Target;
    public Vector3 WorldOffset;

    protected override void LateUpdate()
    {
        var follow = Target is { IsAlive: true } ? Target : GameplayController.Instance?.PlayerHole?.Transform;
        if (follow is null || Camera.Main is not { } cam || GetComponent<RectTransform>() is not { } rect) return;
        if (rect.Canvas?.RootCanvas is not { } canvas) return;
        var p = cam.WorldToScreenPoint(follow.Position + WorldOffset);
        if (p.Z <= 0f || cam.PixelWidth <= 0 || cam.PixelHeight <= 0) return;
        var size = canvas.Size;
        var canvasPoint = new Vector2(p.X / cam.PixelWidth * size.X, p.Y / cam.PixelHeight * size.Y);
        if (ClearOfBadge > 0f && BadgeOf(follow) is { } badge && canvas.ScaleFactor > 0f)
            canvasPoint.Y = MathF.Max(canvasPoint.Y, badge.ScreenBounds.YMax / canvas.ScaleFactor + ClearOfBadge);
        rect.AnchoredPosition = rect.CanvasToAnchoredPosition(canvasPoint);
    }

    /// <summary>
    /// Canvas units kept between the top of the followed hole's level badge and the point, so what rises from here
    /// never runs over the badge's text; 0: the world point as it is.
    /// </summary>
    public float ClearOfBadge;

    private static RectTransform? BadgeOf(Transform hole)
    {
        var visual = hole.GameObject.GetComponent<HoleController>()?.levelVisual;
        return visual?.Art is { IsAlive: true } art && art.GameObject.ActiveInHierarchy ? art : null;
    }
}
