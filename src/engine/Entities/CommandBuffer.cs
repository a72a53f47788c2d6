/*
 * Records entity changes as small commands and applies them to an EntityManager in one pass. Each
 * recording thread appends to its own CommandChain; values, buffers and managed objects go to a
 * PayloadStore per type, and the command keeps an index into it. New entities get placeholder
 * references with a negative index. Playback fills _map from placeholder to real entity as it
 * applies the creating commands, so a creation must come before the commands that use its result.
 * When playback ends the buffer is emptied, while its arrays and stores are kept for the next
 * recording.
 */
namespace Zembrook.Engine.Entities;

/// <summary>
/// AddValue, SetValue, AddBuffer, SetBuffer, Append and the two managed kinds reach a PayloadStore
/// through the default branch of EntityCommandBuffer.Apply. A new kind without its own case there
/// would be sent to a store as well.
/// </summary>
internal enum CmdKind : byte
{
    Create, Instantiate, Destroy, AddType, AddValue, SetValue, Remove, AddBuffer, SetBuffer, Append, SetEnabled, AddManaged, SetManaged,
}

internal struct Cmd
{
    public CmdKind Kind;
    /// <summary>
    /// The new state for SetEnabled; false for the other kinds.
    /// </summary>
    public bool Flag;
    /// <summary>
    /// The component's type index. For Instantiate it tells the command (0) from its operand (-1).
    /// </summary>
    public int Type;
    /// <summary>
    /// An index whose list depends on Kind: Archetypes of the chain for Create, Buffers of the
    /// store for AddBuffer and SetBuffer, Items of the store for value and managed kinds.
    /// </summary>
    public int Payload;
    public int SortKey;
    /// <summary>
    /// A negative Index marks a deferred entity, to be looked up in _map at playback.
    /// </summary>
    public Entity Entity;
}

/// <summary>Recorded values of one type inside a command buffer.</summary>
internal abstract class PayloadStore
{
    public abstract void Clear();
    /// <summary>
    /// The target is already resolved to a real entity. A null remap means that no deferred
    /// entities were recorded, so values can be stored as they are.
    /// </summary>
    public abstract void Apply(EntityManager em, in Cmd cmd, Entity target, EntityRemap? remap);
}

internal sealed class ValuePayload<T> : PayloadStore where T : struct
{
    private readonly TypeInfo _info;
    public T[] Items = new T[8];
    public int Count;
    /// <summary>
    /// A pool: the first _buffers entries belong to recorded commands, the rest wait for reuse.
    /// </summary>
    public List<BufferStorage<T>> Buffers = new();
    private int _buffers;

    public ValuePayload(TypeInfo info) => _info = info;

