using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>
/// The remote booster tuning as the boosters use it: a value that would break an effect (a negative level step, a
/// zero price or percentage, a negative or non-finite duration) is brought into range, with a warning naming it.
/// </summary>
public static class BoosterSettings
{
    public static float ExpandBoostDuration => Duration(RemoteConfigManager.ExpandTimer, nameof(RemoteConfigManager.ExpandTimer));
    public static float FreezeTimeDuration => Duration(RemoteConfigManager.FreezeTimeTimer, nameof(RemoteConfigManager.FreezeTimeTimer));
    public static float SearchBoostDuration => Duration(RemoteConfigManager.SearchTimer, nameof(RemoteConfigManager.SearchTimer));
    public static int ExpandLevelsAmount => AtLeast(RemoteConfigManager.ExpandLevelsAmount, 0, nameof(RemoteConfigManager.ExpandLevelsAmount));
    public static int ExpandMaxLevelMultiplier => AtLeast(RemoteConfigManager.ExpandMaxLevelMultiplier, 1, nameof(RemoteConfigManager.ExpandMaxLevelMultiplier));
    public static int BoosterPrice => AtLeast(RemoteConfigManager.BoosterPrice, 1, nameof(RemoteConfigManager.BoosterPrice));

    public static float Duration(float seconds, string name)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) return seconds;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[BoosterManager] Remote {0}={1} is out of range; using 0.", name, seconds));
        return 0f;
    }

    public static int AtLeast(int value, int min, string name)
    {
        if (value >= min) return value;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[BoosterManager] Remote {0}={1} is out of range; using {2}.", name, value, min));
        return min;
    }
}
