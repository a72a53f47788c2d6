/*
 * Runs the win screen from its opening to the moment the buttons appear. OnShown takes the level's
 * result, shows an interstitial first when one is due, and then UpdateUI builds the tiles and
 * queues one tween sequence that reveals tiles, ad-break winnings, map progress and buttons in
 * turn. _rewardItems maps a resource id to its tile, from which the leaving code later starts the
 * particles; _rewardParticles holds the counters they fly to. Initialize attaches the button
 * handlers and OnDestroy takes them off. _showing numbers the openings, so a late callback can
 * tell that its own is over.
 */
using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>Which counter a resource's particles fly to.</summary>
public sealed class RewardParticleSetting
{
    internal string resourceId = "";
    /// <summary>
    /// Null until BuildParticles runs; PlayRewardParticle returns early without it.
    /// </summary>
    internal UiParticleBurst? particle;
    internal UIResourceCounter? counter;
}

/// <summary>
/// The result screen of a won level: the level's reward tiles, the ad-break winnings flying into them, the progress
/// towards the next map, the player's counters, Continue (back home with particles into the counters) and x2 (every
/// reward once more for a rewarded advert). The streak panel on the same screen lives in WinPopUp.Streak.cs.
/// </summary>
public sealed partial class WinPopUp : PopUpBase
{
    public const string NewMapUnlockedText = "New map unlocked!";
    /// <summary>
    /// Holds the session level at which the last rating request was armed, not a yes or no.
    /// </summary>
    public const string RatingRequestedKey = "rating_requested";
    public const string HasRatedKey = "has_rated";
    public const string SkipitsUnlockedKey = "is_skipits_unlocked";

    internal Button? homeButton, _x2Button, _rewardSkinClaimButton;
    internal Transform? _rewardContainer, _adRewardContainer;
    internal GameObject? _profilePanel;
    internal Template? _rewardTemplate;
    internal Image? _nextMapImage;
    internal List<RewardParticleSetting> _rewardParticles = new();
    internal GameObject? _mapProgressContainer;
    internal Slider? _mapProgressSlider;
    internal Text? _mapProgressText;
    internal GameObject? _skipItResourceBar;

    /// <summary>
    /// Also delays the streak fill, which runs beside the sequence, so both start together.
    /// </summary>
    internal float _initialDelay = 0.3f;
    internal float _rewardScaleInDuration = 0.3f;
    /// <summary>
    /// Used for the flight tweens and for the wait that covers them in the sequence; the two must
    /// stay equal.
    /// </summary>
    internal float _adItemFlyDuration = 0.4f;
    internal float _adItemShrinkScale = 0.5f;
    /// <summary>
    /// How far below its target tile an ad-break tile pops up before it flies.
    /// </summary>
    internal float _distanceBetweenRewardItems = 150f;
    internal float _punchStrength = 0.2f;
    internal float _punchDuration = 0.3f;
    internal int _punchVibrato = 5;
    internal float _continueButtonScaleInDuration = 0.4f;
    internal float _mapProgressScaleInDuration = 0.5f;
    internal float _mapSliderDuration = 1f;

    private Sprite? _thumbHandle;
    private readonly Dictionary<string, RewardItemUI> _rewardItems = new(StringComparer.Ordinal);
    private GameOverData? _currentGameOverData;
    private Sequence? _reveal;
    private bool _leaving;
    /// <summary>
    /// Goes up by one per OnShown. Advert and streak callbacks keep the value from their start and
    /// give up when it has changed.
    /// </summary>
    private int _showing;

    public IReadOnlyDictionary<string, RewardItemUI> RewardItems => _rewardItems;
    public GameOverData? Data => _currentGameOverData;
    /// <summary>The reveal of the current showing, while it runs.</summary>
    public Sequence? Reveal => _reveal is { IsActive: true } r ? r : null;

    public override void Initialize()
    {
        // A button still null here gets no handler, so Build must have filled the fields
        // beforehand.
        homeButton?.OnClick.AddListener(OnContinueClicked);
        _x2Button?.OnClick.AddListener(OnX2Clicked);
        _rewardSkinClaimButton?.OnClick.AddListener(OnSkinClaimClicked);
    }

    public override void Show(object? data = null)
    {
        InstantPopUp.Show(this, data);
        // While the feature is enabled, the bar shows if the player holds at least one or the
        // unlocked flag is 1, so an unlocked player with none left still sees it.
        _skipItResourceBar?.SetActive(RemoteConfigManager.Skipit.IsEnable
            && (Amount(ItemId.Skipit) > 0 || Prefs.GetInt(SkipitsUnlockedKey, 0) == 1));
    }

    public override void Hide() => InstantPopUp.Hide(this);

