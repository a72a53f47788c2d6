using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Zembrook.Engine.Entities;

/// <summary>A job run once.</summary>
public interface IJob
{
    void Execute();
}

/// <summary>A job run once per index of a range, in batches spread over the workers.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}

/// <summary>A job run once per non-empty chunk of a query, chunks spread over the workers.</summary>
public interface IJobChunk
{
    /// <param name="chunkIndexInQuery">The chunk's position in the query: use it as a command-buffer sort key.</param>
    void Execute(in ArchetypeChunk chunk, int chunkIndexInQuery);
}

/// <summary>Where jobs run. Results are identical in every mode.</summary>
public enum JobScheduling
{
    /// <summary>
    /// Each kind of job runs where it finishes sooner, judged from its own recent runs both ways, and no more workers
    /// join a job than the machine has cores free: a busy machine never makes a frame slower than the main thread would.
    /// </summary>
    Adaptive,
    /// <summary>Every job goes to the workers (the main thread helps while it waits).</summary>
    Workers,
    /// <summary>Every job runs on the main thread at schedule time.</summary>
    MainThread,
}

/// <summary>Switches for the job system.</summary>
public static class JobsUtility
{
    /// <summary>Where jobs run; adaptive unless set.</summary>
    public static JobScheduling Scheduling { get; set; } = JobScheduling.Adaptive;

    /// <summary>True runs every job on the main thread; false sends every job to the workers.</summary>
    public static bool RunOnMainThread
    {
        get => Scheduling == JobScheduling.MainThread;
        set => Scheduling = value ? JobScheduling.MainThread : JobScheduling.Workers;
    }

    /// <summary>Number of worker threads (0 runs everything on the main thread).</summary>
    public static int JobWorkerCount
    {
        get => JobScheduler.WorkerCount;
        set => JobScheduler.SetWorkerCount(value);
    }

    /// <summary>The clock the adaptive placement costs jobs by, in <see cref="Stopwatch"/> ticks; tests set a manual one.</summary>
    public static Func<long> CostClock
    {
        get => JobScheduler.Clock;
        set => JobScheduler.Clock = value ?? Stopwatch.GetTimestamp;
    }

    /// <summary>
    /// Threads runnable on the whole machine (-1: unknown), which the adaptive placement reads to let no more workers
    /// join a job than there are cores free; by default the kernel's count. Setting it forgets what was read before.
    /// </summary>
    public static Func<int> RunnableThreads
    {
        get => MachineLoad.RunnableThreads;
        set
        {
            MachineLoad.RunnableThreads = value ?? MachineLoad.KernelRunnableThreads;
            MachineLoad.Forget();
        }
    }

    /// <summary>Jobs run on the main thread at schedule time since start.</summary>
    public static long MainThreadJobRuns => JobScheduler.MainThreadRuns;

    /// <summary>Jobs handed to the workers since start (the main thread may still have run some of their batches).</summary>
    public static long WorkerJobRuns => JobScheduler.WorkerRuns;
}

/// <summary>Identifies a scheduled job; <see cref="Complete"/> waits for it (the main thread helps).</summary>
public readonly struct JobHandle
{
    internal readonly JobWork? Work;
    internal readonly int Generation;
    // a combined handle keeps its jobs inline (no allocation per combine); only long lists spill to an array
    private readonly Parts _parts;
    private readonly int _partCount;
    private readonly Part[]? _overflow;

    internal JobHandle(JobWork work, int generation) { Work = work; Generation = generation; _parts = default; _partCount = 0; _overflow = null; }

    private JobHandle(in Parts parts, int count, Part[]? overflow)
    {
        Work = null; Generation = 0; _parts = parts; _partCount = count; _overflow = overflow;
    }

    internal readonly record struct Part(JobWork Work, int Generation)
    {
        // workers read handles of jobs the main thread may be recycling: a torn part counts as done, the claim then fails
        public bool IsCompleted => Work is null || Work.Generation != Generation || Work.Finished;
        public void Complete() { if (Work.Generation == Generation) JobScheduler.Complete(Work); }
    }

    [System.Runtime.CompilerServices.InlineArray(InlineParts)]
    private struct Parts { private Part _first; }

    private const int InlineParts = 4;

    private int PartCount => _overflow?.Length ?? _partCount;
    private Part PartAt(int i) => _overflow is not null ? _overflow[i] : _parts[i];

    public bool IsCompleted
    {
        get
        {
            var work = Work;
            if (work is not null) return work.Generation != Generation || work.Finished;
            // one read of the spill array, so a handle read while it is rewritten cannot index past its parts
            var overflow = _overflow;
            if (overflow is not null)
            {
                foreach (var p in overflow) if (!p.IsCompleted) return false;
                return true;
            }
            for (int i = 0, n = Math.Min(_partCount, InlineParts); i < n; i++) if (!_parts[i].IsCompleted) return false;
            return true;
        }
    }

    public void Complete()
    {
        if (Work is not null) { if (Work.Generation == Generation) JobScheduler.Complete(Work); return; }
        for (int i = 0, n = PartCount; i < n; i++) PartAt(i).Complete();
    }

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b)
    {
        int n = a.JobCount + b.JobCount;
        if (n <= InlineParts)
        {
            var parts = new Parts();
            int k = 0;
            a.CopyJobs(parts, ref k);
            b.CopyJobs(parts, ref k);
            return new JobHandle(parts, k, null);
        }
        var overflow = new Part[n];
        int j = 0;
        a.CopyJobs(overflow, ref j);
        b.CopyJobs(overflow, ref j);
        return new JobHandle(default, 0, overflow);
    }

    public static JobHandle CombineDependencies(params JobHandle[] handles)
    {
        var combined = default(JobHandle);
        foreach (var h in handles) combined = CombineDependencies(combined, h);
        return combined;
    }

    private int JobCount => Work is not null ? 1 : PartCount;

    private void CopyJobs(Span<Part> to, ref int k)
    {
        if (Work is not null) { to[k++] = new Part(Work, Generation); return; }
        for (int i = 0, n = PartCount; i < n; i++) to[k++] = PartAt(i);
    }
}

