using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;

namespace Zembrook.Play;

/// <summary>
/// The settings of the hole's rim mesh and the mesh they make: a flat ring in the local xy plane (facing -z, which is
/// up on the hole's visuals) from the opening's edge outwards. Rows of vertices are spaced so that texture rows grow
/// with the radius: the rim band next to the opening gets most of the rim texture's height. The rows out to
/// <see cref="VisibleReach"/> times the inner radius (the rim and its shadow) are sub-mesh 0; the rest is sub-mesh 1,
/// which a renderer with one material never draws, so the wide ring costs no fill beyond what shows.
/// </summary>
public sealed class HoleRimMeshGenerator : Behaviour
{
    public const int Rows = 24;
    /// <summary>How far out, in inner radii, the drawn part of the ring reaches.</summary>
    public const float VisibleReach = 1.8f;

    internal float innerRadius = 0.5f;
    internal float outerRadius = 10f;
    internal int segments = 64;
    /// <summary>Where the generated mesh is kept: the mesh library's key.</summary>
    public string SavePath = "HoleRim";

    private static readonly Dictionary<(float, float, int), Mesh> Cache = new();

    /// <summary>The rim mesh of these settings, built once and registered under <see cref="SavePath"/>.</summary>
    public Mesh Generate()
    {
        var mesh = Build(innerRadius, outerRadius, segments);
        if (!string.IsNullOrEmpty(SavePath)) Meshes.Register(SavePath, mesh);
        return mesh;
    }

    /// <summary>The distance from the centre, in units of the inner radius, at texture row v (0 at the opening, 1 outside).</summary>
    public static float RadiusAtV(float v, float inner = 0.5f, float outer = 10f) => MathF.Pow(outer / inner, Math.Clamp(v, 0f, 1f));

    public static Mesh Build(float inner, float outer, int segments)
    {
        if (inner <= 0f || outer <= inner || segments < 3) throw new ArgumentException("the rim needs 0 < inner < outer and 3 segments or more");
        lock (Cache)
        {
            if (Cache.TryGetValue((inner, outer, segments), out var cached)) return cached;
            var b = new MeshBuilder("HoleRim");
            var up = -Vector3.UnitZ;
            for (int row = 0; row <= Rows; row++)
            {
                float v = row / (float)Rows;
                float r = inner * RadiusAtV(v, inner, outer);
                for (int i = 0; i <= segments; i++)
                {
                    float t = i / (float)segments, a = t * MathF.Tau;
                    b.Add(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f), up, new Vector2(t, v), Color.White);
                }
            }
            int stride = segments + 1;
            var drawn = new List<int>();
            var outside = new List<int>();
            for (int row = 0; row < Rows; row++)
            {
                // a row belongs to the drawn part while its inner edge lies within the reach
                b.Indices.Clear();
                for (int i = 0; i < segments; i++)
                {
                    int k = row * stride + i;
                    b.Quad(k, k + 1, k + stride + 1, k + stride);
                }
                (RadiusAtV(row / (float)Rows, inner, outer) < VisibleReach ? drawn : outside).AddRange(b.Indices);
            }
            b.Indices.Clear();
            var mesh = b.Build();
            mesh.SetTriangles(drawn.ToArray(), outside.ToArray());
            Cache[(inner, outer, segments)] = mesh;
            return mesh;
        }
    }
}
