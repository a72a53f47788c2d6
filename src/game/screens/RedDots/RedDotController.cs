/*
 * Keeps the counts in RedDotCenter in step with deals, skins, coins and the daily login. On the
 * registered instance, Awake, Start and every scene load call Subscribe and then restart a
 * coroutine that refreshes everything, and refreshes it again once server time is ready. Between
 * those passes, change events call the narrower refresh methods. These read the current state and
 * write an on or off flag for a path and source, so repeating a refresh does no harm.
 */
using System.Collections;
using Vexlar.KesmoLib.Runtime.Common;
using Zembrook.Engine;
using Zembrook.Foundation;
using KesmoLib = Vexlar.KesmoLib.Runtime.Services.KesmoLib;

namespace Zembrook.Screens;

/// <summary>
/// Turns the game's state (free deals, new skins, coins, the daily login) into red-dot counts on fixed paths:
/// at start, after every scene load, once more when server time is ready, and on every change event.
/// </summary>
public sealed class RedDotController : SingletonPersistent<RedDotController>
{
    /// <summary>
    /// A source key says which reason lights a path. A dot must be switched off with the same path
    /// and source that switched it on.
    /// </summary>
    public const string FreeSource = "free";
    public const string NewSource = "new";
    public const string AffordableSource = "affordable";
    public const string ClaimSource = "claim";

    private Coroutine? _refreshRoutine;
    /// <summary>
    /// The manager instances whose events are hooked now. Subscribe compares against them to notice
    /// a replaced manager, and OnDestroy unhooks from them.
    /// </summary>
    private DealManager? _deals;
    private DailyRewardManager? _daily;
    /// <summary>
    /// Covers only the static events of SkinNewTracker and UserData; the two managers are tracked
    /// by reference instead.
    /// </summary>
    private bool _subscribed;

    protected override void Awake()
    {
        base.Awake();
        // A duplicate instance stops here and hooks nothing, which is why Start and OnDestroy make
        // the same test.
        if (!IsRegisteredInstance) return;
        Subscribe();
        SceneManager.SceneLoaded += OnSceneLoaded;
        // Must follow the first Subscribe, which hooks the static events only while this is false.
        _subscribed = true;
        StartRefreshRoutine();
    }

    protected override void Start()
    {
        if (!IsRegisteredInstance) return;
        // managers made after this one have woken by now
        Subscribe();
        StartRefreshRoutine();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Subscribe();
        StartRefreshRoutine();
    }

    /// <summary>Subscribes to each manager once it exists; safe to call again.</summary>
    private void Subscribe()
    {
        // A manager that does not exist yet is left for a later call. The same instance is
        // skipped, so its handler is not added twice; a new instance takes the handler over from
        // the old one.
        if (DealManager.Instance is { } deals && !ReferenceEquals(deals, _deals))
        {
            if (_deals is not null) _deals.OnDealStateChanged -= RefreshShop;
            _deals = deals;
            deals.OnDealStateChanged += RefreshShop;
        }
        if (DailyRewardManager.Instance is { } daily && !ReferenceEquals(daily, _daily))
        {
            if (_daily is not null) _daily.OnStateChanged -= RefreshDaily;
            _daily = daily;
            daily.OnStateChanged += RefreshDaily;
        }
        if (_subscribed) return;
        SkinNewTracker.OnChanged += RefreshSkin;
        UserData.OnResourceItemChanged += OnResourceItemChanged;
    }

    private void StartRefreshRoutine()
    {
        // Stopping the earlier routine leaves one poller, even when Awake, Start and a scene load
        // follow closely.
        if (_refreshRoutine is not null) StopCoroutine(_refreshRoutine);
        _refreshRoutine = StartCoroutine(RefreshRoutine());
    }

    private IEnumerator RefreshRoutine()
    {
        RefreshAll();
        while (true)
        {
            // Waits in real time, so a paused or slowed game clock does not delay the check.
            yield return new WaitForSecondsRealtime(1f);
            if (!ServerTimeReady()) continue;
            RefreshAll();
            // Cleared so that the next StartRefreshRoutine does not try to stop a routine that has
            // already ended.
            _refreshRoutine = null;
            yield break;
        }
    }

    private static bool ServerTimeReady() =>
        MonoSingleton<KesmoLib>.HasInstance && MonoSingleton<KesmoLib>.Instance?.ServerTimeManager is { IsInitialized: true };

    public void RefreshAll()
    {
        RefreshShop();
        RefreshSkin();
        RefreshDaily();
    }

    public void OnResourceItemChanged(string resourceId, int amount)
    {
        // A coin change recomputes just the affordability dot, without walking the skin lists
        // again.
        if (resourceId == ItemId.Coin) RefreshSkinUnlockByGold();
    }

    public void RefreshShop()
    {
        if (DealManager.Instance is null) return;
        RedDotCenter.SetActive(RedDotPaths.ShopFreeCoin, FreeSource, DealManager.IsFree(DealManager.CoinLastClaimKey, DealManager.CoinClaimCountKey));
        RedDotCenter.SetActive(RedDotPaths.ShopFreeGem, FreeSource, DealManager.IsFree(DealManager.GemLastClaimKey, DealManager.GemClaimCountKey));
    }

    public void RefreshSkin()
    {
        if (SkinManager.Instance is not { } skins) return;
        SetSkinItems(skins, skins.AdSkins, RedDotPaths.ClassicTab);
        SetSkinItems(skins, skins.SpecialSkins, RedDotPaths.SpecialTab);
        RefreshSkinUnlockByGold();
    }

    private static void SetSkinItems(SkinManager skins, HoleSkinSO[]? list, string tab)
    {
        if (list is null) return;
        foreach (var skin in list)
        {
            // The name is part of the dot's path, so a skin without one has nowhere to show.
            if (skin is null || string.IsNullOrEmpty(skin.Name)) continue;
            // a stale flag on a locked skin shows nothing
            RedDotCenter.SetActive(RedDotPaths.SkinItem(tab, skin.Name), NewSource, SkinNewTracker.IsNew(skin.Name) && skins.IsSkinUnlocked(skin));
        }
    }

    public void RefreshSkinUnlockByGold()
    {
        if (SkinManager.Instance is not { } skins) return;
        RedDotCenter.SetActive(RedDotPaths.SkinUnlockByGold, AffordableSource, skins.CanAffordCoinUnlock());
    }

    public void RefreshDaily()
    {
        if (DailyRewardManager.Instance is null) return;
        RedDotCenter.SetActive(RedDotPaths.DailyLogin, ClaimSource, DailyRewardManager.CanClaim);
    }

    protected override void OnDestroy()
    {
        // Static events would otherwise keep this object referenced and go on calling it after its
        // destruction.
        if (!IsRegisteredInstance) return;
        if (_deals is not null) _deals.OnDealStateChanged -= RefreshShop;
        if (_daily is not null) _daily.OnStateChanged -= RefreshDaily;
        SkinNewTracker.OnChanged -= RefreshSkin;
        UserData.OnResourceItemChanged -= OnResourceItemChanged;
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }
}
