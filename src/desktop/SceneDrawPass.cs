using System.Numerics;
using Raylib_cs;
using Zembrook.Desktop.Rendering;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using EColor = Zembrook.Engine.Color;
using Mesh = Zembrook.Engine.Rendering.Mesh;

namespace Zembrook.Desktop;

/// <summary>
/// Draws the 3D scene from the main camera: mesh renderers, instance batches (one instanced draw per batch, culled
/// by bounds), the ground's openings; lit by the directional light and ambient, with fog and a shadow map as the
/// quality settings allow, at the render scale.
/// </summary>
public sealed partial class SceneDrawPass : IDrawPass, IDisposable
{
    private readonly GlPrograms _programs = new();
    private readonly GpuResources _gpu = new();
    private readonly GpuStillMeshes _stillGpu = new();
    private readonly Vector4[] _holes = new Vector4[GroundHoles.MaxHoles];
    private RenderTexture2D _target;
    private bool _hasTarget;
    private ShadowMap? _shadow;
    private long _frame;
    private int _appliedVsync = -1;
    private Matrix4x4 _viewProj, _lightViewProj, _projection;
    private float _surfaceHeight;
    private Vector3 _cameraPos;
    private Frustum _frustum;
    private bool _shadowsOn;
    private uint _white;
    private Mesh? _wall, _floor;

    public int Order => 0;

    /// <summary>The layers the camera being drawn takes.</summary>
    private int _layerMask = -1;
    // an off-screen picture (a skin's icon) is of its own few things, not of the level: the level's ground cuts nothing of it
    private bool _offscreen;

    public SceneDrawPass() => OffscreenRenders.IsAvailable = true;

    /// <summary>Still meshes with buffers on the GPU (any pass).</summary>
    public static int StillMeshesOnGpu => GpuStillMeshes.LiveCount;

    /// <summary>Main-thread time spent uploading still meshes since the last call.</summary>
    public static double TakeStillUploadMilliseconds() => GpuStillMeshes.TakeUploadMilliseconds();

    /// <summary>Rim darkening width around each ground opening, in world units (hides the hard discard edge).</summary>
    public float RimWidth { get; set; } = 0.25f;

    public void Draw(DrawContext ctx)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { DrawScene(ctx); }
        finally
        {
            GpuSync.FinishIfMeasuring();
            // the shadow pass inside it is timed on its own
            FrameTimings.Record(FrameTimings.Phase.SceneDraw, started, excludingMilliseconds: FrameTimings.Milliseconds(FrameTimings.Phase.ShadowPass));
        }
    }

    private void DrawScene(DrawContext ctx)
    {
        _frame++;
        RenderStats.BeginFrame();
        RenderStats.FramesPerSecond = Raylib.GetFPS();
        _gpu.Collect();
        _stillGpu.Collect();
        ApplyVsync();
        _white = Rlgl.GetTextureIdDefault();
        // pictures the game asked for, even on a frame with no scene camera (a screen of ui only)
        RenderOffscreen(DirectionalLight.Main);
        var cam = Camera.Main;
        if (cam is null) return;

        float scale = QualitySettings.RenderScale;
        int w = Math.Max(1, (int)MathF.Round(ctx.Width * scale)), h = Math.Max(1, (int)MathF.Round(ctx.Height * scale));
        bool offscreen = w != ctx.Width || h != ctx.Height;
        cam.PixelWidth = ctx.Width;
        cam.PixelHeight = ctx.Height;
        _white = Rlgl.GetTextureIdDefault();

        var light = DirectionalLight.Main;
        _shadowsOn = light is not null && light.Shadows != LightShadows.None && QualitySettings.Shadows != ShadowQuality.Disable;
        _viewProj = cam.ViewProjectionMatrix;
        _projection = cam.ProjectionMatrix;
        _surfaceHeight = h;
        _cameraPos = cam.Transform.Position;
        _frustum = new Frustum(_viewProj);
        PrepareHoles();

        Rlgl.DrawRenderBatchActive();
        _layerMask = cam.CullingMask;
        if (_shadowsOn)
        {
            long shadowStart = System.Diagnostics.Stopwatch.GetTimestamp();
            RenderShadowMap(cam, light!);
            GpuSync.FinishIfMeasuring();
            FrameTimings.Record(FrameTimings.Phase.ShadowPass, shadowStart);
        }

        if (offscreen)
        {
            EnsureTarget(w, h);
            Raylib.BeginTextureMode(_target);
        }
        else Rlgl.Viewport(0, 0, ctx.Width, ctx.Height);
        if (cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox) Raylib.ClearBackground(ToRl(cam.BackgroundColor));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        DrawOpaque(light, depthOnly: false);
        DrawHoleInteriors(light);
        DrawTransparent(light);

        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableDepthTest();
        if (offscreen)
        {
            Raylib.EndTextureMode();
            var src = new Rectangle(0, 0, w, -h);
            Raylib.DrawTexturePro(_target.Texture, src, new Rectangle(0, 0, ctx.Width, ctx.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
    }

    private void ApplyVsync()
    {
        int v = QualitySettings.VSyncCount > 0 ? 1 : 0;
        if (v == _appliedVsync) return;
        if (v == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else if (_appliedVsync == 1) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        _appliedVsync = v;
    }

    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    private void PrepareHoles()
    {
        var holes = GroundHoles.Holes;
        for (int i = 0; i < holes.Length; i++)
            _holes[i] = new Vector4(holes[i].Center.X, holes[i].Center.Y, holes[i].Radius, RimWidth);
    }

    // ---- pictures for the game (icons) ---------------------------------------------------------------

    /// <summary>
    /// Draws each waiting request's camera into a texture of its size (its layers' renderers only, unshadowed, on a
    /// clear background) and hands back the pixels, top row first.
    /// </summary>
    private void RenderOffscreen(DirectionalLight? light)
    {
        if (OffscreenRenders.PendingCount == 0) return;
        var (viewProj, projection, frustum, cameraPos, height, shadows) = (_viewProj, _projection, _frustum, _cameraPos, _surfaceHeight, _shadowsOn);
        while (OffscreenRenders.TryTake(out var request))
        {
            var cam = request.Camera;
            if (!cam.IsAlive) continue;
            int w = request.Width, h = request.Height;
            cam.PixelWidth = w;
            cam.PixelHeight = h;
            _viewProj = cam.ViewProjectionMatrix;
            _projection = cam.ProjectionMatrix;
            _frustum = new Frustum(_viewProj);
            _cameraPos = cam.Transform.Position;
            _surfaceHeight = h;
            _shadowsOn = false;
            _layerMask = cam.CullingMask;
            _offscreen = true;
            // programs take this camera's matrices afresh
            _frame++;
            var target = Raylib.LoadRenderTexture(w, h);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            DrawOpaque(light, depthOnly: false, withBatches: false);
            DrawTransparent(light);
            Rlgl.DisableShader();
            Rlgl.DisableVertexArray();
            Rlgl.DisableDepthTest();
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[w * h * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels); }
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(target);
            try { request.Done(pixels); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        (_viewProj, _projection, _frustum, _cameraPos, _surfaceHeight, _shadowsOn) = (viewProj, projection, frustum, cameraPos, height, shadows);
        _offscreen = false;
        _transparent.Clear();
        _frame++;
    }

    internal static Raylib_cs.Color ToRl(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        OffscreenRenders.IsAvailable = false;
        OffscreenRenders.Clear();
        _programs.Dispose();
        _gpu.Dispose();
        _stillGpu.Dispose();
        _shadow?.Dispose();
        foreach (var layer in _layers) layer?.Dispose();
        _depthCopy.Dispose();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }
}
