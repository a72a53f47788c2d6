using Zembrook.Engine.Entities;

namespace Zembrook.Engine.Tests.Entities;

/// <summary>The adaptive choice between the workers and the main thread, fed made-up costs.</summary>
public class JobCostsTests
{
    /// <summary>Runs a size class <paramref name="runs"/> times, costing each run by its path; true where it went to the workers.</summary>
    private static bool[] Drive(JobCosts costs, int runs, Func<int, long> main, Func<int, long> workers, int units = 1000)
    {
        var onWorkers = new bool[runs];
        for (int i = 0; i < runs; i++)
        {
            onWorkers[i] = costs.ChooseWorkers(units);
            costs.Record(units, onWorkers[i], onWorkers[i] ? workers(i) : main(i));
        }
        return onWorkers;
    }

    private static int[] Runs(bool[] path, bool workers, int from, int to) =>
        Enumerable.Range(from, to - from).Where(i => path[i] == workers).ToArray();

    /// <summary>Where tries fall from <paramref name="start"/>: gaps doubling from <paramref name="firstGap"/> up to <paramref name="longest"/>.</summary>
    private static int[] TriesFrom(int start, int longest, int before, int firstGap = JobCosts.FirstRetry)
    {
        var at = new List<int>();
        for (int i = start, gap = firstGap; i < before; i += gap, gap = Math.Min(gap * 2, longest)) at.Add(i);
        return at.ToArray();
    }

    [Fact]
    public void Clearly_faster_workers_take_over_after_a_few_tries_and_the_main_thread_is_still_tried_now_and_then()
    {
        var costs = new JobCosts(minHandOverTicks: 0);
        var path = Drive(costs, 300, main: _ => 1000, workers: _ => 400);
        Assert.False(path[0]);
        var tries = TriesFrom(1, JobCosts.LastRetry, 300).Take(JobCosts.MinTriesToWorkers).ToArray();
        int handedOver = tries[^1];
        Assert.Equal(tries, Runs(path, workers: true, 0, handedOver + 1));
        // from then on the workers, trying the main thread soon, then at growing gaps, never rarer than the longest on the workers
        Assert.Equal(TriesFrom(handedOver + JobCosts.FirstRetry, JobCosts.LastRetryOnWorkers, 300, firstGap: 2 * JobCosts.FirstRetry),
            Runs(path, workers: false, handedOver + 1, 300));
        Assert.True(costs.OnWorkers(1000));
    }

    [Theory]
    [InlineData(1000, 1000)] // a tie
    [InlineData(1000, 800)]  // workers a little faster: not enough to give them the cores
    [InlineData(1000, 5000)] // workers much slower
    public void Workers_that_are_not_clearly_faster_never_take_over(long main, long workers)
    {
        var costs = new JobCosts(minHandOverTicks: 0);
        var path = Drive(costs, 3000, _ => main, _ => workers);
        // each try that loses doubles the wait before the next, up to the longest
        Assert.Equal(TriesFrom(1, JobCosts.LastRetry, 3000), Runs(path, workers: true, 0, path.Length));
        Assert.False(costs.OnWorkers(1000));
    }

