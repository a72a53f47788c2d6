using System.Numerics;

namespace Zembrook.Engine.Ui;

/// <summary>
/// Base of the controls: interactable or not (its own flag and every canvas group above it), pressed while the pointer
/// holds it, and a colour tint of its target graphic for each state.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _target;
    private bool _interactable = true;

    public bool Interactable { get => _interactable; set => _interactable = value; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.75f);
    public bool IsPressed { get; private set; }

    /// <summary>The graphic the state tint applies to; the image on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target is not null && _target.tintSource == this) _target.tintSource = null;
            _target = value;
            if (value is not null) value.tintSource = this;
        }
    }

    public RectTransform RectTransform => GameObject.GetOrAddComponent<RectTransform>();

    protected internal override void Awake()
    {
        GameObject.GetOrAddComponent<RectTransform>();
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnDisable() => IsPressed = false;

    /// <summary>Its own flag and every canvas group up to the root (or to one that ignores its parents).</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>The tint the state gives the target graphic now.</summary>
    public Color CurrentTint() => !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) IsPressed = true; }
    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;
}

/// <summary>A control that runs <see cref="OnClick"/> when tapped (pressed and released over it) while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    /// <summary>Clicks from code, as a tap would (nothing when not interactable).</summary>
    public void Click() => OnPointerClick(new PointerEventData());
}

/// <summary>An on/off control; in a <see cref="ToggleGroup"/> at most one is on (exactly one unless the group allows none).</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? Graphic { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set { _group?.Remove(this); _group = value; value?.Add(this); if (_isOn) value?.NotifyOn(this); }
    }

    public bool IsOn { get => _isOn; set => Set(value, notify: true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateGraphic(); return; }
        if (!value && _group is { AllowSwitchOff: false } g && g.OnlyOn(this)) return;
        _isOn = value;
        UpdateGraphic();
        if (value) _group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateGraphic() { if (Graphic is not null && Graphic.IsAlive) Graphic.Enabled = _isOn; }

    protected internal override void Start() => UpdateGraphic();

    public void OnPointerClick(PointerEventData e) { if (IsInteractable()) IsOn = !_isOn; }

    protected internal override void OnDestroy() => _group?.Remove(this);
}

public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }
    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) => _toggles.Remove(t);
    internal bool OnlyOn(Toggle t) => t.IsOn && _toggles.TrueForAll(o => o == t || !o.IsOn);
    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray()) if (t != on && t.IsOn) t.ForceOff();
    }
    public Toggle? ActiveToggle => _toggles.Find(t => t.IsOn);
}

internal static class ToggleExtensions
{
    internal static void ForceOff(this Toggle t)
    {
        var g = t.Group;
        var allow = g?.AllowSwitchOff ?? true;
        if (g is not null) g.AllowSwitchOff = true;
        t.IsOn = false;
        if (g is not null) g.AllowSwitchOff = allow;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill rectangle (its anchors follow
/// the value) and a handle; dragging on it sets the value when interactable.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value;
    private float _min, _max = 1f;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; }
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-9f ? 0f : MathUtil.InverseLerp(_min, _max, _value);
        set => Value = MathUtil.Lerp(_min, _max, value);
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) v = _min;
        v = Math.Clamp(v, MathF.Min(_min, _max), MathF.Max(_min, _max));
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void Start() => UpdateVisuals();

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (FillRect is { IsAlive: true } f)
        {
            var min = f.AnchorMin; var max = f.AnchorMax;
            if (Reversed) { Set(ref min, axis, 1f - n); Set(ref max, axis, 1f); }
            else { Set(ref min, axis, 0f); Set(ref max, axis, n); }
            f.AnchorMin = min; f.AnchorMax = max;
        }
        if (HandleRect is { IsAlive: true } h)
        {
            var min = h.AnchorMin; var max = h.AnchorMax;
            float at = Reversed ? 1f - n : n;
            Set(ref min, axis, at); Set(ref max, axis, at);
            h.AnchorMin = min; h.AnchorMax = max;
        }
        static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    }

    public void OnBeginDrag(PointerEventData e) => FromPointer(e);
    public void OnDrag(PointerEventData e) => FromPointer(e);
    public override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); FromPointer(e); }

    private void FromPointer(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var area = (HandleRect?.ParentRect ?? FillRect?.ParentRect) ?? RectTransform;
        if (!area.ScreenToLocal(e.Position, out var local)) return;
        var r = area.Rect;
        float n = Horizontal ? (local.X - r.XMin) / MathF.Max(1e-6f, r.Width) : (local.Y - r.YMin) / MathF.Max(1e-6f, r.Height);
        n = MathUtil.Clamp01(n);
        NormalizedValue = Reversed ? 1f - n : n;
    }
}
