/*
 * Runs the engine's window and scene renderer inside a test and turns drawn frames into pixels the
 * test can check. The constructor resets the static render state, opens the host and adds the
 * scene pass; a test then fills the scene through the static helpers, advances it with Step and
 * gets a Screenshot from Capture. Ground holes, batches, still meshes and settings are static, so
 * windows open at the same time would share them, and Dispose clears them again for the next test.
 */
using System.Numerics;
using Raylib_cs;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Camera = Zembrook.Engine.Rendering.Camera;
using EColor = Zembrook.Engine.Color;
using Material = Zembrook.Engine.Rendering.Material;
using Mesh = Zembrook.Engine.Rendering.Mesh;
using Shader = Zembrook.Engine.Rendering.Shader;

namespace Zembrook.Desktop.Tests.Rendering;

/// <summary>
/// A real, hidden 540 x 960 window in the test process with the scene renderer, stepped frame by frame.
/// Needs a display: run the tests under xvfb-run (test.sh does).
/// </summary>
public sealed class TestWindow : IDisposable
{
    /// <summary>
    /// Screenshots are expected at this size even when the scene is rendered at a lower scale.
    /// </summary>
    public const int Width = 540, Height = 960;
    /// <summary>
    /// The new Guid gives each window its own data directory, which Dispose deletes.
    /// </summary>
    private readonly string _dir;

    /// <summary>With <paramref name="fixedFrames"/> each step is 1/60 s of game time, however long the machine takes to draw it.</summary>
    public TestWindow(bool fixedFrames = false)
    {
        // Either display variable will do, and an empty value counts as missing.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("Window tests need a display: run them under xvfb-run -a -s \"-screen 0 1080x1920x24\" (./test.sh does).");
        // Clears what an earlier test may have left. A test must therefore change QualitySettings
        // or RenderSettings after it has made its window, or the change is lost here.
        ResetRenderState();
        _dir = Path.Combine(Path.GetTempPath(), "zembrook-window-test-" + Guid.NewGuid().ToString("N"));
        Host = new WindowHost(new HostOptions { Width = Width, Height = Height, Hidden = true, DataDirectory = _dir, FixedFrameSeconds = fixedFrames ? 1.0 / 60.0 : null });
        if (!Raylib.IsWindowReady())
        {
            // A using statement never disposes an object whose constructor threw, so the host has
            // to be released here.
            Host.Dispose();
            throw new InvalidOperationException("The window did not open (no usable OpenGL 3.3 context on this display).");
        }
        Scene = new SceneDrawPass();
        Host.AddPass(Scene);
    }

