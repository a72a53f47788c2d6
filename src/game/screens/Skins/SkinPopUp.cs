/*
 * Runs the skin screen: which tab is open, which cells are in the grid and which skin is worn.
 * Initialize wires the buttons and opens the Classic tab; from then on SelectTab swaps
 * _currentActiveSkins and has RefreshSkinGrid lay out its cells again. RefreshSkinGrid moves cells
 * between _spawnedSlots and a pool, while RefreshGridStateOnly just updates the marks on the cells
 * in place. A tap on an owned cell goes through OnSkinSlotClicked to SelectSkin. Enabling the
 * screen refreshes it, and disabling it ends a running reveal and marks the tab's skins as seen.
 */
using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Platform;

namespace Zembrook.Screens;

/// <summary>
/// The skin screen: the worn skin's picture, the "Classic" and "Special" tabs over a grid of cells (owned skins first),
/// and on the Classic tab the two ways to unlock a random locked skin, for coins or for a rewarded advert. Tapping an
/// owned cell wears it.
/// </summary>
public sealed partial class SkinPopUp : PopUpBase
{
    /// <summary>
    /// These names are also keys: they are compared with CurrentTab, passed to each cell and used
    /// to build the tabs' red dot paths.
    /// </summary>
    public const string ClassicTab = "Classic", SpecialTab = "Special";
    /// <summary>What a tap on a locked cell says: how skins of its tab are won.</summary>
    public const string ClassicLockedText = "Unlock a random skin with coins or an advert below.",
        SpecialLockedText = "Special skins are won as rewards.";
    public static readonly Color TabSelected = Color.FromBytes(0x7C, 0x4D, 0xFF), TabDeselected = Color.FromBytes(0x3C, 0x2F, 0x6B);
    public static readonly Color LabelSelected = new(1f, 1f, 1f, 1f), LabelDeselected = new(0f, 1f, 1f, 1f);

    public RectTransform? ContentParent;
    public GameObject? UnlockButtonsContainer;
    public Image? Thumbnail;
    public Template? SlotTemplate;
    internal ScrollRect? _scrollView;
    /// <summary>The two tab looks (colours stand in for the tab sprites) and heights.</summary>
    public Color SelectedTabColor = TabSelected, DeselectedTabColor = TabDeselected;
    /// <summary>
    /// Applied by StyleTab on each tab change, replacing the height the tab was built with.
    /// </summary>
    public float SelectedTabHeight = 130f, DeselectedTabHeight = 104f;
    public Button? ClassicTabButton, SpecialTabButton, AdUnlockButton, CoinUnlockButton;
    public Text? CoinPriceText, ClassicTabLabel, SpecialTabLabel, ComingSoonText;

    /// <summary>
    /// The cells now in the grid, in display order. Some may have been destroyed from outside,
    /// hence the IsAlive checks wherever the list is walked.
    /// </summary>
    private readonly List<SkinSlot> _spawnedSlots = new();
    /// <summary>
    /// Hidden cells waiting for reuse; TakeSlot drops those destroyed in the meantime.
    /// </summary>
    private readonly Queue<SkinSlot> _pooledSlots = new();
    /// <summary>
    /// The skin manager's own array, not a copy, because CurrentTab and SelectTab recognise the tab
    /// by reference. Null until the first tab is chosen.
    /// </summary>
    private HoleSkinSO[]? _currentActiveSkins;
    private string _selectedSkinName = SkinData.DefaultSkin;
    private bool _initialized;

    public IReadOnlyList<SkinSlot> SpawnedSlots => _spawnedSlots;
    public int PooledSlotCount => _pooledSlots.Count;
    public string SelectedSkinName => _selectedSkinName;

    /// <summary>
    /// Compares references, so it relies on AdSkins handing out the same array from call to call.
    /// Without a manager the answer is Special.
    /// </summary>
    public string CurrentTab => SkinManager.Instance is { } m && ReferenceEquals(_currentActiveSkins, m.AdSkins) ? ClassicTab : SpecialTab;

    private static SkinManager? Skins => SkinManager.Instance;

