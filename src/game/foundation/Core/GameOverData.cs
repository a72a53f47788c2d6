
namespace Zembrook.Foundation;

/// <summary>The result of a finished level, handed to the win and lose listeners and the result screens.</summary>
public sealed class GameOverData
{
    internal bool isWin;
    /// <summary>The player's hole was swallowed.</summary>
    internal bool isEaten;
    /// <summary>The player hole's experience at the end (0 without a hole).</summary>
    internal float score;
    internal int botsEliminated;
    internal float timeRemaining;
    /// <summary>1 = first.</summary>
    internal int rank;
    /// <summary>The level's rewards: filled the same way for a win and a loss, granted only on a win.</summary>
    internal List<LevelReward>? rewards = new();
    /// <summary>Rewards already granted by ad breaks during the level.</summary>
    internal List<LevelReward> adBreakRewards = new();
    internal LevelTrackingData? trackingData;
    /// <summary>The player's 1-based level the result is of.</summary>
    public int SessionLevel;
    /// <summary>What the player held when the level started; the win screen's counters count up from these.</summary>
    public int StartCoin, StartGems, StartExpand, StartFreezeTime;
    /// <summary>The eaten share of the map's experience, and the share its win asks for.</summary>
    public float EatenShare, TargetShare;
    /// <summary>The boosters used in the level, as resource analytics lists them; null for none.</summary>
    public string? ActiveBoosters;
}

/// <summary>Current and total counts for the HUD.</summary>
public sealed class ProgressData
{
    internal int current;
    internal int total;
    internal float percentage;

    public ProgressData(int current, int total)
    {
        this.current = current;
        this.total = total;
        percentage = total > 0 ? current / (float)total : 0f;
    }
}
