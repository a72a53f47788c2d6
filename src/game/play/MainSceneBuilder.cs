using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Simulation;
using Zembrook.Town;
using Color = Zembrook.Engine.Color;

namespace Zembrook.Play;

/// <summary>
/// The "MainScene": the camera rig, the sun, the player's hole with its ground opening, the HUD with the joystick, the
/// map level manager that builds the city, and the gameplay controller that runs the level.
/// </summary>
public static class MainSceneBuilder
{
    public static readonly Color Sky = new(0.55f, 0.75f, 0.95f);
    public const string RewardSettingsKey = "RewardSettings";

    /// <summary>What a built scene holds (for the tests that drive one).</summary>
    public sealed record Parts(GameplayController Controller, MainHoleController Hole, CameraFollow Follow,
        MapLevelManager Levels, VisibleDynamicJoystick Joystick);

    /// <summary>The last scene built (null before the first).</summary>
    public static Parts? Last { get; private set; }

    public static void Build(Scene scene) => Last = Create();

    public static Parts Create()
    {
        // the level list lives for the whole run; a scene started directly (developer runs) makes its own
        if (LevelController.Instance is null) new GameObject("LevelController").AddComponent<LevelController>();
        GroundHoles.Clear();
        HoleOpening.ResetSlots();

        if (GeneralGameConfig.Instance is null)
        {
            var config = new GameObject("GeneralGameConfig").AddComponent<GeneralGameConfig>();
            if (ContentAssets.TryLoad<GeneralGameConfigSO>(GeneralGameConfig.SettingsKey, out var settings, out _) && settings is not null)
                config.Apply(settings);
        }

        var hole = new GameObject("PlayerHole").AddComponent<MainHoleController>();
        var visual = new GameObject("Visual", hole.Transform);
        hole.visualRoot = visual.Transform;
        var opening = hole.GameObject.AddComponent<HoleOpening>();
        opening.Hole = hole;
        opening.KeepInView = true;
        // the hole draws its own skinned interior
        HoleVisual.Build(visual.Transform, hole, autoApplyPlayerSkin: true);
        GroundHoles.DrawInterior = false;
        HoleLevelVisual.Create(hole, InLevelFeedback.StarYellow);

        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.BackgroundColor = Sky;
        cam.Transform.Position = new Vector3(0f, 18f, -18f);
        cam.Transform.LookAt(Vector3.Zero);
        var follow = cam.GameObject.AddComponent<CameraFollow>();
        follow.targetHole = hole.Transform;
        hole.camFollow = follow;

        var light = new GameObject("Sun").AddComponent<DirectionalLight>();
        light.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50f, -30f, 0f));

        // the hud lays the stick's touch area beneath its own panels, so its buttons and the popups take presses first
        VisibleDynamicJoystick? joystick = null;
        var hud = GameplayUI.Create(joystick: area => joystick = CreateJoystick(area));
        BoosterManager.Create(hud);
        SearchBoosterManager.Create();
        hole.joystick = joystick;
        new GameObject("JoystickInputProvider").AddComponent<JoystickInputProvider>().joystick = joystick;

        var levels = new GameObject("MapLevelManager").AddComponent<MapLevelManager>();
        levels.mainHoleController = hole;
        levels.directionalLight = light;

        hole.eatHoleParticle = LevelEffects.Eat(visual.Transform);
        hole.levelUpParticle = LevelEffects.LevelUp(visual.Transform);
        (hole._expandBoosterParticle, hole._expandLoopingParticle) = LevelEffects.Expand(visual.Transform);

        var bots = new GameObject("BotManager").AddComponent<BotManager>();
        bots.BotTemplate = BotLook.Template();
        if (ContentAssets.TryLoad<BotMovementConfigSO>(BotMovementConfigSO.SettingsKey, out var tuning, out _)) bots.MovementConfig = tuning;

        var controller = new GameObject("GameplayController").AddComponent<GameplayController>();
        controller.playerHole = hole;
        controller.confettiParticle = LevelEffects.Confetti(cam.Transform);
        controller.mapLevelManager = levels;
        controller.botManager = bots;
        controller.AdBreakPopUp = LevelScreens.Current.CreateAdBreak();
        controller._rewardSettings = LevelRewardRules.LoadSettings();

        return new Parts(controller, hole, follow, levels, joystick!);
    }

    /// <summary>The stick on a full-screen touch area; its ring rests low in the middle.</summary>
    private static VisibleDynamicJoystick CreateJoystick(RectTransform area)
    {
        var touch = area.GameObject.AddComponent<Image>();
        touch.Color = Color.Clear;
        var stick = area.GameObject.AddComponent<VisibleDynamicJoystick>();
        var ring = UiKit.Image("Background", area.Transform, new Color(1f, 1f, 1f, 0.55f), "ring");
        ring.RaycastTarget = false;
        ring.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(260, 260), new Vector2(0, 380), new Vector2(0.5f, 0.5f));
        var knob = UiKit.Image("Handle", ring.Transform, new Color(1f, 1f, 1f, 0.8f), "circle");
        knob.RaycastTarget = false;
        knob.RectTransform.SizeDelta = new Vector2(110, 110);
        stick.Background = ring.RectTransform;
        stick.Handle = knob.RectTransform;
        return stick;
    }
}

/// <summary>
/// Keeps the ground opened under a hole, as wide as its reach; a destroyed hole's slot serves the next one. The
/// player's hole is also kept in view: buildings between it and the camera are cut away around it.
/// </summary>
public sealed class HoleOpening : Behaviour
{
    /// <summary>The view kept clear around the player's hole: its radius times this, plus a margin.</summary>
    public const float ViewRadiusFactor = 1.6f, ViewRadiusMargin = 1.5f;

    private static readonly Stack<int> s_freeSlots = new();

    public HoleController? Hole;
    /// <summary>Set on the player's hole only.</summary>
    public bool KeepInView;
    private int _slot = -1;

    protected override void LateUpdate()
    {
        if (Hole is not { IsAlive: true } h) return;
        var p = h.Transform.Position;
        float radius = h.GameObject.ActiveInHierarchy && h.IsBound ? h.Radius * h.VisualScale : 0f;
        if (_slot < 0 || _slot >= GroundHoles.Count) _slot = TakeSlot(new Vector2(p.X, p.Z), radius);
        else GroundHoles.Set(_slot, new Vector2(p.X, p.Z), radius);
        if (!KeepInView) return;
        if (radius > 0f) ViewCutAway.Set(new Vector3(p.X, GroundHoles.GroundLevel, p.Z), radius * ViewRadiusFactor + ViewRadiusMargin);
        else ViewCutAway.Clear();
    }

    protected override void OnDisable()
    {
        if (_slot >= 0 && _slot < GroundHoles.Count) GroundHoles.Set(_slot, Vector2.Zero, 0f);
        if (KeepInView) ViewCutAway.Clear();
    }

    protected override void OnDestroy()
    {
        if (_slot >= 0 && _slot < GroundHoles.Count) s_freeSlots.Push(_slot);
        _slot = -1;
    }

    /// <summary>Forgets the freed slots (the openings were cleared for a new scene).</summary>
    public static void ResetSlots() => s_freeSlots.Clear();

    private static int TakeSlot(Vector2 centre, float radius)
    {
        while (s_freeSlots.Count > 0)
        {
            int slot = s_freeSlots.Pop();
            if (slot >= GroundHoles.Count) continue;
            GroundHoles.Set(slot, centre, radius);
            return slot;
        }
        return GroundHoles.Add(centre, radius);
    }
}
