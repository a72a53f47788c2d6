using System.Text.Json;
using Zembrook.Engine;

namespace Drovik.UA.WickerBidding;

/// <summary>
/// Entry points of the value-event module. Player milestones and revenue come in; value events leave through
/// <see cref="OnTrackEvent"/>. Main thread only.
/// </summary>
public static class WickerBiddingManager
{
    /// <summary>Receives every value event; events are dropped while it is unbound.</summary>
    public static TrackEventCallback? OnTrackEvent { get; set; }

    // The active rules. A new configuration replaces the lists rather than editing them, so a revenue
    // still being converted keeps the rules it started with.
    internal static List<int> WBSessionStart { get; private set; } = new();
    internal static List<int> WBCompleteLevel { get; private set; } = new();
    internal static List<int> WBWatchReward { get; private set; } = new();
    internal static List<int> WBWatchInter { get; private set; } = new();
    internal static List<float> WBRevenue { get; private set; } = new();
    internal static List<float> WBLtvDay1 { get; private set; } = new();
    internal static List<int> WBEverySession { get; private set; } = new();
    internal static List<int> WBEveryLevel { get; private set; } = new();
    internal static List<int> WBEveryReward { get; private set; } = new();
    internal static List<int> WBEveryInter { get; private set; } = new();
    internal static List<float> WBEveryRevenue { get; private set; } = new();
    internal static HashSet<string> IapRevenueEvents { get; private set; } = new(StringComparer.Ordinal);

    private static bool _isInitialized;

    /// <summary>Whether this process run's session has started.</summary>
    public static bool IsInitialized => _isInitialized;

    /// <summary>
    /// Applies the configuration text. An empty text changes nothing; a text that does not parse counts as a
    /// loaded, empty configuration.
    /// </summary>
    public static void SetupWithRemoteConfig(string? jsonString)
    {
        if (string.IsNullOrEmpty(jsonString)) return;
        try
        {
            var config = JsonSerializer.Deserialize<WickerBiddingConfig>(jsonString)
                ?? throw new JsonException("the configuration is null");
            Apply(config);
        }
        catch (Exception ex)
        {
            Log.Error("Wicker Bidding: SetupWithRemoteConfig error: " + ex.Message + ", configValue: " + jsonString);
            Log.Error("Wicker Bidding: Parse JSON error: " + ex.Message);
            Apply(new WickerBiddingConfig());
        }
        WickerBiddingEventHandler.SetConfigLoaded(true);
        // A session that started before the first configuration is evaluated now that its rules are known.
        var sessionWaiting = WickerBiddingEventHandler.IsWaitingForConfigToLogSession;
        WickerBiddingEventHandler.ProcessEventQueue();

        EnsureAccumulatorKeys();
        if (sessionWaiting) LogSessionEvents(WickerBiddingDataManager.Data);
        WickerBiddingDataManager.Save();
        Init();
    }

    /// <summary>A level was completed successfully.</summary>
    public static void OnLevelCompleted()
    {
        Init();
        var data = WickerBiddingDataManager.Data;
        data.CurrentLevel++;
        WickerBiddingEventHandler.CheckAndLogThresholdEvent(WBCompleteLevel, data.CurrentLevel, WickerBiddingKeys.CompleteLevel);
        WickerBiddingEventHandler.CheckAndLogEveryEvent(WBEveryLevel, data.CurrentLevel, WickerBiddingKeys.EveryLevel);
        WickerBiddingDataManager.Save();
    }

    /// <summary>One paid advert impression, in US dollars.</summary>
    public static void OnAdRevenueEarned(WickerBiddingAdType adType, float revenueInUsd)
    {
        Init();
        WickerBiddingRevenueHandler.ProcessAdRevenue(adType, revenueInUsd);
    }

    /// <summary>Revenue of another kind in any currency; converted to dollars before it counts.</summary>
    public static void OnIAPEarned(float revenue, string currency) => _ = OnIAPEarnedAsync(revenue, currency);

    /// <summary>As <see cref="OnIAPEarned"/>, with the task that ends when the revenue has been processed.</summary>
    internal static Task OnIAPEarnedAsync(float revenue, string currency)
    {
        Init();
        if (IapRevenueEvents.Count == 0) return Task.CompletedTask;
        return WickerBiddingRevenueHandler.ProcessIAPRevenueAsync(revenue, currency, CurrentRules());
    }

