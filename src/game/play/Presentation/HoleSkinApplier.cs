using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>
/// Dresses a hole in a skin: the interior texture, the rim (and its shadow), the tongue and the add-on model. Follows
/// the player's equipped skin on the player's hole; the bot manager applies a bot's skin itself.
/// </summary>
public sealed class HoleSkinApplier : Behaviour
{
    public MeshRenderer? InteriorRenderer;
    /// <summary>Parent of the add-on model; the applier's own transform when unset.</summary>
    public Transform? ExtraHolder;
    /// <summary>
    /// Where an add-on moves its parts onto the hole: fitted to the hole's radius as the visuals are, but not turned to
    /// lie on the ground; the applier's own transform when unset.
    /// </summary>
    public Transform? MovedParts;
    public GameObject? TongueObject;
    public MeshRenderer? RingRenderer;
    public MeshRenderer? RingRendererIgnoreMask;
    public MeshRenderer? ShadowRenderer;
    public MeshRenderer? ShadowRendererIgnoreMask;
    public string TexturePropertyName = "_BaseMap";
    /// <summary>False on bot holes.</summary>
    public bool AutoApplyPlayerSkin = true;

    internal GameObject? spawnedExtra;

    private readonly Action<HoleSkinSO> _onSkinSelected;
    // what the current add-on changed on the hole, undone (last first) before the next skin goes on
    private readonly List<Action> _restore = new();

    public HoleSkinApplier() => _onSkinSelected = OnSkinSelected;

    internal Transform MovedPartsHolder => MovedParts is { IsAlive: true } m ? m : Transform;

    /// <summary>The skin last applied.</summary>
    public HoleSkinSO? AppliedSkin { get; private set; }

    protected override void Start()
    {
        if (AutoApplyPlayerSkin) ApplyEquippedSkin();
    }

    protected override void OnEnable() => EventDispatch.AddListener(GameObject, _onSkinSelected, GameEvents.SkinSelected);

    protected override void OnDisable() => EventDispatch.RemoveListener(_onSkinSelected, GameEvents.SkinSelected);

    private void OnSkinSelected(HoleSkinSO skin)
    {
        // only the player's hole follows the player's choice; a bot keeps the skin it was given
        if (AutoApplyPlayerSkin && skin is not null) ApplySkin(skin);
    }

    public void ApplyEquippedSkin()
    {
        if (SkinManager.Instance is not { } skins)
        {
            Log.Warning("[HoleSkinApplier] SkinManager not found!");
            return;
        }
        if (skins.GetEquippedSkin() is { } equipped) ApplySkin(equipped);
    }

    public void ApplySkin(HoleSkinSO? skin)
    {
        if (skin is null) return;
        // the old add-on's changes are undone first, so the new skin dresses the hole's own parts
        RemoveExtra();
        if (InteriorRenderer is not null && skin.HoleInteriorTexture is { } interior)
            InteriorRenderer.Material?.SetTexture(TexturePropertyName, interior);
        TongueObject?.SetActive(skin.useTongue);
        if (RingRenderer is not null && skin.HoleRingSprite is { } ring)
            foreach (var r in new[] { RingRenderer, RingRendererIgnoreMask, ShadowRenderer, ShadowRendererIgnoreMask })
                r?.Material?.SetTexture(TexturePropertyName, ring);

        if (skin is { hasExtra: true, extraTemplate: { } template })
        {
            var parent = ExtraHolder is { IsAlive: true } h ? h : Transform;
            var extra = template.Instantiate(parent);
            extra.Name = "SkinModel";
            extra.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            spawnedExtra = extra;
            extra.GetComponent<SkinExtra>()?.Initialize(this);
        }
        AppliedSkin = skin;
        Log.Info("[HoleSkinApplier] Applied skin: " + skin.Name);
    }

    /// <summary>An add-on's change to the hole, to be undone when the add-on goes.</summary>
    internal void RecordRestore(Action undo) => _restore.Add(undo);

    private void RemoveExtra()
    {
        for (int i = _restore.Count - 1; i >= 0; i--)
        {
            try { _restore[i](); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        _restore.Clear();
        if (spawnedExtra is { IsAlive: true } old)
        {
            // gone from view at once; the object itself goes at the end of the frame
            old.SetActive(false);
            EngineObject.Destroy(old);
        }
        spawnedExtra = null;
    }

    protected override void OnDestroy() => _restore.Clear();
}
