using System.Globalization;
using Vexlar.KesmoLib.Runtime.Services;
using Zembrook.Engine;
using Calendar = Zembrook.Engine.Calendar;

namespace Zembrook.Foundation;

/// <summary>Where a stored claim lies against the game's local today.</summary>
public enum ClaimDay
{
    /// <summary>Nothing stored ("0" or absent).</summary>
    Never,
    /// <summary>Claimed on an earlier local date: a new day is open.</summary>
    EarlierDay,
    /// <summary>Claimed today.</summary>
    Today,
    /// <summary>Claimed on a later local date, within the trust window (clock set back, zone hop west): closed.</summary>
    LaterDay,
    /// <summary>Claimed further in the future than any trusted clock can be: the stored time is void.</summary>
    FarFuture,
    /// <summary>Not a claim time at all (negative, not a number): closed until repaired.</summary>
    Damaged,
}

/// <summary>
/// The one rule of daily limits (the login reward, the free deals): a claim is stored as UTC ticks with the UTC offset
/// of the zone it was made in, and it belongs to the local date it was made on. A claim dated after today keeps today
/// closed, so a clock set back or a hop west and back never opens a day twice; a claim dated further ahead than a
/// trusted clock can run is void, so a bad clock seen once cannot lock the player out for years.
/// </summary>
public static class ClaimClock
{
    /// <summary>How far ahead of now a stored claim may lie; the same bound the server clock is held to.</summary>
    public static TimeSpan TrustWindow => ServerTimeManager.MaxSkewFromDevice;

    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>Forgets which bad values were reported (a new run reports them again).</summary>
    public static void ResetStatic()
    {
        lock (Reported) Reported.Clear();
    }

    /// <summary>The key holding the UTC offset (minutes) of the zone a claim under <paramref name="timeKey"/> was made in.</summary>
    public static string OffsetKey(string timeKey) => timeKey + "_utc_offset";

    /// <summary>Stores now as the claim under the key (ticks and zone offset); the caller saves with the rest of its action.</summary>
    public static void Record(string timeKey) => Record(timeKey, GameTime.UtcNow);

    public static void Record(string timeKey, DateTime utc)
    {
        Prefs.SetString(timeKey, utc.Ticks.ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(OffsetKey(timeKey), (int)Math.Round(Calendar.LocalZone.GetUtcOffset(utc).TotalMinutes));
    }

    /// <summary>Clears the claim under the key ("0": never).</summary>
    public static void Clear(string timeKey)
    {
        Prefs.SetString(timeKey, "0");
        Prefs.DeleteKey(OffsetKey(timeKey));
    }

    /// <summary>Where the claim under the key lies; a void or damaged value is reported once with <paramref name="owner"/>'s tag.</summary>
    public static ClaimDay Read(string timeKey, string owner)
    {
        var text = Prefs.GetString(timeKey, "0");
        if (!Prefs.HasKey(timeKey) || text == "0") return ClaimDay.Never;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) || ticks < 0 || ticks > DateTime.MaxValue.Ticks)
        {
            ReportOnce(owner, timeKey, text, "is not a claim time; closed for today");
            return ClaimDay.Damaged;
        }
        if (ticks == 0) return ClaimDay.Never;
        var claim = new DateTime(ticks, DateTimeKind.Utc);
        var now = GameTime.UtcNow;
        if (claim - now > TrustWindow)
        {
            ReportOnce(owner, timeKey, text, "lies further ahead than any trusted clock; ignored");
            return ClaimDay.FarFuture;
        }
        var claimDate = LocalDateOfClaim(timeKey, claim);
        var today = LocalDate(now);
        return claimDate < today ? ClaimDay.EarlierDay : claimDate == today ? ClaimDay.Today : ClaimDay.LaterDay;
    }

    /// <summary>
    /// A saved claim count: 0 when absent, the value when it is a whole number in [0, <paramref name="max"/>], null (reported
    /// once) when it is negative, too large or not a whole number.
    /// </summary>
    public static int? ReadCount(string key, string owner, int max)
    {
        if (!Prefs.HasKey(key)) return 0;
        int count = Prefs.GetInt(key, 0);
        bool whole = count == Prefs.GetInt(key, 1);
        if (whole && count >= 0 && count <= max) return count;
        var shown = whole ? count.ToString(CultureInfo.InvariantCulture) : Prefs.GetString(key, Prefs.GetFloat(key).ToString(CultureInfo.InvariantCulture));
        ReportOnce(owner, key, shown, "is not a claim count; closed for today");
        return null;
    }

    /// <summary>The local date the claim was made on: in the zone it was made in when that was stored, else in today's zone.</summary>
    private static DateTime LocalDateOfClaim(string timeKey, DateTime claimUtc)
    {
        int minutes = Prefs.GetInt(OffsetKey(timeKey), int.MinValue);
        // real zones lie within 14 hours of UTC; anything else is not an offset and falls back to today's zone
        if (minutes != int.MinValue && Math.Abs(minutes) <= 14 * 60)
        {
            var shifted = claimUtc.Ticks + TimeSpan.FromMinutes(minutes).Ticks;
            if (shifted >= 0 && shifted <= DateTime.MaxValue.Ticks) return new DateTime(shifted).Date;
        }
        return LocalDate(claimUtc);
    }

    public static DateTime LocalDate(DateTime utc) => TimeZoneInfo.ConvertTimeFromUtc(utc, Calendar.LocalZone).Date;

    /// <summary>Reports a bad saved value once per key and value, so a value read every second does not flood the log.</summary>
    public static void ReportOnce(string owner, string key, string value, string what)
    {
        var shown = value.Length > 40 ? value[..40] + "…" : value;
        lock (Reported)
            if (!Reported.Add(key + "\u0000" + value)) return;
        Log.Warning($"[{owner}] The saved {key} \"{shown}\" {what}.");
    }
}
