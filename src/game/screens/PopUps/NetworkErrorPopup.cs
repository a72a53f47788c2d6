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
        var body = UiKit.Label("Body", content.Transform, "Please check your connection and try again.", 46, new Color(0.25f, 0.22f, 0.3f));
        body.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 220), new Vector2(0, 20));
        var close = UiKit.TextButton("Close", content.Transform, "OK", new Vector2(360, 130), PopupLayout.ConfirmGreen);
        close.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(360, 130), new Vector2(0, 70));
        close.OnClick.AddListener(popup.Hide);
        popup.Content = content.Transform;
    }
}
