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
