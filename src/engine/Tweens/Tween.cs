using System.Collections;

namespace Zembrook.Engine.Tweens;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// A running animation of some value over time. Created by the extension methods (<c>transform.ScaleTo(...)</c>) or by
/// <see cref="Tweening"/>; configured by chaining (<c>.SetEase(Ease.OutBack).SetUpdate(true)</c>); advanced once per frame
/// on scaled time, or on unscaled time after <c>SetUpdate(true)</c> so it keeps moving while the game is paused.
/// A tween whose target (or linked object) is destroyed dies quietly with it.
/// </summary>
public abstract class Tween
{
    internal float duration;
    internal float delay;
    internal Ease ease = Ease.OutQuad;
    internal float overshoot = Easing.DefaultOvershoot;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool unscaled;
    internal bool paused;
    internal bool started;
    internal bool completed;
    internal bool killed;
    internal Sequence? parent;
    internal EngineObject? link;
    internal double elapsed;
    internal int loopIndex;
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    public object? Id { get; internal set; }
    /// <summary>What the tween animates (kills by target use it); an engine object target also bounds the tween's life.</summary>
    public object? Target { get; internal set; }

    public float Duration => duration;
    public float Delay => delay;
    public int Loops => loops;
    public bool IsUnscaled => unscaled;
    /// <summary>Alive: not yet killed (a completed tween is killed, unless it is part of a sequence).</summary>
    public bool IsActive => !killed;
    public bool IsPlaying => !killed && !paused && !completed;
    public bool IsComplete => completed;
    /// <summary>Seconds played so far, delay included.</summary>
    public float Elapsed => (float)elapsed;

    /// <summary>Length of one play through all loops, delay included; infinite with endless loops.</summary>
    public double TotalDuration => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    protected Tween() => TweenManager.Current.Add(this);

    // ---- what subclasses supply ------------------------------------------------------------

    /// <summary>Reads the start value; called when the tween starts playing (after its delay).</summary>
    internal abstract void Capture();

    /// <summary>Writes the value at eased progress for local time <paramref name="t"/> within one loop.</summary>
    internal abstract void Apply(float t);

    /// <summary>Whether the animated thing is gone, which kills the tween.</summary>
    internal virtual bool TargetDead()
        => (link is not null && !link.IsAlive) || (Target is EngineObject eo && !eo.IsAlive);

    /// <summary>A duration or delay as given, or 0 when negative or not a number.</summary>
    internal static float Seconds(float s) => float.IsFinite(s) && s > 0f ? s : 0f;

    protected float Eased(float t) => duration <= 0f ? 1f : Easing.Evaluate(ease, t / duration, overshoot);

    // ---- playing ----------------------------------------------------------------------------

    /// <summary>Moves to time <paramref name="time"/> (delay included); true once the end is reached.</summary>
    internal bool Seek(double time)
    {
        if (time < 0) time = 0;
        if (time < delay)
        {
            // only a started tween is wound back (sequences rewinding for a restart or yoyo loop)
            if (started) { loopIndex = 0; Apply(0f); }
            return false;
        }
        if (!started)
        {
            started = true;
            Capture();
            onStart?.Invoke();
            if (killed) return true;
        }
        double t = time - delay;
        bool end = false;
        int index;
        float local;
        if (duration <= 0f)
        {
            index = Math.Max(0, loops - 1);
            local = 0f;
            end = loops >= 0;
        }
        else
        {
            double total = loops < 0 ? double.PositiveInfinity : (double)duration * loops;
            if (t >= total) { index = loops - 1; local = duration; end = true; }
            else
            {
                index = (int)Math.Floor(t / duration);
                local = (float)(t - (double)index * duration);
            }
        }
        while (loopIndex < index)
        {
            loopIndex++;
            onStepComplete?.Invoke();
            if (killed) return true;
        }
        if (index < loopIndex) loopIndex = index;
        bool backwards = loopType == LoopType.Yoyo && (index & 1) == 1;
        Apply(backwards ? duration - local : duration <= 0f ? duration : local);
        onUpdate?.Invoke();
        if (end && !completed)
        {
            completed = true;
            if (loops > 0 && duration > 0f) onStepComplete?.Invoke();
            onComplete?.Invoke();
        }
        return end;
    }

