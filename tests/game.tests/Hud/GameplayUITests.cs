/*
 * Exercises the gameplay HUD from level start to its end: mode panels, countdown, progress bar,
 * objective tiles, hints, lose banner, joystick and pause. Tests raise game events or call the
 * HUD's handlers, run frames on the host, and read the widgets. Progress has two moments that the
 * tests keep apart: an event changes the count at once, while OnParticleArrived or
 * OnCollectParticleArrived later brings the visible bar or tile up to it. Tests that depend on the
 * player's level or the map order replace the world through Renew before they raise any event.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;

namespace Zembrook.Tests.Hud;

public sealed class GameplayUITests : IDisposable
{
    private HudWorld _w;

    public GameplayUITests() => _w = new HudWorld();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Read through _w at each use, so it follows Renew. A HUD kept in a local from before Renew
    /// would belong to the disposed world.
    /// </summary>
    private GameplayUI Hud => _w.Hud;

    private void Renew(int playerLevel, IEnumerable<string>? orderedMaps = null)
    {
        // The old world goes before the new one is built, because GameplayUI.Instance refers to a
        // single HUD at a time. Level and map order are constructor arguments, hence a new world
        // and not a changed one.
        _w.Dispose();
        _w = new HudWorld(playerLevel, orderedMaps);
    }

    // ---- start, panels, instance ----------------------------------------------------------------------

    [Theory]
    [InlineData(LevelWinRequire.DestroyMap, true, false, false)]
    [InlineData(LevelWinRequire.DestroyMapWithEndObject, true, false, false)]
    [InlineData(LevelWinRequire.LastSurvival, false, true, false)]
    [InlineData(LevelWinRequire.Collect, false, false, true)]
    public void The_hud_appears_at_game_start_with_the_panel_of_the_mode(LevelWinRequire mode, bool bar, bool bots, bool tiles)
    {
        // Before the start the HUD is held at scale zero, so this has to be checked ahead of the
        // event that brings it to full size.
        Assert.Equal(Vector3.Zero, Hud._root!.Transform.LocalScale);
        var map = mode switch
        {
            LevelWinRequire.LastSurvival => HudWorld.SurvivalMap(6),
            LevelWinRequire.Collect => HudWorld.CollectMap((CollectType.Apple, 3)),
            _ => HudWorld.DestroyMap(mode: mode, seconds: 125.4f),
        };
        HudWorld.Raise(GameEvents.GameStarted, map);
        Assert.Equal(Vector3.One, Hud._root.Transform.LocalScale);
        Assert.Equal(bar, Hud._progressBarContainer!.ActiveSelf);
        Assert.Equal(bots, Hud._botsRemainingContainer!.ActiveSelf);
        Assert.Equal(tiles, Hud._collectItemsContainer!.GameObject.ActiveSelf);
        Assert.Equal(mode, Hud.CurrentMode);
        // No TimeUpdated event has been raised, so the timer must have taken its first text from
        // the map's own time limit.
        Assert.Equal(FormatOf(map.TimeLimitSeconds), Hud._timerText!.Value);
        Assert.True(Hud._joystick!.ActiveSelf);
    }

    private static string FormatOf(float s) => GameplayUI.FormatTime(s);

    [Fact]
    public void The_instance_is_cleared_when_its_object_goes()
    {
        Assert.Same(Hud, GameplayUI.Instance);
        EngineObject.Destroy(Hud.GameObject);
        // A frame is run so that the destruction has taken effect before the instance is read.
        _w.Host.Step();
        Assert.Null(GameplayUI.Instance);
        // nothing of the gone hud still listens
        HudWorld.Raise(GameEvents.TimeUpdated, 10f);
        HudWorld.Raise(GameEvents.CollectObjectCollected, CollectType.Apple);
    }

    // ---- timer ---------------------------------------------------------------------------------------

    [Theory]
    [InlineData(125.4f, "02:06")]
    [InlineData(0.2f, "00:01")]
    [InlineData(0f, "00:00")]
    [InlineData(60f, "01:00")]
    [InlineData(60.01f, "01:01")]
    [InlineData(-3f, "00:00")]
    [InlineData(float.NaN, "00:00")]
    [InlineData(3599.5f, "60:00")]
    public void The_countdown_shows_whole_seconds_rounded_up(float remaining, string expected)
    {
        // The value is rounded up before it is split: 125.4 becomes 126, which is 2 minutes and 6
        // seconds, and 60.01 becomes 61. Negative values and NaN read as zero. Minutes do not roll
        // over into hours, so 3599.5 becomes 3600 and shows 60:00.
        HudWorld.Raise(GameEvents.TimeUpdated, remaining);
        Assert.Equal(expected, Hud._timerText!.Value);
    }

    [Fact]
    public void During_the_warning_each_new_second_pulses_the_timer_once_and_a_toast_tells_the_seconds()
    {
        HudWorld.Raise(GameEvents.GameStarted, HudWorld.DestroyMap());
        var timer = Hud._timerText!;
        HudWorld.Raise(GameEvents.TimeUpdated, 31f);
        _w.Host.RunSeconds(0.3);
        Assert.Equal(Vector3.One, timer.Transform.LocalScale); // no pulse before the warning

        // The toast rounds up like the timer, so 29.5 reads as 30 seconds.
        HudWorld.Raise(GameEvents.TimeWarning, 29.5f);
        Assert.Equal(Hud.warningTimeColor, timer.Color);
        Assert.Equal("30 seconds left!", ToastText());

        float Peak(double seconds)
        {
            float peak = 0f;
            // Runs 60 frames for each second and keeps the largest scale seen, since a pulse rises
            // and falls within the window and its end value alone would not show it.
            for (int i = 0; i < (int)Math.Ceiling(seconds * 60); i++) { _w.Host.Step(); peak = MathF.Max(peak, timer.Transform.LocalScale.X); }
            return peak;
        }
        // 29.4 rounds up to 30, a new second after the 31 shown before, so it pulses up to about
        // 1.2 and comes back to rest.
        HudWorld.Raise(GameEvents.TimeUpdated, 29.4f);
        Assert.InRange(Peak(0.6), 1.18f, 1.2001f);
        Assert.Equal(1f, timer.Transform.LocalScale.X, 3);
        HudWorld.Raise(GameEvents.TimeUpdated, 29.1f); // same whole second: no second pulse
        Assert.Equal(1f, Peak(0.4), 3);
        // 28.9 rounds up to 29, the first new whole second since 30, so the timer pulses again.
        HudWorld.Raise(GameEvents.TimeUpdated, 28.9f);
        Assert.True(Peak(0.6) > 1.15f);

        HudWorld.Raise(GameEvents.TimeWarningCleared);
        Assert.Equal(Hud.normalTimeColor, timer.Color);
        // 27.5 would be a new second as well, 28, but once the warning is cleared a change of
        // second no longer pulses.
        HudWorld.Raise(GameEvents.TimeUpdated, 27.5f);
        Assert.Equal(1f, Peak(0.4), 3);
    }

    private string? ToastText()
    {
        // The toast does not appear within the event itself, so frames are run until it exists and
        // is animating. Calling this therefore moves the world's time on.
        _w.Host.RunUntil(() => _w.Popups.GetPopUp<ToastPopUp>() is { IsAnimating: true }, 30, "the toast");
        return _w.Popups.GetPopUp<ToastPopUp>()!.MessageText!.Value;
    }

    [Fact]
    public void The_level_timer_drives_the_countdown_and_its_warning()
    {
        var map = HudWorld.DestroyMap(seconds: 31f);
        var gc = _w.Controller(map);
        gc.StartGame(map);
        // After 0.5 seconds 30.5 are left, which still shows as 31. After 1.7 seconds in all 29.3
        // are left, shown as 30, and the warning is on.
        _w.Host.RunSeconds(0.5);
        Assert.Equal("00:31", Hud._timerText!.Value);
        _w.Host.RunSeconds(1.2);
        Assert.True(Hud._isWarningTime);
        Assert.Equal("00:30", Hud._timerText.Value);
        Assert.Equal(Hud.warningTimeColor, Hud._timerText.Color);
    }

    // ---- progress bar --------------------------------------------------------------------------------

    [Fact]
    public void Block_experience_moves_the_bar_only_when_a_star_arrives()
    {
        var map = HudWorld.DestroyMap(percent: 0.8f, totalExp: 1000);
        _w.Controller(map);
        HudWorld.Raise(GameEvents.GameStarted, map);
        var slider = Hud._progressSlider!;

        HudWorld.Eaten(400f);
        // Two events are needed: the eaten experience sets the target, and the score gain sends
        // off the star whose landing moves the bar.
        HudWorld.Raise(GameEvents.ScoreGainUpdated, 400f);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0.4f, Hud.TargetDestroyedPercent, 4);

        // the star flies from the hole to the bar; its landing brings the bar up to the target
        _w.Host.RunUntil(() => slider.Value > 0f, 120, "a star reaching the bar");
        // The bar measures the share required, not the whole map: 400 / 1000 = 0.4 destroyed, and
        // 0.4 / 0.8 = 0.5 of the bar.
        Assert.Equal(0.5f, slider.Value, 4);
        Assert.Equal("50.000%", Hud._progressText!.Value);
        Assert.Equal(0, _w.Numbers.StarEffect!.LiveCount);

        // past the required share the bar stays full and the label stops at 100 %
        HudWorld.Eaten(950f);
        // Called directly in place of waiting for a star to land. 950 of 1000 is 0.95, more than
        // the 0.8 required, so both bar and label are held at full.
        Hud.OnParticleArrived();
        Assert.Equal(1f, slider.Value);
        Assert.Equal("100.000%", Hud._progressText.Value);
    }

    [Fact]
    public void The_bar_pulses_when_a_star_lands_and_the_label_rides_along_it()
    {
        HudWorld.Raise(GameEvents.GameStarted, HudWorld.DestroyMap(percent: 0.5f, totalExp: 100));
        var label = Hud._progressText!.RectTransform;
        float w = Hud._progressSlider!.RectTransform.Width;
        HudWorld.Eaten(10f);
        Hud.OnParticleArrived();
        // The label is placed from the bar's middle, so the filled end at 10 / 100 / 0.5 = 0.2 of
        // the width lies at 0.2w - w/2, with the text offset added.
        Assert.Equal(Hud._textOffset + 0.2f * w - w / 2f, label.AnchoredPosition.X, 2);
        float peak = 0f;
        // Fifteen frames, a quarter of a second, cover the whole pulse: up to about 1.1 and back
        // to 1.
        for (int i = 0; i < 15; i++) { _w.Host.Step(); peak = MathF.Max(peak, Hud._progressBarContainer!.Transform.LocalScale.X); }
        Assert.InRange(peak, 1.08f, 1.1001f);
        Assert.Equal(1f, Hud._progressBarContainer!.Transform.LocalScale.X, 3);
        // near the end the label stops short of the bar's right edge
        HudWorld.Eaten(48f);
        Hud.OnParticleArrived();
        // The bar stands at 0.48 / 0.5 = 0.96, whose end would be 0.46w from the middle. The label
        // is held at 0.4w so that it does not run past the edge.
        Assert.Equal(0.4f * w, label.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Experience_from_eaten_bots_moves_the_bar_at_once_against_a_total_grown_by_it()
    {
        HudWorld.Raise(GameEvents.GameStarted, HudWorld.DestroyMap(percent: 0.8f, totalExp: 1000));
        HudWorld.Eaten(400f);
        // No star lands in this test, so the bar has to move on the event alone. Growing the total
        // by 200 / 0.8 = 250 raises the required amount by exactly 200, from 800 to 1000, which is
        // why 600 eaten fills 0.6 of the bar.
        HudWorld.EatenBots(200f);
        // (400 + 200) / (1000 + 200 / 0.8) = 0.48 of the map, 0.6 of the required share
        Assert.Equal(0.48f, Hud.CurrentDestroyedPercent, 4);
        Assert.Equal(0.6f, Hud._progressSlider!.Value, 4);
    }

    [Theory]
    [InlineData(LevelWinRequire.Collect, 1000, 400f)]
    [InlineData(LevelWinRequire.DestroyMap, 0, 400f)]
    public void The_bar_ignores_experience_outside_destroy_levels_or_without_a_total(LevelWinRequire mode, int totalExp, float payload)
    {
        var map = HudWorld.DestroyMap(totalExp: totalExp);
        // Only the mode is changed, and the map keeps its total of 1000, so in the collect case it
        // is the mode that makes the bar ignore the experience. The other case has a total of 0,
        // which cannot be divided by.
        map.WinCondition = mode;
        HudWorld.Raise(GameEvents.GameStarted, map);
        HudWorld.Eaten(payload);
        HudWorld.EatenBots(payload);
        Hud.OnParticleArrived();
        Assert.Equal(0f, Hud.CurrentDestroyedPercent);
        Assert.Equal(0f, Hud._progressSlider!.Value);
    }

    // ---- bots ----------------------------------------------------------------------------------------

    [Fact]
    public void The_survival_counter_reads_the_bots_gone_out_of_all()
    {
        HudWorld.Raise(GameEvents.GameStarted, HudWorld.SurvivalMap(6));
        Assert.Equal("0/6", Hud._botsRemainingText!.Value);
        HudWorld.Raise(GameEvents.ProgressUpdated, new ProgressData(2, 6));
        Assert.Equal("2/6", Hud._botsRemainingText.Value);
        HudWorld.Raise(GameEvents.ProgressUpdated, new ProgressData(9, 6)); // never more gone than there were
        Assert.Equal("6/6", Hud._botsRemainingText.Value);
    }

    // ---- objective tiles -------------------------------------------------------------------------------

    [Fact]
    public void A_tile_counts_down_at_once_and_spins_away_only_when_its_last_particle_lands()
    {
        HudWorld.Raise(GameEvents.GameStarted, HudWorld.CollectMap((CollectType.Apple, 3), (CollectType.Banana, 1)));
        var apple = Hud.GetObjectiveFrame(CollectType.Apple)!;
        var banana = Hud.GetObjectiveFrame(CollectType.Banana)!;
        Assert.Equal("3", apple._amountText!.Value);
        Assert.Equal("1", banana._amountText!.Value);
        // The tiles stand in the container in the order in which the map lists its requirements.
        Assert.Equal(new[] { apple.Transform, banana.Transform }, Hud._collectItemsContainer!.Children);

        for (int i = 0; i < 3; i++) HudWorld.Raise(GameEvents.CollectObjectCollected, CollectType.Apple);
        Assert.Equal("0", apple._amountText.Value);
        Assert.True(apple.IsDone);
        // The text counts what was collected and is at 0 already, while VisualAmount counts
        // particles still to land and is untouched at 3.
        Assert.Equal(3, apple.VisualAmount);

        // Two of three landings leave one to come, so the finished tile must stay and can still be
        // looked up.
        Hud.OnCollectParticleArrived(CollectType.Apple);
        Hud.OnCollectParticleArrived(CollectType.Apple);
        _w.Host.RunSeconds(1.2);
        Assert.True(apple.IsAlive);
        Assert.Same(apple, Hud.GetObjectiveFrame(CollectType.Apple));
        Assert.Equal(1f, apple.Transform.LocalScale.X, 3); // a bounce ends where it began

        Hud.OnCollectParticleArrived(CollectType.Apple);
        // The lookup forgets the tile as soon as the last particle lands, though its object lives
        // on until the spin has ended.
        Assert.Null(Hud.GetObjectiveFrame(CollectType.Apple));
        Assert.True(apple.IsAlive); // still spinning away
        _w.Host.RunSeconds(1.0);
        Assert.False(apple.IsAlive);
        Assert.True(banana.IsAlive);
    }

    [Fact]
    public void Collecting_past_the_need_an_unrequired_type_or_a_gone_tile_neither_throws_nor_reads_below_zero()
    {
        HudWorld.Raise(GameEvents.GameStarted, HudWorld.CollectMap((CollectType.Apple, 1)));
        var apple = Hud.GetObjectiveFrame(CollectType.Apple)!;
        // Four are collected where one was needed, and the text must stop at 0 and not go on to
        // -3.
        for (int i = 0; i < 4; i++) HudWorld.Raise(GameEvents.CollectObjectCollected, CollectType.Apple);
        Assert.Equal("0", apple._amountText!.Value);

        HudWorld.Raise(GameEvents.CollectObjectCollected, CollectType.Pineapple);
        Hud.OnCollectParticleArrived(CollectType.Pineapple);
        Assert.Null(Hud.GetObjectiveFrameTransform(CollectType.Pineapple));

        Hud.OnCollectParticleArrived(CollectType.Apple);
        _w.Host.RunSeconds(1.0);
        Assert.False(apple.IsAlive);
        // The tile's object is gone by now, so a late event and a late landing must both pass
        // without touching it.
        HudWorld.Raise(GameEvents.CollectObjectCollected, CollectType.Apple);
        Hud.OnCollectParticleArrived(CollectType.Apple);
        Assert.Null(Hud.GetObjectiveFrame(CollectType.Apple));
    }

    [Fact]
    public void An_eaten_collectable_flies_to_its_tile_and_bounces_it_on_arrival()
    {
        var map = HudWorld.CollectMap((CollectType.Banana, 2));
        _w.Controller(map);
        HudWorld.Raise(GameEvents.GameStarted, map);
        var banana = Hud.GetObjectiveFrame(CollectType.Banana)!;
        HudWorld.Raise(GameEvents.CollectObjectCollected, CollectType.Banana);
        Assert.Equal("1", banana._amountText!.Value);
        // The queue holds one entry for the particle in flight. It empties on landing, when
        // VisualAmount goes from 2 to 1, so the tile stays for the one still needed.
        Assert.Single(_w.Numbers.collectParticleQueue);
        _w.Host.RunUntil(() => banana.VisualAmount == 1, 120, "the particle reaching the tile");
        Assert.Empty(_w.Numbers.collectParticleQueue);
        Assert.True(banana.IsAlive);
    }

    [Fact]
    public void Particles_of_two_types_in_the_air_at_once_each_land_on_their_own_tile()
    {
        var map = HudWorld.CollectMap((CollectType.Apple, 2), (CollectType.Banana, 2));
        _w.Controller(map);
        HudWorld.Raise(GameEvents.GameStarted, map);
        var apple = Hud.GetObjectiveFrame(CollectType.Apple)!;
        var banana = Hud.GetObjectiveFrame(CollectType.Banana)!;
        HudWorld.Raise(GameEvents.CollectObjectCollected, CollectType.Apple);
        _w.Host.Step();
        HudWorld.Raise(GameEvents.CollectObjectCollected, CollectType.Banana);
        _w.Host.Step();
        HudWorld.Raise(GameEvents.CollectObjectCollected, CollectType.Banana);
        _w.Host.RunUntil(() => _w.Numbers.collectParticleQueue.Count == 0, 180, "every particle landing");
        Assert.Equal(1, apple.VisualAmount);
        // Two bananas were needed and two landed, so that tile is done, while the single apple
        // leaves 2 - 1 = 1. A landing credited to the wrong type would upset both results.
        Assert.Null(Hud.GetObjectiveFrame(CollectType.Banana)); // both banana particles landed on the banana tile
    }

    // ---- hint ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(1, "Eat and grow", 5)]
    [InlineData(2, "Collect items", 10)]
    [InlineData(4, "Eat all enemies", 10)]
    public void The_hint_shows_on_the_first_level_of_each_mode_for_its_time(int level, string words, int seconds)
    {
        // Level n is the nth name in this list. Levels 1, 2 and 4 are the first of the destroy,
        // collect and survival modes; 3, 5 and 6 repeat a mode already seen.
        Renew(level, ["City_DM100", "City_collect_1", "City_DM30", "Park_Survival", "Collect_Fruit", "City_Survival_2"]);
        // The map raised is a destroy map whatever the level, so the words must come from the
        // level's place in the list and not from this map.
        HudWorld.Raise(GameEvents.GameStarted, HudWorld.DestroyMap());
        var hint = Hud._tutorial!;
        Assert.True(hint.ActiveSelf);
        Assert.Contains(words, Hud._tutorialText!.Value);
        Assert.Equal(seconds, Hud.tutorialTime);
        // The hint must still be up when its full time has passed; the further 1.2 seconds leave
        // room for it to go away.
        _w.Host.RunSeconds(seconds);
        Assert.True(hint.ActiveSelf);
        _w.Host.RunSeconds(1.2);
        Assert.False(hint.ActiveSelf);
    }

    // what a canvas draws, in order: each object, then its children
    private static List<GameObject> DrawOrder(Transform t, List<GameObject>? into = null)
    {
        // The outermost call makes the list and passes it down, so the whole tree is gathered in
        // one list. A higher index means drawn later, and so on top.
        into ??= new List<GameObject>();
        into.Add(t.GameObject);
        foreach (var child in t.Children) DrawOrder(child, into);
        return into;
    }

    [Fact]
    public void The_first_levels_hint_is_drawn_over_the_numbers_and_stars_flying_past_it()
    {
        Renew(1, ["City_DM100", "City_collect_1"]);
        _w.Controller(HudWorld.DestroyMap());
        HudWorld.Raise(GameEvents.GameStarted, HudWorld.DestroyMap());
        HudWorld.Raise(GameEvents.ScoreGainUpdated, 12f);
        Assert.True(Hud._tutorial!.ActiveSelf);
        var order = DrawOrder(Hud.Transform);
        int hint = order.IndexOf(Hud._tutorial);
        var flying = Hud.FeedbackLayer!.GetComponentsInChildren<FloatingText>().Select(f => f.GameObject)
            .Append(_w.Numbers.StarEffect!.GameObject).ToList();
        // Guards the next check, which would also hold if no number or star were showing at all.
        Assert.Contains(flying, f => f.ActiveInHierarchy);
        Assert.All(flying, f => Assert.True(order.IndexOf(f) < hint, f.Name + " drawn over the hint"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void Other_levels_show_no_hint(int level)
    {
        // Level 3 is the second destroy map and level 6 the second survival map, so neither is the
        // first of its mode.
        Renew(level, ["City_DM100", "City_collect_1", "City_DM30", "Park_Survival", "Collect_Fruit", "City_Survival_2"]);
        HudWorld.Raise(GameEvents.GameStarted, HudWorld.DestroyMap());
        Assert.False(Hud._tutorial!.ActiveSelf);
    }

    /// <summary>
    /// Case does not matter. "collect" counts at the start of the name or after an underscore, so
    /// "Recollect" fails, while survival needs the underscore before it, so a bare "Survival"
    /// fails. A destroy level is not matched by a collect name, and null matches nothing.
    /// </summary>
    [Theory]
    [InlineData("City_collect_3", LevelWinRequire.Collect, true)]
    [InlineData("CollectFruit", LevelWinRequire.Collect, true)]
    [InlineData("collect", LevelWinRequire.Collect, true)]
    [InlineData("Recollect", LevelWinRequire.Collect, false)]
    [InlineData("Park_SURVIVAL", LevelWinRequire.LastSurvival, true)]
    [InlineData("Survival", LevelWinRequire.LastSurvival, false)]
    [InlineData("City_Collect", LevelWinRequire.DestroyMap, false)]
    [InlineData("", LevelWinRequire.Collect, false)]
    [InlineData(null, LevelWinRequire.LastSurvival, false)]
    public void Map_names_tell_the_first_level_of_a_mode(string? name, LevelWinRequire mode, bool matches)
        => Assert.Equal(matches, GameplayUI.MapNameMatchesMode(name, mode));

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_settings_button_is_hidden_on_the_first_level(int level, bool shown)
    {
        // No level is started here: the button's state already has to be right once the HUD has
        // been built for this player level.
        Renew(level, ["City_DM100"]);
        Assert.Equal(shown, Hud._settingsButton!.ActiveSelf);
    }

    // ---- loss, win, end object -----------------------------------------------------------------------

    [Theory]
    [InlineData(true, "EATEN!")]
    [InlineData(false, "TIME'S UP")]
    public void The_lose_banner_plays_before_the_lose_screen_opens_with_the_result(bool eaten, string text)
    {
        var map = HudWorld.DestroyMap();
        var gc = _w.Controller(map);
        gc.StartGame(map);
        // Set before LoseGame, which uses it for both the banner's words and the result handed to
        // the lose screen.
        gc._playerWasEaten = eaten;
        gc.LoseGame();
        var banner = Hud._loseAnimator!;
        Assert.True(banner.IsPlaying);
        Assert.All(banner.TextItems, item => Assert.Equal(text, item.TextObject!.Value));
        _w.Host.RunSeconds(1.0);
        // One second in, the banner is still playing and the lose screen must not even have been
        // created.
        Assert.Null(_w.Popups.GetPopUp<LosePopUp>());

        _w.Host.RunUntil(() => _w.Popups.IsActive<LosePopUp>(), 240, "the lose screen");
        Assert.False(banner.IsPlaying);
        var result = Assert.IsType<GameOverData>(_w.Popups.GetPopUp<LosePopUp>()!.Data);
        Assert.Equal(eaten, result.isEaten);
        Assert.False(result.isWin);
    }

    [Fact]
    public void A_banner_that_never_finishes_keeps_the_lose_screen_away_only_a_few_seconds()
    {
        Hud._loseAnimator!.HoldSeconds = 1e6f;
        Hud.OnLose(new GameOverData());
        // Stops half a second short of the longest wait, when the screen must still be closed.
        _w.Host.RunSeconds(GameplayUI.MaxBannerWaitSeconds - 0.5);
        Assert.False(_w.Popups.IsActive<LosePopUp>());
        _w.Host.RunUntil(() => _w.Popups.IsActive<LosePopUp>(), 120, "the lose screen");
        // The banner is still playing, which shows that the time limit opened the screen and not
        // the banner's end.
        Assert.True(Hud._loseAnimator.IsPlaying);
    }

    [Fact]
    public void Without_a_banner_the_lose_screen_opens_at_once()
    {
        Hud._loseAnimator = null;
        Hud.OnLose(new GameOverData());
        // With no banner there is nothing to wait for, so only the few frames that a popup needs
        // to open are allowed.
        _w.Host.RunUntil(() => _w.Popups.IsActive<LosePopUp>(), 10, "the lose screen");
    }

    [Fact]
    public void The_joystick_hides_when_the_level_ends_and_returns_released_on_resume()
    {
        HudWorld.Raise(GameEvents.GameStarted, HudWorld.DestroyMap());
        var stick = Hud._joystick!;
        HudWorld.Raise(GameEvents.GameLost, new GameOverData());
        Assert.False(stick.ActiveSelf);
        HudWorld.Raise(GameEvents.GameResumed);
        Assert.True(stick.ActiveSelf);
        // The stick comes back untouched, so a touch held when the level ended does not go on
        // steering after the resume.
        Assert.False(stick.GetComponent<Zembrook.Engine.Ui.Joystick>()!.IsTouching);
    }

    [Fact]
    public void A_stick_the_scene_made_elsewhere_is_the_one_the_hud_shows_and_hides()
    {
        // The world's own HUD is removed at once, so that the one created below is the only HUD
        // answering the events.
        EngineObject.DestroyImmediate(Hud.GameObject);
        var canvas = Zembrook.Engine.Ui.UiKit.CreateCanvas("JoystickCanvas", sortOrder: -10);
        var stick = Zembrook.Engine.Ui.UiKit.Node("Stick", canvas.Transform).GameObject.AddComponent<VisibleDynamicJoystick>();
        // The callback ignores its argument and returns the stick that already exists on another
        // canvas, so the HUD has to adopt it and not make its own.
        var hud = GameplayUI.Create(joystick: _ => stick);
        _w.Host.Step();
        Assert.Same(stick.GameObject, hud._joystick);
        HudWorld.Raise(GameEvents.GameWon, new GameOverData { isWin = true });
        Assert.False(stick.GameObject.ActiveSelf);
        HudWorld.Raise(GameEvents.GameResumed);
        Assert.True(stick.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_win_clears_the_panels_and_a_survival_counter_shrinks_away()
    {
        HudWorld.Raise(GameEvents.GameStarted, HudWorld.SurvivalMap(2));
        Hud.OnWin();
        Assert.False(Hud._timerHolder!.ActiveSelf);
        Assert.False(Hud._bottomElements!.ActiveSelf);
        var counter = Hud._botsRemainingContainer!.Transform;
        _w.Host.RunSeconds(0.4);
        // The counter is still at full size after 0.4 seconds, so the shrinking starts with a
        // delay; by 1.2 seconds it has reached zero.
        Assert.Equal(1f, counter.LocalScale.X, 3);
        _w.Host.RunSeconds(0.8);
        Assert.Equal(0f, counter.LocalScale.X, 3);
    }

    [Fact]
    public void After_the_end_object_popup_the_bar_gives_way_to_the_eat_the_tower_badge()
    {
        HudWorld.Raise(GameEvents.GameStarted, HudWorld.DestroyMap(mode: LevelWinRequire.DestroyMapWithEndObject));
        Hud.OnPopupEatEndObjectHide();
        // The two steps follow one another: by 0.7 seconds the bar is off and the badge is on, and
        // the badge then has another 0.7 seconds to reach full size.
        _w.Host.RunSeconds(0.7);
        Assert.False(Hud._progressBarContainer!.ActiveSelf);
        var badge = Hud._eatTheTowerRequireUi!;
        Assert.True(badge.GameObject.ActiveSelf);
        _w.Host.RunSeconds(0.7);
        Assert.Equal(1f, badge.LocalScale.X, 3);
    }

    [Fact]
    public void Pause_and_resume_buttons_drive_the_level_and_the_pause_overlay()
    {
        var map = HudWorld.DestroyMap();
        var gc = _w.Controller(map);
        // The level has to be running first, since the pause button is expected to take it from
        // Playing to Paused and the resume button back again.
        gc.StartGame(map);
        Hud.OnPauseButtonClicked();
        Assert.Equal(GameState.Paused, gc.CurrentState);
        Assert.True(Hud.PauseOverlay!.ActiveSelf);
        Hud.OnResumeButtonClicked();
        Assert.Equal(GameState.Playing, gc.CurrentState);
        Assert.False(Hud.PauseOverlay.ActiveSelf);
    }

    /// <summary>
    /// The longer side is divided by the shorter, so orientation does not matter: 2048 / 1536 is
    /// about 1.33, and 1920 / 1200 is exactly 1.6 and still counts. 1920 / 1080 is about 1.78 and
    /// does not. A 0 by 0 window is no tablet.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1920, 1200, true)]
    [InlineData(0, 0, false)]
    public void Tablets_are_screens_at_most_one_point_six_times_as_long_as_wide(int w, int h, bool tablet)
        => Assert.Equal(tablet, GameplayUI.IsTabletScreen(w, h));

    // ---- world labels, back key, banner: missing parts and odd windows -------------------------------

    [Fact]
    public void The_started_hud_covers_its_widgets_only_and_a_hud_missing_them_covers_nothing_and_throws_nothing()
    {
        var gc = _w.Controller(HudWorld.DestroyMap());
        HudWorld.Raise(GameEvents.GameStarted, gc.CurrentLevelConfig!);
        _w.Host.Step();
        var timer = Hud._timerHolder!.GetComponent<Zembrook.Engine.Ui.RectTransform>()!.ScreenBounds;
        Assert.True(Hud.Covers(timer));
        Assert.False(Hud.Covers(new Zembrook.Engine.Ui.Rect(timer.X, timer.Y - 400f, timer.Width, 50f))); // the open view below it
        // A box without area covers nothing, even when its corner lies on the timer.
        Assert.False(Hud.Covers(new Zembrook.Engine.Ui.Rect(timer.X, timer.Y, 0f, 0f)));

        // Clears the references one type at a time, so that the next frame and the calls below run
        // against a HUD with these widgets missing.
        Hud._timerHolder = Hud._progressBarContainer = Hud._botsRemainingContainer = Hud._settingsButton = Hud._tutorial = null;
        Hud._progressText = null;
        Hud._eatTheTowerRequireUi = Hud._collectItemsContainer = null;
        Hud._bottomElements = Hud._joystick = Hud.PauseOverlay = null;
        _w.Host.Step();
        // The same box was covered a moment ago, so the answer follows the HUD's current
        // references and not bounds kept from before.
        Assert.False(Hud.Covers(timer));
        Hud.UpdateBottomUIHeight();
        Assert.False(Hud.OnBack()); // the level has not begun, and there is no overlay to resume from
        Zembrook.Engine.Ui.Screen.Set(0, 0); // the window minimised to nothing
        _w.Popups.ToggleBannerOverlay(true);
        // Runs the layout with the banner on and a window without size. Dividing by that size
        // would give infinity or NaN, which the two finite checks would catch.
        for (int i = 0; i < 3; i++) _w.Host.Step();
        Assert.True(float.IsFinite(BannerRoom.Pixels));
        Assert.True(float.IsFinite(_w.Popups.PopUpContainer!.GetComponent<AboveBanner>()!.Lift));
    }
}
