/*
 * Runs the game through its own start-up on a simulated advert SDK and checks the rules that
 * decide whether an advert shows, which callback its caller hears, and what reaches saved
 * preferences and analytics. LaunchHome saves player state and queues the remote settings before
 * launching, because start-up reads them. A test then makes a request through Policy,
 * WatchAndClose plays the viewer on the overlay, and the recorded SDK calls, callbacks and log
 * lines are compared. Two gates are in play, the game's own and the library's beneath it, and
 * tests tell them apart by configuring each separately.
 */
using System.Text.Json;
using Vexlar.KesmoLib.Runtime.Services;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Platform;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Startup;
using Zembrook.Tests.Foundation;
using Zembrook.Tests.Startup;
using AdManager = Zembrook.Monetisation.AdManager;
using Calendar = Zembrook.Engine.Calendar;
using KesmoLib = Vexlar.KesmoLib.Runtime.Services.KesmoLib;

namespace Zembrook.Tests.Monetisation;

/// <summary>
/// The game's advert policy after the game's own start-up, over the simulated mediation SDK: a returning player
/// on the home screen, remote advert settings from a fetch, the local clock following the manual clock.
/// </summary>
public sealed class AdPolicyTests : IDisposable
{
    private readonly StartupWorld _w = new();

    public AdPolicyTests()
    {
        // Ties the calendar to the host's real time, so running the host also moves the dates the
        // game sees. The zone is UTC, which keeps local time from depending on the machine.
        Calendar.Set(() => FoundationWorld.Now + TimeSpan.FromSeconds(_w.Host.Runtime.Time.RealtimeAsDouble), TimeZoneInfo.Utc);
        // A fixed load time and a default fill for each format make adverts arrive predictably; a
        // test that wants a failure queues it on top.
        Sdks.Adverts.FixedLoadLatency = 0.5;
        foreach (var f in Enum.GetValues<AdFormat>()) Sdks.Adverts.Loads(f).Default = AdLoadOutcome.Fill;
    }

    public void Dispose()
    {
        // This switch is static and outlives the world, so leaving it on would make rewarded
        // requests in later tests complete without an advert.
        AdManager.IsSkipRvAds = false;
        _w.Dispose();
    }

    private static AdManager Policy => AdManager.Instance!;
    /// <summary>
    /// Two types are called AdManager. Policy is the game's, which applies start levels, notices
    /// and callbacks; this is the library's, which loads adverts and keeps an interval and cooldown
    /// of its own.
    /// </summary>
    private static Vexlar.KesmoLib.Runtime.Services.AdManager Library => KesmoLib.Instance!.AdManager!;
    /// <summary>
    /// The overlay may not exist yet, which is why waits that can run before the first advert read
    /// AdvertOverlay.Existing with a null check or use Overlay with one.
    /// </summary>
    private static AdvertOverlay Overlay => AdvertOverlay.Existing!;

    /// <summary>
    /// Brings up a returning player with interstitial and rewarded adverts loaded, so a refusal in
    /// a test comes from policy and not from an empty cache. By default the first-interstitial
    /// notice counts as seen, and requests go straight to the advert.
    /// </summary>
    private void LaunchHome(string adConfig = "{\"InterstitialStartLevel\":1,\"InterstitialInterval\":59}", bool noticeSeen = true, int sessions = 3, int level = 4)
    {
        _w.SaveLevel(level);
        Prefs.SetInt(GameManager.SessionCountKey, sessions);
        if (noticeSeen) Prefs.SetInt(AdManager.HasShownFirstInterAdKey, 1);
        // Queued before the launch, so that the fetch made during start-up finds these settings.
        Sdks.Backend.RemoteConfig.Fetches.Enqueue(new FetchOutcome.Success(new Dictionary<string, string> { ["ad_config"] = adConfig }));
        _w.Launch();
        _w.Host.RunUntil(() => _w.Loading is null && _w.ActiveScene == GameScenes.Home, 1500, "home");
        _w.Host.RunUntil(() => Library.IsInterstitialAdReady && Library.IsRewardedAdReady, 1200, "adverts loaded");
    }

