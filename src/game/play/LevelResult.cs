using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>
/// The result of the level being played: what the player held at its start, what it earned, the
/// <see cref="GameOverData"/> the result screens are handed, and, for a win, its grant: the next level, the rewards,
/// the win count and the streak target, in one save.
/// </summary>
public sealed class LevelResult
{
    public const string WinCountKey = "win_count";

    private readonly GameplayController _play;

    public LevelResult(GameplayController play) => _play = play;

    public int InitialCoin { get; private set; }
    public int InitialGem { get; private set; }
    public int InitialExpand { get; private set; }
    public int InitialFreezeTime { get; private set; }
    public int TotalCoinEarn { get; internal set; }
    public int TotalGemEarn { get; internal set; }

    /// <summary>A new level: nothing earned yet, the start amounts read again.</summary>
    public void Begin()
    {
        SyncInitialResources();
        TotalCoinEarn = TotalGemEarn = 0;
    }

    /// <summary>The player's amounts now become the level's start amounts (also after a purchase during the level).</summary>
    public void SyncInitialResources()
    {
        if (ResourceManager.Instance is not { } r) return;
        InitialCoin = r.GetResourceAmount(ItemId.Coin);
        InitialGem = r.GetResourceAmount(ItemId.Gems);
        InitialExpand = r.GetResourceAmount(ItemId.BoosterExpand);
        InitialFreezeTime = r.GetResourceAmount(ItemId.BoosterFreezeTime);
    }

    public GameOverData Create(bool isWin)
    {
        var play = _play;
        var map = play.CurrentLevelConfig;
        var data = new GameOverData
        {
            isWin = isWin,
            isEaten = play.WasPlayerEaten,
            score = play.PlayerHole?.currentXP ?? 0f,
            rewards = map is not null ? LevelRewardRules.Of(map, play._rewardSettings) : null,
            botsEliminated = play.BotsEliminated,
            timeRemaining = play.RemainingTime,
            rank = isWin || play.botManager is not { IsAlive: true } ? 1 : play.GetBotsRemaining() + 1,
            adBreakRewards = play.AdBreakPopUp is { IsAlive: true } adBreak ? adBreak.GetSessionRewards() : new(),
            SessionLevel = play.CurrentSessionLevel,
            StartCoin = InitialCoin,
            StartGems = InitialGem,
            StartExpand = InitialExpand,
            StartFreezeTime = InitialFreezeTime,
            EatenShare = play.TotalMapExp > 0f ? play.CollectedExp / play.TotalMapExp : 0f,
            TargetShare = play.DestroyMapPercent,
            ActiveBoosters = play.GetActiveBoostersString(),
        };
        CalculateTotalEarns(data);
        if (EventTrackingManager.Instance is { } tracker) data.trackingData = tracker.GetTrackingData(play.TrackingFigures());
        return data;
    }

    /// <summary>
    /// Grants a won level: the next level (only when the won level is still the player's current one), the rewards,
    /// the win count and the streak target it starts, all in one save.
    /// </summary>
    public void GrantWin(GameOverData data)
    {
        using var action = Prefs.BeginAction();
        UserData.Instance.CompleteLevel(data.SessionLevel);
        if (data.rewards is { } rewards && ResourceManager.Instance is { } resources)
            foreach (var r in rewards)
                resources.AddResource(r.resourceId, r.amount, AnalyticsItemId.level_reward, AnalyticsItemType.reward, data.ActiveBoosters);
        Prefs.SetInt(WinCountKey, Prefs.GetInt(WinCountKey, 0) + 1);
        LevelScreens.Current.StartStreakTarget();
        Prefs.Save();
    }

    public void AddExtraEarn(int coinExtra, int gemExtra)
    {
        TotalCoinEarn = Amounts.Add(TotalCoinEarn, coinExtra);
        TotalGemEarn = Amounts.Add(TotalGemEarn, gemExtra);
    }

    private void CalculateTotalEarns(GameOverData data)
    {
        TotalCoinEarn = TotalGemEarn = 0;
        if (data.isWin && data.rewards is { } rewards)
            foreach (var r in rewards) AddEarn(r);
        foreach (var r in data.adBreakRewards) AddEarn(r);

        void AddEarn(LevelReward r)
        {
            if (r.resourceId == ItemId.Coin) TotalCoinEarn = Amounts.Add(TotalCoinEarn, r.amount);
            else if (r.resourceId == ItemId.Gems) TotalGemEarn = Amounts.Add(TotalGemEarn, r.amount);
        }
    }
}