    [Fact]
    public void When_the_workers_start_losing_it_falls_back_within_a_few_runs_and_returns_once_they_win_again()
    {
        const int busyFrom = 100, quietFrom = 300, runs = 3000;
        var costs = new JobCosts(minHandOverTicks: 0);
        var path = Drive(costs, runs,
            main: i => i >= busyFrom && i < quietFrom ? 1300 : 1000, // the main thread is a little slower too
            workers: i => i >= busyFrom && i < quietFrom ? 8000 : 400);
        Assert.True(path[busyFrom - 1]);
        // each slow run on the workers brings a try of the main thread forward; a majority of lost tries ends it
        int fellBack = busyFrom + 2 * JobCosts.Window;
        Assert.True(Runs(path, workers: true, busyFrom, fellBack).Length <= JobCosts.Window);
        // while busy the workers are only tried, with growing gaps
        Assert.True(Runs(path, workers: true, fellBack, quietFrom).Length <= 2);
        // once quiet, a few winning tries bring them back: the first two runs in a row on the workers
        var onWorkers = Runs(path, workers: true, quietFrom, runs);
        int resumed = onWorkers.Zip(onWorkers.Skip(1)).First(p => p.Second == p.First + 1).First;
        Assert.InRange(resumed, quietFrom, quietFrom + (JobCosts.MinTriesToWorkers + 1) * JobCosts.LastRetry);
        Assert.All(path[(resumed + 1)..(resumed + JobCosts.FirstRetry)], Assert.True);
        Assert.True(costs.OnWorkers(1000));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_run_stretched_by_the_machine_does_not_flip_the_choice(bool slowRunOnWorkers)
    {
        const int at = 200;
        var costs = new JobCosts(minHandOverTicks: 0);
        // settled on the workers, then one run on either path takes twenty times as long
        var path = Drive(costs, 400,
            main: i => i == at && !slowRunOnWorkers ? 20_000 : 1000,
            workers: i => i == at && slowRunOnWorkers ? 8000 : 400);
        Assert.True(costs.OnWorkers(1000));
        Assert.True(Runs(path, workers: false, at + 1, 400).Length <= 4);
    }

    [Fact]
    public void When_the_main_thread_gets_slower_the_workers_take_over()
    {
        var costs = new JobCosts(minHandOverTicks: 0);
        // 600 is not clearly under 700, but it is under 1000
        var path = Drive(costs, 200, main: i => i < 5 ? 700 : 1000, workers: _ => 600);
        Assert.Equal([1], Runs(path, workers: true, 0, 5));
        Assert.True(costs.OnWorkers(1000));
        Assert.True(path[^2]);
    }

    [Fact]
    public void Each_size_keeps_its_own_choice()
    {
        var costs = new JobCosts(minHandOverTicks: 0);
        // a fixed hand-over cost: small jobs lose on the workers, large ones win
        long Workers(int units) => 50_000 + units * 2L;
        long Main(int units) => units * 10L;
        for (int i = 0; i < 60; i++)
            foreach (int units in new[] { 64, 100_000 })
            {
                bool w = costs.ChooseWorkers(units);
                costs.Record(units, w, w ? Workers(units) : Main(units));
            }
        Assert.False(costs.OnWorkers(64));
        Assert.True(costs.OnWorkers(100_000));
        Assert.False(costs.OnWorkers(5000)); // a size class never run starts on the main thread
    }

    [Fact]
    public void A_job_costing_the_main_thread_less_than_a_hand_over_is_never_tried_on_the_workers()
    {
        var costs = new JobCosts(minHandOverTicks: 10_000);
        var small = Drive(costs, 100, main: _ => 9_000, workers: _ => 1, units: 64);
        var large = Drive(costs, 100, main: _ => 11_000, workers: _ => 1, units: 4096);
        Assert.DoesNotContain(true, small);
        Assert.Contains(true, large);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(1023, 9)]
    [InlineData(1024, 10)]
    [InlineData(int.MaxValue, 30)]
    public void Sizes_fall_in_power_of_two_classes(int units, int sizeClass) => Assert.Equal(sizeClass, JobCosts.SizeClassOf(units));
}

/// <summary>The scheduler's placement of real jobs, with a manual clock and a made-up machine load.</summary>
public sealed class JobPlacementTests : IDisposable
{
    private readonly JobScheduling _scheduling = JobsUtility.Scheduling;
    private readonly Func<long> _clock = JobsUtility.CostClock;
    private readonly Func<int> _runnable = JobsUtility.RunnableThreads;
    private readonly int _workers = JobsUtility.JobWorkerCount;

    public void Dispose()
    {
        JobsUtility.Scheduling = _scheduling;
        JobsUtility.CostClock = _clock;
        JobsUtility.RunnableThreads = _runnable;
        JobsUtility.JobWorkerCount = _workers;
    }

    /// <summary>Notes every thread it ran on; long enough per item that idle workers have time to join.</summary>
    private struct ThreadNoteJob : IJobParallelFor
    {
        public long[] Data;
        public int[] Threads;
        public void Execute(int index)
        {
            long h = index;
            for (int k = 0; k < 200; k++) h = h * 6364136223846793005L + 1442695040888963407L;
            Data[index] += index + (h == 42 ? 1 : 0);
            Threads[index] = Environment.CurrentManagedThreadId;
        }
    }

    private struct OtherThreadNoteJob : IJobParallelFor
    {
        public int[] Threads;
        public void Execute(int index) => Threads[index] = Environment.CurrentManagedThreadId;
    }

