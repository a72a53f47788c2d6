using System.Numerics;

namespace Zembrook.Engine.Rendering;

public enum AmbientMode { Skybox, Flat }
public enum FogMode { Linear, Exponential }

/// <summary>Scene-wide lighting and fog.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.45f, 0.47f, 0.52f);
    public static AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;
    /// <summary>Whether a sky is drawn behind the scene; without one the camera's background colour shows.</summary>
    public static bool Skybox { get; set; }
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = new(0.75f, 0.82f, 0.9f);
    public static FogMode FogMode { get; set; } = FogMode.Linear;
    public static float FogStartDistance { get; set; } = 40f;
    public static float FogEndDistance { get; set; } = 160f;
    public static float FogDensity { get; set; } = 0.01f;

    public static void Reset()
    {
        AmbientLight = new(0.45f, 0.47f, 0.52f);
        AmbientMode = AmbientMode.Flat;
        Skybox = false;
        Fog = false;
        FogColor = new(0.75f, 0.82f, 0.9f);
        FogMode = FogMode.Linear;
        FogStartDistance = 40f;
        FogEndDistance = 160f;
        FogDensity = 0.01f;
    }
}

/// <summary>
/// The point the player must always see (their hole) and how wide a view of it to keep: materials with
/// <see cref="ShaderFeatures.CutAway"/> are not drawn inside the cone from the camera to a disc of this radius around
/// the point, except near the point and low above the ground, so what falls into the hole stays in sight.
/// </summary>
public static class ViewCutAway
{
    public static bool Enabled { get; private set; }
    public static Vector3 Target { get; private set; }
    public static float Radius { get; private set; }

    public static void Set(Vector3 target, float radius)
    {
        Target = target;
        Radius = radius;
        Enabled = radius > 0f;
    }

    public static void Clear()
    {
        Enabled = false;
        Radius = 0f;
    }

    /// <summary>Whether a world point is cut away as seen from the camera at <paramref name="eye"/> (the shader's test).</summary>
    public static bool Hides(Vector3 eye, Vector3 point)
    {
        if (!Enabled) return false;
        var ab = Target - eye;
        float len2 = ab.LengthSquared();
        if (len2 <= 1e-6f) return false;
        float t = Vector3.Dot(point - eye, ab) / len2;
        // low things (rubble, the first rows of a wall) never hide the hole's opening: they stay
        if (t <= 0f || point.Y < Target.Y + Radius * KeepBelow) return false;
        // near the hole nothing is cut: what stands at its rim and falls in is seen
        float len = MathF.Sqrt(len2);
        if ((1f - t) * len < Radius * KeepNear) return false;
        float d = Vector3.Distance(point, eye + ab * t);
        return d < Radius * t;
    }

    /// <summary>
    /// Whether anything inside the box may be cut away as seen from <paramref name="eye"/>: false only when the box
    /// lies wholly outside the cut, so its drawing can skip the per-pixel test (and keep early depth testing).
    /// </summary>
    public static bool MayHide(Vector3 eye, in Bounds box)
    {
        if (!Enabled) return false;
        var ab = Target - eye;
        float len2 = ab.LengthSquared();
        if (len2 <= 1e-6f) return false;
        if (box.Max.Y < Target.Y + Radius * KeepBelow) return false;
        float len = MathF.Sqrt(len2);
        float r = box.Extents.Length();
        float t = Vector3.Dot(box.Center - eye, ab) / len2, dt = r / len;
        if (t + dt <= 0f) return false;
        // the cone widens with t: the box's sphere is clear when it misses the widest part it spans
        float axis = Vector3.Distance(box.Center, eye + ab * t);
        return axis - r < Radius * (t + dt);
    }

    /// <summary>Within this many radii of the target nothing is cut ...</summary>
    public const float KeepNear = 0.5f;
    /// <summary>... nor below this many radii above it.</summary>
    public const float KeepBelow = 0.5f;
}

public enum ShadowQuality { Disable, HardOnly, All }
public enum ShadowResolution { Low, Medium, High, VeryHigh }

