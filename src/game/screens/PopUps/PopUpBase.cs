using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>
/// Base of every dialog, result screen and overlay: shown with a scale-in of its content and hidden with a
/// scale-out, both on unscaled time so popups move while the level is paused.
/// </summary>
public abstract class PopUpBase : Behaviour
{
    public const float AnimationSeconds = 0.3f;

    /// <summary>Runs once after the next completed hide, then is cleared.</summary>
    public Action? OnHiddenCallback;

    /// <summary>The child that scales in and out (set by the popup's template).</summary>
    public Transform? Content { get; set; }

    private bool _isHiding;
    private Tween? _hideTween;

    public bool IsHiding => _isHiding;

    public virtual bool IsStackedPopup => true;

    /// <summary>Called once, right after the popup is loaded.</summary>
    public abstract void Initialize();

    public virtual void Show(object? data = null)
    {
        _isHiding = false;
        var content = Content ?? Transform;
        content.KillTweens();
        _hideTween = null;
        content.LocalScale = Vector3.Zero;
        GameObject.SetActive(true);
        content.ScaleTo(1f, AnimationSeconds).SetEase(Ease.OutBack).SetUpdate(true);
        OnShown(data);
        Report(shown: true);
    }

    public virtual void Hide()
    {
        if (_isHiding) return;
        _isHiding = true;
        PopUpManager.Instance?.RemoveFromActive(this);
        Report(shown: false);
        var content = Content ?? Transform;
        content.KillTweens();
        _hideTween = content.ScaleTo(0f, AnimationSeconds).SetEase(Ease.InBack).SetUpdate(true).OnComplete(FinishHide);
    }

    private void FinishHide()
    {
        _hideTween = null;
        _isHiding = false;
        try { OnHidden(); }
        catch (Exception ex) { Log.Exception(ex); }
        var callback = OnHiddenCallback;
        OnHiddenCallback = null;
        try { callback?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
        if (IsAlive) GameObject.SetActive(false);
    }

    public virtual void OnShown(object? data) { }

    /// <summary>Reports the popup opened or closed; analytics trouble never keeps a popup from moving.</summary>
    protected void Report(bool shown) => Report(this, shown);

    /// <summary>Reports a screen opened or closed (also for tab screens the navigator switches).</summary>
    internal static void Report(PopUpBase popup, bool shown)
    {
        var tracking = EventTrackingManager.Instance;
        if (tracking is null) return;
        try
        {
            if (shown) tracking.TrackPopUpShow(popup);
            else tracking.TrackPopUpClose(popup);
        }
        catch (Exception ex) { Log.Warning("[PopUpBase] analytics report failed: " + ex.Message); }
    }

    public virtual void OnHidden() { }
}
