using System.Numerics;
using Raylib_cs;
using Zembrook.Engine.Rendering;
using Camera = Zembrook.Engine.Rendering.Camera;

namespace Zembrook.Desktop;

/// <summary>Draws scene objects' mesh renderers from the main camera, shaded by the directional light.</summary>
public sealed class SceneDrawPass : IDrawPass
{
    public int Order => 0;

    public void Draw(DrawContext ctx)
    {
        var cam = Camera.Main;
        if (cam is null) return;
        Raylib.ClearBackground(ToRl(cam.ClearColor));
        var t = cam.Transform;
        var rlCam = new Camera3D(t.Position, t.Position + t.Forward, t.Up, cam.FieldOfView, CameraProjection.Perspective);
        var light = DirectionalLight.Main;
        var lightDir = light is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)) : light.Direction;
        var ambient = light?.Ambient ?? new Zembrook.Engine.Color(0.5f, 0.5f, 0.5f);
        Raylib.BeginMode3D(rlCam);
        foreach (var r in MeshRenderer.Active)
        {
            var tr = r.Transform;
            var size = tr.LossyScale;
            // cheap lambert on the face that looks most towards the light: enough for a placeholder
            var up = tr.Up;
            float lambert = MathF.Max(0f, Vector3.Dot(-lightDir, up));
            var c = r.Color;
            float k(float ch, float amb) => MathF.Min(1f, ch * (amb + lambert * 0.6f));
            var shaded = new Zembrook.Engine.Color(k(c.R, ambient.R), k(c.G, ambient.G), k(c.B, ambient.B), c.A);
            switch (r.MeshKey)
            {
                case "sphere": Raylib.DrawSphere(tr.Position, size.X * 0.5f, ToRl(shaded)); break;
                case "plane": Raylib.DrawPlane(tr.Position, new Vector2(size.X, size.Z), ToRl(shaded)); break;
                default:
                    Raylib.DrawCube(tr.Position, size.X, size.Y, size.Z, ToRl(shaded));
                    Raylib.DrawCubeWires(tr.Position, size.X, size.Y, size.Z, ToRl(new Zembrook.Engine.Color(c.R * 0.5f, c.G * 0.5f, c.B * 0.5f)));
                    break;
            }
        }
        Raylib.EndMode3D();
    }

    internal static Raylib_cs.Color ToRl(Zembrook.Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
