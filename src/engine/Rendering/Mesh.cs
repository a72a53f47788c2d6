using System.Numerics;

namespace Zembrook.Engine.Rendering;

/// <summary>Axis-aligned box by centre and extents (half sizes).</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Bounds b)
    {
        var min = Vector3.Min(Min, b.Min);
        var max = Vector3.Max(Max, b.Max);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    /// <summary>The box that holds this one after the matrix (row-vector convention).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds { Center = c, Extents = e };
    }
}

/// <summary>A range of a mesh's index list drawn with one material.</summary>
public readonly record struct SubMeshDescriptor(int IndexStart, int IndexCount);

/// <summary>
/// Triangle mesh data: positions, normals, uvs, optional vertex colours, indices split into sub-meshes.
/// Faces are clockwise seen from their front, the world being left-handed; the backend keeps the GPU copy
/// in step through <see cref="Version"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[]? _colors;
    private int[] _indices = [];
    private SubMeshDescriptor[] _subMeshes = [new(0, 0)];
    private Bounds _bounds;

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>Grows on every change; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Set by the backend; not for game code.</summary>
    public object? BackendData { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Gives the GPU copy back at the backend's next sweep (a dropped mesh gives it back too, later).</summary>
    public void Destroy() => IsDestroyed = true;

    public int VertexCount => _vertices.Length;
    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> UV => _uv;
    public ReadOnlySpan<Color> Colors => _colors;
    public bool HasColors => _colors is not null;
    public ReadOnlySpan<int> Indices => _indices;
    public int SubMeshCount => _subMeshes.Length;
    public SubMeshDescriptor GetSubMesh(int index) => _subMeshes[index];
    public Bounds Bounds => _bounds;

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        _vertices = vertices.ToArray();
        if (_normals.Length != _vertices.Length) _normals = new Vector3[_vertices.Length];
        if (_uv.Length != _vertices.Length) _uv = new Vector2[_vertices.Length];
        if (_colors is not null && _colors.Length != _vertices.Length) _colors = null;
        RecalculateBounds();
        Version++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals) { Check(normals.Length); _normals = normals.ToArray(); Version++; }
    public void SetUVs(ReadOnlySpan<Vector2> uv) { Check(uv.Length); _uv = uv.ToArray(); Version++; }
    public void SetColors(ReadOnlySpan<Color> colors) { Check(colors.Length); _colors = colors.ToArray(); Version++; }

    /// <summary>Replaces all indices with one list per sub-mesh, in order.</summary>
    public void SetTriangles(params int[][] subMeshIndices)
    {
        if (subMeshIndices.Length == 0) subMeshIndices = [[]];
        int total = 0;
        foreach (var s in subMeshIndices)
        {
            if (s.Length % 3 != 0) throw new ArgumentException("Index lists hold whole triangles");
            total += s.Length;
        }
        var all = new int[total];
        var subs = new SubMeshDescriptor[subMeshIndices.Length];
        int at = 0;
        for (int i = 0; i < subMeshIndices.Length; i++)
        {
            foreach (var idx in subMeshIndices[i])
                if ((uint)idx >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(subMeshIndices), $"Index {idx} outside {_vertices.Length} vertices");
            subMeshIndices[i].CopyTo(all, at);
            subs[i] = new SubMeshDescriptor(at, subMeshIndices[i].Length);
            at += subMeshIndices[i].Length;
        }
        _indices = all;
        _subMeshes = subs;
        Version++;
    }

    /// <summary>Face normals averaged per vertex (shared vertices get smooth normals).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathUtil.NormalizeSafe(n[i]);
        _normals = n;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        _bounds = Bounds.FromMinMax(min, max);
    }

    private void Check(int length)
    {
        if (length != _vertices.Length) throw new ArgumentException($"Expected {_vertices.Length} values, got {length}");
    }
}
