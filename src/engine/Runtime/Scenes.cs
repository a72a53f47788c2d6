namespace Zembrook.Engine;

/// <summary>A scene: a named set of root objects built by code.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => roots;

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);
    internal void MoveRootToEnd(GameObject go) { if (roots.Remove(go)) roots.Add(go); }

    public override string ToString() => Name;
}

/// <summary>Progress of an asynchronous load; with activation held, progress stops at 0.9.</summary>
public sealed class AsyncOperation
{
    private bool _allow = true;

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public int Priority { get; set; }

    /// <summary>May be set any number of times; once true the scene activates in a later frame.</summary>
    public bool AllowSceneActivation { get => _allow; set => _allow = value; }

    public event Action<AsyncOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

public enum LoadSceneMode { Single, Additive }

/// <summary>Scenes registered by name and index, and the loaded ones.</summary>
public sealed class SceneRegistry
{
    private readonly EngineRuntime _rt;
    private readonly List<(string Name, Action<Scene> Build)> _registered = new();
    private readonly List<PendingLoad> _pending = new();
    private Scene? _building;

    /// <summary>Objects kept across loads live here.</summary>
    public Scene Persistent { get; } = new("DontDestroyOnLoad", -1) { IsLoaded = true };
    public Scene Active { get; private set; }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Frames a load spends before it is ready to activate (progress climbs to 0.9 meanwhile).</summary>
    public int LoadFrames { get; set; } = 3;

    internal SceneRegistry(EngineRuntime rt)
    {
        _rt = rt;
        Active = new Scene("Untitled", -1) { IsLoaded = true };
    }

    public int Count => _registered.Count;

    public void Register(string name, Action<Scene> build)
    {
        var i = _registered.FindIndex(r => r.Name == name);
        if (i >= 0) _registered[i] = (name, build);
        else _registered.Add((name, build));
    }

    public bool IsRegistered(string name) => _registered.Exists(r => r.Name == name);

    public string? NameOf(int buildIndex) => buildIndex >= 0 && buildIndex < _registered.Count ? _registered[buildIndex].Name : null;

    public AsyncOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var index = _registered.FindIndex(r => r.Name == name);
        if (index < 0) throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));
        var op = new AsyncOperation();
        _pending.Add(new PendingLoad(op, index, mode, _rt.Time.FrameCount));
        return op;
    }

    public AsyncOperation LoadAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
        => LoadAsync(NameOf(buildIndex) ?? throw new ArgumentOutOfRangeException(nameof(buildIndex)), mode);

    /// <summary>Loads a scene; it becomes active at the start of the next frame.</summary>
    public void Load(string name) => LoadAsync(name);

    /// <summary>Loads and activates a scene at once (hosts and tests set up their first scene with it).</summary>
    public void LoadImmediately(string name)
    {
        var index = _registered.FindIndex(r => r.Name == name);
        if (index < 0) throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));
        Activate(index, LoadSceneMode.Single);
        _rt.RunPendingStarts();
    }

    /// <summary>Step 2 of the frame: advance loads; activate those that are ready and allowed.</summary>
    internal void Tick()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            var age = _rt.Time.FrameCount - p.StartFrame;
            if (age <= 0) continue;
            p.Op.Progress = MathF.Min(0.9f, 0.9f * age / Math.Max(1, LoadFrames));
            if (p.Op.Progress < 0.9f) continue;
            if (!p.Op.AllowSceneActivation) continue;
            if (!p.ReadySeen) { p.ReadySeen = true; continue; } // activate in a later frame than the one it became allowed to
            _pending.RemoveAt(i);
            Activate(p.Index, p.Mode);
            _rt.RunPendingStarts();
            p.Op.Complete();
            return; // one activation per frame
        }
    }

    private void Activate(int index, LoadSceneMode mode)
    {
        var (name, build) = _registered[index];
        var old = Active;
        if (mode == LoadSceneMode.Single)
        {
            foreach (var go in old.roots.ToArray()) _rt.DestroyGameObject(go);
            old.roots.Clear();
            old.IsLoaded = false;
            SceneUnloaded?.Invoke(old);
        }

        var scene = new Scene(name, index);
        _building = scene;
        try
        {
            using (_rt.HoldAwake()) build(scene);
        }
        // like a failing component hook: logged, and the scene loads with what was built, so no load waits forever
        catch (Exception ex) { Log.Exception(ex); }
        finally { _building = null; }
        scene.IsLoaded = true;
        if (mode == LoadSceneMode.Single)
        {
            Active = scene;
            _rt.Time.MarkLevelStart();
            ActiveSceneChanged?.Invoke(old, scene);
        }
        SceneLoaded?.Invoke(scene, mode);
    }

    internal void AddRoot(GameObject go)
    {
        var s = _building ?? Active;
        go.scene = s;
        s.roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        go.scene?.roots.Remove(go);
        go.scene = null;
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Hidden || root.scene == Persistent) return;
        RemoveRoot(root);
        root.scene = Persistent;
        Persistent.roots.Add(root);
    }

    internal IEnumerable<GameObject> EnumerateObjects(bool includeInactive)
    {
        foreach (var scene in new[] { Active, Persistent })
            foreach (var root in scene.roots.ToArray())
                foreach (var go in Walk(root, includeInactive)) yield return go;
    }

    internal IEnumerable<T> EnumerateComponents<T>(bool includeInactive) where T : class
    {
        foreach (var go in EnumerateObjects(includeInactive))
            foreach (var c in go.components)
                if (!c.destroyed && c is T t) yield return t;
    }

    private static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (go.destroyed) yield break;
        if (!includeInactive && !go.ActiveSelf) yield break;
        yield return go;
        foreach (var child in go.Transform.Children.ToArray())
            foreach (var d in Walk(child.GameObject, includeInactive)) yield return d;
    }

    private sealed class PendingLoad(AsyncOperation op, int index, LoadSceneMode mode, long startFrame)
    {
        public AsyncOperation Op { get; } = op;
        public int Index { get; } = index;
        public LoadSceneMode Mode { get; } = mode;
        public long StartFrame { get; } = startFrame;
        public bool ReadySeen { get; set; }
    }
}

/// <summary>Static view of the current runtime's scenes.</summary>
public static class SceneManager
{
    private static SceneRegistry S => EngineRuntime.Current.Scenes;
    public static Scene ActiveScene => S.Active;
    public static void Register(string name, Action<Scene> build) => S.Register(name, build);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadAsync(name, mode);
    public static AsyncOperation LoadSceneAsync(int buildIndex) => S.LoadAsync(buildIndex);
    public static void LoadScene(string name) => S.Load(name);
    public static event Action<Scene, LoadSceneMode> SceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }
    public static event Action<Scene, Scene> ActiveSceneChanged { add => S.ActiveSceneChanged += value; remove => S.ActiveSceneChanged -= value; }
}
