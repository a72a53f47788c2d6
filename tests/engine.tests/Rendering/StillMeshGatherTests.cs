/*
 * Runs the render gather on a small entity world and follows blocks as they pass between two
 * forms: instances in batches, and cells of still meshes. Tests create blocks, advance the world
 * by fixed frames until the blocks have rested long enough, then change some and look at the very
 * next frame. The batch and mesh registries are static, so they are cleared before and after each
 * test. Mesh lifetime is checked through a live count relative to the one at the start.
 */
using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Engine.Tests;

/// <summary>Blocks at rest settle into still meshes per tile, and leave them in the frame anything about them changes.</summary>
public sealed class StillMeshGatherTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly EntityWorld _world;
    private readonly EntityManager _em;
    private readonly Mesh _cube = Meshes.Get(Meshes.Cube)!;
    private readonly Material _plain = new(Shader.Find(Shader.Standard)!) { Name = "plain" };
    /// <summary>
    /// The live count is static and may already include meshes made elsewhere, so tests compare
    /// against this figure instead of zero.
    /// </summary>
    private readonly int _liveAtStart;

    public StillMeshGatherTests()
    {
        InstanceBatches.Clear();
        StillMeshes.Clear();
        _liveAtStart = StillMesh.LiveCount;
        _world = new EntityWorld("still test", typeof(EntityRenderSystem));
        _em = _world.EntityManager;
        // Set before the first update: blocks must rest about five frames, so 4 frames leave them
        // as instances and 7 have them settled.
        Gather.SettleFrames = 5;
    }

    public void Dispose()
    {
        _world.Dispose();
        InstanceBatches.Clear();
        StillMeshes.Clear();
        _host.Dispose();
    }

    private EntityRenderSystem Gather => _world.GetExistingSystem<EntityRenderSystem>();

    private Entity Block(Vector3 p, float scale = 0.5f, Material? material = null, Mesh? mesh = null, Quaternion? rotation = null)
    {
        var e = _em.CreateEntity(typeof(LocalTransform), typeof(LocalToWorld), typeof(MaterialBaseColor));
        _em.SetComponentData(e, LocalTransform.FromPositionRotationScale(p, rotation ?? Quaternion.Identity, scale));
        // The colour follows the height, so all blocks of one tower layer share a colour and can
        // merge: centres at 0.25, 0.75 and 1.25 give red 0.25, 0.75 and 0.25.
        _em.SetComponentData(e, new MaterialBaseColor(new Color(p.Y % 1f, 0.5f, 1f)));
        RenderMeshUtility.AddComponents(_em, e, mesh ?? _cube, material ?? _plain);
        return e;
    }

    /// <summary>A hollow tower of half-unit blocks standing inside one ground tile.</summary>
    private List<Entity> Tower(Vector3 corner, int w = 4, int h = 6, int d = 4)
    {
        // Blocks are spaced by their own size of 0.5, so neighbours touch. The default size has 4
        // * 6 * 4 = 96 places less a core of 2 * 4 * 2 = 16, which makes 80 blocks.
        var blocks = new List<Entity>();
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                for (int z = 0; z < d; z++)
                    if (x == 0 || z == 0 || y == 0 || x == w - 1 || y == h - 1 || z == d - 1)
                        blocks.Add(Block(corner + new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) * 0.5f));
        return blocks;
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) _world.Update(1f / 60f); }

    /// <summary>
    /// Settled blocks are in no batch, so this falls to zero once everything has settled.
    /// </summary>
    private int Instances() => InstanceBatches.All.Sum(b => b.Count);

    [Fact]
    public void A_tower_settles_into_one_mesh_and_an_eaten_block_leaves_it_in_the_same_frame()
    {
        var tower = Tower(new Vector3(1, 0, 1));
        Frames(4);
        Assert.Equal(tower.Count, Instances());
        Assert.Empty(StillMeshes.All);
        Frames(3);
        var mesh = Assert.Single(StillMeshes.All);
        Assert.Equal(tower.Count, mesh.BlockCount);
        Assert.Equal(0, Instances());
        int quads = mesh.IndexCount / 6;
        Assert.True(quads < tower.Count, $"{quads} quads for {tower.Count} blocks: faces between neighbours should go");

        // eaten: destroyed; bitten: starts to fall; both are gone from the mesh in this frame and the rest stay
        int version = mesh.Version;
        _em.DestroyEntity(tower[0]);
        // Keeps the place before the move, which is used further down to check that the mesh no
        // longer draws a block there.
        var lt = _em.GetComponentData<LocalTransform>(tower[5]);
        _em.SetComponentData(tower[5], lt.WithPosition(lt.Position + new Vector3(0, -0.1f, 0)));
        _world.Update(1f / 60f);
        // Both departures come out of the mesh in a single rebuild.
        Assert.Equal(1, Gather.StillRebuilds);
        Assert.True(mesh.Version > version);
        Assert.Equal(tower.Count - 2, mesh.BlockCount);
        Assert.Equal(1, Instances());   // the falling one
        Assert.DoesNotContain(Gather.StillBlocks(), b => Vector3.Distance(b.Position, lt.Position) < 1e-4f);

        // the bitten block comes to rest off the tower's lattice and settles into a mesh of its own
        Frames(6);
        Assert.Equal(0, Instances());
        Assert.Equal(tower.Count - 2, mesh.BlockCount);
        Assert.Equal(tower.Count - 1, Gather.StillBlockCount);
        Assert.Equal(2, StillMeshes.All.Count);
    }

    [Fact]
    public void Tiles_emptied_to_nothing_release_their_meshes_and_so_does_the_world()
    {
        var a = Tower(new Vector3(1, 0, 1));
        // Sixteen units along from the first tower, which puts it in another tile and so in a mesh
        // of its own.
        var b = Tower(new Vector3(17, 0, 1));
        Frames(7);
        Assert.Equal(2, StillMeshes.All.Count);
        Assert.Equal(_liveAtStart + 2, StillMesh.LiveCount);

        foreach (var e in a) _em.DestroyEntity(e);
        _world.Update(1f / 60f);
        var left = Assert.Single(StillMeshes.All);
        Assert.Equal(b.Count, left.BlockCount);
        Assert.Equal(_liveAtStart + 1, StillMesh.LiveCount);

        // a whole tower collapsing at once: every block starts to move in one frame
        foreach (var e in b) _em.AddComponentData(e, new Disabled());
        // Disabled blocks still exist as entities, yet must leave the mesh just as destroyed ones
        // do, and the emptied mesh is released in the same frame.
        _world.Update(1f / 60f);
        Assert.Empty(StillMeshes.All);
        Assert.Equal(_liveAtStart, StillMesh.LiveCount);

        Tower(new Vector3(1, 0, 1));
        Frames(7);
        Assert.Single(StillMeshes.All);
        // Disposing the world must release the meshes it still holds. The test's own cleanup
        // disposes it again, so a second call has to be harmless.
        _world.Dispose();
        Assert.Empty(StillMeshes.All);
        Assert.Equal(_liveAtStart, StillMesh.LiveCount);
    }

    public static TheoryData<string> Unsettled => new() { "textured", "sphere", "mirrored", "moving" };

    [Theory]
    [MemberData(nameof(Unsettled))]
    public void Blocks_that_are_no_plain_box_or_never_rest_stay_instances(string kind)
    {
        var textured = new Material(_plain) { Name = "textured", MainTexture = new Texture2D(2, 2) };
        // "moving" falls to the last arm: an ordinary block that could settle, kept from it only
        // by the shift in the loop below.
        var e = kind switch
        {
            "textured" => Block(new Vector3(1, 0.25f, 1), material: textured),
            "sphere" => Block(new Vector3(1, 0.25f, 1), mesh: Meshes.Get(Meshes.Sphere)!),
            "mirrored" => Block(new Vector3(1, 0.25f, 1), scale: -0.5f),
            _ => Block(new Vector3(1, 0.25f, 1)),
        };
        // Twenty frames are four times the settling time, so a block that could settle would have
        // done so.
        for (int i = 0; i < 20; i++)
        {
            if (kind == "moving") _em.SetComponentData(e, LocalTransform.FromPositionRotationScale(new Vector3(1 + i * 0.01f, 0.25f, 1), Quaternion.Identity, 0.5f));
            _world.Update(1f / 60f);
        }
        Assert.Empty(StillMeshes.All);
        Assert.Equal(1, Instances());
    }

    [Fact]
    public void Settling_rebuilds_a_few_meshes_a_frame_and_every_block_is_drawn_once_meanwhile()
    {
        Gather.SettleBudget = 100;
        int total = 0;
        for (int t = 0; t < 8; t++) total += Tower(new Vector3(1 + 8 * t, 0, 1)).Count;   // 8 tiles of 76 blocks
        // Brings the blocks only up to the settling threshold, so that all the rebuilds fall
        // within the frames recorded below.
        Frames(5);
        var rebuilds = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            _world.Update(1f / 60f);
            rebuilds.Add(Gather.StillRebuilds);
            // Each block is in exactly one of the two forms in every frame, including tiles still
            // waiting for their turn in the budget.
            Assert.Equal(total, Instances() + Gather.StillBlockCount);
        }
        Assert.All(rebuilds, r => Assert.InRange(r, 0, 2));
        // Eight tiles and eight rebuilds: each tower goes into its mesh whole, in one go, rather
        // than piece by piece.
        Assert.Equal(8, rebuilds.Sum());
        Assert.Equal(total, Gather.StillBlockCount);
    }
}
