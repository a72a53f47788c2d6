namespace Zembrook.Foundation;

/// <summary>The game's analytics events, sent under their names.</summary>
public enum EventName
{
    level_start,
    level_end,
    level_fail,
    level_continue,
    /// <summary>Sent by the services library itself, never by the facade.</summary>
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
