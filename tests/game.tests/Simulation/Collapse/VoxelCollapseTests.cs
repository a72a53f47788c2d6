/*
 * Checks the collapse of buildings made of separate block entities: the share that triggers it,
 * the order and pace of the wave, early release by a passing hole, and the kind of body a block
 * becomes. The total and eaten counts are handed over apart from the blocks, so a test can set any
 * share with a few entities. One frame can both trigger a collapse and release what is due, which
 * is why the first block falls in the trigger frame. The second class covers the collision box
 * that falling bodies receive.
 */
using System.Numerics;
using Xunit;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Foundation;
using Zembrook.Simulation;
using Zembrook.Town;

namespace Zembrook.Tests.Simulation.Collapse;

public sealed class VoxelCollapseTests : IDisposable
{
    private readonly CollapseWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// No threshold and a negative one both mean the level's 0.5. A threshold of 0 is honoured but
    /// still needs one eaten block. The comparison is inclusive: 30 of 100 reaches 0.3, 29 does
    /// not.
    /// </summary>
    public static TheoryData<int, float?, bool> TriggerCases => new()
    {
        // eaten of 100, the building's own threshold (none: the level's 0.5) → collapses this frame
        { 49, null, false },
        { 50, null, true },
        { 0, 0f, false },
        { 1, 0f, true },
        { 49, -1f, false },
        { 50, -1f, true },
        { 30, float.NaN, false },
        { 30, 0.3f, true },
        { 29, 0.3f, false },
    };

    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void A_building_collapses_once_its_eaten_share_reaches_its_threshold(int eaten, float? threshold, bool collapses)
    {
        var hole = _w.AddHole(0f, 0f);
        var (b, blocks) = _w.VoxelBuilding(CollapseWorld.Row(3), total: 100, eaten: eaten, overridePercent: threshold);
        _w.Frame();

        Assert.Equal(collapses, _w.Em.IsComponentEnabled<BuildingCollapseState>(b));
        Assert.Equal(collapses, _w.Collapsing(b));
        // the nearest block is due at once: it falls in the trigger frame, towards the hole
        Assert.Equal(collapses, _w.Falls(blocks[0]));
        if (!collapses) return;
        Assert.Equal(Vector3.Zero, _w.Em.GetComponentData<BuildingCollapseState>(b).TriggerPosition);
        Assert.Equal(hole, _w.Em.GetComponentData<EaterLink>(blocks[0]).EaterEntity);
    }

    /// <summary>
    /// A share of 9 in 10 is far past the threshold, so the missing player is the only thing that
    /// holds the collapse back. Adding one starts it in the next frame without further eating.
    /// </summary>
    [Fact]
    public void Bots_neither_trigger_a_collapse_nor_receive_its_blocks()
    {
        _w.AddHole(20f, 0f, bot: true);
        var (b, _) = _w.VoxelBuilding(CollapseWorld.Row(3), total: 10, eaten: 9);
        _w.Frame();
        Assert.False(_w.Collapsing(b));

        var player = _w.AddHole(0f, 0f);
        _w.Frame();
        Assert.True(_w.Collapsing(b));
        Assert.All(_w.Em.CreateEntityQuery(new EntityQueryBuilder().WithAll<EaterLink>()).ToComponentDataArray<EaterLink>(),
            l => Assert.Equal(player, l.EaterEntity));
    }

