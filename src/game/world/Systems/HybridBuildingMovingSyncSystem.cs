/*
 * Each update works out one world pose per moving building, from its transform and the mesh's
 * stored local pose, and writes it to both the renderer object and the mesh entity. It runs after
 * the building has moved and before column detection, so both copies are current by then.
 */
using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Simulation;

namespace Zembrook.Town;

/// <summary>Keeps a moving hybrid building's renderer object and mesh entity on the building as it travels.</summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateAfter(typeof(MovingBuildingSystem))]
[UpdateBefore(typeof(HybridColumnDetectionSystem))]
[UpdateAfter(typeof(AnimatedMovingHoleActivationSystem))]
public sealed class HybridBuildingMovingSyncSystem : SystemBase
{
    private EntityQuery _buildings = null!;
    private readonly List<Entity> _scratch = new();

    protected override void OnCreate()
    {
        _buildings = GetEntityQuery(new EntityQueryBuilder().WithAll<HybridBuildingReady, MovingBuildingTag, LocalTransform, HybridBuildingConfig>()
            .WithAll<HybridBuildingManagedData>());
        // Both components must exist somewhere before the system updates at all.
        RequireForUpdate<HybridBuildingReady>();
        RequireForUpdate<MovingBuildingTag>();
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        _buildings.ToEntityList(_scratch);
        foreach (var b in _scratch)
        {
            var managed = em.GetComponentObject<HybridBuildingManagedData>(b);
            // A building whose renderer object is missing or destroyed is skipped whole, so its
            // mesh entity is not moved either.
            if (managed?.MeshObject is not { IsAlive: true } go) continue;
            var lt = em.GetComponentData<LocalTransform>(b);
            var (w, q, v) = HybridBuildingMeshSetupSystem.MeshWorldPose(lt, managed.MeshLocalPosition, managed.MeshLocalRotation, managed.MeshLocalScale);
            go.Transform.Position = w;
            go.Transform.Rotation = q;
            go.Transform.LocalScale = v;
            var mesh = em.GetComponentData<HybridBuildingConfig>(b).MeshEntity;
            // LocalTransform takes a single scale where the renderer object takes three, so an
            // uneven scale is reduced to one number here.
            if (mesh != Entity.Null && em.Exists(mesh))
                em.SetComponentData(mesh, LocalTransform.FromPositionRotationScale(w, q, HybridBuildingMeshSetupSystem.LargestAbs(v)));
        }
    }
}
