using System.Globalization;

namespace Zembrook.Foundation;

/// <summary>The analytics user properties, kept current as the save changes.</summary>
public static class UserProperty
{
    /// <summary>Follows a resource change; only coins, gems and the expand and freeze-time boosters have a property.</summary>
    public static void UpdatePropertyOnResourceChange(string id, int newAmount)
    {
        switch (id)
        {
            case ItemId.Coin: SetCurrentCoins(newAmount); break;
            case ItemId.Gems: SetCurrentGems(newAmount); break;
            case ItemId.BoosterExpand: SetBoosterExpand(newAmount); break;
            case ItemId.BoosterFreezeTime: SetBoosterFreezeTime(newAmount); break;
        }
    }

    public static void SetCurrentLevel(int level) => Set("current_level", level);
    public static void SetCurrentCoins(int coins) => Set("current_coins", coins);
    public static void SetCurrentGems(int gems) => Set("current_gems", gems);
    public static void SetBoosterExpand(int num) => Set("booster_expand", num);
    public static void SetBoosterFreezeTime(int num) => Set("booster_freeze_time", num);

    private static void Set(string key, int value)
        => EventTrackingManager.Analytics().LogUserProperty(key, value.ToString(CultureInfo.InvariantCulture));
}
