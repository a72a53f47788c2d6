using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>The gesture overlay that opens every level; hiding it starts play.</summary>
public sealed class FigureEightPopup : PopUpBase
{
    public override void Initialize() { }

    public override void OnHidden() => GameplayController.Instance?.BeginGameplay();
}
