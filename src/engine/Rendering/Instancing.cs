using System.Numerics;
using System.Runtime.InteropServices;

namespace Zembrook.Engine.Rendering;

/// <summary>One drawn copy of a mesh: position, per-axis scale, rotation and an RGBA8 colour; 44 bytes as the GPU reads it.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct InstanceData
{
    public Vector3 Position;
    public Vector3 Scale;
    public Quaternion Rotation;
    /// <summary>Red in the lowest byte, alpha in the highest.</summary>
    public uint Color;

    public const int SizeInBytes = 44;

    public InstanceData(Vector3 position, Quaternion rotation, Vector3 scale, Engine.Color color)
    {
        Position = position; Rotation = rotation; Scale = scale; Color = Pack(color);
    }

    public static uint Pack(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
    }

    public static Engine.Color Unpack(uint c) => Engine.Color.FromBytes((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
}

/// <summary>
/// Instances of one mesh and material drawn with one instanced call. Writes mark a dirty range; the backend
/// uploads only that range when it next draws the batch, and nothing when nothing changed.
/// Bounds only grow while instances move; <see cref="RecalculateBounds"/> tightens them.
/// </summary>
public sealed class InstanceBatch
{
    private InstanceData[] _data;
    private Bounds _bounds;
    private bool _hasBounds;
    private float _meshRadius;

    public InstanceBatch(Mesh mesh, Material material, int capacity = 64)
    {
        Mesh = mesh;
        Material = material;
        _data = new InstanceData[Math.Max(1, capacity)];
        var e = mesh.Bounds.Extents;
        _meshRadius = e.Length() + mesh.Bounds.Center.Length();
        DirtyStart = int.MaxValue;
    }

    public Mesh Mesh { get; }
    public Material Material { get; set; }
    public int SubMesh { get; set; }
    public bool Enabled { get; set; } = true;
    public bool CastShadows { get; set; } = true;
    public int Count { get; private set; }

    /// <summary>First changed instance since the last upload (int.MaxValue when clean).</summary>
    public int DirtyStart { get; private set; }
    /// <summary>One past the last changed instance since the last upload.</summary>
    public int DirtyEnd { get; private set; }
    public bool IsDirty => DirtyEnd > DirtyStart;

    /// <summary>Grows whenever the array is reallocated (the backend then reallocates its buffer too).</summary>
    public int CapacityVersion { get; private set; }
    public int Capacity => _data.Length;

    /// <summary>Set by the backend; not for game code.</summary>
    public object? BackendData { get; set; }

    public ReadOnlySpan<InstanceData> Instances => _data.AsSpan(0, Count);

    /// <summary>The whole array (the backend uploads from it).</summary>
    public InstanceData[] RawData => _data;

    public Bounds Bounds => _bounds;

    /// <summary>The largest instance's bounding radius seen so far (grows only, like the bounds).</summary>
    public float MaxInstanceRadius { get; private set; }

    public int Add(in InstanceData d)
    {
        if (Count == _data.Length)
        {
            Array.Resize(ref _data, _data.Length * 2);
            CapacityVersion++;
        }
        _data[Count] = d;
        Grow(d);
        MarkDirty(Count, Count + 1);
        return Count++;
    }

    public ref readonly InstanceData this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _data[index];
        }
    }

    public void Set(int index, in InstanceData d)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        _data[index] = d;
        Grow(d);
        MarkDirty(index, index + 1);
    }

    public void SetColor(int index, Color c)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        var packed = InstanceData.Pack(c);
        if (_data[index].Color == packed) return;
        _data[index].Color = packed;
        MarkDirty(index, index + 1);
    }

    /// <summary>Removes an instance by moving the last one into its slot; returns the index that moved (or -1).</summary>
    public int RemoveAtSwapBack(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        int last = --Count;
        if (index == last) { ClampDirty(); return -1; }
        _data[index] = _data[last];
        MarkDirty(index, index + 1);
        ClampDirty();
        return last;
    }

    public void Clear() { Count = 0; _hasBounds = false; _bounds = default; MaxInstanceRadius = 0; DirtyStart = int.MaxValue; DirtyEnd = 0; }

    public void MarkDirty(int start, int end)
    {
        if (start < DirtyStart) DirtyStart = start;
        if (end > DirtyEnd) DirtyEnd = end;
    }

    /// <summary>For the backend, after it uploaded the dirty range.</summary>
    public void ClearDirty() { DirtyStart = int.MaxValue; DirtyEnd = 0; }

    public void RecalculateBounds()
    {
        _hasBounds = false;
        MaxInstanceRadius = 0;
        _bounds = default;
        for (int i = 0; i < Count; i++) Grow(_data[i]);
    }

    private void ClampDirty()
    {
        if (DirtyEnd > Count) DirtyEnd = Count;
        if (DirtyStart >= DirtyEnd) { DirtyStart = int.MaxValue; DirtyEnd = 0; }
    }

    private void Grow(in InstanceData d)
    {
        var s = d.Scale;
        float r = _meshRadius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        if (r > MaxInstanceRadius) MaxInstanceRadius = r;
        var b = new Bounds { Center = d.Position, Extents = new Vector3(r) };
        if (!_hasBounds) { _bounds = b; _hasBounds = true; }
        else _bounds.Encapsulate(b);
    }
}

