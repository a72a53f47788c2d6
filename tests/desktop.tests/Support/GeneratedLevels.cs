using System.Numerics;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Play;
using Camera = Zembrook.Engine.Rendering.Camera;

namespace Zembrook.Desktop.Tests.Support;

/// <summary>What the window tests on generated levels share: finding a level by map name and driving the hole.</summary>
internal static class GeneratedLevels
{
    /// <summary>The 1-based level number of a map in the level order.</summary>
    public static int LevelNumber(LevelController levels, string mapName)
        => levels.OrderedEntries.Select((e, i) => (e, i)).First(p => p.e.mapName == mapName).i + 1;
}

/// <summary>Moves the hole along a path at a fixed distance per frame and keeps a ground opening under it.</summary>
internal sealed class PathDriver : Behaviour
{
    public Vector3[] Path = [];
    /// <summary>World units per frame: the same path whatever the frame rate of the machine.</summary>
    public float Step = 0.15f;
    private float _travelled;
    private int _slot = -1;

    protected override void Update()
    {
        _travelled += Step;
        Transform.Position = At(_travelled);
        var p = Transform.Position;
        if (_slot < 0) _slot = GroundHoles.Add(new Vector2(p.X, p.Z), 1.6f);
        else GroundHoles.Set(_slot, new Vector2(p.X, p.Z), 1.6f);
    }

    private Vector3 At(float s)
    {
        for (int i = 0; i + 1 < Path.Length; i++)
        {
            float len = Vector3.Distance(Path[i], Path[i + 1]);
            if (s <= len) return Vector3.Lerp(Path[i], Path[i + 1], s / len);
            s -= len;
        }
        return Path[^1];
    }
}

/// <summary>
/// A generated level loaded into a real window by the game's own loader: the game's entity world, a sun, the level
/// controller, the player's hole and a camera rig following it from a chosen height and angle.
/// </summary>
internal sealed class LoadedLevelWindow : IDisposable
{
    private readonly object _owner = new();

    public TestWindow Window { get; } = new(fixedFrames: true);
    public Zembrook.Engine.Entities.World World { get; }
    public MainHoleController Hole { get; }
    public Camera Camera { get; }
    public Zembrook.Foundation.MapDataSO Map { get; }

    public LoadedLevelWindow(string mapName, int spawnSeed, Vector3 cameraStart, Zembrook.Engine.Color sky, float height, float yaw, float pitch)
    {
        Zembrook.Foundation.UserData.ResetStaticInstance();
        Zembrook.Foundation.MapDataSO.SpawnRandom = new Random(spawnSeed);
        World = Zembrook.Town.GameWorld.CreateDefault();
        TestWindow.AddSun(new Vector3(55, -35, 0), LightShadows.None);
        var levels = new GameObject("LevelController").AddComponent<LevelController>();
        Hole = new GameObject("PlayerHole").AddComponent<MainHoleController>();
        Camera = TestWindow.AddCamera(cameraStart, Vector3.Zero, sky);
        var follow = Camera.GameObject.AddComponent<CameraFollow>();
        Window.Step();
        follow.targetHole = Hole.Transform;
        follow.currentHeight = follow.targetHeight = height;
        follow.SetRotation(yaw, pitch);
        var manager = new GameObject("MapLevelManager").AddComponent<Zembrook.Play.MapLevelManager>();
        manager.mainHoleController = Hole;
        Zembrook.Foundation.MapDataSO? loaded = null;
        Zembrook.Foundation.EventDispatch.AddListener(_owner, m => loaded = m, Zembrook.Foundation.GameEvents.LevelLoaded);
        manager.LoadLevel(GeneratedLevels.LevelNumber(levels, mapName));
        for (int i = 0; i < 30 && loaded is null; i++) Window.Step();
        Map = loaded ?? throw new InvalidOperationException($"{mapName} did not report loaded");
    }

    public void Dispose()
    {
        Zembrook.Foundation.EventDispatch.RemoveAllListener(_owner);
        World.Dispose();
        Window.Dispose();
    }
}
