/*
 * Checks what happens to blocks once a hole has claimed them: the pull towards its centre, the
 * loss of the collider, scoring and destruction by depth, and the simple motion of light blocks.
 * Where a hole is needed, a test links a falling block to it in a SimWorld, runs frames and reads
 * the components left on the block. A frame of 0 s applies the depth rules without moving
 * anything, so the height under test is exactly the one given.
 */
using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Foundation;
using Zembrook.Simulation;
using Zembrook.Town;

namespace Zembrook.Tests.Simulation;

/// <summary>Falling blocks: pulled to their hole, scored below one depth, destroyed below another; light-block motion.</summary>
public class FallingTests
{
    /// <summary>
    /// The depths depend on the kind of block and on the low-end setting. Light blocks score below
    /// -10 and go below -20, but on low-end they already score below -5. Bodies score below -10 in
    /// both settings and go below -50, while on low-end they are gone at -16.01.
    /// </summary>
    [Theory]
    // light blocks
    [InlineData(false, false, -9.99f, false, false)]
    [InlineData(false, false, -10.01f, true, false)]
    [InlineData(false, false, -20.01f, true, true)]
    [InlineData(false, true, -4.99f, false, false)]
    [InlineData(false, true, -5.01f, true, false)]
    [InlineData(false, true, -7.01f, true, true)]
    // bodies
    [InlineData(true, false, -10.01f, true, false)]
    [InlineData(true, false, -49.99f, true, false)]
    [InlineData(true, false, -50.01f, true, true)]
    [InlineData(true, true, -5.01f, false, false)]
    [InlineData(true, true, -10.01f, true, false)]
    [InlineData(true, true, -16.01f, true, true)]
    public void Falling_blocks_are_scored_and_destroyed_below_their_depths(bool body, bool lowEnd, float y, bool scored, bool destroyed)
    {
        using var w = new SimWorld(lowEnd: lowEnd);
        var hole = w.AddHole(0, 0);
        var e = w.AddFalling(hole, new Vector3(0.5f, y, 0), body, points: 3f);
        w.Frame(0f);
        Assert.Equal(scored ? 3f : 0f, w.HoleOf(hole).CurrentXP);
        Assert.Equal(!destroyed, w.Em.Exists(e));
        // Scoring removes PointData, so the second frame has nothing left to credit.
        if (!destroyed) Assert.Equal(!scored, w.Em.HasComponent<PointData>(e));
        // scored once only
        w.Frame(0f);
        Assert.Equal(scored ? 3f : 0f, w.HoleOf(hole).CurrentXP);
    }

    /// <summary>
    /// The listener notes the experience at the moment it is called. It sees 5, the banana's 4
    /// points plus the 1 of the other block, so the points of the whole frame are credited before
    /// the event goes out. The block without a collectable type raises none.
    /// </summary>
    [Fact]
    public void A_scored_collectable_raises_its_event_once_after_the_experience_is_credited()
    {
        using var w = new SimWorld();
        var hole = w.AddHole(0, 0);
        var seen = new List<(CollectType type, float xp)>();
        var owner = new object();
        // The dispatcher is static and outlives the test, so the listener is removed in the
        // finally block even if a frame throws.
        EventDispatch.AddListener(owner, p => seen.Add((p, w.HoleOf(hole).CurrentXP)), GameEvents.CollectObjectCollected);
        try
        {
            w.AddFalling(hole, new Vector3(0.5f, -11f, 0), body: true, points: 4f, type: CollectType.Banana);
            w.AddFalling(hole, new Vector3(0.5f, -11f, 0.2f), body: false, points: 1f);
            w.Frames(3, 0f);
        }
        finally { EventDispatch.RemoveAllListener(owner); }
        var only = Assert.Single(seen);
        Assert.Equal(CollectType.Banana, only.type);
        Assert.Equal(5f, only.xp);
    }

    [Theory]
    [InlineData(false, false, true)]   // a light block drops its collider
    [InlineData(true, false, true)]    // so does a plain body
    [InlineData(true, true, false)]    // a mesh piece body keeps its own
    public void Below_two_units_a_falling_block_drops_its_collider(bool body, bool piece, bool dropped)
    {
        using var w = new SimWorld();
        var hole = w.AddHole(0, 0);
        var e = w.AddFalling(hole, new Vector3(0.5f, -2.5f, 0), body, withCollider: true);
        // PendingColliderData is what sets a mesh piece apart here; at the same depth a body
        // without it loses its collider.
        if (piece) w.Em.AddComponentData(e, new PendingColliderData { ColliderBlob = w.TemplateCollider });
        w.Frame(0f);
        Assert.Equal(!dropped, w.Em.HasComponent<PhysicsCollider>(e));
    }

