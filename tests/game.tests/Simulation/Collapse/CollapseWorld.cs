/*
 * Provides a small world in which tests can trigger building collapses without loading a level.
 * The constructor fixes two static performance settings, creates the systems and registers a block
 * template through GlobalConfigData. Tests then add voxel buildings, hybrid buildings and holes,
 * run frames and read the wave buffers and tags through the short query helpers. The template and
 * its collider are shared by the buildings made here. An instance must be disposed, as this frees
 * the collider and puts the static settings back.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Tests.Simulation.Hybrid;
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.Simulation.Collapse;

/// <summary>
/// An entity world with the collapse system (and whatever else a test names), a block template with a box collider
/// in the global configuration, and helpers for spawned voxel buildings, hybrid buildings and holes.
/// </summary>
public sealed class CollapseWorld : IDisposable
{
    /// <summary>
    /// These hold the static settings found at construction, so that Dispose can restore them for
    /// whatever runs next in the process.
    /// </summary>
    private readonly bool _previousLowEnd;
    private readonly int _previousForce;
    private readonly ColliderBlob _collider;

    public CollapseWorld(bool templateCollider = true, params Type[] extraSystems)
    {
        _previousLowEnd = HolePerfTier.IsLowEnd;
        _previousForce = HolePerformanceConstants.isAddForceAndRotateToBlock;
        // The settings are fixed before the world is created, so its systems start with the same
        // values whatever ran earlier.
        HolePerfTier.Set(false);
        HolePerformanceConstants.isAddForceAndRotateToBlock = -1;
        // The collapse and hybrid resource systems are always present; extraSystems adds to them
        // and cannot replace them.
        World = new EntityWorld("collapse test", new[] { typeof(BuildingCollapseSystem), typeof(HybridBuildingResourceSystem) }.Concat(extraSystems));
        // This object owns the collider blob. The template refers to it, so it has to live as long
        // as the world.
        _collider = Collider.CreateBox(new BoxGeometry(Vector3.Zero, Quaternion.Identity, Vector3.One), CollisionFilter.Default);
        Template = Em.CreateEntity();
        Em.AddComponentData(Template, LocalTransform.Identity);
        Em.AddComponentData(Template, new MaterialBaseColor { Value = Vector4.One });
        // Passing false gives a template without a collider, for tests of how the systems behave
        // when it is missing.
        if (templateCollider) Em.AddComponentData(Template, new PhysicsCollider(_collider));
        Em.AddComponentData(Template, new Prefab());
        var config = Em.CreateEntity();
        Em.AddComponentData(config, new GlobalConfigData { BlockTemplateEntity = Template });
    }

    public EntityWorld World { get; }
    public EntityManager Em => World.EntityManager;
    public Entity Template { get; }
    public BuildingCollapseSystem Collapse => World.GetExistingSystem<BuildingCollapseSystem>();

    /// <summary>A voxel building whose blocks all stand (waiting) at the given points, with its eaten counts.</summary>
    public (Entity Building, Entity[] Blocks) VoxelBuilding(Vector3[] blocks, int total, int eaten, float? overridePercent = null,
        float? overrideDelay = null, Vector3 at = default)
    {
        // The counts come from the caller and are not checked against the blocks. Three blocks
        // with total 10 and eaten 7 describe a building that has already lost seven, without
        // creating them.
        var b = Em.CreateEntity();
        Em.AddComponentData(b, LocalTransform.FromPosition(at));
        Em.AddComponentData(b, new BuildingConfig { BlockTemplate = Template, BlockSize = 1f });
        Em.AddComponentData(b, new BuildingBlockCounts { TotalSpawned = total, EatenByHole = eaten });
        Em.AddComponentData(b, new BuildingCollapseState());
        // The component is present but switched off, so the building starts out standing and a
        // collapse shows as the flag turning on.
        Em.SetComponentEnabled<BuildingCollapseState>(b, false);
        Em.AddComponentData(b, new SpawnedTag());
        // One override is enough to add the component; the value that was not given is stored as
        // -1. With neither, the component is absent.
        if (overridePercent is not null || overrideDelay is not null)
            Em.AddComponentData(b, new BuildingCollapseOverride { CollapsePercent = overridePercent ?? -1f, WaveDelay = overrideDelay ?? -1f });
        var es = new Entity[blocks.Length];
        for (int i = 0; i < blocks.Length; i++)
        {
            var e = es[i] = Em.CreateEntity();
            Em.AddComponentData(e, LocalTransform.FromPosition(blocks[i]));
            // The grid key is worked out from the same point as the transform, so the two agree
            // from the start.
            Em.AddComponentData(e, new PendingBlockTag { GridKey = PendingBlockTag.KeyOf(blocks[i]) });
            Em.AddComponentData(e, new PointData { Value = 1f });
            Em.AddComponentData(e, new BuildingOwner { BuildingEntity = b });
        }
        // The buffer is fetched after all blocks exist, so no entity is created while it is in
        // use.
        var links = Em.AddBuffer<LinkedBlock>(b);
        foreach (var e in es) links.Add(new LinkedBlock { BlockEntity = e });
        return (b, es);
    }

    /// <summary>Blocks in a row along +x from (x0, 0.5, z), one unit apart.</summary>
    public static Vector3[] Row(int n, float x0 = 20f, float z = 0f) => Enumerable.Range(0, n).Select(i => new Vector3(x0 + i, 0.5f, z)).ToArray();

    /// <summary>A ready hybrid building of one-voxel-tall columns at the given keys, block size 1.</summary>
    public Entity HybridBuilding(IEnumerable<(int X, int Z)> keys, Vector3 at = default, float? overridePercent = null, float? overrideDelay = null,
        HybridBuildingManagedData? managed = null, bool moving = false, int height = 1)
    {
        // Each key becomes one column with layers 0 to height - 1, so a height of 3 gives layers
        // 0, 1 and 2.
        var blob = HybridWorld.Blob(keys.Select(k => (k.X, k.Z, Enumerable.Range(0, height).ToArray())).ToArray());
        var b = Em.CreateEntity();
        Em.AddComponentData(b, LocalTransform.FromPosition(at));
        Em.AddComponentData(b, new HybridBuildingConfig { ColumnBlob = blob, BlockSize = 1f, ExpMultiplier = 1f, BlockTemplate = Template });
        // The buffer starts empty, meaning that no column is eaten yet. Eat needs it to be there.
        Em.AddBuffer<EatenColumn>(b);
        Em.AddComponentData(b, new HybridBuildingReady());
        if (overridePercent is not null || overrideDelay is not null)
            Em.AddComponentData(b, new BuildingCollapseOverride { CollapsePercent = overridePercent ?? -1f, WaveDelay = overrideDelay ?? -1f });
        // Without managed data the building has its column data alone, which is enough for tests
        // that do not look at rendering resources.
        if (managed is not null) Em.AddComponentObject(b, managed);
        if (moving)
        {
            Em.AddComponentData(b, new MovingBuildingTag());
            Em.AddComponentData(b, new MovingBuildingState { Direction = Vector3.UnitX, Speed = 2f });
        }
        return b;
    }

    /// <summary>Keys (0..w−1, 0..d−1), row by row.</summary>
    public static IEnumerable<(int X, int Z)> Grid(int w, int d) => Enumerable.Range(0, d).SelectMany(z => Enumerable.Range(0, w).Select(x => (x, z)));

    public void Eat(Entity building, IEnumerable<(int X, int Z)> keys)
    {
        // Keys are appended as given, with no check for duplicates or for columns the building
        // lacks, so EatenCount grows by the number of keys passed.
        var buffer = Em.GetBuffer<EatenColumn>(building);
        foreach (var (x, z) in keys) buffer.Add(new EatenColumn { ColumnKey = new Int2(x, z) });
    }

    public Entity AddHole(float x, float z, float radius = 1f, float scale = 1f, bool bot = false)
    {
        var h = Em.CreateEntity();
        // Scale goes into the transform and radius into the hole component, so a test can vary the
        // two independently.
        Em.AddComponentData(h, LocalTransform.FromPositionRotationScale(new Vector3(x, 0f, z), Quaternion.Identity, scale));
        Em.AddComponentData(h, new HoleComponent { Radius = radius, MoveSpeed = 5f, ExpMultiplier = 1f });
        if (bot) Em.AddComponentData(h, new BotHoleComponent());
        return h;
    }

    /// <summary>
    /// Only the position is replaced; rotation and scale are kept, so a moved hole does not change
    /// size. Its height returns to 0.
    /// </summary>
    public void MoveHole(Entity h, float x, float z) =>
        Em.SetComponentData(h, Em.GetComponentData<LocalTransform>(h) with { Position = new Vector3(x, 0f, z) });

    public void Frame(float dt = 1f / 60f) => World.Update(dt);

    /// <summary>
    /// A destroyed block gives false, and so does one that still carries the waiting tag. Tests
    /// must therefore ask while the block exists.
    /// </summary>
    public bool Falls(Entity e) => Em.Exists(e) && Em.HasComponent<FalledTag>(e) && !Em.HasComponent<PendingBlockTag>(e);
    /// <summary>
    /// This reads the tag of a running wave, which is separate from the enabled state of
    /// BuildingCollapseState.
    /// </summary>
    public bool Collapsing(Entity b) => Em.HasComponent<BuildingCollapseTriggered>(b);
    /// <summary>
    /// ToArray takes a copy, so a test can compare the wave before and after a frame. The building
    /// must already have the buffer.
    /// </summary>
    public CollapseBlockEntry[] BlockWave(Entity b) => Em.GetBuffer<CollapseBlockEntry>(b).ToArray();
    public CollapseColumnEntry[] ColumnWave(Entity b) => Em.GetBuffer<CollapseColumnEntry>(b).ToArray();
    public int EatenCount(Entity b) => Em.GetBuffer<EatenColumn>(b).Length;
    public int Count(EntityQueryBuilder q) => Em.CreateEntityQuery(q).CalculateEntityCount();
    public int FallingCount => Count(new EntityQueryBuilder().WithAll<FalledTag>());

    public void Dispose()
    {
        // The world goes first because its entities refer to the collider, which is freed next.
        World.Dispose();
        _collider.Dispose();
        HolePerfTier.Set(_previousLowEnd);
        HolePerformanceConstants.isAddForceAndRotateToBlock = _previousForce;
    }
}
