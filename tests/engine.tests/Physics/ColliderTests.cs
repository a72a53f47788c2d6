/*
 * Checks the collider shapes directly, without a physics world: mass properties, bounds, signed
 * distance, refusal of bad geometry and the lifetime of their blobs. A blob is released by hand,
 * so tests dispose it in a finally block, even when an assertion fails. The inertia tensors
 * compared here are per unit of mass; PhysicsMass.CreateDynamic multiplies in the real mass.
 * Signed distance is negative inside a shape and comes with the outward normal of the nearest
 * surface.
 */
using System.Numerics;
using Zembrook.Engine.Physics;

namespace Zembrook.Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// Compares the length of the difference, not each component, and NaN fails because no
    /// comparison with it holds.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Box_mass_properties_follow_its_size_and_centre()
    {
        var blob = Collider.CreateBox(new BoxGeometry(new Vector3(0, 2, 0), Quaternion.Identity, new Vector3(2, 4, 2)), CollisionFilter.Default);
        try
        {
            var m = blob.Value.MassProperties;
            Near(new Vector3(0, 2, 0), m.CenterOfMass);
            // A box has (b² + c²) / 12 about each axis, taken from the other two sides; for x that
            // is (4² + 2²) / 12. The offset centre plays no part, since the tensor is taken about
            // the centre of mass.
            Near(new Vector3(16 + 4, 4 + 4, 4 + 16) / 12f, m.InertiaTensor);
            Assert.Equal(16f, m.Volume, 1e-4f);
            // The centre lies at y 2 and half the height is 2, so the box stands on y 0 and
            // reaches up to 4.
            Near(new Vector3(-1, 0, -1), blob.Value.BoundsMin);
            Near(new Vector3(1, 4, 1), blob.Value.BoundsMax);
        }
        finally { blob.Dispose(); }
    }

    [Fact]
    public void Sphere_and_capsule_mass_properties()
    {
        var sphere = Collider.CreateSphere(new SphereGeometry(new Vector3(1, 0, 0), 2f), CollisionFilter.Default);
        var capsule = Collider.CreateCapsule(new CapsuleGeometry(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 1f), CollisionFilter.Default);
        try
        {
            var s = sphere.Value.MassProperties;
            // A solid sphere has 2/5 r² about any axis: 0.4 × 4 = 1.6.
            Near(new Vector3(1.6f), s.InertiaTensor);
            Assert.Equal(4f / 3f * MathF.PI * 8f, s.Volume, 1e-3f);
            var c = capsule.Value.MassProperties;
            // A cylinder of radius 1 and length 2 plus two half spheres that make one whole: 2π +
            // 4π/3.
            Assert.Equal(MathF.PI * 2f + 4f / 3f * MathF.PI, c.Volume, 1e-3f);
            // the long axis of the tensor (its z) runs along the capsule, which lies along y
            Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, c.Orientation), 1e-3f);
            Assert.True(c.InertiaTensor.Z < c.InertiaTensor.X, "turning about the long axis is easiest");
            // The end points are the centres of the caps, so the capsule reaches one radius beyond
            // them: -1 - 1 = -2 in y.
            Near(new Vector3(-1, -2, -1), capsule.Value.BoundsMin);
        }
        finally { sphere.Dispose(); capsule.Dispose(); }
    }

    [Fact]
    public void A_hull_around_a_box_weighs_like_the_box()
    {
        var size = new Vector3(1, 2, 3);
        // The eight corners are shifted to x 5 and the centre is added as a ninth point, which
        // lies inside and must not become a vertex.
        var hull = Collider.CreateConvexHull(PhysicsFixture.BoxPoints(size).Select(p => p + new Vector3(5, 0, 0)).Append(new Vector3(5, 0, 0)).ToArray(), CollisionFilter.Default);
        var box = Collider.CreateBox(new BoxGeometry(new Vector3(5, 0, 0), Quaternion.Identity, size), CollisionFilter.Default);
        try
        {
            var h = hull.Value.MassProperties; var b = box.Value.MassProperties;
            Assert.Equal(8, hull.Value.Points.Length); // the inner point is dropped
            Assert.Equal(6f, h.Volume, 1e-3f);
            Near(b.CenterOfMass, h.CenterOfMass);
            // principal moments match, whatever order the frame lists them in
            var hm = new[] { h.InertiaTensor.X, h.InertiaTensor.Y, h.InertiaTensor.Z }.Order().ToArray();
            var bm = new[] { b.InertiaTensor.X, b.InertiaTensor.Y, b.InertiaTensor.Z }.Order().ToArray();
            for (int i = 0; i < 3; i++) Assert.Equal(bm[i], hm[i], 1e-3f);
        }
        finally { hull.Dispose(); box.Dispose(); }
    }

    [Fact]
    public void A_hull_of_a_dense_mesh_keeps_at_most_the_capped_vertex_count()
    {
        var points = new List<Vector3>();
        // The fixed seed yields the same 2000 points on a sphere of radius 2 in each run, so the
        // limits below do not flicker.
        var rng = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            points.Add(d * 2f);
        }
        var blob = Collider.CreateConvexHull(points.ToArray(), CollisionFilter.Default);
        try
        {
            var c = blob.Value;
            // The lower limit guards against a hull so reduced that it no longer resembles a ball.
            Assert.InRange(c.Points.Length, 12, Collider.MaxHullVertices);
            // still a fair sphere: close to the mesh's reach and solid inside
            Assert.InRange(c.SignedDistance(new Vector3(0, 2.2f, 0), out _), 0f, 0.6f);
            // A perfect sphere would give -2 at the centre; flat faces between few vertices cut
            // inside it, hence the looser limit.
            Assert.True(c.SignedDistance(Vector3.Zero, out _) < -1.2f);
        }
        finally { blob.Dispose(); }
    }

    [Fact]
    public void A_flat_mesh_gets_a_thin_solid_hull()
    {
        // Four points in one plane enclose no volume, so the hull has to be given some thickness
        // to be usable.
        var blob = Collider.CreateConvexHull(new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) }, CollisionFilter.Default);
        try
        {
            Assert.True(blob.Value.SignedDistance(Vector3.Zero, out var n) < 0f);
            // The point is 0.5 above the plane, so a distance over 0.4 means that the added
            // thickness reaches less than 0.1 upwards.
            Assert.True(blob.Value.SignedDistance(new Vector3(0, 0.5f, 0), out _) > 0.4f);
            Assert.True(blob.Value.MassProperties.Volume > 0f);
        }
        finally { blob.Dispose(); }
    }

    /// <summary>
    /// The ring has an opening of radius 1.5, an outer radius of 10 and a body from y 0 down to -1.
    /// On the axis all wall directions are equally near, and -x is the expected pick. At y -0.5 top
    /// and bottom are equally near, and the top wins.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f, 0f, 0f, 1f, 0f)]      // on the ring's top
    [InlineData(3f, -0.25f, 0f, -0.25f, 0f, 1f, 0f)]  // just inside the slab, nearest the top
    [InlineData(0f, 0f, 0f, 1.5f, -1f, 0f, 0f)]     // centre of the opening: 1.5 from the edge wall, pushed inwards
    [InlineData(1f, 0f, 0f, 0.5f, -1f, 0f, 0f)]
    [InlineData(1.5f, 1f, 0f, 1f, 0f, 1f, 0f)]      // straight above the edge
    [InlineData(10f, -0.5f, 0f, 0f, 1f, 0f, 0f)]    // on the outer wall
    [InlineData(0f, -0.5f, 5f, -0.5f, 0f, 1f, 0f)]  // mid-depth, out along z
    public void The_rim_measures_distance_to_a_ring_with_an_opening(float x, float y, float z, float expected, float nx, float ny, float nz)
    {
        var blob = Collider.CreateRim(new RimGeometry(1.5f, 10f, 1f), CollisionFilter.Default);
        try
        {
            var d = blob.Value.SignedDistance(new Vector3(x, y, z), out var n);
            Assert.Equal(expected, d, 1e-4f);
            Near(new Vector3(nx, ny, nz), n);
        }
        finally { blob.Dispose(); }
    }

    [Fact]
    public void A_disposed_blob_reads_as_not_created_and_refuses_a_new_filter()
    {
        var blob = Collider.CreateBox(new BoxGeometry(Vector3.Zero, Quaternion.Identity, Vector3.One), CollisionFilter.Default);
        // Copying the blob copies a reference, not the collider, so releasing one must show in the
        // other.
        var copy = blob;
        // Fetched while the blob is alive, to check that a collider held past the release refuses
        // changes as well.
        var collider = blob.Value;
        Assert.True(copy.IsCreated);
        blob.Dispose();
        Assert.False(copy.IsCreated);
        Assert.False(default(ColliderBlob).IsCreated);
        // TryGetValue is the way to ask without risk: it returns null where Value throws.
        Assert.Null(copy.TryGetValue());
        Assert.Throws<InvalidOperationException>(() => copy.Value);
        Assert.Throws<InvalidOperationException>(() => collider.SetCollisionFilter(CollisionFilter.Default));
        blob.Dispose(); // a second release is harmless
        var next = Collider.CreateSphere(new SphereGeometry(Vector3.Zero, 1f), CollisionFilter.Default);
        try { Assert.False(copy.IsCreated); } // a reused slot does not revive the old reference
        finally { next.Dispose(); }
    }

    public static TheoryData<string> BadShapes => new() { "negative box", "NaN box", "big bevel", "negative sphere", "NaN capsule", "rim inside out", "flat rim", "empty hull", "NaN hull" };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void Invalid_geometry_is_refused(string which)
    {
        // "big bevel" asks for 0.6 on a unit box, more than half its side. The last name of the
        // list is served by the default arm, so a new name needs an arm of its own or it would
        // quietly test that hull again.
        var f = CollisionFilter.Default;
        Assert.Throws<ArgumentException>(() => which switch
        {
            "negative box" => Collider.CreateBox(new BoxGeometry(Vector3.Zero, Quaternion.Identity, new Vector3(1, -1, 1)), f),
            "NaN box" => Collider.CreateBox(new BoxGeometry(new Vector3(float.NaN, 0, 0), Quaternion.Identity, Vector3.One), f),
            "big bevel" => Collider.CreateBox(new BoxGeometry(Vector3.Zero, Quaternion.Identity, Vector3.One, 0.6f), f),
            "negative sphere" => Collider.CreateSphere(new SphereGeometry(Vector3.Zero, -1f), f),
            "NaN capsule" => Collider.CreateCapsule(new CapsuleGeometry(Vector3.Zero, new Vector3(0, float.NaN, 0), 1f), f),
            "rim inside out" => Collider.CreateRim(new RimGeometry(5f, 2f, 1f), f),
            "flat rim" => Collider.CreateRim(new RimGeometry(1f, 2f, 0f), f),
            "empty hull" => Collider.CreateConvexHull(ReadOnlySpan<Vector3>.Empty, f),
            _ => Collider.CreateConvexHull(new[] { Vector3.Zero, new Vector3(float.PositiveInfinity, 0, 0) }, f),
        });
    }

    [Fact]
    public void Dynamic_and_kinematic_masses()
    {
        var props = new MassProperties(new Vector3(0, 1, 0), Quaternion.Identity, new Vector3(2, 4, 0), 1f, 0f);
        var m = PhysicsMass.CreateDynamic(props, 2f);
        Assert.Equal(0.5f, m.InverseMass);
        // Each entry is 1 / (moment × mass): 1 / (2 × 2) = 0.25 and 1 / (4 × 2) = 0.125. For a
        // moment of 0 the inverse is set to 0 instead of infinity.
        Near(new Vector3(0.25f, 0.125f, 0f), m.InverseInertia); // a zero moment locks that axis
        Assert.False(m.IsKinematic);
        Assert.True(PhysicsMass.CreateKinematic(props).IsKinematic);
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsMass.CreateDynamic(props, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsMass.CreateDynamic(props, float.NaN));
    }
}
