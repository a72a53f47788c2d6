using System.Numerics;
using System.Runtime.CompilerServices;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;

namespace Zembrook.Town;

/// <summary>
/// Turns level content (mesh arrays, material records, models) into the engine's meshes, materials and scene
/// objects, once per asset: equal materials are shared so that pieces drawn alike batch together.
/// </summary>
public static class RuntimeAssets
{
    private static readonly ConditionalWeakTable<MeshData, Mesh> s_meshes = new();
    private static readonly Dictionary<(string Shader, Color Color, string Texture), Material> s_materials = new();

    /// <summary>The engine mesh of a content mesh (built on first use, then shared).</summary>
    public static Mesh GetMesh(MeshData data) => s_meshes.GetValue(data, Build);

    private static Mesh Build(MeshData d)
    {
        var mesh = new Mesh(d.Name);
        int n = d.VertexCount;
        var v = new Vector3[n];
        for (int i = 0; i < n; i++) v[i] = d.GetVertex(i);
        mesh.SetVertices(v);
        if (d.Normals.Length == d.Vertices.Length && n > 0)
        {
            var nn = new Vector3[n];
            for (int i = 0; i < n; i++) nn[i] = d.GetNormal(i);
            mesh.SetNormals(nn);
        }
        if (d.Uvs.Length == 2 * n && n > 0)
        {
            var uv = new Vector2[n];
            for (int i = 0; i < n; i++) uv[i] = d.GetUV(i);
            mesh.SetUVs(uv);
        }
        if (d.Colors.Length == n && n > 0)
        {
            var c = new Color[n];
            for (int i = 0; i < n; i++) c[i] = d.GetColor(i);
            mesh.SetColors(c);
        }
        mesh.SetTriangles(d.SubMeshes.Length > 0 ? d.SubMeshes.Select(s => s ?? []).ToArray() : [[]]);
        if (d.Normals.Length != d.Vertices.Length) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The engine texture of a content texture, made once per content key for the life of the process (levels load
    /// their assets afresh, the texture stays the same); null for a texture whose size and pixels disagree.
    /// </summary>
    public static Texture2D? GetTexture(TextureDataSO data)
    {
        if (data.Check() is { } error)
        {
            Log.Warning("[RuntimeAssets] " + error);
            return null;
        }
        if (string.IsNullOrEmpty(data.Key)) return s_unkeyedTextures.GetValue(data, BuildTexture);
        lock (s_textures)
        {
            if (!s_textures.TryGetValue(data.Key, out var t) || t.IsDestroyed) s_textures[data.Key] = t = BuildTexture(data);
            return t;
        }
    }

    private static readonly Dictionary<string, Texture2D> s_textures = new(StringComparer.Ordinal);
    private static readonly ConditionalWeakTable<TextureDataSO, Texture2D> s_unkeyedTextures = new();

    private static Texture2D BuildTexture(TextureDataSO d)
    {
        var t = new Texture2D(d.Width, d.Height)
        {
            Name = d.Name,
            WrapMode = d.Repeat ? TextureWrapMode.Repeat : TextureWrapMode.Clamp,
            FilterMode = d.Point ? FilterMode.Point : FilterMode.Bilinear,
        };
        d.Pixels.CopyTo(t.Pixels);
        t.Apply();
        return t;
    }

    /// <summary>The shared material of a content material record; an unknown shader falls back to the standard one.</summary>
    public static Material GetMaterial(MaterialData data)
    {
        var key = (data.Shader ?? "", data.Color, data.Texture ?? "");
        lock (s_materials)
        {
            if (s_materials.TryGetValue(key, out var m)) return m;
            var shader = Shader.Find(key.Item1) ?? Shader.Find(Shader.Standard)!;
            m = new Material(shader) { Name = string.IsNullOrEmpty(data.Name) ? shader.Name : data.Name, Color = data.Color };
            s_materials[key] = m;
            return m;
        }
    }

    public static Material[] GetMaterials(IReadOnlyList<MaterialData>? list)
    {
        if (list is not { Count: > 0 }) return [];
        var result = new Material[list.Count];
        for (int i = 0; i < list.Count; i++) result[i] = GetMaterial(list[i]);
        return result;
    }

    /// <summary>A scene object drawing a model (props, figures, companions) at a pose.</summary>
    public static GameObject Instantiate(ModelSO model, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var go = new GameObject(string.IsNullOrEmpty(model.Name) ? "Model" : model.Name);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.Transform.LocalScale = model.Scale;
        // an animated model draws from a pose node of its own, which its animator moves about its place
        var body = model.Animator is null ? go : new GameObject(CompanionMotions.PoseNode, go.Transform);
        if (model.Mesh is { } mesh) AddRenderer(body, mesh, model.Materials);
        foreach (var part in model.Parts)
        {
            var node = new GameObject(part.Name, body.Transform);
            node.Transform.LocalPosition = part.Pivot;
            if (part.Mesh is { } partMesh) AddRenderer(node, partMesh, model.Materials);
        }
        if (model.Animator is not null) CompanionMotions.Attach(go, body.Transform, model.Animator);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: true);
        return go;
    }

    private static void AddRenderer(GameObject go, MeshData data, IReadOnlyList<MaterialData> materials)
    {
        var mesh = GetMesh(data);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = GetMaterials(materials);
    }
}
