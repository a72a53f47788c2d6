using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;

namespace Drapewise;

/// <summary>
/// The curtain's closing or opening: each direct child slides between its closed place and off-screen on its own
/// side, on unscaled time so a paused game does not stop it.
/// </summary>
public sealed class CurtainAnimation : Behaviour
{
    /// <summary>True: slide in and cover the screen; false: slide out and uncover it.</summary>
    public bool Closing = true;
    /// <summary>Length at speed 1.</summary>
    public float Duration = 1.5f;
    /// <summary>Playback speed factor (the settings' transition speed).</summary>
    public float Speed = 1f;

    protected override void Start()
    {
        var seconds = MathF.Abs(Speed) > 1e-6f ? Duration / MathF.Abs(Speed) : Duration;
        foreach (var child in Transform.Children.ToArray())
        {
            var rect = child.GameObject.GetComponent<RectTransform>();
            if (rect is null) continue;
            var closed = rect.AnchoredPosition;
            var away = closed + OffScreen(rect);
            rect.AnchoredPosition = Closing ? away : closed;
            rect.AnchorPosTo(Closing ? closed : away, seconds * 0.8f).SetEase(Closing ? Ease.OutCubic : Ease.InCubic).SetUpdate(true);
        }
    }

    // a child on the left half leaves to the left, one on the right half to the right, a full-width one downwards
    private static Vector2 OffScreen(RectTransform rect)
    {
        var centre = (rect.AnchorMin.X + rect.AnchorMax.X) * 0.5f;
        var size = rect.Size;
        if (centre < 0.45f) return new Vector2(-size.X, 0f);
        if (centre > 0.55f) return new Vector2(size.X, 0f);
        return new Vector2(0f, -size.Y);
    }
}
