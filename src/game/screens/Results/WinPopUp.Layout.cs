/*
 * Creates the win screen's object tree in code and hands the finished parts to the popup's fields.
 * Build makes the backdrop and the fitted content node, then mixes its own parts with those from
 * BuildCounters, BuildStreakPanel, BuildMapProgress and BuildParticles. The order matters twice:
 * later siblings are drawn over earlier ones, and BuildParticles walks the list that BuildCounters
 * fills. Elements take their portrait place from Place and their landscape place from wide.Place,
 * so moving one usually means changing both. The streak reward panel and the map group start
 * inactive, and the code that fills them with data switches them on.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>The win screen's template: counters on top, title, streak panel, reward row, next map, and the two buttons.</summary>
public sealed partial class WinPopUp
{
    // opaque: the level's HUD (pause button, booster hints) must not show through the card
    public static readonly Color Backdrop = Color.FromBytes(0x2B, 0x1D, 0x5C);
    public static readonly Color Ribbon = Color.FromBytes(0xFF, 0xB8, 0x2E);
    public static readonly Color PanelBack = new(1f, 1f, 1f, 0.12f);
    public static readonly Color SliderFill = Color.FromBytes(0x5C, 0xE0, 0x6E);

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<WinPopUp>();
        var rect = root.AddComponent<RectTransform>();
        rect.Stretch();
        var back = UiKit.Image("Backdrop", root.Transform, Backdrop);
        back.RectTransform.Stretch();
        // a short portrait window fits the portrait card whole; a landscape one lays it out in two columns
        var fit = UiKit.Node("Fit", root.Transform);
        fit.Stretch();
        var wide = LandscapeCard.Attach(PortraitFit.Attach(fit), WideSize);
        var content = UiKit.Node("Content", fit.Transform);
        content.Stretch();
        var t = content.Transform;

        // Must run before the next line, which reads _profilePanel without a null test.
        popup.BuildCounters(t);
        wide.Place(popup._profilePanel!.GetComponent<RectTransform>()!, Top, new Vector2(0, -30));
        var ribbon = UiKit.Panel("Ribbon", t, new Vector2(860, 170), Ribbon);
        // The anchor also serves as the pivot, so an offset runs from the parent's edge to the
        // same edge of the element: the ribbon covers 330 to 500 below the top, and the streak
        // panel starts at 530.
        ribbon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(860, 170), new Vector2(0, -330));
        var title = UiKit.Label("Title", ribbon.Transform, "<b>LEVEL COMPLETE!</b>", 80, Color.White);
        title.RectTransform.Stretch();
        title.GameObject.AddComponent<Outline>();
        wide.Place(ribbon.RectTransform, Top, new Vector2(LeftColumn, -335));
        for (int i = -1; i <= 1; i++)
        {
            var star = UiKit.Image("Star", t, Color.FromBytes(0xFF, 0xE0, 0x4A), "star");
            star.RaycastTarget = false;
            float size = i == 0 ? 150 : 110;
            // The middle star covers 205 to 355 below the top and the outer two 225 to 335, so
            // they dip 25 and 5 units over the ribbon that starts at 330. The landscape numbers
            // keep the same overlaps: 360 and 340 against 335.
            star.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(size, size), new Vector2(i * 170, i == 0 ? -205 : -225));
            wide.Place(star.RectTransform, Top, new Vector2(LeftColumn + i * 170, i == 0 ? -210 : -230));
        }
        wide.Place(popup.BuildStreakPanel(t), Top, new Vector2(LeftColumn, -535));

        var rewards = UiKit.Node("Rewards", t);
        // just above the next map, so the row stays clear of the streak panel when the banner lifts the card
        rewards.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, RewardItemUI.Size.Y), new Vector2(0, -88));
        var row = rewards.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // UpdateUI clears this container and refills it from the template, so nothing permanent
        // may be put under it.
        popup._rewardContainer = rewards.Transform;
        popup._rewardTemplate = RewardItemUI.Template;
        wide.Place(rewards, Top, new Vector2(RightColumn, -170), new Vector2(ColumnWidth, RewardItemUI.Size.Y));

        popup.BuildMapProgress(t);
        wide.Place(popup._mapProgressContainer!.GetComponent<RectTransform>()!, Top, new Vector2(RightColumn, -455));

        var x2 = UiKit.TextButton("X2", t, "     x2", new Vector2(440, 140), ReceiveRewardPopup.DoubleOrange, 64);
        x2.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(440, 140), new Vector2(0, 240));
        var ad = UiKit.Image("Ad", x2.Transform, Color.White, "play");
        ad.RaycastTarget = false;
        ad.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(66, 66), new Vector2(110, 0));
        var home = UiKit.TextButton("Continue", t, "Continue", new Vector2(360, 110), PopupLayout.ConfirmGreen, 50);
        home.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(360, 110), new Vector2(0, 110));
        // side by side under the next map
        wide.Place(x2.RectTransform, Bottom, new Vector2(RightColumn - 210, 40));
        // At widths of 440 and 360 the two buttons span 60 to 500 and 540 to 900 right of the
        // centre, a gap of 40. The bottom offsets differ because the heights do: 40 + 140 / 2 and
        // 55 + 110 / 2 both put the middle at 110.
        wide.Place(home.RectTransform, Bottom, new Vector2(RightColumn + 230, 55));
        x2.GameObject.AddComponent<ButtonSound>();
        home.GameObject.AddComponent<ButtonSound>();
        popup._x2Button = x2;
        popup.homeButton = home;

        // the flying tiles and the particles go above everything else
        var flying = UiKit.Node("AdRewards", t);
        flying.Stretch();
        // Ad-break tiles that fly into a reward tile are created here, outside the layout row, so
        // the row does not position them.
        popup._adRewardContainer = flying.Transform;
        popup.BuildParticles(t);
        popup.Content = content.Transform;
    }

    /// <summary>The landscape card: the counters across the top, the title and streak left, rewards, next map and buttons right.</summary>
    internal static readonly Vector2 WideSize = new(1960, 900);
    /// <summary>
    /// The card reaches 980 either side of its middle. The right column covers 490 - 480 = 10 to
    /// 490 + 480 = 970, which leaves 10 at the card's edge and 20 between the columns.
    /// </summary>
    internal const float ColumnWidth = 960f, LeftColumn = -490f, RightColumn = 490f;
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);

    /// <summary>
    /// Fills _rewardParticles in the order the bars appear. An entry added here also gets a
    /// particle layer from BuildParticles, and the switch in RevealCountersAndButtons decides which
    /// number its id opens with.
    /// </summary>
    private void BuildCounters(Transform t)
    {
        var panel = UiKit.Node("Profile", t);
        panel.Place(new Vector2(0.5f, 1f), new Vector2(1040, 110), new Vector2(0, -80));
        var layout = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 18;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        _profilePanel = panel.GameObject;
        foreach (var (id, sprite) in new[] { (ItemId.Coin, "coin"), (ItemId.Gems, "gem"), (ItemId.BoosterExpand, "plus"), (ItemId.BoosterFreezeTime, "clock") })
            _rewardParticles.Add(new RewardParticleSetting { resourceId = id, counter = Counter(panel.Transform, id, sprite) });
        // Kept out of _rewardParticles, so no particles fly to this bar; Show decides through
        // _skipItResourceBar whether it is visible.
        var skipit = Counter(panel.Transform, ItemId.Skipit, "play");
        _skipItResourceBar = skipit.GameObject;
    }

    /// <summary>
    /// Measured from the left of a 230 wide bar: the icon takes 40 to 126 and the value 130 to 224,
    /// leaving 6 before the right edge.
    /// </summary>
    internal const float CounterIconLeft = 40f, CounterIconSize = 86f, ValueLeft = 130f, ValueWidth = 94f;

    private static UIResourceCounter Counter(Transform parent, string id, string sprite)
    {
        var bar = UiKit.Panel(id, parent, new Vector2(230, 90), new Color(0f, 0f, 0f, 0.35f));
        bar.RaycastTarget = false;
        var icon = UiKit.Image("Icon", bar.Transform, Color.White, sprite);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(CounterIconSize, CounterIconSize), new Vector2(CounterIconLeft, 0));
        // the count takes the bar right of the icon (which ends at 126), shrinking to fit a long number
        var value = UiKit.Label("Value", bar.Transform, "0", 48, Color.White);
        value.FontStyle = FontStyle.Bold;
        value.BestFit = true;
        value.MinSize = 24;
        value.MaxSize = 48;
        value.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(ValueWidth, 80), new Vector2(ValueLeft, 0));
        var counter = bar.GameObject.AddComponent<UIResourceCounter>();
        counter.ResourceId = id;
        counter.TxtValue = value;
        counter.ImgResourceIcon = icon;
        // The popup writes the number itself: the start amount at the reveal, then the new total
        // when the particles have arrived.
        counter.FollowChanges = false;
        return counter;
    }

    /// <summary>
    /// Builds two alternatives in the same area, the plain praise text and the reward panel;
    /// SetupSkinPanel turns one on and the other off. The area is returned so that Build can give
    /// it a landscape place.
    /// </summary>
    private RectTransform BuildStreakPanel(Transform t)
    {
        var area = UiKit.Node("Streak", t);
        area.Place(new Vector2(0.5f, 1f), new Vector2(900, 300), new Vector2(0, -530));

        var standard = UiKit.Label("Default", area.Transform, "<b>Great job!</b>\nEvery win makes your hole stronger.", 52, Color.White);
        standard.RectTransform.Stretch();
        DefaultSkinPanel = standard.GameObject;

        var reward = UiKit.Panel("Reward", area.Transform, new Vector2(900, 300), PanelBack);
        reward.RaycastTarget = false;
        var caption = UiKit.Label("Caption", reward.Transform, "Win streak reward", 44, Color.White);
        caption.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(560, 70), new Vector2(150, -24));
        var silhouette = UiKit.Image("Skin", reward.Transform, new Color(0.15f, 0.12f, 0.3f, 1f), "circle");
        silhouette.PreserveAspect = true;
        silhouette.RaycastTarget = false;
        silhouette.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(250, 250), new Vector2(50, 0));
        // The fill lies over the dark silhouette at the same size and later gets the same icon, so
        // raising FillAmount from 0 to 1 uncovers the skin in colour along its height.
        var fill = UiKit.Image("Fill", silhouette.Transform, Color.White, "circle");
        fill.PreserveAspect = true;
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillAmount = 0f;
        fill.RectTransform.Stretch();
        var percent = UiKit.Label("Percent", reward.Transform, "0%", 90, Color.FromBytes(0xFE, 0xF4, 0x5E));
        percent.FontStyle = FontStyle.Bold;
        percent.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(360, 120), new Vector2(150, 10));
        percent.GameObject.AddComponent<Outline>();
        var claim = UiKit.TextButton("Claim", reward.Transform, "Claim", new Vector2(260, 90), PopupLayout.ConfirmGreen, 44);
        claim.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(260, 90), new Vector2(150, 24));
        // Starts unpressable; SetClaimLive later sets this flag and the button's colour together.
        claim.Interactable = false;
        reward.GameObject.SetActive(false);
        RewardSkinPanel = reward.GameObject;
        RewardSkinImage = silhouette;
        RewardSkinFillImage = fill;
        StreakProgressText = percent;
        _rewardSkinClaimButton = claim;
        return area;
    }

    /// <summary>
    /// Leaves the group inactive, since there may be no map progress to show;
    /// UpdateMapUnlockProgress turns it on.
    /// </summary>
    private void BuildMapProgress(Transform t)
    {
        var group = UiKit.Node("MapProgress", t);
        // clear of the reward row above and the double button below while the banner lifts the card
        group.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 240), new Vector2(0, -360));
        var frame = UiKit.Panel("Frame", group.Transform, new Vector2(240, 240), Color.White);
        frame.RaycastTarget = false;
        frame.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(240, 240), new Vector2(20, 0));
        var thumb = UiKit.Image("Thumbnail", frame.Transform, Color.White);
        thumb.RaycastTarget = false;
        thumb.RectTransform.Stretch();
        // Insets the picture by 12 on all sides, so it takes 216 of the frame's 240 and the white
        // rim shows as a border.
        thumb.RectTransform.OffsetMin = new Vector2(12, 12);
        thumb.RectTransform.OffsetMax = new Vector2(-12, -12);
        var caption = UiKit.Label("Caption", group.Transform, "Next map", 46, Color.White);
        caption.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(520, 70), new Vector2(-20, 60));
        var slider = UiKit.Slider("Slider", group.Transform, new Vector2(500, 56), new Color(0f, 0f, 0f, 0.4f), SliderFill, withHandle: false);
        slider.Interactable = false;
        slider.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(500, 56), new Vector2(-20, -30));
        var text = UiKit.Label("Text", slider.Transform, "0/0", 40, Color.White);
        text.FontStyle = FontStyle.Bold;
        text.RectTransform.Stretch();
        text.GameObject.AddComponent<Outline>();
        _mapProgressContainer = group.GameObject;
        _mapProgressSlider = slider;
        _mapProgressText = text;
        _nextMapImage = thumb;
        group.GameObject.SetActive(false);
    }

    private void BuildParticles(Transform t)
    {
        foreach (var entry in _rewardParticles)
        {
            var layer = UiKit.Node("Particles_" + entry.resourceId, t);
            layer.Stretch();
            var burst = layer.GameObject.AddComponent<UiParticleBurst>();
            burst.Sprite = entry.counter?.ImgResourceIcon?.Sprite;
            // The entry is an instance of a class, so setting its field through the loop variable
            // reaches the list that PlayParticlesAnimation reads.
            entry.particle = burst;
        }
    }
}
