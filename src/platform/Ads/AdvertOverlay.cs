/*
 * Builds the simulated adverts' window furniture once, all of it hidden, and then shows or hides
 * its parts on request. ShowFullScreen stores the advert and its three callbacks, and Update
 * carries it from there: it reports the display, runs the clock, grants the reward, and handles
 * Escape and automatic closing. Closing by any route ends in Close, which calls the hidden
 * callback. The advert and the debugger share the Input.Modal flag, so whichever closes first
 * leaves it set if the other is still open. The banner is independent of both and does not touch
 * that flag.
 */
using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Platform;

/// <summary>
/// What the simulated mediation SDK draws in the window, above everything the game draws: the full-window test
/// advert (interstitial, app-open, rewarded) that takes all input while it shows, the banner strip at the bottom
/// centre and the mediation debugger. Its clocks run on unscaled time, so a paused level does not stop them.
/// </summary>
public sealed class AdvertOverlay : Behaviour
{
    public const int SortOrder = 30000;
    public static readonly Color BannerColor = new(0.98f, 0.83f, 0.18f);
    public static readonly Color CardColor = new(0.16f, 0.55f, 0.95f);

    private static AdvertOverlay? s_instance;
    /// <summary>
    /// The runtime that s_instance was built in; Get and Existing compare it so that an overlay
    /// from an earlier runtime is not handed out.
    /// </summary>
    private static EngineRuntime? s_runtime;

    private Canvas _canvas = null!;
    private RectTransform _fullScreen = null!, _confirm = null!, _banner = null!, _debugger = null!, _card = null!;
    private Text _title = null!, _details = null!, _countdown = null!, _bannerText = null!, _debuggerText = null!;
    private Button _close = null!;

    /// <summary>
    /// Null means that no full-window advert is showing; the closing and update logic hangs on this
    /// field.
    /// </summary>
    private AdInfo? _current;
    private Action? _onDisplayed, _onReward, _onHidden;
    /// <summary>
    /// Both are reset for each advert and keep its displayed and reward callbacks from running more
    /// than once.
    /// </summary>
    private bool _displayReported, _rewarded;
    private float _elapsed;

    /// <summary>The overlay of this runtime, made on first use.</summary>
    public static AdvertOverlay Get()
    {
        var rt = EngineRuntime.Current;
        // Builds anew when there is no overlay, when the runtime has changed, or when the old
        // overlay was destroyed.
        if (s_instance is null || s_runtime != rt || !s_instance.IsAlive)
        {
            var go = GameObject.CreateHidden("AdvertOverlay");
            s_instance = go.AddComponent<AdvertOverlay>();
            s_instance.Build();
            s_runtime = rt;
        }
        return s_instance;
    }

    /// <summary>The overlay if one exists in this runtime (tests and screenshots).</summary>
    public static AdvertOverlay? Existing => s_instance is { IsAlive: true } o && s_runtime == EngineRuntime.Current ? o : null;

    public bool IsShowingFullScreen => _current is not null;
    public AdFormat? ShowingFormat => _current?.Format;
    public bool IsAskingToSkip => _confirm.GameObject.ActiveSelf;
    public bool IsBannerShowing => _banner.GameObject.ActiveSelf;
    public bool IsDebuggerShowing => _debugger.GameObject.ActiveSelf;
    /// <summary>
    /// A rewarded advert can be closed at once, because RequestClose asks before the reward is
    /// lost. The other formats must wait: with a CloseAfterSeconds of 5, an interstitial refuses at
    /// 4.9 s and allows it at 5.
    /// </summary>
    public bool CanClose => _current is { } c && (c.Format == AdFormat.Rewarded || _elapsed >= AdvertSdk.Simulation.CloseAfterSeconds);
    public string CountdownText => _countdown.Value;
    public string BannerText => _bannerText.Value;
    /// <summary>The banner strip's height in the overlay canvas's units.</summary>
    public float BannerHeightUnits => _banner.SizeDelta.Y;

    private static readonly Vector2 CardSize = new(900, 1100);

    /// <summary>Room kept above and below the card in a window too short for it.</summary>
    private const float CardMargin = 60f;

    /// <summary>The full-window card's rectangle (its scale fits a short window).</summary>
    public RectTransform Card => _card;

