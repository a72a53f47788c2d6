/*
 * Advert kinds that callers pass to WickerBiddingManager.OnAdRevenueEarned along with the revenue.
 */
namespace Drovik.UA.WickerBidding;

public enum WickerBiddingAdType
{
    Banner = 0,
    Interstitial = 1,
    RewardedAd = 2,
    Unknown = 3,
}
