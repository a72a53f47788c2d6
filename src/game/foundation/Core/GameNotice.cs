using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Color = Zembrook.Engine.Color;

namespace Zembrook.Foundation;

/// <summary>
/// A short message at the top of the screen, above loading screens and curtains, for faults the player must know
/// about (progress that cannot be saved, a level that could not load). It never takes a press and leaves by itself.
/// </summary>
public sealed class GameNotice : Behaviour
{
    public const int CanvasSortOrder = 1500;
    public const float ShowSeconds = 6f;
    public const float FadeSeconds = 0.4f;

    private static GameNotice? s_current;
    private Text? _text;
    private CanvasGroup? _group;
    private float _remaining;

    /// <summary>The message on screen, or null.</summary>
    public static string? Current => s_current is { IsAlive: true } n && n.GameObject.ActiveSelf ? n._text?.Value : null;

    /// <summary>Shows the message (replacing one on screen) for a few seconds of real time.</summary>
    public static void Show(string message)
    {
        var notice = s_current is { IsAlive: true } n ? n : Create();
        notice.Present(message);
    }

    private static GameNotice Create()
    {
        var canvas = UiKit.CreateCanvas("GameNotice", CanvasSortOrder);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var box = UiKit.Image("Box", canvas.Transform, new Color(0.12f, 0.06f, 0.2f, 0.92f), "panel");
        box.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1000, 170), new Vector2(0, -60), pivot: new Vector2(0.5f, 1f));
        box.RaycastTarget = false;
        var text = UiKit.Label("Message", box.Transform, "", 44, Color.White);
        text.RectTransform.Stretch();
        var notice = canvas.GameObject.AddComponent<GameNotice>();
        notice._text = text;
        notice._group = canvas.GameObject.AddComponent<CanvasGroup>();
        notice._group.BlocksRaycasts = false;
        notice._group.Interactable = false;
        s_current = notice;
        return notice;
    }

    private void Present(string message)
    {
        GameObject.SetActive(true);
        if (_text is not null) _text.Value = message;
        if (_group is not null) _group.Alpha = 1f;
        _remaining = ShowSeconds;
    }

    protected override void Update()
    {
        // a frame held up by a level build counts as one short frame, so the message is not gone before it is seen
        _remaining -= MathF.Min(Time.UnscaledDeltaTime, 0.1f);
        if (_remaining > 0f) return;
        if (_group is not null && _group.Alpha > 0f) _group.Alpha = MathF.Max(0f, _group.Alpha - Time.UnscaledDeltaTime / FadeSeconds);
        else GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (s_current == this) s_current = null;
    }
}

/// <summary>Tells the player once per run, on screen, that progress cannot be saved; the store has logged why.</summary>
public static class SaveFailureNotice
{
    public const string Message = "Progress cannot be saved: the game's data folder cannot be written.";

    private static PreferenceStore? s_watched;
    private static bool s_shown;

    /// <summary>Watches the current runtime's store (again for a new runtime); a store already failing is told at once.</summary>
    public static void Watch()
    {
        var store = EngineRuntime.Current.Prefs;
        if (ReferenceEquals(store, s_watched)) return;
        s_watched = store;
        s_shown = false;
        store.SaveFailed += _ => Tell();
        if (store.SaveFailing || EngineRuntime.Current.Application.DataDirectoryProblem is not null) Tell();
    }

    private static void Tell()
    {
        if (s_shown) return;
        s_shown = true;
        GameNotice.Show(Message);
    }
}
