/*
 * Shows a fixed offline message in the shared dialog layout, with showing and hiding inherited
 * from PopUpBase. Its button only hides it, and having no CloseControl, it stays open on the back
 * key.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Screens;

/// <summary>The "no internet" notice.</summary>
public sealed class NetworkErrorPopup : PopUpBase
{
    public override void Initialize() { }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<NetworkErrorPopup>();
        var content = PopupLayout.Dialog(root, new Vector2(860, 620), "No Internet");
        PopupLayout.Body(content.Transform, "Please check your connection and try again.");
        PopupLayout.BottomButton(content.Transform, "OK").OnClick.AddListener(popup.Hide);
        popup.Content = content.Transform;
    }
}
