/*
 * Maps a developer scene name from the command line to a scene that the engine can load. Requested
 * picks the name out of the arguments, the caller can check it against Names, and Register runs
 * the matching function, which registers a builder with SceneManager and hands back the scene's
 * own name. Nothing is built until that scene is loaded. The popup builders then leave a small
 * behaviour in the scene whose Start opens the popups.
 */
using System.Numerics;
using Drovik.UA.DevTools;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Screens;
using Color = Zembrook.Engine.Color;

namespace Zembrook;

/// <summary>Developer scenes opened with --dev NAME in place of the normal start.</summary>
public static class DevScenes
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive, so "Popups" is unknown while "popups" is
    /// found. Names lists these keys, so a new entry appears in the command-line help and passes
    /// the name check in Program.
    /// </summary>
    private static readonly Dictionary<string, Func<string>> s_registry = new(StringComparer.Ordinal)
    {
        ["popups"] = RegisterPopups,
        ["booster-tutorial"] = RegisterBoosterTutorial,
        ["tracking"] = RegisterTracking,
    };

    public static IEnumerable<string> Names => s_registry.Keys;

    /// <summary>Registers the named developer scene and returns the scene to load, or null for an unknown name.</summary>
    public static string? Register(string name) => s_registry.TryGetValue(name, out var register) ? register() : null;

    /// <summary>The developer scene the command line asks for (--dev NAME, or the tracking bench's own switch), or null.</summary>
    public static string? Requested(IReadOnlyList<string> args)
    {
        // Stopping one short of the end keeps args[i + 1] in range. With "--dev popups" only i = 0
        // is tried and "popups" is returned; a trailing "--dev" with no name falls through to the
        // tracking check. The first "--dev" wins, even over the tracking switch.
        for (int i = 0; i < args.Count - 1; i++)
            if (args[i] == "--dev") return args[i + 1];
        return TrackingTestScene.IsRequested(args) ? "tracking" : null;
    }

    private static string RegisterTracking()
    {
        TrackingTestScene.Register();
        return TrackingTestScene.SceneName;
    }

    private const string PopupsScene = "DevPopups";

    private static string RegisterPopups()
    {
        SceneManager.Register(PopupsScene, BuildPopups);
        return PopupsScene;
    }

    private static void BuildPopups(Scene scene)
    {
        var canvas = UiKit.CreateCanvas("Backdrop");
        UiKit.Image("Background", canvas.Transform, Color.FromBytes(0x3A, 0x8E, 0xE6)).RectTransform.Stretch();
        UiKit.Label("Caption", canvas.Transform, "<b>Popups</b>", 90, Color.White)
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900, 160), new Vector2(0, -200));
        var popups = PopUpManager.Instance ?? PopUpManager.Create();
        // Manager is set only after AddComponent returns, and Start shows nothing if it still
        // finds null.
        new GameObject("ShowPopups").AddComponent<ShowPopupsOnStart>().Manager = popups;
    }

    private const string BoosterTutorialScene = "DevBoosterTutorial";

    private static string RegisterBoosterTutorial()
    {
        SceneManager.Register(BoosterTutorialScene, scene =>
        {
            var canvas = UiKit.CreateCanvas("Backdrop");
            UiKit.Image("Background", canvas.Transform, Color.FromBytes(0x3A, 0x8E, 0xE6)).RectTransform.Stretch();
            // the counters show stock and icons, as on a real screen
            if (Foundation.ResourceManager.Instance is null) new GameObject("ResourceManager").AddComponent<Foundation.ResourceManager>();
            // The catalogue is assigned only to a holder created here; an existing holder keeps
            // its own.
            if (Foundation.GlobalResourceHolder.Instance is null)
                new GameObject("GlobalResourceHolder").AddComponent<Foundation.GlobalResourceHolder>().Resources = Foundation.ResourceCatalogue.Build();
            var popups = PopUpManager.Instance ?? PopUpManager.Create();
            new GameObject("ShowBoosterTutorial").AddComponent<ShowBoosterTutorialOnStart>().Manager = popups;
        });
        return BoosterTutorialScene;
    }

    private sealed class ShowBoosterTutorialOnStart : Behaviour
    {
        public PopUpManager? Manager;

        protected override void Start()
        {
            // The discarded task means Start returns without waiting for the popup to finish.
            if (Manager is not null) _ = BoosterTutorialPopUp.ShowWithPickerAsync(Manager);
        }
    }

    private sealed class ShowPopupsOnStart : Behaviour
    {
        public PopUpManager? Manager;

        protected override void Start()
        {
            Manager?.Show<PopupConfirm>(new PopupConfirmData(null, "Leave the level? Your progress will be lost."));
            Manager?.Show<ToastPopUp>("Saved!");
        }
    }
}
