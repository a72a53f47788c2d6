namespace Zembrook.Foundation;

/// <summary>The ids of the items the player holds.</summary>
public static class ItemId
{
    public const string Coin = "coin";
    public const string Gems = "gems";
    public const string Skipit = "skipit";
    public const string BoosterExpand = "booster_expand";
    public const string BoosterFreezeTime = "booster_freeze_time";
    public const string BoosterSearch = "booster_search";
    public const string Skin = "skin";

    public static readonly IReadOnlyList<string> CurrencyItems = [Coin, Gems, Skipit];
    public static readonly IReadOnlyList<string> BoosterItems = [BoosterExpand, BoosterFreezeTime, BoosterSearch];
    public static readonly IReadOnlyList<string> AllItems = [Coin, Gems, Skipit, BoosterExpand, BoosterFreezeTime, BoosterSearch, Skin];
}

/// <summary>Where a resource change came from, as analytics names it.</summary>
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

/// <summary>Whether a resource change was a reward or a use, as analytics names it.</summary>
public enum AnalyticsItemType
{
    unknown,
    reward,
    use,
}
