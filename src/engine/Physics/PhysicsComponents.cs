using System.Numerics;
using Zembrook.Engine.Entities;

namespace Zembrook.Engine.Physics;

/// <summary>Linear velocity (units per second) and angular velocity (radians per second about the world axes).</summary>
public struct PhysicsVelocity : IComponentData
{
    public Vector3 Linear;
    public Vector3 Angular;
    public PhysicsVelocity(Vector3 linear, Vector3 angular) { Linear = linear; Angular = angular; }
    public static PhysicsVelocity Zero => default;
}

/// <summary>Scales world gravity for one body; 0 lets it float.</summary>
public struct PhysicsGravityFactor : IComponentData
{
    public float Value;
    public PhysicsGravityFactor(float value) => Value = value;
}

/// <summary>Per-second slowing of the linear and angular velocity.</summary>
public struct PhysicsDamping : IComponentData
{
    public float Linear;
    public float Angular;
    public PhysicsDamping(float linear, float angular) { Linear = linear; Angular = angular; }
}

/// <summary>The body's shape. A body without one is integrated but touches nothing.</summary>
public struct PhysicsCollider : IComponentData
{
    public ColliderBlob Value;
    public PhysicsCollider(ColliderBlob value) => Value = value;
    public readonly bool IsValid => Value.IsCreated;
}

/// <summary>Which physics world a body lives in; only world 0 is stepped.</summary>
public struct PhysicsWorldIndex : ISharedComponentData, IEquatable<PhysicsWorldIndex>
{
    public uint Value;
    public PhysicsWorldIndex(uint value) => Value = value;
    public readonly bool Equals(PhysicsWorldIndex other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is PhysicsWorldIndex o && Equals(o);
    public override readonly int GetHashCode() => (int)Value;
}

/// <summary>
/// World step settings: gravity, how many substeps a frame is cut into, solver passes, and whether to use worker
/// threads. As a singleton in an entity world it sets up that world's step; without one the defaults apply.
/// </summary>
public struct PhysicsStep : IComponentData
{
    public Vector3 Gravity;
    public int SubstepCount;
    public int SolverIterationCount;
    public bool MultiThreaded;

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    public static PhysicsStep Default => new()
    {
        Gravity = DefaultGravity,
        SubstepCount = 1,
        SolverIterationCount = 4,
        MultiThreaded = true,
    };
}