    public int Add(in T v)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
        Items[Count] = v;
        return Count++;
    }

    public int NewBuffer(out BufferStorage<T> storage)
    {
        // A new storage is made when all pooled ones are taken. A handle kept from before Clear
        // shares its storage with a later recording, so it must not be used any more.
        if (_buffers == Buffers.Count) Buffers.Add(new BufferStorage<T>());
        storage = Buffers[_buffers];
        storage.Length = 0;
        return _buffers++;
    }

    public override void Clear()
    {
        if (System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(Items, 0, Count);
        Count = 0;
        // Just the lengths are reset, so the arrays grown for earlier recordings serve again.
        for (int i = 0; i < _buffers; i++) Buffers[i].Length = 0;
        _buffers = 0;
    }

    public override void Apply(EntityManager em, in Cmd cmd, Entity target, EntityRemap? remap)
    {
        switch (cmd.Kind)
        {
            case CmdKind.AddValue:
            case CmdKind.SetValue:
            {
                var v = Items[cmd.Payload];
                // Works on the local copy and must come before the store, so that no placeholder
                // reaches the world.
                if (remap is not null && _info.HasEntityFields) ValueColumn<T>.RemapValue(ref v, _info.EntityOffsets, remap);
                if (cmd.Kind == CmdKind.AddValue) em.AddComponent(target, cmd.Type);
                else if (!em.HasComponent(target, cmd.Type)) { MissingForSet(target); return; }
                em.SetValue(target, v);
                break;
            }
            case CmdKind.Append:
            {
                // Append does not create a buffer: an entity without one is logged and skipped.
                if (!em.HasComponent(target, cmd.Type)) { MissingForSet(target); return; }
                var v = Items[cmd.Payload];
                if (remap is not null && _info.HasEntityFields) ValueColumn<T>.RemapValue(ref v, _info.EntityOffsets, remap);
                var c = em.ChunkOf(target, out int slot)!;
                var buf = new DynamicBuffer<T>(((BufferColumn<T>)c.Columns[c.Archetype.SlotOf(cmd.Type)]!).Get(slot));
                buf.Add(v);
                break;
            }
            case CmdKind.AddBuffer:
            case CmdKind.SetBuffer:
            {
                if (cmd.Kind == CmdKind.AddBuffer) em.AddComponent(target, cmd.Type);
                else if (!em.HasComponent(target, cmd.Type)) { MissingForSet(target); return; }
                var src = Buffers[cmd.Payload];
                // Looked up after AddComponent, because adding a type can move the entity to
                // another chunk and slot.
                var c = em.ChunkOf(target, out int slot)!;
                var dst = ((BufferColumn<T>)c.Columns[c.Archetype.SlotOf(cmd.Type)]!).Get(slot);
                dst.Length = 0;
                dst.EnsureCapacity(src.Length);
                // The elements are copied rather than the storage handed over, since the source
                // returns to the pool and will be refilled.
                Array.Copy(src.Items, dst.Items, src.Length);
                dst.Length = src.Length;
                // Rewrites the entity's own elements after the copy and leaves the recorded ones
                // alone.
                if (remap is not null && _info.HasEntityFields)
                    for (int i = 0; i < dst.Length; i++) ValueColumn<T>.RemapValue(ref dst.Items[i], _info.EntityOffsets, remap);
                break;
            }
        }
    }

    /// <summary>
    /// Logs instead of throwing, so playback carries on.
    /// </summary>
    private static void MissingForSet(Entity target) =>
        Log.Error($"[EntityCommandBuffer] {target} has no {typeof(T).Name} to set; the command is skipped");
}

internal sealed class ManagedPayload<T> : PayloadStore where T : class
{
    public T?[] Items = new T?[8];
    public int Count;

    /// <summary>
    /// Keeps the reference, not a copy: changes the caller makes to the object before playback will
    /// show in the component.
    /// </summary>
    public int Add(T? v)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
        Items[Count] = v;
        return Count++;
    }

    /// <summary>
    /// Wiping the array lets go of the recorded objects.
    /// </summary>
    public override void Clear() { Array.Clear(Items, 0, Count); Count = 0; }

    public override void Apply(EntityManager em, in Cmd cmd, Entity target, EntityRemap? remap)
    {
        // The remap is not used here: placeholders inside a managed object are not replaced.
        if (cmd.Kind == CmdKind.AddManaged) em.AddComponent(target, cmd.Type);
        else if (!em.HasComponent(target, cmd.Type))
        {
            Log.Error($"[EntityCommandBuffer] {target} has no {typeof(T).Name} to set; the command is skipped");
            return;
        }
        em.SetManagedBoxed(target, cmd.Type, Items[cmd.Payload]);
    }
}

/// <summary>The commands recorded by one thread.</summary>
internal sealed class CommandChain
{
    public Cmd[] Cmds = new Cmd[64];
    public int Count;
    /// <summary>
    /// Indexed by type index; an entry stays null until a payload of that type is recorded in this
    /// chain.
    /// </summary>
    public PayloadStore?[] Stores = new PayloadStore?[64];
    /// <summary>
    /// One entry per created entity, null where no archetype was given.
    /// </summary>
    public readonly List<Archetype?> Archetypes = new();
    /// <summary>
    /// 0 for the main thread, then 1, 2 and so on in order of creation. Breaks ties between equal
    /// sort keys.
    /// </summary>
    public readonly int Id;
    public CommandChain(int id) => Id = id;

    /// <summary>
    /// Appends a command and returns a reference for filling in the rest. The reference is good
    /// until the next Push, which may replace the array.
    /// </summary>
    public ref Cmd Push(CmdKind kind, Entity e, int type, int sortKey)
    {
        if (Count == Cmds.Length) Array.Resize(ref Cmds, Count * 2);
        ref var c = ref Cmds[Count++];
        // Sets all the fields, because slots are reused after Clear and still hold old commands.
        c.Kind = kind; c.Entity = e; c.Type = type; c.SortKey = sortKey; c.Payload = 0; c.Flag = false;
        return ref c;
    }

