/*
 * Brings up the library's services in two phases and exposes them as properties. Configure or
 * ConfigureFromSettings fills the private fields, then Initialize adds the service components to
 * this object in order and hands OnFirebaseReady to the backend service. When that callback runs,
 * it creates in-app messages, remote configuration and push notifications, whose properties are
 * null until then. Adverts start in one of the two phases, as _useFirebaseAppInstanceIdAsAdUserId
 * decides: at once, or after a wait for the backend's instance id. Handlers and listeners must be
 * registered before the step that reads them.
 */
using Vexlar.KesmoLib.Runtime.Common;
using Vexlar.KesmoLib.Runtime.Services.Internal;
using Zembrook.Engine;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Runtime.Services;

/// <summary>
/// The services library's root: lives on one object of the loading scene, creates every service in a fixed
/// order and exposes each through a read-only property.
/// </summary>
public sealed class KesmoLib : MonoSingleton<KesmoLib>
{
    private const string TAG = "KesmoLib";
    /// <summary>
    /// First open is judged by the presence of this key, not by its value; renaming it would make
    /// existing installs count as new.
    /// </summary>
    public const string PLAYER_PREFS_KEY_FIRST_OPEN = "kesmo_first_open";

    private MMPConfig? _mmpConfig;
    private AdConfig? _adConfigAndroid;
    private AdConfig? _adConfigIOS;
    private bool _useFirebaseAppInstanceIdAsAdUserId;
    private string _iOSAppId = "";
    private bool _useInAppRating = true;
    /// <summary>
    /// Keeps Initialize from replacing a caller's configuration with one built from the settings.
    /// Null configurations passed to Configure count as configured too.
    /// </summary>
    private bool _configured;

    private Action? _adEventsHandler;
    private Action? _onFirebaseInitialized;

    /// <summary>Listeners of the remote-configuration fetch result; add them before <see cref="Initialize"/>.</summary>
    public Action<bool>? OnRemoteConfigFetchCompleted;

    /// <summary>
    /// False until the first step of InitializeServices has run, then true for the rest of the run
    /// that wrote the key.
    /// </summary>
    public bool IsFirstOpen { get; private set; }

    public ServerTimeManager? ServerTimeManager { get; private set; }
    public MMPManager? MMPManager { get; private set; }
    public FirebaseService? FirebaseService { get; private set; }
    public AnalyticsManager? AnalyticsManager { get; private set; }
    public AdManager? AdManager { get; private set; }
    public FacebookManager? FacebookManager { get; private set; }
    public RatingManager? RatingManager { get; private set; }
    public InternetChecker? InternetChecker { get; private set; }
    public FIAMManager? FIAMManager { get; private set; }
    public RemoteConfigManager? RemoteConfigManager { get; private set; }
    public PushNotificationManager? PushNotificationManager { get; private set; }

    /// <summary>
    /// Sets the library's configuration (the editor data of the root). Unless called before
    /// <see cref="Initialize"/>, it is built from the services settings, keys taken from the secrets.
    /// </summary>
    public void Configure(MMPConfig? mmpConfig, AdConfig? adConfigAndroid, AdConfig? adConfigIOS = null,
        bool useFirebaseAppInstanceIdAsAdUserId = false, string iOSAppId = "", bool useInAppRating = true)
    {
        _mmpConfig = mmpConfig;
        _adConfigAndroid = adConfigAndroid;
        _adConfigIOS = adConfigIOS;
        _useFirebaseAppInstanceIdAsAdUserId = useFirebaseAppInstanceIdAsAdUserId;
        _iOSAppId = iOSAppId ?? "";
        _useInAppRating = useInAppRating;
        _configured = true;
    }

    public void ConfigureFromSettings(ServicesSettings settings)
    {
        var mmp = new MMPConfig
        {
            EnableDebug = settings.Attribution.EnableDebug,
            DevKey = Secrets.Get(settings.Attribution.DevKeySecret),
            AppIdIOS = settings.Attribution.AppIdIOS,
        };
        // BuildAdConfig is called twice so that the two platforms hold separate objects; UserId is
        // later written to each.
        Configure(mmp, BuildAdConfig(settings.Ads), BuildAdConfig(settings.Ads),
            settings.Ads.UseBackendInstanceIdAsAdUserId, settings.Rating.IOSAppId, settings.Rating.UseInAppRating);
    }

