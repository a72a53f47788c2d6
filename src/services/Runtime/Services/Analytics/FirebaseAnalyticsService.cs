/*
 * Implements the analytics interface for two SDKs. The first service converts values to typed
 * parameters and turns a paid impression into two events, keeping a running revenue total in the
 * stored preferences; the second sends values as text and leaves advert revenue and currency flows
 * out. Both convert with the invariant culture, so the device's language does not change what is
 * sent. Initialize starts the second SDK, whereas for the first it just logs.
 */
using System.Globalization;
using Vexlar.KesmoLib.Runtime.Common;
using Vexlar.KesmoLib.Runtime.Services.Internal;
using Zembrook.Engine;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Runtime.Services;

/// <summary>Analytics of the mobile backend suite: typed parameters, the advert revenue events and the lifetime revenue.</summary>
public sealed class FirebaseAnalyticsService : IAnalyticsService
{
    private const string TAG = "FirebaseAnalyticsService";
    /// <summary>
    /// Names the stored preference that holds the running total; renaming it would restart the
    /// total from 0 on existing installs.
    /// </summary>
    public const string LifetimeRevenueKey = "kesmo_lifetime_ad_revenue";

    private static BackendAnalytics Sdk => Sdks.Backend.Analytics;

    public void Initialize() => Utils.KesmoLibLog(TAG, "Initialize");

    public void LogEvent(string eventName) => Sdk.LogEvent(eventName);

    public void LogEvent(string eventName, string parameterName, string parameterValue)
        => Sdk.LogEvent(eventName, [EventParameter.Text(parameterName, parameterValue)]);

    public void LogEvent(string eventName, IDictionary<string, object> data)
    {
        var ps = new List<EventParameter>(data.Count);
        foreach (var (name, value) in data) ps.Add(ToParameter(name, value));
        Sdk.LogEvent(eventName, ps);
    }

