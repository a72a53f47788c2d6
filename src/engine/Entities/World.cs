using System.Reflection;

namespace Zembrook.Engine.Entities;

/*
 Entity world — a quick guide
 ============================

 Components are structs (or classes for managed data):

     public struct Speed : IComponentData { public float Value; }          // data
     public struct FalledTag : IComponentData { }                          // tag (no fields)
     public struct Glow : IComponentData, IEnableableComponent { ... }     // switch on/off without moving the entity
     public struct LinkedBlock : IBufferElementData { public Entity BlockEntity; }   // dynamic buffer element
     public sealed class ModelLink : IComponentData { public GameObject? Model; }    // managed (class) component
     public struct ModelCleanup : ICleanupComponentData { ... }            // survives destroy as a shell
     public struct BuildingConfig : IComponentData { public BlobAssetReference<LayoutBlob> Layout; }

 Direct changes (outside system updates, or inside them when no query is being iterated):

     var em = world.EntityManager;
     var e = em.CreateEntity(typeof(LocalTransform), typeof(LocalToWorld));
     em.AddComponentData(e, new Speed { Value = 2 });
     em.SetComponentData(e, LocalTransform.FromPosition(1, 0, 3));
     em.AddBuffer<LinkedBlock>(e).Add(new LinkedBlock { BlockEntity = other });
     em.SetComponentEnabled<Glow>(e, false);
     var copies = em.Instantiate(prefab, 100);     // Prefab marker is not copied
     em.DestroyEntity(e);

 A system (put it in a world; it is in the simulation group unless it says otherwise):

     [UpdateInGroup(typeof(SimulationSystemGroup))]
     [UpdateBefore(typeof(TransformSystemGroup))]
     public sealed class MoveSystem : SystemBase
     {
         private EntityQuery _movers;
         protected override void OnCreate()
         {
             _movers = GetEntityQuery(new EntityQueryBuilder().WithAll<LocalTransform, Speed>().WithNone<FalledTag>());
             RequireForUpdate(_movers);
         }
         protected override void OnUpdate()
         {
             float dt = Time.DeltaTime;                 // 0 while paused: never divide by it
             foreach (var chunk in _movers.GetChunks())
             {
                 var lt = chunk.GetSpan<LocalTransform>();
                 var sp = chunk.GetReadOnlySpan<Speed>();
                 for (int i = 0; i < chunk.Count; i++) lt[i].Position.Y -= sp[i].Value * dt;
             }
         }
     }

 Queries skip Disabled, Prefab and cleanup shells unless they name them (or use WithOptions). Plain WithAll
 matches an enableable component whether it is on or off; WithEnabled<T>/WithDisabled<T> filter by the bit
 (with such filters check chunk.Matches(i) in chunk loops; ForEach does it for you).
 Iteration order is fixed: archetype creation order, then chunks, then slots.
 chunk.GetSpan<T>() marks T written in that chunk, GetReadOnlySpan<T>() does not; a system can skip chunks
 nothing wrote to since its last update with chunk.DidChange<T>(LastSystemVersion) (the transform system does).
 Entity fields inside struct components and buffer elements are remapped (command buffers, linked groups);
 entities held in managed components are not.

 Structural changes while iterating throw; record them in a command buffer instead:

     var ecb = World.GetExistingSystem<EndSimulationEntityCommandBufferSystem>().CreateCommandBuffer();
     var block = ecb.Instantiate(template);                         // deferred entity
     ecb.SetComponent(block, new BuildingOwner { BuildingEntity = building });
     ecb.AppendToBuffer(building, new LinkedBlock { BlockEntity = block });   // remapped at playback
     // or a buffer of the system's own: var ecb = new EntityCommandBuffer(); ...; ecb.Playback(EntityManager);

 A job (completed before the scheduling system's update returns; JobsUtility.RunOnMainThread runs all
 jobs on the main thread with the same results):

     struct CullJob : IJobChunk
     {
         public EntityCommandBuffer.ParallelWriter Ecb;
         public NativeQueue<Entity>.ParallelWriter Far;
         public void Execute(in ArchetypeChunk chunk, int chunkIndex)
         {
             var es = chunk.GetEntities();
             for (int i = 0; i < chunk.Count; i++) Ecb.AddComponent<Disabled>(chunkIndex, es[i]);
         }
     }
     new CullJob { Ecb = ecb.AsParallelWriter() }.ScheduleParallel(query).Complete();
     new ScanJob { ... }.Schedule(keys.Length, 16);                 // IJobParallelFor over a range

 The game's code names this type through `using EntityWorld = Zembrook.Engine.Entities.World;` and writes
 EntityWorld.Default; its own city is the namespace Zembrook.Town.

 Worlds: the game's world is World.Default (made by World.CreateDefault for the current runtime and updated by
 the frame); tests make their own with new World("test", typeof(MySystem)) and call world.Update(dt).
*/

