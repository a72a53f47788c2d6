using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Screens;

/// <summary>The tabs of the home bar, in the order the game knows them; the two locks are placeholders.</summary>
public enum NavigationState
{
    Shop = 0,
    Skin = 1,
    Home = 2,
    Lock = 3,
    Lock2 = 4,
}

/// <summary>One tab's entry in the bar: the tappable button, the selected look and the lock badge.</summary>
public sealed class NavigationButton
{
    /// <summary>Shown while the tab is not current.</summary>
    public Button? NavigateButton;
    /// <summary>Shown while the tab is current.</summary>
    public GameObject? ActiveObject;
    /// <summary>Shown while the player's level is below the tab's unlock level.</summary>
    public GameObject? LockObj;
    /// <summary>The tab's red dot, kept dark while the tab is locked.</summary>
    public RedDotView? Badge;
}

/// <summary>One tab: its screen object, its bar entry, its state and when it opens.</summary>
public sealed class NavScreen
{
    public GameObject? ScreenObject;
    public NavigationButton Button = new();
    public NavigationState NavigateState;
    /// <summary>The screen's controller, taken from <see cref="ScreenObject"/> at start.</summary>
    public PopUpBase? Controller;
    public bool ActiveByDefault;
    public int UnlockLevel;
    public bool ShowComingSoonWhenLocked;
}
