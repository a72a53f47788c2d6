namespace Zembrook.Foundation;

/// <summary>A finished level as analytics reports it; the field names are the parameter names.</summary>
public sealed class LevelTrackingData
{
    public string level_mode = "";
    public int level;
    public int playing_time;
    public int remaining_time;
    public int hole_size;
    public string placement = "";
    public string hard_label = "";
    public float eaten_percentage;
    public string collect_percentage = "0/0";
    public int expand_used;
    public int freeze_time_used;
    public int search_used;
    public int bots_killed;
    public int ad_duration;
    public int coin_earn;
    public int gem_earn;
    public string skin_used = "";
    public string map_name = "";
    public bool wasForceEnded;
    public bool wasPlayerEaten;
}
