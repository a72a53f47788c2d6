using System.Numerics;
using Zembrook.Engine.Entities;

namespace Zembrook.Engine.Rendering;

/// <summary>The meshes and materials a set of entities picks from by index (see <see cref="MaterialMeshInfo"/>).</summary>
public sealed class RenderMeshArray : IComponentData
{
    public RenderMeshArray() { }
    public RenderMeshArray(Material[] materials, Mesh[] meshes) { Materials = materials; Meshes = meshes; }

    public Material[] Materials { get; set; } = [];
    public Mesh[] Meshes { get; set; } = [];
}

/// <summary>
/// Which mesh, sub-mesh and material an entity is drawn with. Positive ids come from <see cref="EntityGraphics"/>;
/// negative ones address the entity's <see cref="RenderMeshArray"/> (-1 is index 0).
/// </summary>
public struct MaterialMeshInfo : IComponentData
{
    public int Material;
    public int Mesh;
    public int SubMesh;

    public static MaterialMeshInfo FromRenderMeshArrayIndices(int materialIndex, int meshIndex, int subMesh = 0)
        => new() { Material = -(materialIndex + 1), Mesh = -(meshIndex + 1), SubMesh = subMesh };

    public static MaterialMeshInfo FromIds(int materialId, int meshId, int subMesh = 0)
        => new() { Material = materialId, Mesh = meshId, SubMesh = subMesh };

    /// <summary>The material is one entry of the render mesh array (not a registered id).</summary>
    public readonly bool AddressesArrayMaterial => Material < 0;
    public readonly int MaterialArrayIndex => -Material - 1;
    public readonly int MeshArrayIndex => -Mesh - 1;
}

/// <summary>How an entity takes part in lighting.</summary>
public struct RenderFilterSettings : IComponentData
{
    public bool CastShadows;
    public bool ReceiveShadows;
    public int Layer;

    public static RenderFilterSettings Default => new() { CastShadows = true, ReceiveShadows = true };
}

/// <summary>The entity's own base colour, multiplied into its material's colour (one instance colour per entity).</summary>
public struct MaterialBaseColor : IComponentData
{
    public Vector4 Value;

    public MaterialBaseColor(Color c) => Value = new Vector4(c.R, c.G, c.B, c.A);
    public readonly Color Color => new(Value.X, Value.Y, Value.Z, Value.W);
}

/// <summary>
/// Materials and meshes registered for entity rendering, addressed by id (ids start at 1, 0 means none).
/// </summary>
public static class EntityGraphics
{
    private static readonly List<Material?> s_materials = [null];
    private static readonly List<Mesh?> s_meshes = [null];
    private static readonly Dictionary<Material, int> s_materialIds = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Mesh, int> s_meshIds = new(ReferenceEqualityComparer.Instance);

    public static int RegisterMaterial(Material m)
    {
        if (s_materialIds.TryGetValue(m, out var id)) return id;
        s_materials.Add(m);
        id = s_materials.Count - 1;
        s_materialIds[m] = id;
        return id;
    }

    public static int RegisterMesh(Mesh m)
    {
        if (s_meshIds.TryGetValue(m, out var id)) return id;
        s_meshes.Add(m);
        id = s_meshes.Count - 1;
        s_meshIds[m] = id;
        return id;
    }

    public static void UnregisterMaterial(int id)
    {
        if ((uint)id >= (uint)s_materials.Count || s_materials[id] is not { } m) return;
        s_materialIds.Remove(m);
        s_materials[id] = null;
    }

    public static Material? GetMaterial(int id) => (uint)id < (uint)s_materials.Count ? s_materials[id] : null;
    public static Mesh? GetMesh(int id) => (uint)id < (uint)s_meshes.Count ? s_meshes[id] : null;

    /// <summary>Resolves an entity's mesh and material (array indices through its render mesh array).</summary>
    public static bool TryResolve(in MaterialMeshInfo info, RenderMeshArray? array, out Mesh mesh, out Material material)
    {
        mesh = null!; material = null!;
        Mesh? me = info.Mesh < 0
            ? array is not null && info.MeshArrayIndex < array.Meshes.Length ? array.Meshes[info.MeshArrayIndex] : null
            : GetMesh(info.Mesh);
        Material? ma = info.Material < 0
            ? array is not null && info.MaterialArrayIndex < array.Materials.Length ? array.Materials[info.MaterialArrayIndex] : null
            : GetMaterial(info.Material);
        if (me is null || ma is null) return false;
        mesh = me; material = ma;
        return true;
    }
}

/// <summary>Puts the render components on an entity.</summary>
public static class RenderMeshUtility
{
    public static void AddComponents(EntityManager em, Entity e, RenderFilterSettings filter, RenderMeshArray array, MaterialMeshInfo info)
    {
        em.AddComponentObject(e, array);
        Set(em, e, info);
        Set(em, e, filter);
    }

    /// <summary>One mesh and material by registered ids.</summary>
    public static void AddComponents(EntityManager em, Entity e, Mesh mesh, Material material, bool castShadows = true, int subMesh = 0)
    {
        Set(em, e, MaterialMeshInfo.FromIds(EntityGraphics.RegisterMaterial(material), EntityGraphics.RegisterMesh(mesh), subMesh));
        Set(em, e, new RenderFilterSettings { CastShadows = castShadows, ReceiveShadows = true });
    }

    private static void Set<T>(EntityManager em, Entity e, T value) where T : struct, IComponentData
    {
        if (em.HasComponent<T>(e)) em.SetComponentData(e, value);
        else em.AddComponentData(e, value);
    }
}

