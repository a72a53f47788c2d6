/*
 * Carries a level's values from GetTrackingData, which fills the fields, to TrackLevelEnd, which
 * copies them into the level_end parameters.
 */
namespace Zembrook.Foundation;

/// <summary>A finished level as analytics reports it; the field names are the parameter names.</summary>
public sealed class LevelTrackingData
{
    internal string level_mode = "";
    internal int level;
    internal int playing_time;
    internal int remaining_time;
    internal int hole_size;
    internal string placement = "";
    internal string hard_label = "";
    /// <summary>
    /// A fraction of the map's experience, not a number out of 100.
    /// </summary>
    internal float eaten_percentage;
    internal string collect_percentage = "0/0";
    internal int expand_used;
    internal int freeze_time_used;
    internal int search_used;
    internal int bots_killed;
    internal int ad_duration;
    internal int coin_earn;
    internal int gem_earn;
    internal string skin_used = "";
    internal string map_name = "";
    /// <summary>
    /// Not sent under their names; TrackLevelEnd uses them to choose fail_reason.
    /// </summary>
    internal bool wasForceEnded;
    internal bool wasPlayerEaten;
}
