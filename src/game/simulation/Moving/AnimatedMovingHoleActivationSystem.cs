/*
 * Tests waiting moving pieces against the player holes by flat XZ distance and hands a caught one
 * over to falling. OnUpdate rebuilds the hole list, picks the nearest hole in reach for each piece
 * and records the component changes in a command buffer, played back after the chunk walk. Losing
 * PendingBlockTag takes a piece out of the query, so the next update does not catch it again.
 */
using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>
/// Vehicles and walkers on their paths are caught by a player hole's circle itself (they move faster than the eating
/// grid is rebuilt): a piece inside falls towards the nearest such hole as a damped physics body.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateAfter(typeof(MovingBuildingSystem))]
[UpdateAfter(typeof(MovingPathGroupActivationSystem))]
[UpdateBefore(typeof(HoleEatSystem))]
public sealed class AnimatedMovingHoleActivationSystem : SystemBase
{
    private EntityQuery _holes = null!, _pieces = null!;
    private readonly PlayerHoleList _holeList = new();
    private readonly EntityCommandBuffer _ecb = new();

    protected override void OnCreate()
    {
        _holes = GetEntityQuery(new EntityQueryBuilder().WithAll<HoleComponent, LocalTransform>().WithNone<BotHoleComponent>());
        _pieces = GetEntityQuery(new EntityQueryBuilder().WithAll<MovingBuildingSettings, LocalTransform, PendingBlockTag, PendingColliderData>());
        RequireForUpdate(_pieces);
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        _holeList.Build(_holes);
        if (_holeList.Count == 0) return;
        var positions = _holeList.Positions;
        var reaches = _holeList.Reaches;
        foreach (var chunk in _pieces.GetChunks())
        {
            var es = chunk.GetEntities();
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            var colliders = chunk.GetReadOnlySpan<PendingColliderData>();
            for (int i = 0; i < es.Length; i++)
            {
                int best = -1;
                float bestD = float.MaxValue;
                for (int h = 0; h < positions.Length; h++)
                {
                    float dx = lts[i].Position.X - positions[h].X, dz = lts[i].Position.Z - positions[h].Z;
                    float d2 = dx * dx + dz * dz;
                    // Both sides are squared, which spares a root, and the rim counts as inside:
                    // reach 3 with offsets 2 and 2 gives 8 <= 9, a catch. On equal distances the
                    // earlier hole keeps the piece.
                    if (d2 <= reaches[h] * reaches[h] && d2 < bestD) { best = h; bestD = d2; }
                }
                if (best < 0) continue;
                var e = es[i];
                // Recorded, not applied here: a structural change would move entities while the
                // chunk's spans are being read.
                _ecb.RemoveComponent<PendingBlockTag>(e);
                if (em.HasComponent<SpatialMapRegistered>(e)) _ecb.RemoveComponent<SpatialMapRegistered>(e);
                _ecb.AddComponent<FalledTag>(e);
                // AnimatedKeepOriginModelSyncSystem adds this tag to a falling mover only when it
                // is missing.
                _ecb.AddComponent<MovingBuildingTriggered>(e);
                var blob = colliders[i].ColliderBlob;
                // Without a created collider the piece still gets its tags and eater link, but no
                // physics body.
                if (blob.IsCreated)
                {
                    _ecb.AddComponent(e, new PhysicsCollider(blob));
                    _ecb.AddSharedComponent(e, new PhysicsWorldIndex(0));
                    _ecb.AddComponent(e, new PhysicsGravityFactor(HoleEatSystem.BodyGravityFactor));
                    _ecb.AddComponent(e, new PhysicsVelocity());
                    _ecb.AddComponent(e, PhysicsMass.CreateDynamic(blob.Value.MassProperties, 1f));
                    _ecb.AddComponent(e, new PhysicsDamping(3f, 5f));
                }
                // Entities shares its index with Positions and Reaches, so best names the winning
                // hole.
                _ecb.AddComponent(e, new EaterLink { EaterEntity = _holeList.Entities[best] });
            }
        }
        _ecb.Playback(em);
    }
}
