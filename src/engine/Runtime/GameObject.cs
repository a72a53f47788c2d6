/*
 * Owns a list of components and a place in the transform tree, and answers searches over both.
 * Parentage lives in the Transform, so scene membership and effective activity are worked out by
 * walking up through parents. Changes that can trigger hooks, such as attaching a component,
 * switching activity or destroying, are handed to the current EngineRuntime, which calls the hooks
 * before the method returns unless awake is being held.
 */
namespace Zembrook.Engine;

public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;
    internal Scene? scene;

    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>Hidden objects belong to no scene, are never found by searches and survive scene loads.</summary>
    public bool Hidden { get; private set; }

    public GameObject(string name = "GameObject", Transform? parent = null) : this(name, parent, hidden: false) { }

    private GameObject(string name, Transform? parent, bool hidden) : base(name)
    {
        Hidden = hidden;
        Transform = new Transform(this);
        // The transform goes straight into the list without Attach, so it is present from the
        // start and comes first in searches.
        components.Add(Transform);
        if (parent is not null) Transform.SetParent(parent, worldPositionStays: false);
        else if (!hidden) EngineRuntime.Current.Scenes.AddRoot(this);
    }

    public static GameObject CreateHidden(string name)
    {
        var go = new GameObject(name, null, hidden: true);
        // The constructor adds hidden objects to no scene, so this registration is how the runtime
        // reaches them for pause and quit hooks.
        EngineRuntime.Current.RegisterHidden(go);
        return go;
    }

    /// <summary>
    /// Only a root's own field counts; a child asks its parent, up to the root.
    /// </summary>
    public Scene? Scene => Transform.Parent is { } p ? p.GameObject.Scene : scene;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed) return false;
            // One switched-off ancestor is enough to make the object inactive, so the cost grows
            // with depth.
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        var nowActive = ActiveInHierarchy;
        // Hooks depend on effective activity. Under an inactive parent both values are false, so
        // only the flag is stored and no hook runs.
        if (wasActive != nowActive) EngineRuntime.Current.OnHierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object {Name}");
        // Binding and listing must come before the runtime is told, because Awake and OnEnable may
        // run inside that call and look up the object or its components.
        c.Bind(this);
        components.Add(c);
        EngineRuntime.Current.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Builds the full list and takes its first entry: the object's own components come first,
        // then each child's branch in depth-first order.
        foreach (var t in GetComponentsInChildren<T>(includeInactive)) return t;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> list, bool includeInactive)
        {
            // An inactive object cuts off its whole branch. This holds for the starting object
            // too, which then yields an empty list.
            if (!includeInactive && !go.ActiveInHierarchy) return;
            foreach (var c in go.components)
                if (!c.destroyed && c is T t) list.Add(t);
            foreach (var child in go.Transform.Children) Collect(child.GameObject, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object itself and takes no account of activity.
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>Finds an active object by name among the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var go in EngineRuntime.Current.Scenes.EnumerateObjects(includeInactive: false))
            if (go.Name == name) return go;
        return null;
    }

    /// <summary>
    /// The runtime handles the whole subtree and calls MarkDestroyed on each object once its
    /// components are done.
    /// </summary>
    internal override void DestroyNow() => EngineRuntime.Current.DestroyGameObject(this);

    internal void MarkDestroyed() => destroyed = true;
}
