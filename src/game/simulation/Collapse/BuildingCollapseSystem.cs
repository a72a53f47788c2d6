using System.Numerics;
using System.Runtime.InteropServices;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>
/// Brings buildings down once the player's holes have eaten enough of them: the rest of a voxel building's blocks,
/// or of a hybrid building's columns, is released nearest-to-the-hole first in a timed wave that the eating pipeline
/// then pulls in like any block the hole reached itself. Bots neither trigger a collapse nor receive its blocks.
/// </summary>
[UpdateInGroup(typeof(LateSimulationSystemGroup))]
public sealed partial class BuildingCollapseSystem : SystemBase
{
    public const float DefaultCollapsePercent = 0.5f;
    public const float DefaultWaveDelay = 0.02f;
    /// <summary>Releases per building per frame: blocks of a voxel building, columns of a hybrid one.</summary>
    public const int BlockBudget = 30, ColumnBudget = 20;

    private float _collapsePercent = DefaultCollapsePercent;
    private float _waveDelay = DefaultWaveDelay;
    private bool _configLoaded;
    private ColliderBlob _collapseCollider;
    private MassProperties _cachedMassProps;
    private bool _physicsInitialized;

    private EntityQuery _holes = null!, _hybridToTest = null!, _hybridInWave = null!, _voxelToTest = null!, _voxelInWave = null!;
    private EntityQuery _buildingConfigs = null!, _globalConfigs = null!, _tuning = null!;
    private ComponentLookup<BuildingCollapseState> _collapseState;
    private ComponentLookup<PhysicsCollider> _colliders;

    private readonly PlayerHoleList _holeList = new();
    private readonly EntityCommandBuffer _ecb = new();
    private readonly List<Entity> _buildings = new();
    private readonly List<Entity> _candidates = new();
    private readonly List<Entity> _finished = new();
    private readonly List<int> _overHole = new();
    // blocks that a command buffer still to play back this frame destroys or claims: the wave keeps its hands off
    private readonly HashSet<Entity> _leaving = new();
    private bool _leavingCollected;

    /// <summary>The global collapse threshold in force.</summary>
    public float CollapsePercent => _collapsePercent;
    /// <summary>The global wave delay in force, in seconds per rank.</summary>
    public float WaveDelay => _waveDelay;
    public bool PhysicsInitialized => _physicsInitialized;
    /// <summary>The unit box given to released physics bodies without a collider of their own.</summary>
    public ColliderBlob CollapseCollider => _collapseCollider;

    protected override void OnCreate()
    {
        _holes = GetEntityQuery(new EntityQueryBuilder().WithAll<HoleComponent, LocalTransform>().WithNone<BotHoleComponent>());
        _hybridToTest = GetEntityQuery(new EntityQueryBuilder().WithAll<HybridBuildingReady, HybridBuildingConfig, LocalTransform, EatenColumn>()
            .WithNone<MovingBuildingTag, BuildingCollapseTriggered>());
        _hybridInWave = GetEntityQuery(new EntityQueryBuilder().WithAll<HybridBuildingReady, HybridBuildingConfig, LocalTransform>()
            .WithAll<BuildingCollapseTriggered, CollapseColumnEntry, EatenColumn>());
        _voxelToTest = GetEntityQuery(new EntityQueryBuilder().WithAll<SpawnedTag, BuildingBlockCounts, LocalTransform, BuildingCollapseState>()
            .WithNone<BuildingCollapseTriggered>());
        _voxelInWave = GetEntityQuery(new EntityQueryBuilder().WithAll<SpawnedTag, BuildingCollapseTriggered, CollapseBlockEntry>());
        _buildingConfigs = GetEntityQuery(new EntityQueryBuilder().WithAll<BuildingConfig>());
        _globalConfigs = GetEntityQuery(new EntityQueryBuilder().WithAll<GlobalConfigData>());
        _tuning = GetEntityQuery(new EntityQueryBuilder().WithAll<LevelTuning>());
        _collapseState = GetComponentLookup<BuildingCollapseState>();
        _colliders = GetComponentLookup<PhysicsCollider>(true);
        RequireForUpdate<HoleComponent>();
    }

    // a new level's configuration is applied on the first update after a time without holes
    protected override void OnStartRunning() => _configLoaded = false;

    protected override void OnDestroy() => ResetPhysicsResources();

    protected override void OnUpdate()
    {
        if (!_configLoaded) LoadConfig();
        if (!_physicsInitialized) InitPhysicsResources();
        float dt = Time.DeltaTime;

        _holeList.Build(_holes);
        if (_holeList.Count == 0 || !HolePerformanceConstants.EnableBuildingCollapse) return;

        _leaving.Clear();
        _leavingCollected = false;
        DetectHybridBuildings(_holeList);
        DetectNormalBuildings(_holeList);
        ActivateHybridWave(dt, _holeList, _holeList.LargestScale);
        ActivateNormalWave(dt, _holeList, _holeList.LargestScale >= HoleEatSystem.LightBlockHoleScale);
    }

    /// <summary>Applies the level's collapse tuning once a level with a hole table has started.</summary>
    private void LoadConfig()
    {
        if (!_tuning.TryGetSingleton<LevelTuning>(out var tuning) || !tuning.HasHoleTable) return;
        _configLoaded = true;
        if (!tuning.HasCollapseTuning) return;
        _collapsePercent = tuning.CollapsePercent;
        _waveDelay = tuning.WaveDelayPerColumn;
    }

