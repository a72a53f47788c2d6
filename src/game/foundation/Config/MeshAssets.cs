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
    [JsonPropertyName("vertices")] public float[] Vertices = [];
    [JsonPropertyName("normals")] public float[] Normals = [];
    [JsonPropertyName("colors")] public uint[] Colors = [];
    /// <summary>Texture coordinates, two per vertex; only meshes drawn with a texture carry them.</summary>
    [JsonPropertyName("uvs")] public float[] Uvs = [];
    [JsonPropertyName("subMeshes")] public int[][] SubMeshes = [];

    [JsonIgnore] public int VertexCount => Vertices.Length / 3;
    [JsonIgnore] public int SubMeshCount => SubMeshes.Length;
    [JsonIgnore] public Vector3 BoundsCenter { get; private set; }
    [JsonIgnore] public Vector3 BoundsExtents { get; private set; }

    public Vector3 GetVertex(int i) => new(Vertices[3 * i], Vertices[3 * i + 1], Vertices[3 * i + 2]);
    public Vector3 GetNormal(int i) => new(Normals[3 * i], Normals[3 * i + 1], Normals[3 * i + 2]);
    public Vector2 GetUV(int i) => new(Uvs[2 * i], Uvs[2 * i + 1]);

    public Color GetColor(int i)
    {
        if (i >= Colors.Length) return Color.White;
        var c = Colors[i];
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
        if (Vertices.Length % 3 != 0) return $"mesh '{Name}' has {Vertices.Length} position floats, not a multiple of 3";
        if (Normals.Length != 0 && Normals.Length != Vertices.Length) return $"mesh '{Name}' has {Normals.Length / 3} normals for {VertexCount} vertices";
        if (Colors.Length != 0 && Colors.Length != VertexCount) return $"mesh '{Name}' has {Colors.Length} colours for {VertexCount} vertices";
        if (Uvs.Length != 0 && Uvs.Length != 2 * VertexCount) return $"mesh '{Name}' has {Uvs.Length} texture coordinates for {VertexCount} vertices";
        for (var s = 0; s < SubMeshes.Length; s++)
        {
            var tris = SubMeshes[s] ?? [];
            if (tris.Length % 3 != 0) return $"mesh '{Name}' sub-mesh {s} has {tris.Length} indices, not whole triangles";
            foreach (var t in tris)
                if ((uint)t >= (uint)VertexCount) return $"mesh '{Name}' sub-mesh {s} names vertex {t} of {VertexCount}";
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
    [JsonPropertyName("width")] public int Width;
    [JsonPropertyName("height")] public int Height;
    [JsonPropertyName("pixels")] public byte[] Pixels = [];
    [JsonPropertyName("repeat")] public bool Repeat;
    [JsonPropertyName("point")] public bool Point;

    public string? Check()
    {
        if (Width <= 0 || Height <= 0) return $"texture '{Name}' is {Width} x {Height}";
        if (Pixels.Length != Width * Height * 4) return $"texture '{Name}' has {Pixels.Length} bytes for {Width} x {Height} RGBA pixels";
        return null;
    }

    protected internal override string? OnAfterDeserialize() => Check();
}

/// <summary>A material as content: shader name, tint and an optional texture key.</summary>
public sealed class MaterialData
{
    [JsonPropertyName("name")] public string Name = "";
    [JsonPropertyName("shader")] public string Shader = "";
    [JsonPropertyName("color")] public Color Color = Color.White;
    [JsonPropertyName("texture")] public string Texture = "";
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
    [JsonPropertyName("name")] public string Name = "";
    [JsonPropertyName("mesh"), JsonConverter(typeof(AssetRefConverter<MeshData>))] public MeshData? Mesh;
    [JsonPropertyName("pivot")] public Vector3 Pivot;
}

/// <summary>
/// A template object kept as a model (props, figures, miniatures): a mesh with its materials and scale, the named
/// parts an animated model's states move, and the animator of an animated model.
/// </summary>
public sealed class ModelSO : ConfigAsset
{
    [JsonPropertyName("mesh"), JsonConverter(typeof(AssetRefConverter<MeshData>))] public MeshData? Mesh;
    [JsonPropertyName("materials")] public List<MaterialData> Materials = new();
    [JsonPropertyName("scale")] public Vector3 Scale = Vector3.One;
    [JsonPropertyName("parts")] public List<ModelPart> Parts = new();
    [JsonPropertyName("animator"), JsonConverter(typeof(AssetRefConverter<AnimatorSO>))] public AnimatorSO? Animator;
}
