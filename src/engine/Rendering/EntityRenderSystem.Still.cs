using System.Numerics;

namespace Zembrook.Engine.Rendering;

/// <remarks>
/// Boxes that stay unchanged for <see cref="SettleFrames"/> frames settle into still meshes, one per box lattice
/// (rotation, size and offset) and ground tile, with the faces between neighbours left out; the software rasteriser
/// then shades a city's merged outer faces instead of every block's. A settled block that moves, changes colour or
/// material, is disabled or destroyed leaves its mesh in the same frame (the mesh is rebuilt at once) and is drawn as
/// an instance again. Settling waits for its mesh's rebuild, a few meshes a frame, so no frame rebuilds many.
/// </remarks>
public sealed partial class EntityRenderSystem
{
    private readonly record struct GroupKey(int Set, int TileX, int TileZ, long Rotation, long Size, int Offset);

    private sealed class StillGroup(GroupKey key, StillLattice lattice, Quaternion inverse, Vector3 step, StillMesh mesh)
    {
        public readonly GroupKey Key = key;
        public readonly StillLattice Lattice = lattice;
        public readonly Quaternion Inverse = inverse;
        public readonly Vector3 Step = step;
        public readonly StillMesh Mesh = mesh;
        public readonly Dictionary<long, uint> Cells = new();
        public readonly List<(int Index, int Version, int Stamp, long Cell)> Joining = new();
        public int Slot;
        public bool Urgent, Queued, Registered, Freed;
    }

    private readonly List<Vector3> _setLattice = new();          // per set: the half size of its mesh's box, zero when it cannot settle
    private readonly Dictionary<GroupKey, StillGroup> _groupIndex = new();
    private readonly List<StillGroup?> _groups = new();
    private readonly Stack<int> _freeGroups = new();
    private readonly Queue<(int Index, int Version, int Stamp)> _settle = new();
    private readonly List<StillGroup> _urgent = new();
    private readonly Queue<StillGroup> _joinQueue = new();
    private int _stillBlocks;

    /// <summary>Frames a box must stay unchanged before it joins a still mesh; 0 keeps every block an instance.</summary>
    public int SettleFrames { get; set; } = 30;

    /// <summary>Blocks' worth of still meshes rebuilt a frame for blocks settling (leaving blocks rebuild theirs at once).</summary>
    public int SettleBudget { get; set; } = 1500;

    /// <summary>Edge of the square ground tiles still meshes are split into: a rebuild redoes one tile.</summary>
    public float StillTileSize { get; set; } = 8f;

    /// <summary>Blocks drawn from still meshes.</summary>
    public int StillBlockCount => _stillBlocks;

    /// <summary>Still meshes rebuilt in the last update (leaving and settling blocks).</summary>
    public int StillRebuilds { get; private set; }

    /// <summary>Main-thread time the last update spent on still meshes, and its longest single rebuild.</summary>
    public double StillMilliseconds { get; private set; }
    public double StillLongestRebuildMilliseconds { get; private set; }

    /// <summary>Every block drawn from a still mesh: its material, centre, size and colour.</summary>
    public IEnumerable<(Material Material, Vector3 Position, Vector3 Size, uint Color)> StillBlocks()
    {
        foreach (var g in _groups)
        {
            if (g is null) continue;
            foreach (var (cell, color) in g.Cells)
            {
                var (x, y, z) = StillMeshBuilder.Cell(cell);
                yield return (g.Mesh.Material, g.Lattice.Point(x, y, z), g.Step, color);
            }
        }
    }

    /// <summary>The half size of a centred box mesh drawn plain (no texture, no per-vertex colour, opaque), else zero.</summary>
    private static Vector3 StillCellHalfSize(Mesh mesh, Material material, int subMesh)
    {
        if (subMesh != 0 || mesh.SubMeshCount != 1 || mesh.Indices.Length != 36 || mesh.HasColors) return Vector3.Zero;
        if (material.IsTransparent || material.MainTexture is not null || (material.Shader.Features & ShaderFeatures.ColumnMask) != 0) return Vector3.Zero;
        var e = mesh.Bounds.Extents;
        if (mesh.Bounds.Center.LengthSquared() > 1e-10f || e.X <= 0 || e.Y <= 0 || e.Z <= 0) return Vector3.Zero;
        foreach (var v in mesh.Vertices)
            if (MathF.Abs(MathF.Abs(v.X) - e.X) > 1e-5f || MathF.Abs(MathF.Abs(v.Y) - e.Y) > 1e-5f || MathF.Abs(MathF.Abs(v.Z) - e.Z) > 1e-5f)
                return Vector3.Zero;
        return e;
    }

