/*
 * Checks how block entities that stop moving are gathered into still meshes, when those meshes are
 * dropped or rebuilt, and whether their GPU copies and kept shadows follow. The tests open a
 * TestWindow, attach an entity world running EntityRenderSystem to its runtime, lower SettleFrames
 * to 2 and step until the blocks count as still. Results come from the system's counters, the
 * static StillMeshes and RenderStats, and the pixels of captured frames. A world is disposed
 * before its window, because it is declared after it.
 */
using System.Numerics;
using Raylib_cs;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using EColor = Zembrook.Engine.Color;
using EntityWorld = Zembrook.Engine.Entities.World;
using Material = Zembrook.Engine.Rendering.Material;
using Shader = Zembrook.Engine.Rendering.Shader;

namespace Zembrook.Desktop.Tests.Rendering;

/// <summary>The still city drawn from its tiles' meshes, in a real window.</summary>
public sealed class StillMeshWindowTests
{
    /// <summary>
    /// Surfaces are told apart by the direction of these colours in rgb, so a new one must not be
    /// just a lighter or darker shade of another.
    /// </summary>
    private static readonly EColor Sky = new(0.55f, 0.75f, 0.95f);
    private static readonly EColor Grass = new(0.3f, 0.75f, 0.3f);
    private static readonly EColor Red = new(0.95f, 0.15f, 0.15f);
    private static readonly EColor Blue = new(0.2f, 0.35f, 0.95f);

    /// <summary>
    /// The cube is scaled about its centre p, so a block of size 1 stands on the ground with p.Y at
    /// 0.5.
    /// </summary>
    private static Entity Block(EntityManager em, Vector3 p, EColor c, Material material, float size = 1f)
    {
        var e = em.CreateEntity();
        em.AddComponentData(e, LocalTransform.FromPositionRotationScale(p, Quaternion.Identity, size));
        em.AddComponentData(e, new LocalToWorld());
        em.AddComponentData(e, new MaterialBaseColor(c));
        RenderMeshUtility.AddComponents(em, e, Meshes.Get(Meshes.Cube)!, material);
        return e;
    }

    [Fact]
    public void A_block_eaten_from_a_still_tile_is_gone_from_the_picture_that_frame_and_the_rest_of_the_tile_stays()
    {
        using var w = new TestWindow();
        var cam = TestWindow.AddCamera(new Vector3(3, 5, -6), new Vector3(3, 1, 2), Sky);
        TestWindow.AddSun(new Vector3(50, -30, 0));
        TestWindow.AddMesh("Ground", Meshes.Get(Meshes.Plane)!, TestWindow.Lit(Grass, Shader.GroundStenciledLit), Vector3.Zero, new Vector3(60, 1, 60));
        using var world = new EntityWorld("still blocks", typeof(EntityRenderSystem));
        world.AttachTo(w.Host.Runtime);
        var gather = world.GetExistingSystem<EntityRenderSystem>();
        gather.SettleFrames = 2;
        var material = TestWindow.Lit(EColor.White, Shader.CustomBuildingStenciled);
        // a wall two blocks high, columns red and blue by turns, all inside one tile
        var wall = new Dictionary<(int X, int Y), Entity>();
        // Odd columns 1, 3 and 5 are red, 2 and 4 blue, so a sample that strays into the next
        // column shows up as the wrong colour.
        for (int x = 1; x <= 5; x++)
            for (int y = 0; y < 2; y++)
                wall[(x, y)] = Block(world.EntityManager, new Vector3(x, y + 0.5f, 2), x % 2 == 1 ? Red : Blue, material);
        w.Step(4);
        Assert.Equal(10, gather.StillBlockCount);
        Assert.Single(StillMeshes.All);

        EColor[] hues = [Red, Blue, Grass, Sky];
        // A block's front face lies at z = 2 - 0.5 = 1.5; sampling at 1.45 stays just on the
        // camera's side of it. The result is an index into hues: 0 red, 1 blue, 2 grass, 3 sky.
        int Hue(Screenshot shot, int x, int y) => Screenshot.ClosestHue(shot.At(cam.WorldToScreenPoint(new Vector3(x, y + 0.5f, 1.45f))), hues);
        var before = w.Capture("still-wall-before");
        for (int x = 1; x <= 5; x++)
            for (int y = 0; y < 2; y++)
                Assert.Equal(x % 2 == 1 ? 0 : 1, Hue(before, x, y));
        Assert.Equal(1, RenderStats.StillMeshes);

        // the hole eats the red block on top of the middle column: the frame that follows shows sky through the gap
        world.EntityManager.DestroyEntity(wall[(3, 1)]);
        // Capture steps a single frame, so the count of 9 and the one rebuild must come about
        // without waiting for the tile to settle again.
        var after = w.Capture("still-wall-after");
        Assert.Equal(9, gather.StillBlockCount);
        Assert.Equal(1, gather.StillRebuilds);
        Assert.NotEqual(0, Hue(after, 3, 1));
        // Grass and sky both pass, so the check does not rest on which of them lies behind the
        // gap; blue would mean a neighbour was hit instead.
        Assert.Contains(Hue(after, 3, 1), new[] { 2, 3 });
        for (int x = 1; x <= 5; x++)
            for (int y = 0; y < 2; y++)
                if ((x, y) != (3, 1)) Assert.True((x % 2 == 1 ? 0 : 1) == Hue(after, x, y), $"block {x}, {y} lost its colour");
    }

