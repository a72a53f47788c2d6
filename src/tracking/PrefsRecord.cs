using System.Text.Json;
using Zembrook.Engine;

namespace Drovik.UA;

/// <summary>
/// A module's record kept as JSON under one preference key: loaded on first use (once per runtime), saved after every
/// change; an unreadable text starts a fresh record.
/// </summary>
internal sealed class PrefsRecord<T>(string key, Action<T>? afterLoad = null) where T : class, new()
{
    private T? _data;
    private EngineRuntime? _owner;

    public string Key { get; } = key;

    public T Data
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (_data is null || !ReferenceEquals(_owner, rt))
            {
                _data = Load();
                _owner = rt;
            }
            return _data;
        }
    }

    public void Save()
    {
        Prefs.SetString(Key, JsonSerializer.Serialize(Data));
        Prefs.Save();
    }

    /// <summary>Erases this record (not the rest of the store) and starts a new one.</summary>
    public void Clear()
    {
        Prefs.DeleteKey(Key);
        Prefs.Save();
        _data = new T();
        _owner = EngineRuntime.Current;
    }

    /// <summary>Drops the cached record; the next read loads it again.</summary>
    public void Forget() { _data = null; _owner = null; }

    private T Load()
    {
        var text = Prefs.GetString(Key, "");
        if (string.IsNullOrEmpty(text)) return new T();
        try
        {
            var data = JsonSerializer.Deserialize<T>(text);
            if (data is null) return new T();
            afterLoad?.Invoke(data);
            return data;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException) { return new T(); }
    }
}
