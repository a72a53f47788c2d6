/*
 * Keeps OpenGL copies of the engine's meshes, textures and instance batches, and hands them to the
 * drawing code. Each copy hangs on its model object's BackendData, so a lookup is a cast and a
 * version comparison, and a mismatch triggers a new upload. Meshes go through Upload, which lays
 * out 16-bit indices, and Build, which fills a vertex array; Welded and HalfBox derive cheaper
 * variants that live and die with the main copy. The lists in GpuResources record what has been
 * uploaded, so that Collect can free copies of vanished objects and Dispose the rest. The GL calls
 * need the context to be current.
 */
using System.Numerics;
using Raylib_cs;
using Zembrook.Engine.Rendering;
using EColor = Zembrook.Engine.Color;
using Mesh = Zembrook.Engine.Rendering.Mesh;
using Texture2D = Zembrook.Engine.Rendering.Texture2D;

namespace Zembrook.Desktop.Rendering;

/// <summary>A part of a mesh small enough for 16-bit indices, with the index ranges of the sub-meshes in it.</summary>
internal sealed class GpuMeshPart
{
    /// <summary>
    /// Shared by the parts of a mesh that fits one vertex set, and owned by a single part when the
    /// mesh had to be split.
    /// </summary>
    public uint Vao;
    /// <summary>
    /// Vertex and index buffers this part has to free. When parts share a vertex array, the first
    /// one lists the buffers and the others stay empty, so each buffer is deleted once.
    /// </summary>
    public uint[] Buffers = [];
    public int SubMesh;
    /// <summary>
    /// First index inside the part's own index buffer, not inside the mesh's index list; a split
    /// mesh's parts start at 0.
    /// </summary>
    public int IndexStart;
    public int IndexCount;
    /// <summary>The distinct vertices the part's indices reach: what one instance of it sends through the vertex program.</summary>
    public int VertexCount;
}

/// <summary>
/// One uploaded mesh plus its lazily built variants. The variants have no Owner and are not tracked
/// in a list; Release on the main copy frees them too.
/// </summary>
internal sealed class GpuMesh
{
    public int Version = -1;
    /// <summary>
    /// Weak because the mesh already holds this record through BackendData and the resource list
    /// holds the record: a strong link back would keep dropped meshes alive.
    /// </summary>
    public WeakReference<Mesh>? Owner;
    public readonly List<GpuMeshPart> Parts = new();
    /// <summary>Every face flat (vertex normals equal the face normal): the welded copy can stand in when nothing else differs per vertex.</summary>
    public bool Flat;
    /// <summary>Positions only, shared corners merged; drawn with normals taken from screen-space derivatives.</summary>
    public GpuMesh? Welded;
    /// <summary>For a centred box: its three faces on the positive sides, mirrored per instance towards the viewer.</summary>
    public GpuMesh? HalfBox;
    /// <summary>
    /// Set once the box test has run, so that a null HalfBox means "not a box" instead of "not
    /// tried". It is cleared when the mesh is uploaded anew.
    /// </summary>
    public bool HalfBoxChecked;
}

internal sealed class GpuTexture
{
    public uint Id;
    public WeakReference<Texture2D>? Owner;
    public int Version = -1;
}

internal sealed class GpuInstances
{
    public uint Vbo;
    /// <summary>
    /// Length in instances of the array last uploaded in full, spare slots past the batch's Count
    /// included.
    /// </summary>
    public int Capacity;
    public int CapacityVersion = -1;
    /// <summary>The lowest point the batch's instances reach, as of the last upload.</summary>
    public float Lowest = float.NegativeInfinity;
    /// <summary>
    /// The instance count Lowest was computed for; -1 matches no real count and so forces a new
    /// computation.
    /// </summary>
    public int LowestCount = -1;
}

/// <summary>GPU copies of meshes, textures and instance buffers, refreshed when the model's version moves on.</summary>
internal sealed class GpuResources : IDisposable
{
    // weak: a mesh or texture the game dropped (or destroyed) gives its GPU copy back at the next sweep
    private readonly List<GpuMesh> _meshes = new();
    /// <summary>
    /// Entries have a non-null Owner, since a texture's record is added here just after its Owner
    /// is set; the sweep relies on that.
    /// </summary>
    private readonly List<GpuTexture> _textures = new();
    private int _sweep;
    /// <summary>
    /// Strong references: a batch stays here until a sweep no longer finds it among the registered
    /// ones.
    /// </summary>
    private readonly List<InstanceBatch> _batches = new();

