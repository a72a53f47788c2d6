/*
 * Shows the freeze booster on the countdown timer. The event starts Freeze, which turns the frost
 * on, plays the sound shortly after, starts the Bomb animation beside it and takes the frost off
 * when the seconds are up. Each routine is held in a field so that a new freeze can stop the one
 * still running. The frost lasts by game time, while the bomb and the sound delay use unscaled
 * time and play on when the game is slowed or paused.
 */
using System.Collections;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>The freeze look on the countdown: a frost bomb bursts on the timer and the timer stays icy while frozen.</summary>
public sealed class TimerUIChanger : Behaviour
{
    public static readonly Color Frost = Color.FromBytes(0x90, 0xD5, 0xFF);

    internal GameObject? _freezeBomb;
    public Image? FrostImage;
    private Coroutine? _freezeRoutine, _bombRoutine;

    /// <summary>True while the timer shows frozen (the look's "not done" state).</summary>
    public bool IsFrozenLook => FrostImage is { GameObject.ActiveSelf: true };
    public bool IsBombShown => _freezeBomb is { ActiveSelf: true };

    private Action<float>? _onFreeze;

    protected override void OnEnable() =>
        EventDispatch.AddListener(GameObject, _onFreeze ??= OnFreeze, GameEvents.FreezeTimeBoosterActivated);

    protected override void OnDisable() => EventDispatch.RemoveListener(_onFreeze, GameEvents.FreezeTimeBoosterActivated);

    private void OnFreeze(float seconds)
    {
        // Without this the earlier routine would remove the frost too soon: for two 10-second
        // freezes 4 seconds apart, at second 10 instead of 14.
        if (_freezeRoutine is not null) StopCoroutine(_freezeRoutine);
        _freezeRoutine = StartCoroutine(Freeze(seconds));
    }

    private IEnumerator Freeze(float seconds)
    {
        FrostImage?.GameObject.SetActive(true);
        Tweening.DelayedCall(0.1f, () => SoundManager.Instance?.PlaySFX(SoundType.FreezeTime), unscaledTime: true).SetLink(GameObject);
        // A bomb still playing is stopped first, or two routines would drive the same scale and
        // alpha.
        if (_bombRoutine is not null) StopCoroutine(_bombRoutine);
        if (_freezeBomb is not null) _bombRoutine = StartCoroutine(Bomb(_freezeBomb));
        Log.Info("[TimerUIChanger] Playing freeze animation.");
        yield return new WaitForSeconds(seconds);
        FrostImage?.GameObject.SetActive(false);
        _freezeRoutine = null;
    }

    private IEnumerator Bomb(GameObject bomb)
    {
        var group = bomb.GetComponent<CanvasGroup>() ?? bomb.AddComponent<CanvasGroup>();
        // An interrupted run may leave tweens going and the bomb half faded or full size. All of
        // that is reset before SetActive, so no old state shows.
        group.KillTweens();
        group.Alpha = 1f;
        bomb.Transform.KillTweens();
        bomb.Transform.LocalScale = Vector3.Zero;
        bomb.SetActive(true);
        var grow = bomb.Transform.ScaleTo(1.6f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true).SetLink(bomb);
        // Waits on the tween itself, so the routine also moves on if the tween is killed early.
        yield return new WaitWhile(() => grow.IsActive);
        bomb.Transform.LocalRotateBy(new Vector3(0, 0, 90), 0.6f).SetUpdate(true).SetLink(bomb);
        // The turn takes 0.6 seconds of this wait, so the bomb rests for 0.2 before fading. The
        // whole burst lasts about 0.25 + 0.8 + 0.25 = 1.3 seconds.
        yield return new WaitForSecondsRealtime(0.8f);
        var fade = group.FadeTo(0f, 0.25f).SetUpdate(true).SetLink(bomb);
        yield return new WaitWhile(() => fade.IsActive);
        bomb.SetActive(false);
        _bombRoutine = null;
    }

    /// <summary>Adds the frost tint and the bomb to the HUD's timer.</summary>
    internal static TimerUIChanger Attach(GameObject timer)
    {
        var frost = UiKit.Panel("Frost", timer.Transform, new Vector2(320, 116), new Color(0.56f, 0.84f, 1f, 0.55f));
        frost.RaycastTarget = false;
        frost.RectTransform.Stretch();
        // Placed before the timer's other children, and left inactive so that IsFrozenLook starts
        // out false.
        frost.Transform.SetAsFirstSibling();
        frost.GameObject.SetActive(false);
        var bomb = UiKit.Image("FreezeBomb", timer.Transform, Frost, "snowflake");
        bomb.RaycastTarget = false;
        bomb.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 120), Vector2.Zero);
        bomb.GameObject.SetActive(false);
        var changer = timer.AddComponent<TimerUIChanger>();
        // Set after AddComponent, which is early enough: OnEnable only subscribes, and the fields
        // are first needed when a freeze arrives.
        changer._freezeBomb = bomb.GameObject;
        changer.FrostImage = frost;
        return changer;
    }
}
