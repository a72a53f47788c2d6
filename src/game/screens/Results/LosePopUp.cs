/*
 * Runs the result screen of a lost level. Build creates the card and fills the fields, Initialize
 * hooks the buttons, and OnShown resets the state and fills in the figures for each loss. Advert
 * callbacks can arrive after the screen has moved on, so the rewarded ones compare _showing and
 * _leaving before they act. An interstitial is offered on showing if the player has already had a
 * first one, and otherwise on Home. Each way out hides all popups before it resumes the level or
 * loads the menu.
 */
using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Platform;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>
/// The result screen of a lost level: how far the player got, the rewards the level would have given, and one way
/// to go on for a rewarded advert (more time when the clock ran out, a revive when the hole was swallowed). Home
/// reports the level's end once and leaves, with the player's first interstitial deferred to that moment.
/// </summary>
public sealed class LosePopUp : PopUpBase
{
    /// <summary>
    /// The placeholder takes a whole percent from ProgressMessage, which lies between 50 and 100.
    /// </summary>
    public const string ProgressFormat = "Nearly there, you reached <color=#fef45e><size=120%>{0}%</size></color>";

    /// <summary>
    /// The titles, one picked at random per showing. None says the player came close: a loss at a few percent shows
    /// them too, and the progress line says how near it was.
    /// </summary>
    public static readonly string[] Titles = ["Nice try!", "Not this time!", "Try again!", "Game over!"];

    /// <summary>
    /// Build fills this with a copy of Titles; while it is empty, OnShown leaves the title text as
    /// it stands.
    /// </summary>
    internal List<string> _loseTitleString = new();
    internal Text? _titleText, _clearText, _addTimeText;
    internal Button? _homeButton, _addMoreTime, _revive;
    internal Transform? _rewardContainer;
    internal Template? _rewardTemplate;
    /// <summary>
    /// Null when Show was given no data or data of another type; the handlers and UpdateUI allow
    /// for that.
    /// </summary>
    internal GameOverData? gameOverData;

    /// <summary>
    /// Set by the first press of Home and cleared by the next showing. It blocks a second press and
    /// also makes a late advert reward do nothing.
    /// </summary>
    private bool _leaving;
    /// <summary>
    /// Goes up by one per showing. A rewarded advert remembers the number it started with, so a
    /// reward that arrives during a later loss is dropped: started at 3, it is ignored once this
    /// reads 4.
    /// </summary>
    private int _showing;

    public GameOverData? Data => gameOverData;

    /// <summary>
    /// Can be replaced, for instance by a seeded Random when the picked titles must be repeatable.
    /// </summary>
    public static Random TitleRandom { get; set; } = new();

    /// <summary>
    /// The fields must be filled before this runs, because a button that is still null is skipped
    /// and gets no listener.
    /// </summary>
    public override void Initialize()
    {
        _homeButton?.OnClick.AddListener(OnHomeClicked);
        _addMoreTime?.OnClick.AddListener(OnAddMoreTimeClicked);
        _revive?.OnClick.AddListener(OnReviveClicked);
    }

    public override void Show(object? data = null) => InstantPopUp.Show(this, data);

    public override void Hide() => InstantPopUp.Hide(this);

    public override void OnShown(object? data)
    {
        // Raised before anything else, so callbacks left over from the previous showing are
        // already out of date.
        _showing++;
        _leaving = false;
        // Home disables all three buttons when it leaves, so they have to be enabled again for the
        // next loss.
        ResetButtons(true);
        gameOverData = data as GameOverData;
        if (_addTimeText is not null)
            _addTimeText.Value = string.Format(CultureInfo.InvariantCulture, "Add {0}s", RemoteConfigManager.RVExtraTime);
        if (gameOverData is { } result)
        {
            // Both buttons sit in the same place on the card, and the cause of the loss decides
            // which one is visible: Revive when eaten, more time otherwise.
            _revive?.GameObject.SetActive(result.isEaten);
            _addMoreTime?.GameObject.SetActive(!result.isEaten);
            if (_clearText is not null) _clearText.Value = ProgressMessage(result.EatenShare, result.TargetShare) ?? "";
            // A player who has not yet had a first interstitial gets none here; OnHomeClicked
            // tests the same key the other way round and offers it there. The two tests must stay
            // opposite, or one loss could bring two adverts or none.
            if (AdManager.Instance is { } ads && ads.ShouldShowInterstitial() && Prefs.GetInt(AdManager.HasShownFirstInterAdKey, 0) != 0)
                ads.ShowInterstitialAd(null, null,
                    () => ads.UpdateInterstitialAdPlacement(AdLocation.LosePopUp, "", GeneralPlacement.main_gameplay, Reason.iv_fail_level));
            UpdateUI();
        }
        if (_titleText is not null && _loseTitleString.Count > 0)
            _titleText.Value = _loseTitleString[TitleRandom.Next(_loseTitleString.Count)];
    }

