using System.Numerics;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Play;
using Camera = Zembrook.Engine.Rendering.Camera;

namespace Zembrook.Desktop.Tests.Support;

/// <summary>A finger on the joystick: drags from a press point so that the hole heads for a point on the ground.</summary>
internal sealed class JoystickFinger(Vector2 press, float reach)
{
    private bool _down;

    public void Towards(Vector3 point, MainHoleController hole, Camera cam)
    {
        var to = Ground(point - hole.Transform.Position);
        if (to.LengthSquared() < 0.01f) { Lift(); return; }
        to = Vector3.Normalize(to);
        var d = new Vector2(Vector3.Dot(to, Vector3.Normalize(Ground(cam.Transform.Right))), Vector3.Dot(to, Vector3.Normalize(Ground(cam.Transform.Forward))));
        if (!_down) Input.PointerDownAt(press);
        _down = true;
        Input.PointerMoveTo(press + d * reach);
    }

    public void Lift()
    {
        if (_down) Input.PointerUpAt(press);
        _down = false;
    }

    public static Vector3 Ground(Vector3 v) => new(v.X, 0f, v.Z);
}

/// <summary>Screenshots of a window test, written where ZEMBROOK_SHOT_DIR says (the temporary folder otherwise).</summary>
internal static class WindowShots
{
    /// <summary>The share of the picture that is near black: the hole's opening and deep shadow.</summary>
    public static float DarkShare(Screenshot shot)
    {
        int dark = 0, total = 0;
        for (int y = 0; y < shot.Height; y += 4)
            for (int x = 0; x < shot.Width; x += 4)
            {
                total++;
                var c = shot[x, y];
                if (c.R + c.G + c.B < 0.3f) dark++;
            }
        return dark / (float)total;
    }

    public static Screenshot Capture(WindowHost host, string name)
    {
        var dir = Environment.GetEnvironmentVariable("ZEMBROOK_SHOT_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "zembrook-shots");
        var path = Path.Combine(dir, name + ".png");
        ScreenCapture.CaptureScreenshot(path);
        host.Step();
        Assert.True(File.Exists(path), $"no screenshot written at {path}");
        return Screenshot.Load(path);
    }
}

/// <summary>A hidden game window on fixed 1/60 s frames, drawing the scene and the ui as the program does.</summary>
internal sealed class LevelWindow : IDisposable
{
    private readonly UiDrawPass _ui;

    public LevelWindow(string dataDirectory)
    {
        Host = new WindowHost(new HostOptions { Width = TestWindow.Width, Height = TestWindow.Height, Hidden = true, DataDirectory = dataDirectory, FixedFrameSeconds = 1.0 / 60.0 });
        Xunit.Assert.True(Raylib_cs.Raylib.IsWindowReady(), "the window did not open");
        Host.AddPass(new SceneDrawPass());
        _ui = new UiDrawPass();
        Host.AddPass(_ui);
    }

    public WindowHost Host { get; }

    public void Dispose()
    {
        _ui.Dispose();
        Host.Dispose();
    }
}
