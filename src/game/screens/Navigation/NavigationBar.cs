/*
 * Keeps the tab buttons in step with the navigator's state and passes taps back to it. Initialize
 * reads each screen's Button, so the layout must have filled those in beforehand; OnStateChanged
 * then only swaps the plain and selected looks.
 */
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Screens;

/// <summary>The bottom bar: one button per tab, the current one drawn selected, locked ones badged.</summary>
public sealed class NavigationBar : Behaviour
{
    public RectTransform? BarTransform;
    private Navigator? _navigator;
    private readonly Dictionary<NavigationState, NavigationButton> _buttons = new();
    /// <summary>
    /// Holds the very delegates that were added, since removal needs the same instance.
    /// </summary>
    private readonly List<(Button Button, Action Listener)> _listeners = new();

    public IReadOnlyDictionary<NavigationState, NavigationButton> Buttons => _buttons;

    public void Initialize(Navigator navigator)
    {
        _navigator = navigator;
        // Makes a second Initialize harmless: without it each tap would request navigation twice.
        RemoveListeners();
        _buttons.Clear();
        int level = navigator.GetCurrentLevel();
        foreach (var screen in navigator.ScreensInfo)
        {
            var button = screen.Button;
            _buttons[screen.NavigateState] = button;
            if (button.NavigateButton is { } tap)
            {
                var target = screen;
                Action listener = () => _navigator?.RequestNavigate(target);
                tap.OnClick.AddListener(listener);
                _listeners.Add((tap, listener));
            }
            bool current = screen.NavigateState == navigator.CurrentState;
            button.ActiveObject?.SetActive(current);
            button.NavigateButton?.GameObject.SetActive(!current);
            // Level 4 is locked for an unlock level of 5, level 5 is not. The lock is only drawn
            // here; a tap still reaches RequestNavigate.
            bool locked = level < screen.UnlockLevel;
            button.LockObj?.SetActive(locked);
            // a locked tab shows its lock, not a dot for what waits inside it
            if (button.Badge is { } badge) badge.Suppressed = locked;
        }
    }

    public void OnStateChanged(NavigationState state)
    {
        foreach (var (entryState, button) in _buttons)
        {
            button.ActiveObject?.SetActive(entryState == state);
            button.NavigateButton?.GameObject.SetActive(entryState != state);
        }
    }

    private void RemoveListeners()
    {
        // Buttons destroyed before the bar are skipped.
        foreach (var (button, listener) in _listeners)
            if (button.IsAlive) button.OnClick.RemoveListener(listener);
        _listeners.Clear();
    }

    protected override void OnDisable() => RemoveListeners();
}
