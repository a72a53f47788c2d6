using System.Collections;
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Play;
using KesmoLib = Vexlar.KesmoLib.Runtime.Services.KesmoLib;
using Vexlar.KesmoLib.Runtime.Common;

namespace Zembrook.Monetisation;

/// <summary>
/// The game's advert policy. So far what start-up needs: the wait for the library's advert module, the app-open
/// gate and the app-open attempt during loading.
/// </summary>
public sealed class AdManager : SingletonPersistent<AdManager>
{
    public const string SessionCountKey = "session_count";

    private bool _isInitialized;
    private Coroutine? _readiness;
    private string _lastAppOpenPlacement = "resume";

    /// <summary>The library's advert module has reported initialised.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>The placement of the last app-open request.</summary>
    public string LastAppOpenPlacement => _lastAppOpenPlacement;

    /// <summary>How many app-open shows this run has asked for.</summary>
    public int AppOpenShowRequests { get; private set; }

    /// <summary>Whether the library root has taken the advert callbacks.</summary>
    public bool AdEventsRegistered { get; private set; }

    /// <summary>Called first by the game manager at launch.</summary>
    public void Initialize()
    {
        if (_readiness is not null) StopCoroutine(_readiness);
        _readiness = StartCoroutine(Readiness());
    }

    private IEnumerator Readiness()
    {
        while (true)
        {
            if (_isInitialized)
            {
                Log.Info("[AdManager] Ad system initialized.");
                _readiness = null;
                yield break;
            }
            _isInitialized = MonoSingleton<KesmoLib>.Instance?.AdManager?.IsInitialized == true;
            yield return null;
        }
    }

    /// <summary>The library's advert module calls this once, before the advertising SDK starts.</summary>
    public static void AdEventsHandler()
    {
        // revenue and app-open life-cycle callbacks are registered here once the library exposes them
        if (Instance is { } manager) manager.AdEventsRegistered = true;
    }

    private static bool IsAOAModulesInitialized()
    {
        var root = MonoSingleton<KesmoLib>.Instance;
        return root is not null && root.RemoteConfigManager is not null && root.AdManager is { IsInitialized: true, AdConfig: not null };
    }

    private static int GateLevel() => GameplayController.Instance is { } play ? play.CurrentSessionLevel : UserData.Instance.CurrentLevel;

    /// <summary>Modules ready, app-open adverts enabled remotely, enough sessions and a high enough level.</summary>
    public bool IsAppOpenGatePassed =>
        IsAOAModulesInitialized()
        && RemoteConfigManager.IsAppOpenAdEnabled
        && Prefs.GetInt(SessionCountKey, 0) >= RemoteConfigManager.AppOpenMinSession
        && GateLevel() >= RemoteConfigManager.AppOpenStartLevel;

    /// <summary>Asks for an app-open advert when the gate passes and one is loaded; true when a show was requested.</summary>
    public bool TryShowAppOpenAd(string? placement)
    {
        if (!IsAOAModulesInitialized()) return false;
        var gate = IsAppOpenGatePassed;
        var ads = MonoSingleton<KesmoLib>.Instance!.AdManager!;
        if (gate && ads.IsAppOpenAdReady)
        {
            _lastAppOpenPlacement = string.IsNullOrEmpty(placement) ? "loading" : placement;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[AOA] show REQUESTED placement={0} realtime={1:F2} | {2}",
                _lastAppOpenPlacement, Time.RealtimeSinceStartup, GetAppOpenStatus()));
            AppOpenShowRequests++;
            return true;
        }
        Log.Info((gate ? "[AOA] show SKIPPED: no ad ready in time. " : "[AOA] show SKIPPED: gate not passed. ") + GetAppOpenStatus());
        return false;
    }

    /// <summary>One diagnostic line about the app-open gate.</summary>
    public string GetAppOpenStatus()
    {
        if (!IsAOAModulesInitialized()) return "GetAppOpenStatus(): IsAOAModulesInitialized() returned false";
        var ads = MonoSingleton<KesmoLib>.Instance!.AdManager!;
        return string.Format(CultureInfo.InvariantCulture,
            "gatePassed={0} ready={1} sdkEnabledFlag={2} session={3} level={4} | RemoteConfig[fetched={5} app_open_ad_enabled={6} app_open_start_level={7} app_open_min_session={8}]",
            IsAppOpenGatePassed, ads.IsAppOpenAdReady, ads.AdConfig?.IsAppOpenAdEnabled ?? false,
            Prefs.GetInt(SessionCountKey, 0), GateLevel(), RemoteConfigManager.IsFetched,
            RemoteConfigManager.IsAppOpenAdEnabled, RemoteConfigManager.AppOpenStartLevel, RemoteConfigManager.AppOpenMinSession);
    }
}
