using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Monetisation;

/// <summary>
/// The ad break's clapperboard, drawn at 256 px in four frames: resting with the stick a little open, the stick
/// lifted for a bob, wide open before the clap, and shut with a flash of the clap.
/// </summary>
public static class ClapperboardArt
{
    public const string Rest = "clapper_rest", Bob = "clapper_bob", Open = "clapper_open", Shut = "clapper_shut";
    public static readonly (string Name, float Degrees)[] Frames = [(Rest, 10f), (Bob, 20f), (Open, 32f), (Shut, 0f)];

    private static readonly Color Slate = Color.FromBytes(0x2B, 0x2A, 0x33);
    private static readonly Color Ink = Color.FromBytes(0x14, 0x13, 0x18);
    private static readonly Color Chalk = Color.FromBytes(0xF2, 0xF0, 0xEA);
    private static readonly Color Flash = Color.FromBytes(0xFF, 0xD7, 0x40);
    private static readonly Vector2 Hinge = new(50, 146);
    private const float StickLength = 156f, StickHeight = 26f;
    private static readonly object s_lock = new();

    /// <summary>The four frames in the order the ad break uses them, drawn once.</summary>
    public static Sprite[] Sprites4()
    {
        lock (s_lock)
        {
            var frames = new Sprite[Frames.Length];
            for (int i = 0; i < Frames.Length; i++)
            {
                var (name, degrees) = Frames[i];
                if (Sprites.Get(name) is not { } sprite)
                {
                    sprite = Draw(name, degrees, flash: degrees == 0f);
                    Sprites.Register(sprite);
                }
                frames[i] = sprite;
            }
            return frames;
        }
    }

    private static Sprite Draw(string name, float degrees, bool flash)
    {
        var s = new Sprite(name, 256, 256);
        // the board: a slate with chalk lines
        Func<float, float, float> board = (x, y) => Sprites.Box(x, y, 128, 196, 78, 50, 10);
        Sprites.Paint(s, (x, y) => board(x, y) - 5f, Ink);
        Sprites.Paint(s, board, Slate);
        for (int row = 0; row < 3; row++)
        {
            float y0 = 172 + row * 22;
            Sprites.Paint(s, (x, y) => Sprites.Box(x, y, 128, y0, 60, 2.5f, 1), new Color(Chalk.R, Chalk.G, Chalk.B, 0.7f));
        }
        Sprites.Paint(s, (x, y) => Sprites.Box(x, y, 128, 205, 2.5f, 20, 1), new Color(Chalk.R, Chalk.G, Chalk.B, 0.7f));
        // the fixed stick along the board's top, then the hinged one above it
        Stick(s, 0f, 0f);
        Stick(s, degrees, -StickHeight - 2f);
        Sprites.Paint(s, (x, y) => Sprites.Circle(x, y, Hinge.X + 6f, Hinge.Y - StickHeight - 1f, 9), Chalk);
        Sprites.Paint(s, (x, y) => Sprites.Circle(x, y, Hinge.X + 6f, Hinge.Y - StickHeight - 1f, 4), Ink);
        if (flash)
        {
            // three sparks where the stick struck
            for (int i = 0; i < 3; i++)
            {
                float a = (-60f + i * 30f) * MathF.PI / 180f;
                float cx = 214, cy = 104;
                float ax = cx + MathF.Cos(a) * 8, ay = cy + MathF.Sin(a) * 8, bx = cx + MathF.Cos(a) * 30, by = cy + MathF.Sin(a) * 30;
                Sprites.Paint(s, (x, y) => Sprites.Segment(x, y, ax, ay, bx, by) - 4f, Flash);
            }
        }
        return s;
    }

    // a striped stick hinged at the board's left; degrees turn it open (upwards), offset lifts it off the board
    private static void Stick(Sprite s, float degrees, float offset)
    {
        float a = degrees * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        (float U, float V) Local(float x, float y)
        {
            // each stick turns about its own lower left corner; y points down, so opening turns it anticlockwise
            float dx = x - Hinge.X, dy = y - (Hinge.Y + offset);
            return (dx * cos - dy * sin, dx * sin + dy * cos);
        }
        float Body(float x, float y)
        {
            var (u, v) = Local(x, y);
            return Sprites.Box(u, v, StickLength / 2f, -StickHeight / 2f, StickLength / 2f, StickHeight / 2f, 4);
        }
        float Stripes(float x, float y)
        {
            var (u, v) = Local(x, y);
            float w = u + v * 0.9f;
            float m = w - MathF.Floor(w / 44f) * 44f - 22f;
            return MathF.Abs(m) - 11f;
        }
        Sprites.Paint(s, (x, y) => Body(x, y) - 4f, Ink);
        Sprites.Paint(s, Body, Chalk);
        Sprites.Paint(s, (x, y) => MathF.Max(Body(x, y), Stripes(x, y)), Ink);
    }
}
