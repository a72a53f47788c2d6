using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>
/// Base of the managers that live from start-up to the end of the process. The first instance registers itself
/// and survives scene loads; any later copy destroys its whole object. Never created on demand.
/// </summary>
public abstract class SingletonPersistent<T> : Behaviour where T : SingletonPersistent<T>
{
    private static T? s_instance;
    // one registration per runtime: a fresh runtime (tests) starts with none
    private static EngineRuntime? s_runtime;

    /// <summary>The registered manager, or null before its object exists (and after it was destroyed).</summary>
    public static T? Instance
    {
        get
        {
            if (s_instance is not null && (!s_instance.IsAlive || s_runtime != EngineRuntime.Current)) s_instance = null;
            return s_instance;
        }
    }

    /// <summary>The creation hook. Overrides call the base first; on a condemned copy they must undo their own steps on destroy.</summary>
    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(s_instance, this))
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        s_instance = (T)this;
        s_runtime = EngineRuntime.Current;
        EngineObject.DontDestroyOnLoad(this);
    }

    /// <summary>True when this component is the registered instance (false on a condemned copy).</summary>
    protected bool IsRegisteredInstance => ReferenceEquals(Instance, this);
}

/// <summary>
/// Base of on-demand services: the instance is found among the loaded scenes, or created on a hidden object
/// that no scene load destroys, on first access.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static T? _instance;
    private static EngineRuntime? s_runtime;

    public static T Instance
    {
        get
        {
            if (_instance is not null && _instance.IsAlive && s_runtime == EngineRuntime.Current) return _instance;
            var found = EngineObject.FindObjectsOfType<T>();
            T result;
            if (found.Count > 0)
            {
                result = found[0];
                if (found.Count > 1) Log.Error("There is more than one " + typeof(T).Name + " in the scene.");
            }
            else
            {
                result = GameObject.CreateHidden("").AddComponent<T>();
            }
            _instance = result;
            s_runtime = EngineRuntime.Current;
            return result;
        }
    }
}
