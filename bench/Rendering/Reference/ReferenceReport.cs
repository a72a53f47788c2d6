namespace Zembrook.Bench.Rendering.Reference;

/// <summary>The reference's lines of the frame benchmark's report.</summary>
public static class ReferenceReport
{
    public static void Print(ReferenceResult r, FrameDump d, string dumpPath)
    {
        int still = d.Items.Count(it => it.Still);
        Console.WriteLine($"reference: mean {r.Mean:0.00} ms ({1000 / r.Mean:0.0} fps), 95th percentile {r.P95:0.00} ms, median {r.Median:0.00} ms, worst {r.Worst:0.00} ms; multisampling {(r.Multisampled ? "4x" : "off")}");
        Console.WriteLine($"reference split (mean ms): tile rebuilds {r.Update:0.00}; shadow {r.Shadow:0.00}; scene {r.Scene:0.00}; present {r.Present:0.00}; " +
            $"{r.TileRebuilds} tile rebuilds, still shadow depth drawn {r.StillShadowRedraws} times ({r.StillShadowSize}px)");
        Console.WriteLine($"reference submitted per frame: scene {r.Triangles} triangles, {r.Vertices} vertices; shadow map {r.ShadowTriangles} triangles, {r.ShadowVertices} vertices");
        Console.WriteLine($"reference input: {d.Frames.Count} frames, {d.Items.Count} things drawn ({still} there all run, unmoved), {d.Skipped} transparent left out; dump {dumpPath}");
    }
}
