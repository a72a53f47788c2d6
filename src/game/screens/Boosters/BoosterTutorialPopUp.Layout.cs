using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Screens;

public sealed partial class BoosterTutorialPopUp
{
    public const string SpotlightSprite = "tutorial_spotlight", HandSprite = "tutorial_hand";
    public static readonly Color Shade = new(0.03f, 0.02f, 0.08f, 0.78f);
    public static readonly Vector2 HighlightSize = new(360, 360);
    private const float PanelLift = 420f;
    private const float Far = 4000f;

    private static readonly object s_artLock = new();

    /// <summary>
    /// The shade with its round window (the highlight: a window sprite and four wide strips round it, so it covers
    /// the screen at any scale), the two hint cards, the hand and a clear blocker used between steps.
    /// </summary>
    internal static void Build(GameObject root)
    {
        EnsureArt();
        var rect = root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>();
        rect.Stretch();
        var popup = root.AddComponent<BoosterTutorialPopUp>();
        var panel = UiKit.Node("BoosterTutorialPanel", root.Transform);
        panel.Stretch();

        var highlight = UiKit.Node("Highlight", panel.Transform, new Vector2(0.5f, 0.5f), HighlightSize, Vector2.Zero);
        var window = UiKit.Image("Window", highlight.Transform, Color.White, SpotlightSprite);
        window.RaycastTarget = false; // a tap inside the window reaches the counter beneath
        window.RectTransform.Stretch();
        float h = HighlightSize.X / 2f;
        // the strips block every tap outside the window
        Strip("Top", new Vector2(0, h + Far / 2f), new Vector2(Far * 2f + HighlightSize.X, Far));
        Strip("Bottom", new Vector2(0, -h - Far / 2f), new Vector2(Far * 2f + HighlightSize.X, Far));
        Strip("Left", new Vector2(-h - Far / 2f, 0), new Vector2(Far, HighlightSize.Y));
        Strip("Right", new Vector2(h + Far / 2f, 0), new Vector2(Far, HighlightSize.Y));

        var expandPanel = HintCard("ExpandTutorialPanel", panel.Transform, ItemId.BoosterExpand,
            "Pick <color=#FFD700><b>Expand</b></color> to start the level <b>bigger</b>!");
        var addTimePanel = HintCard("AddTimeTutorialPanel", panel.Transform, ItemId.BoosterFreezeTime,
            "Pick <color=#90D5FF><b>Freeze</b></color> to stop the clock for a while!");

        var hand = UiKit.Image("TutorialHand", panel.Transform, Color.White, HandSprite);
        hand.RaycastTarget = false;
        hand.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 150), Vector2.Zero, new Vector2(0.3f, 0.87f));
        hand.GameObject.SetActive(false);

        var overlay = UiKit.Image("Overlay", root.Transform, new Color(0, 0, 0, 0));
        overlay.RectTransform.Stretch();
        overlay.GameObject.SetActive(false);

        popup._boosterTutorialPanel = panel.GameObject;
        popup._boosterHightlight = highlight.GameObject;
        popup._expandTutorialPanel = expandPanel;
        popup._addTimeTutorialPanel = addTimePanel;
        popup._tutorialHand = hand.GameObject;
        popup._overlay = overlay.GameObject;
        popup.Content = panel.Transform;

        void Strip(string name, Vector2 at, Vector2 size)
        {
            var strip = UiKit.Image(name, highlight.Transform, Shade);
            strip.RectTransform.Place(new Vector2(0.5f, 0.5f), size, at);
        }
    }

    private static GameObject HintCard(string name, Transform parent, string boosterId, string text)
    {
        var card = UiKit.Panel(name, parent, new Vector2(760, 200), PopupLayout.Card);
        card.RaycastTarget = false;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 200), Vector2.Zero);
        var tail = UiKit.Image("Tail", card.Transform, PopupLayout.Card, "arrow");
        tail.RaycastTarget = false;
        tail.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(80, 80), new Vector2(0, -26));
        tail.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        var icon = UiKit.Image("Icon", card.Transform, Color.White);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.Sprite = GlobalResourceHolder.Instance?.GetResourceSprite(boosterId);
        icon.Color = boosterId == ItemId.BoosterExpand ? BoosterManager.ExpandTint : BoosterManager.FreezeTint;
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(130, 130), new Vector2(90, 0));
        var label = UiKit.Label("Text", card.Transform, text, 46, new Color(0.25f, 0.22f, 0.3f));
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 180), new Vector2(70, 0));
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    /// <summary>Both hint cards stand above the counters' row, each pointing down at its own counter.</summary>
    private void PlacePanels(Vector3 expandCounter)
    {
        Place(_expandTutorialPanel, -MathF.Abs(expandCounter.X));
        Place(_addTimeTutorialPanel, MathF.Abs(expandCounter.X));

        void Place(GameObject? panel, float x)
        {
            if (panel is null) return;
            panel.Transform.LocalPosition = new Vector3(0f, expandCounter.Y + PanelLift, 0f);
            if (panel.Transform.Find("Tail")?.GetComponent<RectTransform>() is { } tail)
                tail.AnchoredPosition = tail.AnchoredPosition with { X = x };
        }
    }

    // ---- art: drawn at 256 px and shown smaller ---------------------------------------------------

    internal static void EnsureArt()
    {
        lock (s_artLock)
        {
            if (Sprites.Get(SpotlightSprite) is not null) return;
            Sprites.Register(Spotlight());
            Sprites.Register(Hand());
        }
    }

    // the shade with a round window and a gold rim; its edges are all shade, so the strips meet it without a seam
    private static Sprite Spotlight()
    {
        var s = new Sprite(SpotlightSprite, 256, 256);
        Sprites.Paint(s, (x, y) => -Sprites.Circle(x, y, 128, 128, 104), Shade);
        Sprites.Paint(s, (x, y) => MathF.Abs(Sprites.Circle(x, y, 128, 128, 106)) - 4f, Color.FromBytes(0xFF, 0xD7, 0x40));
        return s;
    }

    // a white hand with a dark outline, the index finger pointing up and to the left
    private static Sprite Hand()
    {
        var s = new Sprite(HandSprite, 256, 256);
        Sprites.Paint(s, (x, y) => HandShape(x, y) - 7f, Color.FromBytes(0x2A, 0x22, 0x3A));
        Sprites.Paint(s, HandShape, Color.White);
        Sprites.Paint(s, (x, y) => MathF.Max(MathF.Abs(Sprites.Segment(x, y, 118, 150, 176, 150)) - 2.5f, -HandShape(x, y) - 10f), Color.FromBytes(0xC8, 0xC0, 0xD8));
        return s;
    }

    private static float HandShape(float x, float y)
    {
        float finger = Sprites.Segment(x, y, 78, 34, 112, 128) - 20f;
        float palm = Sprites.Box(x, y, 150, 176, 54, 50, 30);
        float thumb = Sprites.Segment(x, y, 98, 176, 120, 150) - 18f;
        float knuckles = MathF.Min(Sprites.Circle(x, y, 140, 128, 20), MathF.Min(Sprites.Circle(x, y, 176, 134, 19), Sprites.Circle(x, y, 200, 146, 17)));
        float wrist = Sprites.Box(x, y, 166, 226, 40, 24, 8);
        return MathF.Min(MathF.Min(finger, palm), MathF.Min(MathF.Min(thumb, knuckles), wrist));
    }

    // ---- a booster picker to guide through where no screen of the game has one ---------------------

    public const int PickerSortOrder = PopUpManager.CanvasSortOrder - 10;
    public static readonly Vector2 PickerPositionExpand = new(-170, -560), PickerPositionAddTime = new(170, -560);

    /// <summary>
    /// Shows the tutorial over a row of the two pre-level boosters offered free (the debug panel and the developer
    /// scene use it). The row goes, and the choice is forgotten, when the tutorial closes.
    /// </summary>
    public static async Task<BoosterTutorialPopUp?> ShowWithPickerAsync(PopUpManager popups)
    {
        // one tutorial at a time: asked again while it runs, it goes on as it is
        if (popups.IsActive<BoosterTutorialPopUp>()) return popups.GetPopUp<BoosterTutorialPopUp>();
        var canvas = UiKit.CreateCanvas("BoosterPicker", PickerSortOrder);
        var card = UiKit.Panel("Card", canvas.Transform, new Vector2(900, 420), PopupLayout.Card);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 420), new Vector2(0, -520));
        var title = UiKit.Label("Title", card.Transform, "<b>Boosters for the next level</b>", 50, new Color(0.25f, 0.22f, 0.3f));
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(840, 90), new Vector2(0, -60));
        var expand = UIBoosterCounter.Build(canvas.Transform, ItemId.BoosterExpand, PickerPositionExpand);
        var addTime = UIBoosterCounter.Build(canvas.Transform, ItemId.BoosterFreezeTime, PickerPositionAddTime);
        expand.SetFree(true);
        addTime.SetFree(true);
        var popup = await popups.ShowAsync<BoosterTutorialPopUp>(new List<UIBoosterCounter> { expand, addTime });
        if (popup is null || !popup.GameObject.ActiveSelf)
        {
            EngineObject.Destroy(canvas.GameObject);
            return popup;
        }
        popup.OnHiddenCallback = () =>
        {
            ResourceManager.Instance?.ClearActiveBoosters();
            if (canvas.IsAlive) EngineObject.Destroy(canvas.GameObject);
        };
        return popup;
    }
}