    private void WatchAndClose(double seconds, bool confirmSkip = false)
    {
        _w.Host.RunUntil(() => AdvertOverlay.Existing?.IsShowingFullScreen == true, 60, "advert on screen");
        // The extra 0.05 carries the viewing just past the whole second, so that a watch of 4
        // seconds is reported as exactly 4.
        _w.Host.RunSeconds(seconds + 0.05);
        Overlay.RequestClose();
        // Closing a rewarded advert before its reward is earned asks for confirmation; without
        // this the advert would stay on screen.
        if (confirmSkip) Overlay.ConfirmSkip();
        _w.Host.Step();
    }

    private string? ToastText()
    {
        // The toast gets a few frames to appear before its text is read; null means that no toast
        // popup was found.
        _w.Host.RunFrames(3);
        return PopUpManager.Instance!.GetPopUp<ToastPopUp>()?.MessageText?.Value;
    }

    /// <summary>The parameters of the analytics lines of that name, as text by name.</summary>
    private List<Dictionary<string, string>> Lines(params string[] names)
    {
        var path = Path.Combine(_w.Host.DataDirectory, EventLog.FileName);
        var found = new List<Dictionary<string, string>>();
        foreach (var line in File.Exists(path) ? File.ReadAllLines(path) : [])
        {
            using var doc = JsonDocument.Parse(line);
            if (!names.Contains(doc.RootElement.GetProperty("name").GetString())) continue;
            // The log holds lines for more than one sink, so filtering on one keeps an event from
            // being counted once per sink. Matches come back in file order, which the revenue test
            // relies on.
            if (doc.RootElement.GetProperty("sink").GetString() != BackendAnalytics.Sink) continue;
            var ps = new Dictionary<string, string>();
            // a later parameter of the same name (the game's own map) wins
            foreach (var p in doc.RootElement.GetProperty("params").EnumerateArray())
                ps[p.GetProperty("name").GetString()!] = p.GetProperty("value").ToString();
            found.Add(ps);
        }
        return found;
    }

    /// <summary>
    /// The saved level is 4, above the configured 3, yet the request is refused because no level is
    /// being played. The caller still hears a close, with 0 seconds, and the placement action must
    /// not run since nothing is shown.
    /// </summary>
    [Fact]
    public void Outside_a_level_the_interstitial_gate_needs_a_start_level_of_one()
    {
        LaunchHome("{\"InterstitialStartLevel\":3}");
        float? closed = null;
        Policy.ShowInterstitialAd(s => closed = s, () => Assert.Fail("no failure expected"), () => Assert.Fail("no placement expected"));
        Assert.Equal(0f, closed);
        Assert.Equal(0, Sdks.Adverts.CountCalls("show", AdFormat.Interstitial));
        Assert.True(_w.Log.Contains("[AdManager] Interstitial ad not ready yet."));
    }

    /// <summary>
    /// The interval is 59 seconds. After the close the gate is shut at 30 and open at 60; after a
    /// reset it is shut at 58 and open at 59.1, so a reset counts like a completed advert.
    /// </summary>
    [Fact]
    public void The_interstitial_interval_counts_from_the_last_completed_advert_or_the_reset()
    {
        LaunchHome();
        Assert.True(Policy.ShouldShowInterstitial()); // the first of the run needs no interval
        float? closed = null;
        Policy.ShowInterstitialAd(s => closed = s, null,
            () => Policy.UpdateInterstitialAdPlacement(AdLocation.WinPopUp, null, GeneralPlacement.main_gameplay, Reason.iv_complete_level));
        WatchAndClose(4);
        Assert.Equal(4f, closed);
        Assert.Equal("WinPopUp", Prefs.GetString("last_interstitial_ad_placement"));
        // The time is saved in round-trip form with seven fraction digits and an explicit zero
        // offset, so it can be read back without knowing the local zone.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}\+00:00$", Prefs.GetString("last_interstitial_ad_show_time_utc"));
        Assert.Equal("False", Sdks.Crash.Keys[CrashReporter.IsInAd]);

        _w.Host.RunSeconds(30);
        Assert.False(Policy.ShouldShowInterstitial());
        _w.Host.RunSeconds(30);
        Assert.True(Policy.ShouldShowInterstitial());
        Policy.ResetInterstitialTimer();
        _w.Host.RunSeconds(58);
        Assert.False(Policy.ShouldShowInterstitial());
        _w.Host.RunSeconds(1.1);
        Assert.True(Policy.ShouldShowInterstitial());
    }

