/*
 * Gathers coloured quads in flat lists and turns them into one mesh. Box and Quad hand their
 * corners to Face, which appends four vertices and two triangles; Cube reaches it through Box. The
 * shape methods return the builder, so calls can be chained, and Build copies the lists into
 * arrays. It does not clear them, so a later Build on the same builder still contains the earlier
 * shapes.
 */
using System.Numerics;
using Zembrook.Foundation;
using Zembrook.World;

namespace Zembrook.ContentTool;

/// <summary>Composes small models (props, figures, vehicles, collectables, ground tiles) from coloured boxes.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions and normals take three floats per vertex and colours one entry, so Face must
    /// extend the three lists together or the indices in _t point at the wrong data.
    /// </summary>
    private readonly List<float> _v = new();
    private readonly List<float> _n = new();
    private readonly List<uint> _c = new();
    private readonly List<int> _t = new();

    /// <summary>
    /// Red goes in the highest byte and alpha in the lowest: (255, 128, 0, 255) becomes 0xFF8000FF.
    /// </summary>
    private static uint Pack(Color32 c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    /// <summary>An axis-aligned box from min to max.</summary>
    public MeshBuilder Box(Vector3 min, Vector3 max, Color32 color)
    {
        // six faces: (normal, four corners) wound clockwise seen from outside
        Face(new Vector3(1, 0, 0), new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(max.X, min.Y, max.Z), color);
        Face(new Vector3(-1, 0, 0), new(min.X, min.Y, max.Z), new(min.X, max.Y, max.Z), new(min.X, max.Y, min.Z), new(min.X, min.Y, min.Z), color);
        Face(new Vector3(0, 1, 0), new(min.X, max.Y, min.Z), new(min.X, max.Y, max.Z), new(max.X, max.Y, max.Z), new(max.X, max.Y, min.Z), color);
        Face(new Vector3(0, -1, 0), new(min.X, min.Y, max.Z), new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), color);
        Face(new Vector3(0, 0, 1), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z), new(min.X, min.Y, max.Z), color);
        Face(new Vector3(0, 0, -1), new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, min.Y, min.Z), color);
        return this;
    }

    public MeshBuilder Cube(Vector3 center, Vector3 size, Color32 color) => Box(center - size / 2f, center + size / 2f, color);

    /// <summary>A flat quad at height y covering [x0, x1] × [z0, z1], facing up.</summary>
    public MeshBuilder Quad(float x0, float z0, float x1, float z1, float y, Color32 color)
    {
        Face(new Vector3(0, 1, 0), new(x0, y, z0), new(x0, y, z1), new(x1, y, z1), new(x1, y, z0), color);
        return this;
    }

    private void Face(Vector3 n, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color)
    {
        // Read before the loop adds anything, so it is the index of corner a. Corners are not
        // shared between faces, which lets each face keep its own flat normal and colour.
        var first = _v.Count / 3;
        foreach (var p in new[] { a, b, c, d })
        {
            _v.Add(p.X); _v.Add(p.Y); _v.Add(p.Z);
            _n.Add(n.X); _n.Add(n.Y); _n.Add(n.Z);
            _c.Add(Pack(color));
        }
        // The sign tells whether a, b, c already turn the right way for n. A unit Quad has b − a =
        // (0, 0, 1) and c − a = (1, 0, 1); their cross product is (0, 1, 0), the dot with up is 1,
        // and the order stays. Swapping x0 and x1 makes it −1, and the other branch reverses both
        // triangles.
        var clockwise = Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0f;
        if (clockwise) _t.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        else _t.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
    }

    public MeshData Build(string key)
    {
        // The arrays must be in place before RecalculateBounds runs on the next line.
        var m = new MeshData { Key = key, name = ContentAssets.NameOf(key), vertices = _v.ToArray(), normals = _n.ToArray(), colors = _c.ToArray(), subMeshes = [_t.ToArray()] };
        m.RecalculateBounds();
        return m;
    }
}
