/*
 * Covers the frame in which a hole claims a block, and the launch formula that gives blocks their
 * first velocity. A world test adds a hole and blocks to a SimWorld, steps a frame and reads the
 * components left on the entities. HybridBlockMotionUtility is also called directly, since equal
 * arguments give an equal launch. The later tests cover the low-end shortcut, where a big hole
 * scores blocks without letting them fall, and the multiplier on the points.
 */
using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Town;

namespace Zembrook.Tests.Simulation;

/// <summary>What a claimed block becomes: a light block or a body, with its throw, layers, mass and gravity.</summary>
public class ActivationTests
{
    /// <summary>
    /// A block turns light when it is not a mesh piece and either has a scale matrix or meets a
    /// hole of scale 10 or more: 9.9 gives a body, 10 a light block.
    /// </summary>
    [Theory]
    [InlineData(9.9f, false, false, false)]
    [InlineData(10f, false, false, true)]
    [InlineData(1f, true, false, true)]    // a block with a scale matrix is always light
    [InlineData(12f, false, true, false)]  // a mesh piece is always a body
    [InlineData(1f, true, true, false)]
    public void A_claimed_block_becomes_a_light_block_or_a_body(float holeScale, bool scaleMatrix, bool piece, bool light)
    {
        using var w = new SimWorld();
        var hole = w.AddHole(0, 0, scale: holeScale);
        var e = piece ? w.AddPiece(1, 0) : w.AddBlock(1, 0);
        if (scaleMatrix) w.Em.AddComponentData(e, PostTransformMatrix.Scale(new Vector3(1, 2, 1)));
        w.Frame(0f);

        Assert.True(w.Falls(e));
        Assert.False(w.Em.HasComponent<PendingBlockTag>(e));
        Assert.False(w.Em.HasComponent<SpatialMapRegistered>(e));
        Assert.Equal(hole, w.Em.GetComponentData<EaterLink>(e).EaterEntity);
        Assert.Equal(light, w.Em.HasComponent<SimpleVelocity>(e));
        Assert.Equal(!light, w.Em.HasComponent<PhysicsVelocity>(e));
        // The launch is seeded by the entity indices of block and hole, so it can be recomputed
        // here and compared exactly with what the frame stored, for light blocks and plain bodies
        // alike.
        var launch = HybridBlockMotionUtility.CreateVelocity(Vector3.Zero, e.Index, hole.Index, 0, 0, 1, true);
        if (light)
        {
            Assert.Equal(launch, w.Em.GetComponentData<SimpleVelocity>(e));
            Assert.False(w.Em.HasComponent<PhysicsGravityFactor>(e));
            return;
        }
        Assert.Equal(10.5f, w.Em.GetComponentData<PhysicsGravityFactor>(e).Value);
        var mass = w.Em.GetComponentData<PhysicsMass>(e);
        Assert.Equal(1f, mass.InverseMass);
        var v = w.Em.GetComponentData<PhysicsVelocity>(e);
        var collider = w.Em.GetComponentData<PhysicsCollider>(e).Value;
        if (piece)
        {
            // A piece keeps the collider it was waiting with and drops straight down at 4 without
            // spin; a plain block gets the template collider and the hashed launch instead.
            Assert.Equal(w.Em.GetComponentData<PendingColliderData>(e).ColliderBlob, collider);
            Assert.Equal(new Vector3(0, -4, 0), v.Linear);
            Assert.Equal(Vector3.Zero, v.Angular);
            Assert.Equal(new PhysicsDamping(0.8f, 0f), w.Em.GetComponentData<PhysicsDamping>(e));
            Assert.Equal(0u, w.Em.GetSharedComponent<PhysicsWorldIndex>(e).Value);
        }
        else
        {
            Assert.Equal(w.TemplateCollider, collider);
            Assert.Equal(new CollisionFilter(0x800, 0x1000, 0), collider.Value.Filter);
            Assert.Equal(launch.Value, v.Linear);
            Assert.Equal(launch.AngularVelocity, v.Angular);
            Assert.Equal(Vector3.One, mass.InverseInertia);
            Assert.False(w.Em.HasComponent<PhysicsDamping>(e));
        }
    }

    /// <summary>
    /// Pins the hash and the launch to fixed numbers, so a change in either shows up here. The
    /// example also sits inside the general ranges: its horizontal speed is about 2.07, its upward
    /// speed 11.59 and its spin 1.68. The short form CreateBlockVelocity equals the long one with
    /// zeros for the extra seeds, a group of one and the switch on.
    /// </summary>
    [Fact]
    public void The_launch_matches_the_worked_example()
    {
        Assert.Equal(0x9DBE8A7Eu, HybridBlockMotionUtility.Hash(1, 2, 0, 0));
        Assert.Equal(0x4599C793u, HybridBlockMotionUtility.Hash(0, 0, 0, 0));
        var v = HybridBlockMotionUtility.CreateVelocity(Vector3.Zero, 1, 2, 0, 0, 1, true);
        AssertNear(new Vector3(1.660352f, 11.586504f, 1.243427f), v.Value);
        AssertNear(new Vector3(0.915554f, 1.144276f, 0.831437f), v.AngularVelocity);
        Assert.Equal(v, HybridBlockMotionUtility.CreateBlockVelocity(Vector3.Zero, 1, 2));
    }

