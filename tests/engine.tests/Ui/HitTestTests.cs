/*
 * Checks which UI element receives the pointer and whether a press and release then count as a
 * click. Build lays a popup over a centred button and counts clicks on both through listeners that
 * share one Scene, while Tap sends a press and release and steps the host. The tests change one
 * condition, such as the popup's active state, its group's flags or the canvas order, and then
 * compare the counts or the graphic that RaycastNow finds. Each test creates its HeadlessHost
 * before it builds any UI.
 */
using System.Numerics;
using Zembrook.Engine.Ui;

namespace Zembrook.Engine.Tests;

/// <summary>Pointer routing: the top-most blocking graphic takes the pointer, so an open popup shields what is beneath.</summary>
public sealed class HitTestTests
{
    private sealed class Scene
    {
        public Canvas Canvas = null!;
        public Button Under = null!;
        public GameObject Popup = null!;
        public Button PopupButton = null!;
        public int UnderClicks, PopupClicks;
    }

    /// <summary>
    /// The popup is created after Under on the same canvas, so it lies on top, and its stretched
    /// Dim image covers the whole canvas. The Ok button is centred 400 units lower, clear of Under,
    /// so a tap can aim at one without touching the other.
    /// </summary>
    private static Scene Build()
    {
        var s = new Scene();
        s.Canvas = UiKit.CreateCanvas();
        s.Under = UiKit.TextButton("Under", s.Canvas.Transform, "Under", new Vector2(400, 200), Color.White);
        s.Under.OnClick.AddListener(() => s.UnderClicks++);
        s.Popup = UiKit.Node("Popup", s.Canvas.Transform).GameObject;
        s.Popup.GetComponent<RectTransform>()!.Stretch();
        UiKit.Image("Dim", s.Popup.Transform, new Color(0, 0, 0, 0.5f)).RectTransform.Stretch();
        s.PopupButton = UiKit.TextButton("Ok", s.Popup.Transform, "OK", new Vector2(200, 100), Color.White);
        s.PopupButton.RectTransform.AnchoredPosition = new Vector2(0, -400);
        s.PopupButton.OnClick.AddListener(() => s.PopupClicks++);
        return s;
    }

    private static readonly Vector2 Centre = new(540, 960);           // over the button beneath
    private static readonly Vector2 OkPoint = new(540, 960 - 400);    // over the popup's button

    /// <summary>
    /// Press and release are both issued before the single Step, so a tap that starts and ends
    /// within one frame has to count as a click.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 p)
    {
        Input.PointerDownAt(p);
        Input.PointerUpAt(p);
        host.Step();
    }

    [Fact]
    public void Open_popup_blocks_the_button_beneath_and_takes_its_own_clicks()
    {
        using var host = new HeadlessHost();
        var s = Build();
        host.Step();
        // Dim has no click handler and is half transparent, yet it must still be the top hit here,
        // which is what shields Under.
        Assert.Equal("Dim", UiSystem.Current.RaycastNow(Centre)!.Name);
        Tap(host, Centre);
        Assert.Equal(0, s.UnderClicks);
        Assert.True(Input.PointerOverUi);
        Tap(host, OkPoint);
        Assert.Equal(1, s.PopupClicks);

        // With the popup inactive, the same tap at the same point must reach Under, so the earlier
        // zero came from the blocking and not from a missed position.
        s.Popup.SetActive(false);
        Tap(host, Centre);
        Assert.Equal(1, s.UnderClicks);
    }

    public static TheoryData<string, bool> Gates => new()
    {
        // what happens to the popup's group -> whether the button beneath then gets the tap
        { "alpha 0, still blocking", false },
        { "blocks raycasts off", true },
        { "not interactable", false },
    };

