using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zembrook.Bench.Simulation;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Simulation;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Bench.Entities;

/// <summary>
/// The simulation frame of the largest level with 8 bots (the drive of <see cref="SimulationFrameBenchmark"/>) with
/// every job on the workers, every job on the main thread, and the adaptive placement. Run it on a quiet machine and
/// again with every core busy: the adaptive placement should never lose to the main thread. The description gives
/// how many jobs each path ran and the worst frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: SimulationFrameScene.MeasuredFrames)]
public class JobSchedulingFrameBenchmark
{
    private SimulationFrameScene _scene = null!;
    private JobRunCount _runs;

    [Params(JobScheduling.Workers, JobScheduling.MainThread, JobScheduling.Adaptive)]
    public JobScheduling Scheduling;

    [IterationSetup]
    public void Setup()
    {
        _scene?.Dispose();
        JobsUtility.Scheduling = Scheduling;
        _scene = new SimulationFrameScene(bots: 8, botLevel: 3);
        // the lead-in is where the adaptive placement learns the frame's jobs
        _scene.LeadIn();
        _runs = JobRunCount.Now();
    }

    [IterationCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {JobRunCount.Now().Since(_runs)}; {_scene.Describe()}");
        _scene.Dispose();
        _scene = null!;
        JobsUtility.Scheduling = JobScheduling.Adaptive;
    }

    [Benchmark]
    public void OneFrame() => _scene.Frame();
}

/// <summary>The bot system alone with 8 bots (one chunk: a single batch), in each placement; see <see cref="BotSystemBenchmark"/>.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 600)]
public class JobSchedulingBotBenchmark
{
    private SimulationFrameScene _scene = null!;
    private BotSystem _system = null!;
    private EntityWorld _world = null!;
    private double _elapsed;
    private JobRunCount _runs;

    [Params(JobScheduling.Workers, JobScheduling.MainThread, JobScheduling.Adaptive)]
    public JobScheduling Scheduling;

    [GlobalSetup]
    public void Setup()
    {
        JobsUtility.Scheduling = Scheduling;
        _scene = new SimulationFrameScene(bots: 8);
        _world = _scene.World;
        _system = _world.GetExistingSystem<BotSystem>();
        _runs = JobRunCount.Now();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {JobRunCount.Now().Since(_runs)}");
        _scene.Dispose();
        JobsUtility.Scheduling = JobScheduling.Adaptive;
    }

    [Benchmark]
    public void OneUpdate()
    {
        _elapsed += SimulationFrameScene.Dt;
        _world.SetTime(new TimeData(_elapsed, SimulationFrameScene.Dt));
        _system.Update();
    }
}

/// <summary>
/// One large chunk job over 100,000 entities with some arithmetic for each, the kind of job the workers can win: the
/// adaptive placement should follow them where they do and the main thread where they do not.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 200)]
public class JobSchedulingLargeJobBenchmark
{
    private const int N = 100_000;
    private EntityWorld _world = null!;
    private EntityQuery _query = null!;
    private JobRunCount _runs;

    [Params(JobScheduling.Workers, JobScheduling.MainThread, JobScheduling.Adaptive)]
    public JobScheduling Scheduling;

    private struct SpringJob : IJobChunk
    {
        public float Dt;
        public void Execute(in ArchetypeChunk chunk, int chunkIndexInQuery)
        {
            var pos = chunk.GetSpan<BenchPosition>();
            var vel = chunk.GetSpan<BenchVelocity>();
            var damp = chunk.GetReadOnlySpan<BenchDamping>();
            for (int i = 0; i < pos.Length; i++)
                for (int k = 0; k < 8; k++)
                {
                    vel[i].Value -= pos[i].Value * Dt + vel[i].Value * (damp[i].Value * Dt);
                    pos[i].Value += vel[i].Value * Dt;
                }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        JobsUtility.Scheduling = Scheduling;
        _world = new EntityWorld("bench");
        var em = _world.EntityManager;
        var es = new Entity[N];
        em.CreateEntity(em.CreateArchetype(typeof(BenchPosition), typeof(BenchVelocity), typeof(BenchDamping)), es);
        for (int i = 0; i < N; i++)
        {
            em.SetComponentData(es[i], new BenchPosition { Value = new System.Numerics.Vector3(i % 11, 1, i % 5) });
            em.SetComponentData(es[i], new BenchDamping { Value = 0.1f + (i % 5) * 0.05f });
        }
        _query = em.CreateEntityQuery(typeof(BenchPosition), typeof(BenchVelocity), typeof(BenchDamping));
        _runs = JobRunCount.Now();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {JobRunCount.Now().Since(_runs)}");
        _world.Dispose();
        JobsUtility.Scheduling = JobScheduling.Adaptive;
    }

    [Benchmark]
    public void OneJob() => new SpringJob { Dt = 1f / 60f }.ScheduleParallel(_query).Complete();
}

/// <summary>How many jobs the main thread and the workers have run.</summary>
internal readonly record struct JobRunCount(long MainThread, long Workers)
{
    public static JobRunCount Now() => new(JobsUtility.MainThreadJobRuns, JobsUtility.WorkerJobRuns);

    public string Since(JobRunCount start) =>
        $"jobs run on the main thread {MainThread - start.MainThread}, on the workers {Workers - start.Workers}";
}
