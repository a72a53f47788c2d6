/*
 * Finds the entities whose archetype carries a wanted mix of component types and gives access to
 * their data chunk by chunk. EntityQueryBuilder collects type indices; EntityQuery copies them and
 * tests each of the manager's archetypes once, keeping the matches in a growing list that its
 * counts, lists, singletons and loops start from. Enabled bits can differ between entities of one
 * archetype, so they are tested slot by slot during iteration instead. ChunkEnumerator walks the
 * matching archetypes with IterationLock raised until it is disposed, and hands out ArchetypeChunk
 * views. Their spans lie directly over the column storage, and taking a writable one marks the
 * column as written, which DidChange relies on.
 */
using System.Runtime.CompilerServices;

namespace Zembrook.Engine.Entities;

/// <summary>
/// Each flag is its own bit and lifts one exclusion in EntityQuery.Matches, so both can be set
/// together (1 | 2 = 3).
/// </summary>
[Flags]
public enum EntityQueryOptions
{
    /// <summary>
    /// With no bit set, disabled and template archetypes stay out unless their type is named.
    /// Cleanup shells have no flag at all: they come in only when the query names a cleanup type.
    /// </summary>
    Default = 0,
    /// <summary>Also match entities carrying <see cref="Disabled"/>.</summary>
    IncludeDisabledEntities = 1,
    /// <summary>Also match template entities carrying <see cref="Prefab"/>.</summary>
    IncludePrefab = 2,
}

/// <summary>Describes a query: required, optional-one-of and excluded types, enabled filters and options.</summary>
public sealed class EntityQueryBuilder
{
    /// <summary>
    /// These hold type indices without duplicates. Whatever is in Enabled or DisabledBits is also
    /// in All, so a matching archetype is sure to have the slot whose bits are tested later.
    /// </summary>
    internal readonly List<int> All = new(), Any = new(), None = new(), Enabled = new(), DisabledBits = new();
    internal EntityQueryOptions Options;

    /// <summary>
    /// Only the type index is kept from each ComponentType, not the access it was made with, so
    /// WithAllRW builds the same query as WithAll.
    /// </summary>
    public EntityQueryBuilder WithAll(params ComponentType[] types) { foreach (var t in types) Add(All, t.TypeIndex); return this; }
    public EntityQueryBuilder WithAll<T1>() => WithAll(ComponentType.ReadWrite<T1>());
    public EntityQueryBuilder WithAll<T1, T2>() => WithAll(ComponentType.ReadWrite<T1>(), ComponentType.ReadWrite<T2>());
    public EntityQueryBuilder WithAll<T1, T2, T3>() => WithAll(ComponentType.ReadWrite<T1>(), ComponentType.ReadWrite<T2>(), ComponentType.ReadWrite<T3>());
    public EntityQueryBuilder WithAll<T1, T2, T3, T4>() => WithAll(ComponentType.ReadWrite<T1>(), ComponentType.ReadWrite<T2>(), ComponentType.ReadWrite<T3>(), ComponentType.ReadWrite<T4>());
    public EntityQueryBuilder WithAllRW<T1>() => WithAll<T1>();
    public EntityQueryBuilder WithAllRW<T1, T2>() => WithAll<T1, T2>();
    /// <summary>
    /// One of these types is enough. Repeated calls extend the same list: WithAny of A and then
    /// WithAny of B means "A or B", not one from each call.
    /// </summary>
    public EntityQueryBuilder WithAny(params ComponentType[] types) { foreach (var t in types) Add(Any, t.TypeIndex); return this; }
    public EntityQueryBuilder WithAny<T1>() => WithAny(ComponentType.ReadWrite<T1>());
    public EntityQueryBuilder WithAny<T1, T2>() => WithAny(ComponentType.ReadWrite<T1>(), ComponentType.ReadWrite<T2>());
    public EntityQueryBuilder WithAny<T1, T2, T3>() => WithAny(ComponentType.ReadWrite<T1>(), ComponentType.ReadWrite<T2>(), ComponentType.ReadWrite<T3>());
    public EntityQueryBuilder WithNone(params ComponentType[] types) { foreach (var t in types) Add(None, t.TypeIndex); return this; }
    public EntityQueryBuilder WithNone<T1>() => WithNone(ComponentType.ReadWrite<T1>());
    public EntityQueryBuilder WithNone<T1, T2>() => WithNone(ComponentType.ReadWrite<T1>(), ComponentType.ReadWrite<T2>());
    public EntityQueryBuilder WithNone<T1, T2, T3>() => WithNone(ComponentType.ReadWrite<T1>(), ComponentType.ReadWrite<T2>(), ComponentType.ReadWrite<T3>());

