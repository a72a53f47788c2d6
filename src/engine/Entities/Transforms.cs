/*
 * Turns each entity's position, rotation and scale, held relative to a parent or to the world,
 * into a world matrix. The structs are plain component data, and LocalToWorldSystem ties them
 * together. Its update first handles entities without a Parent, chunk by chunk and only where an
 * input changed, then recomputes the entities that have one by climbing their parent chain. Roots
 * must come first, because a child multiplies in the matrix its root has stored. Vectors are rows,
 * so the left factor of a product applies first.
 */
using System.Numerics;

namespace Zembrook.Engine.Entities;

/// <summary>Position, rotation and uniform scale relative to the parent (or the world).</summary>
public struct LocalTransform : IComponentData
{
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>
    /// A struct left at its default has Scale 0, which shrinks everything to a point at Position;
    /// start from Identity or a From method.
    /// </summary>
    public float Scale;

    public static LocalTransform Identity => new() { Position = Vector3.Zero, Rotation = Quaternion.Identity, Scale = 1f };
    public static LocalTransform FromPosition(Vector3 p) => new() { Position = p, Rotation = Quaternion.Identity, Scale = 1f };
    public static LocalTransform FromPosition(float x, float y, float z) => FromPosition(new Vector3(x, y, z));
    public static LocalTransform FromPositionRotation(Vector3 p, Quaternion r) => new() { Position = p, Rotation = r, Scale = 1f };
    public static LocalTransform FromPositionRotationScale(Vector3 p, Quaternion r, float s) => new() { Position = p, Rotation = r, Scale = s };
    public static LocalTransform FromScale(float s) => new() { Position = Vector3.Zero, Rotation = Quaternion.Identity, Scale = s };

    /// <summary>Scale, then rotation, then translation (row vectors, as System.Numerics).</summary>
    public readonly Matrix4x4 ToMatrix()
    {
        // Scaling the three rotation rows equals scaling first and rotating after. With Scale 2,
        // no rotation and Position (5, 0, 0), the point (1, 0, 0) lands on (7, 0, 0), as it does
        // in TransformPoint.
        var m = Matrix4x4.CreateFromQuaternion(Rotation);
        m.M11 *= Scale; m.M12 *= Scale; m.M13 *= Scale;
        m.M21 *= Scale; m.M22 *= Scale; m.M23 *= Scale;
        m.M31 *= Scale; m.M32 *= Scale; m.M33 *= Scale;
        m.M41 = Position.X; m.M42 = Position.Y; m.M43 = Position.Z;
        return m;
    }

    public readonly Vector3 TransformPoint(Vector3 p) => Position + Vector3.Transform(p * Scale, Rotation);
    public readonly Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public readonly Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public readonly Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public readonly Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public readonly LocalTransform WithPosition(Vector3 p) => this with { Position = p };
    public readonly LocalTransform WithRotation(Quaternion r) => this with { Rotation = r };
    public readonly LocalTransform WithScale(float s) => this with { Scale = s };
}

/// <summary>A matrix applied before the local transform (non-uniform scale).</summary>
public struct PostTransformMatrix : IComponentData
{
    public Matrix4x4 Value;
    public static PostTransformMatrix Scale(Vector3 s) => new() { Value = Matrix4x4.CreateScale(s) };
}

/// <summary>The entity whose space the local transform is relative to.</summary>
public struct Parent : IComponentData
{
    public Entity Value;
}

/// <summary>The entity's world matrix, computed every frame by the transform group.</summary>
public struct LocalToWorld : IComponentData
{
    public Matrix4x4 Value;

    public readonly Vector3 Position => new(Value.M41, Value.M42, Value.M43);
    /// <summary>
    /// The first three rows are the entity's axes with scale still in them, hence the normalizing.
    /// A row must have non-zero length, since 0 / 0 gives NaN.
    /// </summary>
    public readonly Vector3 Right => Vector3.Normalize(new Vector3(Value.M11, Value.M12, Value.M13));
    public readonly Vector3 Up => Vector3.Normalize(new Vector3(Value.M21, Value.M22, Value.M23));
    public readonly Vector3 Forward => Vector3.Normalize(new Vector3(Value.M31, Value.M32, Value.M33));

    public readonly Quaternion Rotation
    {
        get
        {
            Matrix4x4.Decompose(Value, out _, out var r, out _);
            return r;
        }
    }
}

