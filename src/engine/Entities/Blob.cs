using System.Runtime.CompilerServices;

namespace Zembrook.Engine.Entities;

/// <summary>
/// The storage of one blob asset. A blob is owned by the components that hold it: each component slot that
/// stores it counts as an owner, and when the last owner goes (component removed, overwritten or its entity
/// destroyed) the blob is released. A blob that was never stored in a component lives until disposed.
/// </summary>
public abstract class BlobHolder
{
    private int _owners;
    public bool IsDisposed { get; private set; }

    internal void Retain() => Interlocked.Increment(ref _owners);

    internal void Release()
    {
        if (Interlocked.Decrement(ref _owners) <= 0) Dispose();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        OnDispose();
    }

    protected abstract void OnDispose();
}

internal sealed class BlobHolder<T> : BlobHolder where T : struct
{
    public T Value;
    public BlobHolder(T value) => Value = value;
    protected override void OnDispose() => Value = default;
}

/// <summary>A reference to immutable data built once (from arrays) and shared by components.</summary>
public readonly struct BlobAssetReference<T> : IEquatable<BlobAssetReference<T>> where T : struct
{
    private readonly BlobHolder<T>? _holder;
    private BlobAssetReference(BlobHolder<T> holder) => _holder = holder;

    internal BlobHolder? Holder => _holder;

    public static BlobAssetReference<T> Null => default;

    /// <summary>False for the null reference and after the blob has been released.</summary>
    public bool IsCreated => _holder is { IsDisposed: false };

    public ref readonly T Value
    {
        get
        {
            if (_holder is null || _holder.IsDisposed) throw new InvalidOperationException($"Blob asset {typeof(T).Name} is not created or has been released");
            return ref _holder.Value;
        }
    }

    public static BlobAssetReference<T> Create(T value) => new(new BlobHolder<T>(value));

    /// <summary>Releases the blob at once, whoever still holds it.</summary>
    public void Dispose() => _holder?.Dispose();

    public bool Equals(BlobAssetReference<T> other) => ReferenceEquals(_holder, other._holder);
    public override bool Equals(object? obj) => obj is BlobAssetReference<T> o && Equals(o);
    public override int GetHashCode() => _holder is null ? 0 : RuntimeHelpers.GetHashCode(_holder);
}

/// <summary>A read-only array inside a blob.</summary>
public readonly struct BlobArray<T> where T : struct
{
    private readonly T[]? _items;
    internal BlobArray(T[] items) => _items = items;
    public int Length => _items?.Length ?? 0;
    public ref readonly T this[int index] => ref _items![index];
    public ReadOnlySpan<T> AsSpan() => _items;
    public T[] ToArray() => _items is null ? [] : (T[])_items.Clone();
    public ReadOnlySpan<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();
}

/// <summary>Writable view of a blob array while its blob is being built.</summary>
public readonly struct BlobBuilderArray<T> where T : struct
{
    private readonly T[] _items;
    internal BlobBuilderArray(T[] items) => _items = items;
    public int Length => _items.Length;
    public ref T this[int index] => ref _items[index];
    public Span<T> AsSpan() => _items;
}

/// <summary>
/// Builds a blob: <c>ref var root = ref builder.ConstructRoot&lt;T&gt;()</c>, fill its fields and arrays with
/// <see cref="Allocate{TElement}"/>, then <see cref="CreateBlobAssetReference{T}"/>. The result cannot be changed.
/// </summary>
public sealed class BlobBuilder : IDisposable
{
    private object? _root;

    public ref T ConstructRoot<T>() where T : struct
    {
        var box = new StrongBox<T>();
        _root = box;
        return ref box.Value!;
    }

    public BlobBuilderArray<TElement> Allocate<TElement>(ref BlobArray<TElement> field, int length) where TElement : struct
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var items = new TElement[length];
        field = new BlobArray<TElement>(items);
        return new BlobBuilderArray<TElement>(items);
    }

    /// <summary>Copies the given elements into a new blob array.</summary>
    public BlobBuilderArray<TElement> Construct<TElement>(ref BlobArray<TElement> field, ReadOnlySpan<TElement> values) where TElement : struct
    {
        var arr = Allocate(ref field, values.Length);
        values.CopyTo(arr.AsSpan());
        return arr;
    }

    public BlobAssetReference<T> CreateBlobAssetReference<T>() where T : struct
    {
        if (_root is not StrongBox<T> box) throw new InvalidOperationException($"The builder's root is not a {typeof(T).Name}");
        _root = null;
        return BlobAssetReference<T>.Create(box.Value);
    }

    public void Dispose() => _root = null;
}
