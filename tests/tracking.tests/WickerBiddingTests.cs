/*
 * Tests the rules by which WickerBiddingManager turns sessions, levels, adverts and purchases into
 * named revenue events. A test loads a JSON rule set, reports activity, then checks the gathered
 * Events and the stored record behind Data. Threshold names fire once when reached and are kept in
 * QualifiedTrackingKeys, after which later revenue re-fires them; "every" names fire at each
 * multiple or step and then empty their own accumulator. Restart stands for a new process on the
 * same data, which also begins a new session. Expected sums are built with the same float
 * additions as the module, since they are compared exactly.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Drovik.UA.WickerBidding;
using Zembrook.Engine;

namespace Drovik.UA.Tests;

public sealed class WickerBiddingTests : TrackingFixture
{
    /// <summary>
    /// Fetched at each use and not kept, because Restart resets the module and a kept reference
    /// would show the ended run.
    /// </summary>
    private static WickerBiddingData Data => WickerBiddingDataManager.Data;

    /// <summary>
    /// Adds only the outer braces, so the body must hold complete JSON members with quoted names.
    /// </summary>
    private static string Config(string body) => "{" + body + "}";

    /// <summary>
    /// The value is rounded to at most three decimals, trailing zeros are dropped and the point
    /// becomes an underscore: 0.0006 rounds up to 0_001, and 1 has no fraction at all.
    /// </summary>
    [Theory]
    [InlineData("wb_ltv", 0.15f, "wb_ltv_0_15")]
    [InlineData("wb_ltv", 0.1f, "wb_ltv_0_1")]
    [InlineData("wb_every_ltv", 1f, "wb_every_ltv_1")]
    [InlineData("wb_d1_ltv", 2.5f, "wb_d1_ltv_2_5")]
    [InlineData("wb_ltv", 0.12345f, "wb_ltv_0_123")]
    [InlineData("wb_ltv", 0.0006f, "wb_ltv_0_001")]
    [InlineData("wb_ltv", 1234.5f, "wb_ltv_1234_5")]
    public void Float_event_names_keep_three_decimals_and_use_underscores(string baseName, float value, string expected)
    {
        // The culture belongs to the thread, so it is put back in the finally block; otherwise
        // later tests on this thread would print numbers the same way.
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // the name must not depend on the machine's number format
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // The clone can be changed, while the invariant culture itself is read-only. Swapping
            // both separators exposes any formatting that follows the machine: 0.15 would print as
            // 0,15.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            Assert.Equal(expected, EventNames.Of(baseName, value));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    /// <summary>
    /// Each completed level is checked against the whole list, so [20, 13] still fires 13 first.
    /// Levels after a threshold send nothing more for it.
    /// </summary>
    [Theory]
    // thresholds, levels completed in this run, the events expected in order
    [InlineData("[13, 20]", 12, new string[0])]
    [InlineData("[13, 20]", 13, new[] { "wb_complete_level_13" })]
    [InlineData("[13, 20]", 25, new[] { "wb_complete_level_13", "wb_complete_level_20" })]
    [InlineData("[20, 13]", 25, new[] { "wb_complete_level_13", "wb_complete_level_20" })]
    [InlineData("[]", 25, new string[0])]
    public void Level_thresholds_fire_once_when_reached(string thresholds, int levels, string[] expected)
    {
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_complete_level\": " + thresholds));
        for (int i = 0; i < levels; i++) WickerBiddingManager.OnLevelCompleted();
        Assert.Equal(expected, EventNamesSent());
        Assert.Equal(levels, Data.CurrentLevel);
    }

    [Fact]
    public void Session_thresholds_already_passed_all_fire_at_the_next_session_and_never_again()
    {
        // a player with four sessions behind them before the rules existed, and some revenue gathered meanwhile
        Data.SessionCount = 4;
        Data.SetLTV("wb_session_start", 0.25f);
        // The record was edited directly, past the manager, so it must be saved by hand or the
        // restart would lose the edits.
        WickerBiddingDataManager.Save();
        Restart();

        // Applying the rules starts session 5, which is past both 1 and 3, so both fire now. Each
        // carries the 0.25 already gathered for sessions.
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_session_start\": [1, 3]"));
        Assert.Equal(new[] { ("wb_session_start_1", 0.25f, "USD"), ("wb_session_start_3", 0.25f, "USD") }, Events);
        Assert.Equal(5, Data.SessionCount);

        Events.Clear();
        // The earned names are stored with the record, so session 6 finds both already sent. The
        // completed level adds no further session.
        Restart();
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_session_start\": [1, 3]"));
        WickerBiddingManager.OnLevelCompleted();
        Assert.Empty(Events);
        Assert.Equal(6, Data.SessionCount);
    }

    [Fact]
    public void A_session_starts_once_per_run_whatever_the_entry_point()
    {
        // The level, the advert and the configuration can each be the first call of a run. Only
        // the first of them starts the session, so the count stays at 1.
        WickerBiddingManager.OnLevelCompleted();
        WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.Banner, 0.01f);
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_session_start\": [1]"));
        Assert.Equal(1, Data.SessionCount);
        Restart();
        // In the new run an advert alone is enough to start session 2.
        WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.Banner, 0.01f);
        Assert.Equal(2, Data.SessionCount);
    }

    [Fact]
    public void A_session_that_started_before_the_configuration_is_evaluated_when_it_arrives()
    {
        // This starts session 1 while there are no rules to test it against, so the module notes
        // that the evaluation is still owed.
        WickerBiddingManager.OnLevelCompleted();
        Assert.Empty(Events);
        Assert.True(WickerBiddingEventHandler.IsWaitingForConfigToLogSession);

        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_session_start\": [1], \"wb_every_session\": [1]"));
        Assert.Equal(new[] { "wb_session_start_1", "wb_every_session_1" }, EventNamesSent());
        Assert.False(WickerBiddingEventHandler.IsWaitingForConfigToLogSession);

        // a later configuration in the same run does not count the session again
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_session_start\": [1], \"wb_every_session\": [1]"));
        // Evaluated again, session 1 would send wb_every_session_1 a second time, since it is a
        // multiple of 1.
        Assert.Equal(2, Events.Count);
    }

    [Fact]
    public void An_empty_configuration_changes_nothing_and_starts_no_session()
    {
        WickerBiddingManager.SetupWithRemoteConfig("");
        WickerBiddingManager.SetupWithRemoteConfig(null);
        Assert.False(WickerBiddingEventHandler.IsConfigLoaded);
        Assert.False(WickerBiddingManager.IsInitialized);
        // No stored record shows that the calls stopped before starting a session or saving
        // anything.
        Assert.False(Prefs.HasKey(WickerBiddingDataManager.PrefsKey));
    }

    /// <summary>
    /// The cases fail at different depths: text that is not JSON, JSON of the wrong kind, a JSON
    /// null, and a list element of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"wb_complete_level\": [\"three\"]}")]
    public void A_broken_configuration_logs_two_errors_empties_the_rules_and_counts_as_loaded(string text)
    {
        // The good rule goes in first. Had it survived the broken text, the level completed below
        // would have fired it.
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_complete_level\": [1]"));
        WickerBiddingManager.SetupWithRemoteConfig(text);

        Assert.True(Logged("Wicker Bidding: SetupWithRemoteConfig error: ", LogLevel.Error));
        Assert.True(Logged(", configValue: " + text, LogLevel.Error));
        Assert.True(Logged("Wicker Bidding: Parse JSON error: ", LogLevel.Error));
        Assert.True(WickerBiddingEventHandler.IsConfigLoaded);
        WickerBiddingManager.OnLevelCompleted();
        Assert.Empty(Events);
    }

    [Fact]
    public void Every_level_fires_at_each_multiple_with_the_revenue_since_it_last_fired_and_ignores_non_positive_steps()
    {
        // Steps of 0 and below must be skipped before dividing: level % 0 throws, and level % -5
        // is 0 at 5, 10 and so on, which would send extra events.
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_every_level\": [10, 0, -5]"));
        var expected = new List<float>();
        float sinceLast = 0f;
        for (int level = 1; level <= 30; level++)
        {
            // some revenue between levels, summed as 32-bit floats
            WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.Banner, 0.013f);
            sinceLast += 0.013f;
            WickerBiddingManager.OnLevelCompleted();
            // The advert comes before the level in each round, so the event at level 10 carries
            // ten payments of 0.013, and the next one starts again from 0.
            if (level % 10 == 0) { expected.Add(sinceLast); sinceLast = 0f; }
        }
        Assert.All(Events, e => Assert.Equal("wb_every_level_10", e.Name));
        // Three values for 30 levels: the adverts between them do not re-fire an "every" event, as
        // they would an earned threshold.
        Assert.Equal(expected, Events.Select(e => e.Value));
    }

    [Theory]
    // format, impressions, every-N step, the counts at which it fires
    [InlineData(WickerBiddingAdType.RewardedAd, 12, 5, new[] { 5, 10 })]
    [InlineData(WickerBiddingAdType.Interstitial, 12, 5, new[] { 5, 10 })]
    [InlineData(WickerBiddingAdType.Banner, 12, 5, new int[0])]
    [InlineData(WickerBiddingAdType.Unknown, 12, 5, new int[0])]
    public void Advert_counts_follow_their_format(WickerBiddingAdType type, int impressions, int step, int[] firesAt)
    {
        // Both formats get the same step, so an impression counted under the wrong format would
        // show up as an unexpected event.
        WickerBiddingManager.SetupWithRemoteConfig(Config($"\"wb_every_reward\": [{step}], \"wb_every_inter\": [{step}]"));
        var firedAt = new List<int>();
        for (int i = 1; i <= impressions; i++)
        {
            // Comparing the count before and after each call tells which impression fired, as the
            // events do not carry that number.
            var before = Events.Count;
            WickerBiddingManager.OnAdRevenueEarned(type, 0.01f);
            if (Events.Count > before) firedAt.Add(i);
        }
        Assert.Equal(firesAt, firedAt);
        // Banner and unknown impressions bring revenue but move neither counter.
        Assert.Equal(type == WickerBiddingAdType.RewardedAd ? impressions : 0, Data.TotalRewardAds);
        Assert.Equal(type == WickerBiddingAdType.Interstitial ? impressions : 0, Data.TotalInterAds);
    }

    [Fact]
    public void An_earned_event_re_fires_with_each_later_impression_while_configured()
    {
        const string withFour = "\"wb_watch_inter\": [4, 6]";
        WickerBiddingManager.SetupWithRemoteConfig(Config(withFour));
        for (int i = 0; i < 4; i++) WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.Interstitial, 0.05f);
        // the impression that earns it does not also re-fire it
        Assert.Equal(new[] { "wb_watch_inter_4" }, EventNamesSent());
        // Added up in a loop because the module adds one impression at a time, and 4 * 0.05f need
        // not give the same bits. The first firing carries this whole sum.
        float sum = 0f;
        for (int i = 0; i < 4; i++) sum += 0.05f;
        Assert.Equal(sum, Events[0].Value);

        Events.Clear();
        WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.Banner, 0.02f);
        WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.RewardedAd, 0.07f);
        // A re-fired event carries only the new impression's revenue, and any advert format
        // triggers it, not just the interstitials that earned it.
        Assert.Equal(new[] { ("wb_watch_inter_4", 0.02f, "USD"), ("wb_watch_inter_4", 0.07f, "USD") }, Events);

        // dropped from the rules: no more re-firing
        Events.Clear();
        // The interstitial count stands at 4, so the remaining threshold of 6 is not reached and
        // silence is the right result.
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_watch_inter\": [6]"));
        WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.Banner, 0.02f);
        Assert.Empty(Events);

        // back in the rules: it re-fires again, but never fires a second time as new
        WickerBiddingManager.SetupWithRemoteConfig(Config(withFour));
        WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.Banner, 0.03f);
        Assert.Equal(new[] { ("wb_watch_inter_4", 0.03f, "USD") }, Events);
        // The name stays in the record while it is out of the rules, and coming back does not add
        // it twice.
        Assert.Single(Data.QualifiedTrackingKeys, "wb_watch_inter_4");
    }

    /// <summary>
    /// The names are chosen so that wb_complete_level_1 is the beginning of wb_complete_level_10:
    /// comparing by prefix would re-fire the old event on the strength of the new rule.
    /// </summary>
    [Fact]
    public void Re_firing_matches_whole_names_not_prefixes()
    {
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_complete_level\": [1]"));
        WickerBiddingManager.OnLevelCompleted();
        // wb_complete_level_1 is no longer listed, wb_complete_level_10 is
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_complete_level\": [10]"));
        Events.Clear();
        WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.Banner, 0.02f);
        Assert.Empty(Events);
    }

    [Theory]
    // thresholds, impression value, impressions: each event fires at the first impression whose float sum reaches it
    [InlineData(new[] { 0.1f, 0.15f }, 0.02f, 10)]
    [InlineData(new[] { 0.1f, 0.15f }, 0.05f, 4)]
    [InlineData(new[] { 0.3f }, 0.1f, 4)]
    [InlineData(new[] { 1f }, 0.1f, 12)]
    public void Lifetime_value_thresholds_fire_once_on_the_float_sum(float[] thresholds, float value, int impressions)
    {
        // Written with the invariant culture so that the JSON numbers have a point on any machine.
        var list = string.Join(", ", thresholds.Select(t => t.ToString(CultureInfo.InvariantCulture)));
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_ltv\": [" + list + "]"));
        var expected = new List<(string, float, string)>();
        float sum = 0f;
        var earned = new List<string>();
        for (int i = 0; i < impressions; i++)
        {
            // Names earned earlier re-fire first, with this impression's value alone, before the
            // sum is tested. With 0.05 a time, impression 2 sends wb_ltv_0_1 with 0.1; impression
            // 3 re-fires it with 0.05 and then sends wb_ltv_0_15 with 0.15.
            foreach (var name in earned) expected.Add((name, value, "USD"));
            sum += value;
            foreach (var t in thresholds)
            {
                var name = EventNames.Of("wb_ltv", t);
                if (sum >= t && !earned.Contains(name)) { expected.Add((name, sum, "USD")); earned.Add(name); }
            }
            WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.Banner, value);
        }
        Assert.Equal(expected, Events);
        Assert.Equal(sum, Data.GetLTV("wb_ltv"));
    }

    [Fact]
    public void Every_ltv_fires_each_time_its_own_accumulator_reaches_the_step()
    {
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_every_ltv\": [1, 0]"));
        float acc = 0f;
        var expected = new List<float>();
        for (int i = 0; i < 25; i++)
        {
            WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.RewardedAd, 0.1f);
            acc += 0.1f;
            // The event carries the full accumulated sum and the accumulator goes back to 0, not
            // to the amount above the step. With 0.1 a time it fires at impressions 10 and 20, and
            // the last five leave about 0.5.
            if (acc >= 1f) { expected.Add(acc); acc = 0f; }
        }
        Assert.All(Events, e => Assert.Equal("wb_every_ltv_1", e.Name));
        Assert.Equal(expected, Events.Select(e => e.Value));
        Assert.Equal(acc, Data.GetLTV("wb_every_ltv_1"));
        // An accumulator is at least 0 from the start, so a step of 0 would be reached by every
        // impression.
        Assert.False(Data.LifeTimeValues.ContainsKey("wb_every_ltv_0"), "a step of 0 is never an event");
    }

    [Fact]
    public void Day_one_value_counts_install_day_and_the_next_then_freezes_on_the_second_day_after()
    {
        const string rules = "\"wb_d1_ltv\": [0.1, 0.2]";
        WickerBiddingManager.SetupWithRemoteConfig(Config(rules));
        // The first use of a new record sets the install day, taken from the fixture's fixed
        // calendar.
        Assert.Equal("2026-03-10", Data.Day0String);
        WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.Banner, 0.06f);

        AdvanceDays(1);
        Restart();
        WickerBiddingManager.SetupWithRemoteConfig(Config(rules));
        WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.Banner, 0.06f);
        // 0.12 passes the 0.1 threshold but not 0.2, which leaves 0.2 to be tested after the
        // freeze.
        var d1 = 0.06f + 0.06f;
        Assert.Equal(d1, Data.GetLTVD1());
        // A negative value marks the day-one sum as not yet frozen.
        Assert.True(Data.Day1LtvConfirm < 0f, "D+1 still runs");
        Assert.Equal(new[] { ("wb_d1_ltv_0_1", d1, "USD") }, Events);

        AdvanceDays(1);
        Restart();
        WickerBiddingManager.SetupWithRemoteConfig(Config(rules));
        Assert.Equal(d1, Data.Day1LtvConfirm);

        // revenue after the freeze still feeds the running key, but never the day-1 value or its thresholds
        Events.Clear();
        // Five more payments take the running key to about 0.42, well past 0.2. The missing
        // wb_d1_ltv_0_2 therefore shows that thresholds are tested against the frozen 0.12.
        for (int i = 0; i < 5; i++) WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.Banner, 0.06f);
        Assert.Equal(d1, Data.GetLTVD1());
        Assert.True(Data.GetLTV("wb_d1_ltv") > 0.4f);
        Assert.DoesNotContain(Events, e => e.Name == "wb_d1_ltv_0_2");
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(30, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void Day_one_value_freezes_only_two_or_more_days_after_install(int daysLater, bool frozen)
    {
        Data.SetLTV("wb_d1_ltv", 0.5f);
        AdvanceDays(daysLater);
        // Reading the value is also what freezes it, so this call has to come before the check of
        // Day1LtvConfirm. The player need not return on the second day itself: after 30 days the
        // first read still freezes the sum.
        Assert.Equal(0.5f, Data.GetLTVD1());
        Assert.Equal(frozen, Data.Day1LtvConfirm >= 0f);
    }

    /// <summary>
    /// The second case is a date, but not in the year-month-day form of the record, so it is
    /// refused like the others.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("10/03/2026")]
    [InlineData("garbage")]
    public void An_unreadable_install_day_restarts_from_today(string day0)
    {
        Data.Day0String = day0;
        // Called for its effect, not its result: it replaces the unreadable day with today. Zero
        // days have then passed, so nothing freezes.
        Data.GetLTVD1();
        Assert.Equal("2026-03-10", Data.Day0String);
        Assert.True(Data.Day1LtvConfirm < 0f);
    }

    [Fact]
    public void Revenue_of_another_kind_counts_only_where_its_fragments_say()
    {
        // One euro is worth 1.25 dollars, so the 0.8 EUR below counts as about 1 USD.
        DrovikCurrencyExchange.EmbeddedDefaultsText = () => """{"data":{"lastUpdated":"t","rates":{"USD":1.25}}}""";
        WickerBiddingManager.SetupWithRemoteConfig(Config(
            "\"wb_ltv\": [0.1], \"wb_complete_level\": [1], \"wb_every_level\": [5], \"iap_revenue_events\": [\"wb_ltv\", \"wb_d1_ltv\", \"\"]"));
        // Earns wb_complete_level_1 beforehand, so that a purchase wrongly re-firing it would be
        // noticed.
        WickerBiddingManager.OnLevelCompleted();
        Events.Clear();

        Await(() => WickerBiddingManager.OnIAPEarnedAsync(0.8f, "EUR"));
        var usd = 0.8f * 1.25f;
        Assert.Equal(usd, Data.GetLTV("wb_ltv"));
        // Needs its own fragment in the list, because "wb_d1_ltv" does not contain "wb_ltv".
        Assert.Equal(usd, Data.GetLTV("wb_d1_ltv"));
        Assert.Equal(0f, Data.GetLTV("wb_complete_level"));
        Assert.Equal(0f, Data.GetLTV("wb_every_level_5"));
        Assert.Equal(new[] { ("wb_ltv_0_1", usd, "USD") }, Events);

        // the next one re-fires wb_ltv_0_1 but not wb_complete_level_1, which holds no fragment
        Events.Clear();
        Await(() => WickerBiddingManager.OnIAPEarnedAsync(2f, "usd"));
        // The currency code matches in lower case too, and dollars are not converted: at the euro
        // rate the value would be 2.5.
        Assert.Equal(new[] { ("wb_ltv_0_1", 2f, "USD") }, Events);
    }

    /// <summary>
    /// In order: no fragments configured, a currency without a rate, a zero amount and a negative
    /// one.
    /// </summary>
    [Theory]
    [InlineData("\"wb_ltv\": [0.1]", "EUR", 5f)]
    [InlineData("\"wb_ltv\": [0.1], \"iap_revenue_events\": [\"wb_ltv\"]", "XXX", 5f)]
    [InlineData("\"wb_ltv\": [0.1], \"iap_revenue_events\": [\"wb_ltv\"]", "USD", 0f)]
    [InlineData("\"wb_ltv\": [0.1], \"iap_revenue_events\": [\"wb_ltv\"]", "USD", -3f)]
    public void Revenue_of_another_kind_that_cannot_count_is_dropped(string rules, string currency, float amount)
    {
        WickerBiddingManager.SetupWithRemoteConfig(Config(rules));
        Await(() => WickerBiddingManager.OnIAPEarnedAsync(amount, currency));
        Assert.Empty(Events);
        Assert.Equal(0f, Data.GetLTV("wb_ltv"));
        // Without fragments the purchase could count nowhere, so it is dropped before any
        // conversion, and the exchange logs nothing.
        if (!rules.Contains("iap_revenue_events")) Assert.DoesNotContain(LogLines, l => l.Message.Contains("[DrovikCurrencyExchange]"));
    }

    [Fact]
    public void Revenue_being_converted_keeps_the_rules_it_arrived_with()
    {
        // Holds back the answer to the rate request, so that the test decides when the conversion
        // can finish.
        var gate = new TaskCompletionSource<Zembrook.Engine.Net.HttpResponse>();
        Zembrook.Engine.Net.Http.Client = new GatedHttpClient(gate.Task);
        DrovikCurrencyExchange.EndpointHost = "http://127.0.0.1:9";
        // The fixture supplies no user; with a token and a project the exchange asks over HTTP,
        // where the gated client answers without opening a connection.
        DrovikCurrencyExchange.Credentials = new TestCredentials("token", "project");
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_ltv\": [0.5], \"iap_revenue_events\": [\"wb_ltv\"]"));
        // Started through OnMain so that the frame queue is the context the awaits return to.
        // Await below then runs the frames that finish the work.
        var pending = OnMain(() => WickerBiddingManager.OnIAPEarnedAsync(1f, "EUR"));
        // One dollar passes 0.5 as well as 0.7, so the name of the event tells which rule set was
        // used.
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_ltv\": [0.7]"));

        var onMain = new List<bool>();
        WickerBiddingManager.OnTrackEvent = (n, p) => { onMain.Add(Host.Runtime.MainThread.IsMainThread); Record(n, p); };
        // the reply arrives on another thread; the revenue is still processed on the main thread
        _ = Task.Run(() => gate.SetResult(new Zembrook.Engine.Net.HttpResponse(200, System.Text.Encoding.UTF8.GetBytes("""{"data":{"lastUpdated":"t","rates":{"USD":1.0}}}"""))));
        Await(() => pending);
        Assert.Equal(new[] { "wb_ltv_0_5" }, EventNamesSent());
        Assert.Equal(new[] { true }, onMain);
    }

    [Fact]
    public void Non_finite_advert_revenue_counts_as_nothing_and_the_record_still_saves()
    {
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_watch_reward\": [1]"));
        WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.RewardedAd, 0.1f);
        // A NaN added once would make every later sum NaN, and by default System.Text.Json refuses
        // to write NaN or infinity.
        WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.RewardedAd, float.NaN);
        WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.RewardedAd, float.PositiveInfinity);
        Assert.Equal(0.1f, Data.GetLTV("wb_ltv"));
        // The impressions themselves still count, even though two of them brought no usable
        // revenue.
        Assert.Equal(3, Data.TotalRewardAds);
        Restart();
        Assert.Equal(3, Data.TotalRewardAds);
    }

    [Fact]
    public void Events_leave_with_currency_then_value_and_are_dropped_without_a_listener()
    {
        Dictionary<string, object>? seen = null;
        WickerBiddingManager.OnTrackEvent = (_, p) => seen = p;
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_complete_level\": [1, 2]"));
        WickerBiddingManager.OnLevelCompleted();
        Assert.Equal(new[] { "currency", "value" }, seen!.Keys);
        Assert.Equal("USD", seen["currency"]);
        // The value must be boxed as a float: unboxing it with a cast to float, as the fixture's
        // Record does, throws for a double.
        Assert.IsType<float>(seen["value"]);

        WickerBiddingManager.OnTrackEvent = null;
        WickerBiddingManager.OnLevelCompleted();
        // dropped, not kept for later
        WickerBiddingManager.OnTrackEvent = Record;
        WickerBiddingManager.OnLevelCompleted();
        Assert.Empty(Events);
        // The threshold was marked as earned although nobody received the event, so it will not
        // fire as new later on.
        Assert.Contains("wb_complete_level_2", Data.QualifiedTrackingKeys);
    }

    [Fact]
    public void The_record_persists_under_its_key_with_its_fields_in_order()
    {
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_complete_level\": [1], \"wb_every_reward\": [2]"));
        WickerBiddingManager.OnLevelCompleted();
        WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.RewardedAd, 0.25f);

        // Reads the stored text itself, not Data, so that field names and order are checked as
        // they are written.
        var json = JsonNode.Parse(Prefs.GetString("WickerBiddingData"))!.AsObject();
        Assert.Equal(new[] { "Day0String", "Day1LtvConfirm", "CurrentLevel", "SessionCount", "TotalRewardAds", "TotalInterAds", "LifeTimeValues", "QualifiedTrackingKeys" },
            json.Select(p => p.Key));
        // Six fixed accumulators come first, and the step of 2 has one under its own full name.
        Assert.Equal(new[] { "wb_session_start", "wb_complete_level", "wb_watch_reward", "wb_watch_inter", "wb_d1_ltv", "wb_ltv", "wb_every_reward_2" },
            json["LifeTimeValues"]!.AsObject().Select(p => p.Key));

        Restart();
        Assert.Equal(1, Data.CurrentLevel);
        Assert.Equal(1, Data.TotalRewardAds);
        // One rewarded advert is short of the step of 2, so its revenue is still waiting here and
        // has to survive the restart.
        Assert.Equal(0.25f, Data.GetLTV("wb_every_reward_2"));
        Assert.Equal(new[] { "wb_complete_level_1" }, Data.QualifiedTrackingKeys);
    }

    /// <summary>
    /// The last case is valid JSON whose collections are null; used as it is, it would fail at the
    /// first lookup.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{broken")]
    [InlineData("null")]
    [InlineData("{\"LifeTimeValues\": null, \"QualifiedTrackingKeys\": null, \"Day0String\": null}")]
    public void An_unreadable_record_gives_a_new_one(string stored)
    {
        Prefs.SetString("WickerBiddingData", stored);
        WickerBiddingManager.SetupWithRemoteConfig(Config("\"wb_complete_level\": [1]"));
        WickerBiddingManager.OnLevelCompleted();
        Assert.Equal(new[] { "wb_complete_level_1" }, EventNamesSent());
        Assert.Equal(1, Data.SessionCount);
    }
}

/// <summary>Answers every request with one task the test completes.</summary>
public sealed class GatedHttpClient(Task<Zembrook.Engine.Net.HttpResponse> answer) : Zembrook.Engine.Net.IHttpClient
{
    public int Requests;
    public List<Zembrook.Engine.Net.HttpRequest> Sent { get; } = new();

    /// <summary>
    /// Each call gets the same task and the token is not observed, so a request stays pending until
    /// the test completes the answer. Calls may come from several threads, hence the interlocked
    /// count and the lock.
    /// </summary>
    public Task<Zembrook.Engine.Net.HttpResponse> SendAsync(Zembrook.Engine.Net.HttpRequest request, CancellationToken cancellationToken = default)
    {
        Interlocked.Increment(ref Requests);
        lock (Sent) Sent.Add(request);
        return answer;
    }
}
