/*
 * Runs jobs through the engine's scheduler and checks that the results are the same wherever the
 * work is placed. The job structs are the workloads, and the two systems schedule jobs from inside
 * a world update so that the store's lock can be observed while a job is outstanding. JobTests
 * either schedules a job directly and completes its handle, or updates a world holding one of the
 * systems and reads the fields it left behind. Placement and worker count are static settings on
 * JobsUtility, so tests set what they need first and Dispose puts the saved values back.
 */
using Zembrook.Engine.Entities;

namespace Zembrook.Engine.Tests.Entities;

public struct Seed : IComponentData { public int Value; }
public struct Result : IComponentData { public long Value; }
public struct Flagged : IComponentData { }
public struct Spawned : IComponentData { public Entity From; public int N; }

/// <summary>
/// Turns one input, the seed, into four kinds of output: a value, a flag, a spawned entity and a
/// queue entry. Each depends on nothing but the seed and its entity, so runs over equal worlds can
/// be compared item by item.
/// </summary>
public struct HashChunkJob : IJobChunk
{
    public EntityCommandBuffer.ParallelWriter Ecb;
    public NativeQueue<int>.ParallelWriter Odd;

    public void Execute(in ArchetypeChunk chunk, int chunkIndexInQuery)
    {
        var seeds = chunk.GetReadOnlySpan<Seed>();
        var results = chunk.GetSpan<Result>();
        var es = chunk.GetEntities();
        for (int i = 0; i < chunk.Count; i++)
        {
            long h = seeds[i].Value;
            // Overflow wraps in C#'s default unchecked context. Multiplier and addend are both
            // odd, so the lowest bit flips each round and after 50 rounds is back to the seed's.
            for (int k = 0; k < 50; k++) h = h * 6364136223846793005L + 1442695040888963407L;
            results[i].Value = h;
            // The low three bits of h follow from the seed's low three bits, and only a seed
            // ending in binary 110 gives 0 here: 38 is flagged, 7 is not.
            if ((h & 7) == 0) Ecb.AddComponent<Flagged>(chunkIndexInQuery, es[i]);
            // True for seeds whose low four bits are 7, such as 7 or 23, so an entity that spawns
            // another is never flagged as well.
            if ((h & 15) == 1)
            {
                var made = Ecb.CreateEntity(chunkIndexInQuery);
                Ecb.AddComponent(chunkIndexInQuery, made, new Spawned { From = es[i], N = seeds[i].Value });
            }
            if ((seeds[i].Value & 1) == 1) Odd.Enqueue(seeds[i].Value);
        }
    }
}

public struct SquareJob : IJobParallelFor
{
    public int[] Input;
    public long[] Output;
    public NativeQueue<int>.ParallelWriter Hits;

    public void Execute(int index)
    {
        // The cast comes before the multiplication, so squares past the int range (from 46341 up)
        // don't overflow.
        Output[index] = (long)Input[index] * Input[index];
        // Index 7 queues 7 and then -7, which shows whether entries of one index stay together and
        // in order. Index 0 queues 0 twice.
        if (Input[index] % 7 == 0) { Hits.Enqueue(index); Hits.Enqueue(-index); }
    }
}

/// <summary>
/// The increment is a plain read, add and write without a lock, so jobs sharing an array must be
/// chained through dependencies or updates can be lost.
/// </summary>
public struct AddOneJob : IJobParallelFor
{
    public long[] Data;
    public void Execute(int index) => Data[index] += 1;
}

public struct ThrowJob : IJobParallelFor
{
    public void Execute(int index)
    {
        if (index == 37) throw new InvalidOperationException("boom at 37");
    }
}

[DisableAutoCreation]
public sealed class SchedulingSystem : SystemBase
{
    private EntityQuery _q = null!;
    /// <summary>
    /// Turns true only if the store refuses a new entity while the job scheduled in the same update
    /// is outstanding.
    /// </summary>
    public bool LockedDuringUpdate;
    protected override void OnCreate() => _q = GetEntityQuery(typeof(Seed), typeof(Result));
    protected override void OnUpdate()
    {
        // The end-of-simulation system owns this buffer and plays it back later in the update,
        // which is how the recorded flags reach the world.
        var ecb = World.GetExistingSystem<EndSimulationEntityCommandBufferSystem>().CreateCommandBuffer();
        new HashChunkJob { Ecb = ecb.AsParallelWriter(), Odd = new NativeQueue<int>().AsParallelWriter() }.ScheduleParallel(_q);
        // Must come after scheduling and before anything completes the job, because the refusal
        // lasts only that long.
        try { EntityManager.CreateEntity(); }
        catch (InvalidOperationException) { LockedDuringUpdate = true; }
        // no Complete: the system's update completes it
    }
}

