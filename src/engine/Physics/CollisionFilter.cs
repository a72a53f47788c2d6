namespace Zembrook.Engine.Physics;

/// <summary>
/// Which layers a collider is on and which it touches. A pair collides only when each side's
/// <see cref="BelongsTo"/> meets the other's <see cref="CollidesWith"/>; a shared non-zero
/// <see cref="GroupIndex"/> overrides that: positive always collides, negative never.
/// </summary>
public struct CollisionFilter : IEquatable<CollisionFilter>
{
    public uint BelongsTo;
    public uint CollidesWith;
    public int GroupIndex;

    public CollisionFilter(uint belongsTo, uint collidesWith, int groupIndex = 0)
    {
        BelongsTo = belongsTo;
        CollidesWith = collidesWith;
        GroupIndex = groupIndex;
    }

    /// <summary>On every layer, touching every layer.</summary>
    public static CollisionFilter Default => new(0xFFFFFFFFu, 0xFFFFFFFFu);

    /// <summary>Touches nothing.</summary>
    public static CollisionFilter Zero => new(0u, 0u);

    public static bool IsCollisionEnabled(in CollisionFilter a, in CollisionFilter b)
    {
        if (a.GroupIndex != 0 && a.GroupIndex == b.GroupIndex) return a.GroupIndex > 0;
        return (a.BelongsTo & b.CollidesWith) != 0 && (b.BelongsTo & a.CollidesWith) != 0;
    }

    public readonly bool Equals(CollisionFilter o) => BelongsTo == o.BelongsTo && CollidesWith == o.CollidesWith && GroupIndex == o.GroupIndex;
    public override readonly bool Equals(object? obj) => obj is CollisionFilter o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(BelongsTo, CollidesWith, GroupIndex);
    public static bool operator ==(CollisionFilter a, CollisionFilter b) => a.Equals(b);
    public static bool operator !=(CollisionFilter a, CollisionFilter b) => !a.Equals(b);
    public override readonly string ToString() => $"BelongsTo=0x{BelongsTo:X}, CollidesWith=0x{CollidesWith:X}, Group={GroupIndex}";
}

/// <summary>Surface of a collider. There is no restitution: falling blocks never bounce.</summary>
public struct PhysicsMaterial
{
    public float Friction;

    public PhysicsMaterial(float friction) => Friction = friction;

    /// <summary>The default surface.</summary>
    public static PhysicsMaterial Default => new(0.5f);

    internal static float Combine(float a, float b) => MathF.Sqrt(MathF.Max(0f, a) * MathF.Max(0f, b));
}
