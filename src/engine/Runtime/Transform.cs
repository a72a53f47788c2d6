/*
 * Places an object in a parent-child tree and derives its world position, rotation and scale from
 * stored local values. World setters convert into the parent's space and write through the local
 * setters, which call MarkDirty; LocalToWorld rebuilds its cached matrix on the next read,
 * bringing ancestors up to date first. Rotation and LossyScale skip that cache and walk up the
 * parents. SetParent relinks the tree and keeps the scene's root list in step.
 */
using System.Numerics;

namespace Zembrook.Engine;

/// <summary>Position, rotation and scale of an object relative to its parent.</summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// True while _world is out of date; a change to any local value or to the parent must go
    /// through MarkDirty.
    /// </summary>
    private bool _dirty = true;

    internal Transform(GameObject owner) => Bind(owner);

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root => _parent is null ? this : _parent.Root;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Local-to-world matrix (row-vector convention: translation in M41..M43).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                // With row vectors the leftmost factor acts first: scale, then turn, then move,
                // and last the parent's matrix.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent is null ? local : local * _parent.LocalToWorld;
                _dirty = false;
            }
            return _world;
        }
    }

    /// <summary>
    /// A matrix with no inverse, such as one with a zero scale, yields identity, so points then
    /// pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // Under an unrotated parent at (10, 0, 0) with scale 2, world (14, 0, 0) is stored as (2,
        // 0, 0).
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // q1 * q2 turns by q2 first: the local turn comes before the parent's, as in LocalToWorld
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathUtil.ToEulerDegrees(Rotation); set => Rotation = MathUtil.FromEulerDegrees(value); }

    /// <summary>World scale along the object's own axes (exact for unrotated or uniformly scaled chains).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        // Closer than 1e-6 there is no usable direction, and normalising a zero vector would give
        // NaN, so the rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetAsLastSibling()
    {
        if (_parent is null) { GameObject.Scene?.MoveRootToEnd(GameObject); return; }
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Searches depth-first: a match anywhere under the first child wins over a direct second
    /// child.
    /// </summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name) return c;
            if (c.FindDeep(name) is { } deep) return deep;
        }
        return null;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Runs before any change, so a refused parent leaves the tree intact; the transform itself
        // is refused too.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant");

        // Read before relinking, since these getters go through _parent and would otherwise answer
        // for the new one.
        var worldPos = Position; var worldRot = Rotation; var worldScale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;
        var runtime = EngineRuntime.Current;

        // An object leaves its old list, the parent's children or the scene's roots, before it
        // joins the new one. AddRoot puts a detached object in the scene being built, or else in
        // the active one.
        if (_parent is not null) _parent._children.Remove(this);
        else runtime.Scenes.RemoveRoot(GameObject);

        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else runtime.Scenes.AddRoot(GameObject);

        if (worldPositionStays)
        {
            Position = worldPos; Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent scale of 2 becomes 3; on an axis where the parent's
            // scale is almost zero, SafeDiv keeps the world value.
            LocalScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        // Needed when worldPositionStays is false: no setter has run, yet the new parent changes
        // the world matrix.
        MarkDirty();
        var nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive) runtime.OnHierarchyActiveChanged(GameObject, nowActive);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void DetachForDestroy()
    {
        if (_parent is not null) _parent._children.Remove(this);
        _parent = null;
    }

    private void MarkDirty()
    {
        // Only a leaf may stop early; a dirty transform with children still passes the mark down.
        if (_dirty && _children.Count == 0) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }
}