    /// <summary>Requires an enableable component to be present and enabled (plain <c>WithAll</c> only asks for presence).</summary>
    public EntityQueryBuilder WithEnabled<T>() where T : IEnableableComponent
    {
        int t = TypeManager.GetTypeIndex<T>();
        // Presence goes into All so that archetypes without the component are rejected early; the
        // bit itself can only be checked per entity, in MatchesSlotSlow.
        Add(All, t); Add(Enabled, t);
        return this;
    }

    /// <summary>Requires an enableable component to be present and disabled.</summary>
    public EntityQueryBuilder WithDisabled<T>() where T : IEnableableComponent
    {
        int t = TypeManager.GetTypeIndex<T>();
        Add(All, t); Add(DisabledBits, t);
        return this;
    }

    /// <summary>
    /// Options add up over several calls; passing Default later does not clear flags already set.
    /// </summary>
    public EntityQueryBuilder WithOptions(EntityQueryOptions options) { Options |= options; return this; }

    /// <summary>
    /// Skips a type already listed, so naming it twice costs no second test per archetype or per
    /// slot.
    /// </summary>
    private static void Add(List<int> list, int t) { if (!list.Contains(t)) list.Add(t); }
}

/// <summary>
/// The entities of every archetype that matches a description, iterated in a fixed order: archetypes in
/// creation order, then chunks, then slots. Disabled, template and cleanup-shell entities are skipped unless
/// the query names them (or asks through its options).
/// </summary>
public sealed class EntityQuery
{
    private readonly EntityManager _em;
    private readonly int[] _all, _any, _none, _enabled, _disabledBits;
    private readonly EntityQueryOptions _options;
    private readonly bool _namesDisabled, _namesPrefab, _namesCleanup;
    /// <summary>
    /// Archetypes that passed Matches, in the order the manager lists them. _checked counts how
    /// many entries of the manager's list have been tested, whether they matched or not.
    /// </summary>
    private readonly List<Archetype> _matching = new();
    private int _checked;

    internal EntityQuery(EntityManager em, EntityQueryBuilder b)
    {
        _em = em;
        // Copies the lists, so using the builder further does not alter a query already built from
        // it.
        _all = b.All.ToArray(); _any = b.Any.ToArray(); _none = b.None.ToArray();
        _enabled = b.Enabled.ToArray(); _disabledBits = b.DisabledBits.ToArray();
        _options = b.Options;
        // Only required and optional types count as named. An excluded type needs no exemption,
        // since Matches rejects its archetypes anyway.
        var named = _all.Concat(_any).ToArray();
        _namesDisabled = named.Contains(TypeManager.DisabledType);
        _namesPrefab = named.Contains(TypeManager.PrefabType);
        // Naming any cleanup component, or the cleanup marker type itself, is enough to admit
        // shell archetypes.
        _namesCleanup = named.Any(t => TypeManager.GetInfo(t).IsCleanup || t == TypeManager.CleanupEntityType);
    }

    public EntityManager EntityManager => _em;
    internal bool HasEnabledFilter => _enabled.Length > 0 || _disabledBits.Length > 0;

    /// <summary>
    /// Brings the cached matches up to date and returns the cache itself, not a copy, so callers
    /// must only read it. Iteration order throughout the query follows from this list.
    /// </summary>
    internal List<Archetype> MatchingArchetypes()
    {
        var list = _em.Archetypes;
        // Resumes where the last call stopped: with 5 archetypes and _checked at 3, only indices 3
        // and 4 are tested. This depends on the manager adding archetypes at the end and never
        // removing or reordering them.
        while (_checked < list.Count)
        {
            var a = list[_checked++];
            if (Matches(a)) _matching.Add(a);
        }
        return _matching;
    }

