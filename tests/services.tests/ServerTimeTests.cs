/*
 * Checks how ServerTimeManager obtains, keeps and advances the time of a remote server. The
 * constructor points the settings at a loopback server and writes the API key; a test then queues
 * answers and calls Start, which begins the first fetch. Two clocks matter: the device clock, set
 * through Calendar, and the run time advanced by the host's frames, while loopback answers arrive
 * in real time. A good answer is also stored in Prefs, from which a later run can start without a
 * server.
 */
using Vexlar.KesmoLib.Runtime.Services;
using Zembrook.Engine;
using Zembrook.Engine.Net;
using Zembrook.Platform;
using Calendar = Zembrook.Engine.Calendar;

namespace Vexlar.KesmoLib.Tests;

public sealed class ServerTimeTests : IDisposable
{
    private const string Key = "Abcdefghijklmnopqrstuvwxyz0123456789-_ABCDE";
    /// <summary>
    /// The instant most good answers carry. It is 20.5 hours after noon on 14 March, near enough to
    /// the device clock to be accepted.
    /// </summary>
    private static readonly DateTime Server = new(2026, 3, 15, 8, 30, 0, DateTimeKind.Utc);
    private readonly ServicesWorld _w = new();
    private readonly LoopbackServer _server = new();

    /// <summary>
    /// Runs before each case, after the fields have created the world and the server. Tests that
    /// need another address, key or timeout override these settings before Start.
    /// </summary>
    public ServerTimeTests()
    {
        Http.Client = new HttpService();
        _w.Settings.ServerTime.BaseUrl = _server.BaseUrl;
        // answers that should arrive get all the time a busy machine needs; only the time-out case is short
        _w.Settings.ServerTime.TimeoutSeconds = 60f;
        _w.WriteSecrets((_w.Settings.ServerTime.ApiKeySecret, Key));
    }

    public void Dispose()
    {
        _server.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Cached Prefs values and server answers must be in place before this call, since Initialize
    /// both reads the cache and starts the fetch.
    /// </summary>
    private ServerTimeManager Start()
    {
        var m = new GameObject("Services").AddComponent<ServerTimeManager>();
        m.Initialize();
        return m;
    }

    [Fact]
    public void A_successful_fetch_sends_the_key_and_follows_real_time_not_the_device_clock()
    {
        _server.Enqueue(new LoopbackAnswer(200, "{\"utc_datetime\":\"2026-03-15T08:30:00.000000+00:00\"}"));
        var m = Start();
        _w.RunUntilReal(() => m.IsInitialized, what: "synced");
        Assert.True(m.UsesRemoteServer);
        var request = _server.Requests.Single();
        Assert.StartsWith("GET /v1/time/utc_datetime HTTP/1.1", request);
        Assert.Contains("x-api-key: " + Key, request, StringComparison.OrdinalIgnoreCase);

        var t0 = m.UtcNow;
        // The range allows for the frames that ran between the arrival of the answer and this
        // read.
        Assert.InRange((t0 - Server).TotalSeconds, 0, 1);
        Calendar.SetFixed(ServicesWorld.Now.AddDays(-300)); // the device clock is changed: no effect
        _w.Host.RunSeconds(30);
        Assert.InRange((m.UtcNow - t0).TotalSeconds, 29.9, 30.1);
        // The cache holds the server's time in round-trip form, with seven decimals and a Z,
        // whatever form the answer used.
        Assert.Equal("2026-03-15T08:30:00.0000000Z", Prefs.GetString(ServerTimeManager.PLAYER_PREFS_SERVER_TIME_AT_FETCH));
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.Contains(Key));
    }

