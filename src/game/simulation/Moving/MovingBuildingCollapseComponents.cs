using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>A moving voxel building's collapse wave while it runs.</summary>
public struct MovingBuildingCollapseState : IComponentData
{
    public float ElapsedTime;
    public int NextIndex;
    public Vector3 HolePosition;
    public float WaveDelay;
    /// <summary>The building's travel direction at the trigger: its blocks are thrown along it.</summary>
    public Vector3 ForceDirection;
    public float ForceSpeed;
    /// <summary>The player hole that eats the released blocks.</summary>
    public Entity HoleEntity;
    /// <summary>How many of the building's linked blocks the wave has taken in: blocks spawned later join it.</summary>
    public int LinkedCount;
}

/// <summary>One block of a moving building's wave, in release order.</summary>
public struct MovingBuildingCollapseEntry : IBufferElementData
{
    public Entity BlockEntity;
    public float ActivateTime;
}

/// <summary>
/// The block template's collider as the moving-building systems hold it, and the physics body they make of a block:
/// the template's collider in the falling layers, unit mass, the falling gravity factor.
/// </summary>
internal struct MovingBlockPhysics
{
    private ColliderBlob _blockCollider;
    private MassProperties _massProperties;
    private bool _initialized;

    /// <summary>Reads the template's collider when none is held or the held one went; an earlier one stays in use while valid.</summary>
    public void TryInitPhysics(EntityManager em, EntityQuery globalConfig)
    {
        if (_initialized && _blockCollider.IsCreated && globalConfig.TryGetSingleton<GlobalConfigData>(out var held)
            && held.BlockTemplateEntity != Entity.Null && em.Exists(held.BlockTemplateEntity)) return;
        _initialized = false;
        if (!globalConfig.TryGetSingleton<GlobalConfigData>(out var config)) return;
        var t = config.BlockTemplateEntity;
        if (t == Entity.Null || !em.Exists(t) || !em.HasComponent<PhysicsCollider>(t)) return;
        var c = em.GetComponentData<PhysicsCollider>(t).Value;
        if (!c.IsCreated) return;
        _blockCollider = c;
        _massProperties = c.Value.MassProperties;
        _initialized = true;
    }

    public void AddPhysicsForMovingBlock(EntityCommandBuffer ecb, Entity block, bool hasCollider, Vector3 linear, Vector3 angular)
    {
        if (_blockCollider.TryGetValue() is { } collider)
        {
            collider.SetCollisionFilter(new CollisionFilter(HoleEatSystem.FallingBelongsTo, HoleEatSystem.FallingCollidesWith, 0));
            if (hasCollider) ecb.SetComponent(block, new PhysicsCollider(_blockCollider));
            else
            {
                ecb.AddComponent(block, new PhysicsCollider(_blockCollider));
                ecb.AddSharedComponent(block, new PhysicsWorldIndex(0));
            }
        }
        ecb.AddComponent(block, new PhysicsVelocity(linear, angular));
        ecb.AddComponent(block, PhysicsMass.CreateDynamic(_blockCollider.IsCreated ? _massProperties : HybridColumnDetectionSystem.CreateDefaultMassProperties(), 1f));
        ecb.AddComponent(block, new PhysicsGravityFactor(HoleEatSystem.BodyGravityFactor));
    }
}

/// <summary>A waiting block of a moving building inside a player hole's reach starts to fall into the nearest such hole.</summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateBefore(typeof(MovingBuildingActivationSystem))]
[UpdateAfter(typeof(BotSystem))]
public sealed class MovingBuildingHoleActivationSystem : SystemBase
{
    private EntityQuery _holes = null!, _buildings = null!, _config = null!;
    private MovingBlockPhysics _physics;
    private readonly PlayerHoleList _holeList = new();
    private readonly EntityCommandBuffer _ecb = new();
    private readonly List<Entity> _scratch = new();

    protected override void OnCreate()
    {
        _holes = GetEntityQuery(new EntityQueryBuilder().WithAll<HoleComponent, LocalTransform>().WithNone<BotHoleComponent>());
        // a moving building's waiting blocks are the ones in its list: walking those spares the whole city's blocks
        _buildings = GetEntityQuery(new EntityQueryBuilder().WithAll<MovingBuildingTag, LinkedBlock>());
        _config = GetEntityQuery(new EntityQueryBuilder().WithAll<GlobalConfigData>());
        RequireForUpdate<MovingBuildingTag>();
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        _physics.TryInitPhysics(em, _config);
        _holeList.Build(_holes);
        if (_holeList.Count == 0) return;
        var positions = _holeList.Positions;
        var reaches = _holeList.Reaches;
        _buildings.ToEntityList(_scratch);
        foreach (var building in _scratch)
        {
            foreach (var link in em.GetBuffer<LinkedBlock>(building))
            {
                var e = link.BlockEntity;
                if (!em.Exists(e) || !em.HasComponent<PendingBlockTag>(e) || em.HasComponent<Disabled>(e) || em.HasComponent<FalledTag>(e)
                    || !em.HasComponent<LocalTransform>(e) || !em.HasComponent<BuildingOwner>(e) || em.GetComponentData<BuildingOwner>(e).BuildingEntity != building)
                    continue;
                var p = em.GetComponentData<LocalTransform>(e).Position;
                int best = -1;
                float bestD = float.MaxValue;
                for (int h = 0; h < positions.Length; h++)
                {
                    float dx = p.X - positions[h].X, dz = p.Z - positions[h].Z;
                    float d2 = dx * dx + dz * dz;
                    if (d2 <= reaches[h] * reaches[h] && d2 < bestD) { best = h; bestD = d2; }
                }
                if (best < 0) continue;
                _ecb.RemoveComponent<PendingBlockTag>(e);
                if (em.HasComponent<SpatialMapRegistered>(e)) _ecb.RemoveComponent<SpatialMapRegistered>(e);
                _ecb.AddComponent<FalledTag>(e);
                if (em.HasComponent<SimpleVelocity>(e)) _ecb.RemoveComponent<SimpleVelocity>(e);
                _physics.AddPhysicsForMovingBlock(_ecb, e, em.HasComponent<PhysicsCollider>(e), Vector3.Zero, Vector3.Zero);
                if (!em.HasComponent<EaterLink>(e)) _ecb.AddComponent(e, new EaterLink { EaterEntity = _holeList.Entities[best] });
            }
        }
        _ecb.Playback(em);
    }
}
