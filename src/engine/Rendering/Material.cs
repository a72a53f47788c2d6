using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;

namespace Zembrook.Engine.Rendering;

/// <summary>
/// A shader by name with the properties it reads. The backend holds the program for each name; unknown names
/// are not found, so callers can fall back.
/// </summary>
public sealed class Shader
{
    public const string Standard = "Standard";
    public const string Unlit = "Unlit";
    public const string GroundStenciled = "Custom/GroundStenciled";
    public const string GroundStenciledLit = "Custom/GroundStenciledLit";
    public const string CustomBuildingStenciled = "CustomBuildingStenciled";
    public const string HybridBuildingGrid = "Custom/HybridBuildingGrid";
    public const string HybridBuildingMasked = "Custom/HybridBuildingMasked";
    /// <summary>A hole's pit (walls and floor), unlit.</summary>
    public const string HoleInterior = "Custom/HoleInterior";
    /// <summary>What a hole lays round its opening (rim, its shadow, the lip inside, a skin's add-on), unlit.</summary>
    public const string HoleRim = "Custom/HoleRim";
    /// <summary>The lit parts round a hole's opening (a skin's add-on, the tongue): cut at the ground's edge like the rim.</summary>
    public const string HoleRimLit = "Custom/HoleRimLit";

    private static readonly ConcurrentDictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> Names = new();
    private readonly HashSet<int> _properties;

    static Shader()
    {
        string[] surface = ["_Color", "_BaseColor", "_MainTex", "_BaseMap"];
        string[] mask = ["_ColumnMask", "_ColumnMaskMin", "_ColumnMaskSize", "_MeshToGrid"];
        Register(new Shader(Standard, ShaderFeatures.Lit | ShaderFeatures.BelowGroundClip, surface));
        Register(new Shader(Unlit, ShaderFeatures.BelowGroundClip, surface));
        Register(new Shader(HoleInterior, ShaderFeatures.BelowGroundClip | ShaderFeatures.HoleInterior, surface));
        Register(new Shader(HoleRim, ShaderFeatures.BelowGroundClip | ShaderFeatures.GroundEdgeClip, surface));
        Register(new Shader(HoleRimLit, ShaderFeatures.Lit | ShaderFeatures.BelowGroundClip | ShaderFeatures.GroundEdgeClip, surface));
        Register(new Shader(GroundStenciled, ShaderFeatures.GroundHoles, surface));
        Register(new Shader(GroundStenciledLit, ShaderFeatures.GroundHoles | ShaderFeatures.Lit | ShaderFeatures.ReceiveShadows, surface));
        // buildings open up where they stand in front of the player's hole
        Register(new Shader(CustomBuildingStenciled, ShaderFeatures.Lit | ShaderFeatures.BelowGroundClip | ShaderFeatures.CutAway, surface));
        Register(new Shader(HybridBuildingGrid, ShaderFeatures.Lit | ShaderFeatures.BelowGroundClip | ShaderFeatures.CutAway, surface));
        Register(new Shader(HybridBuildingMasked, ShaderFeatures.Lit | ShaderFeatures.BelowGroundClip | ShaderFeatures.ColumnMask | ShaderFeatures.CutAway, [.. surface, .. mask]));
    }

    public Shader(string name, ShaderFeatures features, IEnumerable<string> properties)
    {
        Name = name;
        Features = features;
        _properties = properties.Select(PropertyToID).ToHashSet();
    }

    public string Name { get; }

    /// <summary>What the backend's program for this shader does.</summary>
    public ShaderFeatures Features { get; }

    public bool HasProperty(int id) => _properties.Contains(id);

    public static Shader? Find(string name) => ByName.TryGetValue(name, out var s) ? s : null;

    public static void Register(Shader shader) => ByName[shader.Name] = shader;

    /// <summary>A stable id for a property name, so hot paths skip string hashing.</summary>
    public static int PropertyToID(string name)
    {
        var id = Ids.GetOrAdd(name, static _ => Interlocked.Increment(ref s_nextId));
        Names.TryAdd(id, name);
        return id;
    }

    public static string? PropertyName(int id) => Names.TryGetValue(id, out var n) ? n : null;

    private static int s_nextId;

