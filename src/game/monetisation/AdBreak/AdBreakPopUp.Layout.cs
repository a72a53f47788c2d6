/*
 * Builds the ad break's widget tree in code and hands its parts to the popup's fields. Create
 * makes a canvas, puts the popup component on it, then adds the countdown pill and clapperboard,
 * the dark overlay with the heading, the card with the roulette strip and buttons, and the "No
 * more breaks!" badge. Only when all of these exist are the fields filled, the drawing order
 * settled, ResetView called and the canvas switched off. No click handlers are attached here; the
 * buttons are handed over as plain objects.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Screens;

namespace Zembrook.Monetisation;

public sealed partial class AdBreakPopUp
{
    /// <summary>Above the level's HUD, below the popups (the reward popup opens over it).</summary>
    public const int CanvasSortOrder = 50;

    /// <summary>
    /// Shared by the title text and the frame behind the strip, so a change recolours both.
    /// </summary>
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xD7, 0x40);
    public static readonly Color DoubleOrange = Color.FromBytes(0xFF, 0x9A, 0x1E);

    /// <summary>The roulette's entries: coins and gems, one of each timed booster, and two big prizes shown only.</summary>
    public static AdReward[] DefaultRewards() =>
    [
        new(ItemId.Coin, 50, 30f),
        new(ItemId.Gems, 5, 10f),
        new(ItemId.BoosterExpand, 1, 15f),
        new(ItemId.BoosterFreezeTime, 1, 15f),
        new(ItemId.Coin, 500, displayOnly: true),
        new(ItemId.Gems, 50, displayOnly: true),
    ];

    /// <summary>The ad break on its own canvas, hidden until shown.</summary>
    public static AdBreakPopUp Create(Transform? parent = null)
    {
        var canvas = UiKit.CreateCanvas("AdBreakPopUp", CanvasSortOrder);
        // With worldPositionStays false the canvas keeps its local placement relative to the new
        // parent instead of its place in the world.
        if (parent is not null) canvas.Transform.SetParent(parent, worldPositionStays: false);
        var root = canvas.Transform;
        // The component exists before its widgets do. Its fields stay unset until the assignments
        // near the end, so nothing in between may call a popup method that uses them.
        var popup = canvas.GameObject.AddComponent<AdBreakPopUp>();

        // the countdown pill under the level's timer, over live play: it never takes the pointer
        var pill = UiKit.Panel("CountDown", root, new Vector2(520, 110), new Color(0.1f, 0.06f, 0.2f, 0.86f));
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(520, 110), new Vector2(0, -400), new Vector2(0.5f, 0.5f));
        var text = UiKit.Label("Text", pill.Transform, "Break in: 5", 60, Color.White);
        text.FontStyle = FontStyle.Bold;
        text.GameObject.AddComponent<Outline>().EffectDistance = 3f;
        // The 520-wide pill spans −260 to 260 about the centre and the clapperboard −290 to −140,
        // covering its left end. Shifting the 400-wide label right by 40 puts it at −160 to 240,
        // mostly clear of the picture.
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 100), new Vector2(40, 0));
        var clapperFrames = ClapperboardArt.Sprites4();
        // Parented to the root and not to the pill, so hiding the pill alone would leave the
        // clapperboard showing.
        var clapper = UiKit.Image("Clapperboard", root, Color.White);
        clapper.Sprite = clapperFrames[0];
        clapper.RaycastTarget = false;
        clapper.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(150, 150), new Vector2(-215, -390), new Vector2(0.5f, 0.5f));

        // Covers the whole canvas. Unlike the decorative images, it does not have its
        // RaycastTarget cleared here.
        var overlay = UiKit.Image("Overlay", root, new Color(0.03f, 0.02f, 0.08f, 0.72f));
        overlay.RectTransform.Stretch();
        // in a landscape window the heading and the card keep their portrait shape, scaled to the room over the banner
        var heading = UiKit.Node("Heading", overlay.Transform);
        heading.Stretch();
        PortraitFit.Attach(heading, clearOfBanner: true);
        // A child of the root, not of the overlay, so hiding the overlay takes the heading with it
        // but leaves the card. Both nodes get the same stretch and fit, which keeps the heading's
        // offsets in line with the card's.
        var card = UiKit.Node("Card", root);
        card.Stretch();
        PortraitFit.Attach(card, clearOfBanner: true);
        var shine = UiKit.Image("Shine", card.Transform, new Color(1f, 0.86f, 0.35f, 0.35f), "star");
        shine.RaycastTarget = false;
        shine.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1300, 1300), new Vector2(0, 120));
        var title = UiKit.Label("Title", heading.Transform, "<b>AD BREAK!</b>", 110, Gold);
        title.GameObject.AddComponent<Outline>().EffectDistance = 5f;
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 160), new Vector2(0, 480));
        var subtitle = UiKit.Label("Subtitle", heading.Transform, "A gift for your time", 52, Color.White);
        subtitle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 90), new Vector2(0, 370));

        // Frame and strip share the centre (0, 120), and 1000 × 340 behind 960 × 300 leaves a gold
        // border of 20 on each side. Move or resize them together.
        var frame = UiKit.Panel("Frame", card.Transform, new Vector2(1000, 340), Gold);
        frame.RaycastTarget = false;
        frame.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 340), new Vector2(0, 120));
        var viewport = UiKit.Panel("Strip", card.Transform, new Vector2(960, 300), new Color(0.16f, 0.1f, 0.3f, 1f));
        viewport.RaycastTarget = false;
        viewport.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(960, 300), new Vector2(0, 120));
        // Clips the strip's children to its panel, so content outside the 960 × 300 window is not
        // drawn.
        viewport.GameObject.AddComponent<Mask>();
        var content = UiKit.Node("Content", viewport.Transform, new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero);
        // A child of the viewport and not of the content, so it stays at the top centre when the
        // content is moved.
        var marker = UiKit.Image("Marker", viewport.Transform, Color.White, "arrow");
        marker.RaycastTarget = false;
        marker.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(70, 70), new Vector2(0, -4));
        marker.Transform.LocalEulerAngles = new Vector3(0, 0, -90);

        // Double and Claim are 420 wide and centred at −230 and 230, which leaves a gap of 40
        // between them. Widening either means moving both.
        var x2 = UiKit.TextButton("Double", card.Transform, "x2", new Vector2(420, 150), DoubleOrange, 64);
        x2.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(420, 150), new Vector2(-230, -260));
        var ad = UiKit.Image("Ad", x2.Transform, Color.White, "play");
        ad.RaycastTarget = false;
        ad.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(70, 0));
        var claim = UiKit.TextButton("Claim", card.Transform, "Claim", new Vector2(420, 150), PopupLayout.ConfirmGreen, 60);
        claim.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(420, 150), new Vector2(230, -260));
        var quit = UiKit.TextButton("Quit", card.Transform, "No thanks", new Vector2(360, 100), new Color(0.35f, 0.32f, 0.45f), 44);
        quit.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(360, 100), new Vector2(0, -440));
        foreach (var b in new[] { x2, claim, quit }) b.GameObject.AddComponent<ButtonSound>();
        foreach (var b in new[] { x2, claim, quit }) AboveBanner.Attach(b.RectTransform);

        // Sits at the same height and centre as the countdown pill and is wider, so it would cover
        // the pill if both were shown. It starts inactive.
        var badge = UiKit.Panel("NoAdBreak", root, new Vector2(560, 110), BannerRed);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(560, 110), new Vector2(0, -400), new Vector2(0.5f, 0.5f));
        var badgeText = UiKit.Label("Text", badge.Transform, "<b>No more breaks!</b>", 52, Color.White);
        badgeText.RectTransform.Stretch();
        badge.GameObject.SetActive(false);

        // Only the label is handed over for the countdown; the pill that holds it gets no field
        // here.
        popup._countDownText = text;
        popup._clapperboardImage = clapper;
        popup._clapperboardSprites = clapperFrames;
        popup._noAdBreakIcon = badge;
        popup._overlay = overlay.GameObject;
        popup.RewardViewport = viewport.RectTransform;
        popup.RewardContent = content;
        popup._doubleRewardButton = x2.GameObject;
        popup._claimButton = claim.GameObject;
        popup._quitButton = quit.GameObject;
        popup._shine = shine.GameObject;
        popup._frame = frame.GameObject;
        popup._adRewards = DefaultRewards();
        // Index 2 is the BoosterExpand entry of DefaultRewards, so reordering that list changes
        // this reward. The 100 coins are separate and match no roulette entry.
        popup._guaranteedRewards = [popup._adRewards[2], new AdReward(ItemId.Coin, 100)];
        // the strip's rectangle shows the shine and frame only while the roulette runs
        viewport.Transform.SetAsLastSibling();
        // Each call moves its widget to the end of its siblings, and later siblings draw on top,
        // so the order of these calls is the drawing order. Shine and frame are not moved and stay
        // behind the strip.
        x2.Transform.SetAsLastSibling();
        claim.Transform.SetAsLastSibling();
        quit.Transform.SetAsLastSibling();
        // Sibling order counts only within one parent: the calls before this one arrange the card,
        // while this one lifts the badge above the overlay and card under the root.
        badge.Transform.SetAsLastSibling();
        shine.GameObject.SetActive(false);
        frame.GameObject.SetActive(false);
        // Comes after the fields are filled, and while the canvas is still active.
        popup.ResetView();
        // Switching off the canvas hides all the widgets at once but keeps each one's own active
        // flag, so showing it again brings back the state left here.
        canvas.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Create reads this only when called, after static fields are initialised, so its place below
    /// the method does not matter.
    /// </summary>
    private static readonly Color BannerRed = Color.FromBytes(0xFF, 0x4B, 0x3E);
}