    internal void Tick(float unscaledDelta, float scaledDelta)
    {
        if (killed || paused) return;
        if (TargetDead()) { Kill(); return; }
        elapsed += unscaled ? unscaledDelta : scaledDelta;
        if (Seek(elapsed)) Kill();
    }

    // ---- control ----------------------------------------------------------------------------

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end (callbacks run).</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !completed && loops >= 0)
        {
            elapsed = TotalDuration;
            Seek(elapsed);
        }
        killed = true;
        onKill?.Invoke();
    }

    /// <summary>Jumps to the end at once, running the completion callbacks, and kills the tween.</summary>
    public void Complete() => Kill(complete: true);

    public void Pause() => paused = true;
    public void Play() => paused = false;

    /// <summary>Routine helper: <c>yield return tween.WaitForCompletion();</c> waits until it completes or is killed.</summary>
    public IEnumerator WaitForCompletion()
    {
        while (!killed && !completed) yield return null;
    }

    /// <summary>A task that completes when the tween completes or is killed.</summary>
    public Task AsTask()
    {
        var tcs = new TaskCompletionSource();
        if (killed || completed) { tcs.TrySetResult(); return tcs.Task; }
        onKill += () => tcs.TrySetResult();
        onComplete += () => tcs.TrySetResult();
        return tcs.Task;
    }
}

/// <summary>Chained configuration of tweens; each returns the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; return t; }
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween { t.ease = ease; t.overshoot = overshoot; return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.delay = Tween.Seconds(seconds); return t; }
    /// <summary>Loops (−1 = endlessly) and how each loop runs.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        t.loopType = type;
        return t;
    }
    /// <summary>True: runs on unscaled time, so it keeps moving while the time scale is 0.</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween { t.unscaled = unscaledTime; return t; }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.Id = id; return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }
    /// <summary>Ties the tween's life to an object: it dies when the object is destroyed.</summary>
    public static T SetLink<T>(this T t, EngineObject obj) where T : Tween { t.link = obj; return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.onStart += a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.onUpdate += a; return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.onStepComplete += a; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.onComplete += a; return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.onKill += a; return t; }
    public static T SetPaused<T>(this T t, bool paused) where T : Tween { t.paused = paused; return t; }
}

/// <summary>Tweens of this runtime; advanced after the components' updates, before the late updates.</summary>
internal sealed class TweenManager : IFrameStage
{
    private readonly List<Tween> _tweens = new();
    private readonly EngineRuntime _rt;
    private static readonly Predicate<Tween> IsDead = t => t.killed || t.parent is not null;

    private TweenManager(EngineRuntime rt) => _rt = rt;

    public static TweenManager Current => RuntimeLocal<TweenManager>.Get(rt => new TweenManager(rt));

    public IReadOnlyList<Tween> All => _tweens;

    public void Add(Tween t) => _tweens.Add(t);

    public void UpdateSimulation()
    {
        float unscaled = _rt.Time.UnscaledDeltaTime, scaled = _rt.Time.DeltaTime;
        // tweens made during this pass (by callbacks) start next frame
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.parent is not null || t.killed) continue;
            try { t.Tick(unscaled, scaled); }
            catch (Exception ex) { Log.Exception(ex); t.Kill(); }
        }
        _tweens.RemoveAll(IsDead);
    }

    public int Kill(object targetOrId, bool complete)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.killed || t.parent is not null) continue;
            if (Matches(t, targetOrId)) { t.Kill(complete); n++; }
        }
        return n;
    }

    /// <summary>A tween matches by its target or id; a sequence also by the targets of the tweens inside it.</summary>
    internal static bool Matches(Tween t, object targetOrId)
        => Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId) || (t is Sequence s && s.Contains(targetOrId));

    public void KillAll(bool complete)
    {
        foreach (var t in _tweens.ToArray()) if (t.parent is null) t.Kill(complete);
    }
}

/// <summary>Entry points: sequences, value tweens, delayed calls, kills.</summary>
public static class Tweening
{
    public static Sequence Sequence() => new();

