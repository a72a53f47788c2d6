namespace Zembrook.Desktop.Tests.Window;

public class HostOptionsTests
{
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
}
