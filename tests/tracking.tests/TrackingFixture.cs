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

    protected TrackingFixture()
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "drovik-test-" + Guid.NewGuid().ToString("N"));
        _previousHttp = Http.Client;
        // nothing in these tests may reach the network
        Http.Client = new ScriptedHttpClient(_ => throw new InvalidOperationException("unexpected HTTP request"));
        SetDate(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc));
        TrackingSettings.Current = new TrackingSettings();
        Host = new HeadlessHost(DataDirectory);
        ResetModules();
        _log = Log.Capture();
    }

    protected string DataDirectory { get; }
    protected HeadlessHost Host { get; private set; }
    protected DateTime Now { get; private set; }
    protected List<(string Name, float Value, string Currency)> Events { get; } = new();
    protected IReadOnlyList<LogEntry> LogLines => _log.Entries;
    protected bool Logged(string fragment, LogLevel? level = null) => _log.Contains(fragment, level);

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
        Host = new HeadlessHost(DataDirectory);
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

    /// <summary>Runs frames until the task ends (its continuations run on the main thread).</summary>
    protected T Await<T>(Task<T> task)
    {
        Host.RunUntil(() => task.IsCompleted, 2000, "task");
        return task.GetAwaiter().GetResult();
    }

    protected void Await(Task task)
    {
        Host.RunUntil(() => task.IsCompleted, 2000, "task");
        task.GetAwaiter().GetResult();
    }

    public virtual void Dispose()
    {
        _log.Dispose();
        Host.Dispose();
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
