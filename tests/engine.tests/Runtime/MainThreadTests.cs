using Zembrook.Engine;

namespace Zembrook.Engine.Tests.Runtime;

public class MainThreadTests
{
    private sealed class AsyncUser : Behaviour
    {
        public int ContinuationThread = -1;
        public bool RanInsideFrame;
        public Task? Work;

        protected override void Start() => Work = Go();

        private async Task Go()
        {
            await Task.Run(() => Thread.Sleep(5));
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
        // the continuation cannot run until a frame drains the queue
        Assert.True(SpinWait.SpinUntil(() => host.Runtime.MainThread.Pending > 0, 30_000), "the worker never finished");
        Assert.Equal(-1, user.ContinuationThread);
        host.RunUntil(() => user.ContinuationThread != -1, 200);
        Assert.Equal(mainThread, user.ContinuationThread);
        Assert.True(user.RanInsideFrame);
    }

    [Fact]
    public void Callbacks_posted_from_workers_run_in_order_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        var seen = new List<int>();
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
        host.Runtime.MainThread.Post(ran.Set);
        host.Dispose();
        Assert.True(ran.Wait(30_000), "work queued before the runtime went never ran");
        Assert.Same(before, SynchronizationContext.Current);
    }
}
