using System.Diagnostics;
using System.Numerics;
using Microsoft.Win32.SafeHandles;

namespace Zembrook.Engine.Entities;

/// <summary>
/// Which of the two paths, the workers or the main thread, one kind of job takes, per size class (a power of two of
/// its items). A size class starts on the main thread and stays there while it costs less than waking a worker. Above
/// that it is tried on the other path now and then, right after a run on its own, and the two runs' ratio (workers
/// over main, per item) is kept: the work of two frames in a row is alike, so the ratio is fair even while the level
/// changes. The median of the last few ratios decides, with a margin each way, so one run stretched by the machine
/// flips nothing. Tries come less often while they lose; on the workers a run much slower than its recent ones
/// (the machine got busy) brings the next try forward.
/// </summary>
public sealed class JobCosts
{
    /// <summary>The workers take over only when clearly faster: they cost cores that others could use.</summary>
    public const float ToWorkers = 0.7f;
    /// <summary>The main thread takes back over as soon as it is a little faster.</summary>
    public const float ToMainThread = 0.95f;
    /// <summary>Runs between tries of the other path: the first after a switch, and the most after losing tries.</summary>
    public const int FirstRetry = 8, LastRetry = 512;
    /// <summary>On the workers the main thread is tried at least this often, so a slow drift is caught.</summary>
    public const int LastRetryOnWorkers = 64;
    /// <summary>Tries the workers must have had before they take over, so one lucky run does not hand them a job.</summary>
    public const int MinTriesToWorkers = 3;
    /// <summary>Runs, or ratios, a figure is the median of.</summary>
    public const int Window = 5;
    /// <summary>A run on the workers this many times their median brings the next try forward.</summary>
    public const float Spike = 2f;
    /// <summary>Below this much main-thread time a job stays there: waking a worker costs about as much.</summary>
    public static readonly long DefaultMinHandOverTicks = Stopwatch.Frequency / 20_000;

    [System.Runtime.CompilerServices.InlineArray(Window)]
    private struct Five { private float _first; }

    /// <summary>The last few values of one figure, and their median.</summary>
    private struct Recent
    {
        private Five _values;
        private int _count, _next;

        public readonly int Count => _count;
        public float Last;

        public void Add(float value)
        {
            _values[_next] = value;
            _next = (_next + 1) % Window;
            if (_count < Window) _count++;
            Last = value;
        }

        public readonly float Median
        {
            get
            {
                if (_count == 0) return 0f;
                Span<float> sorted = stackalloc float[Window];
                for (int i = 0; i < _count; i++) sorted[i] = _values[i];
                sorted = sorted[.._count];
                sorted.Sort();
                return _count % 2 == 1 ? sorted[_count / 2] : (sorted[_count / 2 - 1] + sorted[_count / 2]) * 0.5f;
            }
        }
    }

    private struct SizeClass
    {
        public Recent Main, Workers, Ratios; // ticks per item; workers over main
        public bool OnWorkers;
        public int UntilRetry, RetryInterval;
    }

    private readonly SizeClass[] _classes = new SizeClass[32];
    private readonly float _minHandOverTicks;

    public JobCosts() : this(DefaultMinHandOverTicks) { }

    /// <param name="minHandOverTicks">The least main-thread time for which handing a job to the workers is tried.</param>
    public JobCosts(long minHandOverTicks) => _minHandOverTicks = minHandOverTicks;

    public static int SizeClassOf(int units) => units <= 1 ? 0 : BitOperations.Log2((uint)units);

    /// <summary>True when a job of <paramref name="units"/> items should go to the workers this time.</summary>
    public bool ChooseWorkers(int units)
    {
        ref var c = ref _classes[SizeClassOf(units)];
        if (c.Main.Count == 0) return false;
        if (!c.OnWorkers && c.Main.Median * units < _minHandOverTicks) return false;
        if (c.Ratios.Count == 0) return true;
        if (--c.UntilRetry <= 0) return !c.OnWorkers;
        return c.OnWorkers;
    }

    /// <summary>Whether this size class is now on the workers.</summary>
    public bool OnWorkers(int units) => _classes[SizeClassOf(units)].OnWorkers;

