using System.Numerics;
using Zembrook.Engine;
using Zembrook.Play;
using Camera = Zembrook.Engine.Rendering.Camera;

namespace Zembrook.Desktop.Tests.Support;

/// <summary>Drags the joystick so that the hole heads for one waypoint after another.</summary>
internal sealed class RouteFinger(Vector3[] route, Vector2 press, float reach)
{
    private readonly JoystickFinger _finger = new(press, reach);
    private int _next;

    /// <summary>Rings every <paramref name="step"/> units out to the radius, round the origin.</summary>
    public static Vector3[] Spiral(float radius, float step)
    {
        var points = new List<Vector3>();
        for (float r = step; r <= radius; r += step)
            for (int i = 0; i <= 24; i++)
                points.Add(new Vector3(MathF.Cos(i / 24f * MathF.Tau) * r, 0f, MathF.Sin(i / 24f * MathF.Tau) * r));
        return points.ToArray();
    }

    public void Steer(MainHoleController hole, Camera cam)
    {
        var p = hole.Transform.Position;
        while (_next < route.Length && JoystickFinger.Ground(route[_next] - p).Length() < 1.5f) _next++;
        if (_next >= route.Length) { Lift(); return; }
        _finger.Towards(route[_next], hole, cam);
    }

    public void Lift() => _finger.Lift();
}

/// <summary>What a window test that ran the game's scenes puts back.</summary>
internal static class LevelWindowCleanup
{
    /// <summary>
    /// Takes the scenes' objects down (so their hooks leave the process-wide event bus), resets the renderer's state,
    /// lets later tests load the maps afresh as stored and deletes the run's data folder.
    /// </summary>
    public static void TearDown(WindowHost host, string dataDir)
    {
        var scenes = host.Runtime.Scenes;
        foreach (var root in scenes.Active.RootObjects.Concat(scenes.Persistent.RootObjects).ToArray())
            EngineObject.DestroyImmediate(root);
        Rendering.TestWindow.ResetRenderState();
        Zembrook.Foundation.RemoteConfigManager.ResetStatic();
        Zembrook.Foundation.ContentAssets.ReleaseAll();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
