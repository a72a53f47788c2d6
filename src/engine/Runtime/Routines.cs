using System.Collections;

namespace Zembrook.Engine;

/// <summary>Base of everything a routine can wait on besides null (next frame), another routine, an enumerator or a task.</summary>
public abstract class YieldInstruction { }

/// <summary>Resumes after the given seconds of scaled time; halts while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction { public float Seconds { get; } = seconds; }

/// <summary>Resumes after the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction { public float Seconds { get; } = seconds; }

/// <summary>Resumes after the given number of frames (1 = next frame).</summary>
public sealed class WaitForFrames(int frames) : YieldInstruction { public int Frames { get; } = Math.Max(1, frames); }

/// <summary>Resumes at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes in the first frame in which the condition holds (checked each frame from the next one).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction { public Func<bool> Condition { get; } = condition; }

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction { public Func<bool> Condition { get; } = condition; }

/// <summary>Handle of a running routine; routines can wait on each other.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly Behaviour owner;
    internal object? wait;
    internal double resumeAt;
    internal long resumeFrame;
    internal bool endOfFrame;

    internal Coroutine(Behaviour owner, IEnumerator root) { this.owner = owner; stack.Push(root); }

    public bool IsRunning { get; internal set; } = true;
    public Behaviour Owner => owner;
}

/// <summary>Runs routines: each resumes on the main thread at the point of the frame its wait names.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineRuntime _rt;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _snapshot = new();

    internal RoutineScheduler(EngineRuntime rt) => _rt = rt;

    public int Count => _running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        _running.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (!co.IsRunning) return;
        co.IsRunning = false;
        _running.Remove(co);
        while (co.stack.Count > 0)
        {
            var e = co.stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (i < _running.Count && _running[i].owner == owner) Stop(_running[i]);
    }

    internal void StopAllOf(GameObject go)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            if (i >= _running.Count) continue;
            var owner = _running[i].owner;
            for (var t = owner.GameObject.Transform; t is not null; t = t.Parent)
                if (t.GameObject == go) { Stop(_running[i]); break; }
        }
    }

    /// <summary>Resumes routines whose wait is over; <paramref name="endOfFrame"/> selects end-of-frame waits.</summary>
    internal void Tick(bool endOfFrame)
    {
        if (_running.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var co in _snapshot)
        {
            if (!co.IsRunning || co.endOfFrame != endOfFrame) continue;
            if (Ready(co)) Advance(co);
        }
    }

    private bool Ready(Coroutine co)
    {
        switch (co.wait)
        {
            case null: return _rt.Time.FrameCount >= co.resumeFrame;
            case WaitForSeconds: return _rt.Time.TimeAsDouble >= co.resumeAt;
            case WaitForSecondsRealtime: return _rt.Time.RealtimeAsDouble >= co.resumeAt;
            case WaitForFrames: return _rt.Time.FrameCount >= co.resumeFrame;
            case WaitForEndOfFrame: return true;
            case WaitUntil u: return _rt.Time.FrameCount >= co.resumeFrame && u.Condition();
            case WaitWhile w: return _rt.Time.FrameCount >= co.resumeFrame && !w.Condition();
            case Coroutine other: return !other.IsRunning;
            case AsyncOperation op: return op.IsDone;
            case Task task: return task.IsCompleted;
            default: return true;
        }
    }

    private void Advance(Coroutine co)
    {
        while (co.IsRunning)
        {
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                Stop(co);
                return;
            }
            if (!co.IsRunning) return; // stopped from inside
            if (!moved)
            {
                co.stack.Pop();
                (top as IDisposable)?.Dispose();
                if (co.stack.Count == 0) { co.IsRunning = false; _running.Remove(co); return; }
                continue; // the parent resumes in the same frame
            }
            var y = top.Current;
            if (y is IEnumerator nested) { co.stack.Push(nested); continue; }
            if (SetWait(co, y)) return;
        }
    }

    /// <summary>Arms the wait; returns false when it is already satisfied so the routine continues now.</summary>
    private bool SetWait(Coroutine co, object? y)
    {
        co.wait = y;
        co.endOfFrame = y is WaitForEndOfFrame;
        var t = _rt.Time;
        switch (y)
        {
            case null: co.resumeFrame = t.FrameCount + 1; return true;
            case WaitForSeconds s: co.resumeAt = t.TimeAsDouble + s.Seconds; return true;
            case WaitForSecondsRealtime r: co.resumeAt = t.RealtimeAsDouble + r.Seconds; return true;
            case WaitForFrames f: co.resumeFrame = t.FrameCount + f.Frames; return true;
            case WaitForEndOfFrame: return true;
            case WaitUntil or WaitWhile: co.resumeFrame = t.FrameCount + 1; return true;
            case Coroutine other: return other.IsRunning;
            case AsyncOperation op: return !op.IsDone;
            case Task task: return !task.IsCompleted;
            default: co.resumeFrame = t.FrameCount + 1; co.wait = null; return true;
        }
    }
}
