/*
 * Holds the shop's coin pack data and the behaviours that drive its cells. FreePack reads a deal's
 * state through functions given to SetFreePack and passes the advert part of it to the RVButton
 * beneath it, which picks between the ticket and the advert icon. Pack fills in its labels and
 * wires its purchase button. Claims and purchases themselves run in the callbacks handed to the
 * cells. SetFreePack has to come first: until then RefreshState and Update return without doing
 * anything.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>The coin packs of the shop, in display order.</summary>
public sealed class CoinPackListSO : ConfigAsset
{
    public const string CatalogueKey = "CoinPacks";

    public List<CoinPackData> CoinPacks = new();
}

/// <summary>Coins for gems. The gem price is a whole number, so the price shown is the price charged.</summary>
public sealed class CoinPackData
{
    public string Id = "";
    /// <summary>A sprite of the ui's library.</summary>
    public string IconName = "coin";
    public int CoinsQuantity;
    public int Price;
    public int BonusValue;

    [JsonIgnore] public Sprite? Icon => Sprites.Get(IconName);
    [JsonIgnore] public string PriceText => Price.ToString(CultureInfo.InvariantCulture);
}

/// <summary>On an advert button: the skipit ticket replaces the advert icon while the player holds tickets.</summary>
public sealed class RVButton : Behaviour
{
    public GameObject? SkipitTicketIcon, RewardedVideoIcon;
    /// <summary>
    /// False hides both icons. FreePack sets it to true just for the advert state, so a free or
    /// cooling deal shows neither.
    /// </summary>
    public bool IsActiveState { get; set; } = true;

    protected override void OnEnable()
    {
        // Refreshes by hand before subscribing, because ticket changes made while the button was
        // disabled raised no call here.
        UpdateUI();
        UserData.OnResourceItemChanged += OnResourceChanged;
    }

    protected override void OnDisable() => UserData.OnResourceItemChanged -= OnResourceChanged;

    private void OnResourceChanged(string id, int amount)
    {
        if (id == ItemId.Skipit) UpdateUI();
    }

    public void UpdateUI()
    {
        if (ResourceManager.Instance is not { } resources) return;
        // The ticket wins over the advert icon when all three conditions hold. With the feature
        // on, 2 tickets show the ticket and 0 tickets show the advert.
        bool ticket = IsActiveState && RemoteConfigManager.Skipit.IsEnable && resources.GetResourceAmount(ItemId.Skipit) > 0;
        SkipitTicketIcon?.SetActive(ticket);
        RewardedVideoIcon?.SetActive(IsActiveState && !ticket);
    }
}

/// <summary>A free daily deal: free once, then for an advert, then a countdown to local midnight.</summary>
public sealed class FreePack : Behaviour
{
    public Text? CountdownText, ValueText;
    public Button? ClaimButton;
    /// <summary>The claim button's own "Claim", hidden while the countdown takes its place.</summary>
    public Text? ClaimLabel;
    public RedDotView? RedDotView;
    public GameObject? RvIcon, FreeMarker;

    /// <summary>
    /// Kept as functions rather than values, so that each refresh and each frame reads the deal as
    /// it stands at that moment.
    /// </summary>
    private Func<DealClaimState>? _state;
    private Func<float>? _remaining;
    private bool _isSetup, _isClaiming;
    /// <summary>
    /// The manager whose event was really subscribed to. OnDisable unsubscribes from this object,
    /// even if DealManager.Instance has changed or gone in the meantime.
    /// </summary>
    private DealManager? _subscribed;

    public bool IsClaiming => _isClaiming;

    public void SetFreePack(int value, Func<DealClaimState> state, Func<float> remaining, string? redDotPath, Action? onClaim)
    {
        if (ValueText is not null) ValueText.Value = value.ToString(CultureInfo.InvariantCulture);
        _state = state;
        _remaining = remaining;
        if (RedDotView is not null && !string.IsNullOrEmpty(redDotPath)) RedDotView.SetPath(redDotPath);
        if (ClaimButton is not null && onClaim is not null)
        {
            // Clearing the old listeners first keeps one click from claiming twice when the cell
            // is set up again.
            ClaimButton.OnClick.RemoveAllListeners();
            ClaimButton.OnClick.AddListener(onClaim);
        }
        _isSetup = true;
        _isClaiming = false;
        RefreshState();
    }

    public void SetClaiming(bool claiming)
    {
        // A pending claim disables the button whatever the deal's state, so the flag has to be
        // cleared again when the claim ends, paid or not.
        _isClaiming = claiming;
        RefreshState();
    }

    public void RefreshState()
    {
        if (!_isSetup || _state is null) return;
        var state = _state();
        if (ClaimButton is not null) ClaimButton.Interactable = state != DealClaimState.Cooldown && !_isClaiming;
        // The search includes inactive objects, so a hidden RVButton is still found. RvIcon is
        // driven directly just when there is no RVButton; otherwise two owners would set the same
        // advert icon and could undo the ticket choice.
        if (GetComponentInChildren<RVButton>(includeInactive: true) is { } rv)
        {
            rv.IsActiveState = state == DealClaimState.RV;
            rv.UpdateUI();
        }
        else RvIcon?.SetActive(state == DealClaimState.RV);
        FreeMarker?.SetActive(state != DealClaimState.Cooldown);
        CountdownText?.GameObject.SetActive(state == DealClaimState.Cooldown);
        ClaimLabel?.GameObject.SetActive(state != DealClaimState.Cooldown);
    }

    protected override void OnEnable()
    {
        if (DealManager.Instance is { } deals)
        {
            deals.OnDealStateChanged += RefreshState;
            _subscribed = deals;
        }
        if (_isSetup) RefreshState();
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null) _subscribed.OnDealStateChanged -= RefreshState;
        _subscribed = null;
    }

    protected override void Update()
    {
        if (!_isSetup || _state is null) return;
        if (_state() != DealClaimState.Cooldown)
        {
            if (CountdownText is { } shown && shown.GameObject.ActiveSelf) shown.GameObject.SetActive(false);
            return;
        }
        if (CountdownText is null || _remaining is null) return;
        float left = _remaining();
        // When the time runs out the whole cell is refreshed instead of writing a text, so the
        // claim label and button return as soon as the state function stops reporting a cooldown.
        if (left <= 0f)
        {
            RefreshState();
            return;
        }
        // Fractions of a second are cut off. 3599.8 seconds show as 59:59 and 3600 as 01:00:00;
        // the hours come from TotalHours, so they would not wrap at 24.
        var t = TimeSpan.FromSeconds((int)left);
        CountdownText.Value = t.TotalHours < 1
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", t.Minutes, t.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)t.TotalHours, t.Minutes, t.Seconds);
    }
}

/// <summary>A coin pack cell: its coins, its gem price and an optional bonus badge.</summary>
public sealed class Pack : Behaviour
{
    public Text? ValueText, PriceText;
    public Image? IconImage;
    public GameObject? BonusBadge, Effect;
    public Button? PurchaseButton;

    public Text? GetPriceText() => PriceText;

    /// <summary>
    /// Call once for a cell: the purchase listener is added to those already there, so a second
    /// call would make one click buy twice.
    /// </summary>
    public void SetPack(Sprite? icon, int value, string price, int bonusValue, Action? onPurchase)
    {
        if (IconImage is not null) IconImage.Sprite = icon;
        if (ValueText is not null) ValueText.Value = value.ToString(CultureInfo.InvariantCulture);
        if (PriceText is not null) PriceText.Value = price;
        BonusBadge?.SetActive(bonusValue != 0);
        Effect?.SetActive(bonusValue != 0);
        // The badge may just have been hidden by a bonus of 0, so the search for its text has to
        // include inactive objects.
        if (BonusBadge?.GetComponentInChildren<Text>(includeInactive: true) is { } badge)
            badge.Value = string.Format(CultureInfo.InvariantCulture, "{0}% <color=yellow><size=15>Bonus</size>", bonusValue);
        if (onPurchase is not null) PurchaseButton?.OnClick.AddListener(onPurchase);
    }
}
