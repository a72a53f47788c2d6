/*
 * Checks the settings, credits and rating popups, first from the home scene and then from inside a
 * running level. Each home test builds its own HomeWorld, opens a popup through the real button or
 * the popup manager, waits with WaitOpen, and then acts on the popup's controls and reads back
 * saved preferences, static state or screen bounds. The in-level test drives a PlayWorld with its
 * own PopUpManager and borrows AssertButtonsStacked from the home tests. Layout is measured only
 * after the opening animation has had time to finish, because screen bounds follow the animated
 * scale.
 */
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Screens;

namespace Zembrook.Tests.Screens.Home;

public sealed class SettingsTests
{
    /// <summary>
    /// Opens a second store over the same file, so a value held only in the running store's memory
    /// would not be seen. A missing key reads as 1, which means only a 0 proves that something was
    /// written.
    /// </summary>
    private static int Stored(HomeWorld w, string key)
    {
        // what a fresh start would read: the file on disk
        var prefs = new PreferenceStore(EngineRuntime.Current.Prefs.FilePath);
        return prefs.GetInt(key, 1);
    }

    [Fact]
    public void Each_switch_flips_its_setting_saves_at_once_and_takes_effect()
    {
        using var w = new HomeWorld(level: 4);
        w.Home.OnSettingsClicked();
        var settings = w.WaitOpen<SettingsPopUp>();
        // The home button has no use on the home scene, so it is hidden. Sound starts on, which is
        // why the first toggle below must store 0 and the second 1.
        Assert.False(settings._homeButton!.GameObject.ActiveSelf);
        Assert.True(settings._toggleSoundButton!.CurrentValue);

        settings._toggleSoundButton.Toggle();
        Assert.Equal(0, Stored(w, SoundManager.SoundPrefKey));
        Assert.False(SoundManager.Instance!.IsSoundEnabled);
        settings._toggleSoundButton.Toggle();
        Assert.Equal(1, Stored(w, SoundManager.SoundPrefKey));
        Assert.True(SoundManager.Instance.IsSoundEnabled);

        settings._toggleVibrationButton!.Toggle();
        Assert.Equal(0, Stored(w, SoundManager.VibrationPrefKey));
        Assert.False(Haptics.Enabled);
        // Vibration was toggled only once, and this flag is static, so it is put back by hand.
        Haptics.Enabled = true;
    }

    /// <summary>The buttons shown stand one under another with no gap where a hidden one would be, and the card ends just under the last.</summary>
    internal static void AssertButtonsStacked(SettingsPopUp settings, int expected)
    {
        var card = settings.Content!.GameObject.GetComponent<RectTransform>()!;
        // Screen pixels per canvas unit, taken from the card itself. With it the limits below hold
        // at any window size: at 0.5, a gap of 10 pixels counts as 20 units.
        float unit = card.ScreenBounds.Height / card.Rect.Height;
        // The array order is the expected order from top to bottom, since the loop below compares
        // neighbours. Hidden buttons drop out, so the two around a hidden one become neighbours.
        var shown = new[] { settings._creditButton, settings._feedbackButton, settings._homeButton }
            .Where(b => b!.GameObject.ActiveSelf).Select(b => b!.RectTransform.ScreenBounds).ToList();
        Assert.Equal(expected, shown.Count);
        var switches = settings._toggleVibrationButton!.GetComponent<RectTransform>()!.ScreenBounds;
        // Screen y grows upwards: YMax is a top edge and YMin a bottom edge.
        Assert.True(shown[0].YMax <= switches.YMin, "the first button overlaps the switches");
        // The gap runs from the upper button's bottom to the lower one's top. Overlap or a wrong
        // order makes it negative, and the room of a hidden button left open pushes it past 30.
        // With bottom 500, top 490 and unit 0.5 it is 20, which passes.
        for (int i = 1; i < shown.Count; i++)
            Assert.InRange((shown[i - 1].YMin - shown[i].YMax) / unit, 0f, 30f);
        float below = (shown[^1].YMin - card.ScreenBounds.YMin) / unit;
        Assert.True(below is >= 40f and <= 120f, $"the card runs {below} units under its last button");
    }

    [Fact]
    public void At_home_the_settings_card_ends_under_its_credits_button()
    {
        using var w = new HomeWorld(level: 4);
        w.Home.OnSettingsClicked();
        var settings = w.WaitOpen<SettingsPopUp>();
        w.Settle();
        // Credits is shown in either case and feedback only when there is a recipient; home stays
        // hidden here.
        AssertButtonsStacked(settings, FeedbackPopUp.HasRecipient ? 2 : 1);
    }

