/*
 * Measures how many bytes a settled frame allocates. Run picks a scene by its first argument and
 * reduces it to one `frame` delegate, runs that unmeasured for the warm-up, then reads the
 * allocation counters before and after the measured frames. With `systems`, the delegate of the
 * world and simulation scenes sets the time itself and walks the system groups through RunGroup,
 * which adds each leaf system's bytes to the static PerSystem table. Without it, the scene's own
 * frame runs and TickListener counts the runtime's allocation events by type instead.
 */
using System.Diagnostics.Tracing;
using System.Reflection;
using Zembrook.Engine.Entities;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Bench.Diagnostics;

/// <summary>
/// Allocation figures of steady-state frames: `alloc world|sim|gather|moved [frames] [systems] [main] [present] [warmup=N]`.
/// Runs as many frames of warm-up as it measures unless told otherwise; `systems` updates the leaf systems one by one and reports each one's bytes
/// (`present` adds the presentation group to the simulation frame, `main` runs its jobs on the main thread).
/// </summary>
public static class AllocationProbe
{
    /// <summary>
    /// Counts sampled events: the runtime raises one after a certain volume of allocation, not for
    /// each object, so the counts show which types dominate and are not bytes or object numbers.
    /// </summary>
    private sealed class TickListener : EventListener
    {
        public readonly Dictionary<string, long> ByType = new();
        /// <summary>
        /// Run raises this around the measured frames alone, so that events from setup and warm-up
        /// are dropped.
        /// </summary>
        public bool On;
        protected override void OnEventSourceCreated(EventSource source)
        {
            // Allocation ticks are verbose events; at a lower level ByType would stay empty.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The runtime puts a version suffix on the event name, so the test is on the prefix.
            if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick")) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
            // The callback may come on a different thread from the one running the frames, hence
            // the lock.
            lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
        }
    }

    /// <summary>
    /// Keyed by the bare type name, so systems whose types share a name are added into one figure.
    /// </summary>
    private static readonly Dictionary<string, long> PerSystem = new();

    /// <summary>
    /// Updates the leaf systems in list order and descends into nested groups in place, so that
    /// their bytes land on the systems inside and not on the group. A nested group is skipped with
    /// its children when ShouldRunSystem says no; the group passed in by the frame is not asked.
    /// </summary>
    private static void RunGroup(ComponentSystemGroup group)
    {
        var list = group.Systems;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s is ComponentSystemGroup g) { if (g.ShouldRunSystem()) RunGroup(g); continue; }
            // the calling thread only: a precise all-threads read per system retires every thread's allocation context and inflates the figures
            long t0 = GC.GetAllocatedBytesForCurrentThread();
            s.Update();
            var k = s.GetType().Name;
            // Adds the difference to the running sum: a system that allocates 24 bytes in each of
            // 300 frames ends at 7,200 and prints as 24.0 B/frame.
            PerSystem[k] = PerSystem.GetValueOrDefault(k) + GC.GetAllocatedBytesForCurrentThread() - t0;
        }
    }

    public static int Run(string[] args)
    {
        string what = args.Length > 0 ? args[0] : "world";
        int frames = args.Length > 1 ? int.Parse(args[1]) : 300;
        bool perSystem = args.Length > 2 && args[2] == "systems";
        using var listener = new TickListener();
        Action frame;
        EntityWorld world;
        IDisposable? scene = null;
        switch (what)
        {
            case "world":
            {
                var b = new World.WorldFrameBenchmark();
                b.Setup();
                // The world and the hole are private fields fetched by name; renaming either one
                // compiles but fails here at run time.
                world = (EntityWorld)typeof(World.WorldFrameBenchmark).GetField("_world", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(b)!;
                var hole = (Entity)typeof(World.WorldFrameBenchmark).GetField("_hole", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(b)!;
                float angle = 0;
                frame = perSystem ? () =>
                {
                    // One frame's angle for a speed of 10 units a second on a circle of radius 30:
                    // about 0.0056 radians, or 0.17 units along the circle.
                    angle += 10f / 60f / 30f;
                    world.EntityManager.SetComponentData(hole, Zembrook.Engine.Entities.LocalTransform.FromPosition(30f * MathF.Cos(angle), 0f, 30f * MathF.Sin(angle)));
                    world.SetTime(new TimeData(world.Time.ElapsedTime + 1f / 60f, 1f / 60f));
                    RunGroup(world.InitializationGroup); RunGroup(world.SimulationGroup); RunGroup(world.PresentationGroup);
                }
                : b.Frame;
                break;
            }
            case "sim":
            {
                JobsUtility.RunOnMainThread = args.Contains("main");
                // Used by the per-system delegate below; s.Frame does not see it.
                bool withPresentation = args.Contains("present");
                var s = new Simulation.SimulationFrameScene();
                s.LeadIn();
                scene = s;
                world = (EntityWorld)typeof(Simulation.SimulationFrameScene).GetField("_world", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(s)!;
                frame = perSystem ? () =>
                {
                    world.SetTime(new TimeData(world.Time.ElapsedTime + 1f / 60f, 1f / 60f));
                    RunGroup(world.InitializationGroup); RunGroup(world.SimulationGroup);
                    if (withPresentation) RunGroup(world.PresentationGroup);
                }
                : s.Frame;
                break;
            }
            // Takes `gather`, `moved` and any unknown name; everything but `moved` measures the
            // still frame.
            default:
            {
                var b = new Rendering.EntityGatherBenchmarks();
                b.Setup();
                frame = what == "moved" ? b.OnePercentMoved : b.StillFrame;
                // The delegates that use `world` are made in the other cases, so null is not read
                // here.
                world = null!;
                break;
            }
        }
        // The first `warmup=N` wins, wherever it stands. Without one, the warm-up equals the frame
        // count but is at least 20: 5 measured frames still get 20.
        int warmup = args.Where(a => a.StartsWith("warmup=")).Select(a => int.Parse(a[7..])).DefaultIfEmpty(Math.Max(20, frames)).First();
        for (int i = 0; i < warmup; i++) frame();
        // Warm-up frames went through RunGroup too; their bytes must go before the sums are
        // divided by `frames`.
        PerSystem.Clear();
        listener.On = !perSystem;
        long th0 = GC.GetAllocatedBytesForCurrentThread(), all0 = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < frames; i++) frame();
        long th1 = GC.GetAllocatedBytesForCurrentThread(), all1 = GC.GetTotalAllocatedBytes(true);
        listener.On = false;
        Console.WriteLine($"{what}: {frames} frames, this thread {(th1 - th0) / (double)frames:F1} B/frame, all threads {(all1 - all0) / (double)frames:F1} B/frame");
        foreach (var (k, v) in PerSystem.Where(p => p.Value != 0).OrderByDescending(p => p.Value))
            Console.WriteLine($"  {k,-50} {v / (double)frames,10:F1} B/frame");
        foreach (var (k, v) in listener.ByType.OrderByDescending(p => p.Value)) Console.WriteLine($"  tick {v,5} {k}");
        scene?.Dispose();
        return 0;
    }
}
