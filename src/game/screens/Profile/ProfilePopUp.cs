/*
 * Drives the colour and emote pickers of the profile popup and holds the state that its rename
 * half shares. Initialize binds each button to its list index, and OnShown loads the stored picks
 * and the name, then places the selection rings a frame later. A click goes through SelectColor or
 * SelectEmote, which update the preview, move the ring and pass the choice to UserData.
 * ProfileUpdated is raised from OnHidden, and by a confirmed rename.
 */
using System.Collections;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Platform;

namespace Zembrook.Screens;

/// <summary>
/// The player's profile: pick a colour and an emote (each saved at once) and rename. The home widget follows when
/// the popup closes. Colours and emotes come from the buttons, which the template lays out in the order of
/// <see cref="ProfileConfig"/>.
/// </summary>
public sealed partial class ProfilePopUp : PopUpBase
{
    public const float KeyboardShift = 300f;
    public const float SelectionHapticCooldown = 0.1f;

    internal Image? _profileColor;
    internal Image? _profileEmote;
    /// <summary>
    /// A button's position here is the index kept in the player's data, so reordering the buttons
    /// changes what a stored index means.
    /// </summary>
    internal List<Button> _colorButtons = new();
    internal List<Button> _emoteButtons = new();
    internal RectTransform? _colorSelectedIndicator;
    internal RectTransform? _emoteSelectedIndicator;
    internal Button? _renameButton, _confirmRenameButton, _cancelRenameButton;
    internal RectTransform? _renamePanel;
    internal GameObject? _panelBackground;
    internal InputField? _nameInputField;
    internal Text? _playerNameText;

    private int _selectedColorIndex;
    private int _selectedEmoteIndex;
    /// <summary>
    /// Meaningful only while _isRenamePanelShifted is true.
    /// </summary>
    private float _originalRenamePanelY;
    private bool _isRenamePanelShifted;
    private bool _wasFieldFocused;
    private Coroutine? _keyboardRoutine;
    private Coroutine? _snapRoutine;

    public int SelectedColorIndex => _selectedColorIndex;
    public int SelectedEmoteIndex => _selectedEmoteIndex;
    public bool IsRenamePanelShifted => _isRenamePanelShifted;

    /// <summary>
    /// Meant to run once per popup: listeners are added and not removed, so a second call would
    /// make each click select twice.
    /// </summary>
    public override void Initialize()
    {
        for (int i = 0; i < _colorButtons.Count; i++)
        {
            // The lambda captures the variable and not its value. Without this copy, five buttons
            // would all call SelectColor(5), which the range check drops.
            int index = i;
            _colorButtons[i].OnClick.AddListener(() => SelectColor(index));
        }
        for (int i = 0; i < _emoteButtons.Count; i++)
        {
            int index = i;
            _emoteButtons[i].OnClick.AddListener(() => SelectEmote(index));
        }
        _renameButton?.OnClick.AddListener(OpenRenamePanel);
        _confirmRenameButton?.OnClick.AddListener(ConfirmRename);
        _cancelRenameButton?.OnClick.AddListener(CancelRename);
        // the field shows its text without markup by itself
        if (_nameInputField is not null) _nameInputField.CharacterLimit = PlayerNames.MaxLength;
        // Markup typed into a name, such as a bold tag, shows as plain characters.
        if (_playerNameText is not null) _playerNameText.SupportRichText = false;
    }

    public override void OnShown(object? data)
    {
        var avatar = UserData.Instance.AvatarData;
        // Both indices are set first, because ApplyColor, ApplyEmote and the delayed snap read
        // them.
        _selectedColorIndex = avatar.ProfileColorIndex;
        _selectedEmoteIndex = avatar.ProfileEmoteIndex;
        if (_playerNameText is not null) _playerNameText.Value = PlayerNames.Clean(avatar.Name);
        ApplyColor();
        ApplyEmote();
        // Hidden until the snap, so a reopened popup does not show the rings at the previous
        // picks.
        _colorSelectedIndicator?.GameObject.SetActive(false);
        _emoteSelectedIndicator?.GameObject.SetActive(false);
        if (_snapRoutine is not null) StopCoroutine(_snapRoutine);
        _snapRoutine = StartCoroutine(SnapIndicatorsNextFrame());
    }

