using System.Numerics;
using Raylib_cs;
using Zembrook.Desktop.Rendering;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;

namespace Zembrook.Desktop;

public sealed partial class SceneDrawPass
{
    // ---- shadows ----------------------------------------------------------------------------------

    private void RenderShadowMap(Camera cam, DirectionalLight light)
    {
        int size = QualitySettings.ShadowMapSize;
        if (_shadow is null || _shadow.Size != size) { _shadow?.Dispose(); _shadow = new ShadowMap(size); }
        if (!_shadow.Valid) { _shadowsOn = false; return; }
        // the box the shadow map covers: centred where the camera looks at the ground, as wide as the shadow distance
        float dist = QualitySettings.ShadowDistance;
        var fwd = cam.Transform.Forward;
        Vector3 focus = cam.Transform.Position + fwd * (dist * 0.5f);
        if (fwd.Y < -0.05f)
        {
            float t = (GroundHoles.GroundLevel - cam.Transform.Position.Y) / fwd.Y;
            if (t > 0f && t < dist * 2f) focus = cam.Transform.Position + fwd * t;
        }
        var dir = MathUtil.NormalizeSafe(light.Direction);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // light space: x and y across the light, z along it; texels lie on a grid fixed in it, so shadow edges do not
        // crawl as the camera moves and the still layers' texels are the frame's texels
        var rotation = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, dir, up);
        float texel = dist / size;
        var lf = Vector3.Transform(focus, rotation);
        var centre = new Vector2(MathF.Round(lf.X / texel), MathF.Round(lf.Y / texel));
        var view = new ShadowView(rotation, lf, centre, size, dist, texel, (dir, size, dist, GroundHoles.GroundLevel));
        var layer = UpdateStillLayers(view, light);
        float depthOrigin = layer?.DepthOrigin ?? lf.Z - dist * 2f;
        _lightViewProj = LightMatrix(rotation, centre * texel, depthOrigin, size * 0.5f * texel, dist);

