/*
 * Runs the connectivity probe loop and the one-shot reachability check against loopback HTTP
 * servers while the test steps the frames itself. The constructor installs an HttpService and
 * points the probe setting at the server; Start then adds the checker and enables it with a
 * ten-second interval. Answers are queued before the request that should receive them.
 * RunUntilReal runs until a probe count or a task completes, and each test then compares the
 * checker's state, the reported changes and the requests the server saw.
 */
using Vexlar.KesmoLib.Runtime.Common;
using Vexlar.KesmoLib.Runtime.Services;
using Zembrook.Engine;
using Zembrook.Engine.Net;

namespace Vexlar.KesmoLib.Tests;

public sealed class ConnectivityTests : IDisposable
{
    private readonly ServicesWorld _w = new();
    private readonly LoopbackServer _server = new();
    private readonly List<bool> _reports = new();

    public ConnectivityTests()
    {
        Http.Client = new HttpService();
        _w.Settings.Internet.ProbeUrl = _server.BaseUrl + "/generate_204";
        // At half a second a frame, the ten-second interval is exactly 20 frames; the frame counts
        // in the tests depend on this value.
        _w.Host.FrameSeconds = 0.5;
    }

    public void Dispose()
    {
        _server.Dispose();
        _w.Dispose();
    }

    // long enough for a loopback answer on a busy machine; the time-out case answers later still
    private InternetChecker Start(int timeout = 5)
    {
        var c = new GameObject("Services").AddComponent<InternetChecker>();
        // Subscribed before Enable, so that a change found by the very first probe would be
        // recorded too.
        c.OnInternetStatusChanged = _reports.Add;
        c.Enable(10f, timeout);
        return c;
    }

    [Fact]
    public void Changes_are_reported_once_each_starting_from_connected()
    {
        // One answer is used per probe, in this order. The third is held back 15 s, beyond the
        // timeout of 5 that Start passes, so that probe ends without an answer.
        _server.Enqueue(new(204), new(500), new(204, "", DelayMs: 15_000), new(200), new(204), new(204));
        var c = Start();
        (bool Available, bool[] Reports)[] expected =
        [
            (true, []),               // first probe up: no report, the start state is "connected"
            (false, [false]),         // 500
            (false, [false]),         // time-out: no second report
            (false, [false]),         // 200 is not 204
            (true, [false, true]),    // back
            (true, [false, true]),
        ];
        // Each row holds the whole report list so far, not just the new entry: after the fifth
        // probe it is [false, true], and the sixth adds nothing because the state did not change.
        for (int i = 0; i < expected.Length; i++)
        {
            _w.RunUntilReal(() => c.CompletedProbes == i + 1, what: "probe " + (i + 1));
            Assert.Equal(expected[i].Available, c.IsInternetAvailable);
            Assert.Equal(expected[i].Reports, _reports);
        }
        Assert.All(_server.Requests, r => Assert.StartsWith("GET /generate_204 HTTP/1.1", r));
        // going offline leaves one line in the log with its reason; staying offline adds none
        var said = Assert.Single(_w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("connectivity probe failed"));
        Assert.Contains("(HTTP 500)", said.Message);
    }

    [Fact]
    public void Probes_come_every_ten_seconds_of_real_time_and_a_second_enable_adds_no_loop()
    {
        var c = Start();
        // The second call asks for a one-second interval. If it replaced the first loop or started
        // another, the 19 frames below would bring extra requests.
        c.Enable(1f, 1);
        _w.RunUntilReal(() => c.CompletedProbes == 1);
        _w.Host.RunFrames(19); // 9.5 s
        Assert.Equal(1, _server.RequestCount);
        // The twentieth frame completes 20 x 0.5 = 10 s, which makes the second probe due.
        _w.Host.Step();
        _w.RunUntilReal(() => c.CompletedProbes == 2);
        Assert.Equal(2, _server.RequestCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pausing_stops_the_loop_and_resuming_probes_at_once_unless_disabled(bool disableWhilePaused)
    {
        var c = Start();
        _w.RunUntilReal(() => c.CompletedProbes == 1);
        _w.Host.Runtime.SetApplicationPaused(true);
        // 100 frames are 50 s, five intervals in which a loop still running would have probed.
        _w.Host.RunFrames(100);
        Assert.Equal(1, _server.RequestCount);
        if (disableWhilePaused) c.Disable();
        _w.Host.Runtime.SetApplicationPaused(false);
        if (disableWhilePaused)
        {
            _w.Host.RunFrames(100);
            Assert.Equal(1, _server.RequestCount);
            Assert.False(c.IsRunning);
        }
        else
        {
            _w.RunUntilReal(() => c.CompletedProbes == 2);
            Assert.True(c.IsRunning);
        }
    }

    [Fact]
    public void Without_a_probe_url_nothing_is_sent_and_the_connection_counts_as_up()
    {
        _w.Settings.Internet.ProbeUrl = "";
        var c = Start();
        _w.Host.RunFrames(100);
        Assert.True(c.IsInternetAvailable);
        Assert.Empty(_reports);
        Assert.Equal(0, _server.RequestCount);
    }

    [Fact]
    public void Reachability_is_true_as_soon_as_one_endpoint_answers_and_false_when_all_fail()
    {
        using var other = new LoopbackServer();
        // The first endpoint fails slowly and the second is a closed port, so a true result can
        // come only from the third.
        _server.Enqueue(new LoopbackAnswer(500, DelayMs: 1000));
        other.Enqueue(new LoopbackAnswer(204));
        _w.Settings.Internet.ReachabilityUrls = [_server.BaseUrl + "/a", "http://127.0.0.1:1/closed", other.BaseUrl + "/b"];
        var up = NetworkUtils.CheckInternetConnectionAvailable();
        _w.RunUntilReal(() => up.IsCompleted);
        Assert.True(ServicesWorld.Done(up));
        Assert.StartsWith("HEAD /b", other.Requests.Single());
        // the slow loser ends by itself once the caller stops running frames; bound only for a broken run
        Assert.True(SpinWait.SpinUntil(() => _w.Log.Contains($"Ping {_server.BaseUrl}/a successful with result ProtocolError"), TimeSpan.FromMinutes(2)),
            "a ping left in flight waits for a frame");

        other.Enqueue(new LoopbackAnswer(404));
        var down = NetworkUtils.CheckInternetConnectionAvailable();
        // False needs every endpoint to have failed, since a single success would settle the check
        // as true.
        _w.RunUntilReal(() => down.IsCompleted);
        Assert.False(ServicesWorld.Done(down));
        Assert.True(_w.Log.Contains("[NetworkUtils] Ping http://127.0.0.1:1/closed successful with result ConnectionError"));

        // With no endpoints configured there is nothing to fail, and the check answers true.
        _w.Settings.Internet.ReachabilityUrls = [];
        Assert.True(ServicesWorld.Done(NetworkUtils.CheckInternetConnectionAvailable()));
    }
}
