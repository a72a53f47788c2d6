namespace Zembrook.Platform;

/// <summary>How a simulated SDK answers an asynchronous start or request.</summary>
public enum Readiness
{
    /// <summary>Answers on the next frame.</summary>
    Ready,
    /// <summary>Answers after <see cref="ScriptedReadiness.LateFrames"/> frames.</summary>
    Late,
    /// <summary>Never answers.</summary>
    Never,
    /// <summary>Answers on the next frame with a failure.</summary>
    Failing,
}

/// <summary>The scripted behaviour of one SDK call: a default mode and queued one-off outcomes taken first.</summary>
public sealed class ScriptedReadiness(Readiness mode = Readiness.Ready)
{
    private readonly Queue<Readiness> _queued = new();

    public Readiness Mode { get; set; } = mode;
    public int LateFrames { get; set; } = 30;

    public void Enqueue(params Readiness[] outcomes)
    {
        foreach (var o in outcomes) _queued.Enqueue(o);
    }

    public Readiness Next() => _queued.Count > 0 ? _queued.Dequeue() : Mode;

    /// <summary>Frames until the answer, or -1 for never.</summary>
    public int FramesFor(Readiness r) => r switch
    {
        Readiness.Never => -1,
        Readiness.Late => Math.Max(1, LateFrames),
        _ => 1,
    };
}

/// <summary>Queued outcomes of a call, with a default once the queue is empty.</summary>
public sealed class OutcomeQueue<T>(T fallback)
{
    private readonly Queue<T> _queued = new();

    public T Default { get; set; } = fallback;
    public int Count => _queued.Count;

    public void Enqueue(params T[] outcomes)
    {
        foreach (var o in outcomes) _queued.Enqueue(o);
    }

    public T Next() => _queued.Count > 0 ? _queued.Dequeue() : Default;

    public void Clear() => _queued.Clear();
}
