/*
 * Checks TransitionManager and the curtain it creates, without SceneController in between. A
 * transition closes the curtain, raises the cut event, at which the test itself loads scene B, and
 * opens once the scene is loaded and no hold remains; the curtain then destroys itself.
 * StartManualToB starts that cycle and reports the time of the cut. Times are read from the
 * real-time clock, and the hold is static state that is reset around each test.
 */
using Drapewise;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Startup;

public sealed class TransitionTests : IDisposable
{
    private readonly FoundationWorld _w = new();
    private readonly TransitionManager _manager;
    private readonly List<string> _loaded = new();

    public TransitionTests()
    {
        Transition.ResetStatic();
        SceneManager.Register("A", _ => new GameObject("A content"));
        SceneManager.Register("B", _ => new GameObject("B content"));
        _w.Host.Runtime.Scenes.LoadImmediately("A");
        var go = new GameObject("Transitions");
        // The manager has to survive the load of B, which replaces the scene it was created in.
        EngineObject.DontDestroyOnLoad(go);
        _manager = go.AddComponent<TransitionManager>();
        _manager.transitionTemplate = GameCurtain.CreateTemplate();
        // Subscribed after A has loaded, so the list begins with the first load a test causes.
        SceneManager.SceneLoaded += OnLoaded;
        _w.Host.Step();
    }

    public void Dispose()
    {
        SceneManager.SceneLoaded -= OnLoaded;
        Transition.ResetStatic();
        _w.Dispose();
    }

    private void OnLoaded(Scene s, LoadSceneMode m) => _loaded.Add(s.Name);
    private HeadlessHost Host => _w.Host;
    private double Now => Host.Runtime.Time.RealtimeAsDouble;

    /// <summary>Starts a manual transition that loads B at the cut; returns the start time and a probe of the cut time.</summary>
    private (double Start, Func<double?> Cut) StartManualToB(TransitionSettings settings)
    {
        var start = Now;
        double? cut = null;
        // The handler is added after the start, because starting over a running transition drops
        // the subscribers present at that moment.
        _manager.TransitionManualSceneLoad(settings, 0f);
        _manager.onTransitionCutPointReached += () => { cut = Now; SceneManager.LoadSceneAsync("B"); };
        // The cut has not happened yet, so a function is returned that reads the captured variable
        // later; it gives null until the cut.
        return (start, () => cut);
    }

    [Fact]
    public void A_held_curtain_stays_closed_over_the_loaded_scene_until_ready_is_signalled_even_with_the_game_paused()
    {
        // nothing held: the signal only ends the hold
        Transition.HoldForReady = true;
        Transition.SignalReady();
        Assert.False(Transition.HoldForReady);

        // With game time stopped, the cut, the opening and the destruction below can only come
        // about if they run on real time.
        Time.TimeScale = 0f;
        Transition.HoldForReady = true; // set before any curtain exists
        var settings = GameCurtain.CreateSettings();
        var outBegun = 0;
        var (start, cut) = StartManualToB(settings);
        _manager.onTransitionOutBegin += () => outBegun++;

        Host.RunUntil(() => cut() is not null, 200, "cut point");
        Assert.InRange(cut()!.Value - start, 1.5 - 1e-3, 1.5 + 0.04);
        // The manager counts its transition as finished at the cut, although the curtain lives on,
        // closed, until it has opened.
        Assert.False(_manager.runningTransition);
        Host.RunUntil(() => _loaded.Contains("B"), 30, "B loaded");

        var curtain = _manager.CurrentCurtain!;
        Host.RunFrames(120);
        Assert.NotNull(curtain.HoldOverlay);
        Assert.Equal(GameCurtain.Tint, curtain.HoldOverlay!.GetComponent<Zembrook.Engine.Ui.Image>()!.Color);
        Assert.True(curtain.transitionPanelIN!.GameObject.ActiveSelf);
        Assert.False(curtain.hasTransitionTriggeredOnce);
        Assert.True(Transition.HasPendingRelease);

        Transition.SignalReady();
        Assert.False(Transition.HoldForReady);
        // Two frames after the signal the curtain is still closed and in the third it opens, so
        // both sides of the boundary are checked.
        Host.RunFrames(2);
        Assert.False(curtain.hasTransitionTriggeredOnce);
        Host.RunFrames(1);
        Assert.True(curtain.hasTransitionTriggeredOnce);
        Assert.Equal(1, outBegun);
        Assert.Null(curtain.HoldOverlay);
        Assert.True(curtain.transitionPanelOUT!.GameObject.ActiveSelf);

        var opened = Now;
        Host.RunUntil(() => !curtain.IsAlive, 400, "curtain destroyed");
        Assert.InRange(Now - opened, 3.0 - 1e-3, 3.0 + 0.04);
        Assert.False(Transition.HasPendingRelease);
        // The time scale is global, so it is put back for whatever runs next.
        Time.TimeScale = 1f;
    }

