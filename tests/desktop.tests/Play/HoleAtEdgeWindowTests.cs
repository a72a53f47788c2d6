using System.Numerics;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Desktop.Tests.Support;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Town;
using Camera = Zembrook.Engine.Rendering.Camera;
using EColor = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests.Play;

/// <summary>The player's hole at its largest, expanded, at the play area's edge: its opening reaches past the ground's.</summary>
public sealed class HoleAtEdgeWindowTests
{
    [Fact]
    public void The_largest_hole_at_the_map_edge_is_dark_through_its_opening_its_rim_stops_at_the_edge_and_no_border_line_crosses_it()
    {
        TestWindow.ResetRenderState();
        var data = Path.Combine(Path.GetTempPath(), "zembrook-hole-at-edge-" + Guid.NewGuid().ToString("N"));
        using var window = new LevelWindow(data);
        var host = window.Host;
        StartupHooks.ResetStatics();
        using var world = GameWorld.CreateDefault();
        var parts = MainSceneBuilder.Create();
        try
        {
            for (int i = 0; i < 300 && parts.Controller.CurrentState != GameState.Playing; i++) host.Step();
            Assert.Equal(GameState.Playing, parts.Controller.CurrentState);
            var map = parts.Controller.CurrentLevelConfig!;
            var hole = parts.Hole;
            // the top level's stats without eating the map (which would win it), then the expand booster on top
            int top = hole.CurrentConfig!.Levels!.Count - 1;
            hole.currentLevel = top;
            hole.ApplyLevelStats(top);
            hole.ActivateExpandBoost();

            var (groundMin, groundMax) = GroundHoles.Footprint;
            var border = EngineObject.FindObjectOfType<BoundaryOverlay>()!;
            // the camera looks along +x and -z: the edge at the least z is the far one, the greatest the near one
            // the first stay is long enough for the hole to grow and the camera to draw back
            foreach (var (name, z, side, frames) in new[] { ("far", map.worldBoundsMin.Y, -1f, 180), ("near", map.worldBoundsMax.Y, 1f, 90) })
            {
                var at = new Vector3(0f, 0f, z);
                for (int i = 0; i < frames; i++) { hole.Transform.Position = at; host.Step(); }
                Assert.Equal(GameState.Playing, parts.Controller.CurrentState);
                float r = GroundHoles.Holes[0].Radius;
                float edge = side < 0 ? groundMin.Y : groundMax.Y;
                Assert.True(MathF.Abs(z) + r > MathF.Abs(edge) + 1f, $"the {name} opening (radius {r}) should reach past the ground's edge at {edge}");

                var cam = Camera.Main!;
                var shot = WindowShots.Capture(host, $"max-hole-at-{name}-edge");
                EColor Pixel(Vector3 p) => shot.At(cam.WorldToScreenPoint(p));
                static bool IsSky(EColor c) => MathF.Abs(c.R - MainSceneBuilder.Sky.R) + MathF.Abs(c.G - MainSceneBuilder.Sky.G) + MathF.Abs(c.B - MainSceneBuilder.Sky.B) < 0.12f;

                // inside the opening, a unit short of the edge: the pit, whichever way the sight line runs on
                var opening = Pixel(new Vector3(3f, 0f, edge - side));
                Assert.True(opening.R + opening.G + opening.B < 0.6f, $"{name}: the opening by the edge should be dark, was {opening}");
                // the rim's band just outside the opening where it lies past the edge: nothing there but sky
                foreach (float x in new[] { 0f, 4f })
                {
                    var p = new Vector3(x, 0f, z + side * MathF.Sqrt(MathF.Pow(r * 1.08f, 2) - x * x));
                    Assert.True(side * (p.Z - edge) > 0.5f, $"{name}: {p} should lie past the edge");
                    var rim = Pixel(p);
                    Assert.True(IsSky(rim), $"{name}: the rim past the edge at {p} should not be drawn, was {rim}");
                }
                // and the rim where there is ground under it
                var onGround = Pixel(new Vector3(r * 1.08f, 0f, z));
                Assert.False(IsSky(onGround), $"{name}: the rim on the ground should be drawn, was sky");

                // the level's border, shown out here, is a line on the ground: where it crosses the opening only the
                // pit shows
                Assert.True(border.IsShown, $"{name}: the border should show with the hole past it");
                int crossings = 0;
                foreach (var p in BorderPointsInside(border, at, r, groundMin + Vector2.One, groundMax - Vector2.One))
                {
                    var seen = Pixel(p + new Vector3(0f, 0.25f, 0f));
                    Assert.True(seen.R + seen.G + seen.B < 0.6f, $"{name}: the border over the opening at {p} should not be drawn, was {seen}");
                    crossings++;
                }
                Assert.True(crossings > 0, $"{name}: the border should cross the opening");
            }
        }
        finally
        {
            LevelWindowCleanup.TearDown(host, data);
        }
    }

    /// <summary>Where the border crosses rings at 30, 50 and 70 per cent of the opening's radius, over the given ground.</summary>
    private static IEnumerable<Vector3> BorderPointsInside(BoundaryOverlay border, Vector3 centre, float radius, Vector2 min, Vector2 max)
    {
        const int Steps = 72;
        foreach (float share in new[] { 0.3f, 0.5f, 0.7f })
            for (int k = 0; k < Steps; k++)
            {
                Vector3 At(float a) => centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius * share;
                float a0 = k * MathF.Tau / Steps, a1 = (k + 1) * MathF.Tau / Steps;
                if (MathF.Sign(border.SignedDistanceTo(At(a0))) == MathF.Sign(border.SignedDistanceTo(At(a1)))) continue;
                for (int i = 0; i < 16; i++)
                {
                    float mid = (a0 + a1) / 2f;
                    if (MathF.Sign(border.SignedDistanceTo(At(mid))) == MathF.Sign(border.SignedDistanceTo(At(a0)))) a0 = mid; else a1 = mid;
                }
                var p = At(a0);
                if (p.X > min.X && p.Z > min.Y && p.X < max.X && p.Z < max.Y) yield return p;
            }
    }
}
