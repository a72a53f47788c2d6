using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Screens;

namespace Zembrook.Startup;

/// <summary>Starts the persistent managers once per launch and counts the launch.</summary>
public sealed class GameManager : SingletonPersistent<GameManager>
{
    public const string SessionCountKey = "session_count";
    public const string TrackedFirstOpenLevelKey = "tracked_first_open_level_1";

    public void Initialize()
    {
        var device = DeviceFacts.ReadCurrent();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[AdLifecycle] BOOTSTRAP device={0} os={1} sysMem={2}MB sessionCount={3}",
            device.DeviceModel, Environment.OSVersion.VersionString, device.MemoryMb, Prefs.GetInt(SessionCountKey, 0)));

        // a missing manager is a fault of the scene set-up: it throws here rather than being skipped
        AdManager.Instance!.Initialize();
        SkinManager.Instance!.Initialize();
        SoundManager.Instance!.Initialize();
        DealManager.Instance!.Initialize();
        DailyRewardManager.Instance!.Initialize();

        if (Prefs.GetInt(TrackedFirstOpenLevelKey, 0) == 0)
        {
            EventTrackingManager.Instance?.TrackAppsFlyerLevelAchieved(1);
            Prefs.SetInt(TrackedFirstOpenLevelKey, 1);
        }
        Prefs.SetInt(SessionCountKey, Prefs.GetInt(SessionCountKey, 0) + 1);
        Prefs.Save();
    }
}
