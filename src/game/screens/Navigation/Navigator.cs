/*
 * Switches the home scene between its tab screens. RequestNavigate checks the unlock level and
 * then assigns CurrentState, whose setter stores the state, tells the bar and runs UpdateScreens
 * to toggle the screen objects and the miniature. Start runs the one-time setup that fetches the
 * controllers and opens the default tab. Skin selection events arrive here too and refresh the
 * icon on two images.
 */
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>
/// The home scene's tabs: owns the tab screens and the current tab, turns navigation requests into tab changes
/// (or a toast for a locked tab), and shows the 3D map miniature only on the home tab.
/// </summary>
public sealed class Navigator : Singleton<Navigator>
{
    public const string ComingSoon = "Coming Soon";

    public NavigationBar? Bar;
    public List<NavScreen> ScreensInfo = new();
    internal GameObject? _miniatureModel;
    internal Image? _skinButtonIcon;
    internal Image? _skinFocusButtonIcon;
    internal Profile? _profile;

    private NavigationState _currentState = NavigationState.Home;
    private bool _initialized;

    public NavigationState CurrentState
    {
        get => _currentState;
        set
        {
            // Stored first because UpdateScreens reads the field. Assigning the current state
            // again still notifies the bar, but a screen that is already active is not shown a
            // second time.
            _currentState = value;
            Bar?.OnStateChanged(value);
            UpdateScreens();
        }
    }

    public NavScreen? GetScreen(NavigationState state) => ScreensInfo.Find(s => s.NavigateState == state);

    public int GetCurrentLevel() => LevelController.Instance?.CurrentLevel ?? UserData.Instance.CurrentLevel;

    protected override void Start()
    {
        _profile?.Initialize();
        Initialize();
        Bar?.Initialize(this);
    }

    /// <summary>Takes each screen's controller and initialises it once, then opens the default tab.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        foreach (var screen in ScreensInfo)
        {
            if (screen.ScreenObject is { } screenObject)
            {
                screen.Controller = screenObject.GetComponent<PopUpBase>();
                screen.Controller?.Initialize();
            }
            // Assigned inside the loop, after this screen's own controller is initialised, because
            // UpdateScreens shows it at once. If several screens are marked as default, the last
            // one in the list stays open.
            if (screen.ActiveByDefault) CurrentState = screen.NavigateState;
        }
        EventDispatch.AddListener(GameObject, OnSkinSelected, GameEvents.SkinSelected);
        EventDispatch.Dispatch(GameEvents.ProfileUpdated);
        UpdateSkinButtonIcon();
    }

    /// <summary>The one entry for a tab change; a locked tab shows a toast and runs no callback.</summary>
    public void RequestNavigate(NavScreen screen, Action? callback = null)
    {
        SoundManager.Instance?.PlaySFX(SoundType.Slide);
        Haptics.Light();
        // Reaching the unlock level is enough: with UnlockLevel 5, level 4 gets the toast and
        // level 5 opens the tab.
        if (GetCurrentLevel() < screen.UnlockLevel)
        {
            // The argument's type picks the toast's text: a string is shown as it is, while the
            // number 5 becomes "Unlock at level 5".
            if (screen.ShowComingSoonWhenLocked) PopUpManager.Instance?.Show<ToastPopUp>(ComingSoon);
            else PopUpManager.Instance?.Show<ToastPopUp>(screen.UnlockLevel);
            return;
        }
        CurrentState = screen.NavigateState;
        callback?.Invoke();
    }

    private void UpdateScreens()
    {
        foreach (var screen in ScreensInfo)
        {
            if (screen.ScreenObject is not { IsAlive: true } screenObject) continue;
            // Read before SetActive overwrites it; comparing old and new limits Show and the
            // reports to screens that really change.
            bool wasActive = screenObject.ActiveSelf;
            bool active = screen.NavigateState == _currentState;
            screenObject.SetActive(active);
            if (screen.Controller is not { IsAlive: true } controller) continue;
            if (active && !wasActive)
            {
                PopUpBase.Report(controller, shown: true);
                controller.Show(true);
            }
            else if (!active && wasActive)
            {
                PopUpBase.Report(controller, shown: false);
            }
        }
        _miniatureModel?.SetActive(_currentState == NavigationState.Home);
    }

    public void OnSkinSelected(HoleSkinSO skin) => UpdateSkinButtonIcon();

    public void UpdateSkinButtonIcon()
    {
        if (_skinButtonIcon is null) return;
        // With no equipped skin or no icon, both images keep the sprites they have.
        if (SkinManager.Instance?.GetEquippedSkin()?.Icon is not { } icon) return;
        _skinButtonIcon.Sprite = icon;
        if (_skinFocusButtonIcon is not null) _skinFocusButtonIcon.Sprite = icon;
    }

    protected override void OnDisable() => EventDispatch.RemoveAllListener(GameObject);
}
