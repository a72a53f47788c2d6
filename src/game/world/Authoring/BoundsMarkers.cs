using System.Numerics;
using Zembrook.Engine;

namespace Zembrook.Town.Authoring;

/// <summary>The map's axis-aligned x/z bounds, from a box collider of the marker or as stored.</summary>
public sealed class MapBoundsMarker : Behaviour
{
    public bool UseColliderBounds = true;
    public Vector2 MinBounds = new(-50f, -50f);
    public Vector2 MaxBounds = new(50f, 50f);

    /// <summary>Centre and size of the marker's box collider, when it has one.</summary>
    public (Vector3 center, Vector3 size)? BoxCollider;

    public Vector2 GetMinBounds() => Compute(UseColliderBounds, BoxCollider, Transform.Position, Transform.LocalScale, MinBounds, MaxBounds).min;
    public Vector2 GetMaxBounds() => Compute(UseColliderBounds, BoxCollider, Transform.Position, Transform.LocalScale, MinBounds, MaxBounds).max;

    /// <summary>From the collider: position plus centre, ± size × local scale / 2 (no rotation, centre not scaled).</summary>
    public static (Vector2 min, Vector2 max) Compute(bool useCollider, (Vector3 center, Vector3 size)? box, Vector3 position, Vector3 localScale,
        Vector2 storedMin, Vector2 storedMax)
    {
        if (!useCollider || box is not { } b) return (storedMin, storedMax);
        var hx = b.size.X * localScale.X / 2f;
        var hz = b.size.Z * localScale.Z / 2f;
        return (new Vector2(position.X + b.center.X - hx, position.Z + b.center.Z - hz),
                new Vector2(position.X + b.center.X + hx, position.Z + b.center.Z + hz));
    }
}

/// <summary>An editor box that selects the objects inside it.</summary>
public sealed class BoxSelectorHelper : Behaviour
{
    internal Vector3 size = new(10f, 10f, 10f);
    internal Vector3 offset;
    internal Transform? searchRoot;
    internal bool includeInactive = true;
    internal bool useRendererBounds = true;
    internal bool requireFullyInside;
    internal bool excludeSelf = true;
    internal Color gizmoColor = new(0f, 1f, 0.4f, 0.6f);

    public (Vector3 center, Vector3 extents) GetLocalBounds() => (offset, size / 2f);
}
