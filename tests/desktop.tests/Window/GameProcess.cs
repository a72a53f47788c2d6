/*
 * Runs the built game as a child process and turns its output into something a test can check.
 * RunForScreenshot starts it in a fresh temporary folder, waits for a clean exit and returns the
 * path of the PNG written there. SampleColours takes such a path and collects the colours it meets
 * on a grid.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Zembrook.Desktop.Tests.Window;

/// <summary>Runs the game in its own process for a few fixed-time frames and reads back its screenshot.</summary>
internal static class GameProcess
{
    public static string RunForScreenshot(int frames, params string[] extraArgs)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "Window tests need a display: run them under xvfb-run (./test.sh does).");
        var dir = Path.Combine(Path.GetTempPath(), "zembrook-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "shot.png");
        var game = Path.Combine(AppContext.BaseDirectory, "Zembrook.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-frames", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") }.Concat(extraArgs))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; a full pipe would block the child, and the
        // wait below would then run to its two-minute limit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the game did not finish its frames in time"); }
        Assert.True(p.ExitCode == 0, $"game exited with {p.ExitCode}: {stderr.Result}\n{stdout.Result}");
        Assert.True(File.Exists(shot), "no screenshot written");
        return shot;
    }

    /// <summary>Distinct colours in the image, sampled on a grid.</summary>
    public static HashSet<(byte, byte, byte)> SampleColours(string png, int step = 8)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var colours = new HashSet<(byte, byte, byte)>();
            // A 540x960 image at step 8 gives 68 x 120 = 8160 samples; a detail lying between grid
            // points is missed.
            for (int y = 0; y < image.Height; y += step)
                for (int x = 0; x < image.Width; x += step)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            return colours;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
