/*
 * Loads a level as a coroutine: LoadLevel checks the number and starts LoadLevelRoutine, which
 * tears down the old level, fetches the map, waits for the entity world's configuration and then
 * calls Build. Build turns the map into entities and scene objects through BuildWorld and
 * CreateLevelRuntime, then places the hole, camera, light and bots. The level's scene objects hang
 * under currentLevelInstance and the running load is held in _routine, so a new request can stop
 * it. Failures go to LevelLoadFailure, and LevelLoaded is raised only after a build that did not
 * throw.
 */
using System.Collections;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Town;
using Zembrook.Town.Authoring;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Play;

/// <summary>
/// Turns the player's current level into a running world: resolves the map, clears the previous level, builds
/// buildings, ground, props and the level entity in one frame, places the player's hole and camera at the spawn
/// point, spawns the bots and raises <see cref="GameEvents.LevelLoaded"/> with the map.
/// </summary>
public sealed class MapLevelManager : Behaviour
{
    /// <summary>
    /// Upper limit on the frames LoadLevelRoutine waits for the configuration; one that is already
    /// there costs no wait.
    /// </summary>
    public const int GlobalConfigWaitFrames = 60;
    public const float BoundaryMargin = 30f;

    internal MainHoleController? mainHoleController;
    internal Slider? loadingBar;
    internal DirectionalLight? directionalLight;
    /// <summary>
    /// Root of the level's scene objects. It is assigned before anything is built under it, so the
    /// next load can destroy even a level whose build threw halfway.
    /// </summary>
    internal GameObject? currentLevelInstance;

    /// <summary>
    /// Last level number LoadLevel accepted. It is set before the load runs, so it also names a
    /// level whose load failed later.
    /// </summary>
    private int _sessionLevel;
    private bool _isInitialized;
    private BoundaryOverlay? _boundaryOverlay;
    private Coroutine? _routine;

    public int SessionLevel => _sessionLevel;
    public bool IsInitialized => _isInitialized;
    public BoundaryOverlay? Overlay => _boundaryOverlay;

    /// <summary>Once until <see cref="Cleanup"/>: loads the player's current level.</summary>
    public void Initialize()
    {
        // The flag goes up before the controller is looked up, so a repeated call does nothing
        // until Cleanup lowers it.
        if (_isInitialized) return;
        _isInitialized = true;
        if (LevelController.Instance is { } levels) LoadLevel(levels.CurrentLevel);
    }

    public void LoadLevel(int userLevel)
    {
        // A refused request returns before any state changes: SessionLevel keeps its value and a
        // load already running goes on. Levels count from 1, so 0 and below are refused.
        if (userLevel <= 0 || LevelController.Instance is null)
        {
            Log.Error("Invalid user level or missing LevelController");
            LevelLoadFailure.Report(userLevel <= 0
                ? FormattableString.Invariant($"level {userLevel} is not a level")
                : "there is no level controller to find its map");
            return;
        }
        _sessionLevel = userLevel;
        // Two loads must not interleave, since both would write currentLevelInstance and fill the
        // same entity world; the older one is stopped first.
        if (_routine is not null) StopCoroutine(_routine);
        _routine = StartCoroutine(LoadLevelRoutine(userLevel));
    }

    public void Cleanup()
    {
        // Lets Initialize load again and removes the overlay. The level's own entities and root
        // stay until the next LoadLevelRoutine clears them.
        _isInitialized = false;
        if (_boundaryOverlay is { IsAlive: true }) EngineObject.Destroy(_boundaryOverlay.GameObject);
        _boundaryOverlay = null;
    }

