using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>
/// Maps the player's 1-based level numbers to map assets: the level list in order with the two lead maps pinned
/// first; past its end the last map repeats. Loads map assets on demand and releases them when asked.
/// </summary>
public sealed class LevelController : SingletonPersistent<LevelController>
{
    public const string LevelListKey = "LevelList";
    public static readonly IReadOnlyList<string> PinnedLeadMapNames = ["City_DM100", "City_DMEndObject"];

    public LevelListSO? _levelList;
    private readonly Dictionary<string, MapLevelEntry> _loadedEntries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _overrideApplied = new(StringComparer.Ordinal);
    private List<MapLevelEntry>? _orderedEntriesCache;

    public LevelListSO? LevelList
    {
        get
        {
            if (_levelList is null && ContentAssets.TryLoad<LevelListSO>(LevelListKey, out var list, out _)) _levelList = list;
            return _levelList;
        }
    }

    public IReadOnlyList<MapLevelEntry> OrderedEntries => _orderedEntriesCache ??= BuildOrderedEntries();
    public int TotalLevels => OrderedEntries.Count;
    public int CurrentLevel => UserData.Instance.CurrentLevel;

    /// <summary>The local list with the lead maps moved to the front in their order.</summary>
    public List<MapLevelEntry> BuildOrderedEntries()
    {
        var local = LevelList?.levels;
        if (local is null) return new List<MapLevelEntry>();
        var list = new List<MapLevelEntry>(local);
        int insert = 0;
        foreach (var name in PinnedLeadMapNames)
        {
            int at = list.FindIndex(e => string.Equals(e.mapName, name, StringComparison.Ordinal));
            if (at < 0) continue;
            var entry = list[at];
            list.RemoveAt(at);
            list.Insert(insert++, entry);
        }
        return list;
    }

    public MapLevelEntry? GetEntry(int level)
    {
        if (level <= 0) return null;
        var ordered = OrderedEntries;
        if (ordered.Count == 0) return null;
        return level <= ordered.Count ? ordered[level - 1] : ordered[^1];
    }

    /// <summary>The map of a level, loaded and with its remote override applied once per load; null when there is none.</summary>
    public MapDataSO? GetLevelConfig(int level) => ResolveEntry(GetEntry(level));

    public MapDataSO? ResolveEntry(MapLevelEntry? entry)
    {
        if (entry?.mapData is not { } reference) return null;
        MapDataSO map;
        try
        {
            if (!reference.RuntimeKeyIsValid()) return null;
            map = reference.LoadAsset<MapDataSO>();
        }
        catch (Exception e)
        {
            Log.Warning("[LevelController] LoadMapDataSync failed: " + e.Message);
            return null;
        }
        if (!string.IsNullOrEmpty(reference.AssetGUID)) _loadedEntries[reference.AssetGUID] = entry;
        if (!string.IsNullOrEmpty(map.mapName) && _overrideApplied.Add(map.mapName)) map.ApplyRemoteOverride();
        return map;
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
        if (!_loadedEntries.Remove(guid)) return;
        try { entry.mapData.ReleaseAsset(); }
        catch (Exception e) { Log.Warning("[LevelController] ReleaseEntry failed for '" + entry.mapName + "': " + e.Message); }
        _overrideApplied.Remove(entry.mapName);
    }
}
