using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;

namespace Zembrook.Screens;

/// <summary>A short message that rises and fades; never stacked, never blocks input.</summary>
public sealed class ToastPopUp : PopUpBase
{
    public Text? MessageText { get; set; }
    public GameObject? ToastBox { get; set; }
    public float MoveDistance { get; set; } = 100f;

    private CanvasGroup? _canvasGroup;
    private Vector3 _originalPosition;
    private bool _isAnimating;

    public bool IsAnimating => _isAnimating;

    public override bool IsStackedPopup => false;

    public override void Initialize()
    {
        // the manager leaves a loaded root inactive; the toast's root is a pass-through layer, so it stays on
        GameObject.SetActive(true);
        if (ToastBox is null) return;
        _originalPosition = ToastBox.Transform.LocalPosition;
        _canvasGroup = ToastBox.GetComponent<CanvasGroup>() ?? ToastBox.AddComponent<CanvasGroup>();
    }

    public override void Show(object? data = null)
    {
        Transform.SetAsLastSibling();
        switch (data)
        {
            case int level: Show(level); break;
            case string message: Show(message); break;
        }
    }

    public void Show(int level)
    {
        if (_isAnimating) return;
        ToastBox?.SetActive(true);
        if (MessageText is not null) MessageText.Value = string.Format(CultureInfo.InvariantCulture, "Unlock at level {0}", level);
        PlayAnimation(1f);
    }

    public void Show(string message)
    {
        Log.Info("Showing toast pop-up with message: " + message);
        if (_isAnimating) return;
        ToastBox?.SetActive(true);
        if (MessageText is not null) MessageText.Value = message;
        PlayAnimation(2.5f);
    }

    public void PlayAnimation(float duration)
    {
        _isAnimating = true;
        if (ToastBox is null || _canvasGroup is null) { PopUpManager.Instance?.Hide<ToastPopUp>(); return; }
        var box = ToastBox.Transform;
        box.KillTweens();
        _canvasGroup.KillTweens();
        box.LocalPosition = _originalPosition;
        var start = _originalPosition with { Y = _originalPosition.Y + ClearOfButtons() };
        box.LocalPosition = start;
        _canvasGroup.Alpha = 1f;
        Tweening.Sequence()
            .Append(box.LocalMoveYTo(start.Y + MoveDistance, duration).SetEase(Ease.OutQuad))
            .Join(_canvasGroup.FadeTo(0f, duration).SetEase(Ease.InQuad))
            .SetUpdate(true)
            .SetLink(GameObject)
            .OnComplete(() => PopUpManager.Instance?.Hide<ToastPopUp>());
    }

    /// <summary>The step, in units, between the heights tried for a toast whose rise would cross a button.</summary>
    public const float ClearStep = 40f;

    /// <summary>
    /// How far up or down from its place the box starts so that its whole rise passes over no button, reward tile or
    /// strip on screen: the nearest such height inside the window above the banner, 0 when none is in the way or none
    /// is clear.
    /// </summary>
    public float ClearOfButtons()
    {
        if (ToastBox?.GetComponent<RectTransform>() is not { IsAlive: true } box || box.Canvas?.RootCanvas is not { } canvas) return 0f;
        float k = canvas.ScaleFactor;
        var from = box.ScreenBounds;
        if (!(k > 0f) || from.Width <= 0f || from.Height <= 0f) return 0f;
        var keep = new List<Rect>();
        foreach (var b in EngineObject.FindObjectsOfType<Button>()) Keep(keep, b.GameObject, k);
        foreach (var m in EngineObject.FindObjectsOfType<Mask>()) Keep(keep, m.GameObject, k);
        foreach (var t in EngineObject.FindObjectsOfType<RewardItemUI>()) Keep(keep, t.GameObject, k);
        float rise = MoveDistance * k, floor = Foundation.BannerRoom.Pixels, top = Screen.Height;
        for (int step = 0; step * ClearStep * k <= top; step++)
            for (int sign = 1; sign >= -1; sign -= 2)
            {
                float dy = sign * step * ClearStep * k;
                var path = new Rect(from.X, from.Y + dy, from.Width, from.Height + rise);
                if (path.YMin < floor || path.YMax > top) continue;
                if (!keep.Exists(r => r.Overlaps(path))) return dy / k;
            }
        return 0f;
    }

    // at its full size: a button still popping in (or pulsing) is measured as it will stand
    private static void Keep(List<Rect> keep, GameObject go, float k)
    {
        if (!go.IsAlive || !go.ActiveInHierarchy || go.GetComponent<RectTransform>() is not { } rect) return;
        var now = rect.ScreenBounds;
        var size = rect.Size * k * (go.Transform.Parent?.LossyScale.X ?? 1f);
        // a full-window catcher (a backdrop that takes taps) is no button the player sees
        if (!(size.X > 0f) || !(size.Y > 0f) || size.X * size.Y >= 0.5f * Screen.Width * Screen.Height) return;
        var pivot = now.Min + rect.Pivot * now.Size;
        keep.Add(new Rect(pivot.X - rect.Pivot.X * size.X, pivot.Y - rect.Pivot.Y * size.Y, size.X, size.Y));
    }

    public override void Hide()
    {
        PopUpManager.Instance?.RemoveFromActive(this);
        if (ToastBox is not null)
        {
            ToastBox.Transform.KillTweens();
            ToastBox.SetActive(false);
        }
        _isAnimating = false;
    }

    /// <summary>The template: the root stays a full-screen pass-through layer, the box is what shows.</summary>
    internal static void Build(GameObject root)
    {
        var rect = root.AddComponent<RectTransform>();
        rect.Stretch();
        var box = UiKit.Panel("ToastBox", root.Transform, new Vector2(760, 130), new Color(0.12f, 0.12f, 0.16f, 0.92f));
        box.RaycastTarget = false;
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 130), new Vector2(0, -200));
        var text = UiKit.Label("Message", box.Transform, "", 44, Color.White);
        text.RectTransform.Stretch();
        var toast = root.AddComponent<ToastPopUp>();
        toast.ToastBox = box.GameObject;
        toast.MessageText = text;
        // the manager deactivates a loaded root; the toast keeps its root active and shows only its box
        box.GameObject.SetActive(false);
        toast.Content = box.Transform;
    }
}
