namespace Vexlar.KesmoLib.Runtime.Services.Internal;

public enum AdType { None = 0, AppOpen = 1, Banner = 2, Interstitial = 3, RewardedVideo = 4 }

/// <summary>The advert configuration; read live, so writes take effect at the next decision.</summary>
public sealed class AdConfig
{
    /// <summary>The mediation SDK key (a secret).</summary>
    public string AppKey = "";
    public bool IsAppOpenAdEnabled;
    public List<string> AppOpenAdIds = new();
    public bool IsBannerAdEnabled;
    public List<string> BannerAdIds = new();
    public bool IsInterstitialAdEnabled;
    public List<string> InterstitialAdIds = new();
    public bool IsRewardedAdEnabled;
    public List<string> RewardedAdIds = new();
    /// <summary>Seconds from the last interstitial or rewarded close to the next interstitial.</summary>
    public int InterstitialInterval = 30;
    public string UserId = "";
}
