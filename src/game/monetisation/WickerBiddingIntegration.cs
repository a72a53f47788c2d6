using Drovik.UA.WickerBidding;
using Vexlar.KesmoLib.Runtime.Services;
using Zembrook.Engine;

namespace Zembrook.Monetisation;

/// <summary>Glue between the value-event module and the game's services.</summary>
public static class WickerBiddingIntegration
{
    public const string RemoteKey = "WickerBidding";

    /// <summary>Hands the module the fetched bidding configuration (empty when there is none).</summary>
    public static void SetupFromRemoteConfig()
    {
        var root = KesmoLib.HasInstance ? KesmoLib.Instance : null;
        var value = root?.RemoteConfigManager?.GetRemoteString(RemoteKey, "") ?? "";
        if (string.IsNullOrEmpty(value))
            Log.Warning("[WickerBidding] SetupFromRemoteConfig: key 'WickerBidding' is empty/missing -> nothing will be tracked until a valid config is set.");
        else
            Log.Info("[WickerBidding] SetupFromRemoteConfig: key 'WickerBidding' = " + LogText.Excerpt(value));
        WickerBiddingManager.SetupWithRemoteConfig(value);
    }
}
