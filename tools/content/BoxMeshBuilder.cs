/*
 * Builds a mesh out of flat-coloured faces. Box, Cube and Quad all end in Face, which adds four
 * vertices and one quad to the shared builder, and return the builder so calls can be chained.
 * Build comes last: it copies what has gathered so far into the flat arrays of a MeshData, and it
 * does not clear the builder.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.ContentTool;

/// <summary>Composes small models (props, figures, vehicles, collectables, ground tiles) from coloured boxes.</summary>
public sealed class BoxMeshBuilder
{
    /// <summary>
    /// Gathers the faces of each call until Build reads them.
    /// </summary>
    private readonly MeshBuilder _b = new("");

    /// <summary>An axis-aligned box from min to max.</summary>
    public BoxMeshBuilder Box(Vector3 min, Vector3 max, Color32 color)
    {
        // On each face the corners run so that (b - a) × (c - b) points along the normal. Here
        // that is +Y × +Z = +X; swapping two corners would turn the face inside out.
        Face(new Vector3(1, 0, 0), new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(max.X, min.Y, max.Z), color);
        Face(new Vector3(-1, 0, 0), new(min.X, min.Y, max.Z), new(min.X, max.Y, max.Z), new(min.X, max.Y, min.Z), new(min.X, min.Y, min.Z), color);
        Face(new Vector3(0, 1, 0), new(min.X, max.Y, min.Z), new(min.X, max.Y, max.Z), new(max.X, max.Y, max.Z), new(max.X, max.Y, min.Z), color);
        Face(new Vector3(0, -1, 0), new(min.X, min.Y, max.Z), new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), color);
        Face(new Vector3(0, 0, 1), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z), new(min.X, min.Y, max.Z), color);
        Face(new Vector3(0, 0, -1), new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, min.Y, min.Z), color);
        return this;
    }

    public BoxMeshBuilder Cube(Vector3 center, Vector3 size, Color32 color) => Box(center - size / 2f, center + size / 2f, color);

    /// <summary>A flat quad at height y covering [x0, x1] × [z0, z1], facing up.</summary>
    public BoxMeshBuilder Quad(float x0, float z0, float x1, float z1, float y, Color32 color)
    {
        Face(new Vector3(0, 1, 0), new(x0, y, z0), new(x0, y, z1), new(x1, y, z1), new(x1, y, z0), color);
        return this;
    }

    /// <summary>
    /// Vertices are not shared between faces, so each face keeps its own normal and hard edges: one
    /// box takes 24 vertices.
    /// </summary>
    private void Face(Vector3 n, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color)
    {
        var colour = new Color(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        int first = _b.Add(a, n, color: colour);
        _b.Add(b, n, color: colour);
        _b.Add(c, n, color: colour);
        _b.Add(d, n, color: colour);
        _b.Quad(first, first + 1, first + 2, first + 3);
    }

    // back to the bytes the colour came from: k / 255 times 255 rounds to k for every byte
    private static uint Pack(Color c) =>
        (uint)(Byte(c.R) << 24 | Byte(c.G) << 16 | Byte(c.B) << 8 | Byte(c.A));

    /// <summary>
    /// There is no clamp, so a value outside 0 to 1 would spill into the neighbouring channel; Face
    /// only stores byte / 255.
    /// </summary>
    private static int Byte(float v) => (int)MathF.Round(v * 255f);

    public MeshData Build(string key)
    {
        int n = _b.VertexCount;
        var vertices = new float[n * 3];
        var normals = new float[n * 3];
        var colors = new uint[n];
        for (int i = 0; i < n; i++)
        {
            var v = _b.Vertices[i];
            var nn = _b.Normals[i];
            (vertices[3 * i], vertices[3 * i + 1], vertices[3 * i + 2]) = (v.X, v.Y, v.Z);
            (normals[3 * i], normals[3 * i + 1], normals[3 * i + 2]) = (nn.X, nn.Y, nn.Z);
            // Red goes in the top byte and alpha in the lowest, so opaque red becomes 0xFF0000FF.
            colors[i] = Pack(_b.Colors[i]);
        }
        var m = new MeshData { Key = key, Name = ContentAssets.NameOf(key), Vertices = vertices, Normals = normals, Colors = colors, SubMeshes = [_b.Indices.ToArray()] };
        m.RecalculateBounds();
        return m;
    }
}