    public override void OnShown(object? data)
    {
        // Comes first so that callbacks from the previous opening are out of date before anything
        // else is set up.
        _showing++;
        _leaving = false;
        SetButtonsInteractable(true);
        // Without a result the popup opens with live buttons and its contents as they were.
        if (data is not GameOverData result) return;
        var ads = AdManager.Instance;
        // While no first interstitial has been shown, none opens here: OnContinueClicked shows
        // that one on the way out. The rating request is armed on this branch alone, so it does
        // not follow an advert.
        if (ads is null || !ads.ShouldShowInterstitial() || Prefs.GetInt(AdManager.HasShownFirstInterAdKey, 0) == 0)
        {
            UpdateUI(result);
            TryRequestReview(result.SessionLevel);
            return;
        }
        int showing = _showing;
        var once = new OnceGuard();
        void Closed()
        {
            if (!once.TryEnter() || showing != _showing) return;
            // The game scene can go away while the advert is up; without its controller the reveal
            // is not started.
            if (GameplayController.Instance is null)
            {
                Log.Warning("[WinPopUp] GameplayController already destroyed before UpdateUI, skipping.");
                return;
            }
            UpdateUI(result);
        }
        ads.ShowInterstitialAd(_ => Closed(), Closed,
            () => ads.UpdateInterstitialAdPlacement(AdLocation.WinPopUp, "", GeneralPlacement.main_gameplay, Reason.iv_complete_level));
    }

    /// <summary>Builds the tiles and plays the reveal: tiles, ad-break fly-ins, map progress, counters and buttons.</summary>
    public void UpdateUI(GameOverData data)
    {
        _currentGameOverData = data;
        _rewardItems.Clear();
        SetupSkinPanel();
        // The old sequence's callbacks hold the old tiles, so it is stopped before those are
        // destroyed.
        _reveal?.Kill();
        var sequence = Tweening.Sequence().SetLink(GameObject);
        _reveal = sequence;
        // Timeline for a coin reward plus ad-break coins: wait to 0.3 s, tile grown by 0.6, flyer
        // grown by 0.9 and landed by 1.3, map panel by 1.8, slider by 2.8, pause to 3.3, buttons
        // by 3.7.
        sequence.AppendInterval(_initialDelay);

        // every showing starts from an empty container, also when the level names no rewards
        ClearChildren(_rewardContainer);
        ClearChildren(_adRewardContainer);
        if (_rewardContainer is not null && _rewardTemplate is not null && data.rewards is { } rewards)
            foreach (var reward in rewards)
            {
                var tile = NewTile(_rewardContainer, reward.resourceId, reward.amount, adIcon: false);
                _rewardItems[reward.resourceId] = tile;
                AppendScaleIn(sequence, tile);
            }
        if (_rewardTemplate is not null && data.adBreakRewards is { Count: > 0 } adBreak)
            foreach (var group in GroupAdBreakRewards(data.rewards, adBreak))
            {
                // An id that already has a tile gets a flyer which adds to it. A new id gets a
                // tile of its own, marked with the ad icon and registered so that particles and
                // doubling find it.
                if (_rewardItems.TryGetValue(group.resourceId, out var target) && _adRewardContainer is not null)
                    AppendFlyIn(sequence, target, NewTile(_adRewardContainer, group.resourceId, group.amount, adIcon: true), group.amount);
                else if (_rewardContainer is not null)
                {
                    var tile = NewTile(_rewardContainer, group.resourceId, group.amount, adIcon: true);
                    _rewardItems[group.resourceId] = tile;
                    AppendScaleIn(sequence, tile);
                }
            }
        UpdateMapUnlockProgress(sequence);
        RevealCountersAndButtons(sequence, data);
    }

    /// <summary>Ad-break rewards summed per id in first-seen order, then ordered like the level's rewards (others last).</summary>
    public static List<LevelReward> GroupAdBreakRewards(IReadOnlyList<LevelReward>? rewards, IReadOnlyList<LevelReward> adBreakRewards)
    {
        var order = new Dictionary<string, int>(StringComparer.Ordinal);
        if (rewards is not null)
            for (int i = 0; i < rewards.Count; i++) order.TryAdd(rewards[i].resourceId, i);
        var groups = new List<LevelReward>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        // Example: level rewards coin, gems and ad breaks expand 1, gems 5, gems 5 give the groups
        // expand 1, gems 10. Gems has rank 1 and expand has none, so the result is gems 10, expand
        // 1.
        foreach (var r in adBreakRewards)
        {
            // The with expression makes a copy, so the caller's reward is left as it was.
            if (index.TryGetValue(r.resourceId, out var i)) groups[i] = groups[i] with { amount = groups[i].amount + r.amount };
            else
            {
                index[r.resourceId] = groups.Count;
                groups.Add(r);
            }
        }
        // OrderBy is stable: equal ranks keep their first-seen order
        return groups.OrderBy(g => order.TryGetValue(g.resourceId, out var rank) ? rank : int.MaxValue).ToList();
    }

