using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zembrook.Desktop;

namespace Zembrook.Desktop.Tests.Startup;

/// <summary>The game started as a process: its loading screen, the way into "Home", and the popups developer scene.</summary>
public sealed class StartupWindowTests
{
    // the screens' colours, as drawn into the 540 x 960 window
    private static readonly (byte, byte, byte) LoadingBackdrop = (0x2B, 0x1E, 0x5C);
    private static readonly (byte, byte, byte) LoadingBarFill = (0xFF, 0xC2, 0x2E);
    private static readonly (byte, byte, byte) HomeBar = (0x22, 0x2C, 0x66);
    private static readonly (byte, byte, byte) PlayGreen = (0x3C, 0xC8, 0x50);

    [Fact]
    public void A_fresh_start_shows_the_loading_screen_with_its_bar_filling()
    {
        var img = Run(60, savedLevel: null);
        // canvas (540, 1800) is the backdrop above the title; the bar's left end has filled by now
        AssertNear(LoadingBackdrop, At(img, 540, 1800), 10);
        Assert.True(CountIn(img, 170, 380, 260, 480, c => Near(LoadingBarFill, c, 16)) > 0, "the bar's left end is not filled");
        // the bar's right end is still empty
        Assert.Equal(0, CountIn(img, 820, 380, 910, 480, c => Near(LoadingBarFill, c, 40)));
    }

    [Fact]
    public void A_returning_player_waits_out_the_loading_time_and_reaches_home()
    {
        var img = Run(560, savedLevel: 3);
        // the bottom bar below the tabs, and Play above it
        AssertNear(HomeBar, At(img, 216, 100), 10);
        AssertNear(PlayGreen, At(img, 400, 420), 14);
        // no loading screen or curtain left on top
        Assert.Equal(0, Count(img, c => Near(LoadingBackdrop, c, 8)));
    }

    [Fact]
    public void The_popups_developer_scene_shows_a_confirm_popup_and_a_toast()
    {
        var img = Run(50, savedLevel: null, "--dev", "popups");
        // the coloured scene is dimmed behind the popup, yet blue at the edge when not covered, and a popup panel
        // (light) sits in the middle
        var panel = At(img, 140, 920);
        Assert.True(panel.Item1 > 220 && panel.Item2 > 220 && panel.Item3 > 190, $"no popup panel in the middle: {panel}");
        // the toast's dark box lies over the popup
        Assert.True(CountIn(img, 300, 700, 780, 820, c => c.Item1 < 110 && c.Item2 < 110 && c.Item3 < 110) > 20, "no toast");
        Assert.True(Count(img, c => c.Item3 > c.Item1 + 40) > 100, "the blue scene is not visible");
    }

    private static PixelImage Run(int frames, int? savedLevel, params string[] extra)
    {
        var dir = Environment.GetEnvironmentVariable("ZEMBROOK_SHOT_DIR") is { Length: > 0 } shots
            ? Path.Combine(shots, "startup-" + Guid.NewGuid().ToString("N")[..8])
            : Path.Combine(Path.GetTempPath(), "zembrook-startup-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        if (savedLevel is { } level) WriteSave(data, level);
        var shot = Path.Combine(dir, "shot.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // fixed frame times: what the screenshot shows depends on the frame count, not on how busy the machine is
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Zembrook.dll"), "--frames", frames.ToString(CultureInfo.InvariantCulture),
                     "--fixed-frames", "--screenshot", shot, "--data-dir", data }.Concat(extra))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the game did not finish its frames in time"); }
        Assert.True(p.ExitCode == 0, $"game exited with {p.ExitCode}: {stderr.Result}\n{stdout.Result}");
        Assert.True(File.Exists(shot), "no screenshot written");
        return PixelImage.Load(shot);
    }

    // a player's save as the preference store keeps it: the save record's JSON under its key
    private static void WriteSave(string dataDir, int level)
    {
        var record = JsonSerializer.Serialize(new { SecuredData = new { CurrentLevel = level } });
        var prefs = JsonSerializer.Serialize(new { strings = new Dictionary<string, string> { ["ZEMBROOK_USER_DATA"] = record } });
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), prefs);
    }

    // canvas 1080 x 1920 (y up) drawn at half size into the window (y down)
    private static (byte, byte, byte) At(PixelImage img, float cx, float cy)
    {
        var c = img[(int)(cx * img.Width / 1080f), (int)((1920f - cy) * img.Height / 1920f)];
        return (c.Item1, c.Item2, c.Item3);
    }

    // pixels in a canvas rectangle
    private static int CountIn(PixelImage img, float x0, float y0, float x1, float y1, Func<(byte, byte, byte), bool> pred)
    {
        var n = 0;
        for (float y = y0; y <= y1; y += 2)
            for (float x = x0; x <= x1; x += 2)
                if (pred(At(img, x, y))) n++;
        return n;
    }

    private static int Count(PixelImage img, Func<(byte, byte, byte), bool> pred)
    {
        var n = 0;
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                var c = img[x, y];
                if (pred((c.Item1, c.Item2, c.Item3))) n++;
            }
        return n;
    }

    private static bool Near((byte, byte, byte) want, (byte, byte, byte) got, int tolerance) =>
        Math.Abs(want.Item1 - got.Item1) <= tolerance && Math.Abs(want.Item2 - got.Item2) <= tolerance && Math.Abs(want.Item3 - got.Item3) <= tolerance;

    private static void AssertNear((byte, byte, byte) want, (byte, byte, byte) got, int tolerance) =>
        Assert.True(Near(want, got, tolerance), $"expected about {want}, got {got}");
}
