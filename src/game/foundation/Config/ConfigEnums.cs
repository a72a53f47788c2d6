/*
 * Lists the fixed choices that configuration data and game code share, such as win rules, game
 * modes and collectable kinds.
 */
namespace Zembrook.Foundation;

public enum LevelWinRequire { DestroyMap = 0, LastSurvival = 1, Collect = 2, DestroyMapWithEndObject = 3 }

public enum MapGameMode { Any = 0, DMEndObject = 1, DM30 = 2, DM100 = 3, Collect = 4, Survival = 5 }

public enum LevelDifficulty { Normal = 0, Hard = 1 }

public enum BotType { Dumb = 0, Smart = 1 }

/// <summary>
/// NPCSound.For picks its array by this value, and anything other than Man or Woman gets the object
/// sounds.
/// </summary>
public enum NPCType { Man = 0, Woman = 1, Object = 2 }

public enum CustomColliderType { ConvexMesh = 0, Box = 1, Sphere = 2, Capsule = 3 }

/// <summary>Collectable kinds; Default is a plain block, not a collectable.</summary>
public enum CollectType
{
    /// <summary>
    /// ContentJson writes enums by name, so a renamed member, even one spelled like KiwiSLice, no
    /// longer matches content files that hold the old name.
    /// </summary>
    Default, Apple, AppleHalf, Banana, Basket, Cantaloupe, CantaloupeSlice, Coconut, Dragonfruit, KiwiSLice,
    Lemon, Mangosteen, Orange, Pear, Pineapple, PineappleRing, Pomegranate, Raspberry, Starfruit, Strawberry,
    Watermelon, Helicopter, Cup, Present, Sushi, Barrel, Bone, Fairy, Egg, Tank,
    Aircraft, Duck, Suitcase, Burger, Milk, Meat, Coke, Pizza, Icecream, Music_Note,
    BunditCake, CakeSlice, CakeWedding, CakeBD, Fudge, Honey, Jam, Pumpkin, Mice, Ufo,
    Donut, Fish, GummyBear, Peppermint, Cookie, Cheese, CandyCorn, Mummy, CowboyHat, Gun,
    Horseshoe, Anchor, Trident, ClownHat, RabbitHat,
}
