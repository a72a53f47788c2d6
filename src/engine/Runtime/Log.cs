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
            try
            {
                if (Console)
                {
                    if (level >= LogLevel.Error) System.Console.Error.WriteLine(line);
                    else System.Console.WriteLine(line);
                }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
            if (s_file is null) return;
            try { s_file.WriteLine(line); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // a full disk or a vanished file: the game goes on, the file is given up and said so once
                DropFile();
                ReportFileFailure(ex);
            }
        }
    }

    private static void DropFile()
    {
        var file = s_file;
        s_file = null;
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    private static void ReportFileFailure(Exception ex)
    {
        var message = $"[Log] Could not write the log file ({ex.Message}); logging to the console only.";
        Written?.Invoke(new LogEntry(LogLevel.Error, message));
        try { if (Console) System.Console.Error.WriteLine($"[{LogLevel.Error}] {message}"); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>Collects every line written until disposed (tests).</summary>
    public static LogCapture Capture() => new();

    internal static void AttachFile(string path)
    {
        lock (Gate)
        {
            DropFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                ReportFileFailure(ex);
            }
        }
    }

    internal static void DetachFile()
    {
        lock (Gate) DropFile();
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

/// <summary>Outside text made fit for one log line.</summary>
public static class LogText
{
    /// <summary>
    /// At most <paramref name="maxChars"/> characters of the text with line breaks and other control characters
    /// escaped, so an answer from outside can neither flood the log nor forge lines of its own.
    /// </summary>
    public static string Excerpt(string? text, int maxChars = 160)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, maxChars) + 16);
        int i = 0;
        for (; i < text.Length && i < maxChars; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (i < text.Length) sb.Append(CultureInfo.InvariantCulture, $"... ({text.Length - i} more characters)");
        return sb.ToString();
    }
}