    /// <summary>
    /// "Nearly there ..." with the eaten share of the map's experience towards its target, rounded down, when that
    /// share is above one half; null (the message cleared) otherwise.
    /// </summary>
    public static string? ProgressMessage(float share, float destroyMapPercent)
    {
        // Despite its name, destroyMapPercent is a fraction on the same scale as share. A share of
        // 0.375 against a target of 0.5 gives 0.75 and shows 75%; a target of zero or less leaves
        // share undivided.
        if (destroyMapPercent > 0f) share /= destroyMapPercent;
        // Written as a negated test so that NaN is turned away together with negative values.
        if (!(share >= 0f)) return null;
        // Eating past the target still reads as 100%.
        share = MathF.Min(share, 1f);
        // Exactly one half gives no message: 0.25 against a target of 0.5 returns null.
        if (share <= 0.5f) return null;
        return string.Format(CultureInfo.InvariantCulture, ProgressFormat, (int)MathF.Floor(share * 100f));
    }

    /// <summary>
    /// Rebuilds the reward row from nothing at each showing, with one tile per resource.
    /// </summary>
    private void UpdateUI()
    {
        if (_rewardContainer is null || _rewardTemplate is null) return;
        // Loops over a copy, because destroying children may change the list being walked.
        foreach (var child in _rewardContainer.Children.ToArray()) EngineObject.Destroy(child.GameObject);
        var sums = new List<LevelReward>();
        foreach (var r in gameOverData?.rewards ?? [])
        {
            // Adds up rewards of the same resource: 50 and then 30 of one id become a single tile
            // of 80, placed where the id first appeared. The with expression makes a new value, so
            // the reward list in gameOverData keeps its own amounts.
            int i = sums.FindIndex(s => s.resourceId == r.resourceId);
            if (i >= 0) sums[i] = sums[i] with { amount = sums[i].amount + r.amount };
            else sums.Add(r);
        }
        foreach (var r in sums)
        {
            // The template must carry a RewardItemUI, since the result is used without a null
            // check.
            var tile = _rewardTemplate.Instantiate(_rewardContainer).GetComponent<RewardItemUI>()!;
            tile.Setup(r.resourceId, r.amount);
            tile.SetAdIconVisible(false);
            if (tile.BackgroundImage is { } background)
                background.Color = RewardColors.Table().Find(c => c.ResourceId == r.resourceId)?.Colour ?? RewardColors.Default;
        }
    }

    private void ResetButtons(bool interactable)
    {
        foreach (var b in new[] { _homeButton, _addMoreTime, _revive })
            if (b is not null) b.Interactable = interactable;
    }

    public void OnHomeClicked()
    {
        // Guards the level-end report as well as the navigation, so both happen once per showing.
        if (_leaving) return;
        _leaving = true;
        ResetButtons(false);
        // through the level's own once-only guard, so a quit after Home reports no second end
        if (gameOverData?.trackingData is { } tracking)
        {
            // Without a GameplayController there is no level guard to go through, and the event is
            // sent directly.
            if (GameplayController.Instance is { } play) play.TrackLevelEndOnce(tracking, false);
            else EventTrackingManager.Instance?.TrackLevelEnd(tracking, false, null);
        }
        var ads = AdManager.Instance;
        // Goes straight to the menu unless the first interstitial is still owed and may be shown
        // now.
        if (ads is null || Prefs.GetInt(AdManager.HasShownFirstInterAdKey, 0) != 0 || !ads.ShouldShowInterstitial())
        {
            ContinueToMainMenu();
            return;
        }
        // The same step is passed as both callbacks, so the player reaches the menu whichever one
        // fires; the guard keeps a second call from loading it twice.
        var once = new OnceGuard();
        void Closed() { if (once.TryEnter()) ContinueToMainMenu(); }
        ads.ShowInterstitialAd(_ => Closed(), Closed,
            () => ads.UpdateInterstitialAdPlacement(AdLocation.LosePopUp, "DeferredFirst", GeneralPlacement.main_gameplay, Reason.iv_fail_level));
    }

