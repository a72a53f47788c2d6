/*
 * Creates entities through the building, hybrid and mesh factories and compares their components
 * with the input. The fixture is given no systems, so the tests see what a factory itself wrote,
 * before any setup step adds to it. Hybrid, Mesh, Mat and Piece supply default input, and each
 * test changes only the values it is about. Path timing, path group ids, collider shapes and level
 * bounds are also checked through the static functions that compute them.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Town;
using Zembrook.Town.Authoring;

namespace Zembrook.Tests.World;

/// <summary>The building, hybrid and mesh factories: what each puts on its entity.</summary>
public sealed class FactoryTests : IDisposable
{
    private readonly WorldFixture _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Each row gives the cells, the expected number of entries and how many of them are interior.
    /// Only the centre of the full cube is closed in on all sides; taking it out leaves 26 voxels
    /// that all touch open space. Repeated cells are kept, so the list with a duplicate has 3
    /// entries, not 2.
    /// </summary>
    public static TheoryData<string, (int, int, int)[], int, int> Layouts => new()
    {
        { "empty structure", [], 0, 0 },
        { "solid 3x3x3 cube", WorldFixture.Box(3, 3, 3).ToArray(), 27, 1 },
        { "a voxel listed twice", [(0, 0, 0), (1, 0, 0), (1, 0, 0)], 3, 0 },
        { "hollow 3x3x3 shell", WorldFixture.Box(3, 3, 3).Where(c => c != (1, 1, 1)).ToArray(), 26, 0 },
    };

    [Theory, MemberData(nameof(Layouts))]
    public void Voxel_building_layout_blob_has_every_voxel_with_its_interior_flag(string _, (int, int, int)[] cells, int entries, int interior)
    {
        // The pivot passed here must come out unchanged as PivotOffset, and the block size goes
        // into the configuration while the entity's own scale stays 1.
        var s = WorldFixture.Structure(cells, new Vector3(0.5f, 0, -1));
        var e = _w.Building(s, new Vector3(3, 0, 4), blockSize: 0.5f, w: 2, h: 3, d: 4);
        var cfg = _w.Em.GetComponentData<BuildingConfig>(e);
        Assert.Equal(_w.Config.BlockTemplateEntity, cfg.BlockTemplate);
        Assert.Equal((2, 3, 4, 0.5f), (cfg.Width, cfg.Height, cfg.Depth, cfg.BlockSize));
        Assert.Equal(new Vector3(3, 0, 4), cfg.SpawnPos);
        Assert.Equal(new Vector3(0.5f, 0, -1), cfg.PivotOffset);
        Assert.True(_w.Em.HasComponent<LocalToWorld>(e));
        Assert.Equal(1f, _w.Em.GetComponentData<LocalTransform>(e).Scale);
        // An empty structure still gives an entity with its configuration, but no blob, so reading
        // its Value below would be wrong.
        if (entries == 0) { Assert.False(cfg.LayoutBlob.IsCreated); return; }
        var voxels = cfg.LayoutBlob.Value.Voxels.ToArray();
        Assert.Equal(entries, voxels.Length);
        Assert.Equal(interior, voxels.Count(v => v.IsInternal));
        Assert.Equal(s.voxels.Select(v => v.Position), voxels.Select(v => v.Position));   // list order kept
        // Byte channels become fractions of 255, and alpha is stored as 1. Checking the last voxel
        // also covers the end of the list.
        var c = s.voxels[^1].Color;
        Assert.Equal(new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, 1f), voxels[^1].Color);
        // Index 13 is 1 × 9 + 1 × 3 + 1, the cell (1, 1, 1) of a cube listed axis by axis.
        if (cells.Length == 27 && interior == 1) Assert.True(voxels[13].IsInternal);     // the centre
    }

    /// <summary>
    /// A default GlobalConfigData has no template. The factory must then return Entity.Null, log an
    /// error and leave no half-built entity behind, which the unchanged entity count shows.
    /// </summary>
    [Fact]
    public void Voxel_building_without_a_block_template_is_not_created()
    {
        int before = _w.Em.EntityCount;
        var e = RuntimeBuildingLoader.CreateEntity(_w.Em, new GlobalConfigData(), WorldFixture.Structure([(0, 0, 0)]), Vector3.Zero,
            Quaternion.Identity, 1f, 1, 1, 1, null, 0f);
        Assert.Equal(Entity.Null, e);
        Assert.Equal(before, _w.Em.EntityCount);
        Assert.True(_w.Log.Contains("BlockTemplateEntity", LogLevel.Error));
    }

    /// <summary>
    /// A speed of 0 or NaN is raised to 0.1, which keeps the division by speed in the start time
    /// finite. The voxel factory leaves the state's speed at 0 in every row, while the hybrid
    /// factory writes the clamped speed there as well.
    /// </summary>
    public static TheoryData<int, float, bool, float, float, float> Paths => new()
    {
        // points, speed, moving, settings speed, voxel state speed, hybrid state speed
        { 1, 5f, false, 0f, 0f, 0f },
        { 2, 0f, true, 0.1f, 0f, 0.1f },
        { 3, 4f, true, 4f, 0f, 4f },
        { 2, float.NaN, true, 0.1f, 0f, 0.1f },
    };

    [Theory, MemberData(nameof(Paths))]
    public void Path_following_is_added_for_two_or_more_points_with_the_speed_clamped(int points, float speed, bool moving,
        float settingsSpeed, float voxelStateSpeed, float hybridStateSpeed)
    {
        // The points lie 10 apart on the x axis and both buildings stand at x = 2, so the hybrid
        // starts part of the way along the first segment.
        var path = Enumerable.Range(0, points).Select(i => new Vector3(i * 10, 0, 0)).ToList();
        var voxel = RuntimeBuildingLoader.CreateEntity(_w.Em, _w.Config, WorldFixture.Structure([(0, 0, 0)]), new Vector3(2, 0, 0),
            Quaternion.Identity, 1f, 1, 1, 1, path, speed);
        var hybrid = RuntimeHybridLoader.CreateEntity(_w.Em, Hybrid(), new Vector3(2, 0, 0), Quaternion.Identity, Vector3.One, -1, -1, path, speed, 1);
        foreach (var (e, stateSpeed) in new[] { (voxel, voxelStateSpeed), (hybrid, hybridStateSpeed) })
        {
            Assert.Equal(moving, _w.Em.HasComponent<MovingBuildingTag>(e));
            Assert.Equal(moving, _w.Em.HasComponent<MovingBuildingManagedData>(e));
            if (!moving) { Assert.False(_w.Em.HasComponent<MovingBuildingState>(e)); continue; }
            Assert.Equal(settingsSpeed, _w.Em.GetComponentData<MovingBuildingSettings>(e).MoveSpeed);
            var state = _w.Em.GetComponentData<MovingBuildingState>(e);
            Assert.Equal(stateSpeed, state.Speed);
            Assert.Equal(new Vector3(2, 0, 0), state.LastPosition);
            // The entity must own its list of points: equal content but a different object, so
            // that a later change to the caller's list can't bend a path already in use.
            var copy = _w.Em.GetComponentObject<MovingBuildingManagedData>(e)!.PathPoints;
            Assert.Equal(path, copy);
            Assert.NotSame(path, copy);
        }
        // Two units along the path at speed 4 is 0.5 s, and at the clamped 0.1 it is 20 s. Only
        // the hybrid's start time is checked here.
        if (moving) Assert.Equal(2f / settingsSpeed, _w.Em.GetComponentData<MovingBuildingState>(hybrid).Elapsed, 4);
    }

    /// <summary>
    /// In the first row the point lies 10 + 5 = 15 along the path, and 15 / 2 = 7.5 s. In the
    /// third, the doubled first point makes a segment of length zero, which must not spoil the
    /// result: the nearest point is 5 along, and 5 / 0.1 = 50 s. A position before the start, or a
    /// path of one point, gives 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3[], float, float> Elapsed => new()
    {
        { new Vector3(10, 0, 5), [new(0, 0, 0), new(10, 0, 0), new(10, 0, 5), new(0, 0, 5)], 2f, 7.5f },   // on the third point
        { new Vector3(-4, 0, 0), [new(0, 0, 0), new(10, 0, 0)], 2f, 0f },                                   // before the start
        { new Vector3(5, 3, 0), [new(0, 0, 0), new(0, 0, 0), new(10, 0, 0)], 0f, 50f },                     // zero segment, speed 0.1
        { new Vector3(5, 0, 0), [new(0, 0, 0)], 1f, 0f },                                                  // one point
    };

    [Theory, MemberData(nameof(Elapsed))]
    public void Start_time_on_a_path_is_the_nearest_path_distance_over_the_speed(Vector3 pos, Vector3[] path, float speed, float expected)
    {
        // The hybrid and mesh factories each have their own version of this function, so both are
        // held to the same table; a change to one needs the same change in the other.
        Assert.Equal(expected, RuntimeHybridLoader.ComputeElapsedFromPosition(pos, path, speed), 4);
        Assert.Equal(expected, RuntimeMeshLoader.ComputeElapsedFromPosition(pos, path, speed), 4);
    }

    /// <summary>
    /// Returns a new asset on each call, with edit applied last, so a test can alter it without
    /// touching another's data. Each ColumnData names its key, the index of its first voxel in
    /// _voxels and its number of voxels: the second column starts at index 2 and takes 3. Keep both
    /// lists in step when changing them.
    /// </summary>
    private static HybridBuildingDataSO Hybrid(Action<HybridBuildingDataSO>? edit = null)
    {
        var d = new HybridBuildingDataSO
        {
            Name = "Tower",
            voxelizedMesh = new MeshData { Name = "tower", Vertices = [0, 0, 0, 1, 0, 0, 0, 1, 0], SubMeshes = [[0, 1, 2]] },
            blockSize = 0.5f,
            spawnBlockSize = 0.25f,
            localOffset = new Vector3(-1, 0, -1),
            meshLocalRotation = Quaternion.Identity,
            meshLocalScale = Vector3.One,
            baseColor = new Color(0.2f, 0.4f, 0.6f),
            // two columns; the second's voxels are stored out of height order
            _columns = [new ColumnData(new Int2(0, 0), 0, 2), new ColumnData(new Int2(1, 0), 2, 3)],
            _voxels = [new VoxelData(0, 0, 0, new Color32(255, 0, 0)), new VoxelData(0, 1, 0, new Color32(0, 255, 0)),
                new VoxelData(1, 2, 0, new Color32(1, 1, 1)), new VoxelData(1, 0, 0, new Color32(2, 2, 2)), new VoxelData(1, 1, 0, new Color32(3, 3, 3))],
        };
        edit?.Invoke(d);
        return d;
    }

    /// <summary>
    /// Heights 2, 0, 1 in the second column must come out as 0, 1, 2, with the columns themselves
    /// in their stored order. The uneven placement scale (2, 3, 4) shows that only x reaches the
    /// entity's transform.
    /// </summary>
    [Fact]
    public void Hybrid_building_gets_its_column_blob_materials_and_mesh_pose()
    {
        var e = RuntimeHybridLoader.CreateEntity(_w.Em, Hybrid(), new Vector3(4, 0, 4), Quaternion.Identity, new Vector3(2, 3, 4), -1, -1, null, 0, 1.5f);
        var lt = _w.Em.GetComponentData<LocalTransform>(e);
        Assert.Equal(2f, lt.Scale);   // the x of the placement's scale
        var cfg = _w.Em.GetComponentData<HybridBuildingConfig>(e);
        // Both references are still empty here because no system has run; the factory alone
        // doesn't make the mesh entity.
        Assert.Equal((Entity.Null, Entity.Null), (cfg.MeshEntity, cfg.BlockTemplate));
        Assert.Equal((0.5f, 0.25f, 1.5f), (cfg.BlockSize, cfg.SpawnBlockSize, cfg.ExpMultiplier));
        Assert.Equal(new Vector3(-1, 0, -1), cfg.PivotOffset);
        ref readonly var blob = ref cfg.ColumnBlob.Value;
        Assert.Equal([new Int2(0, 0), new Int2(1, 0)], blob.Columns.ToArray().Select(c => c.ColumnKey));
        Assert.Equal([0, 1, 0, 1, 2], blob.Voxels.ToArray().Select(v => v.Position.Y));   // sorted by height per column
        Assert.All(blob.Voxels.ToArray(), v => Assert.False(v.IsInternal));
        Assert.Equal(0, _w.Em.GetBuffer<EatenColumn>(e).Length);
        // The two -1 arguments mean that neither collapse value is set, so the override component
        // is left out.
        Assert.False(_w.Em.HasComponent<BuildingCollapseOverride>(e));

        var managed = _w.Em.GetComponentObject<HybridBuildingManagedData>(e)!;
        Assert.NotNull(managed.Mesh);
        Assert.Equal("Tower_Grid", managed.Material!.Name);
        Assert.Equal(Shader.HybridBuildingGrid, managed.Material.Shader.Name);
        Assert.Equal("Tower_Masked", managed.MaskedMaterials![0].Name);
        Assert.Equal(Shader.HybridBuildingMasked, managed.MaskedMaterials[0].Shader.Name);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), managed.Material.GetColor(ShaderProperty.Color));
        // The renderer object is not the factory's work either, so code that reads it right after
        // creation must expect null.
        Assert.Null(managed.MeshObject);
    }

    public static TheoryData<string, bool> BaseTextures => new()
    {
        // the building's base texture → whether its materials show it
        { "none", false },
        { "panels", true },
        { "short of pixels", false },
    };

    [Theory, MemberData(nameof(BaseTextures))]
    public void A_base_texture_is_bound_to_both_materials_once_per_content_key(string texture, bool bound)
    {
        // A 2 × 2 texture needs 2 × 2 × 4 = 16 bytes. The first has 4 + 12 and is accepted; the
        // second has only 12 and must be left unbound rather than read past its end. A new object
        // is returned on each call, so reuse can only come from the key.
        TextureDataSO? Texture() => texture switch
        {
            "panels" => new TextureDataSO { Key = "Textures/FactoryPanels", Width = 2, Height = 2, Pixels = [200, 100, 50, 255, .. new byte[12]], Repeat = true },
            "short of pixels" => new TextureDataSO { Key = "Textures/FactoryShort", Width = 2, Height = 2, Pixels = new byte[12] },
            _ => null,
        };
        var data = Hybrid(d => { d.baseTexture = Texture(); d.voxelizedMesh!.Uvs = [0, 0, 2, 0, 0, 3]; });
        var managed = _w.Em.GetComponentObject<HybridBuildingManagedData>(
            RuntimeHybridLoader.CreateEntity(_w.Em, data, Vector3.Zero, Quaternion.Identity, Vector3.One, -1, -1, null, 0, 1))!;
        var shown = managed.Material!.GetTexture(ShaderProperty.BaseMap);
        Assert.Equal(bound, shown is not null);
        // For the unbound rows shown is null, so this also checks that both texture slots of both
        // materials are empty.
        Assert.All(new[] { managed.Material, managed.MaskedMaterials![0] }, m =>
        {
            Assert.Same(shown, m.GetTexture(ShaderProperty.BaseMap));
            Assert.Same(shown, m.GetTexture(ShaderProperty.MainTex));
        });
        // The flat list is read in pairs, and coordinates above 1 are kept as they are, which a
        // repeating texture needs. This holds whether or not a texture is bound.
        Assert.Equal([Vector2.Zero, new Vector2(2, 0), new Vector2(0, 3)], managed.Mesh!.UV.ToArray());
        if (shown is null) return;
        Assert.Equal((TextureWrapMode.Repeat, new Color(200 / 255f, 100 / 255f, 50 / 255f)), (shown.WrapMode, shown.GetPixel(0, 0)));

        // the next level loads its assets afresh: the texture stays the one made
        var again = Hybrid(d => d.baseTexture = Texture());
        // The second asset shares only the key with the first, not the object. Getting the same
        // texture back shows that the lookup goes by key, so two different images must not use one
        // key.
        var other = _w.Em.GetComponentObject<HybridBuildingManagedData>(
            RuntimeHybridLoader.CreateEntity(_w.Em, again, Vector3.Zero, Quaternion.Identity, Vector3.One, -1, -1, null, 0, 1))!;
        Assert.Same(shown, other.Material!.MainTexture);
    }

    /// <summary>
    /// A value of -1 means not set, while 0 counts as set: a percentage of 0 alone is enough to add
    /// the component. Once it is added, both values are stored as given, so readers still have to
    /// treat a -1 in either one as absent.
    /// </summary>
    public static TheoryData<float, float, bool, float, float> Overrides => new()
    {
        { -1f, 0.3f, true, -1f, 0.3f },
        { -1f, -1f, false, 0, 0 },
        { 0f, -1f, true, 0f, -1f },
    };

    [Theory, MemberData(nameof(Overrides))]
    public void Collapse_override_is_added_when_either_value_is_set(float percent, float delay, bool added, float p, float d)
    {
        var e = RuntimeHybridLoader.CreateEntity(_w.Em, Hybrid(), Vector3.Zero, Quaternion.Identity, Vector3.One, percent, delay, null, 0, 1);
        Assert.Equal(added, _w.Em.HasComponent<BuildingCollapseOverride>(e));
        if (added) Assert.Equal((p, d), (_w.Em.GetComponentData<BuildingCollapseOverride>(e).CollapsePercent, _w.Em.GetComponentData<BuildingCollapseOverride>(e).WaveDelay));
    }

    public static TheoryData<float, float, Vector3, Quaternion, Vector3, Quaternion> HybridValues => new()
    {
        // expMultiplier in, out; authored mesh scale and rotation → stored
        { 0f, 1f, Vector3.Zero, new Quaternion(0, 0, 0, 0), Vector3.One, Quaternion.Identity },
        { -2f, 1f, new Vector3(0, 2, 2), Quaternion.Identity, Vector3.One, Quaternion.Identity },
        { 2.5f, 2.5f, new Vector3(1, 3, 1), new Quaternion(0, 1, 0, 0), new Vector3(1, 3, 1), new Quaternion(0, 1, 0, 0) },
    };

    /// <summary>
    /// The fallback replaces a value as a whole: a scale of (0, 2, 2) becomes (1, 1, 1), not (1, 2,
    /// 2). A multiplier of zero or less becomes 1, and an all-zero quaternion, which describes no
    /// rotation, becomes the identity. The last row shows that valid values pass through untouched.
    /// </summary>
    [Theory, MemberData(nameof(HybridValues))]
    public void Hybrid_multiplier_and_mesh_pose_fall_back_to_neutral_values(float mult, float storedMult, Vector3 scale, Quaternion rot,
        Vector3 storedScale, Quaternion storedRot)
    {
        var e = RuntimeHybridLoader.CreateEntity(_w.Em, Hybrid(d => { d.meshLocalScale = scale; d.meshLocalRotation = rot; }),
            Vector3.Zero, Quaternion.Identity, Vector3.One, -1, -1, null, 0, mult);
        Assert.Equal(storedMult, _w.Em.GetComponentData<HybridBuildingConfig>(e).ExpMultiplier);
        var managed = _w.Em.GetComponentObject<HybridBuildingManagedData>(e)!;
        Assert.Equal(storedScale, managed.MeshLocalScale);
        Assert.Equal(storedRot, managed.MeshLocalRotation);
    }

    /// <summary>
    /// White takes the place of the base colour that Hybrid sets, so this fails if the palette flag
    /// is ignored. A missing blob is a valid state, so users of ColumnBlob have to check IsCreated
    /// first.
    /// </summary>
    [Fact]
    public void Hybrid_without_columns_has_no_blob_and_a_palette_texture_makes_the_surface_white()
    {
        var e = RuntimeHybridLoader.CreateEntity(_w.Em, Hybrid(d => { d._columns = []; d._voxels = []; d.usesPaletteTexture = true; }),
            Vector3.Zero, Quaternion.Identity, Vector3.One, -1, -1, null, 0, 1);
        Assert.False(_w.Em.GetComponentData<HybridBuildingConfig>(e).ColumnBlob.IsCreated);
        Assert.Equal(Color.White, _w.Em.GetComponentObject<HybridBuildingManagedData>(e)!.Material!.GetColor(ShaderProperty.Color));
    }

    /// <summary>
    /// The corners span (-1, 0, -1) to (1, 2, 1), so the bounds have their centre at (0, 1, 0) and
    /// extents of 1 on each axis; the convex row of Bounds relies on these numbers. The sub-meshes
    /// all use the same triangle, since only their number matters.
    /// </summary>
    private static MeshData Mesh(int subMeshes = 1) => new()
    {
        Name = "piece",
        Vertices = [-1, 0, -1, 1, 0, -1, 1, 2, 1, -1, 2, 1],
        SubMeshes = Enumerable.Range(0, subMeshes).Select(_ => new[] { 0, 1, 2 }).ToArray(),
    };

    private static MaterialData Mat(string shader = Shader.Standard) => new() { Name = "m", Shader = shader, Color = Color.White };

    /// <summary>
    /// Places a piece at (3, 0, 5) with a point value of 7, both of which other tests rely on. The
    /// optional arguments cover what varies: collider, materials, collectable type, companion, path
    /// and group.
    /// </summary>
    private Entity Piece(Vector3 scale, CustomColliderType type = CustomColliderType.Box, Vector3 center = default, Vector3 size = default,
        float radius = 0, float height = 0, int direction = 1, bool eatable = true, CollectType collect = CollectType.Default,
        MeshData? mesh = null, List<MaterialData>? mats = null, bool fullPhysics = false, GameObject? companion = null,
        List<Vector3>? path = null, float overrideElapsed = -1, int group = 0)
    {
        var m = mesh ?? Mesh();
        // Has to run before the factory is called, because a convex piece takes its extents from
        // the mesh bounds and not from the centre and size arguments.
        m.RecalculateBounds();
        return RuntimeMeshLoader.CreateEntity(_w.Em, m, mats ?? [Mat()], new Vector3(3, 0, 5), Quaternion.Identity, scale, eatable, 7f, collect,
            "piece", type, center, size, radius, false, fullPhysics, false, Vector3.Zero, 1f, height, direction, companion, NPCType.Man, false,
            path, 2f, "", "", "", overrideElapsed, group);
    }

    /// <summary>
    /// LocalTransform holds a single scale factor. As soon as one axis differs, it stays at 1 and
    /// the whole scale moves into the matrix; keeping 2 in both places would apply it twice.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 2f, 2f, false)]
    [InlineData(2f, 2f, 3f, 1f, true)]
    public void Mesh_piece_scale_is_uniform_or_a_post_transform_matrix(float x, float y, float z, float localScale, bool post)
    {
        var e = Piece(new Vector3(x, y, z));
        Assert.Equal(localScale, _w.Em.GetComponentData<LocalTransform>(e).Scale);
        Assert.Equal(post, _w.Em.HasComponent<PostTransformMatrix>(e));
        if (post) Assert.Equal(Matrix4x4.CreateScale(x, y, z), _w.Em.GetComponentData<PostTransformMatrix>(e).Value);
        Assert.True(_w.Em.HasComponent<RuntimeGroundTag>(e));
        // The grid key is taken from x and z of the position: (3, 5) falls into cell (1, 2),
        // whatever the scale.
        Assert.Equal(new Int2(1, 2), _w.Em.GetComponentData<PendingBlockTag>(e).GridKey);
        Assert.Equal(7f, _w.Em.GetComponentData<PointData>(e).Value);
    }

    /// <summary>
    /// Extents are stored without the scale, while the radius and the bottom offset include it. The
    /// sphere of radius 0.5 at height 1 with scale 2 keeps extents of 0.5, but has a radius of 1
    /// and a bottom of (1 - 0.5) × 2 = 1. A capsule's direction picks its long axis: with height 3
    /// along x its extents are (1.5, 0.5, 0.5), so its radius is 1.5 and its bottom 1 - 0.5 = 0.5.
    /// </summary>
    public static TheoryData<CustomColliderType, Vector3, Vector3, Vector3, float, float, int, float, Vector3, float> Bounds => new()
    {
        // type, scale, centre, size, radius, height, direction → radius, extents, bottom offset
        { CustomColliderType.Box, Vector3.One, new(0, 2, 0), new(2, 4, 2), 0, 0, 0, 1f, new(1, 2, 1), 0f },
        { CustomColliderType.Box, new(2, 3, 1), new(1, 1, 0), new(2, 2, 4), 0, 0, 0, 4f, new(1, 1, 2), 0f },
        { CustomColliderType.Sphere, new(2, 2, 2), new(0, 1, 0), Vector3.Zero, 0.5f, 0, 0, 1f, new(0.5f, 0.5f, 0.5f), 1f },
        { CustomColliderType.Capsule, Vector3.One, new(0, 2, 0), Vector3.Zero, 1f, 4f, 1, 1f, new(1, 2, 1), 0f },
        { CustomColliderType.Capsule, Vector3.One, new(0, 1, 0), Vector3.Zero, 0.5f, 3f, 0, 1.5f, new(1.5f, 0.5f, 0.5f), 0.5f },
        { CustomColliderType.ConvexMesh, new(2, 1, 2), Vector3.Zero, Vector3.Zero, 0, 0, 0, 2f, new(1, 1, 1), 0f },
    };

    [Theory, MemberData(nameof(Bounds))]
    public void Eatable_piece_bounds_come_from_its_collider_description(CustomColliderType type, Vector3 scale, Vector3 center, Vector3 size,
        float radius, float height, int direction, float boundsRadius, Vector3 extents, float bottom)
    {
        var e = Piece(scale, type, center, size, radius, height, direction);
        var b = _w.Em.GetComponentData<BlockBoundsData>(e);
        Assert.Equal(boundsRadius, b.BoundsRadius, 4);
        Assert.Equal(extents, b.LocalBoundsExtents);
        Assert.Equal(bottom, b.BottomYOffset, 4);
        var collider = _w.Em.GetComponentData<PendingColliderData>(e).ColliderBlob.Value;
        // The description's type and the built collider's type are separate enums, so they are
        // matched by name; the last arm stands for ConvexMesh, which becomes a hull.
        Assert.Equal(type switch
        {
            CustomColliderType.Box => ColliderType.Box,
            CustomColliderType.Sphere => ColliderType.Sphere,
            CustomColliderType.Capsule => ColliderType.Capsule,
            _ => ColliderType.ConvexHull,
        }, collider.Type);
        Assert.Equal(new CollisionFilter(0x800, 0x1000), collider.Filter);
    }

    /// <summary>
    /// For height 4 and radius 1 the offset is 4 / 2 - 1 = 1, giving end points at y = 1 and y = 3.
    /// For height 1 it would be 0.5 - 1 = -0.5, so it is held at 0 and both points fall on the
    /// centre, leaving a sphere.
    /// </summary>
    [Theory]
    [InlineData(4f, 1f, 1f)]
    [InlineData(1f, 1f, 0f)]
    public void Capsule_end_points_sit_half_the_height_less_the_radius_from_the_centre(float height, float radius, float offset)
    {
        var blob = RuntimeMeshLoader.CreateCollider(CustomColliderType.Capsule, new Vector3(0, 2, 0), Vector3.Zero, radius, height, 1, Mesh(),
            new CollisionFilter(0x800, 0x1000));
        var points = blob.Value.Points.ToArray();
        Assert.Contains(new Vector3(0, 2 - offset, 0), points);
        Assert.Contains(new Vector3(0, 2 + offset, 0), points);
    }

    [Fact]
    public void Mesh_piece_collectables_highlights_filters_and_sub_meshes()
    {
        var plain = Piece(Vector3.One);
        Assert.False(_w.Em.HasComponent<CollectableData>(plain));
        var pizza = Piece(Vector3.One, collect: CollectType.Pizza, fullPhysics: true);
        Assert.Equal(CollectType.Pizza, _w.Em.GetComponentData<CollectableData>(pizza).CollectType);
        // 0x1800 is the usual 0x1000 with 0x800 added, so this piece's filter also takes in the
        // bit that ordinary eatable pieces have as their first value.
        Assert.Equal(0x1800u, _w.Em.GetComponentData<PendingColliderData>(pizza).ColliderBlob.Value.Filter.CollidesWith);

        // Three sub-meshes but two materials give two drawn parts: the piece itself and one child
        // entity, which the linked group ties to it. The sub-mesh without a material gets no
        // entity.
        var three = Piece(Vector3.One, mesh: Mesh(3), mats: [Mat(), Mat(Shader.Unlit)]);
        var group = _w.Em.GetBuffer<LinkedEntityGroup>(three);
        Assert.Equal(2, group.Length);
        var child = group[1].Value;
        Assert.Equal(three, _w.Em.GetComponentData<Parent>(child).Value);
        Assert.Equal((-2, 1), (_w.Em.GetComponentData<MaterialMeshInfo>(child).Material, _w.Em.GetComponentData<MaterialMeshInfo>(child).SubMesh));
        Assert.False(_w.Em.GetComponentData<RenderFilterSettings>(child).CastShadows);
        // With a single material only the piece itself is drawn, so no group is made, however many
        // sub-meshes there are.
        Assert.False(_w.Em.HasBuffer<LinkedEntityGroup>(Piece(Vector3.One, mesh: Mesh(3))));

        var ground = Piece(Vector3.One, mats: [Mat(Shader.GroundStenciled)]);
        var array = _w.Em.GetComponentObject<RenderMeshArray>(ground)!;
        Assert.Equal(Shader.CustomBuildingStenciled, array.Materials[0].Shader.Name);   // eatable ground is drawn as a building

        // The shader is exchanged only for pieces that can be eaten. Fixed ground keeps its own
        // and also lacks the waiting-block tag.
        var fixedGround = Piece(Vector3.One, eatable: false, mats: [Mat(Shader.GroundStenciled)]);
        Assert.False(_w.Em.HasComponent<PendingBlockTag>(fixedGround));
        Assert.Equal(Shader.GroundStenciled, _w.Em.GetComponentObject<RenderMeshArray>(fixedGround)!.Materials[0].Shader.Name);
    }

    /// <summary>
    /// A path makes the piece start switched off, with its model hidden, until its group is turned
    /// on. Without a path, neither the group component nor the disabled state is added.
    /// </summary>
    [Theory]
    [InlineData(false, -1f, 0, false)]
    [InlineData(true, -1f, 0, true)]
    [InlineData(true, 0f, 42, true)]
    public void Companion_pieces_link_their_model_and_path_objects_start_disabled_in_their_group(bool withPath, float overrideElapsed, int group, bool disabled)
    {
        var companion = new GameObject("figure");
        // The path begins exactly where Piece puts the entity, so the start time is 0 both when it
        // is computed from the position and when it is overridden with 0.
        var path = withPath ? new List<Vector3> { new(3, 0, 5), new(13, 0, 5) } : null;
        var e = Piece(Vector3.One, companion: companion, path: path, overrideElapsed: overrideElapsed, group: group);
        Assert.Same(companion.Transform, _w.Em.GetComponentObject<AnimatedKeepOriginModelLink>(e)!.Transform);
        Assert.Same(companion, _w.Em.GetComponentObject<AnimatedKeepOriginModelCleanup>(e)!.Companion);
        Assert.False(_w.Em.HasComponent<MaterialMeshInfo>(e));   // the companion draws it
        Assert.Equal(disabled, _w.Em.HasComponent<Disabled>(e));
        Assert.Equal(!disabled, companion.ActiveSelf);   // a switched-off piece is not seen
        Assert.Equal(withPath, _w.Em.HasComponent<MovingPathGroup>(e));
        if (!withPath) return;
        int id = _w.Em.GetComponentData<MovingPathGroup>(e).GroupId;
        // A group of 0 means none was given, and the id is then computed from the path; 42 is
        // taken as it stands. The computed id must not be 0, which is the value for no path.
        Assert.Equal(group != 0 ? group : RuntimeMeshLoader.ComputePathGroupId(path), id);
        Assert.NotEqual(0, id);
        Assert.Equal(0f, _w.Em.GetComponentData<MovingBuildingState>(e).Elapsed);   // placed at the path start either way
        Assert.Equal(2f, _w.Em.GetComponentData<MovingBuildingState>(e).Speed);
    }

    /// <summary>
    /// The two paths differ by only 0.0003 in one coordinate and must still share an id, so that
    /// small rounding differences don't split a group. Moving a whole point from 5 to 6 changes it.
    /// Fewer than two points, or null, make no path and give 0.
    /// </summary>
    [Fact]
    public void Path_group_ids_match_for_the_same_path_and_are_zero_without_one()
    {
        var a = new List<Vector3> { new(1.0004f, 0, 2), new(5, 0, 2) };
        var b = new List<Vector3> { new(1.0001f, 0, 2), new(5, 0, 2) };
        Assert.Equal(RuntimeMeshLoader.ComputePathGroupId(a), RuntimeMeshLoader.ComputePathGroupId(b));
        Assert.NotEqual(RuntimeMeshLoader.ComputePathGroupId(a), RuntimeMeshLoader.ComputePathGroupId([new(1, 0, 2), new(6, 0, 2)]));
        Assert.Equal(0, RuntimeMeshLoader.ComputePathGroupId([new(1, 0, 2)]));
        Assert.Equal(0, RuntimeMeshLoader.ComputePathGroupId(null));
    }

    /// <summary>
    /// The map and the level entity each have their own enum for the shape, so the conversion picks
    /// the value by meaning instead of copying the number. A value that matches no named shape,
    /// such as 7, becomes a box.
    /// </summary>
    [Theory]
    [InlineData(WorldBoundHelper.BoundType.Circle, BoundType.Circle)]
    [InlineData(WorldBoundHelper.BoundType.Box, BoundType.Box)]
    [InlineData((WorldBoundHelper.BoundType)7, BoundType.Box)]
    public void Level_bounds_take_the_map_shape_in_their_own_numbering(WorldBoundHelper.BoundType mapType, BoundType expected)
    {
        var map = new MapDataSO
        {
            boundType = mapType, worldBoundsMin = new Vector2(-5, -6), worldBoundsMax = new Vector2(7, 8), boundPosition = new Vector3(1, 0, 2),
            boundRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), boundRadius = 30, boundWidth = 40, boundHeight = 50,
        };
        var b = MapLevelManager.ToLevelBounds(map);
        Assert.Equal(expected, b.BoundType);
        // Pins the stored byte values, so reordering BoundType fails here before it can change
        // what the numbers mean elsewhere.
        Assert.Equal(((byte)0, (byte)1), ((byte)BoundType.Box, (byte)BoundType.Circle));
        Assert.Equal((map.worldBoundsMin, map.worldBoundsMax, map.boundPosition, map.boundRotation), (b.Min, b.Max, b.BoundPosition, b.BoundRotation));
        Assert.Equal((30f, 40f, 50f), (b.BoundRadius, b.BoundWidth, b.BoundHeight));
    }
}
