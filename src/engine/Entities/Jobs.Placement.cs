using System.Diagnostics;
using System.Numerics;
using Microsoft.Win32.SafeHandles;

namespace Zembrook.Engine.Entities;

/// <summary>
/// What one kind of job has cost on the main thread and on the workers, per size class (a power of two of its items),
/// and which of the two it takes. A size class starts on the main thread, tries the workers once, then keeps the
/// faster. The path it is on is costed every run, so one that gets slower (the machine got busy) hands over at once to
/// the other's last figure; the path it is not on is tried again now and then, less often each time it loses.
/// </summary>
public sealed class JobCosts
{
    /// <summary>The workers take over only when clearly faster: they cost cores that others could use.</summary>
    public const float ToWorkers = 0.8f;
    /// <summary>The main thread takes back over as soon as it is a little faster.</summary>
    public const float ToMainThread = 0.95f;
    /// <summary>Runs between tries of the other path: the first after a switch, and the most after losing tries.</summary>
    public const int FirstRetry = 8, LastRetry = 512;
    private const float Smoothing = 0.25f;

    private struct SizeClass
    {
        public float Main, Workers; // ticks per item
        public bool HasMain, HasWorkers, OnWorkers, Switched;
        public int UntilRetry, RetryInterval;
    }

    private readonly SizeClass[] _classes = new SizeClass[32];

    public static int SizeClassOf(int units) => units <= 1 ? 0 : BitOperations.Log2((uint)units);

    /// <summary>True when a job of <paramref name="units"/> items should go to the workers this time.</summary>
    public bool ChooseWorkers(int units)
    {
        ref var c = ref _classes[SizeClassOf(units)];
        if (!c.HasMain) return false;
        if (!c.HasWorkers) return true;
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
            ref float current = ref onWorkers ? ref c.Workers : ref c.Main;
            ref bool has = ref onWorkers ? ref c.HasWorkers : ref c.HasMain;
            // the first run after a switch replaces the old figure; after that runs are smoothed
            current = has && !c.Switched ? current + (perItem - current) * Smoothing : perItem;
            has = true;
            c.Switched = false;
            if (OtherWins(ref c)) SwitchPath(ref c);
            return;
        }
        // a try of the path it is not on: the fresh figure stands
        if (onWorkers) { c.Workers = perItem; c.HasWorkers = true; }
        else { c.Main = perItem; c.HasMain = true; }
        if (OtherWins(ref c)) SwitchPath(ref c);
        else
        {
            c.RetryInterval = c.RetryInterval == 0 ? FirstRetry : Math.Min(c.RetryInterval * 2, LastRetry);
            c.UntilRetry = c.RetryInterval;
        }
    }

    private static bool OtherWins(ref SizeClass c)
    {
        if (!c.HasMain || !c.HasWorkers) return false;
        return c.OnWorkers ? c.Main < c.Workers * ToMainThread : c.Workers < c.Main * ToWorkers;
    }

    private static void SwitchPath(ref SizeClass c)
    {
        c.OnWorkers = !c.OnWorkers;
        c.Switched = true;
        c.RetryInterval = FirstRetry;
        c.UntilRetry = FirstRetry;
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
