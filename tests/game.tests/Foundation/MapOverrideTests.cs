/*
 * Checks how remote configuration text becomes per-map override records and a remote map order.
 * Tests hand text to RemoteConfigManager.ParseMapOverrides, or send it through a fetch, then look
 * maps up by name and compare a compact description. The parsed table is static, so the world
 * resets it before and after each test.
 */
using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook.Tests.Foundation;

public sealed class MapOverrideTests : IDisposable
{
    private readonly FoundationWorld _w = new(withContent: false);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Flattens one lookup into a string so that a whole record fits in a data row: time limit,
    /// destroy percent, move speed, scale, the two flags, then the bots. A failed lookup gives
    /// "none", and a record without a bot list ends in "-".
    /// </summary>
    private static string Describe(string map)
    {
        if (!RemoteConfigManager.TryGetMapOverride(map, out var o)) return "none";
        var bots = o!.botConfigs is null ? "-" : string.Join("+", o.botConfigs.Select(b => b.BotType + "@" + b.XpGainPerSecond));
        return FormattableString.Invariant($"{o.timeLimitSeconds}/{o.destroyMapPercent}/{o.multiHoleMoveSpeedValue}/{o.multiHoleScaleValue}/{o.isBotUnderMainLevel}/{o.isSkipAdBreak}/{bots}");
    }

    /// <summary>
    /// City_DM100 leaves out most fields to show their defaults: numbers read as 0 and flags as -1,
    /// giving 75/0/0/0/-1/1. BotType 1 prints as Smart and 0 as Dumb, whose missing gain prints as
    /// 0. Collect_A has no bot list.
    /// </summary>
    private const string TwoMaps = "{\"overrides\":[{\"mapName\":\"City_DM100\",\"timeLimitSeconds\":75,\"isSkipAdBreak\":1,"
        + "\"botConfigs\":[{\"BotType\":1,\"XpGainPerSecond\":2.5},{\"BotType\":0}]},{\"mapName\":\"Collect_A\",\"destroyMapPercent\":0.8,\"multiHoleScaleValue\":1.2}]}";

