/*
 * Holds the target scene back while start-up work runs, then lets it in once enough time has
 * passed. StartSplashScreen starts the StartLoadingScreen coroutine, whose loop moves a step
 * counter on and hands over midway to ServicesPhase; the waits there spend the same _loadingTime
 * that the loop tests later. Two flags end the run: _activationTriggered marks the scene as let
 * in, and _loadingDone makes the next pass destroy the screen. For a new player the second flag
 * waits on _isLevelLoaded, which the level event handlers set.
 */
using System.Collections;
using Vexlar.KesmoLib.Runtime.Common;
using Vexlar.KesmoLib.Runtime.Startup;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using KesmoLib = Vexlar.KesmoLib.Runtime.Services.KesmoLib;

namespace Zembrook.Startup;

/// <summary>
/// The "Startup" scene's loading routine: one step per frame, the services waited for phase by phase under one
/// shared time limit, the persistent managers started, then the target scene allowed to activate. A new player
/// goes straight into a level and keeps this screen until the level reports loaded.
/// </summary>
public sealed class LoadingController : BaseLoadingController
{
    /// <summary>
    /// Seconds. Replaces _maxLoadingTime for a new player in the last step only; the service waits
    /// run against _maxLoadingTime for everyone.
    /// </summary>
    internal float _newPlayerMinLoadingTime = 2f;
    private float _loadStartRealtime;
    private bool _activationTriggered;
    private bool _isLevelLoaded;
    private Action<MapDataSO>? _levelLoadedListener;
    private Action<string>? _levelFailedListener;

    /// <summary>The scene being loaded behind this screen, once chosen.</summary>
    public string? TargetScene { get; private set; }
    public bool IsNewPlayer { get; private set; }
    public bool ActivationTriggered => _activationTriggered;
    public bool AppOpenAttempted { get; private set; }

    /// <summary>Starts the process's one loading afresh (tests run several in one process).</summary>
    public static void ResetStatic()
    {
        // Both fields are static and inherited, so they outlive the scene and keep their values
        // until reset.
        _loadingTime = 0f;
        _loadingDone = false;
    }

    public override void UpdateLoadingBarProgress(float loadingTime)
    {
        // Once the scene is let in the bar stays full whatever time is passed, because a new
        // player may still be looking at it while the level is built.
        if (_activationTriggered)
        {
            if (_loadingBar is not null) _loadingBar.Value = 1f;
            return;
        }
        base.UpdateLoadingBarProgress(loadingTime);
    }

    public override void StartSplashScreen()
    {
        _splashScreen?.SetActive(false);
        _loadingScreen?.SetActive(true);
        StartCoroutine(StartLoadingScreen());
    }

    private static void Phase(string phase)
    {
        CrashReporter.SetKey(CrashReporter.LoadingPhase, phase);
        CrashReporter.Log("Loading: " + phase);
    }

    /// <summary>
    /// Measured from the start rather than summed per frame, so a step that blocks for a second
    /// counts as a full second.
    /// </summary>
    private float Elapsed => Time.RealtimeSinceStartup - _loadStartRealtime;