    public override string ToString() => Name;
}

[Flags]
public enum ShaderFeatures
{
    None = 0,
    Lit = 1,
    /// <summary>Discards fragments inside the ground holes (the ground itself).</summary>
    GroundHoles = 2,
    /// <summary>Below ground level only what lies under a hole's opening is drawn.</summary>
    BelowGroundClip = 4,
    /// <summary>Discards cells whose column-mask value is black.</summary>
    ColumnMask = 8,
    ReceiveShadows = 16,
    /// <summary>Cut away where it stands between the camera and <see cref="ViewCutAway.Target"/>.</summary>
    CutAway = 32,
    /// <summary>Nothing past the ground's edge is drawn, at any height: what lies on the ground round an opening.</summary>
    GroundEdgeClip = 64,
    /// <summary>
    /// An opening's own walls and floor: below the ground drawn wherever seen through the ground's area, past its edge
    /// too (so the pit stays closed where the opening meets the edge), never when seen from beyond the edge.
    /// </summary>
    HoleInterior = 128,
}

/// <summary>Well-known property ids.</summary>
public static class ShaderProperty
{
    public static readonly int Color = Shader.PropertyToID("_Color");
    public static readonly int BaseColor = Shader.PropertyToID("_BaseColor");
    public static readonly int MainTex = Shader.PropertyToID("_MainTex");
    public static readonly int BaseMap = Shader.PropertyToID("_BaseMap");
    public static readonly int ColumnMask = Shader.PropertyToID("_ColumnMask");
    public static readonly int ColumnMaskMin = Shader.PropertyToID("_ColumnMaskMin");
    public static readonly int ColumnMaskSize = Shader.PropertyToID("_ColumnMaskSize");
    public static readonly int MeshToGrid = Shader.PropertyToID("_MeshToGrid");
}

/// <summary>A shader plus named colour, texture, vector, float and matrix properties.</summary>
public sealed class Material
{
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, Texture2D?> _textures = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Matrix4x4> _matrices = new();
    private readonly Dictionary<int, Vector2> _textureOffsets = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader _shader;
    private static int s_live;

    public Material(Shader shader) { _shader = shader; Name = shader.Name; Interlocked.Increment(ref s_live); }

    /// <summary>A copy: same shader, every property and keyword.</summary>
    public Material(Material source)
    {
        Interlocked.Increment(ref s_live);
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
        RenderQueue = source.RenderQueue;
    }

    public string Name { get; set; }

    /// <summary>Materials made and not yet destroyed, process-wide.</summary>
    public static int LiveCount => Volatile.Read(ref s_live);

    public bool IsDestroyed { get; private set; }

