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

/// <summary>Switches for the job system.</summary>
public static class JobsUtility
{
    /// <summary>Runs every job on the main thread at schedule time. Results are identical either way.</summary>
    public static bool RunOnMainThread { get; set; }

    /// <summary>Number of worker threads (0 runs everything on the main thread).</summary>
    public static int JobWorkerCount
    {
        get => JobScheduler.WorkerCount;
        set => JobScheduler.SetWorkerCount(value);
    }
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
        public bool IsCompleted => Work.Generation != Generation || Work.Finished;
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
            if (Work is not null) return Work.Generation != Generation || Work.Finished;
            for (int i = 0, n = PartCount; i < n; i++) if (!PartAt(i).IsCompleted) return false;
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
    private int _next;
    private int _remaining;
    public volatile bool Finished;
    public ExceptionDispatchInfo? Error;
    public EntityManager? LockedManager;

    public void Reset(int length, int batchSize, JobHandle dependency, int ordinal)
    {
        Length = length;
        BatchSize = Math.Max(1, batchSize);
        BatchCount = (length + BatchSize - 1) / BatchSize;
        Dependency = dependency;
        Ordinal = ordinal;
        _next = 0;
        _remaining = BatchCount;
        Finished = BatchCount == 0;
        Error = null;
    }

    public bool HasBatchesLeft => Volatile.Read(ref _next) < BatchCount;
    public bool Ready => Dependency.IsCompleted;

    /// <summary>Takes and runs batches until none is left; true when this call finished the job.</summary>
    public bool RunBatches()
    {
        bool finishedHere = false;
        int b;
        while ((b = Interlocked.Increment(ref _next) - 1) < BatchCount)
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
            if (Interlocked.Decrement(ref _remaining) == 0) { Finished = true; finishedHere = true; }
        }
        return finishedHere;
    }

    protected abstract void ExecuteRange(JobContext ctx, int start, int end);
    public abstract void Recycle();
}

internal sealed class ParallelForWork<T> : JobWork where T : struct, IJobParallelFor
{
    private static readonly Stack<ParallelForWork<T>> Pool = new();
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

