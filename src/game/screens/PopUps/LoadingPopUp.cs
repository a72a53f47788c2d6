/*
 * Covers the screen with a dim layer and a turning spinner until the opener calls the action it
 * was handed. Show replaces the base scale-in and passes Hide to the opener's callback; Hide then
 * waits HideDelay before the popup goes inactive and leaves the manager's stack.
 */
using System.Collections;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>A blocking overlay; whoever opens it receives the action that closes it.</summary>
public sealed class LoadingPopUp : PopUpBase
{
    public float HideDelay { get; set; } = 0.3f;

    private Action<Action>? _onShownAction;

    public override void Initialize() { }

    public override void Show(object? data = null)
    {
        // Any other argument, null included, leaves this null, so nobody is handed Hide.
        _onShownAction = data as Action<Action>;
        // Must come before OnShown: the opener may call Hide immediately, and Hide ignores an
        // inactive object.
        GameObject.SetActive(true);
        OnShown(data);
        Report(shown: true);
    }

    public override void OnShown(object? data) => _onShownAction?.Invoke(Hide);

    public override void Hide()
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartCoroutine(HideDelayed());
    }

    public IEnumerator HideDelayed()
    {
        // Real time, so the overlay also closes while the game's time is paused.
        yield return new WaitForSecondsRealtime(HideDelay);
        GameObject.SetActive(false);
        PopUpManager.Instance?.RemoveFromActive(this);
        Report(shown: false);
    }

    internal static void Build(GameObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        UiKit.Image("Dim", root.Transform, new Color(0, 0, 0, 0.55f)).RectTransform.Stretch();
        var spinner = UiKit.Image("Spinner", root.Transform, new Color(1, 1, 1, 0.9f), "circle");
        spinner.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 120), Vector2.Zero);
        spinner.GameObject.AddComponent<RotateSelf>().Speed = 180f;
        var label = UiKit.Label("Label", root.Transform, "Loading...", 48, Color.White);
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 80), new Vector2(0, -130));
        root.AddComponent<LoadingPopUp>();
    }
}
