/*
 * Checks how SceneController switches scenes: behind a curtain, or directly without one. A
 * curtained switch closes, clears popups and gameplay entities at the cut, loads the scene, waits
 * for the ready signal, then opens and releases. The constructor builds the persistent managers
 * and settles on Home; tests then follow a switch through the frames recorded by OnLoaded and by
 * the clean-up probe. HoldForReady on Transition is static and shared with the curtain, so it is
 * reset before and after each test.
 */
using Drapewise;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.Startup;

/// <summary>Stands in for the world's clean-up system: destroys every entity and notes when.</summary>
[DisableAutoCreation]
public sealed class CleanupProbeSystem : SystemBase, IGameplayWorldCleanup
{
    /// <summary>
    /// Holds one entry per call, so its length also shows how often the clean-up ran.
    /// </summary>
    public readonly List<long> CalledAtFrames = new();
    protected override void OnUpdate() { }

    public void CleanupAllGameplayEntities()
    {
        CalledAtFrames.Add(Zembrook.Engine.Time.FrameCount);
        EntityManager.DestroyEntity(EntityManager.GetAllEntities());
    }
}

public sealed class SceneControllerTests : IDisposable
{
    private readonly FoundationWorld _w = new();
    private readonly SceneController _controller;
    private readonly List<(string Scene, long Frame)> _loaded = new();
    /// <summary>
    /// Read when a level probe starts, so it must be set before the level scene loads.
    /// </summary>
    private bool _levelReportsLoaded = true;

    public SceneControllerTests()
    {
        // The order matters: the statics are reset before any manager exists, MainScene is
        // registered again after GameScenes.Register so that the probe level replaces the real
        // one, and the controller is fetched only once the persistent managers have been created.
        Transition.ResetStatic();
        _w.StartServices();
        GameScenes.Register();
        // a level that reports itself built only when the test says so
        SceneManager.Register("MainScene", _ => new GameObject("Level").AddComponent<LevelProbe>().Owner = this);
        SceneManager.Register("Elsewhere", _ => { });
        GameScenes.CreatePersistentManagers();
        _controller = SceneController.Instance!;
        SceneManager.SceneLoaded += OnLoaded;
        _w.Host.Runtime.Scenes.LoadImmediately("Home");
        _w.Host.Step();
        // Drops the Home load made by the set-up, so that tests count only the loads they cause.
        _loaded.Clear();
    }

    public void Dispose()
    {
        // SceneLoaded is a static event; a handler left on it would keep this instance reachable
        // and go on recording loads from other tests.
        SceneManager.SceneLoaded -= OnLoaded;
        Transition.ResetStatic();
        _w.Dispose();
    }

    private sealed class LevelProbe : Behaviour
    {
        public SceneControllerTests? Owner;
        /// <summary>
        /// Owner is assigned only after AddComponent returns, so the report is made in Start, which
        /// runs later, when Owner is set.
        /// </summary>
        protected override void Start()
        {
            if (Owner!._levelReportsLoaded) EventDispatch.Dispatch(GameEvents.LevelLoaded, new MapDataSO());
        }
    }

    private void OnLoaded(Scene s, LoadSceneMode m) => _loaded.Add((s.Name, Host.Frame));
    private HeadlessHost Host => _w.Host;
    private Transition? Curtain => _controller._transitionManager!.CurrentCurtain;

    /// <summary>
    /// Makes a default world holding the probe and the given number of entities, so that a clean-up
    /// has something to remove and its moment can be read from the returned probe.
    /// </summary>
    private CleanupProbeSystem GameplayWorld(int entities)
    {
        var world = EntityWorld.CreateDefault("Gameplay", [typeof(CleanupProbeSystem)]);
        for (int i = 0; i < entities; i++) world.EntityManager.CreateEntity();
        return world.GetExistingSystem<CleanupProbeSystem>();
    }

