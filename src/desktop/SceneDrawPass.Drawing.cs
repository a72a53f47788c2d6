/*
 * Collects what a view shows into lists and turns them into draw calls, either coloured or depth
 * only for shadows. DrawOpaque has the collectors fill _opaque, culled against _frustum, then
 * sends each entry to the draw method for its kind. On colour passes CollectRenderers also puts
 * blended sub-meshes in _transparent, which DrawTransparent draws and empties, so it has to run
 * after DrawOpaque. Each draw trims its feature flags, settles on a GPU mesh, and only then asks
 * Program for the shader, because both earlier steps can change the flags. The frustum, camera
 * position, projection and layer mask are shared fields that must be set for the view beforehand.
 */
using System.Numerics;
using Raylib_cs;
using Zembrook.Desktop.Rendering;
using Zembrook.Engine.Rendering;
using EColor = Zembrook.Engine.Color;
using Material = Zembrook.Engine.Rendering.Material;
using Mesh = Zembrook.Engine.Rendering.Mesh;

namespace Zembrook.Desktop;

public sealed partial class SceneDrawPass
{
    // ---- drawing ----------------------------------------------------------------------------------

    /// <summary>One opaque draw: a renderer's sub-mesh or an instance batch, keyed by its distance from the eye.</summary>
    private struct OpaqueDraw
    {
        /// <summary>
        /// One of Renderer, Batch and Still is set per entry; DrawOpaque tests Batch, then Still,
        /// and takes anything else for a renderer.
        /// </summary>
        public MeshRenderer? Renderer;
        public InstanceBatch? Batch;
        public StillMesh? Still;
        /// <summary>
        /// Filled in for renderers only; a batch carries its own sub-mesh index and a still mesh is
        /// drawn whole.
        /// </summary>
        public int SubMesh;
        public Bounds Bounds;
        /// <summary>
        /// Squared distance, which sorts the same as the true one without a square root: 3 and 4
        /// units away become 9 and 16.
        /// </summary>
        public float Distance;
    }

    /// <summary>
    /// Reused by every pass, so it holds entries only while DrawOpaque runs; passes must not nest.
    /// </summary>
    private readonly List<OpaqueDraw> _opaque = new();
    private static readonly Comparison<OpaqueDraw> NearestFirst = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>
    /// Everything opaque the view takes, nearest first when colouring so the depth test spares the pixels hidden
    /// behind; transparent sub-meshes wait for <see cref="DrawTransparent"/>.
    /// </summary>
    private void DrawOpaque(DirectionalLight? light, bool depthOnly, bool withBatches = true, Casters casters = Casters.All)
    {
        _opaque.Clear();
        // The still layer holds nothing but still meshes, so its pass skips renderers and batches;
        // NotKept takes both, plus the still meshes the layer leaves out.
        if (casters != Casters.KeptStill) CollectRenderers(depthOnly);
        if (withBatches)
        {
            if (casters != Casters.KeptStill) CollectBatches(depthOnly);
            CollectStill(depthOnly, casters);
        }
        // Order only saves shading work: a depth pass ends with the same depths whichever way it
        // is drawn, so it skips the sort.
        if (!depthOnly) _opaque.Sort(NearestFirst);
        foreach (var d in _opaque)
        {
            if (d.Batch is { } batch) DrawBatch(batch, light, depthOnly);
            else if (d.Still is { } still) DrawStill(still, light, depthOnly);
            else DrawRenderer(d.Renderer!, d.SubMesh, d.Bounds, light, depthOnly);
        }
        _opaque.Clear();
    }

