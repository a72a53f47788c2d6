using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;

namespace Zembrook.Play;

/// <summary>Arrows on the screen's edge pointing at the bots the camera does not see, one per active bot, pooled.</summary>
public sealed class IndicatorManager : Behaviour
{
    public Template? IndicatorTemplate;
    internal RectTransform? indicatorContainer;
    internal readonly List<BotOffScreenIndicator> pool = new();
    internal Camera? mainCam;

    public IReadOnlyList<BotOffScreenIndicator> Pool => pool;

    protected override void LateUpdate()
    {
        if (BotManager.Instance is not { } bots || indicatorContainer is null) return;
        if (mainCam is not { IsAlive: true, IsActiveAndEnabled: true }) mainCam = Camera.Main;
        if (mainCam is not { } cam) return;
        var active = bots.ActiveBots;
        while (pool.Count < active.Count && IndicatorTemplate is not null)
        {
            var go = IndicatorTemplate.Instantiate(indicatorContainer.Transform);
            pool.Add(go.GetComponent<BotOffScreenIndicator>() ?? go.AddComponent<BotOffScreenIndicator>());
        }
        for (int i = 0; i < pool.Count; i++)
        {
            var indicator = pool[i];
            if (!indicator.IsAlive) continue;
            if (i < active.Count && active[i] is { IsAlive: true } bot && bot.GameObject.ActiveInHierarchy)
                indicator.UpdateIndicator(cam, bot.Transform.Position, bot.currentLevel);
            else indicator.Hide();
        }
        SpreadShown();
    }

    private readonly List<Vector2> _placed = new();
    private readonly List<RectTransform> _shown = new();

    // rivals in much the same direction would print their arrows one over the other
    private void SpreadShown()
    {
        _placed.Clear();
        _shown.Clear();
        foreach (var indicator in pool)
            if (indicator.IsAlive && indicator.IsShown && indicator.rectTransform is { } rect)
            {
                _shown.Add(rect);
                _placed.Add(rect.AnchoredPosition);
            }
        if (_shown.Count < 2 || indicatorContainer is null) return;
        Spread(_placed, _shown[0].Size, indicatorContainer.Size);
        for (int i = 0; i < _shown.Count; i++) _shown[i].AnchoredPosition = _placed[i];
    }

    /// <summary>
    /// Moves arrows (anchored from the canvas centre, each <paramref name="own"/> in size) that overlap apart along the
    /// edge each one sits on, within the canvas, the later one giving way.
    /// </summary>
    public static void Spread(List<Vector2> positions, Vector2 own, Vector2 canvas)
    {
        float a = MathF.Max(0f, canvas.X * 0.5f - own.X * 0.5f), b = MathF.Max(0f, canvas.Y * 0.5f - own.Y * 0.5f);
        for (int pass = 0; pass < 4; pass++)
        {
            bool moved = false;
            for (int i = 1; i < positions.Count; i++)
                for (int j = 0; j < i; j++)
                {
                    var p = positions[i];
                    var d = p - positions[j];
                    if (MathF.Abs(d.X) >= own.X - 0.01f || MathF.Abs(d.Y) >= own.Y - 0.01f) continue;
                    bool side = MathF.Abs(p.X) >= a - 1f;
                    if (side)
                    {
                        float y = positions[j].Y + (d.Y >= 0f ? own.Y : -own.Y);
                        // at the end of the edge it goes the other way
                        if (MathF.Abs(y) > b) y = positions[j].Y - MathF.Sign(y) * own.Y;
                        p.Y = Math.Clamp(y, -b, b);
                    }
                    else
                    {
                        float x = positions[j].X + (d.X >= 0f ? own.X : -own.X);
                        if (MathF.Abs(x) > a) x = positions[j].X - MathF.Sign(x) * own.X;
                        p.X = Math.Clamp(x, -a, a);
                    }
                    positions[i] = p;
                    moved = true;
                }
            if (!moved) return;
        }
    }
}

/// <summary>One edge arrow: where the bot lies off screen, and its level.</summary>
public sealed class BotOffScreenIndicator : Behaviour
{
    internal RectTransform? arrowImage;
    internal RectTransform? botIcon;
    internal RectTransform? rectTransform;
    internal Text? levelText;
    internal Canvas? parentCanvas;
    private RectTransform? canvasRect;
    internal int lastShownLevel = int.MinValue;
    internal bool lastShownMax;

    public bool IsShown => GameObject.ActiveSelf;

    protected override void Awake()
    {
        rectTransform ??= GetComponent<RectTransform>();
        parentCanvas ??= GetComponentInParent<Canvas>();
    }

    public void Hide()
    {
        if (GameObject.ActiveSelf) GameObject.SetActive(false);
    }

