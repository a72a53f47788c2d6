using BenchmarkDotNet.Attributes;
using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook.Bench.Foundation;

/// <summary>
/// Every eaten block asks for an eat sound and a haptic pulse, hundreds of times in a busy frame; the throttles
/// must turn almost all of them away cheaply and without allocating.
/// </summary>
[MemoryDiagnoser]
public class SoundThrottleBenchmark
{
    private HeadlessHost _host = null!;
    private SoundManager _sound = null!;

    [Params(100, 1000)]
    public int EatenBlocks;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _sound = new GameObject("SoundManager").AddComponent<SoundManager>();
        GameSounds.ApplyTo(_sound);
        _sound.Initialize();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame's requests after the first sound of the frame has played.</summary>
    [Benchmark]
    public int ThrottledRequests()
    {
        for (int i = 0; i < EatenBlocks; i++)
        {
            _sound.PlayEatSound();
            _sound.PlayCollectSound();
            HapticConfig.PlayEatBlock();
        }
        return _sound.ActiveEatSounds;
    }

    [Benchmark]
    public int VoxelSkipRates()
    {
        int sum = 0;
        for (int i = 0; i < EatenBlocks; i++) sum += HolePerformanceConstants.GetVoxelSkipRate(5f + i * 0.07f, 0.5f + (i & 3) * 0.25f);
        return sum;
    }
}