/// <summary>
/// An entity world: the entity store, its systems in three root groups (initialisation, simulation with the
/// transform and late-simulation groups and the end-of-simulation playback, presentation) and its time.
/// Plugged into the runtime's frame as a stage.
/// </summary>
public sealed class World : IFrameStage, IDisposable
{
    private static World? s_default;
    private static EngineRuntime? s_defaultRuntime;

    private readonly Dictionary<Type, ComponentSystemBase> _systems = new();
    private readonly List<ComponentSystemBase> _creationOrder = new();
    private EngineRuntime? _runtime;
    private double _elapsed;

    public string Name { get; }
    public EntityManager EntityManager { get; }
    public TimeData Time { get; private set; }
    public bool IsCreated { get; private set; }

    public InitializationSystemGroup InitializationGroup { get; }
    public SimulationSystemGroup SimulationGroup { get; }
    public PresentationSystemGroup PresentationGroup { get; }

    /// <summary>The system whose update is running (null between updates).</summary>
    public ComponentSystemBase? CurrentSystem { get; internal set; }

    /// <summary>Builds a world with the built-in groups and systems plus <paramref name="systemTypes"/>, ordered once.</summary>
    public World(string name, params Type[] systemTypes) : this(name, (IEnumerable<Type>)systemTypes) { }

    public World(string name, IEnumerable<Type> systemTypes)
    {
        Name = name;
        EntityManager = new EntityManager(this);
        var builtIn = new[]
        {
            typeof(InitializationSystemGroup), typeof(SimulationSystemGroup), typeof(PresentationSystemGroup),
            typeof(TransformSystemGroup), typeof(LateSimulationSystemGroup), typeof(EndSimulationEntityCommandBufferSystem),
            typeof(LocalToWorldSystem),
        };
        foreach (var t in builtIn.Concat(systemTypes))
        {
            if (_systems.ContainsKey(t)) continue;
            if (!typeof(ComponentSystemBase).IsAssignableFrom(t) || t.IsAbstract)
                throw new ArgumentException($"{t.Name} is not a concrete system type");
            var s = (ComponentSystemBase)Activator.CreateInstance(t, nonPublic: true)!;
            s.Create(this);
            _systems[t] = s;
            _creationOrder.Add(s);
        }
        InitializationGroup = (InitializationSystemGroup)_systems[typeof(InitializationSystemGroup)];
        SimulationGroup = (SimulationSystemGroup)_systems[typeof(SimulationSystemGroup)];
        PresentationGroup = (PresentationSystemGroup)_systems[typeof(PresentationSystemGroup)];
        SystemOrder.Build(_systems, _creationOrder);
        IsCreated = true;
        foreach (var s in _creationOrder) s.RunOnCreate();
    }

    // ---- the default world ---------------------------------------------------------------

    /// <summary>The world of the current runtime, or null when none has been made.</summary>
    public static World? Default =>
        s_default is { IsCreated: true } w && EngineRuntime.HasCurrent && ReferenceEquals(s_defaultRuntime, EngineRuntime.Current) ? w : null;

    /// <summary>
    /// Makes the current runtime's world with every system found in the given assemblies (abstract ones and
    /// those marked <see cref="DisableAutoCreationAttribute"/> left out) and plugs it into the frame.
    /// </summary>
    public static World CreateDefault(string name, params Assembly[] assemblies) =>
        CreateDefault(name, DiscoverSystems(assemblies));

    public static World CreateDefault(string name, IEnumerable<Type> systemTypes)
    {
        Default?.Dispose();
        var runtime = EngineRuntime.Current;
        var w = new World(name, systemTypes);
        w.AttachTo(runtime);
        s_default = w;
        s_defaultRuntime = runtime;
        return w;
    }

