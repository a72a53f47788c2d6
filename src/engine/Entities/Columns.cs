/*
 * Stores component data by type, one array element per chunk slot, with one Column subclass each
 * for struct values, managed objects and dynamic buffers. Code that knows no component type works
 * through the abstract Column, while typed code casts to the subclass and uses its Data.
 * ValueColumn also counts the owners of blobs inside its values, so the choice between Move and
 * Clone, or Clear and Release, decides whether a blob lives or is released. Entity references
 * inside values and buffer elements are rewritten in place through an EntityRemap.
 */
using System.Runtime.CompilerServices;

namespace Zembrook.Engine.Entities;

/// <summary>Maps entity references (deferred to real, originals to copies).</summary>
internal abstract class EntityRemap
{
    /// <summary>
    /// Must return e itself when there is nothing to replace, since RemapValue stores the result
    /// unconditionally.
    /// </summary>
    public abstract Entity Map(Entity e);
}

/// <summary>One component's values for the slots of a chunk.</summary>
internal abstract class Column
{
    public abstract void Grow(int capacity);
    /// <summary>Moves a value from another column of the same type (no ownership change).</summary>
    public abstract void Move(Column src, int srcIndex, int dstIndex);
    /// <summary>Writes copies of a value into <paramref name="count"/> slots (instantiation).</summary>
    public abstract void Clone(Column src, int srcIndex, int dstIndex, int count);
    /// <summary>Forgets the value in a slot that was moved away.</summary>
    public abstract void Clear(int index);
    /// <summary>Lets go of a value that leaves the world (blobs released).</summary>
    public abstract void Release(int index);
    public abstract void Remap(int index, EntityRemap map);
    /// <summary>
    /// A struct value comes back as a boxed copy, a managed object or buffer storage as the stored
    /// instance.
    /// </summary>
    public abstract object? GetBoxed(int index);
    /// <summary>Puts the default value in a fresh slot.</summary>
    public abstract void Reset(int index);
    public virtual void SetBoxed(int index, object? value) => throw new InvalidOperationException("Not a managed component");
}

internal sealed class ValueColumn<T> : Column where T : struct
{
    public T[] Data;
    private readonly TypeInfo _info;
    /// <summary>
    /// Each getter finds one blob holder in a value, or null. An empty array means that no owners
    /// need counting.
    /// </summary>
    private readonly Func<T, BlobHolder?>[] _blobs;

    public ValueColumn(int capacity, TypeInfo info, Func<T, BlobHolder?>[] blobs)
    {
        Data = new T[capacity];
        _info = info;
        _blobs = blobs;
    }

    public override void Grow(int capacity) => Array.Resize(ref Data, capacity);
    /// <summary>
    /// The source slot still holds the value afterwards but no owner was added, so it has to be
    /// forgotten with Clear, not Release.
    /// </summary>
    public override void Move(Column src, int srcIndex, int dstIndex) => Data[dstIndex] = ((ValueColumn<T>)src).Data[srcIndex];

    public override void Clone(Column src, int srcIndex, int dstIndex, int count)
    {
        var v = ((ValueColumn<T>)src).Data[srcIndex];
        if (count == 1) Data[dstIndex] = v;
        else Data.AsSpan(dstIndex, count).Fill(v);
        // Each filled slot is an owner: cloning into 3 slots retains each blob 3 times.
        if (_blobs.Length > 0)
            for (int i = 0; i < count; i++) Retain(in v);
    }

    public override void Clear(int index)
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Data[index] = default;
    }

    public override void Release(int index)
    {
        // The getters read the blobs from the slot, so this must come before the slot is cleared.
        if (_blobs.Length > 0) ReleaseBlobs(in Data[index]);
        Clear(index);
    }

    /// <summary>Stores a value, keeping blob ownership right.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(int index, in T value)
    {
        if (_blobs.Length == 0) { Data[index] = value; return; }
        // Retain first: storing a blob over itself with one owner goes 1, 2, 1. The other way
        // round it would reach 0 and be disposed while being stored.
        Retain(in value);
        ReleaseBlobs(in Data[index]);
        Data[index] = value;
    }

    /// <summary>Stores a value in a fresh slot.</summary>
    public void Init(int index, in T value)
    {
        // The previous content is not released, so the slot must not own a blob already.
        Data[index] = value;
        if (_blobs.Length > 0) Retain(in value);
    }

    private void Retain(in T v)
    {
        foreach (var g in _blobs) g(v)?.Retain();
    }

    private void ReleaseBlobs(in T v)
    {
        foreach (var g in _blobs) g(v)?.Release();
    }

    public override void Remap(int index, EntityRemap map) => RemapValue(ref Data[index], _info.EntityOffsets, map);

    /// <summary>
    /// The offsets are byte positions of Entity fields within T. The casts skip all type checks, so
    /// offsets of another type would corrupt the value.
    /// </summary>
    public static void RemapValue(ref T value, int[] offsets, EntityRemap map)
    {
        ref byte b = ref Unsafe.As<T, byte>(ref value);
        foreach (var o in offsets)
        {
            ref Entity e = ref Unsafe.As<byte, Entity>(ref Unsafe.Add(ref b, o));
            e = map.Map(e);
        }
    }

    public override object? GetBoxed(int index) => Data[index];
    public override void Reset(int index) => Data[index] = default;
}