    /// <summary>Retires a material its owner made for itself; it lets go of its textures. Later calls do nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _textures.Clear();
        Version++;
        Interlocked.Decrement(ref s_live);
    }

    public Shader Shader { get => _shader; set { _shader = value; Version++; } }

    /// <summary>Grows on every change (the backend caches per-material state by it).</summary>
    public int Version { get; private set; }

    /// <summary>Materials at or past this queue are drawn after the opaque ones, blended, without writing depth.</summary>
    public const int TransparentQueue = 3000;

    public int RenderQueue { get; set; } = 2000;

    public bool IsTransparent => RenderQueue >= TransparentQueue;

    public IReadOnlyCollection<string> ShaderKeywords => _keywords;
    public void EnableKeyword(string k) { _keywords.Add(k); Version++; }
    public void DisableKeyword(string k) { _keywords.Remove(k); Version++; }
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);

    /// <summary>Main colour: "_BaseColor" when set, else "_Color", else white.</summary>
    public Color Color
    {
        get => _colors.TryGetValue(ShaderProperty.BaseColor, out var c) ? c : _colors.TryGetValue(ShaderProperty.Color, out c) ? c : Color.White;
        set { SetColor(ShaderProperty.Color, value); SetColor(ShaderProperty.BaseColor, value); }
    }

    /// <summary>Main texture: "_BaseMap" when set, else "_MainTex".</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(ShaderProperty.BaseMap) ?? GetTexture(ShaderProperty.MainTex);
        set { SetTexture(ShaderProperty.MainTex, value); SetTexture(ShaderProperty.BaseMap, value); }
    }

    /// <summary>The shader reads the property, or it has been set on this material.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    public bool HasProperty(int id) => _shader.HasProperty(id) || _colors.ContainsKey(id) || _textures.ContainsKey(id)
        || _vectors.ContainsKey(id) || _floats.ContainsKey(id) || _matrices.ContainsKey(id);

    public void SetColor(string name, Color c) => SetColor(Shader.PropertyToID(name), c);
    public void SetColor(int id, Color c) { _colors[id] = c; Version++; }
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => _colors.TryGetValue(id, out var c) ? c : Color.White;
    public bool TryGetColor(int id, out Color c) => _colors.TryGetValue(id, out c);

    public void SetTexture(string name, Texture2D? t) => SetTexture(Shader.PropertyToID(name), t);
    public void SetTexture(int id, Texture2D? t) { _textures[id] = t; Version++; }
    public Texture2D? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture2D? GetTexture(int id) => _textures.TryGetValue(id, out var t) ? t : null;

    public void SetTextureOffset(string name, Vector2 offset) { _textureOffsets[Shader.PropertyToID(name)] = offset; Version++; }
    public Vector2 GetTextureOffset(string name) => _textureOffsets.TryGetValue(Shader.PropertyToID(name), out var o) ? o : Vector2.Zero;
    public Vector2 GetTextureOffset(int id) => _textureOffsets.TryGetValue(id, out var o) ? o : Vector2.Zero;

    public void SetVector(string name, Vector4 v) => SetVector(Shader.PropertyToID(name), v);
    public void SetVector(int id, Vector4 v) { _vectors[id] = v; Version++; }
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public void SetFloat(string name, float v) => SetFloat(Shader.PropertyToID(name), v);
    public void SetFloat(int id, float v) { _floats[id] = v; Version++; }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;

    public void SetMatrix(string name, Matrix4x4 m) => SetMatrix(Shader.PropertyToID(name), m);
    public void SetMatrix(int id, Matrix4x4 m) { _matrices[id] = m; Version++; }
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));
    public Matrix4x4 GetMatrix(int id) => _matrices.TryGetValue(id, out var m) ? m : Matrix4x4.Identity;

    /// <summary>Copies every property and keyword of the source; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._matrices) _matrices[k] = v;
        foreach (var (k, v) in source._textureOffsets) _textureOffsets[k] = v;
        foreach (var k in source._keywords) _keywords.Add(k);
        Version++;
    }

    /// <summary>
    /// Reads a material from a content file ("Materials/HybridGrid"): {"shader": name, "colors": {"_Color": "#RRGGBB"},
    /// "floats": {...}, "vectors": {"_X": [x, y, z, w]}}. Null when the file is missing, unreadable or names an unknown shader.
    /// </summary>
    public static Material? Load(string resourcePath)
    {
        var text = Resources.LoadText(resourcePath);
        if (text is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            var shaderName = root.TryGetProperty("shader", out var s) ? s.GetString() : Shader.Standard;
            var shader = shaderName is null ? null : Shader.Find(shaderName);
            if (shader is null) { Log.Warning($"[Material] {resourcePath}: unknown shader '{shaderName}'"); return null; }
            var m = new Material(shader) { Name = root.TryGetProperty("name", out var n) ? n.GetString() ?? resourcePath : Path.GetFileName(resourcePath) };
            if (root.TryGetProperty("colors", out var colors))
                foreach (var p in colors.EnumerateObject())
                    if (p.Value.GetString() is { } hex && Color.TryParseHex(hex, out var c)) m.SetColor(p.Name, c);
            if (root.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
            if (root.TryGetProperty("vectors", out var vectors))
                foreach (var p in vectors.EnumerateObject())
                {
                    var a = p.Value.EnumerateArray().Select(e => e.GetSingle()).Concat(Enumerable.Repeat(0f, 4)).Take(4).ToArray();
                    m.SetVector(p.Name, new Vector4(a[0], a[1], a[2], a[3]));
                }
            return m;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning($"[Material] {resourcePath}: {ex.Message}");
            return null;
        }
    }

    public override string ToString() => Name;
}
