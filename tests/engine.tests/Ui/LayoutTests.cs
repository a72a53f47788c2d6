/*
 * Checks how rectangles get their size and place: canvas scaling, anchors with pivots and offsets,
 * transform changes, layout groups and the safe area. The tests build a small tree with UiKit
 * under a HeadlessHost and compare the results with hand-computed numbers. Unless a test sets
 * another screen size, the canvas is 1080 by 1920 with its centre at (540, 960) and y growing
 * upwards. Some values are read straight after a change, others after host.Step or
 * LayoutRebuilder.ForceRebuild, and that difference is part of what is checked.
 */
using System.Numerics;
using Zembrook.Engine.Ui;

namespace Zembrook.Engine.Tests;

public sealed class LayoutTests
{
    /// <summary>
    /// The expected scale is (w / 1080)^(1 - match) * (h / 1920)^match, and the canvas size is the
    /// screen size divided by it. For the tablet the ratios are 1.4222 and 1.0667; the square root
    /// of their product is about 1.2317, and 2048 / 1.2317 gives about 1662.8.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Scales => new()
    {
        // screen w, h, match, expected scale factor, expected canvas height
        { 1080, 1920, 0.5f, 1f, 1920f },
        { 540, 960, 0f, 0.5f, 1920f },
        { 540, 960, 1f, 0.5f, 1920f },
        { 1080, 2400, 0f, 1f, 2400f },      // taller phone, match width: canvas grows in height
        { 1080, 2400, 1f, 1.25f, 1920f },   // match height: the width shrinks instead
        { 1536, 2048, 0.5f, 1.2316f, 1662.9f }, // tablet: halfway in log space
    };

    [Theory, MemberData(nameof(Scales))]
    public void Canvas_scales_reference_resolution_into_the_screen(int w, int h, float match, float scale, float canvasHeight)
    {
        using var host = new HeadlessHost();
        // The screen is set before the canvas is created, so the scale factor can be read at once
        // without stepping the host.
        Screen.Set(w, h);
        var canvas = UiKit.CreateCanvas(matchWidthOrHeight: match);
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(canvasHeight, canvas.Size.Y, 0);
        Assert.Equal(w / canvas.ScaleFactor, canvas.Size.X, 1);
    }