    [Theory]
    [InlineData(-1)] // the autumn clock change, mid-advert
    [InlineData(1)]  // the spring one
    public void The_gate_and_the_reported_seconds_follow_real_time_when_the_wall_clock_jumps(int hours)
    {
        var jump = TimeSpan.Zero;
        // The lambda captures the jump variable itself, so assigning to it later moves the wall
        // clock in the middle of an advert. It is set before launch so that start-up already runs
        // on this clock.
        Calendar.Set(() => FoundationWorld.Now + TimeSpan.FromSeconds(_w.Host.Runtime.Time.RealtimeAsDouble) + jump, TimeZoneInfo.Utc);
        LaunchHome();
        float? closed = null;
        Policy.ShowInterstitialAd(s => closed = s);
        _w.Host.RunUntil(() => AdvertOverlay.Existing?.IsShowingFullScreen == true, 60, "advert on screen");
        _w.Host.RunSeconds(2);
        // By the wall clock the advert would now last an hour more or an hour less than its 4
        // seconds; the reported duration must not show it.
        jump = TimeSpan.FromHours(hours);
        _w.Host.RunSeconds(2.05);
        Overlay.RequestClose();
        _w.Host.Step();
        Assert.Equal(4f, closed);
        Assert.Equal("4", Lines("ad_closed").Last(l => l["ad_type"] == "interstitial")["duration"]);

        // the gate waits the configured 59 s of real time, and a second jump changes nothing
        _w.Host.RunSeconds(30);
        // Undoing the jump tests the gate in both directions. A clock moved forward could open a
        // wall-clock gate too early, and one moved back would keep it shut past 59 seconds.
        jump += TimeSpan.FromHours(-hours);
        _w.Host.RunSeconds(28);
        Assert.False(Policy.ShouldShowInterstitial());
        _w.Host.RunSeconds(1.1);
        Assert.True(Policy.ShouldShowInterstitial());
    }

    /// <summary>
    /// The game's interval is 0 and the library's is 30. Ten seconds after the rewarded close the
    /// game's gate is open but the library still refuses, and that late refusal must reach the
    /// caller as a failure and not as a close too.
    /// </summary>
    [Fact]
    public void The_library_interval_restarted_by_a_rewarded_close_refuses_while_the_game_gate_passes()
    {
        LaunchHome("{\"InterstitialStartLevel\":1,\"InterstitialInterval\":0}");
        Library.AdConfig!.InterstitialInterval = 30;
        Policy.ShowRewardedAd();
        WatchAndClose(5);
        _w.Host.RunSeconds(10);
        Assert.True(Policy.ShouldShowInterstitial());
        var heard = new List<string>();
        Policy.ShowInterstitialAd(s => heard.Add("closed " + s), () => heard.Add("failed"));
        Assert.Equal(["failed"], heard); // one outcome, and no advert
        Assert.Equal(0, Sdks.Adverts.CountCalls("show", AdFormat.Interstitial));
    }

    [Theory]
    [InlineData(true, false)]  // a caller with a failure action hears only the failure
    [InlineData(false, false)] // a caller without one hears the close
    [InlineData(true, true)]   // the first interstitial's notice in front changes nothing
    public void A_failed_interstitial_gives_its_caller_exactly_one_outcome(bool withFailure, bool firstEver)
    {
        LaunchHome(noticeSeen: !firstEver);
        // Queued for one show, so just this interstitial fails after loading normally; the unit
        // counts as ready when the request is made.
        Sdks.Adverts.Shows(AdFormat.Interstitial).Enqueue(AdShowOutcome.FailToDisplay);
        var heard = new List<string>();
        Policy.ShowInterstitialAd(s => heard.Add("closed " + s), withFailure ? () => heard.Add("failed") : null);
        if (firstEver)
        {
            _w.Host.RunUntil(() => PopUpManager.Instance!.IsActive<WarningAdsPopUp>(), 30, "the notice");
            // Nothing may reach the SDK while the notice is up; the show, and so its failure,
            // comes after Continue is pressed.
            Assert.DoesNotContain(Sdks.Adverts.Calls, c => c.Kind == "show");
            PopUpManager.Instance!.GetPopUp<WarningAdsPopUp>()!.ContinueButton!.Click();
        }
        _w.Host.RunSeconds(2);
        Assert.Equal([withFailure ? "failed" : "closed 0"], heard);
        Assert.True(Policy.ShouldShowInterstitial()); // a failed advert does not start the interval
    }