    public static Tween Value(float from, float to, float duration, Action<float> setter)
        => new ValueTween<float>(() => from, setter, to, duration, MathUtil.LerpUnclamped, fixedStart: true);

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
        => new ValueTween<float>(getter, setter, end, duration, MathUtil.LerpUnclamped);

    public static Tween To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 end, float duration)
        => new ValueTween<System.Numerics.Vector2>(getter, setter, end, duration, System.Numerics.Vector2.Lerp);

    public static Tween To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end, float duration)
        => new ValueTween<System.Numerics.Vector3>(getter, setter, end, duration, System.Numerics.Vector3.Lerp);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => new ValueTween<Color>(getter, setter, end, duration, ColorLerp);

    /// <summary>Calls the action after the delay (scaled time unless <paramref name="unscaledTime"/>).</summary>
    public static Tween DelayedCall(float delay, Action action, bool unscaledTime = false)
        => new ValueTween<float>(() => 0f, _ => { }, 0f, 0f, MathUtil.LerpUnclamped).SetDelay(delay).SetUpdate(unscaledTime).OnComplete(action);

    /// <summary>Kills every tween whose target or id equals the argument; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => TweenManager.Current.Kill(targetOrId, complete);

    public static void KillAll(bool complete = false) => TweenManager.Current.KillAll(complete);

    public static bool IsTweening(object targetOrId)
    {
        foreach (var t in TweenManager.Current.All)
            if (!t.killed && t.parent is null && TweenManager.Matches(t, targetOrId)) return true;
        return false;
    }

    /// <summary>The live top-level tweens of a target or id.</summary>
    public static List<Tween> TweensOf(object targetOrId)
    {
        var list = new List<Tween>();
        foreach (var t in TweenManager.Current.All)
            if (!t.killed && t.parent is null && TweenManager.Matches(t, targetOrId)) list.Add(t);
        return list;
    }

    /// <summary>Top-level tweens alive in this runtime.</summary>
    public static int ActiveCount
    {
        get { int n = 0; foreach (var t in TweenManager.Current.All) if (!t.killed && t.parent is null) n++; return n; }
    }

    internal static Color ColorLerp(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>Tweens a value read by a getter and written by a setter, from its value at start to an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly bool _fixedStart;
    private T _start = default!;
    private T _end;
    private bool _from;
    private T _fromValue = default!;
    private bool _relative;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, bool fixedStart = false)
    {
        _getter = getter; _setter = setter; _end = end; _lerp = lerp; _fixedStart = fixedStart;
        this.duration = Seconds(duration);
        if (fixedStart) _start = getter();
    }

    /// <summary>Starts from the given value instead of the current one, and goes to the tween's end value.</summary>
    public ValueTween<T> From(T value) { _from = true; _fromValue = value; _setter(value); return this; }

    /// <summary>The end value is added to the start value (with the lerp's own arithmetic through the end).</summary>
    internal ValueTween<T> Relative(Func<T, T, T> add) { _relative = true; _add = add; return this; }
    private Func<T, T, T>? _add;

    public T EndValue => _end;

    internal override void Capture()
    {
        if (_from) _start = _fromValue;
        else if (!_fixedStart) _start = _getter();
        if (_relative && _add is not null) { _end = _add(_start, _end); _relative = false; }
    }

    internal override void Apply(float t) => _setter(_lerp(_start, _end, Eased(t)));
}

/// <summary>An oscillation around the start value that decays to it: punches and shakes.</summary>
public sealed class OffsetTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, float, T> _offsetAt;
    private T _start = default!;

    internal OffsetTween(Func<T> getter, Action<T> setter, Func<T, float, T> offsetAt, float duration)
    {
        _getter = getter; _setter = setter; _offsetAt = offsetAt;
        this.duration = Seconds(duration);
        ease = Ease.Linear;
    }

    internal override void Capture() => _start = _getter();
    internal override void Apply(float t) => _setter(_offsetAt(_start, duration <= 0f ? 1f : Easing.Evaluate(ease, t / duration, overshoot)));
}
