/*
 * Checks how a hole takes on a skin's textures, rim, tongue and add-on, and the scripts that
 * animate those add-ons. Each test gets a new FoundationWorld and a SkinManager filled from the
 * catalogue; Hole builds a hole and the world's Host advances frames so that components can start
 * and react. Some tests drive the skin applier directly, others reach it through the manager's
 * equipped skin or a dispatched event. The last tests cover single components, such as the gem
 * ring, the tentacles, the scrolling interior and the rim mesh.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Animation;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Skins;

/// <summary>How a hole wears a skin: textures, rim, tongue and the add-on, and what changing skins leaves behind.</summary>
public sealed class HoleSkinTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the world is ready when the
    /// constructor creates its first GameObject.
    /// </summary>
    private readonly FoundationWorld _w = new();
    private readonly SkinManager _skins;

    public HoleSkinTests()
    {
        _skins = new GameObject("SkinManager").AddComponent<SkinManager>();
        SkinCatalogue.Fill(_skins);
        _skins.Initialize();
    }

    public void Dispose() => _w.Dispose();

    private HoleSkinSO Skin(string name) => _skins.GetSkinByName(name)!;

    /// <summary>
    /// Builds a root with a Visual child and puts the hole's visuals under it. Only a player hole
    /// is told to apply the selected skin by itself; a bot shows what a test applies.
    /// </summary>
    private static HoleSkinApplier Hole(bool player = false)
    {
        var root = new GameObject(player ? "PlayerHole" : "BotHole");
        var visual = new GameObject("Visual", root.Transform);
        return HoleVisual.Build(visual.Transform, null, autoApplyPlayerSkin: player);
    }

    /// <summary>What a hole shows, for comparing two holes.</summary>
    private static string Look(HoleSkinApplier a)
    {
        // Writes one line per live object, depth first: path, active flag, local position,
        // component types, then textures or colours and the animator's controller. Two holes match
        // only if their children also come in the same order. Rotation and scale are not part of
        // the text.
        var parts = new List<string>();
        void Walk(Transform t, string path)
        {
            var go = t.GameObject;
            var line = path + (go.ActiveSelf ? "" : " (off)") + " @" + t.LocalPosition;
            foreach (var c in go.GetComponents<Component>())
                if (c is not Transform) line += " " + c.GetType().Name;
            // A material with a texture is named by it, and one without falls back to its colour,
            // so plain coloured parts are compared as well.
            if (go.GetComponent<MeshRenderer>() is { } r)
                line += " [" + string.Join(",", r.SharedMaterials.Select(m => m.MainTexture?.Name ?? m.Color.ToString())) + "]";
            if (go.GetComponent<Animator>() is { } anim) line += " anim=" + anim.RuntimeAnimatorController;
            parts.Add(line);
            // Destroyed children that are still listed are skipped, so that remains awaiting
            // removal do not count as a difference.
            foreach (var child in t.Children)
                if (child.IsAlive) Walk(child, path + "/" + child.GameObject.Name);
        }
        Walk(a.Transform, a.GameObject.Name);
        return string.Join("\n", parts);
    }

    [Fact]
    public void A_skin_dresses_the_interior_the_rim_and_its_shadow_the_tongue_and_the_add_on()
    {
        var hole = Hole();
        _w.Host.Step();
        var devil = Skin("Devil");
        hole.ApplySkin(devil);
        _w.Host.Step();

        Assert.Same(devil.HoleInteriorTexture, hole.InteriorRenderer!.Material!.GetTexture("_BaseMap"));
        // The same ring texture must reach four renderers: ring and shadow, each in a masked and a
        // mask-free version.
        foreach (var r in new[] { hole.RingRenderer, hole.RingRendererIgnoreMask, hole.ShadowRenderer, hole.ShadowRendererIgnoreMask })
            Assert.Same(devil.HoleRingSprite, r!.Material!.GetTexture("_BaseMap"));
        Assert.True(hole.TongueObject!.ActiveSelf);
        Assert.Equal("SkinModel", hole.spawnedExtra!.Name);
        Assert.Same(hole.ExtraHolder, hole.spawnedExtra.Transform.Parent);
        Assert.NotNull(hole.GameObject.GetComponent<Animator>());   // the devil's tail animation moved onto the hole
        Assert.True(_w.Log.Contains("[HoleSkinApplier] Applied skin: Devil"));

        // Applying null is ignored: the hole keeps the skin it has.
        hole.ApplySkin(null);
        Assert.Same(devil, hole.AppliedSkin);
    }

    [Theory]
    [InlineData("Blackhole")]   // rim and interior materials, rotators moved onto the hole
    [InlineData("Slime")]       // animator, rim material, moved rim
    [InlineData("Shark")]       // water moved up the hierarchy
    [InlineData("Lava")]        // a particle detached to the scene root
    [InlineData("Electric")]
    [InlineData("Bat")]
    public void Changing_skins_replaces_the_add_on_and_leaves_the_hole_as_the_new_skin_alone_would(string first)
    {
        var changed = Hole();
        var fresh = Hole();
        _w.Host.Step();
        changed.ApplySkin(Skin(first));
        // The first skin runs for a few frames before the change, so its add-on has had time to
        // start and move its parts about.
        _w.Host.RunFrames(3);
        changed.ApplySkin(Skin("Lantern"));
        fresh.ApplySkin(Skin("Lantern"));
        _w.Host.RunFrames(2);

        Assert.Single(changed.GetComponentsInChildrenNamed("SkinModel"));
        // The fresh hole wore only Lantern, so anything the first skin left behind or failed to
        // give back shows up as a differing line.
        Assert.Equal(Look(fresh).Replace("BotHole", "X"), Look(changed).Replace("BotHole", "X"));
        // Catches what Look cannot see: a particle system moved to the scene root is no longer
        // below either hole and would outlive its skin.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<ParticleSystem>(), p => p.GameObject.Transform.Parent is null);
    }

    [Theory]
    [InlineData("Devil", "add-on", 0f, 0f, -0.05f)]
    [InlineData("Lantern", "add-on", 0f, 0f, -0.05f)]
    [InlineData("Waterfall", "add-on", -0.013f, -0.106f, 0f)]
    [InlineData("Bat", "add-on", 0f, 0f, 0f)]
    [InlineData("Electric", "mask-free rim", 0f, 0f, -0.05f)]
    [InlineData("Slime", "mask-free rim", 0.02f, -0.09f, -0.05f)]
    [InlineData("Skull", "mask-free rim", 0f, 0f, 0f)]
    public void Each_add_on_places_what_it_moves_where_its_kind_says(string skin, string what, float x, float y, float z)
    {
        var hole = Hole();
        _w.Host.Step();
        hole.ApplySkin(Skin(skin));
        _w.Host.Step();
        // Some add-ons shift their own model and others the hole's mask-free rim, so the second
        // data column says which transform is measured.
        var moved = what == "add-on" ? hole.spawnedExtra!.Transform : hole.RingRendererIgnoreMask!.Transform;
        Assert.Equal(new Vector3(x, y, z), moved.LocalPosition);
    }

    [Fact]
    public void The_players_hole_follows_the_selected_skin_and_a_bot_keeps_its_own()
    {
        var player = Hole(player: true);
        var bot = Hole();
        _w.Host.Step();
        Assert.Same(Skin("Default"), player.AppliedSkin);
        bot.ApplySkin(Skin("Octopus"));

        _skins.UnlockSkin(Skin("Zebra"));
        _skins.EquipSkin(Skin("Zebra"));
        Assert.Same(Skin("Zebra"), player.AppliedSkin);
        Assert.Same(Skin("Octopus"), bot.AppliedSkin);

        // A disabled applier stops following the selection, so equipping Default leaves Zebra on
        // the player's hole.
        player.Enabled = false;
        _skins.EquipSkin(Skin("Default"));
        Assert.Same(Skin("Zebra"), player.AppliedSkin);
    }

    [Fact]
    public void Eating_a_bot_bursts_the_add_ons_particles_and_an_add_on_without_particles_never_listens()
    {
        var hole = Hole();
        var other = Hole();
        _w.Host.Step();
        hole.ApplySkin(Skin("Lava"));
        other.ApplySkin(Skin("Default"));
        _w.Host.Step();
        var lava = hole.spawnedExtra!.GetComponent<SkinExtra>()!;
        Assert.Same(SkinExtraRecipes.LavaExtra, lava.Recipe);
        Assert.True(lava.IsBotEatenListenerRegistered);
        var particles = EngineObject.FindObjectsOfType<ParticleSystem>();
        // The search covers the whole scene, so 2 also shows that the other hole, in the Default
        // skin, adds no particle system.
        Assert.Equal(2, particles.Count);

        // The hole is moved away from the origin before the event; a plume left where it was built
        // would fail the position check below.
        hole.Transform.Parent!.Position = new Vector3(5f, 0f, 7f);
        EventDispatch.Dispatch(GameEvents.BotEliminated, null!);
        _w.Host.Step();
        Assert.All(particles, p => Assert.True(p.ParticleCount > 0, p.GameObject.Name + " did not burst"));
        var plume = particles.Single(p => p.GameObject.Name == "LavaPlume");
        Assert.Equal(new Vector3(5f, 1.2f, 7f), plume.Transform.Position);

        // Initialized by hand with a recipe but with no particles beneath it, so there is nothing
        // to burst and no listener is registered.
        var bare = new GameObject("Bare").AddComponent<SkinExtra>();
        bare.Recipe = SkinExtraRecipes.WaterfallExtra;
        bare.Initialize(other);
        Assert.False(bare.IsBotEatenListenerRegistered);
    }

    [Fact]
    public void The_infinity_ring_sets_one_gem_per_eaten_bot_in_the_colours_in_turn()
    {
        var go = new GameObject("Ring");
        var ring = go.AddComponent<InfiniRing>();
        Color red = new(1f, 0f, 0f), blue = new(0f, 0f, 1f);
        ring._gemColors = [red, blue];
        // Five gems and two colours: gem i takes colour i modulo 2, which gives red, blue, red,
        // blue, red.
        var gems = Enumerable.Range(0, 5).Select(i =>
        {
            var gem = new GameObject("Gem" + i, go.Transform);
            gem.AddComponent<MeshRenderer>().MeshKey = Meshes.Sphere;
            return gem.Transform;
        }).ToArray();
        ring._gemsImage = gems;
        _w.Host.Step();
        // Gems start at zero size and grow only when a bot is eaten.
        Assert.All(gems, g => Assert.Equal(Vector3.Zero, g.LocalScale));

        // Six events for five gems: the sixth finds the ring full and must neither recolour a gem
        // nor push the index past 5.
        for (int i = 0; i < 6; i++) EventDispatch.Dispatch(GameEvents.BotEliminated, null!);
        // Leaves time for the growth to finish before the scales are compared with 1.
        _w.Host.RunSeconds(0.6);
        Assert.Equal([red, blue, red, blue, red], gems.Select(g => g.GameObject.GetComponent<MeshRenderer>()!.Color));
        Assert.All(gems, g => Assert.Equal(1f, g.LocalScale.X, 3));
        Assert.Equal(5, ring._currentGemIndex);
    }

    [Fact]
    public void The_octopus_warns_about_an_empty_place_and_staggers_the_other_tentacles()
    {
        var go = new GameObject("Octopus");
        var octopus = go.AddComponent<OctopusExtra>();
        // Slot 2 stays null on purpose, to bring out the warning that names it.
        for (int i = 0; i < 6; i++)
            if (i != 2) octopus.tentacles[i] = new GameObject("T" + i, go.Transform).Transform;
        _w.Host.Step();

        Assert.Single(_w.Log.Entries, e => e.Message.Contains("Tentacle 2"));
        // Distinct followed by Single also demands that all tweens on one tentacle share one
        // delay. The delay is a quarter second times the slot, so slots 0, 1, 3, 4 and 5 give 0,
        // 0.25, 0.75, 1 and 1.25: the gap is kept, not closed up.
        var delays = octopus.tentacles.Where(t => t is not null)
            .Select(t => Zembrook.Engine.Tweens.Tweening.TweensOf(t!).Select(tw => tw.Delay).Distinct().Single()).ToArray();
        Assert.Equal([0f, 0.25f, 0.75f, 1f, 1.25f], delays);
        // Destroying the parent must also end the tentacles' tweens, which would otherwise go on
        // working on dead transforms.
        EngineObject.Destroy(go);
        _w.Host.Step();
        Assert.All(octopus.tentacles.Where(t => t is not null), t => Assert.Empty(Zembrook.Engine.Tweens.Tweening.TweensOf(t!)));
    }

    [Fact]
    public void The_interior_scrolls_and_a_scroller_without_a_renderer_switches_itself_off()
    {
        var hole = Hole();
        var scroller = hole.InteriorRenderer!.GameObject.GetComponent<MoveMaterialOffset>()!;
        // The hole is not stepped beforehand, so exactly 30 frames have passed since it was built:
        // 0.1 per second for half a second gives 0.05. One extra frame would add about 0.0017 and
        // fail at three decimals.
        _w.Host.RunFrames(30);
        Assert.Equal(0.1f * 30f / 60f, scroller.Offset.X, 3);
        Assert.Equal(scroller.Offset, hole.InteriorRenderer.SharedMaterial!.GetTextureOffset("_BaseMap"));

        var lonely = new GameObject("Lonely").AddComponent<MoveMaterialOffset>();
        _w.Host.Step();
        Assert.False(lonely.Enabled);
        Assert.True(_w.Log.Contains("[MoveMaterialOffset] No Renderer found to animate."));
    }

    [Fact]
    public void The_rim_is_the_generators_ring_and_only_the_rim_and_its_shadow_are_drawn()
    {
        var settings = new GameObject("Rim").AddComponent<HoleRimMeshGenerator>();
        Assert.Equal((0.5f, 10f, 64), (settings.innerRadius, settings.outerRadius, settings.segments));
        var mesh = settings.Generate();
        // Generate also registers its mesh under SavePath, and the hole below is expected to use
        // that very instance.
        Assert.Same(mesh, Meshes.Get(settings.SavePath));
        Assert.Equal(10f, mesh.Bounds.Extents.X, 3);
        Assert.Equal(2, mesh.SubMeshCount);
        var sub = mesh.GetSubMesh(0);
        var vertices = mesh.Vertices.ToArray();
        // Follows the indices of submesh 0 to their vertices and takes each one's distance from
        // the centre, so only vertices that are drawn count. The mesh itself reaches out to 10.
        var drawn = mesh.Indices.Slice(sub.IndexStart, sub.IndexCount).ToArray().Select(i => new Vector2(vertices[i].X, vertices[i].Y).Length()).ToArray();
        Assert.Equal(0.5f, drawn.Min(), 3);
        // the texture's rim band and shadow end at 1.66 inner radii; the drawn rows cover them and little more
        Assert.InRange(drawn.Max(), 0.5f * (1f + SkinArt.RimBand + SkinArt.RimShadow), 0.5f * 2f);
        var hole = Hole();
        Assert.Same(mesh, hole.RingRenderer!.Mesh);
        // One material against two submeshes: only the first, the inner rows measured above, is
        // given something to draw with.
        Assert.Single(hole.RingRenderer.SharedMaterials);
    }
}

internal static class HierarchyExtensions
{
    /// <summary>
    /// Inactive objects are searched too, so an old add-on that was merely hidden instead of
    /// destroyed would still be counted.
    /// </summary>
    public static List<GameObject> GetComponentsInChildrenNamed(this HoleSkinApplier a, string name)
        => a.GameObject.GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.GameObject).Where(g => g.IsAlive && g.Name == name).ToList();
}
