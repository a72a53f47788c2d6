using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Bench.Rendering;

/// <summary>
/// The per-frame cost of gathering 100,000 block entities into instance batches: a still frame (nothing to rewrite)
/// and a frame in which one block in a hundred moved.
/// </summary>
[MemoryDiagnoser]
public class EntityGatherBenchmarks
{
    private const int N = 100_000;
    private EntityWorld _world = null!;
    private Entity[] _blocks = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        InstanceBatches.Clear();
        _world = new EntityWorld("gather bench", typeof(EntityRenderSystem));
        var em = _world.EntityManager;
        var cube = Meshes.Get(Meshes.Cube)!;
        var material = new Material(Shader.Find(Shader.Standard)!);
        var template = em.CreateEntity(typeof(Prefab), typeof(LocalTransform), typeof(LocalToWorld), typeof(MaterialBaseColor));
        RenderMeshUtility.AddComponents(em, template, cube, material);
        _blocks = new Entity[N];
        for (int i = 0; i < N; i++)
        {
            var e = em.Instantiate(template);
            em.SetComponentData(e, LocalTransform.FromPosition((i % 316) * 1.5f, 0.5f, (i / 316) * 1.5f));
            em.SetComponentData(e, new MaterialBaseColor(new Color(i % 7 / 7f, 0.5f, 0.5f)));
            _blocks[i] = e;
        }
        _world.Update(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        InstanceBatches.Clear();
    }

    [Benchmark(Baseline = true)]
    public void StillFrame() => _world.Update(1f / 60f);

    [Benchmark]
    public void OnePercentMoved()
    {
        var em = _world.EntityManager;
        _tick++;
        for (int i = _tick % 100; i < N; i += 100)
            em.SetComponentData(_blocks[i], LocalTransform.FromPosition((i % 316) * 1.5f, 0.5f + (_tick & 1), (i / 316) * 1.5f));
        _world.Update(1f / 60f);
    }
}
