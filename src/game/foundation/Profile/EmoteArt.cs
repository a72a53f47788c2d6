/*
 * Draws the profile's emote faces from distance functions and registers each one as a sprite.
 * ProfileConfig calls EnsureRegistered before it looks emotes up by name; that walks Names and
 * hands each one to Draw, which paints shapes on a new sprite directly and through the shared
 * helpers for eyes, mouths and cheeks. A shape gives zero or less inside and more outside, so Min
 * joins shapes, Max keeps their overlap, and Abs(d) - w turns an outline into a stroke 2w wide.
 * Coordinates are sprite pixels with y growing downwards, and later paint lies over earlier paint.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Foundation;

/// <summary>
/// The profile's emotes: fourteen faces drawn in code (features only, on a clear background, so the avatar's
/// colour shows through), registered as sprites under "emote_" names that the "EmoteList" asset lists.
/// </summary>
public static class EmoteArt
{
    /// <summary>
    /// The shapes use literal coordinates on a 128-pixel canvas, with 64 as the middle, so another
    /// size would need those numbers rescaled.
    /// </summary>
    private const int Size = 128;
    private static readonly Color Ink = Color.FromBytes(0x24, 0x1A, 0x2E);
    private static readonly Color Shine = new(1f, 1f, 1f, 0.9f);
    private static readonly Color Heart = Color.FromBytes(0xF0, 0x2E, 0x4E);
    private static readonly Color Star = Color.FromBytes(0xFF, 0xD2, 0x2E);
    private static readonly Color Tongue = Color.FromBytes(0xF2, 0x7A, 0x9A);
    private static readonly Color Blush = new(1f, 0.45f, 0.5f, 0.45f);

    /// <summary>The emote sprite names in their display order.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "emote_happy", "emote_grin", "emote_wink", "emote_surprised", "emote_cool", "emote_sad", "emote_angry",
        "emote_tongue", "emote_love", "emote_sleepy", "emote_laugh", "emote_kiss", "emote_neutral", "emote_starstruck",
    ];

    private static readonly object s_lock = new();
    private static bool s_registered;

    public static void EnsureRegistered()
    {
        // The lock is held while the sprites are drawn, so a second caller waits for the loop to
        // end and does not return while names are still missing.
        lock (s_lock)
        {
            if (s_registered) return;
            s_registered = true;
            foreach (var name in Names) Sprites.Register(Draw(name));
        }
    }

    private static Sprite Draw(string name)
    {
        var s = new Sprite(name, Size, Size);
        // Binds the new sprite, so the helpers need only this delegate to paint on it.
        void P(Func<float, float, float> shape, Color c) => Sprites.Paint(s, shape, c);
        switch (name)
        {
            case "emote_happy": Eyes(P); Smile(P, 30f); Cheeks(P); break;
            case "emote_grin": Eyes(P); OpenMouth(P, teeth: true); break;
            case "emote_wink":
                P((x, y) => Sprites.Circle(x, y, 44, 52, 9), Ink);
                P((x, y) => Sprites.Segment(x, y, 74, 54, 94, 54) - 4.5f, Ink);
                Smile(P, 28f);
                break;
            case "emote_surprised":
                P((x, y) => MathF.Min(Sprites.Circle(x, y, 44, 50, 11), Sprites.Circle(x, y, 84, 50, 11)), Ink);
                // Ink lies between 8 and 18 pixels from (64, 90), which leaves a hole in the
                // middle for the open mouth.
                P((x, y) => MathF.Abs(Sprites.Circle(x, y, 64, 90, 13)) - 5f, Ink);
                break;
            case "emote_cool":
                P((x, y) => MathF.Min(MathF.Min(Sprites.Box(x, y, 42, 52, 20, 13, 6), Sprites.Box(x, y, 86, 52, 20, 13, 6)),
                    Sprites.Segment(x, y, 40, 46, 88, 46) - 4f), Ink);
                P((x, y) => Sprites.Segment(x, y, 32, 46, 40, 50) - 2.5f, Shine);
                // The ring is kept only where y is at least 80 and x at most 84; its centre at x
                // 58, left of the middle, makes the smile lopsided.
                P((x, y) => MathF.Max(MathF.Abs(Sprites.Circle(x, y, 58, 64, 30)) - 4.5f, MathF.Max(80f - y, x - 84f)), Ink);
                break;
            case "emote_sad":
                Eyes(P);
                // Keeps the top of a ring, the reverse of Smile: the stroke's middle peaks at y =
                // 112 - 24 = 88, and y - 98 drops what lies below 98.
                P((x, y) => MathF.Max(MathF.Abs(Sprites.Circle(x, y, 64, 112, 24)) - 4.5f, y - 98f), Ink);
                P((x, y) => Sprites.Circle(x, y, 88, 70, 5), Color.FromBytes(0x6A, 0xC8, 0xFF));
                break;
            case "emote_angry":
                Eyes(P);
                P((x, y) => MathF.Min(Sprites.Segment(x, y, 30, 32, 54, 42) - 4.5f, Sprites.Segment(x, y, 98, 32, 74, 42) - 4.5f), Ink);
                P((x, y) => Sprites.Segment(x, y, 46, 92, 82, 92) - 4.5f, Ink);
                break;
            case "emote_tongue":
                Eyes(P);
                // Painted before the smile so that the mouth's stroke lies over the tongue; 82 - y
                // cuts off what is above y 82.
                P((x, y) => MathF.Max(Sprites.Box(x, y, 64, 96, 13, 12, 12), 82f - y), Tongue);
                Smile(P, 28f);
                break;
            case "emote_love":
                P((x, y) => MathF.Min(HeartShape(x, y, 44, 50, 0.24f), HeartShape(x, y, 84, 50, 0.24f)), Heart);
                Smile(P, 28f);
                break;
            case "emote_sleepy":
                P((x, y) => MathF.Min(Sprites.Segment(x, y, 34, 56, 54, 56) - 4f, Sprites.Segment(x, y, 74, 56, 94, 56) - 4f), Ink);
                P((x, y) => MathF.Abs(Sprites.Circle(x, y, 64, 90, 8)) - 4f, Ink);
                // Three strokes joined end to end form a Z at the top right.
                P((x, y) => MathF.Min(MathF.Min(Sprites.Segment(x, y, 92, 16, 108, 16), Sprites.Segment(x, y, 108, 16, 92, 32)),
                    Sprites.Segment(x, y, 92, 32, 108, 32)) - 3f, Ink);
                break;
            case "emote_laugh":
                // Only the part of each ring above y 56 is kept, which gives two arched, closed
                // eyes.
                P((x, y) => MathF.Min(
                    MathF.Max(MathF.Abs(Sprites.Circle(x, y, 44, 58, 12)) - 4f, y - 56f),
                    MathF.Max(MathF.Abs(Sprites.Circle(x, y, 84, 58, 12)) - 4f, y - 56f)), Ink);
                OpenMouth(P, teeth: false);
                Cheeks(P);
                break;
            case "emote_kiss":
                Eyes(P);
                P((x, y) => HeartShape(x, y, 64, 88, 0.16f), Heart);
                Cheeks(P);
                break;
            case "emote_neutral":
                Eyes(P);
                P((x, y) => Sprites.Segment(x, y, 46, 88, 82, 88) - 4.5f, Ink);
                break;
            // Draws "emote_starstruck", but a name added to Names without its own case lands here
            // too and gets the same face.
            default:
                P((x, y) => MathF.Min(Sprites.Polygon(x, y, Sprites.StarPoints(44, 52, 16, 7)), Sprites.Polygon(x, y, Sprites.StarPoints(84, 52, 16, 7))), Star);
                OpenMouth(P, teeth: false);
                break;
        }
        return s;
    }

    private static void Eyes(Action<Func<float, float, float>, Color> p)
    {
        p((x, y) => MathF.Min(Sprites.Circle(x, y, 44, 52, 9), Sprites.Circle(x, y, 84, 52, 9)), Ink);
        // The highlights sit 3 pixels up and left of the eye centres and must follow the ink,
        // which would cover them.
        p((x, y) => MathF.Min(Sprites.Circle(x, y, 41, 49, 3), Sprites.Circle(x, y, 81, 49, 3)), Shine);
    }

    /// <summary>
    /// The lower arc of a ring about (64, 62): 74 - y removes everything above y 74. With radius 30
    /// the stroke's lowest point is 62 + 30 + 4.5 = 96.5.
    /// </summary>
    private static void Smile(Action<Func<float, float, float>, Color> p, float radius) =>
        p((x, y) => MathF.Max(MathF.Abs(Sprites.Circle(x, y, 64, 62, radius)) - 4.5f, 74f - y), Ink);

    /// <summary>
    /// A half disc, flat side up at y 74. The teeth or tongue are cut by a slightly smaller circle
    /// (26 or 25 against 28), so a rim of ink stays visible around them.
    /// </summary>
    private static void OpenMouth(Action<Func<float, float, float>, Color> p, bool teeth)
    {
        p((x, y) => MathF.Max(Sprites.Circle(x, y, 64, 74, 28), 74f - y), Ink);
        if (teeth) p((x, y) => MathF.Max(Sprites.Box(x, y, 64, 80, 24, 5, 2), Sprites.Circle(x, y, 64, 74, 26)), Color.White);
        else p((x, y) => MathF.Max(Sprites.Circle(x, y, 64, 104, 14), Sprites.Circle(x, y, 64, 74, 25)), Tongue);
    }

    private static void Cheeks(Action<Func<float, float, float>, Color> p) =>
        p((x, y) => MathF.Min(Sprites.Circle(x, y, 28, 74, 9), Sprites.Circle(x, y, 100, 74, 9)), Blush);

    /// <summary>
    /// Maps the pixel into the heart's own units, measures there, and multiplies by scale so the
    /// distance is in sprite pixels again, like the other shapes. The two circles span x 14 to 114,
    /// so at scale 0.24 the heart is 100 * 0.24 = 24 pixels wide; (cx, cy) maps to (64, 64).
    /// </summary>
    private static float HeartShape(float x, float y, float cx, float cy, float scale)
    {
        // the library's heart is drawn on 128 units around (64, 64)
        float u = (x - cx) / scale + 64f, v = (y - cy) / scale + 64f;
        float d = MathF.Min(MathF.Min(Sprites.Circle(u, v, 42, 46, 28), Sprites.Circle(u, v, 86, 46, 28)),
            Sprites.Polygon(u, v, [new Vector2(17, 56), new Vector2(111, 56), new Vector2(64, 112)]));
        return d * scale;
    }
}
