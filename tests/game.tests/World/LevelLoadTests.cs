using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.World;

namespace Zembrook.Tests.World;

/// <summary>A generated level loaded through the map level manager into the game's entity world.</summary>
public sealed class LevelLoadTests
{
    [Fact]
    public void The_largest_level_builds_its_buildings_and_blocks_stream_in_around_the_hole()
    {
        using var scene = new LevelScene();
        var map = scene.Load("Metro_DM100");
        int buildings = map.structureGroups.Sum(g => g.placements.Count(p => !p.isTriggerEndObject));
        Assert.Equal(buildings, scene.Count<BuildingConfig>());
        Assert.Equal(map.hybridBuildings.Count(h => !h.isTriggerEndObject), scene.Count<HybridBuildingConfig>());
        Assert.Equal(1, scene.Count<LevelBounds>());
        Assert.True(scene.Hole.IsBound);

        scene.Host.RunFrames(30);
        int early = scene.Count<PendingBlockTag>();
        Assert.InRange(early, 1, 30 * 250 + 500);
        scene.Host.RunFrames(600);
        var log = string.Join("\n", scene.Log.Entries.Select(e => e.Message).Where(m => m.Contains("Error") || m.Contains("rror")).Take(5));
        Assert.True(scene.Count<PendingBlockTag>() > early, log);
    }
}
