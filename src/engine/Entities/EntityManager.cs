/*
 * Keeps each entity's components in chunks grouped by archetype, and finds an entity through
 * arrays, indexed by its handle, that give its version, chunk and slot. Structural calls pass
 * BeginStructuralChange first, then allocate or look up the entity, and finish in PlaceNew, MoveTo
 * or RemoveSlot, which keep chunk contents, counts and the index arrays in step. Adding or
 * removing a component moves the entity to a neighbouring archetype, found through cached edges.
 * Value reads and writes resolve the handle to a chunk and slot, then the component type to a
 * column. Singleton calls go through one cached query per type.
 */
using System.Runtime.CompilerServices;

namespace Zembrook.Engine.Entities;

/// <summary>
/// The entity store of a world: creates and destroys entities and changes their components directly.
/// Structural changes (create, destroy, add, remove) are refused while a query is being iterated or a job
/// over chunks is running; record them in an <see cref="EntityCommandBuffer"/> instead.
/// </summary>
public sealed class EntityManager
{
    /// <summary>
    /// This array, _slotOf and _versions are parallel, indexed by Entity.Index, and must keep the
    /// same length, because AllocateEntity tests the length of _versions alone before it grows all
    /// three. A null chunk marks an index that holds no entity.
    /// </summary>
    private Chunk?[] _chunkOf = new Chunk?[1024];
    private int[] _slotOf = new int[1024];
    /// <summary>
    /// Current version of each index. Numbering starts at 1, so Entity.Null, which is index 0 with
    /// version 0, does not match the first entity, Entity(0:1).
    /// </summary>
    private int[] _versions = new int[1024];
    /// <summary>
    /// Lowest index not handed out yet; lookups reject a handle at or above it before they touch
    /// the arrays.
    /// </summary>
    private int _nextIndex;
    /// <summary>
    /// Stack of freed indices, of which the first _freeCount entries are valid. The index freed
    /// last is reused first.
    /// </summary>
    private int[] _free = new int[256];
    private int _freeCount;
    private int _liveCount;

    /// <summary>
    /// An archetype is created with its position in this list as its number, so the order must not
    /// change.
    /// </summary>
    internal readonly List<Archetype> Archetypes = new();
    private readonly Dictionary<int[], Archetype> _archetypeBySet = new(TypeSetComparer.Instance);
    private readonly Archetype _empty;
    /// <summary>
    /// While this is above zero, BeginStructuralChange throws. Writing values and switching enabled
    /// flags do not check it.
    /// </summary>
    internal int IterationLock;
    private readonly Dictionary<int, EntityQuery> _singletonQueries = new();
    private readonly GroupRemap _groupRemap = new();
    /// <summary>
    /// Reused by InstantiateGroup to hold a group's originals followed by their copies; the
    /// contents mean nothing between calls.
    /// </summary>
    private Entity[] _scratch = new Entity[16];

    public World World { get; }

    internal EntityManager(World world)
    {
        // Set before the first archetype is made, since the archetype constructor receives this
        // manager.
        World = world;
        _empty = GetOrCreateArchetype([]);
    }

    /// <summary>Number of entities alive, cleanup shells included.</summary>
    public int EntityCount => _liveCount;

    /// <summary>
    /// The change version: written components are stamped with it, and it moves on around every system update,
    /// so a system can skip chunks nothing wrote to since it last ran.
    /// </summary>
    public uint Version { get; internal set; } = 1;

    /// <summary>Bumped on every structural change; lets caches see that chunks moved.</summary>
    public int StructuralVersion { get; private set; }

    // ---- archetypes ----------------------------------------------------------------------

    public EntityArchetype CreateArchetype(params ComponentType[] types) => new(GetOrCreateArchetype(Sorted(types)));

    /// <summary>
    /// Drops duplicates and sorts by type index, so that one set of types gives one key whatever
    /// order the caller used: 5, 2, 5 becomes 2, 5. MoveTo and InstantiateBatch also depend on this
    /// ascending order.
    /// </summary>
    private static int[] Sorted(ReadOnlySpan<ComponentType> types)
    {
        var list = new List<int>(types.Length);
        foreach (var t in types) if (!list.Contains(t.TypeIndex)) list.Add(t.TypeIndex);
        list.Sort();
        return list.ToArray();
    }

    /// <summary>
    /// The array must be sorted and free of duplicates, and must not be changed afterwards, because
    /// it stays in use as the dictionary key.
    /// </summary>
    internal Archetype GetOrCreateArchetype(int[] sortedTypes)
    {
        if (_archetypeBySet.TryGetValue(sortedTypes, out var a)) return a;
        a = new Archetype(this, sortedTypes, Archetypes.Count);
        Archetypes.Add(a);
        _archetypeBySet[sortedTypes] = a;
        return a;
    }