internal sealed class ManagedColumn<T> : Column where T : class
{
    public T?[] Data;
    public ManagedColumn(int capacity) => Data = new T?[capacity];
    public override void Grow(int capacity) => Array.Resize(ref Data, capacity);
    public override void Move(Column src, int srcIndex, int dstIndex) => Data[dstIndex] = ((ManagedColumn<T>)src).Data[srcIndex];

    public override void Clone(Column src, int srcIndex, int dstIndex, int count)
    {
        var v = ((ManagedColumn<T>)src).Data[srcIndex];
        // A cloneable object gives each slot its own clone; any other object is shared by the
        // source and all copies.
        for (int i = 0; i < count; i++)
            Data[dstIndex + i] = v is ICloneable c ? (T)c.Clone() : v;
    }

    public override void Clear(int index) => Data[index] = null;
    public override void Release(int index) => Data[index] = null;
    /// <summary>
    /// Entity references inside managed objects stay as they are.
    /// </summary>
    public override void Remap(int index, EntityRemap map) { }
    public override object? GetBoxed(int index) => Data[index];
    public override void Reset(int index) => Data[index] = null;
    public override void SetBoxed(int index, object? value) => Data[index] = (T?)value;
}

/// <summary>The elements of one entity's dynamic buffer.</summary>
internal sealed class BufferStorage<T> where T : struct
{
    /// <summary>
    /// The array's length is the capacity; elements from Length on are not content.
    /// </summary>
    public T[] Items;
    public int Length;
    public BufferStorage(int capacity = 0) => Items = capacity == 0 ? [] : new T[capacity];

    public BufferStorage<T> Copy()
    {
        var c = new BufferStorage<T>(Length);
        Array.Copy(Items, c.Items, Length);
        c.Length = Length;
        return c;
    }

    public void EnsureCapacity(int n)
    {
        if (Items.Length >= n) return;
        // At least doubles, so repeated adds seldom copy. Starting empty, a need of 1 gives 4,
        // then 5 gives 8, then 20 gives 20.
        Array.Resize(ref Items, Math.Max(n, Math.Max(4, Items.Length * 2)));
    }
}

internal sealed class BufferColumn<T> : Column where T : struct
{
    public BufferStorage<T>?[] Data;
    private readonly TypeInfo _info;
    public BufferColumn(int capacity, TypeInfo info) { Data = new BufferStorage<T>?[capacity]; _info = info; }
    public override void Grow(int capacity) => Array.Resize(ref Data, capacity);
    /// <summary>
    /// The storage object itself changes slot, which keeps existing DynamicBuffer handles valid.
    /// </summary>
    public override void Move(Column src, int srcIndex, int dstIndex) => Data[dstIndex] = ((BufferColumn<T>)src).Data[srcIndex];

    public override void Clone(Column src, int srcIndex, int dstIndex, int count)
    {
        var v = ((BufferColumn<T>)src).Data[srcIndex];
        // Each slot gets its own storage; a shared one would make an edit on one entity appear on
        // the others.
        for (int i = 0; i < count; i++) Data[dstIndex + i] = v?.Copy() ?? new BufferStorage<T>();
    }

    public override void Clear(int index) => Data[index] = null;
    public override void Release(int index) => Data[index] = null;

    public override void Remap(int index, EntityRemap map)
    {
        var s = Data[index];
        if (s is null || !_info.HasEntityFields) return;
        for (int i = 0; i < s.Length; i++) ValueColumn<T>.RemapValue(ref s.Items[i], _info.EntityOffsets, map);
    }

    /// <summary>
    /// Creates missing storage in the slot itself, so that what is written through a handle is
    /// kept.
    /// </summary>
    public BufferStorage<T> Get(int index) => Data[index] ??= new BufferStorage<T>();
    public override object? GetBoxed(int index) => Data[index];
    public override void Reset(int index) => Data[index] = new BufferStorage<T>();
}
