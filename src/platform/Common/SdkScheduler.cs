using Zembrook.Engine;

namespace Zembrook.Platform;

/// <summary>
/// Runs the simulated SDKs' answers on the main thread a number of frames later, as a phone SDK's callbacks
/// come back on the main thread. One hidden driver object per runtime.
/// </summary>
public static class SdkScheduler
{
    private static Driver? s_driver;
    private static EngineRuntime? s_runtime;

    /// <summary>Runs the action on the main thread after the given number of frames (1 = next frame).</summary>
    public static void AfterFrames(int frames, Action action)
    {
        var d = EnsureDriver();
        d.Add(Time.FrameCount + Math.Max(1, frames), action);
    }

    /// <summary>Runs the action on the main thread once the given seconds of real time have passed (at the earliest next frame).</summary>
    public static void AfterRealSeconds(double seconds, Action action)
    {
        var d = EnsureDriver();
        d.AddTimed(Time.RealtimeSinceStartupAsDouble + Math.Max(0.0, seconds), Time.FrameCount + 1, action);
    }

    /// <summary>A task completed on the main thread after the given frames, or never for a negative count.</summary>
    public static Task<T> CompleteAfterFrames<T>(int frames, Func<T> result)
    {
        var tcs = new TaskCompletionSource<T>();
        if (frames < 0) return tcs.Task;
        AfterFrames(frames, () =>
        {
            try { tcs.TrySetResult(result()); }
            catch (Exception ex) { tcs.TrySetException(ex); }
        });
        return tcs.Task;
    }

    private static Driver EnsureDriver()
    {
        var rt = EngineRuntime.Current;
        if (s_driver is null || s_runtime != rt || !s_driver.IsAlive)
        {
            var go = GameObject.CreateHidden("PlatformSdkDriver");
            s_driver = go.AddComponent<Driver>();
            s_runtime = rt;
        }
        return s_driver;
    }

    private sealed class Driver : Behaviour
    {
        private readonly List<(long Frame, double Real, Action Action)> _pending = new();
        private readonly List<Action> _due = new();

        public void Add(long frame, Action action) => _pending.Add((frame, 0.0, action));

        public void AddTimed(double realTime, long earliestFrame, Action action) => _pending.Add((earliestFrame, realTime, action));

        protected override void Update()
        {
            if (_pending.Count == 0) return;
            var now = Time.FrameCount;
            var real = Time.RealtimeSinceStartupAsDouble;
            _due.Clear();
            for (int i = 0; i < _pending.Count; i++)
            {
                if (_pending[i].Frame > now || _pending[i].Real > real) continue;
                _due.Add(_pending[i].Action);
                _pending.RemoveAt(i--);
            }
            foreach (var a in _due)
            {
                try { a(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
    }
}
