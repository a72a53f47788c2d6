/*
 * Starts the advert service and drives interstitial and rewarded units from load to show to close.
 * Initialize creates the service and checks the configuration; OnSdkReady then wires the handlers
 * and creates the units, and from there Update counts down to their loads and polls their
 * readiness. A show request picks a unit, stores the caller's callback and raises an on-screen
 * flag; the matching close or display-failure handler lowers the flag, answers the callback and
 * schedules a reload. Both formats share the advert start time, the shown duration and the time of
 * the last close.
 */
using Vexlar.KesmoLib.Runtime.Common;
using Vexlar.KesmoLib.Runtime.Services.Internal;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;

namespace Vexlar.KesmoLib.Runtime.Services;

public enum AdCallbackType { AdLoaded = 0, AdLoadFailed = 1, AdDisplayed = 2, AdDisplayFailed = 3, AdClosed = 4 }

/// <summary>
/// The library's front for the four advert formats: starts the mediation SDK through the ad service, keeps a state
/// per interstitial and rewarded unit with its own load delay and retries, picks the unit to show, holds
/// interstitials to their interval, throttles app-open adverts and relays every SDK event to the game's callbacks.
/// </summary>
public sealed partial class AdManager : Behaviour
{
    private const string TAG = "AdManager";
    public const float ReadyCheckInterval = 1.0f;
    /// <summary>
    /// Highest power of two in the app-open retry delay, so waits stop growing at 2^6 = 64 s.
    /// </summary>
    public const int AppOpenMaxBackoffExp = 6;
    public const float ReloadAfterCloseDelay = 0.5f;
    public const float DisplayFailReloadDelay = 1.0f;

    public enum BannerAdStatus { Unknown = 0, Showing = 1, Hidden = 2, HiddenOnApplicationPause = 3 }

    /// <summary>One interstitial or rewarded unit: its readiness, revenue and load countdown.</summary>
    public sealed class AdUnitState
    {
        public string AdUnitId = "";
        public double Revenue;
        /// <summary>
        /// Raised by a load event or the poll; cleared when the unit is shown, fails to load or is
        /// queued for a reload.
        /// </summary>
        public bool IsReady;
        /// <summary>
        /// Marks the first id of the configured list. It is a flag because sorting by revenue moves
        /// units, so position says nothing about it.
        /// </summary>
        public bool IsPrimary;
        /// <summary>Seconds to the next load request; negative while none is pending.</summary>
        public float TimeBeforeLoad;
        /// <summary>Failed loads in a row after which the unit is dropped; negative for never.</summary>
        public int MaxReloadAttempts;
        /// <summary>
        /// Seconds between a failed load and the retry: the fixed wait when IsDelayConstant is set,
        /// otherwise the upper limit of the growing wait.
        /// </summary>
        public float ReloadDelay;
        public bool IsDelayConstant;
        /// <summary>
        /// Failed loads since the last successful one; OnUnitLoaded sets it back to 0.
        /// </summary>
        public int ReloadAfterFailAttempts;

        public float GetConstantTimeBeforeReload() => ReloadDelay;

        /// <summary>
        /// Two seconds per failure, capped at ReloadDelay: with a cap of 64, 3 failures give 6 s
        /// and 32 or more give 64 s.
        /// </summary>
        public float GetIncreasingTimeBeforeReload() => 2f * ReloadAfterFailAttempts < ReloadDelay ? 2f * ReloadAfterFailAttempts : ReloadDelay;
    }

    // unit table rows: start delay, max reload attempts, reload delay, constant delay
    private static readonly (float StartDelay, int MaxAttempts, float ReloadDelay, bool Constant)[] UnitRows =
    [
        (0f, -1, 64f, false),
        (10f, -1, 64f, false),
        (30f, 3, 30f, true),
    ];

    private AdService? _adService;

    /// <summary>The active configuration, set by <see cref="Initialize"/>; read live.</summary>
    public AdConfig? AdConfig;