    private IEnumerator LoadLevelRoutine(int userLevel)
    {
        SetLoadingBar(0f);
        // Leaves a frame for the emptied bar to show. It also means LoadLevel has stored the
        // coroutine's handle before any path below sets _routine back to null.
        yield return null;

        BotManager.Instance?.DespawnAllBots();
        if (mainHoleController is { IsAlive: true })
        {
            mainHoleController.Cleanup();
            mainHoleController.Initialize();
        }
        // Entities are not children of the level root, so destroying the root would not remove
        // them; the cleanup system is asked to do it.
        if (EntityWorld.Default is { IsCreated: true } cleanWorld)
            cleanWorld.TryGetSystem<HybridBuildingCleanupSystem>()?.CleanupLevelEntities();
        if (currentLevelInstance is { IsAlive: true })
        {
            EngineObject.Destroy(currentLevelInstance);
            currentLevelInstance = null;
            yield return null;
        }

        var levels = LevelController.Instance;
        // Null names no map to keep. The release stands between the teardown and GetLevelConfig,
        // so the old map is let go before the new one is fetched.
        levels?.ReleaseLoadedExcept(null);
        var mapData = levels?.GetLevelConfig(userLevel);
        if (mapData is null)
        {
            Log.Error($"[MapLevelManager] No MapData found for user level {userLevel}");
            LevelLoadFailure.Report(FormattableString.Invariant($"level {userLevel} has no map: ") + (levels?.LastLoadError ?? "the level list has no entry for it"));
            yield break;
        }

        SpawnPoint selectedSpawn;
        // C# forbids yield return inside a try that has a catch, so only the steps that do not
        // wait are guarded, here and around Build, with the waiting loop between them.
        try
        {
            ShadowToggle.ApplyForLevel(directionalLight, mapData.AllowShadowCasting);
            LowEndProfile.ApplyIfLowEnd();
            selectedSpawn = mapData.GetSpawnPoint();
        }
        catch (Exception ex)
        {
            ReportBroken(mapData, ex);
            yield break;
        }

        int retries = 0;
        // The configuration is tested before each wait, so the loop yields 0 times when it is
        // ready and at most 60 times when it never comes.
        while (!TryGetGlobalConfig(out _) && retries < GlobalConfigWaitFrames)
        {
            yield return null;
            retries++;
        }
        // the configuration is made when the world starts; a world that lost it is mended rather than half-built
        if (!TryGetGlobalConfig(out var globalConfig) && EntityWorld.Default is { IsCreated: true } w)
        {
            BakedWorldContent.EnsureGlobalConfig(w.EntityManager);
            TryGetGlobalConfig(out globalConfig);
        }
        // Passing this line proves that there is a template to copy blocks from and also assigns
        // world, which the build below uses.
        if (globalConfig.BlockTemplateEntity == Entity.Null || EntityWorld.Default is not { IsCreated: true } world)
        {
            Log.Error("[MapLevelManager] Failed to find GlobalConfigData with a block template; the level is not built.");
            LevelLoadFailure.Report($"map '{mapData.mapName}' has no entity world with a block template to build into");
            yield break;
        }

        // Build does not yield, so the level is filled within one step of the coroutine. After an
        // exception the partial level stays under currentLevelInstance for the next load to
        // destroy.
        try { Build(userLevel, mapData, world, globalConfig, selectedSpawn); }
        catch (Exception ex)
        {
            ReportBroken(mapData, ex);
            yield break;
        }

        // Cleared before the event because a handler may call LoadLevel: it then finds no routine
        // to stop, and the new handle it stores is not overwritten here. The dispatch is outside
        // the try, so a handler's exception is not reported as a broken map.
        _routine = null;
        EventDispatch.Dispatch(GameEvents.LevelLoaded, mapData);
    }

    // a damaged asset surfaces as an exception somewhere in the build: its message names the asset
    private void ReportBroken(MapDataSO mapData, Exception ex)
    {
        _routine = null;
        Log.Exception(ex);
        LevelLoadFailure.Report($"map '{mapData.mapName}' ({mapData.Key}) cannot be built: {ex.Message}");
    }

