/*
 * Loads a generated level and checks that a hole biting a moving building before all its blocks
 * have spawned still brings the whole building down. The single test waits for a half-spawned
 * building, puts the scene's hole under its first block, and then follows the collapse until no
 * block is left waiting. Each stage is a RunUntil with its own limit and message, so a stall names
 * the stage that never came.
 */
using System.Numerics;
using Xunit;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Simulation;
using Zembrook.Tests.World;
using Zembrook.Town;

namespace Zembrook.Tests.Simulation.Moving;

/// <summary>Moving buildings inside a generated level.</summary>
public sealed class MovingLevelTests
{
    [Fact]
    public void A_bus_bitten_while_it_is_still_spawning_comes_apart_whole()
    {
        using var scene = new LevelScene();
        try
        {
            scene.Load("Harbor_DM30");
            var em = scene.Em;
            var spawning = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<MovingBuildingTag, BuildingConfig, BuildingSpawnProgress, LinkedBlock>());
            Entity bus = Entity.Null;
            scene.Host.RunUntil(() =>
            {
                foreach (var b in spawning.ToEntityArray())
                    if (em.GetBuffer<LinkedBlock>(b).Length > 0) { bus = b; return true; }
                // An empty LinkedBlock buffer means no block exists yet to aim the hole at, so the
                // wait goes on until one is linked.
                return false;
            }, 120, "a bus half spawned");
            // the hole under the bus's first block: it bites before the rest of the bus exists
            var first = em.GetComponentData<LocalTransform>(em.GetBuffer<LinkedBlock>(bus)[0].BlockEntity).Position;
            scene.Hole.Transform.Position = new Vector3(first.X, 0f, first.Z);
            scene.Hole.ForceSyncToEntity();
            scene.Host.RunUntil(() => em.HasComponent<MovingBuildingTriggered>(bus), 30, "the bite");
            int total = em.GetComponentData<BuildingBlockCounts>(bus).TotalSpawned;
            // Guards the premise: with a total of 10, at most 8 collapse entries may exist here,
            // otherwise the bite came too late to test anything.
            Assert.True(em.GetBuffer<MovingBuildingCollapseEntry>(bus).Length < total - 1, "the bus had spawned whole before its wave was laid out");

            scene.Host.RunUntil(() => em.HasComponent<SpawnedTag>(bus) && !em.HasComponent<MovingBuildingCollapseState>(bus), 600, "the wave ended");
            scene.Host.RunFrames(30);
            // A block counts as standing only if its entity is alive and still tagged as pending;
            // destroyed or falling blocks drop out.
            var standing = em.GetBuffer<LinkedBlock>(bus).ToArray().Count(l => em.Exists(l.BlockEntity) && em.HasComponent<PendingBlockTag>(l.BlockEntity));
            Assert.Equal(0, standing);
        }
        finally { ContentAssets.ReleaseAll(); }
    }
}
