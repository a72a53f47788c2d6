using Vexlar.KesmoLib.Runtime.Services;

namespace Zembrook.Foundation;

/// <summary>The game's analytics events, sent under their names.</summary>
public enum EventName
{
    level_start,
    level_end,
    level_fail,
    level_continue,
    ad_revenue_sdk,
    tutorial_start,
    tutorial_move,
    tutorial_first_eat,
    ad_show,
    ad_closed,
    revive_used,
    booster_used,
    hole_level_up,
    resource_source,
    resource_sink,
    skipit_used,
}

/// <summary>
/// The analytics facade: typed operations that build each event's parameters in a fixed order and hand them to
/// the services library's fan-out. Failures of the fan-out reach the caller.
/// </summary>
public sealed class EventTrackingManager : SingletonPersistent<EventTrackingManager>
{
    public void TrackEvent(EventName eventName, Dictionary<string, object> data) => Analytics().LogEvent(eventName.ToString(), data);

    public void TrackEvent(EventName eventName) => Analytics().LogEvent(eventName.ToString());

    /// <summary>A resource gained ("resource_source").</summary>
    public void TrackSourceEvent(string resourceName, int amount, int balance, string item, string itemType, string? booster)
        => TrackEvent(EventName.resource_source, ResourceParameters(resourceName, amount, balance, item, itemType, booster));

    /// <summary>A resource spent ("resource_sink").</summary>
    public void TrackSinkEvent(string resourceName, int amount, int balance, string item, string itemType, string? booster)
        => TrackEvent(EventName.resource_sink, ResourceParameters(resourceName, amount, balance, item, itemType, booster));

    private static Dictionary<string, object> ResourceParameters(string resourceName, int amount, int balance, string item, string itemType, string? booster)
    {
        var user = UserData.Instance;
        var data = new Dictionary<string, object>
        {
            ["play_mode"] = user.AnalyticContext.CurrentPlayMode,
            ["level"] = ResourceEventLevel(user),
            ["name"] = resourceName,
            ["amount"] = amount,
            ["balance"] = balance,
            ["item"] = item ?? "",
            ["item_type"] = itemType ?? "",
        };
        if (!string.IsNullOrEmpty(booster)) data["booster"] = booster;
        return data;
    }

    // The running level's session level belongs here once a level controller exists; outside a level it is the save's.
    private static int ResourceEventLevel(UserData user) => user.CurrentLevel;

    internal static AnalyticsManager Analytics()
    {
        var root = KesmoLib.HasInstance ? KesmoLib.Instance : null;
        return root?.AnalyticsManager ?? throw new InvalidOperationException("the services library's analytics is not initialised");
    }
}
