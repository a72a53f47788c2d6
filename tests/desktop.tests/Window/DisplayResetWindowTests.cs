using System.Diagnostics;
using System.Runtime.InteropServices;
using Zembrook.Desktop.Tests.Rendering;

namespace Zembrook.Desktop.Tests.Window;

/// <summary>
/// Windows opened one after another on an X server of their own that resets whenever its last client leaves,
/// as a plain virtual display does: each opening must find the server, never crash the process.
/// </summary>
public sealed class DisplayResetWindowTests
{
    [Fact]
    public void Windows_open_one_after_another_on_a_display_that_resets_when_its_last_client_leaves()
    {
        using var server = ResettingDisplay.Start();
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        server.MakeCurrent();
        try
        {
            for (int i = 0; i < 20; i++)
            {
                using var window = new TestWindow(fixedFrames: true);
                window.Step(2);
            }
        }
        finally { ResettingDisplay.SetDisplay(previous); }
    }

    private sealed class ResettingDisplay : IDisposable
    {
        private readonly Process _xvfb;
        private readonly string _name;

        private ResettingDisplay(Process xvfb, string name) { _xvfb = xvfb; _name = name; }

        /// <summary>An Xvfb on a free display number it picks itself; without -noreset it resets when empty.</summary>
        public static ResettingDisplay Start()
        {
            // under a time limit, so that a test host that dies cannot leave the server running
            var psi = new ProcessStartInfo("timeout") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "600", "Xvfb", "-displayfd", "1", "-screen", "0", "540x960x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var xvfb = Process.Start(psi)!;
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            var number = xvfb.StandardOutput.ReadLineAsync();
            if (!number.Wait(TimeSpan.FromMinutes(1)) || string.IsNullOrWhiteSpace(number.Result))
            {
                xvfb.Kill(entireProcessTree: true);
                Assert.Fail("the private X server did not start");
            }
            return new ResettingDisplay(xvfb, ":" + number.Result.Trim());
        }

        public void MakeCurrent() => SetDisplay(_name);

        // the window library reads the process's own environment, which the managed one does not write through to
        public static void SetDisplay(string? value)
        {
            Environment.SetEnvironmentVariable("DISPLAY", value);
            if (value is null) _ = unsetenv("DISPLAY");
            else _ = setenv("DISPLAY", value, 1);
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int setenv(string name, string value, int overwrite);

        [DllImport("libc", SetLastError = true)]
        private static extern int unsetenv(string name);

        public void Dispose()
        {
            try { _xvfb.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _xvfb.WaitForExit(10_000);
            _xvfb.Dispose();
        }
    }
}