/// <summary>
/// Gathers every enabled entity with a mesh and material into instance batches, one tile set per mesh, sub-mesh,
/// material and shadow setting, each instance coloured by the entity's <see cref="MaterialBaseColor"/>. Only entities
/// whose world matrix, colour or render choice changed are rewritten, so a still frame sends nothing to the GPU;
/// entities that are disabled, destroyed or lose their render components leave their batch.
/// </summary>
[UpdateInGroup(typeof(PresentationSystemGroup))]
public sealed class EntityRenderSystem : SystemBase
{
    private readonly record struct SetKey(Mesh Mesh, Material Material, int SubMesh, bool CastShadows);

    private struct Slot
    {
        public int Version;          // entity version the slot belongs to; 0 when free
        public int Set;              // index into _sets
        public int Handle;           // instance handle in that set
        public int Seen;             // frame stamp
        public Matrix4x4 World;
        public uint Color;
    }

    private readonly Dictionary<SetKey, int> _setIndex = new();
    private readonly List<InstanceTileSet> _sets = new();
    private Slot[] _slots = new Slot[1024];
    private readonly List<int> _live = new();
    private EntityQuery _query = null!;
    private int _frame;

    /// <summary>Edge of the square ground tiles the batches are split into for culling.</summary>
    public float TileSize { get; set; } = 32f;

    public int InstanceCount => _live.Count;
    public IReadOnlyList<InstanceTileSet> Sets => _sets;

    protected override void OnCreate()
    {
        _query = GetEntityQuery(new EntityQueryBuilder().WithAll<MaterialMeshInfo, LocalToWorld>());
    }

    protected override void OnUpdate()
    {
        _frame++;
        uint last = LastSystemVersion;
        foreach (var chunk in _query.GetChunks())
        {
            var es = chunk.GetEntities();
            // a chunk nobody wrote to (and that nobody entered or left) only needs its entities marked as still there
            if (last != 0 && !chunk.DidChange<LocalToWorld>(last) && !chunk.DidChange<MaterialMeshInfo>(last)
                && !chunk.DidChange<MaterialBaseColor>(last) && !chunk.DidChange<RenderFilterSettings>(last) && !chunk.DidChange<RenderMeshArray>(last))
            {
                for (int i = 0; i < es.Length; i++)
                {
                    int idx = es[i].Index;
                    if (idx < _slots.Length && _slots[idx].Version == es[i].Version) _slots[idx].Seen = _frame;
                }
                continue;
            }
            var infos = chunk.GetReadOnlySpan<MaterialMeshInfo>();
            var worlds = chunk.GetReadOnlySpan<LocalToWorld>();
            bool hasColor = chunk.Has<MaterialBaseColor>();
            var colors = hasColor ? chunk.GetReadOnlySpan<MaterialBaseColor>() : default;
            bool hasFilter = chunk.Has<RenderFilterSettings>();
            var filters = hasFilter ? chunk.GetReadOnlySpan<RenderFilterSettings>() : default;
            bool hasArray = chunk.Has<RenderMeshArray>();
            // neighbours nearly always share mesh and material: resolve the batch once per run of equal choices
            MaterialMeshInfo lastInfo = default;
            RenderMeshArray? lastArray = null;
            bool lastCast = false;
            int lastSet = -1;
            for (int i = 0; i < es.Length; i++)
            {
                if (!chunk.Matches(i)) continue;
                var array = hasArray ? chunk.GetManaged<RenderMeshArray>(i) : null;
                bool cast = !hasFilter || filters[i].CastShadows;
                var info = infos[i];
                if (lastSet < 0 || info.Material != lastInfo.Material || info.Mesh != lastInfo.Mesh || info.SubMesh != lastInfo.SubMesh
                    || cast != lastCast || !ReferenceEquals(array, lastArray))
                {
                    if (!EntityGraphics.TryResolve(info, array, out var mesh, out var material)) { lastSet = -1; continue; }
                    lastSet = SetFor(new SetKey(mesh, material, info.SubMesh, cast));
                    lastInfo = info; lastArray = array; lastCast = cast;
                }
                uint color = hasColor ? InstanceData.Pack(colors[i].Color) : 0xFFFFFFFFu;
                Write(es[i], lastSet, worlds[i].Value, color);
            }
        }
        // whatever was not seen this frame is gone, disabled or no longer drawable
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            int index = _live[i];
            ref var s = ref _slots[index];
            if (s.Seen == _frame) continue;
            _sets[s.Set].Remove(s.Handle);
            s = default;
            _live[i] = _live[^1];
            _live.RemoveAt(_live.Count - 1);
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
                var d = ToInstance(world, color);
                _sets[set].Set(s.Handle, d);
                return;
            }
            _sets[s.Set].Remove(s.Handle);
        }
        else if (s.Version != 0)
        {
            // the slot still holds a destroyed entity of the same index
            _sets[s.Set].Remove(s.Handle);
        }
        else _live.Add(e.Index);
        s.Version = e.Version;
        s.Set = set;
        s.Seen = _frame;
        s.World = world;
        s.Color = color;
        s.Handle = _sets[set].Add(ToInstance(world, color));
    }

    private int SetFor(in SetKey key)
    {
        if (_setIndex.TryGetValue(key, out var i)) return i;
        var set = new InstanceTileSet(key.Mesh, key.Material, TileSize) { CastShadows = key.CastShadows };
        _sets.Add(set);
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
        foreach (var s in _sets) s.Dispose();
        _sets.Clear();
        _setIndex.Clear();
        _live.Clear();
        Array.Clear(_slots);
    }
}
