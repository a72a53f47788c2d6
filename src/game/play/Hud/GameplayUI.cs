/*
 * Drives the in-level display from two sides: events from the bus, which OnEnable subscribes and
 * OnDisable drops, and direct calls such as OnLose, OnWin and OnParticleArrived. OnGameStarted
 * resets the timer state, then picks the panel through SetupUIForMode, and the current mode
 * decides which later handlers act. Progress runs in two stages: collected experience moves a
 * target, and the drawn value catches up with it later. References to widgets may be null, so
 * methods test them and skip what is absent. Tweens that share a transform's scale are killed
 * before a new one starts.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>
/// The level's heads-up display: countdown, the win-condition panel (progress bar, bot counter or objective tiles),
/// a one-time hint per mode, settings and pause, the joystick's visibility and the lose banner. It follows the level
/// through the event bus; the controller calls it directly at start, loss and win.
/// </summary>
public sealed partial class GameplayUI : Behaviour
{
    /// <summary>How long the loss waits at most for its banner before the lose screen opens anyway (real seconds).</summary>
    public const float MaxBannerWaitSeconds = 4f;

    private static GameplayUI? s_instance;
    /// <summary>
    /// The engine runtime that was current when s_instance woke. Statics outlive a runtime, so
    /// Instance compares this with the current one to notice an entry left from an earlier runtime.
    /// </summary>
    private static EngineRuntime? s_runtime;

    /// <summary>The HUD of the running level, or null when there is none (cleared when its object goes).</summary>
    public static GameplayUI? Instance
    {
        get
        {
            // The check is made on read: a dead object or a changed runtime clears the slot here,
            // so callers get null rather than a stale HUD even if OnDestroy has not run for it.
            if (s_instance is not null && (!s_instance.IsAlive || s_runtime != EngineRuntime.Current)) s_instance = null;
            return s_instance;
        }
    }

    internal TextAnimator? _loseAnimator;
    internal GameObject? _root;
    internal GameObject? _settingsButton;
    internal GameObject? _tutorial;
    internal Text? _tutorialText;
    internal GameObject? _progressBarTutorialParent, _collectModeTutorialParent, _lastSurvivalModeTutorialParent;
    internal GameObject? _bottomElements;
    internal string _progressBarTutorialText = "<color=#fef45e>Eat and grow</color> to fill up the bar";
    internal string _collectModeTutorialText = "<color=#fef45e>Collect items</color> to complete the level";
    internal string _lastSurvivalModeTutorialText = "<color=#fef45e>Eat all enemies</color> to complete the level";
    internal GameObject? _timerHolder;
    internal Text? _timerText;
    internal Color normalTimeColor = new(1f, 1f, 1f, 1f);
    internal Color warningTimeColor = new(1f, 0f, 0f, 1f);
    internal GameObject? _progressBarContainer;
    internal Slider? _progressSlider;
    internal Text? _progressText;
    /// <summary>
    /// Added to the label's x in UpdateProgressBar, in the same units as the slider's width.
    /// </summary>
    internal float _textOffset;
    internal Transform? _eatTheTowerRequireUi;
    internal GameObject? _botsRemainingContainer;
    internal Text? _botsRemainingText;
    internal SelfReloadUI? _botRemainingSelfReloadUi;
    private Sequence? _eliminateBotScaleSequence;
    internal Transform? _collectItemsContainer;
    internal Template? _collectItemTemplate;
    internal float timerPulseScale = 1.2f;
    internal float timerPulseDuration = 0.5f;
    /// <summary>
    /// Seconds the hint stays at full size. ShowHint overwrites this with 5 or 10 before using it,
    /// so the initial value does not reach the hint.
    /// </summary>
    internal int tutorialTime = 5;
    internal GameObject? _joystick;
    /// <summary>Shown while the pause button holds the level; not part of the layout's logic otherwise.</summary>
    public GameObject? PauseOverlay;

    internal bool _isWarningTime;
    /// <summary>
    /// The whole second that last pulsed the timer. Rounded seconds are zero or more, so -1 matches
    /// none of them, and resetting to it makes the next UpdateTimer under warning pulse.
    /// </summary>
    internal int _lastWarningSecond = -1;
    internal LevelWinRequire _currentMode;
    /// <summary>
    /// The share of the map's experience that fills the bar, as a fraction in the same unit as the
    /// current and target values: 0.8 means the bar is full at 80% of the total. Zero or less stops
    /// UpdateProgressBar from drawing.
    /// </summary>
    internal float _totalRequiredPercent;
    /// <summary>
    /// The share the bar draws now. It trails _targetDestroyedPercent between a block's collection
    /// and the arrival of its particle.
    /// </summary>
    internal float _currentDestroyedPercent;
    /// <summary>
    /// The denominator of the bot counter. It has to be set before UpdateBotsRemainingText runs,
    /// because that method subtracts from it and prints it.
    /// </summary>
    internal int _totalBots;
    internal MapDataSO? _currentConfig;
    /// <summary>
    /// The share really gathered so far, written by RecomputeTarget. Changing it alone draws
    /// nothing; a handler must copy it into _currentDestroyedPercent and call UpdateProgressBar.
    /// </summary>
    internal float _targetDestroyedPercent;
    private RectTransform? _sliderRect;
    /// <summary>
    /// Measured once in Awake, and used from then on to place the label along the bar.
    /// </summary>
    private float _sliderWidth;
    /// <summary>
    /// One entry per collect type, so a later requirement of the same type replaces the earlier
    /// tile here. Entries may point to dead tiles until LiveFrame prunes them, so look tiles up
    /// through it.
    /// </summary>
    internal readonly Dictionary<CollectType, ObjectiveFrame> _objectiveFrames = new();

    private Tween? _timerPulse, _barPulse;
    /// <summary>
    /// With _shownTimerText, remembers what was last written and to which text object, so
    /// UpdateTimer can skip formatting when neither has changed.
    /// </summary>
    private int _shownSecond = -1;
    private Text? _shownTimerText;

    public LevelWinRequire CurrentMode => _currentMode;
    public bool IsWarningTime => _isWarningTime;
    public float CurrentDestroyedPercent => _currentDestroyedPercent;
    public float TargetDestroyedPercent => _targetDestroyedPercent;
    public IReadOnlyDictionary<CollectType, ObjectiveFrame> ObjectiveFrames => _objectiveFrames;

    protected override void Awake()
    {
        s_instance = this;
        s_runtime = EngineRuntime.Current;
        _sliderRect = _progressSlider?.GetComponent<RectTransform>();
        _sliderWidth = _sliderRect?.Width ?? 0f;
        // Without a level controller CurrentLevel is null, the pattern fails and the button keeps
        // its state; only a known level of 1 or below hides it.
        if (CurrentLevel() is { } level && level <= 1) _settingsButton?.SetActive(false);
    }

    protected override void OnEnable()
    {
        // The HUD stays at zero scale until OnGameStarted restores it. GatherWidgetRects reads a
        // zero scale as no widgets showing, so Covers reports nothing in the meantime.
        if (_root is not null) _root.Transform.LocalScale = Vector3.Zero;
        EventDispatch.AddListener(GameObject, OnTimeWarning, GameEvents.TimeWarning);
        EventDispatch.AddListener(GameObject, OnTimeWarningCleared, GameEvents.TimeWarningCleared);
        EventDispatch.AddListener(GameObject, OnGameStarted, GameEvents.GameStarted);
        EventDispatch.AddListener(GameObject, OnGameEnded, GameEvents.GameWon);
        EventDispatch.AddListener(GameObject, OnGameEnded, GameEvents.GameLost);
        EventDispatch.AddListener(GameObject, OnGameResumed, GameEvents.GameResumed);
        EventDispatch.AddListener(GameObject, OnGamePaused, GameEvents.GamePaused);
        EventDispatch.AddListener(GameObject, OnBlockCollected, GameEvents.ExpCollected);
        EventDispatch.AddListener(GameObject, OnTimerUpdatedEvent, GameEvents.TimeUpdated);
        EventDispatch.AddListener(GameObject, OnProgressUpdatedEvent, GameEvents.ProgressUpdated);
        EventDispatch.AddListener(GameObject, OnCollectObjectCollected, GameEvents.CollectObjectCollected);
        EventDispatch.AddListener(GameObject, OnBotExpCollected, GameEvents.BotExpCollected);
    }

    /// <summary>
    /// The listeners were all added with GameObject as their owner, so this one call drops them,
    /// and a later OnEnable can subscribe again without handlers running twice.
    /// </summary>
    protected override void OnDisable() => EventDispatch.RemoveAllListener(GameObject);

    protected override void OnDestroy()
    {
        // A newer HUD may have taken the slot in its Awake before this one is destroyed; the
        // reference test keeps the old one from clearing the new one's entry.
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    // ---- the level's progression, through the level controller when there is one -------------------

    private static int? CurrentLevel() => LevelController.Instance is { } lc ? lc.CurrentLevel : null;

    /// <summary>The 1-based position of the first level of the mode in the ordered list, or -1.</summary>
    public static int GetFirstLevelOfMode(LevelWinRequire mode)
    {
        // List order decides, and the index is turned into a 1-based level: a first match at index
        // 4 gives 5. The two destroy modes give -1, since MapNameMatchesMode accepts no name for
        // them.
        var entries = LevelController.Instance?.OrderedEntries;
        if (entries is null) return -1;
        for (int i = 0; i < entries.Count; i++)
            if (MapNameMatchesMode(entries[i]?.mapName, mode)) return i + 1;
        return -1;
    }

    public static bool MapNameMatchesMode(string? mapName, LevelWinRequire mode)
    {
        if (string.IsNullOrEmpty(mapName)) return false;
        // Matching ignores case. "Collect" counts at the start of a name or anywhere after an
        // underscore, so "Collect_3" and "City_collect" both match, while "Recollect" does not.
        return mode switch
        {
            LevelWinRequire.LastSurvival => mapName.Contains("_Survival", StringComparison.OrdinalIgnoreCase),
            LevelWinRequire.Collect => mapName.StartsWith("Collect", StringComparison.OrdinalIgnoreCase)
                || mapName.Contains("_Collect", StringComparison.OrdinalIgnoreCase),
            _ => false,
        };
    }

    private static bool IsDestroyMode(LevelWinRequire mode) => mode is LevelWinRequire.DestroyMap or LevelWinRequire.DestroyMapWithEndObject;

    // ---- start --------------------------------------------------------------------------------------

    private void OnGameStarted(MapDataSO started)
    {
        if (_root is not null) _root.Transform.LocalScale = Vector3.One;
        _joystick?.SetActive(true);
        // Cleared before UpdateTimer runs below, or a warning left from before would pulse the
        // fresh countdown.
        _isWarningTime = false;
        _lastWarningSecond = -1;
        if (_timerText is not null)
        {
            _timerText.Color = normalTimeColor;
            // The pulse has to go before the scale is reset, otherwise its next step would write
            // over the reset.
            _timerPulse?.Kill();
            _timerText.Transform.LocalScale = Vector3.One;
        }
        _progressSlider?.SetValueWithoutNotify(0f);

        ShowHint();

        if (started is { } map)
        {
            _currentConfig = map;
            // The mode must be set before InitializeProgressBar, because UpdateProgressBar returns
            // early unless the current mode is a destroy mode.
            SetupUIForMode(map.WinCondition, map);
            UpdateTimer(map.TimeLimitSeconds);
            switch (map.WinCondition)
            {
                case LevelWinRequire.DestroyMap:
                case LevelWinRequire.DestroyMapWithEndObject:
                    InitializeProgressBar(map.destroyMapPercent);
                    Log.Info(string.Format(CultureInfo.InvariantCulture,
                        map.WinCondition == LevelWinRequire.DestroyMap
                            ? "[GameplayUI] CollectBlock mode - Required percent: {0}"
                            : "[GameplayUI] DestroyMapWithEndObject mode - Required percent: {0}", map.destroyMapPercent));
                    break;
                case LevelWinRequire.LastSurvival:
                    _totalBots = map.BotConfigs?.Count ?? 0;
                    UpdateBotsRemainingText(_totalBots);
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "[GameplayUI] LastSurvival mode - Total bots: {0}", _totalBots));
                    break;
                case LevelWinRequire.Collect:
                    Log.Info("[GameplayUI] Collect mode - using custom collect UI.");
                    break;
            }
        }
        else
        {
            // With no map the panel falls back to the bot counter, and the total comes from the
            // gameplay controller instead of the map's bot list.
            SetupUIForMode(LevelWinRequire.LastSurvival, null);
            if (GameplayController.Instance is { } gc)
            {
                _totalBots = gc.InitialBotCount;
                UpdateBotsRemainingText(_totalBots);
            }
        }
    }

    private void ShowHint()
    {
        if (CurrentLevel() is not { } level) return;
        GameObject? parent;
        string text;
        int seconds;
        // Level 1 is tested first, so it shows the progress bar's hint even if it is also the
        // first collect or survival level. A mode missing from the list gives -1, which matches no
        // 1-based level.
        if (level == 1) { parent = _progressBarTutorialParent; text = _progressBarTutorialText; seconds = 5; }
        else if (level == GetFirstLevelOfMode(LevelWinRequire.Collect)) { parent = _collectModeTutorialParent; text = _collectModeTutorialText; seconds = 10; }
        else if (level == GetFirstLevelOfMode(LevelWinRequire.LastSurvival)) { parent = _lastSurvivalModeTutorialParent; text = _lastSurvivalModeTutorialText; seconds = 10; }
        else return;
        tutorialTime = seconds;
        if (_tutorial is null) return;
        var hint = _tutorial.Transform;
        _tutorial.SetActive(true);
        // A pause hides the hint through its alpha, so the alpha is restored here in case it was
        // left at zero.
        ShowHintLayer(true);
        if (parent is not null) hint.SetParent(parent.Transform, worldPositionStays: false);
        // The anchored position is relative to the parent, so it is set after SetParent.
        if (_tutorial.GetComponent<RectTransform>() is { } r) r.AnchoredPosition = Vector2.Zero;
        hint.LocalScale = Vector3.Zero;
        if (_tutorialText is not null) _tutorialText.Value = text;
        hint.KillTweens();
        // Copied into a local so the closure keeps this hint's time even if tutorialTime changes
        // while it grows.
        var hold = tutorialTime;
        // Grows for 0.5 s, holds, then shrinks for 0.5 s and deactivates: 6 s in all on level 1,
        // 11 s for the other two hints. The shrink is created only once the growth completes, and
        // each callback checks that the object is still alive.
        hint.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack).SetLink(_tutorial).OnComplete(() =>
        {
            if (!hint.IsAlive) return;
            hint.ScaleTo(0f, 0.5f).SetEase(Ease.InBack).SetDelay(hold).SetLink(_tutorial)
                .OnComplete(() => { if (_tutorial is { IsAlive: true }) _tutorial.SetActive(false); });
        });
    }

    /// <summary>Shows the panel of the mode; builds one objective tile per collect requirement of the map.</summary>
    public void SetupUIForMode(LevelWinRequire mode, MapDataSO? map)
    {
        _currentMode = mode;
        _progressBarContainer?.SetActive(IsDestroyMode(mode));
        _botsRemainingContainer?.SetActive(mode == LevelWinRequire.LastSurvival);
        if (_collectItemsContainer is not null)
        {
            _collectItemsContainer.GameObject.SetActive(mode == LevelWinRequire.Collect);
            if (map?.CollectRequirements is { } requirements && _collectItemTemplate is not null)
            {
                foreach (var req in requirements)
                {
                    if (req?.CollectDefinition is not { } def) continue;
                    var tile = _collectItemTemplate.Instantiate(_collectItemsContainer);
                    // A template without an ObjectiveFrame cannot count anything, so its copy is
                    // destroyed rather than left as a dead tile in the panel.
                    if (tile.GetComponent<ObjectiveFrame>() is not { } frame) { Destroy(tile); continue; }
                    _objectiveFrames[def.CollectType] = frame;
                    frame.Setup(def, req.Count);
                }
            }
        }
        Log.Info("[GameplayUI] Mode set to: " + mode);
    }

    // ---- timer --------------------------------------------------------------------------------------

    private void OnTimerUpdatedEvent(float remaining) => UpdateTimer(remaining);

    public static string FormatTime(float remainingSeconds)
    {
        // Rounds up, so the clock reads 00:00 only when no time is left: 59.2 gives "01:00" and
        // 0.1 gives "00:01". Minutes are not wrapped into hours, so 3600 gives "60:00".
        int s = WholeSecondsUp(remainingSeconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);
    }

    private static int WholeSecondsUp(float seconds)
    {
        // Written as a negated comparison so that NaN, for which every comparison is false, also
        // ends up as 0 along with negative values.
        if (!(seconds > 0f)) return 0;
        double up = Math.Ceiling(seconds);
        // Casting a value beyond the range of int would not give a usable number, so infinity and
        // huge times stop at int.MaxValue.
        return up >= int.MaxValue ? int.MaxValue : (int)up;
    }

    public void UpdateTimer(float remainingSeconds)
    {
        int s = WholeSecondsUp(remainingSeconds);
        // the countdown is told every frame; its text only changes once a second
        if (_timerText is not null && (s != _shownSecond || !ReferenceEquals(_timerText, _shownTimerText)))
        {
            _timerText.Value = FormatTime(remainingSeconds);
            _shownSecond = s;
            _shownTimerText = _timerText;
        }
        // Pulses once per whole second: 3.9 and 3.1 both round up to 4 and pulse once, then 3.0
        // gives 3 and pulses again. This test is separate from the text's, so the first update
        // after a warning pulses even if the shown second is unchanged.
        if (_isWarningTime && s != _lastWarningSecond)
        {
            _lastWarningSecond = s;
            PulseTimer();
        }
    }

    private void PulseTimer()
    {
        if (_timerText is null) return;
        var t = _timerText.Transform;
        // Killing the old pulse and returning to scale 1 makes each pulse start from the same
        // size, even when the last one was cut short.
        _timerPulse?.Kill();
        t.LocalScale = Vector3.One;
        // Half the duration goes up and half comes back: with 0.5 s, 0.25 s each way.
        float half = timerPulseDuration * 0.5f;
        _timerPulse = Tweening.Sequence()
            .Append(t.ScaleTo(timerPulseScale, half).SetEase(Ease.Linear))
            .Append(t.ScaleTo(1f, half).SetEase(Ease.Linear))
            .SetLink(_timerText.GameObject);
    }

    private void OnTimeWarning(float remaining)
    {
        _isWarningTime = true;
        // Forgets the last pulsed second, so the next UpdateTimer pulses at once instead of
        // waiting for the second to change.
        _lastWarningSecond = -1;
        if (_timerText is not null) _timerText.Color = warningTimeColor;
        int seconds = WholeSecondsUp(remaining);
        LevelScreens.Current.ShowToast(string.Format(CultureInfo.InvariantCulture, "{0} seconds left!", seconds));
    }

    private void OnTimeWarningCleared()
    {
        _isWarningTime = false;
        _lastWarningSecond = -1;
        if (_timerText is null) return;
        _timerText.Color = normalTimeColor;
        _timerPulse?.Kill();
        _timerText.Transform.LocalScale = Vector3.One;
    }

    // ---- progress bar -------------------------------------------------------------------------------

    private bool TracksProgress => IsDestroyMode(_currentMode) && _currentConfig is { totalExp: > 0 };

    private void OnBlockCollected(float exp)
    {
        if (!TracksProgress) return;
        // Only the target moves here. The bar is redrawn when OnParticleArrived runs, so it fills
        // as the star reaches it rather than when the block is taken.
        RecomputeTarget();
    }

    private void OnBotExpCollected(float exp)
    {
        if (!TracksProgress) return;
        RecomputeTarget();
        // Experience from bots is not held back for a particle: the drawn value jumps to the
        // target at once, which also brings in block experience whose particles are still on their
        // way.
        _currentDestroyedPercent = _targetDestroyedPercent;
        UpdateProgressBar();
        if (_progressBarContainer is { ActiveInHierarchy: true }) PulseBar();
    }

    /// <summary>A star particle reached the bar: the bar catches up with the experience gathered so far.</summary>
    public void OnParticleArrived()
    {
        if (!TracksProgress) return;
        _currentDestroyedPercent = _targetDestroyedPercent;
        UpdateProgressBar();
        if (_progressBarContainer is not null) PulseBar();
    }

    // the bar's target from the level's one experience tally (the player's hole's), bots' experience growing the total
    private void RecomputeTarget()
    {
        float blocks = 0f, bots = 0f;
        if (GameplayController.Instance is { } level) (blocks, bots) = (level.Experience.Blocks, level.Experience.FromBots);
        float total = 0f;
        if (_currentConfig is { totalExp: > 0 } map)
        {
            total = map.totalExp;
            // Dividing by the required share raises the goal by exactly the bots' experience. With
            // a total of 1000, a share of 0.8, 400 from blocks and 80 from bots, the total becomes
            // 1100, the goal 880 and the tally 480: 400 are still missing, as they were without
            // the bots. The target is 480 / 1100, about 0.436.
            if (_totalRequiredPercent > 0f) total += bots / _totalRequiredPercent;
        }
        _targetDestroyedPercent = total > 0f ? (blocks + bots) / total : 0f;
    }

    public void UpdateProgressBar()
    {
        if (!IsDestroyMode(_currentMode) || _totalRequiredPercent <= 0f || _progressSlider is null) return;
        // Progress relative to the requirement, not to the whole map: 0.4 destroyed of 0.8
        // required draws a half-full bar and "50.000%". The guard above keeps this from dividing
        // by zero.
        float p = _currentDestroyedPercent / _totalRequiredPercent;
        float clamped = MathUtil.Clamp01(p);
        _progressSlider.Value = clamped;
        if (_progressText is null || _sliderRect is null) return;
        _progressText.Value = string.Format(CultureInfo.InvariantCulture, "{0:F3}%", MathF.Min(p * 100f, 100f));
        if (_progressText.GetComponent<RectTransform>() is { } label)
        {
            float w = _sliderWidth;
            // Follows the end of the fill, measured from the bar's centre, and stops at 0.4 of the
            // width. With a width of 400 and no offset, half full gives 0, while a full bar would
            // give 200 and is held at 160.
            float x = MathF.Min(_textOffset + clamped * w - w / 2f, 0.4f * w);
            label.AnchoredPosition = label.AnchoredPosition with { X = x };
        }
    }

    private void PulseBar()
    {
        if (_progressBarContainer is null) return;
        var t = _progressBarContainer.Transform;
        _barPulse?.Kill();
        t.LocalScale = Vector3.One;
        _barPulse = Tweening.Sequence()
            .Append(t.ScaleTo(1.1f, 0.1f).SetEase(Ease.Linear))
            .Append(t.ScaleTo(1f, 0.1f).SetEase(Ease.Linear))
            .SetLink(_progressBarContainer);
    }

    public void SetProgress(float value)
    {
        // The argument is a share of the bar, not of the map: 0.5 with a requirement of 0.8 stores
        // 0.4. The target is untouched, so the next particle or bot experience replaces this
        // value.
        _currentDestroyedPercent = _totalRequiredPercent * value;
        UpdateProgressBar();
    }

    public void InitializeProgressBar(float totalRequiredPercent)
    {
        // The requirement is stored first because UpdateProgressBar divides by it; with both
        // shares at zero, the call then draws an empty bar.
        _totalRequiredPercent = totalRequiredPercent;
        _currentDestroyedPercent = _targetDestroyedPercent = 0f;
        UpdateProgressBar();
    }

    // ---- bots ---------------------------------------------------------------------------------------

    private void OnProgressUpdatedEvent(ProgressData progress)
    {
        if (_currentMode != LevelWinRequire.LastSurvival || progress is null) return;
        // The event carries the bots already out, while the counter method wants those left, hence
        // the subtraction; the floor at 0 holds if the count overshoots the total.
        UpdateBotsRemainingText(Math.Max(0, progress.total - progress.current));
    }

    public void OnBotEliminated(object? payload)
    {
        if (_currentMode != LevelWinRequire.LastSurvival || GameplayController.Instance is not { } gc) return;
        int remaining = Math.Max(0, _totalBots - gc.BotsEliminated);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[GameplayUI] Bot eliminated - Remaining: {0} (Total: {1}, Eliminated: {2})",
            remaining, _totalBots, gc.BotsEliminated));
        UpdateBotsRemainingText(remaining);
    }

    public void UpdateBotsRemaining(int botsRemaining) => UpdateBotsRemainingText(botsRemaining);

    /// <summary>The counter reads the bots no longer in play out of all bots, with a bump.</summary>
    public void UpdateBotsRemainingText(int botsRemaining)
    {
        // Turns the remaining number back into the number eliminated: 5 bots with 3 remaining read
        // "2/5".
        if (_botsRemainingText is not null)
            _botsRemainingText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _totalBots - botsRemaining, _totalBots);
        _botRemainingSelfReloadUi?.ForceRefresh();
        // Eliminations can follow each other faster than the 0.375 s bump, so the running one is
        // stopped and the scale set back to 1 before the next begins.
        _eliminateBotScaleSequence?.Kill();
        _eliminateBotScaleSequence = null;
        if (_botsRemainingContainer is null) return;
        var t = _botsRemainingContainer.Transform;
        t.LocalScale = Vector3.One;
        _eliminateBotScaleSequence = Tweening.Sequence()
            .Append(t.ScaleTo(1.15f, 0.15f))
            .Append(t.ScaleTo(0.9f, 0.125f))
            .Append(t.ScaleTo(1f, 0.1f))
            .SetLink(_botsRemainingContainer);
    }

    // ---- objectives ---------------------------------------------------------------------------------

    // a type without a live tile (never required, or its tile already gone) is simply not counted here
    private void OnCollectObjectCollected(CollectType type)
    {
        if (_currentMode != LevelWinRequire.Collect) return;
        if (LiveFrame(type) is { } frame) frame.CheckIfDone();
    }

    public void OnCollectParticleArrived(CollectType type)
    {
        if (LiveFrame(type) is not { } frame) return;
        // The two amounts are read separately: _amount below 1 selects the animation's argument,
        // while _visualAmount below 1 drops the tile from the map, after which lookups of this
        // type return null and further arrivals are ignored.
        frame.PlayArriveAnimation(frame._amount < 1);
        if (frame._visualAmount < 1) _objectiveFrames.Remove(type);
    }

    private ObjectiveFrame? LiveFrame(CollectType type)
    {
        if (!_objectiveFrames.TryGetValue(type, out var frame)) return null;
        if (frame.IsAlive) return frame;
        // Dead tiles are removed when they are next asked for, so lookups of this type afterwards
        // stop at the first test.
        _objectiveFrames.Remove(type);
        return null;
    }

    public ObjectiveFrame? GetObjectiveFrame(CollectType type) => LiveFrame(type);

    public RectTransform? GetObjectiveFrameTransform(CollectType type) => LiveFrame(type)?.GetComponent<RectTransform>();

    // ---- end object, banner, win and loss ---------------------------------------------------------------

    /// <summary>The bar makes way for the badge asking the player to eat the end object.</summary>
    public void OnPopupEatEndObjectHide()
    {
        if (_progressBarContainer is null) return;
        var bar = _progressBarContainer;
        // A pulse still running would write the same scale as the shrink below, so the bar's
        // tweens are stopped first.
        bar.Transform.KillTweens();
        bar.Transform.ScaleTo(0f, 0.6f).SetEase(Ease.InOutQuart).SetLink(GameObject).OnComplete(() =>
        {
            if (bar.IsAlive) bar.SetActive(false);
            // The badge appears only after the bar has finished shrinking. It is activated and set
            // to zero scale before its growth starts, so it does not flash at full size.
            if (_eatTheTowerRequireUi is not { IsAlive: true } badge) return;
            badge.GameObject.SetActive(true);
            badge.LocalScale = Vector3.Zero;
            badge.ScaleTo(1f, 0.6f).SetEase(Ease.InOutQuart).SetLink(GameObject);
        });
    }

    /// <summary>
    /// Keeps the bottom strip and the joystick above the banner advert at its real height while one shows, and lets
    /// them down again when it hides (on every level: a banner shown on the first one must not cover it either).
    /// </summary>
    public void UpdateBottomUIHeight()
    {
        foreach (var go in new[] { _bottomElements, _joystick })
            if (go?.GetComponent<RectTransform>() is { } r) AboveBanner.Attach(r).Apply();
    }

    private void OnGameEnded(GameOverData result) => _joystick?.SetActive(false);

    private void OnGamePaused() => ShowHintLayer(false);

    private void ShowHintLayer(bool show)
    {
        // Uses alpha instead of deactivating, which leaves the hint's tweens and closing callback
        // in place across a pause. A hint without a CanvasGroup stays visible.
        if (_tutorial?.GetComponent<CanvasGroup>() is { } group) group.Alpha = show ? 1f : 0f;
    }

    private void OnGameResumed()
    {
        ShowHintLayer(true);
        // Play can resume by other ways than the overlay's own button, so the overlay is hidden
        // here as well.
        PauseOverlay?.SetActive(false);
        if (_joystick is null) return;
        _joystick.SetActive(true);
        // Sends the stick a release by hand, so a finger held down before the pause does not keep
        // steering. There is no pointer event to pass, so OnPointerUp has to cope with null.
        _joystick.GetComponent<Joystick>()?.OnPointerUp(null!);
    }

    public void OnLose(GameOverData data)
    {
        // With no banner to wait for, the lose screen opens straight away.
        if (_loseAnimator is null) { ShowLosePopUp(data); return; }
        string text = GameplayController.Instance is { WasPlayerEaten: true } ? "EATEN!" : "TIME'S UP";
        foreach (var item in _loseAnimator.TextItems)
        {
            // The text is stored on the item and also written to its text object if that one is
            // alive, so both agree before Play starts.
            item.Text = text;
            if (item.TextObject is { IsAlive: true } t) t.Value = text;
        }
        _loseAnimator.Play();
        StartCoroutine(ShowLoseAfterBanner(data));
    }

    // a banner that never reports its end must not keep the lose screen away for good
    private IEnumerator ShowLoseAfterBanner(GameOverData data)
    {
        // Gives the animator one frame after Play before IsPlaying is first read.
        yield return null;
        float waited = 0f;
        while (_loseAnimator is { IsAlive: true, IsPlaying: true } && waited < MaxBannerWaitSeconds)
        {
            // Counts unscaled time, so the limit still runs out if the game's time scale is zero.
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        ShowLosePopUp(data);
    }

    // through the controller, which leaves the level when the lose screen cannot be shown
    private static void ShowLosePopUp(GameOverData data)
    {
        if (GameplayController.Instance is { } gc) gc.ShowLoseScreen(data);
        else LevelScreens.Current.ShowResult(data, static () => { });
    }

    public void OnWin()
    {
        _progressBarContainer?.SetActive(false);
        _bottomElements?.SetActive(false);
        _eatTheTowerRequireUi?.GameObject.SetActive(false);
        _timerHolder?.SetActive(false);
        if (_currentMode != LevelWinRequire.LastSurvival) return;
        // Stops a bump from the last elimination, which would otherwise compete with the shrink
        // for the counter's scale.
        _eliminateBotScaleSequence?.Kill();
        _eliminateBotScaleSequence = null;
        if (_botsRemainingContainer is not { } counter) return;
        counter.Transform.ScaleTo(0f, 0.5f).SetEase(Ease.InOutQuart).SetDelay(0.5f).SetUpdate(true).SetLink(counter);
    }

    // ---- buttons ------------------------------------------------------------------------------------

    public void Settings() => LevelScreens.Current.ShowSettings();

    public void OnPauseButtonClicked()
    {
        if (GameplayController.Instance is not { } gc) return;
        gc.PauseGame();
        // The state is read back after the request, so the overlay appears only if the controller
        // really paused.
        if (gc.CurrentState == GameState.Paused) PauseOverlay?.SetActive(true);
    }

    public void OnResumeButtonClicked()
    {
        PauseOverlay?.SetActive(false);
        GameplayController.Instance?.ResumeGame();
    }

    public bool IsPauseOverlayShowing => PauseOverlay is { ActiveSelf: true };

    /// <summary>The back key in a level: pauses play, or resumes from the pause overlay; false when it does neither.</summary>
    public bool OnBack()
    {
        if (GameplayController.Instance is not { } gc) return false;
        // Tested before the playing state, because under the overlay the back key must resume.
        // Otherwise it pauses only during play with the pause button showing, and returns false so
        // the caller can handle the key.
        if (IsPauseOverlayShowing)
        {
            OnResumeButtonClicked();
            return true;
        }
        if (gc.CurrentState != GameState.Playing || _pauseButton is not { ActiveInHierarchy: true }) return false;
        OnPauseButtonClicked();
        return true;
    }

    /// <summary>A screen no more than 1.6 times as long as it is wide.</summary>
    public static bool IsTabletScreen() => IsTabletScreen(Screen.Width, Screen.Height);

    public static bool IsTabletScreen(int width, int height)
    {
        // Sorting the sides makes the result independent of orientation: 2048 by 1536 gives 1.33
        // and counts as a tablet either way round, 1920 by 1080 gives 1.78 and does not. A side
        // below 1 returns false before the division.
        int shorter = Math.Min(width, height), longer = Math.Max(width, height);
        return shorter >= 1 && longer / (float)shorter <= 1.6f;
    }
}
