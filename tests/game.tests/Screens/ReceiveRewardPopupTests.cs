/*
 * Drives the reward popup through its showings, checking tile order and timing, reuse of pooled
 * tiles, the close callback, the doubling advert and the equip button. Each test fills a data
 * object, shows it through the shared world, presses buttons and then runs simulated time, so an
 * assertion depends on how much time ran before it. Setting AdsPay on the world makes rewarded
 * adverts pay; until a test sets it, a double is refused. The world is created per test and
 * disposed after it.
 */
using System.Numerics;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Screens;

namespace Zembrook.Tests.Screens;

public sealed class ReceiveRewardPopupTests : IDisposable
{
    private readonly ScreensWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Fills the plain rewards only. A test that wants a skin tile adds the icon to SkinSprites and
    /// the skin to SkinRewards afterwards, as a pair.
    /// </summary>
    private static ReceiveRewardPopupData Data(params (string id, int amount)[] rewards)
        => new() { Rewards = rewards.Select(r => new LevelReward(r.id, r.amount)).ToList() };

    /// <summary>
    /// Keeps the order of the pool, so an index into the result is the position of the tile in the
    /// row. Inactive pooled tiles are left out, as they belong to an earlier, longer showing.
    /// </summary>
    private static List<RewardItemUI> ActiveTiles(ReceiveRewardPopup popup)
        => popup.PooledItems.Where(t => t.GameObject.ActiveSelf).ToList();

    [Fact]
    public void Tiles_appear_one_after_another_and_the_skin_tile_reads_skin_in_its_colour()
    {
        var skin = _w.Skins.GetSkinByName("Lava")!;
        var data = Data((ItemId.Coin, 50), (ItemId.Gems, 5), (ItemId.Skipit, 1));
        // The skin needs an entry in both lists and yields one tile, which comes after the three
        // item tiles at index 3.
        data.SkinSprites.Add(skin.Icon);
        data.SkinRewards.Add(skin);
        var popup = _w.Show<ReceiveRewardPopup>(data);
        var tiles = ActiveTiles(popup);
        Assert.Equal(4, tiles.Count);

        // 0.2, 0.3, 0.4 and 0.5 s: just after each start only the tiles before it have begun to grow
        for (int i = 0; i < 4; i++)
        {
            // The checks fall at 0.22, 0.32, 0.42 and 0.52 s, each 0.02 s after a tile starts. At
            // step 1, for example, tiles 0 and 1 have a scale above zero and tiles 2 and 3 are
            // still exactly zero.
            _w.Host.RunSeconds(i == 0 ? 0.22 : 0.1);
            for (int j = 0; j < 4; j++)
                Assert.True(j <= i ? tiles[j].Transform.LocalScale.X > 0f : tiles[j].Transform.LocalScale.X == 0f, $"tile {j} at step {i}");
        }
        _w.Settle();
        Assert.All(tiles, t => Assert.Equal(1f, t.Transform.LocalScale.X, 3));
        Assert.Equal(["x50", "x5", "x1", "Skin"], tiles.Select(t => t.AmountText!.Value));
        Assert.Same(Sprites.Get("coin"), tiles[0].IconImage!.Sprite);
        Assert.Equal(RewardColors.Table().Single(c => c.ResourceId == "skin").Colour, tiles[3].BackgroundImage!.Color);
        Assert.Equal(RewardColors.Table().Single(c => c.ResourceId == ItemId.Coin).Colour, tiles[0].BackgroundImage!.Color);
    }

    [Fact]
    public void A_second_showing_reuses_the_pooled_tiles_and_leaves_the_extra_ones_inactive()
    {
        var popup = _w.Show<ReceiveRewardPopup>(Data((ItemId.Coin, 10), (ItemId.Gems, 2), (ItemId.Coin, 3)));
        // Copied to a separate list, so the later comparison is with the pool as it was after the
        // first showing and not with the live pool.
        var first = popup.PooledItems.ToList();
        Claim(popup);
        _w.Settle();

        _w.Show<ReceiveRewardPopup>(Data((ItemId.Gems, 7)));
        // The pool neither grew nor shrank: one reward after three leaves three pooled tiles, of
        // which only the first is active.
        Assert.Equal(first, popup.PooledItems);
        Assert.Equal([first[0]], ActiveTiles(popup));
        Assert.Equal("x7", first[0].AmountText!.Value);
    }

