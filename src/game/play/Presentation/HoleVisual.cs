using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Screens;

namespace Zembrook.Play;

/// <summary>
/// Builds a hole's visible parts under its scaled visual: the "Visuals" frame (lying on the ground: x and y along the
/// ground, negative z up) with the interior, the rim and its shadow, the tongue and the add-on holder, all sized for an
/// opening of radius 0.5 and fitted to the hole's radius each frame. The skin applier sits on the visual itself; what
/// an add-on moves onto the hole goes into "MovedParts", fitted with the frame, so it keeps its place as the hole grows.
/// </summary>
public static class HoleVisual
{
    public const float OpeningRadius = 0.5f;
    public const float InteriorDepth = 1.1f;
    public const float LipDepth = 0.1f;

    /// <summary>Puts the parts under <paramref name="visual"/> and returns the applier that dresses them.</summary>
    public static HoleSkinApplier Build(Transform visual, HoleController? hole, bool autoApplyPlayerSkin)
    {
        var frame = new GameObject("Visuals", visual).Transform;
        frame.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(90f, 0f, 0f));
        // what an add-on moves off its model onto the hole keeps its place round the opening as the hole's radius changes
        var moved = new GameObject("MovedParts", visual).Transform;
        var fit = visual.GameObject.AddComponent<HoleVisualFit>();
        fit.Hole = hole;
        fit.Frame = frame;
        fit.MovedParts = moved;

        var interior = Renderer("HoleInterior", frame, InteriorMesh(), Interior(Color.White));
        interior.SharedMaterial!.MainTexture = BareInterior;
        interior.GameObject.AddComponent<MoveMaterialOffset>().TargetRenderer = interior;

        var rimSettings = frame.GameObject.AddComponent<HoleRimMeshGenerator>();
        var rimMesh = rimSettings.Generate();
        var shadow = Renderer("Shadow", frame, rimMesh, Rim(new Color(0f, 0f, 0f, 0.35f), BareRing));
        shadow.Transform.LocalPosition = new Vector3(0f, 0f, -0.002f);
        shadow.Transform.LocalScale = new Vector3(1.06f, 1.06f, 1f);
        var ring = Renderer("Ring", frame, rimMesh, Rim(Color.White, BareRing));
        ring.Transform.LocalPosition = new Vector3(0f, 0f, -0.004f);
        var lip = Renderer("RingIgnoreMask", frame, LipMesh(0f, LipDepth, 0.045f, 0.001f), Rim(Color.White, BareRing, transparent: false));
        var lipShadow = Renderer("ShadowIgnoreMask", frame, LipMesh(LipDepth, LipDepth * 3f, 0.03f, 0.03f), Rim(new Color(0f, 0f, 0f, 0.45f), BareRing));

        var tongue = BuildTongue(frame);
        var holder = new GameObject("ExtraHolder", frame).Transform;

