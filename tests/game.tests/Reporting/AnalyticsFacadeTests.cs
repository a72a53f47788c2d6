/*
 * Drives the analytics facade end to end and checks what leaves it. A test puts level, user and
 * network state into a ReportingWorld, calls one facade method, then reads back the recorded event
 * names, typed parameters, attribution events and log lines. Level events take the figures a
 * GameplayController hands out through TrackingFigures; level end first turns them into a
 * LevelTrackingData snapshot with GetTrackingData. Parameters are compared as name:type=value
 * strings in sending order, so renaming, retyping or reordering one breaks a test. State must be
 * in place before the facade call, because the events pick up the level, play mode, skin and
 * connection from it.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Tests.Reporting;

/// <summary>A popup class as the popup events name it.</summary>
public sealed class WinPopUp { }

/// <summary>
/// xUnit builds a new instance of this class for each theory row and fact, so every case starts
/// with its own world and disposes it afterwards.
/// </summary>
public sealed class AnalyticsFacadeTests : IDisposable
{
    /// <summary>
    /// The facade under test and the recorders the assertions read both belong to this world, so a
    /// case must act and assert on the same instance.
    /// </summary>
    private readonly ReportingWorld _w = new();

    public void Dispose() => _w.Dispose();

    // A hard collect level, mid-game, offline, with a named skin; 12.5 s played, the timer past zero.
    private static GameplayController CollectLevel(ReportingWorld w)
    {
        // The requirements add up to 5 + 3 = 8, the second number of collect_percentage. The limit
        // of 90.5 is expected as time_limit 90, and totalExp 400 is the divisor of the eaten
        // share.
        var map = ReportingWorld.Map("City_Collect_07", LevelWinRequire.Collect, LevelDifficulty.Hard, timeLimit: 90.5f, totalExp: 400,
            (CollectType.Apple, 5), (CollectType.Banana, 3));
        // A hole level of 2 is expected as hole_size 3, one higher than the value given here,
        // while a level without a hole reports 0.
        var gc = w.Level(map, sessionLevel: 4, holeLevel: 2);
        // Apple 2 and Banana 4 give the 6 in "6/8". The 9 cups are there to be ignored, since the
        // map does not require them.
        gc.WinRules._collectCounts = new() { [CollectType.Apple] = 2, [CollectType.Banana] = 4, [CollectType.Cup] = 9 };
        // Exactly half a second, so the rounding shows: playing_time is expected as 12, the even
        // neighbour, not 13.
        gc._timePlayed = 12.5f;
        // A negative rest checks the lower bound: remaining_time must be sent as 0, not -1.
        gc.RemainingTime = -1.2f;
        // 100 of the map's 400 experience gives an eaten_percentage of 0.25, a share from 0 to 1
        // in spite of the parameter's name.
        gc.CollectedExp = 100f;
        gc.BotsEliminated = 2;
        gc.ExpandBoosterUsedCount = 1;
        gc.SearchBoosterUsedCount = 3;
        gc.TotalCoinEarn = 50;
        gc.TotalGemEarn = 2;
        // Ad time is added to play time in ad_duration: 12.5 + 30.9 = 43.4, expected as 43.
        gc.AddInterstitialAdTime(30.9f);
        w.EquipSkin("Ninja");
        // Reports the connection as lost, which turns internet_connection to "offline"; the
        // first-level scenario makes no such call and expects "online".
        CheckInternet.Instance.OnInternetStatusChange(false);
        return gc;
    }

    // The first level: no player hole, online, no skin known; 13.5 s played, 46.5 s left.
    private static GameplayController TutorialLevel(ReportingWorld w)
    {
        // This mode has no items to collect, so the text is "0/0". The eaten share is again 0.25,
        // here from 30 of 120.
        var map = ReportingWorld.Map("City_DMEndObject", LevelWinRequire.DestroyMapWithEndObject, timeLimit: 60f, totalExp: 120);
        // Session level 1 is what changes the placement to "tutorial". The null hole level covers
        // a missing player hole, sent as hole_size 0.
        var gc = w.Level(map, sessionLevel: 1, holeLevel: null);
        // The same value shows two conversions: playing_time rounds 13.5 to the even 14, while
        // ad_duration, with no ad time added, drops the fraction and sends 13.
        gc._timePlayed = 13.5f;
        // Another half, this time with an even whole part, so remaining_time goes down to 46.
        gc.RemainingTime = 46.5f;
        gc.CollectedExp = 30f;
        return gc;
    }

    /// <summary>
    /// Fills the shared analytic context, from which events that take no level figures, such as
    /// revive or booster used, get their level and play mode. It has to run before the facade call
    /// in the same row.
    /// </summary>
    private static void Context(int level = 7, string playMode = "Collect")
    {
        UserData.Instance.AnalyticContext.CurrentLevel = level;
        UserData.Instance.AnalyticContext.CurrentPlayMode = playMode;
    }

    /// <summary>
    /// Each row holds a label, the action, the event name and the full parameter list in order. The
    /// lambdas run only inside the test, on that test's world, so building the table touches no
    /// game state. Two conversions differ from the level times: the ad's 12.9 s and the hole's 33.7
    /// s are cut to 12 and 33, not rounded. A null ad placement is still sent, as empty text.
    /// </summary>
    public static TheoryData<string, Action<ReportingWorld>, string, string[]> Events => new()
    {
        {
            "level start, collect level", w => w.Facade.TrackLevelStart(CollectLevel(w).TrackingFigures()), "level_start",
            [
                "level_mode:string=Collect", "level:int=4", "time_limit:int=90", "internet_connection:string=offline",
                "placement:string=home_screen", "hard_label:string=hard", "skin_used:string=Ninja", "map_name:string=City_Collect_07",
            ]
        },
        {
            "level start, first level", w => w.Facade.TrackLevelStart(TutorialLevel(w).TrackingFigures()), "level_start",
            [
                "level_mode:string=DestroyMapWithEndObject", "level:int=1", "time_limit:int=60", "internet_connection:string=online",
                "placement:string=tutorial", "hard_label:string=normal", "skin_used:string=Default", "map_name:string=City_DMEndObject",
            ]
        },
        {
            "level end, lost on time", w => w.Facade.TrackLevelEnd(w.Facade.GetTrackingData(CollectLevel(w).TrackingFigures()), false), "level_end",
            [
                "level_mode:string=Collect", "level:int=4", "playing_time:int=12", "remaining_time:int=0", "hole_size:int=3",
                "placement:string=home_screen", "hard_label:string=hard", "eaten_percentage:float=0.25", "collect_percentage:string=6/8",
                "expand_used:int=1", "freeze_time_used:int=0", "search_used:int=3", "bots_killed:int=2", "success:bool=False",
                "fail_reason:string=time_up", "ad_duration:int=43", "coin_earn:int=50", "gem_earn:int=2", "skin_used:string=Ninja",
                "map_name:string=City_Collect_07",
            ]
        },
        {
            "level end, first level won", w => w.Facade.TrackLevelEnd(w.Facade.GetTrackingData(TutorialLevel(w).TrackingFigures()), true), "level_end",
            [
                "level_mode:string=DestroyMapWithEndObject", "level:int=1", "playing_time:int=14", "remaining_time:int=46", "hole_size:int=0",
                "placement:string=tutorial", "hard_label:string=normal", "eaten_percentage:float=0.25", "collect_percentage:string=0/0",
                "expand_used:int=0", "freeze_time_used:int=0", "search_used:int=0", "bots_killed:int=0", "success:bool=True",
                "fail_reason:string=", "ad_duration:int=13", "coin_earn:int=0", "gem_earn:int=0", "skin_used:string=Default",
                "map_name:string=City_DMEndObject",
            ]
        },
        {
            "level fail", w => w.Facade.TrackLevelFail(CollectLevel(w).TrackingFigures(), "eaten"), "level_fail",
            [
                "level:int=4", "level_mode:string=Collect", "playing_time:int=12", "remaining_time:int=0", "eaten_percentage:float=0.25",
                "collect_percentage:string=6/8", "bots_killed:int=2", "fail_reason:string=eaten", "internet_connection:string=offline",
                "hole_size:int=3", "placement:string=home_screen", "hard_label:string=hard", "coin_earn:int=50", "gem_earn:int=2",
                "skin_used:string=Ninja", "map_name:string=City_Collect_07",
            ]
        },
        {
            "level continue", w => w.Facade.TrackLevelContinue(CollectLevel(w).TrackingFigures(), "extra_time", "time_up"), "level_continue",
            [
                "level:int=4", "internet_connection:string=offline", "continue_type:string=extra_time", "fail_reason:string=time_up",
                "hole_size:int=3", "placement:string=main_gameplay", "playing_time:int=12", "remaining_time:int=0", "hard_label:string=hard",
                "level_mode:string=Collect", "coin_earn:int=50", "gem_earn:int=2", "skin_used:string=Ninja", "map_name:string=City_Collect_07",
            ]
        },
        {
            "level continue, first level", w => w.Facade.TrackLevelContinue(TutorialLevel(w).TrackingFigures(), "revive", "eaten"), "level_continue",
            [
                "level:int=1", "internet_connection:string=online", "continue_type:string=revive", "fail_reason:string=eaten",
                "hole_size:int=0", "placement:string=tutorial", "playing_time:int=14", "remaining_time:int=46", "hard_label:string=normal",
                "level_mode:string=DestroyMapWithEndObject", "coin_earn:int=0", "gem_earn:int=0", "skin_used:string=Default",
                "map_name:string=City_DMEndObject",
            ]
        },
        {
            "skipit used", w => { Context(); w.Facade.TrackSkipitUsed("level_card", "stuck"); }, "skipit_used",
            ["level:int=7", "placement:string=level_card", "reason:string=stuck"]
        },
        {
            "ad show without placement", w => { Context(); w.Facade.TrackAdShow("interstitial", null); }, "ad_show",
            ["ad_type:string=interstitial", "placement:string=", "level:int=7"]
        },
        {
            "ad closed", w => w.Facade.TrackAdClosed("rewarded", "revive", true, 12.9f), "ad_closed",
            ["ad_type:string=rewarded", "placement:string=revive", "completed:bool=True", "duration:int=12"]
        },
        {
            "revive", w => { Context(); w.Facade.TrackRevive(); }, "revive_used",
            ["level:int=7", "play_mode:string=Collect"]
        },
        {
            "booster used", w => { Context(5, "DestroyMap"); w.Facade.TrackBoosterUsed("booster_expand"); }, "booster_used",
            ["booster_type:string=booster_expand", "level:int=5", "play_mode:string=DestroyMap"]
        },
        {
            "hole level up", w => { Context(); w.Facade.TrackHoleLevelUp(4, 33.7f); }, "hole_level_up",
            ["hole_level:int=4", "level:int=7", "time_played:int=33"]
        },
        {
            "resource source outside a level, with a booster", w =>
            {
                Context();
                // Differs on purpose from the 7 in the context: the expected level of 9 shows
                // that, outside a level, resource events take it from here, while play_mode still
                // comes from the context.
                UserData.Instance.CurrentLevel = 9;
                w.Facade.TrackSourceEvent("coin", 50, 150, "level_reward", "reward", "booster_expand");
            },
            "resource_source",
            [
                "play_mode:string=Collect", "level:int=9", "name:string=coin", "amount:int=50", "balance:int=150",
                "item:string=level_reward", "item_type:string=reward", "booster:string=booster_expand",
            ]
        },
        {
            "resource sink inside a level, no booster", w =>
            {
                Context();
                UserData.Instance.CurrentLevel = 9;
                // With a level running, its session level 4 wins over both the 9 in the user data
                // and the 7 in the context.
                w.Level(ReportingWorld.Map(), sessionLevel: 4);
                // An empty booster leaves the parameter out altogether, so the expected list ends
                // at item_type instead of carrying an empty booster entry.
                w.Facade.TrackSinkEvent("gems", 10, 5, "booster", "use", "");
            },
            "resource_sink",
            [
                "play_mode:string=Collect", "level:int=4", "name:string=gems", "amount:int=10", "balance:int=5",
                "item:string=booster", "item_type:string=use",
            ]
        },
    };

    /// <summary>
    /// The first argument only labels the row in the test output, hence the underscore.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_carries_its_parameters_in_order_with_their_types(string _, Action<ReportingWorld> act, string eventName, string[] expected)
    {
        act(_w);
        // Comparing the whole list also proves that no second event was sent. An event counts once
        // here although two services receive it, and attribution events are kept in a list of
        // their own.
        Assert.Equal([eventName], _w.EventNames);
        Assert.Equal(expected, _w.Params(eventName));
    }

    [Fact]
    public void Events_reach_both_analytics_services_and_level_events_log_their_map_as_json()
    {
        _w.Facade.TrackLevelStart(CollectLevel(_w).TrackingFigures());
        // Lines keeps one entry per receiving service, so the two sinks and their order, backend
        // first, become visible.
        Assert.Equal(["backend", "analytics2"], _w.Lines.Where(l => l.Name == "level_start").Select(l => l.Sink));
        // The logged JSON must hold the same keys in the same order as the event, with numbers
        // left unquoted.
        Assert.Contains(_w.Log.Entries, e => e.Message ==
            "[EventTrackingManager] TrackLevelStart format: {\"level_mode\":\"Collect\",\"level\":4,\"time_limit\":90," +
            "\"internet_connection\":\"offline\",\"placement\":\"home_screen\",\"hard_label\":\"hard\",\"skin_used\":\"Ninja\"," +
            "\"map_name\":\"City_Collect_07\"}");
    }

    /// <summary>
    /// The rows fix the precedence: success gives an empty reason and beats even an override; then
    /// come the override, a forced end, being eaten, and time_up when nothing else applies. Row
    /// four, for example, has all three failure causes and expects the override.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, null, "time_up")]
    [InlineData(false, false, true, null, "eaten")]
    [InlineData(false, true, true, null, "back_to_main_menu")]
    [InlineData(false, true, true, "quit_from_lose", "quit_from_lose")]
    [InlineData(true, true, true, "quit_from_lose", "")]
    public void The_fail_reason_follows_how_the_level_ended(bool success, bool forceEnded, bool eaten, string? overrideReason, string expected)
    {
        // A hand-made snapshot leaves the controller out, so only the choice of reason is under
        // test.
        var data = new LevelTrackingData { level = 3, wasForceEnded = forceEnded, wasPlayerEaten = eaten };
        _w.Facade.TrackLevelEnd(data, success, overrideReason);
        Assert.Contains("fail_reason:string=" + expected, _w.Params("level_end"));
    }

    /// <summary>
    /// Covers the step before the reason is chosen: the controller's two private-style flags must
    /// survive TrackingFigures and GetTrackingData. Swapping or dropping one on the way would
    /// change the reason in these rows.
    /// </summary>
    [Theory]
    [InlineData(false, false, "time_up")]
    [InlineData(false, true, "eaten")]
    [InlineData(true, true, "back_to_main_menu")]
    public void The_level_hands_its_ending_to_the_fail_reason(bool forceEnded, bool eaten, string expected)
    {
        var gc = _w.Level(ReportingWorld.Map());
        gc._forceEnded = forceEnded;
        gc._playerWasEaten = eaten;
        _w.Facade.TrackLevelEnd(_w.Facade.GetTrackingData(gc.TrackingFigures()), false);
        Assert.Contains("fail_reason:string=" + expected, _w.Params("level_end"));
    }

    /// <summary>
    /// af_level carries the level after the one won, as text: a win on 20 sends "21". The separate
    /// complete_level event is expected for 1, 20 and 25 but not for 21 or 24, so those rows hold
    /// only one attribution event.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "af_level_achieved(af_level:string=2)", "complete_level_1" })]
    [InlineData(20, new[] { "af_level_achieved(af_level:string=21)", "complete_level_20" })]
    [InlineData(21, new[] { "af_level_achieved(af_level:string=22)" })]
    [InlineData(24, new[] { "af_level_achieved(af_level:string=25)" })]
    [InlineData(25, new[] { "af_level_achieved(af_level:string=26)", "complete_level_25" })]
    public void A_win_sends_level_end_then_the_attribution_milestones_then_the_bidding_hook(int level, string[] attribution)
    {
        _w.Facade.TrackLevelEnd(new LevelTrackingData { level = level }, true);
        Assert.Equal(attribution, _w.AttributionEvents);
        var order = _w.Lines.Where(l => l.Kind == "event").Select(l => l.Name).ToArray();
        // level_end appears twice because both analytics services record it, and both entries must
        // precede the attribution events. Splitting at the bracket reduces
        // "af_level_achieved(af_level:string=2)" to the bare name that Lines stores.
        Assert.Equal(["level_end", "level_end", .. attribution.Select(a => a.Split('(')[0])], order);
        // The bidding hook is observed through its log line, which must name the level just won.
        Assert.True(_w.Log.Contains($"[WickerBidding] OnLevelCompleted (level={level})"));
    }

    [Fact]
    public void A_loss_sends_no_attribution_event_and_skips_the_bidding_hook()
    {
        // Level 20 is chosen because a win there sends both attribution events, so their absence
        // can only come from the loss.
        _w.Facade.TrackLevelEnd(new LevelTrackingData { level = 20 }, false);
        Assert.Equal(["level_end"], _w.EventNames);
        Assert.Empty(_w.AttributionEvents);
        Assert.False(_w.Log.Contains("[WickerBidding] OnLevelCompleted"));
    }

    /// <summary>
    /// Level(null) gives a controller without a map, which differs from having no figures at all;
    /// start and fail are tried with both. The last row passes success as true, so a missing
    /// snapshot must stop the attribution events as well as level_end.
    /// </summary>
    public static TheoryData<string, Action<ReportingWorld>> SendsNothing => new()
    {
        { "start without a controller", w => w.Facade.TrackLevelStart(null) },
        { "start without a map", w => w.Facade.TrackLevelStart(w.Level(null).TrackingFigures()) },
        { "fail without a controller", w => w.Facade.TrackLevelFail(null, "eaten") },
        { "fail without a map", w => w.Facade.TrackLevelFail(w.Level(null).TrackingFigures(), "eaten") },
        { "continue without a map", w => w.Facade.TrackLevelContinue(w.Level(null).TrackingFigures(), "revive", "eaten") },
        { "end without a snapshot", w => w.Facade.TrackLevelEnd(w.Facade.GetTrackingData(w.Level(null).TrackingFigures()), true) },
    };

    [Theory]
    [MemberData(nameof(SendsNothing))]
    public void Level_events_without_a_level_send_nothing(string _, Action<ReportingWorld> act)
    {
        act(_w);
        // Looks at the raw calls instead of event names, so a call of any kind to the recorder
        // fails the case.
        Assert.Empty(_w.Recorder.Calls);
        Assert.Empty(_w.AttributionEvents);
    }

    /// <summary>
    /// Halves go to the even neighbour: 12.5 becomes 12, 13.5 becomes 14, 2.5 becomes 2 and 0.5
    /// becomes 0. Other values go to the nearest whole second, as with 59.6 to 60, and a negative
    /// rest becomes 0.
    /// </summary>
    [Theory]
    [InlineData(12.5f, -1.2f, 12, 0)]
    [InlineData(13.5f, 2.5f, 14, 2)]
    [InlineData(0.49f, 0.5f, 0, 0)]
    [InlineData(59.6f, 10.51f, 60, 11)]
    public void Played_and_remaining_seconds_round_halves_to_even_and_never_go_negative(float played, float remaining, int playingTime, int remainingTime)
    {
        var gc = _w.Level(ReportingWorld.Map());
        gc._timePlayed = played;
        gc.RemainingTime = remaining;
        var data = _w.Facade.GetTrackingData(gc.TrackingFigures())!;
        Assert.Equal((playingTime, remainingTime), (data.playing_time, data.remaining_time));
    }

    /// <summary>
    /// The text is collected/required, summed over the required types only. In the third row Apple
    /// adds 0 of 5 and Pear 1 of 2, while the cups are skipped, which gives "1/7". Surplus is kept
    /// ("7/5"), null counts read as zero, and modes other than Collect give "0/0" even when the map
    /// lists requirements.
    /// </summary>
    public static TheoryData<string, LevelWinRequire, (CollectType, int)[], Dictionary<CollectType, int>?, string> CollectCases => new()
    {
        { "sums over the requirements", LevelWinRequire.Collect, [(CollectType.Apple, 5), (CollectType.Banana, 3)], new() { [CollectType.Apple] = 2, [CollectType.Banana] = 4 }, "6/8" },
        { "more than required is not capped", LevelWinRequire.Collect, [(CollectType.Apple, 5)], new() { [CollectType.Apple] = 7 }, "7/5" },
        { "types not collected add nothing", LevelWinRequire.Collect, [(CollectType.Apple, 5), (CollectType.Pear, 2)], new() { [CollectType.Cup] = 3, [CollectType.Pear] = 1 }, "1/7" },
        { "nothing collected yet", LevelWinRequire.Collect, [(CollectType.Apple, 5)], null, "0/5" },
        { "collect level without requirements", LevelWinRequire.Collect, [], new() { [CollectType.Apple] = 2 }, "0/0" },
        { "other level modes", LevelWinRequire.DestroyMap, [(CollectType.Apple, 5)], new() { [CollectType.Apple] = 2 }, "0/0" },
    };

    [Theory]
    [MemberData(nameof(CollectCases))]
    public void The_collect_text_counts_the_required_types(string _, LevelWinRequire mode, (CollectType, int)[] requirements, Dictionary<CollectType, int>? counts, string expected)
    {
        var gc = _w.Level(ReportingWorld.Map(mode: mode, requirements: requirements));
        gc.WinRules._collectCounts = counts;
        Assert.Equal(expected, _w.Facade.GetTrackingData(gc.TrackingFigures())!.collect_percentage);
    }

    [Fact]
    public void The_eaten_share_is_zero_on_a_map_without_experience()
    {
        // Zero total experience would make the share 12 / 0, which is infinity in floating point;
        // the snapshot must hold 0 instead.
        var gc = _w.Level(ReportingWorld.Map(totalExp: 0));
        gc.CollectedExp = 12f;
        Assert.Equal(0f, _w.Facade.GetTrackingData(gc.TrackingFigures())!.eaten_percentage);
    }

    /// <summary>
    /// Pairs each tutorial step with its own preference key, so sending one step does not silence
    /// the others. Both tests below use these rows.
    /// </summary>
    public static TheoryData<string, Action<EventTrackingManager>, string, string> Tutorials => new()
    {
        { "start", f => f.TrackTutorialStart(), "tutorial_start", EventTrackingManager.PREF_TUTORIAL_START },
        { "move", f => f.TrackTutorialMove(), "tutorial_move", EventTrackingManager.PREF_TUTORIAL_MOVE },
        { "first eat", f => f.TrackTutorialFirstEat(), "tutorial_first_eat", EventTrackingManager.PREF_TUTORIAL_FIRST_EAT },
    };

    [Theory]
    [MemberData(nameof(Tutorials))]
    public void Tutorial_events_are_sent_once_per_install(string _, Action<EventTrackingManager> track, string eventName, string prefKey)
    {
        track(_w.Facade);
        // The second call must find the flag written by the first and stay silent, leaving one
        // event and a stored 1.
        track(_w.Facade);
        Assert.Equal([eventName], _w.EventNames);
        Assert.Empty(_w.Params(eventName));
        Assert.Equal(1, Prefs.GetInt(prefKey));
    }

    [Theory]
    [MemberData(nameof(Tutorials))]
    public void A_tutorial_flag_stored_by_an_earlier_run_sends_nothing(string _, Action<EventTrackingManager> track, string eventName, string prefKey)
    {
        // Writing the flag by hand stands for an earlier launch: the decision has to come from the
        // stored preference, not from memory of this session.
        Prefs.SetInt(prefKey, 1);
        track(_w.Facade);
        Assert.DoesNotContain(eventName, _w.EventNames);
    }

    [Fact]
    public void Popup_and_scene_events_are_named_after_the_class_and_the_scene()
    {
        _w.Facade.TrackPopUpShow(new WinPopUp());
        _w.Facade.TrackPopUpClose(new WinPopUp());
        _w.Facade.TrackSceneLoad("Home");
        // The names are the runtime class name or the scene name plus a suffix, so renaming
        // WinPopUp changes the expected events.
        Assert.Equal(["WinPopUp_show", "WinPopUp_close", "Home_load"], _w.EventNames);
        Assert.All(_w.Recorder.Calls, c => Assert.Empty(c.Parameters));
    }

    [Fact]
    public void A_failing_analytics_service_reaches_the_caller()
    {
        // Makes the recording service throw. The facade must let the same exception through, so
        // callers of a tracking method have to expect it.
        _w.Recorder.FailWith = new InvalidOperationException("service down");
        var ex = Assert.Throws<InvalidOperationException>(() => _w.Facade.TrackRevive());
        Assert.Equal("service down", ex.Message);
    }
}
