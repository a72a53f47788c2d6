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

    /// <summary>Counts the writes that reach the file.</summary>
    private sealed class CountingWriter : IPreferenceWriter
    {
        public int Writes;
        public void Write(string path, string text)
        {
            Writes++;
            AtomicPreferenceWriter.Instance.Write(path, text);
        }
    }

    [Fact]
    public void An_action_writes_its_saves_once_at_its_outermost_end()
    {
        var store = new PreferenceStore(FilePath);
        var writer = new CountingWriter();
        store.Writer = writer;
        using (store.BeginAction())
        {
            store.SetInt("coins", 10);
            Assert.True(store.Save());
            using (store.BeginAction())
            {
                store.SetInt("gems", 2);
                store.Save();
            }
            Assert.Equal(0, writer.Writes); // the inner end is not the action's end
            Assert.False(File.Exists(FilePath));
            store.SetInt("level", 3);
            store.Save();
        }
        Assert.Equal(1, writer.Writes);
        var again = new PreferenceStore(FilePath);
        Assert.Equal((10, 2, 3), (again.GetInt("coins"), again.GetInt("gems"), again.GetInt("level")));

        // an action that asks for no save writes nothing; a save outside one is written at once
        using (store.BeginAction()) store.SetInt("coins", 11);
        Assert.Equal(1, writer.Writes);
        store.Save();
        Assert.Equal(2, writer.Writes);
    }

    [Fact]
    public void An_action_left_open_is_written_at_the_end_of_its_frame()
    {
        using var host = new HeadlessHost(_dir);
        var store = host.Runtime.Prefs;
        using var log = Log.Capture();
        OpenAndForget(store);
        store.SetInt("coins", 5);
        store.Save();
        Assert.False(File.Exists(FilePath));
        host.Step();
        Assert.False(store.InAction);
        Assert.Equal(5, new PreferenceStore(FilePath).GetInt("coins"));
        Assert.True(log.Contains("left open", LogLevel.Error));

        static void OpenAndForget(PreferenceStore s) => s.BeginAction();
    }
}
