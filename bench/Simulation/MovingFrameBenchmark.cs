using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zembrook.Engine.Entities;
using Zembrook.Simulation;
using Zembrook.Town;

namespace Zembrook.Bench.Simulation;

/// <summary>
/// The largest level while the hole eats its way along the eastern towers, with every moving thing of the map on the
/// move at once: the bus and the tram, every car and walker (their path groups all switched on and kept on, however
/// far from the hole), carrying and following their blocks and models. One measured operation is one whole frame of
/// the entity world's initialisation and simulation groups.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: SimulationFrameScene.MeasuredFrames)]
public class MovingFrameBenchmark
{
    private SimulationFrameScene _scene = null!;
    private EntityQuery _moving = null!;

    [IterationSetup]
    public void Setup()
    {
        _scene?.Dispose();
        _scene = new SimulationFrameScene();
        _scene.LeadIn();
        var world = _scene.World;
        var em = world.EntityManager;
        world.GetExistingSystem<MovingPathGroupActivationSystem>().Enabled = false;
        foreach (var e in em.CreateEntityQuery(new EntityQueryBuilder().WithAll<MovingPathGroup, Disabled>()
            .WithOptions(EntityQueryOptions.IncludeDisabledEntities)).ToEntityArray())
            em.RemoveComponent<Disabled>(e);
        _moving = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<MovingBuildingSettings, MovingBuildingState>().WithNone<MovingBuildingTriggered>());
    }

    [IterationCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {_scene.Describe()}; moving things still on their paths: {_moving.CalculateEntityCount()}");
        _scene.Dispose();
        _scene = null!;
    }

    [Benchmark]
    public void OneFrame() => _scene.Frame();
}
