using Raylib_cs;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Desktop.Tests.Support;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Town;
using Camera = Zembrook.Engine.Rendering.Camera;
using Shader = Zembrook.Engine.Rendering.Shader;

namespace Zembrook.Desktop.Tests.Play;

/// <summary>The player's hole stays in sight at the start of levels whose first view has tall buildings in front of it.</summary>
public sealed class HoleInViewWindowTests
{
    [Theory]
    [InlineData(1)]   // a tower over a third of the first screen
    [InlineData(4)]   // the whole view a façade
    public void The_hole_shows_through_the_buildings_in_front_of_it_at_every_start(int level)
    {
        TestWindow.ResetRenderState();
        var data = Path.Combine(Path.GetTempPath(), "zembrook-hole-in-view-" + Guid.NewGuid().ToString("N"));
        using var window = new LevelWindow(data);
        var host = window.Host;
        StartupHooks.ResetStatics();
        UserData.Instance.SecuredData.CurrentLevel = level;
        UserData.Instance.Save();
        using var world = GameWorld.CreateDefault();
        var parts = MainSceneBuilder.Create();
        try
        {
            for (int i = 0; i < 300 && parts.Controller.CurrentState != GameState.Playing; i++) host.Step();
            Assert.Equal(GameState.Playing, parts.Controller.CurrentState);
            var map = parts.Controller.CurrentLevelConfig!;
            var starts = map.spawnPoints.Where(p => p.GameMode == MapGameMode.Any || p.GameMode == map.CurrentMapGameMode).ToList();
            Assert.NotEmpty(starts);

            int covered = 0;
            for (int s = 0; s < starts.Count; s++)
            {
                // each start as the level would open on it, past the camera's opening zoom
                var start = starts[s];
                parts.Hole.Transform.Position = start.Position;
                // as the loader turns the camera: a pitch of 0 keeps the current one
                parts.Follow.SetRotation(start.CameraRotationAngle, MathF.Abs(start.CameraRotationX) < 0.001f ? -1f : start.CameraRotationX);
                for (int i = 0; i < 120; i++) host.Step();

                var cam = Camera.Main!;
                var eye = cam.Transform.Position;
                // blocks that stand between the camera and the hole: without the cut they would cover it
                var blocks = InstanceBatches.All.Where(b => b.Material.Shader.Name == Shader.CustomBuildingStenciled).SelectMany(b => b.Instances.ToArray().Select(d => d.Position))
                    .Concat(world.GetExistingSystem<EntityRenderSystem>().StillBlocks().Where(b => b.Material.Shader.Name == Shader.CustomBuildingStenciled).Select(b => b.Position));
                if (blocks.Any(p => p.Y > 1f && ViewCutAway.Hides(eye, p))) covered++;

                var shot = WindowShots.Capture(host, $"level-{level}-start-{s}");
                var pit = shot.At(cam.WorldToScreenPoint(parts.Hole.Transform.Position));
                Assert.True(pit.R + pit.G + pit.B < 0.6f, $"start {s}: the opening under the hole should be dark, was {pit}");
            }
            Assert.True(covered > 0, "no start of this level has a building in front of the hole");
        }
        finally
        {
            LevelWindowCleanup.TearDown(host, data);
        }
    }
}
