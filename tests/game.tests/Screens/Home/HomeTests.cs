/*
 * Tests the home screen in a HomeWorld built at a chosen level: the popups that open by themselves
 * on entry, the home buttons, and the miniature of the next map. The popup chain advances when the
 * current popup is left, so these tests hide or claim one and wait for the next. Much of the state
 * involved is static or stored, such as the pending rating request, the unlocked flag and the
 * remote config, and has to be set before the popup that reads it is shown. The miniature's naming
 * and voxel reduction are also tested on their own, without a world.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Town;

namespace Zembrook.Tests.Screens.Home;

/// <summary>
/// Covers the automatic popups and the skipit offer, whose close action and grant must each happen
/// once.
/// </summary>
public sealed class HomeChainTests
{
    [Fact]
    public void The_chain_runs_daily_then_skipit_then_rating_once_per_entry_into_home()
    {
        // The rating request is raised through beforeHome because the chain has already started by
        // the time the constructor returns, as the next check shows.
        using var w = new HomeWorld(level: 12, beforeHome: () => PopUpManager.PendingRatingRequest = true);
        Assert.True(PopUpManager.IsCheckedAutoShowOnHome);
        var daily = w.WaitOpen<DailyLoginPopUp>();
        Assert.False(w.Popups.IsActive<SkipitPopUp>());

        daily.Hide();
        var skipit = w.WaitOpen<SkipitPopUp>();
        Assert.False(w.Popups.IsActive<RatingRequestPopUp>());

        skipit.ClaimButton!.Click();
        Assert.True(SkipitPopUp.IsUnlocked);
        w.WaitOpen<RatingRequestPopUp>();
        // The request is cleared once the rating popup is open, so a later entry does not ask
        // again.
        Assert.False(PopUpManager.PendingRatingRequest);

        // the same visit asks nothing again; a new entry asks only what is still due
        w.Popups.HideAll();
        w.Settle();
        w.Popups.TryAutoShowOnHome();
        w.Host.RunFrames(10);
        Assert.Empty(w.Popups.ActivePopUps);
        // Stands for a new entry into home; without it TryAutoShowOnHome does nothing a second
        // time.
        w.Popups.ResetAutoShow();
        w.Popups.TryAutoShowOnHome();
        // The daily popup returns because it was only hidden, never claimed. Nothing follows it
        // now: skipits are unlocked and the rating request is spent.
        w.WaitOpen<DailyLoginPopUp>().Hide();
        w.Settle();
        w.Host.RunFrames(10);
        Assert.Empty(w.Popups.ActivePopUps);
    }

    [Fact]
    public void Below_the_daily_unlock_level_the_daily_step_and_button_are_skipped()
    {
        using var w = new HomeWorld(level: 4);
        // A reward is claimable, so only the level can be what keeps the daily popup away.
        Assert.True(DailyRewardManager.CanClaim);
        w.Host.RunFrames(10);
        Assert.Empty(w.Popups.ActivePopUps);
        Assert.False(w.Home._dailyRewardButton!.GameObject.ActiveSelf);
        Assert.True(w.Home._skipitsButton!.GameObject.ActiveSelf);
    }

    public enum WayOut { Claim, ClaimAgain, Close, HideAll }

    [Theory]
    [InlineData(WayOut.Claim)]
    [InlineData(WayOut.ClaimAgain)]
    [InlineData(WayOut.Close)]
    [InlineData(WayOut.HideAll)]
    public void The_skipit_close_action_runs_once_whichever_way_the_popup_is_left(WayOut way)
    {
        using var w = new HomeWorld(level: 4);
        // ClaimAgain calls the same method as Claim but starts already unlocked; the flag has to
        // be stored before the popup is shown.
        if (way == WayOut.ClaimAgain) { Prefs.SetInt(SkipitPopUp.UnlockedKey, 1); Prefs.Save(); }
        int closed = 0;
        w.Popups.Show<SkipitPopUp>(new SkipitPopupData { OnClosed = () => closed++ });
        var popup = w.WaitOpen<SkipitPopUp>();
        switch (way)
        {
            case WayOut.Claim or WayOut.ClaimAgain: popup.ClaimFreeSkipit(); break;
            case WayOut.Close: popup.ClosePopUp(); break;
            default: w.Popups.HideAll(); break;
        }
        w.Settle();
        // Counted after settling, so a close action run once by the claim and again by the hiding
        // would show up as 2.
        Assert.Equal(1, closed);

        // a later showing without an argument runs nothing of the earlier one
        w.Popups.Show<SkipitPopUp>();
        w.WaitOpen<SkipitPopUp>().ClosePopUp();
        w.Settle();
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// The wording follows the configured number: zero offers only the unlock, one uses the
    /// singular, and larger numbers are written out.
    /// </summary>
    [Theory]
    [InlineData(0, "Skip a level you are stuck on.\nUnlock skipits to use them.", "UNLOCK")]
    [InlineData(1, "Skip a level you are stuck on.\nYour first skipit is free!", "CLAIM")]
    [InlineData(3, "Skip a level you are stuck on.\nYour first 3 skipits are free!", "CLAIM")]
    public void The_skipit_offer_promises_exactly_the_skipits_its_claim_grants(int initial, string body, string button)
    {
        using var w = new HomeWorld(level: 12);
        // Set after the world is built but before the popup is shown again. At level 12 popups
        // open by themselves, so HideAll first clears any that carry the old number.
        RemoteConfigManager.Skipit.InitialSkipit = initial;
        w.Popups.HideAll();
        w.Settle();
        w.Popups.Show<SkipitPopUp>();
        var popup = w.WaitOpen<SkipitPopUp>();
        Assert.Equal(body, popup.BodyText!.Value);
        Assert.Equal(button, popup.ClaimButton!.GetComponentInChildren<Zembrook.Engine.Ui.Text>()!.Value);
        popup.ClaimFreeSkipit();
        Assert.Equal(initial, UserData.Instance.GetResourceItemAmount(ItemId.Skipit));
    }

    [Fact]
    public void Claiming_skipits_grants_the_first_ones_and_shows_the_counter_instead_of_the_button()
    {
        using var w = new HomeWorld(level: 12);
        RemoteConfigManager.Skipit.InitialSkipit = 3;
        w.Popups.HideAll();
        w.Settle();
        w.Popups.Show<SkipitPopUp>();
        w.WaitOpen<SkipitPopUp>().ClaimFreeSkipit();
        Assert.Equal(3, UserData.Instance.GetResourceItemAmount(ItemId.Skipit));
        Assert.False(w.Home._skipitsButton!.GameObject.ActiveSelf);
        Assert.True(w.Home._skipItResourceBar!.ActiveSelf);
        // claiming again changes nothing
        w.Popups.Show<SkipitPopUp>();
        w.WaitOpen<SkipitPopUp>().ClaimFreeSkipit();
        // The grant belongs to the unlock: a second claim leaves 3, not 6.
        Assert.Equal(3, UserData.Instance.GetResourceItemAmount(ItemId.Skipit));
    }
}

public sealed class HomeTabTests
{
    [Fact]
    public void Initialising_twice_keeps_one_listener_per_button_and_play_loads_once()
    {
        using var w = new HomeWorld(level: 4);
        var home = w.Home;
        // The world has already initialized home, so this is the second call; listeners added
        // twice would show as a count of 2.
        home.Initialize();
        Assert.Equal(1, home._playButton!.OnClick.ListenerCount);
        Assert.Equal(1, home._settingsButton!.OnClick.ListenerCount);
        Assert.Equal(1, EventDispatch.ListenerCount(GameEvents.SkipitUnlocked));

        home._playButton.Click();
        home._playButton.Click();
        // The first tap disables the button, which is why the second one starts no further load.
        Assert.False(home._playButton.Interactable);
        Assert.Equal(1, w.EventCount("MainScene_load"));
    }

    [Fact]
    public void Play_without_a_connection_shows_the_network_error_and_can_be_tapped_again()
    {
        using var w = new HomeWorld(level: 4);
        CheckInternet.Instance.OnInternetStatusChange(false);
        w.Home._playButton!.Click();
        w.WaitOpen<NetworkErrorPopup>();
        // The failed attempt must leave the button enabled, or play would stay blocked once the
        // connection is back.
        Assert.True(w.Home._playButton.Interactable);
        Assert.Equal(0, w.EventCount("MainScene_load"));
    }

    [Fact]
    public void The_next_map_stands_as_a_miniature_on_the_home_tab_only()
    {
        using var w = new HomeWorld(level: 4);
        var container = w.Home._miniatureModelContainer!;
        Assert.Equal(1, container.ChildCount);
        var model = container.GetChild(0).GameObject.GetComponent<MiniatureModel>()!;
        var map = LevelController.Instance!.GetLevelConfig(4)!;
        Assert.Equal(MiniatureCatalogue.KeyFor(map.Name), container.GetChild(0).GameObject.Name);
        // Being listed in InstanceBatches.All is what the test takes as being on screen; the model
        // keeps its batch when home is left, but the batch must leave that list.
        Assert.Contains(model.Batch!, InstanceBatches.All);
        Assert.InRange(model.Batch!.Count, 1, MiniatureCatalogue.MaxCubes);

        w.Navigator.RequestNavigate(w.Navigator.GetScreen(NavigationState.Shop)!);
        Assert.DoesNotContain(model.Batch!, InstanceBatches.All);

        // the turntable turns the cubes with it
        w.Navigator.RequestNavigate(w.Navigator.GetScreen(NavigationState.Home)!);
        // The cube's position is sampled only after returning to home, then compared a second
        // later to show that the rotation reaches the batch and not just the model's transform.
        var before = model.Batch![0].Position;
        w.Host.RunSeconds(1);
        Assert.NotEqual(before, model.Batch![0].Position);
    }
}

public sealed class MiniatureTests
{
    /// <summary>
    /// A trailing number goes along with the underscore before it, so Metro_DM_30 keeps Metro_DM
    /// and Harbor3 becomes Harbor. An empty name gives the bare suffix.
    /// </summary>
    [Theory]
    [InlineData("CollectCity_Fruits", "Collect_Mini")]
    [InlineData("City_DM100", "City_Mini")]
    [InlineData("Metro_DM_30", "Metro_DM_Mini")]
    [InlineData("Harbor3", "Harbor_Mini")]
    [InlineData("Desert", "Desert_Mini")]
    [InlineData("", "_Mini")]
    public void The_miniature_key_is_the_maps_base_name(string assetName, string key) => Assert.Equal(key, MiniatureCatalogue.KeyFor(assetName));

    /// <summary>
    /// A solid cube of size³ voxels whose green channel rises by 20 per step in x; at the largest
    /// size used here, 10, it reaches 180 and still fits a byte.
    /// </summary>
    private static List<VoxelData> Block(int size)
    {
        var voxels = new List<VoxelData>();
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
                for (int z = 0; z < size; z++)
                    voxels.Add(new VoxelData(x, y, z, new Color32(200, (byte)(x * 20), 40)));
        return voxels;
    }

    /// <summary>
    /// A solid cube n cells wide has n³ - (n-2)³ surface cells: 27 - 1 = 26 for 3 and 64 - 8 = 56
    /// for 4. A stride of 2 first shrinks the grid, so 4 becomes 2 cells wide, all 8 on the
    /// surface, and 5 becomes 3.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 26)]
    [InlineData(4, 1, 56)]
    [InlineData(4, 2, 8)]
    [InlineData(5, 2, 26)]
    public void Interior_voxels_are_skipped_at_every_grid_step(int size, int stride, int surface)
        => Assert.Equal(surface, MiniatureData.SurfaceCells(Block(size), stride).Count);

    [Fact]
    public void A_large_map_is_drawn_on_a_coarser_grid_within_the_cube_budget()
    {
        var structure = new StructureDataSO { voxels = Block(10) };
        // The bounds are a 40 by 40 square, which is why both ground sides come out as the full
        // ModelSize below.
        var map = new MapDataSO { worldBoundsMin = new Vector2(-20, -20), worldBoundsMax = new Vector2(20, 20) };
        map.structureGroups.Add(new MapDataSO.StructureGroup
        {
            structureData = structure, blockSize = 0.5f,
            placements = [new() { position = new Vector3(-5, 0, 0) }, new() { position = new Vector3(5, 0, 0) }],
        });
        var fine = MiniatureData.Build(map, maxCubes: 10_000);
        Assert.Equal(1, fine.Stride);
        // Each block shows 1000 - 512 = 488 cubes, and the two placements together need 976, well
        // within 10,000, so no coarser grid is needed.
        Assert.Equal(2 * 488, fine.Cubes.Length);

        // 976 cubes exceed 300, so the stride must grow. At 2 a block is 5 cells wide and shows
        // 125 - 27 = 98, or 196 for both.
        var coarse = MiniatureData.Build(map, maxCubes: 300);
        Assert.True(coarse.Stride > 1);
        Assert.InRange(coarse.Cubes.Length, 1, 300);
        // the model keeps its size: the map's widest side becomes the model's
        Assert.Equal(new Vector2(MiniatureCatalogue.ModelSize), fine.GroundSize);
        // Fewer cells span the same model, so each coarse cube has to be larger or gaps would open
        // between them.
        Assert.True(coarse.Cubes[0].Scale.X > fine.Cubes[0].Scale.X);
    }
}
