/*
 * Shows the popup that starts the current level, and defines the node that draws one level on a
 * path. Build creates the widgets and fills the popup's fields; OnShown then takes the current
 * level and its map, and UpdateUI shows either a win-condition text or a row of items to collect.
 * Pressing start sets _gameStarting before the popup is hidden, and OnHidden reads that flag to
 * decide whether the picked boosters are dropped. Node works apart from the popup and is driven
 * through SetLevel alone.
 */
using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>
/// A level-start popup: the level number, its mode and objectives, and a start button. Complete, though no
/// current screen opens it. Leaving it without starting drops the boosters picked for the level.
/// </summary>
public sealed class LevelPopUp : PopUpBase
{
    internal Button? _letGoButton;
    internal Text? _levelText;
    internal Text? _winConditionText;
    internal Text? _modeName;
    internal GameObject? _winConditionContainer;
    internal Transform? _objectivesContainer;
    /// <summary>
    /// UpdateObjectivesUI expects each row to have its icon as first child and a Text somewhere
    /// below the root.
    /// </summary>
    internal Template? _objectiveTemplate;
    internal int _currentLevel;
    /// <summary>
    /// Null when there is no LevelController or it has no map for the level; the popup still opens,
    /// with general wording.
    /// </summary>
    internal MapDataSO? _currentLevelConfig;
    /// <summary>
    /// True from an accepted start press until the popup is next shown.
    /// </summary>
    internal bool _gameStarting;

    /// <summary>
    /// Needs Build to have run first: with no button assigned, the listener is silently not added.
    /// </summary>
    public override void Initialize() => _letGoButton?.OnClick.AddListener(OnLetGoClicked);

    protected override void OnDestroy() => _letGoButton?.OnClick.RemoveListener(OnLetGoClicked);

    /// <summary>
    /// Ignores data and always shows the user's current level. The flag and the button are reset
    /// because an earlier start left them set and disabled.
    /// </summary>
    public override void OnShown(object? data)
    {
        _gameStarting = false;
        _currentLevel = UserData.Instance.CurrentLevel;
        _currentLevelConfig = GetLevelConfig(_currentLevel);
        if (_letGoButton is not null) _letGoButton.Interactable = true;
        UpdateUI();
    }

    public static MapDataSO? GetLevelConfig(int level) => LevelController.Instance?.GetLevelConfig(level);

    /// <summary>
    /// Redraws from the stored level and map without reading them again, so OnShown must set both
    /// first.
    /// </summary>
    public void UpdateUI()
    {
        if (_levelText is not null) _levelText.Value = string.Format(CultureInfo.InvariantCulture, "Level {0}", _currentLevel);
        // -1 stands for no map; it matches no numbered mode, so ModeName answers "Adventure Mode".
        int mode = _currentLevelConfig is null ? -1 : (int)_currentLevelConfig.WinCondition;
        if (_modeName is not null) _modeName.Value = ModeName(mode);
        if (mode == (int)LevelWinRequire.Collect)
        {
            // Both containers have the same place and size, so one is switched off whenever the
            // other is on.
            _winConditionContainer?.SetActive(false);
            _objectivesContainer?.GameObject.SetActive(true);
            UpdateObjectivesUI();
            return;
        }
        _winConditionContainer?.SetActive(true);
        _objectivesContainer?.GameObject.SetActive(false);
        if (mode is 0 or 1 or 3 && _winConditionText is not null) _winConditionText.Value = GetWinConditionText(_currentLevelConfig);
    }

    /// <summary>
    /// Takes the number of a LevelWinRequire value, cast in UpdateUI. Renumbering that enum would
    /// change these titles without a compile error.
    /// </summary>
    public static string ModeName(int mode) => mode switch
    {
        0 or 3 => "Demolition Mode",
        1 => "Survival Mode",
        2 => "Collection Mode",
        _ => "Adventure Mode",
    };

    /// <summary>
    /// A null map matches none of the named cases and gets the general "Complete the level!".
    /// </summary>
    public static string GetWinConditionText(MapDataSO? map) => map?.WinCondition switch
    {
        LevelWinRequire.DestroyMap => "Destroy the map!",
        LevelWinRequire.LastSurvival => "Be the last one standing!",
        LevelWinRequire.Collect => "Collect the required items!",
        LevelWinRequire.DestroyMapWithEndObject => "Demolition Mode",
        _ => "Complete the level!",
    };

