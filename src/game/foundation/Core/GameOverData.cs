
namespace Zembrook.Foundation;

/// <summary>The result of a finished level, handed to the win and lose listeners and the result screens.</summary>
public sealed class GameOverData
{
    public bool isWin;
    /// <summary>The player's hole was swallowed.</summary>
    public bool isEaten;
    /// <summary>The player hole's experience at the end (0 without a hole).</summary>
    public float score;
    public int botsEliminated;
    public float timeRemaining;
    /// <summary>1 = first.</summary>
    public int rank;
    /// <summary>The level's rewards: filled the same way for a win and a loss, granted only on a win.</summary>
    public List<LevelReward>? rewards = new();
    /// <summary>Rewards already granted by ad breaks during the level.</summary>
    public List<LevelReward> adBreakRewards = new();
    public LevelTrackingData? trackingData;
    /// <summary>The player's 1-based level the result is of.</summary>
    public int sessionLevel;
    /// <summary>What the player held when the level started; the win screen's counters count up from these.</summary>
    public int startCoin, startGems, startExpand, startFreezeTime;
    /// <summary>The eaten share of the map's experience, and the share its win asks for.</summary>
    public float eatenShare, targetShare;
    /// <summary>The boosters used in the level, as resource analytics lists them; null for none.</summary>
    public string? activeBoosters;
}

/// <summary>Current and total counts for the HUD.</summary>
public sealed class ProgressData
{
    public int current;
    public int total;
    public float percentage;

    public ProgressData(int current, int total)
    {
        this.current = current;
        this.total = total;
        percentage = total > 0 ? current / (float)total : 0f;
    }
}
