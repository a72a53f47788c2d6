/*
 * Per-frame work on blocks that are already falling: two chunk jobs pull them towards their hole,
 * score them and request their destruction, and a separate system moves the light ones. Both jobs
 * share the static helper, which turns a block's height into deferred commands and experience
 * events; HoleEatSystem schedules them and credits the events once they have completed. The
 * light-block job only changes SimpleVelocity, which SimplePhysicsSystem turns into motion, while
 * the body job changes PhysicsVelocity. Components are removed and blocks destroyed through the
 * command buffer, so a block keeps its old shape until playback.
 */
using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>Pull, score and destroy of one falling block, shared by the light-block and body jobs.</summary>
internal static class FallingBlock
{
    /// <summary>Pulled within this much beyond the hole's reach.</summary>
    public const float PullMargin = 2.5f;
    /// <summary>
    /// Speed gained per second, the same at any distance within reach: a step of 0.02 adds 0.3
    /// towards the centre line.
    /// </summary>
    public const float PullAcceleration = 15f;
    /// <summary>
    /// Height below which a block loses its PhysicsCollider, unless the caller asks to keep it.
    /// </summary>
    public const float ColliderDropDepth = -2f;

    /// <summary>The horizontal velocity change towards the hole's centre line, or zero out of reach.</summary>
    public static Vector3 Pull(Vector3 p, Vector3 h, float reach, float dt)
    {
        float dx = h.X - p.X, dz = h.Z - p.Z;
        float d2 = dx * dx + dz * dz;
        // Comparing squares spares the root for blocks out of reach. The lower limit, about 0.03
        // units from the centre line, keeps the division below away from zero, and the negated
        // comparisons also send NaN to zero.
        if (!(d2 < reach * reach) || !(d2 > 0.001f)) return Vector3.Zero;
        float d = MathF.Sqrt(d2);
        return new Vector3(dx / d * PullAcceleration * dt, 0f, dz / d * PullAcceleration * dt);
    }

    /// <summary>
    /// The three height checks are independent and use the same position, so one call can drop the
    /// collider, score and destroy a block that fell far in a single step. The score depth must not
    /// lie below the destroy depth, or blocks would vanish before their points are queued.
    /// </summary>
    public static void ProcessScoreAndDestroy(int chunkIndex, Entity e, Vector3 p, float multiplier, Entity eater, bool keepCollider,
        float scoreDepth, float destroyDepth, in EntityCommandBuffer.ParallelWriter ecb, in NativeQueue<HoleEatSystem.XPEvent>.ParallelWriter xp,
        in ComponentLookup<PointData> lookupPoint, in ComponentLookup<CollectableData> lookupCollectable, in ComponentLookup<PhysicsCollider> lookupCollider)
    {
        if (p.Y < ColliderDropDepth && !keepCollider && lookupCollider.HasComponent(e)) ecb.RemoveComponent<PhysicsCollider>(chunkIndex, e);
        if (p.Y < scoreDepth && lookupPoint.TryGetComponent(e, out var points))
        {
            // Taking PointData away is what makes a block score only once: after playback the
            // lookup above fails, so later updates queue no second event while the block falls on
            // to its destroy depth.
            ecb.RemoveComponent<PointData>(chunkIndex, e);
            var type = lookupCollectable.TryGetComponent(e, out var c) ? c.CollectType : CollectType.Default;
            // The multiplier is applied here, so whoever drains the queue adds Points as they are.
            xp.Enqueue(new HoleEatSystem.XPEvent { Eater = eater, Points = HoleEatSystem.Credit(points.Value, multiplier), CollectType = type });
        }
        if (p.Y < destroyDepth) ecb.DestroyEntity(chunkIndex, e);
    }
}

/// <summary>Pulls light blocks towards their hole, scores them and destroys them deeper down.</summary>
public struct PullForceSimpleJob : IJobChunk
{
    public float Dt;
    public float ScoreDepth;
    public float DestroyDepth;
    public EntityCommandBuffer.ParallelWriter Ecb;
    public NativeQueue<HoleEatSystem.XPEvent>.ParallelWriter XPQueue;
    public ComponentLookup<PointData> LookupPoint;
    public ComponentLookup<CollectableData> LookupCollectable;
    public ComponentLookup<LocalTransform> LookupHoleTransform;
    public ComponentLookup<HoleComponent> LookupHoleData;
    public ComponentLookup<PhysicsCollider> LookupCollider;

    public void Execute(in ArchetypeChunk chunk, int chunkIndexInQuery)
    {
        var es = chunk.GetEntities();
        var lts = chunk.GetReadOnlySpan<LocalTransform>();
        var vels = chunk.GetSpan<SimpleVelocity>();
        var links = chunk.GetReadOnlySpan<EaterLink>();
        for (int i = 0; i < es.Length; i++)
        {
            var eater = links[i].EaterEntity;
            // A block whose hole has no transform is left alone for this update: no pull, no score
            // and no destruction.
            if (!LookupHoleTransform.TryGetComponent(eater, out var ht)) continue;
            LookupHoleData.TryGetComponent(eater, out var hole);
            var p = lts[i].Position;
            // Reach grows with the hole: radius 1 at scale 4 gives 4, plus the margin 6.5.
            vels[i].Value += FallingBlock.Pull(p, ht.Position, hole.Radius * ht.Scale + FallingBlock.PullMargin, Dt);
            FallingBlock.ProcessScoreAndDestroy(chunkIndexInQuery, es[i], p, hole.ExpMultiplier, eater, false, ScoreDepth, DestroyDepth,
                Ecb, XPQueue, LookupPoint, LookupCollectable, LookupCollider);
        }
    }
}

