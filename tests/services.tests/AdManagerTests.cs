/*
 * Drives the ad manager frame by frame on a simulated host, against an advert SDK that records
 * each load and show call with its real time. The constructor makes the formats fill after half a
 * second; a test may then change outcomes or latency, and has to do so before Start when the first
 * loads depend on it. Start brings the services up and returns once the SDK is ready. From there a
 * test lets host time pass, asks for adverts, ends them with WatchAndClose, and checks the
 * recorded calls, the log or the callback answers.
 */
using Vexlar.KesmoLib.Runtime.Services;
using Vexlar.KesmoLib.Runtime.Services.Internal;
using Zembrook.Engine;
using Zembrook.Platform;
using Calendar = Zembrook.Engine.Calendar;
using Screen = Zembrook.Engine.Ui.Screen;

namespace Vexlar.KesmoLib.Tests;

/// <summary>The library's ad manager over the simulated mediation SDK; the local clock follows the manual clock.</summary>
public sealed class AdManagerTests : IDisposable
{
    /// <summary>
    /// Built by the field initialiser, so the host already exists when the constructor body ties
    /// the calendar to its clock. xUnit creates a new instance for each test case, so no case
    /// inherits another's world.
    /// </summary>
    private readonly ServicesWorld _w = new();

    public AdManagerTests()
    {
        // The delegate reads the host's clock at each call, so running the host for 30 s also
        // moves local time by 30 s. UTC keeps daylight saving out of the results.
        Calendar.Set(() => ServicesWorld.Now + TimeSpan.FromSeconds(_w.Host.Runtime.Time.RealtimeAsDouble), TimeZoneInfo.Utc);
        // Tests that measure retry gaps set this to 0, because a load that takes time would be
        // added to the gap.
        Sdks.Adverts.FixedLoadLatency = 0.5;
        foreach (var f in Enum.GetValues<AdFormat>()) Sdks.Adverts.Loads(f).Default = AdLoadOutcome.Fill;
    }

    public void Dispose() => _w.Dispose();

    private static AdvertSdk Sdk => Sdks.Adverts;
    /// <summary>
    /// The null-forgiving mark holds only once an overlay has been created. Waits that may run
    /// earlier go through AdvertOverlay.Existing with a null check instead.
    /// </summary>
    private static AdvertOverlay Overlay => AdvertOverlay.Existing!;

    /// <summary>
    /// Configure comes before Initialize, and AdManager is read only after both. On return the SDK
    /// is ready, but an advert need not be, so tests that show one wait for its ready flag first.
    /// </summary>
    private AdManager Start(AdConfig config)
    {
        // The name is partly qualified because plain KesmoLib would bind to the enclosing
        // namespace Vexlar.KesmoLib, not to the component.
        var root = new GameObject("Services").AddComponent<Runtime.Services.KesmoLib>();
        root.Configure(new MMPConfig(), config);
        root.Initialize(null);
        _w.Host.RunUntil(() => root.AdManager!.IsSdkReady, 30, "SDK ready");
        return root.AdManager!;
    }

    /// <summary>
    /// The order of the ids matters: a unit's position decides its first delay, its retry limit and
    /// whether it is the primary one.
    /// </summary>
    private static AdConfig Interstitials(params string[] ids) => new() { IsInterstitialAdEnabled = true, InterstitialAdIds = [.. ids] };

    /// <summary>
    /// Gives each format a single unit. Tests pass an interval of 0 when the wait between
    /// interstitials must not be the reason for a refusal.
    /// </summary>
    private static AdConfig All(int interval = 30) => new()
    {
        IsAppOpenAdEnabled = true, AppOpenAdIds = ["aoa"],
        IsBannerAdEnabled = true, BannerAdIds = ["banner"],
        IsInterstitialAdEnabled = true, InterstitialAdIds = ["inter"],
        IsRewardedAdEnabled = true, RewardedAdIds = ["rv"],
        InterstitialInterval = interval,
    };

