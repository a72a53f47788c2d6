/*
 * Places building loaders on game objects, steps the host a set number of frames, and judges the
 * outcome by the captured log, by whether the loader is still alive and by the number of
 * BuildingConfig entities. The tests differ in what the loader finds: a world with or without the
 * baked configuration, a loader without structure data, or no world created at all. The host and
 * log are made anew for each test, while the default world is static and has to be disposed
 * between tests.
 */
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.World;

/// <summary>Buildings placed by hand in a scene: their loaders retry each frame until the world can take them.</summary>
public sealed class LoaderRoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        // The hybrid test creates no world, so Default may be null here.
        EntityWorld.Default?.Dispose();
        _log.Dispose();
        _host.Dispose();
    }

    private static int Count<T>(EntityWorld world) where T : struct, IComponentData
        => world.EntityManager.CreateEntityQuery(new EntityQueryBuilder().WithAll<T>()).CalculateEntityCount();

    [Theory]
    [InlineData(true)]    // the level's baked configuration is there: the building is made and its loader goes
    [InlineData(false)]   // it never comes: an error after 60 tries, and the loader stays
    public void A_placed_voxel_building_loads_once_the_configuration_exists_or_reports_it_never_came(bool baked)
    {
        // With an empty system list the world exists but nothing supplies the configuration, so
        // only that condition differs between the two cases.
        var world = EntityWorld.CreateDefault("loader test", baked ? [typeof(BakedWorldContentSystem)] : Type.EmptyTypes);
        var loader = new GameObject("Placed").AddComponent<RuntimeBuildingLoader>();
        loader.structureData = WorldFixture.Structure(WorldFixture.Box(2, 2, 2));
        (loader.width, loader.height, loader.depth) = (2, 2, 2);
        // Seventy frames outlast the 60 tries, so the failing case has had time to log its error.
        _host.RunFrames(70);
        Assert.Equal(baked, !loader.IsAlive);
        Assert.Equal(baked ? 1 : 0, Count<BuildingConfig>(world));
        Assert.Equal(!baked, _log.Contains("RuntimeBuildingLoader: GlobalConfigData was not found after 60 retries", LogLevel.Error));
    }

    [Fact]
    public void A_placed_building_without_its_structure_reports_it_and_tries_nothing()
    {
        var world = EntityWorld.CreateDefault("loader test", [typeof(BakedWorldContentSystem)]);
        var loader = new GameObject("Empty lot").AddComponent<RuntimeBuildingLoader>();
        _host.RunFrames(5);
        Assert.True(_log.Contains("RuntimeBuildingLoader: Missing StructureData on Empty lot", LogLevel.Error));
        Assert.True(loader.IsAlive);
        // The configuration is available in this world, so the count of zero comes from the
        // missing structure.
        Assert.Equal(0, Count<BuildingConfig>(world));
    }

    [Fact]
    public void A_placed_hybrid_building_without_a_world_reports_it_after_its_tries()
    {
        var loader = new GameObject("Placed hybrid").AddComponent<RuntimeHybridLoader>();
        loader.hybridData = new HybridBuildingDataSO();
        // Checks both sides of the limit: nothing is logged after 59 frames, and the error is
        // there by frame 64.
        _host.RunFrames(59);
        Assert.False(_log.Contains("[RuntimeHybridLoader] Failed to load Placed hybrid", LogLevel.Error));
        _host.RunFrames(5);
        Assert.True(_log.Contains("[RuntimeHybridLoader] Failed to load Placed hybrid", LogLevel.Error));
        Assert.True(loader.IsAlive);
    }
}
