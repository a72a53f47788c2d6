/*
 * Carries the rule lists from the remote JSON to WickerBiddingManager, whose Apply makes them the
 * active rules and turns an explicit null list into an empty one.
 */
using System.Text.Json.Serialization;

namespace Drovik.UA.WickerBidding;

/// <summary>The value-event rules as the remote configuration "WickerBidding" gives them; a missing list is empty.</summary>
public sealed class WickerBiddingConfig
{
    /// <summary>
    /// One-time thresholds: each fires once, when the session count reaches it.
    /// </summary>
    [JsonPropertyName("wb_session_start")] public List<int> WBSessionStart { get; set; } = new();
    [JsonPropertyName("wb_complete_level")] public List<int> WBCompleteLevel { get; set; } = new();
    [JsonPropertyName("wb_watch_reward")] public List<int> WBWatchReward { get; set; } = new();
    [JsonPropertyName("wb_watch_inter")] public List<int> WBWatchInter { get; set; } = new();
    [JsonPropertyName("wb_ltv")] public List<float> WBRevenue { get; set; } = new();
    [JsonPropertyName("wb_d1_ltv")] public List<float> WBLtvDay1 { get; set; } = new();
    /// <summary>
    /// Repeating steps: 5 fires at counts 5, 10 and 15, and a step of 0 or less is ignored.
    /// </summary>
    [JsonPropertyName("wb_every_session")] public List<int> WBEverySession { get; set; } = new();
    [JsonPropertyName("wb_every_level")] public List<int> WBEveryLevel { get; set; } = new();
    [JsonPropertyName("wb_every_reward")] public List<int> WBEveryReward { get; set; } = new();
    [JsonPropertyName("wb_every_inter")] public List<int> WBEveryInter { get; set; } = new();
    [JsonPropertyName("wb_every_ltv")] public List<float> WBEveryRevenue { get; set; } = new();
    /// <summary>
    /// Name fragments, not full names; empty ones are dropped, and with none left OnIAPEarned
    /// ignores the revenue.
    /// </summary>
    [JsonPropertyName("iap_revenue_events")] public List<string?> IapRevenueEvents { get; set; } = new();
}
