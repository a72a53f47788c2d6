/*
 * Builds a flat band mesh along a circular or rectangular border and drives its opacity every
 * frame. A caller picks the shape through SetCircle or SetBox, which size the transform, store the
 * shape fields and then rebuild material values and mesh from them, in that order. Until the first
 * such call Update has no renderer or material and returns at once. After it, Update turns the
 * hole's signed distance to the border into a target alpha and moves the current alpha towards it.
 * The drawn line and the distance test read the same fields, so they describe one border.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Color = Zembrook.Engine.Color;

namespace Zembrook.Play;

/// <summary>
/// The level's border drawn on the ground (a circle or a rotated rectangle), shown as the player's hole nears it:
/// fully within 5 units of the edge, gone from 20 units inside.
/// </summary>
public sealed class BoundaryOverlay : Behaviour
{
    /// <summary>
    /// WriteShape sets the six shape properties when the border changes; GlobalAlpha is written by
    /// Update.
    /// </summary>
    public static readonly int BoundCenter = Shader.PropertyToID("_BoundCenter");
    public static readonly int BoundType = Shader.PropertyToID("_BoundType");
    public static readonly int BoundRadius = Shader.PropertyToID("_BoundRadius");
    public static readonly int BoundRight = Shader.PropertyToID("_BoundRight");
    public static readonly int BoundForward = Shader.PropertyToID("_BoundForward");
    public static readonly int BoundHalfSize = Shader.PropertyToID("_BoundHalfSize");
    public static readonly int GlobalAlpha = Shader.PropertyToID("_GlobalAlpha");

    /// <summary>Width of the drawn border line (world units).</summary>
    public const float LineWidth = 0.6f;
    public static readonly Color LineColor = new(1f, 0.35f, 0.3f);

    private MeshRenderer? _renderer;
    private Material? _material;
    private Mesh? _mesh;
    /// <summary>
    /// Both distances are measured inward from the border; the fade runs between them.
    /// </summary>
    private float _showDistance = 20f;
    private float _fullDistance = 5f;
    private float _currentAlpha;
    private bool _isCircle;
    private Vector3 _center;
    private float _radius;
    /// <summary>
    /// Unit axes of the box in world space, with the half sizes below measured along them. Only the
    /// box branches depend on their direction.
    /// </summary>
    private Vector3 _right = Vector3.UnitX, _forward = Vector3.UnitZ;
    private float _halfW, _halfH;

    public bool IsCircle => _isCircle;
    public Vector3 Center => _center;
    public float CurrentAlpha => _currentAlpha;
    public bool IsShown => _renderer is { Enabled: true };

    /// <summary>
    /// The margin enlarges the object's scale only; the border stays at the radius.
    /// </summary>
    public void SetCircle(Vector3 center, float radius, float margin)
    {
        EnsureQuad(center, (radius + margin) * 2.5f);
        _isCircle = true;
        _center = center;
        _radius = radius;
        _right = Vector3.UnitX;
        _forward = Vector3.UnitZ;
        WriteShape();
    }

    public void SetBox(Vector3 center, Quaternion rotation, float width, float height, float margin)
    {
        EnsureQuad(center, (MathF.Max(width, height) + margin) * 2.5f);
        // An all but zero quaternion cannot be normalised without yielding NaN axes, so it counts
        // as no rotation.
        var rot = rotation.LengthSquared() > 1e-8f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        _isCircle = false;
        _center = center;
        _right = Vector3.Transform(Vector3.UnitX, rot);
        _forward = Vector3.Transform(Vector3.UnitZ, rot);
        _halfW = width / 2f;
        _halfH = height / 2f;
        WriteShape();
    }

    /// <summary>Distance to the border on the ground, negative inside.</summary>
    public float SignedDistanceTo(Vector3 p)
    {
        if (_isCircle) return new Vector2(p.X - _center.X, p.Z - _center.Z).Length() - _radius;
        var d = p - _center;
        // Projecting onto the box's own axes undoes its rotation. With half sizes 10 and 5, local
        // (7, 0) gives q = (-3, -5) and a distance of -3; local (13, 9) gives q = (3, 4) and 5,
        // the straight line to the corner.
        var local = new Vector2(Vector3.Dot(d, _right), Vector3.Dot(d, _forward));
        var q = Vector2.Abs(local) - new Vector2(_halfW, _halfH);
        return MathF.Min(MathF.Max(q.X, q.Y), 0f) + Vector2.Max(q, Vector2.Zero).Length();
    }

    /// <summary>The alpha the overlay heads for at a signed distance from the border.</summary>
    public static float TargetAlpha(float signedDistance, float showDistance, float fullDistance)
    {
        // With 20 and 5, a hole 12.5 units inside gives t = 7.5 / 15 = 0.5 and alpha 0.5. Nearer
        // than 5, or outside the border, t is negative and alpha is 1. The floor of 0.01 prevents
        // a division by zero when the two distances are equal.
        float t = (-signedDistance - fullDistance) / MathF.Max(showDistance - fullDistance, 0.01f);
        return t < 0f ? 1f : 1f - MathF.Min(t, 1f);
    }

    private void EnsureQuad(Vector3 center, float size)
    {
        if (_renderer is null)
        {
            _renderer = GameObject.AddComponent<MeshRenderer>();
            _renderer.CastShadows = false;
            _renderer.ReceiveShadows = false;
            // a line on the ground: an opening cuts it as it cuts the ground, so no wire hangs over a pit
            _material = new Material(Shader.Find(Shader.GroundStenciled)!) { Name = "BoundaryOverlay", Color = LineColor, RenderQueue = Material.TransparentQueue };
            _renderer.SharedMaterial = _material;
            // Hidden until Update has raised the alpha above its threshold.
            _renderer.Enabled = false;
        }
        // the quad spans the whole level; the line itself is drawn in its local space, scaled back to world units
        Transform.Position = new Vector3(center.X, MathF.Max(center.Y, 0f) + 0.25f, center.Z);
        // The box's rotation is already in the mesh points through the two axes; turning the
        // transform as well would apply it twice.
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(size, 1f, size);
    }

    private void WriteShape()
    {
        if (_material is null || _renderer is null) return;
        _material.SetVector(BoundCenter, new Vector4(_center, 0f));
        _material.SetFloat(BoundType, _isCircle ? 1f : 0f);
        _material.SetFloat(BoundRadius, _radius);
        _material.SetVector(BoundRight, new Vector4(_right, 0f));
        _material.SetVector(BoundForward, new Vector4(_forward, 0f));
        _material.SetVector(BoundHalfSize, new Vector4(_halfW, _halfH, 0f, 0f));
        // Each call makes a new mesh, so the previous one is released first.
        _mesh?.Destroy();
        // Reads the scale EnsureQuad has just set, hence that call must come before this one.
        _mesh = BuildLine(Transform.LocalScale.X);
        _renderer.Mesh = _mesh;
    }

    /// <summary>The border as a flat band of <see cref="LineWidth"/>, in the quad's local (scaled) space.</summary>
    private Mesh BuildLine(float scale)
    {
        var points = new List<Vector3>();
        if (_isCircle)
        {
            for (int i = 0; i < 96; i++)
            {
                float a = i / 96f * MathF.Tau;
                points.Add(new Vector3(MathF.Cos(a) * _radius, 0f, MathF.Sin(a) * _radius));
            }
        }
        else
        {
            // Corners run from X towards Z, the same way round as the circle's points. The fixed
            // index order below relies on it: reversed, the triangles would face down.
            points.Add(-_right * _halfW - _forward * _halfH);
            points.Add(_right * _halfW - _forward * _halfH);
            points.Add(_right * _halfW + _forward * _halfH);
            points.Add(-_right * _halfW + _forward * _halfH);
        }
        int n = points.Count;
        var vertices = new Vector3[n * 2];
        var normals = new Vector3[n * 2];
        var uv = new Vector2[n * 2];
        var indices = new int[n * 6];
        // Cancels the transform's scale: at radius 40 and no margin the scale is 100, so a point
        // 40 units out is stored as 0.4.
        float inv = scale > 0f ? 1f / scale : 1f;
        for (int i = 0; i < n; i++)
        {
            var prev = points[(i + n - 1) % n];
            var next = points[(i + 1) % n];
            var tangent = Vector3.Normalize(next - prev);
            var outward = new Vector3(tangent.Z, 0f, -tangent.X);
            // Points are relative to the centre, so the dot product tells outward from inward.
            // Even vertices thus lie on the inner edge and odd ones on the outer.
            if (Vector3.Dot(outward, points[i]) < 0f) outward = -outward;
            // corners of a box keep the line's width along both edges
            float miter = _isCircle ? 1f : MathF.Sqrt(2f);
            vertices[i * 2] = (points[i] - outward * (LineWidth * 0.5f * miter)) * inv;
            vertices[i * 2 + 1] = (points[i] + outward * (LineWidth * 0.5f * miter)) * inv;
            normals[i * 2] = normals[i * 2 + 1] = Vector3.UnitY;
            uv[i * 2] = new Vector2(i / (float)n, 0f);
            uv[i * 2 + 1] = new Vector2(i / (float)n, 1f);
            // Wraps to the first point, so the last segment closes the loop.
            int j = (i + 1) % n;
            int k = i * 6;
            indices[k] = i * 2; indices[k + 1] = j * 2 + 1; indices[k + 2] = i * 2 + 1;
            indices[k + 3] = i * 2; indices[k + 4] = j * 2; indices[k + 5] = j * 2 + 1;
        }
        var mesh = new Mesh("BoundaryQuad");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUVs(uv);
        mesh.SetTriangles(indices);
        mesh.RecalculateBounds();
        return mesh;
    }

    protected override void Update()
    {
        if (_material is null || _renderer is null) return;
        if (GameplayController.Instance?.PlayerHole is not { } hole)
        {
            _material.SetFloat(GlobalAlpha, 0f);
            return;
        }
        float target = TargetAlpha(SignedDistanceTo(hole.Transform.Position), _showDistance, _fullDistance);
        // At 3 per second a full fade takes a third of a second, even if the hole's distance
        // jumps.
        _currentAlpha = MathUtil.MoveTowards(_currentAlpha, target, 3f * Time.DeltaTime);
        _material.SetFloat(GlobalAlpha, _currentAlpha);
        _material.Color = LineColor with { A = _currentAlpha };
        _renderer.Enabled = _currentAlpha > 0.001f;
    }

    protected override void OnDestroy() => _mesh?.Destroy();
}