    public override IEnumerator StartLoadingScreen()
    {
        Log.Info("<color=cyan><b>[Graphics API]:</b></color> " + EngineRuntime.Current.Application.GraphicsDeviceName);
        Log.Enabled = true;
        // Raised only after the graphics line above is written, as that line is below the Error
        // level.
        Log.Threshold = LogLevel.Error;

        _loadingTime = 0f;
        _loadStartRealtime = Time.RealtimeSinceStartup;
        _loadingDone = false;
        _activationTriggered = false;
        Application.TargetFrameRate = 60;

        // Level 1 goes straight to the level scene; from level 2 on the player lands on Home.
        var isNewPlayer = UserData.Instance.CurrentLevel < 2;
        IsNewPlayer = isNewPlayer;
        var target = isNewPlayer ? "MainScene" : "Home";
        TargetScene = target;
        CrashReporter.SetKey(CrashReporter.LoadingPhase, "scene_load_request");
        CrashReporter.SetKey(CrashReporter.LoadingTargetScene, target);
        CrashReporter.SetKey(CrashReporter.IsNewPlayer, isNewPlayer);
        CrashReporter.Log("Loading: scene_load_request target=" + target + " newPlayer=" + (isNewPlayer ? "True" : "False"));

        var load = SceneManager.LoadSceneAsync(target);
        // Must be set before the first yield, or the scene could take over before the services and
        // managers have started.
        load.AllowSceneActivation = false;
        // Keeps this coroutine alive across the scene switch; the done branch below therefore has
        // to destroy the root itself.
        EngineObject.DontDestroyOnLoad(Transform.Root.GameObject);
        if (isNewPlayer)
        {
            // The delegates are kept in fields so that the same instances can be handed to
            // RemoveListener.
            _levelLoadedListener = OnLevelLoaded;
            EventDispatch.AddListener(GameObject, _levelLoadedListener, GameEvents.LevelLoaded);
            // a level that cannot load ends this screen too; the scene switcher takes the player home
            _levelFailedListener = OnLevelLoadFailed;
            EventDispatch.AddListener(GameObject, _levelFailedListener, GameEvents.LevelLoadFailed);
        }

        var step = 0;
        AppOpenAttempted = false;
        while (true)
        {
            if (_loadingDone)
            {
                if (isNewPlayer)
                {
                    EventDispatch.RemoveListener(_levelLoadedListener, GameEvents.LevelLoaded);
                    EventDispatch.RemoveListener(_levelFailedListener, GameEvents.LevelLoadFailed);
                }
                Phase("done");
                EngineObject.Destroy(Transform.Root.GameObject);
                yield break;
            }
            _loadingTime = Elapsed;

            // Step passes 5 only after GameManager has initialised the ad manager. The test
            // repeats each frame until an ad is ready, and allows one attempt per run.
            if (!isNewPlayer && !AppOpenAttempted && step > 5 && AdManager.Instance is { } ads && ads.IsAppOpenGatePassed
                && MonoSingleton<KesmoLib>.Instance?.AdManager?.IsAppOpenAdReady == true)
            {
                ads.TryShowAppOpenAd("loading");
                AppOpenAttempted = true;
            }

            switch (step)
            {
                case 0:
                case 1:
                    step++;
                    break;
                case 2:
                    CheckInternet.Instance.Initialize();
                    step++;
                    break;
                case 3:
                    _versionText?.Text = "Version: " + GameVersionInfo.BUILD_VERSION;
                    step++;
                    break;
                case 4:
                    // The step moves to 5 only when the whole phase has finished, so the managers
                    // start after config values have been applied.
                    yield return ServicesPhase();
                    step = 5;
                    break;
                case 5:
                    Phase("game_manager_init");
                    GameManager.Instance!.Initialize();
                    step++;
                    break;
                default:
                    // If the services took 3 s, a new player is already past the default 2 s; a
                    // returning player stays until _maxLoadingTime even when everything was ready
                    // sooner.
                    var threshold = isNewPlayer ? _newPlayerMinLoadingTime : _maxLoadingTime;
                    if (_loadingTime >= threshold && load.Progress >= 0.9f)
                    {
                        CrashReporter.SetKey(CrashReporter.LoadingPhase, "scene_activation");
                        _activationTriggered = true;
                        // Closes the ad chance, so no app-open ad starts over the incoming scene.
                        AppOpenAttempted = true;
                        load.AllowSceneActivation = true;
                        // A returning player is done at once. A new player comes through here
                        // again each frame, setting the same values, until the level loads or
                        // fails.
                        if (!isNewPlayer || _isLevelLoaded) _loadingDone = true;
                    }
                    break;
            }
            UpdateLoadingBarProgress(_loadingTime);
            yield return new WaitForEndOfFrame();
        }
    }

    private IEnumerator ServicesPhase()
    {
        // Phase names mark that a wait has ended, not that its service came up, since a wait also
        // ends at the time limit.
        Phase("kesmolib_init");
        var root = MonoSingleton<KesmoLib>.Instance;
        if (root is not null)
        {
            // Subscribed before Initialize so that an early fetch result isn't missed.
            root.OnRemoteConfigFetchCompleted += OnRemoteConfigFetched;
            root.RegisterAdEventsHandler(AdManager.AdEventsHandler);
        }
        // Defaults go in first, so there are values to read even if the fetch never completes.
        RemoteConfigManager.ApplyDefaultConfig();
        root?.Initialize(OnServicesReady);

        // With no root the condition stays false and this wait uses up whatever time is left.
        yield return WaitUntilReady(() => root?.FirebaseService?.IsInitialized == true);
        Phase("firebase_ready");
        yield return WaitUntilReady(() => root?.AdManager?.IsInitialized == true);
        ISAdQualityManager.Instance.Init();
        Phase("ads_ready");
        yield return WaitUntilReady(() => root?.ServerTimeManager?.IsInitialized == true);
        yield return WaitUntilReady(() => RemoteConfigManager.IsFetched);
        Phase("remote_config_ready");
    }

    // runs when the backend suite is ready: during loading, after it, or never
    private static void OnServicesReady()
    {
        MonoSingleton<KesmoLib>.Instance?.FIAMManager?.RegisterPopupHandler(new FIAMPopupHandler());
        // the desktop has no second attribution SDK to start tracking on
        UserProperty.Initialize();
    }

    /// <summary>The library's fetch result; may arrive long after this screen is gone.</summary>
    public void OnRemoteConfigFetched(bool success)
    {
        // Unsubscribes first, so one result is handled per subscription.
        if (MonoSingleton<KesmoLib>.Instance is { } root) root.OnRemoteConfigFetchCompleted -= OnRemoteConfigFetched;
        if (success) RemoteConfigManager.ApplyRemoteConfig();
        else RemoteConfigManager.ApplyDefaultConfig();
    }

    /// <summary>The level is built (new players only).</summary>
    public void OnLevelLoaded(MapDataSO map) => _isLevelLoaded = true;

    /// <summary>
    /// Failure sets the same flag as success; otherwise the loop would wait forever.
    /// </summary>
    private void OnLevelLoadFailed(string reason) => _isLevelLoaded = true;

    /// <summary>Resumes each frame until the condition holds or the shared loading time runs out.</summary>
    public IEnumerator WaitUntilReady(Func<bool> condition)
    {
        while (true)
        {
            // The condition is tested first, so a ready service costs no frame. The limit is
            // shared: out of 10 s, a wait that took 7 leaves 3 for all later ones, and once it is
            // spent each gets a single check.
            if (condition() || !(_loadingTime < _maxLoadingTime)) yield break;
            _loadingTime = Elapsed;
            UpdateLoadingBarProgress(_loadingTime);
            yield return null;
        }
    }
}