    /// <summary>
    /// Callers check that the template is set. The tile starts at scale zero and stays unseen until
    /// a sequence step grows it.
    /// </summary>
    private RewardItemUI NewTile(Transform parent, string resourceId, int amount, bool adIcon)
    {
        var tile = _rewardTemplate!.Instantiate(parent).GetComponent<RewardItemUI>()!;
        tile.Setup(resourceId, amount);
        tile.SetAdIconVisible(adIcon);
        if (tile.BackgroundImage is { } background)
            background.Color = RewardColors.Table().Find(c => c.ResourceId == resourceId)?.Colour ?? RewardColors.Default;
        tile.Transform.LocalScale = Vector3.Zero;
        return tile;
    }

    private void AppendScaleIn(Sequence sequence, RewardItemUI tile)
        => sequence.Append(tile.Transform.ScaleTo(1f, _rewardScaleInDuration).SetEase(Ease.OutBack).OnStart(PlayToggleSound));

    private void AppendFlyIn(Sequence sequence, RewardItemUI target, RewardItemUI flyer, int amount)
    {
        // The position is read when this step runs, not while the sequence is built: the row lays
        // out its tiles in between, and later tiles shift earlier ones.
        sequence.AppendCallback(() =>
        {
            if (target.IsAlive && flyer.IsAlive) flyer.Transform.Position = target.Transform.Position - new Vector3(0f, _distanceBetweenRewardItems, 0f);
        });
        sequence.Append(flyer.Transform.ScaleTo(1f, _rewardScaleInDuration).SetEase(Ease.OutBack).OnStart(PlayToggleSound));
        sequence.AppendCallback(() =>
        {
            if (!target.IsAlive || !flyer.IsAlive) return;
            // These two tweens run outside the sequence, since their end point is not known until
            // now; the interval below holds the sequence for as long.
            flyer.Transform.MoveTo(target.Transform.Position, _adItemFlyDuration).SetEase(Ease.InBack).SetLink(flyer.GameObject);
            flyer.Transform.ScaleTo(_adItemShrinkScale, _adItemFlyDuration).SetLink(flyer.GameObject);
        });
        sequence.AppendInterval(_adItemFlyDuration);
        sequence.AppendCallback(() =>
        {
            if (!target.IsAlive) return;
            target.AddAmount(amount);
            Punch(target);
            if (flyer.IsAlive) EngineObject.Destroy(flyer.GameObject);
        });
    }

    private void Punch(RewardItemUI tile)
    {
        // the punch is found by the tile, not by its transform: the reveal holds tweens of that transform
        Tweening.Kill(tile, complete: true);
        // The id is what lets the Kill above find this punch. Finishing the old one first brings
        // the scale back before the next begins.
        tile.Transform.PunchScale(new Vector3(_punchStrength), _punchDuration, _punchVibrato, 1f).SetId(tile).SetLink(tile.GameObject);
    }

    private static void PlayToggleSound() => SoundManager.Instance?.PlaySFX(SoundType.PopUpToggle, 1f, 1f, 1f);

    /// <summary>The slider and text towards the next map, and its thumbnail.</summary>
    private void UpdateMapUnlockProgress(Sequence sequence)
    {
        if (LevelController.Instance?.GetMapUnlockProgress() is not { } progress)
        {
            HideMapProgress();
            return;
        }
        int c = progress.LevelsDone, t = progress.LevelsInBlock;
        if (_nextMapImage is not null)
        {
            if (progress.NextMap is { } next) LoadThumbnail(next);
            else _nextMapImage.Enabled = false;
        }
        if (_mapProgressContainer is { } group)
        {
            group.SetActive(true);
            group.Transform.KillTweens();
            group.Transform.LocalScale = Vector3.Zero;
            sequence.Append(group.Transform.ScaleTo(1f, _mapProgressScaleInDuration).SetEase(Ease.OutBack));
        }
        // Starts one level back so that the win just made is seen: 3 of 5 opens at 2/5 and slides
        // to 3/5; 5 of 5 opens at 4/5, slides full and ends in the unlocked text.
        int start = Math.Max(c - 1, 0);
        if (_mapProgressSlider is { } slider)
        {
            slider.MaxValue = t;
            slider.Value = start;
            sequence.Append(slider.ValueTo(c, _mapSliderDuration).SetEase(Ease.OutQuad).OnComplete(() =>
            {
                if (c == t) SoundManager.Instance?.PlaySFX(SoundType.Unlock_NewMap, 1f, 1f, 1f);
            }));
        }
        if (_mapProgressText is { } text)
        {
            text.Value = Fraction(start, t);
            sequence.AppendCallback(() => text.Value = c < t ? Fraction(c, t) : NewMapUnlockedText);
        }
    }

