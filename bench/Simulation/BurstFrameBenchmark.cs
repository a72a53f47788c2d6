using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Simulation;
using Zembrook.Town;

namespace Zembrook.Bench.Simulation;

/// <summary>
/// Bursts on the largest level: after the usual lead-in, the blocks standing nearest the hole are let go all in one
/// frame, through the hole's own claim (as a big bite into a tower block does), until about 7,000 blocks fall at once
/// (those the culling has frozen included) and about 6,000 of them are physics bodies. With the normal hole most of
/// them drop in; with a small hole (scale 3) they land on its rim. The culling sheds the far ones within a few
/// frames, so one measured operation is one whole frame of the burst's first <see cref="BurstScene.Frames"/>; the
/// description gives the falling blocks, the bodies really stepped, the first and the worst frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: BurstScene.Frames)]
public class BurstFrameBenchmark
{
    private BurstScene _scene = null!;

    [Params(SimulationFrameScene.HoleScale, SimulationFrameScene.SmallHoleScale)]
    public float HoleScale;

    [IterationSetup]
    public void Setup()
    {
        _scene?.Dispose();
        _scene = new BurstScene(HoleScale);
        _scene.Release(BurstScene.FallingTarget, BurstScene.BodyTarget);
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

/// <summary>The simulation frame scene with a burst of falling blocks and a per-frame record of where the time went.</summary>
public sealed class BurstScene : IDisposable
{
    /// <summary>Falling blocks right after the burst (frozen ones included) and live ones among them, as seen in play.</summary>
    public const int FallingTarget = 7000, BodyTarget = 6000;
    /// <summary>Frames measured from the burst on.</summary>
    public const int Frames = 12;

    private readonly SimulationFrameScene _scene;
    private readonly PhysicsWorld _physics;
    private readonly EntityQuery _allFalling;
    private int _frames, _maxBodies, _fallingAtBurst;
    private long _bodySum;
    private double _firstMs = double.NaN, _worstMs;

    public BurstScene(float holeScale)
    {
        _scene = new SimulationFrameScene(holeScale: holeScale);
        _scene.LeadIn();
        _physics = _scene.World.GetExistingSystem<PhysicsStepSystem>().PhysicsWorld;
        _allFalling = _scene.World.EntityManager.CreateEntityQuery(new EntityQueryBuilder().WithAll<FalledTag>().WithOptions(EntityQueryOptions.IncludeDisabledEntities));
    }

    /// <summary>Falling blocks, the frozen ones included.</summary>
    public int AllFalling => _allFalling.CalculateEntityCount();

    public SimulationFrameScene Scene => _scene;
    public int Bodies => _physics.DynamicCount;

    /// <summary>
    /// Lets go of the standing blocks nearest the hole until <paramref name="falling"/> blocks fall (frozen ones
    /// included) and <paramref name="bodies"/> of them are live; returns how many it let go.
    /// </summary>
    public int Release(int falling, int bodies)
    {
        var world = _scene.World;
        var em = world.EntityManager;
        int wanted = Math.Max(falling - AllFalling, bodies - _scene.Falling);
        if (wanted <= 0) return 0;
        var hole = _scene.HoleEntity;
        var at = em.GetComponentData<LocalTransform>(hole);
        var standing = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<PendingBlockTag, LocalTransform>());
        var blocks = standing.ToEntityArray();
        var distance = new float[blocks.Length];
        for (int i = 0; i < blocks.Length; i++)
        {
            var p = em.GetComponentData<LocalTransform>(blocks[i]).Position;
            distance[i] = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(at.Position.X, at.Position.Z));
        }
        Array.Sort(distance, blocks);
        var eat = world.GetExistingSystem<HoleEatSystem>();
        var ecb = new EntityCommandBuffer();
        int n = Math.Min(wanted, blocks.Length);
        for (int i = 0; i < n; i++) eat.ActivatePhysics(ecb, blocks[i], hole, at.Scale);
        ecb.Playback(em);
        _fallingAtBurst = AllFalling;
        return n;
    }

    public void Frame()
    {
        long started = Stopwatch.GetTimestamp();
        _scene.Frame();
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (_frames == 0) _firstMs = ms;
        _worstMs = Math.Max(_worstMs, ms);
        _frames++;
        _bodySum += Bodies;
        _maxBodies = Math.Max(_maxBodies, Bodies);
    }

