/*
 * Runs the eating of blocks by player holes, from waiting block to credited experience. Each
 * update first releases blocks that left the grid, makes sure the template collider and grid
 * exist, and registers new waiting blocks; worker jobs then scan cells for claims and pull falling
 * blocks. Workers only read the grid and report through queues, which the main thread drains after
 * the jobs complete, so claims and experience are applied in one place. The hole arrays are
 * rebuilt each time and claims refer to them by index, so a claim is meaningful only within its
 * own update. Component changes to claimed blocks go through the end-of-simulation command buffer
 * and appear after playback.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>
/// Decides once per frame which waiting blocks the player's holes reach and sets them falling: keeps the waiting
/// blocks in a two-unit grid, scans the cells around the holes on the workers, lets the nearest hole claim each block,
/// turns claimed blocks into light blocks or physics bodies, pulls, scores and destroys falling blocks and credits the
/// holes with the experience. Bots never claim blocks.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateBefore(typeof(TransformSystemGroup))]
public sealed partial class HoleEatSystem : SystemBase
{
    /// <summary>How much further than its radius a hole takes a block of a collapsing building (and pulls).</summary>
    public const float ReachMargin = 2.5f;
    /// <summary>Share of the level bounds kept free at the border for mesh pieces.</summary>
    public const float BoundsMarginPct = 0.05f;
    /// <summary>
    /// Cells handed to a worker at a time: 289 cells make 19 batches, the last with a single cell.
    /// </summary>
    public const int ScanBatchSize = 16;

    /// <summary>A block a hole has claimed this frame.</summary>
    public struct ActivationRequest
    {
        public Entity Entity;
        /// <summary>
        /// The cell the scan found the block in, which DrainActivations needs to take it out of the
        /// grid.
        /// </summary>
        public Int2 SpatialKey;
        /// <summary>
        /// Index into the active hole arrays, valid only until BuildHoleLists runs again.
        /// </summary>
        public int HoleIndex;
    }

    /// <summary>Experience for a hole, already multiplied by its multiplier.</summary>
    public struct XPEvent
    {
        public Entity Eater;
        public float Points;
        /// <summary>
        /// Anything but Default also raises the collect event when the experience is drained.
        /// </summary>
        public CollectType CollectType;
    }

    /// <summary>
    /// Carries a new block from the parallel gathering job to the main thread, which alone writes
    /// to the grid.
    /// </summary>
    private struct Registration
    {
        public Entity Entity;
        public Int2 Key;
    }

    // cache of the block template's collider
    private ColliderBlob cachedCollider;
    /// <summary>
    /// Used for blocks without a collider blob of their own; a piece that has one takes its mass
    /// properties from that blob instead.
    /// </summary>
    private MassProperties cachedMassProps;
    /// <summary>
    /// Cleared by Reset together with the grid, but also by ActivatePhysics when the template's
    /// collider fails. In that second case the grid stays and only the template is looked up again.
    /// </summary>
    private bool isInitialized;
    /// <summary>
    /// Remembered so that OnUpdate can notice when the template entity has been destroyed.
    /// </summary>
    private Entity cachedBlockTemplate;

    /// <summary>
    /// Holds waiting blocks by cell. Blocks in it carry SpatialMapRegistered once playback has run,
    /// and the two must be kept in step: a marked block outside the grid is never registered, so no
    /// hole could claim it.
    /// </summary>
    private SpatialGrid? _spatialMap;

    private ComponentLookup<BotHoleComponent> _lookupBot;
    /// <summary>
    /// Unlike the read-only lookups around it, this one is writable, because experience is added to
    /// the hole through it.
    /// </summary>
    private ComponentLookup<HoleComponent> _lookupHole;
    private ComponentLookup<LocalTransform> _lookupTransform;
    private ComponentLookup<PendingBlockTag> _lookupPending;
    private ComponentLookup<BlockBoundsData> _lookupBounds;
    private ComponentLookup<BuildingOwner> _lookupBuilding;
    private ComponentLookup<BuildingCollapseState> _lookupCollapse;
    private ComponentLookup<Disabled> _lookupDisabled;
    private ComponentLookup<PendingColliderData> _lookupPendingCollider;
    private ComponentLookup<PointData> _lookupPoint;
    private ComponentLookup<CollectableData> _lookupCollectable;
    private ComponentLookup<PhysicsCollider> _lookupCollider;
    private ComponentLookup<SpatialMapRegistered> _lookupSpatial;
    private ComponentLookup<FalledTag> _lookupFalled;
    private ComponentLookup<EaterLink> _lookupEaterLink;
    private ComponentLookup<PostTransformMatrix> _lookupScaleMatrix;
    private ComponentLookup<MovingBuildingTriggered> _lookupMovingTriggered;

    /// <summary>
    /// Three arrays filled side by side: the same index gives one hole's entity, data and
    /// transform. Only the first _activeHoleCount entries are current, and all three must grow
    /// together.
    /// </summary>
    private Entity[] _activeHoleEntities = new Entity[16];
    private HoleComponent[] _activeHoleComps = new HoleComponent[16];
    private LocalTransform[] _activeHoleTransforms = new LocalTransform[16];
    private int _activeHoleCount;

    private EntityQuery _buildingConfigs = null!, _globalConfigs = null!, _fallingPieces = null!, _meshPieces = null!, _holes = null!;
    private EntityQuery _levelStats = null!, _levelBounds = null!, _unregistered = null!, _leavers = null!, _simpleFalling = null!, _bodyFalling = null!;
    private EntityQuery _registeredAll = null!;

    private readonly NativeQueue<Registration> _registrations = new();
    private readonly NativeQueue<ActivationRequest> _activationQueue = new();
    private readonly NativeQueue<XPEvent> _xpQueue = new();
    private readonly NativeQueue<Entity> _staleQueue = new();
    /// <summary>
    /// Removes duplicates where the squares of cells around several holes overlap.
    /// </summary>
    private readonly HashSet<long> _cellSet = new(128);
    /// <summary>
    /// May be longer than the number of cells in use; entries past the count from CollectCells are
    /// leftovers and must not be scanned.
    /// </summary>
    private long[] _keys = new long[256];
    /// <summary>
    /// Blocks whose mark was only requested in the last update, so that ReleaseLeavers can find
    /// those that never received it.
    /// </summary>
    private readonly List<Entity> _registeredLastUpdate = new();
    /// <summary>
    /// Entity list shared by Reset and ReleaseLeavers, which each leave it empty.
    /// </summary>
    private readonly List<Entity> _scratch = new();

    /// <summary>The waiting-block grid (null until a level's statistics exist).</summary>
    public SpatialGrid? SpatialMap => _spatialMap;

    public bool IsInitialized => isInitialized;

    /// <summary>Player holes found in the last update.</summary>
    public int ActiveHoleCount => _activeHoleCount;

    /// <summary>Cells scanned in the last update.</summary>
    public int ScannedCellCount { get; private set; }

    protected override void OnCreate()
    {
        _lookupBot = GetComponentLookup<BotHoleComponent>(true);
        _lookupHole = GetComponentLookup<HoleComponent>();
        _lookupTransform = GetComponentLookup<LocalTransform>(true);
        _lookupPending = GetComponentLookup<PendingBlockTag>(true);
        _lookupBounds = GetComponentLookup<BlockBoundsData>(true);
        _lookupBuilding = GetComponentLookup<BuildingOwner>(true);
        _lookupCollapse = GetComponentLookup<BuildingCollapseState>(true);
        _lookupDisabled = GetComponentLookup<Disabled>(true);
        _lookupPendingCollider = GetComponentLookup<PendingColliderData>(true);
        _lookupPoint = GetComponentLookup<PointData>(true);
        _lookupCollectable = GetComponentLookup<CollectableData>(true);
        _lookupCollider = GetComponentLookup<PhysicsCollider>(true);
        _lookupSpatial = GetComponentLookup<SpatialMapRegistered>(true);
        _lookupFalled = GetComponentLookup<FalledTag>(true);
        _lookupEaterLink = GetComponentLookup<EaterLink>(true);
        _lookupScaleMatrix = GetComponentLookup<PostTransformMatrix>(true);
        _lookupMovingTriggered = GetComponentLookup<MovingBuildingTriggered>(true);

        _buildingConfigs = GetEntityQuery(new EntityQueryBuilder().WithAll<BuildingConfig>());
        _globalConfigs = GetEntityQuery(new EntityQueryBuilder().WithAll<GlobalConfigData>());
        _fallingPieces = GetEntityQuery(new EntityQueryBuilder().WithAll<FalledTag, PendingColliderData, LocalTransform, PhysicsVelocity>());
        _meshPieces = GetEntityQuery(new EntityQueryBuilder().WithAll<PendingColliderData, LocalTransform>());
        _holes = GetEntityQuery(new EntityQueryBuilder().WithAll<HoleComponent, LocalTransform>());
        _levelStats = GetEntityQuery(new EntityQueryBuilder().WithAll<LevelStats>());
        _levelBounds = GetEntityQuery(new EntityQueryBuilder().WithAll<LevelBounds>());
        // A waiting block matches until its mark lands at playback, so the mark must arrive before
        // the next update or the block would be added to the grid again.
        _unregistered = GetEntityQuery(new EntityQueryBuilder().WithAll<PendingBlockTag>().WithNone<SpatialMapRegistered>());
        // blocks that left waiting while still marked, and the shells of destroyed ones
        _leavers = GetEntityQuery(new EntityQueryBuilder().WithAll<SpatialMapRegistered>().WithNone<PendingBlockTag>()
            .WithOptions(EntityQueryOptions.IncludeDisabledEntities | EntityQueryOptions.IncludePrefab));
        // Reaches disabled entities and prefabs too, so that Reset leaves no mark behind on them.
        _registeredAll = GetEntityQuery(new EntityQueryBuilder().WithAll<SpatialMapRegistered>()
            .WithOptions(EntityQueryOptions.IncludeDisabledEntities | EntityQueryOptions.IncludePrefab));
        // Excluding PhysicsVelocity keeps this apart from the body query below, so no block is
        // pulled and scored by both jobs in one update.
        _simpleFalling = GetEntityQuery(new EntityQueryBuilder().WithAll<LocalTransform, EaterLink, FalledTag, SimpleVelocity>().WithNone<PhysicsVelocity>());
        _bodyFalling = GetEntityQuery(new EntityQueryBuilder().WithAll<LocalTransform, EaterLink, FalledTag, PhysicsVelocity>());
    }

    protected override void OnDestroy()
    {
        _spatialMap = null;
        _activeHoleCount = 0;
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        // the grid lets go of blocks that left it since the last update, whatever took them
        ReleaseLeavers(em);
        if (_holes.IsEmptyIgnoreFilter) return;

        // 1. the cached template must still be there
        if (isInitialized)
        {
            bool templateGone = cachedBlockTemplate != Entity.Null && !em.Exists(cachedBlockTemplate);
            if (templateGone)
                Log.Info("[HoleEatSystem] Block template entity was destroyed (scene reloaded); re-initialising so that no stale collider is used");
            // Three things make the cache unusable: the template entity is gone, its collider is
            // no longer created, or no configuration entity remains. Reset also drops the grid,
            // and InitResources gets its chance straight afterwards in the same update.
            if (templateGone || !cachedCollider.IsCreated || !HasTemplateSource()) Reset(em);
        }
        if (!isInitialized) InitResources();
        if (!isInitialized) return;

        // 2. the grid, sized for the level
        if (_spatialMap is null)
        {
            // Without level statistics the grid cannot be sized, so nothing is registered or
            // claimed until they appear.
            if (!_levelStats.TryGetSingleton<LevelStats>(out var stats)) return;
            // A block count below 1 is replaced by 75000. With 10000 blocks and 500 ground objects
            // the capacity becomes 11550, and it never goes below 1000.
            int blocks = stats.TotalBlockCount >= 1 ? stats.TotalBlockCount : 75000;
            int capacity = Math.Max(1000, (int)((blocks + stats.TotalEatableGroundCount) * 1.1f));
            _spatialMap = new SpatialGrid(capacity);
            Log.Info($"[HoleEatSystem] Init SpatialMap with Capacity {capacity} (Blocks: {blocks}, Ground: {stats.TotalEatableGroundCount}, 1.1x margin)");
        }

        // 3. a collider cleared by a failure is looked for again
        if (!cachedCollider.IsCreated)
        {
            InitResources();
            if (!cachedCollider.IsCreated) return;
        }

        // 4.
        var ecb = World.GetExistingSystem<EndSimulationEntityCommandBufferSystem>().CreateCommandBuffer();

        // 5. registration
        RegisterNewBlocks(ecb);

        // 6. player holes
        BuildHoleLists();
        // With bots only, the update ends here: new blocks have been registered, but falling
        // blocks are neither pulled nor scored.
        if (_activeHoleCount == 0) { ScannedCellCount = 0; return; }

        // 7. cells around the holes, each once
        int keyCount = CollectCells();
        ScannedCellCount = keyCount;

        // Read once, so that the depths given to the jobs and the shortcut in DrainActivations
        // follow the same tier for the whole update.
        bool lowEnd = HolePerfTier.IsLowEnd;
        // Requests can be left over when an exception in FallingPiecePass skipped the draining.
        // Their hole indexes belong to old arrays, so they are dropped; the blocks are still in
        // the grid and can be claimed again.
        _activationQueue.Clear();
        _xpQueue.Clear();
        _staleQueue.Clear();
        if (keyCount > 0)
        {
            // 8. scan and pull on the workers
            var xp = _xpQueue.AsParallelWriter();
            // The grid must not change while this job walks it, which is why blocks to be removed
            // are reported through StaleQueue. It may overlap with the pull jobs because they
            // write velocities, which the scan does not read.
            var scan = new ScanGridParallelJob
            {
                Keys = _keys,
                SpatialMap = _spatialMap,
                HoleEntities = _activeHoleEntities,
                HoleComps = _activeHoleComps,
                HoleTransforms = _activeHoleTransforms,
                HoleCount = _activeHoleCount,
                ActivationQueue = _activationQueue.AsParallelWriter(),
                StaleQueue = _staleQueue.AsParallelWriter(),
                LookupPending = _lookupPending,
                LookupBounds = _lookupBounds,
                LookupTransform = _lookupTransform,
                LookupBuilding = _lookupBuilding,
                LookupCollapse = _lookupCollapse,
                LookupDisabled = _lookupDisabled,
                LookupPendingCollider = _lookupPendingCollider,
            }.Schedule(keyCount, ScanBatchSize);
            float dt = Time.DeltaTime;
            var ecbWriter = ecb.AsParallelWriter();
            var simple = new PullForceSimpleJob
            {
                Dt = dt,
                ScoreDepth = FallDepths.SimpleScore(lowEnd),
                DestroyDepth = FallDepths.SimpleDestroy(lowEnd),
                Ecb = ecbWriter,
                XPQueue = xp,
                LookupPoint = _lookupPoint,
                LookupCollectable = _lookupCollectable,
                LookupHoleTransform = _lookupTransform,
                LookupHoleData = _lookupHole,
                LookupCollider = _lookupCollider,
            }.ScheduleParallel(_simpleFalling);
            // Starts only after the light-block job has finished, through the dependency passed to
            // ScheduleParallel.
            var body = new PullForcePhysicsJob
            {
                Dt = dt,
                ScoreDepth = FallDepths.BodyScore(lowEnd),
                DestroyDepth = FallDepths.BodyDestroy(lowEnd),
                Ecb = ecbWriter,
                XPQueue = xp,
                LookupPoint = _lookupPoint,
                LookupCollectable = _lookupCollectable,
                LookupHoleTransform = _lookupTransform,
                LookupHoleData = _lookupHole,
                LookupCollider = _lookupCollider,
                LookupPendingCollider = _lookupPendingCollider,
            }.ScheduleParallel(_bodyFalling, simple);
            // Everything below touches the grid, the queues and the velocities on the main thread,
            // so all three jobs must be finished first.
            JobHandle.CombineDependencies(scan, body).Complete();
            while (_staleQueue.TryDequeue(out var stale)) _spatialMap.Remove(stale);
        }

        // An exception from either pass still leaves this method after the experience is credited;
        // the bounds pass at the end is then skipped.
        try
        {
            // 9. falling mesh pieces stay put sideways, return to waiting out of reach, stay in the level
            FallingPiecePass(ecb);
            // 10. claimed blocks start to fall
            DrainActivations(ecb, lowEnd);
        }
        finally
        {
            // 11. the frame's experience is credited whatever went wrong above
            DrainExperience();
        }

        // 13. every mesh piece inside the level
        MeshPieceBoundsPass();
    }

    /// <summary>
    /// Asks only whether a configuration entity exists, not whether its template is usable;
    /// InitResources checks that.
    /// </summary>
    private bool HasTemplateSource() => !_buildingConfigs.IsEmptyIgnoreFilter || !_globalConfigs.IsEmptyIgnoreFilter;

    /// <summary>
    /// Caches the block template and its collider: the first building's template, or, on a map without voxel
    /// buildings, the global configuration's.
    /// </summary>
    public void InitResources()
    {
        var em = EntityManager;
        // The first configuration naming an existing template wins, and the global ones are tried
        // only if no building has one.
        var template = Entity.Null;
        bool found = false;
        foreach (var chunk in _buildingConfigs.GetChunks())
        {
            var configs = chunk.GetReadOnlySpan<BuildingConfig>();
            for (int i = 0; i < configs.Length && !found; i++)
            {
                var t = configs[i].BlockTemplate;
                if (t == Entity.Null || !em.Exists(t)) continue;
                template = t;
                found = true;
            }
            if (found) break;
        }
        if (!found)
        {
            foreach (var chunk in _globalConfigs.GetChunks())
            {
                var configs = chunk.GetReadOnlySpan<GlobalConfigData>();
                for (int i = 0; i < configs.Length && !found; i++)
                {
                    var t = configs[i].BlockTemplateEntity;
                    if (t == Entity.Null || !em.Exists(t)) continue;
                    template = t;
                    found = true;
                }
                if (found) break;
            }
        }
        // A chosen template without a usable collider ends the attempt without trying another.
        // isInitialized stays false, so the next update with a hole present tries again.
        if (!found || !em.HasComponent<PhysicsCollider>(template)) return;
        var collider = em.GetComponentData<PhysicsCollider>(template).Value;
        if (!collider.IsCreated) return;
        cachedCollider = collider;
        cachedBlockTemplate = template;
        cachedMassProps = new MassProperties(Vector3.Zero, Quaternion.Identity, Vector3.One, 0f, 0f);
        isInitialized = true;
    }

    /// <summary>Back to uninitialised: the next level gets a fresh grid, and no waiting block keeps a stale mark.</summary>
    private void Reset(EntityManager em)
    {
        // The cached values go in any case; marks need clearing only if there was a grid.
        isInitialized = false;
        cachedCollider = ColliderBlob.Null;
        cachedBlockTemplate = Entity.Null;
        if (_spatialMap is null) return;
        _spatialMap = null;
        _registeredLastUpdate.Clear();
        // The entities are listed first because removing a component changes the chunks a query
        // walks over. Removal is immediate rather than deferred, so waiting blocks count as
        // unregistered at once and can enter the new grid in this same update.
        _registeredAll.ToEntityList(_scratch);
        foreach (var e in _scratch) em.RemoveComponent<SpatialMapRegistered>(e);
        _scratch.Clear();
    }

    /// <summary>
    /// Runs before OnUpdate can return early, so destroyed blocks are let go even when there are no
    /// holes.
    /// </summary>
    private void ReleaseLeavers(EntityManager em)
    {
        if (_spatialMap is { } grid)
        {
            // a block registered last update whose mark never landed (destroyed before playback)
            foreach (var e in _registeredLastUpdate)
                if (!_lookupSpatial.HasComponent(e)) grid.Remove(e);
        }
        _registeredLastUpdate.Clear();
        // Leavers still carry the mark but wait no longer. Taking the mark off stops them from
        // matching again, and it lets go of the shells that destroyed blocks leave behind.
        if (_leavers.IsEmptyIgnoreFilter) return;
        _leavers.ToEntityList(_scratch);
        foreach (var e in _scratch)
        {
            _spatialMap?.Remove(e);
            em.RemoveComponent<SpatialMapRegistered>(e);
        }
        _scratch.Clear();
    }

    /// <summary>
    /// The job only collects, in parallel; the grid is filled here on one thread. The mark is
    /// recorded before DrainActivations writes to the same buffer, so a block claimed in the update
    /// that registers it has its mark added first and then removed.
    /// </summary>
    private void RegisterNewBlocks(EntityCommandBuffer ecb)
    {
        if (_unregistered.IsEmpty) return;
        _registrations.Clear();
        new RegisterBlocksJob { Writer = _registrations.AsParallelWriter() }.ScheduleParallel(_unregistered).Complete();
        var grid = _spatialMap!;
        while (_registrations.TryDequeue(out var r))
        {
            grid.Add(r.Key, r.Entity);
            ecb.AddComponent<SpatialMapRegistered>(r.Entity);
            _registeredLastUpdate.Add(r.Entity);
        }
    }

    private void BuildHoleLists()
    {
        _activeHoleCount = 0;
        foreach (var chunk in _holes.GetChunks())
        {
            // Whether a component is present is the same for a whole chunk, so one check skips all
            // the bots in it.
            if (chunk.Has<BotHoleComponent>()) continue;
            var es = chunk.GetEntities();
            var holes = chunk.GetReadOnlySpan<HoleComponent>();
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            for (int i = 0; i < es.Length; i++)
            {
                if (_activeHoleCount == _activeHoleEntities.Length)
                {
                    // Doubling keeps existing entries: a seventeenth hole takes the arrays from 16
                    // to 32.
                    int n = _activeHoleCount * 2;
                    Array.Resize(ref _activeHoleEntities, n);
                    Array.Resize(ref _activeHoleComps, n);
                    Array.Resize(ref _activeHoleTransforms, n);
                }
                _activeHoleEntities[_activeHoleCount] = es[i];
                _activeHoleComps[_activeHoleCount] = holes[i];
                _activeHoleTransforms[_activeHoleCount] = lts[i];
                _activeHoleCount++;
            }
        }
    }

    /// <summary>Cells within reach of any player hole, each once, into <see cref="_keys"/>.</summary>
    private int CollectCells()
    {
        _cellSet.Clear();
        for (int h = 0; h < _activeHoleCount; h++)
        {
            var t = _activeHoleTransforms[h];
            float r = _activeHoleComps[h].Radius * t.Scale;
            // The cells form a square around the hole, which is wider than its round reach;
            // ClaimingHole does the exact test.
            int n = CellRange(r);
            // Cells are two units wide. Flooring before the cast matters left of zero: X = -3
            // gives cell -2, where a plain cast of -1.5 would give -1.
            int cx = (int)MathF.Floor(t.Position.X * 0.5f), cz = (int)MathF.Floor(t.Position.Z * 0.5f);
            for (int i = -n; i <= n; i++)
                for (int j = -n; j <= n; j++)
                    _cellSet.Add(SpatialGrid.Pack(cx + i, cz + j));
        }
        // A hole of reach 4 scans 17 by 17 cells, 289 in all, so the first 256 slots grow to 512.
        // The old contents need no copying, as the set overwrites them.
        if (_keys.Length < _cellSet.Count) _keys = new long[Math.Max(_cellSet.Count, _keys.Length * 2)];
        _cellSet.CopyTo(_keys);
        int count = _cellSet.Count;
        // a fixed order, so the claims come out the same whatever the set's internals
        Array.Sort(_keys, 0, count);
        return count;
    }

    /// <summary>Cells scanned on each side of a hole of reach <paramref name="reach"/>.</summary>
    public static int CellRange(float reach)
    {
        // Halving turns units into cells. A reach of 4 gives 7.25, rounded up to 8. The 8 units on
        // top of the claiming distance leave room for pieces with a bounds radius of up to 8,
        // whose cell can lie that much further out.
        float v = MathF.Ceiling((reach + ReachMargin + 8f) * 0.5f);
        // Written as a negation so that NaN also gives 1.
        return !(v >= 1f) ? 1 : (int)v;
    }

    private void DrainActivations(EntityCommandBuffer ecb, bool lowEnd)
    {
        var em = EntityManager;
        var grid = _spatialMap!;
        // Counts only blocks that qualify for the shortcut, starting afresh in each update.
        int c = 0;
        while (_activationQueue.TryDequeue(out var req))
        {
            try
            {
                // Leaving the grid comes first and decides whether the request counts: if the
                // block is not in that cell any more, nothing else happens to it.
                if (!grid.Remove(req.SpatialKey, req.Entity)) continue;
                float holeScale = _activeHoleTransforms[req.HoleIndex].Scale;
                var eater = _activeHoleEntities[req.HoleIndex];
                bool hasOwnCollider = _lookupPendingCollider.TryGetComponent(req.Entity, out var pc) && pc.ColliderBlob.IsCreated;
                bool isCollectable = _lookupCollectable.TryGetComponent(req.Entity, out var cd) && cd.CollectType != CollectType.Default;
                // Collectables are kept out because InstantEat only adds experience, while the
                // collect event is raised from the queue that falling blocks feed. Pieces with
                // their own collider always fall too.
                if (lowEnd && holeScale >= 20f && !hasOwnCollider && !isCollectable)
                {
                    c++;
                    // Of every three qualifying blocks, the first two are eaten at once and the
                    // third falls visibly.
                    if (c % 3 != 0) InstantEat(ecb, req.Entity, eater);
                    else ActivatePhysics(ecb, req.Entity, eater, holeScale);
                }
                else ActivatePhysics(ecb, req.Entity, eater, holeScale);

                // Counted when the block is claimed, not when it scores. The owner can still be
                // read after InstantEat because the destruction waits for playback.
                if (_lookupBuilding.TryGetComponent(req.Entity, out var owner) && owner.BuildingEntity != Entity.Null
                    && em.Exists(owner.BuildingEntity) && em.HasComponent<BuildingBlockCounts>(owner.BuildingEntity))
                    em.GetComponentDataRW<BuildingBlockCounts>(owner.BuildingEntity).EatenByHole++;
            }
            catch (Exception ex)
            {
                // one bad block must not stop the others, nor the frame's experience
                Log.Exception(ex);
            }
        }
    }

    private void DrainExperience()
    {
        while (_xpQueue.TryDequeue(out var ev))
        {
            // Experience for a hole that has lost its component since the block scored is dropped.
            if (!_lookupHole.HasComponent(ev.Eater)) continue;
            _lookupHole.GetRefRW(ev.Eater).CurrentXP += ev.Points;
            if (ev.CollectType != CollectType.Default)
            {
                // The experience is already added at this point, so a failing listener costs
                // neither it nor the events still in the queue.
                try { EventDispatch.Dispatch(GameEvents.CollectObjectCollected, ev.CollectType); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
    }

    /// <summary>Points credited for a block: a multiplier below 0.01 counts as 1.</summary>
    public static float Credit(float points, float multiplier) => (multiplier < 0.01f ? 1f : multiplier) * points;

    /// <summary>
    /// The cell comes from the tag's GridKey, not from the block's present position, so whoever
    /// adds the tag must set the key.
    /// </summary>
    private struct RegisterBlocksJob : IJobChunk
    {
        public NativeQueue<Registration>.ParallelWriter Writer;

        public void Execute(in ArchetypeChunk chunk, int chunkIndexInQuery)
        {
            var es = chunk.GetEntities();
            var tags = chunk.GetReadOnlySpan<PendingBlockTag>();
            for (int i = 0; i < es.Length; i++) Writer.Enqueue(new Registration { Entity = es[i], Key = tags[i].GridKey });
        }
    }

    /// <summary>
    /// Each index is one cell. As the keys are distinct, no cell is scanned twice, and a block
    /// registered once yields at most one request, however many holes reach it.
    /// </summary>
    private struct ScanGridParallelJob : IJobParallelFor
    {
        public long[] Keys;
        public SpatialGrid SpatialMap;
        public Entity[] HoleEntities;
        public HoleComponent[] HoleComps;
        public LocalTransform[] HoleTransforms;
        public int HoleCount;
        public NativeQueue<ActivationRequest>.ParallelWriter ActivationQueue;
        public NativeQueue<Entity>.ParallelWriter StaleQueue;
        public ComponentLookup<PendingBlockTag> LookupPending;
        public ComponentLookup<BlockBoundsData> LookupBounds;
        public ComponentLookup<LocalTransform> LookupTransform;
        public ComponentLookup<BuildingOwner> LookupBuilding;
        public ComponentLookup<BuildingCollapseState> LookupCollapse;
        public ComponentLookup<Disabled> LookupDisabled;
        public ComponentLookup<PendingColliderData> LookupPendingCollider;

        public void Execute(int index)
        {
            long k = Keys[index];
            // The upper 32 bits hold the first coordinate and the lower 32 the second. Going
            // through uint keeps the sign: a lower half of 0xFFFFFFFF becomes -1.
            var key = new Int2((int)(k >> 32), (int)(uint)k);
            // Follows the chain of blocks in the cell; a negative index ends it.
            for (int n = SpatialMap.First(k); n >= 0; n = SpatialMap.Next(n))
            {
                var e = SpatialMap.EntityAt(n);
                if (!LookupPending.HasComponent(e))
                {
                    // it left waiting some way the grid was not told of
                    StaleQueue.Enqueue(e);
                    continue;
                }
                // Disabled blocks are passed over but stay in the grid, so they can be claimed
                // once enabled again.
                if (LookupDisabled.HasComponent(e)) continue;
                if (!LookupTransform.TryGetComponent(e, out var t)) continue;
                // Only a block with PendingColliderData is measured by its bounds radius; any
                // other counts as a point at its position.
                float r = 0f;
                if (LookupPendingCollider.HasComponent(e) && LookupBounds.TryGetComponent(e, out var b)) r = b.BoundsRadius;
                int winner = ClaimingHole(t.Position.X, t.Position.Z, r, e);
                if (winner >= 0) ActivationQueue.Enqueue(new ActivationRequest { Entity = e, SpatialKey = key, HoleIndex = winner });
            }
        }

        /// <summary>
        /// Returns the index of the nearest claiming hole, or -1. Distance is measured on the
        /// ground plane to the hole's centre, so height plays no part, and on a tie the hole
        /// earlier in the list keeps the block.
        /// </summary>
        private int ClaimingHole(float bx, float bz, float r, Entity e)
        {
            int best = -1;
            float bestD = float.MaxValue;
            int collapsing = -1; // unknown until a hole needs it
            for (int i = 0; i < HoleCount; i++)
            {
                var ht = HoleTransforms[i];
                float dx = bx - ht.Position.X, dz = bz - ht.Position.Z;
                float d2 = dx * dx + dz * dz;
                float reach = HoleComps[i].Radius * ht.Scale;
                // With a reach of 4 and a plain block, anything nearer than 4 is claimed outright.
                // Between 4 and 6.5 it is claimed only if its building is collapsing, so a block
                // at distance 5 stays put while the building stands.
                float outer = r + reach + ReachMargin;
                if (!(d2 < outer * outer)) continue;
                float inner = r + reach;
                if (!(d2 < inner * inner))
                {
                    // Looked up at most once per block, and only when some hole has it in the
                    // outer ring.
                    if (collapsing < 0) collapsing = IsCollapsing(e) ? 1 : 0;
                    if (collapsing == 0) continue;
                }
                if (best < 0 || d2 < bestD) { best = i; bestD = d2; }
            }
            return best;
        }

        /// <summary>
        /// Having the collapse component is not enough; it must also be enabled. A block without an
        /// owner is never collapsing.
        /// </summary>
        private bool IsCollapsing(Entity e) =>
            LookupBuilding.TryGetComponent(e, out var owner) && LookupCollapse.HasComponent(owner.BuildingEntity)
            && LookupCollapse.IsComponentEnabled(owner.BuildingEntity);
    }
}

/// <summary>Where falling blocks are scored and destroyed, by kind and device tier.</summary>
public static class FallDepths
{
    /// <summary>
    /// Light blocks score and vanish higher up on low-end devices, which shortens their fall. Each
    /// score depth must stay above its destroy depth so that points are queued before the block
    /// goes.
    /// </summary>
    public static float SimpleScore(bool lowEnd) => lowEnd ? -5f : -10f;
    public static float SimpleDestroy(bool lowEnd) => lowEnd ? -7f : -20f;
    /// <summary>
    /// The same on both tiers; only the destroy depth of bodies differs.
    /// </summary>
    public static float BodyScore(bool lowEnd) => -10f;
    /// <summary>
    /// Bodies that have scored at -10 fall on to here, 6 units further on low-end devices and 40 on
    /// others.
    /// </summary>
    public static float BodyDestroy(bool lowEnd) => lowEnd ? -16f : -50f;
}
