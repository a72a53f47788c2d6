/*
 * Starts two outside SDKs and forwards events to one of them. MMPManager guards the attribution
 * back end with a flag, so game events and the advert service's paid impressions can arrive at any
 * time and are dropped until the start has finished. AppsFlyerMMPService does the SDK calls and
 * creates the listener object the SDK is given. FacebookManager works independently of both and
 * reports an activation once its SDK is ready.
 */
using Vexlar.KesmoLib.Runtime.Common;
using Vexlar.KesmoLib.Runtime.Services.Internal;
using Zembrook.Engine;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Runtime.Services;

/// <summary>Attribution: the SDK's start, named events and advert revenue; calls before a successful start do nothing.</summary>
public sealed class MMPManager : Behaviour
{
    private const string TAG = "MMPManager";
    private MMPConfig? _mmpConfig;
    private MMPService? _mmpService;
    private bool _isInitialized;

    public bool IsInitialized => _isInitialized;

    public void Initialize(MMPConfig? config)
    {
        Utils.KesmoLibLog(TAG, "Initialize");
        _mmpConfig = config;
        var service = new AppsFlyerMMPService();
        // A missing configuration throws before the service is stored or the flag set, so later
        // log calls remain no-ops.
        if (config is null) throw new NullReferenceException("[Vexlar.KesmoLib] [MMPManager] MMPConfig is null!");
        _mmpService = service;
        service.Initialize(config);
        // Set last: if the service's Initialize throws, the flag stays false. It also means
        // _mmpService is non-null whenever the flag is true, which the log methods rely on.
        _isInitialized = true;
    }

    public void LogEvent(string eventName)
    {
        if (_isInitialized) _mmpService!.LogEvent(eventName);
    }

    public void LogEvent(string eventName, IDictionary<string, string> data)
    {
        if (_isInitialized) _mmpService!.LogEvent(eventName, data);
    }

    public void LogAdRevenue(AdImpressionData adImpressionData)
    {
        if (_isInitialized) _mmpService!.LogAdRevenueToAppsFlyer(adImpressionData);
    }
}

/// <summary>Receives the attribution SDK's callbacks.</summary>
public sealed class AppsflyerEventListener : Behaviour { }

/// <summary>The attribution back end over the simulated attribution SDK.</summary>
public sealed class AppsFlyerMMPService : MMPService
{
    private const string TAG = "AppsFlyerMMPService";
    public const string MediationNetwork = "monetizationNetworkEx";

    private static AttributionSdk Sdk => Sdks.Attribution;

    public override void Initialize(MMPConfig mmpConfig)
    {
        Utils.KesmoLibLog(TAG, "Initialize");
        GameObject listener;
        if (mmpConfig.AppsflyerEventListener is null)
        {
            Utils.KesmoLibLogWarning(TAG, "AppsflyerEventListener not found. Using default listener.");
            listener = new GameObject("AppsflyerEventListener");
            listener.AddComponent<AppsflyerEventListener>();
        }
        else
        {
            listener = mmpConfig.AppsflyerEventListener.Instantiate();
            Utils.KesmoLibLog(TAG, "AppsflyerEventListener found. Instance created.");
        }
        // Keeps the listener alive across scene changes, since the SDK is handed this object below
        // and may call it long after the present scene is gone.
        EngineObject.DontDestroyOnLoad(listener);
        Sdk.SetIsDebug(mmpConfig.EnableDebug);
        // The order counts: the debug setting comes before initialisation, and the keys and
        // listener must be in place before StartSdk.
        Sdk.InitSdk(mmpConfig.DevKey, mmpConfig.AppIdIOS, listener);
        Sdk.StartSdk();
    }

    public override void LogEvent(string eventName) => Sdk.SendEvent(eventName, null);

    public override void LogEvent(string eventName, IDictionary<string, string> data) => Sdk.SendEvent(eventName, data.ToList());

    /// <summary>
    /// The revenue is passed in dollars, unscaled, unlike the micros that analytics also sends.
    /// </summary>
    public override void LogAdRevenueToAppsFlyer(AdImpressionData impression)
        => Sdk.LogAdRevenue(MediationNetwork, "USD", impression.Value,
            [new("ad_unit", impression.AdUnitId), new("ad_type", impression.AdFormat)]);
}

/// <summary>Starts the social network SDK and reports the app activation.</summary>
public sealed class FacebookManager : Behaviour
{
    private const string TAG = "FacebookManager";

    public void Initialize()
    {
        Utils.KesmoLibLog(TAG, "Initialize");
        var sdk = Sdks.Social;
        // An SDK that is already running gets the activation straight away, without a second
        // initialisation.
        if (sdk.IsInitialized) { sdk.ActivateApp(); return; }
        sdk.Initialize(() =>
        {
            // The callback's arrival does not prove success, so the state is read again before
            // activating.
            if (sdk.IsInitialized) sdk.ActivateApp();
            else Utils.KesmoLibLogWarning(TAG, "Failed to initialize the Facebook SDK");
        });
    }
}
