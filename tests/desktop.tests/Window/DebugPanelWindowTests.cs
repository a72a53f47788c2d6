/*
 * Checks that the developer key brings up the debug panel over the home scene when the remote
 * configuration enables cheats, judging it by its state and by screenshot colours, and that Escape
 * closes it again.
 */
using Zembrook.Engine;
using Zembrook.Monetisation.Debug;
using Zembrook.Platform;
using EColor = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests.Window;

/// <summary>The debug panel of a running game with cheats switched on remotely, opened by the developer key.</summary>
public sealed class DebugPanelWindowTests
{
    [Fact]
    public void The_developer_key_opens_the_debug_panel_over_home_when_cheats_are_on()
    {
        using var game = new GameInWindow(savedLevel: 3, remoteConfig: new Dictionary<string, object> { ["cheats_enabled"] = true });
        game.UntilScene(GameScenes.Home);
        // The key is held for exactly one stepped frame and then released, a single tap; the ten
        // frames after it let the panel appear.
        Input.SetKey(CheatButton.DeveloperKey, true);
        game.Step();
        Input.SetKey(CheatButton.DeveloperKey, false);
        game.Step(10);
        var panel = OptionsPanel.Current;
        Assert.True(panel is { IsShowing: true }, "the panel did not open");
        var shot = game.Capture("debug-panel");
        // the dark backdrop over home, and the first category header's blue
        var dark = shot[20, 480];
        Assert.True(dark.R < 0.15f && dark.G < 0.15f && dark.B < 0.2f, $"home is not covered: {dark}");
        var header = new EColor(0.3f, 0.35f, 0.6f);
        int blue = 0;
        // Every third pixel both ways gives 250 by 160 samples, 40000 in all, so more than 300
        // matches is under one per cent of the area.
        for (int y = 150; y < 900; y += 3)
            for (int x = 30; x < 510; x += 3)
                if (MathF.Abs(shot[x, y].R - header.R) < 0.06f && MathF.Abs(shot[x, y].G - header.G) < 0.06f && MathF.Abs(shot[x, y].B - header.B) < 0.06f) blue++;
        Assert.True(blue > 300, $"no category header ({blue} pixels)");

        Input.SetKey(Key.Escape, true);
        game.Step();
        Input.SetKey(Key.Escape, false);
        game.Step();
        Assert.False(panel!.IsShowing);
    }
}
