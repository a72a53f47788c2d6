using BenchmarkDotNet.Attributes;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Bench.Rendering;

/// <summary>
/// The per-frame cost of gathering 100,000 block entities into instance batches, with the transform group that runs
/// before it: a still frame (nothing to rewrite), frames in which one block in a hundred or one in ten was moved in
/// place (a different set each frame, spread over every chunk), and falling blocks as the game makes them: a few
/// dozen blocks a frame leave the city for a falling archetype, fall for a while, are eaten (destroyed) and new
/// blocks stream in, about 3,000 falling at once.
/// </summary>
[MemoryDiagnoser]
public class EntityGatherBenchmarks
{
    private const int N = 100_000;
    private const int Row = 316;
    /// <summary>Blocks that start falling each frame.</summary>
    private const int FallPerFrame = 40;
    /// <summary>Frames a block falls before it is eaten.</summary>
    private const int FallFrames = 75;
    /// <summary>Falling blocks are picked this far apart in creation order, so they leave many chunks.</summary>
    private const int FallStride = 997;

    private EntityWorld _world = null!;
    private Entity _template;
    private Entity[] _blocks = null!;
    private readonly Queue<(Entity Block, int Slot, int EatenAt)> _falling = new();
    private EntityQuery _fallingQuery = null!;
    private int _tick, _nextFaller;

    private struct FallingTag : IComponentData { }

    [GlobalSetup]
    public void Setup()
    {
        InstanceBatches.Clear();
        _world = new EntityWorld("gather bench", typeof(EntityRenderSystem));
        var em = _world.EntityManager;
        var cube = Meshes.Get(Meshes.Cube)!;
        var material = new Material(Shader.Find(Shader.Standard)!);
        _template = em.CreateEntity(typeof(Prefab), typeof(LocalTransform), typeof(LocalToWorld), typeof(MaterialBaseColor));
        RenderMeshUtility.AddComponents(em, _template, cube, material);
        _blocks = new Entity[N];
        for (int i = 0; i < N; i++) _blocks[i] = Spawn(i);
        _fallingQuery = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<FallingTag, LocalTransform>());
        // the instances' gather alone: still meshes have their own benchmark
        _world.GetExistingSystem<EntityRenderSystem>().SettleFrames = 0;
        _world.Update(1f / 60f);
    }

    private Entity Spawn(int i)
    {
        var em = _world.EntityManager;
        var e = em.Instantiate(_template);
        em.SetComponentData(e, LocalTransform.FromPosition(Place(i, 0f)));
        em.SetComponentData(e, new MaterialBaseColor(new Color(i % 7 / 7f, 0.5f, 0.5f)));
        return e;
    }

    private static System.Numerics.Vector3 Place(int i, float lift) => new((i % Row) * 1.5f, 0.5f + lift, (i / Row) * 1.5f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        InstanceBatches.Clear();
    }

    [Benchmark(Baseline = true)]
    public void StillFrame() => _world.Update(1f / 60f);

    [Benchmark]
    public void OnePercentMoved() => MoveEvery(100);

    [Benchmark]
    public void TenPercentMoved() => MoveEvery(10);

    private void MoveEvery(int stride)
    {
        var em = _world.EntityManager;
        _tick++;
        for (int i = _tick % stride; i < N; i += stride)
            em.SetComponentData(_blocks[i], LocalTransform.FromPosition(Place(i, _tick & 1)));
        _world.Update(1f / 60f);
    }

    [Benchmark]
    public void FallingBlocks()
    {
        var em = _world.EntityManager;
        _tick++;
        while (_falling.Count > 0 && _falling.Peek().EatenAt <= _tick)
        {
            var (block, slot, _) = _falling.Dequeue();
            em.DestroyEntity(block);
            _blocks[slot] = Spawn(slot);
        }
        for (int k = 0; k < FallPerFrame; k++)
        {
            _nextFaller = (_nextFaller + FallStride) % N;
            var e = _blocks[_nextFaller];
            if (em.HasComponent<FallingTag>(e)) continue;
            em.AddComponent<FallingTag>(e);
            _falling.Enqueue((e, _nextFaller, _tick + FallFrames));
        }
        // the falling blocks move every frame, written chunk by chunk as the physics step does
        foreach (var chunk in _fallingQuery.GetChunks())
        {
            var lt = chunk.GetSpan<LocalTransform>();
            for (int i = 0; i < lt.Length; i++) lt[i].Position.Y -= 0.05f;
        }
        _world.Update(1f / 60f);
    }
}
