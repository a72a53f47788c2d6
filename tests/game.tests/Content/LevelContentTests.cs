/*
 * Checks the repository's level content from three sides: the generator reproduces it, the
 * validator accepts it, and the loaded maps cover the rules, modes and object kinds. The validator
 * is then tested itself: Breakages supplies one edit per case, Broken applies it to a temp copy of
 * the generated files, and the run must report the expected text. The generator and validator
 * tests work on folders directly, while the coverage test loads through ContentAssets and so needs
 * ScratchContentRoot to point the content root at the repository.
 */
using System.Text.Json.Nodes;
using Zembrook.ContentTool;
using Zembrook.Foundation;
using Zembrook.Town.Authoring;

namespace Zembrook.Tests.Content;

/// <summary>The level set in content/: it is what the generator writes from its seed, and it passes the validator.</summary>
public class LevelContentTests
{
    private static string RepoContent => Zembrook.ContentTool.Program.RepoContent();

    [Fact]
    public void The_generator_reproduces_content_byte_for_byte()
    {
        var files = Generator.Build().Render();
        // Catches files that are missing or differ in any byte, line endings included.
        var mismatched = files.Where(f => !File.Exists(Path.Combine(RepoContent, f.Key)) || !File.ReadAllBytes(Path.Combine(RepoContent, f.Key)).AsSpan().SequenceEqual(f.Value))
            .Select(f => f.Key).ToList();
        Assert.True(mismatched.Count == 0, "regenerate content (content-tool generate); differs: " + string.Join(", ", mismatched.Take(10)));

        // The reverse check finds files in the levels folder that the generator no longer writes.
        // Separators are turned into '/' to match the generator's keys; otherwise paths on Windows
        // would not be found among them.
        var onDisk = Directory.GetFiles(Path.Combine(RepoContent, ContentSet.LevelsFolder), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(RepoContent, f).Replace('\\', '/'));
        Assert.DoesNotContain(onDisk, f => !files.ContainsKey(f));
    }

    [Fact]
    public void The_content_passes_the_validator()
    {
        var report = Validator.Run(RepoContent);
        Assert.True(report.Errors.Count == 0, string.Join("\n", report.Errors.Take(20)));
        // A floor on the blocks seen, so that a run which found little to validate cannot pass
        // merely by having no errors.
        Assert.True(report.Blocks >= 60000);
    }

