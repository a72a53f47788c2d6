/*
 * Plays building collapses in full generated levels, where the game's own systems and tuning are
 * at work. The first test starts the main scene, drives the hole into the nearest suitable
 * building, and follows the collapse from its trigger to the last block. The second loads two maps
 * in turn and compares the counts of live textures and materials after each round. Both advance
 * the host until a condition holds, under a limit and with a text naming the awaited event, and
 * both end by checking that no error was logged.
 */
using System.Numerics;
using Xunit;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Tests.Foundation;
using Zembrook.Tests.World;
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.Simulation.Collapse;

/// <summary>Collapses inside the game's own world, on generated levels.</summary>
public sealed class CollapseLevelTests
{
    [Fact]
    public void On_the_first_level_the_hole_eats_into_a_building_until_it_comes_down_into_the_hole()
    {
        // The finally block releases the content assets first; then the world is disposed, and the
        // foundation last, in reverse order of declaration.
        using var f = new FoundationWorld();
        using var world = GameWorld.CreateDefault();
        var parts = MainSceneBuilder.Create();
        try
        {
            f.Host.RunUntil(() => parts.Controller.CurrentState == GameState.Playing, 300, "play started");
            var collapse = world.GetExistingSystem<BuildingCollapseSystem>();
            // Reading after two more frames gives the level's configuration time to reach the
            // collapse system.
            f.Host.RunFrames(2);
            // the level's own tuning is in force
            Assert.Equal((parts.Controller.CurrentCollapseConfig!.collapsePercent, parts.Controller.CurrentCollapseConfig.waveDelayPerColumn),
                (collapse.CollapsePercent, collapse.WaveDelay));

            var em = world.EntityManager;
            var spawned = new List<Entity>();
            f.Host.RunUntil(() =>
            {
                em.CreateEntityQuery(new EntityQueryBuilder().WithAll<SpawnedTag, BuildingConfig, LocalTransform>()).ToEntityList(spawned);
                return spawned.Count > 0;
            }, 120, "buildings spawned");
            var start = parts.Hole.Transform.Position;
            // Buildings with an override are skipped because the share of eaten blocks is later
            // checked against the system-wide CollapsePercent.
            var building = spawned.Where(b => !em.HasComponent<BuildingCollapseOverride>(b))
                .MinBy(b => Vector3.DistanceSquared(em.GetComponentData<LocalTransform>(b).Position, start));
            // The block entities are copied into an array now, so they can still be looked up once
            // the collapse has changed the building.
            var blocks = em.GetBuffer<LinkedBlock>(building).ToArray().Select(l => l.BlockEntity).ToArray();
            var centre = em.GetComponentData<LocalTransform>(building).Position;
            var dir = Vector3.Normalize(new Vector3(centre.X - start.X, 0f, centre.Z - start.Z));
            // The hole starts 8 units short of the centre on the line from its old place, so it
            // moves in along dir.
            parts.Hole.Transform.Position = new Vector3(centre.X, 0f, centre.Z) - dir * 8f;
            parts.Hole.Transform.LocalScale = new Vector3(2.5f);
            float xp = parts.Hole.currentXP;

            // into the building, until it falls by itself
            f.Host.RunUntil(() =>
            {
                var p = parts.Hole.Transform.Position;
                // Each check moves the hole 0.08 units until it is within 3 of the centre. From 8
                // units that takes 63 steps and ends at about 2.96, after which it stands still.
                if (Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(centre.X, 0f, centre.Z)) > 3f) parts.Hole.Transform.Position += dir * 0.08f;
                return em.IsComponentEnabled<BuildingCollapseState>(building);
            }, 60 * 20, "the building collapsed");
            var counts = em.GetComponentData<BuildingBlockCounts>(building);
            // The eaten share must have reached the threshold when the collapse starts. The next
            // check makes sure that some blocks were still waiting, or the wave would have nothing
            // to bring down.
            Assert.InRange((float)counts.EatenByHole / counts.TotalSpawned, collapse.CollapsePercent, 1f);
            Assert.True(blocks.Any(b => em.Exists(b) && em.HasComponent<PendingBlockTag>(b)), "nothing was left standing to collapse");

            // the hole stands still at the building's foot; the wave brings the rest into it
            f.Host.RunUntil(() => !em.HasComponent<BuildingCollapseTriggered>(building), 60 * 30, "the wave ended");
            // The end of the wave does not mean that its last blocks have finished falling, so
            // four more seconds are played at 60 frames a second.
            f.Host.RunFrames(240);
            Assert.DoesNotContain(blocks, b => em.Exists(b) && em.HasComponent<PendingBlockTag>(b));
            Assert.True(parts.Hole.currentXP > xp);
            Assert.DoesNotContain(f.Log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            ContentAssets.ReleaseAll();
        }
    }

    [Fact]
    public void Hybrid_buildings_leave_no_texture_or_material_behind_over_many_levels()
    {
        using var scene = new LevelScene();
        (int Textures, int Materials) Live() => (Texture2D.LiveCount, Material.LiveCount);

        // once round, so the materials shared by all levels' pieces are made
        foreach (var map in new[] { "Desert_DM100", "Harbor_DM100" })
        {
            scene.Load(map);
            scene.Host.RunFrames(5);
        }
        Assert.True(scene.Count<HybridColumnMaskManager>() > 0);
        // The baseline is taken with the harbor map loaded, so each round below must end on that
        // map for the counts to be comparable.
        var first = Live();

        for (int round = 0; round < 3; round++)
        {
            scene.Load("Desert_DM100");
            scene.Host.RunFrames(5);
            // one building collapses to its end on the way
            var em = scene.Em;
            var b = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<HybridBuildingReady, EatenColumn>().WithNone<MovingBuildingTag>()).GetFirstEntity();
            var cfg = em.GetComponentData<HybridBuildingConfig>(b);
            // With a threshold and delay of zero, the single eaten column added next is enough to
            // start the collapse, and the wave does not wait between columns.
            em.AddComponentData(b, new BuildingCollapseOverride { CollapsePercent = 0f, WaveDelay = 0f });
            var buffer = em.GetBuffer<EatenColumn>(b);
            // The key comes from the building's own column data, so it names a column that exists.
            buffer.Add(new EatenColumn { ColumnKey = cfg.ColumnBlob.Value.Columns[0].ColumnKey });
            scene.Host.RunUntil(() => !em.Exists(b), 600, "the hybrid building came down");
            scene.Load("Harbor_DM100");
            scene.Host.RunFrames(5);
            Assert.Equal(first, Live());
        }
        Assert.DoesNotContain(scene.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
