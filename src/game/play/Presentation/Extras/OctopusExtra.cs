/*
 * Gives each assigned tentacle two endless back-and-forth tweens, a turn and a stretch, and kills
 * them when the behaviour is destroyed.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;

namespace Zembrook.Play;

/// <summary>Tentacles that sway and stretch forever, each a little after the one before.</summary>
public sealed class OctopusExtra : Behaviour
{
    internal Transform?[] tentacles = new Transform?[6];
    /// <summary>
    /// Start reads the settings once, so a later change does not reach tweens already running.
    /// </summary>
    internal float swingAngle = 12f;
    internal float rotationDuration = 1.5f;
    internal float staggerDelay = 0.25f;
    internal Vector2 stretchMultiplierRange = new(1.1f, 1.25f);
    internal Vector2 stretchDurationRange = new(1.2f, 2.0f);

    /// <summary>Random source of the stretches; tests may replace it.</summary>
    public Random Random { get; set; } = new();

    protected override void Start()
    {
        for (int i = 0; i < tentacles.Length; i++)
        {
            if (tentacles[i] is not { } t)
            {
                Log.Warning("[OctopusExtra] Tentacle " + i + " is not assigned.");
                continue;
            }
            // The delay follows the slot, not the count of assigned tentacles: at 0.25, slot 5
            // waits 1.25 s, and an empty slot leaves a gap in the wave.
            float delay = staggerDelay * i;
            t.LocalRotateBy(new Vector3(0f, 0f, swingAngle), rotationDuration)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetDelay(delay);
            var s = t.LocalScale;
            float m = Range(stretchMultiplierRange);
            t.ScaleTo(new Vector3(s.X, s.Y * m, s.Z), Range(stretchDurationRange))
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetDelay(delay);
        }
    }

    /// <summary>
    /// Linear between X and Y: a draw of 0.5 on (1.2, 2.0) gives 1.6.
    /// </summary>
    private float Range(Vector2 r) => r.X + (float)Random.NextDouble() * (r.Y - r.X);

    protected override void OnDestroy()
    {
        // Endless loops do not finish by themselves, so they are stopped here on tentacles still
        // alive.
        foreach (var t in tentacles) if (t is { IsAlive: true }) t.KillTweens();
    }
}
