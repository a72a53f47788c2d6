/*
 * Drives RiseManager by hand: Start binds a logging callback and loads the JSON, and each
 * simulated purchase then goes through the real conversion and split. The results appear in the
 * log, not in the text fields. DevEventLine, which formats those log lines, also serves
 * InflatedEventTest.
 */
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Drovik.UA.Rise;

/// <summary>Developer component: simulates a purchase and logs the split events.</summary>
public sealed class RiseTest : Behaviour
{
    public const string ExampleConfig = """
        {"ranges":[{"min_value":0.99,"max_value":4.99,"split_count":3},{"min_value":4.99,"max_value":9.99,"split_count":5},{"min_value":14.99,"max_value":99.99,"split_count":10}]}
        """;

    public string TEST_CONFIG_JSON = ExampleConfig;
    /// <summary>
    /// Sits on the border of the first two example ranges; if it is still 4.99 after conversion,
    /// the second applies and five events follow.
    /// </summary>
    internal float iapValue = 4.99f;
    internal string iapCurrency = "USD";
    internal Text? _configLog;
    internal Text? _infoLog;

    protected override void Start()
    {
        RiseManager.OnTrackEvent = static (name, p) => Log.Info(DevEventLine.Format("[Rise → Firebase] '", name, p));
        RiseManager.SetupWithRemoteConfig(TEST_CONFIG_JSON);
        if (_configLog is not null) _configLog.Value = TEST_CONFIG_JSON;
        RefreshInfo();
    }

    public void SimulateIAPPurchase()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[RiseTest] Simulate IAP: {0} {1}", iapValue, iapCurrency));
        // Returns without waiting for the conversion, so the split events may be logged after the
        // refresh below.
        RiseManager.OnIAPEarned(iapValue, iapCurrency);
        RefreshInfo();
    }

    public void RefreshInfo()
    {
        if (_infoLog is null) return;
        _infoLog.Value = string.Format(CultureInfo.InvariantCulture, "IAP Value to test: {0} {1}\n(xem Console để theo dõi split events)", iapValue, iapCurrency);
    }
}

/// <summary>The one-line log of an event the developer components print.</summary>
internal static class DevEventLine
{
    public static string Format(string prefix, string name, Dictionary<string, object> p)
    {
        // A missing or unformattable value shows as "?" instead of throwing; 0.998 prints as
        // 0.9980 in any locale.
        var value = p.TryGetValue("value", out var v) && v is IFormattable f ? f.ToString("F4", CultureInfo.InvariantCulture) : "?";
        var currency = p.TryGetValue("currency", out var c) && c is not null ? Convert.ToString(c, CultureInfo.InvariantCulture) : "?";
        // The callers' prefix ends with an opening quote, which is closed here after the name.
        return prefix + name + "' | value=" + value + " " + currency;
    }
}
