/*
 * Checks how command-line switches are parsed, refused and described, without opening a window.
 * The same two extra switches are passed to Parse, Usage and HelpText, so a program's own switches
 * are tested beside the host's. The help test takes its expected order and texts from HostSwitches
 * followed by the extras.
 */
namespace Zembrook.Desktop.Tests.Window;

public class HostOptionsTests
{
    /// <summary>
    /// One switch with a value and one without: a null second argument means the switch stands
    /// alone.
    /// </summary>
    private static readonly Switch[] Extra = [new("--dev", "NAME", "a developer scene"), new("--flag", null, "a flag")];

    [Fact]
    public void Good_switches_are_read_and_the_program_keeps_its_own()
    {
        var o = HostOptions.Parse(["--size", "720x1280", "--frames", "30", "--hidden", "--fixed-frames", "--data-dir", "d", "--dev", "popups", "--flag"], Extra);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal(30, o.Frames);
        Assert.True(o.Hidden);
        Assert.Equal(1.0 / 60.0, o.FixedFrameSeconds);
        Assert.Equal(Path.GetFullPath("d"), o.DataDirectory);
        Assert.False(o.Help);
        Assert.True(HostOptions.Parse(["--help"]).Help);
    }

    /// <summary>
    /// Each row pairs arguments with a fragment of the expected message. "540x" fails on its form,
    /// while "0x960" has the right form and fails on its range; an empty directory is refused like
    /// a missing one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "abc" }, "--size takes WxH")]
    [InlineData(new[] { "--size", "540x" }, "--size takes WxH")]
    [InlineData(new[] { "--size", "0x960" }, "sides from 64")]
    [InlineData(new[] { "--size", "99999x960" }, "sides from 64")]
    [InlineData(new[] { "--frames", "many" }, "--frames takes a whole number")]
    [InlineData(new[] { "--frames", "0" }, "--frames takes a whole number")]
    [InlineData(new[] { "--frames", "-5" }, "--frames takes a whole number")]
    [InlineData(new[] { "--frames" }, "--frames needs N")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs DIR")]
    [InlineData(new[] { "--sise", "540x960" }, "unknown switch '--sise'")]
    [InlineData(new[] { "play" }, "unexpected argument 'play'")]
    [InlineData(new[] { "--dev" }, "--dev needs NAME")]
    public void Bad_switches_are_refused_with_a_message_naming_them(string[] args, string message)
    {
        var ex = Assert.Throws<UsageException>(() => HostOptions.Parse(args, Extra));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void The_usage_is_one_line_naming_every_switch()
    {
        var usage = HostOptions.Usage("zembrook", Extra);
        Assert.DoesNotContain('\n', usage);
        foreach (var name in new[] { "--size WxH", "--frames N", "--screenshot FILE", "--hidden", "--fixed-frames", "--data-dir DIR", "--help", "--dev NAME", "--flag" })
            Assert.Contains(name, usage);
    }

    [Fact]
    public void The_help_gives_every_switch_a_line_of_its_own_with_its_meaning()
    {
        var lines = HostOptions.HelpText("zembrook", Extra).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(HostOptions.Usage("zembrook", Extra), lines[0]);
        var switches = HostOptions.HostSwitches.Concat(Extra).ToList();
        // The first line is the usage, so the rest must match the switches one for one; this also
        // keeps the Zip below from silently dropping a surplus.
        Assert.Equal(switches.Count, lines.Length - 1);
        // the meanings start in one column
        var column = lines[1].IndexOf(switches[0].Meaning, StringComparison.Ordinal);
        foreach (var (line, sw) in lines.Skip(1).Zip(switches))
        {
            // The trailing space makes the name end there: "  --dev NAME " for a switch with a
            // value, "  --flag " for one without.
            Assert.StartsWith("  " + sw.Name + (sw.Value is null ? "" : " " + sw.Value) + " ", line);
            Assert.Equal(column, line.IndexOf(sw.Meaning, StringComparison.Ordinal));
        }
    }
}
