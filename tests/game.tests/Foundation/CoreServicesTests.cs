/*
 * Exercises the services other game code leans on: the two singleton bases, the connectivity flag
 * and the game clock. Each test runs on a FoundationWorld whose host is stepped by hand, so
 * deferred destruction, probes and time requests make progress only when the test runs frames.
 * Network answers come from a scripted Http.Client. Settings, secrets and that client are put in
 * place before StartServices, and the flag or clock is read afterwards.
 */
using System.Globalization;
using System.Text;
using Zembrook.Engine;
using Zembrook.Engine.Net;
using Zembrook.Foundation;
using Zembrook.Platform;
using Calendar = Zembrook.Engine.Calendar;

namespace Zembrook.Tests.Foundation;

/// <summary>
/// A type of its own gives the generic base a separate Instance, so these tests do not touch the
/// slot of a real manager.
/// </summary>
public sealed class TestManager : SingletonPersistent<TestManager> { }

public sealed class TestService : Singleton<TestService> { }

public sealed class CoreServicesTests : IDisposable
{
    private readonly FoundationWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_first_persistent_manager_stays_across_scene_loads_and_a_copy_destroys_its_object()
    {
        // Reading Instance creates nothing for a persistent manager, unlike TestService below,
        // which is made on first use.
        Assert.Null(TestManager.Instance);
        var first = new GameObject("Managers").AddComponent<TestManager>();
        var copyObject = new GameObject("Copy");
        // An unrelated component on the copy's object: its death shows that the whole object goes
        // and not just the duplicate manager.
        var bystander = copyObject.AddComponent<TestService>();
        var copy = copyObject.AddComponent<TestManager>();

        Assert.Same(first, TestManager.Instance);
        Assert.True(copy.IsAlive); // destruction waits for the end of the frame
        _w.Host.Step();
        Assert.False(copyObject.IsAlive);
        Assert.False(bystander.IsAlive);
        Assert.Same(first, TestManager.Instance);

        SceneManager.Register("Other", _ => { });
        _w.Host.Runtime.Scenes.LoadImmediately("Other");
        Assert.True(first.IsAlive);
        Assert.Same(first, TestManager.Instance);

        // Once the holder is destroyed and the frame has ended, the slot is empty and the next
        // manager to appear takes it. Without the step the old one would still be alive.
        EngineObject.Destroy(first.GameObject);
        _w.Host.Step();
        Assert.Null(TestManager.Instance);
        var replacement = new GameObject("Again").AddComponent<TestManager>();
        Assert.Same(replacement, TestManager.Instance);
    }

    [Fact]
    public void An_on_demand_service_is_found_in_the_scene_or_created_hidden_and_recreated_once_destroyed()
    {
        var created = TestService.Instance;
        Assert.True(created.GameObject.Hidden);
        Assert.Same(created, TestService.Instance);

        // The hidden service must be gone before the two scene objects are made, or it could still
        // be the one found. Instance is read only after both exist, so the lookup meets two
        // candidates, picks the first and logs the error.
        EngineObject.Destroy(created.GameObject);
        _w.Host.Step();
        var one = new GameObject("One").AddComponent<TestService>();
        new GameObject("Two").AddComponent<TestService>();
        Assert.Same(one, TestService.Instance);
        Assert.True(_w.Log.Contains("There is more than one TestService in the scene.", LogLevel.Error));
    }

    [Fact]
    public void The_internet_flag_is_online_until_the_checker_reports_a_change_and_starts_the_checker_once()
    {
        var flag = CheckInternet.Instance;
        Assert.True(flag.IsConnected());
        flag.Initialize(); // no services library yet: nothing starts, and a later call still can
        Assert.True(_w.Log.Contains("[CheckInternet]", LogLevel.Warning));

        ServicesSettings.Current.Internet.ProbeUrl = "https://probe.test/generate_204";
        // The client's lambda captures this variable, so assigning 204 later changes the answers
        // of the client already in use.
        var status = 500;
        Http.Client = new ScriptedHttpClient(_ => new HttpResponse(status, []));
        var root = _w.StartServices();
        flag.Initialize();
        // The repeated call is deliberate: the Single check below fails if it adds a second
        // checker.
        flag.Initialize();
        Assert.Single(root.GameObject.GetComponents<Vexlar.KesmoLib.Runtime.Services.InternetChecker>());

        _w.Host.RunUntil(() => !flag.IsConnected(), 30, "offline reported");
        status = 204;
        // Leaves time for another probe, which now gets 204 and turns the flag back to online.
        _w.Host.RunSeconds(10.5);
        Assert.True(flag.IsConnected());
    }

    /// <summary>
    /// Only the second row expects the server's clock. The third shows that forcing local time wins
    /// even when the server's time is known.
    /// </summary>
    public static TheoryData<bool, bool, bool> ClockCases => new()
    {
        // server time known, local time forced, expect the server's clock
        { false, false, false },
        { true, false, true },
        { true, true, false },
        { false, true, false },
    };

    [Theory]
    [MemberData(nameof(ClockCases))]
    public void The_game_clock_follows_the_server_once_known_unless_local_time_is_forced(bool serverKnown, bool useLocal, bool expectServer)
    {
        // a day and a bit off the device: a wrong device clock, which the server's corrects
        var server = FoundationWorld.Now.AddHours(30);
        Assert.Equal(FoundationWorld.Now, GameTime.UtcNow); // no services library at all
        ServicesSettings.Current.ServerTime.BaseUrl = "https://time.test";
        File.WriteAllText(Secrets.FilePath, "{\"" + ServicesSettings.Current.ServerTime.ApiKeySecret + "\":\"k\"}");
        // An unknown server time is played by a 503 answer, so the manager starts but has no time
        // to offer.
        Http.Client = new ScriptedHttpClient(_ => serverKnown
            ? new HttpResponse(200, Encoding.UTF8.GetBytes("{\"utc_datetime\":\"" + server.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) + "\"}"))
            : new HttpResponse(503, []));
        var root = _w.StartServices();
        if (serverKnown) _w.Host.RunUntil(() => root.ServerTimeManager!.IsInitialized, 30, "server time");
        else Assert.False(root.ServerTimeManager!.IsInitialized);

        GameTime.UseLocalTime = useLocal;
        var now = GameTime.UtcNow;
        // The server is 30 hours ahead of the device, so a five-second window cannot be met by the
        // wrong clock. The window allows for time that passes between the answer and the read.
        if (expectServer) Assert.InRange(now, server, server.AddSeconds(5));
        else Assert.Equal(Calendar.UtcNow, now);
    }
}