    /// <summary>
    /// The spin factor is the square root of the group size, with sizes below one counted as one: 9
    /// gives 3, while 0 and -5 give 1. The linear part must stay identical.
    /// </summary>
    [Theory]
    [InlineData(4, 2f)]
    [InlineData(9, 3f)]
    [InlineData(0, 1f)]
    [InlineData(-5, 1f)]
    public void Merged_groups_spin_faster_by_the_root_of_their_size(int group, float factor)
    {
        var one = HybridBlockMotionUtility.CreateVelocity(new Vector3(1, 0, 0), 7, 3, 5, 11, 1, true);
        var g = HybridBlockMotionUtility.CreateVelocity(new Vector3(1, 0, 0), 7, 3, 5, 11, group, true);
        Assert.Equal(one.Value, g.Value);
        AssertNear(one.AngularVelocity * factor, g.AngularVelocity);
    }

    [Fact]
    public void Launches_stay_in_their_ranges_and_the_switch_turns_them_off()
    {
        for (int i = 0; i < 500; i++)
        {
            // The second index starts at -3, so a negative seed is covered too.
            var v = HybridBlockMotionUtility.CreateVelocity(new Vector3(0, 0, 0), i, i * 7 - 3, 0, 0, 1, true);
            float horizontal = MathF.Sqrt(v.Value.X * v.Value.X + v.Value.Z * v.Value.Z);
            Assert.InRange(horizontal, 1.999f, 5.001f);
            Assert.InRange(v.Value.Y, 5f, 12f);
            Assert.InRange(v.AngularVelocity.Length(), 1.499f, 4.001f);
        }
        // With the switch off the incoming velocity passes through unchanged and there is no spin,
        // even for a group of four.
        var off = HybridBlockMotionUtility.CreateVelocity(new Vector3(1, 2, 3), 1, 2, 0, 0, 4, false);
        Assert.Equal(new Vector3(1, 2, 3), off.Value);
        Assert.Equal(Vector3.Zero, off.AngularVelocity);
    }

    /// <summary>
    /// The pattern is eat, eat, fall: of seven plain blocks the third and sixth fall and five are
    /// eaten. Their 5 × 2 points are credited in the same frame, while the two still falling have
    /// added nothing yet. The collectable and the mesh piece fall regardless.
    /// </summary>
    [Fact]
    public void On_low_end_devices_a_big_hole_eats_two_of_every_three_plain_blocks_at_once()
    {
        using var w = new SimWorld(lowEnd: true);
        var hole = w.AddHole(0, 0, scale: 20f);
        var plain = Enumerable.Range(0, 7).Select(i => w.AddBlock(i * 0.7f, 1f, points: 2f)).ToArray();
        var collectable = w.AddPiece(-1, -1, type: CollectType.Apple);
        var piece = w.AddPiece(-2, -1);
        w.Frame(0f);

        Assert.Equal(5, plain.Count(e => !w.Em.Exists(e)));
        Assert.Equal(2, plain.Count(w.Falls));
        Assert.True(w.Falls(collectable));
        Assert.True(w.Falls(piece));
        Assert.Equal(10f, w.HoleOf(hole).CurrentXP);

        // the count starts again every frame: the first two of the next frame are eaten at once
        var next = new[] { w.AddBlock(0.3f, 0.3f), w.AddBlock(0.6f, 0.6f) };
        // Had the count run on from seven, the second of these would be the ninth block and would
        // fall.
        w.Frame(0f);
        Assert.All(next, e => Assert.False(w.Em.Exists(e)));
    }

    /// <summary>
    /// The shortcut needs both conditions; each row misses just one of them, by 0.01 of scale or by
    /// the device.
    /// </summary>
    [Theory]
    [InlineData(true, 19.99f)]
    [InlineData(false, 20f)]
    public void Below_scale_20_or_on_normal_devices_every_block_falls(bool lowEnd, float scale)
    {
        using var w = new SimWorld(lowEnd: lowEnd);
        w.AddHole(0, 0, scale: scale);
        var plain = Enumerable.Range(0, 7).Select(i => w.AddBlock(i * 0.7f, 1f)).ToArray();
        w.Frame(0f);
        Assert.All(plain, e => Assert.True(w.Falls(e)));
    }

    [Theory]
    [InlineData(0.005f, 10f)]
    [InlineData(0f, 10f)]
    [InlineData(-2f, 10f)]
    [InlineData(0.01f, 0.1f)]
    [InlineData(2f, 20f)]
    public void The_experience_multiplier_scales_eaten_points_and_below_a_hundredth_counts_as_one(float multiplier, float credited)
    {
        // scored while falling
        using (var w = new SimWorld())
        {
            var hole = w.AddHole(0, 0, multiplier: multiplier);
            // The block starts at height -10.5, deep enough for this one frame to score it.
            w.AddFalling(hole, new Vector3(0.5f, -10.5f, 0), body: false, points: 10f);
            w.Frame(0f);
            Assert.Equal(credited, w.HoleOf(hole).CurrentXP, 5);
        }
        // eaten at once on a low-end device
        using (var w = new SimWorld(lowEnd: true))
        {
            var hole = w.AddHole(0, 0, scale: 20f, multiplier: multiplier);
            // As the first plain block of its frame it is eaten at once, so the points arrive
            // without a fall.
            w.AddBlock(0.5f, 0, points: 10f);
            w.Frame(0f);
            Assert.Equal(credited, w.HoleOf(hole).CurrentXP, 5);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
