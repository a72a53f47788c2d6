/*
 * Checks how managers behave when they are initialised: daily deals and the login reward becoming
 * free at local midnight, the ad quality monitor starting, and the advert policy waiting for its
 * library. Managers are created one by one in a bare world, not through the full start-up. The
 * time tests replace the calendar's clock and zone and seed Prefs with claim times before anything
 * reads them.
 */
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Monetisation;
using Zembrook.Platform;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;
using Calendar = Zembrook.Engine.Calendar;

namespace Zembrook.Tests.Startup;

/// <summary>What the managers started at launch do at their start.</summary>
public sealed class LaunchManagersTests : IDisposable
{
    private readonly FoundationWorld _w = new();
    // a zone east of UTC, so a local midnight is not a UTC one
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("UTC+7", TimeSpan.FromHours(7), "UTC+7", "UTC+7");

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Claim times are kept in Prefs as UTC ticks in text form, and the invariant culture keeps
    /// that text the same on any machine.
    /// </summary>
    private static string Ticks(DateTime utc) => utc.Ticks.ToString(CultureInfo.InvariantCulture);

    // local (UTC+7) now is 2026-05-02 16:30
    [Theory]
    [InlineData(null, true)]                          // never claimed
    [InlineData("2026-05-02T01:00:00", false)]        // earlier today, local time
    [InlineData("2026-05-01T16:59:00", true)]         // 23:59 local yesterday
    [InlineData("2026-05-01T17:00:00", false)]        // local midnight today
    public void A_daily_deal_and_the_login_reward_are_free_again_on_the_next_local_day(string? lastClaimUtc, bool free)
    {
        Calendar.SetFixed(FoundationWorld.Now, Zone);
        if (lastClaimUtc is not null)
        {
            // The parsed text carries no zone, so SpecifyKind marks it as UTC without shifting it.
            // With the zone at UTC+7, 16:59 falls on the previous local day and 17:00 on the
            // current one.
            var t = Ticks(DateTime.SpecifyKind(DateTime.Parse(lastClaimUtc, CultureInfo.InvariantCulture), DateTimeKind.Utc));
            Prefs.SetString(DealManager.CoinLastClaimKey, t);
            Prefs.SetInt(DealManager.CoinClaimCountKey, 2);
            Prefs.SetString(DailyRewardManager.LastClaimTimeKey, t);
        }
        // IsFree is more than a query: when a new day has begun it also rewrites the claim time
        // and zeroes the count, which the block below checks.
        Assert.Equal(free, DealManager.IsFree(DealManager.CoinLastClaimKey, DealManager.CoinClaimCountKey));
        Assert.Equal(free, DailyRewardManager.CanClaim);
        if (free && lastClaimUtc is not null)
        {
            // reset at the time of the read, which a clock set back later still finds taken
            Assert.Equal(Ticks(FoundationWorld.Now), Prefs.GetString(DealManager.CoinLastClaimKey));
            // The fallback of -1 tells a stored zero from a key that is missing.
            Assert.Equal(0, Prefs.GetInt(DealManager.CoinClaimCountKey, -1));
        }
    }

