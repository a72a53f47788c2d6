/*
 * Runs a timed search that keeps picking the nearest collectables the level still needs. Activate
 * sets the time and picks at once; LateUpdate then counts down, calls RefreshTargets at intervals
 * and moves the markers every frame through FollowTargets. RefreshTargets reads the needs from the
 * GameplayController and the objects from an entity query, fills _activeTargets, and gives or
 * takes back markers to match. ReturnAll is the common way out, used when time runs out, on
 * disable and before the world clean-up, and it drops the world and query so that the next search
 * fetches them anew.
 */
using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Tweens;
using Zembrook.Foundation;
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Play;

/// <summary>
/// The search booster: while it runs, a marker disc lies under each of the nearest collectables the level still
/// needs (no more per type than are still needed, ten at most), those objects take a brighter "searched" look, and
/// the choice is refreshed ten times a second. The world clean-up returns everything before the entities go.
/// </summary>
public sealed partial class SearchBoosterManager : Behaviour
{
    public const int MaxPool = 10;

    /// <summary>
    /// BoundsOffset is Position minus the entity's own position when it was chosen, which lets
    /// FollowTargets move the marker without working out the bounds again.
    /// </summary>
    public record struct SearchTarget(Entity Entity, Vector3 Position, Vector3 BoundsOffset, string? Icon, Vector3 Extents);
    public record struct Candidate(int QueryIndex, Entity Entity, CollectType CollectType, string? Icon, float DistanceSq);

    private static SearchBoosterManager? s_instance;
    private static EngineRuntime? s_runtime;

    public static SearchBoosterManager? Instance
    {
        get
        {
            // An instance that has been destroyed, or was made under another EngineRuntime, is
            // forgotten here, so callers get null instead of a stale manager.
            if (s_instance is not null && (!s_instance.IsAlive || s_runtime != EngineRuntime.Current)) s_instance = null;
            return s_instance;
        }
    }

    /// <summary>Builds one marker (a flat disc); without one, targets are still chosen but nothing is drawn.</summary>
    internal Func<Transform, GameObject>? spriteTemplate;
    internal int maxSprites = 10;
    internal float yOffset = 0.06f;
    internal int targetCount = 10;
    internal float sizePadding = 1.08f;
    internal float minimumSpriteSize = 0.5f;
    /// <summary>Makes the searched look of a material (null: markers only).</summary>
    internal Func<Material, Material>? searchedItemShader;
    internal float hideBelowY = -5f;
    internal float refreshInterval = 0.1f;

    private readonly List<SearchTarget> _activeTargets = new();
    private readonly Stack<GameObject> _pool = new();
    /// <summary>
    /// Markers in use, keyed by the entity they lie under; an entity has one at most. A marker is
    /// either here or in _pool, not both.
    /// </summary>
    private readonly Dictionary<Entity, GameObject> _activeSprites = new();
    private readonly Dictionary<CollectType, int> _neededByType = new();
    private readonly List<Candidate> _candidates = new();
    private readonly Dictionary<CollectType, int> _selectedCounts = new();
    /// <summary>
    /// Entities chosen in the current refresh; a marker whose entity is not among them is released.
    /// </summary>
    private readonly HashSet<Entity> _keep = new();
    private readonly List<Entity> _scratch = new();
    /// <summary>
    /// The look each swapped entity had before the swap. An entry exists for as long as the entity
    /// has to be restored.
    /// </summary>
    private readonly Dictionary<Entity, MaterialMeshInfo> _overrides = new();
    /// <summary>
    /// Maps a source material's id to the id of its registered searched copy.
    /// </summary>
    private readonly Dictionary<int, int> _searchedMaterialCache = new();
    private EntityQuery? _collectableQuery;
    private EntityWorld? _world;
    private float _remainingSeconds;
    private float _nextRefreshTime;
    private bool _warnedMissingSearchedShader;
    private int _created;
    private Action<float>? _onActivated;