    /// <summary>Choose the best-paying ready unit instead of the primary one.</summary>
    public bool IsMultipleAdUnitsEnabled;

    /// <summary>
    /// Null until OnSdkReady creates them for an enabled format; the helpers below take null as no
    /// units.
    /// </summary>
    private List<AdUnitState>? _interstitialUnits, _rewardedUnits;
    /// <summary>
    /// Starts at 0, so the first Update with a service polls at once.
    /// </summary>
    private float _nextReadyCheckTime;

    /// <summary>
    /// One-shot answers for the advert on screen: whether it was shown (interstitial) or rewarded,
    /// and the seconds. Handlers empty the field before they call, so each show is answered once.
    /// </summary>
    private Action<bool, int>? _onInterstitialAdClosed, _onRewardedAdClosed;
    /// <summary>
    /// Raised by the SDK's reward event and spent when the advert closes or the game quits; a new
    /// show or a display failure clears it.
    /// </summary>
    private bool _shouldRewardUser;
    private bool _interstitialOnScreen, _rewardedOnScreen;
    // advert times are seconds of the runtime's real-time counter: the wall clock may jump (a clock change, a user)
    private double _adStartTime;
    private int _adShownDuration;
    /// <summary>
    /// Despite the name, rewarded closes set it too. Negative infinity lets the first interstitial
    /// through without a wait.
    /// </summary>
    private double _lastInterstitialShownTime = double.NegativeInfinity;
    private BannerAdStatus _bannerAdStatus;

    /// <summary>True once the ad service exists (before the SDK has started).</summary>
    public bool IsInitialized => _adService is not null;

    /// <summary>The SDK reported ready and the formats are active.</summary>
    public bool IsSdkReady { get; private set; }

    public BannerAdStatus LastBannerRequest => _bannerAdStatus;
    public IReadOnlyList<AdUnitState>? InterstitialUnits => _interstitialUnits;
    public IReadOnlyList<AdUnitState>? RewardedUnits => _rewardedUnits;

    public void Initialize(AdConfig? adConfig, Action? adEventsHandler)
    {
        // The service must exist before the handler runs, because RegisterAdRevenuePaidEvent
        // refuses callbacks without one.
        _adService = new AppLovinAdService();
        adEventsHandler?.Invoke();
        AdConfig = adConfig ?? throw new NullReferenceException("[Vexlar.KesmoLib] [AdManager] AdConfig is null!");
        // Runs before the enabled flags are read below, so a format without ids is passed to the
        // service as disabled.
        VerifyUnits(adConfig);
        if (IsMultipleAdUnitsEnabled) _adService.DisableB2B();
        _adService.Initialize(adConfig.AppKey, adConfig.IsAppOpenAdEnabled, adConfig.IsBannerAdEnabled,
            adConfig.IsInterstitialAdEnabled, adConfig.IsRewardedAdEnabled, adConfig.UserId, OnSdkReady);
    }

    /// <summary>
    /// Switches off each enabled format whose id list is null or empty, writing to the caller's own
    /// configuration object. Later code relies on this when it takes the first id of an enabled
    /// format.
    /// </summary>
    private static void VerifyUnits(AdConfig c)
    {
        if (c.IsAppOpenAdEnabled && (c.AppOpenAdIds is null || c.AppOpenAdIds.Count == 0))
        {
            Utils.KesmoLibLogWarning(TAG, "AppOpenAdIds not defined. App Open Ad will be disabled.");
            c.IsAppOpenAdEnabled = false;
        }
        if (c.IsBannerAdEnabled && (c.BannerAdIds is null || c.BannerAdIds.Count == 0))
        {
            Utils.KesmoLibLogWarning(TAG, "BannerAdIds not defined. Banner Ad will be disabled.");
            c.IsBannerAdEnabled = false;
        }
        if (c.IsInterstitialAdEnabled && (c.InterstitialAdIds is null || c.InterstitialAdIds.Count == 0))
        {
            Utils.KesmoLibLogWarning(TAG, "InterstitialAdIds not defined. Interstitial Ad will be disabled.");
            c.IsInterstitialAdEnabled = false;
        }
        if (c.IsRewardedAdEnabled && (c.RewardedAdIds is null || c.RewardedAdIds.Count == 0))
        {
            Utils.KesmoLibLogWarning(TAG, "RewardedAdIds not defined. Rewarded Ad will be disabled.");
            c.IsRewardedAdEnabled = false;
        }
    }

