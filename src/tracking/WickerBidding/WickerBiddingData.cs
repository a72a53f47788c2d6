using System.Globalization;
using System.Text.Json;
using Zembrook.Engine;
using Calendar = Zembrook.Engine.Calendar;

namespace Drovik.UA.WickerBidding;

/// <summary>The module's persisted counters and revenue accumulators (preference key "WickerBiddingData").</summary>
public sealed class WickerBiddingData
{
    /// <summary>Install day of the module, local date "yyyy-MM-dd".</summary>
    public string Day0String { get; set; } = Calendar.LocalToday.ToString(WickerBiddingData.DayFormat, CultureInfo.InvariantCulture);
    /// <summary>The frozen day-1 value; negative while not frozen.</summary>
    public float Day1LtvConfirm { get; set; } = -1f;
    /// <summary>Levels completed (a count, not the game's level number).</summary>
    public int CurrentLevel { get; set; }
    public int SessionCount { get; set; }
    public int TotalRewardAds { get; set; }
    public int TotalInterAds { get; set; }
    public Dictionary<string, float> LifeTimeValues { get; set; } = new(StringComparer.Ordinal);
    /// <summary>One-time events already fired, in firing order.</summary>
    public List<string> QualifiedTrackingKeys { get; set; } = new();

    internal const string DayFormat = "yyyy-MM-dd";

    public void AddQualifiedTrackingKey(string key)
    {
        if (!QualifiedTrackingKeys.Contains(key)) QualifiedTrackingKeys.Add(key);
    }

    public float GetLTV(string key)
        => !string.IsNullOrEmpty(key) && LifeTimeValues.TryGetValue(key, out var v) ? v : 0f;

    public void SetLTV(string key, float value)
    {
        if (!string.IsNullOrEmpty(key)) LifeTimeValues[key] = value;
    }

    /// <summary>
    /// Revenue of the install day and the next one. It freezes at the first evaluation two or more
    /// calendar days after install and never changes afterwards.
    /// </summary>
    public float GetLTVD1()
    {
        if (Day1LtvConfirm >= 0f) return Day1LtvConfirm;
        var today = Calendar.LocalToday;
        if (!DateTime.TryParseExact(Day0String, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day0))
        {
            Day0String = today.ToString(DayFormat, CultureInfo.InvariantCulture);
            day0 = today;
        }
        var days = (today.Date - day0.Date).Days;
        var v = GetLTV(WickerBiddingKeys.D1Ltv);
        if (days > 1) Day1LtvConfirm = v;
        return v;
    }

    /// <summary>A record read from old or hand-edited text may lack its collections.</summary>
    internal void Normalise()
    {
        Day0String ??= "";
        LifeTimeValues = LifeTimeValues is null ? new(StringComparer.Ordinal) : new(LifeTimeValues, StringComparer.Ordinal);
        QualifiedTrackingKeys ??= new();
        QualifiedTrackingKeys.RemoveAll(string.IsNullOrEmpty);
    }
}

/// <summary>Loads the record on first use and saves it after every change.</summary>
public static class WickerBiddingDataManager
{
    public const string PrefsKey = "WickerBiddingData";

    private static readonly PrefsRecord<WickerBiddingData> s_record = new(PrefsKey, d => d.Normalise());

    /// <summary>The record of the current runtime's preference store.</summary>
    public static WickerBiddingData Data => s_record.Data;

    public static void Save() => s_record.Save();

    /// <summary>Erases the module's own record (not the rest of the store) and starts a new one.</summary>
    public static void Clear() => s_record.Clear();

    internal static void Forget() => s_record.Forget();
}
