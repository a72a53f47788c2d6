/*
 * Checks how entities with a transform, a colour and a mesh and material end up in the static
 * instance batches. Each test creates entities, runs a world update and reads the batches back,
 * since changes to entities reach the batches only through that update. The batches outlive a
 * single world, so they are cleared before each test's world is created and again after it is
 * disposed.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using EColor = Zembrook.Engine.Color;
using EntityWorld = Zembrook.Engine.Entities.World;
using Mesh = Zembrook.Engine.Rendering.Mesh;
using Shader = Zembrook.Engine.Rendering.Shader;

namespace Zembrook.Desktop.Tests.Rendering;

/// <summary>Entities with render components gathered into instance batches by the presentation system.</summary>
public sealed class EntityRenderingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order before the constructor body, so the host exists before the
    /// mesh, the material and the world.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly EntityWorld _world;
    private readonly EntityManager _em;
    private readonly Mesh _cube = Meshes.Get(Meshes.Cube)!;
    private readonly Material _mat = new(Shader.Find(Shader.Standard)!);

    public EntityRenderingTests()
    {
        InstanceBatches.Clear();
        _world = new EntityWorld("render test", typeof(EntityRenderSystem));
        _em = _world.EntityManager;
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs after every one. The world goes
    /// before the host it was created under.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        InstanceBatches.Clear();
        _host.Dispose();
    }

    private EntityRenderSystem System => _world.GetExistingSystem<EntityRenderSystem>();

    /// <summary>
    /// LocalToWorld starts at its default value; the position the tests expect comes from
    /// LocalTransform. Blocks given no material share _mat.
    /// </summary>
    private Entity Block(Vector3 p, EColor c, Material? material = null)
    {
        var e = _em.CreateEntity();
        _em.AddComponentData(e, LocalTransform.FromPosition(p));
        _em.AddComponentData(e, new LocalToWorld());
        _em.AddComponentData(e, new MaterialBaseColor(c));
        RenderMeshUtility.AddComponents(_em, e, _cube, material ?? _mat);
        return e;
    }

    /// <summary>
    /// Flattens the batches into one copied list. Its order follows batches and slots, so tests
    /// look instances up by value.
    /// </summary>
    private List<InstanceData> All()
    {
        var list = new List<InstanceData>();
        foreach (var b in InstanceBatches.All) list.AddRange(b.Instances.ToArray());
        return list;
    }

    [Fact]
    public void Entities_become_coloured_instances_and_disabled_or_destroyed_ones_leave()
    {
        var a = Block(new Vector3(1, 0.5f, 2), EColor.Red);
        var b = Block(new Vector3(100, 0.5f, 2), EColor.Blue);
        var c = Block(new Vector3(-3, 0.5f, 0), EColor.Green);
        _world.Update(1f / 60f);

        var all = All();
        Assert.Equal(3, all.Count);
        Assert.Contains(all, d => d.Position == new Vector3(1, 0.5f, 2) && d.Color == InstanceData.Pack(EColor.Red));
        Assert.Equal(3, InstanceBatches.All.Count);   // x = 100 and x = -3 lie in tiles of their own

        // Disabling and destroying are two ways out of the batches: b still exists and can return,
        // while c is gone for good. Only a is left after the update.
        _em.AddComponentData(b, new Disabled());
        _em.DestroyEntity(c);
        _world.Update(1f / 60f);
        Assert.Equal([new Vector3(1, 0.5f, 2)], All().Select(d => d.Position));

        // b returns and one block is new, so a, b and reused make three. An instance left behind
        // by c would make it four.
        _em.RemoveComponent<Disabled>(b);
        var reused = Block(new Vector3(5, 0.5f, 5), EColor.White);   // may take c's slot with a newer version
        _world.Update(1f / 60f);
        Assert.Equal(3, All().Count);
        Assert.Equal(3, System.InstanceCount);
        Assert.True(_em.Exists(reused) && _em.Exists(a));
    }

    [Fact]
    public void A_still_frame_changes_nothing_and_a_moved_entity_dirties_only_itself()
    {
        var blocks = new List<Entity>();
        // Integer division lays the blocks out in rows of ten: x runs 0 to 9 and z 0 to 4, all in
        // one tile, which the Single call below depends on. Block 7 stands at x = 7, z = 0.
        for (int i = 0; i < 50; i++) blocks.Add(Block(new Vector3(i % 10, 0.5f, i / 10), EColor.Yellow));
        _world.Update(1f / 60f);
        // The first fill leaves the batches dirty; without this the check on the still frame would
        // fail.
        foreach (var batch in InstanceBatches.All) batch.ClearDirty();   // as the backend does after uploading

        _world.Update(1f / 60f);
        Assert.All(InstanceBatches.All, batch => Assert.False(batch.IsDirty));

        _em.SetComponentData(blocks[7], LocalTransform.FromPositionRotationScale(new Vector3(7, 3, 0), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), 2f));
        _em.SetComponentData(blocks[9], new MaterialBaseColor(EColor.Red));
        _world.Update(1f / 60f);
        var batchOf = InstanceBatches.All.Single();
        Assert.True(batchOf.IsDirty);
        // The end is exclusive and the range is one unbroken span, so the untouched slot 8 is
        // included between the two changed ones.
        Assert.Equal((7, 10), (batchOf.DirtyStart, batchOf.DirtyEnd));   // slots 7 to 9
        var moved = All().Single(d => d.Position == new Vector3(7, 3, 0));
        Assert.Equal(2f, moved.Scale.X, 4);
        // A turn of 0.5 about Y stores sin(0.25) in the quaternion's Y, so twice the arcsine gives
        // 0.5 back. The absolute value is taken because q and -q are the same rotation.
        Assert.Equal(0.5f, 2f * MathF.Asin(Math.Abs(moved.Rotation.Y)), 3);
        Assert.Contains(All(), d => d.Color == InstanceData.Pack(EColor.Red));
    }

    [Fact]
    public void Switching_material_moves_the_entity_to_that_material_batch()
    {
        var e = Block(new Vector3(1, 0, 1), EColor.White);
        Block(new Vector3(2, 0, 1), EColor.White);
        _world.Update(1f / 60f);
        var searched = new Material(_mat) { Name = "searched" };
        var info = _em.GetComponentData<MaterialMeshInfo>(e);
        // The component holds the id that registration returns, not the material itself, so the
        // material has to be registered first.
        info.Material = EntityGraphics.RegisterMaterial(searched);
        _em.SetComponentData(e, info);
        _world.Update(1f / 60f);

        // Emptied batches are skipped. ToDictionary throws on a repeated key, so this also
        // requires a single filled batch per material name, which is why the copy was renamed.
        var byMaterial = InstanceBatches.All.Where(b => b.Count > 0).ToDictionary(b => b.Material.Name, b => b.Count);
        Assert.Equal(1, byMaterial["searched"]);
        Assert.Equal(1, byMaterial[_mat.Name]);
    }

    [Fact]
    public void Render_mesh_array_indices_pick_mesh_and_material_and_bad_ones_draw_nothing()
    {
        var red = new Material(_mat) { Name = "red" };
        var blue = new Material(_mat) { Name = "blue" };
        var array = new RenderMeshArray([red, blue], [_cube, Meshes.Get(Meshes.Sphere)!]);
        Entity Make(int material, int mesh)
        {
            var e = _em.CreateEntity();
            _em.AddComponentData(e, LocalTransform.Identity);
            _em.AddComponentData(e, new LocalToWorld());
            RenderMeshUtility.AddComponents(_em, e, RenderFilterSettings.Default, array, MaterialMeshInfo.FromRenderMeshArrayIndices(material, mesh));
            return e;
        }
        Make(1, 1);
        Make(0, 0);
        // The array holds two materials, so index 5 is out of range; the entity must be left out
        // without an exception or a substitute material.
        Make(5, 0);   // no such material
        _world.Update(1f / 60f);

        var drawn = InstanceBatches.All.Where(b => b.Count > 0).Select(b => (b.Material.Name, b.Mesh.Name)).OrderBy(x => x.Item1).ToArray();
        Assert.Equal([("blue", "sphere"), ("red", "cube")], drawn);
        // Index 0 is a real entry, so the pair (0, 0) must not be read as "no array material".
        Assert.True(MaterialMeshInfo.FromRenderMeshArrayIndices(0, 0).AddressesArrayMaterial);
    }
}
