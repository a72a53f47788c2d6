using Zembrook.Engine;

namespace Drovik.UA.WickerBidding;

/// <summary>The rules that turn counters and accumulators into value events, and the event output.</summary>
public static class WickerBiddingEventHandler
{
    private static readonly Queue<(string Name, float Value)> s_queue = new();
    private static bool _isConfigLoaded;
    private static bool _waitingForConfigToLogSession;

    public static bool IsConfigLoaded => _isConfigLoaded;

    /// <summary>A session started before any configuration arrived and has not been evaluated yet.</summary>
    public static bool IsWaitingForConfigToLogSession => _waitingForConfigToLogSession;

    public static void SetConfigLoaded(bool loaded) => _isConfigLoaded = loaded;

    public static void WaitForConfigToLogSession() => _waitingForConfigToLogSession = true;

    /// <summary>Emits the event once the configuration is loaded; before that it waits in memory.</summary>
    public static void LogWickerBiddingEvent(string eventName, float ltv)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        if (!_isConfigLoaded)
        {
            s_queue.Enqueue((eventName, ltv));
            return;
        }
        var callback = WickerBiddingManager.OnTrackEvent;
        if (callback is null) return;
        var parameters = new Dictionary<string, object>(2, StringComparer.Ordinal)
        {
            ["currency"] = "USD",
            ["value"] = ltv,
        };
        try { callback(eventName, parameters); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Sends what waited for the configuration, in order; runs right after it is marked loaded.</summary>
    public static void ProcessEventQueue()
    {
        while (s_queue.Count > 0)
        {
            var (name, value) = s_queue.Dequeue();
            LogWickerBiddingEvent(name, value);
        }
        _waitingForConfigToLogSession = false;
    }

    /// <summary>One-time events: each threshold reached fires once per install, valued with its base accumulator.</summary>
    public static void CheckAndLogThresholdEvent(List<int>? thresholds, int value, string baseName)
    {
        if (thresholds is null || thresholds.Count == 0) return;
        var data = WickerBiddingDataManager.Data;
        foreach (var t in thresholds)
        {
            if (value < t) continue;
            FireOnce(data, EventNames.Of(baseName, t), baseName);
        }
    }

    public static void CheckAndLogThresholdEvent(List<float>? thresholds, float value, string baseName)
    {
        if (thresholds is null || thresholds.Count == 0) return;
        var data = WickerBiddingDataManager.Data;
        foreach (var t in thresholds)
        {
            if (!(value >= t)) continue;
            FireOnce(data, EventNames.Of(baseName, t), baseName);
        }
    }

    private static void FireOnce(WickerBiddingData data, string name, string baseName)
    {
        if (data.QualifiedTrackingKeys.Contains(name)) return;
        LogWickerBiddingEvent(name, data.GetLTV(baseName));
        data.AddQualifiedTrackingKey(name);
    }

    /// <summary>Every n-th occurrence fires, valued with the revenue gathered since it last fired.</summary>
    public static void CheckAndLogEveryEvent(List<int>? steps, int value, string baseName)
    {
        if (steps is null) return;
        var data = WickerBiddingDataManager.Data;
        foreach (var n in steps)
        {
            if (n <= 0 || value % n != 0) continue;
            var name = EventNames.Of(baseName, n);
            LogWickerBiddingEvent(name, data.GetLTV(name));
            data.SetLTV(name, 0f);
        }
    }

    /// <summary>Fires each time its own accumulator has gathered x dollars, then starts it again.</summary>
    public static void CheckAndLogEveryLTVEvent(List<float>? steps)
    {
        if (steps is null) return;
        var data = WickerBiddingDataManager.Data;
        foreach (var x in steps)
        {
            if (!(x > 0f)) continue;
            var name = EventNames.Of(WickerBiddingKeys.EveryLtv, x);
            var v = data.GetLTV(name);
            if (v < x) continue;
            LogWickerBiddingEvent(name, v);
            data.SetLTV(name, 0f);
        }
    }

    /// <summary>Every advert impression re-fires the one-time events already earned that the configuration still lists.</summary>
    public static void LogAllQualifiedEventsByAdRevenue(float revenue, List<int> sessionStart, List<int> completeLevel,
        List<int> watchInter, List<int> watchReward, List<float> d1Ltv, List<float> ltv)
    {
        var keys = WickerBiddingDataManager.Data.QualifiedTrackingKeys;
        for (int i = 0; i < keys.Count; i++)
        {
            var name = keys[i];
            if (IsStillConfigured(name, sessionStart, completeLevel, watchInter, watchReward, d1Ltv, ltv))
                LogWickerBiddingEvent(name, revenue);
        }
    }

    /// <summary>The same walk for revenue of another kind, limited to the events whose names hold a fragment.</summary>
    public static void LogAllQualifiedEventsByIAPRevenue(float revenue, IReadOnlyCollection<string> fragments, List<int> sessionStart,
        List<int> completeLevel, List<int> watchInter, List<int> watchReward, List<float> d1Ltv, List<float> ltv)
    {
        var keys = WickerBiddingDataManager.Data.QualifiedTrackingKeys;
        for (int i = 0; i < keys.Count; i++)
        {
            var name = keys[i];
            if (!IsStillConfigured(name, sessionStart, completeLevel, watchInter, watchReward, d1Ltv, ltv)) continue;
            if (ContainsAny(name, fragments)) LogWickerBiddingEvent(name, revenue);
        }
    }

    internal static bool ContainsAny(string name, IReadOnlyCollection<string> fragments)
    {
        foreach (var f in fragments)
            if (name.Contains(f, StringComparison.Ordinal)) return true;
        return false;
    }

    private static bool IsStillConfigured(string name, List<int> sessionStart, List<int> completeLevel,
        List<int> watchInter, List<int> watchReward, List<float> d1Ltv, List<float> ltv)
    {
        // the first family whose base the name holds decides
        if (name.Contains(WickerBiddingKeys.SessionStart, StringComparison.Ordinal)) return Lists(name, WickerBiddingKeys.SessionStart, sessionStart);
        if (name.Contains(WickerBiddingKeys.CompleteLevel, StringComparison.Ordinal)) return Lists(name, WickerBiddingKeys.CompleteLevel, completeLevel);
        if (name.Contains(WickerBiddingKeys.WatchInter, StringComparison.Ordinal)) return Lists(name, WickerBiddingKeys.WatchInter, watchInter);
        if (name.Contains(WickerBiddingKeys.WatchReward, StringComparison.Ordinal)) return Lists(name, WickerBiddingKeys.WatchReward, watchReward);
        if (name.Contains(WickerBiddingKeys.D1Ltv, StringComparison.Ordinal)) return Lists(name, WickerBiddingKeys.D1Ltv, d1Ltv);
        if (name.Contains(WickerBiddingKeys.Ltv, StringComparison.Ordinal)) return Lists(name, WickerBiddingKeys.Ltv, ltv);
        return false;
    }

    private static bool Lists(string name, string baseName, List<int> list)
    {
        foreach (var t in list) if (EventNames.Of(baseName, t) == name) return true;
        return false;
    }

    private static bool Lists(string name, string baseName, List<float> list)
    {
        foreach (var t in list) if (EventNames.Of(baseName, t) == name) return true;
        return false;
    }

    internal static void ResetForTests()
    {
        s_queue.Clear();
        _isConfigLoaded = false;
        _waitingForConfigToLogSession = false;
    }
}
