using System.Numerics;
using System.Text.Json.Serialization;
using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>
/// A triangle mesh as plain arrays: positions and normals three floats a vertex, colours one RGBA integer a vertex
/// (0xRRGGBBAA, optional), and one triangle index list per sub-mesh.
/// </summary>
public sealed class MeshData : ConfigAsset
{
    public float[] vertices = [];
    public float[] normals = [];
    public uint[] colors = [];
    /// <summary>Texture coordinates, two per vertex; only meshes drawn with a texture carry them.</summary>
    public float[] uvs = [];
    public int[][] subMeshes = [];

    [JsonIgnore] public int VertexCount => vertices.Length / 3;
    [JsonIgnore] public int SubMeshCount => subMeshes.Length;
    [JsonIgnore] public Vector3 BoundsCenter { get; private set; }
    [JsonIgnore] public Vector3 BoundsExtents { get; private set; }

    public Vector3 GetVertex(int i) => new(vertices[3 * i], vertices[3 * i + 1], vertices[3 * i + 2]);
    public Vector3 GetNormal(int i) => new(normals[3 * i], normals[3 * i + 1], normals[3 * i + 2]);
    public Vector2 GetUV(int i) => new(uvs[2 * i], uvs[2 * i + 1]);

    public Color GetColor(int i)
    {
        if (i >= colors.Length) return Color.White;
        var c = colors[i];
        return new Color((c >> 24) / 255f, (c >> 16 & 0xFF) / 255f, (c >> 8 & 0xFF) / 255f, (c & 0xFF) / 255f);
    }

    /// <summary>Recomputes the axis-aligned bounds from the vertices.</summary>
    public void RecalculateBounds()
    {
        if (VertexCount == 0) { BoundsCenter = BoundsExtents = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < VertexCount; i++)
        {
            var v = GetVertex(i);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsCenter = (min + max) * 0.5f;
        BoundsExtents = (max - min) * 0.5f;
    }

    /// <summary>What a broken mesh would break: array lengths and triangle indices.</summary>
    public string? Check()
    {
        if (vertices.Length % 3 != 0) return $"mesh '{name}' has {vertices.Length} position floats, not a multiple of 3";
        if (normals.Length != 0 && normals.Length != vertices.Length) return $"mesh '{name}' has {normals.Length / 3} normals for {VertexCount} vertices";
        if (colors.Length != 0 && colors.Length != VertexCount) return $"mesh '{name}' has {colors.Length} colours for {VertexCount} vertices";
        if (uvs.Length != 0 && uvs.Length != 2 * VertexCount) return $"mesh '{name}' has {uvs.Length} texture coordinates for {VertexCount} vertices";
        for (var s = 0; s < subMeshes.Length; s++)
        {
            var tris = subMeshes[s] ?? [];
            if (tris.Length % 3 != 0) return $"mesh '{name}' sub-mesh {s} has {tris.Length} indices, not whole triangles";
            foreach (var t in tris)
                if ((uint)t >= (uint)VertexCount) return $"mesh '{name}' sub-mesh {s} names vertex {t} of {VertexCount}";
        }
        return null;
    }

    protected internal override string? OnAfterDeserialize()
    {
        var error = Check();
        if (error is null) RecalculateBounds();
        return error;
    }
}

/// <summary>
/// A texture as content, made by the content tool's code: RGBA pixels row by row from v = 0, tiled or clamped at its
/// edges, sampled smoothly or by nearest texel.
/// </summary>
public sealed class TextureDataSO : ConfigAsset
{
    public int width;
    public int height;
    public byte[] pixels = [];
    public bool repeat;
    public bool point;

    public string? Check()
    {
        if (width <= 0 || height <= 0) return $"texture '{name}' is {width} x {height}";
        if (pixels.Length != width * height * 4) return $"texture '{name}' has {pixels.Length} bytes for {width} x {height} RGBA pixels";
        return null;
    }

    protected internal override string? OnAfterDeserialize() => Check();
}

/// <summary>A material as content: shader name, tint and an optional texture key.</summary>
public sealed class MaterialData
{
    public string name = "";
    public string shader = "";
    public Color color = Color.White;
    public string texture = "";
}

/// <summary>Animator description of an animated model: its default state and the fall states to pick from.</summary>
public sealed class AnimatorSO : ConfigAsset
{
    public string DefaultAnimation = "";
    public List<string> FallingAnimations = new();
}

/// <summary>A named piece of a model (a limb, a wheel): its mesh, modelled about its pivot, and where that pivot sits.</summary>
public sealed class ModelPart
{
    public string name = "";
    [JsonConverter(typeof(AssetRefConverter<MeshData>))] public MeshData? mesh;
    public Vector3 pivot;
}

/// <summary>
/// A template object kept as a model (props, figures, miniatures): a mesh with its materials and scale, the named
/// parts an animated model's states move, and the animator of an animated model.
/// </summary>
public sealed class ModelSO : ConfigAsset
{
    [JsonConverter(typeof(AssetRefConverter<MeshData>))] public MeshData? mesh;
    public List<MaterialData> materials = new();
    public Vector3 scale = Vector3.One;
    public List<ModelPart> parts = new();
    [JsonConverter(typeof(AssetRefConverter<AnimatorSO>))] public AnimatorSO? animator;
}