    private void Build(int userLevel, MapDataSO mapData, EntityWorld world, GlobalConfigData globalConfig, SpawnPoint selectedSpawn)
    {
        // The order matters: the level's entities and bounds come first, then the hole is placed,
        // and the bots come last because they are spawned around the hole's final position.
        var em = world.EntityManager;
        var bounds = BuildWorld(mapData, em, globalConfig);
        Log.Info($"[MapLevelManager] Level Bounds set to Min: {bounds.Min}, Max: {bounds.Max}");
        UpdateBoundaryOverlay(bounds, mapData);

        // The hole's entity is ensured before ForceSyncToEntity, which needs it as its target.
        BakedWorldContent.EnsurePlayerHole(em, selectedSpawn.Position);
        if (mainHoleController is { IsAlive: true })
        {
            mainHoleController.SetBoundsWithRotation(mapData.worldBoundsMin, mapData.worldBoundsMax, mapData.boundType,
                mapData.boundPosition, mapData.boundRotation, mapData.boundRadius, mapData.boundWidth, mapData.boundHeight);
            // The position is set between the bounds and the sync, so the entity gets the spawn
            // point and not the place where the last level left the hole.
            mainHoleController.Transform.Position = selectedSpawn.Position;
            mainHoleController.ForceSyncToEntity();
            // A pitch within 0.001 of zero is passed on as -1, another one unchanged: 0 becomes
            // -1, while 35 stays 35.
            if (Camera.Main?.GameObject.GetComponent<CameraFollow>() is { } follow)
                follow.SetRotation(selectedSpawn.CameraRotationAngle, MathF.Abs(selectedSpawn.CameraRotationX) < 0.001f ? -1f : selectedSpawn.CameraRotationX);
            LightYawSync.SyncToCamera(directionalLight, selectedSpawn.CameraRotationAngle);
        }

        SetLoadingBar(1f);
        Log.Info($"Level {userLevel} Ready!");

        if (BotManager.Instance is { } bots && mainHoleController is { IsAlive: true })
        {
            var p = mainHoleController.Transform.Position;
            // Last-survival maps scatter the bots over the world bounds, with the map's radius
            // held between 40 and 70: 25 becomes 40, 55 stays, 90 becomes 70. Other maps use the
            // radius as it is, around the hole.
            if (mapData.WinCondition == LevelWinRequire.LastSurvival)
                bots.SpawnBotsAcrossMap(mapData.BotConfigs, mapData.worldBoundsMin, mapData.worldBoundsMax, p, 15f, Math.Clamp(mapData.BotSpawnRadius, 40f, 70f));
            else
                bots.SpawnBots(mapData.BotConfigs, p, mapData.BotSpawnRadius);
        }
    }

    private static bool TryGetGlobalConfig(out GlobalConfigData config)
    {
        // True only when the world exists, an entity carries the configuration, and its block
        // template is set and still alive; the loader waits or mends on false.
        config = default;
        if (EntityWorld.Default is not { IsCreated: true } world) return false;
        if (!world.EntityManager.CreateEntityQuery(new EntityQueryBuilder().WithAll<GlobalConfigData>()).TryGetFirstEntity(out var e)) return false;
        config = world.EntityManager.GetComponentData<GlobalConfigData>(e);
        return config.BlockTemplateEntity != Entity.Null && world.EntityManager.Exists(config.BlockTemplateEntity);
    }

    /// <summary>
    /// The one-frame build: the level's buildings, ground and objects, the level entity and the physics substeps.
    /// Returns the level's bounds.
    /// </summary>
    public LevelBounds BuildWorld(MapDataSO mapData, EntityManager em, GlobalConfigData globalConfig)
    {
        CreateLevelRuntime(mapData, em, globalConfig, mapData.WinCondition, mapData.AllowShadowCasting, mapData.FullPhysicsCollision);

        // Bounds entities of earlier levels go first, disabled ones included, so a query for
        // LevelBounds finds just the one created below.
        em.DestroyEntity(em.CreateEntityQuery(new EntityQueryBuilder().WithAll<LevelBounds>().WithOptions(EntityQueryOptions.IncludeDisabledEntities)));
        var bounds = ToLevelBounds(mapData);
        var level = em.CreateEntity();
        em.AddComponentData(level, bounds);
        em.AddComponentData(level, new LevelStats { TotalBlockCount = mapData.totalBlockCount, TotalEatableGroundCount = mapData.totalEatableGroundCount });

        if (em.CreateEntityQuery(new EntityQueryBuilder().WithAll<PhysicsStep>()).TryGetFirstEntity(out var stepEntity))
        {
            var step = em.GetComponentData<PhysicsStep>(stepEntity);
            // Written on each build, so a raised count does not carry over to the next map. The
            // prefix test ignores case: "collect_2" gets 4 substeps, "Harbour" or an empty name
            // gets 1.
            step.SubstepCount = !string.IsNullOrEmpty(mapData.mapName) && mapData.mapName.StartsWith("Collect", StringComparison.OrdinalIgnoreCase) ? 4 : 1;
            em.SetComponentData(stepEntity, step);
            Log.Info($"[MapLevelManager] Physics substeps set to {step.SubstepCount} for map {mapData.mapName}");
        }
        return bounds;
    }

