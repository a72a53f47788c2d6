using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>What the level hands analytics: its numbers at the moment of an event, and its level for the resource events.</summary>
public sealed partial class GameplayController
{
    // no controller can exist before this runs, so a resource event inside a level always sees its level
    static GameplayController() => EventTrackingManager.ReadSessionLevelWith(() => Instance?.CurrentSessionLevel);

    /// <summary>The level's numbers for the level events; null before the map is loaded.</summary>
    public LevelFigures? TrackingFigures() => CurrentLevelConfig is not { } map ? null : new LevelFigures
    {
        Map = map,
        SessionLevel = CurrentSessionLevel,
        TimePlayed = TimePlayed,
        RemainingTime = RemainingTime,
        HoleSize = playerHole is { IsAlive: true } hole ? hole.currentLevel + 1 : 0,
        TotalExp = TotalMapExp,
        CollectedExp = CollectedExp,
        CollectCounts = CollectCounts,
        ExpandUsed = ExpandBoosterUsedCount,
        FreezeTimeUsed = FreezeTimeBoosterUsedCount,
        SearchUsed = SearchBoosterUsedCount,
        BotsEliminated = BotsEliminated,
        AdDuration = AdDuration,
        CoinEarn = TotalCoinEarn,
        GemEarn = TotalGemEarn,
        WasForceEnded = WasForceEnded,
        WasPlayerEaten = WasPlayerEaten,
    };
}
