/*
 * Checks the UI controls, the triangles they emit, floating texts and particle bursts by driving
 * them as a player would. Tests build a canvas with UiKit under a HeadlessHost, feed pointer, key
 * and character input through the static Input class, and step frames so that the controls react.
 * Pointer positions are worked out from the layout, where (540, 960) is the middle of the canvas
 * and Y grows upwards. The drawing tests call UiSystem.Current.Rebuild themselves and count what
 * lands in the draw list.
 */
using System.Numerics;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;

namespace Zembrook.Engine.Tests;

public sealed class ControlsTests
{
    [Fact]
    public void Slider_clamps_rounds_moves_its_fill_and_follows_a_drag()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        var s = UiKit.Slider("S", canvas.Transform, new Vector2(800, 40), Color.Gray, Color.White);
        var changes = new List<float>();
        s.OnValueChanged.AddListener(changes.Add);
        // Out of range, so it is clamped to 1, and listeners receive the clamped value instead of
        // the 2.
        s.Value = 2f;
        Assert.Equal(1f, s.Value);
        s.Value = 0.25f;
        Assert.Equal(0.25f, s.FillRect!.AnchorMax.X);
        // Changes the value silently: 0.5 is missing from the recorded changes, while the NaN
        // after it becomes 0 and is reported.
        s.SetValueWithoutNotify(0.5f);
        s.Value = float.NaN;
        Assert.Equal(0f, s.Value);
        Assert.Equal([1f, 0.25f, 0f], changes);
        s.MaxValue = 10; s.WholeNumbers = true; s.Value = 3.6f;
        Assert.Equal(4f, s.Value);

