/*
 * Checks how a moving building comes apart once a hole reaches it. In the first update the blocks
 * within reach are taken, the building stops and the rest are queued by distance; the queue is
 * then released as a wave over the following updates. Bus and SpawnMore make the building and its
 * blocks, linked both ways, and Hole makes the eater. The constructor changes a static setting and
 * adds the global config entity, and Dispose puts the setting back, so the two have to run around
 * each test.
 */
using System.Numerics;
using Xunit;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.Simulation.Moving;

public sealed class MovingCollapseTests : IDisposable
{
    private readonly EntityWorld _world = new("moving collapse test", typeof(MovingBuildingHoleActivationSystem), typeof(MovingBuildingActivationSystem),
        typeof(MovingBuildingCollapseSystem));
    private readonly ColliderBlob _collider = Collider.CreateBox(new BoxGeometry(Vector3.Zero, Quaternion.Identity, Vector3.One), CollisionFilter.Default);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// constructor overwrites it.
    /// </summary>
    private readonly int _previousForce = HolePerformanceConstants.isAddForceAndRotateToBlock;
    private EntityManager Em => _world.EntityManager;

    public MovingCollapseTests()
    {
        // The setting is static, so until Dispose restores it other code in the same process sees
        // this value too.
        HolePerformanceConstants.isAddForceAndRotateToBlock = -1;
        // The blocks made below get no collider of their own; this template, reached through
        // GlobalConfigData, is the entity in this world that has one.
        var template = Em.CreateEntity();
        Em.AddComponentData(template, new PhysicsCollider(_collider));
        Em.AddComponentData(template, new Prefab());
        Em.AddComponentData(Em.CreateEntity(), new GlobalConfigData { BlockTemplateEntity = template });
    }

