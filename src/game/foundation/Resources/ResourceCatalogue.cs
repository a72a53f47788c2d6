using Zembrook.Engine.Ui;

namespace Zembrook.Foundation;

/// <summary>The game's resource catalogue: every held item with its code-drawn icon and, for boosters, what it does.</summary>
public static class ResourceCatalogue
{
    public static List<GlobalResourceHolder.ResourceConfig> Build() =>
    [
        Entry(ItemId.Coin, "coin", ""),
        Entry(ItemId.Gems, "gem", ""),
        Entry(ItemId.Skipit, "skip", "Skip a level without playing it"),
        Entry(ItemId.BoosterExpand, "expand", "Makes your hole bigger for a while"),
        Entry(ItemId.BoosterFreezeTime, "snowflake", "Stops the countdown for a while"),
        Entry(ItemId.BoosterSearch, "magnifier", "Shows where the items left to collect are"),
    ];

    private static GlobalResourceHolder.ResourceConfig Entry(string id, string sprite, string description)
        => new() { ResourceId = id, Icon = Sprites.Get(sprite), Description = description };
}
