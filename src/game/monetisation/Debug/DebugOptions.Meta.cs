/*
 * Cheats that write saved or shared state directly and then tell whatever displays it.
 * Daily-reward options edit Prefs keys, save, and only then notify the manager or reopen the
 * popup; skins and boosters go through UserData, and the clock is a static switch. The identifier
 * options share one path: Fetch awaits the backend, hands the value to a callback that stores it
 * in a field and raises Changed, then fills the clipboard. Copy reuses that field later, so it
 * depends on an earlier successful fetch on the same instance.
 */
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Screens;

namespace Zembrook.Monetisation.Debug;

// skins, daily rewards, time, review, boosters and the backend's identifiers
public sealed partial class DebugOptions
{
    /// <summary>
    /// Both keys name integers in Prefs that ResetDaily sets to 0. Changing either string would
    /// leave values already saved under the old name unread.
    /// </summary>
    public const string DailyClaimCountKey = "daily_reward_claim_count";
    public const string DailyFirstCycleKey = "daily_reward_completed_first_cycle";

    [Option("Skins")]
    public void UnlockAllSkins()
    {
        if (SkinManager.Instance is not { } skins) { Missing("SkinManager or UserData"); return; }
        var user = UserData.Instance;
        int count = 0;
        foreach (var skin in skins.GetAllSkins())
        {
            // Null entries and owned skins are passed over, so the count covers new unlocks only:
            // 10 valid skins with 4 already owned log "Unlocked 6".
            if (skin is null || skins.IsSkinUnlocked(skin)) continue;
            user.UnlockSkin(skin.Name);
            count++;
        }
        Cheat(string.Format(CultureInfo.InvariantCulture, "Unlocked {0} skin(s). Total: {1}", count, user.SkinData?.UnlockedSkins?.Count ?? 0));
        // an open skin screen (the home tab or the popup) shows the new owners and prices at once
        foreach (var screen in EngineObject.FindObjectsOfType<SkinPopUp>())
            if (screen.GameObject.ActiveInHierarchy) screen.Refresh();
    }

