using System.Text.Json;
using System.Text.Json.Serialization;
using Zembrook.Engine;

namespace Zembrook.Platform;

/// <summary>
/// Endpoints, ids and switches of the services and their SDK stand-ins, read from content/services.json.
/// Every endpoint is empty by default: with none set each feature uses its offline fallback and nothing is sent.
/// Secrets are never here; only the names under which they are looked up (see <see cref="Secrets"/>).
/// </summary>
public sealed class ServicesSettings
{
    public BackendSettings Backend { get; set; } = new();
    public RemoteConfigSettings RemoteConfig { get; set; } = new();
    public ServerTimeSettings ServerTime { get; set; } = new();
    public InternetSettings Internet { get; set; } = new();
    public RatingSettings Rating { get; set; } = new();
    public AttributionSettings Attribution { get; set; } = new();
    public AdSettings Ads { get; set; } = new();
    public BuildSettings Build { get; set; } = new();
    public FeedbackSettings Feedback { get; set; } = new();

    public sealed class BackendSettings
    {
        /// <summary>Makes the backend's dependency check report "unavailable".</summary>
        public bool ForceUnavailable { get; set; }
    }

    public sealed class RemoteConfigSettings
    {
        /// <summary>https address of the remote configuration (a JSON object); empty: read the file in the user data folder.</summary>
        public string Url { get; set; } = "";
        public string FileName { get; set; } = "remote_config.json";
        public float TimeoutSeconds { get; set; } = 10f;
        public long MaxBytes { get; set; } = 1024 * 1024;
    }

    public sealed class ServerTimeSettings
    {
        /// <summary>https origin of the time server ("https://time.example.com"); empty: the local time source.</summary>
        public string BaseUrl { get; set; } = "";
        public string Path { get; set; } = "/v1/time/utc_datetime";
        /// <summary>Name of the secret holding the API key (environment variable or user secrets file).</summary>
        public string ApiKeySecret { get; set; } = "ZEMBROOK_SERVER_TIME_API_KEY";
        public float TimeoutSeconds { get; set; } = 10f;
        public long MaxBytes { get; set; } = 16 * 1024;
    }

    public sealed class InternetSettings
    {
        /// <summary>Connectivity probe answering 204; empty: always connected, nothing sent.</summary>
        public string ProbeUrl { get; set; } = "";
        /// <summary>The endpoints of the one-shot reachability test; empty: reachable, nothing sent.</summary>
        public List<string> ReachabilityUrls { get; set; } = new();
        public long MaxBytes { get; set; } = 64 * 1024;
    }

    public sealed class RatingSettings
    {
        /// <summary>https address of the store page; empty: nothing is opened.</summary>
        public string StorePageUrl { get; set; } = "";
        public string IOSAppId { get; set; } = "";
        public bool UseInAppRating { get; set; } = true;
        public string PackageId { get; set; } = "com.vexlar.zembrook";
    }

    public sealed class AttributionSettings
    {
        public bool EnableDebug { get; set; }
        public string AppIdIOS { get; set; } = "";
        public string DevKeySecret { get; set; } = "ZEMBROOK_ATTRIBUTION_DEV_KEY";
    }

    /// <summary>The advert units (plain ids, every format on) and the simulated mediation SDK behind them.</summary>
    public sealed class AdSettings
    {
        public string AppKeySecret { get; set; } = "ZEMBROOK_AD_APP_KEY";
        public bool IsAppOpenAdEnabled { get; set; } = true;
        public List<string> AppOpenAdIds { get; set; } = ["sim-app-open-1"];
        public bool IsBannerAdEnabled { get; set; } = true;
        public List<string> BannerAdIds { get; set; } = ["sim-banner-1"];
        public bool IsInterstitialAdEnabled { get; set; } = true;
        public List<string> InterstitialAdIds { get; set; } = ["sim-inter-1", "sim-inter-2"];
        public bool IsRewardedAdEnabled { get; set; } = true;
        public List<string> RewardedAdIds { get; set; } = ["sim-rewarded-1", "sim-rewarded-2"];
        public int InterstitialInterval { get; set; } = 30;
        public bool UseBackendInstanceIdAsAdUserId { get; set; }
        public AdSimulatorSettings Simulator { get; set; } = new();
    }

