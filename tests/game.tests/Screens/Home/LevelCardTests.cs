/*
 * Checks how the home screen's level card, the level popup and a map node turn map data and saved
 * progress into widgets. The card tests start a HomeWorld at a saved level, hand a map to the
 * card's ShowMap or LoadLevelDetail, then read the card's widgets directly. Title, mode name and
 * objective are static functions and are tested without a world. A world resets shared static
 * state when it is built and again on disposal, so it is held with "using" to keep one test's
 * popups and red dots out of the next.
 */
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

    /// <summary>
    /// The body column names the one of the three card bodies that has to be active.
    /// DestroyMapWithEndObject shares the "normal" body with DestroyMap, and the icon switch below
    /// sends it to the same default arm.
    /// </summary>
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
        // A collect map gets three requirements with types 1 to 3 and counts 5, 6 and 7, so the
        // holder must end up with three children. The other modes add none and expect zero.
        if (mode == LevelWinRequire.Collect)
            for (int i = 0; i < 3; i++) map.CollectRequirements.Add(new CollectRequirement { CollectDefinition = new CollectDefinitionSO { CollectType = (CollectType)(i + 1) }, Count = 5 + i });
        card.ShowMap(map);
        w.Host.Step();

        bool hard = difficulty == LevelDifficulty.Hard;
        // The map built here carries no level number, so the 6 in the title has to come from the
        // player's saved level.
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
        // The card keeps a fixed set of reward widgets and switches off the ones it doesn't need,
        // so the active ones are what the player sees. A map without rewards of its own shows 50
        // coins and 2 gems, in hard levels as in normal ones.
        var shown = card._rewardItems.Where(r => r.GameObject.ActiveSelf).ToList();
        Assert.Equal(["x50", "x2"], shown.Select(r => r._amountText!.Value));
        Assert.All(shown, r => Assert.Equal(hard ? card._hardColor : card._normalColor, r.GetComponent<Zembrook.Engine.Ui.Image>()!.Color));
    }

    /// <summary>
    /// The first map pays three kinds of reward and so fills all three widgets, with amounts other
    /// than the default 50 and 2. The second pays the default pair.
    /// </summary>
    [Theory]
    [InlineData("Maps/Metro_DM100", "coin x150, gems x8, booster_expand x1")]
    [InlineData("Maps/City_DM100", "coin x50, gems x2")]
    public void The_card_promises_what_the_win_of_that_map_pays(string key, string promised)
    {
        using var w = new HomeWorld(level: 6);
        var card = w.Home._levelDetailLoader!;
        // The load error is passed as the assertion message, so a missing or broken map reports
        // its reason.
        Assert.True(ContentAssets.TryLoad<MapDataSO>(key, out var map, out var error), error);
        card.ShowMap(map!);
        var shown = card._rewardItems.Where(r => r.GameObject.ActiveSelf).ToList();
        // The rules that compute the payout are asked separately from the card. The literal text
        // pins what they return, and the next two checks hold the card to the same amounts and
        // icons in the same order, so a change on either side alone fails.
        var paid = Zembrook.Play.LevelRewardRules.Of(map!, Zembrook.Play.LevelRewardRules.LoadSettings())!;
        Assert.Equal(promised, string.Join(", ", paid.Select(r => r.resourceId + " x" + r.amount)));
        Assert.Equal(paid.Select(r => "x" + r.amount), shown.Select(r => r._amountText!.Value));
        Assert.Equal(paid.Select(r => GlobalResourceHolder.Instance!.GetResourceSprite(r.resourceId)), shown.Select(r => r._iconImage!.Sprite));
    }

    /// <summary>
    /// The first row sets the lists themselves to null; the second has lists that hold null
    /// entries, and a group whose placements are null. Both are shapes that the reader, the card
    /// and the miniature have to survive.
    /// </summary>
    [Theory]
    [InlineData("{\"mapName\":\"Null_Lists\",\"WinCondition\":\"Collect\",\"CollectRequirements\":null,\"CustomRewards\":null,\"structureGroups\":null,\"spawnPoints\":null,\"BotConfigs\":null}")]
    [InlineData("{\"mapName\":\"Null_Entries\",\"WinCondition\":\"Collect\",\"CollectRequirements\":[null],\"structureGroups\":[null,{\"placements\":null},{\"placements\":[null]}]}")]
    public void A_map_with_missing_lists_still_gives_its_card_and_miniature(string text)
    {
        using var w = new HomeWorld(level: 6);
        var map = System.Text.Json.JsonSerializer.Deserialize<MapDataSO>(text, ContentJson.Options)!;
        // The JSON says null for these lists in the first row, yet they must come out of
        // deserialization as real lists, because later code walks them without a check of its own
        // here.
        Assert.NotNull(map.CollectRequirements);
        Assert.NotNull(map.structureGroups);
        var card = w.Home._levelDetailLoader!;
        card.ShowMap(map);
        Assert.True(card._collectUI!.ActiveSelf);
        // A null requirement gets no widget, so the collect body is shown with an empty holder. In
        // the same way null groups and null placements add no cubes to the miniature below.
        Assert.Equal(0, card._collectItemHolder!.ChildCount);
        Assert.Empty(MiniatureData.Build(map).Cubes);
    }

    [Fact]
    public void No_gems_hides_the_gem_reward_and_the_widgets_left_over_stay_hidden()
    {
        using var w = new HomeWorld(level: 6);
        var card = w.Home._levelDetailLoader!;
        // Set after the world is built and before ShowMap, so the card has to read the gem amount
        // at the moment it is filled.
        RemoteConfigManager.Gameplay.GemsPerLevel = 0;
        card.ShowMap(new MapDataSO());
        // With zero gems the coin reward is the one entry left. It takes the first of the three
        // widgets, and the second and third must be off rather than show "x0" or an older amount.
        Assert.Equal([true, false, false], card._rewardItems.Select(r => r.GameObject.ActiveSelf));
        Assert.Equal("x" + RemoteConfigManager.CoinsPerLevel, card._rewardItems[0]._amountText!.Value);
    }

    [Fact]
    public void A_card_without_an_entry_logs_and_keeps_what_it_showed()
    {
        using var w = new HomeWorld(level: 6);
        var card = w.Home._levelDetailLoader!;
        var before = card._textLevel!.Value;
        card.LoadLevelDetail(null);
        // The two calls fail at different points: null is rejected as invalid data, while this
        // entry is accepted and its map then can't be loaded. Each leaves its own log message, and
        // neither may touch the title already shown.
        card.LoadLevelDetail(new MapLevelEntry { mapData = new AssetReference("Levels/Maps/NoSuchMap", "x") });
        Assert.Equal(before, card._textLevel.Value);
        Assert.Contains(w.Log.Entries, e => e.Message == "Invalid level data provided to LevelDetailLoader.");
        Assert.Contains(w.Log.Entries, e => e.Message == "Failed to load MapDataSO from level data.");
    }
}

