using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Screens;
using Calendar = Zembrook.Engine.Calendar;

namespace Zembrook.Tests.Screens.Economy;

/// <summary>
/// The daily limits of the login reward and both free deals against a player who moves the device clock and the time
/// zone while the game runs: every step tries every claim, and no local date ever pays more than one daily claim and
/// one free and one advert claim of each deal.
/// </summary>
public sealed class DailyLimitTests : IDisposable
{
    private readonly ScreensWorld _w = new();
    private readonly DealManager _deals;
    private readonly DailyRewardManager _daily;
    private DateTime _now;
    private TimeZoneInfo _zone = TimeZoneInfo.Utc;

    public DailyLimitTests()
    {
        Calendar.Set(() => _now, _zone);
        GameTime.UseLocalTime = true;
        _deals = new GameObject("DealManager").AddComponent<DealManager>();
        _deals.Initialize();
        _daily = new GameObject("DailyRewardManager").AddComponent<DailyRewardManager>();
        _daily.Initialize();
    }

    public void Dispose() => _w.Dispose();

    private static TimeZoneInfo Zone(int hours)
        => TimeZoneInfo.CreateCustomTimeZone("UTC" + hours.ToString("+0;-0", CultureInfo.InvariantCulture), TimeSpan.FromHours(hours), "z", "z");

    /// <summary>Sets the device to a local time in a zone "UTC+h" and lets the once-a-second checks run.</summary>
    private void Device(string step)
    {
        var parts = step.Split('|');
        _zone = Zone(int.Parse(parts[0], CultureInfo.InvariantCulture));
        var local = DateTime.Parse(parts[1], CultureInfo.InvariantCulture);
        _now = DateTime.SpecifyKind(local - _zone.BaseUtcOffset, DateTimeKind.Utc);
        Calendar.Set(() => _now, _zone);
        _w.Host.RunSeconds(1.5);
    }

    /// <summary>Every claim a player can try: daily, coin free, coin advert, gem free, gem advert.</summary>
    private string ClaimEverything()
    {
        int before = Owned();
        bool daily = _daily.ClaimCurrentReward();
        // a claim that reports success must also have paid, and one that fails paid nothing
        Assert.Equal(daily, Owned() != before);
        return string.Concat(
            daily ? "D" : "-",
            _deals.TryClaimCoinDeal(DealClaimState.Free) ? "C" : "-",
            _deals.TryClaimCoinDeal(DealClaimState.RV) ? "c" : "-",
            _deals.TryClaimGemDeal(DealClaimState.Free) ? "G" : "-",
            _deals.TryClaimGemDeal(DealClaimState.RV) ? "g" : "-");
    }

    private int Owned() => new[] { ItemId.Coin, ItemId.Gems, ItemId.BoosterExpand, ItemId.BoosterFreezeTime, ItemId.Skipit }
        .Sum(id => _w.Resources.GetResourceAmount(id));

