/*
 * Draws the arrow strip in two stages that meet once per frame. Game events set the target and
 * switch the guide on or off; while it is on, its LateUpdate turns the hole and target positions
 * into end points, width, texture repeat and scroll offset. These are only stored on the line
 * component, whose own LateUpdate applies them to a unit quad. The activation event has to come
 * before the popup's dismissal, because dismissal shows the strip with whatever target is already
 * stored.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>
/// A strip of scrolling arrows on the ground from the player's hole to the end object, shown once the end-object
/// popup is dismissed and until the level ends. It starts at the hole's rim and widens as the hole grows.
/// </summary>
public sealed class EndObjectArrowGuide : Behaviour
{
    internal GuideLine? lineRenderer;
    internal float lineY = 0.06f;
    internal float baseLineWidth = 0.3f;
    internal float widthPerRadius = 0.15f;
    internal float holeEdgeExtraOffset = 0.5f;
    internal float scrollSpeed = 2f;
    internal Vector3 targetPosition;
    internal bool isActive;
    internal float textureAspect = 1f;

    public bool IsActive => isActive;
    public Vector3 TargetPosition => targetPosition;

    protected override void Awake()
    {
        lineRenderer ??= GetComponent<GuideLine>() ?? GameObject.AddComponent<GuideLine>();
        Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(90f, 0f, 0f));
        lineRenderer.Visible = false;
    }

    protected override void OnEnable()
    {
        EventDispatch.AddListener(GameObject, OnEndObjectActivated, GameEvents.EndObjectActivated);
        EventDispatch.AddListener(GameObject, OnPopupDismissed, GameEvents.EndObjectPopupDismissed);
        EventDispatch.AddListener(GameObject, OnLevelEnded, GameEvents.GameWon);
        EventDispatch.AddListener(GameObject, OnLevelEnded, GameEvents.GameLost);
    }

    /// <summary>
    /// Pairs with OnEnable, so disabling and enabling again does not register the handlers twice.
    /// </summary>
    protected override void OnDisable() => EventDispatch.RemoveAllListener(GameObject);

    private void OnEndObjectActivated(Vector3 position) => targetPosition = position;

    private void OnPopupDismissed()
    {
        if (lineRenderer is null) return;
        isActive = true;
        lineRenderer.Visible = true;
        lineRenderer.StartWidth = lineRenderer.EndWidth = baseLineWidth;
        var tex = lineRenderer.Material?.MainTexture;
        // Read once per dismissal, so a texture swapped while the strip shows keeps the old ratio.
        // A 128 by 64 texture gives 2; a missing or zero-sized one gives 1.
        textureAspect = tex is { Width: > 0, Height: > 0 } ? tex.Width / (float)tex.Height : 1f;
    }

    private void OnLevelEnded(GameOverData result)
    {
        isActive = false;
        if (lineRenderer is not null) lineRenderer.Visible = false;
    }

    protected override void LateUpdate()
    {
        if (!isActive || lineRenderer is null || GameplayController.Instance?.PlayerHole is not { IsAlive: true } hole) return;
        float r = hole.VisualScale * 0.5f;
        var holePos = hole.Transform.Position;
        var dir = new Vector3(targetPosition.X - holePos.X, 0f, targetPosition.Z - holePos.Z);
        // Within about 0.03 units of the target the vector stays unnormalised, since normalising a
        // zero vector would give NaN positions.
        if (dir.LengthSquared() > 0.001f) dir = Vector3.Normalize(dir);
        // The strip starts at the end object and finishes at the hole, so swapping the points
        // would reverse the scroll.
        var p0 = new Vector3(targetPosition.X, lineY, targetPosition.Z);
        var p1 = holePos + dir * (r + holeEdgeExtraOffset);
        p1.Y = lineY;
        // A VisualScale of 4 gives r = 2 and a width of 0.3 + 2 * 0.15 = 0.6.
        float width = baseLineWidth + r * widthPerRadius;
        lineRenderer.SetPositions(p0, p1);
        lineRenderer.StartWidth = lineRenderer.EndWidth = width;
        float length = Vector3.Distance(p0, p1);
        // One tile is width * aspect long, which keeps the arrows' proportions: length 12, width
        // 0.6 and aspect 1 give 20 repeats. The guard avoids dividing by almost zero.
        lineRenderer.TextureScale = width * textureAspect > 0.001f ? new Vector2(length / (width * textureAspect), 1f) : Vector2.One;
        lineRenderer.TextureOffset = new Vector2(Time.ScaledTime * scrollSpeed, 0f);
    }
}

/// <summary>
/// A flat textured strip between two points on the ground, drawn by a mesh renderer on a child kept square to the
/// world. The texture repeats along the strip <see cref="TextureScale"/>.x times and slides by <see cref="TextureOffset"/>.
/// </summary>
public sealed class GuideLine : Behaviour
{
    /// <summary>
    /// One unit wide about x = 0 and running from z = 0 to 1, so position places the start point
    /// and scale sets width and length directly.
    /// </summary>
    private static readonly Vector3[] QuadVertices = [new(-0.5f, 0f, 0f), new(0.5f, 0f, 0f), new(0.5f, 0f, 1f), new(-0.5f, 0f, 1f)];
    private readonly Vector2[] _uv = new Vector2[4];
    private MeshRenderer? _renderer;
    private Mesh? _mesh;
    private Vector3 _from, _to;
    /// <summary>
    /// Starts at -1 so that the first ordinary repeat differs from it and gets written to the mesh.
    /// </summary>
    private float _uvRepeat = -1f;
    private bool _visible = true;

    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; } = 0.3f;
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; }
    public Vector3 StartPosition => _from;
    public Vector3 EndPosition => _to;

    public Material? Material
    {
        get => Renderer.SharedMaterial;
        set => Renderer.SharedMaterial = value;
    }

    public bool Visible
    {
        get => _visible;
        // Uses the field, not the property, so setting visibility never builds the child; the flag
        // is applied when the child is made.
        set { _visible = value; if (_renderer is not null) _renderer.GameObject.SetActive(value); }
    }

    private MeshRenderer Renderer
    {
        get
        {
            if (_renderer is { IsAlive: true }) return _renderer;
            var child = new GameObject("Line", Transform);
            _renderer = child.AddComponent<MeshRenderer>();
            _renderer.CastShadows = false;
            _mesh = new Mesh("guide_line");
            _mesh.SetVertices(QuadVertices);
            _mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
            // Both triangles are wound so that their edge cross product points up, matching the
            // normals.
            _mesh.SetTriangles([0, 2, 1, 0, 3, 2]);
            _renderer.Mesh = _mesh;
            _renderer.SharedMaterial ??= new Material(Shader.Find(Shader.Unlit)!);
            child.SetActive(_visible);
            return _renderer;
        }
    }

    protected override void Awake() => _ = Renderer;

    public void SetPositions(Vector3 from, Vector3 to)
    {
        _from = from;
        _to = to;
    }

    protected override void LateUpdate()
    {
        var r = Renderer;
        if (!_visible) return;
        var along = _to - _from;
        float length = along.Length();
        var t = r.Transform;
        t.Position = _from;
        // the quad runs along its local z: turn it to face from the start point to the end point on the ground
        float yaw = length > 1e-5f ? MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg : 0f;
        t.Rotation = MathUtil.FromEulerDegrees(new Vector3(0f, yaw, 0f));
        // The quad cannot taper, so the larger width wins.
        float width = MathF.Max(StartWidth, EndWidth);
        t.LocalScale = new Vector3(width, 1f, MathF.Max(length, 1e-4f));
        float repeat = TextureScale.X;
        // Compared with the last written repeat, so slow drift still triggers an update once it
        // adds up to more than 0.01.
        if (MathF.Abs(repeat - _uvRepeat) > 0.01f && _mesh is not null)
        {
            _uvRepeat = repeat;
            // U runs along the strip, 0 at the start corners and the repeat count at the far ones;
            // V spans the width.
            _uv[0] = new Vector2(0f, 0f); _uv[1] = new Vector2(0f, 1f); _uv[2] = new Vector2(repeat, 1f); _uv[3] = new Vector2(repeat, 0f);
            _mesh.SetUVs(_uv);
        }
        // Scrolling goes through the shared material, so anything else using that material slides
        // too.
        if (r.SharedMaterial is { } m) m.SetTextureOffset("_MainTex", TextureOffset);
    }

    protected override void OnDestroy()
    {
        if (_mesh is not null) _mesh.Destroy();
    }
}
