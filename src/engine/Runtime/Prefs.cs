using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zembrook.Engine;

/// <summary>
/// The preference store: typed values by key, visible at once, written to one JSON file on save.
/// Writes go to a temporary file that replaces the real one, so an interrupted or failed save never loses the last
/// good state. A save that cannot be written never throws: it is reported once and tried again at the next save.
/// A player action opens <see cref="BeginAction"/>: its saves are held until it ends and written as one.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private int _actionDepth;
    private bool _saveHeld;

    public PreferenceStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Puts the store's text into its file; tests stand in one that stops at a chosen save.</summary>
    public IPreferenceWriter Writer { get; set; } = AtomicPreferenceWriter.Instance;

    /// <summary>True while a player action is open: saves wait for its end.</summary>
    public bool InAction => _actionDepth > 0;

    /// <summary>True from a failed save until a save succeeds again.</summary>
    public bool SaveFailing { get; private set; }

    /// <summary>What the last failed save ran into, for the one message the player sees.</summary>
    public string? SaveFailure { get; private set; }

    /// <summary>Raised on the first failed save of a run of failures (with its reason); not again until a save succeeds.</summary>
    public event Action<string>? SaveFailed;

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

    /// <summary>
    /// Opens a player action (a claim, a purchase, a win with its rewards): every save asked for until the outermost
    /// action ends is written once, at its end, so no kill can leave part of an action on disk. Actions nest. Main
    /// thread only, and never held across a frame: the scope is a ref struct, so a routine cannot keep it over a wait.
    /// </summary>
    public ActionScope BeginAction()
    {
        _actionDepth++;
        return new ActionScope(this);
    }

    internal void EndAction()
    {
        if (_actionDepth == 0 || --_actionDepth > 0 || !_saveHeld) return;
        _saveHeld = false;
        Save();
    }

    /// <summary>An action still open when its frame ends was never closed: its saves are written rather than held for ever.</summary>
    internal void CloseForgottenActions()
    {
        if (_actionDepth == 0) return;
        Log.Error("[Prefs] A player action was left open at the end of a frame; its changes are saved now.");
        _actionDepth = 1;
        EndAction();
    }

    /// <summary>
    /// Writes the store if anything changed since the last save; false when it could not be written. Inside an action
    /// the write waits for the action's end.
    /// </summary>
    public bool Save()
    {
        if (_actionDepth > 0)
        {
            _saveHeld = true;
            return !SaveFailing;
        }
        if (!_dirty && !SaveFailing && File.Exists(FilePath)) return true;
        try
        {
            Writer.Write(FilePath, Serialize());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            SaveFailure = ex.Message;
            if (!SaveFailing)
            {
                SaveFailing = true;
                Log.Error($"[Prefs] Could not save {FilePath}: {ex.Message} Changes are kept in memory and saved again at the next save.");
                SaveFailed?.Invoke(ex.Message);
            }
            return false;
        }
        _dirty = false;
        if (SaveFailing)
        {
            SaveFailing = false;
            SaveFailure = null;
            Log.Warning("[Prefs] Saving works again; " + FilePath + " is up to date.");
        }
        return true;
    }

    private string Serialize()
    {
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
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private void Load()
    {
        var stale = FilePath + ".tmp";
        try
        {
            // a save was interrupted before its rename: the real file still holds the last good state
            if (File.Exists(stale)) File.Delete(stale);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }

        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // nothing is moved or overwritten: the file may be readable again at the next start
            Log.Error($"[Prefs] Could not read {FilePath}: {ex.Message} Starting with an empty store.");
            return;
        }

        var read = PreferenceFileReader.Read(bytes);
        if (read.Problem is null)
        {
            foreach (var (k, v) in read.Values) _values[k] = v;
            return;
        }

        var backup = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + ".bak";
        var kept = "";
        try
        {
            File.Move(FilePath, backup);
            kept = "kept it as " + Path.GetFileName(backup) + " and ";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        // every value read whole is kept; the others start afresh
        foreach (var (k, v) in read.Values) _values[k] = v;
        // the kept values are not in any file until saved: the unreadable file has been moved aside
        _dirty = true;
        var keptKeys = read.Values.Keys.Order(StringComparer.Ordinal).ToList();
        Log.Warning($"[Prefs] Preference file was unreadable ({read.Problem}); {kept}"
            + (keptKeys.Count > 0
                ? string.Create(CultureInfo.InvariantCulture, $"kept the {keptKeys.Count} values read whole: ") + string.Join(", ", keptKeys) + "."
                : "started empty."));
    }
}

/// <summary>One player action on the store; its end writes what the action saved. See <see cref="PreferenceStore.BeginAction"/>.</summary>
public readonly ref struct ActionScope
{
    private readonly PreferenceStore? _store;
    internal ActionScope(PreferenceStore store) => _store = store;
    public void Dispose() => _store?.EndAction();
}

/// <summary>How the store's text reaches its file.</summary>
public interface IPreferenceWriter
{
    /// <summary>Replaces the file with the text whole, or throws and leaves the file as it was.</summary>
    void Write(string path, string text);
}

/// <summary>Writes a temporary file beside the real one and renames it over it, so a kill mid-write leaves the old file.</summary>
public sealed class AtomicPreferenceWriter : IPreferenceWriter
{
    public static readonly AtomicPreferenceWriter Instance = new();

    public void Write(string path, string text)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            // a partial temporary file is worthless; the real file still holds the last good state
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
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
    /// <summary>Writes the store; a failure is reported by the store and never thrown. Inside an action, at its end.</summary>
    public static void Save() => S.Save();
    /// <summary>Opens a player action: its saves become one write at its end (<c>using var action = Prefs.BeginAction();</c>).</summary>
    public static ActionScope BeginAction() => S.BeginAction();
}
