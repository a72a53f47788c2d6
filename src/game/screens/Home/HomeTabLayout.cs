/*
 * Builds the home tab's widget tree in code and hands the parts to the components that run them.
 * Build makes the screen, adds HomePopUp and stores each button, image and counter in its fields;
 * LevelCard does the same for LevelDetailLoader, whose ShowMap later fills in texts, sprites and
 * rewards. Item makes both the fixed reward slots and the collect entries. HomeHeader.Counter
 * serves the header's coin and gem balances as well as the home screen's own skip-it counter.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Color = Zembrook.Engine.Color;

namespace Zembrook.Screens;

/// <summary>The home tab's template: profile and settings at the top, the level card, the miniature's shine, the side buttons and Play.</summary>
internal static class HomeTabLayout
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    /// <summary>
    /// LevelPopUp.Build takes this colour for its texts too, so a change here recolours that popup
    /// as well as the card.
    /// </summary>
    public static readonly Color CardText = Color.FromBytes(0x3A, 0x2A, 0x5E);

    /// <summary>
    /// miniatureContainer is only stored on the result; it is neither parented nor changed here.
    /// </summary>
    internal static HomePopUp Build(Transform parent, Transform miniatureContainer)
    {
        var screen = UiKit.Node("HomeScreen", parent);
        screen.Stretch();
        // Added before its parts exist, so its fields can be relied on only once Build has
        // returned.
        var home = screen.GameObject.AddComponent<HomePopUp>();
        home._miniatureModelContainer = miniatureContainer;

        var shine = UiKit.Image("Shine", screen.Transform, Color.White);
        shine.Sprite = HomeArt.Get(HomeArt.Shine);
        // The shine is decoration 1100 units wide; as a raycast target it could take presses meant
        // for other widgets.
        shine.RaycastTarget = false;
        shine.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1100, 1100), new Vector2(0, 40));
        home._shine = shine.Transform;

        var profile = ProfileLayout.BuildWidget(screen.Transform);
        // The button goes on the widget's root object, with the avatar's colour image as its
        // target graphic.
        var profileButton = profile.GameObject.AddComponent<Button>();
        profileButton.TargetGraphic = profile._avatarColor;
        home._profileButton = profileButton;

        var settings = UiKit.IconButton("Settings", screen.Transform, "gear", new Vector2(120, 120), Color.White);
        settings.RectTransform.Place(new Vector2(1f, 1f), new Vector2(120, 120), new Vector2(-40, -200));
        home._settingsButton = settings;

        home._levelDetailLoader = LevelCard(screen.Transform);

        home._dailyRewardButton = SideButton(screen.Transform, "DailyReward", HomeArt.Gift, "Daily", 0, out var dailyDot);
        dailyDot.Path = RedDotPaths.DailyLogin;
        home._skipitsButton = SideButton(screen.Transform, "Skipits", HomeArt.Skipit, "Skip", -190, out _);
        // A child of the button, so it moves and hides with it. It is no raycast target, which
        // lets a press on the lock still reach the button.
        var skipLock = UiKit.Image("Lock", home._skipitsButton.Transform, Color.White);
        skipLock.Sprite = HomeArt.Get(HomeArt.TabLock);
        skipLock.RaycastTarget = false;
        skipLock.RectTransform.Place(new Vector2(1f, 1f), new Vector2(64, 64), new Vector2(-8, -8));
        // Starts hidden; HomePopUp holds it as SkipitsLock to switch it on.
        skipLock.GameObject.SetActive(false);
        home.SkipitsLock = skipLock.GameObject;
        // Only the object is kept, enough to show or hide the whole counter; the counter finds its
        // amount by the resource id it was given.
        home._skipItResourceBar = HomeHeader.Counter(screen.Transform, "SkipitCounter", ItemId.Skipit, HomeArt.Skipit,
            new Vector2(0f, 0.5f), new Vector2(40, -190)).GameObject;

        var play = UiKit.TextButton("Play", screen.Transform, "PLAY", new Vector2(600, 200), HomeScene.PlayGreen, 96);
        play.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(600, 200), new Vector2(0, 110));
        home._playButton = play;

        var burst = UiKit.Node("SkipitParticles", screen.Transform);
        burst.Stretch();
        var emitter = burst.GameObject.AddComponent<UiParticleBurst>();
        emitter.Sprite = HomeArt.Get(HomeArt.Skipit);
        home.SkipitParticles = emitter;
        return home;
    }

    /// <summary>
    /// The button sits 60 above the y passed in: 0 gives 60 and -190 gives -130. The dot is handed
    /// out without a path, so a caller that wants it driven sets one, as Build does for the daily
    /// reward.
    /// </summary>
    private static Button SideButton(Transform parent, string name, string icon, string label, float y, out RedDotView dot)
    {
        var button = UiKit.IconButton(name, parent, icon, new Vector2(150, 150), Color.White);
        button.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(150, 150), new Vector2(40, y + 60));
        var text = UiKit.Label("Label", button.Transform, "<b>" + label + "</b>", 38, Color.White);
        text.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(200, 50), new Vector2(0, -40));
        text.GameObject.AddComponent<Outline>();
        dot = RedDot.Attach(button.Transform, new Vector2(-14, -14));
        return button;
    }

    private static LevelDetailLoader LevelCard(Transform parent)
    {
        var frame = UiKit.Image("LevelCard", parent, Color.White);
        frame.Sprite = HomeArt.Get(HomeArt.FrameNormal);
        frame.Type = ImageType.Sliced;
        frame.RectTransform.Place(Top, new Vector2(880, 440), new Vector2(0, -330));
        // Must share the object with the frame image, because LevelDetailLoader.Frame finds that
        // image with GetComponent.
        var card = frame.GameObject.AddComponent<LevelDetailLoader>();
        card._normalFrame = HomeArt.Get(HomeArt.FrameNormal);
        card._hardFrame = HomeArt.Get(HomeArt.FrameHard);

        var banner = UiKit.Image("Banner", frame.Transform, Color.White);
        banner.Sprite = HomeArt.Get(HomeArt.BannerNormal);
        banner.RectTransform.Place(Top, new Vector2(620, 150), new Vector2(0, 60));
        card._bannerImage = banner;
        // The normal art is both the starting sprite and the stored normal variant, so the card
        // looks normal until SetBanner picks by difficulty.
        card._normalBanner = HomeArt.Get(HomeArt.BannerNormal);
        card._hardBanner = HomeArt.Get(HomeArt.BannerHard);
        var level = UiKit.Label("Level", banner.Transform, "", 56, Color.White);
        level.FontStyle = FontStyle.Bold;
        level.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(560, 100), new Vector2(0, -12));
        card._textLevel = level;

        // Has no sprite until SetModeIcon sets one. That method changes only the sprite, so this
        // accent colour stays for each mode.
        var icon = UiKit.Image("ModeIcon", frame.Transform, HomeArt.NormalAccent);
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(150, 150), new Vector2(50, -10));
        card._iconImage = icon;
        // Also the fallback: SetModeIcon uses it for any mode other than Collect and LastSurvival.
        card._destroyMapIcon = HomeArt.Get(HomeArt.ModeDestroy);
        card._collectIcon = HomeArt.Get(HomeArt.ModeCollect);
        card._survivalIcon = HomeArt.Get(HomeArt.ModeSurvival);

        var container = UiKit.Image("Container", frame.Transform, Color.White);
        container.Sprite = HomeArt.Get(HomeArt.ContainerNormal);
        container.Type = ImageType.Sliced;
        // The 290 of height is shared by the objective line (66), the collect items (84) and the
        // rewards (90), 240 in all, which leaves 50 for gaps. Making one taller means moving the
        // others.
        container.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(600, 290), new Vector2(-40, -24));
        card._containerImage = container;
        card._normalContainer = HomeArt.Get(HomeArt.ContainerNormal);
        card._hardContainer = HomeArt.Get(HomeArt.ContainerHard);

        // The three bodies fill the same area and are built active; ShowBody then leaves exactly
        // one of them on.
        card._normalUI = Body(container.Transform, "NormalBody", "Destroy the city!");
        card._survivalUI = Body(container.Transform, "SurvivalBody", "Be the last hole standing!");
        card._collectUI = Body(container.Transform, "CollectBody", "Collect:");
        // ClearCollectUI destroys every child of this holder before a refill, so nothing permanent
        // may be put in it.
        var holder = UiKit.Node("Items", card._collectUI.Transform, new Vector2(0.5f, 1f), new Vector2(560, 84), new Vector2(0, -86));
        var row = holder.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        card._collectItemHolder = holder.Transform;
        // No sprite name is given, since ShowBody passes each requirement's icon, count and tint
        // to Setup.
        card._collectItemTemplate = new Template("CollectItem", go => Item(go, null));

        // A child of the container and not of a body, so the rewards stay visible whichever body
        // is on.
        var rewards = UiKit.Node("Rewards", container.Transform, new Vector2(0.5f, 0f), new Vector2(560, 90), new Vector2(0, 14));
        var rewardRow = rewards.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Three slots of 170 with two gaps of 18 take 546 of the 560 width.
        rewardRow.Spacing = 18;
        rewardRow.ChildAlignment = TextAnchor.MiddleCenter;
        // Tints for the reward pills only; collect items go through the Setup form that leaves the
        // pill's colour alone.
        card._normalColor = Color.FromBytes(0xFF, 0xFF, 0xFF);
        card._hardColor = Color.FromBytes(0xFF, 0xE2, 0x8A);
        // room for a map's own rewards: coins, gems and a booster
        foreach (var resource in new[] { "coin", "gem", "plus" })
        {
            // A slot is not tied to the resource in its name. SetUpRewards fills slots in list
            // order, skips amounts of 0 or less and hides the spare ones: coins 50, gems 0,
            // booster 1 puts the booster in the second slot and hides the third.
            var go = new GameObject("Reward_" + resource, rewards.Transform);
            card._rewardItems.Add(Item(go, resource));
        }
        return card;
    }

    private static GameObject Body(Transform parent, string name, string text)
    {
        var body = UiKit.Node(name, parent);
        body.Stretch();
        UiKit.Label("Objective", body.Transform, "<b>" + text + "</b>", 44, CardText)
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(560, 66), new Vector2(0, -14));
        return body.GameObject;
    }

    /// <summary>An icon with its "x{n}" on a pill; the pill's colour is what the card tints.</summary>
    private static ItemUILoader Item(GameObject go, string? sprite)
    {
        // The pill image sits on the item's own object because ItemUILoader.Setup tints the image
        // it finds there.
        var pill = go.AddComponent<Image>();
        pill.Sprite = Sprites.Get("panel_small");
        pill.Type = ImageType.Sliced;
        pill.RectTransform.SizeDelta = new Vector2(170, 84);
        // The layout row reads this width, so keep it equal to the pill's 170.
        go.AddComponent<LayoutElement>().PreferredWidth = 170;
        var icon = UiKit.Image("Icon", go.Transform, Color.White, sprite);
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(72, 72), new Vector2(12, 0));
        var amount = UiKit.Label("Amount", go.Transform, "", 44, CardText, TextAnchor.MiddleLeft);
        amount.FontStyle = FontStyle.Bold;
        // Long amounts shrink from 44 down to 28 to fit the 80 wide label.
        amount.BestFit = true;
        amount.MinSize = 28;
        amount.MaxSize = 44;
        amount.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(88, 0));
        var item = go.AddComponent<ItemUILoader>();
        item._iconImage = icon;
        item._amountText = amount;
        return item;
    }
}

/// <summary>The balance header across the top of every tab, and the counters it is made of.</summary>
internal static class HomeHeader
{
    internal static void Build(Transform canvas)
    {
        Counter(canvas, "CoinCounter", ItemId.Coin, "coin", new Vector2(1f, 1f), new Vector2(-300, -40));
        Counter(canvas, "GemCounter", ItemId.Gems, "gem", new Vector2(1f, 1f), new Vector2(-30, -40));
    }

    /// <summary>
    /// resource is the id whose amount is shown, while sprite only names the picture; the two need
    /// not match.
    /// </summary>
    internal static UIResourceCounter Counter(Transform parent, string name, string resource, string sprite, Vector2 anchor, Vector2 position)
    {
        var pill = UiKit.Panel(name, parent, new Vector2(250, 100), new Color(0.08f, 0.1f, 0.25f, 0.55f));
        pill.RectTransform.Place(anchor, new Vector2(250, 100), position);
        var icon = UiKit.Image("Icon", pill.Transform, Color.White);
        // Shared sprites are tried first and HomeArt second, so callers may pass a name from
        // either; a name known to both gives the shared one.
        icon.Sprite = Sprites.Get(sprite) ?? HomeArt.Get(sprite);
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(90, 90), new Vector2(6, 0));
        var value = UiKit.Label("Value", pill.Transform, "0", 48, Color.White);
        value.FontStyle = FontStyle.Bold;
        value.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(150, 90), new Vector2(-12, 0));
        var button = pill.GameObject.AddComponent<Button>();
        button.TargetGraphic = pill;
        // the counter wires itself when it wakes, so it is added once its parts are set
        using (EngineRuntime.Current.HoldAwake())
        {
            // The return leaves the using block only after all four fields are set. Moving an
            // assignment below the block would let the counter wake without that part.
            var counter = pill.GameObject.AddComponent<UIResourceCounter>();
            counter.ResourceId = resource;
            counter.Btn = button;
            counter.TxtValue = value;
            counter.ImgResourceIcon = icon;
            return counter;
        }
    }
}