    /// <summary>The level entity's bounds from the map (the bound shape renumbered).</summary>
    public static LevelBounds ToLevelBounds(MapDataSO map) => new()
    {
        Min = map.worldBoundsMin,
        Max = map.worldBoundsMax,
        BoundType = map.boundType == WorldBoundHelper.BoundType.Circle ? BoundType.Circle : BoundType.Box,
        BoundPosition = map.boundPosition,
        BoundRotation = map.boundRotation,
        BoundRadius = map.boundRadius,
        BoundWidth = map.boundWidth,
        BoundHeight = map.boundHeight,
    };

    public void UpdateBoundaryOverlay(LevelBounds bounds, MapDataSO? mapData)
    {
        // One overlay serves successive levels; a new one is made only after Cleanup or when the
        // old one was destroyed.
        if (_boundaryOverlay is not { IsAlive: true })
            _boundaryOverlay = new GameObject("BoundaryOverlay").AddComponent<BoundaryOverlay>();
        // Without map data the shape falls back to the box from bounds, even if bounds describe a
        // circle.
        if (mapData is not null && mapData.boundType == WorldBoundHelper.BoundType.Circle)
            _boundaryOverlay.SetCircle(mapData.boundPosition, mapData.boundRadius, BoundaryMargin);
        else
            _boundaryOverlay.SetBox(bounds.BoundPosition, bounds.BoundRotation, bounds.BoundWidth, bounds.BoundHeight, BoundaryMargin);
    }