    public IReadOnlyList<SearchTarget> ActiveTargets => _activeTargets;
    /// <summary>
    /// Settings from 1 to 9 count as given; anything else, such as 0 or 25, gives 10.
    /// </summary>
    public int PoolLimit => maxSprites is >= 1 and <= 9 ? maxSprites : MaxPool;
    /// <summary>
    /// Zero or a negative targetCount means as many as there are markers. The result never exceeds
    /// PoolLimit: 8 targets with a pool of 5 give 5.
    /// </summary>
    public int TargetLimit => Math.Min(targetCount > 0 ? targetCount : PoolLimit, PoolLimit);
    public float SizePadding => sizePadding > 0f ? sizePadding : 1.08f;
    public float MinimumSpriteSize => minimumSpriteSize > 0f ? minimumSpriteSize : 0.5f;
    public bool WorldAlive => _world is { IsCreated: true };
    public float RemainingSeconds => _remainingSeconds;
    public int ActiveMarkerCount => _activeSprites.Count;
    public int PooledMarkerCount => _pool.Count;
    public int OverrideCount => _overrides.Count;
    public IEnumerable<GameObject> ActiveMarkers => _activeSprites.Values;

    /// <summary>How many overridden entities still existed, and got their look back, at the last <see cref="ReturnAll"/>.</summary>
    public int RestoredOnLastReturn { get; private set; }

    protected override void Awake()
    {
        // Reading Instance first clears a stale one, so this object gives way only to a manager
        // that is alive in the current runtime.
        if (Instance is not null && !ReferenceEquals(s_instance, this))
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        s_instance = this;
        s_runtime = EngineRuntime.Current;
        HybridBuildingCleanupSystem.RunBeforeCleanup(ReturnLive);
    }

    /// <summary>
    /// Looks the manager up when the clean-up runs, so the registered callback is not tied to one
    /// instance and does nothing when none is live.
    /// </summary>
    private static void ReturnLive() => Instance?.ReturnAll();

    protected override void Start()
    {
        // Fills the pool in advance so that a search need not build discs while it runs. The
        // template must be set before this point.
        if (spriteTemplate is null) return;
        while (_pool.Count < PoolLimit) _pool.Push(NewMarker());
    }

    /// <summary>
    /// The delegate is kept in a field so that OnDisable removes the same one that was added here.
    /// </summary>
    protected override void OnEnable() =>
        EventDispatch.AddListener(GameObject, _onActivated ??= OnSearchBoosterActivated, GameEvents.SearchBoosterActivated);

    /// <summary>
    /// Stops listening and ends any search, so no entity is left with the searched look while the
    /// manager is disabled.
    /// </summary>
    protected override void OnDisable()
    {
        EventDispatch.RemoveListener(_onActivated, GameEvents.SearchBoosterActivated);
        ReturnAll();
    }

    /// <summary>
    /// Unregisters the searched materials, which no entity should still use; the ReturnAll in
    /// OnDisable is what gives the looks back.
    /// </summary>
    protected override void OnDestroy()
    {
        DiscardSearchedMaterials();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    // ---- running -------------------------------------------------------------------------------

    public void OnSearchBoosterActivated(float seconds)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[SearchBoosterManager] Search booster activated for {0} seconds.", seconds));
        Activate(seconds);
    }

