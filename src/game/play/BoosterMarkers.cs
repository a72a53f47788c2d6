/*
 * Keeps a static reference to the most recently awakened highlight manager, which callers reach
 * through a null-checked Instance.
 */
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Play;

/// <summary>Highlight particles over collectables; returning them is a no-op.</summary>
public sealed class HighlightParticleManager : Behaviour
{
    private static HighlightParticleManager? s_instance;
    public static HighlightParticleManager? Instance => s_instance is { IsAlive: true } ? s_instance : null;
    protected override void Awake() => s_instance = this;
    /// <summary>
    /// Clears the reference only if it is still this object, so destroying an older manager cannot
    /// wipe out a newer one.
    /// </summary>
    protected override void OnDestroy() { if (ReferenceEquals(s_instance, this)) s_instance = null; }
    public void ReturnAll() { }
}
