using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;
using Color = Zembrook.Engine.Color;

namespace Zembrook.Play;

/// <summary>
/// The floating badge above a hole: the player's level with an experience bar that eases (one fill however many
/// levels were gained), or a bot's level and name. It faces the camera at a constant size on screen: its world scale
/// grows with the distance to the camera and undoes its parent's scale. Its pictures are ui nodes on a screen canvas
/// beneath the HUD, placed and sized from the badge's world position and world size each frame.
/// </summary>
public class HoleLevelVisual : Behaviour
{
    /// <summary>World height of the badge's art at unit scale, and the canvas units it is drawn in.</summary>
    public const float ArtWorldHeight = 2.2f, ArtCanvasHeight = 100f;
    public const int CanvasSortOrder = -20;

    internal Slider? xpSlider;
    internal Text? playerLevelText, botInfoText;
    internal GameObject? playerVisual, botVisual;
    internal Camera? targetCam;

    internal float targetXpValue;
    internal int displayedLevel, targetLevel;
    internal bool levelTrackingInitialized, isMaxLevel;
    /// <summary>Set by the player's hole controller.</summary>
    internal bool isPlayerVisual;
    internal bool visualsInitialized;
    internal string botName = "";
    internal int _lastShownLevel = int.MinValue;
    internal bool _lastShownMax;
    private string? _lastShownName;
    internal float constantSizeFactor = 0.04f;

    /// <summary>The badge's pictures on the badge canvas; placed over this object each frame.</summary>
    public RectTransform? Art;
    /// <summary>Fades the pictures out where they would lie over the HUD's widgets.</summary>
    public CanvasGroup? ArtGroup;
    /// <summary>Alpha per real second of the fade under the HUD.</summary>
    public const float FadePerSecond = 8f;

    protected override void Start()
    {
        if (targetCam is not { IsAlive: true }) targetCam = Camera.Main;
    }

    public void SetBotName(string name) => botName = name ?? "";

    /// <summary>Shows the player's variant or the bot's, once.</summary>
    public void InitVisuals()
    {
        if (visualsInitialized) return;
        visualsInitialized = true;
        playerVisual?.SetActive(isPlayerVisual);
        botVisual?.SetActive(!isPlayerVisual);
    }

    public void UpdateState(int level, float xp, float requiredNext, float requiredCurrent, bool isMax)
    {
        InitVisuals();
        if (isPlayerVisual)
        {
            if (!levelTrackingInitialized)
            {
                levelTrackingInitialized = true;
                displayedLevel = targetLevel = level;
            }
            else targetLevel = level;
            isMaxLevel = isMax;
            if (xpSlider is not null)
            {
                float span = requiredNext - requiredCurrent;
                targetXpValue = !isMax && span > 0f ? Math.Clamp((xp - requiredCurrent) / span, 0f, 1f) : 1f;
            }
            return;
        }
        if (botInfoText is null) return;
        string name = string.IsNullOrEmpty(botName) ? "Bot" : botName;
        // rewritten only when what it shows changes, not with every tick of experience
        if (level == _lastShownLevel && isMax == _lastShownMax && ReferenceEquals(name, _lastShownName)) return;
        _lastShownLevel = level;
        _lastShownMax = isMax;
        _lastShownName = name;
        botInfoText.Value = isMax
            ? "<size=40>MAX</size>\n" + name
            : string.Format(CultureInfo.InvariantCulture, "<size=30>Lv.{0}</size>\n{1}", level + 1, name);
    }

    protected override void Update()
    {
        if (!isPlayerVisual) return;
        UpdatePlayerText();
        UpdateBar(Time.DeltaTime);
    }

    private void UpdatePlayerText()
    {
        if (playerLevelText is null) return;
        if (isMaxLevel && displayedLevel >= targetLevel)
        {
            if (_lastShownMax) return;
            playerLevelText.Value = "MAX";
            _lastShownMax = true;
            return;
        }
        if (!_lastShownMax && displayedLevel == _lastShownLevel) return;
        playerLevelText.Value = string.Format(CultureInfo.InvariantCulture, "Lv.{0}", displayedLevel + 1);
        _lastShownLevel = displayedLevel;
        _lastShownMax = false;
    }

