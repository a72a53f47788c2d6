using Zembrook.Engine;

namespace Vexlar.KesmoLib.Runtime.Common;

/// <summary>
/// Base of the library's single-instance components: a cached instance found by a locked scene search (never
/// created by the lookup), later duplicates destroy their own object, every registered instance survives scene
/// loads, and the cache is cleared on destroy and on quit.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : Behaviour
{
    private static T? _instance;
    // the cache belongs to one runtime: a new runtime (a new process in all but tests) starts empty
    private static EngineRuntime? _instanceRuntime;
    private static readonly object _lockObject = new();

    private static string TypeName => typeof(T).FullName ?? typeof(T).Name;

    private static T? Cached
    {
        get
        {
            if (_instance is not null && (_instanceRuntime != EngineRuntime.Current || !_instance.IsAlive)) _instance = null;
            return _instance;
        }
    }

    private static void SetCached(T? value)
    {
        _instance = value;
        _instanceRuntime = value is null ? null : EngineRuntime.Current;
    }

    public static T? Instance
    {
        get
        {
            var cached = Cached;
            if (cached is not null) return cached;
            lock (_lockObject)
            {
                var found = EngineObject.FindObjectsOfType<T>();
                if (found.Count > 0)
                {
                    SetCached(found[0]);
                    if (found.Count > 1) Log.Error($"[MonoSingleton] Something went really wrong - there should never be more than 1 {TypeName}!");
                }
                else
                {
                    Log.Error($"[MonoSingleton] You are trying to get not created instance of {TypeName}");
                }
                return _instance;
            }
        }
    }

    public static bool HasInstance => Cached is not null;

    public static T CreateInstance(bool dontDestroyOnLoad)
    {
        var cached = Cached;
        if (cached is not null) return cached;
        lock (_lockObject)
        {
            var found = EngineObject.FindObjectsOfType<T>();
            if (found.Count > 0)
            {
                SetCached(found[0]);
                Log.Error($"[MonoSingleton]: You trying to create instance of {TypeName}, but it is already existing! ({found[0].GameObject.Name})");
                if (found.Count > 1) Log.Error($"[MonoSingleton]: Something went really wrong - there should never be more than 1 {TypeName}!");
                return found[0];
            }
            var go = new GameObject(typeof(T).Name);
            var created = (T)go.AddComponent(typeof(T));
            SetCached(created);
            if (dontDestroyOnLoad) EngineObject.DontDestroyOnLoad(go);
            return created;
        }
    }

    /// <summary>Runs once when this component becomes the instance.</summary>
    protected virtual void Init() { }

    protected override void Awake()
    {
        var cached = Cached;
        if (cached is null)
        {
            SetCached(this as T);
            if (_instance is null) return;
        }
        else if (!ReferenceEquals(cached, this))
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        var instance = _instance!;
        EngineObject.DontDestroyOnLoad(instance.GameObject);
        (instance as MonoSingleton<T>)?.Init();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) SetCached(null);
    }

    protected override void OnApplicationQuit() => SetCached(null);
}
