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

/// <summary>
/// The player's hole at its largest, expanded, at the play area's bound: its opening reaches past the level's own ground
/// onto the ground laid round it.
/// </summary>
public sealed class HoleAtEdgeWindowTests
{
    [Fact]
    public void The_largest_hole_at_the_map_edge_is_whole_on_ground_that_runs_on_past_the_map_and_no_border_line_crosses_it()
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

            // the level's own ground pieces end where the ground laid round them begins
            float groundMinZ = float.MaxValue, groundMaxZ = float.MinValue;
            foreach (var g in map.groundMeshes.Where(g => !g.isEatable))
            {
                groundMinZ = MathF.Min(groundMinZ, g.position.Z - MathF.Abs(g.scale.Z) / 2f);
                groundMaxZ = MathF.Max(groundMaxZ, g.position.Z + MathF.Abs(g.scale.Z) / 2f);
            }
            var border = EngineObject.FindObjectOfType<BoundaryOverlay>()!;
            static bool IsSky(EColor c) => MathF.Abs(c.R - MainSceneBuilder.Sky.R) + MathF.Abs(c.G - MainSceneBuilder.Sky.G) + MathF.Abs(c.B - MainSceneBuilder.Sky.B) < 0.12f;
            // the camera looks along +x and -z: the edge at the least z is the far one, the greatest the near one
            // the first stay is long enough for the hole to grow and the camera to draw back
            foreach (var (name, z, side, frames) in new[] { ("far", map.worldBoundsMin.Y, -1f, 180), ("near", map.worldBoundsMax.Y, 1f, 90) })
            {
                var at = new Vector3(0f, 0f, z);
                for (int i = 0; i < frames; i++) { hole.Transform.Position = at; host.Step(); }
                Assert.Equal(GameState.Playing, parts.Controller.CurrentState);
                float r = GroundHoles.Holes[0].Radius;
                float edge = side < 0 ? groundMinZ : groundMaxZ;
                Assert.True(MathF.Abs(z) + r > MathF.Abs(edge) + 1f, $"the {name} opening (radius {r}) should reach past the level's ground at {edge}");

                var cam = Camera.Main!;
                var shot = WindowShots.Capture(host, $"max-hole-at-{name}-edge");
                EColor Pixel(Vector3 p) => shot.At(cam.WorldToScreenPoint(p));

                // no camera over the map's edge looks past the world's end: no sky below the horizon
                float sky = SkyShare(shot, IsSky);
                Assert.True(sky < 0.01f, $"{name}: {sky:P1} of the picture is sky");
                // the opening a unit short of the level ground's edge and half a unit past it: the pit, one whole
                var inside = Pixel(new Vector3(3f, 0f, edge - side));
                Assert.True(inside.R + inside.G + inside.B < 0.6f, $"{name}: the opening by the edge should be dark, was {inside}");
                var past = new Vector3(0f, 0f, edge + side * 0.5f);
                Assert.True(MathF.Abs(past.Z - z) < 0.95f * r, $"{name}: {past} should lie in the opening");
                var beyond = Pixel(past);
                Assert.True(beyond.R + beyond.G + beyond.B < 0.9f, $"{name}: the opening past the level's ground should be dark, was {beyond}");
                // the rim all round, on the level's ground and past it
                foreach (float x in new[] { 0f, 4f })
                {
                    var p = new Vector3(x, 0f, z + side * MathF.Sqrt(MathF.Pow(r * 1.08f, 2) - x * x));
                    Assert.True(side * (p.Z - edge) > 0.5f, $"{name}: {p} should lie past the level's ground");
                    Assert.False(IsSky(Pixel(p)), $"{name}: the rim past the level's ground at {p} should be drawn, was sky");
                }
                Assert.False(IsSky(Pixel(new Vector3(r * 1.08f, 0f, z))), $"{name}: the rim on the ground should be drawn, was sky");

                // the level's border, shown out here, is a line on the ground: where it crosses the opening only the
                // pit shows
                Assert.True(border.IsShown, $"{name}: the border should show with the hole past it");
                int crossings = 0;
                foreach (var p in BorderPointsInside(border, at, r))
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

    private static float SkyShare(Screenshot shot, Func<EColor, bool> isSky)
    {
        int sky = 0, total = 0;
        for (int y = 0; y < shot.Height; y += 4)
            for (int x = 0; x < shot.Width; x += 4)
            {
                total++;
                if (isSky(shot[x, y])) sky++;
            }
        return sky / (float)total;
    }

    /// <summary>Where the border crosses rings at 30, 50 and 70 per cent of the opening's radius.</summary>
    private static IEnumerable<Vector3> BorderPointsInside(BoundaryOverlay border, Vector3 centre, float radius)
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
                yield return At(a0);
            }
    }
}
