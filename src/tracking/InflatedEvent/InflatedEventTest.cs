/*
 * Drives InflatedEventManager by hand: Start binds a logging callback and loads the JSON, and each
 * simulated impression or reset then redraws the totals from the saved record.
 */
using System.Globalization;
using Drovik.UA.Rise;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Drovik.UA.InflatedEvent;

/// <summary>Developer component: simulates advert impressions and shows the running total.</summary>
public sealed class InflatedEventTest : Behaviour
{
    public const string ExampleConfig = """
        {"events":[{"event_name":"ltv_20","ltv_threshold":0.9,"delta":2.5},{"event_name":"ltv_top10","ltv_threshold":1.5,"delta":4.0}]}
        """;

    public string TEST_CONFIG_JSON = ExampleConfig;
    /// <summary>
    /// Dollars per simulated impression; from an empty record about 18 of them reach the example's
    /// 0.9 threshold.
    /// </summary>
    internal float adImpressionValue = 0.05f;
    internal Text? _configLog;
    internal Text? _infoLog;

    protected override void Start()
    {
        // OnTrackEvent holds a single handler here, so this assignment replaces whatever was bound
        // before.
        InflatedEventManager.OnTrackEvent = static (name, p) => Log.Info(DevEventLine.Format("[InflatedEvent → Firebase] '", name, p));
        InflatedEventManager.SetupWithRemoteConfig(TEST_CONFIG_JSON);
        if (_configLog is not null) _configLog.Value = TEST_CONFIG_JSON;
        RefreshInfo();
    }

    public void SimulateAdImpression()
    {
        InflatedEventManager.OnAdRevenueEarned(adImpressionValue);
        RefreshInfo();
    }

    public void ClearData()
    {
        // Only the revenue record goes; the entries stay loaded, so the thresholds must be reached
        // again from zero.
        InflatedEventDataManager.Reset();
        RefreshInfo();
        Log.Info("[InflatedEventTest] Data đã reset.");
    }

    public void RefreshInfo()
    {
        if (_infoLog is null) return;
        var d = InflatedEventDataManager.Data;
        _infoLog.Value = string.Format(CultureInfo.InvariantCulture, "CumulativeLTV : {0:F4} USD\n", d.CumulativeLTV)
            + string.Format(CultureInfo.InvariantCulture, "Last Ad Value : {0:F4} USD", d.LastAdValueUsd);
    }
}