    [Theory]
    [InlineData(1f, true, 1.5, 3.0)]
    [InlineData(2f, true, 0.75, 1.5)]
    [InlineData(2f, false, 1.5, 3.0)]
    public void Speed_shortens_the_cut_and_the_destroy_time_only_with_auto_adjust(float speed, bool autoAdjust, double cutSeconds, double destroySeconds)
    {
        var settings = GameCurtain.CreateSettings();
        // At speed 2 with auto-adjust the 1.5 s to the cut become 0.75 s and the 3 s to the
        // destruction become 1.5 s; without it both keep their length.
        settings.transitionSpeed = speed;
        settings.autoAdjustTransitionTime = autoAdjust;
        var (start, cut) = StartManualToB(settings);
        Host.RunUntil(() => cut() is not null, 200, "cut point");
        Assert.InRange(cut()!.Value - start, cutSeconds - 1e-3, cutSeconds + 0.04);

        var curtain = _manager.CurrentCurtain!;
        Host.RunUntil(() => curtain.hasTransitionTriggeredOnce, 30, "opening");
        var opened = Now;
        Host.RunUntil(() => !curtain.IsAlive, 400, "curtain destroyed");
        Assert.InRange(Now - opened, destroySeconds - 1e-3, destroySeconds + 0.04);
    }

    [Fact]
    public void A_curtain_ignores_scene_loads_after_its_opening_began()
    {
        var (_, cut) = StartManualToB(GameCurtain.CreateSettings());
        Host.RunUntil(() => cut() is not null, 200, "cut point");
        var curtain = _manager.CurrentCurtain!;
        Host.RunUntil(() => curtain.hasTransitionTriggeredOnce, 30, "opening");
        // Set only once the opening has begun: a curtain that still reacted to loads would now put
        // up a hold overlay when A arrives.
        Transition.HoldForReady = true;
        SceneManager.LoadSceneAsync("A");
        Host.RunUntil(() => _loaded.Count == 2, 30, "A loaded again");
        Host.RunFrames(5);
        Assert.Null(curtain.HoldOverlay);
        Assert.False(Transition.HasPendingRelease);
    }

    [Fact]
    public void Starting_a_transition_while_one_runs_interrupts_it_and_drops_its_subscribers()
    {
        var settings = GameCurtain.CreateSettings();
        var firstCuts = 0;
        _manager.TransitionManualSceneLoad(settings, 0f);
        _manager.onTransitionCutPointReached += () => firstCuts++;
        Host.RunSeconds(0.5);

        var (start, cut) = StartManualToB(settings);
        Assert.True(_w.Log.Contains("[TransitionManager] Interrupting a running transition to start a new one.", LogLevel.Warning));
        Assert.True(_w.Log.Contains("[TransitionManager] The manual scene-load timer routine did not complete normally", LogLevel.Warning));
        Assert.True(_manager.runningTransition);
        Host.RunUntil(() => cut() is not null, 200, "second cut point");
        // The second start is the zero point, so the cut must take a full 1.5 s again and not the
        // 1 s left over from the first transition.
        Assert.InRange(cut()!.Value - start, 1.5 - 1e-3, 1.5 + 0.04);
        Assert.Equal(0, firstCuts);
    }

