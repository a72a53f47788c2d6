using Zembrook.Engine;

namespace Zembrook.Play;

/// <summary>The colours the level's HUD shares with the dialogs of the screens above it.</summary>
public static class HudColours
{
    /// <summary>A button that goes ahead (buy, resume, confirm).</summary>
    public static readonly Color ConfirmGreen = new(0.32f, 0.8f, 0.38f);
}
