using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Play;
using Zembrook.Screens;

namespace Zembrook.Monetisation;

public sealed class WarningAdsPopUpData
{
    /// <summary>Runs once the player presses Continue: the interstitial starts.</summary>
    public Action? OnContinue;
    /// <summary>Runs when the notice goes away any other way, so the caller is never left waiting.</summary>
    public Action? OnDismissed;
}

/// <summary>The once-only notice before the first interstitial of an install; it pauses the level while it shows.</summary>
public sealed class WarningAdsPopUp : PopUpBase
{
    public Button? ContinueButton { get; set; }

    private Action? _onContinue, _onDismissed;

    public override void Initialize() => ContinueButton?.OnClick.AddListener(OnContinuePressed);

    public override void OnShown(object? data)
    {
        GameplayController.Instance?.PauseGame();
        if (data is WarningAdsPopUpData d)
        {
            _onContinue = d.OnContinue;
            _onDismissed = d.OnDismissed;
        }
    }

    public override void OnHidden()
    {
        // hidden without Continue (back key, a scene change): the caller still hears one outcome
        var dismissed = _onContinue is not null ? _onDismissed : null;
        _onContinue = _onDismissed = null;
        dismissed?.Invoke();
    }

    private void OnContinuePressed()
    {
        var action = _onContinue;
        _onContinue = _onDismissed = null;
        Hide();
        action?.Invoke();
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<WarningAdsPopUp>();
        var content = PopupLayout.Dialog(root, new Vector2(880, 700), "Adverts");
        PopupLayout.Body(content.Transform, "Short adverts help keep the game free.\nOne will play now.");
        popup.ContinueButton = PopupLayout.BottomButton(content.Transform, "Continue");
        popup.Content = content.Transform;
    }
}
