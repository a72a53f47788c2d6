using System.Numerics;

namespace Zembrook.Engine.Physics;

public enum ColliderType : byte { Box, Sphere, Capsule, ConvexHull, Rim }

public struct BoxGeometry
{
    public Vector3 Center;
    public Quaternion Orientation;
    public Vector3 Size;
    public float BevelRadius;

    public BoxGeometry(Vector3 center, Quaternion orientation, Vector3 size, float bevelRadius = 0f)
    { Center = center; Orientation = orientation; Size = size; BevelRadius = bevelRadius; }
}

public struct SphereGeometry
{
    public Vector3 Center;
    public float Radius;
    public SphereGeometry(Vector3 center, float radius) { Center = center; Radius = radius; }
}

public struct CapsuleGeometry
{
    public Vector3 Vertex0;
    public Vector3 Vertex1;
    public float Radius;
    public CapsuleGeometry(Vector3 vertex0, Vector3 vertex1, float radius) { Vertex0 = vertex0; Vertex1 = vertex1; Radius = radius; }
}

/// <summary>
/// The ring around a hole: a flat slab whose top lies at local y = 0, from the opening's edge out to
/// <see cref="OuterRadius"/>, <see cref="Thickness"/> deep. Blocks rest on it and drop through the opening.
/// </summary>
public struct RimGeometry
{
    public float OpeningRadius;
    public float OuterRadius;
    public float Thickness;
    public RimGeometry(float openingRadius, float outerRadius, float thickness) { OpeningRadius = openingRadius; OuterRadius = outerRadius; Thickness = thickness; }
}

/// <summary>
/// Immutable collider shape with its filter, surface and mass properties. Shared through <see cref="ColliderBlob"/>.
/// Only the filter can be changed after creation (the game writes the block layers into the shared template collider).
/// </summary>
public sealed partial class Collider
{
    /// <summary>Most vertices a convex hull keeps; larger meshes are reduced to their extreme points.</summary>
    public const int MaxHullVertices = 16;

    private CollisionFilter _filter;
    internal bool Live;