public struct ReadHealthJob : IJobParallelFor
{
    public ComponentLookup<Health> Health;
    public Entity[] Entities;
    public int[] Out;
    public void Execute(int index) => Out[index] = Health[Entities[index]].Value;
}

[DisableAutoCreation]
public sealed class ParallelForSystem : SystemBase
{
    public bool Refused, AllowedAfter;
    public int[] Out = [];
    protected override void OnUpdate()
    {
        var es = GetEntityQuery(typeof(Health)).ToEntityArray();
        Out = new int[es.Length];
        // The field and the job hold the same Out array, so the test can read the job's results
        // from the system after the update.
        var h = new ReadHealthJob { Health = GetComponentLookup<Health>(true), Entities = es, Out = Out }.Schedule(es.Length, 4);
        try { EntityManager.CreateEntity(typeof(Health)); }
        catch (InvalidOperationException) { Refused = true; }
        h.Complete();
        // Would throw and leave AllowedAfter false if completing the handle had not lifted the
        // lock.
        EntityManager.CreateEntity(typeof(Marked));
        AllowedAfter = true;
    }
}

public class JobTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so these initialisers capture the static
    /// settings before the test body changes them.
    /// </summary>
    private readonly JobScheduling _scheduling = JobsUtility.Scheduling;
    private readonly int _workers = JobsUtility.JobWorkerCount;

    public void Dispose()
    {
        JobsUtility.Scheduling = _scheduling;
        JobsUtility.JobWorkerCount = _workers;
    }

    /// <summary>
    /// Builds a fresh world, runs the job under the given placement and returns arrays, since the
    /// world is disposed on return. Entities are created in the same order on each call, so their
    /// ids can be compared between runs too.
    /// </summary>
    private static (long[] Results, Entity[] Flagged, (Entity, Entity, int)[] Spawned, int[] Odd) RunChunkJob(JobScheduling scheduling)
    {
        JobsUtility.Scheduling = scheduling;
        using var w = W.Make();
        var em = w.EntityManager;
        var arch = em.CreateArchetype(typeof(Seed), typeof(Result));
        var es = new Entity[20000];
        em.CreateEntity(arch, es);
        // Seeds run 7, 38, 69 and so on: the first entity spawns another and the second is
        // flagged.
        for (int i = 0; i < es.Length; i++) em.SetComponentData(es[i], new Seed { Value = i * 31 + 7 });
        // a second archetype so the job spans several chunk layouts
        for (int i = 0; i < es.Length; i += 3) em.AddComponent<Marked>(es[i]);
        var q = em.CreateEntityQuery(typeof(Seed), typeof(Result));
        var ecb = new EntityCommandBuffer();
        var odd = new NativeQueue<int>();
        // Complete has to come first, because the buffer and the queue are read next and the job
        // must have finished writing to them.
        new HashChunkJob { Ecb = ecb.AsParallelWriter(), Odd = odd.AsParallelWriter() }.ScheduleParallel(q).Complete();
        ecb.Playback(em);
        var oddList = new List<int>();
        while (odd.TryDequeue(out var v)) oddList.Add(v);
        var spawned = em.CreateEntityQuery(typeof(Spawned)).ToEntityArray()
            .Select(e => (e, em.GetComponentData<Spawned>(e).From, em.GetComponentData<Spawned>(e).N)).ToArray();
        // Read after playback has moved the flagged entities to other archetypes, so the order of
        // these values also depends on commands being replayed in the same order.
        return (q.ToComponentDataArray<Result>().Select(r => r.Value).ToArray(),
                em.CreateEntityQuery(typeof(Flagged)).ToEntityArray(), spawned, oddList.ToArray());
    }

    [Fact]
    public void Chunk_jobs_give_identical_results_on_workers_on_the_main_thread_and_placed_adaptively()
    {
        var inline = RunChunkJob(JobScheduling.MainThread);
        // the adaptive placement measures the main thread first, then tries the workers: run it past both
        var runs = new[] { RunChunkJob(JobScheduling.Workers) }
            .Concat(Enumerable.Range(0, 3).Select(_ => RunChunkJob(JobScheduling.Adaptive)));
        // The adaptive runs are lazy: each starts when this loop asks for it, after the previous
        // one has been checked.
        foreach (var other in runs)
        {
            Assert.Equal(inline.Results, other.Results);
            Assert.Equal(inline.Flagged, other.Flagged);
            Assert.Equal(inline.Spawned, other.Spawned);
            Assert.Equal(inline.Odd, other.Odd);
        }
        Assert.NotEmpty(inline.Flagged);
        Assert.NotEmpty(inline.Spawned);
        // i * 31 + 7 is odd exactly when i is even, which is half of the 20000 entities.
        Assert.Equal(10000, inline.Odd.Length);
    }

    [Theory]
    [InlineData(JobScheduling.Workers)]
    [InlineData(JobScheduling.MainThread)]
    [InlineData(JobScheduling.Adaptive)]
    public void Parallel_for_fills_every_index_and_the_queue_drains_in_index_order(JobScheduling scheduling)
    {
        JobsUtility.Scheduling = scheduling;
        int n = 5000;
        var input = Enumerable.Range(0, n).Select(i => i * 3).ToArray();
        var output = new long[n];
        var hits = new NativeQueue<int>();
        new SquareJob { Input = input, Output = output, Hits = hits.AsParallelWriter() }.Schedule(n, 16).Complete();
        for (int i = 0; i < n; i++) Assert.Equal((long)input[i] * input[i], output[i]);
        var drained = new List<int>();
        while (hits.TryDequeue(out var h)) drained.Add(h);
        // Inputs are multiples of 3, so input[i] divides by 7 just when i does, giving 0, 0, 7,
        // -7, 14, -14 and so on up to 4998, -4998.
        var expected = Enumerable.Range(0, n).Where(i => input[i] % 7 == 0).SelectMany(i => new[] { i, -i });
        Assert.Equal(expected, drained);
    }

    [Fact]
    public void A_dependent_job_waits_for_its_dependency()
    {
        JobsUtility.Scheduling = JobScheduling.Workers;
        var data = new long[10000];
        var first = new AddOneJob { Data = data }.Schedule(data.Length, 64);
        var second = new AddOneJob { Data = data }.Schedule(data.Length, 64, first);
        var third = new AddOneJob { Data = data }.Schedule(data.Length, 64, second);
        // Only the last handle is completed, and the chain has to bring the other two with it.
        // Overlapping jobs could lose increments and leave values below 3.
        third.Complete();
        Assert.True(first.IsCompleted && second.IsCompleted);
        Assert.All(data, v => Assert.Equal(3, v));
    }

    /// <summary>
    /// With fromArray the handles are combined in one call; otherwise they are folded one by one
    /// onto default(JobHandle), which must therefore count as already finished.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(5, true)]
    [InlineData(9, false)]
    [InlineData(9, true)]
    public void A_combined_handle_covers_every_job_in_it(int jobs, bool fromArray)
    {
        JobsUtility.RunOnMainThread = false;
        var data = Enumerable.Range(0, jobs).Select(_ => new long[20000]).ToArray();
        // ToArray schedules each job exactly once. Left lazy, the sequence would schedule the jobs
        // again each time it is enumerated below.
        var handles = data.Select(d => new AddOneJob { Data = d }.Schedule(d.Length, 64)).ToArray();
        // pairwise folding nests combined handles inside combined handles
        var combined = fromArray ? JobHandle.CombineDependencies(handles) : handles.Aggregate(default(JobHandle), JobHandle.CombineDependencies);
        var after = new long[20000];
        var last = new AddOneJob { Data = after }.Schedule(after.Length, 64, combined);
        // the dependent job runs only once every combined job is done, so each array is already complete by then
        JobHandle.CombineDependencies(last, combined).Complete();
        Assert.True(combined.IsCompleted);
        Assert.All(handles, h => Assert.True(h.IsCompleted));
        Assert.All(data, d => Assert.All(d, v => Assert.Equal(1, v)));
        Assert.All(after, v => Assert.Equal(1, v));
    }

    [Theory]
    [InlineData(JobScheduling.Workers)]
    [InlineData(JobScheduling.MainThread)]
    [InlineData(JobScheduling.Adaptive)]
    public void An_exception_in_a_job_surfaces_when_it_is_completed(JobScheduling scheduling)
    {
        JobsUtility.Scheduling = scheduling;
        // a few times over, so the adaptive placement puts the failing job on both paths
        for (int round = 0; round < 3; round++)
        {
            // Both calls sit inside the lambda, so the exception is recorded whether it comes out
            // of Schedule or Complete.
            var ex = Record.Exception(() => new ThrowJob().Schedule(100, 8).Complete());
            // IsType wants the exact type, so a wrapper such as AggregateException would fail.
            Assert.IsType<InvalidOperationException>(ex);
            Assert.Contains("boom at 37", ex.Message);
        }
        // the scheduler is usable afterwards
        var data = new long[100];
        new AddOneJob { Data = data }.Schedule(100, 8).Complete();
        Assert.All(data, v => Assert.Equal(1, v));
    }

    [Theory]
    [InlineData(JobScheduling.Workers)]
    [InlineData(JobScheduling.Adaptive)]
    public void Stopping_the_workers_runs_jobs_on_the_main_thread_and_starting_them_hands_jobs_over_again(JobScheduling scheduling)
    {
        JobsUtility.Scheduling = scheduling;
        var data = new long[10_000];
        JobsUtility.JobWorkerCount = 0;
        // The counter is static and may already be above zero, so only its change from here on is
        // checked.
        long handedOver = JobsUtility.WorkerJobRuns;
        for (int round = 0; round < 5; round++) new AddOneJob { Data = data }.Schedule(data.Length, 64).Complete();
        Assert.Equal(handedOver, JobsUtility.WorkerJobRuns);
        JobsUtility.JobWorkerCount = 3;
        // Adaptive placement might keep a job on the main thread, so Workers is forced to make the
        // count below exact.
        JobsUtility.Scheduling = JobScheduling.Workers;
        for (int round = 0; round < 5; round++) new AddOneJob { Data = data }.Schedule(data.Length, 64).Complete();
        // One run is counted per scheduled job, not per batch of 64 indices.
        Assert.Equal(handedOver + 5, JobsUtility.WorkerJobRuns);
        Assert.All(data, v => Assert.Equal(10, v));
    }

    [Fact]
    public void Structural_changes_wait_while_a_system_s_range_job_reads_the_store()
    {
        JobsUtility.RunOnMainThread = false;
        using var w = W.Make(typeof(ParallelForSystem));
        var em = w.EntityManager;
        for (int i = 0; i < 200; i++) em.AddComponentData(em.CreateEntity(), new Health(i));
        w.Update(0f);
        var s = w.GetExistingSystem<ParallelForSystem>();
        Assert.True(s.Refused);
        Assert.True(s.AllowedAfter);
        Assert.Equal(Enumerable.Range(0, 200), s.Out);
    }

    [Fact]
    public void Jobs_complete_inside_the_scheduling_system_s_update()
    {
        JobsUtility.RunOnMainThread = false;
        using var w = W.Make(typeof(SchedulingSystem));
        var em = w.EntityManager;
        var arch = em.CreateArchetype(typeof(Seed), typeof(Result));
        var es = new Entity[3000];
        em.CreateEntity(arch, es);
        for (int i = 0; i < es.Length; i++) em.SetComponentData(es[i], new Seed { Value = i });
        w.Update(1 / 60f);
        Assert.True(w.GetExistingSystem<SchedulingSystem>().LockedDuringUpdate);
        // Result starts at its default of 0, so a non-zero value shows the job has written it.
        Assert.All(em.CreateEntityQuery(typeof(Result)).ToComponentDataArray<Result>(), r => Assert.NotEqual(0, r.Value));
        // Seeds 0 to 2999 contain 375 values that end in binary 110, so there are entities to
        // flag.
        Assert.False(em.CreateEntityQuery(typeof(Flagged)).IsEmpty); // end-of-simulation playback ran
        em.CreateEntity(); // no lock left behind
    }
}