    [Fact]
    public void Without_settings_nothing_starts()
    {
        // Missing settings are logged as an error and do not throw; no curtain may be created and
        // the manager must stay idle.
        _manager.TransitionManualSceneLoad(null, 0f);
        Assert.True(_w.Log.Contains("You have to assing a transition. TransitionSettings is null.", LogLevel.Error));
        Assert.False(_manager.runningTransition);
        Assert.Null(_manager.CurrentCurtain);
    }
    // the curtain's halves are white, so a multiplied tint shows the tint and an added one stays white
    [Theory]
    [InlineData(false, ColorTintMode.Multiply, false, false)]
    [InlineData(false, ColorTintMode.Add, true, false)]
    [InlineData(true, ColorTintMode.Multiply, false, true)]
    public void A_curtain_is_tinted_flipped_and_held_as_its_settings_say(bool cutout, ColorTintMode mode, bool flipX, bool flipY)
    {
        var tint = new Zembrook.Engine.Color(0.5f, 0.25f, 0f, 1f);
        var settings = GameCurtain.CreateSettings();
        settings.isCutoutTransition = cutout;
        settings.colorTintMode = mode;
        settings.colorTint = tint;
        settings.flipX = flipX;
        settings.flipY = flipY;
        // The hold keeps the curtain closed over B, so that its panel and overlay can be inspected
        // before it opens.
        Transition.HoldForReady = true;
        var (_, cut) = StartManualToB(settings);
        Host.RunUntil(() => cut() is not null && _loaded.Contains("B"), 300, "B loaded under the curtain");
        Host.RunFrames(5);

        var curtain = _manager.CurrentCurtain!;
        var shown = curtain.transitionPanelIN!.Children.Single().GameObject;
        // Only the sign is compared, since a flip mirrors the axis whatever the size of the scale.
        Assert.Equal(flipX ? -1f : 1f, MathF.Sign(shown.Transform.LocalScale.X));
        Assert.Equal(flipY ? -1f : 1f, MathF.Sign(shown.Transform.LocalScale.Y));
        var half = shown.Transform.Children.First().GameObject.GetComponent<Zembrook.Engine.Ui.Image>()!.Color;
        // White times the tint gives (0.5, 0.25, 0), while white plus the tint stays white. A
        // cut-out takes no tint on its halves, so the third row expects white although its mode is
        // Multiply.
        var expected = cutout || mode == ColorTintMode.Add ? Zembrook.Engine.Color.White : tint;
        Assert.Equal(expected, half);
        // a cut-out curtain holds on black, a tinted one on its tint
        Assert.Equal(cutout ? new Zembrook.Engine.Color(0f, 0f, 0f, 1f) : tint, curtain.HoldOverlay!.GetComponent<Zembrook.Engine.Ui.Image>()!.Color);

        Transition.SignalReady();
        Host.RunUntil(() => !curtain.IsAlive, 400, "curtain gone");
    }

    [Fact]
    public void A_second_transition_manager_is_reported_each_second_while_both_exist()
    {
        var second = new GameObject("More transitions").AddComponent<TransitionManager>();
        Host.RunSeconds(2.5);
        // In 2.5 s each manager looks two or three times and both report, which gives four to six
        // entries.
        var reports = _w.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("There are 2 Transition Managers in your scene.", StringComparison.Ordinal));
        Assert.InRange(reports, 4, 6); // each manager looks once a second
        EngineObject.Destroy(second.GameObject);
        // Lets the destruction take effect before the baseline is taken, so a last report from the
        // pair is not counted as new.
        Host.RunFrames(2);
        // Errors of every kind are counted from here on, so equality after another 2.5 s means
        // that the remaining manager logs none.
        var after = _w.Log.Entries.Count(e => e.Level == LogLevel.Error);
        Host.RunSeconds(2.5);
        Assert.Equal(after, _w.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }
}
