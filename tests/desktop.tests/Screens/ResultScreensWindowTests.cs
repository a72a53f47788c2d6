/*
 * Shows the win, lose, reward and streak popups one after another in one window and checks that
 * their main parts are drawn. Flat parts such as tiles and buttons are checked by one pixel's
 * colour, pictures such as thumbnails and skin icons by how many different colours a region holds.
 * Each popup is hidden before the next is shown, so that pictures do not overlap, and the frames
 * stepped in between let animations finish. Cached thumbnails and content assets are released at
 * the end for later tests.
 */
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Play;
using Zembrook.Screens;
using EColor = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests.Screens;

/// <summary>The win screen after its reveal, the lose screen, the reward popup and the streak offer in the real window.</summary>
public sealed class ResultScreensWindowTests
{
    /// <summary>
    /// Single throws unless the table holds exactly one coin entry, so a missing or doubled colour
    /// fails the whole class.
    /// </summary>
    private static readonly EColor CoinTile = RewardColors.Table().Single(c => c.ResourceId == ItemId.Coin).Colour;
    private static readonly EColor Orange = ReceiveRewardPopup.DoubleOrange;

    private static bool Near(EColor a, EColor b, float tolerance = 0.12f)
        => MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;

    /// <summary>A canvas point (1080 x 1920, y up) in the half-size window's screenshot.</summary>
    private static EColor At(Screenshot shot, float x, float y) => shot[(int)(x * 0.5f), (int)((1920f - y) * 0.5f)];

    /// <summary>
    /// Counts distinct colours in a canvas rectangle, sampling every 6 units, which is every third
    /// pixel. A region of 220 x 220 gives 37 x 37 samples; a flat fill gives one colour.
    /// </summary>
    private static int Colours(Screenshot shot, float x0, float y0, float x1, float y1)
    {
        var seen = new HashSet<(int, int, int)>();
        for (float y = y0; y < y1; y += 6)
            for (float x = x0; x < x1; x += 6)
            {
                var c = At(shot, x, y);
                // Channels are cut into steps of a twentieth, so slight shading does not count as
                // a new colour: 0.51 and 0.54 both become 10.
                seen.Add(((int)(c.R * 20), (int)(c.G * 20), (int)(c.B * 20)));
            }
        return seen.Count;
    }

    [Fact]
    public void The_result_screens_the_reward_popup_and_the_streak_offer_draw_their_parts()
    {
        using var window = new TestWindow(fixedFrames: true);
        window.Host.AddPass(new UiDrawPass());
        var (popups, skins) = Support.MetaRig.Start();
        UserData.Instance.CurrentLevel = 2;
        Prefs.SetInt(GameplayController.WinCountKey, 1);
        try
        {
            // Coins are in both lists, so the four entries name three items and the card must show
            // three tiles.
            popups.Show<WinPopUp>(new GameOverData
            {
                isWin = true,
                rewards = [new(ItemId.Coin, 50), new(ItemId.Gems, 2)],
                adBreakRewards = [new(ItemId.Coin, 20), new(ItemId.BoosterExpand, 1)],
            });
            window.Step(5);
            var win = popups.GetPopUp<WinPopUp>()!;
            // Reveal is not null while the reveal runs. The loop stops as soon as it ends and
            // gives up after 900 frames, so a stuck reveal cannot hang the test.
            for (int i = 0; i < 900 && win.Reveal is not null; i++) window.Step();
            window.Step(40);
            var shot = TestWindow.CaptureHost(window.Host, "win-screen");
            // three tiles, the coin tile first (its orange card left of the thumbnail's column)
            Assert.Equal(3, win.RewardItems.Count);
            Assert.True(Near(At(shot, 296 - 92, 910), CoinTile), $"coin tile: {At(shot, 296 - 92, 910)}");
            // the next map's thumbnail is a render with many colours, the x2 button is orange
            Assert.True(Colours(shot, 140, 480, 360, 700) > 12, "the thumbnail is a flat fill");
            // Sampled 150 units left of the middle, at pixel (195, 800).
            Assert.True(Near(At(shot, 540 - 150, 320), Orange), $"x2: {At(shot, 540 - 150, 320)}");

            win.Hide();
            popups.Show<LosePopUp>(new GameOverData { isEaten = true, rewards = [new(ItemId.Coin, 50)] });
            window.Step(20);
            shot = TestWindow.CaptureHost(window.Host, "lose-screen");
            var revive = popups.GetPopUp<LosePopUp>()!._revive!;
            Assert.True(revive.GameObject.ActiveSelf);
            // inside the button, left of its label
            var (min, max) = Window.WindowLayout.ScreenBounds(revive.RectTransform);
            // Screen bounds count y upwards while screenshot rows count from the top, so the
            // middle height is subtracted from the picture's height. 12% of the width in from the
            // left edge keeps clear of the label.
            var inButton = shot[(int)(min.X + (max.X - min.X) * 0.12f), (int)(shot.Height - (min.Y + max.Y) / 2)];
            Assert.True(Near(inButton, Orange), $"revive: {inButton}");
            popups.HideAll();

            popups.Show<ReceiveRewardPopup>(new ReceiveRewardPopupData { Rewards = [new(ItemId.Coin, 100), new(ItemId.Gems, 5)], CanDoubleReward = true });
            window.Step(60);
            shot = TestWindow.CaptureHost(window.Host, "reward-popup");
            Assert.True(Near(At(shot, 540 - 121 - 90, 1020), CoinTile), $"reward coin tile: {At(shot, 540 - 121 - 90, 1020)}");
            Assert.True(Near(At(shot, 540, 820), PopupLayout.Card, 0.05f), $"card: {At(shot, 540, 820)}");
            popups.HideAll();
            window.Step(30);

            // The skin is picked at random, so the test compares the object and counts colours
            // instead of expecting a certain picture.
            var locked = skins.GetRandomLockedAdSkin()!;
            popups.Show<StreakRewardPopUp>(locked);
            window.Step(40);
            shot = TestWindow.CaptureHost(window.Host, "streak-offer");
            Assert.Same(locked, popups.GetPopUp<StreakRewardPopUp>()!.RewardSkin);
            Assert.True(Colours(shot, 360, 930, 720, 1290) > 8, "the skin's icon is missing");
            Assert.True(Near(At(shot, 540 - 170, 680), Orange, 0.2f), $"claim: {At(shot, 540 - 170, 680)}");
        }
        finally
        {
            MapThumbnails.ClearCache();
            ContentAssets.ReleaseAll();
        }
    }
}
