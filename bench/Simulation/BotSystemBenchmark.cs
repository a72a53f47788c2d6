using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Bench.Simulation;

/// <summary>
/// The bot system alone on the largest level, with 8 and with 30 bots spread around the player's hole in every state
/// (roaming, approaching, chasing, fleeing). One measured operation is one update of the bot system: the gathering
/// on the main thread and the decision job over all bots.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 600)]
public class BotSystemBenchmark
{
    private SimulationFrameScene _scene = null!;
    private BotSystem _system = null!;
    private EntityWorld _world = null!;
    private double _elapsed;

    [Params(8, 30)]
    public int Bots;

    [Params(false, true)]
    public bool MainThreadJobs;

    [GlobalSetup]
    public void Setup()
    {
        JobsUtility.RunOnMainThread = MainThreadJobs;
        _scene = new SimulationFrameScene(Bots);
        _world = _scene.World;
        _system = _world.GetExistingSystem<BotSystem>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var states = _world.EntityManager.CreateEntityQuery(new EntityQueryBuilder().WithAll<BotHoleComponent>())
            .ToComponentDataArray<BotHoleComponent>().GroupBy(b => b.State).Select(g => $"{g.Key} {g.Count()}");
        Console.WriteLine($"// bot states at the end: {string.Join(", ", states)}");
        _scene.Dispose();
        JobsUtility.RunOnMainThread = false;
    }

    [Benchmark]
    public void OneUpdate()
    {
        _elapsed += SimulationFrameScene.Dt;
        _world.SetTime(new TimeData(_elapsed, SimulationFrameScene.Dt));
        _system.Update();
    }
}

/// <summary>Bot holes for the benchmarks: around a point, mixed types, the player's hole at level 3 and started.</summary>
public static class BenchBots
{
    /// <param name="level">Every bot's level; none: half one level, half another, about the player's level 3.</param>
    public static void Add(EntityManager em, Entity player, Vector3 around, int count, int? level = null)
    {
        if (!em.HasComponent<PlayerMovedTag>(player)) em.AddComponent<PlayerMovedTag>(player);
        var h = em.GetComponentData<HoleComponent>(player);
        h.CurrentLevel = 3;
        em.SetComponentData(player, h);
        for (int i = 0; i < count; i++)
        {
            float a = i * 2.4f, r = 6f + i * 1.7f;
            var e = em.CreateEntity();
            em.AddComponentData(e, LocalTransform.FromPositionRotationScale(around + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), Quaternion.Identity, 1f + i % 3));
            em.AddComponentData(e, new HoleComponent { Radius = 0.5f, MoveSpeed = 4f, CurrentLevel = level ?? (i % 2 == 0 ? 1 : 5), ExpMultiplier = 1f });
            em.AddComponentData(e, new BotHoleComponent
            {
                Type = i % 3 == 0 ? BotType.Dumb : BotType.Smart,
                HomeSectorIndex = i,
                XpGainPerSecond = 2.5f,
                TurnSpeed = 2.5f + i % 5 * 0.4f,
                OrbitRadius = 10f + i % 7 * 2f,
                SpeedNoiseOffset = i * 13.7f,
            });
        }
    }
}
