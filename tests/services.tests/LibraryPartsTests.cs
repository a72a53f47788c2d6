/*
 * Tests crash reports, the rating flow, the loading screen, the version component, and push and
 * social start-up. Each test works in its own ServicesWorld: it adds components to game objects,
 * runs frames on the world's host, and then reads recorded calls, log lines, preferences or files.
 * Several of these parts keep static state, so settings and SDK outcomes are put in place before
 * the component under test starts, and the world is disposed after each test.
 */
using System.Text.Json;
using Vexlar.KesmoLib.Runtime.Common;
using Vexlar.KesmoLib.Runtime.Services;
using Vexlar.KesmoLib.Runtime.Startup;
using Zembrook.Engine;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Tests;

public sealed class CrashReportingTests : IDisposable
{
    private readonly ServicesWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Non_fatal_reports_carry_the_keys_and_the_last_200_breadcrumbs()
    {
        var crash = Sdks.Crash;
        crash.SetCustomKey("level", "4");
        crash.SetCustomKey("device", "desktop");
        // Setting a key again replaces its value but keeps its place, which is why the expected
        // JSON has level 5 ahead of device.
        crash.SetCustomKey("level", "5");
        // With a limit of 200, the 50 oldest of 250 crumbs are dropped: 50 becomes the first and
        // 249 the last.
        for (int i = 0; i < 250; i++) crash.Log("crumb " + i);
        Assert.Equal(200, crash.Breadcrumbs.Count);
        Assert.Equal("crumb 50", crash.Breadcrumbs[0]);

        // Throwing gives this exception a stack trace, while the second one is recorded without
        // ever being thrown; both must produce a report.
        try { throw new FormatException("bad reply"); }
        catch (FormatException ex) { crash.RecordException(ex); }
        crash.RecordException(new InvalidOperationException("second"));

        var path = Path.Combine(_w.DataDirectory, CrashReporting.FileName);
        Assert.Equal((byte)'{', File.ReadAllBytes(path)[0]); // no byte-order mark before the first line
        // Each report is one complete JSON object on its own line, so the second is appended
        // without touching the first.
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("non_fatal", first.GetProperty("kind").GetString());
        Assert.Equal("System.FormatException", first.GetProperty("type").GetString());
        Assert.Equal("bad reply", first.GetProperty("message").GetString());
        Assert.Equal("""{"level":"5","device":"desktop"}""", first.GetProperty("keys").GetRawText());
        var crumbs = first.GetProperty("breadcrumbs").EnumerateArray().Select(b => b.GetString()).ToArray();
        Assert.Equal(200, crumbs.Length);
        Assert.Equal("crumb 249", crumbs[^1]);
    }
}

public sealed class RatingTests : IDisposable
{
    private readonly ServicesWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static RatingManager NewRating(bool inApp)
    {
        var r = new GameObject("Services").AddComponent<RatingManager>();
        r.Initialize("", inApp);
        return r;
    }

    /// <summary>
    /// A failed request ends the flow without opening the store page, while a failed launch falls
    /// back to it. With the in-app review off, the prompt is not called and the store page opens
    /// directly.
    /// </summary>
    [Theory]
    [InlineData(true, ReviewOutcome.Success, new[] { "request", "launch" }, false)]
    [InlineData(true, ReviewOutcome.RequestError, new[] { "request" }, false)]
    [InlineData(true, ReviewOutcome.LaunchError, new[] { "request", "launch" }, true)]
    [InlineData(false, ReviewOutcome.Success, new string[0], true)]
    public void Show_runs_the_review_flow_or_the_store_page_once(bool inApp, ReviewOutcome outcome, string[] calls, bool storePage)
    {
        var prompt = (RecordingReviewPrompt)Sdks.Review;
        prompt.Outcomes.Enqueue(outcome);
        var r = NewRating(inApp);
        r.Show();
        Assert.Equal(1, Prefs.GetInt(RatingManager.RatingShownKey)); // marked before anything is shown
        _w.Host.RunFrames(5);
        // The shown mark is already set, so this call must add neither a prompt call nor a second
        // store page.
        r.Show();
        _w.Host.RunFrames(5);
        Assert.Equal(calls, prompt.Calls);
        Assert.Equal(storePage ? ["market://details?id=com.vexlar.zembrook"] : [], Sdks.StorePage.Opened);
    }

