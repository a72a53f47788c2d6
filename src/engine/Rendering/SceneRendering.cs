using System.Numerics;

namespace Zembrook.Engine.Rendering;

/// <summary>
/// Enabled render components of the current runtime. Entries left behind by a disposed runtime (tests make one
/// per test) are dropped when read.
/// </summary>
internal sealed class Registry<T> where T : Behaviour
{
    private readonly List<(T Item, EngineRuntime Runtime)> _items = new();
    private readonly List<T> _view = new();
    private EngineRuntime? _viewRuntime;
    private bool _dirty = true;

    public void Add(T item) { _items.Add((item, EngineRuntime.Current)); _dirty = true; }

    public void Remove(T item)
    {
        for (int i = 0; i < _items.Count; i++)
            if (ReferenceEquals(_items[i].Item, item)) { _items.RemoveAt(i); _dirty = true; return; }
    }

    public List<T> Items
    {
        get
        {
            var rt = EngineRuntime.HasCurrent ? EngineRuntime.Current : null;
            if (!_dirty && rt == _viewRuntime) return _view;
            _items.RemoveAll(e => e.Runtime != rt);
            _view.Clear();
            foreach (var e in _items) _view.Add(e.Item);
            _viewRuntime = rt;
            _dirty = false;
            return _view;
        }
    }
}

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A perspective camera; the enabled camera of the highest depth draws the scene.</summary>
public sealed class Camera : Behaviour
{
    private static readonly Registry<Camera> All = new();

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.53f, 0.75f, 0.92f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color ClearColor { get => BackgroundColor; set => BackgroundColor = value; }
    public float NearClip { get => NearClipPlane; set => NearClipPlane = value; }
    public float FarClip { get => FarClipPlane; set => FarClipPlane = value; }
    public int Depth { get; set; }
    /// <summary>The object layers this camera draws (bit n for layer n); every layer by default.</summary>
    public int CullingMask { get; set; } = -1;
    public bool AllowMsaa { get; set; } = true;
    public bool AllowHdr { get; set; }

    /// <summary>Screen effects the game may switch off; this renderer has none, so they only keep the setting.</summary>
    public bool RenderPostProcessing { get; set; }
    public bool StopNaN { get; set; }
    public bool Dithering { get; set; }

    /// <summary>Size of the surface the camera draws to: the backend sets it each frame; the screen's size until then.</summary>
    public int PixelWidth { get => _pixelWidth ?? Ui.Screen.Width; set => _pixelWidth = value; }
    public int PixelHeight { get => _pixelHeight ?? Ui.Screen.Height; set => _pixelHeight = value; }
    private int? _pixelWidth, _pixelHeight;
    public float Aspect => PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;

    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in All.Items)
                if (c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => All.Items;

    protected internal override void OnEnable() => All.Add(this);
    protected internal override void OnDisable() => All.Remove(this);

    private long _frustumFrame = -1;
    private Frustum _frustum;

    /// <summary>
    /// Whether the box lies at least partly inside this camera's view (its pose when the frame began); a camera
    /// drawing to a surface without pixels sees nothing.
    /// </summary>
    public bool Sees(in Bounds bounds)
    {
        if (PixelWidth <= 0 || PixelHeight <= 0) return false;
        if (_frustumFrame != Time.FrameCount)
        {
            _frustum = new Frustum(ViewProjectionMatrix);
            _frustumFrame = Time.FrameCount;
        }
        return _frustum.Intersects(bounds);
    }

    /// <summary>Whether any enabled camera sees the box.</summary>
    public static bool AnySees(in Bounds bounds)
    {
        foreach (var c in All.Items)
            if (c.IsActiveAndEnabled && c.Sees(bounds)) return true;
        return false;
    }

    public Matrix4x4 ViewMatrix => Projection.View(Transform.Position, Transform.Rotation);
    public Matrix4x4 ProjectionMatrix => Projection.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);
    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>
    /// Pixel position from the bottom-left corner of the surface in x and y (as pointer positions count), and the
    /// distance in front of the camera in z: a negative z means the point lies behind the camera (its x and y are
    /// then mirrored and not on screen).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        var depth = Vector3.Transform(world, ViewMatrix).Z;
        float w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        float x = (clip.X / w * 0.5f + 0.5f) * PixelWidth;
        float y = (clip.Y / w * 0.5f + 0.5f) * PixelHeight;
        return new Vector3(x, y, depth);
    }

    /// <summary>False for a point behind the camera (or on its plane); otherwise its pixel position.</summary>
    public bool TryWorldToScreen(Vector3 world, out Vector2 screen)
    {
        var p = WorldToScreenPoint(world);
        screen = new Vector2(p.X, p.Y);
        return p.Z > 0f;
    }

    /// <summary>The ray through a pixel (bottom-left origin) from the camera into the world.</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        float nx = pixel.X / PixelWidth * 2f - 1f;
        float ny = pixel.Y / PixelHeight * 2f - 1f;
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var local = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1f));
        return new Ray(Transform.Position, Vector3.Transform(local, Transform.Rotation));
    }
}

