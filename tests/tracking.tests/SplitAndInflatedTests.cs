/*
 * Tests the two revenue modules that turn one payment into differently shaped events: RiseManager
 * divides a purchase into equal parts by price range, and InflatedEventManager multiplies advert
 * revenue by a factor once a running total passes a threshold. Each test loads a JSON
 * configuration, reports revenue and compares what the fixture's Record gathered in Events. The
 * modules differ when not configured: the first drops the purchase with a warning, the second goes
 * on adding to its total. That total is stored in Prefs, so some tests call Restart to read it
 * back as a new run would.
 */
using Drovik.UA.InflatedEvent;
using Drovik.UA.Rise;
using Zembrook.Engine;

namespace Drovik.UA.Tests;

public sealed class RiseTests : TrackingFixture
{
    /// <summary>
    /// The second range begins where the first ends, and nothing covers 9.99 to 14.99, so the cases
    /// can probe shared bounds and the gap.
    /// </summary>
    private const string Ranges = """
        {"ranges":[
          {"min_value":0.99,"max_value":4.99,"split_count":3},
          {"min_value":4.99,"max_value":9.99,"split_count":5},
          {"min_value":14.99,"max_value":99.99,"split_count":10}]}
        """;

    /// <summary>
    /// Conversion makes the call asynchronous, so Await runs frames until it ends and the events
    /// can be checked straight afterwards.
    /// </summary>
    private void Purchase(float amount, string currency) => Await(() => RiseManager.OnIAPEarnedAsync(amount, currency));

    /// <summary>
    /// The lower bound belongs to a range and the upper does not: 4.99 falls in the second range
    /// and gives five events, not three. An amount that no range holds, such as 9.99, 12, 0.5 or
    /// 99.99, goes out whole as one event.
    /// </summary>
    [Theory]
    // dollars, events, each event's value
    [InlineData(4.99f, 5, 4.99f / 5)]
    [InlineData(0.99f, 3, 0.99f / 3)]
    [InlineData(9.99f, 1, 9.99f)]
    [InlineData(12f, 1, 12f)]
    [InlineData(0.5f, 1, 0.5f)]
    [InlineData(14.99f, 10, 14.99f / 10)]
    [InlineData(99.99f, 1, 99.99f)]
    public void A_purchase_splits_by_the_first_range_holding_it(float usd, int count, float each)
    {
        RiseManager.SetupWithRemoteConfig(Ranges);
        Purchase(usd, "USD");
        Assert.Equal(count, Events.Count);
        Assert.All(Events, e => Assert.Equal(("rise_iap", each, "USD"), e));
    }

    [Fact]
    public void A_purchase_in_another_currency_is_split_in_dollars()
    {
        // One euro is worth two dollars here, so 3 EUR becomes 6 USD and lands in the five-way
        // range. Unconverted, 3 would land in the first range and give three events.
        DrovikCurrencyExchange.EmbeddedDefaultsText = () => """{"data":{"lastUpdated":"t","rates":{"USD":2.0}}}""";
        RiseManager.SetupWithRemoteConfig(Ranges);
        Purchase(3f, "EUR");
        Assert.Equal(5, Events.Count);
        Assert.All(Events, e => Assert.Equal(6f / 5, e.Value));
    }

    [Fact]
    public void The_payload_holds_value_then_currency()
    {
        Dictionary<string, object>? seen = null;
        RiseManager.OnTrackEvent = (_, p) => seen = p;
        RiseManager.SetupWithRemoteConfig(Ranges);
        Purchase(0.5f, "USD");
        // The keys are compared in order, and a Dictionary that only had additions lists them as
        // they were added.
        Assert.Equal(new[] { "value", "currency" }, seen!.Keys);
    }

