using System.Numerics;
using System.Runtime.InteropServices;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>
/// A moving voxel building that has lost a block stops, and its remaining waiting blocks are laid out in a wave nearest
/// to the player's hole first, a thousandth of a second apart. Blocks of a building still spawning when it stopped
/// join its running wave as they come, so nothing is left standing on a stopped building.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
public sealed class MovingBuildingActivationSystem : SystemBase
{
    public const float WaveDelay = 0.001f;

    private EntityQuery _hole = null!, _buildings = null!, _waves = null!;
    private readonly List<Entity> _scratch = new();
    private readonly List<MovingBuildingCollapseEntry> _entries = new();

    protected override void OnCreate()
    {
        _hole = GetEntityQuery(new EntityQueryBuilder().WithAll<HoleComponent>().WithNone<BotHoleComponent>());
        _buildings = GetEntityQuery(new EntityQueryBuilder().WithAll<MovingBuildingTag, MovingBuildingState, LinkedBlock>().WithNone<MovingBuildingTriggered>());
        _waves = GetEntityQuery(new EntityQueryBuilder().WithAll<MovingBuildingCollapseState, MovingBuildingCollapseEntry, LinkedBlock>());
    }

    public override bool ShouldRunSystem() => Enabled && (!_buildings.IsEmpty || !_waves.IsEmpty);

    /// <summary>Stable ascending sort by <c>ActivateTime</c> (the distance until timed): equal keys keep their order.</summary>
    public static void SortCollapseEntries(List<MovingBuildingCollapseEntry> entries)
    {
        var span = CollectionsMarshal.AsSpan(entries);
        for (int i = 1; i < span.Length; i++)
        {
            var e = span[i];
            int j = i - 1;
            while (j >= 0 && span[j].ActivateTime > e.ActivateTime) { span[j + 1] = span[j]; j--; }
            span[j + 1] = e;
        }
    }

    public static void AssignWaveTimes(List<MovingBuildingCollapseEntry> entries, float delay)
    {
        var span = CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < span.Length; i++) span[i].ActivateTime = i * delay;
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        JoinLateBlocks(em);
        if (!_hole.TryGetFirstEntity(out var hole)) return;
        EntityCommandBuffer? ecb = null;
        _buildings.ToEntityList(_scratch);
        foreach (var b in _scratch)
        {
            var links = em.GetBuffer<LinkedBlock>(b);
            bool taken = false;
            foreach (var l in links)
                if (em.Exists(l.BlockEntity) && !em.HasComponent<PendingBlockTag>(l.BlockEntity)) { taken = true; break; }
            if (!taken || em.HasComponent<MovingBuildingCollapseState>(b)) continue;

            var h = em.HasComponent<LocalTransform>(hole) ? em.GetComponentData<LocalTransform>(hole).Position : Vector3.Zero;
            CollectWaiting(em, links, 0, h);
            ecb ??= World.GetExistingSystem<EndSimulationEntityCommandBufferSystem>().CreateCommandBuffer();
            // a building still spawning keeps a wave, empty for now, for the blocks it has yet to make
            if (_entries.Count > 0 || em.HasComponent<BuildingSpawnProgress>(b))
            {
                SortCollapseEntries(_entries);
                AssignWaveTimes(_entries, WaveDelay);
                var state = em.GetComponentData<MovingBuildingState>(b);
                ecb.AddComponent(b, new MovingBuildingCollapseState
                {
                    HolePosition = h, WaveDelay = WaveDelay, ForceDirection = state.Direction, ForceSpeed = state.Speed, HoleEntity = hole,
                    LinkedCount = links.Length,
                });
                var buffer = ecb.AddBuffer<MovingBuildingCollapseEntry>(b);
                foreach (var entry in _entries) buffer.Add(entry);
            }
            ecb.AddComponent<MovingBuildingTriggered>(b);
        }
    }

    /// <summary>The waiting blocks among the links from <paramref name="start"/> on, keyed by squared XZ distance to <paramref name="h"/>.</summary>
    private void CollectWaiting(EntityManager em, DynamicBuffer<LinkedBlock> links, int start, Vector3 h)
    {
        _entries.Clear();
        for (int i = start; i < links.Length; i++)
        {
            var e = links[i].BlockEntity;
            if (!em.Exists(e) || !em.HasComponent<PendingBlockTag>(e) || !em.HasComponent<LocalTransform>(e)) continue;
            var p = em.GetComponentData<LocalTransform>(e).Position;
            float dx = p.X - h.X, dz = p.Z - h.Z;
            _entries.Add(new MovingBuildingCollapseEntry { BlockEntity = e, ActivateTime = dx * dx + dz * dz });
        }
    }

    /// <summary>
    /// Blocks linked since a wave was laid out join its end, nearest to the hole first, due no earlier than now: the
    /// wave's entries stay in release order.
    /// </summary>
    private void JoinLateBlocks(EntityManager em)
    {
        if (_waves.IsEmpty) return;
        _waves.ToEntityList(_scratch);
        foreach (var b in _scratch)
        {
            var links = em.GetBuffer<LinkedBlock>(b);
            ref var state = ref em.GetComponentDataRW<MovingBuildingCollapseState>(b);
            if (links.Length <= state.LinkedCount) continue;
            CollectWaiting(em, links, state.LinkedCount, state.HolePosition);
            state.LinkedCount = links.Length;
            if (_entries.Count == 0) continue;
            SortCollapseEntries(_entries);
            var wave = em.GetBuffer<MovingBuildingCollapseEntry>(b);
            float from = MathF.Max(wave.Length > 0 ? wave[wave.Length - 1].ActivateTime + state.WaveDelay : 0f, state.ElapsedTime);
            for (int i = 0; i < _entries.Count; i++)
                wave.Add(new MovingBuildingCollapseEntry { BlockEntity = _entries[i].BlockEntity, ActivateTime = from + i * state.WaveDelay });
        }
    }
}

