using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zembrook.Engine;

/// <summary>
/// The preference store: typed values by key, visible at once, written to one JSON file on save.
/// Writes go to a temporary file that replaces the real one, so an interrupted save never loses the last good state.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public PreferenceStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) { _values[key] = value; _dirty = true; }
    public void SetFloat(string key, float value) { _values[key] = value; _dirty = true; }
    public void SetString(string key, string value) { _values[key] = value ?? ""; _dirty = true; }
    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { _values.Clear(); _dirty = true; }

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Writes the store if anything changed since the last save.</summary>
    public void Save()
    {
        if (!_dirty && File.Exists(FilePath)) return;
        var root = new JsonObject();
        var ints = new JsonObject(); var floats = new JsonObject(); var strings = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (v)
            {
                case int i: ints[k] = i; break;
                case float f: floats[k] = f; break;
                case string s: strings[k] = s; break;
            }
        }
        root["ints"] = ints; root["floats"] = floats; root["strings"] = strings;
        var dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var tmp = FilePath + ".tmp";
        File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(tmp, FilePath, overwrite: true);
        _dirty = false;
    }

    private void Load()
    {
        var stale = FilePath + ".tmp";
        if (File.Exists(stale))
        {
            // a save was interrupted before its rename: the real file still holds the last good state
            try { File.Delete(stale); } catch (IOException) { }
        }
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the preference file is not a JSON object");
            if (root["ints"] is JsonObject ints) foreach (var (k, v) in ints) _values[k] = v!.GetValue<int>();
            if (root["floats"] is JsonObject floats) foreach (var (k, v) in floats) _values[k] = v!.GetValue<float>();
            if (root["strings"] is JsonObject strings) foreach (var (k, v) in strings) _values[k] = v!.GetValue<string>();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or NullReferenceException)
        {
            _values.Clear();
            var backup = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture) + ".bak";
            try { File.Move(FilePath, backup); } catch (IOException) { }
            Log.Warning($"[Prefs] Preference file was unreadable ({ex.Message}); kept it as {Path.GetFileName(backup)} and started empty.");
        }
    }
}

/// <summary>Static view of the current runtime's preference store.</summary>
public static class Prefs
{
    private static PreferenceStore S => EngineRuntime.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