    private static void ContinueToMainMenu()
    {
        PopUpManager.Instance?.HideAll();
        SceneController.Instance?.LoadToMainMenu(true);
    }

    public void OnAddMoreTimeClicked()
    {
        if (AdManager.Instance is not { } ads) return;
        // Captured before the advert starts, for comparison with the field when the reward
        // arrives.
        int showing = _showing;
        var once = new OnceGuard();
        ads.ShowRewardedAd(() =>
        {
            // The reward counts once, for the showing that asked for it, and only if Home has not
            // been pressed meanwhile.
            if (!once.TryEnter() || showing != _showing || _leaving) return;
            // Reported before AddMoreTime, so the figures describe the level as it stood when the
            // clock ran out.
            EventTrackingManager.Instance?.TrackLevelContinue(GameplayController.Instance?.TrackingFigures(), "ads", "time_up");
            PopUpManager.Instance?.HideAll();
            if (GameplayController.Instance is not { } play) return;
            play.AddMoreTime(RemoteConfigManager.RVExtraTime);
            SoundManager.Instance?.PlaySFX(SoundType.Revive, 1f, 1f, 1f);
        }, null, () => ads.UpdateRewardedAdPlacement(AdLocation.LosePopUp, "AddMoreTime", GeneralPlacement.main_gameplay, Reason.rv_continue_time_up));
    }

    /// <summary>
    /// Follows the same path as OnAddMoreTimeClicked, with its own guard and captured showing, but
    /// brings the player back instead of extending the clock.
    /// </summary>
    public void OnReviveClicked()
    {
        if (AdManager.Instance is not { } ads) return;
        int showing = _showing;
        var once = new OnceGuard();
        ads.ShowRewardedAd(() =>
        {
            if (!once.TryEnter() || showing != _showing || _leaving) return;
            PopUpManager.Instance?.HideAll();
            if (GameplayController.Instance is not { } play) return;
            // Taken before RevivePlayer, so the figures still describe the moment of the loss.
            EventTrackingManager.Instance?.TrackLevelContinue(play.TrackingFigures(), "ads", "eaten");
            play.RevivePlayer();
            SoundManager.Instance?.PlaySFX(SoundType.Revive, 1f, 1f, 1f);
            Haptics.Generate(HapticImpact.Heavy);
        }, null, () => ads.UpdateRewardedAdPlacement(AdLocation.LosePopUp, "Revive", GeneralPlacement.main_gameplay, Reason.rv_continue_eaten));
    }

    // opaque: the level's HUD (its booster buttons, its hints) must not show through the card
    public static readonly Color Backdrop = Color.FromBytes(0x3A, 0x12, 0x2A);
    public static readonly Color TitleRed = Color.FromBytes(0xFF, 0x4B, 0x3E);

    /// <summary>
    /// Builds the card in code. Each main element is placed twice: its own Place call gives the
    /// portrait position, and wide.Place records the landscape one. A new element needs both, or it
    /// has no position of its own in the two-column layout.
    /// </summary>
    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<LosePopUp>();
        root.AddComponent<RectTransform>().Stretch();
        UiKit.Image("Backdrop", root.Transform, Backdrop).RectTransform.Stretch();
        // a short portrait window fits the portrait card whole; a landscape one lays it out in two columns
        var fit = UiKit.Node("Fit", root.Transform);
        fit.Stretch();
        // The nodes nest as root, Fit, Content: the fitting components act on Fit, while Content
        // is what the popup exposes for scaling.
        var wide = LandscapeCard.Attach(PortraitFit.Attach(fit), WinPopUp.WideSize);
        var content = UiKit.Node("Content", fit.Transform);
        content.Stretch();
        var t = content.Transform;

