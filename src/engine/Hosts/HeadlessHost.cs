namespace Zembrook.Engine;

/// <summary>
/// Runs the frame with a manual clock and no drawing. Tests create one per test: it makes a fresh runtime
/// current, with its user data folder in a new temporary directory unless one is given.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDir;

    public HeadlessHost(string? dataDirectory = null, double frameSeconds = 1.0 / 60.0)
    {
        _ownsDataDir = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "zembrook-test-" + Guid.NewGuid().ToString("N"));
        FrameSeconds = frameSeconds;
        Clock = new ManualClock();
        Runtime = new EngineRuntime(Clock, DataDirectory);
    }

    public EngineRuntime Runtime { get; }
    public ManualClock Clock { get; }
    public string DataDirectory { get; }

    /// <summary>Real seconds each frame advances the clock by.</summary>
    public double FrameSeconds { get; set; }

    public long Frame => Runtime.Time.FrameCount;

    /// <summary>Advances the clock by one frame's time and runs the frame.</summary>
    public void Step()
    {
        if (Runtime.Time.FrameCount > 0) Clock.Advance(FrameSeconds);
        Runtime.Step();
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); fails after the bound.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"Condition {(what is null ? "" : $"'{what}' ")}not met within {maxFrames} frames (frame {Frame}).");
    }

    /// <summary>Runs frames covering the given seconds of real time.</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameSeconds));

    public void Dispose()
    {
        Runtime.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
