/*
 * Shows the login calendar and carries a claim from the tap to the reward popup. Build creates the
 * layout and fills the fields, Initialize hooks up the buttons, and OnShown draws the cells,
 * subscribes to DailyRewardManager and starts a once-a-second countdown. The manager owns the
 * saved week and the claim rule; this class asks it again at each decision and keeps no copy of
 * the day index. ClaimReward and the manager's OnStateChanged swap single cells through
 * ReplaceFrame, while UpdateCountdown switches between claim buttons and countdown. OnHidden
 * undoes OnShown, then runs the caller's action.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Monetisation;

namespace Zembrook.Screens;

/// <summary>
/// The seven-day login calendar: six day cells (claimed, ready or pending) and the seventh day, the claim and x2
/// buttons while a claim is possible, else a countdown to local midnight. A claim opens the reward popup; its close
/// shows a comeback toast and closes the calendar, which then runs its caller's close action once.
/// </summary>
public sealed class DailyLoginPopUp : PopUpBase
{
    public static readonly string[] ComebackToastMessages =
    [
        "Come back tomorrow for a bigger prize!", "See you tomorrow for more rewards!", "Don't forget to claim your reward tomorrow!",
        "Your next reward awaits tomorrow!", "Return tomorrow to keep your streak going!",
    ];

    /// <summary>
    /// FirstRow holds day indexes 0 to 2 and SecondRow 3 to 5. ReplaceFrame relies on a cell's
    /// sibling position matching its place in the week.
    /// </summary>
    public Transform? FirstRow, SecondRow;
    public Template? ClaimedTemplate, ReadyTemplate, PendingTemplate;
    public Day7Frame? Day7Frame;
    public Text? CountdownText;
    public GameObject? CountdownGroup, ClaimButtons;
    internal Button? _claimButton, _x2Button;

    private Action? _onClosed;
    private Coroutine? _countdown;
    /// <summary>
    /// The manager whose event holds RebuildUI, kept so that Unsubscribe detaches from that same
    /// object even if Instance has changed since.
    /// </summary>
    private DailyRewardManager? _subscribed;
    /// <summary>
    /// Set while ClaimReward runs and blocks a second entry, because the claim raises events before
    /// the method ends.
    /// </summary>
    private bool _claiming;

    public static Random ToastRandom { get; set; } = new();

    /// <summary>
    /// Needs the buttons that Build assigns: a button that is still null here gets no listener.
    /// </summary>
    public override void Initialize()
    {
        _claimButton?.OnClick.AddListener(OnClaimButtonClicked);
        _x2Button?.OnClick.AddListener(OnClaimX2ButtonClicked);
    }

    public override void OnShown(object? data)
    {
        // Null, or data of another type, means no close action rather than an error.
        _onClosed = (data as DailyLoginPopupData)?.OnClosed;
        _claiming = false;
        BuildRewardFrames();
        // Dropping an earlier subscription first keeps a single handler if the popup is shown
        // again without being hidden. The old countdown is stopped below for the same reason.
        Unsubscribe();
        if (DailyRewardManager.Instance is { } manager)
        {
            manager.OnStateChanged += RebuildUI;
            _subscribed = manager;
        }
        if (_countdown is not null) StopCoroutine(_countdown);
        _countdown = StartCoroutine(UpdateCountdownEverySecond());
    }

    private static DailyRewardManager? Manager => DailyRewardManager.Instance;

    /// <summary>The cells of the week: claimed before today, today ready when it can be claimed, the rest pending.</summary>
    public void BuildRewardFrames()
    {
        ClearRows();
        if (Manager?.Config is not { } config) return;
        int today = Manager.CurrentDayIndex;
        // Count - 2 leaves out the last reward, since the seventh day has its own frame: seven
        // rewards give i = 0 to 5, five give 0 to 3. The limit of 6 matches two rows of three.
        for (int i = 0; i <= config.Rewards.Count - 2 && i < 6; i++)
        {
            var frame = CreateFrame(i, TemplateFor(i, today));
            // The cells pop in one after another: day 1 at once, day 6 after 0.40 s. The seventh
            // frame continues the series with 6 * 0.08 = 0.48 s.
            frame?.DoShowAnimation(i * 0.08f);
        }
        LoadDay7Frame();
    }

    /// <summary>
    /// After the claim of day 3 the index is 3 and CanClaim is false, so 0 to 2 are claimed and 3
    /// to 5 pending; once the next day opens, 3 turns ready. After day 7 the index is back at 0 and
    /// all six are pending.
    /// </summary>
    private Template? TemplateFor(int index, int today)
        => index < today ? ClaimedTemplate : index == today && DailyRewardManager.CanClaim ? ReadyTemplate : PendingTemplate;

    /// <summary>
    /// Returns null when the template, row or reward is missing, and callers skip that cell. Amount
    /// and icon are read with the same subsequent flag, so both describe the same cycle.
    /// </summary>
    private DailyRewardFrame? CreateFrame(int index, Template? template)
    {
        var row = index < 3 ? FirstRow : SecondRow;
        if (template is null || row is null || Manager?.GetRewardForDay(index) is not { } day) return null;
        var frame = template.Instantiate(row).GetComponent<DailyRewardFrame>()!;
        bool subsequent = Manager.UsesSubsequent(index);
        var (type, _, _, amount) = day.Values(subsequent);
        frame.LoadData(day.Day, type == RewardType.Skin ? "Skin" : "x" + amount.ToString(CultureInfo.InvariantCulture), day.IconFor(subsequent));
        return frame;
    }

    /// <summary>The seventh day: coins and gems from its reward and extras, the other extras as their own items.</summary>
    public void LoadDay7Frame()
    {
        // Requiring seven rewards is what makes the null-forgiving read of day index 6 below
        // valid.
        if (Manager is not { } manager || manager.Config is not { Rewards.Count: >= 7 } || Day7Frame is null) return;
        var day = manager.GetRewardForDay(6)!;
        var (type, _, _, amount) = day.Values(manager.UsesSubsequent(6));
        // A main reward of 500 coins with extras of 20 gems and a booster gives coins = 500, gems
        // = 20 and others = the booster. An extra fills a total only while that total is still 0.
        int coins = type == RewardType.Coin ? amount : 0, gems = type == RewardType.Gem ? amount : 0;
        var others = new List<ExtraDayReward>();
        foreach (var extra in day.ExtraRewards)
        {
            if (extra.Type == RewardType.Coin && coins == 0) coins = extra.Amount;
            else if (extra.Type == RewardType.Gem && gems == 0) gems = extra.Amount;
            else others.Add(extra);
        }
        Day7Frame.LoadData(coins, gems, others);
        Day7Frame.SetBackground(manager.CurrentDayIndex == 6 && DailyRewardManager.CanClaim);
        Day7Frame.DoShowAnimation(0.48f);
    }

    private IEnumerator UpdateCountdownEverySecond()
    {
        // The loop has no exit of its own: OnShown and OnHidden stop it through _countdown.
        while (true)
        {
            UpdateCountdown();
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    public void UpdateCountdown()
    {
        if (CountdownText is null) return;
        // CanClaim is more than a read: it can repair and save a damaged claim record. Asking it
        // each second lets the buttons return by themselves when the next day opens.
        if (Manager is not { } manager || DailyRewardManager.CanClaim)
        {
            CountdownGroup?.SetActive(false);
            CountdownText.Value = "";
            ClaimButtons?.SetActive(true);
            UpdateX2ButtonVisibility();
            return;
        }
        CountdownGroup?.SetActive(true);
        ClaimButtons?.SetActive(false);
        // The cast drops the fraction, so 3725.9 s shows 01:02:05. TotalHours keeps a full day of
        // 86400 s at 24:00:00, where Hours would give 00.
        var left = TimeSpan.FromSeconds(Math.Max(0, (int)manager.GetRemainingTime()));
        CountdownText.Value = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }

    public void UpdateX2ButtonVisibility()
    {
        if (_x2Button is null) return;
        // Judged on the values today's claim would pay: a day with coins in the first cycle and a
        // skin later offers x2 only in the first cycle.
        bool show = Manager is { } manager && manager.GetRewardForDay(manager.CurrentDayIndex) is { AllowDoubleReward: true } day
            && day.Values(manager.UsesSubsequent(manager.CurrentDayIndex)).Type != RewardType.Skin;
        _x2Button.GameObject.SetActive(show);
    }

    public void OnClaimButtonClicked() => ClaimReward(false);

    public void OnClaimX2ButtonClicked()
    {
        // Checked before the advert so that none is started for a claim that is already closed.
        // ClaimReward checks again afterwards, as the day may have been claimed in between.
        if (Manager is not { } manager || !DailyRewardManager.CanClaim || _claiming || AdManager.Instance is not { } ads) return;
        var type = manager.GetRewardForDay(manager.CurrentDayIndex)?.Values(manager.UsesSubsequent(manager.CurrentDayIndex)).Type;
        var reason = type switch
        {
            RewardType.Coin => Reason.rv_coins_reward,
            RewardType.Gem => Reason.rv_gem_reward,
            RewardType.Skipit => Reason.rv_skipit_reward,
            _ => Reason.rv_booster_reward,
        };
        var once = new OnceGuard();
        // The guard lets the callback claim a single time even if it is called twice.
        ads.ShowRewardedAd(() => { if (once.TryEnter()) ClaimReward(true); }, null,
            () => ads.UpdateRewardedAdPlacement(AdLocation.ReceiveReward, "DailyLoginX2", GeneralPlacement.home_screen, reason));
    }

    /// <summary>Claims today once (a second tap finds it claimed), shows what was granted, and turns the buttons into the countdown.</summary>
    public void ClaimReward(bool withDouble)
    {
        if (Manager is not { } manager || !DailyRewardManager.CanClaim || _claiming) return;
        // the claim and its advert's double are written together
        using var action = Prefs.BeginAction();
        _claiming = true;
        // Day and cycle flag must be read before the claim, which moves CurrentDayIndex on and, on
        // day 7, ends the first cycle and so can flip UsesSubsequent. The later steps use these
        // two values to describe the day just paid.
        int d = manager.CurrentDayIndex;
        bool subsequent = manager.UsesSubsequent(d);
        // Skins are gathered separately because BuildRewardList returns resources only.
        var skins = new List<HoleSkinSO>();
        if (manager.GetRewardForDay(d) is { } day)
        {
            if (day.Values(subsequent) is { Type: RewardType.Skin, Skin: { } skin }) skins.Add(skin);
            foreach (var extra in day.ExtraRewards)
                if (extra is { Type: RewardType.Skin, Skin: { } extraSkin }) skins.Add(extraSkin);
        }
        // On success this has already granted, saved and raised OnStateChanged. RebuildUI then
        // finds CanClaim false and leaves the cells alone.
        if (!manager.ClaimCurrentReward())
        {
            _claiming = false;
            return;
        }
        var shown = manager.BuildRewardList(d, subsequent);
        if (withDouble)
        {
            // The claim paid the amount once and this pays it again, so 50 coins are granted twice
            // and shown as 100. Skins are not part of the doubled list.
            manager.GrantDoubleReward(d, subsequent);
            shown = shown.Select(r => r with { amount = Amounts.Times(r.amount, 2) }).ToList();
        }
        SoundManager.Instance?.PlaySFX(SoundType.RewardClaim, 1f, 1f, 1f);
        PopUpManager.Instance?.Show<ReceiveRewardPopup>(new ReceiveRewardPopupData
        {
            Rewards = shown,
            SkinSprites = skins.Select(s => s.Icon).ToList(),
            SkinRewards = skins,
            CanDoubleReward = false,
            OnClose = () =>
            {
                PopUpManager.Instance?.Show<ToastPopUp>(ComebackToastMessages[ToastRandom.Next(ComebackToastMessages.Length)]);
                PopUpManager.Instance?.Hide<DailyLoginPopUp>();
            },
        });
        ClaimButtons?.SetActive(false);
        CountdownGroup?.SetActive(true);
        // Claiming day 7 sets the week back to index 0, so every cell changes and the whole
        // calendar is redrawn. On other days only the claimed cell differs.
        if (d == 6) BuildRewardFrames();
        else ReplaceFrame(d, ClaimedTemplate);
        _claiming = false;
        // Fills in the time now instead of leaving the old text until the next one-second tick.
        UpdateCountdown();
    }

    /// <summary>Puts a new cell of the template at the day's place, without the show animation.</summary>
    public void ReplaceFrame(int index, Template? template)
    {
        // Index 6 has no cell in the rows; its state is shown by Day7Frame's background.
        if (index is < 0 or > 5) return;
        var row = index < 3 ? FirstRow : SecondRow;
        if (row is null) return;
        int position = index < 3 ? index : index - 3;
        if (position < row.ChildCount)
        {
            var old = row.GetChild(position).GameObject;
            // Detached before it is destroyed, so the row's child list no longer counts the old
            // cell when the new one is placed.
            old.Transform.SetParent(null);
            EngineObject.Destroy(old);
        }
        var frame = CreateFrame(index, template);
        if (frame is null) return;
        MoveToSibling(frame.Transform, position);
    }

    private static void MoveToSibling(Transform t, int position)
    {
        // the layout follows sibling order: bring the new cell back to where the old one stood
        var parent = t.Parent!;
        // With the row [A, C, new] and position 1, the others from 1 on are [C]; sending C to the
        // end gives [A, new, C]. The list is copied because each move reorders the children.
        var after = parent.Children.Where(c => c != t).Skip(position).ToList();
        foreach (var c in after) c.SetAsLastSibling();
    }

    /// <summary>A claim became possible while the calendar is open: today's cell turns ready.</summary>
    private void RebuildUI()
    {
        // The event also fires right after a claim and through NotifyStateChanged, so the handler
        // acts only when a claim is really open.
        if (Manager is not { } manager || !DailyRewardManager.CanClaim) return;
        if (manager.CurrentDayIndex < 6) ReplaceFrame(manager.CurrentDayIndex, ReadyTemplate);
        else Day7Frame?.SetBackground(true);
        ClaimButtons?.SetActive(true);
        CountdownGroup?.SetActive(false);
        UpdateX2ButtonVisibility();
    }

    public override void OnHidden()
    {
        Unsubscribe();
        if (_countdown is not null) StopCoroutine(_countdown);
        _countdown = null;
        ClearRows();
        var closed = _onClosed;
        // Emptied before the call, so the action runs once, and an action that reopens the
        // calendar does not have its new close action wiped.
        _onClosed = null;
        closed?.Invoke();
    }

    private void Unsubscribe()
    {
        if (_subscribed is not null) _subscribed.OnStateChanged -= RebuildUI;
        _subscribed = null;
    }

    private void ClearRows()
    {
        foreach (var row in new[] { FirstRow, SecondRow })
        {
            if (row is null) continue;
            // Iterates over a copy, because detaching a child changes Children during the loop.
            foreach (var child in row.Children.ToArray())
            {
                child.SetParent(null);
                EngineObject.Destroy(child.GameObject);
            }
        }
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<DailyLoginPopUp>();
        var card = PopupLayout.Dialog(root, new Vector2(1000, 1560), "Daily Reward");
        var t = card.Transform;
        // Cells are 320 high and each block starts 350 below the last (-250, -600, -950), which
        // leaves gaps of 30.
        popup.FirstRow = Row(t, "Days1", -250);
        popup.SecondRow = Row(t, "Days4", -600);

        var day7 = UiKit.Panel("Day7", t, new Vector2(900, 330), DailyRewardFrame.PendingColour);
        day7.RaycastTarget = false;
        day7.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900, 330), new Vector2(0, -950));
        var title = UiKit.Label("Day", day7.Transform, "<b>DAY 7</b>", 44, Color.White);
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(220, 60), new Vector2(24, -14));
        var items = UiKit.Node("Items", day7.Transform);
        items.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 200), new Vector2(0, -20));
        var itemRow = items.GameObject.AddComponent<HorizontalLayoutGroup>();
        itemRow.Spacing = 24;
        itemRow.ChildAlignment = TextAnchor.MiddleCenter;
        var frame7 = day7.GameObject.AddComponent<Day7Frame>();
        frame7.Background = day7;
        frame7.ItemContainer = items.Transform;
        frame7.ItemTemplate = Day7Frame.Item;
        // The number of badges made here is also the limit on extras that Day7Frame.LoadData
        // shows. Each is 56 wide in steps of 64, at -20, -84 and -148 from the right edge.
        for (int i = 0; i < 3; i++)
        {
            var badge = UiKit.Image("Extra" + i, day7.Transform, Color.White);
            badge.PreserveAspect = true;
            badge.RaycastTarget = false;
            badge.RectTransform.Place(new Vector2(1f, 1f), new Vector2(56, 56), new Vector2(-20 - i * 64, -14));
            badge.GameObject.SetActive(false);
            frame7.IconImages.Add(badge);
        }

        // Countdown and ClaimButtons occupy the same strip at the bottom of the card, so only one
        // of them may be active at a time.
        var countdown = UiKit.Node("Countdown", t);
        countdown.Place(new Vector2(0.5f, 0f), new Vector2(900, 160), new Vector2(0, 60));
        UiKit.Label("Caption", countdown.Transform, "Next reward in", 44, new Color(0.35f, 0.3f, 0.45f))
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900, 60), new Vector2(0, 0));
        var time = UiKit.Label("Time", countdown.Transform, "", 70, PopupLayout.Header);
        time.FontStyle = FontStyle.Bold;
        time.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(900, 90), new Vector2(0, 0));

        var buttons = UiKit.Node("ClaimButtons", t);
        buttons.Place(new Vector2(0.5f, 0f), new Vector2(900, 130), new Vector2(0, 70));
        var row = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 40;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var claim = UiKit.TextButton("Claim", buttons.Transform, "Claim", new Vector2(320, 130), PopupLayout.ConfirmGreen, 54);
        var x2 = UiKit.TextButton("X2", buttons.Transform, "   x2", new Vector2(320, 130), ReceiveRewardPopup.DoubleOrange, 58);
        var ad = UiKit.Image("Ad", x2.Transform, Color.White, "play");
        // Lets a tap on the picture reach the x2 button beneath it.
        ad.RaycastTarget = false;
        ad.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(60, 0));
        claim.GameObject.AddComponent<ButtonSound>();
        x2.GameObject.AddComponent<ButtonSound>();
        PopupLayout.CloseButton(t).OnClick.AddListener(() => PopUpManager.Instance?.Hide<DailyLoginPopUp>());

        popup.ClaimedTemplate = DailyRewardFrame.Claimed;
        popup.ReadyTemplate = DailyRewardFrame.Ready;
        popup.PendingTemplate = DailyRewardFrame.Pending;
        popup.Day7Frame = frame7;
        popup.CountdownText = time;
        popup.CountdownGroup = countdown.GameObject;
        popup.ClaimButtons = buttons.GameObject;
        popup._claimButton = claim;
        popup._x2Button = x2;
        popup.Content = card.Transform;
    }

    /// <summary>
    /// Three cells of 270 with two gaps of 30 take 870 of the row's 900; a wider cell or gap must
    /// still fit.
    /// </summary>
    private static Transform Row(Transform card, string name, float top)
    {
        var row = UiKit.Node(name, card);
        row.Place(new Vector2(0.5f, 1f), new Vector2(900, DailyRewardFrame.Size.Y), new Vector2(0, top));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 30;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        return row.Transform;
    }
}
