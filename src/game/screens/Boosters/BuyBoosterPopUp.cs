/*
 * Sells or gives away one unit of a booster described by the offer passed in. Build makes the
 * widgets, Initialize wires the two buttons, and OnShown fills the card from the offer. Buying
 * spends currency and grants at once, while the advert route grants later from a callback; both
 * run the offer's OnPurchased before hiding. The handlers share _data and _paying, which OnHidden
 * clears before it runs OnClosed.
 */
using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>
/// Offers one booster for soft currency or a rewarded advert. It pays once per showing: a second tap while a purchase
/// or its advert is under way does nothing.
/// </summary>
public sealed class BuyBoosterPopUp : PopUpBase
{
    internal Button? _buyButton, _watchAdButton;
    internal Text? _priceText, _descriptionText;
    internal Image? _itemIcon, _currencyIcon, _itemDisc;
    internal GameObject? _skipitBar;
    internal List<Transform> _stars = new();
    /// <summary>
    /// Null while hidden or when shown without a BoosterOffer; both buttons then do nothing.
    /// </summary>
    private BoosterOffer? _data;
    private bool _paying;

    /// <summary>The offer being shown.</summary>
    public BoosterOffer? Offer => _data;

    /// <summary>
    /// Needs the button fields already set, as a null one is skipped silently. Each call adds the
    /// listeners again, so it should run once.
    /// </summary>
    public override void Initialize()
    {
        _buyButton?.OnClick.AddListener(OnBuyClicked);
        _watchAdButton?.OnClick.AddListener(OnWatchAdClicked);
    }

