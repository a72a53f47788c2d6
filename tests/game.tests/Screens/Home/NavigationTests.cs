/*
 * Checks the home scene's bottom bar and what hangs on it: tab unlock levels, lock and red dot
 * display, the toasts for refused taps, show and close events, and the skin icon on the bar. Most
 * tests build a HomeWorld at a chosen saved level, act through Navigator or a button's Click, then
 * run frames where the result arrives later. The startup test goes through the real launch instead
 * of loading the scene directly.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Screens;

namespace Zembrook.Tests.Screens.Home;

public sealed class NavigationTests
{
    [Theory]
    // below the shop's unlock level, at it, above it; the skins below and at theirs; the placeholders never open
    [InlineData(1, NavigationState.Shop, NavigationState.Home, "Unlock at level 2")]
    [InlineData(2, NavigationState.Shop, NavigationState.Shop, null)]
    [InlineData(5, NavigationState.Shop, NavigationState.Shop, null)]
    [InlineData(2, NavigationState.Skin, NavigationState.Home, "Unlock at level 3")]
    [InlineData(3, NavigationState.Skin, NavigationState.Skin, null)]
    [InlineData(40, NavigationState.Lock, NavigationState.Home, "Coming Soon")]
    [InlineData(40, NavigationState.Lock2, NavigationState.Home, "Coming Soon")]
    public void A_tap_opens_a_tab_from_its_unlock_level_and_a_locked_tab_answers_with_a_toast(int level, NavigationState tapped, NavigationState after, string? toast)
    {
        using var w = new HomeWorld(level);
        var nav = w.Navigator;
        var screen = nav.GetScreen(tapped)!;
        // The lock is held against the screen's own UnlockLevel, while the toast text pins the
        // number itself: at level 1 the shop answers with level 2.
        Assert.Equal(level < screen.UnlockLevel, screen.Button.LockObj!.ActiveSelf);

        bool callback = false;
        nav.RequestNavigate(screen, () => callback = true);
        // A toast may need a load before it shows, so rows that expect one wait for it. For the
        // others the condition holds from the start, which means an allowed navigation must take
        // effect without a long wait.
        w.Host.RunUntil(() => toast is null || w.LastToast() is not null, 60, "toast");
        Assert.Equal(after, nav.CurrentState);
        // The callback belongs to a completed navigation; a refused tap must not run it.
        Assert.Equal(toast is null, callback);
        Assert.Equal(toast, w.LastToast());
        // An open tab swaps its tappable button for the focused look, so exactly one of the two is
        // active. A refused tap leaves the button in place.
        Assert.Equal(toast is null, screen.Button.ActiveObject!.ActiveSelf);
        Assert.Equal(toast is not null, screen.Button.NavigateButton!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_locked_tab_shows_its_lock_and_no_red_dot_for_what_waits_inside(int level, bool dotShown)
    {
        using var w = new HomeWorld(level);
        // Raised under one skin's path, so it reaches the bar's skin button by adding up through
        // the parent paths. Skins open at level 3, so at level 2 the count exists but the badge
        // stays dark.
        RedDotCenter.SetActive(RedDotPaths.SkinItem(SkinPopUp.ClassicTab, "Zebra"), "new", true);
        var skin = w.Navigator.GetScreen(NavigationState.Skin)!.Button;
        Assert.Equal(!dotShown, skin.LockObj!.ActiveSelf);
        Assert.Equal(dotShown, skin.Badge!.RedDotRoot!.ActiveSelf);
        // A second count arrives while the badge is already on display. The update must not switch
        // the dot on over the lock, nor off on the open tab.
        RedDotCenter.SetActive(RedDotPaths.SkinItem(SkinPopUp.ClassicTab, "Ocean"), "new", true);
        Assert.Equal(dotShown, skin.Badge.RedDotRoot.ActiveSelf);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void The_skipit_button_looks_locked_below_its_level_and_a_tap_names_the_level(int level, bool locked)
    {
        using var w = new HomeWorld(level);
        // Popups that are open after the start are closed first and given time to leave, so the
        // toast or popup found later comes from the click.
        w.Popups.HideAll();
        w.Settle();
        var home = w.Home;
        // Below level 10 the button stays visible and can still be tapped; the lock icon and the
        // tint alone mark it, so that the tap can name the level.
        Assert.True(home._skipitsButton!.GameObject.ActiveSelf);
        Assert.Equal(locked, home.SkipitsLock!.ActiveSelf);
        Assert.Equal(locked ? HomePopUp.LockedTint : Color.White, home._skipitsButton.TargetGraphic!.Color);
        home._skipitsButton.Click();
        if (locked)
        {
            w.Host.RunUntil(() => w.LastToast() is not null, 60, "toast");
            Assert.Equal("Unlocks at level 10", w.LastToast());
        }
        else w.WaitOpen<SkipitPopUp>();
    }

    [Fact]
    public void Leaving_home_for_the_shop_hides_the_miniature_and_reports_the_close_and_the_show()
    {
        using var w = new HomeWorld(level: 4);
        var nav = w.Navigator;
        var home = nav.GetScreen(NavigationState.Home)!;
        Assert.True(home.ScreenObject!.ActiveSelf);
        // opening the default tab at start is its first show
        Assert.Equal(1, w.EventCount("HomePopUp_show"));
        Assert.True(nav._miniatureModel!.ActiveSelf);

        // the bar's own button is the way in
        nav.GetScreen(NavigationState.Shop)!.Button.NavigateButton!.Click();
        Assert.Equal(NavigationState.Shop, nav.CurrentState);
        // The miniature is switched through the navigator's own reference, so it is checked apart
        // from the home screen object.
        Assert.False(nav._miniatureModel.ActiveSelf);
        Assert.False(home.ScreenObject.ActiveSelf);
        Assert.True(nav.GetScreen(NavigationState.Shop)!.ScreenObject!.ActiveSelf);
        Assert.Equal(1, w.EventCount("HomePopUp_close"));
        Assert.True(w.EventCount("ShopPopUp_show") >= 1);

        // choosing the current tab again changes nothing
        nav.RequestNavigate(nav.GetScreen(NavigationState.Shop)!);
        Assert.Equal(1, w.EventCount("HomePopUp_close"));

        nav.RequestNavigate(home);
        Assert.True(nav._miniatureModel.ActiveSelf);
        Assert.Equal(2, w.EventCount("HomePopUp_show"));
    }

    [Fact]
    public void The_shop_counter_in_home_opens_the_shop_tab_instead_of_a_popup()
    {
        using var w = new HomeWorld(level: 4);
        var counter = EngineObject.FindObjectsOfType<UIResourceCounter>().First(c => c.ResourceId == Zembrook.Foundation.ItemId.Gems);
        counter.Btn!.Click();
        w.Host.RunFrames(5);
        Assert.Equal(NavigationState.Shop, w.Navigator.CurrentState);
        // ShopPopUp serves here as a tab screen. The popup manager not knowing one shows that the
        // counter went through the navigator.
        Assert.Null(w.Popups.GetPopUp<ShopPopUp>());
    }
}

public sealed class HomeStartupTests
{
    [Fact]
    public void A_returning_player_reaches_the_home_tab_with_the_card_the_miniature_and_the_bar()
    {
        using var w = new Zembrook.Tests.Startup.StartupWorld();
        // The level has to be saved before the launch, which reads it to decide where the player
        // lands.
        w.SaveLevel(3);
        w.Launch();
        // Being in the home scene isn't enough: the loading view must be gone too.
        w.Host.RunUntil(() => w.ActiveScene == "Home" && w.Loading is null, 900, "home");
        w.Host.RunFrames(5);
        var nav = EngineObject.FindObjectOfType<Navigator>()!;
        Assert.Equal(NavigationState.Home, nav.CurrentState);
        var home = EngineObject.FindObjectOfType<HomePopUp>()!;
        Assert.Equal("LEVEL 3", home._levelDetailLoader!._textLevel!.Value);
        Assert.Equal(1, home._miniatureModelContainer!.ChildCount);
        // Five tabs: home, shop, skins and the two placeholders.
        Assert.Equal(5, nav.Bar!.Buttons.Count);
        Assert.NotNull(RedDotController.Instance);
    }
}

public sealed class SkinButtonTests
{
    [Fact]
    public void Equipping_a_skin_elsewhere_puts_its_icon_on_both_skin_tab_buttons()
    {
        using var w = new HomeWorld(level: 4);
        var skins = SkinManager.Instance!;
        // Takes a skin that isn't equipped and has an icon, as otherwise the check could pass
        // without any change. It is unlocked before it is equipped.
        var other = skins.AdSkins.First(s => !ReferenceEquals(s, skins.GetEquippedSkin()) && s.Icon is not null);
        UserData.Instance.UnlockSkin(other.Name);
        skins.EquipSkin(other);
        Assert.Same(other.Icon, w.Navigator._skinButtonIcon!.Sprite);
        Assert.Same(other.Icon, w.Navigator._skinFocusButtonIcon!.Sprite);
    }
}