    private double Now => _w.Host.Runtime.Time.RealtimeAsDouble;

    /// <summary>
    /// Gives the seconds from the given moment to each recorded load of one unit, in the order the
    /// calls were made. The moment must be read from the same host clock, as Now does.
    /// </summary>
    private double[] LoadTimes(AdFormat format, string id, double since)
        => Sdk.Calls.Where(c => c.Kind == "load" && c.Format == format && c.AdUnitId == id).Select(c => c.RealTime - since).ToArray();

    /// <summary>
    /// Pairs each time with its successor, so n times give n - 1 gaps: [2, 6, 12] becomes [4, 6].
    /// With one time or none the result is empty.
    /// </summary>
    private static double[] Gaps(double[] times) => times.Zip(times.Skip(1), (a, b) => b - a).ToArray();

    /// <summary>Runs until the overlay shows, lets it run for the given seconds and closes it.</summary>
    private void WatchAndClose(double seconds, bool confirmSkip = false)
    {
        _w.Host.RunUntil(() => AdvertOverlay.Existing?.IsShowingFullScreen == true, 30, "advert on screen");
        // The extra 0.05 s puts the watched time just past the whole second: asking for 6 runs
        // 6.05 s, which the close callbacks are expected to report as 6.
        _w.Host.RunSeconds(seconds + 0.05);
        Overlay.RequestClose();
        // Needed when a rewarded advert is closed before its reward: the close request then only
        // raises a question, and the advert stays until the skip is confirmed.
        if (confirmSkip) Overlay.ConfirmSkip();
        _w.Host.Step();
    }

    /// <summary>
    /// Checks the table by position first: delays of 0 and 10 s, then 30 s more for each further
    /// unit, and a limit of -1 for the two units that are not dropped after a number of failures.
    /// The second half shows that the delays count from the moment the SDK is ready.
    /// </summary>
    [Fact]
    public void Units_take_their_rows_and_their_first_loads_wait_for_the_units_before_them()
    {
        var units = AdManager.CreateUnits(["a", "b", "c", "d", "e"]);
        Assert.Equal([0f, 10f, 40f, 70f, 100f], units.Select(u => u.TimeBeforeLoad));
        Assert.Equal([true, false, false, false, false], units.Select(u => u.IsPrimary));
        Assert.Equal([-1, -1, 3, 3, 3], units.Select(u => u.MaxReloadAttempts));
        Assert.Equal([false, false, true, true, true], units.Select(u => u.IsDelayConstant));

        // A load that never answers cannot fail and be retried, so each unit has exactly one load
        // for Assert.Single to find.
        Sdk.Loads(AdFormat.Interstitial).Default = AdLoadOutcome.Never;
        Start(Interstitials("a", "b", "c", "d"));
        var ready = Now;
        // Long enough for the fourth unit, whose first load is due at 70 s.
        _w.Host.RunSeconds(75);
        var first = new[] { "a", "b", "c", "d" }.Select(id => Assert.Single(LoadTimes(AdFormat.Interstitial, id, ready))).ToArray();
        Assert.Equal([0.0, 10.0, 40.0, 70.0], first.Select(t => Math.Round(t)));
    }

