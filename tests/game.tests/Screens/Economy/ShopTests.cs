/*
 * Drives the shop from both ends: DealManager is called directly for the daily free deals, and
 * ShopPopUp is opened to tap its deal cells and coin packs. A deal goes from Free to RV to
 * Cooldown and returns to Free on a new local day, which the tests bring about by moving
 * _clock.Now and then running the host. Payments are checked as differences in the world's
 * resource balances, so a test reads the balance before it taps. The remaining tests cover what
 * the popup displays: pack prices and badges, letter sizes, scroll position and the ticket
 * counter.
 */
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Screens.Economy;

/// <summary>The free deals and the coin packs on the movable clock.</summary>
public sealed class ShopTests : IDisposable
{
    private readonly ScreensWorld _w = new();
    private readonly DealManager _deals;
    private readonly EconomyClock _clock = new();

    public ShopTests()
    {
        _deals = new GameObject("DealManager").AddComponent<DealManager>();
        _deals.Initialize();
    }

    public void Dispose() => _w.Dispose();

    private static DateTime Local(string local) => EconomyClock.Local(local);

    /// <summary>
    /// The focused resource travels in the popup's data and decides where the list is scrolled on
    /// opening; gems are the default.
    /// </summary>
    private ShopPopUp OpenShop(string focus = ItemId.Gems) => _w.Show<ShopPopUp>(new ShopPopUp.Data { FocusResourceId = focus });

    [Fact]
    public void A_deal_goes_free_then_advert_then_cooldown_and_is_free_again_after_local_midnight()
    {
        Assert.Equal(DealClaimState.Free, _deals.GetCoinDealState());
        Assert.True(_deals.TryClaimCoinDeal(DealClaimState.Free));
        Assert.Equal(DealClaimState.RV, _deals.GetCoinDealState());
        // A claim names the state it was made for, and is refused when the deal has moved on. That
        // stops a stale Free claim from being taken in the advert's place.
        Assert.False(_deals.TryClaimCoinDeal(DealClaimState.Free));
        Assert.True(_deals.TryClaimCoinDeal(DealClaimState.RV));
        Assert.Equal(DealClaimState.Cooldown, _deals.GetCoinDealState());
        Assert.False(_deals.TryClaimCoinDeal(DealClaimState.Cooldown));
        // The gem deal keeps its own state: using up the coin deal leaves it free.
        Assert.Equal(DealClaimState.Free, _deals.GetGemDealState());
        // From 16:30 to local midnight is 7.5 hours, or 27,000 seconds.
        Assert.Equal(7.5f * 3600f, _deals.GetCoinDealRemainingTime(), 1);

        // a clock set back a day keeps the deal closed
        _clock.Now = _clock.Now.AddDays(-1);
        Assert.Equal(DealClaimState.Cooldown, _deals.GetCoinDealState());

        int changes = 0;
        // Subscribed only after the claims above, so the one change counted is the midnight reset.
        _deals.OnDealStateChanged += () => changes++;
        _clock.Now = Local("2026-05-03 00:00:01");
        _w.Host.RunSeconds(1.2);
        Assert.Equal(1, changes);
        Assert.Equal(DealClaimState.Free, _deals.GetCoinDealState());
        // the reset keeps the time it was read at, so a clock set back after it still finds the day taken
        Assert.Equal(_clock.Now.Ticks.ToString(CultureInfo.InvariantCulture), Prefs.GetString(DealManager.CoinLastClaimKey));
        // The default of -1 tells a stored zero from a missing key: the reset must write the
        // count, not delete it.
        Assert.Equal(0, Prefs.GetInt(DealManager.CoinClaimCountKey, -1));
        Assert.False(_deals.IsCheckingForReset);
    }

    [Fact]
    public void The_coin_deal_pays_free_then_for_an_advert_and_a_double_tap_claims_once()
    {
        var shop = OpenShop();
        var cell = shop.FreeCoin!;
        int coins = _w.Resources.GetResourceAmount(ItemId.Coin);
        cell.ClaimButton!.Click();
        Assert.Equal(coins + 200, _w.Resources.GetResourceAmount(ItemId.Coin));
        Assert.Equal(DealClaimState.RV, _deals.GetCoinDealState());

        cell.ClaimButton.Click(); // no advert: nothing recorded
        _w.Host.RunUntil(() => _w.Popups.GetPopUp<ToastPopUp>() is { IsAnimating: true }, 30, "the no-advert toast");
        Assert.Equal(DealClaimState.RV, _deals.GetCoinDealState());
        // A failed advert must give the button back, otherwise the deal could not be tried again.
        Assert.True(cell.ClaimButton.Interactable);

        _w.AdsPay = true;
        // Two taps in a row with a paying advert: 200 coins from the free claim and 200 from one
        // advert make 400, while a second payment would make 600.
        cell.ClaimButton.Click();
        cell.ClaimButton.Click();
        Assert.Equal(coins + 400, _w.Resources.GetResourceAmount(ItemId.Coin));
        Assert.Equal(DealClaimState.Cooldown, _deals.GetCoinDealState());
        Assert.False(cell.ClaimButton.Interactable);
        _w.Host.Step();
        Assert.Equal("07:30:00", cell.CountdownText!.Value);
        // the countdown is the only text on the button, not printed over "Claim"
        var shown = cell.ClaimButton.GetComponentsInChildren<Zembrook.Engine.Ui.Text>();
        Assert.Equal([cell.CountdownText], shown);
        // Other resource events are filtered out. Exactly one entry of each kind, in this order,
        // also shows that the failed advert and the second tap logged no income.
        var sources = _w.Events("resource_source").Select(e => e.Parameters.ToDictionary(p => p.Key, p => p.Value)["item"]).ToList();
        Assert.Equal(["free_deal", "rewarded_ad"], sources.Where(s => s is "free_deal" or "rewarded_ad"));
    }

