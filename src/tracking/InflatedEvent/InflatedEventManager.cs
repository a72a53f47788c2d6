/*
 * Keeps a persisted running total of advert revenue and, on each impression, sends an extra event
 * for every configured entry whose threshold the total has reached. SetupWithRemoteConfig turns
 * the JSON into the entry list; OnAdRevenueEarned updates and saves the total, then walks that
 * list and sends through ValueEvents to OnTrackEvent. Impressions that come before the
 * configuration are only added up, so the total already counts them when the entries arrive.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zembrook.Engine;

namespace Drovik.UA.InflatedEvent;

/// <summary>An extra event for every impression once the cumulative advert revenue has reached its threshold.</summary>
public sealed class InflatedEventEntry
{
    [JsonPropertyName("event_name")] public string EventName { get; set; } = "";
    [JsonPropertyName("ltv_threshold")] public float LtvThreshold { get; set; }
    /// <summary>The factor applied to the impression's value.</summary>
    [JsonPropertyName("delta")] public float Delta { get; set; } = 1f;
}

public sealed class InflatedEventConfig
{
    [JsonPropertyName("events")] public List<InflatedEventEntry?> Events { get; set; } = new();
}

/// <summary>Advert revenue accumulated since the record was created (preference key "InflatedEventData").</summary>
public sealed class InflatedEventData
{
    public float CumulativeLTV { get; set; }
    public float LastAdValueUsd { get; set; }
}

public static class InflatedEventDataManager
{
    public const string PrefsKey = "InflatedEventData";

    private static readonly PrefsRecord<InflatedEventData> s_record = new(PrefsKey);

    /// <summary>
    /// The live cached record, so a change made to it reaches the preferences only with the next
    /// Save.
    /// </summary>
    public static InflatedEventData Data => s_record.Data;

    public static void Save() => s_record.Save();

    public static void Reset() => s_record.Clear();

    /// <summary>
    /// Drops the cached copy but leaves the stored text, unlike Reset, which deletes it.
    /// </summary>
    internal static void Forget() => s_record.Forget();
}

/// <summary>Reports every advert impression past a cumulative threshold under an extra name, its value multiplied.</summary>
public static class InflatedEventManager
{
    public static TrackEventCallback? OnTrackEvent { get; set; }

    private static List<InflatedEventEntry> s_entries = new();
    private static bool _isConfigLoaded;

    public static bool IsConfigLoaded => _isConfigLoaded;
    public static IReadOnlyList<InflatedEventEntry> Entries => s_entries;

    public static void SetupWithRemoteConfig(string? jsonString)
    {
        s_entries = new();
        // An empty text leaves the loaded flag as it was: before a first configuration revenue
        // goes on being added up, after one it stops.
        if (string.IsNullOrEmpty(jsonString)) return;
        var entries = new List<InflatedEventEntry>();
        try
        {
            var config = JsonSerializer.Deserialize<InflatedEventConfig>(jsonString);
            foreach (var e in config?.Events ?? [])
            {
                // One bad entry costs only itself. A missing ltv_threshold reads as 0 and is
                // rejected, while a missing delta keeps its default of 1 and passes.
                if (e is not null && !string.IsNullOrEmpty(e.EventName) && e.LtvThreshold > 0f && e.Delta > 0f) entries.Add(e);
                else Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "[InflatedEvent] Bỏ qua entry không hợp lệ: event_name='{0}' ltv_threshold={1}", e?.EventName, e?.LtvThreshold));
            }
        }
        catch (JsonException ex)
        {
            Log.Error("[InflatedEvent] Parse JSON error: " + ex.Message);
            // The empty list is still marked as loaded below, so a text that fails to parse also
            // stops the accumulation.
            entries.Clear();
        }
        s_entries = entries;
        _isConfigLoaded = true;
    }

    /// <summary>One paid advert impression in dollars.</summary>
    public static void OnAdRevenueEarned(float revenueInUsd)
    {
        if (_isConfigLoaded && s_entries.Count == 0) return;
        // a negative, NaN or infinite value would corrupt the running total
        var revenue = revenueInUsd > 0f && float.IsFinite(revenueInUsd) ? revenueInUsd : 0f;
        var data = InflatedEventDataManager.Data;
        data.CumulativeLTV += revenue;
        data.LastAdValueUsd = revenue;
        InflatedEventDataManager.Save();
        if (_isConfigLoaded) CheckAndLogHighValueEvents(revenue);
    }

    private static void CheckAndLogHighValueEvents(float revenue)
    {
        // The total already includes this impression, so the one that crosses a threshold fires
        // too. With threshold 0.9 and delta 2.5, an impression of 0.05 that lifts the total from
        // 0.88 to 0.93 sends 0.125.
        var total = InflatedEventDataManager.Data.CumulativeLTV;
        foreach (var e in s_entries)
            if (total >= e.LtvThreshold) LogEvent(e.EventName, e.Delta * revenue, "USD");
    }

    private static void LogEvent(string name, float value, string currency) => ValueEvents.Send(OnTrackEvent, name, value, currency);

    internal static void ResetForTests()
    {
        s_entries = new();
        _isConfigLoaded = false;
        OnTrackEvent = null;
        InflatedEventDataManager.Forget();
    }
}
