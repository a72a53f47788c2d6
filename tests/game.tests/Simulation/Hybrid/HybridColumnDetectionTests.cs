/*
 * Checks how hybrid buildings lose columns to holes: which columns are eaten, by which hole, and
 * what blocks come out. Each test builds a HybridWorld, adds buildings from small hand-made blobs
 * and then holes, runs a frame or two, and reads two results: the eaten keys through Eaten and the
 * block entities through Released. Nothing is eaten until Frame runs, so all setup must come
 * before it. The last test calls the distance helper directly, with no world.
 */
using System.Numerics;
using Xunit;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Engine.Rendering;
using Zembrook.Simulation;
using Zembrook.Town;

namespace Zembrook.Tests.Simulation.Hybrid;

public class HybridColumnDetectionTests
{
    // two one-voxel columns whose centres sit at (0.5, 0.5) and (3.5, 0.5)
    public static TheoryData<float, float, float, bool, int[]> EaterCases => new()
    {
        { 0.5f, 0.5f, 1f, false, [0] },
        { 1.9f, 0.5f, 1f, false, [0] },
        // exactly at the column reach: not eaten (strict)
        { 2f, 0.5f, 1f, false, [] },
        { 2f, 0.5f, 1.01f, false, [0, 3] },
        { 0.5f, 0.5f, 1f, true, [] },
        { 20f, 20f, 1f, false, [] },
    };

    /// <summary>
    /// Radius 1 reaches just under 1.5 units: at x 1.9 the first centre is 1.4 away and goes, the
    /// second is 1.6 away and stays. At x 2 both are exactly 1.5 away, so radius 1 takes neither
    /// and 1.01 takes both. A bot hole right on a centre takes nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(EaterCases))]
    public void A_column_goes_when_the_players_hole_reaches_its_centre(float x, float z, float radius, bool bot, int[] eatenX)
    {
        using var w = new HybridWorld();
        var b = w.AddBuilding(HybridWorld.Blob((0, 0, [0]), (3, 0, [0])));
        w.AddHole(x, z, radius, bot: bot);
        w.Frame();
        Assert.Equal(eatenX, w.Eaten(b).Select(k => k.X).ToArray());
        // Each column holds one voxel, so an eaten column releases exactly one block.
        Assert.Equal(eatenX.Length, w.Released().Count);
    }

    [Theory]
    [InlineData(-100f, true)]
    [InlineData(-100.001f, false)]
    public void Buildings_far_from_every_hole_are_not_looked_at(float holeX, bool eaten)
    {
        using var w = new HybridWorld();
        // the column lies under the hole either way; only the building's own position is far
        var b = w.AddBuilding(HybridWorld.Blob((0, 0, [0])), pivot: new Vector3(-100.5f, 0f, -0.5f));
        // The pivot puts the column centre at (-100, 0), at most 0.001 from the hole, while the
        // building's position stays at the origin. A distance of 100 is still looked at, 100.001
        // is not.
        w.AddHole(holeX, 0f, 1f);
        w.Frame();
        Assert.Equal(eaten ? 1 : 0, w.Eaten(b).Length);
    }

    [Fact]
    public void A_column_is_eaten_once_and_the_first_hole_in_the_list_is_its_eater()
    {
        using var w = new HybridWorld();
        var b = w.AddBuilding(HybridWorld.Blob((0, 0, [0])));
        var first = w.AddHole(0.5f, 0.5f, 1f);
        w.AddHole(0.6f, 0.5f, 1f);
        w.Frame();
        // The buffer keeps the first frame's entry, so the second frame must add neither another
        // entry nor another block.
        w.Frame();
        Assert.Single(w.Eaten(b));
        var block = Assert.Single(w.Released());
        Assert.Equal(first, w.Em.GetComponentData<EaterLink>(block).EaterEntity);
    }

    // heights of the column's voxels, hole scale → voxel count of each released block, bottom-up
    public static TheoryData<int[], float, int[]> GroupCases => new()
    {
        { [0, 1, 2, 4, 5], 1f, [1, 1, 1, 1, 1] },
        { [0, 1, 2, 3, 4, 5, 6], 20f, [3, 4] },
        { [0, 1], 20f, [2] },
        { [0, 1, 2, 3, 4, 5], 20f, [3, 3] },
        { [0, 1, 2, 4, 5], 20f, [3, 2] },
        { [0, 1, 2, 3], 20f, [4] },
    };

