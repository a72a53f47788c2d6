/*
 * Reads a frame dump, has ReferenceFrame draw it, and prints how long the frames took and how much
 * was submitted. Run goes from argument check to display check to reading the dump, and only then
 * draws, so a bad start costs nothing. Print turns a finished result and its dump into text and
 * draws nothing itself.
 */
namespace Zembrook.Bench.Rendering.Reference;

/// <summary>
/// The reference drawing on its own, from the dump a frame benchmark run left: <c>xvfb-run -a -s "-screen 0 1080x1920x24"
/// dotnet run -c Release --project bench -- frame-reference DUMP [picture.png]</c> (<c>bench -- frame N DIR</c> leaves DIR/frame-dump.bin).
/// </summary>
public static class ReferenceReport
{
    /// <summary>
    /// The exit code tells a script what happened: 2 when the argument or the display is missing, 1
    /// when the dump cannot be read, 0 after a full report.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: frame-reference DUMP [picture.png]   (a frame benchmark run with a shots folder leaves DUMP there as frame-dump.bin)");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The reference drawing needs a display: run it under xvfb-run -a -s \"-screen 0 1080x1920x24\".");
            return 2;
        }
        FrameDump dump;
        // Only failures of opening or parsing the dump become a one-line message; any other
        // exception still surfaces with its stack trace.
        try { dump = FrameDump.Read(args[0]); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException)
        {
            Console.Error.WriteLine($"frame-reference: cannot read {args[0]}: {ex.Message}");
            return 1;
        }
        var r = ReferenceFrame.Run(dump, args.Length > 1 ? args[1] : null);
        Print(r, dump, args[0]);
        Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    public static void Print(ReferenceResult r, FrameDump d, string dumpPath)
    {
        int still = d.Items.Count(it => it.Still);
        // Frames per second are derived from the mean frame time in milliseconds, so a mean of 20
        // ms prints as 50.0 fps.
        Console.WriteLine($"reference: mean {r.Mean:0.00} ms ({1000 / r.Mean:0.0} fps), 95th percentile {r.P95:0.00} ms, median {r.Median:0.00} ms, worst {r.Worst:0.00} ms; multisampling {(r.Multisampled ? "4x" : "off")}");
        Console.WriteLine($"reference split (mean ms): tile rebuilds {r.Update:0.00}; shadow {r.Shadow:0.00}; scene {r.Scene:0.00}; present {r.Present:0.00}; " +
            $"{r.TileRebuilds} tile rebuilds, still shadow depth drawn {r.StillShadowRedraws} times ({r.StillShadowSize}px)");
        Console.WriteLine($"reference submitted per frame: scene {r.Triangles} triangles, {r.Vertices} vertices; shadow map {r.ShadowTriangles} triangles, {r.ShadowVertices} vertices");
        Console.WriteLine($"reference input: {d.Frames.Count} frames, {d.Items.Count} things drawn ({still} there all run, unmoved), {d.Skipped} transparent left out; dump {dumpPath}");
    }
}
