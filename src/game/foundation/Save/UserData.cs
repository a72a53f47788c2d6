using System.Text.Json.Serialization;
using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>
/// The player's whole saved state, one JSON text under "ZEMBROOK_USER_DATA". Loaded and repaired on first use;
/// every change writes the whole record and flushes. Main thread only.
/// </summary>
[Serializable]
public sealed class UserData
{
    public const string PrefsKey = "ZEMBROOK_USER_DATA";

    public SecuredData SecuredData = new();
    public SkinData SkinData = new();
    public AvatarData AvatarData = new();

    [JsonIgnore]
    public AnalyticContext AnalyticContext = new();

    /// <summary>Raised after every write of the record.</summary>
    public static event Action? OnDataChanged;

    /// <summary>Raised after a resource change has been written: the item id and its new amount.</summary>
    public static event Action<string, int>? OnResourceItemChanged;

    private static UserData? s_instance;

    /// <summary>The record; the first call loads, repairs and saves it.</summary>
    public static UserData Instance
    {
        get
        {
            if (s_instance is not null) return s_instance;
            var data = UserDataHelper.Load<UserData>(PrefsKey);
            s_instance = data;
            data.FixData();
            data.Save();
            return data;
        }
    }

    /// <summary>Forgets the cached record and its listeners (once per launch, before any scene).</summary>
    public static void ResetStaticInstance()
    {
        s_instance = null;
        OnDataChanged = null;
        OnResourceItemChanged = null;
    }

    private SecuredData Secured => SecuredData ??= new();

    public void FixData()
    {
        SecuredData ??= new();
        SkinData ??= new();
        AvatarData ??= new();
        SecuredData.FixData();
        SkinData.FixData();
        AvatarData.FixData();
        AnalyticContext ??= new();
    }

    /// <summary>Writes the whole record, flushes, then raises <see cref="OnDataChanged"/>.</summary>
    public void Save()
    {
        UserDataHelper.Save(PrefsKey, this);
        OnDataChanged?.Invoke();
    }

    // ---- resources ---------------------------------------------------------------------------

    public int GetResourceItemAmount(string id) => Secured.GetItemAmount(id);

    /// <summary>Adds (0 or less adds nothing) and still reports, saves and signals.</summary>
    public void AddResource(string id, int amount, string item, AnalyticsItemType itemType, string? booster = null)
    {
        var newAmount = Secured.AddItem(id, amount);
        Report("resource_source", id, () =>
            Facade().TrackSourceEvent(id, amount, newAmount, item, itemType.ToString(), booster));
        UpdateProperty(id, newAmount);
        Save();
        OnResourceItemChanged?.Invoke(id, newAmount);
    }

    public void AddResource(string id, int amount, AnalyticsItemId item, AnalyticsItemType itemType, string? booster = null)
        => AddResource(id, amount, item.ToString(), itemType, booster);

    /// <summary>Spends when enough is held; otherwise returns false and nothing is reported or saved.</summary>
    public bool SpendResource(string id, int amount, string item, AnalyticsItemType itemType, string? booster = null)
    {
        if (!Secured.SpendItem(id, amount, out var remaining)) return false;
        Report("resource_sink", id, () =>
            Facade().TrackSinkEvent(id, amount, remaining, item, itemType.ToString(), booster));
        UpdateProperty(id, remaining);
        Save();
        OnResourceItemChanged?.Invoke(id, remaining);
        return true;
    }

    public bool SpendResource(string id, int amount, AnalyticsItemId item, AnalyticsItemType itemType, string? booster = null)
        => SpendResource(id, amount, item.ToString(), itemType, booster);

    /// <summary>Debug panel: adds without an analytics event.</summary>
    public void AddResourceCheat(string id, int amount)
    {
        var newAmount = Secured.AddItem(id, amount);
        UpdateProperty(id, newAmount);
        Save();
        OnResourceItemChanged?.Invoke(id, newAmount);
    }

