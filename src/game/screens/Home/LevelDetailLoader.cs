using System.Globalization;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>
/// The home tab's level card: mode icon, the "LEVEL n" or hard title, what a win of it pays, the
/// normal or hard frame, banner and container, and for a collect level the items to collect.
/// </summary>
public sealed class LevelDetailLoader : Behaviour
{
    internal Text? _textObjective;
    internal Text? _textDescription;
    internal Text? _textLevel;
    internal GameObject? _normalUI, _collectUI, _survivalUI;
    internal Transform? _collectItemHolder;
    internal List<ItemUILoader> _rewardItems = new();
    internal Template? _collectItemTemplate;
    internal Color _normalColor = Color.White, _hardColor = Color.White;
    internal Sprite? _normalFrame, _hardFrame;
    internal Image? _iconImage, _bannerImage, _containerImage;
    internal Sprite? _collectIcon, _survivalIcon, _destroyMapIcon;
    internal Sprite? _normalBanner, _hardBanner, _normalContainer, _hardContainer;

    /// <summary>The card's own image (it takes the frame sprite).</summary>
    public Image? Frame => GetComponent<Image>();

    public void LoadLevelDetail(MapLevelEntry? entry)
    {
        if (entry?.mapData is not { } reference)
        {
            Log.Error("Invalid level data provided to LevelDetailLoader.");
            return;
        }
        var map = ContentAssets.IsLoaded(reference.Key) ? reference.LoadAsset<MapDataSO>() : null;
        if (map is null && LevelController.Instance is { } levels) map = levels.ResolveEntry(entry);
        if (map is null)
        {
            Log.Error("Failed to load MapDataSO from level data.");
            return;
        }
        ShowMap(map);
    }

    /// <summary>Fills the card from a loaded map.</summary>
    public void ShowMap(MapDataSO map)
    {
        var difficulty = map.Difficulty;
        SetModeIcon(map.WinCondition.ToString());
        SetUpRewards(LevelRewardRules.Of(map, RewardSettings), difficulty);
        SetBanner(difficulty);
        bool hard = difficulty == LevelDifficulty.Hard;
        if (Frame is { } frame && (hard ? _hardFrame : _normalFrame) is { } frameSprite) frame.Sprite = frameSprite;
        if (_textLevel is not null) _textLevel.Value = LevelTitle(UserData.Instance.CurrentLevel, difficulty);
        ShowBody(map);
    }

    /// <summary>"LEVEL 7", or for a hard level "LV.7 - &lt;color=yellow&gt;HARD&lt;/color&gt;".</summary>
    public static string LevelTitle(int level, LevelDifficulty difficulty) => difficulty == LevelDifficulty.Hard
        ? string.Format(CultureInfo.InvariantCulture, "LV.{0} - <color=yellow>{1}</color>", level, difficulty.ToString().ToUpperInvariant())
        : string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", level);

    internal void SetModeIcon(string modeName)
    {
        var icon = modeName switch
        {
            nameof(LevelWinRequire.Collect) => _collectIcon,
            nameof(LevelWinRequire.LastSurvival) => _survivalIcon,
            _ => _destroyMapIcon,
        };
        if (icon is not null && _iconImage is not null) _iconImage.Sprite = icon;
    }

    /// <summary>The global rewards, read once; a test may set its own.</summary>
    public RewardSettingsSO? RewardSettings
    {
        get => _rewardSettings ??= LevelRewardRules.LoadSettings();
        set => _rewardSettings = value;
    }

    private RewardSettingsSO? _rewardSettings;

    /// <summary>What winning the level pays, the same list the win grants, one widget per reward in its order.</summary>
    internal void SetUpRewards(IReadOnlyList<LevelReward>? rewards, LevelDifficulty difficulty)
    {
        var color = difficulty == LevelDifficulty.Hard ? _hardColor : _normalColor;
        int shown = 0;
        foreach (var item in _rewardItems)
        {
            if (item is null) continue;
            while (rewards is not null && shown < rewards.Count && rewards[shown].amount <= 0) shown++;
            if (rewards is not null && shown < rewards.Count)
            {
                item.Setup(rewards[shown].resourceId, rewards[shown].amount, color);
                shown++;
            }
            else item.GameObject.SetActive(false);
        }
    }

    internal void SetBanner(LevelDifficulty difficulty)
    {
        bool hard = difficulty == LevelDifficulty.Hard;
        if (_bannerImage is not null && (hard ? _hardBanner : _normalBanner) is { } banner) _bannerImage.Sprite = banner;
        if (_containerImage is not null && (hard ? _hardContainer : _normalContainer) is { } container) _containerImage.Sprite = container;
    }

    private void ShowBody(MapDataSO map)
    {
        var mode = map.WinCondition;
        _survivalUI?.SetActive(mode == LevelWinRequire.LastSurvival);
        _collectUI?.SetActive(mode == LevelWinRequire.Collect);
        _normalUI?.SetActive(mode is not (LevelWinRequire.LastSurvival or LevelWinRequire.Collect));
        if (mode != LevelWinRequire.Collect) return;
        ClearCollectUI();
        if (_collectItemHolder is null || _collectItemTemplate is null) return;
        foreach (var requirement in map.CollectRequirements)
        {
            if (requirement is null) continue;
            var item = _collectItemTemplate.Instantiate(_collectItemHolder);
            item.SetActive(true);
            item.GetComponent<ItemUILoader>()?.Setup(CollectIcons.SpriteOf(requirement.CollectDefinition), requirement.Count,
                CollectIcons.TintOf(requirement.CollectDefinition));
        }
    }

    internal void ClearCollectUI()
    {
        if (_collectItemHolder is null) return;
        for (int i = _collectItemHolder.ChildCount - 1; i >= 0; i--)
        {
            var child = _collectItemHolder.GetChild(i).GameObject;
            // detach at once so a rebuild in the same frame does not count the old items
            child.Transform.SetParent(null);
            EngineObject.Destroy(child);
        }
    }
}

/// <summary>A small icon with an "x{amount}" label; hidden for amounts of 0 or less when it shows a resource.</summary>
public sealed class ItemUILoader : Behaviour
{
    internal Image? _iconImage;
    internal Text? _amountText;

    public void Setup(string resourceId, int amount, Color color)
    {
        if (amount <= 0)
        {
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        if (GetComponent<Image>() is { } own) own.Color = color;
        if (_iconImage is not null && GlobalResourceHolder.Instance?.GetResourceSprite(resourceId) is { } icon)
        {
            _iconImage.Sprite = icon;
            // booster icons are drawn in white for their coloured tiles; on the card's light pill they take that colour
            _iconImage.Color = resourceId is ItemId.BoosterExpand or ItemId.BoosterFreezeTime or ItemId.BoosterSearch
                ? RewardColors.Table().Find(c => c.ResourceId == resourceId)?.Colour ?? Color.White
                : Color.White;
        }
        SetAmount(amount);
    }

    public void Setup(Sprite? icon, int amount) => Setup(icon, amount, null);

    /// <summary>The icon form with a tint for icons drawn in white.</summary>
    public void Setup(Sprite? icon, int amount, Color? iconTint)
    {
        if (_iconImage is not null && icon is not null)
        {
            _iconImage.Sprite = icon;
            if (iconTint is { } tint) _iconImage.Color = tint;
        }
        SetAmount(amount);
    }

    private void SetAmount(int amount)
    {
        if (_amountText is not null) _amountText.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", amount);
    }
}
