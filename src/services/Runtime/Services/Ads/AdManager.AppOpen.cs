/*
 * Runs the app-open advert cycle, shows and hides the banner, and holds the lists of game
 * callbacks that the handlers of all four formats run. LoadAppOpenAd sends a load, and the outcome
 * comes back through the OnAppOpen handlers, which schedule the next load after a failure or a
 * close. ShowAppOpenAd checks the configuration, the allowed flag, the cooldown and readiness, in
 * that order. The allowed flag is shared with the interstitial and rewarded code, which clears it
 * when an advert starts. Nothing here reaches the ad service until Initialize has created it.
 */
using Vexlar.KesmoLib.Runtime.Common;
using Vexlar.KesmoLib.Runtime.Services.Internal;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;

namespace Vexlar.KesmoLib.Runtime.Services;

// app-open adverts, the banner and the game's callback lists
public sealed partial class AdManager
{
    public const float AppOpenCooldownSeconds = 10f;
    public const float AppOpenReallowSeconds = 2f;

    /// <summary>
    /// Cleared by BeginShow and by AllowAppOpenAd(false); only the delayed call in AllowAppOpenAd
    /// sets it again.
    /// </summary>
    private bool _isAppOpenAdAllowedToShow = true;
    /// <summary>
    /// Real time of the last app-open close or application pause. Negative infinity makes the
    /// elapsed time infinite, so the first show is not held back.
    /// </summary>
    private double _appOpenAdCooldownTime = double.NegativeInfinity;
    /// <summary>
    /// True from the request until a loaded, failed, display-failed or closed event; keeps a second
    /// load from being sent meanwhile.
    /// </summary>
    private bool _isAppOpenLoadInFlight;
    private int _appOpenRetryAttempt;
    /// <summary>
    /// The pending re-allow, kept so that a later AllowAppOpenAd call can cancel it; null when none
    /// is waiting.
    /// </summary>
    private Tween? _appOpenReallow;

    private readonly List<Action> _appOpenOnAdLoadedEvent = new(), _appOpenOnAdLoadFailedEvent = new(), _appOpenOnAdDisplayedEvent = new(),
        _appOpenOnAdDisplayFailedEvent = new(), _appOpenOnAdClosedEvent = new();
    private readonly List<Action> _bannerOnAdLoadedEvent = new(), _bannerOnAdFailedToLoadEvent = new(), _bannerOnAdDisplayedEvent = new(),
        _bannerOnAdDisplayFailedEvent = new(), _bannerOnAdClosedEvent = new();
    private readonly List<Action> _interstitialOnAdLoadedEvent = new(), _interstitialOnAdFailedToLoadEvent = new(), _interstitialOnAdDisplayedEvent = new(),
        _interstitialOnAdDisplayFailedEvent = new(), _interstitialOnAdClosedEvent = new();
    private readonly List<Action> _rewardedAdLoadedEvent = new(), _rewardedAdFailedToLoadEvent = new(), _rewardedAdDisplayedEvent = new(),
        _rewardedAdDisplayFailedEvent = new(), _rewardedAdClosedEvent = new();
    private readonly List<Action<bool>> _rewardedAdAvailabilityEvent = new();

    public bool IsAppOpenLoadInFlight => _isAppOpenLoadInFlight;
    public bool IsAppOpenAdAllowedToShow => _isAppOpenAdAllowedToShow;
    public int AppOpenRetryAttempt => _appOpenRetryAttempt;

    /// <summary>
    /// Maps a format and event to its list. A pair without a row, such as any event with
    /// AdType.None, gives null, and RegisterAdCallback then drops the callback without a message.
    /// </summary>
    private List<Action>? CallbackList(AdType type, AdCallbackType kind) => (type, kind) switch
    {
        (AdType.AppOpen, AdCallbackType.AdLoaded) => _appOpenOnAdLoadedEvent,
        (AdType.AppOpen, AdCallbackType.AdLoadFailed) => _appOpenOnAdLoadFailedEvent,
        (AdType.AppOpen, AdCallbackType.AdDisplayed) => _appOpenOnAdDisplayedEvent,
        (AdType.AppOpen, AdCallbackType.AdDisplayFailed) => _appOpenOnAdDisplayFailedEvent,
        (AdType.AppOpen, AdCallbackType.AdClosed) => _appOpenOnAdClosedEvent,
        (AdType.Banner, AdCallbackType.AdLoaded) => _bannerOnAdLoadedEvent,
        (AdType.Banner, AdCallbackType.AdLoadFailed) => _bannerOnAdFailedToLoadEvent,
        (AdType.Banner, AdCallbackType.AdDisplayed) => _bannerOnAdDisplayedEvent,
        (AdType.Banner, AdCallbackType.AdDisplayFailed) => _bannerOnAdDisplayFailedEvent,
        (AdType.Banner, AdCallbackType.AdClosed) => _bannerOnAdClosedEvent,
        (AdType.Interstitial, AdCallbackType.AdLoaded) => _interstitialOnAdLoadedEvent,
        (AdType.Interstitial, AdCallbackType.AdLoadFailed) => _interstitialOnAdFailedToLoadEvent,
        (AdType.Interstitial, AdCallbackType.AdDisplayed) => _interstitialOnAdDisplayedEvent,
        (AdType.Interstitial, AdCallbackType.AdDisplayFailed) => _interstitialOnAdDisplayFailedEvent,
        (AdType.Interstitial, AdCallbackType.AdClosed) => _interstitialOnAdClosedEvent,
        (AdType.RewardedVideo, AdCallbackType.AdLoaded) => _rewardedAdLoadedEvent,
        (AdType.RewardedVideo, AdCallbackType.AdLoadFailed) => _rewardedAdFailedToLoadEvent,
        (AdType.RewardedVideo, AdCallbackType.AdDisplayed) => _rewardedAdDisplayedEvent,
        (AdType.RewardedVideo, AdCallbackType.AdDisplayFailed) => _rewardedAdDisplayFailedEvent,
        (AdType.RewardedVideo, AdCallbackType.AdClosed) => _rewardedAdClosedEvent,
        _ => null,
    };