        var applier = visual.GameObject.AddComponent<HoleSkinApplier>();
        applier.InteriorRenderer = interior;
        applier.RingRenderer = ring;
        applier.RingRendererIgnoreMask = lip;
        applier.ShadowRenderer = shadow;
        applier.ShadowRendererIgnoreMask = lipShadow;
        applier.TongueObject = tongue;
        applier.ExtraHolder = holder;
        applier.MovedParts = moved;
        applier.AutoApplyPlayerSkin = autoApplyPlayerSkin;
        return applier;
    }

    /// <summary>The look of a hole that wears no skin yet: dark inside, a plain light rim.</summary>
    public static readonly SkinLook Bare = new(GroundHoles.InteriorColor, GroundHoles.InteriorColor, new Color(0.9f, 0.9f, 0.92f), SkinPattern.Plain, RingStyle.Plain);

    private static Texture2D? s_bareInterior, s_bareRing;
    private static Texture2D BareInterior => s_bareInterior ??= SkinArt.Interior("Bare", Bare);
    private static Texture2D BareRing => s_bareRing ??= SkinArt.Ring("Bare", Bare, v => HoleRimMeshGenerator.RadiusAtV(v));

    // everything dressing the hole lies round its opening: where the opening meets the ground's edge, what stands past
    // the edge would hang in the sky, so it is cut there as the rim is
    internal static Material Unlit(Color c) => new(Shader.Find(Shader.HoleRim)!) { Color = c };

    internal static Material Transparent(Color c, Texture2D? texture = null)
        => new(Shader.Find(Shader.HoleRim)!) { Color = c, RenderQueue = Material.TransparentQueue, MainTexture = texture };

    /// <summary>The pit's material: its far side closes the opening where the opening meets the ground's edge.</summary>
    internal static Material Interior(Color c) => new(Shader.Find(Shader.HoleInterior)!) { Color = c };

    /// <summary>A material of what lies round the opening: cut at the ground's edge like the opening itself.</summary>
    internal static Material Rim(Color c, Texture2D? texture = null, bool transparent = true)
        => new(Shader.Find(Shader.HoleRim)!) { Color = c, RenderQueue = transparent ? Material.TransparentQueue : 2000, MainTexture = texture };

    internal static Material Lit(Color c) => new(Shader.Find(Shader.HoleRimLit)!) { Color = c };

    internal static MeshRenderer Renderer(string name, Transform parent, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return r;
    }

    private static Mesh? s_interior;

    /// <summary>The inside of the hole: a wall narrowing downwards (facing the axis) and a floor, darker with depth.</summary>
    public static Mesh InteriorMesh()
    {
        if (s_interior is not null) return s_interior;
        const int segments = 48, rows = 6;
        var b = new MeshBuilder("HoleInterior");
        for (int row = 0; row <= rows; row++)
        {
            float v = row / (float)rows;
            float r = OpeningRadius * (1f - 0.25f * v);
            float shade = 1f - 0.8f * v;
            for (int i = 0; i <= segments; i++)
            {
                float t = i / (float)segments, a = t * MathF.Tau;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                b.Add(dir * r + new Vector3(0f, 0f, v * InteriorDepth), -dir, new Vector2(t * 2f, v), new Color(shade, shade, shade));
            }
        }
        int stride = segments + 1;
        for (int row = 0; row < rows; row++)
            for (int i = 0; i < segments; i++)
            {
                int k = row * stride + i;
                b.Quad(k, k + 1, k + stride + 1, k + stride);
            }
        float floorR = OpeningRadius * 0.75f;
        var dark = new Color(0.2f, 0.2f, 0.2f);
        int centre = b.Add(new Vector3(0f, 0f, InteriorDepth), -Vector3.UnitZ, new Vector2(0.5f, 1f), new Color(0.05f, 0.05f, 0.05f));
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            b.Add(new Vector3(MathF.Cos(a) * floorR, MathF.Sin(a) * floorR, InteriorDepth), -Vector3.UnitZ, new Vector2(i / (float)segments * 2f, 1f), dark);
        }
        for (int i = 0; i < segments; i++) b.Tri(centre, first + i, first + i + 1);
        return s_interior = b.Build();
    }

    /// <summary>A band of wall just inside the opening, from depth z0 to z1, mapped onto rim texture rows v0..v1.</summary>
    public static Mesh LipMesh(float z0, float z1, float v0, float v1)
    {
        const int segments = 64;
        var b = new MeshBuilder("HoleLip");
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments, a = t * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            b.Add(dir * (OpeningRadius * 0.999f) + new Vector3(0f, 0f, z0), -dir, new Vector2(t, v0), Color.White);
            b.Add(dir * (OpeningRadius * 0.995f) + new Vector3(0f, 0f, z1), -dir, new Vector2(t, v1), Color.White);
        }
        for (int i = 0; i < segments; i++)
        {
            int k = i * 2;
            b.Quad(k, k + 1, k + 3, k + 2);
        }
        return b.Build();
    }

    /// <summary>A tongue lolling over the far rim into the hole, wagging a little.</summary>
    private static GameObject BuildTongue(Transform frame)
    {
        var root = new GameObject("Tongue", frame);
        root.Transform.LocalPosition = new Vector3(0f, OpeningRadius * 0.92f, -0.01f);
        var pink = Lit(new Color(0.95f, 0.36f, 0.5f));
        var tip = new GameObject("TongueBody", root.Transform);
        tip.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(-60f, 0f, 0f));
        var body = Renderer("Mesh", tip.Transform, Meshes.Get(Meshes.Capsule)!, pink);
        body.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.06f);
        body.Transform.LocalPosition = new Vector3(0f, -0.16f, 0f);
        var groove = Renderer("Groove", tip.Transform, Meshes.Get(Meshes.Cube)!, Lit(new Color(0.8f, 0.22f, 0.36f)));
        groove.Transform.LocalScale = new Vector3(0.015f, 0.26f, 0.07f);
        groove.Transform.LocalPosition = new Vector3(0f, -0.17f, -0.002f);
        var wag = root.AddComponent<Zembrook.Engine.Animation.Animator>();
        wag.RuntimeAnimatorController = new Zembrook.Engine.Animation.AnimatorController("TongueWag",
            (t, time) => { if (t.Find("TongueBody") is { } b) b.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(-60f + 6f * MathF.Sin(time * 3f), 8f * MathF.Sin(time * 1.7f), 0f)); });
        root.SetActive(false);
        return root;
    }
}

/// <summary>Fits the hole's visuals (made for an opening of radius 0.5) and the add-on parts moved onto it to the hole's radius.</summary>
public sealed class HoleVisualFit : Behaviour
{
    public HoleController? Hole;
    public Transform? Frame;
    public Transform? MovedParts;

    protected override void LateUpdate()
    {
        if (Frame is null || Hole is not { IsAlive: true } h) return;
        float r = h.Radius;
        if (r <= 0f) return;
        var fit = new Vector3(r / HoleVisual.OpeningRadius);
        Frame.LocalScale = fit;
        if (MovedParts is not null) MovedParts.LocalScale = fit;
    }
}
