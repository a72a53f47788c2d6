
/*
 * Gives each foundation test its own runtime by swapping process-wide state and putting back what
 * a later test depends on. The constructor redirects content, secrets, HTTP and the clock, clears
 * the launch statics and only then steps the host once. Tests may next write content files or
 * start the services library, and read the results from the log and the recorder. Because the
 * state is static, a world must be disposed before another is built.
 */
using Vexlar.KesmoLib.Runtime.Services.Internal;
using Zembrook.Engine;
using Zembrook.Engine.Net;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Screens;
using Calendar = Zembrook.Engine.Calendar;
using KesmoLib = Vexlar.KesmoLib.Runtime.Services.KesmoLib;

namespace Zembrook.Tests.Foundation;

/// <summary>
/// A headless runtime with a fresh preference store, fresh SDK stand-ins, no secrets and a fixed calendar; the
/// game's per-launch statics are reset as at a real start. Optionally the content root is an empty folder.
/// </summary>
public sealed class FoundationWorld : IDisposable
{
    public static readonly DateTime Now = new(2026, 5, 2, 9, 30, 0, DateTimeKind.Utc);
    private readonly string _contentRoot;
    /// <summary>
    /// Null when the world runs on the existing content root; WriteResource and Dispose both use
    /// that to tell the two modes apart.
    /// </summary>
    private readonly string? _emptyContent;