    /// <summary>A job of <paramref name="units"/> items cost the main thread <paramref name="ticks"/> on the given path.</summary>
    public void Record(int units, bool onWorkers, long ticks)
    {
        ref var c = ref _classes[SizeClassOf(units)];
        float perItem = Math.Max(0, ticks) / (float)Math.Max(1, units);
        if (onWorkers == c.OnWorkers)
        {
            ref var own = ref onWorkers ? ref c.Workers : ref c.Main;
            if (onWorkers && own.Count >= 3 && perItem > own.Median * Spike) c.UntilRetry = 1;
            own.Add(perItem);
            return;
        }
        // a try: paired with the run just before it on the path it is on
        const float tick = 1e-3f;
        float ratio = onWorkers ? (perItem + tick) / (c.Main.Last + tick) : (c.Workers.Last + tick) / (perItem + tick);
        (onWorkers ? ref c.Workers : ref c.Main).Add(perItem);
        c.Ratios.Add(ratio);
        float median = c.Ratios.Median;
        if (!c.OnWorkers && c.Ratios.Count >= MinTriesToWorkers && median < ToWorkers)
        {
            c.OnWorkers = true;
            c.RetryInterval = FirstRetry;
            c.UntilRetry = FirstRetry;
            return;
        }
        if (c.OnWorkers && median > ToMainThread) c.OnWorkers = false;
        c.RetryInterval = c.RetryInterval == 0 ? FirstRetry : Math.Min(c.RetryInterval * 2, c.OnWorkers ? LastRetryOnWorkers : LastRetry);
        c.UntilRetry = c.RetryInterval;
    }
}

/// <summary>
/// How many cores the machine leaves free for the job workers, from the kernel's count of runnable threads (less the
/// caller and the workers awake), smoothed over a few samples. Where the count is unknown every core counts as free.
/// </summary>
internal static class MachineLoad
{
    internal static readonly Func<int> KernelRunnableThreads = ReadRunnableThreads;

    /// <summary>Runnable threads machine-wide, or -1 where unknown.</summary>
    internal static Func<int> RunnableThreads = KernelRunnableThreads;

    private static readonly long SampleTicks = Stopwatch.Frequency / 10;
    private static long s_nextSample;
    private static float s_others = -1f;
    private static int s_free = int.MaxValue;

    private static SafeFileHandle? s_loadavg;
    private static bool s_noLoadavg;
    private static readonly byte[] s_buffer = new byte[256];

    /// <summary>The free cores last sampled (every core before the first sample).</summary>
    public static int LastFreeCores => s_free;

    /// <summary>Forgets what was sampled, so the next call samples afresh.</summary>
    internal static void Forget()
    {
        s_nextSample = 0;
        s_others = -1f;
        s_free = int.MaxValue;
    }

    /// <param name="awakeWorkers">The job workers now awake: they are runnable too, but not somebody else's load.</param>
    public static int FreeCoresForWorkers(int awakeWorkers)
    {
        long now = Stopwatch.GetTimestamp();
        if (now < s_nextSample) return s_free;
        s_nextSample = now + SampleTicks;
        int runnable = RunnableThreads();
        if (runnable < 0) return s_free = int.MaxValue;
        float others = Math.Max(0, runnable - 1 - awakeWorkers);
        s_others = s_others < 0f ? others : s_others + (others - s_others) * 0.5f;
        return s_free = Math.Max(0, Environment.ProcessorCount - 1 - (int)MathF.Round(s_others));
    }

    private static int ReadRunnableThreads()
    {
        if (s_noLoadavg) return -1;
        try
        {
            s_loadavg ??= File.OpenHandle("/proc/loadavg");
            int n = RandomAccess.Read(s_loadavg, s_buffer, 0);
            // "0.53 3.33 9.19 2/1234 5678": the fourth field starts with the runnable threads
            int i = 0;
            for (int spaces = 0; i < n && spaces < 3; i++) if (s_buffer[i] == ' ') spaces++;
            int value = 0, digits = 0;
            for (; i < n && s_buffer[i] is >= (byte)'0' and <= (byte)'9'; i++, digits++) value = value * 10 + (s_buffer[i] - '0');
            return digits > 0 ? value : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            s_noLoadavg = true;
            return -1;
        }
    }
}
