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
    public const string ClassicTab = "Classic", SpecialTab = "Special";
    /// <summary>What a tap on a locked cell says: how skins of its tab are won.</summary>
    public const string ClassicLockedText = "Unlock a random skin with coins or an advert below.",
        SpecialLockedText = "Special skins are won as rewards.";
    public static readonly Color TabSelected = Color.FromBytes(0x7C, 0x4D, 0xFF), TabDeselected = Color.FromBytes(0x3C, 0x2F, 0x6B);
    public static readonly Color LabelSelected = new(1f, 1f, 1f, 1f), LabelDeselected = new(0f, 1f, 1f, 1f);

    public RectTransform? _contentParent;
    public GameObject? _unlockButtonsContainer;
    public Image? _thumbnail;
    public Template? _slotTemplate;
    public ScrollRect? _scrollView;
    /// <summary>The two tab looks (colours stand in for the tab sprites) and heights.</summary>
    public Color _selectedTabColor = TabSelected, _deselectedTabColor = TabDeselected;
    public float _selectedTabHeight = 130f, _deselectedTabHeight = 104f;
    public Button? _classicTabButton, _specialTabButton, _adUnlockButton, _coinUnlockButton;
    public Text? _coinPriceText, _classicTabLabel, _specialTabLabel, _comingSoonText;

    private readonly List<SkinSlot> _spawnedSlots = new();
    private readonly Queue<SkinSlot> _pooledSlots = new();
    private HoleSkinSO[]? _currentActiveSkins;
    private string _selectedSkinName = SkinData.DefaultSkin;
    private bool _initialized;

    public IReadOnlyList<SkinSlot> SpawnedSlots => _spawnedSlots;
    public int PooledSlotCount => _pooledSlots.Count;
    public string SelectedSkinName => _selectedSkinName;

    public string CurrentTab => SkinManager.Instance is { } m && ReferenceEquals(_currentActiveSkins, m.AdSkins) ? ClassicTab : SpecialTab;

    private static SkinManager? Skins => SkinManager.Instance;

    public override void Initialize()
    {
        _classicTabButton?.OnClick.AddListener(OnClassicTab);
        _specialTabButton?.OnClick.AddListener(OnSpecialTab);
        _adUnlockButton?.OnClick.AddListener(OnAdUnlockClicked);
        _coinUnlockButton?.OnClick.AddListener(OnCoinUnlockClicked);
        if (_comingSoonText is not null) _comingSoonText.RaycastTarget = false;
        _selectedSkinName = UserData.Instance.SkinData?.UsingSkin ?? SkinData.DefaultSkin;
        UpdatePriceText();
        if (Skins?.GetEquippedSkin() is { } equipped)
        {
            _selectedSkinName = equipped.name;
            if (_thumbnail is not null) _thumbnail.Sprite = equipped.Icon;
        }
        SkinNewTracker.OnChanged += OnNewSkinStateChanged;
        _initialized = true;
        OnClassicTabClicked(playSound: false);
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Cells, price and unlock buttons shown again from the saved skins (after they changed behind the screen).</summary>
    public void Refresh()
    {
        if (!_initialized || _currentActiveSkins is null) return;
        RefreshSkinGrid();
        UpdatePriceText();
        UpdateUnlockButtonsVisibility();
    }

    protected override void OnDisable()
    {
        EndReveal();
        if (_currentActiveSkins is not null) SkinNewTracker.MarkAllSeen(_currentActiveSkins);
    }

    protected override void OnDestroy()
    {
        SkinNewTracker.OnChanged -= OnNewSkinStateChanged;
        if (_classicTabButton is { IsAlive: true }) _classicTabButton.OnClick.RemoveListener(OnClassicTab);
        if (_specialTabButton is { IsAlive: true }) _specialTabButton.OnClick.RemoveListener(OnSpecialTab);
        if (_adUnlockButton is { IsAlive: true }) _adUnlockButton.OnClick.RemoveListener(OnAdUnlockClicked);
        if (_coinUnlockButton is { IsAlive: true }) _coinUnlockButton.OnClick.RemoveListener(OnCoinUnlockClicked);
    }

    private void OnNewSkinStateChanged() => RefreshGridStateOnly();

    // ---- tabs ----------------------------------------------------------------------------------

    public void OnClassicTab() => OnClassicTabClicked(playSound: true);

    public void OnSpecialTab() => OnSpecialTabClicked(playSound: true);

    public void OnClassicTabClicked(bool playSound) => SelectTab(Skins?.AdSkins ?? [], Skins?.SpecialSkins, _classicTabButton, _specialTabButton,
        _classicTabLabel, _specialTabLabel, playSound);

    public void OnSpecialTabClicked(bool playSound) => SelectTab(Skins?.SpecialSkins ?? [], Skins?.AdSkins, _specialTabButton, _classicTabButton,
        _specialTabLabel, _classicTabLabel, playSound);

    private void SelectTab(HoleSkinSO[] chosen, HoleSkinSO[]? other, Button? chosenButton, Button? otherButton, Text? chosenLabel, Text? otherLabel, bool playSound)
    {
        if (playSound)
        {
            SoundManager.Instance?.PlaySFX(SoundType.Slide, 1f, 1f, 1f);
            Haptics.Light();
        }
        StyleTab(chosenButton, _selectedTabColor, _selectedTabHeight);
        StyleTab(otherButton, _deselectedTabColor, _deselectedTabHeight);
        // leaving the other tab counts as having seen its new skins
        if (other is not null && _currentActiveSkins is not null && ReferenceEquals(_currentActiveSkins, other)) SkinNewTracker.MarkAllSeen(other);
        EndReveal();
        _currentActiveSkins = chosen;
        RefreshSkinGrid();
        if (_scrollView is not null) _scrollView.VerticalNormalizedPosition = 1f;
        UpdateUnlockButtonsVisibility();
        if (chosenLabel is not null) chosenLabel.Color = LabelSelected;
        if (otherLabel is not null) otherLabel.Color = LabelDeselected;
    }

    private static void StyleTab(Button? tab, Color color, float height)
    {
        if (tab is null) return;
        if (tab.TargetGraphic is { } g) g.Color = color;
        tab.RectTransform.SizeDelta = tab.RectTransform.SizeDelta with { Y = height };
    }

    // ---- grid ----------------------------------------------------------------------------------

    public void RefreshSkinGrid()
    {
        foreach (var slot in _spawnedSlots)
        {
            if (!slot.IsAlive) continue;
            slot.GameObject.SetActive(false);
            _pooledSlots.Enqueue(slot);
        }
        _spawnedSlots.Clear();
        if (_currentActiveSkins is null || Skins is not { } skins) return;
        var tab = CurrentTab;
        foreach (var skin in _currentActiveSkins.Where(s => s is not null).OrderByDescending(skins.IsSkinUnlocked))
        {
            var slot = TakeSlot();
            if (slot is null) return;
            slot.Setup(skin, skins.IsSkinUnlocked(skin), skin.name == _selectedSkinName, tab, OnSkinSlotClicked);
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
            pooled.Transform.SetAsLastSibling();
            return pooled;
        }
        if (_slotTemplate is null || _contentParent is null) return null;
        return _slotTemplate.Instantiate(_contentParent.Transform).GetComponent<SkinSlot>();
    }

    public void RefreshGridStateOnly()
    {
        if (Skins is not { } skins) return;
        foreach (var slot in _spawnedSlots)
        {
            // the cell being revealed turns unlocked when its reveal ends
            if (!slot.IsAlive || slot.SkinData is null || ReferenceEquals(slot, _revealSlot)) continue;
            slot.SetUnlocked(skins.IsSkinUnlocked(slot.SkinData));
            slot.SetSelected(slot.SkinData.name == _selectedSkinName);
        }
    }

    private void OnSkinSlotClicked(SkinSlot slot)
    {
        if (slot.SkinData is not { } skin) return;
        if (SkinNewTracker.IsNew(skin.name)) SkinNewTracker.MarkSeen(skin.name);
        if (!slot.IsUnlocked)
        {
            Log.Info("Skin " + skin.name + " is locked");
            PopUpManager.Instance?.Show<ToastPopUp>(CurrentTab == ClassicTab ? ClassicLockedText : SpecialLockedText);
            return;
        }
        SelectSkin(skin);
        Haptics.Generate(HapticImpact.Selection);
    }

    public void SelectSkin(HoleSkinSO skin)
    {
        _selectedSkinName = skin.name;
        Skins?.EquipSkin(skin);
        foreach (var slot in _spawnedSlots)
            if (slot.IsAlive) slot.SetSelected(slot.SkinData?.name == _selectedSkinName);
        if (_thumbnail is not null) _thumbnail.Sprite = skin.Icon;
    }

    // ---- unlock buttons ------------------------------------------------------------------------

    private void UpdatePriceText()
    {
        if (_coinPriceText is not null && Skins is { } skins) _coinPriceText.Value = skins.GetCoinUnlockPrice().ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateUnlockButtonsVisibility()
    {
        var skins = _currentActiveSkins ?? [];
        if (skins.Length == 0)
        {
            _comingSoonText?.GameObject.SetActive(true);
            _coinUnlockButton?.GameObject.SetActive(false);
            _adUnlockButton?.GameObject.SetActive(false);
            _unlockButtonsContainer?.SetActive(false);
            return;
        }
        _comingSoonText?.GameObject.SetActive(false);
        bool anyLocked = Skins is { } m && skins.Any(s => s is not null && !m.IsSkinUnlocked(s));
        bool classic = CurrentTab == ClassicTab;
        _coinUnlockButton?.GameObject.SetActive(classic && anyLocked);
        _adUnlockButton?.GameObject.SetActive(classic && anyLocked);
        _unlockButtonsContainer?.SetActive(anyLocked);
        if (_coinUnlockButton is not null) _coinUnlockButton.Interactable = !IsRevealing;
        if (_adUnlockButton is not null) _adUnlockButton.Interactable = !IsRevealing;
    }
}
