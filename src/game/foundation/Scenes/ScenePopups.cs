namespace Zembrook.Foundation;

/// <summary>
/// What the scene switcher asks of the screens' popups: all closed, the home screen's automatic ones due again, or
/// stopped when a level loads.
/// </summary>
public interface IScenePopups
{
    void HideAll();
    void ResetAutoShow();
    void StopAutoShowOnHome();
}

/// <summary>
/// The seam between the scene switcher and the popups above it: the popups' manager hands in how to find its live
/// instance the first time its type is used, so the switcher never names it.
/// </summary>
public static class ScenePopups
{
    private static Func<IScenePopups?> s_find = () => null;

    /// <summary>The live popups, or null when there are none.</summary>
    public static IScenePopups? Current => s_find();

    public static void FindWith(Func<IScenePopups?> find) => s_find = find;
}