    /// <summary>
    /// The notice is recorded as seen when it appears, not when it is accepted. Hiding it some
    /// other way therefore uses it up: the caller hears a close of 0 seconds with no advert, and
    /// the next request shows one directly.
    /// </summary>
    [Fact]
    public void The_first_interstitial_waits_for_its_notice_and_a_notice_hidden_otherwise_still_answers_once()
    {
        LaunchHome(noticeSeen: false);
        var heard = new List<string>();
        Policy.ShowInterstitialAd(s => heard.Add("closed " + s));
        _w.Host.RunUntil(() => PopUpManager.Instance!.IsActive<WarningAdsPopUp>(), 30, "the notice");
        Assert.Equal(1, Prefs.GetInt(AdManager.HasShownFirstInterAdKey));
        PopUpManager.Instance!.HideAll();
        _w.Host.RunSeconds(1);
        Assert.Equal(["closed 0"], heard);
        Assert.False(Overlay?.IsShowingFullScreen ?? false);

        // the next request goes straight to the advert
        Policy.ShowInterstitialAd(s => heard.Add("closed " + s));
        WatchAndClose(3);
        Assert.Equal(["closed 0", "closed 3"], heard);
    }

    /// <summary>
    /// The sources are tried in order and the first that applies ends the request. The cheat
    /// completes without even asking for a placement, while a Skipit and a real advert both report
    /// one first. A refusal skips the placement and gives the toast.
    /// </summary>
    [Theory]
    [InlineData("cheat")]
    [InlineData("skipit")]
    [InlineData("advert")]
    [InlineData("none")]
    public void Rewarded_requests_take_the_first_of_cheat_skipit_advert_and_refusal(string path)
    {
        LaunchHome();
        if (path == "cheat") AdManager.IsSkipRvAds = true;
        // Two are granted and one must be left, which shows that a request spends exactly one.
        if (path == "skipit") ResourceManager.Instance!.AddResource(ItemId.Skipit, 2, AnalyticsItemId.rewarded_ad, AnalyticsItemType.reward);
        if (path == "none") Sdks.Adverts.SetReady(AdFormat.Rewarded, "sim-rewarded-1", false);
        _w.Host.RunSeconds(1.1); // the readiness poll sees the unit as it now is
        var heard = new List<string>();
        Policy.ShowRewardedAd(() => heard.Add("completed"), () => heard.Add("failed"), () =>
        {
            heard.Add("placement");
            Policy.UpdateRewardedAdPlacement(AdLocation.Shop, ItemId.Gems, GeneralPlacement.shop_screen, Reason.rv_gem_reward);
        });
        if (path == "advert") WatchAndClose(5);

        string[] expected = path switch
        {
            "cheat" => ["completed"],
            "skipit" or "advert" => ["placement", "completed"],
            _ => ["failed"],
        };
        // Without an advert the answer comes before ShowRewardedAd returns, so the callbacks can
        // be compared here with no further frames run.
        Assert.Equal(expected, heard);
        Assert.Equal(path == "advert" ? 1 : 0, Sdks.Adverts.CountCalls("show", AdFormat.Rewarded));
        if (path == "skipit")
        {
            Assert.Equal(1, ResourceManager.Instance!.GetResourceAmount(ItemId.Skipit));
            var used = Assert.Single(Lines("skipit_used"));
            Assert.Equal("Shop_gems", used["placement"]);
            Assert.Equal("rv_gem_reward", used["reason"]);
        }
        if (path == "none") Assert.Equal(AdManager.NoAdToast, ToastText());
        if (path == "advert") Assert.Equal("Shop_gems", Prefs.GetString("last_rewarded_ad_placement"));
    }

    /// <summary>
    /// Two seconds is too short to earn the reward, which takes the 5 used in the other tests; the
    /// caller gets the failure and the player the same toast as when no advert is available.
    /// </summary>
    [Fact]
    public void An_unrewarded_close_shows_the_toast_and_fails()
    {
        LaunchHome();
        var heard = new List<string>();
        Policy.ShowRewardedAd(() => heard.Add("completed"), () => heard.Add("failed"));
        WatchAndClose(2, confirmSkip: true);
        Assert.Equal(["failed"], heard);
        Assert.Equal(AdManager.NoAdToast, ToastText());
    }

