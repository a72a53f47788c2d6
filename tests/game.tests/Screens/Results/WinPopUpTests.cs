/*
 * Checks the win screen's rewards, counters, x2 advert, next-map progress and rating request.
 * Rewards are written as short texts such as "coin:50,gems:2"; Open turns them into a result,
 * shows the popup and returns when its reveal has ended, so later assertions see the final tiles
 * and buttons. Ad-break winnings are passed separately and merged into the tiles during the
 * reveal. Several parts use static state (the pending rating flag, the thumbnail cache and its
 * render count), which the tests set or measure themselves.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;

namespace Zembrook.Tests.Screens.Results;

public sealed class WinPopUpTests : IDisposable
{
    private readonly ScreensWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// An empty text is handled first, because splitting it would give one empty piece with no
    /// amount to parse.
    /// </summary>
    private static List<LevelReward> Rewards(string text) => text.Length == 0 ? new() : text.Split(',')
        .Select(p => p.Split(':')).Select(p => new LevelReward(p[0], int.Parse(p[1]))).ToList();

    private static string Text(IEnumerable<LevelReward> rewards) => string.Join(",", rewards.Select(r => r.resourceId + ":" + r.amount));

    /// <summary>
    /// Returns once Reveal is null again, so callers need not wait for the animation. With no
    /// adBreak given, that list is empty and not null.
    /// </summary>
    private WinPopUp Open(string rewards, string adBreak = "")
    {
        var popup = _w.Show<WinPopUp>(new GameOverData { isWin = true, rewards = Rewards(rewards), adBreakRewards = Rewards(adBreak) });
        _w.Host.RunUntil(() => popup.Reveal is null, 600, "the reveal");
        return popup;
    }

    /// <summary>
    /// Only ad-break amounts are summed; the level rewards supply the order. In the first case gems
    /// are 1 + 4 = 5, coin leads as in the level, and skipit, unknown there, comes last. Unknown
    /// ids keep the order of first appearance, also when the level rewards are null, as in the
    /// third case.
    /// </summary>
    [Theory]
    [InlineData("coin:50,gems:2", "gems:1,skipit:3,coin:20,gems:4", "coin:20,gems:5,skipit:3")]
    [InlineData("coin:50", "booster_expand:1,gems:2,booster_expand:1,coin:5", "coin:5,booster_expand:2,gems:2")]
    [InlineData("", "gems:1,coin:2,gems:3", "gems:4,coin:2")]
    public void Ad_break_rewards_are_summed_per_id_and_ordered_like_the_level_rewards_with_unknown_ids_last(string rewards, string adBreak, string expected)
        => Assert.Equal(expected, Text(WinPopUp.GroupAdBreakRewards(rewards.Length == 0 ? null : Rewards(rewards), Rewards(adBreak))));

    [Theory]
    [InlineData(0)]
    [InlineData(700)]
    [InlineData(1234567)]
    public void Each_counter_shows_its_count_clear_of_its_icon_and_the_card_hides_the_level_behind_it(int amount)
    {
        var popup = Open("coin:50");
        foreach (var counter in popup._rewardParticles.Select(p => p.counter!))
        {
            // A duration of 0 is meant to set the number without counting up, and the step that
            // follows lets the frame run before positions are read.
            counter.SetTextValue(amount, 0f);
            _w.Host.Step();
            var icon = counter.ImgResourceIcon!.RectTransform;
            var value = counter.TxtValue!;
            // The right edge is the position plus the part of the width beyond the pivot: at 10,
            // with width 40 and pivot 0.5, it is 30. The left edge below subtracts the part before
            // the pivot. The two can be compared only while icon and value share a parent and
            // anchors.
            float iconRight = icon.AnchoredPosition.X + icon.Width * (1f - icon.Pivot.X);
            float valueLeft = value.RectTransform.AnchoredPosition.X - value.RectTransform.Width * value.RectTransform.Pivot.X;
            var laid = value.Layout();
            // the glyphs start inside the value's box, which starts right of the icon, and fit it
            Assert.True(valueLeft >= iconRight, $"{counter.ResourceId}: the count's box starts at {valueLeft}, the icon ends at {iconRight}");
            // Half a unit of overrun is allowed for rounding in the text layout.
            Assert.True(laid.Width <= value.RectTransform.Width + 0.5f, $"{counter.ResourceId}: {value.Value} is {laid.Width} wide");
            Assert.True(laid.Glyphs.Count > 0 && laid.Glyphs.Min(g => g.X) >= -0.01f);
        }
        // An alpha of exactly 1 means the level behind cannot show through.
        Assert.Equal(1f, popup.Transform.Children.Single(c => c.Name == "Backdrop").GetComponent<Zembrook.Engine.Ui.Image>()!.Color.A);
    }

    [Fact]
    public void The_reveal_flies_ad_break_winnings_into_their_tiles_and_ends_with_both_buttons()
    {
        // Coin comes to 50 + 20 + 10 = 80 on one tile. Skipit occurs only in the ad break, so it
        // gets a tile of its own at the end, with the advert icon that the gems tile lacks.
        var popup = Open("coin:50,gems:2", "coin:20,skipit:1,coin:10");
        // Reads the order from the container's children and finds each id by looking the tile up
        // in RewardItems.
        Assert.Equal(["coin", "gems", "skipit"], popup._rewardContainer!.Children.Select(c => c.GetComponent<RewardItemUI>()!)
            .Select(t => popup.RewardItems.First(kv => kv.Value == t).Key));
        Assert.Equal(80, popup.RewardItems[ItemId.Coin].CurrentAmount);
        Assert.Equal("x80", popup.RewardItems[ItemId.Coin].AmountText!.Value);
        Assert.True(popup.RewardItems[ItemId.Skipit].AdIcon!.GameObject.ActiveSelf);
        Assert.False(popup.RewardItems[ItemId.Gems].AdIcon!.GameObject.ActiveSelf);
        // The ad-break row is checked one frame after the reveal ends, when its tiles must be
        // gone.
        _w.Host.Step();
        Assert.Empty(popup._adRewardContainer!.Children);
        Assert.True(popup.homeButton!.GameObject.ActiveSelf);
        Assert.Equal(1f, popup.homeButton.Transform.LocalScale.X, 3);
        Assert.True(popup._x2Button!.Transform.LocalScale.X > 0.85f);
        // no ad-break booster, so the booster counters stay hidden
        Assert.False(popup._rewardParticles.Single(p => p.resourceId == ItemId.BoosterExpand).counter!.GameObject.ActiveSelf);
        Assert.True(popup._rewardParticles.Single(p => p.resourceId == ItemId.Coin).counter!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_counters_start_from_the_amounts_the_result_carries_without_a_level_around()
    {
        var popup = _w.Show<WinPopUp>(new GameOverData
        {
            isWin = true,
            rewards = Rewards("coin:50"),
            adBreakRewards = Rewards("booster_expand:1"),
            StartCoin = 321, StartGems = 7, StartExpand = 4, StartFreezeTime = 9,
        });
        _w.Host.RunUntil(() => popup.Reveal is null, 600, "the reveal");
        UIResourceCounter Counter(string id) => popup._rewardParticles.Single(p => p.resourceId == id).counter!;
        Assert.Equal((321, 7, 4), (Counter(ItemId.Coin).CurrentAmount, Counter(ItemId.Gems).CurrentAmount, Counter(ItemId.BoosterExpand).CurrentAmount));
        // the freeze booster came from no ad break: its counter stays hidden
        Assert.False(Counter(ItemId.BoosterFreezeTime).GameObject.ActiveSelf);
    }

    [Fact]
    public void Every_showing_starts_from_an_empty_reward_row()
    {
        var popup = Open("coin:50,gems:2");
        popup.Hide();
        // Null rewards must behave like none. The same popup object is shown again, so tiles left
        // from the first showing would still be in the row.
        var again = _w.Show<WinPopUp>(new GameOverData { isWin = true, rewards = null });
        _w.Host.RunFrames(2);
        Assert.Same(popup, again);
        Assert.Empty(popup._rewardContainer!.Children);
        Assert.Empty(popup.RewardItems);
    }

    [Fact]
    public void X2_grants_every_reward_once_more_and_the_coin_tile_shows_the_double()
    {
        // Taken before the popup opens. The total rises by 70 over the whole test, which is the x2
        // grant alone, so showing the popup pays nothing itself.
        int coins = _w.Resources.GetResourceAmount(ItemId.Coin), gems = _w.Resources.GetResourceAmount(ItemId.Gems);
        var popup = Open("coin:50,gems:2", "coin:20");
        _w.AdsPay = true;
        popup._x2Button!.Click();
        // The second tap must not pay again, or the coins would rise by 140.
        popup._x2Button.Click();
        Assert.Equal(coins + 70, _w.Resources.GetResourceAmount(ItemId.Coin));
        Assert.Equal(gems + 2, _w.Resources.GetResourceAmount(ItemId.Gems));
        // The tile held 50 + 20 = 70 and now shows twice that, while the stored coins grew by 70.
        Assert.Equal(140, popup.RewardItems[ItemId.Coin].CurrentAmount);
        Assert.False(popup.homeButton!.Interactable);
        var sources = _w.Events("resource_source").Select(e => e.Parameters.ToDictionary(p => p.Key, p => p.Value)).ToList();
        // One event per granted entry: two from the level and one from the ad break. The coin
        // entries are reported separately although they share a tile.
        Assert.Equal(3, sources.Count(p => Equals(p["item"], "win_popup_rewarded_ad") && Equals(p["item_type"], "reward")));
    }

    [Fact]
    public void A_refused_x2_gives_both_buttons_back()
    {
        int coins = _w.Resources.GetResourceAmount(ItemId.Coin);
        var popup = Open("coin:50");
        // AdsPay is not set, so the advert is refused. Both buttons must come back, or the player
        // would be stuck on this screen.
        popup._x2Button!.Click();
        _w.Host.RunUntil(() => _w.Popups.GetPopUp<ToastPopUp>() is { IsAnimating: true }, 30, "the no-advert toast");
        Assert.True(popup._x2Button.Interactable);
        Assert.True(popup.homeButton!.Interactable);
        Assert.Equal(coins, _w.Resources.GetResourceAmount(ItemId.Coin));
    }

    /// <summary>
    /// Progress is the level minus one, out of four: level 2 gives 1/4. At level 5 the bar is full,
    /// and the unlock text replaces the fraction.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "1/4")]
    [InlineData(5, 4, WinPopUp.NewMapUnlockedText)]
    public void The_next_map_shows_its_progress_and_its_thumbnail_rendered_once_per_base_map(int level, int done, string text)
    {
        try
        {
            // The map group needs a level controller and the saved level, so both are set before
            // the popup opens.
            new GameObject("LevelController").AddComponent<LevelController>();
            UserData.Instance.CurrentLevel = level;
            MapThumbnails.ClearCache();
            // The count runs on across tests, so it is compared with this starting value. Clearing
            // the cache first forces one real render.
            int renders = MapThumbnails.RenderCount;
            var popup = Open("coin:50");
            Assert.True(popup._mapProgressContainer!.ActiveSelf);
            Assert.Equal(4f, popup._mapProgressSlider!.MaxValue);
            Assert.Equal(done, popup._mapProgressSlider.Value, 3);
            Assert.Equal(text, popup._mapProgressText!.Value);
            var thumb = popup._nextMapImage!;
            Assert.True(thumb.Enabled);
            Assert.Equal("Harbor" + MapThumbnails.KeySuffix, thumb.Sprite!.Name);
            // a render of the map's buildings, not a flat fill
            var colours = new HashSet<int>();
            // Pixels take four bytes, so this samples one pixel in 97. The first three bytes are
            // packed into one number, and more than 20 different numbers rule out a flat fill.
            for (int i = 0; i < thumb.Sprite.Pixels.Length; i += 4 * 97)
                colours.Add(thumb.Sprite.Pixels[i] << 16 | thumb.Sprite.Pixels[i + 1] << 8 | thumb.Sprite.Pixels[i + 2]);
            Assert.True(colours.Count > 20, $"{colours.Count} colours");

            popup.Hide();
            Open("coin:50");
            // Two showings of the same map add one render: the second takes the thumbnail from the
            // cache.
            Assert.Equal(renders + 1, MapThumbnails.RenderCount);
        }
        finally { ContentAssets.ReleaseAll(); }
    }

    [Fact]
    public void Without_level_progress_the_map_group_and_thumbnail_stay_hidden()
    {
        // Unlike the test above, no level controller is created here, so there is no progress to
        // show.
        var popup = Open("coin:50");
        Assert.False(popup._mapProgressContainer!.ActiveSelf);
        Assert.False(popup._nextMapImage!.Enabled);
    }

    /// <summary>
    /// A requested value of -1 means that no earlier request is stored. The first request needs
    /// level 10. After one at level 10 the next is due 15 levels on, so 24 is refused and 25
    /// accepted. Once rated, even level 40 does not ask.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 9, false)]
    [InlineData(0, -1, 10, true)]
    [InlineData(0, 10, 24, false)]
    [InlineData(0, 10, 25, true)]
    [InlineData(1, -1, 40, false)]
    public void The_rating_request_is_armed_past_the_minimum_level_once_per_interval_until_rated(int hasRated, int requested, int level, bool armed)
    {
        Prefs.SetInt(WinPopUp.HasRatedKey, hasRated);
        if (requested >= 0) Prefs.SetInt(WinPopUp.RatingRequestedKey, requested);
        // The flag is static. It is cleared first so that only this call can set it, and again at
        // the end so that no later test finds it armed.
        PopUpManager.PendingRatingRequest = false;
        Assert.Equal(armed, WinPopUp.TryRequestReview(level));
        Assert.Equal(armed, PopUpManager.PendingRatingRequest);
        // Arming stores the current level, from which the next interval is counted. A refusal
        // leaves the stored value alone, and -1 is read back when there is none.
        Assert.Equal(armed ? level : requested, Prefs.GetInt(WinPopUp.RatingRequestedKey, -1));
        PopUpManager.PendingRatingRequest = false;
    }
}
