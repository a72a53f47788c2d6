using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>What winning a map pays: the win grants it and the home card promises it, from this one rule.</summary>
public static class LevelRewardRules
{
    /// <summary>
    /// The map's own rewards, or (for a map on the global rewards) the default list with the remote coin and gem
    /// amounts; null when the map uses the global rewards and there are none.
    /// </summary>
    public static List<LevelReward>? Of(MapDataSO map, RewardSettingsSO? settings)
    {
        if (!map.UseGlobalRewards) return map.CustomRewards;
        if (settings is null) return null;
        var list = new List<LevelReward>();
        foreach (var r in settings.DefaultRewards)
        {
            int amount = r.resourceId switch
            {
                ItemId.Coin => RemoteConfigManager.CoinsPerLevel,
                ItemId.Gems => RemoteConfigManager.GemsPerLevel,
                _ => r.amount,
            };
            list.Add(new LevelReward(r.resourceId, amount));
        }
        return list;
    }

    /// <summary>The global reward list from the content, or null (logged by the loader's caller) when it cannot be read.</summary>
    public static RewardSettingsSO? LoadSettings()
        => ContentAssets.TryLoad<RewardSettingsSO>(MainSceneBuilder.RewardSettingsKey, out var settings, out _) ? settings : null;
}