    /// <summary>The rules in force now, as a copy.</summary>
    public static WickerBiddingConfig CurrentConfig() => new()
    {
        WBSessionStart = new(WBSessionStart), WBCompleteLevel = new(WBCompleteLevel),
        WBWatchReward = new(WBWatchReward), WBWatchInter = new(WBWatchInter),
        WBRevenue = new(WBRevenue), WBLtvDay1 = new(WBLtvDay1),
        WBEverySession = new(WBEverySession), WBEveryLevel = new(WBEveryLevel),
        WBEveryReward = new(WBEveryReward), WBEveryInter = new(WBEveryInter),
        WBEveryRevenue = new(WBEveryRevenue), IapRevenueEvents = new(IapRevenueEvents),
    };

    internal static WickerBiddingRevenueHandler.Rules CurrentRules()
        => new(IapRevenueEvents, WBSessionStart, WBCompleteLevel, WBWatchInter, WBWatchReward, WBLtvDay1, WBRevenue, WBEveryRevenue);

    private static void Apply(WickerBiddingConfig c)
    {
        WBSessionStart = c.WBSessionStart ?? new();
        WBCompleteLevel = c.WBCompleteLevel ?? new();
        WBWatchReward = c.WBWatchReward ?? new();
        WBWatchInter = c.WBWatchInter ?? new();
        WBRevenue = c.WBRevenue ?? new();
        WBLtvDay1 = c.WBLtvDay1 ?? new();
        WBEverySession = c.WBEverySession ?? new();
        WBEveryLevel = c.WBEveryLevel ?? new();
        WBEveryReward = c.WBEveryReward ?? new();
        WBEveryInter = c.WBEveryInter ?? new();
        WBEveryRevenue = c.WBEveryRevenue ?? new();
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (c.IapRevenueEvents is not null)
            foreach (var f in c.IapRevenueEvents)
                if (!string.IsNullOrEmpty(f)) set.Add(f);
        IapRevenueEvents = set;
    }

    /// <summary>The six base accumulators and one per configured repeating step, each kept or created at 0.</summary>
    private static void EnsureAccumulatorKeys()
    {
        var data = WickerBiddingDataManager.Data;
        SetDefaultLTVForThresholdEvent(data);
        // a step of 0 or less never fires, so it gets no accumulator either
        foreach (var n in WBEverySession) if (n > 0) Ensure(data, EventNames.Of(WickerBiddingKeys.EverySession, n));
        foreach (var n in WBEveryLevel) if (n > 0) Ensure(data, EventNames.Of(WickerBiddingKeys.EveryLevel, n));
        foreach (var n in WBEveryReward) if (n > 0) Ensure(data, EventNames.Of(WickerBiddingKeys.EveryReward, n));
        foreach (var n in WBEveryInter) if (n > 0) Ensure(data, EventNames.Of(WickerBiddingKeys.EveryInter, n));
        foreach (var x in WBEveryRevenue) if (x > 0f) Ensure(data, EventNames.Of(WickerBiddingKeys.EveryLtv, x));
    }

    private static void SetDefaultLTVForThresholdEvent(WickerBiddingData data)
    {
        foreach (var k in WickerBiddingKeys.Base) Ensure(data, k);
    }

    private static void Ensure(WickerBiddingData data, string key) => data.LifeTimeValues.TryAdd(key, 0f);

    /// <summary>The first entry point of a process run starts the session.</summary>
    private static void Init()
    {
        if (_isInitialized) return;
        var data = WickerBiddingDataManager.Data;
        SetDefaultLTVForThresholdEvent(data);
        OnGameSessionStart(data);
        _isInitialized = true;
    }

    private static void OnGameSessionStart(WickerBiddingData data)
    {
        data.SessionCount++;
        if (WickerBiddingEventHandler.IsConfigLoaded) LogSessionEvents(data);
        else WickerBiddingEventHandler.WaitForConfigToLogSession();
        data.GetLTVD1();
        WickerBiddingDataManager.Save();
    }

    private static void LogSessionEvents(WickerBiddingData data)
    {
        WickerBiddingEventHandler.CheckAndLogThresholdEvent(WBSessionStart, data.SessionCount, WickerBiddingKeys.SessionStart);
        WickerBiddingEventHandler.CheckAndLogEveryEvent(WBEverySession, data.SessionCount, WickerBiddingKeys.EverySession);
        WickerBiddingEventHandler.CheckAndLogThresholdEvent(WBLtvDay1, data.GetLTVD1(), WickerBiddingKeys.D1Ltv);
    }

    /// <summary>Back to a fresh process run: no configuration, no session, no callback.</summary>
    internal static void ResetForTests()
    {
        Apply(new WickerBiddingConfig());
        _isInitialized = false;
        OnTrackEvent = null;
        WickerBiddingEventHandler.ResetForTests();
        WickerBiddingDataManager.Forget();
    }
}