    /// <summary>Adds a callback for one format and event; any other pair is ignored.</summary>
    public void RegisterAdCallback(AdType adType, AdCallbackType eventType, Action callback) => CallbackList(adType, eventType)?.Add(callback);

    /// <summary>Adds a paid-impression callback for a format, or for all four with <see cref="AdType.None"/>.</summary>
    public void RegisterAdRevenuePaidEvent(AdType adType, Action<AdImpressionData> callback)
    {
        // Paid-impression callbacks are handed straight to the service rather than kept in a list
        // here, so the service must exist. The adEventsHandler passed to Initialize already runs
        // late enough to register them.
        if (_adService is null)
        {
            Utils.KesmoLibLogError(TAG, "RegisterAdRevenuePaidEvent called before AdManager is initialized. Call Initialize first.");
            return;
        }
        switch (adType)
        {
            case AdType.AppOpen: _adService.RegisterAppOpenRevenuePaidEvent(callback); break;
            case AdType.Banner: _adService.RegisterBannerRevenuePaidEvent(callback); break;
            case AdType.Interstitial: _adService.RegisterInterstitialRevenuePaidEvent(callback); break;
            case AdType.RewardedVideo: _adService.RegisterRewardedRevenuePaidEvent(callback); break;
            // Reached by AdType.None and also by any value outside the enum.
            default:
                _adService.RegisterAppOpenRevenuePaidEvent(callback);
                _adService.RegisterBannerRevenuePaidEvent(callback);
                _adService.RegisterInterstitialRevenuePaidEvent(callback);
                _adService.RegisterRewardedRevenuePaidEvent(callback);
                break;
        }
    }

    public void RegisterOnRewardedAdAvailabilityChangedEvent(Action<bool> callback) => _rewardedAdAvailabilityEvent.Add(callback);

