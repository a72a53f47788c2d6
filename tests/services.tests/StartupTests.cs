/*
 * Drives the service root and its singleton base through start-up on a headless host, where a test
 * moves time on by stepping frames itself. Each test makes its own ServicesWorld, which resets
 * shared static state such as Sdks, Secrets, Http and the calendar, then sets up the SDK behaviour
 * it needs, configures a root and calls Initialize. The first half of the services exists when
 * Initialize returns, while the half that needs the backend appears on a later frame, so where
 * Host.Step or RunFrames stands is part of what a test proves. Sdks and settings must be changed
 * before the call or frame that reads them. Results are read from the root's properties, the
 * captured log and the analytics file.
 */
using Vexlar.KesmoLib.Runtime.Common;
using Vexlar.KesmoLib.Runtime.Services;
using Vexlar.KesmoLib.Runtime.Services.Internal;
using Zembrook.Engine;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Tests;

public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class object for each test case, so this world is fresh per fact and
    /// per theory row. The field also has to exist before a GameObject is made, since the world's
    /// constructor starts the host.
    /// </summary>
    private readonly ServicesWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The type is written as Runtime.Services.KesmoLib because inside this namespace the bare name
    /// KesmoLib binds to the namespace Vexlar.KesmoLib. The root comes back configured but not
    /// initialized, so a caller can still add listeners or change the SDK mode. Without an argument
    /// the app open format is on and has one id, "aoa", so it passes the check that switches off
    /// formats without ids.
    /// </summary>
    private static Runtime.Services.KesmoLib NewRoot(AdConfig? ad = null)
    {
        var root = new GameObject("Services").AddComponent<Runtime.Services.KesmoLib>();
        root.Configure(new MMPConfig(), ad ?? new AdConfig { IsAppOpenAdEnabled = true, AppOpenAdIds = ["aoa"] });
        return root;
    }

    [Fact]
    public void Services_are_created_in_order_and_the_second_half_waits_for_the_backend()
    {
        var root = NewRoot();
        // One list takes entries from three callbacks, so their relative order can be compared as
        // well as their number.
        var order = new List<string>();
        root.OnRemoteConfigFetchCompleted += ok => order.Add("fetched:" + ok);
        root.RegisterAdEventsHandler(() => order.Add("ad events handler"));
        root.Initialize(() => order.Add("backend ready"));

        // The ad events handler has run inside Initialize itself, before any frame, whereas the
        // backend callback is still outstanding.
        Assert.Equal(["ad events handler"], order);
        Assert.True(root.IsFirstOpen);
        Assert.Equal(1, Prefs.GetInt(Runtime.Services.KesmoLib.PLAYER_PREFS_KEY_FIRST_OPEN));
        Assert.True(root.ServerTimeManager!.IsInitialized);
        Assert.True(root.MMPManager!.IsInitialized);
        Assert.False(root.FirebaseService!.IsInitialized);
        Assert.True(root.AdManager!.IsInitialized);
        Assert.NotNull(root.AnalyticsManager);
        Assert.NotNull(root.FacebookManager);
        Assert.NotNull(root.RatingManager);
        Assert.Null(root.RemoteConfigManager);
        Assert.Null(root.FIAMManager);
        Assert.Null(root.PushNotificationManager);
        // Component order on the object stands for creation order. Eight entries are expected
        // here, the root plus seven services, and the later Skip(8) relies on that number; adding
        // a service to the first half means changing both places.
        Assert.Equal(
            ["KesmoLib", "ServerTimeManager", "MMPManager", "FirebaseService", "AnalyticsManager", "AdManager", "FacebookManager", "RatingManager"],
            root.GameObject.GetComponents<Behaviour>().Select(b => b.GetType().Name));

        // A single frame is enough for the default dependency check to end, and that frame creates
        // the second half of the services.
        _w.Host.Step();

        Assert.True(root.FirebaseService.IsInitialized);
        Assert.Equal(["ad events handler", "backend ready"], order);
        Assert.NotNull(root.RemoteConfigManager);
        Assert.NotNull(root.PushNotificationManager);
        // FIAMManager lives on an object of its own, which is why it is missing from the component
        // list of the root checked next.
        Assert.Equal("FIAMManager", root.FIAMManager!.GameObject.Name);
        Assert.NotSame(root.GameObject, root.FIAMManager.GameObject);
        Assert.Equal(
            ["RemoteConfigManager", "FirebaseRemoteConfigService", "PushNotificationManager", "FirebasePushNotificationService"],
            root.GameObject.GetComponents<Behaviour>().Skip(8).Select(b => b.GetType().Name));

        // no remote_config.json in the user data folder: the fetch fails cleanly, once
        _w.Host.RunUntil(() => order.Count == 3);
        Assert.Equal("fetched:False", order[2]);
        // The extra frames would expose a retry or a second report of the same failed fetch, which
        // would push the count above three.
        _w.Host.RunFrames(30);
        Assert.Equal(3, order.Count);
    }

    /// <summary>
    /// The frames value is the number of the step on which readiness must show. With 45, the loop
    /// makes 44 steps that must all find the backend unready, and the step after the loop is the
    /// 45th. With 1, the loop body does not run and the first step must do it.
    /// </summary>
    [Theory]
    [InlineData(Readiness.Ready, 1)]
    [InlineData(Readiness.Late, 45)]
    public void Backend_readiness_is_reported_on_the_frame_the_check_ends(Readiness mode, int frames)
    {
        Sdks.Backend.DependencyCheck.Mode = mode;
        // Set for both rows, but only the Late row depends on it; the Ready row still ends on its
        // first frame.
        Sdks.Backend.DependencyCheck.LateFrames = 45;
        var root = NewRoot();
        var ready = 0;
        root.Initialize(() => ready++);
        for (int i = 1; i < frames; i++)
        {
            _w.Host.Step();
            Assert.False(root.FirebaseService!.IsInitialized);
            Assert.Null(root.RemoteConfigManager);
        }
        _w.Host.Step();
        Assert.True(root.FirebaseService!.IsInitialized);
        Assert.Equal(1, ready);
        Assert.NotNull(root.RemoteConfigManager);
        Assert.True(root.AdManager!.IsInitialized);
    }

    /// <summary>
    /// Three ways to end without a backend: a check that does not finish, one that fails, and one
    /// that would succeed but is overruled by ForceUnavailable in the settings. A null error means
    /// nothing may be logged at error level, because a check that is still pending has not failed.
    /// </summary>
    [Theory]
    [InlineData(Readiness.Never, false, null)]
    [InlineData(Readiness.Failing, false, "Could not resolve all Firebase dependencies: UnavailableOther")]
    [InlineData(Readiness.Ready, true, "Could not resolve all Firebase dependencies: UnavailableDisabled")]
    public void A_backend_that_is_never_usable_leaves_the_second_half_absent(Readiness mode, bool forceUnavailable, string? error)
    {
        Sdks.Backend.DependencyCheck.Mode = mode;
        _w.Settings.Backend.ForceUnavailable = forceUnavailable;
        var root = NewRoot();
        // Both callbacks raise the same counter, so a single zero shows that neither the ready
        // callback nor the fetch event was raised.
        var calls = 0;
        root.OnRemoteConfigFetchCompleted += _ => calls++;
        root.Initialize(() => calls++);
        _w.Host.RunFrames(120);

        Assert.False(root.FirebaseService!.IsInitialized);
        Assert.Null(root.RemoteConfigManager);
        Assert.Null(root.FIAMManager);
        Assert.Null(root.PushNotificationManager);
        Assert.Equal(0, calls);
        // what does not depend on the backend still works
        Assert.True(root.AdManager!.IsInitialized);
        Assert.True(root.ServerTimeManager!.IsInitialized);
        if (error is null) Assert.DoesNotContain(_w.Log.Entries, e => e.Level >= LogLevel.Error);
        else Assert.True(_w.Log.Contains("KesmoLib::FirebaseService -> " + error, LogLevel.Error));
    }

    /// <summary>
    /// Uses FirebaseService without the root, so the callbacks and the check count come from this
    /// component alone.
    /// </summary>
    [Fact]
    public void A_second_backend_start_after_success_does_nothing()
    {
        var service = new GameObject("Services").AddComponent<FirebaseService>();
        var calls = new List<string>();
        service.Initialize(() => calls.Add("first"));
        _w.Host.Step();
        // The second callback is dropped, not called at once: the list still holds only "first"
        // five frames later, and the SDK has counted one dependency check. Code that calls
        // Initialize again cannot wait on its new callback.
        service.Initialize(() => calls.Add("second"));
        _w.Host.RunFrames(5);
        Assert.Equal(["first"], calls);
        Assert.Equal(1, Sdks.Backend.DependencyChecks);
        Assert.NotNull(service.App);
    }

    /// <summary>
    /// The listeners are captured on the frame the backend becomes ready, not when the fetch ends.
    /// Removing a handler after that frame does not silence it, and one added after it hears
    /// nothing of this fetch.
    /// </summary>
    [Fact]
    public void Fetch_listeners_are_taken_as_they_stand_at_the_ready_step()
    {
        // Written before the start so that the fetch succeeds and reports true; the value 1 for
        // "a" is read back at the end to show the file was really used.
        File.WriteAllText(Path.Combine(_w.DataDirectory, "remote_config.json"), """{"a":1}""");
        var root = NewRoot();
        var early = new List<bool>();
        var late = new List<bool>();
        // A named local function is needed here, because the same delegate has to be given to both
        // += and -=.
        void Removed(bool ok) => early.Add(ok);
        root.OnRemoteConfigFetchCompleted += Removed;
        root.Initialize(null);
        _w.Host.Step();
        Assert.NotNull(root.RemoteConfigManager);
        root.OnRemoteConfigFetchCompleted -= Removed;
        root.OnRemoteConfigFetchCompleted += ok => late.Add(ok);
        _w.Host.RunUntil(() => early.Count > 0);
        // Gives a late listener five more frames in which to be called wrongly before the empty
        // list is checked.
        _w.Host.RunFrames(5);
        Assert.Equal([true], early);
        Assert.Empty(late);
        Assert.Equal(1, root.RemoteConfigManager!.GetRemoteInt("a", 0));
    }

    [Fact]
    public void A_second_start_is_not_a_first_open()
    {
        // Both runs share this directory, which is how the first-open mark written by the first
        // run is found by the second. A world with its own new directory would report a first open
        // each time.
        var dir = Path.Combine(Path.GetTempPath(), "zembrook-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var expectFirst in new[] { true, false })
            {
                // Disposed at the end of each pass, so the second pass starts from reset statics
                // and a new host, with only the files on disk carried over.
                using var w = new ServicesWorld(dir);
                var root = NewRoot();
                root.Initialize(null);
                Assert.Equal(expectFirst, root.IsFirstOpen);
            }
            // The log is read after both worlds are disposed. The filter keeps one sink and real
            // events, because the same file can hold lines of other sinks and kinds.
            var events = File.ReadAllLines(Path.Combine(dir, EventLog.FileName))
                .Where(l => l.Contains("\"sink\":\"analytics2\"") && l.Contains("\"kind\":\"event\""))
                .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString());
            // The first run gives kesmo_first_open followed by kesmo_app_open, the second only
            // kesmo_app_open, hence three names from two runs.
            Assert.Equal(["kesmo_first_open", "kesmo_app_open", "kesmo_app_open"], events);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Initialize works through the services in order and lets the exception out, so what is left
    /// behind shows where it stopped: server time is running, MMPManager exists but is not
    /// initialized, and FirebaseService was not created.
    /// </summary>
    [Fact]
    public void Missing_attribution_settings_end_the_start_up_after_server_time()
    {
        var root = new GameObject("Services").AddComponent<Runtime.Services.KesmoLib>();
        root.Configure(null, new AdConfig());
        var ex = Assert.Throws<NullReferenceException>(() => root.Initialize(null));
        Assert.Equal("[Vexlar.KesmoLib] [MMPManager] MMPConfig is null!", ex.Message);
        Assert.True(root.ServerTimeManager!.IsInitialized);
        Assert.False(root.MMPManager!.IsInitialized);
        Assert.Null(root.FirebaseService);
        Assert.Null(root.AnalyticsManager);
        root.MMPManager.LogEvent("af_level_achieved"); // does nothing, raises nothing
    }

    /// <summary>
    /// Two waits come one after the other: the backend must be ready, then the instance id must
    /// arrive, and only then may the ad manager start. The check at frame 10 falls between them,
    /// with the backend up and the id, 20 frames late, still missing.
    /// </summary>
    [Fact]
    public void Instance_id_option_starts_the_ad_manager_only_after_the_backend_and_the_id()
    {
        Sdks.Backend.Analytics.InstanceIdRequest.Mode = Readiness.Late;
        Sdks.Backend.Analytics.InstanceIdRequest.LateFrames = 20;
        var ad = new AdConfig();
        var ios = new AdConfig();
        var root = new GameObject("Services").AddComponent<Runtime.Services.KesmoLib>();
        root.Configure(new MMPConfig(), ad, ios, useFirebaseAppInstanceIdAsAdUserId: true);
        root.Initialize(null);
        Assert.False(root.AdManager!.IsInitialized);
        _w.Host.RunFrames(10);
        Assert.True(root.FirebaseService!.IsInitialized);
        Assert.False(root.AdManager.IsInitialized);
        _w.Host.RunUntil(() => root.AdManager.IsInitialized, 60);
        Assert.Equal(32, ad.UserId.Length);
        // The id is written into both configurations passed to Configure and handed to the SDK as
        // well, so the three must agree.
        Assert.Equal(ad.UserId, ios.UserId);
        Assert.Equal(ad.UserId, Sdks.Adverts.UserId);
    }

    [Fact]
    public void Instance_id_that_never_arrives_starts_the_ad_manager_after_five_seconds()
    {
        Sdks.Backend.Analytics.InstanceIdRequest.Mode = Readiness.Never;
        var ad = new AdConfig();
        var root = new GameObject("Services").AddComponent<Runtime.Services.KesmoLib>();
        root.Configure(new MMPConfig(), ad, null, useFirebaseAppInstanceIdAsAdUserId: true);
        root.Initialize(null);
        // At 60 frames a second this is 290 frames, just short of the five-second limit, so the ad
        // manager must still be waiting. The next wait carries it over the limit.
        _w.Host.RunFrames(60 * 5 - 10);
        Assert.False(root.AdManager!.IsInitialized);
        _w.Host.RunUntil(() => root.AdManager.IsInitialized, 30);
        // After the timeout the user id stays empty, and the warning is the sign that the ad
        // manager started without one.
        Assert.Equal("", ad.UserId);
        Assert.True(_w.Log.Contains("KesmoLib::KesmoLib -> AdManager is initialized without firebase app instance id (timeout)", LogLevel.Warning));
    }

    /// <summary>
    /// Readiness needs both the flag in the configuration and a report from the SDK. Gaining it
    /// takes a frame, because the SDK's report arrives on the next step, but losing it shows at
    /// once, whether through the flag or through the SDK.
    /// </summary>
    [Fact]
    public void App_open_readiness_follows_the_configuration_and_the_sdk()
    {
        var ad = new AdConfig { IsAppOpenAdEnabled = true, AppOpenAdIds = ["aoa"] };
        var root = NewRoot(ad);
        root.Initialize(null);
        Sdks.Adverts.SetAppOpenReady("aoa", true);
        Assert.False(root.AdManager!.IsAppOpenAdReady); // the SDK has not reported ready yet
        _w.Host.Step();
        Assert.True(root.AdManager.IsAppOpenAdReady);
        ad.IsAppOpenAdEnabled = false; // the game writes this from its remote configuration
        Assert.False(root.AdManager.IsAppOpenAdReady);
        ad.IsAppOpenAdEnabled = true;
        // The manager holds the caller's AdConfig object and not a copy, so a write through either
        // reference is seen through the other. That is what lets a game change settings after the
        // start.
        root.AdManager.AdConfig!.InterstitialInterval = 59;
        Assert.Equal(59, ad.InterstitialInterval);
        Sdks.Adverts.SetAppOpenReady("aoa", false);
        Assert.False(root.AdManager.IsAppOpenAdReady);
    }

    /// <summary>
    /// The check changes the caller's own configuration: a format that is on but has no ids has its
    /// flag set to false. Interstitial has the id "i" and keeps its flag, which shows that formats
    /// are judged one by one.
    /// </summary>
    [Fact]
    public void Enabled_formats_without_ids_are_switched_off_with_a_warning()
    {
        var ad = new AdConfig { IsAppOpenAdEnabled = true, IsBannerAdEnabled = true, IsInterstitialAdEnabled = true, InterstitialAdIds = ["i"], IsRewardedAdEnabled = true };
        NewRoot(ad).Initialize(null);
        Assert.False(ad.IsAppOpenAdEnabled);
        Assert.False(ad.IsBannerAdEnabled);
        Assert.True(ad.IsInterstitialAdEnabled);
        Assert.False(ad.IsRewardedAdEnabled);
        Assert.True(_w.Log.Contains("KesmoLib::AdManager -> AppOpenAdIds not defined. App Open Ad will be disabled.", LogLevel.Warning));
        Assert.True(_w.Log.Contains("KesmoLib::AdManager -> RewardedAdIds not defined. Rewarded Ad will be disabled.", LogLevel.Warning));
    }

    /// <summary>
    /// Configure is not called, so Initialize has to take its values from ServicesSettings.Current
    /// and the secrets file. Both are filled in beforehand because they are read during the start.
    /// </summary>
    [Fact]
    public void The_settings_file_configures_the_root_when_nothing_else_did()
    {
        _w.Settings.Ads.IsAppOpenAdEnabled = true;
        _w.Settings.Ads.AppOpenAdIds = ["from_settings"];
        _w.WriteSecrets(("ZEMBROOK_AD_APP_KEY", "ad-key-value"), ("ZEMBROOK_ATTRIBUTION_DEV_KEY", "dev-key-value"));
        var root = new GameObject("Services").AddComponent<Runtime.Services.KesmoLib>();
        root.Initialize(null);
        Assert.Equal(["from_settings"], root.AdManager!.AdConfig!.AppOpenAdIds);
        // The SDKs reveal only whether a key was given. The values themselves are then searched
        // for in the analytics lines and the log, where they must not appear.
        Assert.True(Sdks.Adverts.HasAppKey);
        Assert.True(Sdks.Attribution.HasDevKey);
        var all = string.Join("\n", _w.AnalyticsLines()) + string.Join("\n", _w.Log.Entries.Select(e => e.Message));
        Assert.DoesNotContain("ad-key-value", all);
        Assert.DoesNotContain("dev-key-value", all);
    }

    /// <summary>
    /// The checker works without Initialize. The callback stays silent over 25 seconds in which the
    /// state is connected throughout, so a caller that needs the present state must read
    /// IsInternetAvailable.
    /// </summary>
    [Fact]
    public void Internet_checker_is_added_to_the_root_and_reports_connected_without_a_probe_url()
    {
        var root = NewRoot();
        var reports = new List<bool>();
        root.StartInternetChecker(reports.Add);
        Assert.Same(root.GameObject.GetComponent<InternetChecker>(), root.InternetChecker);
        _w.Host.RunSeconds(25);
        Assert.True(root.InternetChecker!.IsInternetAvailable);
        Assert.Empty(reports);
    }
}