    [Fact]
    public void Claim_runs_the_close_action_once_even_on_a_double_tap()
    {
        int closed = 0;
        var data = Data((ItemId.Coin, 10));
        data.OnClose = () => closed++;
        var popup = _w.Show<ReceiveRewardPopup>(data);
        Claim(popup);
        // The second tap comes before any time has run, so it lands while the first close is still
        // under way.
        Claim(popup);
        _w.Settle();
        Assert.Equal(1, closed);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void Callbacks_held_from_a_showing_that_was_not_hidden_run_first_and_hide_all_runs_none()
    {
        var calls = new List<string>();
        var first = Data((ItemId.Coin, 1));
        first.OnClose = () => calls.Add("first");
        var second = Data((ItemId.Coin, 2));
        second.OnClose = () => calls.Add("second");
        var popup = _w.Show<ReceiveRewardPopup>(first);
        // Shown over the first without hiding it, so the first callback is still owed. One claim
        // then pays both, oldest first.
        _w.Show<ReceiveRewardPopup>(second);
        Claim(popup);
        _w.Settle();
        Assert.Equal(["first", "second"], calls);

        var third = Data((ItemId.Coin, 3));
        third.OnClose = () => calls.Add("third");
        _w.Show<ReceiveRewardPopup>(third);
        // HideAll closes without a claim and drops the held callback. The fourth showing proves
        // it: had "third" only been postponed, it would run before "fourth".
        _w.Popups.HideAll();
        _w.Settle();
        var fourth = Data((ItemId.Coin, 4));
        fourth.OnClose = () => calls.Add("fourth");
        _w.Show<ReceiveRewardPopup>(fourth);
        Claim(popup);
        _w.Settle();
        Assert.Equal(["first", "second", "fourth"], calls);
    }

    [Fact]
    public void Double_grants_once_doubles_each_tile_in_turn_and_closes_about_a_second_after_the_advert()
    {
        int doubled = 0, closed = 0;
        var data = Data((ItemId.Coin, 50), (ItemId.Gems, 5));
        data.CanDoubleReward = true;
        data.OnDoubleReward = () => doubled++;
        data.OnClose = () => closed++;
        var popup = _w.Show<ReceiveRewardPopup>(data);
        _w.Settle();
        var tiles = ActiveTiles(popup);

        // Set after the tiles have settled, so the doubling steps below are timed from the click
        // and not mixed with the appearing animation.
        _w.AdsPay = true;
        popup.OnDoubleRewardClicked();
        popup.OnDoubleRewardClicked();
        // Checked before time runs: the grant happens within the first click, and the second click
        // adds nothing.
        Assert.Equal(1, doubled);
        Assert.True(popup.DoubleRewardUsed);
        // One frame doubles the first tile, 50 to 100, while the second still reads 5. It turns to
        // 10 about 0.1 s later.
        _w.Host.Step();
        Assert.Equal("x100", tiles[0].AmountText!.Value);
        Assert.Equal("x5", tiles[1].AmountText!.Value);
        _w.Host.RunSeconds(0.12);
        Assert.Equal("x10", tiles[1].AmountText!.Value);

        // About 0.82 s have passed since the click here and about 1.02 s after the next run, so
        // the close must fall between the two.
        _w.Host.RunSeconds(0.7);
        Assert.Equal(0, closed);
        _w.Host.RunSeconds(0.2);
        Assert.Equal(1, closed);
        Assert.Equal(1, doubled);
    }

    [Fact]
    public void A_refused_double_changes_nothing_and_can_be_tried_again()
    {
        int doubled = 0;
        var data = Data((ItemId.Coin, 50));
        data.CanDoubleReward = true;
        data.OnDoubleReward = () => doubled++;
        var popup = _w.Show<ReceiveRewardPopup>(data);
        // AdsPay has not been set, so the advert is refused. The refusal must not use up the one
        // double, or the retry below would grant nothing.
        popup.OnDoubleRewardClicked();
        Assert.Equal(0, doubled);
        Assert.True(_w.Log.Contains("[AdManager] Rewarded ad not ready."));
        _w.Host.RunUntil(() => _w.Popups.GetPopUp<ToastPopUp>() is { IsAnimating: true }, 30, "the no-advert toast");

        _w.AdsPay = true;
        popup.OnDoubleRewardClicked();
        Assert.Equal(1, doubled);
    }

    [Fact]
    public void Equip_equips_the_skin_and_closes_once_after_a_second()
    {
        var skin = _w.Skins.GetSkinByName("Ocean")!;
        _w.Skins.UnlockSkin(skin);
        int closed = 0;
        var data = new ReceiveRewardPopupData { SkinSprites = [skin.Icon], SkinRewards = [skin], OnClose = () => closed++ };
        var popup = _w.Show<ReceiveRewardPopup>(data);
        var equip = popup._equipSkinButton!;
        Assert.True(equip.GameObject.ActiveSelf);
        equip.Click();
        equip.Click();
        // A claim during the wait after equipping is a second way to close. The close action must
        // still run once, whichever path gets there.
        Claim(popup);
        Assert.Equal("Equipped", equip.GetComponentInChildren<Text>()!.Value);
        Assert.Same(skin, _w.Skins.GetEquippedSkin());
        Assert.Equal("Ocean", UserData.Instance.SkinData.UsingSkin);
        _w.Host.RunSeconds(1.1);
        _w.Settle();
        Assert.Equal(1, closed);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    private static void Claim(ReceiveRewardPopup popup) => popup._claimButton!.Click();
}
