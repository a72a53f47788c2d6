/*
 * Turns one mesh with its materials into an entity, plus a child entity for each further submesh
 * that has a material. CreateEntity sets the transform, then makes two separate choices: an
 * eatable piece gets bounds, points and a waiting collider, and a piece with an animated companion
 * is shown by that object instead of render components and may follow a path. AddRendering swaps
 * shaders through one static cache and shares render arrays through another, so equal pieces use
 * the same objects. As a scene component it loads its mesh once in Start and then destroys its
 * object.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Town;

/// <summary>
/// Makes one entity of a whole mesh: ground pieces, props, collectables and path objects. Eatable pieces wait to be
/// eaten with bounds from their collider description and a collider blob kept aside until they fall.
/// </summary>
public sealed class RuntimeMeshLoader : Behaviour
{
    public const string CustomBuildingShaderAddress = "CustomBuildingStenciled";

    internal MeshData? mesh;
    internal List<MaterialData> materials = new();
    internal bool isEatable;
    internal float xpValue;

    private static Shader? s_customBuildingShader;
    /// <summary>
    /// Looked up by mesh and by the contents of the material array. The array is part of the key,
    /// so it must not change once it has been stored.
    /// </summary>
    private static readonly Dictionary<(Mesh, Material[]), RenderMeshArray> s_arrays = new(ArrayKeyComparer.Instance);

    /// <summary>The shader eatable pieces are drawn with instead of the plain stenciled ground.</summary>
    public static Shader? CustomBuildingShader
    {
        get
        {
            // Only a found shader is kept: after a failure the next read searches again and logs
            // again.
            if (s_customBuildingShader is not null) return s_customBuildingShader;
            s_customBuildingShader = Shader.Find(CustomBuildingShaderAddress);
            if (s_customBuildingShader is null)
                Log.Error("[RuntimeMeshLoader] No shader at address '" + CustomBuildingShaderAddress + "'; register the asset under that address.");
            return s_customBuildingShader;
        }
    }

    /// <summary>
    /// Does the lookup ahead of time and, unlike the property, logs nothing when the shader is
    /// missing.
    /// </summary>
    public static void WarmupCustomBuildingShader() => s_customBuildingShader ??= Shader.Find(CustomBuildingShaderAddress);

    public static Entity CreateEntity(EntityManager em, MeshData mesh, IReadOnlyList<MaterialData>? materials,
        Vector3 position, Quaternion rotation, Vector3 scale, bool isEatable, float xpValue, CollectType collectType,
        string name, CustomColliderType colliderType, Vector3 colliderCenter, Vector3 colliderSize, float colliderRadius,
        bool allowShadowCasting, bool fullPhysicsCollision, bool isShowHighlight, Vector3 highlightOffset,
        float highlightScale, float colliderHeight, int colliderDirection, GameObject? animatedCompanion,
        NPCType fallStartSound, bool playFallStartSound, IReadOnlyList<Vector3>? animatedPathPoints,
        float animatedMoveSpeed, string? animatorFallStateName, string? animatorFallingBoolName,
        string? animatorDefaultStateName, float overrideElapsed, int pathGroupId)
    {
        var e = em.CreateEntity();
        // The three scale factors count as equal within 0.001: (2, 2, 2.0005) is uniform and uses
        // X, while (1, 2, 1) takes the matrix path below.
        bool uniform = MathF.Abs(scale.X - scale.Y) < 0.001f && MathF.Abs(scale.X - scale.Z) < 0.001f;
        if (uniform) em.AddComponentData(e, LocalTransform.FromPositionRotationScale(position, rotation, scale.X));
        else
        {
            // The transform keeps scale 1 because the whole scale sits in the matrix; with both
            // set it would be applied twice.
            em.AddComponentData(e, LocalTransform.FromPositionRotationScale(position, rotation, 1f));
            em.AddComponentData(e, new PostTransformMatrix { Value = Matrix4x4.CreateScale(scale) });
        }
        em.AddComponentData(e, new LocalToWorld());
        em.AddComponentData(e, new RuntimeGroundTag());

        // A companion object shows the model itself, so drawing the mesh too would show the piece
        // twice.
        if (animatedCompanion is null) AddRendering(em, e, mesh, materials, isEatable);

        if (isEatable)
        {
            em.AddComponentData(e, new PendingBlockTag { GridKey = PendingBlockTag.KeyOf(position) });
            // Scale goes in here because the radius and the bottom offset come out scaled, whereas
            // CreateCollider below works without it.
            var bounds = ComputeBounds(colliderType, scale, colliderCenter, colliderSize, colliderRadius, colliderHeight, colliderDirection,
                mesh.BoundsCenter, mesh.BoundsExtents);
            em.AddComponentData(e, bounds);
            em.AddComponentData(e, new PointData { Value = xpValue });
            // The default type means a plain piece, which carries no collectable component.
            if (collectType != CollectType.Default) em.AddComponentData(e, new CollectableData { CollectType = collectType });
            if (isShowHighlight) em.AddComponentData(e, new HighlightTag { Offset = highlightOffset, Scale = highlightScale });
            var collider = CreateCollider(colliderType, colliderCenter, colliderSize, colliderRadius, colliderHeight, colliderDirection, mesh,
                Filter(fullPhysicsCollision));
            // A convex piece whose mesh has no vertices yields a null blob; it then stays without
            // this component.
            if (collider.IsCreated) em.AddComponentData(e, new PendingColliderData { ColliderBlob = collider });
        }

        if (animatedCompanion is not null)
        {
            em.AddComponentData(e, new AnimatedKeepOriginModelLink
            {
                Transform = animatedCompanion.Transform,
                Animator = animatedCompanion.GetComponent<Zembrook.Engine.Animation.Animator>(),
                FallStartSound = fallStartSound,
                PlayFallStartSound = playFallStartSound,
                AnimatorFallStateName = string.IsNullOrEmpty(animatorFallStateName) ? "Fall" : animatorFallStateName,
                AnimatorFallingBoolHash = AnimatedKeepOriginModelLink.StringToHash(string.IsNullOrEmpty(animatorFallingBoolName) ? "IsFalling" : animatorFallingBoolName),
                AnimatorDefaultStateName = string.IsNullOrEmpty(animatorDefaultStateName) ? "Idle" : animatorDefaultStateName,
            });
            em.AddComponentData(e, new AnimatedKeepOriginModelCleanup { Companion = animatedCompanion });
            if (animatedPathPoints is { Count: >= 2 })
            {
                em.AddComponentData(e, new MovingBuildingSettings { MoveSpeed = RuntimeBuildingLoader.ClampSpeed(animatedMoveSpeed) });
                // The path object starts switched off, entity and model together; queries pass
                // over it unless they ask for disabled entities.
                em.AddComponentData(e, new Disabled());
                // a switched-off path object is not seen: its model shows when its group comes on
                animatedCompanion.SetActive(false);
                // An id given by the caller wins. 0 means none was given, and the id is then
                // derived from the points, so that objects on the same path end up in the same
                // group.
                em.AddComponentData(e, new MovingPathGroup { GroupId = pathGroupId != 0 ? pathGroupId : ComputePathGroupId(animatedPathPoints) });
                em.AddComponentData(e, new MovingBuildingState
                {
                    Elapsed = overrideElapsed >= 0f ? overrideElapsed : ComputeElapsedFromPosition(position, animatedPathPoints, animatedMoveSpeed),
                    LastPosition = position,
                    Speed = animatedMoveSpeed,
                });
                // Copied, so the entity does not depend on the caller's list.
                em.AddComponentData(e, new MovingBuildingManagedData { PathPoints = new List<Vector3>(animatedPathPoints) });
            }
        }
        return e;
    }

    private static void AddRendering(EntityManager em, Entity e, MeshData meshData, IReadOnlyList<MaterialData>? materialList, bool isEatable)
    {
        var mats = RuntimeAssets.GetMaterials(materialList);
        // The material count is tested before the shader property is read, so a piece without
        // materials causes no search and no error message.
        if (isEatable && mats.Length > 0 && CustomBuildingShader is { } custom)
        {
            for (int i = 0; i < mats.Length; i++)
                if (mats[i].Shader.Name == Shader.GroundStenciled) mats[i] = Swapped(mats[i], custom);
        }
        if (mats.Length == 0) return;
        var mesh = RuntimeAssets.GetMesh(meshData);
        var array = SharedArray(mesh, mats);
        // The main entity draws submesh 0 with material 0 and is the only one of the piece that
        // casts shadows.
        RenderMeshUtility.AddComponents(em, e, new RenderFilterSettings { CastShadows = true, ReceiveShadows = false }, array,
            MaterialMeshInfo.FromRenderMeshArrayIndices(0, 0, 0));
        if (mesh.SubMeshCount < 2 || mats.Length < 2) return;

        var group = em.AddBuffer<LinkedEntityGroup>(e);
        // The root stands first in its own group, followed by the children, so that the group
        // covers the whole piece.
        group.Add(e);
        // Runs to the smaller of the two counts: 3 submeshes and 2 materials give one child, for
        // submesh 1.
        for (int i = 1; i < mats.Length && i < mesh.SubMeshCount; i++)
        {
            var child = em.CreateEntity();
            // Parented with an identity transform, the child lies exactly on the main entity and
            // moves with it.
            em.AddComponentData(child, new Parent { Value = e });
            em.AddComponentData(child, LocalTransform.Identity);
            em.AddComponentData(child, new LocalToWorld());
            em.AddComponentData(child, new RuntimeGroundTag());
            // The child uses the same array as the main entity; only the material and submesh
            // index i differ.
            RenderMeshUtility.AddComponents(em, child, new RenderFilterSettings { CastShadows = false, ReceiveShadows = false }, array,
                MaterialMeshInfo.FromRenderMeshArrayIndices(i, 0, i));
            // Fetched again on each pass, because creating entities and adding components can make
            // a buffer handle taken earlier invalid.
            em.GetBuffer<LinkedEntityGroup>(e).Add(child);
        }
    }

    /// <summary>
    /// Keeping the swapped materials also serves s_arrays: a new material for each piece would give
    /// a new key each time, and no render array would be shared.
    /// </summary>
    private static readonly Dictionary<(Material, Shader), Material> s_swapped = new();

    /// <summary>The material with the custom building shader and every property of the old one (made once per pair).</summary>
    private static Material Swapped(Material source, Shader shader)
    {
        if (s_swapped.TryGetValue((source, shader), out var m)) return m;
        m = new Material(shader) { Name = source.Name };
        m.CopyPropertiesFromMaterial(source);
        s_swapped[(source, shader)] = m;
        return m;
    }

    private static RenderMeshArray SharedArray(Mesh mesh, Material[] mats)
    {
        if (!s_arrays.TryGetValue((mesh, mats), out var a))
        {
            a = new RenderMeshArray(mats, [mesh]);
            s_arrays[(mesh, mats)] = a;
        }
        return a;
    }

    /// <summary>
    /// Full collision uses 0x1800, which is HoleLayer 0x1000 together with EatableLayer 0x800, so
    /// such a piece also meets other eatable pieces. Otherwise it meets only the hole layer.
    /// </summary>
    private static CollisionFilter Filter(bool fullPhysicsCollision) =>
        new(BakedWorldContent.EatableLayer, fullPhysicsCollision ? 0x1800u : BakedWorldContent.HoleLayer, 0);

    /// <summary>Bounds of an eatable piece from its collider description (mesh bounds for a convex mesh).</summary>
    public static BlockBoundsData ComputeBounds(CustomColliderType type, Vector3 s, Vector3 c, Vector3 size, float r, float height,
        int direction, Vector3 meshCenter, Vector3 meshExtents)
    {
        float hh = height / 2f;
        // The larger horizontal scale, by which the round shapes grow so that the radius covers
        // both axes.
        float m = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        // Horizontal distance of the scaled centre from the entity's origin. The radius is
        // measured from the origin, so an off-centre shape needs this added.
        float q = MathF.Sqrt(s.X * c.X * (s.X * c.X) + s.Z * c.Z * (s.Z * c.Z));
        Vector3 center = c, extents;
        float bottom, radius;
        switch (type)
        {
            case CustomColliderType.Box:
                extents = size / 2f;
                bottom = c.Y - size.Y / 2f;
                // The farther reach along X or Z, not to the corner. With scale (2, 1, 1), centre
                // X 1 and size (2, 4, 2), X gives 2 * (1 + 1) = 4 and Z gives 1, so the radius is
                // 4.
                radius = MathF.Max(MathF.Abs(s.X) * (MathF.Abs(c.X) + size.X / 2f), MathF.Abs(s.Z) * (MathF.Abs(c.Z) + size.Z / 2f));
                break;
            case CustomColliderType.Sphere:
                extents = new Vector3(r);
                bottom = c.Y - r;
                radius = m * r + q;
                break;
            case CustomColliderType.Capsule:
                // Never less than the radius: height 1 with radius 1 gives 1 and not 0.5, which
                // makes the capsule a sphere.
                float half = MathF.Max(hh, r);
                extents = direction switch { 0 => new Vector3(half, r, r), 1 => new Vector3(r, half, r), _ => new Vector3(r, r, half) };
                bottom = direction == 1 ? c.Y - half : c.Y - r;
                // Upright, only the radius reaches sideways; lying along X or Z, the half length
                // is used for every horizontal direction.
                radius = direction == 1 ? m * r + q : m * half + q;
                break;
            default:
                // A convex mesh takes the mesh's own bounds; the described centre, size, radius
                // and height play no part.
                center = meshCenter;
                extents = meshExtents;
                bottom = meshCenter.Y - meshExtents.Y;
                radius = MathF.Max(MathF.Abs(s.X) * (MathF.Abs(meshCenter.X) + meshExtents.X), MathF.Abs(s.Z) * (MathF.Abs(meshCenter.Z) + meshExtents.Z));
                break;
        }
        // Mixed spaces: radius and bottom offset include the scale, centre and extents do not.
        // With scale Y 2, centre Y 1 and size Y 4, the local bottom is -1 and the offset -2.
        return new BlockBoundsData
        {
            BoundsRadius = radius,
            BottomYOffset = MathF.Abs(s.Y) * bottom,
            LocalBoundsCenter = center,
            LocalBoundsExtents = extents,
        };
    }

    /// <summary>The collider of an eatable piece in the mesh's own space.</summary>
    public static ColliderBlob CreateCollider(CustomColliderType type, Vector3 c, Vector3 size, float r, float height, int direction,
        MeshData mesh, CollisionFilter filter)
    {
        switch (type)
        {
            case CustomColliderType.Box:
                return Collider.CreateBox(new BoxGeometry(c, Quaternion.Identity, size, 0f), filter);
            case CustomColliderType.Sphere:
                return Collider.CreateSphere(new SphereGeometry(c, r), filter);
            case CustomColliderType.Capsule:
                // Distance from the centre to the middle of each end cap. Height 4 with radius 1
                // gives 1, so the caps end at 2 on both sides; a height of at most twice the
                // radius gives 0, a sphere, matching ComputeBounds.
                float d = MathF.Max(0f, height / 2f - r);
                var axis = direction switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
                return Collider.CreateCapsule(new CapsuleGeometry(c - axis * d, c + axis * d, r), filter);
            default:
                if (mesh.VertexCount == 0) return ColliderBlob.Null;
                var points = new Vector3[mesh.VertexCount];
                for (int i = 0; i < points.Length; i++) points[i] = mesh.GetVertex(i);
                return Collider.CreateConvexHull(points, filter);
        }
    }

    /// <summary>A path's group id, shared by every object on the same authored path; never 0 for a real path.</summary>
    public static int ComputePathGroupId(IReadOnlyList<Vector3>? points)
    {
        if (points is not { Count: >= 2 }) return 0;
        // The hash is meant to overflow and wrap round, even in a build that checks arithmetic.
        unchecked
        {
            int h = 17;
            foreach (var p in points)
            {
                // Coordinates are rounded to thousandths first, so tiny float differences do not
                // split a group: 1.0001 and 1.0004 both count as 1000. The order of points matters
                // too.
                h = h * 31 + (int)MathF.Round(p.X * 1000f, MidpointRounding.ToEven);
                h = h * 31 + (int)MathF.Round(p.Y * 1000f, MidpointRounding.ToEven);
                h = h * 31 + (int)MathF.Round(p.Z * 1000f, MidpointRounding.ToEven);
            }
            // 0 is kept for "no path", and CreateEntity reads it as "no id given", so a hash that
            // happens to be 0 becomes 1.
            return h == 0 ? 1 : h;
        }
    }

    public static float ComputeElapsedFromPosition(Vector3 worldPos, IReadOnlyList<Vector3>? points, float moveSpeed) =>
        RuntimeHybridLoader.ComputeElapsedFromPosition(worldPos, points, moveSpeed);

    /// <summary>Loads the hand-placed mesh into the entity world (nothing while the world is missing).</summary>
    public void LoadToECS()
    {
        if (EntityWorld.Default is not { } world || mesh is null) return;
        // With the convex type, the zero centre, size and radius are ignored and the bounds come
        // from the mesh. No companion is passed, so the animation and path arguments have no
        // effect.
        CreateEntity(world.EntityManager, mesh, materials, Transform.Position, Transform.Rotation, Transform.LocalScale, isEatable, xpValue,
            CollectType.Default, GameObject.Name, CustomColliderType.ConvexMesh, Vector3.Zero, Vector3.Zero, 0f, false, false, false,
            Vector3.Zero, 1f, 1f, 1, null, default, false, null, 0f, "Fall", "IsFalling", "Idle", -1f, 0);
    }

    protected override void Start()
    {
        if (mesh is not null && materials.Count > 0) LoadToECS();
        // Destroyed whether or not anything was loaded. There is no second attempt, so the entity
        // world must exist before Start runs.
        EngineObject.Destroy(GameObject);
    }

    /// <summary>
    /// Arrays compare by reference by default, so without this comparer two equal material lists in
    /// separate arrays would miss the cache.
    /// </summary>
    private sealed class ArrayKeyComparer : IEqualityComparer<(Mesh, Material[])>
    {
        public static readonly ArrayKeyComparer Instance = new();
        /// <summary>
        /// The mesh must be the same object, and the materials must match in number and order,
        /// since entities pick them by index.
        /// </summary>
        public bool Equals((Mesh, Material[]) a, (Mesh, Material[]) b) =>
            ReferenceEquals(a.Item1, b.Item1) && a.Item2.AsSpan().SequenceEqual(b.Item2);
        public int GetHashCode((Mesh, Material[]) k)
        {
            var h = new HashCode();
            h.Add(k.Item1);
            // Hashes the elements and not the array, so that keys that are equal above also have
            // equal hashes.
            foreach (var m in k.Item2) h.Add(m);
            return h.ToHashCode();
        }
    }
}
