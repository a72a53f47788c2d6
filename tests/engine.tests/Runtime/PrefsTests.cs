using Zembrook.Engine;

namespace Zembrook.Engine.Tests.Runtime;

public class PrefsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zembrook-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public PrefsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_round_trip_through_the_file()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("session_count", 3);
        store.SetFloat("volume", 0.25f);
        store.SetString("name", "Zoë \"quoted\"");
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        Assert.Equal(3, store.GetInt("session_count")); // visible at once, before saving
        store.Save();

        var again = new PreferenceStore(FilePath);
        Assert.Equal(3, again.GetInt("session_count"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("Zoë \"quoted\"", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal(0, again.GetInt("volume")); // a float is not read as an int
    }

    [Fact]
    public void An_interrupted_write_leaves_the_last_saved_state()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("level", 5);
        store.Save();
        // a save that died before its rename leaves a partial temporary file behind
        File.WriteAllText(FilePath + ".tmp", "{\"ints\":{\"level\":6");
        var again = new PreferenceStore(FilePath);
        Assert.Equal(5, again.GetInt("level"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"level\":\"five\"}}")]
    public void A_corrupt_file_becomes_a_backup_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        using var log = Log.Capture();
        var store = new PreferenceStore(FilePath);
        Assert.Empty(store.Keys);
        var backup = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*.bak"));
        Assert.Equal(content, File.ReadAllText(backup));
        Assert.True(log.Contains("[Prefs]", LogLevel.Warning));
        store.SetInt("level", 1);
        store.Save();
        Assert.Equal(content, File.ReadAllText(backup)); // the player's old data is never overwritten
    }
}
