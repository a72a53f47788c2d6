using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>
/// The waiting blocks by two-unit cell. Each entity has at most one entry, found again by its index, so an entry can
/// be taken out however the block leaves (claimed, destroyed, taken by another system) and a block registered again
/// under a new cell moves there. Grows as needed; read from many threads at once while nobody writes.
/// </summary>
public sealed class SpatialGrid
{
    private struct Node
    {
        public Entity Entity;
        public long Key;
        public int Prev, Next; // -1 ends the cell's chain; Next links the free list
    }

    private readonly Dictionary<long, int> _heads;
    private Node[] _nodes;
    private int _used, _free = -1;
    private int[] _nodeOfIndex = new int[1024]; // node + 1 by entity index; 0 is none

    public SpatialGrid(int capacity)
    {
        capacity = Math.Max(16, capacity);
        _nodes = new Node[capacity];
        _heads = new Dictionary<long, int>(Math.Max(16, capacity / 4));
    }

    /// <summary>Entries held.</summary>
    public int Count { get; private set; }

    /// <summary>Entries held before the storage has to grow.</summary>
    public int Capacity => _nodes.Length;

    /// <summary>Cells that hold at least one entry.</summary>
    public int CellCount => _heads.Count;

    public static long Pack(Int2 key) => ((long)key.X << 32) | (uint)key.Y;
    public static long Pack(int x, int z) => ((long)x << 32) | (uint)z;

    /// <summary>Puts the entity under the key (moving it when it is held under another).</summary>
    public void Add(Int2 key, Entity e)
    {
        long k = Pack(key);
        int existing = NodeOf(e);
        if (existing >= 0)
        {
            if (_nodes[existing].Key == k) return;
            Unlink(existing);
        }
        else if (e.Index < _nodeOfIndex.Length && _nodeOfIndex[e.Index] != 0)
        {
            Unlink(_nodeOfIndex[e.Index] - 1); // an older entity of the same index never left: drop it
        }

        int n;
        if (_free >= 0) { n = _free; _free = _nodes[n].Next; }
        else
        {
            if (_used == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
            n = _used++;
        }
        ref var node = ref _nodes[n];
        node.Entity = e;
        node.Key = k;
        node.Prev = -1;
        if (_heads.TryGetValue(k, out int head))
        {
            node.Next = head;
            _nodes[head].Prev = n;
        }
        else node.Next = -1;
        _heads[k] = n;

        if (e.Index >= _nodeOfIndex.Length) Array.Resize(ref _nodeOfIndex, Math.Max(e.Index + 1, _nodeOfIndex.Length * 2));
        _nodeOfIndex[e.Index] = n + 1;
        Count++;
    }

    /// <summary>Takes the entity's entry out, wherever it is.</summary>
    public bool Remove(Entity e)
    {
        int n = NodeOf(e);
        if (n < 0) return false;
        Unlink(n);
        return true;
    }

    /// <summary>Takes the entity's entry out only when it is held under this key.</summary>
    public bool Remove(Int2 key, Entity e)
    {
        int n = NodeOf(e);
        if (n < 0 || _nodes[n].Key != Pack(key)) return false;
        Unlink(n);
        return true;
    }

    public bool Contains(Entity e) => NodeOf(e) >= 0;

    public bool TryGetKey(Entity e, out Int2 key)
    {
        int n = NodeOf(e);
        if (n < 0) { key = default; return false; }
        long k = _nodes[n].Key;
        key = new Int2((int)(k >> 32), (int)(uint)k);
        return true;
    }

    /// <summary>First entry of the cell (-1 when empty); walk on with <see cref="Next"/>.</summary>
    public int First(long key) => _heads.TryGetValue(key, out int n) ? n : -1;
    public int Next(int node) => _nodes[node].Next;
    public Entity EntityAt(int node) => _nodes[node].Entity;

    /// <summary>The entities under one key (tests and tools; allocates).</summary>
    public List<Entity> EntitiesAt(Int2 key)
    {
        var list = new List<Entity>();
        for (int n = First(Pack(key)); n >= 0; n = Next(n)) list.Add(EntityAt(n));
        return list;
    }

    public void Clear()
    {
        _heads.Clear();
        _used = 0;
        _free = -1;
        Count = 0;
        Array.Clear(_nodeOfIndex);
    }

    private int NodeOf(Entity e)
    {
        if ((uint)e.Index >= (uint)_nodeOfIndex.Length) return -1;
        int n = _nodeOfIndex[e.Index] - 1;
        return n >= 0 && _nodes[n].Entity == e ? n : -1;
    }

    private void Unlink(int n)
    {
        ref var node = ref _nodes[n];
        if (node.Prev >= 0) _nodes[node.Prev].Next = node.Next;
        else if (node.Next >= 0) _heads[node.Key] = node.Next;
        else _heads.Remove(node.Key);
        if (node.Next >= 0) _nodes[node.Next].Prev = node.Prev;
        if ((uint)node.Entity.Index < (uint)_nodeOfIndex.Length && _nodeOfIndex[node.Entity.Index] == n + 1)
            _nodeOfIndex[node.Entity.Index] = 0;
        node.Entity = Entity.Null;
        node.Prev = -1;
        node.Next = _free;
        _free = n;
        Count--;
    }
}
