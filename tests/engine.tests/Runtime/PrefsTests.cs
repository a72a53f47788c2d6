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
    [InlineData("{\"ints\":{\"level\":2,\"level\":3}}")]
    [InlineData("{\"ints\":{\"level\":2},\"strings\":{\"level\":\"2\"}}")]
    [InlineData("{\"strings\":{\"name\":null}}")]
    [InlineData("{\"ints\":{\"level\":2}} trailing")]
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

    // each damage keeps the player's record when its own text was read whole, and only that
    [Theory]
    [InlineData("{\"ints\":{\"session_count\":4,\"session_count\":5},\"strings\":{\"record\":\"{\\\"level\\\":7}\"}}", true)]
    [InlineData("{\"ints\":{\"session_count\":4},\"strings\":{\"record\":\"{\\\"level\\\":7}\",\"other\":\"cut sh", true)]
    [InlineData("{\"ints\":{\"session_count\":\"four\"},\"strings\":{\"record\":\"{\\\"level\\\":7}\"}}", true)]
    [InlineData("{\"ints\":{\"session_count\":4},\"strings\":{\"record\":\"{\\\"lev", false)]
    public void An_unreadable_file_keeps_the_recoverable_record_whose_text_is_whole(string content, bool recovered)
    {
        File.WriteAllText(FilePath, content);
        PreferenceStore.RecoverableKeys.Add("record");
        try
        {
            using var log = Log.Capture();
            var store = new PreferenceStore(FilePath);
            Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*.bak"));
            Assert.False(store.HasKey("session_count"));
            Assert.Equal(recovered, store.HasKey("record"));
            if (recovered)
            {
                Assert.Equal("{\"level\":7}", store.GetString("record"));
                Assert.True(log.Contains("keeping record", LogLevel.Warning));
                // written back at the next save, so the record is in a readable file again
                store.Save();
                Assert.Equal("{\"level\":7}", new PreferenceStore(FilePath).GetString("record"));
            }
        }
        finally { PreferenceStore.RecoverableKeys.Remove("record"); }
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_last_good_file_reports_once_and_is_tried_again()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("level", 5);
        Assert.True(store.Save());
        var good = File.ReadAllText(FilePath);

        // a directory where the temporary file must go fails every write, also for root
        Directory.CreateDirectory(FilePath + ".tmp");
        var failures = new List<string>();
        store.SaveFailed += failures.Add;
        using var log = Log.Capture();
        store.SetInt("level", 6);
        Assert.False(store.Save());
        store.SetInt("level", 7);
        Assert.False(store.Save());

        Assert.Single(failures);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Prefs] Could not save", StringComparison.Ordinal));
        Assert.True(store.SaveFailing);
        Assert.Equal(7, store.GetInt("level")); // kept in memory
        Assert.Equal(good, File.ReadAllText(FilePath));

        Directory.Delete(FilePath + ".tmp");
        Assert.True(store.Save());
        Assert.False(store.SaveFailing);
        Assert.Equal(7, new PreferenceStore(FilePath).GetInt("level"));
    }

    [Fact]
    public void A_store_whose_folder_cannot_be_created_works_in_memory()
    {
        File.WriteAllText(Path.Combine(_dir, "a-file"), "");
        var store = new PreferenceStore(Path.Combine(_dir, "a-file", "data", "prefs.json"));
        store.SetString("name", "kept");
        Assert.False(store.Save());
        Assert.Equal("kept", store.GetString("name"));
    }
}
