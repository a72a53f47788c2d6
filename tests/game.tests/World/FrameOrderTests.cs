/*
 * Builds an entity world from the system types that GameWorld lists, asks it to describe its
 * update order, and compares that list entry by entry with a table of expected paths. A path names
 * the enclosing groups from the outside in, so a system that moves to another group differs even
 * when its neighbours stay the same. No frame is run, so the test covers scheduling and not what
 * the systems do.
 */
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.World;

/// <summary>The game world's frame order as one table: a system moved, added or taken out anywhere shows here.</summary>
public class FrameOrderTests
{
    // group / system, in update order; the order inside a group comes from the systems' before / after attributes
    private static readonly string[] Order =
    [
        "InitializationSystemGroup",
        "InitializationSystemGroup/BakedWorldContentSystem",
        "InitializationSystemGroup/HybridBuildingSetupSystem",
        "InitializationSystemGroup/HybridBuildingMeshSetupSystem",
        "SimulationSystemGroup",
        "SimulationSystemGroup/PhysicsStepSystem",
        "SimulationSystemGroup/BotSystem",
        "SimulationSystemGroup/MovingBuildingHoleActivationSystem",
        "SimulationSystemGroup/MovingBuildingActivationSystem",
        "SimulationSystemGroup/MovingBuildingCollapseSystem",
        "SimulationSystemGroup/MovingBuildingSystem",
        "SimulationSystemGroup/SimplePhysicsSystem",
        "SimulationSystemGroup/BlockCullingSystem",
        "SimulationSystemGroup/MovingPathGroupActivationSystem",
        "SimulationSystemGroup/AnimatedMovingHoleActivationSystem",
        "SimulationSystemGroup/HybridBuildingMovingSyncSystem",
        "SimulationSystemGroup/HybridColumnDetectionSystem",
        "SimulationSystemGroup/HoleEatSystem",
        "SimulationSystemGroup/AnimatedKeepOriginModelSyncSystem",
        "SimulationSystemGroup/HoleVsHoleSystem",
        "SimulationSystemGroup/HybridColumnMaskSystem",
        "SimulationSystemGroup/SpawnBuildingSystem",
        "SimulationSystemGroup/TransformSystemGroup",
        "SimulationSystemGroup/TransformSystemGroup/LocalToWorldSystem",
        "SimulationSystemGroup/HoleRimUpdateSystem",
        "SimulationSystemGroup/LateSimulationSystemGroup",
        "SimulationSystemGroup/LateSimulationSystemGroup/BuildingCollapseSystem",
        "SimulationSystemGroup/LateSimulationSystemGroup/HybridBuildingCleanupSystem",
        "SimulationSystemGroup/LateSimulationSystemGroup/HybridBuildingResourceSystem",
        "SimulationSystemGroup/EndSimulationEntityCommandBufferSystem",
        "PresentationSystemGroup",
        "PresentationSystemGroup/EntityRenderSystem",
    ];

    [Fact]
    public void The_game_world_updates_its_systems_in_this_order()
    {
        using var world = new EntityWorld("order", GameWorld.SystemTypes());
        var actual = world.DescribeUpdateOrder();
        // Scans to the longer list's length, so an entry missing from or added at the end counts
        // as a difference. The length checks come before the comparison, so neither list is read
        // past its end. If 3 expected entries match the first 3 of 4 actual ones, the result is 3;
        // equal lists give -1.
        int first = Enumerable.Range(0, Math.Max(Order.Length, actual.Count))
            .FirstOrDefault(i => i >= Order.Length || i >= actual.Count || Order[i] != actual[i], -1);
        // The message counts from 1, and the whole actual order is printed because one insertion
        // shifts the entries after it.
        Assert.True(first < 0, first < 0 ? "" :
            $"the frame order differs from line {first + 1} (expected {(first < Order.Length ? Order[first] : "nothing")}); it is now:\n"
            + string.Join("\n", actual));
    }
}
