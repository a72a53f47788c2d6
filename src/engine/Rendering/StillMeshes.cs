using System.Numerics;
using System.Runtime.InteropServices;

namespace Zembrook.Engine.Rendering;

/// <summary>One corner of a still mesh as the GPU reads it: world position and RGBA8 colour, 16 bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct StillVertex
{
    public Vector3 Position;
    /// <summary>Red in the lowest byte, alpha in the highest (as <see cref="InstanceData.Color"/>).</summary>
    public uint Color;

    public const int SizeInBytes = 16;

    public StillVertex(Vector3 position, uint color) { Position = position; Color = color; }
}

/// <summary>A run of a still mesh small enough for 16-bit indices; its indices count from its first vertex.</summary>
public readonly record struct StillMeshPart(int VertexStart, int VertexCount, int IndexStart, int IndexCount);

/// <summary>
/// The faces of blocks at rest on one lattice in one ground tile, already in world space and coloured per vertex:
/// faces between neighbours left out, coplanar neighbouring faces of one colour merged. Rebuilt whole when a block
/// joins or leaves; <see cref="Version"/> tells the backend to upload it again.
/// </summary>
public sealed class StillMesh
{
    private StillVertex[] _vertices = new StillVertex[64];
    private ushort[] _indices = new ushort[96];
    private readonly List<StillMeshPart> _parts = new();
    private static int s_live;

    public StillMesh(Material material, bool castShadows)
    {
        Material = material;
        CastShadows = castShadows;
        Interlocked.Increment(ref s_live);
    }

    public Material Material { get; }
    public bool CastShadows { get; }
    public Bounds Bounds { get; private set; }
    /// <summary>Blocks whose faces the mesh holds.</summary>
    public int BlockCount { get; internal set; }
    public int Version { get; private set; }
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public ReadOnlySpan<StillVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);
    public IReadOnlyList<StillMeshPart> Parts => _parts;
    public bool IsReleased { get; private set; }

    /// <summary>Set by the backend; not for game code.</summary>
    public object? BackendData { get; set; }

    /// <summary>Still meshes made and not yet released.</summary>
    public static int LiveCount => Volatile.Read(ref s_live);

    internal void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Interlocked.Decrement(ref s_live);
    }

    internal void Begin() { VertexCount = 0; IndexCount = 0; _parts.Clear(); }

    /// <summary>Adds a quad (corners in order round its edge, facing the side it is seen from); keeps parts under 65,536 vertices.</summary>
    internal void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint color)
    {
        int partStart = _parts.Count == 0 ? 0 : _parts[^1].VertexStart;
        if (_parts.Count == 0 || VertexCount - partStart + 4 > ushort.MaxValue + 1)
        {
            _parts.Add(new StillMeshPart(VertexCount, 0, IndexCount, 0));
            partStart = VertexCount;
        }
        if (VertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        if (IndexCount + 6 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        int v = VertexCount - partStart;
        _vertices[VertexCount] = new StillVertex(a, color);
        _vertices[VertexCount + 1] = new StillVertex(b, color);
        _vertices[VertexCount + 2] = new StillVertex(c, color);
        _vertices[VertexCount + 3] = new StillVertex(d, color);
        VertexCount += 4;
        var ix = _indices.AsSpan(IndexCount, 6);
        ix[0] = (ushort)v; ix[1] = (ushort)(v + 1); ix[2] = (ushort)(v + 2);
        ix[3] = (ushort)v; ix[4] = (ushort)(v + 2); ix[5] = (ushort)(v + 3);
        IndexCount += 6;
        var p = _parts[^1];
        _parts[^1] = p with { VertexCount = p.VertexCount + 4, IndexCount = p.IndexCount + 6 };
    }

    internal void End()
    {
        if (VertexCount == 0) Bounds = default;
        else
        {
            Vector3 min = _vertices[0].Position, max = min;
            foreach (ref readonly var v in Vertices) { min = Vector3.Min(min, v.Position); max = Vector3.Max(max, v.Position); }
            Bounds = Bounds.FromMinMax(min, max);
        }
        Version++;
    }
}

/// <summary>The still meshes the backend draws each frame.</summary>
public static class StillMeshes
{
    private static readonly List<StillMesh> s_all = new();

    public static IReadOnlyList<StillMesh> All => s_all;

    public static void Register(StillMesh mesh) { if (!s_all.Contains(mesh)) s_all.Add(mesh); }
    public static void Unregister(StillMesh mesh) => s_all.Remove(mesh);
    public static void Clear() => s_all.Clear();
}
