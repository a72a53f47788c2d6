/*
 * Runs the built game as a separate process under bad conditions and judges it by its exit status,
 * its output and the files it leaves. Start launches the process and Run adds the waiting and
 * collects both streams; tests that must act on a live game use Start and poll the save file
 * through SessionCount to learn that the game is up. All files of a test lie under one temporary
 * folder, made in the constructor and removed in Dispose. Tests that need a real window first
 * check that DISPLAY is set.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Zembrook.Desktop.Tests.Window;

/// <summary>
/// The game started as a player or an attacker would: on a data folder nothing can be written to, with a second
/// copy on the same folder, with bad switches. Every run ends with a clear status, never a stack trace.
/// </summary>
public sealed class FaultyStartTests : IDisposable
{
    // a bound for hangs, not for speed: a loaded machine draws these frames slowly
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(10);
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets a folder of its own and
    /// never meets another's save.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zembrook-faulty-" + Guid.NewGuid().ToString("N"));

    public FaultyStartTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Only an IOException is ignored, so a file that cannot be removed does not fail a test
        // that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("cannot be created")]
    [InlineData("full disk")]
    public void On_an_unwritable_data_folder_the_game_plays_into_its_first_level_and_quits_with_status_0(string kind)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window tests need a display: run them under xvfb-run.");
        string data;
        if (kind == "cannot be created")
        {
            // A plain file stands where the data folder's parent should be, so creating the folder
            // fails whatever rights the user has, root included.
            File.WriteAllText(Path.Combine(_dir, "a-file"), "");
            data = Path.Combine(_dir, "a-file", "data");
        }
        else
        {
            // as root a read-only folder is still writable: a full disk is what fails every write here
            data = Path.Combine(_dir, "data");
            Directory.CreateDirectory(data);
            // Writes to /dev/full fail with "no space left on device", and through these links the
            // writes to the three logs do too.
            foreach (var file in new[] { "log.txt", "analytics.jsonl", "crash.jsonl" })
                File.CreateSymbolicLink(Path.Combine(data, file), "/dev/full");
            // A directory under this name cannot be opened as a file, so writing prefs.json.tmp
            // fails as well.
            Directory.CreateDirectory(Path.Combine(data, "prefs.json.tmp"));
        }
        // The picture goes beside the data folder, not into it, so it can still be written and
        // examined.
        var shot = Path.Combine(_dir, "shot.png");
        // a new player goes into the first level after 2 s of loading; 600 fixed frames are 10 s
        var run = Run("--frames", "600", "--fixed-frames", "--screenshot", shot, "--data-dir", data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.DoesNotContain("Unhandled exception", run.Stderr);
        Assert.Contains("Could not save", run.Stderr);
        // past the loading screen: its backdrop is gone and the city's colours are on screen
        var colours = GameProcess.SampleColours(shot);
        // The backdrop is (43, 30, 92). No sampled colour may be within 6 of it in all three
        // channels at once.
        Assert.DoesNotContain(colours, c => Near(c, (0x2B, 0x1E, 0x5C), 6));
        Assert.True(colours.Count > 20, $"only {colours.Count} colours on screen");
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused_and_the_first_keeps_its_save()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window tests need a display: run them under xvfb-run.");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        // a returning player at level 3
        var record = JsonSerializer.Serialize(new { SecuredData = new { CurrentLevel = 3 } });
        // The player record is JSON stored as a string inside the outer JSON, so it is serialised
        // twice here and parsed twice in SavedLevel.
        File.WriteAllText(prefs, JsonSerializer.Serialize(new { strings = new Dictionary<string, string> { ["ZEMBROOK_USER_DATA"] = record } }));

        using var first = Start("--hidden", "--data-dir", data);
        // its output is drained, so a full pipe never stalls it
        var firstErrors = new System.Text.StringBuilder();
        // The handler runs on another thread while the game lives, hence the lock around the
        // StringBuilder.
        first.ErrorDataReceived += (_, e) => { lock (firstErrors) firstErrors.AppendLine(e.Data); };
        first.OutputDataReceived += (_, _) => { };
        first.BeginErrorReadLine();
        first.BeginOutputReadLine();
        try
        {
            // the first game has counted its session once its managers started
            var deadline = DateTime.UtcNow + Bound;
            // The count is null while the seeded file has no "ints" yet or cannot be read at that
            // moment, and null != 1 keeps the loop waiting.
            while (SessionCount(prefs) != 1)
            {
                Assert.False(first.HasExited, "the first game ended early: " + firstErrors);
                Assert.True(DateTime.UtcNow < deadline, "the first game never counted its session");
                Thread.Sleep(200);
            }

            var second = Run("--frames", "60", "--hidden", "--data-dir", data);
            Assert.Equal(1, second.ExitCode);
            Assert.Contains("already running with the data folder", second.Stderr);
            // Still 1: the refused game ended before it could count a session of its own in the
            // shared save.
            Assert.Equal(1, SessionCount(prefs));
        }
        finally
        {
            // asked to quit as a desktop asks: the game closes like its window was closed
            using (var kill = Process.Start("kill", ["-TERM", first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            // A game that ignores the signal for the whole bound is killed, so none outlives the
            // test; the status check below then fails.
            if (!first.WaitForExit(Bound)) first.Kill(true);
        }
        Assert.True(first.ExitCode == 0, $"the first game ended with {first.ExitCode}: {firstErrors}");
        Assert.Equal(1, SessionCount(prefs));
        // The level seeded at the start must survive both the refused second game and the first
        // one's shutdown.
        Assert.Equal(3, SavedLevel(prefs));
    }

    /// <summary>
    /// The values after the status in each row are gathered into args, so a row can hold a switch
    /// with or without a value.
    /// </summary>
    [Theory]
    [InlineData(2, "--size", "abc")]
    [InlineData(2, "--no-such-switch")]
    [InlineData(0, "--help")]
    public void Switches_get_a_usage_line_and_a_status_and_no_stack_trace(int status, params string[] args)
    {
        var run = Run(args);
        Assert.Equal(status, run.ExitCode);
        // Help that was asked for goes to standard output with status 0; the same usage line after
        // a bad switch goes to standard error with status 2.
        Assert.Contains("usage: zembrook", status == 0 ? run.Stdout : run.Stderr);
        // .NET begins each stack frame line with this indented "at", so its absence means that no
        // trace was printed.
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    [Fact]
    public void The_game_s_help_names_its_own_switches_and_developer_scenes()
    {
        var run = Run("--help");
        Assert.Equal(0, run.ExitCode);
        foreach (var said in new[] { "--data-dir DIR", "ZEMBROOK_DATA_DIR", "--dev NAME", "popups, booster-tutorial, tracking", "--dev-tracking" })
            Assert.Contains(said, run.Stdout);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_reported_and_the_game_still_quits_with_status_0()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window tests need a display: run them under xvfb-run.");
        File.WriteAllText(Path.Combine(_dir, "a-file"), "");
        // The screenshot's parent is a plain file, so the picture cannot be created, while the
        // data folder beside it stays usable.
        var run = Run("--frames", "3", "--fixed-frames", "--hidden", "--screenshot", Path.Combine(_dir, "a-file", "shot.png"), "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Contains("[Screenshot] Cannot write", run.Stderr);
    }

    [Theory]
    [InlineData(null, "there is no display")]
    [InlineData(":4711", "the display :4711 cannot be reached")]
    [InlineData("127.0.0.1:4711", "the display 127.0.0.1:4711 cannot be reached")]
    public void Without_a_display_the_game_says_so_and_exits_instead_of_crashing(string? display, string said)
    {
        // The child inherits the test's environment, so both display variables are taken out
        // first. Without that, the null case would find the real display, or a Wayland one.
        var run = Run(psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null) psi.Environment["DISPLAY"] = display;
        }, "--frames", "5", "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(said, run.Stderr);
    }

    /// <summary>
    /// Null means not known yet: no file, unreadable or half-written JSON, or no such key. Callers
    /// can poll it while the game is writing.
    /// </summary>
    private static int? SessionCount(string prefs) => Read(prefs, root =>
        root.TryGetProperty("ints", out var ints) && ints.TryGetProperty("session_count", out var n) ? n.GetInt32() : null);

    /// <summary>
    /// Unlike SessionCount, this expects each key to be there: a missing one throws out of Read and
    /// fails the test, so call it only once the save is complete.
    /// </summary>
    private static int? SavedLevel(string prefs) => Read(prefs, root =>
    {
        using var record = JsonDocument.Parse(root.GetProperty("strings").GetProperty("ZEMBROOK_USER_DATA").GetString()!);
        return record.RootElement.GetProperty("SecuredData").GetProperty("CurrentLevel").GetInt32();
    });

    /// <summary>
    /// A missing file or folder is an IOException too, so polling may begin before the game has
    /// made either. The reader must return a plain value, as the document is disposed on the way
    /// out.
    /// </summary>
    private static int? Read(string prefs, Func<JsonElement, int?> read)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
            return read(doc.RootElement);
        }
        catch (Exception ex) when (ex is IOException or JsonException) { return null; }
    }

    /// <summary>
    /// Bytes are widened to int before subtracting, so 43 - 49 gives -6 and a distance of 6, with
    /// no wrap-around.
    /// </summary>
    private static bool Near((byte, byte, byte) a, (byte, byte, byte) b, int t) =>
        Math.Abs(a.Item1 - b.Item1) <= t && Math.Abs(a.Item2 - b.Item2) <= t && Math.Abs(a.Item3 - b.Item3) <= t;

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void A_signal_to_quit_closes_the_game_as_its_window_would(string signal)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window tests need a display: run them under xvfb-run.");
        var data = Path.Combine(_dir, "data");
        var prefs = Path.Combine(data, "prefs.json");
        using var game = Start("--hidden", "--data-dir", data);
        var errors = new System.Text.StringBuilder();
        game.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        var deadline = DateTime.UtcNow + Bound;
        // The signal is sent only after the session has been counted, so it meets a game that is
        // up and not one still starting. The data folder begins absent here, which reads as null.
        while (SessionCount(prefs) != 1)
        {
            Assert.False(game.HasExited, "the game ended early: " + errors);
            Assert.True(DateTime.UtcNow < deadline, "the game never counted its session");
            Thread.Sleep(200);
        }
        using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!game.WaitForExit(Bound)) game.Kill(true);
        // ended by its own quit, not by the signal's default action (status 128 + the signal)
        Assert.True(game.ExitCode == 0, $"the game ended with {game.ExitCode} on SIG{signal}: {errors}");
    }

    private static Process Start(params string[] args) => Start(null, args);

    /// <summary>
    /// Runs the game's assembly from the test's own output folder. setUp comes last, so it can
    /// change whatever was prepared. Both streams are redirected, so a caller has to drain them or
    /// the game can stall on a full pipe.
    /// </summary>
    private static Process Start(Action<ProcessStartInfo>? setUp, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zembrook.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        setUp?.Invoke(psi);
        return Process.Start(psi)!;
    }

    private static (int ExitCode, string Stdout, string Stderr) Run(params string[] args) => Run(null, args);

    /// <summary>
    /// Both reads begin before the wait: if the game filled one pipe with nobody reading it, it
    /// would block and never exit. The results are taken after the exit, when the streams come to
    /// their end.
    /// </summary>
    private static (int ExitCode, string Stdout, string Stderr) Run(Action<ProcessStartInfo>? setUp, params string[] args)
    {
        using var p = Start(setUp, args);
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(Bound)) { p.Kill(true); Assert.Fail("the game did not end in time"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
