using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Platform;

namespace Zembrook.Monetisation.Debug;

/// <summary>
/// Opens the debug panel after three taps with gaps of at most 2 s (unscaled), or with the developer key (Tab),
/// both only while the remote switch "cheats_enabled" is on; with it off the button is not even there.
/// </summary>
public sealed class CheatButton : Behaviour
{
    public const float MaxGapSeconds = 2f;
    public const Key DeveloperKey = Key.Tab;

    internal int count;
    internal int numToActive = 3;
    internal float lastClickTime;
    private static bool inited;
    private static DebugOptions? s_options;

    public Button? Button { get; set; }
    /// <summary>The tap target, shown only while cheats are enabled.</summary>
    public GameObject? Target { get; set; }

    public static DebugOptions? Options => s_options;

    public static void ResetStatic() { inited = false; s_options = null; }

    /// <summary>A small tap target at the top centre of the screen, on a canvas of its own, kept for the run.</summary>
    public static CheatButton Install()
    {
        var canvas = UiKit.CreateCanvas("CheatButton", 24000);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var target = UiKit.Image("Tap", canvas.Transform, new Color(1f, 1f, 1f, 0f));
        target.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(160, 90), new Vector2(0, -45));
        var button = target.GameObject.AddComponent<Button>();
        var cheat = canvas.GameObject.AddComponent<CheatButton>();
        cheat.Button = button;
        cheat.Target = target.GameObject;
        var fps = UiKit.Label("FPS", canvas.Transform, "", 34, new Color(0.4f, 1f, 0.4f), TextAnchor.UpperLeft);
        fps.RectTransform.Place(new Vector2(0f, 1f), new Vector2(300, 60), new Vector2(160, -30));
        fps.GameObject.AddComponent<FPSCounter>().fpsText = fps;
        fps.GameObject.SetActive(false);
        return cheat;
    }

    protected override void Start() => Button?.OnClick.AddListener(OnClick);

    protected override void Update()
    {
        Target?.SetActive(RemoteConfigManager.IsCheatEnable);
        if (RemoteConfigManager.IsCheatEnable && Input.GetKeyDown(DeveloperKey)) Open();
    }

    public void OnClick()
    {
        if (!RemoteConfigManager.IsCheatEnable) return;
        var now = Time.UnscaledTime;
        if (now - lastClickTime > MaxGapSeconds) count = 0;
        lastClickTime = now;
        count++;
        if (count < numToActive) return;
        count = 0;
        Open();
    }

    private static void Open()
    {
        if (!RemoteConfigManager.IsCheatEnable) return;
        s_options ??= new DebugOptions();
        var panel = OptionsPanel.Initialize(s_options);
        inited = true;
        panel.Show();
    }

    public static bool IsInited => inited;
}

/// <summary>Frames per second of unscaled time, every half second.</summary>
public sealed class FPSCounter : Behaviour
{
    internal Text? fpsText;
    internal int frameCount;
    internal float elapsedTime;
    internal float updateInterval = 0.5f;

    protected override void Update()
    {
        frameCount++;
        elapsedTime += Time.UnscaledDeltaTime;
        if (elapsedTime < updateInterval) return;
        if (fpsText is not null) fpsText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "FPS: {0:F1}", frameCount / elapsedTime);
        frameCount = 0;
        elapsedTime = 0f;
    }
}
