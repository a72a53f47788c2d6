/*
 * Runs PhysicsStepSystem inside an entity world and checks what it writes back to the components.
 * The helpers build entities from transforms, velocities, masses and colliders, Run or
 * _world.Update advances the frames, and At reads the resulting LocalTransform. Expected values
 * come from replaying the integration by hand or from the height at which a unit box rests. Each
 * test instance owns its world and its collider blobs, and Dispose frees both.
 */
using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using static Zembrook.Engine.Tests.Physics.PhysicsFixture;

namespace Zembrook.Engine.Tests.Physics;

public class PhysicsStepSystemTests : IDisposable
{
    private readonly World _world = new("physics", typeof(PhysicsStepSystem));
    private readonly List<ColliderBlob> _blobs = new();
    private EntityManager Em => _world.EntityManager;

    public void Dispose()
    {
        // The world goes first, because its PhysicsCollider components are built from the blobs
        // freed below.
        _world.Dispose();
        foreach (var b in _blobs) b.Dispose();
    }

    private ColliderBlob Keep(ColliderBlob b) { _blobs.Add(b); return b; }
    private ColliderBlob UnitBox(CollisionFilter filter) => Keep(Collider.CreateBox(new BoxGeometry(Vector3.Zero, Quaternion.Identity, Vector3.One), filter));

    /// <summary>A falling block as the game makes one: collider, velocity, mass 1, gravity factor, world index 0.</summary>
    private Entity MakeBlock(Vector3 position, ColliderBlob? collider, float gravityFactor = 10.5f, PhysicsVelocity velocity = default)
    {
        var e = Em.CreateEntity();
        Em.AddComponentData(e, LocalTransform.FromPosition(position));
        Em.AddComponentData(e, velocity);
        var props = collider is { } c ? c.Value.MassProperties : MassProperties.UnitSphere;
        Em.AddComponentData(e, PhysicsMass.CreateDynamic(props, 1f));
        Em.AddComponentData(e, new PhysicsGravityFactor(gravityFactor));
        // Without a collider the entity gets no PhysicsWorldIndex either. The system still moves
        // it, as the loose block in the landing test shows, but nothing can hold it up.
        if (collider is { } blob)
        {
            Em.AddComponentData(e, new PhysicsCollider(blob));
            Em.AddSharedComponent(e, new PhysicsWorldIndex(0));
        }
        return e;
    }

    /// <summary>
    /// The slab is 1 high and centred half a unit below top, so its upper face lies exactly at top
    /// and a unit box rests with its centre at top.Y + 0.5. It has no velocity or mass, which
    /// leaves it static.
    /// </summary>
    private Entity MakeGround(Vector3 top)
    {
        var e = Em.CreateEntity();
        Em.AddComponentData(e, LocalTransform.FromPosition(top - new Vector3(0, 0.5f, 0)));
        Em.AddComponentData(e, new PhysicsCollider(Keep(Collider.CreateBox(new BoxGeometry(Vector3.Zero, Quaternion.Identity, new Vector3(20, 1, 20)), Ground))));
        return e;
    }

    private Vector3 At(Entity e) => Em.GetComponentData<LocalTransform>(e).Position;

    private void Run(int frames) { for (int i = 0; i < frames; i++) _world.Update(Dt); }

    [Fact]
    public void Falling_blocks_land_on_a_static_collider_and_positions_reach_the_local_transform()
    {
        MakeGround(Vector3.Zero);
        var block = MakeBlock(new Vector3(0, 3, 0), UnitBox(Block));
        var loose = MakeBlock(new Vector3(3, 3, 0), null);
        _world.Update(Dt);
        // Velocity is updated before position, so the first frame already moves the block: v is
        // about -1.717 and y goes from 3 to about 2.971.
        var v = -9.81f * 10.5f * Dt;
        Assert.Equal(3f + v * Dt, At(block).Y, 1e-5f);
        Assert.Equal(v, Em.GetComponentData<PhysicsVelocity>(block).Linear.Y, 1e-5f);
        Run(120);
        Assert.InRange(At(block).Y, 0.46f, 0.51f);
        Assert.True(At(loose).Y < -20f, "a body without a collider falls through the ground");
        // Writing the position back must leave the rest of the LocalTransform, here its scale, as
        // it was.
        Assert.Equal(1f, Em.GetComponentData<LocalTransform>(block).Scale);
    }

    [Fact]
    public void Disabled_bodies_and_bodies_of_another_world_are_left_alone()
    {
        var disabled = MakeBlock(new Vector3(0, 3, 0), UnitBox(Block));
        Em.AddComponent<Disabled>(disabled);
        var elsewhere = MakeBlock(new Vector3(2, 3, 0), UnitBox(Block));
        // MakeBlock put this entity in world 0. Index 1 takes it out of the step, though it keeps
        // its collider, velocity and mass.
        Em.SetSharedComponent(elsewhere, new PhysicsWorldIndex(1));
        var moving = MakeBlock(new Vector3(4, 3, 0), UnitBox(Block));
        Run(10);
        Assert.Equal(new Vector3(0, 3, 0), At(disabled));
        Assert.Equal(new Vector3(2, 3, 0), At(elsewhere));
        Assert.True(At(moving).Y < 3f);
        // a disabled ground does not hold anything up either
        var ground = MakeGround(Vector3.Zero);
        Em.AddComponent<Disabled>(ground);
        Run(60);
        // The block at x = 4 is above the 20 wide slab, so an enabled ground would have stopped it
        // near 0.5.
        Assert.True(At(moving).Y < -1f);
    }

