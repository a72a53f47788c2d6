namespace Zembrook.Engine;

/// <summary>A code factory for an object and its children; each instance is built anew and woken as a whole.</summary>
public sealed class Template(string name, Action<GameObject> build)
{
    public string Name { get; } = name;

    public GameObject Instantiate(Transform? parent = null)
    {
        using (EngineRuntime.Current.HoldAwake())
        {
            var go = new GameObject(Name, parent);
            build(go);
            return go;
        }
    }
}