    private void Build()
    {
        GameObject.AddComponent<RectTransform>();
        _canvas = GameObject.AddComponent<Canvas>();
        _canvas.SortOrder = SortOrder;

        _fullScreen = UiKit.Node("TestAdvert", Transform);
        _fullScreen.Stretch();
        UiKit.Image("Backdrop", _fullScreen.Transform, new Color(0.03f, 0.03f, 0.06f, 0.96f)).RectTransform.Stretch();
        var card = UiKit.Panel("Card", _fullScreen.Transform, CardSize, CardColor);
        _card = card.RectTransform;
        _title = UiKit.Label("Title", card.Transform, "<b>Test advert</b>", 84, Color.White);
        _title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(860, 150), new Vector2(0, -140));
        _details = UiKit.Label("Details", card.Transform, "", 48, Color.White);
        _details.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 420), new Vector2(0, 80));
        _countdown = UiKit.Label("Countdown", card.Transform, "", 58, new Color(1f, 0.95f, 0.5f));
        _countdown.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(860, 140), new Vector2(0, 180));
        _close = UiKit.TextButton("Close", _fullScreen.Transform, "X", new Vector2(130, 130), new Color(0.2f, 0.2f, 0.25f), 64);
        _close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(130, 130), new Vector2(-100, -120));
        _close.OnClick.AddListener(RequestClose);

        // Created last under the full-window node, so the question and its dimming lie above the
        // card and the close button, and they disappear with the advert.
        _confirm = UiKit.Node("SkipQuestion", _fullScreen.Transform);
        _confirm.Stretch();
        UiKit.Image("Dim", _confirm.Transform, new Color(0f, 0f, 0f, 0.6f)).RectTransform.Stretch();
        var box = UiKit.Panel("Box", _confirm.Transform, new Vector2(820, 520), new Color(0.97f, 0.97f, 1f));
        UiKit.Label("Question", box.Transform, "<b>Skip (no reward)?</b>", 58, new Color(0.15f, 0.15f, 0.2f))
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(760, 200), new Vector2(0, -140));
        var skip = UiKit.TextButton("Skip", box.Transform, "Skip", new Vector2(330, 130), new Color(0.9f, 0.35f, 0.35f));
        skip.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(330, 130), new Vector2(-190, 110));
        skip.OnClick.AddListener(ConfirmSkip);
        var keep = UiKit.TextButton("KeepWatching", box.Transform, "Keep watching", new Vector2(330, 130), new Color(0.3f, 0.75f, 0.4f), 42);
        keep.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(330, 130), new Vector2(190, 110));
        keep.OnClick.AddListener(KeepWatching);
        _confirm.GameObject.SetActive(false);
        _fullScreen.GameObject.SetActive(false);

        _banner = UiKit.Node("TestBanner", Transform);
        var strip = UiKit.Image("Strip", _banner.Transform, BannerColor);
        strip.RectTransform.Stretch();
        strip.RaycastTarget = true;
        _bannerText = UiKit.Label("Text", _banner.Transform, "", 34, new Color(0.2f, 0.15f, 0.05f));
        _bannerText.RectTransform.Stretch();
        _banner.GameObject.SetActive(false);

        _debugger = UiKit.Node("MediationDebugger", Transform);
        _debugger.Stretch();
        UiKit.Image("Backdrop", _debugger.Transform, new Color(0.05f, 0.06f, 0.1f, 0.97f)).RectTransform.Stretch();
        UiKit.Label("Title", _debugger.Transform, "<b>Mediation debugger</b>", 64, Color.White)
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1000, 140), new Vector2(0, -140));
        _debuggerText = UiKit.Label("Units", _debugger.Transform, "", 34, new Color(0.85f, 0.9f, 1f), TextAnchor.UpperLeft);
        _debuggerText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(980, 1400), new Vector2(0, -60));
        var closeDebugger = UiKit.TextButton("Close", _debugger.Transform, "Close", new Vector2(300, 120), new Color(0.3f, 0.3f, 0.4f));
        closeDebugger.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(300, 120), new Vector2(0, 120));
        closeDebugger.OnClick.AddListener(HideDebugger);
        _debugger.GameObject.SetActive(false);

        // a full-window advert covers the banner; the debugger covers both
        _fullScreen.Transform.SetAsLastSibling();
        _debugger.Transform.SetAsLastSibling();
    }

    // ---- full-window advert --------------------------------------------------------------------

    internal void ShowFullScreen(AdInfo info, Action onDisplayed, Action onReward, Action onHidden)
    {
        // The displayed callback is not called from here; the next Update does that, so the caller
        // gets control back first.
        _current = info;
        _onDisplayed = onDisplayed;
        _onReward = onReward;
        _onHidden = onHidden;
        _displayReported = _rewarded = false;
        _elapsed = 0f;
        // The invariant culture keeps the decimal point the same on every machine. At most four
        // decimals are shown, without trailing zeros: 0.5 stays 0.5.
        _details.Value = FormatName(info.Format) + "\n" + info.NetworkName + "\n" + info.AdUnitId + "\n"
            + info.Revenue.ToString("0.####", CultureInfo.InvariantCulture) + " USD (" + info.RevenuePrecision + ")";
        _confirm.GameObject.SetActive(false);
        _fullScreen.GameObject.SetActive(true);
        Input.Modal = true;
        // Fitting and refreshing now gives the advert the right size and countdown before its
        // first Update.
        FitCard();
        Refresh();
    }

    // a landscape window is shorter than the card: shrink it to the height so its texts stay on screen
    private void FitCard()
    {
        // A canvas 1000 units high leaves 880 after the two margins, so the 1100-unit card is
        // scaled to 0.8. At 1300 the room is 1180 and the scale is capped at 1. Room that is not
        // positive or not finite also gives 1.
        float room = _canvas.Size.Y - 2f * CardMargin;
        float scale = room > 0f && float.IsFinite(room) ? MathF.Min(1f, room / CardSize.Y) : 1f;
        if (_card.Transform.LocalScale.X != scale) _card.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    private static string FormatName(AdFormat f) => f switch
    {
        AdFormat.AppOpen => "App-open advert",
        AdFormat.Interstitial => "Interstitial advert",
        AdFormat.Rewarded => "Rewarded advert",
        _ => "Banner",
    };

    /// <summary>The close button or Escape: an early close of a rewarded advert asks first.</summary>
    public void RequestClose()
    {
        if (_current is not { } c || !CanClose) return;
        // Until the reward is earned the first request only opens the question. Another request
        // while it is open does nothing, so the answer has to come through ConfirmSkip or
        // KeepWatching. Once the reward is earned, the advert closes without asking.
        if (c.Format == AdFormat.Rewarded && !_rewarded && !IsAskingToSkip)
        {
            _confirm.GameObject.SetActive(true);
            return;
        }
        if (!IsAskingToSkip) Close();
    }

    public void ConfirmSkip()
    {
        // Without an open question this does nothing, so a stray call cannot end the advert.
        if (!IsAskingToSkip) return;
        _confirm.GameObject.SetActive(false);
        Close();
    }

    /// <summary>
    /// Hiding the question also restarts the clock, which Update holds still while the question is
    /// open.
    /// </summary>
    public void KeepWatching() => _confirm.GameObject.SetActive(false);

    private void Close()
    {
        // The callback is copied and the state cleared before it is invoked, so it may show
        // another advert straight away without having that one's fields wiped afterwards.
        var onHidden = _onHidden;
        _current = null;
        _onDisplayed = _onReward = _onHidden = null;
        _fullScreen.GameObject.SetActive(false);
        // An open debugger still needs the input, so the flag is handed over to it, not simply
        // cleared.
        Input.Modal = _debugger.GameObject.ActiveSelf;
        onHidden?.Invoke();
    }

    protected override void Update()
    {
        if (_current is null)
        {
            // Escape reaches the debugger just when no advert is showing; otherwise the advert
            // handles the key further down.
            if (IsDebuggerShowing && Input.GetKeyDown(Key.Escape)) HideDebugger();
            return;
        }
        FitCard();
        if (!_displayReported)
        {
            // Marked before the call, so the callback is not repeated if it leads back here. It
            // may also close the advert, hence the null check that follows.
            _displayReported = true;
            _onDisplayed?.Invoke();
            if (_current is null) return;
        }
        // Time stands still while the skip question is open, so the reward cannot be earned behind
        // it.
        if (!IsAskingToSkip) _elapsed += Time.UnscaledDeltaTime;
        if (_current.Format == AdFormat.Rewarded && !_rewarded && _elapsed >= AdvertSdk.Simulation.RewardAfterSeconds)
        {
            _rewarded = true;
            _onReward?.Invoke();
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            if (IsAskingToSkip) KeepWatching();
            else RequestClose();
        }
        // Automatic closing goes straight to Close, without the skip question, and so waits for
        // the reward on a rewarded advert. With an automatic close at 2 s and the reward at 5 s,
        // it closes at 5 s.
        if (_current is { } c && Sdks.Adverts.AutoCloseSeconds is { } auto && _elapsed >= auto && CanClose
            && (c.Format != AdFormat.Rewarded || _rewarded)) Close();
        // Tested again because a callback or a close above may have ended the advert in this same
        // update.
        if (_current is not null) Refresh();
    }

    private void Refresh()
    {
        if (_current is not { } c) return;
        var sim = AdvertSdk.Simulation;
        if (c.Format == AdFormat.Rewarded)
            _countdown.Value = _rewarded ? "Reward earned" : "Reward in " + SecondsLeft(sim.RewardAfterSeconds) + " s";
        else
            _countdown.Value = CanClose ? "You may close the advert" : "Close in " + SecondsLeft(sim.CloseAfterSeconds) + " s";
        // The button stays hidden until closing is allowed, so a rewarded advert has it from the
        // start and the others once their wait is over.
        _close.GameObject.SetActive(CanClose);
    }

    /// <summary>
    /// Rounds up so that 0 is not shown early: 5 s in total with 3.2 s elapsed leaves 1.8 and shows
    /// 2. Times past the end are held at 0.
    /// </summary>
    private int SecondsLeft(float total) => Math.Max(0, (int)MathF.Ceiling(total - _elapsed));

    // ---- banner --------------------------------------------------------------------------------

    /// <summary>Shows the strip with the advert, or hides it (null).</summary>
    internal void SetBanner(AdInfo? info, Color background)
    {
        if (info is null) { _banner.GameObject.SetActive(false); return; }
        // A scale factor that is zero or negative is replaced by 1, which keeps the division below
        // meaningful.
        var scale = _canvas.ScaleFactor > 0f ? _canvas.ScaleFactor : 1f;
        // The height times the density gives pixels, and dividing by the canvas scale gives canvas
        // units: 50 at density 2 and scale 0.5 makes 200.
        var height = AdvertSdk.AdaptiveBannerHeightDp * AdvertSdk.ScreenDensity / scale;
        _banner.AnchorMin = new Vector2(0f, 0f);
        _banner.AnchorMax = new Vector2(1f, 0f);
        _banner.Pivot = new Vector2(0.5f, 0f);
        // The anchors already span the full width, so a width of 0 here means no difference from
        // the parent's width, not an invisible strip. The pivot at the bottom makes the height
        // grow upwards from the window's edge.
        _banner.SizeDelta = new Vector2(0f, height);
        _banner.AnchoredPosition = Vector2.Zero;
        _bannerText.Value = "Test banner · " + info.NetworkName + " · " + info.CreativeIdentifier;
        _banner.GameObject.SetActive(true);
    }

    // ---- mediation debugger ---------------------------------------------------------------------

    internal void ShowDebugger(AdvertSdk sdk)
    {
        // The text is a snapshot taken when the debugger opens; later changes in the SDK appear
        // only when it is shown again.
        var lines = new List<string>
        {
            "SDK initialised: " + (sdk.IsInitialized ? "yes" : "no"),
            "User id: " + (sdk.UserId.Length > 0 ? sdk.UserId : "(none)"),
            "Do not sell: " + (sdk.DoNotSell ? "yes" : "no"),
            "",
        };
        lines.AddRange(sdk.DescribeUnits());
        _debuggerText.Value = string.Join("\n", lines);
        _debugger.GameObject.SetActive(true);
        Input.Modal = true;
    }

    public void HideDebugger()
    {
        _debugger.GameObject.SetActive(false);
        // An advert that is still showing keeps the input after the debugger goes.
        Input.Modal = _current is not null;
    }

    protected override void OnDestroy()
    {
        // The flag lives outside this object, so it has to be released here or the input would
        // stay blocked after the overlay is gone. It is left alone when neither the advert nor the
        // debugger was open.
        if (_current is not null || IsDebuggerShowing) Input.Modal = false;
    }
}
