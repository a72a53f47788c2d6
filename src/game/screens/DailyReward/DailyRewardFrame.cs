/*
 * Draws the days of the login calendar: DailyRewardFrame for a small day cell, Day7Frame for the
 * wide seventh day. The three cell templates share one Build that varies colour and tick, so a
 * cell changes state by being replaced with one from another template, while Day7Frame stays and
 * is only recoloured. DailyLoginPopUp instantiates the cells, calls LoadData, and starts
 * DoShowAnimation when the calendar is drawn. Neither class reads the saved progress; both show
 * what they are given.
 */
using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>One day of the login calendar: "DAY n", the reward's picture and its amount.</summary>
public sealed class DailyRewardFrame : Behaviour
{
    public static readonly Vector2 Size = new(270, 320);

    public Text? DayText, ValueText;
    public Image? IconImage;

    public void LoadData(int day, string value, Sprite? icon)
    {
        if (DayText is not null) DayText.Value = string.Format(CultureInfo.InvariantCulture, "DAY {0}", day);
        if (ValueText is not null) ValueText.Value = value;
        if (IconImage is not null)
        {
            IconImage.Sprite = icon;
            // Without a sprite the image is switched off, so the cell shows no empty picture.
            IconImage.Enabled = icon is not null;
        }
    }

    public void DoShowAnimation(float delay)
    {
        // Stops a running animation first, so that two tweens never drive the same scale. The
        // scale drops to zero at once, not after the delay, or a waiting cell would stand at full
        // size until its turn.
        Transform.KillTweens();
        Transform.LocalScale = Vector3.Zero;
        // OutBack overshoots full size slightly and settles at 1. SetLink ties the tween to the
        // object, since a cell can be replaced while it still animates.
        Transform.ScaleTo(1f, 0.3f).SetDelay(delay).SetEase(Ease.OutBack).SetUpdate(true).SetLink(GameObject);
    }

    public static readonly Color ClaimedColour = Color.FromBytes(0x9A, 0x94, 0xB0);
    public static readonly Color ReadyColour = Color.FromBytes(0xFF, 0xC8, 0x2E);
    public static readonly Color PendingColour = Color.FromBytes(0x8E, 0x6B, 0xF0);

    public static readonly Template Claimed = new("DayClaimed", root => Build(root, ClaimedColour, claimed: true));
    public static readonly Template Ready = new("DayReady", root => Build(root, ReadyColour, claimed: false));
    public static readonly Template Pending = new("DayPending", root => Build(root, PendingColour, claimed: false));

    /// <summary>
    /// The texts set here are placeholders until LoadData runs. The frame component is added last,
    /// when the parts it refers to exist.
    /// </summary>
    private static void Build(GameObject root, Color colour, bool claimed)
    {
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = Size;
        var back = root.AddComponent<Image>();
        back.Use("panel");
        back.Color = colour;
        back.RaycastTarget = false;
        var day = UiKit.Label("Day", root.Transform, "DAY 1", 40, Color.White);
        day.FontStyle = FontStyle.Bold;
        day.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(250, 60), new Vector2(0, -12));
        var icon = UiKit.Image("Icon", root.Transform, Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // From the top of the 320-high cell the label ends at 72, the icon spans 90 to 230 and the
        // value starts at 242, so none overlap.
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(140, 140), new Vector2(0, 0));
        var value = UiKit.Label("Value", root.Transform, "", 46, Color.White);
        value.FontStyle = FontStyle.Bold;
        value.GameObject.AddComponent<Outline>();
        value.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(250, 64), new Vector2(0, 14));
        if (claimed)
        {
            // LoadData sets only the sprite and whether it is enabled, so this fading lasts under
            // the tick.
            icon.Color = new Color(1f, 1f, 1f, 0.45f);
            var tick = UiKit.Image("Tick", root.Transform, PopupLayout.ConfirmGreen, "check");
            tick.RaycastTarget = false;
            tick.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(130, 130), new Vector2(0, 0));
        }
        var frame = root.AddComponent<DailyRewardFrame>();
        frame.DayText = day;
        frame.ValueText = value;
        frame.IconImage = icon;
    }
}

