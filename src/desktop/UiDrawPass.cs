/*
 * Turns the engine's ui draw list into raylib calls each frame. Draw times the work and hands over
 * to DrawCanvases, which first matches the ui to the window size and then walks the commands in
 * list order, so later ones paint over earlier ones. Triangles take their texture from TextureOf,
 * a cache keyed by sprite and checked by version; text takes a font from UiFonts; a clip command
 * stays in force until the next one. Drawing and Dispose both need the window's GL context to be
 * open.
 */
using System.Numerics;
using Raylib_cs;
using Zembrook.Engine.Ui;

namespace Zembrook.Desktop;

/// <summary>Draws the ui canvases over the scene from the engine's draw list: textured triangles, glyph runs, clips.</summary>
public sealed class UiDrawPass : IDrawPass, IDisposable
{
    private readonly UiFonts _fonts = new();
    // per pass (per window): textures die with the window's context, while sprites live for the process
    private readonly Dictionary<Sprite, TextureHandle> _textures = new();

    public UiDrawPass() => Sprites.BuildAll(); // drawn once at start, not on the first screen that needs them

    public int Order => 1000;

    public UiFonts Fonts => _fonts;

    private sealed class TextureHandle(Texture2D texture, int version)
    {
        public Texture2D Texture = texture;
        public int Version = version;
    }

    public void Draw(DrawContext ctx)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { DrawCanvases(ctx); }
        finally
        {
            // Raylib only queues vertices, so the batch is flushed here to count its drawing in
            // the ui's time, even when DrawCanvases throws.
            Rlgl.DrawRenderBatchActive();
            Rendering.GpuSync.FinishIfMeasuring();
            Engine.FrameTimings.Record(Engine.FrameTimings.Phase.Ui, started);
        }
    }

    /// <summary>Tells the ui the window's size when nobody did this frame (no input attached, or a resize).</summary>
    public static void FollowWindowSize(DrawContext ctx)
    {
        if (Screen.Width == ctx.Width && Screen.Height == ctx.Height) return;
        Screen.Set(ctx.Width, ctx.Height);
        UiSystem.Current.Rebuild();
    }

    private unsafe void DrawCanvases(DrawContext ctx)
    {
        // Comes before the list is fetched, since a size change rebuilds the ui.
        FollowWindowSize(ctx);
        var list = UiSystem.Current.DrawList;
        var commands = list.Commands;
        if (commands.Length == 0) return;
        var vertices = list.Vertices;
        var glyphs = list.Glyphs;
        // Culling applies when a batch is flushed, not when it is queued: what earlier passes
        // queued must go out before culling is turned off, and the ui's own before it is turned on
        // again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        bool scissor = false;
        foreach (ref readonly var c in commands)
        {
            switch (c.Kind)
            {
                case UiCommandKind.Triangles:
                {
                    uint tex = c.Sprite is null ? Rlgl.GetTextureIdDefault() : TextureOf(c.Sprite);
                    // quads throughout (a triangle as a quad with its last corner twice), as raylib's own text uses:
                    // mixing draw modes in one batch upsets its vertex alignment
                    Rlgl.SetTexture(tex);
                    // Steps by whole triangles: with a Count of 7 it draws from offsets 0 and 3
                    // and skips the last vertex.
                    for (int i = c.Start; i + 2 < c.Start + c.Count; i += 3)
                    {
                        Rlgl.CheckRenderBatchLimit(4);
                        Rlgl.SetTexture(tex);
                        Rlgl.Begin(7);
                        for (int k = 0; k < 4; k++)
                        {
                            // k runs 0, 1, 2, 3 and picks corners 0, 1, 2, 2.
                            ref readonly var v = ref vertices[i + Math.Min(k, 2)];
                            Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                        }
                        Rlgl.End();
                    }
                    Rlgl.SetTexture(0);
                    break;
                }
                case UiCommandKind.Text:
                {
                    var m = c.Transform;
                    // Rlgl reads the array column by column, so each line here is a column and the
                    // translation M31, M32 comes last.
                    float* mat = stackalloc float[16]
                    {
                        m.M11, m.M12, 0, 0,
                        m.M21, m.M22, 0, 0,
                        0, 0, 1, 0,
                        m.M31, m.M32, 0, 1,
                    };
                    Rlgl.PushMatrix();
                    Rlgl.MultMatrixf(mat);
                    for (int i = c.Start; i < c.Start + c.Count; i++)
                    {
                        ref readonly var g = ref glyphs[i];
                        // The font is picked for the scaled size but drawn at g.Size: size 20 at a
                        // PixelScale of 1.5 asks for 30.
                        var font = _fonts.Pick(g.Size * c.PixelScale, g.Bold);
                        Raylib.DrawTextCodepoint(font, g.Codepoint, g.Position, g.Size, new Raylib_cs.Color(g.R, g.G, g.B, g.A));
                    }
                    Rlgl.PopMatrix();
                    break;
                }
                case UiCommandKind.Clip:
                    // Clips replace each other and do not nest; ending or beginning scissor mode
                    // flushes the batch, so queued shapes keep the clip they were queued under.
                    if (scissor) { Raylib.EndScissorMode(); scissor = false; }
                    if (c.HasClip)
                    {
                        var r = c.ClipRect;
                        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                        scissor = true;
                    }
                    break;
            }
        }
        if (scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private unsafe uint TextureOf(Sprite s)
    {
        if (_textures.TryGetValue(s, out var h) && h.Version == s.Version) return h.Texture.Id;
        // Here h is non-null only when the sprite's version has changed, so the outdated texture
        // is freed before its replacement is stored.
        if (h is not null) Raylib.UnloadTexture(h.Texture);
        Texture2D tex;
        // The image borrows the managed pixels, so they stay pinned until the upload returns; it
        // must not be passed to UnloadImage.
        fixed (byte* p = s.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        // Trilinear filtering samples between mipmap levels, so they are generated first.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat); // scrolled patterns repeat; sprite edges are transparent anyway
        _textures[s] = new TextureHandle(tex, s.Version);
        return tex.Id;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        _fonts.Dispose();
    }
}