    public FoundationWorld(bool withContent = true, string? dataDirectory = null)
    {
        _contentRoot = Resources.ContentRoot;
        if (!withContent)
        {
            _emptyContent = Path.Combine(Path.GetTempPath(), "zembrook-empty-content-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_emptyContent);
            // Set before the host is built and stepped, so start-up code that reads content
            // already looks in the empty folder.
            Resources.ContentRoot = _emptyContent;
        }
        Host = new HeadlessHost(dataDirectory);
        Sdks.Reset();
        ServicesSettings.Current = new ServicesSettings();
        Secrets.Reset();
        Secrets.UseEnvironment = false;
        Secrets.FilePath = Path.Combine(Host.DataDirectory, "no-secrets.json");
        // A stray request throws with a telling message instead of reaching the network.
        Http.Client = new ScriptedHttpClient(_ => throw new InvalidOperationException("no request was expected"));
        Calendar.SetFixed(Now);
        GameTime.UseLocalTime = false;
        ResetLaunchStatics();
        // Capturing starts before the first step, so messages logged during start-up can be
        // asserted too.
        Log = Zembrook.Engine.Log.Capture();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    public List<RecordingAnalytics.Call> Analytics => Recorder.Calls;
    public RecordingAnalytics Recorder { get; } = new();

    /// <summary>Writes a content file into the test's own (empty) content folder.</summary>
    public void WriteResource(string relativePath, string text)
    {
        if (_emptyContent is null) throw new InvalidOperationException("only with a world of its own content");
        var path = Path.Combine(_emptyContent, relativePath + ".json");
        // The relative path may hold folders: "RemoteConfigs/ad_config" needs RemoteConfigs to
        // exist before the file can be written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        // The cache goes first so that the catalogue reload reads the new text. Launch statics are
        // not reset here; a caller whose defaults come from the file resets them itself.
        Resources.ClearCache();
        ContentCatalogue.Reload();
    }

    /// <summary>What the engine's earliest start-up hooks do at every launch.</summary>
    public static void ResetLaunchStatics()
    {
        UserData.ResetStaticInstance();
        ProfileConfig.ResetStatic();
        RemoteConfigManager.ResetStatic();
        ClaimClock.ResetStatic();
    }

    /// <summary>The services library, started, with its backend ready and the fetch answered with these values.</summary>
    public KesmoLib StartServices(Dictionary<string, string>? fetched = null, AdConfig? adConfig = null)
    {
        // Null stands for a failed fetch, while an empty dictionary is a successful fetch without
        // values. The outcome is queued before Initialize so that it is waiting when the library
        // asks.
        if (fetched is not null) Sdks.Backend.RemoteConfig.Fetches.Enqueue(new FetchOutcome.Success(fetched));
        else Sdks.Backend.RemoteConfig.Fetches.Enqueue(new FetchOutcome.Error());
        var root = new GameObject("Services").AddComponent<KesmoLib>();
        root.Configure(new MMPConfig(), adConfig ?? new AdConfig());
        var done = false;
        // Subscribed before Initialize, so a completion raised during that call is not missed.
        root.OnRemoteConfigFetchCompleted += _ => done = true;
        root.Initialize(null);
        // Added before the host runs on, so events sent while waiting for the fetch are recorded.
        root.AnalyticsManager!.AddService(Recorder);
        Host.RunUntil(() => done, 120, "remote configuration fetched");
        return root;
    }

    /// <summary>The analytics facade's persistent object.</summary>
    public EventTrackingManager StartFacade() => new GameObject("EventTrackingManager").AddComponent<EventTrackingManager>();

    public void Dispose()
    {
        // take the objects down so their disable hooks unregister from the process-wide event bus
        var scenes = Host.Runtime.Scenes;
        // The roots are copied to an array because destroying an object changes the lists being
        // walked.
        foreach (var root in scenes.Active.RootObjects.Concat(scenes.Persistent.RootObjects).ToArray())
            EngineObject.DestroyImmediate(root);
        Log.Dispose();
        ResetLaunchStatics();
        GameTime.UseLocalTime = false;
        Http.Client = new HttpService();
        Calendar.Reset();
        Secrets.Reset();
        Sdks.Reset();
        Host.Dispose();
        // Restored before the reload, so the catalogue is rebuilt from the previous content and
        // not from this test's folder.
        Resources.ContentRoot = _contentRoot;
        ContentCatalogue.Reload();
        if (_emptyContent is not null)
        {
            // A folder that is still in use stays behind rather than failing the test.
            try { Directory.Delete(_emptyContent, true); } catch (IOException) { }
        }
    }
}

/// <summary>An analytics back end that records what reaches it and can be told to fail.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public sealed record Call(string Kind, string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters);

    public List<Call> Calls { get; } = new();
    public Exception? FailWith { get; set; }

    public IEnumerable<Call> Events(string name) => Calls.Where(c => c.Kind == "event" && c.Name == name);
    public IEnumerable<Call> Properties(string key) => Calls.Where(c => c.Kind == "property" && c.Name == key);

    private void Add(string kind, string name, IEnumerable<KeyValuePair<string, object>>? ps = null)
    {
        // Thrown before the call is stored, so a failed call leaves no entry in Calls.
        if (FailWith is not null) throw FailWith;
        // The parameters are copied, so a dictionary the caller changes later does not alter the
        // record; null becomes an empty list.
        Calls.Add(new Call(kind, name, ps?.ToList() ?? []));
    }

    public void Initialize() { }
    public void LogEvent(string eventName) => Add("event", eventName);
    public void LogEvent(string eventName, string parameterName, string parameterValue)
        => Add("event", eventName, [new(parameterName, parameterValue)]);
    public void LogEvent(string eventName, IDictionary<string, object> data) => Add("event", eventName, data);
    public void LogUserProperty(string key, string value) => Add("property", key, [new("value", value)]);
    /// <summary>
    /// This and the methods below do nothing: they leave no entry and do not throw, even with
    /// FailWith set.
    /// </summary>
    public void LogAdRevenue(string playMode, int level, string location, AdImpressionData adImpressionData, IDictionary<string, string>? customParamsDict) { }
    public void LogFirstOpen() { }
    public void LogAppOpen() { }
    public void LogSourceEvent(string currency, int amount, string itemType, string itemId) { }
    public void LogSinkEvent(string currency, int amount, string itemType, string itemId) { }
}