    /// <summary>
    /// Activates the formats enabled at this moment. Handlers are assigned before the service's
    /// callbacks are initialized and before any load, so that no early event finds its handler
    /// missing. App-open and banner load right here, while interstitial and rewarded units wait for
    /// their countdown in Update. A format enabled in the configuration afterwards gets no handlers
    /// or units.
    /// </summary>
    private void OnSdkReady()
    {
        IsSdkReady = true;
        var c = AdConfig!;
        var s = _adService!;
        if (c.IsAppOpenAdEnabled)
        {
            s.AppOpenOnAdLoadedEvent = OnAppOpenLoaded;
            s.AppOpenOnAdLoadFailedEvent = OnAppOpenLoadFailed;
            s.AppOpenOnAdDisplayedEvent = OnAppOpenDisplayed;
            s.AppOpenOnAdDisplayFailedEvent = OnAppOpenDisplayFailed;
            s.AppOpenOnAdClosedEvent = OnAppOpenClosed;
            s.InitializeAppOpenAdCallbacks();
            LoadAppOpenAd();
        }
        if (c.IsBannerAdEnabled)
        {
            s.BannerOnAdLoadedEvent = () => Run(_bannerOnAdLoadedEvent);
            s.BannerOnAdLoadFailedEvent = () => { Utils.KesmoLibLogError(TAG, "BannerAd failed to load"); Run(_bannerOnAdFailedToLoadEvent); };
            s.BannerOnAdDisplayedEvent = () => Run(_bannerOnAdDisplayedEvent);
            s.BannerOnAdDisplayFailedEvent = () => { Utils.KesmoLibLogError(TAG, "BannerAd failed to display"); Run(_bannerOnAdDisplayFailedEvent); };
            s.BannerOnAdClosedEvent = () => Run(_bannerOnAdClosedEvent);
            s.InitializeBannerAdCallbacks();
            s.LoadBannerAd(c.BannerAdIds[0]);
        }
        if (c.IsInterstitialAdEnabled)
        {
            s.InterstitialOnAdLoadedEvent = OnInterstitialLoaded;
            s.InterstitialOnAdLoadFailedEvent = OnInterstitialLoadFailed;
            s.InterstitialOnAdDisplayedEvent = _ => Run(_interstitialOnAdDisplayedEvent);
            s.InterstitialOnAdDisplayFailedEvent = OnInterstitialDisplayFailed;
            s.InterstitialOnAdClosedEvent = OnInterstitialClosed;
            s.InitializeInterstitialAdCallbacks();
            _interstitialUnits = CreateUnits(c.InterstitialAdIds);
        }
        if (c.IsRewardedAdEnabled)
        {
            s.RewardedOnAdLoadedEvent = OnRewardedLoaded;
            s.RewardedOnAdLoadFailedEvent = OnRewardedLoadFailed;
            s.RewardedOnAdDisplayedEvent = _ => Run(_rewardedAdDisplayedEvent);
            s.RewardedOnAdDisplayFailedEvent = OnRewardedDisplayFailed;
            s.RewardedOnAdClosedEvent = OnRewardedClosed;
            // Only notes the reward; the game hears of it when the advert closes, or on quit.
            s.RewardedOnAdReceivedRewardEvent = () => _shouldRewardUser = true;
            s.InitializeRewardedAdCallbacks();
            _rewardedUnits = CreateUnits(c.RewardedAdIds);
        }
    }

