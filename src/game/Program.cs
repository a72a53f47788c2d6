using Zembrook.Desktop;
using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        var dev = DevScenes.Requested(args);
        if (dev is not null && !DevScenes.Names.Contains(dev))
        {
            Console.Error.WriteLine($"Unknown developer scene '{dev}'. Known: {string.Join(", ", DevScenes.Names)}");
            return 2;
        }
        StartupHooks.ResetStatics();
        using var host = new WindowHost(options);
        host.AddPass(new SceneDrawPass());
        host.AddPass(new UiDrawPass());
        new RaylibInput().Attach(host);
        using var audio = RaylibAudio.TryInstall();
        // the device tier is settled before any scene or system reads it
        StartupHooks.BeforeFirstScene();
        // one entity world for the whole run: levels build into it, scene changes clear it
        using var world = Zembrook.World.GameWorld.CreateDefault();
        GameScenes.Register();
        if (dev is not null) host.Runtime.Scenes.LoadImmediately(DevScenes.Register(dev)!);
        else host.Runtime.Scenes.LoadImmediately(GameScenes.Bootstrap);
        host.Run();
        return 0;
    }
}