    public void UpdateObjectivesUI()
    {
        if (_objectivesContainer is null) return;
        // Goes from last to first, so detaching a child does not shift the ones still to be
        // visited.
        for (int i = _objectivesContainer.ChildCount - 1; i >= 0; i--)
        {
            var child = _objectivesContainer.GetChild(i).GameObject;
            // Detached first so that old rows are out of the container before new ones are added
            // to it.
            child.Transform.SetParent(null);
            EngineObject.Destroy(child);
        }
        // Checked after the clearing, so a missing map leaves an empty row and not the previous
        // level's items.
        if (_objectiveTemplate is null || _currentLevelConfig is null) return;
        foreach (var requirement in _currentLevelConfig.CollectRequirements)
        {
            if (requirement is null) continue;
            var row = _objectiveTemplate.Instantiate(_objectivesContainer);
            row.SetActive(true);
            if (row.GetComponentInChildren<Text>() is { } count) count.Value = requirement.Count.ToString(CultureInfo.InvariantCulture);
            // Relies on Build's template creating "Icon" before "Count"; with the order swapped,
            // child 0 would hold no image and the icon would never be set.
            if (row.Transform.ChildCount > 0 && row.Transform.GetChild(0).GameObject.GetComponent<Image>() is { } icon)
            {
                icon.Sprite = CollectIcons.SpriteOf(requirement.CollectDefinition);
                icon.Color = CollectIcons.TintOf(requirement.CollectDefinition);
            }
        }
    }

    public void OnLetGoClicked()
    {
        // Without a connection it returns before any state changes: the button stays usable, and
        // closing the popup later still drops the boosters.
        if (!CheckInternet.Instance.IsConnected())
        {
            PopUpManager.Instance?.Show<NetworkErrorPopup>();
            return;
        }
        // Must come before HideCurrent. OnHidden would otherwise still see false and clear the
        // boosters the player is about to use.
        _gameStarting = true;
        // Stops a second press from starting the load again; OnShown enables it once more.
        if (_letGoButton is not null) _letGoButton.Interactable = false;
        PopUpManager.Instance?.HideCurrent();
        SceneController.Instance?.LoadToGameplay();
        Haptics.Generate(HapticImpact.Light);
    }

    /// <summary>
    /// Reached by starting and by closing alike, and only the flag tells them apart.
    /// </summary>
    public override void OnHidden()
    {
        if (!_gameStarting) ResourceManager.Instance?.ClearActiveBoosters();
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<LevelPopUp>();
        var card = PopupLayout.Dialog(root, new Vector2(860, 960), "Next Level");
        var ink = HomeTabLayout.CardText;
        popup._levelText = UiKit.Label("Level", card.Transform, "", 64, ink);
        popup._levelText.FontStyle = FontStyle.Bold;
        popup._levelText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(760, 100), new Vector2(0, -230));
        popup._modeName = UiKit.Label("Mode", card.Transform, "", 46, HomeArt.NormalAccent);
        popup._modeName.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(760, 80), new Vector2(0, -330));
        var condition = UiKit.Node("WinCondition", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(760, 200), new Vector2(0, 0));
        popup._winConditionContainer = condition.GameObject;
        popup._winConditionText = UiKit.Label("Text", condition.Transform, "", 48, ink);
        popup._winConditionText.RectTransform.Stretch();
        var objectives = UiKit.Node("Objectives", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(760, 200), new Vector2(0, 0));
        var row = objectives.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Four objectives of 160 with three gaps of 24 take 712 of the 760 width.
        row.Spacing = 24;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        popup._objectivesContainer = objectives.Transform;
        popup._objectiveTemplate = new Template("Objective", go =>
        {
            // This root carries no image, so its RectTransform is added explicitly before being
            // sized.
            go.AddComponent<RectTransform>().SizeDelta = new Vector2(160, 180);
            go.AddComponent<LayoutElement>().PreferredWidth = 160;
            UiKit.Image("Icon", go.Transform, Color.White, "circle").RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(110, 110), Vector2.Zero);
            UiKit.Label("Count", go.Transform, "", 44, ink).RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(160, 60), Vector2.Zero);
        });
        popup._letGoButton = PopupLayout.BottomButton(card.Transform, "LET'S GO");
        // Closing goes straight to Hide and leaves _gameStarting false, which is what makes
        // OnHidden clear the boosters. The start button gets its listener in Initialize instead.
        PopupLayout.CloseButton(card.Transform).OnClick.AddListener(popup.Hide);
        popup.Content = card.Transform;
    }
}

/// <summary>A level's node on a level path: its number, lock and hard marks, and its picture greyed once cleared.</summary>
public sealed class Node : Behaviour
{
    public static readonly Color ClearedTint = new(0.55f, 0.55f, 0.55f, 1f);

    internal Text? levelText;
    internal GameObject? lockIcon;
    internal GameObject? hardIcon;
    internal Image? nodeImage;
    internal Color defaultColor = Color.White;

    /// <summary>
    /// Sets text, lock, tint and hard mark on each call, so a node can be reused for another level.
    /// Locked, cleared and hard are independent, and missing parts are skipped.
    /// </summary>
    public void SetLevel(int level, bool locked, bool cleared, Sprite? sprite, bool hard)
    {
        if (levelText is not null) levelText.Value = level.ToString(CultureInfo.InvariantCulture);
        lockIcon?.SetActive(locked);
        if (nodeImage is not null)
        {
            // A null sprite keeps the picture already there; the tint below is still applied.
            if (sprite is not null) nodeImage.Sprite = sprite;
            nodeImage.Color = cleared ? ClearedTint : defaultColor;
        }
        hardIcon?.SetActive(hard);
    }
}
