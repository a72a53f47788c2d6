using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>One cell of the skin grid: the skin's icon and name, and whether it is locked, owned or worn.</summary>
public sealed class SkinSlot : Behaviour
{
    public static readonly Color StatusRed = Color.FromBytes(0xE8, 0x45, 0x45);
    public static readonly Color StatusGreen = Color.FromBytes(0x3C, 0xC8, 0x50);
    public static readonly Color UnlockedBack = Color.FromBytes(0xF4, 0xEE, 0xFF);
    public static readonly Color SelectedBack = Color.FromBytes(0xFF, 0xD8, 0x4A);

    public Image? backgroundImage;
    public Image? iconImage;
    public Image? priceBadgeImage;
    public Image? lockImage;
    public GameObject? tickObject;
    public Image? statusImage;
    public Button? button;
    public Text? priceText;
    public Text? nameText;
    public Text? ownershipText;
    /// <summary>The cell's background colour while owned, and while worn (the cells' two background looks).</summary>
    public Color _unlocked = UnlockedBack, _selected = SelectedBack;
    /// <summary>The cell's new-skin badge (optional).</summary>
    public RedDotView? redDotView;
    /// <summary>The red-dot path of the cell ("Skin/{tab}/Item/{name}").</summary>
    public string? RedDotPath { get; private set; }

    private HoleSkinSO? _skinData;
    private bool _isUnlocked, _isSelected;

    public HoleSkinSO? SkinData => _skinData;
    public bool IsUnlocked => _isUnlocked;
    public bool IsSelected => _isSelected;

    /// <summary>Whether the icon shows in greyscale (locked).</summary>
    public bool IsGreyscale { get; private set; }

    public void Setup(HoleSkinSO skin, bool isUnlocked, bool isSelected, string tab, Action<SkinSlot> onClicked)
    {
        _skinData = skin;
        _isUnlocked = isUnlocked;
        _isSelected = isSelected;
        if (priceBadgeImage is not null) priceBadgeImage.GameObject.SetActive(skin.Price > 0);
        if (priceText is not null && skin.Price > 0) priceText.Value = skin.Price.ToString(CultureInfo.InvariantCulture);
        if (nameText is not null) nameText.Value = skin.name;
        UpdateVisuals();
        RedDotPath = RedDotPaths.SkinItem(tab, skin.name);
        redDotView?.SetPath(RedDotPath);
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            SoundManager.Instance?.PlaySFX(SoundType.Button_Click, 0.15f, 1f, 1f);
            onClicked(this);
        });
    }

    public void SetSelected(bool selected) { _isSelected = selected; UpdateVisuals(); }

    public void SetUnlocked(bool unlocked) { _isUnlocked = unlocked; UpdateVisuals(); }

    public void UpdateVisuals()
    {
        if (backgroundImage is null) return;
        bool selected = _isUnlocked && _isSelected;
        lockImage?.GameObject.SetActive(!_isUnlocked);
        tickObject?.SetActive(selected);
        IsGreyscale = !_isUnlocked;
        if (iconImage is not null && _skinData is not null) iconImage.Sprite = IsGreyscale ? _skinData.LockedIcon ?? _skinData.Icon : _skinData.Icon;
        if (statusImage is not null)
        {
            statusImage.GameObject.SetActive(!_isUnlocked || selected);
            statusImage.Color = _isUnlocked ? StatusGreen : StatusRed;
        }
        if (ownershipText is not null) ownershipText.Value = !_isUnlocked ? "Locked" : selected ? "Selected" : "";
        backgroundImage.Color = selected ? _selected : _unlocked;
        priceBadgeImage?.GameObject.SetActive(!_isUnlocked && _skinData is { Price: > 0 });
    }

    /// <summary>The cell's template: background, icon, name, status pill, lock, tick and price badge.</summary>
    internal static SkinSlot Build(GameObject root)
    {
        var rect = root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(300, 360);
        var back = root.AddComponent<Image>();
        back.Use("panel");
        back.Color = UnlockedBack;
        var slot = root.AddComponent<SkinSlot>();
        slot.backgroundImage = back;
        slot.button = root.AddComponent<Button>();
        slot.button.TargetGraphic = back;

        slot.iconImage = UiKit.Image("Icon", root.Transform, Color.White);
        slot.iconImage.RaycastTarget = false;
        slot.iconImage.PreserveAspect = true;
        slot.iconImage.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(230, 230), new Vector2(0, -14));

        slot.nameText = UiKit.Label("Name", root.Transform, "", 38, Color.FromBytes(0x3A, 0x2E, 0x5A));
        slot.nameText.FontStyle = FontStyle.Bold;
        slot.nameText.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(280, 50), new Vector2(0, 66));

        slot.statusImage = UiKit.Panel("Status", root.Transform, new Vector2(190, 46), StatusRed);
        slot.statusImage.RaycastTarget = false;
        slot.statusImage.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(190, 46), new Vector2(0, 14));
        slot.ownershipText = UiKit.Label("Ownership", slot.statusImage.Transform, "", 30, Color.White);
        slot.ownershipText.FontStyle = FontStyle.Bold;
        slot.ownershipText.RectTransform.Stretch();

        slot.lockImage = UiKit.Image("Lock", root.Transform, new Color(0.25f, 0.22f, 0.32f, 0.9f), "lock");
        slot.lockImage.RaycastTarget = false;
        slot.lockImage.RectTransform.Place(new Vector2(1f, 1f), new Vector2(64, 64), new Vector2(-14, -14));

        var tick = UiKit.Image("Tick", root.Transform, StatusGreen, "circle");
        tick.RaycastTarget = false;
        tick.RectTransform.Place(new Vector2(1f, 1f), new Vector2(64, 64), new Vector2(-14, -14));
        var mark = UiKit.Image("Check", tick.Transform, Color.White, "check");
        mark.RaycastTarget = false;
        mark.RectTransform.Stretch();
        slot.tickObject = tick.GameObject;

        slot.priceBadgeImage = UiKit.Panel("PriceBadge", root.Transform, new Vector2(150, 50), Color.FromBytes(0x2E, 0x24, 0x4A));
        slot.priceBadgeImage.RaycastTarget = false;
        slot.priceBadgeImage.RectTransform.Place(new Vector2(0f, 1f), new Vector2(150, 50), new Vector2(14, -14));
        var coin = UiKit.Image("Coin", slot.priceBadgeImage.Transform, Color.White, "coin");
        coin.RaycastTarget = false;
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(28, 0));
        slot.priceText = UiKit.Label("Price", slot.priceBadgeImage.Transform, "", 30, Color.White);
        slot.priceText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 50), new Vector2(18, 0));
        slot.priceBadgeImage.GameObject.SetActive(false);
        slot.redDotView = Badge(root.Transform, new Vector2(0f, 1f), new Vector2(12, -12));
        return slot;
    }

    /// <summary>A red dot in a corner of the parent, shown while its path counts something.</summary>
    internal static RedDotView Badge(Transform parent, Vector2 anchor, Vector2 position, string? path = null)
    {
        var badge = UiKit.Node("RedDot", parent);
        badge.Place(anchor, new Vector2(44, 44), position);
        var dot = UiKit.Image("Dot", badge.Transform, Color.FromBytes(0xFF, 0x3B, 0x3B), "circle");
        dot.RaycastTarget = false;
        dot.RectTransform.Stretch();
        dot.GameObject.SetActive(false);
        var view = badge.GameObject.AddComponent<RedDotView>();
        view.RedDotRoot = dot.GameObject;
        if (path is not null) view.SetPath(path);
        return view;
    }
}
