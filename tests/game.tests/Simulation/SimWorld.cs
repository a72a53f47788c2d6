/*
 * Builds a bare entity world for simulation tests: the constructor sets two process-wide
 * performance switches, starts log capture, creates the world with the eating systems and fills in
 * a block template, a config entity and, on request, a building and level statistics. Tests then
 * place holes, blocks, pieces and falling blocks with the Add helpers, advance time with Frame or
 * Frames, and read state back through the small query helpers. Dispose must run, because it
 * restores the static switches and frees the colliders created here.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.Simulation;

/// <summary>
/// A small entity world with the eating systems, a block template with a box collider, level statistics and
/// helpers that make holes, waiting blocks, mesh pieces and falling blocks.
/// </summary>
public sealed class SimWorld : IDisposable
{
    /// <summary>
    /// The constructor appends a test's extra systems after these. Eat and Grid depend on
    /// HoleEatSystem being in the list.
    /// </summary>
    public static readonly Type[] EatingSystems =
        [typeof(HoleEatSystem), typeof(SimplePhysicsSystem), typeof(HoleVsHoleSystem), typeof(HoleRimUpdateSystem)];

    /// <summary>
    /// The values found in the static switches before this world changed them, kept so that Dispose
    /// can put them back for the next test.
    /// </summary>
    private readonly bool _previousLowEnd;
    private readonly int _previousForce;
    /// <summary>
    /// Owns the collider blobs made by this fixture. Components only refer to them, so a new blob
    /// must be added here to be disposed.
    /// </summary>
    private readonly List<ColliderBlob> _colliders = new();

    public SimWorld(bool lowEnd = false, bool withBuilding = true, bool withStats = true, params Type[] extraSystems)
    {
        _previousLowEnd = HolePerfTier.IsLowEnd;
        _previousForce = HolePerformanceConstants.isAddForceAndRotateToBlock;
        // Both switches are set before the world exists, so the systems meet the chosen tier and a
        // force setting of 0 from their creation on.
        HolePerfTier.Set(lowEnd);
        HolePerformanceConstants.isAddForceAndRotateToBlock = 0;
        Log = Zembrook.Engine.Log.Capture();
        World = new EntityWorld("sim test", EatingSystems.Concat(extraSystems));
        TemplateCollider = Collider.CreateBox(new BoxGeometry(Vector3.Zero, Quaternion.Identity, Vector3.One), CollisionFilter.Default);
        _colliders.Add(TemplateCollider);
        Template = Em.CreateEntity();
        Em.AddComponentData(Template, LocalTransform.Identity);
        Em.AddComponentData(Template, new PhysicsCollider(TemplateCollider));
        Em.AddComponentData(Template, new Prefab());
        var config = Em.CreateEntity();
        // The config entity is how systems can reach the template, so it is created even when the
        // fixture has no building or statistics.
        Em.AddComponentData(config, new GlobalConfigData { BlockTemplateEntity = Template });
        if (withBuilding) Building = AddBuilding();
        if (withStats)
        {
            Level = Em.CreateEntity();
            Em.AddComponentData(Level, new LevelStats { TotalBlockCount = 100, TotalEatableGroundCount = 10 });
        }
    }

    public EntityWorld World { get; }
    public EntityManager Em => World.EntityManager;
    public LogCapture Log { get; }
    public Entity Template { get; }
    public ColliderBlob TemplateCollider { get; }
    public Entity Building { get; }
    public Entity Level { get; }
    public HoleEatSystem Eat => World.GetExistingSystem<HoleEatSystem>();
    /// <summary>
    /// The map belongs to the eat system; the null-forgiving mark means a caller must ask only once
    /// that system has built it.
    /// </summary>
    public SpatialGrid Grid => Eat.SpatialMap!;

    public Entity AddBuilding(Vector3 at = default)
    {
        var b = Em.CreateEntity();
        Em.AddComponentData(b, LocalTransform.FromPosition(at));
        Em.AddComponentData(b, new BuildingConfig { BlockTemplate = Template, BlockSize = 1f });
        Em.AddComponentData(b, new BuildingBlockCounts());
        Em.AddComponentData(b, new BuildingCollapseState());
        // The collapse state is present but switched off, so the building starts as standing while
        // a collapse needs only to enable the component.
        Em.SetComponentEnabled<BuildingCollapseState>(b, false);
        return b;
    }

    /// <summary>
    /// The entity's scale and the hole's Radius are set separately, so radius 2 with scale 1.5
    /// stores both numbers as given. Only bots get the extra BotHoleComponent; a hole without it
    /// stands for the player.
    /// </summary>
    public Entity AddHole(float x, float z, float radius = 2f, float scale = 1f, float multiplier = 1f, int level = 0, bool bot = false, float y = 0f, float xp = 0f)
    {
        var h = Em.CreateEntity();
        Em.AddComponentData(h, LocalTransform.FromPositionRotationScale(new Vector3(x, y, z), Quaternion.Identity, scale));
        Em.AddComponentData(h, new HoleComponent { Radius = radius, MoveSpeed = 5f, ExpMultiplier = multiplier, CurrentLevel = level, CurrentXP = xp });
        if (bot) Em.AddComponentData(h, new BotHoleComponent());
        return h;
    }

    /// <summary>A spawned block waiting at (x, y, z), owned by the fixture's building.</summary>
    public Entity AddBlock(float x, float z, float points = 1f, float y = 0.5f, Entity? building = null)
    {
        var e = Em.CreateEntity();
        var p = new Vector3(x, y, z);
        Em.AddComponentData(e, LocalTransform.FromPosition(p));
        // The key is computed from the same position as the transform. Moving a block afterwards
        // without renewing the key would leave the two disagreeing.
        Em.AddComponentData(e, new PendingBlockTag { GridKey = PendingBlockTag.KeyOf(p) });
        Em.AddComponentData(e, new PointData { Value = points });
        Em.AddComponentData(e, new BlockBoundsData());
        // Leaving building out picks the fixture's own. A fixture made with withBuilding false, or
        // an explicit Entity.Null, gives a block with no BuildingOwner at all.
        var owner = building ?? Building;
        if (owner != Entity.Null) Em.AddComponentData(e, new BuildingOwner { BuildingEntity = owner });
        return e;
    }

    /// <summary>An eatable mesh piece with its own collider and bounds radius.</summary>
    public Entity AddPiece(float x, float z, float boundsRadius = 0.5f, float points = 5f, CollectType type = CollectType.Default, float y = 0.5f)
    {
        var p = new Vector3(x, y, z);
        // Every piece gets a blob of its own instead of sharing the template's, and the list takes
        // ownership so that it is freed with the world.
        var blob = Collider.CreateBox(new BoxGeometry(Vector3.Zero, Quaternion.Identity, Vector3.One), CollisionFilter.Default);
        _colliders.Add(blob);
        var e = Em.CreateEntity();
        Em.AddComponentData(e, LocalTransform.FromPosition(p));
        Em.AddComponentData(e, new PendingBlockTag { GridKey = PendingBlockTag.KeyOf(p) });
        Em.AddComponentData(e, new PointData { Value = points });
        Em.AddComponentData(e, new BlockBoundsData { BoundsRadius = boundsRadius });
        Em.AddComponentData(e, new PendingColliderData { ColliderBlob = blob });
        // A Default piece carries no CollectableData, so the component's presence alone marks a
        // special collectable.
        if (type != CollectType.Default) Em.AddComponentData(e, new CollectableData { CollectType = type });
        return e;
    }

    /// <summary>A block already falling into <paramref name="hole"/> as a light block or a body.</summary>
    public Entity AddFalling(Entity hole, Vector3 p, bool body, float points = 1f, CollectType type = CollectType.Default, bool withCollider = false)
    {
        var e = Em.CreateEntity();
        Em.AddComponentData(e, LocalTransform.FromPosition(p));
        Em.AddComponentData(e, new FalledTag());
        Em.AddComponentData(e, new EaterLink { EaterEntity = hole });
        Em.AddComponentData(e, new PointData { Value = points });
        if (type != CollectType.Default) Em.AddComponentData(e, new CollectableData { CollectType = type });
        // The two kinds differ in their velocity component: a body has PhysicsVelocity and a mass
        // of 1, a light block only SimpleVelocity. Neither gets a PendingBlockTag, since it has
        // already been eaten from its place.
        if (body)
        {
            Em.AddComponentData(e, new PhysicsVelocity());
            Em.AddComponentData(e, PhysicsMass.CreateDynamic(MassProperties.UnitSphere, 1f));
        }
        else Em.AddComponentData(e, new SimpleVelocity());
        if (withCollider) Em.AddComponentData(e, new PhysicsCollider(TemplateCollider));
        return e;
    }

    public void Frame(float dt = 1f / 60f) => World.Update(dt);

    /// <summary>
    /// At the default step 60 frames make one simulated second; zero or a negative count does
    /// nothing.
    /// </summary>
    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) World.Update(dt);
    }

    public HoleComponent HoleOf(Entity h) => Em.GetComponentData<HoleComponent>(h);
    /// <summary>
    /// The existence check comes first, so a block that was swallowed and destroyed reads as false
    /// instead of being asked for its components.
    /// </summary>
    public bool Falls(Entity e) => Em.Exists(e) && Em.HasComponent<FalledTag>(e);
    public bool Waits(Entity e) => Em.Exists(e) && Em.HasComponent<PendingBlockTag>(e);
    public int Count(EntityQueryBuilder b) => Em.CreateEntityQuery(b).CalculateEntityCount();

    public void Dispose()
    {
        // The world goes before the blobs, because its entities still hold references to them
        // until it is disposed.
        World.Dispose();
        Log.Dispose();
        foreach (var c in _colliders) c.Dispose();
        HolePerfTier.Set(_previousLowEnd);
        HolePerformanceConstants.isAddForceAndRotateToBlock = _previousForce;
    }
}
