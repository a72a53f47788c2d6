using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Screens;
using Zembrook.Tests.Screens.Home;

namespace Zembrook.Tests.Screens;

/// <summary>Every popup built on the shared dialog card, as the player sees it at the top of the card.</summary>
public sealed class DialogCardTests
{
    private static IEnumerable<(string Key, PopUpBase Popup)> Dialogs(HomeWorld w)
    {
        var parent = w.Popups.PopUpContainer ?? w.Popups.Transform;
        foreach (var key in PopupCatalogue.Keys.Order(StringComparer.Ordinal))
        {
            var load = PopupCatalogue.LoadAsync(key);
            w.Host.RunUntil(() => load.IsCompleted, 10, key + " loaded");
            var root = load.Result.Template!.Instantiate(parent);
            w.Host.RunFrames(1);
            if (root.GetComponent<PopUpBase>() is { Content: { } content } popup && content.Find("Header") is not null)
                yield return (key, popup);
            EngineObject.Destroy(root);
            w.Host.RunFrames(1);
        }
    }

    private static Rect Bounds(Transform t) => t.GameObject.GetComponent<RectTransform>()!.ScreenBounds;

    /// <summary>Where a graphic draws: an image fills its rectangle, a text only its lines.</summary>
    private static Rect? Drawn(Graphic graphic, float scale)
    {
        // as laid out, unturned: a spinning glow is a disc whatever its angle
        var box = Bounds(graphic.Transform);
        var laid = graphic.GameObject.GetComponent<RectTransform>()!.Rect.Size * scale;
        var rect = new Rect(box.Center.X - laid.X / 2f, box.Center.Y - laid.Y / 2f, laid.X, laid.Y);
        if (graphic is Image { PreserveAspect: true, Sprite: { Width: > 0, Height: > 0 } sprite })
        {
            float aspect = (float)sprite.Width / sprite.Height;
            var size = rect.Width / rect.Height > aspect ? new Vector2(rect.Height * aspect, rect.Height) : new Vector2(rect.Width, rect.Width / aspect);
            return new Rect(rect.Center.X - size.X / 2f, rect.Center.Y - size.Y / 2f, size.X, size.Y);
        }
        if (graphic is not Text text) return rect;
        var layout = text.Layout();
        if (layout.Height <= 0f) return null;
        float h = layout.Height * scale;
        int row = (int)text.Alignment / 3; // upper, middle, lower
        float top = row == 0 ? rect.YMax : row == 1 ? rect.Center.Y + h / 2f : rect.YMin + h;
        return Rect.MinMax(rect.XMin, top - h, rect.XMax, top);
    }

    private static bool Under(Transform t, Transform? ancestor)
    {
        for (var p = t; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    public void Each_dialog_card_begins_at_its_title_bar_and_keeps_its_close_button_in_the_bar_clear_of_the_title(int width, int height)
    {
        using var w = new HomeWorld(beforeHome: () => Screen.Set(width, height));
        var seen = new List<string>();
        foreach (var (key, popup) in Dialogs(w))
        {
            seen.Add(key);
            var card = popup.Content!;
            var header = card.Find("Header")!;
            var bar = Bounds(header);
            var close = card.GameObject.GetComponentInChildren<CloseControl>(includeInactive: true)?.Transform;
            float scale = bar.Width / header.GameObject.GetComponent<RectTransform>()!.Rect.Width;

            // nothing of the card shows above the bar: a bare strip there looks like a header slipped down
            foreach (var graphic in card.GameObject.GetComponentsInChildren<Graphic>())
            {
                if (!graphic.GameObject.ActiveInHierarchy || graphic.Color.A <= 0f || Under(graphic.Transform, close)) continue;
                if (Drawn(graphic, scale) is not { } bounds) continue;
                Assert.True(bounds.YMax <= bar.YMax + 0.5f, $"{key}: {graphic.GameObject.Name} reaches {bounds.YMax - bar.YMax:0.#} px above the title bar");
                // and the rows below keep out of the bar
                if (!Under(graphic.Transform, header) && graphic.GameObject.Name is not ("Content" or "Face"))
                    Assert.True(bounds.YMax <= bar.YMin + 0.5f, $"{key}: {graphic.GameObject.Name} reaches {bounds.YMax - bar.YMin:0.#} px into the title bar");
            }

            if (close is null) continue;
            var button = Bounds(close);
            Assert.True(button.YMin >= bar.YMin - 0.5f && button.YMax <= bar.YMax + 0.5f && button.XMax <= bar.XMax + 0.5f,
                $"{key}: the close button {button} leaves the title bar {bar}");
            var title = header.Find("Title")!.GameObject.GetComponent<Text>()!;
            float titleRight = bar.Center.X + title.Layout().Width * scale / 2f;
            Assert.True(titleRight <= button.XMin, $"{key}: the title ends at {titleRight}, under the close button from {button.XMin}");
        }
        Assert.Contains(nameof(SettingsPopUp), seen);
        Assert.Contains(nameof(DailyLoginPopUp), seen);
    }

    /// <summary>
    /// In a landscape window a dialog card is fitted at its own height, not as the whole portrait room would hold it:
    /// it shows whole, and as large as the window's height allows.
    /// </summary>
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    public void In_a_landscape_window_each_dialog_card_shows_whole_as_large_as_the_height_allows(int width, int height)
    {
        using var w = new HomeWorld(beforeHome: () => Screen.Set(width, height));
        var window = new Rect(0, 0, width, height);
        foreach (var (key, popup) in Dialogs(w))
        {
            var card = popup.Content!;
            var box = Bounds(card);
            var header = card.Find("Header")!;
            float scale = Bounds(header).Width / header.GameObject.GetComponent<RectTransform>()!.Rect.Width;
            foreach (var graphic in card.GameObject.GetComponentsInChildren<Graphic>())
            {
                if (!graphic.GameObject.ActiveInHierarchy || graphic.Color.A <= 0f || Drawn(graphic, scale) is not { } drawn) continue;
                Assert.True(drawn.XMin >= -0.5f && drawn.YMin >= -0.5f && drawn.XMax <= width + 0.5f && drawn.YMax <= height + 0.5f,
                    $"{key}: {graphic.GameObject.Name} at {drawn} leaves the {width}x{height} window");
            }
            // the card (from its title bar down) takes most of the window's height, unless it is drawn at full size
            float shown = Bounds(header).YMax - box.YMin;
            float full = header.GameObject.GetComponent<RectTransform>()!.Canvas!.RootCanvas.ScaleFactor;
            Assert.True(shown >= height * 0.8f || scale >= full - 0.001f,
                $"{key}: the card is {shown:0} of {height} px high at {scale / full:0.##} of its size");
        }
    }
}
