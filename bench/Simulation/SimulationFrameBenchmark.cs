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

namespace Zembrook.Bench.Simulation;

/// <summary>
/// The largest level with the player's hole eating steadily: the hole drives along the row of towers on the east
/// side, claiming blocks every frame, with about 3,000 blocks falling at once. One measured operation is one frame of
/// the entity world's three groups: every world and simulation system, physics, transforms, the end-of-simulation
/// playback and the presentation group's render gather. The description counts the falling blocks really simulated
/// apart from those the culling has frozen far from the hole. Every iteration rebuilds the level and drives the same lead-in first, so all
/// iterations measure the same stretch of the drive.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: SimulationFrameScene.MeasuredFrames)]
public class SimulationFrameBenchmark
{
    private SimulationFrameScene _scene = null!;

    [Params(false, true)]
    public bool MainThreadJobs;

    /// <summary>Bot holes roaming around the eating hole.</summary>
    [Params(0, 8)]
    public int Bots;

    [IterationSetup]
    public void Setup()
    {
        _scene?.Dispose();
        JobsUtility.RunOnMainThread = MainThreadJobs;
        _scene = new SimulationFrameScene(Bots, botLevel: 3);
        _scene.LeadIn();
    }

    [IterationCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {_scene.Describe()}");
        _scene.Dispose();
        _scene = null!;
        JobsUtility.RunOnMainThread = false;
    }

    [Benchmark]
    public void OneFrame() => _scene.Frame();
}

/// <summary>
/// The same drive with a small hole (scale 3): most blocks it loosens land on its rim and lie there as physics bodies,
/// the case that showed one-off spikes. The description gives the worst frame besides the mean.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: SimulationFrameScene.MeasuredFrames)]
public class SmallHoleFrameBenchmark
{
    private SimulationFrameScene _scene = null!;

    [IterationSetup]
    public void Setup()
    {
        _scene?.Dispose();
        _scene = new SimulationFrameScene(holeScale: SimulationFrameScene.SmallHoleScale);
        _scene.LeadIn();
    }

    [IterationCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {_scene.Describe()}");
        _scene.Dispose();
        _scene = null!;
    }

    [Benchmark]
    public void OneFrame() => _scene.Frame();
}

/// <summary>The level, the hole's drive and one frame of the world's groups.</summary>
public sealed class SimulationFrameScene : IDisposable
{
    public const int MeasuredFrames = 60;
    public const float Dt = 1f / 60f;
    /// <summary>Frames of spawning before the hole sets off, so the whole city stands.</summary>
    public const int SpawnFrames = 160;
    /// <summary>Frames of driving before the measured stretch, so the falling blocks have built up.</summary>
    public const int DriveFrames = 320;
    public const float HoleScale = 6f;
    /// <summary>A small hole: its blocks land on the rim instead of dropping in.</summary>
    public const float SmallHoleScale = 3f;
    /// <summary>Units per frame: 6 units a second.</summary>
    public const float HoleStep = 0.1f;

    private static readonly Vector3 From = new(55f, 0f, 2f), Direction = new(0f, 0f, -1f);

    private readonly HeadlessHost _host;
    private readonly EntityWorld _world;
    private readonly Entity _hole;
    private readonly EntityQuery _falling, _frozen, _waiting;
    private double _elapsed;
    private float _travelled;
    private int _frames, _maxFalling, _minFalling = int.MaxValue;
    private long _fallingSum, _frozenSum;
    private double _worstMs;
    private float _xpAtMeasureStart;

    private readonly float _holeScale;

