using Zembrook.Engine.Entities;
using Zembrook.Simulation;

namespace Zembrook.Town;

/// <summary>Gives back what a destroyed hybrid building owned, in the frame it went (its collapse ended or it was destroyed).</summary>
[UpdateInGroup(typeof(LateSimulationSystemGroup))]
[UpdateAfter(typeof(BuildingCollapseSystem))]
[UpdateAfter(typeof(HybridBuildingCleanupSystem))]
public sealed class HybridBuildingResourceSystem : SystemBase
{
    private EntityQuery _gone = null!;
    private readonly List<Entity> _scratch = new();

    protected override void OnCreate()
    {
        _gone = GetEntityQuery(new EntityQueryBuilder().WithAll<HybridBuildingResources>().WithNone<HybridBuildingConfig>());
        RequireForUpdate(_gone);
    }

    protected override void OnUpdate() => ReleaseAll(EntityManager, _gone, _scratch);

    /// <summary>Releases and lets go of the resources of every entity of <paramref name="query"/>, shells included.</summary>
    public static void ReleaseAll(EntityManager em, EntityQuery query, List<Entity> scratch)
    {
        query.ToEntityList(scratch);
        foreach (var e in scratch)
        {
            em.GetComponentObject<HybridBuildingResources>(e)?.Release();
            em.RemoveComponent<HybridBuildingResources>(e);
        }
    }
}
