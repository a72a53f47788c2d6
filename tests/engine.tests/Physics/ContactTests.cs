/*
 * Runs whole physics scenes and checks where bodies end up: at rest, stacked, sliding, pushed, or
 * falling through the opening of a rim. PhysicsFixture builds the shapes and bodies and steps the
 * world; 60 steps make one second. A scene is set up first, then run, then read, and positions are
 * checked as ranges because bodies in contact settle slightly into each other. The last test
 * instead compares results bit for bit, with and without worker threads.
 */
using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using static Zembrook.Engine.Tests.Physics.PhysicsFixture;

namespace Zembrook.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// The slab is 1 thick and centred half a unit below top, so its upper face lies exactly at
    /// top.
    /// </summary>
    private static int Floor(PhysicsFixture f, float top = 0f)
        => f.World.AddStatic(new BodyTransform(new Vector3(0, top - 0.5f, 0), Quaternion.Identity), f.Box(new Vector3(20, 1, 20), Ground));

    /// <summary>
    /// The second case multiplies gravity by 10.5, which presses the box far harder into the floor;
    /// the same limits must hold.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(10.5f)]
    public void A_box_rests_on_a_static_box(float gravityFactor)
    {
        using var f = new PhysicsFixture();
        Floor(f);
        var box = f.Dynamic(f.Box(Vector3.One, Block), new Vector3(0.3f, 0.5f, -0.2f), gravityFactor: gravityFactor);
        f.Run(180);
        var p = f.Position(box);
        // Half the box is 0.5, so at most 0.03 of sinking and 0.01 of hovering is accepted.
        Assert.InRange(p.Y, 0.47f, 0.51f);
        Assert.True(MathF.Abs(p.X - 0.3f) < 0.01f && MathF.Abs(p.Z + 0.2f) < 0.01f, $"drifted to {p}");
        // A dot product of 0.9999 corresponds to a turn of about 1.6 degrees.
        Assert.True(Quaternion.Dot(f.Rotation(box), Quaternion.Identity) > 0.9999f, $"turned to {f.Rotation(box)}");
        Assert.True(f.Velocity(box).Linear.Length() < 0.05f && f.Velocity(box).Angular.Length() < 0.05f);
    }

    /// <summary>
    /// The height is that of the body's centre at rest: half a side or the radius, 0.5 + 0.5 for
    /// the upright capsule, and 0.5 × 2 for the box scaled by 2.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        { "box", 0.5f },
        { "sphere", 0.5f },
        { "capsule-up", 1f },
        { "capsule-lying", 0.5f },
        { "hull", 0.5f },
        { "scaled-box", 1f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_collider_shape_comes_to_rest_at_its_own_height(string shape, float restHeight)
    {
        using var f = new PhysicsFixture();
        Floor(f);
        var (c, scale) = shape switch
        {
            "box" => (f.Box(Vector3.One, Block), 1f),
            "sphere" => (f.Sphere(0.5f, Block), 1f),
            "capsule-up" => (f.Capsule(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.5f, Block), 1f),
            "capsule-lying" => (f.Capsule(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), 0.5f, Block), 1f),
            "hull" => (f.Hull(BoxPoints(Vector3.One), Block), 1f),
            _ => (f.Box(Vector3.One, Block), 2f),
        };
        // The body starts 0.3 above its resting height so that it really has to fall and be
        // caught. The scale is part of the transform; the collider itself is the unit box.
        var body = f.World.AddDynamic(new BodyTransform(new Vector3(0, restHeight + 0.3f, 0), Quaternion.Identity, scale), c, default, PhysicsMass.CreateDynamic(c.MassProperties, 1f), 1f, default);
        f.Run(150);
        Assert.InRange(f.World.GetDynamicTransform(body).Position.Y, restHeight - 0.04f, restHeight + 0.02f);
    }

    [Fact]
    public void A_stack_of_boxes_stays_standing()
    {
        using var f = new PhysicsFixture();
        Floor(f);
        var boxes = new int[4];
        // A spacing of 1.01 leaves small gaps, so the boxes do not overlap at the start.
        for (int i = 0; i < boxes.Length; i++) boxes[i] = f.Dynamic(f.Box(Vector3.One, Piece), new Vector3(0, 0.5f + i * 1.01f, 0));
        f.Run(240);
        for (int i = 0; i < boxes.Length; i++)
        {
            var p = f.Position(boxes[i]);
            // The range is wider downwards because the sinking of each contact adds up towards the
            // top of the stack.
            Assert.InRange(p.Y, 0.5f + i - 0.08f, 0.5f + i + 0.03f);
            Assert.True(new Vector2(p.X, p.Z).Length() < 0.05f, $"box {i} slid to {p}");
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(10)] // more boxes on the slab than the solver has colours: the rest are solved one at a time
    public void Small_bodies_rest_on_a_body_many_times_their_size(int side)
    {
        // the slab's box overlaps every box's along all three axes at once
        using var f = new PhysicsFixture();
        // Larger than the usual floor, which is 20 wide: with 10 boxes a side the slab alone
        // measures 10 × 2.5 + 3.5 = 28.5.
        f.World.AddStatic(new BodyTransform(new Vector3(0, -0.5f, 0), Quaternion.Identity), f.Box(new Vector3(60, 1, 60), Ground));
        var width = side * 2.5f + 3.5f;
        var slab = f.Dynamic(f.Box(new Vector3(width, 0.5f, width), Piece), new Vector3(0, 0.25f, 0), mass: 20f);
        var box = f.Box(Vector3.One, Piece);
        var boxes = new List<int>();
        // Subtracting (side - 1) × 1.25 centres the grid on the slab: for 5 a side the boxes run
        // from -5 to 5, and the slab, 16 wide, reaches 3 further.
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
                boxes.Add(f.Dynamic(box, new Vector3(x * 2.5f - (side - 1) * 1.25f, 1.02f, z * 2.5f - (side - 1) * 1.25f)));
        f.Run(120);
        Assert.InRange(f.Position(slab).Y, 0.2f, 0.27f);
        // The slab's top is at 0.5 and half a box is 0.5, so a box should rest near 1; it starts
        // 0.02 above that.
        foreach (var b in boxes) Assert.InRange(f.Position(b).Y, 0.95f, 1.02f);
    }

    [Fact]
    public void Friction_stops_a_sliding_box()
    {
        using var f = new PhysicsFixture();
        Floor(f);
        var box = f.Dynamic(f.Box(Vector3.One, Block), new Vector3(0, 0.5f, 0), velocity: new PhysicsVelocity(new Vector3(3, 0, 0), Vector3.Zero));
        f.Run(120);
        // friction 0.5 against g: stops after about v² / (2 µ g) = 0.92 units
        Assert.InRange(f.Position(box).X, 0.7f, 1.2f);
        Assert.True(f.Velocity(box).Linear.Length() < 0.05f);
    }

    [Fact]
    public void A_moving_kinematic_collider_pushes_a_dynamic_body_and_is_not_pushed_back()
    {
        using var f = new PhysicsFixture();
        Floor(f);
        var pusher = f.World.AddKinematic(new BodyTransform(new Vector3(-2f, 0.5f, 0), Quaternion.Identity), f.Box(Vector3.One, Ground), new PhysicsVelocity(new Vector3(2, 0, 0), Vector3.Zero));
        var box = f.Dynamic(f.Box(Vector3.One, Block), new Vector3(0, 0.5f, 0));
        f.Run(60);
        // One second at 2 units per second takes the pusher from -2 to exactly 0. A push back from
        // the box would show as a shortfall.
        Assert.Equal(0f, f.World.GetFixedTransform(pusher).Position.X, 1e-3f);
        // The pusher's front face ends at 0.5 and half the box is 0.5, so the box must be near 1
        // or beyond; 0.9 leaves room for a little overlap.
        Assert.True(f.Position(box).X > 0.9f, $"box at {f.Position(box)}");
    }

    [Fact]
    public void A_box_on_the_ring_stays_and_one_overhanging_the_opening_tips_into_it()
    {
        using var f = new PhysicsFixture();
        f.World.AddKinematic(new BodyTransform(Vector3.Zero, Quaternion.Identity), f.Rim(1.5f, 10f, 1f, Ground), default);
        // fully on the ring
        var safe = f.Dynamic(f.Box(Vector3.One, Block), new Vector3(0, 0.5f, 4f), gravityFactor: 10.5f);
        // centre 0.2 inside the opening's edge: more than half of it hangs over the hole
        var tipping = f.Dynamic(f.Box(Vector3.One, Block), new Vector3(1.3f, 0.5f, 0), gravityFactor: 10.5f);
        var tilted = false;
        // NaN stands for "not yet below the ring". It also fails the final comparison, so a box
        // that never drops cannot pass.
        var passedAt = float.NaN;
        for (int i = 0; i < 120; i++)
        {
            // One step at a time, because the tilt and the moment of passing are brief and would
            // be missed by looking only at the end.
            f.Run(1);
            var p = f.Position(tipping);
            var up = Vector3.Transform(Vector3.UnitY, f.Rotation(tipping));
            // it turns towards the opening (top leaning to -x) while its ring side still touches
            if (up.X < -0.2f && p.Y > 0f) tilted = true;
            // The ring's underside is at y -1, so the first step below it shows how far from the
            // centre the box went through.
            if (float.IsNaN(passedAt) && p.Y < -1f) passedAt = new Vector2(p.X, p.Z).Length();
        }
        Assert.InRange(f.Position(safe).Y, 0.46f, 0.51f);
        Assert.True(tilted, "the box should pivot on the edge before it drops");
        Assert.True(f.Position(tipping).Y < -3f, $"box still at {f.Position(tipping)}");
        Assert.True(passedAt < 1.5f, $"it went below the ring {passedAt} from the centre: not through the opening");
    }

    [Fact]
    public void A_block_wider_than_the_opening_bridges_it()
    {
        using var f = new PhysicsFixture();
        f.World.AddStatic(new BodyTransform(Vector3.Zero, Quaternion.Identity), f.Rim(0.5f, 10f, 1f, Ground));
        // Half the block is 1 against an opening of radius 0.5, so it has support all round. It
        // starts 0.05 above its resting height of 0.25.
        var box = f.Dynamic(f.Box(new Vector3(2, 0.5f, 2), Block), new Vector3(0, 0.3f, 0));
        f.Run(120);
        Assert.InRange(f.Position(box).Y, 0.2f, 0.26f);
    }

    [Fact]
    public void A_sphere_rolls_off_the_edge_into_the_opening()
    {
        using var f = new PhysicsFixture();
        f.World.AddStatic(new BodyTransform(Vector3.Zero, Quaternion.Identity), f.Rim(1.5f, 10f, 1f, Ground));
        // The ball starts touching the top, 1.5 units from the edge of the opening, with its speed
        // directed at the centre.
        var ball = f.Dynamic(f.Sphere(0.4f, Block), new Vector3(3f, 0.4f, 0), velocity: new PhysicsVelocity(new Vector3(-2f, 0, 0), Vector3.Zero));
        f.Run(180);
        Assert.True(f.Position(ball).Y < -2f, $"ball at {f.Position(ball)}");
    }

    [Fact]
    public void A_scaled_rim_has_a_scaled_opening()
    {
        using var f = new PhysicsFixture();
        // opening 1.5 × scale 2 = 3: a box at 2.5 from the centre now hangs over the hole entirely
        f.World.AddKinematic(new BodyTransform(Vector3.Zero, Quaternion.Identity, 2f), f.Rim(1.5f, 10f, 1f, Ground), default);
        // The box spans x 2.1 to 2.9. With an unscaled opening of 1.5 it would stay on the ring,
        // so its fall proves that the scale is applied.
        var box = f.Dynamic(f.Box(new Vector3(0.8f, 0.8f, 0.8f), Block), new Vector3(2.5f, 0.4f, 0), gravityFactor: 10.5f);
        // It spans 3.6 to 4.4, just clear of the scaled edge at 3, so the opening must not have
        // grown too far either.
        var outside = f.Dynamic(f.Box(new Vector3(0.8f, 0.8f, 0.8f), Block), new Vector3(4f, 0.4f, 0), gravityFactor: 10.5f);
        f.Run(60);
        Assert.True(f.Position(box).Y < -1f);
        Assert.InRange(f.Position(outside).Y, 0.36f, 0.41f);
    }

    [Fact]
    public void Results_are_identical_with_jobs_on_and_off()
    {
        static float[] Simulate(bool jobs, int threads)
        {
            using var f = new PhysicsFixture();
            // The worker count is shared by the whole process, so the old value is put back in a
            // finally block, or later tests would run with this one's setting.
            var workers = JobsUtility.JobWorkerCount;
            JobsUtility.JobWorkerCount = threads;
            try { return Run(f, jobs); }
            finally { JobsUtility.JobWorkerCount = workers; }
        }
        static float[] Run(PhysicsFixture f, bool jobs)
        {
            // every pass on the workers, however small
            if (jobs) f.World.ParallelFrom = 0;
            f.World.AddKinematic(new BodyTransform(Vector3.Zero, Quaternion.Identity, 3f), f.Rim(0.5f, 10f, 1f, Ground), new PhysicsVelocity(new Vector3(0.5f, 0, 0), Vector3.Zero));
            var box = f.Box(Vector3.One, Piece);
            var ball = f.Sphere(0.4f, Piece);
            var pill = f.Capsule(new Vector3(0, -0.3f, 0), new Vector3(0, 0.3f, 0), 0.3f, Piece);
            var block = f.Box(Vector3.One, Block);
            // The fixed seed and the fixed order of calls give each run the same 600 bodies; an
            // extra random call on one path would make the runs incomparable.
            var rng = new Random(7);
            var bodies = new List<int>();
            for (int i = 0; i < 600; i++)
            {
                var c = (i % 4) switch { 0 => box, 1 => ball, 2 => pill, _ => block };
                var p = new Vector3(rng.NextSingle() * 16f - 8f, 0.6f + rng.NextSingle() * 12f, rng.NextSingle() * 16f - 8f);
                // With w fixed at 1 the quaternion cannot have length zero, so normalising it is
                // well defined.
                var q = Quaternion.Normalize(new Quaternion(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 1f));
                bodies.Add(f.Dynamic(c, p, q, gravityFactor: 10.5f, velocity: new PhysicsVelocity(new Vector3(0, 5, 0), new Vector3(1, 2, 0))));
            }
            var s = PhysicsStep.Default with { MultiThreaded = jobs, SubstepCount = 4 };
            // Steps the world directly because the run needs its own settings: jobs on or off, and
            // 4 substeps.
            for (int i = 0; i < 40; i++) f.World.Step(Dt, s);
            // Without this guard a scene with hardly any contacts would match trivially and prove
            // nothing about the solver.
            Assert.True(f.World.LastContactCount > 50, "the scene should be busy with contacts");
            var result = new List<float>();
            // Bodies are read in the order they were added, ten numbers each, so equal positions
            // in two arrays mean the same value of the same body.
            foreach (var b in bodies)
            {
                var t = f.World.GetDynamicTransform(b); var v = f.World.GetDynamicVelocity(b);
                result.AddRange([t.Position.X, t.Position.Y, t.Position.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W, v.Linear.X, v.Linear.Y, v.Angular.Z]);
            }
            return result.ToArray();
        }
        var off = Simulate(false, 1);
        // Exact equality, with no tolerance: work split over 8 or 3 threads must neither reorder
        // sums nor change the order in which contacts are solved in a way that alters the result.
        Assert.Equal(off, Simulate(true, 8));
        Assert.Equal(off, Simulate(true, 3));
    }
}
