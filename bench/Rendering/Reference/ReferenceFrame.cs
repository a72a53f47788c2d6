/*
 * Replays a FrameDump in a raylib window and times each frame. Run opens the window, builds a
 * ReferenceFrame and calls Play, which for each frame applies the changes, brings the shadow depth
 * up to date, draws still tiles, moving groups and openings, and finally returns the figures. Item
 * state sits in arrays indexed as in the dump. The drawing methods share _viewProj, _frustum and
 * _frame, which BeginLight and EndLight swap while depth is drawn. The GL objects need the
 * window's context, so they are built after it opens and freed before it closes.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zembrook.Engine.Rendering;

namespace Zembrook.Bench.Rendering.Reference;

/// <summary>The reference's figures for one run.</summary>
public sealed record ReferenceResult(double Mean, double P95, double Median, double Worst, double Update, double Shadow, double Scene, double Present,
    long Triangles, long Vertices, long ShadowTriangles, long ShadowVertices, int TileRebuilds, int StillShadowRedraws, int StillShadowSize, bool Multisampled);

/// <summary>
/// The minimal drawing of the game's picture with Raylib-cs, from a frame dump: still things merged per tile with
/// hidden faces removed, their shadow depth drawn once and redrawn only when a still caster arrives or leaves,
/// moving things instanced per mesh over a copy of it, the same camera, light, fog, openings and cut-away as the
/// game's frames, and the window's multisampling as the game's window had it.
/// </summary>
public sealed class ReferenceFrame : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100, Nearest = 0x2600;

    // the binding's BlitFramebuffer takes no rectangles: glBlitFramebuffer as raylib's loader found it
    private readonly unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit = BlitEntry();

    /// <summary>
    /// The export is the loader's variable, not the function, so its address is read through once
    /// to get the entry point. Raylib fills it when the window's context is created; before that it
    /// is zero and this throws.
    /// </summary>
    private static unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitEntry()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib) || !NativeLibrary.TryGetExport(lib, "glad_glBlitFramebuffer", out var slot) || *(nint*)slot == 0)
            throw new InvalidOperationException("glBlitFramebuffer is not reachable through raylib");
        return (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)*(nint*)slot;
    }

    private readonly FrameDump _d;
    private readonly RefPrograms _programs = new();
    /// <summary>
    /// One entry per dump item. StillCity is given these two arrays as well, so _present is updated
    /// before Toggled is called.
    /// </summary>
    private readonly bool[] _present, _still;
    private readonly Matrix4x4[] _world;
    private readonly Vector4[] _color;
    private readonly StillCity _city;
    /// <summary>
    /// Null where UploadLocal refused the geometry; DrawMoving passes over those.
    /// </summary>
    private readonly RefMesh?[] _geometry;
    private readonly Bounds[] _localBounds;
    private readonly Dictionary<(int Geometry, ItemFlags Flags), Group> _groups = new();
    /// <summary>
    /// The first keeps the still casters' depth from frame to frame. The second is what the scene
    /// samples: each frame takes a copy from the first and adds the moving casters.
    /// </summary>
    private readonly RefDepthTarget? _stillShadow, _shadow;
    private Matrix4x4 _lightViewProj;
    private readonly Vector3 _lightDir;
    private readonly float _texel;
    private readonly RefMesh _wall, _floor;
    private readonly uint _wallVbo, _floorVbo;
    /// <summary>
    /// Goes up for each frame and at both ends of a light pass. Use compares it with a program's
    /// stamp to tell whether its uniforms are out of date.
    /// </summary>
    private long _frame;
    private Matrix4x4 _viewProj;
    private Vector3 _cameraPos;
    private Frustum _frustum;
    private Vector4[] _holes = [];
    private bool _shadowsOn;
    private int _stillRedraws;
    private long _tris, _verts, _shadowTris, _shadowVerts;

    /// <summary>Instances of one mesh under one pixel program, refilled every frame.</summary>
    private sealed class Group
    {
        public uint Vbo;
        /// <summary>
        /// Size of the vertex buffer in bytes, whereas Count is in instances.
        /// </summary>
        public int Capacity;
        /// <summary>
        /// 20 floats for each instance, 16 of matrix and 4 of colour, which is 80 bytes; room for
        /// 64 to begin with.
        /// </summary>
        public float[] Data = new float[20 * 64];
        public int Count;
        public readonly List<int> Items = new();
    }

    private ReferenceFrame(FrameDump d)
    {
        _d = d;
        int n = d.Items.Count;
        _present = new bool[n];
        _still = new bool[n];
        _world = new Matrix4x4[n];
        _color = new Vector4[n];
        var moved = Moved(d);
        // Wider than Item.Still: something that comes and goes but keeps one place and colour
        // counts as still here, and is merged into its tile while present.
        for (int i = 0; i < n; i++) _still[i] = !moved.Contains(i);
        _city = new StillCity(d, _present, _still);
        _geometry = new RefMesh?[d.Geometries.Count];
        _localBounds = new Bounds[d.Geometries.Count];
        // Indexed as in the dump, so an item's geometry number finds both mesh and bounds. Boxes
        // go up with shared corners and have no normals of their own, which is why their groups
        // get the Flat flag below.
        for (int g = 0; g < d.Geometries.Count; g++) (_geometry[g], _localBounds[g]) = UploadLocal(d.Geometries[g].IsBox ? Welded(d.Geometries[g]) : d.Geometries[g]);
        for (int i = 0; i < n; i++)
        {
            if (_still[i]) continue;
            var key = (d.Items[i].Geometry, d.Items[i].Flags | (d.Geometries[d.Items[i].Geometry].IsBox ? ItemFlags.Flat : 0));
            if (!_groups.TryGetValue(key, out var grp)) _groups[key] = grp = new Group();
            grp.Items.Add(i);
        }
        // One direction serves the whole run, since depth kept from earlier frames is valid just
        // for the direction it was drawn with. Straight down when there are no frames.
        _lightDir = d.Frames.Count > 0 ? d.Frames[0].LightDir : -Vector3.UnitY;
        _shadowsOn = d.Shadows;
        // the still depth covers twice the game's shadow box each way at the game's texel size, moved when the box leaves it
        _texel = d.ShadowDistance / Math.Max(1, d.ShadowSize);
        // With a distance of 60 and a size of 2048 the texel is about 0.0293, the map 4096 texels
        // wide and _extent 60, against 30 for half the game's box. The cap keeps the texel size
        // and gives up covered area instead.
        int size = Math.Min(4096, Math.Max(1, d.ShadowSize) * 2);
        _extent = size * _texel * 0.5f;
        if (_shadowsOn)
        {
            _stillShadow = new RefDepthTarget(size);
            _shadow = new RefDepthTarget(size);
        }
        (_wall, _floor) = (UploadLocal(Tube(48)).Mesh!, UploadLocal(Disc(48)).Mesh!);
        unsafe
        {
            // Room for the greatest number of openings at 80 bytes each; null reserves the space
            // without filling it.
            _wallVbo = Rlgl.LoadVertexBuffer(null, 80 * GroundHoles.MaxHoles, true);
            _floorVbo = Rlgl.LoadVertexBuffer(null, 80 * GroundHoles.MaxHoles, true);
        }
    }

    /// <summary>Plays the dump's frames in a window of its size and returns the figures; optional last-frame picture.</summary>
    public static ReferenceResult Run(FrameDump d, string? shot)
    {
        // a shown window like the game's: presenting a hidden one skips the copy to the screen
        var flags = ConfigFlags.ResizableWindow;
        if (d.Multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Must come before InitWindow, because multisampling is settled when the window is
        // created.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(d.Width, d.Height, "Zembrook frame reference");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the reference window did not open");
        // Zero turns off raylib's frame limiter, so the times hold no deliberate waiting.
        Raylib.SetTargetFPS(0);
        // The hint is a request, so the result reports what the open window really has.
        int samples = Zembrook.Desktop.Rendering.WindowQualityProfile.FramebufferSamples();
        try
        {
            // Declared inside the try so that its GL objects are released before CloseWindow
            // destroys their context.
            using var r = new ReferenceFrame(d);
            return r.Play(shot, samples > 1);
        }
        finally { Raylib.CloseWindow(); }
    }

    private ReferenceResult Play(string? shot, bool multisampled)
    {
        int frames = _d.Frames.Count;
        var totals = new double[frames];
        double update = 0, shadow = 0, scene = 0, present = 0;
        // the level's load: everything built and the still depth drawn whole before the first frame
        if (frames > 0)
        {
            // Frame 0 is applied here, outside the timing, and the loop leaves it out.
            Apply(_d.Frames[0]);
            foreach (var tile in _city.Tiles) _city.Refresh(tile);
            if (_shadowsOn)
            {
                // Place must come before the next two calls, since Needed and DrawStillDepth both
                // project with the light matrix it sets.
                _focus = Focus(_d, _d.Frames[0]);
                Place(_focus);
                _needed = Needed(_shadow!.Size);
                DrawStillDepth([(0, 0, _shadow.Size, _shadow.Size)]);
                // These changes are already in the depth just drawn; left in the list, they would
                // be drawn again in the first timed frame.
                _city.Changed.Clear();
                _stillRedraws = 0;
            }
        }
        // Starting values to subtract at the end, so rebuilds done while loading stay out of the
        // figures.
        double rebuildsBefore = _city.RebuildMilliseconds;
        int rebuildCount = _city.Rebuilds;
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (f > 0) Apply(_d.Frames[f]);
            long t1 = Stopwatch.GetTimestamp();
            var frame = _d.Frames[f];
            _frame++;
            _viewProj = frame.ViewProj;
            _cameraPos = frame.CameraPos;
            _frustum = new Frustum(_viewProj);
            _holes = frame.Holes;
            // GroundHoles and ViewCutAway are static and are consulted by Features, so they take
            // this frame's values before anything is drawn, and are cleared after the loop.
            GroundHoles.Clear();
            foreach (var h in frame.Holes) GroundHoles.Add(new Vector2(h.X, h.Y), h.Z, h.W);
            GroundHoles.GroundLevel = _d.GroundLevel;
            if (frame.CutAway.W > 0) ViewCutAway.Set(new Vector3(frame.CutAway.X, frame.CutAway.Y, frame.CutAway.Z), frame.CutAway.W);
            else ViewCutAway.Clear();
            // Throws away what the depth pass during loading counted.
            if (f == 0) _tris = _verts = _shadowTris = _shadowVerts = 0;

            Raylib.BeginDrawing();
            // Flushes what raylib has batched before the direct GL calls below change the state it
            // relies on.
            Rlgl.DrawRenderBatchActive();
            _focus = Focus(_d, frame);
            if (_shadowsOn) DrawShadows();
            long t2 = Stopwatch.GetTimestamp();
            // The depth passes leave the viewport at the shadow map's size, so the window's is set
            // again.
            Rlgl.Viewport(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.ClearBackground(new Color((byte)(_d.Background.X * 255), (byte)(_d.Background.Y * 255), (byte)(_d.Background.Z * 255), (byte)255));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            DrawStill();
            DrawMoving(depthOnly: false);
            DrawOpenings();
            // Hands the state back to raylib, whose own batch is drawn in EndDrawing.
            Rlgl.DisableShader();
            Rlgl.DisableVertexArray();
            Rlgl.DisableDepthTest();
            // Taken before EndDrawing swaps the buffers, so its time is part of the last frame's
            // scene figure.
            if (f == frames - 1 && shot is not null) Zembrook.Desktop.WindowHost.SaveScreenshot(shot);
            long t3 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t4 = Stopwatch.GetTimestamp();
            totals[f] = Stopwatch.GetElapsedTime(t0, t4).TotalMilliseconds;
            update += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            shadow += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            scene += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
            present += Stopwatch.GetElapsedTime(t3, t4).TotalMilliseconds;
        }
        GroundHoles.Clear();
        ViewCutAway.Clear();
        var sorted = (double[])totals.Clone();
        Array.Sort(sorted);
        int m = Math.Max(1, frames);
        // The 95th percentile is the nearest rank: with 100 frames, 95 - 1 gives index 94, the
        // 95th smallest. The median is index 50, the upper of the middle two. The Update figure is
        // StillCity's rebuild time per frame.
        return new ReferenceResult(sorted.Average(), sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.95) - 1)], sorted[sorted.Length / 2], sorted[^1],
            (_city.RebuildMilliseconds - rebuildsBefore) / m, shadow / m, scene / m, present / m, _tris / m, _verts / m, _shadowTris / m, _shadowVerts / m,
            _city.Rebuilds - rebuildCount, _stillRedraws, _stillShadow?.Size ?? 0, multisampled);
    }

    /// <summary>The things whose place or colour changed at some point: all others rest whenever they are in the city.</summary>
    private static HashSet<int> Moved(FrameDump d)
    {
        // Each change is compared with the first sighting, not with the frame before, so leaving
        // and coming back to the same place is no movement.
        var moved = new HashSet<int>();
        foreach (var f in d.Frames)
            foreach (var c in f.Changes)
                if (!c.World.Equals(d.Items[c.Item].FirstWorld) || !c.Color.Equals(d.Items[c.Item].FirstColor)) moved.Add(c.Item);
        return moved;
    }

    /// <summary>Takes the frame's changes: still things that arrive or leave mark their tiles.</summary>
    private void Apply(DumpFrame frame)
    {
        foreach (var c in frame.Changes)
        {
            // Read before it is overwritten, because only an arrival changes a still tile. Place
            // and colour are stored before Toggled is called.
            bool was = _present[c.Item];
            _present[c.Item] = true;
            _world[c.Item] = c.World;
            _color[c.Item] = c.Color;
            if (_still[c.Item] && !was) _city.Toggled(c.Item);
        }
        foreach (var g in frame.Gone)
        {
            // An item that is already absent is passed over, so each toggle stands for a real
            // change of state.
            if (!_present[g]) continue;
            _present[g] = false;
            if (_still[g]) _city.Toggled(g);
        }
    }

    // ---- drawing --------------------------------------------------------------------------------------

    private readonly List<(StillCity.Part Part, ItemFlags Flags, float Distance)> _draws = new();

    /// <summary>
    /// Culls by tile and then by part. A tile is refreshed when it comes into view, so one changed
    /// out of sight waits until a camera or shadow pass needs it.
    /// </summary>
    private void DrawStill()
    {
        _draws.Clear();
        foreach (var tile in _city.Tiles)
        {
            if (!_frustum.Intersects(tile.Reach)) continue;
            _city.Refresh(tile);
            foreach (var (flags, parts) in tile.Draws)
                foreach (var p in parts)
                    if (_frustum.Intersects(p.Bounds)) _draws.Add((p, flags, Vector3.DistanceSquared(p.Bounds.Center, _cameraPos)));
        }
        // Nearest first, so the depth test can reject covered pixels before they are shaded.
        _draws.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (part, flags, _) in _draws)
        {
            Use(Features(flags, part.Bounds));
            part.Mesh.Draw();
            _tris += part.Mesh.IndexCount / 3;
            _verts += part.Mesh.VertexCount;
        }
    }

    /// <summary>
    /// Runs twice in a frame with shadows: against the light's frustum for casters alone, and
    /// against the camera's for everything. Each group is culled, packed and uploaded afresh both
    /// times, then drawn in one call.
    /// </summary>
    private void DrawMoving(bool depthOnly)
    {
        var frustum = depthOnly ? new Frustum(_lightViewProj) : _frustum;
        foreach (var ((geometry, flags), grp) in _groups)
        {
            var mesh = _geometry[geometry];
            if (mesh is null || (depthOnly && (flags & ItemFlags.CastShadows) == 0)) continue;
            grp.Count = 0;
            Bounds all = default;
            foreach (int i in grp.Items)
            {
                if (!_present[i]) continue;
                var b = _localBounds[geometry].Transformed(_world[i]);
                if (!frustum.Intersects(b)) continue;
                // The first visible box starts the union; growing a default box instead would
                // stretch it to the origin.
                if (grp.Count == 0) all = b; else all.Encapsulate(b);
                Put(grp, _world[i], _color[i]);
            }
            if (grp.Count == 0) continue;
            Upload(grp);
            // One program draws the whole group, so its features are chosen for the box round all
            // visible instances.
            var f = depthOnly ? DepthFeatures(flags, all) : Features(flags, all);
            Use(f | RefFeatures.Instanced);
            // The instance attributes are stored in the mesh's vertex array, and groups with
            // different flags can share a mesh, so they are pointed at this group's buffer for
            // each draw.
            BindInstances(mesh, grp.Vbo);
            mesh.Draw(grp.Count);
            if (depthOnly) { _shadowTris += mesh.IndexCount / 3 * grp.Count; _shadowVerts += mesh.VertexCount * grp.Count; }
            else { _tris += mesh.IndexCount / 3 * grp.Count; _verts += mesh.VertexCount * grp.Count; }
        }
    }

    /// <summary>
    /// Texel rectangles of the still depth to draw again this frame; Merge keeps them from touching
    /// one another.
    /// </summary>
    private readonly List<(int X0, int Y0, int X1, int Y1)> _regions = new();
    private Vector3 _focus;
    /// <summary>
    /// Half the width of the still depth in world units.
    /// </summary>
    private float _extent;

    /// <summary>
    /// Boxes of changed still casters that are not in the depth yet. Those outside the needed part
    /// wait here, possibly for many frames.
    /// </summary>
    private readonly List<Bounds> _pending = new();
    private bool _placed;
    /// <summary>
    /// Texels from X0, Y0 up to but not including X1, Y1, as for the other rectangles here.
    /// </summary>
    private (int X0, int Y0, int X1, int Y1) _needed;

    /// <summary>
    /// The still depth is kept: drawn whole when the game's shadow box (round the point the camera looks at) leaves
    /// it, else again only where still casters arrived or left inside that box, scissored to their texels; the
    /// moving casters go over a copy of the box's part of it.
    /// </summary>
    private void DrawShadows()
    {
        int size = _shadow!.Size;
        // Moved to a list of its own because a change outside the needed part is not drawn now but
        // must not be forgotten.
        _pending.AddRange(_city.Changed);
        _city.Changed.Clear();
        _needed = Needed(size);
        // Needed clamps to the map, so a rectangle that touches an edge may have been cut off
        // there; hence <= and >= rather than a strict test.
        if (!_placed || _needed.X0 <= 0 || _needed.Y0 <= 0 || _needed.X1 >= size || _needed.Y1 >= size)
        {
            Place(_focus);
            // Worked out again because Place has changed the matrix it depends on. The pending
            // boxes can go, as the whole map is drawn next.
            _needed = Needed(size);
            _pending.Clear();
            _regions.Clear();
            _regions.Add((0, 0, size, size));
            DrawStillDepth(_regions);
        }
        else
        {
            _regions.Clear();
            // Backwards, so that removing an entry does not shift those still to be visited.
            for (int i = _pending.Count - 1; i >= 0; i--)
            {
                // Outside the map there is nothing to correct, and moving the map draws it whole
                // anyway. A box inside the map but outside the needed part stays in the list until
                // that part reaches it.
                if (Texels(_pending[i], size) is not { } r) { _pending.RemoveAt(i); continue; }
                if (!Overlap(r, _needed)) continue;
                Merge(r);
                _pending.RemoveAt(i);
            }
            if (_regions.Count > 0) DrawStillDepth(_regions);
        }
        MovingDepth(size);
    }

    /// <summary>Centres the still depth's light view on a point.</summary>
    private void Place(Vector3 centre)
    {
        float dist = _d.ShadowDistance;
        // The up vector must not be parallel to the view, so a nearly vertical light takes Z.
        var up = MathF.Abs(_lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAtLeftHanded(centre - _lightDir * (dist * 2f), centre, up);
        // The eye stands two distances back and the far plane is at four, which puts the centre
        // about midway in depth, with room for casters on both sides.
        _lightViewProj = view * Projection.Orthographic(_extent, _extent, 0.1f, dist * 4f);
        _placed = true;
    }

    /// <summary>The texels of the shadow map this frame's shadows are read from: the game's shadow box.</summary>
    private (int X0, int Y0, int X1, int Y1) Needed(int size)
    {
        var c = Vector4.Transform(new Vector4(_focus, 1f), _lightViewProj);
        // From clip space, -1 to 1, to texels: 0 lands on size / 2.
        float x = (c.X / c.W * 0.5f + 0.5f) * size, y = (c.Y / c.W * 0.5f + 0.5f) * size;
        // Half the box in texels and 6 to spare. With a distance of 60 and a texel of 60 / 2048
        // that is 1024 + 6 = 1030, so a centre at 2048 gives 1018 to 3078.
        float h = _d.ShadowDistance * 0.5f / _texel + 6f;
        return (Math.Max(0, (int)(x - h)), Math.Max(0, (int)(y - h)), Math.Min(size, (int)MathF.Ceiling(x + h)), Math.Min(size, (int)MathF.Ceiling(y + h)));
    }

    /// <summary>
    /// Strict, as the far edges are exclusive: 0 to 10 and 10 to 20 share no texel.
    /// </summary>
    private static bool Overlap((int X0, int Y0, int X1, int Y1) a, (int X0, int Y0, int X1, int Y1) b)
        => a.X1 > b.X0 && a.X0 < b.X1 && a.Y1 > b.Y0 && a.Y0 < b.Y1;

    private void DrawStillDepth(List<(int X0, int Y0, int X1, int Y1)> regions)
    {
        int size = _stillShadow!.Size;
        BeginLight();
        Rlgl.EnableFramebuffer(_stillShadow.Fbo);
        Rlgl.Viewport(0, 0, size, size);
        // The scissor limits the clear as well as the draws, so depth outside the region survives.
        Rlgl.EnableScissorTest();
        foreach (var region in regions)
        {
            Rlgl.Scissor(region.X0, region.Y0, region.X1 - region.X0, region.Y1 - region.Y0);
            Rlgl.ClearScreenBuffers();
            foreach (var tile in _city.Tiles)
            {
                if (Texels(tile.Reach, size) is not { } t || !Overlap(t, region)) continue;
                // Tiles the camera cannot see are refreshed too, since their shadows may fall
                // where it looks.
                _city.Refresh(tile);
                foreach (var p in tile.Casters)
                {
                    if (Texels(p.Bounds, size) is not { } pt || !Overlap(pt, region)) continue;
                    Use(DepthFeatures(ItemFlags.BelowGroundClip, p.Bounds));
                    p.Mesh.Draw();
                    _shadowTris += p.Mesh.IndexCount / 3;
                    _shadowVerts += p.Mesh.VertexCount;
                }
            }
        }
        Rlgl.DisableScissorTest();
        // Counts calls, not regions: three regions in one frame add 1.
        _stillRedraws++;
        EndLight();
    }

    private (Matrix4x4, Frustum) _savedView;

    /// <summary>
    /// Puts the light's view in place of the camera's and raises _frame, so that Use sends the
    /// matrices again. There is one saved view, so the calls cannot be nested, and each needs its
    /// EndLight.
    /// </summary>
    private void BeginLight()
    {
        _savedView = (_viewProj, _frustum);
        _viewProj = _lightViewProj;
        _frustum = new Frustum(_lightViewProj);
        _frame++;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void EndLight()
    {
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();
        (_viewProj, _frustum) = _savedView;
        // Raised once more because programs used in the depth pass still hold the light's matrix.
        _frame++;
    }

    private void MovingDepth(int size)
    {
        BeginLight();
        // the moving casters over a copy of the still depth
        Rlgl.BindFramebuffer(ReadFramebuffer, _stillShadow!.Fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, _shadow!.Fbo);
        // Only this rectangle is copied and drawn. The rest of _shadow keeps older depth, and
        // ShadowRect in Use gives the program the bounds of the current part.
        var (x0, y0, x1, y1) = _needed;
        // Same rectangle on both sides, so nothing is scaled; OpenGL accepts nearest filtering
        // alone for depth.
        unsafe { _blit(x0, y0, x1, y1, x0, y0, x1, y1, DepthBufferBit, Nearest); }
        Rlgl.EnableFramebuffer(_shadow.Fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        DrawMoving(depthOnly: true);
        Rlgl.DisableScissorTest();
        EndLight();
    }

    /// <summary>The shadow map's texels a box covers (a texel more each way), or null when it falls outside.</summary>
    private (int X0, int Y0, int X1, int Y1)? Texels(in Bounds b, int size)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            // The three bits of k choose the corner: 5 is binary 101, so Max.X, Min.Y and Max.Z.
            var c = new Vector3((k & 1) != 0 ? b.Max.X : b.Min.X, (k & 2) != 0 ? b.Max.Y : b.Min.Y, (k & 4) != 0 ? b.Max.Z : b.Min.Z);
            var clip = Vector4.Transform(new Vector4(c, 1f), _lightViewProj);
            float x = (clip.X / clip.W * 0.5f + 0.5f) * size, y = (clip.Y / clip.W * 0.5f + 0.5f) * size;
            minX = MathF.Min(minX, x); minY = MathF.Min(minY, y); maxX = MathF.Max(maxX, x); maxY = MathF.Max(maxY, y);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(minX) - 1), y0 = Math.Max(0, (int)MathF.Floor(minY) - 1);
        int x1 = Math.Min(size, (int)MathF.Ceiling(maxX) + 1), y1 = Math.Min(size, (int)MathF.Ceiling(maxY) + 1);
        // After clamping, a box wholly outside the map has no width or height left, which gives
        // null.
        return x1 > x0 && y1 > y0 ? (x0, y0, x1, y1) : null;
    }

    /// <summary>
    /// Adds a rectangle, joining it with any it overlaps or touches, so that no texel is cleared
    /// and drawn twice in one pass.
    /// </summary>
    private void Merge((int X0, int Y0, int X1, int Y1) r)
    {
        for (int i = 0; i < _regions.Count; i++)
        {
            var o = _regions[i];
            if (r.X1 < o.X0 || r.X0 > o.X1 || r.Y1 < o.Y0 || r.Y0 > o.Y1) continue;
            _regions.RemoveAt(i);
            // The union may reach rectangles that r alone did not, so it goes through the list
            // again. Each round has removed one entry, so the recursion ends.
            Merge((Math.Min(r.X0, o.X0), Math.Min(r.Y0, o.Y0), Math.Max(r.X1, o.X1), Math.Max(r.Y1, o.Y1)));
            return;
        }
        _regions.Add(r);
    }

    private void DrawOpenings()
    {
        if (_holes.Length == 0) return;
        Span<float> wall = stackalloc float[20 * GroundHoles.MaxHoles];
        Span<float> floor = stackalloc float[20 * GroundHoles.MaxHoles];
        int n = 0;
        var ic = _d.InteriorColor;
        foreach (var h in _holes)
        {
            // An opening without a radius is dropped, as are those beyond the room in the two
            // buffers.
            if (h.Z <= 0f || n >= GroundHoles.MaxHoles) continue;
            float y = _d.GroundLevel;
            var bounds = new Bounds(new Vector3(h.X, y - h.W * 0.5f, h.Y), new Vector3(h.Z * 2, h.W, h.Z * 2));
            if (!_frustum.Intersects(bounds)) continue;
            // With a unit tube centred on its origin, the extra 0.02 of height and 0.01 of lift
            // leave the lower end at the opening's depth and put the upper end 0.02 above the
            // ground.
            Row(wall, n, Matrix4x4.CreateScale(h.Z, h.W + 0.02f, h.Z) * Matrix4x4.CreateTranslation(h.X, y - h.W * 0.5f + 0.01f, h.Y), new Vector4(ic * 1.6f, 1));
            Row(floor, n, Matrix4x4.CreateScale(h.Z, 1f, h.Z) * Matrix4x4.CreateTranslation(h.X, y - h.W, h.Y), new Vector4(ic, 1));
            n++;
        }
        if (n == 0) return;
        // The wall is seen from inside, so both sides of its triangles have to be drawn; culling
        // is turned on again at the end.
        Rlgl.DisableBackfaceCulling();
        Use(RefFeatures.Instanced);
        unsafe
        {
            fixed (float* p = wall) Rlgl.UpdateVertexBuffer(_wallVbo, p, n * 80, 0);
            fixed (float* p = floor) Rlgl.UpdateVertexBuffer(_floorVbo, p, n * 80, 0);
        }
        BindInstances(_wall, _wallVbo);
        _wall.Draw(n);
        BindInstances(_floor, _floorVbo);
        _floor.Draw(n);
        _tris += (_wall.IndexCount + _floor.IndexCount) / 3 * n;
        _verts += (_wall.VertexCount + _floor.VertexCount) * n;
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Packs one instance as BindInstances describes it to GL: the matrix by rows in floats 0 to
    /// 15, the colour in 16 to 19. Change the two together.
    /// </summary>
    private static void Row(Span<float> into, int n, in Matrix4x4 m, Vector4 color)
    {
        var s = into.Slice(n * 20, 20);
        s[0] = m.M11; s[1] = m.M12; s[2] = m.M13; s[3] = m.M14; s[4] = m.M21; s[5] = m.M22; s[6] = m.M23; s[7] = m.M24;
        s[8] = m.M31; s[9] = m.M32; s[10] = m.M33; s[11] = m.M34; s[12] = m.M41; s[13] = m.M42; s[14] = m.M43; s[15] = m.M44;
        s[16] = color.X; s[17] = color.Y; s[18] = color.Z; s[19] = color.W;
    }

    private static void Put(Group g, in Matrix4x4 m, Vector4 color)
    {
        // Doubles when full: 1280 floats hold 64 instances, and the 65th needs 1300, so the array
        // grows to 2560.
        if ((g.Count + 1) * 20 > g.Data.Length) Array.Resize(ref g.Data, g.Data.Length * 2);
        Row(g.Data, g.Count, m, color);
        g.Count++;
    }

    private static unsafe void Upload(Group g)
    {
        int bytes = g.Count * 80;
        if (g.Vbo == 0 || g.Capacity < bytes)
        {
            if (g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo);
            // Sized for the whole of Data rather than the part in use, so the buffer is replaced
            // when Data has outgrown it and otherwise updated in place.
            g.Capacity = Math.Max(bytes, g.Data.Length * 4);
            fixed (float* p = g.Data) g.Vbo = Rlgl.LoadVertexBuffer(p, g.Capacity, true);
            return;
        }
        fixed (float* p = g.Data) Rlgl.UpdateVertexBuffer(g.Vbo, p, bytes, 0);
    }

    private static void BindInstances(RefMesh mesh, uint vbo)
    {
        Rlgl.EnableVertexArray(mesh.Vao);
        Rlgl.EnableVertexBuffer(vbo);
        for (uint a = 0; a < 4; a++)
        {
            // The matrix takes four attributes of four floats, at byte offsets 0, 16, 32 and 48;
            // the colour follows at 64. A divisor of 1 moves them on once per instance instead of
            // once per vertex.
            Rlgl.SetVertexAttribute(RefPrograms.AInst0 + a, 4, Rlgl.FLOAT, false, 80, (int)(a * 16));
            Rlgl.SetVertexAttributeDivisor(RefPrograms.AInst0 + a, 1);
            Rlgl.EnableVertexAttribute(RefPrograms.AInst0 + a);
        }
        Rlgl.SetVertexAttribute(RefPrograms.AInstColor, 4, Rlgl.FLOAT, false, 80, 64);
        Rlgl.SetVertexAttributeDivisor(RefPrograms.AInstColor, 1);
        Rlgl.EnableVertexAttribute(RefPrograms.AInstColor);
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>The program a draw needs: the game's features, less the discards that cannot reach its box.</summary>
    private RefFeatures Features(ItemFlags flags, in Bounds b)
    {
        var f = RefFeatures.None;
        if ((flags & ItemFlags.Lit) != 0)
        {
            f |= RefFeatures.Lit;
            // Shadows are asked for inside the lit branch, so an unlit item never samples the
            // shadow map.
            if (_shadowsOn && (flags & ItemFlags.ReceiveShadows) != 0) f |= RefFeatures.Shadows | (_d.SoftShadows ? RefFeatures.SoftShadows : 0);
        }
        if ((flags & ItemFlags.GroundHoles) != 0 && GroundHoles.Reach(b, _d.RimWidth)) f |= RefFeatures.GroundHoles;
        // The discard can matter just for a box that reaches below ground while there are
        // openings; the 0.001 keeps things standing exactly on the ground out of it.
        if ((flags & ItemFlags.BelowGroundClip) != 0 && GroundHoles.Count > 0 && b.Min.Y < _d.GroundLevel - 0.001f) f |= RefFeatures.BelowGroundClip;
        if ((flags & ItemFlags.CutAway) != 0 && ViewCutAway.MayHide(_cameraPos, b)) f |= RefFeatures.CutAway;
        if (_d.Fog) f |= RefFeatures.Fog;
        if ((flags & ItemFlags.Flat) != 0 && (f & RefFeatures.Lit) != 0) f |= RefFeatures.FlatNormals;
        return f;
    }

    /// <summary>
    /// Depth needs no lighting or colour, so the one option kept is the below-ground discard,
    /// because it decides which pixels cast a shadow.
    /// </summary>
    private static RefFeatures DepthFeatures(ItemFlags flags, in Bounds b)
        => RefFeatures.DepthOnly | ((flags & ItemFlags.BelowGroundClip) != 0 && GroundHoles.Count > 0 && b.Min.Y < GroundHoles.GroundLevel - 0.001f ? RefFeatures.BelowGroundClip : 0);

    private void Use(RefFeatures f)
    {
        var p = _programs.Get(f);
        Rlgl.EnableShader(p.Id);
        // Uniforms stay with their program, so they are sent once for each program and value of
        // _frame; later draws just switch to it.
        if (p.Stamp == _frame) return;
        p.Stamp = _frame;
        RefPrograms.SetMatrix(p.ViewProj, _viewProj);
        RefPrograms.SetVec3(p.LightDir, _lightDir);
        RefPrograms.SetVec3(p.LightColor, _d.LightColor);
        RefPrograms.SetVec3(p.Ambient, _d.Ambient);
        RefPrograms.SetVec3(p.CameraPos, _cameraPos);
        RefPrograms.SetVec4(p.Fog, _d.FogParams);
        RefPrograms.SetVec3(p.FogColor, _d.FogColor);
        Span<Vector4> holes = stackalloc Vector4[_holes.Length];
        // The fourth value, the depth in the dump, is replaced by the rim width.
        for (int i = 0; i < holes.Length; i++) holes[i] = new Vector4(_holes[i].X, _holes[i].Y, _holes[i].Z, _d.RimWidth);
        RefPrograms.SetInt(p.HoleCount, holes.Length);
        RefPrograms.SetVec4Array(p.Holes, holes);
        RefPrograms.SetFloat(p.GroundY, _d.GroundLevel);
        RefPrograms.SetVec4(p.RimColor, new Vector4(_d.InteriorColor, 0.85f));
        if (ViewCutAway.Enabled) RefPrograms.SetVec4(p.CutAway, new Vector4(ViewCutAway.Target, ViewCutAway.Radius));
        if ((f & RefFeatures.Shadows) != 0 && _shadow is not null)
        {
            RefPrograms.SetMatrix(p.LightViewProj, _lightViewProj);
            RefPrograms.SetVec4(p.ShadowParams, new Vector4(1f / _shadow.Size, 0.0002f, _d.ShadowStrength, 1.5f * _texel));
            float inv = 1f / _shadow.Size;
            // Texel edges as texture coordinates: 1018 in a map of 4096 becomes about 0.2485.
            RefPrograms.SetVec4(p.ShadowRect, new Vector4(_needed.X0 * inv, _needed.Y0 * inv, _needed.X1 * inv, _needed.Y1 * inv));
            Rlgl.ActiveTextureSlot(2);
            Rlgl.EnableTexture(_shadow.Depth);
            RefPrograms.SetInt(p.ShadowMap, 2);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>Where the game centres a frame's shadow box: where the camera looks at the ground.</summary>
    private static Vector3 Focus(FrameDump d, DumpFrame f)
    {
        float dist = d.ShadowDistance;
        var fwd = f.CameraForward;
        // The fallback for a camera looking level or upwards, or meeting the ground too far away:
        // half the shadow distance ahead.
        var p = f.CameraPos + fwd * (dist * 0.5f);
        if (fwd.Y < -0.05f)
        {
            // Steps along the view to ground height: 20 above the ground with fwd.Y at -0.5 gives
            // t = -20 / -0.5 = 40. From twice the shadow distance on it is ignored, so a shallow
            // view does not send the box far off.
            float t = (d.GroundLevel - f.CameraPos.Y) / fwd.Y;
            if (t > 0f && t < dist * 2f) p = f.CameraPos + fwd * t;
        }
        return p;
    }

    // ---- meshes -------------------------------------------------------------------------------------

    private static (RefMesh? Mesh, Bounds Bounds) UploadLocal(Geometry g)
    {
        // Indices are 16-bit, so 65,536 vertices is the limit; empty or larger geometry gives no
        // mesh.
        if (g.Positions.Length == 0 || g.Positions.Length > ushort.MaxValue + 1) return (null, default);
        var verts = new RefVertex[g.Positions.Length];
        var b = new Bounds(g.Positions[0], Vector3.Zero);
        for (int i = 0; i < verts.Length; i++) { verts[i] = new RefVertex(g.Positions[i], g.Normals[i], g.Colors[i]); b.Encapsulate(g.Positions[i]); }
        var idx = new ushort[g.Indices.Length / 3 * 3];
        // Swapping the second and third corner turns the dump's clockwise triangles
        // counter-clockwise, which OpenGL takes as the front by default. Leftover indices short of
        // a triangle are dropped: 7 become 6.
        for (int t = 0; t + 2 < g.Indices.Length; t += 3) { idx[t] = (ushort)g.Indices[t]; idx[t + 1] = (ushort)g.Indices[t + 2]; idx[t + 2] = (ushort)g.Indices[t + 1]; }
        return (RefMesh.Upload(verts, idx), b);
    }

    /// <summary>A box with its corners shared by the faces meeting there: 8 vertices, normals from the slope.</summary>
    private static Geometry Welded(Geometry g)
    {
        // Corners are matched by exact position, so a box with 24 vertices, four to a face, comes
        // down to 8. Triangle order and winding are kept.
        var at = new Dictionary<Vector3, int>();
        var positions = new List<Vector3>();
        var indices = new int[g.Indices.Length];
        for (int k = 0; k < indices.Length; k++)
        {
            var p = g.Positions[g.Indices[k]];
            if (!at.TryGetValue(p, out var v)) { v = positions.Count; positions.Add(p); at[p] = v; }
            indices[k] = v;
        }
        return new Geometry { Positions = positions.ToArray(), Normals = new Vector3[positions.Count], Colors = Enumerable.Repeat(0xFFFFFFFFu, positions.Count).ToArray(), Indices = indices, IsBox = true, Extents = g.Extents };
    }

    private static Geometry Tube(int segments)
    {
        var m = MeshFactory.Tube(1f, 1f, segments);
        return FromMesh(m);
    }

    private static Geometry Disc(int segments) => FromMesh(MeshFactory.Disc(1f, segments));

    private static Geometry FromMesh(Zembrook.Engine.Rendering.Mesh m) => new()
    {
        Positions = m.Vertices.ToArray(),
        Normals = m.Normals.Length == m.VertexCount ? m.Normals.ToArray() : new Vector3[m.VertexCount],
        Colors = Enumerable.Repeat(0xFFFFFFFFu, m.VertexCount).ToArray(),
        Indices = m.Indices.ToArray(),
    };

    /// <summary>
    /// Has to run while the window is open, since it frees GL objects. A group that was never drawn
    /// has no buffer, hence the test for 0.
    /// </summary>
    public void Dispose()
    {
        _city.Dispose();
        foreach (var g in _geometry) g?.Dispose();
        foreach (var grp in _groups.Values) if (grp.Vbo != 0) Rlgl.UnloadVertexBuffer(grp.Vbo);
        _wall.Dispose();
        _floor.Dispose();
        Rlgl.UnloadVertexBuffer(_wallVbo);
        Rlgl.UnloadVertexBuffer(_floorVbo);
        _stillShadow?.Dispose();
        _shadow?.Dispose();
        _programs.Dispose();
    }
}