    /// <summary>
    /// The blocks lie 30, 20, 10, 20 and 12 units from the hole. Sorting the four waiting ones
    /// gives indices 2, 1, 3, 0, with 1 before 3 by spawn order, and rank times 0.5 s gives their
    /// times.
    /// </summary>
    [Fact]
    public void The_wave_runs_nearest_first_and_equal_distances_keep_their_spawn_order()
    {
        _w.AddHole(0f, 0f);
        // spawn order: far, tie A, near, tie B (A and B equally far), a block already falling
        var points = new[] { new Vector3(30f, 0.5f, 0f), new Vector3(0f, 0.5f, 20f), new Vector3(10f, 3f, 0f), new Vector3(20f, 0.5f, 0f), new Vector3(12f, 0.5f, 0f) };
        var (b, blocks) = _w.VoxelBuilding(points, total: 5, eaten: 5, overrideDelay: 0.5f);
        // Without PendingBlockTag the block no longer waits, so it must stay out of the wave,
        // where its distance of 12 would have ranked it second.
        _w.Em.RemoveComponent<PendingBlockTag>(blocks[4]);
        _w.Em.AddComponentData(blocks[4], new FalledTag());
        _w.Frame(0.1f);

        var wave = _w.BlockWave(b);
        Assert.Equal([blocks[2], blocks[1], blocks[3], blocks[0]], wave.Select(e => e.BlockEntity));
        Assert.Equal([0f, 0.5f, 1f, 1.5f], wave.Select(e => e.ActivateTime));
        Assert.True(_w.Falls(blocks[2]));
        Assert.False(_w.Falls(blocks[1]));

        // wave time, not frame count: the tie A falls at 0.5 s, then B, then the far one
        _w.Frame(0.4f);
        Assert.True(_w.Falls(blocks[1]));
        Assert.False(_w.Falls(blocks[3]));
        Assert.Equal(2, _w.Em.GetComponentData<BuildingCollapseTriggered>(b).NextIndex);
    }