    /// <summary>
    /// At scale 20 a vertical run is cut into blocks of three from the bottom, and a single
    /// leftover voxel joins the last block: seven voxels give 3 and 4, four give one block of 4. A
    /// gap ends a run, so heights 0, 1, 2, 4, 5 give 3 and 2. At scale 1 each voxel is its own
    /// block.
    /// </summary>
    [Theory]
    [MemberData(nameof(GroupCases))]
    public void Big_holes_merge_each_vertical_run_into_taller_blocks(int[] ys, float holeScale, int[] sizes)
    {
        using var w = new HybridWorld();
        w.AddBuilding(HybridWorld.Blob((0, 0, ys)), multiplier: 2f, blockSize: 1f);
        // Radius times scale stays 1, so both scales reach the column alike and only the merging
        // differs.
        w.AddHole(0.5f, 0.5f, 1f / holeScale, holeScale);
        w.Frame();
        var blocks = w.Released();
        // A merged block carries its height in voxels as the y scale of its PostTransformMatrix; a
        // block without that component is one voxel tall.
        Assert.Equal(sizes, blocks.Select(e => w.Em.HasComponent<PostTransformMatrix>(e)
            ? (int)MathF.Round(w.Em.GetComponentData<PostTransformMatrix>(e).Value.M22) : 1).ToArray());
        Assert.Equal(sizes.Select(n => 2f * n).ToArray(), blocks.Select(e => w.Em.GetComponentData<PointData>(e).Value).ToArray());
        foreach (var e in blocks)
        {
            Assert.True(w.Em.HasComponent<FalledTag>(e));
            // The cases use scales 1 and 20, on either side of 10: the small hole releases physics
            // bodies, the big one blocks with a SimpleVelocity instead.
            Assert.Equal(holeScale < 10f, w.Em.HasComponent<PhysicsVelocity>(e));
            Assert.Equal(holeScale >= 10f, w.Em.HasComponent<SimpleVelocity>(e));
            Assert.False(w.Em.HasComponent<BuildingOwner>(e));
        }
    }

    [Fact]
    public void A_released_block_sits_at_the_middle_of_its_voxels_with_the_first_voxels_colour()
    {
        using var w = new HybridWorld();
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        w.AddBuilding(HybridWorld.Blob((1, 0, [2, 3, 4])), at: new Vector3(10f, 0f, 10f), rotation: rot, blockSize: 2f, pivot: new Vector3(0f, 1f, 0f));
        // the column centre, local (3, 0, 1), rotated a quarter turn about y
        var centre = new Vector3(10f, 0f, 10f) + Vector3.Transform(new Vector3(3f, 0f, 1f), rot);
        // The quarter turn takes the local centre (3, 0, 1) to (1, 0, -3), so the hole sits at x
        // 11, z 7.
        w.AddHole(centre.X, centre.Z, 0.5f, 20f);
        w.Frame();
        var block = Assert.Single(w.Released());
        var lt = w.Em.GetComponentData<LocalTransform>(block);
        // Voxel positions are whole grid steps, without the half-block offset of the column
        // centre. Heights 2, 3, 4 average 3, so the local point is (2, 7, 0) and the block ends up
        // at (10, 7, 8).
        var expected = new Vector3(10f, 0f, 10f) + Vector3.Transform(new Vector3(0f, 1f, 0f) + 2f * new Vector3(1f, 3f, 0f), rot);
        Assert.True(Vector3.Distance(expected, lt.Position) < 1e-4f, $"{lt.Position} vs {expected}");
        Assert.Equal(2f, lt.Scale);
        // HybridWorld.Blob gives a voxel at height y a red value of 0.1 * y, so 0.2 identifies the
        // lowest voxel, at height 2.
        Assert.Equal(0.2f, w.Em.GetComponentData<MaterialBaseColor>(block).Value.X, 4);
        // A voxel is worth the cube of its block size: three voxels at 2 * 2 * 2 points, with the
        // multiplier left at 1.
        Assert.Equal(3f * 8f, w.Em.GetComponentData<PointData>(block).Value);
    }

    public enum Kind { Body, Light, Waiting }