    /// <summary>
    /// The id lists are copied, so a later change to the configuration does not reach the settings.
    /// UserId is left alone here; InitAdManagerWithFirebaseAppInstanceId fills it.
    /// </summary>
    private static AdConfig BuildAdConfig(ServicesSettings.AdSettings a) => new()
    {
        AppKey = Secrets.Get(a.AppKeySecret),
        IsAppOpenAdEnabled = a.IsAppOpenAdEnabled,
        AppOpenAdIds = new List<string>(a.AppOpenAdIds),
        IsBannerAdEnabled = a.IsBannerAdEnabled,
        BannerAdIds = new List<string>(a.BannerAdIds),
        IsInterstitialAdEnabled = a.IsInterstitialAdEnabled,
        InterstitialAdIds = new List<string>(a.InterstitialAdIds),
        IsRewardedAdEnabled = a.IsRewardedAdEnabled,
        RewardedAdIds = new List<string>(a.RewardedAdIds),
        InterstitialInterval = a.InterstitialInterval,
    };

    public AdConfig? AdConfigAndroid => _adConfigAndroid;
    public AdConfig? AdConfigIOS => _adConfigIOS;

    /// <summary>Adds the internet checker to the root's object: a probe every 10 s with a 5 s time-out.</summary>
    public void StartInternetChecker(Action<bool> isConnected)
    {
        var checker = GameObject.AddComponent<InternetChecker>();
        InternetChecker = checker;
        // Set before Enable, so that the first probe already has a receiver for its result.
        checker.OnInternetStatusChanged = isConnected;
        checker.Enable(10f, 5);
    }

    /// <summary>The ad manager takes this handler when it starts; register it before <see cref="Initialize"/>.</summary>
    public void RegisterAdEventsHandler(Action handler) => _adEventsHandler = handler;

    public void Initialize(Action? onFirebaseInitialized)
    {
        _onFirebaseInitialized = onFirebaseInitialized;
        // Multicast delegates run in the order they were added, so this log line follows the
        // listeners registered before Initialize.
        OnRemoteConfigFetchCompleted += OnRemoteConfigFetched;
        if (!_configured) ConfigureFromSettings(ServicesSettings.Current);
        InitializeServices();
    }

    private void OnRemoteConfigFetched(bool success) => Utils.KesmoLibLog(TAG, "Remote config fetch completed: " + success);

    private void InitializeServices()
    {
        // 1. first open
        if (Prefs.HasKey(PLAYER_PREFS_KEY_FIRST_OPEN)) IsFirstOpen = false;
        else
        {
            // Saved at once, so that the next start finds the key even if this run is cut short.
            Prefs.SetInt(PLAYER_PREFS_KEY_FIRST_OPEN, 1);
            Prefs.Save();
            IsFirstOpen = true;
        }
        // 2. server time
        ServerTimeManager = GameObject.AddComponent<ServerTimeManager>();
        ServerTimeManager.Initialize();
        // 3. attribution
        MMPManager = GameObject.AddComponent<MMPManager>();
        MMPManager.Initialize(_mmpConfig);
        // 4. the backend suite; its ready step runs later, or never
        FirebaseService = GameObject.AddComponent<FirebaseService>();
        FirebaseService.Initialize(OnFirebaseReady);
        // 5. analytics, in fan-out order
        AnalyticsManager = GameObject.AddComponent<AnalyticsManager>();
        AnalyticsManager.AddService(new FirebaseAnalyticsService());
        AnalyticsManager.AddService(new ByteBrewAnalyticsService());
        AnalyticsManager.Initialize();
        // The first run logs first open and then app open; later runs log app open alone.
        if (IsFirstOpen) AnalyticsManager.LogFirstOpen();
        AnalyticsManager.LogAppOpen();
        // 6. adverts
        AdManager = GameObject.AddComponent<AdManager>();
        // With the flag set, the component exists but is not started here; OnFirebaseReady does
        // that through InitAdManagerWithFirebaseAppInstanceId.
        if (!_useFirebaseAppInstanceIdAsAdUserId) InitAdManager();
        // 7. social SDK
        FacebookManager = GameObject.AddComponent<FacebookManager>();
        FacebookManager.Initialize();
        // 8. rating
        RatingManager = GameObject.AddComponent<RatingManager>();
        RatingManager.Initialize(_iOSAppId, _useInAppRating);
    }

