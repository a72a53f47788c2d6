/*
 * Checks the choice between a multisampled and a plain window, from the pure decision up to a real
 * window. Two table tests feed fixed inputs: renderer strings to the software check, then the
 * variable's text through Forced into Multisample together with the game's wish and the renderer
 * kind. The last test opens a window and holds its actual state against the same decision made
 * from the machine's own values.
 */
using Zembrook.Desktop.Rendering;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Engine.Rendering;

namespace Zembrook.Desktop.Tests.Window;

public class WindowQualityProfileTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_rasterisers_are_told_from_gpus_by_their_renderer_string(string? renderer, bool software)
        => Assert.Equal(software, WindowQualityProfile.IsSoftwareRenderer(renderer));

    /// <summary>
    /// A readable value beats both other inputs, so "1" gives multisampling even where the game
    /// does not want it and the renderer is software. Null, empty, "on" and "-1" all leave the
    /// choice to the profile, which multisamples when the game wants it and the renderer is not
    /// software.
    /// </summary>
    [Theory]
    // variable, game wants multisampling, software renderer, window multisamples
    [InlineData(null, true, false, true)]       // a GPU: nothing changes
    [InlineData(null, false, false, false)]
    [InlineData(null, true, true, false)]       // software: dropped
    [InlineData("", true, true, false)]
    [InlineData("0", true, false, false)]       // forced off on a GPU
    [InlineData("1", false, true, true)]        // forced on in software
    [InlineData("4", true, true, true)]
    [InlineData("on", true, true, false)]       // unreadable: the profile decides
    [InlineData("-1", true, false, true)]
    public void The_variable_forces_either_way_and_otherwise_the_renderer_decides(string? variable, bool wanted, bool software, bool multisample)
        => Assert.Equal(multisample, WindowQualityProfile.Multisample(wanted, software, WindowQualityProfile.Forced(variable)));

    [Fact]
    public void The_window_opens_multisampled_exactly_when_its_profile_says_so()
    {
        // The expectation is worked out from this machine's quality setting, renderer and
        // environment variable, so the test holds on a GPU and on a software rasteriser alike.
        using var w = new TestWindow();
        bool expected = WindowQualityProfile.Multisample(QualitySettings.AntiAliasing > 0, WindowHost.SoftwareRenderer,
            WindowQualityProfile.Forced(Environment.GetEnvironmentVariable(WindowQualityProfile.MsaaVariable)));
        Assert.Equal(expected, w.Host.Multisampled);
        Assert.Equal(expected, WindowQualityProfile.FramebufferSamples() > 1);
        Assert.Equal(WindowQualityProfile.IsSoftwareRenderer(WindowQualityProfile.Renderer()), WindowHost.SoftwareRenderer);
    }
}