    /// <summary>
    /// Meant to run once per screen, after Build has filled the fields; a second call would
    /// subscribe to OnChanged again.
    /// </summary>
    public override void Initialize()
    {
        ClassicTabButton?.OnClick.AddListener(OnClassicTab);
        SpecialTabButton?.OnClick.AddListener(OnSpecialTab);
        AdUnlockButton?.OnClick.AddListener(OnAdUnlockClicked);
        CoinUnlockButton?.OnClick.AddListener(OnCoinUnlockClicked);
        if (ComingSoonText is not null) ComingSoonText.RaycastTarget = false;
        // The saved name is the starting point; the equipped asset below overrides it when there
        // is one and also supplies the picture.
        _selectedSkinName = UserData.Instance.SkinData?.UsingSkin ?? SkinData.DefaultSkin;
        UpdatePriceText();
        if (Skins?.GetEquippedSkin() is { } equipped)
        {
            _selectedSkinName = equipped.Name;
            if (Thumbnail is not null) Thumbnail.Sprite = equipped.Icon;
        }
        SkinNewTracker.OnChanged += OnNewSkinStateChanged;
        _initialized = true;
        // Fills the grid for the first time, silently because the player tapped nothing.
        OnClassicTabClicked(playSound: false);
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Cells, price and unlock buttons shown again from the saved skins (after they changed behind the screen).</summary>
    public void Refresh()
    {
        // OnEnable can come before Initialize, when there is no tab to show yet.
        if (!_initialized || _currentActiveSkins is null) return;
        RefreshSkinGrid();
        UpdatePriceText();
        UpdateUnlockButtonsVisibility();
    }

    protected override void OnDisable()
    {
        // The reveal ends first, so if marking the skins as seen raises OnChanged, the refresh
        // covers the revealed cell too.
        EndReveal();
        if (_currentActiveSkins is not null) SkinNewTracker.MarkAllSeen(_currentActiveSkins);
    }

    protected override void OnDestroy()
    {
        // The event is static, so without this it would keep the destroyed screen in memory and go
        // on calling it.
        SkinNewTracker.OnChanged -= OnNewSkinStateChanged;
        // The buttons may be destroyed before the screen, so those already gone are left alone.
        if (ClassicTabButton is { IsAlive: true }) ClassicTabButton.OnClick.RemoveListener(OnClassicTab);
        if (SpecialTabButton is { IsAlive: true }) SpecialTabButton.OnClick.RemoveListener(OnSpecialTab);
        if (AdUnlockButton is { IsAlive: true }) AdUnlockButton.OnClick.RemoveListener(OnAdUnlockClicked);
        if (CoinUnlockButton is { IsAlive: true }) CoinUnlockButton.OnClick.RemoveListener(OnCoinUnlockClicked);
    }

    /// <summary>
    /// New flags change neither the order nor the set of cells, so they are updated in place.
    /// </summary>
    private void OnNewSkinStateChanged() => RefreshGridStateOnly();

    // ---- tabs ----------------------------------------------------------------------------------

    public void OnClassicTab() => OnClassicTabClicked(playSound: true);

    public void OnSpecialTab() => OnSpecialTabClicked(playSound: true);

    /// <summary>
    /// Without a manager the tab opens with an empty array, which shows the coming-soon text
    /// instead of failing.
    /// </summary>
    public void OnClassicTabClicked(bool playSound) => SelectTab(Skins?.AdSkins ?? [], Skins?.SpecialSkins, ClassicTabButton, SpecialTabButton,
        ClassicTabLabel, SpecialTabLabel, playSound);

    public void OnSpecialTabClicked(bool playSound) => SelectTab(Skins?.SpecialSkins ?? [], Skins?.AdSkins, SpecialTabButton, ClassicTabButton,
        SpecialTabLabel, ClassicTabLabel, playSound);

    /// <summary>
    /// Shared by both tabs. Tapping the tab already open marks nothing as seen, since the current
    /// array is not the other one, but it still rebuilds the grid and scrolls to the top.
    /// </summary>
    private void SelectTab(HoleSkinSO[] chosen, HoleSkinSO[]? other, Button? chosenButton, Button? otherButton, Text? chosenLabel, Text? otherLabel, bool playSound)
    {
        if (playSound)
        {
            SoundManager.Instance?.PlaySFX(SoundType.Slide, 1f, 1f, 1f);
            Haptics.Light();
        }
        StyleTab(chosenButton, SelectedTabColor, SelectedTabHeight);
        StyleTab(otherButton, DeselectedTabColor, DeselectedTabHeight);
        // leaving the other tab counts as having seen its new skins
        if (other is not null && _currentActiveSkins is not null && ReferenceEquals(_currentActiveSkins, other)) SkinNewTracker.MarkAllSeen(other);
        // Has to come before the grid is rebuilt, because that puts the cell being revealed back
        // into the pool.
        EndReveal();
        _currentActiveSkins = chosen;
        RefreshSkinGrid();
        // 1 is the top of the list.
        if (_scrollView is not null) _scrollView.VerticalNormalizedPosition = 1f;
        UpdateUnlockButtonsVisibility();
        if (chosenLabel is not null) chosenLabel.Color = LabelSelected;
        if (otherLabel is not null) otherLabel.Color = LabelDeselected;
    }

    private static void StyleTab(Button? tab, Color color, float height)
    {
        if (tab is null) return;
        if (tab.TargetGraphic is { } g) g.Color = color;
        // The width is kept; the tab's pivot is at its foot, so it grows upwards.
        tab.RectTransform.SizeDelta = tab.RectTransform.SizeDelta with { Y = height };
    }

    // ---- grid ----------------------------------------------------------------------------------

    public void RefreshSkinGrid()
    {
        // Cells go back to the pool before any are taken, so switching tabs reuses them and
        // instantiates only as many as are missing.
        foreach (var slot in _spawnedSlots)
        {
            if (!slot.IsAlive) continue;
            slot.GameObject.SetActive(false);
            _pooledSlots.Enqueue(slot);
        }
        _spawnedSlots.Clear();
        if (_currentActiveSkins is null || Skins is not { } skins) return;
        var tab = CurrentTab;
        // True sorts before false and the sort is stable, so owned skins lead and both groups keep
        // their array order: A locked, B owned, C locked, D owned becomes B, D, A, C.
        foreach (var skin in _currentActiveSkins.Where(s => s is not null).OrderByDescending(skins.IsSkinUnlocked))
        {
            var slot = TakeSlot();
            // Without a template or parent there is nothing to build cells from, so the grid stops
            // at those the pool could supply.
            if (slot is null) return;
            slot.Setup(skin, skins.IsSkinUnlocked(skin), skin.Name == _selectedSkinName, tab, OnSkinSlotClicked);
            _spawnedSlots.Add(slot);
        }
    }

    private SkinSlot? TakeSlot()
    {
        while (_pooledSlots.Count > 0)
        {
            var pooled = _pooledSlots.Dequeue();
            if (!pooled.IsAlive) continue;
            pooled.GameObject.SetActive(true);
            // The grid places cells by sibling order. A reused cell would otherwise keep its old
            // place and upset the owned-first order.
            pooled.Transform.SetAsLastSibling();
            return pooled;
        }
        if (SlotTemplate is null || ContentParent is null) return null;
        return SlotTemplate.Instantiate(ContentParent.Transform).GetComponent<SkinSlot>();
    }

    /// <summary>
    /// Updates the locked and selected marks without sorting, so a newly unlocked skin keeps its
    /// place until the next RefreshSkinGrid.
    /// </summary>
    public void RefreshGridStateOnly()
    {
        if (Skins is not { } skins) return;
        foreach (var slot in _spawnedSlots)
        {
            // the cell being revealed turns unlocked when its reveal ends
            if (!slot.IsAlive || slot.SkinData is null || ReferenceEquals(slot, _revealSlot)) continue;
            slot.SetUnlocked(skins.IsSkinUnlocked(slot.SkinData));
            slot.SetSelected(slot.SkinData.Name == _selectedSkinName);
        }
    }

    private void OnSkinSlotClicked(SkinSlot slot)
    {
        if (slot.SkinData is not { } skin) return;
        // Any tap counts as having looked at the skin, even on a locked cell.
        if (SkinNewTracker.IsNew(skin.Name)) SkinNewTracker.MarkSeen(skin.Name);
        // Asks the cell, not the manager, so the answer matches what the player sees.
        if (!slot.IsUnlocked)
        {
            Log.Info("Skin " + skin.Name + " is locked");
            PopUpManager.Instance?.Show<ToastPopUp>(CurrentTab == ClassicTab ? ClassicLockedText : SpecialLockedText);
            return;
        }
        SelectSkin(skin);
        Haptics.Generate(HapticImpact.Selection);
    }

    /// <summary>
    /// Does not check that the skin is owned; callers do that first, as OnSkinSlotClicked does.
    /// </summary>
    public void SelectSkin(HoleSkinSO skin)
    {
        // Set before EquipSkin, so a refresh raised during that call already marks the new skin.
        _selectedSkinName = skin.Name;
        Skins?.EquipSkin(skin);
        foreach (var slot in _spawnedSlots)
            if (slot.IsAlive) slot.SetSelected(slot.SkinData?.Name == _selectedSkinName);
        if (Thumbnail is not null) Thumbnail.Sprite = skin.Icon;
    }

    // ---- unlock buttons ------------------------------------------------------------------------

    private void UpdatePriceText()
    {
        // Asked of the manager anew after every unlock, so the label shows the price
        // OnCoinUnlockClicked will charge next.
        if (CoinPriceText is not null && Skins is { } skins) CoinPriceText.Value = skins.GetCoinUnlockPrice().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Depends on the current tab, the saved unlocks and IsRevealing, so it has to be called after
    /// a change to any of them.
    /// </summary>
    public void UpdateUnlockButtonsVisibility()
    {
        var skins = _currentActiveSkins ?? [];
        if (skins.Length == 0)
        {
            ComingSoonText?.GameObject.SetActive(true);
            CoinUnlockButton?.GameObject.SetActive(false);
            AdUnlockButton?.GameObject.SetActive(false);
            UnlockButtonsContainer?.SetActive(false);
            return;
        }
        ComingSoonText?.GameObject.SetActive(false);
        // Null entries do not count as locked. The unlock is stored before the reveal, so after
        // the last locked skin is won the buttons disappear as the reveal starts, not when it
        // ends.
        bool anyLocked = Skins is { } m && skins.Any(s => s is not null && !m.IsSkinUnlocked(s));
        bool classic = CurrentTab == ClassicTab;
        CoinUnlockButton?.GameObject.SetActive(classic && anyLocked);
        AdUnlockButton?.GameObject.SetActive(classic && anyLocked);
        // Follows the locked skins alone, so on the Special tab the container can be active with
        // both buttons hidden.
        UnlockButtonsContainer?.SetActive(anyLocked);
        // During a reveal the buttons stay visible but cannot be pressed; the call at the end of
        // the reveal frees them again.
        if (CoinUnlockButton is not null) CoinUnlockButton.Interactable = !IsRevealing;
        if (AdUnlockButton is not null) AdUnlockButton.Interactable = !IsRevealing;
    }
}
