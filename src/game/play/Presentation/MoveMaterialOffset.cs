/*
 * Finds the hole interior's renderer once in Start, keeps its material and starting offset, then
 * advances that offset every Update and writes it back to the material. HoleVisual assigns
 * TargetRenderer when it builds the hole, so the searches by object name serve only components
 * left without one. If no renderer or material turns up, the component disables itself.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;

namespace Zembrook.Play;

/// <summary>Scrolls the hole interior's texture so the inside of the hole seems to swirl.</summary>
public sealed class MoveMaterialOffset : Behaviour
{
    public MeshRenderer? TargetRenderer;
    public string TexturePropertyName = "_BaseMap";
    public bool IsHorizontal = true;
    public bool IsDiagonal;
    /// <summary>Texture units per second.</summary>
    public float Speed = 0.1f;
    /// <summary>
    /// When true, the scroll shows on every renderer holding the same shared material.
    /// </summary>
    public bool UseSharedMaterial;

    private Material? _material;
    private Vector2 _offset;

    public Vector2 Offset => _offset;

    protected override void Start()
    {
        TargetRenderer ??= GetComponent<MeshRenderer>() ?? FindInParentsVisuals() ?? FindInChildren(Transform);
        if (TargetRenderer is null)
        {
            Log.Warning("[MoveMaterialOffset] No Renderer found to animate.");
            Enabled = false;
            return;
        }
        _material = UseSharedMaterial ? TargetRenderer.SharedMaterial : TargetRenderer.Material;
        if (_material is null)
        {
            Log.Warning("[MoveMaterialOffset] Material not found on renderer.");
            Enabled = false;
            return;
        }
        // Starts from the material's own offset so the texture does not jump on the first step.
        _offset = _material.GetTextureOffset(TexturePropertyName);
    }

    private MeshRenderer? FindInParentsVisuals()
    {
        if (Transform.Parent is not { } parent) return null;
        foreach (var child in parent.Children)
            if (child.GameObject.Name == "Visuals" && child.Find("HoleInterior") is { } interior && interior.GameObject.GetComponent<MeshRenderer>() is { } r)
                return r;
        return null;
    }

    /// <summary>
    /// Searches depth first and does not test t itself.
    /// </summary>
    private static MeshRenderer? FindInChildren(Transform t)
    {
        foreach (var child in t.Children)
        {
            if (child.GameObject.Name == "HoleInterior") return child.GameObject.GetComponent<MeshRenderer>();
            if (FindInChildren(child) is { } found) return found;
        }
        return null;
    }

    protected override void Update()
    {
        if (_material is null) return;
        // At speed 0.1 a full lap takes 10 seconds. IsDiagonal wins over IsHorizontal; with both
        // false the texture scrolls along Y. Floor also wraps negative speeds: -0.01 becomes 0.99.
        float d = Speed * Time.DeltaTime;
        if (IsDiagonal) _offset += new Vector2(d, d);
        else if (IsHorizontal) _offset.X += d;
        else _offset.Y += d;
        // keep the offset small so float precision never blurs the texture after a long level
        _offset = new Vector2(_offset.X - MathF.Floor(_offset.X), _offset.Y - MathF.Floor(_offset.Y));
        _material.SetTextureOffset(TexturePropertyName, _offset);
    }
}
