using System.Text;
using System.Text.Json;
using Zembrook.Foundation;

namespace Zembrook.ContentTool;

/// <summary>
/// The authored assets of one generation: each under its catalogue key and file path. Written files are JSON with
/// a final newline; the catalogue lists them sorted so the output depends only on the seed.
/// </summary>
public sealed class ContentSet
{
    public const string LevelsFolder = "Levels";
    public const string CatalogueFile = "Catalogue/levels.json";

    private readonly SortedDictionary<string, (ConfigAsset asset, string path)> _assets = new(StringComparer.Ordinal);

    public IEnumerable<ConfigAsset> Assets => _assets.Values.Select(v => v.asset);

    /// <summary>Registers an asset once under its key; the file path is the key under the levels folder.</summary>
    public T Add<T>(string key, T asset) where T : ConfigAsset
    {
        if (_assets.TryGetValue(key, out var existing))
            return existing.asset as T ?? throw new InvalidOperationException($"key '{key}' is already a {existing.asset.GetType().Name}");
        asset.Key = key;
        if (string.IsNullOrEmpty(asset.Name)) asset.Name = ContentAssets.NameOf(key);
        _assets.Add(key, (asset, LevelsFolder + "/" + key));
        return asset;
    }

    public bool TryGet<T>(string key, out T asset) where T : ConfigAsset
    {
        asset = null!;
        if (!_assets.TryGetValue(key, out var e) || e.asset is not T t) return false;
        asset = t;
        return true;
    }

    /// <summary>Every file of the set: relative path under content/ → bytes.</summary>
    public SortedDictionary<string, byte[]> Render()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var catalogue = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, (asset, path)) in _assets)
        {
            files[path + ".json"] = Encoding.UTF8.GetBytes(ContentAssets.Serialize(asset) + "\n");
            catalogue[key] = path;
        }
        var json = JsonSerializer.Serialize(new { entries = catalogue }, ContentJson.Indented);
        files[CatalogueFile] = Encoding.UTF8.GetBytes(json.Replace("\r\n", "\n") + "\n");
        return files;
    }

    /// <summary>Whether a content file belongs to what the generator writes (its folder, or its catalogue file).</summary>
    public static bool IsGenerated(string relativePath)
    {
        var p = relativePath.Replace('\\', '/');
        return p == CatalogueFile || p.StartsWith(LevelsFolder + "/", StringComparison.Ordinal);
    }
}