public sealed class MonoSingletonTests : IDisposable
{
    private readonly ServicesWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Reading Instance does not create anything on demand: it gives null and logs an error.
    /// CreateInstance is the call that makes an object.
    /// </summary>
    [Fact]
    public void Lookup_without_an_instance_logs_and_creates_nothing()
    {
        Assert.Null(MonoSingleton<Runtime.Services.KesmoLib>.Instance);
        Assert.True(_w.Log.Contains("[MonoSingleton] You are trying to get not created instance of Vexlar.KesmoLib.Runtime.Services.KesmoLib", LogLevel.Error));
        Assert.Empty(EngineObject.FindObjectsOfType<Runtime.Services.KesmoLib>());
        Assert.False(MonoSingleton<Runtime.Services.KesmoLib>.HasInstance);
    }

    [Fact]
    public void The_first_instance_wins_and_a_later_copy_destroys_its_object()
    {
        var first = new GameObject("A").AddComponent<Runtime.Services.KesmoLib>();
        var second = new GameObject("B").AddComponent<Runtime.Services.KesmoLib>();
        // The step lets the destruction of the later copy take effect before IsAlive is read.
        _w.Host.Step();
        Assert.Same(first, MonoSingleton<Runtime.Services.KesmoLib>.Instance);
        Assert.False(second.GameObject.IsAlive);
        Assert.Equal("DontDestroyOnLoad", first.GameObject.Scene!.Name);

        // Destroying the holder must also clear the static reference; otherwise HasInstance would
        // go on reporting a dead object.
        EngineObject.Destroy(first.GameObject);
        _w.Host.Step();
        Assert.False(MonoSingleton<Runtime.Services.KesmoLib>.HasInstance);
    }

    /// <summary>
    /// The object is named after the component type. The second call passes the other argument
    /// value and still gets the existing instance, so the argument does not force a new one.
    /// </summary>
    [Fact]
    public void Create_instance_makes_one_named_object_then_returns_it()
    {
        var made = MonoSingleton<RatingManager>.CreateInstance(true);
        Assert.Equal("RatingManager", made.GameObject.Name);
        Assert.Same(made, MonoSingleton<RatingManager>.CreateInstance(false));
        Assert.Single(EngineObject.FindObjectsOfType<RatingManager>());
    }
}