    public ValuePayload<T> Values<T>(int type) where T : struct
    {
        // Grows to fit the index: with 64 entries, type 70 gives 128 and type 200 gives 201.
        if (type >= Stores.Length) Array.Resize(ref Stores, Math.Max(type + 1, Stores.Length * 2));
        // The cast relies on one type index standing for one T. The store is kept through Clear,
        // so its arrays are reused.
        return (ValuePayload<T>)(Stores[type] ??= new ValuePayload<T>(TypeManager.GetInfo(type)));
    }

    public ManagedPayload<T> Managed<T>(int type) where T : class
    {
        if (type >= Stores.Length) Array.Resize(ref Stores, Math.Max(type + 1, Stores.Length * 2));
        return (ManagedPayload<T>)(Stores[type] ??= new ManagedPayload<T>());
    }

    public void Clear()
    {
        Count = 0;
        foreach (var s in Stores) s?.Clear();
        Archetypes.Clear();
    }
}

/// <summary>
/// Records structural changes to play back later on the main thread. Entities it creates or instantiates are
/// deferred: they can be used by later commands of the same buffer, also inside component values and buffer
/// elements, and are replaced by the real entities at playback.
/// <para>Playback order: the main-thread commands in recording order, then the parallel writers' commands
/// by sort key, and within one sort key in recording order. Adding a component that is present sets it;
/// removing an absent one does nothing; a command whose entity no longer exists is skipped. Playing back
/// empties the buffer so it can be recorded again.</para>
/// </summary>
public sealed class EntityCommandBuffer
{
    private readonly CommandChain _main = new(0);
    private readonly List<CommandChain> _parallelChains = new();
    /// <summary>
    /// Null until AsParallelWriter is first called. Having a chain per thread lets workers record
    /// without taking a lock for each command.
    /// </summary>
    private ThreadLocal<CommandChain>? _parallel;
    /// <summary>
    /// Guards the list of parallel chains, which grows when a thread records for the first time.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Number of placeholders handed out since the last Clear, shared by all chains so that each
    /// one is unique within the buffer.
    /// </summary>
    private int _deferred;
    /// <summary>
    /// Real entity for each placeholder: entry 0 for index -1, entry 1 for -2.
    /// </summary>
    private Entity[] _map = new Entity[64];
    private readonly DeferredRemap _remap = new();
    private SortItem[] _sort = new SortItem[64];

    /// <summary>Number of recorded commands not yet played back.</summary>
    public int Count
    {
        get
        {
            int n = _main.Count;
            lock (_gate) foreach (var c in _parallelChains) n += c.Count;
            return n;
        }
    }

    public bool IsEmpty => Count == 0;

    /// <summary>
    /// Adds to <paramref name="into"/> every existing entity this buffer will destroy or take
    /// <paramref name="removed"/> from when it plays back: what a later system must not treat as still standing.
    /// </summary>
    public void CollectLeavingEntities(HashSet<Entity> into, ComponentType removed)
    {
        Collect(_main, into, removed.TypeIndex);
        lock (_gate) foreach (var c in _parallelChains) Collect(c, into, removed.TypeIndex);

        static void Collect(CommandChain chain, HashSet<Entity> into, int type)
        {
            for (int i = 0; i < chain.Count; i++)
            {
                ref readonly var cmd = ref chain.Cmds[i];
                // an instantiate's operand is not a command of its own
                if (cmd.Kind == CmdKind.Instantiate) { if (cmd.Type == 0) i++; continue; }
                // A placeholder names an entity that does not exist yet, so it can't be leaving.
                if (cmd.Entity.Index < 0) continue;
                if (cmd.Kind == CmdKind.Destroy || (cmd.Kind == CmdKind.Remove && cmd.Type == type)) into.Add(cmd.Entity);
            }
        }
    }

    // ---- recording (main thread) ----------------------------------------------------------