/// <summary>
/// Instances of one mesh and material spread over square tiles of the ground, one batch per tile, so the backend
/// culls whole tiles the camera cannot see. Instances are addressed by a handle that survives moves between tiles.
/// </summary>
public sealed class InstanceTileSet : IDisposable
{
    private readonly Dictionary<(int, int), InstanceBatch> _tiles = new();
    private readonly Dictionary<InstanceBatch, List<int>> _slotHandles = new();
    private (InstanceBatch? Batch, int Slot)[] _handles = new (InstanceBatch?, int)[256];
    private readonly Stack<int> _freeHandles = new();
    private int _nextHandle;
    private Material _material;
    private bool _castShadows = true;

    public InstanceTileSet(Mesh mesh, Material material, float tileSize = 32f)
    {
        if (!(tileSize > 0f)) throw new ArgumentOutOfRangeException(nameof(tileSize));
        Mesh = mesh;
        _material = material;
        TileSize = tileSize;
    }

    public Mesh Mesh { get; }
    public float TileSize { get; }
    public int Count { get; private set; }
    public IEnumerable<InstanceBatch> Tiles => _tiles.Values;
    public int TileCount => _tiles.Count;

    public Material Material
    {
        get => _material;
        set { _material = value; foreach (var b in _tiles.Values) b.Material = value; }
    }

    public bool CastShadows
    {
        get => _castShadows;
        set { _castShadows = value; foreach (var b in _tiles.Values) b.CastShadows = value; }
    }

    public int Add(in InstanceData d)
    {
        int h = _freeHandles.Count > 0 ? _freeHandles.Pop() : _nextHandle++;
        if (h >= _handles.Length) Array.Resize(ref _handles, _handles.Length * 2);
        Place(h, d);
        Count++;
        return h;
    }

    public bool Contains(int handle) => (uint)handle < (uint)_handles.Length && _handles[handle].Batch is not null;

    public ref readonly InstanceData Get(int handle)
    {
        var (batch, slot) = _handles[handle];
        if (batch is null) throw new ArgumentException("Unknown instance handle", nameof(handle));
        return ref batch[slot];
    }

    /// <summary>Rewrites an instance, moving it to another tile when its position crossed a tile edge.</summary>
    public void Set(int handle, in InstanceData d)
    {
        var (batch, slot) = _handles[handle];
        if (batch is null) throw new ArgumentException("Unknown instance handle", nameof(handle));
        if (TileOf(d.Position) == TileOf(batch[slot].Position)) { batch.Set(slot, d); return; }
        Detach(handle);
        Place(handle, d);
    }

    public void SetColor(int handle, Color c)
    {
        var (batch, slot) = _handles[handle];
        if (batch is null) throw new ArgumentException("Unknown instance handle", nameof(handle));
        batch.SetColor(slot, c);
    }

    public void Remove(int handle)
    {
        if (!Contains(handle)) return;
        Detach(handle);
        _handles[handle] = default;
        _freeHandles.Push(handle);
        Count--;
    }

    public void Clear()
    {
        foreach (var b in _tiles.Values) InstanceBatches.Unregister(b);
        _tiles.Clear();
        _slotHandles.Clear();
        Array.Clear(_handles);
        _freeHandles.Clear();
        _nextHandle = 0;
        Count = 0;
    }

    public void Dispose() => Clear();

    private (int, int) TileOf(Vector3 p) => ((int)MathF.Floor(p.X / TileSize), (int)MathF.Floor(p.Z / TileSize));

    private void Place(int handle, in InstanceData d)
    {
        var key = TileOf(d.Position);
        if (!_tiles.TryGetValue(key, out var batch))
        {
            batch = new InstanceBatch(Mesh, _material) { CastShadows = _castShadows };
            _tiles[key] = batch;
            _slotHandles[batch] = new List<int>();
            InstanceBatches.Register(batch);
        }
        int slot = batch.Add(d);
        _slotHandles[batch].Add(handle);
        _handles[handle] = (batch, slot);
    }

    private void Detach(int handle)
    {
        var (batch, slot) = _handles[handle];
        var owners = _slotHandles[batch!];
        int moved = batch!.RemoveAtSwapBack(slot);
        if (moved >= 0)
        {
            int movedHandle = owners[moved];
            owners[slot] = movedHandle;
            _handles[movedHandle] = (batch, slot);
        }
        owners.RemoveAt(owners.Count - 1);
    }
}

/// <summary>The instance batches the backend draws each frame.</summary>
public static class InstanceBatches
{
    private static readonly List<InstanceBatch> s_all = new();

    public static IReadOnlyList<InstanceBatch> All => s_all;

    public static void Register(InstanceBatch batch) { if (!s_all.Contains(batch)) s_all.Add(batch); }
    public static void Unregister(InstanceBatch batch) => s_all.Remove(batch);
    public static void Clear() => s_all.Clear();
}
