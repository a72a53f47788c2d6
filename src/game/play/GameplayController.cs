using System.Collections;
using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Simulation;
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Play;

public enum GameState { Waiting = 0, Playing = 1, Paused = 2, Won = 3, Lost = 4 }

/// <summary>
/// The level scene's controller: one per "MainScene", reached through <see cref="Instance"/> while it lives.
/// Runs one level from the loaded map to a win or a loss: its states, pause by time scale, the continue paths after a
/// loss and the counters analytics reads. The countdown (<see cref="LevelCountdown"/>), the win rules
/// (<see cref="LevelWinRules"/>) and the result with its grant (<see cref="LevelResult"/>) are its parts.
/// </summary>
public sealed partial class GameplayController : Behaviour
{
    public const string WinCountKey = LevelResult.WinCountKey;
    public const float ReviveSafeDistance = 15f;
    public const int ReviveMaxRedraws = 20;

    private static GameplayController? s_instance;
    // the live controller belongs to one runtime: a fresh runtime (tests) starts without one
    private static EngineRuntime? s_runtime;

    /// <summary>The live controller of the level scene, or null outside one.</summary>
    public static GameplayController? Instance
    {
        get
        {
            if (s_instance is not null && (!s_instance.IsAlive || s_runtime != EngineRuntime.Current)) s_instance = null;
            return s_instance;
        }
    }

    /// <summary>The player's hole (scene reference).</summary>
    internal MainHoleController? playerHole;
    /// <summary>Played on a win; the win screen waits for it to end. Optional.</summary>
    internal ParticleSystem? confettiParticle;
    /// <summary>The scene's bots; may be absent.</summary>
    internal BotManager? botManager;
    /// <summary>The scene's world builder; may be absent.</summary>
    internal MapLevelManager? mapLevelManager;
    /// <summary>Rewards of levels that use the global rewards; may be absent.</summary>
    internal RewardSettingsSO? _rewardSettings;

    public GameState CurrentState { get; internal set; } = GameState.Waiting;
    public float RemainingTime { get => Countdown.Remaining; internal set => Countdown.Remaining = value; }
    public float TotalTime => Countdown.Total;
    public int InitialBotCount { get; internal set; }
    public int BotsEliminated { get; internal set; }
    /// <summary>The block experience gathered this level, in map units.</summary>
    public float CollectedExp { get => Experience.Blocks; internal set => Experience.Blocks = value; }
    /// <summary>The player's experience in the level: the player's hole records into it, the win rules and the HUD read it.</summary>
    public LevelExperience Experience { get; } = new();
    public int TotalCoinEarn { get => Result.TotalCoinEarn; internal set => Result.TotalCoinEarn = value; }
    public int TotalGemEarn { get => Result.TotalGemEarn; internal set => Result.TotalGemEarn = value; }
    public int ExpandBoosterUsedCount { get; internal set; }
    public int FreezeTimeBoosterUsedCount { get; internal set; }
    public int SearchBoosterUsedCount { get; internal set; }
    public bool SkipAdsForCurrentLevel { get; set; }

    public int InitialCoin => Result.InitialCoin;
    public int InitialGem => Result.InitialGem;
    public int InitialExpand => Result.InitialExpand;
    public int InitialFreezeTime => Result.InitialFreezeTime;

    /// <summary>The level's countdown, its freeze and its alarms.</summary>
    public LevelCountdown Countdown { get; } = new();
    /// <summary>The win rule of the map's mode, with the collected objects and the end object it counts.</summary>
    public LevelWinRules WinRules { get; }
    /// <summary>The level's result: its start amounts, its earnings, the result screens' data and the win's grant.</summary>
    public LevelResult Result { get; }

    /// <summary>The player's 1-based level when the level started.</summary>
    public int CurrentSessionLevel;

    /// <summary>The map being played; null before the map is loaded.</summary>
    public MapDataSO? CurrentLevelConfig;

    /// <summary>Random source of the revive position; tests may replace it.</summary>
    public Random Random { get; set; } = new();

    internal float _timePlayed;
    internal bool _forceEnded;
    internal float _interstitialAdDuration;
    internal bool _playerWasEaten;
    private bool _initialized;
    private bool _levelEndTracked;
    private bool _tutorialFirstEatTracked;
    private Coroutine? _winRoutine;

