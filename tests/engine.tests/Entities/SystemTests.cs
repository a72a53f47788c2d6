/*
 * Checks how a World orders, gates and runs its systems, and how the transform system turns
 * LocalTransform into LocalToWorld. The fixtures at the top carry DisableAutoCreation, so
 * discovery passes them by and a test names the ones it wants when it builds its world. Those
 * derived from JournalSystem log start, update and stop lines in a Journal that tests compare as a
 * whole; the others keep their own lists and counters. The usual path is to build a world, write
 * components through its EntityManager, call Update once per frame, then read the journal, counts
 * or matrices.
 */
using System.Numerics;
using Zembrook.Engine.Entities;

namespace Zembrook.Engine.Tests.Entities;

// ordering fixtures
[DisableAutoCreation] public sealed class SysA : JournalSystem { }
/// <summary>
/// Without UpdateInGroup a system lands in SimulationSystemGroup, as the expected order shows, so
/// this one and SysA are siblings and the constraint can apply.
/// </summary>
[DisableAutoCreation, UpdateBefore(typeof(SysA))] public sealed class SysB : JournalSystem { }
/// <summary>
/// A group is a valid target too: TransformSystemGroup sits beside SysC inside
/// SimulationSystemGroup.
/// </summary>
[DisableAutoCreation, UpdateAfter(typeof(SysA)), UpdateBefore(typeof(TransformSystemGroup))] public sealed class SysC : JournalSystem { }
/// <summary>
/// OrderFirst alone puts it ahead of SysB and SysA, though no attribute relates it to either.
/// </summary>
[DisableAutoCreation, UpdateInGroup(typeof(SimulationSystemGroup), OrderFirst = true)] public sealed class SysFirst : JournalSystem { }
[DisableAutoCreation, UpdateInGroup(typeof(LateSimulationSystemGroup))] public sealed class SysLate : JournalSystem { }
[DisableAutoCreation, UpdateInGroup(typeof(InitializationSystemGroup))] public sealed class SysInit : JournalSystem { }
[DisableAutoCreation, UpdateInGroup(typeof(PresentationSystemGroup))] public sealed class SysPresent : JournalSystem { }
[DisableAutoCreation, UpdateAfter(typeof(TransformSystemGroup))] public sealed class SysAfterTransforms : JournalSystem { }

/// <summary>
/// Each of the next three constraints can be met alone; together they close the loop A, B, C, A,
/// which no order satisfies.
/// </summary>
[DisableAutoCreation, UpdateBefore(typeof(CycleB))] public sealed class CycleA : JournalSystem { }
[DisableAutoCreation, UpdateBefore(typeof(CycleC))] public sealed class CycleB : JournalSystem { }
[DisableAutoCreation, UpdateBefore(typeof(CycleA))] public sealed class CycleC : JournalSystem { }
/// <summary>
/// The attribute takes any Type, so the compiler accepts string here and the mistake only surfaces
/// when a world is built.
/// </summary>
[DisableAutoCreation, UpdateBefore(typeof(string))] public sealed class UnknownTarget : JournalSystem { }
/// <summary>
/// It falls into SimulationSystemGroup by default while SysInit is in InitializationSystemGroup, so
/// the two are not siblings and cannot be ordered directly.
/// </summary>
[DisableAutoCreation, UpdateBefore(typeof(SysInit))] public sealed class CrossGroup : JournalSystem { }
/// <summary>
/// OrderLast puts it behind the ordinary members of the group while UpdateBefore wants it ahead of
/// SysA, which is one of them.
/// </summary>
[DisableAutoCreation, UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true), UpdateBefore(typeof(SysA))] public sealed class LastBeforeNormal : JournalSystem { }
[DisableAutoCreation, UpdateAfter(typeof(SysA))] public sealed class AfterMissing : JournalSystem { }

[DisableAutoCreation]
public sealed class NeedsHealth : JournalSystem
{
    /// <summary>
    /// The system updates only while at least one entity matches Health, and a disabled entity does
    /// not match.
    /// </summary>
    protected override void OnCreate() => RequireForUpdate<Health>();
}

