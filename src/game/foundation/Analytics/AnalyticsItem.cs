namespace Zembrook.Foundation;

/// <summary>Where a resource change came from, sent as the member's name.</summary>
public enum AnalyticsItemId
{
    start_game,
    rewarded_ad,
    interstitial_ad,
    daily_reward,
    level_reward,
    free_deal,
    random_skin,
    booster,
    milestone_reward,
}

/// <summary>What kind of resource change it was, sent as the member's name.</summary>
public enum AnalyticsItemType
{
    unknown,
    reward,
    use,
    /// <summary>Bought with another resource (coin packs, skins).</summary>
    purchase,
}
