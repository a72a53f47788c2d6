using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zembrook.Engine.Entities;

namespace Zembrook.Engine.Rendering;

/// <summary>
/// Gathers every enabled entity with a mesh and material into instance batches, one tile set per mesh, sub-mesh,
/// material and shadow setting, each instance coloured by the entity's <see cref="MaterialBaseColor"/>. Only entities
/// whose world matrix, colour or render choice changed are rewritten, so a still frame sends nothing to the GPU;
/// entities that are disabled, destroyed or lose their render components leave their batch.
/// </summary>
/// <remarks>
/// The city is mostly still while blocks fall and move among it, so the work follows what changed, not the chunks it
/// changed in: a chunk nothing touched is skipped whole, and in a chunk where a few entities were written, arrived
/// or left only those are read again (see <see cref="ChangedSlots"/>). The gather keeps which entity it last saw
/// in each slot of each chunk; an entity gone from its slot loses its instance unless it turned up in another
/// chunk of the gather the same frame.
/// </remarks>
[UpdateInGroup(typeof(PresentationSystemGroup))]
public sealed partial class EntityRenderSystem : SystemBase
{
    private readonly record struct SetKey(Mesh Mesh, Material Material, int SubMesh, bool CastShadows);

    private struct Slot
    {
        public int Version;          // entity version the slot belongs to; 0 when free
        public int Set;              // index into _sets
        public int Handle;           // instance handle in that set
        public int Seen;             // frame stamp of the last gather of the entity
        public Matrix4x4 World;
        public uint Color;
        public int Group;            // 1 + index into _groups while drawn from a still mesh; 0 while an instance
        public long Cell;            // the lattice cell in that group
        public int Changed;          // frame stamp of the last change of what is drawn
        public bool Queued;          // waits in the settle queue
    }

    /// <summary>The entities the gather last saw in one chunk, slot by slot.</summary>
    private sealed class ChunkView
    {
        public Entity[] Held = [];
        public int Count;
    }

    /// <summary>What the gather reads: a chunk none of these changed in holds nothing new.</summary>
    private static readonly int[] s_inputs =
    [
        TypeManager.GetTypeIndex<LocalToWorld>(), TypeManager.GetTypeIndex<MaterialMeshInfo>(), TypeManager.GetTypeIndex<MaterialBaseColor>(),
        TypeManager.GetTypeIndex<RenderFilterSettings>(), TypeManager.GetTypeIndex<RenderMeshArray>(),
    ];
    private static readonly int s_arrayType = TypeManager.GetTypeIndex<RenderMeshArray>();
    private static int[] s_every = [];

    private readonly Dictionary<SetKey, int> _setIndex = new();
    private readonly List<InstanceTileSet> _sets = new();
    private Slot[] _slots = new Slot[1024];
    private ChunkView?[]?[] _views = new ChunkView?[]?[16];   // by archetype index, then chunk index
    private int[]?[] _inputColumns = new int[]?[16];          // by archetype index: each input's column, -1 when absent
    private readonly List<Entity> _left = new();
    private readonly ChangedSlots _changed = new();
    private EntityQuery _query = null!;
    private int _frame;
    private int _count;

    /// <summary>Edge of the square ground tiles the batches are split into for culling.</summary>
    public float TileSize { get; set; } = 32f;

    public int InstanceCount => _count;
    public IReadOnlyList<InstanceTileSet> Sets => _sets;

    protected override void OnCreate()
    {
        _query = GetEntityQuery(new EntityQueryBuilder().WithAll<MaterialMeshInfo, LocalToWorld>());
    }

    protected override void OnUpdate()
    {
        _frame++;
        uint last = LastSystemVersion;
        foreach (var archetype in _query.MatchingArchetypes())
        {
            var inputs = InputColumns(archetype);
            var views = Views(archetype);
            var chunks = archetype.Chunks;
            for (int ci = 0; ci < chunks.Count; ci++)
            {
                var c = chunks[ci];
                var view = views[ci];
                bool whole = last == 0 || view is null;
                view ??= views[ci] = new ChunkView();
                bool structural = whole || Newer(c.StructuralVersion, last) || c.Count != view.Count;
                if (!structural && !AnyNewer(c.Versions, inputs, last)) continue;
                if (structural) Resync(view, c);
                if (c.Count == 0) continue;
                var chunk = new ArchetypeChunk(c, _query, ci);
                Gather(chunk, whole || !_changed.Collect(chunk, last, s_inputs) ? Every(c.Count) : _changed.Slots);
            }
        }
        // whatever left its slot and turned up nowhere else is gone, disabled or no longer drawable
        foreach (var e in _left)
        {
            if ((uint)e.Index >= (uint)_slots.Length) continue;
            ref var s = ref _slots[e.Index];
            if (s.Version == e.Version && s.Version != 0 && s.Seen != _frame) Release(ref s);
        }
        _left.Clear();
        UpdateStill();
    }

