using System.Collections;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>
/// Announces the end object once the map share is destroyed, and hides itself after a few seconds of play; its
/// hiding starts the ground guide and swaps the progress bar for the "eat the tower" badge.
/// </summary>
public sealed class DestroyEndObjectPopup : PopUpBase
{
    internal float defaultAutoHideDuration = 3f;
    internal float autoHideDuration;
    private Coroutine? _autoHide;

    public float AutoHideDuration => autoHideDuration;

    public override void Initialize() { }

    public override void OnShown(object? data)
    {
        autoHideDuration = data is float seconds ? seconds : defaultAutoHideDuration;
        if (_autoHide is not null) StopCoroutine(_autoHide);
        _autoHide = StartCoroutine(AutoHide());
        SoundManager.Instance?.PlaySFX(SoundType.ShowPopupEatEndObject, 1f, 1f, 1f);
    }

    // scaled time: a paused level holds the announcement
    private IEnumerator AutoHide()
    {
        yield return new WaitForSeconds(autoHideDuration);
        _autoHide = null;
        // only itself: a result screen opened over it in the meantime stays
        Hide();
        GameplayUI.Instance?.OnPopupEatEndObjectHide();
    }

    public override void OnHidden()
    {
        if (_autoHide is not null) { StopCoroutine(_autoHide); _autoHide = null; }
        EventDispatch.Dispatch(GameEvents.EndObjectPopupDismissed);
    }

    internal static void Build(GameObject root)
    {
        (root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>()).Stretch();
        var popup = root.AddComponent<DestroyEndObjectPopup>();
        // an announcement over live play: it never takes the pointer
        var card = UiKit.Panel("Content", root.Transform, new Vector2(900, 420), new Color(0.1f, 0.06f, 0.2f, 0.86f));
        card.RaycastTarget = false;
        card.RectTransform.AnchoredPosition = new Vector2(0, 320);
        var tower = UiKit.Image("Tower", card.Transform, GameplayUI.BadgeRed, "home");
        tower.RaycastTarget = false;
        tower.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(150, 150), new Vector2(0, -100));
        var title = UiKit.Label("Title", card.Transform, "<b>WELL DONE!</b>", 70, Color.FromBytes(0xFE, 0xF4, 0x5E));
        title.GameObject.AddComponent<Outline>().EffectDistance = 4f;
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 100), new Vector2(0, -30));
        var text = UiKit.Label("Text", card.Transform, "<b>Now eat the <color=#ff6a5c>TOWER</color>!</b>", 58, Color.White);
        text.GameObject.AddComponent<Outline>().EffectDistance = 3f;
        text.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(860, 100), new Vector2(0, 70));
        popup.Content = card.Transform;
    }
}

/// <summary>The in-level popups' templates, registered once the level's HUD is built.</summary>
public static class InLevelPopups
{
    public static void Register()
    {
        PopupCatalogue.Register<FigureEightPopup>(FigureEightPopup.Build);
        PopupCatalogue.Register<DestroyEndObjectPopup>(DestroyEndObjectPopup.Build);
        // the settings screen's own template wins when it is registered first
        if (!PopupCatalogue.Contains(nameof(SettingsPopUp))) PopupCatalogue.Register<SettingsPopUp>(SettingsPopUp.Build);
    }
}
