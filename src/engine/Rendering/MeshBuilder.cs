using System.Numerics;

namespace Zembrook.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles for a mesh; each triangle is wound clockwise as seen from the side its vertex
/// normals face, whatever order its corners are given in. Vertex colours are kept only when some vertex was given one.
/// </summary>
public sealed class MeshBuilder(string name)
{
    public readonly List<Vector3> Vertices = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color> Colors = new();
    /// <summary>Corner indices, three per triangle; callers may take them away to make sub-meshes.</summary>
    public readonly List<int> Indices = new();
    private bool _coloured;

    public int VertexCount => Vertices.Count;

    /// <summary>Adds a vertex (white when no colour is given) and returns its index.</summary>
    public int Add(Vector3 position, Vector3 normal, Vector2 uv = default, Color? color = null)
    {
        Vertices.Add(position);
        Normals.Add(normal);
        Uvs.Add(uv);
        Colors.Add(color ?? Color.White);
        _coloured |= color is not null;
        return Vertices.Count - 1;
    }

    public void Tri(int a, int b, int c)
    {
        var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
        if (Vector3.Dot(face, Normals[a] + Normals[b] + Normals[c]) < 0f) (b, c) = (c, b);
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>Two triangles, (a, b, c) and (a, c, d).</summary>
    public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

    public Mesh Build()
    {
        var m = new Mesh(name);
        m.SetVertices(Vertices.ToArray());
        m.SetNormals(Normals.ToArray());
        m.SetUVs(Uvs.ToArray());
        if (_coloured) m.SetColors(Colors.ToArray());
        m.SetTriangles(Indices.ToArray());
        return m;
    }
}
