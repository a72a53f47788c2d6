/*
 * Ties a component to the one game object that owns it and forwards name, transform and searches
 * there. The link is made by Bind, which GameObject calls after construction, so a component's
 * constructor cannot use GameObject or Transform yet.
 */
namespace Zembrook.Engine;

/// <summary>Something attached to a game object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    protected Component() : base("") { }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;
    /// <summary>
    /// A component has no name of its own: renaming it renames its object, and before binding the
    /// setter does nothing.
    /// </summary>
    public override string Name { get => _gameObject?.Name ?? ""; set { if (_gameObject is not null) _gameObject.Name = value; } }

    internal virtual void Bind(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    internal override void DestroyNow() => EngineRuntime.Current.DestroyComponent(this);
}