/// <summary>Pulls falling physics bodies that have sunk into the hole, scores them and destroys them deeper down.</summary>
public struct PullForcePhysicsJob : IJobChunk
{
    public float Dt;
    public float ScoreDepth;
    public float DestroyDepth;
    public EntityCommandBuffer.ParallelWriter Ecb;
    public NativeQueue<HoleEatSystem.XPEvent>.ParallelWriter XPQueue;
    public ComponentLookup<PointData> LookupPoint;
    public ComponentLookup<CollectableData> LookupCollectable;
    public ComponentLookup<LocalTransform> LookupHoleTransform;
    public ComponentLookup<HoleComponent> LookupHoleData;
    public ComponentLookup<PhysicsCollider> LookupCollider;
    public ComponentLookup<PendingColliderData> LookupPendingCollider;

    public void Execute(in ArchetypeChunk chunk, int chunkIndexInQuery)
    {
        var es = chunk.GetEntities();
        var lts = chunk.GetReadOnlySpan<LocalTransform>();
        var vels = chunk.GetSpan<PhysicsVelocity>();
        var links = chunk.GetReadOnlySpan<EaterLink>();
        for (int i = 0; i < es.Length; i++)
        {
            var eater = links[i].EaterEntity;
            if (!LookupHoleTransform.TryGetComponent(eater, out var ht)) continue;
            LookupHoleData.TryGetComponent(eater, out var hole);
            var p = lts[i].Position;
            // bodies are pulled only once they have dropped below the ground
            if (p.Y < -0.2f) vels[i].Linear += FallingBlock.Pull(p, ht.Position, hole.Radius * ht.Scale + FallingBlock.PullMargin, Dt);
            // A piece with its own collider blob keeps its collider all the way down; other bodies
            // lose theirs at ColliderDropDepth.
            bool keepOriginModel = LookupPendingCollider.TryGetComponent(es[i], out var pc) && pc.ColliderBlob.IsCreated;
            FallingBlock.ProcessScoreAndDestroy(chunkIndexInQuery, es[i], p, hole.ExpMultiplier, eater, keepOriginModel, ScoreDepth, DestroyDepth,
                Ecb, XPQueue, LookupPoint, LookupCollectable, LookupCollider);
        }
    }
}

/// <summary>Moves every light block: position by its velocity, spin about the world axes, then a strong fixed gravity.</summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateBefore(typeof(TransformSystemGroup))]
[UpdateAfter(typeof(MovingBuildingSystem))]
public sealed class SimplePhysicsSystem : SystemBase
{
    public const float Gravity = 315f;

    private EntityQuery _moving = null!;

    protected override void OnCreate()
    {
        _moving = GetEntityQuery(new EntityQueryBuilder().WithAll<LocalTransform, SimpleVelocity>());
        // No update is needed while nothing carries a SimpleVelocity.
        RequireForUpdate(_moving);
    }

    protected override void OnUpdate() => new UpdateMovementJob { deltaTime = Time.DeltaTime }.ScheduleParallel(_moving);

    public struct UpdateMovementJob : IJobChunk
    {
        internal float deltaTime;

        public void Execute(in ArchetypeChunk chunk, int chunkIndexInQuery)
        {
            var lts = chunk.GetSpan<LocalTransform>();
            var vels = chunk.GetSpan<SimpleVelocity>();
            float dt = deltaTime;
            for (int i = 0; i < lts.Length; i++) Step(ref lts[i], ref vels[i], dt);
        }

        public static void Step(ref LocalTransform t, ref SimpleVelocity v, float dt)
        {
            // Position uses the velocity from before this step's gravity. From rest with a step of
            // 0.02, the first step moves nothing and leaves a speed of -6.3; the second moves the
            // block by -0.126.
            t.Position += v.Value * dt;
            var w = v.AngularVelocity;
            float l = w.X * w.X + w.Y * w.Y + w.Z * w.Z;
            // Below a spin of about 0.01 radians per second the rotation is left as it is, which
            // also avoids dividing by zero when finding the axis.
            if (l > 0.0001f)
            {
                float omega = MathF.Sqrt(l);
                var axis = w / omega;
                // A quaternion holds the sine and cosine of half the turned angle.
                float half = omega * dt * 0.5f;
                float s = MathF.Sin(half);
                var q = new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, MathF.Cos(half));
                // left-multiplied in the usual sense: the world-axis spin applies after the current rotation
                t.Rotation = Quaternion.Normalize(Quaternion.Concatenate(t.Rotation, q));
            }
            v.Value.Y += dt * -Gravity;
        }
    }
}
