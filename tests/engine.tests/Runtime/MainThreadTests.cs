/*
 * Checks how work from other threads reaches the main thread through the runtime's MainThread
 * queue. While the runtime lives, posted callbacks and await continuations wait in the queue until
 * a host step drains it inside a frame. Once the host is disposed, whatever is still queued goes
 * to the thread pool, where an exception is logged instead of ending the process.
 */
using Zembrook.Engine;

namespace Zembrook.Engine.Tests.Runtime;

public class MainThreadTests
{
    private sealed class AsyncUser : Behaviour
    {
        /// <summary>
        /// No managed thread has the id -1, so this value means the continuation has not run.
        /// </summary>
        public int ContinuationThread = -1;
        public bool RanInsideFrame;
        public readonly TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task? Work;

        /// <summary>
        /// Start runs during the first step, so the await in Go captures the synchronization
        /// context the runtime installed.
        /// </summary>
        protected override void Start() => Work = Go();

        private async Task Go()
        {
            await Gate.Task;
            ContinuationThread = Environment.CurrentManagedThreadId;
            RanInsideFrame = EngineRuntime.Current.InFrame;
        }
    }

    [Fact]
    public void Await_continuations_resume_on_the_main_thread_inside_the_frame()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var user = new GameObject("async").AddComponent<AsyncUser>();
        host.Step();
        // the awaited work ends on another thread; the test waits for that thread, never for the clock or the pool
        var worker = new Thread(() => user.Gate.SetResult());
        worker.Start();
        // After the join SetResult has returned, so the continuation is already posted when
        // Pending is read.
        worker.Join();
        // the continuation cannot run until a frame drains the queue
        Assert.Equal(1, host.Runtime.MainThread.Pending);
        Assert.Equal(-1, user.ContinuationThread);
        host.Step();
        Assert.Equal(mainThread, user.ContinuationThread);
        Assert.True(user.RanInsideFrame);
    }

    [Fact]
    public void Callbacks_posted_from_workers_run_in_order_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        var seen = new List<int>();
        // The copy k is needed because the lambdas would otherwise share the loop variable and add
        // 5 each time once the step runs them.
        var t = new Thread(() => { for (int i = 0; i < 5; i++) { int k = i; host.Runtime.MainThread.Post(() => seen.Add(k)); } });
        t.Start();
        t.Join();
        Assert.Empty(seen);
        host.Step();
        Assert.Equal([0, 1, 2, 3, 4], seen);
    }
}

public class MainThreadAfterDisposeTests
{
    [Fact]
    public void A_disposed_runtime_hands_its_queue_to_the_thread_pool_and_restores_the_previous_context()
    {
        var before = SynchronizationContext.Current;
        var host = new HeadlessHost();
        using var ran = new ManualResetEventSlim();
        // No step follows, so the callback is still queued when the host is disposed.
        host.Runtime.MainThread.Post(ran.Set);
        host.Dispose();
        // the pool may be slow on a busy machine: the bound is only there to end a broken run
        Assert.True(ran.Wait(TimeSpan.FromMinutes(2)), "work queued before the runtime went never ran");
        Assert.Same(before, SynchronizationContext.Current);
    }
}

public class MainThreadFailureTests
{
    [Fact]
    public void A_failing_callback_after_the_runtime_went_is_logged_and_does_not_end_the_process()
    {
        var host = new HeadlessHost();
        using var log = Log.Capture();
        using var after = new ManualResetEventSlim();
        host.Runtime.MainThread.Post(() => throw new InvalidOperationException("a scene's late continuation"));
        // Queued behind the throwing callback to show that the failure does not stop later work.
        host.Runtime.MainThread.Post(after.Set);
        host.Dispose();
        Assert.True(after.Wait(TimeSpan.FromMinutes(2)), "later work never ran");
        // The event being set does not prove the exception is logged yet, as pool work may
        // overlap, so the log is polled.
        Assert.True(SpinWait.SpinUntil(() => log.Contains("a scene's late continuation", LogLevel.Exception), TimeSpan.FromMinutes(2)));
    }
}
