using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Play;
using Zembrook.Screens;
using static Zembrook.Desktop.Tests.Window.WindowLayout;

namespace Zembrook.Desktop.Tests.Window;

/// <summary>
/// The lose card (out of time and eaten) and the reward popup with the banner advert showing, through the game's own
/// start-up at phone, tablet-like and landscape sizes: their buttons, tiles and texts lie apart inside the window and
/// above the banner, and a watched advert pays its continue once.
/// </summary>
public sealed class ResultCardsWindowTests
{
    private static void WatchRewarded(GameInWindow game)
    {
        var overlay = AdvertOverlay.Existing!;
        game.StepUntil(() => overlay.ShowingFormat == AdFormat.Rewarded, 60, "the rewarded advert");
        game.StepUntil(() => overlay.CountdownText == "Reward earned", 60 * 40, "the advert's reward");
        overlay.RequestClose();
        game.Step(2);
    }

    private static LosePopUp Lose(GameInWindow game, PopUpManager popups, GameplayController gc, bool eaten, string shot)
    {
        // swallowed, as a rival's bite reports it; else the clock ran out
        if (eaten) EventDispatch.Dispatch(GameEvents.PlayerEliminated);
        else gc.LoseGame();
        game.StepUntil(() => popups.GetPopUp<LosePopUp>() is { GameObject.ActiveSelf: true }, 60 * 15, "the lose card");
        game.Step(30);
        game.Capture(shot);
        return popups.GetPopUp<LosePopUp>()!;
    }

    private static void AssertLoseCardApart(LosePopUp card, Button go, string what)
    {
        var parts = new List<(string, RectTransform)>
        {
            (what, go.RectTransform), ("Home", card._homeButton!.RectTransform),
            ("the progress text", card._clearText!.RectTransform), ("the title", card._titleText!.RectTransform.ParentRect!),
        };
        parts.AddRange(Tiles(card._rewardContainer, "reward tile"));
        Assert.True(parts.Count > 4, "the lose card shows the level's rewards");
        AssertApart("the lose card (" + what + ")", [.. parts]);
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    public void With_the_banner_showing_the_lose_card_and_the_reward_popup_keep_their_parts_apart_and_pay_once(int width, int height)
    {
        using var game = new GameInWindow(savedLevel: 4, width: width, height: height, drawOnlyOnCaptures: true);
        game.UntilScene("Home");
        SceneController.Instance!.LoadToGameplay();
        var gc = game.UntilPlaying();
        var popups = PopUpManager.Instance!;
        game.StepUntil(() => AdvertOverlay.Existing?.IsBannerShowing == true, 60 * 10, "the banner strip");
        var lib = Vexlar.KesmoLib.Runtime.Services.KesmoLib.Instance!.AdManager!;
        // no interstitial over the cards
        Prefs.SetInt(Zembrook.Monetisation.AdManager.HasShownFirstInterAdKey, 0);

        // out of time: "Add 60s" clear of the tiles, and a watched advert adds the time once
        var card = Lose(game, popups, gc, eaten: false, $"lose-card-time-{width}x{height}");
        Assert.True(card._addMoreTime!.GameObject.ActiveSelf && !card._revive!.GameObject.ActiveSelf, "the extra-time offer");
        Assert.Equal("Add 60s", card._addTimeText!.Value);
        AssertLoseCardApart(card, card._addMoreTime!, "Add 60s");
        game.StepUntil(() => lib.IsRewardedAdReady, 60 * 30, "a rewarded advert loaded");
        float before = gc.RemainingTime;
        Assert.Equal(1, ClickAboveBanner(game, popups, card._addMoreTime!, "Add 60s"));
        WatchRewarded(game);
        game.StepUntil(() => gc.CurrentState == GameState.Playing, 60, "play again after the extra time");
        Assert.InRange(gc.RemainingTime - before, 59f, 60.01f);
        Assert.False(card.GameObject.ActiveSelf, "the lose card closed");

        // eaten: "Revive" clear of the tiles, and a watched advert revives
        card = Lose(game, popups, gc, eaten: true, $"lose-card-eaten-{width}x{height}");
        Assert.True(card._revive!.GameObject.ActiveSelf && !card._addMoreTime!.GameObject.ActiveSelf, "the revive offer");
        AssertLoseCardApart(card, card._revive!, "Revive");
        game.StepUntil(() => lib.IsRewardedAdReady, 60 * 30, "a rewarded advert loaded");
        Assert.Equal(1, ClickAboveBanner(game, popups, card._revive!, "Revive"));
        WatchRewarded(game);
        game.StepUntil(() => gc.CurrentState == GameState.Playing, 60, "play again after the revive");
        Assert.False(gc.WasPlayerEaten);

        // the reward popup with its double offered
        popups.Show<ReceiveRewardPopup>(new ReceiveRewardPopupData
        {
            Rewards = [new(ItemId.Coin, 50), new(ItemId.Gems, 5), new(ItemId.BoosterExpand, 1), new(ItemId.BoosterFreezeTime, 1)],
            CanDoubleReward = true,
        });
        game.StepUntil(() => popups.GetPopUp<ReceiveRewardPopup>() is { GameObject.ActiveSelf: true }, 60 * 5, "the reward popup");
        game.Step(60);
        game.Capture($"reward-popup-{width}x{height}");
        var rewards = popups.GetPopUp<ReceiveRewardPopup>()!;
        var parts = new List<(string, RectTransform)> { ("Claim", rewards._claimButton!.RectTransform), ("x2", rewards._doubleRewardButton!.RectTransform) };
        parts.AddRange(Tiles(rewards._rewardContentHolder, "reward tile"));
        Assert.Equal(6, parts.Count);
        AssertApart("the reward popup", [.. parts]);
        Assert.Equal(1, ClickAboveBanner(game, popups, rewards._claimButton!, "Claim"));
    }
}