    public WindowHost Host { get; }
    public SceneDrawPass Scene { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    /// <summary>Draws one more frame and returns its pixels.</summary>
    public Screenshot Capture(string name)
    {
        // This folder is shared between windows and outlives them, so shots can be looked at after
        // a failure; only the name keeps them apart.
        var path = Path.Combine(Path.GetTempPath(), "zembrook-shots", name + ".png");
        // The request has to come before the step, since the file is written in the course of the
        // next frame. Each capture thus moves the game on by one frame.
        ScreenCapture.CaptureScreenshot(path);
        Step();
        Assert.True(File.Exists(path), $"no screenshot written at {path}");
        return Screenshot.Load(path);
    }

    public static Camera AddCamera(Vector3 position, Vector3 lookAt, EColor background)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.BackgroundColor = background;
        // The position goes first, because LookAt works out the rotation from where the camera
        // stands.
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt);
        return cam;
    }

    public static DirectionalLight AddSun(Vector3 euler, LightShadows shadows = LightShadows.Soft)
    {
        var light = new GameObject("Sun").AddComponent<DirectionalLight>();
        light.Transform.Rotation = MathUtil.FromEulerDegrees(euler);
        light.Shadows = shadows;
        return light;
    }

    /// <summary>
    /// Returns the renderer so that the caller can go on to move the object, turn off its shadow or
    /// give it several materials.
    /// </summary>
    public static MeshRenderer AddMesh(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        return r;
    }

    /// <summary>
    /// The shader name must be one that Find knows, as the result is used without a null check.
    /// Each call makes a new material, so setting a texture on one leaves the others alone.
    /// </summary>
    public static Material Lit(EColor c, string shader = Shader.Standard) => new(Shader.Find(shader)!) { Color = c };

    /// <summary>Draws one more frame of a game's host and returns its pixels (kept under ZEMBROOK_SHOT_DIR when set).</summary>
    public static Screenshot CaptureHost(WindowHost host, string name)
    {
        // An empty variable counts as unset and falls back to the temp folder.
        var dir = Environment.GetEnvironmentVariable("ZEMBROOK_SHOT_DIR") is { Length: > 0 } d ? d : System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zembrook-shots");
        var path = System.IO.Path.Combine(dir, name + ".png");
        ScreenCapture.CaptureScreenshot(path);
        host.Step();
        Assert.True(File.Exists(path), $"no screenshot written at {path}");
        return Screenshot.Load(path);
    }

    /// <summary>
    /// New static render state that a test can change belongs in this list, or it will carry over
    /// into the next test.
    /// </summary>
    public static void ResetRenderState()
    {
        GroundHoles.Clear();
        InstanceBatches.Clear();
        StillMeshes.Clear();
        ViewCutAway.Clear();
        RenderSettings.Reset();
        QualitySettings.Reset();
    }

    public void Dispose()
    {
        // The host goes first, so it is no longer running when the registries are emptied.
        Host.Dispose();
        ResetRenderState();
        // A folder that is missing, in use or protected must not fail a test that has otherwise
        // passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Pixels of a saved frame, read back through raylib's image loader.</summary>
public sealed class Screenshot
{
    /// <summary>
    /// Four bytes per pixel, rows from the top down with no padding, so pixel (x, y) starts at (y *
    /// Width + x) * 4.
    /// </summary>
    private readonly byte[] _rgba;

    private Screenshot(int w, int h, byte[] rgba, string path) { Width = w; Height = h; _rgba = rgba; Path = path; }

    public int Width { get; }
    public int Height { get; }
    public string Path { get; }

    public static unsafe Screenshot Load(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            // The indexer counts on four bytes per pixel, so the image is converted whatever
            // format the file was loaded in.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            // The pixels must be copied out before the finally block frees the native image.
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return new Screenshot(img.Width, img.Height, bytes, path);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public EColor this[int x, int y]
    {
        get
        {
            // A point outside the picture reads the nearest edge pixel instead of throwing: (-5,
            // 1000) in a 540 x 960 shot becomes (0, 959).
            x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
            int i = (y * Width + x) * 4;
            return EColor.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>The pixel under a screen point (bottom-left origin, as the camera reports it).</summary>
    public EColor At(Vector3 screenPoint) => this[(int)MathF.Round(screenPoint.X), Height - 1 - (int)MathF.Round(screenPoint.Y)];

    /// <summary>Which of the given colours the pixel's hue is closest to (by normalised rgb direction).</summary>
    public static int ClosestHue(EColor pixel, params EColor[] candidates)
    {
        // The small offset keeps a black pixel from being a zero vector, which would normalise to
        // NaN, lose each comparison and leave best at -1. Black is treated as grey instead.
        var p = Vector3.Normalize(new Vector3(pixel.R, pixel.G, pixel.B) + new Vector3(1e-4f));
        int best = -1; float bestDot = float.MinValue;
        for (int i = 0; i < candidates.Length; i++)
        {
            var c = Vector3.Normalize(new Vector3(candidates[i].R, candidates[i].G, candidates[i].B) + new Vector3(1e-4f));
            // Brightness drops out: (0.95, 0.15, 0.15) and its half (0.475, 0.075, 0.075) point
            // the same way, so a shaded red face still matches red.
            float d = Vector3.Dot(p, c);
            // The strict comparison lets the earlier candidate win a tie; an empty list gives -1.
            if (d > bestDot) { bestDot = d; best = i; }
        }
        return best;
    }
}
