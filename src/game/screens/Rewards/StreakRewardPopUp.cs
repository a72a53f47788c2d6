/*
 * Offers one locked skin, unlocks it when the rewarded advert pays out and then hands over to the
 * reward popup. OnShown picks the skin and LoadSkin resets the view for it; a claim click requests
 * the advert, whose reward callback reaches OnAdWatched. That method unlocks first and then starts
 * the reveal, a single sequence kept in _revealSequence that ends by showing ReceiveRewardPopup
 * and hiding this one. OnHidden stops the sequence and restores the graphics it changed, so the
 * next showing starts locked again.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>
/// The win-streak offer: a locked skin for one rewarded advert. The skin is unlocked and saved the moment the advert's
/// reward arrives; the unlock animation that follows only shows it, so leaving during it loses nothing.
/// </summary>
public sealed class StreakRewardPopUp : PopUpBase
{
    public static readonly Color LockColour = Color.FromBytes(0x4A, 0x3A, 0x6E);

    public const string DefaultText = "Victory Reward! Claim this premium look to celebrate your win.";

    public Image? HoleImage, LockImage;
    internal Button? _claimButton;
    public Button? SkipButton;
    public ButtonPulse? ClaimPulse;
    public GameObject? ClaimEffect;
    public Text? Text;
    public Sprite? LockSprite, UnlockSprite;
    /// <summary>
    /// Seconds between the unlocked text appearing and the change to the reward popup.
    /// </summary>
    internal float _hideDelay = 1.2f;

    /// <summary>
    /// Set by LoadSkin; the claim, the unlock and the reveal all work on this skin.
    /// </summary>
    private HoleSkinSO? _rewardSkin;
    private Sequence? _revealSequence;
    /// <summary>
    /// Raised by each OnShown, not by hiding, so that an advert's reward can be matched to the
    /// showing it was requested in.
    /// </summary>
    private int _showing;

    public HoleSkinSO? RewardSkin => _rewardSkin;
    public bool IsRevealing => _revealSequence is { IsActive: true };

    public override void Initialize()
    {
        _claimButton?.OnClick.AddListener(OnClaimButtonClicked);
        SkipButton?.OnClick.AddListener(() => PopUpManager.Instance?.Hide<StreakRewardPopUp>());
    }

    public override void OnShown(object? data)
    {
        _showing++;
        var skins = SkinManager.Instance;
        // An offered skin is used only if it is still locked; otherwise a random locked advert
        // skin takes its place. Without a skin manager the comparison is null == false, which is
        // false, and the second branch finds nothing either.
        if (data is HoleSkinSO offered && skins?.IsSkinUnlocked(offered) == false) LoadSkin(offered);
        else if (skins?.GetRandomLockedAdSkin() is { } random) LoadSkin(random);
        if (_claimButton is { } claim)
        {
            // The pulse has to start from normal size, not from wherever an earlier tween left the
            // button.
            claim.Transform.KillTweens();
            claim.Transform.LocalScale = Vector3.One;
            ClaimPulse?.StartAnimation();
        }
    }

    /// <summary>
    /// Puts back what OnAdWatched and the reveal switch off: the lock, the claim button, its shine
    /// and the skip button.
    /// </summary>
    public void LoadSkin(HoleSkinSO skin)
    {
        _rewardSkin = skin;
        if (HoleImage is not null) HoleImage.Sprite = skin.Icon;
        if (LockImage is not null)
        {
            LockImage.Sprite = LockSprite;
            LockImage.GameObject.SetActive(true);
        }
        if (_claimButton is not null) _claimButton.Interactable = true;
        ClaimEffect?.SetActive(true);
        SkipButton?.GameObject.SetActive(true);
    }

    public void OnClaimButtonClicked()
    {
        // Without a loaded skin or an advert manager, the click does nothing.
        if (_rewardSkin is not { } skin || AdManager.Instance is not { } ads) return;
        int showing = _showing;
        // Each click gets its own guard, so one advert that reports its reward twice unlocks once.
        var once = new OnceGuard();
        // The showing is compared when the reward arrives. By then a new OnShown may have loaded
        // another skin, and OnAdWatched reads the current one.
        ads.ShowRewardedAd(() => { if (once.TryEnter() && showing == _showing) OnAdWatched(); }, null,
            () => ads.UpdateRewardedAdPlacement(AdLocation.Skin, "StreakReward: " + skin.Name, GeneralPlacement.main_gameplay, Reason.rv_skin));
    }

    public void OnAdWatched()
    {
        if (_rewardSkin is not { } skin) return;
        // The unlock comes before the animation, so closing the popup midway cannot cost the
        // player the skin.
        SkinManager.Instance?.UnlockSkin(skin);
        PlayRevealAnimation();
        if (_claimButton is { } claim)
        {
            // The offer is used up; a further click would request another advert for a skin
            // already unlocked.
            claim.Interactable = false;
            claim.Transform.KillTweens();
        }
        ClaimEffect?.SetActive(false);
        SkipButton?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Needs a loaded skin. With a lock image, the steps take 0.4 + 0.15 + 0.1 + 0.2 + 0.3 = 1.15
    /// seconds before the text changes, and the default hide delay brings the end to 2.35. Without
    /// one, the text changes at once.
    /// </summary>
    public void PlayRevealAnimation()
    {
        _revealSequence?.Kill();
        // Held in a local so that the callbacks keep to this skin even if another is loaded later.
        var skin = _rewardSkin!;
        var sequence = Tweening.Sequence();
        if (LockImage is { } lockImage)
        {
            var t = lockImage.Transform;
            sequence.Append(ShakeRotation(t, 0.4f, 25f, 10));
            // The sprite and the sound change exactly when the shake ends, so the lock seems to
            // spring open from it.
            sequence.AppendCallback(() =>
            {
                lockImage.Sprite = UnlockSprite;
                SoundManager.Instance?.PlaySFX(SoundType.Unlock, 1f, 1f, 1f);
            });
            sequence.Append(t.ScaleTo(1.3f, 0.15f).SetEase(Ease.OutQuad));
            sequence.Append(t.ScaleTo(1f, 0.1f).SetEase(Ease.InQuad));
            sequence.AppendInterval(0.2f);
            sequence.Append(t.ScaleTo(0f, 0.3f).SetEase(Ease.InBack));
            sequence.AppendCallback(() => lockImage.GameObject.SetActive(false));
        }
        if (Text is { } text)
            sequence.AppendCallback(() =>
            {
                text.Value = "<color=orange>" + skin.Name + "</color> Unlocked!";
                text.Transform.LocalScale = new Vector3(0.6f);
                // Runs as a tween of its own beside the sequence; its 0.35 seconds fit within the
                // default hide delay.
                text.Transform.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack).SetUpdate(true).SetLink(text.GameObject);
            });
        sequence.AppendInterval(_hideDelay);
        sequence.OnComplete(() =>
        {
            // Cleared before the hide below, so OnHidden has no sequence to kill while this one is
            // still completing.
            _revealSequence = null;
            // The skin is already unlocked, so the reward popup only presents it and offers to
            // equip it; its close action grants nothing.
            PopUpManager.Instance?.Show<ReceiveRewardPopup>(new ReceiveRewardPopupData
            {
                SkinSprites = [skin.Icon],
                SkinRewards = [skin],
                OnClose = () => PopUpManager.Instance?.Hide<StreakRewardPopUp>(),
            });
            PopUpManager.Instance?.Hide<StreakRewardPopUp>();
        });
        _revealSequence = sequence.SetUpdate(true).SetLink(GameObject);
    }

    /// <summary>A rattle about z that fades out, ending where it started.</summary>
    private static Tween ShakeRotation(Transform t, float duration, float degrees, int vibrato)
        => Tweening.Value(0f, 1f, duration, k =>
        {
            // The vibrato counts half swings, so 10 gives five to each side, while 1 - k shrinks
            // them. With 25 degrees, the first peak at k = 0.05 is 25 * 0.95 = 23.75, and at k = 1
            // the angle is zero.
            float angle = degrees * MathF.Sin(k * MathF.PI * vibrato) * (1f - k);
            t.LocalEulerAngles = new Vector3(0f, 0f, angle);
        }).SetTarget(t);

    public override void OnHidden()
    {
        // Stopped before the resets below, which the running sequence would otherwise overwrite.
        _revealSequence?.Kill();
        _revealSequence = null;
        if (LockImage is { } lockImage)
        {
            // Leaving during the reveal can catch the lock open, tilted, shrunk or switched off,
            // so each of these is set back here.
            lockImage.Sprite = LockSprite;
            lockImage.Transform.LocalScale = Vector3.One;
            lockImage.Transform.LocalRotation = Quaternion.Identity;
            lockImage.Color = LockColour;
            lockImage.GameObject.SetActive(true);
        }
        if (HoleImage is not null) HoleImage.Transform.LocalScale = Vector3.One;
        if (Text is not null)
        {
            Text.Transform.LocalScale = Vector3.One;
            Text.Value = DefaultText;
        }
    }

    /// <summary>
    /// Builds the card and its children, then assigns them to the component, including both lock
    /// sprites that the reveal and OnHidden swap.
    /// </summary>
    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<StreakRewardPopUp>();
        var card = PopupLayout.Dialog(root, new Vector2(900, 1120), "Streak Reward");
        var glow = UiKit.Image("Glow", card.Transform, new Color(1f, 0.85f, 0.3f, 0.55f), "circle");
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400), new Vector2(0, 150));
        glow.GameObject.AddComponent<RotateSelf>();
        var hole = UiKit.Image("Hole", card.Transform, Color.White, "circle");
        hole.PreserveAspect = true;
        hole.RaycastTarget = false;
        // Same centre offset as the glow, which is larger and so shows as a ring around the skin.
        hole.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(330, 330), new Vector2(0, 150));
        var lockImage = UiKit.Image("Lock", card.Transform, LockColour, "lock");
        lockImage.RaycastTarget = false;
        lockImage.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 150), new Vector2(125, 40));
        var text = UiKit.Label("Text", card.Transform, DefaultText, 46, new Color(0.25f, 0.22f, 0.3f));
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(780, 140), new Vector2(0, -110));
        // The leading spaces shift the caption to the right, clear of the play icon at the
        // button's left.
        var claim = UiKit.TextButton("Claim", card.Transform, "    Claim", new Vector2(420, 140), ReceiveRewardPopup.DoubleOrange, 56);
        claim.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(420, 140), new Vector2(0, 210));
        var ad = UiKit.Image("Ad", claim.Transform, Color.White, "play");
        ad.RaycastTarget = false;
        ad.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(60, 60), new Vector2(80, 0));
        var effect = UiKit.Image("Shine", claim.Transform, new Color(1f, 1f, 1f, 0.35f), "panel_outline");
        // The shine is stretched over the whole button and would otherwise take its clicks.
        effect.RaycastTarget = false;
        effect.RectTransform.Stretch();
        var skip = UiKit.TextButton("Skip", card.Transform, "No thanks", new Vector2(300, 90), new Color(0.6f, 0.58f, 0.66f), 40);
        skip.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(300, 90), new Vector2(0, 80));
        claim.GameObject.AddComponent<ButtonSound>();
        skip.GameObject.AddComponent<ButtonSound>();

        popup.HoleImage = hole;
        popup.LockImage = lockImage;
        popup._claimButton = claim;
        popup.ClaimPulse = claim.GameObject.AddComponent<ButtonPulse>();
        popup.ClaimEffect = effect.GameObject;
        popup.SkipButton = skip;
        popup.Text = text;
        popup.LockSprite = Sprites.Get("lock");
        popup.UnlockSprite = Sprites.Get("lock_open");
        popup.Content = card.Transform;
    }
}
