/*
 * Turns a list of coloured voxels into a MeshData by copying them into a dense grid and sweeping
 * it once for each of the six face directions. Each slice of a sweep becomes a 2D mask of visible
 * face colours, which is cut greedily into rectangles. The local function EmitQuad appends each
 * rectangle to lists that Build owns and turns into arrays at the end. No state outlives a call.
 */
using System.Numerics;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.ContentTool;

/// <summary>
/// Builds the drawn mesh of a hybrid building from its own voxels: the visible faces, merged into rectangles of one
/// colour. Voxel v fills the cell pivot + blockSize × [v, v + 1], the cell the column test and the column mask use.
/// Triangles wind clockwise seen from outside (left-handed, y up). With texture coordinates, a texture tile covers
/// one cell of each face, upright on the walls.
/// </summary>
public static class VoxelMesher
{
    public static MeshData Build(IReadOnlyList<VoxelData> voxels, float blockSize, Vector3 pivot, bool withUVs = false)
    {
        var vertices = new List<float>();
        var normals = new List<float>();
        var uvs = new List<float>();
        var colors = new List<uint>();
        var tris = new List<int>();
        // With no voxels the bounds below would keep their extreme seed values and give a
        // meaningless size. The result still has one submesh, as the normal path does, only empty.
        if (voxels.Count == 0) return new MeshData { SubMeshes = [[]] };

        var min = new Int3(int.MaxValue, int.MaxValue, int.MaxValue);
        var max = new Int3(int.MinValue, int.MinValue, int.MinValue);
        foreach (var v in voxels)
        {
            min = new Int3(Math.Min(min.X, v.Position.X), Math.Min(min.Y, v.Position.Y), Math.Min(min.Z, v.Position.Z));
            max = new Int3(Math.Max(max.X, v.Position.X), Math.Max(max.Y, v.Position.Y), Math.Max(max.Z, v.Position.Z));
        }
        // Both bounds are inclusive, hence the + 1: x from -2 to 3 gives 6 cells. Memory grows
        // with this box, not with the voxel count.
        int[] size = [max.X - min.X + 1, max.Y - min.Y + 1, max.Z - min.Z + 1];
        var grid = new uint[size[0] * size[1] * size[2]]; // 0 = empty, else RGBA | 1 in alpha kept non-zero
        int Idx(int x, int y, int z) => (y * size[2] + z) * size[0] + x;
        foreach (var v in voxels)
        {
            var c = v.Color;
            // The voxel's own alpha is replaced by 0xFF, so a black voxel is stored as 0x000000FF
            // and still differs from empty. If two voxels share a position, the later one wins.
            grid[Idx(v.Position.X - min.X, v.Position.Y - min.Y, v.Position.Z - min.Z)] = (uint)(c.R << 24 | c.G << 16 | c.B << 8 | 0xFF);
        }
        // Reading outside the box gives empty, so faces on its border count as visible.
        uint At(int[] p) => p[0] < 0 || p[1] < 0 || p[2] < 0 || p[0] >= size[0] || p[1] >= size[1] || p[2] >= size[2] ? 0 : grid[Idx(p[0], p[1], p[2])];

        var cell = new int[3];
        var next = new int[3];
        for (var axis = 0; axis < 3; axis++)
            for (var sign = -1; sign <= 1; sign += 2)
            {
                // The cyclic choice (x gives y, z; y gives z, x; z gives x, y) makes u × w point
                // along the positive axis.
                int u = (axis + 1) % 3, w = (axis + 2) % 3;
                var mask = new uint[size[u] * size[w]];
                for (var slice = 0; slice < size[axis]; slice++)
                {
                    for (var b = 0; b < size[w]; b++)
                        for (var a = 0; a < size[u]; a++)
                        {
                            cell[axis] = slice; cell[u] = a; cell[w] = b;
                            next[axis] = slice + sign; next[u] = a; next[w] = b;
                            var c = At(cell);
                            // The face between two filled cells is left out even when their
                            // colours differ.
                            mask[b * size[u] + a] = c != 0 && At(next) == 0 ? c : 0;
                        }
                    for (var b = 0; b < size[w]; b++)
                        for (var a = 0; a < size[u];)
                        {
                            var c = mask[b * size[u] + a];
                            if (c == 0) { a++; continue; }
                            // Grow along u first, then add whole rows along w while every cell
                            // matches. A mask 3 wide and 2 high of one colour gives len 3, rows 2
                            // and a single quad.
                            var len = 1;
                            while (a + len < size[u] && mask[b * size[u] + a + len] == c) len++;
                            var rows = 1;
                            while (b + rows < size[w])
                            {
                                var ok = true;
                                for (var k = 0; k < len && ok; k++) ok = mask[(b + rows) * size[u] + a + k] == c;
                                if (!ok) break;
                                rows++;
                            }
                            // Clearing the covered cells keeps the later rows of this scan from
                            // emitting them again.
                            for (var r = 0; r < rows; r++)
                                for (var k = 0; k < len; k++) mask[(b + r) * size[u] + a + k] = 0;
                            EmitQuad(axis, u, w, sign, slice, a, b, len, rows, c);
                            a += len;
                        }
                }
            }

        return new MeshData { Vertices = vertices.ToArray(), Normals = normals.ToArray(), Uvs = uvs.ToArray(), Colors = colors.ToArray(), SubMeshes = [tris.ToArray()] };

        void EmitQuad(int axis, int u, int w, int sign, int slice, int a, int b, int len, int rows, uint color)
        {
            // A cell in slice 2 has its negative face at plane 2 and its positive face at plane 3.
            var plane = slice + (sign > 0 ? 1 : 0);
            var corners = new Vector3[4];
            var cornerUVs = new Vector2[4];
            int[][] uv = [[a, b], [a + len, b], [a + len, b + rows], [a, b + rows]];
            for (var i = 0; i < 4; i++)
            {
                var g = new float[3];
                g[axis] = plane; g[u] = uv[i][0]; g[w] = uv[i][1];
                // Adding min returns to the input's voxel coordinates. Texture coordinates come
                // from these too, so tiles line up across neighbouring quads, and they run past 1,
                // which needs a repeating texture.
                var cell = new Vector3(g[0] + min.X, g[1] + min.Y, g[2] + min.Z);
                corners[i] = pivot + blockSize * cell;
                // walls run along x or z with v up; roofs and floors lie in x and z
                cornerUVs[i] = new Vector2(axis == 0 ? cell.Z : cell.X, axis == 1 ? cell.Z : cell.Y);
            }
            var n = new float[3];
            n[axis] = sign;
            var normal = new Vector3(n[0], n[1], n[2]);
            // Must be read before the four vertices are added. Quads share no vertices, since
            // normal and colour belong to one face.
            var first = vertices.Count / 3;
            for (var i = 0; i < 4; i++)
            {
                var p = corners[i];
                vertices.Add(p.X); vertices.Add(p.Y); vertices.Add(p.Z);
                normals.Add(normal.X); normals.Add(normal.Y); normals.Add(normal.Z);
                if (withUVs) { uvs.Add(cornerUVs[i].X); uvs.Add(cornerUVs[i].Y); }
                colors.Add(color);
            }
            // clockwise seen from the normal's side in a left-handed frame
            var e1 = corners[1] - corners[0];
            var e2 = corners[2] - corners[0];
            // The corners run counter to the normal when sign is -1, so the cross product turns
            // negative and the other index order is used.
            var clockwise = Vector3.Dot(Vector3.Cross(e1, e2), normal) > 0f;
            if (clockwise) tris.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
            else tris.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
        }
    }
}
