using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zembrook.Engine.Rendering;

/// <summary>A lattice of equal boxes: the centre of cell (0, 0, 0) and one cell's step along each of its axes, in world space.</summary>
public readonly record struct StillLattice(Vector3 Origin, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ)
{
    public Vector3 Point(float x, float y, float z) => Origin + x * AxisX + y * AxisY + z * AxisZ;
}

/// <summary>
/// Turns the occupied cells of a lattice into a mesh of their outer faces: a face whose neighbour cell is occupied
/// is left out, and faces of one colour side by side in one plane are merged into rectangles (rows first, then
/// equal rows stacked).
/// </summary>
public static class StillMeshBuilder
{
    private const int Bits = 21;
    private const long Mask = (1L << Bits) - 1;
    /// <summary>Cells count from -2^20 to 2^20 - 1 along each axis.</summary>
    public const int Offset = 1 << (Bits - 1);

    public static long Key(int x, int y, int z) => (x + Offset) & Mask | ((long)((y + Offset) & Mask) << Bits) | ((long)((z + Offset) & Mask) << (2 * Bits));

    public static (int X, int Y, int Z) Cell(long key) =>
        ((int)(key & Mask) - Offset, (int)(key >> Bits & Mask) - Offset, (int)(key >> (2 * Bits) & Mask) - Offset);

    private sealed class Scratch
    {
        public uint[] Grid = new uint[4096];
        public readonly ulong[][] Faces = new ulong[6][];
        public readonly uint[][] Colors = new uint[6][];
        public readonly int[] Counts = new int[6];
        public ulong[] SortedFaces = new ulong[256];
        public uint[] SortedColors = new uint[256];
        public int[] LayerStarts = new int[64];
        public readonly List<Rect> Rects = new();
        public readonly List<Run> Previous = new(), Current = new();

        public Scratch()
        {
            for (int d = 0; d < 6; d++) { Faces[d] = new ulong[256]; Colors[d] = new uint[256]; }
        }
    }

    private struct Rect { public int Layer, Row0, Row1, Col0, Col1; public uint Color; }

    private readonly record struct Run(int Col0, int Col1, uint Color, int Rect);

    [ThreadStatic] private static Scratch? t_scratch;

    // per direction: the axis along the normal, the row axis and the column axis, and the normal's sign. The cells
    // are visited z, then y, then x; with these rows and columns every direction's faces come out ordered by row and
    // column within each layer, so sorting them by layer alone is enough
    private static readonly (int Layer, int Row, int Col, int Sign)[] Directions =
        [(0, 2, 1, 1), (0, 2, 1, -1), (1, 2, 0, 1), (1, 2, 0, -1), (2, 1, 0, 1), (2, 1, 0, -1)];

    /// <summary>Rebuilds <paramref name="mesh"/> from the cells (packed with <see cref="Key"/>) and their colours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Build(StillMesh mesh, Dictionary<long, uint> cells, in StillLattice lattice)
    {
        var s = t_scratch ??= new Scratch();
        mesh.Begin();
        mesh.BlockCount = cells.Count;
        if (cells.Count == 0) { mesh.End(); return; }
        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        foreach (var key in cells.Keys)
        {
            int x = (int)(key & Mask), y = (int)(key >> Bits & Mask), z = (int)(key >> (2 * Bits) & Mask);
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
            if (z < minZ) minZ = z;
            if (z > maxZ) maxZ = z;
        }
        int sx = maxX - minX + 1, sy = maxY - minY + 1, sz = maxZ - minZ + 1;
        long volume = (long)sx * sy * sz;
        // the cells of a tile make a small box; a stray far cell would make a huge one, so those take the slow path
        if (volume > 1 << 22) { BuildSparse(s, mesh, cells, lattice, minX, minY, minZ, sx, sy, sz); return; }
        int n = (int)volume;
        if (s.Grid.Length < n) s.Grid = new uint[Math.Max(n, s.Grid.Length * 2)];
        var grid = s.Grid.AsSpan(0, n);
        grid.Clear();
        int plane = sx * sy;
        foreach (var (key, color) in cells)
        {
            int x = (int)(key & Mask) - minX, y = (int)(key >> Bits & Mask) - minY, z = (int)(key >> (2 * Bits) & Mask) - minZ;
            // zero marks an empty cell; a fully transparent black block keeps its colour but for the alpha
            grid[(z * sy + y) * sx + x] = color == 0 ? 0x01000000u : color;
        }

        Array.Clear(s.Counts);
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
            {
                int row = (z * sy + y) * sx;
                int x = 0;
                while (x < sx)
                {
                    int skip = grid.Slice(row + x, sx - x).IndexOfAnyExcept(0u);
                    if (skip < 0) break;
                    x += skip;
                    int i = row + x;
                    uint color = grid[i];
                    if (x == sx - 1 || grid[i + 1] == 0) Add(s, 0, x, z, y, color);
                    if (x == 0 || grid[i - 1] == 0) Add(s, 1, x, z, y, color);
                    if (y == sy - 1 || grid[i + sx] == 0) Add(s, 2, y, z, x, color);
                    if (y == 0 || grid[i - sx] == 0) Add(s, 3, y, z, x, color);
                    if (z == sz - 1 || grid[i + plane] == 0) Add(s, 4, z, y, x, color);
                    if (z == 0 || grid[i - plane] == 0) Add(s, 5, z, y, x, color);
                    x++;
                }
            }
        Span<int> mins = [minX - Offset, minY - Offset, minZ - Offset];
        Span<int> sizes = [sx, sy, sz];
        for (int d = 0; d < 6; d++)
        {
            int count = s.Counts[d];
            if (count == 0) continue;
            var (faces, colors) = ByLayer(s, d, sizes[Directions[d].Layer]);
            Merge(s, faces, colors, count);
            Emit(mesh, s.Rects, Directions[d], mins, lattice);
        }
        mesh.End();
    }