/// <summary>The seventh day: its coins and gems and up to a few extras, on a background that lights up when it is today's.</summary>
public sealed class Day7Frame : Behaviour
{
    public Template? ItemTemplate;
    public Transform? ItemContainer;
    /// <summary>
    /// Corner badges for the extras; their count caps how many extras LoadData shows.
    /// </summary>
    public List<Image> IconImages = new();
    public Image? Background;
    public Color ReadyColour = DailyRewardFrame.ReadyColour, NotReadyColour = DailyRewardFrame.PendingColour;

    public void LoadData(int coinValue, int gemValue, List<ExtraDayReward> extras)
    {
        // Clears the items of an earlier call, as the frame is reused when the calendar is
        // redrawn. The copy keeps the loop valid while children go away.
        if (ItemContainer is not null)
            foreach (var child in ItemContainer.Children.ToArray()) EngineObject.Destroy(child.GameObject);
        if (coinValue > 0) AddItem("x" + coinValue.ToString(CultureInfo.InvariantCulture), GlobalResourceHolder.Instance?.GetResourceSprite(ItemId.Coin));
        if (gemValue > 0) AddItem("x" + gemValue.ToString(CultureInfo.InvariantCulture), GlobalResourceHolder.Instance?.GetResourceSprite(ItemId.Gems));
        // All badges go dark first, so one lit by an earlier call with more extras does not
        // remain.
        foreach (var image in IconImages) image.GameObject.SetActive(false);
        int next = 0;
        foreach (var extra in extras)
        {
            if (next >= IconImages.Count) break;
            // Coins and gems have their own arguments. Skipping them before next advances means
            // they use up no badge.
            if (extra.Type is RewardType.Coin or RewardType.Gem) continue;
            var image = IconImages[next++];
            image.Sprite = extra.Icon;
            image.GameObject.SetActive(true);
            // A skin has no amount, so its text stays empty. A booster of 2 followed by a skin
            // lights badges 0 and 1 and adds the items "x2" and "".
            AddItem(extra.Type == RewardType.Skin ? "" : "x" + extra.Amount.ToString(CultureInfo.InvariantCulture), extra.Icon);
        }
    }

    private void AddItem(string text, Sprite? icon)
    {
        if (ItemTemplate is null || ItemContainer is null) return;
        var item = ItemTemplate.Instantiate(ItemContainer);
        // The item's root has no Image of its own, so the search finds the icon child. Another
        // Image placed ahead of it would receive the sprite instead.
        if (item.GetComponentInChildren<Image>(includeInactive: true) is { } image) image.Sprite = icon;
        if (item.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Value = text;
    }

    /// <summary>
    /// Called on each redraw and again when a claim opens on day 7 while the calendar is showing.
    /// </summary>
    public void SetBackground(bool ready)
    {
        if (Background is not null) Background.Color = ready ? ReadyColour : NotReadyColour;
    }

    public void DoShowAnimation(float delay)
    {
        Transform.KillTweens();
        Transform.LocalScale = Vector3.Zero;
        Transform.ScaleTo(1f, 0.3f).SetDelay(delay).SetEase(Ease.OutBack).SetUpdate(true).SetLink(GameObject);
    }

    /// <summary>One item of the seventh day: an icon above its amount.</summary>
    public static readonly Template Item = new("Day7Item", root =>
    {
        // Coins, gems and three extras make at most five items: 5 * 150 plus four gaps of 24 is
        // 846, within the container's 860.
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(150, 200);
        // Tells the horizontal layout group how much width to give the item.
        root.AddComponent<LayoutElement>().PreferredWidth = 150;
        var icon = UiKit.Image("Icon", root.Transform, Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(120, 120), new Vector2(0, -10));
        var text = UiKit.Label("Value", root.Transform, "", 42, Color.White);
        text.FontStyle = FontStyle.Bold;
        text.GameObject.AddComponent<Outline>();
        text.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(150, 60), new Vector2(0, 8));
    });
}