    [Fact]
    public void Failing_units_back_off_and_the_third_unit_is_dropped_at_its_third_failure()
    {
        // A retry can only start on a frame, so the frame length sets how late it may be. The
        // checks below allow 0.15 s, three such frames.
        _w.Host.FrameSeconds = 0.05;
        Sdk.FixedLoadLatency = 0;
        Sdk.Loads(AdFormat.Interstitial).Default = AdLoadOutcome.NoFill;
        var ads = Start(Interstitials("a", "b", "c"));
        var ready = Now;
        // The 34 gaps checked below add up to 2 + 4 + ... + 64 = 1056 s plus twice 64 s, 1184 s in
        // all, so 1300 s covers them.
        _w.Host.RunSeconds(1300);

        // the first unit retries after 2, 4, 6 ... s up to 64 s, for ever
        var expected = Enumerable.Range(1, 32).Select(n => 2.0 * n).Concat([64.0, 64.0]).ToArray();
        // Take cuts off any gap beyond the expected ones. The length check that follows catches a
        // series that stopped early, which the loop would otherwise meet as an index error.
        var gaps = Gaps(LoadTimes(AdFormat.Interstitial, "a", ready)).Take(expected.Length).ToArray();
        Assert.Equal(expected.Length, gaps.Length);
        for (int i = 0; i < expected.Length; i++) Assert.InRange(gaps[i], expected[i] - 0.01, expected[i] + 0.15);

        // the third retries after 30 s twice and is gone after its third failure
        Assert.Equal([40.0, 70.0, 100.0], LoadTimes(AdFormat.Interstitial, "c", ready).Select(t => Math.Round(t)));
        Assert.DoesNotContain(ads.InterstitialUnits!, u => u.AdUnitId == "c");
        Assert.True(_w.Log.Contains("KesmoLib::AdManager -> [MAU] IS load failed: id=c — removed after 3 attempts", LogLevel.Error));
        Assert.True(_w.Log.Contains("KesmoLib::AdManager -> [MAU] IS load failed: id=c attempt=2 retryIn=30s", LogLevel.Error));
    }

    [Theory]
    [InlineData(false, "a")] // only the primary unit is ever shown
    [InlineData(true, "b")]  // with several units the best-paying ready one
    public void The_shown_unit_is_the_primary_or_the_best_paying(bool multiple, string shown)
    {
        // The second unit pays more, so position and revenue point to different units and the two
        // cases can be told apart.
        Sdk.RevenueByUnit["a"] = 0.1;
        Sdk.RevenueByUnit["b"] = 0.5;
        var ads = Start(Interstitials("a", "b"));
        // Set after Start, so the switch is read at show time or later than start-up.
        ads.IsMultipleAdUnitsEnabled = multiple;
        // The second unit does not begin to load until 10 s after the first. Showing earlier would
        // leave only one candidate and prove nothing about the choice.
        _w.Host.RunUntil(() => ads.InterstitialUnits!.All(u => u.IsReady), 20 * 60, "both ready");
        // The list is in this order in both cases. When the switch is off the unit shown is still
        // a, so the primary unit is not simply the first in the list.
        Assert.Equal(["b", "a"], ads.InterstitialUnits!.Select(u => u.AdUnitId)); // sorted by revenue
        ads.ShowInterstitialAd(null);
        Assert.Equal(shown, Sdk.Calls.Last(c => c.Kind == "show").AdUnitId);
    }

    /// <summary>
    /// The timeline runs from the rewarded close: 20 s later an interstitial is refused, and after
    /// 10 s more the 30 s interval is over and it is shown. Both formats must be loaded beforehand,
    /// or a refusal could come from a missing advert.
    /// </summary>
    [Fact]
    public void A_rewarded_close_restarts_the_interstitial_interval_and_close_callbacks_report_the_seconds()
    {
        var ads = Start(All(interval: 30));
        _w.Host.RunUntil(() => ads.IsRewardedAdReady && ads.IsInterstitialAdReady, 600, "both formats ready");

        (bool, int)? rewarded = null;
        ads.ShowRewardedAd((done, s) => rewarded = (done, s));
        WatchAndClose(6);
        Assert.Equal((true, 6), rewarded);

        _w.Host.RunSeconds(20);
        (bool, int)? early = null;
        ads.ShowInterstitialAd((done, s) => early = (done, s));
        // Checked without stepping a frame: a refusal answers inside the call itself, and the next
        // line confirms that nothing was sent to the SDK.
        Assert.Equal((false, 0), early);
        Assert.Equal(0, Sdk.CountCalls("show", AdFormat.Interstitial));

        _w.Host.RunSeconds(10);
        (bool, int)? shown = null;
        ads.ShowInterstitialAd((done, s) => shown = (done, s));
        // Longer than a minute on purpose of the check: a result taken from the seconds part of a
        // time span would be 15, not 75.
        WatchAndClose(75);
        Assert.Equal((true, 75), shown);

        // an unrewarded close reports nothing watched, whatever its length
        _w.Host.RunUntil(() => ads.IsRewardedAdReady, 600, "rewarded reloaded");
        (bool, int)? skipped = null;
        ads.ShowRewardedAd((done, s) => skipped = (done, s));
        // Two seconds is short of the five-second reward, so the close has to be confirmed. The
        // callback then reports 0, not 2.
        WatchAndClose(2, confirmSkip: true);
        Assert.Equal((false, 0), skipped);
    }

