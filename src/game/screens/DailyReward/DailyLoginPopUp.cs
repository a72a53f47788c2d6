using System.Numerics;
using Zembrook.Engine;

namespace Zembrook.Screens;

/// <summary>The daily login reward. So far: a card to close that runs its caller's close action once; the week of rewards comes with the daily reward.</summary>
public sealed class DailyLoginPopUp : PopUpBase
{
    private Action? _onClosed;

    public override void Initialize() { }

    public override void Show(object? data = null)
    {
        base.Show(data);
        _onClosed = (data as DailyLoginPopupData)?.OnClosed;
    }

    public override void OnHidden()
    {
        var closed = _onClosed;
        _onClosed = null;
        closed?.Invoke();
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<DailyLoginPopUp>();
        var card = PopupLayout.Dialog(root, new Vector2(860, 700), "Daily Reward");
        PopupLayout.Body(card.Transform, "Come back every day for a reward!");
        PopupLayout.CloseButton(card.Transform).OnClick.AddListener(popup.Hide);
        popup.Content = card.Transform;
    }
}