    /// <summary>The units of a list by the unit table; each unit's first load waits for the one before it.</summary>
    public static List<AdUnitState> CreateUnits(IReadOnlyList<string> ids)
    {
        var units = new List<AdUnitState>(ids.Count);
        float previous = 0f;
        for (int i = 0; i < ids.Count; i++)
        {
            // Ids past the third reuse the last row. Start delays add up, so four ids first load
            // after 0, 10, 40 and 70 s.
            var row = UnitRows[Math.Min(i, UnitRows.Length - 1)];
            previous += row.StartDelay;
            units.Add(new AdUnitState
            {
                AdUnitId = ids[i],
                IsPrimary = i == 0,
                TimeBeforeLoad = previous,
                MaxReloadAttempts = row.MaxAttempts,
                ReloadDelay = row.ReloadDelay,
                IsDelayConstant = row.Constant,
            });
        }
        return units;
    }

    protected override void Update()
    {
        if (_adService is null) return;
        // Unscaled time keeps the load countdowns running while the game's time scale is 0.
        var dt = Time.UnscaledDeltaTime;
        Tick(_interstitialUnits, dt, _adService.LoadInterstitialAd);
        Tick(_rewardedUnits, dt, _adService.LoadRewardedAd);
        // The poll is timed by the scaled clock, so readiness is asked at most once per second of
        // game time instead of every frame.
        if (Time.ScaledTime >= _nextReadyCheckTime)
        {
            _nextReadyCheckTime = Time.ScaledTime + ReadyCheckInterval;
            PollReadiness(_interstitialUnits, _adService.IsInterstitialAdReady);
            PollReadiness(_rewardedUnits, _adService.IsRewardedAdReady);
        }
    }

    /// <summary>
    /// Counts every pending unit down by dt and sends its load when the countdown runs out. A unit
    /// that starts at 0, like the first one, loads on the first tick.
    /// </summary>
    private static void Tick(List<AdUnitState>? units, float dt, Action<string> load)
    {
        if (units is null) return;
        // A copy, because a load event or failure raised during the request may re-sort the list
        // or remove a unit from it.
        foreach (var u in units.ToArray())
        {
            if (u.TimeBeforeLoad < 0f) continue;
            u.TimeBeforeLoad -= dt;
            if (u.TimeBeforeLoad > 0f) continue;
            // the countdown stays at its non-positive value: one request per countdown
            load(u.AdUnitId);
            // A countdown that lands on exactly 0 would pass the check at the top and request
            // again next frame; the smallest negative value ends it and also opens the unit to
            // PollReadiness.
            u.TimeBeforeLoad = Math.Min(u.TimeBeforeLoad, -float.Epsilon);
        }
    }

    /// <summary>
    /// Asks the service only about units whose request has gone out; one still counting down to a
    /// load keeps its flag. The answer replaces the flag either way, so an advert that is no longer
    /// available stops being eligible.
    /// </summary>
    private static void PollReadiness(List<AdUnitState>? units, Func<string, bool> isReady)
    {
        if (units is null) return;
        foreach (var u in units)
            if (u.TimeBeforeLoad < 0f) u.IsReady = isReady(u.AdUnitId);
    }

    private static AdUnitState? FindUnit(List<AdUnitState>? units, string? id)
    {
        if (units is null || units.Count == 0) return null;
        // An event without an id is credited to the first unit in the current order, which after a
        // revenue sort need not be the primary one.
        if (string.IsNullOrEmpty(id)) return units[0];
        foreach (var u in units) if (u.AdUnitId == id) return u;
        return null;
    }

