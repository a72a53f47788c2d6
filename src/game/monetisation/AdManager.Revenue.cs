/*
 * Hooks the ad library's revenue and app-open callbacks up to the manager and turns them into
 * analytics records, bidding reports, logs and stored show details. AdEventsHandler registers the
 * callbacks; each that needs the manager looks up Instance when it fires, so an event arriving
 * without one is dropped. A paid impression goes through OnRevenuePaid, which settles the
 * placement fields first, then builds the record from them with RevenueParameters. The app-open
 * handlers read _lastAppOpenPlacement, which the show request sets beforehand and which closing or
 * a failed display puts back to "resume".
 */
using System.Globalization;
using Drovik.UA.WickerBidding;
using Vexlar.KesmoLib.Runtime.Services;
using Vexlar.KesmoLib.Runtime.Services.Internal;
using Zembrook.Engine;
using Zembrook.Foundation;
using KesmoLib = Vexlar.KesmoLib.Runtime.Services.KesmoLib;

namespace Zembrook.Monetisation;

// paid impressions become revenue records and value events; the app-open life is logged and tracked
public sealed partial class AdManager
{
    /// <summary>The library's ad manager calls this once, after its ad service exists and before the SDK starts.</summary>
    public static void AdEventsHandler()
    {
        // Without a library root nothing is registered and AdEventsRegistered keeps its value.
        if (Library is not { } ads) return;
        ads.RegisterAdRevenuePaidEvent(AdType.RewardedVideo, d => Instance?.OnRevenuePaid(d, RevenueFormat.Rewarded));
        ads.RegisterAdRevenuePaidEvent(AdType.Interstitial, d => Instance?.OnRevenuePaid(d, RevenueFormat.Interstitial));
        ads.RegisterAdRevenuePaidEvent(AdType.Banner, d => Instance?.OnRevenuePaid(d, RevenueFormat.Banner));
        ads.RegisterAdRevenuePaidEvent(AdType.AppOpen, d => Instance?.OnRevenuePaid(d, RevenueFormat.AppOpen));
        ads.RegisterAdCallback(AdType.AppOpen, AdCallbackType.AdLoaded, () => Log.Info("[AOA] loaded — an ad is now preloaded and ready to show."));
        ads.RegisterAdCallback(AdType.AppOpen, AdCallbackType.AdLoadFailed,
            () => Log.Warning("[AOA] load FAILED — no ad available; a show request right now would display nothing."));
        ads.RegisterAdCallback(AdType.AppOpen, AdCallbackType.AdDisplayed, () => Instance?.OnAppOpenDisplayed());
        ads.RegisterAdCallback(AdType.AppOpen, AdCallbackType.AdClosed, () => Instance?.OnAppOpenClosed());
        ads.RegisterAdCallback(AdType.AppOpen, AdCallbackType.AdDisplayFailed, () => Instance?.OnAppOpenDisplayFailed());
        // The flag needs a manager at this moment; the registrations above stand either way, so
        // false does not prove that they are missing.
        if (Instance is { } manager) manager.AdEventsRegistered = true;
    }

    /// <summary>Whether the library root has taken the advert callbacks.</summary>
    public bool AdEventsRegistered { get; private set; }

    private enum RevenueFormat { Rewarded, Interstitial, Banner, AppOpen }

    /// <summary>The parameters of one revenue record, in their fixed order.</summary>
    public List<KeyValuePair<string, string>> RevenueParameters(AdImpressionData impression)
    {
        // A missing context is created and stored here, not just used locally; OnRevenuePaid reads
        // it afterwards without a null check.
        var context = UserData.Instance.AnalyticContext ??= new AnalyticContext();
        return
        [
            new("placement", _lastGeneralAdPlacement ?? ""),
            new("reason", _lastReason ?? ""),
            new("ad_network", impression.AdSource),
            new("AdUnitIdentifier", impression.AdUnitId),
            new("mediation_type", "MAX"),
            new("level", context.CurrentLevel.ToString(CultureInfo.InvariantCulture)),
            new("level_mode", context.CurrentPlayMode ?? ""),
        ];
    }