    [Fact]
    public void The_level_set_covers_every_rule_mode_difficulty_and_object_kind()
    {
        using var scratch = new ScratchContentRoot(RepoContent);
        var list = ContentAssets.Load<LevelListSO>("LevelList");
        // Loading every map in list order matters below, where the first, the opening three and
        // the last map are picked by position.
        var maps = list.levels.Select(e => e.mapData.LoadAsset<MapDataSO>()).ToList();

        Assert.True(maps.Count >= 16);
        Assert.Equal(["City_DM100", "City_DMEndObject"], maps.Take(2).Select(m => m.mapName));
        // The theme is the name up to its last underscore, so City_DM100 and City_DMEndObject both
        // count as "City". Collect maps are left out because a name such as CollectCity_Fruits
        // would add a theme of its own.
        Assert.True(maps.Where(m => m.WinCondition != LevelWinRequire.Collect).Select(m => m.mapName[..m.mapName.LastIndexOf('_')]).Distinct().Count() >= 4);
        // Compares against all values of the enum, so a newly added win rule fails here until some
        // map uses it. The mode check below works the same way but leaves out Any, which
        // CurrentMapGameMode is not expected to return.
        Assert.Equal(Enum.GetValues<LevelWinRequire>().Order(), maps.Select(m => m.WinCondition).Distinct().Order());
        Assert.Equal(Enum.GetValues<MapGameMode>().Where(m => m != MapGameMode.Any).Order(), maps.Select(m => m.CurrentMapGameMode).Distinct().Order());
        Assert.Equal(2, maps.Select(m => m.Difficulty).Distinct().Count());
        Assert.All(maps.Where(m => m.WinCondition == LevelWinRequire.Collect), m => Assert.StartsWith("Collect", m.mapName));
        Assert.True(maps[0].totalBlockCount < maps[^1].totalBlockCount && maps[^1].totalBlockCount >= 60000);
        // the opening levels hold only what a hole can eat from the start: no hybrid buildings, nothing moving as a building
        Assert.All(maps.Take(3), m =>
        {
            Assert.Empty(m.hybridBuildings);
            Assert.DoesNotContain(m.structureGroups.SelectMany(g => g.placements), p => p.isMoving);
        });

        // Placements are pooled over all maps, so each kind has to appear somewhere in the set,
        // not in every map.
        var structures = maps.SelectMany(m => m.structureGroups.SelectMany(g => g.placements)).ToList();
        var hybrids = maps.SelectMany(m => m.hybridBuildings).ToList();
        var pieces = maps.SelectMany(m => m.groundMeshes).ToList();
        Assert.Contains(structures, p => p.isMoving);
        Assert.Contains(structures, p => p.isTriggerEndObject);
        Assert.Contains(hybrids, h => h.isMoving && h.animatedTemplate is not null);
        Assert.Contains(hybrids, h => h.isTriggerEndObject);
        Assert.Contains(hybrids, h => h.data!.sharedColumnData is not null);
        Assert.Contains(pieces, g => !g.isEatable);
        Assert.Contains(pieces, g => g.isEatable && g.animatedTemplate is null);
        // Animated pieces must occur both with a path, which takes at least two points, and
        // without one, so that both cases are present in real content.
        Assert.Contains(pieces, g => g.animatedTemplate is not null && g.pathPoints.Count >= 2);
        Assert.Contains(pieces, g => g.animatedTemplate is not null && g.pathPoints.Count == 0);
        Assert.True(pieces.Where(g => g.isCollectOnly).Select(g => g.collectType).Distinct().Count() >= 4);
        Assert.Equal(Enum.GetValues<Zembrook.Foundation.CustomColliderType>().Order(), pieces.Where(g => g.isEatable).Select(g => g.colliderType).Distinct().Order());
        Assert.Contains(maps, m => m.spawnObjects.Count > 0);
        // An exact count: a third bound type in the content would fail here just as a missing one
        // would.
        Assert.Equal(2, maps.Select(m => m.boundType).Distinct().Count());
        Assert.Equal(2, maps.SelectMany(m => m.BotConfigs).Select(b => b.BotType).Distinct().Count());
        Assert.Contains(maps, m => !m.UseGlobalRewards);
        Assert.Contains(maps, m => m.HoleLevelConfig!.useAbsoluteXP);
    }

