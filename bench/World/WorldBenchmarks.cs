using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Bench.World;

/// <summary>The largest generated level: what the benchmarks build and run.</summary>
internal static class LargestLevel
{
    public const string MapKey = "Maps/Metro_DM100";

    public static readonly Type[] WorldSystems =
    [
        typeof(BakedWorldContentSystem), typeof(HybridBuildingSetupSystem), typeof(HybridBuildingMeshSetupSystem),
        typeof(BlockCullingSystem), typeof(SpawnBuildingSystem), typeof(HybridBuildingCleanupSystem),
    ];

    public static MapDataSO Load() => ContentAssets.Load<MapDataSO>(MapKey);

    public static Entity Hole(EntityManager em, Vector3 p)
    {
        var e = em.CreateEntity();
        em.AddComponentData(e, LocalTransform.FromPosition(p));
        em.AddComponentData(e, new LocalToWorld());
        em.AddComponentData(e, new HoleComponent { Radius = 1.5f, MoveSpeed = 10f, ExpMultiplier = 1f });
        return e;
    }
}

/// <summary>
/// The largest level from its stored map to a standing city: loading the map, the one-frame build (buildings with
/// their blobs, hybrids, ground pieces, props, level entity), and the build followed by every block streamed in.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class WorldBuildBenchmark
{
    private HeadlessHost _host = null!;
    private EntityWorld _world = null!;
    private MapLevelManager _manager = null!;
    private MapDataSO _map = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Log.Threshold = LogLevel.Error;
        _world = new EntityWorld("bench", LargestLevel.WorldSystems);
        _manager = new GameObject("MapLevelManager").AddComponent<MapLevelManager>();
        _map = LargestLevel.Load();
        var em = _world.EntityManager;
        LargestLevel.Hole(em, Vector3.Zero);
        // a spawn radius over the whole map, so that streaming ends with every building standing
        em.AddComponentData(em.CreateEntity(), new CameraData { ViewDistance = 21f, Height = 15f, CullDistance = 31.5f, ActivateDistance = 28.35f, SpawnRadius = 400f });
        _waiting = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<BuildingConfig>().WithNone<SpawnedTag>());
    }

    private EntityQuery _waiting = null!;

    [IterationSetup]
    public void Clear()
    {
        _world.GetExistingSystem<HybridBuildingCleanupSystem>().CleanupLevelEntities();
        if (_manager.currentLevelInstance is { } root) EngineObject.Destroy(root);
        _host.Step();
        // the map is read from its stored file again, not from the cache
        ContentAssets.Release(LargestLevel.MapKey);
    }

    [Benchmark]
    public MapDataSO LoadLargestMap() => LargestLevel.Load();

    [Benchmark]
    public LevelBounds BuildLargestLevel() =>
        _manager.BuildWorld(_map, _world.EntityManager, _world.EntityManager.GetSingleton<GlobalConfigData>());

    /// <summary>The build, then world frames at the full spawning budget until no building waits (at 120 frames a second).</summary>
    [Benchmark]
    public int BuildAndStreamLargestLevel()
    {
        BuildLargestLevel();
        int frames = 0;
        for (; frames < 2000 && !_waiting.IsEmpty; frames++) _world.Update(1f / 120f);
        if (!_waiting.IsEmpty) throw new InvalidOperationException("streaming did not finish");
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _host.Dispose();
    }
}

/// <summary>
/// One frame of the world systems on the largest level once every block exists (about 66,000), the hole moving
/// along a circle so that blocks cross the cull and activation distances every frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class WorldFrameBenchmark
{
    private HeadlessHost _host = null!;
    private EntityWorld _world = null!;
    private Entity _hole;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Log.Threshold = LogLevel.Error;
        _world = new EntityWorld("bench", LargestLevel.WorldSystems);
        var em = _world.EntityManager;
        var manager = new GameObject("MapLevelManager").AddComponent<MapLevelManager>();
        manager.BuildWorld(LargestLevel.Load(), em, em.GetSingleton<GlobalConfigData>());
        _hole = LargestLevel.Hole(em, Vector3.Zero);
        var camera = em.CreateEntity();
        // a spawn radius over the whole map first, so that every building spawns
        em.AddComponentData(camera, new CameraData { ViewDistance = 21f, Height = 15f, CullDistance = 300f, ActivateDistance = 270f, SpawnRadius = 400f });

        var waiting = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<BuildingConfig>().WithNone<SpawnedTag>());
        for (int i = 0; i < 2000 && !waiting.IsEmpty; i++) _world.Update(1f / 120f);
        if (!waiting.IsEmpty) throw new InvalidOperationException("spawning did not finish");
        // then the play camera: view 21, cull 31.5, activate 28.35
        em.SetComponentData(camera, new CameraData { ViewDistance = 21f, Height = 15f, CullDistance = 31.5f, ActivateDistance = 28.35f, SpawnRadius = 63f });
        for (int i = 0; i < 10; i++) Frame();
        Console.WriteLine($"// blocks: {em.CreateEntityQuery(new EntityQueryBuilder().WithAll<PendingBlockTag>().WithOptions(EntityQueryOptions.IncludeDisabledEntities)).CalculateEntityCount()}, " +
                          $"enabled: {em.CreateEntityQuery(new EntityQueryBuilder().WithAll<PendingBlockTag>()).CalculateEntityCount()}, " +
                          $"hybrid voxels: {em.CreateEntityQuery(new EntityQueryBuilder().WithAll<HybridBuildingConfig>()).ToComponentDataArray<HybridBuildingConfig>().Sum(c => c.ColumnBlob.IsCreated ? c.ColumnBlob.Value.Voxels.Length : 0)}, " +
                          $"interior voxels: {em.CreateEntityQuery(new EntityQueryBuilder().WithAll<BuildingConfig>()).ToComponentDataArray<BuildingConfig>().Sum(c => c.LayoutBlob.IsCreated ? c.LayoutBlob.Value.Voxels.AsSpan().ToArray().Count(v => v.IsInternal) : 0)}");
    }

    [Benchmark]
    public void Frame()
    {
        // 10 units per second along a circle of radius 30 around the centre
        _angle += 10f / 60f / 30f;
        _world.EntityManager.SetComponentData(_hole, LocalTransform.FromPosition(30f * MathF.Cos(_angle), 0f, 30f * MathF.Sin(_angle)));
        _world.Update(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _host.Dispose();
    }
}

/// <summary>A frame of the world systems while the largest level is still streaming in at the full budget (500 blocks).</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class WorldSpawnFrameBenchmark
{
    private HeadlessHost _host = null!;
    private EntityWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Log.Threshold = LogLevel.Error;
        _world = new EntityWorld("bench", LargestLevel.WorldSystems);
        var em = _world.EntityManager;
        new GameObject("MapLevelManager").AddComponent<MapLevelManager>().BuildWorld(LargestLevel.Load(), em, em.GetSingleton<GlobalConfigData>());
        LargestLevel.Hole(em, Vector3.Zero);
        em.AddComponentData(em.CreateEntity(), new CameraData { ViewDistance = 21f, Height = 15f, CullDistance = 31.5f, ActivateDistance = 28.35f, SpawnRadius = 400f });
        _world.Update(1f / 120f);   // every building starts
    }

    [Benchmark]
    public void SpawnFrame() => _world.Update(1f / 120f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _host.Dispose();
    }
}