public sealed class LevelPopUpTests
{
    /// <summary>
    /// Mode 3 shares its name with mode 0 but has no sentence of its own, so its objective is the
    /// mode name. Mode 9 falls through to the general name and to the same objective that a missing
    /// map gets.
    /// </summary>
    [Theory]
    [InlineData(0, "Demolition Mode", "Destroy the map!")]
    [InlineData(1, "Survival Mode", "Be the last one standing!")]
    [InlineData(2, "Collection Mode", "Collect the required items!")]
    [InlineData(3, "Demolition Mode", "Demolition Mode")]
    [InlineData(9, "Adventure Mode", "Complete the level!")]
    public void Each_mode_has_its_name_and_objective(int mode, string name, string objective)
    {
        Assert.Equal(name, LevelPopUp.ModeName(mode));
        Assert.Equal(objective, LevelPopUp.GetWinConditionText(new MapDataSO { WinCondition = (LevelWinRequire)mode }));
    }

    [Fact]
    public void Without_a_level_the_objective_is_generic() => Assert.Equal("Complete the level!", LevelPopUp.GetWinConditionText(null));

    [Fact]
    public void Leaving_without_starting_drops_the_picked_boosters_and_starting_loads_the_level_once()
    {
        using var w = new HomeWorld(level: 4);
        var resources = ResourceManager.Instance!;
        // The booster is picked before the popup opens, so the popup's closing is what has to drop
        // it.
        resources.ToggleBooster(ItemId.BoosterExpand);
        w.Popups.Show<LevelPopUp>();
        var popup = w.WaitOpen<LevelPopUp>();
        Assert.Equal("Level 4", popup._levelText!.Value);
        // Compared with the config the popup itself loaded, so the check holds whatever mode level
        // 4 has: the objectives row is visible just for collect maps and has one child for each
        // requirement.
        Assert.Equal(popup._currentLevelConfig!.WinCondition == LevelWinRequire.Collect, popup._objectivesContainer!.GameObject.ActiveSelf);
        Assert.Equal(popup._currentLevelConfig.CollectRequirements.Count, popup._objectivesContainer.ChildCount);
        popup.Hide();
        w.Settle();
        Assert.Empty(resources.ActiveBoosters);

        // The list is empty again at this point, so the toggle picks the booster a second time.
        resources.ToggleBooster(ItemId.BoosterExpand);
        w.Popups.Show<LevelPopUp>();
        popup = w.WaitOpen<LevelPopUp>();
        popup._letGoButton!.Click();
        // The second click comes before any frame has run, as a double tap would. It must not
        // start another load, hence exactly one load event below.
        popup._letGoButton.Click();
        w.Settle();
        Assert.Equal(1, w.EventCount("MainScene_load"));
        // Starting also closes the popup's business, but here the booster has to stay picked so
        // that the level can use it.
        Assert.Single(resources.ActiveBoosters);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void A_node_shows_its_level_lock_hard_mark_and_cleared_tint(bool locked, bool cleared, bool hard)
    {
        using var w = new HomeWorld(level: 4);
        var go = new GameObject("Node");
        var node = go.AddComponent<Node>();
        // The node is assembled by hand, so the parts that SetLevel writes to have to be assigned
        // before it is called.
        node.levelText = new GameObject("Text", go.Transform).AddComponent<Zembrook.Engine.Ui.Text>();
        node.lockIcon = new GameObject("Lock", go.Transform);
        node.hardIcon = new GameObject("Hard", go.Transform);
        node.nodeImage = new GameObject("Image", go.Transform).AddComponent<Zembrook.Engine.Ui.Image>();
        node.SetLevel(12, locked, cleared, null, hard);
        Assert.Equal("12", node.levelText.Value);
        Assert.Equal(locked, node.lockIcon.ActiveSelf);
        Assert.Equal(hard, node.hardIcon.ActiveSelf);
        Assert.Equal(cleared ? Node.ClearedTint : node.defaultColor, node.nodeImage.Color);
    }
}
