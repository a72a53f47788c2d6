using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Zembrook.Engine.Entities;

/// <summary>Runs jobs on a small pool of worker threads; every job is completed on the main thread.</summary>
internal static class JobScheduler
{
    private static readonly object Gate = new();
    // open jobs in fixed slots, so workers can look for work without taking the lock or allocating
    private static readonly JobWork?[] Slots = new JobWork?[256];
    private static volatile int s_slotHigh;
    private static readonly List<(JobWork Work, int Generation)> Scope = new();
    private static int s_workerCount = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);
    private static int s_ordinal;
    private static volatile int s_poolVersion;
    private static volatile int s_sleepers;
    private static bool s_started;

    /// <summary>How long an idle worker keeps looking before it sleeps: jobs come in bursts within one update,
    /// but a spinning worker takes a core the renderer and other programs could use.</summary>
    private static readonly long SpinTicks = Stopwatch.Frequency / 20_000; // 50 µs

    /// <summary>Workers a job may have however busy the machine is.</summary>
    private const int MinHelpers = 2;

    /// <summary>The clock jobs are costed by (Stopwatch ticks); tests give it a manual one.</summary>
    internal static Func<long> Clock = Stopwatch.GetTimestamp;

    /// <summary>Jobs run by the main thread and by the workers since start, for benchmarks.</summary>
    internal static long MainThreadRuns, WorkerRuns;

    public static int WorkerCount => s_workerCount;

    /// <summary>The entity store of the system being updated: jobs in flight hold its structural-change lock.</summary>
    public static EntityManager? CurrentManager;

    public static void SetWorkerCount(int n)
    {
        n = Math.Max(0, n);
        lock (Gate)
        {
            if (n == s_workerCount) return;
            s_workerCount = n;
            s_poolVersion++;
            Monitor.PulseAll(Gate);
            s_started = false;
        }
    }

    /// <summary>Workers not asleep: running batches or looking for them.</summary>
    private static int AwakeWorkers => s_started ? Math.Max(0, s_workerCount - s_sleepers) : 0;

    private static void EnsureWorkers()
    {
        if (s_started) return;
        lock (Gate)
        {
            if (s_started) return;
            s_started = true;
            int version = s_poolVersion;
            for (int i = 0; i < s_workerCount; i++)
                new Thread(() => WorkerLoop(version)) { IsBackground = true, Name = "Job worker " + i }.Start();
        }
    }

    private static JobWork? FindWork()
    {
        int high = s_slotHigh;
        for (int i = 0; i < high; i++)
        {
            var w = Volatile.Read(ref Slots[i]);
            if (w is not null && w.HasBatchesLeft && w.HasRoomForHelper && w.Ready) return w;
        }
        return null;
    }

    private static void WorkerLoop(int version)
    {
        while (version == s_poolVersion)
        {
            var work = FindWork();
            if (work is not null)
            {
                Help(work);
                continue;
            }
            // on a busy machine an idle worker gets out of the way at once
            bool spin = JobsUtility.Scheduling == JobScheduling.Workers || MachineLoad.LastFreeCores > s_workerCount;
            long until = spin ? Stopwatch.GetTimestamp() + SpinTicks : 0;
            while (work is null && Stopwatch.GetTimestamp() < until)
            {
                Thread.SpinWait(20);
                work = FindWork();
            }
            if (work is not null) continue;
            lock (Gate)
            {
                s_sleepers++;
                while (version == s_poolVersion && FindWork() is null) Monitor.Wait(Gate);
                s_sleepers--;
            }
        }
    }

    private static void Help(JobWork work)
    {
        // the generation comes from the claim word, read before anything else of the job: if the object is reused
        // meanwhile the claims fail, so a batch never runs before its own job's dependency is done
        int generation = JobWork.GenerationOf(work.ClaimWord);
        if (!work.TryJoin()) return;
        bool finished = false;
        try
        {
            if (work.Ready) finished = work.RunBatches(generation);
        }
        finally { work.Leave(); }
        if (finished) WakeForReadyWork();
    }

    /// <summary>Wakes as many sleeping workers as the open jobs have room for, no more.</summary>
    private static void WakeForReadyWork()
    {
        if (s_sleepers == 0) return;
        lock (Gate)
        {
            int wanted = 0;
            for (int i = 0; i < s_slotHigh; i++)
                if (Slots[i] is { } w && w.HasBatchesLeft && w.Ready) wanted += Math.Max(0, w.MaxHelpers);
            for (int n = Math.Min(wanted, s_sleepers); n > 0; n--) Monitor.Pulse(Gate);
        }
    }

    private static void AddSlot(JobWork work)
    {
        lock (Gate)
        {
            int i = 0;
            while (i < Slots.Length && Slots[i] is not null) i++;
            if (i == Slots.Length) throw new InvalidOperationException("Too many jobs in flight; complete some before scheduling more");
            Volatile.Write(ref Slots[i], work);
            if (i >= s_slotHigh) s_slotHigh = i + 1;
            if (work.Ready)
                for (int n = Math.Min(work.MaxHelpers, s_sleepers); n > 0; n--) Monitor.Pulse(Gate);
        }
    }

    private static void RemoveSlot(JobWork work)
    {
        lock (Gate)
        {
            for (int i = 0; i < s_slotHigh; i++)
                if (ReferenceEquals(Slots[i], work)) { Volatile.Write(ref Slots[i], null); break; }
            while (s_slotHigh > 0 && Slots[s_slotHigh - 1] is null) s_slotHigh--;
        }
    }

    /// <param name="units">The job's size for costing: its indices, or its chunks' entities.</param>
    public static JobHandle Schedule(JobWork work, int length, int batchSize, int units, JobHandle dependency)
    {
        if (JobContext.InAnyJob) throw new InvalidOperationException("Jobs are scheduled from the main thread, not from inside a job");
        work.Reset(length, batchSize, dependency, s_ordinal++);
        var handle = new JobHandle(work, work.Generation);
        Scope.Add((work, work.Generation));
        int helpers = Place(work, units);
        if (helpers == 0)
        {
            dependency.Complete();
            long started = work.Measured ? Clock() : 0;
            work.RunBatches(work.Generation);
            if (work.Measured && work.Error is null) work.Costs.Record(units, onWorkers: false, Clock() - started);
            MainThreadRuns++;
            Finish(work);
            return handle;
        }
        long scheduling = work.Measured ? Clock() : 0;
        if (work.LockedManager is null && CurrentManager is { } em)
        {
            // lookups read the entity store from the workers: hold structural changes until the job completes
            work.LockedManager = em;
            em.IterationLock++;
        }
        work.MaxHelpers = helpers;
        work.Units = units;
        EnsureWorkers();
        AddSlot(work);
        WorkerRuns++;
        if (work.Measured) work.ScheduleTicks = Clock() - scheduling;
        return handle;
    }

    /// <summary>How many workers may join the job: 0 runs it on the main thread now.</summary>
    private static int Place(JobWork work, int units)
    {
        if (s_workerCount == 0) return 0;
        switch (JobsUtility.Scheduling)
        {
            case JobScheduling.MainThread: return 0;
            case JobScheduling.Workers: return s_workerCount;
        }
        // one batch cannot be shared: handing it over only adds the wake-up
        if (work.BatchCount <= 1) return 0;
        // no more workers than cores free; on a full machine a couple still get their share of it, and whether that
        // pays is for the job's own costs to say
        int free = Math.Max(MinHelpers, MachineLoad.FreeCoresForWorkers(AwakeWorkers));
        int helpers = Math.Min(Math.Min(s_workerCount, work.BatchCount), free);
        work.Measured = true;
        return work.Costs.ChooseWorkers(units) ? helpers : 0;
    }

    public static void Complete(JobWork work)
    {
        work.Dependency.Complete();
        long started = work.Measured ? Clock() : 0;
        if (work.RunBatches(work.Generation)) WakeForReadyWork();
        var spin = new SpinWait();
        while (!work.Finished) spin.SpinOnce(sleep1Threshold: -1);
        if (work.Measured && work.Error is null)
            work.Costs.Record(work.Units, onWorkers: true, work.ScheduleTicks + Clock() - started);
        Finish(work);
    }

    private static void Finish(JobWork work)
    {
        RemoveSlot(work);
        if (work.LockedManager is { } em) { em.IterationLock--; work.LockedManager = null; }
        var error = work.Error;
        int gen = work.Generation;
        // recycle only once the scope lets go of it
        for (int i = Scope.Count - 1; i >= 0; i--)
            if (ReferenceEquals(Scope[i].Work, work) && Scope[i].Generation == gen) { Scope.RemoveAt(i); break; }
        work.Recycle();
        error?.Throw();
    }

    public static int BeginScope() => Scope.Count;

    /// <summary>Completes every job scheduled since <paramref name="marker"/> (a system's update).</summary>
    public static void EndScope(int marker)
    {
        Exception? first = null;
        while (Scope.Count > marker)
        {
            var (work, gen) = Scope[marker];
            if (work.Generation != gen) { Scope.RemoveAt(marker); continue; }
            try { Complete(work); }
            catch (Exception ex) { first ??= ex; }
        }
        if (first is not null) ExceptionDispatchInfo.Capture(first).Throw();
    }
}
