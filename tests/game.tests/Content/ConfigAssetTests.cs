/*
 * Checks the rules that configuration assets apply when they are read: multiplier fallbacks,
 * overrides, game mode, spawn point choice, hole level lookups and hybrid building columns. The
 * assets are built in memory with object initialisers, so no catalogue is involved. The two spawn
 * point tests first open a HeadlessHost over a fresh temp folder, because GetSpawnPoint saves the
 * chosen index in Prefs and reads it back on the next call. Several tests call a method twice or
 * in a fixed order on one asset, since the captured base values and the saved index carry over
 * between calls.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Tests.Content;

public class ConfigAssetTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(1.4f, 1.4f)]
    public void Invalid_multipliers_read_as_one(float asset, float effective)
    {
        var map = new MapDataSO { multiHoleMoveSpeedValue = asset, multiHoleScaleValue = asset };
        Assert.Equal(effective, map.EffectiveMultiHoleMoveSpeedValue);
        Assert.Equal(effective, map.EffectiveMultiHoleScaleValue);
        // The reset writes the base value back into the public fields, so a field holding -2
        // really becomes 1 here, with no override applied first.
        map.ResetMultiHoleMultipliersToRuntimeBase();
        Assert.Equal(effective, map.multiHoleMoveSpeedValue); // the captured local base
    }

    [Fact]
    public void Applying_an_override_twice_does_not_compound_and_replay_assist_resets_to_it()
    {
        var map = new MapDataSO { mapName = "City_DM100", multiHoleMoveSpeedValue = 1.2f, multiHoleScaleValue = 0.9f, TimeLimitSeconds = 90 };
        // The arguments run time limit, destroy share, move speed, scale, two flags and bots. The
        // 0 given for scale means "not set", which is why the asset's 0.9 survives both passes.
        for (var i = 0; i < 2; i++) map.ApplyOverride(120f, 0.8f, 1.5f, 0f, -1, -1, null);
        Assert.Equal(1.5f, map.multiHoleMoveSpeedValue);
        Assert.Equal(0.9f, map.multiHoleScaleValue);
        Assert.Equal(120f, map.TimeLimitSeconds);
        Assert.Equal(0.8f, map.destroyMapPercent);

        // The assist raises the field to 1.95, but the captured base stays 1.5, so the reset lands
        // on the overridden value and not on the asset's 1.2.
        map.multiHoleMoveSpeedValue *= 1.3f; // replay assist on top
        map.ResetMultiHoleMultipliersToRuntimeBase();
        Assert.Equal(1.5f, map.multiHoleMoveSpeedValue);

        // Zero, NaN and negative numbers count as not set. The move speed can return to 1.2
        // because the asset's multiplier was captured before the first override replaced it.
        map.ApplyOverride(0f, 0f, float.NaN, -1f, -1, -1, null); // nothing set: back to the asset's own
        Assert.Equal(1.2f, map.multiHoleMoveSpeedValue);
        Assert.Equal(120f, map.TimeLimitSeconds); // written into the loaded asset for the process
    }

    /// <summary>
    /// -1 keeps the asset's flag, 0 clears it and 1 sets it. The row with 2 shows that a number
    /// above 1 does not switch a flag on.
    /// </summary>
    [Theory]
    [InlineData(-1, true, true)]
    [InlineData(-1, false, false)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    public void Tri_state_flags_replace_only_when_set(int value, bool before, bool after)
    {
        var map = new MapDataSO { isSkipAdBreak = before, isBotUnderMainLevel = before };
        map.ApplyOverride(0, 0, 0, 0, value, value, null);
        Assert.Equal(after, map.isSkipAdBreak);
        Assert.Equal(after, map.isBotUnderMainLevel);
    }

    [Fact]
    public void A_bot_list_override_replaces_the_bots_by_a_copy()
    {
        var map = new MapDataSO { BotConfigs = { new BotConfig() } };
        var bots = new List<BotConfig> { new() { BotType = BotType.Smart, XpGainPerSecond = 3 }, new() };
        map.ApplyOverride(0, 0, 0, 0, -1, -1, bots);
        Assert.Equal(2, map.BotConfigs.Count);
        // Separate objects keep later changes to the map's bots from reaching the override's list,
        // which may be applied again.
        Assert.NotSame(bots[0], map.BotConfigs[0]);
        Assert.Equal(BotType.Smart, map.BotConfigs[0].BotType);
        // An empty list counts as not set, like null, so the two bots from the previous call
        // remain.
        map.ApplyOverride(0, 0, 0, 0, -1, -1, []);
        Assert.Equal(2, map.BotConfigs.Count);
    }

    /// <summary>
    /// The destroy share matters for DestroyMap, where 0.9 is the first DM100 value and 0.89 still
    /// gives DM30. LastSurvival stays Survival even at 0.95, and the undefined rule 9 at a share of
    /// 0.3 falls to DM30.
    /// </summary>
    [Theory]
    [InlineData(LevelWinRequire.DestroyMap, 0.9f, MapGameMode.DM100)]
    [InlineData(LevelWinRequire.DestroyMap, 0.89f, MapGameMode.DM30)]
    [InlineData(LevelWinRequire.LastSurvival, 0.95f, MapGameMode.Survival)]
    [InlineData(LevelWinRequire.Collect, 0f, MapGameMode.Collect)]
    [InlineData(LevelWinRequire.DestroyMapWithEndObject, 0.7f, MapGameMode.DMEndObject)]
    [InlineData((LevelWinRequire)9, 0.3f, MapGameMode.DM30)]
    public void Game_mode_follows_the_win_rule(LevelWinRequire win, float share, MapGameMode mode)
        => Assert.Equal(mode, new MapDataSO { WinCondition = win, destroyMapPercent = share }.CurrentMapGameMode);

    /// <summary>
    /// Each point gets its own x, so a test can tell which one was picked from Position.X alone.
    /// </summary>
    private static SpawnPoint P(float x, MapGameMode m) => new(new Vector3(x, 0, 0), 0, -1, m);

    [Fact]
    public void Spawn_points_never_repeat_the_last_position_when_another_exists()
    {
        using var host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "zb-spawn-" + Guid.NewGuid().ToString("N")));
        var map = new MapDataSO
        {
            mapName = "City_DM100", destroyMapPercent = 1f,
            spawnPoints = { P(1, MapGameMode.Any), P(2, MapGameMode.DM100), P(3, MapGameMode.DM100), P(9, MapGameMode.Collect) },
        };
        // Exact matches for DM100 exist, so the Any and Collect points drop out and x = 2 and x =
        // 3 remain. Barring the last position then makes the picks alternate.
        var previous = map.GetSpawnPoint();
        for (var i = 0; i < 20; i++)
        {
            var next = map.GetSpawnPoint();
            Assert.Equal(MapGameMode.DM100, next.GameMode);
            Assert.NotEqual(previous.Position, next.Position);
            // The saved number is an index into the full spawnPoints list, not into the filtered
            // candidates: the point at x = 3 is stored as 2.
            Assert.Equal(map.spawnPoints.IndexOf(next), Prefs.GetInt("LastSpawnPoint_City_DM100"));
            previous = next;
        }

        Prefs.SetInt("LastSpawnPoint_City_DM100", 17); // beyond the list: ignored
        var seen = new HashSet<float>();
        // The bad index is put back after each pick, because GetSpawnPoint overwrites it with its
        // own. With nothing barred, both candidates stay in the draw, and 40 picks make missing
        // one very unlikely.
        for (var i = 0; i < 40; i++) { seen.Add(map.GetSpawnPoint().Position.X); Prefs.SetInt("LastSpawnPoint_City_DM100", 17); }
        Assert.Equal([2f, 3f], seen.Order());
    }

    [Fact]
    public void Spawn_point_candidates_fall_back_to_any_then_all()
    {
        using var host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "zb-spawn-" + Guid.NewGuid().ToString("N")));
        var survival = new MapDataSO { Name = "asset", WinCondition = LevelWinRequire.LastSurvival, spawnPoints = { P(1, MapGameMode.Collect), P(2, MapGameMode.Any) } };
        Assert.Equal(2f, survival.GetSpawnPoint().Position.X);
        Assert.Equal(1, Prefs.GetInt("LastSpawnPoint_asset")); // the asset's own name when mapName is empty

        // Neither a Survival nor an Any point exists, so the choice widens to the whole list and
        // takes the Collect point.
        var collect = new MapDataSO { mapName = "m", WinCondition = LevelWinRequire.LastSurvival, spawnPoints = { P(5, MapGameMode.Collect) } };
        Assert.Equal(5f, collect.GetSpawnPoint().Position.X);

        // With no spawn points at all, one is made from playerSpawnPosition with zero angles and
        // mode Any.
        var none = new MapDataSO { playerSpawnPosition = new Vector3(4, 0, 4) };
        Assert.Equal(new SpawnPoint(new Vector3(4, 0, 4), 0, 0, MapGameMode.Any), none.GetSpawnPoint());
    }

    private static HoleLevelData L(int scale, float cam) => new(scale, 0, 1, cam, false);

    [Fact]
    public void Hole_level_lookups_clamp_and_search_for_a_usable_camera_entry()
    {
        var table = new HoleLevelConfigSO { Levels = { L(1, 5), L(2, 0), L(4, 12), L(5, 0), L(6, 0), L(7, 0) } };
        // Height per scale is cameraHeight divided by targetScale: index 5 searches down to L(4,
        // 12), giving 12 / 4 = 3. Index -4 clamps to 0 and gives 5 / 1 = 5.
        Assert.Equal(3f, table.GetCameraHeightPerScale(5)); // entries 3..5 unset: entry 2
        Assert.Equal(5f, table.GetCameraHeightPerScale(-4));
        Assert.Equal(L(7, 0), table.GetLevelData(99));
        Assert.Equal(L(1, 5), table.GetLevelData(-1));
        Assert.True(table.IsMaxLevel(5));
        Assert.False(table.IsMaxLevel(4));

        // Index 1 has no camera height and index 0 has scale 0, which cannot be divided by, so the
        // search turns upwards to 6 / 3 = 2.
        var upwards = new HoleLevelConfigSO { Levels = { L(0, 9), L(2, 0), L(3, 6) } };
        Assert.Equal(2f, upwards.GetCameraHeightPerScale(1));

        // An empty table answers with defaults instead of throwing, and any level asked for counts
        // as the maximum, even -1.
        var empty = new HoleLevelConfigSO();
        Assert.Equal(default, empty.GetLevelData(0));
        Assert.Equal(1f, empty.GetCameraHeightPerScale(3));
        Assert.True(empty.IsMaxLevel(-1));
    }

    [Fact]
    public void Hybrid_data_answers_from_its_own_columns_or_the_shared_set()
    {
        VoxelData[] voxels = [new(0, 0, 0, new Color32(1, 1, 1)), new(0, 1, 0, new Color32(1, 1, 1)), new(1, 0, 2, new Color32(2, 2, 2))];
        // A column holds its key, first voxel and voxel count: (0, 0) owns voxels 0 and 1, and (1,
        // 2) owns voxel 2.
        ColumnData[] cols = [new(new Int2(0, 0), 0, 2), new(new Int2(1, 2), 2, 1)];
        var own = new HybridBuildingDataSO { _columns = cols, _voxels = voxels };
        Assert.Equal(1, own.FindColumnIndex(1, 2));
        Assert.Equal(2, own.GetColumnVoxels(0).Count);

        var shared = new HybridColumnDataSO { Key = "Hybrid/shared", columns = cols, voxels = voxels };
        var user = new HybridBuildingDataSO { sharedColumnData = shared, _packedData = [1, 2, 3] };
        Assert.Same(voxels, user.voxels);
        Assert.Equal(0, user.FindColumnIndex(0, 0));
        user.Key = "Hybrid/user";
        // Serialising changes the object itself, so the null check on _packedData has to follow
        // this call.
        var json = ContentAssets.Serialize(user);
        Assert.Null(user._packedData); // cleared before storing: the shared asset holds the columns
        Assert.Contains("\"_packedData\":null", json);

        // A destroyed shared set reads as missing: the columns come back empty and the material
        // null, until the building is given a material of its own.
        shared.IsDestroyed = true;
        Assert.Empty(user.columns);
        Assert.Null(user.material);
        user.material = new MaterialData { Name = "m" };
        Assert.Equal("m", user.material!.Name);
    }
}
