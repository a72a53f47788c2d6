using System.Numerics;
using System.Reflection;
using Zembrook.Engine;
using Zembrook.Engine.Animation;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Screens;

namespace Zembrook.Play;

/// <summary>
/// A skin's add-on model: re-dresses the hole it sits on by the steps of its <see cref="Recipe"/> and bursts its
/// particles whenever the player eats a bot. Every change it makes to the hole is recorded with the applier and undone
/// when the next skin goes on, so changing skins twice leaves the hole as the new skin alone would.
/// </summary>
public sealed class SkinExtra : Behaviour
{
    /// <summary>Which add-on this is; one of <see cref="SkinExtraRecipes"/>.</summary>
    public SkinExtraRecipe? Recipe;

    // what the steps use; each recipe sets only the ones it needs
    internal Animator? _animator;
    internal Material? _ringMaterial;
    internal Material? _holeMaterial;
    internal RotateSelf? _rotateScriptForInterior;
    internal RotateSelf? _rotateScriptForExterior;
    internal ParticleSystem? _botEatenParticle;
    internal ParticleSystem? _secondBotEatenParticle;
    internal GameObject? _objectToMoveToApplier;
    internal Transform? _tail;
    internal GameObject? _water;

    private HoleSkinApplier? _applier;
    private ParticleSystem?[]? _botEatenParticles;
    private bool _isBotEatenListenerRegistered;
    private Action<Behaviour>? _onBotEaten;

    public HoleSkinApplier? Applier => _applier;
    public bool IsBotEatenListenerRegistered => _isBotEatenListenerRegistered;

    public void Initialize(HoleSkinApplier applier)
    {
        _applier = applier;
        if (Recipe is null) return;
        foreach (var action in Recipe.Steps) Apply(action, applier);
    }

    private void Apply(SkinExtraAction action, HoleSkinApplier applier)
    {
        switch (action.Step)
        {
            case SkinExtraStep.MoveAnimator: MoveAnimatorToApplier(_animator); break;
            case SkinExtraStep.RingMaterial: ReplaceRingMaterial(_ringMaterial); break;
            case SkinExtraStep.InteriorMaterial: ReplaceInteriorMaterial(_holeMaterial); break;
            case SkinExtraStep.MoveExteriorRotator: MoveComponentToObject(_rotateScriptForExterior, applier.RingRendererIgnoreMask?.GameObject); break;
            case SkinExtraStep.MoveInteriorRotator: MoveComponentToObject(_rotateScriptForInterior, applier.InteriorRenderer?.GameObject); break;
            case SkinExtraStep.DetachSecondParticle:
                if (_secondBotEatenParticle is { } second)
                {
                    second.Transform.SetParent(null, worldPositionStays: true);
                    OwnAfterMove(second.GameObject);
                }
                break;
            case SkinExtraStep.WaterToGrandparent:
                if (_water is not null && Transform.Parent?.Parent is { } grandparent)
                {
                    _water.Transform.SetParent(grandparent, worldPositionStays: true);
                    _water.Transform.LocalPosition = action.Position;
                    OwnAfterMove(_water);
                }
                break;
            case SkinExtraStep.RegisterParticles: RegisterBotEatenParticle(_botEatenParticle, _secondBotEatenParticle); break;
            case SkinExtraStep.MoveObject: MoveObjectToObject(_objectToMoveToApplier, applier.MovedPartsHolder.GameObject); break;
            case SkinExtraStep.ResetOwnRotation: Transform.LocalRotation = Quaternion.Identity; break;
            case SkinExtraStep.TailPosition: if (_tail is not null) _tail.LocalPosition = action.Position; break;
            case SkinExtraStep.OwnPosition: Transform.LocalPosition = action.Position; break;
            case SkinExtraStep.MaskFreeRimPosition: SetHoleLocalPosition(applier.RingRendererIgnoreMask?.Transform, action.Position); break;
        }
    }

    /// <summary>Bursts the particles; a detached second burst first goes above the hole in world space, at the hole's current size.</summary>
    public void OnBotEaten(Behaviour bot)
    {
        if (Recipe is { SecondBurstAboveHole: true } && _secondBotEatenParticle is { IsAlive: true } second && _applier is { IsAlive: true } applier)
        {
            second.Transform.Position = applier.Transform.Position + new Vector3(0f, 1.2f, 0f);
            second.Transform.LocalScale = applier.Transform.LossyScale;
        }
        PlayBotEatenParticle();
    }

    protected override void OnDestroy()
    {
        if (!_isBotEatenListenerRegistered) return;
        EventDispatch.RemoveListener(_onBotEaten, GameEvents.BotEliminated);
        _isBotEatenListenerRegistered = false;
    }

    private void RegisterBotEatenParticle(params ParticleSystem?[]? particles)
    {
        _botEatenParticles = particles;
        if (!HasBotEatenParticle() || _isBotEatenListenerRegistered) return;
        _onBotEaten ??= OnBotEaten;
        EventDispatch.AddListener(GameObject, _onBotEaten, GameEvents.BotEliminated);
        _isBotEatenListenerRegistered = true;
    }

    private bool HasBotEatenParticle()
    {
        if (_botEatenParticles is null) return false;
        foreach (var p in _botEatenParticles) if (p is { IsAlive: true }) return true;
        return false;
    }

