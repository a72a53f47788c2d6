/*
 * Drives the developer benches the way a tester would: by loading their scene, pressing buttons by
 * name and reading labels, the log and the stored records. Open loads the scene and returns one
 * bench, ButtonNamed finds its controls, and the checks then look at both the label text and the
 * module's own data. State lives in static managers and Prefs, which the inherited fixture renews
 * for each test, so expected totals start from zero. RunFrames is needed wherever a press leaves
 * work for later frames.
 */
using Drovik.UA.DevTools;
using Drovik.UA.InflatedEvent;
using Drovik.UA.Rise;
using Drovik.UA.WickerBidding;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Drovik.UA.Tests;

public sealed class DeveloperComponentTests : TrackingFixture
{
    /// <summary>
    /// The scene must be registered before it can be loaded by name, and the frames let its
    /// components start before one is looked up. A missing component would come back as null here,
    /// not as an exception.
    /// </summary>
    private T Open<T>() where T : Component
    {
        TrackingTestScene.Register();
        Host.Runtime.Scenes.LoadImmediately(TrackingTestScene.SceneName);
        RunFrames(2);
        return EngineObject.FindObjectOfType<T>()!;
    }

    /// <summary>
    /// Single makes a missing name and a duplicated name both fail at the lookup, before anything
    /// is pressed.
    /// </summary>
    private static Button ButtonNamed(string name)
        => EngineObject.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == name);

    [Fact]
    public void The_bidding_bench_applies_its_configuration_and_keeps_events_from_analytics()
    {
        var bench = Open<WickerBiddingTest>();
        Assert.True(WickerBiddingEventHandler.IsConfigLoaded);
        Assert.Equal(WickerBiddingTest.ExampleConfig, bench._configLog!.Value);
        // Session is already 1 because applying the configuration starts the run's session, while
        // the other figures are untouched.
        Assert.StartsWith("Current Level: 0\nSession: 1\nTotal Reward Ads: 0\nTotal Inter Ads: 0\nLTV: 0\nD1 LTV: 0\n\nAll LTV values:\nwb_session_start: 0", bench._infoLog!.Value);

        // the session event fired, but into the bench's silent handler, not the analytics binding
        Assert.Contains("wb_session_start_1", WickerBiddingDataManager.Data.QualifiedTrackingKeys);
        Assert.Empty(Events);
    }

    [Fact]
    public void Three_banner_presses_add_six_cents_to_every_accumulator_and_change_no_counter()
    {
        var bench = Open<WickerBiddingTest>();
        // Copied into a new dictionary so that the presses cannot alter the baseline.
        var before = WickerBiddingDataManager.Data.LifeTimeValues.ToDictionary(p => p.Key, p => p.Value);
        var banner = ButtonNamed("Banner 0.02");
        for (int i = 0; i < 3; i++) banner.Click();

        var d = WickerBiddingDataManager.Data;
        Assert.Equal(before.Keys, d.LifeTimeValues.Keys);
        // Added one press at a time, in the order the module adds them. The comparison is exact,
        // and v + 0.06f could differ in the last bit.
        foreach (var (k, v) in before) Assert.Equal(v + 0.02f + 0.02f + 0.02f, d.LifeTimeValues[k]);
        Assert.Equal((0, 1, 0, 0), (d.CurrentLevel, d.SessionCount, d.TotalRewardAds, d.TotalInterAds));
        Assert.Contains("LTV: 0.06", bench._infoLog!.Value);
    }

    /// <summary>
    /// The three numbers are the expected counters after one press on a new record. Each button
    /// moves one counter only, so "Rewarded 0.1" gives 0 levels, 1 rewarded and 0 interstitials.
    /// </summary>
    [Theory]
    [InlineData("Rewarded 0.1", 0, 1, 0)]
    [InlineData("Interstitial 0.05", 0, 0, 1)]
    [InlineData("Complete level", 1, 0, 0)]
    public void Bidding_buttons_feed_their_sample(string button, int levels, int rewarded, int inters)
    {
        var bench = Open<WickerBiddingTest>();
        ButtonNamed(button).Click();
        var d = WickerBiddingDataManager.Data;
        Assert.Equal((levels, rewarded, inters), (d.CurrentLevel, d.TotalRewardAds, d.TotalInterAds));
        Assert.Contains($"Current Level: {levels}\n", bench._infoLog!.Value);
    }

    [Fact]
    public void The_purchase_button_adds_its_dollars_to_the_revenue_keys()
    {
        Open<WickerBiddingTest>();
        ButtonNamed("IAP 0.99 USD").Click();
        // Gives work queued by the press frames to finish in before the record is read.
        RunFrames(2);
        var d = WickerBiddingDataManager.Data;
        Assert.Equal(0.99f, d.GetLTV("wb_ltv"));
        Assert.Equal(0.99f, d.GetLTV("wb_d1_ltv"));
        // A banner press feeds every accumulator, but a purchase feeds only the configured keys,
        // so this one stays at 0.
        Assert.Equal(0f, d.GetLTV("wb_session_start"));
    }

    [Fact]
    public void Clearing_the_bench_erases_only_the_module_record()
    {
        // Stands for data that other parts of a game keep in the same store; clearing must leave
        // both keys as they are.
        Prefs.SetString("ZEMBROOK_USER_DATA", "{\"level\":7}");
        Prefs.SetInt("session_count", 12);
        Prefs.Save();
        var bench = Open<WickerBiddingTest>();
        bench.OnCompleteLevel();

        ButtonNamed("Clear bidding data").Click();
        Assert.False(Prefs.HasKey("WickerBiddingData"));
        Assert.Equal("{\"level\":7}", Prefs.GetString("ZEMBROOK_USER_DATA"));
        Assert.Equal(12, Prefs.GetInt("session_count"));
        // the record in memory starts over too, so the next press does not write the old one back
        bench.OnCompleteLevel();
        // A count of 2 would mean that the level completed before the clearing had survived in
        // memory.
        Assert.Equal(1, WickerBiddingDataManager.Data.CurrentLevel);
        Restart();
        Assert.Equal("{\"level\":7}", Prefs.GetString("ZEMBROOK_USER_DATA"));
    }

    [Fact]
    public void The_split_bench_logs_each_event()
    {
        var bench = Open<RiseTest>();
        Assert.Equal(RiseTest.ExampleConfig, bench._configLog!.Value);
        Assert.Equal("IAP Value to test: 4.99 USD\n(xem Console để theo dõi split events)", bench._infoLog!.Value);
        ButtonNamed("Simulate IAP").Click();
        RunFrames(1);
        Assert.True(Logged("[RiseTest] Simulate IAP: 4.99 USD"));
        // 4.99 splits into five equal parts of 0.998, and the log prints four decimals.
        Assert.Equal(5, LogLines.Count(l => l.Message == "[Rise → Firebase] 'rise_iap' | value=0.9980 USD"));
    }

    [Fact]
    public void The_inflated_bench_shows_the_running_total_and_resets_it()
    {
        var bench = Open<InflatedEventTest>();
        Assert.Equal("CumulativeLTV : 0.0000 USD\nLast Ad Value : 0.0000 USD", bench._infoLog!.Value);
        for (int i = 0; i < 20; i++) ButtonNamed("Ad impression").Click();
        Assert.StartsWith("CumulativeLTV : 1.0000 USD\nLast Ad Value : 0.0500 USD", bench._infoLog.Value);
        // 2.5 times the 0.05 of one impression is 0.125: the event carries the scaled impression,
        // not the running total of 1.
        Assert.True(Logged("[InflatedEvent → Firebase] 'ltv_20' | value=0.1250 USD"));

        ButtonNamed("Reset data").Click();
        Assert.Equal("CumulativeLTV : 0.0000 USD\nLast Ad Value : 0.0000 USD", bench._infoLog.Value);
        Assert.True(Logged("[InflatedEventTest] Data đã reset."));
    }

    [Fact]
    public void Benches_without_labels_still_work()
    {
        // Built without the scene, so nothing assigns the label fields. The actions must still
        // reach the modules, with a warning in place of the text.
        var go = new GameObject("bare");
        var rise = go.AddComponent<RiseTest>();
        var inflated = go.AddComponent<InflatedEventTest>();
        var bidding = go.AddComponent<WickerBiddingTest>();
        RunFrames(1);
        rise.SimulateIAPPurchase();
        inflated.SimulateAdImpression();
        bidding.OnCompleteLevel();
        Assert.True(Logged("[WickerBiddingTest] The information label is not set.", LogLevel.Warning));
        Assert.Equal(1, WickerBiddingDataManager.Data.CurrentLevel);
    }

    /// <summary>
    /// The switch counts at any position but only as a whole argument, so a longer word that begins
    /// with it does not open the bench.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--dev-tracking" }, true)]
    [InlineData(new[] { "--data-dir", "x", "--dev-tracking" }, true)]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--dev-trackingX" }, false)]
    public void The_bench_opens_only_behind_its_switch(string[] args, bool requested)
        => Assert.Equal(requested, TrackingTestScene.IsRequested(args));
}