    public GpuMesh Mesh(Mesh mesh)
    {
        if (mesh.BackendData is GpuMesh g && g.Version == mesh.Version) return g;
        // The new copy is built before the old one is released, so if the upload throws, the old
        // copy is still whole.
        var fresh = Upload(mesh);
        fresh.Flat = IsFlat(mesh);
        if (mesh.BackendData is GpuMesh old)
        {
            // The existing record is refilled instead of replaced, which keeps the list entry and
            // its Owner valid. Release also drops the welded and half-box variants made from the
            // old shape; they are rebuilt on the next request. The buffers in the new parts now
            // belong to the old record.
            Release(old);
            old.Parts.AddRange(fresh.Parts);
            old.Version = fresh.Version;
            old.Flat = fresh.Flat;
            old.HalfBoxChecked = false;
            return old;
        }
        fresh.Owner = new WeakReference<Mesh>(mesh);
        _meshes.Add(fresh);
        mesh.BackendData = fresh;
        return fresh;
    }

    /// <summary>
    /// The copy with shared corners merged (a cube shades 8 vertices instead of 24): vertex work is what bounds a
    /// software rasteriser drawing a city of blocks. Only for flat meshes without per-vertex colour.
    /// </summary>
    public GpuMesh? Welded(Mesh mesh)
    {
        // Going through Mesh first refreshes a stale copy, which clears an outdated Welded before
        // it could be returned below.
        var g = Mesh(mesh);
        if (!g.Flat || mesh.HasColors) return null;
        if (g.Welded is not null) return g.Welded;
        var map = new Dictionary<Vector3, int>();
        var verts = new List<Vector3>();
        var src = mesh.Vertices;
        var remap = new int[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            // The first vertex at a position gets the next free number and later ones reuse it.
            // Positions A, B, C, A, C, D give the remap 0, 1, 2, 0, 2, 3 and four stored vertices.
            // Only exactly equal positions merge.
            if (!map.TryGetValue(src[i], out var at)) { at = verts.Count; verts.Add(src[i]); map[src[i]] = at; }
            remap[i] = at;
        }
        // A temporary model object that merely carries data into Upload; the GPU copy is owned by
        // g, not by this mesh.
        var welded = new Mesh(mesh.Name + " (welded)");
        welded.SetVertices(verts.ToArray());
        var subs = new int[mesh.SubMeshCount][];
        var idx = mesh.Indices;
        for (int s = 0; s < subs.Length; s++)
        {
            var d = mesh.GetSubMesh(s);
            // Sub-meshes keep their order and index counts, so a sub-mesh number means the same in
            // the welded copy.
            subs[s] = new int[d.IndexCount];
            for (int i = 0; i < d.IndexCount; i++) subs[s][i] = remap[idx[d.IndexStart + i]];
        }
        welded.SetTriangles(subs);
        g.Welded = Upload(welded);
        return g.Welded;
    }

    /// <summary>
    /// A box centred on its origin needs only the three faces that look at the viewer: the vertex program mirrors
    /// this corner of faces per instance, halving the triangles of every block.
    /// </summary>
    public GpuMesh? HalfBox(Mesh mesh)
    {
        var g = Mesh(mesh);
        if (g.HalfBoxChecked) return g.HalfBox;
        // Set before the tests, so a mesh that fails them is not examined again until its version
        // changes.
        g.HalfBoxChecked = true;
        // 36 indices are the twelve triangles of a box. Welded being non-null also establishes
        // that faces are flat and that no per-vertex colour would be lost.
        if (Welded(mesh) is null || mesh.SubMeshCount != 1 || mesh.Indices.Length != 36) return null;
        var e = mesh.Bounds.Extents;
        // The mirroring negates coordinates about the origin, so an off-centre box would move; a
        // box without thickness on some axis is refused as well.
        if (mesh.Bounds.Center.LengthSquared() > 1e-10f || e.X <= 0 || e.Y <= 0 || e.Z <= 0) return null;
        // Each vertex must sit on a corner, at plus or minus the extent on all three axes within
        // 1e-5.
        foreach (var v in mesh.Vertices)
            if (MathF.Abs(MathF.Abs(v.X) - e.X) > 1e-5f || MathF.Abs(MathF.Abs(v.Y) - e.Y) > 1e-5f || MathF.Abs(MathF.Abs(v.Z) - e.Z) > 1e-5f) return null;
        var half = new Mesh(mesh.Name + " (half)");
        // Seven of the eight corners: the all-negative one touches none of the three positive
        // faces. Corner 0 is shared by all of them.
        half.SetVertices([
            new(e.X, e.Y, e.Z),
            new(e.X, -e.Y, -e.Z), new(e.X, e.Y, -e.Z), new(e.X, -e.Y, e.Z),
            new(-e.X, e.Y, -e.Z), new(-e.X, e.Y, e.Z),
            new(-e.X, -e.Y, e.Z),
        ]);
        // Six triangles, two each for the +x, +y and +z faces. For a viewer on the negative x side
        // the vertex program negates x, which turns the +x face into the -x one.
        half.SetTriangles([1, 2, 0, 1, 0, 3, 4, 5, 0, 4, 0, 2, 6, 3, 0, 6, 0, 5]);
        g.HalfBox = Upload(half);
        return g.HalfBox;
    }

