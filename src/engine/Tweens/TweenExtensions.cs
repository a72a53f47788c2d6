using System.Numerics;
using Zembrook.Engine.Ui;

namespace Zembrook.Engine.Tweens;

/// <summary>Tweens started from what they animate. Each targets that object, so <c>Tweening.Kill(obj)</c> stops them.</summary>
public static class TweenExtensions
{
    // ---- transforms --------------------------------------------------------------------------

    public static Tween ScaleTo(this Transform t, float scale, float duration) => t.ScaleTo(new Vector3(scale), duration);

    public static Tween ScaleTo(this Transform t, Vector3 scale, float duration)
        => new ValueTween<Vector3>(() => t.LocalScale, v => t.LocalScale = v, scale, duration, Vector3.Lerp).SetTarget(t);

    public static Tween LocalMoveTo(this Transform t, Vector3 position, float duration)
        => new ValueTween<Vector3>(() => t.LocalPosition, v => t.LocalPosition = v, position, duration, Vector3.Lerp).SetTarget(t);

    /// <summary>Moves in world space (for ui objects: canvas units).</summary>
    public static Tween MoveTo(this Transform t, Vector3 position, float duration)
        => new ValueTween<Vector3>(() => t.Position, v => t.Position = v, position, duration, Vector3.Lerp).SetTarget(t);

    public static Tween LocalMoveYTo(this Transform t, float y, float duration)
        => new ValueTween<float>(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, y, duration, MathUtil.LerpUnclamped).SetTarget(t);

    /// <summary>Turns the local Euler angles (degrees) to the given ones, taking the long way when told 360.</summary>
    public static Tween LocalRotateTo(this Transform t, Vector3 euler, float duration)
    {
        // each angle turns the short way: from 350 to 3 is 13 degrees, not a turn of 347 back round
        Vector3 start = default, delta = default;
        return new ValueTween<float>(() =>
            {
                start = t.LocalEulerAngles;
                delta = new Vector3(ShortTurn(start.X, euler.X), ShortTurn(start.Y, euler.Y), ShortTurn(start.Z, euler.Z));
                return 0f;
            },
            k => t.LocalEulerAngles = start + delta * k, 1f, duration, MathUtil.LerpUnclamped).SetTarget(t);
    }

    /// <summary>The signed turn in degrees, within (-180, 180], that takes one angle to another.</summary>
    public static float ShortTurn(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>Turns the local rotation to a quaternion the short way (a swing between two poses).</summary>
    public static Tween LocalRotateTo(this Transform t, Quaternion rotation, float duration)
        => new ValueTween<Quaternion>(() => t.LocalRotation, v => t.LocalRotation = v, rotation, duration, Quaternion.Slerp).SetTarget(t);

    /// <summary>Turns by the given Euler angles (degrees) from wherever it is; 360 is a full turn.</summary>
    public static Tween LocalRotateBy(this Transform t, Vector3 delta, float duration)
    {
        Quaternion start = Quaternion.Identity;
        return new ValueTween<float>(() => { start = t.LocalRotation; return 0f; },
            k => t.LocalRotation = start * MathUtil.FromEulerDegrees(delta * k), 1f, duration, MathUtil.LerpUnclamped).SetTarget(t);
    }

    /// <summary>Kicks the scale by <paramref name="punch"/> and lets it spring back to where it was.</summary>
    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => new OffsetTween<Vector3>(() => t.LocalScale, v => t.LocalScale = v, (s, k) => s + punch * Punch(k, vibrato, elasticity), duration).SetTarget(t);

    public static Tween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => new OffsetTween<Vector3>(() => t.LocalPosition, v => t.LocalPosition = v, (s, k) => s + punch * Punch(k, vibrato, elasticity), duration).SetTarget(t);

    /// <summary>Shakes the local position in x and y by up to <paramref name="strength"/>, ending where it started.</summary>
    public static Tween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var shake = new Shaker(strength, vibrato, randomness, fadeOut, duration);
        return new OffsetTween<Vector3>(() => t.LocalPosition, v => t.LocalPosition = v, (s, k) => s + new Vector3(shake.At(k), 0f), duration).SetTarget(t);
    }

    public static Tween ShakeScale(this Transform t, float duration, float strength = 0.1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var shake = new Shaker(strength, vibrato, randomness, fadeOut, duration);
        return new OffsetTween<Vector3>(() => t.LocalScale, v => t.LocalScale = v, (s, k) => s + new Vector3(shake.At(k), 0f), duration).SetTarget(t);
    }

    // ---- ui -----------------------------------------------------------------------------------