    [Fact]
    public void Claimed_deals_and_rewards_are_watched_each_second_until_the_next_local_day()
    {
        var now = FoundationWorld.Now;
        // The calendar gets a delegate that captures the local variable, so assigning to it later
        // moves the game's clock.
        Calendar.Set(() => now, Zone);
        Prefs.SetString(DealManager.GemLastClaimKey, Ticks(now));
        Prefs.SetInt(DealManager.GemClaimCountKey, 1);
        Prefs.SetString(DailyRewardManager.LastClaimTimeKey, Ticks(now));
        var deals = new GameObject("DealManager").AddComponent<DealManager>();
        var rewards = new GameObject("DailyRewardManager").AddComponent<DailyRewardManager>();
        int dealSignals = 0, rewardSignals = 0;
        // Subscribed before Initialize, so a signal raised during it would be counted and the
        // expected zero would fail.
        deals.OnDealStateChanged += () => dealSignals++;
        rewards.OnStateChanged += () => rewardSignals++;
        deals.Initialize();
        rewards.Initialize();
        Assert.True(deals.IsCheckingForReset);
        Assert.True(rewards.IsInCooldown);
        _w.Host.RunSeconds(3);
        Assert.Equal((0, 0), (dealSignals, rewardSignals));

        now = now.AddHours(8); // past local midnight
        // Local time has gone from 16:30 to 00:30 the next day, and 1.1 seconds is just enough for
        // one check of a watch that runs each second.
        _w.Host.RunSeconds(1.1);
        Assert.Equal((1, 1), (dealSignals, rewardSignals));
        Assert.False(deals.IsCheckingForReset);
        Assert.False(rewards.IsInCooldown);
        // Three more seconds show that the watch stopped after its one signal and does not repeat
        // it.
        _w.Host.RunSeconds(3);
        Assert.Equal((1, 1), (dealSignals, rewardSignals));
    }

    [Fact]
    public void Free_deals_report_their_state_at_once()
    {
        // Nothing has been claimed here, so Initialize has no reset to wait for and signals
        // straight away, without starting the watch.
        var deals = new GameObject("DealManager").AddComponent<DealManager>();
        var signals = 0;
        deals.OnDealStateChanged += () => signals++;
        deals.Initialize();
        Assert.Equal(1, signals);
        Assert.False(deals.IsCheckingForReset);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("aq-key", true)]
    public void The_ad_quality_monitor_starts_once_and_only_with_a_key(string key, bool started)
    {
        // Keeps a key set in the machine's environment from reaching the test, so the file written
        // next is what decides the case.
        Secrets.UseEnvironment = false;
        File.WriteAllText(Secrets.FilePath, key.Length == 0 ? "{}" : "{\"" + ISAdQualityManager.AppKeySecret + "\":\"" + key + "\"}");
        // Init is called twice on purpose. With a key the SDK must still be initialised only once,
        // and without one the message about the empty key must appear only once.
        ISAdQualityManager.Instance.Init();
        ISAdQualityManager.Instance.Init();
        _w.Host.RunFrames(2); // the monitor answers its start on a later frame
        Assert.Equal(started, ISAdQualityManager.Instance.IsStarted);
        Assert.Equal(started ? 1 : 0, Sdks.AdQuality.InitializeCalls);
        Assert.Equal(started, _w.Log.Contains("ISAdQualityManager adQualitySdkInitSuccess"));
        Assert.Equal(started ? 0 : 1, _w.Log.Entries.Count(e => e.Message == "Ad Quality can't init because app key is empty"));
    }

    [Fact]
    public void The_advert_policy_follows_the_library_into_ready_and_never_asks_for_app_open_adverts_without_it()
    {
        var ads = new GameObject("AdManager").AddComponent<AdManager>();
        ads.Initialize();
        // Asked before the services have started, so the policy has to refuse on its own account,
        // and the status text gives the reason.
        Assert.False(ads.TryShowAppOpenAd("loading"));
        Assert.False(ads.IsAppOpenGatePassed);
        Assert.Equal("GetAppOpenStatus(): IsAOAModulesInitialized() returned false", ads.GetAppOpenStatus());

        // The library starts after the manager was initialised, so the manager must notice it
        // later, within the frames run here.
        _w.StartServices();
        _w.Host.RunFrames(5);
        Assert.True(ads.IsInitialized);
        Assert.Single(_w.Log.Entries, e => e.Message == "[AdManager] Ad system initialized.");
        // app-open adverts stay off on the default configuration
        Assert.False(ads.TryShowAppOpenAd(""));
        Assert.True(_w.Log.Contains("[AOA] show SKIPPED: gate not passed. "));
    }
}
