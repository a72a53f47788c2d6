/*
 * Holds one shared instance of each simulated SDK for the process, created when its property is
 * first read and kept in a static field. Reset empties those fields and reloads the settings, so
 * the next reads build new instances.
 */
namespace Zembrook.Platform;

/// <summary>The process's simulated SDKs. Tests call <see cref="Reset"/> and script them.</summary>
public static class Sdks
{
    private static BackendSuite? s_backend;
    private static SecondAnalyticsSdk? s_analytics2;
    private static AttributionSdk? s_attribution;
    private static SocialSdk? s_social;
    private static AdvertSdk? s_adverts;
    private static IReviewPrompt? s_review;
    private static StorePage? s_store;
    private static CrashReporting? s_crash;
    private static NotificationPermissions? s_notifications;
    private static UrlOpener? s_urls;
    private static AdQualitySdk? s_adQuality;
    private static MessagePlugin? s_messages;

    public static BackendSuite Backend => s_backend ??= new();
    public static SecondAnalyticsSdk SecondAnalytics => s_analytics2 ??= new();
    public static AttributionSdk Attribution => s_attribution ??= new();
    public static SocialSdk Social => s_social ??= new();
    public static AdvertSdk Adverts => s_adverts ??= new();
    /// <summary>
    /// The one SDK that can be replaced: a prompt assigned here is returned until Reset, after
    /// which the recording prompt is created again on demand.
    /// </summary>
    public static IReviewPrompt Review { get => s_review ??= new RecordingReviewPrompt(); set => s_review = value; }
    public static StorePage StorePage => s_store ??= new();
    public static CrashReporting Crash => s_crash ??= new();
    public static NotificationPermissions Notifications => s_notifications ??= new();
    public static UrlOpener Urls => s_urls ??= new();
    public static AdQualitySdk AdQuality => s_adQuality ??= new();
    public static MessagePlugin Messages => s_messages ??= new();

    /// <summary>Fresh stand-ins and settings from content/ (tests).</summary>
    public static void Reset()
    {
        // Code that kept a reference from before goes on using the old instance, so fetch and
        // script the SDKs after Reset.
        s_backend = null; s_analytics2 = null; s_attribution = null; s_social = null; s_adverts = null;
        s_review = null; s_store = null; s_crash = null; s_notifications = null;
        s_urls = null; s_adQuality = null; s_messages = null;
        // Loaded at once, which also discards any settings a test had assigned.
        ServicesSettings.Current = ServicesSettings.Load();
    }
}
