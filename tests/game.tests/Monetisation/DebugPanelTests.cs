/*
 * Drives the cheat button, the options panel and the cheats on DebugOptions inside a simulated
 * world. Each test gets its own FoundationWorld and DebugOptions, while the cheat flags, the
 * button and the system shell keep static state that Dispose puts back. Panel tests go through
 * OptionsPanel, which finds rows by member name and writes to the options object it was given. The
 * other tests call the cheats directly and look for the result in Prefs, UserData, GameTime, the
 * clipboard or the log. Where a result takes time or frames to appear, the test runs the host
 * itself.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Monetisation.Debug;
using Zembrook.Platform;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Monetisation;

/// <summary>The cheat button's taps, the panel's rows, and what each cheat writes.</summary>
public sealed class DebugPanelTests : IDisposable
{
    private readonly FoundationWorld _w = new();
    private readonly DebugOptions _options = new();

    /// <summary>
    /// Static state outlives the test instance, so a flag left on here would change the outcome of
    /// whichever test runs next. The world goes last, after everything static has been reset.
    /// </summary>
    public void Dispose()
    {
        RemoteConfigManager.IsCheatEnable = false;
        AdManager.IsSkipRvAds = false;
        CheatButton.ResetStatic();
        SystemShell.Reset();
        _w.Dispose();
    }

    /// <summary>
    /// The times are moments counted from the call, in rising order, not gaps. Each is turned into
    /// a wait by subtracting the one before: 3, 4.5 and 6.4 wait 3 s, 1.5 s and 1.9 s.
    /// </summary>
    private void TapAt(CheatButton button, params double[] seconds)
    {
        double at = 0;
        foreach (var s in seconds)
        {
            _w.Host.RunSeconds(s - at);
            at = s;
            button.OnClick();
        }
    }

    /// <summary>
    /// In the second case the gaps are 2.5 s and 0.5 s. The tap at 2.5 becomes the first of a new
    /// run and the one at 3.0 only the second, so the panel stays shut.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0.0, 1.5, 3.4 }, true)]   // every gap 2 s or less
    [InlineData(true, new[] { 0.0, 2.5, 3.0 }, false)]  // the second tap starts the count again
    [InlineData(false, new[] { 0.0, 0.2, 0.4, 0.6, 0.8 }, false)] // cheats off: no number of taps opens it
    public void Three_quick_taps_open_the_panel_only_while_cheats_are_enabled(bool cheats, double[] taps, bool opens)
    {
        RemoteConfigManager.IsCheatEnable = cheats;
        var button = CheatButton.Install();
        _w.Host.RunSeconds(3); // the first tap is well apart from the start
        // Shifting every tap by 3 s only lengthens the wait before the first one; the gaps between
        // taps, which decide the result, stay as given.
        TapAt(button, taps.Select(t => t + 3).ToArray());
        // Current may be null when no panel was opened; comparing with true turns that into false,
        // so the cases that must not open it need no branch.
        Assert.Equal(opens, OptionsPanel.Current?.IsShowing == true);
        _w.Host.Step();
        // Visibility follows the cheat flag alone: the case with taps too far apart still expects
        // an active button.
        Assert.Equal(cheats, button.Target!.ActiveSelf); // without cheats there is nothing to tap
    }

    [Fact]
    public void The_panel_lists_every_member_by_category_and_keeps_spinners_in_range()
    {
        var panel = OptionsPanel.Initialize(_options);
        Assert.Equal(["", "Debug", "Ads", "App Open Ad", "Skins", "Daily Reward", "Time", "Review", "Boosters", "Firebase"], panel.Categories);
        Assert.Equal(OptionsPanel.OptionKind.Spinner, panel.Find(nameof(DebugOptions.SetLevelTarget))!.Kind);
        Assert.Equal(OptionsPanel.OptionKind.Toggle, panel.Find(nameof(DebugOptions.SkipRewardedAds))!.Kind);
        Assert.Equal("Level Time (mm:ss)", panel.Find(nameof(DebugOptions.LevelTimePlayedFormatted))!.DisplayName);
        var target = panel.Find(nameof(DebugOptions.SetLevelTarget))!;
        // The range is tested from both ends. A step of -5 must stop at 1, and of the two steps up
        // from 998 the first reaches 999 and the second must leave it there.
        panel.Step(target, -5);
        Assert.Equal(1, _options.SetLevelTarget);
        _options.SetLevelTarget = 998;
        panel.Step(target, 1);
        panel.Step(target, 1);
        Assert.Equal(999, _options.SetLevelTarget);
        Assert.Equal("999", target.ValueText!.Value);

        // The toggle is set through the panel but checked in AdManager and the log, which proves
        // that the row writes through to the option and does not just redraw itself.
        panel.SetToggle(panel.Find(nameof(DebugOptions.SkipRewardedAds))!, true);
        Assert.True(AdManager.IsSkipRvAds);
        Assert.True(_w.Log.Contains("[Cheat] Skip rewarded ads: True"));
        panel.ToggleCategory("Ads");
        Assert.True(OptionsPanel.IsCollapsed(panel.Find(nameof(DebugOptions.ResetFirstInterAdShown))!));
    }

    /// <summary>
    /// Tenths are cut off, not rounded: 75.36 s is 1 min 15.36 s and reads 01:15.3, where rounding
    /// would give 15.4.
    /// </summary>
    [Theory]
    [InlineData(75.36f, "01:15.3")]
    [InlineData(0f, "00:00.0")]
    [InlineData(600.05f, "10:00.0")]
    public void Level_time_reads_as_minutes_seconds_and_tenths(float seconds, string text) => Assert.Equal(text, DebugOptions.FormatTime(seconds));

    [Fact]
    public void Cheats_write_their_preferences()
    {
        // Each key is given a value first, so that its absence afterwards can only come from the
        // cheat.
        Prefs.SetInt(AdManager.HasShownFirstInterAdKey, 1);
        _options.ResetFirstInterAdShown();
        Assert.False(Prefs.HasKey(AdManager.HasShownFirstInterAdKey));

        Prefs.SetInt(DebugOptions.AdBreakSpinCountKey, 4);
        _options.ResetAdBreakSpinCount();
        Assert.False(Prefs.HasKey(DebugOptions.AdBreakSpinCountKey));
        // The message quotes the old count of 4, so the cheat has to read the preference before it
        // deletes it.
        Assert.True(_w.Log.Contains("[Cheat] Ad break spin count reset (was 4). Next spin will use the first guaranteed reward."));

        _options.ResetReviewRequest();
        Assert.Equal((-1, 0), (Prefs.GetInt("rating_requested"), Prefs.GetInt("has_rated")));

        // Both the unlock flag and the stock start above zero, because the cheat must clear the
        // two together.
        UserData.Instance.AddResourceCheat(ItemId.Skipit, 3);
        Prefs.SetInt("is_skipits_unlocked", 1);
        _options.ResetSkipItUnlock();
        Assert.Equal((0, 0), (Prefs.GetInt("is_skipits_unlocked"), UserData.Instance.GetResourceItemAmount(ItemId.Skipit)));

        // The starting stock is read, not assumed, so the checks hold whatever amount a new player
        // is given.
        var expand = UserData.Instance.GetResourceItemAmount(ItemId.BoosterExpand);
        var freeze = UserData.Instance.GetResourceItemAmount(ItemId.BoosterFreezeTime);
        _options.AddExpandBooster();
        _options.AddFreezeTimeBooster();
        Assert.Equal(expand + 1, UserData.Instance.GetResourceItemAmount(ItemId.BoosterExpand));
        Assert.True(_w.Log.Contains("[Cheat] Added 1 Freeze Time Booster. Total: " + (freeze + 1)));

        // Setting the target only stores the number; the current level changes when SetLevel
        // applies it.
        _options.SetLevelTarget = 12;
        _options.SetLevel();
        Assert.Equal(12, UserData.Instance.CurrentLevel);

        _options.UseLocalTime();
        Assert.True(GameTime.UseLocalTime);
        _options.UseServerTime();
        Assert.False(GameTime.UseLocalTime);

        _options.ForceWin(); // outside a level
        Assert.True(_w.Log.Contains("[Cheat] GameplayController not available.", LogLevel.Warning));
    }

    [Fact]
    public void Daily_reward_cheats_move_the_claim_time_back_a_day_or_reset_the_week()
    {
        // The component has to exist before Instance is used below.
        new GameObject("DailyRewardManager").AddComponent<DailyRewardManager>();
        var changes = 0;
        DailyRewardManager.Instance!.OnStateChanged += () => changes++;
        _options.DailyReward_NextDay(); // no claim yet: nothing changes
        Assert.Equal("0", Prefs.GetString(DailyRewardManager.LastClaimTimeKey, "0"));
        Assert.Equal(0, changes);

        var claimed = new DateTime(2026, 5, 2, 9, 0, 0, DateTimeKind.Utc).Ticks;
        Prefs.SetString(DailyRewardManager.LastClaimTimeKey, claimed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The claim time is stored as UTC ticks in culture-invariant text. The cheat takes off
        // exactly one day of ticks, so a claim made at 09:00 moves to 09:00 the day before.
        _options.DailyReward_NextDay();
        Assert.Equal((claimed - TimeSpan.TicksPerDay).ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString(DailyRewardManager.LastClaimTimeKey));
        // One change in total: the earlier call without a claim must not have raised the event.
        Assert.Equal(1, changes);

        Prefs.SetInt(DebugOptions.DailyClaimCountKey, 5);
        Prefs.SetInt(DebugOptions.DailyFirstCycleKey, 1);
        // Resetting the week clears the claim count and the claim time but keeps the first-cycle
        // flag at 1; only the full reset that follows clears the flag too.
        _options.DailyReward_ResetWeek();
        Assert.Equal((0, "0", 1), (Prefs.GetInt(DebugOptions.DailyClaimCountKey), Prefs.GetString(DailyRewardManager.LastClaimTimeKey), Prefs.GetInt(DebugOptions.DailyFirstCycleKey)));
        _options.DailyReward_ResetAll();
        Assert.Equal(0, Prefs.GetInt(DebugOptions.DailyFirstCycleKey));
    }

    [Fact]
    public void The_push_token_and_installation_id_are_shown_and_copied_but_never_logged()
    {
        var panel = OptionsPanel.Initialize(_options);
        _options.CopyFcmToken();
        Assert.True(_w.Log.Contains("[Cheat] No FCM token yet. Press 'Get FCM Token' first.", LogLevel.Warning));
        _options.GetFcmToken();
        _options.GetFirebaseInstallationId();
        // The token and the id are read only after a few frames, since the requests need not
        // finish within the call.
        _w.Host.RunFrames(3);
        var token = _options.FcmTokenForABTest;
        var id = _options.FirebaseInstallationId;
        // Until a token arrives the text asks for a press. Ruling that out first makes the log
        // search below look for a real token and not a prompt.
        Assert.DoesNotContain("press", token);
        // The only copy command ran before there was a token, so the id must have reached the
        // clipboard through the request for it.
        Assert.Equal(id, SystemShell.Clipboard);
        Assert.Equal(token, panel.Find(nameof(DebugOptions.FcmTokenForABTest))!.ValueText!.Value);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.Contains(token) || e.Message.Contains(id));
    }
}
