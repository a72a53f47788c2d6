/*
 * Exercises the short-lived feedback around play: gain numbers and stars, kill banners, arrows
 * towards off-screen bots, the ground guide to the end object, and its popups. Most tests raise a
 * game event through HudWorld, move simulated time on with the host, and then read the resulting
 * scene objects. The banner choice, arrow placement and arrow spreading are called directly with
 * tables of inputs. Order matters in the event-driven tests: the controller and map are set up
 * first, then the event is raised, then frames are run, because much of the feedback only moves or
 * ends as frames pass.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;

namespace Zembrook.Tests.Hud;

public sealed class FeedbackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the kill streak, cooldowns
    /// and arrow pool start from a new world and Dispose ends it afterwards.
    /// </summary>
    private readonly HudWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Filters on Live, so a finished number whose object is still in the layer is left out. The
    /// labels keep the order of the component search, which the comparison with two numbers depends
    /// on.
    /// </summary>
    private List<string> LiveNumbers()
        => _w.Hud.FeedbackLayer!.GetComponentsInChildren<FloatingText>()
            .Where(f => f.Live).Select(f => f.Label.Value).ToList();

    // ---- floating numbers ----------------------------------------------------------------------------

    [Fact]
    public void Quick_eats_show_one_number_and_the_next_carries_every_gain_since()
    {
        _w.Controller(HudWorld.DestroyMap());
        // The payload is a running total, not a single gain. The first event shows 10 - 0 = 10;
        // the totals 20 to 80 arrive in the same instant, within the cooldown, and add no number.
        for (int i = 1; i <= 8; i++) HudWorld.Raise(GameEvents.ScoreGainUpdated, i * 10f);
        Assert.Equal(["+10"], LiveNumbers());
        Assert.Equal(1, _w.Numbers.StarEffect!.LiveCount);

        // Long enough for the cooldown to run out, yet short enough for the first number to be
        // still alive. The next one then shows 85 - 10 = 75, the gain since the last number shown.
        _w.Host.RunSeconds(0.12);
        HudWorld.Raise(GameEvents.ScoreGainUpdated, 85f);
        Assert.Equal(["+10", "+75"], LiveNumbers());
        _w.Host.RunSeconds(1.0);
        Assert.Empty(LiveNumbers());
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. A gain of 0.4 rounds to 0
    /// and -5 is negative; both are raised to the floor of 1.
    /// </summary>
    [Theory]
    [InlineData(0.4f, "+1")]
    [InlineData(2.5f, "+2")]
    [InlineData(3.5f, "+4")]
    [InlineData(-5f, "+1")]
    public void A_number_shows_the_gain_rounded_to_even_and_never_below_one(float gain, string text)
    {
        HudWorld.Raise(GameEvents.ScoreGainUpdated, gain);
        Assert.Equal([text], LiveNumbers());
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_number_rising_into_the_hud_ends_there_instead_of_covering_it(int width, int height)
    {
        // The window size is set before the level starts, so the layout measured below belongs to
        // this window.
        Screen.Set(width, height);
        var gc = _w.Controller(HudWorld.DestroyMap());
        HudWorld.Raise(GameEvents.GameStarted, gc.CurrentLevelConfig!);
        _w.Host.Step();
        var numbers = _w.Numbers;
        numbers.xpPopupCooldown = 0f;
        var timer = _w.Hud._timerHolder!.GetComponent<RectTransform>()!.ScreenBounds;
        // A precondition for the search below: if the HUD did not count the timer as covered, the
        // loop would stop at once and prove nothing.
        Assert.True(_w.Hud.Covers(timer), "the timer is part of the HUD");
        HudWorld.Raise(GameEvents.ScoreGainUpdated, 12f);
        var number = _w.Hud.FeedbackLayer!.GetComponentsInChildren<FloatingText>().Single(f => f.Live);
        // the hole's point just under the HUD's top widgets, as a landscape window puts it
        var origin = numbers.popupCanvas!;
        // ScreenBounds are in pixels while canvas positions are in canvas units, so the pixel
        // point is divided by the root canvas's scale factor before it is converted.
        float k = origin.Canvas!.RootCanvas.ScaleFactor;
        float y = timer.YMin;
        // Lowers the number's origin 4 pixels at a time until its drawn box no longer touches the
        // HUD. The y > 0 condition ends the search if no free place is found.
        do
        {
            y -= 4f;
            origin.AnchoredPosition = origin.CanvasToAnchoredPosition(new Vector2(timer.Center.X, y) / k);
        }
        while (y > 0f && _w.Hud.Covers(DamageNumberManager.DrawnBounds(number.Label)));
        // Screen y grows upwards, so this says the free place lies in the upper half. It also
        // fails when the search ran all the way down without success.
        Assert.True(y > height * 0.5f, $"the top widgets reach down to {y} px");

        for (int frame = 0; frame < 60 && number.Live; frame++)
        {
            // The number may end during this step, so Live is read again before its bounds are
            // checked; a number that has ended is allowed to have reached the HUD.
            _w.Host.Step();
            if (number.Live)
                Assert.False(_w.Hud.Covers(DamageNumberManager.DrawnBounds(number.Label)), $"\"{number.Label.Value}\" drawn over the HUD at frame {frame}");
        }
        Assert.False(number.Live, "the number ended");
    }

    [Fact]
    public void No_more_than_six_numbers_live_at_once_and_stars_only_fly_in_destroy_levels()
    {
        _w.Controller(HudWorld.CollectMap((CollectType.Apple, 1)));
        var numbers = _w.Numbers;
        numbers.xpPopupCooldown = 0f;
        // With the cooldown at zero each total is one higher than the last and asks for a number
        // of its own: nine requests against a limit of six.
        for (int i = 1; i <= 9; i++) HudWorld.Raise(GameEvents.ScoreGainUpdated, i * 1f);
        Assert.Equal(6, FloatingTexts.CountLive(DamageNumberManager.XpPopupGroup));
        Assert.Equal(0, numbers.StarEffect!.LiveCount);
    }

    [Fact]
    public void Stars_are_spaced_and_capped()
    {
        _w.Controller(HudWorld.DestroyMap());
        var numbers = _w.Numbers;
        numbers.xpPopupCooldown = 0f;
        numbers.xpPopupCap = 0;
        // Twenty gains 0.11 seconds apart keep asking for stars for about 2.2 seconds. The lower
        // bound of 1 in the assertion stops the test from passing when no star flew at all.
        for (int i = 1; i <= 20; i++)
        {
            HudWorld.Raise(GameEvents.ScoreGainUpdated, i * 1f);
            _w.Host.RunSeconds(0.11);
        }
        Assert.InRange(numbers.StarEffect!.LiveCount, 1, numbers.particleCap);
    }

    // ---- kill banners --------------------------------------------------------------------------------

    [Theory]
    [InlineData(1, 1, 1, "TASTY!")]
    [InlineData(2, 1, 2, "YUMMY!")]
    [InlineData(3, 2, 2, "DELICIOUS!")]
    [InlineData(4, 3, 3, "FEASTING!")]
    [InlineData(5, 3, 3, "CAN'T STOP!")]
    [InlineData(6, 4, 4, "SCRUMPTIOUS!")]
    [InlineData(7, 4, 4, "BOTTOMLESS!")]
    [InlineData(8, 4, 4, null)]
    [InlineData(12, 4, 4, null)]
    public void Each_kill_of_the_streak_picks_its_banner_tier_and_word(int n, int banner, int tier, string? word)
    {
        var banners = _w.Banners;
        var (chosen, t, icon) = banners.Choose(n);
        // Maps the table's banner column to the object expected. Kills 1 and 2 share the first
        // banner, 3 has the second, 4 and 5 the third, and 6 onwards the fourth.
        var expected = banner switch { 1 => banners.killBanner1, 2 => banners.KillBanner2, 3 => banners.KillBanner3, _ => banners.killBanner4 };
        Assert.Same(expected, chosen);
        Assert.Equal(tier, t);
        // From the eighth kill the banner and tier stay at 4 but there is no new word, so the
        // expected value is null.
        Assert.Equal(word, icon?.Word);
    }

    [Fact]
    public void A_new_kill_cuts_the_running_banner_and_the_eighth_replays_the_last_word()
    {
        var banners = _w.Banners;
        // The bot in the payload is null, and the kill must still count towards the streak.
        HudWorld.Raise(GameEvents.BotEliminated, null!);
        Assert.True(banners.killBanner1!.ActiveSelf);
        _w.Host.RunSeconds(0.1);
        HudWorld.Raise(GameEvents.BotEliminated, null!);
        // The second kill uses the first banner object again and the third moves to the second
        // object, so only now must the first be switched off.
        HudWorld.Raise(GameEvents.BotEliminated, null!);
        Assert.False(banners.killBanner1.ActiveSelf);
        Assert.True(banners.KillBanner2!.ActiveSelf);
        Assert.Equal("DELICIOUS!", banners.KillBanner2.GetComponentInChildren<Text>()!.Value);

        // Three kills plus five make eight. The eighth brings no word of its own, so the text set
        // by the seventh must still be there.
        for (int i = 0; i < 5; i++) HudWorld.Raise(GameEvents.BotEliminated, null!);
        Assert.Equal(8, banners.KillStreak);
        var word = banners.killBanner4!.GetComponentInChildren<Text>()!;
        Assert.Equal("BOTTOMLESS!", word.Value);
        Assert.Equal(0f, word.Color.A); // the loudest banner starts transparent and fades in
        _w.Host.RunSeconds(0.1);
        Assert.Equal(1f, word.Color.A, 3);

        // a banner plays on real time, even in a paused level, and goes when done
        Time.TimeScale = 0f;
        _w.Host.RunSeconds(3.0);
        // Put back ahead of the assertions, so that a failing one cannot skip it and leave time
        // stopped.
        Time.TimeScale = 1f;
        Assert.False(banners.killBanner4.ActiveSelf);
        Assert.Null(banners.ActiveBanner);
    }

    // ---- off-screen arrows ---------------------------------------------------------------------------

    private static readonly Vector2 Canvas = new(1080, 1920), Own = new(150, 150);

    /// <summary>
    /// The arrow's centre stays half its size inside the canvas: 540 - 75 = 465 sideways and 960 -
    /// 75 = 885 up or down. For the point (-200, 2500) the offset from the centre is (-740, 1540);
    /// scaling it by 885 / 1540 puts y on the top edge and x at about -425, which is within 465.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 10f, true, 0f, 0f, 0f, 0f)]
    [InlineData(5000f, 960f, 10f, false, 465f, 0f, 0f, 0f)]
    [InlineData(540f, -4000f, 10f, false, 0f, -885f, 0f, 0f)]
    [InlineData(-200f, 2500f, 10f, false, 885f * -740f / 1540f, 885f, 0f, 0f)]
    // behind the camera the point comes mirrored: a bot behind and to the right shows on the right
    [InlineData(-900f, 960f, -5f, false, 465f, 0f, 0f, 0f)]
    // the HUD's bands at the top and the bottom narrow the track; the sides keep their edge
    [InlineData(540f, 5000f, 10f, false, 0f, 585f, 300f, 200f)]
    [InlineData(540f, -4000f, 10f, false, 0f, -685f, 300f, 200f)]
    [InlineData(-200f, 2500f, 10f, false, 585f * -740f / 1540f, 585f, 300f, 0f)]
    [InlineData(5000f, 960f, 10f, false, 465f, 0f, 300f, 200f)]
    // bands deeper than half the canvas give way in proportion, never squeezing the track to the middle line
    [InlineData(540f, 5000f, 10f, false, 0f, 442.5f, 5000f, 5000f)]
    [InlineData(540f, 5000f, 10f, false, 0f, 885f - 885f * 885f / 1085f, 885f, 200f)]
    [InlineData(540f, -4000f, 10f, false, 0f, 885f * 200f / 1085f - 885f, 885f, 200f)]
    public void An_arrow_sits_on_the_edge_of_its_track_towards_the_bot(float sx, float sy, float depth, bool onScreen, float ax, float ay, float top, float bottom)
    {
        // A top band of 300 lowers the upper limit to 885 - 300 = 585. Together the bands may take
        // at most 885: with 885 and 200 the sum is 1085, so the top gets 885 * 885 / 1085, about
        // 721.9, and the bottom about 163.1. The upper limit is then about 163.1 and the lower one
        // about -721.9.
        bool visible = BotOffScreenIndicator.Place(new Vector3(sx, sy, depth), 1080, 1920, Canvas, Own, out var anchored, out _, top, bottom);
        Assert.Equal(onScreen, visible);
        if (onScreen) return;
        Assert.Equal(ax, anchored.X, 1);
        Assert.Equal(ay, anchored.Y, 1);
    }

    /// <summary>
    /// Each row holds the positions before and after as flat x, y pairs. In these rows the first
    /// arrow keeps its place and a later one moves to exactly 150, one arrow's size, from its
    /// neighbour.
    /// </summary>
    public static TheoryData<float[], float[]> Crowds => new()
    {
        // two rivals in one direction on the right edge: the later one steps up the edge
        { [465f, 0f, 465f, 10f], [465f, 0f, 465f, 150f] },
        // three on the bottom edge: each beside the last
        { [0f, -885f, 20f, -885f, 40f, -885f], [0f, -885f, 150f, -885f, 300f, -885f] },
        // at the top of the right edge there is no room above: it steps down
        { [465f, 885f, 465f, 880f], [465f, 885f, 465f, 735f] },
        // apart already: left as they are
        { [465f, 0f, -465f, 0f, 0f, 885f], [465f, 0f, -465f, 0f, 0f, 885f] },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Arrows_that_would_overlap_move_apart_along_their_edge(float[] at, float[] expected)
    {
        var positions = Enumerable.Range(0, at.Length / 2).Select(i => new Vector2(at[2 * i], at[2 * i + 1])).ToList();
        // Spread changes the list in place, so the same list is flattened back into x, y pairs for
        // the comparison.
        IndicatorManager.Spread(positions, Own, Canvas);
        Assert.Equal(expected, positions.SelectMany(p => new[] { p.X, p.Y }).Select(v => MathF.Round(v, 1)));
    }

    [Fact]
    public void One_arrow_per_active_bot_shows_for_those_off_screen_with_their_level()
    {
        var map = HudWorld.DestroyMap();
        // currentLevel counts from 0 while the label counts from 1, so level 1 reads "Lv.2". With
        // three levels, 2 is the last index and reads "MAX".
        map.HoleLevelConfig = new HoleLevelConfigSO { Levels = [new(1, 0f, 5f, 20f, false), new(2, 0.5f, 5f, 30f, false), new(3, 0.9f, 5f, 40f, false)] };
        var gc = _w.Controller(map);
        // the started HUD shows its widgets, which the arrows keep clear of
        HudWorld.Raise(GameEvents.GameStarted, gc.CurrentLevelConfig!);
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        // The camera looks forward and down at the origin. The bot at the origin is therefore in
        // view, the one at x = 400 is off to the right, the one at z = -200 is behind, and the one
        // at z = 900 is above the view.
        cam.Transform.Position = new Vector3(0, 20, -20);
        cam.Transform.LookAt(Vector3.Zero);
        var manager = new GameObject("BotManager").AddComponent<BotManager>();
        BotController Bot(Vector3 at, int level)
        {
            var b = new GameObject("Bot").AddComponent<BotController>();
            b.Transform.Position = at;
            b.currentLevel = level;
            // The order of this list decides which arrow a bot gets: near has 0, east 1, behind 2
            // and ahead 3.
            manager.ActiveBots.Add(b);
            return b;
        }
        var near = Bot(Vector3.Zero, 0);
        var east = Bot(new Vector3(400, 0, 0), 1);
        var behind = Bot(new Vector3(0, 0, -200), 2);
        var ahead = Bot(new Vector3(30, 0, 900), 1);
        _w.Host.Step();
        var pool = _w.Indicators.Pool;
        Assert.Equal(4, pool.Count);
        // the arrows run round the edge clear of the HUD's widgets (the pause and settings buttons at the top, the boosters at the bottom)
        var hud = GameplayUI.Instance!;
        // Without a band at the top, the check that arrows stay clear of the HUD would say little.
        Assert.True(hud.EdgeBands().Top > 0f, "the HUD's top band");
        foreach (var arrow in pool.Where(a => a.IsShown))
        {
            var box = arrow.rectTransform!.ScreenBounds;
            Assert.False(hud.Covers(box), $"an arrow at ({box.X:0},{box.Y:0}) over the HUD");
            Assert.True(box.XMin >= -1f && box.YMin >= -1f && box.XMax <= Zembrook.Engine.Ui.Screen.Width + 1f && box.YMax <= Zembrook.Engine.Ui.Screen.Height + 1f, "an arrow off the window");
        }
        Assert.True(pool[3].IsShown);
        Assert.True(pool[3].rectTransform!.AnchoredPosition.Y > 400f);
        Assert.False(pool[0].IsShown);
        Assert.True(pool[1].IsShown);
        Assert.Equal("Lv.2", pool[1].levelText!.Value);
        Assert.True(pool[1].rectTransform!.AnchoredPosition.X > 400f);
        Assert.True(pool[2].IsShown);
        Assert.Equal("MAX", pool[2].levelText!.Value);
        Assert.True(pool[2].rectTransform!.AnchoredPosition.Y < -400f);

        manager.ActiveBots.Remove(east);
        EngineObject.Destroy(east.GameObject);
        _w.Host.Step();
        _w.Host.Step();
        Assert.Equal(4, pool.Count); // the pool only grows
        // Three bots are left for four arrows. The later bots move down one index, and the last
        // arrow has no bot and must hide.
        Assert.False(pool[3].IsShown);
        Assert.True(pool[1].IsShown); // the behind bot now has the second arrow, the one ahead the third
        Assert.True(pool[2].IsShown);
        Assert.Equal("MAX", pool[1].levelText!.Value);
        GC.KeepAlive(near);
        GC.KeepAlive(behind);
        GC.KeepAlive(ahead);
    }

    // ---- end-object guide and popups -----------------------------------------------------------------

    private EndObjectArrowGuide Guide => EngineObject.FindObjectOfType<EndObjectArrowGuide>()!;

    [Fact]
    public void The_ground_guide_runs_from_the_holes_rim_to_the_end_object_and_widens_as_the_hole_grows()
    {
        var gc = _w.Controller(HudWorld.DestroyMap(mode: LevelWinRequire.DestroyMapWithEndObject));
        var hole = new GameObject("PlayerHole").AddComponent<MainHoleController>();
        gc.playerHole = hole;
        hole.ApplyScale(2f);
        var guide = Guide;
        var line = guide.lineRenderer!;
        Assert.False(line.Visible);
        // Activation alone only gives the target; the guide has to stay off until the popup has
        // been dismissed.
        HudWorld.Raise(GameEvents.EndObjectActivated, new Vector3(0, 3, 20));
        _w.Host.Step();
        Assert.False(guide.IsActive);

        HudWorld.Raise(GameEvents.EndObjectPopupDismissed);
        _w.Host.Step();
        Assert.True(line.Visible);
        // The line starts at the end object and ends at the hole. Its height comes from lineY, not
        // from the object's own y of 3.
        Assert.Equal(new Vector3(0, guide.lineY, 20), line.StartPosition);
        // The hole stands at the origin, and the gap to the line is half its scale plus 0.5: 1.5
        // at scale 2, and 2.5 at scale 4 further down.
        Assert.Equal(new Vector3(0, guide.lineY, 1.5f), line.EndPosition);
        Assert.Equal(0.45f, line.StartWidth, 4);
        float scroll = line.TextureOffset.X;

        hole.ApplyScale(4f);
        _w.Host.RunSeconds(0.5);
        Assert.Equal(new Vector3(0, guide.lineY, 2.5f), line.EndPosition);
        Assert.Equal(0.6f, line.EndWidth, 4);
        // The line is now 20 - 2.5 = 17.5 long and 0.6 wide. Repeating the texture length / width
        // times keeps its pattern from stretching as the line changes.
        Assert.Equal(17.5f / 0.6f, line.TextureScale.X, 2);
        Assert.True(line.TextureOffset.X > scroll);

        HudWorld.Raise(GameEvents.GameWon, new GameOverData());
        Assert.False(guide.IsActive);
        Assert.False(line.Visible);
    }

    [Fact]
    public void The_end_object_popup_hides_itself_after_its_time_unless_paused_and_then_starts_the_guide()
    {
        HudWorld.Raise(GameEvents.GameStarted, HudWorld.DestroyMap(mode: LevelWinRequire.DestroyMapWithEndObject));
        var dismissed = 0;
        EventDispatch.AddListener(this, () => dismissed++, GameEvents.EndObjectPopupDismissed);
        // The listener is registered under this test object and must be removed even when an
        // assertion fails, or it would stay registered after the test.
        try
        {
            _w.Popups.Show<DestroyEndObjectPopup>(2f);
            _w.Host.RunUntil(() => _w.Popups.IsActive<DestroyEndObjectPopup>(), 30, "the popup");
            Time.TimeScale = 0f;
            // Three seconds is longer than the popup's two, so it would have closed by now if its
            // timer ran on real time.
            _w.Host.RunSeconds(3.0);
            Assert.True(_w.Popups.IsActive<DestroyEndObjectPopup>());
            Time.TimeScale = 1f;
            _w.Host.RunSeconds(2.5);
            Assert.False(_w.Popups.IsActive<DestroyEndObjectPopup>());
            Assert.Equal(1, dismissed);
            Assert.True(Guide.IsActive);
            _w.Host.RunSeconds(1.3);
            Assert.False(_w.Hud._progressBarContainer!.ActiveSelf);
            Assert.True(_w.Hud._eatTheTowerRequireUi!.GameObject.ActiveSelf);
        }
        finally { EventDispatch.RemoveAllListener(this); }
    }

    [Fact]
    public void The_end_object_popup_hides_only_itself_and_leaves_a_screen_opened_over_it()
    {
        _w.Popups.Show<DestroyEndObjectPopup>(1f);
        _w.Host.RunUntil(() => _w.Popups.IsActive<DestroyEndObjectPopup>(), 30, "the popup");
        _w.Popups.Show<SettingsPopUp>();
        _w.Host.RunUntil(() => _w.Popups.IsActive<SettingsPopUp>(), 30, "the screen over it");
        // Past the popup's one second. A popup that closed whatever is on top, and not itself,
        // would take the settings screen away here.
        _w.Host.RunSeconds(1.5);
        Assert.False(_w.Popups.IsActive<DestroyEndObjectPopup>());
        Assert.True(_w.Popups.IsActive<SettingsPopUp>());
        Assert.Same(_w.Popups.GetPopUp<SettingsPopUp>(), _w.Popups.ActivePopUps[^1]);
    }

    [Fact]
    public void The_end_object_popup_waits_three_seconds_without_a_duration()
    {
        // The argument is a string and not a number of seconds, so the popup has to fall back to
        // its own duration.
        _w.Popups.Show<DestroyEndObjectPopup>("no seconds");
        _w.Host.RunUntil(() => _w.Popups.IsActive<DestroyEndObjectPopup>(), 30, "the popup");
        Assert.Equal(3f, _w.Popups.GetPopUp<DestroyEndObjectPopup>()!.AutoHideDuration);
    }

    [Fact]
    public void The_figure_eight_hand_traces_its_path_and_dismissing_the_overlay_starts_play()
    {
        var map = HudWorld.DestroyMap();
        var gc = _w.Controller(map);
        _w.Popups.Show<FigureEightPopup>();
        _w.Host.RunUntil(() => _w.Popups.IsActive<FigureEightPopup>(), 30, "the overlay");
        var overlay = _w.Popups.GetPopUp<FigureEightPopup>()!;
        Assert.True(overlay.width > 0f && overlay.height > 0f);
        _w.Host.RunSeconds(1.0);
        var hand = overlay.handTransform!.Transform.Position;
        Assert.NotEqual(overlay.centerPosition, hand);
        // The path reaches a full width to either side of the centre, but only half the height
        // above and below it. The 0.01 allows for float rounding.
        Assert.True(MathF.Abs(hand.X - overlay.centerPosition.X) <= overlay.width + 0.01f);
        Assert.True(MathF.Abs(hand.Y - overlay.centerPosition.Y) <= overlay.height * 0.5f + 0.01f);
        Assert.Equal(GameState.Waiting, gc.CurrentState);

        overlay.Hide();
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.Equal(GameState.Playing, gc.CurrentState);
        overlay.Hide(); // a second hide starts nothing again
        Assert.Equal(GameState.Playing, gc.CurrentState);
    }
}
