using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using EColor = Zembrook.Engine.Color;
using Shader = Zembrook.Engine.Rendering.Shader;

namespace Zembrook.Desktop.Tests.Rendering;

/// <summary>An opening that reaches past the ground's edge, drawn in a real window.</summary>
public sealed class GroundEdgeWindowTests
{
    private static readonly EColor Sky = new(0.55f, 0.75f, 0.95f);
    private static readonly EColor Grass = new(0.3f, 0.75f, 0.3f);
    private static readonly EColor Pit = new(0.95f, 0.15f, 0.15f);

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // without the ground's extent the pit hangs in the sky past the edge: the fault this guards
    public void A_pit_at_the_corner_of_the_ground_is_not_drawn_past_the_ground(bool bounded)
    {
        using var w = new TestWindow();
        var cam = TestWindow.AddCamera(new Vector3(0, 10, -6), new Vector3(4, 0, 4), Sky);
        TestWindow.AddSun(new Vector3(50, -30, 0));
        TestWindow.AddMesh("Ground", Meshes.Get(Meshes.Plane)!, TestWindow.Lit(Grass, Shader.GroundStenciledLit), Vector3.Zero, new Vector3(10, 1, 10));
        // a wide opening on the far corner, and the pit under it reaching past both edges of the ground
        GroundHoles.Add(new Vector2(4.5f, 4.5f), 2.5f, depth: 3f);
        if (bounded) GroundHoles.SetFootprint(new Vector2(-5f), new Vector2(5f));
        TestWindow.AddMesh("Pit", Meshes.Get(Meshes.Cube)!, TestWindow.Lit(Pit, Shader.Unlit), new Vector3(4.5f, -1.6f, 4.5f), new Vector3(4f, 3f, 4f));
        w.Step(2);

        var shot = w.Capture($"ground-edge-pit-{(bounded ? "bounded" : "unbounded")}");
        EColor[] hues = [Pit, Sky, Grass];
        int Hue(Vector3 world) => Screenshot.ClosestHue(shot.At(cam.WorldToScreenPoint(world)), hues);
        Assert.Equal(0, Hue(new Vector3(4.2f, -0.2f, 4.2f)));  // through the opening, inside the ground: the pit
        Assert.Equal(2, Hue(new Vector3(0f, 0f, 0f)));         // the ground itself
        // past the far corner, below the ground's level, where there is no ground to look down into
        Assert.Equal(bounded ? 1 : 0, Hue(new Vector3(6.2f, -0.3f, 6.2f)));
    }
}
