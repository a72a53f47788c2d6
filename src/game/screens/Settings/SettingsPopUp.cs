/*
 * Connects the settings card to the saved preferences, to the running level and to the other
 * popups. Initialize loads the switches and adds the listeners, after which each toggle flips its
 * stored value and applies it at once. OnShown and OnHidden follow the level through
 * GameplayController.Instance, which is null when none is running. MetaPopups, below, pairs popup
 * types with the methods that build them.
 */
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>
/// The sound and vibration switches, the credits and feedback buttons and, while a level runs, a home button that
/// abandons it. Opening it in a level pauses the level; closing it resumes. Each switch saves at once.
/// </summary>
public sealed partial class SettingsPopUp : PopUpBase
{
    internal ToggleSwitch? _toggleSoundButton;
    internal ToggleSwitch? _toggleVibrationButton;
    internal Button? _homeButton;
    internal Button? _creditButton;
    internal Button? _feedbackButton;

    public override void Initialize()
    {
        // A missing preference counts as on; of the stored values only 1 means on.
        int sound = Prefs.GetInt(SoundManager.SoundPrefKey, 1);
        int vibration = Prefs.GetInt(SoundManager.VibrationPrefKey, 1);
        if (_toggleSoundButton is not null)
        {
            // The saved state is set before the listener is added, so loading it cannot run
            // ToggleSound, which would flip the stored value.
            _toggleSoundButton.GetPrefs(sound == 1);
            _toggleSoundButton.OnToggle.AddListener(ToggleSound);
        }
        if (_toggleVibrationButton is not null)
        {
            _toggleVibrationButton.GetPrefs(vibration == 1);
            _toggleVibrationButton.OnToggle.AddListener(ToggleVibration);
        }
        _creditButton?.OnClick.AddListener(OpenCreditPopup);
        if (_feedbackButton is not null)
        {
            _feedbackButton.OnClick.AddListener(() => PopUpManager.Instance?.Show<FeedbackPopUp>());
            // without a support address there is nowhere to send feedback
            _feedbackButton.GameObject.SetActive(FeedbackPopUp.HasRecipient);
        }
    }

    /// <summary>
    /// Flips the stored value instead of reading the switch, so it must run exactly once per
    /// change: a stored 1 becomes 0 and sound goes off, and a second call turns it on again. The
    /// choice is saved even when there is no SoundManager to apply it to.
    /// </summary>
    public void ToggleSound()
    {
        int v = Prefs.GetInt(SoundManager.SoundPrefKey, 1);
        Prefs.SetInt(SoundManager.SoundPrefKey, v == 1 ? 0 : 1);
        Prefs.Save();
        SoundManager.Instance?.SetSoundEnabled(v != 1);
    }

    public void ToggleVibration()
    {
        int v = Prefs.GetInt(SoundManager.VibrationPrefKey, 1);
        Prefs.SetInt(SoundManager.VibrationPrefKey, v == 1 ? 0 : 1);
        Prefs.Save();
        Haptics.Enabled = v != 1;
    }

    public void OpenCreditPopup() => PopUpManager.Instance?.Show<CreditPopUp>();

    public override void OnShown(object? data)
    {
        var level = GameplayController.Instance;
        bool inLevel = level is not null;
        _homeButton?.GameObject.SetActive(inLevel);
        // Comes after the home button is shown or hidden, because the stacking and the card's
        // height depend on which buttons are active.
        SettingsLayouts.StackButtons(this);
        if (!inLevel || _homeButton is null) return;
        level!.PauseGame();
        // The popup can be shown many times, and without this each showing would add another
        // listener, so one press would leave the level several times over.
        _homeButton.OnClick.RemoveAllListeners();
        _homeButton.OnClick.AddListener(() =>
        {
            // The popups are closed and the level is ended before the main menu is loaded. The
            // instances are looked up at the press, not kept from the time of showing.
            PopUpManager.Instance?.HideAll();
            GameplayController.Instance?.ForceEndGame();
            SceneController.Instance?.LoadToMainMenu(true);
        });
    }

    public override void OnHidden() => GameplayController.Instance?.ResumeGame();

    internal static void Build(GameObject root) => SettingsLayouts.BuildSettings(root);
}

/// <summary>The templates of the meta screens' popups, registered with the catalogue's own.</summary>
internal static class MetaPopups
{
    internal static void Register()
    {
        PopupCatalogue.Register<SettingsPopUp>(SettingsLayouts.BuildSettings);
        PopupCatalogue.Register<FeedbackPopUp>(SettingsLayouts.BuildFeedback);
        PopupCatalogue.Register<CreditPopUp>(SettingsLayouts.BuildCredits);
        PopupCatalogue.Register<RatingRequestPopUp>(RatingRequestPopUp.Build);
        PopupCatalogue.Register<ProfilePopUp>(ProfileLayout.BuildPopup);
        PopupCatalogue.Register<SkipitPopUp>(SkipitPopUp.Build);
        PopupCatalogue.Register<LevelPopUp>(LevelPopUp.Build);
        PopupCatalogue.Register<BuyBoosterPopUp>(BuyBoosterPopUp.Build);
        PopupCatalogue.Register<BoosterTutorialPopUp>(BoosterTutorialPopUp.Build);
        // Registered only when nothing holds this name yet, so an earlier registration of the
        // daily login popup stays in force.
        if (!PopupCatalogue.Contains(nameof(DailyLoginPopUp))) PopupCatalogue.Register<DailyLoginPopUp>(DailyLoginPopUp.Build);
    }
}
