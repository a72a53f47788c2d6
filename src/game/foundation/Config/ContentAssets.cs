using System.Text.Json;
using System.Text.Json.Serialization;
using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>Base of configuration assets: JSON files under content/ found through the content catalogue by key.</summary>
public abstract class ConfigAsset
{
    /// <summary>The catalogue key the asset was loaded from or will be stored under.</summary>
    [JsonIgnore] public string? Key { get; set; }

    /// <summary>The asset's own object name (the last part of its key unless set).</summary>
    [JsonIgnore] public string Name = "";

    /// <summary>Runs before the asset is written.</summary>
    protected internal virtual void OnBeforeSerialize() { }

    /// <summary>Runs after the asset is read; a non-null result is an error that fails the load.</summary>
    protected internal virtual string? OnAfterDeserialize() => null;

    public override string ToString() => string.IsNullOrEmpty(Name) ? GetType().Name : Name;
}

/// <summary>A content asset could not be found or read; the message names the key.</summary>
public sealed class ContentLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The key → file table of packed content. Every Catalogue/*.json file adds its "entries"; keys are matched exactly,
/// so text from outside (remote configuration, messages) can only name files the catalogue lists.
/// </summary>
public static class ContentCatalogue
{
    public const string Folder = "Catalogue";

    private sealed class CatalogueFile
    {
        [JsonPropertyName("entries")] public Dictionary<string, string> Entries = new();
    }

    private static readonly object Gate = new();
    private static Dictionary<string, string>? s_entries;
    private static string? s_root;

    public static IReadOnlyDictionary<string, string> Entries
    {
        get
        {
            lock (Gate)
            {
                if (s_entries is null || s_root != Resources.ContentRoot) Build();
                return s_entries!;
            }
        }
    }

    private static void Build()
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Resources.List(Folder))
        {
            var text = Resources.LoadText(Folder + "/" + file);
            if (string.IsNullOrWhiteSpace(text)) continue;
            try
            {
                var cat = JsonSerializer.Deserialize<CatalogueFile>(text, ContentJson.Options);
                if (cat?.Entries is null) continue;
                foreach (var (k, v) in cat.Entries)
                    if (!string.IsNullOrEmpty(k) && !string.IsNullOrEmpty(v)) all[k] = v;
            }
            catch (JsonException e)
            {
                Log.Error($"[ContentCatalogue] Catalogue file '{file}' cannot be read: {e.Message}");
            }
        }
        s_entries = all;
        s_root = Resources.ContentRoot;
    }

    /// <summary>The content path (without extension) listed for a key; false for any key the catalogue does not list.</summary>
    public static bool TryResolve(string? key, out string path)
    {
        path = "";
        if (string.IsNullOrEmpty(key)) return false;
        if (!Entries.TryGetValue(key, out var p)) return false;
        if (Resources.ResolveFile(p + ".json") is null) return false;
        path = p;
        return true;
    }

    public static bool Contains(string? key) => key is not null && Entries.ContainsKey(key);

    /// <summary>Forgets the table (after content files changed, or the content root moved).</summary>
    public static void Reload()
    {
        lock (Gate) s_entries = null;
    }
}

/// <summary>Loads configuration assets by catalogue key. An asset stays loaded (one instance per key) until released.</summary>
public static class ContentAssets
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, ConfigAsset> Loaded = new(StringComparer.Ordinal);
    [ThreadStatic] private static HashSet<string>? t_loading;

    public static T Load<T>(string key) where T : ConfigAsset
    {
        lock (Gate)
        {
            if (Loaded.TryGetValue(key, out var cached))
                return cached as T ?? throw new ContentLoadException($"Asset '{key}' is a {cached.GetType().Name}, not a {typeof(T).Name}");
        }

        if (!ContentCatalogue.TryResolve(key, out var path))
            throw new ContentLoadException($"Asset '{key}' is not in the content catalogue");
        var text = Resources.LoadText(path) ?? throw new ContentLoadException($"Asset '{key}' has no file at '{path}'");

        t_loading ??= new HashSet<string>(StringComparer.Ordinal);
        if (!t_loading.Add(key)) throw new ContentLoadException($"Asset '{key}' refers back to itself");
        try
        {
            var asset = Parse<T>(text, key);
            lock (Gate)
            {
                if (Loaded.TryGetValue(key, out var raced)) return (T)raced;
                Loaded[key] = asset;
            }
            return asset;
        }
        finally
        {
            t_loading.Remove(key);
        }
    }

    public static bool TryLoad<T>(string? key, out T? asset, out string? error) where T : ConfigAsset
    {
        asset = null;
        error = null;
        if (string.IsNullOrEmpty(key)) { error = "no asset key given"; return false; }
        try
        {
            asset = Load<T>(key);
            return true;
        }
        catch (ContentLoadException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads an asset from JSON text; referenced assets are loaded by key through the catalogue.</summary>
    public static T Parse<T>(string json, string key) where T : ConfigAsset
    {
        T? asset;
        try
        {
            asset = JsonSerializer.Deserialize<T>(json, ContentJson.Options);
        }
        catch (JsonException e)
        {
            throw new ContentLoadException($"Asset '{key}' cannot be read: {e.Message}", e);
        }
        catch (ContentLoadException e)
        {
            throw new ContentLoadException($"Asset '{key}': {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or FormatException or OverflowException)
        {
            throw new ContentLoadException($"Asset '{key}' cannot be read: {e.Message}", e);
        }
        if (asset is null) throw new ContentLoadException($"Asset '{key}' is empty");
        asset.Key = key;
        if (string.IsNullOrEmpty(asset.Name)) asset.Name = NameOf(key);
        var error = asset.OnAfterDeserialize();
        if (error is not null) throw new ContentLoadException($"Asset '{key}': {error}");
        return asset;
    }

    /// <summary>The JSON text an asset is stored as (its before-save hook runs first).</summary>
    public static string Serialize(ConfigAsset asset, bool indented = false)
    {
        asset.OnBeforeSerialize();
        return JsonSerializer.Serialize(asset, asset.GetType(), indented ? ContentJson.Indented : ContentJson.Options);
    }

    public static string NameOf(string key)
    {
        var slash = key.LastIndexOf('/');
        return slash >= 0 ? key[(slash + 1)..] : key;
    }

    public static bool IsLoaded(string key)
    {
        lock (Gate) return Loaded.ContainsKey(key);
    }

    /// <summary>Drops one loaded asset; the next load reads it afresh.</summary>
    public static void Release(string key)
    {
        lock (Gate) Loaded.Remove(key);
    }

    public static void ReleaseAll()
    {
        lock (Gate) Loaded.Clear();
    }
}

/// <summary>JSON form of a reference to another asset: its catalogue key, loaded together with the referring asset.</summary>
public sealed class AssetRefConverter<T> : JsonConverter<T> where T : ConfigAsset
{
    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException($"a reference to a {typeof(T).Name} must be a key");
        var key = reader.GetString();
        return string.IsNullOrEmpty(key) ? null : ContentAssets.Load<T>(key);
    }

    public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
    {
        if (value is null) { writer.WriteNullValue(); return; }
        if (string.IsNullOrEmpty(value.Key)) throw new InvalidOperationException($"{typeof(T).Name} '{value.Name}' is referenced but has no key");
        writer.WriteStringValue(value.Key);
    }
}

/// <summary>An asset named by key and loaded on demand (the level list's maps, a map's miniature).</summary>
public sealed class AssetReference
{
    [JsonPropertyName("key")] public string Key = "";
    [JsonPropertyName("guid")] public string Guid = "";

    public AssetReference() { }
    public AssetReference(string key, string guid) { this.Key = key; this.Guid = guid; }

    /// <summary>Stable identity of the referenced asset.</summary>
    [JsonIgnore] public string AssetGUID => Guid;

    public bool RuntimeKeyIsValid() => ContentCatalogue.Contains(Key);

    public T LoadAsset<T>() where T : ConfigAsset => ContentAssets.Load<T>(Key);

    public void ReleaseAsset() => ContentAssets.Release(Key);
}
