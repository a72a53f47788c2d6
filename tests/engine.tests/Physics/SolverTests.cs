/*
 * Checks which pairs may collide and how a step moves bodies, on a PhysicsWorld without entities.
 * The first class tests the filter rule by itself, then through boxes that either rest or sink.
 * The second compares velocities and positions with closed formulas or with the same float
 * arithmetic replayed in the test, often on bodies without a collider so that no contact disturbs
 * the numbers. Each scene gets its own PhysicsFixture, so no body or impulse carries over from one
 * case to another.
 */
using System.Numerics;
using Zembrook.Engine.Physics;
using static Zembrook.Engine.Tests.Physics.PhysicsFixture;

namespace Zembrook.Engine.Tests.Physics;

public class FilterRuleTests
{
    [Theory]
    [InlineData(0x800u, 0x1000u, 0, 0x1000u, 0x800u, 0, true)]    // block against rim
    [InlineData(0x800u, 0x1000u, 0, 0x800u, 0x1000u, 0, false)]   // two plain blocks pass through each other
    [InlineData(0x800u, 0x1800u, 0, 0x800u, 0x1800u, 0, true)]    // full-collision mesh pieces pile up
    [InlineData(0x800u, 0x1800u, 0, 0x800u, 0x1000u, 0, false)]   // one-sided interest is not enough
    [InlineData(0x800u, 0x1000u, 0, 0x800u, 0x1800u, 0, false)]
    [InlineData(0x1u, 0x2u, 0, 0x2u, 0x0u, 0, false)]             // the other side collides with nothing
    [InlineData(0x1u, 0x0u, 5, 0x1u, 0x0u, 5, true)]              // shared positive group always collides
    [InlineData(0xFFFFFFFFu, 0xFFFFFFFFu, -3, 0xFFFFFFFFu, 0xFFFFFFFFu, -3, false)] // shared negative group never does
    [InlineData(0x1u, 0x1u, -3, 0x1u, 0x1u, 3, true)]             // different groups fall back to the layers
    [InlineData(0x1u, 0x1u, -3, 0x1u, 0x1u, 0, true)]
    public void A_pair_collides_only_when_each_side_accepts_the_other(uint belongsA, uint collidesA, int groupA, uint belongsB, uint collidesB, int groupB, bool expected)
    {
        var a = new CollisionFilter(belongsA, collidesA, groupA);
        var b = new CollisionFilter(belongsB, collidesB, groupB);
        Assert.Equal(expected, CollisionFilter.IsCollisionEnabled(a, b));
        // The rule must be symmetric, as a pair may be found in either order. With a = (0x800,
        // 0x1800) and b = (0x800, 0x1000), a accepts b but b does not accept a, so both calls give
        // false.
        Assert.Equal(expected, CollisionFilter.IsCollisionEnabled(b, a));
    }

    [Theory]
    [InlineData(0x800u, 0x1000u, 0x1000u, 0x800u, true)]
    [InlineData(0x800u, 0x1000u, 0x800u, 0x1000u, false)]
    public void The_world_honours_the_filter_between_a_body_and_a_static_collider(uint belongs, uint collides, uint groundBelongs, uint groundCollides, bool rests)
    {
        using var f = new PhysicsFixture();
        f.World.AddStatic(new BodyTransform(new Vector3(0, -0.5f, 0), Quaternion.Identity), f.Box(new Vector3(10, 1, 10), new CollisionFilter(groundBelongs, groundCollides)));
        var box = f.Dynamic(f.Box(Vector3.One, new CollisionFilter(belongs, collides)), new Vector3(0, 0.5f, 0));
        f.Run(60);
        // The box starts at its resting height of 0.5. Unsupported, it would fall about 5 units in
        // 60 frames, so 0.4 separates the two outcomes clearly.
        Assert.Equal(rests, f.Position(box).Y > 0.4f);
    }

    [Theory]
    [InlineData(0x1800u, true)]
    [InlineData(0x1000u, false)]
    public void Bodies_stack_on_each_other_only_where_their_filters_allow(uint collidesWith, bool stacks)
    {
        using var f = new PhysicsFixture();
        f.World.AddStatic(new BodyTransform(new Vector3(0, -0.5f, 0), Quaternion.Identity), f.Box(new Vector3(10, 1, 10), Ground));
        // Both boxes belong to 0x800. A mask of 0x1800 contains that layer, so they stack, while
        // 0x1000 accepts only the ground.
        var filter = new CollisionFilter(0x800, collidesWith);
        var lower = f.Dynamic(f.Box(Vector3.One, filter), new Vector3(0, 0.5f, 0));
        // The resting height on top of the lower box is 1.5, so this one starts with a gap of 0.05
        // and has to land.
        var upper = f.Dynamic(f.Box(Vector3.One, filter), new Vector3(0, 1.55f, 0));
        f.Run(90);
        Assert.InRange(f.Position(lower).Y, 0.45f, 0.55f);
        if (stacks) Assert.InRange(f.Position(upper).Y, 1.4f, 1.6f);
        else Assert.InRange(f.Position(upper).Y, 0.45f, 0.55f); // sank through its neighbour onto the ground
    }

