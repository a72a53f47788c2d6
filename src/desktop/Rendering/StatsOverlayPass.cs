/*
 * Draws five lines of frame statistics on a dark box, reading RenderStats as it stands when Draw
 * runs. The toggle key is polled inside Draw, so the pass must keep being called while hidden or
 * it could not be switched back on by key.
 */
using Raylib_cs;
using Zembrook.Engine.Rendering;

namespace Zembrook.Desktop.Rendering;

/// <summary>Frame statistics in the top-right corner, switched on and off with F3.</summary>
public sealed class StatsOverlayPass : IDrawPass
{
    public const KeyboardKey ToggleKey = KeyboardKey.F3;

    public int Order => 100_000;

    public bool Visible { get; set; }

    public void Draw(DrawContext ctx)
    {
        // IsKeyPressed is true only in the frame the key goes down, so holding it does not
        // flicker.
        if (Raylib.IsKeyPressed(ToggleKey)) Visible = !Visible;
        if (!Visible) return;
        const int size = 18, pad = 8;
        string l1 = $"{Raylib.GetFPS()} fps  {Raylib.GetFrameTime() * 1000f:0.0} ms";
        string l2 = $"draw calls {RenderStats.DrawCalls}";
        string l3 = $"instances {RenderStats.Instances}  culled batches {RenderStats.BatchesCulled}";
        string l4 = $"triangles {RenderStats.Triangles}  vertices {RenderStats.Vertices}  far squares {RenderStats.ImpostorInstances}";
        string l5 = $"shadow triangles {RenderStats.ShadowTriangles}  vertices {RenderStats.ShadowVertices}";
        int w = 0;
        foreach (var l in (ReadOnlySpan<string>)[l1, l2, l3, l4, l5]) w = Math.Max(w, Raylib.MeasureText(l, size));
        // With a width of 1280 and w = 400, x is 864 and the box spans 856 to 1272, leaving an 8
        // pixel margin.
        int x = ctx.Width - w - pad * 2;
        Raylib.DrawRectangle(x - pad, pad, w + pad * 2, (size + 4) * 5 + pad, new Color(0, 0, 0, 170));
        Raylib.DrawText(l1, x, pad + 4, size, Color.White);
        Raylib.DrawText(l2, x, pad + 4 + (size + 4), size, Color.White);
        Raylib.DrawText(l3, x, pad + 4 + (size + 4) * 2, size, Color.White);
        Raylib.DrawText(l4, x, pad + 4 + (size + 4) * 3, size, Color.White);
        Raylib.DrawText(l5, x, pad + 4 + (size + 4) * 4, size, Color.White);
    }
}
