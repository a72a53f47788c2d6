/*
 * Tests PreferenceStore against real files: what it reads when constructed, what it holds in
 * memory and when Save reaches the disk. Most tests write with one store and read with a second
 * one on the same path, so the result comes from the file and not from memory. The cases cover
 * damaged and differently encoded files, saves that fail and are tried again, and actions, which
 * gather several saves into one write. Every test has a folder of its own, made in the constructor
 * and deleted in Dispose.
 */
using Zembrook.Engine;

namespace Zembrook.Engine.Tests.Runtime;

public class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no row sees another's
    /// files or backups.
    /// </summary>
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
        // The key exists but holds a float, so GetInt gives its default of 0 rather than a
        // converted 0.25.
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
        // Opening the store removes the leftover; reading 5 and not 6 shows that its content was
        // not taken over.
        var again = new PreferenceStore(FilePath);
        Assert.Equal(5, again.GetInt("level"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// Values are judged one by one: "five" is no int and is dropped while coins beside it stays,
    /// and a null string is dropped too. In the cut rows record is kept when its closing quote is
    /// there and lost when the text ends inside it. A name found under both ints and strings is
    /// listed once.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        // file text, the values kept ("key=value", in key order)
        { "{not json", "" },
        { "[1,2,3]", "" },
        { "{\"ints\":{\"level\":\"five\",\"coins\":40}}", "coins=40" },
        // a key twice: the later value, as a JSON reader takes it
        { "{\"ints\":{\"level\":2,\"level\":3}}", "level=3" },
        { "{\"ints\":{\"level\":2},\"strings\":{\"level\":\"2\"}}", "level=2" },
        { "{\"strings\":{\"name\":null,\"record\":\"{\\\"level\\\":7}\"}}", "record={\"level\":7}" },
        { "{\"ints\":{\"level\":2}} trailing", "level=2" },
        // cut short: what came before the cut is whole, the value cut in two is not
        { "{\"ints\":{\"session_count\":4},\"strings\":{\"record\":\"{\\\"level\\\":7}\",\"other\":\"cut sh", "record={\"level\":7}, session_count=4" },
        { "{\"ints\":{\"session_count\":4},\"strings\":{\"record\":\"{\\\"lev", "session_count=4" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void An_unreadable_file_becomes_a_backup_and_every_value_read_whole_is_kept(string content, string kept)
    {
        File.WriteAllText(FilePath, content);
        using var log = Log.Capture();
        var store = new PreferenceStore(FilePath);
        // Lists the keys in ordinal order whatever their type. "\0" is the fallback that tells a
        // missing string from a stored one, even an empty one; on it the value is read as an int.
        string Values(PreferenceStore s) => string.Join(", ", s.Keys.Order(StringComparer.Ordinal)
            .Select(k => k + "=" + (s.GetString(k, "\0") is not "\0" and var text ? text : s.GetInt(k).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(kept, Values(store));
        // The backup exists as soon as the store is constructed, before any save, and holds the
        // unreadable text unchanged.
        var backup = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*.bak"));
        Assert.Equal(content, File.ReadAllText(backup));
        var said = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[Prefs] Preference file was unreadable", StringComparison.Ordinal));
        // The warning names the keys kept, not their values: the row with coins ends in "read
        // whole: coins.", and a row that keeps nothing ends in "started empty."
        Assert.EndsWith(kept == "" ? "started empty." : "read whole: " + string.Join(", ", store.Keys.Order(StringComparer.Ordinal)) + ".", said.Message);

        // the kept values are written back at the next save, into a readable file; the player's old file is never overwritten
        store.Save();
        Assert.Equal(kept, Values(new PreferenceStore(FilePath)));
        Assert.Equal(content, File.ReadAllText(backup));
    }

    public static TheoryData<string> Encodings => new() { "utf-8", "utf-8 with a mark", "utf-16", "utf-16 big-endian", "utf-32" };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_file_in_another_unicode_encoding_with_its_mark_is_read(string encoding)
    {
        var text = "{\"ints\":{\"level\":5},\"strings\":{\"name\":\"Zoë ☃\"}}";
        // GetBytes does not write a byte order mark, so each marked case puts the preamble in
        // front itself. The first case has none and must be read as UTF-8; the last arm serves
        // "utf-32".
        var bytes = encoding switch
        {
            "utf-8" => System.Text.Encoding.UTF8.GetBytes(text),
            "utf-8 with a mark" => [.. System.Text.Encoding.UTF8.GetPreamble(), .. System.Text.Encoding.UTF8.GetBytes(text)],
            "utf-16" => [.. System.Text.Encoding.Unicode.GetPreamble(), .. System.Text.Encoding.Unicode.GetBytes(text)],
            "utf-16 big-endian" => [.. System.Text.Encoding.BigEndianUnicode.GetPreamble(), .. System.Text.Encoding.BigEndianUnicode.GetBytes(text)],
            _ => [.. System.Text.Encoding.UTF32.GetPreamble(), .. System.Text.Encoding.UTF32.GetBytes(text)],
        };
        File.WriteAllBytes(FilePath, bytes);
        using var log = Log.Capture();
        var store = new PreferenceStore(FilePath);
        Assert.Equal(5, store.GetInt("level"));
        Assert.Equal("Zoë ☃", store.GetString("name"));
        // Neither a backup nor a warning may appear, so these files count as readable and do not
        // go through the recovery that damaged ones get.
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*.bak"));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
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
        // Subscribed after the good save, so the list holds only what the failing saves report.
        store.SaveFailed += failures.Add;
        using var log = Log.Capture();
        store.SetInt("level", 6);
        Assert.False(store.Save());
        store.SetInt("level", 7);
        Assert.False(store.Save());

        // Two saves failed but one event and one error came out: the store reports when it starts
        // failing, not at each attempt.
        Assert.Single(failures);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Prefs] Could not save", StringComparison.Ordinal));
        Assert.True(store.SaveFailing);
        Assert.Equal(7, store.GetInt("level")); // kept in memory
        Assert.Equal(good, File.ReadAllText(FilePath));

        Directory.Delete(FilePath + ".tmp");
        Assert.True(store.Save());
        Assert.False(store.SaveFailing);
        // The retry writes the current values, so the file goes from 5 straight to 7 and never
        // holds the 6 of the first failed save.
        Assert.Equal(7, new PreferenceStore(FilePath).GetInt("level"));
    }

    [Fact]
    public void A_store_whose_folder_cannot_be_created_works_in_memory()
    {
        File.WriteAllText(Path.Combine(_dir, "a-file"), "");
        // "a-file" is a file, so no folder can be made below it; the constructor must not throw,
        // and only Save tells of the trouble by returning false.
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
            // Passes the text on to the real writer, so the file checks and the second store still
            // see true content.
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
            // Inside an action Save returns true although nothing is written yet; the request is
            // held until the outermost action ends.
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
        // Three Save calls, one of them in the inner action, end in a single write that carries
        // all three values.
        Assert.Equal(1, writer.Writes);
        var again = new PreferenceStore(FilePath);
        Assert.Equal((10, 2, 3), (again.GetInt("coins"), again.GetInt("gems"), again.GetInt("level")));

        // an action that asks for no save writes nothing; a save outside one is written at once
        using (store.BeginAction()) store.SetInt("coins", 11);
        // Setting coins to 11 without a Save leaves the change in memory, so the count stays at 1
        // until the plain Save below makes it 2.
        Assert.Equal(1, writer.Writes);
        store.Save();
        Assert.Equal(2, writer.Writes);
    }

    [Fact]
    public void An_action_left_open_is_written_at_the_end_of_its_frame()
    {
        using var host = new HeadlessHost(_dir);
        // The host's own store keeps its prefs.json in the folder given to the host, so FilePath
        // names the same file.
        var store = host.Runtime.Prefs;
        using var log = Log.Capture();
        OpenAndForget(store);
        store.SetInt("coins", 5);
        store.Save();
        Assert.False(File.Exists(FilePath));
        // The end of the frame closes the forgotten action, writes the held save and logs an
        // error, so a missing dispose delays a save by no more than that frame.
        host.Step();
        Assert.False(store.InAction);
        Assert.Equal(5, new PreferenceStore(FilePath).GetInt("coins"));
        Assert.True(log.Contains("left open", LogLevel.Error));

        // Drops the returned handle, so nothing in the test can dispose it and end the action.
        static void OpenAndForget(PreferenceStore s) => s.BeginAction();
    }
}
