using BenchmarkDotNet.Attributes;
using Drovik.UA.WickerBidding;
using Zembrook.Engine;

namespace Zembrook.Bench.Tracking;

/// <summary>
/// One paid advert impression through the value-event rules: the earned events re-fire, every accumulator grows,
/// the rules run and the record is written to the preference store (the write is most of the cost).
/// </summary>
[MemoryDiagnoser]
public class ValueEventBenchmark
{
    private HeadlessHost? _host;
    private int _events;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        WickerBiddingManager.OnTrackEvent = (_, _) => _events++;
        WickerBiddingManager.SetupWithRemoteConfig(WickerBiddingTest.ExampleConfig);
        // a player well past every one-time threshold: the longest re-fire walk the example rules give
        for (int i = 0; i < 25; i++) WickerBiddingManager.OnLevelCompleted();
        for (int i = 0; i < 8; i++) WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.Interstitial, 0.05f);
        for (int i = 0; i < 8; i++) WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.RewardedAd, 0.1f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int Impression()
    {
        WickerBiddingManager.OnAdRevenueEarned(WickerBiddingAdType.Banner, 0.002f);
        return _events;
    }
}
