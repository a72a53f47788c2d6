/*
 * Draws small top-down pictures of maps on the processor and keeps them by name. Load looks in the
 * cache and calls Render on a miss. Render turns the buildings into world-space boxes, chooses the
 * area to show and plots ground and boxes on a TopDownCanvas, which keeps the highest surface for
 * each pixel. Once everything is plotted, ToSprite shades the pixels and averages them down to the
 * final size; shading needs the finished heights, so nothing may be plotted after it.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Town;

namespace Zembrook.Screens;

/// <summary>
/// The map thumbnails shown on the win screen: a top-down orthographic render of a map's own voxel buildings over
/// its level bounds, made the first time a base map is asked for and kept for the rest of the process by its key
/// "{base}_Thumb", so a win never renders again what an earlier win already showed.
/// </summary>
public static class MapThumbnails
{
    public const string KeySuffix = "_Thumb";
    public const int Size = 256;
    /// <summary>
    /// Canvas pixels per sprite pixel along each side: 256 x 2 gives a 512 pixel canvas, and four
    /// canvas pixels are averaged into one.
    /// </summary>
    private const int Supersample = 2;

    /// <summary>
    /// Each access takes the lock on this dictionary. Keys are compared by exact case.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    private static readonly Color Ground = Color.FromBytes(0x9C, 0xA6, 0xB0);
    private static readonly Color Outside = Color.FromBytes(0x4E, 0x8E, 0x5A);

    /// <summary>How many thumbnails have been rendered in this process (each base map once).</summary>
    public static int RenderCount { get; private set; }

    /// <summary>"{base}_Thumb" of a map: its map name, or its object name when that is empty.</summary>
    public static string KeyFor(MapDataSO map)
    {
        var name = string.IsNullOrEmpty(map.mapName) ? map.Name : map.mapName;
        // Maps that share a base name share one key, so they show the picture of whichever was
        // asked for first.
        return LevelController.GetMapBaseName(name) + KeySuffix;
    }

    /// <summary>The cached thumbnail under its key, rendered from the map when it is not cached yet; null when the map has nothing to draw.</summary>
    public static Sprite? Load(MapDataSO map)
    {
        var key = KeyFor(map);
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var cached)) return cached;
        }
        // Drawn outside the lock, so a slow render does not hold up requests for other maps.
        var sprite = Render(map, key);
        // An empty result is not cached, so such a map is tried again at the next request.
        if (sprite is null) return null;
        lock (Cache) Cache[key] = sprite;
        return sprite;
    }

    public static void ClearCache()
    {
        // Drops the sprites but leaves RenderCount as it is, so later renders keep adding to it.
        lock (Cache) Cache.Clear();
    }

    /// <summary>
    /// Each pixel shows the top-most surface above it (ground pieces and props by their triangles, buildings by
    /// their voxels), lit by its height and shaded where something taller stands to the north-west.
    /// </summary>
    public static Sprite? Render(MapDataSO map, string name)
    {
        // World-space centre, half edge length and colour of each voxel. Rotation moves the centre
        // only; the box itself stays aligned to the axes.
        var voxels = new List<(Vector3 Position, float Half, Color Color)>();
        foreach (var group in map.structureGroups)
        {
            if (group.structureData is not { } structure || structure.voxels.Count == 0) continue;
            // A block size of zero or less counts as 1, here and for the hybrid buildings.
            float size = group.blockSize > 0f ? group.blockSize : 1f;
            foreach (var placement in group.placements)
                foreach (var v in structure.voxels)
                {
                    // With a block size of 2, voxel (3, 0, 1) lies at (6, 0, 2) plus the offset,
                    // and its half edge is 1. The offset is not multiplied by the block size.
                    var local = size * new Vector3(v.Position.X, v.Position.Y, v.Position.Z) + structure.localOffset;
                    voxels.Add((placement.position + Vector3.Transform(local, placement.rotation), size * 0.5f, v.Color.ToOpaqueColor()));
                }
        }
        foreach (var hybrid in map.hybridBuildings)
        {
            if (hybrid.data is not { } data) continue;
            float size = data.blockSize > 0f ? data.blockSize : 1f;
            foreach (var v in data.voxels)
            {
                // Unlike the structures above, a hybrid building has its own scale, which
                // multiplies the offset as well. The box's half edge uses the X scale alone, made
                // positive so that a mirrored building keeps its size.
                var local = hybrid.scale * (size * new Vector3(v.Position.X, v.Position.Y, v.Position.Z) + data.localOffset);
                voxels.Add((hybrid.position + Vector3.Transform(local, hybrid.rotation), size * 0.5f * MathF.Abs(hybrid.scale.X), v.Color.ToOpaqueColor()));
            }
        }
        if (voxels.Count == 0 && map.groundMeshes.Count == 0) return null;

        var min = map.worldBoundsMin;
        var max = map.worldBoundsMax;
        // Bounds are in the ground plane, so their Y is world z. Empty or NaN bounds fail this
        // test and are replaced by the span of the voxel centres.
        if (!(max.X > min.X && max.Y > min.Y))
        {
            min = new Vector2(float.MaxValue);
            max = new Vector2(float.MinValue);
            foreach (var v in voxels)
            {
                min = Vector2.Min(min, new Vector2(v.Position.X, v.Position.Z));
                max = Vector2.Max(max, new Vector2(v.Position.X, v.Position.Z));
            }
            // Still inverted when there were no voxels to measure, as with a map of ground meshes
            // without usable bounds.
            if (!(max.X >= min.X)) return null;
        }
        // The extent is half the side of the square view, with a small margin. A map of 100 by 60
        // gives 100 x 0.52 + 1 = 53, so the view is 106 units wide and one canvas pixel covers
        // about 0.21 units.
        var canvas = new TopDownCanvas(Size * Supersample, (min + max) / 2f, MathF.Max(max.X - min.X, max.Y - min.Y) * 0.52f + 1f);
        foreach (var ground in map.groundMeshes) canvas.Mesh(ground);
        foreach (var (p, half, c) in voxels) canvas.Box(p, half, c);
        var sprite = canvas.ToSprite(name, Supersample, min, max);
        RenderCount++;
        return sprite;
    }

    /// <summary>A square orthographic view from above: a height and a colour per pixel, north (+z) at the top.</summary>
    private sealed class TopDownCanvas
    {
        private readonly int _n;
        private readonly Vector2 _centre;
        private readonly float _extent, _unitsPerPixel;
        private readonly float[] _height;
        private readonly Color[] _colour;
        /// <summary>
        /// The highest surface plotted so far, never below 0; Shade measures brightness against it.
        /// </summary>
        private float _top;

        public TopDownCanvas(int pixels, Vector2 centre, float extent)
        {
            _n = pixels;
            _centre = centre;
            _extent = extent;
            _unitsPerPixel = 2f * extent / pixels;
            _height = new float[pixels * pixels];
            _colour = new Color[pixels * pixels];
            // Negative infinity marks a pixel where nothing was drawn, and lets a surface of any
            // finite height win there.
            Array.Fill(_height, float.NegativeInfinity);
        }

        /// <summary>
        /// Columns grow to the east and rows to the south. With an extent of 53 and 512 pixels, a
        /// point 26.5 units east and 26.5 north of the centre falls on column 384, row 128.
        /// </summary>
        private Vector2 ToPixel(float x, float z) => new((x - _centre.X + _extent) / _unitsPerPixel, (_extent - (z - _centre.Y)) / _unitsPerPixel);

        /// <summary>
        /// Keeps the higher surface, so drawing order matters only for equal heights, where the
        /// first one stays. There is no range check: callers must clip x and r to the canvas.
        /// </summary>
        private void Plot(int x, int r, float y, Color c)
        {
            int i = r * _n + x;
            if (y <= _height[i]) return;
            _height[i] = y;
            _colour[i] = c;
            if (y > _top) _top = y;
        }

        public void Box(Vector3 p, float half, Color c)
        {
            // The north-west and south-east corners, which become the lowest and highest column
            // and row.
            var a = ToPixel(p.X - half, p.Z + half);
            var b = ToPixel(p.X + half, p.Z - half);
            // Rounded outwards, so a voxel thinner than a pixel still marks what it touches: edges
            // at 10.3 and 12.1 fill columns 10 to 12. The upper limit is exclusive.
            int x0 = Math.Max(0, (int)MathF.Floor(a.X)), x1 = Math.Min(_n, (int)MathF.Ceiling(b.X));
            int r0 = Math.Max(0, (int)MathF.Floor(a.Y)), r1 = Math.Min(_n, (int)MathF.Ceiling(b.Y));
            for (int r = r0; r < r1; r++)
                for (int x = x0; x < x1; x++) Plot(x, r, p.Y + half, c);
        }

        public void Mesh(MapDataSO.GroundMeshData ground)
        {
            if (ground.mesh is not { } mesh || mesh.VertexCount == 0) return;
            var points = new Vector3[mesh.VertexCount];
            for (int i = 0; i < points.Length; i++)
                points[i] = ground.position + Vector3.Transform(ground.scale * mesh.GetVertex(i), ground.rotation);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                // A submesh without a material of its own takes the last one, and white if there
                // are none: with two materials, the third submesh uses the second.
                var tint = s < ground.materials.Count ? ground.materials[s].Color : ground.materials.Count > 0 ? ground.materials[^1].Color : Color.White;
                var indices = mesh.SubMeshes[s];
                for (int t = 0; t + 2 < indices.Length; t += 3)
                {
                    int ia = indices[t], ib = indices[t + 1], ic = indices[t + 2];
                    // The cast turns a negative index into a very large number, so one comparison
                    // rejects both ends of the range.
                    if ((uint)ia >= points.Length || (uint)ib >= points.Length || (uint)ic >= points.Length) continue;
                    // The whole triangle takes the vertex colour of its first corner, multiplied
                    // by the material's.
                    var vc = mesh.Colors.Length > 0 ? mesh.GetColor(ia) : Color.White;
                    Triangle(points[ia], points[ib], points[ic], new Color(tint.R * vc.R, tint.G * vc.G, tint.B * vc.B));
                }
            }
        }

        private void Triangle(Vector3 a, Vector3 b, Vector3 c, Color colour)
        {
            Vector2 pa = ToPixel(a.X, a.Z), pb = ToPixel(b.X, b.Z), pc = ToPixel(c.X, c.Z);
            // Twice the signed area in pixels. Triangles that are edge-on from above, such as
            // vertical walls, come out near zero and are dropped before the division below.
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            if (MathF.Abs(area) < 1e-6f) return;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
            int x1 = Math.Min(_n - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
            int r0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
            int r1 = Math.Min(_n - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
            for (int r = r0; r <= r1; r++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, r + 0.5f);
                    // Weights of the three corners at the pixel's centre. Dividing by the signed
                    // area makes them positive inside for either winding, so a triangle is drawn
                    // whichever way it faces.
                    float w0 = ((pb.X - p.X) * (pc.Y - p.Y) - (pc.X - p.X) * (pb.Y - p.Y)) / area;
                    float w1 = ((pc.X - p.X) * (pa.Y - p.Y) - (pa.X - p.X) * (pc.Y - p.Y)) / area;
                    float w2 = 1f - w0 - w1;
                    // A weight of exactly zero is accepted, so pixels on an edge shared by two
                    // triangles leave no gap.
                    if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                    Plot(x, r, w0 * a.Y + w1 * b.Y + w2 * c.Y, colour);
                }
        }

        public Sprite ToSprite(string name, int supersample, Vector2 min, Vector2 max)
        {
            int size = _n / supersample;
            // The shadow's reach in canvas pixels: 1.5 world units, but at least 2 pixels. At
            // 0.207 units per pixel this is 7.
            int k = Math.Max(2, (int)(1.5f / _unitsPerPixel));
            var sprite = new Sprite(name, size, size);
            var pixels = sprite.Pixels;
            float norm = 1f / (supersample * supersample);
            for (int r = 0; r < size; r++)
                for (int x = 0; x < size; x++)
                {
                    float sr = 0, sg = 0, sb = 0;
                    for (int dy = 0; dy < supersample; dy++)
                        for (int dx = 0; dx < supersample; dx++)
                        {
                            var c = Shade(x * supersample + dx, r * supersample + dy, k, min, max);
                            sr += c.R; sg += c.G; sb += c.B;
                        }
                    // Four bytes per pixel, row by row from the north: on a 256 wide sprite,
                    // column 2 of row 1 starts at byte 1032.
                    int o = (r * size + x) * 4;
                    pixels[o] = (byte)MathF.Round(MathUtil.Clamp01(sr * norm) * 255f);
                    pixels[o + 1] = (byte)MathF.Round(MathUtil.Clamp01(sg * norm) * 255f);
                    pixels[o + 2] = (byte)MathF.Round(MathUtil.Clamp01(sb * norm) * 255f);
                    pixels[o + 3] = 255;
                }
            sprite.MarkChanged();
            return sprite;
        }

        private Color Shade(int x, int r, int k, Vector2 min, Vector2 max)
        {
            int i = r * _n + x;
            float h = _height[i];
            Color px;
            if (float.IsNegativeInfinity(h))
            {
                // The inverse of ToPixel for the pixel's centre, used to tell bare ground within
                // the bounds from the area around the map.
                float wx = _centre.X - _extent + (x + 0.5f) * _unitsPerPixel, wz = _centre.Y + _extent - (r + 0.5f) * _unitsPerPixel;
                px = wx >= min.X && wx <= max.X && wz >= min.Y && wz <= max.Y ? Ground : Outside;
                // Bare ground counts as height 0, so buildings can cast a shadow on it.
                h = 0f;
            }
            else
            {
                var c = _colour[i];
                // Brightness runs from 0.7 at height 0 or below to 1 at the top: height 10 under a
                // top of 20 gives 0.85. The floor of 1 avoids a division by zero on a flat map.
                float light = 0.7f + 0.3f * MathUtil.Clamp01(h / MathF.Max(1f, _top));
                px = new Color(c.R * light, c.G * light, c.B * light);
            }
            // a shadow from what stands taller to the north-west
            if (r >= k && x >= k && _height[(r - k) * _n + x - k] > h + 0.5f) px = new Color(px.R * 0.68f, px.G * 0.68f, px.B * 0.72f);
            return px;
        }
    }
}
