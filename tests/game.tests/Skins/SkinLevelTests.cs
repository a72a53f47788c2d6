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
}
