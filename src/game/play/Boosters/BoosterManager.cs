/*
 * Runs the booster bar of one level, from building its frames to raising the effect events.
 * Initialize picks the boosters and fills _frames, which taps, stock refreshes and reward fly-ins
 * then look up by booster id. A tap goes through OnBoosterUsed to UseBoosterAsync, which chooses
 * free use, stock or offer, and all three end in ActivateBooster. The stock itself lives in
 * ResourceManager and a frame only displays a count, so failed spends and finished fly-ins read it
 * again. The pending free use is held by BoosterTutorialController, not here.
 */
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>
/// The in-level booster bar: which boosters a level offers (by the player's level), the pending free use, the three
/// ways a tap goes (free, from stock, or pause and offer one for gems or an advert), and the fly-in of boosters won
/// during the level. The bar only raises the booster events; their listeners apply the effects.
/// </summary>
public sealed partial class BoosterManager : Behaviour
{
    /// <summary>
    /// Caps the particles drawn, not the amount won: 50 boosters emit 30 particles, and the badge
    /// still ends on the full stock.
    /// </summary>
    public const int MaxRewardParticleBurst = 30;
    /// <summary>
    /// Saved preference key, 0 until the search hint has been shown. Changing the text would make
    /// the hint and its free use come back for existing players.
    /// </summary>
    public const string SearchTutorialKey = "tracked_tutorial_search_booster";
    public const float ExpandIconOffset = 15f;

    /// <summary>
    /// Ties a booster id to its fly-in burst. RewardParticle takes the first entry with a live
    /// particle, so a second entry for the same id counts only when the first has none.
    /// </summary>
    [Serializable]
    public sealed class BoosterRewardParticleSetting
    {
        internal string boosterId = "";
        internal UiParticleBurst? particle;
    }

    private static BoosterManager? s_instance;
    /// <summary>
    /// The runtime in which s_instance awoke. Static fields outlive a runtime, so Instance compares
    /// the two before handing the bar out.
    /// </summary>
    private static EngineRuntime? s_runtime;

    /// <summary>The bar of the running level, or null.</summary>
    public static BoosterManager? Instance
    {
        get
        {
            // The reference is dropped on read when the bar is destroyed or belongs to another
            // runtime, so callers need only a null check.
            if (s_instance is not null && (!s_instance.IsAlive || s_runtime != EngineRuntime.Current)) s_instance = null;
            return s_instance;
        }
    }

    internal GameObject? _boosterContainer;
    internal Func<Transform, GameObject>? _boosterFrameTemplate;
    internal Func<Transform, GameObject>? _expandFrameTemplate, _freezeTimeFrameTemplate, _searchFrameTemplate;
    internal GameObject? _expandGun;
    internal GameObject? _searchBoosterEffect;
    internal RectTransform? _rewardParticleSpawnPoint;
    internal List<BoosterRewardParticleSetting> _rewardParticles = new();
    internal readonly Dictionary<string, BoosterFrame> _frames = new(StringComparer.Ordinal);
    /// <summary>
    /// Ids whose buy offer is in progress. UseBoosterAsync adds and removes them, and a rebuild of
    /// the bar empties the set.
    /// </summary>
    private readonly HashSet<string> _using = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, BoosterFrame> Frames => _frames;
    public bool IsBarVisible => _boosterContainer is { ActiveSelf: true };

    /// <summary>
    /// These three pass through BoosterSettings, which turns a negative or non-finite remote value
    /// into 0 and logs a warning on each such read.
    /// </summary>
    public static float ExpandBoostDuration => BoosterSettings.ExpandBoostDuration;
    public static float FreezeTimeDuration => BoosterSettings.FreezeTimeDuration;
    public static float SearchBoostDuration => BoosterSettings.SearchBoostDuration;

    protected override void Awake()
    {
        s_instance = this;
        s_runtime = EngineRuntime.Current;
    }

