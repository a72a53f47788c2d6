/*
 * Provides a bare entity world for system tests, along with helpers that build its contents. The
 * caller names the systems to run, and the constructor adds the one that supplies the baked
 * configuration. Hole, Camera and Building create entities directly in that world, Update advances
 * it by a chosen frame time, and Count reads the result. Structure and Box produce the voxel data
 * that Building hands to the loader's CreateEntity.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.World;

/// <summary>A small entity world with the given systems (and the baked global configuration) under a headless runtime.</summary>
public sealed class WorldFixture : IDisposable
{
    public WorldFixture(params Type[] systems)
    {
        Host = new HeadlessHost();
        // The content system goes ahead of the requested ones, and Config relies on it.
        World = new EntityWorld("test", new[] { typeof(BakedWorldContentSystem) }.Concat(systems));
        Log = Zembrook.Engine.Log.Capture();
    }

    public HeadlessHost Host { get; }
    public EntityWorld World { get; }
    public EntityManager Em => World.EntityManager;
    public LogCapture Log { get; }

    /// <summary>
    /// Readable before the first Update, which Building depends on, since tests place buildings
    /// before they run a frame.
    /// </summary>
    public GlobalConfigData Config => Em.GetSingleton<GlobalConfigData>();

    public T System<T>() where T : ComponentSystemBase => World.GetExistingSystem<T>();

    /// <summary>Runs the world one frame with the given frame time.</summary>
    public void Update(float dt = 1f / 60f) => World.Update(dt);

    /// <summary>
    /// Adding the bot component is all that sets a bot's hole apart; a plain one counts as the
    /// player's for spawning.
    /// </summary>
    public Entity Hole(Vector3 position, bool bot = false)
    {
        var e = Em.CreateEntity();
        Em.AddComponentData(e, LocalTransform.FromPosition(position));
        Em.AddComponentData(e, new HoleComponent { Radius = 1.5f, ExpMultiplier = 1f });
        if (bot) Em.AddComponentData(e, new BotHoleComponent());
        return e;
    }

    public void Camera(float cull, float activate, float spawnRadius)
    {
        var e = Em.CreateEntity();
        Em.AddComponentData(e, new CameraData { CullDistance = cull, ActivateDistance = activate, SpawnRadius = spawnRadius });
    }

    public int Count(EntityQueryBuilder b) => Em.CreateEntityQuery(b).CalculateEntityCount();
    /// <summary>
    /// Queries leave out disabled entities unless the option asks for them.
    /// </summary>
    public int Count<T>(bool includeDisabled = false) =>
        Count(includeDisabled ? new EntityQueryBuilder().WithAll<T>().WithOptions(EntityQueryOptions.IncludeDisabledEntities) : new EntityQueryBuilder().WithAll<T>());

    /// <summary>
    /// Red is the voxel's index times 7, wrapped to a byte, so neighbours in the list differ: index
    /// 36 gives 252 and index 37 gives 259 - 256 = 3.
    /// </summary>
    public static StructureDataSO Structure(IEnumerable<(int X, int Y, int Z)> cells, Vector3 offset = default) => new()
    {
        Name = "test structure",
        voxels = cells.Select((c, i) => new VoxelData(c.X, c.Y, c.Z, new Color32((byte)(i * 7), 128, 255))).ToList(),
        localOffset = offset,
    };

    /// <summary>
    /// Cells come with z running fastest, then y, then x; a size of zero yields none.
    /// </summary>
    public static IEnumerable<(int, int, int)> Box(int w, int h, int d)
    {
        for (int x = 0; x < w; x++) for (int y = 0; y < h; y++) for (int z = 0; z < d; z++) yield return (x, y, z);
    }

    /// <summary>
    /// With an empty structure, w, h and d set the procedural grid; structures with voxels can
    /// leave them at zero.
    /// </summary>
    public Entity Building(StructureDataSO s, Vector3 position, float blockSize = 1f, int w = 0, int h = 0, int d = 0, Quaternion? rotation = null) =>
        RuntimeBuildingLoader.CreateEntity(Em, Config, s, position, rotation ?? Quaternion.Identity, blockSize, w, h, d, null, 0f);

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
        Host.Dispose();
    }
}
