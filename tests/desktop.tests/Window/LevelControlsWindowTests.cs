using System.Numerics;
using Zembrook.Engine;
using Zembrook.Play;
using Zembrook.Screens;

namespace Zembrook.Desktop.Tests.Window;

/// <summary>The level's controls through the game's own start-up: the first touch, and Escape as the phone's back key.</summary>
public sealed class LevelControlsWindowTests
{
    private static void PressEscape(GameInWindow game)
    {
        Input.SetKey(Key.Escape, true);
        game.Step();
        Input.SetKey(Key.Escape, false);
        game.Step();
    }

    private static float GroundDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void One_press_dismisses_the_opening_overlay_and_steers_and_Escape_closes_popups_and_pauses()
    {
        using var game = new GameInWindow(); // a new player goes straight into the first level
        game.StepUntil(() => GameplayController.Instance is { CurrentState: GameState.Waiting } && PopUpManager.Instance?.IsActive<FigureEightPopup>() == true
            && EngineObject.FindObjectOfType<Drapewise.Transition>() is null, 60 * 40, "the opening overlay, with the curtain open");
        var gc = GameplayController.Instance!;
        var popups = PopUpManager.Instance!;
        var hud = GameplayUI.Instance!;
        var hole = gc.PlayerHole!;

        // the overlay has no close button: the back key leaves it up
        PressEscape(game);
        Assert.True(popups.IsActive<FigureEightPopup>());
        Assert.Equal(GameState.Waiting, gc.CurrentState);

        // one press: the overlay goes, play starts and the same finger, dragging on, steers
        var start = hole.Transform.Position;
        var press = new Vector2(game.Host.Options.Width * 0.5f, game.Host.Options.Height * 0.35f);
        Input.PointerDownAt(press);
        game.Step();
        Assert.False(popups.IsActive<FigureEightPopup>());
        Assert.Equal(GameState.Playing, gc.CurrentState);
        for (int i = 0; i < 90; i++)
        {
            Input.PointerMoveTo(press + new Vector2(0f, 140f + i % 2));
            game.Step();
        }
        float moved = GroundDistance(hole.Transform.Position, start);
        Assert.True(moved > 1.5f, $"the held drag moved the hole only {moved:0.00} units");
        Input.PointerUpAt(press + new Vector2(0f, 140f));
        game.Step();

        // Escape pauses play behind the pause overlay, and again resumes it
        PressEscape(game);
        Assert.Equal(GameState.Paused, gc.CurrentState);
        Assert.True(hud.IsPauseOverlayShowing);
        game.Capture("back-key-paused");
        PressEscape(game);
        Assert.Equal(GameState.Playing, gc.CurrentState);
        Assert.False(hud.IsPauseOverlayShowing);

        // a popup with a close button closes as that button would: the settings hold the level while open and
        // give it back when closed, and the back key that closed them does not also pause
        hud.Settings();
        game.StepUntil(() => popups.IsActive<SettingsPopUp>() && popups.TopPopUp is SettingsPopUp, 120, "the settings popup");
        Assert.Equal(GameState.Paused, gc.CurrentState);
        PressEscape(game);
        game.StepUntil(() => !popups.IsActive<SettingsPopUp>(), 60, "the settings popup closed by Escape");
        Assert.Equal(GameState.Playing, gc.CurrentState);
        Assert.False(hud.IsPauseOverlayShowing);
    }
}
