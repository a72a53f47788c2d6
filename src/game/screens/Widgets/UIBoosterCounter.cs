using System.Globalization;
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

    private int _amount;
    private bool _isChosen;
    private bool _isFree;

    /// <summary>Called when a free counter is selected.</summary>
    public Action? OnSelected { get; set; }

    public bool IsChosen => _isChosen;
    public bool IsFree => _isFree;
    public int Amount => _amount;

    public override void RefreshValue()
    {
        _amount = ResourceManager.Instance?.GetResourceAmount(ResourceId) ?? UserData.Instance.GetResourceItemAmount(ResourceId);
        UpdateDisplay(_amount);
    }

    public override void OnResourceItemChanged(string resourceId, int amount)
    {
        if (resourceId != ResourceId) return;
        _amount = amount;
        UpdateDisplay(amount);
    }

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

    public void SetFree(bool free)
    {
        _isFree = free;
        UpdateDisplay(_amount);
    }

    public override void OnClick()
    {
        if (_isFree)
        {
            if (_isChosen) return;
            SelectBooster();
            OnSelected?.Invoke();
            return;
        }
        if (_amount > 0)
        {
            _isChosen = !_isChosen;
            ChoosenBorder?.GameObject.SetActive(_isChosen);
            TxtValue?.GameObject.SetActive(!_isChosen);
            ShowBadge(_isChosen, ChooseIcon);
            ResourceManager.Instance?.ToggleBooster(ResourceId);
            return;
        }
        PopUpManager.Instance?.Show<BuyBoosterPopUp>(new BuyBoosterPopUp.Data
        {
            BoosterId = ResourceId,
            Price = RemoteConfigManager.BoosterPrice,
            CurrencyId = PriceResourceId,
            OnPurchased = SelectBooster,
        });
    }

    public void SelectBooster()
    {
        _isChosen = true;
        ChoosenBorder?.GameObject.SetActive(true);
        TxtValue?.GameObject.SetActive(false);
        ShowBadge(true, ChooseIcon);
        ResourceManager.Instance?.ToggleBooster(ResourceId);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _isChosen = false;
        ChoosenBorder?.GameObject.SetActive(false);
        (BadgeParent ?? Badge?.GameObject)?.SetActive(false);
    }

    private void ShowBadge(bool visible, string? sprite)
    {
        (BadgeParent ?? Badge?.GameObject)?.SetActive(visible);
        if (visible && sprite is not null) Badge?.Use(sprite);
    }
}