    /// <summary>
    /// The low-end tier alone still gives a body; only together with a moving building does it give
    /// a light block. A template without a collider gives a waiting block.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, Kind.Body)]
    [InlineData(true, true, false, Kind.Body)]
    [InlineData(true, true, true, Kind.Light)]
    [InlineData(false, false, false, Kind.Waiting)]
    public void Single_voxels_of_small_holes_fall_as_bodies_or_wait_without_a_collider(bool collider, bool lowEnd, bool moving, Kind kind)
    {
        using var w = new HybridWorld(lowEnd, collider);
        var b = w.AddBuilding(HybridWorld.Blob((0, 0, [0])));
        if (moving) w.Em.AddComponentData(b, new MovingBuildingState { Direction = Vector3.UnitX, Speed = 2f });
        w.AddHole(0.5f, 0.5f, 1f);
        w.Frame();
        var e = Assert.Single(w.Released());
        var em = w.Em;
        Assert.Equal(kind == Kind.Body, em.HasComponent<PhysicsVelocity>(e) && em.HasComponent<PhysicsCollider>(e));
        Assert.Equal(kind == Kind.Light, em.HasComponent<SimpleVelocity>(e));
        Assert.Equal(kind == Kind.Waiting, em.HasComponent<PendingBlockTag>(e));
        Assert.Equal(kind != Kind.Waiting, em.HasComponent<FalledTag>(e) && em.HasComponent<EaterLink>(e));
        if (kind == Kind.Body)
        {
            Assert.Equal(10.5f, em.GetComponentData<PhysicsGravityFactor>(e).Value);
            Assert.True(em.GetComponentData<PhysicsMass>(e).InverseMass is > 0.999f and < 1.001f);
        }
        // HybridWorld turns the random throw off, so the launch velocity can be compared with a
        // fixed number.
        if (kind == Kind.Light) Assert.Equal(5f, em.GetComponentData<SimpleVelocity>(e).Value.X, 3);
        if (kind == Kind.Waiting) Assert.Equal(PendingBlockTag.KeyOf(em.GetComponentData<LocalTransform>(e).Position), em.GetComponentData<PendingBlockTag>(e).GridKey);
    }

    /// <summary>
    /// Upright, the hole at x 1 is 0.5 from both centres and takes both; at x 5 the nearer centre
    /// is 3.5 away and none goes. Tilted by 0.3 radians, the 20-voxel column spans about 20 * sin
    /// 0.3 = 5.9 units sideways and passes over x 5, while its neighbour stays near x 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2)]
    [InlineData(0f, 5f, 0)]
    [InlineData(0.3f, 5f, 1)]
    public void A_tilted_building_is_tested_along_its_leaning_column(float tiltRadians, float holeX, int eaten)
    {
        using var w = new HybridWorld();
        // A negative angle about z leans the building's up axis towards +x.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -tiltRadians);
        // a tall column leaning towards +x reaches a hole well beside its foot; its short neighbour does not
        var b = w.AddBuilding(HybridWorld.Blob((0, 0, Enumerable.Range(0, 20).ToArray()), (1, 0, [0])), rotation: rot);
        w.AddHole(holeX, 0.5f, 1.2f);
        w.Frame();
        Assert.Equal(eaten, w.Eaten(b).Length);
    }

    [Fact]
    public void Buildings_missing_their_blob_or_template_are_skipped()
    {
        using var w = new HybridWorld();
        var noBlob = w.AddBuilding(BlobAssetReference<HybridColumnBlob>.Null);
        var noTemplate = w.AddBuilding(HybridWorld.Blob((0, 0, [0])));
        var cfg = w.Em.GetComponentData<HybridBuildingConfig>(noTemplate);
        cfg.BlockTemplate = Entity.Null;
        w.Em.SetComponentData(noTemplate, cfg);
        var notReady = w.AddBuilding(HybridWorld.Blob((0, 0, [0])), ready: false);
        // The two buildings that have a column have it right under this hole, so distance is not
        // what spares them.
        w.AddHole(0.5f, 0.5f, 1f);
        w.Frame();
        Assert.Empty(w.Eaten(noBlob));
        Assert.Empty(w.Eaten(noTemplate));
        Assert.Empty(w.Eaten(notReady));
        Assert.Empty(w.Released());
    }

    /// <summary>
    /// The results are squared distances. A point beyond an end is measured to that end: (5, 2)
    /// against (4, 0) gives 1 + 4 = 5. Where both ends coincide the segment is a point, and the
    /// result must be the plain squared distance, not a NaN from a zero length.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 0f, 0f, 4f, 0f, 1f)]
    [InlineData(5f, 2f, 0f, 0f, 4f, 0f, 5f)]
    [InlineData(-3f, 0f, 0f, 0f, 4f, 0f, 9f)]
    [InlineData(2f, 3f, 2f, 0f, 2f, 0f, 9f)]
    public void Point_to_segment_distance(float px, float py, float vx, float vy, float wx, float wy, float expected) =>
        Assert.Equal(expected, HybridColumnDetectionSystem.PointToSegmentDistSq(new(px, py), new(vx, vy), new(wx, wy)), 4);
}
