using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Platform;
using Zembrook.Screens;

namespace Zembrook.Desktop.Tests.Window;

/// <summary>Where the screens' widgets sit in the window, for the window tests that check nothing covers a button.</summary>
internal static class WindowLayout
{
    /// <summary>A rectangle's bounds in window pixels (origin bottom-left, y up).</summary>
    internal static (Vector2 Min, Vector2 Max) ScreenBounds(RectTransform rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetCanvasCorners(corners);
        float k = rect.Canvas!.RootCanvas.ScaleFactor;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            min = Vector2.Min(min, c * k);
            max = Vector2.Max(max, c * k);
        }
        return (min, max);
    }

    /// <summary>The top of what covers the bottom of the window: the advert's own strip and the game's strip behind it.</summary>
    internal static float BannerTop(PopUpManager popups)
    {
        float advert = AdvertSdk.AdaptiveBannerHeightDp * AdvertSdk.ScreenDensity;
        float strip = popups.BannerGroup!.ActiveSelf ? ScreenBounds(popups.BannerOverlay!).Max.Y : 0f;
        return MathF.Max(advert, strip);
    }

    internal static void Click(GameInWindow game, Vector2 at)
    {
        Input.PointerDownAt(at);
        game.Step();
        Input.PointerUpAt(at);
        game.Step(2);
    }

    /// <summary>Asserts the button ends above the banner and clicks its centre; returns how often its click listeners ran.</summary>
    internal static int ClickAboveBanner(GameInWindow game, PopUpManager popups, Button button, string what)
    {
        var (min, max) = ScreenBounds(button.RectTransform);
        float top = BannerTop(popups);
        Assert.True(min.Y >= top, $"{what} reaches down to y={min.Y:0} px, under the banner's top at {top:0} px ({Zembrook.Engine.Ui.Screen.Width}x{Zembrook.Engine.Ui.Screen.Height})");
        int clicks = 0;
        void Count() => clicks++;
        button.OnClick.AddListener(Count);
        Click(game, (min + max) * 0.5f);
        button.OnClick.RemoveListener(Count);
        return clicks;
    }

    /// <summary>Asserts every rectangle lies inside the window and no two of them overlap (a pixel's rounding allowed).</summary>
    internal static void AssertApart(string screen, params (string Name, RectTransform Rect)[] items)
    {
        const float slack = 1f;
        float w = Zembrook.Engine.Ui.Screen.Width, h = Zembrook.Engine.Ui.Screen.Height;
        var boxes = items.Select(i => (i.Name, Box: ScreenBounds(i.Rect))).ToArray();
        foreach (var (name, (min, max)) in boxes)
            Assert.True(min.X >= -slack && min.Y >= -slack && max.X <= w + slack && max.Y <= h + slack,
                $"{screen}: {name} at ({min.X:0},{min.Y:0})-({max.X:0},{max.Y:0}) leaves the {w}x{h} window");
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
            {
                var (a, b) = (boxes[i].Box, boxes[j].Box);
                bool apart = a.Max.X <= b.Min.X + slack || b.Max.X <= a.Min.X + slack || a.Max.Y <= b.Min.Y + slack || b.Max.Y <= a.Min.Y + slack;
                Assert.True(apart, $"{screen}: {boxes[i].Name} ({a.Min.X:0},{a.Min.Y:0})-({a.Max.X:0},{a.Max.Y:0}) overlaps {boxes[j].Name} ({b.Min.X:0},{b.Min.Y:0})-({b.Max.X:0},{b.Max.Y:0}) at {w}x{h}");
            }
    }

    /// <summary>The active children of a row, as named rectangles.</summary>
    internal static IEnumerable<(string, RectTransform)> Tiles(Transform? row, string what)
    {
        for (int i = 0; row is not null && i < row.ChildCount; i++)
            if (row.GetChild(i).GameObject is { ActiveSelf: true } tile && tile.GetComponent<RectTransform>() is { } r)
                yield return ($"{what} {i}", r);
    }
}
