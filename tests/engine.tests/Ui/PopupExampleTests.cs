/*
 * Runs a settings popup through its whole life above a HUD whose pause button counts the taps that
 * get through. Time.TimeScale is zero from before the opening tween until the end, so both tweens
 * depend on SetUpdate(true) to advance. Closing is driven by the OK click, whose tween deactivates
 * the popup on completion, after which the HUD must receive taps again.
 */
using System.Numerics;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;

namespace Zembrook.Engine.Tests;

/// <summary>The popup of the usage guide, end to end: it opens on unscaled time in a paused game, blocks, and closes.</summary>
public sealed class PopupExampleTests
{
    [Fact]
    public void Guide_popup_scales_in_while_paused_blocks_the_game_and_closes_on_ok()
    {
        using var host = new HeadlessHost();
        var game = UiKit.CreateCanvas("Hud");
        // The button fills the whole reference resolution, so a tap that slips past the popup at
        // either test point would raise the count.
        var pause = UiKit.TextButton("Pause", game.Transform, "II", new Vector2(1080, 1920), Color.White);
        int pauses = 0;
        pause.OnClick.AddListener(() => pauses++);

        var canvas = UiKit.CreateCanvas("Popups", sortOrder: 10);
        var popup = UiKit.Node("SettingsPopup", canvas.Transform);
        popup.Stretch();
        UiKit.Image("Dim", popup.Transform, new Color(0, 0, 0, 0.6f)).RectTransform.Stretch();
        var content = UiKit.Panel("Content", popup.Transform, new Vector2(900, 700), new Color(1f, 0.95f, 0.85f));
        var title = UiKit.Label("Title", content.Transform, "<b>Settings</b> <color=#fef45e>new</color>", 64, Color.Black);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(800, 120), new Vector2(0, -30));
        var ok = UiKit.TextButton("Ok", content.Transform, "OK", new Vector2(360, 140), new Color(0.3f, 0.8f, 0.35f));
        ok.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(360, 140), new Vector2(0, 60), pivot: new Vector2(0.5f, 0f));
        bool closed = false;
        ok.OnClick.AddListener(() => content.Transform.ScaleTo(0f, 0.3f).SetEase(Ease.InBack).SetUpdate(true)
            .OnComplete(() => { popup.GameObject.SetActive(false); closed = true; }));

        host.Step();
        Time.TimeScale = 0f;
        // The scale starts at zero so that any growth seen later must come from the tween.
        content.Transform.LocalScale = Vector3.Zero;
        content.Transform.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
        host.RunFrames(10);
        Assert.True(content.Transform.LocalScale.X > 0.5f, "the popup opens although the game is paused");
        host.RunFrames(10);
        Assert.Equal(1f, content.Transform.LocalScale.X, 4);

        // The 700-unit panel is centred on y 960, so its bottom is at 610; the 60 gap and half of
        // the 140-unit button lead to 740.
        var okCentre = new Vector2(540, 960 - 350 + 60 + 70);
        var outside = new Vector2(100, 100);
        foreach (var p in new[] { outside, okCentre })
        {
            Input.PointerDownAt(p);
            Input.PointerUpAt(p);
            host.Step();
        }
        Assert.Equal(0, pauses);
        host.RunUntil(() => closed, 60, "popup closed");
        Assert.False(popup.GameObject.ActiveSelf);
        // This repeats the point that Dim blocked earlier; now that the popup is inactive, the tap
        // must reach the pause button.
        Input.PointerDownAt(outside);
        Input.PointerUpAt(outside);
        host.Step();
        Assert.Equal(1, pauses);
    }
}

