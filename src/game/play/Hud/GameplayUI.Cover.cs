using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Play;

public sealed partial class GameplayUI
{
    private GameObject? _pauseButton;

    /// <summary>
    /// Whether a rectangle of the window (pixels, origin bottom-left) lies over one of the HUD's widgets as they show
    /// now: the buttons, the timer, the mode panel with its label, the hint and the booster bar. The world's labels
    /// fade where this says so, so the HUD always reads.
    /// </summary>
    public bool Covers(Rect screen)
    {
        if (screen.Width <= 0f || screen.Height <= 0f || _root is not { ActiveInHierarchy: true } root || root.Transform.LocalScale.X <= 0f) return false;
        return Over(_timerHolder, screen) || Over(_progressBarContainer, screen) || Over(_progressText?.GameObject, screen)
            || Over(_botsRemainingContainer, screen) || Over(_eatTheTowerRequireUi?.GameObject, screen)
            || Over(_settingsButton, screen) || Over(_pauseButton, screen) || Over(_tutorial, screen)
            || Children(_collectItemsContainer, screen) || Children(BoosterManager.Instance?._boosterContainer?.Transform, screen);
    }

    private static bool Over(GameObject? widget, Rect screen)
        => widget is { IsAlive: true, ActiveInHierarchy: true } && widget.GetComponent<RectTransform>() is { } r && r.ScreenBounds.Overlaps(screen);

    private static bool Children(Transform? parent, Rect screen)
    {
        if (parent is not { IsAlive: true } p || !p.GameObject.ActiveInHierarchy) return false;
        foreach (var child in p.Children)
            if (Over(child.GameObject, screen)) return true;
        return false;
    }
}