    [Theory]
    // the wall clock jumps an hour back (autumn) or forward (spring) while an advert is on screen, or after it closed
    [InlineData(-1, true)]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    [InlineData(1, false)]
    public void Advert_seconds_and_the_interval_follow_real_time_when_the_wall_clock_jumps(int hours, bool duringAdvert)
    {
        var jump = TimeSpan.Zero;
        // Replaces the constructor's calendar with one that adds the jump. The lambda captures the
        // variable, not its value, so a later assignment moves the wall clock at once while the
        // host's real time runs on.
        Calendar.Set(() => ServicesWorld.Now + TimeSpan.FromSeconds(_w.Host.Runtime.Time.RealtimeAsDouble) + jump, TimeZoneInfo.Utc);
        var ads = Start(All(interval: 30));
        _w.Host.RunUntil(() => ads.IsRewardedAdReady && ads.IsInterstitialAdReady, 600, "both formats ready");

        (bool, int)? shown = null;
        ads.ShowInterstitialAd((done, s) => shown = (done, s));
        _w.Host.RunUntil(() => AdvertOverlay.Existing?.IsShowingFullScreen == true, 30, "advert on screen");
        _w.Host.RunSeconds(2);
        if (duringAdvert) jump = TimeSpan.FromHours(hours);
        // Together with the 2 s before the jump this makes 5.05 s, reported as 5. Measured by the
        // wall clock, an hour forward would give about 3605.
        _w.Host.RunSeconds(3.05);
        Overlay.RequestClose();
        _w.Host.Step();
        Assert.Equal((true, 5), shown);
        if (!duringAdvert) jump = TimeSpan.FromHours(hours);

        // the interval counts 30 s of real time from the close, whichever way the clock went
        _w.Host.RunSeconds(29);
        (bool, int)? early = null;
        ads.ShowInterstitialAd((done, s) => early = (done, s));
        // At 29 s the request is still refused. An hour forward on the wall clock would have ended
        // the interval already.
        Assert.Equal((false, 0), early);
        // Brings the time since the close to 30.2 s, past the interval. With the clock an hour
        // back, a wall-clock interval would still be running.
        _w.Host.RunSeconds(1.2);
        _w.Host.RunUntil(() => ads.IsInterstitialAdReady, 600, "interstitial reloaded");
        // One interstitial has been shown already, so the check counts the increase and not the
        // total.
        int shows = Sdk.CountCalls("show", AdFormat.Interstitial);
        ads.ShowInterstitialAd(null);
        Assert.Equal(shows + 1, Sdk.CountCalls("show", AdFormat.Interstitial));
        WatchAndClose(5);

        // a rewarded advert watched across a jump reports the seconds watched
        _w.Host.RunUntil(() => ads.IsRewardedAdReady, 600, "rewarded ready");
        (bool, int)? rewarded = null;
        ads.ShowRewardedAd((done, s) => rewarded = (done, s));
        _w.Host.RunUntil(() => AdvertOverlay.Existing?.IsShowingFullScreen == true, 30, "rewarded on screen");
        // Undoes the first jump, so the clock now moves the opposite way and each case covers both
        // directions.
        jump += TimeSpan.FromHours(-hours);
        _w.Host.RunSeconds(6.05);
        Overlay.RequestClose();
        _w.Host.Step();
        Assert.Equal((true, 6), rewarded);
    }

