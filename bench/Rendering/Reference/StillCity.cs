using System.Numerics;
using Zembrook.Engine.Rendering;

namespace Zembrook.Bench.Rendering.Reference;

/// <summary>
/// The reference's still things, merged per ground tile and pixel program into world-space meshes: blocks on a
/// lattice drop the faces a present neighbour of the same size covers and the bottom faces resting on the ground.
/// A tile is rebuilt when one of its things arrives or leaves (or a neighbour across its edge does).
/// </summary>
public sealed class StillCity : IDisposable
{
    public const float TileSize = 16f;
    private const float Quantum = 64f;
    private static readonly ItemFlags VariantMask = ItemFlags.Lit | ItemFlags.GroundHoles | ItemFlags.BelowGroundClip | ItemFlags.CutAway | ItemFlags.ReceiveShadows;

    public sealed class Part
    {
        public required RefMesh Mesh;
        public Bounds Bounds;
    }

    public sealed class Tile
    {
        public readonly List<int> Items = new();
        public readonly Dictionary<ItemFlags, List<Part>> Draws = new();
        public readonly List<Part> Casters = new();
        /// <summary>Everything the tile can hold, present or not.</summary>
        public Bounds Reach;
        /// <summary>Its meshes no longer match what is present.</summary>
        public bool Dirty = true;
        /// <summary>Rebuilt since its casters were last drawn into the still depth.</summary>
        public bool ShadowStale = true;
    }

    private readonly FrameDump _d;
    private readonly bool[] _present;
    private readonly int[] _tileOf;
    private readonly Dictionary<(int, int), int> _tileIndex = new();
    private readonly Dictionary<(int, int, int), int> _lattice = new();
    private readonly Vector3[] _half;       // per still box item: half size on the world axes; zero when not on the lattice
    private int[] _neighbours = [];         // per lattice box, six slots (-x, +x, -y, +y, -z, +z): the same-sized still box there, or -1
    private readonly Dictionary<int, int> _slotOf = new();
    private readonly Bounds[] _itemBounds;
    private readonly bool[] _isStill;
    private readonly float _engineSign;

    public List<Tile> Tiles { get; } = new();
    public int Rebuilds { get; private set; }

    public StillCity(FrameDump d, bool[] present, bool[] still)
    {
        _d = d;
        _present = present;
        _isStill = still;
        _tileOf = new int[d.Items.Count];
        _half = new Vector3[d.Items.Count];
        _itemBounds = new Bounds[d.Items.Count];
        Array.Fill(_tileOf, -1);
        _engineSign = EngineWinding(d);
        for (int i = 0; i < d.Items.Count; i++)
        {
            if (!still[i]) continue;
            var it = d.Items[i];
            var p = it.FirstWorld.Translation;
            var key = ((int)MathF.Floor(p.X / TileSize), (int)MathF.Floor(p.Z / TileSize));
            if (!_tileIndex.TryGetValue(key, out var t)) { t = Tiles.Count; Tiles.Add(new Tile()); _tileIndex[key] = t; }
            var tile = Tiles[t];
            var reach = d.Geometries[it.Geometry].Positions.Length == 0 ? new Bounds(p, Vector3.Zero) : ItemBounds(d.Geometries[it.Geometry], it.FirstWorld);
            _itemBounds[i] = reach;
            if (tile.Items.Count == 0) tile.Reach = reach; else tile.Reach.Encapsulate(reach);
            tile.Items.Add(i);
            _tileOf[i] = t;
            if (d.Geometries[it.Geometry].IsBox && OnLattice(it.FirstWorld, d.Geometries[it.Geometry].Extents, out var half))
            {
                _half[i] = half;
                _lattice[Key(p)] = i;
            }
        }
        // each lattice box's neighbours, found once
        var boxes = _lattice.Values.ToArray();
        _neighbours = new int[boxes.Length * 6];
        for (int b = 0; b < boxes.Length; b++) _slotOf[boxes[b]] = b;
        for (int b = 0; b < boxes.Length; b++)
        {
            int i = boxes[b];
            var c = d.Items[i].FirstWorld.Translation;
            var h = _half[i];
            for (int axis = 0; axis < 3; axis++)
                for (int side = 0; side < 2; side++)
                {
                    float sgn = side == 0 ? -1f : 1f;
                    int n = _lattice.TryGetValue(Key(c + Axis(axis) * (sgn * 2f * Get(h, axis))), out var nb) && _half[nb] == h ? nb : -1;
                    _neighbours[b * 6 + axis * 2 + side] = n;
                }
        }
    }

    /// <summary>Boxes of still things that arrived or left (and of their lattice neighbours), for the still depth; the reader clears it.</summary>
    public List<Bounds> Changed { get; } = new();

