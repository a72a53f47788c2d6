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

/// <summary>How many jobs the main thread and the workers have run.</summary>
internal readonly record struct JobRunCount(long MainThread, long Workers)
{
    public static JobRunCount Now() => new(JobsUtility.MainThreadJobRuns, JobsUtility.WorkerJobRuns);

    public string Since(JobRunCount start) =>
        $"jobs run on the main thread {MainThread - start.MainThread}, on the workers {Workers - start.Workers}";
}
