/*
 * Checks the daily login calendar and the shop tab by the colour of single pixels, with the clock
 * fixed and claim data stored beforehand. The one test sets the clock and prefs first, then
 * creates the managers, shows the calendar, hides it again and builds the shop on its own canvas.
 * The clock, the local-time switch and the content assets are shared static state, so the finally
 * block resets them even when a check fails.
 */
using System.Globalization;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Screens;
using Calendar = Zembrook.Engine.Calendar;
using EColor = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests.Screens;

/// <summary>The daily login calendar and the shop tab in the real window.</summary>
public sealed class EconomyWindowTests
{
    /// <summary>
    /// Each channel is compared on its own: 0.50 against 0.59 passes, 0.50 against 0.61 fails even
    /// if the other two match.
    /// </summary>
    private static bool Near(EColor a, EColor b, float tolerance = 0.1f)
        => MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;

    /// <summary>A canvas point (1080 x 1920, y up) in the half-size window's screenshot.</summary>
    private static EColor At(Screenshot shot, float x, float y) => shot[(int)(x * 0.5f), (int)((1920f - y) * 0.5f)];

    /// <summary>
    /// Called only after the clock and the prefs are set, because the daily reward and deal
    /// managers are initialised here.
    /// </summary>
    private static void Managers()
    {
        new GameObject("ResourceManager").AddComponent<ResourceManager>();
        new GameObject("GlobalResourceHolder").AddComponent<GlobalResourceHolder>().Resources = ResourceCatalogue.Build();
        SkinCatalogue.Fill(new GameObject("SkinManager").AddComponent<SkinManager>());
        new GameObject("AdManager").AddComponent<AdManager>();
        new GameObject("DailyRewardManager").AddComponent<DailyRewardManager>().Initialize();
        new GameObject("DealManager").AddComponent<DealManager>().Initialize();
    }

    [Fact]
    public void The_calendar_shows_claimed_ready_and_pending_days_and_the_shop_its_deals_and_packs()
    {
        using var window = new TestWindow(fixedFrames: true);
        window.Host.AddPass(new UiDrawPass());
        var now = new DateTime(2026, 5, 2, 9, 30, 0, DateTimeKind.Utc);
        Calendar.SetFixed(now);
        GameTime.UseLocalTime = true;
        try
        {
            Prefs.SetInt(DailyRewardManager.ClaimCountKey, 2);
            // Two claims, the last one a day ago, leave the first two days claimed, the third
            // ready and the later ones pending.
            Prefs.SetString(DailyRewardManager.LastClaimTimeKey, now.AddDays(-1).Ticks.ToString(CultureInfo.InvariantCulture));
            Managers();
            var popups = PopUpManager.Create();
            popups.Show<DailyLoginPopUp>();
            window.Step(60);
            var shot = TestWindow.CaptureHost(window.Host, "daily-login");
            // Canvas point (125, 1400) is screenshot pixel (62, 260): x is halved, y is taken from
            // 1920 and then halved.
            Assert.True(Near(At(shot, 125, 1400), DailyRewardFrame.ClaimedColour), $"claimed day: {At(shot, 125, 1400)}");
            Assert.True(Near(At(shot, 725, 1400), DailyRewardFrame.ReadyColour), $"ready day: {At(shot, 725, 1400)}");
            Assert.True(Near(At(shot, 125, 1050), DailyRewardFrame.PendingColour), $"pending day: {At(shot, 125, 1050)}");
            // Hidden and given 30 frames, so that the calendar does not cover the shop in the next
            // picture.
            popups.HideAll();
            window.Step(30);

            // the shop as the home scene's tab, with the coin deal already taken once today
            Assert.True(DealManager.Instance!.TryClaimCoinDeal(DealClaimState.Free));
            var canvas = UiKit.CreateCanvas("Home");
            var screen = UiKit.Image("ShopScreen", canvas.Transform, HomeScene.TabBackdrop);
            screen.RectTransform.Stretch();
            var shop = ShopPopUp.BuildTab(screen.GameObject);
            shop.Initialize();
            shop.Show(true);
            window.Step(40);
            shot = TestWindow.CaptureHost(window.Host, "shop-tab");
            Assert.True(Near(At(shot, 105, 1050), ShopPopUp.CoinCell), $"coin deal: {At(shot, 105, 1050)}");
            Assert.True(Near(At(shot, 575, 1050), ShopPopUp.GemCell), $"gem deal: {At(shot, 575, 1050)}");
            Assert.True(Near(At(shot, 105, 450), ShopPopUp.PackCell), $"coin pack: {At(shot, 105, 450)}");
            // With today's free claim spent, the coin deal must show a video icon, either its own
            // or the one on its RVButton.
            Assert.True(shop.FreeCoin!.RvIcon!.ActiveInHierarchy || shop.FreeCoin.GetComponentInChildren<RVButton>()!.RewardedVideoIcon!.ActiveSelf);
        }
        finally
        {
            GameTime.UseLocalTime = false;
            Calendar.Reset();
            ContentAssets.ReleaseAll();
        }
    }
}
