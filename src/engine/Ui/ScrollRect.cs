/*
 * Moves a content rectangle under a viewport by changing its AnchoredPosition. Beginning a drag
 * records a starting point, each drag event places the content relative to it, and LateUpdate
 * glides or springs the content once the drag has ended. Drag, wheel and glide share Offset, which
 * measures how far a planned move would leave the content out of place, and SetContent, which
 * raises OnValueChanged on a real change. Velocity links the phases: it is estimated while
 * dragging and spent after release.
 */
using System.Numerics;

namespace Zembrook.Engine.Ui;

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> (its own rectangle unless set) by dragging and by the
/// wheel, with inertia after a flick and an elastic pull back at the ends. Runs on unscaled time. Put a
/// <see cref="Mask"/> on the viewport to clip the content.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    /// <summary>
    /// Set together when a drag begins and kept until the next one: the content's AnchoredPosition
    /// and the press point in viewport space.
    /// </summary>
    private Vector2 _dragStartContent, _dragStartLocal;
    private bool _dragging;
    /// <summary>
    /// Content position at the end of the last LateUpdate, from which the drag speed is taken.
    /// </summary>
    private Vector2 _prevPosition;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds-ish of the spring that pulls the content back inside.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 40f;
    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging => _dragging;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform ViewRect => Viewport ?? GameObject.GetOrAddComponent<RectTransform>();

    protected internal override void Awake() => GameObject.GetOrAddComponent<RectTransform>();

    /// <summary>Content bounds in the viewport's space.</summary>
    private Rect ContentBounds()
    {
        var c = Content!;
        var view = ViewRect;
        Span<Vector2> corners = stackalloc Vector2[4];
        c.GetCanvasCorners(corners);
        // The corners are boxed after conversion to viewport space, so turned content still gets
        // an upright rectangle. Callers check Content for null first.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in corners)
        {
            view.CanvasToLocal(p, out var l);
            min = Vector2.Min(min, l); max = Vector2.Max(max, l);
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>How far the content must move to be back inside the viewport.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        var view = ViewRect.Rect;
        var b = ContentBounds();
        // delta is a planned change of AnchoredPosition applied only to the measured bounds, so a
        // move can be tested before it is made.
        b = new Rect(b.X + delta.X, b.Y + delta.Y, b.Width, b.Height);
        Vector2 off = Vector2.Zero;
        if (Horizontal)
        {
            // Content that fits is pinned to the left edge; wider content is corrected only when a
            // gap opens. With a view from 0 to 100 and content from 20 to 320, X becomes -20.
            if (b.Width <= view.Width) off.X = view.XMin - b.XMin;
            else if (b.XMin > view.XMin) off.X = view.XMin - b.XMin;
            else if (b.XMax < view.XMax) off.X = view.XMax - b.XMax;
        }
        if (Vertical)
        {
            // short content sits at the top
            if (b.Height <= view.Height) off.Y = view.YMax - b.YMax;
            else if (b.YMax < view.YMax) off.Y = view.YMax - b.YMax;
            else if (b.YMin > view.YMin) off.Y = view.YMin - b.YMin;
        }
        return off;
    }

    /// <summary>0 at the bottom (or left), 1 at the top (or right).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var view = ViewRect.Rect; var b = ContentBounds();
            // Hidden length before the view over the whole hidden length: content 1000 high in a
            // view of 400, with 150 below it, gives 150 / 600 = 0.25. Not clamped, so a stretched
            // end reads below 0 or above 1. Content that fits reports left and top, where Offset
            // pins it.
            float nx = b.Width > view.Width ? (view.XMin - b.XMin) / (b.Width - view.Width) : 0f;
            float ny = b.Height > view.Height ? (view.YMin - b.YMin) / (b.Height - view.Height) : 1f;
            return new Vector2(nx, ny);
        }
        set
        {
            if (Content is null) return;
            var view = ViewRect.Rect; var b = ContentBounds();
            var d = Vector2.Zero;
            // The getter's formula solved for the shift. The result goes straight to
            // AnchoredPosition, so OnValueChanged is not raised.
            if (Horizontal && b.Width > view.Width) d.X = view.XMin - value.X * (b.Width - view.Width) - b.XMin;
            if (Vertical && b.Height > view.Height) d.Y = view.YMin - value.Y * (b.Height - view.Height) - b.YMin;
            Content.AnchoredPosition += d;
            Velocity = Vector2.Zero;
        }
    }

    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = NormalizedPosition with { Y = value }; }

    public void OnPointerDown(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null) return;
        _dragging = true;
        Velocity = Vector2.Zero;
        _dragStartContent = Content.AnchoredPosition;
        // from where the finger went down, so the content stays under it once the drag threshold is passed
        ViewRect.ScreenToLocal(e.PressPosition, out _dragStartLocal);
    }

    public void OnDrag(PointerEventData e)
    {
        if (Content is null || !_dragging) return;
        ViewRect.ScreenToLocal(e.Position, out var local);
        // Measured from the start of the drag, not from the last event, so the resistance below
        // does not build on an already resisted position.
        var delta = local - _dragStartLocal;
        if (!Horizontal) delta.X = 0f;
        if (!Vertical) delta.Y = 0f;
        var target = _dragStartContent + delta;
        var current = Content.AnchoredPosition;
        var off = Offset(target - current);
        if (MovementType == ScrollMovement.Elastic)
        {
            // resist beyond the ends
            var view = ViewRect.Rect.Size;
            // target + off lies exactly at the end; subtracting the rubber, which has the sign of
            // off, lets the content pass it by a reduced amount.
            if (off.X != 0f) target.X = target.X + off.X - Rubber(off.X, view.X);
            if (off.Y != 0f) target.Y = target.Y + off.Y - Rubber(off.Y, view.Y);
        }
        else if (MovementType == ScrollMovement.Clamped) target += off;
        SetContent(target);
    }

    /// <summary>
    /// Grows ever more slowly with the pull: 100 units in a view of 400 give (1 - 1 / 1.1375) *
    /// 400, about 48.
    /// </summary>
    private static float Rubber(float overStretch, float viewSize)
        => (1f - 1f / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretch);

    /// <summary>
    /// Velocity is left as it is, so the next LateUpdate can carry the flick on.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        // A positive wheel delta moves the content down, or to the right when vertical scrolling
        // is off.
        var d = new Vector2(0f, -e.ScrollDelta * ScrollSensitivity);
        if (!Vertical) d = new Vector2(-d.Y, 0f);
        var target = Content.AnchoredPosition + d;
        // The wheel stops at the ends in Elastic mode too, without stretching.
        if (MovementType != ScrollMovement.Unrestricted) target += Offset(target - Content.AnchoredPosition);
        SetContent(target);
    }

    private void SetContent(Vector2 p)
    {
        // Skipping equal positions keeps OnValueChanged quiet while LateUpdate runs on resting
        // content.
        if (Content is null || Content.AnchoredPosition == p) return;
        Content.AnchoredPosition = p;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        float dt = Time.UnscaledDeltaTime;
        var pos = Content.AnchoredPosition;
        // A zero dt is skipped because the spring and the drag speed both divide by it.
        if (!_dragging && dt > 0f)
        {
            var off = Offset(Vector2.Zero);
            var v = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? off.X : off.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                float vel = axis == 0 ? v.X : v.Y;
                // Outside an end the spring replaces the glide but takes over its speed, so a
                // flick runs past the end and comes back.
                if (MovementType == ScrollMovement.Elastic && o != 0f)
                {
                    float target = p + o;
                    p = SmoothDamp(p, target, ref vel, Elasticity, dt);
                    // Cuts off the spring's long tail, which would go on moving the content by
                    // tiny steps and raising the event.
                    if (MathF.Abs(vel) < 1f && MathF.Abs(target - p) < 0.5f) { p = target; vel = 0f; }
                }
                else if (Inertia)
                {
                    // The power of dt makes the slowdown independent of frame rate: in 1/60 s a
                    // speed of 1000 drops to about 967.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0f;
                    p += vel * dt;
                }
                else vel = 0f;
                if (axis == 0) { pos.X = p; v.X = vel; } else { pos.Y = p; v.Y = vel; }
            }
            Velocity = v;
            if (MovementType == ScrollMovement.Clamped) pos += Offset(pos - Content.AnchoredPosition);
            SetContent(pos);
        }
        if (_dragging && Inertia && dt > 0f)
        {
            // The blend weight, about 0.17 at 60 frames a second, evens out jitter. A finger held
            // still drains the speed, so a late release hardly glides.
            var newVel = (pos - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVel, MathUtil.Clamp01(dt * 10f));
        }
        _prevPosition = Content.AnchoredPosition;
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        // e approximates exp(-x), which keeps the spring stable on long frames. From 100 at rest
        // towards 0, with smoothTime 0.1 and dt 1/60, e is about 0.717 and the result about 95.6.
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * e;
        float result = target + (change + temp) * e;
        // True when the step reached or crossed the target from either side. It then lands there,
        // and velocity becomes 0 because result already equals target.
        if ((target - current > 0f) == (result > target)) { result = target; velocity = (result - target) / dt; }
        return result;
    }
}