    /// <summary>
    /// The parent covers x 340 to 740 and y 860 to 1060 on the canvas. The expected Rect is
    /// measured from the child's own pivot, so the anchored position does not show in it: pivot (0,
    /// 1) with size 50 x 30 gives (0, -30) despite the offset (10, -10). Size is the anchor span
    /// plus the size delta, so a full stretch with (-20, -40) gives 380 x 160.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Anchors => new()
    {
        // anchorMin, anchorMax, pivot, anchored position, size delta -> rect in parent (400 x 200, pivot centre), canvas-space pivot
        { new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 50), new Rect(-50, -25, 100, 50), new(540, 960) },
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, new Rect(-200, -100, 400, 200), new(540, 960) },
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -40), new Rect(-190, -80, 380, 160), new(540, 960) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -10), new(50, 30), new Rect(0, -30, 50, 30), new(340 + 10, 1060 - 10) },
        { new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(60, 20), new Rect(-60, 0, 60, 20), new(740 - 5, 860 + 5) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 12), new(0, 40), new Rect(-200, 0, 400, 40), new(540, 860 + 12) },
    };

    [Theory, MemberData(nameof(Anchors))]
    public void Anchors_pivot_and_offsets_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected, Vector2 canvasPivot)
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        var parent = UiKit.Node("Parent", canvas.Transform);
        parent.SizeDelta = new Vector2(400, 200);
        var child = UiKit.Node("Child", parent.Transform);
        child.AnchorMin = aMin; child.AnchorMax = aMax; child.Pivot = pivot; child.SizeDelta = size; child.AnchoredPosition = pos;
        // No Step comes before these reads, so the rectangle and the canvas position have to
        // reflect the assignments immediately.
        Assert.Equal(expected, child.Rect);
        Assert.Equal(canvasPivot.X, child.CanvasPosition.X, 3);
        Assert.Equal(canvasPivot.Y, child.CanvasPosition.Y, 3);
    }

    [Fact]
    public void Offsets_round_trip_and_stretch_follows_parent_resize()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        var parent = UiKit.Node("Parent", canvas.Transform);
        parent.SizeDelta = new Vector2(400, 200);
        var child = UiKit.Node("Child", parent.Transform);
        child.Stretch();
        // Offsets are insets from the anchored corners, positive inwards at the minimum and
        // negative inwards at the maximum. The size is thus 400 - 10 - 30 = 360 by 200 - 20 - 40 =
        // 140, and setting one offset must leave the other as it was.
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        Assert.Equal(new Vector2(360, 140), child.Size);
        // The insets stay fixed while the parent doubles, so the child grows by the full 400 and
        // 200 rather than in proportion.
        parent.SizeDelta = new Vector2(800, 400);
        Assert.Equal(new Vector2(760, 340), child.Size);
        // the pivot sits between the insets, so the canvas position moves with the parent's size
        host.Step();
        Assert.Equal(540f + (10 - 30) / 2f, child.CanvasPosition.X, 3);
    }

    [Fact]
    public void World_move_through_the_transform_updates_the_anchored_position()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        var node = UiKit.Node("Node", canvas.Transform, new Vector2(0.5f), new Vector2(100, 100), Vector2.Zero);
        Assert.Equal(new Vector3(540, 960, 0), node.Transform.Position);
        // The node is anchored to the canvas centre with no offset, so the new anchored position
        // is the distance from there: 600 - 540 = 60 and 1000 - 960 = 40.
        node.Transform.Position = new Vector3(600, 1000, 0);
        Assert.Equal(new Vector2(60, 40), node.AnchoredPosition);
        Assert.Equal(new Vector2(600, 1000), node.CanvasPosition);
    }

    [Fact]
    public void Scale_and_rotation_turn_about_the_pivot()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        var node = UiKit.Node("Node", canvas.Transform, new Vector2(0.5f), new Vector2(200, 100), Vector2.Zero);
        // The anchored position stays zero, so the new bottom-left pivot lands on (540, 960) and
        // the box extends up and right from it. Doubled, 200 x 100 puts the opposite corner at
        // (940, 1160).
        node.Pivot = new Vector2(0f, 0f);
        node.Transform.LocalScale = new Vector3(2, 2, 1);
        Span<Vector2> c = stackalloc Vector2[4];
        node.GetCanvasCorners(c);
        Assert.Equal(new Vector2(540, 960), c[0]);
        Assert.Equal(new Vector2(940, 1160), c[2]);
        // The scale goes back to one so that the next corners show the rotation alone.
        node.Transform.LocalScale = Vector3.One;
        node.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        node.GetCanvasCorners(c);
        Assert.Equal(440f, c[2].X, 3); // (200, 100) turned a quarter counter-clockwise -> (-100, 200)
        Assert.Equal(1160f, c[2].Y, 3);
    }

    [Fact]
    public void Vertical_layout_stacks_children_from_the_top_and_fitter_grows_the_content()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        var content = UiKit.Node("Content", canvas.Transform);
        // Anchored along the canvas top with its pivot on that edge, the content spans the full
        // 1080 width and grows downwards from y 1920 as the fitter sets its height.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(10, 10, 20, 30);
        layout.Spacing = 5;
        layout.ChildControlWidth = true; layout.ChildForceExpandWidth = true;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var r = UiKit.Node($"Row{i}", content.Transform);
            // Different heights make a wrong row order or offset visible, and the width of 50 must
            // be overridden by the forced expansion.
            r.SizeDelta = new Vector2(50, 100 + i * 10);
            rows.Add(r);
        }
        // An inactive child must add neither its height nor another spacing of 5 to the total of
        // 390.
        var hidden = UiKit.Node("Hidden", content.Transform);
        hidden.GameObject.SetActive(false);
        LayoutRebuilder.ForceRebuild(content);
        Assert.Equal(20 + 100 + 5 + 110 + 5 + 120 + 30, content.Size.Y, 3);
        Span<Vector2> c = stackalloc Vector2[4];
        rows[1].GetCanvasCorners(c);
        Assert.Equal(1920f - 20 - 100 - 5, c[1].Y, 3); // top-left of the second row
        Assert.Equal(10f, c[1].X, 3);
        Assert.Equal(1080f - 10, c[2].X, 3);          // widths forced to the content
    }

    [Fact]
    public void Grid_and_horizontal_layouts_place_cells()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        // Three cells with two gaps take 320 of the 330 units, and a fourth would need 430. Cells
        // are measured from the left edge, so the spare 10 units stay on the right.
        var gridNode = UiKit.Node("Grid", canvas.Transform, new Vector2(0.5f), new Vector2(330, 400), Vector2.Zero);
        var grid = gridNode.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 80); grid.Spacing = new Vector2(10, 10);
        var cells = Enumerable.Range(0, 5).Select(i => UiKit.Node($"Cell{i}", gridNode.Transform)).ToList();
        LayoutRebuilder.ForceRebuild(gridNode);
        // 3 columns fit 330 wide; the fourth cell starts the second row
        var r = gridNode.Rect;
        Assert.Equal(new Vector2(r.XMin + 50, r.YMax - 40), Local(cells[0]));
        Assert.Equal(new Vector2(r.XMin + 220 + 50, r.YMax - 40), Local(cells[2]));
        Assert.Equal(new Vector2(r.XMin + 50, r.YMax - 90 - 40), Local(cells[3]));

        var rowNode = UiKit.Node("Row", canvas.Transform, new Vector2(0.5f), new Vector2(300, 100), Vector2.Zero);
        var row = rowNode.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleCenter; row.Spacing = 20;
        var a = UiKit.Node("A", rowNode.Transform); a.SizeDelta = new Vector2(50, 40);
        var b = UiKit.Node("B", rowNode.Transform); b.SizeDelta = new Vector2(70, 60);
        LayoutRebuilder.ForceRebuild(rowNode);
        // 140 wide in 300: centred, so it starts 80 in
        Assert.Equal(new Vector2(-150 + 80 + 25, 0), Local(a));
        Assert.Equal(new Vector2(-150 + 80 + 50 + 20 + 35, 0), Local(b));

        // The nodes keep their centred pivots, so the compared points are cell centres relative to
        // the parent's centre. That is why half a cell, such as 50 or 40, appears in the expected
        // values.
        static Vector2 Local(RectTransform t) => t.LocalPivotPosition;
    }

    [Fact]
    public void Safe_area_anchors_follow_the_screen_inset()
    {
        using var host = new HeadlessHost();
        // The inset rectangle starts 96 pixels above the bottom and ends 120 below the top.
        // Matching the width keeps the scale at 1, so the safe height of 2184 is the same in
        // pixels and canvas units.
        Screen.Set(1080, 2400, new Rect(0, 96, 1080, 2400 - 96 - 120));
        var canvas = UiKit.CreateCanvas(matchWidthOrHeight: 0f);
        var safe = UiKit.Node("Safe", canvas.Transform);
        safe.GameObject.AddComponent<SafeArea>();
        host.Step();
        Assert.Equal(new Vector2(0, 96f / 2400), safe.AnchorMin);
        Assert.Equal(new Vector2(1, 1 - 120f / 2400), safe.AnchorMax);
        Assert.Equal(2400 - 96 - 120, safe.Size.Y, 2);
    }
}
