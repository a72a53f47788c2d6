namespace Zembrook.Screens;

/// <summary>Announces the end object once the map is destroyed enough. So far only its type; the layout comes with the guides.</summary>
public sealed class DestroyEndObjectPopup : PopUpBase
{
    public override void Initialize() { }
}
