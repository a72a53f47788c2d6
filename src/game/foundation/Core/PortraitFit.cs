using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Foundation;

/// <summary>
/// Keeps a portrait card whole in a short window. Where the room it has is at least <see cref="MinHeight"/> tall (any
/// portrait window, banner up or not) it fills its parent as it always has, up to the design width (wider, it is a
/// centred column of that width); in a shorter one (a landscape window) it becomes a portrait rectangle of that
/// height, centred in the room and scaled down until it fits.
/// </summary>
public sealed class PortraitFit : Behaviour
{
    /// <summary>The card's width when fitted: the reference canvas's.</summary>
    public const float DesignWidth = 1080f;

    /// <summary>The shortest room the portrait cards are laid out for: the reference height less the banner's strip.</summary>
    public const float MinHeight = 1740f;

    private RectTransform? _rect;

    /// <summary>The room leaves out the banner's strip (for a card on a canvas the banner does not already lift).</summary>
    public bool ClearOfBanner { get; set; }

    /// <summary>
    /// The height a small card needs in a landscape room, where fitting the whole portrait room would shrink it
    /// more than it has to; null fits the portrait room there too.
    /// </summary>
    public float? LandscapeHeight { get; set; }

    /// <summary>The scale applied on the last frame; 1 while the card fills its parent.</summary>
    public float Scale { get; private set; } = 1f;

    public static PortraitFit Attach(RectTransform rect, bool clearOfBanner = false)
    {
        var fit = rect.GameObject.GetOrAddComponent<PortraitFit>();
        fit.ClearOfBanner = clearOfBanner;
        fit.Apply();
        return fit;
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    /// <summary>Fits the card to the room as the window is now.</summary>
    public void Apply()
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect is not { IsAlive: true } r || r.ParentRect is not { } parent) return;
        var size = parent.Size;
        float floor = ClearOfBanner ? AboveBanner.UnitsFor(BannerRoom.Pixels, r.Canvas?.RootCanvas.ScaleFactor ?? 1f) : 0f;
        float height = size.X > size.Y && LandscapeHeight is > 0f and < MinHeight and var h ? h : MinHeight;
        var fit = Fit(size.X, size.Y, floor, height);
        if (fit is not { } f)
        {
            if (size.X > DesignWidth)
            {
                // tall enough but wider than portrait: a centred column, so rows and grids do not spread apart
                var bottom = new Vector2(0.5f, 0f);
                var top = new Vector2(0.5f, 1f);
                if (Scale != 1f || r.AnchorMin != bottom || r.AnchorMax != top || r.SizeDelta != new Vector2(DesignWidth, 0f))
                {
                    r.AnchorMin = bottom;
                    r.AnchorMax = top;
                    r.Pivot = new Vector2(0.5f, 0.5f);
                    r.SizeDelta = new Vector2(DesignWidth, 0f);
                    r.AnchoredPosition = Vector2.Zero;
                    Put(r, 1f);
                }
                return;
            }
            if (Scale == 1f && r.AnchorMin == Vector2.Zero && r.AnchorMax == Vector2.One) return;
            r.Stretch();
            r.Pivot = new Vector2(0.5f, 0.5f);
            Put(r, 1f);
            return;
        }
        var centre = new Vector2(0.5f, 0.5f);
        if (r.AnchorMin != centre || r.AnchorMax != centre || r.SizeDelta.Y != height) r.Place(centre, new Vector2(DesignWidth, height), Vector2.Zero, centre);
        r.AnchoredPosition = new Vector2(0f, f.CentreY);
        Put(r, f.Scale);
    }

    /// <summary>
    /// For a parent <paramref name="width"/> x <paramref name="height"/> whose bottom <paramref name="floor"/> units are
    /// taken: null while the card fills the parent, else the scale and the card's centre above the parent's centre.
    /// <paramref name="cardHeight"/> is the height the card needs (the portrait room by default).
    /// </summary>
    public static (float Scale, float CentreY)? Fit(float width, float height, float floor, float cardHeight = MinHeight)
    {
        if (!(width > 0f) || !(height > 0f) || !float.IsFinite(width) || !float.IsFinite(height)) return null;
        floor = float.IsFinite(floor) ? Math.Clamp(floor, 0f, height) : 0f;
        float room = height - floor;
        if (!(cardHeight > 0f)) cardHeight = MinHeight;
        if (room >= cardHeight) return null;
        float scale = MathF.Max(0f, MathF.Min(room / cardHeight, width / DesignWidth));
        return (MathF.Min(1f, scale), floor * 0.5f);
    }

    private void Put(RectTransform r, float scale)
    {
        Scale = scale;
        if (r.Transform.LocalScale.X != scale || r.Transform.LocalScale.Y != scale)
            r.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
