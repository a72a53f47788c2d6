/*
 * Fills the home tab and handles its taps. Initialize loads the level card and miniature, rewires
 * the buttons, restarts the shine and ends by starting the auto-popups, while Show only refreshes
 * the skipit entry. The miniature depends on a catalogue handle held in _mapHandle, which is
 * released when another level is loaded or the popup is destroyed. Play passes through a
 * connection check before the gameplay scene loads.
 */
using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>
/// The home tab: the next level's card and map miniature, Play, the settings, profile and daily buttons, and the
/// skipit entry. Starting it runs the home auto-popup chain. Initialising again (the debug panel does) keeps one
/// listener per button.
/// </summary>
public sealed partial class HomePopUp : PopUpBase
{
    public const float ShineTurnSeconds = 20f;
    public const int HomeNodesBefore = 3;

    internal Button? _settingsButton;
    internal Button? _profileButton;
    internal Button? _dailyRewardButton;
    internal Button? _playButton;
    internal Button? _skipitsButton;
    internal LevelDetailLoader? _levelDetailLoader;
    internal Transform? _miniatureModelContainer;
    internal Transform? _shine;
    internal GameObject? _skipItResourceBar;
    public UiParticleBurst? SkipitParticles;
    public RectTransform? SkipitParticleOrigin;
    /// <summary>
    /// Owned by this class: ClearMiniature and OnDestroy release it, so code reading MapHandle
    /// should not.
    /// </summary>
    private MiniatureHandle? _mapHandle;

    /// <summary>
    /// Keeps the exact delegate given to each button, because removal needs it again and the daily
    /// button's lambda has no name to refer to.
    /// </summary>
    private readonly List<(Button Button, Action Listener)> _listeners = new();

    public MiniatureHandle? MapHandle => _mapHandle;

