using System.Runtime.InteropServices;
using Zembrook.Desktop;
using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook;

public static class Program
{
    private const string Name = "zembrook";

    /// <summary>The game's own switches besides the host's.</summary>
    private static readonly Switch[] GameSwitches =
    [
        new("--dev", "NAME", "open a developer scene instead of the game: " + string.Join(", ", DevScenes.Names)),
        new(Drovik.UA.DevTools.TrackingTestScene.CommandLineSwitch, null, "open the tracking test scene (the same as --dev tracking)"),
    ];

    public static int Main(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args, GameSwitches); }
        catch (UsageException ex)
        {
            Console.Error.WriteLine($"{Name}: {ex.Message}");
            Console.Error.WriteLine(HostOptions.Usage(Name, GameSwitches));
            return 2;
        }
        if (options.Help)
        {
            Console.Write(HostOptions.HelpText(Name, GameSwitches));
            return 0;
        }
        var dev = DevScenes.Requested(args);
        if (dev is not null && !DevScenes.Names.Contains(dev))
        {
            Console.Error.WriteLine($"Unknown developer scene '{dev}'. Known: {string.Join(", ", DevScenes.Names)}");
            return 2;
        }
        // a second game on the same data folder would overwrite the first one's save
        using var folderLock = DataFolderLock.TryAcquire(options.DataDirectory, out var locked, out var lockProblem);
        if (locked == DataFolderLock.Outcome.HeldByAnother)
        {
            Console.Error.WriteLine($"{Name}: Zembrook is already running with the data folder {options.DataDirectory}; close it first (or start this one with --data-dir).");
            return 1;
        }
        if (locked == DataFolderLock.Outcome.Unavailable) Console.Error.WriteLine($"{Name}: the data folder {options.DataDirectory} cannot be used ({lockProblem}); progress will not be saved.");

        StartupHooks.ResetStatics();
        WindowHost host;
        try { host = new WindowHost(options); }
        catch (WindowUnavailableException ex)
        {
            Console.Error.WriteLine($"{Name}: {ex.Message}");
            return 1;
        }
        using var _ = host;
        // Ctrl+C, a polite kill or a closed terminal quits like closing the window: the quit hooks run and the save is written
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, QuitOnSignal);
        void QuitOnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            host.RequestClose();
        }
        host.AddPass(new SceneDrawPass());
        host.AddPass(new UiDrawPass());
        new RaylibInput().Attach(host);
        UseDesktopShell();
        using var audio = RaylibAudio.TryInstall();
        // the device tier is settled before any scene or system reads it
        StartupHooks.BeforeFirstScene();
        // one entity world for the whole run: levels build into it, scene changes clear it
        using var world = Zembrook.Town.GameWorld.CreateDefault();
        GameScenes.Register();
        if (dev is not null) host.Runtime.Scenes.LoadImmediately(DevScenes.Register(dev)!);
        else host.Runtime.Scenes.LoadImmediately(GameScenes.Bootstrap);
        host.Run();
        return 0;
    }

    /// <summary>Addresses (mail, store pages) and copied text go to the desktop's own opener and clipboard.</summary>
    private static void UseDesktopShell()
    {
        Zembrook.Platform.SystemShell.OpenHandler = DesktopShell.Open;
        Zembrook.Platform.SystemShell.ClipboardHandler = DesktopShell.SetClipboard;
        Zembrook.Platform.Sdks.StorePage.Opener = url => _ = Zembrook.Platform.SystemShell.OpenUrl(url);
    }
}