    public string Describe() =>
        $"after the burst {_fallingAtBurst} falling, frozen ones included; physics bodies stepped per frame: mean {(_frames > 0 ? _bodySum / _frames : 0)}, max {_maxBodies}; first frame {_firstMs:F1} ms, worst {_worstMs:F1} ms; {_scene.Describe()}";

    public void Dispose() => _scene.Dispose();
}

/// <summary>
/// Where a frame's one-off spikes come from: `spikes small|burst|smallburst [iterations]` builds the scene as the
/// benchmarks do, times every measured frame and each system in it, and prints each frame far above the median with
/// its slowest systems and any garbage collection it ran into.
/// </summary>
public static class SpikeProbe
{
    public static int Run(string[] args)
    {
        string what = args.Length > 0 ? args[0] : "small";
        int iterations = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 6;
        JobsUtility.RunOnMainThread = args.Contains("main");
        var all = new List<double>();
        for (int it = 0; it < iterations; it++)
        {
            var perSystem = new Dictionary<string, double>();
            Action frame;
            IDisposable scene;
            SimulationFrameScene inner;
            long setup = Stopwatch.GetTimestamp();
            if (what == "small")
            {
                var s = new SimulationFrameScene(holeScale: SimulationFrameScene.SmallHoleScale);
                s.LeadIn();
                (scene, inner, frame) = (s, s, s.Frame);
            }
            else
            {
                var b = new BurstScene(what == "smallburst" ? SimulationFrameScene.SmallHoleScale : SimulationFrameScene.HoleScale);
                b.Release(BurstScene.FallingTarget, BurstScene.BodyTarget);
                (scene, inner, frame) = (b, b.Scene, b.Frame);
            }
            var setupMs = Stopwatch.GetElapsedTime(setup).TotalMilliseconds;
            inner.UpdateGroup = g => RunTimed(g, perSystem);
            var physics = inner.World.GetExistingSystem<PhysicsStepSystem>().PhysicsWorld;
            if (args.Contains("physics-single"))
            {
                // physics on the calling thread while every other system keeps the workers
                var em = inner.World.EntityManager;
                var settings = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<PhysicsStep>()).GetFirstEntity();
                em.SetComponentData(settings, em.GetComponentData<PhysicsStep>(settings) with { MultiThreaded = false });
            }
            double physicsWorst = 0, physicsSum = 0;
            int frames = what == "small" ? SimulationFrameScene.MeasuredFrames : BurstScene.Frames;
            var times = new double[frames];
            var report = new List<string>();
            for (int f = 0; f < frames; f++)
            {
                perSystem.Clear();
                int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
                var pause = GC.GetTotalPauseDuration();
                long t = Stopwatch.GetTimestamp();
                frame();
                times[f] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                var gc = $"gc {GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2} paused {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F1} ms";
                var ph = perSystem.GetValueOrDefault(nameof(PhysicsStepSystem));
                physicsWorst = Math.Max(physicsWorst, ph); physicsSum += ph;
                var top = string.Join(", ", perSystem.OrderByDescending(p => p.Value).Take(4).Select(p => $"{p.Key} {p.Value:F1}"));
                report.Add($"  frame {f,2}: {times[f],6:F1} ms, {gc}; bodies {physics.DynamicCount}, pairs {physics.LastPairCount}, contacts {physics.LastContactCount}; {top}");
            }
            var sorted = times.Order().ToArray();
            double median = sorted[frames / 2];
            Console.WriteLine($"iteration {it}: set-up {setupMs / 1000:F1} s, median {median:F2} ms, mean {times.Average():F2} ms, worst {sorted[^1]:F1} ms; physics mean {physicsSum / frames:F2} ms, worst {physicsWorst:F1} ms");
            for (int f = 0; f < frames; f++) if (times[f] > Math.Max(3 * median, median + 4)) Console.WriteLine(report[f]);
            all.AddRange(times);
            scene.Dispose();
        }
        Console.WriteLine($"all: mean {all.Average():F2} ms, worst {all.Max():F1} ms over {all.Count} frames");
        JobsUtility.RunOnMainThread = false;
        return 0;
    }

    private static void RunTimed(ComponentSystemGroup group, Dictionary<string, double> perSystem)
    {
        if (!group.ShouldRunSystem()) return;
        foreach (var s in group.Systems)
        {
            if (s is ComponentSystemGroup g) { RunTimed(g, perSystem); continue; }
            long t = Stopwatch.GetTimestamp();
            s.Update();
            var k = s.GetType().Name;
            perSystem[k] = perSystem.GetValueOrDefault(k) + Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
    }
}
