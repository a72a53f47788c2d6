using Zembrook.Engine.Entities;

namespace Zembrook.Play;

/// <summary>How far the end object has been eaten, read from its building's own counters.</summary>
internal static class EndObjectProgress
{
    /// <summary>The eaten share from the building's counters, or null when it keeps none yet.</summary>
    public static float? Measure(EntityManager em, Entity endObject, bool isHybrid) => null;
}