    /// <summary>
    /// Blended entries pile up in _transparent until DrawTransparent clears it, so a second colour
    /// pass before that call would list them twice.
    /// </summary>
    private void CollectRenderers(bool depthOnly)
    {
        var renderers = MeshRenderer.Active;
        for (int r = 0; r < renderers.Count; r++)
        {
            var mr = renderers[r];
            if (!mr.IsActiveAndEnabled || (depthOnly && !mr.CastShadows)) continue;
            // The mask keeps the shift within 0 to 31: layer 3 tests bit value 8, and layer 35
            // would test the same bit.
            if ((_layerMask & (1 << (mr.GameObject.Layer & 31))) == 0) continue;
            var mesh = mr.Mesh;
            var mats = mr.SharedMaterials;
            if (mesh is null || mesh.IsDestroyed || mats.Length == 0) continue;
            var bounds = mr.Bounds;
            // A depth pass tests twice: the box must lie in the light's frustum, and its shadow
            // must be able to reach the camera's view. The second test reads _casterCull, which
            // RenderShadowMap sets before it draws.
            if (!_frustum.Intersects(bounds) || (depthOnly && !CastsIntoView(bounds))) continue;
            float distance = Vector3.DistanceSquared(bounds.Center, _cameraPos);
            // Stops at the shorter of the two lists: three sub-meshes with two materials draw only
            // sub-meshes 0 and 1.
            for (int s = 0; s < mesh.SubMeshCount && s < mats.Length; s++)
            {
                var mat = mats[s];
                if (mat is null) continue;
                if (mat.IsTransparent)
                {
                    // Blended sub-meshes are dropped from depth passes, so they cast no shadow.
                    if (!depthOnly) _transparent.Add((mr, s, distance));
                    continue;
                }
                _opaque.Add(new OpaqueDraw { Renderer = mr, SubMesh = s, Bounds = bounds, Distance = distance });
            }
        }
    }

