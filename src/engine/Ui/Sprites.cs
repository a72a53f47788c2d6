/*
 * Draws named interface sprites from formulas instead of image files and caches them. Get looks in
 * the cache, otherwise runs the matching builder and stores its result, all under one lock. A
 * builder creates a sprite and passes Paint one or more signed distance functions, made from
 * Circle, Box, Segment and Polygon. Paint evaluates the function at each pixel and blends the
 * colour over what is already there, so a sprite of several layers depends on the order of its
 * Paint calls. Register puts a ready sprite into the same cache.
 */
using System.Numerics;

namespace Zembrook.Engine.Ui;

/// <summary>
/// The ui's sprites, drawn in code the first time they are asked for and kept by name: rounded panels (sliced), circles,
/// rings, stars, coins, gems, arrows and small pictograms (pause, play, close, check, plus, gear, lock, heart, clock,
/// home, cart, sound, vibration, and the booster and skip pictograms). White shapes take the image's colour; coins and gems carry their own.
/// </summary>
public static class Sprites
{
    /// <summary>
    /// Locked on itself for reads, writes and building, so two threads asking for the same name get
    /// one sprite.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new();
    /// <summary>
    /// Nothing is drawn until a builder runs. Shapes combine through their distances: Min joins
    /// two, Max keeps their overlap, Max with a negated shape cuts it out, Abs minus a half width
    /// turns an outline into a band, and subtracting a number thickens. In "lock", Max with y - 60
    /// keeps only the part of the ring above y = 60 as the shackle. In "soft_shadow", dividing by 6
    /// widens the one-pixel edge to six: the shade is full up to 21 pixels from the centre and gone
    /// at 27.
    /// </summary>
    private static readonly Dictionary<string, Func<Sprite>> Builders = new()
    {
        ["white"] = () => Fill("white", 4, 4, (_, _) => -1f, Color.White),
        ["panel"] = () => Panel("panel", 96, 32f, 0f),
        ["panel_small"] = () => Panel("panel_small", 48, 14f, 0f),
        ["panel_outline"] = () => Panel("panel_outline", 96, 32f, 6f),
        ["circle"] = () => Fill("circle", 128, 128, (x, y) => Circle(x, y, 64, 64, 62), Color.White),
        ["ring"] = () => Fill("ring", 128, 128, (x, y) => MathF.Abs(Circle(x, y, 64, 64, 56)) - 6f, Color.White),
        ["star"] = () => Fill("star", 128, 128, (x, y) => Polygon(x, y, StarPoints(64, 66, 60, 26)), Color.White),
        ["coin"] = Coin,
        ["gem"] = Gem,
        ["arrow"] = () => Fill("arrow", 128, 128, (x, y) => MathF.Min(Polygon(x, y, [new(64, 14), new(120, 64), new(64, 114)]), Box(x, y, 40, 64, 34, 16, 4)), Color.White),
        ["chevron"] = () => Fill("chevron", 128, 128, (x, y) => MathF.Min(Segment(x, y, 44, 20, 88, 64) - 11f, Segment(x, y, 88, 64, 44, 108) - 11f), Color.White),
        ["pause"] = () => Fill("pause", 128, 128, (x, y) => MathF.Min(Box(x, y, 42, 64, 14, 44, 5), Box(x, y, 86, 64, 14, 44, 5)), Color.White),
        ["play"] = () => Fill("play", 128, 128, (x, y) => Polygon(x, y, [new(36, 18), new(108, 64), new(36, 110)]) - 2f, Color.White),
        ["close"] = () => Fill("close", 128, 128, (x, y) => MathF.Min(Segment(x, y, 28, 28, 100, 100), Segment(x, y, 100, 28, 28, 100)) - 12f, Color.White),
        ["check"] = () => Fill("check", 128, 128, (x, y) => MathF.Min(Segment(x, y, 20, 66, 50, 96), Segment(x, y, 50, 96, 108, 30)) - 12f, Color.White),
        ["plus"] = () => Fill("plus", 128, 128, (x, y) => MathF.Min(Box(x, y, 64, 64, 14, 48, 4), Box(x, y, 64, 64, 48, 14, 4)), Color.White),
        ["gear"] = () => Fill("gear", 128, 128, Gear, Color.White),
        ["lock"] = () => Fill("lock", 128, 128, (x, y) => MathF.Min(Box(x, y, 64, 82, 42, 32, 8), MathF.Max(MathF.Abs(Circle(x, y, 64, 48, 26)) - 8f, y - 60f)), Color.White),
        ["lock_open"] = () => Fill("lock_open", 128, 128, (x, y) => MathF.Min(Box(x, y, 64, 82, 42, 32, 8), MathF.Max(MathF.Abs(Circle(x, y, 90, 38, 26)) - 8f, y - 50f)), Color.White),
        ["heart"] = () => Fill("heart", 128, 128, (x, y) => MathF.Min(MathF.Min(Circle(x, y, 42, 46, 28), Circle(x, y, 86, 46, 28)), Polygon(x, y, [new(17, 56), new(111, 56), new(64, 112)])), Color.White),
        ["clock"] = () => Fill("clock", 128, 128, (x, y) => MathF.Min(MathF.Abs(Circle(x, y, 64, 64, 52)) - 8f, MathF.Min(Segment(x, y, 64, 64, 64, 30) - 6f, Segment(x, y, 64, 64, 88, 76) - 6f)), Color.White),
        ["home"] = () => Fill("home", 128, 128, (x, y) => MathF.Min(Polygon(x, y, [new(64, 14), new(118, 62), new(10, 62)]), MathF.Max(Box(x, y, 64, 86, 38, 30, 2), -Box(x, y, 64, 98, 12, 20, 2))), Color.White),
        ["cart"] = () => Fill("cart", 128, 128, (x, y) => MathF.Min(MathF.Min(Polygon(x, y, [new(30, 36), new(114, 36), new(100, 80), new(42, 80)]), Segment(x, y, 8, 22, 30, 36) - 6f), MathF.Min(Circle(x, y, 50, 102, 10), Circle(x, y, 96, 102, 10))), Color.White),
        ["sound"] = () => Fill("sound", 128, 128, (x, y) => MathF.Min(Polygon(x, y, [new(14, 48), new(40, 48), new(70, 20), new(70, 108), new(40, 80), new(14, 80)]), MathF.Max(MathF.Abs(Circle(x, y, 70, 64, 40)) - 6f, 78f - x)), Color.White),
        ["vibration"] = () => Fill("vibration", 128, 128, (x, y) => MathF.Min(MathF.Max(Box(x, y, 64, 64, 26, 48, 8), -Box(x, y, 64, 64, 18, 36, 3)), MathF.Min(Box(x, y, 20, 64, 4, 24, 2), Box(x, y, 108, 64, 4, 24, 2))), Color.White),
        ["expand"] = () => Fill("expand", 128, 128, Expand, Color.White),
        ["snowflake"] = () => Fill("snowflake", 128, 128, Snowflake, Color.White),
        ["magnifier"] = () => Fill("magnifier", 128, 128, (x, y) => MathF.Min(MathF.Abs(Circle(x, y, 54, 54, 34)) - 9f, Segment(x, y, 80, 80, 112, 112) - 12f), Color.White),
        ["skip"] = () => Fill("skip", 128, 128, (x, y) => MathF.Min(MathF.Min(Polygon(x, y, [new(14, 28), new(62, 64), new(14, 100)]), Polygon(x, y, [new(58, 28), new(106, 64), new(58, 100)])), Box(x, y, 112, 64, 6, 36, 2)), Color.White),
        ["soft_shadow"] = () => Fill("soft_shadow", 64, 64, (x, y) => Circle(x, y, 32, 32, 6) / 6f - 3f, new Color(0, 0, 0, 0.35f)),
    };