    /// <summary>Debug panel: empties a held item (the entry stays at 0).</summary>
    public void ClearResourceCheat(string id)
    {
        Secured.SpendItem(id, Secured.GetItemAmount(id), out _);
        UpdateProperty(id, 0);
        Save();
        OnResourceItemChanged?.Invoke(id, 0);
    }

    private static EventTrackingManager Facade()
        => EventTrackingManager.Instance ?? throw new InvalidOperationException("the analytics facade does not exist");

    // Analytics must never cost the player a change: the record is saved and signalled whatever happens here.
    private static void Report(string what, string id, Action send)
    {
        try { send(); }
        catch (Exception ex) { Log.Error("[UserData] Failed to report " + what + " of '" + id + "': " + ex.Message); }
    }

    private static void UpdateProperty(string id, int amount)
        => Report("user property", id, () => UserProperty.UpdatePropertyOnResourceChange(id, amount));

    // ---- progress ----------------------------------------------------------------------------

    [JsonIgnore]
    public int CurrentLevel
    {
        get => Secured.CurrentLevel;
        set
        {
            Secured.CurrentLevel = value;
            Save();
        }
    }

    /// <summary>Advances the current level only when the completed one is the current one.</summary>
    public void CompleteLevel(int levelCompleted)
    {
        if (levelCompleted != Secured.CurrentLevel) return;
        Secured.CurrentLevel = levelCompleted + 1;
        Save();
        var level = Secured.CurrentLevel;
        Report("user property", "current_level", () => UserProperty.SetCurrentLevel(level));
    }

    // ---- skins and profile -------------------------------------------------------------------

    /// <summary>Unlocks a skin, flags it new when it was locked, and saves.</summary>
    public void UnlockSkin(string skinId)
    {
        using var action = Prefs.BeginAction();
        var skins = SkinData ??= new();
        var wasUnlocked = skins.IsSkinUnlocked(skinId);
        skins.UnlockSkin(skinId);
        if (!wasUnlocked) SkinNewTracker.MarkNew(skinId);
        Save();
    }

    public void SetProfileColor(int index, Color color)
    {
        var avatar = AvatarData ??= new();
        avatar.ProfileColorIndex = index;
        avatar.ProfileColor = color;
        Save();
    }

    public void SetProfileEmote(int index)
    {
        (AvatarData ??= new()).ProfileEmoteIndex = index;
        Save();
    }

    // ---- passed-map cache --------------------------------------------------------------------

    public IReadOnlyList<string> GetPassedMapBaseNames() => Secured.PassedMapBaseNames ??= new();

    public int GetPassedMapCacheCompletedLevelIndex() => Secured.PassedMapCacheCompletedLevelIndex;

    public bool HasPassedMapBaseName(string? mapBaseName)
        => !string.IsNullOrEmpty(mapBaseName) && Secured.PassedMapBaseNames?.Contains(mapBaseName) == true;

    public void ResetPassedMapCache()
    {
        Secured.PassedMapBaseNames = new();
        Secured.PassedMapCacheCompletedLevelIndex = -1;
        Save();
    }

    /// <summary>Appends the new names; writes only when a name was added or the index changed.</summary>
    public void UpdatePassedMapCache(IEnumerable<string?>? mapBaseNames, int completedLevelIndex)
    {
        var list = Secured.PassedMapBaseNames ??= new();
        var appended = false;
        if (mapBaseNames is not null)
        {
            foreach (var name in mapBaseNames)
            {
                if (string.IsNullOrEmpty(name) || list.Contains(name)) continue;
                list.Add(name);
                appended = true;
            }
        }
        if (completedLevelIndex != Secured.PassedMapCacheCompletedLevelIndex)
        {
            Secured.PassedMapCacheCompletedLevelIndex = completedLevelIndex;
            Save();
        }
        else if (appended) Save();
    }
}
