/*
 * Tests the resource and booster counters together with three small UI helpers: the tablet-shape
 * check, the parallax background and the sprite size multiplier. The constructor sets up a
 * FoundationWorld with a ResourceManager, and MakeCounter builds a counter on its own canvas. The
 * counter tests then change balances through ResourceManager or UserData and read back the label,
 * the shown amount or the chosen state. The popup catalogue outlives a single test, so Dispose
 * registers the real booster offer again before the world goes.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Screens;

public sealed class CounterTests : IDisposable
{
    private readonly FoundationWorld _world = new();

    public CounterTests()
    {
        // The tests reach the manager through ResourceManager.Instance, so it is created and
        // stepped once before they run.
        new GameObject("ResourceManager").AddComponent<ResourceManager>();
        _world.Host.Step();
    }

    public void Dispose()
    {
        // the game's own offer comes back for the tests after these
        PopupCatalogue.Register<BuyBoosterPopUp>(BuyBoosterPopUp.Build);
        _world.Dispose();
    }

    /// <summary>
    /// The decimal is cut, not rounded, and dropped when it is zero: 1,050 is 1.05 thousand and
    /// shows "1k", and 999,999 stays "999.9k" instead of becoming 1000k. Negative amounts are cut
    /// toward zero. int.MinValue is included because its positive counterpart does not fit in an
    /// int.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1_000, "1k")]
    [InlineData(1_050, "1k")]
    [InlineData(1_500, "1.5k")]
    [InlineData(999_999, "999.9k")]
    [InlineData(2_345_678, "2.3m")]
    [InlineData(1_000_000_000, "1b")]
    [InlineData(1_250_000_000, "1.2b")]
    [InlineData(-1_500, "-1.5k")]
    [InlineData(-7, "-7")]
    [InlineData(int.MinValue, "-2.1b")]
    public void Amounts_are_shortened_with_one_truncated_decimal(int amount, string expected)
        => Assert.Equal(expected, UIResourceCounter.FormatAmount(amount));

    /// <summary>
    /// The object stays inactive until its resource and label are set, because the counter fills
    /// its label on activation; callers can read the balance at once, without running a frame.
    /// </summary>
    private static T MakeCounter<T>(string resource) where T : UIResourceCounter, new()
    {
        var canvas = UiKit.CreateCanvas();
        var go = UiKit.Node("Counter", canvas.Transform).GameObject;
        go.SetActive(false);
        var counter = go.AddComponent<T>();
        counter.ResourceId = resource;
        counter.TxtValue = UiKit.Label("Value", go.Transform, "");
        go.SetActive(true);
        return counter;
    }

    [Fact]
    public void A_counter_counts_to_each_new_balance_and_restarts_from_what_it_shows()
    {
        var counter = MakeCounter<UIResourceCounter>(ItemId.Coin);
        var start = UserData.Instance.GetResourceItemAmount(ItemId.Coin);
        Assert.Equal(UIResourceCounter.FormatAmount(start), counter.TxtValue!.Value);

        Time.TimeScale = 0f; // counters run on unscaled time
        ResourceManager.Instance!.AddResource(ItemId.Coin, 1000, AnalyticsItemId.level_reward, AnalyticsItemType.reward);
        // A quarter of a second must land strictly between the old and new balance, which proves
        // that the number counts instead of jumping.
        _world.Host.RunSeconds(0.25);
        var midway = counter.CurrentAmount;
        Assert.InRange(midway, start + 1, start + 999);

        ResourceManager.Instance.AddResource(ItemId.Coin, 1000, AnalyticsItemId.level_reward, AnalyticsItemType.reward);
        _world.Host.RunFrames(1);
        // One frame after the second reward the count must neither fall back below the midway
        // value nor leap to the new total of start + 2000.
        Assert.InRange(counter.CurrentAmount, midway, start + 1999);
        _world.Host.RunSeconds(0.6);
        Assert.Equal(start + 2000, counter.CurrentAmount);
        Assert.Equal(UIResourceCounter.FormatAmount(start + 2000), counter.TxtValue.Value);

        ResourceManager.Instance.AddResource(ItemId.Gems, 5, AnalyticsItemId.level_reward, AnalyticsItemType.reward);
        _world.Host.RunSeconds(0.6);
        Assert.Equal(start + 2000, counter.CurrentAmount); // other resources are not its business
    }

    [Fact]
    public void A_booster_counter_chooses_with_stock_and_offers_to_buy_without()
    {
        // A bare component replaces the full card, since only the Offer handed to the popup is
        // examined. It must be registered before the click that opens it.
        PopupCatalogue.Register<BuyBoosterPopUp>(root => root.AddComponent<BuyBoosterPopUp>());
        var manager = PopUpManager.Create();
        var counter = MakeCounter<UIBoosterCounter>(ItemId.BoosterExpand);
        UserData.Instance.ClearResourceCheat(ItemId.BoosterExpand);
        _world.Host.Step();
        Assert.False(counter.TxtValue!.GameObject.ActiveSelf);

        counter.OnClick();
        _world.Host.RunFrames(3);
        var request = manager.GetPopUp<BuyBoosterPopUp>()!.Offer!;
        Assert.Equal(ItemId.BoosterExpand, request.BoosterId);
        Assert.Equal(RemoteConfigManager.BoosterPrice, request.Price);
        Assert.Equal(ItemId.Gems, request.CurrencyId);
        // Calling the callback directly stands for a completed purchase; it alone must choose the
        // booster, as no stock has been added yet.
        request.OnPurchased!();
        Assert.True(counter.IsChosen);
        Assert.Contains(ItemId.BoosterExpand, ResourceManager.Instance!.ActiveBoosters);

        UserData.Instance.AddResourceCheat(ItemId.BoosterExpand, 2);
        // The stock label is right immediately after the change, with no frame run in between.
        Assert.Equal("2", counter.TxtValue.Value);
        counter.OnClick(); // toggles off again
        Assert.False(counter.IsChosen);
        Assert.DoesNotContain(ItemId.BoosterExpand, ResourceManager.Instance.ActiveBoosters);
    }

    [Fact]
    public void A_free_booster_counter_selects_once_and_tells_its_owner()
    {
        var counter = MakeCounter<UIBoosterCounter>(ItemId.BoosterFreezeTime);
        int selected = 0;
        counter.OnSelected = () => selected++;
        counter.SetFree(true);
        Assert.Equal("Free", counter.TxtValue!.Value);
        // The second click must do nothing: a free booster stays chosen, unlike one from stock,
        // which a second click releases.
        counter.OnClick();
        counter.OnClick();
        Assert.Equal(1, selected);
        Assert.True(counter.IsChosen);
        Assert.False(counter.TxtValue.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Orientation does not matter, only long side over short side: 2048 / 1536 = 1.33 and 1600 /
    /// 1000 = 1.6 count as tablets, 1920 / 1080 = 1.78 does not. An empty screen is no tablet.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, true)]
    [InlineData(2400, 1080, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(1000, 1600, true)]
    [InlineData(0, 0, false)]
    public void Tablet_shaped_screens_are_recognised(int w, int h, bool tablet)
        => Assert.Equal(tablet, CanvasScaleAdapter.IsTabletShaped(w, h));
    /// <summary>
    /// After one second at speed 0.5 the offset is minus the unit direction times 0.5, so (0, -2)
    /// becomes (0, -1) and gives v = 0.5. A zero direction has no unit vector and must leave the
    /// offset at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, -0.5f, 0f)]
    [InlineData(0f, -2f, 0f, 0.5f)]   // the direction is normalised
    [InlineData(0f, 0f, 0f, 0f)]      // no direction, no scroll
    public void A_parallax_background_scrolls_its_image_against_its_direction(float dx, float dy, float u, float v)
    {
        var image = UiKit.Image("Backdrop", UiKit.CreateCanvas().Transform, Color.White, "star");
        var parallax = image.GameObject.AddComponent<ParallaxBackground>();
        parallax.Speed = 0.5f;
        parallax.Direction = new Vector2(dx, dy);
        _world.Host.RunSeconds(1.0);
        Assert.Equal(u, image.UvRect.X, 1);
        Assert.Equal(v, image.UvRect.Y, 1);
        Assert.Equal(1f, image.UvRect.Width);
    }

    /// <summary>
    /// The share is one over the multiplier, so 2 gives half the sprite's natural width. The -1 is
    /// not a share but marks the case where the size must stay at 500 by 300.
    /// </summary>
    [Theory]
    [InlineData(2f, true, 0.5f)]
    [InlineData(0.5f, true, 2f)]
    [InlineData(2f, false, -1f)]      // a simple image keeps its size
    public void A_sliced_image_takes_its_sprites_size_over_the_multiplier(float multiplier, bool sliced, float expectedShare)
    {
        var image = UiKit.Image("Panel", UiKit.CreateCanvas().Transform, Color.White, "panel");
        if (!sliced) image.Type = ImageType.Simple;
        image.RectTransform.SetSize(500f, 300f);
        var sprite = image.Sprite!;
        var fit = image.GameObject.AddComponent<SpriteRendererEditorMultiplier>();
        // The multiplier is set while the component is off, so that switching it on applies the
        // new value; the size is read straight afterwards.
        fit.Enabled = false;
        fit.PixelPerUnitMultiplier = multiplier;
        fit.Enabled = true;
        var size = image.RectTransform.SizeDelta;
        if (expectedShare < 0f) Assert.Equal(new Vector2(500f, 300f), size);
        else Assert.Equal(sprite.Width / sprite.PixelsPerUnit * expectedShare, size.X, 2);
    }
}
