/*
 * Builds a scene in code and registers it by name, so nothing is constructed until the scene
 * manager calls Build. Build makes one canvas and stacks three panels on it. Each panel gets its
 * own test component, two text labels handed to that component, and buttons whose clicks call the
 * component's methods directly. The three helpers below Build place everything by fixed numbers,
 * so a changed size or offset has to be checked against its neighbours.
 */
using System.Numerics;
using Drovik.UA.InflatedEvent;
using Drovik.UA.Rise;
using Drovik.UA.WickerBidding;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Drovik.UA.DevTools;

/// <summary>
/// A developer bench for the library's three modules: buttons that feed them samples and labels that show their state.
/// Only a developer entry point registers it; the player's game never does.
/// </summary>
public static class TrackingTestScene
{
    /// <summary>
    /// The key Register files the scene under; code that opens the bench has to load it by this
    /// same string.
    /// </summary>
    public const string SceneName = "DrovikUATest";
    /// <summary>The command-line switch a host can use to open the bench instead of the game.</summary>
    public const string CommandLineSwitch = "--dev-tracking";

    /// <summary>
    /// The match is ordinal and covers the whole argument, so a different case or an appended value
    /// such as "=1" does not count as a request.
    /// </summary>
    public static bool IsRequested(IReadOnlyList<string> args) => args.Contains(CommandLineSwitch, StringComparer.Ordinal);

    /// <summary>
    /// Hands over Build as a callback; this has to run before the scene can be loaded by name.
    /// </summary>
    public static void Register() => SceneManager.Register(SceneName, Build);

    private static readonly Color Background = new(0.12f, 0.13f, 0.17f);
    private static readonly Color Section = new(0.2f, 0.22f, 0.28f);
    private static readonly Color ButtonColor = new(0.28f, 0.55f, 0.95f);
    private static readonly Color Danger = new(0.85f, 0.33f, 0.3f);
    private static readonly Color Muted = new(0.75f, 0.78f, 0.85f);

    private static void Build(Scene scene)
    {
        var canvas = UiKit.CreateCanvas("Tracking Bench");
        UiKit.Image("Background", canvas.Transform, Background).RectTransform.Stretch();

        // three stacked sections on the portrait canvas, top to bottom
        var bidding = SectionAt(canvas.Transform, "Wicker Bidding", top: 1900f, height: 1000f);
        // The component is created first because its labels and the button delegates below all
        // need this instance. Anything it runs inside AddComponent comes before the two labels are
        // assigned.
        var b = bidding.GameObject.AddComponent<WickerBiddingTest>();
        b._configLog = SmallLabel(bidding, "Config", new Vector2(20, -90), new Vector2(490, 560));
        b._infoLog = SmallLabel(bidding, "Info", new Vector2(530, -90), new Vector2(500, 560));
        var buttons = new (string Label, Action Click, Color Color)[]
        {
            ("Rewarded 0.1", b.OnAdRevenueEarnByRewardedAd, ButtonColor),
            ("Interstitial 0.05", b.OnAdRevenueEarnByInterstitial, ButtonColor),
            ("Banner 0.02", b.OnAdRevenueEarnByBanner, ButtonColor),
            ("IAP 0.99 USD", b.OnIapRevenueEarn, ButtonColor),
            ("Complete level", b.OnCompleteLevel, ButtonColor),
            ("Clear bidding data", b.ClearAllPlayerPrefs, Danger),
        };
        // Lays the buttons out three to a row. Index 4 gives column 1, row 1, so x = 20 + 340 =
        // 360 and y = -680 - 150 = -830. With buttons 120 high that row ends at -950, inside the
        // section's height of 1000; a third row would not fit.
        for (int i = 0; i < buttons.Length; i++)
            AddButton(bidding, buttons[i].Label, buttons[i].Click, buttons[i].Color, new Vector2(20 + (i % 3) * 340, -680 - (i / 3) * 150));

        var rise = SectionAt(canvas.Transform, "Rise (purchase split)", top: 880f, height: 400f);
        var r = rise.GameObject.AddComponent<RiseTest>();
        r._configLog = SmallLabel(rise, "Config", new Vector2(20, -90), new Vector2(1000, 120));
        r._infoLog = SmallLabel(rise, "Info", new Vector2(20, -220), new Vector2(640, 150));
        AddButton(rise, "Simulate IAP", r.SimulateIAPPurchase, ButtonColor, new Vector2(700, -240));

        var inflated = SectionAt(canvas.Transform, "Inflated events", top: 460f, height: 440f);
        var f = inflated.GameObject.AddComponent<InflatedEventTest>();
        f._configLog = SmallLabel(inflated, "Config", new Vector2(20, -90), new Vector2(1000, 120));
        f._infoLog = SmallLabel(inflated, "Info", new Vector2(20, -220), new Vector2(640, 150));
        AddButton(inflated, "Ad impression", f.SimulateAdImpression, ButtonColor, new Vector2(700, -160));
        AddButton(inflated, "Reset data", f.ClearData, Danger, new Vector2(700, -300));
    }

    /// <summary>
    /// Anchored to the canvas's bottom centre with the pivot on the panel's top edge, so top is the
    /// height of that edge above the bottom. The bidding section spans 1900 down to 900 and the
    /// next starts at 880, leaving a gap of 20.
    /// </summary>
    private static RectTransform SectionAt(Transform parent, string title, float top, float height)
    {
        var panel = UiKit.Image(title, parent, Section, "panel");
        panel.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(1050f, height), new Vector2(0f, top), new Vector2(0.5f, 1f));
        var t = UiKit.Label("Title", panel.Transform, title, 44f, Color.White, TextAnchor.MiddleLeft);
        t.FontStyle = FontStyle.Bold;
        t.SupportRichText = false;
        t.RectTransform.Place(new Vector2(0f, 1f), new Vector2(1000f, 70f), new Vector2(20f, -10f), new Vector2(0f, 1f));
        return panel.RectTransform;
    }

    /// <summary>
    /// Offsets count from the section's top left corner, so y is negative going down. Rich text is
    /// off so that angle brackets in the logged text show literally, and truncation keeps long text
    /// from running over the controls below.
    /// </summary>
    private static Text SmallLabel(RectTransform section, string name, Vector2 topLeft, Vector2 size)
    {
        var t = UiKit.Label(name, section.Transform, "", 24f, Muted, TextAnchor.UpperLeft);
        t.SupportRichText = false;
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        t.RectTransform.Place(new Vector2(0f, 1f), size, topLeft, new Vector2(0f, 1f));
        return t;
    }

    /// <summary>
    /// The fixed size of 320 by 120 is what the callers' offsets rely on: the grid's column step of
    /// 340 leaves 20 between neighbours.
    /// </summary>
    private static void AddButton(RectTransform section, string label, Action click, Color color, Vector2 topLeft)
    {
        var button = UiKit.TextButton(label, section.Transform, label, new Vector2(320f, 120f), color, 32f);
        button.RectTransform.Place(new Vector2(0f, 1f), new Vector2(320f, 120f), topLeft, new Vector2(0f, 1f));
        button.OnClick.AddListener(click);
    }
}