    /// <summary>Starts (or extends, never shortens) the search.</summary>
    public void Activate(float durationSeconds)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // times.
        if (!(durationSeconds > 0f)) return;
        // With 6 seconds left, a call with 4 keeps 6 and a call with 10 gives 10; times are not
        // added together.
        _remainingSeconds = MathF.Max(_remainingSeconds, durationSeconds);
        // Makes the refresh in the next LateUpdate due at once, whatever time an earlier search
        // had scheduled.
        _nextRefreshTime = 0f;
        RefreshTargets();
    }

    protected override void LateUpdate()
    {
        if (!(_remainingSeconds > 0f)) return;
        _remainingSeconds -= Time.DeltaTime;
        if (_remainingSeconds <= 0f)
        {
            // Returning here keeps the refresh below from handing out markers again after the
            // search has ended.
            ReturnAll();
            return;
        }
        if (Time.ScaledTime >= _nextRefreshTime)
        {
            // The floor of 0.02 seconds keeps a zero or negative refreshInterval from causing a
            // full query and sort every frame at high frame rates.
            _nextRefreshTime = Time.ScaledTime + MathF.Max(refreshInterval, 0.02f);
            RefreshTargets();
        }
        FollowTargets();
    }

    /// <summary>Ends the search at once: every marker back to the pool, every look restored.</summary>
    public void ReturnAll()
    {
        // Looks are restored while the default world may still be live; the number written back is
        // kept for callers to read.
        RestoredOnLastReturn = RestoreOverrides();
        foreach (var marker in _activeSprites.Values) ReturnMarker(marker);
        _activeSprites.Clear();
        _activeTargets.Clear();
        _remainingSeconds = 0f;
        // Forgetting the world makes EnsureWorld take its full path next time, which also discards
        // the cached searched materials.
        _world = null;
        _collectableQuery = null;
    }

    /// <summary>Shows a marker under an entity (the look is swapped when one is given) for at least the seconds.</summary>
    public void AddMarker(Entity target, float seconds, MaterialMeshInfo? searchedLook = null)
    {
        // Draws on the same dictionary and limit as the chosen targets, so a marker added here
        // leaves one fewer for them. The look goes through Override, so the usual restore covers
        // it.
        if (_activeSprites.ContainsKey(target)) return;
        var marker = TakeMarker();
        if (marker is null) return;
        marker.SetActive(true);
        _activeSprites[target] = marker;
        if (searchedLook is { } look && EntityWorld.Default?.EntityManager is { } em) Override(em, target, look);
        _remainingSeconds = MathF.Max(_remainingSeconds, seconds);
    }

    // ---- choosing ------------------------------------------------------------------------------

    public void RefreshTargets()
    {
        _activeTargets.Clear();
        _neededByType.Clear();
        _candidates.Clear();
        _selectedCounts.Clear();
        // EnsureWorld has to come first because it sets _world and the query. No world or nothing
        // left to collect clears the display, but the countdown goes on.
        if (!EnsureWorld() || _world is not { } world || !CollectNeeds())
        {
            ReturnMarkersAndLooks();
            return;
        }
        var em = world.EntityManager;
        var gc = GameplayController.Instance;
        // Without a player hole, distances are measured from the world origin.
        var player = gc?.PlayerHole?.Transform.Position ?? Vector3.Zero;
        var entities = _collectableQuery!.ToEntityArray();
        for (int i = 0; i < entities.Length; i++)
        {
            var e = entities[i];
            var type = em.GetComponentData<CollectableData>(e).CollectType;
            if (!_neededByType.ContainsKey(type)) continue;
            var p = em.GetComponentData<LocalTransform>(e).Position;
            // Objects below hideBelowY count as already falling and are not offered as targets.
            if (p.Y < hideBelowY) continue;
            _candidates.Add(new Candidate(i, e, type, gc?.GetCollectDefinition(type)?.Icon, Vector3.DistanceSquared(p, player)));
        }
        // Nearest first, so the limits below keep the closest objects. Squared distances sort in
        // the same order as real ones and need no square root.
        _candidates.Sort((a, b) => a.DistanceSq.CompareTo(b.DistanceSq));

        _keep.Clear();
        foreach (var c in _candidates)
        {
            if (_activeTargets.Count >= TargetLimit) break;
            int given = _selectedCounts.GetValueOrDefault(c.CollectType);
            // A type that has its share is skipped, not a reason to stop. If A needs 1 and B needs
            // 2, the order A, A, B, B selects the first A and both Bs.
            if (given >= _neededByType[c.CollectType]) continue;
            _selectedCounts[c.CollectType] = given + 1;
            var (centre, extents) = WorldBounds(em, c.Entity);
            // The disc lies just above the underside of the box: a centre at Y 0.5 with extent 0.5
            // and a yOffset of 0.06 puts it at Y 0.06.
            var position = new Vector3(centre.X, centre.Y - extents.Y + yOffset, centre.Z);
            var target = new SearchTarget(c.Entity, position, position - em.GetComponentData<LocalTransform>(c.Entity).Position, c.Icon, extents);
            _activeTargets.Add(target);
            _keep.Add(c.Entity);
            AssignMarker(em, target);
        }

        // Entities to release are gathered first, because Release removes entries from the
        // dictionary being enumerated.
        _scratch.Clear();
        foreach (var e in _activeSprites.Keys)
            if (!_keep.Contains(e)) _scratch.Add(e);
        foreach (var e in _scratch) Release(em, e);
    }

    /// <summary>The still-needed count per type of the level's collect requirements; false when nothing is needed.</summary>
    private bool CollectNeeds()
    {
        // Applies only to levels won by collecting; others have no needs, so no markers. Expects
        // RefreshTargets to have emptied _neededByType.
        if (GameplayController.Instance is not { CurrentLevelConfig: { WinCondition: LevelWinRequire.Collect } map } gc) return false;
        foreach (var r in map.CollectRequirements ?? [])
        {
            if (r?.CollectDefinition is not { } d || r.Count <= 0) continue;
            int got = gc.CollectCounts?.GetValueOrDefault(d.CollectType) ?? 0;
            // 5 required with 3 collected leaves 2. A requirement already met adds no key, and
            // RefreshTargets passes over types without one.
            int needed = r.Count - got;
            if (needed > 0) _neededByType[d.CollectType] = _neededByType.GetValueOrDefault(d.CollectType) + needed;
        }
        return _neededByType.Count > 0;
    }

    private bool EnsureWorld()
    {
        if (_world is { IsCreated: true } && _collectableQuery is not null) return true;
        // Searched copies are made afresh for each newly taken world, so ids cached earlier are
        // unregistered before the new ones are made.
        DiscardSearchedMaterials();
        if (EntityWorld.Default is not { IsCreated: true } world) return false;
        _world = world;
        // The query demands the three components that RefreshTargets and WorldBounds read, which
        // is why they read them without checking first.
        _collectableQuery = world.EntityManager.CreateEntityQuery(
            new EntityQueryBuilder().WithAll<CollectableData, BlockBoundsData, LocalTransform>());
        return true;
    }

    /// <summary>The object's axis-aligned world box (a small box round its base when it has no bounds of its own).</summary>
    private (Vector3 Centre, Vector3 Extents) WorldBounds(EntityManager em, Entity e)
    {
        var b = em.GetComponentData<BlockBoundsData>(e);
        var t = em.GetComponentData<LocalTransform>(e);
        var centre = b.LocalBoundsCenter;
        var extents = b.LocalBoundsExtents;
        // Extents shorter than 0.01 count as no bounds. With minimumSpriteSize 0.5 and
        // BottomYOffset -0.4, s is 0.25 and h is 0.4, so the box runs from -0.4 to 0.4 with its
        // underside at the offset.
        if (extents.LengthSquared() < 0.0001f)
        {
            float s = minimumSpriteSize > 0f ? minimumSpriteSize / 2f : 0.25f;
            float h = MathF.Max(s, MathF.Abs(b.BottomYOffset));
            centre = new Vector3(0f, b.BottomYOffset + h, 0f);
            extents = new Vector3(MathF.Max(b.BoundsRadius, s), h, MathF.Max(b.BoundsRadius, s));
        }
        // System.Numerics transforms row vectors, so factors apply from left to right: scale,
        // rotation, translation. The PostTransformMatrix goes in front and acts on the local point
        // before them.
        var world = Matrix4x4.CreateScale(t.Scale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        if (em.HasComponent<PostTransformMatrix>(e)) world = em.GetComponentData<PostTransformMatrix>(e).Value * world;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // Visits the eight corners by the bits of i: 5 is binary 101, which gives +X, -Y, +Z. All
        // eight are needed, since rotation can make any corner the outermost one.
        for (int i = 0; i < 8; i++)
        {
            var corner = centre + new Vector3((i & 1) == 0 ? -extents.X : extents.X, (i & 2) == 0 ? -extents.Y : extents.Y, (i & 4) == 0 ? -extents.Z : extents.Z);
            var p = Vector3.Transform(corner, world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return ((min + max) / 2f, (max - min) / 2f);
    }

    /// <summary>
    /// Keeps discs under moving objects between refreshes, at the cost of one position read per
    /// target. Entities that are gone are skipped until the next refresh drops them.
    /// </summary>
    private void FollowTargets()
    {
        if (_world is not { IsCreated: true } world) return;
        var em = world.EntityManager;
        for (int i = 0; i < _activeTargets.Count; i++)
        {
            var target = _activeTargets[i];
            if (!em.Exists(target.Entity) || !em.HasComponent<LocalTransform>(target.Entity)) continue;
            var p = em.GetComponentData<LocalTransform>(target.Entity).Position;
            if (p.Y < hideBelowY)
            {
                // falling into a hole: its marker and look go now, the target itself at the next refresh
                Release(em, target.Entity);
                continue;
            }
            target.Position = p + target.BoundsOffset;
            // SearchTarget is a struct, so the changed copy must be stored back for readers of
            // ActiveTargets to see the new position.
            _activeTargets[i] = target;
            if (_activeSprites.TryGetValue(target.Entity, out var marker)) marker.Transform.Position = target.Position;
        }
    }
}