    /// <summary>
    /// Rows hold a label, the answer and the expected warning. Failed requests, an unfollowed
    /// redirect among them, say "Request failed"; unusable bodies say "Failed to parse", and the
    /// test branches on that wording. The two four-day rows lie one second beyond four days on
    /// either side of noon on 14 March, so they pin the limit closely from outside.
    /// </summary>
    public static TheoryData<string, LoopbackAnswer, string> Failures => new()
    {
        { "error status", new LoopbackAnswer(503, "busy"), "KesmoLib::ServerTimeManager -> Request failed: HTTP/1.1 503" },
        { "time-out", new LoopbackAnswer(200, "{\"utc_datetime\":\"2026-03-15T08:30:00Z\"}", DelayMs: 3000), "KesmoLib::ServerTimeManager -> Request failed: timeout" },
        { "redirect", new LoopbackAnswer(302, ""), "KesmoLib::ServerTimeManager -> Request failed: HTTP/1.1 302" },
        { "not JSON", new LoopbackAnswer(200, "<html>"), "KesmoLib::ServerTimeManager -> Failed to parse server time: " },
        { "field missing", new LoopbackAnswer(200, "{\"datetime\":\"2026-03-15T08:30:00Z\"}"), "KesmoLib::ServerTimeManager -> Failed to parse server time: utc_datetime is missing" },
        { "not a date", new LoopbackAnswer(200, "{\"utc_datetime\":\"tomorrow\"}"), "KesmoLib::ServerTimeManager -> Failed to parse server time: " },
        { "far in the future", new LoopbackAnswer(200, "{\"utc_datetime\":\"9999-12-31T23:59:59Z\"}"), "KesmoLib::ServerTimeManager -> Failed to parse server time: utc_datetime is too far from the device clock" },
        // a clock a few days off is a wrong device; years off is a broken or hostile server
        { "nine years ahead", new LoopbackAnswer(200, "{\"utc_datetime\":\"2035-03-14T12:00:00Z\"}"), "KesmoLib::ServerTimeManager -> Failed to parse server time: utc_datetime is too far from the device clock" },
        { "four days ahead", new LoopbackAnswer(200, "{\"utc_datetime\":\"2026-03-18T12:00:01Z\"}"), "KesmoLib::ServerTimeManager -> Failed to parse server time: utc_datetime is too far from the device clock" },
        { "four days behind", new LoopbackAnswer(200, "{\"utc_datetime\":\"2026-03-10T11:59:59Z\"}"), "KesmoLib::ServerTimeManager -> Failed to parse server time: utc_datetime is too far from the device clock" },
        { "far in the past", new LoopbackAnswer(200, "{\"utc_datetime\":\"0001-01-01T00:00:00Z\"}"), "KesmoLib::ServerTimeManager -> Failed to parse server time: utc_datetime is too far from the device clock" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_changes_nothing_and_the_next_follows_600_s_later(string what, LoopbackAnswer answer, string warning)
    {
        // The good answer is queued now but must stay unused until the retry.
        _server.Enqueue(answer, new LoopbackAnswer(200, "{\"utc_datetime\":\"2026-03-15T08:30:00Z\"}"));
        if (answer.DelayMs > 0) _w.Settings.ServerTime.TimeoutSeconds = 0.5f;
        var m = Start();
        _w.RunUntilReal(() => _w.Log.Contains(warning, LogLevel.Warning), what: what);
        // Restored so that the second fetch is not cut off by the short limit of the time-out
        // case.
        _w.Settings.ServerTime.TimeoutSeconds = 60f;
        Assert.False(m.IsInitialized);
        Assert.Equal(ServicesWorld.Now, m.UtcNow);
        Assert.True(_w.Log.Contains("KesmoLib::ServerTimeManager -> Server time not initialized yet; returning local time.", LogLevel.Warning));
        Assert.False(Prefs.HasKey(ServerTimeManager.PLAYER_PREFS_SERVER_TIME_AT_FETCH));
        // A failed request leaves only a breadcrumb to check, whereas an unusable body is written
        // to the crash file as a non-fatal error.
        if (warning.Contains("Request failed")) Assert.Contains(Sdks.Crash.Breadcrumbs, b => b.StartsWith("ServerTimeManager - Request failed: "));
        else Assert.Contains("\"kind\":\"non_fatal\"", File.ReadAllText(Path.Combine(_w.DataDirectory, CrashReporting.FileName)));

        // The cap on a frame's time step is raised to fit the 1 s frames that follow. 590 of them
        // stop 10 s short of the retry, where still only one request may exist; 12 s more in short
        // frames reach about 602 s and pass it.
        _w.Host.Runtime.Time.MaximumDeltaTime = 1f;
        _w.Host.FrameSeconds = 1;
        _w.Host.RunFrames(590);
        Assert.Equal(1, _server.RequestCount);
        _w.Host.FrameSeconds = 1.0 / 60;
        _w.Host.RunSeconds(12);
        _w.RunUntilReal(() => m.IsInitialized, what: "second fetch");
        Assert.Equal(2, _server.RequestCount);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.Contains(Key));
    }

    /// <summary>
    /// The first row has an absurd cached time with a zero offset. The second has a plausible time,
    /// but its offset equals DateTime.MaxValue.Ticks, so adding it to a present-day date would
    /// overflow and throw.
    /// </summary>
    [Theory]
    [InlineData("9999-12-31T23:59:59.0000000Z", "0")]
    [InlineData("2026-03-14T12:00:00.0000000Z", "3155378975999999999")]
    public void A_cached_server_time_far_from_the_device_clock_is_dropped_and_the_clock_never_throws(string cached, string offsetTicks)
    {
        Prefs.SetString(ServerTimeManager.PLAYER_PREFS_SERVER_TIME_AT_FETCH, cached);
        Prefs.SetFloat(ServerTimeManager.PLAYER_PREFS_REAL_TIME_AT_FETCH, 5f);
        Prefs.SetString(ServerTimeManager.PLAYER_PREFS_SERVER_OFFSET, offsetTicks);
        // An error answer, so that no good fetch can hide what was done with the cache.
        _server.Enqueue(new LoopbackAnswer(503, "busy"));
        var m = Start();
        Assert.False(m.IsInitialized);
        Assert.Equal(ServicesWorld.Now, m.UtcNow);
        Assert.True(_w.Log.Contains("Ignored the cached server time", LogLevel.Warning));
    }

    [Fact]
    public void A_failed_fetch_keeps_the_earlier_server_time()
    {
        // The first answer has no zone and is taken as UTC. The second is valid JSON without
        // utc_datetime, so the resync fails at parsing, not at the request.
        _server.Enqueue(new LoopbackAnswer(200, "{\"utc_datetime\":\"2026-03-15T08:30:00\"}"), new LoopbackAnswer(200, "{}"));
        var m = Start();
        _w.RunUntilReal(() => m.IsInitialized);
        _w.Host.Runtime.Time.MaximumDeltaTime = 1f;
        _w.Host.FrameSeconds = 1;
        // 601 s carries the run past the 600 s mark at which the next fetch is due.
        _w.Host.RunFrames(601);
        // the resync's answer arrives in real time: wait for it in short frames so the clock barely moves meanwhile
        _w.Host.FrameSeconds = 1.0 / 600;
        _w.RunUntilReal(() => _server.RequestCount == 2 && _w.Log.Contains("Failed to parse server time"));
        // The clock must have run on from the first answer: 601 s plus a little waiting. Falling
        // back to the device clock would land far outside this range.
        Assert.InRange((m.UtcNow - Server).TotalSeconds, 600, 606);
    }

    /// <summary>
    /// "base" only marks that the loopback address should be used, because an attribute cannot hold
    /// an address known at run time. Either setting left empty is enough to choose the local
    /// source.
    /// </summary>
    [Theory]
    [InlineData("", Key)]
    [InlineData("base", "")]
    public void Without_a_server_or_a_key_the_local_source_answers_at_once_and_nothing_is_sent(string baseUrl, string key)
    {
        _w.Settings.ServerTime.BaseUrl = baseUrl == "" ? "" : _server.BaseUrl;
        _w.WriteSecrets((_w.Settings.ServerTime.ApiKeySecret, key));
        var m = Start();
        // No frame has run yet, so the local source has to finish inside Initialize.
        Assert.True(m.IsInitialized);
        Assert.False(m.UsesRemoteServer);
        Assert.Equal(ServicesWorld.Now, m.UtcNow);
        _w.Host.RunSeconds(2);
        Assert.Equal(ServicesWorld.Now.AddSeconds(2), m.UtcNow, TimeSpan.FromMilliseconds(50));
        Assert.Equal(0, _server.RequestCount);
    }

    [Fact]
    public void The_key_never_goes_over_plain_http_to_another_machine()
    {
        _w.Settings.ServerTime.BaseUrl = "http://time.example.com";
        var m = Start();
        // No frames are run before these checks, so the refusal must come during Initialize.
        Assert.False(m.IsInitialized);
        Assert.True(_w.Log.Contains("Request failed: server-time address must be https", LogLevel.Warning));
    }

    [Fact]
    public void A_restart_from_the_cache_keeps_the_server_offset_and_never_goes_back()
    {
        // Both runs share this folder, which is how the cache passes from one to the other. Each
        // world is disposed before the folder is deleted, as run2 goes out of scope ahead of the
        // finally block.
        var dir = Path.Combine(Path.GetTempPath(), "zembrook-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // first run: the server is 2 hours ahead of the device, synced 100 s into the run
            using (var run1 = new ServicesWorld(dir))
            {
                run1.Host.RunSeconds(100);
                ServicesSettings.Current.ServerTime.BaseUrl = "https://time.example.com";
                run1.WriteSecrets((ServicesSettings.Current.ServerTime.ApiKeySecret, Key));
                // The scripted client answers at once, so the sync completes within Initialize and
                // the time can be checked without running frames.
                Http.Client = new ScriptedHttpClient(_ => new HttpResponse(200, System.Text.Encoding.UTF8.GetBytes(
                    "{\"utc_datetime\":\"" + ServicesWorld.Now.AddHours(2).ToString("O") + "\"}")));
                var first = new GameObject("S").AddComponent<ServerTimeManager>();
                first.Initialize();
                Assert.Equal(ServicesWorld.Now.AddHours(2), first.UtcNow);
                // Writes the cache to disk; the second run reads it from there.
                run1.Host.Runtime.Prefs.Save();
            }
            // second run, a day later by the device clock; the server is unreachable
            using var run2 = new ServicesWorld(dir);
            ServicesSettings.Current.ServerTime.BaseUrl = "https://time.example.com";
            run2.WriteSecrets((ServicesSettings.Current.ServerTime.ApiKeySecret, Key));
            Http.Client = new ScriptedHttpClient(_ => HttpResponse.Failure("timeout"));
            Calendar.SetFixed(ServicesWorld.Now.AddDays(1));
            var m = new GameObject("S").AddComponent<ServerTimeManager>();
            m.Initialize();
            Assert.True(m.IsInitialized);
            // The clock is the device time plus the cached offset: one day later, plus 2 hours.
            Assert.Equal(ServicesWorld.Now.AddDays(1).AddHours(2), m.UtcNow);
            // the device clock set back before the cached time: the cached server time holds
            Calendar.SetFixed(ServicesWorld.Now.AddDays(-10));
            // Device time plus offset would now give 9 days and 22 hours before Now. The cached
            // time, Now plus 2 hours, acts as a floor.
            Assert.Equal(ServicesWorld.Now.AddHours(2), m.UtcNow);
            // nor when a fetch of this run (here the local source, the server setting gone) answers earlier
            ServicesSettings.Current.ServerTime.BaseUrl = "";
            // With no address set, this fetch switches to the local source, whose time is ten days
            // back; the floor must outlast that switch.
            m.StartCoroutine(m.FetchServerTime());
            Assert.False(m.UsesRemoteServer);
            Assert.Equal(ServicesWorld.Now.AddHours(2), m.UtcNow);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// All four texts name the same instant: one without a zone is read as UTC, and 10:30 at +02:00
    /// is 08:30 UTC.
    /// </summary>
    [Theory]
    [InlineData("2026-03-15T08:30:00Z")]
    [InlineData("2026-03-15T08:30:00")]
    [InlineData("2026-03-15T10:30:00+02:00")]
    [InlineData("2026-03-15T08:30:00.0000000+00:00")]
    public void Server_times_with_or_without_a_zone_are_held_as_utc(string text)
    {
        Assert.True(ServerTimeManager.TryParseUtc(text, out var utc));
        Assert.Equal(Server, utc);
        // Checked separately because DateTime equality compares ticks and ignores the kind.
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
    }
}