    // a failing game callback never stops the library's own handling
    private static void Run(List<Action> callbacks)
    {
        // Iterates over a copy, so a callback may register another one while the list runs; the
        // new one is first called at the next event.
        foreach (var cb in callbacks.ToArray())
        {
            try { cb(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    // ---- app-open -------------------------------------------------------------------------------

    private string FirstAppOpenId => AdConfig is { IsAppOpenAdEnabled: true, AppOpenAdIds.Count: > 0 } c ? c.AppOpenAdIds[0] : "";

    /// <summary>Loads one app-open advert unless a load is in flight. A load that cannot be sent leaves no flag behind.</summary>
    private void LoadAppOpenAd()
    {
        if (_isAppOpenLoadInFlight || _adService is null) return;
        var id = FirstAppOpenId;
        if (id.Length == 0) return;
        // Set before the request goes out: if the service reports the outcome during the call, the
        // handler clears the flag, whereas setting it afterwards would leave it raised and block
        // later loads.
        _isAppOpenLoadInFlight = true;
        _adService.LoadAppOpenAd(id);
    }

    private void OnAppOpenLoaded()
    {
        _isAppOpenLoadInFlight = false;
        // A success starts the backoff over, so the next failure waits 2 s again.
        _appOpenRetryAttempt = 0;
        Run(_appOpenOnAdLoadedEvent);
    }

    private void OnAppOpenLoadFailed()
    {
        _isAppOpenLoadInFlight = false;
        Utils.KesmoLibLogError(TAG, "AppOpenAd failed to load");
        Run(_appOpenOnAdLoadFailedEvent);
        // The old count is used for the delay: the first failure has a = 0 and waits 2^1 = 2 s,
        // the second 4 s, and from the sixth on the exponent stays at 6, which gives 64 s.
        int a = _appOpenRetryAttempt++;
        float delay = MathF.Pow(2f, Math.Min(a + 1, AppOpenMaxBackoffExp));
        // Runs on unscaled time, so retries go on while the game's time scale is 0. If something
        // else has started a load by then, LoadAppOpenAd returns without sending a second one.
        Tweening.DelayedCall(delay, LoadAppOpenAd, unscaledTime: true).SetLink(GameObject);
    }

    private void OnAppOpenDisplayed() => Run(_appOpenOnAdDisplayedEvent);

    private void OnAppOpenDisplayFailed()
    {
        _isAppOpenLoadInFlight = false;
        Utils.KesmoLibLogError(TAG, "AppOpenAd failed to display");
        Run(_appOpenOnAdDisplayFailedEvent);
        // A display failure uses the short fixed delay and leaves both the retry count and the
        // cooldown as they were.
        Tweening.DelayedCall(ReloadAfterCloseDelay, LoadAppOpenAd, unscaledTime: true).SetLink(GameObject);
    }

    private void OnAppOpenClosed()
    {
        Run(_appOpenOnAdClosedEvent);
        // The cooldown counts from the close, not from the moment the advert appeared, so a long
        // advert does not use it up.
        _appOpenAdCooldownTime = Now;
        _isAppOpenLoadInFlight = false;
        Tweening.DelayedCall(ReloadAfterCloseDelay, LoadAppOpenAd, unscaledTime: true).SetLink(GameObject);
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Leaving the game starts the cooldown too: after a pause at 100 s, ShowAppOpenAd does
        // nothing at 106 s and goes ahead from 110 s. Resuming changes nothing.
        if (paused) _appOpenAdCooldownTime = Now;
    }

    /// <summary>Shows the loaded app-open advert, or loads one; held back for 10 s after a close or a pause.</summary>
    public void ShowAppOpenAd()
    {
        if (AdConfig is not { IsAppOpenAdEnabled: true } || !_isAppOpenAdAllowedToShow || _adService is null) return;
        if (Since(_appOpenAdCooldownTime) < AppOpenCooldownSeconds) return;
        // With nothing loaded this call only starts a load and shows no advert; the loaded event
        // does not show it either, so the caller has to ask again.
        if (!IsAppOpenAdReady) { LoadAppOpenAd(); return; }
        _adService.ShowAppOpenAd(FirstAppOpenId);
    }

    /// <summary>An app-open advert is loaded and app-open adverts are configured and enabled.</summary>
    public bool IsAppOpenAdReady => _adService is not null && FirstAppOpenId is { Length: > 0 } id && _adService.IsAppOpenAdReady(id);

    /// <summary>With true, app-open adverts are allowed again 2 s of game time later; with false at once not.</summary>
    public void AllowAppOpenAd(bool status)
    {
        // Only the latest request counts: a new true restarts the 2 s wait, and a false within the
        // wait cancels it, so the old timer cannot allow adverts again behind the caller's back.
        _appOpenReallow?.Kill();
        _appOpenReallow = null;
        if (!status) { _isAppOpenAdAllowedToShow = false; return; }
        // Until the timer fires the flag keeps its present value: false if an advert or an earlier
        // call cleared it, still true if nothing did. The timer does not ask for unscaled time,
        // unlike the load timers.
        _appOpenReallow = Tweening.DelayedCall(AppOpenReallowSeconds, () => { _isAppOpenAdAllowedToShow = true; _appOpenReallow = null; })
            .SetLink(GameObject);
    }

    // ---- banner ---------------------------------------------------------------------------------

    private string FirstBannerId => AdConfig is { IsBannerAdEnabled: true, BannerAdIds.Count: > 0 } c ? c.BannerAdIds[0] : "";

    public void ShowBannerAd()
    {
        if (_adService is null || FirstBannerId is not { Length: > 0 } id) return;
        // Records what the game last asked for, not what the SDK displays. A call without a
        // service or an enabled banner id returns above and leaves the record unchanged.
        _bannerAdStatus = BannerAdStatus.Showing;
        _adService.ShowBannerAd(id);
    }

    public void HideBannerAd()
    {
        if (_adService is null || FirstBannerId is not { Length: > 0 } id) return;
        _bannerAdStatus = BannerAdStatus.Hidden;
        _adService.HideBannerAd(id);
    }

    /// <summary>The banner's height: 0 without configuration or with banners disabled; in the canvas's units when one is given.</summary>
    public float GetBannerHeight(Zembrook.Engine.Ui.Canvas? canvas = null)
    {
        if (_adService is null || AdConfig is not { IsBannerAdEnabled: true }) return 0f;
        var pixels = _adService.GetBannerHeight();
        var scale = canvas?.ScaleFactor ?? 1f;
        // Dividing turns pixels into canvas units: 150 pixels at a scale of 3 give 50. Without a
        // canvas the scale is 1, and a zero or negative scale returns the pixels unchanged.
        return scale > 0f ? pixels / scale : pixels;
    }
}