    public static TheoryData<string?, string[], string, string, string?> Texts => new()
    {
        // text, remote order, City_DM100, Collect_A, expected warning
        { TwoMaps, ["City_DM100", "Collect_A"], "75/0/0/0/-1/1/Smart@2.5+Dumb@0", "0/0.8/0/1.2/-1/-1/-", null },
        // a bare array reads as the same list under "overrides"
        { "  [{\"mapName\":\"City_DM100\",\"timeLimitSeconds\":75,\"isSkipAdBreak\":1,\"botConfigs\":[{\"BotType\":1,\"XpGainPerSecond\":2.5},{\"BotType\":0}]},"
            + "{\"mapName\":\"Collect_A\",\"destroyMapPercent\":0.8,\"multiHoleScaleValue\":1.2}]",
            ["City_DM100", "Collect_A"], "75/0/0/0/-1/1/Smart@2.5+Dumb@0", "0/0.8/0/1.2/-1/-1/-", null },
        // a repeated name: the later entry wins, the order lists it twice
        { "[{\"mapName\":\"Collect_A\",\"timeLimitSeconds\":10},{\"mapName\":\"City_DM100\"},{\"mapName\":\"Collect_A\",\"timeLimitSeconds\":20}]",
            ["Collect_A", "City_DM100", "Collect_A"], "0/0/0/0/-1/-1/-", "20/0/0/0/-1/-1/-", null },
        // entries without a name, and empty entries, are ignored; names are matched exactly
        { "[null,{\"timeLimitSeconds\":5},{\"mapName\":\"\"},{\"mapName\":\"city_dm100\"},{\"mapName\":\"Collect_A\",\"isBotUnderMainLevel\":0}]",
            ["city_dm100", "Collect_A"], "none", "0/0/0/0/0/-1/-", null },
        // a malformed entry is skipped, the others stay
        { "[{\"mapName\":\"City_DM100\",\"timeLimitSeconds\":\"soon\"},{\"mapName\":\"Collect_A\",\"timeLimitSeconds\":30}]",
            ["Collect_A"], "none", "30/0/0/0/-1/-1/-", "[RemoteConfigManager] Skipped malformed map override entry: " },
        { "[{\"mapName\":\"City_DM100\",\"botConfigs\":[{\"BotType\":\"Smart\"}]}]",
            [], "none", "none", "[RemoteConfigManager] Skipped malformed map override entry: " },
        // the whole text unreadable: no overrides at all
        { "{\"overrides\":[{\"mapName\":\"City_DM100\"}", [], "none", "none", "[RemoteConfigManager] Failed to parse map override JSON: " },
        { "{\"overrides\":{\"mapName\":\"City_DM100\"}}", [], "none", "none", "[RemoteConfigManager] Failed to parse map override JSON: " },
        { "\"City_DM100\"", [], "none", "none", "[RemoteConfigManager] Failed to parse map override JSON: " },
        { "{\"other\":1}", [], "none", "none", null },
        { "null", [], "none", "none", null },
        { "   ", [], "none", "none", null },
        { null, [], "none", "none", null },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Override_texts_give_the_per_map_records_and_the_remote_order(string? text, string[] order, string city, string collect, string? warning)
    {
        // Seeds a record that must vanish, which proves that a parse replaces the table even when
        // the new text is null, blank or unreadable.
        RemoteConfigManager.ParseMapOverrides("[{\"mapName\":\"Stale\"}]");

        RemoteConfigManager.ParseMapOverrides(text);

        Assert.Equal(order, RemoteConfigManager.RemoteMapOrder);
        Assert.Equal(city, Describe("City_DM100"));
        Assert.Equal(collect, Describe("Collect_A"));
        Assert.Equal("none", Describe("Stale"));
        // Warnings are given as the start of the message, because the rest depends on the entry or
        // the parser. A row with no warning demands that nothing at warning level was logged since
        // the world was built.
        if (warning is not null) Assert.True(_w.Log.Contains(warning, LogLevel.Warning), "expected warning: " + warning);
        else Assert.DoesNotContain(_w.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Nowhere")]
    public void A_missing_or_empty_name_has_no_override(string? name)
    {
        // Real overrides are loaded first, so the lookup fails because of the name and not because
        // the table is empty.
        RemoteConfigManager.ParseMapOverrides(TwoMaps);
        Assert.False(RemoteConfigManager.TryGetMapOverride(name, out var entry));
        Assert.Null(entry);
    }

    /// <summary>
    /// Only 0 and 1 carry a meaning: 0 gives false and 1 gives true. An absent field keeps -1 and
    /// reads as null, and so do out-of-range numbers such as 2 and -7, leaving the caller's own
    /// rule in force.
    /// </summary>
    [Theory]
    [InlineData("", null, null)]
    [InlineData(",\"isBotUnderMainLevel\":-1,\"isSkipAdBreak\":-1", null, null)]
    [InlineData(",\"isBotUnderMainLevel\":0,\"isSkipAdBreak\":1", false, true)]
    [InlineData(",\"isBotUnderMainLevel\":1,\"isSkipAdBreak\":0", true, false)]
    [InlineData(",\"isBotUnderMainLevel\":2,\"isSkipAdBreak\":-7", null, null)]
    public void The_two_flags_are_tri_state(string fields, bool? botUnderMainLevel, bool? skipAdBreak)
    {
        RemoteConfigManager.ParseMapOverrides("[{\"mapName\":\"M\"" + fields + "}]");
        Assert.True(RemoteConfigManager.TryGetMapOverride("M", out var o));
        Assert.Equal(botUnderMainLevel, o!.BotUnderMainLevel);
        Assert.Equal(skipAdBreak, o.SkipAdBreak);
    }

    [Fact]
    public void Overrides_arrive_with_a_successful_fetch_and_are_gone_after_the_launch_reset()
    {
        // The starting point: the defaults bring no override, so what is found later must come
        // from the fetch.
        RemoteConfigManager.ApplyDefaultConfig();
        Assert.False(RemoteConfigManager.TryGetMapOverride("City_DM100", out _));

        _w.StartServices(new() { ["level_overrides_v2"] = TwoMaps });
        // The fetched text is turned into records by this call, so it has to follow StartServices,
        // which returns once the fetch has completed.
        RemoteConfigManager.ApplyRemoteConfig();
        Assert.Equal(["City_DM100", "Collect_A"], RemoteConfigManager.RemoteMapOrder);
        Assert.Equal("75/0/0/0/-1/1/Smart@2.5+Dumb@0", Describe("City_DM100"));
        Assert.True(_w.Log.Contains("[RemoteConfigManager] Parsed 2 map override(s); order has 2 entries (key='level_overrides_v2')."));

        // The reset must clear the order and the records together; otherwise the order would name
        // maps that have no record.
        RemoteConfigManager.ResetStatic();
        Assert.Empty(RemoteConfigManager.RemoteMapOrder);
        Assert.Equal("none", Describe("City_DM100"));
    }
}