    private static string Fraction(int done, int total) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, total);

    private void LoadThumbnail(MapDataSO next)
    {
        var key = MapThumbnails.KeyFor(next);
        var sprite = MapThumbnails.Load(next);
        if (sprite is null)
        {
            Log.Warning("[WinPopUp] Failed to load map thumbnail: " + key);
            _nextMapImage!.Enabled = false;
            return;
        }
        _thumbHandle = sprite;
        _nextMapImage!.Sprite = sprite;
        // An earlier showing may have switched the image off, so it is switched on again.
        _nextMapImage.Enabled = true;
    }

    public void HideMapProgress()
    {
        _mapProgressContainer?.SetActive(false);
        if (_nextMapImage is not null) _nextMapImage.Enabled = false;
    }

    private void RevealCountersAndButtons(Sequence sequence, GameOverData data)
    {
        if (_profilePanel?.GetComponent<RectTransform>() is null) return;
        foreach (var entry in _rewardParticles)
        {
            if (entry.counter is not { } counter) continue;
            // Counters open at the level's start amounts so that the particles have something to
            // add: with 100 at the start and 150 held, 100 is shown now and counts to 150 on
            // leaving. Null hides a booster that no ad break gave.
            int? shown = entry.resourceId switch
            {
                ItemId.Coin => data.StartCoin,
                ItemId.Gems => data.StartGems,
                ItemId.BoosterExpand when HasAdBreak(data, ItemId.BoosterExpand) => data.StartExpand,
                ItemId.BoosterFreezeTime when HasAdBreak(data, ItemId.BoosterFreezeTime) => data.StartFreezeTime,
                ItemId.BoosterExpand or ItemId.BoosterFreezeTime => null,
                _ => counter.CurrentAmount,
            };
            counter.GameObject.SetActive(shown is not null);
            if (shown is { } value) counter.SetTextValue(value, 0f);
        }
        sequence.AppendInterval(0.5f);
        if (homeButton is { } home)
        {
            home.Transform.KillTweens();
            home.Transform.LocalScale = Vector3.Zero;
            // Inactive until its step, so Continue cannot be pressed during the earlier reveal.
            home.GameObject.SetActive(false);
            sequence.AppendCallback(() => home.GameObject.SetActive(true));
            sequence.Append(home.Transform.ScaleTo(1f, _continueButtonScaleInDuration).SetEase(Ease.OutBack));
        }
        if (_x2Button is { } x2)
        {
            // Stops the endless pulse of an earlier showing, which would fight the scale-in.
            x2.Transform.KillTweens();
            x2.Transform.LocalScale = Vector3.Zero;
            sequence.Join(x2.Transform.ScaleTo(1f, _continueButtonScaleInDuration).SetEase(Ease.OutBack).OnComplete(() =>
            {
                // The pulse between 1 and 0.9 has no end, so it is started on its own; within the
                // sequence it would keep the reveal from finishing.
                if (x2.IsAlive) x2.Transform.ScaleTo(0.9f, 0.4f).SetLoops(-1, LoopType.Yoyo).SetLink(x2.GameObject);
            }));
        }
    }

    private static bool HasAdBreak(GameOverData data, string id) => data.adBreakRewards.Exists(r => r.resourceId == id);

    private static void ClearChildren(Transform? parent)
    {
        if (parent is null) return;
        // A copy is walked because destroying a child may change the list under the loop.
        foreach (var child in parent.Children.ToArray()) EngineObject.Destroy(child.GameObject);
    }

    private void SetButtonsInteractable(bool interactable)
    {
        if (homeButton is not null) homeButton.Interactable = interactable;
        if (_x2Button is not null) _x2Button.Interactable = interactable;
    }

    /// <summary>
    /// Asks the running manager and falls back to the saved data when there is none.
    /// </summary>
    private static int Amount(string id) => ResourceManager.Instance?.GetResourceAmount(id) ?? UserData.Instance.GetResourceItemAmount(id);

    protected override void OnDestroy()
    {
        homeButton?.OnClick.RemoveListener(OnContinueClicked);
        _x2Button?.OnClick.RemoveListener(OnX2Clicked);
        _rewardSkinClaimButton?.OnClick.RemoveListener(OnSkinClaimClicked);
        _thumbHandle = null;
    }
}

/// <summary>Lets exactly one of several advert outcomes through.</summary>
internal sealed class OnceGuard
{
    /// <summary>
    /// A plain flag without locking, so it suits callbacks on one thread; it is not reset, so each
    /// advert needs a new guard.
    /// </summary>
    private bool _done;

    public bool TryEnter()
    {
        if (_done) return false;
        _done = true;
        return true;
    }
}
