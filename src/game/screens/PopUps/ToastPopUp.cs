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

    /// <summary>Placed and rising (from the end of the frame it was asked for).</summary>
    public bool IsRising => _isAnimating && _pendingDuration < 0f;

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
        if (MessageText is not null)
        {
            MessageText.Value = string.Format(CultureInfo.InvariantCulture, "Unlock at level {0}", level);
            MessageText.FitOnOneLineOrWrap(MessageSize, ReadableMessageSize);
        }
        PlayAnimation(1f);
    }

    public void Show(string message)
    {
        Log.Info("Showing toast pop-up with message: " + message);
        if (_isAnimating) return;
        ToastBox?.SetActive(true);
        if (MessageText is not null)
        {
            MessageText.Value = message;
            MessageText.FitOnOneLineOrWrap(MessageSize, ReadableMessageSize);
        }
        PlayAnimation(2.5f);
    }

    // a message takes one line down to the readable size, else two
    private const int MessageSize = 44, ReadableMessageSize = 36;

    private float _pendingDuration = -1f;

    public void PlayAnimation(float duration)
    {
        _isAnimating = true;
        if (ToastBox is null || _canvasGroup is null) { PopUpManager.Instance?.Hide<ToastPopUp>(); return; }
        ToastBox.Transform.KillTweens();
        _canvasGroup.KillTweens();
        // placed at the end of the frame: a popup that closes as the toast opens (a claim's "come back tomorrow")
        // has started hiding by then and no longer counts as something to keep clear of
        _canvasGroup.Alpha = 0f;
        _pendingDuration = duration;
    }

    protected override void LateUpdate()
    {
        if (_pendingDuration < 0f) return;
        float duration = _pendingDuration;
        _pendingDuration = -1f;
        if (ToastBox is null || _canvasGroup is null || !_isAnimating) return;
        var box = ToastBox.Transform;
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
    /// How far up or down from its place the box starts so that its whole rise passes over no button, reward tile,
    /// strip or text on screen: the nearest such height inside the window above the banner; failing that the nearest
    /// clear of the buttons, tiles and strips alone; 0 when none is in the way or none is clear. A popup already
    /// hiding is not in the way.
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
        var texts = new List<Rect>(keep);
        foreach (var t in EngineObject.FindObjectsOfType<Text>())
            if (t != MessageText && Shown(t.GameObject) && t.Enabled && t.Color.A > 0f && t.InkScreenBounds is { } ink) texts.Add(ink);
        return Nearest(from, texts, k) ?? Nearest(from, keep, k) ?? 0f;
    }

    private float? Nearest(Rect from, List<Rect> keep, float k)
    {
        float rise = MoveDistance * k, floor = Foundation.BannerRoom.Pixels, top = Screen.Height;
        for (int step = 0; step * ClearStep * k <= top; step++)
            for (int sign = 1; sign >= -1; sign -= 2)
            {
                float dy = sign * step * ClearStep * k;
                var path = new Rect(from.X, from.Y + dy, from.Width, from.Height + rise);
                if (path.YMin < floor || path.YMax > top) continue;
                if (!keep.Exists(r => r.Overlaps(path))) return dy / k;
            }
        return null;
    }

    private static bool Shown(GameObject go) =>
        go.IsAlive && go.ActiveInHierarchy && go.GetComponentInParent<PopUpBase>() is not { IsHiding: true };

    // at its full size: a button still popping in (or pulsing) is measured as it will stand
    private static void Keep(List<Rect> keep, GameObject go, float k)
    {
        if (!Shown(go) || go.GetComponent<RectTransform>() is not { } rect) return;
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
        var box = UiKit.Panel("ToastBox", root.Transform, new Vector2(900, 130), new Color(0.12f, 0.12f, 0.16f, 0.92f));
        box.RaycastTarget = false;
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 130), new Vector2(0, -200));
        var text = UiKit.Label("Message", box.Transform, "", 44, Color.White);
        text.RectTransform.Stretch();
        // inside the rounded box: a long message shrinks a little or takes a second line
        text.RectTransform.OffsetMin = new Vector2(36, 8);
        text.RectTransform.OffsetMax = new Vector2(-36, -8);
        text.MinSize = 30;
        var toast = root.AddComponent<ToastPopUp>();
        toast.ToastBox = box.GameObject;
        toast.MessageText = text;
        // the manager deactivates a loaded root; the toast keeps its root active and shows only its box
        box.GameObject.SetActive(false);
        toast.Content = box.Transform;
    }
}
