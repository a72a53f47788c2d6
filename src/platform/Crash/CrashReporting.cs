/*
 * Gathers context for error reports: callers set keys and leave breadcrumbs over time, and each
 * recorded exception is written out with both as one JSON line. Keys and breadcrumbs live in
 * memory under one lock, and recording clears neither, so later reports carry them again. The line
 * is built under that lock, then passed to the file writer, which has its own.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zembrook.Engine;
using Calendar = Zembrook.Engine.Calendar;

namespace Zembrook.Platform;

/// <summary>
/// Stand-in of the crash-reporting SDK: custom keys, the last 200 breadcrumbs, and non-fatal reports appended
/// to crash.jsonl in the user data folder. Never throws into the game.
/// </summary>
public sealed class CrashReporting
{
    public const string FileName = "crash.jsonl";
    public const int MaxBreadcrumbs = 200;

    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    /// <summary>
    /// Names in the order first set, each once; every entry must also be in _keys, because Format
    /// looks it up there.
    /// </summary>
    private readonly List<string> _keyOrder = new();
    private readonly Queue<string> _breadcrumbs = new();
    private readonly object _gate = new();
    private readonly JsonLinesFile _file = new(FileName, "[CrashReporting]");

    /// <summary>Scripted failure for tests: every call throws this instead (the game's wrappers must catch it).</summary>
    public Exception? FailWith { get; set; }

    public IReadOnlyDictionary<string, string> Keys { get { lock (_gate) return new Dictionary<string, string>(_keys); } }
    public IReadOnlyList<string> Breadcrumbs { get { lock (_gate) return _breadcrumbs.ToArray(); } }

    public void SetCustomKey(string key, string value)
    {
        if (FailWith is not null) throw FailWith;
        lock (_gate)
        {
            if (!_keys.ContainsKey(key)) _keyOrder.Add(key);
            _keys[key] = value ?? "";
        }
    }

    public void Log(string message)
    {
        if (FailWith is not null) throw FailWith;
        lock (_gate)
        {
            // A null message still takes a slot, as an empty string; the 201st entry pushes out
            // the oldest.
            _breadcrumbs.Enqueue(message ?? "");
            while (_breadcrumbs.Count > MaxBreadcrumbs) _breadcrumbs.Dequeue();
        }
    }

    /// <summary>Appends a non-fatal report with the keys and breadcrumbs as they stand.</summary>
    public void RecordException(Exception exception)
    {
        if (FailWith is not null) throw FailWith;
        string line;
        lock (_gate) line = Format(Calendar.UtcNow, exception);
        _file.Append(Path.Combine(Application.PersistentDataPath, FileName), line);
    }

    /// <summary>
    /// Call with _gate held, as it walks the shared collections. The writer does not indent and
    /// escapes line breaks, so even a multi-line stack stays on one line.
    /// </summary>
    private string Format(DateTime utc, Exception exception)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it into the buffer, so this block must end before the
        // buffer is read.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("kind", "non_fatal");
            w.WriteString("type", exception.GetType().FullName);
            w.WriteString("message", exception.Message);
            // StackTrace is null for an exception that was never thrown.
            w.WriteString("stack", exception.StackTrace ?? "");
            w.WriteStartObject("keys");
            foreach (var k in _keyOrder) w.WriteString(k, _keys[k]);
            w.WriteEndObject();
            w.WriteStartArray("breadcrumbs");
            foreach (var b in _breadcrumbs) w.WriteStringValue(b);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
