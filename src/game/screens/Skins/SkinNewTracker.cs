using Zembrook.Engine;

namespace Zembrook.Screens;

/// <summary>Remembers which unlocked skins the player has not looked at yet ("skin_new_" + name = 1).</summary>
public static class SkinNewTracker
{
    public const string KeyPrefix = "skin_new_";

    /// <summary>Raised after each change of the flags.</summary>
    public static event Action? OnChanged;

    public static void MarkNew(string skinName)
    {
        Prefs.SetInt(KeyPrefix + skinName, 1);
        Prefs.Save();
        OnChanged?.Invoke();
    }
}