    private void OnFirebaseReady()
    {
        var fiamObject = new GameObject("FIAMManager");
        FIAMManager = fiamObject.AddComponent<FIAMManager>();
        MonoSingleton<FIAMManager>.Instance?.Initialize();

        RemoteConfigManager = GameObject.AddComponent<RemoteConfigManager>();
        var remoteService = GameObject.AddComponent<FirebaseRemoteConfigService>();
        // Passes the delegate as it stands now. Delegates are immutable, so a listener added to
        // OnRemoteConfigFetchCompleted after this call is not attached to the service.
        RemoteConfigManager.Initialize(remoteService, OnRemoteConfigFetchCompleted);

        PushNotificationManager = GameObject.AddComponent<PushNotificationManager>();
        var pushService = GameObject.AddComponent<FirebasePushNotificationService>();
        PushNotificationManager.Initialize(pushService);

        // Not awaited: the callback below can run while the id is still on its way, so it must not
        // assume that adverts have started.
        if (_useFirebaseAppInstanceIdAsAdUserId) _ = InitAdManagerWithFirebaseAppInstanceId();

        _onFirebaseInitialized?.Invoke();
    }

    private void InitAdManager()
    {
        // AdManager must already exist, so this may run only after step 6 of InitializeServices.
        // The handler is read here too; one registered later is not passed on.
        if (AdManager!.IsInitialized)
        {
            Utils.KesmoLibLogWarning(TAG, "AdManager init duplicated");
            return;
        }
        AdManager.Initialize(_adConfigAndroid, _adEventsHandler);
    }

    /// <summary>
    /// Starts the ad manager with the instance id as its user id. A missing id delays the start but
    /// does not prevent it: a time-out and a failed request both go on without one.
    /// </summary>
    private async Task InitAdManagerWithFirebaseAppInstanceId()
    {
        try
        {
            var request = Sdks.Backend.Analytics.GetAnalyticsInstanceIdAsync();
            var timeout = 5f;
            // Polls once a frame and subtracts the frame times from 5 s: at 0.02 s a frame, that
            // is about 250 rounds.
            while (!request.IsCompleted && timeout > 0)
            {
                await NextFrame();
                timeout -= Time.DeltaTime;
            }
            if (request.IsCompleted)
            {
                // The task has already completed, so this does not wait; it yields the id or
                // rethrows the request's error into the catch below.
                var id = await request;
                // Must come before InitAdManager, which hands the configuration over.
                if (_adConfigAndroid is not null) _adConfigAndroid.UserId = id;
                if (_adConfigIOS is not null) _adConfigIOS.UserId = id;
            }
            else Utils.KesmoLibLogWarning(TAG, "AdManager is initialized without firebase app instance id (timeout)");

            // Checked after the wait because other code can reach the public AdManager and start
            // it in the meantime.
            if (AdManager!.IsInitialized) Utils.KesmoLibLogWarning(TAG, "AdManager is initialized without firebase app instance id");
            else InitAdManager();
        }
        catch (Exception ex)
        {
            Utils.KesmoLibLogError(TAG, "Init AdManager with FAInstanceId get error: " + ex.Message);
        }
        // Does something only if the ad manager is still not started, as after a failed request or
        // an exception from the first InitAdManager.
        if (AdManager is { IsInitialized: false })
        {
            // Caught here because OnFirebaseReady discards the task, so an exception leaving this
            // method would go unseen.
            try { InitAdManager(); }
            catch (Exception ex) { Utils.KesmoLibLogError(TAG, "Init AdManager with FAInstanceId get error: " + ex.Message); }
        }
    }

    private static Task NextFrame() => SdkScheduler.CompleteAfterFrames(1, () => true);
}
