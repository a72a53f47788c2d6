using BenchmarkDotNet.Attributes;
using Zembrook.Foundation;

namespace Zembrook.Bench.Foundation;

/// <summary>The bus carries per-frame events (time updates, experience); a dispatch must not allocate, nor box its payload.</summary>
[MemoryDiagnoser]
public class EventDispatchBenchmark
{
    private readonly object _owner = new();
    private float _sink;

    [Params(1, 8)]
    public int Listeners;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Listeners; i++) EventDispatch.AddListener(_owner, seconds => _sink += seconds, GameEvents.TimeUpdated);
    }

    [GlobalCleanup]
    public void Cleanup() => EventDispatch.RemoveAllListener(_owner);

    [Benchmark]
    public float Dispatch()
    {
        EventDispatch.Dispatch(GameEvents.TimeUpdated, 12.5f);
        return _sink;
    }
}