    [Fact]
    public void A_filter_written_into_a_shared_collider_reaches_every_body_using_it()
    {
        using var f = new PhysicsFixture();
        f.World.AddStatic(new BodyTransform(new Vector3(0, -0.5f, 0), Quaternion.Identity), f.Box(new Vector3(10, 1, 10), Ground));
        var shared = f.Box(Vector3.One, CollisionFilter.Zero);
        // The collider was made with the Zero filter, and the new one is written before any body
        // uses it. If the write were lost, both boxes would be near -0.77 after 30 frames.
        shared.SetCollisionFilter(Block);
        var a = f.Dynamic(shared, new Vector3(-2, 0.5f, 0));
        var b = f.Dynamic(shared, new Vector3(2, 0.5f, 0));
        f.Run(30);
        Assert.True(f.Position(a).Y > 0.4f && f.Position(b).Y > 0.4f);
    }
}

public class IntegrationTests
{
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(10.5f, 1)]
    [InlineData(0f, 1)]
    [InlineData(-2f, 1)]
    [InlineData(10.5f, 30)]
    public void Gravity_is_world_gravity_times_the_gravity_factor(float factor, int frames)
    {
        using var f = new PhysicsFixture();
        var body = f.Dynamic(null, Vector3.Zero, gravityFactor: factor);
        f.Run(frames);
        // semi-implicit Euler: v_n = n·g·k·dt, y_n = g·k·dt²·n(n+1)/2
        var g = -9.81f * factor;
        // The tolerance grows with the expected value, since float rounding adds up over the
        // frames: factor 10.5 over 30 frames expects about -51.5 and allows about 0.05, while
        // small values keep 1e-3.
        Assert.Equal(g * Dt * frames, f.Velocity(body).Linear.Y, 1e-3f * MathF.Max(1f, MathF.Abs(g * Dt * frames)));
        Assert.Equal(g * Dt * Dt * frames * (frames + 1) / 2f, f.Position(body).Y, 1e-3f * MathF.Max(1f, MathF.Abs(g)));
        Assert.Equal(0f, f.Position(body).X);
        Assert.Equal(0f, f.Velocity(body).Linear.Z);
    }

    [Fact]
    public void One_step_matches_the_formula_to_the_last_bits()
    {
        using var f = new PhysicsFixture();
        var body = f.Dynamic(null, new Vector3(0, 5, 0), gravityFactor: 10.5f);
        f.Run(1);
        // No tolerance is given, so the grouping matters: the factor is multiplied by the step
        // first, then by gravity. Float products grouped differently can differ in the last bit.
        var v = -9.81f * (10.5f * Dt);
        Assert.Equal(v, f.Velocity(body).Linear.Y);
        Assert.Equal(5f + v * Dt, f.Position(body).Y);
    }

    [Theory]
    [InlineData(0.8f, 0f)]
    [InlineData(0f, 2f)]
    [InlineData(0.8f, 0.05f)]
    [InlineData(1000f, 1000f)] // stronger than one step can take: stops dead, never reverses
    public void Damping_scales_velocities_by_one_minus_rate_times_step(float linear, float angular)
    {
        using var f = new PhysicsFixture();
        var v0 = new PhysicsVelocity(new Vector3(3, -4, 1), new Vector3(0, 2, 1));
        var body = f.Dynamic(null, Vector3.Zero, gravityFactor: 0f, damping: new PhysicsDamping(linear, angular), velocity: v0);
        f.Run(10);
        // With rate 0.8 each step keeps 1 - 0.8/60, about 0.9867, and ten steps keep about 0.874.
        // With rate 1000 the term is about -15.7, and the clamp to 0 stops the body instead of
        // flipping its velocity.
        var kl = MathF.Pow(Math.Clamp(1f - linear * Dt, 0f, 1f), 10);
        var ka = MathF.Pow(Math.Clamp(1f - angular * Dt, 0f, 1f), 10);
        var v = f.Velocity(body);
        Assert.True(Vector3.Distance(v0.Linear * kl, v.Linear) < 1e-4f, $"{v.Linear} vs {v0.Linear * kl}");
        Assert.True(Vector3.Distance(v0.Angular * ka, v.Angular) < 1e-4f, $"{v.Angular} vs {v0.Angular * ka}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Substeps_cut_the_frame_into_equal_parts(int substeps)
    {
        using var f = new PhysicsFixture();
        var body = f.Dynamic(null, Vector3.Zero, gravityFactor: 10.5f, damping: new PhysicsDamping(0.8f, 0f));
        f.World.Step(Dt, Settings(substeps));
        // the same sequence of n = substeps small steps of h = dt / n
        float h = Dt / substeps, v = 0f, y = 0f;
        for (int i = 0; i < substeps; i++)
        {
            // Gravity comes first, then damping, and the move uses the damped velocity. With one
            // substep v goes from 0 to -1.717 and then to about -1.694; damping first would leave
            // it at -1.717.
            v += -9.81f * (10.5f * h);
            v *= 1f - 0.8f * h;
            y += v * h;
        }
        Assert.Equal(v, f.Velocity(body).Linear.Y, 1e-5f);
        Assert.Equal(y, f.Position(body).Y, 1e-6f);
    }

    [Fact]
    public void Four_substeps_stop_a_fast_block_that_one_step_lets_sink_deeper()
    {
        // Returns how far the box sank below its resting height of 0.5, taken at the lowest
        // position seen after a whole frame. Positions between substeps are not sampled.
        float Depth(int substeps)
        {
            using var f = new PhysicsFixture();
            f.World.AddStatic(new BodyTransform(new Vector3(0, -0.5f, 0), Quaternion.Identity), f.Box(new Vector3(10, 1, 10)));
            // At 20 units per second the box covers about 0.33 in one full step but only about
            // 0.083 in a quarter step, so with four substeps the contact can act before it is deep
            // in the floor.
            var box = f.Dynamic(f.Box(Vector3.One), new Vector3(0, 0.52f, 0), gravityFactor: 10.5f, velocity: new PhysicsVelocity(new Vector3(0, -20, 0), Vector3.Zero));
            float lowest = float.MaxValue;
            for (int i = 0; i < 30; i++) { f.World.Step(Dt, Settings(substeps)); lowest = MathF.Min(lowest, f.Position(box).Y); }
            return 0.5f - lowest;
        }
        var one = Depth(1);
        var four = Depth(4);
        Assert.True(four < one, $"4 substeps sank {four}, 1 sank {one}");
        Assert.True(four < 0.03f, $"sank {four}");
    }

    [Fact]
    public void Spin_turns_the_body_about_the_world_axis()
    {
        using var f = new PhysicsFixture();
        var body = f.Dynamic(null, Vector3.Zero, gravityFactor: 0f, velocity: new PhysicsVelocity(Vector3.Zero, new Vector3(0, MathF.PI, 0)));
        f.Run(30); // half a second at half a turn per second
        var forward = Vector3.Transform(Vector3.UnitZ, f.Rotation(body));
        // A quarter turn about +Y carries +Z onto +X, which also fixes the sign of the rotation.
        // The small tolerance allows for error from 30 separate rotation steps.
        Assert.True(Vector3.Distance(forward, Vector3.UnitX) < 0.02f, $"{forward}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_paused_or_broken_delta_moves_nothing(float dt)
    {
        using var f = new PhysicsFixture();
        var body = f.Dynamic(f.Box(Vector3.One), new Vector3(1, 2, 3), velocity: new PhysicsVelocity(Vector3.One, Vector3.One));
        f.World.Step(dt, Settings());
        Assert.Equal(new Vector3(1, 2, 3), f.Position(body));
        // Gravity is on for this body, so an unchanged velocity shows that the step was skipped
        // whole and not just its move. A NaN let through would spread to every value it is
        // multiplied into.
        Assert.Equal(Vector3.One, f.Velocity(body).Linear);
    }

    [Fact]
    public void A_body_without_a_collider_falls_through_everything()
    {
        using var f = new PhysicsFixture();
        f.World.AddStatic(new BodyTransform(new Vector3(0, -0.5f, 0), Quaternion.Identity), f.Box(new Vector3(10, 1, 10)));
        var body = f.Dynamic(null, new Vector3(0, 0.5f, 0));
        f.Run(60);
        // It starts where a unit box would rest on this floor. Free fall for 60 frames takes it to
        // about -4.5.
        Assert.True(f.Position(body).Y < -3f);
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_and_ignores_gravity()
    {
        using var f = new PhysicsFixture();
        var k = f.World.AddKinematic(new BodyTransform(Vector3.Zero, Quaternion.Identity), f.Box(Vector3.One), new PhysicsVelocity(new Vector3(2, 0, 0), Vector3.Zero));
        f.Run(30);
        // The index from AddKinematic is read with GetFixedTransform, not with the fixture's
        // Position, which looks up dynamic bodies. 30 frames at 2 units per second make 1.
        Assert.Equal(1f, f.World.GetFixedTransform(k).Position.X, 1e-4f);
        Assert.Equal(0f, f.World.GetFixedTransform(k).Position.Y);
    }
}
