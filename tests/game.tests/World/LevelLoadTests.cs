/*
 * Loads maps through MapLevelManager and compares the resulting entities, hole, bots, camera,
 * ground and log with the map data they came from. LevelScene runs the whole load over host
 * frames, while the tests using WorldFixture call the manager's building methods directly on small
 * maps made here. Expected counts are worked out from the loaded map where possible, so they
 * follow changes to its content. Some state is static and outlives a scene: the still meshes, the
 * ground footprint and the content assets. Tests that edit an asset therefore release the assets
 * when they end.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Town;
using Zembrook.Town.Authoring;

namespace Zembrook.Tests.World;

/// <summary>Generated levels loaded through the map level manager into the game's entity world.</summary>
public sealed class LevelLoadTests
{
    [Fact]
    public void Still_meshes_of_a_level_are_given_back_when_the_next_loads_over_many_loads()
    {
        // The live count is static, so the test measures growth from this starting value and does
        // not assume zero.
        int atStart = StillMesh.LiveCount;
        // A block is used because the scene has to be disposed before the final two checks.
        using (var scene = new LevelScene())
        {
            // Each call also checks that the meshes alive since the start equal those registered,
            // so a mesh dropped from the list but never freed fails here.
            int Live() { Assert.Equal(StillMesh.LiveCount - atStart, StillMeshes.All.Count); return StillMeshes.All.Count; }
            // Returning to maps already loaded shows whether meshes pile up with the number of
            // loads.
            foreach (var map in new[] { "Desert_DM100", "Harbor_DM100", "Desert_DM100", "Harbor_DM100", "Desert_DM100" })
            {
                scene.Load(map);
                // the last level's city is gone with all its meshes; this one's streams in and comes to rest
                Assert.Equal(0, Live());
                scene.Host.RunFrames(90);
                Assert.True(Live() > 0, $"{map}: nothing settled");
            }
            Assert.DoesNotContain(scene.Log.Entries, e => e.Level == LogLevel.Error);
        }
        Assert.Empty(StillMeshes.All);
        Assert.Equal(atStart, StillMesh.LiveCount);
    }

    [Fact]
    public void The_largest_level_builds_its_world_places_the_hole_and_streams_blocks_in()
    {
        using var scene = new LevelScene();
        var map = scene.Load("Metro_DM100");
        // Placements marked as trigger end objects are left out because this map's mode does not
        // create them.
        int buildings = map.structureGroups.Sum(g => g.placements.Count(p => !p.isTriggerEndObject));
        Assert.Equal(buildings, scene.Count<BuildingConfig>());
        Assert.Equal(map.hybridBuildings.Count(h => !h.isTriggerEndObject), scene.Count<HybridBuildingConfig>());
        // Counts eatable pieces that are not collect-only. Entities with a parent are excluded so
        // that child entities are not counted as pieces, and disabled ones are included so that
        // the count covers pieces not yet active.
        Assert.Equal(map.groundMeshes.Count(g => g.isEatable && !g.isCollectOnly),
            scene.Count(new EntityQueryBuilder().WithAll<RuntimeGroundTag>().WithNone<Parent>().WithOptions(EntityQueryOptions.IncludeDisabledEntities)));
        var stats = scene.Em.GetSingleton<LevelStats>();
        Assert.Equal((map.totalBlockCount, map.totalEatableGroundCount), (stats.TotalBlockCount, stats.TotalEatableGroundCount));
        Assert.Equal(BoundType.Box, scene.Em.GetSingleton<LevelBounds>().BoundType);
        Assert.Equal("Level_Runtime_Metro_DM100", scene.Manager.currentLevelInstance!.Name);
        Assert.False(scene.Manager.Overlay!.IsCircle);

        // the player's hole entity stands at the spawn point, bound to the hole controller
        Assert.True(scene.Hole.IsBound);
        var hole = scene.Hole.TargetEntity;
        Assert.Equal(scene.Hole.Transform.Position, scene.Em.GetComponentData<LocalTransform>(hole).Position);
        Assert.Equal(1.5f, scene.Em.GetComponentData<HoleComponent>(hole).Radius);
        Assert.Equal(1, scene.Count<HoleRimTag>());
        Assert.True(scene.Hole.HasBounds);

        scene.Host.RunFrames(30);
        int early = scene.Count<PendingBlockTag>();
        // Ground pieces can carry PendingBlockTag too, so the total has to exceed their share to
        // prove that building blocks have arrived.
        Assert.True(early > scene.Count(new EntityQueryBuilder().WithAll<RuntimeGroundTag, PendingBlockTag>()));
        scene.Host.RunFrames(300);
        // A higher count after 300 more frames shows that blocks come in over time and not all at
        // once.
        Assert.True(scene.Count<PendingBlockTag>() > early);
        Assert.Equal(scene.Count<HybridBuildingConfig>(), scene.Count<HybridBuildingReady>());
        Assert.DoesNotContain(scene.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The map and the entity world have separate BoundType enums. The cases check that one map
    /// value reaches the level entity, the overlay and the hole alike.
    /// </summary>
    [Theory]
    [InlineData("City_DM100", BoundType.Circle)]
    [InlineData("Harbor_Survival", BoundType.Box)]
    public void The_overlay_and_the_level_entity_take_the_map_bound(string mapName, BoundType type)
    {
        using var scene = new LevelScene();
        var map = scene.Load(mapName);
        Assert.Equal(type, scene.Em.GetSingleton<LevelBounds>().BoundType);
        Assert.Equal(map.boundType == WorldBoundHelper.BoundType.Circle, scene.Manager.Overlay!.IsCircle);
        Assert.Equal(map.boundType, scene.Hole.BoundShape);
    }

    [Theory]
    [InlineData("City_DM100")]
    [InlineData("Harbor_Survival")]
    public void The_ground_pieces_bound_what_is_drawn_below_the_ground(string mapName)
    {
        using var scene = new LevelScene();
        var map = scene.Load(mapName);
        // The footprint is static, so it is read only after the load has laid this level's ground.
        var (min, max) = GroundHoles.Footprint;
        // past the hole's bound on every side the ground reaches beyond what a camera there sees (its far plane), so
        // no camera over the map's edge looks past the world's end; and it is bounded
        float seen = new GameObject("Eye").AddComponent<Camera>().FarClipPlane;
        Assert.True(min.X < map.worldBoundsMin.X - seen && min.Y < map.worldBoundsMin.Y - seen && max.X > map.worldBoundsMax.X + seen && max.Y > map.worldBoundsMax.Y + seen,
            $"ground {min}..{max} ends in sight of the bound {map.worldBoundsMin}..{map.worldBoundsMax}");
        Assert.True(max.X - min.X < 10_000f && max.Y - min.Y < 10_000f, $"ground {min}..{max} is unbounded");

        // once the level's ground is cleaned up its edge cuts nothing drawn after it
        scene.World.GetExistingSystem<HybridBuildingCleanupSystem>().CleanupAllGameplayEntities();
        Assert.False(GroundHoles.HasFootprint, $"the cleaned-up level's ground {GroundHoles.Footprint} still bounds the picture");
    }

    [Fact]
    public void A_world_that_lost_its_global_configuration_is_mended_before_the_level_is_built()
    {
        using var scene = new LevelScene();
        var config = scene.Em.GetSingletonEntity<GlobalConfigData>();
        // The template goes first because its reference is read from the configuration entity
        // destroyed next.
        scene.Em.DestroyEntity(scene.Em.GetComponentData<GlobalConfigData>(config).BlockTemplateEntity);
        scene.Em.DestroyEntity(config);
        scene.World.GetExistingSystem<BakedWorldContentSystem>().Enabled = false;   // only the loader can mend it now
        scene.Load("City_DM100");
        var template = scene.Em.GetSingleton<GlobalConfigData>().BlockTemplateEntity;
        Assert.True(scene.Em.Exists(template));
        // Buildings have to point at the replacement template; a reference to the destroyed one
        // would leave them without a block to copy.
        foreach (var cfg in scene.Em.CreateEntityQuery(new EntityQueryBuilder().WithAll<BuildingConfig>()).ToComponentDataArray<BuildingConfig>())
            Assert.Equal(template, cfg.BlockTemplate);
    }

    [Fact]
    public void Without_an_entity_world_the_load_fails_with_an_error_and_builds_nothing()
    {
        using var scene = new LevelScene();
        // The world is disposed before the load starts, so the manager has no configuration to
        // find. The frames below give the load time to reach its error and stop.
        scene.World.Dispose();
        scene.Manager.LoadLevel(1);
        scene.Host.RunFrames(70);
        Assert.Null(scene.LoadedMap);
        Assert.Null(scene.Manager.currentLevelInstance);
        Assert.True(scene.Log.Contains("[MapLevelManager] Failed to find GlobalConfigData", LogLevel.Error));
    }

    [Fact]
    public void A_level_without_a_map_logs_and_raises_nothing_and_an_invalid_level_is_refused()
    {
        using var scene = new LevelScene();
        // An empty list means that level 3, a valid number, has no map behind it.
        scene.Levels._levelList = new LevelListSO();
        scene.Manager.LoadLevel(3);
        scene.Host.RunFrames(5);
        Assert.Null(scene.LoadedMap);
        Assert.True(scene.Log.Contains("[MapLevelManager] No MapData found for user level 3", LogLevel.Error));
        // No frame is run before the next check, so the refusal has to happen inside the call
        // itself.
        scene.Manager.LoadLevel(0);
        Assert.True(scene.Log.Contains("Invalid user level or missing LevelController", LogLevel.Error));
    }

    [Fact]
    public void Reloading_a_level_into_the_scene_replaces_the_previous_one_and_keeps_the_hole()
    {
        using var scene = new LevelScene();
        scene.Load("City_DM100");
        // The hole entity and the level root are remembered before the second load: the hole must
        // outlive it and the root must not.
        var hole = scene.Hole.TargetEntity;
        var firstRoot = scene.Manager.currentLevelInstance!;
        var map = scene.Load("Harbor_DM30");
        // Destroyed objects stay alive until the end of a frame, so a step is needed before the
        // old root is checked.
        scene.Host.Step();
        Assert.False(firstRoot.IsAlive);
        Assert.Equal(map.structureGroups.Sum(g => g.placements.Count(p => !p.isTriggerEndObject)), scene.Count<BuildingConfig>());
        Assert.Equal(1, scene.Count<LevelBounds>());
        Assert.True(scene.Em.Exists(hole));
    }

    /// <summary>
    /// The flag selects the rule: a survival map spreads bots over a range of distances, while the
    /// other map puts each bot at exactly the map's spawn radius.
    /// </summary>
    [Theory]
    [InlineData("Metro_Survival", true)]
    [InlineData("Metro_DM30", false)]
    public void Bots_spawn_around_the_hole_by_the_level_mode(string mapName, bool acrossMap)
    {
        using var scene = new LevelScene();
        // The manager and its template are in place before the load, since the load is what spawns
        // the bots.
        var bots = new GameObject("BotManager").AddComponent<BotManager>();
        bots.BotTemplate = new Template("Bot", go => go.AddComponent<BotController>());
        var map = scene.Load(mapName);
        // a bot registers once its hole entity exists, on its first frame
        scene.Host.Step();
        Assert.Equal(map.BotConfigs.Count, bots.ActiveBots.Count);
        var p = scene.Hole.Transform.Position;
        foreach (var bot in bots.ActiveBots)
        {
            // Survival distances are measured from the hole at its own height, the others from the
            // point at height 0 below or above it. The small margins on the range absorb float
            // rounding.
            float d = Vector3.Distance(bot.Transform.Position, new Vector3(p.X, acrossMap ? p.Y : 0f, p.Z));
            if (acrossMap) Assert.InRange(d, 14.999f, Math.Clamp(map.BotSpawnRadius, 40f, 70f) + 0.001f);
            else Assert.Equal(map.BotSpawnRadius, d, 3);
        }
        // Copied to a separate list, so the old bots can still be checked after the reload has
        // changed ActiveBots.
        var first = bots.ActiveBots.ToList();
        scene.Load(mapName);
        scene.Host.Step();
        Assert.All(first, b => Assert.False(b.IsAlive));   // every load starts by despawning the bots
        Assert.Equal(map.BotConfigs.Count, bots.ActiveBots.Count);
    }

    // a start's camera pitch of 0 or below keeps the camera's own pitch; only the yaw turns
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(-1f, -1f)]
    [InlineData(55f, 55f)]
    public void A_start_turns_the_camera_to_its_yaw_and_its_pitch_when_it_gives_one(float startPitch, float expectedPitch)
    {
        using var scene = new LevelScene();
        var follow = scene.Follow!;
        // The offset has unit length, so its y component is the sine of the pitch. The value is
        // taken before the load because the start may change it.
        float ownPitch = MathF.Asin(follow.offsetNormalized.Y) * 180f / MathF.PI;
        try
        {
            // The edit reaches the level because the later load gets this same asset object.
            // Releasing the assets in the finally block keeps the edit from reaching other tests,
            // even when a check fails.
            var asset = ContentAssets.Load<MapDataSO>("Maps/City_DM100");
            asset.spawnPoints = [new SpawnPoint(Vector3.Zero, 90f, startPitch, MapGameMode.Any)];
            scene.Load("City_DM100");
            float pitch = MathF.Asin(follow.offsetNormalized.Y) * 180f / MathF.PI;
            // An expected pitch below 0 means the camera's pitch from before the load.
            Assert.Equal(expectedPitch < 0f ? ownPitch : expectedPitch, pitch, 2);
            // yaw 90: the camera sits on the -x side of the hole
            Assert.True(follow.offsetNormalized.X < -0.3f && MathF.Abs(follow.offsetNormalized.Z) < 1e-3f);
        }
        finally { ContentAssets.ReleaseAll(); }
    }

    // the radius a survival level gives is clamped to 40 .. 70 for the farthest bot
    [Theory]
    [InlineData(25f, 40f)]
    [InlineData(90f, 70f)]
    public void Survival_bots_spawn_no_farther_than_the_clamped_radius(float radius, float farthest)
    {
        using var scene = new LevelScene();
        var bots = new GameObject("BotManager").AddComponent<BotManager>();
        bots.BotTemplate = new Template("Bot", go => go.AddComponent<BotController>());
        try
        {
            ContentAssets.Load<MapDataSO>("Maps/Metro_Survival").BotSpawnRadius = radius;
            var map = scene.Load("Metro_Survival");
            // The map keeps the radius it was given; the limits are applied when bots are placed
            // and are not written back.
            Assert.Equal(radius, map.BotSpawnRadius);
            scene.Host.Step();
            Assert.NotEmpty(bots.ActiveBots);
            var p = scene.Hole.Transform.Position;
            Assert.All(bots.ActiveBots, b => Assert.InRange(Vector3.Distance(b.Transform.Position, p), 14.999f, farthest + 0.001f));
            // The log states the range in use, which catches a wrong limit even if the bots happen
            // to land inside the right one.
            Assert.Contains($"within range 15-{farthest}", string.Join("\n", scene.Log.Entries.Select(e => e.Message)));
        }
        finally { ContentAssets.ReleaseAll(); }
    }

    /// <summary>
    /// Builds a small map with one piece for each rule under test: the same structure placed once
    /// as end object and once as ordinary building, a collect-only apple, and a tile that cannot be
    /// eaten.
    /// </summary>
    private static MapDataSO SyntheticMap(string name, LevelWinRequire win)
    {
        var structure = WorldFixture.Structure(WorldFixture.Box(5, 4, 5));   // 100 voxels
        var mesh = new MeshData { Name = "m", Vertices = [0, 0, 0, 1, 0, 0, 0, 1, 0], SubMeshes = [[0, 1, 2]] };
        var mat = new MaterialData { Shader = "Standard" };
        return new MapDataSO
        {
            mapName = name,
            WinCondition = win,
            structureGroups =
            [
                new MapDataSO.StructureGroup
                {
                    structureData = structure, blockSize = 0.5f,
                    placements = [new() { position = new Vector3(4, 0, 4), isTriggerEndObject = true }, new() { position = new Vector3(-4, 0, 4) }],
                },
            ],
            groundMeshes =
            [
                new() { name = "apple", mesh = mesh, materials = [mat], isEatable = true, isCollectOnly = true, colliderType = CustomColliderType.Sphere, colliderRadius = 0.5f },
                new() { name = "tile", mesh = mesh, materials = [mat] },
            ],
        };
    }

    /// <summary>
    /// Of the two placements, the ordinary one exists in each mode and the end object only in the
    /// first, hence 2, 1 and 1 buildings. The apple becomes an entity only in Collect.
    /// </summary>
    [Theory]
    [InlineData(LevelWinRequire.DestroyMapWithEndObject, 2, true, 0)]
    [InlineData(LevelWinRequire.DestroyMap, 1, false, 0)]
    [InlineData(LevelWinRequire.Collect, 1, false, 1)]
    public void End_objects_and_collect_only_pieces_exist_only_in_their_modes(LevelWinRequire win, int buildings, bool endObject, int collectPieces)
    {
        using var w = new WorldFixture();
        // Created before the level, because building the level fills in this controller's win
        // rules.
        var gameplay = new GameObject("Gameplay").AddComponent<GameplayController>();
        var manager = new GameObject("Manager").AddComponent<MapLevelManager>();
        manager.CreateLevelRuntime(SyntheticMap("Synthetic", win), w.Em, w.Config, win, false, false);
        // Disabled entities have to be included, or the end object would be missing from the count
        // of 2.
        Assert.Equal(buildings, w.Count<BuildingConfig>(includeDisabled: true));
        Assert.Equal(collectPieces, w.Count<RuntimeGroundTag>(includeDisabled: true));
        Assert.Equal(endObject ? 1 : 0, w.Count<EndObjectTag>(includeDisabled: true));
        Assert.Equal(0, w.Count<EndObjectTag>());   // created disabled
        if (endObject)
        {
            // 12.5 equals the structure's 100 voxels times the volume of a 0.5 block: 100 * 0.125.
            Assert.Equal(12.5f, gameplay.WinRules.EndObjectTotalXP);
            Assert.False(gameplay.WinRules.EndObjectIsHybrid);
            Assert.Equal(new Vector3(4, 0, 4), gameplay.WinRules.EndObjectPosition);
            Assert.True(w.Em.HasComponent<EndObjectTag>(gameplay.WinRules.EndObjectEntity));
        }
        // The tile has no RuntimeGroundTag entity in these modes, as the count above shows, but it
        // is still present as an object under the level root.
        var tile = manager.currentLevelInstance!.Transform.Find("tile");
        Assert.NotNull(tile);
    }

    /// <summary>
    /// The cases show that the map name decides, that letter case does not matter, and that an
    /// empty name gets the ordinary single substep.
    /// </summary>
    [Theory]
    [InlineData("CollectCity_Fruits", 4)]
    [InlineData("collectables", 4)]
    [InlineData("City_DM100", 1)]
    [InlineData("", 1)]
    public void Collect_maps_step_physics_in_four_substeps(string name, int substeps)
    {
        using var w = new WorldFixture();
        // Starting from 2, which is neither expected value, proves that building the world writes
        // the count in both kinds of map and does not just leave it alone.
        w.Em.AddComponentData(w.Em.CreateEntity(), PhysicsStep.Default with { SubstepCount = 2 });
        var manager = new GameObject("Manager").AddComponent<MapLevelManager>();
        manager.BuildWorld(new MapDataSO { mapName = name }, w.Em, w.Config);
        Assert.Equal(substeps, w.Em.GetSingleton<PhysicsStep>().SubstepCount);
    }
}