/// <summary>
/// Releases the waves of collapsing moving buildings as their times come, at most 30 blocks per building per frame,
/// each thrown along the way the building was going.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateAfter(typeof(MovingBuildingActivationSystem))]
public sealed class MovingBuildingCollapseSystem : SystemBase
{
    public const int Budget = 30;

    private EntityQuery _holes = null!, _buildings = null!, _config = null!;
    private MovingBlockPhysics _physics;
    private readonly List<Entity> _scratch = new();

    protected override void OnCreate()
    {
        _holes = GetEntityQuery(new EntityQueryBuilder().WithAll<HoleComponent, LocalTransform>().WithNone<BotHoleComponent>());
        _buildings = GetEntityQuery(new EntityQueryBuilder().WithAll<MovingBuildingCollapseState, MovingBuildingCollapseEntry>());
        _config = GetEntityQuery(new EntityQueryBuilder().WithAll<GlobalConfigData>());
        RequireForUpdate(_buildings);
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        _physics.TryInitPhysics(em, _config);
        float largest = 0f;
        foreach (var chunk in _holes.GetChunks())
            foreach (ref readonly var lt in chunk.GetReadOnlySpan<LocalTransform>())
                if (lt.Scale > largest) largest = lt.Scale;
        bool light = largest >= HoleEatSystem.LightBlockHoleScale;
        var ecb = World.GetExistingSystem<EndSimulationEntityCommandBufferSystem>().CreateCommandBuffer();
        float dt = Time.DeltaTime;
        _buildings.ToEntityList(_scratch);
        foreach (var b in _scratch)
        {
            ref var state = ref em.GetComponentDataRW<MovingBuildingCollapseState>(b);
            state.ElapsedTime += dt;
            var entries = em.GetBuffer<MovingBuildingCollapseEntry>(b).AsSpan();
            int i = state.NextIndex, handled = 0;
            while (handled < Budget && i < entries.Length && entries[i].ActivateTime <= state.ElapsedTime)
            {
                ActivateBlock(ecb, entries[i].BlockEntity, state, light);
                handled++;
                i++;
            }
            state.NextIndex = i;
            // a wave stays while its building may yet link blocks to it
            if (i < entries.Length || em.HasComponent<BuildingSpawnProgress>(b)
                || (em.HasBuffer<LinkedBlock>(b) && em.GetBuffer<LinkedBlock>(b).Length > state.LinkedCount)) continue;
            ecb.RemoveComponent<MovingBuildingCollapseState>(b);
            ecb.RemoveComponent<MovingBuildingCollapseEntry>(b);
        }
    }

    private void ActivateBlock(EntityCommandBuffer ecb, Entity block, in MovingBuildingCollapseState state, bool light)
    {
        var em = EntityManager;
        if (!em.Exists(block) || !em.HasComponent<PendingBlockTag>(block)) return;
        ecb.RemoveComponent<PendingBlockTag>(block);
        if (em.HasComponent<SpatialMapRegistered>(block)) ecb.RemoveComponent<SpatialMapRegistered>(block);
        // a culled block is released too
        if (em.HasComponent<Disabled>(block)) ecb.RemoveComponent<Disabled>(block);
        ecb.AddComponent<FalledTag>(block);
        var v = HybridBlockMotionUtility.CreateBlockVelocity(state.ForceDirection * state.ForceSpeed * HybridColumnDetectionSystem.MovingLaunchFactor,
            block.Index, state.HoleEntity.Index);
        if (em.HasComponent<SimpleVelocity>(block)) ecb.RemoveComponent<SimpleVelocity>(block);
        if (light) ecb.AddComponent(block, v);
        else _physics.AddPhysicsForMovingBlock(ecb, block, em.HasComponent<PhysicsCollider>(block), v.Value, v.AngularVelocity);
        ecb.AddComponent(block, new EaterLink { EaterEntity = state.HoleEntity });
    }
}
