/*
 * Simulates three SDKs by writing their calls to EventLog, each under its own sink name, instead
 * of sending them anywhere. The analytics and attribution classes turn key-value pairs into event
 * parameters through the shared ToParameters. The social class differs in that its start completes
 * some frames later, with an outcome taken from a script.
 */
namespace Zembrook.Platform;

/// <summary>Stand-in of the second analytics SDK: custom events with text values and user attributes (sink "analytics2").</summary>
public sealed class SecondAnalyticsSdk
{
    public const string Sink = "analytics2";

    public bool IsStarted { get; private set; }
    /// <summary>Scripted failure for tests: calls throw this.</summary>
    public Exception? FailWith { get; set; }

    public void Start()
    {
        IsStarted = true;
        EventLog.Append(Sink, "start", "start");
    }

    public void NewCustomEvent(string name, IReadOnlyList<KeyValuePair<string, string>>? values = null)
    {
        // Throws before the append, so a failed call leaves no line in the log.
        if (FailWith is not null) throw FailWith;
        EventLog.Append(Sink, "event", name, ToParameters(values));
    }

    public void SetCustomData(string key, string value)
    {
        if (FailWith is not null) throw FailWith;
        EventLog.Append(Sink, "user_property", key, [EventParameter.Text("value", value)]);
    }

    /// <summary>
    /// Keeps order and repeated keys, and a null value becomes empty text. A null list stays null,
    /// which EventLog writes as an empty parameter array, just as it does an empty list.
    /// </summary>
    internal static EventParameter[]? ToParameters(IReadOnlyList<KeyValuePair<string, string>>? values)
    {
        if (values is null) return null;
        var ps = new EventParameter[values.Count];
        for (int i = 0; i < ps.Length; i++) ps[i] = EventParameter.Text(values[i].Key, values[i].Value);
        return ps;
    }
}

/// <summary>
/// Stand-in of the attribution SDK (sink "attribution"). Its developer key is taken but never recorded.
/// </summary>
public sealed class AttributionSdk
{
    public const string Sink = "attribution";

    public bool IsDebug { get; private set; }
    public bool IsStarted { get; private set; }
    public bool HasDevKey { get; private set; }
    public object? Listener { get; private set; }

    public void SetIsDebug(bool debug) => IsDebug = debug;

    public void InitSdk(string devKey, string appId, object? listener)
    {
        HasDevKey = !string.IsNullOrEmpty(devKey);
        Listener = listener;
        // Records the debug flag as it stands now, so SetIsDebug has to come before InitSdk to
        // show up in this line.
        EventLog.Append(Sink, "init", "init", [EventParameter.Text("app_id", appId), EventParameter.Bool("debug", IsDebug)]);
    }

    public void StartSdk()
    {
        IsStarted = true;
        EventLog.Append(Sink, "start", "start");
    }

    public void SendEvent(string name, IReadOnlyList<KeyValuePair<string, string>>? values)
        => EventLog.Append(Sink, "event", name, SecondAnalyticsSdk.ToParameters(values));

    public void LogAdRevenue(string monetizationNetwork, string currency, double revenue, IReadOnlyList<KeyValuePair<string, string>>? additional)
    {
        var ps = new List<EventParameter>
        {
            EventParameter.Text("monetization_network", monetizationNetwork),
            EventParameter.Text("currency", currency),
            EventParameter.Float("revenue", revenue),
        };
        // Extra pairs follow the three fixed parameters and replace none: an extra "currency" key
        // gives a second entry of that name.
        if (additional is not null) foreach (var (k, v) in additional) ps.Add(EventParameter.Text(k, v));
        EventLog.Append(Sink, "ad_revenue", "ad_revenue", ps);
    }
}

/// <summary>Stand-in of the social network SDK (sink "social"): a start with a scripted outcome and the app activation.</summary>
public sealed class SocialSdk
{
    public const string Sink = "social";

    public ScriptedReadiness Init { get; } = new();
    public bool IsInitialized { get; private set; }

    public void Initialize(Action onComplete)
    {
        var outcome = Init.Next();
        var frames = Init.FramesFor(outcome);
        // A negative frame count means the start never answers: onComplete does not run and
        // IsInitialized stays as it was.
        if (frames < 0) return;
        SdkScheduler.AfterFrames(frames, () =>
        {
            // Set before onComplete so that the callback can read it. A failing outcome that gets
            // here still calls onComplete, so callers must check IsInitialized rather than take
            // the callback as success.
            IsInitialized = outcome != Readiness.Failing;
            onComplete();
        });
    }

    public void ActivateApp() => EventLog.Append(Sink, "app_activation", "activate_app");
}
