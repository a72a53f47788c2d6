/*
 * Plays levels in a simulated host and checks the ad break: when the play timer opens it, what
 * each button leads to, and how play comes back. The constructor joins one BoosterWorld, its
 * controller and one AdBreakPopUp, whose adverts are scripted by the test. A test either lets the
 * controller's timer open the break, or stops that timer and calls Show with its own pause and
 * completion actions. RunToChoices then waits out countdown and roulette, and ClaimRewardPopup
 * finishes a rewarded break. Simulated time passes through the host's run and step calls, so their
 * order is the timeline of each test.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Tests.Play;
using Zembrook.Tests.Play.Boosters;

namespace Zembrook.Tests.Monetisation;

/// <summary>Adverts answered the way a test says: at once, or later with <see cref="Answer"/>.</summary>
internal sealed class ScriptedAdverts : IAdBreakAdverts
{
    public enum Outcome { Close, Fail, Hold }

    /// <summary>
    /// Read at the moment an advert is requested, so a test sets it before pressing the button; a
    /// later change does not affect an advert already held.
    /// </summary>
    public Outcome Next = Outcome.Close;
    /// <summary>
    /// Raised on request, before the outcome is known, so a failed or held advert counts too.
    /// </summary>
    public int Interstitials, Rewarded;
    private Action? _held;

    public void ShowInterstitial(Action<float> onClosed, Action onFailed)
    {
        Interstitials++;
        // Act takes actions without parameters, so the close callback is wrapped with a fixed
        // argument of 12; the rewarded callbacks already fit.
        Act(() => onClosed(12f), onFailed);
    }

    public void ShowRewarded(Action onCompleted, Action onFailed)
    {
        Rewarded++;
        Act(onCompleted, onFailed);
    }

    private void Act(Action ok, Action fail)
    {
        // Close and Fail call back before the Show method returns, so the pop-up gets its answer
        // while its button handler is still running. Hold keeps both callbacks in one delegate,
        // success first, and a second held request would replace the first.
        switch (Next)
        {
            case Outcome.Close: ok(); break;
            case Outcome.Fail: fail(); break;
            default: _held = () => { ok(); fail(); }; break;
        }
    }

    /// <summary>A misbehaving advert that reports both outcomes, late.</summary>
    public void Answer() => _held?.Invoke();
}

/// <summary>A random source whose draws are given in advance.</summary>
internal sealed class FixedRandom(params double[] draws) : Random
{
    private int _i;
    /// <summary>
    /// The index wraps round the array, so a single draw serves any number of calls. At least one
    /// draw must be given, since an empty array would divide by zero.
    /// </summary>
    public override double NextDouble() => draws[_i++ % draws.Length];
    /// <summary>
    /// Built on the same draws, so a pick by index follows the script as well: a draw of 0.76 with
    /// a maxValue of 2 gives (int)1.52, which is 1. Other overloads of Next are not scripted.
    /// </summary>
    public override int Next(int maxValue) => (int)(NextDouble() * maxValue);
}

public sealed class AdBreakTests : IDisposable
{
    private readonly BoosterWorld _w = new(4);
    private readonly AdBreakPopUp _break;
    private readonly ScriptedAdverts _ads = new();

    /// <summary>
    /// With an interval of 10 and a countdown of 5, a timed break opens after 5 seconds of play;
    /// the waits in the tests below are built on that. The settings are static, so a test wanting
    /// another interval assigns it before it starts the level. The seeded Random makes the picks
    /// repeatable.
    /// </summary>
    public AdBreakTests()
    {
        RemoteConfigManager.Ad.InterstitialStartLevel = 3;
        RemoteConfigManager.Ad.AdBreakInterval = 10;
        _break = AdBreakPopUp.Create();
        _break.Adverts = _ads;
        _break.Random = new Random(7);
        _w.Controller.AdBreakPopUp = _break;
        _w.Host.Step();
    }

    public void Dispose() => _w.Dispose();

    private GameplayController Gc => _w.Controller;

    /// <summary>Starts play without the timer, for breaks shown by hand.</summary>
    private void StartWithoutTimer()
    {
        _w.Start();
        // Stopped right after the start, so the timer opens no break of its own while the test
        // drives Show by hand.
        Gc.StopInterstitialAdTimer();
    }

    /// <summary>
    /// Works before a timed break as well as inside an open one, because it just waits for the
    /// choices to appear. The extra half second passes before the test presses a button.
    /// </summary>
    private void RunToChoices()
    {
        _w.Host.RunUntil(() => _break.AreChoicesShown, 1200, "the ad break's choices");
        _w.Host.RunSeconds(0.5);
    }

    /// <summary>
    /// A rewarded break stays open until this popup is claimed, so tests call this before they
    /// expect play to resume.
    /// </summary>
    private void ClaimRewardPopup()
    {
        _w.Host.RunUntil(() => _w.Popups.IsActive<ReceiveRewardPopup>(), 120, "the reward popup");
        _w.Host.RunSeconds(0.5);
        _w.Popups.GetPopUp<ReceiveRewardPopup>()!._claimButton!.OnClick.Invoke();
        _w.Host.RunSeconds(0.5);
    }

    /// <summary>
    /// The interval of 12 less the countdown of 5 puts the break at 7 seconds of play. The test
    /// stops at 6.8, spends 30 seconds paused to show that they do not count, then crosses the mark
    /// at 7.2. After the claim the same 6.8 and 0.4 steps show that the count began again near
    /// zero.
    /// </summary>
    [Fact]
    public void A_break_comes_after_the_interval_less_its_countdown_of_unpaused_play_and_then_counts_again()
    {
        RemoteConfigManager.Ad.AdBreakInterval = 12;
        _w.Start();
        Assert.True(Gc.IsInterstitialAdTimerRunning);
        _w.Host.RunSeconds(6.8 - Gc.InterstitialAdElapsed);
        Assert.False(_break.IsShowing);
        Gc.PauseGame();
        _w.Host.RunSeconds(30);
        Assert.False(_break.IsShowing);
        Gc.ResumeGame();
        _w.Host.RunSeconds(0.4);
        Assert.True(_break.IsShowing);
        Assert.True(_break.IsCountingDown);
        Assert.Equal(GameState.Playing, Gc.CurrentState);
        Assert.Equal("Break in: 5", _break.CountdownText);

        // a pause holds the countdown too
        Gc.PauseGame();
        _w.Host.RunSeconds(10);
        Assert.True(_break.IsCountingDown);
        Gc.ResumeGame();
        _w.Host.RunSeconds(5.2);
        Assert.Equal(GameState.Paused, Gc.CurrentState);
        RunToChoices();

        _break.OnClaim();
        Assert.Equal(1, _ads.Interstitials);
        ClaimRewardPopup();
        Assert.Equal(GameState.Playing, Gc.CurrentState);
        Assert.False(_break.IsShowing);
        Assert.InRange(Gc.InterstitialAdElapsed, 0f, 0.6f);
        _w.Host.RunSeconds(6.8 - Gc.InterstitialAdElapsed);
        Assert.False(_break.IsShowing);
        _w.Host.RunSeconds(0.4);
        Assert.True(_break.IsShowing);
    }

    /// <summary>
    /// The loss comes at 3 seconds of a 5 second wait. Had the continue kept that count, the break
    /// would open 2 seconds later; staying closed at 4.8 and opening by 5.2 proves the restart from
    /// zero.
    /// </summary>
    [Fact]
    public void A_loss_holds_the_timer_and_a_continue_starts_it_from_zero()
    {
        _w.Start();
        _w.Host.RunSeconds(3);
        Gc.LoseGame();
        float atLoss = Gc.InterstitialAdElapsed;
        _w.Host.RunSeconds(20);
        Assert.True(Gc.IsInterstitialAdPaused);
        Assert.Equal(atLoss, Gc.InterstitialAdElapsed);
        Gc.AddMoreTime(30f);
        Assert.False(Gc.IsInterstitialAdPaused);
        Assert.Equal(0f, Gc.InterstitialAdElapsed);
        _w.Host.RunSeconds(4.8);
        Assert.False(_break.IsShowing);
        _w.Host.RunSeconds(0.4);
        Assert.True(_break.IsShowing);
    }

    /// <summary>
    /// The start level is 3, so level 4 qualifies and level 2 does not, and a map with
    /// isSkipAdBreak blocks the timer even at level 4. Six seconds is past the 5 second mark, so a
    /// running timer must have opened its break by then.
    /// </summary>
    [Theory]
    [InlineData(4, false, true)]
    [InlineData(2, false, false)]
    [InlineData(4, true, false)]
    public void Breaks_come_only_from_the_interstitial_start_level_on_maps_that_allow_them(int level, bool skipMap, bool runs)
    {
        UserData.Instance.CurrentLevel = level;
        var map = PlayWorld.Map();
        map.isSkipAdBreak = skipMap;
        _w.Start(map);
        Assert.Equal(runs, Gc.IsInterstitialAdTimerRunning);
        _w.Host.RunSeconds(6);
        Assert.Equal(runs, _break.IsShowing);
    }

    /// <summary>
    /// A guaranteed reward of 40 coins makes the outcome certain: doubling pays 80, listed as one
    /// session reward of 80 and not as two of 40. The 30 seconds afterwards would hold several
    /// timed breaks if the level still allowed them.
    /// </summary>
    [Fact]
    public void Doubling_grants_twice_shows_the_badge_and_ends_breaks_for_the_level()
    {
        _w.Start();
        _break._guaranteedRewards = [new AdReward(ItemId.Coin, 40)];
        int coins = BoosterWorld.Stock(ItemId.Coin);
        RunToChoices();
        _break.OnDouble();
        Assert.Equal(1, _ads.Rewarded);
        Assert.True(Gc.SkipAdsForCurrentLevel);
        ClaimRewardPopup();
        _w.Host.RunUntil(() => Gc.CurrentState == GameState.Playing, 300, "play again after the badge");
        Assert.Equal(coins + 80, BoosterWorld.Stock(ItemId.Coin));
        Assert.Equal([new LevelReward(ItemId.Coin, 80)], _break.GetSessionRewards());
        Assert.True(_break._noAdBreakIcon!.GameObject.ActiveInHierarchy);
        _w.Host.RunSeconds(30);
        Assert.False(_break.IsShowing);
        Assert.False(Gc.IsInterstitialAdTimerRunning);
        Assert.Equal([new LevelReward(ItemId.Coin, 80)], Gc.CreateGameOverData(false).adBreakRewards);
    }

    public enum Choice { Claim, ClaimWithFailedAdvert, ClaimAnsweredTwice, Double, DoubleWithFailedAdvert, Quit }

    [Theory]
    // choice, granted gems, session rewards listed, the break closed
    [InlineData(Choice.Claim, 5, true, true)]
    [InlineData(Choice.ClaimWithFailedAdvert, 0, false, true)]
    [InlineData(Choice.ClaimAnsweredTwice, 5, true, true)]
    [InlineData(Choice.Double, 10, true, true)]
    [InlineData(Choice.DoubleWithFailedAdvert, 0, false, false)]
    [InlineData(Choice.Quit, 0, false, true)]
    public void Each_choice_takes_exactly_one_outcome(Choice choice, int gems, bool listed, bool closed)
    {
        int completions = 0;
        StartWithoutTimer();
        _break._guaranteedRewards = [new AdReward(ItemId.Gems, 5)];
        int before = BoosterWorld.Stock(ItemId.Gems);
        // The completion action both counts and resumes, so a break that ended twice shows up in
        // the count and one that never ended leaves the game paused.
        _break.Show(Gc.PauseGame, () => { completions++; Gc.ResumeGame(); });
        RunToChoices();
        _ads.Next = choice switch
        {
            Choice.ClaimWithFailedAdvert or Choice.DoubleWithFailedAdvert => ScriptedAdverts.Outcome.Fail,
            Choice.ClaimAnsweredTwice or Choice.Quit => ScriptedAdverts.Outcome.Hold,
            _ => ScriptedAdverts.Outcome.Close,
        };
        switch (choice)
        {
            case Choice.Double or Choice.DoubleWithFailedAdvert: _break.OnDouble(); break;
            case Choice.Quit: _break.OnClaim(); _break.OnQuit(); break;
            // The second press stands for a double tap and must change nothing, whether the advert
            // has already answered or is still held. Quit above goes further: it leaves while the
            // claimed advert is pending, so the late success must pay nothing.
            default: _break.OnClaim(); _break.OnClaim(); break;
        }
        // After Close or Fail nothing is held and these calls do nothing. After Hold they deliver
        // success, failure, success, failure, of which one outcome at most may take effect.
        _ads.Answer();
        _ads.Answer();
        if (gems > 0) ClaimRewardPopup();
        _w.Host.RunSeconds(3);

        Assert.Equal(before + gems, BoosterWorld.Stock(ItemId.Gems));
        Assert.Equal(listed, _break.GetSessionRewards().Count == 1);
        Assert.Equal(closed ? 1 : 0, completions);
        Assert.Equal(!closed, _break.IsShowing);
        Assert.Equal(closed ? GameState.Playing : GameState.Paused, Gc.CurrentState);
        // A failed doubling advert leaves the break open, so its buttons have to be usable again
        // or the player would be stuck in a paused game.
        if (!closed) Assert.False(_break.ButtonsLocked);
        if (choice is Choice.Claim or Choice.ClaimAnsweredTwice or Choice.Quit) Assert.Equal(1, _ads.Interstitials);
    }

    /// <summary>
    /// Three breaks run in a row against a list of two guaranteed rewards, so the third falls
    /// through to the weighted list, whose single entry makes the pick certain. The 999 coins are
    /// not in that list, which shows that a guaranteed reward is placed on the strip.
    /// </summary>
    [Fact]
    public void Guaranteed_rewards_come_first_in_order_the_counter_is_saved_before_the_advert_then_picks_are_weighted()
    {
        var first = new AdReward(ItemId.BoosterExpand, 2);
        var second = new AdReward(ItemId.Coin, 999);
        _break._guaranteedRewards = [first, second];
        _break._adRewards = [new AdReward(ItemId.Gems, 3)];
        StartWithoutTimer();
        _ads.Next = ScriptedAdverts.Outcome.Hold;
        _break.Show(Gc.PauseGame, Gc.ResumeGame);
        RunToChoices();
        Assert.Same(first, _break.SelectedReward);
        _break.OnClaim();
        // the app could be quit here, mid-advert: the spin is already counted
        Assert.Equal(1, Prefs.GetInt(AdBreakPopUp.SpinCountPrefKey, 0));
        _break.Hide();
        Gc.ResumeGame();

        _break.Show(Gc.PauseGame, Gc.ResumeGame);
        RunToChoices();
        Assert.Same(second, _break.SelectedReward);
        Assert.Contains(second, _break.SpawnedRewards);
        _break.Hide();
        Gc.ResumeGame();

        _break.Show(Gc.PauseGame, Gc.ResumeGame);
        RunToChoices();
        Assert.Same(_break._adRewards[0], _break.SelectedReward);
        Assert.Equal(3, Prefs.GetInt(AdBreakPopUp.SpinCountPrefKey, 0));
    }

    /// <summary>
    /// Fifteen tiles make thirds of five, so the middle one is indexes 5 to 9. The saved count of
    /// 10 moves past the guaranteed rewards to the weighted pick. Ticks are bounded by the landing
    /// index: a stop at 7 allows 1 to 8.
    /// </summary>
    [Fact]
    public void A_strip_of_three_entries_has_fifteen_tiles_and_lands_in_its_middle_third_with_ticks()
    {
        _break._adRewards = [new AdReward(ItemId.Coin, 1), new AdReward(ItemId.Gems, 1), new AdReward(ItemId.BoosterFreezeTime, 1)];
        Prefs.SetInt(AdBreakPopUp.SpinCountPrefKey, 10);
        StartWithoutTimer();
        _break.Show(Gc.PauseGame, Gc.ResumeGame);
        RunToChoices();
        Assert.Equal(15, _break.SpawnedItems.Count);
        Assert.InRange(_break.LandingIndex, 5, 9);
        Assert.Same(_break.SelectedReward, _break.SpawnedRewards[_break.LandingIndex]);
        Assert.InRange(_break.TickCount, 1, _break.LandingIndex + 1);
    }

    [Theory]
    // draw, expected index; entry 1 is display-only and never picked
    [InlineData(0.0, 0)]
    [InlineData(0.74, 0)]
    [InlineData(0.76, 2)]
    [InlineData(0.9999, 2)]
    public void The_weighted_pick_skips_display_only_entries(double draw, int index)
    {
        // The pickable weights are 30 and 10, so a draw scales to 40: 0.74 gives 29.6 and stays in
        // the first entry, 0.76 gives 30.4 and reaches the last. Were the display-only 1000
        // counted, 0.74 would land on it.
        AdReward[] entries = [new(ItemId.Coin, 1, 30f), new(ItemId.Gems, 50, 1000f, displayOnly: true), new(ItemId.Gems, 1, 10f)];
        Assert.Same(entries[index], AdBreakPopUp.WeightedPick(entries, new FixedRandom(draw)));
        // With nothing pickable the first entry is returned instead of null.
        AdReward[] shownOnly = [new(ItemId.Coin, 1, displayOnly: true), new(ItemId.Gems, 1, displayOnly: true)];
        Assert.Same(shownOnly[0], AdBreakPopUp.WeightedPick(shownOnly, new FixedRandom(draw)));
        // Zero and negative weights leave no total to scale by, so the entries share the draw
        // evenly and the split falls at 0.5.
        AdReward[] weightless = [new(ItemId.Coin, 1, 0f), new(ItemId.Gems, 1, -5f)];
        Assert.Same(weightless[draw < 0.5 ? 0 : 1], AdBreakPopUp.WeightedPick(weightless, new FixedRandom(draw)));
    }

    [Fact]
    public void A_win_under_the_roulette_scales_the_break_away_and_ends_it_once()
    {
        int completions = 0;
        StartWithoutTimer();
        _break.Show(Gc.PauseGame, () => completions++);
        // Five seconds of countdown and 1.5 of roulette, so the win arrives while the strip is in
        // use and the spin is already saved.
        _w.Host.RunSeconds(6.5);
        Assert.Equal(GameState.Paused, Gc.CurrentState);
        Assert.Equal(1, Prefs.GetInt(AdBreakPopUp.SpinCountPrefKey, 0));
        Gc.WinGame();
        _w.Host.RunSeconds(1);
        Assert.False(_break.IsShowing);
        Assert.False(_break.GameObject.ActiveSelf);
        Assert.Equal(1, completions);
        Assert.False(Gc.IsInterstitialAdTimerRunning);
    }

    [Fact]
    public void A_booster_won_flies_into_the_bar_and_is_not_listed_with_the_level_rewards()
    {
        StartWithoutTimer();
        _break._guaranteedRewards = [new AdReward(ItemId.BoosterFreezeTime, 3)];
        int before = BoosterWorld.Stock(ItemId.BoosterFreezeTime);
        _break.Show(Gc.PauseGame, Gc.ResumeGame);
        RunToChoices();
        _break.OnClaim();
        ClaimRewardPopup();
        // One particle flies for each booster won, three here, and the bar's count is compared
        // after the last has landed.
        var burst = _w.Bar._rewardParticles.Single(p => p.boosterId == ItemId.BoosterFreezeTime).particle!;
        Assert.Equal(3, burst.LiveCount);
        _w.Host.RunUntil(() => burst.LiveCount == 0, 600, "the fly-in");
        Assert.Equal(before + 3, _w.Bar.Frames[ItemId.BoosterFreezeTime].Count);
        Assert.Empty(_break.GetSessionRewards());
    }

    [Fact]
    public void A_forced_break_while_the_timers_break_is_open_is_ignored_and_breaks_keep_coming()
    {
        var options = new Zembrook.Monetisation.Debug.DebugOptions();
        _break._guaranteedRewards = [new AdReward(ItemId.Coin, 10)];
        _w.Start();
        _w.Host.RunUntil(() => _break.IsCountingDown, 1200, "the timer's break");
        // during the countdown, under the roulette and under the reward popup the break is open
        options.ForceShowAdBreak();
        Assert.Equal("Break in: 5", _break.CountdownText);
        RunToChoices();
        options.ForceShowAdBreak();
        Assert.True(_break.AreChoicesShown);
        _break.OnClaim();
        _w.Host.RunUntil(() => _w.Popups.IsActive<ReceiveRewardPopup>(), 120, "the reward popup");
        // The pop-up itself is hidden under the reward popup, so IsShowing alone would let a
        // second break in. IsAdBreakOpen still covers this stretch, and the forced break has to
        // respect it.
        Assert.False(_break.IsShowing);
        Assert.True(Gc.IsAdBreakOpen);
        options.ForceShowAdBreak();
        Assert.False(_break.IsShowing);
        Assert.True(_w.Log.Contains("[Cheat] An ad break is already showing; the forced one is ignored."));
        ClaimRewardPopup();
        Assert.False(Gc.IsAdBreakOpen);
        Assert.Equal(GameState.Playing, Gc.CurrentState);

        // the timer goes on to its next break, and a forced one after it ends shows and hands play back
        _w.Host.RunUntil(() => _break.IsCountingDown, 60 * 12, "the next break");
        RunToChoices();
        _break.OnQuit();
        _w.Host.RunFrames(2); // the timer's routine resumes play on its next frame
        Assert.Equal(GameState.Playing, Gc.CurrentState);
        options.ForceShowAdBreak();
        Assert.True(_break.IsCountingDown);
        // the timer does not count under the forced break, so it cannot take it over
        float elapsed = Gc.InterstitialAdElapsed;
        RunToChoices();
        _break.OnQuit();
        // A forced break hands play back at once on quitting, without the frames that the timer's
        // routine needed above.
        Assert.Equal(GameState.Playing, Gc.CurrentState);
        Assert.Equal(elapsed, Gc.InterstitialAdElapsed);
        Assert.True(Gc.IsInterstitialAdTimerRunning);
    }
}
