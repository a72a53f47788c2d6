using System.Text.Json.Serialization;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>Which booster a daily reward gives; anything but Expand counts as freeze time.</summary>
public enum BoosterSubType { Expand = 0, FreezeTime = 1 }

/// <summary>The seven days of the login calendar, in order: six day cells and the seventh day.</summary>
public sealed class DailyRewardSO : ConfigAsset
{
    public const string CatalogueKey = "DailyRewards";

    public List<DailyRewardData> Rewards = new();
}

/// <summary>What one reward pays: a kind, its booster or skin, and an amount.</summary>
public abstract class DailyRewardValue
{
    /// <summary>The resource id of a kind, or null for a skin (which unlocks instead).</summary>
    public static string? ResourceId(RewardType type, BoosterSubType booster) => type switch
    {
        RewardType.Coin => ItemId.Coin,
        RewardType.Gem => ItemId.Gems,
        RewardType.Booster => BoosterItemId(booster),
        RewardType.Skipit => ItemId.Skipit,
        _ => null,
    };

    public static string BoosterItemId(BoosterSubType booster) => booster == BoosterSubType.Expand ? ItemId.BoosterExpand : ItemId.BoosterFreezeTime;

    /// <summary>A skin by its name in the skin catalogue.</summary>
    public static HoleSkinSO? SkinNamed(string? name) => string.IsNullOrEmpty(name) ? null : SkinManager.Instance?.GetSkinByName(name);

    /// <summary>The picture of a kind: the resource's icon, or the skin's.</summary>
    public static Sprite? IconOf(RewardType type, BoosterSubType booster, HoleSkinSO? skin)
        => type == RewardType.Skin ? skin?.Icon
            : ResourceId(type, booster) is { } id ? GlobalResourceHolder.Instance?.GetResourceSprite(id) : null;
}

/// <summary>One day of the calendar: its first-cycle reward, the reward of later cycles, and extras paid every cycle.</summary>
public sealed class DailyRewardData
{
    public int Day;
    public RewardType Type;
    public BoosterSubType BoosterType;
    /// <summary>The skin's name in the catalogue (a Skin reward).</summary>
    public string? SkinName;
    public int Amount;
    public bool HasCustomIcon;
    /// <summary>A sprite of the ui's library that replaces the kind's icon.</summary>
    public string? CustomIconName;
    public bool AllowDoubleReward;
    public bool HasSubsequentReward;
    public RewardType SubsequentType;
    public BoosterSubType SubsequentBoosterType;
    public string? SubsequentSkinName;
    public int SubsequentAmount;
    public List<ExtraDayReward> ExtraRewards = new();

    [JsonIgnore] public HoleSkinSO? Skin => DailyRewardValue.SkinNamed(SkinName);
    [JsonIgnore] public HoleSkinSO? SubsequentSkin => DailyRewardValue.SkinNamed(SubsequentSkinName);
    [JsonIgnore] public Sprite? CustomIcon => string.IsNullOrEmpty(CustomIconName) ? null : Sprites.Get(CustomIconName);

    [JsonIgnore] public Sprite? Icon => CustomIcon ?? DailyRewardValue.IconOf(Type, BoosterType, Skin);

    public string GetBoosterItemId() => DailyRewardValue.BoosterItemId(BoosterType);
    public string GetSubsequentBoosterItemId() => DailyRewardValue.BoosterItemId(SubsequentBoosterType);

    /// <summary>The values a claim of this day pays: the subsequent ones in later cycles when the day has them.</summary>
    public (RewardType Type, BoosterSubType Booster, HoleSkinSO? Skin, int Amount) Values(bool subsequent)
        => subsequent && HasSubsequentReward
            ? (SubsequentType, SubsequentBoosterType, SubsequentSkin, SubsequentAmount)
            : (Type, BoosterType, Skin, Amount);

    /// <summary>The icon under those values: the custom icon stays with the first cycle.</summary>
    public Sprite? IconFor(bool subsequent)
        => subsequent && HasSubsequentReward ? DailyRewardValue.IconOf(SubsequentType, SubsequentBoosterType, SubsequentSkin) : Icon;
}

/// <summary>A reward paid with its day in every cycle.</summary>
public sealed class ExtraDayReward
{
    public RewardType Type;
    public BoosterSubType BoosterType;
    public string? SkinName;
    public int Amount;
    public bool HasCustomIcon;
    public string? CustomIconName;

    [JsonIgnore] public HoleSkinSO? Skin => DailyRewardValue.SkinNamed(SkinName);
    [JsonIgnore] public Sprite? CustomIcon => string.IsNullOrEmpty(CustomIconName) ? null : Sprites.Get(CustomIconName);
    [JsonIgnore] public Sprite? Icon => CustomIcon ?? DailyRewardValue.IconOf(Type, BoosterType, Skin);

    public string GetBoosterItemId() => DailyRewardValue.BoosterItemId(BoosterType);
}
