/*
 * Puts hybrid buildings into a small test world, runs frames, and checks what the two set-up
 * systems leave on the building entity, its mesh entity and the drawn object. Building creates the
 * entity and can alter its managed data before a frame has seen it; _w.Update then lets the
 * systems work. Readiness is read from the HybridBuildingReady component, and warnings from the
 * fixture's log. Other tests take away the configuration, the mesh or the renderer to see when
 * set-up waits, repeats or recovers.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Tests.World;

/// <summary>Hybrid buildings set up at the start of the next frame: mesh entity, template, renderer object.</summary>
public sealed class HybridSetupTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so worlds, logs and entity counts are
    /// not shared between cases.
    /// </summary>
    private readonly WorldFixture _w = new(typeof(HybridBuildingSetupSystem), typeof(HybridBuildingMeshSetupSystem));
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Creates a building with a one-triangle mesh and no local mesh rotation. The edit callback
    /// runs after the entity exists but before the first update, so set-up sees the edited data;
    /// the building is not ready when this returns.
    /// </summary>
    private Entity Building(Vector3 position, float scale, Vector3 meshPos, Vector3 meshScale, Action<HybridBuildingManagedData>? edit = null)
    {
        var data = new HybridBuildingDataSO
        {
            Name = "Hall",
            voxelizedMesh = new MeshData { Name = "hall", Vertices = [0, 0, 0, 1, 0, 0, 0, 1, 0], SubMeshes = [[0, 1, 2]] },
            meshLocalPosition = meshPos,
            meshLocalRotation = Quaternion.Identity,
            meshLocalScale = meshScale,
        };
        var e = RuntimeHybridLoader.CreateEntity(_w.Em, data, position, Quaternion.Identity, new Vector3(scale), -1, -1, null, 0, 1);
        edit?.Invoke(_w.Em.GetComponentObject<HybridBuildingManagedData>(e)!);
        return e;
    }

    [Fact]
    public void A_new_building_is_ready_and_drawn_in_the_next_frame_at_the_mesh_world_pose()
    {
        // The expected pose follows from these numbers: position 10 + 2 * 1 = 12 on x, and scale 2
        // * (1, 3, 1) = (2, 6, 2).
        var b = Building(new Vector3(10, 0, 5), 2f, new Vector3(1, 0, 0), new Vector3(1, 3, 1));
        _w.Update();
        Assert.True(_w.Em.HasComponent<HybridBuildingReady>(b));
        var cfg = _w.Em.GetComponentData<HybridBuildingConfig>(b);
        Assert.Equal(_w.Config.BlockTemplateEntity, cfg.BlockTemplate);
        // The link runs both ways: the building's config names the mesh entity, and the mesh
        // entity's tag names the building.
        Assert.Equal(b, _w.Em.GetComponentData<HybridBuildingMeshTag>(cfg.MeshEntity).BuildingEntity);
        Assert.Equal(default, _w.Em.GetComponentData<HybridMeshMaskData>(cfg.MeshEntity));
        Assert.False(_w.Em.HasComponent<MaterialMeshInfo>(cfg.MeshEntity));

        var meshLt = _w.Em.GetComponentData<LocalTransform>(cfg.MeshEntity);
        // The entity transform holds a single scale number, here 6, equal to the largest axis of
        // (2, 6, 2). The renderer object below keeps all three axes.
        Assert.Equal((new Vector3(12, 0, 5), 6f), (meshLt.Position, meshLt.Scale));
        var managed = _w.Em.GetComponentObject<HybridBuildingManagedData>(b)!;
        var go = managed.MeshObject!;
        Assert.Equal($"HybridBuilding_{b.Index}", go.Name);
        Assert.Equal(new Vector3(12, 0, 5), go.Transform.Position);
        Assert.Equal(new Vector3(2, 6, 2), go.Transform.LocalScale);
        Assert.Same(managed.CachedRenderer, go.GetComponent<MeshRenderer>());
        Assert.Same(managed.Material, managed.CachedRenderer!.SharedMaterial);   // starts with the grid material
        Assert.Same(managed.Mesh, go.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.True(managed.CachedRenderer.CastShadows);
        Assert.False(managed.CachedRenderer.ReceiveShadows);
        Assert.Null(managed.PropBlock);
        Assert.True(_w.Log.Contains("[HybridBuildingSetup] Setting up 1 hybrid building(s)"));
    }

    [Fact]
    public void Rotated_buildings_turn_the_mesh_offset_and_rotation_with_them()
    {
        // Origin and unit scale leave the turned offset as the whole expected position.
        var b = Building(Vector3.Zero, 1f, new Vector3(1, 0, 0), Vector3.One);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The turn is written after creation and before the first update, so it reaches the mesh
        // only if set-up reads the entity's current transform.
        _w.Em.SetComponentData(b, LocalTransform.FromPositionRotationScale(Vector3.Zero, turn, 1f));
        _w.Update();
        var go = _w.Em.GetComponentObject<HybridBuildingManagedData>(b)!.MeshObject!;
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, turn), go.Transform.Position) < 1e-5f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared; a value near 1 means equal rotations.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, go.Transform.Rotation)) > 0.99999f);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Masked_materials_are_kept_when_set_and_take_the_grid_materials_when_empty(bool keep, bool replaced)
    {
        Material[]? original = null;
        // The array is captured after the edit, so it is the very one that set-up finds. The
        // checks below compare references, which tells a kept array from a copy with equal
        // contents.
        var b = Building(Vector3.Zero, 1, Vector3.Zero, Vector3.One, m => { if (!keep) m.MaskedMaterials = []; original = m.MaskedMaterials; });
        _w.Update();
        var managed = _w.Em.GetComponentObject<HybridBuildingManagedData>(b)!;
        Assert.Equal(replaced, ReferenceEquals(managed.MaskedMaterials, managed.Materials));
        if (keep) Assert.Same(original, managed.MaskedMaterials);
    }

    [Theory]
    [InlineData("mesh")]
    [InlineData("materials")]
    [InlineData("first material")]
    public void A_building_without_mesh_or_material_is_warned_about_every_frame_and_never_ready(string missing)
    {
        // Each case breaks one input. An empty material array and an array whose first entry is
        // null lead to the same material warning.
        var b = Building(Vector3.Zero, 1, Vector3.Zero, Vector3.One, m =>
        {
            if (missing == "mesh") m.Mesh = null;
            else if (missing == "materials") m.Materials = [];
            else m.Materials = [null!];
        });
        _w.Update();
        _w.Update();
        Assert.False(_w.Em.HasComponent<HybridBuildingReady>(b));
        string text = missing == "mesh" ? $"Entity {b.Index} has null Mesh" : $"Entity {b.Index} has null Material";
        // Two updates must give exactly two warnings: the building is tried again each frame and
        // reported once per try.
        Assert.Equal(2, _w.Log.Entries.Count(e => e.Message.Contains(text)));
    }

    [Fact]
    public void A_null_block_template_stops_the_set_up_with_one_warning()
    {
        var config = _w.Em.GetSingletonEntity<GlobalConfigData>();
        var template = _w.Config.BlockTemplateEntity;
        // A default GlobalConfigData keeps the singleton in place but clears its template
        // reference. This differs from having no configuration entity at all, which another test
        // covers.
        _w.Em.SetComponentData(config, new GlobalConfigData());
        var b = Building(Vector3.Zero, 1, Vector3.Zero, Vector3.One);
        // keep the baked content system from mending it for this test
        _w.System<BakedWorldContentSystem>().Enabled = false;
        // Several frames are needed to show that this warning appears once, unlike the
        // per-building warnings that repeat each frame.
        for (int i = 0; i < 5; i++) _w.Update();
        Assert.False(_w.Em.HasComponent<HybridBuildingReady>(b));
        Assert.Equal(1, _w.Log.Entries.Count(e => e.Message.StartsWith("[HybridBuildingSetup] GlobalConfigData was found")));
        // The template entity itself is still there, so the empty reference alone is what holds
        // set-up back.
        Assert.True(_w.Em.Exists(template));
    }

    [Fact]
    public void A_disabled_end_object_is_set_up_the_frame_after_it_is_enabled_and_a_lost_renderer_is_rebuilt()
    {
        var b = Building(Vector3.Zero, 1, Vector3.Zero, Vector3.One);
        // Entity queries pass over entities with Disabled unless told otherwise, so the building
        // stays untouched until the component is removed.
        _w.Em.AddComponentData(b, new Disabled());
        _w.Update();
        Assert.False(_w.Em.HasComponent<HybridBuildingReady>(b));
        _w.Em.RemoveComponent<Disabled>(b);
        _w.Update();
        Assert.True(_w.Em.HasComponent<HybridBuildingReady>(b));

        var managed = _w.Em.GetComponentObject<HybridBuildingManagedData>(b)!;
        var first = managed.MeshObject!;
        EngineObject.Destroy(first);
        _w.Host.Step();   // destruction lands at the end of the frame
        _w.Update();
        Assert.NotSame(first, managed.MeshObject);
        Assert.True(managed.MeshObject!.IsAlive);
        // Rebuilding the lost object must not leave a second mesh entity beside the first.
        Assert.Equal(1, _w.Count<HybridBuildingMeshTag>());
    }

    [Fact]
    public void Without_a_global_configuration_the_world_makes_one_before_any_hybrid_is_set_up()
    {
        var config = _w.Em.GetSingletonEntity<GlobalConfigData>();
        // The configuration goes before the building is created, so a single update has to supply
        // a new one and then set the building up. The order of the systems within the frame makes
        // that possible.
        _w.Em.DestroyEntity(config);
        var b = Building(Vector3.Zero, 1, Vector3.Zero, Vector3.One);
        _w.Update();
        Assert.True(_w.Em.HasComponent<HybridBuildingReady>(b));
        Assert.True(_w.Em.Exists(_w.Em.GetComponentData<HybridBuildingConfig>(b).BlockTemplate));
    }
}
