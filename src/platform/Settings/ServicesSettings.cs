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

    public sealed class AdSettings
    {
        public string AppKeySecret { get; set; } = "ZEMBROOK_AD_APP_KEY";
        public bool IsAppOpenAdEnabled { get; set; }
        public List<string> AppOpenAdIds { get; set; } = new();
        public bool IsBannerAdEnabled { get; set; }
        public List<string> BannerAdIds { get; set; } = new();
        public bool IsInterstitialAdEnabled { get; set; }
        public List<string> InterstitialAdIds { get; set; } = new();
        public bool IsRewardedAdEnabled { get; set; }
        public List<string> RewardedAdIds { get; set; } = new();
        public int InterstitialInterval { get; set; } = 30;
        public bool UseBackendInstanceIdAsAdUserId { get; set; }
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
            return JsonSerializer.Deserialize<ServicesSettings>(text, Options);
        }
        catch (JsonException ex)
        {
            Log.Warning($"[ServicesSettings] services.json is not valid ({ex.Message}); using the defaults.");
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, new JsonSerializerOptions(Options) { WriteIndented = true });
}
