using System.Globalization;
using Zembrook.Engine;
using Calendar = Zembrook.Engine.Calendar;

namespace Zembrook.Foundation;

/// <summary>Records kept as JSON under one preference key.</summary>
public static class UserDataHelper
{
    /// <summary>Prefix of the keys under which unreadable texts are kept.</summary>
    public const string BackupSuffix = "_unreadable_";

    /// <summary>
    /// The record stored under the key, or a fresh one. A text that does not yield a record is copied to a backup
    /// key first, so the fresh record written over it never loses the player's progress without a trace.
    /// </summary>
    public static T Load<T>(string key) where T : class, new()
    {
        if (!Prefs.HasKey(key)) return new T();
        var text = Prefs.GetString(key);
        try
        {
            if (!string.IsNullOrWhiteSpace(text) && JsonFields.FromJson<T>(text) is { } record) return record;
        }
        catch (Exception)
        {
            // logged below like an empty text
        }
        Log.Error("Failed to load data for key: " + key);
        if (!string.IsNullOrWhiteSpace(text))
        {
            var backupKey = key + BackupSuffix + Calendar.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            Prefs.SetString(backupKey, text);
            Prefs.Save();
            Log.Warning("[UserDataHelper] Kept the unreadable text of '" + key + "' under '" + backupKey + "'.");
        }
        return new T();
    }

    /// <summary>Writes the record under the key and flushes the store at once.</summary>
    public static void Save<T>(string key, T record)
    {
        Prefs.SetString(key, JsonFields.ToJson(record));
        Prefs.Save();
    }
}