    public Entity CreateEntity() => CreateEntity(_main, 0, default);
    public Entity CreateEntity(EntityArchetype archetype) => CreateEntity(_main, 0, archetype);
    public Entity Instantiate(Entity prefab) => Instantiate(_main, 0, prefab);
    public void DestroyEntity(Entity e) => _main.Push(CmdKind.Destroy, e, 0, 0);
    /// <summary>
    /// Carries no payload: playback adds the type without setting a value.
    /// </summary>
    public void AddComponent<T>(Entity e) => _main.Push(CmdKind.AddType, e, TypeManager.GetTypeIndex<T>(), 0);
    public void AddComponent(Entity e, ComponentType type) => _main.Push(CmdKind.AddType, e, type.TypeIndex, 0);
    public void AddComponent<T>(Entity e, T value) where T : struct, IComponentData => RecordValue(_main, CmdKind.AddValue, e, value, 0);
    public void SetComponent<T>(Entity e, T value) where T : struct, IComponentData => RecordValue(_main, CmdKind.SetValue, e, value, 0);
    public void AddComponentObject<T>(Entity e, T value) where T : class, IComponentData => RecordManaged(_main, CmdKind.AddManaged, e, value, 0);
    public void SetComponentObject<T>(Entity e, T value) where T : class, IComponentData => RecordManaged(_main, CmdKind.SetManaged, e, value, 0);
    public void AddSharedComponent<T>(Entity e, T value) where T : struct, ISharedComponentData => RecordValue(_main, CmdKind.AddValue, e, value, 0);
    public void SetSharedComponent<T>(Entity e, T value) where T : struct, ISharedComponentData => RecordValue(_main, CmdKind.SetValue, e, value, 0);
    public void RemoveComponent<T>(Entity e) => _main.Push(CmdKind.Remove, e, TypeManager.GetTypeIndex<T>(), 0);
    public void RemoveComponent(Entity e, ComponentType type) => _main.Push(CmdKind.Remove, e, type.TypeIndex, 0);
    public void SetComponentEnabled<T>(Entity e, bool enabled) where T : IEnableableComponent => SetEnabled(_main, e, TypeManager.GetTypeIndex<T>(), enabled, 0);

    /// <summary>Adds a buffer at playback holding what is written into the returned buffer before then.</summary>
    public DynamicBuffer<T> AddBuffer<T>(Entity e) where T : struct, IBufferElementData => RecordBuffer<T>(_main, CmdKind.AddBuffer, e, 0);

    /// <summary>Replaces an existing buffer's contents at playback.</summary>
    public DynamicBuffer<T> SetBuffer<T>(Entity e) where T : struct, IBufferElementData => RecordBuffer<T>(_main, CmdKind.SetBuffer, e, 0);

    public void AppendToBuffer<T>(Entity e, T element) where T : struct, IBufferElementData => RecordValue(_main, CmdKind.Append, e, element, 0);

    /// <summary>
    /// Writers are mere views of this buffer, so several of them used on one thread record into the
    /// same chain.
    /// </summary>
    public ParallelWriter AsParallelWriter()
    {
        if (_parallel is null)
        {
            lock (_gate)
            {
                // The factory runs later, when a thread first asks for its chain, and takes the
                // lock itself because other threads may be adding theirs.
                _parallel ??= new ThreadLocal<CommandChain>(() =>
                {
                    lock (_gate)
                    {
                        var c = new CommandChain(_parallelChains.Count + 1);
                        _parallelChains.Add(c);
                        return c;
                    }
                });
            }
        }
        return new ParallelWriter(this);
    }

    // ---- shared recording -----------------------------------------------------------------

    private Entity NewDeferred(bool threaded)
    {
        // Workers draw from the same counter at once, so they need the atomic increment; both
        // forms yield the count before it.
        int k = threaded ? Interlocked.Increment(ref _deferred) - 1 : _deferred++;
        // Shifted by one so that the first is negative too: k = 0 gives index -1, and k = 2 gives
        // -3, which Resolve turns back into 2.
        return new Entity(-(k + 1), 1);
    }

    private Entity CreateEntity(CommandChain chain, int sortKey, EntityArchetype archetype)
    {
        var e = NewDeferred(chain != _main);
        ref var c = ref chain.Push(CmdKind.Create, e, 0, sortKey);
        // Taken before the Add below, so it is the index of the entry about to be added.
        c.Payload = chain.Archetypes.Count;
        chain.Archetypes.Add(archetype.Archetype);
        return e;
    }

