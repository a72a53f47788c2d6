using System.Numerics;

namespace Zembrook.Engine.Ui;

/// <summary>
/// An on-screen stick: the object's own graphic is the touch area, <see cref="Background"/> the ring and
/// <see cref="Handle"/> the knob. A press and drag on the area steer; <see cref="Horizontal"/> and
/// <see cref="Vertical"/> are in [−1, 1]. With no finger down, WASD and the arrow keys steer at full length. Because
/// it is a ui element, a press that a button or a popup takes never reaches it.
/// </summary>
public class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private Vector2 _input;

    public RectTransform? Background { get; set; }
    public RectTransform? Handle { get; set; }
    /// <summary>How far the knob travels, in background radii.</summary>
    public float HandleRange { get; set; } = 1f;
    /// <summary>Input below this length reads as zero.</summary>
    public float DeadZone { get; set; }
    public bool KeyboardSteering { get; set; } = true;
    public bool IsTouching { get; private set; }

    /// <summary>The drag's direction and strength (length at most 1), or the keys' when nothing touches.</summary>
    public Vector2 Direction
    {
        get
        {
            if (IsTouching) return _input;
            return KeyboardSteering && IsActiveAndEnabled ? Input.KeyboardDirection : Vector2.Zero;
        }
    }

    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;

    protected internal override void Awake() => GameObject.GetOrAddComponent<RectTransform>();

    protected internal override void OnDisable() => Release();

    public virtual void OnPointerDown(PointerEventData e)
    {
        IsTouching = true;
        OnDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (Background is null || !IsTouching) return;
        float k = e.ScaleFactor > 0f ? e.ScaleFactor : Background.Canvas?.RootCanvas.ScaleFactor ?? 1f;
        var pointer = e.Position / k;
        var centre = Background.CanvasPosition;
        var radius = Background.Size * 0.5f * new Vector2(Background.Transform.LossyScale.X, Background.Transform.LossyScale.Y);
        radius = Vector2.Max(radius, new Vector2(1e-3f));
        var raw = (pointer - centre) / radius;
        float magnitude = raw.Length();
        var normalised = magnitude > 1e-6f ? raw / magnitude : Vector2.Zero;
        _input = raw;
        HandleInput(magnitude, normalised, radius);
        if (Handle is not null) Handle.AnchoredPosition = _input * radius * HandleRange;
    }

    /// <summary>Turns the raw drag (in background radii) into the input: dead zone, then clamped to length 1.</summary>
    protected virtual void HandleInput(float magnitude, Vector2 normalised, Vector2 radius)
    {
        if (magnitude <= DeadZone) _input = Vector2.Zero;
        else if (magnitude > 1f) _input = normalised;
    }

    public virtual void OnPointerUp(PointerEventData e) => Release();

    /// <summary>Lets go as if the finger lifted (a paused game drops a stale drag).</summary>
    public void Release()
    {
        IsTouching = false;
        _input = Vector2.Zero;
        if (Handle is { IsAlive: true }) Handle.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>
/// A joystick whose ring jumps to where the finger lands and trails it once the drag goes further than
/// <see cref="MoveThreshold"/> radii; it returns to <see cref="FixedPosition"/> when released.
/// </summary>
public class FloatingJoystick : Joystick
{
    private float _threshold = 1f;

    public float MoveThreshold { get => _threshold; set => _threshold = MathF.Abs(value); }
    public bool MoveToTouchPosition { get; set; } = true;
    public Vector2 FixedPosition { get; set; }

    protected internal override void Start()
    {
        if (Background is not null) FixedPosition = Background.AnchoredPosition;
    }

    public void SetFixedPosition(Vector2 p)
    {
        FixedPosition = p;
        if (!IsTouching && Background is not null) Background.AnchoredPosition = p;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (MoveToTouchPosition && Background is not null)
        {
            float k = e.ScaleFactor > 0f ? e.ScaleFactor : 1f;
            Background.AnchoredPosition = Background.CanvasToAnchoredPosition(e.Position / k);
        }
        base.OnPointerDown(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        if (Background is not null) Background.AnchoredPosition = FixedPosition;
        base.OnPointerUp(e);
    }

    protected override void HandleInput(float magnitude, Vector2 normalised, Vector2 radius)
    {
        if (magnitude > _threshold && Background is not null)
            Background.AnchoredPosition += radius * normalised * (magnitude - _threshold);
        base.HandleInput(magnitude, normalised, radius);
    }
}
