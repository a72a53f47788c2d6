using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>
/// A level that cannot be built: reported as an error naming what is broken (errors pass the loading screen's log
/// threshold) and raised as <see cref="GameEvents.LevelLoadFailed"/>, on which the loading screen lets go and the scene switcher takes
/// the player back to Home with a short message. Nothing waits for a level that will never report loaded.
/// </summary>
public static class LevelLoadFailure
{
    public const string Message = "That level could not be loaded. Back to the home screen.";

    /// <summary>Logs the reason (which names the asset) and raises the event with it.</summary>
    public static void Report(string reason)
    {
        Log.Error("[Level] The level cannot be loaded: " + reason);
        EventDispatch.Dispatch(GameEvents.LevelLoadFailed, reason);
    }
}
