using System.Collections;
using System.Reflection;

namespace Zembrook.Engine;

/// <summary>
/// A component with life-cycle hooks and routines. Hooks run on the main thread in the order the frame gives:
/// awake, enable, start (before the first update), update, late update, disable, destroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal readonly HookMask hooks;

    protected Behaviour() => hooks = HookMask.For(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EngineRuntime.Current.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !destroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Starts a routine: it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (destroyed || !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Coroutine couldn't be started because the game object '{Name}' is inactive or destroyed");
        return EngineRuntime.Current.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine; its clean-up (finally blocks) runs inside this call.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) EngineRuntime.Current.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => EngineRuntime.Current.Routines.StopAll(this);

    /// <summary>Calls the action after the given seconds of scaled time, unless the behaviour goes first.</summary>
    public Coroutine Invoke(Action action, float delaySeconds) => StartCoroutine(InvokeAfter(action, delaySeconds));

    private static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}

/// <summary>Which hooks a behaviour type actually overrides, so the frame skips the rest.</summary>
internal readonly struct HookMask
{
    private static readonly Dictionary<Type, HookMask> Cache = new();
    public readonly bool Update, LateUpdate, Quit, Pause;

    private HookMask(bool update, bool late, bool quit, bool pause) { Update = update; LateUpdate = late; Quit = quit; Pause = pause; }

    public static HookMask For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var m)) return m;
            m = new HookMask(Overrides(type, "Update"), Overrides(type, "LateUpdate"),
                Overrides(type, "OnApplicationQuit"), Overrides(type, "OnApplicationPause"));
            Cache[type] = m;
            return m;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
