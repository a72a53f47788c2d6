using System.Runtime.CompilerServices;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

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
