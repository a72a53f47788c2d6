using Zembrook.Engine.Entities;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Town;

/// <summary>The game's entity world: every system of the engine and the game, in their ordered groups.</summary>
public static class GameWorld
{
    /// <summary>Makes the current runtime's default world (its start also makes the baked global configuration).</summary>
    public static EntityWorld CreateDefault(string name = "Default World") => EntityWorld.CreateDefault(name, SystemTypes());

    /// <summary>Every system of the engine and the game that the world is made with.</summary>
    public static IEnumerable<Type> SystemTypes() => EntityWorld.DiscoverSystems(typeof(EntityWorld).Assembly, typeof(GameWorld).Assembly);
}
