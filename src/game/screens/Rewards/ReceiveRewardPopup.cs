/*
 * Fills a row of pooled tiles from the data given to OnShown, resource rewards first and skin
 * sprites after them, each scaling in slightly later than the one before. Claim closes at once;
 * equip and double first store a delayed close in _pendingClose, which later leads through
 * CloseAfterPendingStep to the same hide and RunClose. The advert callbacks carry the value of
 * _showing from the click, so a late answer cannot act on a newer showing. OnHidden drops the
 * callbacks and skins and switches the tiles off, which the next OnShown builds on.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Monetisation;

namespace Zembrook.Screens;

/// <summary>
/// Presents what the player has just received, one tile per reward, and reports the close to the caller, who grants.
/// It can equip the rewarded skins, and double the rewards for a rewarded advert. The caller's close action runs once
/// per showing however the popup is left by its buttons; hiding it any other way runs none.
/// </summary>
public sealed class ReceiveRewardPopup : PopUpBase
{
    /// <summary>
    /// In unscaled seconds. The third tile, for example, starts at 0.2 + 2 * 0.1 = 0.4 and reaches
    /// full size at 0.7.
    /// </summary>
    public const float FirstTileDelay = 0.2f, TileDelayStep = 0.1f, TileScaleSeconds = 0.3f;
    public const float EquipCloseSeconds = 1f, DoubleStepSeconds = 0.1f, DoubleTailSeconds = 0.8f;

    internal Transform? _rewardContentHolder;
    internal Template? _rewardItemTemplate;
    internal Button? _claimButton, _doubleRewardButton, _equipSkinButton;
    internal Color _defaultBackgroundColor = Color.White;
    internal List<ResourceColorConfig> _resourceColors = new();

    /// <summary>
    /// Both are set to null before they are invoked, so a repeated or nested call finds nothing
    /// left to run.
    /// </summary>
    private Action? _onClose, _onDoubleReward;
    /// <summary>
    /// _doubleRequested blocks a second advert while one is being asked for and is cleared again if
    /// that fails; _doubleRewardUsed stays set until the next showing.
    /// </summary>
    private bool _doubleRewardUsed, _doubleRequested;
    /// <summary>
    /// Grows to the largest number of tiles shown so far; unused tiles stay in the list, inactive.
    /// A tile's index is its position in the row.
    /// </summary>
    private readonly List<RewardItemUI> _pooledItems = new();
    private List<HoleSkinSO> _skinRewards = new();
    /// <summary>
    /// Non-null while an equip or double step is playing out before the close. It also blocks the
    /// equip button during that time.
    /// </summary>
    private Tween? _pendingClose;
    /// <summary>
    /// Raised by each OnShown and compared in the advert callbacks to tell the current showing from
    /// earlier ones.
    /// </summary>
    private int _showing;

    public IReadOnlyList<RewardItemUI> PooledItems => _pooledItems;
    public bool DoubleRewardUsed => _doubleRewardUsed;

    public override void Initialize()
    {
        _claimButton?.OnClick.AddListener(OnClaimClicked);
        _doubleRewardButton?.OnClick.AddListener(OnDoubleRewardClicked);
        _equipSkinButton?.OnClick.AddListener(OnEquipSkinClicked);
    }

    public override void OnShown(object? data)
    {
        _showing++;
        // A delayed close left over from an earlier showing would otherwise hide this one as soon
        // as its time ran out.
        _pendingClose?.Kill();
        _pendingClose = null;
        _doubleRewardUsed = _doubleRequested = false;
        // The controls are reset before the data is examined, because claim, equip and double
        // leave them disabled or relabelled.
        if (_claimButton is not null) _claimButton.Interactable = true;
        if (_equipSkinButton is not null)
        {
            _equipSkinButton.Interactable = true;
            SetEquipLabel("Equip");
        }
        foreach (var tile in _pooledItems) tile.GameObject.SetActive(false);
        if (data is not ReceiveRewardPopupData popup) return;

        _doubleRewardButton?.GameObject.SetActive(popup.CanDoubleReward);
        _skinRewards = popup.SkinRewards ?? new();
        _equipSkinButton?.GameObject.SetActive(_skinRewards.Count > 0);
        // Callbacks are merged, not overwritten, so showing the popup again before OnHidden has
        // run does not lose the earlier caller's action.
        _onClose = Keep(_onClose, popup.OnClose);
        _onDoubleReward = Keep(_onDoubleReward, popup.OnDoubleReward);

        int position = 0;
        float delay = FirstTileDelay;
        // One position and one delay run on through both loops, so the skin tiles continue the row
        // and its stagger. With two resources, the first skin gets position 2 and a delay of 0.4.
        foreach (var reward in popup.Rewards ?? [])
        {
            InstantiateReward(reward.resourceId, reward.amount, delay, position++);
            delay += TileDelayStep;
        }
        foreach (var sprite in popup.SkinSprites ?? [])
        {
            InstantiateSkinReward(sprite, delay, position++);
            delay += TileDelayStep;
        }
    }

    /// <summary>A callback still held from a showing that was not hidden runs first, the new one after it.</summary>
    private static Action? Keep(Action? held, Action? given)
    {
        if (given is null) return held;
        if (held is null) return given;
        // Delegates are equal when method and target match, so a caller that shows the popup twice
        // with the same callback is told once.
        return held.GetInvocationList().Contains(given) ? held : held + given;
    }

    /// <summary>
    /// Positions should be handed out consecutively from 0, since a position past the end of the
    /// pool adds a tile at the end, whatever its number.
    /// </summary>
    public void InstantiateReward(string resourceId, int amount, float delay, int position)
    {
        if (Tile(position) is not { } tile) return;
        tile.Setup(resourceId, amount);
        Reveal(tile, resourceId, delay);
    }

    public void InstantiateSkinReward(Sprite? sprite, float delay, int position)
    {
        if (Tile(position) is not { } tile) return;
        tile.Setup(sprite, "Skin");
        Reveal(tile, "skin", delay);
    }

    /// <summary>
    /// Returns an active tile without its advert badge, or null if the template or holder is not
    /// set. After a showing with three tiles, one with five reuses those three and creates two
    /// more.
    /// </summary>
    private RewardItemUI? Tile(int position)
    {
        if (_rewardItemTemplate is null || _rewardContentHolder is null) return null;
        RewardItemUI tile;
        if (position < _pooledItems.Count) tile = _pooledItems[position];
        else
        {
            tile = _rewardItemTemplate.Instantiate(_rewardContentHolder).GetComponent<RewardItemUI>()!;
            _pooledItems.Add(tile);
        }
        tile.GameObject.SetActive(true);
        tile.SetAdIconVisible(false);
        return tile;
    }

    /// <summary>
    /// Colours the tile by id, falling back to the default when the table has no entry, and starts
    /// its pop-in.
    /// </summary>
    private void Reveal(RewardItemUI tile, string colourId, float delay)
    {
        if (tile.BackgroundImage is { } background)
            background.Color = _resourceColors.Find(c => c.ResourceId == colourId)?.Colour ?? _defaultBackgroundColor;
        // A reused tile may still be running a tween from its last use, which would compete with
        // the new one over the scale.
        tile.Transform.KillTweens();
        tile.Transform.LocalScale = Vector3.Zero;
        // Unscaled time lets the tiles appear even while the game's time scale is zero.
        tile.Transform.ScaleTo(1f, TileScaleSeconds).SetDelay(delay).SetEase(Ease.OutBack).SetUpdate(true).SetLink(tile.GameObject);
    }

    private void OnClaimClicked()
    {
        // Disabled first, so a second click during the hide does nothing.
        if (_claimButton is not null) _claimButton.Interactable = false;
        // Hiding comes before the close action, so a popup opened by that action is requested
        // after this one has been told to leave.
        PopUpManager.Instance?.Hide<ReceiveRewardPopup>();
        RunClose();
    }

    public void OnEquipSkinClicked()
    {
        // The pending check covers the double animation as well as a previous equip click.
        if (_skinRewards.Count == 0 || _pendingClose is not null) return;
        foreach (var skin in _skinRewards) SkinManager.Instance?.EquipSkin(skin);
        if (_equipSkinButton is not null)
        {
            _equipSkinButton.Interactable = false;
            SetEquipLabel("Equipped");
        }
        // The delay leaves the "Equipped" label readable for a second before the popup goes.
        _pendingClose = Tweening.DelayedCall(EquipCloseSeconds, CloseAfterPendingStep, unscaledTime: true).SetLink(GameObject);
    }

    public void OnDoubleRewardClicked()
    {
        if (_doubleRewardUsed || _doubleRequested) return;
        _doubleRequested = true;
        // Copied to a local because the field may have moved on by the time the advert answers.
        int showing = _showing;
        if (AdManager.Instance is not { } ads) { _doubleRequested = false; return; }
        // The second callback releases the request so the player can try again, but only if the
        // popup has not been shown anew in between.
        ads.ShowRewardedAd(() => OnDoubleAdCompleted(showing), () => { if (showing == _showing) _doubleRequested = false; });
    }

    private void OnDoubleAdCompleted(int showing)
    {
        // a reward that arrives for an earlier showing, or a second time, grants nothing
        if (showing != _showing || _doubleRewardUsed || !GameObject.ActiveSelf || IsHiding) return;
        _doubleRewardUsed = true;
        _doubleRewardButton?.GameObject.SetActive(false);
        // From here the sequence does the closing; a claim click would cut the doubling animation
        // short.
        if (_claimButton is not null) _claimButton.Interactable = false;
        var grant = _onDoubleReward;
        _onDoubleReward = null;
        // An exception from the caller is logged and not passed on, so the animation still runs
        // and the popup still closes.
        try { grant?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
        PlayDoubleRewardFX();
    }

    /// <summary>Doubles the active tiles one after another, then closes.</summary>
    public void PlayDoubleRewardFX()
    {
        // Changes only what the tiles display; the extra reward has already been granted through
        // _onDoubleReward.
        var sequence = Tweening.Sequence();
        int step = 0;
        foreach (var tile in _pooledItems)
        {
            if (!tile.GameObject.ActiveSelf) continue;
            var t = tile;
            // The step counts active tiles only, so inactive pool entries leave no gaps: three
            // active tiles fire at 0, 0.1 and 0.2 seconds.
            sequence.InsertCallback(step++ * DoubleStepSeconds, () =>
            {
                if (t.CurrentAmount > 0) t.SetAmount(Amounts.Times(t.CurrentAmount, 2));
                t.PlayDoubleAnimation();
            });
        }
        // The closing pause grows with the row: three tiles add 3 * 0.1 + 0.8 = 1.1 seconds, none
        // adds 0.8.
        sequence.AppendInterval(step * DoubleStepSeconds + DoubleTailSeconds);
        sequence.OnComplete(CloseAfterPendingStep).SetUpdate(true).SetLink(GameObject);
        _pendingClose = sequence;
    }

    private void CloseAfterPendingStep()
    {
        _pendingClose = null;
        PopUpManager.Instance?.Hide<ReceiveRewardPopup>();
        RunClose();
    }

    private void RunClose()
    {
        // Taken and cleared before the call, which keeps the close action to one run even if claim
        // and a pending close both get here.
        var close = _onClose;
        _onClose = null;
        try { close?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public override void OnHidden()
    {
        _pendingClose?.Kill();
        _pendingClose = null;
        // Hiding without a button therefore runs no callback, and the merge in the next OnShown
        // starts from nothing.
        _onClose = _onDoubleReward = null;
        _skinRewards = new();
        foreach (var tile in _pooledItems) tile.GameObject.SetActive(false);
    }

    private void SetEquipLabel(string label)
    {
        // Inactive children are included because OnShown sets the label before it decides whether
        // the equip button is visible.
        if (_equipSkinButton?.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Value = label;
    }

    public static readonly Color ClaimGreen = PopupLayout.ConfirmGreen;
    public static readonly Color DoubleOrange = Color.FromBytes(0xFF, 0x9A, 0x1E);
    public static readonly Color EquipPurple = Color.FromBytes(0x8E, 0x5B, 0xF0);

    /// <summary>
    /// Creates the node tree under the root and then wires the component's fields to it. Initialize
    /// attaches the click listeners, so the buttons must be assigned by then.
    /// </summary>
    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<ReceiveRewardPopup>();
        var card = PopupLayout.Dialog(root, new Vector2(980, 860), "Rewards!");
        var holder = UiKit.Node("Rewards", card.Transform);
        // The holder is exactly as high as one tile.
        holder.Place(new Vector2(0.5f, 0.5f), new Vector2(920, RewardItemUI.Size.Y), new Vector2(0, 60));
        var row = holder.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 18;
        row.ChildAlignment = TextAnchor.MiddleCenter;

        var buttons = UiKit.Node("Buttons", card.Transform);
        buttons.Place(new Vector2(0.5f, 0f), new Vector2(920, 120), new Vector2(0, 100));
        var buttonRow = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
        buttonRow.Spacing = 40;
        buttonRow.ChildAlignment = TextAnchor.MiddleCenter;
        var claim = UiKit.TextButton("Claim", buttons.Transform, "Claim", new Vector2(300, 120), ClaimGreen);
        var x2 = UiKit.TextButton("Double", buttons.Transform, "x2", new Vector2(300, 120), DoubleOrange, 56);
        var badge = UiKit.Image("Ad", x2.Transform, Color.White, "play");
        // The badge lies on top of the button and must not take its clicks.
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(54, 54), new Vector2(52, 0));
        var equip = UiKit.TextButton("Equip", buttons.Transform, "Equip", new Vector2(300, 120), EquipPurple);
        // Both optional buttons start hidden; OnShown turns them on when the data calls for them.
        x2.GameObject.SetActive(false);
        equip.GameObject.SetActive(false);
        foreach (var b in new[] { claim, x2, equip }) b.GameObject.AddComponent<ButtonSound>();

        popup._rewardContentHolder = holder.Transform;
        popup._rewardItemTemplate = RewardItemUI.Template;
        popup._claimButton = claim;
        popup._doubleRewardButton = x2;
        popup._equipSkinButton = equip;
        popup._resourceColors = RewardColors.Table();
        popup.Content = card.Transform;
    }
}

/// <summary>The tiles' background colours by resource.</summary>
public static class RewardColors
{
    /// <summary>
    /// Builds a new list on each call. The "skin" key must match the id InstantiateSkinReward
    /// passes to Reveal, or skin tiles fall back to the default colour.
    /// </summary>
    public static List<ResourceColorConfig> Table() =>
    [
        new(ItemId.Coin, Color.FromBytes(0xF5, 0xA6, 0x23)),
        new(ItemId.Gems, Color.FromBytes(0x2F, 0x8F, 0xE8)),
        new(ItemId.Skipit, Color.FromBytes(0xE8, 0x4A, 0x8A)),
        new(ItemId.BoosterExpand, Color.FromBytes(0x3C, 0xB8, 0x5A)),
        new(ItemId.BoosterFreezeTime, Color.FromBytes(0x3A, 0xC4, 0xD8)),
        new(ItemId.BoosterSearch, Color.FromBytes(0x9B, 0x6B, 0xE8)),
        new("skin", Color.FromBytes(0x8E, 0x5B, 0xF0)),
    ];

    public static readonly Color Default = Color.FromBytes(0x6C, 0x63, 0x9A);
}
