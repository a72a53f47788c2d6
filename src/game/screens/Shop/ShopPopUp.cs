/*
 * Runs the shop: creates its cells once, opens in one of two modes and turns clicks into changes
 * of the player's resources. Initialize binds each cell to ClaimDeal or BuyPack. A claim passes
 * from ClaimDeal to ClaimDealWith, which asks for an advert if the deal's state calls for one, and
 * on to CompleteDeal, which records the deal and pays. Purchases and paid claims both finish with
 * PlayPurchaseParticle. A cell is marked as claiming when a claim starts, and the paid and failed
 * paths both clear that mark.
 */
using System.Collections;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Calendar = Zembrook.Engine.Calendar;

namespace Zembrook.Screens;

/// <summary>
/// The soft-currency shop: the two free daily deals and the coin packs bought with gems. It is the Home scene's
/// Shop tab, and a popup focused on a resource elsewhere (with its counters and a close button). Built once.
/// </summary>
public sealed partial class ShopPopUp : PopUpBase
{
    public sealed class Data
    {
        /// <summary>The resource the shop scrolls to when it opens.</summary>
        public string? FocusResourceId { get; set; }
    }

    public const string NotEnoughGems = "Not enough gems!";
    public const float FocusScrollSeconds = 0.35f;

    public CoinPackListSO? CoinPackList;
    public Transform? ContentParent;
    public ScrollRect? ScrollRect;
    public UIResourceCounter? GemCounter, CoinCounter, SkipitCounter;
    public Button? CloseButton;
    internal List<RewardParticleSetting> _rewardParticles = new();

    private RectTransform? _coinSection;
    private FreePack? _freeCoin, _freeGem;
    private readonly List<Pack> _packs = new();
    private bool _built;

    public FreePack? FreeCoin => _freeCoin;
    public FreePack? FreeGem => _freeGem;
    public IReadOnlyList<Pack> Packs => _packs;
    public RectTransform? CoinSection => _coinSection;

    public override void Initialize()
    {
        // Without this guard a second call would add another set of cells and another close
        // listener.
        if (_built) return;
        _built = true;
        // A list that is already assigned wins over the catalogue. A failed load is logged and
        // leaves null, and the deals are still built.
        CoinPackList ??= ContentAssets.TryLoad<CoinPackListSO>(CoinPackListSO.CatalogueKey, out var list, out var error) ? list
            : LogMissing(error);
        CloseButton?.OnClick.AddListener(() => PopUpManager.Instance?.Hide<ShopPopUp>());
        if (ContentParent is null) return;

        var deals = Section("Deals", out _);
        _freeCoin = NewFreePack(deals, ItemId.Coin);
        _freeGem = NewFreePack(deals, ItemId.Gems);
        // The manager is looked up on each call rather than captured. Without one the state reads
        // as Cooldown and the time as 0, which keeps the claim button disabled.
        _freeCoin.SetFreePack(DealManager.CoinDealAmount, () => DealManager.Instance?.GetCoinDealState() ?? DealClaimState.Cooldown,
            () => DealManager.Instance?.GetCoinDealRemainingTime() ?? 0f, RedDotPaths.ShopFreeCoin,
            () => ClaimDeal(_freeCoin!, () => DealManager.Instance?.GetCoinDealState() ?? DealClaimState.Cooldown, ItemId.Coin));
        _freeGem.SetFreePack(DealManager.GemDealAmount, () => DealManager.Instance?.GetGemDealState() ?? DealClaimState.Cooldown,
            () => DealManager.Instance?.GetGemDealRemainingTime() ?? 0f, RedDotPaths.ShopFreeGem,
            () => ClaimDeal(_freeGem!, () => DealManager.Instance?.GetGemDealState() ?? DealClaimState.Cooldown, ItemId.Gems));

        // Two deals fill one row, so this section is 120 + 440 = 560 units high.
        FitSection(deals, 2);
        var coins = Section("Coins", out _coinSection);
        if (CoinPackList is not { CoinPacks.Count: > 0 } packs) return;
        FitSection(coins, packs.CoinPacks.Count);
        foreach (var data in packs.CoinPacks)
        {
            var pack = NewPack(coins);
            // The data and pack variables are new in each pass, so each button's callback keeps
            // its own pair.
            var bought = data;
            pack.SetPack(data.Icon, data.CoinsQuantity, data.PriceText, data.BonusValue, () => BuyPack(bought, pack));
            _packs.Add(pack);
        }
    }

    private static CoinPackListSO? LogMissing(string? error)
    {
        Log.Warning("[ShopPopUp] No coin packs: " + error);
        return null;
    }

