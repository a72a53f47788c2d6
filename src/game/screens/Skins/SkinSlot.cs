/*
 * Draws one cell of a grid of hole skins and reports taps on it to its owner. Build assembles the
 * cell's objects and returns a slot without a skin; Setup then binds a skin, its two state flags,
 * a red-dot path and a click callback. SetSelected and SetUnlocked change one flag afterwards, and
 * all three end up in UpdateVisuals, which derives the look from the stored skin and flags. A tap
 * changes nothing here: it only plays a sound and hands the slot to the callback, so the owner
 * decides what happens and calls the setters.
 */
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

    /// <summary>
    /// The parts may be left null, and each missing one is skipped. BackgroundImage is the
    /// exception: without it UpdateVisuals returns at once and no part follows the state.
    /// </summary>
    public Image? BackgroundImage;
    public Image? IconImage;
    public Image? PriceBadgeImage;
    public Image? LockImage;
    public GameObject? TickObject;
    public Image? StatusImage;
    public Button? Button;
    public Text? PriceText;
    public Text? NameText;
    public Text? OwnershipText;
    /// <summary>The cell's background colour while owned, and while worn (the cells' two background looks).</summary>
    internal Color _unlocked = UnlockedBack, _selected = SelectedBack;
    /// <summary>The cell's new-skin badge (optional).</summary>
    public RedDotView? RedDotView;
    /// <summary>The red-dot path of the cell ("Skin/{tab}/Item/{name}").</summary>
    public string? RedDotPath { get; private set; }

    /// <summary>
    /// Null until Setup runs; UpdateVisuals then leaves the icon alone and keeps the price badge
    /// hidden.
    /// </summary>
    private HoleSkinSO? _skinData;
    private bool _isUnlocked, _isSelected;

    public HoleSkinSO? SkinData => _skinData;
    public bool IsUnlocked => _isUnlocked;
    /// <summary>
    /// The flag as it was passed in, even for a locked skin; the cell looks worn only when
    /// IsUnlocked is true as well.
    /// </summary>
    public bool IsSelected => _isSelected;

    /// <summary>Whether the icon shows in greyscale (locked).</summary>
    public bool IsGreyscale { get; private set; }

    /// <summary>
    /// Can be called again to show another skin in the same cell: every value is overwritten and
    /// the old click callback is dropped. The flags must be stored before UpdateVisuals, which
    /// reads them.
    /// </summary>
    public void Setup(HoleSkinSO skin, bool isUnlocked, bool isSelected, string tab, Action<SkinSlot> onClicked)
    {
        _skinData = skin;
        _isUnlocked = isUnlocked;
        _isSelected = isSelected;
        // With a BackgroundImage, UpdateVisuals decides this again and also hides the badge of an
        // unlocked skin; this result stands only for a cell without one.
        if (PriceBadgeImage is not null) PriceBadgeImage.GameObject.SetActive(skin.Price > 0);
        // For a price of 0 the old text stays, which does not show because the badge is hidden.
        if (PriceText is not null && skin.Price > 0) PriceText.Value = skin.Price.ToString(CultureInfo.InvariantCulture);
        if (NameText is not null) NameText.Value = skin.Name;
        UpdateVisuals();
        RedDotPath = RedDotPaths.SkinItem(tab, skin.Name);
        RedDotView?.SetPath(RedDotPath);
        if (Button is null) return;
        // Without this, a second Setup would leave two listeners, and one tap would call both the
        // old and the new callback. It also clears listeners added to this button from elsewhere.
        Button.OnClick.RemoveAllListeners();
        Button.OnClick.AddListener(() =>
        {
            SoundManager.Instance?.PlaySFX(SoundType.Button_Click, 0.15f, 1f, 1f);
            onClicked(this);
        });
    }

    /// <summary>
    /// Changes this cell only; the cell worn before needs its own call with false.
    /// </summary>
    public void SetSelected(bool selected) { _isSelected = selected; UpdateVisuals(); }

    /// <summary>
    /// Leaves the selected flag as it is, so a cell already flagged as selected shows as worn as
    /// soon as it is unlocked.
    /// </summary>
    public void SetUnlocked(bool unlocked) { _isUnlocked = unlocked; UpdateVisuals(); }

    public void UpdateVisuals()
    {
        if (BackgroundImage is null) return;
        // Being locked wins over being selected: a locked skin flagged as selected still shows the
        // lock and "Locked", with no tick.
        bool selected = _isUnlocked && _isSelected;
        LockImage?.GameObject.SetActive(!_isUnlocked);
        TickObject?.SetActive(selected);
        IsGreyscale = !_isUnlocked;
        // A locked skin without a LockedIcon of its own falls back to the normal icon.
        if (IconImage is not null && _skinData is not null) IconImage.Sprite = IsGreyscale ? _skinData.LockedIcon ?? _skinData.Icon : _skinData.Icon;
        if (StatusImage is not null)
        {
            // The pill shows red for locked and green for worn, and is hidden for a skin that is
            // owned but not worn. In the built template the ownership text is its child and hides
            // with it.
            StatusImage.GameObject.SetActive(!_isUnlocked || selected);
            StatusImage.Color = _isUnlocked ? StatusGreen : StatusRed;
        }
        if (OwnershipText is not null) OwnershipText.Value = !_isUnlocked ? "Locked" : selected ? "Selected" : "";
        // There is no separate locked colour: a locked cell uses the same background as an owned
        // one.
        BackgroundImage.Color = selected ? _selected : _unlocked;
        // Only something still to be bought shows a price: a locked skin at 500 has the badge, the
        // same skin once unlocked, or a locked one at 0, has not.
        PriceBadgeImage?.GameObject.SetActive(!_isUnlocked && _skinData is { Price: > 0 });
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
        slot.BackgroundImage = back;
        slot.Button = root.AddComponent<Button>();
        // The button sits on the root and uses the background as its graphic; the images laid over
        // it turn RaycastTarget off so that they do not catch the taps.
        slot.Button.TargetGraphic = back;

        slot.IconImage = UiKit.Image("Icon", root.Transform, Color.White);
        slot.IconImage.RaycastTarget = false;
        slot.IconImage.PreserveAspect = true;
        slot.IconImage.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(230, 230), new Vector2(0, -14));

        slot.NameText = UiKit.Label("Name", root.Transform, "", 38, Color.FromBytes(0x3A, 0x2E, 0x5A));
        slot.NameText.FontStyle = FontStyle.Bold;
        slot.NameText.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(280, 50), new Vector2(0, 66));

        slot.StatusImage = UiKit.Panel("Status", root.Transform, new Vector2(190, 46), StatusRed);
        slot.StatusImage.RaycastTarget = false;
        slot.StatusImage.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(190, 46), new Vector2(0, 14));
        slot.OwnershipText = UiKit.Label("Ownership", slot.StatusImage.Transform, "", 30, Color.White);
        slot.OwnershipText.FontStyle = FontStyle.Bold;
        slot.OwnershipText.RectTransform.Stretch();

        slot.LockImage = UiKit.Image("Lock", root.Transform, new Color(0.25f, 0.22f, 0.32f, 0.9f), "lock");
        slot.LockImage.RaycastTarget = false;
        slot.LockImage.RectTransform.Place(new Vector2(1f, 1f), new Vector2(64, 64), new Vector2(-14, -14));

        var tick = UiKit.Image("Tick", root.Transform, StatusGreen, "circle");
        tick.RaycastTarget = false;
        // Same corner and size as the lock. The two never show together after UpdateVisuals, since
        // the lock needs a locked skin and the tick an unlocked one.
        tick.RectTransform.Place(new Vector2(1f, 1f), new Vector2(64, 64), new Vector2(-14, -14));
        var mark = UiKit.Image("Check", tick.Transform, Color.White, "check");
        mark.RaycastTarget = false;
        mark.RectTransform.Stretch();
        slot.TickObject = tick.GameObject;

        slot.PriceBadgeImage = UiKit.Panel("PriceBadge", root.Transform, new Vector2(150, 50), Color.FromBytes(0x2E, 0x24, 0x4A));
        slot.PriceBadgeImage.RaycastTarget = false;
        slot.PriceBadgeImage.RectTransform.Place(new Vector2(0f, 1f), new Vector2(150, 50), new Vector2(14, -14));
        var coin = UiKit.Image("Coin", slot.PriceBadgeImage.Transform, Color.White, "coin");
        coin.RaycastTarget = false;
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(28, 0));
        slot.PriceText = UiKit.Label("Price", slot.PriceBadgeImage.Transform, "", 30, Color.White);
        slot.PriceText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 50), new Vector2(18, 0));
        // Hidden until Setup supplies a price, as the label is still empty.
        slot.PriceBadgeImage.GameObject.SetActive(false);
        // No path is given here because it depends on the tab and the skin's name; Setup sets it.
        slot.RedDotView = Badge(root.Transform, new Vector2(0f, 1f), new Vector2(12, -12));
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
        // The view sits on the holder and switches the child dot, so hiding the dot does not
        // deactivate the object that carries the view.
        var view = badge.GameObject.AddComponent<RedDotView>();
        view.RedDotRoot = dot.GameObject;
        if (path is not null) view.SetPath(path);
        return view;
    }
}
