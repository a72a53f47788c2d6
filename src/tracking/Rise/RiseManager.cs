/*
 * Turns a purchase into "rise_iap" events whose values add up to its dollar amount, apart from
 * float rounding. SetupWithRemoteConfig must run first, because a purchase made earlier is
 * dropped, not queued. OnIAPEarned checks the amount and starts ConvertAndProcess, which awaits
 * the conversion to dollars, looks up the price range and sends the parts through ValueEvents to
 * OnTrackEvent. Nothing is stored between purchases.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zembrook.Engine;

namespace Drovik.UA.Rise;

/// <summary>A price range [min, max) and how many equal events a purchase in it becomes.</summary>
public sealed class RiseRange
{
    [JsonPropertyName("min_value")] public float MinValue { get; set; }
    [JsonPropertyName("max_value")] public float MaxValue { get; set; }
    /// <summary>
    /// Defaults to 1, so a range without split_count sends the amount as a single event.
    /// </summary>
    [JsonPropertyName("split_count")] public int SplitCount { get; set; } = 1;
}

public sealed class RiseConfig
{
    [JsonPropertyName("ranges")] public List<RiseRange?> Ranges { get; set; } = new();
}

/// <summary>Splits one purchase, converted to dollars, into several equal "rise_iap" events by its price range.</summary>
public static class RiseManager
{
    public const string EventName = "rise_iap";

    public static TrackEventCallback? OnTrackEvent { get; set; }

    private static List<RiseRange> s_ranges = new();
    private static bool _isConfigLoaded;

    public static bool IsConfigLoaded => _isConfigLoaded;
    public static IReadOnlyList<RiseRange> Ranges => s_ranges;

    public static void SetupWithRemoteConfig(string? jsonString)
    {
        var ranges = new List<RiseRange>();
        if (string.IsNullOrEmpty(jsonString))
        {
            // Falls through to the end, so an empty text replaces the old ranges and counts as a
            // loaded configuration; purchases are then logged and skipped.
            Log.Warning("[Rise] Config string null hoặc rỗng.");
        }
        else
        {
            try
            {
                var config = JsonSerializer.Deserialize<RiseConfig>(jsonString);
                foreach (var r in config?.Ranges ?? [])
                {
                    // Equal bounds pass this test, yet such a range matches no amount because its
                    // upper bound is excluded. The positive split count also keeps the later
                    // division away from zero.
                    if (r is not null && r.MaxValue > 0f && r.MinValue <= r.MaxValue && r.SplitCount > 0) ranges.Add(r);
                    else Log.Warning("[Rise] Bỏ qua range không hợp lệ: " + string.Format(CultureInfo.InvariantCulture,
                        "min={0} max={1} split={2}", r?.MinValue, r?.MaxValue, r?.SplitCount));
                }
            }
            catch (JsonException ex)
            {
                Log.Error("[Rise] Parse JSON error: " + ex.Message);
                ranges.Clear();
            }
        }
        s_ranges = ranges;
        _isConfigLoaded = true;
    }

    /// <summary>A purchase of the given amount in an ISO 4217 currency.</summary>
    public static void OnIAPEarned(float revenue, string currency) => _ = OnIAPEarnedAsync(revenue, currency);

    /// <summary>As <see cref="OnIAPEarned"/>, with the task that ends when the purchase has been reported.</summary>
    internal static Task OnIAPEarnedAsync(float revenue, string currency)
    {
        if (!_isConfigLoaded)
        {
            Log.Warning("[Rise] Config chưa được load. Gọi SetupWithRemoteConfig() trước.");
            return Task.CompletedTask;
        }
        // Written as a negated comparison so that NaN, for which every comparison is false, is
        // rejected as well.
        if (!(revenue > 0f) || !float.IsFinite(revenue))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Rise] IAP revenue không hợp lệ: {0}", revenue));
            return Task.CompletedTask;
        }
        return ConvertAndProcess(revenue, currency);
    }

    private static async Task ConvertAndProcess(float revenue, string currency)
    {
        try
        {
            var usd = await DrovikCurrencyExchange.ConvertToUSDAsync(revenue, currency);
            if (!(usd > 0f) || !float.IsFinite(usd))
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Rise] Không convert được {0} {1} → USD. Bỏ qua.", revenue, currency));
                return;
            }
            // Read after the await, so a configuration that arrives during the conversion already
            // applies to this purchase. Setup replaces the list and never edits the published one,
            // so the local reference stays stable.
            var ranges = s_ranges;
            if (ranges.Count == 0)
            {
                Log.Warning("[Rise] Không có ranges nào. Bỏ qua không track.");
                return;
            }
            var range = FindRange(ranges, usd);
            // An amount outside all ranges is still reported, whole: with ranges ending at 9.99
            // and resuming at 14.99, a purchase of 12 dollars sends one event of 12.
            if (range is null)
            {
                LogEvent(EventName, usd, "USD");
                return;
            }
            // For example, 4.99 dollars in a range with split count 5 becomes five events of about
            // 0.998.
            var part = usd / range.SplitCount;
            for (int i = 0; i < range.SplitCount; i++) LogEvent(EventName, part, "USD");
        }
        catch (Exception ex)
        {
            // nobody awaits the purchase: a failure must at least be seen
            Log.Exception(ex);
        }
    }

    /// <summary>The first range holding the amount, lower bound included and upper bound excluded.</summary>
    private static RiseRange? FindRange(List<RiseRange> ranges, float usd)
    {
        // List order decides where ranges overlap. With [0.99, 4.99) followed by [4.99, 9.99), an
        // amount of exactly 4.99 falls in the second.
        foreach (var r in ranges)
            if (r.MinValue <= usd && usd < r.MaxValue) return r;
        return null;
    }

    private static void LogEvent(string name, float value, string currency) => ValueEvents.Send(OnTrackEvent, name, value, currency);

    internal static void ResetForTests()
    {
        s_ranges = new();
        _isConfigLoaded = false;
        OnTrackEvent = null;
    }
}
