using System.Numerics;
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
        float half = dist * 0.5f;
        var dir = MathUtil.NormalizeSafe(light.Direction);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = focus - dir * (dist * 2f);
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, focus, up);
        // snap to texels so shadow edges do not crawl as the camera moves
        float texel = dist / size;
        var o = Vector3.Transform(Vector3.Zero, view);
        view *= Matrix4x4.CreateTranslation(new Vector3(MathF.Round(o.X / texel) * texel - o.X, MathF.Round(o.Y / texel) * texel - o.Y, 0));
        _lightViewProj = view * Projection.Orthographic(half, half, 0.1f, dist * 4f);

        Rlgl.EnableFramebuffer(_shadow.Fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        var saved = _viewProj; var savedFrustum = _frustum;
        // casters whose shadows fall outside the view are left out; a lookup reaches past the view by its soft taps
        // and normal offset (1.5 texels), so four texels more stay in
        _casterCull = (savedFrustum, dir, GroundHoles.GroundLevel - DeepestOpening() - 1f, 5.5f * texel);
        _viewProj = _lightViewProj;
        _frustum = new Frustum(_lightViewProj);
        DrawOpaque(light, depthOnly: true);
        _viewProj = saved; _frustum = savedFrustum;
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();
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
