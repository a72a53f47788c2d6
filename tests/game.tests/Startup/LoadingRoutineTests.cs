/*
 * Checks the loading routine from the first scene to the hand-over into MainScene or Home. Tests
 * put the save, prefs and SDK doubles in place before the launch, step the host until a condition
 * holds, then compare clock times, breadcrumbs and prefs. LaunchToLoading supplies the zero point
 * for measured times. Much of the state involved is static, so each test case gets its own
 * StartupWorld, which resets the launch statics when built and again when disposed.
 */
using Vexlar.KesmoLib.Runtime.Services.Internal;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Platform;
using Zembrook.Startup;
using AdManager = Zembrook.Monetisation.AdManager;
using RemoteConfigManager = Zembrook.Foundation.RemoteConfigManager;

namespace Zembrook.Tests.Startup;

public sealed class LoadingRoutineTests : IDisposable
{
    private readonly StartupWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Compared as a whole list against the breadcrumbs, so a missing, repeated or reordered phase
    /// fails the test.
    /// </summary>
    private static readonly string[] AllPhases =
        ["scene_load_request", "kesmolib_init", "firebase_ready", "ads_ready", "remote_config_ready", "game_manager_init", "done"];

    /// <summary>Launches, and returns the real time at which the loading routine began.</summary>
    private double LaunchToLoading()
    {
        _w.Launch();
        _w.Host.RunUntil(() => _w.Loading is not null, 30, "Startup scene");
        return _w.Realtime;
    }

    // backend readiness: ready next frame, 3 s late, or never; the floor is 2 s for a new player, the 7 s limit for a returning one
    [Theory]
    [InlineData(Readiness.Ready, 1, "MainScene", 2.0)]
    [InlineData(Readiness.Ready, 2, "Home", 7.0)]
    [InlineData(Readiness.Late, 1, "MainScene", 3.0)]
    [InlineData(Readiness.Late, 5, "Home", 7.0)]
    [InlineData(Readiness.Never, 1, "MainScene", 7.0)]
    [InlineData(Readiness.Never, 3, "Home", 7.0)]
    public void Loading_activates_the_target_scene_at_its_floor_or_when_the_services_are_done_within_the_limit(
        Readiness backend, int savedLevel, string target, double activationSeconds)
    {
        Sdks.Backend.DependencyCheck.Mode = backend;
        // 180 frames of 1/60 s make the 3 s of the Late rows. A new player then activates at 3.0,
        // past the 2 s floor, while a returning one still goes at 7.0.
        Sdks.Backend.DependencyCheck.LateFrames = 180;
        // Must come before the launch: SaveLevel writes the save and drops the UserData instance,
        // so the launch reads the level back from storage.
        _w.SaveLevel(savedLevel);
        var start = LaunchToLoading();

        _w.Host.RunUntil(() => _w.Loading!.ActivationTriggered, 900, "activation");
        var elapsed = _w.Realtime - start;
        // The lower bound forgives only rounding; the upper one allows six frames of 1/60 s for
        // the steps between the deadline and the flag.
        Assert.InRange(elapsed, activationSeconds - 1e-3, activationSeconds + 0.1);
        Assert.Equal(target, _w.Loading!.TargetScene);
        // Activation is only triggered here; the target becomes the active scene some frames
        // later, which the next wait covers.
        Assert.NotEqual(target, _w.ActiveScene);

        _w.Host.RunUntil(() => _w.Loading is null && _w.ActiveScene == target, 60, "loading done");
        Assert.Equal(AllPhases, _w.Phases());
        Assert.Equal("done", Sdks.Crash.Keys[CrashReporter.LoadingPhase]);
        Assert.Equal(target, Sdks.Crash.Keys[CrashReporter.LoadingTargetScene]);
        Assert.Equal(savedLevel < 2 ? "True" : "False", Sdks.Crash.Keys[CrashReporter.IsNewPlayer]);
        Assert.Equal(1, Prefs.GetInt(GameManager.SessionCountKey, 0));
        Assert.Equal(1, Prefs.GetInt(GameManager.TrackedFirstOpenLevelKey, 0));
        // the game always runs, at least on the defaults of its resources
        Assert.True(RemoteConfigManager.IsFetched);
        // from the first step only errors are written
        Assert.Equal(LogLevel.Error, Log.Threshold);
    }

    [Fact]
    public void A_backend_that_never_answers_lets_every_later_wait_end_at_once_and_skips_the_ready_callback()
    {
        Sdks.Backend.DependencyCheck.Mode = Readiness.Never;
        var start = LaunchToLoading();
        // Both times are taken inside the polled condition, so they are exact to one poll. Equal
        // values mean that the two phases appeared in the same poll, with no further waiting after
        // the 7 s limit.
        double? firebaseAt = null, remoteAt = null;
        _w.Host.RunUntil(() =>
        {
            var phases = _w.Phases();
            if (firebaseAt is null && phases.Contains("firebase_ready")) firebaseAt = _w.Realtime - start;
            if (remoteAt is null && phases.Contains("remote_config_ready")) remoteAt = _w.Realtime - start;
            return remoteAt is not null;
        }, 900, "services phase over");
        Assert.InRange(firebaseAt!.Value, 7.0 - 1e-3, 7.05);
        Assert.Equal(firebaseAt, remoteAt);
        Assert.Null(_w.Services!.FIAMManager);
        Assert.False(_w.Services.FirebaseService!.IsInitialized);
    }

