using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Zembrook.Bench.Rendering.Reference;
using Zembrook.Desktop;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Town;
using Camera = Zembrook.Engine.Rendering.Camera;

namespace Zembrook.Bench.Rendering;

/// <summary>
/// Whole frames of the largest level (or <c>--level MAP</c>) in the 540 x 960 window (or <c>--size WxH</c>): the game's own passes, quality profile and gameplay
/// scene, the hole steered round the city by a finger on the joystick, every frame one 60th of a second of game time.
/// Prints the mean and 95th percentile frame, where the time went and the triangles and vertices sent; then plays the
/// same frames through the minimal reference drawing (from what each frame drew, see <see cref="ReferenceFrame"/>)
/// and prints its figures and game / reference beside them. A shots folder keeps the pictures and the dump
/// (frame-dump.bin, for <c>bench -- frame-reference</c>). Run with
/// <c>xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench -- frame [frames] [shots-dir] [--size WxH] [--level MAP]</c>;
/// ZEMBROOK_FRAME_SYNC=1 waits for the GPU after each drawing phase so its time is charged to that phase;
/// the window's quality profile settles multisampling (off under a software renderer); ZEMBROOK_FRAME_MSAA=0 or 1 forces it.
/// </summary>
public static class WholeFrameBenchmark
{
    public const string Level = "Metro_DM100";
    /// <summary>Frames played before measuring: the city streams in and the first blocks fall.</summary>
    public const int WarmUpFrames = 240;

