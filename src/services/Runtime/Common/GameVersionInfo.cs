using Zembrook.Engine;

namespace Vexlar.KesmoLib.Runtime.Common;

/// <summary>Publishes the build's version texts; the first component to start with a value wins.</summary>
public sealed class GameVersionInfo : Behaviour
{
    private static string? buildVersion, buildNumber, buildTime;

    public string BuildVersion = "";
    public string BuildNumber = "";
    public string BuildTime = "";

    public static string BUILD_VERSION => buildVersion ?? "";
    public static string BUILD_NUMBER => buildNumber ?? "";
    public static string BUILD_TIME => buildTime ?? "";

    /// <summary>Takes the texts from the build section of the services settings (what a build step would write).</summary>
    public void LoadFromSettings(Zembrook.Platform.ServicesSettings settings)
    {
        BuildVersion = settings.Build.Version;
        BuildNumber = settings.Build.Number;
        BuildTime = settings.Build.Time;
    }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(buildVersion)) buildVersion = BuildVersion;
        if (string.IsNullOrEmpty(buildNumber)) buildNumber = BuildNumber;
        if (string.IsNullOrEmpty(buildTime)) buildTime = BuildTime;
    }

    /// <summary>Forgets the published texts (tests).</summary>
    public static void ResetPublished() { buildVersion = null; buildNumber = null; buildTime = null; }
}
