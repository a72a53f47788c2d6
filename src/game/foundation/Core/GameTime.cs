using Vexlar.KesmoLib.Runtime.Services;
using Calendar = Zembrook.Engine.Calendar;

namespace Zembrook.Foundation;

/// <summary>The game's clock for daily rewards and deals: server time once the services library knows it, device UTC otherwise.</summary>
public static class GameTime
{
    /// <summary>Forces the device clock (debug panel).</summary>
    public static bool UseLocalTime { get; set; }

    public static DateTime UtcNow
    {
        get
        {
            if (!UseLocalTime && KesmoLib.HasInstance && KesmoLib.Instance?.ServerTimeManager is { IsInitialized: true } server)
                return server.UtcNow;
            return Calendar.UtcNow;
        }
    }
}