    /// <summary>A still thing arrived or left: its tile and the tiles of its lattice neighbours are rebuilt before the next draw.</summary>
    public void Toggled(int item)
    {
        int t = _tileOf[item];
        if (t < 0) return;
        Tiles[t].Dirty = true;
        Changed.Add(_itemBounds[item]);
        if (!_slotOf.TryGetValue(item, out var slot)) return;
        for (int k = 0; k < 6; k++)
        {
            int n = _neighbours[slot * 6 + k];
            if (n < 0) continue;
            Tiles[_tileOf[n]].Dirty = true;
            Changed.Add(_itemBounds[n]);
        }
    }

    public double RebuildMilliseconds { get; private set; }

    private static Bounds ItemBounds(Geometry g, in Matrix4x4 world)
    {
        var b = new Bounds(Vector3.Transform(g.Positions[0], world), Vector3.Zero);
        foreach (var p in g.Positions) b.Encapsulate(Vector3.Transform(p, world));
        return b;
    }

    /// <summary>Brings a tile's meshes up to what is present, when it is about to be drawn.</summary>
    public void Refresh(Tile tile)
    {
        if (!tile.Dirty) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Rebuild(tile);
        tile.Dirty = false;
        tile.ShadowStale = true;
        Rebuilds++;
        RebuildMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private readonly Dictionary<ItemFlags, Builder> _builders = new();
    private readonly Builder _casterBuilder = new();

    private void Rebuild(Tile tile)
    {
        foreach (var parts in tile.Draws.Values) foreach (var p in parts) p.Mesh.Dispose();
        foreach (var p in tile.Casters) p.Mesh.Dispose();
        tile.Draws.Clear();
        tile.Casters.Clear();
        foreach (var b in _builders.Values) b.Clear();
        _casterBuilder.Clear();
        foreach (int i in tile.Items)
        {
            if (!_present[i]) continue;
            var it = _d.Items[i];
            bool box = _half[i] != Vector3.Zero;
            var key = (it.Flags & VariantMask) | (box ? ItemFlags.Flat : 0);
            if (!_builders.TryGetValue(key, out var b)) _builders[key] = b = new Builder();
            var caster = (it.Flags & ItemFlags.CastShadows) != 0 ? _casterBuilder : null;
            if (box) AddBox(i, b, caster);
            else AddGeometry(it, b, caster);
        }
        foreach (var (key, b) in _builders)
            if (b.Finish() is { Count: > 0 } parts) tile.Draws[key] = parts;
        tile.Casters.AddRange(_casterBuilder.Finish());
    }

    private void AddBox(int i, Builder b, Builder? caster)
    {
        var it = _d.Items[i];
        var c = it.FirstWorld.Translation;
        var h = _half[i];
        uint color = Pack(it.FirstColor);
        int slot = _slotOf[i];
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2)
            {
                var n = Axis(axis) * s;
                // resting on the ground: its bottom is never seen from above and casts nothing the top does not
                if (axis == 1 && s < 0 && c.Y - h.Y <= _d.GroundLevel + 1e-3f) continue;
                int nb = _neighbours[slot * 6 + axis * 2 + (s < 0 ? 0 : 1)];
                if (nb >= 0 && _present[nb]) continue;
                var u = Axis((axis + 1) % 3) * Get(h, (axis + 1) % 3);
                var v = Axis((axis + 2) % 3) * Get(h, (axis + 2) % 3);
                var f = c + n * Get(h, axis);
                Span<Vector3> q = [f - u - v, f + u - v, f + u + v, f - u + v];
                b.Quad(q, n, color, _engineSign);
                caster?.Quad(q, n, color, _engineSign);
            }
    }

    private void AddGeometry(Item it, Builder b, Builder? caster)
    {
        var g = _d.Geometries[it.Geometry];
        var w = it.FirstWorld;
        for (int t = 0; t + 2 < g.Indices.Length; t += 3)
        {
            b.Triangle(g, t, w, it.FirstColor);
            caster?.Triangle(g, t, w, it.FirstColor);
        }
    }

    /// <summary>The sign of (b - a) x (c - a) against the outward normal in the model's own triangles.</summary>
    private static float EngineWinding(FrameDump d)
    {
        foreach (var g in d.Geometries)
        {
            if (!g.IsBox) continue;
            var (a, b, c) = (g.Positions[g.Indices[0]], g.Positions[g.Indices[1]], g.Positions[g.Indices[2]]);
            return MathF.Sign(Vector3.Dot(Vector3.Cross(b - a, c - a), g.Normals[g.Indices[0]]));
        }
        return 1f;
    }