/// <summary>
/// Writes <see cref="LocalToWorld"/> from <see cref="LocalTransform"/>, <see cref="PostTransformMatrix"/> and
/// <see cref="Parent"/>: world = post × local × parent's world. A parent that no longer exists counts as none.
/// </summary>
[UpdateInGroup(typeof(TransformSystemGroup))]
public sealed class LocalToWorldSystem : SystemBase
{
    private EntityQuery _roots = null!, _children = null!;
    private ComponentLookup<LocalTransform> _local;
    private ComponentLookup<PostTransformMatrix> _post;
    private ComponentLookup<Parent> _parent;
    private ComponentLookup<LocalToWorld> _world;
    private int[] _stamp = new int[1024];
    private int _frame;
    private readonly ChangedSlots _changed = new();
    /// <summary>
    /// Must name the same types as the DidChange tests in OnUpdate. A new input to the root matrix
    /// has to be added in both places, or roots where only it changed keep an old matrix.
    /// </summary>
    private static readonly int[] s_inputs = [TypeManager.GetTypeIndex<LocalTransform>(), TypeManager.GetTypeIndex<PostTransformMatrix>()];

    protected override void OnCreate()
    {
        // Both queries demand LocalToWorld: the system fills that component in but does not add
        // it, so an entity without one gets no matrix.
        _roots = GetEntityQuery(new EntityQueryBuilder().WithAll<LocalTransform, LocalToWorld>().WithNone<Parent>());
        _children = GetEntityQuery(new EntityQueryBuilder().WithAll<LocalTransform, LocalToWorld, Parent>());
        _local = GetComponentLookup<LocalTransform>(true);
        _post = GetComponentLookup<PostTransformMatrix>(true);
        _parent = GetComponentLookup<Parent>(true);
        _world = GetComponentLookup<LocalToWorld>();
    }

    protected override void OnUpdate()
    {
        // Still 0 on the first update, which turns off the change tests below so that each root
        // matrix is written once.
        uint last = LastSystemVersion;
        foreach (var chunk in _roots.GetChunks())
        {
            // static things keep their matrix: skip chunks nobody wrote to since the last update
            if (last != 0 && !chunk.DidChange<LocalTransform>(last) && !chunk.DidChange<PostTransformMatrix>(last)) continue;
            var lt = chunk.GetReadOnlySpan<LocalTransform>();
            // a few entities moved among still ones: recompute those alone, so readers of the matrices skip the rest too
            if (last != 0 && _changed.Collect(chunk, last, s_inputs))
            {
                var slots = _changed.Slots;
                var m = chunk.GetSpanForSlots<LocalToWorld>(slots);
                bool post = chunk.Has<PostTransformMatrix>();
                var ps = post ? chunk.GetReadOnlySpan<PostTransformMatrix>() : default;
                foreach (int i in slots) m[i].Value = post ? ps[i].Value * lt[i].ToMatrix() : lt[i].ToMatrix();
                continue;
            }
            var ltw = chunk.GetSpan<LocalToWorld>();
            if (chunk.Has<PostTransformMatrix>())
            {
                var post = chunk.GetReadOnlySpan<PostTransformMatrix>();
                for (int i = 0; i < lt.Length; i++) ltw[i].Value = post[i].Value * lt[i].ToMatrix();
            }
            else
            {
                for (int i = 0; i < lt.Length; i++) ltw[i].Value = lt[i].ToMatrix();
            }
        }
        if (_children.IsEmptyIgnoreFilter) return;
        // Stamps start at 0 and _frame becomes 1 on the first walk, so untouched entities do not
        // look done. Raising the number unmarks all entities without clearing the array.
        _frame++;
        foreach (var chunk in _children.GetChunks())
        {
            var es = chunk.GetEntities();
            for (int i = 0; i < es.Length; i++) Compute(es[i], 0);
        }
    }

    /// <summary>
    /// Returns the entity's world matrix after computing its ancestors, and stores it so that
    /// siblings share one computation of their parent. Without rotation or scale, a grandchild at x
    /// = 1 under a child at 2 under a root at 10 ends at x = 13.
    /// </summary>
    private Matrix4x4 Compute(Entity e, int depth)
    {
        // Added slots are 0, meaning not yet visited. From 1024 slots, index 1500 grows the array
        // to 2048 and index 3000 to 3001.
        if (e.Index >= _stamp.Length) Array.Resize(ref _stamp, Math.Max(e.Index + 1, _stamp.Length * 2));
        if (_stamp[e.Index] == _frame || depth > 64 || !_parent.HasComponent(e) || !_local.HasComponent(e))
            return _world.TryGetComponent(e, out var done) ? done.Value : Matrix4x4.Identity;
        // Stamped before climbing, so a Parent cycle ends early: with A under B under A, the
        // second visit to A returns its stored matrix.
        _stamp[e.Index] = _frame;
        var m = _local[e].ToMatrix();
        if (_post.TryGetComponent(e, out var post)) m = post.Value * m;
        var parent = _parent[e].Value;
        // A root parent's matrix is read as the first pass left it. A parent that is itself a
        // child may not be computed yet this frame, so it goes through Compute.
        if (EntityManager.Exists(parent) && _world.HasComponent(parent))
            m *= _parent.HasComponent(parent) ? Compute(parent, depth + 1) : _world[parent].Value;
        _world[e] = new LocalToWorld { Value = m };
        return m;
    }
}
