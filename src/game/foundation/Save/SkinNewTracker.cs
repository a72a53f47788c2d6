using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>Remembers which unlocked skins the player has not looked at yet ("skin_new_" + name = 1).</summary>
public static class SkinNewTracker
{
    public const string KeyPrefix = "skin_new_";

    /// <summary>Raised after each change of the flags.</summary>
    public static event Action? OnChanged;

    public static bool IsNew(string skinName) => Prefs.GetInt(KeyPrefix + skinName, 0) == 1;

    public static void MarkNew(string skinName)
    {
        Prefs.SetInt(KeyPrefix + skinName, 1);
        Prefs.Save();
        OnChanged?.Invoke();
    }

    public static void MarkSeen(string skinName)
    {
        if (Prefs.HasKey(KeyPrefix + skinName)) Prefs.DeleteKey(KeyPrefix + skinName);
        Prefs.Save();
        OnChanged?.Invoke();
    }

    /// <summary>Clears the flags of the skins; saves and signals once, and only when a flag was cleared.</summary>
    public static void MarkAllSeen(IReadOnlyList<HoleSkinSO?>? skins)
    {
        if (skins is null || skins.Count == 0) return;
        var deleted = false;
        foreach (var skin in skins)
        {
            if (skin is null || !Prefs.HasKey(KeyPrefix + skin.Name)) continue;
            Prefs.DeleteKey(KeyPrefix + skin.Name);
            deleted = true;
        }
        if (!deleted) return;
        Prefs.Save();
        OnChanged?.Invoke();
    }
}
