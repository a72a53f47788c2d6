using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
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
        // crawl as the camera moves and the still layer's texels are the frame's texels
        var rotation = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, dir, up);
        float texel = dist / size;
        var lf = Vector3.Transform(focus, rotation);
        var centre = new Vector2(MathF.Round(lf.X / texel), MathF.Round(lf.Y / texel));
        var layer = PrepareStillLayer(rotation, lf, centre, size, dist, texel, light);
        float depthOrigin = layer?.DepthOrigin ?? lf.Z - dist * 2f;
        _lightViewProj = LightMatrix(rotation, centre * texel, depthOrigin, size * 0.5f * texel, dist);

        var saved = _viewProj; var savedFrustum = _frustum;
        // casters whose shadows fall outside the view are left out; a lookup reaches past the view by its soft taps
        // and normal offset (1.5 texels), so four texels more stay in
        _casterCull = (savedFrustum, dir, GroundHoles.GroundLevel - DeepestOpening() - 1f, 5.5f * texel);
        Rlgl.EnableFramebuffer(_shadow.Fbo);
        Rlgl.Viewport(0, 0, size, size);
        if (layer is not null)
        {
            // the still casters' depth as kept, then everything else drawn over it
            var (x, y) = layer.Offset(centre, size);
            BlitDepth(layer.Map.Fbo, _shadow.Fbo, x, y, size);
            Rlgl.EnableFramebuffer(_shadow.Fbo);
        }
        else Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _viewProj = _lightViewProj;
        _frustum = new Frustum(_lightViewProj);
        // the depth program's matrices are this pass's, not the still layer's
        _frame++;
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

    private StillShadowLayer? _stillLayer;
    private readonly List<(int X0, int Y0, int X1, int Y1)> _dirty = new();
    private readonly List<StillMesh> _gone = new();

    /// <summary>Whether a still mesh's shadow depth can be kept: it casts and stands above ground (below it, what shows depends on the openings).</summary>
    private static bool KeptInStillLayer(StillMesh m) => m.CastShadows && m.Bounds.Min.Y >= GroundHoles.GroundLevel - 0.001f;

    /// <summary>Switches the kept still layer off (every caster drawn each frame); for measuring what it saves.</summary>
    public bool KeepStillShadows { get; set; } = Environment.GetEnvironmentVariable("ZEMBROOK_STILL_SHADOWS") != "0";

    /// <summary>
    /// The still casters' depth over a box half as wide again as the frame's, on the same texels: drawn whole when the
    /// frame's box leaves it or the light changes, else only where still meshes changed. Null when there is none to keep.
    /// </summary>
    private StillShadowLayer? PrepareStillLayer(in Matrix4x4 rotation, Vector3 lightFocus, Vector2 centre, int size, float dist, float texel, DirectionalLight light)
    {
        if (!KeepStillShadows || StillMeshes.All.Count == 0)
        {
            _stillLayer?.Dispose();
            _stillLayer = null;
            return null;
        }
        int layerSize = size + size / 2;
        var key = (MathUtil.NormalizeSafe(light.Direction), size, dist, GroundHoles.GroundLevel);
        var layer = _stillLayer;
        bool whole = layer is null || layer.Key != key || !layer.Holds(centre, size);
        if (layer is null || layer.Map.Size != layerSize)
        {
            layer?.Dispose();
            layer = _stillLayer = new StillShadowLayer(layerSize);
            if (!layer.Map.Valid) { layer.Dispose(); _stillLayer = null; return null; }
        }
        if (whole)
        {
            layer.Key = key;
            layer.Centre = centre;
            layer.DepthOrigin = lightFocus.Z - dist * 2f;
            layer.Kept.Clear();
        }
        layer.ViewProj = LightMatrix(rotation, layer.Centre * texel, layer.DepthOrigin, layerSize * 0.5f * texel, dist);
        layer.Rotation = rotation;
        layer.Texel = texel;

        // what changed since the layer was drawn: meshes rebuilt, come or gone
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
                if (kept.Version != m.Version) { if (!whole) { AddDirty(kept.Rect); AddDirty(rect); } }
                layer.Kept[m] = (m.Version, layer.Stamp, rect);
            }
            else
            {
                if (!whole) AddDirty(rect);
                layer.Kept[m] = (m.Version, layer.Stamp, rect);
            }
        }
        _gone.Clear();
        foreach (var (m, kept) in layer.Kept)
            if (kept.Stamp != layer.Stamp) { _gone.Add(m); if (!whole) AddDirty(kept.Rect); }
        foreach (var m in _gone) layer.Kept.Remove(m);
        if (!whole && _dirty.Count == 0) return layer;

        var saved = _viewProj; var savedFrustum = _frustum;
        Rlgl.EnableFramebuffer(layer.Map.Fbo);
        Rlgl.Viewport(0, 0, layerSize, layerSize);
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
            RenderStats.StillShadowTexels += layerSize * layerSize;
        }
        else
        {
            Rlgl.EnableScissorTest();
            foreach (var (x0, y0, x1, y1) in _dirty)
            {
                if (x1 <= x0 || y1 <= y0) continue;
                Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
                Rlgl.ClearScreenBuffers();
                // only the casters over this patch
                _frustum = new Frustum(layer.PatchMatrix(x0, y0, x1, y1, dist));
                DrawOpaque(light, depthOnly: true, casters: Casters.KeptStill);
                RenderStats.StillShadowTexels += (x1 - x0) * (y1 - y0);
            }
            Rlgl.DisableScissorTest();
        }
        _viewProj = saved; _frustum = savedFrustum;
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        return layer;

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

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int DepthBufferBit = 0x100;

    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void NativeBlit(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>Copies a square of depth from one framebuffer to the whole of another.</summary>
    private static void BlitDepth(uint from, uint to, int x, int y, int size)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        NativeBlit(x, y, x + size, y + size, 0, 0, size, size, DepthBufferBit);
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

    /// <summary>The light box over a patch of the layer's texels (for picking the casters that reach it).</summary>
    public Matrix4x4 PatchMatrix(int x0, int y0, int x1, int y1, float dist)
    {
        float half = Map.Size * 0.5f;
        var centre = new Vector2((x0 + x1) * 0.5f - half + Centre.X, (y0 + y1) * 0.5f - half + Centre.Y) * Texel;
        float w = (x1 - x0) * 0.5f * Texel, h = (y1 - y0) * 0.5f * Texel;
        return Rotation * Matrix4x4.CreateTranslation(-centre.X, -centre.Y, -DepthOrigin) * Projection.Orthographic(w, h, 0.1f, dist * 4f);
    }

    public void Dispose() => Map.Dispose();
}
