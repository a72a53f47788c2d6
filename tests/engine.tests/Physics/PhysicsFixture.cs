/*
 * Builds a physics world without entities that tests fill and step directly. The shape methods
 * pass each new collider blob through Keep, which records it for Dispose, so a collider must not
 * be used after its fixture is gone. Dynamic adds a body and returns the index that Position,
 * Rotation and Velocity take to read its state back after Run or World.Step.
 */
using System.Numerics;
using Zembrook.Engine.Physics;

namespace Zembrook.Engine.Tests.Physics;

/// <summary>Small scenes for the solver tests; disposes every collider it made.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    /// <summary>
    /// The first value holds the layers a collider belongs to, the second those it collides with,
    /// and both sides must accept. Block meets Ground, but two Blocks pass through each other,
    /// since 0x800 &amp; 0x1000 is 0.
    /// </summary>
    public static readonly CollisionFilter Block = new(0x800, 0x1000);
    public static readonly CollisionFilter Ground = new(0x1000, 0x800);
    /// <summary>
    /// 0x1800 is 0x800 | 0x1000, so pieces collide with Ground and with each other, but not with a
    /// Block, which does not accept 0x800.
    /// </summary>
    public static readonly CollisionFilter Piece = new(0x800, 0x1800);

    private readonly List<ColliderBlob> _blobs = new();
    public PhysicsWorld World { get; } = new();

    public Collider Box(Vector3 size, CollisionFilter? filter = null, Vector3 centre = default)
        => Keep(Collider.CreateBox(new BoxGeometry(centre, Quaternion.Identity, size), filter ?? CollisionFilter.Default));

    public Collider Sphere(float radius, CollisionFilter? filter = null)
        => Keep(Collider.CreateSphere(new SphereGeometry(Vector3.Zero, radius), filter ?? CollisionFilter.Default));

    public Collider Capsule(Vector3 v0, Vector3 v1, float radius, CollisionFilter? filter = null)
        => Keep(Collider.CreateCapsule(new CapsuleGeometry(v0, v1, radius), filter ?? CollisionFilter.Default));

    public Collider Hull(IEnumerable<Vector3> points, CollisionFilter? filter = null)
        => Keep(Collider.CreateConvexHull(points.ToArray(), filter ?? CollisionFilter.Default));

    public Collider Rim(float opening, float outer, float thickness = 1f, CollisionFilter? filter = null)
        => Keep(Collider.CreateRim(new RimGeometry(opening, outer, thickness), filter ?? CollisionFilter.Default));

    public Collider Keep(ColliderBlob blob) { _blobs.Add(blob); return blob.Value; }

    public int Dynamic(Collider? c, Vector3 position, Quaternion? rotation = null, float gravityFactor = 1f, PhysicsDamping damping = default, PhysicsVelocity velocity = default, float mass = 1f)
    {
        // A body without a collider still needs a mass, so it takes the unit sphere's properties.
        var props = c?.MassProperties ?? MassProperties.UnitSphere;
        return World.AddDynamic(new BodyTransform(position, rotation ?? Quaternion.Identity), c, velocity, PhysicsMass.CreateDynamic(props, mass), gravityFactor, damping);
    }

    public static PhysicsStep Settings(int substeps = 1, bool jobs = false) => PhysicsStep.Default with { SubstepCount = substeps, MultiThreaded = jobs };

    public void Run(int frames, PhysicsStep? settings = null)
    {
        var s = settings ?? Settings();
        for (int i = 0; i < frames; i++) World.Step(Dt, s);
    }

    public Vector3 Position(int body) => World.GetDynamicTransform(body).Position;
    public Quaternion Rotation(int body) => World.GetDynamicTransform(body).Rotation;
    public PhysicsVelocity Velocity(int body) => World.GetDynamicVelocity(body);

    public static IEnumerable<Vector3> BoxPoints(Vector3 size)
    {
        var h = size * 0.5f;
        // Bits 0, 1 and 2 of i choose the signs of x, y and z: i = 5 (binary 101) gives +X, -Y,
        // +Z.
        for (int i = 0; i < 8; i++) yield return new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
    }

    public void Dispose()
    {
        foreach (var b in _blobs) b.Dispose();
    }
}
