using System.Collections;
using Zembrook.Engine;

namespace Drapewise;

/// <summary>
/// Creates curtains from its template and times them: closing up to the cut point, then the scene change (or, in
/// manual mode, nothing: the caller changes the scene). All waits count real time.
/// </summary>
public sealed class TransitionManager : Behaviour
{
    internal Template? transitionTemplate;
    internal bool runningTransition;
    private Coroutine? _activeTimerRoutine;
    private int _timerGeneration;

#pragma warning disable IDE1006 // the callbacks' given names
    public event Action? onTransitionBegin;
    public event Action? onTransitionCutPointReached;
    public event Action? onTransitionOutBegin;
    public event Action? onTransitionEnd;
#pragma warning restore IDE1006

    /// <summary>The curtain the last timer created, or null.</summary>
    public Transition? CurrentCurtain { get; private set; }

    /// <summary>Closes and reopens the curtain without changing the scene.</summary>
    public void Transition(TransitionSettings? settings, float startDelay) => Begin(settings, s => TimerCurtainOnly(s, startDelay));

    /// <summary>Closes, loads the named scene and reopens.</summary>
    public void Transition(string sceneName, TransitionSettings? settings, float startDelay)
        => Begin(settings, s => TimerSceneLoad(s, startDelay, () => SceneManager.LoadSceneAsync(sceneName)));

    /// <summary>Closes, loads the scene with that build index and reopens.</summary>
    public void Transition(int sceneIndex, TransitionSettings? settings, float startDelay)
        => Begin(settings, s => TimerSceneLoad(s, startDelay, () => SceneManager.LoadSceneAsync(sceneIndex)));

    /// <summary>Closes and stops at the cut point; the caller loads the scene.</summary>
    public void TransitionManualSceneLoad(TransitionSettings? settings, float startDelay) => Begin(settings, s => TimerManual(s, startDelay));

    /// <summary>Cancels the running timer and drops every subscriber of the four events.</summary>
    public void InterruptRunningTransition()
    {
        Log.Warning("[TransitionManager] Interrupting a running transition to start a new one.");
        var running = _activeTimerRoutine;
        _activeTimerRoutine = null;
        if (running is not null) StopCoroutine(running);
        onTransitionBegin = null;
        onTransitionCutPointReached = null;
        onTransitionOutBegin = null;
        onTransitionEnd = null;
        runningTransition = false;
    }

    /// <summary>The build index of the loaded scene with that name, or -1.</summary>
    public int GetSceneIndex(string sceneName)
    {
        var active = SceneManager.ActiveScene;
        return active.Name == sceneName ? active.BuildIndex : -1;
    }

    private void Begin(TransitionSettings? settings, Func<TransitionSettings, IEnumerator> timer)
    {
        if (settings is null)
        {
            Log.Error("You have to assing a transition. TransitionSettings is null.");
            return;
        }
        if (runningTransition) InterruptRunningTransition();
        runningTransition = true;
        var generation = ++_timerGeneration;
        var routine = StartCoroutine(timer(settings));
        // a timer that ended within its first step has already cleared the handle
        if (generation == _timerGeneration && runningTransition) _activeTimerRoutine = routine;
    }

    private IEnumerator Opening(TransitionSettings s, float startDelay)
    {
        if (startDelay > 0f) yield return new WaitForSecondsRealtime(startDelay);
        onTransitionBegin?.Invoke();
        CreateCurtain(s);
        var closing = s.AdjustedTransitionTime;
        if (closing > 0f) yield return new WaitForSecondsRealtime(closing);
        onTransitionCutPointReached?.Invoke();
    }

    private void CreateCurtain(TransitionSettings s)
    {
        CurrentCurtain = null;
        if (transitionTemplate is null) return;
        var go = transitionTemplate.Instantiate();
        var curtain = go.GetComponent<Transition>();
        if (curtain is null) return;
        curtain.transitionSettings = s;
        curtain.onOutAnimationBegin = () => onTransitionOutBegin?.Invoke();
        CurrentCurtain = curtain;
    }

    private IEnumerator TimerSceneLoad(TransitionSettings s, float startDelay, Func<AsyncOperation> load)
    {
        var generation = _timerGeneration;
        var completed = false;
        try
        {
            yield return Opening(s, startDelay);
            var op = load();
            while (!op.IsDone) yield return null;
            if (s.destroyTime > 0f) yield return new WaitForSecondsRealtime(s.destroyTime);
            onTransitionEnd?.Invoke();
            completed = true;
        }
        finally { EndTimer(generation, completed, "timer routine"); }
    }

    private IEnumerator TimerCurtainOnly(TransitionSettings s, float startDelay)
    {
        var generation = _timerGeneration;
        var completed = false;
        try
        {
            yield return Opening(s, startDelay);
            if (CurrentCurtain is { IsAlive: true } curtain) curtain.OnSceneLoad(SceneManager.ActiveScene, LoadSceneMode.Single);
            if (s.destroyTime > 0f) yield return new WaitForSecondsRealtime(s.destroyTime);
            onTransitionEnd?.Invoke();
            completed = true;
        }
        finally { EndTimer(generation, completed, "timer routine"); }
    }

    private IEnumerator TimerManual(TransitionSettings s, float startDelay)
    {
        var generation = _timerGeneration;
        var completed = false;
        try
        {
            yield return Opening(s, startDelay);
            completed = true;
        }
        finally { EndTimer(generation, completed, "manual scene-load timer routine"); }
    }

    private void EndTimer(int generation, bool completed, string what)
    {
        // only the current timer owns the shared state; an interrupted one has already handed it over
        if (generation == _timerGeneration)
        {
            _activeTimerRoutine = null;
            runningTransition = false;
        }
        if (!completed)
            Log.Warning("[TransitionManager] The " + what + " did not complete normally; runningTransition has been reset.");
    }

    protected override void Start() => StartCoroutine(DuplicateWatch());

    private IEnumerator DuplicateWatch()
    {
        while (GameObject.ActiveInHierarchy)
        {
            var count = EngineObject.FindObjectsOfType<TransitionManager>(includeInactive: true).Count;
            if (count > 1)
                Log.Error("There are " + count + " Transition Managers in your scene. Please ensure there is only one Transition Manager in your scene or overlapping transitions may occur.");
            yield return new WaitForSecondsRealtime(1f);
        }
    }
}