    /// <summary>As a popup focused on a resource: counters, close and a scroll to it. As the Home tab: neither.</summary>
    public override void Show(object? data = null)
    {
        // Only a Data with a non-empty id selects the focused popup. Null, another type or an
        // empty id all lead to the tab mode further down.
        if (data is Data { FocusResourceId: { Length: > 0 } focus })
        {
            GameObject.SetActive(true);
            (Content ?? Transform).LocalScale = Vector3.One;
            GemCounter?.GameObject.SetActive(true);
            CoinCounter?.GameObject.SetActive(true);
            // Shown if the feature is on and the player either holds a ticket or has the unlocked
            // flag stored, so a player with that flag still sees the counter after using the last
            // ticket.
            SkipitCounter?.GameObject.SetActive(RemoteConfigManager.Skipit.IsEnable
                && ((ResourceManager.Instance?.GetResourceAmount(ItemId.Skipit) ?? 0) > 0 || Prefs.GetInt(WinPopUp.SkipitsUnlockedKey, 0) == 1));
            CloseButton?.GameObject.SetActive(true);
            StartCoroutine(ScrollToResourceCo(focus));
            return;
        }
        GemCounter?.GameObject.SetActive(false);
        CoinCounter?.GameObject.SetActive(false);
        SkipitCounter?.GameObject.SetActive(false);
        CloseButton?.GameObject.SetActive(false);
    }

    public override void Hide()
    {
        PopUpManager.Instance?.RemoveFromActive(this);
        GameObject.SetActive(false);
    }

