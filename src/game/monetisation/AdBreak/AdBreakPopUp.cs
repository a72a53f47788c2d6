/*
 * Drives one ad break from Show to the caller's completion callback. Show starts the Sequence
 * coroutine, which runs the countdown, calls back so that the caller can pause, runs the roulette
 * and unlocks the buttons. OnClaim, OnDouble or OnQuit then leads to Close, which hides the view,
 * shows any reward in a popup and tells the caller; Hide and HideWithScaleDown cut this short from
 * outside. Adverts answer through callbacks, so _choice and _isShowing decide whether an answer
 * still counts. _onComplete is taken out of its field before it is run, which keeps the end from
 * being reported twice.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;

namespace Zembrook.Monetisation;

/// <summary>
/// The in-level ad break: a five-second countdown over live play, then (paused) a roulette that lands on a reward
/// chosen in advance. Claim shows an interstitial and grants once; double shows a rewarded advert, grants twice and
/// ends the breaks for the level; quit leaves with nothing. Each showing ends exactly once.
/// </summary>
public sealed partial class AdBreakPopUp : Behaviour, IAdBreak
{
    public const string SpinCountPrefKey = "AdBreakPopUp_SpinCount";

    internal Text? _countDownText;
    internal float _countDownTime = 5f;
    internal Image? _clapperboardImage;
    internal Image? _noAdBreakIcon;
    /// <summary>
    /// Frames by position: 0 resting, 1 lifted for the bob, 2 open, 3 shut. The array may be
    /// shorter; the clapper coroutines then leave out the steps they have no frame for.
    /// </summary>
    internal Sprite?[] _clapperboardSprites = [];
    internal GameObject? _overlay;
    public RectTransform? RewardViewport;
    public RectTransform? RewardContent;
    internal float _tickVolume = 0.5f;
    internal float _tickCooldown = 0.05f;
    internal int _spinCycles = 5;
    internal float _spinDuration = 3f;
    internal GameObject? _doubleRewardButton, _claimButton, _quitButton;
    internal AdReward[] _adRewards = [];
    internal List<AdReward> _guaranteedRewards = new();
    internal GameObject? _shine, _frame;

    /// <summary>The adverts asked for (the advert policy by default).</summary>
    public IAdBreakAdverts Adverts { get; set; } = new PolicyAdBreakAdverts();
    /// <summary>The strip's shuffle and the weighted pick; tests may seed it.</summary>
    public Random Random { get; set; } = new();

    /// <summary>
    /// Set by Roulette and cleared by ResetView. Grant reads it, so a reward has to be granted
    /// before Close resets the view.
    /// </summary>
    private AdReward? _selectedReward;
    private readonly List<GameObject> _spawnedItems = new();
    private readonly List<AdReward> _spawnedRewards = new();
    private Action? _onCountdownComplete, _onComplete;
    private Tween? _spinTween;
    private Coroutine? _sequence;
    /// <summary>
    /// False only from ShowChoices until a choice is made, and again after a rewarded advert has
    /// failed.
    /// </summary>
    private bool _buttonsLocked = true;
    private bool _isShowing;
    private bool _isOpen;
    // each showing and each choice get a number: an advert answering for an earlier one does nothing
    private int _showing, _choice;
    /// <summary>
    /// Rewards other than boosters, gathered over successive showings: ResetView leaves them alone
    /// and ClearSessionRewards empties the list.
    /// </summary>
    private readonly List<LevelReward> _sessionRewards = new();
    private int _landingIndex = -1;

    public bool IsShowing => _isShowing;
    /// <summary>From <see cref="Show"/> until its caller has heard the end (the reward popup after a claim included).</summary>
    public bool IsOpen => _isOpen;
    public AdReward? SelectedReward => _selectedReward;
    public IReadOnlyList<AdReward> SpawnedRewards => _spawnedRewards;
    public IReadOnlyList<GameObject> SpawnedItems => _spawnedItems;
    public int LandingIndex => _landingIndex;
    public bool ButtonsLocked => _buttonsLocked;
    /// <summary>
    /// Read from the scene, not from a flag: Countdown switches the text's parent on and off.
    /// </summary>
    public bool IsCountingDown => _countDownText is { } t && t.Transform.Parent is { } p && p.GameObject.ActiveSelf;
    /// <summary>
    /// Turns false while an advert is pending, since OnClaim and OnDouble lock the buttons before
    /// asking for one.
    /// </summary>
    public bool AreChoicesShown => _claimButton is { ActiveSelf: true } && !_buttonsLocked;
    public string? CountdownText => _countDownText?.Value;

    public List<LevelReward> GetSessionRewards() => new(_sessionRewards);
    public void ClearSessionRewards() => _sessionRewards.Clear();

    // ---- showing -------------------------------------------------------------------------------

    /// <summary>Starts a break; the caller pauses in <paramref name="onCountdownComplete"/> and resumes in <paramref name="onComplete"/>.</summary>
    public void Show(Action? onCountdownComplete, Action? onComplete)
    {
        Transform.LocalScale = Vector3.One;
        GameObject.SetActive(true);
        _isShowing = true;
        _isOpen = true;
        // If the reward popup of showing 1 closes after showing 2 has started, 1 no longer equals
        // _showing: the new break stays open, while the first caller is still told of its end.
        int showing = ++_showing;
        _onCountdownComplete = onCountdownComplete;
        // the break stays open until its caller hears the end
        _onComplete = () =>
        {
            if (showing == _showing) _isOpen = false;
            onComplete?.Invoke();
        };
        Log.Info("[AdBreakPopUp] Showing ad break popup...");
        ResetView();
        if (_sequence is not null) StopCoroutine(_sequence);
        _sequence = StartCoroutine(Sequence());
    }

    /// <summary>Stops everything at once; no callback.</summary>
    public void Hide()
    {
        _isOpen = false;
        HideView();
    }

    /// <summary>
    /// Leaves _isOpen alone, because Close uses this while the caller has yet to hear the end; Hide
    /// clears that flag itself.
    /// </summary>
    private void HideView()
    {
        StopAll();
        ResetView();
        Transform.LocalScale = Vector3.One;
        GameObject.SetActive(false);
    }

    /// <summary>The level ended under the break: it shrinks away, then (when asked) the caller hears the end.</summary>
    public void HideWithScaleDown(float duration, bool invokeCompletion = false)
    {
        Action? completion = null;
        if (invokeCompletion)
        {
            // Taken out before anything stops, so that no other path runs it as well. After a
            // claim Close has already taken it; this is then null, and the reward popup's own
            // callback ends the break.
            completion = _onComplete;
            _onComplete = _onCountdownComplete = null;
        }
        if (!_isShowing)
        {
            Hide();
            Run(completion);
            return;
        }
        // IsOpen turns false here, before the shrink; the caller is told only when the tween
        // completes.
        _isOpen = false;
        StopAll();
        Transform.KillTweens();
        Transform.ScaleTo(0f, duration).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() =>
        {
            ResetView();
            Transform.LocalScale = Vector3.One;
            GameObject.SetActive(false);
            Run(completion);
        });
    }

    private void StopAll()
    {
        if (_sequence is not null) StopCoroutine(_sequence);
        _sequence = null;
        _spinTween?.Kill();
        _spinTween = null;
        _isShowing = false;
        // Makes the answer of a pending advert stale: one asked for under choice 4 comes back to
        // find 5, and Take refuses it.
        _choice++;
    }

    /// <summary>
    /// The shine and frame tweens loop without end, so they have to be killed when the object goes
    /// off. The frame can be caught anywhere between 1 and 1.05, hence its scale is put back.
    /// </summary>
    protected override void OnDisable()
    {
        _spinTween?.Kill();
        _countDownText?.Transform.KillTweens();
        _clapperboardImage?.Transform.KillTweens();
        _frame?.Transform.KillTweens();
        _shine?.Transform.KillTweens();
        if (_frame is not null) _frame.Transform.LocalScale = Vector3.One;
        _shine?.SetActive(false);
        _frame?.SetActive(false);
    }

    private void ResetView()
    {
        _countDownText?.Transform.Parent?.GameObject.SetActive(false);
        _overlay?.SetActive(false);
        RewardViewport?.GameObject.SetActive(false);
        _doubleRewardButton?.SetActive(false);
        _claimButton?.SetActive(false);
        _quitButton?.SetActive(false);
        _selectedReward = null;
        _landingIndex = -1;
        _buttonsLocked = true;
        // Puts tile 0 back at the centre for the next spin; otherwise it would start from the last
        // landing.
        if (RewardContent is not null) RewardContent.AnchoredPosition = Vector2.Zero;
        ClearStrip();
        if (_clapperboardImage is { } clapper)
        {
            clapper.GameObject.SetActive(false);
            clapper.Transform.LocalEulerAngles = Vector3.Zero;
            if (_clapperboardSprites.Length > 0) clapper.Sprite = _clapperboardSprites[0];
        }
        Log.Info("[AdBreakPopUp] State reset.");
    }

    private IEnumerator Sequence()
    {
        yield return Countdown();
        // The caller pauses the level in here, which is why the countdown before it can use scaled
        // time and the roulette after it cannot.
        Run(_onCountdownComplete);
        yield return Roulette();
        ShowChoices();
        _sequence = null;
    }

    // ---- countdown (scaled: a pause holds it) ------------------------------------------------

    private IEnumerator Countdown()
    {
        _countDownText?.Transform.Parent?.GameObject.SetActive(true);
        _clapperboardImage?.GameObject.SetActive(true);
        float c = _countDownTime;
        int lastShown = -1;
        while (c > 0f)
        {
            // Rounding up shows 5 from 5.0 down to just above 4.0, so each number lasts about a
            // second and 1 stays until the time is up. A frame longer than a second can skip a
            // number.
            int s = (int)MathF.Ceiling(c);
            if (s != lastShown)
            {
                lastShown = s;
                SetCountdown(s);
                SoundManager.Instance?.PlaySFX(SoundType.AdTick);
                // Started beside the loop and not awaited, so the clapper's own waits do not slow
                // the count.
                StartCoroutine(s > 1 ? ClapperBob() : FinalClap());
            }
            c -= Time.DeltaTime;
            yield return null;
        }
        SetCountdown(0);
        yield return null;
        _countDownText?.Transform.Parent?.GameObject.SetActive(false);
        _clapperboardImage?.GameObject.SetActive(false);
        // Comes before _onCountdownComplete, so a settings popup opened during live play is closed
        // by the time the level pauses and the roulette appears.
        if (PopUpManager.Instance is { } popups && popups.IsActive<SettingsPopUp>()) popups.Hide<SettingsPopUp>();
    }

    private void SetCountdown(int seconds)
    {
        if (_countDownText is not { } text) return;
        text.Value = "Break in: " + seconds.ToString(CultureInfo.InvariantCulture);
        // Ends the previous number's tween, which would otherwise compete with the new one for the
        // scale.
        text.Transform.KillTweens();
        text.Transform.LocalScale = new Vector3(1.4f);
        text.Transform.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true).SetLink(text.GameObject);
    }

    private IEnumerator ClapperBob()
    {
        if (_clapperboardImage is not { } clapper || _clapperboardSprites.Length < 2)
        {
            yield return new WaitForSeconds(0.5f);
            yield break;
        }
        // The three waits add up to 0.5 s, like the fallback above, so the clapper is at rest
        // again before the next number.
        yield return new WaitForSeconds(0.15f);
        clapper.Sprite = _clapperboardSprites[1];
        yield return new WaitForSeconds(0.2f);
        clapper.Sprite = _clapperboardSprites[0];
        yield return new WaitForSeconds(0.15f);
    }

    /// <summary>
    /// The waits add up to 1 s (0.15 + 0.25 + 0.12 + 0.1 + 0.38), the time the number 1 is up. They
    /// and the rotations run on scaled time, as the countdown does. With three frames it stops
    /// after the opening; the clap and its sound need the fourth.
    /// </summary>
    private IEnumerator FinalClap()
    {
        if (_clapperboardImage is not { } clapper || _clapperboardSprites.Length == 0)
        {
            yield return new WaitForSeconds(1f);
            yield break;
        }
        if (_clapperboardSprites.Length < 3) yield break;
        yield return new WaitForSeconds(0.15f);
        clapper.Sprite = _clapperboardSprites[2];
        clapper.Transform.LocalRotateTo(new Vector3(0, 0, 5), 0.15f).SetEase(Ease.OutQuad).SetLink(clapper.GameObject);
        yield return new WaitForSeconds(0.25f);
        if (_clapperboardSprites.Length < 4) yield break;
        clapper.Sprite = _clapperboardSprites[3];
        SoundManager.Instance?.PlaySFX(SoundType.ClapperBoard);
        clapper.Transform.LocalRotateTo(new Vector3(0, 0, -10), 0.12f).SetEase(Ease.InQuad).SetLink(clapper.GameObject);
        yield return new WaitForSeconds(0.12f);
        clapper.Transform.LocalRotateTo(new Vector3(0, 0, 3), 0.1f).SetEase(Ease.OutQuad).SetLink(clapper.GameObject);
        yield return new WaitForSeconds(0.1f);
        clapper.Transform.LocalRotateTo(Vector3.Zero, 0.25f).SetEase(Ease.OutElastic).SetLink(clapper.GameObject);
        yield return new WaitForSeconds(0.38f);
    }

    // ---- choices -------------------------------------------------------------------------------

    private void ShowChoices()
    {
        _buttonsLocked = false;
        Pop(_doubleRewardButton, 0.1f);
        Pop(_claimButton, 0.2f);
        // A tap on the overlay counts as a claim. This listener outlives the showing, and it is
        // _buttonsLocked that keeps a tap during the next spin from claiming.
        Wire(_overlay, OnClaim);
        Wire(_claimButton, OnClaim);
        Wire(_doubleRewardButton, OnDouble);
        Wire(_quitButton, OnQuit);

        static void Pop(GameObject? button, float delay)
        {
            if (button is null) return;
            button.SetActive(true);
            button.Transform.KillTweens();
            button.Transform.LocalScale = Vector3.Zero;
            button.Transform.ScaleTo(1f, 0.3f).SetDelay(delay).SetEase(Ease.OutBack).SetUpdate(true).SetLink(button);
        }

        static void Wire(GameObject? target, Action action)
        {
            if (target is null) return;
            var button = target.GetComponent<Button>() ?? target.AddComponent<Button>();
            // The button component is kept between showings, so without this each showing would
            // add one more listener.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(action);
        }
    }

    /// <summary>Claim: an interstitial, then the reward once; a failed advert ends the break without one.</summary>
    public void OnClaim()
    {
        if (_selectedReward is null || _buttonsLocked) return;
        _buttonsLocked = true;
        // Gives the player a way out while the advert has not answered.
        _quitButton?.SetActive(true);
        // The number and the flag must be ready before the advert is asked for, as the answer can
        // come before the call returns. PolicyAdBreakAdverts does this when there is no AdManager:
        // it reports 0 seconds, and the reward is granted without an advert.
        int choice = ++_choice;
        bool answered = false;
        Adverts.ShowInterstitial(
            _ =>
            {
                if (!Take(choice, ref answered)) return;
                var reward = Grant(1, AnalyticsItemId.interstitial_ad);
                Close(reward is { } r ? [r] : []);
            },
            () =>
            {
                if (!Take(choice, ref answered)) return;
                Close([]);
            });
    }

    /// <summary>Double: a rewarded advert, the reward twice and no more breaks this level; a failed advert lets the player choose again.</summary>
    public void OnDouble()
    {
        if (_selectedReward is null || _buttonsLocked) return;
        _buttonsLocked = true;
        _quitButton?.SetActive(true);
        int choice = ++_choice;
        bool answered = false;
        Adverts.ShowRewarded(
            () =>
            {
                if (!Take(choice, ref answered)) return;
                if (GameplayController.Instance is { } gc) gc.SkipAdsForCurrentLevel = true;
                var reward = Grant(2, AnalyticsItemId.rewarded_ad);
                if (_noAdBreakIcon is not null)
                {
                    // Wrapped before Close takes _onComplete, so the badge plays after the reward
                    // popup has closed and before the caller hears the end. IsOpen stays true
                    // until then.
                    var done = _onComplete;
                    _onComplete = () => PlayNoAdBreakBadge(done);
                }
                Close(reward is { } r ? [r] : []);
            },
            () =>
            {
                if (!Take(choice, ref answered)) return;
                // The selected reward is still set, so either button works again; the next choice
                // gets a new number.
                _buttonsLocked = false;
            });
    }

    /// <summary>Quit: leaves without a reward (shown once a choice was made).</summary>
    public void OnQuit()
    {
        // _buttonsLocked is not checked, because quitting is meant for the time when an advert is
        // pending. Close ends the showing, so a second tap does nothing and a late advert answer
        // is refused.
        if (!_isShowing) return;
        Close([]);
    }

    /// <summary>
    /// Lets one answer through per choice. The success and failure callbacks share the same
    /// answered variable, so the first to arrive shuts out the other; the number and _isShowing
    /// shut out answers that come after the break was hidden.
    /// </summary>
    private bool Take(int choice, ref bool answered)
    {
        if (answered || choice != _choice || !_isShowing) return false;
        answered = true;
        return true;
    }

    /// <summary>
    /// Boosters are credited but left out of _sessionRewards. The returned value is what Close
    /// hands to the reward popup; without a selected reward it is null and the popup is skipped.
    /// </summary>
    private LevelReward? Grant(int multiplier, AnalyticsItemId item)
    {
        if (_selectedReward is not { } reward) return null;
        int amount = Amounts.Times(multiplier, reward.RewardAmount);
        bool booster = ItemId.BoosterItems.Contains(reward.RewardType);
        ResourceManager.Instance?.AddResource(reward.RewardType, amount, item, AnalyticsItemType.reward);
        if (!booster) _sessionRewards.Add(new LevelReward(reward.RewardType, amount));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[AdBreakPopUp] Rewarded {0}× {1} (booster={2})", amount, reward.RewardType, booster));
        return new LevelReward(reward.RewardType, amount);
    }

    private void Close(List<LevelReward> rewards)
    {
        // Both callbacks leave their fields before the view is hidden, so a later call finds
        // nothing to run. The local copy is what AfterClose runs.
        var complete = _onComplete;
        _onComplete = _onCountdownComplete = null;
        HideView();
        // Runs when the reward popup closes, or at once when there is no reward or no popup
        // manager. Particles wait until then and are played for boosters only.
        void AfterClose()
        {
            foreach (var r in rewards)
                if (r.amount > 0 && ItemId.BoosterItems.Contains(r.resourceId))
                    BoosterManager.Instance?.PlayBoosterRewardParticles(r.resourceId, r.amount);
            Run(complete);
        }
        if (rewards.Count == 0 || PopUpManager.Instance is not { } popups)
        {
            AfterClose();
            return;
        }
        popups.Show<ReceiveRewardPopup>(new ReceiveRewardPopupData { Rewards = rewards, OnClose = AfterClose, IsFromAdBreak = true });
    }

    private void PlayNoAdBreakBadge(Action? then)
    {
        if (_noAdBreakIcon is not { } badge)
        {
            Run(then);
            return;
        }
        var t = badge.Transform;
        // Close has switched this object off by now, so it has to come back on for the badge.
        GameObject.SetActive(true);
        badge.GameObject.SetActive(true);
        t.LocalScale = Vector3.Zero;
        Tweening.Sequence()
            .AppendInterval(0.2f)
            .Append(t.ScaleTo(1.35f, 0.3f))
            .Append(badge.RectTransform.ShakeAnchorPos(0.5f, 10f, 10))
            .Append(t.ScaleTo(1f, 0.3f))
            .OnComplete(() => Run(then))
            .SetUpdate(true);
    }

    /// <summary>Waits (up to 1.5 s) for the reward popup to open, then for it to close, then ends the break.</summary>
    public IEnumerator WaitForRewardPopupClaimThenComplete()
    {
        // Unscaled, because scaled time would not move while the level is paused. If the popup
        // does not open in time, or there is no popup manager, the second loop is passed over and
        // the break ends anyway.
        float until = Time.UnscaledTime + 1.5f;
        var popups = PopUpManager.Instance;
        while (popups is not null && !popups.IsActive<ReceiveRewardPopup>() && Time.UnscaledTime < until) yield return null;
        while (popups is not null && popups.IsActive<ReceiveRewardPopup>()) yield return null;
        var complete = _onComplete;
        _onComplete = null;
        Run(complete);
    }

    /// <summary>
    /// An exception from the callback is logged and goes no further, so a caller's error cannot
    /// break off Sequence before the roulette. A null action does nothing.
    /// </summary>
    private static void Run(Action? action)
    {
        try { action?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