    /// <summary>Notes the entities that left the chunk's slots since the last visit and remembers who is there now.</summary>
    private void Resync(ChunkView view, Chunk c)
    {
        int n = c.Count;
        int same = MemoryMarshal.Cast<Entity, long>(view.Held.AsSpan(0, view.Count))
            .CommonPrefixLength(MemoryMarshal.Cast<Entity, long>(c.Entities.AsSpan(0, n)));
        for (int i = same; i < view.Count; i++)
            if (i >= n || view.Held[i] != c.Entities[i]) _left.Add(view.Held[i]);
        if (view.Held.Length < n) Array.Resize(ref view.Held, c.Capacity);
        c.Entities.AsSpan(same, n - same).CopyTo(view.Held.AsSpan(same));
        view.Count = n;
    }

    private void Gather(in ArchetypeChunk chunk, ReadOnlySpan<int> slots)
    {
        var es = chunk.Chunk.Entities;
        var infos = chunk.GetReadOnlySpan<MaterialMeshInfo>();
        var worlds = chunk.GetReadOnlySpan<LocalToWorld>();
        bool hasColor = chunk.Has<MaterialBaseColor>();
        var colors = hasColor ? chunk.GetReadOnlySpan<MaterialBaseColor>() : default;
        bool hasFilter = chunk.Has<RenderFilterSettings>();
        var filters = hasFilter ? chunk.GetReadOnlySpan<RenderFilterSettings>() : default;
        int arrayColumn = chunk.Chunk.Archetype.SlotOf(s_arrayType);
        var arrays = arrayColumn >= 0 ? ((ManagedColumn<RenderMeshArray>)chunk.Chunk.Columns[arrayColumn]!).Data : null;
        // neighbours nearly always share mesh and material: resolve the batch once per run of equal choices
        MaterialMeshInfo lastInfo = default;
        RenderMeshArray? lastArray = null;
        bool lastCast = false;
        int lastSet = -1;
        foreach (int i in slots)
        {
            var e = es[i];
            if (!chunk.Matches(i)) { Drop(e); continue; }
            var array = arrays?[i];
            bool cast = !hasFilter || filters[i].CastShadows;
            var info = infos[i];
            if (lastSet < 0 || info.Material != lastInfo.Material || info.Mesh != lastInfo.Mesh || info.SubMesh != lastInfo.SubMesh
                || cast != lastCast || !ReferenceEquals(array, lastArray))
            {
                if (!EntityGraphics.TryResolve(info, array, out var mesh, out var material)) { lastSet = -1; Drop(e); continue; }
                lastSet = SetFor(new SetKey(mesh, material, info.SubMesh, cast));
                lastInfo = info; lastArray = array; lastCast = cast;
            }
            uint color = hasColor ? InstanceData.Pack(colors[i].Color) : 0xFFFFFFFFu;
            Write(e, lastSet, worlds[i].Value, color);
        }
    }

    private void Write(Entity e, int set, in Matrix4x4 world, uint color)
    {
        if (e.Index >= _slots.Length) Array.Resize(ref _slots, Math.Max(e.Index + 1, _slots.Length * 2));
        ref var s = ref _slots[e.Index];
        if (s.Version == e.Version && s.Version != 0)
        {
            s.Seen = _frame;
            if (s.Set == set)
            {
                if (s.Color == color && s.World.Equals(world)) return;
                s.World = world;
                s.Color = color;
                s.Changed = _frame;
                // a block leaving its still mesh is an instance from this frame on
                if (s.Group != 0) { LeaveStill(ref s); s.Handle = _sets[set].Add(ToInstance(world, color)); }
                else _sets[set].Set(s.Handle, ToInstance(world, color));
                QueueSettle(e.Index, ref s);
                return;
            }
            RemoveDrawn(ref s);
        }
        else if (s.Version != 0)
        {
            // the slot still holds a destroyed entity of the same index
            RemoveDrawn(ref s);
            s.Queued = false;
        }
        else _count++;
        s.Version = e.Version;
        s.Set = set;
        s.Seen = _frame;
        s.World = world;
        s.Color = color;
        s.Changed = _frame;
        s.Handle = _sets[set].Add(ToInstance(world, color));
        QueueSettle(e.Index, ref s);
    }