    // hole of radius 2 at the origin: pulled within 4.5 units
    [Theory]
    [InlineData(false, 1f, 0f, -0.3f)]
    [InlineData(true, 1f, -0.1f, 0f)]      // bodies are pulled only below the ground
    [InlineData(true, 1f, -0.3f, -0.3f)]
    [InlineData(false, 4.5f, 0f, 0f)]      // exactly at the reach
    [InlineData(false, 4.49f, 0f, -0.3f)]
    [InlineData(false, 0.03f, 0f, 0f)]     // on the centre line
    public void Falling_blocks_are_pulled_towards_the_hole_centre(bool body, float x, float y, float vx)
    {
        using var w = new SimWorld();
        var hole = w.AddHole(0, 0);
        var e = w.AddFalling(hole, new Vector3(x, y, 0), body);
        // The speed changes by 0.3 in 0.02 s, which is 15 units per second squared. It does not
        // depend on the distance: 1 and 4.49 units give the same value.
        w.Frame(0.02f);
        var v = body ? w.Em.GetComponentData<PhysicsVelocity>(e).Linear : w.Em.GetComponentData<SimpleVelocity>(e).Value;
        Assert.Equal(vx, v.X, 4);
        Assert.Equal(0f, v.Z, 4);
    }

    /// <summary>
    /// At -30 the block is below the depths for scoring and destruction, so only the missing hole
    /// spares it. The other hole shows that the points do not go elsewhere.
    /// </summary>
    [Fact]
    public void A_block_whose_hole_is_gone_is_left_alone()
    {
        using var w = new SimWorld();
        var keep = w.AddHole(40, 40);
        var gone = w.AddHole(0, 0);
        var e = w.AddFalling(gone, new Vector3(0.5f, -30f, 0), body: false, points: 2f);
        w.Em.DestroyEntity(gone);
        w.Frame(0.02f);
        Assert.True(w.Em.Exists(e));
        Assert.True(w.Em.HasComponent<PointData>(e));
        Assert.Equal(0f, w.HoleOf(keep).CurrentXP);
    }

    /// <summary>
    /// The block first moves with its old velocity, 10 × 0.1 = 1 unit up. Only then does gravity
    /// take 31.5 off the vertical speed, 315 units per second squared over 0.1 s. With the steps
    /// swapped it would have moved down.
    /// </summary>
    [Fact]
    public void A_light_block_moves_by_its_velocity_then_takes_gravity()
    {
        using var w = new SimWorld();
        var e = w.Em.CreateEntity();
        w.Em.AddComponentData(e, LocalTransform.Identity);
        w.Em.AddComponentData(e, new SimpleVelocity { Value = new Vector3(1, 10, 0) });
        w.Frame(0.1f);
        var t = w.Em.GetComponentData<LocalTransform>(e);
        Assert.True(Vector3.Distance(new Vector3(0.1f, 1f, 0f), t.Position) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(1f, -21.5f, 0f), w.Em.GetComponentData<SimpleVelocity>(e).Value) < 1e-4f);
    }

    [Theory]
    [InlineData(0.009f, false)]
    [InlineData(0.011f, true)]
    public void A_light_block_spins_about_the_world_axes_above_a_threshold(float spin, bool turns)
    {
        // The starting tilt about x is needed to tell world axes from the block's own: from an
        // upright start, a spin about either y axis would give the same result.
        var t = LocalTransform.FromPositionRotation(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        var v = new SimpleVelocity { AngularVelocity = new Vector3(0, spin, 0) };
        var before = t.Rotation;
        // Step is called directly, without a world. Over 1 s the angle turned equals the spin.
        SimplePhysicsSystem.UpdateMovementJob.Step(ref t, ref v, 1f);
        Assert.Equal(turns, t.Rotation != before);
        if (!turns) return;
        // about the world's y axis: the block's own x axis turns within the world's x-z plane
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin);
        var expected = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, before), q);
        Assert.True(Vector3.Distance(expected, Vector3.Transform(Vector3.UnitZ, t.Rotation)) < 1e-5f);
    }
}