    /// <summary>
    /// Judges an archetype by its types alone. The result is cached for good, so nothing that
    /// varies per entity, such as enabled bits, may be decided here.
    /// </summary>
    private bool Matches(Archetype a)
    {
        foreach (var t in _all) if (!a.Has(t)) return false;
        foreach (var t in _none) if (a.Has(t)) return false;
        // An empty optional list sets no condition; without this check, a query with no WithAny
        // would match nothing.
        if (_any.Length > 0)
        {
            bool found = false;
            foreach (var t in _any) if (a.Has(t)) { found = true; break; }
            if (!found) return false;
        }
        // Disabled and template archetypes are tested separately, so one that is both needs both
        // exemptions, each by name or by option.
        if (a.HasDisabled && !_namesDisabled && (_options & EntityQueryOptions.IncludeDisabledEntities) == 0) return false;
        if (a.HasPrefab && !_namesPrefab && (_options & EntityQueryOptions.IncludePrefab) == 0) return false;
        if (a.IsShell && !_namesCleanup) return false;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool MatchesSlot(Chunk c, int slot)
    {
        // The common case without filters ends here and stays small enough to inline into the
        // per-entity loops; the bit lookups sit in a separate method.
        if (_enabled.Length == 0 && _disabledBits.Length == 0) return true;
        return MatchesSlotSlow(c, slot);
    }

    /// <summary>
    /// Every listed bit must agree: all of _enabled set and all of _disabledBits clear. The slot
    /// lookups need no check for a missing type, because the builder put those types into the
    /// required list too. Only call it with chunks of matching archetypes.
    /// </summary>
    private bool MatchesSlotSlow(Chunk c, int slot)
    {
        var a = c.Archetype;
        foreach (var t in _enabled) if (!c.Enabled[a.SlotOf(t)]![slot]) return false;
        foreach (var t in _disabledBits) if (c.Enabled[a.SlotOf(t)]![slot]) return false;
        return true;
    }

    /// <summary>The non-empty chunks, in iteration order (jobs use this).</summary>
    internal void GatherChunks(List<Chunk> into)
    {
        // Clears first because ChunkWork reuses its list from job to job. A chunk's position in
        // the filled list is the index its job receives, and it equals the index ChunkEnumerator
        // counts, as both skip empty chunks in the same order.
        into.Clear();
        foreach (var a in MatchingArchetypes())
            foreach (var c in a.Chunks)
                if (c.Count > 0) into.Add(c);
    }

    public int CalculateEntityCount()
    {
        int n = 0;
        foreach (var a in MatchingArchetypes())
        {
            // Without enabled filters the archetype's own count is exact, so no chunk is visited.
            // With them each slot is tested: an archetype of 100 entities of which 30 pass adds
            // 30.
            if (!HasEnabledFilter) { n += a.EntityCount; continue; }
            foreach (var c in a.Chunks)
                for (int s = 0; s < c.Count; s++) if (MatchesSlotSlow(c, s)) n++;
        }
        return n;
    }

    /// <summary>
    /// Ignores enabled filters: a chunk whose entities all fail them still counts, just as it is
    /// still handed out by GetChunks and GatherChunks.
    /// </summary>
    public int CalculateChunkCount()
    {
        int n = 0;
        foreach (var a in MatchingArchetypes()) foreach (var c in a.Chunks) if (c.Count > 0) n++;
        return n;
    }

    public bool IsEmpty
    {
        get
        {
            foreach (var a in MatchingArchetypes())
            {
                // An archetype stays in the match list after its last entity is gone, so a match
                // alone does not prove the query non-empty.
                if (a.EntityCount == 0) continue;
                if (!HasEnabledFilter) return false;
                foreach (var c in a.Chunks)
                    for (int s = 0; s < c.Count; s++) if (MatchesSlotSlow(c, s)) return false;
            }
            return true;
        }
    }

    /// <summary>Empty without looking at enabled bits.</summary>
    public bool IsEmptyIgnoreFilter
    {
        get
        {
            foreach (var a in MatchingArchetypes()) if (a.EntityCount > 0) return false;
            return true;
        }
    }

    /// <summary>
    /// The result is a copy and no lock is held once it returns, so a caller can loop over it while
    /// adding or removing entities; some entries may then be out of date.
    /// </summary>
    public Entity[] ToEntityArray()
    {
        var list = new List<Entity>();
        ToEntityList(list);
        return list.ToArray();
    }

    /// <summary>Fills a list (cleared first) with the matching entities; reuse the list to avoid allocating.</summary>
    public void ToEntityList(List<Entity> into)
    {
        into.Clear();
        foreach (var a in MatchingArchetypes())
            foreach (var c in a.Chunks)
                for (int s = 0; s < c.Count; s++)
                    if (MatchesSlot(c, s)) into.Add(c.Entities[s]);
    }

    public T[] ToComponentDataArray<T>() where T : struct
    {
        var list = new List<T>();
        int type = TypeManager.GetTypeIndex<T>();
        foreach (var a in MatchingArchetypes())
        {
            // The type need not be named in the query, but every matching archetype must have it.
            // The first one without it throws, even if it holds no entities.
            int k = a.SlotOf(type);
            if (k < 0) throw new InvalidOperationException($"The query does not require {typeof(T).Name}");
            foreach (var c in a.Chunks)
            {
                var col = c.Columns[k] as ValueColumn<T>;
                // A type without a value column, such as a tag, yields one default value per
                // entity, which keeps the result as long as the entity list and in the same order.
                for (int s = 0; s < c.Count; s++)
                    if (MatchesSlot(c, s)) list.Add(col is null ? default : col.Data[s]);
            }
        }
        return list.ToArray();
    }

    /// <summary>The first matching entity in iteration order.</summary>
    public bool TryGetFirstEntity(out Entity e)
    {
        foreach (var a in MatchingArchetypes())
            foreach (var c in a.Chunks)
                for (int s = 0; s < c.Count; s++)
                    if (MatchesSlot(c, s)) { e = c.Entities[s]; return true; }
        e = Entity.Null;
        return false;
    }

    /// <summary>The first matching entity, or <see cref="Entity.Null"/>.</summary>
    public Entity GetFirstEntity() => TryGetFirstEntity(out var e) ? e : Entity.Null;

    // ---- singletons ----------------------------------------------------------------------

    public bool TryGetSingletonEntity(out Entity e)
    {
        e = Entity.Null;
        int n = 0;
        // Stops at the second match, so a large query is not walked to its end. Zero or several
        // matches both give false with Entity.Null; enabled filters count, so two entities with
        // one filtered out are still a singleton.
        foreach (var a in MatchingArchetypes())
            foreach (var c in a.Chunks)
                for (int s = 0; s < c.Count; s++)
                    if (MatchesSlot(c, s)) { if (n++ == 0) e = c.Entities[s]; else { e = Entity.Null; return false; } }
        return n == 1;
    }

    public Entity GetSingletonEntity()
    {
        if (TryGetSingletonEntity(out var e)) return e;
        // The full count is taken only on this failing path, to tell "none" from "too many" in the
        // message.
        throw new InvalidOperationException($"A singleton query matched {CalculateEntityCount()} entities instead of exactly one");
    }

    public T GetSingleton<T>() where T : struct => _em.GetValue<T>(GetSingletonEntity());
    public void SetSingleton<T>(T value) where T : struct => _em.SetValue(GetSingletonEntity(), value);

    /// <summary>
    /// Returns false with a default value when there are no matches or more than one, where
    /// GetSingleton throws.
    /// </summary>
    public bool TryGetSingleton<T>(out T value) where T : struct
    {
        if (TryGetSingletonEntity(out var e)) { value = _em.GetValue<T>(e); return true; }
        value = default;
        return false;
    }

    public DynamicBuffer<T> GetSingletonBuffer<T>() where T : struct, IBufferElementData => _em.GetBuffer<T>(GetSingletonEntity());

    // ---- iteration -----------------------------------------------------------------------

    /// <summary>The non-empty chunks; use with foreach. Structural changes are refused until the loop ends.</summary>
    public ChunkEnumerable GetChunks() => new(this);

    /// <summary>
    /// The lock lasts for the whole loop and is released even if the action throws, because foreach
    /// disposes the enumerator. Actions must therefore leave structural changes until afterwards.
    /// </summary>
    public void ForEach<T1>(RefAction<T1> action) where T1 : struct
    {
        foreach (var chunk in GetChunks())
        {
            // Taking the span marks the component changed in every visited chunk, even if no slot
            // passes the filter or the action writes nothing. For read-only passes, use GetChunks
            // with GetReadOnlySpan.
            var a = chunk.GetSpan<T1>();
            for (int i = 0; i < a.Length; i++) if (chunk.Matches(i)) action(ref a[i]);
        }
    }

    public void ForEach<T1, T2>(RefAction<T1, T2> action) where T1 : struct where T2 : struct
    {
        foreach (var chunk in GetChunks())
        {
            // The spans cover the same slots, so index i is the same entity in each. The first one
            // sets the loop's length.
            var a = chunk.GetSpan<T1>(); var b = chunk.GetSpan<T2>();
            for (int i = 0; i < a.Length; i++) if (chunk.Matches(i)) action(ref a[i], ref b[i]);
        }
    }

    public void ForEach<T1, T2, T3>(RefAction<T1, T2, T3> action) where T1 : struct where T2 : struct where T3 : struct
    {
        foreach (var chunk in GetChunks())
        {
            var a = chunk.GetSpan<T1>(); var b = chunk.GetSpan<T2>(); var c = chunk.GetSpan<T3>();
            for (int i = 0; i < a.Length; i++) if (chunk.Matches(i)) action(ref a[i], ref b[i], ref c[i]);
        }
    }

    /// <summary>
    /// Takes no component span and so marks nothing as changed.
    /// </summary>
    public void ForEach(Action<Entity> action)
    {
        foreach (var chunk in GetChunks())
        {
            var e = chunk.GetEntities();
            for (int i = 0; i < e.Length; i++) if (chunk.Matches(i)) action(e[i]);
        }
    }

    public void ForEach<T1>(EntityRefAction<T1> action) where T1 : struct
    {
        foreach (var chunk in GetChunks())
        {
            var e = chunk.GetEntities(); var a = chunk.GetSpan<T1>();
            for (int i = 0; i < a.Length; i++) if (chunk.Matches(i)) action(e[i], ref a[i]);
        }
    }

    public void ForEach<T1, T2>(EntityRefAction<T1, T2> action) where T1 : struct where T2 : struct
    {
        foreach (var chunk in GetChunks())
        {
            var e = chunk.GetEntities(); var a = chunk.GetSpan<T1>(); var b = chunk.GetSpan<T2>();
            for (int i = 0; i < a.Length; i++) if (chunk.Matches(i)) action(e[i], ref a[i], ref b[i]);
        }
    }

    public void ForEach<T1, T2, T3>(EntityRefAction<T1, T2, T3> action) where T1 : struct where T2 : struct where T3 : struct
    {
        foreach (var chunk in GetChunks())
        {
            var e = chunk.GetEntities(); var a = chunk.GetSpan<T1>(); var b = chunk.GetSpan<T2>(); var c = chunk.GetSpan<T3>();
            for (int i = 0; i < a.Length; i++) if (chunk.Matches(i)) action(e[i], ref a[i], ref b[i], ref c[i]);
        }
    }
}

/// <summary>
/// The ref parameters point into the chunk's storage: assigning to them changes the component at
/// once, with no write-back step.
/// </summary>
public delegate void RefAction<T1>(ref T1 a);
public delegate void RefAction<T1, T2>(ref T1 a, ref T2 b);
public delegate void RefAction<T1, T2, T3>(ref T1 a, ref T2 b, ref T3 c);
public delegate void EntityRefAction<T1>(Entity e, ref T1 a);
public delegate void EntityRefAction<T1, T2>(Entity e, ref T1 a, ref T2 b);
public delegate void EntityRefAction<T1, T2, T3>(Entity e, ref T1 a, ref T2 b, ref T3 c);

/// <summary>
/// Holds only the query. The lock is taken in GetEnumerator, so calling GetChunks without looping
/// locks nothing, and each foreach starts over from the first chunk.
/// </summary>
public readonly struct ChunkEnumerable(EntityQuery query)
{
    public ChunkEnumerator GetEnumerator() => new(query);
}

/// <summary>Walks a query's chunks; holds the structural-change lock until disposed (foreach does that).</summary>
public struct ChunkEnumerator : IDisposable
{
    private readonly EntityQuery _query;
    private readonly List<Archetype> _archetypes;
    /// <summary>
    /// _a is the archetype and _c the chunk within it, starting at -1 because MoveNext steps before
    /// it reads. _index counts only the chunks handed out.
    /// </summary>
    private int _a, _c, _index;
    private Chunk? _current;
    private bool _locked;

