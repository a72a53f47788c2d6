using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Platform;
using Zembrook.Play;
using Zembrook.Screens;
using static Zembrook.Desktop.Tests.Window.WindowLayout;

namespace Zembrook.Desktop.Tests.Window;

/// <summary>
/// The first level's overlays through the game's own start-up at phone, tablet-like and landscape sizes: the
/// joystick stays hidden under the opening overlay, the HUD's hint does not show through the ad break's darkening,
/// and the toast of a skipped advert rises clear of the ad break's buttons and its reward strip.
/// </summary>
public sealed class LevelOverlayWindowTests
{
    /// <summary>A rectangle over the window area a toast sweeps from where its box is now to where it will have risen.</summary>
    private static RectTransform Swept(ToastPopUp toast, RectTransform box)
    {
        var (min, max) = ScreenBounds(box);
        float rise = toast.MoveDistance * box.Canvas!.RootCanvas.ScaleFactor;
        var sweep = UiKit.Node("Swept", box.Canvas!.RootCanvas.Transform);
        float k = box.Canvas!.RootCanvas.ScaleFactor;
        sweep.Place(Vector2.Zero, new Vector2(max.X - min.X, max.Y - min.Y + rise) / k, min / k);
        return sweep;
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    public void The_joystick_the_hint_and_the_toast_stay_out_of_the_opening_overlay_and_the_ad_break(int width, int height)
    {
        using var game = new GameInWindow(savedLevel: 1, width: width, height: height, drawOnlyOnCaptures: true);
        game.StepUntil(() => GameplayController.Instance is { } c && PopUpManager.Instance?.IsActive<FigureEightPopup>() == true, 60 * 40, "the opening overlay");
        game.Step(20);
        game.Capture($"opening-overlay-{width}x{height}");
        var hud = GameplayUI.Instance!;
        Assert.False(hud._joystick!.ActiveInHierarchy, "the joystick under the opening overlay");
        var gc = game.UntilPlaying();
        game.Step(2);
        Assert.True(hud._joystick!.ActiveInHierarchy, "the joystick once play starts");

        // the ad break while the first level's hint shows
        var popups = PopUpManager.Instance!;
        var hint = hud._tutorial!;
        Assert.True(hint.ActiveInHierarchy, "the first level's hint");
        var adBreak = Assert.IsType<Zembrook.Monetisation.AdBreakPopUp>(gc.AdBreakPopUp);
        adBreak.Show(gc.PauseGame, gc.ResumeGame);
        game.StepUntil(() => adBreak.AreChoicesShown, 60 * 20, "the ad break's choices");
        game.Step(40);
        game.Capture($"adbreak-over-hint-{width}x{height}");
        Assert.True(!hint.ActiveInHierarchy || hint.GetComponent<CanvasGroup>() is { Alpha: 0f }, "the hint shows through the ad break");

        // the double's advert skipped at once: no advert counted, a toast says so
        var lib = Vexlar.KesmoLib.Runtime.Services.KesmoLib.Instance!.AdManager!;
        game.StepUntil(() => lib.IsRewardedAdReady, 60 * 30, "a rewarded advert loaded");
        Button ButtonOf(GameObject? go) => go!.GetComponent<Button>()!;
        Assert.Equal(1, ClickAboveBanner(game, popups, ButtonOf(adBreak._doubleRewardButton), "the break's double"));
        var overlay = AdvertOverlay.Existing!;
        game.StepUntil(() => overlay.ShowingFormat == AdFormat.Rewarded, 60, "the rewarded advert");
        overlay.RequestClose();
        overlay.ConfirmSkip();
        var toast = popups.GetPopUp<ToastPopUp>();
        game.StepUntil(() => (toast = popups.GetPopUp<ToastPopUp>()) is { IsRising: true }, 60, "the toast");
        // from where it starts (its first frame) to where it has risen
        var path = Swept(toast!, toast!.ToastBox!.GetComponent<RectTransform>()!);
        // the choices come back (popping in) while it rises
        game.StepUntil(() => !adBreak.ButtonsLocked, 60, "the break's choices again");
        game.Step(30);
        game.Capture($"adbreak-toast-{width}x{height}");
        try
        {
            AssertApart("the toast over the ad break", ("the toast's path", path), ("x2", ButtonOf(adBreak._doubleRewardButton).RectTransform),
                ("Claim", ButtonOf(adBreak._claimButton).RectTransform), ("No thanks", ButtonOf(adBreak._quitButton).RectTransform),
                ("the reward strip", adBreak.RewardViewport!));
        }
        finally { EngineObject.DestroyImmediate(path.GameObject); }
    }
}
