using System.Runtime.InteropServices;

namespace Zembrook.Desktop;

/// <summary>
/// A connection of our own to the X display, held while the window opens. An X server without other clients
/// resets itself when its last one leaves (a virtual display between two windows, say) and refuses connections
/// while it does; the window library crashes the process when it cannot connect. Holding a connection keeps the
/// server from resetting under the window's opening, and the first connection waits out a reset under way.
/// </summary>
internal sealed class X11Display : IDisposable
{
    private delegate IntPtr OpenDisplay(string? name);
    private delegate int CloseDisplay(IntPtr display);

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);
    private readonly IntPtr _lib, _display;
    private readonly CloseDisplay _close;

    private X11Display(IntPtr lib, IntPtr display, CloseDisplay close) { _lib = lib; _display = display; _close = close; }

    /// <summary>
    /// The held connection; null with Reachable true when the X library is not there to ask (the window library
    /// then finds out alone), null with Reachable false when the display could not be opened in time.
    /// </summary>
    public static X11Display? Connect(string display, out bool reachable)
    {
        reachable = true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(lib);
            return null;
        }
        var openDisplay = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(open);
        var deadline = DateTime.UtcNow + Patience;
        for (var wait = 20; ; wait = Math.Min(wait * 2, 500))
        {
            var handle = openDisplay(display);
            if (handle != IntPtr.Zero) return new X11Display(lib, handle, Marshal.GetDelegateForFunctionPointer<CloseDisplay>(close));
            if (DateTime.UtcNow >= deadline) break;
            Thread.Sleep(wait);
        }
        NativeLibrary.Free(lib);
        reachable = false;
        return null;
    }

    public void Dispose()
    {
        _close(_display);
        NativeLibrary.Free(_lib);
    }
}
