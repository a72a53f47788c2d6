using System.Numerics;

namespace Zembrook.Engine.Ui;

/// <summary>
/// A bitmap kept in memory (RGBA, first row at the top) that images draw; each window uploads it once and again whenever
/// <see cref="Version"/> changes. <see cref="Border"/> (left, bottom, right, top, in pixels) marks the parts a sliced
/// image keeps unstretched.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[]? pixels = null)
    {
        Name = name; Width = width; Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public Vector4 Border { get; set; }
    /// <summary>Sprite pixels per canvas unit, for the sliced borders.</summary>
    public float PixelsPerUnit { get; set; } = 1f;
    public int Version { get; private set; }

    public Vector2 Size => new(Width, Height);
    public void MarkChanged() => Version++;

    public override string ToString() => $"Sprite({Name} {Width}x{Height})";
}

/// <summary>Base of everything a canvas draws: a colour, and whether it catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer stops at this graphic (and goes to the handlers on it or above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A control (button, toggle) that tints this graphic by its state.</summary>
    internal Selectable? tintSource;

    public RectTransform RectTransform => GameObject.GetOrAddComponent<RectTransform>();

    protected internal override void Awake() => GameObject.GetOrAddComponent<RectTransform>();

    /// <summary>Alpha of the colour (the fade tweens move it).</summary>
    public float Alpha { get => Color.A; set => Color = Color with { A = value }; }

    internal Color EffectiveColor()
    {
        var c = Color;
        if (tintSource is { } s && s.IsAlive && s.TargetGraphic == this)
        {
            var t = s.CurrentTint();
            c = new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
        }
        return c;
    }

    /// <summary>Emits the graphic's triangles and glyphs in its own space.</summary>
    protected internal abstract void Populate(UiMeshBuilder builder, Rect rect, Color color);

    /// <summary>Whether a point of the object's own space hits the graphic (its rectangle by default).</summary>
    public virtual bool HitTest(Vector2 local, Rect rect) => rect.Contains(local);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Draws a sprite (or a plain colour without one): simple (optionally keeping the sprite's aspect), sliced (borders kept
/// at their size, the middle stretched) or filled by <see cref="FillAmount"/> horizontally, vertically or radially.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public bool PreserveAspect { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => _fill; set => _fill = MathUtil.Clamp01(float.IsFinite(value) ? value : 0f); }
    public bool FillCenter { get; set; } = true;
    /// <summary>Part of the sprite a simple image shows (0..1; beyond 1 repeats it, moving it scrolls a pattern).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Divides the sprite's pixels per unit: above 1 makes sliced borders thinner.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sets the sprite by its name in the sprite library (and sliced when the sprite has borders).</summary>
    public Image Use(string spriteName)
    {
        Sprite = Sprites.Get(spriteName);
        if (Sprite is { } s && s.Border != Vector4.Zero && Type == ImageType.Simple) Type = ImageType.Sliced;
        return this;
    }

    /// <summary>Resizes the rectangle to the sprite's own size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s) RectTransform.SetSize(s.Width / s.PixelsPerUnit, s.Height / s.PixelsPerUnit);
    }


    protected internal override void Populate(UiMeshBuilder b, Rect rect, Color color)
    {
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { } s && s.Border != Vector4.Zero: Sliced(b, rect, color, s); break;
            case ImageType.Filled: Filled(b, rect, color); break;
            default:
                if (PreserveAspect && Sprite is { } sp && sp.Height > 0 && rect.Height > 0)
                {
                    float ar = (float)sp.Width / sp.Height;
                    float w = rect.Width, h = rect.Height;
                    if (w / h > ar) w = h * ar; else h = w / ar;
                    rect = new Rect(rect.X + (rect.Width - w) * RectTransform.Pivot.X, rect.Y + (rect.Height - h) * RectTransform.Pivot.Y, w, h);
                }
                b.Quad(Sprite, rect, UvRect, color);
                break;
        }
    }

    private void Sliced(UiMeshBuilder b, Rect r, Color c, Sprite s)
    {
        float ppu = s.PixelsPerUnit * MathF.Max(1e-4f, PixelsPerUnitMultiplier);
        var bd = s.Border / ppu; // left, bottom, right, top in canvas units
        // borders larger than the rectangle shrink together
        float sx = bd.X + bd.Z > r.Width && bd.X + bd.Z > 0 ? r.Width / (bd.X + bd.Z) : 1f;
        float sy = bd.Y + bd.W > r.Height && bd.Y + bd.W > 0 ? r.Height / (bd.Y + bd.W) : 1f;
        Span<float> xs = [r.XMin, r.XMin + bd.X * sx, r.XMax - bd.Z * sx, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bd.Y * sy, r.YMax - bd.W * sy, r.YMax];
        Span<float> us = [0f, s.Border.X / s.Width, 1f - s.Border.Z / s.Width, 1f];
        // uv y runs down the texture
        Span<float> vs = [1f, 1f - s.Border.Y / s.Height, s.Border.W / s.Height, 0f];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter) continue;
                var pr = Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                var uv = Rect.MinMax(us[i], vs[j + 1], us[i + 1], vs[j]);
                b.Quad(s, pr, uv, c);
            }
    }

    private void Filled(UiMeshBuilder b, Rect r, Color c)
    {
        float f = _fill;
        if (f <= 0f) return;
        var s = Sprite;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * f;
                var pr = FillOrigin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                var uv = FillOrigin == 1 ? Rect.MinMax(1f - f, 0f, 1f, 1f) : Rect.MinMax(0f, 0f, f, 1f);
                b.Quad(s, pr, uv, c);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * f;
                var pr = FillOrigin == 1 ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                var uv = FillOrigin == 1 ? Rect.MinMax(0f, 0f, 1f, f) : Rect.MinMax(0f, 1f - f, 1f, 1f);
                b.Quad(s, pr, uv, c);
                break;
            }
            default: Radial(b, r, c, s, f); break;
        }
    }

    private void Radial(UiMeshBuilder b, Rect r, Color c, Sprite? s, float f)
    {
        // angles in degrees, counter-clockwise from +x; the sweep runs clockwise by default
        float start = FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float dir = FillClockwise ? -1f : 1f;
        float sweep = 360f * f;
        var centre = r.Center;
        float hw = r.Width / 2f, hh = r.Height / 2f;
        float corner = MathF.Atan2(hh, hw) * MathUtil.Rad2Deg;
        Span<float> corners = [corner, 180f - corner, 180f + corner, 360f - corner];
        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = 0f;
        foreach (var cd in corners)
        {
            // distance along the sweep from the start to this corner
            float d = ((cd - start) * dir % 360f + 360f) % 360f;
            if (d > 0f && d < sweep) cuts[n++] = d;
        }
        cuts[n++] = sweep;
        cuts[..n].Sort();
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = Edge(start + dir * cuts[i]);
            var p1 = Edge(start + dir * cuts[i + 1]);
            b.Triangle(s, centre, Uv(centre), p0, Uv(p0), p1, Uv(p1), c);
        }

        Vector2 Edge(float deg)
        {
            float a = deg * MathUtil.Deg2Rad;
            float cx = MathF.Cos(a), cy = MathF.Sin(a);
            float tx = MathF.Abs(cx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(cx);
            float ty = MathF.Abs(cy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(cy);
            float t = MathF.Min(tx, ty);
            return centre + new Vector2(cx, cy) * t;
        }

        Vector2 Uv(Vector2 p) => new((p.X - r.X) / MathF.Max(1e-6f, r.Width), 1f - (p.Y - r.Y) / MathF.Max(1e-6f, r.Height));
    }
}

/// <summary>Draws an outline around the text or image on the same object.</summary>
public sealed class Outline : Behaviour
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    /// <summary>Thickness in canvas units.</summary>
    public float EffectDistance { get; set; } = 2f;
}