    /// <summary>
    /// Runs four rounds, each with a world of its own, and compares against the GPU count read
    /// before any block exists. Measuring from that level rather than from zero leaves out whatever
    /// was held beforehand.
    /// </summary>
    [Fact]
    public void Gpu_copies_of_still_meshes_are_given_back_over_many_worlds_an_emptied_tile_and_a_resize()
    {
        using var w = new TestWindow();
        TestWindow.AddCamera(new Vector3(0, 12, -12), new Vector3(0, 0, 4), Sky);
        TestWindow.AddSun(new Vector3(50, -30, 0));
        var material = TestWindow.Lit(EColor.White, Shader.CustomBuildingStenciled);
        w.Step();
        int atStart = SceneDrawPass.StillMeshesOnGpu;
        for (int round = 0; round < 4; round++)
        {
            using (var world = new EntityWorld("still round " + round, typeof(EntityRenderSystem)))
            {
                world.AttachTo(w.Host.Runtime);
                var gather = world.GetExistingSystem<EntityRenderSystem>();
                gather.SettleFrames = 2;
                w.Step(2);   // an empty level
                Assert.Equal(atStart, SceneDrawPass.StillMeshesOnGpu);
                var em = world.EntityManager;
                var blocks = new List<Entity>();
                // 12 x 3 x 8 = 288 blocks, with centres from x = -5.5 to 5.5, so x = 0 splits them
                // into two halves.
                for (int x = -6; x < 6; x++)
                    for (int y = 0; y < 3; y++)
                        for (int z = 0; z < 8; z++)
                            blocks.Add(Block(em, new Vector3(x + 0.5f, y + 0.5f, z + 0.5f), (x + y) % 2 == 0 ? Red : Blue, material));
                w.Step(4);
                Assert.True(SceneDrawPass.StillMeshesOnGpu > atStart);
                // Rounds 1 and 3 shrink the window, to 330 x 480 and 450 x 480, while still meshes
                // are held on the GPU.
                if (round % 2 == 1)
                {
                    Raylib.SetWindowSize(TestWindow.Width / 2 + 60 * round, TestWindow.Height / 2);
                    w.Step(2);
                }
                // one tile eaten to nothing, then everything collapses at once
                foreach (var e in blocks.Where(b => em.GetComponentData<LocalTransform>(b).Position.X < 0)) em.DestroyEntity(e);
                // The 6 x 3 x 8 = 144 blocks left of x = 0 are destroyed by now; this frame lets
                // the render system take in their loss before the rest moves.
                w.Step();
                // The list still holds the destroyed entities, so em.Exists filters them out
                // before their transforms are read.
                foreach (var e in blocks.Where(em.Exists))
                {
                    var lt = em.GetComponentData<LocalTransform>(e);
                    em.SetComponentData(e, lt.WithPosition(lt.Position + new Vector3(0, -0.2f, 0)));
                }
                // With each remaining block moved, this one frame must both empty the still meshes
                // and give back their GPU copies.
                w.Step();
                Assert.Empty(StillMeshes.All);
                Assert.Equal(atStart, SceneDrawPass.StillMeshesOnGpu);
                w.Step(4);   // settled again where they stopped
                Assert.NotEmpty(StillMeshes.All);
            }
            // The world was disposed while it still had still meshes, so its end has to empty the
            // list; the step below gives the draw pass a frame to release the copies.
            Raylib.SetWindowSize(TestWindow.Width, TestWindow.Height);
            w.Step();
            Assert.Empty(StillMeshes.All);
            Assert.Equal(atStart, SceneDrawPass.StillMeshesOnGpu);
        }
    }