    public void CreateLevelRuntime(MapDataSO mapData, EntityManager em, GlobalConfigData globalConfig, LevelWinRequire winCondition,
        bool allowShadowCasting, bool fullPhysicsCollision)
    {
        var root = new GameObject("Level_Runtime_" + mapData.mapName);
        currentLevelInstance = root;
        // End objects exist only under this win condition; in other modes their placements are
        // skipped in both loops below.
        bool endObjects = winCondition == LevelWinRequire.DestroyMapWithEndObject;
        // May be null, for instance when a level is built without a controller; end objects are
        // then still created but not registered.
        var gameplay = GameplayController.Instance;

        foreach (var group in mapData.structureGroups)
        {
            if (group.structureData is not { } structure) continue;
            foreach (var placement in group.placements)
            {
                if (placement.isTriggerEndObject && !endObjects) continue;
                var path = placement.isMoving && placement.pathPoints is { } pts ? new List<Vector3>(pts) : null;
                var e = RuntimeBuildingLoader.CreateEntity(em, globalConfig, structure, placement.position, placement.rotation,
                    group.blockSize, group.width, group.height, group.depth, path, placement.moveSpeed);
                // A negative override means none. One value of zero or more is enough to add the
                // component, which then carries both values, the negative one included.
                if (e != Entity.Null && (placement.overrideCollapsePercent >= 0f || placement.overrideWaveDelay >= 0f))
                    em.AddComponentData(e, new BuildingCollapseOverride { CollapsePercent = placement.overrideCollapsePercent, WaveDelay = placement.overrideWaveDelay });
                if (!placement.isTriggerEndObject || e == Entity.Null) continue;
                em.AddComponentData(e, new EndObjectTag());
                // Disabled keeps the entity out of ordinary queries, so an end object takes no
                // part in the level until it is enabled.
                em.AddComponentData(e, new Disabled());
                // XP is the voxel count times the volume of one block: 200 voxels of size 0.5 give
                // 200 x 0.125 = 25.
                float xp = structure.voxels.Count * group.blockSize * group.blockSize * group.blockSize;
                gameplay?.RegisterEndObject(e, placement.position, xp, false);
                Log.Info($"[MapLevelManager] End object structure registered: {structure.Name} at {placement.position}, XP={xp}");
            }
        }

        foreach (var placement in mapData.hybridBuildings)
        {
            if (placement.data is not { } data) continue;
            if (placement.isTriggerEndObject && !endObjects) continue;
            // Fewer than two points make no stretch to travel, so such a building gets no path.
            // The list is copied, which keeps later changes away from the map asset.
            var path = placement.isMoving && placement.pathPoints is { Count: >= 2 } pts ? new List<Vector3>(pts) : null;
            var e = RuntimeHybridLoader.CreateEntity(em, data, placement.position, placement.rotation, placement.scale,
                placement.overrideCollapsePercent, placement.overrideWaveDelay, path, placement.moveSpeed, placement.EffectiveMultiExp);
            // The link is needed only by a moving building that has an animated model to carry
            // along or a sound to play when it falls.
            if (e != Entity.Null && placement.isMoving && (placement.animatedTemplate is not null || placement.playFallStartSound))
            {
                GameObject? companion = null;
                if (placement.animatedTemplate is { } template)
                {
                    companion = CreateCompanion(template, placement.position, placement.rotation, placement.scale, root, placement.animatorSO, path is null ? null : placement.moveSpeed);
                    em.AddComponentData(e, new AnimatedKeepOriginModelCleanup { Companion = companion });
                }
                // With a sound but no model, Transform and Animator stay null. The fall state is
                // drawn here, once per building, so buildings sharing an animator can fall
                // differently.
                em.AddComponentData(e, new AnimatedKeepOriginModelLink
                {
                    Transform = companion?.Transform,
                    Animator = companion?.GetComponent<Zembrook.Engine.Animation.Animator>(),
                    FallStartSound = placement.fallStartSound,
                    PlayFallStartSound = placement.playFallStartSound,
                    AnimatorFallStateName = FallStateName(placement.animatorSO),
                    AnimatorFallingBoolHash = AnimatedKeepOriginModelLink.StringToHash(string.IsNullOrEmpty(placement.animatorFallingBoolName) ? "IsFalling" : placement.animatorFallingBoolName),
                    AnimatorDefaultStateName = DefaultStateName(placement.animatorSO),
                });
            }
            if (!placement.isTriggerEndObject || e == Entity.Null) continue;
            em.AddComponentData(e, new EndObjectTag());
            em.AddComponentData(e, new Disabled());
            // As for structures, but multiplied by the placement's factor: factor 2 with 100
            // voxels of size 0.5 gives 2 x 100 x 0.125 = 25.
            float s = data.spawnBlockSize;
            float xp = placement.EffectiveMultiExp * data.voxels.Length * s * s * s;
            gameplay?.RegisterEndObject(e, placement.position, xp, true);
            Log.Info($"[MapLevelManager] End object hybrid registered: {data.Name} at {placement.position}, XP={xp}");
        }

        // Only ground that cannot be eaten is counted in this extent and in the search for the
        // widest mesh.
        var ground = new GroundExtent();
        MeshRenderer? widest = null;
        foreach (var g in mapData.groundMeshes)
        {
            if (g.isCollectOnly && winCondition != LevelWinRequire.Collect) continue;
            if (g.mesh is not { } mesh) continue;
            if (g.isEatable)
            {
                // Eatable ground becomes an entity; a speed is given to its companion only when
                // the path has at least two points.
                GameObject? companion = g.animatedTemplate is { } template ? CreateCompanion(template, g.position, g.rotation, g.scale, root, g.animatorSO, g.pathPoints is { Count: >= 2 } ? g.moveSpeed : null) : null;
                if (companion is not null)
                    foreach (var r in companion.GetComponentsInChildren<MeshRenderer>(true)) { r.CastShadows = true; r.ReceiveShadows = false; }
                RuntimeMeshLoader.CreateEntity(em, mesh, g.materials, g.position, g.rotation, g.scale, true, g.xpValue, g.collectType,
                    g.name, g.colliderType, g.colliderCenter, g.colliderSize, g.colliderRadius, false, fullPhysicsCollision,
                    g.isShowHighlight, g.highlightOffset, g.highlightScale, g.colliderHeight, g.colliderDirection, companion,
                    g.fallStartSound, g.playFallStartSound, g.pathPoints, g.moveSpeed, FallStateName(g.animatorSO),
                    g.animatorFallingBoolName, DefaultStateName(g.animatorSO), -1f, g.pathGroupId);
            }
            else
            {
                var go = new GameObject(g.name);
                go.Transform.Position = g.position;
                go.Transform.Rotation = g.rotation;
                go.Transform.LocalScale = g.scale;
                go.AddComponent<MeshFilter>().SharedMesh = RuntimeAssets.GetMesh(mesh);
                var r = go.AddComponent<MeshRenderer>();
                r.SharedMaterials = GroundMaterialUpgrader.UpgradeIfShadowActive(RuntimeAssets.GetMaterials(g.materials))!;
                r.CastShadows = false;
                r.ReceiveShadows = true;
                // Parented with its world pose kept, and before r.Bounds is read for the extent.
                go.Transform.SetParent(root.Transform, worldPositionStays: true);
                ground.Add(r.Bounds);
                // The comparison is strict, so of two equally wide meshes the first one listed
                // stays.
                if (widest is null || Area(r.Bounds) > Area(widest.Bounds)) widest = r;
            }
        }
        // The apron takes the extent by reference and may change it, so Apply has to follow.
        GroundApron.Build(root.Transform, ref ground, widest);
        ground.Apply();

        foreach (var o in mapData.spawnObjects)
        {
            if (o.objectTemplate is not { } template) continue;
            var go = RuntimeAssets.Instantiate(template, o.position, o.rotation, root.Transform);
            go.Transform.LocalScale = o.scale;
        }
    }

