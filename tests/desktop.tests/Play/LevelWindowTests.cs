using System.Numerics;
using Raylib_cs;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Desktop.Tests.Support;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Town;
using Camera = Zembrook.Engine.Rendering.Camera;

namespace Zembrook.Desktop.Tests.Play;

/// <summary>The first level in a real window, played with a finger dragging the joystick until it is won.</summary>
public sealed class LevelWindowTests
{
    private static Screenshot Capture(WindowHost host, string name) => WindowShots.Capture(host, name);

    /// <summary>Share of sampled pixels that are nearly black: the opening of the hole.</summary>
    [Fact]
    public void The_first_level_is_played_with_the_joystick_until_it_is_won()
    {
        TestWindow.ResetRenderState();
        var data = Path.Combine(Path.GetTempPath(), "zembrook-level-window-" + Guid.NewGuid().ToString("N"));
        // every frame is one 60th of a second of game time, however long the machine takes to draw it
        using var window = new LevelWindow(data);
        var host = window.Host;
        StartupHooks.ResetStatics();
        using var world = GameWorld.CreateDefault();
        var parts = MainSceneBuilder.Create();
        var gc = parts.Controller;
        var owner = new object();
        GameOverData? won = null;
        EventDispatch.AddListener(owner, result => won = result, GameEvents.GameWon);
        try
        {
            for (int i = 0; i < 300 && gc.CurrentState != GameState.Playing; i++) host.Step();
            Assert.Equal(GameState.Playing, gc.CurrentState);
            Assert.Equal("City_DM100", gc.CurrentLevelConfig!.mapName);
            // won at the share the level itself asks for
            Assert.Equal(0.9f, gc.DestroyMapPercent);
            for (int i = 0; i < 100; i++) host.Step();

            var cam = Camera.Main!;
            var start = Capture(host, "level-start");
            var pit = start.At(cam.WorldToScreenPoint(parts.Hole.Transform.Position));
            Assert.True(pit.R + pit.G + pit.B < 0.6f, $"the opening under the hole should be dark, was {pit}");
            float darkAtStart = WindowShots.DarkShare(start);

            var finger = new RouteFinger(RouteFinger.Spiral(22f, 3f), new Vector2(270f, 300f), 120f);
            Screenshot? nearEnd = null;
            for (int i = 0; i < 60 * 90 && gc.CurrentState == GameState.Playing; i++)
            {
                finger.Steer(parts.Hole, cam);
                // the last picture before the win: most of the needed share eaten
                if (nearEnd is null && gc.CollectedExp >= 0.9f * gc.DestroyMapPercent * gc.TotalMapExp) nearEnd = Capture(host, "level-near-end");
                else host.Step();
            }
            finger.Lift();

            Assert.Equal(GameState.Won, gc.CurrentState);
            Assert.NotNull(won);
            Assert.True(won!.isWin);
            Assert.NotNull(nearEnd);
            Assert.True(parts.Hole.currentLevel >= 3, $"the hole only reached level {parts.Hole.currentLevel}");
            Assert.True(WindowShots.DarkShare(nearEnd!) > darkAtStart * 1.5f, "the grown hole should open more of the picture");
        }
        finally
        {
            EventDispatch.RemoveAllListener(owner);
            LevelWindowCleanup.TearDown(host, data);
        }
    }
}