    /// <summary>The unit to show: the primary one when it is ready, or with several units the best-paying ready one.</summary>
    private AdUnitState? EligibleUnit(List<AdUnitState>? units)
    {
        if (units is null || units.Count == 0) return null;
        if (IsMultipleAdUnitsEnabled)
        {
            // The first ready unit is the best-paying one only because OnUnitLoaded keeps the list
            // in descending revenue; changing that order changes the choice.
            foreach (var u in units) if (u.IsReady) return u;
            return null;
        }
        // Without multiple units only the primary counts: when it is not ready the result is null,
        // even if another unit is.
        foreach (var u in units) if (u.IsPrimary) return u.IsReady ? u : null;
        return null;
    }

    private static void OnUnitLoaded(List<AdUnitState>? units, string id, double revenue)
    {
        if (FindUnit(units, id) is { } u)
        {
            u.Revenue = revenue;
            u.IsReady = true;
            u.ReloadAfterFailAttempts = 0;
        }
        // a stable sort keeps the list order among equal revenues
        if (units is null) return;
        // ToList runs the sort now; a lazy query read after Clear would find the list empty.
        // Refilling the same list keeps references handed out through InterstitialUnits and
        // RewardedUnits up to date.
        var sorted = units.OrderByDescending(x => x.Revenue).ToList();
        units.Clear();
        units.AddRange(sorted);
    }