        var saved = _viewProj; var savedFrustum = _frustum;
        // casters whose shadows fall outside the view are left out; a lookup reaches past the view by its soft taps
        // and normal offset (1.5 texels), so four texels more stay in
        _casterCull = (savedFrustum, dir, GroundHoles.GroundLevel - DeepestOpening() - 1f, 5.5f * texel);
        Rlgl.EnableFramebuffer(_shadow.Fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _viewProj = _lightViewProj;
        // the depth program's matrices are this pass's, not a still layer's
        _frame++;
        if (layer is not null)
        {
            // the still casters' depth as the layer keeps it, what changed in them since drawn afresh, then the rest
            var (x, y) = layer.Offset(centre, size);
            _depthCopy.Draw(layer.Map.DepthTexture, x, y);
            DrawPatches(light, layer, x, y, size);
        }
        _frustum = new Frustum(_lightViewProj);
        DrawOpaque(light, depthOnly: true, casters: layer is null ? Casters.All : Casters.NotKept);
        _viewProj = saved; _frustum = savedFrustum;
        _frame++;
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>An orthographic light box of the given half size centred at <paramref name="centre"/> across the light, depth counted from <paramref name="depthOrigin"/>.</summary>
    private static Matrix4x4 LightMatrix(in Matrix4x4 rotation, Vector2 centre, float depthOrigin, float half, float dist)
        => rotation * Matrix4x4.CreateTranslation(-centre.X, -centre.Y, -depthOrigin) * Projection.Orthographic(half, half, 0.1f, dist * 4f);

    /// <summary>This frame's light box: its rotation, the focus in light space, its centre in texels, and what a layer must match.</summary>
    private readonly record struct ShadowView(Matrix4x4 Rotation, Vector3 LightFocus, Vector2 Centre, int Size, float Distance, float Texel,
        (Vector3 Light, int Size, float Distance, float Ground) Key);

    private readonly DepthCopy _depthCopy = new();
    private readonly StillShadowLayer?[] _layers = new StillShadowLayer?[2];
    private int _layerTurn;
    private readonly List<(int X0, int Y0, int X1, int Y1)> _dirty = new();
    private readonly List<StillMesh> _gone = new();

    /// <summary>Whether a still mesh's shadow depth can be kept: it casts and stands above ground (below it, what shows depends on the openings).</summary>
    private static bool KeptInStillLayer(StillMesh m) => m.CastShadows && m.Bounds.Min.Y >= GroundHoles.GroundLevel - 0.001f;

    /// <summary>Switches the kept still layers off (every caster drawn each frame); for measuring what they save.</summary>
    public bool KeepStillShadows { get; set; } = Environment.GetEnvironmentVariable("ZEMBROOK_STILL_SHADOWS") != "0";

    /// <summary>
    /// The still casters' depth is kept in two layers, each half as wide again as the frame's box on the frame's own
    /// texels, used by turns: this frame reads the one brought up to date last frame and brings the other up to date,
    /// so a layer is never drawn and read in one frame (a software rasteriser would wait for the drawing to finish).
    /// A layer is drawn whole when the frame's box leaves it or the light changes, else only where still meshes
    /// changed. Returns the layer to read, or null when the frame draws every caster itself.
    /// </summary>
    private StillShadowLayer? UpdateStillLayers(in ShadowView view, DirectionalLight light)
    {
        if (!KeepStillShadows || StillMeshes.All.Count == 0)
        {
            for (int i = 0; i < _layers.Length; i++) { _layers[i]?.Dispose(); _layers[i] = null; }
            return null;
        }
        _layerTurn ^= 1;
        int layerSize = view.Size + view.Size / 2;
        ref var write = ref _layers[_layerTurn];
        if (write is null || write.Map.Size != layerSize)
        {
            write?.Dispose();
            write = new StillShadowLayer(layerSize);
            if (!write.Map.Valid) { write.Dispose(); write = null; return null; }
        }
        bool whole = write.Key != view.Key || !write.Holds(view.Centre, view.Size);
        if (whole)
        {
            write.Key = view.Key;
            write.Centre = view.Centre;
            write.DepthOrigin = view.LightFocus.Z - view.Distance * 2f;
            write.Kept.Clear();
        }
        write.Place(view.Rotation, view.Texel, view.Distance, layerSize);
        Changes(write, update: true, whole);
        if (whole || _dirty.Count > 0) DrawLayer(light, write, whole);

        var read = _layers[_layerTurn ^ 1];
        if (read is null || read.Key != view.Key || !read.Holds(view.Centre, view.Size)) return null;
        read.Place(view.Rotation, view.Texel, view.Distance, layerSize);
        // what changed since it was drawn is drawn into the frame's map straight after the copy
        Changes(read, update: false, whole: false);
        return read;
    }

    /// <summary>Collects in <see cref="_dirty"/> the texels of the layer whose still casters changed since it was drawn; updating its record when asked.</summary>
    private void Changes(StillShadowLayer layer, bool update, bool whole)
    {
        _dirty.Clear();
        layer.Stamp++;
        var meshes = StillMeshes.All;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (m.IndexCount == 0 || !KeptInStillLayer(m)) continue;
            var rect = layer.PixelRect(m.Bounds);
            if (layer.Kept.TryGetValue(m, out var kept))
            {
                if (kept.Version != m.Version && !whole) { AddDirty(kept.Rect); AddDirty(rect); }
                layer.Kept[m] = (update ? m.Version : kept.Version, layer.Stamp, update ? rect : kept.Rect);
            }
            else
            {
                if (!whole) AddDirty(rect);
                // a mesh the layer has not drawn: recorded as drawn only once it is
                if (update) layer.Kept[m] = (m.Version, layer.Stamp, rect);
            }
        }
        _gone.Clear();
        foreach (var (m, kept) in layer.Kept)
            if (kept.Stamp != layer.Stamp) { _gone.Add(m); if (!whole) AddDirty(kept.Rect); }
        if (update) foreach (var m in _gone) layer.Kept.Remove(m);

        void AddDirty((int X0, int Y0, int X1, int Y1) r)
        {
            if (r.X1 <= r.X0 || r.Y1 <= r.Y0) return;
            // overlapping patches are drawn once as their joint box
            for (int i = 0; i < _dirty.Count; i++)
            {
                var d = _dirty[i];
                if (r.X0 <= d.X1 && d.X0 <= r.X1 && r.Y0 <= d.Y1 && d.Y0 <= r.Y1)
                {
                    _dirty.RemoveAt(i);
                    AddDirty((Math.Min(r.X0, d.X0), Math.Min(r.Y0, d.Y0), Math.Max(r.X1, d.X1), Math.Max(r.Y1, d.Y1)));
                    return;
                }
            }
            _dirty.Add(r);
        }
    }