    [Fact]
    public void Every_format_pays_into_analytics_and_the_value_events_with_its_own_placement()
    {
        LaunchHome("{\"InterstitialStartLevel\":1,\"InterstitialInterval\":0,\"IsAppOpenAdEnabled\":true,\"AppOpenStartLevel\":1,\"AppOpenMinSession\":1}");
        WatchAndClose(3); // the app-open advert of the loading screen
        var context = UserData.Instance.AnalyticContext;
        // Set after the loading advert, so the first revenue record carries other level values.
        // That is why it is checked separately below on its first three fields.
        context.CurrentLevel = 7;
        context.CurrentPlayMode = "DestroyMap";

        Policy.ShowRewardedAd(null, null, () => Policy.UpdateRewardedAdPlacement(AdLocation.WinPopUp, "DoubleReward", GeneralPlacement.main_gameplay, Reason.rv_booster));
        WatchAndClose(5);
        Policy.ShowInterstitialAd(null, null, () => Policy.UpdateInterstitialAdPlacement(AdLocation.LosePopUp, null, GeneralPlacement.main_gameplay, Reason.iv_fail_level));
        WatchAndClose(3);
        // a banner impression between a rewarded placement and its revenue takes over the general placement
        Policy.UpdateRewardedAdPlacement(AdLocation.Skin, "UnlockRandomSkin", GeneralPlacement.home_screen, Reason.rv_skin);
        Policy.ShowBannerAd();
        _w.Host.RunUntil(() => Overlay.IsBannerShowing, 120, "banner");
        _w.Host.RunUntil(() => Library.IsRewardedAdReady, 600, "rewarded again");
        // Requested without a placement action, so the values left by the banner stay in force.
        // The location keeps the skin unlock, but the record shows main_gameplay and an empty
        // reason in place of home_screen and rv_skin.
        Policy.ShowRewardedAd();
        WatchAndClose(5);
        Policy.HideBannerAd();
        // Lets the library's app-open cooldown run out after the previous advert; without the wait
        // the direct request could be refused.
        _w.Host.RunSeconds(11);
        _w.Host.RunUntil(() => Library.IsAppOpenAdReady, 600, "app-open ready");
        Assert.True(Policy.TryShowAppOpenAd("app_resumed"));
        WatchAndClose(3);

        var records = Lines("ad_revenue_sdk", "ad_revenue_addition");
        string[] Row(Dictionary<string, string> r) =>
            [r["ad_format"], r["location"], r["placement"], r["reason"], r["mediation_type"], r["level"], r["level_mode"], r["play_mode"]];
        // The location joins the place and the item with an underscore, or is the place alone when
        // the item is null, as for LosePopUp. The order is that of the adverts shown, and the play
        // mode set above fills both mode columns.
        Assert.Equal(
        [
            ["REWARDED", "WinPopUp_DoubleReward", "main_gameplay", "rv_booster", "MAX", "7", "DestroyMap", "DestroyMap"],
            ["INTER", "LosePopUp", "main_gameplay", "iv_fail_level", "MAX", "7", "DestroyMap", "DestroyMap"],
            ["BANNER", "Gameplay", "main_gameplay", "", "MAX", "7", "DestroyMap", "DestroyMap"],
            ["REWARDED", "Skin_UnlockRandomSkin", "main_gameplay", "", "MAX", "7", "DestroyMap", "DestroyMap"],
            ["APPOPEN", "app_resumed", "home_screen", "", "MAX", "7", "DestroyMap", "DestroyMap"],
        ], records.Skip(1).Select(Row).ToArray());
        Assert.Equal(["APPOPEN", "loading", "home_screen"], Row(records[0]).Take(3));
        Assert.All(records, r =>
        {
            Assert.StartsWith("SimNet", r["ad_network"]);
            Assert.StartsWith("sim-", r["AdUnitIdentifier"]);
        });
        foreach (var type in new[] { "RewardedAd", "Interstitial", "Banner", "AppOpen" })
            Assert.True(_w.Log.Contains("[WickerBidding] OnAdRevenueEarned type=" + type + " revenueUsd="), type);
        // The placement in memory falls back to resume once the advert closes, while the saved
        // preference keeps the one last shown.
        Assert.Equal("resume", Policy.LastAppOpenPlacement);
        Assert.Equal("app_resumed", Prefs.GetString("last_app_open_ad_placement"));
        // Two app-open adverts, at loading and on resume, give one show and one close line each.
        Assert.Equal(4, Lines("ad_show", "ad_closed").Count(l => l["ad_type"] == "app_open"));
    }