    /// <summary>
    /// Picks the parameter type from the value's runtime type, so numbers stay numbers in the
    /// backend. Types without a case of their own fall through to text: true, for instance, becomes
    /// "True".
    /// </summary>
    private static EventParameter ToParameter(string name, object? value)
    {
        switch (value)
        {
            case int i: return EventParameter.Int(name, i);
            case long l: return EventParameter.Int(name, l);
            case float f: return new EventParameter(name, f);
            case double d: return EventParameter.Float(name, d);
            case string s: return EventParameter.Text(name, s);
            case null:
                // A null value is noted in the crash log and sent as the word "null", so the event
                // keeps the parameter instead of losing it.
                Sdks.Crash.Log("FirebaseAnalyticsService - DictToFirebaseParameters() -> Parameter " + name + " has null value.");
                return EventParameter.Text(name, "null");
            default: return EventParameter.Text(name, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
        }
    }

    public void LogUserProperty(string key, string value) => Sdk.SetUserProperty(key, value);

    public void LogAdRevenue(string playMode, int level, string location, AdImpressionData impression, IDictionary<string, string>? customParamsDict)
    {
        // The shorter event goes out first, before the stored total is touched; the second event
        // below repeats its fields and adds game context.
        Sdk.LogEvent("ad_impression",
        [
            EventParameter.Text("ad_platform", "AppLovin"),
            EventParameter.Text("ad_source", impression.AdSource),
            EventParameter.Text("ad_unit_name", impression.AdUnitId),
            EventParameter.Text("ad_format", impression.AdFormat),
            EventParameter.Float("value", impression.Value),
            EventParameter.Text("currency", "USD"),
        ]);
        var micros = ToMicros(impression.Value);
        // This both updates the stored total and returns it, so the reported lifetime revenue
        // already includes the present impression. It must run once per impression, or the revenue
        // would be counted twice.
        var lifetime = AddLifetimeRevenue(impression.Value);
        var ps = new List<EventParameter>
        {
            EventParameter.Text("ad_platform", "AppLovin"),
            EventParameter.Text("ad_source", impression.AdSource),
            EventParameter.Text("ad_unit_name", impression.AdUnitId),
            EventParameter.Text("ad_format", impression.AdFormat),
            EventParameter.Float("value", impression.Value),
            EventParameter.Text("currency", "USD"),
            EventParameter.Text("play_mode", playMode),
            EventParameter.Int("level", level),
            EventParameter.Text("location", location),
            EventParameter.Text("ad_network", "AppLovin"),
            EventParameter.Text("creative_id", impression.CreativeId ?? ""),
            EventParameter.Text("instance_id", impression.InstanceId ?? ""),
            EventParameter.Text("precision", impression.Precision ?? ""),
            EventParameter.Int("value_micros", micros),
            EventParameter.Float("lifetime_revenue", lifetime),
        };
        // The pattern fails for null as well as for an empty dictionary, so neither adds a
        // parameter.
        if (customParamsDict is { Count: > 0 })
            foreach (var (k, v) in customParamsDict) ps.Add(EventParameter.Text(k, v));
        // The comparison is exact and case-sensitive: the label "APPOPEN" gives
        // ad_revenue_addition, and other labels give ad_revenue_sdk.
        Sdk.LogEvent(impression.AdFormat == "APPOPEN" ? "ad_revenue_addition" : "ad_revenue_sdk", ps);
    }

    /// <summary>Whole millionths of a dollar, halves to the even neighbour; 0 for anything not positive.</summary>
    public static long ToMicros(double value)
    {
        // Written as a negated test so that NaN, for which each comparison is false, also ends up
        // as 0.
        if (!(value > 0)) return 0;
        // For example, 0.0123456 dollars gives about 12345.6, which rounds to 12346.
        var micros = Math.Round(value * 1_000_000.0, MidpointRounding.ToEven);
        // A double at or beyond the range of long, including positive infinity, has no valid cast,
        // so it is capped at the largest long.
        return micros >= long.MaxValue ? long.MaxValue : (long)micros;
    }

    /// <summary>Adds a revenue to the stored lifetime total (only positive finite values count) and returns the new total.</summary>
    public static double AddLifetimeRevenue(double value)
    {
        // Turning a bad value into 0 keeps one NaN or infinity from spoiling the stored total for
        // good; the total is still read, saved and returned.
        if (!double.IsFinite(value) || value <= 0) value = 0;
        var text = Prefs.GetString(LifetimeRevenueKey, "0");
        // Text that does not parse, or parses to a non-finite number, restarts the total at 0.
        // With "1.25" stored and a revenue of 0.5, the method stores and returns 1.75.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var total) || !double.IsFinite(total)) total = 0;
        total += value;
        // The round-trip format keeps the full precision, and the invariant culture matches the
        // parse above; a decimal comma written here would be misread there.
        Prefs.SetString(LifetimeRevenueKey, total.ToString("R", CultureInfo.InvariantCulture));
        Prefs.Save();
        return total;
    }

    public void LogFirstOpen() { }
    public void LogAppOpen() { }
    public void LogSourceEvent(string currency, int amount, string itemType, string itemId) { }
    public void LogSinkEvent(string currency, int amount, string itemType, string itemId) { }
}

/// <summary>The second analytics SDK: custom events with text values, first-open and app-open events.</summary>
public sealed class ByteBrewAnalyticsService : IAnalyticsService
{
    private const string TAG = "ByteBrewAnalyticsService";

    private static SecondAnalyticsSdk Sdk => Sdks.SecondAnalytics;

    public void Initialize()
    {
        Utils.KesmoLibLog(TAG, "Initialize");
        Sdk.Start();
    }

    public void LogEvent(string eventName) => Sdk.NewCustomEvent(eventName);

    public void LogEvent(string eventName, string parameterName, string parameterValue)
        => Sdk.NewCustomEvent(eventName, [new(parameterName, parameterValue)]);

    public void LogEvent(string eventName, IDictionary<string, object> data)
    {
        var values = new List<KeyValuePair<string, string>>(data.Count);
        // Null becomes the word "null", as in the other service, but numbers are sent as text too:
        // 1.5 becomes "1.5".
        foreach (var (k, v) in data)
            values.Add(new(k, v is null ? "null" : Convert.ToString(v, CultureInfo.InvariantCulture) ?? ""));
        Sdk.NewCustomEvent(eventName, values);
    }

    public void LogUserProperty(string key, string value) => Sdk.SetCustomData(key, value);

    public void LogFirstOpen() => Sdk.NewCustomEvent("kesmo_first_open");
    public void LogAppOpen() => Sdk.NewCustomEvent("kesmo_app_open");

    public void LogAdRevenue(string playMode, int level, string location, AdImpressionData adImpressionData, IDictionary<string, string>? customParamsDict) { }
    public void LogSourceEvent(string currency, int amount, string itemType, string itemId) { }
    public void LogSinkEvent(string currency, int amount, string itemType, string itemId) { }
}
