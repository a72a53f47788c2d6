using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit.Sdk;

[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: Zembrook.Desktop.Tests.NeedsDisplay]

namespace Zembrook.Desktop.Tests;

internal static class SilentTests
{
    /// <summary>
    /// Window tests never open the sound device, also when run without test.sh: on a machine without a sound card
    /// the audio back end can crash the whole test host. Games these tests start inherit the setting.
    /// </summary>
    [ModuleInitializer]
    internal static void SwitchAudioOff() => Environment.SetEnvironmentVariable("ZEMBROOK_AUDIO", "off");
}

/// <summary>
/// Every test of the window tier fails without a display rather than pass without having run; test.sh brings up
/// the displays.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class NeedsDisplayAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("Window tests need a display: run them under xvfb-run -a -s \"-screen 0 1080x1920x24\" (./test.sh does).");
    }
}