    private static void Add(Scratch s, int d, int layer, int row, int col, uint color)
    {
        ref int count = ref s.Counts[d];
        if (count == s.Faces[d].Length)
        {
            Array.Resize(ref s.Faces[d], count * 2);
            Array.Resize(ref s.Colors[d], count * 2);
        }
        s.Faces[d][count] = (ulong)(uint)layer << (2 * Bits) | (ulong)(uint)row << Bits | (uint)col;
        s.Colors[d][count] = color;
        count++;
    }

    /// <summary>A direction's faces ordered by layer, keeping their order within a layer (a counting sort).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (ulong[] Faces, uint[] Colors) ByLayer(Scratch s, int d, int layers)
    {
        int count = s.Counts[d];
        var faces = s.Faces[d];
        var colors = s.Colors[d];
        // along z the visiting order is already by layer
        if (Directions[d].Layer == 2) return (faces, colors);
        if (s.LayerStarts.Length < layers + 1) s.LayerStarts = new int[Math.Max(layers + 1, s.LayerStarts.Length * 2)];
        var starts = s.LayerStarts.AsSpan(0, layers + 1);
        starts.Clear();
        for (int i = 0; i < count; i++) starts[(int)(faces[i] >> (2 * Bits)) + 1]++;
        for (int l = 1; l <= layers; l++) starts[l] += starts[l - 1];
        if (s.SortedFaces.Length < count) { s.SortedFaces = new ulong[Math.Max(count, s.SortedFaces.Length * 2)]; s.SortedColors = new uint[s.SortedFaces.Length]; }
        for (int i = 0; i < count; i++)
        {
            int at = starts[(int)(faces[i] >> (2 * Bits))]++;
            s.SortedFaces[at] = faces[i];
            s.SortedColors[at] = colors[i];
        }
        return (s.SortedFaces, s.SortedColors);
    }

    /// <summary>The slow path for cells spread too far for a grid: the same faces, found by lookups and sorted.</summary>
    private static void BuildSparse(Scratch s, StillMesh mesh, Dictionary<long, uint> cells, in StillLattice lattice, int minX, int minY, int minZ, int sx, int sy, int sz)
    {
        Array.Clear(s.Counts);
        foreach (var (key, color) in cells)
        {
            int x = (int)(key & Mask), y = (int)(key >> Bits & Mask), z = (int)(key >> (2 * Bits) & Mask);
            int lx = x - minX, ly = y - minY, lz = z - minZ;
            if (!cells.ContainsKey(Raw(x + 1, y, z))) Add(s, 0, lx, lz, ly, color);
            if (!cells.ContainsKey(Raw(x - 1, y, z))) Add(s, 1, lx, lz, ly, color);
            if (!cells.ContainsKey(Raw(x, y + 1, z))) Add(s, 2, ly, lz, lx, color);
            if (!cells.ContainsKey(Raw(x, y - 1, z))) Add(s, 3, ly, lz, lx, color);
            if (!cells.ContainsKey(Raw(x, y, z + 1))) Add(s, 4, lz, ly, lx, color);
            if (!cells.ContainsKey(Raw(x, y, z - 1))) Add(s, 5, lz, ly, lx, color);
        }
        Span<int> mins = [minX - Offset, minY - Offset, minZ - Offset];
        for (int d = 0; d < 6; d++)
        {
            int count = s.Counts[d];
            if (count == 0) continue;
            Array.Sort(s.Faces[d], s.Colors[d], 0, count);
            Merge(s, s.Faces[d], s.Colors[d], count);
            Emit(mesh, s.Rects, Directions[d], mins, lattice);
        }
        mesh.End();

        static long Raw(int x, int y, int z) => (x & Mask) | ((long)(y & Mask) << Bits) | ((long)(z & Mask) << (2 * Bits));
    }

