namespace Zembrook.Engine.Entities;

/// <summary>Puts a system in a group (the simulation group when absent); first or last among its siblings.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class UpdateInGroupAttribute(Type groupType) : Attribute
{
    public Type GroupType { get; } = groupType;
    public bool OrderFirst { get; set; }
    public bool OrderLast { get; set; }
}

/// <summary>The system updates before the named sibling system or group.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class UpdateBeforeAttribute(Type systemType) : Attribute
{
    public Type SystemType { get; } = systemType;
}

/// <summary>The system updates after the named sibling system or group.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class UpdateAfterAttribute(Type systemType) : Attribute
{
    public Type SystemType { get; } = systemType;
}

/// <summary>Keeps a system out of worlds built by discovery (test systems, systems made by hand).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DisableAutoCreationAttribute : Attribute { }

/// <summary>The world's time for this frame. <see cref="DeltaTime"/> is 0 while the game is paused.</summary>
public readonly record struct TimeData(double ElapsedTime, float DeltaTime);

/// <summary>Thrown when the system order cannot be built: a cycle, or a reference that cannot be honoured.</summary>
public sealed class SystemOrderException(string message) : Exception(message);

/// <summary>Common base of systems and groups.</summary>
public abstract class ComponentSystemBase
{
    private readonly List<EntityQuery> _required = new();
    private bool _created;

    public World World { get; private set; } = null!;
    public EntityManager EntityManager => World.EntityManager;

    /// <summary>A disabled system does not update (and stops running).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether the system ran in its last update opportunity (between start and stop running).</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The world's time; <c>Time.DeltaTime</c> is the scaled frame time.</summary>
    public TimeData Time => World.Time;

    /// <summary>The change version at which this system last updated (0 before its first update).</summary>
    public uint LastSystemVersion { get; private set; }

    /// <summary>The group this system updates in (null for the three root groups).</summary>
    public ComponentSystemGroup? Group { get; internal set; }

    internal void Create(World world)
    {
        World = world;
    }

    internal void RunOnCreate()
    {
        if (_created) return;
        _created = true;
        OnCreate();
    }

    protected virtual void OnCreate() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnStartRunning() { }
    protected virtual void OnStopRunning() { }

    /// <summary>Runs the system once (start/stop running as its requirements change).</summary>
    public abstract void Update();

    /// <summary>The system updates only while the query matches at least one entity (all such requirements together).</summary>
    protected void RequireForUpdate(EntityQuery query) => _required.Add(query);

    protected void RequireForUpdate<T>() => _required.Add(GetEntityQuery(new EntityQueryBuilder().WithAll<T>()));

    public virtual bool ShouldRunSystem()
    {
        if (!Enabled) return false;
        foreach (var q in _required) if (q.IsEmpty) return false;
        return true;
    }

    protected EntityQuery GetEntityQuery(params ComponentType[] all) => EntityManager.CreateEntityQuery(all);
    protected EntityQuery GetEntityQuery(EntityQueryBuilder builder) => EntityManager.CreateEntityQuery(builder);

    public ComponentLookup<T> GetComponentLookup<T>(bool isReadOnly = false) where T : struct => EntityManager.GetComponentLookup<T>(isReadOnly);
    public BufferLookup<T> GetBufferLookup<T>(bool isReadOnly = false) where T : struct, IBufferElementData => EntityManager.GetBufferLookup<T>(isReadOnly);

    private protected void SetLastSystemVersion(uint v) => LastSystemVersion = v;

    internal void BeginRunning()
    {
        if (IsRunning) return;
        IsRunning = true;
        OnStartRunning();
    }

    internal virtual void StopRunning()
    {
        if (!IsRunning) return;
        IsRunning = false;
        OnStopRunning();
    }

    internal void RunOnDestroy()
    {
        if (!_created) return;
        StopRunning();
        _created = false;
        OnDestroy();
    }