    /// <summary>A unit quad in the xy plane: the far-away stand-in of a block, a few pixels across.</summary>
    public GpuMesh Impostor()
    {
        if (_impostor is not null) return _impostor;
        var q = new Mesh("impostor");
        // Corners lie at 1 and -1, not 0.5, because the vertex program multiplies them by half the
        // block's size.
        q.SetVertices([new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)]);
        q.SetTriangles([0, 1, 2, 0, 2, 3]);
        _impostor = Upload(q);
        return _impostor;
    }

    /// <summary>
    /// Belongs to no model mesh, so Collect leaves it alone and it lasts until Dispose.
    /// </summary>
    private GpuMesh? _impostor;

    /// <summary>
    /// Compares each triangle's geometric normal with the normals stored at its three corners; a
    /// single smooth corner makes the whole mesh not flat. The stored normals are expected to have
    /// unit length.
    /// </summary>
    private static bool IsFlat(Mesh mesh)
    {
        var v = mesh.Vertices; var n = mesh.Normals; var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // A triangle with practically no area has no usable normal and draws nothing visible,
            // so it does not count against flatness.
            if (face.LengthSquared() < 1e-12f) continue;
            face = Vector3.Normalize(face);
            // A dot product of 0.999 allows about 2.5 degrees between the two directions.
            if (Vector3.Dot(face, n[a]) < 0.999f || Vector3.Dot(face, n[b]) < 0.999f || Vector3.Dot(face, n[c]) < 0.999f) return false;
        }
        // A mesh without indices is reported as not flat, so no variant is built for it.
        return idx.Length > 0;
    }

    /// <summary>The texture's id, uploading it first when it changed since the last upload.</summary>
    public unsafe uint Texture(Texture2D tex)
    {
        var g = tex.BackendData as GpuTexture;
        // The format fixes how many bytes are read per pixel: one for R8, four otherwise. The
        // pixel array must hold at least width times height times that.
        var format = tex.Format == TextureFormat.R8 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
        if (g is null)
        {
            g = new GpuTexture();
            fixed (byte* p = tex.Pixels) g.Id = Rlgl.LoadTexture(p, tex.Width, tex.Height, format, 1);
            int filter = tex.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
            int wrap = tex.WrapMode == TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
            Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MIN_FILTER, filter);
            Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MAG_FILTER, filter);
            Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_WRAP_S, wrap);
            Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_WRAP_T, wrap);
            g.Version = tex.Version;
            g.Owner = new WeakReference<Texture2D>(tex);
            tex.BackendData = g;
            _textures.Add(g);
            RenderStats.TextureUploads++;
        }
        else if (g.Version != tex.Version)
        {
            // Overwrites the texels in the storage made by the first upload, so size and format
            // have to be the same as then. The id stays the same.
            fixed (byte* p = tex.Pixels) Rlgl.UpdateTexture(g.Id, 0, 0, tex.Width, tex.Height, format, p);
            g.Version = tex.Version;
            RenderStats.TextureUploads++;
        }
        return g.Id;
    }

    /// <summary>The batch's instance buffer with its dirty range uploaded (all of it after a reallocation).</summary>
    public unsafe GpuInstances Instances(InstanceBatch batch)
    {
        var g = batch.BackendData as GpuInstances;
        if (g is null) { g = new GpuInstances(); batch.BackendData = g; _batches.Add(batch); }
        var data = batch.RawData;
        // A new backing array, or one of another length, cannot be patched in place: the buffer is
        // recreated from the whole array, which makes any pending dirty range redundant.
        if (g.CapacityVersion != batch.CapacityVersion || g.Capacity != data.Length)
        {
            if (g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo);
            fixed (InstanceData* p = data) g.Vbo = Rlgl.LoadVertexBuffer(p, data.Length * InstanceData.SizeInBytes, true);
            g.Capacity = data.Length;
            g.CapacityVersion = batch.CapacityVersion;
            RenderStats.InstanceBytesUploaded += (long)data.Length * InstanceData.SizeInBytes;
            batch.ClearDirty();
            // Moved instances can change the lowest point even when their number stays the same,
            // so the cached value is dropped after each upload.
            g.LowestCount = -1;
        }
        else if (batch.IsDirty)
        {
            // The dirty range may reach past the end after removals. With 10 to 50 dirty and 30
            // instances left, 20 are sent; if nothing is left in range, the count is zero or
            // negative and the copy is skipped.
            int start = batch.DirtyStart, count = Math.Min(batch.DirtyEnd, batch.Count) - start;
            if (count > 0)
                fixed (InstanceData* p = &data[start])
                    Rlgl.UpdateVertexBuffer(g.Vbo, p, count * InstanceData.SizeInBytes, start * InstanceData.SizeInBytes);
            RenderStats.InstanceBytesUploaded += (long)Math.Max(0, count) * InstanceData.SizeInBytes;
            batch.ClearDirty();
            g.LowestCount = -1;
        }
        // Also catches a count that changed without leaving a dirty range.
        if (g.LowestCount != batch.Count)
        {
            g.Lowest = InstanceExtents.LowestPoint(batch.Instances, batch.Mesh.Bounds);
            g.LowestCount = batch.Count;
        }
        return g;
    }

    /// <summary>Frees GPU copies whose model objects went away (destroyed or dropped meshes and textures, unregistered batches); sweeps every 30 frames.</summary>
    public void Collect()
    {
        if (++_sweep < 30) return;
        _sweep = 0;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var g = _textures[i];
            bool alive = g.Owner!.TryGetTarget(out var t);
            if (alive && !t!.IsDestroyed) continue;
            Rlgl.UnloadTexture(g.Id);
            // A destroyed object that is still referenced must not keep a freed id; with
            // BackendData null, a later use uploads it again.
            if (alive) t!.BackendData = null;
            _textures.RemoveAt(i);
        }
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var g = _meshes[i];
            bool alive = g.Owner!.TryGetTarget(out var m);
            if (alive && !m!.IsDestroyed) continue;
            Release(g);
            if (alive) m!.BackendData = null;
            _meshes.RemoveAt(i);
        }
        if (_batches.Count == 0) return;
        // Compared by reference, so two batches with equal contents are still told apart.
        var live = new HashSet<InstanceBatch>(InstanceBatches.All, ReferenceEqualityComparer.Instance);
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            if (live.Contains(b)) continue;
            if (b.BackendData is GpuInstances g && g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo);
            b.BackendData = null;
            _batches.RemoveAt(i);
        }
    }

    /// <summary>
    /// Clears BackendData on the objects still alive, so that none of them points at freed GPU
    /// names afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _meshes) { Release(g); if (g.Owner!.TryGetTarget(out var m)) m.BackendData = null; }
        foreach (var g in _textures) { Rlgl.UnloadTexture(g.Id); if (g.Owner!.TryGetTarget(out var t)) t.BackendData = null; }
        foreach (var b in _batches) { if (b.BackendData is GpuInstances g && g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo); b.BackendData = null; }
        _meshes.Clear(); _textures.Clear(); _batches.Clear();
        if (_impostor is not null) { Release(_impostor); _impostor = null; }
    }

    /// <summary>
    /// Frees the variants first, then the parts, and leaves the record itself reusable. Parts
    /// sharing a vertex array pass the same name more than once, and OpenGL ignores names already
    /// deleted.
    /// </summary>
    private static void Release(GpuMesh g)
    {
        if (g.Welded is not null) { Release(g.Welded); g.Welded = null; }
        if (g.HalfBox is not null) { Release(g.HalfBox); g.HalfBox = null; }
        foreach (var p in g.Parts)
        {
            foreach (var b in p.Buffers) Rlgl.UnloadVertexBuffer(b);
            Rlgl.UnloadVertexArray(p.Vao);
        }
        g.Parts.Clear();
    }

    /// <summary>
    /// With this many vertices the highest index is 65534, which fits a ushort.
    /// </summary>
    private const int MaxVertices = 65535;

    private static GpuMesh Upload(Mesh mesh)
    {
        var g = new GpuMesh { Version = mesh.Version };
        var indices = mesh.Indices;
        if (mesh.VertexCount <= MaxVertices)
        {
            // one vertex set; each sub-mesh is a range of one index buffer
            var all = new ushort[indices.Length];
            // Swapping two corners keeps each triangle in its own three slots, so the sub-meshes'
            // index ranges remain valid for the new array.
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                // the model winds clockwise; OpenGL's front faces are counter-clockwise
                all[i] = (ushort)indices[i]; all[i + 1] = (ushort)indices[i + 2]; all[i + 2] = (ushort)indices[i + 1];
            }
            // Build takes a list of mesh vertices to copy; here that is all of them in their own
            // order.
            var identity = new int[mesh.VertexCount];
            for (int i = 0; i < identity.Length; i++) identity[i] = i;
            var (vao, buffers) = Build(mesh, identity, all);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var d = mesh.GetSubMesh(s);
                g.Parts.Add(new GpuMeshPart { Vao = vao, Buffers = s == 0 ? buffers : [], SubMesh = s, IndexStart = d.IndexStart, IndexCount = d.IndexCount, VertexCount = Distinct(all, d.IndexStart, d.IndexCount, mesh.VertexCount) });
            }
            return g;
        }
        // large meshes: split every sub-mesh into parts of at most 65535 vertices
        var map = new Dictionary<int, int>();
        var verts = new List<int>();
        var local = new List<ushort>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var d = mesh.GetSubMesh(s);
            for (int t = d.IndexStart; t + 2 < d.IndexStart + d.IndexCount; t += 3)
            {
                // A triangle adds at most three vertices. At 65532 there is still room for it; at
                // 65533 the part is closed first, even if the triangle would have reused some.
                if (verts.Count + 3 > MaxVertices) Flush(s);
                ushort a = Map(indices[t]), b = Map(indices[t + 1]), c = Map(indices[t + 2]);
                local.Add(a); local.Add(c); local.Add(b);
            }
            // Closing the part here keeps triangles of different sub-meshes out of the same part,
            // since a part carries one sub-mesh number.
            Flush(s);
        }
        return g;

        // Gives a mesh vertex its index within the current part, adding it on first use. The cast
        // cannot overflow because of the check before each triangle.
        ushort Map(int v)
        {
            if (!map.TryGetValue(v, out var l)) { l = verts.Count; verts.Add(v); map[v] = l; }
            return (ushort)l;
        }

        // Uploads the collected triangles as one part and empties the collections. A vertex used
        // on both sides of a split is therefore stored in both parts. An empty sub-mesh yields no
        // part.
        void Flush(int sub)
        {
            if (local.Count == 0) return;
            var (vao, buffers) = Build(mesh, verts.ToArray(), local.ToArray());
            g.Parts.Add(new GpuMeshPart { Vao = vao, Buffers = buffers, SubMesh = sub, IndexStart = 0, IndexCount = local.Count, VertexCount = verts.Count });
            map.Clear(); verts.Clear(); local.Clear();
        }
    }

    /// <summary>
    /// Counts each vertex once however often it is indexed: 0, 1, 2, 0, 2, 3 gives 4.
    /// </summary>
    private static int Distinct(ushort[] indices, int start, int count, int vertexCount)
    {
        var seen = new bool[vertexCount];
        int n = 0;
        for (int i = start; i < start + count; i++)
            if (!seen[indices[i]]) { seen[indices[i]] = true; n++; }
        return n;
    }

    /// <summary>
    /// Copies the chosen vertices into separate buffers and records their layout in a new vertex
    /// array. Vertex i of the result is mesh vertex vertexIds[i], and the indices refer to these
    /// new positions.
    /// </summary>
    private static unsafe (uint Vao, uint[] Buffers) Build(Mesh mesh, int[] vertexIds, ushort[] indices)
    {
        int n = vertexIds.Length;
        var pos = new Vector3[n];
        var nor = new Vector3[n];
        var uv = new Vector2[n];
        var col = new uint[n];
        var mp = mesh.Vertices; var mn = mesh.Normals; var mu = mesh.UV; var mc = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            int v = vertexIds[i];
            pos[i] = mp[v]; nor[i] = mn[v]; uv[i] = mu[v];
            // White where the mesh has no colours, since the vertex program multiplies this with
            // the instance colour.
            col[i] = mesh.HasColors ? InstanceData.Pack(mc[v]) : 0xFFFFFFFFu;
        }
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        var buffers = new uint[5];
        // Loading leaves the buffer bound, and the attribute call after it captures that binding,
        // so each load must come directly before its own attribute.
        fixed (Vector3* p = pos) buffers[0] = Rlgl.LoadVertexBuffer(p, n * 12, false);
        Rlgl.SetVertexAttribute(GlPrograms.AttrPosition, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(GlPrograms.AttrPosition);
        fixed (Vector2* p = uv) buffers[1] = Rlgl.LoadVertexBuffer(p, n * 8, false);
        Rlgl.SetVertexAttribute(GlPrograms.AttrUV, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(GlPrograms.AttrUV);
        fixed (Vector3* p = nor) buffers[2] = Rlgl.LoadVertexBuffer(p, n * 12, false);
        Rlgl.SetVertexAttribute(GlPrograms.AttrNormal, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(GlPrograms.AttrNormal);
        fixed (uint* p = col) buffers[3] = Rlgl.LoadVertexBuffer(p, n * 4, false);
        Rlgl.SetVertexAttribute(GlPrograms.AttrColor, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(GlPrograms.AttrColor);
        // The vertex array remembers the index buffer bound while it is active, so this has to
        // happen before it is disabled. The size is at least two bytes, even without indices.
        fixed (ushort* p = indices) buffers[4] = Rlgl.LoadVertexBufferElement(p, Math.Max(2, indices.Length * 2), false);
        Rlgl.DisableVertexArray();
        return (vao, buffers);
    }

    /// <summary>Points the instance attributes at a batch's buffer (call with the part's vertex array bound).</summary>
    public static void BindInstanceAttributes(uint vbo)
    {
        Rlgl.EnableVertexBuffer(vbo);
        const int s = InstanceData.SizeInBytes;
        // The offsets follow the layout of one instance: position at 0, scale at 12, rotation at
        // 24 and a packed colour at 40, whose bytes are normalised to 0 to 1.
        Rlgl.SetVertexAttribute(GlPrograms.AttrInstPos, 3, Rlgl.FLOAT, false, s, 0);
        Rlgl.SetVertexAttribute(GlPrograms.AttrInstScale, 3, Rlgl.FLOAT, false, s, 12);
        Rlgl.SetVertexAttribute(GlPrograms.AttrInstRot, 4, Rlgl.FLOAT, false, s, 24);
        Rlgl.SetVertexAttribute(GlPrograms.AttrInstColor, 4, Rlgl.UNSIGNED_BYTE, true, s, 40);
        for (uint a = GlPrograms.AttrInstPos; a <= GlPrograms.AttrInstColor; a++)
        {
            // A divisor of 1 advances the attribute once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(a, 1);
            Rlgl.EnableVertexAttribute(a);
        }
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Switches the instance attributes off so single draws read the constant identity instance.</summary>
    public static unsafe void UseSingleInstance(EColor tint)
    {
        // The enabled state belongs to the bound vertex array, so the part's array must be bound
        // here as well.
        for (uint a = GlPrograms.AttrInstPos; a <= GlPrograms.AttrInstColor; a++) Rlgl.DisableVertexAttribute(a);
        // Zero offset, unit scale and the identity quaternion leave the vertex unchanged, so the
        // model matrix alone places the object.
        var zero = Vector3.Zero; var one = Vector3.One; var q = new Vector4(0, 0, 0, 1);
        var c = new Vector4(tint.R, tint.G, tint.B, tint.A);
        Rlgl.SetVertexAttributeDefault(GlPrograms.AttrInstPos, &zero, (int)ShaderAttributeDataType.Vec3, 3);
        Rlgl.SetVertexAttributeDefault(GlPrograms.AttrInstScale, &one, (int)ShaderAttributeDataType.Vec3, 3);
        Rlgl.SetVertexAttributeDefault(GlPrograms.AttrInstRot, &q, (int)ShaderAttributeDataType.Vec4, 4);
        Rlgl.SetVertexAttributeDefault(GlPrograms.AttrInstColor, &c, (int)ShaderAttributeDataType.Vec4, 4);
    }
}
