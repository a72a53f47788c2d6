/*
 * Holds tunable values as plain mutable records, one class per configuration key. The initialisers
 * are what a newly created record carries until something overwrites them; a field without one
 * starts at false or 0. The records have no logic and check no ranges, so the code that reads them
 * must cope with whatever was assigned.
 */
namespace Zembrook.Foundation;

public static partial class RemoteConfigManager
{
    /// <summary>Advert tuning ("ad_config").</summary>
    [Serializable]
    public sealed class AdConfig
    {
        public int BannerStartLevel = 2;
        public int InterstitialStartLevel = 3;
        public int InterstitialInterval = 59;
        public int AdBreakInterval = 90;
        public int RVExtraTime = 60;
        public bool IsAppOpenAdEnabled;
        public int AppOpenStartLevel = 5;
        public int AppOpenMinSession = 2;
    }

    /// <summary>A new player's starting items ("initial_resources_config").</summary>
    [Serializable]
    public sealed class InitialResourcesConfig
    {
        public int InitialCoin = 100;
        public int InitialGem = 10;
        public int InitialExpandBooster = 2;
        public int InitialFreezeTimeBooster = 2;
        public int InitialSearchBooster = 2;
    }

    /// <summary>Gameplay tuning ("gameplay_config").</summary>
    [Serializable]
    public sealed class GameplayConfig
    {
        public bool PlayerMoveFullSpeed;
        public int CoinsPerLevel = 50;
        public int GemsPerLevel = 2;
    }

    /// <summary>The skip ticket feature ("skipit_config").</summary>
    [Serializable]
    public sealed class SkipitConfig
    {
        public bool IsEnable = true;
        /// <summary>
        /// Starts at 0, so a fresh record has the feature switched on but grants no tickets.
        /// </summary>
        public int InitialSkipit;
        public int SkipitUnlockLevel = 10;
    }

    /// <summary>Booster tuning ("booster_config").</summary>
    [Serializable]
    public sealed class BoosterConfig
    {
        public int ExpandTimer = 10;
        public int FreezeTimeTimer = 10;
        public int SearchTimer = 10;
        public int ExpandLevelsAmount = 2;
        public int BoosterPrice = 10;
        public int ExpandMaxLevelMultiplier = 120;
        /// <summary>
        /// Starts false, so a fresh record keeps the search booster off although its timer already
        /// has a value.
        /// </summary>
        public bool IsSearchBoosterEnabled;
        public int SearchBoosterShowAtCollectLevel = 1;
    }

    /// <summary>Help after repeated losses of a level ("replay_assist_config"), indexed by the losses in a row.</summary>
    [Serializable]
    public sealed class ReplayAssistConfig
    {
        internal bool isEnable = true;
        /// <summary>
        /// Four factors, valid at indexes 0 to 3: index 3 gives 1.5 and index 4 throws, so a longer
        /// losing streak needs a bound before the lookup.
        /// </summary>
        internal List<float> moveSpeedMultipliers = [1.1f, 1.15f, 1.3f, 1.5f];
        internal List<float> scaleMultipliers = [1.1f, 1.15f, 1.3f, 1.5f];
    }
}
