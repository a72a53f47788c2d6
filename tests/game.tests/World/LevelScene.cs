/*
 * Sets up a headless level scene for tests and tears it down again. The constructor creates the
 * host first, then the entity world and the game objects, subscribes to the level-loaded event and
 * steps one frame. A test then calls Load, which turns a map name into a level number, hands it to
 * the manager and steps the host until the event has filled LoadedMap. The counting helpers query
 * the same world afterwards.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.World;

/// <summary>
/// A headless level scene: the game's entity world, the level list, the player's hole with the camera rig on the
/// main camera, and the map level manager, with the repository's content.
/// </summary>
public sealed class LevelScene : IDisposable
{
    public LevelScene(bool withCamera = true)
    {
        Host = new HeadlessHost();
        UserData.ResetStaticInstance();
        // The seed is fixed so that draws from this static generator repeat from one run to the
        // next.
        MapDataSO.SpawnRandom = new Random(11);
        World = GameWorld.CreateDefault();
        Levels = new GameObject("LevelController").AddComponent<LevelController>();
        Hole = new GameObject("PlayerHole").AddComponent<MainHoleController>();
        if (withCamera)
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 20, -20);
            Follow = cam.GameObject.AddComponent<CameraFollow>();
            Follow.targetHole = Hole.Transform;
        }
        Manager = new GameObject("MapLevelManager").AddComponent<MapLevelManager>();
        Manager.mainHoleController = Hole;
        EventDispatch.AddListener(this, map => LoadedMap = map, GameEvents.LevelLoaded);
        Log = Zembrook.Engine.Log.Capture();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public EntityWorld World { get; }
    public EntityManager Em => World.EntityManager;
    public LevelController Levels { get; }
    public MainHoleController Hole { get; }
    public CameraFollow? Follow { get; }
    public MapLevelManager Manager { get; }
    public LogCapture Log { get; }
    public MapDataSO? LoadedMap { get; private set; }

    /// <summary>
    /// Level numbers start at 1: the entry at index 2 of OrderedEntries is level 3. An unknown name
    /// throws from First, and the earliest of two equal names wins.
    /// </summary>
    public int LevelOf(string mapName) =>
        Levels.OrderedEntries.Select((e, i) => (e, i)).First(p => p.e.mapName == mapName).i + 1;

    /// <summary>Loads the named map and runs until it reports loaded.</summary>
    public MapDataSO Load(string mapName)
    {
        // Cleared first, because a map left from an earlier load would end the wait below at once.
        LoadedMap = null;
        Manager.LoadLevel(LevelOf(mapName));
        Host.RunUntil(() => LoadedMap is not null, 120, GameEvents.LevelLoaded.Name);
        return LoadedMap!;
    }

    public int Count(EntityQueryBuilder b) => Em.CreateEntityQuery(b).CalculateEntityCount();
    public int Count<T>() => Count(new EntityQueryBuilder().WithAll<T>());

    public void Dispose()
    {
        EventDispatch.RemoveAllListener(this);
        Log.Dispose();
        World.Dispose();
        Host.Dispose();
    }
}
