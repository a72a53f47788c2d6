/*
 * Starts the game with a saved level so that it opens on Home, waits for the login calendar,
 * claims the day's reward and then looks into the shop. The managers and pop-ups are those the
 * start-up itself created, so this checks their wiring as well as the claim.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Screens;

namespace Zembrook.Tests.Startup;

/// <summary>The login calendar and the shop reached through the game's own start-up into Home.</summary>
public sealed class EconomyStartupTests : IDisposable
{
    private readonly StartupWorld _w = new();

    public void Dispose()
    {
        _w.Dispose();
        ContentAssets.ReleaseAll();
    }

    [Fact]
    public void A_returning_player_gets_the_calendar_at_home_claims_today_and_finds_the_deals_in_the_shop_tab()
    {
        _w.SaveLevel(6);
        _w.Launch();
        _w.Host.RunUntil(() => _w.ActiveScene == GameScenes.Home && _w.Loading is null, 1200, "home");
        var popups = PopUpManager.Instance!;
        _w.Host.RunUntil(() => popups.IsActive<DailyLoginPopUp>(), 600, "the daily login calendar");
        var calendar = popups.GetPopUp<DailyLoginPopUp>()!;
        // Read before the claim, so the check measures what day 0 adds and does not depend on the
        // starting balance.
        int coins = ResourceManager.Instance!.GetResourceAmount(ItemId.Coin);
        calendar._claimButton!.Click();
        Assert.Equal(coins + DailyRewardManager.Instance!.GetRewardForDay(0)!.Amount, ResourceManager.Instance.GetResourceAmount(ItemId.Coin));
        Assert.False(DailyRewardManager.CanClaim);
        _w.Host.RunUntil(() => popups.IsActive<ReceiveRewardPopup>(), 60, "the reward popup");

        // The shop is looked up among inactive objects too, because its tab has not been opened.
        var shop = EngineObject.FindObjectOfType<ShopPopUp>(includeInactive: true)!;
        Assert.Equal(DealClaimState.Free, DealManager.Instance!.GetCoinDealState());
        Assert.NotNull(shop.FreeCoin);
        Assert.NotEmpty(shop.Packs);
    }
}
