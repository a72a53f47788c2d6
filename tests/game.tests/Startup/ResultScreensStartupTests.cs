/*
 * Drives the win and lose screens in a real first level, reached through the normal launch rather
 * than built by hand. Play brings the game to the Playing state; each test then ends the level
 * through the GameplayController and waits for the matching popup. The tests use fields of the
 * popups directly, so they depend on those fields being filled by the game's own scene builders.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Play;
using Zembrook.Screens;

namespace Zembrook.Tests.Startup;

/// <summary>The result screens reached through the game's own start-up and its first level.</summary>
public sealed class ResultScreensStartupTests : IDisposable
{
    private readonly StartupWorld _w = new();

    public void Dispose()
    {
        // The flag is static and one test turns it on, so it is cleared here to keep it from
        // reaching later tests.
        AdManager.IsSkipRvAds = false;
        _w.Dispose();
        ContentAssets.ReleaseAll();
    }

    private GameplayController Play()
    {
        _w.Launch();
        // Waiting counts too, because the opening overlay can hold the level there until it is
        // hidden.
        _w.Host.RunUntil(() => GameplayController.Instance is { CurrentState: GameState.Waiting or GameState.Playing } && _w.Loading is null,
            1200, "the first level");
        var gc = GameplayController.Instance!;
        var popups = PopUpManager.Instance!;
        _w.Host.RunUntil(() => gc.CurrentState == GameState.Playing || popups.IsActive<FigureEightPopup>(), 120, "the opening overlay");
        // The wait above also ends when play has begun without an overlay, in which case there may
        // be no popup to hide.
        popups.GetPopUp<FigureEightPopup>()?.Hide();
        _w.Host.RunUntil(() => gc.CurrentState == GameState.Playing, 120, "play started");
        return gc;
    }

    [Fact]
    public void A_won_first_level_reveals_its_rewards_and_the_next_map_and_continue_goes_home()
    {
        var gc = Play();
        gc.WinGame();
        var popups = PopUpManager.Instance!;
        _w.Host.RunUntil(() => popups.IsActive<WinPopUp>(), 900, "the win screen");
        var win = popups.GetPopUp<WinPopUp>()!;
        _w.Host.RunUntil(() => win.Reveal is null, 900, "the reveal");
        Assert.Contains(ItemId.Coin, win.RewardItems.Keys);
        Assert.Equal("Harbor" + MapThumbnails.KeySuffix, win._nextMapImage!.Sprite!.Name);
        var coinCounter = win._rewardParticles.Single(p => p.resourceId == ItemId.Coin).counter!;
        // The counter still shows the coins held at the start of the level; only after going home
        // must it match the resource total.
        Assert.Equal(gc.InitialCoin, coinCounter.CurrentAmount);
        // a streak target is chosen from the skin catalogue on the first win
        Assert.NotNull(win.StreakTargetSkin);
        Assert.StartsWith(win.StreakTargetSkin!.Name + "|", Prefs.GetString(WinPopUp.StreakTargetKey));

        win.homeButton!.Click();
        _w.Host.RunUntil(() => _w.ActiveScene == GameScenes.Home, 900, "home");
        Assert.False(win.GameObject.ActiveSelf);
        Assert.Equal(ResourceManager.Instance!.GetResourceAmount(ItemId.Coin), coinCounter.CurrentAmount);
    }

    [Fact]
    public void A_swallowed_player_is_offered_the_revive_and_plays_on()
    {
        var gc = Play();
        // This flag makes the lose screen offer the revive instead of more time.
        gc._playerWasEaten = true;
        gc.LoseGame();
        var popups = PopUpManager.Instance!;
        _w.Host.RunUntil(() => popups.IsActive<LosePopUp>(), 900, "the lose screen");
        var lose = popups.GetPopUp<LosePopUp>()!;
        Assert.True(lose._revive!.GameObject.ActiveSelf);
        Assert.False(lose._addMoreTime!.GameObject.ActiveSelf);

        AdManager.IsSkipRvAds = true;
        lose._revive.Click();
        // No frame is stepped after the click, so with adverts skipped the revive must take effect
        // within the call.
        Assert.Equal(GameState.Playing, gc.CurrentState);
        Assert.False(popups.IsActive<LosePopUp>());
    }
}
