/*
 * Drives the value-event module by hand. Start silences event tracking and loads the configuration
 * text; each button handler then sends one fixed sample through WickerBiddingManager and calls
 * UpdateInfo, which prints the module's shared record into a label.
 */
using System.Globalization;
using System.Text;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Drovik.UA.WickerBidding;

/// <summary>Developer component: feeds the value-event module fixed samples from buttons and shows its record.</summary>
public sealed class WickerBiddingTest : Behaviour
{
    /// <summary>
    /// From an empty record, two rewarded ads at 0.1 add up to 0.2, which lies above both wb_ltv
    /// entries, 0.1 and 0.15.
    /// </summary>
    public const string ExampleConfig = """
        {"wb_session_start":[1,3],"wb_complete_level":[13,20],"wb_watch_reward":[2,4],"wb_watch_inter":[4,6],
        "wb_ltv":[0.1,0.15],"wb_d1_ltv":[0.1,0.2],"wb_every_session":[1],"wb_every_level":[10],"wb_every_reward":[5],
        "wb_every_inter":[5],"wb_every_ltv":[1],"iap_revenue_events":["wb_ltv","wb_d1_ltv"]}
        """;

    /// <summary>
    /// Read only in Start, so a later change to this field does not reach the module.
    /// </summary>
    public string TEST_CONFIG_JSON = ExampleConfig;
    internal Text? _configLog;
    internal Text? _infoLog;

    protected override void Start()
    {
        // a test bench: its events must never reach analytics
        WickerBiddingManager.OnTrackEvent = static (_, _) => { };
        // Comes after the tracking callback is replaced, so events raised during setup are
        // swallowed as well.
        WickerBiddingManager.SetupWithRemoteConfig(TEST_CONFIG_JSON);
        if (_configLog is not null) _configLog.Value = TEST_CONFIG_JSON;
        else Log.Warning("[WickerBiddingTest] The configuration label is not set.");
        if (_infoLog is null) Log.Warning("[WickerBiddingTest] The information label is not set.");
        UpdateInfo();
    }

    public void OnAdRevenueEarnByRewardedAd() { WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.RewardedAd, 0.1f); UpdateInfo(); }
    public void OnAdRevenueEarnByInterstitial() { WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.Interstitial, 0.05f); UpdateInfo(); }
    /// <summary>
    /// ProcessAdRevenue keeps no counter for banners, so this sample can move the LTV lines but
    /// neither ad total.
    /// </summary>
    public void OnAdRevenueEarnByBanner() { WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.Banner, 0.02f); UpdateInfo(); }
    public void OnIapRevenueEarn() { WickerBiddingManager.OnIAPEarned(0.99f, "USD"); UpdateInfo(); }
    public void OnCompleteLevel() { WickerBiddingManager.OnLevelCompleted(); UpdateInfo(); }

    /// <summary>Erases the module's own record so the bench starts over; the player's save and every other key stay.</summary>
    public void ClearAllPlayerPrefs() => WickerBiddingDataManager.Clear();

    public void UpdateInfo()
    {
        // Without a label the buttons still feed the module; only the display is skipped.
        if (_infoLog is null) return;
        _infoLog.Value = InfoText(WickerBiddingDataManager.Data);
    }

    /// <summary>
    /// Works from the record alone and touches no label, so the text can be built without a scene.
    /// </summary>
    internal static string InfoText(WickerBiddingData d)
    {
        // Fixes the decimal point whatever the machine's language: 0.15 never prints as 0,15.
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"Current Level: {d.CurrentLevel}\n");
        sb.Append(c, $"Session: {d.SessionCount}\n");
        sb.Append(c, $"Total Reward Ads: {d.TotalRewardAds}\n");
        sb.Append(c, $"Total Inter Ads: {d.TotalInterAds}\n");
        sb.Append(c, $"LTV: {d.GetLTV(WickerBiddingKeys.Ltv)}\n");
        sb.Append(c, $"D1 LTV: {d.GetLTV(WickerBiddingKeys.D1Ltv)}");
        sb.Append("\n\nAll LTV values:");
        foreach (var (k, v) in d.LifeTimeValues) sb.Append(c, $"\n{k}: {v}");
        return sb.ToString();
    }
}
