/*
 * Draws the home screens' sprites in code and keeps them in the Sprites registry under the string
 * names declared here. EnsureRegistered does the drawing on its first call, and Get runs it before
 * the lookup, so no caller has to prepare anything. Each builder creates a Sprite and paints
 * layers onto it, later ones covering earlier ones. A layer's shape is a function of pixel
 * position, y growing downward, that is negative inside: MathF.Min joins shapes, MathF.Max
 * intersects them, a negated shape is cut out, and the absolute value of a circle less a width
 * gives a ring.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Screens;

/// <summary>
/// The home screens' code-drawn sprites: the mode icons, the level card's frames, banners and containers in a
/// normal and a "hard" palette, the tab icons, the daily gift, the skipit ticket and the turning shine.
/// </summary>
public static class HomeArt
{
    /// <summary>
    /// These names are registry keys, so they must stay distinct, and a new one also needs a
    /// Register call in EnsureRegistered or Get will have nothing to find.
    /// </summary>
    public const string ModeDestroy = "mode_destroy", ModeCollect = "mode_collect", ModeSurvival = "mode_survival";
    public const string FrameNormal = "card_frame_normal", FrameHard = "card_frame_hard";
    public const string BannerNormal = "card_banner_normal", BannerHard = "card_banner_hard";
    public const string ContainerNormal = "card_container_normal", ContainerHard = "card_container_hard";
    public const string TabShop = "tab_shop", TabSkin = "tab_skin", TabHome = "tab_home", TabLock = "tab_lock";
    public const string TabButton = "tab_button", TabButtonSelected = "tab_button_selected";
    public const string SwitchOn = "switch_on", SwitchOff = "switch_off";
    public const string Gift = "gift", Skipit = "skipit", Shine = "shine", Dot = "red_dot";

    // the two palettes of the level card
    public static readonly Color NormalAccent = Color.FromBytes(0x6A, 0x4C, 0xE0);
    /// <summary>
    /// Fills the normal card frame inside a NormalAccent border; the hard frame pairs HardDark with
    /// a Gold border instead.
    /// </summary>
    public static readonly Color NormalLight = Color.FromBytes(0xFF, 0xF7, 0xE6);
    public static readonly Color HardAccent = Color.FromBytes(0xD8, 0x2E, 0x3C);
    public static readonly Color HardDark = Color.FromBytes(0x3A, 0x12, 0x22);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x2E);

    /// <summary>
    /// Held for the whole registration, so a second thread waits for the full set instead of
    /// reading a half-filled registry.
    /// </summary>
    private static readonly object s_lock = new();
    private static bool s_registered;

    /// <summary>Draws and registers every sprite once (cheap after the first call).</summary>
    public static void EnsureRegistered()
    {
        lock (s_lock)
        {
            if (s_registered) return;
            s_registered = true;
            Sprites.Register(White(ModeDestroy, WreckingBall));
            Sprites.Register(White(ModeCollect, Basket));
            Sprites.Register(White(ModeSurvival, Crown));
            Sprites.Register(Frame(FrameNormal, NormalLight, NormalAccent));
            Sprites.Register(Frame(FrameHard, HardDark, Gold));
            Sprites.Register(Banner(BannerNormal, NormalAccent, Color.FromBytes(0x4A, 0x30, 0xB0)));
            Sprites.Register(Banner(BannerHard, HardAccent, Color.FromBytes(0x8E, 0x14, 0x22)));
            // A change to Frame's geometry reaches the card frames, these containers and the tab
            // buttons alike, since they differ only in colours.
            Sprites.Register(Frame(ContainerNormal, Color.FromBytes(0xEE, 0xE6, 0xFF), Color.FromBytes(0xC9, 0xBC, 0xF2)));
            Sprites.Register(Frame(ContainerHard, Color.FromBytes(0xFF, 0xE4, 0xE2), Color.FromBytes(0xF0, 0x9A, 0xA2)));
            Sprites.Register(White(TabShop, Cart));
            Sprites.Register(White(TabSkin, HoleIcon));
            Sprites.Register(White(TabHome, HouseIcon));
            Sprites.Register(White(TabLock, LockIcon));
            Sprites.Register(Frame(TabButton, Color.FromBytes(0x2E, 0x3F, 0x8F), Color.FromBytes(0x24, 0x31, 0x70)));
            Sprites.Register(Frame(TabButtonSelected, Color.FromBytes(0xFF, 0xC8, 0x2E), Color.FromBytes(0xE0, 0x96, 0x10)));
            Sprites.Register(Pill(SwitchOn, Color.FromBytes(0x3C, 0xC8, 0x50)));
            Sprites.Register(Pill(SwitchOff, Color.FromBytes(0xA8, 0xA4, 0xB4)));
            Sprites.Register(GiftSprite());
            Sprites.Register(TicketSprite());
            Sprites.Register(ShineSprite());
            Sprites.Register(DotSprite());
        }
    }

    public static Sprite? Get(string name)
    {
        EnsureRegistered();
        return Sprites.Get(name);
    }

    /// <summary>
    /// Paints a single shape in plain white on a 128 by 128 sprite, so the icon shapes passed in
    /// must keep their coordinates within 0 to 128.
    /// </summary>
    private static Sprite White(string name, Func<float, float, float> shape)
    {
        var s = new Sprite(name, 128, 128);
        Sprites.Paint(s, shape, Color.White);
        return s;
    }

    private static float WreckingBall(float x, float y)
    {
        // Subtracting 5 turns the bare line into a bar 10 wide; its lower end (72, 62) lies inside
        // the ball, which leaves no gap at the joint.
        float chain = Sprites.Segment(x, y, 40, 8, 72, 62) - 5f;
        float ball = Sprites.Circle(x, y, 78, 78, 30);
        float block = Sprites.Box(x, y, 26, 100, 18, 24, 3);
        return MathF.Min(MathF.Min(chain, ball), block);
    }

    private static float Basket(float x, float y)
    {
        float body = Sprites.Polygon(x, y, [new(14, 56), new(114, 56), new(96, 114), new(32, 114)]);
        // A ring from radius 31 to 45 around (64, 56); the y - 56 term keeps only its upper half,
        // which ends exactly on the basket's rim.
        float handle = MathF.Max(MathF.Abs(Sprites.Circle(x, y, 64, 56, 38)) - 7f, y - 56f);
        float fruit = Sprites.Circle(x, y, 50, 46, 14);
        return MathF.Min(MathF.Min(body, handle), fruit);
    }

    private static float Crown(float x, float y) =>
        Sprites.Polygon(x, y, [new(12, 40), new(40, 72), new(64, 22), new(88, 72), new(116, 40), new(104, 108), new(24, 108)]);

    /// <summary>
    /// The basket and its slanted handle share the corner (30, 36), so they read as one piece; the
    /// two wheels stand free below.
    /// </summary>
    private static float Cart(float x, float y) => MathF.Min(MathF.Min(
            Sprites.Polygon(x, y, [new(30, 36), new(114, 36), new(100, 80), new(42, 80)]), Sprites.Segment(x, y, 8, 22, 30, 36) - 7f),
        MathF.Min(Sprites.Circle(x, y, 50, 102, 11), Sprites.Circle(x, y, 96, 102, 11)));

    /// <summary>
    /// The ring covers radii 42 to 58 and the disc ends at 28, leaving a clear band 14 wide between
    /// them.
    /// </summary>
    private static float HoleIcon(float x, float y) =>
        MathF.Min(MathF.Abs(Sprites.Circle(x, y, 64, 64, 50)) - 8f, Sprites.Circle(x, y, 64, 64, 28));

    /// <summary>
    /// The walls start at y 58, four above the roof's base at 62, so the parts overlap without a
    /// seam. The door spans y 80 to 120 and the walls end at 118, so the cut runs out through the
    /// bottom edge.
    /// </summary>
    private static float HouseIcon(float x, float y) => MathF.Min(Sprites.Polygon(x, y, [new(64, 12), new(120, 62), new(8, 62)]),
        MathF.Max(Sprites.Box(x, y, 64, 88, 40, 30, 3), -Sprites.Box(x, y, 64, 100, 12, 20, 2)));

    /// <summary>
    /// The shackle is a ring cut off below y 60, while the body already begins at y 50, so the cut
    /// ends are hidden inside it.
    /// </summary>
    private static float LockIcon(float x, float y) => MathF.Min(Sprites.Box(x, y, 64, 82, 42, 32, 8),
        MathF.Max(MathF.Abs(Sprites.Circle(x, y, 64, 48, 26)) - 8f, y - 60f));

    /// <summary>A sliced rounded card: a border colour around a fill colour.</summary>
    private static Sprite Frame(string name, Color fill, Color border)
    {
        const int size = 96;
        var s = new Sprite(name, size, size);
        // The border colour fills the whole card first, from 1 to 95; the smaller fill painted
        // over it spans 8 to 88, which leaves a rim 7 wide.
        Sprites.Paint(s, (x, y) => Sprites.Box(x, y, 48, 48, 47, 47, 30), border);
        Sprites.Paint(s, (x, y) => Sprites.Box(x, y, 48, 48, 40, 40, 24), fill);
        // The slices must contain the rounded corners or stretching would distort them: the outer
        // corner ends at 1 + 30 = 31 and the inner one at 8 + 24 = 32, both under 34.
        s.Border = new Vector4(34, 34, 34, 34);
        return s;
    }

    /// <summary>A sliced pill of one colour (the switch's track).</summary>
    private static Sprite Pill(string name, Color color)
    {
        var s = new Sprite(name, 96, 64);
        Sprites.Paint(s, (x, y) => Sprites.Box(x, y, 48, 32, 47, 31, 31), color);
        // Each round end runs from 1 to 32 and so fits its slice. Across, 96 - 64 leaves 32 to
        // stretch; down, 32 + 32 uses up the full height of 64, so only the width has a
        // stretchable middle.
        s.Border = new Vector4(32, 32, 32, 32);
        return s;
    }

    /// <summary>A ribbon with notched ends and a darker fold under each end.</summary>
    private static Sprite Banner(string name, Color face, Color fold)
    {
        var s = new Sprite(name, 256, 96);
        // The tails go first because the face, spanning x 28 to 228 and y 8 to 80, must cover
        // their inner ends; what shows is the notched tips and a strip below y 80.
        Sprites.Paint(s, (x, y) => MathF.Min(
            Sprites.Polygon(x, y, [new(2, 30), new(40, 30), new(40, 90), new(2, 90), new(18, 60)]),
            Sprites.Polygon(x, y, [new(254, 30), new(216, 30), new(216, 90), new(254, 90), new(238, 60)])), fold);
        Sprites.Paint(s, (x, y) => Sprites.Box(x, y, 128, 44, 100, 36, 8), face);
        // A translucent white strip near the top edge of the face serves as a highlight.
        Sprites.Paint(s, (x, y) => Sprites.Box(x, y, 128, 22, 92, 6, 3), new Color(1f, 1f, 1f, 0.25f));
        return s;
    }

    private static Sprite GiftSprite()
    {
        var s = new Sprite(Gift, 128, 128);
        // Box, lid, ribbon and bow are painted in that order, so the lid hides the top of the box
        // and the gold lies over both.
        Sprites.Paint(s, (x, y) => Sprites.Box(x, y, 64, 84, 46, 36, 6), Color.FromBytes(0xE8, 0x3A, 0x5A));
        Sprites.Paint(s, (x, y) => Sprites.Box(x, y, 64, 48, 54, 12, 5), Color.FromBytes(0xFF, 0x5C, 0x7A));
        Sprites.Paint(s, (x, y) => MathF.Min(Sprites.Box(x, y, 64, 78, 9, 42, 2), Sprites.Box(x, y, 64, 48, 54, 6, 2)), Gold);
        // Two rings of radius 9 to 19 whose centres are 36 apart, so they overlap by 2 at x 64,
        // where the knot belongs.
        Sprites.Paint(s, (x, y) => MathF.Min(MathF.Abs(Sprites.Circle(x, y, 46, 26, 14)) - 5f, MathF.Abs(Sprites.Circle(x, y, 82, 26, 14)) - 5f), Gold);
        return s;
    }

    private static Sprite TicketSprite()
    {
        var s = new Sprite(Skipit, 128, 128);
        // The bites are centred on the ticket's left and right edges, x 8 and x 120, so half of
        // each circle cuts into the body.
        Sprites.Paint(s, (x, y) => MathF.Max(Sprites.Box(x, y, 64, 64, 56, 36, 8),
            -MathF.Min(Sprites.Circle(x, y, 8, 64, 12), Sprites.Circle(x, y, 120, 64, 12))), Color.FromBytes(0x2E, 0xC4, 0xB6));
        Sprites.Paint(s, (x, y) => MathF.Min(
            Sprites.Polygon(x, y, [new(38, 44), new(62, 64), new(38, 84)]),
            Sprites.Polygon(x, y, [new(64, 44), new(88, 64), new(64, 84)])), Color.White);
        return s;
    }

    private static Sprite ShineSprite()
    {
        var s = new Sprite(Shine, 256, 256);
        Sprites.Paint(s, (x, y) =>
        {
            // Offsets from the sprite's centre, so that the rays and the rim below can be worked
            // out from angle and radius.
            float dx = x - 128, dy = y - 128;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathF.Atan2(dy, dx);
            // twelve soft rays that fade towards the edge
            float ray = MathF.Abs(MathF.Sin(a * 6f)) * 40f - 26f;
            // The sine term is negative where its absolute value is under 0.65, about 6.8 degrees
            // either side of each multiple of 30 degrees, which gives the twelve wedges; the
            // second term ends them at radius 126.
            return MathF.Max(ray, r - 126f);
        }, new Color(1f, 1f, 1f, 0.22f));
        return s;
    }

    private static Sprite DotSprite()
    {
        var s = new Sprite(Dot, 64, 64);
        // The white disc reaches 6 beyond the red one and remains as its rim.
        Sprites.Paint(s, (x, y) => Sprites.Circle(x, y, 32, 32, 30), Color.White);
        Sprites.Paint(s, (x, y) => Sprites.Circle(x, y, 32, 32, 24), Color.FromBytes(0xF2, 0x2B, 0x3A));
        return s;
    }
}
