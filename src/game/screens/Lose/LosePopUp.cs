using System.Numerics;
using Zembrook.Engine;

namespace Zembrook.Screens;

/// <summary>The screen after a lost level. So far: its argument and a plain card; the offers come with the lose screen.</summary>
public sealed class LosePopUp : PopUpBase
{
    /// <summary>The finished level's result (a <c>GameOverData</c>).</summary>
    public object? Data { get; private set; }

    public override void Initialize() { }

    public override void OnShown(object? data) => Data = data;

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<LosePopUp>();
        var card = PopupLayout.Dialog(root, new Vector2(860, 560), "Level failed");
        PopupLayout.Body(card.Transform, "Better luck next time!");
        PopupLayout.BottomButton(card.Transform, "OK").OnClick.AddListener(popup.Hide);
        popup.Content = card.Transform;
    }
}
