using Zembrook.Engine;

namespace Zembrook.Platform;

public enum AdFormat { AppOpen, Banner, Interstitial, Rewarded }

/// <summary>What the simulated mediation SDK tells about one advert.</summary>
public sealed record AdInfo(AdFormat Format, string AdUnitId, string NetworkName, double Revenue, string RevenuePrecision, string CreativeIdentifier)
{
    /// <summary>The SDK's format label ("INTER", "REWARDED", "BANNER", "APPOPEN").</summary>
    public string FormatLabel => AdvertSdk.Label(Format);
}

/// <summary>A scripted answer to one load: drawn from the settings, or forced.</summary>
public enum AdLoadOutcome { BySettings, Fill, NoFill, Never }

/// <summary>A scripted answer to one show of a loaded advert.</summary>
public enum AdShowOutcome { BySettings, Display, FailToDisplay }

/// <summary>The events of one format; each runs on the main thread.</summary>
public sealed class AdFormatEvents
{
    public event Action<string, AdInfo>? Loaded;
    public event Action<string, string>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, string, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? RevenuePaid;
    /// <summary>Rewarded only: the reward was earned (label and amount).</summary>
    public event Action<string, string, int, AdInfo>? ReceivedReward;

    internal void RaiseLoaded(string id, AdInfo a) => Loaded?.Invoke(id, a);
    internal void RaiseLoadFailed(string id, string error) => LoadFailed?.Invoke(id, error);
    internal void RaiseDisplayed(string id, AdInfo a) => Displayed?.Invoke(id, a);
    internal void RaiseDisplayFailed(string id, string error, AdInfo a) => DisplayFailed?.Invoke(id, error, a);
    internal void RaiseHidden(string id, AdInfo a) => Hidden?.Invoke(id, a);
    internal void RaiseClicked(string id, AdInfo a) => Clicked?.Invoke(id, a);
    internal void RaiseRevenuePaid(string id, AdInfo a) => RevenuePaid?.Invoke(id, a);
    internal void RaiseReward(string id, AdInfo a) => ReceivedReward?.Invoke(id, "coins", 1, a);
}

/// <summary>One call the game made to the SDK, kept for tests and the mediation debugger.</summary>
public readonly record struct AdCall(string Kind, AdFormat Format, string AdUnitId, double RealTime);

/// <summary>
/// Stand-in of the advertising mediation SDK. Loads fill (or not) after 0.5 to 1.5 s of real time as the settings
/// say; a filled unit stays ready until it is shown. Interstitial, app-open and rewarded adverts are a modal
/// overlay in the window (<see cref="AdvertOverlay"/>), the banner a strip at the bottom centre. Every impression
/// pays its revenue. Tests script loads and shows per format and fix the load latency.
/// </summary>
public sealed partial class AdvertSdk
{
    private readonly Dictionary<(AdFormat, string), AdInfo> _ready = new();
    private readonly HashSet<(AdFormat, string)> _loading = new();
    private readonly Dictionary<AdFormat, AdFormatEvents> _events = new();
    private readonly Dictionary<AdFormat, OutcomeQueue<AdLoadOutcome>> _loads = new();
    private readonly Dictionary<AdFormat, OutcomeQueue<AdShowOutcome>> _shows = new();
    private readonly Random _random;
    private int _loadSerial;

    public AdvertSdk()
    {
        _random = new Random(Simulation.Seed);
        foreach (var f in Enum.GetValues<AdFormat>())
        {
            _events[f] = new AdFormatEvents();
            _loads[f] = new OutcomeQueue<AdLoadOutcome>(AdLoadOutcome.BySettings);
            _shows[f] = new OutcomeQueue<AdShowOutcome>(AdShowOutcome.BySettings);
        }
    }