    /// <summary>The map's total experience; 1 without a map.</summary>
    public float TotalMapExp => CurrentLevelConfig is { } map ? map.totalExp : 1f;
    public float DestroyMapPercent => CurrentLevelConfig is { } map ? map.destroyMapPercent : 1f;
    public HoleLevelConfigSO? CurrentHoleConfig => CurrentLevelConfig?.HoleLevelConfig;
    public BuildingCollapseConfigSO? CurrentCollapseConfig => CurrentLevelConfig?.BuildingCollapseConfig;
    public MainHoleController? PlayerHole => playerHole is { IsAlive: true } ? playerHole : null;
    public IReadOnlyDictionary<CollectType, int>? CollectCounts => WinRules.CollectCounts;
    public float TimePlayed => _timePlayed;
    public bool WasForceEnded => _forceEnded;
    public bool WasPlayerEaten => _playerWasEaten;
    public bool IsLevelEndTracked => _levelEndTracked;

    /// <summary>Time played plus the time spent in interstitial adverts during the level.</summary>
    public float AdDuration => _timePlayed + _interstitialAdDuration;

    private BotManager? Bots => botManager is { IsAlive: true } ? botManager : null;
    private int ActiveBotCount => Bots?.ActiveBots.Count ?? 0;

    public GameplayController()
    {
        WinRules = new LevelWinRules(this);
        Result = new LevelResult(this);
    }

