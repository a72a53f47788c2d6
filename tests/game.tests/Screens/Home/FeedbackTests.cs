/*
 * Covers the feedback form from text to mail: when sending is allowed, how the mailto address is
 * built and capped, and which device and game details follow the player's text. The first tests
 * call FeedbackPopUp's static helpers alone, while the later ones open the form in a HomeWorld.
 * SystemShell stands at the far end, recording opened addresses and the clipboard, and a test
 * scripts whether opening succeeds.
 */
using Zembrook.Engine;
using Zembrook.Platform;
using Zembrook.Screens;

namespace Zembrook.Tests.Screens.Home;

public sealed class FeedbackTests : IDisposable
{
    /// <summary>
    /// SystemShell's state is static, so it is reset before and after each test to keep opened
    /// addresses, clipboard and scripted result from leaking into the next.
    /// </summary>
    public FeedbackTests() => SystemShell.Reset();

    public void Dispose() => SystemShell.Reset();

    /// <summary>
    /// Nine digits padded to 13 characters fail, while "12345 6789" passes because the inner space
    /// counts as its tenth character.
    /// </summary>
    [Theory]
    [InlineData("  123456789  ", false)]
    [InlineData("1234567890", true)]
    [InlineData("\t12345 6789\n", true)]
    [InlineData("            ", false)]
    [InlineData(null, false)]
    public void Send_needs_ten_characters_after_trimming(string? text, bool enabled) => Assert.Equal(enabled, FeedbackPopUp.CanSend(text, 10));

    [Fact]
    public void The_mail_address_carries_subject_and_body_percent_encoded()
    {
        var address = FeedbackPopUp.BuildMailto("help@zembrook.example", "Zembrook Feedback", "Hi & bye=? é\n#1");
        Assert.Equal("mailto:help@zembrook.example?subject=Zembrook%20Feedback&body=Hi%20%26%20bye%3D%3F%20%C3%A9%0A%231", address);
    }

    /// <summary>
    /// The cap counts encoded characters. One é takes six, so 10 holds one and 12 holds two; the
    /// emoji takes twelve and is dropped whole at a cap of 5, never cut inside its escape sequence.
    /// </summary>
    [Theory]
    [InlineData("ééé", 10, "%C3%A9")]
    [InlineData("ééé", 12, "%C3%A9%C3%A9")]
    [InlineData("abc😀", 5, "abc")]
    [InlineData("abc😀", 100, "abc%F0%9F%98%80")]
    public void The_body_is_capped_whole_characters_at_a_time(string body, int cap, string encoded)
        => Assert.Equal(encoded, FeedbackPopUp.EncodeCapped(body, cap));

    [Fact]
    public void The_body_is_the_players_text_then_the_device_lines_and_the_game_state()
    {
        using var w = new HomeWorld(level: 4);
        Prefs.SetString("last_banner_ad_show_time_utc", "2026-05-01T10:00:00.0000000Z");
        Prefs.SetString("last_banner_ad_placement", "gameplay");
        // A stored time that cannot be parsed must read as N/A, just like the rewarded video entry
        // that was never written.
        Prefs.SetString("last_interstitial_ad_show_time_utc", "not a time");
        var info = FeedbackPopUp.GetDeviceInfo();
        Assert.StartsWith("\n\n To help us improve, please keep these details about your device.\n--- Device Info ---\nDevice: ", info);
        Assert.Contains("\nApp Version: ", info);
        Assert.Contains("\n--- Game State ---\nLevel: 4\nMap: ", info);
        Assert.Contains("\nbanner: last=2026-05-01 10:00:00 UTC, place=gameplay", info);
        Assert.Contains("\ninterstitial: last=N/A, place=N/A", info);
        Assert.EndsWith("\nrv: last=N/A, place=N/A", info);
    }

    /// <summary>
    /// A question mark or ampersand in the recipient would add further mailto fields, such as a
    /// copy address, so those addresses hide the button.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("help@zembrook.example", true)]
    [InlineData("help@zembrook.example?cc=x@y.z", false)]
    [InlineData("help@zembrook.example&body=x", false)]
    [InlineData("not an address", false)]
    public void The_feedback_button_shows_only_with_a_plain_support_address(string recipient, bool shown)
    {
        using var w = new HomeWorld(level: 4);
        ServicesSettings.Current.Feedback.RecipientEmail = recipient;
        w.Home.OnSettingsClicked();
        Assert.Equal(shown, w.WaitOpen<SettingsPopUp>()._feedbackButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Sets the recipient before showing the form and checks that sending starts disabled; filling
    /// the field is what may enable it.
    /// </summary>
    private static FeedbackPopUp OpenForm(HomeWorld w, string text)
    {
        ServicesSettings.Current.Feedback.RecipientEmail = "help@zembrook.example";
        w.Popups.Show<FeedbackPopUp>();
        var form = w.WaitOpen<FeedbackPopUp>();
        Assert.False(form._sendButton!.Interactable);
        form._feedbackInputField!.Value = text;
        return form;
    }

    [Fact]
    public void Sending_hands_one_address_to_the_opener_and_closes_when_a_mail_app_takes_it()
    {
        using var w = new HomeWorld(level: 4);
        // Scripts the opener to report success, which is what lets the form close.
        SystemShell.ScriptedOpenResult = true;
        var form = OpenForm(w, "  The shop is great!  ");
        Assert.True(form._sendButton!.Interactable);
        form._sendButton.Click();
        w.Host.RunFrames(3);
        var sent = Assert.Single(SystemShell.Opened);
        // The player's surrounding spaces are trimmed before encoding, and the device details
        // follow after two line breaks.
        Assert.StartsWith("mailto:help@zembrook.example?subject=Zembrook%20Feedback&body=The%20shop%20is%20great%21%0A%0A%20To%20help", sent);
        w.Settle();
        Assert.False(w.Popups.IsActive<FeedbackPopUp>());
    }

    [Fact]
    public void Without_a_mail_app_the_form_stays_open_and_offers_to_copy_the_text()
    {
        using var w = new HomeWorld(level: 4);
        // No result is scripted here, so after the reset the open attempt counts as failed.
        var form = OpenForm(w, "Level 4 is too hard");
        form.OpenEmailApp();
        w.Host.RunUntil(() => w.LastToast() is not null, 60, "toast");
        Assert.Equal(FeedbackPopUp.NoMailAppMessage, w.LastToast());
        w.Settle();
        Assert.True(w.Popups.IsActive<FeedbackPopUp>());
        Assert.True(form.CopyButton!.GameObject.ActiveSelf);
        form.CopyButton.Click();
        // The copied text is the plain body with its details, not the percent-encoded form used in
        // the address.
        Assert.StartsWith("Level 4 is too hard\n\n To help us improve", SystemShell.Clipboard);
        // the text stays for another try
        Assert.Equal("Level 4 is too hard", form._feedbackInputField!.Value);
    }
}