    /// <summary>How the simulated mediation SDK fills, shows and pays, per format.</summary>
    public sealed class AdSimulatorSettings
    {
        /// <summary>Seed of the fill, latency, network and display-failure draws.</summary>
        public int Seed { get; set; } = 24;
        /// <summary>Real seconds between two banner refreshes (each one a paid impression).</summary>
        public float BannerRefreshSeconds { get; set; } = 30f;
        /// <summary>Real seconds before an interstitial or app-open advert can be closed.</summary>
        public float CloseAfterSeconds { get; set; } = 3f;
        /// <summary>Real seconds a rewarded advert must run to earn its reward.</summary>
        public float RewardAfterSeconds { get; set; } = 5f;
        public AdFormatSimulation AppOpen { get; set; } = new() { RevenueUsd = 0.006, CreativeIds = ["sim-aoa-creative-1"] };
        public AdFormatSimulation Banner { get; set; } = new() { RevenueUsd = 0.0004, CreativeIds = ["sim-banner-creative-1", "sim-banner-creative-2"] };
        public AdFormatSimulation Interstitial { get; set; } = new() { FillRate = 0.9, RevenueUsd = 0.012, CreativeIds = ["sim-inter-creative-1", "sim-inter-creative-2"] };
        public AdFormatSimulation Rewarded { get; set; } = new() { FillRate = 0.9, RevenueUsd = 0.02, CreativeIds = ["sim-rewarded-creative-1", "sim-rewarded-creative-2"] };
    }

    public sealed class AdFormatSimulation
    {
        /// <summary>Share of loads that fill, 0 to 1.</summary>
        public double FillRate { get; set; } = 1.0;
        /// <summary>Real seconds a load takes, drawn between the two.</summary>
        public float LoadLatencyMin { get; set; } = 0.5f;
        public float LoadLatencyMax { get; set; } = 1.5f;
        /// <summary>The networks that may serve a filled load.</summary>
        public List<string> Networks { get; set; } = ["SimNet Alpha", "SimNet Beta"];
        /// <summary>Revenue of one impression in US dollars.</summary>
        public double RevenueUsd { get; set; } = 0.01;
        /// <summary>Share of shows of a loaded advert that fail to display, 0 to 1.</summary>
        public double DisplayFailureRate { get; set; }
        public string Precision { get; set; } = "estimated";
        public List<string> CreativeIds { get; set; } = ["sim-creative-1"];
    }

    public sealed class FeedbackSettings
    {
        /// <summary>The support mail address feedback goes to; empty: the game offers no feedback form.</summary>
        public string RecipientEmail { get; set; } = "";
    }

    public sealed class BuildSettings
    {
        public string Version { get; set; } = "";
        public string Number { get; set; } = "";
        public string Time { get; set; } = "";
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    private static ServicesSettings? s_current;

    /// <summary>The settings in use: content/services.json on first read; tests replace them.</summary>
    public static ServicesSettings Current
    {
        get => s_current ??= Load();
        set => s_current = value;
    }

    public static ServicesSettings Load()
    {
        var text = Resources.LoadText("services");
        if (text is null) return new ServicesSettings();
        return Parse(text) ?? new ServicesSettings();
    }

    /// <summary>Reads settings text; null (with a warning) when it is not valid.</summary>
    public static ServicesSettings? Parse(string text)
    {
        try
        {
            var settings = JsonSerializer.Deserialize<ServicesSettings>(text, Options);
            if (settings is null)
            {
                Log.Warning("[ServicesSettings] services.json holds no settings; using the defaults.");
                return null;
            }
            var mended = SettingsDefaults.FillNulls(settings);
            if (mended.Count > 0)
                Log.Warning("[ServicesSettings] services.json gives no value for " + string.Join(", ", mended.Distinct()) + "; using the defaults there.");
            return settings;
        }
        catch (JsonException ex)
        {
            Log.Warning($"[ServicesSettings] services.json is not valid ({ex.Message}); using the defaults.");
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, new JsonSerializerOptions(Options) { WriteIndented = true });
}