    /// <summary>A copy of the generated content with one file changed.</summary>
    private static string Broken(string key, Action<JsonNode> change)
    {
        // The caller owns this folder and deletes it. The unique name keeps cases from seeing each
        // other's damage.
        var dir = Path.Combine(Path.GetTempPath(), "zb-broken-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.GetFiles(RepoContent, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(RepoContent, f);
            if (!ContentSet.IsGenerated(rel)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, rel))!);
            File.Copy(f, Path.Combine(dir, rel));
        }
        // The key doubles as the path below the levels folder, so "Maps/City_DM30" edits
        // Maps/City_DM30.json there.
        var file = Path.Combine(dir, ContentSet.LevelsFolder, key + ".json");
        var node = JsonNode.Parse(File.ReadAllText(file))!;
        // The change has to edit the node in place, as it has no way to return a new root.
        change(node);
        File.WriteAllText(file, node.ToJsonString());
        return dir;
    }

    /// <summary>
    /// A JsonNode can have one parent, and assigning one that is already attached throws, so both
    /// elements are cloned before they are stored.
    /// </summary>
    private static void Swap(JsonArray a, int i, int j) { var x = a[i]!.DeepClone(); a[i] = a[j]!.DeepClone(); a[j] = x; }

    /// <summary>
    /// Each row holds a label, the asset to edit, the edit and a piece of the error it must cause.
    /// The edits leave the JSON readable, so that the intended rule is what trips. For example, the
    /// rotation (0, 0.5, 0, 0.5) has a squared length of 0.5, where a unit quaternion has 1.
    /// Positions borrowed from another node are cloned because that node already has a parent.
    /// </summary>
    public static TheoryData<string, string, Action<JsonNode>, string> Breakages() => new()
    {
        { "a corrupt colour index", "Structures/City/House_0", n => { var b = Convert.FromBase64String((string)n["packedVoxels"]!); b[^1] = 250; n["packedVoxels"] = Convert.ToBase64String(b); }, "colour 250" },
        { "columns out of order", "Hybrid/City/Block", n => n["_packedData"] = Convert.ToBase64String(ReorderedColumns(Convert.FromBase64String((string)n["_packedData"]!))), "not sorted" },
        { "a rotation that is not a unit quaternion", "Maps/City_DM30", n => n["structureGroups"]![0]!["placements"]![0]!["rotation"] = new JsonArray(0, 0.5f, 0, 0.5f), "unit quaternion" },
        { "a moving building without a path", "Maps/Harbor_DM30", n => MovingPlacement(n)["pathPoints"] = new JsonArray(), "path" },
        { "a path that ends elsewhere", "Maps/Harbor_DM30", n => ((JsonArray)MovingPlacement(n)["pathPoints"]!).RemoveAt(0), "path" },
        { "experience that is not what the map awards", "Maps/Harbor_DM100", n => n["totalExp"] = (int)n["totalExp"]! + 7, "totalExp" },
        { "blocks that are not what the map spawns", "Maps/Harbor_DM100", n => n["totalBlockCount"] = 1, "totalBlockCount" },
        { "bounds that disagree with the shape", "Maps/Metro_DM30", n => n["worldBoundsMax"] = new JsonArray(1, 1), "world bounds" },
        { "a map renamed away from its list entry", "Maps/Desert_Survival", n => n["mapName"] = "Desert_Survivor", "Desert_Survival" },
        { "a spawn point off the map", "Maps/City_DM100", n => n["spawnPoints"]![0]!["Position"] = new JsonArray(500, 0, 500), "spawn point" },
        { "a start inside a building", "Maps/City_DM100", n => n["spawnPoints"]![0]!["Position"] = n["structureGroups"]![0]!["placements"]![0]!["position"]!.DeepClone(), "would start at" },
        { "a start under the tram", "Maps/Harbor_DM100", n => n["playerSpawnPosition"] = n["hybridBuildings"]![0]!["position"]!.DeepClone(), "under hybrid building" },
        { "a level list out of lead order", "LevelList", n => Swap((JsonArray)n["levels"]!, 0, 1), "level 1 must be City_DM100" },
        { "a collect goal the map cannot meet", "Maps/CollectCity_Fruits", n => n["CollectRequirements"]![0]!["Count"] = 500, "needs 500" },
    };

    /// <summary>
    /// Looks for the presence of isMoving, not its value, so it depends on still placements leaving
    /// the property out. First throws if the map has no match.
    /// </summary>
    private static JsonNode MovingPlacement(JsonNode map)
        => ((JsonArray)map["structureGroups"]!).SelectMany(g => (JsonArray)g!["placements"]!).First(p => p!["isMoving"] is not null)!;

    /// <summary>The same packed column set with its first two column entries swapped (still well-formed runs).</summary>
    private static byte[] ReorderedColumns(byte[] data)
    {
        Zembrook.Foundation.VoxelPacker.Unpack(data, out var cols, out var vox);
        (cols[0], cols[1]) = (cols[1], cols[0]);
        // The voxels must be gathered while the swapped entries still hold their old starts; the
        // loop below then renumbers them. With counts 3 and 2, the swapped starts 3 and 0 become 0
        // and 2. The blob stays well formed, so the validator complains about the order and not
        // about the format.
        var ordered = cols.SelectMany(c => vox.Skip(c.StartIndex).Take(c.Count)).ToArray();
        var at = 0;
        for (var i = 0; i < cols.Length; i++) { cols[i].StartIndex = at; at += cols[i].Count; }
        return Zembrook.Foundation.VoxelPacker.Pack(cols, ordered);
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void The_validator_catches_broken_assets(string what, string key, Action<JsonNode> change, string expected)
    {
        var dir = Broken(key, change);
        try
        {
            var report = Validator.Run(dir);
            // Other errors may appear as well, since one edit can break several rules; the
            // expected one just has to be among them.
            Assert.True(report.Errors.Any(e => e.Contains(expected, StringComparison.Ordinal)), what + ":\n" + string.Join("\n", report.Errors.Take(10)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>Points the content root at a folder for one test and puts it back.</summary>
public sealed class ScratchContentRoot : IDisposable
{
    private readonly string _previous = Zembrook.Engine.Resources.ContentRoot;

    public ScratchContentRoot(string root) => ScratchContent.Use(root);

    /// <summary>
    /// Use also releases the loaded assets, so maps read from this root are not returned to later
    /// tests.
    /// </summary>
    public void Dispose() => ScratchContent.Use(_previous);
}
