using System.Numerics;
using Zembrook.Desktop;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;

namespace Zembrook;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        using var host = new WindowHost(options);
        // the device tier is settled before any scene or system reads it
        Foundation.PerformanceProfile.EagerDetectOnLaunch();
        Foundation.HolePerfTier.InitOnLaunch();
        host.AddPass(new SceneDrawPass());
        host.AddPass(new UiDrawPass());
        new RaylibInput().Attach(host);
        using var audio = RaylibAudio.TryInstall();
        host.OverlayText = "Zembrook";
        SceneManager.Register("Placeholder", BuildPlaceholder);
        host.Runtime.Scenes.LoadImmediately("Placeholder");
        host.Run();
        return 0;
    }

    /// <summary>A few lit cubes until the start-up scenes exist.</summary>
    private static void BuildPlaceholder(Scene scene)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 12, -14);
        cam.Transform.LookAt(Vector3.Zero);
        var light = new GameObject("Sun").AddComponent<DirectionalLight>();
        light.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50, -30, 0));
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.MeshKey = "plane";
        ground.Color = new Color(0.55f, 0.8f, 0.45f);
        ground.Transform.LocalScale = new Vector3(30, 1, 30);
        Color[] palette = [new(0.95f, 0.35f, 0.3f), new(0.3f, 0.6f, 0.95f), new(0.98f, 0.8f, 0.25f), new(0.6f, 0.4f, 0.9f)];
        for (int i = 0; i < 12; i++)
        {
            var cube = new GameObject($"Block {i}").AddComponent<MeshRenderer>();
            cube.MeshKey = "cube";
            cube.Color = palette[i % palette.Length];
            float h = 1 + i % 4;
            cube.Transform.Position = new Vector3((i % 4 - 1.5f) * 3f, h / 2f, (i / 4 - 1f) * 3f);
            cube.Transform.LocalScale = new Vector3(1.8f, h, 1.8f);
        }
    }
}
