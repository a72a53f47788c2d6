using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>The kind of a configured reward.</summary>
public enum RewardType { Coin = 0, Gem = 1, Booster = 2, Skin = 3, Skipit = 4 }

/// <summary>What <see cref="ReceiveRewardPopup"/> shows and whom it tells; the caller does the granting.</summary>
public sealed class ReceiveRewardPopupData
{
    /// <summary>Resource tiles, in order.</summary>
    public List<LevelReward> Rewards = new();
    /// <summary>One skin tile per sprite, after the resource tiles.</summary>
    public List<Sprite?> SkinSprites = new();
    /// <summary>The skins the equip button equips.</summary>
    public List<HoleSkinSO> SkinRewards = new();
    /// <summary>Runs when the popup is left by claim, equip or after the double.</summary>
    public Action? OnClose;
    public bool CanDoubleReward;
    /// <summary>Runs when the double advert has completed; the caller grants the extra.</summary>
    public Action? OnDoubleReward;
    public bool IsFromAdBreak;
}

/// <summary>A tile's background colour for one resource id ("skin" for skin tiles).</summary>
public sealed record ResourceColorConfig(string ResourceId, Color Colour);