    private void QueueSettle(int index, ref Slot s)
    {
        if (s.Queued || SettleFrames <= 0 || _setLattice[s.Set] == Vector3.Zero) return;
        s.Queued = true;
        _settle.Enqueue((index, s.Version, s.Changed));
    }

    private void LeaveStill(ref Slot s)
    {
        var g = _groups[s.Group - 1]!;
        g.Cells.Remove(s.Cell);
        s.Group = 0;
        _stillBlocks--;
        if (!g.Urgent) { g.Urgent = true; _urgent.Add(g); }
    }

    /// <summary>Blocks unchanged long enough go to their meshes' join lists; meshes that lost blocks are rebuilt now, joining ones within the budget.</summary>
    private void UpdateStill()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        StillRebuilds = 0;
        StillLongestRebuildMilliseconds = 0;
        while (_settle.Count > 0 && _frame - _settle.Peek().Stamp >= SettleFrames)
        {
            var (index, version, stamp) = _settle.Dequeue();
            ref var s = ref _slots[index];
            if (s.Version != version || !s.Queued) continue;
            if (_frame - s.Changed < SettleFrames)
            {
                // changed since it was queued: wait again from its last change
                _settle.Enqueue((index, version, s.Changed));
                continue;
            }
            s.Queued = false;
            if (s.Group == 0) Plan(index, ref s);
        }
        foreach (var g in _urgent) Rebuild(g);
        _urgent.Clear();
        int budget = SettleBudget;
        while (_joinQueue.Count > 0 && (budget > 0 || StillRebuilds == 0))
        {
            var g = _joinQueue.Dequeue();
            g.Queued = false;
            if (g.Freed || g.Joining.Count == 0) continue;
            budget -= g.Cells.Count + g.Joining.Count;
            Rebuild(g);
        }
        StillMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Puts a settled block on its mesh's join list when it lies on a box lattice.</summary>
    private void Plan(int index, ref Slot s)
    {
        var half = _setLattice[s.Set];
        var m = s.World;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var scale = new Vector3(ax.Length(), ay.Length(), az.Length());
        if (!(scale.X > 1e-6f && scale.Y > 1e-6f && scale.Z > 1e-6f)) return;
        ax /= scale.X; ay /= scale.Y; az /= scale.Z;
        // a mirrored box would turn its faces inside out
        if (Vector3.Dot(Vector3.Cross(ax, ay), az) < 0.999f) return;
        var rot = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(ax.X, ax.Y, ax.Z, 0, ay.X, ay.Y, ay.Z, 0, az.X, az.Y, az.Z, 0, 0, 0, 0, 1)));
        if (rot.W < 0f) rot = -rot;
        var pos = new Vector3(m.M41, m.M42, m.M43);
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) return;
        var step = 2f * half * scale;
        var inverse = Quaternion.Conjugate(rot);
        var local = Vector3.Transform(pos, inverse) / step;
        var groupKey = new GroupKey(s.Set, (int)MathF.Floor(pos.X / StillTileSize), (int)MathF.Floor(pos.Z / StillTileSize),
            Pack(rot.X, rot.Y, rot.Z, rot.W, 4096f), Pack(step.X, step.Y, step.Z, 0f, 1024f), OffsetKey(local));
        if (!_groupIndex.TryGetValue(groupKey, out var g))
        {
            var lattice = new StillLattice(pos, Vector3.Transform(new Vector3(step.X, 0, 0), rot), Vector3.Transform(new Vector3(0, step.Y, 0), rot),
                Vector3.Transform(new Vector3(0, 0, step.Z), rot));
            var set = _sets[s.Set];
            g = new StillGroup(groupKey, lattice, inverse, step, new StillMesh(set.Material, set.CastShadows));
            g.Slot = _freeGroups.Count > 0 ? _freeGroups.Pop() : _groups.Count;
            if (g.Slot == _groups.Count) _groups.Add(g); else _groups[g.Slot] = g;
            _groupIndex[groupKey] = g;
        }
        var c = Vector3.Transform(pos - g.Lattice.Origin, g.Inverse) / g.Step;
        var cell = new Vector3(MathF.Round(c.X), MathF.Round(c.Y), MathF.Round(c.Z));
        if (Vector3.Distance(c, cell) > 0.01f || MathF.Abs(cell.X) >= StillMeshBuilder.Offset || MathF.Abs(cell.Y) >= StillMeshBuilder.Offset
            || MathF.Abs(cell.Z) >= StillMeshBuilder.Offset) return;
        long key = StillMeshBuilder.Key((int)cell.X, (int)cell.Y, (int)cell.Z);
        if (g.Cells.ContainsKey(key)) { Retry(index, ref s); return; }
        g.Joining.Add((index, s.Version, s.Changed, key));
        if (!g.Queued && !g.Urgent) { g.Queued = true; _joinQueue.Enqueue(g); }
    }

    private static long Pack(float a, float b, float c, float d, float per)
    {
        unchecked
        {
            long h = (long)MathF.Round(a * per);
            h = h * 1_000_003 + (long)MathF.Round(b * per);
            h = h * 1_000_003 + (long)MathF.Round(c * per);
            return h * 1_000_003 + (long)MathF.Round(d * per);
        }
    }

    /// <summary>Where in its cell a lattice point lies, in 64ths along each axis (a lattice's blocks all share it).</summary>
    private static int OffsetKey(Vector3 local)
    {
        static int Q(float v) => ((int)MathF.Round((v - MathF.Floor(v)) * 64f) % 64 + 64) % 64;
        return Q(local.X) | Q(local.Y) << 6 | Q(local.Z) << 12;
    }

    /// <summary>Moves the group's waiting blocks in (those still unchanged) and builds its mesh again.</summary>
    /// <summary>Another block holds the place: this one tries again later, should the other go.</summary>
    private void Retry(int index, ref Slot s)
    {
        if (s.Queued) return;
        s.Queued = true;
        _settle.Enqueue((index, s.Version, _frame));
    }

    private void Rebuild(StillGroup g)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        bool changed = g.Urgent;
        g.Urgent = false;
        foreach (var (index, version, stamp, cell) in g.Joining)
        {
            ref var s = ref _slots[index];
            if (s.Version != version || s.Group != 0 || s.Changed != stamp || s.Set != g.Key.Set) continue;
            if (g.Cells.ContainsKey(cell)) { Retry(index, ref s); continue; }
            _sets[s.Set].Remove(s.Handle);
            s.Handle = -1;
            s.Group = g.Slot + 1;
            s.Cell = cell;
            g.Cells[cell] = s.Color;
            _stillBlocks++;
            changed = true;
        }
        g.Joining.Clear();
        if (!changed) return;
        StillRebuilds++;
        StillMeshBuilder.Build(g.Mesh, g.Cells, g.Lattice);
        if (g.Cells.Count == 0) Free(g);
        else if (!g.Registered) { StillMeshes.Register(g.Mesh); g.Registered = true; }
        StillLongestRebuildMilliseconds = Math.Max(StillLongestRebuildMilliseconds, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    private void Free(StillGroup g)
    {
        if (g.Freed) return;
        g.Freed = true;
        StillMeshes.Unregister(g.Mesh);
        g.Mesh.Release();
        _groupIndex.Remove(g.Key);
        _groups[g.Slot] = null;
        _freeGroups.Push(g.Slot);
    }

    private void DestroyStill()
    {
        for (int i = 0; i < _groups.Count; i++) if (_groups[i] is { } g) Free(g);
        _groups.Clear();
        _freeGroups.Clear();
        _groupIndex.Clear();
        _settle.Clear();
        _urgent.Clear();
        _joinQueue.Clear();
        _setLattice.Clear();
        _stillBlocks = 0;
    }
}
