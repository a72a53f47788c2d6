using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;

namespace Zembrook.Foundation;

/// <summary>How a skin's interior texture is patterned.</summary>
public enum SkinPattern { Plain, Stripes, Dots, Swirl, Checker, Zigzag, Stars, Waves }

/// <summary>How a skin's rim is drawn.</summary>
public enum RingStyle { Plain, Dashed, Studded, Double, Teeth, Glow }

/// <summary>The add-on model a skin carries.</summary>
public enum SkinExtraKind { None, Bat, Blackhole, Devil, Electric, Lantern, Lava, Shark, Skull, Slime, Waterfall, Octopus, InfiniRing }

/// <summary>What a skin looks like, as data: its textures and add-on are made from this.</summary>
public sealed record SkinLook(Color Base, Color Accent, Color Rim, SkinPattern Pattern, RingStyle Ring, bool Tongue = false,
    SkinExtraKind Extra = SkinExtraKind.None);

/// <summary>A hole skin asset; its name is its id in the save, preference keys, red-dot paths and analytics.</summary>
public sealed class HoleSkinSO : ConfigAsset
{
    /// <summary>Display price on a locked cell's badge when above 0; nothing spends it.</summary>
    public int Price;
    public Sprite? Icon;
    /// <summary>The icon in greyscale, for locked cells.</summary>
    public Sprite? LockedIcon;
    public Texture2D? HoleInteriorTexture;
    /// <summary>The rim's texture, also used for the rim's shadow.</summary>
    public Texture2D? HoleRingSprite;
    internal bool useTongue;
    internal bool hasExtra;
    /// <summary>The add-on model, carrying a <c>SkinExtra</c> component.</summary>
    internal Template? extraTemplate;
    /// <summary>The data the textures and add-on were made from (null for a skin assembled by hand).</summary>
    public SkinLook? Look;

    public override string ToString() => Name;
}
