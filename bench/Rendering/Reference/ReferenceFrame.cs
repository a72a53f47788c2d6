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

    private static unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitEntry()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib) || !NativeLibrary.TryGetExport(lib, "glad_glBlitFramebuffer", out var slot) || *(nint*)slot == 0)
            throw new InvalidOperationException("glBlitFramebuffer is not reachable through raylib");
        return (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)*(nint*)slot;
    }

    private readonly FrameDump _d;
    private readonly RefPrograms _programs = new();
    private readonly bool[] _present, _still;
    private readonly Matrix4x4[] _world;
    private readonly Vector4[] _color;
    private readonly StillCity _city;
    private readonly RefMesh?[] _geometry;
    private readonly Bounds[] _localBounds;
    private readonly Dictionary<(int Geometry, ItemFlags Flags), Group> _groups = new();
    private readonly RefDepthTarget? _stillShadow, _shadow;
    private readonly Matrix4x4 _lightViewProj;
    private readonly Vector3 _lightDir;
    private readonly float _texel;
    private readonly RefMesh _wall, _floor;
    private readonly uint _wallVbo, _floorVbo;
    private long _frame;
    private Matrix4x4 _viewProj;
    private Vector3 _cameraPos;
    private Frustum _frustum;
    private Vector4[] _holes = [];
    private bool _shadowsOn;
    private int _stillRedraws;
    private bool _stillValid;
    private long _tris, _verts, _shadowTris, _shadowVerts;

    /// <summary>Instances of one mesh under one pixel program, refilled every frame.</summary>
    private sealed class Group
    {
        public uint Vbo;
        public int Capacity;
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
        for (int i = 0; i < n; i++) _still[i] = !moved.Contains(i);
        _city = new StillCity(d, _present, _still);
        _geometry = new RefMesh?[d.Geometries.Count];
        _localBounds = new Bounds[d.Geometries.Count];
        for (int g = 0; g < d.Geometries.Count; g++) (_geometry[g], _localBounds[g]) = UploadLocal(d.Geometries[g]);
        for (int i = 0; i < n; i++)
        {
            if (_still[i]) continue;
            var key = (d.Items[i].Geometry, d.Items[i].Flags);
            if (!_groups.TryGetValue(key, out var grp)) _groups[key] = grp = new Group();
            grp.Items.Add(i);
        }
        _lightDir = d.Frames.Count > 0 ? d.Frames[0].LightDir : -Vector3.UnitY;
        _shadowsOn = d.Shadows;
        (_lightViewProj, int size, _texel) = FitLight(d, _lightDir);
        if (_shadowsOn)
        {
            _stillShadow = new RefDepthTarget(size);
            _shadow = new RefDepthTarget(size);
        }
        (_wall, _floor) = (UploadLocal(Tube(48)).Mesh!, UploadLocal(Disc(48)).Mesh!);
        unsafe
        {
            _wallVbo = Rlgl.LoadVertexBuffer(null, 80 * GroundHoles.MaxHoles, true);
            _floorVbo = Rlgl.LoadVertexBuffer(null, 80 * GroundHoles.MaxHoles, true);
        }
    }

    /// <summary>Plays the dump's frames in a window of its size and returns the figures; optional last-frame picture.</summary>
    public static ReferenceResult Run(FrameDump d, string? shot)
    {
        var flags = ConfigFlags.HiddenWindow;
        if (d.Multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(d.Width, d.Height, "Zembrook frame reference");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the reference window did not open");
        Raylib.SetTargetFPS(0);
        int samples = Zembrook.Desktop.Rendering.WindowQualityProfile.FramebufferSamples();
        try
        {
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
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            bool castersChanged = Apply(_d.Frames[f]);
            // the first frame builds everything: it is the level's load, not a frame
            if (f == 0) { castersChanged = _city.RebuildDirty(); t0 = Stopwatch.GetTimestamp(); }
            else castersChanged |= _city.RebuildDirty();
            long t1 = Stopwatch.GetTimestamp();
            var frame = _d.Frames[f];
            _frame++;
            _viewProj = frame.ViewProj;
            _cameraPos = frame.CameraPos;
            _frustum = new Frustum(_viewProj);
            _holes = frame.Holes;
            GroundHoles.Clear();
            foreach (var h in frame.Holes) GroundHoles.Add(new Vector2(h.X, h.Y), h.Z, h.W);
            GroundHoles.GroundLevel = _d.GroundLevel;
            if (frame.CutAway.W > 0) ViewCutAway.Set(new Vector3(frame.CutAway.X, frame.CutAway.Y, frame.CutAway.Z), frame.CutAway.W);
            else ViewCutAway.Clear();
            if (f == 0) _tris = _verts = _shadowTris = _shadowVerts = 0;

            Raylib.BeginDrawing();
            Rlgl.DrawRenderBatchActive();
            if (_shadowsOn) DrawShadows(castersChanged || !_stillValid);
            long t2 = Stopwatch.GetTimestamp();
            Rlgl.Viewport(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.ClearBackground(new Color((byte)(_d.Background.X * 255), (byte)(_d.Background.Y * 255), (byte)(_d.Background.Z * 255), (byte)255));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            DrawStill();
            DrawMoving(depthOnly: false);
            DrawOpenings();
            Rlgl.DisableShader();
            Rlgl.DisableVertexArray();
            Rlgl.DisableDepthTest();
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
        return new ReferenceResult(sorted.Average(), sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.95) - 1)], sorted[sorted.Length / 2], sorted[^1],
            update / m, shadow / m, scene / m, present / m, _tris / m, _verts / m, _shadowTris / m, _shadowVerts / m,
            _city.Rebuilds, _stillRedraws, _stillShadow?.Size ?? 0, multisampled);
    }

    /// <summary>The things whose place or colour changed at some point: all others rest whenever they are in the city.</summary>
    private static HashSet<int> Moved(FrameDump d)
    {
        var moved = new HashSet<int>();
        foreach (var f in d.Frames)
            foreach (var c in f.Changes)
                if (!c.World.Equals(d.Items[c.Item].FirstWorld) || !c.Color.Equals(d.Items[c.Item].FirstColor)) moved.Add(c.Item);
        return moved;
    }

    /// <summary>Takes the frame's changes; true when a still shadow caster arrived or left.</summary>
    private bool Apply(DumpFrame frame)
    {
        bool casters = false;
        foreach (var c in frame.Changes)
        {
            bool was = _present[c.Item];
            _present[c.Item] = true;
            _world[c.Item] = c.World;
            _color[c.Item] = c.Color;
            if (_still[c.Item] && !was) { _city.Toggled(c.Item); casters |= (_d.Items[c.Item].Flags & ItemFlags.CastShadows) != 0; }
        }
        foreach (var g in frame.Gone)
        {
            if (!_present[g]) continue;
            _present[g] = false;
            if (_still[g]) { _city.Toggled(g); casters |= (_d.Items[g].Flags & ItemFlags.CastShadows) != 0; }
        }
        return casters;
    }

    // ---- drawing --------------------------------------------------------------------------------------

    private readonly List<(StillCity.Part Part, ItemFlags Flags, float Distance)> _draws = new();

    private void DrawStill()
    {
        _draws.Clear();
        foreach (var tile in _city.Tiles)
            foreach (var (flags, parts) in tile.Draws)
                foreach (var p in parts)
                    if (_frustum.Intersects(p.Bounds)) _draws.Add((p, flags, Vector3.DistanceSquared(p.Bounds.Center, _cameraPos)));
        _draws.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (part, flags, _) in _draws)
        {
            Use(Features(flags, part.Bounds));
            part.Mesh.Draw();
            _tris += part.Mesh.IndexCount / 3;
            _verts += part.Mesh.VertexCount;
        }
    }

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
                if (grp.Count == 0) all = b; else all.Encapsulate(b);
                Put(grp, _world[i], _color[i]);
            }
            if (grp.Count == 0) continue;
            Upload(grp);
            var f = depthOnly ? DepthFeatures(flags, all) : Features(flags, all);
            Use(f | RefFeatures.Instanced);
            BindInstances(mesh, grp.Vbo);
            mesh.Draw(grp.Count);
            if (depthOnly) { _shadowTris += mesh.IndexCount / 3 * grp.Count; _shadowVerts += mesh.VertexCount * grp.Count; }
            else { _tris += mesh.IndexCount / 3 * grp.Count; _verts += mesh.VertexCount * grp.Count; }
        }
    }

    private void DrawShadows(bool redrawStill)
    {
        int size = _shadow!.Size;
        var saved = (_viewProj, _frustum);
        _viewProj = _lightViewProj;
        _frustum = new Frustum(_lightViewProj);
        _frame++;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        if (redrawStill)
        {
            Rlgl.EnableFramebuffer(_stillShadow!.Fbo);
            Rlgl.Viewport(0, 0, size, size);
            Rlgl.ClearScreenBuffers();
            foreach (var tile in _city.Tiles)
                foreach (var p in tile.Casters)
                {
                    if (!_frustum.Intersects(p.Bounds)) continue;
                    Use(DepthFeatures(ItemFlags.BelowGroundClip, p.Bounds));
                    p.Mesh.Draw();
                    _shadowTris += p.Mesh.IndexCount / 3;
                    _shadowVerts += p.Mesh.VertexCount;
                }
            _stillRedraws++;
            _stillValid = true;
        }
        // the moving casters over a copy of the still depth
        Rlgl.BindFramebuffer(ReadFramebuffer, _stillShadow!.Fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, _shadow.Fbo);
        unsafe { _blit(0, 0, size, size, 0, 0, size, size, DepthBufferBit, Nearest); }
        Rlgl.EnableFramebuffer(_shadow.Fbo);
        Rlgl.Viewport(0, 0, size, size);
        DrawMoving(depthOnly: true);
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();
        (_viewProj, _frustum) = saved;
        _frame++;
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
            if (h.Z <= 0f || n >= GroundHoles.MaxHoles) continue;
            float y = _d.GroundLevel;
            var bounds = new Bounds(new Vector3(h.X, y - h.W * 0.5f, h.Y), new Vector3(h.Z * 2, h.W, h.Z * 2));
            if (!_frustum.Intersects(bounds)) continue;
            Row(wall, n, Matrix4x4.CreateScale(h.Z, h.W + 0.02f, h.Z) * Matrix4x4.CreateTranslation(h.X, y - h.W * 0.5f + 0.01f, h.Y), new Vector4(ic * 1.6f, 1));
            Row(floor, n, Matrix4x4.CreateScale(h.Z, 1f, h.Z) * Matrix4x4.CreateTranslation(h.X, y - h.W, h.Y), new Vector4(ic, 1));
            n++;
        }
        if (n == 0) return;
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

    private static void Row(Span<float> into, int n, in Matrix4x4 m, Vector4 color)
    {
        var s = into.Slice(n * 20, 20);
        s[0] = m.M11; s[1] = m.M12; s[2] = m.M13; s[3] = m.M14; s[4] = m.M21; s[5] = m.M22; s[6] = m.M23; s[7] = m.M24;
        s[8] = m.M31; s[9] = m.M32; s[10] = m.M33; s[11] = m.M34; s[12] = m.M41; s[13] = m.M42; s[14] = m.M43; s[15] = m.M44;
        s[16] = color.X; s[17] = color.Y; s[18] = color.Z; s[19] = color.W;
    }

    private static void Put(Group g, in Matrix4x4 m, Vector4 color)
    {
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
            if (_shadowsOn && (flags & ItemFlags.ReceiveShadows) != 0) f |= RefFeatures.Shadows | (_d.SoftShadows ? RefFeatures.SoftShadows : 0);
        }
        if ((flags & ItemFlags.GroundHoles) != 0 && GroundHoles.Reach(b, _d.RimWidth)) f |= RefFeatures.GroundHoles;
        if ((flags & ItemFlags.BelowGroundClip) != 0 && GroundHoles.Count > 0 && b.Min.Y < _d.GroundLevel - 0.001f) f |= RefFeatures.BelowGroundClip;
        if ((flags & ItemFlags.CutAway) != 0 && ViewCutAway.MayHide(_cameraPos, b)) f |= RefFeatures.CutAway;
        if (_d.Fog) f |= RefFeatures.Fog;
        return f;
    }

    private static RefFeatures DepthFeatures(ItemFlags flags, in Bounds b)
        => RefFeatures.DepthOnly | ((flags & ItemFlags.BelowGroundClip) != 0 && GroundHoles.Count > 0 && b.Min.Y < GroundHoles.GroundLevel - 0.001f ? RefFeatures.BelowGroundClip : 0);

    private void Use(RefFeatures f)
    {
        var p = _programs.Get(f);
        Rlgl.EnableShader(p.Id);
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
            Rlgl.ActiveTextureSlot(2);
            Rlgl.EnableTexture(_shadow.Depth);
            RefPrograms.SetInt(p.ShadowMap, 2);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>
    /// One light frustum for the whole run: the game's per-frame shadow boxes joined, at the game's texel size
    /// (up to 4096 pixels across), so the still depth can be kept.
    /// </summary>
    private static (Matrix4x4 ViewProj, int Size, float Texel) FitLight(FrameDump d, Vector3 dir)
    {
        float dist = d.ShadowDistance, half = dist * 0.5f;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var focus = new List<Vector3>();
        foreach (var f in d.Frames)
        {
            var fwd = f.CameraForward;
            var p = f.CameraPos + fwd * (dist * 0.5f);
            if (fwd.Y < -0.05f)
            {
                float t = (d.GroundLevel - f.CameraPos.Y) / fwd.Y;
                if (t > 0f && t < dist * 2f) p = f.CameraPos + fwd * t;
            }
            focus.Add(p);
        }
        if (focus.Count == 0) focus.Add(Vector3.Zero);
        var centre = focus.Aggregate(Vector3.Zero, (a, b) => a + b) / focus.Count;
        var view = Matrix4x4.CreateLookAtLeftHanded(centre - dir * (dist * 2f), centre, up);
        float reach = 0f;
        var o = Vector3.Transform(centre, view);
        foreach (var p in focus)
        {
            var l = Vector3.Transform(p, view) - o;
            reach = MathF.Max(reach, MathF.Max(MathF.Abs(l.X), MathF.Abs(l.Y)));
        }
        float extent = half + reach;
        float gameTexel = dist / Math.Max(1, d.ShadowSize);
        int size = 256;
        while (size < 4096 && size * gameTexel < extent * 2f) size *= 2;
        float texel = extent * 2f / size;
        return (view * Projection.Orthographic(extent, extent, 0.1f, dist * 4f + reach * 2f), size, texel);
    }

    // ---- meshes -------------------------------------------------------------------------------------

    private static (RefMesh? Mesh, Bounds Bounds) UploadLocal(Geometry g)
    {
        if (g.Positions.Length == 0 || g.Positions.Length > ushort.MaxValue + 1) return (null, default);
        var verts = new RefVertex[g.Positions.Length];
        var b = new Bounds(g.Positions[0], Vector3.Zero);
        for (int i = 0; i < verts.Length; i++) { verts[i] = new RefVertex(g.Positions[i], g.Normals[i], g.Colors[i]); b.Encapsulate(g.Positions[i]); }
        var idx = new ushort[g.Indices.Length / 3 * 3];
        for (int t = 0; t + 2 < g.Indices.Length; t += 3) { idx[t] = (ushort)g.Indices[t]; idx[t + 1] = (ushort)g.Indices[t + 2]; idx[t + 2] = (ushort)g.Indices[t + 1]; }
        return (RefMesh.Upload(verts, idx), b);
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
