/*
 * Links the bidding module to the services library in both directions: BindTrackEvent routes the
 * module's events to analytics, and SetupFromRemoteConfig passes the fetched configuration text to
 * the module. Events that arrive before analytics exists are logged and dropped, not queued.
 */
using Drovik.UA.WickerBidding;
using Vexlar.KesmoLib.Runtime.Services;
using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>Glue between the value-event module and the game's services.</summary>
public static class WickerBiddingIntegration
{
    public const string RemoteKey = "WickerBidding";

    /// <summary>Run once before the first scene loads: the module's events go to the library's analytics.</summary>
    internal static void BindTrackEvent()
    {
        // Plain assignment, so binding again replaces the handler and does not send each event
        // twice.
        WickerBiddingManager.OnTrackEvent = TrackEvent;
        Log.Info("[WickerBidding] OnTrackEvent bound (BeforeSceneLoad)");
    }

    private static void TrackEvent(string eventName, Dictionary<string, object>? parameters)
    {
        // Looked up anew for each event, which lets the handler be bound before the library
        // exists.
        var analytics = KesmoLib.HasInstance ? KesmoLib.Instance?.AnalyticsManager : null;
        if (analytics is null)
        {
            Log.Warning("[WickerBidding] Track SKIPPED (AnalyticsManager not ready) event='" + eventName + "'");
            return;
        }
        // A null map and an empty one both take the name-only call below.
        if (parameters is { Count: > 0 })
        {
            Log.Info("[WickerBidding] Track event='" + eventName + "' params=" + System.Text.Json.JsonSerializer.Serialize(parameters));
            analytics.LogEvent(eventName, parameters);
        }
        else
        {
            Log.Info("[WickerBidding] Track event='" + eventName + "' (no params)");
            analytics.LogEvent(eventName);
        }
    }

    /// <summary>Hands the module the fetched bidding configuration (empty when there is none).</summary>
    public static void SetupFromRemoteConfig()
    {
        var root = KesmoLib.HasInstance ? KesmoLib.Instance : null;
        // A missing library, a missing config manager and a null answer all become an empty
        // string.
        var value = root?.RemoteConfigManager?.GetRemoteString(RemoteKey, "") ?? "";
        if (string.IsNullOrEmpty(value))
            Log.Warning("[WickerBidding] SetupFromRemoteConfig: key 'WickerBidding' is empty/missing -> nothing will be tracked until a valid config is set.");
        else
            Log.Info("[WickerBidding] SetupFromRemoteConfig: key 'WickerBidding' = " + LogText.Excerpt(value));
        // Runs for an empty value too; the warning above does not end the method.
        WickerBiddingManager.SetupWithRemoteConfig(value);
    }
}
