using Vexlar.KesmoLib.Runtime.Common;
using Vexlar.KesmoLib.Runtime.Services.Internal;
using Zembrook.Engine;

namespace Vexlar.KesmoLib.Runtime.Services;

public enum AdCallbackType { AdLoaded = 0, AdLoadFailed = 1, AdDisplayed = 2, AdDisplayFailed = 3, AdClosed = 4 }

/// <summary>The library's front for the advert formats. So far: its start and app-open readiness.</summary>
public sealed class AdManager : Behaviour
{
    private const string TAG = "AdManager";
    private AdService? _adService;

    /// <summary>The active configuration, set by <see cref="Initialize"/>.</summary>
    public AdConfig? AdConfig;

    /// <summary>True once the ad service exists (before the SDK has started).</summary>
    public bool IsInitialized => _adService is not null;

    /// <summary>The SDK reported ready.</summary>
    public bool IsSdkReady { get; private set; }

    public void Initialize(AdConfig? adConfig, Action? adEventsHandler)
    {
        _adService = new AppLovinAdService();
        adEventsHandler?.Invoke();
        AdConfig = adConfig ?? throw new NullReferenceException("[Vexlar.KesmoLib] [AdManager] AdConfig is null!");
        VerifyUnits(adConfig);
        _adService.Initialize(adConfig.AppKey, adConfig.IsAppOpenAdEnabled, adConfig.IsBannerAdEnabled,
            adConfig.IsInterstitialAdEnabled, adConfig.IsRewardedAdEnabled, adConfig.UserId, OnSdkReady);
    }

    private static void VerifyUnits(AdConfig c)
    {
        if (c.IsAppOpenAdEnabled && (c.AppOpenAdIds is null || c.AppOpenAdIds.Count == 0))
        {
            Utils.KesmoLibLogWarning(TAG, "AppOpenAdIds not defined. App Open Ad will be disabled.");
            c.IsAppOpenAdEnabled = false;
        }
        if (c.IsBannerAdEnabled && (c.BannerAdIds is null || c.BannerAdIds.Count == 0))
        {
            Utils.KesmoLibLogWarning(TAG, "BannerAdIds not defined. Banner Ad will be disabled.");
            c.IsBannerAdEnabled = false;
        }
        if (c.IsInterstitialAdEnabled && (c.InterstitialAdIds is null || c.InterstitialAdIds.Count == 0))
        {
            Utils.KesmoLibLogWarning(TAG, "InterstitialAdIds not defined. Interstitial Ad will be disabled.");
            c.IsInterstitialAdEnabled = false;
        }
        if (c.IsRewardedAdEnabled && (c.RewardedAdIds is null || c.RewardedAdIds.Count == 0))
        {
            Utils.KesmoLibLogWarning(TAG, "RewardedAdIds not defined. Rewarded Ad will be disabled.");
            c.IsRewardedAdEnabled = false;
        }
    }

    private void OnSdkReady() => IsSdkReady = true;

    /// <summary>An app-open advert is loaded and app-open adverts are configured and enabled.</summary>
    public bool IsAppOpenAdReady
    {
        get
        {
            var c = AdConfig;
            if (c is null || !c.IsAppOpenAdEnabled || _adService is null) return false;
            var id = c.AppOpenAdIds.Count > 0 ? c.AppOpenAdIds[0] : "";
            return _adService.IsAppOpenAdReady(id);
        }
    }

    /// <summary>The banner's height: 0 without configuration or with banners disabled; in the canvas's units when one is given.</summary>
    public float GetBannerHeight(Zembrook.Engine.Ui.Canvas? canvas = null)
    {
        var c = AdConfig;
        if (c is null || !c.IsBannerAdEnabled || _adService is null) return 0f;
        var pixels = _adService.GetBannerHeight();
        var scale = canvas?.ScaleFactor ?? 1f;
        return scale > 0f ? pixels / scale : pixels;
    }
}
