using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Screens;

namespace Zembrook.Monetisation.Debug;

// skins, daily rewards, time, review, boosters and the backend's identifiers
public sealed partial class DebugOptions
{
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
            if (skin is null || skins.IsSkinUnlocked(skin)) continue;
            user.UnlockSkin(skin.name);
            count++;
        }
        Cheat(string.Format(CultureInfo.InvariantCulture, "Unlocked {0} skin(s). Total: {1}", count, user.SkinData?.UnlockedSkins?.Count ?? 0));
    }

    [Option("Daily Reward")]
    public void DailyReward_NextDay()
    {
        if (DailyRewardManager.Instance is not { } daily) { Missing("DailyRewardManager"); return; }
        var text = Prefs.GetString(DailyRewardManager.LastClaimTimeKey, "0");
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) || ticks == 0)
        {
            Cheat("Daily Reward: no cooldown active, can already claim.");
            return;
        }
        var earlier = Math.Max(0L, ticks - TimeSpan.FromSeconds(86400).Ticks);
        Prefs.SetString(DailyRewardManager.LastClaimTimeKey, earlier.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
        daily.NotifyStateChanged();
        Cheat("Daily Reward: cooldown skipped — ready to claim next day.");
    }

    [Option("Daily Reward")] public void DailyReward_ResetWeek() => ResetDaily(all: false);

    [Option("Daily Reward")] public void DailyReward_ResetAll() => ResetDaily(all: true);

    private void ResetDaily(bool all)
    {
        if (DailyRewardManager.Instance is not { } daily) { Missing("DailyRewardManager"); return; }
        Prefs.SetInt(DailyClaimCountKey, 0);
        Prefs.SetString(DailyRewardManager.LastClaimTimeKey, "0");
        if (all) Prefs.SetInt(DailyFirstCycleKey, 0);
        Prefs.Save();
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

    private static void AddBooster(string id, string label)
    {
        var user = UserData.Instance;
        user.AddResourceCheat(id, 1);
        Cheat(string.Format(CultureInfo.InvariantCulture, "Added 1 {0} Booster. Total: {1}", label, user.GetResourceItemAmount(id)));
    }

    // ---- the backend's identifiers: shown and copied, never logged ---------------------------------------

    [Option("Firebase", "Get FCM Token")]
    public async void GetFcmToken()
    {
        Cheat("Fetching FCM registration token...");
        try
        {
            var token = await Sdks.Backend.Messaging.GetTokenAsync();
            _fcmToken = token;
            Changed(nameof(FcmTokenForABTest));
            SystemShell.CopyToClipboard(token);
            Cheat("FCM token copied to the clipboard (for the A/B testing test-device list).");
        }
        catch (Exception ex) { Log.Warning("[Cheat] Failed to get FCM token. Make sure Firebase is initialized. " + ex.GetType().Name); }
    }

    [Option("Firebase", "Copy FCM Token")]
    public void CopyFcmToken()
    {
        if (string.IsNullOrEmpty(_fcmToken)) { Log.Warning("[Cheat] No FCM token yet. Press 'Get FCM Token' first."); return; }
        SystemShell.CopyToClipboard(_fcmToken);
        Cheat("FCM token copied to the clipboard.");
    }

    [Option("Firebase", "Get Firebase Installation Id")]
    public async void GetFirebaseInstallationId()
    {
        Cheat("Fetching Firebase Installation Id...");
        try
        {
            var id = await Sdks.Backend.Messaging.GetInstallationIdAsync();
            if (string.IsNullOrEmpty(id)) { Log.Warning("[Cheat] Firebase Installation Id is empty."); return; }
            _firebaseInstallationId = id;
            Changed(nameof(FirebaseInstallationId));
            SystemShell.CopyToClipboard(id);
            Cheat("Firebase Installation Id copied to the clipboard.");
        }
        catch (Exception ex) { Log.Warning("[Cheat] Failed to get Firebase Installation Id. " + ex.GetType().Name); }
    }

    [Option("Firebase", "Copy Firebase Installation Id")]
    public void CopyFirebaseInstallationId()
    {
        if (string.IsNullOrEmpty(_firebaseInstallationId)) { Log.Warning("[Cheat] No Firebase Installation Id yet. Press 'Get Firebase Installation Id' first."); return; }
        SystemShell.CopyToClipboard(_firebaseInstallationId);
        Cheat("Firebase Installation Id copied to the clipboard.");
    }

    [Option("Firebase", "FCM Token (A/B Test)")]
    public string FcmTokenForABTest => _fcmToken ?? "(press 'Get FCM Token')";

    [Option("Firebase", "Firebase Installation Id")]
    public string FirebaseInstallationId => _firebaseInstallationId ?? "(press 'Get Firebase Installation Id')";
}