    public ColliderType Type { get; }
    public PhysicsMaterial Material { get; }
    public MassProperties MassProperties { get; private set; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    /// <summary>Largest distance from the centre of mass to the surface.</summary>
    public float BoundingRadius { get; private set; }

    public CollisionFilter Filter => _filter;

    /// <summary>Corner points of a box or hull (the centre of a sphere, the ends of a capsule), collider space.</summary>
    public ReadOnlySpan<Vector3> Points => Vertices;

    // shape data, collider space
    internal Vector3 Center;              // box, sphere
    internal Quaternion Orientation = Quaternion.Identity;  // box
    internal bool Axis;                   // box with identity orientation
    internal Vector3 HalfExtents;         // box core (bevel removed)
    internal float Radius;                // sphere, capsule, box bevel
    internal Vector3 Vertex0, Vertex1;    // capsule
    internal float InnerRadius, OuterRadius, Thickness; // rim
    internal Vector3[] Vertices = [];     // probe points: box corners, capsule ends, sphere centre, hull vertices
    internal Vector4[] Planes = [];       // hull faces: outward normal, offset
    internal int[] FaceStart = [];        // hull: first index of each face's loop in FaceLoop
    internal int[] FaceCount = [];
    internal int[] FaceLoop = [];         // hull: vertex indices, counter-clockwise seen from outside

    private Collider(ColliderType type, CollisionFilter filter, PhysicsMaterial material)
    {
        Type = type;
        _filter = filter;
        Material = material;
    }

    public bool IsRound => Type is ColliderType.Sphere or ColliderType.Capsule;

    /// <summary>Writes a new filter into the shared collider; every body using it sees the change.</summary>
    public void SetCollisionFilter(CollisionFilter filter)
    {
        if (!Live) throw new InvalidOperationException("The collider has been disposed.");
        _filter = filter;
    }

    // ---- factories -------------------------------------------------------------------------

    public static ColliderBlob CreateBox(in BoxGeometry g, CollisionFilter filter, PhysicsMaterial? material = null)
    {
        RequireFinite(g.Center, nameof(g.Center));
        if (!(g.Size.X >= 0f && g.Size.Y >= 0f && g.Size.Z >= 0f) || !float.IsFinite(g.Size.X + g.Size.Y + g.Size.Z))
            throw new ArgumentException($"box size must be finite and not negative: {g.Size}", nameof(g));
        var half = g.Size * 0.5f;
        var minHalf = MathF.Min(half.X, MathF.Min(half.Y, half.Z));
        if (!(g.BevelRadius >= 0f) || g.BevelRadius > minHalf) throw new ArgumentException($"bevel radius {g.BevelRadius} must lie in [0, {minHalf}]", nameof(g));
        var o = NormalizeOrIdentity(g.Orientation);
        var c = new Collider(ColliderType.Box, filter, material ?? PhysicsMaterial.Default)
        {
            Center = g.Center,
            Orientation = o,
            Axis = o == Quaternion.Identity,
            Radius = g.BevelRadius,
            HalfExtents = half - new Vector3(g.BevelRadius),
        };
        var verts = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? c.HalfExtents.X : -c.HalfExtents.X, (i & 2) != 0 ? c.HalfExtents.Y : -c.HalfExtents.Y, (i & 4) != 0 ? c.HalfExtents.Z : -c.HalfExtents.Z);
            verts[i] = g.Center + Vector3.Transform(corner, o);
        }
        c.Vertices = verts;
        // faces for polytope contacts; a box flat in some axis keeps only its probe points
        var eps = MathF.Max(1e-6f, half.Length() * 1e-5f);
        if (minHalf - g.BevelRadius > eps && !BuildFaces(c, new List<Vector3>(verts), eps)) c.Vertices = verts;
        var s = g.Size;
        c.MassProperties = new MassProperties(g.Center, o,
            new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y) / 12f,
            s.X * s.Y * s.Z, half.Length() - minHalf);
        c.FinishBounds(half.Length());
        return ColliderStore.Add(c);
    }

    public static ColliderBlob CreateSphere(in SphereGeometry g, CollisionFilter filter, PhysicsMaterial? material = null)
    {
        RequireFinite(g.Center, nameof(g.Center));
        if (!(g.Radius >= 0f) || float.IsInfinity(g.Radius)) throw new ArgumentException($"sphere radius must be finite and not negative: {g.Radius}", nameof(g));
        var c = new Collider(ColliderType.Sphere, filter, material ?? PhysicsMaterial.Default)
        {
            Center = g.Center,
            Radius = g.Radius,
            Vertices = [g.Center],
        };
        var r = g.Radius;
        c.MassProperties = new MassProperties(g.Center, Quaternion.Identity, new Vector3(0.4f * r * r), 4f / 3f * MathF.PI * r * r * r, 0f);
        c.FinishBounds(r);
        return ColliderStore.Add(c);
    }

    public static ColliderBlob CreateCapsule(in CapsuleGeometry g, CollisionFilter filter, PhysicsMaterial? material = null)
    {
        RequireFinite(g.Vertex0, nameof(g.Vertex0));
        RequireFinite(g.Vertex1, nameof(g.Vertex1));
        if (!(g.Radius >= 0f) || float.IsInfinity(g.Radius)) throw new ArgumentException($"capsule radius must be finite and not negative: {g.Radius}", nameof(g));
        var c = new Collider(ColliderType.Capsule, filter, material ?? PhysicsMaterial.Default)
        {
            Vertex0 = g.Vertex0,
            Vertex1 = g.Vertex1,
            Radius = g.Radius,
            Center = (g.Vertex0 + g.Vertex1) * 0.5f,
            Vertices = [g.Vertex0, g.Vertex1],
        };
        var r = g.Radius;
        var axis = g.Vertex1 - g.Vertex0;
        var len = axis.Length();
        // cylinder plus two hemispheres, per unit mass; the tensor's z axis runs along the capsule
        var cyl = MathF.PI * r * r * len;
        var sph = 4f / 3f * MathF.PI * r * r * r;
        var total = cyl + sph;
        Vector3 tensor;
        if (total <= 0f) tensor = Vector3.Zero;
        else
        {
            var ia = (cyl * r * r * 0.5f + sph * 0.4f * r * r) / total;
            var it = (cyl * (len * len / 12f + r * r * 0.25f) + sph * (0.4f * r * r + len * len * 0.25f + 0.375f * len * r)) / total;
            tensor = new Vector3(it, it, ia);
        }
        var orient = len > 1e-9f ? FromTo(Vector3.UnitZ, axis / len) : Quaternion.Identity;
        c.MassProperties = new MassProperties(c.Center, orient, tensor, total, len * 0.5f);
        c.FinishBounds(len * 0.5f + r);
        return ColliderStore.Add(c);
    }

    public static ColliderBlob CreateRim(in RimGeometry g, CollisionFilter filter, PhysicsMaterial? material = null)
    {
        if (!(g.OpeningRadius >= 0f) || !(g.OuterRadius > g.OpeningRadius) || !(g.Thickness > 0f) || !float.IsFinite(g.OuterRadius + g.Thickness))
            throw new ArgumentException($"rim needs 0 <= opening < outer radius and a positive thickness: {g.OpeningRadius}, {g.OuterRadius}, {g.Thickness}", nameof(g));
        var c = new Collider(ColliderType.Rim, filter, material ?? PhysicsMaterial.Default)
        {
            InnerRadius = g.OpeningRadius,
            OuterRadius = g.OuterRadius,
            Thickness = g.Thickness,
        };
        float ri2 = g.OpeningRadius * g.OpeningRadius, ro2 = g.OuterRadius * g.OuterRadius, t = g.Thickness;
        var iy = (ro2 + ri2) * 0.5f;
        var ix = (3f * (ro2 + ri2) + t * t) / 12f;
        c.MassProperties = new MassProperties(new Vector3(0f, -t * 0.5f, 0f), Quaternion.Identity, new Vector3(ix, iy, ix), MathF.PI * (ro2 - ri2) * t, 0f);
        c.BoundsMin = new Vector3(-g.OuterRadius, -t, -g.OuterRadius);
        c.BoundsMax = new Vector3(g.OuterRadius, 0f, g.OuterRadius);
        c.BoundingRadius = MathF.Sqrt(ro2 + t * t * 0.25f);
        return ColliderStore.Add(c);
    }

    // ---- helpers ---------------------------------------------------------------------------

    private void FinishBounds(float boundingRadius)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var r = new Vector3(Radius);
        BoundsMin = min - r;
        BoundsMax = max + r;
        BoundingRadius = boundingRadius;
    }

    private static void RequireFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException($"{name} must be finite: {v}", name);
    }

    private static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        var l = q.Length();
        return l > 1e-6f && float.IsFinite(l) ? Quaternion.Multiply(q, 1f / l) : Quaternion.Identity;
    }

    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
}
