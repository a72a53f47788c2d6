using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Play;
using Zembrook.Screens;
using EColor = Zembrook.Engine.Color;
using Shader = Zembrook.Engine.Rendering.Shader;

namespace Zembrook.Desktop.Tests.Rendering;

/// <summary>An opening at the ground's edge, drawn in a real window: the pit under it never shows off the ground.</summary>
public sealed class GroundEdgeWindowTests
{
    private static readonly EColor Sky = new(0.55f, 0.75f, 0.95f);
    private static readonly EColor Grass = new(0.3f, 0.75f, 0.3f);
    private static readonly EColor Pit = new(0.95f, 0.15f, 0.15f);
    private static readonly EColor Rim = new(0.95f, 0.85f, 0.1f);

    private static Camera Ground(Vector3 eye, Vector3 lookAt)
    {
        var cam = TestWindow.AddCamera(eye, lookAt, Sky);
        TestWindow.AddSun(new Vector3(50, -30, 0));
        TestWindow.AddMesh("Ground", Meshes.Get(Meshes.Plane)!, TestWindow.Lit(Grass, Shader.GroundStenciledLit), Vector3.Zero, new Vector3(10, 1, 10));
        return cam;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // without the ground's extent the pit hangs in the sky: the fault this guards
    public void A_pit_reaching_past_the_corner_of_the_ground_is_cut_at_its_edge(bool bounded)
    {
        using var w = new TestWindow();
        var cam = Ground(new Vector3(0, 10, -6), new Vector3(4, 0, 4));
        GroundHoles.Add(new Vector2(4.5f, 4.5f), 2.5f, depth: 3f);
        if (bounded) GroundHoles.SetFootprint(new Vector2(-5f), new Vector2(5f));
        TestWindow.AddMesh("Pit", Meshes.Get(Meshes.Cube)!, TestWindow.Lit(Pit, Shader.Unlit), new Vector3(4.5f, -1.6f, 4.5f), new Vector3(4f, 3f, 4f));
        w.Step(2);

        var shot = w.Capture($"ground-edge-pit-{(bounded ? "bounded" : "unbounded")}");
        int Hue(Vector3 world) => Screenshot.ClosestHue(shot.At(cam.WorldToScreenPoint(world)), Pit, Sky, Grass);
        Assert.Equal(0, Hue(new Vector3(4.2f, -0.2f, 4.2f)));  // through the opening, inside the ground: the pit
        Assert.Equal(2, Hue(new Vector3(0f, 0f, 0f)));         // the ground itself
        Assert.Equal(bounded ? 1 : 0, Hue(new Vector3(6.2f, -0.3f, 6.2f))); // past the corner, below the ground's level
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_deep_pit_under_the_ground_is_not_seen_from_beyond_its_edge(bool bounded)
    {
        using var w = new TestWindow();
        // the eye is out past the near edge, as the camera behind a hole at the map's edge is
        var cam = Ground(new Vector3(0, 6, -9), new Vector3(0, -2, -3));
        GroundHoles.Add(new Vector2(0f, -3.5f), 1.2f, depth: 6f);
        if (bounded) GroundHoles.SetFootprint(new Vector2(-5f), new Vector2(5f));
        // wholly under the ground, but deep: looking past the near edge one sees below the ground
        TestWindow.AddMesh("Pit", Meshes.Get(Meshes.Cube)!, TestWindow.Lit(Pit, Shader.Unlit), new Vector3(0f, -3.05f, -3.6f), new Vector3(2f, 6f, 2.6f));
        w.Step(2);

        var shot = w.Capture($"ground-edge-deep-pit-{(bounded ? "bounded" : "unbounded")}");
        int Hue(Vector3 world) => Screenshot.ClosestHue(shot.At(cam.WorldToScreenPoint(world)), Pit, Sky, Grass);
        Assert.Equal(0, Hue(new Vector3(0f, -0.3f, -3.2f)));   // through the opening: the pit
        // the opening's dark wall, seen from past the near edge, hangs below the ground: only sky once the ground's
        // extent is known
        var below = shot.At(cam.WorldToScreenPoint(new Vector3(0f, -3f, -4.6f)));
        float light = below.R + below.G + below.B;
        Assert.True(bounded ? light > 1.8f : light < 0.6f, $"below the near edge: {below}");
    }

    [Theory]
    [InlineData(false)] // the renderer's own wall and floor
    [InlineData(true)]  // the game's pit mesh in the pit's material
    public void An_opening_cut_by_the_ground_edge_shows_its_pit_up_to_the_edge_and_its_rim_stops_there(bool pitMesh)
    {
        using var w = new TestWindow();
        // from inside the ground, looking over an opening towards the far edge it reaches past
        var cam = Ground(new Vector3(0, 8, -2), new Vector3(0, -1, 5));
        GroundHoles.Add(new Vector2(0f, 4f), 2f, depth: 4f);
        GroundHoles.SetFootprint(new Vector2(-5f), new Vector2(5f));
        // the visuals lie on the ground: x and y along it, z down
        var flat = MathUtil.FromEulerDegrees(new Vector3(90f, 0f, 0f));
        if (pitMesh)
        {
            GroundHoles.DrawInterior = false;
            var pit = TestWindow.AddMesh("Pit", HoleVisual.InteriorMesh(), new Material(Shader.Find(Shader.HoleInterior)!) { Color = Pit }, new Vector3(0f, 0f, 4f), new Vector3(4f));
            pit.Transform.Rotation = flat;
        }
        else GroundHoles.InteriorColor = Pit;
        var rimMaterial = new Material(Shader.Find(Shader.HoleRim)!) { Color = Rim, RenderQueue = Material.TransparentQueue };
        var rim = TestWindow.AddMesh("Rim", HoleRimMeshGenerator.Build(0.5f, 10f, 64), rimMaterial, new Vector3(0f, 0.01f, 4f), new Vector3(4f));
        rim.Transform.Rotation = flat;
        w.Step(2);

        var shot = w.Capture($"ground-edge-opening-{(pitMesh ? "pit-mesh" : "own-pit")}");
        int Hue(Vector3 world) => Screenshot.ClosestHue(shot.At(cam.WorldToScreenPoint(world)), Pit, Sky, Grass, Rim);
        // through the opening next to the edge the sight line runs on under the ground past it: the pit's far side
        Assert.Equal(0, Hue(new Vector3(0.5f, 0f, 4.8f)));
        Assert.Equal(0, Hue(new Vector3(-1.2f, 0f, 4.7f)));
        // the rim where there is ground, and none of it past the edge
        Assert.Equal(3, Hue(new Vector3(2.8f, 0.01f, 4f)));
        Assert.Equal(1, Hue(new Vector3(0f, 0.01f, 6.8f)));
        Assert.Equal(1, Hue(new Vector3(2.2f, 0.01f, 6f)));
        Assert.Equal(2, Hue(new Vector3(-3f, 0f, 0f)));
    }

    [Theory]
    [InlineData("Devil")]   // horns
    [InlineData("Lava")]    // rocks
    [InlineData("Lantern")] // a post with its lamp and the lamp's glow on the ground
    public void A_skins_add_on_round_an_opening_at_the_ground_edge_stops_at_the_edge(string skinName)
    {
        using var w = new TestWindow();
        var cam = Ground(new Vector3(0, 8, -2), new Vector3(0, 0.5f, 5));
        GroundHoles.Add(new Vector2(0f, 4.5f), 2f, depth: 4f);
        // the game's hole visual, sized for this opening, in the skin the game gives it
        var visual = new GameObject("Hole").Transform;
        visual.Position = new Vector3(0f, 0f, 4.5f);
        visual.LocalScale = new Vector3(2f / HoleVisual.OpeningRadius);
        var applier = HoleVisual.Build(visual, null, autoApplyPlayerSkin: false);
        var own = visual.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToHashSet();
        var (_, look) = SkinCatalogue.Classic.Concat(SkinCatalogue.Special).Single(s => s.Name == skinName);
        applier.ApplySkin(SkinCatalogue.Create(skinName, look));
        var parts = visual.GetComponentsInChildren<MeshRenderer>().Where(r => !own.Contains(r)).ToList();
        w.Step(2);

        static bool IsSky(EColor c) => MathF.Abs(c.R - Sky.R) + MathF.Abs(c.G - Sky.G) + MathF.Abs(c.B - Sky.B) < 0.06f;
        // the parts wholly past the far edge (z = 5), and those wholly on the ground, above it, short of the edge
        var past = parts.Where(r => r.Bounds.Min.Z > 5.05f).ToList();
        var on = parts.Where(r => r.Bounds.Max.Z < 4.95f && r.Bounds.Min.Y > 0f).ToList();
        Assert.NotEmpty(past);
        // unbounded, the add-on is drawn whole (this fixture shows it); with the ground's extent known, none of it
        // stands past the edge
        foreach (bool bounded in new[] { false, true })
        {
            if (bounded) GroundHoles.SetFootprint(new Vector2(-5f), new Vector2(5f));
            var shot = w.Capture($"ground-edge-add-on-{skinName.ToLowerInvariant()}-{(bounded ? "bounded" : "unbounded")}");
            foreach (var part in past)
            {
                var pixel = shot.At(cam.WorldToScreenPoint(part.Bounds.Center));
                Assert.True(IsSky(pixel) == bounded, $"{part.GameObject.Name} past the edge ({(bounded ? "bounded" : "unbounded")}): {pixel}");
            }
            foreach (var part in on)
                Assert.False(IsSky(shot.At(cam.WorldToScreenPoint(part.Bounds.Center))), $"{part.GameObject.Name} on the ground should be drawn");
        }
    }
}
