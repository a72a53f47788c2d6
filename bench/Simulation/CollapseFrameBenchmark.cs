using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zembrook.Engine.Entities;
using Zembrook.Simulation;
using Zembrook.Town;

namespace Zembrook.Bench.Simulation;

/// <summary>
/// The largest level while the hole eats its way along the eastern towers, with two buildings coming down at once
/// beside it: the voxel building and the hybrid building nearest to the hole both start their collapse at the first
/// measured frame, at no wave delay, so every frame releases the full budget (30 blocks, 20 columns) on top of the
/// eating. One measured operation is one whole frame of the entity world's initialisation and simulation groups.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: SimulationFrameScene.MeasuredFrames)]
public class CollapseFrameBenchmark
{
    private SimulationFrameScene _scene = null!;
    private Entity _voxel, _hybrid;
    private int _voxelBlocks, _hybridColumns;

    [IterationSetup]
    public void Setup()
    {
        _scene?.Dispose();
        _scene = new SimulationFrameScene();
        _scene.LeadIn();
        var em = _scene.World.EntityManager;
        var at = em.GetComponentData<LocalTransform>(_scene.HoleEntity).Position;

        _voxel = Nearest(em, new EntityQueryBuilder().WithAll<SpawnedTag, BuildingBlockCounts, LocalTransform>().WithNone<BuildingCollapseTriggered>(), at,
            b => em.GetComponentData<BuildingBlockCounts>(b).EatenByHole == 0 && !em.IsComponentEnabled<BuildingCollapseState>(b));
        _hybrid = Nearest(em, new EntityQueryBuilder().WithAll<HybridBuildingReady, HybridBuildingConfig, LocalTransform>()
            .WithNone<MovingBuildingTag, BuildingCollapseTriggered>(), at, _ => true);
        var counts = em.GetComponentData<BuildingBlockCounts>(_voxel);
        em.SetComponentData(_voxel, counts with { EatenByHole = Math.Max(1, counts.TotalSpawned / 2) });
        _voxelBlocks = counts.TotalSpawned;
        _hybridColumns = em.GetComponentData<HybridBuildingConfig>(_hybrid).ColumnBlob.Value.Columns.Length;
        foreach (var b in new[] { _voxel, _hybrid })
        {
            // collapse now, all at once: the heaviest frames a collapse can make
            em.AddComponentData(b, new BuildingCollapseOverride { CollapsePercent = 0f, WaveDelay = 0f });
        }
    }

    private static Entity Nearest(EntityManager em, EntityQueryBuilder q, System.Numerics.Vector3 at, Func<Entity, bool> fits) =>
        em.CreateEntityQuery(q).ToEntityArray().Where(fits)
            .MinBy(b => System.Numerics.Vector3.DistanceSquared(em.GetComponentData<LocalTransform>(b).Position, at));

    [IterationCleanup]
    public void Cleanup()
    {
        var em = _scene.World.EntityManager;
        bool hybridDone = !em.Exists(_hybrid);
        bool voxelDone = em.Exists(_voxel) && !em.HasComponent<BuildingCollapseTriggered>(_voxel) && em.IsComponentEnabled<BuildingCollapseState>(_voxel);
        Console.WriteLine($"// {_scene.Describe()}; collapsing: voxel building of {_voxelBlocks} blocks (wave over: {voxelDone}), " +
            $"hybrid building of {_hybridColumns} columns (gone: {hybridDone})");
        _scene.Dispose();
        _scene = null!;
    }

    [Benchmark]
    public void OneFrame() => _scene.Frame();
}