    /// <summary>
    /// The caller must have checked that the archetype lacks the type; otherwise the new list would
    /// hold it twice. The result is stored as an edge, so later additions of the same type skip
    /// building and hashing a type list.
    /// </summary>
    private Archetype WithType(Archetype a, int type)
    {
        if (a.AddEdges.TryGetValue(type, out var r)) return r;
        var list = new List<int>(a.Types) { type };
        list.Sort();
        r = GetOrCreateArchetype(list.ToArray());
        a.AddEdges[type] = r;
        return r;
    }

    private Archetype WithoutType(Archetype a, int type)
    {
        return a.RemoveEdges.TryGetValue(type, out var r) ? r : AddRemoveEdge(a, type);
    }

    // kept apart from the lookup: a lambda capturing a parameter allocates its closure on every call of the method
    private Archetype AddRemoveEdge(Archetype a, int type)
    {
        // The length allows for a type that is not in the archetype, in which case the same set
        // comes back. Copying in order keeps the result sorted.
        var types = new int[a.Types.Length - (a.Has(type) ? 1 : 0)];
        int n = 0;
        foreach (var t in a.Types) if (t != type) types[n++] = t;
        var r = GetOrCreateArchetype(types);
        a.RemoveEdges[type] = r;
        return r;
    }

    /// <summary>
    /// Archetype that copies of an entity land in: the source's types without Prefab and the
    /// cleanup types. Filtering keeps the sort order, and the result is cached on the source
    /// archetype.
    /// </summary>
    private Archetype InstantiateTarget(Archetype a)
    {
        return a.InstantiateTarget ??= GetOrCreateArchetype(a.Types.Where(t => t != TypeManager.PrefabType && !TypeManager.GetInfo(t).IsCleanup).ToArray());
    }

    /// <summary>
    /// Archetype of the shell left after destruction: the cleanup types plus the CleanupEntity
    /// marker. The marker is appended at the end, so the types have to be sorted again before they
    /// can serve as a key.
    /// </summary>
    private Archetype ShellTarget(Archetype a)
    {
        return a.ShellTarget ??= GetOrCreateArchetype(a.Types.Where(t => TypeManager.GetInfo(t).IsCleanup || t == TypeManager.CleanupEntityType)
            .Append(TypeManager.CleanupEntityType).Distinct().OrderBy(t => t).ToArray());
    }

    // ---- entity slots --------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Exists(Entity e) =>
        (uint)e.Index < (uint)_nextIndex && _versions[e.Index] == e.Version && _chunkOf[e.Index] is not null;

    /// <summary>
    /// Resolves a handle to its chunk and slot, or to null and -1 when the index is out of range or
    /// the version is stale. The cast to uint turns a negative index into a very large number, so a
    /// deferred entity fails the same range test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Chunk? ChunkOf(Entity e, out int slot)
    {
        if ((uint)e.Index < (uint)_nextIndex && _versions[e.Index] == e.Version)
        {
            slot = _slotOf[e.Index];
            return _chunkOf[e.Index];
        }
        slot = -1;
        return null;
    }

    /// <summary>
    /// ChunkOf for callers that need the entity to exist: a handle that does not resolve throws
    /// ArgumentException.
    /// </summary>
    private Chunk Require(Entity e, out int slot)
    {
        var c = ChunkOf(e, out slot);
        if (c is null) ThrowHelper.EntityMissing(e);
        return c!;
    }

    /// <summary>
    /// Hands out an index but leaves the entity without a chunk, so the caller must place it before
    /// anything looks it up. A recycled index keeps the version FreeEntity moved on: after
    /// Entity(5:1) is freed, the next use of index 5 is Entity(5:2).
    /// </summary>
    private Entity AllocateEntity()
    {
        int index;
        if (_freeCount > 0) index = _free[--_freeCount];
        else
        {
            index = _nextIndex++;
            // With 1024 entries the last usable index is 1023, so handing out 1024 doubles the
            // arrays to 2048 before the new index is written.
            if (index == _versions.Length)
            {
                int n = _versions.Length * 2;
                Array.Resize(ref _versions, n);
                Array.Resize(ref _chunkOf, n);
                Array.Resize(ref _slotOf, n);
            }
            _versions[index] = 1;
        }
        _liveCount++;
        return new Entity(index, _versions[index]);
    }

    /// <summary>
    /// Raising the version invalidates the handles made for the old entity. This clears only the
    /// index side; the caller must empty the chunk slot itself.
    /// </summary>
    private void FreeEntity(int index)
    {
        _chunkOf[index] = null;
        _versions[index]++;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = index;
        _liveCount--;
    }