    public override void OnShown(object? data)
    {
        _data = data as BoosterOffer;
        _paying = false;
        _buyButton?.GameObject.SetActive(true);
        _watchAdButton?.GameObject.SetActive(true);
        // Needs the config switch and either a stock above zero or the saved flag: with 0 in stock
        // and the flag at 1, the bar shows.
        _skipitBar?.SetActive(RemoteConfigManager.Skipit.IsEnable
            && ((ResourceManager.Instance?.GetResourceAmount(ItemId.Skipit) ?? 0) > 0 || Prefs.GetInt("is_skipits_unlocked", 0) == 1));
        if (_data is { } d)
        {
            if (_priceText is not null) _priceText.Value = d.Price.ToString(CultureInfo.InvariantCulture);
            var holder = GlobalResourceHolder.Instance;
            // A failed sprite lookup keeps the previous picture, while the disc falls back to the
            // default colour and the description to empty text.
            if (_currencyIcon is not null && holder?.GetResourceSprite(d.CurrencyId) is { } currency) _currencyIcon.Sprite = currency;
            if (_itemIcon is not null && holder?.GetResourceSprite(d.BoosterId) is { } item) _itemIcon.Sprite = item;
            if (_itemDisc is not null) _itemDisc.Color = RewardColors.Table().Find(c => c.ResourceId == d.BoosterId)?.Colour ?? RewardColors.Default;
            if (_descriptionText is not null) _descriptionText.Value = holder?.GetResourceDescription(d.BoosterId) ?? "";
        }
        foreach (var star in _stars)
        {
            // Ends any earlier pulse and resets the size, so the endless loop swings between 1 and
            // 1.4 rather than starting from a half-grown star.
            star.KillTweens();
            star.LocalScale = Vector3.One;
            star.ScaleTo(1.4f, 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetLink(star.GameObject);
        }
    }

    public void OnBuyClicked()
    {
        if (_data is not { } d || _paying) return;
        using var action = Prefs.BeginAction();
        var resources = ResourceManager.Instance;
        // A missing manager counts as a failed spend. _paying is still false here, so the player
        // can get more currency in the shop and tap Buy again.
        if (resources is null || !resources.SpendResource(d.CurrencyId, d.Price, "buy_booster_" + d.BoosterId, AnalyticsItemType.purchase))
        {
            SoundManager.Instance?.PlaySFX(SoundType.Error);
            PopUpManager.Instance?.Show<ShopPopUp>(new ShopPopUp.Data { FocusResourceId = d.CurrencyId });
            return;
        }
        _paying = true;
        resources.AddResource(d.BoosterId, 1, "buy_booster", AnalyticsItemType.purchase);
        GameplayController.Instance?.SyncInitialResources();
        // The booster is already granted by now, so the callback can count on it, and Run keeps
        // its exceptions from stopping HideAll.
        Run(d.OnPurchased);
        PopUpManager.Instance?.HideAll();
    }

    public void OnWatchAdClicked()
    {
        if (_data is not { } d || _paying || AdManager.Instance is not { } ads) return;
        // Set before the call, because a failure callback that ran at once would clear the flag
        // and a later assignment would lock both buttons.
        _paying = true;
        // The callbacks may arrive after the popup has closed or moved to another offer. They
        // compare the captured offer with _data by reference, so an advert started for offer A
        // neither grants nor releases the flag while offer B is shown.
        ads.ShowRewardedAd(
            () =>
            {
                // the reward belongs to the offer it was asked for
                if (!ReferenceEquals(_data, d)) return;
                ResourceManager.Instance?.AddResource(d.BoosterId, 1, AnalyticsItemId.rewarded_ad, AnalyticsItemType.reward);
                Run(d.OnPurchased);
                Hide();
            },
            () => { if (ReferenceEquals(_data, d)) _paying = false; },
            () => ads.UpdateRewardedAdPlacement(AdLocation.Booster, d.BoosterId, GeneralPlacement.home_screen, Reason.rv_booster_reward));
    }

    public override void OnHidden()
    {
        foreach (var star in _stars) star.KillTweens();
        // Taken out before the state is cleared and run last: if OnClosed shows a new offer,
        // nothing here wipes it afterwards.
        var closed = _data?.OnClosed;
        _data = null;
        _paying = false;
        Run(closed);
    }

    private static void Run(Action? action)
    {
        try { action?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<BuyBoosterPopUp>();
        var card = PopupLayout.Dialog(root, new Vector2(900, 940), "Booster");
        // the icon on a disc of the booster's colour (the icons are white), the description below both
        var glow = UiKit.Image("Glow", card.Transform, new Color(1f, 0.86f, 0.35f, 0.5f), "soft_shadow");
        glow.RaycastTarget = false;
        // Glow, disc and icon share a centre: offset plus half the size is 360 for each (210 +
        // 150, 230 + 130, 265 + 95). Changing a size means changing its offset too.
        glow.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(300, 300), new Vector2(0, -210));
        var disc = UiKit.Image("Disc", card.Transform, RewardColors.Default, "circle");
        disc.RaycastTarget = false;
        disc.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(260, 260), new Vector2(0, -230));
        var icon = UiKit.Image("Icon", card.Transform, Color.White);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(190, 190), new Vector2(0, -265));
        foreach (var (x, y) in new[] { (-210f, -230f), (200f, -290f), (-170f, -440f) })
        {
            var star = UiKit.Image("Star", card.Transform, Color.FromBytes(0xFF, 0xD7, 0x40), "star");
            star.RaycastTarget = false;
            star.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(56, 56), new Vector2(x, y));
            popup._stars.Add(star.Transform);
        }
        var description = UiKit.Label("Description", card.Transform, "", 44, new Color(0.25f, 0.22f, 0.3f));
        description.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(780, 140), new Vector2(0, -540));

        var buy = UiKit.TextButton("Buy", card.Transform, "", new Vector2(340, 130), PopupLayout.ConfirmGreen);
        buy.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(340, 130), new Vector2(-190, 90));
        // The button is built with empty text; its label becomes the price, which OnShown fills
        // in, and is shifted right to leave room for the currency icon.
        var price = buy.GetComponentInChildren<Text>()!;
        price.FontSize = 56;
        price.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 110), new Vector2(36, 0));
        var gem = UiKit.Image("Currency", buy.Transform, Color.White, "gem");
        // The picture lies on top of the button and must let the tap through to it.
        gem.RaycastTarget = false;
        gem.PreserveAspect = true;
        gem.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(70, 70), new Vector2(70, 0));
        var ad = UiKit.TextButton("WatchAd", card.Transform, "Free", new Vector2(340, 130), Color.FromBytes(0xFF, 0x9A, 0x1E));
        ad.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(340, 130), new Vector2(190, 90));
        var play = UiKit.Image("Ad", ad.Transform, Color.White, "play");
        play.RaycastTarget = false;
        play.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(60, 0));
        var close = PopupLayout.CloseButton(card.Transform);
        close.OnClick.AddListener(() => popup.Hide());
        foreach (var b in new[] { buy, ad, close }) b.GameObject.AddComponent<ButtonSound>();

        popup._buyButton = buy;
        popup._watchAdButton = ad;
        popup._priceText = price;
        popup._descriptionText = description;
        popup._itemIcon = icon;
        popup._itemDisc = disc;
        popup._currencyIcon = gem;
        popup.Content = card.Transform;
    }
}
