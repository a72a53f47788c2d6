/*
 * Counts losses in a row for one player level in Prefs and, on the next attempt, multiplies the
 * map's hole speed and scale by configured factors. LoseGame stores each loss through
 * RecordReplayAssistLose; OnLevelLoaded and StartGame both call PrepareLevelConfigForPlay, which
 * lays the remote override on the map, runs ApplyReplayAssist and caches the outcome. The factors
 * are written into the map object itself, so preparation has to come before BakeLevelTuning and
 * before the effective hole scale is read. StartGame finally logs the outcome in one line.
 */
using System.Globalization;
using System.Text;
using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>Replay assist: a level lost in a row gets a faster, bigger hole on the next attempt.</summary>
public sealed partial class GameplayController
{
    public const string ReplayAssistLevelKey = "replay_assist_level";
    public const string ReplayAssistLoseCountKey = "replay_assist_lose_count";

    /// <summary>What the replay assist did for this attempt (logged and kept for the debug panel).</summary>
    public record struct ReplayAssistDebugInfo(string configSource, bool isEnabled)
    {
        public int loseCount { get; set; }
        /// <summary>
        /// Stays -1 when there is no loss to help with, no map, or the assist is off. Being an
        /// initializer, it runs with the two-argument constructor; a default struct would hold 0
        /// here and in both multipliers.
        /// </summary>
        public int replayIndex { get; set; } = -1;
        public bool moveApplied { get; set; }
        public bool scaleApplied { get; set; }
        public float moveMultiplier { get; set; } = 1f;
        public float scaleMultiplier { get; set; } = 1f;
    }

    /// <summary>
    /// A separate flag, because a null map at level 0 would otherwise match the untouched fields
    /// below and skip the first preparation.
    /// </summary>
    private bool _hasPreparedLevelConfig;
    private MapDataSO? _preparedLevelConfig;
    private int _preparedLevelUserLevel;
    private ReplayAssistDebugInfo _preparedReplayAssistDebugInfo = new(RemoteConfigManager.SourceHardcoded, false);

    public ReplayAssistDebugInfo PreparedReplayAssist => _preparedReplayAssistDebugInfo;

    /// <summary>
    /// The map's remote override and the replay assist, applied once per map and player level (the level-loaded
    /// handler and the start both ask with the same pair).
    /// </summary>
    public ReplayAssistDebugInfo PrepareLevelConfigForPlay(MapDataSO? map, int playerLevel)
    {
        // A loss recorded after this pair was prepared does not change the result; it counts once
        // another map, level or controller asks.
        if (_hasPreparedLevelConfig && ReferenceEquals(map, _preparedLevelConfig) && playerLevel == _preparedLevelUserLevel)
            return _preparedReplayAssistDebugInfo;
        if (map is not null)
        {
            // A failing override only logs a warning, so the level still starts, with the assist
            // applied to the values the map then holds.
            try { map.ApplyRemoteOverride(); }
            catch (Exception e) { Log.Warning("[GameplayController] ApplyRemoteOverride failed: " + e.Message); }
        }
        var info = ApplyReplayAssist(map, playerLevel);
        _hasPreparedLevelConfig = true;
        _preparedLevelConfig = map;
        _preparedLevelUserLevel = playerLevel;
        _preparedReplayAssistDebugInfo = info;
        return info;
    }

    public static ReplayAssistDebugInfo ApplyReplayAssist(MapDataSO? map, int playerLevel)
    {
        var config = RemoteConfigManager.ReplayAssist;
        var info = new ReplayAssistDebugInfo(RemoteConfigManager.ReplayAssistConfigSource, config is { isEnable: true });
        if (map is null) return info;
        // from the base every time: preparing twice never compounds
        map.ResetMultiHoleMultipliersToRuntimeBase();
        // Read before the enabled check, so the log shows the count even with the assist off. The
        // read can also write: on a new level it moves the stored level and zeroes the count.
        info.loseCount = GetReplayAssistLoseCount(playerLevel);
        if (!info.isEnabled) return info;
        // The first loss uses entry 0. With no losses the index is -1 and the map keeps its base
        // values.
        info.replayIndex = info.loseCount - 1;
        if (info.replayIndex < 0) return info;
        if (TryGetReplayAssistMultiplier(config!.moveSpeedMultipliers, info.replayIndex) is (true, var move))
        {
            // Recorded even if the product is then refused; moveApplied tells whether the map was
            // really changed.
            info.moveMultiplier = move;
            if (TryMultiplyReplayAssistValue(map.multiHoleMoveSpeedValue, move) is (true, var v) && v > 0f)
            {
                map.multiHoleMoveSpeedValue = v;
                info.moveApplied = true;
            }
        }
        // Independent of the speed step: either factor can apply without the other.
        if (TryGetReplayAssistMultiplier(config.scaleMultipliers, info.replayIndex) is (true, var scale))
        {
            info.scaleMultiplier = scale;
            if (TryMultiplyReplayAssistValue(map.multiHoleScaleValue, scale) is (true, var v) && v > 0f)
            {
                map.multiHoleScaleValue = v;
                info.scaleApplied = true;
            }
        }
        return info;
    }

    /// <summary>Losses in a row of this level; a different level starts the count again.</summary>
    public static int GetReplayAssistLoseCount(int playerLevel)
    {
        if (Prefs.GetInt(ReplayAssistLevelKey, -1) == playerLevel) return Math.Max(0, Prefs.GetInt(ReplayAssistLoseCountKey, 0));
        Prefs.SetInt(ReplayAssistLevelKey, playerLevel);
        Prefs.SetInt(ReplayAssistLoseCountKey, 0);
        Prefs.Save();
        return 0;
    }

