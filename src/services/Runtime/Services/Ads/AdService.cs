/*
 * Passes advert requests down to a mediation SDK and brings its events back up to the ad manager,
 * the attribution service and the game. The abstract class fixes the operations and holds the
 * shared state: callback slots and a list of impression callbacks per format. The sealed class
 * forwards load, show and readiness calls to the SDK, skipping those with an empty ad unit id. The
 * callback set-up method of a format must run before that format's events can reach the slots.
 * Load and display results then arrive through a slot, while revenue goes through PaidImpression
 * to the lists.
 */
namespace Vexlar.KesmoLib.Runtime.Services.Internal
{
    /// <summary>
    /// The library's view of an advertising mediation SDK: operations per format, and slots through which the SDK's
    /// events come back. The ad manager assigns the slots; paid impressions accumulate callbacks per format.
    /// </summary>
    public abstract class AdService
    {
        /// <summary>
        /// These are plain delegate fields, not C# events, so another class can assign them with =,
        /// which replaces the handler held before. A slot left null is skipped when its event
        /// fires.
        /// </summary>
        public Action? AppOpenOnAdLoadedEvent, AppOpenOnAdLoadFailedEvent, AppOpenOnAdDisplayedEvent, AppOpenOnAdDisplayFailedEvent, AppOpenOnAdClosedEvent;
        public Action? BannerOnAdLoadedEvent, BannerOnAdLoadFailedEvent, BannerOnAdDisplayedEvent, BannerOnAdDisplayFailedEvent, BannerOnAdClosedEvent;
        /// <summary>
        /// Interstitial and rewarded slots carry the ad unit id, so one handler can tell several
        /// units apart. The loaded slot adds the revenue the SDK states for the loaded advert,
        /// known before it is shown.
        /// </summary>
        public Action<string, double>? InterstitialOnAdLoadedEvent;
        public Action<string>? InterstitialOnAdLoadFailedEvent, InterstitialOnAdDisplayedEvent, InterstitialOnAdDisplayFailedEvent, InterstitialOnAdClosedEvent;
        public Action<string, double>? RewardedOnAdLoadedEvent;
        public Action<string>? RewardedOnAdLoadFailedEvent, RewardedOnAdDisplayedEvent, RewardedOnAdDisplayFailedEvent, RewardedOnAdClosedEvent;
        /// <summary>
        /// Carries no arguments: the four values the SDK sends with a reward are dropped, so the
        /// receiver must know which reward it is waiting to grant.
        /// </summary>
        public Action? RewardedOnAdReceivedRewardEvent;

        /// <summary>
        /// Lists rather than single slots, so several listeners can follow the same format without
        /// replacing one another.
        /// </summary>
        public readonly List<Action<AdImpressionData>> AppOpenOnAdImpressionEvent = new();
        public readonly List<Action<AdImpressionData>> BannerOnAdImpressionEvent = new();
        public readonly List<Action<AdImpressionData>> InterstitialOnAdImpressionEvent = new();
        public readonly List<Action<AdImpressionData>> RewardedOnAdImpressionEvent = new();

        public abstract void Initialize(string appKey, bool appOpen, bool banner, bool interstitial, bool rewarded, string userId, Action onSdkInitializedEvent);
        public abstract void InitializeAppOpenAdCallbacks();
        public abstract void InitializeBannerAdCallbacks();
        public abstract void InitializeInterstitialAdCallbacks();
        public abstract void InitializeRewardedAdCallbacks();
        public abstract void LoadAppOpenAd(string adUnitId);
        public abstract void LoadBannerAd(string adUnitId);
        public abstract void LoadInterstitialAd(string adUnitId);
        public abstract void LoadRewardedAd(string adUnitId);
        public abstract void ShowAppOpenAd(string adUnitId);
        public abstract void ShowBannerAd(string adUnitId);
        public abstract void HideBannerAd(string adUnitId);
        public abstract void ShowInterstitialAd(string adUnitId);
        public abstract void ShowRewardedAd(string adUnitId);
        /// <summary>Height of the banner in screen pixels.</summary>
        public abstract float GetBannerHeight();
        public abstract bool IsAppOpenAdReady(string adUnitId);
        public abstract bool IsInterstitialAdReady(string adUnitId);
        public abstract bool IsRewardedAdReady(string adUnitId);
        public abstract void RegisterAppOpenRevenuePaidEvent(Action<AdImpressionData> callback);
        public abstract void RegisterBannerRevenuePaidEvent(Action<AdImpressionData> callback);
        public abstract void RegisterInterstitialRevenuePaidEvent(Action<AdImpressionData> callback);
        public abstract void RegisterRewardedRevenuePaidEvent(Action<AdImpressionData> callback);
        public abstract void DisableB2B();
        public abstract void ShowIntegrationDebugger();
    }
}