    private void UpdateBar(float dt)
    {
        if (xpSlider is null) return;
        float k = Math.Clamp(5f * dt, 0f, 1f);
        float v = xpSlider.Value;
        if (displayedLevel < targetLevel)
        {
            v += (1f - v) * k;
            if (v >= 0.99f)
            {
                v = 0f;
                displayedLevel = targetLevel;
            }
        }
        else
        {
            v += (targetXpValue - v) * k;
            if (MathF.Abs(targetXpValue - v) < 0.001f) v = targetXpValue;
        }
        xpSlider.SetValueWithoutNotify(v);
    }

    /// <summary>After every update: face the camera, keep a constant size on screen, and place the pictures.</summary>
    protected override void LateUpdate()
    {
        if (targetCam is not { IsAlive: true } cam) return;
        Billboard(cam);
        PlaceArt(cam);
    }

    public void Billboard(Camera cam)
    {
        var t = Transform;
        t.Rotation = cam.Transform.Rotation;
        float distance = Vector3.Distance(t.Position, cam.Transform.Position);
        float parentScale = t.Parent is { } p && p.LossyScale.X >= 0.001f ? p.LossyScale.X : 1f;
        t.LocalScale = new Vector3(distance * constantSizeFactor / parentScale);
    }

    /// <summary>
    /// The pictures at the badge's projected size, standing on the hole's far rim as the screen sees it, so they
    /// never cover the opening however wide it grows.
    /// </summary>
    private void PlaceArt(Camera cam)
    {
        if (Art is not { IsAlive: true } node || node.Canvas?.RootCanvas is not { } canvas) return;
        var t = Transform;
        var centre = cam.WorldToScreenPoint(t.Position);
        bool visible = centre.Z > 0f && cam.PixelWidth > 0 && cam.PixelHeight > 0;
        if (node.GameObject.ActiveSelf != visible) node.GameObject.SetActive(visible);
        if (!visible) return;
        var size = canvas.Size;
        float perPixel = size.Y / cam.PixelHeight;
        var top = cam.WorldToScreenPoint(t.Position + cam.Transform.Up * (t.LossyScale.X * ArtWorldHeight));
        float artHeight = MathF.Abs(top.Y - centre.Y) * perPixel;
        float rim = 0f;
        if (t.Parent is { } hole)
        {
            var at = cam.WorldToScreenPoint(hole.Position);
            var side = cam.WorldToScreenPoint(hole.Position + cam.Transform.Right * (hole.LossyScale.X * HoleVisual.OpeningRadius));
            rim = MathF.Max(0f, MathF.Abs(side.X - at.X) * perPixel * RimSquash(cam) - (centre.Y - at.Y) * perPixel);
        }
        var point = new Vector2(centre.X / cam.PixelWidth * size.X, centre.Y * perPixel + rim + artHeight * 0.5f);
        if (!isPlayerVisual && PlayerBadgeArt() is { } player && canvas.ScaleFactor > 0f)
        {
            var p = player.ScreenBounds;
            float k = canvas.ScaleFactor, playerHeight = p.Height / k;
            point += Separation(point, artHeight, new Vector2(p.Center.X / k, p.Center.Y / k), playerHeight);
        }
        node.AnchoredPosition = node.CanvasToAnchoredPosition(point);
        node.Transform.LocalScale = new Vector3(artHeight / ArtCanvasHeight);
        FadeUnderHud(node);
    }

    /// <summary>Canvas width of a badge's texts (level, bar, name) at unit scale: what must not overlap.</summary>
    public const float InkCanvasWidth = 220f;

    private static RectTransform? PlayerBadgeArt()
        => GameplayController.Instance?.PlayerHole?.levelVisual is { Art: { IsAlive: true } art } && art.GameObject.ActiveInHierarchy ? art : null;

    /// <summary>
    /// The shortest move that takes a rival's badge (centre, drawn height, canvas units) off the player's, away from
    /// it; zero when they do not meet. Close holes otherwise print one level over the other.
    /// </summary>
    public static Vector2 Separation(Vector2 centre, float height, Vector2 playerCentre, float playerHeight)
    {
        float unit = InkCanvasWidth / ArtCanvasHeight;
        float dx = (height + playerHeight) * unit * 0.5f - MathF.Abs(centre.X - playerCentre.X);
        float dy = (height + playerHeight) * 0.5f - MathF.Abs(centre.Y - playerCentre.Y);
        if (dx <= 0f || dy <= 0f) return Vector2.Zero;
        if (dy <= dx) return new Vector2(0f, centre.Y >= playerCentre.Y ? dy : -dy);
        return new Vector2(centre.X >= playerCentre.X ? dx : -dx, 0f);
    }

