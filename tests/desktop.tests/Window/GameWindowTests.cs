/*
 * Starts the game as a separate process for 20 frames and requires at least four distinct sampled
 * colours.
 */
namespace Zembrook.Desktop.Tests.Window;

public class GameWindowTests
{
    [Fact]
    public void The_game_runs_in_a_window_and_draws_more_than_one_colour()
    {
        var shot = GameProcess.RunForScreenshot(20);
        var colours = GameProcess.SampleColours(shot);
        Assert.True(colours.Count > 3, $"screenshot shows only {colours.Count} colour(s)");
    }
}
