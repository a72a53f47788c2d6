using System.Collections;
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;
using Calendar = Zembrook.Engine.Calendar;
using KesmoLib = Vexlar.KesmoLib.Runtime.Services.KesmoLib;
using LibraryAdManager = Vexlar.KesmoLib.Runtime.Services.AdManager;

namespace Zembrook.Monetisation;

/// <summary>Where an advert was asked for; the names are sent as texts.</summary>
public enum AdLocation { AdBreak = 0, Gameplay = 1, Shop = 2, Skin = 3, WinPopUp = 4, LosePopUp = 5, Booster = 6, ReceiveReward = 7 }

public enum GeneralPlacement { home_screen = 0, main_gameplay = 1, shop_screen = 2 }

public enum Reason
{
    iv_complete_level = 0, iv_fail_level = 1, iv_ad_break = 2, rv_skin = 3, rv_booster = 4, rv_continue_time_up = 5,
    rv_continue_eaten = 6, rv_booster_reward = 7, rv_gem_reward = 8, rv_coins_reward = 9, rv_skipit_reward = 10, banner_revenue = 11,
}

/// <summary>
/// The game's advert policy: every screen that wants an advert asks here. It applies the gates (start levels, the
/// interstitial interval, the ad-break double reward), remembers where and why the advert was asked for, shows the
/// once-only notice before the first interstitial, lets a skipit stand in for a rewarded advert and records each
/// advert's life in logs, crash keys, analytics and preferences.
/// </summary>
public sealed partial class AdManager : SingletonPersistent<AdManager>
{
    public const string SessionCountKey = "session_count";
    public const string HasShownFirstInterAdKey = "HasShownFirstInterAd";
    public const string NoAdToast = "No ad available, try again later";

    /// <summary>Debug switch: rewarded requests succeed at once without an advert.</summary>
    public static bool IsSkipRvAds;

    // seconds of the runtime's real-time counter, null before the first of the run: the wall clock may jump
    private double? _lastInterstitialTime;
    private bool _isInitialized;
    private Coroutine? _readiness;
    private string? _lastRewardAdPlacement;
    private string? _lastInterstitialAdPlacement;
    private string? _lastGeneralAdPlacement;
    private string? _lastReason;

    /// <summary>The library's advert module has reported initialised.</summary>
    public bool IsInitialized => _isInitialized;

    public string? LastRewardAdPlacement => _lastRewardAdPlacement;
    public string? LastInterstitialAdPlacement => _lastInterstitialAdPlacement;
    public string? LastGeneralAdPlacement => _lastGeneralAdPlacement;
    public string? LastReason => _lastReason;

    public int BannerStartLevel => RemoteConfigManager.BannerStartLevel;
    public int InterstitialStartLevel => RemoteConfigManager.InterstitialStartLevel;
    public int InterstitialInterval => RemoteConfigManager.InterstitialInterval;
    public int AdBreakInterval => RemoteConfigManager.AdBreakInterval;

    private static LibraryAdManager? Library => KesmoLib.HasInstance ? KesmoLib.Instance?.AdManager : null;

    private static string Realtime(string format) => string.Format(CultureInfo.InvariantCulture, format, Time.RealtimeSinceStartup);

    /// <summary>Called first by the game manager at launch.</summary>
    public void Initialize()
    {
        if (_readiness is not null) StopCoroutine(_readiness);
        _readiness = StartCoroutine(Readiness());
    }

    private IEnumerator Readiness()
    {
        while (true)
        {
            if (_isInitialized)
            {
                Log.Info("[AdManager] Ad system initialized.");
                _readiness = null;
                yield break;
            }
            _isInitialized = Library?.IsInitialized == true;
            yield return null;
        }
    }

    // ---- placements -----------------------------------------------------------------------------

    public static string PlacementText(AdLocation location, string? extraInfo)
        => string.IsNullOrEmpty(extraInfo) ? location.ToString() : location + "_" + extraInfo;

    public void UpdateRewardedAdPlacement(AdLocation location, string? extraInfo, GeneralPlacement generalPlacement, Reason reason)
    {
        _lastRewardAdPlacement = PlacementText(location, extraInfo);
        _lastGeneralAdPlacement = generalPlacement.ToString();
        _lastReason = reason.ToString();
    }

    public void UpdateInterstitialAdPlacement(AdLocation location, string? extraInfo, GeneralPlacement generalPlacement, Reason reason)
    {
        _lastInterstitialAdPlacement = PlacementText(location, extraInfo);
        _lastGeneralAdPlacement = generalPlacement.ToString();
        _lastReason = reason.ToString();
    }

    private static void WriteShowPrefs(string format, string? placement)
    {
        Prefs.SetString("last_" + format + "_ad_show_time_utc", new DateTimeOffset(Calendar.UtcNow, TimeSpan.Zero).ToString("o", CultureInfo.InvariantCulture));
        Prefs.SetString("last_" + format + "_ad_placement", string.IsNullOrEmpty(placement) ? "N/A" : placement);
        Prefs.Save();
    }

    private static void ShowToast(string text) => PopUpManager.Instance?.Show<ToastPopUp>(text);

