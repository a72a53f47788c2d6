/*
 * Runs the simulated banner adverts: one state per ad unit, loaded after a delay, drawn through
 * AdvertOverlay and renewed on a timer. CreateBanner starts LoadBanner, which retries itself after
 * a no-fill. An impression needs the banner both loaded and visible, so whichever of ShowBanner
 * and the load callback comes second starts it. Impression then reschedules itself until the
 * banner is hidden. CreateBanner must come first, because the show, hide and colour calls ignore
 * unknown units.
 */
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Platform;

public sealed partial class AdvertSdk
{
    /// <summary>Height of the adaptive banner in density-independent units, whatever the width.</summary>
    public const float AdaptiveBannerHeightDp = 50f;

    private readonly Dictionary<string, BannerState> _banners = new(StringComparer.Ordinal);

    /// <summary>
    /// Once Loaded is true, Info is set and Loaded stays true, so hiding a banner keeps its advert
    /// for the next show.
    /// </summary>
    private sealed class BannerState
    {
        public bool Loaded, Visible;
        public int Generation;
        public AdInfo? Info;
        public Color Background = Color.White;
    }

    /// <summary>The window's density: 360 dp across its shorter side, as a phone keeps its density when turned.</summary>
    public static float ScreenDensity => Math.Max(0.1f, Math.Min(Screen.Width, Screen.Height) / 360f);

    public float GetAdaptiveBannerHeight(float widthDp) => AdaptiveBannerHeightDp;

    public bool IsBannerVisible(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) && b.Visible && b.Loaded;

    /// <summary>Creates the banner of the unit at the bottom centre (hidden) and loads its first advert.</summary>
    public void CreateBanner(string adUnitId)
    {
        Record("load", AdFormat.Banner, adUnitId);
        if (!_banners.TryGetValue(adUnitId, out var banner)) _banners[adUnitId] = banner = new BannerState();
        LoadBanner(adUnitId, banner);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        // Only stored here; the overlay receives the colour with the next SetBanner call.
        if (_banners.TryGetValue(adUnitId, out var b)) b.Background = color;
    }

    public void ShowBanner(string adUnitId)
    {
        Record("show", AdFormat.Banner, adUnitId);
        // A repeated show of a visible banner stops here, so it pays no second impression.
        if (!_banners.TryGetValue(adUnitId, out var b) || b.Visible) return;
        b.Visible = true;
        if (b.Loaded) Impression(adUnitId, b);
    }

    public void HideBanner(string adUnitId)
    {
        Record("hide", AdFormat.Banner, adUnitId);
        if (!_banners.TryGetValue(adUnitId, out var b)) return;
        b.Visible = false;
        // Outdates the pending refresh timer. Visible alone would not do: after a quick hide and
        // show, the old timer would find the banner visible and run beside the new one.
        b.Generation++;
        AdvertOverlay.Get().SetBanner(null, b.Background);
    }

    private void LoadBanner(string adUnitId, BannerState b)
    {
        var sim = Simulation.Banner;
        var outcome = _loads[AdFormat.Banner].Next();
        // NextDouble is below 1, so a FillRate of 1 fills each time and 0 never does.
        if (outcome == AdLoadOutcome.BySettings) outcome = _random.NextDouble() < sim.FillRate ? AdLoadOutcome.Fill : AdLoadOutcome.NoFill;
        if (outcome == AdLoadOutcome.Never) return;
        // With limits 0.5 and 1.5, a draw of 0.25 gives 0.75 s. A maximum below the minimum counts
        // as the minimum.
        var latency = FixedLoadLatency ?? sim.LoadLatencyMin + _random.NextDouble() * Math.Max(0.0, sim.LoadLatencyMax - sim.LoadLatencyMin);
        SdkScheduler.AfterRealSeconds(latency, () =>
        {
            if (outcome != AdLoadOutcome.Fill)
            {
                _events[AdFormat.Banner].RaiseLoadFailed(adUnitId, "No fill");
                SdkScheduler.AfterRealSeconds(Simulation.BannerRefreshSeconds, () => LoadBanner(adUnitId, b));
                return;
            }
            b.Loaded = true;
            b.Info = NewInfo(AdFormat.Banner, adUnitId);
            _events[AdFormat.Banner].RaiseLoaded(adUnitId, b.Info);
            if (b.Visible) Impression(adUnitId, b);
        });
    }

    // a visible banner pays on its first showing and again on every refresh
    private void Impression(string adUnitId, BannerState b)
    {
        var info = b.Info!;
        AdvertOverlay.Get().SetBanner(info, b.Background);
        _events[AdFormat.Banner].RaiseRevenuePaid(adUnitId, info);
        // Showing makes this 1, hiding 2, showing again 3; the first timer still holds 1 and ends
        // without effect.
        var generation = ++b.Generation;
        SdkScheduler.AfterRealSeconds(Math.Max(1f, Simulation.BannerRefreshSeconds), () =>
        {
            if (!b.Visible || generation != b.Generation) return;
            b.Info = NewInfo(AdFormat.Banner, adUnitId);
            _events[AdFormat.Banner].RaiseLoaded(adUnitId, b.Info);
            Impression(adUnitId, b);
        });
    }
}
