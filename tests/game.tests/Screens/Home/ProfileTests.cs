/*
 * Checks the player's profile: how names are cleaned, how the profile popup saves a name, colour
 * or emote, and how the home header shows them. The tests open the popup through the home button,
 * act on its fields and buttons, and compare the saved UserData with the Profile widget held by
 * Navigator. Name changes go through OpenRenamePanel, the input field and then ConfirmRename or
 * CancelRename. Many checks wait for animations first, since panels move and hide over time.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Screens;

namespace Zembrook.Tests.Screens.Home;

public sealed class ProfileTests
{
    /// <summary>
    /// The limit is applied before the last trim: "Nineteen characters" is 19 long, the space after
    /// it is the 20th, so the cut drops the emoji whole and the trim then removes the space. Markup
    /// is kept as typed, because the label shows it as plain text.
    /// </summary>
    [Theory]
    [InlineData("  Bob  ", "Bob")]
    [InlineData("A\u0001B\nC\u0007", "ABC")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    [InlineData("Nineteen characters 😀", "Nineteen characters")]
    [InlineData("<b>Boss</b>", "<b>Boss</b>")]
    [InlineData("   ", "")]
    [InlineData(null, "")]
    public void A_name_is_trimmed_stripped_of_control_characters_and_at_most_twenty_long(string? written, string kept)
        => Assert.Equal(kept, PlayerNames.Clean(written));

    /// <summary>
    /// Opens the popup the way a player does and waits for the show animation, so that positions
    /// read afterwards are at rest.
    /// </summary>
    private static ProfilePopUp Open(HomeWorld w)
    {
        w.Home._profileButton!.Click();
        var popup = w.WaitOpen<ProfilePopUp>();
        w.Settle();
        return popup;
    }

    private static Profile Widget(HomeWorld w) => w.Navigator._profile!;

    [Fact]
    public void A_new_player_is_anonymous_with_the_first_colour_and_emote()
    {
        using var w = new HomeWorld(level: 4);
        var widget = Widget(w);
        Assert.Equal("Anonymous", widget._playerName!.Value);
        Assert.Equal(ProfileConfig.Instance!.GetColor(0), widget._avatarColor!.Color);
        Assert.Same(ProfileConfig.Instance.GetEmote(0), widget._avatarEmote!.Sprite);
        var popup = Open(w);
        Assert.True(popup._colorSelectedIndicator!.GameObject.ActiveSelf);
        // The indicator has to sit on the first colour's button; the small tolerance allows for
        // float rounding in world positions.
        Assert.True(System.Numerics.Vector3.Distance(popup._colorButtons[0].Transform.Position, popup._colorSelectedIndicator.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_rename_is_cleaned_saved_and_shown_without_markup()
    {
        using var w = new HomeWorld(level: 4);
        var popup = Open(w);
        popup.OpenRenamePanel();
        Assert.True(popup._panelBackground!.ActiveSelf);
        popup._nameInputField!.Value = "  <b>Zed</b>  ";
        popup.ConfirmRename();
        Assert.Equal("<b>Zed</b>", UserData.Instance.AvatarData.Name);
        Assert.Equal("<b>Zed</b>", Widget(w)._playerName!.Value);
        // With rich text off, the tags that were saved with the name appear as characters instead
        // of making it bold.
        Assert.False(Widget(w)._playerName!.SupportRichText);
        // The rename panel hides with an animation, so it is still active right after the confirm.
        w.Settle();
        Assert.False(popup._panelBackground.ActiveSelf);
    }

    [Theory]
    // typed -> lines in the header, the smallest size it may take (0: whatever one line needs)
    [InlineData("Bob", 1, 44)]
    [InlineData("Anonymous Ivo", 1, Profile.ReadableNameSize)]
    [InlineData("Anonymous Ivo Qa Bob", 2, Profile.ReadableNameSize)]  // one line would be 22 units high, two are 44
    [InlineData("Wilhelmina Longfellow", 2, Profile.ReadableNameSize)] // cut to 20 characters
    [InlineData("WWWWWWWWWWWWWWWWWWWW", 1, 0)]                         // no space: never broken mid-word
    public void The_home_header_shows_any_name_inside_its_box_at_a_readable_size_without_breaking_a_word(string typed, int lines, int smallest)
    {
        using var w = new HomeWorld(level: 4);
        var popup = Open(w);
        popup.OpenRenamePanel();
        popup._nameInputField!.Value = typed;
        popup.ConfirmRename();
        w.Settle();
        var label = Widget(w)._playerName!;
        var layout = label.Layout();
        var box = label.RectTransform.Rect;
        // The text must fit in both directions; the tolerance covers rounding, and the message
        // gives the measured sizes on failure.
        Assert.True(layout.Width <= box.Width + 0.01f && layout.Height <= box.Height + 0.01f, $"{layout.Width}x{layout.Height} in a box of {box.Width}x{box.Height}");
        Assert.Equal(lines, layout.LineCount);
        // For the name without a space the smallest size is 0, so this always holds there: the
        // text may shrink as far as one line needs.
        Assert.True(label.ResolvedSize >= smallest, $"\"{label.Value}\" is set at {label.ResolvedSize}");
        // Rebuilds the visible lines from the laid-out glyphs. The trim removes a space left at a
        // line break.
        var shown = Enumerable.Range(0, layout.LineCount).Select(line =>
            string.Concat(layout.Glyphs.Where(g => g.Line == line).Select(g => char.ConvertFromUtf32(g.Codepoint))).Trim());
        // Splitting both sides at spaces compares whole words in order. A word broken over two
        // lines would give two pieces and fail, while "Anonymous Ivo Qa Bob" on two lines still
        // gives its four words.
        Assert.Equal(label.Value.Split(' '), shown.SelectMany(l => l.Split(' ')));
    }

    /// <summary>
    /// Three spaces clean to an empty name, which is refused with the panel left open. "Anonymous"
    /// is what a new player is already called, so there is nothing to save and the panel just
    /// closes.
    /// </summary>
    [Theory]
    [InlineData("   ", true)]
    [InlineData("Anonymous", false)]
    public void An_empty_name_keeps_the_panel_open_and_the_same_name_only_closes_it(string typed, bool staysOpen)
    {
        using var w = new HomeWorld(level: 4);
        var popup = Open(w);
        popup.OpenRenamePanel();
        popup._nameInputField!.Value = typed;
        int saves = 0;
        // Subscribed after the popup is open, so the count covers the confirm alone.
        UserData.OnDataChanged += () => saves++;
        popup.ConfirmRename();
        w.Settle();
        Assert.Equal(staysOpen, popup._panelBackground!.ActiveSelf);
        Assert.Equal("Anonymous", UserData.Instance.AvatarData.Name);
        Assert.Equal(0, saves);
    }

    [Fact]
    public void A_colour_or_emote_pick_saves_at_once_and_reaches_the_home_widget_when_the_popup_closes()
    {
        using var w = new HomeWorld(level: 4);
        var popup = Open(w);
        popup._colorButtons[3].Click();
        popup._emoteButtons[5].Click();
        Assert.Equal(3, UserData.Instance.AvatarData.ProfileColorIndex);
        Assert.Equal(5, UserData.Instance.AvatarData.ProfileEmoteIndex);
        // Drops the instance in memory, so the next access has to read the stored data. That
        // proves the picks were written when clicked and not just held in the object.
        UserData.ResetStaticInstance();
        Assert.Equal(3, UserData.Instance.AvatarData.ProfileColorIndex);
        // The popup is still open, and the home widget keeps the first colour until it closes.
        Assert.Equal(ProfileConfig.Instance!.GetColor(0), Widget(w)._avatarColor!.Color);

        popup.Hide();
        w.Settle();
        Assert.Equal(ProfileConfig.Instance.GetColor(3), Widget(w)._avatarColor!.Color);
        Assert.Same(ProfileConfig.Instance.GetEmote(5), Widget(w)._avatarEmote!.Sprite);
    }

    [Fact]
    public void Typing_a_name_lifts_the_panel_above_the_keyboard_and_leaving_the_field_brings_it_back()
    {
        using var w = new HomeWorld(level: 4);
        var popup = Open(w);
        var panel = popup._renamePanel!;
        // Read before the panel opens, as the resting height that both later checks are measured
        // from.
        float rest = panel.AnchoredPosition.Y;
        popup.OpenRenamePanel();
        // Opening the panel is enough to start the lift, as no tap on the field is made here. The
        // wait lets the movement finish.
        w.Host.RunSeconds(0.6);
        Assert.True(popup.IsRenamePanelShifted);
        Assert.Equal(rest + ProfilePopUp.KeyboardShift, panel.AnchoredPosition.Y, 1);
        popup.CancelRename();
        w.Host.RunSeconds(0.4);
        Assert.False(popup.IsRenamePanelShifted);
        Assert.Equal(rest, panel.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void One_tap_on_ok_while_typing_confirms_the_name()
    {
        using var w = new HomeWorld(level: 4);
        var popup = Open(w);
        popup.OpenRenamePanel();
        popup._nameInputField!.Value = "Neo";
        w.Host.RunSeconds(0.6);
        Assert.True(popup.IsRenamePanelShifted);
        var ok = popup._confirmRenameButton!;
        // Measured after the lift, since the button moves with the panel. The highest point that
        // hits the button is the hardest case: if the panel sank between press and release, that
        // point would be the first to leave the button.
        var at = OnScreen(ok.GameObject);

        // a tap near the button's top edge, lifted a tenth of a second later where it was pressed
        Input.PointerDownAt(at);
        // Six frames of 1/60 s make the tenth of a second.
        w.Host.RunFrames(6);
        Input.PointerUpAt(at);
        w.Host.RunFrames(2);
        Assert.Equal("Neo", UserData.Instance.AvatarData.Name);
    }

    /// <summary>The highest screen point (y up) whose topmost hit is the object or a child of it.</summary>
    private static System.Numerics.Vector2 OnScreen(GameObject target)
    {
        // Goes down from the top in steps of 4 and across in steps of 8, so the first match lies
        // in the highest row of that grid that reaches the target.
        for (float y = Zembrook.Engine.Ui.Screen.Height; y > 0; y -= 4)
            for (float x = 0; x < Zembrook.Engine.Ui.Screen.Width; x += 8)
            {
                var p = new System.Numerics.Vector2(x, y);
                // The topmost hit may be a label or image inside the button, so its parents are
                // searched as well. Something covering the target is hit instead and rules that
                // point out.
                for (var hit = Zembrook.Engine.Ui.UiSystem.Current.RaycastNow(p)?.Transform; hit is not null; hit = hit.Parent)
                    if (hit.GameObject == target) return p;
            }
        throw new InvalidOperationException(target.Name + " is nowhere on the screen");
    }
}