[DisableAutoCreation]
public sealed class SpawnThroughEndBuffer : SystemBase
{
    public int Created;
    public bool SawInSameFrame;
    protected override void OnUpdate()
    {
        // EndSimulationEntityCommandBufferSystem owns the buffer and plays it back in its own
        // turn, so nothing recorded here shows up in the world before then.
        var ecb = World.GetExistingSystem<EndSimulationEntityCommandBufferSystem>().CreateCommandBuffer();
        var e = ecb.CreateEntity();
        // The entity does not exist in the world until playback, so its component has to go
        // through the same buffer and not through EntityManager.
        ecb.AddComponent(e, new Health(1));
        Created++;
    }
}

/// <summary>
/// The late group runs after SpawnThroughEndBuffer but before the end-of-simulation playback, so
/// each count shows the world without that frame's spawns.
/// </summary>
[DisableAutoCreation, UpdateInGroup(typeof(LateSimulationSystemGroup))]
public sealed class CountHealthLate : SystemBase
{
    public List<int> Counts = new();
    private EntityQuery _q = null!;
    /// <summary>
    /// The query is made once and kept; counting it again in each update picks up entities added
    /// since.
    /// </summary>
    protected override void OnCreate() => _q = GetEntityQuery(typeof(Health));
    protected override void OnUpdate() => Counts.Add(_q.CalculateEntityCount());
}

[DisableAutoCreation]
public sealed class RecordDelta : SystemBase
{
    public List<float> Deltas = new();
    protected override void OnUpdate() => Deltas.Add(Time.DeltaTime);
}

/// <summary>
/// Breaks the rule against structural changes during iteration on purpose, to make an update throw.
/// </summary>
[DisableAutoCreation]
public sealed class BadIteration : SystemBase
{
    protected override void OnUpdate()
    {
        // The entity is destroyed while the chunk loop is still open, which the engine refuses
        // with a "Structural change" error. With no Health entity the loop body never runs and
        // nothing fails.
        foreach (var c in GetEntityQuery(typeof(Health)).GetChunks()) EntityManager.DestroyEntity(c.GetEntities()[0]);
    }
}

public class SystemTests
{
    [Fact]
    public void Order_follows_groups_attributes_first_and_last_and_is_readable()
    {
        // SysA is passed before SysB and SysFirst, yet must come out after both, so the order
        // cannot simply be that of the arguments.
        using var w = W.Make(typeof(SysA), typeof(SysB), typeof(SysC), typeof(SysFirst), typeof(SysLate), typeof(SysInit), typeof(SysPresent), typeof(SysAfterTransforms));
        var order = w.DescribeUpdateOrder();
        // Each entry is a path from the top group down, and a group is listed just before its
        // members. The whole list is compared, so a new built-in system or group has to be added
        // here as well.
        Assert.Equal(
        [
            "InitializationSystemGroup",
            "InitializationSystemGroup/SysInit",
            "SimulationSystemGroup",
            "SimulationSystemGroup/SysFirst",
            "SimulationSystemGroup/SysB",
            "SimulationSystemGroup/SysA",
            "SimulationSystemGroup/SysC",
            "SimulationSystemGroup/TransformSystemGroup",
            "SimulationSystemGroup/TransformSystemGroup/LocalToWorldSystem",
            "SimulationSystemGroup/SysAfterTransforms",
            "SimulationSystemGroup/LateSimulationSystemGroup",
            "SimulationSystemGroup/LateSimulationSystemGroup/SysLate",
            "SimulationSystemGroup/EndSimulationEntityCommandBufferSystem",
            "PresentationSystemGroup",
            "PresentationSystemGroup/SysPresent",
        ], order);
    }

