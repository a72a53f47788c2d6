namespace Zembrook.Engine.Tweens;

/// <summary>
/// Tweens placed on one timeline: <see cref="Append"/> after everything so far, <see cref="Join"/> alongside the last
/// appended one, <see cref="Insert"/> at a time; callbacks and intervals likewise. The nested tweens follow the
/// sequence's clock (its <c>SetUpdate</c>, delay and loops), and each reads its start value when its turn comes.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly struct Entry(double at, Tween? tween, Action? callback)
    {
        public readonly double At = at;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
    }

    private readonly List<Entry> _entries = new();
    private double _lastAppendAt;
    private double _end;
    private double _last = -1;

    internal Sequence() { duration = 0f; ease = Ease.Linear; }

    public Sequence Append(Tween t) { _lastAppendAt = _end; return Add(_end, t); }

    public Sequence Join(Tween t) => Add(_lastAppendAt, t);

    public Sequence Insert(float atSeconds, Tween t) => Add(Seconds(atSeconds), t);

    public Sequence AppendInterval(float seconds) { _end += Seconds(seconds); duration = (float)_end; return this; }

    public Sequence AppendCallback(Action a) { _entries.Add(new Entry(_end, null, a)); return this; }

    public Sequence InsertCallback(float atSeconds, Action a) { _entries.Add(new Entry(Seconds(atSeconds), null, a)); return this; }

    private Sequence Add(double at, Tween t)
    {
        if (t.parent is not null || t == this) throw new InvalidOperationException("A tween can belong to one sequence only");
        if (t.loops < 0) throw new InvalidOperationException("A tween with endless loops cannot go in a sequence");
        if (started) throw new InvalidOperationException("A sequence cannot change once it has started");
        t.parent = this;
        _entries.Add(new Entry(at, t, null));
        _end = Math.Max(_end, at + t.TotalDuration);
        duration = (float)_end;
        return this;
    }

    internal override void Capture() { }

    internal bool Contains(object targetOrId)
    {
        foreach (var e in _entries)
            if (e.Tween is { } t && TweenManager.Matches(t, targetOrId)) return true;
        return false;
    }

    internal override bool TargetDead()
    {
        if (base.TargetDead()) return true;
        // a sequence over objects that are all gone has nothing left to move
        bool any = false;
        foreach (var e in _entries)
        {
            if (e.Tween is null) continue;
            if (e.Tween.Target is not EngineObject && e.Tween.link is null) return false;
            if (!e.Tween.TargetDead()) return false;
            any = true;
        }
        return any;
    }

    internal override void Apply(float t)
    {
        double now = t;
        if (now >= _last)
        {
            foreach (var e in _entries)
            {
                if (killed) return;
                if (e.At > now) continue;
                if (e.Callback is not null)
                {
                    if (e.At > _last || (_last < 0 && e.At <= now)) e.Callback();
                    continue;
                }
                var tw = e.Tween!;
                if (tw.killed || tw.TargetDead()) continue;
                tw.Seek(now - e.At);
            }
        }
        else
        {
            // winding back (a restart or a yoyo loop): steps not yet reached go back to their start, latest first,
            // then the reached ones play forward in order, so the latest started step has the last word
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                var e = _entries[i];
                if (e.At <= now || e.Tween is not { } tw || !tw.started || tw.killed || tw.TargetDead()) continue;
                tw.completed = false;
                tw.Seek(0);
            }
            foreach (var e in _entries)
            {
                if (killed) return;
                if (e.At > now) continue;
                if (e.Callback is not null)
                {
                    // a restart passes the callbacks at its start again; a yoyo going back does not
                    if (loopType == LoopType.Restart) e.Callback();
                    continue;
                }
                var tw = e.Tween!;
                if (tw.killed || tw.TargetDead()) continue;
                if (now - e.At < tw.TotalDuration) tw.completed = false;
                tw.Seek(now - e.At);
            }
        }
        _last = now;
    }
}
