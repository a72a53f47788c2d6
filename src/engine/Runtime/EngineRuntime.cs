/*
 * Drives the life cycle of behaviours and runs the frame. Adding a component, changing its enabled
 * flag or changing an object's activity leads to ActivateBehaviour or DisableBehaviour, which call
 * the hooks and keep the update lists and the pending-start list in step. Step then drains those
 * lists in a fixed order, with queued destruction last. Hooks may add, disable or destroy objects
 * while they run, so the loops that call them work on copies and recheck state. An exception from
 * a hook is logged and does not stop the others.
 */
using System.Diagnostics;

namespace Zembrook.Engine;

/// <summary>What plugs into the frame besides components: entity worlds, the renderer, the ui.</summary>
public interface IFrameStage
{
    void UpdateInitialization() { }
    void UpdateSimulation() { }
    void UpdatePresentation() { }
    /// <summary>Called when the runtime shuts down.</summary>
    void Shutdown() { }
}

/// <summary>
/// The component runtime: objects, scenes, routines, time and the frame. One runtime is current per process;
/// hosts create it, tests create a fresh one per test through the headless host.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    /// <summary>
    /// Set per thread by the constructor, so it reads true only on a thread that has created a
    /// runtime.
    /// </summary>
    [ThreadStatic] private static bool t_isMainThread;
    private static EngineRuntime? s_current;

    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    /// <summary>
    /// RunUpdates walks these arrays rather than the lists, so hooks may enable or disable
    /// behaviours mid-pass. They are rebuilt only when the matching dirty flag is set, which spares
    /// a copy in frames where nothing changed.
    /// </summary>
    private Behaviour[] _updateSnapshot = [];
    private Behaviour[] _lateSnapshot = [];
    private bool _updatersDirty, _lateDirty;
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _pendingAwake = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Obj, double At)> _delayedDestroy = new();
    private readonly List<GameObject> _hiddenRoots = new();
    /// <summary>
    /// Depth of nested HoldAwake scopes; while it is above zero, added or activated behaviours
    /// collect in _pendingAwake.
    /// </summary>
    private int _holdAwake;
    private bool _disposed;
    private readonly SynchronizationContext? _previousContext;

    public TimeState Time { get; }
    public SceneRegistry Scenes { get; }
    public RoutineScheduler Routines { get; }
    public MainThreadQueue MainThread { get; }
    public PreferenceStore Prefs { get; }
    public ApplicationState Application { get; }
    public List<IFrameStage> Stages { get; } = new();

    /// <summary>Draws the frame (step 7); set by the window host.</summary>
    public Action? Render { get; set; }

    /// <summary>The frame number being run, or -1 outside a frame.</summary>
    public bool InFrame { get; private set; }

    public EngineRuntime(IClock clock, string dataDirectory)
    {
        Time = new TimeState(clock);
        Routines = new RoutineScheduler(this);
        MainThread = new MainThreadQueue();
        Application = new ApplicationState(this, dataDirectory);
        Prefs = new PreferenceStore(Path.Combine(dataDirectory, "prefs.json"));
        Scenes = new SceneRegistry(this);
        t_isMainThread = true;
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        MainThread.BindToCurrentThread();
        s_current = this;
        Log.AttachFile(Path.Combine(dataDirectory, "log.txt"));
    }

    /// <summary>
    /// With no runtime current, first use builds one on a manual clock with its data in a
    /// per-process temporary folder.
    /// </summary>
    public static EngineRuntime Current => s_current ??= CreateDefault();
    public static bool HasCurrent => s_current is not null;
    public static bool IsMainThread => t_isMainThread;

    private static EngineRuntime CreateDefault()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zembrook-default-" + Environment.ProcessId);
        return new EngineRuntime(new ManualClock(), dir);
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one frame in the order the house plan gives.</summary>
    public void Step()
    {
        InFrame = true;
        try
        {
            Time.BeginFrame();
            FrameTimings.BeginFrame();
            // 2. scene activation; awake / enable / start of new components
            long t = Stopwatch.GetTimestamp();
            // Scenes go first, so behaviours they activate get their Start just below and take
            // part in this frame's updates.
            Scenes.Tick();
            RunPendingStarts();
            FrameTimings.Record(FrameTimings.Phase.Behaviours, t);
            // 3. entity initialisation group
            t = Stopwatch.GetTimestamp();
            // Indexing rereads Count on each turn, so a stage may add another during the pass
            // without breaking the loop.
            for (int si = 0; si < Stages.Count; si++) Stages[si].UpdateInitialization();
            FrameTimings.Record(FrameTimings.Phase.Initialization, t);
            // 4. callbacks posted to the main thread, updates, routines waiting for the next frame
            t = Stopwatch.GetTimestamp();
            MainThread.Drain();
            RunUpdates(late: false);
            Routines.Tick(endOfFrame: false);
            ProcessDelayedDestroys();
            // Step 2 already recorded this phase, so later pieces are added; Record would
            // overwrite the earlier time.
            FrameTimings.Add(FrameTimings.Phase.Behaviours, t);
            // 5. entity simulation group
            t = Stopwatch.GetTimestamp();
            for (int si = 0; si < Stages.Count; si++) Stages[si].UpdateSimulation();
            FrameTimings.Record(FrameTimings.Phase.Simulation, t);
            // 6. late update, presentation group
            t = Stopwatch.GetTimestamp();
            RunUpdates(late: true);
            FrameTimings.Add(FrameTimings.Phase.Behaviours, t);
            t = Stopwatch.GetTimestamp();
            for (int si = 0; si < Stages.Count; si++) Stages[si].UpdatePresentation();
            FrameTimings.Record(FrameTimings.Phase.Presentation, t);
            // 7. draw
            Render?.Invoke();
            // 8. end of frame
            t = Stopwatch.GetTimestamp();
            Routines.Tick(endOfFrame: true);
            // Flushing after the end-of-frame routines means that objects they destroy still go in
            // this frame.
            FlushDestroyQueue();
            Prefs.CloseForgottenActions();
            FrameTimings.Add(FrameTimings.Phase.Behaviours, t);
        }
        finally { InFrame = false; }
    }

    private void RunUpdates(bool late)
    {
        Behaviour[] list;
        if (late)
        {
            if (_lateDirty) { _lateSnapshot = _lateUpdaters.ToArray(); _lateDirty = false; }
            list = _lateSnapshot;
        }
        else
        {
            if (_updatersDirty) { _updateSnapshot = _updaters.ToArray(); _updatersDirty = false; }
            list = _updateSnapshot;
        }
        foreach (var b in list)
        {
            // The snapshot can hold behaviours that an earlier hook in this pass disabled or
            // destroyed. It can also hold ones enabled since step 2, which wait until their Start
            // has run in the next frame.
            if (!b.started || !b.enabledCalled || b.destroyed) continue;
            try
            {
                if (late) b.LateUpdate(); else b.Update();
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal void RunPendingStarts()
    {
        // Start may create components that need starting too, so batches repeat until none are
        // left. A behaviour that keeps creating new ones from Start would keep this loop going.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                // A behaviour disabled and enabled again before its Start is listed twice; the
                // started flag lets only the first entry through. One that is disabled now is
                // dropped and queued again when it is next enabled.
                if (b.started || !b.enabledCalled || b.destroyed) continue;
                // Set before the call, so a Start that throws is not tried again.
                b.started = true;
                try { b.Start(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
    }

    // ---- life cycle ------------------------------------------------------------------------

    /// <summary>Holds awake and enable of new components until the returned scope ends (scene builds, templates).</summary>
    public IDisposable HoldAwake() { _holdAwake++; return new AwakeScope(this); }

    private sealed class AwakeScope(EngineRuntime rt) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            // A second Dispose must not lower the depth again, or it would end an outer scope's
            // hold early.
            if (_done) return;
            _done = true;
            // Only the outermost scope releases the behaviours: with two nested holds the depth
            // goes from 2 to 1 without a flush, then from 1 to 0 with one.
            if (--rt._holdAwake == 0) rt.FlushPendingAwake();
        }
    }

    private void FlushPendingAwake()
    {
        // Awake hooks can open and close a hold of their own, which adds to and flushes this same
        // list, so each batch is copied and the list cleared before any hook runs.
        while (_pendingAwake.Count > 0)
        {
            var batch = _pendingAwake.ToArray();
            _pendingAwake.Clear();
            foreach (var b in batch) ActivateBehaviour(b);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        if (_holdAwake > 0) { _pendingAwake.Add(b); return; }
        ActivateBehaviour(b);
    }

    private void ActivateBehaviour(Behaviour b)
    {
        // A behaviour on an inactive object is left without Awake; OnHierarchyActiveChanged brings
        // it back here once the object becomes active.
        if (b.destroyed || !b.GameObject.ActiveInHierarchy) return;
        if (!b.awoken)
        {
            b.awoken = true;
            try { b.Awake(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        // Checked again because Awake may have disabled or destroyed the behaviour or deactivated
        // its object.
        if (b.Enabled && !b.destroyed && b.GameObject.ActiveInHierarchy) EnableBehaviour(b);
    }

    private void EnableBehaviour(Behaviour b)
    {
        // Keeps OnEnable from running twice in a row. If Awake sets Enabled to false and then
        // true, the nested call enables the behaviour and the outer call from ActivateBehaviour
        // stops here.
        if (b.enabledCalled) return;
        b.enabledCalled = true;
        if (b.hooks.Update) { _updaters.Add(b); _updatersDirty = true; }
        if (b.hooks.LateUpdate) { _lateUpdaters.Add(b); _lateDirty = true; }
        // Start is not called here but waits for RunPendingStarts; a behaviour already started is
        // only added to the update lists again.
        if (!b.started) _pendingStart.Add(b);
        try { b.OnEnable(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private void DisableBehaviour(Behaviour b)
    {
        // OnDisable runs only as the partner of an earlier OnEnable, so a behaviour that never got
        // enabled is passed over.
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        if (b.hooks.Update) { _updaters.Remove(b); _updatersDirty = true; }
        if (b.hooks.LateUpdate) { _lateUpdaters.Remove(b); _lateDirty = true; }
        try { b.OnDisable(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // On an inactive object only the flag changes; ActivateBehaviour reads it when the object
        // becomes active.
        if (b.destroyed || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) ActivateBehaviour(b);
        else DisableBehaviour(b);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (active)
        {
            // The same behaviour may enter the list more than once during a hold. That does no
            // harm, as the awoken and enabledCalled flags stop repeated hooks.
            if (_holdAwake > 0) { CollectBehaviours(go, _pendingAwake); return; }
            // The subtree is gathered before any hook runs, because hooks may add components or
            // children to the lists being walked.
            var list = new List<Behaviour>();
            CollectBehaviours(go, list);
            foreach (var b in list) ActivateBehaviour(b);
        }
        else
        {
            var list = new List<Behaviour>();
            CollectBehaviours(go, list);
            foreach (var b in list) DisableBehaviour(b);
            Routines.StopAllOf(go);
        }
    }

    /// <summary>Behaviours of the subtree whose effective activity follows <paramref name="go"/>.</summary>
    private static void CollectBehaviours(GameObject go, List<Behaviour> into)
    {
        foreach (var c in go.components) if (c is Behaviour b && !b.destroyed) into.Add(b);
        // A child that is switched off itself stays inactive whatever its parent does, so its
        // whole branch is left out.
        foreach (var child in go.Transform.Children)
            if (child.GameObject.ActiveSelf) CollectBehaviours(child.GameObject, into);
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>
    /// Stores the due moment in scaled time: a delay of 2.5 asked for at 10 is due at 12.5.
    /// </summary>
    internal void QueueDelayedDestroy(EngineObject obj, float delay) => _delayedDestroy.Add((obj, Time.TimeAsDouble + delay));

    private void ProcessDelayedDestroys()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited. Due objects
        // only move to the destroy queue here and go at the end of the frame.
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].At > Time.TimeAsDouble) continue;
            var obj = _delayedDestroy[i].Obj;
            _delayedDestroy.RemoveAt(i);
            EngineObject.Destroy(obj);
        }
    }

    private void FlushDestroyQueue()
    {
        // OnDestroy may queue further objects, which are destroyed in the same flush.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) if (!o.destroyed) o.DestroyNow();
        }
    }

    internal void DestroyGameObject(GameObject go)
    {
        if (go.destroyed) return;
        var all = new List<GameObject>();
        // Unlike CollectBehaviours this takes inactive children as well, since they are destroyed
        // along with the parent.
        Collect(go, all);
        // disable the whole subtree first, then destroy it, parents before children
        foreach (var g in all)
            foreach (var c in g.components)
                if (c is Behaviour b) DisableBehaviour(b);
        Routines.StopAllOf(go);
        foreach (var g in all)
        {
            foreach (var c in g.components.ToArray())
            {
                // A behaviour whose Awake never ran gets no OnDestroy either. The component list
                // is copied above because the hook may change it.
                if (c is Behaviour b && b.awoken)
                {
                    try { b.OnDestroy(); }
                    catch (Exception ex) { Log.Exception(ex); }
                }
                c.destroyed = true;
            }
            g.MarkDestroyed();
        }
        // Only the top object is unlinked, from whichever place holds it: its parent, the hidden
        // roots or its scene. Its descendants stay linked to it and leave with it.
        if (go.Transform.Parent is not null) go.Transform.DetachForDestroy();
        else if (go.Hidden) _hiddenRoots.Remove(go);
        else Scenes.RemoveRoot(go);

        static void Collect(GameObject g, List<GameObject> into)
        {
            into.Add(g);
            foreach (var child in g.Transform.Children) Collect(child.GameObject, into);
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Transform) throw new InvalidOperationException("A transform cannot be destroyed; destroy its object");
        if (c is Behaviour b)
        {
            // The order matches DestroyGameObject: OnDisable, then routines stopped, then
            // OnDestroy, and only then the destroyed flag, so hooks still see a live component.
            DisableBehaviour(b);
            Routines.StopAll(b);
            if (b.awoken)
            {
                try { b.OnDestroy(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        c.destroyed = true;
        c.GameObject.components.Remove(c);
    }

    internal void RegisterHidden(GameObject go) => _hiddenRoots.Add(go);

    /// <summary>
    /// Hidden roots belong to no scene and need their own pass. The sequence is lazy, so callers
    /// copy it to an array before running hooks that may change the scenes.
    /// </summary>
    private IEnumerable<Behaviour> AllBehaviours()
    {
        foreach (var go in Scenes.EnumerateObjects(includeInactive: true))
            foreach (var c in go.components.ToArray()) if (c is Behaviour b && !b.destroyed) yield return b;
        foreach (var root in _hiddenRoots.ToArray())
            foreach (var b in root.GetComponentsInChildren<Behaviour>(includeInactive: true)) yield return b;
    }

    /// <summary>Window minimised (true) or restored (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (Application.IsPaused == paused) return;
        Application.IsPaused = paused;
        foreach (var b in AllBehaviours().ToArray())
        {
            // Disabled behaviours and those on inactive objects are told too, as long as they have
            // awoken.
            if (!b.hooks.Pause || !b.awoken) continue;
            try { b.OnApplicationPause(paused); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Runs the quit hooks and saves the preference store.</summary>
    public void Quit()
    {
        foreach (var b in AllBehaviours().ToArray())
        {
            if (!b.hooks.Quit || !b.awoken) continue;
            try { b.OnApplicationQuit(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        // Saving comes after the hooks so that preferences they write are included.
        Prefs.Save();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in Stages) s.Shutdown();
        Log.DetachFile();
        // Another runtime may have become current since; it must stay so.
        if (s_current == this) s_current = null;
        // work posted to a runtime that no longer runs frames must still run somewhere
        MainThread.Close();
        // The earlier context is put back only from the runtime's own thread and only if nobody
        // has replaced ours, so a newer runtime's context survives.
        if (MainThread.IsMainThread && SynchronizationContext.Current == MainThread.Context)
            SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