    public static IEnumerable<Type> DiscoverSystems(params Assembly[] assemblies) =>
        assemblies.SelectMany(a => a.GetTypes())
            .Where(t => typeof(ComponentSystemBase).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters
                        && t.GetCustomAttribute<DisableAutoCreationAttribute>() is null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);

    /// <summary>Updates this world as part of the runtime's frame, with the runtime's scaled delta time.</summary>
    public void AttachTo(EngineRuntime runtime)
    {
        if (_runtime is not null) return;
        _runtime = runtime;
        runtime.Stages.Add(this);
    }

    // ---- systems -------------------------------------------------------------------------

    public T GetExistingSystem<T>() where T : ComponentSystemBase =>
        _systems.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"{typeof(T).Name} is not in world {Name}");

    public T? TryGetSystem<T>() where T : ComponentSystemBase => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public IEnumerable<ComponentSystemBase> Systems => _creationOrder;

    /// <summary>The update order, one line per system: "SimulationSystemGroup/TransformSystemGroup/LocalToWorldSystem".</summary>
    public IReadOnlyList<string> DescribeUpdateOrder()
    {
        var lines = new List<string>();
        void Walk(ComponentSystemGroup g, string path)
        {
            foreach (var s in g.Children)
            {
                var p = path + "/" + s.GetType().Name;
                lines.Add(p);
                if (s is ComponentSystemGroup sub) Walk(sub, p);
            }
        }
        foreach (var root in new ComponentSystemGroup[] { InitializationGroup, SimulationGroup, PresentationGroup })
        {
            lines.Add(root.GetType().Name);
            Walk(root, root.GetType().Name);
        }
        return lines;
    }

    // ---- time and update -----------------------------------------------------------------

    public void SetTime(TimeData time) => Time = time;

    private void AdvanceTime(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        _elapsed += dt;
        Time = new TimeData(_elapsed, dt);
    }

    /// <summary>Runs all three groups once with the given frame time (tests and tools).</summary>
    public void Update(float deltaTime)
    {
        AdvanceTime(deltaTime);
        InitializationGroup.Update();
        SimulationGroup.Update();
        PresentationGroup.Update();
    }

    void IFrameStage.UpdateInitialization()
    {
        if (!IsCreated) return;
        AdvanceTime(_runtime?.Time.DeltaTime ?? 0f);
        InitializationGroup.Update();
    }

    void IFrameStage.UpdateSimulation()
    {
        if (IsCreated) SimulationGroup.Update();
    }

    void IFrameStage.UpdatePresentation()
    {
        if (IsCreated) PresentationGroup.Update();
    }

    void IFrameStage.Shutdown() => Destroy();

    public void Dispose()
    {
        Destroy();
        if (_runtime is not null) { _runtime.Stages.Remove(this); _runtime = null; }
    }

    private void Destroy()
    {
        if (!IsCreated) return;
        IsCreated = false;
        for (int i = _creationOrder.Count - 1; i >= 0; i--)
        {
            try { _creationOrder[i].RunOnDestroy(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (ReferenceEquals(s_default, this)) { s_default = null; s_defaultRuntime = null; }
    }

    public override string ToString() => Name;
}

/// <summary>Puts every system into its group and computes each group's order once.</summary>
internal static class SystemOrder
{
    public static void Build(Dictionary<Type, ComponentSystemBase> systems, List<ComponentSystemBase> all)
    {
        var roots = new[] { typeof(InitializationSystemGroup), typeof(SimulationSystemGroup), typeof(PresentationSystemGroup) };
        foreach (var s in all)
        {
            var t = s.GetType();
            if (roots.Contains(t)) continue;
            var attr = t.GetCustomAttribute<UpdateInGroupAttribute>();
            var groupType = attr?.GroupType ?? typeof(SimulationSystemGroup);
            if (!typeof(ComponentSystemGroup).IsAssignableFrom(groupType))
                throw new SystemOrderException($"{t.Name} asks for group {groupType.Name}, which is not a system group");
            if (!systems.TryGetValue(groupType, out var g))
                throw new SystemOrderException($"{t.Name} asks for group {groupType.Name}, which is not in the world");
            var group = (ComponentSystemGroup)g;
            s.Group = group;
            group.Children.Add(s);
        }
        // a group may not sit inside itself
        foreach (var s in all)
        {
            var seen = new HashSet<ComponentSystemBase>();
            for (var g = s.Group; g is not null; g = g.Group)
                if (!seen.Add(g) || g == s) throw new SystemOrderException($"Group cycle: {s.GetType().Name} is inside itself");
        }
        foreach (var s in all)
            if (s is ComponentSystemGroup g) Sort(g, systems);
    }

    private static int Bucket(ComponentSystemBase s)
    {
        if (s is EntityCommandBufferSystem) return 3;
        var a = s.GetType().GetCustomAttribute<UpdateInGroupAttribute>();
        return a is null ? 1 : a.OrderFirst ? 0 : a.OrderLast ? 2 : 1;
    }

    private static void Sort(ComponentSystemGroup group, Dictionary<Type, ComponentSystemBase> systems)
    {
        var nodes = group.Children.OrderBy(s => Bucket(s)).ThenBy(s => s.GetType().FullName, StringComparer.Ordinal).ToList();
        var after = nodes.ToDictionary(n => n, _ => new List<ComponentSystemBase>()); // n must come after these
        void Edge(ComponentSystemBase first, ComponentSystemBase second)
        {
            if (Bucket(first) > Bucket(second))
                throw new SystemOrderException($"{first.GetType().Name} must update before {second.GetType().Name}, but {Describe(first)} and {Describe(second)} in {group.GetType().Name}");
            if (!after[second].Contains(first)) after[second].Add(first);
        }
        foreach (var n in nodes)
        {
            var t = n.GetType();
            foreach (var b in t.GetCustomAttributes<UpdateBeforeAttribute>())
                if (Target(n, b.SystemType, "before") is { } m) Edge(n, m);
            foreach (var a in t.GetCustomAttributes<UpdateAfterAttribute>())
                if (Target(n, a.SystemType, "after") is { } m) Edge(m, n);
        }

        ComponentSystemBase? Target(ComponentSystemBase from, Type target, string word)
        {
            if (!typeof(ComponentSystemBase).IsAssignableFrom(target))
                throw new SystemOrderException($"{from.GetType().Name} updates {word} {target.Name}, which is not a system");
            if (!systems.TryGetValue(target, out var m)) return null; // not part of this world
            if (m.Group != from.Group)
                throw new SystemOrderException($"{from.GetType().Name} updates {word} {target.Name}, but they are in different groups ({from.Group?.GetType().Name}, {m.Group?.GetType().Name ?? "none"})");
            return m;
        }

        // Kahn's algorithm; among the ready systems the first in (bucket, name) order goes next
        var order = new List<ComponentSystemBase>(nodes.Count);
        var placed = new HashSet<ComponentSystemBase>();
        while (order.Count < nodes.Count)
        {
            var next = nodes.FirstOrDefault(n => !placed.Contains(n) && after[n].All(placed.Contains));
            if (next is null) throw new SystemOrderException(DescribeCycle(nodes, placed, after, group));
            order.Add(next);
            placed.Add(next);
        }
        group.Children.Clear();
        group.Children.AddRange(order);
    }

    private static string Describe(ComponentSystemBase s) => Bucket(s) switch
    {
        0 => s.GetType().Name + " is ordered first",
        2 => s.GetType().Name + " is ordered last",
        3 => s.GetType().Name + " closes the group",
        _ => s.GetType().Name + " is ordered normally",
    };

    private static string DescribeCycle(List<ComponentSystemBase> nodes, HashSet<ComponentSystemBase> placed,
        Dictionary<ComponentSystemBase, List<ComponentSystemBase>> after, ComponentSystemGroup group)
    {
        // follow "must come after" links among the unplaced systems until one repeats
        var start = nodes.First(n => !placed.Contains(n));
        var path = new List<ComponentSystemBase>();
        var cur = start;
        while (!path.Contains(cur))
        {
            path.Add(cur);
            cur = after[cur].First(p => !placed.Contains(p));
        }
        var cycle = path.Skip(path.IndexOf(cur)).Reverse().ToList();
        // start the message at the first name so it reads the same however the search began
        int first = cycle.IndexOf(cycle.MinBy(c => c.GetType().Name, StringComparer.Ordinal)!);
        cycle = cycle.Skip(first).Concat(cycle.Take(first)).ToList();
        cycle.Add(cycle[0]);
        return $"System order cycle in {group.GetType().Name}: " + string.Join(" -> ", cycle.Select(s => s.GetType().Name));
    }
}
