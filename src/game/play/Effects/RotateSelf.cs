using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;

namespace Zembrook.Play;

/// <summary>Spins about z at <see cref="Speed"/> degrees per second while enabled, on unscaled time.</summary>
public sealed class RotateSelf : Behaviour
{
    public float Speed { get; set; } = 50f;

    protected override void OnEnable()
    {
        if (Speed <= 0f) return;
        Transform.LocalRotateBy(new Vector3(0, 0, 360f), 360f / Speed)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUpdate(true).SetLink(GameObject);
    }

    protected override void OnDisable() => Transform.KillTweens();
}
