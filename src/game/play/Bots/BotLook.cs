using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Color = Zembrook.Engine.Color;

namespace Zembrook.Play;

/// <summary>
/// The bot template: a hole controller with a visual root, the hole's skinnable interior and rim, its opening in the
/// ground, and its level badge in a colour of its own so rivals are told apart.
/// </summary>
public static class BotLook
{
    public static readonly Color[] Palette =
    [
        Color.FromBytes(0xFF, 0x4F, 0x4F), Color.FromBytes(0x3D, 0x9B, 0xFF), Color.FromBytes(0xB0, 0x5C, 0xFF), Color.FromBytes(0xFF, 0xA7, 0x26),
        Color.FromBytes(0x2E, 0xC4, 0x8A), Color.FromBytes(0xFF, 0x6F, 0xC8), Color.FromBytes(0x00, 0xC8, 0xD8), Color.FromBytes(0xE8, 0xD2, 0x2A),
    ];

    private static int s_next;

    public static Template Template() => new("Bot", Build);

    private static void Build(GameObject go)
    {
        var bot = go.AddComponent<BotController>();
        var visual = new GameObject("Visual", go.Transform);
        bot.visualRoot = visual.Transform;
        var color = Palette[s_next++ % Palette.Length];

        // the bot manager dresses it in a random skin
        HoleVisual.Build(visual.Transform, bot, autoApplyPlayerSkin: false);
        go.AddComponent<HoleOpening>().Hole = bot;
        HoleLevelVisual.Create(bot, color);
    }
}
