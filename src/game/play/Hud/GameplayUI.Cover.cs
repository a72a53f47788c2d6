using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Play;

public sealed partial class GameplayUI
{
    private GameObject? _pauseButton;
    // the widgets' window rectangles, gathered once a frame however many labels ask
    private readonly List<Rect> _widgetRects = new();
    private long _widgetRectsFrame = -1;

    /// <summary>
    /// Whether a rectangle of the window (pixels, origin bottom-left) lies over one of the HUD's widgets as they show
    /// this frame: the buttons, the timer, the mode panel with its label, the hint and the booster bar. The world's
    /// labels fade where this says so, so the HUD always reads.
    /// </summary>
    public bool Covers(Rect screen)
    {
        if (screen.Width <= 0f || screen.Height <= 0f) return false;
        if (_widgetRectsFrame != Time.FrameCount)
        {
            _widgetRectsFrame = Time.FrameCount;
            GatherWidgetRects();
        }
        foreach (var r in _widgetRects)
            if (r.Overlaps(screen)) return true;
        return false;
    }

    /// <summary>
    /// How far in from the top and from the bottom of the window (pixels) the HUD's edge widgets reach this frame, the
    /// banner's strip included; what lies between is free for the markers that run round the screen's edge. A widget
    /// counts for an edge when it reaches into the quarter of the window next to it.
    /// </summary>
    public (float Top, float Bottom) EdgeBands()
    {
        if (_widgetRectsFrame != Time.FrameCount)
        {
            _widgetRectsFrame = Time.FrameCount;
            GatherWidgetRects();
        }
        float h = Screen.Height, top = 0f, bottom = Foundation.BannerRoom.Pixels;
        foreach (var r in _widgetRects)
        {
            if (r.YMax >= h * 0.75f) top = MathF.Max(top, h - r.YMin);
            if (r.YMin <= h * 0.25f) bottom = MathF.Max(bottom, r.YMax);
        }
        return (top, bottom);
    }

    private void GatherWidgetRects()
    {
        _widgetRects.Clear();
        if (_root is not { ActiveInHierarchy: true } root || root.Transform.LocalScale.X <= 0f) return;
        Add(_timerHolder);
        Add(_progressBarContainer);
        Add(_progressText?.GameObject);
        Add(_botsRemainingContainer);
        Add(_eatTheTowerRequireUi?.GameObject);
        Add(_settingsButton);
        Add(_pauseButton);
        Add(_tutorial);
        AddChildren(_collectItemsContainer);
        AddChildren(BoosterManager.Instance?._boosterContainer?.Transform);
    }

    private void Add(GameObject? widget)
    {
        if (widget is { IsAlive: true, ActiveInHierarchy: true } && widget.GetComponent<RectTransform>() is { } r) _widgetRects.Add(r.ScreenBounds);
    }

    private void AddChildren(Transform? parent)
    {
        if (parent is not { IsAlive: true } p || !p.GameObject.ActiveInHierarchy) return;
        foreach (var child in p.Children) Add(child.GameObject);
    }
}
