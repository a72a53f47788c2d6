/*
 * Dresses a hole with the parts that one skin's model brings along, one class per add-on.
 * HoleSkinApplier.ApplySkin instantiates the model under its holder, zeroes its local position and
 * then calls Initialize, so a position set here is the one that stays. Each Initialize stores the
 * applier first, because helpers such as RegisterBotEatenParticle are not passed it, and then
 * hands parts over through the SkinExtra helpers. LavaExtra also overrides OnBotEaten, since its
 * second burst no longer hangs under the hole.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Animation;
using Zembrook.Engine.Rendering;
using Zembrook.Screens;

namespace Zembrook.Play;

// The add-ons of the skins. Positions are in the hole's visuals frame: x and y on the ground, negative z is up.

public sealed class BatExtra : SkinExtra
{
    public Animator? _animator;
    public ParticleSystem? _botEatenParticle;
    public GameObject? _objectToMoveToApplier;

    public override void Initialize(HoleSkinApplier applier)
    {
        _applier = applier;
        MoveAnimatorToApplier(_animator);
        RegisterBotEatenParticle(_botEatenParticle);
        MoveObjectToObject(_objectToMoveToApplier, applier.GameObject);
    }
}

public sealed class BlackholeExtra : SkinExtra
{
    public Material? _ringMaterial;
    public Material? _holeMaterial;
    public RotateSelf? _rotateScriptForInterior;
    public RotateSelf? _rotateScriptForExterior;
    public ParticleSystem? _botEatenParticle;
    public GameObject? _objectToMoveToApplier;

    public override void Initialize(HoleSkinApplier applier)
    {
        _applier = applier;
        ReplaceRingMaterial(_ringMaterial);
        ReplaceInteriorMaterial(_holeMaterial);
        // The mask-free rim and the interior lie beside the add-on's holder, not under the model,
        // so each rotator has to be moved onto the object it belongs with.
        MoveComponentToObject(_rotateScriptForExterior, applier.RingRendererIgnoreMask?.GameObject);
        MoveComponentToObject(_rotateScriptForInterior, applier.InteriorRenderer?.GameObject);
        RegisterBotEatenParticle(_botEatenParticle);
        MoveObjectToObject(_objectToMoveToApplier, applier.GameObject);
    }
}

public sealed class DevilExtra : SkinExtra
{
    public Animator? _animator;
    public Transform? _tail;
    public GameObject? _objectToMoveToApplier;
    public ParticleSystem? _botEatenParticle;

    public override void Initialize(HoleSkinApplier applier)
    {
        _applier = applier;
        MoveAnimatorToApplier(_animator);
        RegisterBotEatenParticle(_botEatenParticle);
        // Drops any rotation the template carried, so the model's axes line up with its holder's.
        Transform.LocalRotation = Quaternion.Identity;
        // 0.5 equals HoleVisual.OpeningRadius: measured from a parent centred on the hole, the
        // tail sits on the opening's edge.
        if (_tail is not null) _tail.LocalPosition = new Vector3(0f, -0.5f, 0f);
        // Lifts the model before the object below is handed over, so an object still under the
        // model is lifted with it. HoleVisualFit scales the frame by radius / 0.5, so on a hole of
        // radius 1 this lift comes to 0.1.
        Transform.LocalPosition = new Vector3(0f, 0f, -0.05f);
        MoveObjectToObject(_objectToMoveToApplier, applier.GameObject);
    }
}

public sealed class ElectricExtra : SkinExtra
{
    public Material? _ringMaterial;
    public ParticleSystem? _botEatenParticle;

    public override void Initialize(HoleSkinApplier applier)
    {
        _applier = applier;
        ReplaceRingMaterial(_ringMaterial);
        RegisterBotEatenParticle(_botEatenParticle);
        // HoleVisual builds this rim as a band from depth 0 to 0.1. Shifted by -0.05 it spans
        // -0.05 to 0.05, so half of it stands above the ground.
        SetHoleLocalPosition(applier.RingRendererIgnoreMask?.Transform, new Vector3(0f, 0f, -0.05f));
    }
}

public sealed class LanternExtra : SkinExtra
{
    public Animator? _animator;
    public ParticleSystem? _botEatenParticle;
    public GameObject? _objectToMoveToApplier;

    public override void Initialize(HoleSkinApplier applier)
    {
        _applier = applier;
        MoveAnimatorToApplier(_animator);
        RegisterBotEatenParticle(_botEatenParticle);
        MoveObjectToObject(_objectToMoveToApplier, applier.GameObject);
        // Runs after the move, so an object already taken off the model does not shift with it;
        // DevilExtra uses the opposite order.
        Transform.LocalPosition = new Vector3(0f, 0f, -0.05f);
    }
}

public sealed class LavaExtra : SkinExtra
{
    public RotateSelf? _rotateScriptForInterior;
    public ParticleSystem? _botEatenParticle;
    public ParticleSystem? _secondBotEatenParticle;

    public override void Initialize(HoleSkinApplier applier)
    {
        _applier = applier;
        MoveComponentToObject(_rotateScriptForInterior, applier.InteriorRenderer?.GameObject);
        if (_secondBotEatenParticle is { } second)
        {
            // Without a parent the burst neither follows the hole nor inherits its scale, which is
            // why OnBotEaten places and sizes it each time.
            second.Transform.SetParent(null, worldPositionStays: true);
            // Destroying the model no longer reaches an object outside its hierarchy, so it is
            // handed to OwnAfterMove.
            OwnAfterMove(second.GameObject);
        }
        RegisterBotEatenParticle(_botEatenParticle, _secondBotEatenParticle);
    }

    /// <summary>The detached burst goes off above the hole in world space, at the hole's current size.</summary>
    public override void OnBotEaten(BotController bot)
    {
        // Both objects can be destroyed independently once the burst is detached; if either is
        // gone, only the placing is skipped.
        if (_secondBotEatenParticle is { IsAlive: true } second && _applier is { IsAlive: true } applier)
        {
            // Placed before the play call below so the burst starts at the hole's present spot.
            // The 1.2 is in world units and does not grow with the hole.
            second.Transform.Position = applier.Transform.Position + new Vector3(0f, 1.2f, 0f);
            // With no parent, local scale is world scale, so the hole's LossyScale can be copied
            // straight across.
            second.Transform.LocalScale = applier.Transform.LossyScale;
        }
        PlayBotEatenParticle();
    }
}

public sealed class SharkExtra : SkinExtra
{
    public GameObject? _water;
    public ParticleSystem? _botEatenParticle;
    public GameObject? _objectToMoveToApplier;

    public override void Initialize(HoleSkinApplier applier)
    {
        _applier = applier;
        // In the hierarchy HoleVisual builds, the parent is ExtraHolder and the grandparent is the
        // Visuals frame. With no grandparent the water stays where it is in the model.
        if (_water is not null && Transform.Parent?.Parent is { } grandparent)
        {
            _water.Transform.SetParent(grandparent, worldPositionStays: true);
            // Overrides the position SetParent kept, leaving only the kept rotation and scale. At
            // y = -0.58 the water's origin lies 0.08 outside the opening's edge of 0.5.
            _water.Transform.LocalPosition = new Vector3(0f, -0.58f, -0.068f);
            OwnAfterMove(_water);
        }
        RegisterBotEatenParticle(_botEatenParticle);
        MoveObjectToObject(_objectToMoveToApplier, applier.GameObject);
    }
}

public sealed class SkullExtra : SkinExtra
{
    public Material? _ringMaterial;
    public ParticleSystem? _botEatenParticle;
    public GameObject? _objectToMoveToApplier;

    public override void Initialize(HoleSkinApplier applier)
    {
        _applier = applier;
        ReplaceRingMaterial(_ringMaterial);
        RegisterBotEatenParticle(_botEatenParticle);
        MoveObjectToObject(_objectToMoveToApplier, applier.GameObject);
    }
}

public sealed class SlimeExtra : SkinExtra
{
    public Material? _ringMaterial;
    public Animator? _animator;
    public ParticleSystem? _botEatenParticle;
    public GameObject? _objectToMoveToApplier;

    public override void Initialize(HoleSkinApplier applier)
    {
        _applier = applier;
        MoveAnimatorToApplier(_animator);
        ReplaceRingMaterial(_ringMaterial);
        RegisterBotEatenParticle(_botEatenParticle);
        MoveObjectToObject(_objectToMoveToApplier, applier.GameObject);
        // Shifts the rim off centre as well as lifting it by 0.05; the values are in frame units,
        // so the shift grows with the hole's radius.
        SetHoleLocalPosition(applier.RingRendererIgnoreMask?.Transform, new Vector3(0.02f, -0.09f, -0.05f));
    }
}

public sealed class WaterfallExtra : SkinExtra
{
    public ParticleSystem? _botEatenParticle;
    public GameObject? _objectToMoveToApplier;

    public override void Initialize(HoleSkinApplier applier)
    {
        _applier = applier;
        RegisterBotEatenParticle(_botEatenParticle);
        MoveObjectToObject(_objectToMoveToApplier, applier.GameObject);
        // Moves the model along the ground only, as z stays 0, and after the hand-over, so the
        // moved object keeps its place.
        Transform.LocalPosition = new Vector3(-0.013f, -0.106f, 0f);
    }
}