    [Fact]
    public void Going_home_hides_popups_and_clears_the_gameplay_world_at_the_cut_then_releases_the_curtain_after_the_load()
    {
        var probe = GameplayWorld(5);
        var popups = PopUpManager.Instance!;
        popups.Show<PopupConfirm>(new PopupConfirmData(null, "Sure?"));
        Host.RunUntil(() => popups.ActivePopUps.Count == 1, 60, "popup shown");
        var completed = new List<long>();

        _controller.LoadScene("Home", () => completed.Add(Host.Frame), true);
        Assert.Single(_w.Recorder.Events("Home_load"));
        // 1.4 s is just short of the 1.5 s cut, so the world and the popup must still be
        // untouched.
        Host.RunSeconds(1.4);
        Assert.Empty(probe.CalledAtFrames);
        Assert.Single(popups.ActivePopUps);

        Host.RunUntil(() => probe.CalledAtFrames.Count > 0, 30, "cut point");
        Assert.Empty(popups.ActivePopUps);
        Assert.Equal(0, EntityWorld.Default!.EntityManager.EntityCount);
        Assert.True(_controller.IsWaitingForTransitionRelease);

        Host.RunUntil(() => _loaded.Count > 0, 30, "Home loaded");
        var loadFrame = _loaded[0].Frame;
        // If the clean-up ran in frame 100, the load may be reported in frame 102 at the earliest,
        // which leaves a whole frame between clearing and loading.
        Assert.True(loadFrame > probe.CalledAtFrames[0] + 1, "the load started in the frame after the cut");
        Host.RunUntil(() => !Transition.HoldForReady, 10, "ready signalled");
        // Measured from a load in frame 200, the ready signal comes in 202 and the curtain opens
        // in 205, three frames after the signal.
        Assert.Equal(loadFrame + 2, Host.Frame);
        Host.RunUntil(() => Curtain!.hasTransitionTriggeredOnce, 10, "opening");
        Assert.Equal(loadFrame + 5, Host.Frame);

        var opened = Host.Runtime.Time.RealtimeAsDouble;
        Host.RunUntil(() => completed.Count > 0, 400, "switch completed");
        // The completion callback waits for the curtain's full 3 s opening; 0.04 s allows a little
        // over two frames of delay.
        Assert.InRange(Host.Runtime.Time.RealtimeAsDouble - opened, 3.0 - 1e-3, 3.0 + 0.04);
        Assert.False(_controller.IsWaitingForTransitionRelease);
        Assert.Single(probe.CalledAtFrames);
        Assert.Single(completed);
    }

    [Fact]
    public void Entering_a_level_keeps_the_curtain_closed_until_the_level_reports_loaded_and_a_restart_runs_the_whole_cycle()
    {
        var probe = GameplayWorld(3);
        // The level now stays silent, so only the dispatch further down can end the hold. The 120
        // frames before it are 2 s in which the curtain must not open by itself.
        _levelReportsLoaded = false;
        _controller.LoadToGameplay();
        Host.RunUntil(() => _loaded.Count == 1, 200, "level scene loaded");
        Assert.Equal("MainScene", _loaded[0].Scene);
        Host.RunFrames(120);
        Assert.NotNull(Curtain!.HoldOverlay);
        Assert.True(Transition.HoldForReady);

        EventDispatch.Dispatch(GameEvents.LevelLoaded, new MapDataSO());
        Host.RunUntil(() => Curtain!.hasTransitionTriggeredOnce, 10, "opening");
        Host.RunUntil(() => !_controller.IsWaitingForTransitionRelease, 400, "released");

        // restart from inside the level
        _levelReportsLoaded = true;
        // Gives the second clean-up an entity to remove; without it the final count of zero would
        // say nothing about the restart.
        EntityWorld.Default!.EntityManager.CreateEntity();
        _controller.LoadToGameplay();
        Host.RunUntil(() => !_controller.IsWaitingForTransitionRelease, 600, "restart released");
        Assert.Equal(["MainScene", "MainScene"], _loaded.Select(l => l.Scene));
        Assert.Equal(2, probe.CalledAtFrames.Count);
        Assert.Equal(0, EntityWorld.Default!.EntityManager.EntityCount);
        Assert.Equal(2, _w.Recorder.Events("MainScene_load").Count());
    }