    /// <summary>
    /// Makes the unit box and mass properties from the first voxel building's block template, or from the global
    /// configuration's on a map without voxel buildings; tries again next update while no template has a collider.
    /// </summary>
    private void InitPhysicsResources()
    {
        var em = EntityManager;
        var template = FirstTemplate(em);
        if (template == Entity.Null || !em.HasComponent<PhysicsCollider>(template)) return;
        _cachedMassProps = HybridColumnDetectionSystem.CreateDefaultMassProperties();
        if (_collapseCollider.IsCreated) _collapseCollider.Dispose();
        _collapseCollider = Collider.CreateBox(new BoxGeometry(Vector3.Zero, Quaternion.Identity, Vector3.One),
            new CollisionFilter(HoleEatSystem.FallingBelongsTo, HoleEatSystem.FallingCollidesWith, 0));
        _physicsInitialized = true;
    }

    private Entity FirstTemplate(EntityManager em)
    {
        foreach (var chunk in _buildingConfigs.GetChunks())
            foreach (ref readonly var cfg in chunk.GetReadOnlySpan<BuildingConfig>())
                if (cfg.BlockTemplate != Entity.Null && em.Exists(cfg.BlockTemplate)) return cfg.BlockTemplate;
        foreach (var chunk in _globalConfigs.GetChunks())
            foreach (ref readonly var cfg in chunk.GetReadOnlySpan<GlobalConfigData>())
                if (cfg.BlockTemplateEntity != Entity.Null && em.Exists(cfg.BlockTemplateEntity)) return cfg.BlockTemplateEntity;
        return Entity.Null;
    }

    private void ResetPhysicsResources()
    {
        if (_collapseCollider.IsCreated) _collapseCollider.Dispose();
        _collapseCollider = ColliderBlob.Null;
        _physicsInitialized = false;
    }

    /// <summary>The building's own threshold when it has one of 0 or more (not a number counts as none), else the level's.</summary>
    public float GetThreshold(Entity building) =>
        EntityManager.HasComponent<BuildingCollapseOverride>(building) && EntityManager.GetComponentData<BuildingCollapseOverride>(building).CollapsePercent is var p && p >= 0f
            ? p : _collapsePercent;

    /// <summary>The building's own wave delay when it has one of 0 or more (not a number counts as none), else the level's.</summary>
    public float GetWaveDelay(Entity building) => OverrideDelay(EntityManager, building, _waveDelay);

    internal static float OverrideDelay(EntityManager em, Entity building, float fallback) =>
        em.HasComponent<BuildingCollapseOverride>(building) && em.GetComponentData<BuildingCollapseOverride>(building).WaveDelay is var d && d >= 0f
            ? d : fallback;

    /// <summary>True when <paramref name="e"/> is destroyed or leaves waiting in a command buffer not yet played back.</summary>
    private bool IsLeaving(Entity e)
    {
        if (!_leavingCollected)
        {
            _leavingCollected = true;
            World.GetExistingSystem<EndSimulationEntityCommandBufferSystem>()?.CollectLeavingEntities(_leaving, ComponentType.ReadWrite<PendingBlockTag>());
        }
        return _leaving.Contains(e);
    }

    /// <summary>Stable sort by squared distance (held in <c>ActivateTime</c>): equal keys keep their collection order.</summary>
    public static void SortBlocksByDistance(List<CollapseBlockEntry> entries) =>
        StableSort(CollectionsMarshal.AsSpan(entries), static e => e.ActivateTime);

    /// <inheritdoc cref="SortBlocksByDistance"/>
    public static void SortColumnsByDistance(List<CollapseColumnEntry> entries) =>
        StableSort(CollectionsMarshal.AsSpan(entries), static e => e.ActivateTime);

    /// <summary>Rank i is due at i × delay: the nearest at once.</summary>
    public static void AssignWaveTimingBlocks(List<CollapseBlockEntry> entries, float delay)
    {
        var span = CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < span.Length; i++) span[i].ActivateTime = i * delay;
    }

    /// <inheritdoc cref="AssignWaveTimingBlocks"/>
    public static void AssignWaveTiming(List<CollapseColumnEntry> entries, float delay)
    {
        var span = CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < span.Length; i++) span[i].ActivateTime = i * delay;
    }

    [ThreadStatic] private static (float Key, int Index)[]? t_order;

    /// <summary>
    /// The order an insertion sort gives (ascending, equal keys in collection order), reached in n log n by breaking
    /// ties on the collection index: a wave of thousands of blocks sorts within its trigger frame.
    /// </summary>
    private static void StableSort<T>(Span<T> entries, Func<T, float> key)
    {
        int n = entries.Length;
        if (n < 2) return;
        var order = t_order is { } o && o.Length >= n ? o : t_order = new (float, int)[Math.Max(n, 64)];
        for (int i = 0; i < n; i++)
        {
            float k = key(entries[i]);
            order[i] = (float.IsNaN(k) ? float.PositiveInfinity : k, i);
        }
        order.AsSpan(0, n).Sort(static (a, b) => a.Key < b.Key ? -1 : b.Key < a.Key ? 1 : a.Index.CompareTo(b.Index));
        var copy = entries.ToArray();
        for (int i = 0; i < n; i++) entries[i] = copy[order[i].Index];
    }
}
