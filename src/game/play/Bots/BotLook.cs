using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Color = Zembrook.Engine.Color;

namespace Zembrook.Play;

/// <summary>
/// The bot template: a hole controller with a visual root, its opening in the ground, a coloured rim so rivals are
/// told apart, and its level badge in the rim's colour.
/// </summary>
public static class BotLook
{
    public static readonly Color[] Palette =
    [
        Color.FromBytes(0xFF, 0x4F, 0x4F), Color.FromBytes(0x3D, 0x9B, 0xFF), Color.FromBytes(0xB0, 0x5C, 0xFF), Color.FromBytes(0xFF, 0xA7, 0x26),
        Color.FromBytes(0x2E, 0xC4, 0x8A), Color.FromBytes(0xFF, 0x6F, 0xC8), Color.FromBytes(0x00, 0xC8, 0xD8), Color.FromBytes(0xE8, 0xD2, 0x2A),
    ];

    private static int s_next;
    private static Mesh? s_rim;

    public static Template Template() => new("Bot", Build);

    private static void Build(GameObject go)
    {
        var bot = go.AddComponent<BotController>();
        var visual = new GameObject("Visual", go.Transform);
        bot.visualRoot = visual.Transform;
        var color = Palette[s_next++ % Palette.Length];

        var rim = new GameObject("Rim", visual.Transform);
        rim.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        var renderer = rim.AddComponent<MeshRenderer>();
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        renderer.Mesh = s_rim ??= MeshFactory.Ring(BotController.EntityRadius, BotController.EntityRadius * 1.22f, 48);
        renderer.SharedMaterial = new Material(Shader.Find(Shader.Unlit)!) { Name = "BotRim", Color = color };

        go.AddComponent<HoleOpening>().hole = bot;
        HoleLevelVisual.Create(bot, color);
    }
}