    /// <summary>
    /// Each case pairs a set of systems with the part of the message that must name the culprits.
    /// For a cycle the message walks the loop and repeats the first name at the end.
    /// </summary>
    [Theory]
    [InlineData(new[] { typeof(CycleA), typeof(CycleB), typeof(CycleC) }, "CycleA -> CycleB -> CycleC -> CycleA")]
    [InlineData(new[] { typeof(UnknownTarget) }, "UnknownTarget updates before String, which is not a system")]
    [InlineData(new[] { typeof(CrossGroup), typeof(SysInit) }, "CrossGroup updates before SysInit, but they are in different groups")]
    [InlineData(new[] { typeof(LastBeforeNormal), typeof(SysA) }, "LastBeforeNormal must update before SysA")]
    public void Impossible_orders_fail_at_creation_naming_the_systems(Type[] systems, string message)
    {
        // The order is worked out in the constructor, so the error appears before any update and
        // there is no world to dispose.
        var ex = Assert.Throws<SystemOrderException>(() => new World("bad", systems));
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// A real system that is merely absent drops the constraint without an error, unlike
    /// UnknownTarget, whose target is not a system at all.
    /// </summary>
    [Fact]
    public void A_reference_to_a_system_not_in_the_world_is_left_out()
    {
        using var w = W.Make(typeof(AfterMissing));
        Assert.Contains("SimulationSystemGroup/AfterMissing", w.DescribeUpdateOrder());
    }

    [Fact]
    public void RequireForUpdate_gates_updates_and_start_stop_fire_on_each_change()
    {
        using var w = W.Make(typeof(NeedsHealth));
        var s = w.GetExistingSystem<NeedsHealth>();
        var em = w.EntityManager;
        // No Health entity exists yet, so not even a start is logged.
        w.Update(0.1f);
        Assert.Empty(s.Journal);
        var e = em.CreateEntity(typeof(Health));
        w.Update(0.1f);
        w.Update(0.1f);
        em.AddComponent<Disabled>(e); // disabled entities do not count
        // The requirement has just stopped holding, so this frame logs one stop and no update.
        w.Update(0.1f);
        em.RemoveComponent<Disabled>(e);
        w.Update(0.1f);
        s.Enabled = false;
        w.Update(0.1f);
        // A second frame while switched off adds nothing: stop marks the change, not each idle
        // frame.
        w.Update(0.1f);
        s.Enabled = true;
        w.Update(0.1f);
        Assert.Equal(
        [
            "NeedsHealth.start", "NeedsHealth.update", "NeedsHealth.update", "NeedsHealth.stop",
            "NeedsHealth.start", "NeedsHealth.update", "NeedsHealth.stop",
            "NeedsHealth.start", "NeedsHealth.update",
        ], s.Journal);
    }

    [Fact]
    public void Disabling_a_group_switches_off_all_its_systems()
    {
        // SysA sits in the parent group and serves as the control: it must go on updating while
        // the late group is off.
        using var w = W.Make(typeof(SysLate), typeof(SysA));
        var late = w.GetExistingSystem<SysLate>();
        var a = w.GetExistingSystem<SysA>();
        w.Update(0.1f);
        w.GetExistingSystem<LateSimulationSystemGroup>().Enabled = false;
        w.Update(0.1f);
        w.GetExistingSystem<LateSimulationSystemGroup>().Enabled = true;
        w.Update(0.1f);
        // Switching the group off reaches its member as a stop, and switching it on again as a
        // fresh start, although SysLate's own Enabled is not touched.
        Assert.Equal(["SysLate.start", "SysLate.update", "SysLate.stop", "SysLate.start", "SysLate.update"], late.Journal);
        Assert.Equal(3, a.Journal.Count(j => j.EndsWith("update")));
    }

    [Fact]
    public void The_end_of_simulation_buffer_plays_back_after_the_late_simulation_group()
    {
        using var w = W.Make(typeof(SpawnThroughEndBuffer), typeof(CountHealthLate));
        var counter = w.GetExistingSystem<CountHealthLate>();
        w.Update(0.1f);
        w.Update(0.1f);
        // Frame 1 counts 0 and then plays back one spawn; frame 2 counts that one and then plays
        // back another, which leaves two entities at the end.
        Assert.Equal([0, 1], counter.Counts);
        Assert.Equal(2, w.EntityManager.CreateEntityQuery(typeof(Health)).CalculateEntityCount());
    }

    [Fact]
    public void A_failing_system_is_logged_and_the_frame_goes_on()
    {
        using var w = W.Make(typeof(BadIteration), typeof(CountHealthLate));
        w.EntityManager.CreateEntity(typeof(Health));
        // Capture starts before the update, so the exception logged during the frame ends up in
        // Entries.
        using var log = Log.Capture();
        w.Update(0.1f);
        Assert.Contains(log.Entries, l => l.Level == LogLevel.Exception && l.Message.Contains("Structural change"));
        // The count shows two things: the late group still ran after the failure, and the refused
        // destroy left the entity alive.
        Assert.Equal([1], w.GetExistingSystem<CountHealthLate>().Counts);
        // the iteration lock was released by the failed loop
        w.EntityManager.CreateEntity(typeof(Health));
    }

    [Fact]
    public void The_default_world_runs_in_the_frame_with_the_scaled_delta()
    {
        using var host = new HeadlessHost();
        Assert.Null(World.Default);
        var w = World.CreateDefault("Default World", [typeof(RecordDelta)]);
        Assert.Same(w, World.Default);
        var rec = w.GetExistingSystem<RecordDelta>();
        host.RunFrames(2);
        // Scale 0 does not skip systems: the frame still adds an entry, with delta 0, which is why
        // four entries are expected.
        host.Runtime.Time.TimeScale = 0f;
        host.RunFrames(1);
        host.Runtime.Time.TimeScale = 0.5f;
        host.RunFrames(1);
        Assert.Equal(4, rec.Deltas.Count);
        // Indices follow the frames: 0 and 1 ran at full speed, 2 at scale 0 and 3 at scale 0.5,
        // with a host step of 1/60 s.
        Assert.Equal(1f / 60f, rec.Deltas[1], 5);
        Assert.Equal(0f, rec.Deltas[2]);
        Assert.Equal(0.5f / 60f, rec.Deltas[3], 5);
        // Disposing the host must also destroy the default world and clear World.Default. The
        // using declaration disposes the host once more at the end, so a second call has to be
        // harmless.
        host.Dispose();
        Assert.False(w.IsCreated);
        Assert.Null(World.Default);
    }

    [Fact]
    public void Discovery_skips_systems_marked_out_of_auto_creation()
    {
        // If the fixtures were discovered, the contradictory ones such as CycleA could end up in a
        // world built from the result and make its creation fail.
        var found = World.DiscoverSystems(typeof(SystemTests).Assembly).ToList();
        Assert.DoesNotContain(typeof(SysA), found);
        Assert.DoesNotContain(typeof(JournalSystem), found);
    }
}

/// <summary>
/// Both tests write LocalTransform, run an update with delta 0, since the matrices do not depend on
/// time, and read LocalToWorld back.
/// </summary>
public class TransformTests
{
    [Fact]
    public void Local_to_world_composes_post_transform_local_and_parent()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var root = em.CreateEntity(typeof(LocalToWorld));
        em.AddComponentData(root, LocalTransform.FromPositionRotationScale(new Vector3(10, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 2f));
        var child = em.CreateEntity(typeof(LocalToWorld));
        em.AddComponentData(child, LocalTransform.FromPosition(0, 0, 1));
        em.AddComponentData(child, new Parent { Value = root });
        var grandchild = em.CreateEntity(typeof(LocalToWorld));
        em.AddComponentData(grandchild, LocalTransform.FromPosition(0, 1, 0));
        em.AddComponentData(grandchild, new Parent { Value = child });
        var scaled = em.CreateEntity(typeof(LocalToWorld));
        em.AddComponentData(scaled, LocalTransform.FromPosition(1, 2, 3));
        // The extra scale acts before the local transform, so it stretches points but not the
        // position: (0, 1, 0) becomes (0, 4, 0) and then moves by (1, 2, 3) to (1, 6, 3).
        em.AddComponentData(scaled, PostTransformMatrix.Scale(new Vector3(1, 4, 1)));
        var orphan = em.CreateEntity(typeof(LocalToWorld));
        em.AddComponentData(orphan, LocalTransform.FromPosition(5, 5, 5));
        // No entity with this index exists here. The child must then be treated as a root, so its
        // local position (5, 5, 5) is also its world position.
        em.AddComponentData(orphan, new Parent { Value = new Entity(999, 1) });

        w.Update(0f);

        AssertNear(new Vector3(10, 0, 0), em.GetComponentData<LocalToWorld>(root).Position);
        // yaw 90° turns +z into +x; scale 2 doubles the offset
        AssertNear(new Vector3(12, 0, 0), em.GetComponentData<LocalToWorld>(child).Position);
        // The grandchild inherits the root's scale through the child: its offset (0, 1, 0) lies on
        // the yaw axis, so it only doubles, giving (12, 0, 0) + (0, 2, 0).
        AssertNear(new Vector3(12, 2, 0), em.GetComponentData<LocalToWorld>(grandchild).Position);
        var s = em.GetComponentData<LocalToWorld>(scaled).Value;
        AssertNear(new Vector3(1, 2, 3), new Vector3(s.M41, s.M42, s.M43));
        AssertNear(new Vector3(1, 6, 3), Vector3.Transform(new Vector3(0, 1, 0), s));
        AssertNear(new Vector3(5, 5, 5), em.GetComponentData<LocalToWorld>(orphan).Position);
    }

