namespace Zembrook.Monetisation;

/// <summary>One entry of the ad-break roulette.</summary>
public sealed class AdReward
{
    /// <summary>The resource granted ("coin", "gems", a booster id, ...).</summary>
    public string RewardType = "";
    /// <summary>The amount of a single claim.</summary>
    public int RewardAmount;
    /// <summary>Relative chance in the weighted pick (values below 0.0001 count as 0.0001).</summary>
    public float Weight = 10f;
    /// <summary>Shown on the strip but never picked by weight.</summary>
    public bool IsDisplayOnly;

    public AdReward() { }

    public AdReward(string type, int amount, float weight = 10f, bool displayOnly = false)
    {
        RewardType = type;
        RewardAmount = amount;
        Weight = weight;
        IsDisplayOnly = displayOnly;
    }

    public override string ToString() => $"{RewardAmount} {RewardType}";
}

/// <summary>The adverts an ad break asks for; the game's goes through the advert policy, tests script their own.</summary>
public interface IAdBreakAdverts
{
    /// <summary>Exactly one of the two is called: closed with the advert's seconds (0 when none was due), or failed.</summary>
    void ShowInterstitial(Action<float> onClosed, Action onFailed);

    void ShowRewarded(Action onCompleted, Action onFailed);
}

/// <summary>The ad break's adverts through the advert policy, with the ad break's placements.</summary>
public sealed class PolicyAdBreakAdverts : IAdBreakAdverts
{
    public void ShowInterstitial(Action<float> onClosed, Action onFailed)
    {
        if (AdManager.Instance is not { } ads)
        {
            onClosed(0f);
            return;
        }
        ads.ShowInterstitialAd(onClosed, onFailed,
            () => ads.UpdateInterstitialAdPlacement(AdLocation.AdBreak, null, GeneralPlacement.main_gameplay, Reason.iv_ad_break));
    }

    public void ShowRewarded(Action onCompleted, Action onFailed)
    {
        if (AdManager.Instance is not { } ads)
        {
            onFailed();
            return;
        }
        ads.ShowRewardedAd(onCompleted, onFailed,
            () => ads.UpdateRewardedAdPlacement(AdLocation.AdBreak, null, GeneralPlacement.main_gameplay, Reason.rv_booster));
    }
}
