using System.Numerics;

namespace Zembrook.Engine.Physics;

/// <summary>Where a body is: origin, rotation and uniform scale (the entity's local transform).</summary>
public struct BodyTransform
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float Scale;

    public BodyTransform(Vector3 position, Quaternion rotation, float scale = 1f) { Position = position; Rotation = rotation; Scale = scale; }
}

/// <summary>
/// The solver over plain arrays. Fill it with bodies, <see cref="Step"/> it, read the bodies back.
/// Dynamic bodies touch static and kinematic ones and, where their filters allow, each other; contacts are
/// solved with sequential impulses (friction, no restitution). Parallel passes run on the engine's job workers
/// when the step asks for them; results do not depend on that: parallel passes write only their own slots,
/// and everything order-dependent runs on one thread.
/// </summary>
public sealed partial class PhysicsWorld
{
    private struct DynamicBody
    {
        public Collider? Collider;
        public Vector3 ComLocal;          // scaled, body space
        public Quaternion InertiaOrientation;
        public Vector3 InverseInertia;    // scaled
        public float InverseMass;
        public float GravityFactor;
        public float LinearDamping, AngularDamping;
        public float Scale;
        public float Expansion;           // how far the surface swings per radian, world units
        public CollisionFilter Filter;
    }

    private struct FixedBody
    {
        public Collider Collider;
        public Vector3 Position;
        public Quaternion Rotation;
        public float Scale;
        public Vector3 Linear, Angular;
        public bool Kinematic;
    }

    private struct Aabb { public Vector3 Min, Max; }

    private struct Pair { public int A, B; public bool BFixed; public float Margin; }

    // dynamic bodies: state in separate arrays for the tight loops
    private DynamicBody[] _dyn = new DynamicBody[64];
    private Vector3[] _x = new Vector3[64];          // centre of mass, world
    private Quaternion[] _q = new Quaternion[64];
    private Vector3[] _v = new Vector3[64];
    private Vector3[] _w = new Vector3[64];
    private Mat3[] _invI = new Mat3[64];
    private Pose[] _pose = new Pose[64];
    private Aabb[] _box = new Aabb[64];
    private float[] _margin = new float[64];
    private uint[] _dynId = new uint[64];
    private int _dynCount;

    private FixedBody[] _fix = new FixedBody[8];
    private Pose[] _fixPose = new Pose[8];
    private Aabb[] _fixBox = new Aabb[8];
    private uint[] _fixId = new uint[8];
    private int _fixCount;

    private Pair[] _pairs = new Pair[256];
    private int _pairCount;
    private ContactPoint[] _contacts = new ContactPoint[256 * Narrowphase.MaxContacts];
    private int[] _contactCount = new int[256];

    public int DynamicCount => _dynCount;
    public int FixedCount => _fixCount;

    /// <summary>Contacts found in the last substep (for tests and diagnostics).</summary>
    public int LastContactCount { get; private set; }

    /// <summary>Pairs found in the last substep.</summary>
    public int LastPairCount => _pairCount;

    public void Clear()
    {
        Array.Clear(_dyn, 0, _dynCount);
        Array.Clear(_fix, 0, _fixCount);
        _dynCount = 0;
        _fixCount = 0;
        _pairCount = 0;
    }

    /// <summary>Adds a dynamic body; <paramref name="collider"/> may be null (integrated without contacts).</summary>
    /// <param name="id">A number that names the body from step to step (an entity index), so contact impulses carry over
    /// between steps; by default the order of adding.</param>
    public int AddDynamic(in BodyTransform t, Collider? collider, in PhysicsVelocity velocity, in PhysicsMass mass, float gravityFactor = 1f, PhysicsDamping damping = default, int id = -1)
    {
        if (_dynCount == _dyn.Length) GrowDynamic(_dyn.Length * 2);
        var i = _dynCount++;
        _dynId[i] = (uint)(id >= 0 ? id : i) & 0x7FFFFFFFu;
        var s = t.Scale > 0f && float.IsFinite(t.Scale) ? t.Scale : 1f;
        var rot = NormalizeOrIdentity(t.Rotation);
        _dyn[i] = new DynamicBody
        {
            Collider = collider,
            ComLocal = mass.CenterOfMass * s,
            InertiaOrientation = mass.InertiaOrientation,
            InverseInertia = mass.InverseInertia / (s * s),
            InverseMass = mass.InverseMass,
            GravityFactor = gravityFactor,
            LinearDamping = damping.Linear,
            AngularDamping = damping.Angular,
            Scale = s,
            Expansion = collider is null ? 0f : collider.MassProperties.AngularExpansionFactor * s,
            Filter = collider?.Filter ?? CollisionFilter.Zero,
        };
        _q[i] = rot;
        _x[i] = t.Position + Vector3.Transform(_dyn[i].ComLocal, rot);
        _v[i] = velocity.Linear;
        _w[i] = velocity.Angular;
        return i;
    }

    /// <summary>Adds a collider that never moves.</summary>
    public int AddStatic(in BodyTransform t, Collider collider, int id = -1) => AddFixed(t, collider, default, false, id);

    /// <summary>Adds a collider moved by its own velocity; it pushes dynamic bodies and is not pushed back.</summary>
    public int AddKinematic(in BodyTransform t, Collider collider, in PhysicsVelocity velocity, int id = -1) => AddFixed(t, collider, velocity, true, id);

    private int AddFixed(in BodyTransform t, Collider collider, in PhysicsVelocity velocity, bool kinematic, int id)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (_fixCount == _fix.Length)
        {
            var n = _fix.Length * 2;
            Array.Resize(ref _fix, n); Array.Resize(ref _fixPose, n); Array.Resize(ref _fixBox, n); Array.Resize(ref _fixId, n);
        }
        var i = _fixCount++;
        _fixId[i] = (uint)(id >= 0 ? id : i) & 0x7FFFFFFFu;
        _fix[i] = new FixedBody
        {
            Collider = collider,
            Position = t.Position,
            Rotation = NormalizeOrIdentity(t.Rotation),
            Scale = t.Scale > 0f && float.IsFinite(t.Scale) ? t.Scale : 1f,
            Linear = kinematic ? velocity.Linear : Vector3.Zero,
            Angular = kinematic ? velocity.Angular : Vector3.Zero,
            Kinematic = kinematic,
        };
        return i;
    }

    public BodyTransform GetDynamicTransform(int i)
    {
        var q = _q[i];
        return new BodyTransform(_x[i] - Vector3.Transform(_dyn[i].ComLocal, q), q, _dyn[i].Scale);
    }

    public PhysicsVelocity GetDynamicVelocity(int i) => new(_v[i], _w[i]);

    public BodyTransform GetFixedTransform(int i) => new(_fix[i].Position, _fix[i].Rotation, _fix[i].Scale);

    private void GrowDynamic(int n)
    {
        Array.Resize(ref _dyn, n); Array.Resize(ref _x, n); Array.Resize(ref _q, n);
        Array.Resize(ref _v, n); Array.Resize(ref _w, n); Array.Resize(ref _invI, n);
        Array.Resize(ref _pose, n); Array.Resize(ref _box, n); Array.Resize(ref _margin, n); Array.Resize(ref _dynId, n);
    }

    private static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        var l = q.Length();
        return l > 1e-6f && float.IsFinite(l) ? Quaternion.Multiply(q, 1f / l) : Quaternion.Identity;
    }
}
