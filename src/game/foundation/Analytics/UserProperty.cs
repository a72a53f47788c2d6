/*
 * Mirrors a few saved values to the analytics library as user properties. Initialize pushes them
 * all, and afterwards the setters, called directly or through UpdatePropertyOnResourceChange, send
 * single changes. Every value becomes text and leaves through the string overload of Set, which
 * throws while the library's analytics is missing.
 */
using System.Globalization;

namespace Zembrook.Foundation;

/// <summary>The analytics user properties, kept current as the save changes.</summary>
public static class UserProperty
{
    public const string CurrentLevelKey = "current_level";
    public const string CurrentCoinsKey = "current_coins";
    public const string CurrentGemsKey = "current_gems";
    public const string AdsEnabledKey = "ads_enabled";
    public const string BoosterExpandKey = "booster_expand";
    public const string BoosterFreezeTimeKey = "booster_freeze_time";

    /// <summary>Every property from the save, once the services library is ready.</summary>
    public static void Initialize()
    {
        var user = UserData.Instance;
        // A save without secured data gets a new object here, which stays on the user data, so the
        // level can be read without a null check.
        SetCurrentLevel((user.SecuredData ??= new SecuredData()).CurrentLevel);
        SetCurrentCoins(user.GetResourceItemAmount(ItemId.Coin));
        SetCurrentGems(user.GetResourceItemAmount(ItemId.Gems));
        // A fixed value, not read from the save: each Initialize reports true, whatever was set
        // before it.
        SetAdsEnabled(true);
        SetBoosterExpand(user.GetResourceItemAmount(ItemId.BoosterExpand));
        SetBoosterFreezeTime(user.GetResourceItemAmount(ItemId.BoosterFreezeTime));
    }

    /// <summary>Follows a resource change; only coins, gems and the expand and freeze-time boosters have a property.</summary>
    public static void UpdatePropertyOnResourceChange(string id, int newAmount)
    {
        // Initialize sends held amounts under the same keys, so newAmount must be the new total
        // and not the difference. Other ids match no case and send nothing.
        switch (id)
        {
            case ItemId.Coin: SetCurrentCoins(newAmount); break;
            case ItemId.Gems: SetCurrentGems(newAmount); break;
            case ItemId.BoosterExpand: SetBoosterExpand(newAmount); break;
            case ItemId.BoosterFreezeTime: SetBoosterFreezeTime(newAmount); break;
        }
    }

    public static void SetCurrentLevel(int level) => Set(CurrentLevelKey, level);
    public static void SetCurrentCoins(int coins) => Set(CurrentCoinsKey, coins);
    public static void SetCurrentGems(int gems) => Set(CurrentGemsKey, gems);
    /// <summary>
    /// Spelled out in lower case because bool.ToString would give "True" and "False".
    /// </summary>
    public static void SetAdsEnabled(bool status) => Set(AdsEnabledKey, status ? "true" : "false");
    public static void SetBoosterExpand(int num) => Set(BoosterExpandKey, num);
    public static void SetBoosterFreezeTime(int num) => Set(BoosterFreezeTimeKey, num);

    private static void Set(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    private static void Set(string key, string value) => EventTrackingManager.Analytics().LogUserProperty(key, value);
}