/// <summary>Where the current job iteration stands, so parallel queues can order their results.</summary>
internal sealed class JobContext
{
    [ThreadStatic] private static JobContext? t_current;
    public static int MainSeq;

    public bool InJob;
    public long Key;
    public int Seq;

    /// <summary>The calling thread's context (one per thread, made on first use).</summary>
    public static JobContext Current => t_current ??= new JobContext();

    public static bool InAnyJob => t_current is { InJob: true };

    public void Enter(int ordinal, int iteration)
    {
        InJob = true;
        Key = ((long)ordinal << 32) | (uint)iteration;
        Seq = 0;
    }
}

internal abstract class JobWork
{
    public int Generation;
    public int Ordinal;
    public int BatchCount;
    public int BatchSize;
    public int Length;
    public JobHandle Dependency;
    // the generation and the next batch in one word: a worker still holding a finished job can never take a batch
    // of the job the object is reused for next
    private long _claim;
    private int _remaining;
    // workers running batches of it now, and how many may (the main thread comes on top)
    private int _helpers;
    public int MaxHelpers;
    public volatile bool Finished;
    public ExceptionDispatchInfo? Error;
    public EntityManager? LockedManager;

    // costing for the adaptive placement: measured only when the placement asked for it
    public bool Measured;
    public int Units;
    public long ScheduleTicks;

    /// <summary>What this kind of job has cost on either path (one per job type).</summary>
    public abstract JobCosts Costs { get; }

    public void Reset(int length, int batchSize, JobHandle dependency, int ordinal)
    {
        Length = length;
        BatchSize = Math.Max(1, batchSize);
        BatchCount = (length + BatchSize - 1) / BatchSize;
        Dependency = dependency;
        Ordinal = ordinal;
        _remaining = BatchCount;
        Finished = BatchCount == 0;
        Error = null;
        Measured = false;
        MaxHelpers = 0;
        ScheduleTicks = 0;
        // published last: a worker that sees this generation sees the fields above
        Volatile.Write(ref _claim, (long)Generation << 32);
    }

    /// <summary>The claim word a worker reads first; its generation is the one the worker may help with.</summary>
    public long ClaimWord => Volatile.Read(ref _claim);

    public static int GenerationOf(long claim) => (int)(claim >> 32);

    public bool HasBatchesLeft => (int)Volatile.Read(ref _claim) < BatchCount;
    public bool HasRoomForHelper => Volatile.Read(ref _helpers) < MaxHelpers;
    public bool Ready => Dependency.IsCompleted;

    /// <summary>A worker joins the job if a helper's place is free; it must <see cref="Leave"/> after.</summary>
    public bool TryJoin()
    {
        if (Interlocked.Increment(ref _helpers) <= MaxHelpers) return true;
        Interlocked.Decrement(ref _helpers);
        return false;
    }

    public void Leave() => Interlocked.Decrement(ref _helpers);

    private bool TryClaim(int generation, out int batch)
    {
        while (true)
        {
            long c = Volatile.Read(ref _claim);
            batch = (int)c;
            if (GenerationOf(c) != generation || batch >= BatchCount) return false;
            if (Interlocked.CompareExchange(ref _claim, c + 1, c) == c) return true;
        }
    }

