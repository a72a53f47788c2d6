/*
 * Keeps the rim colliders on the player's hole and lets holes swallow holes of a lower level.
 * HoleRimUpdateSystem copies the hole's transform straight onto the rim bodies. HoleVsHoleSystem
 * gathers the holes, bots included, into flat arrays and hands them to HoleInteractionJob, which
 * first decides who eats whom and only then pays out experience. The arrays line up by index, and
 * only their first Count slots are valid. Destruction is recorded in the end-of-simulation command
 * buffer, so swallowed entities can still be read during the job.
 */
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;

namespace Zembrook.Simulation;

/// <summary>Keeps the rim bodies on the player's hole after transforms are computed; the rim never moves on its own.</summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateAfter(typeof(TransformSystemGroup))]
public sealed class HoleRimUpdateSystem : SystemBase
{
    private EntityQuery _playerHole = null!, _rims = null!;
    private ComponentLookup<LocalTransform> _transforms;

    protected override void OnCreate()
    {
        _playerHole = GetEntityQuery(PlayerHoleQuery.Builder());
        _rims = GetEntityQuery(new EntityQueryBuilder().WithAll<HoleRimTag, LocalTransform, PhysicsVelocity, PhysicsMass>());
        _transforms = GetComponentLookup<LocalTransform>(true);
        RequireForUpdate<HoleComponent>();
    }

    protected override void OnUpdate()
    {
        // Bots alone satisfy RequireForUpdate, so a missing player hole is possible; the rims then
        // keep their last pose.
        if (!_playerHole.TryGetFirstEntity(out var hole)) return;
        var t = _transforms[hole];
        foreach (var chunk in _rims.GetChunks())
        {
            var lts = chunk.GetSpan<LocalTransform>();
            var vels = chunk.GetSpan<PhysicsVelocity>();
            for (int i = 0; i < lts.Length; i++)
            {
                lts[i].Position = t.Position;
                lts[i].Rotation = t.Rotation;
                lts[i].Scale = t.Scale;
                // The pose is written directly, so leftover velocity is cleared; otherwise physics
                // could carry the rim off the hole.
                vels[i] = default;
            }
        }
    }
}

/// <summary>
/// A hole swallows every hole of a strictly lower level whose centre lies within its reach (in three dimensions):
/// the swallowed hole is destroyed and its experience added to the swallower's experience and experience from holes.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateAfter(typeof(HoleEatSystem))]
[UpdateAfter(typeof(AnimatedKeepOriginModelSyncSystem))]
public sealed class HoleVsHoleSystem : SystemBase
{
    private ComponentLookup<HoleComponent> m_HoleLookup;
    private EntityQuery _holes = null!;
    /// <summary>
    /// Parallel arrays, one slot per hole, reused between updates and only grown; slots past the
    /// current count are stale.
    /// </summary>
    private Entity[] _entities = new Entity[16];
    private LocalTransform[] _transforms = new LocalTransform[16];
    private bool[] _eaten = new bool[16];
    private float[] _gains = new float[16];

    protected override void OnCreate()
    {
        m_HoleLookup = GetComponentLookup<HoleComponent>();
        _holes = GetEntityQuery(new EntityQueryBuilder().WithAll<HoleComponent, LocalTransform>());
        RequireForUpdate(_holes);
    }

    protected override void OnUpdate()
    {
        int n = 0;
        foreach (var chunk in _holes.GetChunks())
        {
            var es = chunk.GetEntities();
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            for (int i = 0; i < es.Length; i++)
            {
                // The four arrays grow together, so one length check covers them: a seventeenth
                // hole takes them from 16 to 32.
                if (n == _entities.Length)
                {
                    Array.Resize(ref _entities, n * 2);
                    Array.Resize(ref _transforms, n * 2);
                    Array.Resize(ref _eaten, n * 2);
                    Array.Resize(ref _gains, n * 2);
                }
                _entities[n] = es[i];
                _transforms[n] = lts[i];
                n++;
            }
        }
        if (n < 2) return;
        var ecb = World.GetExistingSystem<EndSimulationEntityCommandBufferSystem>().CreateCommandBuffer();
        new HoleInteractionJob
        {
            Entities = _entities,
            Transforms = _transforms,
            Count = n,
            HoleLookup = m_HoleLookup,
            Ecb = ecb.AsParallelWriter(),
            Eaten = _eaten,
            Gains = _gains,
        }.Schedule();
    }

    public struct HoleInteractionJob : IJob
    {
        public Entity[] Entities;
        public LocalTransform[] Transforms;
        public int Count;
        public ComponentLookup<HoleComponent> HoleLookup;
        public EntityCommandBuffer.ParallelWriter Ecb;
        public bool[] Eaten;
        public float[] Gains;

        public void Execute()
        {
            int n = Count;
            // The arrays outlive the update, so the last run's marks and gains must be wiped
            // first.
            Array.Clear(Eaten, 0, n);
            Array.Clear(Gains, 0, n);
            for (int i = 0; i < n; i++)
            {
                if (Eaten[i]) continue;
                var pi = Transforms[i].Position;
                var hi = HoleLookup[Entities[i]];
                float reach = hi.Radius * Transforms[i].Scale;
                float reachSq = reach * reach;
                int li = hi.CurrentLevel;
                for (int j = 0; j < n; j++)
                {
                    if (j == i || Eaten[j]) continue;
                    var hj = HoleLookup[Entities[j]];
                    // Equal levels are skipped too, so two holes can't swallow each other.
                    if (hj.CurrentLevel >= li) continue;
                    // Radius 2 at scale 1.5 reaches 3: a centre 2.9 away passes (8.41 < 9), one
                    // exactly 3 away does not. The negated test also rejects a NaN distance.
                    if (!((Transforms[j].Position - pi).LengthSquared() < reachSq)) continue;
                    // Marked at once, so no later hole claims the same victim and an eaten hole
                    // eats nothing more.
                    Eaten[j] = true;
                    Ecb.DestroyEntity(0, Entities[j]);
                    Gains[i] += hj.CurrentXP;
                }
            }
            for (int i = 0; i < n; i++)
            {
                // A hole that ate and was then eaten is skipped, as its entity is already queued
                // for destruction.
                if (!(Gains[i] > 0f) || Eaten[i]) continue;
                ref var h = ref HoleLookup.GetRefRW(Entities[i]);
                h.CurrentXP += Gains[i];
                h.BotXP += Gains[i];
            }
        }
    }
}