    internal ChunkEnumerator(EntityQuery query)
    {
        _query = query;
        _archetypes = query.MatchingArchetypes();
        _a = 0; _c = -1; _index = -1; _current = null;
        // The lock is a counter, so nested loops and scheduled chunk jobs can hold it together. It
        // is raised after the match list is ready, so a failure there leaves no lock behind.
        query.EntityManager.IterationLock++;
        _locked = true;
    }

    public bool MoveNext()
    {
        while (_a < _archetypes.Count)
        {
            var chunks = _archetypes[_a].Chunks;
            // For chunk counts 3, 0, 2 in one archetype and 4 in the next, this yields three
            // chunks with _index 0, 1 and 2; the empty one uses no index. Resetting _c to -1
            // starts the next archetype at its first chunk.
            while (++_c < chunks.Count)
            {
                if (chunks[_c].Count == 0) continue;
                _current = chunks[_c];
                _index++;
                return true;
            }
            _a++; _c = -1;
        }
        _current = null;
        return false;
    }

    /// <summary>
    /// Valid only after MoveNext has returned true; before the first call and after the last there
    /// is no chunk.
    /// </summary>
    public readonly ArchetypeChunk Current => new(_current!, _query, _index);

    public void Dispose()
    {
        // The flag keeps a second Dispose from lowering the counter twice and releasing a lock
        // that another loop still holds. It belongs to this struct value, so do not copy the
        // enumerator and dispose both.
        if (!_locked) return;
        _locked = false;
        _query.EntityManager.IterationLock--;
    }
}

/// <summary>One chunk as a query sees it: spans over its components for the entities it holds.</summary>
public readonly struct ArchetypeChunk
{
    internal readonly Chunk Chunk;
    private readonly EntityQuery? _query;

    /// <summary>The chunk's position among the query's non-empty chunks (a sort key for parallel command buffers).</summary>
    public readonly int IndexInQuery;

    internal ArchetypeChunk(Chunk chunk, EntityQuery? query, int indexInQuery)
    {
        Chunk = chunk; _query = query; IndexInQuery = indexInQuery;
    }

    public int Count => Chunk.Count;

    /// <summary>
    /// Limited to the chunk's current Count, so the unused end of the array stays out of reach.
    /// </summary>
    public ReadOnlySpan<Entity> GetEntities() => new(Chunk.Entities, 0, Chunk.Count);

    /// <summary>Whether slot <paramref name="i"/> passes the query's enabled filters (always true without filters).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Matches(int i) => _query is null || _query.MatchesSlot(Chunk, i);

    public bool Has<T>() => Chunk.Archetype.Has(TypeManager.GetTypeIndex<T>());

    /// <summary>The chunk's values of a struct component (writable; marks them changed). Tags give an empty span.</summary>
    public Span<T> GetSpan<T>() where T : struct => Column<T>(write: true);

    /// <summary>The chunk's values of a struct component, read only (does not mark them changed).</summary>
    public ReadOnlySpan<T> GetReadOnlySpan<T>() where T : struct => Column<T>(write: false);

    /// <summary>
    /// The chunk's values of a struct component for a writer that changes only <paramref name="slots"/>: those are
    /// marked written one by one, so readers that look at changed slots (see <see cref="ChangedSlots"/>) skip the rest.
    /// </summary>
    internal Span<T> GetSpanForSlots<T>(ReadOnlySpan<int> slots) where T : struct
    {
        // Taken as a read so the whole column is not marked. The caller must write only to the
        // listed slots: a write elsewhere through this span goes unmarked. A missing component has
        // already thrown here, so k below is a valid slot.
        var span = Column<T>(write: false);
        int k = Chunk.Archetype.SlotOf(TypeManager.GetTypeIndex<T>());
        foreach (int i in slots) Chunk.WroteSlot(k, i);
        return span;
    }

    /// <summary>
    /// The shared path behind the span getters. A missing component throws, a tag has no stored
    /// values and gives an empty span, and any other kind without a value column throws.
    /// </summary>
    private Span<T> Column<T>(bool write) where T : struct
    {
        int k = Chunk.Archetype.SlotOf(TypeManager.GetTypeIndex<T>());
        if (k < 0) throw new InvalidOperationException($"The chunk has no {typeof(T).Name}");
        if (Chunk.Columns[k] is not ValueColumn<T> col)
            return TypeManager.GetInfo<T>().Kind == ComponentKind.Tag ? Span<T>.Empty : throw new InvalidOperationException($"{typeof(T).Name} is not a struct component");
        // The mark is made when the span is handed out, not when it is written. Code that keeps a
        // span and writes later adds no new mark, so take a fresh one for each pass.
        if (write) Chunk.WroteWhole(k);
        return new Span<T>(col.Data, 0, Chunk.Count);
    }

    /// <summary>
    /// Whether anything may have written the component in this chunk (or entities came or went) since
    /// <paramref name="version"/>, usually the system's <see cref="ComponentSystemBase.LastSystemVersion"/>.
    /// </summary>
    public bool DidChange<T>(uint version)
    {
        int k = Chunk.Archetype.SlotOf(TypeManager.GetTypeIndex<T>());
        // The signed difference keeps the order right when the counter wraps: a chunk version of 5
        // against 4294967294 gives 7, which is newer. Equal versions count as unchanged, and so
        // does a missing component.
        return k >= 0 && (int)(Chunk.Versions[k] - version) > 0;
    }

    /// <summary>Like <see cref="GetSpan{T}"/> but empty when the chunk lacks the component.</summary>
    public Span<T> TryGetSpan<T>() where T : struct =>
        Chunk.Archetype.Has(TypeManager.GetTypeIndex<T>()) ? GetSpan<T>() : Span<T>.Empty;

    public DynamicBuffer<T> GetBuffer<T>(int i) where T : struct, IBufferElementData
    {
        int k = Chunk.Archetype.SlotOf(TypeManager.GetTypeIndex<T>());
        if (k < 0) throw new InvalidOperationException($"The chunk has no {typeof(T).Name}");
        // Marks the slot written even if the caller only reads, since the returned buffer can be
        // changed later without passing through here.
        Chunk.WroteSlot(k, i);
        return new DynamicBuffer<T>(((BufferColumn<T>)Chunk.Columns[k]!).Get(i));
    }

    /// <summary>
    /// Unlike GetBuffer, this call marks nothing as written. The result may be null.
    /// </summary>
    public T? GetManaged<T>(int i) where T : class, IComponentData
    {
        int k = Chunk.Archetype.SlotOf(TypeManager.GetTypeIndex<T>());
        if (k < 0) throw new InvalidOperationException($"The chunk has no {typeof(T).Name}");
        return ((ManagedColumn<T>)Chunk.Columns[k]!).Data[i];
    }

    public bool IsComponentEnabled<T>(int i) where T : IEnableableComponent
    {
        int k = Chunk.Archetype.SlotOf(TypeManager.GetTypeIndex<T>());
        // A missing component reads as disabled, while SetComponentEnabled throws for it.
        return k >= 0 && Chunk.Enabled[k]![i];
    }

    public void SetComponentEnabled<T>(int i, bool value) where T : IEnableableComponent
    {
        int k = Chunk.Archetype.SlotOf(TypeManager.GetTypeIndex<T>());
        if (k < 0) throw new InvalidOperationException($"The chunk has no {typeof(T).Name}");
        // Changes only the bit: the entity keeps its slot and archetype. A running loop that tests
        // Matches for this slot afterwards already sees the new value.
        Chunk.Enabled[k]![i] = value;
    }
}
