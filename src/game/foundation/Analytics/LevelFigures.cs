namespace Zembrook.Foundation;

/// <summary>
/// The running level's numbers as the level events report them, read from the level by play at the moment of the
/// event; the facade turns them into each event's parameters.
/// </summary>
public sealed record LevelFigures
{
    public required MapDataSO Map { get; init; }
    /// <summary>The player's 1-based level when the level started.</summary>
    public int SessionLevel { get; init; }
    public float TimePlayed { get; init; }
    /// <summary>Seconds left on the timer; negative once past zero.</summary>
    public float RemainingTime { get; init; }
    /// <summary>The player's hole's 1-based level; 0 without a live player hole.</summary>
    public int HoleSize { get; init; }
    /// <summary>The map's total experience (1 without one) and the block experience gathered so far.</summary>
    public float TotalExp { get; init; } = 1f;
    public float CollectedExp { get; init; }
    public IReadOnlyDictionary<CollectType, int>? CollectCounts { get; init; }
    public int ExpandUsed { get; init; }
    public int FreezeTimeUsed { get; init; }
    public int SearchUsed { get; init; }
    public int BotsEliminated { get; init; }
    /// <summary>Time played plus the time spent in interstitial adverts.</summary>
    public float AdDuration { get; init; }
    public int CoinEarn { get; init; }
    public int GemEarn { get; init; }
    public bool WasForceEnded { get; init; }
    public bool WasPlayerEaten { get; init; }
}
