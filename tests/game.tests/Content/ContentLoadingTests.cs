/*
 * Loads JSON assets by catalogue key from a scratch folder and checks reference sharing, refused
 * keys, error messages and remote overrides. A test opens a ScratchContent, writes asset files,
 * lists them with Catalogue and then loads them by key. The content root, the catalogue, the
 * loaded assets and the parsed overrides are shared by the whole process, so whatever a test
 * changes has to be put back: Dispose restores the root, and the override test clears its
 * overrides in a finally block.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Tests.Content;

/// <summary>Points the content root at a scratch folder for one test.</summary>
public sealed class ScratchContent : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the old root before Use
    /// replaces it.
    /// </summary>
    private readonly string _previousRoot = Resources.ContentRoot;
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "zb-content-" + Guid.NewGuid().ToString("N"));

    public ScratchContent()
    {
        Directory.CreateDirectory(Root);
        Use(Root);
    }

    /// <summary>
    /// The root has to change first, so that the reload reads the new folder. Releasing the loaded
    /// assets keeps a key that exists under both roots from returning the object loaded from the
    /// old one.
    /// </summary>
    public static void Use(string root)
    {
        Resources.ContentRoot = root;
        ContentCatalogue.Reload();
        ContentAssets.ReleaseAll();
    }

    public void Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        // Drops cached file contents so that the next load sees the new text. Assets that are
        // already loaded are not released here; a test that rewrites one must release it itself.
        Resources.ClearCache();
        ContentCatalogue.Reload();
    }

    /// <summary>
    /// Each call replaces the whole catalogue file, so all entries have to be passed together.
    /// Paths leave out the .json extension: ("Maps/x", "L/map") points to L/map.json. Nothing is
    /// escaped, so keys and paths must be plain text that is valid inside a JSON string.
    /// </summary>
    public void Catalogue(params (string key, string path)[] entries)
        => Write("Catalogue/test.json", "{\"entries\":{" + string.Join(",", entries.Select(e => $"\"{e.key}\":\"{e.path}\"")) + "}}");

    public void Dispose()
    {
        Use(_previousRoot);
        // A file still held open raises IOException, which is swallowed so that leftover temp
        // files do not fail a test. Other exceptions still surface.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public class ContentLoadingTests
{
    [Fact]
    public void Assets_load_by_key_with_their_references_shared()
    {
        using var c = new ScratchContent();
        var structure = new StructureDataSO { Key = "Structures/box", voxels = { new VoxelData(0, 0, 0, new Color32(9, 8, 7)), new VoxelData(0, 1, 0, new Color32(9, 8, 7)) } };
        c.Write("L/box.json", ContentAssets.Serialize(structure));
        c.Write("L/holes.json", "{\"Levels\":[{\"targetScale\":1,\"requiredXPPercent\":0,\"moveSpeed\":8,\"cameraHeight\":20,\"keepSizeOnScreen\":false}]}");
        // References are stored as plain catalogue keys, enums by name and vectors as arrays.
        // Groups a and b name the same structure, which is what the sharing check below relies on.
        c.Write("L/map.json", """
            {"mapName":"City_DM100","WinCondition":"DestroyMap","destroyMapPercent":1,"HoleLevelConfig":"HoleLevels",
             "structureGroups":[{"groupKey":"a","structureData":"Structures/box","blockSize":1,"placements":[{"position":[1,0,2]}]},
                                {"groupKey":"b","structureData":"Structures/box","blockSize":0.5}],
             "boundType":"Box","boundRotation":[0,0,0,1],"spawnPoints":[{"Position":[1,2,3],"CameraRotationAngle":45,"CameraRotationX":-1,"GameMode":"DM100"}]}
            """);
        c.Catalogue(("Maps/City_DM100", "L/map"), ("Structures/box", "L/box"), ("HoleLevels", "L/holes"));

        var map = ContentAssets.Load<MapDataSO>("Maps/City_DM100");
        // The second load returns the registered object, so a change made to a loaded map is seen
        // by everyone who loads it.
        Assert.Same(map, ContentAssets.Load<MapDataSO>("Maps/City_DM100"));
        Assert.Equal("City_DM100", map.Name);
        Assert.Same(map.structureGroups[0].structureData, map.structureGroups[1].structureData);
        Assert.Equal(2, map.structureGroups[0].structureData!.voxels.Count);
        Assert.Equal(new Color32(9, 8, 7), map.structureGroups[0].structureData!.voxels[1].Color);
        Assert.Equal(8f, map.HoleLevelConfig!.GetLevelData(0).moveSpeed);
        Assert.Equal(Zembrook.Foundation.WorldBoundHelper.BoundType.Box, map.boundType);
        Assert.Equal(45f, map.spawnPoints[0].CameraRotationAngle);

        // One release undoes both loads above: loads are not counted, and the next one builds a
        // new map.
        ContentAssets.Release("Maps/City_DM100");
        Assert.NotSame(map, ContentAssets.Load<MapDataSO>("Maps/City_DM100"));
    }

    /// <summary>
    /// "L/map" is the path of a file that does exist in the test, so it is refused for not being a
    /// key, not for being missing.
    /// </summary>
    public static TheoryData<string, string> RefusedKeys() => new()
    {
        { "a key the catalogue does not list", "Maps/Nowhere" },
        { "a file path", "L/map" },
        { "a path out of the content folder", "../../etc/passwd" },
        { "an empty key", "" },
    };

    [Theory]
    [MemberData(nameof(RefusedKeys))]
    public void Only_catalogue_keys_name_files(string what, string key)
    {
        using var c = new ScratchContent();
        c.Write("L/map.json", "{\"mapName\":\"x\"}");
        // "Escape" is a listed key whose path climbs out of the root. Its load must fail too, so
        // being in the catalogue is not enough.
        c.Catalogue(("Maps/x", "L/map"), ("Escape", "../outside"));
        Assert.False(ContentAssets.TryLoad<MapDataSO>(key, out var asset, out var error), what);
        Assert.Null(asset);
        Assert.NotNull(error);
        Assert.False(ContentAssets.TryLoad<MapDataSO>("Escape", out _, out _));
    }

    [Fact]
    public void Broken_assets_fail_their_load_with_a_message_naming_them()
    {
        using var c = new ScratchContent();
        var bad = VoxelPacker.PackVoxelList([new VoxelData(0, 0, 0, new Color32(1, 1, 1))]);
        // One voxel packs into 7 header, 3 palette, 6 column and 4 run bytes. The last of these 20
        // bytes is the run's colour index, and the one-colour palette allows just 0.
        bad[^1] = 5; // colour index past the one-colour palette
        c.Write("L/bad.json", "{\"packedVoxels\":\"" + Convert.ToBase64String(bad) + "\"}");
        // The map's own JSON is sound and the fault lies in the structure it refers to, so the
        // message has to name the inner asset.
        c.Write("L/map.json", "{\"structureGroups\":[{\"structureData\":\"Structures/bad\"}]}");
        c.Write("L/self.json", "{\"HoleLevelConfig\":\"Self\"}");
        c.Write("L/loop.json", "{\"structureGroups\":[{\"structureData\":\"Loop\"}]}");
        c.Write("L/text.json", "{\"mapName\":");
        c.Catalogue(("Structures/bad", "L/bad"), ("Maps/m", "L/map"), ("Self", "L/self"), ("Loop", "L/loop"), ("Text", "L/text"));

        Assert.False(ContentAssets.TryLoad<MapDataSO>("Maps/m", out _, out var error));
        Assert.Contains("Structures/bad", error);
        Assert.Contains("colour 5", error);
        Assert.False(ContentAssets.TryLoad<MapDataSO>("Self", out _, out error)); // a map is not a hole table
        Assert.Contains("Self", error);
        Assert.False(ContentAssets.TryLoad<MapDataSO>("Text", out _, out error));
        Assert.Contains("Text", error);
        // A failed load leaves nothing registered, so no half-built map can be handed out by a
        // later load.
        Assert.False(ContentAssets.IsLoaded("Maps/m"));
    }

    [Fact]
    public void Level_list_names_are_looked_up_not_turned_into_paths()
    {
        var list = new LevelListSO
        {
            levels =
            {
                new MapLevelEntry { mapName = "City_DM100", mapData = new AssetReference("Maps/City_DM100", "g1") },
                new MapLevelEntry { mapName = "Harbor_DM30", mapData = new AssetReference("Maps/Harbor_DM30", "g2") },
            },
        };
        Assert.True(list.TryGetEntry("Harbor_DM30", out var e));
        Assert.Equal("Maps/Harbor_DM30", e.mapData.Key);
        Assert.False(list.TryGetEntry("../Maps/Harbor_DM30", out _));
        // Names match exactly, including case, and a null name gives false instead of throwing.
        Assert.False(list.TryGetEntry("harbor_dm30", out _));
        Assert.False(list.TryGetEntry(null, out _));
    }

    [Fact]
    public void A_loaded_map_takes_its_remote_override_by_name()
    {
        using var c = new ScratchContent();
        c.Write("L/map.json", """
            {"mapName":"Harbor_DM30","destroyMapPercent":0.5,"TimeLimitSeconds":100,"multiHoleMoveSpeedValue":1.2,"isSkipAdBreak":true,
             "BotConfigs":[{"BotType":"Dumb","XpGainPerSecond":1}]}
            """);
        c.Catalogue(("Maps/Harbor_DM30", "L/map"));
        try
        {
            // The entry is found by mapName, so the City_DM100 limit of 5 must not show up. The
            // Harbor entry leaves out the destroy share and move speed, which keep the asset's 0.5
            // and 1.2.
            RemoteConfigManager.ParseMapOverrides("""
                [{"mapName":"City_DM100","timeLimitSeconds":5},
                 {"mapName":"Harbor_DM30","timeLimitSeconds":80,"multiHoleScaleValue":1.5,"isSkipAdBreak":0,"botConfigs":[{"BotType":1,"XpGainPerSecond":2.5}]}]
                """);
            var map = ContentAssets.Load<MapDataSO>("Maps/Harbor_DM30");
            using var log = Log.Capture();
            map.ApplyRemoteOverride();
            // The second call shows that applying is repeatable: the scale stays 1.5 and the bot
            // list still holds one bot instead of growing.
            map.ApplyRemoteOverride();
            Assert.Equal(80f, map.TimeLimitSeconds);
            Assert.Equal(0.5f, map.destroyMapPercent);
            Assert.Equal(1.2f, map.EffectiveMultiHoleMoveSpeedValue);
            Assert.Equal(1.5f, map.EffectiveMultiHoleScaleValue);
            Assert.False(map.isSkipAdBreak);
            Assert.Equal(BotType.Smart, Assert.Single(map.BotConfigs).BotType);
            Assert.True(log.Contains("[MapDataSO] Remote overrides applied to map 'Harbor_DM30'."));

            RemoteConfigManager.ParseMapOverrides(null); // the override goes away: multipliers back to the asset's own
            map.ApplyRemoteOverride();
            // The asset's JSON gives no scale, so its own value is the default of 1.
            Assert.Equal(1f, map.multiHoleScaleValue);
            Assert.Equal(80f, map.TimeLimitSeconds); // written into the loaded asset for the process
        }
        finally
        {
            // Runs even when an assertion throws, so that this override cannot leak into another
            // test that loads Harbor_DM30.
            RemoteConfigManager.ParseMapOverrides(null);
        }
    }
}
