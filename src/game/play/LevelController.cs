using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>What the win screen shows of the next map to unlock.</summary>
public readonly record struct MapUnlockProgress(int LevelsDone, int LevelsInBlock, string NextMapName, MapDataSO? NextMap);

/// <summary>
/// Maps the player's 1-based level numbers to map assets: the remote map order laid over the local level list,
/// with the two lead maps pinned first; past its end an endless pool shuffled per cycle (or the last map again).
/// Loads map assets on demand, applies each map's remote override once per load and releases them by range.
/// </summary>
public sealed class LevelController : SingletonPersistent<LevelController>
{
    public const string LevelListKey = "LevelList";
    public const int HomeNodeCount = 7;
    public static readonly IReadOnlyList<string> PinnedLeadMapNames = ["City_DM100", "City_DMEndObject"];

    internal LevelListSO? _levelList;
    /// <summary>Maps played past the end of the ordered list.</summary>
    internal List<MapLevelEntry> _endlessLevelPool = new();
    internal int _endlessShuffleSeed = 11039;

    private readonly Dictionary<int, int[]> _endlessCyclePermutationCache = new();
    private readonly Dictionary<string, MapLevelEntry> _loadedEntries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _overrideApplied = new(StringComparer.Ordinal);
    private List<MapLevelEntry>? _orderedEntriesCache;
    private List<string> _missingRemoteMaps = new();
    private bool _subscribed;
    private bool _levelListReported;

    /// <summary>Why the level list or the last map asked for could not be loaded, naming the asset; null when they could.</summary>
    public string? LastLoadError { get; private set; }

    public LevelListSO? LevelList
    {
        get
        {
            if (_levelList is not null || _levelListReported) return _levelList;
            if (ContentAssets.TryLoad<LevelListSO>(LevelListKey, out var list, out var error)) _levelList = list;
            else
            {
                // said once: every level read comes here
                _levelListReported = true;
                LastLoadError = $"the level list '{LevelListKey}' cannot be loaded: {error}";
                Log.Error("[LevelController] " + LastLoadError);
            }
            return _levelList;
        }
    }

