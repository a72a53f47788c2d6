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

    private static int[] Tries(bool[] path, bool workers, int from, int to) =>
        Enumerable.Range(from, to - from).Where(i => path[i] == workers).ToArray();

    [Fact]
    public void It_measures_the_main_thread_first_then_tries_the_workers_once_and_keeps_the_faster()
    {
        var costs = new JobCosts();
        var path = Drive(costs, 40, main: _ => 1000, workers: _ => 400);
        Assert.False(path[0]);
        Assert.True(path[1]);
        // from then on the workers, with the main thread tried again now and then, less often each time it loses
        var mainTries = Tries(path, workers: false, 2, 40);
        Assert.Equal([1 + JobCosts.FirstRetry, 1 + JobCosts.FirstRetry + 2 * JobCosts.FirstRetry], mainTries);
        Assert.True(costs.OnWorkers(1000));
    }

    [Theory]
    [InlineData(1000, 1000)] // a tie
    [InlineData(1000, 900)]  // workers a little faster: not enough to give them the cores
    [InlineData(1000, 5000)] // workers much slower
    public void Workers_that_are_not_clearly_faster_never_take_over(long main, long workers)
    {
        var costs = new JobCosts();
        var path = Drive(costs, 2000, _ => main, _ => workers);
        var tries = Tries(path, workers: true, 0, path.Length);
        Assert.Equal(1, tries[0]);
        // each try that loses doubles the wait before the next, up to the longest
        var gaps = tries.Zip(tries.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(JobCosts.FirstRetry, gaps[0]);
        for (int i = 1; i < gaps.Length; i++) Assert.Equal(Math.Min(gaps[i - 1] * 2, JobCosts.LastRetry), gaps[i]);
        Assert.Equal(JobCosts.LastRetry, gaps[^1]);
        Assert.False(costs.OnWorkers(1000));
    }

    [Fact]
    public void When_the_workers_start_losing_it_falls_back_at_once_and_returns_once_they_win_again()
    {
        const int busyFrom = 100, quietFrom = 300;
        var costs = new JobCosts();
        var path = Drive(costs, 1500,
            main: i => i >= busyFrom && i < quietFrom ? 1300 : 1000, // the main thread is a little slower too
            workers: i => i >= busyFrom && i < quietFrom ? 8000 : 400);
        Assert.True(path[busyFrom - 1]);
        // the first slow run on the workers is the last
        Assert.True(path[busyFrom]);
        Assert.All(path[(busyFrom + 1)..(busyFrom + 1 + JobCosts.FirstRetry - 1)], Assert.False);
        // while busy the workers are only tried, with growing gaps
        Assert.True(Tries(path, workers: true, busyFrom + 1, quietFrom).Length <= 5);
        // once quiet, the next try wins them back, at most the longest wait later
        int back = Array.FindIndex(path, quietFrom, p => p);
        Assert.InRange(back, quietFrom, quietFrom + JobCosts.LastRetry);
        Assert.All(path[(back + 1)..(back + JobCosts.FirstRetry)], Assert.True);
    }

    [Fact]
    public void When_the_main_thread_gets_slower_the_workers_take_over_from_their_last_figure()
    {
        var costs = new JobCosts();
        // the workers lost their try (600 is not a fifth under 700), then the main thread slows to 1000
        var path = Drive(costs, 10, main: i => i < 4 ? 700 : 1000, workers: _ => 600);
        Assert.Equal([false, true, false, false, false, true, true, true, true, true], path);
    }

    [Fact]
    public void Each_size_keeps_its_own_choice()
    {
        var costs = new JobCosts();
        // a fixed hand-over cost: small jobs lose on the workers, large ones win
        long Workers(int units) => 50_000 + units * 2L;
        long Main(int units) => units * 10L;
        for (int i = 0; i < 50; i++)
            foreach (int units in new[] { 64, 100_000 })
            {
                bool w = costs.ChooseWorkers(units);
                costs.Record(units, w, w ? Workers(units) : Main(units));
            }
        Assert.False(costs.OnWorkers(64));
        Assert.True(costs.OnWorkers(100_000));
        Assert.False(costs.OnWorkers(5000)); // a size class never run starts on the main thread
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

    /// <summary>Notes every thread it ran on.</summary>
    private struct ThreadNoteJob : IJobParallelFor
    {
        public long[] Data;
        public int[] Threads;
        public void Execute(int index)
        {
            Data[index] += index;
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
    public void With_every_core_busy_even_a_large_job_runs_on_the_main_thread()
    {
        JobsUtility.Scheduling = JobScheduling.Adaptive;
        JobsUtility.JobWorkerCount = 4;
        JobsUtility.RunnableThreads = () => Environment.ProcessorCount + 8;
        var data = new long[20_000];
        var threads = new int[data.Length];
        long handedOver = JobsUtility.WorkerJobRuns;
        for (int round = 0; round < 20; round++)
            new ThreadNoteJob { Data = data, Threads = threads }.Schedule(data.Length, 64).Complete();
        Assert.Equal(handedOver, JobsUtility.WorkerJobRuns);
        Assert.True(RanOnThisThreadOnly(threads));
        for (int i = 0; i < data.Length; i++) Assert.Equal(20L * i, data[i]);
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
        // every reading is one tick on: a main-thread run is read around once, a hand-over at scheduling and at
        // completion, so the workers always cost twice the main thread however the machine runs
        long now = 0;
        JobsUtility.CostClock = () => ++now;
        var data = new long[4096];
        const int rounds = 40;
        long handedOver = JobsUtility.WorkerJobRuns;
        for (int round = 0; round < rounds; round++)
            new CostedJob { Data = data }.Schedule(data.Length, 64).Complete();
        // the first run on the main thread, then one try of the workers and the retries after it, each after a longer wait
        int expected = 0;
        for (int at = 1, gap = JobCosts.FirstRetry; at < rounds; at += gap, gap = Math.Min(gap * 2, JobCosts.LastRetry)) expected++;
        Assert.Equal(expected, JobsUtility.WorkerJobRuns - handedOver);
        Assert.All(data, v => Assert.Equal(rounds, v));
    }
}
