using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Play;
using Zembrook.Screens;
using static Zembrook.Desktop.Tests.Window.WindowLayout;

namespace Zembrook.Desktop.Tests.Window;

/// <summary>
/// A level with a free booster pending and the banner advert showing, through the game's own start-up at phone,
/// tablet-like and landscape sizes: the hint bubble, the resting joystick and the pause title each keep clear of the
/// booster buttons and of the hole's level label, and the hint goes once the booster is tapped.
/// </summary>
public sealed class BoosterHintWindowTests
{
    /// <summary>The player's level label over the hole, as the window shows it this frame.</summary>
    private static RectTransform PlayerLevelLabel() =>
        EngineObject.FindObjectsOfType<HoleLevelVisual>().Select(v => v.playerLevelText).Single(t => t is { GameObject.ActiveInHierarchy: true })!.RectTransform;

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    public void The_booster_hint_the_resting_joystick_and_the_pause_title_keep_clear_of_the_buttons_and_the_level_label(int width, int height)
    {
        // level 3 offers both boosters and the freeze one free, with its hint
        using var game = new GameInWindow(savedLevel: 3, width: width, height: height, drawOnlyOnCaptures: true);
        game.UntilScene("Home");
        SceneController.Instance!.LoadToGameplay();
        var gc = game.UntilPlaying();
        var popups = PopUpManager.Instance!;
        game.StepUntil(() => AdvertOverlay.Existing?.IsBannerShowing == true, 60 * 10, "the banner strip");
        var tutorial = BoosterTutorialController.Instance!;
        game.StepUntil(() => tutorial.IsHintShown && tutorial._textBox!.Transform.LocalScale.X > 0.99f, 60 * 3, "the freeze hint");
        game.Step(30);
        game.Capture($"booster-hint-{width}x{height}");

        var bar = BoosterManager.Instance!;
        var hud = GameplayUI.Instance!;
        var ring = hud._joystick!.GetComponent<Joystick>()!.Background!;
        Assert.True(ring.GameObject.ActiveInHierarchy, "the joystick's ring at rest");
        var frames = bar.Frames.Select(f => ("booster " + f.Key, f.Value.Button!.RectTransform)).ToList();
        Assert.Equal(2, frames.Count);
        // the ring at rest is no button (the whole area takes the finger): only what it lies over counts
        foreach (var (name, rect) in new[] { ("the hint", tutorial._textBox!), ("the joystick", ring) })
            AssertApart("the level", [(name, rect), ("the level label", PlayerLevelLabel()), .. frames]);
        var pointer = tutorial._freezeIndicator!.GetComponent<RectTransform>()!;
        var (pMin, pMax) = ScreenBounds(pointer);
        var (fMin, fMax) = ScreenBounds(bar.Frames[ItemId.BoosterFreezeTime].Button!.RectTransform);
        var p = (pMin + pMax) * 0.5f;
        bool above = p.X > fMin.X && p.X < fMax.X && pMin.Y >= fMax.Y - 1f;
        bool beside = p.Y > fMin.Y && p.Y < fMax.Y && (pMin.X >= fMax.X - 1f || pMax.X <= fMin.X + 1f);
        Assert.True(above || beside, $"the pointer at {p} by the freeze button ({fMin}-{fMax})");
        // nor over the player's hole, where the eye is
        var hole = Zembrook.Engine.Rendering.Camera.Main!.WorldToScreenPoint(gc.PlayerHole!.Transform.Position);
        Assert.False(tutorial._textBox!.ScreenBounds.Contains(new System.Numerics.Vector2(hole.X, hole.Y)), $"the hint over the hole at ({hole.X:0},{hole.Y:0})");

        // paused: the title and the resume button clear of the level label and the booster buttons
        hud.OnPauseButtonClicked();
        game.Step(3);
        game.Capture($"paused-{width}x{height}");
        var title = hud.PauseOverlay!.Transform.Find("Title")!.GetComponent<RectTransform>()!;
        var resume = hud.PauseOverlay!.Transform.Find("Resume")!.GetComponent<RectTransform>()!;
        AssertApart("the pause", [("PAUSED", title), ("RESUME", resume), ("the level label", PlayerLevelLabel()), .. frames]);
        hud.OnResumeButtonClicked();
        game.Step(3);

        // the free use taken: the hint goes and no stock is spent
        int stock = UserData.Instance.GetResourceItemAmount(ItemId.BoosterFreezeTime);
        Assert.Equal(1, ClickAboveBanner(game, popups, bar.Frames[ItemId.BoosterFreezeTime].Button!, "the freeze booster"));
        game.StepUntil(() => !tutorial.IsHintShown, 60, "the hint gone after the tap");
        Assert.Null(tutorial.ActiveTutorialBoosterId);
        Assert.Equal(stock, UserData.Instance.GetResourceItemAmount(ItemId.BoosterFreezeTime));
        game.Capture($"booster-hint-gone-{width}x{height}");
    }
}