    /// <summary>Takes and runs batches of <paramref name="generation"/> until none is left; true when this call finished the job.</summary>
    public bool RunBatches(int generation)
    {
        bool finishedHere = false;
        while (TryClaim(generation, out int b))
        {
            int start = b * BatchSize, end = Math.Min(Length, start + BatchSize);
            var ctx = JobContext.Current;
            try
            {
                if (Error is null) ExecuteRange(ctx, start, end);
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref Error, ExceptionDispatchInfo.Capture(ex), null);
            }
            finally
            {
                ctx.InJob = false;
            }
            if (Interlocked.Decrement(ref _remaining) == 0) { Finished = true; finishedHere = true; break; }
        }
        return finishedHere;
    }

    protected abstract void ExecuteRange(JobContext ctx, int start, int end);
    public abstract void Recycle();
}

internal sealed class ParallelForWork<T> : JobWork where T : struct, IJobParallelFor
{
    private static readonly Stack<ParallelForWork<T>> Pool = new();
    private static readonly JobCosts s_costs = new();
    public override JobCosts Costs => s_costs;
    public T Job;

    public static ParallelForWork<T> Rent() => Pool.Count > 0 ? Pool.Pop() : new ParallelForWork<T>();

    protected override void ExecuteRange(JobContext ctx, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            ctx.Enter(Ordinal, i);
            Job.Execute(i);
        }
    }

    public override void Recycle() { Job = default; Generation++; Pool.Push(this); }
}

internal sealed class SingleWork<T> : JobWork where T : struct, IJob
{
    private static readonly Stack<SingleWork<T>> Pool = new();
    private static readonly JobCosts s_costs = new();
    public override JobCosts Costs => s_costs;
    public T Job;

    public static SingleWork<T> Rent() => Pool.Count > 0 ? Pool.Pop() : new SingleWork<T>();

    protected override void ExecuteRange(JobContext ctx, int start, int end)
    {
        ctx.Enter(Ordinal, 0);
        Job.Execute();
    }

    public override void Recycle() { Job = default; Generation++; Pool.Push(this); }
}

internal sealed class ChunkWork<T> : JobWork where T : struct, IJobChunk
{
    private static readonly Stack<ChunkWork<T>> Pool = new();
    private static readonly JobCosts s_costs = new();
    public override JobCosts Costs => s_costs;
    public T Job;
    public readonly List<Chunk> Chunks = new();
    public EntityQuery? Query;

    public static ChunkWork<T> Rent() => Pool.Count > 0 ? Pool.Pop() : new ChunkWork<T>();

    protected override void ExecuteRange(JobContext ctx, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            ctx.Enter(Ordinal, i);
            Job.Execute(new ArchetypeChunk(Chunks[i], Query, i), i);
        }
    }

    public override void Recycle() { Job = default; Query = null; Chunks.Clear(); Generation++; Pool.Push(this); }
}

public static class JobExtensions
{
    public static JobHandle Schedule<T>(this T job, JobHandle dependency = default) where T : struct, IJob
    {
        var w = SingleWork<T>.Rent();
        w.Job = job;
        return JobScheduler.Schedule(w, 1, 1, 1, dependency);
    }

    public static void Run<T>(this T job) where T : struct, IJob => job.Schedule().Complete();

    /// <summary>Runs <c>Execute(i)</c> for i in [0, length) in batches of <paramref name="batchSize"/> on the workers.</summary>
    public static JobHandle Schedule<T>(this T job, int length, int batchSize, JobHandle dependency = default) where T : struct, IJobParallelFor
    {
        var w = ParallelForWork<T>.Rent();
        w.Job = job;
        return JobScheduler.Schedule(w, length, batchSize, length, dependency);
    }

    public static void Run<T>(this T job, int length) where T : struct, IJobParallelFor
    {
        var ctx = JobContext.Current;
        try
        {
            for (int i = 0; i < length; i++)
            {
                ctx.Enter(-1, i);
                job.Execute(i);
            }
        }
        finally { ctx.InJob = false; }
    }

    /// <summary>Runs the job over the query's non-empty chunks on the workers; structural changes wait for it.</summary>
    public static JobHandle ScheduleParallel<T>(this T job, EntityQuery query, JobHandle dependency = default) where T : struct, IJobChunk
    {
        var w = ChunkWork<T>.Rent();
        w.Job = job;
        w.Query = query;
        query.GatherChunks(w.Chunks);
        w.LockedManager = query.EntityManager;
        query.EntityManager.IterationLock++;
        int entities = 0;
        foreach (var c in w.Chunks) entities += c.Count;
        return JobScheduler.Schedule(w, w.Chunks.Count, 1, entities, dependency);
    }

    public static void Run<T>(this T job, EntityQuery query) where T : struct, IJobChunk
    {
        job.ScheduleParallel(query).Complete();
    }
}
