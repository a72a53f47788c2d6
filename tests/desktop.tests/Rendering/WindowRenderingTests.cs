/*
 * Draws small scenes and checks them by sampled pixels and by the counters in RenderStats. Each
 * test opens its own TestWindow, changes global settings only after that because the constructor
 * resets them, builds a scene and steps it. Most then capture a shot, project chosen world points
 * through the camera, and let ClosestHue name each pixel as an index into the test's own list of
 * colours. Building and PaintOut prepare the mesh and the mask for the masked test.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using EColor = Zembrook.Engine.Color;
using EntityWorld = Zembrook.Engine.Entities.World;
using Mesh = Zembrook.Engine.Rendering.Mesh;
using Shader = Zembrook.Engine.Rendering.Shader;

namespace Zembrook.Desktop.Tests.Rendering;

/// <summary>Frames drawn in a real window and checked by their pixels.</summary>
public sealed class WindowRenderingTests
{
    /// <summary>
    /// ClosestHue picks the nearest candidate even when none fits, so the hues list of a test
    /// should hold the colours that could wrongly appear at its points, not just the right ones.
    /// </summary>
    private static readonly EColor Sky = new(0.55f, 0.75f, 0.95f);
    private static readonly EColor Grass = new(0.3f, 0.75f, 0.3f);
    private static readonly EColor Red = new(0.95f, 0.15f, 0.15f);
    private static readonly EColor Blue = new(0.2f, 0.35f, 0.95f);
    private static readonly EColor Yellow = new(0.95f, 0.85f, 0.1f);
    private static readonly EColor Magenta = new(0.9f, 0.1f, 0.9f);
    private static readonly EColor Orange = new(1f, 0.55f, 0.1f);

    /// <summary>
    /// Pairs full resolution with shadows and half resolution without, so the hole must look right
    /// on both settings.
    /// </summary>
    public static TheoryData<float, ShadowQuality> Qualities => new()
    {
        { 1f, ShadowQuality.All },
        { 0.5f, ShadowQuality.Disable },
    };

    [Theory]
    [MemberData(nameof(Qualities))]
    public void Sunken_cube_shows_through_the_round_hole_and_ground_surrounds_it(float renderScale, ShadowQuality shadows)
    {
        using var w = new TestWindow();
        QualitySettings.RenderScale = renderScale;
        QualitySettings.Shadows = shadows;
        var cam = TestWindow.AddCamera(new Vector3(0, 9, -6), new Vector3(0, 0, 1.5f), Sky);
        TestWindow.AddSun(new Vector3(50, -30, 0));
        TestWindow.AddMesh("Ground", Meshes.Get(Meshes.Plane)!, TestWindow.Lit(Grass, Shader.GroundStenciledLit), Vector3.Zero, new Vector3(60, 1, 60));
        // The opening is centred on x = 0, z = 1 and reaches from z = -0.6 to 2.6, so the ground
        // points below, 2.3 from the centre, lie clear of its edge.
        GroundHoles.Add(new Vector2(0, 1), 1.6f, depth: 3f);
        var cube = Meshes.Get(Meshes.Cube)!;
        TestWindow.AddMesh("Sunken", cube, TestWindow.Lit(Red), new Vector3(0, -1f, 1), Vector3.One);
        // Sits at the same depth as the sunken cube but at x = 4, outside the opening, so it shows
        // only if the ground fails to cover it.
        TestWindow.AddMesh("Buried", cube, TestWindow.Lit(Magenta), new Vector3(4, -1f, 1), Vector3.One);
        // The material is white, so the blue and yellow read further down can only come from the
        // colours of the instances.
        var batch = new InstanceBatch(cube, TestWindow.Lit(EColor.White));
        batch.Add(new InstanceData(new Vector3(-3, 0.5f, 5), Quaternion.Identity, Vector3.One, Blue));
        batch.Add(new InstanceData(new Vector3(3, 0.5f, 5), MathUtil.FromEulerDegrees(new Vector3(0, 30, 0)), Vector3.One, Yellow));
        InstanceBatches.Register(batch);
        w.Step(2);

        // The case's values are part of the name, so one case does not overwrite the shot of the
        // other.
        var shot = w.Capture($"ground-hole-{renderScale}-{shadows}");
        // At a render scale of 0.5 the shot must still have the full size of the window.
        Assert.Equal((TestWindow.Width, TestWindow.Height), (shot.Width, shot.Height));
        EColor[] hues = [Red, Grass, Magenta, Blue, Yellow];
        int Hue(Vector3 world) => Screenshot.ClosestHue(shot.At(cam.WorldToScreenPoint(world)), hues);

        Assert.Equal(0, Hue(new Vector3(0, -0.5f, 1)));          // the sunken cube's top, through the opening
        Assert.Equal(1, Hue(new Vector3(2.3f, 0, 1)));           // ground just outside the opening
        Assert.Equal(1, Hue(new Vector3(-2.3f, 0, 1)));
        Assert.Equal(1, Hue(new Vector3(0, 0, 3.3f)));
        Assert.Equal(1, Hue(new Vector3(4, 0, 1)));              // the buried cube stays hidden under the ground
        Assert.Equal(3, Hue(new Vector3(-3, 1, 5)));             // instanced, per-instance colour
        Assert.Equal(4, Hue(new Vector3(3, 1, 5)));
        // the world is left-handed: +x is to the right when the camera looks along +z
        Assert.True(cam.WorldToScreenPoint(new Vector3(3, 1, 5)).X > cam.WorldToScreenPoint(new Vector3(-3, 1, 5)).X);
        // The point is 0.15 inside the far edge at z = 2.6. The camera looks down along +z, so its
        // ray passes through the opening and meets the wall below the rim.
        var pit = shot.At(cam.WorldToScreenPoint(new Vector3(0, 0, 2.45f)));   // the far wall inside the opening
        // Brightness is tested here rather than hue: the grass colour sums to 1.35, so a total
        // under 0.6 cannot be plainly lit ground.
        Assert.True(pit.R + pit.G + pit.B < 0.6f, $"the opening's wall should be dark, was {pit}");
    }

    /// <summary>
    /// Paints one inner and one edge column out of the mask and checks that the ground shows there
    /// while the neighbours stand. Both materials need the mask, since the sides and the roof are
    /// separate sub-meshes.
    /// </summary>
    [Fact]
    public void Masked_mesh_hides_the_cells_painted_out_of_its_column_mask()
    {
        using var w = new TestWindow();
        var cam = TestWindow.AddCamera(new Vector3(2, 11, -3), new Vector3(2, 0, 2), Sky);
        TestWindow.AddSun(new Vector3(60, 20, 0), LightShadows.None);
        TestWindow.AddMesh("Ground", Meshes.Get(Meshes.Plane)!, TestWindow.Lit(Grass), Vector3.Zero, new Vector3(40, 1, 40));

        // a 4 x 2 x 4 building from arrays: sides in sub-mesh 0, roof in sub-mesh 1
        var building = Building(4, 2, 4);
        var mat = TestWindow.Lit(Orange, Shader.HybridBuildingMasked);
        var roof = TestWindow.Lit(Orange, Shader.HybridBuildingMasked);
        // One pixel for each grid cell, with a margin: the building's columns 0 to 3 fall on
        // pixels 2 to 5.
        var mask = new Texture2D(8, 8, TextureFormat.R8);
        mask.Fill(EColor.White);
        var columns = new HashSet<(int, int)>();
        // PaintOut looks columns up in this set to tell a standing neighbour from an empty cell.
        for (int x = 0; x < 4; x++) for (int z = 0; z < 4; z++) columns.Add((x, z));
        foreach (var m in new[] { mat, roof })
        {
            m.SetTexture("_ColumnMask", mask);
            // The mask starts at -2 and spans 8 cells, so the centre of column 1 lands at (1.5 +
            // 2) / 8 = 0.4375, the middle of pixel 3. This must agree with min in PaintOut.
            m.SetVector("_ColumnMaskMin", new Vector4(-2, -2, 0, 0));
            m.SetVector("_ColumnMaskSize", new Vector4(8, 8, 0, 0));
            // The identity will do because the mesh is built in grid units with its corner at the
            // origin.
            m.SetMatrix("_MeshToGrid", Matrix4x4.Identity);
        }
        var r = TestWindow.AddMesh("Hybrid", building, mat, Vector3.Zero, Vector3.One);
        // Replaces the single material set by AddMesh. The order must follow the sub-meshes from
        // Building: sides first, then roof.
        r.SharedMaterials = [mat, roof];
        PaintOut(mask, columns, (1, 2));
        PaintOut(mask, columns, (3, 0));
        // One Apply after both columns are painted is enough to pass the edits on.
        mask.Apply();
        w.Step(2);

        var shot = w.Capture("masked-mesh");
        EColor[] hues = [Orange, Grass];
        int Hue(Vector3 world) => Screenshot.ClosestHue(shot.At(cam.WorldToScreenPoint(world)), hues);
        Assert.Equal(1, Hue(new Vector3(1.5f, 2, 2.5f)));   // eaten column: the ground shows through
        Assert.Equal(1, Hue(new Vector3(3.5f, 2, 0.5f)));   // eaten edge column
        Assert.Equal(1, Hue(new Vector3(3.5f, 1, 0f)));     // ... and its outer wall went with it
        Assert.Equal(0, Hue(new Vector3(2.5f, 2, 2.5f)));   // standing neighbours stay
        Assert.Equal(0, Hue(new Vector3(0.5f, 2, 2.5f)));
        // Column (1, 0) on the same front side was not painted out, so its wall must remain.
        Assert.Equal(0, Hue(new Vector3(1.5f, 1, 0f)));
    }

    /// <summary>
    /// Follows the upload counters over four frames: the first fill, an idle frame, small edits and
    /// growth. The counters are compared exactly, so anything added to this scene changes the
    /// expected numbers.
    /// </summary>
    [Fact]
    public void Unchanged_frames_upload_nothing_and_off_screen_batches_are_culled()
    {
        using var w = new TestWindow();
        TestWindow.AddCamera(new Vector3(0, 10, -10), Vector3.Zero, Sky);
        TestWindow.AddSun(new Vector3(50, -30, 0), LightShadows.None);
        var cube = Meshes.Get(Meshes.Cube)!;
        var seen = new InstanceBatch(cube, TestWindow.Lit(EColor.White));
        for (int i = 0; i < 100; i++) seen.Add(new InstanceData(new Vector3(i % 10 - 5, 0.5f, i / 10 - 5), Quaternion.Identity, Vector3.One, Red));
        var behind = new InstanceBatch(cube, TestWindow.Lit(EColor.White));
        // The camera at z = -10 looks towards the origin, so z = -40 is behind it and this batch
        // is the one culled.
        behind.Add(new InstanceData(new Vector3(0, 0.5f, -40), Quaternion.Identity, Vector3.One, Blue));
        InstanceBatches.Register(seen);
        InstanceBatches.Register(behind);
        var mask = new Texture2D(4, 4, TextureFormat.R8);
        var masked = TestWindow.Lit(Orange, Shader.HybridBuildingMasked);
        masked.SetTexture("_ColumnMask", mask);
        TestWindow.AddMesh("Masked", cube, masked, new Vector3(0, 0.5f, 3), Vector3.One);

        w.Step();
        // The first upload covers the batch's whole capacity, not just the 100 instances in use.
        Assert.Equal((long)seen.Capacity * InstanceData.SizeInBytes, RenderStats.InstanceBytesUploaded);
        Assert.Equal(1, RenderStats.BatchesCulled);
        Assert.Equal(101, RenderStats.Instances);   // the batch's 100 and the masked cube

        w.Step();
        Assert.Equal(0, RenderStats.InstanceBytesUploaded);
        Assert.Equal(0, RenderStats.TextureUploads);

        // Only 7 and 9 change, yet three instances are sent: the upload runs from the first
        // changed instance to the last and takes 8 along.
        seen.SetColor(7, Blue);
        seen.SetColor(9, Blue);
        // Three Apply calls before one frame must end in a single texture upload.
        for (int i = 0; i < 3; i++) { mask.SetPixel(i, 0, EColor.Black); mask.Apply(); }
        w.Step();
        Assert.Equal(3L * InstanceData.SizeInBytes, RenderStats.InstanceBytesUploaded);   // instances 7 to 9
        Assert.Equal(1, RenderStats.TextureUploads);

        for (int i = 0; i < 200; i++) seen.Add(new InstanceData(new Vector3(0, 3 + i, 0), Quaternion.Identity, Vector3.One, Red));
        w.Step();
        Assert.Equal((long)seen.Capacity * InstanceData.SizeInBytes, RenderStats.InstanceBytesUploaded);   // grown: sent whole
        // 100 + 200 in the batch and the masked cube make 301. The new stack rises to y = 202, far
        // above the view, but counts in full because culling takes or drops a batch as a whole.
        Assert.Equal(301, RenderStats.Instances);
    }

    [Fact]
    public void Entity_blocks_draw_in_their_own_colours_and_disabled_ones_not_at_all()
    {
        using var w = new TestWindow();
        var cam = TestWindow.AddCamera(new Vector3(0, 8, -8), new Vector3(0, 0, 1), Sky);
        TestWindow.AddSun(new Vector3(50, -30, 0));
        TestWindow.AddMesh("Ground", Meshes.Get(Meshes.Plane)!, TestWindow.Lit(Grass, Shader.GroundStenciledLit), Vector3.Zero, new Vector3(60, 1, 60));
        using var world = new EntityWorld("blocks", typeof(EntityRenderSystem));
        world.AttachTo(w.Host.Runtime);
        var em = world.EntityManager;
        var material = TestWindow.Lit(EColor.White, Shader.CustomBuildingStenciled);
        Entity Block(Vector3 p, EColor c)
        {
            var e = em.CreateEntity();
            em.AddComponentData(e, LocalTransform.FromPosition(p));
            em.AddComponentData(e, new LocalToWorld());
            em.AddComponentData(e, new MaterialBaseColor(c));
            RenderMeshUtility.AddComponents(em, e, Meshes.Get(Meshes.Cube)!, material);
            return e;
        }
        Block(new Vector3(-2, 0.5f, 1), Red);
        Block(new Vector3(2, 0.5f, 1), Blue);
        var hidden = Block(new Vector3(0, 0.5f, 3), Magenta);
        // Added before the first step, so the block is already disabled when the first frame is
        // drawn.
        em.AddComponentData(hidden, new Disabled());
        w.Step(2);

        var shot = w.Capture("entity-blocks");
        EColor[] hues = [Red, Blue, Magenta, Grass];
        int Hue(Vector3 world) => Screenshot.ClosestHue(shot.At(cam.WorldToScreenPoint(world)), hues);
        Assert.Equal(0, Hue(new Vector3(-2, 1, 1)));
        Assert.Equal(1, Hue(new Vector3(2, 1, 1)));
        // This is where the top of the disabled block would be; without it the ray goes on to the
        // grass behind.
        Assert.Equal(3, Hue(new Vector3(0, 1, 3)));
        // The ground is counted as an instance too, so a total of 3 stands for two blocks; a drawn
        // disabled block would make it 4.
        Assert.Equal(2, RenderStats.Instances - 1);   // two blocks and the ground
    }

    /// <summary>
    /// Runs the same far scene with and without impostors; the colours and the fog must come out
    /// alike.
    /// </summary>
    [Theory]
    [InlineData(4f)]    // far blocks drawn as small squares
    [InlineData(0f)]    // every block a box
    public void Far_blocks_keep_their_colour_and_fog_covers_the_distance(float impostorPixels)
    {
        using var w = new TestWindow();
        w.Scene.ImpostorPixels = impostorPixels;
        var cam = TestWindow.AddCamera(new Vector3(0, 60, -60), new Vector3(0, 0, 80), Sky);
        // The fogged sample at z = 900 is about 962 from the camera, so the far plane has to lie
        // beyond that or the ground there would be clipped.
        cam.FarClipPlane = 2000f;
        TestWindow.AddSun(new Vector3(50, -30, 0), LightShadows.None);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new EColor(0.9f, 0.9f, 0.9f);
        // The blocks are about 470 away and stay clear of the fog, while the ground at 962 is past
        // its end and takes the fog colour fully.
        RenderSettings.FogStartDistance = 700f;
        RenderSettings.FogEndDistance = 800f;
        TestWindow.AddMesh("Ground", Meshes.Get(Meshes.Plane)!, TestWindow.Lit(Grass), Vector3.Zero, new Vector3(2000, 1, 2000));
        using var blocks = new InstanceTileSet(Meshes.Get(Meshes.Cube)!, TestWindow.Lit(EColor.White), tileSize: 32f);
        // 16 x 16 = 256 blocks, red left of x = 0 and blue from there on; the samples at x = -4
        // and 4 fall well inside each half.
        for (int x = -8; x < 8; x++)
            for (int z = 0; z < 16; z++)
                blocks.Add(new InstanceData(new Vector3(x, 0.5f, 400 + z), Quaternion.Identity, Vector3.One, x < 0 ? Red : Blue));
        w.Step(2);

        var shot = w.Capture($"far-blocks-{impostorPixels}");
        EColor[] hues = [Red, Blue, Grass];
        int Hue(Vector3 world) => Screenshot.ClosestHue(shot.At(cam.WorldToScreenPoint(world)), hues);
        // A threshold of 4 must turn all 256 blocks into impostors, and 0 must turn none.
        Assert.Equal(impostorPixels > 0 ? 256 : 0, RenderStats.ImpostorInstances);
        Assert.Equal(0, Hue(new Vector3(-4, 1, 408)));
        Assert.Equal(1, Hue(new Vector3(4, 1, 408)));
        Assert.Equal(2, Hue(new Vector3(0, 0, 300)));
        var fogged = shot.At(cam.WorldToScreenPoint(new Vector3(0, 0, 900)));
        // Fog is grey and matches no hue in the list, so the channels are compared with the fog
        // colour directly, within 0.05.
        Assert.True(MathF.Abs(fogged.R - 0.9f) < 0.05f && MathF.Abs(fogged.G - 0.9f) < 0.05f, $"the far ground should be fog, was {fogged}");
    }

    /// <summary>A box spanning (0, 0, 0) to (w, h, d): four sides and the floor in sub-mesh 0, the roof in sub-mesh 1.</summary>
    private static Mesh Building(float w, float h, float d)
    {
        var box = MeshFactory.Box(new Vector3(w, h, d));
        var v = box.Vertices.ToArray();
        // The box comes centred on the origin; a shift by half its size, (2, 1, 2) for a 4 x 2 x 4
        // building, puts its corner there.
        for (int i = 0; i < v.Length; i++) v[i] += new Vector3(w, h, d) * 0.5f;
        var n = box.Normals.ToArray();
        var idx = box.Indices.ToArray();
        var sides = new List<int>();
        var roof = new List<int>();
        // The normal at a triangle's first corner decides for the whole triangle: Y = 1 goes to
        // the roof, while the sides at 0 and the floor at -1 go to the other list.
        for (int t = 0; t < idx.Length; t += 3)
            (n[idx[t]].Y > 0.5f ? roof : sides).AddRange(idx.AsSpan(t, 3).ToArray());
        var m = new Mesh("building");
        m.SetVertices(v);
        m.SetNormals(n);
        m.SetUVs(box.UV);
        m.SetTriangles(sides.ToArray(), roof.ToArray());
        return m;
    }

    /// <summary>Clears a column's pixel and its neighbours that hold no column (margin and gaps).</summary>
    private static void PaintOut(Texture2D mask, HashSet<(int, int)> columns, (int X, int Z) col)
    {
        // Turns a column into a pixel, (1, 2) into (3, 4), and must stay equal to the
        // _ColumnMaskMin given to the materials.
        const int min = -2;
        mask.SetPixel(col.X - min, col.Z - min, EColor.Black);
        // The inner column (1, 2) has eight standing neighbours, so only its own pixel is cleared.
        // The corner column (3, 0) also clears five margin pixels, so its outer walls vanish even
        // where a sample on the boundary falls in the margin.
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
                if ((dx, dz) != (0, 0) && !columns.Contains((col.X + dx, col.Z + dz)))
                    mask.SetPixel(col.X + dx - min, col.Z + dz - min, EColor.Black);
    }
}
