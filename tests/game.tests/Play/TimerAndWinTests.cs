/*
 * Takes levels in a PlayWorld through their countdown and their different win conditions, and
 * checks the events, the state and the rewards that follow. A test builds a map, starts it, stands
 * in for play with Eaten, collect events or bots added by hand, and then runs frames before it
 * reads the state. Start clears the recorder, so Events holds only what came after the level
 * began. The time tests depend on the warning marks: below 30 seconds the warning is up, and with
 * 8 or 9 seconds left the critical one is too.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Tests.Play;

public sealed class TimerAndWinTests
{
    /// <summary>
    /// Keeps the events in the order they came and leaves out the rest, above all TimeUpdated,
    /// which is raised on every frame of play.
    /// </summary>
    private static string[] Warnings(PlayWorld w) => w.EventNames
        .Where(n => new[] { GameEvents.TimeWarning.Name, GameEvents.TimeCritical.Name, GameEvents.TimeWarningCleared.Name,
            GameEvents.TimeCriticalCleared.Name, GameEvents.GameLost.Name }.Contains(n))
        .ToArray();

    [Fact]
    public void Warnings_fire_once_per_arming_and_time_up_loses()
    {
        using var w = new PlayWorld();
        // After six of the 35 seconds 29 are left: under the warning mark, but not yet critical.
        w.Start(PlayWorld.Map(timeLimit: 35f));
        w.Host.RunSeconds(6);
        Assert.Equal([GameEvents.TimeWarning.Name], Warnings(w));
        Assert.True((float)w.Events.First(e => e.Name == GameEvents.TimeWarning.Name).Payload! <= 30f);

        // Now 26 seconds are played and 9 are left, so the critical event joins in and the warning
        // does not repeat.
        w.Host.RunSeconds(20);
        Assert.Equal([GameEvents.TimeWarning.Name, GameEvents.TimeCritical.Name], Warnings(w));

        w.Events.Clear();
        // 9 plus 30 puts the clock at 39, above both marks, which clears both warnings and arms
        // them again. Eleven seconds later 28 are left, so only the first one has fired anew.
        w.Controller.AddTimeFromBooster(30f);
        Assert.Equal([GameEvents.TimeWarningCleared.Name, GameEvents.TimeCriticalCleared.Name], Warnings(w));
        w.Host.RunSeconds(11);
        Assert.Equal([GameEvents.TimeWarningCleared.Name, GameEvents.TimeCriticalCleared.Name, GameEvents.TimeWarning.Name], Warnings(w));

        w.Events.Clear();
        // The remaining 28 seconds run out within these 40. The warning is already up and stays
        // silent; only the critical event and the loss follow.
        w.Host.RunSeconds(40);
        Assert.Equal([GameEvents.TimeCritical.Name, GameEvents.GameLost.Name], Warnings(w));
        Assert.Equal(GameState.Lost, w.Controller.CurrentState);
        // Exactly zero: the last frame must not leave the clock slightly below it.
        Assert.Equal(0f, w.Controller.RemainingTime);
        var data = (GameOverData)w.Events.Last().Payload!;
        Assert.False(data.isWin);
        Assert.False(data.isEaten);
    }

    [Fact]
    public void A_start_below_both_thresholds_raises_both_in_its_first_frame_warning_first()
    {
        using var w = new PlayWorld();
        // Eight seconds lie under both marks from the start, so a single frame has to raise both
        // events, in this order.
        w.Start(PlayWorld.Map(timeLimit: 8f));
        w.Host.Step();
        Assert.Equal([GameEvents.TimeWarning.Name, GameEvents.TimeCritical.Name], Warnings(w));
    }

    [Fact]
    public void A_frozen_timer_holds_and_keeps_reporting_and_the_longer_freeze_wins()
    {
        using var w = new PlayWorld();
        w.Start(PlayWorld.Map(timeLimit: 60f));
        EventDispatch.Dispatch(GameEvents.FreezeTimeBoosterActivated, 4f);
        EventDispatch.Dispatch(GameEvents.FreezeTimeBoosterActivated, 10f);
        EventDispatch.Dispatch(GameEvents.FreezeTimeBoosterActivated, 2f);
        // Freezes of 4, 10 and 2 seconds leave the longest, not their sum of 16 nor the latest.
        // Each use is still counted.
        Assert.Equal(10f, w.Controller.Countdown.FreezeRemaining);
        Assert.Equal(3, w.Controller.FreezeTimeBoosterUsedCount);

        // 300 frames are five seconds, half of the freeze: neither the clock nor the time played
        // moves, yet each frame reports the time.
        w.Host.RunFrames(300);
        Assert.Equal(60f, w.Controller.RemainingTime);
        Assert.Equal(0f, w.Controller.TimePlayed);
        Assert.Equal(300, w.Count(GameEvents.TimeUpdated));

        // Five of these six seconds use up the freeze and only one counts, so 60 becomes about 59.
        // The range allows for the frame on which the freeze ends.
        w.Host.RunSeconds(6);
        Assert.InRange(w.Controller.RemainingTime, 58.9f, 59.1f);
    }

    /// <summary>
    /// Half of 100 puts the mark at 50, which 49 misses and exactly 50 reaches. A share of 0 never
    /// wins, not even with the whole map eaten.
    /// </summary>
    [Theory]
    [InlineData(100, 0.5f, 49f, false)]
    [InlineData(100, 0.5f, 50f, true)]
    [InlineData(100, 0f, 100f, false)]
    public void Destroy_map_wins_at_the_eaten_share(int totalExp, float percent, float eaten, bool won)
    {
        using var w = new PlayWorld();
        w.Start(PlayWorld.Map(totalExp: totalExp, destroyPercent: percent));
        w.Eaten(eaten);
        w.Host.Step();
        Assert.Equal(won ? GameState.Won : GameState.Playing, w.Controller.CurrentState);
    }

    [Fact]
    public void A_map_without_total_experience_is_not_won_by_its_first_block_and_is_logged_once()
    {
        using var w = new PlayWorld();
        // Half of nothing is a mark of 0, which the first block would pass at once. Play has to go
        // on instead, and ten frames are run so that an error logged on each of them would show.
        w.Start(PlayWorld.Map(totalExp: 0, destroyPercent: 0.5f));
        w.Eaten(1f);
        w.Host.RunFrames(10);
        Assert.Equal(GameState.Playing, w.Controller.CurrentState);
        Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("total experience of 0"));
    }

    [Fact]
    public void A_win_records_the_result_grants_the_rewards_and_counts_the_win()
    {
        using var w = new PlayWorld();
        // The manager has to be there before the win for the coins to reach it. The balance is
        // read first because only the gain of 20 is checked, not a total.
        var resources = new GameObject("ResourceManager").AddComponent<ResourceManager>();
        int coins = resources.GetResourceAmount(ItemId.Coin);
        w.Start(PlayWorld.Map(totalExp: 100, destroyPercent: 0.5f));
        w.Eaten(60f);
        w.Host.RunFrames(3);

        var data = (GameOverData)w.Events.Single(e => e.Name == GameEvents.GameWon.Name).Payload!;
        Assert.True(data.isWin);
        Assert.Equal(1, data.rank);
        // The reward comes from the map's own list, as PlayWorld.Map turns the global rewards off.
        Assert.Equal([new LevelReward(ItemId.Coin, 20)], data.rewards);
        Assert.Equal(20, w.Controller.TotalCoinEarn);
        Assert.Equal(coins + 20, resources.GetResourceAmount(ItemId.Coin));
        Assert.Equal(1, Prefs.GetInt(GameplayController.WinCountKey));
        Assert.True(w.Log.Contains("No WinPopUp to show"));
    }

    /// <summary>
    /// A win on level 3 moves a player who is still on 3 to 4, but leaves one who is already on 5
    /// where he is.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 4)]
    [InlineData(3, 5, 5)]
    public void A_win_advances_the_player_only_from_the_level_played_and_only_once(int played, int currentAtWin, int after)
    {
        using var w = new PlayWorld();
        UserData.Instance.CurrentLevel = played;
        w.Start(PlayWorld.Map(totalExp: 100, destroyPercent: 0.5f));
        // Changed between the start and the win, so the result must carry the level remembered
        // from the start and not the one current at the win.
        UserData.Instance.CurrentLevel = currentAtWin;
        w.Eaten(60f);
        w.Host.RunFrames(3);

        var data = (GameOverData)w.Events.Single(e => e.Name == GameEvents.GameWon.Name).Payload!;
        Assert.Equal(played, data.SessionLevel);
        Assert.Equal(after, UserData.Instance.CurrentLevel);
        // Granting the same result twice must not advance again: the player is no longer on the
        // level that was played.
        w.Controller.Result.GrantWin(data);
        Assert.Equal(after, UserData.Instance.CurrentLevel);
    }

    [Fact]
    public void Global_rewards_take_the_remote_amounts_and_without_settings_there_are_none()
    {
        using var w = new PlayWorld();
        var map = w.Start(PlayWorld.Map());
        map.UseGlobalRewards = true;
        // Without settings the rewards are null and not an empty list, so readers of the result
        // have to allow for that.
        Assert.Null(w.Controller.CreateGameOverData(true).rewards);

        w.Controller._rewardSettings = new RewardSettingsSO
        {
            DefaultRewards = [new LevelReward(ItemId.Coin, 1), new LevelReward(ItemId.Gems, 1), new LevelReward(ItemId.BoosterExpand, 3)],
        };
        // The remote amounts replace the 1 coin and 1 gem of the settings, while the booster keeps
        // its 3. Building this result for a loss adds nothing to the coins earned.
        var data = w.Controller.CreateGameOverData(false);
        Assert.Equal([new LevelReward(ItemId.Coin, RemoteConfigManager.CoinsPerLevel), new LevelReward(ItemId.Gems, RemoteConfigManager.GemsPerLevel),
            new LevelReward(ItemId.BoosterExpand, 3)], data.rewards);
        Assert.Equal(0, w.Controller.TotalCoinEarn);
    }

    /// <summary>
    /// No requirement at all wins at once. A missing banana holds the win back, a requirement of 0
    /// counts as reached, and collecting more than asked does no harm.
    /// </summary>
    public static TheoryData<int[], (CollectType, int)[], bool> CollectCases => new()
    {
        { [], [], true },
        { [2, 1], [(CollectType.Apple, 2), (CollectType.Banana, 1)], true },
        { [2, 1], [(CollectType.Apple, 2)], false },
        { [2, 0], [(CollectType.Apple, 3)], true },
    };

    [Theory]
    [MemberData(nameof(CollectCases))]
    public void Collect_wins_when_every_requirement_is_reached(int[] counts, (CollectType, int)[] collected, bool won)
    {
        using var w = new PlayWorld();
        var map = PlayWorld.Map(LevelWinRequire.Collect);
        CollectType[] types = [CollectType.Apple, CollectType.Banana];
        // Counts and types are paired by position, so [2, 1] asks for two apples and one banana,
        // and a case can hold at most two counts.
        map.CollectRequirements = counts.Select((c, i) => new CollectRequirement
        {
            CollectDefinition = new CollectDefinitionSO { CollectType = types[i] },
            Count = c,
        }).ToList();
        w.Start(map);
        foreach (var (type, n) in collected)
            for (int i = 0; i < n; i++) EventDispatch.Dispatch(GameEvents.CollectObjectCollected, type);
        w.Host.Step();
        Assert.Equal(won ? GameState.Won : GameState.Playing, w.Controller.CurrentState);
        // A type the map does not ask for has no definition. Banana has one whenever it is listed,
        // even with a count of 0.
        Assert.Null(w.Controller.GetCollectDefinition(CollectType.Default));
        if (counts.Length > 0) Assert.Equal(CollectType.Banana, w.Controller.GetCollectDefinition(CollectType.Banana)!.CollectType);
    }

    /// <summary>
    /// Without configured bots an empty field is no win. With three configured, two appearing and
    /// vanishing is not enough, nor is one left over; all three must have appeared and gone.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, false)]
    [InlineData(3, 2, 0, false)]
    [InlineData(3, 3, 1, false)]
    [InlineData(3, 3, 0, true)]
    public void Last_survival_wins_once_every_bot_appeared_and_none_is_left(int configured, int spawned, int leftAfter, bool won)
    {
        using var w = new PlayWorld();
        var bots = new GameObject("BotManager").AddComponent<BotManager>();
        w.Controller.botManager = bots;
        var map = PlayWorld.Map(LevelWinRequire.LastSurvival);
        map.BotConfigs = Enumerable.Range(0, configured).Select(_ => new BotConfig()).ToList();
        w.Start(map);
        for (int i = 0; i < spawned; i++) bots.ActiveBots.Add(new GameObject("Bot").AddComponent<BotController>());
        // This frame lets the controller see the bots before they are removed. Without it the list
        // would already be empty at the first look, and the bots would never count as having
        // appeared.
        w.Host.Step();
        Assert.Equal(configured > 0 && spawned >= configured, w.Controller.WinRules.BotsInitialized);
        while (bots.ActiveBots.Count > leftAfter) bots.ActiveBots.RemoveAt(0);
        w.Host.Step();
        Assert.Equal(won ? GameState.Won : GameState.Playing, w.Controller.CurrentState);
    }

    [Fact]
    public void The_rank_of_a_loss_counts_the_bots_still_active()
    {
        using var w = new PlayWorld();
        var bots = new GameObject("BotManager").AddComponent<BotManager>();
        w.Controller.botManager = bots;
        w.Start(PlayWorld.Map());
        for (int i = 0; i < 3; i++) bots.ActiveBots.Add(new GameObject("Bot").AddComponent<BotController>());
        // Three bots outlast the player, so he comes fourth. A win is rank 1 even with the same
        // bots still active.
        Assert.Equal(4, w.Controller.CreateGameOverData(false).rank);
        Assert.Equal(1, w.Controller.CreateGameOverData(true).rank);
    }

    [Fact]
    public void The_end_object_wakes_at_the_destroyed_share_and_is_won_on_a_later_frame()
    {
        using var w = new PlayWorld();
        var map = PlayWorld.Map(LevelWinRequire.DestroyMapWithEndObject, totalExp: 100, destroyPercent: 0.5f);
        map.endObjectEatPercent = 0.5f;
        var endObject = w.Em.CreateEntity();
        // The end object sleeps as a disabled entity and is registered before the start, with its
        // position and its own 40 experience.
        w.Em.AddComponentData(endObject, new Disabled());
        w.Controller.RegisterEndObject(endObject, new Vector3(3f, 0f, 4f), 40f, false);
        w.Start(map);

        // 50 reaches the share that wakes the end object and would also be half of the map's 100.
        // Waking it raises the mark, so this frame ends without a win.
        w.Eaten(50f);
        w.Host.Step();
        Assert.True(w.Controller.WinRules.EndObjectActivated);
        Assert.False(w.Em.HasComponent<Disabled>(endObject));
        // The entity has no transform, so the position in the event can only be the registered
        // one.
        Assert.Equal(new Vector3(3f, 0f, 4f), w.Events.Single(e => e.Name == GameEvents.EndObjectActivated.Name).Payload);
        Assert.Equal(GameState.Playing, w.Controller.CurrentState);

        // The mark is now 70, half of the map's 100 and the end object's 40 together, so 69 falls
        // just short.
        w.Eaten(69f);
        w.Host.Step();
        Assert.Equal(GameState.Playing, w.Controller.CurrentState);
        w.Eaten(70f);
        w.Host.Step();
        Assert.Equal(GameState.Won, w.Controller.CurrentState);
    }

    [Fact]
    public void A_lost_level_continues_with_extra_time_and_the_warnings_armed_again()
    {
        using var w = new PlayWorld();
        w.Start(PlayWorld.Map(timeLimit: 5f));
        w.Host.RunSeconds(6);
        Assert.Equal(GameState.Lost, w.Controller.CurrentState);
        Assert.False(GameplayController.Instance is { } gc && gc != w.Controller);

        // The clock stood at 0, so the extra time is all there is. The warning is armed again at
        // once, before any frame runs.
        w.Controller.AddMoreTime(20f);
        Assert.Equal(20f, w.Controller.RemainingTime);
        Assert.False(w.Controller.Countdown.IsWarningTriggered);
        w.Events.Clear();
        // Twenty seconds are below the warning mark but above the critical one, so the first frame
        // raises just the one event.
        w.Host.Step();
        Assert.Equal([GameEvents.TimeWarning.Name], Warnings(w));
    }
}