        var ribbon = UiKit.Panel("Ribbon", t, new Vector2(860, 170), TitleRed);
        ribbon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(860, 170), new Vector2(0, -200));
        // bold by its face, not by markup: the title picked at each showing replaces the text
        var title = UiKit.Label("Title", ribbon.Transform, "Try again!", 80, Color.White);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Stretch();
        title.GameObject.AddComponent<Outline>();
        var broken = UiKit.Image("Heart", t, Color.FromBytes(0xFF, 0x6B, 0x7A), "heart");
        broken.RaycastTarget = false;
        broken.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(180, 180), new Vector2(0, -390));
        var clear = UiKit.Label("Progress", t, "", 56, Color.White);
        clear.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(980, 120), new Vector2(0, -580));
        // landscape: title, heart and progress left; the rewards and the buttons right
        var top = new Vector2(0.5f, 1f);
        wide.Place(ribbon.RectTransform, top, new Vector2(WinPopUp.LeftColumn, -250));
        wide.Place(broken.RectTransform, top, new Vector2(WinPopUp.LeftColumn, -440));
        wide.Place(clear.RectTransform, top, new Vector2(WinPopUp.LeftColumn, -640), new Vector2(WinPopUp.ColumnWidth, 120));

        var caption = UiKit.Label("Caption", t, "Rewards of this level", 44, new Color(1f, 1f, 1f, 0.8f));
        caption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 70), new Vector2(0, -20));
        var rewards = UiKit.Node("Rewards", t);
        rewards.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, RewardItemUI.Size.Y), new Vector2(0, -200));
        // The layout group spaces and centres the tiles, so UpdateUI only has to add them as
        // children.
        var row = rewards.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        wide.Place(caption.RectTransform, top, new Vector2(WinPopUp.RightColumn, -150));
        wide.Place(rewards, top, new Vector2(WinPopUp.RightColumn, -240), new Vector2(WinPopUp.ColumnWidth, RewardItemUI.Size.Y));

        // Created without text, because the number of seconds is read from the remote
        // configuration at each showing.
        var addTime = UiKit.TextButton("AddMoreTime", t, "", new Vector2(520, 160), ReceiveRewardPopup.DoubleOrange, 60);
        addTime.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(520, 160), new Vector2(0, 260));
        var label = addTime.GetComponentInChildren<Text>()!;
        // Keeps the left 90 units of the button free of text for the icon that AdBadge adds.
        label.RectTransform.OffsetMin = new Vector2(90, 0);
        AdBadge(addTime.Transform, "clock");
        var revive = UiKit.TextButton("Revive", t, "Revive", new Vector2(520, 160), ReceiveRewardPopup.DoubleOrange, 60);
        // Same position and size as the AddMoreTime button, in landscape too; OnShown makes just
        // one of them visible.
        revive.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(520, 160), new Vector2(0, 260));
        revive.GetComponentInChildren<Text>()!.RectTransform.OffsetMin = new Vector2(90, 0);
        AdBadge(revive.Transform, "heart");
        var home = UiKit.TextButton("Home", t, "Home", new Vector2(360, 110), new Color(0.55f, 0.52f, 0.62f), 50);
        home.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(360, 110), new Vector2(0, 110));
        var bottom = new Vector2(0.5f, 0f);
        wide.Place(addTime.RectTransform, bottom, new Vector2(WinPopUp.RightColumn, 200));
        wide.Place(revive.RectTransform, bottom, new Vector2(WinPopUp.RightColumn, 200));
        wide.Place(home.RectTransform, bottom, new Vector2(WinPopUp.RightColumn, 50));
        foreach (var b in new[] { addTime, revive, home }) b.GameObject.AddComponent<ButtonSound>();
        addTime.GameObject.AddComponent<ButtonPulse>().ScaleAmount = 0.95f;
        revive.GameObject.AddComponent<ButtonPulse>().ScaleAmount = 0.95f;

        popup._loseTitleString = [.. Titles];
        popup._titleText = title;
        popup._clearText = clear;
        popup._addTimeText = label;
        popup._homeButton = home;
        popup._addMoreTime = addTime;
        popup._revive = revive;
        popup._rewardContainer = rewards.Transform;
        popup._rewardTemplate = RewardItemUI.Template;
        // Content is the transform InstantPopUp resets to full scale; without it the popup's own
        // transform would be used.
        popup.Content = content.Transform;
    }

    /// <summary>
    /// Marks a button as costing an advert, with the given sprite at its left edge and a play sign
    /// in its top right corner. Neither image takes pointer input, so presses are left to the
    /// button.
    /// </summary>
    private static void AdBadge(Transform button, string sprite)
    {
        var icon = UiKit.Image("Icon", button, Color.White, sprite);
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(76, 76), new Vector2(70, 0));
        var ad = UiKit.Image("Ad", button, Color.White, "play");
        ad.RaycastTarget = false;
        ad.RectTransform.Place(new Vector2(1f, 1f), new Vector2(50, 50), new Vector2(-20, -20));
    }
}
