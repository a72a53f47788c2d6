/*
 * Feeds sets of coloured lattice cells to the still mesher and checks the merged quads that come
 * out. Most tests build a dictionary from packed cell keys to colours, mesh it, and compare the
 * result with a brute-force list of outer unit faces, breaking each quad back into unit faces.
 * That comparison works only on the unit lattice, so the turned lattice is checked by its corner
 * positions instead. The rest covers rebuilding an existing mesh and splitting a large one into
 * parts.
 */
using System.Numerics;
using Zembrook.Engine.Rendering;

namespace Zembrook.Engine.Tests;

/// <summary>
/// The still mesher: each quad must cover only outer faces of its own colour, every outer face exactly once, wound
/// to face outwards as a box's faces are, and placed on the lattice.
/// </summary>
public sealed class StillMeshBuilderTests
{
    /// <summary>
    /// On this lattice world positions equal cell coordinates, with each cell centred on its
    /// whole-number point and reaching half a unit either way. The cover check relies on that.
    /// </summary>
    private static readonly StillLattice Unit = new(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
    private const uint A = 0xFF0000FFu, B = 0xFFFF0000u;

    private static StillMesh Build(Dictionary<long, uint> cells, StillLattice? lattice = null)
    {
        var mesh = new StillMesh(new Material(Shader.Find(Shader.Standard)!), true);
        StillMeshBuilder.Build(mesh, cells, lattice ?? Unit);
        return mesh;
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so a shape must list each cell once.
    /// </summary>
    private static Dictionary<long, uint> Cells(params (int X, int Y, int Z, uint Color)[] cells) =>
        cells.ToDictionary(c => StillMeshBuilder.Key(c.X, c.Y, c.Z), c => c.Color);

    /// <summary>
    /// Hollow keeps a cell that touches any of the six sides. For a 3 cube that drops only the
    /// centre (1,1,1) and leaves 26 cells.
    /// </summary>
    private static IEnumerable<(int, int, int, uint)> Box(int w, int h, int d, bool hollow, uint color)
    {
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                for (int z = 0; z < d; z++)
                    if (!hollow || x == 0 || y == 0 || z == 0 || x == w - 1 || y == h - 1 || z == d - 1) yield return (x, y, z, color);
    }

    /// <summary>
    /// The last value is the expected number of quads. Two colours side by side hide their shared
    /// face but can't merge, so 5 + 5 = 10. The L needs two rectangles on top, two below and six
    /// sides, also 10. The hollow cube has six faces outside and six round its hollow.
    /// </summary>
    public static TheoryData<string, (int, int, int, uint)[], int> Shapes => new()
    {
        { "one block", [(0, 0, 0, A)], 6 },
        { "two of a colour merge across their shared face", [(0, 0, 0, A), (1, 0, 0, A)], 6 },
        { "two colours keep their own faces", [(0, 0, 0, A), (1, 0, 0, B)], 10 },
        { "an L in one layer", [(0, 0, 0, A), (1, 0, 0, A), (0, 0, 1, A)], 10 },
        { "apart: no faces hidden", [(0, 0, 0, A), (2, 0, 0, A)], 12 },
        { "a solid 3 cube shows six faces", Box(3, 3, 3, false, A).ToArray(), 6 },
        { "a hollow 3 cube keeps the faces round its hollow", Box(3, 3, 3, true, A).ToArray(), 12 },
        { "cells at the far ends of the range", [(-1_000_000, 0, 0, A), (1_000_000, 5, -1_000_000, A)], 12 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_give_their_outer_faces_merged(string shape, (int, int, int, uint)[] cells, int quads)
    {
        var dict = Cells(cells);
        var mesh = Build(dict);
        Assert.True(quads == mesh.IndexCount / 6, $"{shape}: {mesh.IndexCount / 6} quads");
        CheckCover(dict, mesh, Unit);
        // Counts cells rather than visible ones: the solid 3 cube reports 27, its buried centre
        // included.
        Assert.Equal(cells.Length, mesh.BlockCount);
    }

    [Theory]
    [InlineData(1, 60, 6)]
    [InlineData(2, 200, 10)]
    [InlineData(3, 25, 3)]
    [InlineData(4, 300, 2000)]   // spread too far for a grid of the cells' box
    public void Random_blobs_are_covered_exactly(int seed, int count, int spread)
    {
        var rng = new Random(seed);
        var dict = new Dictionary<long, uint>();
        // A cell drawn twice only has its colour overwritten, so the loop runs on the dictionary's
        // count. It ends only if the range has enough cells: spread 3 offers 27 for the 25 wanted.
        // Subtracting half the spread gives negative z values too.
        while (dict.Count < count)
            dict[StillMeshBuilder.Key(rng.Next(spread), rng.Next(Math.Min(spread, 8)), rng.Next(spread) - spread / 2)] = rng.Next(3) == 0 ? B : A;
        var mesh = Build(dict);
        CheckCover(dict, mesh, Unit);
        // Only crowded blobs are sure to have neighbours that merge; 300 cells spread over 2000
        // may have none.
        if (spread <= 10) Assert.True(mesh.IndexCount / 6 < Exposed(dict).Count, "coplanar faces of a colour should merge");
    }

    [Fact]
    public void A_turned_and_scaled_lattice_places_corners_where_the_blocks_are()
    {
        var rot = Quaternion.CreateFromYawPitchRoll(0.6f, 0f, 0f);
        // The origin is the centre of cell (0,0,0) and each axis vector spans one whole cell, here
        // 0.5 long. The yaw turns only the horizontal axes.
        var lattice = new StillLattice(new Vector3(10, 0.25f, -4), Vector3.Transform(new Vector3(0.5f, 0, 0), rot), new Vector3(0, 0.5f, 0),
            Vector3.Transform(new Vector3(0, 0, 0.5f), rot));
        var mesh = Build(Cells((0, 0, 0, A), (0, 1, 0, A)), lattice);
        var corners = mesh.Vertices.ToArray().Select(v => v.Position).ToList();
        // the two stacked blocks make one box: its top corners half a cell above the upper block
        var top = lattice.Point(0.5f, 1.5f, 0.5f);
        Assert.Contains(corners, c => Vector3.Distance(c, top) < 1e-5f);
        // The box runs from 0.25 - 0.5 * 0.5 = 0 up to 0.25 + 1.5 * 0.5 = 1.
        Assert.All(corners, c => Assert.InRange(c.Y, 0f - 1e-5f, 1f + 1e-5f));
        Assert.Equal(6, mesh.IndexCount / 6);
        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(A, v.Color));
    }

    [Fact]
    public void No_cells_give_an_empty_mesh_and_a_rebuild_replaces_the_last()
    {
        var mesh = Build(Cells((0, 0, 0, A)));
        int version = mesh.Version;
        // Building into the same mesh must drop the old geometry and bounds. The version rises
        // even when the result is empty, so whoever compares versions notices that the mesh was
        // emptied.
        StillMeshBuilder.Build(mesh, new Dictionary<long, uint>(), Unit);
        Assert.Equal((0, 0, 0), (mesh.VertexCount, mesh.IndexCount, mesh.Parts.Count));
        Assert.Equal(default, mesh.Bounds);
        Assert.True(mesh.Version > version);
    }

    [Fact]
    public void Parts_stay_under_sixteen_bit_indices()
    {
        // a checkerboard of two colours merges nothing: 17,000 separate top faces and more
        var dict = new Dictionary<long, uint>();
        // 130 * 130 = 16,900 top faces with four vertices each make 67,600, already over the
        // 65,536 that sixteen-bit indices reach, so the mesh has to split.
        for (int x = 0; x < 130; x++) for (int z = 0; z < 130; z++) dict[StillMeshBuilder.Key(x, 0, z)] = (x + z) % 2 == 0 ? A : B;
        var mesh = Build(dict);
        Assert.True(mesh.Parts.Count > 1);
        Assert.All(mesh.Parts, p => Assert.InRange(p.VertexCount, 4, 65536));
        Assert.Equal(mesh.VertexCount, mesh.Parts.Sum(p => p.VertexCount));
        Assert.Equal(mesh.IndexCount, mesh.Parts.Sum(p => p.IndexCount));
        // Indices count from the part's own first vertex, not from the start of the mesh.
        foreach (var p in mesh.Parts)
            Assert.All(mesh.Indices.Slice(p.IndexStart, p.IndexCount).ToArray(), i => Assert.InRange(i, 0, p.VertexCount - 1));
    }

    /// <summary>The outer unit faces: cell, outward direction and colour.</summary>
    private static HashSet<(int X, int Y, int Z, int Axis, int Sign)> Exposed(Dictionary<long, uint> cells)
    {
        var faces = new HashSet<(int, int, int, int, int)>();
        foreach (var key in cells.Keys)
        {
            var (x, y, z) = StillMeshBuilder.Cell(key);
            for (int axis = 0; axis < 3; axis++)
                foreach (int sign in (ReadOnlySpan<int>)[1, -1])
                {
                    var n = (x + (axis == 0 ? sign : 0), y + (axis == 1 ? sign : 0), z + (axis == 2 ? sign : 0));
                    // A neighbour of any colour hides the face, while an empty cell exposes it
                    // even inside a closed hollow.
                    if (!cells.ContainsKey(StillMeshBuilder.Key(n.Item1, n.Item2, n.Item3))) faces.Add((x, y, z, axis, sign));
                }
        }
        return faces;
    }

    /// <summary>Every quad, as unit faces: outer, of its cell's colour, facing outwards, none twice, none missing.</summary>
    private static void CheckCover(Dictionary<long, uint> cells, StillMesh mesh, StillLattice lattice)
    {
        var exposed = Exposed(cells);
        var covered = new HashSet<(int, int, int, int, int)>();
        // a box's outward winding as the GPU sees it (the model winds the other way round)
        var box = Meshes.Get(Meshes.Cube)!;
        var bi = box.Indices; var bv = box.Vertices; var bn = box.Normals;
        // Comes out as 1 or -1, taken from the cube's first triangle. Multiplying a quad's cross
        // product by it gives the direction the quad faces.
        float boxWinding = -MathF.Sign(Vector3.Dot(Vector3.Cross(bv[bi[1]] - bv[bi[0]], bv[bi[2]] - bv[bi[0]]), bn[bi[0]]));
        // The arithmetic below reads positions as cell coordinates, which holds only on the unit
        // lattice.
        Assert.True(lattice.AxisX == Vector3.UnitX && lattice.AxisY == Vector3.UnitY && lattice.AxisZ == Vector3.UnitZ && lattice.Origin == Vector3.Zero);
        foreach (var part in mesh.Parts)
            for (int q = 0; q < part.IndexCount; q += 6)
            {
                var v = mesh.Vertices.Slice(part.VertexStart, part.VertexCount);
                var ix = mesh.Indices.Slice(part.IndexStart + q, 6);
                // The first triangle gives three corners and the last index of the second triangle
                // gives the fourth.
                var corners = new[] { v[ix[0]].Position, v[ix[1]].Position, v[ix[2]].Position, v[ix[5]].Position };
                uint color = v[ix[0]].Color;
                var min = corners.Aggregate(Vector3.Min);
                var max = corners.Aggregate(Vector3.Max);
                var size = max - min;
                // A quad is flat along exactly one axis, and that is the axis it faces along.
                int axis = size.X < 1e-4f ? 0 : size.Y < 1e-4f ? 1 : 2;
                var normal = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]) * boxWinding;
                int sign = Math.Sign(axis == 0 ? normal.X : axis == 1 ? normal.Y : normal.Z);
                // Steps through the centres of the unit faces. On the flat axis min equals max, so
                // the plain test would never pass; the second condition lets that axis through
                // exactly once.
                for (float a = min.X + 0.5f; a < max.X || (axis == 0 && a <= min.X + 0.5f); a += 1f)
                    for (float b = min.Y + 0.5f; b < max.Y || (axis == 1 && b <= min.Y + 0.5f); b += 1f)
                        for (float c = min.Z + 0.5f; c < max.Z || (axis == 2 && c <= min.Z + 0.5f); c += 1f)
                        {
                            // On the flat axis the plane lies half a unit outside its cell. Cell 0
                            // has its +X face at 0.5, and 0.5 - 0.5 = 0; its -X face is at -0.5,
                            // and -0.5 + 0.5 = 0.
                            var p = new Vector3(a, b, c);
                            // the cell behind the face
                            if (axis == 0) p.X = min.X - 0.5f * sign;
                            if (axis == 1) p.Y = min.Y - 0.5f * sign;
                            if (axis == 2) p.Z = min.Z - 0.5f * sign;
                            var face = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z), axis, sign);
                            Assert.True(exposed.Contains(face), $"quad covers {face}, not an outer face");
                            Assert.Equal(cells[StillMeshBuilder.Key(face.Item1, face.Item2, face.Item3)], color);
                            Assert.True(covered.Add(face), $"{face} covered twice");
                        }
            }
        // Every covered face was found among the outer ones and none twice, so equal counts mean
        // none is missing.
        Assert.Equal(exposed.Count, covered.Count);
    }
}
