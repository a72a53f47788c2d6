/*
 * Names the item ids and groups them. The ids are written into saves, so renaming one needs a
 * migration to carry its balance over.
 */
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
    /// <summary>
    /// Listed by hand, so a new id must be added here too.
    /// </summary>
    public static readonly IReadOnlyList<string> AllItems = [Coin, Gems, Skipit, BoosterExpand, BoosterFreezeTime, BoosterSearch, Skin];
}
