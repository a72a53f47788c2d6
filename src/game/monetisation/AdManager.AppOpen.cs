using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Play;
using KesmoLib = Vexlar.KesmoLib.Runtime.Services.KesmoLib;

namespace Zembrook.Monetisation;

// the app-open gate, its attempts during loading and on return from the background
public sealed partial class AdManager
{
    private string _lastAppOpenPlacement = "resume";

    /// <summary>The placement of the current or next app-open advert.</summary>
    public string LastAppOpenPlacement => _lastAppOpenPlacement;

    /// <summary>How many app-open shows this run has asked for.</summary>
    public int AppOpenShowRequests { get; private set; }

    private static bool IsAOAModulesInitialized()
    {
        var root = KesmoLib.HasInstance ? KesmoLib.Instance : null;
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
        var ads = Library!;
        if (gate && ads.IsAppOpenAdReady)
        {
            _lastAppOpenPlacement = string.IsNullOrEmpty(placement) ? "loading" : placement;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[AOA] show REQUESTED placement={0} realtime={1:F2} | {2}",
                _lastAppOpenPlacement, Time.RealtimeSinceStartup, GetAppOpenStatus()));
            AppOpenShowRequests++;
            ads.ShowAppOpenAd();
            return true;
        }
        Log.Info((gate ? "[AOA] show SKIPPED: no ad ready in time. " : "[AOA] show SKIPPED: gate not passed. ") + GetAppOpenStatus());
        return false;
    }

    /// <summary>Debug: shows (or loads) an app-open advert whatever the gate says.</summary>
    public void ForceShowAppOpenAd()
    {
        if (!IsAOAModulesInitialized()) return;
        var ads = Library!;
        Log.Info("[AOA] FORCE show requested. " + GetAppOpenStatus());
        ads.AdConfig!.IsAppOpenAdEnabled = true;
        if (!ads.IsAppOpenAdReady)
            Log.Warning("[AOA] FORCE show: no ad loaded yet — ShowAppOpenAd will only trigger a load, nothing will appear this time. Wait for '[AOA] loaded' then try again.");
        _lastAppOpenPlacement = "cheat";
        AppOpenShowRequests++;
        ads.ShowAppOpenAd();
    }

    /// <summary>Back from the background: the library's app-open loading follows the gate, then one attempt.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !IsAOAModulesInitialized()) return;
        Log.Info("[AOA] backgrounded — resume gate updated. " + GetAppOpenStatus());
        Library!.AdConfig!.IsAppOpenAdEnabled = IsAppOpenGatePassed;
        TryShowAppOpenAd("app_resumed");
    }

    /// <summary>One diagnostic line about the app-open gate.</summary>
    public string GetAppOpenStatus()
    {
        if (!IsAOAModulesInitialized()) return "GetAppOpenStatus(): IsAOAModulesInitialized() returned false";
        var ads = Library!;
        return string.Format(CultureInfo.InvariantCulture,
            "gatePassed={0} ready={1} sdkEnabledFlag={2} session={3} level={4} | RemoteConfig[fetched={5} app_open_ad_enabled={6} app_open_start_level={7} app_open_min_session={8}]",
            IsAppOpenGatePassed, ads.IsAppOpenAdReady, ads.AdConfig?.IsAppOpenAdEnabled ?? false,
            Prefs.GetInt(SessionCountKey, 0), GateLevel(), RemoteConfigManager.IsFetched,
            RemoteConfigManager.IsAppOpenAdEnabled, RemoteConfigManager.AppOpenStartLevel, RemoteConfigManager.AppOpenMinSession);
    }
}
