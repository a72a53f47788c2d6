/*
 * Makes voxel buildings in steps: VoxelShapes.Build fills a VoxelGrid with the solid cells of the
 * chosen shape, a paint pass colours them, and the caller reads the result through ToVoxels. The
 * shape must be complete before painting, because roof, window and wall are told apart by which
 * neighbours are solid. Occupancy and colour lie in parallel arrays under one index, with y up.
 * Vehicles get a second paint pass that replaces the first.
 */
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.ContentTool;

/// <summary>Colours of one building: walls, windows, roof and trim.</summary>
public sealed record BuildingPalette(Color32 Wall, Color32 Window, Color32 Roof, Color32 Trim);

/// <summary>A solid occupancy grid that is painted like a building and read out as voxels.</summary>
public sealed class VoxelGrid
{
    public readonly int W, H, D;
    private readonly bool[] _solid;
    private readonly Color32[] _color;

    public VoxelGrid(int w, int h, int d)
    {
        W = w; H = h; D = d;
        _solid = new bool[w * h * d];
        _color = new Color32[w * h * d];
    }

    /// <summary>
    /// x varies fastest, then z, then y. There is no range check here, so callers test or clip
    /// first: x = W would name the first cell of the next z row.
    /// </summary>
    private int I(int x, int y, int z) => (y * D + z) * W + x;

    /// <summary>
    /// Cells outside the grid read as empty, so voxels on its border count as exposed and the top
    /// layer as roof.
    /// </summary>
    public bool Solid(int x, int y, int z) => x >= 0 && y >= 0 && z >= 0 && x < W && y < H && z < D && _solid[I(x, y, z)];

    public void Set(int x, int y, int z, bool solid = true)
    {
        if (x >= 0 && y >= 0 && z >= 0 && x < W && y < H && z < D) _solid[I(x, y, z)] = solid;
    }

    /// <summary>
    /// The upper bounds are exclusive and the box is clipped to the grid; an inverted or fully
    /// outside box changes nothing. With solid false it carves.
    /// </summary>
    public void Box(int x0, int y0, int z0, int x1, int y1, int z1, bool solid = true)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(H, y1); y++)
            for (var z = Math.Max(0, z0); z < Math.Min(D, z1); z++)
                for (var x = Math.Max(0, x0); x < Math.Min(W, x1); x++)
                    _solid[I(x, y, z)] = solid;
    }

    /// <summary>
    /// Unlike Set, this does not clip: the coordinates must lie inside the grid.
    /// </summary>
    public void SetColor(int x, int y, int z, Color32 c) => _color[I(x, y, z)] = c;

    private bool Exposed(int x, int y, int z)
        => !Solid(x + 1, y, z) || !Solid(x - 1, y, z) || !Solid(x, y + 1, z) || !Solid(x, y - 1, z) || !Solid(x, y, z + 1) || !Solid(x, y, z - 1);

    /// <summary>
    /// Mind the parameter order: x, z, y. Above and below are left out, so a voxel open only at its
    /// top or bottom does not count as facade.
    /// </summary>
    private bool ExposedSide(int x, int z, int y) => !Solid(x + 1, y, z) || !Solid(x - 1, y, z) || !Solid(x, y, z + 1) || !Solid(x, y, z - 1);

    /// <summary>Floors of windows on the facades, the roof on top, trim at the base.</summary>
    public void Paint(BuildingPalette p, int floorHeight, int windowEvery, Rng rng, float litWindows = 0f)
    {
        for (var y = 0; y < H; y++)
            for (var z = 0; z < D; z++)
                for (var x = 0; x < W; x++)
                {
                    // Buried voxels are painted as well, and end up as wall or trim.
                    if (!_solid[I(x, y, z)]) continue;
                    Color32 c;
                    // The order of the cases matters: anything with nothing above it is roof,
                    // including ledges and a voxel at y 0. With floorHeight 3 and windowEvery 3,
                    // windows fill y 1 and 2, y 3 is a wall band, and columns where x + z divides
                    // by 3 stay wall. A floorHeight of 0 or 1 turns windows off and is tested
                    // before the modulo, so 0 cannot divide; windowEvery must not be 0 when
                    // windows are on.
                    if (!Solid(x, y + 1, z)) c = p.Roof;
                    else if (y == 0) c = p.Trim;
                    else if (ExposedSide(x, z, y) && floorHeight > 1 && y % floorHeight != 0 && (x + z) % windowEvery != 0)
                        c = litWindows > 0f && rng.Chance(litWindows) ? Lighten(p.Window, 60) : p.Window;
                    else c = p.Wall;
                    _color[I(x, y, z)] = c;
                }
    }

    /// <summary>Full-height window strips on the facades between a base course and the roof.</summary>
    public void PaintStrips(BuildingPalette p)
    {
        for (var y = 0; y < H; y++)
            for (var z = 0; z < D; z++)
                for (var x = 0; x < W; x++)
                {
                    if (!_solid[I(x, y, z)]) continue;
                    Color32 c;
                    if (!Solid(x, y + 1, z)) c = p.Roof;
                    else if (y == 0) c = p.Trim;
                    else if (ExposedSide(x, z, y) && y > 1 && Solid(x, y + 2, z) && (x + z) % 4 == 1) c = p.Window;
                    else c = p.Wall;
                    _color[I(x, y, z)] = c;
                }
    }

    /// <summary>
    /// Channels saturate instead of wrapping: 230 + 60 gives 255. Only the upper end is clamped, so
    /// by should not be negative.
    /// </summary>
    public static Color32 Lighten(Color32 c, int by)
        => new((byte)Math.Min(255, c.R + by), (byte)Math.Min(255, c.G + by), (byte)Math.Min(255, c.B + by));

    public static Color32 Darken(Color32 c, int by)
        => new((byte)Math.Max(0, c.R - by), (byte)Math.Max(0, c.G - by), (byte)Math.Max(0, c.B - by));

    /// <summary>
    /// Returns buried voxels too, at grid coordinates starting from 0, one column of y after
    /// another. Paint first, since colours are copied as they stand.
    /// </summary>
    public List<VoxelData> ToVoxels()
    {
        var list = new List<VoxelData>();
        for (var x = 0; x < W; x++)
            for (var z = 0; z < D; z++)
                for (var y = 0; y < H; y++)
                    if (_solid[I(x, y, z)]) list.Add(new VoxelData(x, y, z, _color[I(x, y, z)]));
        return list;
    }

    /// <summary>
    /// Scans the whole grid on each read, as SurfaceCount does, so keep the value when using it
    /// repeatedly.
    /// </summary>
    public int Count => _solid.Count(s => s);

    /// <summary>Voxels with an empty face neighbour: the ones that become blocks.</summary>
    public int SurfaceCount
    {
        get
        {
            var n = 0;
            for (var y = 0; y < H; y++)
                for (var z = 0; z < D; z++)
                    for (var x = 0; x < W; x++)
                        if (_solid[I(x, y, z)] && Exposed(x, y, z)) n++;
            return n;
        }
    }
}