    private void PlayBotEatenParticle()
    {
        if (_botEatenParticles is null) return;
        foreach (var p in _botEatenParticles) if (p is { IsAlive: true }) p.Play();
    }

    /// <summary>Hands the add-on's animation to the hole's own animator (added when it has none); undone later.</summary>
    private void MoveAnimatorToApplier(Animator? animator)
    {
        if (animator is null || _applier is null) return;
        var go = _applier.GameObject;
        var target = go.GetComponent<Animator>();
        bool added = target is null;
        target ??= go.AddComponent<Animator>();
        var before = (target.RuntimeAnimatorController, target.Avatar, target.ApplyRootMotion, target.UpdateMode, target.CullingMode, target.Enabled);
        target.RuntimeAnimatorController = animator.RuntimeAnimatorController;
        target.Avatar = animator.Avatar;
        target.ApplyRootMotion = animator.ApplyRootMotion;
        target.UpdateMode = animator.UpdateMode;
        target.CullingMode = animator.CullingMode;
        target.Enabled = animator.Enabled;
        target.PlaybackTime = 0f;
        Destroy(animator);
        var moved = target;
        _applier.RecordRestore(() =>
        {
            if (!moved.IsAlive) return;
            if (added) { DestroyImmediate(moved); return; }
            (moved.RuntimeAnimatorController, moved.Avatar, moved.ApplyRootMotion, moved.UpdateMode, moved.CullingMode, var enabled) = before;
            moved.Enabled = enabled;
        });
    }

    /// <summary>Re-parents a part of the add-on onto the hole, keeping its world pose; it goes with the add-on.</summary>
    private void MoveObjectToObject(GameObject? objectToMove, GameObject? target)
    {
        if (objectToMove is null || target is null) return;
        objectToMove.Transform.SetParent(target.Transform, worldPositionStays: true);
        OwnAfterMove(objectToMove);
    }

    /// <summary>An object of the add-on that now lives elsewhere on the hole: destroyed when the add-on goes.</summary>
    private void OwnAfterMove(GameObject moved)
        => _applier?.RecordRestore(() => { if (moved.IsAlive) { moved.SetActive(false); Destroy(moved); } });

    /// <summary>Dresses the mask-free rim in the material and hides the normal rim; undone later.</summary>
    private void ReplaceRingMaterial(Material? material)
    {
        if (_applier?.RingRendererIgnoreMask is not { } free || material is null) return;
        var before = free.SharedMaterials;
        free.SharedMaterials = [material];
        var ring = _applier.RingRenderer?.GameObject;
        bool wasActive = ring?.ActiveSelf ?? false;
        ring?.SetActive(false);
        _applier.RecordRestore(() =>
        {
            if (free.IsAlive) free.SharedMaterials = before;
            if (ring is { IsAlive: true }) ring.SetActive(wasActive);
        });
    }

    private void ReplaceInteriorMaterial(Material? material)
    {
        if (_applier?.InteriorRenderer is not { } interior || material is null) return;
        var before = interior.SharedMaterials;
        interior.SharedMaterials = [material];
        _applier.RecordRestore(() => { if (interior.IsAlive) interior.SharedMaterials = before; });
    }

    /// <summary>
    /// Puts a copy of the component on the target (reusing one of the same type there), copying its settings (the
    /// fields <see cref="RecordFields"/> reads and public properties with a public setter), and destroys the original;
    /// undone later.
    /// </summary>
    private void MoveComponentToObject(Behaviour? component, GameObject? target)
    {
        if (component is null || target is null) return;
        var type = component.GetType();
        var existing = target.GetComponent(type) as Behaviour;
        var copy = existing ?? (Behaviour)target.AddComponent(type);
        var before = existing is null ? null : Settings(existing);
        var pose = target.Transform.LocalRotation;
        foreach (var (member, value) in Settings(component)) Set(copy, member, value);
        // a component that acts when enabled picks up the copied settings on a fresh enable
        if (copy.Enabled) { copy.Enabled = false; copy.Enabled = true; }
        component.Enabled = false;
        Destroy(component);
        _applier?.RecordRestore(() =>
        {
            if (!copy.IsAlive) return;
            copy.Enabled = false;
            if (before is null) DestroyImmediate(copy);
            else
            {
                foreach (var (member, value) in before) Set(copy, member, value);
                copy.Enabled = true;
            }
            if (target.IsAlive) target.Transform.LocalRotation = pose;
        });
    }

    /// <summary>Sets a local position on an object of the hole; undone later.</summary>
    private void SetHoleLocalPosition(Transform? t, Vector3 position)
    {
        if (t is null) return;
        var before = t.LocalPosition;
        t.LocalPosition = position;
        _applier?.RecordRestore(() => { if (t.IsAlive) t.LocalPosition = before; });
    }

    internal static List<(MemberInfo Member, object? Value)> Settings(Behaviour c)
    {
        var list = new List<(MemberInfo, object?)>();
        var type = c.GetType();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            if (RecordFields.IsRead(f) && !f.IsInitOnly) list.Add((f, f.GetValue(c)));
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            if (p is { CanRead: true, CanWrite: true } && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic) list.Add((p, p.GetValue(c)));
        return list;
    }

    private static void Set(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else if (member is PropertyInfo p) p.SetValue(target, value);
    }
}
