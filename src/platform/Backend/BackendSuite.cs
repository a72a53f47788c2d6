using System.Globalization;
using Zembrook.Engine;

namespace Zembrook.Platform;

/// <summary>Result of the backend's dependency check.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableOther }

/// <summary>The backend's default application object.</summary>
public sealed class BackendApp
{
    internal BackendApp() { }
    public string Name => "[DEFAULT]";
}

/// <summary>
/// Stand-in of the mobile backend suite: an asynchronous dependency check answered on a later frame, the default
/// application, analytics (recorded to analytics.jsonl), remote configuration and messaging.
/// </summary>
public sealed class BackendSuite
{
    /// <summary>Scripted answer of the dependency check; the "forceUnavailable" setting overrides it.</summary>
    public ScriptedReadiness DependencyCheck { get; } = new();
    /// <summary>Status reported by a failing check.</summary>
    public DependencyStatus FailureStatus { get; set; } = DependencyStatus.UnavailableOther;

    public BackendApp? DefaultApp { get; private set; }
    public BackendAnalytics Analytics { get; } = new();
    public BackendRemoteConfig RemoteConfig { get; } = new();
    public BackendMessaging Messaging { get; } = new();
    public int DependencyChecks { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        DependencyChecks++;
        if (ServicesSettings.Current.Backend.ForceUnavailable)
            return SdkScheduler.CompleteAfterFrames(1, () => DependencyStatus.UnavailableDisabled);
        var outcome = DependencyCheck.Next();
        var frames = DependencyCheck.FramesFor(outcome);
        return SdkScheduler.CompleteAfterFrames(frames, () =>
        {
            if (outcome == Readiness.Failing) return FailureStatus;
            DefaultApp ??= new BackendApp();
            return DependencyStatus.Available;
        });
    }
}

/// <summary>The backend's analytics: events and user properties recorded with the sink "backend".</summary>
public sealed class BackendAnalytics
{
    public const string Sink = "backend";
    private string? _instanceId;

    public bool CollectionEnabled { get; private set; }
    /// <summary>Scripted answer of the app-instance-id request.</summary>
    public ScriptedReadiness InstanceIdRequest { get; } = new();
    /// <summary>Scripted failure for tests: calls throw this.</summary>
    public Exception? FailWith { get; set; }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        EventLog.Append(Sink, "collection", enabled ? "enabled" : "disabled");
    }

    public void LogEvent(string name, IReadOnlyList<EventParameter>? parameters = null)
    {
        if (FailWith is not null) throw FailWith;
        EventLog.Append(Sink, "event", name, parameters);
    }

    public void SetUserProperty(string key, string value)
    {
        if (FailWith is not null) throw FailWith;
        EventLog.Append(Sink, "user_property", key, [EventParameter.Text("value", value)]);
    }

    /// <summary>The install's analytics instance id (generated locally once and kept in the preference store).</summary>
    public Task<string> GetAnalyticsInstanceIdAsync()
    {
        var outcome = InstanceIdRequest.Next();
        return SdkScheduler.CompleteAfterFrames(InstanceIdRequest.FramesFor(outcome), () =>
        {
            if (outcome == Readiness.Failing) throw new InvalidOperationException("analytics instance id unavailable");
            return _instanceId ??= LoadOrCreateInstanceId();
        });
    }

    private static string LoadOrCreateInstanceId()
    {
        const string key = "platform_backend_instance_id";
        var id = Prefs.GetString(key);
        if (string.IsNullOrEmpty(id))
        {
            id = Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
            Prefs.SetString(key, id);
            Prefs.Save();
        }
        return id;
    }
}

/// <summary>The backend's messaging: a locally generated registration token and received messages.</summary>
public sealed class BackendMessaging
{
    private Action<string>? _tokenReceived;
    private string? _token;

    /// <summary>Raised on the main thread with the registration token (a secret: never log it) once someone listens.</summary>
    public event Action<string>? TokenReceived
    {
        add
        {
            _tokenReceived += value;
            var handler = value;
            SdkScheduler.AfterFrames(1, () => handler?.Invoke(_token ??= Convert.ToHexString(Guid.NewGuid().ToByteArray()).ToLowerInvariant()));
        }
        remove => _tokenReceived -= value;
    }

    /// <summary>The registration token, answered on the next frame (a secret: never log it).</summary>
    public Task<string> GetTokenAsync() => SdkScheduler.CompleteAfterFrames(1, () => _token ??= Convert.ToHexString(Guid.NewGuid().ToByteArray()).ToLowerInvariant());

    /// <summary>The installation id of this install, answered on the next frame (never log it).</summary>
    public Task<string> GetInstallationIdAsync() => SdkScheduler.CompleteAfterFrames(1, () => _installationId ??= Guid.NewGuid().ToString("N")[..22]);

    private string? _installationId;

    /// <summary>Raised with the sender of a received message.</summary>
    public event Action<string>? MessageReceived;

    /// <summary>Delivers a message as if it had arrived (tests, the debug panel).</summary>
    public void Deliver(string sender) => MessageReceived?.Invoke(sender);

    public bool HasTokenListener => _tokenReceived is not null;
}
