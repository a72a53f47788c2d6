/*
 * Gives access to component values and dynamic buffers by entity. DynamicBuffer is a thin handle
 * over a BufferStorage object, so copies of a handle share one length and one element array. The
 * two lookups hold an EntityManager and a type index; each access goes from the entity to its
 * chunk and slot, then through the chunk's archetype to the column. They cache no chunk or slot,
 * but the references and buffer handles they hand out point straight into storage. Access that may
 * write is reported to the chunk through WroteSlot.
 */
using System.Runtime.CompilerServices;

namespace Zembrook.Engine.Entities;

/// <summary>
/// A resizable array of elements owned by one entity. It stays valid across the entity's structural changes
/// but is cut loose when the entity is destroyed or the buffer removed.
/// </summary>
public readonly struct DynamicBuffer<T> where T : struct
{
    /// <summary>
    /// Null in a default handle: IsCreated is then false and members that reach the storage throw
    /// NullReferenceException.
    /// </summary>
    private readonly BufferStorage<T>? _s;
    internal DynamicBuffer(BufferStorage<T> storage) => _s = storage;

    public bool IsCreated => _s is not null;
    public int Length => _s!.Length;
    public int Capacity => _s!.Items.Length;
    public bool IsEmpty => _s!.Length == 0;

    public ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // The unsigned cast tests both ends at once: -1 becomes 4294967295 and fails. The
            // limit is Length, not the array size, so spare capacity is out of reach.
            if ((uint)index >= (uint)_s!.Length) throw new IndexOutOfRangeException($"Index {index} is outside the buffer of length {_s.Length}");
            // The reference points into the present array. Once an Add or Insert grows the buffer,
            // writes through an older reference land in the abandoned array.
            return ref _s.Items[index];
        }
    }

    public int Add(T item)
    {
        var s = _s!;
        s.EnsureCapacity(s.Length + 1);
        s.Items[s.Length] = item;
        // Returns the old length, which is the index of the new element.
        return s.Length++;
    }

    public void AddRange(ReadOnlySpan<T> items)
    {
        var s = _s!;
        s.EnsureCapacity(s.Length + items.Length);
        items.CopyTo(s.Items.AsSpan(s.Length));
        s.Length += items.Length;
    }

    public void Insert(int index, T item)
    {
        var s = _s!;
        // An index equal to Length is allowed and appends.
        if ((uint)index > (uint)s.Length) throw new IndexOutOfRangeException();
        s.EnsureCapacity(s.Length + 1);
        // Array.Copy copes with overlap. Inserting at 1 into three elements moves two of them from
        // 1 to 2, which needs the spare slot made above.
        Array.Copy(s.Items, index, s.Items, index + 1, s.Length - index);
        s.Items[index] = item;
        s.Length++;
    }

    public void RemoveAt(int index) => RemoveRange(index, 1);

    public void RemoveRange(int index, int count)
    {
        var s = _s!;
        if (index < 0 || count < 0 || index + count > s.Length) throw new IndexOutOfRangeException();
        // Closes the gap. Removing 2 at index 1 from 5 elements copies 5 - 1 - 2 = 2 elements from
        // index 3 to 1.
        Array.Copy(s.Items, index + count, s.Items, index, s.Length - index - count);
        s.Length -= count;
        // Length is already reduced, so this wipes the vacated tail, letting the garbage collector
        // free what it referred to.
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(s.Items, s.Length, count);
    }

    public void RemoveAtSwapBack(int index)
    {
        var s = _s!;
        if ((uint)index >= (uint)s.Length) throw new IndexOutOfRangeException();
        // The last element fills the hole, so removal needs no shifting but changes the order.
        s.Items[index] = s.Items[s.Length - 1];
        s.Length--;
        s.Items[s.Length] = default;
    }

    public void Clear()
    {
        var s = _s!;
        // Capacity is kept for refilling; references are dropped so they don't keep objects alive.
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(s.Items, 0, s.Length);
        s.Length = 0;
    }

    public void EnsureCapacity(int capacity) => _s!.EnsureCapacity(capacity);

    /// <summary>Sets the length; new elements are default.</summary>
    public void Resize(int length)
    {
        var s = _s!;
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        s.EnsureCapacity(length);
        if (length < s.Length) Array.Clear(s.Items, length, s.Length - length);
        s.Length = length;
    }

    public void CopyFrom(ReadOnlySpan<T> items)
    {
        Clear();
        AddRange(items);
    }

    public Span<T> AsSpan() => new(_s!.Items, 0, _s.Length);
    public T[] ToArray() => AsSpan().ToArray();
    public Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();
}

/// <summary>
/// Reads and writes one struct component on any entity; usable from systems and jobs (distinct entities per
/// thread when writing). Entities without the component read as absent.
/// </summary>
public struct ComponentLookup<T> where T : struct
{
    private readonly EntityManager _em;
    private readonly int _type;

    internal ComponentLookup(EntityManager em)
    {
        _em = em;
        _type = TypeManager.GetTypeIndex<T>();
    }

    /// <summary>Kept for symmetry with systems that refresh lookups each update; lookups never go stale.</summary>
    public void Update(ComponentSystemBase system) { }