    /// <summary>
    /// With an interval of 0 the second request is refused because of the advert on screen. Its
    /// callback hears False at once, and the first callback still waits for its own close; the
    /// order of the list proves both.
    /// </summary>
    [Fact]
    public void A_refused_request_leaves_the_callback_of_the_advert_on_screen_alone()
    {
        var ads = Start(All(interval: 0));
        _w.Host.RunUntil(() => ads.IsInterstitialAdReady, 600);
        var heard = new List<string>();
        ads.ShowInterstitialAd((done, _) => heard.Add("first " + done));
        _w.Host.RunFrames(2);
        ads.ShowInterstitialAd((done, _) => heard.Add("second " + done));
        WatchAndClose(4);
        Assert.Equal(["second False", "first True"], heard);
    }

    /// <summary>
    /// The answer is checked before any frame runs, so a caller waiting for the callback is not
    /// left hanging when the format is off.
    /// </summary>
    [Fact]
    public void A_rewarded_request_with_the_format_off_logs_and_still_answers()
    {
        var ads = Start(new AdConfig { IsInterstitialAdEnabled = true, InterstitialAdIds = ["i"] });
        (bool, int)? answer = null;
        ads.ShowRewardedAd((done, s) => answer = (done, s));
        Assert.Equal((false, 0), answer);
        Assert.True(_w.Log.Contains("KesmoLib::AdManager -> Rewarded ad is disabled", LogLevel.Error));
        Assert.False(ads.IsRewardedAdReady);
    }

    [Fact]
    public void App_open_loads_back_off_exponentially_and_a_success_resets_the_series()
    {
        _w.Host.FrameSeconds = 0.05;
        Sdk.FixedLoadLatency = 0;
        Sdk.Loads(AdFormat.AppOpen).Default = AdLoadOutcome.NoFill;
        var ads = Start(new AdConfig { IsAppOpenAdEnabled = true, AppOpenAdIds = ["aoa"] });
        var ready = Now;
        // The seven gaps add up to 190 s, and the extra second absorbs lateness from frames. The
        // next retry would be due another 64 s on, so exactly eight loads and seven gaps are
        // recorded.
        _w.Host.RunSeconds(2 + 4 + 8 + 16 + 32 + 64 + 64 + 1);
        var gaps = Gaps(LoadTimes(AdFormat.AppOpen, "aoa", ready));
        double[] expected = [2, 4, 8, 16, 32, 64, 64];
        Assert.Equal(expected.Length, gaps.Length);
        for (int i = 0; i < expected.Length; i++) Assert.InRange(gaps[i], expected[i] - 0.01, expected[i] + 0.15);

        Sdk.Loads(AdFormat.AppOpen).Default = AdLoadOutcome.Fill;
        _w.Host.RunUntil(() => ads.IsAppOpenAdReady, 70 * 20, "app-open loaded");
        // The successful load has set the attempt counter back to zero and cleared the in-flight
        // flag.
        Assert.Equal(0, ads.AppOpenRetryAttempt);
        Assert.False(ads.IsAppOpenLoadInFlight);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("pause")]
    public void App_open_adverts_wait_ten_seconds_after_a_close_or_a_pause(string cause)
    {
        var ads = Start(new AdConfig { IsAppOpenAdEnabled = true, AppOpenAdIds = ["aoa"] });
        _w.Host.RunUntil(() => ads.IsAppOpenAdReady, 600, "app-open loaded");
        if (cause == "close")
        {
            ads.ShowAppOpenAd();
            WatchAndClose(3);
        }
        else
        {
            _w.Host.Runtime.SetApplicationPaused(true);
            // Resumes without a frame in between, so the wait is caused by the pause event itself
            // and not by time spent paused.
            _w.Host.Runtime.SetApplicationPaused(false);
        }
        var from = Now;
        // A shown advert is used up, so after a close a new one must load first. Otherwise the
        // refusal below could come from having nothing to show.
        _w.Host.RunUntil(() => ads.IsAppOpenAdReady, 600, "ready again");
        var shows = Sdk.CountCalls("show", AdFormat.AppOpen);
        // Runs up to 9 s after the cause, less the time the reload took: if that was 0.5 s, it
        // runs 8.5 s. The later 1.1 s then reaches 10.1 s, just past the wait.
        _w.Host.RunSeconds(9 - (Now - from));
        ads.ShowAppOpenAd();
        Assert.Equal(shows, Sdk.CountCalls("show", AdFormat.AppOpen));
        _w.Host.RunSeconds(1.1);
        ads.ShowAppOpenAd();
        Assert.Equal(shows + 1, Sdk.CountCalls("show", AdFormat.AppOpen));
    }

