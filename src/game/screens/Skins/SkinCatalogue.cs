/*
 * Turns tables of names and looks into skin assets and hands them to a skin manager. The first
 * call to Fill runs Create for each table entry and keeps the results in two static arrays; later
 * calls pass on the same arrays without painting again. Create paints the textures, asks for an
 * extra model and sets a first icon. SetIcon is also the way to replace that icon later, as it
 * renews the greyscale copy with it.
 */
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>
/// The game's skins as data: name, look and tab. Their textures are painted from the look once per process and the
/// assets kept; each skin's icon starts as a painted top view and is replaced by a real render of a hole wearing the
/// skin once a window has drawn one.
/// </summary>
public static class SkinCatalogue
{
    /// <summary>
    /// These must stay above the tables. Static fields are initialised from top to bottom, so
    /// further down they would still hold their default value when the tables read them.
    /// </summary>
    private static readonly Color Night = new(0.1f, 0.1f, 0.16f), Ink = new(0.05f, 0.05f, 0.08f);

    /// <summary>The Classic skins, the default first.</summary>
    public static readonly (string Name, SkinLook Look)[] Classic =
    [
        ("Default", new(Night, new Color(0.16f, 0.16f, 0.25f), new Color(0.92f, 0.92f, 0.96f), SkinPattern.Plain, RingStyle.Plain)),
        ("Bubblegum", new(new Color(1f, 0.55f, 0.75f), new Color(1f, 0.9f, 0.95f), new Color(1f, 0.4f, 0.65f), SkinPattern.Stripes, RingStyle.Dashed, Tongue: true)),
        ("Zebra", new(Ink, new Color(0.95f, 0.95f, 0.95f), new Color(0.1f, 0.1f, 0.1f), SkinPattern.Zigzag, RingStyle.Double)),
        ("Ocean", new(new Color(0.05f, 0.25f, 0.55f), new Color(0.3f, 0.7f, 1f), new Color(0.55f, 0.85f, 1f), SkinPattern.Waves, RingStyle.Plain)),
        ("Checkers", new(new Color(0.8f, 0.1f, 0.12f), Ink, new Color(0.95f, 0.95f, 0.95f), SkinPattern.Checker, RingStyle.Teeth)),
        ("Starry", new(new Color(0.08f, 0.08f, 0.3f), new Color(1f, 0.9f, 0.3f), new Color(0.35f, 0.3f, 0.85f), SkinPattern.Stars, RingStyle.Glow)),
        ("Bat", new(new Color(0.18f, 0.08f, 0.28f), new Color(0.45f, 0.2f, 0.6f), new Color(0.3f, 0.15f, 0.45f), SkinPattern.Dots, RingStyle.Studded, Extra: SkinExtraKind.Bat)),
        ("Devil", new(new Color(0.35f, 0.02f, 0.04f), new Color(0.9f, 0.12f, 0.1f), new Color(0.75f, 0.08f, 0.08f), SkinPattern.Swirl, RingStyle.Teeth, Tongue: true, Extra: SkinExtraKind.Devil)),
        ("Lantern", new(new Color(0.2f, 0.12f, 0.06f), new Color(1f, 0.8f, 0.3f), new Color(0.55f, 0.35f, 0.15f), SkinPattern.Stripes, RingStyle.Studded, Extra: SkinExtraKind.Lantern)),
        ("Shark", new(new Color(0.04f, 0.2f, 0.35f), new Color(0.5f, 0.6f, 0.7f), new Color(0.2f, 0.45f, 0.7f), SkinPattern.Waves, RingStyle.Teeth, Extra: SkinExtraKind.Shark)),
        ("Slime", new(new Color(0.1f, 0.35f, 0.05f), new Color(0.55f, 0.95f, 0.2f), new Color(0.45f, 0.9f, 0.15f), SkinPattern.Dots, RingStyle.Glow, Extra: SkinExtraKind.Slime)),
        ("Waterfall", new(new Color(0.0f, 0.3f, 0.35f), new Color(0.4f, 0.9f, 0.95f), new Color(0.45f, 0.5f, 0.55f), SkinPattern.Waves, RingStyle.Studded, Extra: SkinExtraKind.Waterfall)),
        ("Octopus", new(new Color(0.25f, 0.05f, 0.3f), new Color(0.85f, 0.35f, 0.75f), new Color(0.95f, 0.7f, 0.9f), SkinPattern.Dots, RingStyle.Double, Extra: SkinExtraKind.Octopus)),
        ("Skull", new(new Color(0.15f, 0.15f, 0.15f), new Color(0.4f, 0.4f, 0.4f), new Color(0.93f, 0.9f, 0.82f), SkinPattern.Checker, RingStyle.Plain, Extra: SkinExtraKind.Skull)),
    ];

