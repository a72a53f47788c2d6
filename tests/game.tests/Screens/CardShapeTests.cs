/*
 * Shows each level card in a test world and measures the parts a player must see and press. The
 * theories set the screen size, show a popup through the shared ScreensWorld, let frames run until
 * the layout and reveals have settled, and pass the card with its named parts to AssertCard. That
 * helper checks the window bounds, then each pair of parts for overlap, then the texts, with
 * GlyphPixels supplying text sizes and Tiles naming the reward tiles. The last two tests cover the
 * turn between portrait and landscape places, and the scale rule that decides when the wide layout
 * is used.
 */
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;

namespace Zembrook.Tests.Screens;

/// <summary>
/// The cards a level shows (win, lose, rewards, the booster offer) in portrait and landscape windows: whole inside the
/// window, nothing on them overlapping, and the result cards laid out in a landscape window so that their smallest
/// text is still readable.
/// </summary>
public sealed class CardShapeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each window size starts in a
    /// fresh world, and Dispose ends it afterwards.
    /// </summary>
    private readonly ScreensWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>The smallest text a landscape window may show on a result card, in pixels (portrait phones show 13 and up).</summary>
    private const float ReadablePixels = 18f;

    /// <summary>
    /// Three 9:16 portrait windows and two 16:9 landscape ones. Only the landscape pair can reach
    /// the readable-text check in AssertCard.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 360, 640 }, { 540, 960 }, { 1080, 1920 }, { 960, 540 }, { 1280, 720 },
    };

    private static readonly List<LevelReward> LevelRewards = [new(ItemId.Coin, 150), new(ItemId.Gems, 8), new(ItemId.BoosterExpand, 1)];

    /// <summary>
    /// Finds the smallest glyph of a text in window pixels: the ratio of the rectangle's screen
    /// height to its own height converts layout units to pixels. With 40 units shown over 20
    /// pixels, a glyph of size 30 counts as 15. A text without glyphs returns the largest float, so
    /// it is not picked as the smallest; a rectangle of zero height gives 0 pixels for its glyphs.
    /// </summary>
    private static float GlyphPixels(Text text)
    {
        var rect = text.RectTransform;
        float perUnit = rect.Rect.Height > 0f ? rect.ScreenBounds.Height / rect.Rect.Height : 0f;
        var glyphs = text.Layout().Glyphs;
        return glyphs.Count == 0 ? float.MaxValue : glyphs.Min(g => g.Size) * perUnit;
    }

    private static void AssertCard(PopUpBase card, int width, int height, params (string Name, Component Part)[] parts)
        => AssertCard(card, width, height, readable: true, parts);

    /// <summary>
    /// Parts are judged by their rectangles, not by what is drawn in them, so name the part whose
    /// rectangle covers what the player sees. Pass readable as false for a card that is not held to
    /// the landscape text size.
    /// </summary>
    private static void AssertCard(PopUpBase card, int width, int height, bool readable, params (string Name, Component Part)[] parts)
    {
        // One pixel of tolerance for rounding: neighbours that end at 101 and begin at 100 still
        // count as apart.
        const float slack = 1f;
        var window = new Rect(0, 0, width, height);
        var boxes = parts.Select(p => (p.Name, Box: p.Part.GetComponent<RectTransform>()!.ScreenBounds)).ToArray();
        foreach (var (name, box) in boxes)
            Assert.True(box.XMin >= -slack && box.YMin >= -slack && box.XMax <= width + slack && box.YMax <= height + slack,
                $"{card.GetType().Name}: {name} {box} leaves the {width}x{height} window");
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
            {
                var (a, b) = (boxes[i].Box, boxes[j].Box);
                // Two boxes are apart as soon as one ends before the other begins on either axis;
                // they overlap only if all four comparisons fail.
                bool apart = a.XMax <= b.XMin + slack || b.XMax <= a.XMin + slack || a.YMax <= b.YMin + slack || b.YMax <= a.YMin + slack;
                Assert.True(apart, $"{card.GetType().Name}: {boxes[i].Name} {a} overlaps {boxes[j].Name} {b} at {width}x{height}");
            }

        var texts = card.Content!.GetComponentsInChildren<Text>().Where(t => t.GameObject.ActiveInHierarchy && t.Value.Length > 0).ToList();
        Assert.NotEmpty(texts);
        // Texts are held to a looser rule than the named parts: each only has to overlap the
        // window, not lie wholly inside it.
        foreach (var text in texts)
            Assert.True(window.Overlaps(text.RectTransform.ScreenBounds), $"{card.GetType().Name}: \"{text.Value}\" is off the window");
        // Portrait and square windows stop here, as the pixel minimum is meant for landscape only.
        if (width <= height || !readable) return;
        var smallest = texts.MinBy(GlyphPixels)!;
        float px = GlyphPixels(smallest);
        Assert.True(px >= ReadablePixels, $"{card.GetType().Name} at {width}x{height}: \"{smallest.Value}\" is {px:0.#} px high");
    }

    /// <summary>
    /// Inactive children are dropped before numbering, so "reward tile 1" in a failure message is
    /// the second visible tile, not necessarily the second child.
    /// </summary>
    private static IEnumerable<(string, Component)> Tiles(Transform row, string what)
        => row.Children.Where(c => c.GameObject.ActiveSelf).Select((c, i) => ($"{what} {i}", (Component)c.GetComponent<RectTransform>()!));

    [Theory]
    [MemberData(nameof(Windows))]
    public void Each_result_card_fits_the_window_apart_and_readable(int width, int height)
    {
        Screen.Set(width, height);
        _w.Host.RunFrames(2);

        var win = _w.Show<WinPopUp>(new GameOverData { isWin = true, rewards = LevelRewards });
        // Reveal becomes null when the win card's opening animation is over; measuring earlier
        // could catch parts on their way to their final places.
        _w.Host.RunUntil(() => win.Reveal is null, 600, "the win card's reveal");
        _w.Host.RunFrames(2);
        AssertCard(win, width, height,
        [
            ("x2", win._x2Button!), ("Continue", win.homeButton!), ("the counters", win._profilePanel!.Transform),
            ("the streak panel", win.DefaultSkinPanel!.Transform.Parent!), ("the title", win.Content!.Find("Ribbon")!),
            .. Tiles(win._rewardContainer!, "reward tile"),
        ]);
        // Each card is hidden and given frames to go before the next is shown, since all three
        // share one world.
        _w.Popups.HideAll();
        _w.Host.RunFrames(2);

        var lose = _w.Show<LosePopUp>(new GameOverData { rewards = LevelRewards, EatenShare = 0.8f, TargetShare = 1f });
        _w.Host.RunFrames(3);
        // An eaten share of 0.8 against a target of 1 must read as 80%.
        Assert.Contains("80%", lose._clearText!.Value);
        AssertCard(lose, width, height,
        [
            ("Add 60s", lose._addMoreTime!), ("Home", lose._homeButton!), ("the progress text", lose._clearText!),
            ("the title", lose._titleText!.RectTransform.ParentRect!), ("the heart", lose.Content!.Find("Heart")!),
            .. Tiles(lose._rewardContainer!, "reward tile"),
        ]);
        _w.Popups.HideAll();
        _w.Host.RunFrames(2);

        var rewards = _w.Show<ReceiveRewardPopup>(new ReceiveRewardPopupData
        {
            Rewards = [new(ItemId.Coin, 50), new(ItemId.Gems, 5), new(ItemId.BoosterExpand, 1), new(ItemId.BoosterFreezeTime, 1)],
            CanDoubleReward = true,
        });
        // the tiles' scale-in
        _w.Host.RunSeconds(2.0);
        AssertCard(rewards, width, height,
        [
            ("Claim", rewards._claimButton!), ("x2", rewards._doubleRewardButton!),
            .. Tiles(rewards._rewardContentHolder!, "reward tile"),
        ]);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_booster_offer_shows_its_icon_text_and_buttons_apart(int width, int height)
    {
        Screen.Set(width, height);
        var offer = _w.Show<BuyBoosterPopUp>(new BoosterOffer { BoosterId = ItemId.BoosterExpand, Price = 10, CurrencyId = ItemId.Gems });
        _w.Settle();
        AssertCard(offer, width, height, readable: false,
            ("the title bar", offer.Content!.Find("Header")!), ("the booster's icon on its disc", offer._itemDisc!),
            ("the description", offer._descriptionText!), ("the price", offer._buyButton!), ("the advert", offer._watchAdButton!));
        // the white icon stands on its booster's colour, not on the card's cream
        Assert.Equal(RewardColors.Table().Single(c => c.ResourceId == ItemId.BoosterExpand).Colour, offer._itemDisc!.Color);
    }

    [Fact]
    public void A_result_card_turns_back_to_its_portrait_places_when_the_window_does()
    {
        Screen.Set(540, 960);
        var win = _w.Show<WinPopUp>(new GameOverData { isWin = true, rewards = LevelRewards });
        _w.Host.RunFrames(2);
        // The components are looked up once, so the same objects are measured before and after
        // each turn.
        var parts = new Component[] { win._x2Button!, win.homeButton!, win._profilePanel!.Transform, win._rewardContainer!, win.Content!.Find("Ribbon")! }
            .Select(c => c.GetComponent<RectTransform>()!).ToArray();
        // ToArray reads the bounds now; a lazy query would be evaluated after the turns and would
        // compare the final places with themselves.
        var portrait = parts.Select(p => p.ScreenBounds).ToArray();

        Screen.Set(960, 540);
        _w.Host.RunFrames(2);
        var wide = win.Content!.Parent!.GetComponent<LandscapeCard>()!;
        Assert.True(wide.IsWide);
        // Shows that the turn really moved something, here the x2 button; without it the final
        // comparison would also pass on a card that never changed.
        Assert.NotEqual(portrait[0], parts[0].ScreenBounds);

        Screen.Set(540, 960);
        _w.Host.RunFrames(2);
        Assert.False(wide.IsWide);
        Assert.Equal(portrait, parts.Select(p => p.ScreenBounds).ToArray());
    }

    [Theory]
    // room: width, height -> the wide card's scale, or none (the portrait card kept)
    [InlineData(1080f, 1920f, null)]     // portrait
    [InlineData(1080f, 1748f, null)]     // portrait with the banner up
    [InlineData(1000f, 1000f, null)]     // square: not landscape
    [InlineData(1920f, 1080f, 0.97959f)] // a 16:9 landscape window: the width bounds it
    [InlineData(1920f, 910f, 0.97959f)]  // the same with the banner up
    [InlineData(1920f, 600f, 0.66667f)]  // a very short window: the height bounds it
    [InlineData(3413f, 1920f, null)]     // a canvas kept the portrait height: the portrait card is already whole
    public void The_wide_card_is_used_only_where_it_comes_out_larger_than_the_portrait_one(float width, float height, float? scale)
    {
        // The expected scales match the smaller of width / 1960 and height / 900: 1920 / 1960 =
        // 0.97959 bounds the first two landscape rows, as 910 / 900 is above 1, while 600 / 900 =
        // 0.66667 bounds the short window.
        var got = LandscapeCard.WideScale(width, height, WinPopUp.WideSize);
        Assert.Equal(scale.HasValue, got.HasValue);
        if (scale is { } s) Assert.Equal(s, got!.Value, 4);
    }
}
