using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Simulation;

public sealed partial class HoleEatSystem
{
    /// <summary>Collision layers of a falling plain block: it belongs to the eatable layer and touches the hole's.</summary>
    public const uint FallingBelongsTo = 0x800, FallingCollidesWith = 0x1000;
    public const float BodyGravityFactor = 10.5f;
    /// <summary>Holes this large drop plain blocks as light blocks, without the physics engine.</summary>
    public const float LightBlockHoleScale = 10f;

    /// <summary>Turns a claimed block into a falling one: a light block or a physics body, thrown and linked to its hole.</summary>
    public void ActivatePhysics(EntityCommandBuffer ecb, Entity entity, Entity eaterEntity, float holeScale)
    {
        var em = EntityManager;
        if (!em.Exists(entity) || !_lookupPending.HasComponent(entity) || _lookupFalled.HasComponent(entity)) return;

        ecb.RemoveComponent<PendingBlockTag>(entity);
        // always: a block registered this very frame gets its mark from the same playback, just before this
        ecb.RemoveComponent<SpatialMapRegistered>(entity);
        ecb.AddComponent<FalledTag>(entity);

        bool hasOwnCollider = _lookupPendingCollider.TryGetComponent(entity, out var pending) && pending.ColliderBlob.IsCreated;
        bool hasScaleMatrix = _lookupScaleMatrix.HasComponent(entity);
        var v = HybridBlockMotionUtility.CreateBlockVelocity(Vector3.Zero, entity.Index, eaterEntity.Index);

        if (!hasOwnCollider && (holeScale >= LightBlockHoleScale || hasScaleMatrix))
        {
            ecb.AddComponent(entity, v);
        }
        else
        {
            ecb.AddComponent(entity, new PhysicsGravityFactor(BodyGravityFactor));
            var massProps = cachedMassProps;
            if (hasOwnCollider)
            {
                ecb.AddComponent(entity, new PhysicsCollider(pending.ColliderBlob));
                ecb.AddSharedComponent(entity, new PhysicsWorldIndex(0));
                massProps = pending.ColliderBlob.Value.MassProperties;
            }
            else if (cachedCollider.IsCreated)
            {
                try
                {
                    cachedCollider.Value.SetCollisionFilter(new CollisionFilter(FallingBelongsTo, FallingCollidesWith, 0));
                    ecb.AddComponent(entity, new PhysicsCollider(cachedCollider));
                }
                catch (InvalidOperationException)
                {
                    // the template's collider went away under us: rebuild the cache next update, fall without one now
                    isInitialized = false;
                }
            }
            var velocity = hasOwnCollider
                ? new PhysicsVelocity(new Vector3(0f, -4f, 0f), Vector3.Zero)
                : new PhysicsVelocity(v.Value, v.AngularVelocity);
            ecb.AddComponent(entity, velocity);
            ecb.AddComponent(entity, PhysicsMass.CreateDynamic(massProps, 1f));
            if (hasOwnCollider) ecb.AddComponent(entity, new PhysicsDamping(0.8f, 0f));
        }

        if (!_lookupEaterLink.HasComponent(entity)) ecb.AddComponent(entity, new EaterLink { EaterEntity = eaterEntity });
    }

    /// <summary>Credits a claimed block to its hole at once and destroys it (the low-end shortcut for big holes).</summary>
    public void InstantEat(EntityCommandBuffer ecb, Entity entity, Entity eaterEntity)
    {
        var em = EntityManager;
        if (!em.Exists(entity) || !_lookupPending.HasComponent(entity) || _lookupFalled.HasComponent(entity)) return;
        if (_lookupPoint.TryGetComponent(entity, out var points) && _lookupHole.HasComponent(eaterEntity))
        {
            ref var hole = ref _lookupHole.GetRefRW(eaterEntity);
            hole.CurrentXP += Credit(points.Value, hole.ExpMultiplier);
        }
        // without its grid mark first, it would linger as a shell until the next update
        ecb.RemoveComponent<SpatialMapRegistered>(entity);
        ecb.DestroyEntity(entity);
    }

