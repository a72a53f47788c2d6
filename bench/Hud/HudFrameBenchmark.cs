using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Bench.Hud;

/// <summary>
/// A frame of a running level's HUD: the countdown, the edge arrows of bots around the player (some on screen,
/// most off it) and the ground guide. Runs every frame, so it must stay cheap and allocate nothing once settled.
/// </summary>
[MemoryDiagnoser]
public class HudFrameBenchmark
{
    private HeadlessHost _host = null!;

    [Params(8, 30)]
    public int Bots;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 26, -18);
        cam.Transform.LookAt(Vector3.Zero);
        var manager = new GameObject("BotManager").AddComponent<BotManager>();
        for (int i = 0; i < Bots; i++)
        {
            var bot = new GameObject("Bot " + i).AddComponent<BotController>();
            float a = i * MathF.Tau / Bots;
            bot.Transform.Position = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (10f + 15f * (i % 4));
            bot.currentLevel = i % 5;
            manager.ActiveBots.Add(bot);
        }
        var map = new MapDataSO { mapName = "City_DMEndObject", WinCondition = LevelWinRequire.DestroyMapWithEndObject, destroyMapPercent = 0.8f, totalExp = 1000, TimeLimitSeconds = 1e6f };
        var hole = new GameObject("PlayerHole").AddComponent<MainHoleController>();
        var gc = new GameObject("GameplayController").AddComponent<GameplayController>();
        gc.playerHole = hole;
        gc.CurrentLevelConfig = map;
        GameplayUI.Create();
        _host.Step();
        gc.StartGame(map);
        EventDispatch.Dispatch(GameEvents.EndObjectActivated, new Vector3(30, 0, 40));
        EventDispatch.Dispatch(GameEvents.EndObjectPopupDismissed);
        _host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public long HudFrame()
    {
        _host.Step();
        return _host.Frame;
    }
}