    public ScriptedReadiness Init { get; } = new();
    public bool IsInitialized { get; private set; }
    public int InitializeCalls { get; private set; }
    public string UserId { get; private set; } = "";
    public bool HasAppKey { get; private set; }
    /// <summary>The do-not-sell flag.</summary>
    public bool DoNotSell { get; set; }
    /// <summary>
    /// When set, a full-window advert closes by itself once it has run this many real seconds (and, for a rewarded
    /// one, earned its reward): tests of screens that wait for an advert need no hand on the overlay.
    /// </summary>
    public double? AutoCloseSeconds { get; set; }
    /// <summary>When set, every load answers after exactly this many real seconds (tests).</summary>
    public double? FixedLoadLatency { get; set; }
    public List<AdCall> Calls { get; } = new();
    /// <summary>Revenue per impression of single units, in place of the format's setting (tests).</summary>
    public Dictionary<string, double> RevenueByUnit { get; } = new(StringComparer.Ordinal);

    public static ServicesSettings.AdSimulatorSettings Simulation => ServicesSettings.Current.Ads.Simulator;

    public AdFormatEvents Events(AdFormat format) => _events[format];
    public OutcomeQueue<AdLoadOutcome> Loads(AdFormat format) => _loads[format];
    public OutcomeQueue<AdShowOutcome> Shows(AdFormat format) => _shows[format];

    public static string Label(AdFormat f) => f switch
    {
        AdFormat.AppOpen => "APPOPEN",
        AdFormat.Banner => "BANNER",
        AdFormat.Interstitial => "INTER",
        _ => "REWARDED",
    };

    public static ServicesSettings.AdFormatSimulation SettingsOf(AdFormat f) => f switch
    {
        AdFormat.AppOpen => Simulation.AppOpen,
        AdFormat.Banner => Simulation.Banner,
        AdFormat.Interstitial => Simulation.Interstitial,
        _ => Simulation.Rewarded,
    };

    /// <summary>Starts the SDK; <paramref name="onReady"/> runs on the main thread once it reports ready.</summary>
    public void Initialize(string appKey, string userId, Action onReady)
    {
        InitializeCalls++;
        HasAppKey = !string.IsNullOrEmpty(appKey);
        UserId = userId ?? "";
        var outcome = Init.Next();
        var frames = Init.FramesFor(outcome);
        if (frames < 0 || outcome == Readiness.Failing) return;
        SdkScheduler.AfterFrames(frames, () => { IsInitialized = true; onReady(); });
    }

    public void SetUserId(string userId) => UserId = userId ?? "";

    /// <summary>The calls kept; older ones go first, so a long session does not grow the record without end.</summary>
    public const int MaxCallsKept = 4096;

    private void Record(string kind, AdFormat f, string id)
    {
        if (Calls.Count >= MaxCallsKept) Calls.RemoveRange(0, MaxCallsKept / 4);
        Calls.Add(new AdCall(kind, f, id, Time.RealtimeSinceStartupAsDouble));
    }

    public int CountCalls(string kind, AdFormat format, string? id = null)
        => Calls.Count(c => c.Kind == kind && c.Format == format && (id is null || c.AdUnitId == id));

    // ---- loading ---------------------------------------------------------------------------------

    /// <summary>Asks for an advert of the unit; the answer comes after the load latency.</summary>
    public void Load(AdFormat format, string adUnitId)
    {
        Record("load", format, adUnitId);
        var key = (format, adUnitId);
        if (!IsInitialized)
        {
            SdkScheduler.AfterFrames(1, () => _events[format].RaiseLoadFailed(adUnitId, "SDK not initialised"));
            return;
        }
        if (!_loading.Add(key)) return;
        var sim = SettingsOf(format);
        var outcome = _loads[format].Next();
        if (outcome == AdLoadOutcome.BySettings) outcome = _random.NextDouble() < sim.FillRate ? AdLoadOutcome.Fill : AdLoadOutcome.NoFill;
        if (outcome == AdLoadOutcome.Never) return;
        var latency = FixedLoadLatency ?? sim.LoadLatencyMin + _random.NextDouble() * Math.Max(0.0, sim.LoadLatencyMax - sim.LoadLatencyMin);
        var info = NewInfo(format, adUnitId);
        SdkScheduler.AfterRealSeconds(latency, () =>
        {
            _loading.Remove(key);
            if (outcome == AdLoadOutcome.Fill)
            {
                _ready[key] = info;
                _events[format].RaiseLoaded(adUnitId, info);
            }
            else _events[format].RaiseLoadFailed(adUnitId, "No fill");
        });
    }

