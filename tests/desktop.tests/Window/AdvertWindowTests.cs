/*
 * Plays one level with adverts switched on by a local remote configuration and follows them from
 * the screen to the event log. The test steps the game frame by frame, waiting on a condition with
 * a frame limit before each check, so the order matters: loading, play, banner, rewarded advert,
 * close, log. Screenshots prove that the banner and the advert card are drawn, and counters in the
 * callbacks prove when and how often the reward is paid. The log is read last, since its
 * assertions cover the events of the steps before.
 */
using System.Text.Json;
using Raylib_cs;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Platform;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Startup;
using Zembrook.Town;
using EColor = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests.Window;

/// <summary>Adverts in the real window, through the game's own start-up: the banner at a level start, a rewarded advert.</summary>
public sealed class AdvertWindowTests
{
    /// <summary>
    /// Compares each channel on its own. Channels run from 0 to 1, so the default tolerance is
    /// about 20 steps of 255.
    /// </summary>
    private static bool Near(EColor c, EColor want, float tolerance = 0.08f)
        => MathF.Abs(c.R - want.R) <= tolerance && MathF.Abs(c.G - want.G) <= tolerance && MathF.Abs(c.B - want.B) <= tolerance;

    /// <summary>
    /// Looks at every second pixel both ways, so a filled area yields about a quarter of its
    /// pixels. x1 and y1 are excluded.
    /// </summary>
    private static int CountNear(Screenshot shot, int x0, int y0, int x1, int y1, EColor want)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
                if (Near(shot[x, y], want)) n++;
        return n;
    }

    [Fact]
    public void A_level_start_shows_the_banner_and_a_rewarded_advert_counts_down_and_pays_once()
    {
        // the local remote configuration: a banner from the first level, and a value event for the first rewarded advert
        using var game = new GameInWindow(remoteConfig: new Dictionary<string, object>
        {
            ["ad_config"] = new { BannerStartLevel = 1 },
            ["WickerBidding"] = new { wb_watch_reward = new[] { 1 } },
        });
        var host = game.Host;
        game.StepUntil(() => GameplayController.Instance is { CurrentState: GameState.Waiting or GameState.Playing }
            && EngineObject.FindObjectOfType<LoadingController>() is null, 60 * 40, "the first level after loading");
        var gc = GameplayController.Instance!;
        var popups = PopUpManager.Instance!;
        // The overlay need not come up: play starting also ends the wait, and the Hide below does
        // nothing when there is no popup.
        game.StepUntil(() => gc.CurrentState == GameState.Playing || popups.IsActive<FigureEightPopup>(), 600, "the opening overlay");
        popups.GetPopUp<FigureEightPopup>()?.Hide();
        game.StepUntil(() => gc.CurrentState == GameState.Playing, 600, "play started");

        // the banner strip: 50 dp at the window's density (540 px across is 1.5 per dp), bottom centre
        game.StepUntil(() => AdvertOverlay.Existing?.IsBannerShowing == true, 60 * 10, "the banner strip");
        game.Step(10);
        var banner = game.Capture("advert-banner");
        int stripHeight = (int)(AdvertSdk.AdaptiveBannerHeightDp * 1.5f);
        // For a 75 px strip in a 960 px high window this samples rows 889 to 957: 35 rows of 270
        // samples, 9450 in all. More than 1500 must match, so text or other colours may cover much
        // of the strip.
        Assert.True(CountNear(banner, 0, banner.Height - stripHeight + 4, banner.Width, banner.Height - 2, AdvertOverlay.BannerColor) > 1500,
            "no banner strip at the bottom");
        // A band of 32 rows just above the strip must hold none of its colour, which catches a
        // strip that is too tall.
        Assert.Equal(0, CountNear(banner, 0, banner.Height - stripHeight - 40, banner.Width, banner.Height - stripHeight - 8, AdvertOverlay.BannerColor));

        // a rewarded advert asked for as the lose screen would: the level waits for it
        var ads = AdManager.Instance!;
        var lib = Vexlar.KesmoLib.Runtime.Services.KesmoLib.Instance!.AdManager!;
        game.StepUntil(() => lib.IsRewardedAdReady, 60 * 30, "a rewarded advert loaded");
        int rewards = 0, failures = 0;
        gc.PauseGame();
        // Both outcomes resume the paused level, so play goes on whether the advert pays or fails.
        // The last callback sets the placement whose location, LosePopUp_AddMoreTime, and reason
        // the log is searched for below.
        ads.ShowRewardedAd(() => { rewards++; gc.ResumeGame(); }, () => { failures++; gc.ResumeGame(); },
            () => ads.UpdateRewardedAdPlacement(AdLocation.LosePopUp, "AddMoreTime", GeneralPlacement.main_gameplay, Reason.rv_continue_time_up));
        var overlay = AdvertOverlay.Existing!;
        game.StepUntil(() => overlay.ShowingFormat == AdFormat.Rewarded, 60, "the rewarded overlay");
        game.Step(90);
        Assert.Equal("Reward in 4 s", overlay.CountdownText);
        var shot = game.Capture("advert-rewarded");
        Assert.True(CountNear(shot, 40, 230, 500, 300, AdvertOverlay.CardColor) > 1000, "no advert card in the middle");
        Assert.True(Near(shot[10, 10], new EColor(0.03f, 0.03f, 0.06f), 0.06f), $"the scene is not covered: {shot[10, 10]}");

        game.StepUntil(() => overlay.CountdownText == "Reward earned", 60 * 6, "the reward");
        Assert.Equal(0, rewards); // the reward comes with the close
        overlay.RequestClose();
        game.Step(3);
        Assert.Equal((1, 0), (rewards, failures));
        Assert.Equal(GameState.Playing, gc.CurrentState);
        // Thirty more frames give a second payment time to show itself.
        game.Step(30);
        Assert.Equal(1, rewards);

        var lines = File.ReadAllLines(EventLog.PathInDataFolder).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Takes the last parameter of that name and throws if there is none, so each condition
        // below tests Named first to keep other events away from it.
        string Param(JsonElement e, string name) => e.GetProperty("params").EnumerateArray().Last(p => p.GetProperty("name").GetString() == name).GetProperty("value").ToString();
        bool Named(JsonElement e, string name) => e.GetProperty("name").GetString() == name && e.GetProperty("sink").GetString() == "backend";
        Assert.Contains(lines, e => Named(e, "ad_impression") && Param(e, "ad_format") == "REWARDED");
        Assert.Contains(lines, e => Named(e, "ad_revenue_sdk") && Param(e, "ad_format") == "BANNER" && Param(e, "location") == "Gameplay");
        Assert.Contains(lines, e => Named(e, "ad_revenue_sdk") && Param(e, "ad_format") == "REWARDED"
            && Param(e, "location") == "LosePopUp_AddMoreTime" && Param(e, "reason") == "rv_continue_time_up");
        // Named accepts only the backend sink, so this event is matched on its own fields.
        Assert.Contains(lines, e => e.GetProperty("sink").GetString() == "attribution" && e.GetProperty("name").GetString() == "ad_revenue");
        Assert.Contains(lines, e => Named(e, "ad_show") && Param(e, "ad_type") == "rewarded");
        // the value event the bidding module sent for the first rewarded impression
        Assert.Contains(lines, e => e.GetProperty("name").GetString()!.StartsWith("wb_watch_reward", StringComparison.Ordinal));
    }
}