    /// <summary>
    /// With 100 gems the 30-gem pack leaves 70 and adds 1000 coins; with 29, one short, both
    /// balances stay as they were.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(29, false)]
    public void A_coin_pack_costs_its_whole_gem_price_and_too_few_gems_buy_nothing(int gems, bool bought)
    {
        // Emptying the gems first makes the balance exactly the case's number, whatever the world
        // started with.
        UserData.Instance.ClearResourceCheat(ItemId.Gems);
        UserData.Instance.AddResourceCheat(ItemId.Gems, gems);
        int coins = _w.Resources.GetResourceAmount(ItemId.Coin);
        var shop = OpenShop();
        var pack = shop.Packs[1];
        Assert.Equal("30", pack.GetPriceText()!.Value);
        Assert.True(pack.BonusBadge!.ActiveSelf);
        Assert.False(shop.Packs[0].BonusBadge!.ActiveSelf);
        pack.PurchaseButton!.Click();
        Assert.Equal(bought ? gems - 30 : gems, _w.Resources.GetResourceAmount(ItemId.Gems));
        Assert.Equal(bought ? coins + 1000 : coins, _w.Resources.GetResourceAmount(ItemId.Coin));
        if (!bought) _w.Host.RunUntil(() => _w.Popups.GetPopUp<ToastPopUp>() is { IsAnimating: true, MessageText.Value: ShopPopUp.NotEnoughGems }, 30, "the toast");
    }

    [Fact]
    public void Every_pack_pays_the_coins_and_charges_the_gems_it_shows_and_its_badge_promises_no_more_bonus_than_it_gives()
    {
        UserData.Instance.ClearResourceCheat(ItemId.Gems);
        // The loop buys every pack from one balance, so it has to cover the sum of their prices.
        UserData.Instance.AddResourceCheat(ItemId.Gems, 10_000);
        var shop = OpenShop(ItemId.Coin);
        static int Shown(Text? text) => int.Parse(text!.Value, CultureInfo.InvariantCulture);
        // Single throws unless exactly one pack is without a badge; that pack sets the rate the
        // others are measured against.
        var plain = shop.Packs.Single(p => !p.BonusBadge!.ActiveSelf);
        double plainRate = (double)Shown(plain.ValueText) / Shown(plain.PriceText);
        foreach (var pack in shop.Packs)
        {
            // Balances are read again on each pass because the previous purchase changed them.
            int coins = _w.Resources.GetResourceAmount(ItemId.Coin), gems = _w.Resources.GetResourceAmount(ItemId.Gems);
            pack.PurchaseButton!.Click();
            Assert.Equal(coins + Shown(pack.ValueText), _w.Resources.GetResourceAmount(ItemId.Coin));
            Assert.Equal(gems - Shown(pack.PriceText), _w.Resources.GetResourceAmount(ItemId.Gems));
            if (pack == plain) continue;
            // the badge's percent is the extra coins per gem over the plain pack, in whole percent, never rounded up
            var badge = pack.BonusBadge!.GetComponentInChildren<Text>(includeInactive: true)!.Value;
            // Takes the text before the percent sign, which must parse as a whole number; a
            // leading plus is accepted.
            int promised = int.Parse(badge[..badge.IndexOf('%')], CultureInfo.InvariantCulture);
            // With a plain rate of 30 coins per gem, for example, 1000 coins for 30 gems are 33.33
            // per gem, 11.1% more, and the badge would have to say 11.
            double given = (Shown(pack.ValueText) / (double)Shown(pack.PriceText) / plainRate - 1) * 100;
            // The tiny addition keeps rounding error from costing a percent: an exact 25 computed
            // as 24.9999999999 would otherwise floor to 24.
            Assert.True(promised == (int)Math.Floor(given + 1e-9), $"{pack.ValueText!.Value} coins for {pack.PriceText!.Value} gems give {given:0.##}% more, the badge says {promised}%");
        }
    }