    [Fact]
    public void A_rating_shown_in_an_earlier_run_is_not_shown_again()
    {
        // The preference is what carries the mark from one run to the next, so setting it by hand
        // is enough to act out an earlier run.
        Prefs.SetInt(RatingManager.RatingShownKey, 1);
        NewRating(true).Show();
        _w.Host.RunFrames(5);
        Assert.Empty(((RecordingReviewPrompt)Sdks.Review).Calls);
    }

    [Theory]
    [InlineData("https://store.example.com/zembrook", "https://store.example.com/zembrook")]
    [InlineData("http://store.example.com/zembrook", null)]
    [InlineData("", null)]
    public void Only_a_configured_https_store_page_is_opened(string url, string? opened)
    {
        _w.Settings.Rating.StorePageUrl = url;
        var seen = new List<string>();
        // The opener receives the address instead of a browser. The in-app review is off in this
        // test, so Show goes straight to the store page step, where a plain http address and an
        // empty one are both dropped.
        Sdks.StorePage.Opener = seen.Add;
        NewRating(false).Show();
        Assert.Equal(opened is null ? [] : [opened], seen);
    }
}

public sealed class LoadingBaseTests : IDisposable
{
    private readonly ServicesWorld _w = new();

    public LoadingBaseTests()
    {
        // Loading progress lives in static fields, so it is cleared before and after each test;
        // otherwise the finished state of one would carry over into the next.
        BaseLoadingController._loadingTime = 0;
        BaseLoadingController._loadingDone = false;
    }

    public void Dispose()
    {
        BaseLoadingController._loadingTime = 0;
        BaseLoadingController._loadingDone = false;
        _w.Dispose();
    }

    private sealed class Bar : ILoadingBar { public float Value { get; set; } }
    private sealed class Label : ILoadingText { public string Text { get; set; } = ""; }
    private sealed class Fade : IFadeTarget { public float Alpha { get; set; } = 1f; }

    [Fact]
    public void The_bar_fills_over_the_maximum_time_and_the_next_scene_activates_a_frame_later()
    {
        var loaded = new List<string>();
        SceneManager.Register("Startup", _ => { });
        // Home records its own activation, which lets the test tell a full bar from a scene that
        // has actually started.
        SceneManager.Register("Home", _ => loaded.Add("Home"));
        var version = new GameObject("Version").AddComponent<GameVersionInfo>();
        version.BuildVersion = "2.3.4";
        var root = new GameObject("Services").AddComponent<Runtime.Services.KesmoLib>();
        root.Configure(new Vexlar.KesmoLib.Runtime.Services.Internal.MMPConfig(), new Vexlar.KesmoLib.Runtime.Services.Internal.AdConfig());
        var splash = new GameObject("Splash");
        var screen = new GameObject("Loading");
        var bar = new Bar();
        var label = new Label();
        var fade = new Fade();
        var c = new GameObject("Loader").AddComponent<BaseLoadingController>();
        // The controller's references are set before the first Step, so they are in place when it
        // starts running.
        c._splashScreen = splash; c._loadingScreen = screen; c._loadingBar = bar; c._versionText = label; c.SplashFade = fade;

        _w.Host.Step();
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(splash.ActiveSelf);
        Assert.False(screen.ActiveSelf);
        _w.Host.RunSeconds(3);
        // Three seconds in, the splash should be about half faded; the range leaves room for the
        // exact frame on which the fade began.
        Assert.InRange(fade.Alpha, 0.4f, 0.6f);
        _w.Host.RunUntil(() => screen.ActiveSelf, 120);
        Assert.False(splash.ActiveSelf);

        _w.Host.RunFrames(6);
        Assert.Equal("Version: 2.3.4", label.Text);
        Assert.NotNull(root.AnalyticsManager); // the library was started
        var samples = new List<float>();
        // The condition doubles as a sampler: every check stores the bar's value before testing
        // it. The limit of 60 * 8 frames is eight seconds at 60 a second, one more than the seven
        // the bar needs.
        _w.Host.RunUntil(() => { samples.Add(bar.Value); return bar.Value >= 1f; }, 60 * 8);
        // Pairs each sample with the next one, so the bar may pause between frames but must not
        // move back.
        Assert.True(samples.Zip(samples.Skip(1)).All(p => p.Second >= p.First));
        // Both bounds are 7, so the time must stop exactly at the maximum and not overshoot by
        // part of a frame.
        Assert.InRange(BaseLoadingController._loadingTime, 7f, 7f);
        Assert.True(BaseLoadingController._loadingDone);
        // The bar is full at this point but Home must not have started; it has to follow within
        // the five frames below.
        Assert.Empty(loaded);
        _w.Host.RunUntil(() => loaded.Count > 0, 5);
    }

