/*
 * Exercises the login calendar through DailyRewardManager directly and through DailyLoginPopUp,
 * with the date under the test's control. The constructor adds the manager to a fresh
 * ScreensWorld, and the tests then move _clock.Now, claim, and read the results from balances,
 * Prefs or popup state. Moving the clock and running frames are separate steps: a new date reaches
 * listeners and open popups only once the host has run. Claim history lives in Prefs, so a test
 * can plant it there before it asks the manager or opens the calendar. Dispose tears the world
 * down after each test.
 */
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Screens.Economy;

/// <summary>The login calendar on the movable clock.</summary>
public sealed class DailyRewardTests : IDisposable
{
    /// <summary>
    /// Field initializers run top to bottom before the constructor body, so the world exists first
    /// and the movable clock is installed before the manager is initialized.
    /// </summary>
    private readonly ScreensWorld _w = new();
    private readonly DailyRewardManager _daily;
    private readonly EconomyClock _clock = new();

    public DailyRewardTests()
    {
        _daily = new GameObject("DailyRewardManager").AddComponent<DailyRewardManager>();
        _daily.Initialize();
    }

    public void Dispose() => _w.Dispose();

    private static DateTime Local(string local) => EconomyClock.Local(local);

    /// <summary>
    /// Stores the claim as UTC ticks in invariant digits under the manager's own key. Pass an
    /// instant already converted by Local, not a local time.
    /// </summary>
    private static void LastClaim(DateTime utc) => Prefs.SetString(DailyRewardManager.LastClaimTimeKey, utc.Ticks.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The local date decides, not the hours elapsed: 23:00 to 16:30 the next day is only 17.5
    /// hours and opens, as does 23:59 to 00:00, one minute later. A last claim two days ahead of
    /// the clock, as after setting it back, stays closed.
    /// </summary>
    [Theory]
    [InlineData(null, "2026-05-02 16:30", true)]
    [InlineData("2026-05-02 08:00", "2026-05-02 16:30", false)]
    [InlineData("2026-05-01 23:00", "2026-05-02 16:30", true)]
    [InlineData("2026-05-04 10:00", "2026-05-02 16:30", false)]
    [InlineData("2026-05-02 23:59", "2026-05-02 23:59:59", false)]
    [InlineData("2026-05-02 23:59", "2026-05-03 00:00:00", true)]
    public void A_claim_opens_on_the_next_local_day_and_a_clock_set_back_keeps_it_closed(string? lastLocal, string nowLocal, bool claimable)
    {
        // With null nothing is written, which is the case of a player who has never claimed.
        if (lastLocal is not null) LastClaim(Local(lastLocal));
        _clock.Now = Local(nowLocal);
        Assert.Equal(claimable, DailyRewardManager.CanClaim);
    }

    [Fact]
    public void A_claim_at_23_59_counts_down_a_minute_and_reopens_within_a_second_of_midnight()
    {
        _clock.Now = Local("2026-05-02 23:59");
        int changes = 0;
        _daily.OnStateChanged += () => changes++;
        // While a claim is open the remaining time is zero; it counts only after the claim.
        Assert.Equal(0f, _daily.GetRemainingTime());
        Assert.True(_daily.ClaimCurrentReward());
        Assert.False(_daily.ClaimCurrentReward());
        Assert.Equal(60f, _daily.GetRemainingTime(), 1);
        Assert.Equal(1, changes);
        // Running the host does not move _clock.Now, so three seconds of frames at a frozen 23:59
        // must raise no further change.
        _w.Host.RunSeconds(3);
        Assert.Equal(1, changes);

        _clock.Now = Local("2026-05-03 00:00:00");
        // Slightly more than one second of frames lets the manager notice the new date and raise
        // the second change.
        _w.Host.RunSeconds(1.1);
        Assert.Equal(2, changes);
        Assert.True(DailyRewardManager.CanClaim);
    }

    [Fact]
    public void Seven_claims_pay_the_first_cycle_then_the_week_starts_again_with_the_later_values()
    {
        var config = _daily.Config!;
        Assert.Equal(7, config.Rewards.Count);
        int coins = _w.Resources.GetResourceAmount(ItemId.Coin);
        var expectedCoins = 0;
        // Each pass checks the index before claiming, then moves a day on so the next claim is
        // open. The seventh claim takes the index from 6 back to 0 and ends the first cycle, which
        // is why both are checked again after the loop.
        for (int day = 0; day < 7; day++)
        {
            Assert.Equal(day, _daily.CurrentDayIndex);
            Assert.True(_daily.IsFirstCycle);
            // Passing false picks the first-cycle values. Only coin days are summed, because the
            // balance compared below is the coin balance.
            var (type, _, _, amount) = config.Rewards[day].Values(false);
            if (type == RewardType.Coin) expectedCoins += amount;
            Assert.True(_daily.ClaimCurrentReward());
            _clock.Now = _clock.Now.AddDays(1);
        }
        Assert.Equal(coins + expectedCoins, _w.Resources.GetResourceAmount(ItemId.Coin));
        Assert.Equal(0, _daily.CurrentDayIndex);
        Assert.False(_daily.IsFirstCycle);
        Assert.Equal(1, Prefs.GetInt(DailyRewardManager.CompletedFirstCycleKey));

        // day 1 of the second week pays its later amount
        var first = config.Rewards[0];
        Assert.True(first.HasSubsequentReward);
        coins = _w.Resources.GetResourceAmount(ItemId.Coin);
        Assert.True(_daily.ClaimCurrentReward());
        Assert.Equal(coins + first.SubsequentAmount, _w.Resources.GetResourceAmount(ItemId.Coin));
        Assert.Equal(1, _daily.CurrentDayIndex);
    }

    [Fact]
    public void The_reward_list_of_a_day_holds_its_main_reward_then_its_extras_and_the_double_grants_it_again()
    {
        // Day indexes start at zero, so 6 is the seventh day and 7 is already past the end: that
        // gives an empty list, and an index of -1 gives a null reward.
        var list = _daily.BuildRewardList(6, subsequent: false);
        var day7 = _daily.GetRewardForDay(6)!;
        Assert.Equal(1 + day7.ExtraRewards.Count, list.Count);
        Assert.Equal(new LevelReward(ItemId.Coin, day7.Amount), list[0]);
        Assert.Equal(new LevelReward(ItemId.Coin, day7.SubsequentAmount), _daily.BuildRewardList(6, subsequent: true)[0]);
        Assert.Empty(_daily.BuildRewardList(7, false));
        Assert.Null(_daily.GetRewardForDay(-1));

        int gems = _w.Resources.GetResourceAmount(ItemId.Gems);
        _daily.GrantDoubleReward(6, false);
        // The seventh day's main reward is coins, so the gem balance may rise only by the gem
        // extras.
        Assert.Equal(gems + day7.ExtraRewards.Where(e => e.Type == RewardType.Gem).Sum(e => e.Amount), _w.Resources.GetResourceAmount(ItemId.Gems));
    }

    [Fact]
    public void A_skin_day_unlocks_the_skin_and_shows_no_double()
    {
        var skin = _w.Skins.GetSkinByName("Ocean")!;
        // All seven days are the same skin, so the outcome does not hang on which day is current.
        // AllowDoubleReward is true on purpose: the button must stay hidden because of the reward
        // type, not the flag.
        _daily._config = new DailyRewardSO
        {
            Rewards = Enumerable.Range(1, 7).Select(d => new DailyRewardData { Day = d, Type = RewardType.Skin, SkinName = "Ocean", AllowDoubleReward = true }).ToList(),
        };
        var popup = _w.Show<DailyLoginPopUp>(null);
        Assert.False(popup._x2Button!.GameObject.ActiveSelf);
        popup.OnClaimButtonClicked();
        Assert.True(_w.Skins.IsSkinUnlocked(skin));
        Assert.True(SkinNewTracker.IsNew("Ocean"));
        _w.Host.RunUntil(() => _w.Popups.IsActive<ReceiveRewardPopup>(), 30, "the reward popup");
        Assert.True(_w.Popups.GetPopUp<ReceiveRewardPopup>()!._equipSkinButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_calendar_shows_claimed_ready_and_pending_days_then_the_countdown_after_a_claim()
    {
        // Two claims, the last one yesterday, make index 2 today's day: 0 and 1 are claimed, 2 is
        // ready and 3 to 5 are pending.
        Prefs.SetInt(DailyRewardManager.ClaimCountKey, 2);
        LastClaim(Local("2026-05-01 12:00"));
        int closed = 0;
        var popup = _w.Show<DailyLoginPopUp>(new DailyLoginPopupData { OnClosed = () => closed++ });
        var cells = popup.FirstRow!.Children.Concat(popup.SecondRow!.Children).Select(c => c.Name).ToList();
        Assert.Equal(["DayClaimed", "DayClaimed", "DayReady", "DayPending", "DayPending", "DayPending"], cells);
        Assert.True(popup.ClaimButtons!.ActiveSelf);
        Assert.False(popup.CountdownGroup!.ActiveSelf);

        int gems = _w.Resources.GetResourceAmount(ItemId.Gems);
        popup._claimButton!.Click();
        // The second tap must pay nothing, or the gem balance below would rise by twice the day's
        // amount.
        popup._claimButton.Click();
        Assert.Equal(gems + _daily.GetRewardForDay(2)!.Amount, _w.Resources.GetResourceAmount(ItemId.Gems));
        Assert.Equal("DayClaimed", popup.FirstRow.GetChild(2).Name);
        _w.Host.RunFrames(2);
        Assert.True(popup.CountdownGroup.ActiveSelf);
        // The clock still stands at its 16:30 start, seven and a half hours before local midnight.
        Assert.Equal("07:30:00", popup.CountdownText!.Value);

        // the reward popup's claim shows a comeback toast and closes the calendar, which runs its caller's action once
        _w.Host.RunUntil(() => _w.Popups.IsActive<ReceiveRewardPopup>(), 30, "the reward popup");
        _w.Popups.GetPopUp<ReceiveRewardPopup>()!._claimButton!.Click();
        _w.Host.RunUntil(() => _w.Popups.GetPopUp<ToastPopUp>() is { IsAnimating: true }, 30, "the comeback toast");
        Assert.Contains(_w.Popups.GetPopUp<ToastPopUp>()!.MessageText!.Value, DailyLoginPopUp.ComebackToastMessages);
        _w.Settle();
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_double_grants_twice_and_shows_doubled_amounts()
    {
        int coins = _w.Resources.GetResourceAmount(ItemId.Coin);
        var popup = _w.Show<DailyLoginPopUp>(new DailyLoginPopupData());
        Assert.True(popup._x2Button!.GameObject.ActiveSelf);
        _w.AdsPay = true;
        popup.OnClaimX2ButtonClicked();
        int day1 = _daily.GetRewardForDay(0)!.Amount;
        // One share comes from the claim and one from the double, so the balance rises by 2 *
        // day1, the same figure the popup prints after its "x".
        Assert.Equal(coins + 2 * day1, _w.Resources.GetResourceAmount(ItemId.Coin));
        _w.Host.RunUntil(() => _w.Popups.IsActive<ReceiveRewardPopup>(), 30, "the reward popup");
        _w.Host.RunSeconds(0.5);
        Assert.Equal("x" + 2 * day1, _w.Popups.GetPopUp<ReceiveRewardPopup>()!.PooledItems[0].AmountText!.Value);
    }

    [Fact]
    public void Midnight_while_the_calendar_is_open_turns_today_ready_and_brings_the_claim_back()
    {
        // Claiming first, thirty seconds before midnight, makes the calendar open in its countdown
        // state with the second day pending.
        _clock.Now = Local("2026-05-02 23:59:30");
        Assert.True(_daily.ClaimCurrentReward());
        var popup = _w.Show<DailyLoginPopUp>(null);
        _w.Host.Step();
        Assert.Equal("DayPending", popup.FirstRow!.GetChild(1).Name);
        Assert.False(popup.ClaimButtons!.ActiveSelf);
        Assert.Equal("00:00:30", popup.CountdownText!.Value);

        _clock.Now = Local("2026-05-03 00:00:01");
        // The popup is not reopened: the running frames alone must swap the countdown for the
        // claim buttons and turn the pending cell ready.
        _w.Host.RunSeconds(1.2);
        Assert.Equal("DayReady", popup.FirstRow.GetChild(1).Name);
        Assert.True(popup.ClaimButtons.ActiveSelf);
        Assert.False(popup.CountdownGroup!.ActiveSelf);
    }
}
