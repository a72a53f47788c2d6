/*
 * Drives the skin screen against real managers added by hand to a bare world, with no start-up
 * sequence around them. xUnit builds the class anew for each test, so each one begins with the
 * catalogue filled and the pop-up open. The tests click buttons or call the tab methods, then run
 * host frames or seconds where a toast, a reveal or a red dot needs time to progress. Outcomes are
 * read from the spawned slots, from UserData and from the log, and the helpers at the top share
 * the one world, skin manager and screen.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Skins;

/// <summary>The skin screen driven like a player: tabs, cells, and the coin and advert unlocks.</summary>
public sealed class SkinScreenTests : IDisposable
{
    private readonly FoundationWorld _w = new();
    private readonly SkinManager _skins;
    private readonly SkinPopUp _screen;

    /// <summary>
    /// The catalogue goes into the skin manager before Initialize, and Open comes last because it
    /// dereferences PopUpManager.Instance, which has to exist by then.
    /// </summary>
    public SkinScreenTests()
    {
        _skins = new GameObject("SkinManager").AddComponent<SkinManager>();
        SkinCatalogue.Fill(_skins);
        _skins.Initialize();
        new GameObject("ResourceManager").AddComponent<ResourceManager>();
        new GameObject("AdManager").AddComponent<AdManager>();
        new GameObject("SoundManager").AddComponent<SoundManager>();
        new GameObject("RedDotController").AddComponent<RedDotController>();
        PopUpManager.Create();
        _screen = Open();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Show does not promise an active pop-up on return, so the helper waits for it and then runs
    /// 20 more frames before handing it over. It can be called again after a Hide, and the closing
    /// test relies on getting the same instance back.
    /// </summary>
    private SkinPopUp Open()
    {
        var popups = PopUpManager.Instance!;
        popups.Show<SkinPopUp>();
        _w.Host.RunUntil(() => popups.IsActive<SkinPopUp>(), 60, "the skin screen");
        _w.Host.RunFrames(20);
        return popups.GetPopUp<SkinPopUp>()!;
    }

    /// <summary>
    /// The property pattern is false for a missing toast as well as for an idle one, so the wait
    /// covers both the load and the start of the animation. The text is read only after that.
    /// </summary>
    private void ToastSays(string text)
    {
        var popups = PopUpManager.Instance!;
        _w.Host.RunUntil(() => popups.GetPopUp<ToastPopUp>() is { IsAnimating: true }, 60, "the toast");
        Assert.Equal(text, popups.GetPopUp<ToastPopUp>()!.MessageText!.Value);
    }

    [Fact]
    public void A_tapped_locked_special_skin_says_how_special_skins_are_won()
    {
        // First throws when no slot is locked, so this relies on the catalogue holding at least
        // one special skin that a new player does not own.
        _screen.OnSpecialTab();
        var locked = _screen.SpawnedSlots.First(s => !s.IsUnlocked);
        locked.Button!.Click();
        ToastSays(SkinPopUp.SpecialLockedText);
        Assert.Equal("Default", UserData.Instance.SkinData.UsingSkin);
    }

    /// <summary>
    /// Goes through UserData.Instance on each read, so it follows a reset of the static instance
    /// instead of holding on to an old one.
    /// </summary>
    private static int Coins => UserData.Instance.GetResourceItemAmount(ItemId.Coin);

    /// <summary>
    /// Clears before adding, which makes the balance exact: SetCoins(300) leaves 300 whatever was
    /// there before, and zero stops after the clear.
    /// </summary>
    private static void SetCoins(int coins)
    {
        UserData.Instance.ClearResourceCheat(ItemId.Coin);
        if (coins > 0) UserData.Instance.AddResourceCheat(ItemId.Coin, coins);
    }

    /// <summary>
    /// Counts within AdSkins only. The default skin is one of them and is owned from the start, so
    /// a new player gives 1 and one unlock gives 2.
    /// </summary>
    private int Owned => _skins.AdSkins.Count(_skins.IsSkinUnlocked);

    /// <summary>
    /// Keeps the order of the slots on screen, which is what the grid test compares.
    /// </summary>
    private string[] Names => _screen.SpawnedSlots.Select(s => s.SkinData!.Name).ToArray();

    [Theory]
    [InlineData(299, 1, 0, 299)]     // too few: nothing spent, nothing unlocked
    [InlineData(300, 1, 1, 0)]       // the first unlock costs 300
    [InlineData(10_000, 2, 1, 9_700)] // a double tap pays and unlocks once
    public void A_coin_unlock_pays_the_managers_price_once_and_unlocks_one_skin(int coins, int taps, int unlocked, int left)
    {
        SetCoins(coins);
        // The clicks follow each other with no frame between them, so the second lands while the
        // first reveal is still pending. Had it also paid, at the next price of 600, the balance
        // would be 10,000 - 300 - 600 = 9,100 and not 9,700.
        for (int i = 0; i < taps; i++) _screen.CoinUnlockButton!.Click();

        Assert.Equal(left, Coins);
        Assert.Equal(1 + unlocked, Owned);
        UserData.ResetStaticInstance();   // saved at the tap, before any reveal
        // The saved list includes the default skin, hence the 1 added to the expected count.
        Assert.Equal(1 + unlocked, UserData.Instance.SkinData.UnlockedSkins.Count);
        if (unlocked == 0)
        {
            _w.Host.RunFrames(2);   // the toast's load finishes
            Assert.True(_w.Log.Contains("Showing toast pop-up with message: Not enough coins!"));
            return;
        }
        // The click itself turns the button off, and one second of play is enough for the reveal
        // to end and turn it on again.
        Assert.False(_screen.CoinUnlockButton!.Interactable, "the buttons wait for the reveal");
        _w.Host.RunSeconds(1.0);
        Assert.True(_screen.CoinUnlockButton.Interactable);
        // The price depends on what is already unlocked: it was 300 for the first skin and the
        // label moves to 600 for the second.
        Assert.Equal("600", _screen.CoinPriceText!.Value);
        // The unlocked skin is random, so the test finds it by its marks instead of by name.
        // Single also proves that exactly one slot is both unlocked and new, which means the
        // default skin does not count as new. The next check ties that slot to the manager's only
        // owned skin besides the default.
        var fresh = _screen.SpawnedSlots.Single(s => s.IsUnlocked && SkinNewTracker.IsNew(s.SkinData!.Name));
        Assert.Equal(fresh.SkinData, _skins.AdSkins.Single(s => s.Name != "Default" && _skins.IsSkinUnlocked(s)));
        _w.Host.RunFrames(2);
        Assert.True(fresh.RedDotView!.RedDotRoot!.ActiveSelf, "the new skin's cell shows its red dot until seen");
        // Tapping the cell marks the skin as seen, and the two frames give the red dot time to
        // follow.
        fresh.Button!.Click();
        _w.Host.RunFrames(2);
        Assert.False(fresh.RedDotView.RedDotRoot.ActiveSelf);
    }

    [Fact]
    public void Closing_the_screen_during_a_reveal_keeps_the_unlocked_skin_and_the_screen_shows_it_when_opened_again()
    {
        // Exactly one unlock's worth, so a balance of zero afterwards shows that closing the
        // screen gave no refund.
        SetCoins(300);
        _screen.CoinUnlockButton!.Click();
        // Hide comes straight after the click with no frame run, so the reveal is cut off near its
        // start. The skin and the payment must therefore have been settled by the click and not by
        // the end of the reveal.
        _screen.Hide();
        _w.Host.RunFrames(30);
        Assert.False(_screen.GameObject.ActiveSelf);
        Assert.Equal(2, Owned);
        Assert.Equal(0, Coins);

        var again = Open();
        Assert.Same(_screen, again);
        Assert.Equal(2, again.SpawnedSlots.Count(s => s.IsUnlocked));
        // The click had disabled the button until the reveal finished. As that reveal was
        // interrupted, reopening has to make the button usable again or it would stay dead.
        Assert.True(again.CoinUnlockButton!.Interactable);
    }

    [Fact]
    public void An_advert_unlock_commits_when_the_reward_arrives_with_the_skin_placement()
    {
        UserData.Instance.AddResourceCheat(ItemId.Skipit, 1);   // the policy's stand-in for a watched advert
        _screen.AdUnlockButton!.Click();
        Assert.Equal(2, Owned);
        Assert.Equal("Skin_UnlockRandomSkin", AdManager.Instance!.LastRewardAdPlacement);
        Assert.Equal("rv_skin", AdManager.Instance.LastReason);
        // Lets the reveal finish so the button is live again. Otherwise the second click could be
        // ignored for that reason and would prove nothing about the missing advert.
        _w.Host.RunSeconds(1.0);

        _screen.AdUnlockButton.Click();   // no skipit and no advert loaded: nothing
        Assert.Equal(2, Owned);
        _w.Host.RunFrames(2);   // the toast's load finishes
        Assert.True(_w.Log.Contains("[AdManager] Rewarded ad not ready."));
    }

    [Fact]
    public void The_grid_lists_owned_skins_first_in_catalogue_order_and_reuses_its_cells_across_tabs()
    {
        // Skull is unlocked before Zebra although Zebra comes first in the catalogue, so the
        // expected order can only come from the catalogue and not from the order of unlocking.
        _skins.UnlockSkin(_skins.GetSkinByName("Skull"));
        _skins.UnlockSkin(_skins.GetSkinByName("Zebra"));
        _screen.RefreshSkinGrid();
        var catalogue = _skins.AdSkins.Select(s => s.Name).ToList();
        Assert.Equal(["Default", "Zebra", "Skull"], Names.Take(3));
        Assert.Equal(catalogue.Where(n => n is not ("Default" or "Zebra" or "Skull")), Names.Skip(3));
        // Inactive cells are counted too, because a cell put aside by a tab change would otherwise
        // drop out of the count. An equal total after the round trip shows that no new cells were
        // built.
        int cells = EngineObject.FindObjectsOfType<SkinSlot>(includeInactive: true).Count;

        _screen.OnSpecialTab();
        Assert.Equal(SkinPopUp.SpecialTab, _screen.CurrentTab);
        Assert.False(_screen.CoinUnlockButton!.GameObject.ActiveSelf);
        Assert.False(_screen.AdUnlockButton!.GameObject.ActiveSelf);
        Assert.True(_screen.UnlockButtonsContainer!.ActiveSelf, "the Special tab still has locked skins");
        _screen.OnClassicTab();
        Assert.Equal(cells, EngineObject.FindObjectsOfType<SkinSlot>(includeInactive: true).Count);
        Assert.Equal(_skins.AdSkins.Length, _screen.SpawnedSlots.Count);
    }

    [Fact]
    public void Leaving_a_tab_marks_its_new_skins_seen_and_tapping_a_cell_wears_only_an_owned_skin()
    {
        var zebra = _skins.GetSkinByName("Zebra")!;
        var skull = _skins.GetSkinByName("Skull")!;
        // Unlocked while the Classic tab is showing, so leaving that tab is what clears its new
        // mark.
        _skins.UnlockSkin(zebra);
        _screen.OnSpecialTab();
        _screen.OnSpecialTab();   // re-selecting marks nothing
        Assert.False(SkinNewTracker.IsNew("Zebra"));

        // Unlocked while the Special tab is showing. Going back leaves Special, not Classic, so
        // Skull must still be new on arrival.
        _skins.UnlockSkin(skull);
        _screen.OnClassicTab();
        Assert.True(SkinNewTracker.IsNew("Skull"));
        var locked = _screen.SpawnedSlots.First(s => !s.IsUnlocked);
        locked.Button!.Click();
        Assert.True(_w.Log.Contains("Skin " + locked.SkinData!.Name + " is locked"));
        ToastSays(SkinPopUp.ClassicLockedText);
        Assert.Equal("Default", UserData.Instance.SkinData.UsingSkin);

        // One tap on an owned cell does several things at once: it clears the new mark, saves the
        // skin as worn, changes the thumbnail and moves the selection away from Default.
        _screen.SpawnedSlots.Single(s => s.SkinData == skull).Button!.Click();
        Assert.False(SkinNewTracker.IsNew("Skull"));
        Assert.Equal("Skull", UserData.Instance.SkinData.UsingSkin);
        Assert.Same(skull.Icon, _screen.Thumbnail!.Sprite);
        Assert.Equal(["Skull"], _screen.SpawnedSlots.Where(s => s.IsSelected).Select(s => s.SkinData!.Name));
    }

    [Fact]
    public void With_every_Classic_skin_owned_the_unlock_buttons_go_and_an_empty_tab_says_more_are_coming()
    {
        // The skins are unlocked through the manager, behind the screen's back, and the trip to
        // Special and back makes the screen build the Classic tab again from the new state.
        foreach (var s in _skins.AdSkins) _skins.UnlockSkin(s);
        _screen.OnSpecialTab();
        _screen.OnClassicTab();
        Assert.False(_screen.UnlockButtonsContainer!.ActiveSelf);
        Assert.False(_screen.CoinUnlockButton!.GameObject.ActiveSelf);
        // Called directly because the button that leads here is hidden by now. With nothing left
        // to pick, the method logs and returns without throwing.
        _screen.UnlockRandomSkin();
        Assert.True(_w.Log.Contains("No more skins to unlock in this tab"));

        // The list is emptied before the tab is opened, since the tab reads it when it is
        // selected.
        _skins.SpecialSkins = [];
        _screen.OnSpecialTab();
        Assert.True(_screen.ComingSoonText!.GameObject.ActiveSelf);
        Assert.Empty(_screen.SpawnedSlots);
    }

    [Fact]
    public void A_locked_cell_shows_its_display_price_and_a_grey_icon_and_an_owned_worn_one_its_tick()
    {
        // Builds one cell on its own object, apart from the open screen, so its state comes only
        // from the calls made here.
        var slot = SkinSlot.Build(new GameObject("Cell"));
        var skin = new HoleSkinSO { Name = "Gold", Price = 750 };
        SkinCatalogue.SetIcon(skin, SkinArt.TopView("Gold", Zembrook.Play.HoleVisual.Bare));
        slot.Setup(skin, isUnlocked: false, isSelected: false, SkinPopUp.ClassicTab, _ => { });
        // The 750 is the skin's own Price. It is separate from the coin button's cost, which
        // starts at 300 for whichever skin is drawn.
        Assert.Equal(("750", true, true, "Locked"), (slot.PriceText!.Value, slot.PriceBadgeImage!.GameObject.ActiveSelf, slot.IsGreyscale, slot.OwnershipText!.Value));
        Assert.Same(skin.LockedIcon, slot.IconImage!.Sprite);
        Assert.Equal("Skin/Classic/Item/Gold", slot.RedDotPath);

        slot.SetUnlocked(true);
        slot.SetSelected(true);
        Assert.Equal((false, true, "Selected"), (slot.PriceBadgeImage.GameObject.ActiveSelf, slot.TickObject!.ActiveSelf, slot.OwnershipText.Value));
        Assert.Same(skin.Icon, slot.IconImage.Sprite);
        // An owned skin that is not worn shows neither badge nor tick, so both must go when the
        // selection does.
        slot.SetSelected(false);
        Assert.Equal((false, false), (slot.StatusImage!.GameObject.ActiveSelf, slot.TickObject.ActiveSelf));
    }

    [Fact]
    public void Unlocking_every_skin_from_the_debug_panel_refreshes_the_open_screen()
    {
        // These three checks fix the starting state, so the later ones cannot pass on a screen
        // that was already fully unlocked.
        Assert.True(_screen.CoinUnlockButton!.GameObject.ActiveSelf);
        Assert.Equal("300", _screen.CoinPriceText!.Value);
        Assert.Contains(_screen.SpawnedSlots, s => !s.IsUnlocked);

        new Zembrook.Monetisation.Debug.DebugOptions().UnlockAllSkins();

        // No frame runs between the panel's call and these checks, so the screen must have
        // refreshed within the call itself.
        Assert.All(_screen.SpawnedSlots, s => Assert.True(s.IsUnlocked, s.SkinData!.Name + " still shows locked"));
        Assert.Equal(_skins.GetCoinUnlockPrice().ToString(System.Globalization.CultureInfo.InvariantCulture), _screen.CoinPriceText.Value);
        Assert.NotEqual("300", _screen.CoinPriceText.Value);
        Assert.False(_screen.CoinUnlockButton.GameObject.ActiveSelf);
        Assert.False(_screen.AdUnlockButton!.GameObject.ActiveSelf);
        Assert.False(_screen.UnlockButtonsContainer!.ActiveSelf);
    }
}