    private void CollectBatches(bool depthOnly)
    {
        var batches = InstanceBatches.All;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (!batch.Enabled || batch.Count == 0 || batch.Mesh.IsDestroyed || (depthOnly && !batch.CastShadows)) continue;
            var bounds = batch.Bounds;
            // A batch is kept or culled as a whole by its joint box, and only colour passes count
            // the culled ones.
            if (!_frustum.Intersects(bounds) || (depthOnly && !CastsIntoView(bounds))) { if (!depthOnly) RenderStats.BatchesCulled++; continue; }
            _opaque.Add(new OpaqueDraw { Batch = batch, Bounds = bounds, Distance = Vector3.DistanceSquared(bounds.Center, _cameraPos) });
        }
    }

    /// <summary>Which casters a shadow pass draws: all of them, the still ones kept in the still layer, or the rest.</summary>
    private enum Casters { All, KeptStill, NotKept }

    private void CollectStill(bool depthOnly, Casters casters)
    {
        var meshes = StillMeshes.All;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (m.IndexCount == 0 || (depthOnly && !m.CastShadows)) continue;
            // KeptStill takes the meshes KeptInStillLayer accepts and NotKept the others, so the
            // two passes together draw each caster once. With the ground at 0, a mesh reaching
            // down to -2 falls to NotKept.
            if (casters != Casters.All && KeptInStillLayer(m) != (casters == Casters.KeptStill)) continue;
            var bounds = m.Bounds;
            // the still layer serves every view inside its box, not just this one
            if (!_frustum.Intersects(bounds) || (depthOnly && casters != Casters.KeptStill && !CastsIntoView(bounds))) continue;
            _opaque.Add(new OpaqueDraw { Still = m, Bounds = bounds, Distance = Vector3.DistanceSquared(bounds.Center, _cameraPos) });
        }
    }

    /// <summary>A still mesh: world-space faces coloured per vertex, flat-shaded like the blocks it stands for.</summary>
    private void DrawStill(StillMesh mesh, DirectionalLight? light, bool depthOnly)
    {
        var mat = mesh.Material;
        var bounds = mesh.Bounds;
        var f = Prune(GlPrograms.FeaturesOf(mat.Shader.Features), bounds, bounds.Min.Y);
        // A depth pass keeps only the clip below ground, since the other flags add nothing to a
        // still mesh's depth here; a colour pass shades by face.
        f = depthOnly ? (f & ProgramFeatures.BelowGroundClip) | ProgramFeatures.DepthOnly : f | ProgramFeatures.FlatNormals;
        var g = _stillGpu.Get(mesh);
        var p = Program(f, light, receiveShadows: true);
        ApplyMaterial(p, mat);
        // The vertices are already in world space, so there is no model transform to apply.
        GlPrograms.SetMatrix(p.Model, Matrix4x4.Identity);
        GlPrograms.SetNormalMatrix(p.NormalMat, Matrix4x4.Identity);
        foreach (var part in g.Parts)
        {
            Rlgl.EnableVertexArray(part.Vao);
            GpuResources.UseSingleInstance(EColor.White);
            unsafe { Rlgl.DrawVertexArrayElements(0, part.IndexCount, null); }
            RenderStats.DrawCalls++;
            if (depthOnly)
            {
                // Three indices make a triangle, so 36 indices count as 12; depth passes go to the
                // shadow figures.
                RenderStats.ShadowTriangles += part.IndexCount / 3;
                RenderStats.ShadowVertices += part.VertexCount;
                continue;
            }
            RenderStats.Triangles += part.IndexCount / 3;
            RenderStats.Vertices += part.VertexCount;
        }
        // Meshes and blocks are counted in the colour pass alone, or each shadow pass would count
        // them again.
        if (depthOnly) return;
        RenderStats.StillMeshes++;
        RenderStats.StillBlocks += mesh.BlockCount;
    }

    /// <summary>
    /// Drops the per-pixel tests that cannot discard anything inside <paramref name="bounds"/>: a program without a
    /// discard keeps early depth testing, which the software rasteriser needs to skip hidden pixels.
    /// </summary>
    private ProgramFeatures Prune(ProgramFeatures f, in Bounds bounds, float lowest = float.NegativeInfinity)
    {
        // Each flag is dropped only when its test shows the whole box is unaffected; a box that is
        // partly affected keeps it.
        if ((f & ProgramFeatures.GroundHoles) != 0 && !GroundHoles.Reach(bounds, RimWidth)) f &= ~ProgramFeatures.GroundHoles;
        // The higher of the box's bottom and the caller's lowest point decides. With the ground at
        // 0, a box bottom of -0.2 and a lowest point of 0.5 give 0.5, so the clip goes. The 0.001
        // lets things resting on the ground pass despite rounding.
        if ((f & ProgramFeatures.BelowGroundClip) != 0 && MathF.Max(bounds.Min.Y, lowest) >= GroundHoles.GroundLevel - 0.001f) f &= ~ProgramFeatures.BelowGroundClip;
        if ((f & ProgramFeatures.CutAway) != 0 && !ViewCutAway.MayHide(_cameraPos, bounds)) f &= ~ProgramFeatures.CutAway;
        if ((f & ProgramFeatures.GroundEdgeClip) != 0 && OnGround(bounds)) f &= ~ProgramFeatures.GroundEdgeClip;
        return f;
    }

    /// <summary>Whether the box's footprint lies wholly on the ground (nothing of it is past the edge).</summary>
    private static bool OnGround(in Bounds bounds)
    {
        // The footprint is two-dimensional: its Y components hold world Z.
        var (min, max) = GroundHoles.Footprint;
        return bounds.Min.X >= min.X && bounds.Min.Z >= min.Y && bounds.Max.X <= max.X && bounds.Max.Z <= max.Y;
    }

    /// <summary>
    /// Relies on CollectRenderers having checked that the mesh and this sub-mesh's material are
    /// there.
    /// </summary>
    private void DrawRenderer(MeshRenderer mr, int s, in Bounds bounds, DirectionalLight? light, bool depthOnly)
    {
        var mesh = mr.Mesh!;
        var mat = mr.SharedMaterials[s]!;
        var model = mr.Transform.LocalToWorld;
        var f = Prune(GlPrograms.FeaturesOf(mat.Shader.Features), bounds);
        // what is cut at the ground's edge casts no shadow from past it either
        if (depthOnly) f = (f & (ProgramFeatures.ColumnMask | ProgramFeatures.GroundHoles | ProgramFeatures.BelowGroundClip | ProgramFeatures.GroundEdgeClip)) | ProgramFeatures.DepthOnly;
        var gm = Pick(mesh, mat, depthOnly, ref f);
        var p = Program(f, light, mr.ReceiveShadows);
        // Colour and textures do not matter to depth, except for the column mask, whose texture
        // and grid values come from the material.
        if (!depthOnly)
        {
            ApplyMaterial(p, mat);
            // A colour in the property block overrides the material's, BaseColor before Color. It
            // has to follow ApplyMaterial, which writes the same uniform.
            if (mr.PropertyBlock is { } block && (block.TryGetColor(ShaderProperty.BaseColor, out var bc) || block.TryGetColor(ShaderProperty.Color, out bc)))
                GlPrograms.SetVec4(p.Color, new Vector4(bc.R, bc.G, bc.B, bc.A));
        }
        else if ((f & ProgramFeatures.ColumnMask) != 0) ApplyMaterial(p, mat);
        GlPrograms.SetMatrix(p.Model, model);
        GlPrograms.SetNormalMatrix(p.NormalMat, model);
        foreach (var part in gm.Parts)
        {
            // The GPU mesh holds the parts of all its sub-meshes; the others are drawn through
            // their own entries with their own materials.
            if (part.SubMesh != s || part.IndexCount == 0) continue;
            Rlgl.EnableVertexArray(part.Vao);
            GpuResources.UseSingleInstance(EColor.White);
            unsafe { Rlgl.DrawVertexArrayElements(part.IndexStart, part.IndexCount, null); }
            Submitted(part, 1, depthOnly);
        }
    }

    private readonly List<(MeshRenderer Renderer, int SubMesh, float Distance)> _transparent = new();

    /// <summary>Blended materials after everything opaque, farthest first, testing depth without writing it.</summary>
    private void DrawTransparent(DirectionalLight? light)
    {
        if (_transparent.Count == 0) return;
        // Blending depends on order, so what lies behind must be in the picture before what covers
        // it. The order goes by box centres, one distance per renderer.
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        // With depth writes off, a blended surface cannot block another one that sorts after it
        // but lies partly behind it.
        Rlgl.DisableDepthMask();
        foreach (var (mr, s, _) in _transparent)
        {
            var mesh = mr.Mesh!;
            var mat = mr.SharedMaterials[s];
            var f = Prune(GlPrograms.FeaturesOf(mat.Shader.Features), mr.Bounds);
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
                Submitted(part, 1, depthOnly: false);
            }
        }
        // Left off, this would also stop later depth clears and opaque draws from writing depth.
        Rlgl.EnableDepthMask();
        _transparent.Clear();
    }

    private void DrawBatch(InstanceBatch batch, DirectionalLight? light, bool depthOnly)
    {
        var mat = batch.Material;
        var gi = _gpu.Instances(batch);
        // The lowest point found for the instances can lift the ground clip even where the batch's
        // box dips below ground.
        var f = Prune(GlPrograms.FeaturesOf(mat.Shader.Features), batch.Bounds, gi.Lowest);
        if (depthOnly) f = (f & (ProgramFeatures.ColumnMask | ProgramFeatures.BelowGroundClip)) | ProgramFeatures.DepthOnly;
        var gm = Pick(batch.Mesh, mat, depthOnly, ref f);
        bool half = false;
        // A mesh other than the plain one means Pick chose the welded copy, so neither a texture
        // nor a column mask is needed and a simpler shape can take its place.
        if (gm != _gpu.Mesh(batch.Mesh) && _gpu.HalfBox(batch.Mesh) is { } hb)
        {
            half = true;
            // At the default limit of 4, a batch 3 pixels across becomes squares and one 10 across
            // becomes half boxes. Depth passes use half boxes at either size.
            if (!depthOnly && ImpostorPixels > 0f && ProjectedPixels(batch) < ImpostorPixels)
            {
                gm = _gpu.Impostor();
                f = (f & ~(ProgramFeatures.FlatNormals | ProgramFeatures.ColumnMask)) | ProgramFeatures.Impostor;
            }
            else { gm = hb; f |= ProgramFeatures.HalfBox; }
        }
        var p = Program(f, light, receiveShadows: true);
        ApplyMaterial(p, mat);
        GlPrograms.SetMatrix(p.Model, Matrix4x4.Identity);
        GlPrograms.SetNormalMatrix(p.NormalMat, Matrix4x4.Identity);
        // These values depend on this batch's mesh, so they are set per batch and not per frame.
        // An X extent of 0.5 gives 0.575.
        if ((f & ProgramFeatures.Impostor) != 0)
            GlPrograms.SetVec4(p.Impostor, new Vector4(_projection.M11, _projection.M22, batch.Mesh.Bounds.Extents.X * 1.15f, 0));
        // mirrored faces swap their winding; all of them face the viewer anyway
        if (half) Rlgl.DisableBackfaceCulling();
        foreach (var part in gm.Parts)
        {
            // Half boxes and squares replace the batch's mesh outright, so the sub-mesh filter
            // applies only to the mesh's own parts.
            if ((!half && part.SubMesh != batch.SubMesh) || part.IndexCount == 0) continue;
            Rlgl.EnableVertexArray(part.Vao);
            GpuResources.BindInstanceAttributes(gi.Vbo);
            unsafe { Rlgl.DrawVertexArrayElementsInstanced(part.IndexStart, part.IndexCount, null, batch.Count); }
            Submitted(part, batch.Count, depthOnly);
            if (!depthOnly && (f & ProgramFeatures.Impostor) != 0) RenderStats.ImpostorInstances += batch.Count;
        }
        // Later draws in the same list expect culling to be on.
        if (half) Rlgl.EnableBackfaceCulling();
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
        // A camera inside the box is its own closest point; the distance of 0 is then raised to
        // 0.01, which gives a huge size and so no squares.
        var closest = Vector3.Clamp(_cameraPos, b.Min, b.Max);
        float d = MathF.Max(Vector3.Distance(closest, _cameraPos), 0.01f);
        // With radius 0.5, M22 1.5 and a surface 1000 pixels high, a distance of 100 gives 7.5
        // pixels and a distance of 200 gives 3.75.
        return 2f * batch.MaxInstanceRadius * _projection.M22 / d * (_surfaceHeight * 0.5f);
    }

    /// <summary>The welded copy of a flat mesh where nothing needs per-face vertices (no texture), else the mesh as it is.</summary>
    private GpuMesh Pick(Mesh mesh, Material mat, bool depthOnly, ref ProgramFeatures f)
    {
        if (!depthOnly && mat.MainTexture is not null) f |= ProgramFeatures.Textured;
        // The column mask rules out the welded copy even for depth, because its program still
        // needs the mesh's own vertices.
        if ((depthOnly || mat.MainTexture is null) && (f & ProgramFeatures.ColumnMask) == 0)
        {
            var welded = _gpu.Welded(mesh);
            if (welded is not null)
            {
                // Welded vertices are shared between faces, so the program has to shade by face
                // instead; depth needs no normals.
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
        // Built once at unit size on first use, then scaled to each opening's radius and depth.
        _wall ??= MeshFactory.Tube(1f, 1f, 48);
        _floor ??= MeshFactory.Disc(1f, 48);
        var p = Program(ProgramFeatures.HoleInterior, light, false);
        var ic = GroundHoles.InteriorColor;
        // No material is applied here, so texture and offset are set by hand to replace whatever
        // the last draw left.
        GlPrograms.BindTexture(p.MainTex, 0, _white);
        GlPrograms.SetVec2(p.TexOffset, Vector2.Zero);
        Rlgl.DisableBackfaceCulling();
        var gw = _gpu.Mesh(_wall);
        var gf = _gpu.Mesh(_floor);
        foreach (var hole in GroundHoles.Holes)
        {
            if (hole.Radius <= 0f) continue;
            // With the ground at 0 and a depth of 2, the wall is 2.02 high around -0.99, so it
            // runs from -2 to 0.02 and meets the floor at -2.
            float y = GroundHoles.GroundLevel;
            // the wall pokes a hair above the ground so no sky shows between them at grazing angles
            var wall = Matrix4x4.CreateScale(hole.Radius, hole.Depth + 0.02f, hole.Radius) * Matrix4x4.CreateTranslation(hole.Center.X, y - hole.Depth * 0.5f + 0.01f, hole.Center.Y);
            var floor = Matrix4x4.CreateScale(hole.Radius, 1f, hole.Radius) * Matrix4x4.CreateTranslation(hole.Center.X, y - hole.Depth, hole.Center.Y);
            var bounds = new Bounds(new Vector3(hole.Center.X, y - hole.Depth * 0.5f, hole.Center.Y), new Vector3(hole.Radius * 2, hole.Depth, hole.Radius * 2));
            if (!_frustum.Intersects(bounds)) continue;
            // The wall is drawn 1.6 times as bright as the floor, so the two stay distinguishable.
            GlPrograms.SetVec4(p.Color, new Vector4(ic.R * 1.6f, ic.G * 1.6f, ic.B * 1.6f, 1));
            DrawSingle(p, gw, wall);
            GlPrograms.SetVec4(p.Color, new Vector4(ic.R, ic.G, ic.B, 1));
            DrawSingle(p, gf, floor);
        }
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Expects the program to be in use with its colour set, draws every non-empty part whatever
    /// its sub-mesh, and counts only towards the picture.
    /// </summary>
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
            RenderStats.Vertices += part.VertexCount;
        }
    }

    /// <summary>Counts one draw call of <paramref name="instances"/> copies of a part, into the picture's figures or the shadow map's.</summary>
    private static void Submitted(GpuMeshPart part, int instances, bool depthOnly)
    {
        RenderStats.DrawCalls++;
        // A part of 36 indices drawn 100 times counts as 1200 triangles but as one draw call.
        int triangles = part.IndexCount / 3 * instances, vertices = part.VertexCount * instances;
        if (depthOnly)
        {
            RenderStats.ShadowInstances += instances;
            RenderStats.ShadowTriangles += triangles;
            RenderStats.ShadowVertices += vertices;
            return;
        }
        RenderStats.Instances += instances;
        RenderStats.Triangles += triangles;
        RenderStats.Vertices += vertices;
    }
}