    private static bool RanOnThisThreadOnly(int[] threads) => threads.All(t => t == Environment.CurrentManagedThreadId);

    [Fact]
    public void On_a_full_machine_no_more_than_a_couple_of_workers_join_a_job()
    {
        JobsUtility.Scheduling = JobScheduling.Adaptive;
        JobsUtility.JobWorkerCount = 6;
        JobsUtility.RunnableThreads = () => Environment.ProcessorCount + 64;
        // a millisecond per reading: long enough to be worth trying on the workers (which then lose, as a hand-over
        // reads the clock twice as often)
        long now = 0, step = System.Diagnostics.Stopwatch.Frequency / 1000;
        JobsUtility.CostClock = () => now += step;
        var data = new long[20_000];
        long handedOver = JobsUtility.WorkerJobRuns;
        int most = 0;
        for (int round = 0; round < 30; round++)
        {
            var threads = new int[data.Length];
            new ThreadNoteJob { Data = data, Threads = threads }.Schedule(data.Length, 16).Complete();
            most = Math.Max(most, threads.Distinct().Count(t => t != Environment.CurrentManagedThreadId));
        }
        Assert.True(JobsUtility.WorkerJobRuns > handedOver, "the workers were tried");
        Assert.InRange(most, 0, 2);
        for (int i = 0; i < data.Length; i++) Assert.Equal(30L * i, data[i]);
    }

    [Fact]
    public void A_job_of_one_batch_is_never_handed_to_the_workers()
    {
        JobsUtility.Scheduling = JobScheduling.Adaptive;
        JobsUtility.RunnableThreads = () => 1;
        var threads = new int[32];
        long handedOver = JobsUtility.WorkerJobRuns;
        for (int round = 0; round < 20; round++)
            new OtherThreadNoteJob { Threads = threads }.Schedule(threads.Length, threads.Length).Complete();
        Assert.Equal(handedOver, JobsUtility.WorkerJobRuns);
        Assert.True(RanOnThisThreadOnly(threads));
    }

    private struct CostedJob : IJobParallelFor
    {
        public long[] Data;
        public void Execute(int index) => Data[index]++;
    }

    [Fact]
    public void The_scheduler_costs_each_path_by_its_clock_and_follows_the_cheaper()
    {
        JobsUtility.Scheduling = JobScheduling.Adaptive;
        JobsUtility.JobWorkerCount = 4;
        JobsUtility.RunnableThreads = () => 1;
        // every reading is a millisecond on: a main-thread run is read around once, a hand-over at scheduling and at
        // completion, so the workers always cost twice the main thread however the machine runs
        long now = 0, step = System.Diagnostics.Stopwatch.Frequency / 1000;
        JobsUtility.CostClock = () => now += step;
        var data = new long[4096];
        const int rounds = 40;
        long handedOver = JobsUtility.WorkerJobRuns;
        for (int round = 0; round < rounds; round++)
            new CostedJob { Data = data }.Schedule(data.Length, 64).Complete();
        // the first run on the main thread, then tries of the workers, each after a longer wait
        int expected = 0;
        for (int at = 1, gap = JobCosts.FirstRetry; at < rounds; at += gap, gap = Math.Min(gap * 2, JobCosts.LastRetry)) expected++;
        Assert.Equal(expected, JobsUtility.WorkerJobRuns - handedOver);
        Assert.All(data, v => Assert.Equal(rounds, v));
    }

    [Fact]
    public void A_job_shorter_than_a_hand_over_stays_on_the_main_thread()
    {
        JobsUtility.Scheduling = JobScheduling.Adaptive;
        JobsUtility.JobWorkerCount = 4;
        JobsUtility.RunnableThreads = () => 1;
        // a tick per reading: the job costs the main thread far less than waking a worker
        long now = 0;
        JobsUtility.CostClock = () => ++now;
        var data = new long[4096];
        long handedOver = JobsUtility.WorkerJobRuns;
        for (int round = 0; round < 40; round++)
            new ShortJob { Data = data }.Schedule(data.Length, 64).Complete();
        Assert.Equal(handedOver, JobsUtility.WorkerJobRuns);
    }

    // each job type keeps its own costs: one type per test that depends on them
    private struct ShortJob : IJobParallelFor
    {
        public long[] Data;
        public void Execute(int index) => Data[index]++;
    }
}
