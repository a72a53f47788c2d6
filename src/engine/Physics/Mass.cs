using System.Numerics;
using Zembrook.Engine.Entities;

namespace Zembrook.Engine.Physics;

/// <summary>
/// How a collider's mass is spread, per unit of mass: centre of mass and the principal frame of the
/// inertia tensor (collider space), the diagonal tensor in that frame, the volume, and how far the
/// collider's surface can swing out when it turns (used to widen contact margins of spinning bodies).
/// </summary>
public struct MassProperties
{
    public Vector3 CenterOfMass;
    public Quaternion Orientation;
    public Vector3 InertiaTensor;
    public float Volume;
    public float AngularExpansionFactor;

    public MassProperties(Vector3 centerOfMass, Quaternion orientation, Vector3 inertiaTensor, float volume, float angularExpansionFactor)
    {
        CenterOfMass = centerOfMass;
        Orientation = orientation;
        InertiaTensor = inertiaTensor;
        Volume = volume;
        AngularExpansionFactor = angularExpansionFactor;
    }

    /// <summary>Centre at the origin, identity frame, unit tensor, no volume, no expansion.</summary>
    public static MassProperties UnitSphere => new(Vector3.Zero, Quaternion.Identity, Vector3.One, 0f, 0f);
}

/// <summary>
/// The inverse mass and inertia a body is solved with. Zero inverses make a body kinematic:
/// it pushes dynamic bodies and is never pushed back.
/// </summary>
public struct PhysicsMass : IComponentData
{
    public Vector3 CenterOfMass;
    public Quaternion InertiaOrientation;
    public float InverseMass;
    public Vector3 InverseInertia;
    public float AngularExpansionFactor;

    public readonly bool IsKinematic => InverseMass == 0f && InverseInertia == Vector3.Zero;

    /// <summary>A dynamic body of <paramref name="mass"/> distributed as <paramref name="props"/> says.</summary>
    public static PhysicsMass CreateDynamic(in MassProperties props, float mass)
    {
        if (!(mass > 0f) || float.IsInfinity(mass)) throw new ArgumentOutOfRangeException(nameof(mass), mass, "mass must be positive and finite");
        return new PhysicsMass
        {
            CenterOfMass = props.CenterOfMass,
            InertiaOrientation = props.Orientation,
            InverseMass = 1f / mass,
            InverseInertia = new Vector3(Inv(props.InertiaTensor.X * mass), Inv(props.InertiaTensor.Y * mass), Inv(props.InertiaTensor.Z * mass)),
            AngularExpansionFactor = props.AngularExpansionFactor,
        };
        // a zero tensor component means the body does not turn about that axis
        static float Inv(float v) => v > 0f && !float.IsInfinity(v) ? 1f / v : 0f;
    }

    /// <summary>A body moved only by its velocity.</summary>
    public static PhysicsMass CreateKinematic(in MassProperties props) => new()
    {
        CenterOfMass = props.CenterOfMass,
        InertiaOrientation = props.Orientation,
        InverseMass = 0f,
        InverseInertia = Vector3.Zero,
        AngularExpansionFactor = props.AngularExpansionFactor,
    };
}
