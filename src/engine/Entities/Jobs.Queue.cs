/*
 * Gathers items from many threads without a lock per item: each thread appends to its own lane,
 * and the reading side later moves the lanes into one sorted array and reads it from the front.
 * Count, IsEmpty and TryDequeue all trigger that merge when something was added. Adding takes no
 * lock on the lane, so the jobs writing to a queue must be complete before it is read or cleared.
 */
namespace Zembrook.Engine.Entities;

/// <summary>
/// A queue that jobs fill from worker threads through <see cref="AsParallelWriter"/>. Dequeuing on the main
/// thread yields the items in a fixed order (by job, then loop index or chunk, then enqueue order within it),
/// so the result does not depend on how the work was spread over threads.
/// </summary>
public sealed class NativeQueue<T> where T : struct
{
    private struct Item : IComparable<Item>
    {
        public long Key;
        public int Seq;
        public T Value;
        public readonly int CompareTo(Item o) => Key != o.Key ? Key.CompareTo(o.Key) : Seq.CompareTo(o.Seq);
    }

    private sealed class Lane
    {
        public Item[] Items = new Item[16];
        public int Count;
        public void Add(in Item it)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = it;
        }
    }

    private readonly object _gate = new();
    private readonly List<Lane> _lanes = new();
    private readonly ThreadLocal<Lane> _lane;
    private Item[] _merged = new Item[16];
    private int _mergedCount, _read;
    private volatile bool _dirty;

    public NativeQueue()
    {
        // Runs once per thread, on its first add; the lock covers the shared list of lanes, not
        // the adds that follow.
        _lane = new ThreadLocal<Lane>(() =>
        {
            var l = new Lane();
            lock (_gate) _lanes.Add(l);
            return l;
        });
    }

    public int Count
    {
        get
        {
            Merge();
            return _mergedCount - _read;
        }
    }

    public bool IsEmpty() => Count == 0;

    /// <summary>Main-thread enqueue; such items come after the items written by jobs.</summary>
    public void Enqueue(T value) => Add(value);

    private void Add(in T value)
    {
        Item it;
        var ctx = JobContext.Current;
        // Outside a job the key is long.MaxValue, which sorts behind smaller job keys, and the
        // shared counter keeps those items in enqueue order.
        if (ctx.InJob) { it.Key = ctx.Key; it.Seq = ctx.Seq++; }
        else { it.Key = long.MaxValue; it.Seq = JobContext.MainSeq++; }
        it.Value = value;
        _lane.Value!.Add(it);
        _dirty = true;
    }

    private void Merge()
    {
        if (!_dirty) return;
        _dirty = false;
        lock (_gate)
        {
            // With 10 merged, 4 read and lanes of 3 and 5, n is 14: the 6 unread items move to the
            // front, then k goes 6, 9, 14.
            int n = _mergedCount - _read;
            foreach (var l in _lanes) n += l.Count;
            var next = _merged.Length >= n ? _merged : new Item[Math.Max(n, _merged.Length * 2)];
            if (_read > 0 || !ReferenceEquals(next, _merged)) Array.Copy(_merged, _read, next, 0, _mergedCount - _read);
            int k = _mergedCount - _read;
            foreach (var l in _lanes)
            {
                Array.Copy(l.Items, 0, next, k, l.Count);
                k += l.Count;
                // Stale lane slots would otherwise keep referenced objects alive.
                if (System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(l.Items, 0, l.Count);
                l.Count = 0;
            }
            _merged = next;
            _mergedCount = k;
            _read = 0;
            // Unread leftovers are sorted again too, as a newly added item may have a lower key.
            _merged.AsSpan(0, k).Sort();
        }
    }

    public bool TryDequeue(out T value)
    {
        Merge();
        if (_read < _mergedCount) { value = _merged[_read++].Value; return true; }
        value = default;
        _read = _mergedCount = 0;
        return false;
    }

    public T Dequeue() => TryDequeue(out var v) ? v : throw new InvalidOperationException("The queue is empty");

    public void Clear()
    {
        // Only the counts drop; the arrays stay for reuse.
        lock (_gate) foreach (var l in _lanes) l.Count = 0;
        _read = _mergedCount = 0;
        _dirty = false;
    }

    public ParallelWriter AsParallelWriter() => new(this);

    public readonly struct ParallelWriter
    {
        private readonly NativeQueue<T> _q;
        internal ParallelWriter(NativeQueue<T> q) => _q = q;
        public void Enqueue(T value) => _q.Add(value);
    }
}
