using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Screens;

namespace Zembrook.Tests.Screens.Home;

public sealed class LevelCardTests
{
    [Theory]
    [InlineData(7, LevelDifficulty.Normal, "LEVEL 7")]
    [InlineData(7, LevelDifficulty.Hard, "LV.7 - <color=yellow>HARD</color>")]
    [InlineData(120, LevelDifficulty.Hard, "LV.120 - <color=yellow>HARD</color>")]
    public void The_level_title_names_hard_levels(int level, LevelDifficulty difficulty, string title)
        => Assert.Equal(title, LevelDetailLoader.LevelTitle(level, difficulty));

    [Theory]
    [InlineData(LevelWinRequire.DestroyMap, LevelDifficulty.Normal, "normal")]
    [InlineData(LevelWinRequire.DestroyMapWithEndObject, LevelDifficulty.Hard, "normal")]
    [InlineData(LevelWinRequire.LastSurvival, LevelDifficulty.Normal, "survival")]
    [InlineData(LevelWinRequire.Collect, LevelDifficulty.Hard, "collect")]
    public void The_card_shows_the_mode_difficulty_rewards_and_items(LevelWinRequire mode, LevelDifficulty difficulty, string body)
    {
        using var w = new HomeWorld(level: 6);
        var card = w.Home._levelDetailLoader!;
        var map = new MapDataSO { WinCondition = mode, Difficulty = difficulty };
        if (mode == LevelWinRequire.Collect)
            for (int i = 0; i < 3; i++) map.CollectRequirements.Add(new CollectRequirement { CollectDefinition = new CollectDefinitionSO { CollectType = (CollectType)(i + 1) }, Count = 5 + i });
        card.ShowMap(map);
        w.Host.Step();

        bool hard = difficulty == LevelDifficulty.Hard;
        Assert.Equal(LevelDetailLoader.LevelTitle(6, difficulty), card._textLevel!.Value);
        Assert.Same(hard ? card._hardFrame : card._normalFrame, card.Frame!.Sprite);
        Assert.Same(hard ? card._hardBanner : card._normalBanner, card._bannerImage!.Sprite);
        Assert.Same(hard ? card._hardContainer : card._normalContainer, card._containerImage!.Sprite);
        var icon = mode switch { LevelWinRequire.Collect => card._collectIcon, LevelWinRequire.LastSurvival => card._survivalIcon, _ => card._destroyMapIcon };
        Assert.Same(icon, card._iconImage!.Sprite);
        Assert.Equal(body == "normal", card._normalUI!.ActiveSelf);
        Assert.Equal(body == "survival", card._survivalUI!.ActiveSelf);
        Assert.Equal(body == "collect", card._collectUI!.ActiveSelf);
        Assert.Equal(mode == LevelWinRequire.Collect ? 3 : 0, card._collectItemHolder!.ChildCount);
        Assert.Equal(["x50", "x2"], card._rewardItems.Select(r => r._amountText!.Value));
        Assert.All(card._rewardItems, r => Assert.Equal(hard ? card._hardColor : card._normalColor, r.GetComponent<Zembrook.Engine.Ui.Image>()!.Color));
    }

    [Fact]
    public void No_gems_hides_the_gem_reward_and_a_third_reward_widget_stays_hidden()
    {
        using var w = new HomeWorld(level: 6);
        var card = w.Home._levelDetailLoader!;
        RemoteConfigManager.Gameplay.GemsPerLevel = 0;
        var extra = new GameObject("Extra", card.Transform).AddComponent<ItemUILoader>();
        card._rewardItems.Add(extra);
        card.ShowMap(new MapDataSO());
        Assert.True(card._rewardItems[0].GameObject.ActiveSelf);
        Assert.False(card._rewardItems[1].GameObject.ActiveSelf);
        Assert.False(extra.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_card_without_an_entry_logs_and_keeps_what_it_showed()
    {
        using var w = new HomeWorld(level: 6);
        var card = w.Home._levelDetailLoader!;
        var before = card._textLevel!.Value;
        card.LoadLevelDetail(null);
        card.LoadLevelDetail(new MapLevelEntry { mapData = new AssetReference("Levels/Maps/NoSuchMap", "x") });
        Assert.Equal(before, card._textLevel.Value);
        Assert.Contains(w.Log.Entries, e => e.Message == "Invalid level data provided to LevelDetailLoader.");
        Assert.Contains(w.Log.Entries, e => e.Message == "Failed to load MapDataSO from level data.");
    }
}