    // ---- life cycle ----------------------------------------------------------------------------

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(s_instance, this))
        {
            // a second controller in the scene removes itself and leaves the first in charge
            EngineObject.Destroy(GameObject);
            return;
        }
        s_instance = this;
        s_runtime = EngineRuntime.Current;
        Log.Info($"[AdLifecycle] GameplayController created scene={SceneName()}");
    }

    // the scene wires the hole and managers after creating the component, so they are driven from the first frame
    protected override void Start()
    {
        if (ReferenceEquals(Instance, this)) InitializeGameplay();
    }

    protected override void OnDisable() => CleanupGameplay();

    protected override void OnDestroy()
    {
        var state = CurrentState;
        CleanupGameplay();
        Log.Info($"[AdLifecycle] GameplayController destroyed scene={SceneName()} state={state}");
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    private void InitializeGameplay()
    {
        if (_initialized) return;
        _initialized = true;
        EngineRuntime.Current.Time.MaximumDeltaTime = 1f;
        var owner = GameObject;
        EventDispatch.AddListener(owner, OnBotEliminated, GameEvents.BotEliminated);
        EventDispatch.AddListener(owner, OnBotRemoved, GameEvents.BotRemoved);
        EventDispatch.AddListener(owner, OnPlayerEliminated, GameEvents.PlayerEliminated);
        EventDispatch.AddListener(owner, OnBossKilled, GameEvents.BossKilled);
        EventDispatch.AddListener(owner, OnLevelLoaded, GameEvents.LevelLoaded);
        EventDispatch.AddListener(owner, OnBlockCollected, GameEvents.ExpCollected);
        EventDispatch.AddListener(owner, WinRules.OnCollected, GameEvents.CollectObjectCollected);
        EventDispatch.AddListener(owner, OnExpandBoosterActivated, GameEvents.ExpandBoosterActivated);
        EventDispatch.AddListener(owner, OnFreezeTimeBoosterActivated, GameEvents.FreezeTimeBoosterActivated);
        EventDispatch.AddListener(owner, OnSearchBoosterActivated, GameEvents.SearchBoosterActivated);
        if (PlayerHole is { } hole)
        {
            hole.Experience = Experience;
            hole.Initialize();
        }
        Bots?.Initialize();
        if (mapLevelManager is { IsAlive: true } levels) levels.Initialize();
    }

    private void CleanupGameplay()
    {
        if (!_initialized) return;
        _initialized = false;
        EventDispatch.RemoveAllListener(GameObject);
        if (mapLevelManager is { IsAlive: true } levels) levels.Cleanup();
        PlayerHole?.Cleanup();
        Bots?.Cleanup();
    }

    private static string SceneName() => SceneManager.ActiveScene.Name;

    // ---- level start ---------------------------------------------------------------------------

    private void OnLevelLoaded(MapDataSO map)
    {
        // only the live level's controller answers (a controller left behind by an ended run must not open popups)
        if (map is null || !ReferenceEquals(Instance, this)) return;
        CurrentLevelConfig = map;
        int level = UserData.Instance.CurrentLevel;
        PrepareLevelConfigForPlay(map, level);
        BakeLevelTuning(map);

        var camera = Camera.Main?.GameObject.GetComponent<CameraFollow>();
        if (map.HoleLevelConfig is { } table)
        {
            var hole = PlayerHole;
            int index = hole?.startLevel ?? 0;
            float scale = table.GetLevelData(index).targetScale;
            float multiplier = map.EffectiveMultiHoleScaleValue;
            hole?.PreApplyVisualScale(scale * multiplier);
            if (camera is not null)
            {
                camera.SetKeepVisualSize(false);
                camera.SetTargetHeight(table.GetCameraHeightPerScale(index) * scale * multiplier);
            }
        }
        camera?.PlayIntroZoom();
        ShowOpeningOverlay();
    }

    // the systems read the level's tables and rules from the world, with the remote overrides already laid over the map
    private static void BakeLevelTuning(MapDataSO map)
    {
        if (EntityWorld.Default is { IsCreated: true } world) LevelTuning.Bake(world.EntityManager, map);
    }

    // without the overlay nobody could dismiss it: play starts at once
    private void ShowOpeningOverlay() => LevelScreens.Current.ShowIntro(() =>
    {
        if (IsAlive) StartGame(CurrentLevelConfig);
    });

    /// <summary>Starts the loaded level (the figure-eight overlay's hidden hook).</summary>
    public void BeginGameplay()
    {
        if (CurrentLevelConfig is { } map) StartGame(map);
    }

    /// <summary>Starts the level: only from Waiting, and only with a map.</summary>
    public void StartGame(MapDataSO? levelConfig)
    {
        if (levelConfig is null)
        {
            Log.Error("[GameplayController] StartGame called with null levelConfig.");
            return;
        }
        if (CurrentState != GameState.Waiting)
        {
            Log.Warning($"[GameplayController] StartGame ignored in state {CurrentState}.");
            return;
        }
        var user = UserData.Instance;
        int level = user.CurrentLevel;
        var assist = PrepareLevelConfigForPlay(levelConfig, level);
        BakeLevelTuning(levelConfig);
        StopInterstitialAdTimer();

        CurrentLevelConfig = levelConfig;
        CurrentSessionLevel = level;
        Countdown.Start(levelConfig.TimeLimitSeconds);
        SkipAdsForCurrentLevel = false;
        InitialBotCount = levelConfig.BotConfigs?.Count ?? 0;
        BotsEliminated = 0;
        WinRules.Begin();
        _timePlayed = 0f;
        _forceEnded = false;
        _interstitialAdDuration = 0f;
        ExpandBoosterUsedCount = FreezeTimeBoosterUsedCount = SearchBoosterUsedCount = 0;

        SetState(GameState.Playing);
        SetEcsSimulationRunning(true);
        EventTrackingManager.Instance?.TrackLevelStart(TrackingFigures());

        if (user.AnalyticContext is { } context)
        {
            context.CurrentLevel = user.CurrentLevel;
            context.CurrentPlayMode = levelConfig.WinCondition.ToString();
        }
        else Log.Warning("[GameplayController] UserData or AnalyticContext is null when starting game.");
        user.Save();

        CrashReporter.SetKey(CrashReporter.LevelId, level);
        CrashReporter.SetKey(CrashReporter.SessionLevel, CurrentSessionLevel);
        CrashReporter.SetKey(CrashReporter.PlayMode, levelConfig.WinCondition.ToString());
        CrashReporter.SetKey(CrashReporter.HoleLevel, 0);

        LevelScreens.Current.ShowBanner(level);

        LogStartLevelRemoteConfigInfo(levelConfig, level, assist);
        AdBreak?.ClearSessionRewards();
        EventDispatch.Dispatch(GameEvents.GameStarted, levelConfig);
        BoosterManager.Instance?.Initialize();
        if (AdBreaksApply(levelConfig)) StartInterstitialAdTimer();
        Result.Begin();
        GameplayUI.Instance?.UpdateBottomUIHeight();
    }

    // ---- per frame -----------------------------------------------------------------------------

    protected override void Update()
    {
        if (CurrentState != GameState.Playing) return;
        float dt = Time.DeltaTime;
        if (!Countdown.IsFrozen) _timePlayed += dt;
        if (Countdown.Tick(dt)) LoseGame();
        if (CurrentState == GameState.Playing && WinRules.IsWon()) WinGame();
    }

    // ---- collectables, experience, bots, boosters ----------------------------------------------

    public CollectDefinitionSO? GetCollectDefinition(CollectType type) => WinRules.GetCollectDefinition(type);

    private void OnBlockCollected(float exp)
    {
        if (_tutorialFirstEatTracked) return;
        _tutorialFirstEatTracked = true;
        EventTrackingManager.Instance?.TrackTutorialFirstEat();
    }

    private void OnBotEliminated(Behaviour bot)
    {
        BotsEliminated++;
        SoundManager.Instance?.PlayKillSound();
        Log.Info($"[GameplayController] Bot eliminated! Total: {BotsEliminated}");
    }

    private void OnBotRemoved(Behaviour bot) => UpdateProgress();

    private void UpdateProgress() =>
        EventDispatch.Dispatch(GameEvents.ProgressUpdated, new ProgressData(InitialBotCount - ActiveBotCount, InitialBotCount));

    private void OnBossKilled() => Log.Info("[GameplayController] Boss killed!");

    private void OnPlayerEliminated()
    {
        if (CurrentState is GameState.Won or GameState.Lost) return;
        Log.Info("[GameplayController] Player eliminated!");
        _playerWasEaten = true;
        LoseGame();
    }

    private void OnExpandBoosterActivated() => ExpandBoosterUsedCount++;

    private void OnSearchBoosterActivated(float seconds) => SearchBoosterUsedCount++;

    private void OnFreezeTimeBoosterActivated(float seconds)
    {
        FreezeTimeBoosterUsedCount++;
        Countdown.Freeze(seconds);
    }

    /// <summary>Stores the level's end object (the world builder registers it while building the map).</summary>
    public void RegisterEndObject(Entity entity, Vector3 position, float totalXP, bool isHybrid)
        => WinRules.RegisterEndObject(entity, position, totalXP, isHybrid);

    // ---- ends and continues ------------------------------------------------------------------

    public void WinGame()
    {
        if (CurrentState is not (GameState.Playing or GameState.Paused)) return;
        GameOverData data;
        // the whole win (the next level, the rewards, the win count and the streak it starts) is one save before the
        // confetti, so quitting while it plays keeps the win; the listeners of the win see the level not yet advanced
        using (Prefs.BeginAction())
        {
            SetState(GameState.Won);
            Time.TimeScale = 1f;
            StopInterstitialAdTimer();
            if (AdBreak is { IsShowing: true } adBreak) adBreak.HideWithScaleDown(0.2f, invokeCompletion: true);
            data = CreateGameOverData(true);
            TrackLevelEndOnce(true, null);
            EventDispatch.Dispatch(GameEvents.GameWon, data);
            Result.GrantWin(data);
        }
        _winRoutine = StartCoroutine(PlayConfettiThenShowWin(data));
    }

    private IEnumerator PlayConfettiThenShowWin(GameOverData data)
    {
        GameplayUI.Instance?.OnWin();
        if (confettiParticle is { IsAlive: true } confetti)
        {
            confetti.Play();
            SoundManager.Instance?.PlaySFX(SoundType.LevelPass, 1f, 1f, 1f);
            while (confetti.IsAlive && confetti.IsPlaying) yield return null;
        }
        else yield return null;

        CleanupGameplayWorld();
        _winRoutine = null;
        ShowResult(data);
    }

    public void LoseGame()
    {
        if (CurrentState is not (GameState.Playing or GameState.Paused)) return;
        SetState(GameState.Lost);
        Time.TimeScale = 1f;
        SetEcsSimulationRunning(false);
        _isInterstitialAdPaused = true;
        if (AdBreak is { IsShowing: true } adBreak) adBreak.HideWithScaleDown(0.2f, invokeCompletion: true);
        RecordReplayAssistLose(CurrentSessionLevel);
        var data = CreateGameOverData(false);
        EventTrackingManager.Instance?.TrackLevelFail(TrackingFigures(), _playerWasEaten ? "eaten" : "time_up");
        EventDispatch.Dispatch(GameEvents.GameLost, data);
        // the hud plays its lose banner first and then asks for the lose screen
        if (GameplayUI.Instance is { } hud) hud.OnLose(data);
        else ShowLoseScreen(data);
    }

    /// <summary>Opens the lose screen for a lost level (the hud calls it once its banner is done).</summary>
    public void ShowLoseScreen(GameOverData data) => ShowResult(data);

    /// <summary>
    /// Opens a result screen; when the screen cannot be shown the level still ends, back at home (or straight into
    /// the next level for a player who skips home).
    /// </summary>
    private void ShowResult(GameOverData data) =>
        LevelScreens.Current.ShowResult(data, () => LeaveWithoutResultScreen(data.isWin ? "WinPopUp" : "LosePopUp"));

    private void LeaveWithoutResultScreen(string screen)
    {
        Log.Warning($"[GameplayController] No {screen} to show; leaving the level.");
        if (SceneController.Instance is not { } scenes) return;
        if (UserData.Instance.CurrentLevel < 2) scenes.LoadToGameplay();
        else scenes.LoadToMainMenu(true);
    }

    public GameOverData CreateGameOverData(bool isWin) => Result.Create(isWin);

    /// <summary>Continues after a loss (or from a pause) with extra time.</summary>
    public void AddMoreTime(float seconds)
    {
        if (CurrentState is not (GameState.Lost or GameState.Paused)) return;
        if (CurrentState == GameState.Lost) RestartAdBreakWaitAfterContinue();
        Countdown.Extend(seconds);
        if (PlayerHole is { } hole && !hole.GameObject.ActiveSelf) hole.GameObject.SetActive(true);
        SetState(GameState.Playing);
        Time.TimeScale = 1f;
        SetEcsSimulationRunning(true);
        EventDispatch.Dispatch(GameEvents.TimeUpdated, RemainingTime);
        EventDispatch.Dispatch(GameEvents.GameResumed);
        Log.Info($"[GameplayController] Added {F(seconds)}s. New time: {F(RemainingTime)}s");
    }

    /// <summary>Continues after being eaten: the hole comes back away from the bots, with no extra time.</summary>
    public void RevivePlayer()
    {
        if (CurrentState != GameState.Lost) return;
        _playerWasEaten = false;
        CrashReporter.SetKey(CrashReporter.ReviveUsed, true);
        EventTrackingManager.Instance?.TrackRevive();
        if (PlayerHole is { } hole)
        {
            if (CurrentLevelConfig is { } map)
            {
                var p = ChooseRevivePosition(map);
                hole.Transform.Position = new Vector3(p.X, 0f, p.Z);
            }
            hole.GameObject.SetActive(true);
            hole.RecreateEntity();
        }
        BoosterManager.Instance?.ResetAllCooldowns();
        RestartAdBreakWaitAfterContinue();
        SetState(GameState.Playing);
        Time.TimeScale = 1f;
        SetEcsSimulationRunning(true);
        EventDispatch.Dispatch(GameEvents.GameResumed);
        Log.Info("[GameplayController] Player revived!");
    }

    /// <summary>The map's spawn point, or a point further out on a widening ring while a bot stands too close.</summary>
    public Vector3 ChooseRevivePosition(MapDataSO map)
    {
        var spawn = map.GetSpawnPoint().Position;
        spawn.Y = 0f;
        var candidate = spawn;
        if (Bots is not { } bots) return candidate;
        for (int k = 0; k < ReviveMaxRedraws; k++)
        {
            if (!NearBot(bots, candidate)) return candidate;
            var dir = RandomUnitDirection();
            float radius = ReviveSafeDistance * (1f + 0.5f * k);
            candidate = new Vector3(
                Math.Clamp(spawn.X + radius * dir.X, map.worldBoundsMin.X, map.worldBoundsMax.X),
                0f,
                Math.Clamp(spawn.Z + radius * dir.Y, map.worldBoundsMin.Y, map.worldBoundsMax.Y));
        }
        return candidate;
    }

    private static bool NearBot(BotManager bots, Vector3 candidate)
    {
        foreach (var bot in bots.ActiveBots)
            if (bot is { IsAlive: true } && bot.GameObject.ActiveInHierarchy && Vector3.Distance(bot.Transform.Position, candidate) < ReviveSafeDistance)
                return true;
        return false;
    }

    private Vector2 RandomUnitDirection()
    {
        for (int i = 0; i < 64; i++)
        {
            var v = new Vector2((float)Random.NextDouble() * 2f - 1f, (float)Random.NextDouble() * 2f - 1f);
            float l = v.LengthSquared();
            if (l > 1e-6f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector2.UnitX;
    }

    public void PauseGame()
    {
        if (CurrentState != GameState.Playing) return;
        SetState(GameState.Paused);
        Time.TimeScale = 0f;
        EventDispatch.Dispatch(GameEvents.GamePaused);
    }

    public void ResumeGame()
    {
        if (CurrentState != GameState.Paused) return;
        SetState(GameState.Playing);
        Time.TimeScale = 1f;
        SetEcsSimulationRunning(true);
        EventDispatch.Dispatch(GameEvents.GameResumed);
    }

    /// <summary>Adds time in any state; the warnings arm again.</summary>
    public void AddTimeFromBooster(float seconds)
    {
        Countdown.Extend(seconds);
        EventDispatch.Dispatch(GameEvents.TimeUpdated, RemainingTime);
        Log.Info($"[GameplayController] Booster added {F(seconds)}s. New time: {F(RemainingTime)}s");
    }

    /// <summary>Leaves the running level (back to the menu): a failure without result data.</summary>
    public void ForceEndGame()
    {
        Time.TimeScale = 1f;
        _forceEnded = true;
        StopInterstitialAdTimer();
        CrashReporter.SetKey(CrashReporter.ForceEnded, true);
        TrackLevelEndOnce(false, null);
        SetState(GameState.Lost);
        Bots?.DespawnAllBots();
    }

    public void RestartGame()
    {
        Time.TimeScale = 1f;
        StopInterstitialAdTimer();
        SceneController.Instance?.LoadToGameplay();
    }

    /// <summary>Reports the level's end with a snapshot taken earlier (the lose screen's), once per level like every other end.</summary>
    public bool TrackLevelEndOnce(LevelTrackingData? data, bool success)
    {
        if (_levelEndTracked) return false;
        _levelEndTracked = true;
        EventTrackingManager.Instance?.TrackLevelEnd(data, success, null);
        return true;
    }

    private void TrackLevelEndOnce(bool success, string? overrideReason)
    {
        if (_levelEndTracked || CurrentState == GameState.Waiting) return;
        _levelEndTracked = true;
        if (overrideReason is not null) _forceEnded = false;
        if (EventTrackingManager.Instance is { } tracker) tracker.TrackLevelEnd(tracker.GetTrackingData(TrackingFigures()), success, overrideReason);
    }

    protected override void OnApplicationQuit()
    {
        if (CurrentState != GameState.Won) TrackLevelEndOnce(false, "quit");
    }

    protected override void OnApplicationPause(bool paused) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[AdLifecycle] pause={0} scene={1} state={2} realtime={3:F2}",
            paused, SceneName(), CurrentState, Time.RealtimeSinceStartup));

    // ---- helpers -------------------------------------------------------------------------------

    private void SetState(GameState state)
    {
        if (CurrentState == state) return;
        CurrentState = state;
        CrashReporter.SetKey(CrashReporter.GameState, state.ToString());
    }

    /// <summary>Switches the entity world's simulation group (a pause leaves it on: the zero time scale stops it).</summary>
    public static void SetEcsSimulationRunning(bool running)
    {
        if (EntityWorld.Default is { IsCreated: true } world) world.SimulationGroup.Enabled = running;
    }

    /// <summary>Destroys every gameplay entity through the world's clean-up system.</summary>
    public static void CleanupGameplayWorld()
    {
        if (EntityWorld.Default is not { IsCreated: true } world) return;
        foreach (var system in world.Systems)
            if (system is IGameplayWorldCleanup cleanup)
            {
                cleanup.CleanupAllGameplayEntities();
                return;
            }
    }

    public void SyncInitialResources() => Result.SyncInitialResources();

    /// <summary>The boosters used this level for resource analytics; the search booster is not listed.</summary>
    public string? GetActiveBoostersString() => (ExpandBoosterUsedCount > 0, FreezeTimeBoosterUsedCount > 0) switch
    {
        (true, true) => ItemId.BoosterExpand + "," + ItemId.BoosterFreezeTime,
        (true, false) => ItemId.BoosterExpand,
        (false, true) => ItemId.BoosterFreezeTime,
        _ => null,
    };

    public void AddExtraEarn(int coinExtra, int gemExtra) => Result.AddExtraEarn(coinExtra, gemExtra);

    public int GetBotsRemaining() => ActiveBotCount;

    public string GetFormattedTime() => Countdown.Formatted();

    public float GetProgressPercentage() => InitialBotCount > 0 ? BotsEliminated / (float)InitialBotCount : 0f;

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
