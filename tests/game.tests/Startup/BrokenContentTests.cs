/*
 * Copies the whole content tree to a temporary folder, spoils one file there and starts the game
 * on the copy, leaving the real content untouched. Each test calls Damage before Launch, since
 * start-up reads the content, and then waits in ReachHome for an uncovered Home. The outcome is
 * judged by the log entry that names the broken item and, for levels, by the notice shown to the
 * player.
 */
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Screens;

namespace Zembrook.Tests.Startup;

/// <summary>
/// The game's content with one file damaged, started through the real start-up: a level that cannot load is an
/// error naming what is broken, and the player lands on Home with a short message instead of waiting forever.
/// </summary>
public sealed class BrokenContentTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "zembrook-broken-content-" + Guid.NewGuid().ToString("N"));
    private readonly StartupWorld _w = new();
    private readonly Zembrook.Engine.Entities.World _entities = Zembrook.Town.GameWorld.CreateDefault();

    public BrokenContentTests()
    {
        Copy(Resources.ContentRoot, _content);
    }

    /// <summary>
    /// The worlds go first, then the static caches, and the folder last. An IOException from the
    /// delete is swallowed so that a file still in use does not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        _entities.Dispose();
        _w.Dispose();
        ContentAssets.ReleaseAll();
        Resources.ClearCache();
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>
    /// Applies the edit to the copy, then points Resources at it. Clearing the caches and reloading
    /// the catalogue are needed because content read earlier would otherwise hide the damage.
    /// </summary>
    private void Damage(string file, Func<string, string> damage)
    {
        var path = Path.Combine(_content, file);
        File.WriteAllText(path, damage(File.ReadAllText(path)));
        ContentAssets.ReleaseAll();
        Resources.ContentRoot = _content;
        Resources.ClearCache();
        ContentCatalogue.Reload();
    }

    /// <summary>
    /// Each row gives a label, the file, the edit and the text an error must contain. The cuts
    /// leave unfinished JSON, while renaming the LevelList key keeps the file well formed but loses
    /// the entry, so both parse failures and missing data are covered.
    /// </summary>
    public static TheoryData<string, string, Func<string, string>, string> Damages => new()
    {
        { "first map", "Levels/Maps/City_DM100.json", t => t[..(t.Length / 2)], "Maps/City_DM100" },
        { "voxel blob", "Levels/Structures/City/Setback_0.json", _ => """{"packedVoxels":"AAAA"}""", "Structures/City/Setback_0" },
        { "catalogue entry", "Catalogue/levels.json", t => t.Replace("\"LevelList\"", "\"LevelLis\""), "LevelList" },
        { "catalogue file", "Catalogue/levels.json", t => t[..(t.Length / 3)], "Catalogue file 'levels'" },
        { "level list", "Levels/LevelList.json", t => "{\"levels\":[{\"mapName\":", "LevelList" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_new_player_whose_first_level_cannot_load_is_brought_home_with_a_message(string what, string file, Func<string, string> damage, string named)
    {
        // The label only tells the cases apart in the test list, and the discard keeps the
        // parameter from counting as unused.
        _ = what;
        Damage(file, damage);
        _w.Launch();
        ReachHome();
        Assert.Contains(_w.Log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains(named, StringComparison.Ordinal));
        Assert.Equal(LevelLoadFailure.Message, GameNotice.Current);
    }

    [Fact]
    public void A_returning_player_whose_level_cannot_load_is_not_left_behind_the_curtain()
    {
        // With level 3 saved the game opens on Home first, so the broken map is met only once Play
        // is pressed.
        _w.SaveLevel(3);
        Damage("Levels/Maps/City_DM30.json", _ => "not json");
        _w.Launch();
        ReachHome();
        EngineObject.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "Play").OnClick.Invoke();
        // Waits for the level scene before ReachHome. Without this step ReachHome would succeed at
        // once, on the Home the player had not yet left.
        _w.Host.RunUntil(() => _w.ActiveScene == "MainScene", 600, "the level scene");
        ReachHome();
        Assert.Contains(_w.Log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("Maps/City_DM30", StringComparison.Ordinal));
        Assert.Equal(LevelLoadFailure.Message, GameNotice.Current);
    }

    [Fact]
    public void A_settings_file_with_a_null_section_starts_on_the_defaults()
    {
        _w.SaveLevel(3);
        Damage("services.json", _ => """{"ads": null, "serverTime": null}""");
        // The current settings are held in a static property, so they are loaded again here to
        // pick up the file just damaged.
        ServicesSettings.Current = ServicesSettings.Load();
        _w.Launch();
        ReachHome();
        Assert.True(_w.Log.Contains("[ServicesSettings] services.json gives no value for ServerTime, Ads;", LogLevel.Warning));
        Assert.True(_w.Services!.AdManager!.IsInitialized);
    }

    /// <summary>
    /// Being in the Home scene is not enough: loading must be over and the transition released, or
    /// a player stuck behind the curtain would pass.
    /// </summary>
    private void ReachHome() => _w.Host.RunUntil(() => _w.ActiveScene == "Home" && _w.Loading is null
        && SceneController.Instance is { IsWaitingForTransitionRelease: false } && !Drapewise.Transition.HoldForReady, 1800, "home, uncovered");
}
