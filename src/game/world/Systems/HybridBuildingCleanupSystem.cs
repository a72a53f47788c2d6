using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Simulation;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Town;

/// <summary>
/// Takes a level down in one pass: releases every blob and renderer object the level's entities own, then
/// destroys them category by category (disabled ones too). Templates and the global configuration stay.
/// </summary>
[UpdateInGroup(typeof(LateSimulationSystemGroup))]
[UpdateAfter(typeof(BuildingCollapseSystem))]
public sealed class HybridBuildingCleanupSystem : SystemBase, IGameplayWorldCleanup
{
    private bool _isSubscribed;
    private string? _lastLoadedScene;
    private SceneRegistry? _scenes;
    private readonly List<Entity> _scratch = new();

    public string? LastLoadedScene => _lastLoadedScene;

    protected override void OnCreate()
    {
        if (!EngineRuntime.HasCurrent) return;
        _scenes = EngineRuntime.Current.Scenes;
        _scenes.SceneUnloaded += OnSceneUnloaded;
        _scenes.SceneLoaded += OnSceneLoaded;
        _isSubscribed = true;
        _lastLoadedScene = _scenes.Active?.Name;
    }

    protected override void OnUpdate() { }

    protected override void OnDestroy()
    {
        if (_isSubscribed && _scenes is not null)
        {
            _scenes.SceneUnloaded -= OnSceneUnloaded;
            _scenes.SceneLoaded -= OnSceneLoaded;
            _isSubscribed = false;
        }
        CleanupGameplayEntitiesCore(includeHoles: true, force: true);
    }

    private void OnSceneUnloaded(Scene _) => CleanupAllGameplayEntities();

    private void OnSceneLoaded(Scene scene, LoadSceneMode _)
    {
        if (scene.Name == _lastLoadedScene) return;
        _lastLoadedScene = scene.Name;
        CleanupAllGameplayEntities();
    }

    /// <summary>Everything of the level, holes included (scene changes, a won level).</summary>
    public void CleanupAllGameplayEntities() => CleanupGameplayEntities(true);

    private static readonly List<Action> s_beforeCleanup = new();

    /// <summary>
    /// What marks the level's entities (booster markers) hands in how to take its marks back; run before each pass.
    /// The same hook is kept once.
    /// </summary>
    public static void RunBeforeCleanup(Action hook)
    {
        if (!s_beforeCleanup.Contains(hook)) s_beforeCleanup.Add(hook);
    }

    /// <summary>Everything but the holes (the next level is built into the same scene).</summary>
    public void CleanupLevelEntities() => CleanupGameplayEntities(false);

    /// <summary>The clean-up pass; returns the number of entities removed.</summary>
    public int CleanupGameplayEntities(bool includeHoles) => CleanupGameplayEntitiesCore(includeHoles, force: false);

    /// <summary>The default world's clean-up, when there is one (callers outside the world use this).</summary>
    public static void CleanupAllInDefaultWorld() => EntityWorld.Default?.TryGetSystem<HybridBuildingCleanupSystem>()?.CleanupAllGameplayEntities();