    /// <summary>
    /// Appends an entity to a chunk with default component values and its enableable components
    /// switched on. The reset and the enabled flags are set explicitly because the slot may have
    /// been used before.
    /// </summary>
    private void PlaceNew(Entity e, Archetype a)
    {
        var c = a.GetChunkWithSpace();
        int slot = c.Count++;
        a.EntityCount++;
        c.Entities[slot] = e;
        for (int k = 0; k < c.Columns.Length; k++)
        {
            c.Columns[k]?.Reset(slot);
            if (c.Enabled[k] is { } en) en[slot] = true;
        }
        _chunkOf[e.Index] = c;
        _slotOf[e.Index] = slot;
        c.Arrived(slot, 1);
    }

    /// <summary>
    /// Closes the gap by moving the chunk's last entity into the freed slot, so slots 0 to Count -
    /// 1 stay filled. With five entities, removing slot 1 moves slot 4 there and leaves four. Any
    /// slot number held for the moved entity is stale afterwards. The removed entity's own index
    /// entries are left alone: the caller frees them or points them at a new place.
    /// </summary>
    private void RemoveSlot(Chunk c, int slot, bool release)
    {
        // Skipped for MoveTo, which has by then moved or released each value in the slot;
        // releasing again would hit values that now belong to the destination.
        if (release) foreach (var col in c.Columns) col?.Release(slot);
        int last = c.Count - 1;
        if (slot != last)
        {
            for (int k = 0; k < c.Columns.Length; k++)
            {
                c.Columns[k]?.Move(c.Columns[k]!, last, slot);
                if (c.Enabled[k] is { } en) en[slot] = en[last];
            }
            var moved = c.Entities[last];
            c.Entities[slot] = moved;
            // The moved entity keeps its handle, so its index entry must follow it to the new
            // slot.
            _slotOf[moved.Index] = slot;
            c.Arrived(slot, 1);
        }
        else c.LeftLast();
        foreach (var col in c.Columns) col?.Clear(last);
        c.Entities[last] = default;
        c.Count--;
        c.Archetype.EntityCount--;
        c.Archetype.OnSlotFreed(c);
    }

    /// <summary>
    /// Moves an entity to another archetype while its index and version stay the same, so existing
    /// handles keep working. The destination must differ from the current archetype.
    /// </summary>
    private void MoveTo(Entity e, Chunk c, int slot, Archetype dst)
    {
        var src = c.Archetype;
        var dc = dst.GetChunkWithSpace();
        int ds = dc.Count++;
        dst.EntityCount++;
        dc.Entities[ds] = e;
        int i = 0, j = 0;
        var st = src.Types; var dt = dst.Types;
        // Walks both sorted type lists together. From types 2, 5, 9 to 2, 7, 9 it moves 2,
        // releases 5, resets 7 to its default and moves 9. Enabled flags travel with shared types,
        // and a newly added type starts enabled.
        while (j < dt.Length)
        {
            if (i < st.Length && st[i] < dt[j]) { c.Columns[i]?.Release(slot); i++; continue; }
            if (i < st.Length && st[i] == dt[j])
            {
                dc.Columns[j]?.Move(c.Columns[i]!, slot, ds);
                if (dc.Enabled[j] is { } en) en[ds] = c.Enabled[i]![slot];
                i++; j++;
            }
            else
            {
                dc.Columns[j]?.Reset(ds);
                if (dc.Enabled[j] is { } en) en[ds] = true;
                j++;
            }
        }
        // Source types above the destination's last type are not reached by the loop and still
        // need releasing.
        for (; i < st.Length; i++) c.Columns[i]?.Release(slot);
        // Must come after the columns are moved, because it overwrites the old slot with the
        // chunk's last entity.
        RemoveSlot(c, slot, release: false);
        _chunkOf[e.Index] = dc;
        _slotOf[e.Index] = ds;
        dc.Arrived(ds, 1);
    }

    /// <summary>
    /// Comes before any change, so a refused call leaves the store untouched. The version also
    /// moves on for calls that turn out to change nothing, such as adding a component that is
    /// already there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void BeginStructuralChange()
    {
        if (IterationLock > 0) ThrowStructural();
        StructuralVersion++;
    }

