using System.Runtime.InteropServices;

namespace Zembrook.Desktop;

/// <summary>Asks the X library whether a display can be opened, before the window library would crash on one that cannot.</summary>
internal static class X11Display
{
    private delegate IntPtr OpenDisplay(string? name);
    private delegate int CloseDisplay(IntPtr display);

    /// <summary>False only when the X library is there and says the display cannot be opened.</summary>
    public static bool Reachable(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return true;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return true;
            var handle = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(open)(display);
            if (handle == IntPtr.Zero) return false;
            Marshal.GetDelegateForFunctionPointer<CloseDisplay>(close)(handle);
            return true;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