    private int CleanupGameplayEntitiesCore(bool includeHoles, bool force)
    {
        if (!World.IsCreated && !force) return 0;
        var em = EntityManager;

        // markers point at the level's entities: take them back before those go
        foreach (var hook in s_beforeCleanup) hook();

        int total = 0;
        var hybrids = CreateCleanupQuery(em, typeof(HybridBuildingConfig));
        hybrids.ToEntityList(_scratch);
        foreach (var e in _scratch)
        {
            if (em.GetComponentObject<HybridBuildingManagedData>(e) is { } managed && managed.MeshObject is { } go)
            {
                if (go.IsAlive) EngineObject.Destroy(go);
                managed.MeshObject = null;
                managed.CachedRenderer = null;
            }
            var cfg = em.GetComponentData<HybridBuildingConfig>(e);
            if (cfg.ColumnBlob.IsCreated) cfg.ColumnBlob.Dispose();
        }
        em.DestroyEntity(CreateCleanupQuery(em, typeof(HybridBuildingMeshTag)));
        total += DestroyAll(em, hybrids);
        // their materials and masks, and those of buildings destroyed before
        HybridBuildingResourceSystem.ReleaseAll(em, CreateCleanupQuery(em, typeof(HybridBuildingResources)), _scratch);

        total += DestroyWithColliders(em, CreateCleanupQuery(em, typeof(RuntimeGroundTag)));
        // with the ground gone its edge no longer cuts what is drawn (a hole rendered for a skin's icon, say)
        GroundHoles.SetFootprint(Vector2.Zero, Vector2.Zero);

        var rendered = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<MaterialMeshInfo>().WithNone<HybridBuildingConfig, Prefab>()
            .WithOptions(EntityQueryOptions.IncludeDisabledEntities));
        total += DestroyWithColliders(em, rendered);

        var buildings = CreateCleanupQuery(em, typeof(BuildingConfig));
        buildings.ToEntityList(_scratch);
        foreach (var e in _scratch)
        {
            var cfg = em.GetComponentData<BuildingConfig>(e);
            if (cfg.LayoutBlob.IsCreated) cfg.LayoutBlob.Dispose();
        }
        total += DestroyAll(em, buildings);

        total += DestroyWithColliders(em, CreateCleanupQuery(em, typeof(PendingBlockTag)));
        total += DestroyAll(em, CreateCleanupQuery(em, typeof(FalledTag)));
        total += DestroyAll(em, CreateCleanupQuery(em, typeof(EaterLink)));
        total += DestroyAll(em, CreateCleanupQuery(em, typeof(SimpleVelocity)));
        if (includeHoles) total += DestroyAll(em, CreateCleanupQuery(em, typeof(HoleComponent)));
        total += DestroyAll(em, CreateCleanupQuery(em, typeof(LevelBounds)));
        total += DestroyAll(em, CreateCleanupQuery(em, typeof(BotMovementSettings)));
        total += DestroyAll(em, CreateCleanupQuery(em, typeof(LevelTuning)));

        // the animated models of what was destroyed go with it
        em.CreateEntityQuery(new EntityQueryBuilder().WithAll<AnimatedKeepOriginModelCleanup>().WithNone<AnimatedKeepOriginModelLink>()).ToEntityList(_scratch);
        foreach (var e in _scratch)
        {
            if (em.GetComponentObject<AnimatedKeepOriginModelCleanup>(e)?.Companion is { IsAlive: true } companion) EngineObject.Destroy(companion);
            em.RemoveComponent<AnimatedKeepOriginModelCleanup>(e);
        }

        if (total >= 1)
            Log.Info($"[HybridBuildingCleanup] Cleaned up {total} gameplay entities on {(includeHoles ? "scene transition" : "level reset")}");
        return total;
    }

    /// <summary>All entities with every given component, disabled ones included.</summary>
    public static EntityQuery CreateCleanupQuery(EntityManager em, params ComponentType[] types) =>
        em.CreateEntityQuery(new EntityQueryBuilder().WithAll(types).WithOptions(EntityQueryOptions.IncludeDisabledEntities));

    private int DestroyWithColliders(EntityManager em, EntityQuery query)
    {
        query.ToEntityList(_scratch);
        foreach (var e in _scratch)
        {
            if (!em.HasComponent<PendingColliderData>(e)) continue;
            var blob = em.GetComponentData<PendingColliderData>(e).ColliderBlob;
            if (blob.IsCreated) blob.Dispose();
        }
        return DestroyAll(em, query);
    }

    private int DestroyAll(EntityManager em, EntityQuery query)
    {
        query.ToEntityList(_scratch);
        if (_scratch.Count == 0) return 0;
        em.DestroyEntity(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_scratch));
        return _scratch.Count;
    }
}
