/*
 * Keeps GPU vertex and index buffers in step with still meshes. Get finds or creates the GPU copy
 * through the mesh's BackendData, uploads again when the two version numbers differ, and returns
 * it. Collect frees the copies whose mesh reports itself released, and Dispose frees whatever is
 * still held. Mesh and copy point at each other, and Free cuts both links. These three make GL
 * calls, so they must run on the thread that owns the context.
 */
using Raylib_cs;
using Zembrook.Engine.Rendering;

namespace Zembrook.Desktop.Rendering;

/// <summary>The GPU copy of one still mesh: a vertex array per part, rewritten in place while it fits.</summary>
internal sealed class GpuStillMesh
{
    public sealed class Part
    {
        public uint Vao, Vbo, Ebo;
        /// <summary>
        /// Capacities are what the buffers were allocated for; counts are what the last upload
        /// filled, so elements beyond the counts hold no valid data.
        /// </summary>
        public int VertexCapacity, IndexCapacity, VertexCount, IndexCount;
    }

    public readonly List<Part> Parts = new();
    public int Version = -1;
    public StillMesh? Owner;
}

/// <summary>Uploads still meshes when their version moves on and gives their buffers back once the mesh is released.</summary>
internal sealed class GpuStillMeshes : IDisposable
{
    private readonly List<GpuStillMesh> _held = new();
    /// <summary>
    /// Shared by all instances and changed with Interlocked, so LiveCount can be read from another
    /// thread.
    /// </summary>
    private static int s_live;

    /// <summary>Still meshes with buffers on the GPU.</summary>
    public static int LiveCount => Volatile.Read(ref s_live);

    /// <summary>Time spent uploading still meshes since the count was last taken.</summary>
    public static double TakeUploadMilliseconds() { double t = s_uploadMs; s_uploadMs = 0; return t; }
    private static double s_uploadMs;

    public unsafe GpuStillMesh Get(StillMesh mesh)
    {
        var g = mesh.BackendData as GpuStillMesh;
        if (g is null)
        {
            g = new GpuStillMesh { Owner = mesh };
            mesh.BackendData = g;
            _held.Add(g);
            Interlocked.Increment(ref s_live);
        }
        // Tests for a difference, not for a newer number; an unchanged mesh returns here without
        // touching GL.
        if (g.Version == mesh.Version) return g;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        g.Version = mesh.Version;
        var parts = mesh.Parts;
        // Surplus parts go from the end, so the remaining indices still match. Unload comes first
        // because the part holds the handles.
        while (g.Parts.Count > parts.Count) { Unload(g.Parts[^1]); g.Parts.RemoveAt(g.Parts.Count - 1); }
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (i == g.Parts.Count) g.Parts.Add(new GpuStillMesh.Part());
            var gp = g.Parts[i];
            int vBytes = p.VertexCount * StillVertex.SizeInBytes, iBytes = p.IndexCount * sizeof(ushort);
            // Pinning keeps both addresses valid while GL copies from them.
            fixed (StillVertex* v = &vertices[p.VertexStart])
            fixed (ushort* ix = &indices[p.IndexStart])
            {
                if (gp.Vao == 0 || gp.VertexCapacity < p.VertexCount || gp.IndexCapacity < p.IndexCount)
                {
                    Unload(gp);
                    // room to grow by a quarter, so a settling block rarely reallocates
                    gp.VertexCapacity = p.VertexCount + p.VertexCount / 4 + 16;
                    // Sized for quads, six indices per four vertices: 100 vertices give a capacity
                    // of 141, then 141 / 4 * 6 = 210 indices.
                    gp.IndexCapacity = gp.VertexCapacity / 4 * 6;
                    gp.Vao = Rlgl.LoadVertexArray();
                    Rlgl.EnableVertexArray(gp.Vao);
                    gp.Vbo = Rlgl.LoadVertexBuffer(null, gp.VertexCapacity * StillVertex.SizeInBytes, true);
                    Rlgl.UpdateVertexBuffer(gp.Vbo, v, vBytes, 0);
                    // The vertex array records the buffer bound at this moment, so Vbo must be
                    // loaded first. Position fills bytes 0 to 11 and colour the four bytes from
                    // 12, scaled to 0..1.
                    Rlgl.SetVertexAttribute(GlPrograms.AttrPosition, 3, Rlgl.FLOAT, false, StillVertex.SizeInBytes, 0);
                    Rlgl.EnableVertexAttribute(GlPrograms.AttrPosition);
                    Rlgl.SetVertexAttribute(GlPrograms.AttrColor, 4, Rlgl.UNSIGNED_BYTE, true, StillVertex.SizeInBytes, 12);
                    Rlgl.EnableVertexAttribute(GlPrograms.AttrColor);
                    gp.Ebo = Rlgl.LoadVertexBufferElement(null, gp.IndexCapacity * sizeof(ushort), true);
                    Rlgl.UpdateVertexBufferElements(gp.Ebo, ix, iBytes, 0);
                    Rlgl.DisableVertexArray();
                }
                else
                {
                    // the element buffer belongs to the vertex array bound while it is written
                    Rlgl.EnableVertexArray(gp.Vao);
                    Rlgl.UpdateVertexBuffer(gp.Vbo, v, vBytes, 0);
                    Rlgl.UpdateVertexBufferElements(gp.Ebo, ix, iBytes, 0);
                    Rlgl.DisableVertexArray();
                }
            }
            gp.VertexCount = p.VertexCount;
            gp.IndexCount = p.IndexCount;
            RenderStats.StillBytesUploaded += vBytes + iBytes;
        }
        s_uploadMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return g;
    }

    /// <summary>Gives back the buffers of meshes the gather released.</summary>
    public void Collect()
    {
        // Walks backwards so RemoveAt does not shift entries still to be visited.
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            var g = _held[i];
            // Owner is set for every held entry: Free clears it, and its callers then drop the
            // entry.
            if (!g.Owner!.IsReleased) continue;
            Free(g);
            _held.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var g in _held) Free(g);
        _held.Clear();
    }

    private static void Free(GpuStillMesh g)
    {
        foreach (var p in g.Parts) Unload(p);
        g.Parts.Clear();
        // With BackendData cleared, a later Get builds a fresh copy.
        if (g.Owner is { } m) { m.BackendData = null; g.Owner = null; }
        Interlocked.Decrement(ref s_live);
    }

    private static void Unload(GpuStillMesh.Part p)
    {
        if (p.Vao == 0) return;
        Rlgl.UnloadVertexBuffer(p.Vbo);
        Rlgl.UnloadVertexBuffer(p.Ebo);
        Rlgl.UnloadVertexArray(p.Vao);
        // Zero marks the part as unloaded, which makes a second Unload do nothing.
        p.Vao = p.Vbo = p.Ebo = 0;
    }
}