    // each step: "zone hours|device local time => what pays" (D daily, C/c coin free/advert, G/g gem free/advert)
    public static TheoryData<string, string[]> Scenarios => new()
    {
        {
            "forward a day and back, three rounds", [
                "+7|2026-05-02 16:30 => DCcGg",
                "+7|2026-05-03 16:31 => DCcGg", // tomorrow's claims, taken early
                "+7|2026-05-02 16:32 => -----", // back: tomorrow is already taken, today too
                "+7|2026-05-03 16:33 => -----",
                "+7|2026-05-02 16:34 => -----",
                "+7|2026-05-03 16:35 => -----",
                "+7|2026-05-02 16:36 => -----",
                "+7|2026-05-02 23:59:59 => -----",
                "+7|2026-05-03 00:00:00 => -----", // the real next day was used up ahead of time
                "+7|2026-05-04 00:00:00 => DCcGg",
            ]
        },
        {
            "a time-zone hop west and back", [
                "+1|2026-05-03 00:10 => DCcGg",
                "+0|2026-05-02 23:10 => -----", // an hour west: the claim's date is after today
                "+0|2026-05-03 00:00:00 => -----", // midnight here is the date already claimed
                "+1|2026-05-03 01:00:30 => -----",
                "+0|2026-05-03 01:00:40 => -----",
                "+1|2026-05-04 00:00:00 => DCcGg",
            ]
        },
        {
            "three hops west, an hour apart", [
                "+3|2026-05-03 00:10 => DCcGg",
                "+2|2026-05-02 23:10 => -----",
                "+2|2026-05-03 00:05 => -----", // each new zone's midnight is the date already claimed
                "+1|2026-05-02 23:05 => -----",
                "+1|2026-05-03 00:05 => -----",
                "+0|2026-05-02 23:05 => -----",
                "+0|2026-05-03 00:05 => -----",
                "+0|2026-05-04 00:00:00 => DCcGg",
            ]
        },
        {
            "a time-zone hop east and back", [
                "+0|2026-05-02 23:30 => DCcGg",
                "+1|2026-05-03 00:30 => DCcGg", // east reaches the next local date: a day of its own
                "+0|2026-05-02 23:31 => -----",
                "+0|2026-05-03 00:00:00 => -----",
                "+0|2026-05-03 12:00 => -----",
                "+1|2026-05-03 13:00:30 => -----",
                "+0|2026-05-04 00:00:00 => DCcGg",
            ]
        },
        {
            "a claim at 23:59:59 and the next at 00:00:00", [
                "+7|2026-05-02 23:59:59 => DCcGg",
                "+7|2026-05-02 23:59:59 => -----",
                "+7|2026-05-03 00:00:00 => DCcGg",
                "+7|2026-05-03 23:59:59 => -----",
            ]
        },
        {
            "the clock set back a day after a claim", [
                "-5|2026-05-02 09:00 => DCcGg",
                "-5|2026-05-01 09:00 => -----",
                "-5|2026-05-01 23:59:59 => -----",
                "-5|2026-05-02 23:59:59 => -----",
                "-5|2026-05-03 00:00:00 => DCcGg",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void No_local_date_pays_more_than_one_of_each_claim_however_the_clock_moves(string scenario, string[] steps)
    {
        var paidOn = new Dictionary<(DateTime, char), int>();
        foreach (var line in steps)
        {
            var (step, expected) = (line[..line.IndexOf(" => ", StringComparison.Ordinal)], line[(line.IndexOf(" => ", StringComparison.Ordinal) + 4)..]);
            Device(step);
            var paid = ClaimEverything();
            Assert.True(expected == paid, $"{scenario}: at {step} paid {paid}, expected {expected}");
            var date = TimeZoneInfo.ConvertTimeFromUtc(_now, _zone).Date;
            foreach (var kind in paid.Where(ch => ch != '-'))
            {
                paidOn[(date, kind)] = paidOn.GetValueOrDefault((date, kind)) + 1;
                Assert.True(paidOn[(date, kind)] == 1, $"{scenario}: {kind} paid twice for {date:yyyy-MM-dd}");
            }
        }
    }

    [Fact]
    public void A_reset_keeps_the_time_it_was_read_at()
    {
        Device("+7|2026-05-02 16:30");
        Assert.Equal("DCcGg", ClaimEverything());
        Device("+7|2026-05-03 09:00");
        Assert.Equal(DealClaimState.Free, _deals.GetCoinDealState());
        Assert.Equal(_now.Ticks.ToString(CultureInfo.InvariantCulture), Prefs.GetString(DealManager.CoinLastClaimKey));
        Assert.Equal(0, Prefs.GetInt(DealManager.CoinClaimCountKey, -1));
        Device("+7|2026-05-02 16:40");
        Assert.Equal(DealClaimState.Cooldown, _deals.GetCoinDealState());
        Assert.Equal(DealClaimState.Cooldown, _deals.GetGemDealState());
    }

    private static string Ticks(DateTime utc) => utc.Ticks.ToString(CultureInfo.InvariantCulture);

    // stored claim time relative to now ("+2d", "+9y") or a raw stored text; whether a claim opens today; whether it
    // is logged; the first later local date that opens
    public static TheoryData<string, string, bool, bool, int> SavedTimes => new()
    {
        { "negative ticks", "-5", false, true, 1 },
        { "not a number", "yesterday", false, true, 1 },
        { "beyond the largest date", "3155378976000000000", false, true, 1 },
        { "two days ahead: a clock set back", "+2d", false, false, 3 },
        { "nine years ahead: an untrusted server's time", "+9y", true, true, 1 },
        { "four days ahead", "+4d", true, true, 1 },
        { "yesterday", "-1d", true, false, 1 },
        { "never", "0", true, false, 1 },
    };

    private string Stored(string value) => value switch
    {
        ['+' or '-', .., 'd'] => Ticks(_now.AddDays(int.Parse(value[..^1], CultureInfo.InvariantCulture))),
        ['+' or '-', .., 'y'] => Ticks(_now.AddYears(int.Parse(value[..^1], CultureInfo.InvariantCulture))),
        _ => value,
    };

    [Theory]
    [MemberData(nameof(SavedTimes))]
    public void A_saved_claim_time_that_cannot_be_a_claim_never_pays_twice_never_throws_and_is_logged_once(string what, string value, bool opens, bool logged, int opensAfter)
    {
        Device("+7|2026-05-02 16:30");
        Prefs.SetString(DailyRewardManager.LastClaimTimeKey, Stored(value));
        Prefs.SetString(DealManager.CoinLastClaimKey, Stored(value));
        Prefs.SetInt(DealManager.CoinClaimCountKey, 2);
        Prefs.SetString(DealManager.GemLastClaimKey, Stored(value));
        Prefs.SetInt(DealManager.GemClaimCountKey, 2);

        _w.Host.RunSeconds(3);
        Assert.True(opens == DailyRewardManager.CanClaim, what);
        Assert.Equal(opens ? DealClaimState.Free : DealClaimState.Cooldown, _deals.GetCoinDealState());
        Assert.Equal(opens ? DealClaimState.Free : DealClaimState.Cooldown, _deals.GetGemDealState());
        Assert.Equal(opens ? "DCcGg" : "-----", ClaimEverything());
        Assert.Equal("-----", ClaimEverything());
        foreach (var key in new[] { DailyRewardManager.LastClaimTimeKey, DealManager.CoinLastClaimKey, DealManager.GemLastClaimKey })
            Assert.Equal(logged ? 1 : 0, _w.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("saved " + key + " ")));

        // a value repaired today leaves tomorrow open as any other day; a claim dated later opens the day after it
        for (int day = 1; day < opensAfter; day++)
        {
            Device($"+7|2026-05-0{2 + day} 00:00:01");
            Assert.Equal("-----", ClaimEverything());
        }
        Device($"+7|2026-05-0{2 + opensAfter} 00:00:01");
        Assert.Equal("DCcGg", ClaimEverything());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    [InlineData(int.MinValue)]
    public void A_saved_week_position_out_of_the_week_pays_nothing_today_and_starts_the_week_again_tomorrow(int count)
    {
        Device("+7|2026-05-02 16:30");
        Prefs.SetInt(DailyRewardManager.ClaimCountKey, count);
        Assert.False(DailyRewardManager.CanClaim);
        Assert.False(_daily.ClaimCurrentReward());
        Device("+7|2026-05-03 08:00");
        Assert.Equal(0, _daily.CurrentDayIndex);
        Assert.True(_daily.ClaimCurrentReward());
        Assert.Single(_w.Log.Entries, e => e.Message.Contains("saved " + DailyRewardManager.ClaimCountKey + " "));
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(int.MinValue)]
    public void A_negative_deal_count_keeps_the_deal_closed_today(int count)
    {
        Device("+7|2026-05-02 16:30");
        ClaimClock.Record(DealManager.CoinLastClaimKey);
        Prefs.SetInt(DealManager.CoinClaimCountKey, count);
        Assert.Equal(DealClaimState.Cooldown, _deals.GetCoinDealState());
        Assert.False(_deals.TryClaimCoinDeal(DealClaimState.Free));
        Device("+7|2026-05-03 00:00:00");
        Assert.True(_deals.TryClaimCoinDeal(DealClaimState.Free));
        Assert.Single(_w.Log.Entries, e => e.Message.Contains("saved " + DealManager.CoinClaimCountKey + " "));
    }

    [Fact]
    public void A_count_saved_as_text_is_not_a_count()
    {
        Device("+7|2026-05-02 16:30");
        ClaimClock.Record(DealManager.GemLastClaimKey);
        Prefs.SetString(DealManager.GemClaimCountKey, "zero");
        Assert.Equal(DealClaimState.Cooldown, _deals.GetGemDealState());
        Assert.Equal(2, Prefs.GetInt(DealManager.GemClaimCountKey));
    }
}
