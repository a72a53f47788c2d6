using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>The win screen. So far: the result it is opened with; its layout comes with the result screens.</summary>
public sealed class WinPopUp : PopUpBase
{
    public GameOverData? Data { get; private set; }

    public override void Initialize() { }

    public override void OnShown(object? data) => Data = data as GameOverData;
}
