/*
 * Answers where the playable area lies, whether a point is inside it and where an outside point
 * should be moved. BoundShape does the geometry as an immutable value, and WorldBoundHelper builds
 * one from its pose and size fields for each call, so a moved or resized object takes effect at
 * once. Distances are measured in the ground plane: world x/z for a circle, the pose's own x/z for
 * a box. Contains and ClampPosition shrink the shape by the same inset, which keeps an object of
 * that radius within the edge.
 */
using System.Numerics;
using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>A playable shape: a circle around a point, or a box in the local x/z of a pose.</summary>
public readonly record struct BoundShape(WorldBoundHelper.BoundType Type, Vector3 Position, Quaternion Rotation, float Radius, float Width, float Height)
{
    /// <summary>
    /// A default rotation is all zeros and cannot be inverted into a usable one, so it is replaced
    /// by identity.
    /// </summary>
    private Quaternion Rot => Rotation == default ? Quaternion.Identity : Rotation;

    /// <summary>
    /// Subtracts the position before undoing the rotation; ToWorld does the reverse in the opposite
    /// order, and the two must stay matched.
    /// </summary>
    private Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Position, Quaternion.Inverse(Rot));
    private Vector3 ToWorld(Vector3 local) => Position + Vector3.Transform(local, Rot);

    /// <summary>
    /// Gives an axis-aligned world rectangle whose Y components hold world z. No inset is applied.
    /// </summary>
    public void GetBounds(out Vector2 min, out Vector2 max)
    {
        if (Type == WorldBoundHelper.BoundType.Circle)
        {
            min = new Vector2(Position.X - Radius, Position.Z - Radius);
            max = new Vector2(Position.X + Radius, Position.Z + Radius);
            return;
        }
        // The extremes are swapped at the start so that the first corner replaces both.
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        // Visits the four corners through the signs -1 and 1. A box of width 100 and height 40
        // turned 90 degrees about y reaches 20 along world x and 50 along world z from its
        // position.
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sz = -1; sz <= 1; sz += 2)
            {
                var w = ToWorld(new Vector3(sx * Width / 2f, 0f, sz * Height / 2f));
                min = Vector2.Min(min, new Vector2(w.X, w.Z));
                max = Vector2.Max(max, new Vector2(w.X, w.Z));
            }
    }

    public bool Contains(Vector3 world, float insetRadius)
    {
        switch (Type)
        {
            case WorldBoundHelper.BoundType.Box:
            {
                var l = ToLocal(world);
                // Width 100 with inset 5 allows local x from -45 to 45, edges included. An inset
                // beyond half the width leaves only 0 instead of a negative limit.
                return MathF.Abs(l.X) <= MathF.Max(0f, Width / 2f - insetRadius) && MathF.Abs(l.Z) <= MathF.Max(0f, Height / 2f - insetRadius);
            }
            case WorldBoundHelper.BoundType.Circle:
            {
                float dx = world.X - Position.X, dz = world.Z - Position.Z;
                var r = MathF.Max(0f, Radius - insetRadius);
                // Comparing squares gives the same answer without a square root.
                return dx * dx + dz * dz <= r * r;
            }
            default:
                return true;
        }
    }

    public Vector3 ClampPosition(Vector3 world, float insetRadius)
    {
        switch (Type)
        {
            case WorldBoundHelper.BoundType.Box:
            {
                var l = ToLocal(world);
                // The floor of zero also keeps -hx from exceeding hx, for which Math.Clamp would
                // throw.
                var hx = MathF.Max(0f, Width / 2f - insetRadius);
                var hz = MathF.Max(0f, Height / 2f - insetRadius);
                var w = ToWorld(new Vector3(Math.Clamp(l.X, -hx, hx), l.Y, Math.Clamp(l.Z, -hz, hz)));
                // Puts the caller's height back, so clamping changes only x and z.
                return new Vector3(w.X, world.Y, w.Z);
            }
            case WorldBoundHelper.BoundType.Circle:
            {
                float dx = world.X - Position.X, dz = world.Z - Position.Z;
                var d = MathF.Sqrt(dx * dx + dz * dz);
                var r = MathF.Max(0f, Radius - insetRadius);
                if (d <= r) return world;
                // Reached only when the inset leaves almost no radius; it avoids dividing by a
                // distance near zero below.
                if (d <= 0.00001f) return new Vector3(Position.X, world.Y, Position.Z);
                // Scales the offset to length r in the same direction: with radius 50, inset 5 and
                // the centre at the origin, (60, 2, 80) has d = 100 and becomes (27, 2, 36).
                return new Vector3(Position.X + dx / d * r, world.Y, Position.Z + dz / d * r);
            }
            default:
                return world;
        }
    }
}

/// <summary>The map's playable shape, placed by its object's pose.</summary>
public sealed class WorldBoundHelper : Behaviour
{
    public enum BoundType { Circle = 0, Box = 1 }

    internal BoundType boundType = BoundType.Box;
    internal float radius = 50f;
    internal float width = 100f;
    internal float height = 100f;

    public BoundShape Shape => new(boundType, Transform.Position, Transform.Rotation, radius, width, height);

    public void GetBounds(out Vector2 boundsMin, out Vector2 boundsMax) => Shape.GetBounds(out boundsMin, out boundsMax);
    public bool Contains(Vector3 worldPosition, float insetRadius) => Shape.Contains(worldPosition, insetRadius);
    public Vector3 ClampPosition(Vector3 worldPosition, float insetRadius) => Shape.ClampPosition(worldPosition, insetRadius);
}