namespace Vexlar.KesmoLib.Runtime.Services
{
    using Vexlar.KesmoLib.Runtime.Common;
    using Vexlar.KesmoLib.Runtime.Services.Internal;
    using Zembrook.Engine;
    using Zembrook.Platform;

    /// <summary>
    /// The ad service over the mediation SDK (the simulated one on the desktop): relays its events to the slots and
    /// turns each paid impression into an <see cref="AdImpressionData"/> that reaches attribution before the game.
    /// </summary>
    public sealed class AppLovinAdService : AdService
    {
        private const string TAG = "AppLovinAdService";

        /// <summary>
        /// Looked up on each use instead of being cached, so creating this service does not touch
        /// the SDK.
        /// </summary>
        private static AdvertSdk Sdk => Sdks.Adverts;

        public override void Initialize(string appKey, bool appOpen, bool banner, bool interstitial, bool rewarded, string userId, Action onSdkInitializedEvent)
        {
            Utils.KesmoLibLog(TAG, "Initialize");
            if (!string.IsNullOrEmpty(userId))
            {
                // The user id is set before the SDK starts, so it is already in place when
                // initialisation runs. A null or empty id skips this step.
                Sdk.SetUserId(userId);
                Utils.KesmoLibLog(TAG, "Init service with user id: " + userId);
            }
            // the key comes from the secrets and is never logged; the simulated SDK needs none
            if (string.IsNullOrEmpty(appKey)) Utils.KesmoLibLogWarning(TAG, "No mediation SDK key is set: only the simulated SDK serves adverts.");
            // A missing key gives a warning but does not stop the start, so the simulated SDK can
            // still run. A null user id is passed on as an empty string.
            Sdk.Initialize(appKey, userId ?? "", onSdkInitializedEvent);
        }

        /// <summary>
        /// Call this once: a second call would add a second set of handlers, and one paid
        /// impression would then be reported twice. The lambdas read the slots when an event fires,
        /// so a slot may be assigned or changed after this call.
        /// </summary>
        public override void InitializeAppOpenAdCallbacks()
        {
            var ev = Sdk.Events(AdFormat.AppOpen);
            ev.Loaded += (_, _) => AppOpenOnAdLoadedEvent?.Invoke();
            ev.LoadFailed += (_, _) => AppOpenOnAdLoadFailedEvent?.Invoke();
            ev.Displayed += (_, _) => AppOpenOnAdDisplayedEvent?.Invoke();
            ev.DisplayFailed += (_, _, _) => AppOpenOnAdDisplayFailedEvent?.Invoke();
            ev.Hidden += (_, _) => AppOpenOnAdClosedEvent?.Invoke();
            ev.Clicked += (_, _) => { };
            // The list itself is handed over, not its present contents, so callbacks registered
            // later still receive impressions.
            ev.RevenuePaid += (id, info) => PaidImpression(id, info, AppOpenOnAdImpressionEvent);
        }