    /// <summary>
    /// Falling mesh pieces near the ground do not slide sideways; one that has left its hole's reach goes back to
    /// waiting where it stands; every falling piece stays inside the level.
    /// </summary>
    private void FallingPiecePass(EntityCommandBuffer ecb)
    {
        if (_fallingPieces.IsEmpty) return;
        bool hasBounds = _levelBounds.TryGetSingleton<LevelBounds>(out var bounds);
        foreach (var chunk in _fallingPieces.GetChunks())
        {
            var es = chunk.GetEntities();
            var pieces = chunk.GetReadOnlySpan<PendingColliderData>();
            var lts = chunk.GetSpan<LocalTransform>();
            var vels = chunk.GetSpan<PhysicsVelocity>();
            for (int i = 0; i < es.Length; i++)
            {
                if (!pieces[i].ColliderBlob.IsCreated) continue;
                var e = es[i];
                var p = lts[i].Position;
                if (p.Y > -0.5f)
                {
                    vels[i] = new PhysicsVelocity(new Vector3(0f, vels[i].Linear.Y, 0f), Vector3.Zero);
                    if (_lookupEaterLink.TryGetComponent(e, out var link)
                        && _lookupHole.TryGetComponent(link.EaterEntity, out var hole)
                        && _lookupTransform.TryGetComponent(link.EaterEntity, out var ht))
                    {
                        float reach = hole.Radius * ht.Scale + ReachMargin + (_lookupBounds.TryGetComponent(e, out var b) ? b.BoundsRadius : 0f);
                        float dx = p.X - ht.Position.X, dz = p.Z - ht.Position.Z;
                        if (dx * dx + dz * dz > reach * reach) ReturnToWaiting(ecb, e, p);
                    }
                }
                if (hasBounds && ClampInsideBounds(bounds, BoundsMarginPct, p, out var clamped))
                {
                    lts[i].Position = clamped;
                    vels[i] = new PhysicsVelocity(new Vector3(0f, vels[i].Linear.Y, 0f), Vector3.Zero);
                }
            }
        }
    }

    private void ReturnToWaiting(EntityCommandBuffer ecb, Entity e, Vector3 p)
    {
        ecb.RemoveComponent<FalledTag>(e);
        ecb.RemoveComponent<EaterLink>(e);
        ecb.RemoveComponent<PhysicsCollider>(e);
        ecb.RemoveComponent<PhysicsVelocity>(e);
        ecb.RemoveComponent<PhysicsGravityFactor>(e);
        ecb.RemoveComponent<PhysicsMass>(e);
        ecb.RemoveComponent<PhysicsDamping>(e);
        ecb.RemoveComponent<PhysicsWorldIndex>(e);
        // a stale mark would keep it from being registered again
        ecb.RemoveComponent<SpatialMapRegistered>(e);
        ecb.AddComponent(e, new PendingBlockTag { GridKey = new Int2((int)MathF.Floor(p.X * 0.5f), (int)MathF.Floor(p.Z * 0.5f)) });
        if (_lookupMovingTriggered.HasComponent(e)) ecb.RemoveComponent<MovingBuildingTriggered>(e);
    }

    /// <summary>Every mesh piece, waiting or falling, is kept inside the level's bounds (height unchanged).</summary>
    private void MeshPieceBoundsPass()
    {
        if (!_levelBounds.TryGetSingleton<LevelBounds>(out var bounds) || _meshPieces.IsEmpty) return;
        foreach (var chunk in _meshPieces.GetChunks())
        {
            var pieces = chunk.GetReadOnlySpan<PendingColliderData>();
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            Span<LocalTransform> writable = default;
            for (int i = 0; i < pieces.Length; i++)
            {
                if (!pieces[i].ColliderBlob.IsCreated) continue;
                if (!ClampInsideBounds(bounds, BoundsMarginPct, lts[i].Position, out var clamped)) continue;
                if (writable.IsEmpty) writable = chunk.GetSpan<LocalTransform>();
                writable[i].Position = clamped;
            }
        }
    }

    /// <summary>
    /// True when <paramref name="pos"/> lies outside the bounds shrunk by <paramref name="marginPct"/>, with the
    /// corrected position in <paramref name="clamped"/> (height kept); false otherwise, with the position unchanged.
    /// </summary>
    public static bool ClampInsideBounds(in LevelBounds b, float marginPct, Vector3 pos, out Vector3 clamped)
    {
        clamped = pos;
        if (b.BoundType == BoundType.Circle)
        {
            float limit = (1f - marginPct) * b.BoundRadius;
            float dx = pos.X - b.BoundPosition.X, dz = pos.Z - b.BoundPosition.Z;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            if (d <= limit || limit <= 0f) return false;
            clamped.X = b.BoundPosition.X + dx / d * limit;
            clamped.Z = b.BoundPosition.Z + dz / d * limit;
            return true;
        }
        var rot = b.BoundRotation == default ? Quaternion.Identity : b.BoundRotation;
        var local = Vector3.Transform(pos - b.BoundPosition, Quaternion.Inverse(rot));
        float hx = MathF.Max(0f, b.BoundWidth * (0.5f - marginPct)), hz = MathF.Max(0f, b.BoundHeight * (0.5f - marginPct));
        float cx = Math.Clamp(local.X, -hx, hx), cz = Math.Clamp(local.Z, -hz, hz);
        if (!(MathF.Abs(cx - local.X) > 0.0001f) && !(MathF.Abs(cz - local.Z) > 0.0001f)) return false;
        var world = Vector3.Transform(new Vector3(cx, local.Y, cz), rot) + b.BoundPosition;
        clamped.X = world.X;
        clamped.Z = world.Z;
        return true;
    }
}