    /// <summary>
    /// With 2 losses stored for level 7, another loss there stores 3, while a loss at level 8
    /// stores 1. Losing again after a continue counts again within the same attempt; leaving
    /// through ForceEndGame does not count. The count stops at int.MaxValue, since wrapping to a
    /// negative would read back as 0.
    /// </summary>
    public static void RecordReplayAssistLose(int playerLevel)
    {
        int count = 1;
        if (Prefs.GetInt(ReplayAssistLevelKey, -1) == playerLevel)
        {
            int stored = Prefs.GetInt(ReplayAssistLoseCountKey, 0);
            count = stored < 0 ? 1 : stored == int.MaxValue ? int.MaxValue : stored + 1;
        }
        Prefs.SetInt(ReplayAssistLevelKey, playerLevel);
        Prefs.SetInt(ReplayAssistLoseCountKey, count);
        Prefs.Save();
        Log.Info($"[ReplayAssist] Recorded lose for level={playerLevel}, loseCount={count}");
    }

    /// <summary>
    /// Past the end the last entry repeats: with [1.1, 1.2], index 0 gives 1.1 and index 5 gives
    /// 1.2. Check Ok before using Factor, which may be the rejected entry itself, such as 0 or a
    /// negative.
    /// </summary>
    public static (bool Ok, float Factor) TryGetReplayAssistMultiplier(IReadOnlyList<float>? list, int index)
    {
        if (list is null || index < 0 || list.Count == 0) return (false, 1f);
        float factor = list[Math.Min(index, list.Count - 1)];
        return (factor > 0f && float.IsFinite(factor), factor);
    }

    /// <summary>
    /// Refuses zero, negative, infinite and NaN products, so the caller keeps the map's current
    /// value instead.
    /// </summary>
    public static (bool Ok, float Result) TryMultiplyReplayAssistValue(float value, float multiplier)
    {
        float result = value * multiplier;
        return (float.IsFinite(result) && result != 0f && result >= 0f, result);
    }

    /// <summary>One line of what the level starts with: remote values, the replay assist and the final numbers.</summary>
    public static string LogStartLevelRemoteConfigInfo(MapDataSO map, int playerLevel, ReplayAssistDebugInfo info)
    {
        bool hasOverride = RemoteConfigManager.TryGetMapOverride(map.mapName, out var ov) && ov is not null;
        var config = RemoteConfigManager.ReplayAssist;
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"[StartLevelRemoteConfig] level={playerLevel}, map={map.mapName}, ");
        b.Append(CultureInfo.InvariantCulture, $"remoteFetched={RemoteConfigManager.IsFetched}, ");
        b.Append(CultureInfo.InvariantCulture, $"mapOverrideKey={RemoteConfigManager.KeyLevelOverrides}, mapOverride={hasOverride}, ");
        // Passing 0 prints "none", so a missing override and an override of 0 look the same in the
        // log.
        b.Append("overrideTime=").Append(FormatOptionalMultiplier(hasOverride ? ov!.timeLimitSeconds : 0f));
        b.Append(", overrideDestroyPercent=").Append(FormatOptionalMultiplier(hasOverride ? ov!.destroyMapPercent : 0f));
        b.Append(", overrideMoveSpeed=").Append(FormatOptionalMultiplier(hasOverride ? ov!.multiHoleMoveSpeedValue : 0f));
        b.Append(", overrideScale=").Append(FormatOptionalMultiplier(hasOverride ? ov!.multiHoleScaleValue : 0f));
        b.Append(", replayAssistKey=replay_assist_config, ");
        b.Append(CultureInfo.InvariantCulture, $"replayAssistSource={info.configSource}, replayAssistEnabled={info.isEnabled}, ");
        b.Append("replayAssistMoveList=").Append(FormatFloatList(config?.moveSpeedMultipliers));
        b.Append(", replayAssistScaleList=").Append(FormatFloatList(config?.scaleMultipliers));
        b.Append(", ");
        b.Append(CultureInfo.InvariantCulture, $"loseCount={info.loseCount}, replayIndex={info.replayIndex}, ");
        b.Append(CultureInfo.InvariantCulture, $"appliedMoveMultiplier={info.moveApplied}:{FormatFloat(info.moveMultiplier)}, ");
        b.Append(CultureInfo.InvariantCulture, $"appliedScaleMultiplier={info.scaleApplied}:{FormatFloat(info.scaleMultiplier)}, ");
        // Read from the map after preparation, so these already include the override and the
        // assist.
        b.Append("finalMoveSpeed=").Append(FormatFloat(map.multiHoleMoveSpeedValue));
        b.Append(", finalScale=").Append(FormatFloat(map.multiHoleScaleValue));
        b.Append(", finalEffectiveMoveSpeed=").Append(FormatFloat(map.EffectiveMultiHoleMoveSpeedValue));
        b.Append(", finalEffectiveScale=").Append(FormatFloat(map.EffectiveMultiHoleScaleValue));
        b.Append(", finalTimeLimit=").Append(FormatFloat(map.TimeLimitSeconds));
        b.Append(", finalDestroyPercent=").Append(FormatFloat(map.destroyMapPercent));
        var line = b.ToString();
        Log.Info(line);
        return line;
    }

    public static string FormatOptionalMultiplier(float v) => float.IsFinite(v) && v > 0f ? FormatFloat(v) : "none";

    /// <summary>
    /// At most three decimals, with a point in every culture: 1.23456 gives "1.235" and 2 gives
    /// "2".
    /// </summary>
    public static string FormatFloat(float v) =>
        float.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps a missing list ("null") apart from an empty one ("[]").
    /// </summary>
    public static string FormatFloatList(IReadOnlyList<float>? list) =>
        list is null ? "null" : "[" + string.Join(",", list.Select(FormatFloat)) + "]";
}
