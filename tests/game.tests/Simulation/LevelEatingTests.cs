using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Tests.World;
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.Simulation;

/// <summary>Eating inside the game's own world: a loaded level eaten through the hole controller.</summary>
public class LevelEatingTests
{
    [Fact]
    public void On_a_loaded_level_the_hole_eats_and_its_controller_reads_the_experience_back()
    {
        using var scene = new LevelScene();
        scene.Load("Metro_DM100");
        scene.Host.RunFrames(60);
        var em = scene.Em;
        // the nearest voxel building's blocks, from the street in front of them
        var blocks = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<PendingBlockTag, LocalTransform, BuildingOwner>()).ToComponentDataArray<LocalTransform>();
        Assert.NotEmpty(blocks);
        var start = scene.Hole.Transform.Position;
        var target = blocks.Select(b => b.Position).Where(p => p.Y < 1f).MinBy(p => Vector3.DistanceSquared(p, start));
        var dir = Vector3.Normalize(new Vector3(target.X - start.X, 0, target.Z - start.Z));
        scene.Hole.Transform.Position = new Vector3(target.X, 0, target.Z) - dir * 3f;
        scene.Hole.Transform.LocalScale = new Vector3(3f);
        float before = scene.Hole.currentXP;

        for (int i = 0; i < 120; i++)
        {
            scene.Hole.Transform.Position += dir * 0.05f;
            scene.Host.Step();
        }

        var hole = scene.Hole.TargetEntity;
        var hc = em.GetComponentData<HoleComponent>(hole);
        Assert.True(hc.CurrentXP > before + 1f, $"the hole gained {hc.CurrentXP - before}");
        // the controller reads the entity early in the frame, so it is at most one frame behind
        Assert.InRange(scene.Hole.currentXP, before + 1f, hc.CurrentXP);
        Assert.True(em.GetComponentData<BuildingBlockCounts>(em.GetComponentData<BuildingOwner>(
            em.CreateEntityQuery(new EntityQueryBuilder().WithAll<FalledTag, BuildingOwner>()).GetFirstEntity()).BuildingEntity).EatenByHole > 0);
        // the rim came along (the controller moves the hole late in the frame, the rim follows in the next one)
        var rim = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<HoleRimTag, LocalTransform>()).GetFirstEntity();
        Assert.True(Vector3.Distance(em.GetComponentData<LocalTransform>(hole).Position, em.GetComponentData<LocalTransform>(rim).Position) <= 0.051f);
        Assert.Equal(3f, em.GetComponentData<LocalTransform>(rim).Scale);
        Assert.DoesNotContain(scene.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
