using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zembrook.Desktop.Rendering;

/// <summary>
/// The window's own drawing profile, chosen from the GL renderer it gets: a software rasteriser pays for every
/// sample of every pixel, so there the window opens without multisampling; on a GPU it takes what the game's
/// quality settings ask. The game's own device tier is not touched. ZEMBROOK_FRAME_MSAA=0 or 1 forces it off or on.
/// </summary>
public static class WindowQualityProfile
{
    public const string MsaaVariable = "ZEMBROOK_FRAME_MSAA";

    // names Mesa, Windows, macOS and SwiftShader give their CPU rasterisers
    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic", "basic render driver", "apple software renderer"];

    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The forcing the variable asks for: false for 0, true for a positive count, null when unset or unreadable.</summary>
    public static bool? Forced(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (!int.TryParse(value.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
        return n > 0;
    }

    /// <summary>Whether the window multisamples: the forcing if any, else what the game wants unless the renderer is a software one.</summary>
    public static bool Multisample(bool wanted, bool software, bool? forced) => forced ?? (wanted && !software);

    /// <summary>The line logged once when the first window settles its profile.</summary>
    public static string Describe(string renderer, bool software, int samples, bool? forced)
    {
        var name = renderer.Length == 0 ? "unknown" : renderer;
        var kind = software ? "software renderer" : "hardware renderer";
        var msaa = samples > 1 ? $"multisampling {samples}x" : "multisampling off";
        return forced is null ? $"[WindowQuality] {name}: {kind}, {msaa}" : $"[WindowQuality] {name}: {kind}, {msaa} (forced by {MsaaVariable})";
    }

    private const uint GlRenderer = 0x1F01, GlSamples = 0x80A9;

    /// <summary>Samples per pixel of the current context's framebuffer (0 or 1: none; -1 when it cannot be read).</summary>
    public static unsafe int FramebufferSamples()
    {
        var get = (delegate* unmanaged<uint, int*, void>)Entry("glad_glGetIntegerv");
        if (get == null) return -1;
        int samples = -1;
        get(GlSamples, &samples);
        return samples;
    }

    /// <summary>
    /// The current context's GL_RENDERER string, through the GL entry point raylib itself loaded; empty when it cannot
    /// be read (the profile then treats the renderer as a GPU and changes nothing).
    /// </summary>
    public static unsafe string Renderer()
    {
        var getString = (delegate* unmanaged<uint, byte*>)Entry("glad_glGetString");
        if (getString == null) return "";
        var text = getString(GlRenderer);
        return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    /// <summary>A GL function as raylib's loader filled it in once the context opened; null when there is none.</summary>
    private static unsafe nint Entry(string slotName)
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return 0;
            return NativeLibrary.TryGetExport(lib, slotName, out var slot) ? *(nint*)slot : 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException)
        {
            return 0;
        }
    }
}
