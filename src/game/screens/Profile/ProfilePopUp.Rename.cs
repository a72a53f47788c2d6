/*
 * Runs the rename dialog of the profile popup: opening, checking and storing the name, and lifting
 * the panel while the field has focus. Buttons call the open, confirm and cancel methods, which
 * scale the panel in and out. The lift is driven separately by Update, which compares the field's
 * focus with the last frame's and starts a coroutine to raise or lower the panel. Both coroutines
 * share _keyboardRoutine, so starting one stops the other.
 */
using System.Collections;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

public sealed partial class ProfilePopUp
{
    public const float RenameScaleSeconds = 0.1f;

    public void OpenRenamePanel()
    {
        if (_nameInputField is not null) _nameInputField.Value = PlayerNames.Clean(UserData.Instance.AvatarData.Name);
        _panelBackground?.SetActive(true);
        if (_renamePanel is not null)
        {
            // Reopened while still raised. The Y is restored before the flag is cleared, because
            // ShiftForKeyboard takes the current Y as the resting height when the flag is off: a
            // panel left at 500 would next rise to 800.
            if (_isRenamePanelShifted)
            {
                _renamePanel.KillTweens();
                _renamePanel.AnchoredPosition = _renamePanel.AnchoredPosition with { Y = _originalRenamePanelY };
                _isRenamePanelShifted = false;
            }
            _renamePanel.Transform.ScaleTo(1f, RenameScaleSeconds).SetUpdate(true);
        }
        _nameInputField?.Focus();
    }

    public void ConfirmRename()
    {
        var avatar = UserData.Instance.AvatarData;
        var name = PlayerNames.Clean(_nameInputField?.Value);
        // Tested before the empty check, so an unchanged name closes the panel without a save or
        // an event, even when both are empty.
        if (name == PlayerNames.Clean(avatar.Name))
        {
            CloseRenamePanel();
            return;
        }
        // An entry of spaces alone also ends here, since Clean trims it to nothing. The panel
        // stays open for another try.
        if (name.Length == 0)
        {
            _nameInputField?.RectTransform.ShakeAnchorPos(0.2f, 10f, 20, 90f, fadeOut: true).SetEase(Ease.InOutSine).SetUpdate(true);
            SoundManager.Instance?.PlaySFX(SoundType.Error, 1f, 1f, 1f);
            return;
        }
        CloseRenamePanel();
        // The name is stored before the event goes out, because the header's handler reads it back
        // from UserData.
        avatar.Name = name;
        UserData.Instance.Save();
        EventDispatch.Dispatch(GameEvents.ProfileUpdated);
        if (_playerNameText is not null) _playerNameText.Value = name;
    }

    public void CancelRename() => CloseRenamePanel();

    private void CloseRenamePanel()
    {
        // Dropping the focus is what makes Update start the panel's return.
        if (_nameInputField is { IsFocused: true }) UiSystem.Current.SetFocus(null);
        if (_renamePanel is null) { _panelBackground?.SetActive(false); return; }
        // The background goes off only when the shrink ends; earlier, it would hide the panel in
        // mid-animation.
        _renamePanel.Transform.ScaleTo(0f, RenameScaleSeconds).SetUpdate(true).OnComplete(() => _panelBackground?.SetActive(false));
    }

    // the per-frame keyboard watch: the desktop has no touch keyboard, so the field's focus is the signal
    protected override void Update()
    {
        bool focused = _nameInputField is { IsFocused: true };
        // Only a change of focus counts. Restarting the coroutine each frame would renew its 0.2
        // second wait and the panel would never rise.
        if (focused == _wasFieldFocused) return;
        _wasFieldFocused = focused;
        if (focused) OnNameFieldSelected();
        else OnNameFieldDeselected();
    }

    private void OnNameFieldSelected()
    {
        if (_keyboardRoutine is not null) StopCoroutine(_keyboardRoutine);
        _keyboardRoutine = StartCoroutine(ShiftForKeyboard());
    }

    private IEnumerator ShiftForKeyboard()
    {
        if (_renamePanel is null) yield break;
        // Recorded only when the panel is at rest. If it is refocused while raised, 200 stays the
        // base and the target stays 500.
        if (!_isRenamePanelShifted) _originalRenamePanelY = _renamePanel.AnchoredPosition.Y;
        // Set before the wait, so focus lost during those 0.2 seconds still leads to a return.
        _isRenamePanelShifted = true;
        yield return new WaitForSeconds(0.2f);
        _renamePanel.AnchorPosYTo(_originalRenamePanelY + KeyboardShift, 0.25f).SetEase(Ease.OutQuad).SetUpdate(true);
        _keyboardRoutine = null;
    }

    private void OnNameFieldDeselected()
    {
        if (_keyboardRoutine is not null) StopCoroutine(_keyboardRoutine);
        _keyboardRoutine = null;
        if (!_isRenamePanelShifted || _renamePanel is null) return;
        _keyboardRoutine = StartCoroutine(ReturnAfterRelease());
    }

    // the press that took the focus away may be on OK: the panel stays under the finger until it lifts, so that
    // press is a click and not a move
    private IEnumerator ReturnAfterRelease()
    {
        while (Input.PointerHeld) yield return null;
        _keyboardRoutine = null;
        // Checked again because OpenRenamePanel may have put the panel back during the wait.
        if (!_isRenamePanelShifted || _renamePanel is null) yield break;
        _renamePanel.KillTweens();
        _renamePanel.AnchorPosYTo(_originalRenamePanelY, 0.25f).SetEase(Ease.OutQuad).SetUpdate(true);
        _isRenamePanelShifted = false;
    }
}