    /// <summary>Draws the still casters into the layer: all of it, or the patches in <see cref="_dirty"/>.</summary>
    private void DrawLayer(DirectionalLight light, StillShadowLayer layer, bool whole)
    {
        var saved = _viewProj; var savedFrustum = _frustum;
        Rlgl.EnableFramebuffer(layer.Map.Fbo);
        Rlgl.Viewport(0, 0, layer.Map.Size, layer.Map.Size);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _viewProj = layer.ViewProj;
        _frame++;
        if (whole)
        {
            Rlgl.ClearScreenBuffers();
            _frustum = new Frustum(layer.ViewProj);
            DrawOpaque(light, depthOnly: true, casters: Casters.KeptStill);
            RenderStats.StillShadowTexels += (long)layer.Map.Size * layer.Map.Size;
        }
        else DrawPatches(light, layer, 0, 0, layer.Map.Size);
        _viewProj = saved; _frustum = savedFrustum;
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Clears and draws again the still casters over each patch of <see cref="_dirty"/> (layer texels), into the
    /// bound target whose texel (0, 0) is the layer's (<paramref name="x"/>, <paramref name="y"/>) and which is
    /// <paramref name="size"/> texels across, with the target's own matrices already in <see cref="_viewProj"/>.
    /// </summary>
    private void DrawPatches(DirectionalLight light, StillShadowLayer layer, int x, int y, int size)
    {
        if (_dirty.Count == 0) return;
        var savedFrustum = _frustum;
        Rlgl.EnableScissorTest();
        foreach (var (x0, y0, x1, y1) in _dirty)
        {
            int ax = Math.Max(x0, x), ay = Math.Max(y0, y), bx = Math.Min(x1, x + size), by = Math.Min(y1, y + size);
            if (bx <= ax || by <= ay) continue;
            Rlgl.Scissor(ax - x, ay - y, bx - ax, by - ay);
            Rlgl.ClearScreenBuffers();
            // only the casters over this patch
            _frustum = new Frustum(layer.PatchMatrix(ax, ay, bx, by));
            DrawOpaque(light, depthOnly: true, casters: Casters.KeptStill);
            RenderStats.StillShadowTexels += (long)(bx - ax) * (by - ay);
        }
        Rlgl.DisableScissorTest();
        _frustum = savedFrustum;
    }

    /// <summary>The camera's frustum, the light's direction, the lowest receiver and the reach of a lookup, while the shadow map is drawn.</summary>
    private (Frustum View, Vector3 Light, float Floor, float Margin) _casterCull;

    private bool CastsIntoView(in Bounds bounds)
        => ShadowCasting.MayShadeView(_casterCull.View, bounds, _casterCull.Light, _casterCull.Floor, _casterCull.Margin);

    private static float DeepestOpening()
    {
        float deepest = 0f;
        foreach (var h in GroundHoles.Holes) deepest = MathF.Max(deepest, h.Depth);
        return deepest;
    }
}

/// <summary>A depth-only framebuffer the directional light renders into.</summary>
internal sealed class ShadowMap : IDisposable
{
    public ShadowMap(int size)
    {
        Size = size;
        Fbo = Rlgl.LoadFramebuffer();
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(Fbo);
        Rlgl.FramebufferAttach(Fbo, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Valid = Rlgl.FramebufferComplete(Fbo);
        Rlgl.DisableFramebuffer();
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        if (!Valid) Log.Warning("[Renderer] Shadow map framebuffer incomplete; shadows are off");
    }

    public int Size { get; }
    public uint Fbo { get; }
    public uint DepthTexture { get; }
    public bool Valid { get; }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(Fbo);
        Rlgl.UnloadTexture(DepthTexture);
    }
}

/// <summary>The still casters' shadow depth, kept between frames on the frame's own texel grid.</summary>
internal sealed class StillShadowLayer(int size) : IDisposable
{
    public ShadowMap Map { get; } = new(size);
    public (Vector3 Light, int Size, float Distance, float Ground) Key;
    /// <summary>The layer's centre across the light, in texels of the grid.</summary>
    public Vector2 Centre;
    public float DepthOrigin;
    public Matrix4x4 ViewProj, Rotation;
    public float Texel;
    public int Stamp;
    /// <summary>The meshes drawn into the layer: their version then, the pass that last saw them and the texels they cover.</summary>
    public readonly Dictionary<StillMesh, (int Version, int Stamp, (int X0, int Y0, int X1, int Y1) Rect)> Kept = new(ReferenceEqualityComparer.Instance);

