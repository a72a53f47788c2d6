/*
 * Copies the item texts to their objects, then drives the banner's scale and group alpha with one
 * sequence that ends by deactivating the object. Set the TextItems before Play; IsPlaying follows
 * the stored sequence.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;

namespace Zembrook.Play;

/// <summary>
/// A banner of texts that slams in, holds and fades away on real time: the HUD writes its texts, plays it and
/// waits while it plays.
/// </summary>
public sealed class TextAnimator : Behaviour
{
    public sealed class TextItem
    {
        public string Text = "";
        public Text? TextObject;
    }

    public readonly List<TextItem> TextItems = new();
    public float AppearSeconds = 0.35f;
    public float HoldSeconds = 1.1f;
    public float FadeSeconds = 0.35f;

    private CanvasGroup? _group;
    private Sequence? _sequence;

    public bool IsPlaying => _sequence is { IsActive: true, IsComplete: false };

    public void Play()
    {
        // Without this a replay would leave two sequences driving the same scale and alpha, and
        // the older one's last callback would hide the banner early.
        _sequence?.Kill();
        GameObject.SetActive(true);
        foreach (var item in TextItems)
            if (item.TextObject is { IsAlive: true } t) t.Value = item.Text;
        _group ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _group.Alpha = 0f;
        var t0 = Transform;
        t0.LocalScale = new Vector3(2.2f);
        // Joined tweens run beside the step before them, so the defaults last 0.35 + 0.3 + 1.1 +
        // 0.35 = 2.1 seconds.
        _sequence = Tweening.Sequence()
            .Append(t0.ScaleTo(1f, AppearSeconds).SetEase(Ease.OutBack))
            .Join(_group.FadeTo(1f, AppearSeconds * 0.5f))
            .Append(t0.PunchScale(new Vector3(0.08f), 0.3f, 6))
            .AppendInterval(HoldSeconds)
            .Append(_group.FadeTo(0f, FadeSeconds).SetEase(Ease.InQuad))
            .Join(t0.ScaleTo(0.85f, FadeSeconds).SetEase(Ease.InQuad))
            .AppendCallback(() => { if (IsAlive) GameObject.SetActive(false); })
            .SetUpdate(true)
            .SetLink(GameObject);
    }

    protected override void OnDestroy() => _sequence?.Kill();
}