public enum LightShadows { None, Hard, Soft }

/// <summary>The scene's one directional light; ambient light comes from <see cref="RenderSettings"/>.</summary>
public sealed class DirectionalLight : Behaviour
{
    private static readonly Registry<DirectionalLight> All = new();

    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public LightShadows Shadows { get; set; } = LightShadows.Soft;
    public float ShadowStrength { get; set; } = 0.6f;

    public static DirectionalLight? Main
    {
        get
        {
            var items = All.Items;
            for (int i = items.Count - 1; i >= 0; i--) if (items[i].IsActiveAndEnabled) return items[i];
            return null;
        }
    }

    /// <summary>Direction the light travels in, world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => All.Add(this);
    protected internal override void OnDisable() => All.Remove(this);
}

/// <summary>The mesh a sibling <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Behaviour
{
    public Mesh? SharedMesh { get; set; }
}

/// <summary>Draws the object's mesh, sub-mesh i with material i, at the object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    private static readonly Registry<MeshRenderer> All = new();
    private Material[] _materials = [];
    private bool _instanced;
    private MeshFilter? _filter;

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The mesh drawn: the sibling mesh filter's, unless one is set here.</summary>
    public Mesh? Mesh
    {
        get => _mesh ?? (_filter ??= GetComponent<MeshFilter>())?.SharedMesh;
        set => _mesh = value;
    }
    private Mesh? _mesh;

    /// <summary>Shorthand for a procedural or registered mesh by key.</summary>
    public string? MeshKey { set => Mesh = value is null ? null : Meshes.Get(value); }

    public Material[] SharedMaterials { get => _materials; set { _materials = value ?? []; _instanced = false; } }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set { if (_materials.Length == 0) _materials = new Material[1]; _materials[0] = value!; _instanced = false; }
    }

    /// <summary>The renderer's own copy of its first material (made on first use), so changes touch only this object.</summary>
    public Material? Material
    {
        get
        {
            if (_materials.Length == 0 || _materials[0] is null) return null;
            if (!_instanced)
            {
                _materials = (Material[])_materials.Clone();
                _materials[0] = new Material(_materials[0]) { Name = _materials[0].Name + " (Instance)" };
                _instanced = true;
            }
            return _materials[0];
        }
        set => SharedMaterial = value;
    }

    /// <summary>Convenience for simple coloured objects: sets the own material's colour (a standard material is made when none is set).</summary>
    public Color Color
    {
        get => SharedMaterial?.Color ?? Color.White;
        set
        {
            if (SharedMaterial is null) SharedMaterial = new Material(Shader.Find(Shader.Standard)!);
            Material!.Color = value;
        }
    }

    /// <summary>Per-renderer overrides on top of its materials (none when null).</summary>
    public MaterialPropertyBlock? PropertyBlock { get; private set; }

    public void SetPropertyBlock(MaterialPropertyBlock? block) => PropertyBlock = block;

    /// <summary>World bounds of the drawn mesh.</summary>
    public Bounds Bounds => Mesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorld) : new Bounds(Transform.Position, Vector3.Zero);

    public static IReadOnlyList<MeshRenderer> Active => All.Items;

    protected internal override void OnEnable() => All.Add(this);
    protected internal override void OnDisable() => All.Remove(this);
}

/// <summary>Colour overrides one renderer applies over its shared materials without copying them.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, Color> _colors = new();

    public bool IsEmpty => _colors.Count == 0;
    public void SetColor(string name, Color c) => _colors[Shader.PropertyToID(name)] = c;
    public void SetColor(int id, Color c) => _colors[id] = c;
    public bool TryGetColor(int id, out Color c) => _colors.TryGetValue(id, out c);
    public void Clear() => _colors.Clear();
}