    [Fact]
    public void Chunks_nobody_wrote_to_keep_their_matrices_and_written_ones_are_recomputed()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var still = em.CreateEntity(typeof(LocalToWorld));
        em.AddComponentData(still, LocalTransform.FromPosition(1, 0, 0));
        // Marked gives this entity another archetype and so another chunk than still, which lets a
        // write to one leave the other untouched.
        var moving = em.CreateEntity(typeof(LocalToWorld), typeof(Marked));
        em.AddComponentData(moving, LocalTransform.FromPosition(2, 0, 0));
        w.Update(0f);
        // a marker matrix shows whether the system rewrote it
        var marker = new LocalToWorld { Value = Matrix4x4.CreateTranslation(99, 99, 99) };
        // Overwriting the output is not a change of the input: the marker survives until
        // LocalTransform is written, so 99 afterwards means "not recomputed".
        em.SetComponentData(still, marker);
        em.SetComponentData(moving, marker);
        var lookup = em.GetComponentLookup<LocalTransform>();
        // A write through a lookup has to be noticed just like one through EntityManager.
        lookup[moving] = LocalTransform.FromPosition(3, 0, 0);
        w.Update(0f);
        AssertNear(new Vector3(99, 99, 99), em.GetComponentData<LocalToWorld>(still).Position);
        AssertNear(new Vector3(3, 0, 0), em.GetComponentData<LocalToWorld>(moving).Position);
        // a read-only look does not count as a change; a writable span does
        var q = em.CreateEntityQuery(typeof(LocalTransform), typeof(Marked));
        foreach (var chunk in q.GetChunks()) _ = chunk.GetReadOnlySpan<LocalTransform>()[0];
        em.SetComponentData(moving, marker);
        w.Update(0f);
        AssertNear(new Vector3(99, 99, 99), em.GetComponentData<LocalToWorld>(moving).Position);
        foreach (var chunk in q.GetChunks()) chunk.GetSpan<LocalTransform>()[0].Position.X = 4;
        w.Update(0f);
        AssertNear(new Vector3(4, 0, 0), em.GetComponentData<LocalToWorld>(moving).Position);
        // an entity arriving in a chunk counts as a change of its own; its neighbours keep their matrices
        em.SetComponentData(still, marker);
        var newcomer = em.CreateEntity(typeof(LocalToWorld));
        // Adding LocalTransform moves the newcomer into the same archetype as still, so both now
        // share a chunk and only per-entity tracking can tell them apart.
        em.AddComponentData(newcomer, LocalTransform.FromPosition(5, 0, 0));
        w.Update(0f);
        AssertNear(new Vector3(99, 99, 99), em.GetComponentData<LocalToWorld>(still).Position);
        AssertNear(new Vector3(5, 0, 0), em.GetComponentData<LocalToWorld>(newcomer).Position);
        // one entity written among still ones is recomputed alone, and so is one swapped into a freed slot
        em.SetComponentData(still, LocalTransform.FromPosition(6, 0, 0));
        em.SetComponentData(newcomer, marker);
        w.Update(0f);
        AssertNear(new Vector3(6, 0, 0), em.GetComponentData<LocalToWorld>(still).Position);
        AssertNear(new Vector3(99, 99, 99), em.GetComponentData<LocalToWorld>(newcomer).Position);
        var last = em.CreateEntity(typeof(LocalToWorld));
        em.AddComponentData(last, LocalTransform.FromPosition(7, 0, 0));
        w.Update(0f);
        // Position 7 has already been turned into a matrix, so reading 8 at the end proves that
        // this write was seen even though the entity changed slots.
        em.GetComponentLookup<LocalTransform>()[last] = LocalTransform.FromPosition(8, 0, 0);
        em.DestroyEntity(still);   // the last entity moves into the freed slot after its write
        w.Update(0f);
        AssertNear(new Vector3(8, 0, 0), em.GetComponentData<LocalToWorld>(last).Position);
        // Its marker has survived every update since it was set, including the neighbour's
        // arrival, removal and move.
        AssertNear(new Vector3(99, 99, 99), em.GetComponentData<LocalToWorld>(newcomer).Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
