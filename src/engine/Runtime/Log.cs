using System.Globalization;

namespace Zembrook.Engine;

public enum LogLevel { Info = 0, Warning = 1, Error = 2, Exception = 3, None = 4 }

/// <summary>One log line as it was written.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine log. Lines below the threshold are not written to the console or the file;
/// listeners see every line, so tests can read what the game logged whatever the threshold.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? s_file;

    /// <summary>The lowest level that is written out.</summary>
    public static LogLevel Threshold { get; set; } = LogLevel.Info;

    /// <summary>Whether anything is written out at all.</summary>
    public static bool Enabled { get; set; } = true;

    public static bool Console { get; set; } = true;

    public static event Action<LogEntry>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception ex) => Write(LogLevel.Exception, ex.ToString());

    public static void Info(FormattableString message) => Info(message.ToString(CultureInfo.InvariantCulture));
    public static void Warning(FormattableString message) => Warning(message.ToString(CultureInfo.InvariantCulture));
    public static void Error(FormattableString message) => Error(message.ToString(CultureInfo.InvariantCulture));

    public static void Write(LogLevel level, string message)
    {
        Written?.Invoke(new LogEntry(level, message));
        if (!Enabled || level < Threshold) return;
        var line = $"[{level}] {message}";
        lock (Gate)
        {
            if (Console)
            {
                if (level >= LogLevel.Error) System.Console.Error.WriteLine(line);
                else System.Console.WriteLine(line);
            }
            s_file?.WriteLine(line);
        }
    }

    /// <summary>Collects every line written until disposed (tests).</summary>
    public static LogCapture Capture() => new();

    internal static void AttachFile(string path)
    {
        lock (Gate)
        {
            s_file?.Dispose();
            s_file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    internal static void DetachFile()
    {
        lock (Gate) { s_file?.Dispose(); s_file = null; }
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    internal LogCapture() => Log.Written += OnWritten;

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public bool Contains(string fragment, LogLevel? level = null)
        => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal) && (level is null || e.Level == level));

    private void OnWritten(LogEntry e) { lock (_entries) _entries.Add(e); }

    public void Dispose() => Log.Written -= OnWritten;
}
