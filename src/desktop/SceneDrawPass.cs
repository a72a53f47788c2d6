using System.Numerics;
using Raylib_cs;
using Zembrook.Desktop.Rendering;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Camera = Zembrook.Engine.Rendering.Camera;
using EColor = Zembrook.Engine.Color;
using Material = Zembrook.Engine.Rendering.Material;
using Mesh = Zembrook.Engine.Rendering.Mesh;
using Shader = Zembrook.Engine.Rendering.Shader;

namespace Zembrook.Desktop;

/// <summary>
/// Draws the 3D scene from the main camera: mesh renderers, instance batches (one instanced draw per batch, culled
/// by bounds), the ground's openings; lit by the directional light and ambient, with fog and a shadow map as the
/// quality settings allow, at the render scale.
/// </summary>
public sealed class SceneDrawPass : IDrawPass, IDisposable
{
    private readonly GlPrograms _programs = new();
    private readonly GpuResources _gpu = new();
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

    public SceneDrawPass() => OffscreenRenders.IsAvailable = true;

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

        DrawRenderers(light, depthOnly: false);
        DrawBatches(light, depthOnly: false);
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
            // programs take this camera's matrices afresh
            _frame++;
            var target = Raylib.LoadRenderTexture(w, h);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            DrawRenderers(light, depthOnly: false);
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
        _transparent.Clear();
        _frame++;
    }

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
        _viewProj = _lightViewProj;
        _frustum = new Frustum(_lightViewProj);
        DrawRenderers(light, depthOnly: true);
        DrawBatches(light, depthOnly: true);
        _viewProj = saved; _frustum = savedFrustum;
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();
    }

    // ---- programs and materials -------------------------------------------------------------------

    private GlProgram Program(ProgramFeatures f, DirectionalLight? light, bool receiveShadows)
    {
        // a discard in the program costs early depth testing everywhere; without openings there is nothing to clip
        if (GroundHoles.Count == 0) f &= ~ProgramFeatures.BelowGroundClip;
        if (!ViewCutAway.Enabled || (f & ProgramFeatures.DepthOnly) != 0) f &= ~ProgramFeatures.CutAway;
        if ((f & ProgramFeatures.DepthOnly) == 0)
        {
            if (RenderSettings.Fog) f |= ProgramFeatures.Fog;
            if (_shadowsOn && receiveShadows && (f & ProgramFeatures.Lit) != 0)
            {
                f |= ProgramFeatures.Shadows;
                if (light!.Shadows == LightShadows.Soft && QualitySettings.Shadows == ShadowQuality.All) f |= ProgramFeatures.SoftShadows;
            }
        }
        var p = _programs.Get(f);
        Rlgl.EnableShader(p.Id);
        if (p.FrameStamp != _frame) { SetFrameUniforms(p, light); p.FrameStamp = _frame; }
        return p;
    }

    private void SetFrameUniforms(GlProgram p, DirectionalLight? light)
    {
        GlPrograms.SetMatrix(p.ViewProj, _viewProj);
        var dir = light is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)) : MathUtil.NormalizeSafe(light.Direction);
        GlPrograms.SetVec4(p.ViewOrigin, (p.Features & ProgramFeatures.DepthOnly) != 0 ? new Vector4(-dir, 0f) : new Vector4(_cameraPos, 1f));
        var lc = light is null ? new Vector3(0.6f) : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        var amb = RenderSettings.AmbientLight;
        GlPrograms.SetVec3(p.LightDir, dir);
        GlPrograms.SetVec3(p.LightColor, lc);
        GlPrograms.SetVec3(p.Ambient, new Vector3(amb.R, amb.G, amb.B));
        GlPrograms.SetVec3(p.CameraPos, _cameraPos);
        GlPrograms.SetVec4(p.Fog, new Vector4(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity,
            RenderSettings.FogMode == FogMode.Linear ? 1f : 2f));
        var fc = RenderSettings.FogColor;
        GlPrograms.SetVec3(p.FogColor, new Vector3(fc.R, fc.G, fc.B));
        GlPrograms.SetInt(p.HoleCount, GroundHoles.Count);
        GlPrograms.SetVec4Array(p.Holes, _holes.AsSpan(0, GroundHoles.Count));
        GlPrograms.SetFloat(p.GroundY, GroundHoles.GroundLevel);
        if ((p.Features & ProgramFeatures.CutAway) != 0) GlPrograms.SetVec4(p.CutAway, new Vector4(ViewCutAway.Target, ViewCutAway.Radius));
        var ic = GroundHoles.InteriorColor;
        GlPrograms.SetVec4(p.RimColor, new Vector4(ic.R, ic.G, ic.B, 0.85f));
        if ((p.Features & ProgramFeatures.Shadows) != 0 && _shadow is not null)
        {
            GlPrograms.SetMatrix(p.LightViewProj, _lightViewProj);
            GlPrograms.SetVec4(p.ShadowParams, new Vector4(1f / _shadow.Size, 0.0002f, light?.ShadowStrength ?? 0.6f, 1.5f * QualitySettings.ShadowDistance / _shadow.Size));
        }
    }

    private void ApplyMaterial(GlProgram p, Material m)
    {
        var c = m.Color;
        GlPrograms.SetVec4(p.Color, new Vector4(c.R, c.G, c.B, c.A));
        var tex = m.MainTexture;
        GlPrograms.BindTexture(p.MainTex, 0, tex is null || tex.IsDestroyed ? _white : _gpu.Texture(tex));
        GlPrograms.SetVec2(p.TexOffset, m.GetTextureOffset(ShaderProperty.BaseMap) + m.GetTextureOffset(ShaderProperty.MainTex));
        if ((p.Features & ProgramFeatures.ColumnMask) != 0)
        {
            var mask = m.GetTexture(ShaderProperty.ColumnMask);
            GlPrograms.BindTexture(p.ColumnMask, 1, mask is null || mask.IsDestroyed ? _white : _gpu.Texture(mask));
            var min = m.GetVector(ShaderProperty.ColumnMaskMin);
            var size = m.GetVector(ShaderProperty.ColumnMaskSize);
            GlPrograms.SetVec4(p.MaskMinSize, new Vector4(min.X, min.Y, size.X == 0 ? 1 : size.X, size.Y == 0 ? 1 : size.Y));
            GlPrograms.SetMatrix(p.MeshToGrid, m.GetMatrix(ShaderProperty.MeshToGrid));
        }
        if ((p.Features & ProgramFeatures.Shadows) != 0 && _shadow is not null)
            GlPrograms.BindTexture(p.ShadowMap, 2, _shadow.DepthTexture);
    }

    // ---- drawing ----------------------------------------------------------------------------------

    private void DrawRenderers(DirectionalLight? light, bool depthOnly)
    {
        var renderers = MeshRenderer.Active;
        for (int r = 0; r < renderers.Count; r++)
        {
            var mr = renderers[r];
            if (!mr.IsActiveAndEnabled || (depthOnly && !mr.CastShadows)) continue;
            if ((_layerMask & (1 << (mr.GameObject.Layer & 31))) == 0) continue;
            var mesh = mr.Mesh;
            var mats = mr.SharedMaterials;
            if (mesh is null || mesh.IsDestroyed || mats.Length == 0) continue;
            if (!_frustum.Intersects(mr.Bounds)) continue;
            var model = mr.Transform.LocalToWorld;
            for (int s = 0; s < mesh.SubMeshCount && s < mats.Length; s++)
            {
                var mat = mats[s];
                if (mat is null) continue;
                if (mat.IsTransparent)
                {
                    if (!depthOnly) _transparent.Add((mr, s, Vector3.DistanceSquared(mr.Bounds.Center, _cameraPos)));
                    continue;
                }
                var f = GlPrograms.FeaturesOf(mat.Shader.Features);
                if (depthOnly) f = (f & (ProgramFeatures.ColumnMask | ProgramFeatures.GroundHoles | ProgramFeatures.BelowGroundClip)) | ProgramFeatures.DepthOnly;
                var gm = Pick(mesh, mat, depthOnly, ref f);
                var p = Program(f, light, mr.ReceiveShadows);
                if (!depthOnly)
                {
                    ApplyMaterial(p, mat);
                    if (mr.PropertyBlock is { } block && (block.TryGetColor(ShaderProperty.BaseColor, out var bc) || block.TryGetColor(ShaderProperty.Color, out bc)))
                        GlPrograms.SetVec4(p.Color, new Vector4(bc.R, bc.G, bc.B, bc.A));
                }
                else if ((f & ProgramFeatures.ColumnMask) != 0) ApplyMaterial(p, mat);
                GlPrograms.SetMatrix(p.Model, model);
                GlPrograms.SetNormalMatrix(p.NormalMat, model);
                foreach (var part in gm.Parts)
                {
                    if (part.SubMesh != s || part.IndexCount == 0) continue;
                    Rlgl.EnableVertexArray(part.Vao);
                    GpuResources.UseSingleInstance(EColor.White);
                    unsafe { Rlgl.DrawVertexArrayElements(part.IndexStart, part.IndexCount, null); }
                    RenderStats.DrawCalls++;
                    if (depthOnly) continue;
                    RenderStats.Instances++;
                    RenderStats.Triangles += part.IndexCount / 3;
                }
            }
        }
    }

    private readonly List<(MeshRenderer Renderer, int SubMesh, float Distance)> _transparent = new();

    /// <summary>Blended materials after everything opaque, farthest first, testing depth without writing it.</summary>
    private void DrawTransparent(DirectionalLight? light)
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        foreach (var (mr, s, _) in _transparent)
        {
            var mesh = mr.Mesh!;
            var mat = mr.SharedMaterials[s];
            var f = GlPrograms.FeaturesOf(mat.Shader.Features);
            var gm = Pick(mesh, mat, false, ref f);
            var p = Program(f, light, mr.ReceiveShadows);
            ApplyMaterial(p, mat);
            var model = mr.Transform.LocalToWorld;
            GlPrograms.SetMatrix(p.Model, model);
            GlPrograms.SetNormalMatrix(p.NormalMat, model);
            foreach (var part in gm.Parts)
            {
                if (part.SubMesh != s || part.IndexCount == 0) continue;
                Rlgl.EnableVertexArray(part.Vao);
                GpuResources.UseSingleInstance(EColor.White);
                unsafe { Rlgl.DrawVertexArrayElements(part.IndexStart, part.IndexCount, null); }
                RenderStats.DrawCalls++;
                RenderStats.Instances++;
                RenderStats.Triangles += part.IndexCount / 3;
            }
        }
        Rlgl.EnableDepthMask();
        _transparent.Clear();
    }

    private void DrawBatches(DirectionalLight? light, bool depthOnly)
    {
        var batches = InstanceBatches.All;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (!batch.Enabled || batch.Count == 0 || batch.Mesh.IsDestroyed || (depthOnly && !batch.CastShadows)) continue;
            if (!_frustum.Intersects(batch.Bounds)) { if (!depthOnly) RenderStats.BatchesCulled++; continue; }
            var mat = batch.Material;
            var f = GlPrograms.FeaturesOf(mat.Shader.Features);
            if (depthOnly) f = (f & (ProgramFeatures.ColumnMask | ProgramFeatures.BelowGroundClip)) | ProgramFeatures.DepthOnly;
            var gm = Pick(batch.Mesh, mat, depthOnly, ref f);
            bool half = false;
            if (gm != _gpu.Mesh(batch.Mesh) && _gpu.HalfBox(batch.Mesh) is { } hb)
            {
                half = true;
                if (!depthOnly && ImpostorPixels > 0f && ProjectedPixels(batch) < ImpostorPixels)
                {
                    gm = _gpu.Impostor();
                    f = (f & ~(ProgramFeatures.FlatNormals | ProgramFeatures.ColumnMask)) | ProgramFeatures.Impostor;
                }
                else { gm = hb; f |= ProgramFeatures.HalfBox; }
            }
            var gi = _gpu.Instances(batch);
            var p = Program(f, light, receiveShadows: true);
            ApplyMaterial(p, mat);
            GlPrograms.SetMatrix(p.Model, Matrix4x4.Identity);
            GlPrograms.SetNormalMatrix(p.NormalMat, Matrix4x4.Identity);
            if ((f & ProgramFeatures.Impostor) != 0)
                GlPrograms.SetVec4(p.Impostor, new Vector4(_projection.M11, _projection.M22, batch.Mesh.Bounds.Extents.X * 1.15f, 0));
            // mirrored faces swap their winding; all of them face the viewer anyway
            if (half) Rlgl.DisableBackfaceCulling();
            foreach (var part in gm.Parts)
            {
                if ((!half && part.SubMesh != batch.SubMesh) || part.IndexCount == 0) continue;
                Rlgl.EnableVertexArray(part.Vao);
                GpuResources.BindInstanceAttributes(gi.Vbo);
                unsafe { Rlgl.DrawVertexArrayElementsInstanced(part.IndexStart, part.IndexCount, null, batch.Count); }
                RenderStats.DrawCalls++;
                if (depthOnly) continue;
                RenderStats.Instances += batch.Count;
                RenderStats.Triangles += part.IndexCount / 3 * batch.Count;
                if ((f & ProgramFeatures.Impostor) != 0) RenderStats.ImpostorInstances += batch.Count;
            }
            if (half) Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Blocks of a batch whose largest instance, at the batch's nearest point, is smaller than this many pixels across
    /// (its bounding sphere) are drawn as small squares; 0 switches this off.
    /// </summary>
    public float ImpostorPixels { get; set; } = 4f;

    /// <summary>How many pixels across the batch's largest instance is at the batch's nearest point to the camera.</summary>
    private float ProjectedPixels(InstanceBatch batch)
    {
        var b = batch.Bounds;
        var closest = Vector3.Clamp(_cameraPos, b.Min, b.Max);
        float d = MathF.Max(Vector3.Distance(closest, _cameraPos), 0.01f);
        return 2f * batch.MaxInstanceRadius * _projection.M22 / d * (_surfaceHeight * 0.5f);
    }

    /// <summary>The welded copy of a flat mesh where nothing needs per-face vertices (no texture), else the mesh as it is.</summary>
    private GpuMesh Pick(Mesh mesh, Material mat, bool depthOnly, ref ProgramFeatures f)
    {
        if (!depthOnly && mat.MainTexture is not null) f |= ProgramFeatures.Textured;
        if ((depthOnly || mat.MainTexture is null) && (f & ProgramFeatures.ColumnMask) == 0)
        {
            var welded = _gpu.Welded(mesh);
            if (welded is not null)
            {
                if (!depthOnly) f |= ProgramFeatures.FlatNormals;
                return welded;
            }
        }
        return _gpu.Mesh(mesh);
    }

    /// <summary>A dark wall and floor in each opening; the ground hides them except through the opening.</summary>
    private void DrawHoleInteriors(DirectionalLight? light)
    {
        if (!GroundHoles.DrawInterior || GroundHoles.Count == 0) return;
        _wall ??= MeshFactory.Tube(1f, 1f, 48);
        _floor ??= MeshFactory.Disc(1f, 48);
        var p = Program(ProgramFeatures.None, light, false);
        var ic = GroundHoles.InteriorColor;
        GlPrograms.BindTexture(p.MainTex, 0, _white);
        GlPrograms.SetVec2(p.TexOffset, Vector2.Zero);
        Rlgl.DisableBackfaceCulling();
        var gw = _gpu.Mesh(_wall);
        var gf = _gpu.Mesh(_floor);
        foreach (var hole in GroundHoles.Holes)
        {
            if (hole.Radius <= 0f) continue;
            float y = GroundHoles.GroundLevel;
            // the wall pokes a hair above the ground so no sky shows between them at grazing angles
            var wall = Matrix4x4.CreateScale(hole.Radius, hole.Depth + 0.02f, hole.Radius) * Matrix4x4.CreateTranslation(hole.Center.X, y - hole.Depth * 0.5f + 0.01f, hole.Center.Y);
            var floor = Matrix4x4.CreateScale(hole.Radius, 1f, hole.Radius) * Matrix4x4.CreateTranslation(hole.Center.X, y - hole.Depth, hole.Center.Y);
            var bounds = new Bounds(new Vector3(hole.Center.X, y - hole.Depth * 0.5f, hole.Center.Y), new Vector3(hole.Radius * 2, hole.Depth, hole.Radius * 2));
            if (!_frustum.Intersects(bounds)) continue;
            GlPrograms.SetVec4(p.Color, new Vector4(ic.R * 1.6f, ic.G * 1.6f, ic.B * 1.6f, 1));
            DrawSingle(p, gw, wall);
            GlPrograms.SetVec4(p.Color, new Vector4(ic.R, ic.G, ic.B, 1));
            DrawSingle(p, gf, floor);
        }
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawSingle(GlProgram p, GpuMesh gm, in Matrix4x4 model)
    {
        GlPrograms.SetMatrix(p.Model, model);
        GlPrograms.SetNormalMatrix(p.NormalMat, model);
        foreach (var part in gm.Parts)
        {
            if (part.IndexCount == 0) continue;
            Rlgl.EnableVertexArray(part.Vao);
            GpuResources.UseSingleInstance(EColor.White);
            unsafe { Rlgl.DrawVertexArrayElements(part.IndexStart, part.IndexCount, null); }
            RenderStats.DrawCalls++;
            RenderStats.Triangles += part.IndexCount / 3;
        }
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
        _shadow?.Dispose();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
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