    private AdInfo NewInfo(AdFormat format, string adUnitId)
    {
        var sim = SettingsOf(format);
        var network = sim.Networks.Count > 0 ? sim.Networks[_random.Next(sim.Networks.Count)] : "SimNet";
        var creative = sim.CreativeIds.Count > 0 ? sim.CreativeIds[_loadSerial++ % sim.CreativeIds.Count] : "";
        var revenue = RevenueByUnit.TryGetValue(adUnitId, out var r) ? r : sim.RevenueUsd;
        return new AdInfo(format, adUnitId, network, revenue, sim.Precision, creative);
    }

    public bool IsReady(AdFormat format, string adUnitId) => IsInitialized && _ready.ContainsKey((format, adUnitId));

    public bool IsAppOpenAdReady(string adUnitId) => IsReady(AdFormat.AppOpen, adUnitId);

    /// <summary>Makes a unit ready at once, as a filled load would (tests).</summary>
    public void SetReady(AdFormat format, string adUnitId, bool ready)
    {
        if (ready) _ready[(format, adUnitId)] = NewInfo(format, adUnitId);
        else _ready.Remove((format, adUnitId));
    }

    public void SetAppOpenReady(string adUnitId, bool ready) => SetReady(AdFormat.AppOpen, adUnitId, ready);

    // ---- showing -----------------------------------------------------------------------------------

    /// <summary>Shows the unit's loaded advert as the window overlay; without one the display fails.</summary>
    public void Show(AdFormat format, string adUnitId)
    {
        Record("show", format, adUnitId);
        var key = (format, adUnitId);
        var ev = _events[format];
        if (!_ready.Remove(key, out var info))
        {
            var none = new AdInfo(format, adUnitId, "", 0, "", "");
            SdkScheduler.AfterFrames(1, () => ev.RaiseDisplayFailed(adUnitId, "No advert loaded", none));
            return;
        }
        var outcome = _shows[format].Next();
        if (outcome == AdShowOutcome.BySettings)
            outcome = _random.NextDouble() < SettingsOf(format).DisplayFailureRate ? AdShowOutcome.FailToDisplay : AdShowOutcome.Display;
        if (outcome == AdShowOutcome.FailToDisplay || AdvertOverlay.Get().IsShowingFullScreen)
        {
            SdkScheduler.AfterFrames(1, () => ev.RaiseDisplayFailed(adUnitId, "Display failed", info));
            return;
        }
        AdvertOverlay.Get().ShowFullScreen(info,
            onDisplayed: () => { ev.RaiseDisplayed(adUnitId, info); ev.RaiseRevenuePaid(adUnitId, info); },
            onReward: () => ev.RaiseReward(adUnitId, info),
            onHidden: () => ev.RaiseHidden(adUnitId, info));
    }

    /// <summary>Opens the mediation debugger overlay.</summary>
    public void ShowMediationDebugger()
    {
        Record("debugger", AdFormat.Banner, "");
        AdvertOverlay.Get().ShowDebugger(this);
    }

    /// <summary>One line per unit the game touched, for the mediation debugger.</summary>
    public IEnumerable<string> DescribeUnits()
    {
        foreach (var group in Calls.Where(c => c.AdUnitId.Length > 0).GroupBy(c => (c.Format, c.AdUnitId)))
        {
            var (format, id) = group.Key;
            var state = _ready.TryGetValue((format, id), out var info) ? "ready (" + info.NetworkName + ")"
                : _loading.Contains((format, id)) ? "loading" : "idle";
            if (format == AdFormat.Banner && _banners.TryGetValue(id, out var b)) state = b.Visible ? "showing" : b.Loaded ? "loaded" : "loading";
            yield return Label(format) + "  " + id + "  " + state + "  loads " + group.Count(c => c.Kind == "load") + ", shows " + group.Count(c => c.Kind == "show");
        }
    }
}
