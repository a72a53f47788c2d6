/*
 * Runs the two systems that tie an animated model to its entity, in a small world without a loaded
 * level, and checks what they leave on both. Figure builds an entity with its model, animator and
 * link, Walker and Hole build the pair for the catching tests, and Fall swaps the waiting and
 * falling tags. A test changes components by hand, updates the world, and then reads the result
 * from the model or the entity. The host and the world belong to the test instance, and xUnit
 * makes a new instance for each case.
 */
using System.Numerics;
using Xunit;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.Simulation.Moving;

public sealed class AnimatedModelTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly EntityWorld _world = new("animated test", typeof(AnimatedKeepOriginModelSyncSystem), typeof(AnimatedMovingHoleActivationSystem));
    private readonly List<ColliderBlob> _colliders = new();
    private EntityManager Em => _world.EntityManager;

    /// <summary>
    /// The world ends before the collider blobs, because the walkers in it hold them in
    /// PendingColliderData; the host goes last.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        foreach (var c in _colliders) c.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Makes a waiting entity at (3, 0, 4) facing +x, and its model at the origin unturned, so that
    /// a place or turn found on the model later must have come from the systems. Without mover
    /// there is no MovingBuildingSettings, which is what tells a standing figure from a vehicle
    /// here.
    /// </summary>
    private (Entity Entity, AnimatedKeepOriginModelLink Link, Zembrook.Engine.Animation.Animator Animator, GameObject Model) Figure(string fallState = "Fall", bool mover = false)
    {
        var e = Em.CreateEntity();
        Em.AddComponentData(e, LocalTransform.FromPositionRotation(new Vector3(3f, 0f, 4f), MovingBuildingSystem.FacingYaw(Vector3.UnitX)));
        Em.AddComponentData(e, new PendingBlockTag());
        var model = RuntimeAssets.Instantiate(new ModelSO { Animator = new AnimatorSO { DefaultAnimation = "Idle", FallingAnimations = ["Fall"] } },
            Vector3.Zero, Quaternion.Identity, null);
        var animator = model.GetComponent<Zembrook.Engine.Animation.Animator>()!;
        var link = new AnimatedKeepOriginModelLink
        {
            Transform = model.Transform, Animator = animator, PlayFallStartSound = true, FallStartSound = NPCType.Woman,
            AnimatorFallStateName = fallState, AnimatorDefaultStateName = "Idle", AnimatorFallingBoolHash = AnimatedKeepOriginModelLink.StringToHash("IsFalling"),
        };
        Em.AddComponentObject(e, link);
        Em.AddComponentObject(e, new AnimatedKeepOriginModelCleanup { Companion = model });
        if (mover) Em.AddComponentData(e, new MovingBuildingSettings { MoveSpeed = 1f });
        return (e, link, animator, model);
    }

    /// <summary>
    /// Swaps the two tags so that the entity carries exactly one of them. It expects the opposite
    /// state on entry: falling starts from PendingBlockTag, standing again from FalledTag.
    /// </summary>
    private void Fall(Entity e, bool falling)
    {
        if (falling) { Em.RemoveComponent<PendingBlockTag>(e); Em.AddComponentData(e, new FalledTag()); }
        else { Em.RemoveComponent<FalledTag>(e); Em.AddComponentData(e, new PendingBlockTag()); }
    }

    /// <summary>
    /// With "None" the animator stays in Idle, but the falling bool is still expected to be set:
    /// the name decides the state played, not whether the fall is noticed.
    /// </summary>
    public static TheoryData<string, string> FallCases => new()
    {
        // fall state → the state the model's animator plays while it falls
        { "Fall", "Fall" },
        { "None", "Idle" },
        { "", "Idle" },
    };

    [Theory]
    [MemberData(nameof(FallCases))]
    public void A_figure_falls_with_a_cry_stands_again_if_it_returns_to_waiting_and_can_cry_again(string fallState, string fallingState)
    {
        // Has to exist before the fall, because a cry counts as played only when there is a sound
        // manager, as the vehicle test shows from the other side.
        new GameObject("SoundManager").AddComponent<SoundManager>();
        _host.Step();
        var (e, link, animator, model) = Figure(fallState);
        int falling = link.AnimatorFallingBoolHash;
        _world.Update(1f / 60f);
        // standing: on its entity's spot, in its own turn, idling
        Assert.Equal(new Vector3(3f, 0f, 4f), model.Transform.Position);
        // The entity faces +x, but a figure without MovingBuildingSettings keeps its own turn
        // while it waits; the fall below is what hands it the entity's.
        Assert.Equal(Quaternion.Identity, model.Transform.Rotation);
        Assert.Equal(("Idle", false), (animator.CurrentState, animator.GetBool(falling)));

        Fall(e, true);
        _world.Update(1f / 60f);
        Assert.True(link.HasSwitchedToFalling && link.HasPlayedFallStartSound);
        Assert.Equal((fallingState, true), (animator.CurrentState, animator.GetBool(falling)));
        Assert.Equal(MovingBuildingSystem.FacingYaw(Vector3.UnitX), model.Transform.Rotation);
        // A plain figure has no path to stop, so its fall must not leave the trigger behind.
        Assert.False(Em.HasComponent<MovingBuildingTriggered>(e));
        _world.Update(1f / 60f);

        Fall(e, false);
        _world.Update(1f / 60f);
        // Both marks have to be cleared, or the next fall would pass for one already handled and
        // make no sound.
        Assert.False(link.HasSwitchedToFalling || link.HasPlayedFallStartSound);
        Assert.Equal(("Idle", false), (animator.CurrentState, animator.GetBool(falling)));
    }

    [Fact]
    public void A_vehicle_that_starts_to_fall_stops_on_its_path()
    {
        var (e, link, _, model) = Figure(mover: true);
        _world.Update(1f / 60f);
        // a mover's model turns with it even while it stands
        Assert.Equal(MovingBuildingSystem.FacingYaw(Vector3.UnitX), model.Transform.Rotation);
        Fall(e, true);
        _world.Update(1f / 60f);
        // MovingBuildingSystem leaves an entity with this component where it is. That system is
        // not in this world, so the component itself is checked and not a position.
        Assert.True(Em.HasComponent<MovingBuildingTriggered>(e));
        // no sound manager: no cry, and none counted as played
        Assert.True(link.HasSwitchedToFalling);
        Assert.False(link.HasPlayedFallStartSound);
    }

    [Fact]
    public void A_moving_hybrid_buildings_companion_travels_until_its_collapse_and_then_its_own_mesh_shows()
    {
        var (e, link, _, model) = Figure(mover: true);
        Em.AddComponentData(e, new MovingBuildingTag());
        var renderer = new GameObject("mesh").AddComponent<MeshRenderer>();
        Em.AddComponentObject(e, new HybridBuildingManagedData { CachedRenderer = renderer });
        _world.Update(1f / 60f);
        // While the building travels the animated companion stands in for it, so its own mesh must
        // be off or both would be drawn.
        Assert.False(renderer.Enabled);
        Assert.True(model.ActiveSelf);

        // The entity keeps its PendingBlockTag: for a moving building the trigger counts as the
        // collapse even without FalledTag.
        Em.AddComponentData(e, new MovingBuildingTriggered());
        _world.Update(1f / 60f);
        Assert.True(link.HasSwitchedToFalling);
        Assert.False(model.ActiveSelf);
        Assert.True(renderer.Enabled);
    }

    /// <summary>
    /// The middle case shows that being a moving building does not keep the model hidden; the mark
    /// of a finished switch to falling is needed as well.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_switched_off_entitys_model_hides_and_shows_again_unless_its_collapse_hid_it_for_good(bool movingBuilding, bool collapsed)
    {
        var (e, link, _, model) = Figure(mover: true);
        if (movingBuilding) Em.AddComponentData(e, new MovingBuildingTag());
        _world.Update(1f / 60f);
        Em.AddComponentData(e, new Disabled());
        _world.Update(1f / 60f);
        Assert.False(model.ActiveSelf);
        // Set by hand while the entity is switched off, in place of a real collapse. Showing the
        // companion after one would put it beside the building's own mesh.
        if (collapsed) link.HasSwitchedToFalling = true;
        Em.RemoveComponent<Disabled>(e);
        _world.Update(1f / 60f);
        Assert.Equal(!collapsed, model.ActiveSelf);
    }

    [Fact]
    public void A_model_whose_entity_is_gone_goes_too_and_so_does_it_in_the_world_clean_up()
    {
        var (e, _, _, model) = Figure();
        Em.DestroyEntity(e);
        _world.Update(1f / 60f);
        _host.Step();
        Assert.False(model.IsAlive);
        Assert.False(Em.Exists(e));
    }

    /// <summary>
    /// A waiting mover whose unit box is held in PendingColliderData, not in a PhysicsCollider. The
    /// blob is also kept in _colliders so that Dispose can free it.
    /// </summary>
    private Entity Walker(Vector3 at)
    {
        var blob = Collider.CreateBox(new BoxGeometry(Vector3.Zero, Quaternion.Identity, Vector3.One), CollisionFilter.Default);
        _colliders.Add(blob);
        var e = Em.CreateEntity();
        Em.AddComponentData(e, LocalTransform.FromPosition(at));
        Em.AddComponentData(e, new MovingBuildingSettings { MoveSpeed = 1f });
        Em.AddComponentData(e, new PendingBlockTag());
        Em.AddComponentData(e, new PendingColliderData { ColliderBlob = blob });
        return e;
    }

    /// <summary>
    /// The reach is radius times scale, and the scale is fixed at 2, so a radius of 1.5 reaches 3
    /// units.
    /// </summary>
    private Entity Hole(float x, float radius, bool bot = false)
    {
        var h = Em.CreateEntity();
        Em.AddComponentData(h, LocalTransform.FromPositionRotationScale(new Vector3(x, 0f, 0f), Quaternion.Identity, 2f));
        Em.AddComponentData(h, new HoleComponent { Radius = radius });
        if (bot) Em.AddComponentData(h, new BotHoleComponent());
        return h;
    }

    /// <summary>
    /// The limit is measured to the walker's centre: at 3.01 the near face of its box is at 2.51,
    /// well inside the reach of 3, and it is still not caught.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(3.01f, false)]
    public void A_walker_is_caught_by_a_player_holes_circle_itself_at_exactly_its_reach(float x, bool caught)
    {
        var hole = Hole(0f, 1.5f);
        // A bot hole right on the walker, with a reach of 10. If bots took walkers here, the 3.01
        // case would be caught and the other would name the wrong eater.
        Hole(x, 5f, bot: true);
        var w = Walker(new Vector3(x, 0f, 0f));
        _world.Update(1f / 60f);
        Assert.Equal(caught, Em.HasComponent<FalledTag>(w));
        Assert.Equal(!caught, Em.HasComponent<PendingBlockTag>(w));
        if (!caught) return;
        Assert.True(Em.HasComponent<MovingBuildingTriggered>(w));
        Assert.Equal(hole, Em.GetComponentData<EaterLink>(w).EaterEntity);
        Assert.Equal(new PhysicsDamping(3f, 5f), Em.GetComponentData<PhysicsDamping>(w));
        Assert.True(Em.HasComponent<PendingColliderData>(w));
    }

    /// <summary>
    /// Both holes reach 4 units, and the walker is 2 from the first and 0.5 from the second. The
    /// nearer one is made last, so simply taking the first hole created would fail.
    /// </summary>
    [Fact]
    public void Of_two_holes_covering_a_walker_the_nearer_one_takes_it()
    {
        Hole(0f, 2f);
        var near = Hole(2.5f, 2f);
        var w = Walker(new Vector3(2f, 0f, 0f));
        _world.Update(1f / 60f);
        Assert.Equal(near, Em.GetComponentData<EaterLink>(w).EaterEntity);
    }
}
