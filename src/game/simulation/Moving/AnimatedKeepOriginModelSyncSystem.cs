using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>
/// Keeps each animated model (a figure, a vehicle, a moving building's companion) on its entity: it follows the entity,
/// turns to falling with a cry when the entity starts to fall, back to standing if it returns to waiting, hides when
/// its moving building starts to collapse (the building's own mesh shows instead), and goes when its entity goes.
/// A switched-off entity (a path object whose group is culled) is not seen: its model is hidden until it is back.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateAfter(typeof(HoleEatSystem))]
public sealed class AnimatedKeepOriginModelSyncSystem : SystemBase
{
    /// <summary>Normalised cross-fade time of the animator's state changes.</summary>
    public const float CrossFade = 0.2f;

    private EntityQuery _linked = null!, _switchedOff = null!, _orphans = null!;
    private readonly EntityCommandBuffer _ecb = new();
    private readonly List<Entity> _scratch = new();

    protected override void OnCreate()
    {
        _linked = GetEntityQuery(new EntityQueryBuilder().WithAll<AnimatedKeepOriginModelLink>());
        _switchedOff = GetEntityQuery(new EntityQueryBuilder().WithAll<AnimatedKeepOriginModelLink, Disabled>().WithOptions(EntityQueryOptions.IncludeDisabledEntities));
        _orphans = GetEntityQuery(new EntityQueryBuilder().WithAll<AnimatedKeepOriginModelCleanup>().WithNone<AnimatedKeepOriginModelLink>());
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        _switchedOff.ToEntityList(_scratch);
        foreach (var e in _scratch)
            if (em.GetComponentObject<AnimatedKeepOriginModelLink>(e)?.Transform is { IsAlive: true, GameObject: { ActiveSelf: true } off }) off.SetActive(false);

        _linked.ToEntityList(_scratch);
        foreach (var e in _scratch)
        {
            var link = em.GetComponentObject<AnimatedKeepOriginModelLink>(e)!;
            bool falling = em.HasComponent<FalledTag>(e);
            bool movingBuilding = em.HasComponent<MovingBuildingTag>(e);
            bool mover = em.HasComponent<MovingBuildingSettings>(e);
            if (falling && !link.HasSwitchedToFalling)
            {
                Animate(link, falling: true);
                link.TryPlayFallStartSound();
                if (mover && !em.HasComponent<MovingBuildingTriggered>(e)) _ecb.AddComponent<MovingBuildingTriggered>(e);
                link.HasSwitchedToFalling = true;
            }
            if (movingBuilding && em.HasComponent<MovingBuildingTriggered>(e) && !link.HasSwitchedToFalling)
            {
                link.TryPlayFallStartSound();
                if (link.Transform is { } t) t.GameObject.SetActive(false);
                link.HasSwitchedToFalling = true;
            }
            if (movingBuilding && link.Transform is not null && em.GetComponentObjectOrNull<HybridBuildingManagedData>(e)?.CachedRenderer is { } renderer
                && renderer.Enabled != link.HasSwitchedToFalling)
                renderer.Enabled = link.HasSwitchedToFalling;
            if (!movingBuilding && link.HasSwitchedToFalling && !falling)
            {
                link.HasSwitchedToFalling = false;
                link.HasPlayedFallStartSound = false;
                Animate(link, falling: false);
            }
            // back on: shown again, unless its moving building has hidden it for good
            if (link.Transform is { IsAlive: true } shown && !shown.GameObject.ActiveSelf && !(movingBuilding && link.HasSwitchedToFalling))
                shown.GameObject.SetActive(true);
            if (link.Transform is { } model && em.HasComponent<LocalTransform>(e))
            {
                var lt = em.GetComponentData<LocalTransform>(e);
                model.Position = lt.Position;
                if (mover || falling) model.Rotation = lt.Rotation;
            }
        }

        // entities gone: their models go with them
        _orphans.ToEntityList(_scratch);
        foreach (var e in _scratch)
        {
            if (em.GetComponentObject<AnimatedKeepOriginModelCleanup>(e)?.Companion is { IsAlive: true } go) EngineObject.Destroy(go);
            _ecb.RemoveComponent<AnimatedKeepOriginModelCleanup>(e);
        }
        _ecb.Playback(em);
    }

    /// <summary>The model's animator, when it has one, to falling or back to standing; a state named "None" is not faded to.</summary>
    private static void Animate(AnimatedKeepOriginModelLink link, bool falling)
    {
        if (link.Animator is not Zembrook.Engine.Animation.Animator animator) return;
        animator.SetBool(link.AnimatorFallingBoolHash, falling);
        var state = falling ? link.AnimatorFallStateName : link.AnimatorDefaultStateName;
        if (!string.IsNullOrEmpty(state) && state != "None") animator.CrossFade(state, CrossFade);
    }
}
