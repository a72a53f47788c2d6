/*
 * Exercises the GameplayController's state machine: which operation is accepted in which state,
 * what it does to the time scale, and which events it raises. Reach brings a fresh PlayWorld into
 * a starting state through the controller's own calls, Apply runs one named operation, and the
 * table test compares state, time scale and recorded events. The remaining tests follow data
 * through a start, a pause, a forced end and the loss of the hole's entity. Setup that a start
 * reads, such as the user's level or a remote override, has to be in place before Start is called.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;

namespace Zembrook.Tests.Play;

public sealed class GameplayStateTests
{
    /// <summary>
    /// Only Waiting needs no started level, so it returns before the start. Playing has no case in
    /// the switch because the start itself leads there. Clearing the events last leaves only those
    /// of the operation under test for the comparison.
    /// </summary>
    private static void Reach(PlayWorld w, GameState state)
    {
        if (state == GameState.Waiting) return;
        w.Start(PlayWorld.Map());
        switch (state)
        {
            case GameState.Paused: w.Controller.PauseGame(); break;
            case GameState.Won: w.Controller.WinGame(); break;
            case GameState.Lost: w.Controller.LoseGame(); break;
        }
        w.Events.Clear();
    }

    /// <summary>
    /// Operations are named by text so that they can stand in the table's attribute rows. An
    /// unknown name throws, so a mistyped row fails instead of passing as an operation that changed
    /// nothing.
    /// </summary>
    private static void Apply(PlayWorld w, string op)
    {
        var gc = w.Controller;
        switch (op)
        {
            case "start": gc.StartGame(PlayWorld.Map()); break;
            case "pause": gc.PauseGame(); break;
            case "resume": gc.ResumeGame(); break;
            case "win": gc.WinGame(); break;
            case "lose": gc.LoseGame(); break;
            case "more time": gc.AddMoreTime(15f); break;
            case "revive": gc.RevivePlayer(); break;
            case "force end": gc.ForceEndGame(); break;
            default: throw new ArgumentException(op);
        }
    }

    /// <summary>
    /// An operation refused by the state leaves state and time scale alone and raises nothing.
    /// Extra time is accepted from Lost and Paused, but a revive only from Lost. A win or loss
    /// cannot replace the other result, while a forced end turns even Won into Lost, without an
    /// event.
    /// </summary>
    [Theory]
    [InlineData(GameState.Waiting, "start", GameState.Playing, 1f, "EventGameStarted")]
    [InlineData(GameState.Playing, "start", GameState.Playing, 1f, "")]
    [InlineData(GameState.Playing, "pause", GameState.Paused, 0f, "EventGamePaused")]
    [InlineData(GameState.Paused, "pause", GameState.Paused, 0f, "")]
    [InlineData(GameState.Paused, "resume", GameState.Playing, 1f, "EventGameResumed")]
    [InlineData(GameState.Playing, "resume", GameState.Playing, 1f, "")]
    [InlineData(GameState.Playing, "win", GameState.Won, 1f, "EventGameWon")]
    [InlineData(GameState.Paused, "win", GameState.Won, 1f, "EventGameWon")]
    [InlineData(GameState.Waiting, "win", GameState.Waiting, 1f, "")]
    [InlineData(GameState.Lost, "win", GameState.Lost, 1f, "")]
    [InlineData(GameState.Playing, "lose", GameState.Lost, 1f, "EventGameLost")]
    [InlineData(GameState.Paused, "lose", GameState.Lost, 1f, "EventGameLost")]
    [InlineData(GameState.Won, "lose", GameState.Won, 1f, "")]
    [InlineData(GameState.Lost, "more time", GameState.Playing, 1f, "EventTimeWarningCleared,EventTimeCriticalCleared,EventGameResumed")]
    [InlineData(GameState.Paused, "more time", GameState.Playing, 1f, "EventTimeWarningCleared,EventTimeCriticalCleared,EventGameResumed")]
    [InlineData(GameState.Playing, "more time", GameState.Playing, 1f, "")]
    [InlineData(GameState.Won, "more time", GameState.Won, 1f, "")]
    [InlineData(GameState.Lost, "revive", GameState.Playing, 1f, "EventGameResumed")]
    [InlineData(GameState.Paused, "revive", GameState.Paused, 0f, "")]
    [InlineData(GameState.Playing, "force end", GameState.Lost, 1f, "")]
    [InlineData(GameState.Paused, "force end", GameState.Lost, 1f, "")]
    [InlineData(GameState.Won, "force end", GameState.Lost, 1f, "")]
    public void Transitions_follow_the_state_table(GameState from, string op, GameState to, float timeScale, string events)
    {
        using var w = new PlayWorld();
        Reach(w, from);
        Apply(w, op);
        Assert.Equal(to, w.Controller.CurrentState);
        Assert.Equal(timeScale, Time.TimeScale);
        // Splitting a text of length zero yields one empty element rather than none, so rows
        // without events need their own empty array.
        string[] expected = events.Length == 0 ? [] : events.Split(',');
        // Names are compared in the order they were raised. Timer updates are left out because
        // they are no part of a transition.
        Assert.Equal(expected, w.EventNames.Where(n => n != GameEvents.TimeUpdated.Name).ToArray());
    }

    [Fact]
    public void Start_resets_the_level_and_records_where_the_player_is()
    {
        using var w = new PlayWorld();
        // The start copies this level into the session and the analytics context, so it has to be
        // set first; both are expected to read 4 afterwards.
        UserData.Instance.CurrentLevel = 4;
        var map = PlayWorld.Map(timeLimit: 75f);
        map.BotConfigs = [new BotConfig(), new BotConfig()];
        w.Start(map);

        var gc = w.Controller;
        Assert.Equal(GameState.Playing, gc.CurrentState);
        Assert.Same(map, gc.CurrentLevelConfig);
        Assert.Equal(4, gc.CurrentSessionLevel);
        Assert.Equal(75f, gc.RemainingTime);
        Assert.Equal(75f, gc.TotalTime);
        Assert.Equal(2, gc.InitialBotCount);
        Assert.Equal(0f, gc.CollectedExp);
        Assert.Equal(map.WinCondition.ToString(), UserData.Instance.AnalyticContext.CurrentPlayMode);
        Assert.Equal(4, UserData.Instance.AnalyticContext.CurrentLevel);
    }

    [Fact]
    public void Start_bakes_the_maps_tables_and_rules_into_the_world_with_its_remote_override_laid_over()
    {
        using var w = new PlayWorld();
        Assert.False(w.Em.TryGetSingleton<LevelTuning>(out _));
        // The override is matched by map name and must be parsed before the start, which bakes the
        // settings. It is the source of BotUnderMainLevel here, while the collapse values come
        // from the map's own config and LastSurvival from its win condition.
        RemoteConfigManager.ParseMapOverrides("[{\"mapName\":\"Test_LastSurvival\",\"isBotUnderMainLevel\":1}]");
        var map = PlayWorld.Map(LevelWinRequire.LastSurvival);
        map.BuildingCollapseConfig = new BuildingCollapseConfigSO { collapsePercent = 0.7f, waveDelayPerColumn = 0.05f };
        w.Start(map);

        Assert.True(w.Em.TryGetSingleton<LevelTuning>(out var tuning));
        // The whole struct is compared, so a field not named here has to hold its default. A new
        // LevelTuning field that a start fills in must be added to this expectation.
        Assert.Equal(new LevelTuning
        {
            HasHoleTable = true, MaxHoleLevel = 4, HasCollapseTuning = true, CollapsePercent = 0.7f, WaveDelayPerColumn = 0.05f,
            BotUnderMainLevel = true, LastSurvival = true,
        }, tuning);
    }

    /// <summary>
    /// A null map is logged as an error and leaves the controller waiting. A start during play is
    /// refused as a whole: map, timer and event stay untouched.
    /// </summary>
    [Fact]
    public void Start_needs_a_map_and_the_waiting_state()
    {
        using var w = new PlayWorld();
        w.Controller.StartGame(null);
        Assert.Equal(GameState.Waiting, w.Controller.CurrentState);
        Assert.True(w.Log.Contains("[GameplayController] StartGame called with null levelConfig.", LogLevel.Error));

        var first = w.Start(PlayWorld.Map(timeLimit: 60f));
        w.Host.RunSeconds(10);
        var second = PlayWorld.Map(timeLimit: 90f);
        w.Controller.StartGame(second);
        Assert.Same(first, w.Controller.CurrentLevelConfig);
        // Ten seconds off 60 leave about 50, whereas a refill from the second map would show 90.
        Assert.True(w.Controller.RemainingTime < 51f, "a second start must not refill the timer");
        // The accepted first start is not counted either, so this relies on w.Start leaving no
        // GameStarted event in the record.
        Assert.Equal(0, w.Count(GameEvents.GameStarted));
    }

    [Fact]
    public void A_paused_level_holds_its_timer_and_continues_where_it_stopped()
    {
        using var w = new PlayWorld();
        w.Start(PlayWorld.Map(timeLimit: 60f));
        w.Host.RunSeconds(5);
        float before = w.Controller.RemainingTime;
        w.Controller.PauseGame();
        // The host goes on running frames for 30 seconds while the time scale is 0, so the timer
        // has to stand still by itself. Playing time adds up to 5 + 5 seconds, which leaves about
        // 50 of 60.
        w.Host.RunSeconds(30);
        Assert.Equal(before, w.Controller.RemainingTime);
        Assert.Equal(GameState.Paused, w.Controller.CurrentState);
        w.Controller.ResumeGame();
        w.Host.RunSeconds(5);
        Assert.InRange(w.Controller.RemainingTime, 49.8f, 50.2f);
    }

    [Fact]
    public void Force_end_reports_a_failure_once_without_result_data()
    {
        using var w = new PlayWorld();
        w.Start(PlayWorld.Map());
        // Time is stopped by hand while the state is still Playing, so the forced end must restore
        // the scale whatever the state says.
        Time.TimeScale = 0f;
        w.Controller.ForceEndGame();
        // The repeated call must change nothing: the level stays Lost, marked as force ended and
        // tracked, with no GameLost event from either call.
        w.Controller.ForceEndGame();
        Assert.Equal(GameState.Lost, w.Controller.CurrentState);
        Assert.True(w.Controller.WasForceEnded);
        Assert.True(w.Controller.IsLevelEndTracked);
        Assert.Equal(1f, Time.TimeScale);
        Assert.DoesNotContain(GameEvents.GameLost.Name, w.EventNames);
    }

    /// <summary>
    /// Elimination while waiting is remembered in WasPlayerEaten without a change of state. Once a
    /// level is won or lost, the event is ignored entirely, so a finished result is not marked as
    /// eaten afterwards.
    /// </summary>
    [Theory]
    [InlineData(GameState.Waiting, GameState.Waiting, true)]
    [InlineData(GameState.Playing, GameState.Lost, true)]
    [InlineData(GameState.Won, GameState.Won, false)]
    [InlineData(GameState.Lost, GameState.Lost, false)]
    public void Player_elimination_loses_only_a_running_level(GameState from, GameState to, bool markedEaten)
    {
        using var w = new PlayWorld();
        Reach(w, from);
        EventDispatch.Dispatch(GameEvents.PlayerEliminated);
        Assert.Equal(to, w.Controller.CurrentState);
        Assert.Equal(markedEaten, w.Controller.WasPlayerEaten);
    }

    [Fact]
    public void Losing_the_hole_entity_eliminates_the_player_and_a_revive_brings_it_back()
    {
        using var w = new PlayWorld();
        w.Start(PlayWorld.Map());
        w.Host.Step();
        // Nothing is announced when the entity goes; the hole notices on the next frame that its
        // target no longer exists and reports the elimination, which loses the level and hides the
        // hole's object.
        w.Em.DestroyEntity(w.HoleEntity);
        w.Host.Step();

        Assert.Equal(GameState.Lost, w.Controller.CurrentState);
        Assert.True(w.Controller.WasPlayerEaten);
        Assert.False(w.Hole.GameObject.ActiveSelf);
        // Single also proves that the loss was raised just once.
        var lost = (GameOverData)w.Events.Single(e => e.Name == GameEvents.GameLost.Name).Payload!;
        Assert.True(lost.isEaten);

        w.Controller.RevivePlayer();
        Assert.Equal(GameState.Playing, w.Controller.CurrentState);
        Assert.True(w.Hole.GameObject.ActiveSelf);
        // The revive has to supply a live entity immediately, before another frame runs, and give
        // it the experience the controller kept. Otherwise the next frame would find the entity
        // missing and lose the level again, which the final step guards against.
        Assert.True(w.Em.Exists(w.Hole.TargetEntity));
        Assert.Equal(w.Hole.currentXP, w.Em.GetComponentData<HoleComponent>(w.Hole.TargetEntity).CurrentXP);
        w.Host.Step();
        Assert.Equal(GameState.Playing, w.Controller.CurrentState);
    }
}
