using System.Globalization;
using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>
/// The ranges the tuning values must keep, whether they come from the content defaults or the remote configuration:
/// a value outside its range is logged once as a warning and brought to the nearest end of it.
/// </summary>
public static partial class RemoteConfigManager
{
    /// <summary>The most a starting amount or a level's reward may be.</summary>
    public const int MaxConfiguredAmount = 1_000_000;

    /// <summary>A level's time limit from an override: long enough to play, short enough to end.</summary>
    public const float MinTimeLimitSeconds = 10f, MaxTimeLimitSeconds = 3600f;

    /// <summary>Ad breaks come no more often than this, so a level is never one break after another.</summary>
    public const int MinAdBreakIntervalSeconds = 30;

    private static void CheckLimits()
    {
        var i = InitialResources;
        i.InitialCoin = Amount(i.InitialCoin, nameof(i.InitialCoin));
        i.InitialGem = Amount(i.InitialGem, nameof(i.InitialGem));
        i.InitialExpandBooster = Amount(i.InitialExpandBooster, nameof(i.InitialExpandBooster));
        i.InitialFreezeTimeBooster = Amount(i.InitialFreezeTimeBooster, nameof(i.InitialFreezeTimeBooster));
        i.InitialSearchBooster = Amount(i.InitialSearchBooster, nameof(i.InitialSearchBooster));
        Skipit.InitialSkipit = Amount(Skipit.InitialSkipit, "InitialSkipit");
        Gameplay.CoinsPerLevel = Amount(Gameplay.CoinsPerLevel, nameof(Gameplay.CoinsPerLevel));
        Gameplay.GemsPerLevel = Amount(Gameplay.GemsPerLevel, nameof(Gameplay.GemsPerLevel));
        Ad.AdBreakInterval = InRange(Ad.AdBreakInterval, MinAdBreakIntervalSeconds, 86_400, nameof(Ad.AdBreakInterval));
        Ad.InterstitialInterval = InRange(Ad.InterstitialInterval, 0, 86_400, nameof(Ad.InterstitialInterval));
        Ad.RVExtraTime = InRange(Ad.RVExtraTime, 0, (int)MaxTimeLimitSeconds, nameof(Ad.RVExtraTime));
    }

    private static int Amount(int value, string name) => InRange(value, 0, MaxConfiguredAmount, name);

    private static int InRange(int value, int min, int max, string name)
    {
        if (value >= min && value <= max) return value;
        int kept = Math.Clamp(value, min, max);
        Log.Warning(string.Format(CultureInfo.InvariantCulture, Tag + "{0} = {1} is outside {2}..{3}; using {4}.", name, value, min, max, kept));
        return kept;
    }

    /// <summary>An override's time limit and destroy share in range; 0 (or below) still means "keep the map's".</summary>
    private static void CheckLimits(LevelConfigOverride entry)
    {
        var name = entry.mapName;
        float time = entry.timeLimitSeconds;
        if (float.IsNaN(time) || (time > 0f && (time < MinTimeLimitSeconds || time > MaxTimeLimitSeconds)))
        {
            entry.timeLimitSeconds = float.IsNaN(time) ? 0f : Math.Clamp(time, MinTimeLimitSeconds, MaxTimeLimitSeconds);
            Log.Warning(string.Format(CultureInfo.InvariantCulture, Tag + "Map '{0}': timeLimitSeconds {1} is outside {2}..{3} s; using {4}.",
                name, time, MinTimeLimitSeconds, MaxTimeLimitSeconds, entry.timeLimitSeconds == 0f ? "the map's own" : entry.timeLimitSeconds.ToString(CultureInfo.InvariantCulture)));
        }
        float share = entry.destroyMapPercent;
        if (float.IsNaN(share) || share > 1f)
        {
            entry.destroyMapPercent = float.IsNaN(share) ? 0f : 1f;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, Tag + "Map '{0}': destroyMapPercent {1} is not a share of the map; using {2}.",
                name, share, entry.destroyMapPercent == 0f ? "the map's own" : "1"));
        }
    }
}
