namespace Zembrook.Foundation;

/// <summary>
/// A remote override of one map's tuning. Zero (or below) leaves a number as the map has it; the two flags are
/// tri-state: -1 keeps the map's value, 0 sets false, 1 sets true.
/// </summary>
[Serializable]
public sealed class LevelConfigOverride
{
    internal string? mapName;
    internal float timeLimitSeconds;
    internal float destroyMapPercent;
    internal float multiHoleMoveSpeedValue;
    internal float multiHoleScaleValue;
    internal int isBotUnderMainLevel = TriState.Unset;
    internal int isSkipAdBreak = TriState.Unset;
    internal List<BotConfig>? botConfigs;

    /// <summary>The flag the override sets, or null when it keeps the map's own.</summary>
    public bool? BotUnderMainLevel => TriState.ToBool(isBotUnderMainLevel);

    public bool? SkipAdBreak => TriState.ToBool(isSkipAdBreak);
}

/// <summary>The remote key's record: the overrides in the order they were sent.</summary>
[Serializable]
public sealed class LevelConfigOverrideList
{
    internal List<LevelConfigOverride?>? overrides;
}

/// <summary>Integers that stand for an optional flag in remote records.</summary>
public static class TriState
{
    public const int Unset = -1;
    public const int False = 0;
    public const int True = 1;

    /// <summary>0 and 1 give false and true; -1 and every other value leave the flag alone.</summary>
    public static bool? ToBool(int value) => value switch
    {
        False => false,
        True => true,
        _ => null,
    };
}