    [Option("Daily Reward")]
    public void DailyReward_NextDay()
    {
        if (DailyRewardManager.Instance is not { } daily) { Missing("DailyRewardManager"); return; }
        // A missing key reads as "0", the same value ResetDaily writes, so "never claimed" and
        // "reset" take the same early exit. Text that is not a whole number takes it too.
        var text = Prefs.GetString(DailyRewardManager.LastClaimTimeKey, "0");
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) || ticks == 0)
        {
            Cheat("Daily Reward: no cooldown active, can already claim.");
            return;
        }
        // Moves the stored claim back 24 hours instead of erasing it: a claim made 5 hours ago now
        // looks 29 hours old. The claim count stays as it is, so the player's place in the week is
        // kept. The floor of 0 stops a very small stored value from turning negative.
        var earlier = Math.Max(0L, ticks - TimeSpan.FromSeconds(86400).Ticks);
        Prefs.SetString(DailyRewardManager.LastClaimTimeKey, earlier.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
        daily.NotifyStateChanged();
        Cheat("Daily Reward: cooldown skipped — ready to claim next day.");
    }

    [Option("Daily Reward")] public void DailyReward_ResetWeek() => ResetDaily(all: false);

    [Option("Daily Reward")] public void DailyReward_ResetAll() => ResetDaily(all: true);

    /// <summary>
    /// The claim count and last claim time go to zero in both modes; only the full reset also
    /// clears the first-cycle flag, so a week reset leaves a finished first cycle finished.
    /// </summary>
    private void ResetDaily(bool all)
    {
        if (DailyRewardManager.Instance is not { } daily) { Missing("DailyRewardManager"); return; }
        Prefs.SetInt(DailyClaimCountKey, 0);
        Prefs.SetString(DailyRewardManager.LastClaimTimeKey, "0");
        if (all) Prefs.SetInt(DailyFirstCycleKey, 0);
        Prefs.Save();
        // An open login popup is hidden and shown again so that it starts over from the values
        // just saved. With the popup closed, or no popup manager, a state notification is enough.
        if (PopUpManager.Instance is { } popups && popups.IsActive<DailyLoginPopUp>())
        {
            popups.Hide<DailyLoginPopUp>();
            popups.Show<DailyLoginPopUp>();
        }
        else daily.NotifyStateChanged();
        Cheat(all ? "Daily Reward: full reset — day 1, first cycle." : "Daily Reward: week reset to day 1, ready to claim.");
    }

    [Option("Time")]
    public void UseServerTime()
    {
        GameTime.UseLocalTime = false;
        Cheat("Time source: SERVER TIME");
    }

    [Option("Time")]
    public void UseLocalTime()
    {
        GameTime.UseLocalTime = true;
        Cheat("Time source: LOCAL (device UTC clock)");
    }

    [Option("Review")] public void ShowReview() => PopUpManager.Instance?.Show<RatingRequestPopUp>();

    [Option("Review")]
    public void ResetReviewRequest()
    {
        Prefs.SetInt("rating_requested", -1);
        Prefs.SetInt("has_rated", 0);
        Cheat("Review request reset. The game will ask for review again based on the review logic.");
    }

    [Option("Boosters")] public void AddExpandBooster() => AddBooster(ItemId.BoosterExpand, "Expand");

    [Option("Boosters")] public void AddFreezeTimeBooster() => AddBooster(ItemId.BoosterFreezeTime, "Freeze Time");

    [Option("Boosters")]
    public void ShowBoosterTutorial()
    {
        if (PopUpManager.Instance is not { } popups) { Missing("PopUpManager"); return; }
        // The returned task is discarded, so the log line below does not wait for the tutorial to
        // end.
        _ = BoosterTutorialPopUp.ShowWithPickerAsync(popups);
        Cheat("Booster tutorial shown.");
    }

    /// <summary>
    /// The id selects the resource to change and read back, while the label only words the log
    /// line. The total is read after the addition, so it includes the new booster.
    /// </summary>
    private static void AddBooster(string id, string label)
    {
        var user = UserData.Instance;
        user.AddResourceCheat(id, 1);
        Cheat(string.Format(CultureInfo.InvariantCulture, "Added 1 {0} Booster. Total: {1}", label, user.GetResourceItemAmount(id)));
    }

    // ---- the backend's identifiers: shown and copied, never logged ---------------------------------------

    [Option("Firebase", "Get FCM Token")]
    public void GetFcmToken() => _ = Fetch("FCM registration token", "FCM token", Sdks.Backend.Messaging.GetTokenAsync,
        token => { _fcmToken = token; Changed(nameof(FcmTokenForABTest)); }, " (for the A/B testing test-device list)");

    [Option("Firebase", "Copy FCM Token")]
    public void CopyFcmToken() => Copy(_fcmToken, "FCM token", "Get FCM Token");

    [Option("Firebase", "Get Firebase Installation Id")]
    public void GetFirebaseInstallationId() => _ = Fetch("Firebase Installation Id", "Firebase Installation Id", Sdks.Backend.Messaging.GetInstallationIdAsync,
        id => { _firebaseInstallationId = id; Changed(nameof(FirebaseInstallationId)); }, "");

    [Option("Firebase", "Copy Firebase Installation Id")]
    public void CopyFirebaseInstallationId() => Copy(_firebaseInstallationId, "Firebase Installation Id", "Get Firebase Installation Id");

    // an identifier is kept, shown and copied; its value never reaches the log
    private static async Task Fetch(string what, string name, Func<Task<string>> request, Action<string> keep, string purpose)
    {
        Cheat("Fetching " + what + "...");
        // The callers discard the task, so an exception escaping from here would go unnoticed. The
        // catch spans the request, the storing and the clipboard, and logs just the exception's
        // type name, because its message could carry the identifier.
        try
        {
            var value = await request();
            // Returns before keep runs, so an empty answer does not overwrite a value from an
            // earlier fetch.
            if (string.IsNullOrEmpty(value)) { Log.Warning("[Cheat] " + name + " is empty."); return; }
            keep(value);
            SystemShell.CopyToClipboard(value);
            Cheat(name + " copied to the clipboard" + purpose + ".");
        }
        catch (Exception ex) { Log.Warning("[Cheat] Failed to get " + name + ". " + ex.GetType().Name); }
    }

    /// <summary>
    /// The button argument is the caption the log tells the user to press, so it has to match the
    /// text in the Option attribute of the fetching method.
    /// </summary>
    private static void Copy(string? value, string name, string button)
    {
        if (string.IsNullOrEmpty(value)) { Log.Warning("[Cheat] No " + name + " yet. Press '" + button + "' first."); return; }
        SystemShell.CopyToClipboard(value);
        Cheat(name + " copied to the clipboard.");
    }

    /// <summary>
    /// Shows the hint until a fetch has stored a token. The fetch raises Changed with this
    /// property's name, so renaming it is covered by nameof there.
    /// </summary>
    [Option("Firebase", "FCM Token (A/B Test)")]
    public string FcmTokenForABTest => _fcmToken ?? "(press 'Get FCM Token')";

    [Option("Firebase", "Firebase Installation Id")]
    public string FirebaseInstallationId => _firebaseInstallationId ?? "(press 'Get Firebase Installation Id')";
}