    [Fact]
    public void App_open_adverts_wait_two_seconds_of_game_time_after_an_interstitial_request()
    {
        var ads = Start(All(interval: 0));
        _w.Host.RunUntil(() => ads.IsAppOpenAdReady && ads.IsInterstitialAdReady, 600);
        ads.ShowInterstitialAd(null);
        // At 1.5 s the app-open advert is refused, and 0.6 s later, at 2.1 s, the flag allows it.
        // The interstitial is not closed in this test, so the flag follows the time since the
        // request.
        _w.Host.RunSeconds(1.5);
        ads.ShowAppOpenAd();
        Assert.Equal(0, Sdk.CountCalls("show", AdFormat.AppOpen));
        Assert.False(ads.IsAppOpenAdAllowedToShow);
        _w.Host.RunSeconds(0.6);
        Assert.True(ads.IsAppOpenAdAllowedToShow);
    }

    [Fact]
    public void An_app_open_load_that_cannot_be_sent_leaves_no_load_in_flight()
    {
        // Kept in a variable because the test changes it after Start, and the manager is expected
        // to act on the change.
        var config = new AdConfig { IsAppOpenAdEnabled = true, AppOpenAdIds = ["aoa"] };
        var ads = Start(config);
        _w.Host.RunUntil(() => ads.IsAppOpenAdReady, 600, "app-open loaded");
        ads.ShowAppOpenAd();
        config.IsAppOpenAdEnabled = false; // the game switches app-open off while one is on screen
        WatchAndClose(3);
        _w.Host.RunSeconds(1);
        // Only the first load was sent: the close did not lead to another while the format was
        // off. The in-flight flag must be clear as well, or a load that never left would look as
        // if it were still coming.
        Assert.Equal(1, Sdk.CountCalls("load", AdFormat.AppOpen));
        Assert.False(ads.IsAppOpenLoadInFlight);

        config.IsAppOpenAdEnabled = true;
        // Adds to the second already run, which takes the request past the ten-second wait after a
        // close.
        _w.Host.RunSeconds(10);
        ads.ShowAppOpenAd(); // none ready: it loads one
        Assert.Equal(2, Sdk.CountCalls("load", AdFormat.AppOpen));
    }

