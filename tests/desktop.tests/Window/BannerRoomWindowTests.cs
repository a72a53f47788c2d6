using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Platform;
using Zembrook.Play;
using Zembrook.Screens;
using static Zembrook.Desktop.Tests.Window.WindowLayout;

namespace Zembrook.Desktop.Tests.Window;

/// <summary>
/// The banner advert at the bottom of the window, through the game's own start-up at phone, tablet-like and landscape
/// sizes: the booster bar and the win card's buttons stay above it and take a click at their centres, and the ad break's
/// and the win card's buttons and tiles lie apart inside the window.
/// </summary>
public sealed class BannerRoomWindowTests
{
    /// <summary>
    /// The ad break with all its choices up (the double tried and its advert skipped brings "No thanks"): the buttons and
    /// the reward strip sit apart inside the window and above the banner, and "No thanks" takes a click that ends it.
    /// </summary>
    private static void AdBreakFits(GameInWindow game, PopUpManager popups, GameplayController gc, string size)
    {
        var adBreak = Assert.IsType<AdBreakPopUp>(gc.AdBreakPopUp);
        bool done = false;
        adBreak.Show(gc.PauseGame, () => { done = true; gc.ResumeGame(); });
        game.StepUntil(() => adBreak.AreChoicesShown, 60 * 20, "the ad break's choices");
        game.Step(40);
        var lib = Vexlar.KesmoLib.Runtime.Services.KesmoLib.Instance!.AdManager!;
        game.StepUntil(() => lib.IsRewardedAdReady, 60 * 30, "a rewarded advert loaded");
        Button ButtonOf(GameObject? go) => go!.GetComponent<Button>()!;
        Assert.Equal(1, ClickAboveBanner(game, popups, ButtonOf(adBreak._doubleRewardButton), "the break's double"));
        var overlay = AdvertOverlay.Existing!;
        game.StepUntil(() => overlay.ShowingFormat == AdFormat.Rewarded, 60, "the rewarded advert");
        overlay.RequestClose();
        overlay.ConfirmSkip();
        game.StepUntil(() => !adBreak.ButtonsLocked, 60, "the break's choices again");
        // past the skipped advert's toast
        game.Step(60 * 3);
        game.Capture($"banner-room-adbreak-{size}");
        var quit = ButtonOf(adBreak._quitButton);
        AssertApart("the ad break", ("x2", ButtonOf(adBreak._doubleRewardButton).RectTransform), ("Claim", ButtonOf(adBreak._claimButton).RectTransform),
            ("No thanks", quit.RectTransform), ("the reward strip", adBreak.RewardViewport!));
        Assert.True(ScreenBounds(ButtonOf(adBreak._claimButton).RectTransform).Min.Y >= BannerTop(popups), "Claim above the banner");
        Assert.Equal(1, ClickAboveBanner(game, popups, quit, "No thanks"));
        game.StepUntil(() => done, 60 * 5, "the break's end");
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    public void With_the_banner_showing_the_booster_bar_and_the_win_buttons_sit_above_it_and_take_clicks(int width, int height)
    {
        // level 4 offers two boosters, and the banner shows from level 2 on
        using var game = new GameInWindow(savedLevel: 4, width: width, height: height, drawOnlyOnCaptures: true);
        game.UntilScene("Home");
        SceneController.Instance!.LoadToGameplay();
        var gc = game.UntilPlaying();
        var popups = PopUpManager.Instance!;
        game.StepUntil(() => AdvertOverlay.Existing?.IsBannerShowing == true, 60 * 10, "the banner strip");
        game.Step(3);
        game.Capture($"banner-room-hud-{width}x{height}");

        var bar = BoosterManager.Instance!;
        Assert.True(bar.IsBarVisible, "the booster bar");
        Assert.Equal(2, bar.Frames.Count);
        foreach (var (id, frame) in bar.Frames)
        {
            UserData.Instance.AddResourceCheat(id, 1);
            bar.RefreshBoosterCount(id);
            int before = UserData.Instance.GetResourceItemAmount(id);
            Assert.Equal(1, ClickAboveBanner(game, popups, frame.Button!, "booster " + id));
            Assert.Equal(before - 1, UserData.Instance.GetResourceItemAmount(id));
        }

        AdBreakFits(game, popups, gc, $"{width}x{height}");

        gc.WinGame();
        game.StepUntil(() => popups.GetPopUp<WinPopUp>() is { homeButton: { } home, _x2Button: { } x2 } win && win.GameObject.ActiveSelf
            && home.GameObject.ActiveInHierarchy && home.Transform.LocalScale.X > 0.99f && x2.Interactable, 60 * 15, "the win card's buttons");
        game.Step(30);
        game.Capture($"banner-room-win-{width}x{height}");
        var card = popups.GetPopUp<WinPopUp>()!;
        Assert.True(AdvertOverlay.Existing!.IsBannerShowing, "the banner stays up on the win card");
        var parts = new List<(string, RectTransform)> { ("x2", card._x2Button!.RectTransform), ("Continue", card.homeButton!.RectTransform) };
        parts.AddRange(Tiles(card._rewardContainer, "reward tile"));
        Assert.True(parts.Count > 2, "the win card shows its rewards");
        if (card._mapProgressContainer is { ActiveSelf: true })
            parts.AddRange([("the next map", card._nextMapImage!.RectTransform.ParentRect!), ("the map's bar", card._mapProgressSlider!.RectTransform)]);
        AssertApart("the win card", [.. parts]);

        // the double asks for a rewarded advert; skipping it gives the card back
        var lib = Vexlar.KesmoLib.Runtime.Services.KesmoLib.Instance!.AdManager!;
        game.StepUntil(() => lib.IsRewardedAdReady, 60 * 30, "a rewarded advert loaded");
        Assert.Equal(1, ClickAboveBanner(game, popups, card._x2Button!, "the double button"));
        var overlay = AdvertOverlay.Existing!;
        game.StepUntil(() => overlay.ShowingFormat == AdFormat.Rewarded, 60, "the rewarded advert");
        overlay.RequestClose();
        overlay.ConfirmSkip();
        game.StepUntil(() => card.homeButton!.Interactable, 60, "the card again");

        // not the player's first interstitial, so Continue goes straight home
        Prefs.SetInt(Zembrook.Monetisation.AdManager.HasShownFirstInterAdKey, 1);
        Assert.Equal(1, ClickAboveBanner(game, popups, card.homeButton!, "Continue"));
        game.UntilScene("Home");
        // home hides the banner, and nothing stays lifted
        game.Step(3);
        Assert.Equal(0f, BannerRoom.Pixels);
        Assert.Equal(0f, popups.PopUpContainer!.GetComponent<AboveBanner>()!.Lift);
    }
}