    // a badge near the top of the view would run through the timer and the progress label: it gives way to them
    private void FadeUnderHud(RectTransform node)
    {
        if (ArtGroup is not { IsAlive: true } group) return;
        bool covers = GameplayUI.Instance is { } hud && hud.Covers(node.ScreenBounds);
        float target = covers ? 0f : 1f;
        float step = FadePerSecond * MathF.Max(0f, Time.UnscaledDeltaTime);
        group.Alpha = group.Alpha < target ? MathF.Min(target, group.Alpha + step) : MathF.Max(target, group.Alpha - step);
    }

    // a flat ring seen from above at the camera's pitch is squashed by the sine of that pitch
    private static float RimSquash(Camera cam) => Math.Clamp(-cam.Transform.Forward.Y, 0.2f, 1f);

    protected override void OnEnable()
    {
        if (Art is { IsAlive: true } node) node.GameObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (Art is { IsAlive: true } node) node.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Art is { IsAlive: true } node) EngineObject.Destroy(node.GameObject);
    }

    // ---- the badge's look ----------------------------------------------------------------------

    private static Canvas? s_canvas;
    private static EngineRuntime? s_canvasRuntime;

    /// <summary>The canvas the badges draw on, beneath the HUD; made on first use in the running scene.</summary>
    public static Canvas BadgeCanvas()
    {
        if (s_canvas is { IsAlive: true } c && s_canvasRuntime == EngineRuntime.Current) return c;
        s_canvas = UiKit.CreateCanvas("HoleBadges", CanvasSortOrder);
        s_canvasRuntime = EngineRuntime.Current;
        return s_canvas;
    }

    /// <summary>A badge over a hole: a child of its visual root, above its centre, with both variants built.</summary>
    public static HoleLevelVisual Create(HoleController hole, Color accent)
    {
        var parent = hole.visualRoot is { IsAlive: true } v ? v : hole.Transform;
        var go = new GameObject("LevelVisual", parent);
        go.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        var visual = go.AddComponent<HoleLevelVisual>();
        var root = UiKit.Node("Badge " + hole.GameObject.Name, BadgeCanvas().Transform, new Vector2(0.5f, 0.5f), new Vector2(320f, ArtCanvasHeight), Vector2.Zero);
        visual.Art = root;
        visual.ArtGroup = root.GameObject.AddComponent<CanvasGroup>();
        visual.ArtGroup.BlocksRaycasts = false;

        var player = UiKit.Node("Player", root.Transform);
        player.Stretch();
        var level = UiKit.Label("Level", player.Transform, "Lv.1", 46f, Color.White);
        level.FontStyle = FontStyle.Bold;
        level.RaycastTarget = false;
        level.GameObject.AddComponent<Outline>().EffectDistance = 3f;
        level.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(320f, 56f), new Vector2(0f, -22f));
        var bar = UiKit.Slider("Xp", player.Transform, new Vector2(190f, 26f), new Color(0f, 0f, 0f, 0.55f), accent, withHandle: false);
        bar.Interactable = false;
        bar.GetComponent<Image>()!.RaycastTarget = false;
        bar.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(190f, 22f), new Vector2(0f, 8f));

        var bot = UiKit.Node("Bot", root.Transform);
        bot.Stretch();
        var info = UiKit.Label("Info", bot.Transform, "", 28f, Color.White);
        info.FontStyle = FontStyle.Bold;
        info.RaycastTarget = false;
        info.GameObject.AddComponent<Outline>().EffectDistance = 3f;
        info.RectTransform.Stretch();

        visual.playerLevelText = level;
        visual.xpSlider = bar;
        visual.botInfoText = info;
        visual.playerVisual = player.GameObject;
        visual.botVisual = bot.GameObject;
        hole.levelVisual = visual;
        return visual;
    }
}