    public override string ToString() => GetType().Name;
}

/// <summary>
/// A system: override <see cref="OnUpdate"/>. Jobs it schedules are completed before its update returns.
/// </summary>
public abstract class SystemBase : ComponentSystemBase
{
    protected abstract void OnUpdate();

    public sealed override void Update()
    {
        if (!ShouldRunSystem()) { StopRunning(); return; }
        BeginRunning();
        var prev = World.CurrentSystem;
        World.CurrentSystem = this;
        var em = EntityManager;
        em.Version++;
        uint version = em.Version;
        int scope = JobScheduler.BeginScope();
        var prevManager = JobScheduler.CurrentManager;
        JobScheduler.CurrentManager = em;
        try { OnUpdate(); }
        finally
        {
            try { JobScheduler.EndScope(scope); }
            finally
            {
                JobScheduler.CurrentManager = prevManager;
                World.CurrentSystem = prev;
                SetLastSystemVersion(version);
                em.Version++; // writes between systems count as newer than this update
            }
        }
    }
}

/// <summary>A system that updates its child systems in their computed order.</summary>
public abstract class ComponentSystemGroup : ComponentSystemBase
{
    internal readonly List<ComponentSystemBase> Children = new();

    public IReadOnlyList<ComponentSystemBase> Systems => Children;

    public override void Update()
    {
        if (!ShouldRunSystem()) { StopRunning(); return; }
        BeginRunning();
        foreach (var s in Children)
        {
            try { s.Update(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal override void StopRunning()
    {
        base.StopRunning();
        foreach (var s in Children) s.StopRunning();
    }
}

public sealed class InitializationSystemGroup : ComponentSystemGroup { }
public sealed class SimulationSystemGroup : ComponentSystemGroup { }
public sealed class PresentationSystemGroup : ComponentSystemGroup { }

/// <summary>Computes local-to-world matrices; systems that move things run before it.</summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
public sealed class TransformSystemGroup : ComponentSystemGroup { }

/// <summary>Runs at the end of the simulation group, after the transform group.</summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true)]
[UpdateAfter(typeof(TransformSystemGroup))]
public sealed class LateSimulationSystemGroup : ComponentSystemGroup { }

/// <summary>Hands out command buffers and plays them back, in the order they were created, when it updates.</summary>
public abstract class EntityCommandBufferSystem : SystemBase
{
    private readonly List<EntityCommandBuffer> _pending = new();
    private readonly Stack<EntityCommandBuffer> _pool = new();

    /// <summary>A buffer that plays back when this system next updates; valid for that one playback.</summary>
    public EntityCommandBuffer CreateCommandBuffer()
    {
        var ecb = _pool.Count > 0 ? _pool.Pop() : new EntityCommandBuffer();
        _pending.Add(ecb);
        return ecb;
    }

    /// <summary>The entities that the buffers waiting for this system's playback will destroy or take <paramref name="removed"/> from.</summary>
    public void CollectLeavingEntities(HashSet<Entity> into, ComponentType removed)
    {
        foreach (var ecb in _pending) ecb.CollectLeavingEntities(into, removed);
    }

    protected override void OnUpdate()
    {
        // buffers created during playback wait for the next update
        int n = _pending.Count;
        for (int i = 0; i < n; i++)
        {
            var ecb = _pending[i];
            try { ecb.Playback(EntityManager); }
            catch (Exception ex) { Log.Exception(ex); }
            _pool.Push(ecb);
        }
        _pending.RemoveRange(0, n);
    }

    protected override void OnDestroy()
    {
        foreach (var e in _pending) e.Clear();
        _pending.Clear();
    }
}

/// <summary>Plays back at the end of the simulation group, after the late-simulation group.</summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true)]
[UpdateAfter(typeof(LateSimulationSystemGroup))]
public sealed class EndSimulationEntityCommandBufferSystem : EntityCommandBufferSystem { }
