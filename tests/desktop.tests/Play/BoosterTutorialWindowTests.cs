/*
 * Runs the booster tutorial popup frame by frame over a plain blue backdrop and judges it by the
 * brightness of single pixels in three captures. Clicking the expand tile moves the light to the
 * add time tile, and clicking that one clears the shade. The frames stepped before each capture
 * give the popup time to settle, so a slower transition needs larger step counts here.
 */
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;
using EColor = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests.Play;

/// <summary>The booster tutorial in the real window: the spotlight lights one booster tile at a time and shades the rest.</summary>
public sealed class BoosterTutorialWindowTests
{
    /// <summary>A canvas point (1080 x 1920, y up from the middle) in the half-size window's screenshot.</summary>
    private static EColor At(Screenshot shot, float x, float y) => shot[(int)((540f + x) * 0.5f), (int)((960f - y) * 0.5f)];

    /// <summary>
    /// Plain mean of the channels, from 0 to 1. The backdrop's 0x3A, 0x8E, 0xE6 gives (58 + 142 +
    /// 230) / 765, about 0.56, so unshaded it passes the 0.4 limit at the end and shaded it must
    /// drop under 0.3.
    /// </summary>
    private static float Light(EColor c) => (c.R + c.G + c.B) / 3f;

    [Fact]
    public void The_spotlight_lights_the_expand_tile_then_the_add_time_tile()
    {
        using var window = new TestWindow(fixedFrames: true);
        window.Host.AddPass(new UiDrawPass());
        new GameObject("ResourceManager").AddComponent<ResourceManager>();
        new GameObject("GlobalResourceHolder").AddComponent<GlobalResourceHolder>().Resources = ResourceCatalogue.Build();
        var popups = PopUpManager.Create();
        var backdrop = UiKit.CreateCanvas("Backdrop");
        UiKit.Image("Background", backdrop.Transform, EColor.FromBytes(0x3A, 0x8E, 0xE6)).RectTransform.Stretch();
        // The task is not awaited, because this same method has to step the frames and make the
        // clicks that move the tutorial on.
        _ = BoosterTutorialPopUp.ShowWithPickerAsync(popups);
        for (int i = 0; i < 90; i++) window.Step();
        var popup = popups.GetPopUp<BoosterTutorialPopUp>()!;
        Assert.True(popups.IsActive<BoosterTutorialPopUp>());
        var expand = BoosterTutorialPopUp.PickerPositionExpand;
        var addTime = BoosterTutorialPopUp.PickerPositionAddTime;

        var first = TestWindow.CaptureHost(window.Host, "booster-tutorial-expand");
        var expandLit = At(first, expand.X, expand.Y + 70);
        var addTimeShaded = At(first, addTime.X, addTime.Y + 70);
        Assert.True(Light(expandLit) > Light(addTimeShaded) + 0.2f, $"expand {expandLit} should be lit, add time {addTimeShaded} shaded");
        // Canvas point (0, 700) is pixel (270, 130), where only the backdrop is expected behind
        // the shade.
        Assert.True(Light(At(first, 0, 700)) < 0.3f, "the sky of the screen is shaded");

        popup.ExpandBooster!.Btn!.Click();
        for (int i = 0; i < 70; i++) window.Step();
        var second = TestWindow.CaptureHost(window.Host, "booster-tutorial-add-time");
        var addTimeLit = At(second, addTime.X, addTime.Y + 70);
        var expandShaded = At(second, expand.X, expand.Y + 70);
        Assert.True(Light(addTimeLit) > Light(expandShaded) + 0.2f, $"add time {addTimeLit} should be lit, expand {expandShaded} shaded");

        popup.AddTimeBooster!.Btn!.Click();
        for (int i = 0; i < 60; i++) window.Step();
        var after = TestWindow.CaptureHost(window.Host, "booster-tutorial-closed");
        Assert.True(Light(At(after, 0, 700)) > 0.4f, "the screen is clear again");
    }
}
