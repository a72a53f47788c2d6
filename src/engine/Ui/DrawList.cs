using System.Numerics;

namespace Zembrook.Engine.Ui;

/// <summary>A vertex of the ui's triangles in screen pixels (origin top-left, y down), with texture coordinates and colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public byte R, G, B, A;
}

/// <summary>One glyph to draw: its top-left in the text command's space (y down), its size in that space, colour, weight.</summary>
public struct UiGlyph
{
    public int Codepoint;
    public Vector2 Position;
    public float Size;
    public byte R, G, B, A;
    public bool Bold;
}

public enum UiCommandKind { Triangles, Text, Clip }

/// <summary>One step of the ui's drawing, in order.</summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    /// <summary>Texture of the triangles (null: plain colour).</summary>
    public Sprite? Sprite;
    public int Start, Count;
    /// <summary>Text: from the glyph space (y down) to screen pixels.</summary>
    public Matrix3x2 Transform;
    /// <summary>Text: screen pixels per glyph-space unit, to pick the font size to raster at.</summary>
    public float PixelScale;
    /// <summary>Clip: the scissor rectangle in screen pixels (x, y from top-left), or no clip when <see cref="HasClip"/> is false.</summary>
    public Rect ClipRect;
    public bool HasClip;
}

/// <summary>The ui's drawing for one frame, built by the engine and executed by the desktop backend; reused frame to frame.</summary>
public sealed class UiDrawList
{
    private UiVertex[] _vertices = new UiVertex[4096];
    private UiGlyph[] _glyphs = new UiGlyph[1024];
    private UiCommand[] _commands = new UiCommand[256];

    public int VertexCount { get; private set; }
    public int GlyphCount { get; private set; }
    public int CommandCount { get; private set; }
    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<UiGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);
    public ReadOnlySpan<UiCommand> Commands => _commands.AsSpan(0, CommandCount);

    public void Clear() { VertexCount = 0; GlyphCount = 0; CommandCount = 0; }

    internal void AddVertex(in UiVertex v, Sprite? sprite)
    {
        if (CommandCount == 0 || _commands[CommandCount - 1].Kind != UiCommandKind.Triangles || _commands[CommandCount - 1].Sprite != sprite)
            AddCommand(new UiCommand { Kind = UiCommandKind.Triangles, Sprite = sprite, Start = VertexCount });
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = v;
        _commands[CommandCount - 1].Count++;
    }

    internal void BeginText(Matrix3x2 transform, float pixelScale)
        => AddCommand(new UiCommand { Kind = UiCommandKind.Text, Start = GlyphCount, Transform = transform, PixelScale = pixelScale });

    internal void AddGlyph(in UiGlyph g)
    {
        if (GlyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        _glyphs[GlyphCount++] = g;
        _commands[CommandCount - 1].Count++;
    }

    internal void SetClip(Rect? clip)
        => AddCommand(new UiCommand { Kind = UiCommandKind.Clip, ClipRect = clip ?? default, HasClip = clip.HasValue });

    private void AddCommand(in UiCommand c)
    {
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[CommandCount++] = c;
    }
}

/// <summary>Handed to a graphic to emit its triangles and glyphs in its own space (y up, canvas units).</summary>
public sealed class UiMeshBuilder
{
    internal UiDrawList list = null!;
    internal Matrix3x2 toScreen;
    internal float alpha = 1f;
    internal float pixelScale = 1f;

    /// <summary>Local (y up) to screen pixels (y down).</summary>
    public Matrix3x2 ToScreen => toScreen;
    public float Alpha => alpha;

    private UiVertex V(Vector2 p, Vector2 uv, Color c)
    {
        var (r, g, b, a) = (c with { A = c.A * alpha }).ToBytes();
        return new UiVertex { Position = Vector2.Transform(p, toScreen), Uv = uv, R = r, G = g, B = b, A = a };
    }

    public void Triangle(Sprite? sprite, Vector2 p0, Vector2 uv0, Vector2 p1, Vector2 uv1, Vector2 p2, Vector2 uv2, Color c)
    {
        list.AddVertex(V(p0, uv0, c), sprite);
        list.AddVertex(V(p1, uv1, c), sprite);
        list.AddVertex(V(p2, uv2, c), sprite);
    }

    /// <summary>A rectangle with texture coordinates (uv y runs down the texture: 0 top, 1 bottom).</summary>
    public void Quad(Sprite? sprite, Rect r, Rect uv, Color c)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        var bl = new Vector2(r.XMin, r.YMin); var tl = new Vector2(r.XMin, r.YMax);
        var tr = new Vector2(r.XMax, r.YMax); var br = new Vector2(r.XMax, r.YMin);
        var ubl = new Vector2(uv.XMin, uv.YMax); var utl = new Vector2(uv.XMin, uv.YMin);
        var utr = new Vector2(uv.XMax, uv.YMin); var ubr = new Vector2(uv.XMax, uv.YMax);
        Triangle(sprite, bl, ubl, tl, utl, tr, utr, c);
        Triangle(sprite, bl, ubl, tr, utr, br, ubr, c);
    }

    public void Rectangle(Rect r, Color c) => Quad(null, r, new Rect(0, 0, 1, 1), c);

    /// <summary>Starts a run of glyphs positioned in local space with y down from <paramref name="origin"/>.</summary>
    public void BeginText(Vector2 origin)
    {
        var flip = Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(origin);
        list.BeginText(flip * toScreen, pixelScale);
    }

    public void Glyph(int codepoint, Vector2 topLeft, float size, Color c, bool bold)
    {
        var (r, g, b, a) = (c with { A = c.A * alpha }).ToBytes();
        list.AddGlyph(new UiGlyph { Codepoint = codepoint, Position = topLeft, Size = size, R = r, G = g, B = b, A = a, Bold = bold });
    }
}
