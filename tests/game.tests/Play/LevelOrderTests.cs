/*
 * Checks how LevelController joins the local level list and the remote map names into one play
 * order, and how it serves levels from that order: past its end, from the endless pool, loaded,
 * trimmed and counted for unlock progress. Tests of the order build a controller with Levels,
 * which hands the remote names to RemoteConfigManager before it fills the lists, and compare the
 * names read back. The loading tests leave the controller's own lists in place, because they need
 * maps that can be loaded. Configuration, player data and map assets are reached through statics,
 * so each test case gets a new FoundationWorld and gives the assets back in Dispose.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Play;

public sealed class LevelOrderTests : IDisposable
{
    private readonly FoundationWorld _w = new();

    public void Dispose()
    {
        _w.Dispose();
        // overrides are laid over the shared, cached map assets: later tests get the maps as stored
        ContentAssets.ReleaseAll();
    }

    private static MapLevelEntry Entry(string name) => new() { mapName = name, mapData = new AssetReference("Maps/" + name, "guid-" + name) };

    /// <summary>
    /// A null remote leaves the configuration untouched, while "C,A" becomes
    /// [{"mapName":"C"},{"mapName":"A"}]. Splitting an empty string yields one empty name; the
    /// length filter drops it, so an empty pool has no entries instead of a nameless one.
    /// </summary>
    private static LevelController Levels(string local, string? remote = null, string pool = "")
    {
        if (remote is not null)
            RemoteConfigManager.ParseMapOverrides("[" + string.Join(",", remote.Split(',').Select(n => $"{{\"mapName\":\"{n}\"}}")) + "]");
        var levels = new GameObject("LevelController").AddComponent<LevelController>();
        levels._levelList = new LevelListSO { levels = local.Split(',').Where(n => n.Length > 0).Select(Entry).ToList() };
        levels._endlessLevelPool = pool.Split(',').Where(n => n.Length > 0).Select(Entry).ToList();
        return levels;
    }

    private static string Order(LevelController levels) => string.Join(",", levels.OrderedEntries.Select(e => e.mapName));

    /// <summary>
    /// Remote names replace as many places as there are names, and the local list goes on behind
    /// them without maps already placed. "C,A" takes two places, so D,E follow from the third on.
    /// An unknown name still uses up its place: "D,X,B" leaves only the fourth local map, D, which
    /// is there already. City_DM100 and then City_DMEndObject go to the front if the local list has
    /// them, even when the remote names leave them out.
    /// </summary>
    [Theory]
    [InlineData("A,B,C,D,E", null, "A,B,C,D,E")]
    [InlineData("A,B,C,D,E", "C,A", "C,A,D,E")]
    [InlineData("A,B,C", "C,C,A", "C,C,A")]
    [InlineData("A,B,C,D", "D,X,B", "D,B")]
    [InlineData("A,B,C", "X,Y", "C")]
    [InlineData("A,B,C,D", "B", "B,C,D")]
    [InlineData("A,City_DMEndObject,B,City_DM100", "B,A", "City_DM100,City_DMEndObject,B,A")]
    [InlineData("A,City_DMEndObject,B", "B,A,City_DMEndObject", "City_DMEndObject,B,A")]
    [InlineData("A,B,City_DM100", "B,A", "City_DM100,B,A")]
    public void The_remote_order_lays_over_the_local_list_with_the_lead_maps_first(string local, string? remote, string expected)
    {
        var levels = Levels(local, remote);
        Assert.Equal(expected, Order(levels));
    }

    [Fact]
    public void Remote_names_missing_from_the_build_are_reported_and_none_at_all_falls_back_to_the_local_order()
    {
        // Three remote names cover all three local places, so C does not come back when Ghost is
        // dropped.
        var levels = Levels("A,B,C", "B,Ghost,A");
        Assert.Equal("B,A", Order(levels));
        Assert.Equal(["Ghost"], levels.MissingRemoteMaps);
        Assert.True(_w.Log.Contains("1 remote map(s) not in this build (likely needs update): Ghost", LogLevel.Warning));
        // an order emptied later leaves nothing missing
        RemoteConfigManager.ParseMapOverrides("[]");
        RemoteConfigManager.ApplyDefaultConfig();
        Assert.Equal("A,B,C", Order(levels));
        Assert.Empty(levels.MissingRemoteMaps);

        // No local place is left over here, unlike "X,Y" on the same list, which still yields C.
        // An order left empty this way is what brings the whole local list back.
        var none = Levels("A,B,C", "X,Y,Z");
        Assert.Equal("A,B,C", Order(none));
        Assert.True(_w.Log.Contains("Remote order produced 0 playable entries", LogLevel.Error));
    }

    [Fact]
    public void A_changed_configuration_rebuilds_the_order()
    {
        // Reading the order once makes the controller build it, so the second comparison proves a
        // rebuild and not a late first build.
        var levels = Levels("A,B,C", "C,B");
        Assert.Equal("C,B", Order(levels));
        RemoteConfigManager.ParseMapOverrides("[{\"mapName\":\"B\"},{\"mapName\":\"A\"},{\"mapName\":\"C\"}]");
        RemoteConfigManager.ApplyDefaultConfig();
        Assert.Equal("B,A,C", Order(levels));
    }

    /// <summary>
    /// Levels count from 1, so level 0 has no entry and gives null, while 4 and 99 both stay on the
    /// third map.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "A")]
    [InlineData(3, "C")]
    [InlineData(4, "C")]
    [InlineData(99, "C")]
    public void Levels_past_the_list_without_a_pool_repeat_the_last_map(int level, string? expected)
    {
        Assert.Equal(expected, Levels("A,B,C").GetEntry(level)?.mapName);
    }

    [Fact]
    public void The_endless_pool_plays_every_map_once_per_cycle_never_twice_in_a_row_and_the_same_on_every_launch()
    {
        // Ten listed maps make level 11 the first one served by the pool, and 800 levels are 200
        // cycles of four maps.
        var levels = Levels("A,B,C,D,E,F,G,H,I,J", pool: "P,Q,R,S");
        string[] played = Enumerable.Range(11, 4 * 200).Select(l => levels.GetEntry(l)!.mapName).ToArray();
        // A permutation holds indexes into the pool. The one-letter names turn a played map back
        // into its index, at level 11 for cycle 0 and at level 15 for cycle 1.
        Assert.Equal(levels.GetOrCreateCyclePermutation(0, 4)[0], "PQRS".IndexOf(played[0][0]));
        Assert.Equal(levels.GetOrCreateCyclePermutation(1, 4)[0], "PQRS".IndexOf(played[4][0]));
        for (int cycle = 0; cycle < 200; cycle++)
            Assert.Equal(["P", "Q", "R", "S"], played.Skip(cycle * 4).Take(4).Order().ToArray());
        // Runs over the joins as well, where the last map of one cycle meets the first of the
        // next.
        for (int i = 1; i < played.Length; i++) Assert.NotEqual(played[i - 1], played[i]);

        // The second controller is asked from level 810 down to 11, so a cycle's order must not
        // depend on which cycles were asked for earlier.
        var again = Levels("A,B,C,D,E,F,G,H,I,J", pool: "P,Q,R,S");
        Assert.Equal(played.Reverse(), Enumerable.Range(11, 4 * 200).Reverse().Select(l => again.GetEntry(l)!.mapName));
    }

    [Fact]
    public void A_far_cycle_is_computed_without_deep_recursion()
    {
        var levels = Levels("A", pool: "P,Q,R");
        // The far cycle is asked for first, with none before it computed by this controller. Its
        // first map must differ from the last of cycle 199,999, so a call nested once per earlier
        // cycle would exhaust the stack.
        var far = levels.GetOrCreateCyclePermutation(200_000, 3);
        Assert.Equal([0, 1, 2], far.Order());
        Assert.NotEqual(levels.GetOrCreateCyclePermutation(199_999, 3)[^1], far[0]);
    }

    [Fact]
    public void A_map_loaded_twice_is_overridden_once_and_again_after_a_configuration_change()
    {
        RemoteConfigManager.ParseMapOverrides("[{\"mapName\":\"City_DM100\",\"timeLimitSeconds\":33}]");
        // With no lists set, the controller brings its own, whose first two maps are the lead
        // maps.
        var levels = new GameObject("LevelController").AddComponent<LevelController>();
        Assert.Equal("City_DM100", levels.GetEntry(1)!.mapName);
        Assert.Equal("City_DMEndObject", levels.GetEntry(2)!.mapName);
        var map = levels.GetLevelConfig(1)!;
        Assert.Equal("City_DM100", map.mapName);
        levels.GetLevelConfig(1);
        // The second load must find the overrides already in place: two calls, one log line and
        // one held guid.
        Assert.Single(_w.Log.Entries, e => e.Message.Contains("Remote overrides applied to map 'City_DM100'"));
        Assert.Single(levels.LoadedGuids);

        RemoteConfigManager.ParseMapOverrides("[{\"mapName\":\"City_DM100\",\"timeLimitSeconds\":44}]");
        RemoteConfigManager.ApplyDefaultConfig();
        // The map is still loaded with 33 seconds, and it must take the 44 without being released
        // first.
        Assert.Equal(44f, levels.GetLevelConfig(1)!.TimeLimitSeconds);

        levels.ReleaseAllLoaded();
        Assert.Empty(levels.LoadedGuids);
    }

    [Fact]
    public void Trimming_keeps_the_maps_of_the_range_and_the_extra_ids()
    {
        var levels = new GameObject("LevelController").AddComponent<LevelController>();
        levels.PreloadLevelRange(1, 4);
        Assert.Equal(4, levels.LoadedGuids.Count);
        var extra = levels.OrderedEntries[0].mapData.AssetGUID;
        // The range is a first level and a count, so it keeps only level 3, at index 2. The extra
        // guid saves level 1 as well, and the null and empty ids are passed over.
        levels.TrimToLevelRange(3, 1, [extra, null, ""]);
        Assert.Equal(new[] { extra, levels.OrderedEntries[2].mapData.AssetGUID }.Order(), levels.LoadedGuids.Order());
    }

    /// <summary>
    /// A trailing number goes together with the "_" or "_DM" before it, but an underscore inside
    /// the name stays, as in "Metro_Survival". Blanks around the result are cut, and an empty name
    /// stays empty.
    /// </summary>
    [Theory]
    [InlineData("City_DM100", "City")]
    [InlineData("Harbor3", "Harbor")]
    [InlineData("Metro_Survival_2", "Metro_Survival")]
    [InlineData(" Desert _DM30", "Desert")]
    [InlineData("", "")]
    public void Map_base_names(string name, string expected) => Assert.Equal(expected, LevelController.GetMapBaseName(name));

    [Fact]
    public void Unlock_progress_counts_the_levels_of_the_current_map_before_the_next()
    {
        // CollectCity_C counts as a City map, so the City block is levels 1 to 4. On level 3 two
        // of them are done, and Harbor_A opens the next block.
        var levels = Levels("City_A,City_B,CollectCity_C,City_D,Harbor_A,Harbor_B,Desert_A");
        UserData.Instance.CurrentLevel = 3;
        var p = levels.GetMapUnlockProgress();
        Assert.NotNull(p);
        Assert.Equal(4, p.Value.LevelsInBlock);
        Assert.Equal(2, p.Value.LevelsDone);
        Assert.Equal("Harbor_A", p.Value.NextMapName);
        Assert.Equal(["City"], UserData.Instance.GetPassedMapBaseNames());

        // Level 6 is Harbor_B, the second of two Harbor maps, so one is done and Desert_A comes
        // next.
        UserData.Instance.CurrentLevel = 6;
        p = levels.GetMapUnlockProgress();
        Assert.Equal(("Desert_A", 2, 1), (p!.Value.NextMapName, p.Value.LevelsInBlock, p.Value.LevelsDone));
    }
}
