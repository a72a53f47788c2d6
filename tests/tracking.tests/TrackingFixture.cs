using Drovik.UA.InflatedEvent;
using Drovik.UA.Rise;
using Drovik.UA.WickerBidding;
using Zembrook.Engine;
using Zembrook.Engine.Net;

namespace Drovik.UA.Tests;

/// <summary>
/// A fresh runtime in a temporary data folder with the library's modules as after a process start, a fixed
/// calendar, and the events each module sends.
/// </summary>
public abstract class TrackingFixture : IDisposable
{
    private readonly IHttpClient _previousHttp;
    private readonly LogCapture _log;
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;

    protected TrackingFixture()
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "drovik-test-" + Guid.NewGuid().ToString("N"));
        _previousHttp = Http.Client;
        // nothing in these tests may reach the network
        Http.Client = new ScriptedHttpClient(_ => throw new InvalidOperationException("unexpected HTTP request"));
        SetDate(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc));
        TrackingSettings.Current = new TrackingSettings();
        Host = NewHost();
        ResetModules();
        _log = Log.Capture();
        _console = Log.Console;
        Log.Console = false;
    }

    private readonly bool _console;

    /// <summary>
    /// A host whose frame queue is this thread's context only while a test runs library code in <see cref="OnMain"/>:
    /// the test runner's own continuations must never land in a queue nobody drains once the test returns.
    /// </summary>
    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost(DataDirectory);
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        return host;
    }

    /// <summary>Runs library code as the game does, on the main thread with its frame queue as the context.</summary>
    protected T OnMain<T>(Func<T> body)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.Runtime.MainThread.Context);
        try { return body(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    protected string DataDirectory { get; }
    protected HeadlessHost Host { get; private set; }
    protected DateTime Now { get; private set; }
    protected List<(string Name, float Value, string Currency)> Events { get; } = new();
    protected IReadOnlyList<LogEntry> LogLines => _log.Entries;
    protected bool Logged(string fragment, LogLevel? level = null) => _log.Contains(fragment, level);
    protected IReadOnlyList<LogEntry> LogEntries => _log.Entries;

    protected void SetDate(DateTime utc)
    {
        Now = utc;
        Calendar.SetFixed(utc);
    }

    protected void AdvanceDays(int days) => SetDate(Now.AddDays(days));

    /// <summary>Ends this process run and starts another on the same data folder.</summary>
    protected void Restart()
    {
        Host.Dispose();
        Host = NewHost();
        ResetModules();
    }

    private void ResetModules()
    {
        WickerBiddingManager.ResetForTests();
        RiseManager.ResetForTests();
        InflatedEventManager.ResetForTests();
        DrovikCurrencyExchange.ResetForTests();
        // no secrets from the machine running the tests
        DrovikCurrencyExchange.Credentials = new TestCredentials(null, null);
        WickerBiddingManager.OnTrackEvent = Record;
        RiseManager.OnTrackEvent = Record;
        InflatedEventManager.OnTrackEvent = Record;
    }

    protected void Record(string name, Dictionary<string, object> p)
        => Events.Add((name, p.TryGetValue("value", out var v) ? (float)v : float.NaN, p.TryGetValue("currency", out var c) ? (string)c : "?"));

    protected string[] EventNamesSent() => Events.Select(e => e.Name).ToArray();

    /// <summary>Starts the work on the main thread and runs frames until it ends; loopback replies take real time.</summary>
    protected T Await<T>(Func<Task<T>> start)
    {
        var task = OnMain(start);
        RunUntilDone(task);
        return task.GetAwaiter().GetResult();
    }

    protected void Await(Func<Task> start) => Await(async () => { await start(); return true; });

    /// <summary>Runs frames until a task started in <see cref="OnMain"/> ends.</summary>
    protected T Await<T>(Task<T> started)
    {
        RunUntilDone(started);
        return started.GetAwaiter().GetResult();
    }

    protected void RunFrames(int frames) => OnMain(() => { Host.RunFrames(frames); return 0; });

    private void RunUntilDone(Task task)
    {
        var bound = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            // only ends a broken run: a busy machine may take its time over a loopback request
            if (bound.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the task did not end");
            OnMain(() => { Host.Step(); return 0; });
            if (!task.IsCompleted) Thread.Sleep(1);
        }
    }

    public virtual void Dispose()
    {
        _log.Dispose();
        Log.Console = _console;
        Host.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        Http.Client = _previousHttp;
        Calendar.Reset();
        TrackingSettings.Current = new TrackingSettings();
        WickerBiddingManager.ResetForTests();
        RiseManager.ResetForTests();
        InflatedEventManager.ResetForTests();
        DrovikCurrencyExchange.ResetForTests();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}

public sealed class TestCredentials(string? token, string? project) : IExchangeRateCredentials
{
    public bool HasSignedInUser => token is not null;
    public Task<string?> GetIdTokenAsync() => Task.FromResult(token);
    public string? ProjectId => project;
}