    /// <summary>
    /// The same scene drawn with the still casters' shadow depth kept between frames and drawn afresh each frame: a
    /// moving cube among still towers, the camera sliding within the kept box and then far past it, blocks eaten.
    /// </summary>
    private static List<Screenshot> ShadowedRun(bool keep, List<long>? redrawn = null)
    {
        var shots = new List<Screenshot>();
        // Fixed frames give both runs the same game time at each step, so shots with the same
        // index can be compared pixel by pixel.
        using var w = new TestWindow(fixedFrames: true);
        w.Scene.KeepStillShadows = keep;
        var cam = TestWindow.AddCamera(new Vector3(0, 14, -14), new Vector3(0, 0, 2), Sky);
        TestWindow.AddSun(new Vector3(45, -35, 0));
        TestWindow.AddMesh("Ground", Meshes.Get(Meshes.Plane)!, TestWindow.Lit(Grass, Shader.GroundStenciledLit), Vector3.Zero, new Vector3(400, 1, 400));
        var mover = TestWindow.AddMesh("Mover", Meshes.Get(Meshes.Cube)!, TestWindow.Lit(Blue), new Vector3(-4, 1, 0), new Vector3(1, 2, 1));
        using var world = new EntityWorld("still shadows", typeof(EntityRenderSystem));
        world.AttachTo(w.Host.Runtime);
        world.GetExistingSystem<EntityRenderSystem>().SettleFrames = 2;
        var em = world.EntityManager;
        var material = TestWindow.Lit(EColor.White, Shader.CustomBuildingStenciled);
        var towers = new List<Entity>();
        // Each tower is 3 x 6 x 3 = 54 blocks of half size, added one tower after another, so
        // tower n (from 0) starts at index 54 * n in the list.
        foreach (var (tx, tz) in new[] { (-6, 2), (0, 4), (5, -1), (60, 4) })
            for (int x = 0; x < 3; x++)
                for (int y = 0; y < 6; y++)
                    for (int z = 0; z < 3; z++)
                        towers.Add(Block(em, new Vector3(tx + x * 0.5f + 0.25f, y * 0.5f + 0.25f, tz + z * 0.5f + 0.25f), y % 2 == 0 ? Red : EColor.White, material, 0.5f));
        w.Step(4);
        for (int frame = 0; frame < 40; frame++)
        {
            mover.Transform.Position = new Vector3(-4 + frame * 0.2f, 1, 0);
            // slides a few texels a frame, and at frame 30 jumps to the far tower
            cam.Transform.Position = frame < 30 ? new Vector3(frame * 0.05f, 14, -14) : new Vector3(60, 14, -12);
            // The target is a fixed offset from the camera, so the view direction stays the same
            // and only the position changes.
            cam.Transform.LookAt(cam.Transform.Position + new Vector3(0, -14, 16));
            // z varies fastest, then y, so indices 54 to 65 are the lowest four layers of the
            // second tower's x = 0 side, three blocks in each.
            if (frame == 10) for (int i = 0; i < 12; i++) em.DestroyEntity(towers[54 + i]);   // the middle tower loses its side
            // Capture and Step both draw one frame, so taking a shot does not shift the sequence,
            // and entry i of redrawn belongs to frame i.
            if (frame is 9 or 10 or 20 or 30 or 39) shots.Add(w.Capture($"still-shadows-{(keep ? "kept" : "fresh")}-{frame}"));
            else w.Step();
            redrawn?.Add(RenderStats.StillShadowTexels);
        }
        return shots;
    }

    [Fact]
    public void Kept_still_shadows_look_as_shadows_drawn_afresh_each_frame()
    {
        var fresh = ShadowedRun(keep: false);
        var redrawn = new List<long>();
        var kept = ShadowedRun(keep: true, redrawn);
        Assert.Equal(fresh.Count, kept.Count);
        // kept while the camera slides and the cube moves; the eaten tower's patch alone redrawn, in each of the two
        // layers by turns; all of each after the jump
        long whole = redrawn.Max();
        // These are frames 0 to 9 and 12 to 29: before the blocks are eaten, and after both layers
        // have caught up but before the jump.
        Assert.All(redrawn.Take(10).Concat(redrawn.Skip(12).Take(18)), t => Assert.Equal(0, t));
        Assert.InRange(redrawn[10], 1, whole / 10);
        Assert.InRange(redrawn[11], 1, whole / 10);
        Assert.Equal(whole, redrawn[30]);
        Assert.Equal(whole, redrawn[31]);
        for (int i = 0; i < fresh.Count; i++)
        {
            int differ = 0, shaded = 0;
            for (int y = 0; y < fresh[i].Height; y++)
                for (int x = 0; x < fresh[i].Width; x++)
                {
                    var a = fresh[i][x, y]; var b = kept[i][x, y];
                    // A pixel differs when its largest channel gap is over 3/255; up to 20 such
                    // pixels are let through for each shot.
                    if (MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))) > 3f / 255f) differ++;
                    // Counts dark grass in the fresh shot: green below 0.75 * 0.8 = 0.6, with red
                    // and blue below 0.5. Without this count two pictures lacking shadows would
                    // match and pass.
                    if (a.G < Grass.G * 0.8f && a.R < 0.5f && a.B < 0.5f) shaded++;
                }
            Assert.True(differ <= 20, $"shot {i}: {differ} pixels differ ({kept[i].Path} against {fresh[i].Path})");
            Assert.True(shaded > 500, $"shot {i}: no shadow on the grass to compare");
        }
    }
}
