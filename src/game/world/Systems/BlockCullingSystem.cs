/*
 * Each run reads the player hole's position and the camera's two distances, then schedules four
 * chained chunk jobs that record adding or removing Disabled into one shared command buffer. The
 * first two jobs handle waiting blocks, the last two falling ones, whose radii are scaled by a
 * factor. That factor is carried from run to run and moved at most one step each time by
 * AdaptMultiplier, according to how many falling blocks are active. The update waits for all four
 * jobs before it returns, but the blocks themselves change only when the buffer is played back.
 */
using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;

namespace Zembrook.Town;

/// <summary>
/// Keeps only blocks near the player's hole enabled: waiting blocks beyond the camera's cull distance are disabled
/// and re-enabled inside the activation distance; falling blocks likewise within a radius that shrinks while too
/// many of them are active. Squared horizontal distances only; changes land at the end of the simulation group.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateAfter(typeof(SimplePhysicsSystem))]
public sealed class BlockCullingSystem : SystemBase
{
    /// <summary>
    /// Used when no camera entity supplies its own pair. The gap between them stops flicker at a
    /// single boundary: a block at 55 keeps whichever state it has.
    /// </summary>
    public const float DefaultCullDistance = 60f, DefaultActivateDistance = 50f;
    /// <summary>
    /// Fractions of the cull distance: with 60, falling blocks are disabled beyond 21 at the
    /// largest factor and beyond 6 at the smallest.
    /// </summary>
    public const float MaxFalledMultiplier = 0.35f, MinFalledMultiplier = 0.1f;

    private float _adaptiveFalledCullMultiplier = MaxFalledMultiplier;
    private EntityQuery _activeFalledQuery = null!;
    private int _frameCounter;

    private EntityQuery _playerHole = null!, _camera = null!, _cull = null!, _activate = null!, _cullFalled = null!, _activateFalled = null!;
    private ComponentLookup<LocalTransform> _transforms;
    private ComponentLookup<CollectableData> _collectables;

    public float AdaptiveFalledCullMultiplier => _adaptiveFalledCullMultiplier;

    protected override void OnCreate()
    {
        _playerHole = GetEntityQuery(PlayerHoleQuery.Builder());
        _camera = GetEntityQuery(new EntityQueryBuilder().WithAll<CameraData>());
        // Disabled entities are skipped by default, so culling falling blocks lowers the very
        // count that drives the factor.
        _activeFalledQuery = GetEntityQuery(new EntityQueryBuilder().WithAll<FalledTag>());
        // Waiting blocks with MovingPathGroup are left out here and in the next query, so this
        // system neither disables nor enables them.
        _cull = GetEntityQuery(new EntityQueryBuilder().WithAll<LocalTransform, PendingBlockTag>().WithNone<MovingPathGroup>());
        _activate = GetEntityQuery(new EntityQueryBuilder().WithAll<LocalTransform, Disabled, PendingBlockTag>().WithNone<MovingPathGroup>());
        _cullFalled = GetEntityQuery(new EntityQueryBuilder().WithAll<LocalTransform, FalledTag>().WithNone<Disabled>());
        _activateFalled = GetEntityQuery(new EntityQueryBuilder().WithAll<LocalTransform, Disabled, FalledTag>());
        _transforms = GetComponentLookup<LocalTransform>(true);
        _collectables = GetComponentLookup<CollectableData>(true);
    }

    /// <summary>One step of the falling-block factor for n active falling blocks against a budget of max.</summary>
    public static float AdaptMultiplier(float m, int n, int max, bool lowEnd)
    {
        // Low-end devices run only one update in three, so a triple step keeps the same pace per
        // frame.
        float k = lowEnd ? 3f : 1f;
        // Shrinking is four times faster than growing, and counts between 0.7 of max and max
        // change nothing: with max 100, 101 shrinks, 80 holds and 60 grows. At the normal step,
        // going from 0.35 down to 0.1 takes 13 runs, and the way back about 50.
        if (n > max)
        {
            m -= 0.02f * k;
            // The negated comparison is also true for NaN, so a broken factor returns to the limit
            // instead of spreading into the radii.
            if (!(m >= MinFalledMultiplier)) m = MinFalledMultiplier;
        }
        else if (0.7f * max > n)
        {
            m += 0.005f * k;
            if (!(m <= MaxFalledMultiplier)) m = MaxFalledMultiplier;
        }
        return m;
    }