        public override void InitializeBannerAdCallbacks()
        {
            var ev = Sdk.Events(AdFormat.Banner);
            ev.Loaded += (_, _) => BannerOnAdLoadedEvent?.Invoke();
            ev.LoadFailed += (_, _) => BannerOnAdLoadFailedEvent?.Invoke();
            ev.Clicked += (_, _) => { };
            ev.RevenuePaid += (id, info) => PaidImpression(id, info, BannerOnAdImpressionEvent);
        }

        public override void InitializeInterstitialAdCallbacks()
        {
            var ev = Sdk.Events(AdFormat.Interstitial);
            // The revenue of the loaded advert is passed on here for information; it is counted as
            // earned when RevenuePaid fires.
            ev.Loaded += (id, info) => InterstitialOnAdLoadedEvent?.Invoke(id, info.Revenue);
            ev.LoadFailed += (id, _) => InterstitialOnAdLoadFailedEvent?.Invoke(id);
            ev.Displayed += (id, _) => InterstitialOnAdDisplayedEvent?.Invoke(id);
            ev.DisplayFailed += (id, _, _) => InterstitialOnAdDisplayFailedEvent?.Invoke(id);
            ev.Hidden += (id, _) => InterstitialOnAdClosedEvent?.Invoke(id);
            ev.Clicked += (_, _) => { };
            ev.RevenuePaid += (id, info) => PaidImpression(id, info, InterstitialOnAdImpressionEvent);
        }

        public override void InitializeRewardedAdCallbacks()
        {
            var ev = Sdk.Events(AdFormat.Rewarded);
            ev.Loaded += (id, info) => RewardedOnAdLoadedEvent?.Invoke(id, info.Revenue);
            ev.LoadFailed += (id, _) => RewardedOnAdLoadFailedEvent?.Invoke(id);
            ev.Displayed += (id, _) => RewardedOnAdDisplayedEvent?.Invoke(id);
            ev.DisplayFailed += (id, _, _) => RewardedOnAdDisplayFailedEvent?.Invoke(id);
            ev.Hidden += (id, _) => RewardedOnAdClosedEvent?.Invoke(id);
            // The reward has its own event, apart from Hidden, so closing the advert is not by
            // itself proof that a reward was earned.
            ev.ReceivedReward += (_, _, _, _) => RewardedOnAdReceivedRewardEvent?.Invoke();
            ev.Clicked += (_, _) => { };
            ev.RevenuePaid += (id, info) => PaidImpression(id, info, RewardedOnAdImpressionEvent);
        }

        /// <summary>Attribution first, then the game's callbacks in registration order, all with one record.</summary>
        private static void PaidImpression(string adUnitId, AdInfo info, List<Action<AdImpressionData>> callbacks)
        {
            // The record is built once and shared by attribution and the game. Value is in whole
            // dollars as a fraction, for example 0.0125, not in micros. The format label matters
            // later: FirebaseAnalyticsService.LogAdRevenue compares it with "APPOPEN" to choose an
            // event name.
            var data = new AdImpressionData
            {
                AdPlatform = "AppLovin",
                AdSource = info.NetworkName,
                AdUnitId = adUnitId,
                AdFormat = info.FormatLabel,
                Value = info.Revenue,
                Currency = "USD",
                CreativeId = info.CreativeIdentifier,
                InstanceId = "",
                Precision = info.RevenuePrecision,
            };
            // HasInstance is tested before Instance is read, so an impression that arrives without
            // a library root skips attribution and still reaches the game's callbacks.
            var root = KesmoLib.HasInstance ? KesmoLib.Instance : null;
            root?.MMPManager?.LogAdRevenue(data);
            // Looping over a copy lets a callback register another one without breaking the
            // enumeration; the newcomer is first called for the next impression. An exception from
            // a callback ends the loop and leaves the later ones uncalled.
            foreach (var callback in callbacks.ToArray()) callback(data);
        }

        /// <summary>
        /// A null or empty id returns without reaching the SDK, so neither a loaded nor a failed
        /// event follows. A caller waiting for one of them must check the id itself.
        /// </summary>
        public override void LoadAppOpenAd(string adUnitId) { if (!string.IsNullOrEmpty(adUnitId)) Sdk.Load(AdFormat.AppOpen, adUnitId); }