    /// <summary>Scrolls so that the resource's section sits at the top: the Coins section for "coin", the top otherwise.</summary>
    public IEnumerator ScrollToResourceCo(string resourceId)
    {
        if (ScrollRect is not { } scroll) yield break;
        scroll.VerticalNormalizedPosition = 1f;
        // Sizes and positions mean little before layout has run, so two frames pass and a rebuild
        // is forced before any of them is read.
        yield return null;
        yield return null;
        if (scroll.Content is not { } content || scroll.Viewport is not { } viewport) yield break;
        LayoutRebuilder.ForceRebuild(content);
        if (resourceId != ItemId.Coin || _coinSection is null) yield break;
        // The distance the list can scroll. Zero or less means that the content fits its viewport;
        // leaving then also keeps the division below from meeting zero.
        float s = content.Size.Y - viewport.Size.Y;
        if (s <= 0f) yield break;
        // the section's place in the content, measured from the content's top edge
        float y = _coinSection.Transform.LocalPosition.Y;
        // Position 1 is the top of the list and 0 the bottom. With a viewport of 1400, a content
        // of 2400 and y at -1300, s is 1000, o is -700 + 1300 = 600 and the target is 1 - 0.6 =
        // 0.4. The clamp stops a section near the end from asking for more scroll than there is.
        float o = Math.Clamp(-0.5f * viewport.Size.Y - y, 0f, s);
        float target = MathUtil.Clamp01(1f - o / s);
        Tweening.To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, target, FocusScrollSeconds)
            .SetEase(Ease.OutCubic).SetUpdate(true).SetLink(GameObject);
    }

    /// <summary>Free: claimed at once. Advert: claimed when the advert pays, for the state seen when it was asked for.</summary>
    public void ClaimDeal(FreePack cell, Func<DealClaimState> state, string resourceId)
        => ClaimDealWith(cell, state, resourceId, (paid, failed) =>
        {
            // Without an ad manager the request fails at once, which clears the claiming mark and
            // lets the player press again.
            if (AdManager.Instance is not { } ads) { failed(); return; }
            ads.ShowRewardedAd(paid, failed, () => ads.UpdateRewardedAdPlacement(AdLocation.Shop, resourceId, GeneralPlacement.shop_screen,
                resourceId == ItemId.Gems ? Reason.rv_gem_reward : Reason.rv_coins_reward));
        });

    /// <summary>The claim with the advert request given (tests pay it on a chosen clock).</summary>
    internal void ClaimDealWith(FreePack cell, Func<DealClaimState> state, string resourceId, Action<Action, Action> showAdvert)
    {
        // The state is read anew at the click, as the cell may still show an older one. A cooldown
        // or a claim already under way just redraws the cell.
        var now = state();
        if (now == DealClaimState.Cooldown || cell.IsClaiming)
        {
            cell.RefreshState();
            return;
        }
        cell.SetClaiming(true);
        if (now == DealClaimState.Free)
        {
            CompleteDeal(cell, resourceId, DealClaimState.Free, requestedOn: null);
            return;
        }
        // Remembered so that CompleteDeal can tell whether local midnight passed between the
        // request and the payment.
        var requestedOn = GameTime.UtcNow;
        // The paid and failed callbacks share one guard, so the first to arrive settles the claim:
        // a repeated payment pays once, and a late failure changes nothing.
        var once = new OnceGuard();
        showAdvert(
            () => { if (once.TryEnter()) CompleteDeal(cell, resourceId, DealClaimState.RV, requestedOn); },
            () => { if (once.TryEnter()) cell.SetClaiming(false); });
    }

    private void CompleteDeal(FreePack cell, string resourceId, DealClaimState state, DateTime? requestedOn)
    {
        // Held until the method returns, so the record of the claim and the payout fall within the
        // same action.
        using var action = Prefs.BeginAction();
        if (DealManager.Instance is { } deals)
        {
            bool coin = resourceId == ItemId.Coin;
            // The deal manager has the last word. When it refuses the claim nothing is paid, apart
            // from the advert case below.
            bool recorded = coin ? deals.TryClaimCoinDeal(state) : deals.TryClaimGemDeal(state);
            // an advert that was asked for yesterday and pays after midnight still pays: the new day's deal is left alone
            bool watchedYesterday = !recorded && state == DealClaimState.RV && requestedOn is { } asked && DealDayPassed(asked);
            if (recorded || watchedYesterday)
            {
                ResourceManager.Instance?.AddResource(resourceId, coin ? DealManager.CoinDealAmount : DealManager.GemDealAmount,
                    state == DealClaimState.RV ? AnalyticsItemId.rewarded_ad : AnalyticsItemId.free_deal, AnalyticsItemType.reward);
                PlayPurchaseParticle(resourceId, cell.Transform);
            }
        }
        // Runs whether or not anything was paid; otherwise the claiming mark would keep the button
        // disabled. It also redraws the cell in its new state.
        cell.SetClaiming(false);
    }

    /// <summary>
    /// Compares local calendar days, not elapsed time: asked at 23:59 and paid at 00:01 counts as
    /// passed, asked at 00:01 and paid at 23:59 the same day does not.
    /// </summary>
    private static bool DealDayPassed(DateTime askedUtc)
    {
        var zone = Calendar.LocalZone;
        return TimeZoneInfo.ConvertTimeFromUtc(GameTime.UtcNow, zone).Date > TimeZoneInfo.ConvertTimeFromUtc(askedUtc, zone).Date;
    }

    /// <summary>Gems for coins; too few gems spends nothing.</summary>
    public void BuyPack(CoinPackData data, Pack cell)
    {
        using var action = Prefs.BeginAction();
        var resources = ResourceManager.Instance;
        // Spending comes first and its result decides: the coins are added just after the gems are
        // gone. A refusal or a missing manager leads to the error sound and the toast.
        if (resources is not null && resources.SpendResource(ItemId.Gems, data.Price, data.Id, AnalyticsItemType.purchase))
        {
            resources.AddResource(ItemId.Coin, data.CoinsQuantity, data.Id, AnalyticsItemType.purchase);
            SoundManager.Instance?.PlaySFX(SoundType.Cash, 1f, 1f, 1f);
            PlayPurchaseParticle(ItemId.Coin, cell.Transform);
            return;
        }
        SoundManager.Instance?.PlaySFX(SoundType.Error, 1f, 1f, 1f);
        PopUpManager.Instance?.Show<ToastPopUp>(NotEnoughGems);
    }

    /// <summary>Coins or gems fly from the cell into the first counter of that resource on screen.</summary>
    public void PlayPurchaseParticle(string resourceId, Transform source)
    {
        var entry = _rewardParticles.Find(p => p.resourceId == resourceId);
        if (entry?.particle is not { } emitter) return;
        Tweening.DelayedCall(0.2f, () =>
        {
            // The cell or the emitter may have been destroyed during the 0.2 second delay, so both
            // are checked again here.
            if (!emitter.IsAlive || !source.IsAlive) return;
            // Searches beyond the shop's own counters. In tab mode those are hidden, and an active
            // counter on another part of the screen becomes the target.
            var counter = EngineObject.FindObjectsOfType<UIResourceCounter>().Find(c => c.ResourceId == resourceId && c.GameObject.ActiveInHierarchy);
            emitter.Target = counter?.ImgResourceIcon?.RectTransform ?? counter?.GetComponent<RectTransform>();
            // The emitter is reused for each burst of its resource, so the last burst's listener
            // has to go, or its counter would be punched again along with the new one.
            emitter.OnFirstArrived.RemoveAllListeners();
            emitter.OnFirstArrived.AddListener(() =>
            {
                if (counter is not { IsAlive: true }) return;
                // Finishing a punch that is still running brings the counter back to its resting
                // scale, so quick purchases in a row don't build on a half-grown one.
                counter.Transform.KillTweens(complete: true);
                counter.Transform.PunchScale(new Vector3(0.2f), 0.3f, 5, 1f).SetUpdate(true).SetLink(counter.GameObject);
                SoundManager.Instance?.PlaySFX(SoundType.Cash, 1f, 1f, 1f);
            });
            emitter.Emit(8, source.GetComponent<RectTransform>()?.CanvasPosition ?? Vector2.Zero);
        }, unscaledTime: true).SetLink(GameObject);
    }
}
