using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>
/// Switches groups of path objects (the vehicles of one road, a pair of walkers) on and off together by their distance
/// to the player's hole: a group goes dark when one of its shown members is beyond the cull distance, and comes back
/// when one of its hidden members is within the (nearer) activation distance.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateAfter(typeof(BlockCullingSystem))]
[UpdateAfter(typeof(MovingBuildingSystem))]
public sealed class MovingPathGroupActivationSystem : SystemBase
{
    public const float DefaultCullDistance = 60f, DefaultActivateDistance = 50f;

    public struct GroupCullingState
    {
        public bool HasActiveMember;
        public bool ShouldActivate;
        public bool ShouldCull;
    }

    /// <summary>What a group's members decide: true to show, false to hide, null to leave it as it is.</summary>
    public static bool? Decide(in GroupCullingState g) => g.HasActiveMember ? !g.ShouldCull : g.ShouldActivate ? true : null;

    private EntityQuery _members = null!, _hole = null!, _camera = null!;
    private readonly Dictionary<int, GroupCullingState> _groups = new();
    private readonly List<(Entity Entity, int Group, bool Enabled)> _seen = new();

    protected override void OnCreate()
    {
        _members = GetEntityQuery(new EntityQueryBuilder().WithAll<MovingPathGroup, MovingBuildingSettings, PendingBlockTag, LocalTransform>()
            .WithOptions(EntityQueryOptions.IncludeDisabledEntities));
        _hole = GetEntityQuery(PlayerHoleQuery.Builder());
        _camera = GetEntityQuery(new EntityQueryBuilder().WithAll<CameraData>());
        RequireForUpdate(_members);
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        if (!_hole.TryGetFirstEntity(out var hole)) return;
        var h = em.GetComponentData<LocalTransform>(hole).Position;
        float cull = DefaultCullDistance, activate = DefaultActivateDistance;
        if (_camera.TryGetFirstEntity(out var cam))
        {
            var data = em.GetComponentData<CameraData>(cam);
            cull = data.CullDistance;
            activate = data.ActivateDistance;
        }

        _groups.Clear();
        _seen.Clear();
        foreach (var chunk in _members.GetChunks())
        {
            bool disabled = chunk.Has<Disabled>();
            var es = chunk.GetEntities();
            var groups = chunk.GetReadOnlySpan<MovingPathGroup>();
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            for (int i = 0; i < es.Length; i++)
            {
                int id = groups[i].GroupId;
                if (id == 0) continue;
                float dx = lts[i].Position.X - h.X, dz = lts[i].Position.Z - h.Z;
                float d2 = dx * dx + dz * dz;
                _groups.TryGetValue(id, out var g);
                if (!disabled)
                {
                    g.HasActiveMember = true;
                    if (d2 > cull * cull) g.ShouldCull = true;
                }
                else if (d2 < activate * activate) g.ShouldActivate = true;
                _groups[id] = g;
                _seen.Add((es[i], id, !disabled));
            }
        }

        EntityCommandBuffer? ecb = null;
        foreach (var (e, id, enabled) in _seen)
        {
            if (Decide(_groups[id]) is not { } show || show == enabled) continue;
            ecb ??= World.GetExistingSystem<EndSimulationEntityCommandBufferSystem>().CreateCommandBuffer();
            if (show) ecb.RemoveComponent<Disabled>(e);
            else ecb.AddComponent<Disabled>(e);
        }
    }
}