    [Fact]
    public void A_kinematic_rim_moves_by_its_velocity_and_blocks_tip_into_its_opening()
    {
        var rim = Em.CreateEntity();
        Em.AddComponentData(rim, LocalTransform.FromPosition(Vector3.Zero));
        Em.AddComponentData(rim, new PhysicsVelocity(new Vector3(0, 0, 0.5f), Vector3.Zero));
        Em.AddComponentData(rim, PhysicsMass.CreateKinematic(MassProperties.UnitSphere));
        Em.AddComponentData(rim, new PhysicsCollider(Keep(Collider.CreateRim(new RimGeometry(1.5f, 10f, 1f), Ground))));
        // At x = 1.2 the block's centre lies inside the opening of 1.5, so it tips over the edge,
        // while the one at x = -5 has the rim under it. Both start at 0.5, the resting height on a
        // rim whose upper face is at its origin.
        var over = MakeBlock(new Vector3(1.2f, 0.5f, 0), UnitBox(Block));
        var resting = MakeBlock(new Vector3(-5f, 0.5f, 0), UnitBox(Block));
        Run(60);
        // 60 frames of 1/60 s at 0.5 per second make 0.5. The velocity must come back unchanged,
        // since neither gravity nor the blocks may push a kinematic body.
        Assert.Equal(0.5f, At(rim).Z, 1e-3f);
        Assert.Equal(new Vector3(0, 0, 0.5f), Em.GetComponentData<PhysicsVelocity>(rim).Linear);
        Assert.True(At(over).Y < -3f, $"block at {At(over)}");
        Assert.InRange(At(resting).Y, 0.46f, 0.51f);
    }

    [Fact]
    public void The_step_settings_singleton_sets_the_substeps_and_a_zero_delta_moves_nothing()
    {
        // the system made the settings with one substep; a map that asks for four changes them
        Assert.Equal(1, Em.GetSingleton<PhysicsStep>().SubstepCount);
        Em.SetSingleton(Em.GetSingleton<PhysicsStep>() with { SubstepCount = 4 });
        var body = MakeBlock(Vector3.Zero, null, gravityFactor: 1f);
        _world.Update(0f);
        Assert.Equal(Vector3.Zero, At(body));
        _world.Update(Dt);
        // Four substeps give y = -9.81 · h² · (1 + 2 + 3 + 4), about -0.0017, where a single step
        // would give about -0.0027. The tolerance of 1e-6 tells them apart, so this fails if the
        // new setting is ignored.
        float h = Dt / 4, v = 0f, y = 0f;
        for (int i = 0; i < 4; i++) { v += -9.81f * h; y += v * h; }
        Assert.Equal(y, At(body).Y, 1e-6f);
    }

    [Fact]
    public void Results_are_identical_with_jobs_on_and_off()
    {
        static float[] Simulate(bool runOnMainThread)
        {
            // The switch is static and outlives this simulation, so the finally block puts it back
            // even when an assertion throws.
            var before = JobsUtility.RunOnMainThread;
            JobsUtility.RunOnMainThread = runOnMainThread;
            try
            {
                using var t = new PhysicsStepSystemTests();
                t.MakeGround(Vector3.Zero);
                var piece = t.UnitBox(Piece);
                var ball = t.Keep(Collider.CreateSphere(new SphereGeometry(Vector3.Zero, 0.4f), Piece));
                // The fixed seed gives both simulations the same 800 starting positions, so any
                // difference in the results comes from how the work is scheduled.
                var rng = new Random(21);
                var bodies = new List<Entity>();
                for (int i = 0; i < 800; i++)
                {
                    var p = new Vector3(rng.NextSingle() * 12f - 6f, 0.6f + rng.NextSingle() * 10f, rng.NextSingle() * 12f - 6f);
                    bodies.Add(t.MakeBlock(p, i % 2 == 0 ? piece : ball, velocity: new PhysicsVelocity(new Vector3(1, 4, 0), new Vector3(0, 3, 1))));
                }
                t.Run(45);
                var result = new List<float>();
                foreach (var b in bodies)
                {
                    var lt = t.Em.GetComponentData<LocalTransform>(b);
                    var v = t.Em.GetComponentData<PhysicsVelocity>(b);
                    result.AddRange([lt.Position.X, lt.Position.Y, lt.Position.Z, lt.Rotation.X, lt.Rotation.W, v.Linear.Y, v.Angular.X]);
                }
                // Guards against an empty comparison: bodies that never touched would agree
                // without testing the contact solver.
                Assert.True(t._world.GetExistingSystem<PhysicsStepSystem>().PhysicsWorld.LastContactCount > 100);
                return result.ToArray();
            }
            finally { JobsUtility.RunOnMainThread = before; }
        }
        // The floats are compared without a tolerance, so even a different order of summing
        // impulses between threads would show.
        Assert.Equal(Simulate(true), Simulate(false));
    }

    [Fact]
    public void The_step_runs_before_transforms_are_computed()
    {
        var order = _world.DescribeUpdateOrder();
        var step = order.ToList().FindIndex(l => l.EndsWith("/PhysicsStepSystem"));
        var transforms = order.ToList().FindIndex(l => l.EndsWith("/TransformSystemGroup"));
        // FindIndex returns -1 for a missing name. With step at least 0, step < transforms also
        // proves that the transform group was found.
        Assert.True(step >= 0 && step < transforms);
        var body = MakeBlock(new Vector3(0, 5, 0), null);
        Em.AddComponentData(body, new LocalToWorld());
        _world.Update(Dt);
        // Were the transforms computed first, LocalToWorld would lag one frame behind and still
        // hold the height from before the fall.
        Assert.Equal(At(body), Em.GetComponentData<LocalToWorld>(body).Position);
    }
}
