/*
 * Holds the fixed table of levels that Generator.Build walks from top to bottom, so the order here
 * is the order of the finished level list. Each entry gives the map, theme, win rule, bounds and
 * bots by position, and sets its optional tuning in the initializer. Hole and collapse tables are
 * named by key, and those keys must match the ones Library registers, such as "HoleLevels/Gentle"
 * or "Collapse/Quick". The table is built once, when the class is initialised, and every build
 * reads the same specs.
 */
using Zembrook.Foundation;
using BT = Zembrook.Foundation.WorldBoundHelper.BoundType;

namespace Zembrook.ContentTool;

/// <summary>
/// The ordered level set: four base maps, each in a run of levels, from small and easy to large. The opening levels
/// are built of voxel buildings and pieces only, so every share they ask for can be eaten; hybrid and moving
/// buildings come in later.
/// </summary>
public static class LevelPlan
{
    /// <summary>
    /// Each call makes a new config, so no two bots in the table share one. Rates run from 0.5 in
    /// the first level to 3 in the last ones; at 0.5 a bot gains 30 XP a minute.
    /// </summary>
    private static BotConfig Dumb(float xp) => new() { BotType = BotType.Dumb, XpGainPerSecond = xp };
    /// <summary>
    /// Rates run from 0.8 to 4, and the last level holds the highest.
    /// </summary>
    private static BotConfig Smart(float xp) => new() { BotType = BotType.Smart, XpGainPerSecond = xp };

    /// <summary>
    /// This must stay above Levels: static initializers run in textual order, so below it the
    /// levels would receive null. One array serves several levels, so changing an element would
    /// reach all of them. It pays twice the 50 coins of the default reward in Library.
    /// </summary>
    private static readonly LevelReward[] Bigger = [new("coin", 100), new("gems", 5)];
    /// <summary>
    /// Like Bigger, this has to be initialised before Levels. It goes to the two later end-object
    /// levels and to the final one.
    /// </summary>
    private static readonly LevelReward[] BossReward = [new("coin", 150), new("gems", 8), new("booster_expand", 1)];