    /// <summary>
    /// Wave time includes the trigger frame, so frame n stands at n/60 s. With a delay of 0.03 s
    /// the ranks are due at 0, 0.03, 0.06 and 0.09 s, first reached by frames 1, 2, 4 and 6 (0.017,
    /// 0.033, 0.067 and 0.1 s). With a delay of 0 only the limit of 30 counts.
    /// </summary>
    public static TheoryData<int, float?, int[]> PaceCases => new()
    {
        // blocks, wave delay (none: 0.02) → blocks released in each 1/60 s frame
        { 70, 0f, [30, 30, 10] },
        { 5, null, [1, 1, 1, 1, 1] },
        { 4, 0.03f, [1, 1, 0, 1, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(PaceCases))]
    public void Due_blocks_fall_in_rank_order_at_most_thirty_a_frame(int count, float? delay, int[] perFrame)
    {
        _w.AddHole(0f, 0f);
        var (b, _) = _w.VoxelBuilding(CollapseWorld.Row(count), total: count, eaten: count, overrideDelay: delay);
        int before = 0;
        for (int f = 0; f < perFrame.Length; f++)
        {
            _w.Frame();
            int falling = _w.FallingCount;
            Assert.Equal(perFrame[f], falling - before);
            before = falling;
        }
        // the wave ends in the frame its last block goes; the building stays collapsed for good
        Assert.False(_w.Collapsing(b));
        // The entry buffer goes with the wave, but BuildingCollapseState stays enabled. The extra
        // frame below shows that the full share starts no second wave.
        Assert.False(_w.Em.HasBuffer<CollapseBlockEntry>(b));
        Assert.True(_w.Em.IsComponentEnabled<BuildingCollapseState>(b));
        _w.Frame();
        Assert.False(_w.Collapsing(b));
    }

    /// <summary>
    /// The trigger goes by the counts, not by the entities: 2 of 2 eaten still enables the collapse
    /// state, but the wave has nothing to list and ends at once.
    /// </summary>
    [Fact]
    public void A_building_with_no_waiting_block_left_ends_its_wave_in_the_trigger_frame()
    {
        _w.AddHole(0f, 0f);
        var (b, blocks) = _w.VoxelBuilding(CollapseWorld.Row(2), total: 2, eaten: 2);
        foreach (var e in blocks) _w.Em.DestroyEntity(e);
        _w.Frame();
        Assert.True(_w.Em.IsComponentEnabled<BuildingCollapseState>(b));
        Assert.False(_w.Collapsing(b));
    }

    /// <summary>
    /// The reach is the radius of 3 plus half a unit, and the limit itself lies outside. The
    /// distance is counted from x = 22.
    /// </summary>
    [Theory]
    [InlineData(3.4f, true)]
    [InlineData(3.5f, false)]
    public void A_block_over_the_hole_falls_ahead_of_its_time(float distance, bool early)
    {
        var hole = _w.AddHole(0f, 0f, radius: 3f);
        var (b, blocks) = _w.VoxelBuilding(CollapseWorld.Row(3), total: 3, eaten: 3, overrideDelay: 10f);
        _w.Frame();
        Assert.True(_w.Falls(blocks[0]));

        // the hole moves on to the last block of the wave, leaving the middle one behind
        _w.MoveHole(hole, 22f + distance, 0f);
        _w.Frame();
        Assert.Equal(early, _w.Falls(blocks[2]));
        Assert.False(_w.Falls(blocks[1]));
        // Undisturbed, the block is due at rank 2 × 10 s = 20 s; -1 marks one released early. The
        // index below stays at 1, because the middle block has not gone yet.
        Assert.Equal(early ? -1f : 20f, _w.BlockWave(b)[2].ActivateTime);
        Assert.Equal(1, _w.Em.GetComponentData<BuildingCollapseTriggered>(b).NextIndex);

        // once the middle one is due, the wave passes over the early one and ends
        _w.Frame(10f);
        Assert.True(_w.Falls(blocks[1]));
        // If the last block went early, nothing is left after the middle one and the wave is over;
        // otherwise it goes on until 20 s.
        Assert.Equal(early, !_w.Collapsing(b));
    }

    /// <summary>
    /// The second block is due at 0.02 s and the second frame lasts a full second, so it would fall
    /// if the wave's clock ran on. The clock keeps the 1/60 s of the first frame, and the remaining
    /// bot hole does not drive it.
    /// </summary>
    [Fact]
    public void Without_a_player_hole_the_wave_stands_still()
    {
        var hole = _w.AddHole(0f, 0f);
        _w.AddHole(50f, 50f, bot: true);
        var (b, blocks) = _w.VoxelBuilding(CollapseWorld.Row(3), total: 3, eaten: 3);
        _w.Frame();
        _w.Em.DestroyEntity(hole);
        _w.Frame(1f);
        Assert.Equal(1f / 60f, _w.Em.GetComponentData<BuildingCollapseTriggered>(b).ElapsedTime, 5);
        Assert.False(_w.Falls(blocks[1]));
    }

    /// <summary>
    /// The recorded commands are played back only at the end of the frame, so during the collapse
    /// blocks 0 and 2 still carry their waiting tag. The collapse has to respect the commands all
    /// the same, or block 0 would get a FalledTag on top of the other claim.
    /// </summary>
    [Fact]
    public void A_block_another_system_claims_or_destroys_in_the_same_frame_is_left_to_it_and_counts_as_passed()
    {
        _w.AddHole(0f, 0f);
        var (b, blocks) = _w.VoxelBuilding(CollapseWorld.Row(4), total: 4, eaten: 4, overrideDelay: 0f);
        var endOfFrame = _w.World.GetExistingSystem<EndSimulationEntityCommandBufferSystem>();
        // what the eating records this frame, played back after the collapse: a claim and an instant eat
        var ecb = endOfFrame.CreateCommandBuffer();
        ecb.RemoveComponent<PendingBlockTag>(blocks[0]);
        ecb.DestroyEntity(blocks[2]);
        _w.Frame();

        // left out of the wave, which held only the other two and ended with them
        Assert.False(_w.Collapsing(b));
        Assert.False(_w.Em.HasComponent<FalledTag>(blocks[0]));
        Assert.False(_w.Em.Exists(blocks[2]));
        Assert.True(_w.Falls(blocks[1]));
        Assert.True(_w.Falls(blocks[3]));
    }

    /// <summary>
    /// Here the wave is already running when the claim is recorded. After the second frame its time
    /// is about 0.037 s: block 1, due at 0.02 s, is passed, and block 2, due at 0.04 s, is not,
    /// hence an index of 2.
    /// </summary>
    [Fact]
    public void A_block_of_a_running_wave_taken_in_the_same_frame_is_passed_without_a_second_fall()
    {
        _w.AddHole(0f, 0f);
        var (b, blocks) = _w.VoxelBuilding(CollapseWorld.Row(3), total: 3, eaten: 3, overrideDelay: 0.02f);
        _w.Frame();
        var ecb = _w.World.GetExistingSystem<EndSimulationEntityCommandBufferSystem>().CreateCommandBuffer();
        ecb.RemoveComponent<PendingBlockTag>(blocks[1]);
        _w.Frame(0.02f);

        Assert.False(_w.Em.HasComponent<FalledTag>(blocks[1]));
        Assert.Equal(2, _w.Em.GetComponentData<BuildingCollapseTriggered>(b).NextIndex);
    }

    /// <summary>
    /// The limit is inclusive: a scale of 10 already gives light blocks.
    /// </summary>
    [Theory]
    [InlineData(9.99f, false)]
    [InlineData(10f, true)]
    public void Big_holes_take_light_blocks_and_small_ones_physics_bodies_with_the_unit_box(float scale, bool light)
    {
        _w.AddHole(0f, 0f, radius: 0.1f, scale: scale);
        var (_, blocks) = _w.VoxelBuilding(CollapseWorld.Row(1), total: 1, eaten: 1);
        _w.Frame();
        var block = blocks[0];
        Assert.True(_w.Falls(block));
        Assert.Equal(light, _w.Em.HasComponent<SimpleVelocity>(block));
        Assert.Equal(!light, _w.Em.HasComponent<PhysicsVelocity>(block));
        if (light) return;
        Assert.Equal(HoleEatSystem.BodyGravityFactor, _w.Em.GetComponentData<PhysicsGravityFactor>(block).Value);
        Assert.Equal(1f, 1f / _w.Em.GetComponentData<PhysicsMass>(block).InverseMass, 5);
        var collider = _w.Em.GetComponentData<PhysicsCollider>(block).Value;
        Assert.Equal(_w.Collapse.CollapseCollider, collider);
        Assert.Equal((HoleEatSystem.FallingBelongsTo, HoleEatSystem.FallingCollidesWith), (collider.Value.Filter.BelongsTo, collider.Value.Filter.CollidesWith));
    }

    /// <summary>
    /// The building at the origin is 5 units from the west hole and 40 from the east one, so west
    /// sets the trigger position. Blocks choose for themselves: the one at x = 30 is 35 units from
    /// west but only 10 from east.
    /// </summary>
    [Fact]
    public void Each_block_goes_to_the_hole_nearest_to_it_and_the_order_to_the_hole_nearest_to_the_building()
    {
        var west = _w.AddHole(-5f, 0f);
        var east = _w.AddHole(40f, 0f);
        var (b, blocks) = _w.VoxelBuilding([new Vector3(1f, 0.5f, 0f), new Vector3(30f, 0.5f, 0f)], total: 2, eaten: 2, overrideDelay: 0f, at: Vector3.Zero);
        _w.Frame();
        Assert.Equal(new Vector3(-5f, 0f, 0f), _w.Em.GetComponentData<BuildingCollapseState>(b).TriggerPosition);
        Assert.Equal(west, _w.Em.GetComponentData<EaterLink>(blocks[0]).EaterEntity);
        Assert.Equal(east, _w.Em.GetComponentData<EaterLink>(blocks[1]).EaterEntity);
    }
}

/// <summary>
/// Each test builds its own world, because a constructor argument decides whether a template
/// collider exists.
/// </summary>
public sealed class CollapseResourceTests
{
    [Fact]
    public void The_unit_box_comes_from_the_global_template_on_a_map_without_voxel_buildings()
    {
        using var w = new CollapseWorld();
        w.AddHole(0f, 0f);
        w.Frame();
        Assert.True(w.Collapse.PhysicsInitialized);
        Assert.True(w.Collapse.CollapseCollider.IsCreated);
    }

    /// <summary>
    /// A missing template does not stop the fall: the block still becomes a physics body and only
    /// lacks the PhysicsCollider.
    /// </summary>
    [Fact]
    public void Without_a_template_collider_no_box_is_made_and_bodies_fall_without_one()
    {
        using var w = new CollapseWorld(templateCollider: false);
        w.AddHole(0f, 0f);
        var (_, blocks) = w.VoxelBuilding(CollapseWorld.Row(1), total: 1, eaten: 1);
        w.Frame();
        Assert.False(w.Collapse.PhysicsInitialized);
        Assert.True(w.Em.HasComponent<PhysicsVelocity>(blocks[0]));
        Assert.False(w.Em.HasComponent<PhysicsCollider>(blocks[0]));
    }
}
