/*
 * Shows how many of one booster the player has and turns taps into a choice for the next level.
 * The base class wires the button, refreshes on enable and passes on stock changes; the overrides
 * here store the stock in _amount and draw it through UpdateDisplay. OnClick branches on the free
 * flag and the stock: choose, toggle, or open the purchase popup, whose success callback chooses
 * the booster. The choice is kept in _isChosen and reported to ResourceManager through
 * ToggleBooster. Disabling the counter clears its own choice.
 */
using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>A booster's stock on the level card: tap to choose it for the next level, or to buy one when out.</summary>
public sealed class UIBoosterCounter : UIResourceCounter
{
    public string PriceResourceId { get; set; } = ItemId.Gems;
    public Image? ChoosenBorder { get; set; }
    public Image? Badge { get; set; }
    public GameObject? BadgeParent { get; set; }
    public string PlusIcon { get; set; } = "plus";
    public string ChooseIcon { get; set; } = "check";

    /// <summary>
    /// The stock last read or reported. OnClick relies on it, so it is stored even when there is no
    /// text to draw it in.
    /// </summary>
    private int _amount;
    private bool _isChosen;
    private bool _isFree;

    /// <summary>Called when a free counter is selected.</summary>
    public Action? OnSelected { get; set; }

    public bool IsChosen => _isChosen;
    public bool IsFree => _isFree;
    public int Amount => _amount;

    /// <summary>
    /// Called by the base class on waking and, while FollowChanges is on, on each enable. Without a
    /// ResourceManager the amount comes from UserData.
    /// </summary>
    public override void RefreshValue()
    {
        _amount = ResourceManager.Instance?.GetResourceAmount(ResourceId) ?? UserData.Instance.GetResourceItemAmount(ResourceId);
        UpdateDisplay(_amount);
    }

    /// <summary>
    /// Unlike the base class this jumps straight to the new amount instead of counting towards it.
    /// </summary>
    public override void OnResourceItemChanged(string resourceId, int amount)
    {
        if (resourceId != ResourceId) return;
        _amount = amount;
        UpdateDisplay(amount);
    }

    /// <summary>
    /// Picks one of three looks. Free: "Free", replaced by the tick badge once chosen. Stock of 0
    /// or less: no text, plus badge. Otherwise the full number without a badge, so 1500 reads
    /// "1500" and not the base class's "1.5k".
    /// </summary>
    public void UpdateDisplay(int amount)
    {
        if (TxtValue is null) return;
        if (_isFree)
        {
            TxtValue.Value = "Free";
            TxtValue.GameObject.SetActive(!_isChosen);
            ShowBadge(_isChosen, ChooseIcon);
        }
        else if (amount <= 0)
        {
            TxtValue.GameObject.SetActive(false);
            ShowBadge(true, PlusIcon);
        }
        else
        {
            TxtValue.Value = amount.ToString(CultureInfo.InvariantCulture);
            TxtValue.GameObject.SetActive(true);
            ShowBadge(false, null);
        }
    }

    /// <summary>
    /// Redraws from the stored stock, so the number or the plus comes back when free is turned off;
    /// the choice itself is not changed.
    /// </summary>
    public void SetFree(bool free)
    {
        _isFree = free;
        UpdateDisplay(_amount);
    }

    public override void OnClick()
    {
        if (_isFree)
        {
            // A free booster cannot be tapped off again; further taps neither toggle it nor call
            // OnSelected.
            if (_isChosen) return;
            SelectBooster();
            OnSelected?.Invoke();
            return;
        }
        if (_amount > 0)
        {
            // Each tap flips the choice, and ToggleBooster is called both ways to keep
            // ResourceManager in step. The number and the tick swap places: a stock of 3 shows
            // "3", then the tick, then "3" again.
            _isChosen = !_isChosen;
            ChoosenBorder?.GameObject.SetActive(_isChosen);
            TxtValue?.GameObject.SetActive(!_isChosen);
            ShowBadge(_isChosen, ChooseIcon);
            ResourceManager.Instance?.ToggleBooster(ResourceId);
            return;
        }
        // Out of stock: nothing is chosen yet. SelectBooster runs only when the popup reports a
        // purchase, so closing it without buying leaves the counter as it was.
        PopUpManager.Instance?.Show<BuyBoosterPopUp>(new BoosterOffer
        {
            BoosterId = ResourceId,
            Price = RemoteConfigManager.BoosterPrice,
            CurrencyId = PriceResourceId,
            OnPurchased = SelectBooster,
        });
    }

