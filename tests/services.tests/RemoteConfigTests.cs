/*
 * Runs RemoteConfigManager with FirebaseRemoteConfigService against three sources of values: a
 * file in the data directory, an HTTP address, and outcomes scripted into the fake backend. A test
 * arranges the source and settings first, calls StartFetch, then runs frames until the callback
 * has put a success flag into _results. After that it reads values through the typed getters,
 * passing a default that differs from the stored value so the two can be told apart. Waits on the
 * loopback server use RunUntilReal, because its answers arrive in real time.
 */
using Vexlar.KesmoLib.Runtime.Services;
using Zembrook.Engine;
using Zembrook.Engine.Net;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Tests;

public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// Holds one value per conversion the getters must handle. The number under big is 2^32 + 1, so
    /// its low 32 bits are 1, while a long holds it whole.
    /// </summary>
    private const string Values = """
        {"coins": 50, "big": 4294967297, "ratio": 0.75, "on": true, "flag_text": "maybe", "name": "Zembrook", "empty": "",
         "ad_config": {"InterstitialInterval": 45}, "list": [1, 2]}
        """;
    private readonly ServicesWorld _w = new();
    /// <summary>
    /// A list rather than a flag, so that a callback raised twice shows up as a second entry.
    /// </summary>
    private readonly List<bool> _results = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Returns while the fetch may still be running. The file, the address, the limits and the
    /// client must be set before this call, and values count only once _results has an entry.
    /// </summary>
    private RemoteConfigManager StartFetch()
    {
        var go = new GameObject("Services");
        var manager = go.AddComponent<RemoteConfigManager>();
        manager.Initialize(go.AddComponent<FirebaseRemoteConfigService>(), _results.Add);
        return manager;
    }

    /// <summary>
    /// The name has to match the default RemoteConfig.FileName, since no test here sets another.
    /// </summary>
    private void WriteFile(string text) => File.WriteAllText(Path.Combine(_w.DataDirectory, "remote_config.json"), text);

    [Fact]
    public void Values_fetched_from_the_file_are_served_by_type()
    {
        WriteFile(Values);
        var m = StartFetch();
        Assert.Equal(7, m.GetRemoteInt("coins", 7)); // nothing is active before the fetch completes
        _w.Host.RunUntil(() => _results.Count > 0);
        Assert.Equal([true], _results);

        Assert.Equal(50, m.GetRemoteInt("coins", 0));
        Assert.Equal(1, m.GetRemoteInt("big", 0)); // the low 32 bits
        Assert.Equal(4294967297L, m.GetRemoteLong("big", 0));
        // 0.75 has an exact binary form, so both comparisons can be exact, without a tolerance.
        Assert.Equal(0.75, m.GetRemoteDouble("ratio", 0));
        Assert.Equal(0.75f, m.GetRemoteFloat("ratio", 0));
        Assert.True(m.GetRemoteBool("on", false));
        Assert.Equal("Zembrook", m.GetRemoteString("name", "x"));
        // Nested objects and arrays come back as their JSON text with the spacing of the source,
        // ready for the caller to parse.
        Assert.Equal("""{"InterstitialInterval": 45}""", m.GetRemoteString("ad_config", ""));
        Assert.Equal("[1, 2]", m.GetRemoteString("list", ""));
        // the only complaint is the read made before the fetch completed
        Assert.Equal(["KesmoLib::FirebaseRemoteConfigService -> GetRemoteInt -> Cannot get `coins` from Firebase"],
            _w.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
    }

    /// <summary>
    /// A null line means the fallback must be silent: an empty text gives the default without a
    /// warning. A missing key warns, and a value that cannot be converted logs an error.
    /// </summary>
    [Theory]
    [InlineData("missing key", "nope", "fallback", "KesmoLib::FirebaseRemoteConfigService -> GetRemoteString -> Cannot get `nope` from Firebase", LogLevel.Warning)]
    [InlineData("empty text", "empty", "fallback", null, null)]
    [InlineData("not a boolean", "flag_text", "bool", "KesmoLib::FirebaseRemoteConfigService -> GetRemoteBool -> Exception: ", LogLevel.Error)]
    [InlineData("not an integer", "name", "int", "KesmoLib::FirebaseRemoteConfigService -> GetRemoteInt -> Exception: ", LogLevel.Error)]
    [InlineData("missing integer", "nope", "int", "KesmoLib::FirebaseRemoteConfigService -> GetRemoteInt -> Cannot get `nope` from Firebase", LogLevel.Warning)]
    public void Getters_fall_back_to_the_default(string what, string key, string getter, string? line, LogLevel? level)
    {
        WriteFile(Values);
        var m = StartFetch();
        _w.Host.RunUntil(() => _results.Count > 0);
        switch (getter)
        {
            // The default is true because a parser that turned unreadable text into false would
            // otherwise pass unnoticed.
            case "bool": Assert.True(m.GetRemoteBool(key, true), what); break;
            case "int": Assert.Equal(-3, m.GetRemoteInt(key, -3)); break;
            default: Assert.Equal("fallback", m.GetRemoteString(key, "fallback")); break;
        }
        if (line is null) Assert.DoesNotContain(_w.Log.Entries, e => e.Level >= LogLevel.Warning);
        else Assert.True(_w.Log.Contains(line, level), what);
    }

    /// <summary>
    /// Null writes no file at all. The other two are JSON cut off in mid-object and valid JSON
    /// whose root is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"coins\": ")]
    [InlineData("[1, 2, 3]")]
    public void A_missing_or_malformed_file_fails_the_fetch_once(string? text)
    {
        if (text is not null) WriteFile(text);
        var m = StartFetch();
        _w.Host.RunUntil(() => _results.Count > 0);
        // Ten more frames give a repeated callback the chance to appear before the count is
        // checked.
        _w.Host.RunFrames(10);
        Assert.Equal([false], _results);
        Assert.Equal(9, m.GetRemoteInt("coins", 9));
    }

    [Fact]
    public void A_file_over_the_size_cap_is_refused_like_an_answer_over_it()
    {
        _w.Settings.RemoteConfig.MaxBytes = 4096;
        // The text is 21 + 5000 + 2 = 5023 bytes, over the cap of 4096, yet otherwise valid.
        // Reading the default 9 instead of 50 therefore shows that the size alone made the fetch
        // fail and that nothing was taken from the file.
        WriteFile("{\"coins\": 50, \"pad\":\"" + new string('x', 5000) + "\"}");
        var m = StartFetch();
        _w.Host.RunUntil(() => _results.Count > 0);
        Assert.Equal([false], _results);
        Assert.Equal(9, m.GetRemoteInt("coins", 9));
        Assert.True(_w.Log.Contains("more than the 4096 allowed", LogLevel.Warning));
    }

    [Fact]
    public void Values_come_over_http_from_the_configured_url()
    {
        // Uses the real client, so the request passes through an actual socket to the loopback
        // server.
        Http.Client = new HttpService();
        using var server = new LoopbackServer();
        server.Enqueue(new LoopbackAnswer(200, Values));
        _w.Settings.RemoteConfig.Url = server.BaseUrl + "/config";
        WriteFile("""{"coins": 1}"""); // the URL wins over the file
        var m = StartFetch();
        _w.RunUntilReal(() => _results.Count > 0);
        Assert.Equal([true], _results);
        Assert.Equal(50, m.GetRemoteInt("coins", 0));
        Assert.StartsWith("GET /config HTTP/1.1", server.Requests.Single());
    }

    /// <summary>
    /// Each row holds a label, the server's answer and the warning to look for; an empty warning
    /// skips the log check. The oversized body is 8 + 5000 + 2 = 5010 bytes against a cap of 4096,
    /// and the delayed answer takes 2 s against a limit of 0.5 s.
    /// </summary>
    public static TheoryData<string, LoopbackAnswer, string> UrlFailures => new()
    {
        { "error status", new LoopbackAnswer(500, "{}"), "[BackendRemoteConfig] fetch failed: HTTP 500" },
        { "malformed body", new LoopbackAnswer(200, "{\"coins\": "), "" },
        { "time-out", new LoopbackAnswer(200, Values, DelayMs: 2000), "[BackendRemoteConfig] fetch failed: timeout" },
        { "too large", new LoopbackAnswer(200, "{\"pad\":\"" + new string('x', 5000) + "\"}"), "[BackendRemoteConfig] fetch failed: response too large" },
        { "redirect to another host in the clear", new LoopbackAnswer(302, Location: "http://config.example.com/remote.json"), "[BackendRemoteConfig] fetch failed: redirect refused" },
    };

    [Theory]
    [MemberData(nameof(UrlFailures))]
    public void A_failing_url_fails_the_fetch_and_leaves_the_defaults(string what, LoopbackAnswer answer, string warning)
    {
        Http.Client = new HttpService();
        using var server = new LoopbackServer();
        server.Enqueue(answer);
        _w.Settings.RemoteConfig.Url = server.BaseUrl + "/config";
        // only the time-out case is short: an answer that should arrive gets all the time a busy machine needs
        _w.Settings.RemoteConfig.TimeoutSeconds = answer.DelayMs > 0 ? 0.5f : 60f;
        // Values is far below this cap, so the delayed row can fail only by its timeout.
        _w.Settings.RemoteConfig.MaxBytes = 4096;
        var m = StartFetch();
        _w.RunUntilReal(() => _results.Count > 0, what: what);
        Assert.Equal([false], _results);
        Assert.Equal(9, m.GetRemoteInt("coins", 9));
        if (warning != "") Assert.True(_w.Log.Contains(warning, LogLevel.Warning), what);
    }

    [Fact]
    public void A_redirect_that_stays_on_this_machine_is_followed()
    {
        Http.Client = new HttpService();
        using var server = new LoopbackServer();
        // The second answer carries the values, so reading 50 proves that the redirect target
        // supplied them.
        server.Enqueue(new LoopbackAnswer(302, Location: "/moved"), new LoopbackAnswer(200, Values));
        _w.Settings.RemoteConfig.Url = server.BaseUrl + "/config";
        var m = StartFetch();
        _w.RunUntilReal(() => _results.Count > 0);
        Assert.Equal([true], _results);
        Assert.Equal(50, m.GetRemoteInt("coins", 0));
        Assert.StartsWith("GET /moved HTTP/1.1", server.Requests[1]);
    }

    /// <summary>
    /// From https only https is accepted, even when the plain address is the same host or loopback.
    /// Plain http may go from one loopback port to another, but not out to a different host.
    /// </summary>
    [Theory]
    [InlineData("https://a.example/x", "https://b.example/y", true)]
    [InlineData("https://a.example/x", "http://a.example/y", false)]
    [InlineData("https://a.example/x", "http://127.0.0.1/y", false)]
    [InlineData("http://127.0.0.1:5/x", "http://127.0.0.1:6/y", true)]
    [InlineData("http://127.0.0.1:5/x", "http://b.example/y", false)]
    [InlineData("http://127.0.0.1:5/x", "ftp://b.example/y", false)]
    public void Redirects_only_go_to_https_or_stay_on_this_machine(string from, string to, bool allowed)
        => Assert.Equal(allowed, HttpService.RedirectAllowed(new Uri(from), new Uri(to)));

    [Fact]
    public void A_plain_http_url_to_another_machine_is_not_fetched()
    {
        // This client would answer 200 to any request, so a failed fetch with no recorded request
        // shows the address was refused before the client was used.
        var client = new ScriptedHttpClient(_ => new HttpResponse(200, "{}"u8.ToArray()));
        Http.Client = client;
        _w.Settings.RemoteConfig.Url = "http://config.example.com/remote.json";
        StartFetch();
        _w.Host.RunUntil(() => _results.Count > 0);
        Assert.Equal([false], _results);
        Assert.Empty(client.Requests);
    }

    /// <summary>
    /// The stored value is the text "5", which GetRemoteInt must convert. The other outcomes, a
    /// fetch still pending included, count as failure.
    /// </summary>
    public static TheoryData<string, FetchOutcome, bool> ScriptedFetches => new()
    {
        { "success", new FetchOutcome.Success(new Dictionary<string, string> { ["coins"] = "5" }), true },
        { "throttled", new FetchOutcome.Throttled(new DateTime(2026, 3, 14, 13, 0, 0, DateTimeKind.Utc)), false },
        { "error", new FetchOutcome.Error(), false },
        { "still pending", new FetchOutcome.StillPending(), false },
    };

    [Theory]
    [MemberData(nameof(ScriptedFetches))]
    public void Each_fetch_outcome_raises_the_result_exactly_once(string what, FetchOutcome outcome, bool success)
    {
        // Queued before StartFetch, because the fetch takes its outcome from this queue.
        Sdks.Backend.RemoteConfig.Fetches.Enqueue(outcome);
        var m = StartFetch();
        _w.Host.RunUntil(() => _results.Count > 0);
        _w.Host.RunFrames(10);
        Assert.True(new[] { success }.SequenceEqual(_results), what);
        Assert.Equal(success ? 5 : 9, m.GetRemoteInt("coins", 9));
        // The count is read after the extra frames, so a quick retry following a failed outcome
        // would be caught.
        Assert.Equal(1, Sdks.Backend.RemoteConfig.FetchCount);
    }

    [Fact]
    public void A_fetch_that_never_ends_raises_nothing()
    {
        Sdks.Backend.RemoteConfig.Fetches.Enqueue(new FetchOutcome.Never());
        StartFetch();
        // Waits a fixed number of frames, as there is no callback to wait for.
        _w.Host.RunFrames(300);
        Assert.Empty(_results);
    }
}
