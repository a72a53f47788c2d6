/*
 * Runs the home tab's skipit entry, which is either a button, locked or open, or the resource bar
 * that replaces it. RefreshSkipitUI picks the view from the remote config, the player's level and
 * the skipits owned, and it can be called again at any time. The SkipitUnlocked event leads to
 * OnSkipItUnlocked, which refreshes the view, schedules the particle burst and grants the first
 * skipits.
 */
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

public sealed partial class HomePopUp
{
    public const float ParticleDelaySeconds = 0.2f;
    public const int ParticleCount = 8;
    public static readonly Color LockedTint = new(0.55f, 0.55f, 0.6f, 1f);

    /// <summary>The lock badge on the skipit button, shown below the unlock level.</summary>
    public GameObject? SkipitsLock;

    /// <summary>
    /// Checks the config again at the tap, since it may differ from what the last refresh showed.
    /// </summary>
    private void OnSkipitClicked()
    {
        var config = RemoteConfigManager.Skipit;
        if (!config.IsEnable) return;
        if (UserData.Instance.CurrentLevel >= config.SkipitUnlockLevel) PopUpManager.Instance?.Show<SkipitPopUp>();
        else PopUpManager.Instance?.Show<ToastPopUp>("Unlocks at level " + config.SkipitUnlockLevel.ToString(CultureInfo.InvariantCulture));
    }

    public void RefreshSkipitUI()
    {
        if (_skipitsButton is null) return;
        if (!RemoteConfigManager.Skipit.IsEnable)
        {
            _skipitsButton.GameObject.SetActive(false);
            _skipItResourceBar?.SetActive(false);
            return;
        }
        // Owning a skipit is enough to show the bar, even if the unlock itself has not been
        // recorded.
        ToggleSkipItUI(UserData.Instance.GetResourceItemAmount(ItemId.Skipit) >= 1 || SkipitPopUp.IsUnlocked);
        // below its level the button looks locked; a tap says the level
        bool locked = UserData.Instance.CurrentLevel < RemoteConfigManager.Skipit.SkipitUnlockLevel;
        // With an unlock level of 5, level 4 gives a grey button with a lock; at level 5 it looks
        // normal and opens the popup until the bar takes its place.
        SkipitsLock?.SetActive(locked);
        if (_skipitsButton.TargetGraphic is { } icon) icon.Color = locked ? LockedTint : Color.White;
    }

    public void ToggleSkipItUI(bool unlocked)
    {
        _skipitsButton?.GameObject.SetActive(!unlocked);
        _skipItResourceBar?.SetActive(unlocked);
    }

    public void OnSkipItUnlocked()
    {
        RefreshSkipitUI();
        // Only schedules the burst, so the grant below is made before any particle leaves; a
        // missing emitter skips the effect but not the grant.
        PlaySkipitParticle();
        int amount = RemoteConfigManager.Skipit.InitialSkipit;
        if (ResourceManager.Instance is { } resources) resources.AddResource(ItemId.Skipit, amount, AnalyticsItemId.milestone_reward, AnalyticsItemType.reward);
        else if (amount > 0) UserData.Instance.AddResource(ItemId.Skipit, amount, AnalyticsItemId.milestone_reward, AnalyticsItemType.reward);
    }

    public void PlaySkipitParticle()
    {
        if (SkipitParticles is not { } emitter)
        {
            Log.Warning("[HomePopUp] SkipIt Particle Image is not assigned.");
            return;
        }
        Tweening.DelayedCall(ParticleDelaySeconds, () =>
        {
            // The emitter may have been destroyed during the delay.
            if (!emitter.IsAlive) return;
            var counter = EngineObject.FindObjectsOfType<UIResourceCounter>().Find(c => c.ResourceId == ItemId.Skipit);
            emitter.Target = counter?.GameObject.GetComponent<RectTransform>();
            // Clears the listener of an earlier burst, which would otherwise punch the counter and
            // play the sound twice.
            emitter.OnFirstArrived.RemoveAllListeners();
            if (counter is not null)
                emitter.OnFirstArrived.AddListener(() =>
                {
                    if (!counter.IsAlive) return;
                    // Finishes a punch still running, so the new one starts from the resting
                    // scale.
                    counter.Transform.KillTweens(complete: true);
                    counter.Transform.PunchScale(new System.Numerics.Vector3(0.2f), 0.3f, 5, 1f).SetUpdate(true);
                    SoundManager.Instance?.PlaySFX(SoundType.ItemCollect);
                });
            // Falls back from the assigned origin to the skipit button, then to the emitter's own
            // place.
            var from = SkipitParticleOrigin ?? _skipitsButton?.RectTransform ?? emitter.GameObject.GetComponent<RectTransform>()!;
            emitter.Emit(ParticleCount, from);
        }, unscaledTime: true).SetLink(GameObject);
    }
}