/// <summary>
/// Render quality as the game sets it. The frame rate target is <see cref="Application.TargetFrameRate"/>;
/// multisampling is fixed when the window opens, so a change takes effect at the next start.
/// </summary>
public static class QualitySettings
{
    private static float s_renderScale = 1f;
    private static int s_msaa = 4;

    /// <summary>0: no vertical sync; 1 or more: wait for it.</summary>
    public static int VSyncCount { get; set; }

    /// <summary>Multisample count: 0, 2, 4 or 8 (other values round down to one of these).</summary>
    public static int AntiAliasing
    {
        get => s_msaa;
        set => s_msaa = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
    }

    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;
    public static ShadowResolution ShadowResolution { get; set; } = ShadowResolution.Medium;
    /// <summary>How far from the camera shadows are drawn.</summary>
    public static float ShadowDistance { get; set; } = 60f;

    /// <summary>The 3D scene is drawn at this fraction of the window's size and scaled up (0.25 to 1).</summary>
    public static float RenderScale
    {
        get => s_renderScale;
        set => s_renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    /// <summary>Mip levels skipped on textures (kept for the game's settings; textures here have no mip chain).</summary>
    public static int GlobalTextureMipmapLimit { get; set; }

    public static int ShadowMapSize => ShadowResolution switch
    {
        ShadowResolution.Low => 512,
        ShadowResolution.Medium => 1024,
        ShadowResolution.High => 2048,
        _ => 4096,
    };

    public static void Reset()
    {
        VSyncCount = 0;
        AntiAliasing = 4;
        Shadows = ShadowQuality.All;
        ShadowResolution = ShadowResolution.Medium;
        ShadowDistance = 60f;
        RenderScale = 1f;
        GlobalTextureMipmapLimit = 0;
    }
}

/// <summary>One round opening in the ground: centre on the ground plane (x, z) and radius.</summary>
public struct GroundHole
{
    public Vector2 Center;
    public float Radius;
    /// <summary>How deep the opening's dark wall and floor reach below the ground.</summary>
    public float Depth;
}

/// <summary>
/// The openings cut into the ground. The ground's shaders discard inside them; below ground level only what lies
/// under an opening is drawn, so falling blocks show through the hole and nowhere else.
/// </summary>
public static class GroundHoles
{
    /// <summary>Most openings the shaders take at once.</summary>
    public const int MaxHoles = 16;

    private static readonly GroundHole[] s_holes = new GroundHole[MaxHoles];

    /// <summary>World height of the ground plane.</summary>
    public static float GroundLevel { get; set; }

    /// <summary>Colour of the openings' walls and floor.</summary>
    public static Color InteriorColor { get; set; } = new(0.05f, 0.05f, 0.08f);

    /// <summary>Whether the backend draws a dark wall and floor in each opening (off when the game draws its own interior).</summary>
    public static bool DrawInterior { get; set; } = true;

    public static int Count { get; private set; }

    private static readonly (Vector2, Vector2) Unbounded = (new Vector2(-1e30f), new Vector2(1e30f));

    /// <summary>
    /// The ground's extent on the ground plane (x, z): below the ground nothing is drawn outside it, so an opening
    /// that reaches past the map's edge shows no pit hanging in the sky. Unbounded until the level says otherwise.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) Footprint { get; private set; } = Unbounded;

    public static bool HasFootprint => Footprint != Unbounded;

    /// <summary>Sets the ground's extent; an empty or non-finite box leaves it unbounded.</summary>
    public static void SetFootprint(Vector2 min, Vector2 max)
        => Footprint = float.IsFinite(min.X + min.Y + max.X + max.Y) && max.X > min.X && max.Y > min.Y ? (min, max) : Unbounded;

    public static ReadOnlySpan<GroundHole> Holes => s_holes.AsSpan(0, Count);

    /// <summary>Adds an opening; returns its slot, or -1 when all slots are taken.</summary>
    public static int Add(Vector2 center, float radius, float depth = 3f)
    {
        if (Count >= MaxHoles) return -1;
        s_holes[Count] = new GroundHole { Center = center, Radius = MathF.Max(0f, radius), Depth = MathF.Max(0.01f, depth) };
        return Count++;
    }

    public static void Set(int slot, Vector2 center, float radius)
    {
        if ((uint)slot >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(slot));
        s_holes[slot].Center = center;
        s_holes[slot].Radius = MathF.Max(0f, radius);
    }

