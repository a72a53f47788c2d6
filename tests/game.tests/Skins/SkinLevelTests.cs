/*
 * Runs the main scene up to the Playing state and checks the player's hole as the game itself
 * dresses it. Both tests save an unlocked and equipped skin first, then create the persistent
 * managers, initialize the skin manager and build the scene; that order lets the scene find the
 * skin already chosen. One test looks at the applied skin and its fit, the other at whether add-on
 * parts keep their relative place when the hole reaches its top level.
 */
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;
using Zembrook.Town;

namespace Zembrook.Tests.Skins;

public sealed class SkinLevelTests
{
    [Fact]
    public void The_level_scene_dresses_the_players_hole_in_the_equipped_skin()
    {
        using var f = new FoundationWorld();
        using var world = GameWorld.CreateDefault();
        try
        {
            UserData.Instance.UnlockSkin("Bat");
            UserData.Instance.SkinData.EquipSkin("Bat");
            UserData.Instance.Save();
            GameScenes.CreatePersistentManagers();
            SkinManager.Instance!.Initialize();
            var parts = MainSceneBuilder.Create();
            f.Host.RunUntil(() => parts.Controller.CurrentState == GameState.Playing, 300, "play started");

            var applier = parts.Hole.GetComponentInChildren<HoleSkinApplier>()!;
            Assert.Equal("Bat", applier.AppliedSkin!.Name);
            Assert.Same(SkinExtraRecipes.BatExtra, applier.spawnedExtra!.GetComponent<SkinExtra>()!.Recipe);
            Assert.False(GroundHoles.DrawInterior, "the hole draws its own interior");
            // the visuals are fitted to the hole's reach
            Assert.Equal(parts.Hole.Radius / HoleVisual.OpeningRadius, applier.Transform.Find("Visuals")!.LocalScale.X, 3);
        }
        finally { ContentAssets.ReleaseAll(); }
    }

    /// <summary>
    /// The last value is the part's distance from the centre as built, in the units of
    /// OpeningRadius.
    /// </summary>
    [Theory]
    [InlineData("Devil", "HornL", 0.62f)]
    [InlineData("Lantern", "Glow", 0.8f)]
    [InlineData("Skull", "BoneA", 0.66f)]
    public void An_add_on_part_moved_onto_the_hole_keeps_its_place_round_the_opening_as_the_hole_grows(string skin, string part, float builtAt)
    {
        using var f = new FoundationWorld();
        using var world = GameWorld.CreateDefault();
        try
        {
            UserData.Instance.UnlockSkin(skin);
            UserData.Instance.SkinData.EquipSkin(skin);
            UserData.Instance.Save();
            GameScenes.CreatePersistentManagers();
            SkinManager.Instance!.Initialize();
            var parts = MainSceneBuilder.Create();
            f.Host.RunUntil(() => parts.Controller.CurrentState == GameState.Playing, 300, "play started");
            var hole = parts.Hole;
            var applier = hole.GetComponentInChildren<HoleSkinApplier>()!;

            void AssertInPlace(string when)
            {
                var t = applier.Transform.FindDeep(part)!;
                var d = t.Position - hole.Transform.Position;
                // Dividing the part's flat distance by the current opening cancels the hole's
                // size, so the same ratio must hold at every level. Height is left out.
                float opening = hole.Radius * hole.VisualScale;
                float across = MathF.Sqrt(d.X * d.X + d.Z * d.Z) / opening;
                Assert.True(MathF.Abs(across - builtAt / HoleVisual.OpeningRadius) < 0.02f,
                    $"{when}: {part} stands {across:0.###} opening radii from the centre, built at {builtAt / HoleVisual.OpeningRadius:0.###} (radius {hole.Radius}, scale {hole.VisualScale})");
            }
            AssertInPlace("at the start");
            // Levels count from 0, so the last is Count minus 1. Both the level and its stats are
            // set, jumping straight to the largest hole.
            int top = hole.CurrentConfig!.Levels!.Count - 1;
            hole.currentLevel = top;
            hole.ApplyLevelStats(top);
            // Gives the visuals time to reach the new size before they are measured.
            f.Host.RunFrames(120);
            AssertInPlace("grown");
        }
        finally { ContentAssets.ReleaseAll(); }
    }
}
