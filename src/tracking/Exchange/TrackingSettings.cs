using System.Text.Json;
using System.Text.Json.Serialization;
using Zembrook.Engine;

namespace Drovik.UA;

/// <summary>The library's settings file "tracking.json" in the game's content; every endpoint is empty by default.</summary>
public sealed class TrackingSettings
{
    public const string ResourcePath = "tracking";

    /// <summary>Scheme and host of the publisher's exchange-rate endpoint, e.g. "https://rates.example.com".</summary>
    [JsonPropertyName("exchange_rate_host")] public string ExchangeRateHost { get; set; } = "";
    /// <summary>The mobile backend's project id sent with the request.</summary>
    [JsonPropertyName("project_id")] public string ProjectId { get; set; } = "";
    /// <summary>How long the exchange-rate request may take.</summary>
    [JsonPropertyName("exchange_rate_timeout_seconds")] public float ExchangeRateTimeoutSeconds { get; set; } = 10f;

    private static TrackingSettings? s_current;

    public static TrackingSettings Current
    {
        get => s_current ??= Load();
        set => s_current = value;
    }

    private static TrackingSettings Load()
    {
        var text = Resources.LoadText(ResourcePath);
        if (string.IsNullOrWhiteSpace(text)) return new TrackingSettings();
        try
        {
            var settings = JsonSerializer.Deserialize<TrackingSettings>(text) ?? new TrackingSettings();
            var mended = Zembrook.Platform.SettingsDefaults.FillNulls(settings);
            if (mended.Count > 0) Log.Warning("[TrackingSettings] tracking.json gives no value for " + string.Join(", ", mended) + "; using the defaults there.");
            return settings;
        }
        catch (JsonException ex)
        {
            Log.Warning("[TrackingSettings] Unreadable settings, using the offline defaults: " + ex.Message);
            return new TrackingSettings();
        }
    }
}
