/*
 * Shows a card with five stars that pop in one after another and a button that leads to the
 * store's rating flow. Build creates the card and fills the star list and the button, which
 * Initialize and the animation then use, so it has to come first. Showing the popup starts the
 * animation and hiding it puts the stars back to full size. Pressing the button runs
 * ProceedRating, which saves the choice, starts the flow and closes the popup.
 */
using System.Numerics;
using Vexlar.KesmoLib.Runtime.Common;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Platform;
using KesmoLib = Vexlar.KesmoLib.Runtime.Services.KesmoLib;

namespace Zembrook.Screens;

/// <summary>
/// Asks the player to rate the game. The rate button records the choice and starts the store's rating flow,
/// which opens only a configured https store page; with none configured the player is thanked and nothing opens.
/// </summary>
public sealed class RatingRequestPopUp : PopUpBase
{
    public const string HasRatedKey = "has_rated";
    public const float StarSeconds = 0.4f;
    /// <summary>
    /// Each star starts this long after the one before: with five stars the delays are 0, 0.15,
    /// 0.3, 0.45 and 0.6 seconds, so the last one is done 1 second after the start.
    /// </summary>
    public const float StarDelayStep = 0.15f;
    public const string ThanksMessage = "Thank you for your support!";

    /// <summary>
    /// Kept in left-to-right order, which is also the order in which the stars appear.
    /// </summary>
    internal List<Transform> _stars = new();
    internal Button? _rateButton;

    public override void Initialize() => _rateButton?.OnClick.AddListener(ProceedRating);

    public override void OnShown(object? data) => PlayStarAnimation();

    public void PlayStarAnimation()
    {
        float delay = 0f;
        foreach (var star in _stars)
        {
            // A tween left from an earlier run would go on changing the scale alongside the new
            // one, so it is ended before the star is reset to nothing.
            star.KillTweens();
            star.LocalScale = Vector3.Zero;
            star.ScaleTo(1f, StarSeconds).SetEase(Ease.OutBounce).SetDelay(delay).SetUpdate(true);
            delay += StarDelayStep;
        }
    }

    /// <summary>
    /// Hiding can interrupt the animation, so the tweens are stopped first and the scale is then
    /// set to full; in the other order a running tween could still change it.
    /// </summary>
    public override void OnHidden()
    {
        foreach (var star in _stars)
        {
            star.KillTweens();
            star.LocalScale = Vector3.One;
        }
    }

    public void ProceedRating()
    {
        // Saved before the store flow starts, so the flag tells that the button was pressed, not
        // that a rating was given.
        Prefs.SetInt(HasRatedKey, 1);
        Prefs.Save();
        Log.Info("[RatingRequestPopUp] User has rated, setting persistent flag");
        if (!HasStorePage()) PopUpManager.Instance?.Show<ToastPopUp>(ThanksMessage);
        if (MonoSingleton<KesmoLib>.HasInstance) MonoSingleton<KesmoLib>.Instance?.RatingManager?.Show();
        Hide();
    }

    /// <summary>Whether a store page is configured (an https address): otherwise the request is only recorded.</summary>
    public static bool HasStorePage() =>
        Uri.TryCreate(ServicesSettings.Current.Rating.StorePageUrl, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps;

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<RatingRequestPopUp>();
        var card = PopupLayout.Dialog(root, new Vector2(880, 820), "Enjoying Zembrook?");
        var row = UiKit.Node("Stars", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(760, 140), new Vector2(0, 110));
        for (int i = 0; i < 5; i++)
        {
            var star = UiKit.Image("Star" + i, row.Transform, Color.FromBytes(0xFF, 0xC8, 0x2E), "star");
            // Subtracting 2 centres the five stars on the row: x runs -290, -145, 0, 145, 290. At
            // 130 wide they stand 15 apart and span 710 of the row's 760.
            star.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(130, 130), new Vector2((i - 2) * 145, 0));
            popup._stars.Add(star.Transform);
        }
        PopupLayout.Body(card.Transform, "Tap RATE to tell us what you think.").RectTransform
            .Place(new Vector2(0.5f, 0.5f), new Vector2(760, 160), new Vector2(0, -80));
        popup._rateButton = PopupLayout.BottomButton(card.Transform, "RATE");
        PopupLayout.CloseButton(card.Transform).OnClick.AddListener(popup.Hide);
        popup.Content = card.Transform;
    }
}
