/*
 * Benchmarks the entity store at 100,000 entities: walking chunks, creating and destroying,
 * playing back a command buffer, and updating a whole world. Each class owns its world. The
 * iteration and steady-state classes build it once and run on it repeatedly, since their work
 * leaves the set of entities as it was. The lifecycle and playback classes change that set, so an
 * iteration setup rebuilds the world before every single measured call and ends in Settle. The
 * small Bench components at the top are shared by these classes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zembrook.Engine.Entities;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Bench.Entities;

public struct BenchPosition : IComponentData { public Vector3 Value; }
public struct BenchVelocity : IComponentData { public Vector3 Value; }
public struct BenchDamping : IComponentData { public float Value; }
public struct BenchPoints : IComponentData { public float Value; }
public struct BenchOwner : IComponentData { public Entity Value; }
/// <summary>
/// Has no fields, so its presence is the whole information: playback adds it, and FallSystem's
/// query leaves out entities that carry it.
/// </summary>
public struct BenchTag : IComponentData { }
public struct BenchBuffer : IBufferElementData { public Entity Value; }

/// <summary>Reads two components and writes one over 100,000 entities.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class IterationBenchmarks
{
    private const int N = 100_000;
    private EntityWorld _world = null!;
    private EntityQuery _query = null!;
    /// <summary>
    /// Flat copies of the component data, so that PlainArrays does the same arithmetic as the chunk
    /// versions without the entity store.
    /// </summary>
    private Vector3[] _pos = null!, _vel = null!;
    private float[] _damp = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new EntityWorld("bench");
        var em = _world.EntityManager;
        var arch = em.CreateArchetype(typeof(BenchPosition), typeof(BenchVelocity), typeof(BenchDamping));
        var es = new Entity[N];
        em.CreateEntity(arch, es);
        for (int i = 0; i < N; i++)
        {
            // The values vary with the index but are repeatable: entity 8 gets velocity (1, 1, 2)
            // and damping 0.8. The arrays below use the same formulas and must change together
            // with these.
            em.SetComponentData(es[i], new BenchVelocity { Value = new Vector3(i % 7, 1, i % 3) });
            em.SetComponentData(es[i], new BenchDamping { Value = 0.5f + (i % 5) * 0.1f });
        }
        _query = em.CreateEntityQuery(typeof(BenchPosition), typeof(BenchVelocity), typeof(BenchDamping));
        _pos = new Vector3[N];
        _vel = Enumerable.Range(0, N).Select(i => new Vector3(i % 7, 1, i % 3)).ToArray();
        _damp = Enumerable.Range(0, N).Select(i => 0.5f + (i % 5) * 0.1f).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>
    /// The baseline, against which the other methods' ratios are reported. Positions are not reset
    /// between calls; they keep growing, which does not change the amount of work.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void PlainArrays()
    {
        const float dt = 1f / 60f;
        // Local copies spare the loop from reading the fields again. The loop is bounded by pos
        // alone, so the three arrays must be equally long.
        var pos = _pos; var vel = _vel; var damp = _damp;
        for (int i = 0; i < pos.Length; i++) pos[i] += vel[i] * (damp[i] * dt);
    }

    [Benchmark]
    public void Chunks()
    {
        const float dt = 1f / 60f;
        foreach (var chunk in _query.GetChunks())
        {
            // Index i means the same entity in all three spans of a chunk, which is what lets one
            // loop counter serve them.
            var pos = chunk.GetSpan<BenchPosition>();
            var vel = chunk.GetReadOnlySpan<BenchVelocity>();
            var damp = chunk.GetReadOnlySpan<BenchDamping>();
            for (int i = 0; i < pos.Length; i++) pos[i].Value += vel[i].Value * (damp[i].Value * dt);
        }
    }

    /// <summary>
    /// The loop of Chunks as a job, with the time step carried in a field because Execute has a
    /// fixed signature.
    /// </summary>
    private struct MoveJob : IJobChunk
    {
        public float Dt;
        public void Execute(in ArchetypeChunk chunk, int chunkIndexInQuery)
        {
            var pos = chunk.GetSpan<BenchPosition>();
            var vel = chunk.GetReadOnlySpan<BenchVelocity>();
            var damp = chunk.GetReadOnlySpan<BenchDamping>();
            for (int i = 0; i < pos.Length; i++) pos[i].Value += vel[i].Value * (damp[i].Value * Dt);
        }
    }

    [Benchmark]
    public void ChunkJobOnWorkers()
    {
        // These settings are static, so they outlast this call and apply to later jobs in the
        // process too.
        JobsUtility.RunOnMainThread = false;
        JobsUtility.JobWorkerCount = 8;
        // Complete waits for the job, so the time covers all the work and the next call does not
        // start while this one is still writing positions.
        new MoveJob { Dt = 1f / 60f }.ScheduleParallel(_query).Complete();
    }
}

/// <summary>Template instantiation and destruction of 100,000 entities of six components.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class LifecycleBenchmarks
{
    private const int N = 100_000;
    private EntityWorld _world = null!;
    private Entity _template;
    /// <summary>
    /// Instantiate fills this array and its length sets how many entities are made; DestroyEach
    /// later reads the same handles. Allocating it once keeps it out of the measurements.
    /// </summary>
    private Entity[] _entities = new Entity[N];
    private EntityQuery _all = null!;

    /// <summary>
    /// Replaces the world with a fresh one holding just the template; the first call has no earlier
    /// world to dispose. The query belongs to the new world, so it is made again as well.
    /// </summary>
    private void Build()
    {
        _world?.Dispose();
        _world = new EntityWorld("bench");
        var em = _world.EntityManager;
        _template = em.CreateEntity(typeof(Prefab), typeof(LocalTransform), typeof(LocalToWorld), typeof(BenchVelocity),
            typeof(BenchPoints), typeof(BenchOwner), typeof(BenchTag));
        em.SetComponentData(_template, LocalTransform.Identity);
        _all = em.CreateEntityQuery(typeof(BenchPoints));
    }

    [IterationSetup(Target = nameof(Instantiate))]
    public void SetupInstantiate()
    {
        Build();
        Settle();
    }

    // the previous iteration's world is garbage: collect it before measuring, not during
    internal static void Settle()
    {
        // The second collection reclaims objects that the first one kept alive until their
        // finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Benchmark]
    public void Instantiate() => _world.EntityManager.Instantiate(_template, _entities);

    /// <summary>
    /// Destroying uses up the entities, so each iteration gets a newly filled world. This relies on
    /// the job's invocationCount of 1: a second call would find nothing left to destroy.
    /// </summary>
    [IterationSetup(Targets = [nameof(DestroyByQuery), nameof(DestroyEach)])]
    public void SetupDestroy()
    {
        Build();
        _world.EntityManager.Instantiate(_template, _entities);
        Settle();
    }

    [Benchmark]
    public void DestroyByQuery() => _world.EntityManager.DestroyEntity(_all);

    [Benchmark]
    public void DestroyEach() => _world.EntityManager.DestroyEntity(_entities);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>
/// Playback of 100,000 mixed commands: add, set, remove, destroy, instantiate. One playback per iteration, so the
/// warm-up runs long enough for the runtime to have compiled playback at its final tier before measuring.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 40, iterationCount: 12, invocationCount: 1)]
public class PlaybackBenchmarks
{
    private const int N = 100_000;
    private EntityWorld _world = null!;
    /// <summary>
    /// One buffer serves all iterations: Setup records into it, unmeasured, and Playback replays it
    /// on that iteration's world.
    /// </summary>
    private EntityCommandBuffer _ecb = new();

    [IterationSetup]
    public void Setup()
    {
        _world?.Dispose();
        _world = new EntityWorld("bench");
        var em = _world.EntityManager;
        var template = em.CreateEntity(typeof(Prefab), typeof(LocalTransform), typeof(BenchVelocity), typeof(BenchPoints));
        var es = em.Instantiate(template, N);
        for (int i = 0; i < N; i++)
        {
            var e = es[i];
            // Each case gets 20,000 entities. The last records two commands for each, so the
            // buffer holds 120,000 commands in all, and its own es[i] is left untouched.
            switch (i % 5)
            {
                case 0: _ecb.AddComponent<BenchTag>(e); break;
                case 1: _ecb.SetComponent(e, new BenchPoints { Value = i }); break;
                case 2: _ecb.RemoveComponent<BenchVelocity>(e); break;
                case 3: _ecb.DestroyEntity(e); break;
                case 4:
                    // The handle comes from the buffer before playback and is the target of the
                    // next command, so the instantiation has to be recorded first.
                    var made = _ecb.Instantiate(template);
                    _ecb.SetComponent(made, LocalTransform.FromPosition(i, 0, 0));
                    break;
            }
        }
        LifecycleBenchmarks.Settle();
    }

    [Benchmark]
    public void Playback() => _ecb.Playback(_world.EntityManager);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>A frame of a world with a few systems over 100,000 entities: should allocate nothing.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class SteadyStateBenchmarks
{
    private EntityWorld _world = null!;

    /// <summary>
    /// Kept out of automatic creation; Setup names the type to the world explicitly.
    /// </summary>
    [DisableAutoCreation]
    public sealed class FallSystem : SystemBase
    {
        private EntityQuery _q = null!;
        private ComponentLookup<BenchPoints> _points;
        /// <summary>
        /// The query and the lookup are made once here and reused, so that OnUpdate does not create
        /// them each frame.
        /// </summary>
        protected override void OnCreate()
        {
            _q = GetEntityQuery(new EntityQueryBuilder().WithAll<LocalTransform, BenchVelocity>().WithNone<BenchTag>());
            _points = GetComponentLookup<BenchPoints>();
        }

        protected override void OnUpdate()
        {
            float dt = Time.DeltaTime;
            // Positions move on the calling thread with the velocity from before this frame's
            // gravity. The loop comes before the schedule because the job writes the same
            // velocities.
            foreach (var chunk in _q.GetChunks())
            {
                var lt = chunk.GetSpan<LocalTransform>();
                var v = chunk.GetReadOnlySpan<BenchVelocity>();
                for (int i = 0; i < lt.Length; i++) lt[i].Position += v[i].Value * dt;
            }
            new Job { Dt = dt }.ScheduleParallel(_q);
            // Exercises a single write by entity handle beside the chunk work; the test covers an
            // empty query, which has no first entity.
            if (_q.TryGetFirstEntity(out var first)) _points[first] = new BenchPoints { Value = dt };
        }

        private struct Job : IJobChunk
        {
            public float Dt;
            public void Execute(in ArchetypeChunk chunk, int chunkIndexInQuery)
            {
                var v = chunk.GetSpan<BenchVelocity>();
                // Gravity for one frame: at 1/60 s, Y falls by about 0.163.
                for (int i = 0; i < v.Length; i++) v[i].Value.Y -= 9.8f * Dt;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        JobsUtility.RunOnMainThread = false;
        _world = new EntityWorld("bench", typeof(FallSystem));
        var em = _world.EntityManager;
        var template = em.CreateEntity(typeof(Prefab), typeof(LocalTransform), typeof(LocalToWorld), typeof(BenchVelocity), typeof(BenchPoints));
        em.SetComponentData(template, LocalTransform.Identity);
        em.Instantiate(template, 100_000);
        // A few unmeasured frames first, so that one-time work on the first updates does not show
        // up as allocation in a steady frame.
        for (int i = 0; i < 5; i++) _world.Update(1f / 60f);
    }

    [Benchmark]
    public void WorldUpdate() => _world.Update(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
