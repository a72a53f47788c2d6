using System.Text.Json;
using Raylib_cs;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Startup;
using Zembrook.Town;

namespace Zembrook.Desktop.Tests.Window;

/// <summary>
/// The game started in this process in a hidden window, through its own start-up, on fixed frame times; the user
/// data folder is prepared first (a save, a local remote configuration). Disposing takes every object down.
/// A test of layout, states and clicks can have frames drawn only where it captures them: the software renderer
/// spends most of a frame drawing, and nothing the game decides, lays out or takes a click by depends on it.
/// </summary>
public sealed class GameInWindow : IDisposable
{
    private readonly string _data;
    private readonly UiDrawPass _ui;
    private readonly Engine.Entities.World _world;
    private readonly CapturedFramesOnly? _world3d, _interface;

    /// <param name="beforeLaunch">Called with the user data folder once it is prepared, before the game starts.</param>
    /// <param name="drawOnlyOnCaptures">Draw the 3D world, the pictures the game asks for off-screen and the interface
    /// only on the frames <see cref="Capture"/> saves.</param>
    public GameInWindow(int? savedLevel = null, Dictionary<string, object>? remoteConfig = null, int width = TestWindow.Width, int height = TestWindow.Height,
        Action<string>? beforeLaunch = null, bool drawOnlyOnCaptures = false)
    {
        TestWindow.ResetRenderState();
        _data = Path.Combine(Path.GetTempPath(), "zembrook-game-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        if (savedLevel is { } level)
        {
            var record = JsonSerializer.Serialize(new { SecuredData = new { CurrentLevel = level } });
            File.WriteAllText(Path.Combine(_data, "prefs.json"),
                JsonSerializer.Serialize(new { strings = new Dictionary<string, string> { ["ZEMBROOK_USER_DATA"] = record } }));
        }
        if (remoteConfig is not null) File.WriteAllText(Path.Combine(_data, "remote_config.json"), JsonSerializer.Serialize(remoteConfig));
        beforeLaunch?.Invoke(_data);
        Host = new WindowHost(new HostOptions { Width = width, Height = height, Hidden = true, DataDirectory = _data, FixedFrameSeconds = 1.0 / 60.0 });
        Assert.True(Raylib.IsWindowReady(), "the window did not open");
        var scene = new SceneDrawPass();
        _ui = new UiDrawPass();
        if (drawOnlyOnCaptures)
        {
            Host.AddPass(_world3d = new CapturedFramesOnly(scene));
            Host.AddPass(_interface = new CapturedFramesOnly(_ui, whenSkipped: UiDrawPass.FollowWindowSize));
        }
        else
        {
            Host.AddPass(scene);
            Host.AddPass(_ui);
        }
        StartupHooks.ResetStatics();
        StartupHooks.BeforeFirstScene();
        Sdks.Reset();
        _world = GameWorld.CreateDefault();
        GameScenes.Register();
        Host.Runtime.Scenes.LoadImmediately(GameScenes.Bootstrap);
    }

    public WindowHost Host { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void StepUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Host.Step();
        Assert.True(condition(), what);
    }

    /// <summary>Until the loading screen is gone and this scene is on.</summary>
    public void UntilScene(string scene) => StepUntil(() => Host.Runtime.Scenes.Active.Name == scene
        && EngineObject.FindObjectOfType<LoadingController>() is null, 60 * 40, scene + " after loading");

    /// <summary>Until the level plays: the curtain open and the opening overlay dismissed as a touch would.</summary>
    public Zembrook.Play.GameplayController UntilPlaying()
    {
        StepUntil(() => Zembrook.Play.GameplayController.Instance is { CurrentState: Zembrook.Play.GameState.Waiting or Zembrook.Play.GameState.Playing }
            && EngineObject.FindObjectOfType<Drapewise.Transition>() is null, 60 * 40, "the level, with the curtain open");
        var gc = Zembrook.Play.GameplayController.Instance!;
        var popups = Zembrook.Screens.PopUpManager.Instance!;
        StepUntil(() => gc.CurrentState == Zembrook.Play.GameState.Playing || popups.IsActive<Zembrook.Screens.FigureEightPopup>(), 600, "the opening overlay");
        popups.GetPopUp<Zembrook.Screens.FigureEightPopup>()?.Hide();
        StepUntil(() => gc.CurrentState == Zembrook.Play.GameState.Playing, 600, "play started");
        return gc;
    }

    public Screenshot Capture(string name)
    {
        if (_world3d is not null) _world3d.DrawNext = true;
        if (_interface is not null) _interface.DrawNext = true;
        return TestWindow.CaptureHost(Host, name);
    }

    public void Dispose()
    {
        var scenes = Host.Runtime.Scenes;
        foreach (var root in scenes.Active.RootObjects.Concat(scenes.Persistent.RootObjects).ToArray())
            EngineObject.DestroyImmediate(root);
        TestWindow.ResetRenderState();
        RemoteConfigManager.ResetStatic();
        ContentAssets.ReleaseAll();
        Sdks.Reset();
        _world.Dispose();
        _ui.Dispose();
        Host.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A draw pass drawn only on the frame after it is asked to be.</summary>
internal sealed class CapturedFramesOnly(IDrawPass inner, Action<DrawContext>? whenSkipped = null) : IDrawPass, IDisposable
{
    public bool DrawNext { get; set; }

    public int Order => inner.Order;

    public void Draw(DrawContext ctx)
    {
        if (!DrawNext)
        {
            whenSkipped?.Invoke(ctx);
            return;
        }
        DrawNext = false;
        inner.Draw(ctx);
    }

    public void Dispose() => (inner as IDisposable)?.Dispose();
}
