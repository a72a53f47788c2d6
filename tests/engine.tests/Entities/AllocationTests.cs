using Zembrook.Engine.Entities;

namespace Zembrook.Engine.Tests.Entities;

/// <summary>Once warmed up, a frame of structural churn through command buffers and chunk jobs allocates nothing.</summary>
public class AllocationTests
{
    /// <summary>Every frame: half the entities lose or regain a tag, and entities cross a moving line in and out of Disabled.</summary>
    [DisableAutoCreation]
    private sealed class ChurnSystem : SystemBase
    {
        private EntityQuery _all = null!, _marked = null!, _unmarked = null!, _disabled = null!;
        private int _frame;

        protected override void OnCreate()
        {
            _all = GetEntityQuery(new EntityQueryBuilder().WithAll<Health>());
            _marked = GetEntityQuery(new EntityQueryBuilder().WithAll<Health, Marked>());
            _unmarked = GetEntityQuery(new EntityQueryBuilder().WithAll<Health>().WithNone<Marked>());
            _disabled = GetEntityQuery(new EntityQueryBuilder().WithAll<Health, Disabled>());
        }

        protected override void OnUpdate()
        {
            _frame++;
            var ecb = World.GetExistingSystem<EndSimulationEntityCommandBufferSystem>().CreateCommandBuffer();
            var writer = ecb.AsParallelWriter();
            int line = _frame % 64;
            var dep = new Toggle { Ecb = writer, Add = (_frame & 1) == 0 }.ScheduleParallel((_frame & 1) == 0 ? _unmarked : _marked);
            dep = new Cull { Ecb = writer, Line = line }.ScheduleParallel(_all, dep);
            dep = new Activate { Ecb = writer, Line = line }.ScheduleParallel(_disabled, dep);
            dep.Complete();
            // main-thread commands too: the first entity's value, set each frame
            if (_all.TryGetFirstEntity(out var first)) ecb.SetComponent(first, new Health(_frame));
        }

        private struct Toggle : IJobChunk
        {
            public EntityCommandBuffer.ParallelWriter Ecb;
            public bool Add;
            public void Execute(in ArchetypeChunk chunk, int chunkIndex)
            {
                var es = chunk.GetEntities();
                for (int i = 0; i < es.Length; i += 2)
                    if (Add) Ecb.AddComponent<Marked>(chunkIndex, es[i]); else Ecb.RemoveComponent<Marked>(chunkIndex, es[i]);
            }
        }

        private struct Cull : IJobChunk
        {
            public EntityCommandBuffer.ParallelWriter Ecb;
            public int Line;
            public void Execute(in ArchetypeChunk chunk, int chunkIndex)
            {
                var es = chunk.GetEntities();
                var hs = chunk.GetReadOnlySpan<Health>();
                for (int i = 0; i < es.Length; i++)
                    if (hs[i].Value % 64 == Line) Ecb.AddComponent<Disabled>(chunkIndex, es[i]);
            }
        }

        private struct Activate : IJobChunk
        {
            public EntityCommandBuffer.ParallelWriter Ecb;
            public int Line;
            public void Execute(in ArchetypeChunk chunk, int chunkIndex)
            {
                var es = chunk.GetEntities();
                var hs = chunk.GetReadOnlySpan<Health>();
                for (int i = 0; i < es.Length; i++)
                    if (hs[i].Value % 64 != Line) Ecb.RemoveComponent<Disabled>(chunkIndex, es[i]);
            }
        }
    }

    [Theory]
    [InlineData(JobScheduling.MainThread)]
    [InlineData(JobScheduling.Workers)]
    [InlineData(JobScheduling.Adaptive)]
    public void Combining_job_handles_allocates_nothing(JobScheduling scheduling)
    {
        var before = JobsUtility.Scheduling;
        JobsUtility.Scheduling = scheduling;
        try
        {
            var data = new long[4096];
            void Round()
            {
                var a = new AddOneJob { Data = data }.Schedule(data.Length, 256);
                var b = new AddOneJob { Data = data }.Schedule(data.Length, 256, a);
                var c = new AddOneJob { Data = data }.Schedule(data.Length, 256, b);
                JobHandle.CombineDependencies(JobHandle.CombineDependencies(a, b), c).Complete();
            }
            // the warm-up puts all three jobs in flight at once first, so the work pools hold as many as a round can
            // need, whichever path the adaptive placement tries later (how soon it tries the workers depends on timing)
            JobsUtility.Scheduling = JobScheduling.Workers;
            for (int i = 0; i < 10; i++) Round();
            JobsUtility.Scheduling = scheduling;
            for (int i = 0; i < 40; i++) Round();
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) Round();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
            Assert.All(data, v => Assert.Equal(750, v));
        }
        finally { JobsUtility.Scheduling = before; }
    }

    [Theory]
    [InlineData(JobScheduling.MainThread)]
    [InlineData(JobScheduling.Workers)]
    [InlineData(JobScheduling.Adaptive)]
    public void Steady_churn_frames_allocate_nothing_on_the_main_thread(JobScheduling scheduling)
    {
        var before = JobsUtility.Scheduling;
        JobsUtility.Scheduling = scheduling;
        try
        {
            using var world = W.Make(typeof(ChurnSystem), typeof(EndSimulationEntityCommandBufferSystem), typeof(LocalToWorldSystem));
            var em = world.EntityManager;
            for (int i = 0; i < 3000; i++)
            {
                var e = em.CreateEntity(typeof(Health), typeof(LocalTransform), typeof(LocalToWorld));
                em.SetComponentData(e, new Health(i));
                em.SetComponentData(e, LocalTransform.FromPosition(i, 0f, 0f));
            }
            // two full turns of the line so every archetype and chunk the churn needs exists
            for (int i = 0; i < 128; i++) world.Update(1f / 60f);

            // a busy machine can push one-off growth (a wait handle made on first contention) past the warm-up:
            // the steady state is reached when a whole window allocates nothing
            var windows = new List<long>();
            for (int w = 0; w < 4 && (windows.Count == 0 || windows[^1] != 0); w++)
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 128; i++) world.Update(1f / 60f);
                windows.Add(GC.GetAllocatedBytesForCurrentThread() - start);
            }

            Assert.True(windows[^1] == 0, "bytes per 128-frame window: " + string.Join(", ", windows));
            Assert.True(em.CreateEntityQuery(new EntityQueryBuilder().WithAll<Health, Disabled>()).CalculateEntityCount() > 0);
        }
        finally { JobsUtility.Scheduling = before; }
    }
}
