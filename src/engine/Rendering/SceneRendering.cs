using System.Numerics;

namespace Zembrook.Engine.Rendering;

/// <summary>A perspective camera; the highest-depth enabled camera draws the scene.</summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> All = new();

    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color ClearColor { get; set; } = new(0.53f, 0.75f, 0.92f);
    public int Depth { get; set; }

    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in All)
                if (c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }

    protected internal override void OnEnable() => All.Add(this);
    protected internal override void OnDisable() => All.Remove(this);

    public Matrix4x4 View => Matrix4x4.CreateLookAtLeftHanded(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);
}

/// <summary>The scene's one directional light plus ambient.</summary>
public sealed class DirectionalLight : Behaviour
{
    private static readonly List<DirectionalLight> All = new();

    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);
    public bool Shadows { get; set; } = true;

    public static DirectionalLight? Main => All.Count > 0 ? All[^1] : null;

    /// <summary>Direction the light travels in, world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => All.Add(this);
    protected internal override void OnDisable() => All.Remove(this);
}

/// <summary>Draws a mesh by key at the object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    private static readonly List<MeshRenderer> All = new();

    public string MeshKey { get; set; } = "cube";
    public Color Color { get; set; } = Color.White;
    public bool CastShadows { get; set; } = true;

    public static IReadOnlyList<MeshRenderer> Active => All;

    protected internal override void OnEnable() => All.Add(this);
    protected internal override void OnDisable() => All.Remove(this);
}
