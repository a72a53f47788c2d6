using System.Numerics;
using Zembrook.Engine;

namespace Zembrook.Screens;

/// <summary>The settings screen. So far: a plain card to close; the switches come with the settings screen.</summary>
public sealed class SettingsPopUp : PopUpBase
{
    public override void Initialize() { }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<SettingsPopUp>();
        var card = PopupLayout.Dialog(root, new Vector2(860, 560), "Settings");
        PopupLayout.CloseButton(card.Transform).OnClick.AddListener(popup.Hide);
        popup.Content = card.Transform;
    }
}
