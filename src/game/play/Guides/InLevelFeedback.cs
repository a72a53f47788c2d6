/*
 * Builds the in-level feedback: edge arrows for unseen bots, floating numbers with star and
 * collect bursts, kill banners and the ground guide line. Build hangs nodes and components under
 * the given layer, then calls BuildKillBanners for the same layer and BuildGroundGuide, which
 * makes its own object outside it. The code here only creates and wires; the components do their
 * work later from the fields set here.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;

namespace Zembrook.Play;

/// <summary>The in-level feedback objects the HUD builder puts in its feedback layer, and the ground guide.</summary>
public static class InLevelFeedback
{
    public static readonly Color StarYellow = Color.FromBytes(0xFF, 0xD8, 0x3A);

    public static void Build(GameplayUI hud, RectTransform layer)
    {
        var lt = layer.Transform;

        // Stretched because IndicatorManager keeps spread arrows within this container's Size,
        // while each arrow is first placed by the root canvas's size; with a smaller container,
        // arrows that overlap would be pulled in from the edge.
        var indicators = UiKit.Node("Indicators", lt);
        indicators.Stretch();
        var arrows = indicators.GameObject.AddComponent<IndicatorManager>();
        arrows.indicatorContainer = indicators;
        // IndicatorManager instantiates this only while its pool is smaller than the number of
        // active bots; a new arrow stays inactive until UpdateIndicator shows it.
        arrows.IndicatorTemplate = new Template("BotIndicator", BotOffScreenIndicator.Build);

        var numbers = UiKit.Node("Numbers", lt, new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero);
        var anchor = numbers.GameObject.AddComponent<ScreenAnchor>();
        anchor.WorldOffset = new Vector3(0f, 1.5f, 0f);
        // the numbers start above the player's level label: rising through it, "+12" over "Lv.1" read "Lv.12"
        anchor.ClearOfBadge = 44f;

        var stars = UiKit.Node("StarParticles", lt);
        stars.Stretch();
        var starFx = stars.GameObject.AddComponent<UiParticleBurst>();
        starFx.Sprite = Sprites.Get("star");
        starFx.Color = StarYellow;
        starFx.ParticleSize = new Vector2(64, 64);
        starFx.SpreadRadius = 90f;
        starFx.Stagger = 0f;
        // Read once, here: the HUD needs its progress text before Build runs, or the burst is left
        // with a null target.
        starFx.Target = hud._progressText?.RectTransform;
        starFx.OnParticleArrived.AddListener(hud.OnParticleArrived);

        var collect = UiKit.Node("CollectParticles", lt);
        collect.Stretch();
        var collectFx = collect.GameObject.AddComponent<UiParticleBurst>();
        collectFx.ParticleSize = new Vector2(90, 90);
        collectFx.SpreadRadius = 110f;
        collectFx.Stagger = 0f;

        var numbersManager = layer.GameObject.AddComponent<DamageNumberManager>();
        numbersManager.popupCanvas = numbers;
        numbersManager.StarEffect = starFx;
        numbersManager.CollectParticleEffect = collectFx;
        // The with expression makes a changed copy, so the shared default template keeps its own
        // font size.
        numbersManager.FloatingNumberTemplate = DamageNumberManager.DefaultNumberTemplate with { FontSize = 64f };

        BuildKillBanners(lt);
        BuildGroundGuide();
    }

    private static void BuildKillBanners(Transform layer)
    {
        var parent = UiKit.Node("KillBanners", layer, new Vector2(0.5f, 0.66f), new Vector2(1000, 600), Vector2.Zero);
        // The controller's Start indexes the four banner fields, so they have to be assigned
        // before it runs; a banner set later would have no entry and Play would ignore it.
        var controller = parent.GameObject.AddComponent<KillBannerController>();
        controller.bannerParent = parent;
        // The tier only names the object here. The tier that picks the animation comes from
        // KillBannerController.Choose, which plays killBanner1 first at tier 1 and then at tier 2.
        GameObject Banner(int tier, Vector2 size, float fontSize)
        {
            var img = UiKit.Panel("KillBanner" + tier, parent.Transform, size, Color.White);
            img.RaycastTarget = false;
            var word = UiKit.Label("Word", img.Transform, "", fontSize, Color.White);
            word.FontStyle = FontStyle.Bold;
            word.HorizontalOverflow = HorizontalWrapMode.Overflow;
            word.GameObject.AddComponent<Outline>().EffectDistance = 4f;
            word.RectTransform.Stretch();
            // Hidden until Play activates it, which is why the controller looks for the word with
            // includeInactive.
            img.GameObject.SetActive(false);
            return img.GameObject;
        }
        controller.killBanner1 = Banner(1, new Vector2(520, 140), 84);
        controller.KillBanner2 = Banner(2, new Vector2(640, 160), 92);
        controller.KillBanner3 = Banner(3, new Vector2(720, 180), 100);
        controller.killBanner4 = Banner(4, new Vector2(860, 200), 108);
        // No Sprite is given, so Play changes the word and its colour and leaves the panel's
        // picture alone.
        BannerIcon Icon(string word, byte r, byte g, byte b) => new() { Word = word, WordColor = Color.FromBytes(r, g, b) };
        controller.tasty = Icon("TASTY!", 0xFF, 0x8A, 0x1F);
        controller.yummy = Icon("YUMMY!", 0xFF, 0x4F, 0x9A);
        controller.delicious = Icon("DELICIOUS!", 0xA8, 0x4C, 0xE0);
        controller.feasting = Icon("FEASTING!", 0xE9, 0x2E, 0x3A);
        controller.cantStop = Icon("CAN'T STOP!", 0xFF, 0x5A, 0x1E);
        controller.scrumptious = Icon("SCRUMPTIOUS!", 0xE8, 0xA8, 0x00);
        controller.bottomless = Icon("BOTTOMLESS!", 0xC2, 0x18, 0x8A);
    }

    private static void BuildGroundGuide()
    {
        var go = new GameObject("EndObjectArrowGuide");
        var line = go.AddComponent<GuideLine>();
        var material = new Material(Shader.Find(Shader.Unlit)!) { Name = "EndObjectGuide" };
        material.MainTexture = ArrowStripTexture();
        line.Material = material;
        go.AddComponent<EndObjectArrowGuide>().lineRenderer = line;
    }

    /// <summary>One tile of the guide: a white chevron on orange, pointing back along the strip (towards the target).</summary>
    public static Texture2D ArrowStripTexture()
    {
        const int w = 64, h = 64;
        var tex = new Texture2D(w, h) { Name = "guide_arrows", WrapMode = TextureWrapMode.Repeat };
        var back = Color.FromBytes(0xFF, 0x8A, 0x1F);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // a chevron "<" whose tip sits at x = 14, arms reaching right to x = 44
                float dy = MathF.Abs(y - h * 0.5f + 0.5f);
                // The left edge moves right by 0.95 pixel per row away from the middle. At y = 31,
                // dy is 0.5 and the edge 14.475, so x = 15 to 28 is white; at y = 6, dy is 25.5
                // and x = 39 to 52 is white.
                float edge = 14f + dy * 0.95f;
                // Rows 0 to 5 and 58 to 63 stay orange, as do columns 0 to 14 and 53 to 63, so
                // chevrons of adjoining tiles do not touch.
                bool chevron = x >= edge && x <= edge + 14f && dy < 26f;
                tex.SetPixel(x, y, chevron ? Color.White : back);
            }
        tex.Apply();
        return tex;
    }
}