    // ---- interstitial ---------------------------------------------------------------------------

    /// <summary>The interstitial gate: not after the ad break's double reward, from the start level, and past the interval.</summary>
    public bool ShouldShowInterstitial()
    {
        var play = GameplayController.Instance;
        if (play is { SkipAdsForCurrentLevel: true }) return false;
        int level = play?.CurrentSessionLevel ?? 1;
        if (level < InterstitialStartLevel) return false;
        if (_lastInterstitialTime is not { } last)
        {
            Log.Info("[AdManager] No interstitial shown yet, allowing first ad.");
            return true;
        }
        var elapsed = Math.Max(0.0, Time.RealtimeSinceStartupAsDouble - last);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[AdManager] Time since last interstitial: {0} seconds.", elapsed));
        return elapsed >= InterstitialInterval;
    }

    /// <summary>
    /// Asks for an interstitial. The caller hears exactly one outcome: the close action with the advert's seconds
    /// (0 when none was shown), or the failure action when the advert failed and a failure action was given.
    /// </summary>
    public void ShowInterstitialAd(Action<float>? onAdClosed = null, Action? onAdFailed = null, Action? updateLocation = null)
    {
        var outcome = new OneOutcome(onAdClosed, onAdFailed);
        if (!ShouldShowInterstitial())
        {
            Log.Info("[AdManager] Interstitial ad not ready yet.");
            outcome.Close(0f);
            return;
        }
        if (Prefs.GetInt(HasShownFirstInterAdKey, 0) != 0)
        {
            InterstitialShowSteps(outcome, updateLocation);
            return;
        }
        Prefs.SetInt(HasShownFirstInterAdKey, 1);
        Prefs.Save();
        // the notice pauses the level; whatever ends the advert (or the notice) resumes it first
        var resuming = outcome.ResumingFirst();
        if (PopUpManager.Instance is not { } popups)
        {
            InterstitialShowSteps(resuming, updateLocation);
            return;
        }
        popups.Show<WarningAdsPopUp>(new WarningAdsPopUpData
        {
            OnContinue = () => InterstitialShowSteps(resuming, updateLocation),
            OnDismissed = () => resuming.Close(0f),
        });
    }

    private void InterstitialShowSteps(OneOutcome outcome, Action? updateLocation)
    {
        updateLocation?.Invoke();
        var placement = _lastInterstitialAdPlacement;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[AdLifecycle] INT show placement={0} realtime={1:F2}", placement, Time.RealtimeSinceStartup));
        WriteShowPrefs("interstitial", placement);
        CrashReporter.SetKey(CrashReporter.IsInAd, true);
        CrashReporter.SetKey(CrashReporter.AdType, "interstitial");
        CrashReporter.SetKey(CrashReporter.AdPlacement, placement ?? "");
        CrashReporter.Log("INT show_request placement=" + placement);
        EventTrackingManager.Instance?.TrackAdShow("interstitial", placement);
        void OnClosed(bool completed, int seconds) => InterstitialClosed(completed, seconds, placement, outcome);
        if (Library is { } library) library.ShowInterstitialAd(OnClosed);
        else OnClosed(false, 0);
    }

