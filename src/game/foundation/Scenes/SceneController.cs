using System.Collections;
using Drapewise;
using Zembrook.Engine;
using Zembrook.Engine.Entities;

namespace Zembrook.Foundation;

/// <summary>
/// The only way between "Home" and "MainScene": every switch closes a curtain, hides the popups and clears the
/// gameplay world at the cut, loads the scene and opens once the scene is ready ("Home" when loaded, "MainScene"
/// when its level reports loaded).
/// </summary>
public sealed class SceneController : SingletonPersistent<SceneController>
{
    public const string HomeScene = "Home";
    public const string GameplayScene = "MainScene";

    internal TransitionManager? _transitionManager;
    internal TransitionSettings? _transitionSettings;
    internal int _settleFramesBeforeSceneLoad = 1;
    internal int _settleFramesBeforeTransitionOpen = 2;

    private Coroutine? _loadSceneAfterTransitionRoutine;
    private Coroutine? _releaseTransitionRoutine;
    private Action? _pendingTransitionComplete;
    private bool _isWaitingForTransitionRelease;
    private bool _listening;
    private Action? _cutPointHandler;
    private Action? _outBeginHandler;

    /// <summary>A switch is closed or closing and waits to be released.</summary>
    public bool IsWaitingForTransitionRelease => _isWaitingForTransitionRelease;

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredInstance) return;
        EventDispatch.AddListener(GameObject, OnLevelLoaded, GameEvents.LevelLoaded);
        EventDispatch.AddListener(GameObject, OnLevelLoadFailed, GameEvents.LevelLoadFailed);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            EventDispatch.RemoveListener<MapDataSO>(OnLevelLoaded, GameEvents.LevelLoaded);
            EventDispatch.RemoveListener<string>(OnLevelLoadFailed, GameEvents.LevelLoadFailed);
        }
        _listening = false;
    }

    /// <summary>Back to the home screen.</summary>
    public void LoadToMainMenu(bool useAnim)
    {
        Transition.HoldForReady = true;
        SoundManager.Instance?.StopLoopSFX();
        ScenePopups.Current?.ResetAutoShow();
        LoadScene(HomeScene, null, useAnim);
        UserData.Instance.AnalyticContext.CurrentPlayMode = "Unknown";
    }

    /// <summary>Into a level, always behind the curtain.</summary>
    public void LoadToGameplay()
    {
        Transition.HoldForReady = true;
        LoadScene(GameplayScene, null, true);
    }

    public void LoadScene(string scene, Action? onComplete, bool useAnim)
    {
        // the home screen's popups must not open over the level
        if (scene != HomeScene) ScenePopups.Current?.StopAutoShowOnHome();
        if (_transitionSettings is null)
        {
            Log.Warning("[SceneController] _transitionSettings is null. Falling back to LoadDirect.");
            StartCoroutine(LoadDirect(scene, onComplete));
        }
        else if (useAnim && _transitionManager is not null) StartCoroutine(LoadWithTransition(scene, onComplete));
        else StartCoroutine(LoadDirect(scene, onComplete));
        // the switch is under way already; a failing report must not reach the button that asked for it
        try { EventTrackingManager.Instance?.TrackSceneLoad(scene); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private IEnumerator LoadDirect(string scene, Action? onComplete)
    {
        CleanupGameplayEntities();
        yield return SceneManager.LoadSceneAsync(scene);
        onComplete?.Invoke();
    }

    private IEnumerator LoadWithTransition(string scene, Action? onComplete)
    {
        PlaySceneChangeSound();
        Transition.HoldForReady = true;
        _pendingTransitionComplete = onComplete;
        _isWaitingForTransitionRelease = true;
        StopRoutine(ref _loadSceneAfterTransitionRoutine);
        StopRoutine(ref _releaseTransitionRoutine);

        var manager = _transitionManager!;
        manager.TransitionManualSceneLoad(_transitionSettings, 0f);
        // starting interrupts a running transition, which drops its subscribers: subscribe only now
        _cutPointHandler = () =>
        {
            manager.onTransitionCutPointReached -= _cutPointHandler;
            if (ScenePopups.Current is { } popups) popups.HideAll();
            CleanupGameplayEntities();
            _loadSceneAfterTransitionRoutine = StartCoroutine(LoadSceneAfterTransitionClosed(scene));
        };
        _outBeginHandler = () =>
        {
            manager.onTransitionOutBegin -= _outBeginHandler;
            PlaySceneChangeSound();
        };
        manager.onTransitionCutPointReached += _cutPointHandler;
        manager.onTransitionOutBegin += _outBeginHandler;
        yield break;
    }

    private static void PlaySceneChangeSound() => SoundManager.Instance?.PlaySFX(SoundType.SceneChange, 1f, 1f, 1f);

    private IEnumerator LoadSceneAfterTransitionClosed(string scene)
    {
        yield return WaitForFrames(_settleFramesBeforeSceneLoad);
        var op = SceneManager.LoadSceneAsync(scene);
        while (!op.IsDone) yield return null;
        _loadSceneAfterTransitionRoutine = null;
        if (scene != GameplayScene) StartReleaseHeldTransition();
    }

    /// <summary>The level's world is built.</summary>
    public void OnLevelLoaded(MapDataSO map)
    {
        if (_isWaitingForTransitionRelease) StartReleaseHeldTransition();
        else Transition.SignalReady();
    }

    /// <summary>The level will never report loaded, so the player goes back to Home.</summary>
    public void OnLevelLoadFailed(string reason)
    {
        GameNotice.Show(LevelLoadFailure.Message);
        if (!_isWaitingForTransitionRelease)
        {
            LoadToMainMenu(true);
            return;
        }
        // the curtain is held closed over the broken level: Home loads under it and it opens as after any Home load
        StopRoutine(ref _loadSceneAfterTransitionRoutine);
        StopRoutine(ref _releaseTransitionRoutine);
        SoundManager.Instance?.StopLoopSFX();
        if (ScenePopups.Current is { } popups)
        {
            popups.HideAll();
            popups.ResetAutoShow();
        }
        CleanupGameplayEntities();
        UserData.Instance.AnalyticContext.CurrentPlayMode = "Unknown";
        _loadSceneAfterTransitionRoutine = StartCoroutine(LoadSceneAfterTransitionClosed(HomeScene));
        try { EventTrackingManager.Instance?.TrackSceneLoad(HomeScene); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private void StartReleaseHeldTransition()
    {
        if (!_isWaitingForTransitionRelease || _releaseTransitionRoutine is not null) return;
        _releaseTransitionRoutine = StartCoroutine(ReleaseHeldTransition());
        // a routine that finished within its first step has already cleared the handle, so keep that
        if (!_isWaitingForTransitionRelease) _releaseTransitionRoutine = null;
    }

    private IEnumerator ReleaseHeldTransition()
    {
        yield return WaitForFrames(_settleFramesBeforeTransitionOpen);
        Transition.SignalReady();
        yield return WaitForFrames(3);
        var t = GetAdjustedTransitionDestroyTime();
        if (t > 0f) yield return new WaitForSecondsRealtime(t);
        var done = _pendingTransitionComplete;
        _pendingTransitionComplete = null;
        _releaseTransitionRoutine = null;
        _isWaitingForTransitionRelease = false;
        done?.Invoke();
    }

    /// <summary>Destroys the gameplay entities through the world's clean-up system, when the world has one.</summary>
    public void CleanupGameplayEntities()
    {
        var world = Engine.Entities.World.Default;
        if (world is null || !world.IsCreated) return;
        foreach (var system in world.Systems)
        {
            if (system is IGameplayWorldCleanup cleanup)
            {
                cleanup.CleanupAllGameplayEntities();
                return;
            }
        }
    }

    public float GetAdjustedTransitionDestroyTime()
    {
        var s = _transitionSettings;
        if (s is null) return 0f;
        var t = s.autoAdjustTransitionTime && MathF.Abs(s.transitionSpeed) > 1e-6f ? s.destroyTime / s.transitionSpeed : s.destroyTime;
        return t > 0f ? t : 0f;
    }

    /// <summary>Lets that many frames pass (none for zero or less).</summary>
    public static IEnumerator WaitForFrames(int frameCount)
    {
        if (frameCount > 0) yield return new Engine.WaitForFrames(frameCount);
    }

    private void StopRoutine(ref Coroutine? routine)
    {
        if (routine is not null) StopCoroutine(routine);
        routine = null;
    }
}
