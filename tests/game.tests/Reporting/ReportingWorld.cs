using System.Globalization;
using System.Text.Json;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Reporting;

/// <summary>
/// The foundation world with the services library started, the analytics facade alive and every line the SDK
/// stand-ins record kept in order. Parameters read back as "name:type=value".
/// </summary>
public sealed class ReportingWorld : IDisposable
{
    public ReportingWorld()
    {
        World = new FoundationWorld();
        EventLog.Recorded += OnLine;
        World.StartServices();
        Facade = World.StartFacade();
        World.Host.Step();
        Recorder.Calls.Clear();
        Lines.Clear();
    }

    public FoundationWorld World { get; }
    public EventTrackingManager Facade { get; }
    public RecordingAnalytics Recorder => World.Recorder;
    public LogCapture Log => World.Log;

    /// <summary>Every line the stand-ins recorded since the world was ready, as (sink, name).</summary>
    public List<(string Sink, string Kind, string Name, string[] Params)> Lines { get; } = new();

    private void OnLine(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        var ps = root.GetProperty("params").EnumerateArray()
            .Select(p => p.GetProperty("name").GetString() + ":" + p.GetProperty("type").GetString() + "=" + p.GetProperty("value"))
            .ToArray();
        Lines.Add((root.GetProperty("sink").GetString()!, root.GetProperty("kind").GetString()!, root.GetProperty("name").GetString()!, ps));
    }

    /// <summary>Names of the events that reached the analytics fan-out, in order.</summary>
    public string[] EventNames => Recorder.Calls.Where(c => c.Kind == "event").Select(c => c.Name).ToArray();

    /// <summary>The parameters of the only event of that name, as the fan-out received them.</summary>
    public string[] Params(string eventName)
    {
        var call = Assert.Single(Recorder.Events(eventName));
        return call.Parameters.Select(p => Format(p.Key, p.Value)).ToArray();
    }

    /// <summary>The attribution events in order, with their text parameters.</summary>
    public string[] AttributionEvents => Lines.Where(l => l.Sink == AttributionSdk.Sink && l.Kind == "event")
        .Select(l => l.Params.Length == 0 ? l.Name : l.Name + "(" + string.Join(",", l.Params) + ")").ToArray();

    public static string Format(string name, object? value) => value switch
    {
        int i => $"{name}:int={i.ToString(CultureInfo.InvariantCulture)}",
        float f => $"{name}:float={f.ToString("R", CultureInfo.InvariantCulture)}",
        bool b => $"{name}:bool={b}",
        string s => $"{name}:string={s}",
        null => $"{name}:null",
        _ => $"{name}:{value.GetType().Name}={value}",
    };

    public static MapDataSO Map(string name = "City_DM100", LevelWinRequire mode = LevelWinRequire.DestroyMap,
        LevelDifficulty difficulty = LevelDifficulty.Normal, float timeLimit = 120f, int totalExp = 400,
        params (CollectType Type, int Count)[] requirements)
        => new()
        {
            Name = name,
            mapName = name,
            WinCondition = mode,
            Difficulty = difficulty,
            TimeLimitSeconds = timeLimit,
            totalExp = totalExp,
            CollectRequirements = requirements
                .Select(r => new CollectRequirement { CollectDefinition = new CollectDefinitionSO { CollectType = r.Type }, Count = r.Count })
                .ToList(),
        };

    /// <summary>A level scene's controller with a player hole at the given 0-based level.</summary>
    public GameplayController Level(MapDataSO? map, int sessionLevel = 3, int? holeLevel = 2)
    {
        var gc = new GameObject("GameplayController").AddComponent<GameplayController>();
        gc.CurrentLevelConfig = map;
        gc.CurrentSessionLevel = sessionLevel;
        if (holeLevel is { } h)
        {
            gc.playerHole = new GameObject("Hole").AddComponent<MainHoleController>();
            gc.playerHole.currentLevel = h;
        }
        return gc;
    }

    public void EquipSkin(string name)
    {
        var skins = SkinManager.Instance ?? new GameObject("SkinManager").AddComponent<SkinManager>();
        skins.SetEquippedSkin(new HoleSkinSO { Name = name });
    }

    public void Dispose()
    {
        EventLog.Recorded -= OnLine;
        World.Dispose();
    }
}
