/*
 * Picks what to run from the first argument: a known mode word hands the remaining arguments to
 * that mode's Run and returns its exit code, and anything else goes whole to BenchmarkDotNet's
 * switcher, after which the exit code is 0.
 */
using BenchmarkDotNet.Running;

namespace Zembrook.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // frame-rate comparisons need a window and a plain timed loop rather than BenchmarkDotNet
        if (args.Length > 0 && args[0] == "render") return Rendering.RenderFpsBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "frame") return Rendering.WholeFrameBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "frame-reference") return Rendering.Reference.ReferenceReport.Run(args[1..]);
        if (args.Length > 0 && args[0] == "spikes") return Simulation.SpikeProbe.Run(args[1..]);
        if (args.Length > 0 && args[0] == "alloc") return Diagnostics.AllocationProbe.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
