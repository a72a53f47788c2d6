using System.Numerics;

namespace Zembrook.Screens;

/// <summary>The result screens open and close at once, without the dialogs' scale animation.</summary>
internal static class InstantPopUp
{
    public static void Show(PopUpBase popup, object? data)
    {
        popup.GameObject.SetActive(true);
        (popup.Content ?? popup.Transform).LocalScale = Vector3.One;
        popup.OnShown(data);
        PopUpBase.Report(popup, shown: true);
    }

    public static void Hide(PopUpBase popup)
    {
        PopUpManager.Instance?.RemoveFromActive(popup);
        PopUpBase.Report(popup, shown: false);
        popup.GameObject.SetActive(false);
    }
}