    /// <summary>
    /// Takes two neighbouring entries: the command with the placeholder, then an operand with the
    /// prefab. Code that walks a chain must step over the operand, and the two must stay together.
    /// </summary>
    private Entity Instantiate(CommandChain chain, int sortKey, Entity prefab)
    {
        var e = NewDeferred(chain != _main);
        ref var c = ref chain.Push(CmdKind.Instantiate, e, 0, sortKey);
        // Has to be set before the operand is pushed: that Push may replace the array and leave c
        // pointing into the old one.
        c.Payload = chain.Archetypes.Count;
        chain.Archetypes.Add(null);
        // the prefab rides in the archetype list's slot index; store it separately
        chain.Push(CmdKind.Instantiate, prefab, -1, sortKey); // operand of the command above
        return e;
    }

    private static void RecordValue<T>(CommandChain chain, CmdKind kind, Entity e, in T value, int sortKey) where T : struct
    {
        int type = TypeManager.GetTypeIndex<T>();
        ref var c = ref chain.Push(kind, e, type, sortKey);
        // Storing the value pushes no command, so the reference c still points at the right entry.
        c.Payload = chain.Values<T>(type).Add(value);
    }

    private static void RecordManaged<T>(CommandChain chain, CmdKind kind, Entity e, T value, int sortKey) where T : class
    {
        int type = TypeManager.GetTypeIndex<T>();
        ref var c = ref chain.Push(kind, e, type, sortKey);
        c.Payload = chain.Managed<T>(type).Add(value);
    }

    private static DynamicBuffer<T> RecordBuffer<T>(CommandChain chain, CmdKind kind, Entity e, int sortKey) where T : struct, IBufferElementData
    {
        int type = TypeManager.GetTypeIndex<T>();
        ref var c = ref chain.Push(kind, e, type, sortKey);
        c.Payload = chain.Values<T>(type).NewBuffer(out var storage);
        // The caller fills the command's own storage, and playback reads whatever it holds by
        // then. The handle is of no use after playback or Clear.
        return new DynamicBuffer<T>(storage);
    }

    private static void SetEnabled(CommandChain chain, Entity e, int type, bool enabled, int sortKey)
    {
        ref var c = ref chain.Push(CmdKind.SetEnabled, e, type, sortKey);
        c.Flag = enabled;
    }

    // ---- playback -------------------------------------------------------------------------

    /// <summary>Applies every command to the world and empties the buffer.</summary>
    public void Playback(EntityManager em)
    {
        // Checked ahead of the try block, so the finally below does not empty the buffer when this
        // throws.
        if (em.IterationLock > 0)
            throw new InvalidOperationException("A command buffer cannot play back while a query is being iterated or a job is running; its commands are kept");
        int deferred = _deferred;
        if (_map.Length < deferred) _map = new Entity[Math.Max(deferred, _map.Length * 2)];
        // Wipes results of an earlier playback, so a placeholder whose creation is skipped can't
        // resolve to an old entity.
        Array.Clear(_map, 0, deferred);
        // Set each time, as the table may just have been replaced by a larger one.
        _remap.Table = _map;
        // Without placeholders there is nothing to replace, and the stores skip the scan of entity
        // fields.
        var remap = deferred > 0 ? _remap : null;
        try
        {
            // Apply returns the last entry it used: an Instantiate at 4 returns 5, and the loop
            // goes on at 6.
            for (int i = 0; i < _main.Count; i++) i = Apply(em, _main, i, remap);
            int n = 0;
            // Held while the parallel commands are applied, so a thread that records for the first
            // time waits for its chain.
            lock (_gate)
            {
                // An upper bound for the sort array; k below ends up lower when operands are
                // stepped over.
                foreach (var chain in _parallelChains) n += chain.Count;
                if (n > 0)
                {
                    if (_sort.Length < n) _sort = new SortItem[Math.Max(n, _sort.Length * 2)];
                    int k = 0;
                    for (int ci = 0; ci < _parallelChains.Count; ci++)
                    {
                        var chain = _parallelChains[ci];
                        for (int i = 0; i < chain.Count; i++)
                        {
                            // an instantiate's operand travels with it
                            _sort[k++] = new SortItem(chain.Cmds[i].SortKey, chain.Id, i, ci);
                            if (chain.Cmds[i].Kind == CmdKind.Instantiate && chain.Cmds[i].Type == 0) i++;
                        }
                    }
                    // Limits the sort to this playback's items, since the array may be longer and
                    // hold older ones.
                    var span = _sort.AsSpan(0, k);
                    // Chain and index together differ for each item, so no two compare equal and
                    // the order doesn't hang on the sort being stable.
                    span.Sort();
                    // The returned index is not needed, because operands got no item of their own.
                    foreach (var item in span) Apply(em, _parallelChains[item.ChainIndex], item.Index, remap);
                }
            }
        }
        finally
        {
            // Runs after an exception as well, so commands not yet applied are then dropped.
            Clear();
        }
    }

