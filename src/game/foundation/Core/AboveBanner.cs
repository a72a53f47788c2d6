using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Foundation;

/// <summary>
/// Keeps a rectangle clear of the banner advert, following the room the banner and its strip take at the bottom of
/// the window (converted into its own canvas's units) each frame, and letting it down again when the banner hides.
/// A rectangle with a fixed height (a strip, a button) moves up just as far as its bottom needs to clear the banner;
/// one that stretches vertically (a screen's area) gives up its bottom instead, so what is anchored to its bottom
/// rides above the banner.
/// </summary>
public sealed class AboveBanner : Behaviour
{
    private RectTransform? _rect;
    private float _base;
    private bool _stretches;

    /// <summary>The lift applied on the last frame, in canvas units.</summary>
    public float Lift { get; private set; }

    /// <summary>Adds the lift to a rectangle (once; a second call returns the first).</summary>
    public static AboveBanner Attach(RectTransform rect) => rect.GameObject.GetOrAddComponent<AboveBanner>();

    protected override void Awake() => Capture();

    private void Capture()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect is null) return;
        _stretches = _rect.AnchorMin.Y != _rect.AnchorMax.Y;
        _base = _stretches ? _rect.OffsetMin.Y : _rect.AnchoredPosition.Y;
    }

    protected override void LateUpdate() => Apply();

    protected override void OnDisable() => Put(0f);

    /// <summary>Follows the banner now (the screens call it when they open, so the first frame is already clear).</summary>
    public void Apply()
    {
        if (_rect is not { IsAlive: true } r) return;
        float scale = r.Canvas?.RootCanvas.ScaleFactor ?? 1f;
        float room = UnitsFor(BannerRoom.Pixels, scale);
        if (_stretches || room <= 0f) { Put(room); return; }
        float bottom = r.ScreenBounds.YMin / scale - Lift; // where its bottom sits when not lifted
        Put(float.IsFinite(bottom) ? MathF.Max(0f, room - bottom) : 0f);
    }

    /// <summary>Window pixels in the units of a canvas drawn at <paramref name="scale"/> pixels per unit; 0 for nonsense.</summary>
    public static float UnitsFor(float pixels, float scale)
        => pixels > 0f && float.IsFinite(pixels) && scale > 0f && float.IsFinite(scale) ? pixels / scale : 0f;

    private void Put(float lift)
    {
        if (_rect is not { IsAlive: true } r) return;
        if (lift == Lift) return;
        Lift = lift;
        if (_stretches) r.OffsetMin = r.OffsetMin with { Y = _base + lift };
        else r.AnchoredPosition = r.AnchoredPosition with { Y = _base + lift };
    }
}

/// <summary>Where the banner advert sits: the window pixels its strip covers at the bottom, 0 while none shows.</summary>
public static class BannerRoom
{
    /// <summary>Who knows: the popup manager, which draws the strip behind the banner.</summary>
    public static Func<float>? Source { get; set; }

    public static float Pixels
    {
        get
        {
            float p = Source?.Invoke() ?? 0f;
            return p > 0f && float.IsFinite(p) ? p : 0f;
        }
    }
}
