using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;

namespace Zembrook.Town;

/// <summary>
/// The ground round the level, out past what any camera sees: a flat frame about the level's own ground in the look of
/// its widest plain piece, so a camera over the map's edge (the hole at its bound, zoomed out, or a wide window) looks
/// onto more ground instead of past the world's end into the sky.
/// </summary>
public static class GroundApron
{
    /// <summary>How far the frame reaches past the level's ground: beyond the cameras' far plane.</summary>
    public const float Reach = 2000f;

    /// <summary>Lays the frame round <paramref name="extent"/> under <paramref name="root"/> and adds it to the extent; null without ground.</summary>
    public static MeshRenderer? Build(Transform root, ref GroundExtent extent, MeshRenderer? widest)
    {
        if (extent.IsEmpty || widest?.Mesh is null) return null;
        var bounds = widest.Bounds;
        var go = new GameObject("GroundApron");
        go.Transform.Position = new Vector3(0f, bounds.Max.Y, 0f);
        go.AddComponent<MeshFilter>().SharedMesh = Frame(extent.Min, extent.Max, Reach, new Vector2(bounds.Size.X, bounds.Size.Z));
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterials = widest.SharedMaterials;
        r.CastShadows = false;
        r.ReceiveShadows = true;
        go.Transform.SetParent(root, worldPositionStays: true);
        extent.Add(r.Bounds);
        return r;
    }

    /// <summary>Four flat strips between the rectangle (min, max) on the ground plane and the same grown by reach on every side.</summary>
    public static Mesh Frame(Vector2 min, Vector2 max, float reach, Vector2 tile)
    {
        var b = new MeshBuilder("GroundApron");
        var up = Vector3.UnitY;
        Vector2 outMin = min - new Vector2(reach), outMax = max + new Vector2(reach);
        // textures repeat as often as on the piece they continue
        var perUv = new Vector2(MathF.Max(tile.X, 1e-3f), MathF.Max(tile.Y, 1e-3f));
        int V(float x, float z) => b.Add(new Vector3(x, 0f, z), up, new Vector2(x, z) / perUv);
        void Strip(float x0, float z0, float x1, float z1) => b.Quad(V(x0, z0), V(x1, z0), V(x1, z1), V(x0, z1));
        Strip(outMin.X, outMin.Y, outMax.X, min.Y);  // the near side, corners included
        Strip(outMin.X, max.Y, outMax.X, outMax.Y);  // the far side, corners included
        Strip(outMin.X, min.Y, min.X, max.Y);        // left, between them
        Strip(max.X, min.Y, outMax.X, max.Y);        // right
        return b.Build();
    }
}
