using System.Diagnostics;

namespace Zembrook.Engine;

/// <summary>Where real time comes from: the host's clock, never the wall clock read elsewhere.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

public sealed class ManualClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}

/// <summary>The runtime's time: scaled and unscaled delta, time scale, frame count.</summary>
public sealed class TimeState
{
    private readonly IClock _clock;
    private double _lastReal;
    private double _levelStart;

    /// <summary>The longest step a frame may take, so a stall does not fling objects.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal TimeState(IClock clock) { _clock = clock; _lastReal = clock.Now; }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }
    public double TimeAsDouble { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }
    public double RealtimeAsDouble => _clock.Now;

    internal void BeginFrame()
    {
        var now = _clock.Now;
        var raw = (float)Math.Max(0, now - _lastReal);
        _lastReal = now;
        UnscaledDeltaTime = FrameCount == 0 ? 0f : Math.Min(raw, MaximumDeltaTime);
        var scale = float.IsFinite(TimeScale) && TimeScale > 0f ? TimeScale : 0f;
        DeltaTime = UnscaledDeltaTime * scale;
        TimeAsDouble += DeltaTime;
        UnscaledTimeAsDouble += UnscaledDeltaTime;
        FrameCount++;
    }

    internal void MarkLevelStart() => _levelStart = TimeAsDouble;
    public float TimeSinceLevelLoad => (float)(TimeAsDouble - _levelStart);
}

/// <summary>Static view of the current runtime's time.</summary>
public static class Time
{
    private static TimeState S => EngineRuntime.Current.Time;
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static long FrameCount => S.FrameCount;
    public static float ScaledTime => (float)S.TimeAsDouble;
    public static float UnscaledTime => (float)S.UnscaledTimeAsDouble;
    public static float RealtimeSinceStartup => (float)S.RealtimeAsDouble;
    public static double RealtimeSinceStartupAsDouble => S.RealtimeAsDouble;
    public static float TimeSinceLevelLoad => S.TimeSinceLevelLoad;
}

/// <summary>The calendar: UTC now, the local zone and local today. Tests set it; nothing else reads the system clock.</summary>
public static class Calendar
{
    private static Func<DateTime> _utcNow = () => DateTime.UtcNow;
    private static TimeZoneInfo _zone = TimeZoneInfo.Local;

    public static DateTime UtcNow => DateTime.SpecifyKind(_utcNow(), DateTimeKind.Utc);
    public static TimeZoneInfo LocalZone => _zone;
    public static DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, _zone);
    public static DateTime LocalToday => LocalNow.Date;

    /// <summary>Drives the calendar from a chosen source (and zone, UTC by default); <see cref="Reset"/> returns to the system clock.</summary>
    public static void Set(Func<DateTime> utcNow, TimeZoneInfo? zone = null) { _utcNow = utcNow; _zone = zone ?? TimeZoneInfo.Utc; }
    public static void SetFixed(DateTime utc, TimeZoneInfo? zone = null) => Set(() => utc, zone);
    public static void Reset() { _utcNow = () => DateTime.UtcNow; _zone = TimeZoneInfo.Local; }
}
