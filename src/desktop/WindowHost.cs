using Raylib_cs;
using Zembrook.Desktop.Rendering;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;

namespace Zembrook.Desktop;

/// <summary>
/// Runs the frame in a native window: real clock, input polled by raylib, minimise and restore as application pause,
/// drawing through the registered passes. --frames and --screenshot script a run.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly List<IDrawPass> _passes = new();
    private readonly ManualClock? _fixedClock;

    private const string NoDisplay = "No window could be opened: there is no display (on a machine without one, run under xvfb-run).";

    public WindowHost(HostOptions options, string title = "Zembrook")
    {
        Options = options;
        var flags = ConfigFlags.ResizableWindow;
        if (QualitySettings.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        // without a display raylib crashes the process inside its window set-up: stop before it with a message
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException(NoDisplay);
        // and likewise with a display named that nothing answers on; our own connection, held until the window is
        // open, keeps a server that resets when its last client leaves from doing so under the opening
        X11Display? held = null;
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display)
        {
            held = X11Display.Connect(display, out var reachable);
            if (!reachable) throw new WindowUnavailableException($"No window could be opened: the display {display} cannot be reached (is its X server running?).");
        }
        bool wanted = QualitySettings.AntiAliasing > 0;
        bool? forced = WindowQualityProfile.Forced(Environment.GetEnvironmentVariable(WindowQualityProfile.MsaaVariable));
        try { OpenWindow(options, title, flags, wanted, forced); }
        finally { held?.Dispose(); }
        int samples = WindowQualityProfile.FramebufferSamples();
        Multisampled = samples < 0 ? WindowQualityProfile.Multisample(wanted, s_software ?? false, forced) : samples > 1;
        // on fixed frame times the clock is not the wall's: frames follow each other without waiting for a pace
        Raylib.SetTargetFPS(options.FixedFrameSeconds is > 0 ? 0 : 60);
        IClock clock = options.FixedFrameSeconds is > 0 ? _fixedClock = new ManualClock() : new StopwatchClock();
        Runtime = new EngineRuntime(clock, options.DataDirectory);
        Runtime.Application.GraphicsDeviceName = "OpenGL";
        Runtime.Render = Draw;
        AddPass(Stats);
    }

    private static void OpenWindow(HostOptions options, string title, ConfigFlags flags, bool wanted, bool? forced)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // multisampling is chosen when the window opens, the renderer is known only once one is open, and a flag
        // given to raylib stays for every later window: the run's first window opens hidden and single-sampled,
        // and opens once more with multisampling only when a GPU is found and the game wants it
        if (s_software is { } known) Open(flags, WindowQualityProfile.Multisample(wanted, known, forced), options, title);
        else
        {
            bool first = forced ?? false;
            Open(flags | ConfigFlags.HiddenWindow, first, options, title);
            RendererName = WindowQualityProfile.Renderer();
            bool software = WindowQualityProfile.IsSoftwareRenderer(RendererName);
            s_software = software;
            if (WindowQualityProfile.Multisample(wanted, software, forced) && !first)
            {
                Raylib.CloseWindow();
                Open(flags | ConfigFlags.HiddenWindow, true, options, title);
            }
            if (!options.Hidden) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Log.Info(WindowQualityProfile.Describe(RendererName, software, WindowQualityProfile.FramebufferSamples(), forced));
        }
    }

    private static bool? s_software;

    /// <summary>The GL renderer the run's first window reported (empty when it could not be read).</summary>
    public static string RendererName { get; private set; } = "";

    /// <summary>Whether the run draws through a software rasteriser (known once the first window has opened).</summary>
    public static bool SoftwareRenderer => s_software ?? false;

    /// <summary>Whether this window multisamples, as its framebuffer reports (the profile's choice where that cannot be read).</summary>
    public bool Multisampled { get; private set; }

    private static void Open(ConfigFlags flags, bool multisample, HostOptions options, string title)
    {
        Raylib.SetConfigFlags(multisample ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(options.Width, options.Height, title);
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException(NoDisplay);
    }

    /// <summary>The frame statistics overlay (F3).</summary>
    public StatsOverlayPass Stats { get; } = new();

    public HostOptions Options { get; }
    public EngineRuntime Runtime { get; }

    /// <summary>Text drawn in the top-left corner on top of everything (diagnostics, placeholder label).</summary>
    public string? OverlayText { get; set; }

    /// <summary>Runs before each frame (input polling).</summary>
    public event Action? BeforeFrame;

    /// <summary>One frame; on fixed frames the clock first moves on by exactly one frame's time.</summary>
    public void Step()
    {
        if (_fixedClock is not null && Options.FixedFrameSeconds is { } seconds) _fixedClock.Advance(seconds);
        Runtime.Step();
    }

    private volatile bool _closeRequested;

    /// <summary>Ends the run after the current frame, as closing the window does; safe from any thread.</summary>
    public void RequestClose() => _closeRequested = true;

    public void AddPass(IDrawPass pass) { _passes.Add(pass); _passes.Sort((a, b) => a.Order.CompareTo(b.Order)); }

    public bool RemovePass(IDrawPass pass) => _passes.Remove(pass);

    public void Run()
    {
        bool wasMinimised = false;
        int frames = 0;
        while (!_closeRequested && !Raylib.WindowShouldClose() && !Runtime.Application.QuitRequested)
        {
            var minimised = Raylib.IsWindowMinimized();
            if (minimised != wasMinimised) { Runtime.SetApplicationPaused(minimised); wasMinimised = minimised; }
            var fps = Runtime.Application.TargetFrameRate;
            if (fps != _appliedFps && _fixedClock is null) { Raylib.SetTargetFPS(fps <= 0 ? 60 : fps); _appliedFps = fps; }
            // the scripted screenshot is taken from the last frame, before it is presented
            if (Options.ScreenshotPath is { } shot && Options.Frames is { } last && frames == last - 1) ScreenCapture.CaptureScreenshot(shot);
            BeforeFrame?.Invoke();
            Step();
            frames++;
            if (Options.Frames is { } max && frames >= max) break;
        }
        if (Options.ScreenshotPath is { } path && Options.Frames is null) SaveScreenshot(path);
        Runtime.Quit();
    }

    private int _appliedFps = int.MinValue;
    private readonly List<string> _shots = new();

    private void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var ctx = new DrawContext(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        foreach (var p in _passes) p.Draw(ctx);
        if (OverlayText is { } text) Raylib.DrawText(text, 12, 12, 24, Raylib_cs.Color.White);
        if (ScreenCapture.TakePending(_shots))
        {
            Rlgl.DrawRenderBatchActive();
            foreach (var path in _shots) SaveScreenshot(path);
            _shots.Clear();
        }
        long presenting = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        FrameTimings.Record(FrameTimings.Phase.Present, presenting);
    }

    /// <summary>Writes the last drawn frame as a PNG.</summary>
    public static void SaveScreenshot(string path)
    {
        try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a picture that cannot be kept is no reason to end the game
            Log.Error($"[Screenshot] Cannot write {path}: {ex.Message}");
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        if (!Raylib.ExportImage(image, path)) Log.Error($"[Screenshot] Cannot write {path}.");
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        foreach (var p in _passes) (p as IDisposable)?.Dispose();
        Runtime.Dispose();
        Raylib.CloseWindow();
    }
}

public readonly record struct DrawContext(int Width, int Height);

/// <summary>The window cannot be opened (no display); nothing has been drawn.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>One pass of the frame's drawing (scene, entities, ui, overlays), in ascending order.</summary>
public interface IDrawPass
{
    int Order { get; }
    void Draw(DrawContext ctx);
}