    protected override void OnUpdate()
    {
        _frameCounter++;
        bool lowEnd = HolePerfTier.IsLowEnd;
        if (lowEnd && _frameCounter % 3 != 0) return;
        // Without a hole there is nothing to measure from, so blocks and factor stay as they are.
        if (!_playerHole.TryGetFirstEntity(out var hole)) return;
        var holePos = _transforms[hole].Position;

        float cull = DefaultCullDistance, activate = DefaultActivateDistance;
        if (_camera.TryGetFirstEntity(out var cam))
        {
            var data = EntityManager.GetComponentData<CameraData>(cam);
            cull = data.CullDistance;
            activate = data.ActivateDistance;
        }

        _adaptiveFalledCullMultiplier = AdaptMultiplier(_adaptiveFalledCullMultiplier, _activeFalledQuery.CalculateEntityCount(),
            HolePerformanceConstants.MaxActiveFalled, lowEnd);
        float m = _adaptiveFalledCullMultiplier;

        // The jobs only record their changes, because adding or removing a component moves an
        // entity to another chunk while the chunks are still being read.
        var ecb = World.GetExistingSystem<EndSimulationEntityCommandBufferSystem>().CreateCommandBuffer().AsParallelWriter();
        var h = new Vector2(holePos.X, holePos.Z);
        var dep = new CullJob { HolePos = h, CullDistSq = cull * cull, Ecb = ecb, LookupCollectable = _collectables }.ScheduleParallel(_cull);
        dep = new ActivateJob { HolePos = h, ActivateDistSq = activate * activate, Ecb = ecb }.ScheduleParallel(_activate, dep);
        // Both radii come from the cull distance, not from activate, so the enabling one stays a
        // tenth smaller at every factor: 60 at 0.35 gives 21 and 18.9.
        float fc = cull * m, fa = cull * m * 0.9f;
        dep = new CullFalledJob { HolePos = h, CullDistSq = fc * fc, Ecb = ecb, LookupCollectable = _collectables }.ScheduleParallel(_cullFalled, dep);
        dep = new ActivateFalledJob { HolePos = h, ActivateDistSq = fa * fa, Ecb = ecb }.ScheduleParallel(_activateFalled, dep);
        // Recording has to be finished before the buffer is played back.
        dep.Complete();
    }

    /// <summary>
    /// The hole's world Z is held in hole.Y. Height is ignored, and callers must compare the result
    /// with a squared radius.
    /// </summary>
    private static float DistSq(Vector3 p, Vector2 hole)
    {
        float dx = p.X - hole.X, dz = p.Z - hole.Y;
        return dx * dx + dz * dz;
    }

    /// <summary>
    /// Entities in a chunk share one set of components, so the chunk flag spares a lookup per
    /// block. Both culling jobs skip a block this accepts, whatever its distance.
    /// </summary>
    private static bool IsTypedCollectable(in ComponentLookup<CollectableData> lookup, bool chunkHasIt, Entity e) =>
        chunkHasIt && lookup.TryGetComponent(e, out var c) && c.CollectType != CollectType.Default;

    private struct CullJob : IJobChunk
    {
        public Vector2 HolePos;
        public float CullDistSq;
        public EntityCommandBuffer.ParallelWriter Ecb;
        public ComponentLookup<CollectableData> LookupCollectable;

        public void Execute(in ArchetypeChunk chunk, int chunkIndex)
        {
            var es = chunk.GetEntities();
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            bool typed = chunk.Has<CollectableData>();
            for (int i = 0; i < es.Length; i++)
            {
                if (IsTypedCollectable(LookupCollectable, typed, es[i])) continue;
                if (DistSq(lts[i].Position, HolePos) > CullDistSq) Ecb.AddComponent<Disabled>(chunkIndex, es[i]);
            }
        }
    }

    private struct ActivateJob : IJobChunk
    {
        public Vector2 HolePos;
        public float ActivateDistSq;
        public EntityCommandBuffer.ParallelWriter Ecb;

        public void Execute(in ArchetypeChunk chunk, int chunkIndex)
        {
            var es = chunk.GetEntities();
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            // Distance alone decides here: the collect type is not checked, nor what disabled the
            // block.
            for (int i = 0; i < es.Length; i++)
                if (DistSq(lts[i].Position, HolePos) < ActivateDistSq) Ecb.RemoveComponent<Disabled>(chunkIndex, es[i]);
        }
    }

    private struct CullFalledJob : IJobChunk
    {
        public Vector2 HolePos;
        public float CullDistSq;
        public EntityCommandBuffer.ParallelWriter Ecb;
        public ComponentLookup<CollectableData> LookupCollectable;

        public void Execute(in ArchetypeChunk chunk, int chunkIndex)
        {
            var es = chunk.GetEntities();
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            bool typed = chunk.Has<CollectableData>();
            for (int i = 0; i < es.Length; i++)
            {
                var p = lts[i].Position;
                // A falling block already below -10 is not disabled, however far away it is.
                if (p.Y < -10f) continue;
                if (IsTypedCollectable(LookupCollectable, typed, es[i])) continue;
                if (DistSq(p, HolePos) > CullDistSq) Ecb.AddComponent<Disabled>(chunkIndex, es[i]);
            }
        }
    }

    private struct ActivateFalledJob : IJobChunk
    {
        public Vector2 HolePos;
        public float ActivateDistSq;
        public EntityCommandBuffer.ParallelWriter Ecb;

        public void Execute(in ArchetypeChunk chunk, int chunkIndex)
        {
            var es = chunk.GetEntities();
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            for (int i = 0; i < es.Length; i++)
                if (DistSq(lts[i].Position, HolePos) < ActivateDistSq) Ecb.RemoveComponent<Disabled>(chunkIndex, es[i]);
        }
    }
}