    /// <summary>
    /// Meant for a booster that is not chosen yet: the flag is set to true whatever it was, but
    /// ToggleBooster is called every time. The free branch of OnClick checks this first.
    /// </summary>
    public void SelectBooster()
    {
        _isChosen = true;
        ChoosenBorder?.GameObject.SetActive(true);
        TxtValue?.GameObject.SetActive(false);
        ShowBadge(true, ChooseIcon);
        ResourceManager.Instance?.ToggleBooster(ResourceId);
    }

    /// <summary>
    /// The base call must stay, as it unsubscribes from UserData's change event. The rest resets
    /// this counter alone; ResourceManager is not called.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        _isChosen = false;
        ChoosenBorder?.GameObject.SetActive(false);
        (BadgeParent ?? Badge?.GameObject)?.SetActive(false);
    }

    /// <summary>
    /// Switches BadgeParent when there is one, so the disc and its icon go together, and otherwise
    /// the badge image itself. The sprite is changed only when the badge is being shown.
    /// </summary>
    private void ShowBadge(bool visible, string? sprite)
    {
        (BadgeParent ?? Badge?.GameObject)?.SetActive(visible);
        if (visible && sprite is not null) Badge?.Use(sprite);
    }

    public static readonly Vector2 Size = new(230, 230);
    public static readonly Color ChosenGold = Color.FromBytes(0xFF, 0xD7, 0x40);

    /// <summary>A booster's tile: its colour and icon, the stock (or "Free") below, a gold border and a plus or tick badge.</summary>
    public static UIBoosterCounter Build(Transform parent, string boosterId, Vector2 position)
    {
        var tint = boosterId switch
        {
            ItemId.BoosterExpand => BoosterManager.ExpandTint,
            ItemId.BoosterFreezeTime => BoosterManager.FreezeTint,
            ItemId.BoosterSearch => BoosterManager.SearchTint,
            _ => PopupLayout.Header,
        };
        var tile = UiKit.Panel("Booster_" + boosterId, parent, Size, tint);
        tile.RectTransform.Place(new Vector2(0.5f, 0.5f), Size, position);
        var icon = UiKit.Image("Icon", tile.Transform, Color.White);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        // Set here because the counter gets no ImgResourceIcon, so the base class's icon step on
        // waking is skipped for this tile.
        icon.Sprite = GlobalResourceHolder.Instance?.GetResourceSprite(boosterId);
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(140, 140), new Vector2(0, 22));
        var value = UiKit.Label("Value", tile.Transform, "0", 50, Color.White);
        value.FontStyle = FontStyle.Bold;
        value.GameObject.AddComponent<Outline>().EffectDistance = 3f;
        value.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(200, 70), new Vector2(0, 36));
        var border = UiKit.Image("ChosenBorder", tile.Transform, ChosenGold, "panel_outline");
        // The border covers the whole tile and would otherwise catch its taps.
        border.RaycastTarget = false;
        border.Type = ImageType.Sliced;
        border.RectTransform.Stretch();
        border.GameObject.SetActive(false);
        var badgeParent = UiKit.Image("BadgeParent", tile.Transform, PopupLayout.ConfirmGreen, "circle");
        badgeParent.RaycastTarget = false;
        badgeParent.RectTransform.Place(new Vector2(1f, 1f), new Vector2(80, 80), new Vector2(-14, -14));
        var badge = UiKit.Image("Badge", badgeParent.Transform, Color.White, "plus");
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(50, 50), Vector2.Zero);
        badgeParent.GameObject.SetActive(false);
        var button = tile.GameObject.AddComponent<Button>();
        button.TargetGraphic = tile;
        // the counter wires itself when it wakes, so it is added once its parts are set
        using (EngineRuntime.Current.HoldAwake())
        {
            // On waking, the base class adds the click listener to Btn and reads the stock of
            // ResourceId. Woken before these lines, it would find no button and read the default
            // resource, coins.
            var counter = tile.GameObject.AddComponent<UIBoosterCounter>();
            counter.ResourceId = boosterId;
            counter.Btn = button;
            counter.TxtValue = value;
            counter.ChoosenBorder = border;
            counter.Badge = badge;
            counter.BadgeParent = badgeParent.GameObject;
            return counter;
        }
    }
}
