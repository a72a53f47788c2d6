using Zembrook.Engine;

namespace Zembrook.Platform;

/// <summary>
/// Reads one message file of the inbox, but only a plain file of a message's size: a pipe, a link or a huge file
/// dropped there would otherwise hang the start or fill memory.
/// </summary>
public static class InboxFile
{
    /// <summary>No campaign text comes near this.</summary>
    public const long MaxBytes = 1024 * 1024;

    public enum Outcome { Read, NotYet, Refused }

    public static Outcome TryRead(string path, out string text, out string problem)
    {
        text = "";
        problem = "";
        try
        {
            var info = new FileInfo(path);
            if (info.Attributes.HasFlag(FileAttributes.ReparsePoint)) return Refuse("it is a link, not a file", out problem);
            // a pipe or a device reads as empty here, as does a file still being written: neither is opened
            if (info.Length == 0) return Outcome.NotYet;
            if (info.Length > MaxBytes) return Refuse(TooLarge, out problem);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 16384, FileOptions.SequentialScan);
            var buffer = new byte[MaxBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > MaxBytes) return Refuse(TooLarge, out problem);
            // as a text file is read: UTF-8, or what its byte order mark says
            using var reader = new StreamReader(new MemoryStream(buffer, 0, total), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
            return Outcome.Read;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return Outcome.NotYet;
        }
    }

    private static readonly string TooLarge = "it is larger than " + (MaxBytes / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture) + " KiB";

    private static Outcome Refuse(string why, out string problem)
    {
        problem = why;
        return Outcome.Refused;
    }
}