    [Fact]
    public void Before_any_configuration_a_purchase_only_warns()
    {
        Purchase(4.99f, "USD");
        Assert.Empty(Events);
        Assert.True(Logged("[Rise] Config chưa được load. Gọi SetupWithRemoteConfig() trước.", LogLevel.Warning));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{oops")]
    [InlineData("""{"ranges":[]}""")]
    public void An_empty_or_broken_configuration_loads_without_ranges_and_purchases_convert_then_warn(string? text)
    {
        // A good configuration goes in first, so the result shows that the second call replaces
        // it. Under these ranges 7 dollars would have sent five events.
        RiseManager.SetupWithRemoteConfig(Ranges);
        RiseManager.SetupWithRemoteConfig(text);
        Assert.True(RiseManager.IsConfigLoaded);
        Purchase(7f, "USD");
        Assert.Empty(Events);
        Assert.True(Logged("[Rise] Không có ranges nào. Bỏ qua không track.", LogLevel.Warning));
        if (string.IsNullOrEmpty(text)) Assert.True(Logged("[Rise] Config string null hoặc rỗng.", LogLevel.Warning));
        if (text == "{oops") Assert.True(Logged("[Rise] Parse JSON error: ", LogLevel.Error));
    }

    /// <summary>
    /// A range is refused when its maximum lies below its minimum or its split count is below 1.
    /// The warning repeats the numbers as they were read.
    /// </summary>
    [Theory]
    [InlineData("""{"min_value":1,"max_value":0,"split_count":2}""", "min=1 max=0 split=2")]
    [InlineData("""{"min_value":5,"max_value":2,"split_count":2}""", "min=5 max=2 split=2")]
    [InlineData("""{"min_value":0,"max_value":2,"split_count":0}""", "min=0 max=2 split=0")]
    [InlineData("""{"min_value":0.5,"max_value":2.5,"split_count":-1}""", "min=0.5 max=2.5 split=-1")]
    public void Invalid_ranges_are_skipped_with_a_warning(string range, string described)
    {
        // A valid range follows the bad one, to show that one refusal does not discard the rest of
        // the list.
        RiseManager.SetupWithRemoteConfig("""{"ranges":[""" + range + """,{"max_value":100}]}""");
        Assert.True(Logged("[Rise] Bỏ qua range không hợp lệ: " + described, LogLevel.Warning));
        // the valid range with its defaults: min 0, split 1
        var kept = Assert.Single(RiseManager.Ranges);
        Assert.Equal((0f, 100f, 1), (kept.MinValue, kept.MaxValue, kept.SplitCount));
    }

    /// <summary>
    /// NaN compares false with every number, so a plain test for zero or less would let it through;
    /// hence its own case.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-4.99f)]
    [InlineData(float.NaN)]
    public void A_purchase_without_a_positive_amount_is_refused(float amount)
    {
        RiseManager.SetupWithRemoteConfig(Ranges);
        Purchase(amount, "USD");
        Assert.Empty(Events);
        Assert.True(Logged("[Rise] IAP revenue không hợp lệ: ", LogLevel.Warning));
    }

    [Fact]
    public void A_purchase_that_cannot_convert_is_dropped()
    {
        RiseManager.SetupWithRemoteConfig(Ranges);
        // With no rate for the currency there is no dollar amount to pick a range by, so nothing
        // is sent, not even the unconverted sum.
        Purchase(4.99f, "XXX");
        Assert.Empty(Events);
        Assert.True(Logged("[Rise] Không convert được 4.99 XXX → USD. Bỏ qua.", LogLevel.Warning));
    }
}

public sealed class InflatedEventTests : TrackingFixture
{
    /// <summary>
    /// ltv_threshold is compared with the running dollar total, and delta multiplies the value of
    /// the single impression.
    /// </summary>
    private const string Entries = """
        {"events":[
          {"event_name":"ltv_20","ltv_threshold":0.9,"delta":2.5},
          {"event_name":"ltv_top10","ltv_threshold":1.5,"delta":4.0}]}
        """;

    /// <summary>
    /// Asks the manager at each use, so that after Restart or Reset the tests see the current
    /// record and not an old one.
    /// </summary>
    private static InflatedEventData Data => InflatedEventDataManager.Data;

    [Fact]
    public void Impressions_past_each_threshold_report_the_value_times_its_factor()
    {
        InflatedEventManager.SetupWithRemoteConfig(Entries);
        float total = 0f;
        var expected = new List<(string, float, string)>();
        for (int i = 0; i < 40; i++)
        {
            // Repeats the module's own float additions, because rounding decides at which
            // impression the sum reaches 0.9 or 1.5. Past a threshold an event goes out with every
            // impression, in configuration order.
            total += 0.05f;
            if (total >= 0.9f) expected.Add(("ltv_20", 2.5f * 0.05f, "USD"));
            if (total >= 1.5f) expected.Add(("ltv_top10", 4.0f * 0.05f, "USD"));
            InflatedEventManager.OnAdRevenueEarned(0.05f);
        }
        Assert.Equal(expected, Events);
        // A literal check beside the computed list: 2.5 times 0.05.
        Assert.Equal(0.125f, Events[0].Value);
        Assert.Equal(total, Data.CumulativeLTV);
        Assert.Equal(0.05f, Data.LastAdValueUsd);
    }

    [Fact]
    public void The_total_persists_across_runs_and_reset_starts_it_again()
    {
        InflatedEventManager.SetupWithRemoteConfig(Entries);
        InflatedEventManager.OnAdRevenueEarned(1f);
        Restart();
        // The list belongs to the fixture and outlives the restart, so the first run's event has
        // to be removed by hand.
        Events.Clear();
        InflatedEventManager.SetupWithRemoteConfig(Entries);
        Assert.Equal(1f, Data.CumulativeLTV);
        InflatedEventManager.OnAdRevenueEarned(0.2f);
        // The stored 1 plus 0.2 passes 0.9 but not 1.5, so only ltv_20 goes out, with 2.5 times
        // 0.2.
        Assert.Equal(new[] { ("ltv_20", 0.5f, "USD") }, Events);

        InflatedEventDataManager.Reset();
        Assert.False(Prefs.HasKey("InflatedEventData"));
        Assert.Equal(0f, Data.CumulativeLTV);
        // A further restart shows that the old total is gone from the store as well as from
        // memory.
        Restart();
        Assert.Equal(0f, Data.CumulativeLTV);
    }

    /// <summary>
    /// An entry needs a name, a threshold above 0 and a factor above 0; each case breaks at least
    /// one of these.
    /// </summary>
    [Theory]
    [InlineData("""{"events":[{"event_name":"","ltv_threshold":1,"delta":1}]}""", "event_name='' ltv_threshold=1")]
    [InlineData("""{"events":[{"event_name":"a","ltv_threshold":0,"delta":1}]}""", "event_name='a' ltv_threshold=0")]
    [InlineData("""{"events":[{"event_name":"b","ltv_threshold":0.5,"delta":0}]}""", "event_name='b' ltv_threshold=0.5")]
    [InlineData("""{"events":[{"event_name":"c","ltv_threshold":-1}]}""", "event_name='c' ltv_threshold=-1")]
    public void Only_invalid_entries_mean_revenue_is_ignored_completely(string config, string described)
    {
        InflatedEventManager.SetupWithRemoteConfig(config);
        Assert.True(Logged("[InflatedEvent] Bỏ qua entry không hợp lệ: " + described, LogLevel.Warning));
        // A configuration that loaded but kept no entries turns the module off: the revenue is
        // neither reported nor added, and no record is written.
        InflatedEventManager.OnAdRevenueEarned(5f);
        Assert.Empty(Events);
        Assert.Equal(0f, Data.CumulativeLTV);
        Assert.False(Prefs.HasKey("InflatedEventData"));
    }

    [Fact]
    public void Before_any_configuration_revenue_is_gathered_silently()
    {
        InflatedEventManager.OnAdRevenueEarned(1f);
        // Empty text leaves the module unconfigured, so both payments of 1 are still added and the
        // total reaches 2.
        InflatedEventManager.SetupWithRemoteConfig("");
        Assert.False(InflatedEventManager.IsConfigLoaded);
        InflatedEventManager.OnAdRevenueEarned(1f);
        Assert.Empty(Events);
        Assert.Equal(2f, Data.CumulativeLTV);

        // once configured, the gathered total counts at once
        InflatedEventManager.SetupWithRemoteConfig(Entries);
        InflatedEventManager.OnAdRevenueEarned(0.1f);
        // The total of 2.1 is past both thresholds at once; the values are 2.5 and 4 times the new
        // 0.1.
        Assert.Equal(new[] { ("ltv_20", 0.25f, "USD"), ("ltv_top10", 0.4f, "USD") }, Events);
    }

    [Fact]
    public void A_broken_configuration_loads_empty()
    {
        InflatedEventManager.SetupWithRemoteConfig("{nope");
        Assert.True(Logged("[InflatedEvent] Parse JSON error: ", LogLevel.Error));
        // Unlike empty text, broken text counts as loaded with no entries, so the 5 below is not
        // added.
        Assert.True(InflatedEventManager.IsConfigLoaded);
        InflatedEventManager.OnAdRevenueEarned(5f);
        Assert.Equal(0f, Data.CumulativeLTV);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Revenue_that_is_not_a_positive_number_counts_as_zero(float revenue)
    {
        InflatedEventManager.SetupWithRemoteConfig(Entries);
        InflatedEventManager.OnAdRevenueEarned(1f);
        // The total already stands at 1, past the 0.9 threshold. The bad value leaves it there,
        // sets the last value to 0 and still sends ltv_20, with 0.
        InflatedEventManager.OnAdRevenueEarned(revenue);
        Assert.Equal(1f, Data.CumulativeLTV);
        Assert.Equal(0f, Data.LastAdValueUsd);
        Assert.Equal(("ltv_20", 0f, "USD"), Events[^1]);
    }

    /// <summary>
    /// The text "null" is valid JSON that yields no object, so it fails in another way than text
    /// that cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{x")]
    [InlineData("null")]
    public void An_unreadable_record_gives_a_new_one(string stored)
    {
        Prefs.SetString("InflatedEventData", stored);
        Assert.Equal(0f, Data.CumulativeLTV);
    }
}
