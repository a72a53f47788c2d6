using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>
/// Paints a skin's textures from its look: the interior (wrapped around the hole's wall, scrolled while playing), the
/// rim strip (around the rim by radius, mapped as the rim mesh maps it) and the greyscale copy of an icon.
/// </summary>
public static class SkinArt
{
    public const int InteriorWidth = 256, InteriorHeight = 128;
    public const int RingWidth = 512, RingHeight = 256;
    /// <summary>How often the rim pattern repeats around the hole.</summary>
    public const int RingRepeats = 24;
    /// <summary>Width of the rim band and of its soft shadow, in units of the opening's radius.</summary>
    public const float RimBand = 0.16f, RimShadow = 0.5f;

    /// <summary>The interior pattern at (u around, v down the wall), both 0..1; wraps in u.</summary>
    public static Color InteriorColor(SkinLook look, float u, float v)
    {
        float t = look.Pattern switch
        {
            SkinPattern.Plain => 0f,
            SkinPattern.Stripes => Band(Frac(u * 8f + v * 2f), 0.5f),
            SkinPattern.Dots => Dot(Frac(u * 12f), Frac(v * 6f + (MathF.Floor(u * 12f) % 2f) * 0.5f), 0.3f),
            SkinPattern.Swirl => Band(Frac(u * 4f + v * 3f + 0.15f * MathF.Sin(v * 9f)), 0.45f),
            SkinPattern.Checker => (MathF.Floor(u * 12f) + MathF.Floor(v * 6f)) % 2f,
            SkinPattern.Zigzag => Band(Frac(v * 5f + MathF.Abs(Frac(u * 10f) - 0.5f)), 0.45f),
            SkinPattern.Stars => Star(Frac(u * 10f) - 0.5f, Frac(v * 5f + (MathF.Floor(u * 10f) % 2f) * 0.5f) - 0.5f),
            SkinPattern.Waves => Band(Frac(v * 6f + 0.12f * MathF.Sin(u * MathF.Tau * 6f)), 0.5f),
            _ => 0f,
        };
        return Color.Lerp(look.Base, look.Accent, t);
    }

    public static Texture2D Interior(string name, SkinLook look)
    {
        var tex = new Texture2D(InteriorWidth, InteriorHeight) { Name = name + "_Interior", WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < InteriorHeight; y++)
            for (int x = 0; x < InteriorWidth; x++)
                tex.SetPixel(x, y, InteriorColor(look, (x + 0.5f) / InteriorWidth, (y + 0.5f) / InteriorHeight));
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The rim at (u around 0..1, r the distance from the centre in units of the opening's radius, 1 at the edge): the
    /// band in the rim colour and style, then a soft shadow on the ground, then nothing.
    /// </summary>
    public static Color RingColor(SkinLook look, float u, float r)
    {
        float d = r - 1f;
        if (d < 0f) return Color.Clear;
        if (d <= RimBand)
        {
            float across = d / RimBand;
            float a = Frac(u * RingRepeats);
            var c = look.Rim;
            switch (look.Ring)
            {
                case RingStyle.Dashed: if (Band(a, 0.5f) > 0.5f) c = look.Accent; break;
                case RingStyle.Studded: if (Dot(a, across, 0.32f) > 0.5f) c = look.Accent; break;
                case RingStyle.Double: if (MathF.Abs(across - 0.5f) < 0.14f) c = look.Accent; break;
                case RingStyle.Teeth: if (across < 0.55f * (1f - MathF.Abs(a - 0.5f) * 2f)) c = Color.White; break;
                case RingStyle.Glow: c = Color.Lerp(look.Accent, look.Rim, across); break;
            }
            // a lighter lip at the opening and a darker outer edge give the rim some depth
            float shade = 1.15f - 0.35f * across;
            return new Color(Math.Min(1f, c.R * shade), Math.Min(1f, c.G * shade), Math.Min(1f, c.B * shade), 1f);
        }
        float s = (d - RimBand) / RimShadow;
        if (s >= 1f) return Color.Clear;
        float fade = (1f - s) * (1f - s);
        return new Color(0f, 0f, 0f, 0.4f * fade);
    }

    /// <summary>The rim strip: x around the hole, y outwards with the rim mesh's radial mapping.</summary>
    public static Texture2D Ring(string name, SkinLook look, Func<float, float> radiusAtV)
    {
        var tex = new Texture2D(RingWidth, RingHeight) { Name = name + "_Ring", WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < RingHeight; y++)
        {
            float r = radiusAtV((y + 0.5f) / RingHeight);
            if (r > 1f + RimBand + RimShadow) break;
            for (int x = 0; x < RingWidth; x++) tex.SetPixel(x, y, RingColor(look, (x + 0.5f) / RingWidth, r));
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A greyscale copy of a sprite (locked cells), alpha kept.</summary>
    public static Sprite Greyscale(Sprite source)
    {
        var px = (byte[])source.Pixels.Clone();
        for (int i = 0; i < px.Length; i += 4)
        {
            byte l = (byte)MathF.Round(px[i] * 0.299f + px[i + 1] * 0.587f + px[i + 2] * 0.114f);
            px[i] = px[i + 1] = px[i + 2] = l;
        }
        return new Sprite(source.Name + "_Grey", source.Width, source.Height, px);
    }

    public const int IconSize = 192;

    /// <summary>
    /// A painted top view of the hole in the skin: the rim with its shadow around the interior, which darkens towards
    /// the middle. Stands until a real render of the hole replaces it.
    /// </summary>
    public static Sprite TopView(string name, SkinLook look)
    {
        var px = new byte[IconSize * IconSize * 4];
        float c = IconSize / 2f, opening = IconSize * 0.3f;
        for (int y = 0; y < IconSize; y++)
            for (int x = 0; x < IconSize; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / opening;
                float u = Frac(MathF.Atan2(dy, dx) / MathF.Tau);
                Color col;
                if (r < 1f)
                {
                    var inside = InteriorColor(look, u * 2f, 1f - r);
                    float shade = 0.25f + 0.75f * r * r;
                    col = new Color(inside.R * shade, inside.G * shade, inside.B * shade, 1f);
                }
                else col = RingColor(look, u, r);
                int i = (y * IconSize + x) * 4;
                var (br, bg, bb, ba) = col.ToBytes();
                px[i] = br; px[i + 1] = bg; px[i + 2] = bb; px[i + 3] = ba;
            }
        return new Sprite(name + "_Icon", IconSize, IconSize, px);
    }

    private static float Frac(float x) => x - MathF.Floor(x);
    private static float Band(float x, float width) => x < width ? 1f : 0f;
    private static float Dot(float x, float y, float r) => (x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f) < r * r ? 1f : 0f;

    private static float Star(float x, float y)
    {
        float a = MathF.Atan2(y, x), d = MathF.Sqrt(x * x + y * y);
        float edge = 0.22f + 0.12f * MathF.Cos(a * 5f);
        return d < edge ? 1f : 0f;
    }

}