    private void OnRevenuePaid(AdImpressionData impression, RevenueFormat format)
    {
        string location;
        WickerBiddingAdType biddingType;
        // Rewarded and interstitial impressions keep the general placement and reason set by the
        // Update...Placement methods. Banner and app-open have no such method, so their cases
        // write those shared fields here.
        switch (format)
        {
            case RevenueFormat.Rewarded: location = _lastRewardAdPlacement ?? ""; biddingType = WickerBiddingAdType.RewardedAd; break;
            case RevenueFormat.Interstitial: location = _lastInterstitialAdPlacement ?? ""; biddingType = WickerBiddingAdType.Interstitial; break;
            case RevenueFormat.Banner:
                _lastGeneralAdPlacement = GeneralPlacement.main_gameplay.ToString();
                _lastReason = "";
                location = AdLocation.Gameplay.ToString();
                biddingType = WickerBiddingAdType.Banner;
                break;
            // Serves AppOpen, but a format added to the enum without its own case would also land
            // here and be reported with the app-open placement.
            default:
                _lastGeneralAdPlacement = GeneralPlacement.home_screen.ToString();
                _lastReason = "";
                location = _lastAppOpenPlacement;
                biddingType = WickerBiddingAdType.Unknown;
                break;
        }
        // Has to follow the switch, because the record reads the fields the switch may just have
        // changed.
        var parameters = RevenueParameters(impression);
        Log.Info("[AdsManager] All parameters: " + impression.AdFormat + " " + string.Join(", ", parameters.Select(p => "[" + p.Key + ", " + p.Value + "]")));
        var context = UserData.Instance.AnalyticContext;
        var analytics = KesmoLib.HasInstance ? KesmoLib.Instance?.AnalyticsManager : null;
        // ToDictionary throws on a repeated key, so the names in RevenueParameters must stay
        // unique. Without a library instance only this record is skipped; the bidding report below
        // still goes out.
        analytics?.LogAdRevenue(context.CurrentPlayMode ?? "", context.CurrentLevel, location, impression,
            RevenueParameters(impression).ToDictionary(p => p.Key, p => p.Value));
        // Enum names reach the log, so renaming a member changes its text; Rewarded alone is
        // spelled differently, as "RewardedAd".
        var typeText = format == RevenueFormat.Rewarded ? "RewardedAd" : format.ToString();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[WickerBidding] OnAdRevenueEarned type={0} revenueUsd={1} network={2}",
            typeText, impression.Value, impression.AdSource));
        WickerBiddingManager.OnAdRevenueEarned(biddingType, (float)impression.Value);
    }

    private void OnAppOpenDisplayed()
    {
        // Stored on display rather than on request, so an advert that fails to appear leaves the
        // previous time and placement in the preferences.
        WriteShowPrefs("app_open", _lastAppOpenPlacement);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[AOA] DISPLAYED placement={0} realtime={1:F2}", _lastAppOpenPlacement, Time.RealtimeSinceStartup));
        EventTrackingManager.Instance?.TrackAdShow("app_open", _lastAppOpenPlacement);
    }

    private void OnAppOpenClosed()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[AOA] closed/hidden placement={0} realtime={1:F2}", _lastAppOpenPlacement, Time.RealtimeSinceStartup));
        EventTrackingManager.Instance?.TrackAdClosed("app_open", _lastAppOpenPlacement, true, 0f);
        // Reset last, since the log and the tracking above still need the placement of the advert
        // that just closed.
        _lastAppOpenPlacement = "resume";
    }

    private void OnAppOpenDisplayFailed()
    {
        Log.Warning("[AOA] display FAILED placement=" + _lastAppOpenPlacement + " (show requested but the ad could not be presented).");
        EventTrackingManager.Instance?.TrackAdClosed("app_open", _lastAppOpenPlacement, false, 0f);
        _lastAppOpenPlacement = "resume";
    }
}