    public IReadOnlyList<MapLevelEntry> OrderedEntries => _orderedEntriesCache ??= BuildOrderedEntries();
    public int TotalLevels => OrderedEntries.Count;
    public int CurrentLevel => UserData.Instance.CurrentLevel;
    /// <summary>Map names of the remote order that this build does not contain.</summary>
    public IReadOnlyList<string> MissingRemoteMaps => _missingRemoteMaps;
    /// <summary>Asset ids of the maps this controller holds loaded.</summary>
    public IReadOnlyCollection<string> LoadedGuids => _loadedEntries.Keys;

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredInstance) return;
        RemoteConfigManager.OnRemoteConfigApplied += OnRemoteConfigApplied;
        _subscribed = true;
        if (RemoteConfigManager.IsFetched) OnRemoteConfigApplied();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) RemoteConfigManager.OnRemoteConfigApplied -= OnRemoteConfigApplied;
        _subscribed = false;
    }

    /// <summary>A new configuration may order the maps differently and override them anew.</summary>
    private void OnRemoteConfigApplied()
    {
        _orderedEntriesCache = null;
        _overrideApplied.Clear();
    }

    // ---- the order -----------------------------------------------------------------------------

    /// <summary>An uncached build of the order.</summary>
    public List<MapLevelEntry> BuildOrderedEntries()
    {
        var list = BuildOrderedEntriesCore();
        PinLeadMaps(list);
        return list;
    }

    private List<MapLevelEntry> BuildOrderedEntriesCore()
    {
        var local = LevelList?.levels;
        if (local is null) return new List<MapLevelEntry>();
        var remote = RemoteConfigManager.RemoteMapOrder;
        if (remote is not { Count: > 0 })
        {
            _missingRemoteMaps = new List<string>();
            return new List<MapLevelEntry>(local);
        }

        var byName = new Dictionary<string, MapLevelEntry>(StringComparer.Ordinal);
        foreach (var e in local)
            if (e is not null && !string.IsNullOrEmpty(e.mapName)) byName[e.mapName] = e;

        var result = new List<MapLevelEntry>();
        var used = new HashSet<string>(StringComparer.Ordinal);
        var missing = new List<string>();
        foreach (var name in remote)
        {
            if (name is not null && byName.TryGetValue(name, out var entry))
            {
                result.Add(entry);
                used.Add(name);
            }
            else missing.Add(name ?? "");
        }
        for (int i = remote.Count; i < local.Count; i++)
        {
            var e = local[i];
            if (e is null) continue;
            if (string.IsNullOrEmpty(e.mapName)) result.Add(e);
            else if (used.Add(e.mapName)) result.Add(e);
        }
        if (missing.Count > 0)
            Log.Warning($"[LevelController] {missing.Count} remote map(s) not in this build (likely needs update): " + string.Join(", ", missing));
        _missingRemoteMaps = missing;
        if (result.Count == 0)
        {
            Log.Error("[LevelController] Remote order produced 0 playable entries — falling back to local LevelListSO order.");
            return new List<MapLevelEntry>(local);
        }
        return result;
    }

    /// <summary>Moves (or inserts from the local list) the lead maps to the front, in their order.</summary>
    private void PinLeadMaps(List<MapLevelEntry> list)
    {
        var local = LevelList?.levels;
        int insert = 0;
        foreach (var name in PinnedLeadMapNames)
        {
            int at = list.FindIndex(e => e is not null && string.Equals(e.mapName, name, StringComparison.Ordinal));
            if (at >= 0)
            {
                if (at != insert)
                {
                    var entry = list[at];
                    list.RemoveAt(at);
                    list.Insert(insert, entry);
                }
            }
            else
            {
                var fromLocal = local?.FirstOrDefault(e => e is not null && string.Equals(e.mapName, name, StringComparison.Ordinal));
                if (fromLocal is null) continue;
                list.Insert(insert, fromLocal);
            }
            insert++;
        }
    }

    // ---- levels to entries ---------------------------------------------------------------------

    public MapLevelEntry? GetEntry(int level)
    {
        if (level <= 0) return null;
        var ordered = OrderedEntries;
        if (level <= ordered.Count) return ordered[level - 1];
        return ResolveEndlessEntry(level, ordered);
    }

    private MapLevelEntry? ResolveEndlessEntry(int level, IReadOnlyList<MapLevelEntry> ordered)
    {
        int pool = _endlessLevelPool?.Count ?? 0;
        if (pool == 0) return ordered.Count > 0 ? ordered[^1] : null;
        int k = level - ordered.Count - 1;
        int cycle = k / pool, position = k % pool;
        return _endlessLevelPool![GetOrCreateCyclePermutation(cycle, pool)[position]];
    }

    /// <summary>
    /// The pool order of one endless cycle: a seeded shuffle, whose first map is swapped away when it repeats the
    /// previous cycle's last. Built forward from the nearest cached cycle, so deep cycles need no recursion.
    /// </summary>
    public int[] GetOrCreateCyclePermutation(int cycle, int poolCount)
    {
        if (_endlessCyclePermutationCache.TryGetValue(cycle, out var cached) && cached.Length == poolCount) return cached;
        int start = cycle;
        while (start > 0 && !(_endlessCyclePermutationCache.TryGetValue(start - 1, out var p) && p.Length == poolCount)) start--;
        int[]? previous = start > 0 ? _endlessCyclePermutationCache[start - 1] : null;
        int[] perm = null!;
        for (int c = start; c <= cycle; c++)
        {
            perm = ShuffleCycle(c, poolCount, previous);
            _endlessCyclePermutationCache[c] = perm;
            previous = perm;
        }
        return perm;
    }

    private int[] ShuffleCycle(int cycle, int count, int[]? previous)
    {
        var rng = new SeededRandom(unchecked(_endlessShuffleSeed + cycle * 9973));
        var perm = new int[count];
        for (int i = 0; i < count; i++) perm[i] = i;
        for (int i = count - 1; i >= 1; i--)
        {
            int j = rng.NextInclusive(0, i);
            (perm[i], perm[j]) = (perm[j], perm[i]);
        }
        if (cycle > 0 && count > 1 && previous is { Length: > 0 } && perm[0] == previous[^1])
        {
            int j = rng.NextInclusive(1, count - 1);
            (perm[0], perm[j]) = (perm[j], perm[0]);
        }
        return perm;
    }

    public MapDataSO? GetLevelConfig(int level) => ResolveEntry(GetEntry(level));
    public MapDataSO? GetLevelConfigByIndex(int index) => GetLevelConfig(index + 1);
    public MapDataSO? GetMapData(int level) => GetLevelConfig(level);
    public MapDataSO? GetCurrentLevelConfig() => GetLevelConfig(CurrentLevel);
    public MapDataSO? GetCurrentMapData() => GetCurrentLevelConfig();

    public bool IsLevelUnlocked(int level) => CurrentLevel >= level;
    public bool IsLevelLocked(int level) => CurrentLevel < level;

    /// <summary>The first 1-based level playing a map of the same name, or −1.</summary>
    public int GetFirstLevelOfMap(MapDataSO? map)
    {
        if (map is null) return -1;
        var ordered = OrderedEntries;
        for (int i = 0; i < ordered.Count; i++)
            if (ordered[i] is not null && string.Equals(ordered[i].mapName, map.mapName, StringComparison.Ordinal)) return i + 1;
        return -1;
    }

    /// <summary>The next level whose map has another (non-empty) name, loaded; (−1, null) when none.</summary>
    public (int level, MapDataSO? map) GetNextMapAfterLevel(int level)
    {
        var ordered = OrderedEntries;
        var current = GetEntry(level)?.mapName;
        for (int i = Math.Max(0, level); i < ordered.Count; i++)
        {
            var name = ordered[i]?.mapName;
            if (string.IsNullOrEmpty(name) || string.Equals(name, current, StringComparison.Ordinal)) continue;
            return (i + 1, ResolveEntry(ordered[i]));
        }
        return (-1, null);
    }

    public List<MapDataSO?> GetAllLevelConfigs() => OrderedEntries.Select(ResolveEntry).ToList();

    public int GetHomeNodeCount(int currentLevel) => HomeNodeCount;

    public int GetHomeNodeStartLevel(int currentLevel, int nodesBefore) => Math.Max(1, Math.Max(1, currentLevel) - Math.Max(0, nodesBefore));

    // ---- loading and releasing -----------------------------------------------------------------

    /// <summary>The map of one entry, loaded, with its remote override applied once per load; null when it cannot load.</summary>
    public MapDataSO? ResolveEntry(MapLevelEntry? entry)
    {
        if (entry?.mapData is not { } reference) return null;
        var map = LoadMapDataSync(reference);
        if (map is null) return null;
        if (!string.IsNullOrEmpty(reference.AssetGUID)) _loadedEntries[reference.AssetGUID] = entry;
        if (!string.IsNullOrEmpty(map.mapName) && _overrideApplied.Add(map.mapName)) map.ApplyRemoteOverride();
        return map;
    }

    private MapDataSO? LoadMapDataSync(AssetReference reference)
    {
        try
        {
            if (!reference.RuntimeKeyIsValid())
            {
                LastLoadError = $"the map asset '{reference.Key}' is not in the content catalogue";
                Log.Error("[LevelController] " + LastLoadError);
                return null;
            }
            var map = reference.LoadAsset<MapDataSO>();
            LastLoadError = null;
            return map;
        }
        catch (Exception e)
        {
            LastLoadError = $"the map asset '{reference.Key}' cannot be loaded: {e.Message}";
            Log.Error("[LevelController] LoadMapDataSync failed: " + LastLoadError);
            return null;
        }
    }

    public void PreloadLevelRange(int startLevel, int count)
    {
        if (count <= 0) return;
        var ordered = OrderedEntries;
        for (int level = startLevel; level < startLevel + count; level++)
            if (level >= 1 && level <= ordered.Count) ResolveEntry(ordered[level - 1]);
    }

    /// <summary>Releases every loaded map outside the level range and the extra asset ids.</summary>
    public void TrimToLevelRange(int startLevel, int count, IEnumerable<string?>? extraGuidsToKeep = null)
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        var ordered = OrderedEntries;
        for (int level = startLevel; level < startLevel + count; level++)
            if (level >= 1 && level <= ordered.Count && ordered[level - 1]?.mapData is { } r && !string.IsNullOrEmpty(r.AssetGUID))
                keep.Add(r.AssetGUID);
        if (extraGuidsToKeep is not null)
            foreach (var g in extraGuidsToKeep)
                if (!string.IsNullOrEmpty(g)) keep.Add(g);
        ReleaseLoadedExcept(keep);
    }

    /// <summary>Releases every loaded map whose asset id is not kept (all of them for null).</summary>
    public void ReleaseLoadedExcept(ISet<string>? keep)
    {
        if (_loadedEntries.Count == 0) return;
        var release = _loadedEntries.Where(p => keep is null || !keep.Contains(p.Key)).Select(p => p.Value).ToList();
        foreach (var entry in release) ReleaseEntry(entry);
    }

    public void ReleaseAllLoaded() => ReleaseLoadedExcept(null);

    private void ReleaseEntry(MapLevelEntry entry)
    {
        var guid = entry.mapData.AssetGUID;
        if (!_loadedEntries.ContainsKey(guid)) return;
        try { entry.mapData.ReleaseAsset(); }
        catch (Exception e) { Log.Warning("[LevelController] ReleaseEntry failed for '" + entry.mapName + "': " + e.Message); }
        _loadedEntries.Remove(guid);
        _overrideApplied.Remove(entry.mapName);
    }

    // ---- names and the unlock progress ---------------------------------------------------------

    /// <summary>"City_DM100" → "City"; "Harbor3" → "Harbor".</summary>
    public static string GetMapBaseName(string? mapName)
    {
        if (string.IsNullOrEmpty(mapName)) return "";
        int cut = mapName.LastIndexOf('_');
        if (cut >= 0) return mapName[..cut].Trim();
        return mapName.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9').Trim();
    }

    public static bool IsCollectMap(string? mapName) =>
        mapName is not null && mapName.StartsWith("Collect", StringComparison.OrdinalIgnoreCase);

    /// <summary>How far the player is through the current map's block of levels, and the map it unlocks next.</summary>
    public MapUnlockProgress? GetMapUnlockProgress()
    {
        var ordered = OrderedEntries;
        if (ordered.Count == 0)
        {
            Log.Warning("[LevelController] GetMapUnlockProgress aborted: ordered list empty.");
            return null;
        }
        int a = CurrentLevel;
        int b = Math.Min(Math.Max(0, a - 2), ordered.Count - 1);
        EnsurePassedMapCache(ordered, b);

        var passed = UserData.Instance.GetPassedMapBaseNames();
        string anchor = passed.Count > 0 ? passed[^1] : "";
        int c = -1;
        for (int i = b; i >= 0; i--)
        {
            var name = ordered[i]?.mapName;
            if (string.IsNullOrEmpty(name)) continue;
            if (GetMapBaseName(name) == anchor) c = i;
            else if (IsCollectMap(name)) continue;
            else if (c >= 0) break;
        }
        if (c < 0)
        {
            Log.Warning($"[LevelController] GetMapUnlockProgress aborted: no anchor up to index {b}.");
            return null;
        }
        var user = UserData.Instance;
        for (int idx = b + 1; idx < ordered.Count; idx++)
        {
            var name = ordered[idx]?.mapName;
            if (string.IsNullOrEmpty(name)) continue;
            var baseName = GetMapBaseName(name);
            if (baseName == anchor || IsCollectMap(name) || user.HasPassedMapBaseName(baseName)) continue;
            var map = ResolveEntry(ordered[idx]);
            return new MapUnlockProgress(Math.Clamp(a - c - 1, 0, idx - c), idx - c, map?.mapName ?? name, map);
        }
        return null;
    }

    private static void EnsurePassedMapCache(IReadOnlyList<MapLevelEntry> ordered, int lastCompleted)
    {
        var user = UserData.Instance;
        int recorded = user.GetPassedMapCacheCompletedLevelIndex();
        if (lastCompleted < recorded)
        {
            user.ResetPassedMapCache();
            recorded = -1;
        }
        if (lastCompleted == recorded) return;
        var names = new List<string>();
        for (int i = Math.Max(0, recorded + 1); i <= Math.Min(lastCompleted, ordered.Count - 1); i++)
        {
            var name = ordered[i]?.mapName;
            if (string.IsNullOrEmpty(name) || IsCollectMap(name)) continue;
            names.Add(GetMapBaseName(name));
        }
        user.UpdatePassedMapCache(names, lastCompleted);
    }

    /// <summary>A small deterministic generator, so a level number maps to the same endless map on every launch.</summary>
    private struct SeededRandom(int seed)
    {
        private ulong _state = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);

        private ulong Next()
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        public int NextInclusive(int min, int max) => min + (int)(Next() % (ulong)(max - min + 1));
    }
}
