using Zembrook.Desktop;
using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        var dev = DevSceneName(args);
        StartupHooks.ResetStatics();
        using var host = new WindowHost(options);
        // the device tier is settled before any scene or system reads it
        Foundation.PerformanceProfile.EagerDetectOnLaunch();
        Foundation.HolePerfTier.InitOnLaunch();
        host.AddPass(new SceneDrawPass());
        host.AddPass(new UiDrawPass());
        new RaylibInput().Attach(host);
        using var audio = RaylibAudio.TryInstall();
        StartupHooks.BeforeFirstScene();
        GameScenes.Register();
        if (dev is not null)
        {
            var scene = DevScenes.Register(dev);
            if (scene is null)
            {
                Console.Error.WriteLine($"Unknown developer scene '{dev}'. Known: {string.Join(", ", DevScenes.Names)}");
                return 2;
            }
            host.Runtime.Scenes.LoadImmediately(scene);
        }
        else host.Runtime.Scenes.LoadImmediately(GameScenes.Bootstrap);
        host.Run();
        return 0;
    }

    private static string? DevSceneName(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count - 1; i++)
            if (args[i] == "--dev") return args[i + 1];
        return null;
    }
}