    protected override void OnDestroy()
    {
        // Cleared only if this bar is still the registered one; otherwise a late destroy would
        // unregister a newer bar that has already awoken.
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    // ---- the bar -------------------------------------------------------------------------------

    /// <summary>Builds this level's frames (the controller calls it once the level has started).</summary>
    public void Initialize()
    {
        var gc = GameplayController.Instance;
        // Without a controller the level counts as 0, which takes the same path as level 1: no
        // frames and a hidden bar.
        int s = gc?.CurrentSessionLevel ?? 0;
        ClearFrames();
        // Level 1 has no bar, level 2 offers expand alone with a free use, level 3 adds freeze
        // with a free use, and from level 4 both come without one.
        if (s < 2)
        {
            _boosterContainer?.SetActive(false);
            return;
        }
        _boosterContainer?.SetActive(true);
        AddBoosterFrame(ItemId.BoosterExpand, Stock(ItemId.BoosterExpand));
        if (s != 2) AddBoosterFrame(ItemId.BoosterFreezeTime, Stock(ItemId.BoosterFreezeTime));
        if (s is 2 or 3)
        {
            // The frame must be added before ShowTutorial, which places its hint by looking the
            // frame up in Frames at once.
            var id = s == 2 ? ItemId.BoosterExpand : ItemId.BoosterFreezeTime;
            if (_frames.TryGetValue(id, out var free)) free.SetFreeMode(true);
            BoosterTutorialController.Instance?.ShowTutorial(id);
        }
        // The count includes the current level. With a threshold of 3 and collect maps at
        // positions 2, 4 and 6, search first appears on level 6, where the count reaches 3.
        if (RemoteConfigManager.IsSearchBoosterEnabled && gc?.CurrentLevelConfig?.WinCondition == LevelWinRequire.Collect
            && GetCurrentCollectLevelCount(s) >= RemoteConfigManager.SearchBoosterShowAtCollectLevel)
        {
            AddBoosterFrame(ItemId.BoosterSearch, Stock(ItemId.BoosterSearch));
            // The flag is written when the hint is shown, not when the booster is tapped, so the
            // free search use is offered on one level only.
            if (Prefs.GetInt(SearchTutorialKey, 0) == 0)
            {
                _frames[ItemId.BoosterSearch].SetFreeMode(true);
                BoosterTutorialController.Instance?.ShowTutorial(ItemId.BoosterSearch);
                Prefs.SetInt(SearchTutorialKey, 1);
                Prefs.Save();
            }
        }
        Log.Info($"[BoosterManager] Initialized at level {s}.");
    }

    private void ClearFrames()
    {
        foreach (var frame in _frames.Values)
            if (frame.IsAlive) EngineObject.Destroy(frame.GameObject);
        _frames.Clear();
        _using.Clear();
    }

    /// <summary>How many collect maps are among the first <paramref name="sessionLevel"/> ordered levels.</summary>
    public static int GetCurrentCollectLevelCount(int sessionLevel)
    {
        // A level of zero or less, a missing controller or a missing list all count as no collect
        // maps.
        if (sessionLevel <= 0 || LevelController.Instance?.OrderedEntries is not { } entries) return 0;
        // Clamped to the list, so level 10 with 6 entries looks at those 6 and does not wrap
        // round.
        int n = 0, last = Math.Min(sessionLevel, entries.Count);
        for (int i = 0; i < last; i++)
            if (entries[i]?.mapName?.Contains("Collect", StringComparison.OrdinalIgnoreCase) == true) n++;
        return n;
    }

    public void AddBoosterFrame(string id, int count)
    {
        if (_boosterContainer is null) return;
        // With neither an own nor a shared template, a plain white frame is built, so a missing
        // template never leaves a booster out.
        var build = GetTemplateFor(id) ?? (t => BoosterFrame.Build(t, Color.White));
        var go = build(_boosterContainer.Transform);
        var frame = go.GetComponent<BoosterFrame>() ?? go.AddComponent<BoosterFrame>();
        frame.Initialize(id, count, OnBoosterUsed);
        // Adding an id again replaces its frame: the old object is destroyed and the dictionary
        // keeps one frame per id.
        if (_frames.TryGetValue(id, out var old) && old.IsAlive) EngineObject.Destroy(old.GameObject);
        _frames[id] = frame;
        if (id == ItemId.BoosterExpand && frame.GetIconTransform() is { } icon)
            icon.LocalPosition += new System.Numerics.Vector3(ExpandIconOffset, 0f, 0f);
        // The burst outlives a frame, so it is pointed at the icon of the newest one here.
        if (RewardParticle(id) is { } burst && frame.GetIconTransform() is { } target) burst.Target = target.GetComponent<RectTransform>();
    }

    /// <summary>
    /// The fallback applies to the whole switch: an unknown id and a known one whose own template
    /// is unset both get the shared template.
    /// </summary>
    public Func<Transform, GameObject>? GetTemplateFor(string id) => id switch
    {
        ItemId.BoosterExpand => _expandFrameTemplate,
        ItemId.BoosterFreezeTime => _freezeTimeFrameTemplate,
        ItemId.BoosterSearch => _searchFrameTemplate,
        _ => null,
    } ?? _boosterFrameTemplate;

    public void RefreshBoosterCount(string id)
    {
        if (_frames.TryGetValue(id, out var frame)) frame.SetCount(Stock(id));
    }

    /// <summary>A revive: every cooldown ends at once.</summary>
    public void ResetAllCooldowns()
    {
        foreach (var frame in _frames.Values) frame.ResetCooldown();
    }

    /// <summary>
    /// A missing resource manager reads as an empty stock, which sends a tap to the buy offer.
    /// </summary>
    private static int Stock(string id) => ResourceManager.Instance?.GetResourceAmount(id) ?? 0;

    // ---- using ---------------------------------------------------------------------------------

    /// <summary>A frame was tapped.</summary>
    public void OnBoosterUsed(string id) => _ = UseBoosterAsync(id);

    /// <summary>The tap's routine: the pending free use, the stock, or the buy offer with the level paused.</summary>
    public async Task UseBoosterAsync(string id)
    {
        // Taps count only while the level is being played, so none gets through while an offer
        // holds it paused.
        if (GameplayController.Instance is not { CurrentState: GameState.Playing } gc) return;
        // This only logs. At the maximum hole level the booster is still used and its event still
        // raised.
        if (id == ItemId.BoosterExpand && gc.PlayerHole is { } hole && hole.CurrentConfig is { } table && table.IsMaxLevel(hole.currentLevel))
            Log.Info("[BoosterManager] Expand booster used at max level — will apply multiplier.");
        _frames.TryGetValue(id, out var frame);
        var tutorial = BoosterTutorialController.Instance;
        // HideTutorial clears the active id, so the free use is gone after this tap and the next
        // one goes to the stock. Free uses are not tracked.
        if (tutorial is not null && tutorial.ActiveTutorialBoosterId == id)
        {
            frame?.SetFreeMode(false);
            tutorial.HideTutorial();
            ActivateBooster(id, awardedFromAd: false, isFree: true);
            return;
        }
        if (Stock(id) <= 0)
        {
            // one offer at a time per booster: a second tap while it opens does nothing
            if (!_using.Add(id)) return;
            try
            {
                // The level is paused before the offer is awaited. It resumes through OnClosed
                // when the offer closes, or right below when none could open.
                gc.PauseGame();
                SoundManager.Instance?.PlaySFX(SoundType.Button_Click);
                // OnPurchased activates with isFree false, so one unit is still spent. The bought
                // booster must be in stock by then, or the spend fails and no effect runs.
                bool shown = await LevelScreens.Current.OfferBoosterAsync(new BoosterOffer
                {
                    BoosterId = id,
                    Price = frame?.Price ?? BoosterSettings.BoosterPrice,
                    CurrencyId = frame?.CurrencyId ?? ItemId.Gems,
                    OnPurchased = () => ActivateBooster(id, awardedFromAd: true, isFree: false),
                    OnClosed = () => GameplayController.Instance?.ResumeGame(),
                });
                // no offer could open: play goes on
                if (!shown) GameplayController.Instance?.ResumeGame();
            }
            finally { _using.Remove(id); }
            return;
        }
        // Only a use from stock that really took place is tracked here.
        if (ActivateBooster(id, awardedFromAd: false, isFree: false)) EventTrackingManager.Instance?.TrackBoosterUsed(id);
    }

    /// <summary>
    /// Spends one (unless free) and raises the booster's event. The effect runs only when the spend succeeded or the
    /// use is free; a failed spend shows the real stock again.
    /// </summary>
    public bool ActivateBooster(string id, bool awardedFromAd, bool isFree)
    {
        // Checked before the spend, so an unknown id costs nothing. The switch below also relies
        // on it.
        if (id is not (ItemId.BoosterExpand or ItemId.BoosterFreezeTime or ItemId.BoosterSearch))
        {
            Log.Warning("[BoosterManager] Unknown booster ID: " + id);
            return false;
        }
        _frames.TryGetValue(id, out var frame);
        if (!isFree)
        {
            // A missing resource manager counts as a failed spend, so the effect is never given
            // away.
            bool spent = ResourceManager.Instance?.SpendResource(id, 1, "booster", AnalyticsItemType.use) ?? false;
            if (!spent)
            {
                Log.Warning($"[BoosterManager] Could not spend {id}; the booster is not used.");
                RefreshBoosterCount(id);
                return false;
            }
            // A use from an offer began with an empty stock, so its badge has nothing to count
            // down; only a use from visible stock lowers it.
            if (frame is not null && !awardedFromAd) frame.DecrementCount();
        }
        switch (id)
        {
            case ItemId.BoosterExpand:
                if (frame is null) return false;
                EventDispatch.Dispatch(GameEvents.ExpandBoosterActivated);
                frame.StartTimer(ExpandBoostDuration);
                ShowFor(_expandGun, 2f);
                // The delays match FireAt and BurstAt in ExpandGunEffect; change them together or
                // sound and picture drift apart.
                Tweening.DelayedCall(0.3f, () => SoundManager.Instance?.PlaySFX(SoundType.Electric), unscaledTime: true).SetLink(GameObject);
                Tweening.DelayedCall(0.6f, () => SoundManager.Instance?.PlaySFX(SoundType.Expand), unscaledTime: true).SetLink(GameObject);
                Log.Info("[BoosterManager] Expand booster used.");
                break;
            case ItemId.BoosterFreezeTime:
            {
                // Read once, so the event, the frame's timer and the log line carry the same
                // length.
                float seconds = FreezeTimeDuration;
                EventDispatch.Dispatch(GameEvents.FreezeTimeBoosterActivated, seconds);
                frame?.StartTimer(seconds);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[BoosterManager] Freeze Time booster used ({0}s).", seconds));
                break;
            }
            // Only search reaches this, thanks to the id check at the top. A new id let through
            // there without its own case would run as search.
            default:
            {
                float seconds = SearchBoostDuration;
                EventDispatch.Dispatch(GameEvents.SearchBoosterActivated, seconds);
                ShowFor(_searchBoosterEffect, seconds);
                frame?.StartTimer(seconds);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[BoosterManager] Search booster used ({0}s).", seconds));
                break;
            }
        }
        return true;
    }

    private void ShowFor(GameObject? effect, float seconds)
    {
        if (effect is not { IsAlive: true }) return;
        // Cancels the hide still waiting from an earlier call, tagged with the effect below. Shown
        // at 0 s and again at 1.5 s, a 2 s effect would otherwise vanish after half a second.
        effect.KillTweens();
        // shown again while on, it plays again from the start
        if (effect.ActiveSelf) effect.SetActive(false);
        effect.SetActive(true);
        Tweening.DelayedCall(seconds, () => { if (effect.IsAlive) effect.SetActive(false); }, unscaledTime: true).SetId(effect).SetLink(GameObject);
    }

    // ---- boosters won during the level ---------------------------------------------------------

    /// <summary>Boosters fly from the spawn point into their frame; the badge shows the full stock as the last lands.</summary>
    public void PlayBoosterRewardParticles(string id, int amount)
    {
        if (amount <= 0 || string.IsNullOrEmpty(id)) return;
        if (!ItemId.BoosterItems.Contains(id))
        {
            Log.Warning("[BoosterManager] PlayBoosterRewardParticles called with non-booster id '" + id + "'. Add it to ItemId.BoosterItems if it really is a booster.");
            return;
        }
        if (!_frames.TryGetValue(id, out var frame))
        {
            RefreshBoosterCount(id);
            return;
        }
        // Used on the paths without a fly-in. The arrival listener reads the stock anew, since it
        // may change while the particles are in the air.
        int finalCount = Stock(id);
        if (RewardParticle(id) is not { } burst)
        {
            Log.Warning($"[BoosterManager] No reward particle effect configured for '{id}'; add an entry to the reward particles to enable the fly-in.");
            frame.PlayReceiveAnimation(finalCount);
            return;
        }
        try
        {
            var icon = frame.GetIconTransform()?.GetComponent<RectTransform>();
            burst.Target = icon;
            // Without a spawn point the particles start at the icon itself. With neither, the
            // throw below leads to the catch, which still updates the badge.
            var from = _rewardParticleSpawnPoint ?? icon;
            // The burst is reused, so the listener of an earlier reward must go, or one arrival
            // would play the animation and sound twice.
            burst.OnAllArrived.RemoveAllListeners();
            burst.OnAllArrived.AddListener(() =>
            {
                // The frame may have been destroyed by a rebuild of the bar while the particles
                // were flying.
                if (!frame.IsAlive) return;
                frame.PlayReceiveAnimation(Stock(id));
                SoundManager.Instance?.PlaySFX(SoundType.Cash);
            });
            if (from is null) throw new InvalidOperationException("no spawn point and no icon");
            burst.Emit(Math.Min(amount, MaxRewardParticleBurst), from);
        }
        catch (Exception e)
        {
            Log.Error("[BoosterManager] Failed to play reward particles for '" + id + "': " + e.Message + "\n" + e.StackTrace);
            // A failed effect costs only the fly-in; the badge still receives its count.
            frame.PlayReceiveAnimation(finalCount);
        }
    }

    private UiParticleBurst? RewardParticle(string id)
    {
        foreach (var s in _rewardParticles)
            if (s.boosterId == id && s.particle is { IsAlive: true } p) return p;
        return null;
    }
}