        host.Step();
        // press at three quarters of the track (track from x 140 to 940)
        Input.PointerDownAt(new Vector2(140 + 600, 960));
        host.Step();
        Assert.Equal(8f, s.Value); // 7.5 rounded to the even 8
        // The pointer is still down from the press, so the move to the left end would drag the
        // value to 0 if a disabled slider kept following.
        s.Interactable = false;
        Input.PointerMoveTo(new Vector2(140, 960));
        host.Step();
        Assert.Equal(8f, s.Value);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var a = UiKit.Image("A", canvas.Transform, Color.White).GameObject.AddComponent<Toggle>();
        var b = UiKit.Image("B", canvas.Transform, Color.White).GameObject.AddComponent<Toggle>();
        var check = UiKit.Image("Check", b.Transform, Color.White);
        b.Graphic = check;
        // Both toggles join the group before either is switched on, so that turning b on can turn
        // a off.
        a.Group = group; b.Group = group;
        a.IsOn = true;
        b.IsOn = true;
        Assert.False(a.IsOn);
        Assert.True(check.Enabled);
        b.IsOn = false; // the last one on cannot switch off
        Assert.True(b.IsOn);
        // Lifts the rule that one stays on: the same assignment that was refused above now clears
        // the check mark and leaves no active toggle.
        group.AllowSwitchOff = true;
        b.IsOn = false;
        Assert.False(check.Enabled);
        Assert.Null(group.ActiveToggle);
    }

    [Fact]
    public void Kit_toggle_flips_on_tap_and_kit_field_hides_its_placeholder_once_typed_in()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        var toggle = UiKit.Toggle("Sound", canvas.Transform, 120, Color.White, Color.Green, isOn: true);
        // Moves the toggle 400 above the centre, away from the field; the tap below therefore aims
        // at 960 + 400 = 1360.
        toggle.RectTransform.AnchoredPosition = new Vector2(0, 400);
        var field = UiKit.InputField("Name", canvas.Transform, new Vector2(600, 100), "Your name");
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        host.Step();
        Assert.True(toggle.Graphic!.Enabled);
        // Press and release both arrive before the next step, so a tap that fits inside one frame
        // has to count.
        Input.PointerDownAt(new Vector2(540, 1360));
        Input.PointerUpAt(new Vector2(540, 1360));
        host.Step();
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Graphic.Enabled);
        Assert.Equal([false], changes);
        Assert.True(field.Placeholder!.Enabled);
        // Setting the text from code hides the placeholder as well, without focus or typing.
        field.Value = "Ann";
        Assert.False(field.Placeholder.Enabled);
    }

    [Fact]
    public void Held_backspace_repeats_after_a_delay_and_stops_on_release()
    {
        // frames of 1/8 s keep every hold time off a repeat boundary
        using var host = new HeadlessHost(frameSeconds: 0.125);
        var canvas = UiKit.CreateCanvas();
        var bg = UiKit.Panel("Name", canvas.Transform, new Vector2(600, 100), Color.White);
        var field = bg.GameObject.AddComponent<InputField>();
        field.TextComponent = UiKit.Label("Text", bg.Transform, "", 40, Color.Black);
        field.Value = "abcdefghij";
        host.Step();
        field.Focus();
        // The key counts as held until it is set to false. The press removes one character in the
        // next step, and the hold time runs on from there.
        Input.SetKey(Key.Backspace, true);
        host.Step();
        Assert.Equal("abcdefghi", field.Value);
        host.RunFrames(3); // held 0.375 s: still inside the delay
        Assert.Equal("abcdefghi", field.Value);
        host.RunFrames(2); // held 0.625 s: repeats at 0.5, 0.55 and 0.6 s
        Assert.Equal("abcdef", field.Value);
        Input.SetKey(Key.Backspace, false);
        // Half a second without the key: a repeat that outlived the release would shorten the text
        // here.
        host.RunFrames(4);
        Assert.Equal("abcdef", field.Value);
        Input.SetKey(Key.Backspace, true); // a new press starts a new delay
        // The press frame removes the "f"; the three frames after it reach 0.375 s, so no repeat
        // has come yet.
        host.RunFrames(4);
        Assert.Equal("abcde", field.Value);
        host.RunFrames(40); // held on an emptied field: nothing to remove, nothing thrown
        Assert.Equal("", field.Value);
    }

    [Fact]
    public void Input_field_takes_focus_types_up_to_its_limit_and_keeps_escape_from_the_game()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        var bg = UiKit.Panel("Name", canvas.Transform, new Vector2(600, 100), Color.White);
        var field = bg.GameObject.AddComponent<InputField>();
        field.TextComponent = UiKit.Label("Text", bg.Transform, "", 40, Color.Black);
        field.CharacterLimit = 5;
        string? ended = null;
        field.OnEndEdit.AddListener(v => ended = v);
        host.Step();
        Input.PointerDownAt(new Vector2(540, 960));
        Input.PointerUpAt(new Vector2(540, 960));
        host.Step();
        Assert.True(field.IsFocused);
        // Nine characters against a limit of five: the first five stay, and the "<" is kept as an
        // ordinary character in both the value and the label.
        foreach (var c in "abc<defgh") Input.PushChar(c);
        Input.SetKey(Key.W, true); // typing letters does not steer
        host.Step();
        Assert.Equal("abc<d", field.Value);
        Assert.Equal("abc<d", field.TextComponent.Value);
        // W is held down, but a focused field keeps it from being read as a direction.
        Assert.Equal(System.Numerics.Vector2.Zero, Input.KeyboardDirection);
        Input.SetKey(Key.Backspace, true);
        host.Step();
        Input.SetKey(Key.Backspace, false);
        // Escape ends the edit: focus is lost and OnEndEdit receives the text, while BackPressed
        // stays false for this press.
        Input.SetKey(Key.Escape, true);
        host.Step();
        Assert.Equal("abc<", field.Value);
        Assert.False(Input.BackPressed);
        Assert.False(field.IsFocused);
        Assert.Equal("abc<", ended);
        // The key is released for a frame so that the next Escape is a new press; with no field
        // focused, that one reaches the game as Back.
        Input.SetKey(Key.Escape, false);
        host.Step();
        Input.SetKey(Key.Escape, true);
        host.Step();
        Assert.True(Input.BackPressed);
    }

    [Fact]
    public void Scroll_view_flick_coasts_then_springs_back_inside()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        var list = UiKit.ScrollView("List", canvas.Transform, new Vector2(600, 400), Color.White);
        for (int i = 0; i < 10; i++)
            UiKit.Node($"Row{i}", list.Content!.Transform).GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        host.Step();
        // The furthest offset the list should rest at: the content height less the 368 left of the
        // view.
        float max = list.Content!.Size.Y - (400 - 32);
        var p = new Vector2(540, 960);
        Input.PointerDownAt(p);
        host.Step();
        // One step per 40-unit move spreads the drag over six frames, so the release follows a
        // steady motion and not a single jump.
        for (int i = 1; i <= 6; i++) { Input.PointerMoveTo(p + new Vector2(0, 40 * i)); host.Step(); }
        // Released where the last move ended, so the release adds no distance and later travel
        // comes from inertia.
        Input.PointerUpAt(p + new Vector2(0, 240));
        host.Step();
        float released = list.Content.AnchoredPosition.Y;
        host.RunFrames(10);
        Assert.True(list.Content.AnchoredPosition.Y > released + 1f, "inertia should carry the content on");
        // Five seconds give the list time to coast and return; the 0.5 of slack below allows for a
        // spring that has not fully settled.
        host.RunFrames(300);
        Assert.InRange(list.Content.AnchoredPosition.Y, 0f, max + 0.5f);
        // A normalized position of 1 is the top of the list, where the content offset is 0.
        list.VerticalNormalizedPosition = 1f;
        Assert.Equal(0f, list.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Image_fill_and_slicing_emit_the_expected_triangles()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        var img = UiKit.Image("Fill", canvas.Transform, Color.White, "circle");
        img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360; img.FillAmount = 0.25f;
        UiSystem.Current.Rebuild();
        Assert.Equal(3 * 2, UiSystem.Current.DrawList.VertexCount); // a quarter of a square: two triangles via one corner
        img.FillAmount = 0f;
        UiSystem.Current.Rebuild();
        Assert.Equal(0, UiSystem.Current.DrawList.VertexCount);
        // Slicing cuts the image into a 3 by 3 grid of quads with six vertices each, 54 in total;
        // leaving out the centre takes one quad away and gives 48.
        img.Type = ImageType.Sliced; img.Use("panel");
        UiSystem.Current.Rebuild();
        Assert.Equal(9 * 6, UiSystem.Current.DrawList.VertexCount);
        img.FillCenter = false;
        UiSystem.Current.Rebuild();
        Assert.Equal(8 * 6, UiSystem.Current.DrawList.VertexCount);
    }

    [Fact]
    public void Hidden_objects_and_zero_alpha_groups_draw_nothing()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        var panel = UiKit.Image("P", canvas.Transform, Color.White);
        UiKit.Label("L", panel.Transform, "Hi", 40);
        UiSystem.Current.Rebuild();
        // The image is one quad of six vertices; the two letters of "Hi" are counted apart, as
        // glyphs.
        Assert.Equal(6, UiSystem.Current.DrawList.VertexCount);
        Assert.Equal(2, UiSystem.Current.DrawList.GlyphCount);
        // The group sits on the panel, yet the label below it must vanish too, so the vertex and
        // glyph counts are added together.
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        UiSystem.Current.Rebuild();
        Assert.Equal(0, UiSystem.Current.DrawList.VertexCount + UiSystem.Current.DrawList.GlyphCount);
        // Alpha is restored first, so that the inactive object alone accounts for the empty draw
        // list.
        panel.GetComponent<CanvasGroup>()!.Alpha = 1f;
        panel.GameObject.SetActive(false);
        UiSystem.Current.Rebuild();
        Assert.Equal(0, UiSystem.Current.DrawList.CommandCount);
    }

    [Fact]
    public void Floating_numbers_live_their_lifetime_count_per_group_and_reuse_the_pool()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        var parent = canvas.RectTransform;
        FloatingTexts.EnablePooling(parent, 2);
        // A lifetime of 0.6 s is 36 frames: after the first 20 the numbers are still rising, after
        // 40 they are gone.
        var settings = new FloatingTextSettings { Group = "xp_popup", Lifetime = 0.6f, DestroyDistance = 0f };
        var a = FloatingTexts.Spawn(parent, "+5", Vector2.Zero, settings);
        var b = FloatingTexts.Spawn(parent, "+7", Vector2.Zero, settings);
        // A copy of the settings with another group name; this third number must not be counted
        // under "xp_popup".
        FloatingTexts.Spawn(parent, "+1", Vector2.Zero, settings with { Group = "other" });
        Assert.Equal(2, FloatingTexts.CountLive("xp_popup"));
        Time.TimeScale = 0f; // numbers run on real time
        host.RunFrames(20);
        Assert.True(a.GetComponent<RectTransform>()!.AnchoredPosition.Y > 50f);
        host.RunFrames(20);
        Assert.Equal(0, FloatingTexts.CountLive("xp_popup"));
        var c = FloatingTexts.Spawn(parent, "+9", Vector2.Zero, settings);
        // Either finished number may come back, so both are accepted; the label check then makes
        // sure the old text was replaced.
        Assert.True(c == a || c == b, "a finished number is reused");
        Assert.Equal("+9", c.Label.Value);
    }

    [Fact]
    public void Ui_particles_report_first_and_all_arrivals_while_the_game_is_paused()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.CreateCanvas();
        var fx = UiKit.Node("Fx", canvas.Transform);
        fx.Stretch();
        var burst = fx.GameObject.AddComponent<UiParticleBurst>();
        burst.Target = UiKit.Node("Counter", canvas.Transform, new Vector2(1, 1), new Vector2(100, 100), new Vector2(-100, -100));
        int first = 0, all = 0, each = 0;
        burst.OnFirstArrived.AddListener(() => first++);
        burst.OnAllArrived.AddListener(() => all++);
        burst.OnParticleArrived.AddListener(() => each++);
        host.Step();
        Time.TimeScale = 0f;
        burst.Emit(5, new Vector2(540, 400));
        // Emit creates the particles during the call, so they are counted before a frame runs.
        Assert.Equal(5, burst.LiveCount);
        host.RunUntil(() => first == 1, 120, "first arrival");
        // The particles do not land together: when the first one arrives, the burst as a whole is
        // not yet finished.
        Assert.Equal(0, all);
        host.RunUntil(() => all == 1, 120, "all arrived");
        Assert.Equal(5, each);
        Assert.Equal(0, burst.LiveCount);
        burst.Emit(3, new Vector2(540, 400));
        host.RunUntil(() => all == 2, 120);
        // The first arrival is reported once per burst, so the second burst raises the count to 2.
        Assert.Equal(2, first);
        Assert.Equal(5, fx.Transform.ChildCount); // pooled: no new objects beyond the first five
    }
}
