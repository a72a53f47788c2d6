/*
 * Drives the badge through UpdateState and the host's frames, then reads its texts, bar, scale and
 * screen boxes. UpdateState takes the level, the experience, the next and the previous
 * requirement, and whether the level is the top one; levels count from 0 but are shown from 1. The
 * player's bar and text catch up over frames, so those tests run the host before reading, while a
 * bot's text can be read at once. The layout tests need a world with a camera, since size and
 * overlap are judged on the screen.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Tests.Play;

/// <summary>The level badge over a hole: the player's text and bar, a bot's level and name, its size on screen.</summary>
public class HoleLevelVisualTests
{
    /// <summary>
    /// Builds a hole with its own visual root, placed and scaled before the badge is created on it.
    /// The player flag is set after creation but before the caller's first UpdateState, which is
    /// when it has to be known.
    /// </summary>
    private static (HoleController Hole, HoleLevelVisual Badge) Badge(bool player, Vector3 at = default, float scale = 1f)
    {
        var hole = new GameObject(player ? "PlayerBadgeHole" : "BotBadgeHole").AddComponent<HoleController>();
        hole.visualRoot = new GameObject("Visual", hole.Transform).Transform;
        hole.Transform.Position = at;
        hole.ApplyScale(scale);
        var badge = HoleLevelVisual.Create(hole, Color.White);
        badge.isPlayerVisual = player;
        return (hole, badge);
    }

    [Fact]
    public void Two_levels_at_once_fill_the_bar_once_then_ease_to_the_new_share()
    {
        using var w = new PlayWorld(withCamera: true);
        var (_, badge) = Badge(player: true);
        // The bar shows the share between the two requirements: (5 - 0) / (10 - 0) = 0.5.
        badge.UpdateState(0, 5f, 10f, 0f, false);
        w.Host.RunFrames(120);
        Assert.Equal(0.5f, badge.xpSlider!.Value);
        Assert.Equal("Lv.1", badge.playerLevelText!.Value);
        Assert.True(badge.playerVisual!.ActiveSelf);
        Assert.False(badge.botVisual!.ActiveSelf);

        // The new share is (35 - 30) / (40 - 30) = 0.5 again, equal to the old one. Final values
        // alone could not show that the bar moved, so the loop watches each frame.
        badge.UpdateState(2, 35f, 40f, 30f, false);
        int resets = 0;
        float last = badge.xpSlider.Value;
        var texts = new List<string>();
        for (int i = 0; i < 240; i++)
        {
            w.Host.Step();
            // A fall of more than half the bar within one frame can only be the jump from full to
            // empty, not easing. Two levels gained together must give one such jump, and the text
            // goes from Lv.1 to Lv.3 without showing Lv.2.
            if (badge.xpSlider.Value < last - 0.5f) resets++;
            last = badge.xpSlider.Value;
            if (texts.Count == 0 || texts[^1] != badge.playerLevelText.Value) texts.Add(badge.playerLevelText.Value);
        }
        Assert.Equal(1, resets);
        Assert.Equal(["Lv.1", "Lv.3"], texts);
        Assert.Equal(0.5f, badge.xpSlider.Value);
        Assert.Equal(2, badge.displayedLevel);
    }

    [Fact]
    public void The_top_level_shows_max_once_the_bar_has_caught_up()
    {
        using var w = new PlayWorld(withCamera: true);
        var (_, badge) = Badge(player: true);
        badge.UpdateState(3, 50f, 60f, 40f, false);
        w.Host.RunFrames(5);
        // At the top level both requirements equal the experience, so the range is 80 - 80 = 0 and
        // no share can be divided out; the bar has to end full. The old text must survive the
        // first frame and give way to MAX only when the bar arrives.
        badge.UpdateState(4, 80f, 80f, 80f, true);
        w.Host.Step();
        Assert.Equal("Lv.4", badge.playerLevelText!.Value);
        w.Host.RunFrames(180);
        Assert.Equal("MAX", badge.playerLevelText.Value);
        Assert.Equal(1f, badge.xpSlider!.Value);
    }

    /// <summary>
    /// A bot without a name is shown as "Bot". At the top level MAX replaces the number, whatever
    /// level is passed, and is drawn in a larger size.
    /// </summary>
    [Theory]
    [InlineData("", 2, false, "<size=30>Lv.3</size>\nBot")]
    [InlineData("NovaShark", 0, false, "<size=30>Lv.1</size>\nNovaShark")]
    [InlineData("NovaShark", 9, true, "<size=40>MAX</size>\nNovaShark")]
    public void A_bot_badge_shows_its_level_or_max_over_its_name(string name, int level, bool max, string expected)
    {
        using var w = new PlayWorld(withCamera: true);
        var (_, badge) = Badge(player: false);
        badge.SetBotName(name);
        badge.UpdateState(level, 0f, 10f, 0f, max);
        Assert.Equal(expected, badge.botInfoText!.Value);
        var shown = badge.botInfoText.Value;
        badge.UpdateState(level, 4f, 10f, 0f, max);
        // Same compares references, so even a newly built but equal text would fail.
        Assert.Same(shown, badge.botInfoText.Value);   // more experience at the same level writes nothing
        Assert.True(badge.botVisual!.ActiveSelf);
        Assert.False(badge.playerVisual!.ActiveSelf);
    }

    [Fact]
    public void A_badge_keeps_its_size_on_screen_whatever_the_holes_scale_and_faces_the_camera()
    {
        using var w = new PlayWorld(withCamera: true);
        var (_, small) = Badge(player: false, new Vector3(-3f, 0f, 0f), scale: 1f);
        var (_, big) = Badge(player: false, new Vector3(3f, 0f, 0f), scale: 4f);
        // the same distance from the camera for both badges
        small.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // A local height of 0.25 under a scale of 4 is 1 in the world, like the other badge's 1
        // under a scale of 1. With x at -3 and 3, both are equally far from the centred camera.
        big.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        w.Host.RunFrames(2);
        var cam = w.Camera!;
        Assert.Equal(Vector3.Distance(small.Transform.Position, cam.Transform.Position), Vector3.Distance(big.Transform.Position, cam.Transform.Position), 3);
        Assert.Equal(small.Transform.LossyScale.X, big.Transform.LossyScale.X, 4);
        Assert.Equal(small.Art!.Transform.LocalScale.X, big.Art!.Transform.LocalScale.X, 3);
        Assert.True(Quaternion.Dot(cam.Transform.Rotation, big.Transform.Rotation) > 0.9999f);
        // further away, the world scale grows and the drawn size stays
        float before = small.Art.Transform.LocalScale.X, worldBefore = small.Transform.LossyScale.X;
        // The follow component would move the camera back to its place on the next frame, so it is
        // switched off before the camera is moved by hand.
        w.Follow!.Enabled = false;
        cam.Transform.Position *= 2f;
        w.Host.RunFrames(2);
        // Twice the distance needs roughly twice the world scale for the same size on screen; 1.8
        // leaves room because only the camera's position is doubled, not its exact distance to the
        // badge.
        Assert.True(small.Transform.LossyScale.X > worldBefore * 1.8f);
        // within the perspective's off-centre stretch
        Assert.InRange(small.Art.Transform.LocalScale.X / before, 0.98f, 1.02f);
    }

    // ---- the badge among the level's other labels ----------------------------------------------------

    private static HoleLevelVisual PlayerBadge(PlayWorld w)
    {
        w.Hole.visualRoot = new GameObject("Visual", w.Hole.Transform).Transform;
        var badge = HoleLevelVisual.Create(w.Hole, Color.White);
        badge.isPlayerVisual = true;
        return badge;
    }

    // the texts' boxes: the player's level and bar, the rival's level and name
    private static Rect Ink(HoleLevelVisual badge)
    {
        // The art's bounds can be wider than its texts. The height on screen divided by the canvas
        // height gives the size of one canvas unit, which turns the ink width into screen units
        // around the same centre.
        var r = badge.Art!.ScreenBounds;
        float w = r.Height * HoleLevelVisual.InkCanvasWidth / HoleLevelVisual.ArtCanvasHeight;
        return Rect.MinMax(r.Center.X - w * 0.5f, r.YMin, r.Center.X + w * 0.5f, r.YMax);
    }

    /// <summary>
    /// Offsets to both sides, in front, behind and diagonally make the two labels collide from
    /// different directions. The long name makes the rival's label wide.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0f)]
    [InlineData(-0.6f, 0f)]
    [InlineData(0f, 0.8f)]
    [InlineData(0f, -0.8f)]
    [InlineData(0.3f, 0.3f)]
    public void A_rival_beside_the_player_moves_its_badge_off_the_players_label(float dx, float dz)
    {
        using var w = new PlayWorld(withCamera: true);
        var player = PlayerBadge(w);
        player.UpdateState(0, 0f, 10f, 0f, false);
        var (_, rival) = Badge(player: false, new Vector3(dx, 0f, dz));
        rival.SetBotName("AceDragon7578");
        rival.UpdateState(1, 0f, 10f, 0f, false);
        w.Host.RunFrames(3);
        // Both labels must be visible, or a hidden one would pass the overlap check without having
        // moved.
        Assert.True(player.Art!.GameObject.ActiveSelf && rival.Art!.GameObject.ActiveSelf);
        Assert.False(Ink(player).Overlaps(Ink(rival)), $"the player's label {Ink(player)} under the rival's {Ink(rival)}");

        // a rival far off keeps its place over its own hole
        var (_, far) = Badge(player: false, new Vector3(4f, 0f, 0f));
        w.Host.RunFrames(2);
        // Four units away the boxes are already apart, so the offset must be exactly zero and the
        // badge stays over its own hole.
        Assert.Equal(Vector2.Zero, HoleLevelVisual.Separation(Ink(far).Center, Ink(far).Height, Ink(player).Center, Ink(player).Height));
    }

    [Fact]
    public void The_numbers_rising_over_the_players_hole_stay_above_its_level_label()
    {
        using var w = new PlayWorld(withCamera: true);
        var player = PlayerBadge(w);
        player.UpdateState(0, 0f, 10f, 0f, false);
        var hud = GameplayUI.Create();
        EventDispatch.Dispatch(GameEvents.GameStarted, Hud.HudWorld.DestroyMap());
        w.Host.RunFrames(3);
        // The label's box is read once, before the number appears. It stays valid through the loop
        // because nothing moves the hole or the camera meanwhile.
        var label = player.playerLevelText!.RectTransform.ScreenBounds;
        EventDispatch.Dispatch(GameEvents.ScoreGainUpdated, 12f);
        var number = hud.FeedbackLayer!.GetComponentsInChildren<FloatingText>().Single(f => f.Live);
        Assert.Equal("+12", number.Label.Value);
        // The box is checked before each step, so the frame in which the number appears counts
        // too. The loop ends early when the number expires, since its box means nothing after
        // that.
        for (int i = 0; i < 40 && number.Live; i++)
        {
            var box = number.Label.RectTransform.ScreenBounds;
            Assert.True(box.YMin >= label.YMax, $"frame {i}: the number {box} over the label {label}");
            w.Host.Step();
        }
    }
}