    public static int Run(string[] args)
    {
        // switches first, then the frames and the shots folder in their places
        int width = 540, height = 960;
        string level = Level;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--size" && i + 1 < args.Length)
            {
                try
                {
                    var size = HostOptions.Parse(["--size", args[++i]]);
                    (width, height) = (size.Width, size.Height);
                }
                catch (UsageException e) { Console.Error.WriteLine(e.Message); return 2; }
            }
            else if (args[i] == "--level" && i + 1 < args.Length) level = args[++i];
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("usage: frame [frames] [shots-dir] [--size WxH] [--level MAP]");
                return 2;
            }
            else rest.Add(args[i]);
        }
        int frames = rest.Count > 0 && int.TryParse(rest[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 600;
        string? shots = rest.Count > 1 ? rest[1] : null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The frame benchmark needs a display: run it under xvfb-run -a -s \"-screen 0 1080x1920x24\".");
            return 2;
        }
        FrameTimings.Synchronous = Environment.GetEnvironmentVariable("ZEMBROOK_FRAME_SYNC") == "1";
        var data = Path.Combine(Path.GetTempPath(), "zembrook-frame-bench-" + Environment.ProcessId);
        StartupHooks.ResetStatics();
        var host = new WindowHost(new HostOptions { Width = width, Height = height, DataDirectory = data, FixedFrameSeconds = 1.0 / 60.0 }, "Zembrook frame benchmark");
        // measure the frame, not the frame limiter
        Raylib.SetTargetFPS(0);
        host.AddPass(new SceneDrawPass());
        host.AddPass(new UiDrawPass());
        StartupHooks.BeforeFirstScene();
        var world = GameWorld.CreateDefault();
        GameScenes.Register();
        var levels = new GameObject("LevelController").AddComponent<LevelController>();
        int index = levels.OrderedEntries.Select((e, i) => (e, i)).FirstOrDefault(p => p.e.mapName == level, (null!, -1)).i + 1;
        if (index == 0)
        {
            Console.Error.WriteLine($"No level plays the map {level}.");
            world.Dispose();
            host.Dispose();
            return 2;
        }
        UserData.Instance.CurrentLevel = index;
        // every run the same start, bots and falls, so runs compare
        MapDataSO.SpawnRandom = new Random(1);
        MapLevelManager.StateRandom = new Random(1);
        host.Runtime.Scenes.LoadImmediately(GameScenes.MainScene);
        if (BotManager.Instance is { } bots) bots.Random = new Random(2);
        if (SkinManager.Instance is { } skins) skins.Random = new Random(3);
        var parts = MainSceneBuilder.Last!;
        var gc = parts.Controller;
        for (int i = 0; i < 600 && gc.CurrentState != GameState.Playing; i++) host.Step();
        if (gc.CurrentState != GameState.Playing || gc.CurrentLevelConfig?.mapName != level)
        {
            Console.Error.WriteLine($"The level did not start: state {gc.CurrentState}, map {gc.CurrentLevelConfig?.mapName}.");
            world.Dispose();
            host.Dispose();
            return 1;
        }
        // the joystick where a thumb rests, its reach as on the 540 x 960 window
        var finger = new Finger(new Vector2(width * 0.5f, height * 2f / 3f), 120f * height / 960f);
        var cam = Camera.Main!;
        for (int i = 0; i < WarmUpFrames; i++) { finger.Steer(parts.Hole, cam, i); host.Step(); }
        if (shots is not null) Shot(host, Path.Combine(shots, "frame-start.png"));

        var totals = new double[frames];
        var phases = new double[FrameTimings.PhaseCount];
        int drawCalls = 0, instances = 0, shadowInstances = 0;
        long uploaded = 0, triangles = 0, vertices = 0, shadowTriangles = 0, shadowVertices = 0;
        var dump = new FrameDump();
        var recorder = new FrameRecorder(world, dump);
        var still = new StillFigures(world.GetExistingSystem<EntityRenderSystem>());
        SceneDrawPass.TakeStillUploadMilliseconds();
        for (int i = 0; i < frames; i++)
        {
            finger.Steer(parts.Hole, cam, WarmUpFrames + i);
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step();
            totals[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            for (int p = 0; p < phases.Length; p++) phases[p] += FrameTimings.Milliseconds((FrameTimings.Phase)p);
            drawCalls += RenderStats.DrawCalls;
            instances += RenderStats.Instances;
            shadowInstances += RenderStats.ShadowInstances;
            uploaded += RenderStats.InstanceBytesUploaded;
            triangles += RenderStats.Triangles;
            vertices += RenderStats.Vertices;
            shadowTriangles += RenderStats.ShadowTriangles;
            shadowVertices += RenderStats.ShadowVertices;
            still.Add();
            // what this frame drew, for the reference drawing (outside the timed step)
            recorder.Record(cam, DirectionalLight.Main);
        }
        if (shots is not null)
        {
            Shot(host, Path.Combine(shots, "frame-end.png"));
            // the reference's last frame is the one in the picture
            recorder.Record(cam, DirectionalLight.Main);
        }
        finger.Lift();
        Describe(dump, host, DirectionalLight.Main, width, height);
        dump.Settle();
        string progress = $"hole level {parts.Hole.currentLevel}, eaten {gc.CollectedExp:0} of {gc.TotalMapExp:0} experience";
        bool multisampled = host.Multisampled;
        world.Dispose();
        host.Dispose();
        var dumpPath = Path.Combine(shots ?? Path.GetTempPath(), shots is null ? $"zembrook-frame-dump-{Environment.ProcessId}.bin" : "frame-dump.bin");
        dump.Write(dumpPath);
        var reference = ReferenceFrame.Run(dump, shots is null ? null : Path.Combine(shots, "reference-end.png"));

        Array.Sort(totals);
        double mean = totals.Average(), p95 = totals[(int)Math.Min(totals.Length - 1, Math.Ceiling(totals.Length * 0.95) - 1)];
        Console.WriteLine();
        Console.WriteLine($"{level}, {width} x {height}, {frames} frames after {WarmUpFrames}, shadows {QualitySettings.Shadows} ({QualitySettings.ShadowMapSize}px), render scale {QualitySettings.RenderScale:0.##}, " +
            $"renderer {WindowHost.RendererName}, multisampling {(multisampled ? "4x" : "off")}{(FrameTimings.Synchronous ? ", synchronous phases" : "")}");
        Console.WriteLine($"frame: mean {mean:0.00} ms ({1000 / mean:0.0} fps), 95th percentile {p95:0.00} ms, median {totals[totals.Length / 2]:0.00} ms, worst {totals[^1]:0.00} ms");
        Console.Write("split (mean ms):");
        for (int p = 0; p < phases.Length; p++) Console.Write($" {(FrameTimings.Phase)p} {phases[p] / frames:0.00};");
        Console.WriteLine();
        Console.WriteLine($"per frame: {drawCalls / frames} draw calls, {instances / frames} instances drawn ({shadowInstances / frames} into the shadow map), {uploaded / frames} instance bytes uploaded; {progress}");
        Console.WriteLine($"submitted per frame: scene {triangles / frames} triangles, {vertices / frames} vertices; shadow map {shadowTriangles / frames} triangles, {shadowVertices / frames} vertices");
        ReferenceReport.Print(reference, dump, shots is null ? "(not kept: give a shots folder to keep it)" : dumpPath);
        Console.WriteLine($"game / reference: mean {mean / reference.Mean:0.00}, median {totals[totals.Length / 2] / reference.Median:0.00}, 95th percentile {p95 / reference.P95:0.00}; " +
            $"triangles {(triangles + shadowTriangles) / (double)frames / Math.Max(1, reference.Triangles + reference.ShadowTriangles):0.00}");
        still.Print(frames);
        Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        // without a shots folder the dump was only for this run
        if (shots is null) try { File.Delete(dumpPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>The light, fog and window the frames were drawn with, for the reference.</summary>
    private static void Describe(FrameDump d, WindowHost host, DirectionalLight? light, int width, int height)
    {
        d.Width = width;
        d.Height = height;
        d.Multisample = host.Multisampled;
        d.LightColor = light is null ? new Vector3(0.6f) : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        var amb = RenderSettings.AmbientLight;
        d.Ambient = new Vector3(amb.R, amb.G, amb.B);
        var bg = Camera.Main?.BackgroundColor ?? Engine.Color.Black;
        d.Background = new Vector3(bg.R, bg.G, bg.B);
        d.Fog = RenderSettings.Fog;
        d.FogParams = new Vector4(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity, RenderSettings.FogMode == FogMode.Linear ? 1f : 2f);
        d.FogColor = new Vector3(RenderSettings.FogColor.R, RenderSettings.FogColor.G, RenderSettings.FogColor.B);
        var ic = GroundHoles.InteriorColor;
        d.InteriorColor = new Vector3(ic.R, ic.G, ic.B);
        d.GroundLevel = GroundHoles.GroundLevel;
        d.Shadows = light is not null && light.Shadows != LightShadows.None && QualitySettings.Shadows != ShadowQuality.Disable;
        d.SoftShadows = light is not null && light.Shadows == LightShadows.Soft && QualitySettings.Shadows == ShadowQuality.All;
        d.ShadowStrength = light?.ShadowStrength ?? 0.6f;
        d.ShadowSize = QualitySettings.ShadowMapSize;
        d.ShadowDistance = QualitySettings.ShadowDistance;
    }

    /// <summary>What the still meshes cost the main thread: rebuilds in the gather and uploads in the draw.</summary>
    private sealed class StillFigures(EntityRenderSystem? gather)
    {
        private double _cpu, _worstFrame, _worstRebuild, _upload, _worstUpload;
        private long _bytes, _rebuilds, _meshes, _blocks, _shadowTexels;

        public void Add()
        {
            if (gather is null) return;
            double up = SceneDrawPass.TakeStillUploadMilliseconds();
            _cpu += gather.StillMilliseconds;
            _worstFrame = Math.Max(_worstFrame, gather.StillMilliseconds + up);
            _worstRebuild = Math.Max(_worstRebuild, gather.StillLongestRebuildMilliseconds);
            _upload += up;
            _worstUpload = Math.Max(_worstUpload, up);
            _rebuilds += gather.StillRebuilds;
            _bytes += RenderStats.StillBytesUploaded;
            _meshes += RenderStats.StillMeshes;
            _blocks += RenderStats.StillBlocks;
            _shadowTexels += RenderStats.StillShadowTexels;
        }

        public void Print(int frames)
        {
            if (gather is null) return;
            Console.WriteLine($"still meshes: {_meshes / frames} drawn holding {_blocks / frames} blocks; {_rebuilds / (double)frames:0.00} rebuilds a frame, " +
                $"main thread {_cpu / frames:0.000} ms rebuilding + {_upload / frames:0.000} ms uploading a frame ({_bytes / frames} bytes), worst frame {_worstFrame:0.000} ms, " +
                $"longest rebuild {_worstRebuild:0.000} ms, longest upload {_worstUpload:0.000} ms; still shadow depth redrawn {_shadowTexels / frames} texels a frame");
        }
    }

    private static void Shot(WindowHost host, string path)
    {
        ScreenCapture.CaptureScreenshot(path);
        host.Step();
    }

    /// <summary>A finger on the joystick steering the hole along a slow figure of eight round the city's middle.</summary>
    private sealed class Finger(Vector2 press, float reach)
    {
        private bool _down;

        public void Steer(MainHoleController hole, Camera cam, int frame)
        {
            float a = frame / 60f * 0.35f;
            var target = new Vector3(MathF.Sin(a) * 40f, 0f, MathF.Sin(a * 2f) * 25f);
            var to = Ground(target - hole.Transform.Position);
            if (to.LengthSquared() < 0.01f) return;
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

        private static Vector3 Ground(Vector3 v) => new(v.X, 0f, v.Z);
    }
}
