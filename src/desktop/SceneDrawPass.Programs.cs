/*
 * Turns feature flags into a shader program in use and feeds it the frame's and the material's
 * values. Program drops and adds flags by the current settings, fetches the program for the
 * result, and has SetFrameUniforms run once per program for each value of _frame. ApplyMaterial
 * comes after it, since it writes to the program in use. Whoever changes _viewProj or other frame
 * values must also advance _frame, as the shadow pass does, or programs keep the old ones.
 */
using System.Numerics;
using Raylib_cs;
using Zembrook.Desktop.Rendering;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Material = Zembrook.Engine.Rendering.Material;

namespace Zembrook.Desktop;

public sealed partial class SceneDrawPass
{
    // ---- programs and materials -------------------------------------------------------------------

    private GlProgram Program(ProgramFeatures f, DirectionalLight? light, bool receiveShadows)
    {
        // a discard in the program costs early depth testing everywhere; without openings there is nothing to clip
        if (GroundHoles.Count == 0 || _offscreen) f &= ~ProgramFeatures.BelowGroundClip;
        if (!GroundHoles.HasFootprint || _offscreen) f &= ~(ProgramFeatures.GroundEdgeClip | ProgramFeatures.HoleInterior);
        // The cut follows the camera's view, so it has no place in a depth pass seen from the
        // light.
        if (!ViewCutAway.Enabled || (f & ProgramFeatures.DepthOnly) != 0) f &= ~ProgramFeatures.CutAway;
        if ((f & ProgramFeatures.DepthOnly) == 0)
        {
            if (RenderSettings.Fog) f |= ProgramFeatures.Fog;
            // Relies on _shadowsOn being true only when there is a light, as the next step reads
            // it without a null check.
            if (_shadowsOn && receiveShadows && (f & ProgramFeatures.Lit) != 0)
            {
                f |= ProgramFeatures.Shadows;
                // Soft edges need both the light and the quality setting to ask for them;
                // otherwise the shadows stay hard.
                if (light!.Shadows == LightShadows.Soft && QualitySettings.Shadows == ShadowQuality.All) f |= ProgramFeatures.SoftShadows;
            }
        }
        // The flags are the lookup key, so they must be final by here.
        var p = _programs.Get(f);
        Rlgl.EnableShader(p.Id);
        // The stamp spares repeated uploads when many draws share a program. The shader must
        // already be enabled, as uniforms go to the one in use.
        if (p.FrameStamp != _frame) { SetFrameUniforms(p, light); p.FrameStamp = _frame; }
        return p;
    }

    private void SetFrameUniforms(GlProgram p, DirectionalLight? light)
    {
        GlPrograms.SetMatrix(p.ViewProj, _viewProj);
        var dir = light is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)) : MathUtil.NormalizeSafe(light.Direction);
        // The fourth component tells the cases apart: 0 marks a direction towards the light, 1 the
        // eye's position. A light shining along (0, -1, 0) gives (0, 1, 0, 0).
        GlPrograms.SetVec4(p.ViewOrigin, (p.Features & ProgramFeatures.DepthOnly) != 0 ? new Vector4(-dir, 0f) : new Vector4(_cameraPos, 1f));
        // Without a light, a fixed grey stands in; otherwise a channel of 0.5 at intensity 2 gives
        // 1.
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
        // _holes must already hold at least Count entries, or taking the span throws.
        GlPrograms.SetVec4Array(p.Holes, _holes.AsSpan(0, GroundHoles.Count));
        GlPrograms.SetFloat(p.GroundY, GroundHoles.GroundLevel);
        var (groundMin, groundMax) = GroundHoles.Footprint;
        GlPrograms.SetVec4(p.GroundRect, new Vector4(groundMin.X, groundMin.Y, groundMax.X, groundMax.Y));
        if ((p.Features & ProgramFeatures.CutAway) != 0) GlPrograms.SetVec4(p.CutAway, new Vector4(ViewCutAway.Target, ViewCutAway.Radius));
        var ic = GroundHoles.InteriorColor;
        GlPrograms.SetVec4(p.RimColor, new Vector4(ic.R, ic.G, ic.B, 0.85f));
        if ((p.Features & ProgramFeatures.Shadows) != 0 && _shadow is not null)
        {
            // RenderShadowMap writes this matrix, so it has to run before the colour programs take
            // their frame values.
            GlPrograms.SetMatrix(p.LightViewProj, _lightViewProj);
            // The last value is 1.5 texels in world units: a distance of 60 over 2048 texels gives
            // about 0.044.
            GlPrograms.SetVec4(p.ShadowParams, new Vector4(1f / _shadow.Size, 0.0002f, light?.ShadowStrength ?? 0.6f, 1.5f * QualitySettings.ShadowDistance / _shadow.Size));
        }
    }

    private void ApplyMaterial(GlProgram p, Material m)
    {
        var c = m.Color;
        GlPrograms.SetVec4(p.Color, new Vector4(c.R, c.G, c.B, c.A));
        var tex = m.MainTexture;
        // A missing or destroyed texture is replaced by _white, so the previous draw's texture
        // does not stay bound.
        GlPrograms.BindTexture(p.MainTex, 0, tex is null || tex.IsDestroyed ? _white : _gpu.Texture(tex));
        // The offsets under both property names are added, so 0.25 and 0.5 give 0.75.
        GlPrograms.SetVec2(p.TexOffset, m.GetTextureOffset(ShaderProperty.BaseMap) + m.GetTextureOffset(ShaderProperty.MainTex));
        if ((p.Features & ProgramFeatures.ColumnMask) != 0)
        {
            var mask = m.GetTexture(ShaderProperty.ColumnMask);
            GlPrograms.BindTexture(p.ColumnMask, 1, mask is null || mask.IsDestroyed ? _white : _gpu.Texture(mask));
            var min = m.GetVector(ShaderProperty.ColumnMaskMin);
            var size = m.GetVector(ShaderProperty.ColumnMaskSize);
            // A zero size becomes 1 on that axis, so the shader never receives a zero.
            GlPrograms.SetVec4(p.MaskMinSize, new Vector4(min.X, min.Y, size.X == 0 ? 1 : size.X, size.Y == 0 ? 1 : size.Y));
            GlPrograms.SetMatrix(p.MeshToGrid, m.GetMatrix(ShaderProperty.MeshToGrid));
        }
        // The shadow map has unit 2 to itself, clear of the main texture on 0 and the mask on 1.
        if ((p.Features & ProgramFeatures.Shadows) != 0 && _shadow is not null)
            GlPrograms.BindTexture(p.ShadowMap, 2, _shadow.DepthTexture);
    }
}