    /// <summary>
    /// MainScene is registered again with a builder that makes nothing, so no level reports itself
    /// loaded and the screen can only go when the test dispatches LevelLoaded.
    /// </summary>
    [Fact]
    public void A_new_player_keeps_the_loading_screen_over_the_level_until_the_level_reports_loaded()
    {
        // a level that takes its time to build
        SceneManager.Register("MainScene", _ => { });
        LaunchToLoading();
        _w.Host.RunUntil(() => _w.ActiveScene == "MainScene", 400, "level scene active");
        _w.Host.RunFrames(30);
        var loading = _w.Loading;
        Assert.NotNull(loading);
        Assert.Equal(1f, ((SliderLoadingBar)loading!._loadingBar!).Value);
        // the screen outlives the scene load as a kept object
        Assert.Equal("DontDestroyOnLoad", loading.GameObject.Scene!.Name);

        // Counted while the loading screen still listens; exactly one listener fewer afterwards
        // shows that it removed its own and left the others.
        var listeners = EventDispatch.ListenerCount(GameEvents.LevelLoaded);
        EventDispatch.Dispatch(GameEvents.LevelLoaded, new MapDataSO());
        _w.Host.RunFrames(3);
        Assert.Null(_w.Loading);
        Assert.False(loading.IsAlive);
        Assert.Equal(listeners - 1, EventDispatch.ListenerCount(GameEvents.LevelLoaded));
    }

    [Theory]
    [InlineData(6, 1)]   // a returning player past the app-open level sees one advert during loading
    [InlineData(1, 0)]   // a new player never does
    public void The_app_open_advert_is_requested_at_most_once_and_only_for_returning_players(int savedLevel, int expectedRequests)
    {
        _w.SaveLevel(savedLevel);
        // With level 6 against a start level of 5, and 3 stored sessions against a minimum of 2,
        // the limits leave the advert open. Level 1 is below the start level as well as being a
        // new player.
        Prefs.SetInt(GameManager.SessionCountKey, 3);
        Sdks.Backend.RemoteConfig.Fetches.Enqueue(new FetchOutcome.Success(new Dictionary<string, string>
        {
            ["ad_config"] = "{\"IsAppOpenAdEnabled\":true,\"AppOpenStartLevel\":5,\"AppOpenMinSession\":2}",
        }));
        Sdks.Adverts.SetAppOpenReady("aoa", true);
        _w.Launch();
        // The services root exists only after the launch, so the advert settings cannot be handed
        // over earlier.
        _w.Host.RunUntil(() => _w.Services is not null, 30, "services root");
        _w.Services!.Configure(new MMPConfig(), new AdConfig { IsAppOpenAdEnabled = true, AppOpenAdIds = ["aoa"] });

        _w.Host.RunUntil(() => _w.Loading is null, 900, "loading done");
        // One more second of frames gives a late or second request the chance to show up in the
        // count.
        _w.Host.RunFrames(60);
        Assert.Equal(expectedRequests, AdManager.Instance!.AppOpenShowRequests);
        if (expectedRequests > 0) Assert.Equal("loading", AdManager.Instance.LastAppOpenPlacement);
    }

    [Fact]
    public void Each_launch_adds_one_session_and_the_first_open_level_event_goes_only_once()
    {
        // A session count of 5 must become 6, while the first-open flag, already 1, must stay as
        // it is.
        _w.SaveLevel(4);
        Prefs.SetInt(GameManager.SessionCountKey, 5);
        Prefs.SetInt(GameManager.TrackedFirstOpenLevelKey, 1);
        LaunchToLoading();
        _w.Host.RunUntil(() => _w.Loading is null, 900, "loading done");
        Assert.Equal(6, Prefs.GetInt(GameManager.SessionCountKey, 0));
        Assert.Equal(1, Prefs.GetInt(GameManager.TrackedFirstOpenLevelKey, 0));
    }

    [Fact]
    public void The_splash_hide_is_asked_once_per_process_unless_the_request_failed()
    {
        var calls = 0;
        // The first call throws, which is logged and leaves the flag unset, so the second call
        // tries again and succeeds. The third finds the flag set and does not reach the delegate,
        // hence two calls in all.
        EmptyBootstrapLoader.NativeSplashHide = () => { calls++; if (calls == 1) throw new InvalidOperationException("no activity"); };
        EmptyBootstrapLoader.HideNativeSplash();
        Assert.False(EmptyBootstrapLoader.NativeSplashHideRequested);
        Assert.True(_w.Log.Contains("[EmptyBootstrap] native splash hide failed: no activity", LogLevel.Warning));
        EmptyBootstrapLoader.HideNativeSplash();
        EmptyBootstrapLoader.HideNativeSplash();
        Assert.Equal(2, calls);
        Assert.True(EmptyBootstrapLoader.NativeSplashHideRequested);
    }

    [Fact]
    public void The_bootstrap_scene_sets_the_frame_rate_and_hands_over_to_startup()
    {
        _w.Launch();
        // Checked before any frame is stepped, so the rate has to be set while the bootstrap scene
        // loads.
        Assert.Equal(60, Application.TargetFrameRate);
        _w.Host.RunUntil(() => _w.ActiveScene == "Startup", 30, "Startup scene");
        Assert.True(EmptyBootstrapLoader.NativeSplashHideRequested);
        Assert.NotNull(_w.Loading);
    }
}
