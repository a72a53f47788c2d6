/*
 * Asks the player to confirm a text before an optional action runs. OnShown loads the text and
 * action from the argument, the confirm button consumes the action and hides the popup, and
 * OnHidden drops an action left unused.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Screens;

/// <summary>The argument of <see cref="PopupConfirm"/>.</summary>
public sealed record PopupConfirmData(Action? OnConfirm, string Content);

/// <summary>A text with a confirm button; the action runs once, and closing any other way cancels it.</summary>
public sealed class PopupConfirm : PopUpBase
{
    public Button? ConfirmButton { get; set; }
    public Text? ContentText { get; set; }

    private Action? _onConfirm;

    /// <summary>
    /// Build assigns ConfirmButton before the manager calls this, and one call per loaded popup
    /// keeps the listener single.
    /// </summary>
    public override void Initialize() => ConfirmButton?.OnClick.AddListener(OnConfirmClicked);

    public override void OnShown(object? data)
    {
        // The manager reuses one instance, so the previous action, text and disabled button are
        // reset before the new argument is read.
        _onConfirm = null;
        SetContent("");
        if (ConfirmButton is not null) ConfirmButton.Interactable = true;
        switch (data)
        {
            case PopupConfirmData confirm:
                _onConfirm = confirm.OnConfirm;
                SetContent(confirm.Content);
                break;
            case string text:
                SetContent(text);
                break;
        }
    }

    public void SetContent(string? text)
    {
        if (ContentText is not null) ContentText.Value = text ?? "";
    }

    public void OnConfirmClicked()
    {
        if (ConfirmButton is not null) ConfirmButton.Interactable = false;
        var action = _onConfirm;
        // Cleared before the call, so a repeated click during the action finds nothing to run.
        _onConfirm = null;
        try { action?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
        // Outside the try, so the popup closes even when the action throws.
        Hide();
    }

    public override void OnHidden() => _onConfirm = null;

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupConfirm>();
        var content = PopupLayout.Dialog(root, new Vector2(860, 640), "Confirm");
        var text = PopupLayout.Body(content.Transform, "");
        var confirm = PopupLayout.BottomButton(content.Transform, "OK");
        var close = PopupLayout.CloseButton(content.Transform);
        close.OnClick.AddListener(popup.Hide);
        popup.ConfirmButton = confirm;
        popup.ContentText = text;
        popup.Content = content.Transform;
    }
}