public enum ShapeKind { Tower, Setback, LShape, Courtyard, Round, House, TwinTowers, Ziggurat, Dome, Vehicle, Monument }

/// <summary>Voxel building shapes.</summary>
public static class VoxelShapes
{
    /// <summary>A building; plain hybrids get tall window strips, which keep their drawn mesh small.</summary>
    public static VoxelGrid Build(ShapeKind kind, int w, int h, int d, BuildingPalette palette, Rng rng, bool strips = false)
    {
        VoxelGrid g;
        switch (kind)
        {
            case ShapeKind.Tower:
                g = new VoxelGrid(w, h, d);
                g.Box(0, 0, 0, w, h, d);
                if (w >= 6 && d >= 6) g.Box(w / 2 - 1, h, d / 2 - 1, w / 2 + 1, h + 2, d / 2 + 1); // roof box clipped by height
                break;
            case ShapeKind.Setback:
                g = new VoxelGrid(w, h, d);
                // Between 2 and 4 tiers. For w 12 there are 4, each inset one more cell per side.
                var tiers = Math.Max(2, Math.Min(4, w / 3));
                for (var t = 0; t < tiers; t++)
                {
                    var inset = t * Math.Max(1, w / (2 * tiers + 1));
                    var insetZ = t * Math.Max(1, d / (2 * tiers + 1));
                    // Multiplying before dividing leaves no gaps between tiers and ends the last
                    // exactly at h: h 10 with 4 tiers splits at 0, 2, 5, 7, 10.
                    g.Box(inset, t * h / tiers, insetZ, w - inset, (t + 1) * h / tiers, d - insetZ);
                }
                break;
            case ShapeKind.LShape:
                g = new VoxelGrid(w, h, d);
                g.Box(0, 0, 0, w, h, d / 2 + 1);
                g.Box(0, 0, 0, w / 2 + 1, h * 2 / 3, d);
                break;
            case ShapeKind.Courtyard:
                g = new VoxelGrid(w, h, d);
                g.Box(0, 0, 0, w, h, d);
                // Carving from y 1 keeps a floor, and the walls stay 2 thick. A width or depth of
                // 4 or less leaves nothing to carve.
                g.Box(2, 1, 2, w - 2, h, d - 2, solid: false);
                break;
            case ShapeKind.Round:
                g = new VoxelGrid(w, h, d);
                // The centre is halfway between the first and last cell, so even sizes stay
                // symmetric: w 8 gives cx 3.5 and r 4.
                float cx = (w - 1) / 2f, cz = (d - 1) / 2f, r = Math.Min(w, d) / 2f;
                for (var z = 0; z < d; z++)
                    for (var x = 0; x < w; x++)
                        if ((x - cx) * (x - cx) + (z - cz) * (z - cz) <= r * r)
                            g.Box(x, 0, z, x + 1, strips || ((x + z) & 1) == 0 ? h : h - 1, z + 1);
                break;
            case ShapeKind.House:
                g = new VoxelGrid(w, h, d);
                var wallTop = Math.Max(2, h / 2);
                g.Box(0, 0, 0, w, wallTop, d);
                for (var y = wallTop; y < h; y++)
                {
                    // The first roof layer keeps the full depth and each later one loses a cell at
                    // both z ends. With d 8 the layers are 8, 6 and 4 deep, then the loop stops.
                    var inset = y - wallTop + 1;
                    if (inset * 2 >= d) break;
                    g.Box(0, y, inset - 1, w, y + 1, d - inset + 1);
                }
                break;
            case ShapeKind.TwinTowers:
                g = new VoxelGrid(w, h, d);
                var tw = Math.Max(2, w / 3);
                g.Box(0, 0, 0, tw, h, d);
                g.Box(w - tw, 0, 0, w, h * 5 / 6, d);
                // A bridge two cells high joins the towers at half height, in the middle third of
                // the depth.
                g.Box(tw, h / 2, d / 3, w - tw, h / 2 + 2, d - d / 3);
                break;
            case ShapeKind.Ziggurat:
                g = new VoxelGrid(w, h, d);
                var steps = Math.Max(1, h / 2);
                for (var s = 0; s < steps; s++)
                {
                    // Past this point the step would have no width or depth left.
                    if (s * 2 >= w || s * 2 >= d) break;
                    g.Box(s, s * 2, s, w - s, s * 2 + 2, d - s);
                }
                break;
            case ShapeKind.Dome:
                g = new VoxelGrid(w, h, d);
                var wall = Math.Max(1, h / 3);
                g.Box(0, 0, 0, w, wall, d);
                float dx0 = (w - 1) / 2f, dz0 = (d - 1) / 2f, rr = Math.Min(w, d) / 2f;
                for (var y = wall; y < h; y++)
                    for (var z = 0; z < d; z++)
                        for (var x = 0; x < w; x++)
                        {
                            // Stretches the dome to the height available: layers above the wall
                            // are scaled to the radius, so h 12, wall 4 and rr 5 put y 11 at
                            // 4.375.
                            var ry = (y - wall) * rr / Math.Max(1, h - wall);
                            if ((x - dx0) * (x - dx0) + (z - dz0) * (z - dz0) + ry * ry <= rr * rr) g.Set(x, y, z);
                        }
                break;
            case ShapeKind.Vehicle:
                g = new VoxelGrid(w, h, d);
                g.Box(0, 1, 0, w, h - 1, d);
                g.Box(1, h - 1, 1, w - 1, h, d - 2);
                g.Box(0, 0, 1, 1, 1, 2); g.Box(w - 1, 0, 1, w, 1, 2);
                g.Box(0, 0, d - 2, 1, 1, d - 1); g.Box(w - 1, 0, d - 2, w, 1, d - 1);
                break;
            case ShapeKind.Monument:
                g = new VoxelGrid(w, h, d);
                g.Box(0, 0, 0, w, 2, d);
                g.Box(w / 2 - 2, 2, d / 2 - 2, w / 2 + 2, h - w / 2, d / 2 + 2);
                // The ball's size follows w alone. For w 10 and h 20 its centre is at y 15 with
                // radius 4.5, filling y 11 to 19, and the shaft below ends inside it.
                float mx = (w - 1) / 2f, mz = (d - 1) / 2f, my = h - w / 2f, mr = w / 2f - 0.5f;
                for (var y = (int)(my - mr); y < h; y++)
                    for (var z = 0; z < d; z++)
                        for (var x = 0; x < w; x++)
                            if ((x - mx) * (x - mx) + (y - my) * (y - my) + (z - mz) * (z - mz) <= mr * mr) g.Set(x, y, z);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }

        // 0 means no windows in Paint.
        var floor = kind is ShapeKind.Vehicle or ShapeKind.House or ShapeKind.Ziggurat or ShapeKind.Dome or ShapeKind.Monument ? 0 : 3;
        if (strips) g.PaintStrips(palette);
        else g.Paint(palette, floor, kind == ShapeKind.Round ? 2 : 3, rng, kind == ShapeKind.Tower ? 0.15f : 0f);
        // Must come last, as it recolours every solid voxel.
        if (kind == ShapeKind.Vehicle) PaintVehicle(g, palette);
        return g;
    }

    private static void PaintVehicle(VoxelGrid g, BuildingPalette p)
    {
        for (var y = 0; y < g.H; y++)
            for (var z = 0; z < g.D; z++)
                for (var x = 0; x < g.W; x++)
                {
                    if (!g.Solid(x, y, z)) continue;
                    // The first match wins, so wheels stay dark even when H is 2 and the window
                    // row is also y 0.
                    var c = y == 0 ? new Color32(30, 30, 34) : y == g.H - 2 && (z == 1 || z == g.D - 2 || x == 0 || x == g.W - 1) ? p.Window : y == g.H - 1 ? p.Roof : p.Wall;
                    g.SetColor(x, y, z, c);
                }
    }
}
