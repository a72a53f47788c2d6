/*
 * Fans analytics calls out to a list of back ends through the same interface that they implement,
 * so callers need not know which ones are present. The list is the only shared state: back ends
 * are added first, Initialize then starts them, and log calls follow.
 */
using Vexlar.KesmoLib.Runtime.Common;
using Vexlar.KesmoLib.Runtime.Services.Internal;
using Zembrook.Engine;

namespace Vexlar.KesmoLib.Runtime.Services;

/// <summary>
/// One entry point for analytics: every call goes to each back end in registration order. A back end that
/// throws ends the loop and the error reaches the caller.
/// </summary>
public sealed class AnalyticsManager : Behaviour, IAnalyticsService
{
    private const string TAG = "AnalyticsManager";
    /// <summary>
    /// Changing this list while a call is looping over it makes the enumeration throw, so a back
    /// end must not add another from inside a log call.
    /// </summary>
    private readonly List<IAnalyticsService> _services = new();

    public IReadOnlyList<IAnalyticsService> Services => _services;

    /// <summary>
    /// A back end added after Initialize is not started by it, and one added twice receives calls
    /// twice. Adding this manager to itself would recurse without end.
    /// </summary>
    public void AddService(IAnalyticsService service) => _services.Add(service);

    public void Initialize()
    {
        Utils.KesmoLibLog(TAG, "Initialize");
        foreach (var s in _services) s.Initialize();
    }

    public void LogEvent(string eventName)
    {
        foreach (var s in _services) s.LogEvent(eventName);
    }

    public void LogEvent(string eventName, string parameterName, string parameterValue)
    {
        foreach (var s in _services) s.LogEvent(eventName, parameterName, parameterValue);
    }

    /// <summary>
    /// The same dictionary instance goes to the back ends in turn, so an implementation must not
    /// modify it.
    /// </summary>
    public void LogEvent(string eventName, IDictionary<string, object> data)
    {
        foreach (var s in _services) s.LogEvent(eventName, data);
    }

    public void LogUserProperty(string key, string value)
    {
        foreach (var s in _services) s.LogUserProperty(key, value);
    }

    public void LogAdRevenue(string playMode, int level, string location, AdImpressionData adImpressionData, IDictionary<string, string>? customParamsDict)
    {
        foreach (var s in _services) s.LogAdRevenue(playMode, level, location, adImpressionData, customParamsDict);
    }

    public void LogFirstOpen()
    {
        foreach (var s in _services) s.LogFirstOpen();
    }

    public void LogAppOpen()
    {
        foreach (var s in _services) s.LogAppOpen();
    }

    public void LogSourceEvent(string currency, int amount, string itemType, string itemId)
    {
        foreach (var s in _services) s.LogSourceEvent(currency, amount, itemType, itemId);
    }

    public void LogSinkEvent(string currency, int amount, string itemType, string itemId)
    {
        foreach (var s in _services) s.LogSinkEvent(currency, amount, itemType, itemId);
    }
}
