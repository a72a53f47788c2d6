/*
 * Flips a boolean on each click and moves a non-interactive slider to the matching end, 0 for off
 * and 1 for on. Toggle changes the value first, then raises the event, then starts the Slide
 * coroutine, so listeners already read the new CurrentValue while the knob still stands at the old
 * end. GetPrefs is the silent way in, for applying a known state at once. Both ways go through
 * SetSlider and SetBackground.
 */
using System.Collections;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>
/// An on/off switch: a click flips it, raises <see cref="OnToggle"/> and slides the knob over half a second of real
/// time; the background changes to the new state's sprite when the slide ends.
/// </summary>
public sealed class ToggleSwitch : Behaviour, IPointerClickHandler
{
    public UiEvent OnToggle { get; } = new();
    public bool CurrentValue { get; private set; } = true;
    internal float _sliderValue = 1f;
    internal float _animationDuration = 0.5f;
    internal AnimationCurve _slideEase = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    internal Image? _backggroundImage;
    internal Sprite? _offBG, _onBG;
    internal Slider? _slider;

    private Coroutine? _slide;

    public bool IsSliding => _slide is { IsRunning: true };

    protected override void Awake()
    {
        _slider ??= GetComponent<Slider>();
        if (_slider is null) return;
        _slider.Interactable = false;
        _slider.DisabledColor = Color.White;
    }

    /// <summary>Sets the state without animation and without <see cref="OnToggle"/>.</summary>
    public void GetPrefs(bool state)
    {
        CurrentValue = state;
        SetSlider(state ? 1f : 0f);
        SetBackground();
    }

    public void OnPointerClick(PointerEventData e) => Toggle();

    public void Toggle()
    {
        CurrentValue = !CurrentValue;
        OnToggle.Invoke();
        // A click during a slide stops it, and the new one starts from the knob's present place:
        // stopped at 0.4 on the way to 0, it runs from 0.4 back to 1.
        if (_slide is not null) StopCoroutine(_slide);
        _slide = StartCoroutine(Slide());
    }

    private IEnumerator Slide()
    {
        float start = _slider?.Value ?? _sliderValue;
        float end = CurrentValue ? 1f : 0f;
        // A duration of zero or less skips the loop, which also keeps the division by it away from
        // zero; the knob then jumps straight to its end.
        if (_animationDuration > 0f)
        {
            for (float t = 0f; t < _animationDuration;)
            {
                t += Time.UnscaledDeltaTime;
                SetSlider(start + Math.Clamp(_slideEase.Evaluate(t / _animationDuration), 0f, 1f) * (end - start));
                yield return null;
            }
        }
        SetSlider(end);
        SetBackground();
        _slide = null;
    }

    private void SetSlider(float value)
    {
        _sliderValue = value;
        _slider?.SetValueWithoutNotify(value);
    }

    private void SetBackground()
    {
        if (_backggroundImage is not null && (CurrentValue ? _onBG : _offBG) is { } sprite) _backggroundImage.Sprite = sprite;
    }
}