    /// <summary>Where a frame's map of <paramref name="size"/> centred at <paramref name="centre"/> starts in the layer, in texels.</summary>
    public (int X, int Y) Offset(Vector2 centre, int size)
        => ((int)(centre.X - Centre.X) + (Map.Size - size) / 2, (int)(centre.Y - Centre.Y) + (Map.Size - size) / 2);

    public bool Holds(Vector2 centre, int size)
    {
        var (x, y) = Offset(centre, size);
        return x >= 0 && y >= 0 && x + size <= Map.Size && y + size <= Map.Size;
    }

    /// <summary>The texels a box's shadow depth lands on: its outline across the light, a texel wider all round, clipped to the layer.</summary>
    public (int X0, int Y0, int X1, int Y1) PixelRect(in Bounds b)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var lo = b.Min; var hi = b.Max;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var l = Vector3.Transform(c, Rotation);
            minX = MathF.Min(minX, l.X); maxX = MathF.Max(maxX, l.X);
            minY = MathF.Min(minY, l.Y); maxY = MathF.Max(maxY, l.Y);
        }
        float half = Map.Size * 0.5f;
        int x0 = (int)MathF.Floor(minX / Texel - Centre.X + half) - 1, x1 = (int)MathF.Ceiling(maxX / Texel - Centre.X + half) + 1;
        int y0 = (int)MathF.Floor(minY / Texel - Centre.Y + half) - 1, y1 = (int)MathF.Ceiling(maxY / Texel - Centre.Y + half) + 1;
        return (Math.Clamp(x0, 0, Map.Size), Math.Clamp(y0, 0, Map.Size), Math.Clamp(x1, 0, Map.Size), Math.Clamp(y1, 0, Map.Size));
    }

    public float Distance;

    /// <summary>Takes this frame's light rotation and texel size, and the matrices of the layer's box.</summary>
    public void Place(in Matrix4x4 rotation, float texel, float dist, int size)
    {
        Rotation = rotation;
        Texel = texel;
        Distance = dist;
        ViewProj = Rotation * Matrix4x4.CreateTranslation(-Centre.X * texel, -Centre.Y * texel, -DepthOrigin) * Projection.Orthographic(size * 0.5f * texel, size * 0.5f * texel, 0.1f, dist * 4f);
    }

    /// <summary>The light box over a patch of the layer's texels (for picking the casters that reach it).</summary>
    public Matrix4x4 PatchMatrix(int x0, int y0, int x1, int y1)
    {
        float dist = Distance;
        float half = Map.Size * 0.5f;
        var centre = new Vector2((x0 + x1) * 0.5f - half + Centre.X, (y0 + y1) * 0.5f - half + Centre.Y) * Texel;
        float w = (x1 - x0) * 0.5f * Texel, h = (y1 - y0) * 0.5f * Texel;
        return Rotation * Matrix4x4.CreateTranslation(-centre.X, -centre.Y, -DepthOrigin) * Projection.Orthographic(w, h, 0.1f, dist * 4f);
    }

    public void Dispose() => Map.Dispose();
}