    /// <summary>
    /// The template entity points at the collider, so the world has to go before it.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _collider.Dispose();
        HolePerformanceConstants.isAddForceAndRotateToBlock = _previousForce;
    }

    /// <summary>
    /// Lays n blocks in a row along +x, 0.5 apart, starting right above the building: 100 blocks
    /// from x 10 end at 59.5. Direction and Speed are set by hand, because no system in this world
    /// drives the building; the wave uses them for its throw.
    /// </summary>
    private (Entity Bus, Entity[] Blocks) Bus(int n, float x0 = 10f, Vector3? direction = null, float speed = 2f)
    {
        var bus = Em.CreateEntity();
        Em.AddComponentData(bus, LocalTransform.FromPosition(new Vector3(x0, 0f, 0f)));
        Em.AddComponentData(bus, new MovingBuildingTag());
        Em.AddComponentData(bus, new MovingBuildingState { Direction = direction ?? Vector3.UnitZ, Speed = speed });
        var links = Em.AddBuffer<LinkedBlock>(bus);
        var blocks = new Entity[n];
        for (int i = 0; i < n; i++)
        {
            var b = blocks[i] = Em.CreateEntity();
            Em.AddComponentData(b, LocalTransform.FromPosition(new Vector3(x0 + i * 0.5f, 0.5f, 0f)));
            Em.AddComponentData(b, new PendingBlockTag());
            Em.AddComponentData(b, new BuildingOwner { BuildingEntity = bus });
            Em.GetBuffer<LinkedBlock>(bus).Add(new LinkedBlock { BlockEntity = b });
        }
        return (bus, blocks);
    }

    /// <summary>Blocks the spawner links to a building later, in a row from <paramref name="x0"/>.</summary>
    private Entity[] SpawnMore(Entity bus, int n, float x0)
    {
        var blocks = new Entity[n];
        for (int i = 0; i < n; i++)
        {
            var b = blocks[i] = Em.CreateEntity();
            Em.AddComponentData(b, LocalTransform.FromPosition(new Vector3(x0 + i * 0.5f, 0.5f, 0f)));
            Em.AddComponentData(b, new PendingBlockTag());
            Em.AddComponentData(b, new BuildingOwner { BuildingEntity = bus });
            // Only the links grow here, not the collapse queue, so the systems have to find the
            // late blocks themselves.
            Em.GetBuffer<LinkedBlock>(bus).Add(new LinkedBlock { BlockEntity = b });
        }
        return blocks;
    }

    /// <summary>
    /// The reach is radius times scale: a radius of 0.5 at scale 10 reaches 5 units.
    /// </summary>
    private Entity Hole(float x, float radius, float scale = 1f)
    {
        var h = Em.CreateEntity();
        Em.AddComponentData(h, LocalTransform.FromPositionRotationScale(new Vector3(x, 0f, 0f), Quaternion.Identity, scale));
        Em.AddComponentData(h, new HoleComponent { Radius = radius });
        return h;
    }

    /// <summary>
    /// Counts fallen blocks in the whole world, which equals the building's own count because the
    /// test that uses it makes just one building.
    /// </summary>
    private int Falling => Em.CreateEntityQuery(new EntityQueryBuilder().WithAll<FalledTag>()).CalculateEntityCount();

    [Theory]
    [InlineData(2f, true)]
    [InlineData(2.01f, false)]
    public void A_hole_takes_a_moving_buildings_block_at_exactly_its_reach(float reach, bool taken)
    {
        // Puts the hole its own reach away from the block at x 10. With 2 the distance is exact
        // and the block is taken. With 2.01 the float subtraction rounds, so the distance comes
        // out one float step above the reach and the block is left.
        var hole = Hole(10f - reach, 1f, scale: reach);
        var (_, blocks) = Bus(1);
        _world.Update(1f / 60f);
        Assert.Equal(taken, Em.HasComponent<FalledTag>(blocks[0]));
        if (!taken) return;
        Assert.Equal(hole, Em.GetComponentData<EaterLink>(blocks[0]).EaterEntity);
        Assert.Equal(HoleEatSystem.BodyGravityFactor, Em.GetComponentData<PhysicsGravityFactor>(blocks[0]).Value);
        // The building has a speed of 2, yet a bitten block starts at rest; the throw belongs to
        // the wave.
        Assert.Equal(Vector3.Zero, Em.GetComponentData<PhysicsVelocity>(blocks[0]).Linear);
    }

    /// <summary>
    /// At about 17 blocks a frame, five frames release some 85 of the 99 and the sixth the rest. At
    /// 30 a frame, three release 90 and the fourth the last nine.
    /// </summary>
    public static TheoryData<float, int, int> PaceCases => new()
    {
        // frame time → blocks released in the first frame of the wave, frames the 99 take
        { 1f / 60f, 17, 6 },
        { 1f / 20f, 30, 4 },
    };

    [Theory]
    [MemberData(nameof(PaceCases))]
    public void The_hole_bites_a_moving_building_and_the_rest_comes_apart_nearest_first(float dt, int first, int frames)
    {
        // The reach of 0.5 from x 9.6 ends at 10.1, which takes the block at 10 and misses the
        // next one at 10.5.
        Hole(9.6f, 0.5f);
        var (bus, blocks) = Bus(100);
        _world.Update(dt);
        // the bite: one block, and the building stops; its wave starts in the next frame
        Assert.Equal(1, Falling);
        Assert.True(Em.HasComponent<MovingBuildingTriggered>(bus));
        // The row runs away from the hole, so block order is already order of distance. The bitten
        // block must not be queued again.
        Assert.Equal(blocks.Skip(1), Em.GetBuffer<MovingBuildingCollapseEntry>(bus).ToArray().Select(e => e.BlockEntity));

        _world.Update(dt);
        Assert.Equal(1 + first, Falling);
        Assert.All(blocks.Skip(1).Take(first), b => Assert.True(Em.HasComponent<FalledTag>(b)));
        // Counts the frames of the wave: the update above was the first, and the bite is left out.
        int n = 1;
        while (Falling < 100)
        {
            int before = Falling;
            _world.Update(dt);
            // Asking for at least one block a frame also ends this loop with a failure if the wave
            // stalls.
            Assert.InRange(Falling - before, 1, MovingBuildingCollapseSystem.Budget);
            n++;
        }
        Assert.Equal(frames, n);
        // The finished wave removes its own state but must leave the trigger, without which the
        // building would be free to drive on.
        Assert.False(Em.HasComponent<MovingBuildingCollapseState>(bus));
        Assert.True(Em.HasComponent<MovingBuildingTriggered>(bus));
    }

    /// <summary>
    /// A block leaves at 2.5 times the building's speed: 0.1 gives 0.25 and 2 gives 5. Without a
    /// direction there is no throw, whatever the speed.
    /// </summary>
    public static TheoryData<Vector3, float, float, Vector3> ThrowCases => new()
    {
        // direction, speed, hole scale → launch velocity of a released block
        { Vector3.UnitX, 0.1f, 1f, new Vector3(0.25f, 0f, 0f) },
        { Vector3.Zero, 2f, 1f, Vector3.Zero },
        { Vector3.UnitZ, 2f, 10f, new Vector3(0f, 0f, 5f) },
    };

    [Theory]
    [MemberData(nameof(ThrowCases))]
    public void Released_blocks_are_thrown_along_the_way_the_building_went(Vector3 direction, float speed, float scale, Vector3 throwVelocity)
    {
        // The edge of the hole falls exactly on the first block: at scale 1 it sits at 9.5 and
        // reaches 0.5, at scale 10 it sits at 5 and reaches 5. The third block, at 11, is out of
        // reach both times and left to the wave.
        Hole(10f - 0.5f * scale, 0.5f, scale);
        var (_, blocks) = Bus(3, direction: direction, speed: speed);
        // A switched-off block must be released like the others and switched on again, or it would
        // be left behind.
        Em.AddComponentData(blocks[2], new Disabled());
        _world.Update(1f / 60f);
        // The update before this one bites and queues; this one releases the queued blocks.
        _world.Update(1f / 60f);
        var released = blocks[2];
        Assert.True(Em.HasComponent<FalledTag>(released));
        Assert.False(Em.HasComponent<Disabled>(released));
        // For the hole of scale 10 the throw is found in SimpleVelocity, for scale 1 in
        // PhysicsVelocity.
        if (scale >= 10f) Assert.Equal(throwVelocity, Em.GetComponentData<SimpleVelocity>(released).Value);
        else Assert.Equal(throwVelocity, Em.GetComponentData<PhysicsVelocity>(released).Linear);
    }

    public static TheoryData<int, float, int, int, int> LateSpawnCases => new()
    {
        // blocks at the bite, hole radius, frames until the next blocks spawn, how many, frames until spawning ends
        { 60, 0.5f, 1, 40, 1 },   // spawned while the wave runs
        { 3, 0.5f, 8, 20, 3 },    // spawned after the wave released all it had
        { 3, 5f, 2, 12, 0 },      // every block there was taken at the bite
        { 3, 0.5f, 2, 25, 6 },    // spawning goes on for a while after the last late block
    };

    [Theory]
    [MemberData(nameof(LateSpawnCases))]
    public void Blocks_spawned_after_the_bite_join_the_wave_and_nothing_of_the_building_stands(int atBite, float radius, int wait, int late, int tail)
    {
        var hole = Hole(10f, radius);
        var (bus, blocks) = Bus(atBite);
        // Marks a building whose blocks are still being spawned. While it is there the collapse
        // has to stay open even with an empty queue, or the late blocks would be left standing.
        Em.AddComponentData(bus, new BuildingSpawnProgress());
        _world.Update(1f / 60f);
        Assert.True(Em.HasComponent<MovingBuildingTriggered>(bus));
        for (int i = 0; i < wait; i++) _world.Update(1f / 60f);
        // out of the hole's reach: only the wave can take them
        var later = SpawnMore(bus, late, 30f);
        for (int i = 0; i < tail; i++) _world.Update(1f / 60f);
        // Trading the progress for SpawnedTag says that no more blocks will come, so the collapse
        // may end once its queue is empty.
        Em.RemoveComponent<BuildingSpawnProgress>(bus);
        Em.AddComponentData(bus, new SpawnedTag());
        // The limit of 60 frames turns a collapse that does not end into a failed assert below,
        // not an endless loop.
        for (int i = 0; i < 60 && Em.HasComponent<MovingBuildingCollapseState>(bus); i++) _world.Update(1f / 60f);

        Assert.False(Em.HasComponent<MovingBuildingCollapseState>(bus));
        Assert.All(blocks.Concat(later), b => Assert.True(Em.HasComponent<FalledTag>(b)));
        // The hole never came near these blocks, but the wave still credits them to it as the one
        // that bit the building.
        Assert.All(later, b => Assert.Equal(hole, Em.GetComponentData<EaterLink>(b).EaterEntity));
    }

    /// <summary>
    /// The reach of 5 covers the whole row from 10 to 11. Unlike the late-spawn case with the same
    /// hole, there is no BuildingSpawnProgress, so nothing is left to wait for and no collapse
    /// state may remain.
    /// </summary>
    [Fact]
    public void A_building_whose_every_block_is_taken_is_only_stopped()
    {
        Hole(10f, 5f);
        var (bus, _) = Bus(3);
        _world.Update(1f / 60f);
        _world.Update(1f / 60f);
        Assert.True(Em.HasComponent<MovingBuildingTriggered>(bus));
        Assert.False(Em.HasComponent<MovingBuildingCollapseState>(bus));
    }

    /// <summary>
    /// ActivateTime holds the distance until AssignWaveTimes overwrites it with place times
    /// interval, so the sort has to come first. The two entries at 1 go before the two at 4, and
    /// ties keep their list order, which List.Sort alone does not promise.
    /// </summary>
    [Fact]
    public void Equal_distances_keep_their_block_order()
    {
        var entries = new List<MovingBuildingCollapseEntry>
        {
            new() { BlockEntity = new Entity(1, 1), ActivateTime = 4f }, new() { BlockEntity = new Entity(2, 1), ActivateTime = 1f },
            new() { BlockEntity = new Entity(3, 1), ActivateTime = 4f }, new() { BlockEntity = new Entity(4, 1), ActivateTime = 1f },
        };
        MovingBuildingActivationSystem.SortCollapseEntries(entries);
        MovingBuildingActivationSystem.AssignWaveTimes(entries, 0.001f);
        Assert.Equal([2, 4, 1, 3], entries.Select(e => e.BlockEntity.Index));
        Assert.Equal([0f, 0.001f, 0.002f, 0.003f], entries.Select(e => e.ActivateTime));
    }
}