    public static void RemoveAt(int slot)
    {
        if ((uint)slot >= (uint)Count) return;
        Array.Copy(s_holes, slot + 1, s_holes, slot, Count - slot - 1);
        Count--;
    }

    public static void Clear() { Count = 0; GroundLevel = 0f; DrawInterior = true; Footprint = Unbounded; }

    /// <summary>
    /// Whether any opening, widened by <paramref name="margin"/>, reaches the box's ground footprint (x, z): a ground
    /// piece no opening reaches is drawn without the openings' per-pixel test.
    /// </summary>
    public static bool Reach(in Bounds box, float margin)
    {
        var min = new Vector2(box.Min.X, box.Min.Z);
        var max = new Vector2(box.Max.X, box.Max.Z);
        for (int i = 0; i < Count; i++)
        {
            ref readonly var h = ref s_holes[i];
            // an empty opening still darkens its rim ring
            float reach = h.Radius + margin;
            if (Vector2.DistanceSquared(Vector2.Clamp(h.Center, min, max), h.Center) < reach * reach) return true;
        }
        return false;
    }

    /// <summary>Whether a ground point (x, z) lies inside an opening.</summary>
    public static bool Contains(Vector2 point)
    {
        for (int i = 0; i < Count; i++)
            if (Vector2.DistanceSquared(point, s_holes[i].Center) < s_holes[i].Radius * s_holes[i].Radius) return true;
        return false;
    }
}

/// <summary>What the backend drew in the last frame (read by the statistics overlay and tests); draw calls include the shadow pass, instances and triangles count the camera's view only.</summary>
public static class RenderStats
{
    public static int DrawCalls { get; set; }
    public static int Instances { get; set; }
    /// <summary>Triangles and vertices sent to be drawn for the camera's picture (instances times the mesh's own).</summary>
    public static int Triangles { get; set; }
    public static int Vertices { get; set; }
    /// <summary>Triangles and vertices sent into the shadow map.</summary>
    public static int ShadowTriangles { get; set; }
    public static int ShadowVertices { get; set; }
    /// <summary>Bytes of instance data sent to the GPU.</summary>
    public static long InstanceBytesUploaded { get; set; }
    public static int TextureUploads { get; set; }
    public static int BatchesCulled { get; set; }
    /// <summary>Instances drawn as small squares because they were only a few pixels across.</summary>
    public static int ImpostorInstances { get; set; }
    /// <summary>Instances drawn into the shadow map.</summary>
    public static int ShadowInstances { get; set; }
    public static float FramesPerSecond { get; set; }
    /// <summary>Still meshes drawn in the view, and the blocks they hold.</summary>
    public static int StillMeshes { get; set; }
    public static int StillBlocks { get; set; }
    /// <summary>Bytes of still meshes (vertices and indices) sent to the GPU.</summary>
    public static long StillBytesUploaded { get; set; }
    /// <summary>Texels of the kept still shadow layer drawn again.</summary>
    public static long StillShadowTexels { get; set; }

    public static void BeginFrame()
    {
        DrawCalls = 0; Instances = 0; Triangles = 0; Vertices = 0; ShadowTriangles = 0; ShadowVertices = 0; InstanceBytesUploaded = 0; TextureUploads = 0; BatchesCulled = 0; ImpostorInstances = 0; ShadowInstances = 0;
        StillMeshes = 0; StillBlocks = 0; StillBytesUploaded = 0; StillShadowTexels = 0;
    }
}

/// <summary>Screenshots of the drawn frame.</summary>
public static class ScreenCapture
{
    private static readonly List<string> s_pending = new();

    /// <summary>Writes the next drawn frame as a PNG at the path.</summary>
    public static void CaptureScreenshot(string path)
    {
        lock (s_pending) s_pending.Add(Path.GetFullPath(path));
    }

    /// <summary>For the backend: the paths asked for since the last call.</summary>
    public static bool TakePending(List<string> into)
    {
        lock (s_pending)
        {
            if (s_pending.Count == 0) return false;
            into.AddRange(s_pending);
            s_pending.Clear();
            return true;
        }
    }
}
