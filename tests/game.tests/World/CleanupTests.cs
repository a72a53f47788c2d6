/*
 * Runs the world clean-up against a small world that holds entities of many kinds, and checks what
 * is left afterwards. Build fills the fixture's world and returns a Level, whose handles a test
 * can still question once the entities are gone. The tests reach the clean-up by a direct call or
 * through a scene change, then look at the returned number, the log, the blobs and the entity
 * counts. The search-marker test works in a loaded level scene instead of the fixture's world.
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

namespace Zembrook.Tests.World;

/// <summary>The world clean-up: what each strength removes, the blobs and objects it releases, its scene triggers.</summary>
public sealed class CleanupTests : IDisposable
{
    /// <summary>
    /// The two setup systems have to run beside the clean-up: they give the hybrids their mesh
    /// entities and renderer objects, without which there would be nothing of that kind to release.
    /// </summary>
    private readonly WorldFixture _w = new(typeof(HybridBuildingSetupSystem), typeof(HybridBuildingMeshSetupSystem), typeof(HybridBuildingCleanupSystem));
    public void Dispose() => _w.Dispose();

    private HybridBuildingCleanupSystem Cleanup => _w.System<HybridBuildingCleanupSystem>();

    /// <summary>
    /// Blob references are held here because the components that carry them vanish with their
    /// entities; IsCreated on these references then tells whether the clean-up released them.
    /// </summary>
    private sealed record Level(Entity[] Hybrids, BlobAssetReference<HybridColumnBlob>[] Columns, GameObject[] MeshObjects,
        Entity[] Buildings, BlobAssetReference<BuildingLayoutBlob>[] Layouts, ColliderBlob[] Colliders, Entity PlayerHole, Entity BotHole);

    /// <summary>
    /// 2 hybrids, 3 ground pieces (one a disabled path object), 4 drawn blocks, 2 voxel buildings, 1 undrawn waiting
    /// block, 2 falling, 1 eater-linked, 1 light block, 2 holes, the level entity and the bots' settings: 20 in all.
    /// </summary>
    private Level Build()
    {
        var em = _w.Em;
        // The single column matters: a hybrid without columns gets no blob, and the release check
        // would have nothing to look at.
        var hybridData = new HybridBuildingDataSO
        {
            Name = "H", voxelizedMesh = new MeshData { Name = "h", Vertices = [0, 0, 0, 1, 0, 0, 0, 1, 0], SubMeshes = [[0, 1, 2]] },
            meshLocalRotation = Quaternion.Identity, meshLocalScale = Vector3.One,
            _columns = [new ColumnData(new Int2(0, 0), 0, 1)], _voxels = [new VoxelData(0, 0, 0, new Color32(1, 2, 3))],
        };
        var hybrids = Enumerable.Range(0, 2).Select(i => RuntimeHybridLoader.CreateEntity(em, hybridData, new Vector3(i * 10, 0, 0),
            Quaternion.Identity, Vector3.One, -1, -1, null, 0, 1)).ToArray();
        var mesh = new MeshData { Name = "box", Vertices = [-1, 0, -1, 1, 0, -1, 1, 1, 1], SubMeshes = [[0, 1, 2]] };
        var mat = new MaterialData { Shader = Shader.Standard, Color = Color.White };
        // Only the piece with i == 2 gets a companion and a two-point path, which makes the
        // factory start it disabled. It stands for the entities a plain query passes over.
        var ground = Enumerable.Range(0, 3).Select(i => RuntimeMeshLoader.CreateEntity(em, mesh, [mat], new Vector3(i, 0, 3), Quaternion.Identity,
            Vector3.One, true, 1, CollectType.Default, "g", CustomColliderType.Box, Vector3.Zero, Vector3.One, 0, false, false, false,
            Vector3.Zero, 1, 1, 1, i == 2 ? new GameObject("walker") : null, NPCType.Man, false,
            i == 2 ? [Vector3.Zero, new Vector3(5, 0, 0)] : null, 1, "", "", "", -1, 0)).ToArray();
        var colliders = ground.Select(g => em.GetComponentData<PendingColliderData>(g).ColliderBlob).ToArray();
        Assert.True(em.HasComponent<Disabled>(ground[2]));

        var template = _w.Config.BlockTemplateEntity;
        for (int i = 0; i < 4; i++)
        {
            var block = em.Instantiate(template);
            em.AddComponentData(block, new PendingBlockTag());
            if (i == 3) em.AddComponentData(block, new Disabled());   // a culled block
        }
        // Each building needs at least one voxel, since an empty structure yields no layout blob.
        var buildings = Enumerable.Range(0, 2).Select(i => _w.Building(WorldFixture.Structure([(0, 0, 0), (1, 0, 0)]), new Vector3(i, 0, 9))).ToArray();
        em.AddComponentData(em.CreateEntity(), new PendingBlockTag());
        for (int i = 0; i < 2; i++) em.AddComponentData(em.CreateEntity(), new FalledTag());
        em.AddComponentData(em.CreateEntity(), new EaterLink());
        em.AddComponentData(em.CreateEntity(), new SimpleVelocity());
        var player = _w.Hole(Vector3.Zero);
        var bot = _w.Hole(Vector3.One, bot: true);
        em.AddComponentData(em.CreateEntity(), new LevelBounds());
        em.AddComponentData(em.CreateEntity(), new BotMovementSettings());
        em.AddComponentData(em.CreateEntity(), new LevelTuning());

        // Must come before the snapshot below, which reads MeshObject as non-null; a freshly
        // created hybrid has none yet.
        _w.Update();   // hybrids get their mesh entities and renderer objects
        return new Level(hybrids, hybrids.Select(h => em.GetComponentData<HybridBuildingConfig>(h).ColumnBlob).ToArray(),
            hybrids.Select(h => em.GetComponentObject<HybridBuildingManagedData>(h)!.MeshObject!).ToArray(),
            buildings, buildings.Select(b => em.GetComponentData<BuildingConfig>(b).LayoutBlob).ToArray(), colliders, player, bot);
    }

    /// <summary>
    /// Build makes 2 + 3 + 4 + 2 + 1 + 2 + 1 + 1 = 16 building, ground and block entities, 2 holes
    /// and 3 single level entities, so 21 go with the holes and 19 without. The two mesh entities
    /// made by the update come on top of that sum: they must vanish too, yet the expected number
    /// leaves them out.
    /// </summary>
    [Theory]
    [InlineData(true, 21, "scene transition")]
    [InlineData(false, 19, "level reset")]
    public void Every_category_goes_its_blobs_and_objects_are_released_and_templates_stay(bool includeHoles, int removed, string reason)
    {
        var level = Build();
        Assert.Equal(2, _w.Count<HybridBuildingMeshTag>());
        int removedCount = Cleanup.CleanupGameplayEntities(includeHoles);

        Assert.Equal(removed, removedCount);
        Assert.True(_w.Log.Contains($"[HybridBuildingCleanup] Cleaned up {removed} gameplay entities on {reason}"));
        Assert.All(level.Columns, b => Assert.False(b.IsCreated));
        Assert.All(level.Layouts, b => Assert.False(b.IsCreated));
        Assert.All(level.Colliders, b => Assert.False(b.IsCreated));
        // The blobs must be gone as soon as the call returns, while the renderer objects are only
        // checked after one host step, by which time their destruction has to have gone through.
        _w.Host.Step();
        Assert.All(level.MeshObjects, go => Assert.False(go.IsAlive));
        // Disabled entities are included because the path piece and one block are switched off; a
        // default query would report zero even if both had survived.
        foreach (var t in new[] { typeof(HybridBuildingConfig), typeof(HybridBuildingMeshTag), typeof(RuntimeGroundTag), typeof(BuildingConfig),
                     typeof(PendingBlockTag), typeof(FalledTag), typeof(EaterLink), typeof(SimpleVelocity), typeof(LevelBounds), typeof(BotMovementSettings), typeof(LevelTuning) })
            Assert.Equal(0, _w.Count(new EntityQueryBuilder().WithAll(t).WithOptions(EntityQueryOptions.IncludeDisabledEntities)));
        Assert.Equal(!includeHoles, _w.Em.Exists(level.PlayerHole));
        Assert.Equal(!includeHoles, _w.Em.Exists(level.BotHole));
        Assert.True(_w.Em.Exists(_w.Config.BlockTemplateEntity));
        Assert.Equal(1, _w.Count<GlobalConfigData>());
    }

    /// <summary>
    /// The fixture's world already holds the block template and the global settings, so a result of
    /// 0 also shows that neither counts as a gameplay entity.
    /// </summary>
    [Fact]
    public void A_pass_on_an_empty_world_logs_nothing_and_a_hybrid_whose_object_is_gone_still_loses_its_blob()
    {
        Assert.Equal(0, Cleanup.CleanupGameplayEntities(true));
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.Contains("[HybridBuildingCleanup]"));

        var level = Build();
        // The object dies first and the step lets that take effect, so the clean-up meets a hybrid
        // whose MeshObject is dead. It must still carry on to the blobs of both hybrids.
        EngineObject.Destroy(level.MeshObjects[0]);
        _w.Host.Step();
        Cleanup.CleanupAllGameplayEntities();
        Assert.All(level.Columns, b => Assert.False(b.IsCreated));
        Assert.Equal(0, _w.Count<HybridBuildingConfig>(includeDisabled: true));
    }

    [Fact]
    public void Search_markers_and_looks_are_returned_before_the_entities_go_and_gone_targets_are_skipped()
    {
        // The level scene brings its own world, so the fixture is let go first. The test class
        // disposes it again at the end, which means WorldFixture.Dispose has to bear a second
        // call.
        _w.Dispose();
        using var scene = new LevelScene();
        scene.Load("City_DM100");
        var booster = new GameObject("Search").AddComponent<SearchBoosterManager>();
        var pieces = scene.Em.CreateEntityQuery(new EntityQueryBuilder().WithAll<RuntimeGroundTag, PendingBlockTag, MaterialMeshInfo>()).ToEntityArray();
        var searched = MaterialMeshInfo.FromIds(EntityGraphics.RegisterMaterial(new Material(Shader.Find(Shader.Unlit)!)), 1);
        foreach (var e in pieces.Take(3)) booster.AddMarker(e, 10f, searched);
        Assert.Equal(searched.Material, scene.Em.GetComponentData<MaterialMeshInfo>(pieces[0]).Material);
        scene.Em.DestroyEntity(pieces[2]);   // eaten before the level ends

        scene.World.GetExistingSystem<HybridBuildingCleanupSystem>().CleanupAllGameplayEntities();
        // Three pieces were marked and one was destroyed, so two looks are put back. Returning
        // them after the entities had gone would find no targets, which is why the order matters.
        Assert.Equal(2, booster.RestoredOnLastReturn);
        // The destroyed piece's marker goes back to the pool as well: none active, three pooled,
        // no overrides left.
        Assert.Equal((0, 3, 0), (booster.ActiveMarkerCount, booster.PooledMarkerCount, booster.OverrideCount));
        Assert.Equal(0f, booster.RemainingSeconds);
        Assert.Equal(0, scene.Count(new EntityQueryBuilder().WithAll<RuntimeGroundTag>().WithOptions(EntityQueryOptions.IncludeDisabledEntities)));
    }

    [Fact]
    public void A_scene_change_clears_the_world()
    {
        // No test code calls the clean-up here. Entities are built after MainScene has loaded, so
        // the change to Home is what has to clear them.
        var scenes = _w.Host.Runtime.Scenes;
        scenes.Register("MainScene", _ => { });
        scenes.Register("Home", _ => { });
        scenes.LoadImmediately("MainScene");
        Build();
        scenes.LoadImmediately("Home");
        Assert.Equal(0, _w.Count<BuildingConfig>(includeDisabled: true));
        Assert.Equal("Home", Cleanup.LastLoadedScene);
    }
}
