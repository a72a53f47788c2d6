/*
 * Supplies the prefixes to which EventNames.Of appends a threshold or step, as in
 * wb_watch_inter_5. The saved record uses these names as keys, so changing one cuts it off from
 * revenue already stored.
 */
namespace Drovik.UA.WickerBidding;

/// <summary>Base names of the value events; also the names of their revenue accumulators.</summary>
public static class WickerBiddingKeys
{
    public const string SessionStart = "wb_session_start";
    public const string CompleteLevel = "wb_complete_level";
    public const string WatchReward = "wb_watch_reward";
    public const string WatchInter = "wb_watch_inter";
    public const string D1Ltv = "wb_d1_ltv";
    public const string Ltv = "wb_ltv";

    public const string EverySession = "wb_every_session";
    public const string EveryLevel = "wb_every_level";
    public const string EveryReward = "wb_every_reward";
    public const string EveryInter = "wb_every_inter";
    public const string EveryLtv = "wb_every_ltv";

    /// <summary>
    /// The repeating names are absent because their accumulators are kept per step, under names
    /// like wb_every_level_5.
    /// </summary>
    internal static readonly string[] Base = [SessionStart, CompleteLevel, WatchReward, WatchInter, D1Ltv, Ltv];
}