    /// <summary>
    /// Snap copies button positions, which are right only once the grids have laid out their
    /// children. Hence the wait of a frame and the forced rebuild before the rings are placed.
    /// </summary>
    private IEnumerator SnapIndicatorsNextFrame()
    {
        yield return null;
        RebuildParent(_colorButtons);
        RebuildParent(_emoteButtons);
        Snap(_colorSelectedIndicator, At(_colorButtons, _selectedColorIndex));
        Snap(_emoteSelectedIndicator, At(_emoteButtons, _selectedEmoteIndex));
        _snapRoutine = null;
    }

    /// <summary>
    /// The buttons of a list share one grid, so the first one's parent is enough; an empty list has
    /// nothing to rebuild.
    /// </summary>
    private static void RebuildParent(List<Button> buttons)
    {
        if (buttons.Count > 0 && buttons[0].Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } parent) LayoutRebuilder.ForceRebuild(parent);
    }

    /// <summary>
    /// A stored index can lie outside the list, for example 7 when the config gives five colours.
    /// Null then leaves the ring hidden and the preview as it was.
    /// </summary>
    private static Button? At(List<Button> buttons, int index) => index >= 0 && index < buttons.Count ? buttons[index] : null;

    private static void Snap(RectTransform? indicator, Button? target)
    {
        if (indicator is null || target is null) return;
        indicator.GameObject.SetActive(true);
        // Ends a pop still running from a quick earlier pick, which would otherwise keep writing
        // the scale that is reset next.
        indicator.Transform.KillTweens();
        indicator.Transform.LocalScale = Vector3.Zero;
        // Uses Position rather than an anchored offset, because ring and button have different
        // parents.
        indicator.Transform.Position = target.Transform.Position;
        indicator.Transform.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    private void ApplyColor()
    {
        if (_profileColor is not null && At(_colorButtons, _selectedColorIndex)?.GetComponent<Image>() is { } image) _profileColor.Color = image.Color;
    }

    private void ApplyEmote()
    {
        // The sprite comes from the button's first child, the face that ProfileLayout puts there;
        // the button's own image is just the backing disc.
        if (_profileEmote is null || At(_emoteButtons, _selectedEmoteIndex) is not { } button || button.Transform.ChildCount == 0) return;
        if (button.Transform.GetChild(0).GameObject.GetComponent<Image>() is { } image) _profileEmote.Sprite = image.Sprite;
    }

    public void SelectColor(int index)
    {
        if (index < 0 || index >= _colorButtons.Count) return;
        _selectedColorIndex = index;
        ApplyColor();
        Snap(_colorSelectedIndicator, _colorButtons[index]);
        var color = _colorButtons[index].GetComponent<Image>()?.Color ?? Color.White;
        // Index and colour go together: OnShown needs the index to find the button again, while
        // the header avatar reads the colour itself.
        UserData.Instance.SetProfileColor(index, color);
        Haptics.GenerateWithCooldown(HapticImpact.Selection, SelectionHapticCooldown);
    }

    public void SelectEmote(int index)
    {
        if (index < 0 || index >= _emoteButtons.Count) return;
        _selectedEmoteIndex = index;
        ApplyEmote();
        Snap(_emoteSelectedIndicator, _emoteButtons[index]);
        UserData.Instance.SetProfileEmote(index);
        Haptics.GenerateWithCooldown(HapticImpact.Selection, SelectionHapticCooldown);
    }

    /// <summary>
    /// Raised on each close, changed or not; the header then simply applies the same values again.
    /// </summary>
    public override void OnHidden() => EventDispatch.Dispatch(GameEvents.ProfileUpdated);
}
