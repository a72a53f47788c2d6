/*
 * Assembles the booster system's objects under the HUD and wires them into a new BoosterManager.
 * Create makes the host and the bar, stores frame builders for later use, then adds emitters, the
 * search glow and the expand effect to the feedback layer. Where the HUD lacks a strip or layer,
 * the HUD itself serves as parent.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Play;

public sealed partial class BoosterManager
{
    public static readonly Color ExpandTint = Color.FromBytes(0x3C, 0xB8, 0x5A);
    public static readonly Color FreezeTint = Color.FromBytes(0x3A, 0xA4, 0xE8);
    public static readonly Color SearchTint = Color.FromBytes(0x9B, 0x6B, 0xE8);

    /// <summary>
    /// The bar in the HUD's bottom strip, its hint above it, the freeze look on the countdown and one fly-in emitter
    /// per booster.
    /// </summary>
    public static BoosterManager Create(GameplayUI hud)
    {
        var host = new GameObject("BoosterManager", hud.Transform);
        host.AddComponent<RectTransform>().Stretch();
        var manager = host.AddComponent<BoosterManager>();
        var strip = hud.BottomElements?.Transform ?? hud.Transform;
        var bar = UiKit.Node("Boosters", strip, new Vector2(0.5f, 0.5f), new Vector2(760, 200), Vector2.Zero);
        var row = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 48f;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        manager._boosterContainer = bar.GameObject;
        // These are functions, not finished frames: each call builds a fresh frame under the given
        // parent, and they differ only in tint.
        manager._boosterFrameTemplate = t => BoosterFrame.Build(t, Color.White);
        manager._expandFrameTemplate = t => BoosterFrame.Build(t, ExpandTint);
        manager._freezeTimeFrameTemplate = t => BoosterFrame.Build(t, FreezeTint);
        manager._searchFrameTemplate = t => BoosterFrame.Build(t, SearchTint);

        var feedback = hud.FeedbackLayer?.Transform ?? hud.Transform;
        foreach (var id in ItemId.BoosterItems)
        {
            var emitter = UiKit.Node("RewardParticles_" + id, feedback);
            emitter.Stretch();
            var burst = emitter.GameObject.AddComponent<UiParticleBurst>();
            burst.Sprite = GlobalResourceHolder.Instance?.GetResourceSprite(id);
            burst.ParticleSize = new Vector2(90, 90);
            // The emitter is stored with its booster id so that the right one can be found when a
            // reward lands. Its sprite stays null if no resource holder exists yet.
            manager._rewardParticles.Add(new BoosterRewardParticleSetting { boosterId = id, particle = burst });
        }
        var spawn = UiKit.Node("RewardSpawn", feedback, new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero);
        manager._rewardParticleSpawnPoint = spawn;
        manager._searchBoosterEffect = SearchEffect(feedback);
        manager._expandGun = ExpandGunEffect.Create(feedback, ExpandTint);
        SearchIndicatorManager.Create(feedback);

        // in the bottom strip, so the hint rides above the banner with the bar it points at
        BoosterTutorialController.Create(strip);
        // The freeze look is optional: without a timer holder the rest of the bar is still built.
        if (hud._timerHolder is { } timer) TimerUIChanger.Attach(timer);
        return manager;
    }

    /// <summary>A violet glow round the screen's edge while the search runs.</summary>
    private static GameObject SearchEffect(Transform parent)
    {
        var glow = UiKit.Image("SearchEffect", parent, new Color(0.61f, 0.42f, 0.91f, 0.22f), "soft_shadow");
        // The glow stretches over its whole parent, so it must not take raycasts or it would
        // swallow touches meant for what lies beneath. It starts hidden, and the manager keeps the
        // object to switch it on.
        glow.RaycastTarget = false;
        glow.RectTransform.Stretch();
        glow.GameObject.SetActive(false);
        return glow.GameObject;
    }
}