    /// <summary>The sprite of that name (built on first use), or null when there is none.</summary>
    public static Sprite? Get(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            // An unknown name is not remembered, so a sprite registered under it later is found.
            if (!Builders.TryGetValue(name, out var build)) return null;
            s = build();
            Cache[name] = s;
            return s;
        }
    }

    /// <summary>Adds (or replaces) a sprite under its name.</summary>
    public static void Register(Sprite sprite) { lock (Cache) Cache[sprite.Name] = sprite; }

    /// <summary>
    /// Only names that have a builder; a sprite added through Register under another name is not
    /// listed.
    /// </summary>
    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>Builds every sprite now (at start, so the first screen does not stall).</summary>
    public static void BuildAll() { foreach (var n in Builders.Keys) Get(n); }

    // ---- drawing: signed distances in pixels (negative inside, y down), painted with smoothed edges ----

    private static Sprite Panel(string name, int size, float radius, float ring)
    {
        float h = size / 2f;
        var s = Fill(name, size, size, (x, y) =>
        {
            // Half sizes of h - 1 leave a one-pixel margin, so the smoothed edge is not cut off by
            // the sprite's border.
            float d = Box(x, y, h, h, h - 1f, h - 1f, radius);
            // Keeps the band from the edge to ring pixels inside it. With ring 6, d = -3 gives -3
            // (middle of the band), d = 0 and d = -6 give 0, and d = -10 gives 4, which is
            // outside.
            return ring > 0f ? MathF.Abs(d + ring / 2f) - ring / 2f : d;
        }, Color.White);
        // The margin, the corner radius and one spare pixel, so the whole curve lies in the corner
        // slices. Radius 32 gives 34, which leaves 28 of 96 pixels in the middle.
        float b = radius + 2f;
        s.Border = new Vector4(b, b, b, b);
        return s;
    }

    private static Sprite Coin()
    {
        var s = new Sprite("coin", 128, 128);
        // Painted from back to front. The face sits 4 pixels higher than the rim and is 8 smaller
        // in radius, so 12 pixels of rim show below it and 4 above, which makes the coin look
        // thick.
        Paint(s, (x, y) => Circle(x, y, 64, 64, 62), Color.FromBytes(0xC8, 0x8A, 0x12));
        Paint(s, (x, y) => Circle(x, y, 64, 60, 54), Color.FromBytes(0xFF, 0xC8, 0x2E));
        Paint(s, (x, y) => MathF.Abs(Circle(x, y, 64, 60, 40)) - 4f, Color.FromBytes(0xE0, 0xA0, 0x1A));
        Paint(s, (x, y) => Polygon(x, y, StarPoints(64, 61, 26, 11)), Color.FromBytes(0xFF, 0xF0, 0xA8));
        return s;
    }

    private static Sprite Gem()
    {
        var s = new Sprite("gem", 128, 128);
        Vector2[] outline = [new(34, 20), new(94, 20), new(120, 50), new(64, 118), new(8, 50)];
        // The full outline goes first as the base colour; the facets and the highlight then cover
        // parts of it, so changing the order would hide them.
        Paint(s, (x, y) => Polygon(x, y, outline), Color.FromBytes(0x1E, 0x9B, 0xE8));
        Paint(s, (x, y) => Polygon(x, y, [new(34, 22), new(94, 22), new(112, 48), new(16, 48)]), Color.FromBytes(0x7F, 0xD8, 0xFF));
        Paint(s, (x, y) => Polygon(x, y, [new(40, 50), new(88, 50), new(64, 112)]), Color.FromBytes(0x4C, 0xBC, 0xFF));
        Paint(s, (x, y) => Polygon(x, y, [new(46, 26), new(66, 26), new(54, 44), new(30, 44)]), Color.FromBytes(0xE6, 0xF8, 0xFF));
        return s;
    }

    private static float Gear(float x, float y)
    {
        float dx = x - 64, dy = y - 64;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float a = MathF.Atan2(dy, dx);
        // eight teeth as a radius that steps between 42 and 56
        float tooth = MathF.Cos(a * 8f) > 0.2f ? 56f : 44f;
        float body = r - tooth;
        // The second term is positive within 16 pixels of the centre, which cuts the axle hole.
        return MathF.Max(body, 16f - r);
    }

    // a ring with four arrow heads pointing out: the hole grows
    private static float Expand(float x, float y)
    {
        // A ring from radius 18 to 34. The base of each arrow head lies 34 pixels from the centre,
        // so it meets the ring's outer edge.
        float d = MathF.Abs(Circle(x, y, 64, 64, 26)) - 8f;
        d = MathF.Min(d, Polygon(x, y, [new(64, 4), new(86, 30), new(42, 30)]));
        d = MathF.Min(d, Polygon(x, y, [new(64, 124), new(42, 98), new(86, 98)]));
        d = MathF.Min(d, Polygon(x, y, [new(4, 64), new(30, 42), new(30, 86)]));
        return MathF.Min(d, Polygon(x, y, [new(124, 64), new(98, 86), new(98, 42)]));
    }

    // three crossed bars, each with a pair of short branches near both ends
    private static float Snowflake(float x, float y)
    {
        float d = float.MaxValue;
        // Six arms from the centre, 60 degrees apart, form the three bars. Each is 56 long with a
        // half width of 7, so its round tip ends 63 pixels out, just inside the 128-pixel sprite.
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            float cx = MathF.Cos(a), cy = MathF.Sin(a);
            d = MathF.Min(d, Segment(x, y, 64, 64, 64 + cx * 56, 64 + cy * 56) - 7f);
            float bx = 64 + cx * 36, by = 64 + cy * 36;
            for (int side = -1; side <= 1; side += 2)
            {
                // Branches leave the arm 36 pixels out, turned 45 degrees to either side of its
                // direction.
                float b = a + side * MathF.PI / 4f;
                d = MathF.Min(d, Segment(x, y, bx, by, bx + MathF.Cos(b) * 18, by + MathF.Sin(b) * 18) - 6f);
            }
        }
        return d;
    }

    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is up because y points down, and goes on in steps of 36
            // degrees, with even points on the outer radius and odd ones on the inner.
            // StarPoints(64, 66, 60, 26) begins at (64, 6), followed by about (79.3, 45).
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    private static Sprite Fill(string name, int w, int h, Func<float, float, float> sdf, Color c)
    {
        var s = new Sprite(name, w, h);
        Paint(s, sdf, c);
        return s;
    }

    /// <summary>Paints a shape (signed distance in pixels, negative inside; y down) over the sprite, edges smoothed.</summary>
    public static void Paint(Sprite s, Func<float, float, float> sdf, Color c)
    {
        var px = s.Pixels;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                // Sampled at the pixel's centre, so shapes placed around 64 come out symmetric in
                // a 128-pixel sprite.
                float d = sdf(x + 0.5f, y + 0.5f);
                // The edge is a ramp one pixel wide: d = -0.5 or less covers fully, 0 covers half,
                // 0.5 or more not at all. The colour's alpha then scales it.
                float cov = MathUtil.Clamp01(0.5f - d) * c.A;
                if (cov <= 0f) continue;
                // Four bytes per pixel, row after row, in the order red, green, blue, alpha.
                int i = (y * s.Width + x) * 4;
                float da = px[i + 3] / 255f;
                // Alpha of the new layer over the old one. The stored colour is not multiplied by
                // alpha, hence the division by oa in Blend: on an empty pixel at half cover the
                // colour stays the full source colour and only alpha drops to a half, so edges do
                // not darken.
                float oa = cov + da * (1f - cov);
                if (oa <= 0f) continue;
                px[i] = Blend(px[i], c.R, cov, da, oa);
                px[i + 1] = Blend(px[i + 1], c.G, cov, da, oa);
                px[i + 2] = Blend(px[i + 2], c.B, cov, da, oa);
                px[i + 3] = (byte)MathF.Round(oa * 255f);
            }
        // The bytes were written directly, so the sprite is told once, after the last pixel.
        s.MarkChanged();

        // dst is a byte and is scaled to 0..1 to match src; the clamp keeps rounding errors from
        // overflowing the cast back to a byte.
        static byte Blend(byte dst, float src, float sa, float da, float oa)
            => (byte)MathF.Round(MathUtil.Clamp01((src * sa + dst / 255f * da * (1f - sa)) / oa) * 255f);
    }

    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static float Box(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        // hw and hh are half sizes that include the rounding: the box is shrunk by r here and
        // grown again by the final - r. With hw = hh = 10 and r = 4, a point 10 to the right of
        // the centre gives 4 - 4 = 0, the centre gives -10, and the square corner about 1.66,
        // outside.
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    public static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        // Position of the nearest point along the segment, held between its ends. The floor on the
        // divisor turns a segment of no length into a plain distance to its point.
        float t = MathUtil.Clamp01((px * dx + py * dy) / MathF.Max(1e-6f, dx * dx + dy * dy));
        float ex = px - dx * t, ey = py - dy * t;
        // Not signed: callers subtract half the stroke width, which also rounds the ends. Taking
        // off 12 gives a stroke 24 pixels wide.
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    public static float Polygon(float x, float y, Vector2[] v)
    {
        var p = new Vector2(x, y);
        // Needs at least one vertex. Distances stay squared until the end, so only one root is
        // taken.
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        // j trails i and starts at the last vertex, so the closing edge is included without
        // repeating the first point.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * MathUtil.Clamp01(Vector2.Dot(w, e) / MathF.Max(1e-6f, Vector2.Dot(e, e)));
            d = MathF.Min(d, Vector2.Dot(b, b));
            // Counts the edges crossed by a ray going right from the point; an odd count means
            // inside, whichever way the vertices run. The first test also skips level edges, which
            // keeps the division from hitting zero.
            if ((v[i].Y > y) != (v[j].Y > y) && x < (v[j].X - v[i].X) * (y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }
}