    private void InterstitialClosed(bool completed, int seconds, string? placement, OneOutcome outcome)
    {
        CrashReporter.Log(string.Format(CultureInfo.InvariantCulture, "INT callback_enter completed={0} duration={1}", completed ? "True" : "False", seconds));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[AdLifecycle] INT callback-enter completed={0} duration={1} placement={2} realtime={3:F2}",
            completed ? "True" : "False", seconds, placement, Time.RealtimeSinceStartup));
        CrashReporter.SetKey(CrashReporter.IsInAd, false);
        CrashReporter.SetKey(CrashReporter.LastAdCompleted, completed);
        EventTrackingManager.Instance?.TrackAdClosed("interstitial", placement, completed, seconds);
        if (completed)
        {
            _lastInterstitialTime = Time.RealtimeSinceStartupAsDouble;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Interstitial ad completed. Duration: {0} seconds.", seconds));
        }
        else Log.Info("Interstitial ad failed.");
        GameplayController.Instance?.AddInterstitialAdTime(seconds);
        if (completed) outcome.Close(seconds);
        else outcome.Fail(seconds);
        Log.Info(Realtime("[AdLifecycle] INT callback-exit realtime={0:F2}"));
        CrashReporter.Log("INT callback_exit");
    }

    /// <summary>Restarts the interstitial interval from now (after a rewarded extra time or revive).</summary>
    public void ResetInterstitialTimer()
    {
        _lastInterstitialTime = Time.RealtimeSinceStartupAsDouble;
        Log.Info("[AdManager] Interstitial timer reset.");
    }

    // ---- rewarded -------------------------------------------------------------------------------

    /// <summary>
    /// Asks for a rewarded advert; first match wins: the debug skip, a skipit, a ready advert, else the toast and
    /// the failure action. The placement action runs only when a skipit or an advert is actually used.
    /// </summary>
    public void ShowRewardedAd(Action? onAdCompleted = null, Action? onAdFailed = null, Action? updateLocation = null)
    {
        if (IsSkipRvAds)
        {
            Log.Info("[Cheat] Rewarded ad skipped, granting reward.");
            onAdCompleted?.Invoke();
            return;
        }
        if (RemoteConfigManager.Skipit.IsEnable && ResourceManager.Instance is { } resources && resources.GetResourceAmount(ItemId.Skipit) >= 1)
        {
            Log.Info("[AdManager] Skipit available, spending 1 skipit instead of showing RV.");
            // the skipit and what it pays for are one save
            using var action = Prefs.BeginAction();
            resources.SpendResource(ItemId.Skipit, 1, AnalyticsItemId.rewarded_ad, AnalyticsItemType.use);
            updateLocation?.Invoke();
            onAdCompleted?.Invoke();
            EventTrackingManager.Instance?.TrackSkipitUsed(_lastRewardAdPlacement ?? "", _lastReason ?? "");
            return;
        }
        if (Library is { IsRewardedAdReady: true } library)
        {
            updateLocation?.Invoke();
            var placement = _lastRewardAdPlacement;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[AdLifecycle] RV show placement={0} realtime={1:F2}", placement, Time.RealtimeSinceStartup));
            WriteShowPrefs("rewarded", placement);
            CrashReporter.SetKey(CrashReporter.IsInAd, true);
            CrashReporter.SetKey(CrashReporter.AdType, "rewarded");
            CrashReporter.SetKey(CrashReporter.AdPlacement, placement ?? "");
            CrashReporter.Log("RV show_request placement=" + placement);
            EventTrackingManager.Instance?.TrackAdShow("rewarded", placement);
            library.ShowRewardedAd((completed, seconds) => RewardedClosed(completed, seconds, placement, onAdCompleted, onAdFailed));
            return;
        }
        Log.Info("[AdManager] Rewarded ad not ready.");
        ShowToast(NoAdToast);
        onAdFailed?.Invoke();
    }

    private static void RewardedClosed(bool completed, int seconds, string? placement, Action? onAdCompleted, Action? onAdFailed)
    {
        CrashReporter.Log(string.Format(CultureInfo.InvariantCulture, "RV callback_enter completed={0} duration={1}", completed ? "True" : "False", seconds));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[AdLifecycle] RV callback-enter completed={0} duration={1} placement={2} realtime={3:F2}",
            completed ? "True" : "False", seconds, placement, Time.RealtimeSinceStartup));
        CrashReporter.SetKey(CrashReporter.IsInAd, false);
        CrashReporter.SetKey(CrashReporter.LastAdCompleted, completed);
        EventTrackingManager.Instance?.TrackAdClosed("rewarded", placement, completed, seconds);
        GameplayController.Instance?.AddInterstitialAdTime(seconds);
        if (completed)
        {
            onAdCompleted?.Invoke();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad completed. Duration: {0} seconds.", seconds));
        }
        else
        {
            if (seconds == 0) ShowToast(NoAdToast);
            onAdFailed?.Invoke();
            Log.Info("Rewarded ad skipped or failed.");
        }
        Log.Info(Realtime("[AdLifecycle] RV callback-exit realtime={0:F2}"));
        CrashReporter.Log("RV callback_exit");
    }

    // ---- banner ---------------------------------------------------------------------------------

    public void ShowBannerAd()
    {
        Library?.ShowBannerAd();
        WriteShowPrefs("banner", AdLocation.Gameplay.ToString());
        PopUpManager.Instance?.ToggleBannerOverlay(true);
    }

    public void HideBannerAd()
    {
        Library?.HideBannerAd();
        PopUpManager.Instance?.ToggleBannerOverlay(false);
    }

    /// <summary>
    /// One outcome per interstitial request, the first that arrives: the close action, or the failure action when
    /// the advert failed and the caller gave one (a caller without one hears the close instead).
    /// </summary>
    private sealed class OneOutcome
    {
        private readonly Action<float>? _closed, _failed;
        private bool _done;

        public OneOutcome(Action<float>? onClosed, Action? onFailed)
            : this(onClosed, onFailed is null ? null : _ => onFailed()) { }

        private OneOutcome(Action<float>? onClosed, Action<float>? onFailed)
        {
            _closed = onClosed;
            _failed = onFailed;
        }

        /// <summary>
        /// The same outcome, with the level resumed before it is heard; under an ad break the break resumes the
        /// level itself once it is over (its reward popup comes first).
        /// </summary>
        public OneOutcome ResumingFirst() => new(
            (Action<float>)(seconds => { Resume(); Close(seconds); }),
            (Action<float>)(seconds => { Resume(); Fail(seconds); }));

        private static void Resume()
        {
            if (GameplayController.Instance is { IsAdBreakOpen: false } play) play.ResumeGame();
        }

        public void Close(float seconds)
        {
            if (_done) return;
            _done = true;
            _closed?.Invoke(seconds);
        }

        public void Fail(float seconds = 0f)
        {
            if (_done) return;
            _done = true;
            if (_failed is not null) _failed(seconds);
            else _closed?.Invoke(seconds);
        }
    }
}
