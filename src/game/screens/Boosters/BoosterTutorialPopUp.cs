/*
 * Guides the player through two taps on booster counters that another screen owns. Show checks and
 * stores the counters; OnShown hooks their selection callback, closes the spotlight and grows the
 * first hint card. Each tap then lands in OnBoosterSelected, where _step alone decides what it
 * means, and the second tap leads to Hide, which unhooks the counters and runs the hidden
 * callback. An overlay blocks taps during the animations until ShowTutorialHand lifts it.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;

namespace Zembrook.Screens;

/// <summary>
/// A guided choice of the two pre-level boosters: a spotlight closes on the expand counter with its hint and a
/// tapping hand; choosing it moves the spotlight to the add-time counter; choosing that one opens the spotlight
/// wide and the popup goes. The counters belong to the screen underneath and are handed in when shown.
/// </summary>
public sealed partial class BoosterTutorialPopUp : PopUpBase
{
    public const string InvalidDataWarning = "BoosterTutorialPopUp: Show called with invalid data. Expected UIBoosterCounter array with at least 2 elements.";
    public const float OpenHighlightScale = 12f;

    /// <summary>
    /// Filled by Build. A missing piece is skipped wherever it is used, so the steps still advance
    /// without it.
    /// </summary>
    internal GameObject? _boosterTutorialPanel, _boosterHightlight, _expandTutorialPanel, _addTimeTutorialPanel, _overlay, _tutorialHand;
    internal float _scaleDuration = 0.5f;
    internal UIBoosterCounter? _expandBooster, _addTimeBooster;
    /// <summary>
    /// 0 waits for the first tap, 1 for the second, 2 is closing. OnBoosterSelected has no case for
    /// 2, so a late tap does nothing.
    /// </summary>
    internal int _step;

    /// <summary>Where the hand's fingertip sits against the counter it points at.</summary>
    public Vector3 HandOffset { get; set; } = new(30f, -40f, 0f);

    public int Step => _step;
    public UIBoosterCounter? ExpandBooster => _expandBooster;
    public UIBoosterCounter? AddTimeBooster => _addTimeBooster;

    public override void Initialize() { }

    public override void Show(object? data = null)
    {
        Transform.LocalScale = Vector3.One;
        GameObject.SetActive(true);
        // Takes the first two items in order, expand then add-time, and ignores further ones;
        // fewer than two fails. Switching the object off on failure also tells
        // ShowWithPickerAsync, through ActiveSelf, to drop its canvas.
        if (data is not IEnumerable<UIBoosterCounter> list || list.Take(2).ToArray() is not [var expand, var addTime])
        {
            Log.Warning(InvalidDataWarning);
            GameObject.SetActive(false);
            return;
        }
        _expandBooster = expand;
        _addTimeBooster = addTime;
        OnShown(data);
        Report(shown: true);
    }

    /// <summary>
    /// Reads the counters Show stored, not data. The spotlight closes in 0.5 s and the card grows
    /// in 0.35 s, so taps are let in after about 0.85 s.
    /// </summary>
    public override void OnShown(object? data)
    {
        _step = 0;
        KillAll();
        _expandTutorialPanel?.SetActive(false);
        _addTimeTutorialPanel?.SetActive(false);
        if (_expandBooster is { } e) e.OnSelected = OnBoosterSelected;
        if (_addTimeBooster is { } a) a.OnSelected = OnBoosterSelected;
        Block(true);
        var highlight = _boosterHightlight?.Transform;
        if (highlight is null)
        {
            GrowPanel(_expandTutorialPanel, () => ShowTutorialHand(_expandBooster));
            return;
        }
        // the spotlight sits on the expand counter, mirrored later onto the add-time one
        if (_expandBooster is { IsAlive: true } counter)
        {
            // Turns the counter's world position into this popup's local space. X is forced
            // negative: 170 and -170 both give -170, and the first choice later slides the
            // spotlight to 170.
            var local = Transform.InverseTransformPoint(counter.Transform.Position);
            highlight.LocalPosition = new Vector3(-MathF.Abs(local.X), local.Y, 0f);
        }
        PlacePanels(highlight.LocalPosition);
        highlight.LocalScale = new Vector3(OpenHighlightScale);
        highlight.ScaleTo(1f, _scaleDuration).SetEase(Ease.OutQuad).SetUpdate(true).SetLink(highlight.GameObject)
            .OnComplete(() => GrowPanel(_expandTutorialPanel, () => ShowTutorialHand(_expandBooster)));
    }

    /// <summary>A counter was chosen: the first moves the spotlight on, the second ends the tutorial.</summary>
    public void OnBoosterSelected()
    {
        switch (_step)
        {
            case 0:
            {
                _step = 1;
                StopTutorialHand();
                Block(true);
                var highlight = _boosterHightlight?.Transform;
                if (highlight is not null)
                {
                    var p = highlight.LocalPosition;
                    highlight.LocalMoveTo(p with { X = MathF.Abs(p.X) }, 0.5f).SetEase(Ease.InOutSine).SetUpdate(true).SetLink(highlight.GameObject);
                }
                if (_expandTutorialPanel is { } panel)
                    panel.Transform.ScaleTo(0f, 0.3f).SetEase(Ease.InBack).SetUpdate(true).SetLink(panel)
                        .OnComplete(() => panel.SetActive(false));
                // The 0.5 s matches the spotlight's slide and outlasts the first card's 0.3 s
                // shrink, so the second card grows after both. The id lets KillAll cancel the call
                // if the popup hides first.
                Tweening.DelayedCall(0.5f, () => GrowPanel(_addTimeTutorialPanel, () => ShowTutorialHand(_addTimeBooster)), unscaledTime: true)
                    .SetId(this).SetLink(GameObject);
                break;
            }
            case 1:
            {
                _step = 2;
                StopTutorialHand();
                Block(true);
                _boosterHightlight?.Transform.ScaleTo(OpenHighlightScale, _scaleDuration).SetEase(Ease.InQuad).SetUpdate(true).SetLink(_boosterHightlight);
                _addTimeTutorialPanel?.Transform.ScaleTo(0f, _scaleDuration).SetEase(Ease.InBack).SetUpdate(true).SetLink(_addTimeTutorialPanel);
                Tweening.DelayedCall(_scaleDuration, () =>
                {
                    _addTimeTutorialPanel?.SetActive(false);
                    Hide();
                }, unscaledTime: true).SetId(this).SetLink(GameObject);
                break;
            }
        }
    }

    public override void Hide()
    {
        if (!GameObject.ActiveSelf) return;
        Report(shown: false);
        PopUpManager.Instance?.RemoveFromActive(this);
        // A delayed call left pending could grow a card or hide the popup during a later showing.
        KillAll();
        _step = 0;
        if (_boosterHightlight?.Transform is { } highlight)
        {
            // Back to the left, because OnShown moves the spotlight only for a live expand counter
            // and places the cards from wherever it stands.
            var p = highlight.LocalPosition;
            highlight.LocalPosition = p with { X = -MathF.Abs(p.X) };
        }
        StopTutorialHand();
        if (_expandBooster is { IsAlive: true } e) e.OnSelected = null;
        if (_addTimeBooster is { IsAlive: true } a) a.OnSelected = null;
        GameObject.SetActive(false);
        // Cleared before it runs, so a callback that shows the popup again and sets a new one does
        // not lose it.
        var callback = OnHiddenCallback;
        OnHiddenCallback = null;
        try { callback?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>The hand on the counter, pressing it again and again.</summary>
    public void ShowTutorialHand(UIBoosterCounter? target)
    {
        // Comes before the null check so that the counter can be tapped even when there is no
        // hand.
        Block(false);
        if (_tutorialHand is not { } hand) return;
        hand.Transform.KillTweens();
        if (target is { IsAlive: true }) hand.Transform.Position = target.Transform.Position + HandOffset;
        hand.Transform.LocalScale = Vector3.One;
        hand.SetActive(true);
        // Read after the hand is put on the counter, since the loop swings between this point and
        // one 14 left and 18 up.
        var rest = hand.Transform.LocalPosition;
        hand.Transform.LocalMoveTo(rest + new Vector3(-14f, 18f, 0f), 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)
            .SetUpdate(true).SetLink(hand);
        hand.Transform.ScaleTo(0.9f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetLink(hand);
    }

    public void StopTutorialHand()
    {
        if (_tutorialHand is not { } hand) return;
        hand.Transform.KillTweens();
        hand.Transform.LocalScale = Vector3.One;
        hand.SetActive(false);
    }

    /// <summary>
    /// Calls then at once when there is no card, so the step that lets taps in is still reached.
    /// </summary>
    private void GrowPanel(GameObject? panel, Action then)
    {
        if (panel is null)
        {
            then();
            return;
        }
        panel.Transform.KillTweens();
        panel.Transform.LocalScale = Vector3.Zero;
        panel.SetActive(true);
        panel.Transform.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack).SetUpdate(true).SetLink(panel).OnComplete(then);
    }

    // between steps nothing may be tapped, so a quick second tap cannot skip a step
    private void Block(bool on) => _overlay?.SetActive(on);

    private void KillAll()
    {
        Tweening.Kill(this);
        _boosterHightlight?.Transform.KillTweens();
        _expandTutorialPanel?.Transform.KillTweens();
        _addTimeTutorialPanel?.Transform.KillTweens();
    }
}