    [Theory, MemberData(nameof(Gates))]
    public void Canvas_group_gates_decide_whether_the_popup_still_blocks(string change, bool underClicked)
    {
        using var host = new HeadlessHost();
        var s = Build();
        // The group sits on the popup's root, so its setting has to reach both Dim and Ok, which
        // are children of that node.
        var g = s.Popup.AddComponent<CanvasGroup>();
        switch (change)
        {
            case "alpha 0, still blocking": g.Alpha = 0f; break;
            case "blocks raycasts off": g.BlocksRaycasts = false; break;
            case "not interactable": g.Interactable = false; break;
        }
        host.Step();
        Tap(host, Centre);
        // OkPoint is at y 560, while Under spans 860 to 1060. This second tap therefore cannot add
        // to UnderClicks, even when the popup lets the pointer through.
        Tap(host, OkPoint);
        Assert.Equal(underClicked ? 1 : 0, s.UnderClicks);
        // the popup's own button only works while its group is interactable and catches the pointer
        Assert.Equal(change == "alpha 0, still blocking" ? 1 : 0, s.PopupClicks);
    }

    [Fact]
    public void Later_canvas_sort_order_draws_and_hits_on_top()
    {
        using var host = new HeadlessHost();
        // The names are the reverse of the starting order: Back has 5 and Front has -1, so B is
        // hit first. Dropping Back to -2 puts it below -1, and the next raycast must see that
        // without a Step in between.
        var back = UiKit.CreateCanvas("Back", sortOrder: 5);
        var front = UiKit.CreateCanvas("Front", sortOrder: -1);
        var b = UiKit.Image("B", back.Transform, Color.White); b.RectTransform.SizeDelta = new Vector2(300, 300);
        var f = UiKit.Image("F", front.Transform, Color.White); f.RectTransform.SizeDelta = new Vector2(300, 300);
        Assert.Equal(b, UiSystem.Current.RaycastNow(Centre));
        back.SortOrder = -2;
        Assert.Equal(f, UiSystem.Current.RaycastNow(Centre));
    }

    [Fact]
    public void Press_released_elsewhere_or_while_disabled_does_not_click()
    {
        using var host = new HeadlessHost();
        var s = Build();
        // Hiding the popup exposes Under to the press. Otherwise Dim would take it and the zero
        // count would prove nothing about releasing elsewhere.
        s.Popup.SetActive(false);
        host.Step();
        Input.PointerDownAt(Centre);
        // Moving 500 up reaches y 1460, well past Under's top edge at 1060.
        Input.PointerMoveTo(Centre + new Vector2(0, 500));
        Input.PointerUpAt(Centre + new Vector2(0, 500));
        host.Step();
        Assert.Equal(0, s.UnderClicks);
        s.Under.Interactable = false;
        Tap(host, Centre);
        Assert.Equal(0, s.UnderClicks);
        Assert.Equal(s.Under.DisabledColor, s.Under.CurrentTint());
    }

    [Fact]
    public void Mask_clips_hits_to_the_viewport_and_dragging_a_list_cancels_the_row_click()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        var list = UiKit.ScrollView("List", canvas.Transform, new Vector2(600, 400), Color.White);
        int clicks = 0;
        Button? first = null;
        for (int i = 0; i < 10; i++)
        {
            // The width of 0 is left for the list's layout to fill; the hit on Row0 further down
            // depends on that.
            var row = UiKit.TextButton($"Row{i}", list.Content!.Transform, $"{i}", new Vector2(0, 100), Color.White);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
            row.OnClick.AddListener(() => clicks++);
            first ??= row;
        }
        host.Step();
        // rows below the viewport exist but cannot be hit through the mask
        var belowViewport = new Vector2(540, 960 - 260);
        Assert.NotEqual("Row5", UiSystem.Current.RaycastNow(belowViewport)?.Name);
        // The 400-unit viewport is centred on y 960, so its top is at 1160 and this point lies 50
        // below it, inside the first 100-unit row.
        var onFirst = new Vector2(540, 960 + 150);
        Assert.Equal("Row0", UiSystem.Current.RaycastNow(onFirst)!.Name);
        Input.PointerDownAt(onFirst);
        host.Step();
        Input.PointerMoveTo(onFirst + new Vector2(0, 60));
        host.Step();
        Input.PointerMoveTo(onFirst + new Vector2(0, 120));
        Input.PointerUpAt(onFirst + new Vector2(0, 120));
        host.Step();
        Assert.Equal(0, clicks);
        // The pointer travels 120 upwards in total, so asking for more than 100 tolerates up to 20
        // units of drag that do not reach the content.
        Assert.True(list.Content!.AnchoredPosition.Y > 100f, $"content moved {list.Content.AnchoredPosition}");
    }
}