    [Fact]
    public void A_switch_slides_on_real_time_and_changes_its_sprite_only_at_the_end()
    {
        using var w = new HomeWorld(level: 4);
        w.Home.OnSettingsClicked();
        var toggle = w.WaitOpen<SettingsPopUp>()._toggleSoundButton!;
        w.Settle();
        // With game time stopped, only an animation that runs on real time can still move the
        // switch.
        Time.TimeScale = 0f;
        toggle.Toggle();
        // At 0.25 seconds the slide must be strictly between its ends with the old sprite still
        // showing. After 0.35 more, 0.6 in all, it must rest at exactly 0 with the off sprite.
        w.Host.RunSeconds(0.25);
        Assert.Same(toggle._onBG, toggle._backggroundImage!.Sprite);
        Assert.InRange(toggle._sliderValue, 0.05f, 0.95f);
        w.Host.RunSeconds(0.35);
        Assert.Same(toggle._offBG, toggle._backggroundImage.Sprite);
        Assert.Equal(0f, toggle._slider!.Value);
        Time.TimeScale = 1f;

        // a state set from the save moves at once and raises nothing
        int raised = 0;
        // Added after the earlier toggle, so the count covers GetPrefs alone.
        toggle.OnToggle.AddListener(() => raised++);
        toggle.GetPrefs(true);
        // No frame has run since GetPrefs, so a value of 1 here means it jumped instead of
        // sliding.
        Assert.Equal(1f, toggle._sliderValue);
        Assert.Same(toggle._onBG, toggle._backggroundImage.Sprite);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Credits_list_each_work_with_its_licence_and_only_real_sources()
    {
        var text = CreditPopUp.BuildText(
        [
            new CreditEntry { Name = "Font", Author = "Team", License = "OFL", Source = "https://example.org/font", Modified = true },
            new CreditEntry { Name = "Art", Author = "made by the game's code", License = "part of the game" },
        ]);
        // The second entry sets neither Source nor Modified, so both lines are left out instead of
        // printed empty. Each entry ends with a blank line.
        Assert.Equal("\n\n<b>Font</b>\nby <color=yellow>Team</color>\nLicense: OFL\nSource: https://example.org/font\nModified from original\n\n"
            + "<b>Art</b>\nby <color=yellow>made by the game's code</color>\nLicense: part of the game\n\n", text);
        Assert.All(CreditPopUp.GameCredits(), c => Assert.False(string.IsNullOrWhiteSpace(c.License)));
        Assert.All(CreditPopUp.GameCredits(), c => Assert.True(c.Source.Length == 0 || c.Source.StartsWith("https://", StringComparison.Ordinal)));
    }

    [Fact]
    public void Rating_records_the_choice_and_without_a_store_page_only_thanks_the_player()
    {
        using var w = new HomeWorld(level: 4);
        w.Popups.Show<RatingRequestPopUp>();
        var rating = w.WaitOpen<RatingRequestPopUp>();
        rating._rateButton!.Click();
        Assert.Equal(1, Prefs.GetInt(RatingRequestPopUp.HasRatedKey));
        Assert.Contains(w.Log.Entries, e => e.Message == "[RatingRequestPopUp] User has rated, setting persistent flag");
        // The flag is set within the click, but the toast comes later, so the host has to run
        // until it appears.
        w.Host.RunUntil(() => w.LastToast() is not null, 60, "thanks");
        Assert.Equal(RatingRequestPopUp.ThanksMessage, w.LastToast());
        Assert.Empty(Sdks.StorePage.Opened);
        w.Settle();
        Assert.False(w.Popups.IsActive<RatingRequestPopUp>());
    }

    [Fact]
    public void The_stars_grow_one_after_another()
    {
        using var w = new HomeWorld(level: 4);
        w.Popups.Show<RatingRequestPopUp>();
        var rating = w.WaitOpen<RatingRequestPopUp>();
        var stars = rating._stars;
        // Just after opening, the first star has begun to grow while the last still waits out its
        // delay at scale 0.
        w.Host.RunSeconds(0.05);
        Assert.True(stars[0].LocalScale.X > 0f);
        Assert.Equal(0f, stars[^1].LocalScale.X);
        w.Host.RunSeconds(StarsDone(stars.Count));
        Assert.All(stars, s => Assert.Equal(1f, s.LocalScale.X, 3));
    }

    /// <summary>
    /// Seconds until the last star is full: it waits one delay step for each star before it, then
    /// grows. Three stars need two steps and one growth, plus 0.1 as margin.
    /// </summary>
    private static double StarsDone(int count) => RatingRequestPopUp.StarSeconds + RatingRequestPopUp.StarDelayStep * (count - 1) + 0.1;
}

public sealed class InLevelSettingsTests
{
    [Fact]
    public void In_a_level_settings_pause_it_closing_resumes_and_home_abandons_it()
    {
        using var w = new Zembrook.Tests.Play.PlayWorld();
        var popups = PopUpManager.Create();
        w.Controller.StartGame(Zembrook.Tests.Play.PlayWorld.Map());
        popups.Show<SettingsPopUp>();
        w.Host.RunUntil(() => popups.IsActive<SettingsPopUp>(), 60, "settings");
        var settings = popups.GetPopUp<SettingsPopUp>()!;
        Assert.True(settings._homeButton!.GameObject.ActiveSelf);
        w.Host.RunSeconds(PopUpBase.AnimationSeconds + 0.1);
        // In a level the home button joins credits, so the count is one higher than on the home
        // scene.
        SettingsTests.AssertButtonsStacked(settings, FeedbackPopUp.HasRecipient ? 3 : 2);
        Assert.Equal(Zembrook.Play.GameState.Paused, w.Controller.CurrentState);
        Assert.Equal(0f, Time.TimeScale);

        settings.Hide();
        w.Host.RunSeconds(PopUpBase.AnimationSeconds + 0.1);
        Assert.Equal(Zembrook.Play.GameState.Playing, w.Controller.CurrentState);

        popups.Show<SettingsPopUp>();
        // The second show reuses the same instance, so the reference from the first show stays
        // valid. Waiting for IsHiding to clear makes sure the click lands on an open popup.
        w.Host.RunUntil(() => popups.IsActive<SettingsPopUp>() && !settings.IsHiding, 60, "settings again");
        settings._homeButton.Click();
        // No frame runs between the click and these checks: the level is lost and the popup list
        // emptied within the click itself.
        Assert.Equal(Zembrook.Play.GameState.Lost, w.Controller.CurrentState);
        Assert.Empty(popups.ActivePopUps);
    }
}