    /// <summary>
    /// A companion model playing the placement's default state when it names one (a walker walks, a vehicle drives),
    /// its animator still while no camera sees it; one on a path keeps pace with the speed its entity moves at.
    /// </summary>
    private static GameObject CreateCompanion(ModelSO template, Vector3 position, Quaternion rotation, Vector3 scale, GameObject root,
        AnimatorSO? animatorSO, float? pathSpeed)
    {
        // Created without a parent so that the scale is set in world terms; SetParent then keeps
        // the world pose.
        var go = RuntimeAssets.Instantiate(template, position, rotation, null);
        go.Transform.LocalScale = scale;
        if (go.GetComponent<Zembrook.Engine.Animation.Animator>() is { } animator)
        {
            animator.CullingMode = Zembrook.Engine.Animation.AnimatorCullingMode.CullCompletely;
            if (!string.IsNullOrEmpty(animatorSO?.DefaultAnimation)) animator.Play(animatorSO.DefaultAnimation);
            // Uses the clamp of the system that moves the buildings, so the animation does not
            // follow a speed outside that range.
            if (pathSpeed is { } speed) animator.SetFloat(CompanionMotions.SpeedHash, Zembrook.Simulation.MovingBuildingSystem.ClampSpeed(speed));
        }
        go.Transform.SetParent(root.Transform, worldPositionStays: true);
        return go;
    }

    /// <summary>Random source of the fall state choice; tests may replace it.</summary>
    public static Random StateRandom { get; set; } = new();

    /// <summary>
    /// Footprint seen from above; height is left out, so a tall narrow mesh does not count as wide.
    /// </summary>
    private static float Area(in Bounds b) => b.Size.X * b.Size.Z;

    /// <summary>
    /// Picks evenly among the listed fall animations; a missing animator or an empty list gives
    /// "Fall".
    /// </summary>
    private static string FallStateName(AnimatorSO? animator) =>
        animator?.FallingAnimations is { Count: > 0 } list ? list[StateRandom.Next(list.Count)] : "Fall";

    private static string DefaultStateName(AnimatorSO? animator) =>
        string.IsNullOrEmpty(animator?.DefaultAnimation) ? "Idle" : animator!.DefaultAnimation;

    private void SetLoadingBar(float value)
    {
        if (loadingBar is { IsAlive: true }) loadingBar.Value = value;
    }
}
