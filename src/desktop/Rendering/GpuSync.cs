using System.Runtime.InteropServices;
using Zembrook.Engine;

namespace Zembrook.Desktop.Rendering;

/// <summary>Waits for the GPU to finish what it was given, when frame timings are measured synchronously.</summary>
internal static class GpuSync
{
    private static bool s_unavailable;

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    /// <summary>Waits only while <see cref="FrameTimings.Synchronous"/> is set; the frame is not held up otherwise.</summary>
    public static void FinishIfMeasuring()
    {
        if (!FrameTimings.Synchronous || s_unavailable) return;
        try { GlFinish(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
            Log.Warning("[Renderer] glFinish is not available; drawing time shows up when the frame is presented");
        }
    }
}
