using System.Globalization;
using Zembrook.Foundation;
using Zembrook.Tests.Foundation;
using Calendar = Zembrook.Engine.Calendar;

namespace Zembrook.Tests.Screens.Economy;

/// <summary>A movable device clock in a zone seven hours east of UTC, starting at 16:30 local; game time follows it.</summary>
public sealed class EconomyClock
{
    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("UTC+7", TimeSpan.FromHours(7), "UTC+7", "UTC+7");

    public DateTime Now { get; set; } = FoundationWorld.Now;

    public EconomyClock()
    {
        Calendar.Set(() => Now, Zone);
        // the device clock, which the test moves; the library's server clock would start from the real one
        GameTime.UseLocalTime = true;
    }

    public static DateTime Local(string local) => TimeZoneInfo.ConvertTimeToUtc(DateTime.Parse(local, CultureInfo.InvariantCulture), Zone);
}
