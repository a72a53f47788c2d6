namespace Zembrook.Foundation;

/// <summary>
/// What the world's clean-up system offers the scene switcher: destroy every gameplay entity (and the blobs they
/// own) before the next scene loads.
/// </summary>
public interface IGameplayWorldCleanup
{
    void CleanupAllGameplayEntities();
}
