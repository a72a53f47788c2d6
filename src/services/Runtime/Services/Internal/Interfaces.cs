namespace Vexlar.KesmoLib.Runtime.Services.Internal;

/// <summary>An analytics back end of the fan-out.</summary>
public interface IAnalyticsService
{
    void Initialize();
    void LogEvent(string eventName);
    void LogEvent(string eventName, string parameterName, string parameterValue);
    void LogEvent(string eventName, IDictionary<string, object> data);
    void LogUserProperty(string key, string value);
    void LogAdRevenue(string playMode, int level, string location, AdImpressionData adImpressionData, IDictionary<string, string>? customParamsDict);
    void LogFirstOpen();
    void LogAppOpen();
    void LogSourceEvent(string currency, int amount, string itemType, string itemId);
    void LogSinkEvent(string currency, int amount, string itemType, string itemId);
}

/// <summary>A paid advert impression.</summary>
public sealed record AdImpressionData
{
    public string AdPlatform { get; init; } = "";
    public string AdSource { get; init; } = "";
    public string AdUnitId { get; init; } = "";
    public string AdFormat { get; init; } = "";
    /// <summary>Revenue in US dollars.</summary>
    public double Value { get; init; }
    public string Currency { get; init; } = "USD";
    public string? CreativeId { get; init; }
    public string? InstanceId { get; init; }
    public string? Precision { get; init; }
}

/// <summary>A remote-configuration back end.</summary>
public interface IRemoteConfigService
{
    event Action<bool>? OnFetchCompleted;
    void Initialize();
    double GetRemoteDouble(string key, double defaultValue);
    float GetRemoteFloat(string key, float defaultValue);
    long GetRemoteLong(string key, long defaultValue);
    int GetRemoteInt(string key, int defaultValue);
    bool GetRemoteBool(string key, bool defaultValue);
    string GetRemoteString(string key, string defaultValue);
}

public interface IPushNotificationService
{
    void Initialize();
}

/// <summary>Attribution settings.</summary>
public sealed class MMPConfig
{
    public bool EnableDebug;
    /// <summary>The attribution SDK's developer key: from the secrets, never from the repository or the log.</summary>
    public string DevKey = "";
    public string AppIdIOS = "";
    /// <summary>Builds the object that receives the attribution SDK's callbacks; null for the default listener.</summary>
    public Zembrook.Engine.Template? AppsflyerEventListener;
}

/// <summary>An attribution back end.</summary>
public abstract class MMPService
{
    public abstract void Initialize(MMPConfig mmpConfig);
    public abstract void LogEvent(string eventName);
    public abstract void LogEvent(string eventName, IDictionary<string, string> data);
    public abstract void LogAdRevenueToAppsFlyer(AdImpressionData adImpressionData);
}
