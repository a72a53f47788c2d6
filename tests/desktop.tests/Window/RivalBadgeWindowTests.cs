using System.Numerics;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;
using Camera = Zembrook.Engine.Rendering.Camera;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Desktop.Tests.Window;

/// <summary>A rival's badge near the top of the view, in the real window: it gives way to the HUD's widgets.</summary>
public sealed class RivalBadgeWindowTests
{
    /// <summary>Puts the bot's entity where its badge's centre should land on the screen (pixels, y up).</summary>
    private static void PlaceBadge(BotController bot, Camera cam, Vector2 badgeCentre)
    {
        var em = EntityWorld.Default!.EntityManager;
        var badge = bot.levelVisual!.Art!;
        // the badge stands above the hole: aim the hole lower by the distance it stands up on the screen now
        var rise = badge.GameObject.ActiveSelf && cam.TryWorldToScreen(bot.Transform.Position, out var at) ? badge.ScreenBounds.Center - at : Vector2.Zero;
        if (Ground(cam, badgeCentre - rise) is not { } ground) return;
        var lt = em.GetComponentData<LocalTransform>(bot.TargetEntity);
        lt.Position = ground with { Y = lt.Position.Y };
        em.SetComponentData(bot.TargetEntity, lt);
    }

    /// <summary>Where a screen point (pixels, y up) meets the ground, if it does.</summary>
    private static Vector3? Ground(Camera cam, Vector2 point)
    {
        var ray = cam.ScreenPointToRay(point);
        return ray.Direction.Y >= -1e-3f ? null : ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
    }

    private static int White(Screenshot shot, Rect r)
    {
        int n = 0;
        for (int y = (int)r.YMin; y < (int)r.YMax; y++)
            for (int x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                var c = shot[x, shot.Height - 1 - y];
                if (c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) n++;
            }
        return n;
    }

    [Fact]
    public void A_rival_at_the_top_of_the_view_fades_its_badge_under_the_HUD_and_shows_it_again_lower_down()
    {
        using var game = new GameInWindow(savedLevel: 7);
        game.UntilScene("Home");
        SceneController.Instance!.LoadToGameplay();
        game.UntilPlaying();
        var hud = GameplayUI.Instance!;
        var cam = Camera.Main!;
        game.StepUntil(() => BotManager.Instance?.ActiveBots.Any(b => b.levelVisual?.Art is not null) == true, 120, "a rival with its badge");
        var bot = BotManager.Instance!.ActiveBots.First(b => b.levelVisual?.Art is not null);
        var badge = bot.levelVisual!;
        var bar = hud._progressBarContainer!.GetComponent<RectTransform>()!.ScreenBounds;
        Assert.True(hud._progressBarContainer.ActiveInHierarchy, "level 7 shows the progress bar");

        // the rival's badge on the progress bar's label, left of the middle, as it was met on this level
        for (int i = 0; i < 40; i++)
        {
            PlaceBadge(bot, cam, new Vector2(bar.Center.X - bar.Width * 0.2f, bar.Center.Y));
            game.Step();
        }
        var shot = game.Capture("level7-rival-at-the-top");
        Assert.True(hud.Covers(badge.Art!.ScreenBounds), "the badge should be placed over the HUD for this test");
        Assert.Equal(0f, badge.ArtGroup!.Alpha);
        // the HUD reads: the countdown's white digits on their panel
        var timer = hud._timerText!.RectTransform.ScreenBounds;
        Assert.True(White(shot, timer) > 60, "countdown digits");

        // lower down, clear of the HUD, the badge shows again; the spot is the one farthest from every other hole,
        // since a hole the rival meets may swallow it (their levels are drawn at random)
        float w = game.Host.Options.Width, h = game.Host.Options.Height;
        var holes = BotManager.Instance.ActiveBots.Where(b => b != bot).Select(b => b.Transform.Position)
            .Append(EngineObject.FindObjectOfType<MainHoleController>()!.Transform.Position).ToList();
        var spot = new[] { new Vector2(0.3f, 0.55f), new(0.2f, 0.55f), new(0.8f, 0.55f), new(0.2f, 0.35f), new(0.8f, 0.35f) }
            .Select(p => p * new Vector2(w, h))
            .MaxBy(p => Ground(cam, p) is { } g ? holes.Min(o => Vector3.Distance(g with { Y = o.Y }, o)) : -1f);
        for (int i = 0; i < 30; i++)
        {
            PlaceBadge(bot, cam, spot);
            game.Step();
        }
        Assert.False(hud.Covers(badge.Art.ScreenBounds));
        Assert.Equal(1f, badge.ArtGroup.Alpha);
    }
}