    /// <summary>
    /// Level 6 and session count 3 clear the configured minimums of 5 and 2. The launch is written
    /// out here because the advert has to be caught while loading is still under way, which
    /// LaunchHome would run past.
    /// </summary>
    [Fact]
    public void A_returning_player_sees_the_app_open_advert_at_loading_and_after_a_long_enough_absence()
    {
        _w.SaveLevel(6);
        Prefs.SetInt(GameManager.SessionCountKey, 3);
        Sdks.Backend.RemoteConfig.Fetches.Enqueue(new FetchOutcome.Success(new Dictionary<string, string>
        {
            ["ad_config"] = "{\"IsAppOpenAdEnabled\":true,\"AppOpenStartLevel\":5,\"AppOpenMinSession\":2}",
        }));
        _w.Launch();
        _w.Host.RunUntil(() => AdvertOverlay.Existing?.ShowingFormat == AdFormat.AppOpen, 1500, "the app-open advert during loading");
        Assert.Equal("loading", Policy.LastAppOpenPlacement);
        // The preference is read one step after the advert appears, whereas the placement in
        // memory is already set when it does.
        _w.Host.Step();
        Assert.Equal("loading", Prefs.GetString("last_app_open_ad_placement"));
        WatchAndClose(3);
        Assert.Equal("resume", Policy.LastAppOpenPlacement);
        _w.Host.RunUntil(() => _w.Loading is null, 1500, "loading done");
        _w.Host.RunUntil(() => Library.IsAppOpenAdReady, 600, "the next app-open advert");

        // a short absence: the library's cooldown holds the advert back
        _w.Host.Runtime.SetApplicationPaused(true);
        _w.Host.RunSeconds(3);
        _w.Host.Runtime.SetApplicationPaused(false);
        _w.Host.RunFrames(2);
        Assert.False(Overlay.IsShowingFullScreen);
        Assert.True(_w.Log.Contains("[AOA] backgrounded — resume gate updated. "));

        // a long one shows it, with the resume placement
        _w.Host.Runtime.SetApplicationPaused(true);
        // Eleven seconds away outlasts the cooldown that the 3 second absence did not, and the
        // advert must be up within two frames of the return.
        _w.Host.RunSeconds(11);
        _w.Host.Runtime.SetApplicationPaused(false);
        _w.Host.RunFrames(2);
        Assert.Equal(AdFormat.AppOpen, Overlay.ShowingFormat);
        Assert.Equal("app_resumed", Policy.LastAppOpenPlacement);
        Assert.True(Library.AdConfig!.IsAppOpenAdEnabled);
    }

    /// <summary>
    /// No level is saved, so this new player goes straight into the first level, with the
    /// first-interstitial notice still to come. The ad break reward is represented by setting its
    /// flag on the controller.
    /// </summary>
    [Fact]
    public void In_a_level_the_first_interstitial_pauses_behind_its_notice_and_the_ad_break_reward_skips_adverts()
    {
        Sdks.Backend.RemoteConfig.Fetches.Enqueue(new FetchOutcome.Success(new Dictionary<string, string>
        {
            ["ad_config"] = "{\"InterstitialStartLevel\":1,\"BannerStartLevel\":1}",
        }));
        _w.Launch();
        _w.Host.RunUntil(() => GameplayController.Instance is { CurrentState: GameState.Waiting or GameState.Playing } && _w.Loading is null, 1500, "the first level");
        var gc = GameplayController.Instance!;
        var popups = PopUpManager.Instance!;
        // An opening overlay may or may not stand in front of play, so the wait accepts either
        // state and the hide below does nothing when the overlay is absent.
        _w.Host.RunUntil(() => gc.CurrentState == GameState.Playing || popups.IsActive<FigureEightPopup>(), 120, "the opening overlay");
        popups.GetPopUp<FigureEightPopup>()?.Hide();
        _w.Host.RunUntil(() => gc.CurrentState == GameState.Playing && Library.IsInterstitialAdReady, 1200, "play with an advert loaded");
        _w.Host.RunUntil(() => Overlay?.IsBannerShowing == true, 300, "the level's banner");
        Assert.Equal("Gameplay", Prefs.GetString("last_banner_ad_placement"));

        gc.SkipAdsForCurrentLevel = true;
        Assert.False(Policy.ShouldShowInterstitial());
        gc.SkipAdsForCurrentLevel = false;
        Assert.True(Policy.ShouldShowInterstitial());

        var heard = new List<string>();
        var before = gc.AdDuration;
        Policy.ShowInterstitialAd(s => heard.Add("closed " + s + " " + gc.CurrentState), () => heard.Add("failed"));
        _w.Host.RunUntil(() => popups.IsActive<WarningAdsPopUp>(), 30, "the notice");
        Assert.Equal(GameState.Paused, gc.CurrentState);
        popups.GetPopUp<WarningAdsPopUp>()!.ContinueButton!.Click();
        WatchAndClose(4);
        _w.Host.RunFrames(2);
        Assert.Equal(["closed 4 Playing"], heard); // resumed before the caller hears of it
        // The lower bound is the 4 seconds watched; the upper one leaves room for the notice and
        // the frames around it, since play is paused for those as well.
        Assert.InRange(gc.AdDuration - before, 4f, 8f);
    }