    /// <summary>
    /// Builds the root by hand because the events handler must be registered before Initialize,
    /// which Start does not allow for. Four impressions give five entries, since the interstitial
    /// reaches both the general callback and its own.
    /// </summary>
    [Fact]
    public void Paid_impressions_reach_attribution_first_then_every_callback_in_order()
    {
        var root = new GameObject("Services").AddComponent<Runtime.Services.KesmoLib>();
        var seen = new List<(string Who, AdImpressionData Data, int AttributionLines)>();
        // Counts the attribution lines written so far, and each callback calls it when it runs,
        // which fixes the order of events. The closing quote in the pattern keeps out names that
        // merely begin with ad_revenue.
        int AttributionLines() => _w.AnalyticsLines().Count(l => l.Contains("\"ad_revenue\""));
        root.RegisterAdEventsHandler(() =>
        {
            root.AdManager!.RegisterAdRevenuePaidEvent(AdType.None, d => seen.Add(("all", d, AttributionLines())));
            root.AdManager.RegisterAdRevenuePaidEvent(AdType.Interstitial, d => seen.Add(("inter", d, AttributionLines())));
        });
        root.Configure(new MMPConfig(), All(interval: 0));
        root.Initialize(null);
        var ads = root.AdManager!;
        _w.Host.RunUntil(() => ads.IsInterstitialAdReady && ads.IsRewardedAdReady && ads.IsAppOpenAdReady, 600);
        ads.ShowBannerAd();
        _w.Host.Step();
        ads.ShowInterstitialAd(null);
        WatchAndClose(3);
        ads.ShowRewardedAd(null);
        WatchAndClose(5);
        // Passes the ten-second wait that the rewarded close imposes on app-open adverts.
        _w.Host.RunSeconds(11);
        ads.ShowAppOpenAd();
        WatchAndClose(3);

        Assert.Equal(["BANNER", "INTER", "INTER", "REWARDED", "APPOPEN"], seen.Select(s => s.Data.AdFormat));
        Assert.Equal(["all", "all", "inter", "all", "all"], seen.Select(s => s.Who));
        // Both callbacks receive the same instance, so a change made by one would be seen by the
        // next.
        Assert.Same(seen[1].Data, seen[2].Data);
        Assert.All(seen, s =>
        {
            Assert.Equal("AppLovin", s.Data.AdPlatform);
            Assert.Equal("USD", s.Data.Currency);
            Assert.Equal("", s.Data.InstanceId);
            Assert.StartsWith("SimNet", s.Data.AdSource);
            Assert.Equal("estimated", s.Data.Precision);
        });
        // each record had been reported to attribution before the first callback heard of it
        Assert.Equal([1, 2, 2, 3, 4], seen.Select(s => s.AttributionLines));
    }

    /// <summary>
    /// Empty and null unit ids must not reach the SDK, hence the empty call list. In the second
    /// part half the window width gives half the density, 1.5, and 50 dp × 1.5 = 75 pixels.
    /// </summary>
    [Fact]
    public void The_adapter_ignores_empty_ids_and_measures_the_banner_in_pixels()
    {
        var service = new AppLovinAdService();
        service.LoadBannerAd("");
        service.LoadInterstitialAd("");
        service.ShowRewardedAd(null!);
        Assert.Empty(Sdk.Calls);
        Assert.False(service.IsRewardedAdReady(""));

        Screen.Set(1080, 1920);
        Assert.Equal(150f, service.GetBannerHeight()); // 50 dp at density 3
        Screen.Set(540, 960);
        Assert.Equal(75f, service.GetBannerHeight());
    }

    [Fact]
    public void Banner_callbacks_run_per_refresh_and_its_height_is_zero_while_banners_are_off()
    {
        var ads = Start(All());
        var loaded = 0;
        ads.RegisterAdCallback(AdType.Banner, AdCallbackType.AdLoaded, () => loaded++);
        // The callback throws if it ever runs, so the test fails if AdType.None is taken to mean
        // every format here.
        ads.RegisterAdCallback(AdType.None, AdCallbackType.AdLoaded, () => throw new InvalidOperationException("never registered"));
        ads.ShowBannerAd();
        _w.Host.RunSeconds(1 + AdvertSdk.Simulation.BannerRefreshSeconds * 2);
        Assert.True(Overlay.IsBannerShowing);
        Assert.Equal(3, loaded); // the first load and two refreshes
        ads.HideBannerAd();
        _w.Host.Step();
        Assert.False(Overlay.IsBannerShowing);
        Assert.Equal(AdManager.BannerAdStatus.Hidden, ads.LastBannerRequest);
        // The switch is turned off after start-up, and the height must follow it at the next call.
        ads.AdConfig!.IsBannerAdEnabled = false;
        Assert.Equal(0f, ads.GetBannerHeight());
    }
}
