using System.Diagnostics;

namespace Zembrook.Engine;

/// <summary>Where the last frame's time went, phase by phase, in milliseconds (benchmarks and the statistics overlay).</summary>
public static class FrameTimings
{
    public enum Phase
    {
        /// <summary>Entity initialisation group (spawning, streaming blocks in).</summary>
        Initialization,
        /// <summary>Component updates, late updates, routines and main-thread callbacks.</summary>
        Behaviours,
        /// <summary>Entity simulation group: eating, physics, transforms.</summary>
        Simulation,
        /// <summary>Presentation stages: the render gather, ui layout, tweens.</summary>
        Presentation,
        /// <summary>The scene pass from the camera, without the shadow pass.</summary>
        SceneDraw,
        /// <summary>The directional light's shadow map.</summary>
        ShadowPass,
        /// <summary>The ui canvases.</summary>
        Ui,
        /// <summary>Handing the frame to the window (and whatever drawing the driver still had queued).</summary>
        Present,
    }

    public const int PhaseCount = (int)Phase.Present + 1;

    private static readonly double[] s_last = new double[PhaseCount];

    /// <summary>
    /// When set, the renderer waits for the GPU at the end of each drawing phase, so the drawing time lands in the
    /// phase that caused it rather than in <see cref="Phase.Present"/>; slower, for measuring only.
    /// </summary>
    public static bool Synchronous { get; set; }

    public static double Milliseconds(Phase phase) => s_last[(int)phase];

    /// <summary>Time from a <see cref="Stopwatch.GetTimestamp"/> until now, recorded against the phase.</summary>
    public static void Record(Phase phase, long since, double excludingMilliseconds = 0) =>
        s_last[(int)phase] = Stopwatch.GetElapsedTime(since).TotalMilliseconds - excludingMilliseconds;

    /// <summary>Adds to a phase already recorded this frame (a phase run in pieces).</summary>
    public static void Add(Phase phase, long since) =>
        s_last[(int)phase] += Stopwatch.GetElapsedTime(since).TotalMilliseconds;

    /// <summary>Forgets the last frame's figures, at the start of a frame.</summary>
    public static void BeginFrame() => Array.Clear(s_last);
}