    /// <summary>
    /// BlockBudget rises with every entry, from 4000 to 66000, so a new level needs a value between
    /// its neighbours to keep the climb. Collect and LastSurvival levels pass 0 as their fourth
    /// argument and the map-destroying ones pass 0.4 to 0.92; that argument counts, not the number
    /// in the name, as City_DM30 passes 0.4. The three survival levels grow together in bots (5, 6,
    /// 7) and spawn radius (35, 50, 90). Every type listed under Collect has a collectable in
    /// Library, which a new type would need too.
    /// </summary>
    public static IReadOnlyList<LevelSpec> Levels { get; } =
    [
        new("City_DM100", Theme.City, LevelWinRequire.DestroyMap, 0.9f, LevelDifficulty.Normal, 2, 2, BT.Circle, 90f, [Dumb(0.5f)])
            { BlockBudget = 4000, HoleTable = "HoleLevels/Gentle", Collapse = "Collapse/Soft", BotUnderMainLevel = true, TallShare = 0.2f, VoxelOnly = true },
        new("City_DMEndObject", Theme.City, LevelWinRequire.DestroyMapWithEndObject, 0.6f, LevelDifficulty.Normal, 3, 2, BT.Box, 120f, [Dumb(0.5f), Dumb(0.8f)])
            { BlockBudget = 8000, EndObject = EndObjectKind.Voxel, EndObjectEatPercent = 0.5f, HoleTable = "HoleLevels/Gentle", TallShare = 0.3f, VoxelOnly = true },
        new("City_DM30", Theme.City, LevelWinRequire.DestroyMap, 0.4f, LevelDifficulty.Normal, 3, 3, BT.Box, 100f, [Dumb(1f), Smart(0.8f)]) { BlockBudget = 10000, VoxelOnly = true },
        new("CollectCity_Fruits", Theme.City, LevelWinRequire.Collect, 0f, LevelDifficulty.Normal, 3, 3, BT.Circle, 120f, [Dumb(1f)])
            { BlockBudget = 12000, Collect = [(Zembrook.Foundation.CollectType.Apple, 8), (Zembrook.Foundation.CollectType.Banana, 6)], FullPhysics = true },
        new("Harbor_DM100", Theme.Harbor, LevelWinRequire.DestroyMap, 0.92f, LevelDifficulty.Normal, 3, 3, BT.Circle, 120f, [Dumb(1f), Smart(1f)])
            { BlockBudget = 14000, ScaleHoleXp = true },
        new("Harbor_Survival", Theme.Harbor, LevelWinRequire.LastSurvival, 0f, LevelDifficulty.Normal, 3, 3, BT.Box, 150f,
            [Dumb(1.5f), Dumb(1.5f), Dumb(2f), Smart(1.5f), Smart(2f)]) { BlockBudget = 16000, BoxTurned = true, BotSpawnRadius = 35f, BotUnderMainLevel = true },
        new("Harbor_DM30", Theme.Harbor, LevelWinRequire.DestroyMap, 0.5f, LevelDifficulty.Hard, 4, 3, BT.Box, 110f, [Dumb(1.5f), Smart(2f), Smart(2f)])
            { BlockBudget = 19000, CustomRewards = Bigger, Collapse = "Collapse/Quick" },
        new("CollectHarbor_Catch", Theme.Harbor, LevelWinRequire.Collect, 0f, LevelDifficulty.Normal, 4, 3, BT.Box, 130f, [Dumb(1f), Smart(1f)])
            { BlockBudget = 21000, Collect = [(Zembrook.Foundation.CollectType.Fish, 10), (Zembrook.Foundation.CollectType.Anchor, 4), (Zembrook.Foundation.CollectType.Barrel, 6)] },
        new("Desert_DM100", Theme.Desert, LevelWinRequire.DestroyMap, 0.9f, LevelDifficulty.Normal, 4, 4, BT.Circle, 140f, [Dumb(1.5f), Smart(1.5f)])
            { BlockBudget = 24000, ScaleHoleXp = true, Shadows = true, HybridShare = 0.3f },
        new("Desert_DMEndObject", Theme.Desert, LevelWinRequire.DestroyMapWithEndObject, 0.65f, LevelDifficulty.Hard, 4, 4, BT.Box, 160f, [Dumb(2f), Smart(2f), Smart(2.5f)])
            { BlockBudget = 27000, EndObject = EndObjectKind.Hybrid, EndObjectEatPercent = 0.7f, CustomRewards = BossReward, HybridShare = 0.3f },
        new("Desert_Survival", Theme.Desert, LevelWinRequire.LastSurvival, 0f, LevelDifficulty.Normal, 4, 4, BT.Circle, 170f,
            [Dumb(2f), Dumb(2f), Dumb(2.5f), Smart(2f), Smart(2.5f), Smart(3f)]) { BlockBudget = 30000, BotSpawnRadius = 50f },
        new("CollectDesert_Treasure", Theme.Desert, LevelWinRequire.Collect, 0f, LevelDifficulty.Hard, 4, 4, BT.Box, 150f, [Dumb(2f), Smart(2f)])
            { BlockBudget = 33000, Collect = [(Zembrook.Foundation.CollectType.Present, 8), (Zembrook.Foundation.CollectType.Pumpkin, 8), (Zembrook.Foundation.CollectType.Watermelon, 5)],
              HoleTable = "HoleLevels/Absolute", SkipAdBreak = true },
        new("Metro_DM30", Theme.Metro, LevelWinRequire.DestroyMap, 0.45f, LevelDifficulty.Normal, 5, 4, BT.Box, 150f, [Dumb(2f), Smart(2f), Smart(2f)])
            { BlockBudget = 37000, TallShare = 0.6f },
        new("Metro_Survival", Theme.Metro, LevelWinRequire.LastSurvival, 0f, LevelDifficulty.Hard, 5, 4, BT.Box, 180f,
            [Dumb(2.5f), Dumb(2.5f), Smart(2.5f), Smart(3f), Smart(3f), Smart(3.5f), Dumb(3f)]) { BlockBudget = 42000, BotSpawnRadius = 90f, CustomRewards = Bigger },
        new("Metro_DMEndObject", Theme.Metro, LevelWinRequire.DestroyMapWithEndObject, 0.7f, LevelDifficulty.Hard, 5, 5, BT.Circle, 200f, [Dumb(2.5f), Smart(3f), Smart(3f)])
            { BlockBudget = 48000, EndObject = EndObjectKind.Voxel, EndObjectEatPercent = 0.6f, FullPhysics = true, TallShare = 0.6f, CustomRewards = BossReward },
        new("CollectMetro_Party", Theme.Metro, LevelWinRequire.Collect, 0f, LevelDifficulty.Hard, 5, 5, BT.Box, 180f, [Dumb(2f), Smart(2.5f), Smart(2.5f)])
            { BlockBudget = 55000, Collect = [(Zembrook.Foundation.CollectType.Donut, 10), (Zembrook.Foundation.CollectType.Pizza, 8), (Zembrook.Foundation.CollectType.Burger, 8), (Zembrook.Foundation.CollectType.Icecream, 6)] },
        new("Metro_DM100", Theme.Metro, LevelWinRequire.DestroyMap, 0.9f, LevelDifficulty.Hard, 6, 6, BT.Box, 240f, [Dumb(3f), Smart(3f), Smart(3.5f), Smart(4f)])
            { BlockBudget = 66000, Shadows = true, SkipAdBreak = true, MoveMultiplier = 1.1f, ScaleMultiplier = 1.1f, TallShare = 0.75f, HybridShare = 0.25f, CustomRewards = BossReward },
    ];
}