    /// <summary>
    /// An interstitial shown during play resumes the level when it closes, as the test above
    /// expects. Here the ad break had already paused the level, so the close must leave it paused
    /// until the reward is claimed; otherwise the level's time would drain behind the popup.
    /// </summary>
    [Fact]
    public void The_first_interstitial_ever_taken_through_an_ad_break_claim_leaves_the_countdown_still_under_the_reward_popup()
    {
        LaunchHome("{\"InterstitialStartLevel\":3,\"AdBreakInterval\":30}", noticeSeen: false, level: 3);
        SceneController.Instance!.LoadToGameplay();
        _w.Host.RunUntil(() => GameplayController.Instance is { CurrentState: GameState.Waiting or GameState.Playing } gc && gc.AdBreakPopUp is not null, 1500, "level 3");
        var gc = GameplayController.Instance!;
        var popups = PopUpManager.Instance!;
        _w.Host.RunUntil(() => gc.CurrentState == GameState.Playing || popups.IsActive<FigureEightPopup>(), 600, "the opening overlay");
        popups.GetPopUp<FigureEightPopup>()?.Hide();
        var adBreak = Assert.IsType<AdBreakPopUp>(gc.AdBreakPopUp);
        // The break opens by itself from the level's timer, so the whole path from countdown to
        // claim runs as it does in play.
        _w.Host.RunUntil(() => adBreak.AreChoicesShown, 60 * 60, "the ad break's choices");
        _w.Host.RunSeconds(0.5);
        // Waits for a loaded advert before claiming, so the claim leads to the notice and not to a
        // failure for want of an advert.
        _w.Host.RunUntil(() => Library.IsInterstitialAdReady, 1200, "an interstitial loaded");

        adBreak.OnClaim();
        _w.Host.RunUntil(() => popups.IsActive<WarningAdsPopUp>(), 60, "the notice before the first interstitial");
        popups.GetPopUp<WarningAdsPopUp>()!.ContinueButton!.Click();
        WatchAndClose(4);
        _w.Host.RunUntil(() => popups.IsActive<ReceiveRewardPopup>(), 120, "the reward popup");
        Assert.Equal(1, Prefs.GetInt(AdManager.HasShownFirstInterAdKey, 0));

        // the level stays paused under the reward popup: the countdown does not move
        Assert.Equal(GameState.Paused, gc.CurrentState);
        // Exact equality over 5 seconds is intended: any resumed frame would lower the value. The
        // last check, a second after play returns, shows that the countdown does move again.
        float remaining = gc.RemainingTime;
        _w.Host.RunSeconds(5);
        Assert.Equal(remaining, gc.RemainingTime);
        Assert.Equal(GameState.Paused, gc.CurrentState);

        // claiming ends the break, which hands the level back
        popups.GetPopUp<ReceiveRewardPopup>()!._claimButton!.OnClick.Invoke();
        _w.Host.RunUntil(() => gc.CurrentState == GameState.Playing, 300, "play again");
        Assert.False(gc.IsAdBreakOpen);
        _w.Host.RunSeconds(1);
        Assert.True(gc.RemainingTime < remaining);
    }
}
