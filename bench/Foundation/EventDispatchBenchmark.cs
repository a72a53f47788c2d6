using BenchmarkDotNet.Attributes;
using Zembrook.Foundation;

namespace Zembrook.Bench.Foundation;

/// <summary>The bus carries per-frame events (time updates, experience); a dispatch must not allocate.</summary>
[MemoryDiagnoser]
public class EventDispatchBenchmark
{
    private const string Name = "EventBenchTimeUpdated";
    private readonly object _owner = new();
    private static readonly object Payload = 12.5f;
    private float _sink;

    [Params(1, 8)]
    public int Listeners;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Listeners; i++) EventDispatch.AddListener(_owner, p => _sink += (float)p!, Name);
    }

    [GlobalCleanup]
    public void Cleanup() => EventDispatch.RemoveAllListener(_owner);

    [Benchmark]
    public float Dispatch()
    {
        EventDispatch.Dispatch(Name, Payload);
        return _sink;
    }
}
