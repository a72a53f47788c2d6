/*
 * Checks how moving buildings travel, first through the path arithmetic of ComputePosition alone
 * and then through three systems run together in a small world. Mover and Block build a building
 * and the blocks linked to it, and Member builds a mover that belongs to a path group. A test sets
 * the scene, updates the world by a chosen time step, and compares poses or Disabled tags with
 * values worked out by hand. The place on a path follows from the elapsed time and the speed, not
 * from the last pose, so a mover that starts part of the way along needs the two to agree.
 */
using System.Numerics;
using Xunit;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.Simulation.Moving;

public sealed class ComputePositionTests
{
    /// <summary>
    /// 10 units long, so one run at speed 2 takes 5 seconds.
    /// </summary>
    private static readonly Vector3[] Line = [Vector3.Zero, new(10f, 0f, 0f)];
    /// <summary>
    /// Legs of 4 and 3 units, so 5.5 seconds at speed 1 end 1.5 units into the second leg.
    /// </summary>
    private static readonly Vector3[] Corner = [Vector3.Zero, new(4f, 0f, 0f), new(4f, 0f, 3f)];

    /// <summary>
    /// The distance is speed times time, wrapped into the length of the path. At speed 2 on the
    /// 10-unit line, 6 seconds give 12 and so 2, and -1 second gives -2 and so 8. A whole run of 5
    /// seconds is back at the first point, not at the last.
    /// </summary>
    public static TheoryData<Vector3[], float, float, Vector3, int, Vector3> Cases => new()
    {
        // path, speed, time → position, segment, direction
        { Line, 2f, 0f, Vector3.Zero, 0, Vector3.UnitX },
        { Line, 2f, 2.5f, new Vector3(5f, 0f, 0f), 0, Vector3.UnitX },
        { Line, 2f, 5f, Vector3.Zero, 0, Vector3.UnitX },
        { Line, 2f, 6f, new Vector3(2f, 0f, 0f), 0, Vector3.UnitX },
        { Line, 2f, -1f, new Vector3(8f, 0f, 0f), 0, Vector3.UnitX },
        // exactly the end of the first segment belongs to it
        { Corner, 1f, 4f, new Vector3(4f, 0f, 0f), 0, Vector3.UnitX },
        { Corner, 1f, 5.5f, new Vector3(4f, 0f, 1.5f), 1, Vector3.UnitZ },
        // speeds of 0, below the floor or not a number run at 0.1
        { Line, 0f, 10f, new Vector3(1f, 0f, 0f), 0, Vector3.UnitX },
        { Line, -3f, 10f, new Vector3(1f, 0f, 0f), 0, Vector3.UnitX },
        { Line, float.NaN, 10f, new Vector3(1f, 0f, 0f), 0, Vector3.UnitX },
        // a vertical segment
        { new[] { Vector3.Zero, new Vector3(0f, 6f, 0f) }, 2f, 1f, new Vector3(0f, 2f, 0f), 0, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_path_is_run_from_its_first_point_to_its_last_and_then_again(Vector3[] path, float speed, float time, Vector3 at, int segment, Vector3 dir)
    {
        var state = new MovingBuildingState();
        var p = MovingBuildingSystem.ComputePosition(path, ref state, out var d, speed, time);
        Assert.True(Vector3.Distance(at, p) < 1e-4f, $"at {p}, expected {at}");
        Assert.Equal(dir, d);
        // Elapsed keeps the time as it was given, not wrapped: 6 seconds stay 6 on a 5-second run.
        // LastPosition is the start of the current segment, not the position returned.
        Assert.Equal((time, segment, path[segment]), (state.Elapsed, state.CurrentIndex, state.LastPosition));
    }

    public static TheoryData<Vector3[], float> StillCases => new()
    {
        // paths that take no time, or are not made of numbers: the first point, the state untouched
        { [new Vector3(3f, 0f, 3f), new Vector3(3f, 0f, 3f)], 2f },
        { [new Vector3(1f, 0f, 0f), new Vector3(float.NaN, 0f, 0f)], 2f },
        { [Vector3.Zero, new Vector3(10f, 0f, 0f)], float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(StillCases))]
    public void A_path_that_takes_no_time_keeps_the_first_point(Vector3[] path, float time)
    {
        // An index that no two-point path can have and a time that is in none of the cases, so
        // that a write to either would show.
        var state = new MovingBuildingState { Elapsed = 7f, CurrentIndex = 3 };
        var p = MovingBuildingSystem.ComputePosition(path, ref state, out var d, 2f, time);
        Assert.Equal(path[0], p);
        // The direction must come out as zero even for the path with a NaN in it, so no NaN
        // reaches a caller that turns a building by it.
        Assert.Equal(Vector3.Zero, d);
        Assert.Equal((7f, 3), (state.Elapsed, state.CurrentIndex));
    }
}

public sealed class MovingBuildingSystemTests : IDisposable
{
    private readonly EntityWorld _world = new("moving test", typeof(MovingBuildingSystem), typeof(MovingPathGroupActivationSystem),
        typeof(HybridBuildingMovingSyncSystem));
    private readonly HeadlessHost _host = new();
    private EntityManager Em => _world.EntityManager;

    public void Dispose()
    {
        _world.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Puts the building at the given spot, or else at the first point. The spot is not worked out
    /// from elapsed, so a caller that starts part of the way along passes both: 4.5 seconds at
    /// speed 2 go with 9 units. A path whose first point is not a number needs a spot of its own
    /// too.
    /// </summary>
    private Entity Mover(Vector3[] path, float speed, float elapsed = 0f, Vector3? at = null)
    {
        var e = Em.CreateEntity();
        Em.AddComponentData(e, LocalTransform.FromPosition(at ?? path[0]));
        Em.AddComponentData(e, new MovingBuildingSettings { MoveSpeed = speed });
        Em.AddComponentData(e, new MovingBuildingState { Elapsed = elapsed });
        Em.AddComponentData(e, new MovingBuildingManagedData { PathPoints = path.ToList() });
        return e;
    }

    /// <summary>
    /// Links a block to the building and makes the buffer for the first one. The position is in
    /// world space, not relative to the building. With waiting false the block is linked but has no
    /// PendingBlockTag, like one that is already falling. The scale of 0.5 lets a test see that
    /// carrying a block keeps its size.
    /// </summary>
    private Entity Block(Entity building, Vector3 p, bool waiting = true)
    {
        var b = Em.CreateEntity();
        Em.AddComponentData(b, LocalTransform.FromPositionRotationScale(p, Quaternion.Identity, 0.5f));
        if (waiting) Em.AddComponentData(b, new PendingBlockTag());
        var links = Em.HasBuffer<LinkedBlock>(building) ? Em.GetBuffer<LinkedBlock>(building) : Em.AddBuffer<LinkedBlock>(building);
        links.Add(new LinkedBlock { BlockEntity = b });
        return b;
    }

    private LocalTransform Pose(Entity e) => Em.GetComponentData<LocalTransform>(e);

    [Fact]
    public void A_building_drives_its_path_turned_to_its_way_and_carries_its_waiting_blocks()
    {
        // Each leg is 10 units long. The next half second brings the elapsed time to 5 and the
        // distance to exactly 10, which still belongs to the first leg.
        var bus = Mover([Vector3.Zero, new Vector3(0f, 0f, 10f), new Vector3(10f, 0f, 10f)], 2f, elapsed: 4.5f, at: new Vector3(0f, 0f, 9f));
        var waiting = Block(bus, new Vector3(1f, 0.5f, 9f));
        var falling = Block(bus, new Vector3(-1f, 0.5f, 9f), waiting: false);
        _world.Update(0.5f);

        // half a second at 2 from 9 units along: the corner, facing +z still; the blocks follow at the end of the frame
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 10f), Pose(bus).Position) < 1e-4f);
        Assert.Equal(Vector3.UnitZ, Em.GetComponentData<MovingBuildingState>(bus).Direction);
        Assert.Equal(new Vector3(1f, 0.5f, 10f), Pose(waiting).Position);
        // Still linked but not waiting, so it must stay where it was and not be pulled along by
        // the building.
        Assert.Equal(new Vector3(-1f, 0.5f, 9f), Pose(falling).Position);

        // round the corner: turned a quarter to +x, the block swung round the building with it
        _world.Update(1f);
        var turned = MovingBuildingSystem.FacingYaw(Vector3.UnitX);
        // A quaternion and its negative stand for the same turn, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, Pose(bus).Rotation)) > 0.9999f);
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 10f), Pose(bus).Position) < 1e-4f);
        // The block sat 1 unit to +x of a building that faced +z. The quarter turn to +x swings
        // that offset to -z, so beside a building at z 10 the block is at z 9.
        Assert.True(Vector3.Distance(new Vector3(2f, 0.5f, 9f), Pose(waiting).Position) < 1e-3f, $"{Pose(waiting).Position}");
        Assert.Equal(turned, Pose(waiting).Rotation);
        Assert.Equal(0.5f, Pose(waiting).Scale);
    }

    [Fact]
    public void Triggered_movers_and_paths_that_cannot_be_run_stay_put()
    {
        var stopped = Mover([Vector3.Zero, new Vector3(10f, 0f, 0f)], 2f);
        Em.AddComponentData(stopped, new MovingBuildingTriggered());
        // A single point gives no segment to drive along.
        var shortPath = Mover([new Vector3(3f, 0f, 3f)], 2f);
        var notNumbers = Mover([new Vector3(float.NaN, 0f, 0f), new Vector3(10f, 0f, 0f)], 2f, at: new Vector3(5f, 0f, 0f));
        // A speed that is not a number does not stop the building: it runs at the floor of 0.1 and
        // covers 0.1 units in the one second.
        var nanSpeed = Mover([Vector3.Zero, new Vector3(10f, 0f, 0f)], float.NaN);
        _world.Update(1f);
        Assert.Equal(Vector3.Zero, Pose(stopped).Position);
        Assert.Equal(new Vector3(3f, 0f, 3f), Pose(shortPath).Position);
        Assert.Equal(new Vector3(5f, 0f, 0f), Pose(notNumbers).Position);
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0f, 0f), Pose(nanSpeed).Position) < 1e-4f);
    }

    [Fact]
    public void A_small_step_without_a_turn_leaves_the_blocks_and_a_destroyed_block_is_not_brought_back()
    {
        var bus = Mover([Vector3.Zero, new Vector3(100f, 0f, 0f)], 0.1f);
        // Turned to its path beforehand, because a first step that also turned the building would
        // be a reason to move the blocks.
        Em.SetComponentData(bus, Pose(bus) with { Rotation = MovingBuildingSystem.FacingYaw(Vector3.UnitX) });
        var block = Block(bus, new Vector3(0f, 0.5f, 1f));
        var gone = Block(bus, new Vector3(0f, 0.5f, 2f));
        _world.Update(0.05f); // 0.005 units
        // The building itself has gone 0.005 units, which is too little for its blocks to be
        // written.
        Assert.Equal(new Vector3(0f, 0.5f, 1f), Pose(block).Position);

        // The test does not take the link out of the building's buffer, so the carrying step must
        // cope with an entity that no longer exists.
        Em.DestroyEntity(gone);
        _world.Update(1f);
        // 1.05 seconds at 0.1 make 0.105 units in all; the bound of 0.09 leaves room for the small
        // step the block sat out.
        Assert.True(Pose(block).Position.X > 0.09f);
        Assert.False(Em.Exists(gone));
    }

    /// <summary>
    /// The path is only 0.001 units long, so the member stays within that of its spot and a test
    /// can treat x as a fixed distance from the hole.
    /// </summary>
    private Entity Member(int group, Vector3 at, bool disabled)
    {
        var e = Mover([at, at + new Vector3(0.001f, 0f, 0f)], 0.1f);
        Em.AddComponentData(e, new MovingPathGroup { GroupId = group });
        Em.AddComponentData(e, new PendingBlockTag());
        if (disabled) Em.AddComponentData(e, new Disabled());
        return e;
    }

    /// <summary>
    /// Without a camera a group comes on within 50 units of the hole and goes dark beyond 60. If
    /// some member is shown, the shown ones decide: one beyond 60 darkens the group, otherwise the
    /// hidden ones come on. If none is shown, one hidden member within 50 is enough. The band
    /// between the limits keeps a group from switching back and forth at a single distance.
    /// </summary>
    public static TheoryData<float, bool, float, bool, bool, bool> GroupCases => new()
    {
        // first member: x, hidden; second member: x, hidden → shown after the frame (both), group 0 left alone
        { 10f, true, 200f, true, true, true },      // a hidden member within 50: the group comes on
        { 55f, true, 200f, true, false, false },    // in the band: left as it is
        { 10f, false, 61f, false, false, false },   // a shown member beyond 60: the whole group goes dark
        { 10f, false, 59f, false, true, true },     // all within 60: stays on
        { 70f, false, 10f, true, false, false },    // the shown one beyond: dark, the hidden one stays hidden however near
        { 10f, false, 70f, true, true, true },      // a shown one within: the hidden one comes on, however far
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void Path_groups_come_on_and_go_dark_together(float x1, bool hidden1, float x2, bool hidden2, bool shown1, bool shown2)
    {
        var hole = Em.CreateEntity();
        Em.AddComponentData(hole, LocalTransform.FromPosition(Vector3.Zero));
        Em.AddComponentData(hole, new HoleComponent { Radius = 1f });
        var a = Member(5, new Vector3(x1, 0f, 0f), hidden1);
        var b = Member(5, new Vector3(x2, 0f, 0f), hidden2);
        // Group 0 is not treated as a group: at 500 units this member is far beyond the limit and
        // must still be shown.
        var loner = Member(0, new Vector3(500f, 0f, 0f), disabled: false);
        _world.Update(1f / 60f);
        Assert.Equal((shown1, shown2), (!Em.HasComponent<Disabled>(a), !Em.HasComponent<Disabled>(b)));
        Assert.False(Em.HasComponent<Disabled>(loner));
    }

    /// <summary>
    /// At exactly the default distance the member stays hidden, and 0.01 nearer it comes on. Its
    /// own path shifts it by 0.001 at most, too little to close that gap.
    /// </summary>
    [Theory]
    [InlineData(MovingPathGroupActivationSystem.DefaultActivateDistance, false)]
    [InlineData(MovingPathGroupActivationSystem.DefaultActivateDistance - 0.01f, true)]
    public void The_camera_sets_the_distances_and_activation_is_strictly_within(float x, bool shown)
    {
        var hole = Em.CreateEntity();
        Em.AddComponentData(hole, LocalTransform.FromPosition(Vector3.Zero));
        Em.AddComponentData(hole, new HoleComponent { Radius = 1f });
        var m = Member(3, new Vector3(x, 0f, 0f), disabled: true);
        _world.Update(1f / 60f);
        Assert.Equal(shown, !Em.HasComponent<Disabled>(m));

        // The camera's distances replace the defaults in the next update. A member that was shown
        // is now beyond 20 and goes dark, and one that was hidden is not within 18, so both cases
        // end the same.
        var cam = Em.CreateEntity();
        Em.AddComponentData(cam, new CameraData { CullDistance = 20f, ActivateDistance = 18f });
        _world.Update(1f / 60f);
        Assert.True(Em.HasComponent<Disabled>(m));
    }

    [Fact]
    public void A_moving_hybrid_buildings_drawing_follows_it()
    {
        var b = Mover([Vector3.Zero, new Vector3(0f, 0f, 10f)], 1f);
        // The building's scale also stretches the mesh offset: (1, 0, 0) becomes (2, 0, 0), and
        // one second at speed 1 adds z 1, which gives the (2, 0, 1) below.
        Em.SetComponentData(b, LocalTransform.FromPositionRotationScale(Vector3.Zero, Quaternion.Identity, 2f));
        var mesh = Em.CreateEntity();
        Em.AddComponentData(mesh, LocalTransform.Identity);
        var go = new GameObject("hybrid");
        Em.AddComponentData(b, new HybridBuildingReady());
        Em.AddComponentData(b, new MovingBuildingTag());
        Em.AddComponentData(b, new HybridBuildingConfig { MeshEntity = mesh });
        Em.AddComponentObject(b, new HybridBuildingManagedData
        {
            MeshObject = go, MeshLocalPosition = new Vector3(1f, 0f, 0f), MeshLocalRotation = Quaternion.Identity, MeshLocalScale = new Vector3(1f, 2f, 0.5f),
        });
        _world.Update(1f);

        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 1f), go.Transform.Position) < 1e-4f);
        Assert.Equal(new Vector3(2f, 4f, 1f), go.Transform.LocalScale);
        // A LocalTransform has one scale for three axes. The object's scale is (1, 2, 0.5) times
        // 2, so (2, 4, 1), and the value expected on the entity matches the largest of them.
        Assert.Equal(4f, Pose(mesh).Scale);
        Assert.True(Vector3.Distance(go.Transform.Position, Pose(mesh).Position) < 1e-4f);
    }
}
