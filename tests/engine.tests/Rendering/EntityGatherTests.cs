using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Engine.Tests;

/// <summary>
/// The render gather reads only what changed since its last frame. A small city over many frames in which blocks
/// are moved in place, start falling (a structural move, as the game does it), fall, stop, are recoloured, change
/// material, are disabled and come back, are destroyed and new ones stream in, in a random order within each
/// frame: after every frame the blocks gathered (as instances or settled into still meshes) must be exactly what the
/// entities say, and a frame in which nothing changed leaves every batch and mesh untouched.
/// </summary>
public sealed class EntityGatherTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly EntityWorld _world;
    private readonly EntityManager _em;
    private readonly Mesh _cube = Meshes.Get(Meshes.Cube)!;
    private readonly Material _plain, _searched;
    private readonly List<Entity> _blocks = new();
    private readonly EntityQuery _falling;

    private struct FallingTag : IComponentData { }

    public EntityGatherTests()
    {
        InstanceBatches.Clear();
        StillMeshes.Clear();
        _plain = new Material(Shader.Find(Shader.Standard)!) { Name = "plain" };
        _searched = new Material(_plain) { Name = "searched" };
        _world = new EntityWorld("gather test", typeof(EntityRenderSystem));
        _em = _world.EntityManager;
        _falling = _em.CreateEntityQuery(new EntityQueryBuilder().WithAll<FallingTag, LocalTransform>());
    }

    public void Dispose()
    {
        _world.Dispose();
        InstanceBatches.Clear();
        StillMeshes.Clear();
        _host.Dispose();
    }

    private EntityRenderSystem Gather => _world.GetExistingSystem<EntityRenderSystem>();

    private Entity Block(int i)
    {
        var e = _em.CreateEntity(typeof(LocalTransform), typeof(LocalToWorld), typeof(MaterialBaseColor));
        _em.SetComponentData(e, LocalTransform.FromPosition(i % 30 * 1.5f, 0.5f, i / 30 * 1.5f));
        _em.SetComponentData(e, new MaterialBaseColor(new Color(i % 5 / 5f, 0.5f, 1f)));
        RenderMeshUtility.AddComponents(_em, e, _cube, _plain);
        return e;
    }

    /// <summary>What should be drawn: every live, enabled block as material, place, scale and colour.</summary>
    private List<string> Expected()
    {
        var list = new List<string>();
        foreach (var e in _blocks)
        {
            if (!_em.Exists(e) || _em.HasComponent<Disabled>(e)) continue;
            var lt = _em.GetComponentData<LocalTransform>(e);
            var material = EntityGraphics.GetMaterial(_em.GetComponentData<MaterialMeshInfo>(e).Material)!;
            list.Add(Key(material, lt.Position, lt.Scale, InstanceData.Pack(_em.GetComponentData<MaterialBaseColor>(e).Color)));
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private List<string> Gathered()
    {
        var list = new List<string>();
        foreach (var set in Gather.Sets)
            foreach (var tile in set.Tiles)
                foreach (var d in tile.Instances) list.Add(Key(set.Material, d.Position, d.Scale.X, d.Color));
        foreach (var (material, position, size, color) in Gather.StillBlocks()) list.Add(Key(material, position, size.X, color));
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static string Key(Material m, Vector3 p, float scale, uint color) => $"{m.Name} {p.X:F3} {p.Y:F3} {p.Z:F3} x{scale:F3} #{color:X8}";

    private void Frame()
    {
        _world.Update(1f / 60f);
        var expected = Expected();
        Assert.Equal(expected, Gathered());
        Assert.Equal(expected.Count, Gather.InstanceCount);
    }

    private void ClearDirty()
    {
        foreach (var set in Gather.Sets) foreach (var tile in set.Tiles) tile.ClearDirty();
    }

    private int DirtyInstances()
    {
        int n = 0;
        foreach (var set in Gather.Sets) foreach (var tile in set.Tiles) if (tile.IsDirty) n += tile.DirtyEnd - tile.DirtyStart;
        return n;
    }

    private Dictionary<StillMesh, int> StillVersions() => StillMeshes.All.ToDictionary(m => m, m => m.Version);

    /// <summary>Meshes rebuilt or released since the versions were taken.</summary>
    private int StillChanged(Dictionary<StillMesh, int> before) =>
        before.Count(b => b.Key.IsReleased || b.Key.Version != b.Value) + StillMeshes.All.Count(m => !before.ContainsKey(m));

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(1, 3)]     // blocks still for three frames settle into meshes, a few meshes a frame
    [InlineData(2, 3)]
    [InlineData(3, 1)]
    public void Gathered_instances_match_the_blocks_over_frames_of_moving_falling_stopping_and_eating(int seed, int settleFrames)
    {
        Gather.SettleFrames = settleFrames;
        Gather.SettleBudget = 40;
        var rng = new Random(seed);
        for (int i = 0; i < 700; i++) _blocks.Add(Block(i));   // a few chunks
        Frame();

        var disabled = new List<Entity>();
        for (int frame = 0; frame < 80; frame++)
        {
            var live = _blocks.Where(_em.Exists).ToList();
            Entity Pick() => live[rng.Next(live.Count)];
            // the changes of one frame in a random order, so writes land before and after the moves that reshuffle chunks
            var steps = new List<Action>
            {
                () => { var e = Pick(); var lt = _em.GetComponentData<LocalTransform>(e); _em.SetComponentData(e, lt.WithPosition(lt.Position + new Vector3(0, 0.25f, 0))); },
                () => { var e = Pick(); if (!_em.HasComponent<FallingTag>(e)) _em.AddComponent<FallingTag>(e); },
                () => { var e = Pick(); if (_em.HasComponent<FallingTag>(e)) _em.RemoveComponent<FallingTag>(e); },   // landed: still again
                () => { var e = Pick(); _em.DestroyEntity(e); live.Remove(e); },
                () => _blocks.Add(Block(rng.Next(900))),
                () => { var e = Pick(); _em.SetComponentData(e, new MaterialBaseColor(new Color(1f, rng.Next(4) / 4f, 0f))); },
                () => { var e = Pick(); var lt = _em.GetComponentData<LocalTransform>(e); _em.SetComponentData(e, lt.WithScale(1f + rng.Next(3) * 0.5f)); },
                () => { var e = Pick(); _em.SetComponentData(e, MaterialMeshInfo.FromIds(EntityGraphics.RegisterMaterial(rng.Next(2) == 0 ? _plain : _searched), EntityGraphics.RegisterMesh(_cube))); },
                () => { var e = Pick(); if (!_em.HasComponent<Disabled>(e)) { _em.AddComponent<Disabled>(e); disabled.Add(e); live.Remove(e); } },
                () => { if (disabled.Count > 0) { var e = disabled[^1]; disabled.RemoveAt(disabled.Count - 1); if (_em.Exists(e)) _em.RemoveComponent<Disabled>(e); } },
                () =>
                {
                    // the falling blocks move every frame, written chunk by chunk as the physics step does
                    foreach (var chunk in _falling.GetChunks())
                    {
                        var lt = chunk.GetSpan<LocalTransform>();
                        for (int i = 0; i < lt.Length; i++) lt[i].Position.Y -= 0.5f;
                    }
                },
            };
            int count = rng.Next(1, 12);
            for (int s = 0; s < count; s++)
            {
                steps[rng.Next(steps.Count)]();
                live.RemoveAll(e => !_em.Exists(e) || _em.HasComponent<Disabled>(e));
                if (live.Count == 0) break;
            }
            Frame();
        }

        // the falling blocks come to rest and everything settles
        foreach (var e in _blocks) if (_em.Exists(e) && _em.HasComponent<FallingTag>(e)) _em.RemoveComponent<FallingTag>(e);
        for (int i = 0; i < 60; i++) Frame();
        // every place holds one still block; a second block in an occupied place stays an instance
        if (settleFrames > 0) Assert.Equal(Expected().Select(k => k[..k.LastIndexOf(' ')]).Distinct().Count(), Gather.StillBlockCount);

        // nothing changed: nothing to upload, nothing rewritten
        ClearDirty();
        var versions = StillVersions();
        Frame();
        Assert.Equal(0, DirtyInstances());
        Assert.Equal(0, StillChanged(versions));
        Assert.Equal(0, Gather.StillRebuilds);

        // one block moved among still ones rewrites its own instance alone, or leaves its mesh in this very frame
        var still = _blocks.First(e => _em.Exists(e) && !_em.HasComponent<Disabled>(e));
        var at = _em.GetComponentData<LocalTransform>(still);
        int settled = Gather.StillBlockCount;
        _em.SetComponentData(still, at.WithPosition(at.Position + new Vector3(0, 0.1f, 0)));
        Frame();
        Assert.Equal(1, DirtyInstances());
        if (settleFrames > 0)
        {
            Assert.Equal(settled - 1, Gather.StillBlockCount);
            Assert.Equal(1, Gather.StillRebuilds);
            Assert.Equal(1, StillChanged(versions));
        }
    }

    [Fact]
    public void Emptied_chunks_and_the_last_slot_leaving_take_their_instances_with_them()
    {
        for (int i = 0; i < 300; i++) _blocks.Add(Block(i));
        Frame();
        // the newest block sits in the last slot: removing it reshuffles nothing
        _em.DestroyEntity(_blocks[^1]);
        Frame();
        foreach (var e in _blocks.Skip(100)) if (_em.Exists(e)) _em.DestroyEntity(e);
        Frame();
        foreach (var e in _blocks.Take(100)) _em.AddComponent<FallingTag>(e);
        Frame();
        foreach (var e in _blocks.Take(100)) _em.DestroyEntity(e);
        Frame();
        Assert.Equal(0, Gather.InstanceCount);
    }
}
