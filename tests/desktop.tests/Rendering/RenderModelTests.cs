/*
 * Tests the parts of the render model that need no window: meshes, materials, textures, instance
 * batches, cameras, culling, ground holes and renderers. The tests are independent of one another
 * and mostly build small objects, change them and check exact values. Several touch static state,
 * such as the mesh registry, the instance batches, the ground holes, the content root and the
 * render scale. Those tests clear it first, restore it afterwards or both, so that the next test
 * starts from a known state.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using EColor = Zembrook.Engine.Color;
using Mesh = Zembrook.Engine.Rendering.Mesh;
using Shader = Zembrook.Engine.Rendering.Shader;

namespace Zembrook.Desktop.Tests.Rendering;

/// <summary>The render model without a window: meshes, materials, textures, instances, projection.</summary>
public sealed class RenderModelTests
{
    public static TheoryData<string> ShapeKeys => new() { "cube", "plane", "disc", "ring", "cylinder", "cone", "sphere", "capsule" };

    [Theory]
    [MemberData(nameof(ShapeKeys))]
    public void Procedural_shapes_face_outwards_and_fit_their_unit_size(string key)
    {
        var mesh = Meshes.Get(key);
        Assert.NotNull(mesh);
        // Asking again must give the same object, so a mesh can be compared by reference.
        Assert.Same(mesh, Meshes.Get(key));
        var v = mesh.Vertices; var n = mesh.Normals; var idx = mesh.Indices;
        Assert.True(idx.Length >= 3 && idx.Length % 3 == 0);
        for (int i = 0; i < idx.Length; i += 3)
        {
            var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            // Triangles collapsed to a line or point have no facing to check. The limit is on the
            // squared length, so it stands for a length of 0.00001.
            if (face.LengthSquared() < 1e-10f) continue;
            // clockwise seen from the front: the face normal agrees with the vertex normals
            Assert.True(Vector3.Dot(face, n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]]) > 0f, $"{key}: triangle {i / 3} faces inwards");
        }
        var size = mesh.Bounds.Size;
        // The flat shapes have no height, the capsule is two units tall and the rest are one; all
        // are one unit wide.
        float expectedHeight = key switch { "plane" or "disc" or "ring" => 0f, "capsule" => 2f, _ => 1f };
        Assert.Equal(expectedHeight, size.Y, 3);
        Assert.Equal(1f, size.X, 2);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void Unknown_mesh_keys_give_nothing_and_registered_meshes_are_found()
    {
        Assert.Null(Meshes.Get("no-such-mesh"));
        var m = new Mesh("voxels");
        Meshes.Register("test/voxels", m);
        Assert.Same(m, Meshes.Get("test/voxels"));
        // The registry is static, so a key left in it would still be there for later tests.
        Assert.True(Meshes.Unregister("test/voxels"));
        Assert.Null(Meshes.Get("test/voxels"));
    }

    [Fact]
    public void Meshes_from_arrays_keep_their_sub_meshes_and_reject_bad_indices()
    {
        var m = new Mesh();
        // Four corners of a unit square at z = 0. Each array passed to SetTriangles becomes a sub
        // mesh, so the second starts at index 3 and holds 3 indices.
        m.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)]);
        m.SetTriangles([0, 2, 1], [1, 2, 3]);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(new SubMeshDescriptor(3, 3), m.GetSubMesh(1));
        Assert.Equal([0, 2, 1, 1, 2, 3], m.Indices.ToArray());
        m.RecalculateNormals();
        // The first triangle is 0, 2, 1, so its edges are (0, 1, 0) and (1, 0, 0), and their cross
        // product is (0, 0, -1).
        Assert.Equal(-Vector3.UnitZ, m.Normals[0]);   // clockwise from -z: facing -z
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), m.Bounds.Center);

        // Read before the calls that must fail: index 4 with only four vertices, two indices that
        // make no triangle, and three normals for four vertices. An unchanged version shows that a
        // rejected call does not count as a change.
        int version = m.Version;
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles([0, 1, 4]));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1]));
        Assert.Throws<ArgumentException>(() => m.SetNormals(new Vector3[3]));
        Assert.Equal(version, m.Version);
    }

    [Fact]
    public void Material_copies_are_independent_and_property_presence_follows_the_shader()
    {
        var masked = Shader.Find("Custom/HybridBuildingMasked")!;
        var src = new Material(masked) { Name = "Building_Masked" };
        var mask = new Texture2D(5, 5, TextureFormat.R8);
        src.SetColor("_BaseColor", EColor.Red);
        src.SetTexture("_ColumnMask", mask);
        src.SetVector("_ColumnMaskMin", new Vector4(1, 2, 0, 0));
        src.SetMatrix("_MeshToGrid", Matrix4x4.CreateScale(2));
        src.SetFloat("_Glow", 0.5f);
        src.EnableKeyword("_ALPHATEST_ON");

        // Copied after every value is set, so that each kind of property has something to carry
        // over; the two writes that follow must reach the copy only.
        var copy = new Material(src);
        copy.SetColor("_BaseColor", EColor.Blue);
        copy.SetVector("_ColumnMaskMin", Vector4.One);

        Assert.Equal(EColor.Red, src.GetColor("_BaseColor"));
        Assert.Equal(new Vector4(1, 2, 0, 0), src.GetVector("_ColumnMaskMin"));
        // Color reads the value that was written under the name _BaseColor.
        Assert.Equal(EColor.Blue, copy.Color);
        // The copy refers to the same texture object; only the material's own values are separate.
        Assert.Same(mask, copy.GetTexture("_ColumnMask"));
        // Set by name and read by id: both must lead to the same property.
        Assert.Equal(Matrix4x4.CreateScale(2), copy.GetMatrix(Shader.PropertyToID("_MeshToGrid")));
        Assert.Equal(0.5f, copy.GetFloat("_Glow"));
        Assert.True(copy.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.Same(masked, copy.Shader);

        var standard = new Material(Shader.Find(Shader.Standard)!);
        // Nothing has been set on this material, so these answers come from what its shader
        // declares.
        Assert.True(standard.HasProperty("_BaseColor") && standard.HasProperty("_MainTex"));
        Assert.False(standard.HasProperty("_ColumnMask"));
        Assert.True(masked.HasProperty(Shader.PropertyToID("_ColumnMaskSize")));
        Assert.Equal(Shader.PropertyToID("_MeshToGrid"), Shader.PropertyToID("_MeshToGrid"));
        Assert.Null(Shader.Find("Custom/NoSuchShader"));
    }

    [Fact]
    public void Material_loads_from_content_and_bad_files_give_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zembrook-mat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Materials"));
        // The content root is static. It is put back in the finally block before the folder it
        // points to is deleted.
        var previous = Resources.ContentRoot;
        try
        {
            // One value of each kind. Hex 80 is 128, which gives the colour (255, 128, 0), and the
            // two-number vector is filled up with zeros to (1, 2, 0, 0).
            File.WriteAllText(Path.Combine(dir, "Materials", "Grid.json"),
                "{\"shader\": \"Custom/HybridBuildingGrid\", \"colors\": {\"_BaseColor\": \"#FF8000\"}, \"floats\": {\"_Smoothness\": 0.25}, \"vectors\": {\"_ColumnMaskMin\": [1, 2]}}");
            // Three ways to fail follow: readable JSON naming an unknown shader, JSON that breaks
            // off, and a file that does not exist. Each must give null and not throw.
            File.WriteAllText(Path.Combine(dir, "Materials", "Odd.json"), "{\"shader\": \"Custom/Nowhere\"}");
            File.WriteAllText(Path.Combine(dir, "Materials", "Broken.json"), "{\"shader\": ");
            Resources.ContentRoot = dir;
            var m = Material.Load("Materials/Grid")!;
            Assert.Equal("Custom/HybridBuildingGrid", m.Shader.Name);
            Assert.Equal(EColor.FromBytes(255, 128, 0), m.GetColor("_BaseColor"));
            Assert.Equal(0.25f, m.GetFloat("_Smoothness"));
            Assert.Equal(new Vector4(1, 2, 0, 0), m.GetVector("_ColumnMaskMin"));
            Assert.Null(Material.Load("Materials/Odd"));
            Assert.Null(Material.Load("Materials/Broken"));
            Assert.Null(Material.Load("Materials/Missing"));
        }
        finally
        {
            Resources.ContentRoot = previous;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void One_channel_texture_stores_pixels_and_counts_applies()
    {
        var t = new Texture2D(3, 2, TextureFormat.R8);
        t.Fill(EColor.White);
        // Pixels are stored row by row, one byte each, so (2, 1) in a texture three wide is byte 1
        // * 3 + 2 = 5, the last one.
        t.SetPixel(2, 1, new EColor(0, 0, 0, 1));
        t.SetPixel(5, 5, EColor.Black);   // outside: ignored
        Assert.Equal([255, 255, 255, 255, 255, 0], t.Pixels.ToArray());
        Assert.Equal(EColor.Black, t.GetPixel(2, 1));
        int v = t.Version;
        // Each Apply raises the version by one, even when no pixel has changed since the last.
        t.Apply(); t.Apply();
        Assert.Equal(v + 2, t.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    [Fact]
    public void Instance_batch_tracks_the_dirty_range_and_swaps_back_on_removal()
    {
        var cube = Meshes.Get(Meshes.Cube)!;
        // Room for two and five added, so the batch has to grow, which CapacityVersion must show.
        // The instances stand at x = 0, 10, 20, 30 and 40.
        var b = new InstanceBatch(cube, new Material(Shader.Find(Shader.Standard)!), capacity: 2);
        for (int i = 0; i < 5; i++) b.Add(At(i * 10));
        Assert.Equal((0, 5), (b.DirtyStart, b.DirtyEnd));
        Assert.True(b.CapacityVersion > 0);
        b.ClearDirty();
        Assert.False(b.IsDirty);

        b.SetColor(3, EColor.Red);
        b.SetColor(3, EColor.Red);   // same colour again: nothing more to send
        b.Set(1, At(100));
        // The range is a single span with an exclusive end: slots 1 and 3 changed, and slot 2
        // between them is included.
        Assert.Equal((1, 4), (b.DirtyStart, b.DirtyEnd));
        b.ClearDirty();
        // Unpacking a colour and packing it again must give the same value, or this write would
        // mark the slot dirty.
        b.SetColor(2, InstanceData.Unpack(b[2].Color));
        Assert.False(b.IsDirty);

        // The result is the old index of the instance that was moved, so a caller that keeps
        // indices can correct them; -1 means nothing moved.
        Assert.Equal(4, b.RemoveAtSwapBack(0));   // the last moved into slot 0
        Assert.Equal(new Vector3(40, 0, 0), b[0].Position);
        Assert.Equal(4, b.Count);
        Assert.Equal(-1, b.RemoveAtSwapBack(3));   // removing the last moves nothing
        Assert.Equal(3, b.Count);
        // Only slot 0 received new data. Dropping the last slot shortens the batch and leaves
        // nothing to send.
        Assert.Equal((0, 1), (b.DirtyStart, b.DirtyEnd));
        // bounds hold every instance ever placed until tightened
        Assert.True(b.Bounds.Max.X >= 100f);
        // The cubes are one unit wide, so the remaining instances reach from 19.5 to 100.5.
        b.RecalculateBounds();
        Assert.True(b.Bounds.Max.X < 101f && b.Bounds.Min.X > 19f, $"{b.Bounds.Min} {b.Bounds.Max}");   // 40, 100 and 20 remain
    }

    [Fact]
    public void Tile_set_keeps_handles_valid_across_tile_moves_and_removals()
    {
        InstanceBatches.Clear();
        using var set = new InstanceTileSet(Meshes.Get(Meshes.Cube)!, new Material(Shader.Find(Shader.Standard)!), tileSize: 10f);
        // With tiles ten wide, x = 1, 2 and 3 share a tile and 55 has another. The returned
        // handles must keep naming the same instance when it changes slot or tile.
        int a = set.Add(At(1)), b = set.Add(At(2)), c = set.Add(At(3)), far = set.Add(At(55));
        Assert.Equal(2, set.TileCount);
        Assert.Equal(2, InstanceBatches.All.Count);

        set.Set(a, At(56));   // a crosses into far's tile; c is swapped into a's old slot
        Assert.Equal(new Vector3(56, 0, 0), set.Get(a).Position);
        Assert.Equal(new Vector3(3, 0, 0), set.Get(c).Position);
        Assert.Equal(new Vector3(2, 0, 0), set.Get(b).Position);
        set.Remove(b);
        Assert.Equal(new Vector3(3, 0, 0), set.Get(c).Position);
        Assert.Equal(new Vector3(55, 0, 0), set.Get(far).Position);
        Assert.False(set.Contains(b));
        Assert.Equal(3, set.Count);
        // The handle freed by removing b is given out again, so a handle kept after its removal
        // may later name a different instance.
        int reused = set.Add(At(-5));
        Assert.Equal(b, reused);
        Assert.Equal(new Vector3(-5, 0, 0), set.Get(reused).Position);
        // Tiles must round down: -5 / 10 rounds down to -1, a new tile, while cutting off the
        // fraction would give 0 and put it in with c.
        Assert.Equal(3, set.TileCount);
        set.Clear();
        Assert.Empty(InstanceBatches.All);
    }

    [Fact]
    public void World_to_screen_maps_right_to_right_and_reports_points_behind()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // Half of 540 by 960 is the (270, 480) expected for the centre. Z is the distance in front
        // of the camera, here 10.
        cam.PixelWidth = 540; cam.PixelHeight = 960;
        cam.Transform.Position = new Vector3(0, 0, -10);   // looking along +z

        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 270f);   // +x is to the right
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y > 480f);   // +y is up, counted from the bottom
        Assert.True(cam.TryWorldToScreen(new Vector3(1, 1, 0), out _));

        // This point is ten units behind the camera. WorldToScreenPoint still returns a value,
        // with a negative Z to tell it apart, while TryWorldToScreen returns false.
        var behind = cam.WorldToScreenPoint(new Vector3(0, 0, -20));
        Assert.True(behind.Z < 0f);
        Assert.False(cam.TryWorldToScreen(new Vector3(3, 0, -20), out _));

        // the top edge of the view at distance d lies at tan(fov / 2) * d
        float top = MathF.Tan(30f * MathUtil.Deg2Rad) * 10f;
        // The test sets no field of view, so this relies on a default of 60 degrees from top to
        // bottom: half of it at distance 10 is about 5.77 units, the top row of the screen.
        Assert.Equal(960f, cam.WorldToScreenPoint(new Vector3(0, top, 0)).Y, 2);

        // A round trip through both conversions: a point along the ray through a pixel must
        // project back to that pixel.
        var ray = cam.ScreenPointToRay(new Vector2(400, 200));
        var back = cam.WorldToScreenPoint(ray.GetPoint(25f));
        Assert.Equal(400f, back.X, 1);
        Assert.Equal(200f, back.Y, 1);
    }

    [Fact]
    public void Camera_on_a_turned_rig_looks_where_its_world_matrix_points()
    {
        using var host = new HeadlessHost();
        var rig = new GameObject("Rig");
        // The rig turns a quarter about Y and the camera tilts 0.6 inside it, so a forward
        // direction that ignored the parent would be wrong.
        rig.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.SetParent(rig.Transform, false);
        cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
        var fromMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, cam.Transform.LocalToWorld));
        Assert.Equal(fromMatrix, cam.Transform.Forward, new Vector3Comparer(1e-5f));
        // a point straight ahead lands in the middle of the screen
        var ahead = cam.WorldToScreenPoint(cam.Transform.Position + fromMatrix * 10f);
        Assert.Equal(cam.PixelWidth / 2f, ahead.X, 2);
        Assert.Equal(cam.PixelHeight / 2f, ahead.Y, 2);
        // setting a world rotation under the rig gives back that rotation
        var wanted = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        cam.Transform.Rotation = wanted;
        // q and -q are the same rotation, so only the size of the dot product counts; near 1 means
        // they are equal.
        Assert.True(MathF.Abs(Quaternion.Dot(wanted, cam.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Frustum_keeps_what_the_camera_sees_and_drops_the_rest()
    {
        // The view matrix comes first because System.Numerics multiplies row vectors from the
        // left. From z = -10 the view ends at z = 90, and at z = 0 it reaches only about 3.25 to
        // each side, so a small box at x = 30 lies outside.
        var vp = Projection.View(new Vector3(0, 0, -10), Quaternion.Identity) * Projection.Perspective(60f, 0.5625f, 0.3f, 100f);
        var f = new Frustum(vp);
        Assert.True(f.Intersects(new Bounds(Vector3.Zero, Vector3.One)));
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 0, 89), new Vector3(2, 2, 2))));   // reaches into the far end
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, -20), Vector3.One)));          // behind
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, 120), Vector3.One)));          // beyond the far plane
        Assert.False(f.Intersects(new Bounds(new Vector3(30, 0, 0), Vector3.One)));           // off to the side
        Assert.True(f.Intersects(new Bounds(new Vector3(30, 0, 0), new Vector3(60, 1, 1))));  // wide enough to reach in
    }

    [Fact]
    public void Ground_holes_fill_their_slots_and_answer_containment()
    {
        GroundHoles.Clear();
        try
        {
            // Add returns the slot it filled, in rising order, and -1 once every slot is taken.
            for (int i = 0; i < GroundHoles.MaxHoles; i++) Assert.Equal(i, GroundHoles.Add(new Vector2(i * 10, 0), 2f));
            Assert.Equal(-1, GroundHoles.Add(Vector2.Zero, 1f));
            // 11.5 is 1.5 from the hole at 10, inside its radius of 2, while 15 is 5 away from the
            // nearest centres.
            Assert.True(GroundHoles.Contains(new Vector2(11.5f, 0)));
            Assert.False(GroundHoles.Contains(new Vector2(15f, 0)));
            GroundHoles.RemoveAt(1);
            Assert.False(GroundHoles.Contains(new Vector2(11.5f, 0)));
            // The hole from slot 2 now sits in slot 1, so indices kept from Add can go stale after
            // a removal.
            Assert.Equal(new Vector2(20, 0), GroundHoles.Holes[1].Center);
            // A negative radius is stored as zero.
            GroundHoles.Set(0, new Vector2(5, 5), -1f);
            Assert.Equal(0f, GroundHoles.Holes[0].Radius);
        }
        finally { GroundHoles.Clear(); }
    }

    /// <summary>
    /// Values are held between 0.25 and 1. NaN needs a rule of its own, since an ordinary clamp
    /// would return it unchanged; here it gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.25f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void Render_scale_is_kept_in_range(float set, float expected)
    {
        try
        {
            QualitySettings.RenderScale = set;
            Assert.Equal(expected, QualitySettings.RenderScale);
        }
        finally { QualitySettings.Reset(); }
    }

    [Fact]
    public void Renderer_material_is_an_own_copy_and_shared_materials_stay_untouched()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Shader.Find(Shader.Standard)!) { Color = EColor.Green };
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives the renderer its own copy and makes that its SharedMaterial too,
        // so the red reaches neither the original nor b.
        a.Material!.Color = EColor.Red;
        Assert.Equal(EColor.Green, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(EColor.Red, a.SharedMaterial!.Color);
        // The copy is made once; a new one on every read would lose earlier changes.
        Assert.Same(a.Material, a.Material);
        Assert.Contains(a, MeshRenderer.Active);
        a.Enabled = false;
        Assert.DoesNotContain(a, MeshRenderer.Active);
    }

    /// <summary>
    /// Instances differ only in x, so the tests can recognise each one by its position after it has
    /// moved.
    /// </summary>
    private static InstanceData At(float x) => new(new Vector3(x, 0, 0), Quaternion.Identity, Vector3.One, EColor.White);

    /// <summary>
    /// Vectors within eps of each other count as equal, so they must also share a hash code; a
    /// constant is the simple way to guarantee that.
    /// </summary>
    private sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
