using System.Globalization;
using System.Text;
using Zembrook.Engine;
using Zembrook.Engine.Net;
using Calendar = Zembrook.Engine.Calendar;

namespace Zembrook.Platform;

/// <summary>
/// Answers the server-time request from the calendar, in the time server's form, when no server is configured:
/// the game clock then works at once and offline.
/// </summary>
public static class LocalTimeServer
{
    public static HttpResponse Answer()
    {
        var now = Calendar.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'+00:00'", CultureInfo.InvariantCulture);
        return new HttpResponse(200, Encoding.UTF8.GetBytes("{\"utc_datetime\":\"" + now + "\"}"));
    }
}