    public SimulationFrameScene(int bots = 0, int? botLevel = null, float holeScale = HoleScale)
    {
        _holeScale = holeScale;
        HolePerfTier.Set(false);
        _host = new HeadlessHost();
        UserData.ResetStaticInstance();
        MapDataSO.SpawnRandom = new Random(3);
        _world = GameWorld.CreateDefault();
        var levels = new GameObject("LevelController").AddComponent<LevelController>();
        var holeController = new GameObject("PlayerHole").AddComponent<MainHoleController>();
        var manager = new GameObject("MapLevelManager").AddComponent<MapLevelManager>();
        manager.mainHoleController = holeController;
        MapDataSO? loaded = null;
        var owner = new object();
        EventDispatch.AddListener(owner, m => loaded = m, GameEvents.LevelLoaded);
        _host.Step();
        int level = levels.OrderedEntries.Select((e, i) => (e, i)).First(p => p.e.mapName == "Metro_DM100").i + 1;
        manager.LoadLevel(level);
        _host.RunUntil(() => loaded is not null, 200, "EventLevelLoaded");
        EventDispatch.RemoveAllListener(owner);
        var em = _world.EntityManager;
        _hole = em.CreateEntityQuery(PlayerHoleQuery.Builder()).GetFirstEntity();
        // from here on only the entity world runs: the hole controller no longer writes the hole's pose
        holeController.GameObject.SetActive(false);
        // the culling disables falling blocks far from the hole: those stand still and cost nothing
        _falling = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<FalledTag>());
        _frozen = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<FalledTag, Disabled>().WithOptions(EntityQueryOptions.IncludeDisabledEntities));
        _waiting = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<PendingBlockTag>().WithOptions(EntityQueryOptions.IncludeDisabledEntities));
        PlaceHole(From);
        if (bots > 0) BenchBots.Add(em, _hole, From, bots, botLevel);
    }

    /// <summary>Runs one of the frame's groups; a probe may swap it to time the systems one by one.</summary>
    public Action<ComponentSystemGroup> UpdateGroup { get; set; } = g => g.Update();

    public EntityWorld World => _world;
    public Entity HoleEntity => _hole;
    public int Falling => _falling.CalculateEntityCount();
    public float HoleXP => _world.EntityManager.GetComponentData<HoleComponent>(_hole).CurrentXP;

    public void LeadIn()
    {
        for (int i = 0; i < SpawnFrames; i++) Step(drive: false);
        for (int i = 0; i < DriveFrames; i++) Step(drive: true);
        _xpAtMeasureStart = HoleXP;
        _frames = 0;
        _fallingSum = 0;
        _frozenSum = 0;
        _worstMs = 0;
        _maxFalling = 0;
        _minFalling = int.MaxValue;
    }

    /// <summary>One measured frame.</summary>
    public void Frame()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Step(drive: true);
        _worstMs = Math.Max(_worstMs, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        int n = Falling;
        _frames++;
        _fallingSum += n;
        _frozenSum += _frozen.CalculateEntityCount();
        _maxFalling = Math.Max(_maxFalling, n);
        _minFalling = Math.Min(_minFalling, n);
    }

    private void Step(bool drive)
    {
        if (drive)
        {
            _travelled += HoleStep;
            PlaceHole(From + Direction * _travelled);
        }
        _elapsed += Dt;
        _world.SetTime(new TimeData(_elapsed, Dt));
        UpdateGroup(_world.InitializationGroup);
        UpdateGroup(_world.SimulationGroup);
        UpdateGroup(_world.PresentationGroup);
    }

    private void PlaceHole(Vector3 p) =>
        _world.EntityManager.SetComponentData(_hole, LocalTransform.FromPositionRotationScale(p, Quaternion.Identity, _holeScale));

    public string Describe() =>
        $"falling blocks simulated per frame: mean {(_frames > 0 ? _fallingSum / _frames : 0)}, min {_minFalling}, max {_maxFalling}; " +
        $"frozen by the culling: mean {(_frames > 0 ? _frozenSum / _frames : 0)}; worst frame {_worstMs:F1} ms; " +
        $"experience gained over {_frames} frames: {HoleXP - _xpAtMeasureStart:F0}; waiting blocks {_waiting.CalculateEntityCount()}";

    public void Dispose()
    {
        _world.Dispose();
        _host.Dispose();
    }
}
