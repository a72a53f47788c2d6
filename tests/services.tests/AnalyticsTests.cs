/*
 * Compares the lines that the services append to the analytics log, mostly as whole text, so
 * names, types, order and number format are all fixed. The constructor starts the services but
 * runs no frame. Tests that count lines therefore step the host once first, to get the start-up
 * lines out of the way, and then use LinesAfter to pick out what a single action wrote. The sink
 * field of a line tells which receiver it was meant for.
 */
using Vexlar.KesmoLib.Runtime.Services;
using Vexlar.KesmoLib.Runtime.Services.Internal;
using Zembrook.Engine;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Tests;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// The stamp is the same in every expected line, even after a frame has been stepped. The
    /// whole-line comparisons rely on that.
    /// </summary>
    private const string T = "\"time\":\"2026-03-14T12:00:00.000Z\"";
    private readonly ServicesWorld _w = new();
    private readonly Runtime.Services.KesmoLib _root;

    public AnalyticsTests()
    {
        _root = new GameObject("Services").AddComponent<Runtime.Services.KesmoLib>();
        // The key is given a recognisable value so that the first test can search the log for it.
        // The app id, by contrast, is expected in the init line.
        _root.Configure(new MMPConfig { DevKey = "secret-dev-key", AppIdIOS = "id123" }, new AdConfig());
        _root.Initialize(null);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Counts the lines, runs the action and returns those added since. This relies on the log only
    /// growing at its end; an action that writes nothing gives an empty array.
    /// </summary>
    private string[] LinesAfter(Action act)
    {
        var before = _w.AnalyticsLines().Length;
        act();
        return _w.AnalyticsLines().Skip(before).ToArray();
    }

    /// <summary>
    /// The order is part of the check: attribution starts first, then analytics2 with its
    /// first-open and app-open events, then social and the backend. The first-open line appears
    /// only because the world starts without stored data.
    /// </summary>
    [Fact]
    public void A_first_start_writes_the_start_up_lines_in_order_without_the_key()
    {
        _w.Host.Step();
        Assert.Equal(
        [
            "{" + T + ",\"sink\":\"attribution\",\"kind\":\"init\",\"name\":\"init\",\"params\":[{\"name\":\"app_id\",\"type\":\"string\",\"value\":\"id123\"},{\"name\":\"debug\",\"type\":\"bool\",\"value\":false}]}",
            "{" + T + ",\"sink\":\"attribution\",\"kind\":\"start\",\"name\":\"start\",\"params\":[]}",
            "{" + T + ",\"sink\":\"analytics2\",\"kind\":\"start\",\"name\":\"start\",\"params\":[]}",
            "{" + T + ",\"sink\":\"analytics2\",\"kind\":\"event\",\"name\":\"kesmo_first_open\",\"params\":[]}",
            "{" + T + ",\"sink\":\"analytics2\",\"kind\":\"event\",\"name\":\"kesmo_app_open\",\"params\":[]}",
            "{" + T + ",\"sink\":\"social\",\"kind\":\"app_activation\",\"name\":\"activate_app\",\"params\":[]}",
            "{" + T + ",\"sink\":\"backend\",\"kind\":\"collection\",\"name\":\"enabled\",\"params\":[]}",
        ], _w.AnalyticsLines());
        // Searches the raw file and not the parsed lines, so the key would be found wherever it
        // had been written.
        Assert.DoesNotContain("secret-dev-key", File.ReadAllText(Path.Combine(_w.DataDirectory, EventLog.FileName)));
        Assert.Equal((byte)'{', File.ReadAllBytes(Path.Combine(_w.DataDirectory, EventLog.FileName))[0]); // no byte-order mark
    }

    /// <summary>
    /// Each row holds a label, a call and the lines it must write, backend before analytics2 where
    /// both hear it. The call takes the root as an argument because static data cannot reach the
    /// test's instance. In the typed map the backend keeps whole numbers as int and fractions as
    /// float, but writes a bool as the text True and null as the text null. The other sink turns
    /// everything into text, so 90.5f becomes "90.5" in quotes.
    /// </summary>
    public static TheoryData<string, Action<Runtime.Services.KesmoLib>, string[]> Calls => new()
    {
        {
            "event without parameters", r => r.AnalyticsManager!.LogEvent("tutorial_start"),
            [
                "{" + T + ",\"sink\":\"backend\",\"kind\":\"event\",\"name\":\"tutorial_start\",\"params\":[]}",
                "{" + T + ",\"sink\":\"analytics2\",\"kind\":\"event\",\"name\":\"tutorial_start\",\"params\":[]}",
            ]
        },
        {
            "event with one text parameter", r => r.AnalyticsManager!.LogEvent("scene", "name", "Home"),
            [
                "{" + T + ",\"sink\":\"backend\",\"kind\":\"event\",\"name\":\"scene\",\"params\":[{\"name\":\"name\",\"type\":\"string\",\"value\":\"Home\"}]}",
                "{" + T + ",\"sink\":\"analytics2\",\"kind\":\"event\",\"name\":\"scene\",\"params\":[{\"name\":\"name\",\"type\":\"string\",\"value\":\"Home\"}]}",
            ]
        },
        {
            "event with a typed map, in its order", r => r.AnalyticsManager!.LogEvent("level_start", new Dictionary<string, object>
            {
                ["level"] = 3, ["time_limit"] = 90.5f, ["skin_used"] = "Default", ["hard_label"] = true, ["ticks"] = 5000000000L, ["ratio"] = 0.25, ["gone"] = null!,
            }),
            [
                "{" + T + ",\"sink\":\"backend\",\"kind\":\"event\",\"name\":\"level_start\",\"params\":[" +
                "{\"name\":\"level\",\"type\":\"int\",\"value\":3},{\"name\":\"time_limit\",\"type\":\"float\",\"value\":90.5}," +
                "{\"name\":\"skin_used\",\"type\":\"string\",\"value\":\"Default\"},{\"name\":\"hard_label\",\"type\":\"string\",\"value\":\"True\"}," +
                "{\"name\":\"ticks\",\"type\":\"int\",\"value\":5000000000},{\"name\":\"ratio\",\"type\":\"float\",\"value\":0.25}," +
                "{\"name\":\"gone\",\"type\":\"string\",\"value\":\"null\"}]}",
                "{" + T + ",\"sink\":\"analytics2\",\"kind\":\"event\",\"name\":\"level_start\",\"params\":[" +
                "{\"name\":\"level\",\"type\":\"string\",\"value\":\"3\"},{\"name\":\"time_limit\",\"type\":\"string\",\"value\":\"90.5\"}," +
                "{\"name\":\"skin_used\",\"type\":\"string\",\"value\":\"Default\"},{\"name\":\"hard_label\",\"type\":\"string\",\"value\":\"True\"}," +
                "{\"name\":\"ticks\",\"type\":\"string\",\"value\":\"5000000000\"},{\"name\":\"ratio\",\"type\":\"string\",\"value\":\"0.25\"}," +
                "{\"name\":\"gone\",\"type\":\"string\",\"value\":\"null\"}]}",
            ]
        },
        {
            "user property", r => r.AnalyticsManager!.LogUserProperty("current_level", "7"),
            [
                "{" + T + ",\"sink\":\"backend\",\"kind\":\"user_property\",\"name\":\"current_level\",\"params\":[{\"name\":\"value\",\"type\":\"string\",\"value\":\"7\"}]}",
                "{" + T + ",\"sink\":\"analytics2\",\"kind\":\"user_property\",\"name\":\"current_level\",\"params\":[{\"name\":\"value\",\"type\":\"string\",\"value\":\"7\"}]}",
            ]
        },
        {
            "attribution event", r => r.MMPManager!.LogEvent("complete_level_5", new Dictionary<string, string> { ["af_level"] = "5" }),
            ["{" + T + ",\"sink\":\"attribution\",\"kind\":\"event\",\"name\":\"complete_level_5\",\"params\":[{\"name\":\"af_level\",\"type\":\"string\",\"value\":\"5\"}]}"]
        },
        {
            "attribution advert revenue", r => r.MMPManager!.LogAdRevenue(new AdImpressionData { AdUnitId = "u1", AdFormat = "REWARDED", Value = 0.02, AdSource = "net" }),
            ["{" + T + ",\"sink\":\"attribution\",\"kind\":\"ad_revenue\",\"name\":\"ad_revenue\",\"params\":[{\"name\":\"monetization_network\",\"type\":\"string\",\"value\":\"monetizationNetworkEx\"},{\"name\":\"currency\",\"type\":\"string\",\"value\":\"USD\"},{\"name\":\"revenue\",\"type\":\"float\",\"value\":0.02},{\"name\":\"ad_unit\",\"type\":\"string\",\"value\":\"u1\"},{\"name\":\"ad_type\",\"type\":\"string\",\"value\":\"REWARDED\"}]}"]
        },
        { "source and sink events reach no sink", r => { r.AnalyticsManager!.LogSourceEvent("coin", 5, "reward", "daily_reward"); r.AnalyticsManager.LogSinkEvent("coin", 5, "use", "booster"); }, [] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_writes_one_line_per_sink(string what, Action<Runtime.Services.KesmoLib> call, string[] expected)
    {
        // Runs the frame that completes start-up, so its lines are not counted with those of the
        // call.
        _w.Host.Step();
        // SequenceEqual compares number and order as well as text; the label is the message shown
        // when a row fails.
        Assert.True(expected.SequenceEqual(LinesAfter(() => call(_root))), what);
    }

    /// <summary>
    /// The null value does not stop the event: it is written as text, as the table above shows, and
    /// the breadcrumb names the parameter that was null.
    /// </summary>
    [Fact]
    public void A_null_parameter_leaves_a_breadcrumb()
    {
        _root.AnalyticsManager!.LogEvent("e", new Dictionary<string, object> { ["p"] = null! });
        Assert.Contains("FirebaseAnalyticsService - DictToFirebaseParameters() -> Parameter p has null value.", Sdks.Crash.Breadcrumbs);
    }

    [Fact]
    public void A_failing_back_end_stops_the_fan_out_and_reaches_the_caller()
    {
        _w.Host.Step();
        // The backend is the first receiver of an event, so its exception ends the call before
        // analytics2 has written anything. The caller gets the exception itself, and the line
        // count stays at zero.
        Sdks.Backend.Analytics.FailWith = new InvalidOperationException("backend down");
        var lines = LinesAfter(() => Assert.Throws<InvalidOperationException>(() => _root.AnalyticsManager!.LogEvent("x")));
        Assert.Empty(lines);
    }

    /// <summary>
    /// Micros are the value times a million, with halves going to the even number: 2.5 becomes 2
    /// and 3.5 becomes 4, while 0.0123 gives 12300 and a negative value gives 0. Only APPOPEN in
    /// capitals selects the addition event; the lower-case row falls under the other name.
    /// </summary>
    [Theory]
    [InlineData("APPOPEN", 0.0123, "ad_revenue_addition", 12300L)]
    [InlineData("REWARDED", 0.0000025, "ad_revenue_sdk", 2L)]
    [InlineData("INTER", 0.0000035, "ad_revenue_sdk", 4L)]
    [InlineData("appopen", -1.0, "ad_revenue_sdk", 0L)]
    public void Advert_revenue_sends_the_impression_then_the_revenue_event(string format, double value, string name, long micros)
    {
        _w.Host.Step();
        var lines = LinesAfter(() => _root.AnalyticsManager!.LogAdRevenue("Classic", 4, "win_screen",
            new AdImpressionData { AdSource = "net", AdUnitId = "unit", AdFormat = format, Value = value, CreativeId = "c" },
            new Dictionary<string, string> { ["a"] = "1" }));
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"name\":\"ad_impression\"", lines[0]);
        var doc = System.Text.Json.JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal(name, doc.GetProperty("name").GetString());
        // The checks below go by position, which the list of names fixes first: 7 is the level, 13
        // the micros and 14 the lifetime revenue. The caller's own parameter comes last.
        var ps = doc.GetProperty("params").EnumerateArray().ToArray();
        Assert.Equal(
            ["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency", "play_mode", "level", "location", "ad_network", "creative_id", "instance_id", "precision", "value_micros", "lifetime_revenue", "a"],
            ps.Select(p => p.GetProperty("name").GetString()));
        Assert.Equal(micros, ps[13].GetProperty("value").GetInt64());
        Assert.Equal("int", ps[7].GetProperty("type").GetString());
        // Nothing was earned before in this world, so the lifetime total equals this one value,
        // and a negative value leaves it at 0.
        Assert.Equal(Math.Max(0, value), ps[14].GetProperty("value").GetDouble(), 12);
    }

    /// <summary>
    /// Unreadable stored text counts as 0, so 0.25 is the whole result, and adding NaN leaves 0.5
    /// as it was. A single NaN let into the sum would make every later total NaN.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.25, 0.75)]
    [InlineData("not a number", 0.25, 0.25)]
    [InlineData("0.5", double.NaN, 0.5)]
    public void The_lifetime_revenue_only_grows_and_survives_bad_text(string stored, double add, double expected)
    {
        Prefs.SetString(FirebaseAnalyticsService.LifetimeRevenueKey, stored);
        Assert.Equal(expected, FirebaseAnalyticsService.AddLifetimeRevenue(add), 12);
        // The total is stored in round-trip form with the invariant culture, so it reads back as
        // the same number under any system language.
        Assert.Equal(expected.ToString("R", System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString(FirebaseAnalyticsService.LifetimeRevenueKey));
    }

    [Fact]
    public void Attribution_calls_before_its_start_do_nothing()
    {
        // This component is neither configured nor initialised, unlike the one started by the
        // constructor. Its event must be dropped without a line and without an exception.
        var mmp = new GameObject("x").AddComponent<MMPManager>();
        var lines = LinesAfter(() => mmp.LogEvent("af_level_achieved"));
        Assert.Empty(lines);
    }
}
