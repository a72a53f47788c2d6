namespace Zembrook.Engine;

/// <summary>Base of everything that lives in a scene: game objects and their components.</summary>
public abstract class EngineObject
{
    private string _name;
    internal bool destroyed;
    internal bool destroyQueued;

    protected EngineObject(string name) => _name = name;

    public virtual string Name { get => _name; set => _name = value; }

    /// <summary>False once the object has been destroyed (after the end of the frame it was destroyed in).</summary>
    public bool IsAlive => !destroyed;

    public static bool IsNullOrDead(EngineObject? obj) => obj is null || obj.destroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed || obj.destroyQueued) return;
        obj.destroyQueued = true;
        EngineRuntime.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys the object after the given seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        EngineRuntime.Current.QueueDelayedDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object now; only for code that owns the object outright.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Keeps the object (a root, or the root it belongs to) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        var root = go.Transform.Root.GameObject;
        EngineRuntime.Current.Scenes.MoveToPersistent(root);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in EngineRuntime.Current.Scenes.EnumerateComponents<T>(includeInactive)) return o;
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => EngineRuntime.Current.Scenes.EnumerateComponents<T>(includeInactive).ToList();

    internal abstract void DestroyNow();

    public override string ToString() => $"{GetType().Name}({_name})";
}