    /// <summary>The Special skins, granted only as rewards.</summary>
    public static readonly (string Name, SkinLook Look)[] Special =
    [
        ("Blackhole", new(Color.Black, new Color(0.55f, 0.2f, 0.95f), new Color(0.3f, 0.1f, 0.6f), SkinPattern.Swirl, RingStyle.Glow, Extra: SkinExtraKind.Blackhole)),
        ("Electric", new(new Color(0.02f, 0.1f, 0.3f), new Color(1f, 0.95f, 0.3f), new Color(0.2f, 0.85f, 1f), SkinPattern.Zigzag, RingStyle.Glow, Extra: SkinExtraKind.Electric)),
        ("Lava", new(new Color(0.45f, 0.05f, 0f), new Color(1f, 0.55f, 0.05f), new Color(0.25f, 0.1f, 0.08f), SkinPattern.Swirl, RingStyle.Studded, Extra: SkinExtraKind.Lava)),
        ("Infinity", new(new Color(0.1f, 0.05f, 0.2f), new Color(1f, 0.8f, 0.25f), new Color(0.25f, 0.85f, 0.55f), SkinPattern.Stars, RingStyle.Double, Extra: SkinExtraKind.InfiniRing)),
    ];

    /// <summary>
    /// Null until the first Fill, then kept for the life of the process. Later managers are given
    /// the same skin objects, so an icon replaced on a skin remains replaced for them too.
    /// </summary>
    private static HoleSkinSO[]? s_classic, s_special;
    /// <summary>
    /// Guards the creation of both arrays.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>Gives the manager the game's skins (painted on first use).</summary>
    public static void Fill(SkinManager manager)
    {
        // Without the lock two callers on different threads could both find null and paint the set
        // twice, ending up with different skin objects.
        lock (Gate)
        {
            // Select keeps the table's order, so the index of a skin equals its row: Default is 0,
            // Bubblegum 1, Zebra 2. Moving a row moves the skin's index with it.
            s_classic ??= Classic.Select(s => Create(s.Name, s.Look)).ToArray();
            s_special ??= Special.Select(s => Create(s.Name, s.Look)).ToArray();
        }
        manager.AdSkins = s_classic;
        manager.SpecialSkins = s_special;
        // Added after both arrays are assigned, so the studio gets a manager that already has its
        // skins. The check keeps a repeated Fill from adding a second studio to the same object.
        if (manager.GameObject.GetComponent<SkinIconStudio>() is null) manager.GameObject.AddComponent<SkinIconStudio>().Skins = manager;
    }

    /// <summary>
    /// Makes a new asset on each call; the caching is done by Fill. The name becomes part of the
    /// key, "Ocean" giving "Skins/Ocean", so two skins with one name would share a key.
    /// </summary>
    public static HoleSkinSO Create(string name, SkinLook look)
    {
        var skin = new HoleSkinSO
        {
            Name = name,
            Key = "Skins/" + name,
            Look = look,
            HoleInteriorTexture = SkinArt.Interior(name, look),
            HoleRingSprite = SkinArt.Ring(name, look, v => HoleRimMeshGenerator.RadiusAtV(v)),
            useTongue = look.Tongue,
            extraTemplate = ExtraModels.For(look.Extra, look),
        };
        // Follows from the template and not from the look, so a skin whose look yields no model
        // counts as having no extra, and the flag can't disagree with the template.
        skin.hasExtra = skin.extraTemplate is not null;
        // Goes through SetIcon rather than setting Icon directly, so that the skin has its locked
        // icon from the start.
        SetIcon(skin, SkinArt.TopView(name, look));
        return skin;
    }

    /// <summary>Sets a skin's icon and its greyscale copy for locked cells.</summary>
    public static void SetIcon(HoleSkinSO skin, Sprite icon)
    {
        // The two icons change together. Setting Icon alone would leave locked cells showing a
        // grey copy of the previous picture.
        skin.Icon = icon;
        skin.LockedIcon = SkinArt.Greyscale(icon);
    }
}