    public static Tween AnchorPosTo(this RectTransform r, Vector2 position, float duration)
        => new ValueTween<Vector2>(() => r.AnchoredPosition, v => r.AnchoredPosition = v, position, duration, Vector2.Lerp).SetTarget(r);

    public static Tween AnchorPosYTo(this RectTransform r, float y, float duration)
        => new ValueTween<float>(() => r.AnchoredPosition.Y, v => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, y, duration, MathUtil.LerpUnclamped).SetTarget(r);

    public static Tween AnchorPosXTo(this RectTransform r, float x, float duration)
        => new ValueTween<float>(() => r.AnchoredPosition.X, v => r.AnchoredPosition = r.AnchoredPosition with { X = v }, x, duration, MathUtil.LerpUnclamped).SetTarget(r);

    public static Tween SizeTo(this RectTransform r, Vector2 sizeDelta, float duration)
        => new ValueTween<Vector2>(() => r.SizeDelta, v => r.SizeDelta = v, sizeDelta, duration, Vector2.Lerp).SetTarget(r);

    public static Tween ShakeAnchorPos(this RectTransform r, float duration, float strength = 10f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var shake = new Shaker(strength, vibrato, randomness, fadeOut, duration);
        return new OffsetTween<Vector2>(() => r.AnchoredPosition, v => r.AnchoredPosition = v, (s, k) => s + shake.At(k), duration).SetTarget(r);
    }

    public static Tween PunchAnchorPos(this RectTransform r, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => new OffsetTween<Vector2>(() => r.AnchoredPosition, v => r.AnchoredPosition = v, (s, k) => s + punch * Punch(k, vibrato, elasticity), duration).SetTarget(r);

    public static Tween FadeTo(this CanvasGroup g, float alpha, float duration)
        => new ValueTween<float>(() => g.Alpha, v => g.Alpha = v, alpha, duration, MathUtil.LerpUnclamped).SetTarget(g);

    public static Tween FadeTo(this Graphic g, float alpha, float duration)
        => new ValueTween<float>(() => g.Color.A, v => g.Color = g.Color with { A = v }, alpha, duration, MathUtil.LerpUnclamped).SetTarget(g);

    public static Tween ColorTo(this Graphic g, Color color, float duration)
        => new ValueTween<Color>(() => g.Color, v => g.Color = v, color, duration, Tweening.ColorLerp).SetTarget(g);

    public static Tween FillTo(this Image i, float amount, float duration)
        => new ValueTween<float>(() => i.FillAmount, v => i.FillAmount = v, amount, duration, MathUtil.LerpUnclamped).SetTarget(i);

    public static Tween ValueTo(this Slider s, float value, float duration)
        => new ValueTween<float>(() => s.Value, v => s.Value = v, value, duration, MathUtil.LerpUnclamped).SetTarget(s);

    /// <summary>Kills the tweens that target this object (and sequences holding them).</summary>
    public static int KillTweens(this object target, bool complete = false) => Tweening.Kill(target, complete);

    // ---- shapes ------------------------------------------------------------------------------

    /// <summary>A decaying oscillation: 0 at both ends, <paramref name="vibrato"/> swings, the backswing scaled by elasticity.</summary>
    internal static float Punch(float k, int vibrato, float elasticity)
    {
        if (k <= 0f || k >= 1f) return 0f;
        float s = MathF.Sin(k * MathF.PI * MathF.Max(1, vibrato));
        if (s < 0f) s *= MathUtil.Clamp01(elasticity);
        return s * (1f - k);
    }

    /// <summary>Random points visited in turn, each turned away from the last by up to the randomness angle.</summary>
    private sealed class Shaker
    {
        private readonly Vector2[] _points;

        public Shaker(float strength, int vibrato, float randomness, bool fadeOut, float duration)
        {
            int n = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * MathF.Max(0.05f, duration)) + 1);
            _points = new Vector2[n + 1];
            var rng = new Random(unchecked(Environment.TickCount ^ n * 7919));
            float angle = (float)rng.NextDouble() * 360f;
            for (int i = 1; i < n; i++)
            {
                float fade = fadeOut ? 1f - (float)i / n : 1f;
                angle += 180f + ((float)rng.NextDouble() * 2f - 1f) * randomness;
                float a = angle * MathUtil.Deg2Rad;
                _points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * strength * fade;
            }
        }

        public Vector2 At(float k)
        {
            if (k <= 0f || k >= 1f) return Vector2.Zero;
            float f = k * (_points.Length - 1);
            int i = (int)f;
            return Vector2.Lerp(_points[i], _points[Math.Min(i + 1, _points.Length - 1)], f - i);
        }
    }
}