    public override void Initialize()
    {
        Log.Info("[HomePopUp] Initializing Home PopUp...");
        UpdateLevelInfo();
        // Must come before the Listen calls, or a second Initialize would make one tap act twice.
        RemoveButtonListeners();
        Listen(_settingsButton, OnSettingsClicked);
        Listen(_profileButton, OnProfileClicked);
        Listen(_playButton, OnPlayButton);
        if (_dailyRewardButton is not null)
        {
            Listen(_dailyRewardButton, () => PopUpManager.Instance?.Show<DailyLoginPopUp>());
            // Below the unlock level the button is only hidden; its listener is attached all the
            // same.
            _dailyRewardButton.GameObject.SetActive(UserData.Instance.CurrentLevel >= RemoteConfigManager.DailyRewardUnlockLevel);
        }
        if (_skipitsButton is not null)
        {
            RefreshSkipitUI();
            Listen(_skipitsButton, OnSkipitClicked);
        }
        if (_shine is not null)
        {
            // A second Initialize would otherwise add another endless turn on top of the first.
            _shine.KillTweens();
            _shine.LocalRotation = Quaternion.Identity;
            // A full turn in 20 seconds is 18 degrees a second; it ends at the angle it began
            // with, so the loop shows no jump.
            _shine.LocalRotateBy(new Vector3(0f, 0f, -360f), ShineTurnSeconds).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true);
        }
        // Removing first keeps a single registration, so one unlock event grants the skipits once.
        EventDispatch.RemoveListener(OnSkipItUnlocked, GameEvents.SkipitUnlocked);
        EventDispatch.AddListener(GameObject, OnSkipItUnlocked, GameEvents.SkipitUnlocked);
        Monetisation.AdManager.Instance?.HideBannerAd();
        // Comes last, when the tab beneath any automatic popup is already set up.
        PopUpManager.Instance?.TryAutoShowOnHome();
    }

    /// <summary>Every activation of the tab (the navigator shows the object; no animation).</summary>
    public override void Show(object? data = null) => RefreshSkipitUI();

    private void Listen(Button? button, Action listener)
    {
        if (button is null) return;
        button.OnClick.AddListener(listener);
        _listeners.Add((button, listener));
    }

    private void RemoveButtonListeners()
    {
        // A button may be destroyed before this popup, so dead ones are skipped while the list is
        // still emptied.
        foreach (var (button, listener) in _listeners)
            if (button.IsAlive) button.OnClick.RemoveListener(listener);
        _listeners.Clear();
    }

    /// <summary>
    /// Without a LevelController it only logs the level. Otherwise it fills the card, swaps the
    /// miniature and then trims the loaded levels to the range around the current one.
    /// </summary>
    public void UpdateLevelInfo()
    {
        int level = UserData.Instance.CurrentLevel;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Home] Current Level: {0}", level));
        var levels = LevelController.Instance;
        if (_levelDetailLoader is not null && levels is not null) _levelDetailLoader.LoadLevelDetail(levels.GetEntry(level));
        if (levels is null) return;
        LoadMiniature(level);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Home] Total Base Levels: {0}", levels.TotalLevels));
        // Stays null when the level has no entry or no map data, and the trim then gets no extra
        // map to consider.
        var entryGuid = levels.GetEntry(level)?.mapData?.AssetGUID;
        levels.TrimToLevelRange(levels.GetHomeNodeStartLevel(level, HomeNodesBefore), levels.GetHomeNodeCount(level),
            entryGuid is null ? null : [entryGuid]);
    }

    private void LoadMiniature(int level)
    {
        // Runs before the lookup, so a level without a map shows an empty stage and not the
        // previous level's model.
        ClearMiniature();
        var map = LevelController.Instance?.GetLevelConfig(level);
        if (map is null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[HomePopUp] No map data found for level {0}, skipping miniature.", level));
            return;
        }
        LoadMiniatureFromMapData(map, level);
    }

    /// <summary>
    /// Expects the stage to be cleared already, as LoadMiniature does, because Place overwrites
    /// _mapHandle. A valid custom template wins over the catalogue key made from the map's name; if
    /// it fails to load, a warning is logged and the named miniature is not tried.
    /// </summary>
    public void LoadMiniatureFromMapData(MapDataSO? map, int level)
    {
        if (map is null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[HomePopUp] Map data is null for level {0}, skipping miniature.", level));
            return;
        }
        if (map.miniatureTemplate is { } custom && custom.RuntimeKeyIsValid())
        {
            var handle = MiniatureCatalogue.Load(custom.Key);
            if (handle is null) { Log.Warning("[HomePopUp] Failed to load custom miniature for map: " + map.mapName); return; }
            Place(handle);
            return;
        }
        var key = MiniatureCatalogue.KeyFor(map.Name);
        var loaded = MiniatureCatalogue.Load(key);
        if (loaded is null) { Log.Warning("[HomePopUp] Failed to load miniature map: " + key); return; }
        Place(loaded);
    }

    private void Place(MiniatureHandle handle)
    {
        // Stored even when there is no container, so the handle is still released later.
        _mapHandle = handle;
        if (_miniatureModelContainer is not null) handle.Template!.Instantiate(_miniatureModelContainer);
    }

    private void ClearMiniature()
    {
        if (_mapHandle is { IsValid: true }) _mapHandle.Release();
        _mapHandle = null;
        if (_miniatureModelContainer is null) return;
        // Goes backwards because detaching a child shifts the ones after it: with three children
        // it visits 2, 1, 0 and misses none.
        for (int i = _miniatureModelContainer.ChildCount - 1; i >= 0; i--)
        {
            var child = _miniatureModelContainer.GetChild(i).GameObject;
            child.SetActive(false);
            // Detaching at once leaves the container empty for the next model, whenever the
            // destruction itself takes place.
            child.Transform.SetParent(null);
            EngineObject.Destroy(child);
        }
    }

    public void OnSettingsClicked() => PopUpManager.Instance?.Show<SettingsPopUp>();

    public void OnProfileClicked() => PopUpManager.Instance?.Show<ProfilePopUp>();

    private void OnPlayButton()
    {
        Log.Info("[HomePopUp] Play button clicked.");
        // Disabled before the check so that a double tap cannot start two loads; OnPlayClick
        // enables it again only when offline, as a successful check leads away from this scene.
        if (_playButton is not null) _playButton.Interactable = false;
        OnPlayClick();
    }

    public void OnPlayClick()
    {
        if (CheckInternet.Instance.IsConnected())
        {
            SceneController.Instance?.LoadToGameplay();
            return;
        }
        PopUpManager.Instance?.Show<NetworkErrorPopup>();
        if (_playButton is not null) _playButton.Interactable = true;
    }

    protected override void OnDestroy()
    {
        // The event registration and the catalogue handle live outside this object, so they have
        // to be given back here.
        RemoveButtonListeners();
        _shine?.KillTweens();
        EventDispatch.RemoveListener(OnSkipItUnlocked, GameEvents.SkipitUnlocked);
        if (_mapHandle is { IsValid: true }) _mapHandle.Release();
    }
}