    [Fact]
    public void Every_text_of_the_shop_is_set_large_enough_to_read()
    {
        var shop = OpenShop(ItemId.Coin);
        // Measures laid-out glyphs, not the font size asked for, so text shrunk during layout is
        // caught. Hidden and empty texts are left out, and so are spaces.
        var sizes = shop.GameObject.GetComponentsInChildren<Text>()
            .Where(t => t.GameObject.ActiveInHierarchy && t.Value.Length > 0)
            .SelectMany(t => t.Layout().Glyphs.Where(g => g.Codepoint != ' ').Select(g => (t.Value, g.Size)))
            .ToList();
        // Has to come before MinBy, which throws on an empty sequence of tuples.
        Assert.NotEmpty(sizes);
        // 28 units of the 1080-wide reference are 14 pixels in a 540-wide window
        var (text, size) = sizes.MinBy(s => s.Size);
        Assert.True(size >= 28f, $"\"{text}\" has letters {size} units high");
    }

    [Fact]
    public void An_advert_asked_for_before_midnight_still_pays_after_it_and_leaves_the_new_day_free()
    {
        // Using up the free claim first puts the gem deal in its advert state.
        Assert.True(_deals.TryClaimGemDeal(DealClaimState.Free));
        var shop = OpenShop();
        int gems = _w.Resources.GetResourceAmount(ItemId.Gems);
        // the advert is asked for at 23:59:50 and pays at 00:00:10
        _clock.Now = Local("2026-05-02 23:59:50");
        Zembrook.Monetisation.AdManager.IsSkipRvAds = false;
        var cell = shop.FreeGem!;
        Action? pay = null;
        shop.ClaimDealWith(cell, () => _deals.GetGemDealState(), ItemId.Gems, (done, failed) => pay = done);
        _clock.Now = Local("2026-05-03 00:00:10");
        pay!();
        Assert.Equal(gems + 5, _w.Resources.GetResourceAmount(ItemId.Gems));
        // The late payment must not count as the new day's claim, or the player would lose a free
        // deal.
        Assert.Equal(DealClaimState.Free, _deals.GetGemDealState());
    }

    [Fact]
    public void Focusing_coins_scrolls_down_to_the_coins_and_gems_stay_at_the_top()
    {
        var shop = OpenShop(ItemId.Coin);
        // The scroll position is read after 0.6 seconds of frames; 1 is the top of the list and
        // smaller values lie further down.
        _w.Host.RunSeconds(0.6);
        Assert.True(shop.ScrollRect!.VerticalNormalizedPosition < 0.95f, $"at {shop.ScrollRect.VerticalNormalizedPosition}");
        shop.Hide();
        OpenShop(ItemId.Gems);
        _w.Host.RunSeconds(0.6);
        // The second OpenShop result is dropped and the first reference read, so this relies on
        // both showings using the same popup object.
        Assert.Equal(1f, shop.ScrollRect.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Either condition is enough: the unlocked flag with no tickets left, or tickets held without
    /// the flag.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(2, 0, true)]
    public void The_popup_shows_the_ticket_counter_only_for_a_player_who_has_or_had_tickets(int tickets, int unlocked, bool shown)
    {
        if (tickets > 0) UserData.Instance.AddResourceCheat(ItemId.Skipit, tickets);
        Prefs.SetInt(WinPopUp.SkipitsUnlockedKey, unlocked);
        var shop = OpenShop();
        Assert.Equal(shown, shop.SkipitCounter!.GameObject.ActiveSelf);
        Assert.True(shop.CloseButton!.GameObject.ActiveSelf);
        // Shown with true, the same popup drops its close button and its gem counter.
        shop.Show(true);
        Assert.False(shop.CloseButton.GameObject.ActiveSelf);
        Assert.False(shop.GemCounter!.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_advert_deal_shows_the_ticket_instead_of_the_advert_while_tickets_are_held()
    {
        Assert.True(_deals.TryClaimGemDeal(DealClaimState.Free));
        var shop = OpenShop();
        var rv = shop.FreeGem!.GetComponentInChildren<RVButton>(includeInactive: true)!;
        Assert.True(rv.RewardedVideoIcon!.ActiveSelf);
        Assert.False(rv.SkipitTicketIcon!.ActiveSelf);
        // Added while the shop is open: the icon must swap at once, without reopening it.
        UserData.Instance.AddResourceCheat(ItemId.Skipit, 1);
        Assert.True(rv.SkipitTicketIcon.ActiveSelf);
        Assert.False(rv.RewardedVideoIcon.ActiveSelf);
        // The coin deal is still free and needs no advert, so holding a ticket must not mark it.
        Assert.False(shop.FreeCoin!.GetComponentInChildren<RVButton>(includeInactive: true)!.SkipitTicketIcon!.ActiveSelf);
    }
}
