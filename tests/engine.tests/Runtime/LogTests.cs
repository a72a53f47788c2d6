/*
 * Checks that a log file which cannot be written costs one error entry and no exception, and that
 * LogText.Excerpt turns any text into one short line.
 */
using Zembrook.Engine;

namespace Zembrook.Engine.Tests.Runtime;

public class LogTests
{
    [Fact]
    public void A_log_file_on_a_full_disk_is_given_up_once_and_never_throws()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zembrook-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // every write to /dev/full fails with "no space left on device"
            File.CreateSymbolicLink(Path.Combine(dir, "log.txt"), "/dev/full");
            // Capture starts before the host and outlives it, so failures while the log opens,
            // during the step or at shutdown are all counted by the single-error check.
            using var log = Log.Capture();
            using (var host = new HeadlessHost(dir))
            {
                Log.Info("first line");
                Log.Warning("second line");
                host.Step();
            }
            Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Log] Could not write the log file", StringComparison.Ordinal));
            Assert.True(log.Contains("second line"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The limit counts the kept characters, not the suffix: 13 characters with a limit of 10 keep
    /// "0123456789" and report 3 more. Line breaks and control characters come out as escapes, and
    /// null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("plain", 10, "plain")]
    [InlineData("a\nb\r\n[Error] forged", 100, "a\\nb\\r\\n[Error] forged")]
    [InlineData("tab\tbell\u0007nul\u0000", 100, "tab\\tbell\\u0007nul\\u0000")]
    [InlineData("line\u2028sep", 100, "line\\u2028sep")]
    [InlineData("0123456789abc", 10, "0123456789... (3 more characters)")]
    [InlineData(null, 10, "")]
    public void An_excerpt_is_short_and_on_one_line(string? text, int max, string expected)
        => Assert.Equal(expected, LogText.Excerpt(text, max));
}
