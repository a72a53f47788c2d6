/*
 * Checks when the result screens show an interstitial and how the game goes on after it, using the
 * full start-up and a simulated advert network. LaunchHome prepares saved state and remote
 * settings, launches the game and waits until an interstitial is loaded; the tests then open a
 * result popup on the home scene, where no level is running. Whether the first-interstitial notice
 * was already seen decides the path: if so the advert comes on opening, if not it waits for the
 * continue button. Results are read from the log, the recorded network calls and the stored
 * placement.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Platform;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Startup;
using Zembrook.Tests.Foundation;
using Zembrook.Tests.Startup;
using Calendar = Zembrook.Engine.Calendar;
using KesmoLib = Vexlar.KesmoLib.Runtime.Services.KesmoLib;

namespace Zembrook.Tests.Screens.Results;

/// <summary>The win screen's interstitials through the game's start-up and the simulated advert network.</summary>
public sealed class ResultAdvertTests : IDisposable
{
    private readonly StartupWorld _w = new();

    public ResultAdvertTests()
    {
        // Ties the calendar to the simulated runtime, so dates advance with the host's time and
        // not with the machine's clock.
        Calendar.Set(() => FoundationWorld.Now + TimeSpan.FromSeconds(_w.Host.Runtime.Time.RealtimeAsDouble), TimeZoneInfo.Utc);
        Sdks.Adverts.FixedLoadLatency = 0.5;
        // Gives each format a load that succeeds after the fixed half second. A test that wants a
        // failure queues it for the show instead.
        foreach (var f in Enum.GetValues<AdFormat>()) Sdks.Adverts.Loads(f).Default = AdLoadOutcome.Fill;
    }

    public void Dispose()
    {
        _w.Dispose();
        ContentAssets.ReleaseAll();
    }

    /// <summary>
    /// The saved level, session count, notice key and remote settings must be in place before
    /// Launch, as start-up reads them. Interstitials are configured to start at level 1, and the
    /// save is at level 4.
    /// </summary>
    private void LaunchHome(bool noticeSeen)
    {
        _w.SaveLevel(4);
        Prefs.SetInt(GameManager.SessionCountKey, 3);
        if (noticeSeen) Prefs.SetInt(AdManager.HasShownFirstInterAdKey, 1);
        Sdks.Backend.RemoteConfig.Fetches.Enqueue(new FetchOutcome.Success(new Dictionary<string, string> { ["ad_config"] = "{\"InterstitialStartLevel\":1}" }));
        _w.Launch();
        _w.Host.RunUntil(() => _w.Loading is null && _w.ActiveScene == GameScenes.Home, 1500, "home");
        _w.Host.RunUntil(() => KesmoLib.Instance!.AdManager!.IsInterstitialAdReady, 1200, "an interstitial loaded");
        // Clears whatever popups the arrival at home opened, so the result screen is tested alone.
        PopUpManager.Instance!.HideAll();
        _w.Host.RunSeconds(0.5);
    }

    private WinPopUp OpenWin()
    {
        var popups = PopUpManager.Instance!;
        popups.Show<WinPopUp>(new GameOverData { isWin = true, rewards = [new(ItemId.Coin, 50)] });
        _w.Host.RunUntil(() => popups.IsActive<WinPopUp>(), 60, "the win screen");
        return popups.GetPopUp<WinPopUp>()!;
    }

    [Fact]
    public void An_opening_interstitial_that_fails_is_one_outcome_and_without_a_level_nothing_is_built()
    {
        LaunchHome(noticeSeen: true);
        // Queued before the popup opens, because opening it is what starts the show.
        Sdks.Adverts.Shows(AdFormat.Interstitial).Enqueue(AdShowOutcome.FailToDisplay);
        var win = OpenWin();
        _w.Host.RunSeconds(2);
        // Exactly one entry means the failed advert led to one continuation. It found no gameplay
        // controller, so no reward tiles were built.
        Assert.Single(_w.Log.Entries, e => e.Message == "[WinPopUp] GameplayController already destroyed before UpdateUI, skipping.");
        Assert.Empty(win.RewardItems);
        // The placement is recorded although the advert failed to display.
        Assert.Equal("WinPopUp", Prefs.GetString("last_interstitial_ad_placement"));
    }

    [Fact]
    public void The_first_interstitial_waits_for_continue_shows_its_notice_and_then_leaves_once()
    {
        LaunchHome(noticeSeen: false);
        var win = OpenWin();
        _w.Host.RunUntil(() => win.Reveal is null, 600, "the reveal");
        Assert.NotEmpty(win.RewardItems);
        // The reveal is over and the tiles exist, yet no show has been requested: the first
        // interstitial does not interrupt the result.
        Assert.DoesNotContain(Sdks.Adverts.Calls, c => c.Kind == "show" && c.Format == AdFormat.Interstitial);

        win.homeButton!.Click();
        var popups = PopUpManager.Instance!;
        _w.Host.RunUntil(() => popups.IsActive<WarningAdsPopUp>(), 60, "the notice");
        // Must be queued before the notice's button is pressed, as that press requests the show. A
        // failed display must still lead home.
        Sdks.Adverts.Shows(AdFormat.Interstitial).Enqueue(AdShowOutcome.FailToDisplay);
        popups.GetPopUp<WarningAdsPopUp>()!.ContinueButton!.Click();
        _w.Host.RunUntil(() => !win.GameObject.ActiveSelf, 900, "the way home");
        Assert.Equal("WinPopUp_DeferredFirst", Prefs.GetString("last_interstitial_ad_placement"));
        Assert.Equal(1, Sdks.Adverts.CountCalls("show", AdFormat.Interstitial));
    }

    [Fact]
    public void The_lose_screen_shows_an_interstitial_over_itself_once_the_first_one_was_seen()
    {
        LaunchHome(noticeSeen: true);
        var popups = PopUpManager.Instance!;
        popups.Show<LosePopUp>(new GameOverData { rewards = [new(ItemId.Coin, 50)] });
        // The overlay may not exist yet, hence the null check. The popup has to stay active
        // underneath the advert.
        _w.Host.RunUntil(() => AdvertOverlay.Existing?.IsShowingFullScreen == true, 120, "the interstitial");
        Assert.True(popups.IsActive<LosePopUp>());
        Assert.Equal("LosePopUp", Prefs.GetString("last_interstitial_ad_placement"));
    }
}
