using System.Runtime.CompilerServices;

namespace Zembrook.Engine;

/// <summary>
/// One instance of a service per runtime, plugged into the frame as a stage the first time it is asked for.
/// Tests make a fresh runtime each, so every test gets fresh ui, tween, input and audio state.
/// </summary>
internal static class RuntimeLocal<T> where T : class
{
    private static readonly ConditionalWeakTable<EngineRuntime, T> Table = new();
    private static EngineRuntime? s_lastRuntime;
    private static T? s_last;

    public static T Get(Func<EngineRuntime, T> create)
    {
        var rt = EngineRuntime.Current;
        if (ReferenceEquals(rt, s_lastRuntime) && s_last is not null) return s_last;
        if (!Table.TryGetValue(rt, out var value))
        {
            value = create(rt);
            Table.Add(rt, value);
            if (value is IFrameStage stage) rt.Stages.Add(stage);
        }
        s_lastRuntime = rt;
        s_last = value;
        return value;
    }
}
