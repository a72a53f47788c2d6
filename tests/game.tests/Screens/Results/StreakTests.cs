/*
 * Checks the skin streak on the win screen, where three counted wins towards a locked skin open an
 * offer to unlock it. Progress is the saved win count minus a base stored with the target as
 * "name|base", so tests write those two values first and then show the popup. Completing a streak
 * removes the stored target, and the offer follows a little later. Taking or skipping it starts
 * the next streak from the current count. The last tests cover the offer popup alone, from claim
 * through reveal to equipping.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;

namespace Zembrook.Tests.Screens.Results;

public sealed class StreakTests : IDisposable
{
    private readonly ScreensWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Has to be called before the win popup is shown, since the popup works out its progress from
    /// this saved count.
    /// </summary>
    private static void Wins(int count) => Prefs.SetInt(GameplayController.WinCountKey, count);

    /// <summary>
    /// Runs just past the delay and the bar's fill, with 0.05 s to spare. That is late enough for
    /// StreakCompleted to be set and early enough that the offer has not opened yet.
    /// </summary>
    private WinPopUp OpenWin()
    {
        var popup = _w.Show<WinPopUp>(new GameOverData { isWin = true });
        _w.Host.RunSeconds(popup._initialDelay + WinPopUp.StreakFillSeconds + 0.05);
        return popup;
    }

    /// <summary>
    /// Exact halves go to the even neighbour: 12.5 gives 12, 37.5 gives 38 and 62.5 gives 62. Other
    /// values round to the nearest, so 2/3 gives 67.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 33)]
    [InlineData(2, 3, 67)]
    [InlineData(1, 8, 12)]
    [InlineData(3, 8, 38)]
    [InlineData(5, 8, 62)]
    [InlineData(1, 2, 50)]
    [InlineData(3, 3, 100)]
    public void Streak_percentages_round_halves_to_even(int progress, int length, int percent)
        => Assert.Equal(percent, WinPopUp.StreakPercent(progress / (float)length));

    [Fact]
    public void A_stored_target_that_is_still_locked_is_kept_and_an_unlocked_one_is_replaced()
    {
        Wins(5);
        Prefs.SetString(WinPopUp.StreakTargetKey, "Lava|3");
        var popup = _w.Show<WinPopUp>(null);
        Assert.Equal("Lava", WinPopUp.GetOrPickStreakTargetSkin()!.Name);
        Assert.Equal("Lava|3", Prefs.GetString(WinPopUp.StreakTargetKey));

        // Unlocking the target makes it useless as a prize. A new one is picked with a base of
        // wins minus one, 5 - 1 = 4, so the current win already counts as its first step.
        _w.Skins.UnlockSkin(_w.Skins.GetSkinByName("Lava"));
        Assert.Equal("Ocean", WinPopUp.GetOrPickStreakTargetSkin()!.Name);
        Assert.Equal("Ocean|4", Prefs.GetString(WinPopUp.StreakTargetKey));
    }

    /// <summary>
    /// A base is rejected when it is missing, not a number, negative or above the win count. With 5
    /// wins it becomes 4; with 0 wins it stops at 0 instead of going to -1. The repaired text is
    /// written back.
    /// </summary>
    [Theory]
    [InlineData("Lava", 5, 4)]
    [InlineData("Lava|x", 5, 4)]
    [InlineData("Lava|", 0, 0)]
    [InlineData("Lava|-4", 5, 4)]
    [InlineData("Lava|99", 5, 4)]
    public void A_stored_target_without_a_base_it_can_have_is_repaired_to_wins_minus_one(string stored, int wins, int repaired)
    {
        Prefs.SetString(WinPopUp.StreakTargetKey, stored);
        Assert.Equal(repaired, WinPopUp.ParseStreakBase(wins));
        Assert.Equal("Lava|" + repaired, Prefs.GetString(WinPopUp.StreakTargetKey));
    }

    [Fact]
    public void With_no_locked_skin_left_there_is_no_target_and_nothing_is_stored()
    {
        // Nothing is left to win, so the popup falls back to its default panel and must not leave
        // a target key behind.
        foreach (var skin in _w.Skins.AdSkins) _w.Skins.UnlockSkin(skin);
        Wins(1);
        var popup = OpenWin();
        Assert.Null(popup.StreakTargetSkin);
        Assert.False(Prefs.HasKey(WinPopUp.StreakTargetKey));
        Assert.True(popup.DefaultSkinPanel!.ActiveSelf);
        Assert.False(popup.RewardSkinPanel!.ActiveSelf);
    }

    [Fact]
    public void The_first_counted_win_fills_a_third_and_the_third_completes_and_opens_the_offer()
    {
        // One win gives the new target a base of 0, so progress is 1 of 3.
        Wins(1);
        var popup = OpenWin();
        var target = popup.StreakTargetSkin!;
        Assert.Equal(target.Name + "|0", Prefs.GetString(WinPopUp.StreakTargetKey));
        Assert.Equal("33%", popup.StreakProgressText!.Value);
        Assert.False(popup.StreakCompleted);
        popup.Hide();

        Wins(3);
        // Shown without OpenWin in order to read the text before the fill runs: it starts from the
        // previous step, 2 of 3, and then climbs to full.
        _w.Show<WinPopUp>(new GameOverData { isWin = true });
        Assert.Equal("67%", popup.StreakProgressText.Value);
        _w.Host.RunSeconds(popup._initialDelay + WinPopUp.StreakFillSeconds + 0.05);
        Assert.True(popup.StreakCompleted);
        Assert.Same(target, popup.StreakTargetSkin);
        Assert.Equal(1f, popup.RewardSkinFillImage!.FillAmount, 3);
        // Completion and offer are separate moments. The streak is complete here, but the offer
        // opens only after a further wait.
        Assert.False(_w.Popups.IsActive<StreakRewardPopUp>());
        _w.Host.RunUntil(() => _w.Popups.IsActive<StreakRewardPopUp>(), 60, "the streak offer");
        Assert.Same(target, _w.Popups.GetPopUp<StreakRewardPopUp>()!.RewardSkin);
        Assert.True(popup._rewardSkinClaimButton!.Interactable);
        // The finished target is removed, so it cannot complete a second time.
        Assert.False(Prefs.HasKey(WinPopUp.StreakTargetKey));
    }

    [Fact]
    public void A_win_count_below_the_stored_base_counts_as_the_first_step()
    {
        // A base of 9 is impossible with 4 wins and is repaired to 3, which leaves 4 - 3 = 1 step
        // of three. The target skin itself is kept.
        Prefs.SetString(WinPopUp.StreakTargetKey, "Ocean|9");
        Wins(4);
        var popup = OpenWin();
        Assert.Equal("Ocean", popup.StreakTargetSkin!.Name);
        Assert.Equal("33%", popup.StreakProgressText!.Value);
    }

    [Fact]
    public void Continue_before_the_offer_opens_ends_the_streak_without_it()
    {
        Prefs.SetString(WinPopUp.StreakTargetKey, "Ocean|0");
        Wins(3);
        var popup = OpenWin();
        Assert.True(popup.StreakCompleted);
        // Pressed in the gap between completion and the offer. The null below shows that the offer
        // popup was not even created, and the skin stays locked.
        popup.OnContinueClicked();
        _w.Host.RunSeconds(1.0);
        Assert.Null(_w.Popups.GetPopUp<StreakRewardPopUp>());
        Assert.False(Prefs.HasKey(WinPopUp.StreakTargetKey));
        Assert.False(_w.Skins.IsSkinUnlocked(_w.Skins.GetSkinByName("Ocean")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_completed_streak_pays_once_taken_or_skipped_and_the_panel_moves_on_to_the_next(bool take)
    {
        // Base 0 with 3 wins completes the streak on this showing, for a known skin.
        Prefs.SetString(WinPopUp.StreakTargetKey, "Ocean|0");
        Wins(3);
        var win = OpenWin();
        _w.Host.RunUntil(() => _w.Popups.IsActive<StreakRewardPopUp>(), 60, "the streak offer");
        var offer = _w.Popups.GetPopUp<StreakRewardPopUp>()!;
        Assert.Equal("Ocean", offer.RewardSkin!.Name);
        if (take)
        {
            _w.AdsPay = true;
            offer._claimButton!.Click();
            _w.Host.RunUntil(() => !_w.Popups.IsActive<StreakRewardPopUp>(), 600, "the reveal");
            // The reveal hands over to the reward popup, which is closed here so that both cases
            // go on from the win screen.
            _w.Popups.HideAll();
        }
        else offer.SkipButton!.Click();
        _w.Settle();
        Assert.Equal(take, _w.Skins.IsSkinUnlocked(_w.Skins.GetSkinByName("Ocean")));

        // the panel now shows the next streak from none; its Claim neither looks nor acts pressable
        var claim = win._rewardSkinClaimButton!;
        Assert.False(win.StreakCompleted);
        Assert.Equal("0%", win.StreakProgressText!.Value);
        Assert.Equal(0f, win.RewardSkinFillImage!.FillAmount);
        Assert.False(claim.Interactable);
        Assert.Equal(WinPopUp.ClaimInertColour, claim.TargetGraphic!.Color);
        var next = win.StreakTargetSkin!;
        // The next base is the full win count, 3, and not wins minus one: the win that finished
        // the last streak must not also count for the next, hence 0%.
        Assert.Equal(next.Name + "|3", Prefs.GetString(WinPopUp.StreakTargetKey));
        claim.Click();
        // Tries the handler as well as the button, so a disabled look alone would not pass.
        win.OnSkinClaimClicked();
        _w.Host.RunSeconds(1.0);
        Assert.False(_w.Popups.IsActive<StreakRewardPopUp>());
        // Default is left out of the count because it is not a prize. One unlocked skin after
        // taking and none after skipping shows the streak paid at most once.
        Assert.Equal(take ? 1 : 0, _w.Skins.AdSkins.Count(s => s.Name != "Default" && _w.Skins.IsSkinUnlocked(s)));
        win.Hide();

        // the next win is the first step of the next streak
        Wins(4);
        var again = OpenWin();
        Assert.Same(next, again.StreakTargetSkin);
        Assert.Equal("33%", again.StreakProgressText!.Value);
        Assert.False(again._rewardSkinClaimButton!.Interactable);
    }

    [Fact]
    public void A_negative_saved_win_count_never_completes_a_streak()
    {
        Prefs.SetString(WinPopUp.StreakTargetKey, "Ocean|0");
        // A negative count is treated as the first step, 33%. The popup is shown twice, but the
        // log may mention the key only once.
        Wins(-7);
        var popup = OpenWin();
        Assert.False(popup.StreakCompleted);
        Assert.Equal("33%", popup.StreakProgressText!.Value);
        OpenWin();
        Assert.Single(_w.Log.Entries, e => e.Message.Contains(GameplayController.WinCountKey));
    }

    [Fact]
    public void The_skin_is_unlocked_when_the_reward_arrives_and_a_hide_during_the_reveal_keeps_it()
    {
        var ocean = _w.Skins.GetSkinByName("Ocean")!;
        var offer = _w.Show<StreakRewardPopUp>(ocean);
        _w.AdsPay = true;
        offer._claimButton!.Click();
        // No time has run since the click: the unlock and the save come with the reward, before
        // the reveal animation. Hiding the popup halfway therefore costs the player nothing, and
        // it resets the text and the revealing state.
        Assert.True(offer.IsRevealing);
        Assert.True(_w.Skins.IsSkinUnlocked(ocean));
        Assert.Contains("Ocean", Zembrook.Foundation.UserData.Instance.SkinData.UnlockedSkins);
        _w.Popups.HideAll();
        _w.Settle();
        Assert.False(offer.IsRevealing);
        Assert.True(_w.Skins.IsSkinUnlocked(ocean));
        Assert.Equal(StreakRewardPopUp.DefaultText, offer.Text!.Value);
    }

    [Fact]
    public void The_reveal_ends_in_the_reward_popup_with_the_skin_to_equip()
    {
        var lava = _w.Skins.GetSkinByName("Lava")!;
        var offer = _w.Show<StreakRewardPopUp>(lava);
        _w.AdsPay = true;
        offer.OnClaimButtonClicked();
        _w.Host.RunUntil(() => _w.Popups.IsActive<ReceiveRewardPopup>(), 300, "the reward popup");
        Assert.Contains("Lava", offer.Text!.Value);
        var rewards = _w.Popups.GetPopUp<ReceiveRewardPopup>()!;
        Assert.True(rewards._equipSkinButton!.GameObject.ActiveSelf);
        rewards._equipSkinButton.Click();
        // Equipping closes the reward popup after about a second, so 1.5 s is enough to see both
        // popups gone.
        _w.Host.RunSeconds(1.5);
        Assert.Same(lava, _w.Skins.GetEquippedSkin());
        Assert.False(_w.Popups.IsActive<StreakRewardPopUp>());
        Assert.False(_w.Popups.IsActive<ReceiveRewardPopup>());
    }
}