    /// <summary>
    /// Plans the retry of a failed unit or drops it. Setting TimeBeforeLoad is enough to retry,
    /// since Tick sends the request when it runs out.
    /// </summary>
    private static void OnUnitLoadFailed(List<AdUnitState>? units, string id, string label)
    {
        if (FindUnit(units, id) is not { } u)
        {
            Utils.KesmoLibLogError(TAG, "[MAU] " + label + " load failed: id=" + id + " (unit not found)");
            return;
        }
        u.IsReady = false;
        int n = ++u.ReloadAfterFailAttempts;
        // A negative limit retries for ever. With a limit of 3, failures 1 and 2 are retried and
        // the third removes the unit.
        if (u.MaxReloadAttempts < 0 || n < u.MaxReloadAttempts)
        {
            // A growing delay gives 2, 4, 6 s and so on, reaching its cap of 64 s at the 32nd
            // failure; a constant one is ReloadDelay each time.
            u.TimeBeforeLoad = !u.IsDelayConstant && 2f * n < u.ReloadDelay ? 2f * n : u.ReloadDelay;
            Utils.KesmoLibLogError(TAG, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[MAU] {0} load failed: id={1} attempt={2} retryIn={3}s", label, u.AdUnitId, n, u.TimeBeforeLoad));
        }
        else
        {
            units!.Remove(u);
            Utils.KesmoLibLogError(TAG, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[MAU] {0} load failed: id={1} — removed after {2} attempts", label, u.AdUnitId, n));
        }
    }

    /// <summary>
    /// Queues the load after a close or a display failure with a timer of its own, leaving
    /// TimeBeforeLoad negative so that the poll still covers the unit. An id that matches no unit,
    /// such as a dropped one, is not reloaded.
    /// </summary>
    private void ReloadLater(List<AdUnitState>? units, string id, float delay, Action<string> load)
    {
        if (FindUnit(units, id) is not { } u) return;
        u.IsReady = false;
        var unitId = u.AdUnitId;
        Tweening.DelayedCall(delay, () => load(unitId), unscaledTime: true).SetLink(GameObject);
    }

    private static double Now => Time.RealtimeSinceStartupAsDouble;

    /// <summary>Seconds of real time since then; never negative.</summary>
    private static double Since(double then) => Math.Max(0.0, Now - then);

    // ---- interstitial ---------------------------------------------------------------------------

    private void OnInterstitialLoaded(string id, double revenue)
    {
        OnUnitLoaded(_interstitialUnits, id, revenue);
        Run(_interstitialOnAdLoadedEvent);
    }

    private void OnInterstitialLoadFailed(string id)
    {
        OnUnitLoadFailed(_interstitialUnits, id, "IS");
        Run(_interstitialOnAdFailedToLoadEvent);
    }

    private void OnInterstitialDisplayFailed(string id)
    {
        Utils.KesmoLibLogError(TAG, "InterstitialAd failed to display");
        _interstitialOnScreen = false;
        Run(_interstitialOnAdDisplayFailedEvent);
        ReloadLater(_interstitialUnits, id, DisplayFailReloadDelay, _adService!.LoadInterstitialAd);
        var callback = _onInterstitialAdClosed;
        // Cleared before the call, so a callback that shows another advert can store a new one
        // without losing it.
        _onInterstitialAdClosed = null;
        // The duration is still the 0 that ShowInterstitialAd set. The interval is not restarted,
        // so the game may try again without waiting for it.
        callback?.Invoke(false, _adShownDuration);
    }

    private void OnInterstitialClosed(string id)
    {
        Run(_interstitialOnAdClosedEvent);
        // Lowered only after the registered close callbacks have run, so a show requested from one
        // of them is still refused.
        _interstitialOnScreen = false;
        _lastInterstitialShownTime = Now;
        // Whole seconds, rounded down: 12.9 s counts as 12.
        _adShownDuration = (int)Since(_adStartTime);
        ReloadLater(_interstitialUnits, id, ReloadAfterCloseDelay, _adService!.LoadInterstitialAd);
        if (KesmoLib.HasInstance) KesmoLib.Instance?.AnalyticsManager?.LogEvent("interstitial_ad_closed");
        var callback = _onInterstitialAdClosed;
        _onInterstitialAdClosed = null;
        callback?.Invoke(true, _adShownDuration);
    }

    /// <summary>
    /// Shows an interstitial unless the format is off, the interval since the last interstitial or rewarded close
    /// has not passed, or no unit is ready; every refusal answers (false, 0). A refusal never takes the place of the
    /// close callback of an advert already on screen.
    /// </summary>
    public void ShowInterstitialAd(Action<bool, int>? onClosed)
    {
        var c = AdConfig;
        if (c is null || !c.IsInterstitialAdEnabled) { onClosed?.Invoke(false, 0); return; }
        // Checked before the duration is reset, so a refused call leaves the values of the advert
        // on screen untouched.
        if (_interstitialOnScreen) { onClosed?.Invoke(false, 0); return; }
        _adShownDuration = 0;
        // With an interval of 30, a close at 100 s refuses shows until 130 s. The value is read at
        // each call, and 0 removes the wait.
        if (Since(_lastInterstitialShownTime) < c.InterstitialInterval) { onClosed?.Invoke(false, 0); return; }
        if (EligibleUnit(_interstitialUnits) is not { } unit) { onClosed?.Invoke(false, 0); return; }
        // Callback and flag are set before the service is called, so a failure reported during the
        // call finds the callback and can lower the flag.
        _onInterstitialAdClosed = onClosed;
        _interstitialOnScreen = true;
        BeginShow(unit);
        _adService!.ShowInterstitialAd(unit.AdUnitId);
        // BeginShow has just blocked app-open adverts; this starts the timer that lifts the block.
        AllowAppOpenAd(true);
    }

    /// <summary>
    /// Leaves out the interval and the on-screen check, so ShowInterstitialAd may still refuse
    /// while this is true.
    /// </summary>
    public bool IsInterstitialAdReady => AdConfig is { IsInterstitialAdEnabled: true } && EligibleUnit(_interstitialUnits) is not null;

    /// <summary>
    /// Common start of interstitial and rewarded shows. The unit counts as used at once, and
    /// watching time runs from the request, not from the displayed event.
    /// </summary>
    private void BeginShow(AdUnitState unit)
    {
        _isAppOpenAdAllowedToShow = false;
        unit.IsReady = false;
        _adStartTime = Now;
    }

    // ---- rewarded -------------------------------------------------------------------------------

    private void OnRewardedLoaded(string id, double revenue)
    {
        OnUnitLoaded(_rewardedUnits, id, revenue);
        Run(_rewardedAdLoadedEvent);
        RunAvailability(true);
    }

    private void OnRewardedLoadFailed(string id)
    {
        OnUnitLoadFailed(_rewardedUnits, id, "RV");
        Run(_rewardedAdFailedToLoadEvent);
        // A failed unit alone does not mean unavailable: the game hears false only when no unit
        // could be shown now.
        if (EligibleUnit(_rewardedUnits) is null) RunAvailability(false);
    }

    private void OnRewardedDisplayFailed(string id)
    {
        Utils.KesmoLibLogError(TAG, "RewardedAd failed to display");
        _rewardedOnScreen = false;
        Run(_rewardedAdDisplayFailedEvent);
        ReloadLater(_rewardedUnits, id, DisplayFailReloadDelay, _adService!.LoadRewardedAd);
        var callback = _onRewardedAdClosed;
        _onRewardedAdClosed = null;
        // A reward noted before the failure is dropped, so it cannot carry over to the next
        // advert.
        _shouldRewardUser = false;
        callback?.Invoke(false, 0);
    }

    private void OnRewardedClosed(string id)
    {
        Run(_rewardedAdClosedEvent);
        _rewardedOnScreen = false;
        // A rewarded close also starts the interstitial interval, so an interstitial does not
        // follow it directly.
        _lastInterstitialShownTime = Now;
        // An advert closed without a reward reports 0 seconds, however long it was watched.
        int seconds = _shouldRewardUser ? (int)Since(_adStartTime) : 0;
        _adShownDuration = seconds;
        var rewarded = _shouldRewardUser;
        // Flag and callback are taken and cleared before the call. If OnApplicationQuit has
        // already granted the reward, the callback is null here and nothing is granted twice.
        var callback = _onRewardedAdClosed;
        _onRewardedAdClosed = null;
        _shouldRewardUser = false;
        callback?.Invoke(rewarded, seconds);
        ReloadLater(_rewardedUnits, id, ReloadAfterCloseDelay, _adService!.LoadRewardedAd);
    }

    /// <summary>
    /// Shows a rewarded advert; the callback gets whether the reward was earned and the seconds watched. With the
    /// format off the error is logged and the callback still answers (false, 0), so a caller that paused resumes.
    /// </summary>
    public void ShowRewardedAd(Action<bool, int>? onClosed)
    {
        var c = AdConfig;
        if (c is null || !c.IsRewardedAdEnabled)
        {
            Utils.KesmoLibLogError(TAG, "Rewarded ad is disabled");
            onClosed?.Invoke(false, 0);
            return;
        }
        if (_rewardedOnScreen) { onClosed?.Invoke(false, 0); return; }
        _adShownDuration = 0;
        if (EligibleUnit(_rewardedUnits) is not { } unit) { onClosed?.Invoke(false, 0); return; }
        _onRewardedAdClosed = onClosed;
        _shouldRewardUser = false;
        _rewardedOnScreen = true;
        BeginShow(unit);
        _adService!.ShowRewardedAd(unit.AdUnitId);
        AllowAppOpenAd(true);
    }

    public bool IsRewardedAdReady => AdConfig is { IsRewardedAdEnabled: true } && EligibleUnit(_rewardedUnits) is not null;

    /// <summary>
    /// Tells listeners whether a rewarded advert can be had: true after each load event, false from
    /// OnRewardedLoadFailed. The value is repeated even when it has not changed, and an exception
    /// in one listener is logged so the rest still run.
    /// </summary>
    private void RunAvailability(bool available)
    {
        foreach (var cb in _rewardedAdAvailabilityEvent)
        {
            try { cb(available); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Opens the mediation SDK's integration debugger.</summary>
    public void ShowIntegrationDebugger() => _adService?.ShowIntegrationDebugger();
}