    /// <summary>Drops every recorded command.</summary>
    public void Clear()
    {
        _main.Clear();
        lock (_gate) foreach (var c in _parallelChains) c.Clear();
        // Numbering starts over, so a placeholder from before this call would name an entity of
        // the next recording.
        _deferred = 0;
    }

    private Entity Resolve(Entity e) => e.Index < 0 ? _map[-e.Index - 1] : e;

    /// <summary>Applies command <paramref name="i"/>; returns the index of the last command consumed.</summary>
    private int Apply(EntityManager em, CommandChain chain, int i, EntityRemap? remap)
    {
        ref var cmd = ref chain.Cmds[i];
        try
        {
            switch (cmd.Kind)
            {
                case CmdKind.Create:
                {
                    var a = chain.Archetypes[cmd.Payload];
                    // Fills the table entry that later commands and remapped values read.
                    _map[-cmd.Entity.Index - 1] = a is null ? em.CreateEntity() : em.CreateEntity(new EntityArchetype(a));
                    return i;
                }
                case CmdKind.Instantiate:
                {
                    // The prefab may itself be a placeholder, provided that its creation was
                    // applied earlier.
                    var src = Resolve(chain.Cmds[i + 1].Entity);
                    // A prefab that is gone, or remains just for cleanup, is not copied. The
                    // placeholder's entry then stays default.
                    if (em.Exists(src) && !em.HasComponent(src, TypeManager.CleanupEntityType))
                        _map[-cmd.Entity.Index - 1] = em.Instantiate(src);
                    // Steps over the operand whether or not a copy was made.
                    return i + 1;
                }
            }
            var target = Resolve(cmd.Entity);
            var chunk = em.ChunkOf(target, out _);
            // The entity no longer exists, or its placeholder was not filled: skip quietly.
            if (chunk is null) return i;
            if (chunk.Archetype.IsShell && cmd.Kind != CmdKind.Destroy && cmd.Kind != CmdKind.Remove && cmd.Kind != CmdKind.SetEnabled
                && !TypeManager.GetInfo(cmd.Type).IsCleanup)
                return i; // a destroyed entity's shell only takes cleanup components
            switch (cmd.Kind)
            {
                case CmdKind.Destroy: em.DestroyEntity(target); break;
                case CmdKind.AddType: em.AddComponent(target, cmd.Type); break;
                case CmdKind.Remove: em.RemoveComponent(target, cmd.Type); break;
                case CmdKind.SetEnabled:
                    // Tested first, so a missing component is skipped without an error.
                    if (em.HasComponent(target, cmd.Type)) em.SetComponentEnabled(target, cmd.Type, cmd.Flag);
                    break;
                default:
                    // Recording the payload created the store, so it can't be null for these
                    // kinds.
                    chain.Stores[cmd.Type]!.Apply(em, cmd, target, remap);
                    break;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            // Exceptions of these two kinds are logged and go no further. Others leave through
            // Playback, which still empties the buffer.
            Log.Exception(ex);
        }
        return i;
    }

    private sealed class DeferredRemap : EntityRemap
    {
        public Entity[] Table = [];
        /// <summary>
        /// Real entities pass through unchanged, and so do placeholders beyond the table. Index -1
        /// reads entry 0.
        /// </summary>
        public override Entity Map(Entity e) => e.Index < 0 && -e.Index - 1 < Table.Length ? Table[-e.Index - 1] : e;
    }

    private readonly record struct SortItem(int SortKey, int ChainId, int Index, int ChainIndex) : IComparable<SortItem>
    {
        /// <summary>
        /// Sort key first, then chain, then place in the chain: key 1 in chain 3 runs before key 2
        /// in chain 1, and commands of one chain with equal keys keep their recording order.
        /// </summary>
        public int CompareTo(SortItem o)
        {
            if (SortKey != o.SortKey) return SortKey.CompareTo(o.SortKey);
            if (ChainId != o.ChainId) return ChainId.CompareTo(o.ChainId);
            return Index.CompareTo(o.Index);
        }
    }

    /// <summary>
    /// Records from jobs on worker threads. Every command takes a sort key (the chunk's index in the query or
    /// the loop index): playback orders by it, so the result does not depend on which thread ran what.
    /// </summary>
    public readonly struct ParallelWriter
    {
        private readonly EntityCommandBuffer _ecb;
        internal ParallelWriter(EntityCommandBuffer ecb) => _ecb = ecb;
        /// <summary>
        /// Looked up on each call, because the same writer may be used from several threads; a
        /// thread's first use creates its chain.
        /// </summary>
        private CommandChain Chain => _ecb._parallel!.Value!;

        public Entity CreateEntity(int sortKey) => _ecb.CreateEntity(Chain, sortKey, default);
        public Entity CreateEntity(int sortKey, EntityArchetype archetype) => _ecb.CreateEntity(Chain, sortKey, archetype);
        public Entity Instantiate(int sortKey, Entity prefab) => _ecb.Instantiate(Chain, sortKey, prefab);
        public void DestroyEntity(int sortKey, Entity e) => Chain.Push(CmdKind.Destroy, e, 0, sortKey);
        public void AddComponent<T>(int sortKey, Entity e) => Chain.Push(CmdKind.AddType, e, TypeManager.GetTypeIndex<T>(), sortKey);
        public void AddComponent<T>(int sortKey, Entity e, T value) where T : struct, IComponentData => RecordValue(Chain, CmdKind.AddValue, e, value, sortKey);
        public void SetComponent<T>(int sortKey, Entity e, T value) where T : struct, IComponentData => RecordValue(Chain, CmdKind.SetValue, e, value, sortKey);
        public void RemoveComponent<T>(int sortKey, Entity e) => Chain.Push(CmdKind.Remove, e, TypeManager.GetTypeIndex<T>(), sortKey);
        public void SetComponentEnabled<T>(int sortKey, Entity e, bool enabled) where T : IEnableableComponent => SetEnabled(Chain, e, TypeManager.GetTypeIndex<T>(), enabled, sortKey);
        /// <summary>
        /// Shared components are recorded just like ordinary struct values.
        /// </summary>
        public void SetSharedComponent<T>(int sortKey, Entity e, T value) where T : struct, ISharedComponentData => RecordValue(Chain, CmdKind.SetValue, e, value, sortKey);
        public DynamicBuffer<T> AddBuffer<T>(int sortKey, Entity e) where T : struct, IBufferElementData => RecordBuffer<T>(Chain, CmdKind.AddBuffer, e, sortKey);
        public DynamicBuffer<T> SetBuffer<T>(int sortKey, Entity e) where T : struct, IBufferElementData => RecordBuffer<T>(Chain, CmdKind.SetBuffer, e, sortKey);
        public void AppendToBuffer<T>(int sortKey, Entity e, T element) where T : struct, IBufferElementData => RecordValue(Chain, CmdKind.Append, e, element, sortKey);
    }
}

/// <summary>Managed components through the same calls as struct components.</summary>
public static class ManagedCommandExtensions
{
    /// <summary>
    /// The buffer's own overloads accept structs, so for a class value the compiler turns to these
    /// extensions.
    /// </summary>
    public static void AddComponent<T>(this EntityCommandBuffer ecb, Entity e, T value) where T : class, IComponentData => ecb.AddComponentObject(e, value);
    public static void SetComponent<T>(this EntityCommandBuffer ecb, Entity e, T value) where T : class, IComponentData => ecb.SetComponentObject(e, value);
}
