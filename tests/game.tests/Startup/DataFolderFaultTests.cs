using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Startup;

namespace Zembrook.Tests.Startup;

/// <summary>
/// Data folders a desktop player really has: one on a full disk, one that cannot be created. The game starts,
/// plays a level to its win and quits without a throw; the player is told once that progress cannot be saved.
/// </summary>
public sealed class DataFolderFaultTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zembrook-faults-" + Guid.NewGuid().ToString("N"));

    public DataFolderFaultTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>A folder whose every write fails: the logs go to /dev/full, the preference save meets a directory.</summary>
    private string FullDisk(string? lastGoodPrefs)
    {
        var dir = Path.Combine(_root, "full");
        Directory.CreateDirectory(dir);
        if (lastGoodPrefs is not null) File.WriteAllText(Path.Combine(dir, "prefs.json"), lastGoodPrefs);
        foreach (var file in new[] { "log.txt", "analytics.jsonl", "crash.jsonl" })
            File.CreateSymbolicLink(Path.Combine(dir, file), "/dev/full");
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json.tmp"));
        return dir;
    }

    private string Uncreatable()
    {
        var file = Path.Combine(_root, "not-a-folder");
        File.WriteAllText(file, "");
        return Path.Combine(file, "Zembrook");
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("cannot be created")]
    public void A_level_is_won_and_completes_in_memory_when_nothing_can_be_saved(string kind)
    {
        // a returning player's last good save: it must survive the run untouched
        const string lastGood = """{"ints":{"session_count":4},"floats":{},"strings":{}}""";
        var dir = kind == "full disk" ? FullDisk(lastGood) : Uncreatable();
        using var w = new StartupWorld(dir);
        using var world = Zembrook.Town.GameWorld.CreateDefault();
        w.Launch();
        w.Host.RunUntil(() => w.ActiveScene == "MainScene" && w.Loading is null, 900, "the first level behind the loading screen");
        var popups = PopUpManager.Instance!;
        w.Host.RunUntil(() => popups.IsActive<FigureEightPopup>(), 120, "the opening overlay");
        popups.GetPopUp<FigureEightPopup>()!.Hide();
        var gc = GameplayController.Instance!;
        w.Host.RunUntil(() => gc.CurrentState == GameState.Playing, 120, "play started");

        gc.WinGame();
        // the win is counted at once, with its level and rewards
        Assert.Equal(1, Prefs.GetInt(GameplayController.WinCountKey));

        Assert.Equal(GameState.Won, gc.CurrentState);
        Assert.Equal(2, UserData.Instance.CurrentLevel); // completed, in memory
        Assert.Equal(kind == "full disk" ? 5 : 1, Prefs.GetInt(GameManager.SessionCountKey));
        Assert.Equal(SaveFailureNotice.Message, GameNotice.Current);
        Assert.Single(w.Log.Entries, e => e.Message.StartsWith("[Prefs] Could not save", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Exception);

        w.Host.Runtime.Quit();
        if (kind == "full disk") Assert.Equal(lastGood, File.ReadAllText(Path.Combine(dir, "prefs.json")));
        else Assert.False(Directory.Exists(dir));
    }
}