    /// <summary>Takes the slot's block out of its still mesh or its instance batch.</summary>
    private void RemoveDrawn(ref Slot s)
    {
        if (s.Group != 0) LeaveStill(ref s);
        else _sets[s.Set].Remove(s.Handle);
    }

    /// <summary>The entity is no longer drawable where it stands: its instance goes.</summary>
    private void Drop(Entity e)
    {
        if ((uint)e.Index >= (uint)_slots.Length) return;
        ref var s = ref _slots[e.Index];
        if (s.Version == e.Version && s.Version != 0) Release(ref s);
    }

    private void Release(ref Slot s)
    {
        RemoveDrawn(ref s);
        s = default;
        _count--;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Newer(uint version, uint since) => (int)(version - since) > 0;

    private static bool AnyNewer(uint[] versions, int[] columns, uint since)
    {
        foreach (int k in columns)
            if (k >= 0 && Newer(versions[k], since)) return true;
        return false;
    }

    private int[] InputColumns(Archetype a)
    {
        if (a.Index >= _inputColumns.Length) Array.Resize(ref _inputColumns, Math.Max(a.Index + 1, _inputColumns.Length * 2));
        return _inputColumns[a.Index] ??= Array.ConvertAll(s_inputs, a.SlotOf);
    }

    private ChunkView?[] Views(Archetype a)
    {
        if (a.Index >= _views.Length) Array.Resize(ref _views, Math.Max(a.Index + 1, _views.Length * 2));
        ref var views = ref _views[a.Index];
        if (views is null || views.Length < a.Chunks.Count) Array.Resize(ref views, Math.Max(a.Chunks.Count, (views?.Length ?? 2) * 2));
        return views;
    }

    /// <summary>The slots 0 .. n - 1.</summary>
    private static ReadOnlySpan<int> Every(int n)
    {
        if (s_every.Length < n)
        {
            var every = new int[Math.Max(n, 1024)];
            for (int i = 0; i < every.Length; i++) every[i] = i;
            s_every = every;
        }
        return s_every.AsSpan(0, n);
    }

    private int SetFor(in SetKey key)
    {
        if (_setIndex.TryGetValue(key, out var i)) return i;
        var set = new InstanceTileSet(key.Mesh, key.Material, TileSize) { CastShadows = key.CastShadows };
        _sets.Add(set);
        _setLattice.Add(StillCellHalfSize(key.Mesh, key.Material, key.SubMesh));
        i = _sets.Count - 1;
        _setIndex[key] = i;
        return i;
    }

    private static InstanceData ToInstance(in Matrix4x4 m, uint color)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var scale = new Vector3(x.Length(), y.Length(), z.Length());
        var rot = Quaternion.Identity;
        if (scale.X > 1e-12f && scale.Y > 1e-12f && scale.Z > 1e-12f)
        {
            x /= scale.X; y /= scale.Y; z /= scale.Z;
            // a mirrored matrix keeps a proper rotation with one axis flipped in the scale
            if (Vector3.Dot(Vector3.Cross(x, y), z) < 0f) { scale.Z = -scale.Z; z = -z; }
            rot = Quaternion.CreateFromRotationMatrix(new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1));
        }
        return new InstanceData { Position = new Vector3(m.M41, m.M42, m.M43), Scale = scale, Rotation = Quaternion.Normalize(rot), Color = color };
    }

    protected override void OnDestroy()
    {
        DestroyStill();
        foreach (var s in _sets) s.Dispose();
        _sets.Clear();
        _setIndex.Clear();
        Array.Clear(_slots);
        Array.Clear(_views);
        Array.Clear(_inputColumns);
        _left.Clear();
        _count = 0;
    }
}
