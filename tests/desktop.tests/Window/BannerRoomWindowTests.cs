using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Play;
using Zembrook.Screens;

namespace Zembrook.Desktop.Tests.Window;

/// <summary>
/// The banner advert at the bottom of the window, through the game's own start-up at phone, tablet-like and landscape
/// sizes: the booster bar and the win card's buttons stay above it and take a click at their centres.
/// </summary>
public sealed class BannerRoomWindowTests
{
    /// <summary>A rectangle's bounds in window pixels (origin bottom-left, y up).</summary>
    private static (Vector2 Min, Vector2 Max) ScreenBounds(RectTransform rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetCanvasCorners(corners);
        float k = rect.Canvas!.RootCanvas.ScaleFactor;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            min = Vector2.Min(min, c * k);
            max = Vector2.Max(max, c * k);
        }
        return (min, max);
    }

    /// <summary>The top of what covers the bottom of the window: the advert's own strip and the game's strip behind it.</summary>
    private static float BannerTop(PopUpManager popups)
    {
        float advert = AdvertSdk.AdaptiveBannerHeightDp * AdvertSdk.ScreenDensity;
        float strip = popups.BannerGroup!.ActiveSelf ? ScreenBounds(popups.BannerOverlay!).Max.Y : 0f;
        return MathF.Max(advert, strip);
    }

    private static void Click(GameInWindow game, Vector2 at)
    {
        Input.PointerDownAt(at);
        game.Step();
        Input.PointerUpAt(at);
        game.Step(2);
    }

    /// <summary>Asserts the button ends above the banner and clicks its centre; returns how often its click listeners ran.</summary>
    private static int ClickAboveBanner(GameInWindow game, PopUpManager popups, Button button, string what)
    {
        var (min, max) = ScreenBounds(button.RectTransform);
        float top = BannerTop(popups);
        Assert.True(min.Y >= top, $"{what} reaches down to y={min.Y:0} px, under the banner's top at {top:0} px ({Zembrook.Engine.Ui.Screen.Width}x{Zembrook.Engine.Ui.Screen.Height})");
        int clicks = 0;
        void Count() => clicks++;
        button.OnClick.AddListener(Count);
        Click(game, (min + max) * 0.5f);
        button.OnClick.RemoveListener(Count);
        return clicks;
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    public void With_the_banner_showing_the_booster_bar_and_the_win_buttons_sit_above_it_and_take_clicks(int width, int height)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        // level 4 offers two boosters, and the banner shows from level 2 on
        using var game = new GameInWindow(savedLevel: 4, width: width, height: height);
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

        gc.WinGame();
        game.StepUntil(() => popups.GetPopUp<WinPopUp>() is { homeButton: { } home, _x2Button: { } x2 } win && win.GameObject.ActiveSelf
            && home.GameObject.ActiveInHierarchy && home.Transform.LocalScale.X > 0.99f && x2.Interactable, 60 * 15, "the win card's buttons");
        game.Step(30);
        game.Capture($"banner-room-win-{width}x{height}");
        var card = popups.GetPopUp<WinPopUp>()!;
        Assert.True(AdvertOverlay.Existing!.IsBannerShowing, "the banner stays up on the win card");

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
