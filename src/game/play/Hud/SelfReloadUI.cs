/*
 * Schedules a layout rebuild whenever the object is enabled or Refresh is called, while
 * ForceRefresh rebuilds at once.
 */
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;

namespace Zembrook.Play;

/// <summary>Rebuilds a layout a moment after it is enabled, once its content has settled.</summary>
public sealed class SelfReloadUI : Behaviour
{
    public RectTransform? RectTransform { get; set; }
    public float Delay { get; set; } = 0.25f;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var rect = RectTransform ??= GetComponent<RectTransform>();
        if (rect is null) return;
        // Unscaled time lets the rebuild run while game time is stopped; the rect may be destroyed
        // during the delay, hence the check.
        Tweening.DelayedCall(Delay, () => { if (rect.IsAlive) LayoutRebuilder.ForceRebuild(rect); }, unscaledTime: true).SetLink(rect.GameObject);
    }

    public void ForceRefresh()
    {
        var rect = RectTransform ??= GetComponent<RectTransform>();
        if (rect is not null) LayoutRebuilder.ForceRebuild(rect);
    }
}
