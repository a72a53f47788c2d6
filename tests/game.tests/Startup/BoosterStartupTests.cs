/*
 * Takes a saved player through the real start-up to Home, presses Play by finding the button in
 * the scene, and checks the booster bar and advert break of the level that opens. Each step waits
 * for the state the next one needs: Home uncovered, the level configured, then play running. Only
 * then are the managers read and the free freeze used.
 */
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Play;
using Zembrook.Screens;

namespace Zembrook.Tests.Startup;

/// <summary>The boosters and the ad break in a level reached through the game's own start-up and home screen.</summary>
public sealed class BoosterStartupTests : IDisposable
{
    private readonly StartupWorld _w = new();

    /// <summary>
    /// ContentAssets is static, so what it holds would outlive the world and has to be released
    /// separately.
    /// </summary>
    public void Dispose()
    {
        _w.Dispose();
        ContentAssets.ReleaseAll();
    }

    [Fact]
    public void A_third_level_played_from_home_has_the_bar_with_a_free_freeze_and_its_ad_break_waiting()
    {
        _w.SaveLevel(3);
        _w.Launch();
        _w.Host.RunUntil(() => _w.ActiveScene == GameScenes.Home && _w.Loading is null
            && SceneController.Instance is { IsWaitingForTransitionRelease: false } && !Drapewise.Transition.HoldForReady, 1800, "home");
        EngineObject.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "Play").OnClick.Invoke();
        _w.Host.RunUntil(() => GameplayController.Instance is { CurrentLevelConfig: not null } && _w.Loading is null, 1200, "the level");
        var gc = GameplayController.Instance!;
        var popups = PopUpManager.Instance!;
        // Play may already be running or an opening overlay may be holding it back, so the wait
        // accepts either. The branch below closes the overlay and starts play by hand only in the
        // second case.
        _w.Host.RunUntil(() => gc.CurrentState == GameState.Playing || popups.IsActive<FigureEightPopup>(), 300, "the opening overlay");
        if (gc.CurrentState != GameState.Playing)
        {
            popups.HideAll();
            gc.BeginGameplay();
        }
        _w.Host.RunUntil(() => gc.CurrentState == GameState.Playing, 120, "play");

        var bar = BoosterManager.Instance!;
        Assert.Equal([ItemId.BoosterExpand, ItemId.BoosterFreezeTime], bar.Frames.Keys);
        Assert.True(bar.Frames[ItemId.BoosterFreezeTime].IsFree);
        Assert.NotNull(bar.Frames[ItemId.BoosterFreezeTime].GetIconTransform()?.GetComponent<Image>()?.Sprite);
        Assert.IsType<AdBreakPopUp>(gc.AdBreakPopUp);
        Assert.True(gc.IsInterstitialAdTimerRunning);
        Assert.NotNull(SearchBoosterManager.Instance);

        // The clock is compared to one decimal place after two seconds of play, so a timer that
        // kept running would miss by about 2.
        float before = gc.RemainingTime;
        bar.Frames[ItemId.BoosterFreezeTime].Button!.OnClick.Invoke();
        _w.Host.RunSeconds(2);
        Assert.Equal(before, gc.RemainingTime, 1);
        Assert.Equal(1, gc.FreezeTimeBoosterUsedCount);
        Assert.Single(_w.Log.Entries, e => e.Message.StartsWith("[StartLevelRemoteConfig] level=3,"));
    }
}
