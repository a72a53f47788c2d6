using System.Collections.Concurrent;

namespace Zembrook.Engine;

/// <summary>Callbacks and await continuations from any thread, run on the main thread inside the frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback Cb, object? State)> _queue = new();
    private int _mainThreadId;

    public MainThreadQueue() => Context = new FrameSynchronizationContext(this);

    public SynchronizationContext Context { get; }

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    private volatile bool _closed;

    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    internal void Post(SendOrPostCallback cb, object? state)
    {
        if (_closed) { RunOnPool(cb, state); return; }
        _queue.Enqueue((cb, state));
    }

    // nothing drains this queue any more; a failure here would otherwise end the whole process
    private static void RunOnPool(SendOrPostCallback cb, object? state) => ThreadPool.QueueUserWorkItem(_ =>
    {
        try { cb(state); }
        catch (Exception ex) { Log.Exception(ex); }
    });

    /// <summary>The runtime is gone: what is queued and what comes later runs on the thread pool.</summary>
    internal void Close()
    {
        _closed = true;
        while (_queue.TryDequeue(out var item))
        {
            var (cb, state) = item;
            RunOnPool(cb, state);
        }
    }

    public int Pending => _queue.Count;

    /// <summary>Runs what is queued now; work queued while draining waits for the next frame.</summary>
    public void Drain()
    {
        var n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.Cb(item.State); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private sealed class FrameSynchronizationContext(MainThreadQueue queue) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => queue.Post(d, state);

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (queue.IsMainThread) { d(state); return; }
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            queue.Post(_ => { try { d(state); } catch (Exception ex) { error = ex; } finally { done.Set(); } }, null);
            done.Wait();
            if (error is not null) throw error;
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