    [Fact]
    public void Play_on_home_enters_the_level_and_home_on_the_level_goes_back()
    {
        // Looks a button up by its object name; Single throws if there is none or more than one,
        // so a doubled scene is noticed as well.
        static Zembrook.Engine.Ui.Button Find(string name) =>
            EngineObject.FindObjectsOfType<Zembrook.Engine.Ui.Button>().Single(b => b.GameObject.Name == name);
        using var world = Zembrook.Town.GameWorld.CreateDefault();
        // Puts the real level builder in place of the probe level, since this test needs a
        // playable level with its overlay.
        SceneManager.Register("MainScene", MainSceneBuilder.Build);
        Find("Play").OnClick.Invoke();
        // The load count is needed beside the flag, because the flag is also false when no switch
        // is pending.
        Host.RunUntil(() => _loaded.Count == 1 && !_controller.IsWaitingForTransitionRelease, 600, "in the level");
        Assert.Equal("MainScene", _loaded[0].Scene);
        // the level opens on the gesture overlay; dismissing it starts play
        var popups = PopUpManager.Instance!;
        Host.RunUntil(() => popups.IsActive<FigureEightPopup>(), 60, "the opening overlay");
        Assert.Equal(GameState.Waiting, GameplayController.Instance!.CurrentState);
        popups.GetPopUp<FigureEightPopup>()!.Hide();
        Host.RunUntil(() => GameplayController.Instance.CurrentState == GameState.Playing, 60, "play started");
        // leaving the running level, as its settings do
        GameplayController.Instance.ForceEndGame();
        _controller.LoadToMainMenu(true);
        Host.RunUntil(() => _loaded.Count == 2 && !_controller.IsWaitingForTransitionRelease, 600, "back home");
        Assert.Equal("Home", _loaded[1].Scene);
        Assert.Equal("Unknown", UserData.Instance.AnalyticContext.CurrentPlayMode);
    }

    [Fact]
    public void A_second_switch_while_the_first_is_closing_replaces_it()
    {
        var first = 0;
        var second = 0;
        _controller.LoadScene("Elsewhere", () => first++, true);
        // Half a second is well before the 1.5 s cut, so Elsewhere has not begun to load and its
        // callback is dropped with the switch.
        Host.RunSeconds(0.5);
        _controller.LoadScene("Home", () => second++, true);
        Assert.True(_w.Log.Contains("[TransitionManager] Interrupting a running transition to start a new one.", LogLevel.Warning));
        Host.RunUntil(() => second > 0, 600, "second switch completed");
        // Two more seconds outlast the 1.5 s to a cut, so a surviving timer of the first switch
        // would show up as an extra load.
        Host.RunFrames(120);
        Assert.Equal(["Home"], _loaded.Select(l => l.Scene));
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void A_level_loaded_report_with_no_switch_pending_only_signals_ready()
    {
        // The hold is set by hand with no switch behind it: the report must clear it within the
        // dispatch and start nothing.
        Transition.HoldForReady = true;
        EventDispatch.Dispatch(GameEvents.LevelLoaded, new MapDataSO());
        Assert.False(Transition.HoldForReady);
        Assert.False(_controller.IsWaitingForTransitionRelease);
        Host.RunFrames(10);
        Assert.Empty(_loaded);
    }

    [Theory]
    [InlineData(false, true)]   // no settings: warned, loaded without a curtain
    [InlineData(true, false)]   // no animation asked for: loaded without a curtain, silently
    public void A_direct_load_clears_the_world_at_once_and_shows_no_curtain(bool withSettings, bool useAnim)
    {
        var probe = GameplayWorld(2);
        if (!withSettings) _controller._transitionSettings = null;
        var done = 0;
        _controller.LoadScene("Elsewhere", () => done++, useAnim);
        // Checked without stepping a frame: a direct load has no cut to wait for, so the clean-up
        // runs inside the LoadScene call.
        Assert.Single(probe.CalledAtFrames);
        Assert.Equal(!withSettings, _w.Log.Contains("[SceneController] _transitionSettings is null. Falling back to LoadDirect.", LogLevel.Warning));
        Host.RunUntil(() => done > 0, 30, "direct load");
        Assert.Equal(["Elsewhere"], _loaded.Select(l => l.Scene));
        Assert.Null(Curtain);
        Assert.Single(_w.Recorder.Events("Elsewhere_load"));
    }
}