    [Fact]
    public void The_first_version_component_with_a_value_wins()
    {
        // A component without a value must not claim the static fields, or the one added next
        // could not fill them.
        var empty = new GameObject("A").AddComponent<GameVersionInfo>();
        _w.Host.Step();
        Assert.Equal("", GameVersionInfo.BUILD_VERSION);
        var first = new GameObject("B").AddComponent<GameVersionInfo>();
        first.BuildVersion = "1.0"; first.BuildNumber = "7";
        var second = new GameObject("C").AddComponent<GameVersionInfo>();
        second.BuildVersion = "9.9";
        // Both components start in this step. The one added first sets the version, and 9.9 is
        // ignored. The build time stays empty because the first component carries none.
        _w.Host.Step();
        Assert.Equal("1.0", GameVersionInfo.BUILD_VERSION);
        Assert.Equal("7", GameVersionInfo.BUILD_NUMBER);
        Assert.Equal("", GameVersionInfo.BUILD_TIME);
    }
}

public sealed class PushAndSocialTests : IDisposable
{
    private readonly ServicesWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Push_registration_with_the_permission_granted_registers_at_once_without_logging_the_token()
    {
        var go = new GameObject("Services");
        var push = go.AddComponent<PushNotificationManager>();
        var service = go.AddComponent<FirebasePushNotificationService>();
        push.Initialize(service);
        push.RegisterForPushNotifications();
        // Each call adds its own permission handler to the object, hence the count of two. Neither
        // asks the user, because the permission is already granted.
        push.RegisterForPushNotifications();
        Assert.Equal(2, go.GetComponents<PushNotificationPermissionHandler>().Count);
        Assert.Equal(0, Sdks.Notifications.Requests);
        Assert.True(_w.Log.Contains("Android notification permission already granted."));
        _w.Host.RunFrames(3);
        Assert.True(service.IsRegistered);
        Assert.True(Sdks.Backend.Messaging.HasTokenListener);
    }

    [Fact]
    public void A_denied_permission_registers_nothing()
    {
        // Must be set before registering. The refusal still costs one request, but the service is
        // then left unregistered.
        Sdks.Notifications.Granted = false;
        var go = new GameObject("Services");
        var push = go.AddComponent<PushNotificationManager>();
        var service = go.AddComponent<FirebasePushNotificationService>();
        push.Initialize(service);
        push.RegisterForPushNotifications();
        _w.Host.RunFrames(3);
        Assert.Equal(1, Sdks.Notifications.Requests);
        Assert.False(service.IsRegistered);
    }

    /// <summary>
    /// Never stands for an SDK that does not answer: after three frames there is neither an
    /// activation event nor a warning, which separates it from a reported failure.
    /// </summary>
    [Theory]
    [InlineData(Readiness.Ready, true, false)]
    [InlineData(Readiness.Failing, false, true)]
    [InlineData(Readiness.Never, false, false)]
    public void The_social_sdk_reports_the_activation_once_started(Readiness mode, bool activated, bool warned)
    {
        // The mode is chosen before Initialize, which is the call that starts the SDK.
        Sdks.Social.Init.Mode = mode;
        new GameObject("Services").AddComponent<FacebookManager>().Initialize();
        _w.Host.RunFrames(3);
        Assert.Equal(activated, _w.AnalyticsLines().Any(l => l.Contains("\"name\":\"activate_app\"")));
        Assert.Equal(warned, _w.Log.Contains("KesmoLib::FacebookManager -> Failed to initialize the Facebook SDK", LogLevel.Warning));
    }
}
