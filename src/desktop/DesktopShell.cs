using System.Diagnostics;
using Raylib_cs;

namespace Zembrook.Desktop;

/// <summary>
/// The desktop's address opener and clipboard: an address goes to the system's opener as one argument (never
/// through a command line), and an opener that fails or finds no application reports false.
/// </summary>
public static class DesktopShell
{
    private static readonly TimeSpan OpenerWait = TimeSpan.FromSeconds(10);

    public static void SetClipboard(string text) => Raylib.SetClipboardText(text);

    public static Task<bool> Open(string url)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(url) { UseShellExecute = true };
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
        }
        start.RedirectStandardOutput = !OperatingSystem.IsWindows();
        start.RedirectStandardError = !OperatingSystem.IsWindows();
        return Task.Run(async () =>
        {
            try
            {
                using var process = Process.Start(start);
                if (process is null) return false;
                if (OperatingSystem.IsWindows()) return true;
                using var wait = new CancellationTokenSource(OpenerWait);
                await process.WaitForExitAsync(wait.Token);
                return process.ExitCode == 0;
            }
            catch (Exception) { return false; }
        });
    }
}
