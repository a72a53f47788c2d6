/*
 * Runs the column systems inside a loaded level instead of a bare test world. The test picks a
 * hybrid building, drives the scene's hole onto its first column, waits, and then checks the eaten
 * buffer, the mask, the swapped material and the score together. The hole is moved through its
 * scene object, while the results are read from entity components.
 */
using System.Numerics;
using Xunit;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Tests.World;
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.Simulation.Hybrid;

/// <summary>Hybrid buildings inside the game's own world.</summary>
public class HybridLevelTests
{
    [Fact]
    public void On_a_harbour_level_the_hole_drives_into_a_hybrid_building_and_eats_and_scores_its_columns()
    {
        using var scene = new LevelScene();
        scene.Load("Harbor_DM100");
        // Frames must run before the query, which matches only buildings already tagged
        // HybridBuildingReady.
        scene.Host.RunFrames(30);
        var em = scene.Em;
        var buildings = new List<Entity>();
        em.CreateEntityQuery(new EntityQueryBuilder().WithAll<HybridBuildingReady, HybridBuildingConfig, LocalTransform>()).ToEntityList(buildings);
        Assert.NotEmpty(buildings);

        var start = scene.Hole.Transform.Position;
        // the largest standing one: two seconds of eating leave it standing wherever the level starts
        var building = buildings.Where(b => !em.HasComponent<MovingBuildingTag>(b))
            .MaxBy(b => em.GetComponentData<HybridBuildingConfig>(b).ColumnBlob.Value.Columns.Length);
        var lt = em.GetComponentData<LocalTransform>(building);
        var cfg = em.GetComponentData<HybridBuildingConfig>(building);
        var key = cfg.ColumnBlob.Value.Columns[0].ColumnKey;
        // The column centre is the key plus half a block, scaled by the block size and shifted by
        // the pivot, then turned and moved with the building. Its height is dropped afterwards.
        var column = lt.Position + Vector3.Transform(cfg.PivotOffset + new Vector3(key.X + 0.5f, 0f, key.Y + 0.5f) * cfg.BlockSize, lt.Rotation);
        column.Y = 0f;
        // Normalize gives NaN for a zero vector, so the hole must not start exactly on the column.
        var dir = Vector3.Normalize(new Vector3(column.X - start.X, 0f, column.Z - start.Z));
        scene.Hole.Transform.Position = column - dir * 6f;
        scene.Hole.Transform.LocalScale = new Vector3(3f);
        float before = scene.Hole.currentXP;

        for (int i = 0; i < 120; i++)
        {
            // Sixty moves of 0.1 cover the 6 units to the column; the other 60 frames give
            // released blocks time to fall and score.
            if (i < 60) scene.Hole.Transform.Position += dir * 0.1f;
            scene.Host.Step();
        }

        var eaten = em.GetBuffer<EatenColumn>(building).ToArray();
        Assert.NotEmpty(eaten);
        Assert.Equal(eaten.Length, eaten.Select(e => e.ColumnKey).Distinct().Count());
        var mask = em.GetComponentObject<HybridColumnMaskManager>(building)!;
        Assert.True(mask.TryPixelOf(eaten[0].ColumnKey, out int px, out int py));
        Assert.Equal(0, mask.MaskTexture!.Pixels[py * mask.MaskSize.X + px]);
        var managed = em.GetComponentObject<HybridBuildingManagedData>(building)!;
        Assert.Same(managed.MaskedMaterials![0], managed.CachedRenderer!.SharedMaterials[0]);

        // The starting score came from the scene object; the gain is read from the entity linked
        // to it.
        var hc = em.GetComponentData<HoleComponent>(scene.Hole.TargetEntity);
        Assert.True(hc.CurrentXP > before, $"the hole gained {hc.CurrentXP - before}");
        Assert.DoesNotContain(scene.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
