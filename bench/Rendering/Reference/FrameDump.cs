/*
 * Captures a run of the game as plain data and stores it in a binary file. FrameRecorder is called
 * once per drawn frame: it walks entities, mesh renderers and the remaining instance batches,
 * gives each opaque thing a fixed index in Items, and appends a DumpFrame with the differences
 * from the frame before. Indices are not reused, so a change can name its item by number alone.
 * Settle needs the complete list of frames, so it belongs after the last Record and before Write,
 * which saves its result. Read rebuilds the same object and checks the indices it loads.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Camera = Zembrook.Engine.Rendering.Camera;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Bench.Rendering.Reference;

/// <summary>What a drawn thing needs of the pixel program: the game's shader features the reference keeps.</summary>
[Flags]
public enum ItemFlags
{
    /// <summary>
    /// These values go into the file as an int, so renumbering them changes the meaning of dumps
    /// already written.
    /// </summary>
    None = 0,
    Lit = 1,
    GroundHoles = 2,
    BelowGroundClip = 4,
    CutAway = 8,
    CastShadows = 16,
    ReceiveShadows = 32,
    /// <summary>The reference's own: corners shared by faces of one colour, normals taken from the surface's slope.</summary>
    Flat = 64,
}

/// <summary>A sub-mesh's triangles as the model holds them (clockwise, left-handed world).</summary>
public sealed class Geometry
{
    /// <summary>
    /// Normals and Colors run parallel to Positions: Write stores one count for the three and
    /// indexes them with the same vertex number.
    /// </summary>
    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public uint[] Colors = [];
    /// <summary>
    /// Three per triangle, counted from the start of Positions. The recorder copies the mesh's
    /// whole vertex array for each sub-mesh, so they need no rebasing.
    /// </summary>
    public int[] Indices = [];
    /// <summary>A box centred on its origin: neighbours on a lattice can drop the faces they share.</summary>
    public bool IsBox;
    /// <summary>
    /// Half sizes from the mesh's bounds; when IsBox is set, each vertex lies at plus or minus
    /// these on the three axes.
    /// </summary>
    public Vector3 Extents;
}

/// <summary>One thing the frame draws: an entity's block or a renderer's sub-mesh.</summary>
public sealed class Item
{
    /// <summary>
    /// Index into FrameDump.Geometries; items that draw the same sub-mesh share one entry.
    /// </summary>
    public int Geometry;
    public ItemFlags Flags;
    /// <summary>Where it is and its colour (material times instance) the first time it was seen.</summary>
    public Matrix4x4 FirstWorld;
    public Vector4 FirstColor;
    /// <summary>Present from the first frame to the last, never moved nor recoloured.</summary>
    public bool Still;
}

/// <summary>
/// The full state after the change, not a difference: both values are given even when one of them
/// stayed the same, so a reader simply overwrites what it holds.
/// </summary>
public readonly record struct ItemChange(int Item, Matrix4x4 World, Vector4 Color);

/// <summary>One frame: the camera, the openings, the cut-away, and what moved, arrived or left since the frame before.</summary>
public sealed class DumpFrame
{
    public Matrix4x4 ViewProj;
    public Matrix4x4 Projection;
    public Vector3 CameraPos;
    public Vector3 CameraForward;
    /// <summary>
    /// Points from the light towards the scene: the reference puts its light's eye at the centre
    /// minus this direction.
    /// </summary>
    public Vector3 LightDir;
    public Vector4[] Holes = [];       // x, z, radius, depth
    public Vector4 CutAway;            // target, radius (0: none)
    /// <summary>
    /// The first frame lists everything present in it, so applying Changes and Gone in order from
    /// an empty scene gives the state at any frame.
    /// </summary>
    public ItemChange[] Changes = [];
    /// <summary>
    /// Items present in the frame before and absent now. They may return later through Changes
    /// under the same index.
    /// </summary>
    public int[] Gone = [];
}

/// <summary>
/// The game's frames as the reference drawing needs them: every drawn entity and renderer with its geometry, and per
/// frame the camera and what changed. Written to a file so the reference can be run on its own.
/// </summary>
public sealed class FrameDump
{
    /// <summary>
    /// The settings from here to FogParams hold for the whole run. FrameRecorder does not fill
    /// them, so whoever creates the dump must do it before Write.
    /// </summary>
    public int Width, Height;
    public bool Multisample;
    public Vector3 LightColor, Ambient, Background, FogColor, InteriorColor;
    public float ShadowStrength, ShadowDistance, GroundLevel, RimWidth = 0.25f;
    public int ShadowSize;
    public bool Shadows, SoftShadows, Fog;
    public Vector4 FogParams;          // start, end, density, mode
    /// <summary>
    /// Grown by appending while recording, because Item.Geometry, ItemChange.Item and Gone are
    /// positions in these lists; removing or sorting entries would break them.
    /// </summary>
    public readonly List<Geometry> Geometries = new();
    public readonly List<Item> Items = new();
    public readonly List<DumpFrame> Frames = new();
    /// <summary>Things the reference leaves out (transparent sub-meshes), counted once.</summary>
    public int Skipped;

    /// <summary>
    /// Written first and checked first. Nothing else in the file describes its layout, so
    /// FormatVersion has to change whenever the fields or their order do.
    /// </summary>
    private const int Magic = 0x5A42_4644, FormatVersion = 1;

    /// <summary>Marks the items that stayed put the whole run.</summary>
    public void Settle()
    {
        // The loop starts at frame 1 because everything in frame 0 arrives through Changes, and
        // counting that would mark it all as moved.
        var moved = new bool[Items.Count];
        for (int f = 1; f < Frames.Count; f++)
        {
            foreach (var c in Frames[f].Changes) moved[c.Item] = true;
            foreach (var g in Frames[f].Gone) moved[g] = true;
        }
        var first = new bool[Items.Count];
        if (Frames.Count > 0) foreach (var c in Frames[0].Changes) first[c.Item] = true;
        // Needs an entry in frame 0 and none in any later Changes or Gone. A block that is there
        // at the start and is destroyed in frame 7 appears in that frame's Gone, so it is not
        // still.
        for (int i = 0; i < Items.Count; i++) Items[i].Still = first[i] && !moved[i];
    }

    /// <summary>
    /// The order of the writes is the file format: Read takes the same fields in the same order, so
    /// the two methods must be edited together. An existing file at the path is replaced.
    /// </summary>
    public void Write(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Magic); w.Write(FormatVersion);
        w.Write(Width); w.Write(Height); w.Write(Multisample);
        W(w, LightColor); W(w, Ambient); W(w, Background); W(w, FogColor); W(w, InteriorColor);
        w.Write(ShadowStrength); w.Write(ShadowDistance); w.Write(GroundLevel); w.Write(RimWidth); w.Write(ShadowSize);
        w.Write(Shadows); w.Write(SoftShadows); w.Write(Fog); W(w, FogParams); w.Write(Skipped);
        // Each list goes out as its count and then its entries, which is how Read knows where it
        // ends.
        w.Write(Geometries.Count);
        foreach (var g in Geometries)
        {
            w.Write(g.Positions.Length);
            for (int i = 0; i < g.Positions.Length; i++) { W(w, g.Positions[i]); W(w, g.Normals[i]); w.Write(g.Colors[i]); }
            w.Write(g.Indices.Length);
            foreach (var x in g.Indices) w.Write(x);
            w.Write(g.IsBox); W(w, g.Extents);
        }
        w.Write(Items.Count);
        foreach (var it in Items) { w.Write(it.Geometry); w.Write((int)it.Flags); W(w, it.FirstWorld); W(w, it.FirstColor); w.Write(it.Still); }
        w.Write(Frames.Count);
        foreach (var f in Frames)
        {
            W(w, f.ViewProj); W(w, f.Projection); W(w, f.CameraPos); W(w, f.CameraForward); W(w, f.LightDir); W(w, f.CutAway);
            w.Write(f.Holes.Length); foreach (var h in f.Holes) W(w, h);
            w.Write(f.Changes.Length); foreach (var c in f.Changes) { w.Write(c.Item); W(w, c.World); W(w, c.Color); }
            w.Write(f.Gone.Length); foreach (var g in f.Gone) w.Write(g);
        }
    }

    /// <summary>Reads a dump written by <see cref="Write"/>; throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static FrameDump Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (r.ReadInt32() != Magic || r.ReadInt32() != FormatVersion) throw new InvalidDataException($"{path} is not a frame dump of this version");
        // Initialisers run in the order they are written, so these reads follow the stream;
        // swapping two properties here would swap their values.
        var d = new FrameDump { Width = r.ReadInt32(), Height = r.ReadInt32(), Multisample = r.ReadBoolean() };
        d.LightColor = V3(r); d.Ambient = V3(r); d.Background = V3(r); d.FogColor = V3(r); d.InteriorColor = V3(r);
        d.ShadowStrength = r.ReadSingle(); d.ShadowDistance = r.ReadSingle(); d.GroundLevel = r.ReadSingle(); d.RimWidth = r.ReadSingle(); d.ShadowSize = r.ReadInt32();
        d.Shadows = r.ReadBoolean(); d.SoftShadows = r.ReadBoolean(); d.Fog = r.ReadBoolean(); d.FogParams = V4(r); d.Skipped = r.ReadInt32();
        int geometries = Count(r);
        for (int i = 0; i < geometries; i++)
        {
            int n = Count(r);
            var g = new Geometry { Positions = new Vector3[n], Normals = new Vector3[n], Colors = new uint[n] };
            for (int v = 0; v < n; v++) { g.Positions[v] = V3(r); g.Normals[v] = V3(r); g.Colors[v] = r.ReadUInt32(); }
            g.Indices = new int[Count(r)];
            for (int k = 0; k < g.Indices.Length; k++)
            {
                g.Indices[k] = r.ReadInt32();
                // As a uint a negative index becomes huge, so one comparison refuses both -1
                // (4294967295) and n itself. The same trick guards the geometry and item numbers
                // further down.
                if ((uint)g.Indices[k] >= (uint)n) throw new InvalidDataException($"{path}: an index beyond its geometry");
            }
            g.IsBox = r.ReadBoolean(); g.Extents = V3(r);
            d.Geometries.Add(g);
        }
        int items = Count(r);
        for (int i = 0; i < items; i++)
        {
            var it = new Item { Geometry = r.ReadInt32(), Flags = (ItemFlags)r.ReadInt32(), FirstWorld = M(r), FirstColor = V4(r), Still = r.ReadBoolean() };
            // Can be checked at once because the geometries come earlier in the file and are
            // complete by now.
            if ((uint)it.Geometry >= (uint)d.Geometries.Count) throw new InvalidDataException($"{path}: an item without its geometry");
            d.Items.Add(it);
        }
        int frames = Count(r);
        for (int i = 0; i < frames; i++)
        {
            var f = new DumpFrame { ViewProj = M(r), Projection = M(r), CameraPos = V3(r), CameraForward = V3(r), LightDir = V3(r), CutAway = V4(r) };
            f.Holes = new Vector4[Count(r)];
            for (int h = 0; h < f.Holes.Length; h++) f.Holes[h] = V4(r);
            f.Changes = new ItemChange[Count(r)];
            // C# evaluates arguments from left to right, so index, matrix and colour are read in
            // the order Write put them.
            for (int c = 0; c < f.Changes.Length; c++) f.Changes[c] = new ItemChange(ItemIndex(r, items), M(r), V4(r));
            f.Gone = new int[Count(r)];
            for (int g = 0; g < f.Gone.Length; g++) f.Gone[g] = ItemIndex(r, items);
            d.Frames.Add(f);
        }
        return d;
    }

    /// <summary>
    /// Reads a length and checks it before an array is allocated from it: negative values and those
    /// above 50,000,000 are refused, exactly 50,000,000 passes.
    /// </summary>
    private static int Count(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > 50_000_000) throw new InvalidDataException("a frame dump with an impossible count");
        return n;
    }

    /// <summary>
    /// Keeps Changes and Gone inside Items, so the reference can index its per-item arrays with
    /// them directly.
    /// </summary>
    private static int ItemIndex(BinaryReader r, int items)
    {
        int i = r.ReadInt32();
        if ((uint)i >= (uint)items) throw new InvalidDataException("a frame dump naming an item it does not hold");
        return i;
    }

    private static void W(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static void W(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }
    /// <summary>
    /// Row by row from M11 to M44, the order in which M hands the values to the Matrix4x4
    /// constructor.
    /// </summary>
    private static void W(BinaryWriter w, in Matrix4x4 m)
    {
        w.Write(m.M11); w.Write(m.M12); w.Write(m.M13); w.Write(m.M14); w.Write(m.M21); w.Write(m.M22); w.Write(m.M23); w.Write(m.M24);
        w.Write(m.M31); w.Write(m.M32); w.Write(m.M33); w.Write(m.M34); w.Write(m.M41); w.Write(m.M42); w.Write(m.M43); w.Write(m.M44);
    }
    private static Vector3 V3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Vector4 V4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Matrix4x4 M(BinaryReader r) => new(
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}

/// <summary>
/// Reads, after each frame, what the game had to draw: its entities with a mesh and material and its mesh renderers,
/// not how the renderer drew them, so the dump stays the same whichever way the game draws.
/// </summary>
public sealed class FrameRecorder
{
    private readonly FrameDump _dump;
    private readonly EntityManager _em;
    private readonly EntityQuery _query;
    /// <summary>
    /// Keyed by entity index and version together, so a new entity in a reused index gets an item
    /// of its own. The value -1 marks a transparent one that is left out from then on;
    /// _rendererItems uses it the same way.
    /// </summary>
    private readonly Dictionary<long, int> _entityItems = new();
    private readonly Dictionary<(MeshRenderer, int), int> _rendererItems = new();
    /// <summary>
    /// Meshes are compared by reference, so two meshes with equal contents are stored twice.
    /// </summary>
    private readonly Dictionary<(Mesh, int), int> _geometry = new(new MeshKeyComparer());
    /// <summary>
    /// Parallel to the dump's Items, as are _seen, _present, _materialColor and _everSeen: NewItem
    /// adds one entry to each, and an item's id indexes them all.
    /// </summary>
    private readonly List<(Matrix4x4 World, Vector4 Color)> _last = new();
    /// <summary>
    /// The frame number in which each item was last met. Comparing it with _frame finds the items
    /// that left, with nothing to reset between frames.
    /// </summary>
    private readonly List<int> _seen = new();
    private readonly List<bool> _present = new();
    private readonly List<ItemChange> _changes = new();
    private readonly List<int> _gone = new();
    private int _frame;

    public FrameRecorder(EntityWorld world, FrameDump dump)
    {
        _dump = dump;
        _em = world.EntityManager;
        _query = _em.CreateEntityQuery(new EntityQueryBuilder().WithAll<MaterialMeshInfo, LocalToWorld>());
        _gather = world.TryGetSystem<EntityRenderSystem>();
    }

    /// <summary>
    /// Gives RecordOtherBatches the batches that hold entities; when it is null, no batch is
    /// excluded there.
    /// </summary>
    private readonly EntityRenderSystem? _gather;

    /// <summary>Takes the frame just drawn.</summary>
    public void Record(Camera cam, DirectionalLight? light)
    {
        // The number goes up and the lists are emptied before the scans, because the scans stamp
        // items with _frame and append to _changes. The search for departed items has to wait
        // until all three have run.
        _frame++;
        _changes.Clear();
        _gone.Clear();
        RecordEntities();
        RecordRenderers(cam);
        RecordOtherBatches();
        // An item that was present and got no stamp this frame has left, whether destroyed,
        // disabled, masked out by layer or without an instance slot. It keeps its id for a
        // possible return.
        for (int i = 0; i < _present.Count; i++)
            if (_present[i] && _seen[i] != _frame) { _present[i] = false; _gone.Add(i); }
        var holes = GroundHoles.Holes;
        // Changes and Gone are copied since their lists are reused next frame. Without a light a
        // fixed slanting direction stands in, and a disabled cut-away becomes all zeros, which the
        // radius of 0 marks as none.
        var f = new DumpFrame
        {
            ViewProj = cam.ViewProjectionMatrix,
            Projection = cam.ProjectionMatrix,
            CameraPos = cam.Transform.Position,
            CameraForward = cam.Transform.Forward,
            LightDir = light is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)) : MathUtil.NormalizeSafe(light.Direction),
            Holes = new Vector4[holes.Length],
            CutAway = ViewCutAway.Enabled ? new Vector4(ViewCutAway.Target, ViewCutAway.Radius) : Vector4.Zero,
            Changes = _changes.ToArray(),
            Gone = _gone.ToArray(),
        };
        // The centre is a point on the ground plane, so its Y goes into the slot that is read as
        // world z.
        for (int i = 0; i < holes.Length; i++) f.Holes[i] = new Vector4(holes[i].Center.X, holes[i].Center.Y, holes[i].Radius, holes[i].Depth);
        _dump.Frames.Add(f);
    }

    private void RecordEntities()
    {
        foreach (var chunk in _query.GetChunks())
        {
            var es = chunk.GetEntities();
            var infos = chunk.GetReadOnlySpan<MaterialMeshInfo>();
            var worlds = chunk.GetReadOnlySpan<LocalToWorld>();
            // Asked once per chunk, as these components are there for the whole chunk or not at
            // all. Without a colour the instance counts as white; without filter settings it casts
            // and receives shadows.
            bool hasColor = chunk.Has<MaterialBaseColor>();
            var colors = hasColor ? chunk.GetReadOnlySpan<MaterialBaseColor>() : default;
            bool hasFilter = chunk.Has<RenderFilterSettings>();
            var filters = hasFilter ? chunk.GetReadOnlySpan<RenderFilterSettings>() : default;
            for (int i = 0; i < es.Length; i++)
            {
                if (!chunk.Matches(i)) continue;
                var e = es[i];
                // Index in the high half, version in the low: index 3, version 2 gives
                // 12884901890. The uint cast stops a negative version from spreading its sign bits
                // over the index.
                long key = ((long)e.Index << 32) | (uint)e.Version;
                if (!_entityItems.TryGetValue(key, out var id))
                {
                    var array = infos[i].Mesh < 0 || infos[i].Material < 0 ? _em.GetComponentObjectOrNull<RenderMeshArray>(e) : null;
                    // Nothing is remembered on failure, so an entity whose mesh or material cannot
                    // be resolved yet is tried again next frame.
                    if (!EntityGraphics.TryResolve(infos[i], array, out var mesh, out var material)) continue;
                    if (material.IsTransparent) { _entityItems[key] = -1; _dump.Skipped++; continue; }
                    var flags = Flags(material.Shader.Features, !hasFilter || filters[i].CastShadows, !hasFilter || filters[i].ReceiveShadows);
                    var mc = material.Color;
                    id = NewItem(Geometry(mesh, infos[i].SubMesh), flags, new Vector4(mc.R, mc.G, mc.B, mc.A));
                    _entityItems[key] = id;
                }
                if (id < 0) continue;
                var ic = hasColor ? colors[i].Value : Vector4.One;
                Seen(id, worlds[i].Value, _materialColor[id] * ic);
            }
        }
    }

    /// <summary>
    /// The material's share of the colour, saved when the item was made and multiplied by the
    /// instance's colour each frame. Renderer items hold white, as RecordRenderers passes Seen the
    /// finished colour.
    /// </summary>
    private readonly List<Vector4> _materialColor = new();
    /// <summary>
    /// Stays true after an item leaves, unlike _present, so a returning item does not overwrite its
    /// first place and colour.
    /// </summary>
    private readonly List<bool> _everSeen = new();

    private void RecordRenderers(Camera cam)
    {
        var renderers = MeshRenderer.Active;
        for (int r = 0; r < renderers.Count; r++)
        {
            var mr = renderers[r];
            // The mask has 32 bits, hence the & 31; layer 5 tests bit value 32.
            if (!mr.IsActiveAndEnabled || (cam.CullingMask & (1 << (mr.GameObject.Layer & 31))) == 0) continue;
            var mesh = mr.Mesh;
            var mats = mr.SharedMaterials;
            if (mesh is null || mesh.IsDestroyed) continue;
            // Stops at the shorter of the two lists: a sub-mesh without a material slot is not
            // recorded, nor a material without a sub-mesh.
            for (int s = 0; s < mesh.SubMeshCount && s < mats.Length; s++)
            {
                var mat = mats[s];
                if (mat is null) continue;
                if (!_rendererItems.TryGetValue((mr, s), out var id))
                {
                    if (mat.IsTransparent) { _rendererItems[(mr, s)] = -1; _dump.Skipped++; continue; }
                    id = NewItem(Geometry(mesh, s), Flags(mat.Shader.Features, mr.CastShadows, mr.ReceiveShadows), Vector4.One);
                    _rendererItems[(mr, s)] = id;
                }
                if (id < 0) continue;
                var c = mat.Color;
                // A colour in the property block replaces the material's, BaseColor being tried
                // before Color; if neither is set, c keeps the material's.
                if (mr.PropertyBlock is { } block && (block.TryGetColor(ShaderProperty.BaseColor, out var bc) || block.TryGetColor(ShaderProperty.Color, out bc))) c = bc;
                Seen(id, mr.Transform.LocalToWorld, new Vector4(c.R, c.G, c.B, c.A));
            }
        }
    }

    /// <summary>
    /// The item stands for the slot, not the particle: when another particle takes over the slot,
    /// the dump shows it as a move.
    /// </summary>
    private readonly Dictionary<(InstanceBatch, int), int> _batchItems = new(new BatchKeyComparer());
    /// <summary>
    /// Refilled each frame from the gather system's tiles, so entities recorded through the query
    /// are not recorded a second time as batch instances.
    /// </summary>
    private readonly HashSet<InstanceBatch> _entityBatches = new(ReferenceEqualityComparer.Instance);

    /// <summary>Instance batches the game fills itself (particles): every slot a thing of its own.</summary>
    private void RecordOtherBatches()
    {
        _entityBatches.Clear();
        if (_gather is not null) foreach (var set in _gather.Sets) foreach (var tile in set.Tiles) _entityBatches.Add(tile);
        foreach (var batch in InstanceBatches.All)
        {
            if (!batch.Enabled || batch.Count == 0 || batch.Mesh.IsDestroyed || _entityBatches.Contains(batch)) continue;
            var mat = batch.Material;
            if (mat.IsTransparent) continue;
            var mc = mat.Color;
            var instances = batch.Instances;
            for (int i = 0; i < instances.Length; i++)
            {
                if (!_batchItems.TryGetValue((batch, i), out var id))
                {
                    id = NewItem(Geometry(batch.Mesh, batch.SubMesh), Flags(mat.Shader.Features, batch.CastShadows, true), new Vector4(mc.R, mc.G, mc.B, mc.A));
                    _batchItems[(batch, i)] = id;
                }
                var d = instances[i];
                // Vectors are rows here, so the leftmost matrix applies first: scale, then
                // rotation, then translation. In another order the position itself would be scaled
                // or turned.
                var world = Matrix4x4.CreateScale(d.Scale) * Matrix4x4.CreateFromQuaternion(d.Rotation) * Matrix4x4.CreateTranslation(d.Position);
                var c = InstanceData.Unpack(d.Color);
                Seen(id, world, _materialColor[id] * new Vector4(c.R, c.G, c.B, c.A));
            }
        }
    }

    private sealed class BatchKeyComparer : IEqualityComparer<(InstanceBatch, int)>
    {
        public bool Equals((InstanceBatch, int) a, (InstanceBatch, int) b) => ReferenceEquals(a.Item1, b.Item1) && a.Item2 == b.Item2;
        public int GetHashCode((InstanceBatch, int) k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item1), k.Item2);
    }

    /// <summary>
    /// Appends one entry to each parallel list. The caller stores the id under its own key and
    /// calls Seen in the same frame, which fills in the first place and colour.
    /// </summary>
    private int NewItem(int geometry, ItemFlags flags, Vector4 materialColor)
    {
        int id = _dump.Items.Count;
        _dump.Items.Add(new Item { Geometry = geometry, Flags = flags });
        _last.Add(default);
        _seen.Add(0);
        _present.Add(false);
        _materialColor.Add(materialColor);
        _everSeen.Add(false);
        return id;
    }

    /// <summary>
    /// Stamps the item, then logs a change if it has just arrived or returned, or if its matrix or
    /// colour differs at all from the last logged one. A block that never moves costs one entry in
    /// the whole run.
    /// </summary>
    private void Seen(int id, in Matrix4x4 world, Vector4 color)
    {
        _seen[id] = _frame;
        var item = _dump.Items[id];
        if (!_present[id])
        {
            if (!_everSeen[id]) { _everSeen[id] = true; item.FirstWorld = world; item.FirstColor = color; }
            _present[id] = true;
            _last[id] = (world, color);
            _changes.Add(new ItemChange(id, world, color));
            return;
        }
        var last = _last[id];
        if (last.World.Equals(world) && last.Color.Equals(color)) return;
        _last[id] = (world, color);
        _changes.Add(new ItemChange(id, world, color));
    }

    /// <summary>
    /// Translated bit by bit because the two enums are numbered separately. Flat is not set here:
    /// the reference adds it for boxes.
    /// </summary>
    private static ItemFlags Flags(ShaderFeatures f, bool cast, bool receive)
    {
        var flags = ItemFlags.None;
        if ((f & ShaderFeatures.Lit) != 0) flags |= ItemFlags.Lit;
        if ((f & ShaderFeatures.GroundHoles) != 0) flags |= ItemFlags.GroundHoles;
        if ((f & ShaderFeatures.BelowGroundClip) != 0) flags |= ItemFlags.BelowGroundClip;
        if ((f & ShaderFeatures.CutAway) != 0) flags |= ItemFlags.CutAway;
        if (cast) flags |= ItemFlags.CastShadows;
        if (receive) flags |= ItemFlags.ReceiveShadows;
        return flags;
    }

    /// <summary>
    /// Copies the sub-mesh the first time it is asked for and returns the stored index afterwards,
    /// so edits to a mesh after that do not reach the dump.
    /// </summary>
    private int Geometry(Mesh mesh, int subMesh)
    {
        if (_geometry.TryGetValue((mesh, subMesh), out var at)) return at;
        // A sub-mesh number out of range is moved to the nearest one: 3 in a mesh with two
        // sub-meshes gives 1.
        var d = mesh.GetSubMesh(Math.Clamp(subMesh, 0, Math.Max(0, mesh.SubMeshCount - 1)));
        var src = mesh.Indices.Slice(d.IndexStart, d.IndexCount);
        var g = new Geometry
        {
            Positions = mesh.Vertices.ToArray(),
            Normals = mesh.Normals.Length == mesh.VertexCount ? mesh.Normals.ToArray() : new Vector3[mesh.VertexCount],
            Colors = new uint[mesh.VertexCount],
            Indices = src.ToArray(),
        };
        for (int v = 0; v < g.Colors.Length; v++) g.Colors[v] = mesh.HasColors ? InstanceData.Pack(mesh.Colors[v]) : 0xFFFFFFFFu;
        var e = mesh.Bounds.Extents;
        // 36 indices make the 12 triangles of six faces. Each vertex must sit on a corner within
        // 1e-5, so one midway along an edge rules the mesh out. The centre's distance is compared
        // squared, so 1e-10 also means 1e-5.
        g.IsBox = g.Indices.Length == 36 && mesh.SubMeshCount == 1 && mesh.Bounds.Center.LengthSquared() < 1e-10f && e.X > 0 && e.Y > 0 && e.Z > 0
            && g.Positions.All(p => MathF.Abs(MathF.Abs(p.X) - e.X) < 1e-5f && MathF.Abs(MathF.Abs(p.Y) - e.Y) < 1e-5f && MathF.Abs(MathF.Abs(p.Z) - e.Z) < 1e-5f);
        g.Extents = e;
        at = _dump.Geometries.Count;
        _dump.Geometries.Add(g);
        _geometry[(mesh, subMesh)] = at;
        return at;
    }

    private sealed class MeshKeyComparer : IEqualityComparer<(Mesh, int)>
    {
        public bool Equals((Mesh, int) a, (Mesh, int) b) => ReferenceEquals(a.Item1, b.Item1) && a.Item2 == b.Item2;
        public int GetHashCode((Mesh, int) k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item1), k.Item2);
    }
}