    /// <summary>
    /// Two failures are told apart: k is negative when the entity has no chunk or its archetype
    /// lacks the type, while a null result with k &gt;= 0 means the component is present but has no
    /// ValueColumn&lt;T&gt;.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly ValueColumn<T>? Find(Entity e, out int slot, out Chunk? chunk, out int k)
    {
        chunk = _em.ChunkOf(e, out slot);
        if (chunk is null) { k = -1; return null; }
        k = chunk.Archetype.SlotOf(_type);
        return k < 0 ? null : chunk.Columns[k] as ValueColumn<T>;
    }

    public readonly bool HasComponent(Entity e)
    {
        var c = _em.ChunkOf(e, out _);
        return c is not null && c.Archetype.Has(_type);
    }

    public readonly bool EntityExists(Entity e) => _em.Exists(e);

    public readonly T this[Entity e]
    {
        get
        {
            var col = Find(e, out int slot, out var c, out int k);
            if (k < 0) ThrowHelper.ComponentMissing(e, typeof(T));
            // A component that is present without a value column reads as default.
            return col is null ? default : col.Data[slot];
        }
        set
        {
            var col = Find(e, out int slot, out var c, out int k);
            if (k < 0) ThrowHelper.ComponentMissing(e, typeof(T));
            col?.Set(slot, value);
            // Reported even when there is no column to store into; k >= 0 implies that the chunk
            // is not null.
            c!.WroteSlot(k, slot);
        }
    }

    public readonly bool TryGetComponent(Entity e, out T value)
    {
        var col = Find(e, out int slot, out _, out int k);
        if (k < 0) { value = default; return false; }
        value = col is null ? default : col.Data[slot];
        return true;
    }

    /// <summary>A reference to the component; valid until the next structural change.</summary>
    public readonly ref T GetRefRW(Entity e)
    {
        var col = Find(e, out int slot, out var c, out int k);
        // Stricter than the indexer: a component without a value column is reported as missing
        // too, because there is no storage to refer to.
        if (col is null) { ThrowHelper.ComponentMissing(e, typeof(T)); return ref Unsafe.NullRef<T>(); }
        // Later writes through the reference go unseen, so the slot is reported as written now,
        // even if the caller just reads.
        c!.WroteSlot(k, slot);
        return ref col.Data[slot];
    }

    public readonly bool IsComponentEnabled(Entity e)
    {
        Find(e, out int slot, out var c, out int k);
        if (k < 0) ThrowHelper.ComponentMissing(e, typeof(T));
        // A type that can't be switched on and off has no flag array here.
        var en = c!.Enabled[k] ?? throw new InvalidOperationException($"{typeof(T).Name} is not an enableable component");
        return en[slot];
    }

    public readonly void SetComponentEnabled(Entity e, bool value)
    {
        Find(e, out int slot, out var c, out int k);
        if (k < 0) ThrowHelper.ComponentMissing(e, typeof(T));
        var en = c!.Enabled[k] ?? throw new InvalidOperationException($"{typeof(T).Name} is not an enableable component");
        en[slot] = value;
    }
}

/// <summary>Reads and writes one buffer type on any entity (see <see cref="ComponentLookup{T}"/>).</summary>
public struct BufferLookup<T> where T : struct, IBufferElementData
{
    private readonly EntityManager _em;
    private readonly int _type;

    internal BufferLookup(EntityManager em)
    {
        _em = em;
        _type = TypeManager.GetTypeIndex<T>();
    }

    public void Update(ComponentSystemBase system) { }

    public readonly bool HasBuffer(Entity e)
    {
        var c = _em.ChunkOf(e, out _);
        return c is not null && c.Archetype.Has(_type);
    }

    public readonly bool EntityExists(Entity e) => _em.Exists(e);

    public readonly DynamicBuffer<T> this[Entity e]
    {
        get
        {
            if (!TryGetBuffer(e, out var b)) ThrowHelper.ComponentMissing(e, typeof(T));
            return b;
        }
    }

    public readonly bool TryGetBuffer(Entity e, out DynamicBuffer<T> buffer)
    {
        var c = _em.ChunkOf(e, out int slot);
        int k = c is null ? -1 : c.Archetype.SlotOf(_type);
        if (k < 0) { buffer = default; return false; }
        // The handle can be written without the chunk noticing, so each successful lookup counts
        // as a write. Use HasBuffer to test for presence alone.
        c!.WroteSlot(k, slot);
        buffer = new DynamicBuffer<T>(((BufferColumn<T>)c.Columns[k]!).Get(slot));
        return true;
    }

    public readonly bool IsBufferEnabled(Entity e)
    {
        var c = _em.ChunkOf(e, out int slot);
        int k = c is null ? -1 : c.Archetype.SlotOf(_type);
        if (k < 0) ThrowHelper.ComponentMissing(e, typeof(T));
        // A disabled buffer gives false; null, and so the exception, arises when the type has no
        // flag array.
        return c!.Enabled[k]?[slot] ?? throw new InvalidOperationException($"{typeof(T).Name} is not enableable");
    }

    public readonly void SetBufferEnabled(Entity e, bool value)
    {
        var c = _em.ChunkOf(e, out int slot);
        int k = c is null ? -1 : c.Archetype.SlotOf(_type);
        if (k < 0) ThrowHelper.ComponentMissing(e, typeof(T));
        (c!.Enabled[k] ?? throw new InvalidOperationException($"{typeof(T).Name} is not enableable"))[slot] = value;
    }
}
