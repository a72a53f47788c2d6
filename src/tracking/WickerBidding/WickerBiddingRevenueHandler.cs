/*
 * Turns ad impressions and purchases into value events and running totals. Both entry points take
 * one path: they log the qualified events with the new amount, add it to the accumulators in the
 * shared WickerBiddingDataManager.Data, run the revenue rules on the new totals and save. An ad
 * uses the rules current at the call and adds to every accumulator. A purchase is first converted
 * to USD, uses the rules handed in by its caller and adds only to accumulators whose key matches a
 * fragment.
 */
using Zembrook.Engine;

namespace Drovik.UA.WickerBidding;

/// <summary>Advert and other revenue: re-fires earned events, feeds the accumulators, runs the revenue rules.</summary>
public static class WickerBiddingRevenueHandler
{
    /// <summary>The rules a revenue is processed with, taken when it arrives.</summary>
    internal readonly record struct Rules(
        IReadOnlyCollection<string> Fragments, List<int> SessionStart, List<int> CompleteLevel, List<int> WatchInter,
        List<int> WatchReward, List<float> D1Ltv, List<float> Ltv, List<float> EveryLtv);

    /// <summary>
    /// An amount that is not finite becomes zero but the impression still counts: its counter rises
    /// and the checks run.
    /// </summary>
    internal static void ProcessAdRevenue(WickerBiddingAdType adType, float revenue)
    {
        // a NaN or infinite amount would poison every accumulator for good, and cannot be written as JSON
        if (!float.IsFinite(revenue)) revenue = 0f;
        var data = WickerBiddingDataManager.Data;
        var m = WickerBiddingManager.CurrentRules();

        // before adding, so a threshold this impression crosses is not also re-fired by it
        WickerBiddingEventHandler.LogAllQualifiedEventsByAdRevenue(revenue, m.SessionStart, m.CompleteLevel, m.WatchInter, m.WatchReward, m.D1Ltv, m.Ltv);

        // Only keys already in the record receive revenue; none is created here. The keys are
        // copied so that the loop does not enumerate the collection it writes to.
        foreach (var key in data.LifeTimeValues.Keys.ToArray())
            data.LifeTimeValues[key] += revenue;

        // The counter rises before its checks, so they see this ad included. A type without a
        // case, such as a banner, changes only the accumulators.
        switch (adType)
        {
            case WickerBiddingAdType.Interstitial:
                data.TotalInterAds++;
                WickerBiddingEventHandler.CheckAndLogThresholdEvent(WickerBiddingManager.WBWatchInter, data.TotalInterAds, WickerBiddingKeys.WatchInter);
                WickerBiddingEventHandler.CheckAndLogEveryEvent(WickerBiddingManager.WBEveryInter, data.TotalInterAds, WickerBiddingKeys.EveryInter);
                break;
            case WickerBiddingAdType.RewardedAd:
                data.TotalRewardAds++;
                WickerBiddingEventHandler.CheckAndLogThresholdEvent(WickerBiddingManager.WBWatchReward, data.TotalRewardAds, WickerBiddingKeys.WatchReward);
                WickerBiddingEventHandler.CheckAndLogEveryEvent(WickerBiddingManager.WBEveryReward, data.TotalRewardAds, WickerBiddingKeys.EveryReward);
                break;
        }

        RunRevenueRules(data, m.EveryLtv, m.Ltv, m.D1Ltv);
        WickerBiddingDataManager.Save();
    }

    internal static async Task ProcessIAPRevenueAsync(float revenue, string currency, Rules rules)
    {
        try
        {
            var usd = await DrovikCurrencyExchange.ConvertToUSDAsync(revenue, currency);
            // The negated comparison also rejects NaN, which a plain usd <= 0 would let through;
            // IsFinite then stops positive infinity. Nothing is logged or saved for such a
            // purchase.
            if (!(usd > 0f) || !float.IsFinite(usd)) return;
            // Read after the await, so the amount goes into the record that is current once the
            // conversion is done.
            var data = WickerBiddingDataManager.Data;

            WickerBiddingEventHandler.LogAllQualifiedEventsByIAPRevenue(usd, rules.Fragments, rules.SessionStart, rules.CompleteLevel,
                rules.WatchInter, rules.WatchReward, rules.D1Ltv, rules.Ltv);

            foreach (var key in data.LifeTimeValues.Keys.ToArray())
                if (WickerBiddingEventHandler.ContainsAny(key, rules.Fragments)) data.LifeTimeValues[key] += usd;

            RunRevenueRules(data, rules.EveryLtv, rules.Ltv, rules.D1Ltv);
            WickerBiddingDataManager.Save();
        }
        catch (Exception ex)
        {
            // nobody awaits this revenue: a failure must at least be seen
            Log.Exception(ex);
        }
    }

    /// <summary>
    /// Must run after the accumulators are raised, because the totals it reads have to include the
    /// new amount.
    /// </summary>
    private static void RunRevenueRules(WickerBiddingData data, List<float> everyLtv, List<float> ltv, List<float> d1Ltv)
    {
        WickerBiddingEventHandler.CheckAndLogEveryLTVEvent(everyLtv);
        WickerBiddingEventHandler.CheckAndLogThresholdEvent(ltv, data.GetLTV(WickerBiddingKeys.Ltv), WickerBiddingKeys.Ltv);
        WickerBiddingEventHandler.CheckAndLogThresholdEvent(d1Ltv, data.GetLTVD1(), WickerBiddingKeys.D1Ltv);
    }
}
