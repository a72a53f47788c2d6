/*
 * Finds the icon or description of a resource by its id. The list is turned into two dictionaries,
 * built together when the component starts or at the first lookup if that comes earlier, and
 * lookups read only those.
 */
using Zembrook.Engine.Ui;

namespace Zembrook.Foundation;

/// <summary>The catalogue of resources: an icon and a description per resource id.</summary>
public sealed class GlobalResourceHolder : SingletonPersistent<GlobalResourceHolder>
{
    [Serializable]
    public sealed class ResourceConfig
    {
        public string? ResourceId;
        public Sprite? Icon;
        public string? Description;
    }

    /// <summary>Set when the scene is built; changes after the component starts are not seen.</summary>
    public List<ResourceConfig> Resources = new();

    private Dictionary<string, Sprite>? _spriteCache;
    private Dictionary<string, string>? _descriptionCache;

    protected override void Start() => BuildCaches();

    public Sprite? GetResourceSprite(string resourceId)
    {
        // Covers a caller that asks before Start has run; Start later rebuilds both dictionaries
        // from the list.
        if (_spriteCache is null) BuildCaches();
        return _spriteCache!.TryGetValue(resourceId, out var icon) ? icon : null;
    }

    public string GetResourceDescription(string resourceId)
    {
        if (_descriptionCache is null) BuildCaches();
        return _descriptionCache!.TryGetValue(resourceId, out var text) ? text : "";
    }

    private void BuildCaches()
    {
        _spriteCache = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        _descriptionCache = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Resources)
        {
            if (entry is null || string.IsNullOrEmpty(entry.ResourceId)) continue;
            // Icon and description are stored independently and the last usable value wins: for
            // one id, an entry with only an icon followed by one with only a text yields both.
            if (entry.Icon is not null) _spriteCache[entry.ResourceId] = entry.Icon;
            if (!string.IsNullOrEmpty(entry.Description)) _descriptionCache[entry.ResourceId] = entry.Description;
        }
    }
}
