/*
 * Builds the shop's object tree in code and stores the parts in the fields that the rest of
 * ShopPopUp works with. Build makes the popup and BuildTab the home tab; both go through
 * BuildContent and differ in backdrop and insets. BuildContent makes the counters, close button,
 * empty scroll list and particle layers. The cells come later, when Initialize calls Section,
 * NewFreePack, NewPack and FitSection. BuildContent therefore has to run before Initialize, which
 * adds no sections while ContentParent is null.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>The shop's template: a scrolled list of sections (a ribbon over a grid of cells), counters and a close button.</summary>
public sealed partial class ShopPopUp
{
    public static readonly Color Backdrop = Color.FromBytes(0x4A, 0x3C, 0xA8);
    public static readonly Color RibbonColour = Color.FromBytes(0xFF, 0xB8, 0x2E);
    public static readonly Color CoinCell = Color.FromBytes(0xF5, 0xA6, 0x23);
    public static readonly Color GemCell = Color.FromBytes(0x2F, 0x8F, 0xE8);
    public static readonly Color PackCell = Color.FromBytes(0x6C, 0x5C, 0xD8);
    /// <summary>
    /// Shared by the grid layout, the cell panels and the height sum in FitSection. Two columns
    /// take 440 + 30 + 440 = 910 units across, so a larger cell needs a check against the width of
    /// the list.
    /// </summary>
    public static readonly Vector2 CellSize = new(440, 440);
    /// <summary>
    /// RibbonHeight is the whole strip above the grid. The ribbon panel itself is 20 units shorter,
    /// 100 of the 120, which leaves a gap before the first row.
    /// </summary>
    private const float RibbonHeight = 120f, CellSpacing = 30f;

    /// <summary>The popup: a full screen with its own backdrop.</summary>
    internal static void Build(GameObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        UiKit.Image("Backdrop", root.Transform, Backdrop).RectTransform.Stretch();
        var popup = root.AddComponent<ShopPopUp>();
        popup.BuildContent(root.Transform, bottomInset: 60f);
    }

    /// <summary>The Home scene's Shop tab on its tab screen (the bottom bar below it).</summary>
    public static ShopPopUp BuildTab(GameObject screen)
    {
        var shop = screen.AddComponent<ShopPopUp>();
        // The tab keeps its list further from the edges than the popup does: 280 units at the
        // bottom and 400 at the top, against 60 and 310.
        shop.BuildContent(screen.Transform, bottomInset: 280f, topInset: 400f);
        return shop;
    }

    private void BuildContent(Transform root, float bottomInset, float topInset = 310f)
    {
        // kept portrait in a landscape window: a column on the tall home canvas, a fitted card on the popups'
        var fit = UiKit.Node("Fit", root);
        fit.Stretch();
        PortraitFit.Attach(fit);
        var content = UiKit.Node("Content", fit.Transform);
        content.Stretch();
        // Show resets the scale of this node when the shop opens focused on a resource, so the
        // content must hang below it rather than directly below the root.
        Content = content.Transform;
        var top = UiKit.Node("Counters", content.Transform);
        top.Place(new Vector2(0.5f, 1f), new Vector2(1040, 110), new Vector2(0, -60));
        var row = top.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 18;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        GemCounter = Counter(top.Transform, ItemId.Gems, "gem");
        CoinCounter = Counter(top.Transform, ItemId.Coin, "coin");
        SkipitCounter = Counter(top.Transform, ItemId.Skipit, "play");
        var close = UiKit.IconButton("Close", content.Transform, "close", new Vector2(100, 100), new Color(0.95f, 0.35f, 0.35f));
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(100, 100), new Vector2(-24, -190));
        close.GameObject.AddComponent<CloseControl>();
        CloseButton = close;

        var scroll = UiKit.ScrollView("List", content.Transform, new Vector2(1000, 1400), new Color(0f, 0f, 0f, 0.18f), spacing: 40f);
        var list = scroll.GetComponent<RectTransform>()!;
        // Anchoring to opposite corners makes the offsets decide the size, in place of the 1000 by
        // 1400 passed above: 30 units in from each side, bottomInset up from the bottom and
        // topInset down from the top.
        list.AnchorMin = new Vector2(0f, 0f);
        list.AnchorMax = new Vector2(1f, 1f);
        list.OffsetMin = new Vector2(30, bottomInset);
        list.OffsetMax = new Vector2(-30, -topInset);
        ScrollRect = scroll;
        // Section puts its nodes under this transform, so that they scroll with the list.
        ContentParent = scroll.Content!.Transform;

        // One particle layer for each resource the shop pays out. PlayPurchaseParticle looks its
        // layer up by resource id and does nothing without a match, so a new kind of reward needs
        // an entry here to get its burst.
        foreach (var (id, sprite) in new[] { (ItemId.Coin, "coin"), (ItemId.Gems, "gem") })
        {
            var layer = UiKit.Node("Particles_" + id, content.Transform);
            layer.Stretch();
            var burst = layer.GameObject.AddComponent<UiParticleBurst>();
            burst.Sprite = Sprites.Get(sprite);
            _rewardParticles.Add(new RewardParticleSetting { resourceId = id, particle = burst });
        }
    }

    /// <summary>
    /// Makes a counter bar and fills the fields of its component. The id matters beyond the node's
    /// name: PlayPurchaseParticle compares ResourceId to choose a counter, and the icon stored here
    /// is where the particles fly to.
    /// </summary>
    private static UIResourceCounter Counter(Transform parent, string id, string sprite)
    {
        var bar = UiKit.Panel(id, parent, new Vector2(240, 90), new Color(0f, 0f, 0f, 0.35f));
        var icon = UiKit.Image("Icon", bar.Transform, Color.White, sprite);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(86, 86), new Vector2(0, 0));
        var value = UiKit.Label("Value", bar.Transform, "0", 46, Color.White);
        value.FontStyle = FontStyle.Bold;
        value.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(150, 80), new Vector2(-10, 0));
        var counter = bar.GameObject.AddComponent<UIResourceCounter>();
        counter.ResourceId = id;
        counter.TxtValue = value;
        counter.ImgResourceIcon = icon;
        return counter;
    }

    /// <summary>A ribbon and a two-column grid; returns the grid.</summary>
    private Transform Section(string title, out RectTransform? sectionRect)
    {
        var section = UiKit.Node(title, ContentParent!);
        // Added without a height. FitSection finds it later through the grid's parent, so the grid
        // has to stay a direct child of this section.
        section.GameObject.AddComponent<LayoutElement>();
        var ribbon = UiKit.Panel("Ribbon", section.Transform, new Vector2(700, RibbonHeight - 20), RibbonColour);
        ribbon.RaycastTarget = false;
        ribbon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(700, RibbonHeight - 20), new Vector2(0, 0));
        var label = UiKit.Label("Title", ribbon.Transform, "<b>" + title + "</b>", 60, Color.White);
        label.RectTransform.Stretch();
        label.GameObject.AddComponent<Outline>();
        var grid = UiKit.Node("Packs", section.Transform);
        grid.AnchorMin = new Vector2(0f, 1f);
        grid.AnchorMax = new Vector2(1f, 1f);
        grid.Pivot = new Vector2(0.5f, 1f);
        // Both vertical anchors sit on the section's top edge, so these offsets span from 120 to
        // 2000 units below it, a fixed 1880 whatever the number of rows. The height that the
        // section reports to the list comes from FitSection instead.
        grid.OffsetMin = new Vector2(0, -2000);
        grid.OffsetMax = new Vector2(0, -RibbonHeight);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = CellSize;
        layout.Spacing = new Vector2(CellSpacing, CellSpacing);
        layout.Constraint = GridConstraint.FixedColumnCount;
        // FitSection divides by the same two columns; change both together, or the section heights
        // no longer match the rows.
        layout.ConstraintCount = 2;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        sectionRect = section;
        return grid.Transform;
    }

    /// <summary>
    /// Gives a section the height of its ribbon and rows. It needs the final number of cells, and
    /// the positions of the sections below, and so the scroll to the coins, depend on the result.
    /// </summary>
    private static void FitSection(Transform grid, int cells)
    {
        // Rounds up to full rows: 5 cells give (5 + 1) / 2 = 3 rows and 120 + 3 * 440 + 2 * 30 =
        // 1500 units, 2 cells give one row and 560. With 0 cells Math.Max keeps the number of gaps
        // from going negative, and the ribbon's 120 remain.
        int rows = (cells + 1) / 2;
        float height = RibbonHeight + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing;
        var section = grid.Parent!;
        // The height goes to the LayoutElement, which layout groups read, and to the rect itself,
        // so both agree before the next layout pass.
        section.GetComponent<LayoutElement>()!.PreferredHeight = height;
        section.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, height);
    }

    /// <summary>
    /// Builds one daily deal cell and connects its parts to a FreePack. The cell has no amount,
    /// deal state or claim action yet; the caller supplies them through SetFreePack.
    /// </summary>
    private static FreePack NewFreePack(Transform parent, string resourceId)
    {
        // Any id other than the coin's gets the gem look.
        bool coin = resourceId == ItemId.Coin;
        var cell = UiKit.Panel(coin ? "FreeCoin" : "FreeGem", parent, CellSize, coin ? CoinCell : GemCell);
        // The panel and its pictures take no pointer hits, so a press or drag on them can reach
        // what lies behind, such as the scroll list.
        cell.RaycastTarget = false;
        var icon = UiKit.Image("Icon", cell.Transform, Color.White, coin ? "coin" : "gem");
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(170, 170), new Vector2(0, -40));
        var value = UiKit.Label("Value", cell.Transform, "", 64, Color.White);
        value.FontStyle = FontStyle.Bold;
        value.GameObject.AddComponent<Outline>();
        value.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 80), new Vector2(0, -40));
        var marker = UiKit.Panel("Free", cell.Transform, new Vector2(150, 60), Color.FromBytes(0xE9, 0x40, 0x4A));
        marker.RaycastTarget = false;
        marker.RectTransform.Place(new Vector2(0f, 1f), new Vector2(150, 60), new Vector2(16, -16));
        UiKit.Label("Label", marker.Transform, "<b>FREE</b>", 36, Color.White).RectTransform.Stretch();
        var claim = UiKit.TextButton("Claim", cell.Transform, "Claim", new Vector2(300, 100), PopupLayout.ConfirmGreen, 46);
        claim.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(300, 100), new Vector2(0, 28));
        // Looked up before the countdown is added below the same button, so the search can't
        // return the countdown in place of the button's own caption.
        var claimLabel = claim.GetComponentInChildren<Text>(includeInactive: true);
        claim.GameObject.AddComponent<ButtonSound>();
        var ad = UiKit.Image("Ad", claim.Transform, Color.White, "play");
        ad.RaycastTarget = false;
        ad.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(50, 50), new Vector2(22, 0));
        var ticket = UiKit.Image("Ticket", claim.Transform, Color.FromBytes(0xFE, 0xF4, 0x5E), "star");
        ticket.RaycastTarget = false;
        ticket.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(54, 54), new Vector2(20, 0));
        // The two icons lie on nearly the same spot at the button's left edge, which works because
        // RVButton shows at most one of them.
        var rv = claim.GameObject.AddComponent<RVButton>();
        rv.RewardedVideoIcon = ad.GameObject;
        rv.SkipitTicketIcon = ticket.GameObject;
        // Fills the same button as the claim caption. RefreshState shows one of the two by the
        // deal's state, and the countdown starts hidden so that they don't overlap before the
        // first refresh.
        var countdown = UiKit.Label("Countdown", claim.Transform, "", 44, Color.White);
        countdown.FontStyle = FontStyle.Bold;
        countdown.RectTransform.Stretch();
        countdown.GameObject.SetActive(false);
        var dotRoot = UiKit.Image("RedDot", cell.Transform, Color.FromBytes(0xE9, 0x40, 0x4A), "circle");
        dotRoot.RaycastTarget = false;
        dotRoot.RectTransform.Place(new Vector2(1f, 1f), new Vector2(56, 56), new Vector2(-14, -14));
        var dot = cell.GameObject.AddComponent<RedDotView>();
        dot.RedDotRoot = dotRoot.GameObject;
        // The fields can be filled after the component is added, because FreePack refreshes
        // nothing until SetFreePack has marked it as set up.
        var pack = cell.GameObject.AddComponent<FreePack>();
        pack.ValueText = value;
        pack.ClaimButton = claim;
        pack.CountdownText = countdown;
        pack.ClaimLabel = claimLabel;
        pack.FreeMarker = marker.GameObject;
        // The same object as the RVButton's advert icon. FreePack falls back on it just when it
        // finds no RVButton, which this cell has.
        pack.RvIcon = ad.GameObject;
        pack.RedDotView = dot;
        return pack;
    }

    /// <summary>
    /// Builds an empty coin pack cell. SetPack later writes the amount, price and bonus and adds
    /// the purchase action.
    /// </summary>
    private static Pack NewPack(Transform parent)
    {
        var cell = UiKit.Panel("Pack", parent, CellSize, PackCell);
        cell.RaycastTarget = false;
        // The glow belongs to the bonus, like the badge below: SetPack shows both for a bonus
        // other than 0 and hides both otherwise.
        var glow = UiKit.Image("Effect", cell.Transform, new Color(1f, 0.9f, 0.4f, 0.35f), "circle");
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(240, 240), new Vector2(0, -10));
        var icon = UiKit.Image("Icon", cell.Transform, Color.White, "coin");
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(170, 170), new Vector2(0, -40));
        var value = UiKit.Label("Value", cell.Transform, "", 64, Color.White);
        value.FontStyle = FontStyle.Bold;
        value.GameObject.AddComponent<Outline>();
        value.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 80), new Vector2(0, -40));
        var buy = UiKit.TextButton("Buy", cell.Transform, "", new Vector2(300, 100), GemCell, 46);
        buy.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(300, 100), new Vector2(0, 28));
        buy.GameObject.AddComponent<ButtonSound>();
        var price = buy.GetComponentInChildren<Text>(includeInactive: true)!;
        // Moves the caption's left edge in by 70 units to leave room for the gem icon at the left
        // of the button.
        price.RectTransform.OffsetMin = new Vector2(70, 0);
        var gem = UiKit.Image("Gem", buy.Transform, Color.White, "gem");
        gem.PreserveAspect = true;
        gem.RaycastTarget = false;
        gem.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(40, 0));
        var badge = UiKit.Panel("Bonus", cell.Transform, new Vector2(240, 68), Color.FromBytes(0xE9, 0x40, 0x4A));
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(1f, 1f), new Vector2(240, 68), new Vector2(-12, -12));
        var bonus = UiKit.Label("Label", badge.Transform, "", 38, Color.White);
        bonus.RectTransform.Stretch();
        // the badge's markup sizes its "Bonus" to a type scale half this canvas's units
        bonus.TagSizeUnit = 2f;
        bonus.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // A long badge text shrinks from 38 towards 30 units to fit; past that it runs over the
        // sides instead of breaking into a second line.
        bonus.BestFit = true;
        bonus.MinSize = 30;
        bonus.MaxSize = 38;
        var pack = cell.GameObject.AddComponent<Pack>();
        pack.IconImage = icon;
        pack.ValueText = value;
        pack.PriceText = price;
        pack.PurchaseButton = buy;
        pack.BonusBadge = badge.GameObject;
        pack.Effect = glow.GameObject;
        return pack;
    }
}
