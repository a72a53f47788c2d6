using Drapewise;
using Vexlar.KesmoLib.Runtime.Common;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Startup;
using Zembrook.Tests.Foundation;
using KesmoLib = Vexlar.KesmoLib.Runtime.Services.KesmoLib;

namespace Zembrook.Tests.Startup;

/// <summary>
/// The game's scenes registered on a headless runtime with fresh launch statics; the player's saved level is
/// chosen before the start. Frames are 1/60 s of real time on the manual clock.
/// </summary>
public sealed class StartupWorld : IDisposable
{
    private readonly FoundationWorld _world;

    /// <param name="dataDirectory">The user data folder; by default a fresh temporary one.</param>
    public StartupWorld(string? dataDirectory = null)
    {
        _world = new FoundationWorld(dataDirectory: dataDirectory);
        ResetStatics();
        GameScenes.MaxLoadingTime = 7f;
        GameScenes.NewPlayerMinLoadingTime = 2f;
        GameScenes.Register();
        Host.Runtime.Scenes.LoadFrames = 3;
        // one entity world for the run, as the program makes it: the level scene builds into it
        _entities = Zembrook.Town.GameWorld.CreateDefault();
    }

    private readonly Zembrook.Engine.Entities.World _entities;

    public HeadlessHost Host => _world.Host;
    public LogCapture Log => _world.Log;
    public FoundationWorld Foundation => _world;
    public IReadOnlyList<string> Breadcrumbs => Sdks.Crash.Breadcrumbs;
    public string ActiveScene => Host.Runtime.Scenes.Active.Name;
    public double Realtime => Host.Runtime.Time.RealtimeAsDouble;

    /// <summary>Gives the player a save at this level (2 and above is a returning player).</summary>
    public void SaveLevel(int level)
    {
        UserData.Instance.SecuredData.CurrentLevel = level;
        UserData.Instance.Save();
        UserData.ResetStaticInstance();
    }

    /// <summary>Loads the first scene, as the program does.</summary>
    public void Launch() => Host.Runtime.Scenes.LoadImmediately(GameScenes.Bootstrap);

    public LoadingController? Loading => EngineObject.FindObjectOfType<LoadingController>();

    public KesmoLib? Services => MonoSingleton<KesmoLib>.Instance;

    /// <summary>The loading phases recorded as breadcrumbs, in order.</summary>
    public List<string> Phases() => Breadcrumbs.Where(b => b.StartsWith("Loading: ", StringComparison.Ordinal))
        .Select(b => b["Loading: ".Length..].Split(' ')[0]).ToList();

    private static void ResetStatics()
    {
        StartupHooks.ResetStatics();
        EmptyBootstrapLoader.ResetStatic();
        Transition.ResetStatic();
    }

    public void Dispose()
    {
        Engine.Log.Threshold = LogLevel.Info;
        Engine.Log.Enabled = true;
        _entities.Dispose();
        _world.Dispose();
        ResetStatics();
    }
}