    /// <summary>Faces ordered by layer, row and column into rectangles: runs along each row, then equal runs of the row below grown.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Merge(Scratch s, ulong[] faces, uint[] colors, int count)
    {
        s.Rects.Clear();
        var previous = s.Previous;
        var current = s.Current;
        previous.Clear();
        current.Clear();
        int curLayer = -1, curRow = -1, p = 0;
        int i = 0;
        while (i < count)
        {
            ulong f = faces[i];
            int layer = (int)(f >> (2 * Bits)), row = (int)(f >> Bits & (ulong)Mask), col = (int)(f & (ulong)Mask);
            uint color = colors[i];
            int end = col;
            int j = i + 1;
            while (j < count && faces[j] == faces[j - 1] + 1 && colors[j] == color) { end++; j++; }
            if (layer != curLayer || row != curRow)
            {
                // only the row just before can grow into this one
                bool nextRow = layer == curLayer && row == curRow + 1;
                (previous, current) = (current, previous);
                current.Clear();
                if (!nextRow) previous.Clear();
                p = 0;
                curLayer = layer; curRow = row;
            }
            while (p < previous.Count && previous[p].Col0 < col) p++;
            int at;
            if (p < previous.Count && previous[p].Col0 == col && previous[p].Col1 == end && previous[p].Color == color)
            {
                at = previous[p].Rect;
                var r = s.Rects[at];
                r.Row1 = row;
                s.Rects[at] = r;
                p++;
            }
            else
            {
                at = s.Rects.Count;
                s.Rects.Add(new Rect { Layer = layer, Row0 = row, Row1 = row, Col0 = col, Col1 = end, Color = color });
            }
            current.Add(new Run(col, end, color, at));
            i = j;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Emit(StillMesh mesh, List<Rect> rects, (int Layer, int Row, int Col, int Sign) dir, ReadOnlySpan<int> mins, in StillLattice lattice)
    {
        var n = Axis(dir.Layer) * dir.Sign;
        // the two axes across the face, so that the corners run round it as a box's faces do
        var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        var w = Vector3.Cross(n, u);
        Span<float> lo = stackalloc float[3];
        Span<float> hi = stackalloc float[3];
        foreach (var r in rects)
        {
            lo[dir.Layer] = hi[dir.Layer] = r.Layer + mins[dir.Layer] + 0.5f * dir.Sign;
            lo[dir.Row] = r.Row0 + mins[dir.Row] - 0.5f; hi[dir.Row] = r.Row1 + mins[dir.Row] + 0.5f;
            lo[dir.Col] = r.Col0 + mins[dir.Col] - 0.5f; hi[dir.Col] = r.Col1 + mins[dir.Col] + 0.5f;
            var centre = new Vector3(lo[0] + hi[0], lo[1] + hi[1], lo[2] + hi[2]) * 0.5f;
            var half = new Vector3(hi[0] - lo[0], hi[1] - lo[1], hi[2] - lo[2]) * 0.5f;
            var du = u * Vector3.Dot(Vector3.Abs(u), half);
            var dw = w * Vector3.Dot(Vector3.Abs(w), half);
            var q0 = centre - du - dw; var q1 = centre + du - dw; var q2 = centre + du + dw; var q3 = centre - du + dw;
            // the model winds its fronts clockwise; the GPU's fronts are counter-clockwise
            mesh.AddQuad(lattice.Point(q0.X, q0.Y, q0.Z), lattice.Point(q3.X, q3.Y, q3.Z), lattice.Point(q2.X, q2.Y, q2.Z),
                lattice.Point(q1.X, q1.Y, q1.Z), r.Color);
        }
    }

    private static Vector3 Axis(int k) => k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ;
}
