using System.Numerics;
using static Zembrook.Play.SkinExtraStep;

namespace Zembrook.Play;

/// <summary>One thing an add-on does to the hole it dresses.</summary>
public enum SkinExtraStep
{
    /// <summary>Hands the add-on's <c>_animator</c> to the hole's own animator.</summary>
    MoveAnimator,
    /// <summary>Dresses the mask-free rim in <c>_ringMaterial</c> and hides the normal rim.</summary>
    RingMaterial,
    /// <summary>Dresses the interior in <c>_holeMaterial</c>.</summary>
    InteriorMaterial,
    /// <summary>Moves <c>_rotateScriptForExterior</c> onto the mask-free rim's object.</summary>
    MoveExteriorRotator,
    /// <summary>Moves <c>_rotateScriptForInterior</c> onto the interior's object.</summary>
    MoveInteriorRotator,
    /// <summary>Detaches <c>_secondBotEatenParticle</c> to the scene root, keeping its world pose.</summary>
    DetachSecondParticle,
    /// <summary>Puts <c>_water</c> under the add-on's grandparent, at the step's local position.</summary>
    WaterToGrandparent,
    /// <summary>Listens for eaten bots when the add-on has a particle to burst.</summary>
    RegisterParticles,
    /// <summary>Moves <c>_objectToMoveToApplier</c> onto the hole's object, keeping its world pose.</summary>
    MoveObject,
    /// <summary>Clears the add-on's own local rotation.</summary>
    ResetOwnRotation,
    /// <summary>Sets <c>_tail</c>'s local position.</summary>
    TailPosition,
    /// <summary>Sets the add-on's own local position.</summary>
    OwnPosition,
    /// <summary>Sets the mask-free rim's local position.</summary>
    MaskFreeRimPosition,
}

/// <summary>A step with the local position it sets, when it sets one.</summary>
public readonly record struct SkinExtraAction(SkinExtraStep Step, Vector3 Position = default)
{
    public static implicit operator SkinExtraAction(SkinExtraStep step) => new(step);
}

/// <summary>
/// A kind of add-on: its name, what its <see cref="SkinExtra.Initialize"/> does to the hole in order, and whether the
/// detached second burst goes off above the hole.
/// </summary>
public sealed record SkinExtraRecipe(string Name, SkinExtraAction[] Steps, bool SecondBurstAboveHole = false)
{
    public override string ToString() => Name;
}

/// <summary>The add-ons of the skins. Positions are in the hole's visuals frame: x and y on the ground, negative z is up.</summary>
public static class SkinExtraRecipes
{
    public static readonly SkinExtraRecipe BatExtra = new(nameof(BatExtra), [MoveAnimator, RegisterParticles, MoveObject]);

    public static readonly SkinExtraRecipe BlackholeExtra = new(nameof(BlackholeExtra),
        [RingMaterial, InteriorMaterial, MoveExteriorRotator, MoveInteriorRotator, RegisterParticles, MoveObject]);

    public static readonly SkinExtraRecipe DevilExtra = new(nameof(DevilExtra),
    [
        MoveAnimator, RegisterParticles, ResetOwnRotation, new(TailPosition, new Vector3(0f, -0.5f, 0f)),
        new(OwnPosition, new Vector3(0f, 0f, -0.05f)), MoveObject,
    ]);

    public static readonly SkinExtraRecipe ElectricExtra = new(nameof(ElectricExtra),
        [RingMaterial, RegisterParticles, new(MaskFreeRimPosition, new Vector3(0f, 0f, -0.05f))]);

    public static readonly SkinExtraRecipe LanternExtra = new(nameof(LanternExtra),
        [MoveAnimator, RegisterParticles, MoveObject, new(OwnPosition, new Vector3(0f, 0f, -0.05f))]);

    public static readonly SkinExtraRecipe LavaExtra = new(nameof(LavaExtra),
        [MoveInteriorRotator, DetachSecondParticle, RegisterParticles], SecondBurstAboveHole: true);

    public static readonly SkinExtraRecipe SharkExtra = new(nameof(SharkExtra),
        [new(WaterToGrandparent, new Vector3(0f, -0.58f, -0.068f)), RegisterParticles, MoveObject]);

    public static readonly SkinExtraRecipe SkullExtra = new(nameof(SkullExtra), [RingMaterial, RegisterParticles, MoveObject]);

    public static readonly SkinExtraRecipe SlimeExtra = new(nameof(SlimeExtra),
        [MoveAnimator, RingMaterial, RegisterParticles, MoveObject, new(MaskFreeRimPosition, new Vector3(0.02f, -0.09f, -0.05f))]);

    public static readonly SkinExtraRecipe WaterfallExtra = new(nameof(WaterfallExtra),
        [RegisterParticles, MoveObject, new(OwnPosition, new Vector3(-0.013f, -0.106f, 0f))]);
}