    private static bool Inline => JobsUtility.RunOnMainThread || s_workerCount == 0;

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
            if (w is not null && w.HasBatchesLeft && w.Ready) return w;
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
                if (work.RunBatches()) Wake();
                continue;
            }
            // spin a little: jobs often come in bursts within one update
            for (int spin = 0; spin < 2000 && work is null; spin++)
            {
                Thread.SpinWait(30);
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

    private static void Wake()
    {
        if (s_sleepers == 0) return;
        lock (Gate) Monitor.PulseAll(Gate);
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
            if (s_sleepers > 0) Monitor.PulseAll(Gate);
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

    public static JobHandle Schedule(JobWork work, int length, int batchSize, JobHandle dependency)
    {
        if (JobContext.InAnyJob) throw new InvalidOperationException("Jobs are scheduled from the main thread, not from inside a job");
        work.Reset(length, batchSize, dependency, s_ordinal++);
        var handle = new JobHandle(work, work.Generation);
        Scope.Add((work, work.Generation));
        if (Inline)
        {
            dependency.Complete();
            work.RunBatches();
            Finish(work);
            return handle;
        }
        if (work.LockedManager is null && CurrentManager is { } em)
        {
            // lookups read the entity store from the workers: hold structural changes until the job completes
            work.LockedManager = em;
            em.IterationLock++;
        }
        EnsureWorkers();
        AddSlot(work);
        return handle;
    }

    public static void Complete(JobWork work)
    {
        work.Dependency.Complete();
        if (work.RunBatches()) Wake();
        var spin = new SpinWait();
        while (!work.Finished) spin.SpinOnce(sleep1Threshold: -1);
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

public static class JobExtensions
{
    public static JobHandle Schedule<T>(this T job, JobHandle dependency = default) where T : struct, IJob
    {
        var w = SingleWork<T>.Rent();
        w.Job = job;
        return JobScheduler.Schedule(w, 1, 1, dependency);
    }

    public static void Run<T>(this T job) where T : struct, IJob => job.Schedule().Complete();

    /// <summary>Runs <c>Execute(i)</c> for i in [0, length) in batches of <paramref name="batchSize"/> on the workers.</summary>
    public static JobHandle Schedule<T>(this T job, int length, int batchSize, JobHandle dependency = default) where T : struct, IJobParallelFor
    {
        var w = ParallelForWork<T>.Rent();
        w.Job = job;
        return JobScheduler.Schedule(w, length, batchSize, dependency);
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
        return JobScheduler.Schedule(w, w.Chunks.Count, 1, dependency);
    }

    public static void Run<T>(this T job, EntityQuery query) where T : struct, IJobChunk
    {
        job.ScheduleParallel(query).Complete();
    }
}

/// <summary>
/// A queue that jobs fill from worker threads through <see cref="AsParallelWriter"/>. Dequeuing on the main
/// thread yields the items in a fixed order (by job, then loop index or chunk, then enqueue order within it),
/// so the result does not depend on how the work was spread over threads.
/// </summary>
public sealed class NativeQueue<T> where T : struct
{
    private struct Item : IComparable<Item>
    {
        public long Key;
        public int Seq;
        public T Value;
        public readonly int CompareTo(Item o) => Key != o.Key ? Key.CompareTo(o.Key) : Seq.CompareTo(o.Seq);
    }

    private sealed class Lane
    {
        public Item[] Items = new Item[16];
        public int Count;
        public void Add(in Item it)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = it;
        }
    }

    private readonly object _gate = new();
    private readonly List<Lane> _lanes = new();
    private readonly ThreadLocal<Lane> _lane;
    private Item[] _merged = new Item[16];
    private int _mergedCount, _read;
    private volatile bool _dirty;

    public NativeQueue()
    {
        _lane = new ThreadLocal<Lane>(() =>
        {
            var l = new Lane();
            lock (_gate) _lanes.Add(l);
            return l;
        });
    }

    public int Count
    {
        get
        {
            Merge();
            return _mergedCount - _read;
        }
    }

    public bool IsEmpty() => Count == 0;

    /// <summary>Main-thread enqueue; such items come after the items written by jobs.</summary>
    public void Enqueue(T value) => Add(value);

    private void Add(in T value)
    {
        Item it;
        var ctx = JobContext.Current;
        if (ctx.InJob) { it.Key = ctx.Key; it.Seq = ctx.Seq++; }
        else { it.Key = long.MaxValue; it.Seq = JobContext.MainSeq++; }
        it.Value = value;
        _lane.Value!.Add(it);
        _dirty = true;
    }

    private void Merge()
    {
        if (!_dirty) return;
        _dirty = false;
        lock (_gate)
        {
            int n = _mergedCount - _read;
            foreach (var l in _lanes) n += l.Count;
            var next = _merged.Length >= n ? _merged : new Item[Math.Max(n, _merged.Length * 2)];
            if (_read > 0 || !ReferenceEquals(next, _merged)) Array.Copy(_merged, _read, next, 0, _mergedCount - _read);
            int k = _mergedCount - _read;
            foreach (var l in _lanes)
            {
                Array.Copy(l.Items, 0, next, k, l.Count);
                k += l.Count;
                if (System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(l.Items, 0, l.Count);
                l.Count = 0;
            }
            _merged = next;
            _mergedCount = k;
            _read = 0;
            _merged.AsSpan(0, k).Sort();
        }
    }

    public bool TryDequeue(out T value)
    {
        Merge();
        if (_read < _mergedCount) { value = _merged[_read++].Value; return true; }
        value = default;
        _read = _mergedCount = 0;
        return false;
    }

    public T Dequeue() => TryDequeue(out var v) ? v : throw new InvalidOperationException("The queue is empty");

    public void Clear()
    {
        lock (_gate) foreach (var l in _lanes) l.Count = 0;
        _read = _mergedCount = 0;
        _dirty = false;
    }

    public ParallelWriter AsParallelWriter() => new(this);

    public readonly struct ParallelWriter
    {
        private readonly NativeQueue<T> _q;
        internal ParallelWriter(NativeQueue<T> q) => _q = q;
        public void Enqueue(T value) => _q.Add(value);
    }
}