        public override void LoadBannerAd(string adUnitId)
        {
            // Banners are created rather than loaded through Sdk.Load. The banner has to exist
            // before its background is set, and the colour's zero alpha makes that background
            // fully transparent.
            if (string.IsNullOrEmpty(adUnitId)) return;
            Sdk.CreateBanner(adUnitId);
            Sdk.SetBannerBackgroundColor(adUnitId, new Color(1f, 1f, 1f, 0f));
        }

        public override void LoadInterstitialAd(string adUnitId) { if (!string.IsNullOrEmpty(adUnitId)) Sdk.Load(AdFormat.Interstitial, adUnitId); }
        public override void LoadRewardedAd(string adUnitId) { if (!string.IsNullOrEmpty(adUnitId)) Sdk.Load(AdFormat.Rewarded, adUnitId); }
        public override void ShowAppOpenAd(string adUnitId) { if (!string.IsNullOrEmpty(adUnitId)) Sdk.Show(AdFormat.AppOpen, adUnitId); }
        public override void ShowBannerAd(string adUnitId) { if (!string.IsNullOrEmpty(adUnitId)) Sdk.ShowBanner(adUnitId); }
        public override void HideBannerAd(string adUnitId) { if (!string.IsNullOrEmpty(adUnitId)) Sdk.HideBanner(adUnitId); }
        public override void ShowInterstitialAd(string adUnitId) { if (!string.IsNullOrEmpty(adUnitId)) Sdk.Show(AdFormat.Interstitial, adUnitId); }
        public override void ShowRewardedAd(string adUnitId) { if (!string.IsNullOrEmpty(adUnitId)) Sdk.Show(AdFormat.Rewarded, adUnitId); }

        /// <summary>
        /// The SDK works in density-independent units, so the pixel width is divided by the density
        /// on the way in and the height multiplied by it on the way out. With a width of 1080 and a
        /// density of 3, it is asked about 360; an answer of 50 becomes 150 pixels.
        /// </summary>
        public override float GetBannerHeight() => Sdk.GetAdaptiveBannerHeight(Zembrook.Engine.Ui.Screen.Width / AdvertSdk.ScreenDensity) * AdvertSdk.ScreenDensity;

        /// <summary>
        /// An empty id counts as not ready, which matches the show method doing nothing for it.
        /// </summary>
        public override bool IsAppOpenAdReady(string adUnitId) => !string.IsNullOrEmpty(adUnitId) && Sdk.IsReady(AdFormat.AppOpen, adUnitId);
        public override bool IsInterstitialAdReady(string adUnitId) => !string.IsNullOrEmpty(adUnitId) && Sdk.IsReady(AdFormat.Interstitial, adUnitId);
        public override bool IsRewardedAdReady(string adUnitId) => !string.IsNullOrEmpty(adUnitId) && Sdk.IsReady(AdFormat.Rewarded, adUnitId);

        /// <summary>
        /// Registration appends without looking for duplicates, so a callback added twice runs
        /// twice per impression.
        /// </summary>
        public override void RegisterAppOpenRevenuePaidEvent(Action<AdImpressionData> callback) => AppOpenOnAdImpressionEvent.Add(callback);
        public override void RegisterBannerRevenuePaidEvent(Action<AdImpressionData> callback) => BannerOnAdImpressionEvent.Add(callback);
        public override void RegisterInterstitialRevenuePaidEvent(Action<AdImpressionData> callback) => InterstitialOnAdImpressionEvent.Add(callback);
        public override void RegisterRewardedRevenuePaidEvent(Action<AdImpressionData> callback) => RewardedOnAdImpressionEvent.Add(callback);

        /// <summary>
        /// Sets the SDK's do-not-sell flag; no method of this class clears it again.
        /// </summary>
        public override void DisableB2B() => Sdk.DoNotSell = true;

        public override void ShowIntegrationDebugger() => Sdk.ShowMediationDebugger();
    }
}