    private static bool OnLattice(in Matrix4x4 m, Vector3 extents, out Vector3 half)
    {
        half = Vector3.Zero;
        float scale = MathF.Max(MathF.Abs(m.M11), MathF.Max(MathF.Abs(m.M22), MathF.Abs(m.M33)));
        float eps = 1e-5f * MathF.Max(scale, 1f);
        if (MathF.Abs(m.M12) > eps || MathF.Abs(m.M13) > eps || MathF.Abs(m.M21) > eps || MathF.Abs(m.M23) > eps || MathF.Abs(m.M31) > eps || MathF.Abs(m.M32) > eps) return false;
        half = extents * new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M22), MathF.Abs(m.M33));
        return half.X > 0 && half.Y > 0 && half.Z > 0;
    }

    private static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * Quantum), (int)MathF.Round(p.Y * Quantum), (int)MathF.Round(p.Z * Quantum));
    private static Vector3 Axis(int a) => a == 0 ? Vector3.UnitX : a == 1 ? Vector3.UnitY : Vector3.UnitZ;
    private static float Get(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;
    public static uint Pack(Vector4 c) => InstanceData.Pack(new Zembrook.Engine.Color(Math.Clamp(c.X, 0, 1), Math.Clamp(c.Y, 0, 1), Math.Clamp(c.Z, 0, 1), Math.Clamp(c.W, 0, 1)));

    public void Dispose()
    {
        foreach (var tile in Tiles)
        {
            foreach (var parts in tile.Draws.Values) foreach (var p in parts) p.Mesh.Dispose();
            foreach (var p in tile.Casters) p.Mesh.Dispose();
            tile.Draws.Clear();
            tile.Casters.Clear();
        }
    }

    /// <summary>World-space triangles gathered into parts of at most 65,536 vertices, wound for OpenGL.</summary>
    private sealed class Builder
    {
        public readonly List<RefVertex> Vertices = new();
        private readonly List<ushort> _indices = new();
        private readonly List<Part> _done = new();
        private Bounds _bounds;
        private bool _hasBounds;

        public void Clear() { Vertices.Clear(); _indices.Clear(); _done.Clear(); _corners.Clear(); _hasBounds = false; }

        private int Room(int n)
        {
            if (Vertices.Count + n > ushort.MaxValue + 1) Flush();
            return Vertices.Count;
        }

        private void Add(Vector3 p, Vector3 n, uint color)
        {
            Vertices.Add(new RefVertex(p, n, color));
            if (!_hasBounds) { _bounds = new Bounds(p, Vector3.Zero); _hasBounds = true; }
            else _bounds.Encapsulate(p);
        }

        private readonly Dictionary<Corner, ushort> _corners = new();

        /// <summary>A box face; its corners are shared with every face of the same colour that meets them (normals come from the slope).</summary>
        public void Quad(ReadOnlySpan<Vector3> q, Vector3 n, uint color, float engineSign)
        {
            Room(4);
            Span<ushort> i = stackalloc ushort[4];
            for (int k = 0; k < 4; k++)
            {
                var key = new Corner(q[k], color);
                if (!_corners.TryGetValue(key, out i[k])) { i[k] = (ushort)Vertices.Count; _corners[key] = i[k]; Add(q[k], Vector3.Zero, color); }
            }
            // the model's winding, then swapped for OpenGL's counter-clockwise front faces, as the game uploads
            bool same = MathF.Sign(Vector3.Dot(Vector3.Cross(q[1] - q[0], q[2] - q[0]), n)) == engineSign;
            if (same) _indices.AddRange([i[0], i[2], i[1], i[0], i[3], i[2]]);
            else _indices.AddRange([i[0], i[1], i[2], i[0], i[2], i[3]]);
        }

        private readonly record struct Corner(Vector3 Position, uint Color);

        public void Triangle(Geometry g, int t, in Matrix4x4 world, Vector4 color)
        {
            int at = Room(3);
            for (int k = 0; k < 3; k++)
            {
                int v = g.Indices[t + k];
                var n = Vector3.TransformNormal(g.Normals[v], world);
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                var vc = InstanceData.Unpack(g.Colors[v]);
                Add(Vector3.Transform(g.Positions[v], world), n, Pack(color * new Vector4(vc.R, vc.G, vc.B, vc.A)));
            }
            _indices.AddRange([(ushort)at, (ushort)(at + 2), (ushort)(at + 1)]);
        }

        private void Flush()
        {
            if (Vertices.Count == 0) return;
            _done.Add(new Part { Mesh = RefMesh.Upload(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Vertices), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices)), Bounds = _bounds });
            Vertices.Clear();
            _indices.Clear();
            _corners.Clear();
            _hasBounds = false;
        }

        public List<Part> Finish()
        {
            Flush();
            var parts = new List<Part>(_done);
            _done.Clear();
            return parts;
        }
    }
}
