/*
 * Times the same city of coloured cubes drawn in several ways and prints frames per second with
 * ratios. Run adds a draw pass to one shared window host, lets Measure step it, and removes the
 * pass before the next way starts, so each figure covers one way. The camera and the scene
 * settings carry over between phases, which makes their order matter. Every phase leaves a name, a
 * rate and a note in a list that Report prints at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zembrook.Desktop;
using Zembrook.Desktop.Rendering;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;

namespace Zembrook.Bench.Rendering;

/// <summary>
/// Frames per second of 100,000 coloured cubes in a 540 x 960 window, drawn three ways: (a) a loop of DrawCube,
/// (b) raylib's DrawMeshInstanced, (c) our instanced batches with per-instance colour; then (c) again on a camera
/// that sees part of the city, where tile culling drops what is off screen. Run with
/// <c>xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench -- render [seconds]</c>.
/// </summary>
public static class RenderFpsBenchmark
{
    public const int CubeCount = 100_000;

    public static int Run(string[] args)
    {
        // Parsed with the invariant culture, so "2.5" means the same under every locale; a missing
        // or unreadable value gives 4 seconds per phase.
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 4.0;
        // optional second argument: which of a, b, c to run (default all)
        string only = args.Length > 1 ? args[1] : "abc";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The render benchmark needs a display: run it under xvfb-run -a -s \"-screen 0 1080x1920x24\".");
            return 2;
        }
        var cubes = MakeCity(CubeCount);
        var results = new List<(string Name, double Fps, string Note)>();
        var dataDir = Path.Combine(Path.GetTempPath(), "zembrook-bench-" + Environment.ProcessId);
        QualitySettings.Shadows = ShadowQuality.Disable;
        QualitySettings.AntiAliasing = 0;

        using (var host = new WindowHost(new HostOptions { Width = 540, Height = 960, DataDirectory = dataDir }, "Zembrook render benchmark"))
        {
            // At this target a frame's share is 0.01 ms, so the measured rate reflects drawing
            // rather than a frame cap.
            host.Runtime.Application.TargetFrameRate = 100_000;
            var scene = new SceneDrawPass();
            var loop = new ReferenceCubePass(ReferenceCubePass.Mode.DrawCubeLoop, cubes);
            var instanced = new ReferenceCubePass(ReferenceCubePass.Mode.DrawMeshInstanced, cubes);
            var camera = BuildCamera(wide: true);

            if (only.Contains('a'))
            {
                host.AddPass(loop);
                results.Add(("(a) DrawCube loop", Measure(host, seconds), ""));
                host.RemovePass(loop);
            }
            if (only.Contains('b'))
            {
                host.AddPass(instanced);
                results.Add(("(b) DrawMeshInstanced", Measure(host, seconds), "one colour, matrices re-sent every frame"));
                // This second run supplies the figure that the play camera ratio in Report divides
                // by.
                camera.Transform.Position = PlayPosition;
                camera.Transform.LookAt(Vector3.Zero);
                results.Add(("(b) DrawMeshInstanced, play camera", Measure(host, seconds), "raylib draws every instance"));
                // Phase (c) starts by measuring the wide view, so the camera has to go back before
                // it.
                camera.Transform.Position = WidePosition;
                camera.Transform.LookAt(WideTarget);
                host.RemovePass(instanced);
                instanced.Dispose();
            }
            // Returning here still disposes the host through the enclosing using.
            if (!only.Contains('c')) { Report(results); return 0; }

            var material = new Material(Shader.Find(Shader.Standard)!);
            var tiles = new InstanceTileSet(Meshes.Get(Environment.GetEnvironmentVariable("ZB_MESH") ?? Meshes.Cube)!, material, tileSize: 32f);
            foreach (ref readonly var cube in cubes.AsSpan()) tiles.Add(cube);
            host.AddPass(scene);
            var wide = Measure(host, seconds);
            // The counters describe the latest frame, so they are turned into text before the next
            // Measure steps over them.
            var wideStats = $"{RenderStats.DrawCalls} draw calls, {RenderStats.Instances} instances, {RenderStats.InstanceBytesUploaded} bytes uploaded last frame";
            results.Add(("(c) ours, instanced + colour", wide, wideStats));
            scene.ImpostorPixels = 0f;
            results.Add(("(c) ours, without far squares", Measure(host, seconds), "every block drawn as a box"));
            // Far squares come back on for the play camera phases that follow.
            scene.ImpostorPixels = 4f;

            // the camera a level uses: close to the ground, seeing part of the city
            camera.Transform.Position = PlayPosition;
            camera.Transform.LookAt(Vector3.Zero);
            var near = Measure(host, seconds);
            results.Add(("(c) ours, play camera", near, $"{RenderStats.Instances} instances drawn, {RenderStats.BatchesCulled} of {tiles.TileCount} tiles culled"));

            // one instance in ten changes colour each frame
            var rng = new Random(7);
            // The stage stays registered until the host closes, so any phase measured after this
            // point would also pay for the recolouring.
            host.Runtime.Stages.Add(new ActionStage(() =>
            {
                // 10,000 picks with repeats, so about 9,500 different cubes change per frame;
                // picking them is part of the timed frame too.
                for (int i = 0; i < CubeCount / 10; i++) tiles.SetColor(rng.Next(CubeCount), new Color((float)rng.NextDouble(), 0.5f, 0.5f));
            }));
            var churn = Measure(host, seconds);
            results.Add(("(c) ours, play camera, 10% recoloured/frame", churn, $"{RenderStats.InstanceBytesUploaded} bytes uploaded last frame"));
            // Released while the window host is still alive, as the using closes it right after.
            tiles.Dispose();
        }

        Report(results);
        return 0;
    }

    private static readonly Vector3 WidePosition = new(0, 420, -260), WideTarget = new(0, 0, 40), PlayPosition = new(0, 18, -30);

    private static void Report(List<(string Name, double Fps, string Note)> results)
    {
        Console.WriteLine();
        Console.WriteLine($"{CubeCount} cubes, 540 x 960, renderer: {Environment.GetEnvironmentVariable("GALLIUM_DRIVER") ?? "default GL"}");
        foreach (var (name, fps, note) in results)
            Console.WriteLine($"{name,-44} {fps,8:0.0} fps  {note}");
        // Looks a phase up by its exact printed name. One that did not run yields the default
        // tuple with a rate of 0, and the checks below then leave its ratio out; renaming a phase
        // in Run must be repeated here.
        double Fps(string name) => results.FirstOrDefault(r => r.Name == name).Fps;
        double b = Fps("(b) DrawMeshInstanced"), c = Fps("(c) ours, instanced + colour");
        double bp = Fps("(b) DrawMeshInstanced, play camera"), cp = Fps("(c) ours, play camera");
        if (b > 0 && c > 0) Console.WriteLine($"ours / DrawMeshInstanced, everything in view = {c / b:0.00}x");
        if (bp > 0 && cp > 0) Console.WriteLine($"ours / DrawMeshInstanced, play camera       = {cp / bp:0.00}x");
    }

    /// <summary>
    /// Numbers the pictures across calls, starting at phase-1; it advances only while pictures are
    /// requested.
    /// </summary>
    private static int s_shot;

    private static double Measure(WindowHost host, double seconds)
    {
        // ZEMBROOK_BENCH_SHOTS=dir keeps a picture of each phase, to see that all ways draw the same city
        if (Environment.GetEnvironmentVariable("ZEMBROOK_BENCH_SHOTS") is { Length: > 0 } dir)
            ScreenCapture.CaptureScreenshot(Path.Combine(dir, $"phase-{++s_shot}.png"));
        // Untimed frames, so the first-frame costs of a newly added pass stay out of the figure.
        for (int i = 0; i < 5; i++) host.Runtime.Step();
        var sw = Stopwatch.StartNew();
        int frames = 0;
        // Runs until the time is up and at least five frames are done, then divides by the time
        // really spent. At 1.5 s a frame and 4 s asked, it stops after 5 frames and 7.5 s, giving
        // 0.67 fps.
        while (sw.Elapsed.TotalSeconds < seconds || frames < 5) { host.Runtime.Step(); frames++; }
        return frames / sw.Elapsed.TotalSeconds;
    }

    private static Camera BuildCamera(bool wide)
    {
        var cam = new GameObject("Bench Camera").AddComponent<Camera>();
        // The farthest cubes lie roughly 620 units from the wide position, well inside this range.
        cam.FarClipPlane = 2000f;
        cam.Transform.Position = WidePosition;
        cam.Transform.LookAt(WideTarget);
        var light = new GameObject("Sun").AddComponent<DirectionalLight>();
        light.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50, -30, 0));
        light.Shadows = LightShadows.None;
        return cam;
    }

    /// <summary>Unit cubes on a square grid, stacked a little, in four colours.</summary>
    public static InstanceData[] MakeCity(int count)
    {
        var result = new InstanceData[count];
        // Sized so two layers hold everything: 100,000 cubes give a side of 224, or 50,176 cells a
        // layer, with the upper one slightly short. A count of 0 gives side 0, but the loop that
        // divides by it never runs.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count / 2f));
        Color[] palette = [new(0.95f, 0.35f, 0.3f), new(0.3f, 0.6f, 0.95f), new(0.98f, 0.8f, 0.25f), new(0.6f, 0.4f, 0.9f)];
        for (int i = 0; i < count; i++)
        {
            // Cube 60,000 lands in layer 1, cell 9,824, which is x 192 and z 43.
            int layer = i / (side * side), cell = i % (side * side);
            int x = cell % side, z = cell / side;
            // The 1.5 spacing leaves half a unit between neighbours, while layers touch and the
            // lowest rests on height 0. Cube 60,000 sits at (120, 1.5, -103.5).
            var p = new Vector3((x - side / 2) * 1.5f, 0.5f + layer, (z - side / 2) * 1.5f);
            // Integer division makes 4 x 4 patches of one colour, the same in both layers; x 192,
            // z 43 gives 48 + 10 = 58, so palette entry 2.
            result[i] = new InstanceData(p, Quaternion.Identity, Vector3.One, palette[(x / 4 + z / 4) % palette.Length]);
        }
        return result;
    }

    /// <summary>
    /// Adapts a delegate to the host's stage list, so a phase can run its own work in every step.
    /// </summary>
    private sealed class ActionStage(Action update) : IFrameStage
    {
        public void UpdatePresentation() => update();
    }
}