    /// <summary>
    /// Kept out of line so that the inlined check in the callers stays small.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowStructural() => throw new InvalidOperationException(
        "Structural change (create, destroy, add or remove a component) while a query is being iterated or a chunk job is running; record it in an EntityCommandBuffer and play it back afterwards");

    // ---- create / instantiate / destroy --------------------------------------------------

    public Entity CreateEntity() => CreateEntity(new EntityArchetype(_empty));

    public Entity CreateEntity(params ComponentType[] types) => CreateEntity(CreateArchetype(types));

    /// <summary>
    /// A default EntityArchetype carries no archetype and gives an entity without components.
    /// </summary>
    public Entity CreateEntity(EntityArchetype archetype)
    {
        BeginStructuralChange();
        var e = AllocateEntity();
        PlaceNew(e, archetype.Archetype ?? _empty);
        return e;
    }

    /// <summary>Creates <paramref name="output"/>.Length entities of one archetype.</summary>
    public void CreateEntity(EntityArchetype archetype, Span<Entity> output)
    {
        BeginStructuralChange();
        for (int i = 0; i < output.Length; i++)
        {
            var e = AllocateEntity();
            PlaceNew(e, archetype.Archetype ?? _empty);
            output[i] = e;
        }
    }

    /// <summary>
    /// Copies an entity with all its components except <see cref="Prefab"/> and cleanup components. An entity
    /// with a <see cref="LinkedEntityGroup"/> is copied with its whole group, references inside pointing at the copies.
    /// </summary>
    public Entity Instantiate(Entity source)
    {
        Span<Entity> one = stackalloc Entity[1];
        Instantiate(source, one);
        return one[0];
    }

    public Entity[] Instantiate(Entity source, int count)
    {
        var r = new Entity[count];
        Instantiate(source, r);
        return r;
    }

    public void Instantiate(Entity source, Span<Entity> output)
    {
        BeginStructuralChange();
        var c = Require(source, out _);
        if (c.Archetype.IsShell) throw new ArgumentException($"{source} has been destroyed (a cleanup shell) and cannot be instantiated");
        // Each copy of a group needs its own remapping, so groups are copied one at a time; a
        // source without a group is copied in batches.
        if (c.Archetype.HasLinkedGroup)
        {
            for (int i = 0; i < output.Length; i++) output[i] = InstantiateGroup(source);
            return;
        }
        InstantiateBatch(source, output);
    }

    /// <summary>
    /// Fills the destination chunk by chunk: with room for 100 and 250 copies wanted, the first
    /// pass makes 100. Linked groups are not followed and references are not remapped here;
    /// InstantiateGroup does both.
    /// </summary>
    private void InstantiateBatch(Entity source, Span<Entity> output)
    {
        var sc = Require(source, out int ss);
        var src = sc.Archetype;
        var dst = InstantiateTarget(src);
        int done = 0;
        while (done < output.Length)
        {
            var dc = dst.GetChunkWithSpace();
            // source may live in the chunk that just grew; re-read its place
            sc = ChunkOf(source, out ss)!;
            int n = Math.Min(dc.Capacity - dc.Count, output.Length - done);
            int start = dc.Count;
            int i = 0, j = 0;
            var st = src.Types; var dt = dst.Types;
            while (j < dt.Length)
            {
                // The destination's types are a subset of the source's, so skipping smaller source
                // types always reaches the match and i cannot run past the end.
                if (st[i] < dt[j]) { i++; continue; }
                dc.Columns[j]?.Clone(sc.Columns[i]!, ss, start, n);
                // Copies take the source's enabled state, unlike entities from PlaceNew, which
                // start enabled.
                if (dc.Enabled[j] is { } en) en.AsSpan(start, n).Fill(sc.Enabled[i]![ss]);
                i++; j++;
            }
            for (int k = 0; k < n; k++)
            {
                var e = AllocateEntity();
                dc.Entities[start + k] = e;
                _chunkOf[e.Index] = dc;
                _slotOf[e.Index] = start + k;
                output[done + k] = e;
            }
            // Raised only after the columns and entity entries are filled, since start and the
            // free room were worked out from the old count.
            dc.Count += n;
            dst.EntityCount += n;
            done += n;
            dc.Arrived(start, n);
        }
    }

    /// <summary>
    /// Works in two passes, first copying the members and then remapping, so a reference to a
    /// member listed later also finds its copy. Members are copied singly, so a group held by a
    /// member is not expanded in turn.
    /// </summary>
    private Entity InstantiateGroup(Entity root)
    {
        var group = GetBuffer<LinkedEntityGroup>(root);
        int m = group.Length;
        if (_scratch.Length < m * 2) _scratch = new Entity[m * 2];
        var originals = _scratch.AsSpan(0, m);
        var copies = _scratch.AsSpan(m, m);
        // The handles are taken out of the buffer before any copy is made, as making copies
        // changes the storage the buffer lives in.
        for (int i = 0; i < m; i++) originals[i] = group[i].Value;
        bool rootListed = false;
        for (int i = 0; i < m; i++)
        {
            if (originals[i] == root) rootListed = true;
            // A member that is gone or only a shell gets Entity.Null as its copy, and references
            // to it inside the group therefore become Entity.Null.
            copies[i] = Exists(originals[i]) && !_chunkOf[originals[i].Index]!.Archetype.IsShell ? InstantiateSingle(originals[i]) : Entity.Null;
        }
        // A group that does not list its root still yields a root copy, made and remapped
        // separately.
        Entity rootCopy = rootListed ? Entity.Null : InstantiateSingle(root);
        // Has to be set for each group, because _scratch may have been replaced by a larger array
        // and the member count differs.
        _groupRemap.Set(_scratch, m);
        for (int i = 0; i < m; i++)
        {
            if (originals[i] == root) rootCopy = copies[i];
            if (copies[i] != Entity.Null) RemapEntity(copies[i], _groupRemap);
        }
        if (!rootListed) RemapEntity(rootCopy, _groupRemap);
        return rootCopy;
    }

    private Entity InstantiateSingle(Entity source)
    {
        Span<Entity> one = stackalloc Entity[1];
        InstantiateBatch(source, one);
        return one[0];
    }

    /// <summary>
    /// Rewrites the entity references in one entity's components through the map. The entity must
    /// exist; columns of types without entity fields are passed over.
    /// </summary>
    internal void RemapEntity(Entity e, EntityRemap map)
    {
        var c = ChunkOf(e, out int slot)!;
        for (int k = 0; k < c.Columns.Length; k++)
            if (c.Archetype.Infos[k].HasEntityFields) c.Columns[k]!.Remap(slot, map);
    }

    /// <summary>
    /// Maps originals to copies by a linear search over the shared scratch array: with three
    /// members, a match at position 1 returns position 4. Entities outside the group come back
    /// unchanged, so references leaving the group still point at the same entity.
    /// </summary>
    private sealed class GroupRemap : EntityRemap
    {
        private Entity[] _pairs = [];
        private int _m;
        public void Set(Entity[] pairs, int m) { _pairs = pairs; _m = m; }
        public override Entity Map(Entity e)
        {
            for (int i = 0; i < _m; i++) if (_pairs[i] == e && e != Entity.Null) return _pairs[_m + i];
            return e;
        }
    }

    /// <summary>
    /// Destroys an entity (and its linked group). An entity with cleanup components keeps a shell of them
    /// until they are removed. Destroying an entity that does not exist does nothing.
    /// </summary>
    public void DestroyEntity(Entity e)
    {
        BeginStructuralChange();
        var c = ChunkOf(e, out int slot);
        if (c is null || c.Archetype.IsShell) return;
        // The members are copied to an array before the root is destroyed, because destroying it
        // releases or moves the buffer. The root is usually listed too; its second visit does
        // nothing, as its handle is stale or it is already a shell. Groups held by members are not
        // followed.
        if (c.Archetype.HasLinkedGroup)
        {
            var group = ((BufferColumn<LinkedEntityGroup>)c.Columns[c.Archetype.SlotOf(TypeManager.LinkedEntityGroupType)]!).Get(slot);
            int m = group.Length;
            var members = new Entity[m];
            for (int i = 0; i < m; i++) members[i] = group.Items[i].Value;
            DestroySingle(e);
            foreach (var member in members) DestroySingle(member);
            return;
        }
        DestroySingle(e);
    }

    /// <summary>
    /// A handle listed twice, or destroyed earlier as part of a linked group, is skipped by
    /// DestroyEntity.
    /// </summary>
    public void DestroyEntity(ReadOnlySpan<Entity> entities)
    {
        foreach (var e in entities) DestroyEntity(e);
    }

    /// <summary>Destroys every entity the query matches.</summary>
    public void DestroyEntity(EntityQuery query)
    {
        BeginStructuralChange();
        bool simple = !query.HasEnabledFilter;
        foreach (var a in query.MatchingArchetypes())
        {
            // Without an enabled filter every entity in the archetype matches, and without cleanup
            // components or groups nothing outlives or follows it. Whole chunks can then be
            // emptied without the swaps of RemoveSlot.
            if (simple && !a.HasCleanup && !a.HasLinkedGroup)
            {
                // whole chunks at once
                foreach (var c in a.Chunks)
                {
                    for (int s = 0; s < c.Count; s++)
                    {
                        foreach (var col in c.Columns) col?.Release(s);
                        FreeEntity(c.Entities[s].Index);
                        c.Entities[s] = default;
                    }
                    // Must be subtracted before the chunk's count is set to zero.
                    a.EntityCount -= c.Count;
                    c.Count = 0;
                    a.OnSlotFreed(c);
                }
                continue;
            }
            // Matches are collected first, because each destruction can swap another entity into a
            // slot already passed. A group may destroy entities later in the list; their turn then
            // does nothing.
            var list = new List<Entity>();
            foreach (var c in a.Chunks)
                for (int s = 0; s < c.Count; s++)
                    if (query.MatchesSlot(c, s)) list.Add(c.Entities[s]);
            foreach (var e in list) DestroyEntity(e);
        }
    }

    /// <summary>
    /// Destroys one entity without its linked group. With cleanup components it moves to the shell
    /// archetype and keeps its index and version, so Exists stays true and the live count does not
    /// drop; otherwise its slot is removed and its index freed.
    /// </summary>
    private void DestroySingle(Entity e)
    {
        var c = ChunkOf(e, out int slot);
        if (c is null) return;
        var a = c.Archetype;
        if (a.IsShell) return;
        if (a.HasCleanup)
        {
            MoveTo(e, c, slot, ShellTarget(a));
            return;
        }
        RemoveSlot(c, slot, release: true);
        FreeEntity(e.Index);
    }

    // ---- components ----------------------------------------------------------------------

    public bool HasComponent<T>(Entity e) => HasComponent(e, TypeManager.GetTypeIndex<T>());
    public bool HasComponent(Entity e, ComponentType t) => HasComponent(e, t.TypeIndex);
    public bool HasBuffer<T>(Entity e) where T : struct, IBufferElementData => HasComponent(e, TypeManager.GetTypeIndex<T>());

    internal bool HasComponent(Entity e, int type)
    {
        var c = ChunkOf(e, out _);
        return c is not null && c.Archetype.Has(type);
    }

    /// <summary>Adds a component with its default value; false when it was already there.</summary>
    public bool AddComponent<T>(Entity e) => AddComponent(e, TypeManager.GetTypeIndex<T>());
    public bool AddComponent(Entity e, ComponentType t) => AddComponent(e, t.TypeIndex);

    public void AddComponent(Entity e, params ComponentType[] types)
    {
        foreach (var t in types) AddComponent(e, t.TypeIndex);
    }

    /// <summary>
    /// Throws for an entity that does not exist, while RemoveComponent returns false for one. The
    /// move changes the entity's slot and possibly that of another entity in the old chunk.
    /// </summary>
    internal bool AddComponent(Entity e, int type)
    {
        BeginStructuralChange();
        var c = Require(e, out int slot);
        var a = c.Archetype;
        if (a.Has(type)) return false;
        if (a.IsShell && !TypeManager.GetInfo(type).IsCleanup)
            throw new InvalidOperationException($"{e} has been destroyed; only cleanup components can be added to its shell");
        MoveTo(e, c, slot, WithType(a, type));
        return true;
    }

    /// <summary>Adds a component with a value, or sets it when it is already there.</summary>
    public void AddComponentData<T>(Entity e, T value) where T : struct, IComponentData
    {
        // Counts as a structural change even when the component is already there, so during
        // iteration this call throws where SetComponentData does not.
        AddComponent(e, TypeManager.GetTypeIndex<T>());
        SetValue(e, value);
    }

    public bool RemoveComponent<T>(Entity e) => RemoveComponent(e, TypeManager.GetTypeIndex<T>());
    public bool RemoveComponent(Entity e, ComponentType t) => RemoveComponent(e, t.TypeIndex);

    /// <summary>Removes a component; false when it was not there. Removing the last cleanup component of a shell frees it.</summary>
    internal bool RemoveComponent(Entity e, int type)
    {
        BeginStructuralChange();
        var c = ChunkOf(e, out int slot);
        if (c is null) return false;
        var a = c.Archetype;
        if (!a.Has(type)) return false;
        var dst = WithoutType(a, type);
        // A shell exists only for its cleanup components, so once none remain the slot and index
        // are freed instead of moving the entity.
        if (a.IsShell && !dst.HasCleanup)
        {
            RemoveSlot(c, slot, release: true);
            FreeEntity(e.Index);
            return true;
        }
        MoveTo(e, c, slot, dst);
        return true;
    }

    public T GetComponentData<T>(Entity e) where T : struct, IComponentData => GetValue<T>(e);
    public void SetComponentData<T>(Entity e, T value) where T : struct, IComponentData => SetValue(e, value);

    /// <summary>A reference to the component in its chunk; valid until the next structural change.</summary>
    public ref T GetComponentDataRW<T>(Entity e) where T : struct, IComponentData
    {
        var c = Require(e, out int slot);
        int k = c.Archetype.SlotOf(TypeManager.GetTypeIndex<T>());
        // A type without a value column, such as a tag, has nothing to refer to and is reported as
        // missing too. The null reference only satisfies the compiler, since the helper throws.
        if (k < 0 || c.Columns[k] is not ValueColumn<T> col) { ThrowHelper.ComponentMissing(e, typeof(T)); return ref Unsafe.NullRef<T>(); }
        // The write is recorded when the reference is handed out, as later writes through it
        // cannot be seen; a caller that only reads is counted as a writer too.
        c.WroteSlot(k, slot);
        return ref col.Data[slot];
    }

    internal T GetValue<T>(Entity e) where T : struct
    {
        var c = Require(e, out int slot);
        int k = c.Archetype.SlotOf(TypeManager.GetTypeIndex<T>());
        if (k < 0) ThrowHelper.ComponentMissing(e, typeof(T));
        // A component present without a value column, such as a tag, reads as its default value.
        return c.Columns[k] is ValueColumn<T> col ? col.Data[slot] : default;
    }

    internal void SetValue<T>(Entity e, in T value) where T : struct
    {
        var c = Require(e, out int slot);
        int k = c.Archetype.SlotOf(TypeManager.GetTypeIndex<T>());
        if (k < 0) ThrowHelper.ComponentMissing(e, typeof(T));
        // Without a value column there is nothing to store, but the write is still recorded.
        if (c.Columns[k] is ValueColumn<T> col) col.Set(slot, value);
        c.WroteSlot(k, slot);
    }

    public void AddSharedComponent<T>(Entity e, T value) where T : struct, ISharedComponentData
    {
        AddComponent(e, TypeManager.GetTypeIndex<T>());
        SetValue(e, value);
    }

    public void SetSharedComponent<T>(Entity e, T value) where T : struct, ISharedComponentData => SetValue(e, value);
    public T GetSharedComponent<T>(Entity e) where T : struct, ISharedComponentData => GetValue<T>(e);

    // enableable

    public bool IsComponentEnabled<T>(Entity e) => IsComponentEnabled(e, TypeManager.GetTypeIndex<T>());

    /// <summary>
    /// Throws when the component is missing or is not enableable, so false means only that it is
    /// present and switched off.
    /// </summary>
    internal bool IsComponentEnabled(Entity e, int type)
    {
        var c = Require(e, out int slot);
        int k = c.Archetype.SlotOf(type);
        if (k < 0) ThrowHelper.ComponentMissing(e, TypeManager.GetInfo(type).Type);
        var en = c.Enabled[k] ?? throw new ArgumentException($"{TypeManager.GetInfo(type).Type.Name} is not an enableable component");
        return en[slot];
    }

    public void SetComponentEnabled<T>(Entity e, bool enabled) => SetComponentEnabled(e, TypeManager.GetTypeIndex<T>(), enabled);

    /// <summary>
    /// Flips the flag in place: the entity stays in its chunk and slot, and the call is allowed
    /// while iteration blocks structural changes.
    /// </summary>
    internal void SetComponentEnabled(Entity e, int type, bool enabled)
    {
        var c = Require(e, out int slot);
        int k = c.Archetype.SlotOf(type);
        if (k < 0) ThrowHelper.ComponentMissing(e, TypeManager.GetInfo(type).Type);
        var en = c.Enabled[k] ?? throw new ArgumentException($"{TypeManager.GetInfo(type).Type.Name} is not an enableable component");
        en[slot] = enabled;
    }

    // buffers

    /// <summary>Adds an empty buffer (or returns the one already there).</summary>
    public DynamicBuffer<T> AddBuffer<T>(Entity e) where T : struct, IBufferElementData
    {
        int type = TypeManager.GetTypeIndex<T>();
        AddComponent(e, type);
        return GetBuffer<T>(e);
    }

    public DynamicBuffer<T> GetBuffer<T>(Entity e) where T : struct, IBufferElementData
    {
        var c = Require(e, out int slot);
        int k = c.Archetype.SlotOf(TypeManager.GetTypeIndex<T>());
        if (k < 0) ThrowHelper.ComponentMissing(e, typeof(T));
        // The buffer is writable, so fetching it counts as a write even if the caller only reads.
        c.WroteSlot(k, slot);
        return new DynamicBuffer<T>(((BufferColumn<T>)c.Columns[k]!).Get(slot));
    }

    // managed

    /// <summary>Adds (or replaces) a managed component: an object owned by the entity.</summary>
    public void AddComponentObject<T>(Entity e, T value) where T : class, IComponentData
    {
        AddComponent(e, TypeManager.GetTypeIndex<T>());
        SetComponentObject(e, value);
    }

    public void SetComponentObject<T>(Entity e, T value) where T : class, IComponentData
    {
        var c = Require(e, out int slot);
        int k = c.Archetype.SlotOf(TypeManager.GetTypeIndex<T>());
        if (k < 0) ThrowHelper.ComponentMissing(e, typeof(T));
        ((ManagedColumn<T>)c.Columns[k]!).Data[slot] = value;
        c.WroteSlot(k, slot);
    }

    public T? GetComponentObject<T>(Entity e) where T : class, IComponentData
    {
        var c = Require(e, out int slot);
        int k = c.Archetype.SlotOf(TypeManager.GetTypeIndex<T>());
        if (k < 0) ThrowHelper.ComponentMissing(e, typeof(T));
        return ((ManagedColumn<T>)c.Columns[k]!).Data[slot];
    }

    /// <summary>The entity's managed component, or null when it has none (or is gone).</summary>
    public T? GetComponentObjectOrNull<T>(Entity e) where T : class, IComponentData
    {
        if (!Exists(e)) return null;
        var c = Require(e, out int slot);
        int k = c.Archetype.SlotOf(TypeManager.GetTypeIndex<T>());
        return k < 0 ? null : ((ManagedColumn<T>)c.Columns[k]!).Data[slot];
    }

    /// <summary>
    /// Sets a component from an untyped object when only the type index is known; the column does
    /// the conversion.
    /// </summary>
    internal void SetManagedBoxed(Entity e, int type, object? value)
    {
        var c = Require(e, out int slot);
        int k = c.Archetype.SlotOf(type);
        if (k < 0) ThrowHelper.ComponentMissing(e, TypeManager.GetInfo(type).Type);
        c.Columns[k]!.SetBoxed(slot, value);
        c.WroteSlot(k, slot);
    }

    /// <summary>The component types of an entity, in type order.</summary>
    public ComponentType[] GetComponentTypes(Entity e)
    {
        var c = Require(e, out _);
        return c.Archetype.Types.Select(t => new ComponentType(t)).ToArray();
    }

    // ---- queries and singletons ----------------------------------------------------------

    public EntityQuery CreateEntityQuery(params ComponentType[] all) => CreateEntityQuery(new EntityQueryBuilder().WithAll(all));

    public EntityQuery CreateEntityQuery(EntityQueryBuilder builder)
    {
        return new EntityQuery(this, builder);
    }

    /// <summary>
    /// Queries are kept by type index, so repeated singleton calls reuse one query instead of
    /// building it each time.
    /// </summary>
    internal EntityQuery SingletonQuery<T>()
    {
        int t = TypeManager.GetTypeIndex<T>();
        if (!_singletonQueries.TryGetValue(t, out var q))
        {
            q = CreateEntityQuery(new EntityQueryBuilder().WithAll(new ComponentType(t)));
            _singletonQueries[t] = q;
        }
        return q;
    }

    public T GetSingleton<T>() where T : struct, IComponentData => SingletonQuery<T>().GetSingleton<T>();
    public void SetSingleton<T>(T value) where T : struct, IComponentData => SingletonQuery<T>().SetSingleton(value);
    public Entity GetSingletonEntity<T>() => SingletonQuery<T>().GetSingletonEntity();
    public bool TryGetSingleton<T>(out T value) where T : struct, IComponentData => SingletonQuery<T>().TryGetSingleton(out value);
    public bool TryGetSingletonEntity<T>(out Entity e) => SingletonQuery<T>().TryGetSingletonEntity(out e);
    /// <summary>
    /// True for exactly one match; two or more entities with the component give false, just as none
    /// does.
    /// </summary>
    public bool HasSingleton<T>() => SingletonQuery<T>().CalculateEntityCount() == 1;

    public ComponentLookup<T> GetComponentLookup<T>(bool isReadOnly = false) where T : struct => new(this);
    public BufferLookup<T> GetBufferLookup<T>(bool isReadOnly = false) where T : struct, IBufferElementData => new(this);

    /// <summary>Every entity, shells and templates included, in storage order.</summary>
    public Entity[] GetAllEntities()
    {
        var list = new List<Entity>(_liveCount);
        foreach (var a in Archetypes)
            foreach (var c in a.Chunks)
                for (int s = 0; s < c.Count; s++) list.Add(c.Entities[s]);
        return list.ToArray();
    }
}

/// <summary>Managed components through the same calls as struct components.</summary>
public static class ManagedComponentExtensions
{
    /// <summary>
    /// The instance methods of the same name are limited to structs, so for a class the compiler
    /// drops them and binds to these extensions, which forward to the managed component calls.
    /// </summary>
    public static void AddComponentData<T>(this EntityManager em, Entity e, T value) where T : class, IComponentData => em.AddComponentObject(e, value);
    public static void SetComponentData<T>(this EntityManager em, Entity e, T value) where T : class, IComponentData => em.SetComponentObject(e, value);
    public static T? GetComponentData<T>(this EntityManager em, Entity e) where T : class, IComponentData => em.GetComponentObject<T>(e);
}
