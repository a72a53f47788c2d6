namespace Zembrook.Engine;

/// <summary>The application as the game sees it: data folder, frame rate, pause and quit.</summary>
public sealed class ApplicationState
{
    private readonly EngineRuntime _rt;

    internal ApplicationState(EngineRuntime rt, string dataDirectory)
    {
        _rt = rt;
        DataDirectory = dataDirectory;
        try { Directory.CreateDirectory(dataDirectory); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // the game still runs; what it would write is kept in memory and the store reports its failed saves
            DataDirectoryProblem = ex.Message;
            Log.Error($"[Application] The data folder {dataDirectory} cannot be created: {ex.Message}");
        }
    }

    /// <summary>Why the data folder could not be created, or null.</summary>
    public string? DataDirectoryProblem { get; }

    /// <summary>The user data folder (also the persistent data folder).</summary>
    public string DataDirectory { get; }
    public int TargetFrameRate { get; set; } = -1;
    public bool IsPaused { get; internal set; }
    public bool QuitRequested { get; private set; }
    public string Version { get; set; } = "1.0.0";
    public string Platform { get; set; } = "Desktop";
    public string GraphicsDeviceName { get; set; } = "Headless";
    public bool RunInBackground { get; set; } = true;

    public void Quit() => QuitRequested = true;

    /// <summary>ZEMBROOK_DATA_DIR or --data-dir, else the platform's data home + "Zembrook".</summary>
    public static string ResolveDataDirectory(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count - 1; i++)
            if (args[i] == "--data-dir") return Path.GetFullPath(args[i + 1]);
        var env = Environment.GetEnvironmentVariable("ZEMBROOK_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(home)) home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "Zembrook");
    }
}

/// <summary>Static view of the current runtime's application state.</summary>
public static class Application
{
    private static ApplicationState S => EngineRuntime.Current.Application;
    public static string PersistentDataPath => S.DataDirectory;
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static bool IsPaused => S.IsPaused;
    public static string Version => S.Version;
    public static string Platform => S.Platform;
    public static void Quit() => S.Quit();
}
