using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>Argument of <see cref="SkipitPopUp"/>: what runs once when it closes.</summary>
public sealed class SkipitPopupData
{
    public Action? OnClosed;
}

/// <summary>Argument of the daily login popup: what runs once when it closes.</summary>
public sealed class DailyLoginPopupData
{
    public Action? OnClosed;
}

/// <summary>
/// Offers the skipits once the player reaches their unlock level: claiming unlocks them for good and lets the home
/// tab grant the first ones. Its close action runs exactly once, whichever way the popup is left.
/// </summary>
public sealed class SkipitPopUp : PopUpBase
{
    public const string UnlockedKey = "is_skipits_unlocked";

    private Action? _onClosed;

    public Button? ClaimButton { get; private set; }
    public Button? CloseButton { get; private set; }
    public Text? BodyText { get; private set; }

    public static bool IsUnlocked => Prefs.GetInt(UnlockedKey, 0) == 1;

    public override void Initialize() { }

    public override void Show(object? data = null)
    {
        base.Show(data);
        _onClosed = (data as SkipitPopupData)?.OnClosed;
        int granted = RemoteConfigManager.Skipit.InitialSkipit;
        if (BodyText is not null) BodyText.Value = Body(granted);
        if (ClaimButton?.GetComponentInChildren<Text>() is { } label) label.Value = granted > 0 ? "CLAIM" : "UNLOCK";
    }

    /// <summary>What the popup says: the skipits the unlock grants, and no promise when it grants none.</summary>
    public static string Body(int granted) => "Skip a level you are stuck on.\n" + granted switch
    {
        <= 0 => "Unlock skipits to use them.",
        1 => "Your first skipit is free!",
        _ => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Your first {0} skipits are free!", granted),
    };

    public void ClaimFreeSkipit()
    {
        bool wasUnlocked = IsUnlocked;
        Hide();
        if (!wasUnlocked)
        {
            Prefs.SetInt(UnlockedKey, 1);
            Prefs.Save();
            EventDispatch.Dispatch(GameEvents.SkipitUnlocked);
        }
        RunClosedOnce();
    }

    public void ClosePopUp()
    {
        Hide();
        RunClosedOnce();
    }

    // covers the ways out that bypass the two buttons (a hide of every popup, the back key)
    public override void OnHidden() => RunClosedOnce();

    private void RunClosedOnce()
    {
        var closed = _onClosed;
        _onClosed = null;
        closed?.Invoke();
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<SkipitPopUp>();
        var card = PopupLayout.Dialog(root, new Vector2(860, 900), "Skipits");
        var icon = UiKit.Image("Ticket", card.Transform, Color.White);
        icon.Sprite = HomeArt.Get(HomeArt.Skipit);
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(220, 220), new Vector2(0, 130));
        var body = PopupLayout.Body(card.Transform, Body(0));
        popup.BodyText = body;
        body.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 220), new Vector2(0, -80));
        popup.ClaimButton = PopupLayout.BottomButton(card.Transform, "CLAIM");
        popup.ClaimButton.OnClick.AddListener(popup.ClaimFreeSkipit);
        popup.CloseButton = PopupLayout.CloseButton(card.Transform);
        popup.CloseButton.OnClick.AddListener(popup.ClosePopUp);
        popup.Content = card.Transform;
    }
}