    private void Show()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
    }

    public void UpdateIndicator(Camera cam, Vector3 worldPosition, int level)
    {
        UpdateLevelText(level);
        canvasRect ??= (parentCanvas ?? GetComponentInParent<Canvas>())?.RootCanvas.RectTransform;
        if (canvasRect is null || rectTransform is null) return;
        var canvasSize = canvasRect.Size;
        var own = rectTransform.Size;
        var screen = cam.WorldToScreenPoint(worldPosition);
        float k = canvasRect.Canvas?.ScaleFactor ?? 0f;
        // on the window's edge above the banner's strip; only an arrow that lands on one of the HUD's widgets takes
        // the track clear of them all, so in a wide window the arrows are not drawn in towards the middle
        float banner = k > 0f ? Foundation.BannerRoom.Pixels / k : 0f;
        if (Place(screen, cam.PixelWidth, cam.PixelHeight, canvasSize, own, out var anchored, out var angle, 0f, banner))
        {
            Hide();
            return;
        }
        Show();
        rectTransform.AnchoredPosition = anchored;
        if (GameplayUI.Instance is { } hud && k > 0f && hud.Covers(rectTransform.ScreenBounds))
        {
            var (t, b) = hud.EdgeBands();
            Place(screen, cam.PixelWidth, cam.PixelHeight, canvasSize, own, out anchored, out angle, t / k, b / k);
            rectTransform.AnchoredPosition = anchored;
        }
        if (arrowImage is not null) arrowImage.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle * MathUtil.Rad2Deg - 90f);
        if (botIcon is not null) botIcon.Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>
    /// Where an arrow sits for a screen point (pixels from the bottom-left, z the depth in front of the camera): true
    /// when the point is on screen (no arrow); otherwise the arrow's anchored position from the canvas centre on the
    /// edge of its track, and the direction's angle in radians. The track is the canvas less the bands
    /// <paramref name="top"/> and <paramref name="bottom"/> (canvas units) the HUD's widgets take at its edges.
    /// </summary>
    public static bool Place(Vector3 screen, float screenWidth, float screenHeight, Vector2 canvas, Vector2 own, out Vector2 anchored, out float angle,
        float top = 0f, float bottom = 0f)
    {
        anchored = default;
        angle = 0f;
        bool behind = screen.Z < 0f;
        if (!behind && screen.X >= 0f && screen.X <= screenWidth && screen.Y >= 0f && screen.Y <= screenHeight) return true;
        float x = canvas.X * (screen.X / MathF.Max(1f, screenWidth));
        float y = canvas.Y * (screen.Y / MathF.Max(1f, screenHeight));
        if (behind) { x = canvas.X - x; y = canvas.Y - y; }
        x -= canvas.X * 0.5f;
        y -= canvas.Y * 0.5f;
        angle = x * x + y * y < 1e-8f ? 0f : MathF.Atan2(y, x);
        float a = MathF.Max(0f, canvas.X * 0.5f - own.X * 0.5f), b = MathF.Max(0f, canvas.Y * 0.5f - own.Y * 0.5f);
        // bands too deep for a track of half the height give way in proportion: a track squeezed to a line would
        // gather every arrow in the middle of the screen
        float topBand = float.IsFinite(top) ? MathF.Max(0f, top) : 0f, bottomBand = float.IsFinite(bottom) ? MathF.Max(0f, bottom) : 0f;
        if (topBand + bottomBand > b)
        {
            float give = b / (topBand + bottomBand);
            topBand *= give;
            bottomBand *= give;
        }
        float yMax = b - topBand, yMin = bottomBand - b;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float tx = MathF.Abs(cos) < 1e-6f ? float.PositiveInfinity : (cos > 0f ? a : -a) / cos;
        float ty = MathF.Abs(sin) < 1e-6f ? float.PositiveInfinity : (sin > 0f ? yMax : yMin) / sin;
        float t = MathF.Min(tx, ty);
        anchored = float.IsFinite(t) ? new Vector2(cos * t, sin * t) : Vector2.Zero;
        return false;
    }

    private void UpdateLevelText(int level)
    {
        if (levelText is null) return;
        if (GameplayController.Instance?.CurrentHoleConfig is { } table)
        {
            bool max = table.IsMaxLevel(level);
            if (max == lastShownMax && level == lastShownLevel) return;
            lastShownMax = max;
            lastShownLevel = level;
            levelText.Value = max ? "MAX" : string.Format(CultureInfo.InvariantCulture, "Lv.{0}", level + 1);
            return;
        }
        if (level == lastShownLevel) return;
        lastShownLevel = level;
        lastShownMax = false;
        levelText.Value = string.Format(CultureInfo.InvariantCulture, "Lv.{0}", level + 1);
    }

    /// <summary>The arrow's look: a round badge with the bot's colour, the level beneath, and the arrow around it.</summary>
    internal static void Build(GameObject go)
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(150, 150);
        var arrow = UiKit.Node("Arrow", go.Transform);
        arrow.Stretch();
        var tip = UiKit.Image("Tip", arrow.Transform, Color.FromBytes(0xFF, 0x5A, 0x4E), "arrow");
        tip.RaycastTarget = false;
        // the arrow sprite points right; in its holder it points up, so a turn of angle − 90° aims it
        tip.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(70, 70), new Vector2(0, -39), new Vector2(0.5f, 0.5f));
        tip.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var icon = UiKit.Image("BotIcon", go.Transform, Color.FromBytes(0x1A, 0x12, 0x30), "circle");
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(84, 84), Vector2.Zero);
        var rim = UiKit.Image("Rim", icon.Transform, Color.FromBytes(0xFF, 0x5A, 0x4E), "ring");
        rim.RaycastTarget = false;
        rim.RectTransform.Stretch();
        var level = UiKit.Label("Level", icon.Transform, "", 30, Color.White);
        level.FontStyle = FontStyle.Bold;
        level.GameObject.AddComponent<Outline>().EffectDistance = 2f;
        level.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 40), new Vector2(0, 0));
        var indicator = go.AddComponent<BotOffScreenIndicator>();
        indicator.arrowImage = arrow;
        indicator.botIcon = icon.RectTransform;
        indicator.rectTransform = rect;
        indicator.levelText = level;
        go.SetActive(false);
    }
}
