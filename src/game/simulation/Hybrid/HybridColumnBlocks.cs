using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>
/// What the column eating and the hybrid collapse share when a column of a hybrid building turns into blocks: its
/// vertical runs cut into groups, and each group's block placed, coloured, scored and thrown alike.
/// </summary>
public static class HybridColumnBlocks
{
    /// <summary>The components a block template may carry that a falling block keeps or drops.</summary>
    public readonly struct TemplateParts(EntityManager em, Entity template)
    {
        public readonly bool Collider = em.HasComponent<PhysicsCollider>(template);
        public readonly bool Velocity = em.HasComponent<PhysicsVelocity>(template);
        public readonly bool Mass = em.HasComponent<PhysicsMass>(template);
        public readonly bool Gravity = em.HasComponent<PhysicsGravityFactor>(template);
        public readonly bool Simple = em.HasComponent<SimpleVelocity>(template);
        public readonly bool WorldIndex = em.HasComponent<PhysicsWorldIndex>(template);
    }

    /// <summary>
    /// The column's blocks as (first voxel's index in the blob, voxel count), bottom-up: a run ends before a gap of at
    /// least one empty cell; a run of R voxels becomes R / group groups of <paramref name="group"/> voxels, the last
    /// taking the left-over ones, or one group of all R when R is shorter than a group.
    /// </summary>
    public static void Groups(ReadOnlySpan<VoxelDataBlob> voxels, in ColumnDataBlob col, int group, List<(int Start, int Count)> into)
    {
        into.Clear();
        if (group < 1) group = 1;
        int runStart = 0;
        for (int i = 1; i <= col.Count; i++)
        {
            bool end = i == col.Count || voxels[col.StartIndex + i].Position.Y - voxels[col.StartIndex + i - 1].Position.Y >= 2;
            if (!end) continue;
            int r = i - runStart;
            int f = r / group;
            if (f == 0) into.Add((col.StartIndex + runStart, r));
            else
            {
                int e = r % group;
                for (int g = 0; g < f; g++) into.Add((col.StartIndex + runStart + g * group, g == f - 1 ? group + e : group));
            }
            runStart = i;
        }
    }

    /// <summary>
    /// Records one group's block: the template instantiated at the middle of its voxels, turned with the building,
    /// <paramref name="n"/> cells tall, in its first voxel's colour, worth its cells. Returns the launch velocity the
    /// caller gives it, whichever way it falls.
    /// </summary>
    public static SimpleVelocity Spawn(EntityCommandBuffer ecb, Entity template, in HybridBuildingConfig cfg, in LocalTransform building,
        Entity buildingEntity, ReadOnlySpan<VoxelDataBlob> voxels, Int2 columnKey, int start, int n, float multiplier, Vector3 baseVelocity,
        out Entity block, out Vector3 world)
    {
        var first = voxels[start];
        var last = voxels[start + n - 1];
        var local = cfg.PivotOffset + cfg.BlockSize * new Vector3(first.Position.X + last.Position.X, first.Position.Y + last.Position.Y,
            first.Position.Z + last.Position.Z) * 0.5f;
        world = building.Position + Vector3.Transform(local, building.Rotation);
        block = ecb.Instantiate(template);
        ecb.AddComponent(block, LocalTransform.FromPositionRotationScale(world, building.Rotation, cfg.BlockSize));
        if (n > 1) ecb.AddComponent(block, PostTransformMatrix.Scale(new Vector3(1f, n, 1f)));
        ecb.AddComponent(block, new MaterialBaseColor { Value = first.Color });
        ecb.AddComponent(block, new PointData { Value = multiplier * cfg.BlockSize * cfg.BlockSize * cfg.BlockSize * n });
        return HybridBlockMotionUtility.CreateVelocity(baseVelocity, columnKey.X, columnKey.Y, start, buildingEntity.Index, n);
    }

    /// <summary>Makes a spawned block a light block: no physics body, thrown by <paramref name="v"/>.</summary>
    public static void MakeLight(EntityCommandBuffer ecb, Entity block, in TemplateParts t, in SimpleVelocity v)
    {
        if (t.Collider) ecb.RemoveComponent<PhysicsCollider>(block);
        if (t.Velocity) ecb.RemoveComponent<PhysicsVelocity>(block);
        if (t.Mass) ecb.RemoveComponent<PhysicsMass>(block);
        if (t.Gravity) ecb.RemoveComponent<PhysicsGravityFactor>(block);
        ecb.AddComponent(block, v);
    }

    /// <summary>Gives a spawned block a physics body's velocity, unit mass and the falling gravity factor.</summary>
    public static void MakeBody(EntityCommandBuffer ecb, Entity block, in SimpleVelocity v, in MassProperties massProps)
    {
        ecb.AddComponent(block, new PhysicsVelocity(v.Value, v.AngularVelocity));
        ecb.AddComponent(block, PhysicsMass.CreateDynamic(massProps, 1f));
        ecb.AddComponent(block, new PhysicsGravityFactor(HoleEatSystem.BodyGravityFactor));
    }

    /// <summary>The placed centre of a column's cell, in the world.</summary>
    public static Vector3 ColumnCentre(in HybridBuildingConfig cfg, in LocalTransform building, Int2 key, float y = 0f) =>
        building.Position + Vector3.Transform(new Vector3(cfg.PivotOffset.X + (key.X + 0.5f) * cfg.BlockSize, y,
            cfg.PivotOffset.Z + (key.Y + 0.5f) * cfg.BlockSize), building.Rotation);
}
