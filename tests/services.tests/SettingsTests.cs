/*
 * Checks how ServicesSettings reads its JSON and how Secrets looks up a value. Parse either
 * returns null with a warning, when the text gives no usable object, or returns settings whose
 * gaps are filled with defaults and named in a warning. ServicesWorld supplies the log and the
 * secrets file that the tests inspect.
 */
using Zembrook.Engine;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly ServicesWorld _w = new();

    public void Dispose()
    {
        // Environment variables belong to the whole process, so this one would otherwise outlive
        // the test.
        Environment.SetEnvironmentVariable("ZEMBROOK_TEST_SECRET", null);
        _w.Dispose();
    }

    [Fact]
    public void The_shipped_settings_parse_and_send_nothing_anywhere()
    {
        // Empty addresses are what keep the shipped services from contacting anything, so filling
        // one in breaks this test.
        var s = ServicesSettings.Load();
        Assert.False(s.Backend.ForceUnavailable);
        Assert.Equal("", s.RemoteConfig.Url);
        Assert.Equal("", s.ServerTime.BaseUrl);
        Assert.Equal("", s.Internet.ProbeUrl);
        Assert.Empty(s.Internet.ReachabilityUrls);
        Assert.Equal("", s.Rating.StorePageUrl);
        Assert.Equal("remote_config.json", s.RemoteConfig.FileName);
    }

    [Fact]
    public void Malformed_settings_fall_back_to_the_defaults_with_a_warning()
    {
        // The text stops in mid-object; Parse must report that by returning null, not by throwing.
        Assert.Null(ServicesSettings.Parse("{\"remoteConfig\": {\"url\": 5"));
        Assert.True(_w.Log.Contains("[ServicesSettings] services.json is not valid", LogLevel.Warning));
    }

    /// <summary>
    /// The last argument lists the paths that were filled in, joined by commas, with [] for a null
    /// element inside a list. Null there means the whole text yields no settings.
    /// </summary>
    [Theory]
    [InlineData("null", null)]
    [InlineData("{\"ads\": null}", "Ads")]
    [InlineData("{\"remoteConfig\": {\"url\": null, \"fileName\": null}}", "RemoteConfig.Url, RemoteConfig.FileName")]
    [InlineData("{\"internet\": {\"reachabilityUrls\": null}}", "Internet.ReachabilityUrls")]
    [InlineData("{\"internet\": {\"reachabilityUrls\": [null, \"https://a.example\"]}}", "Internet.ReachabilityUrls[]")]
    public void Missing_or_null_sections_take_the_defaults_with_a_warning(string text, string? mended)
    {
        var s = ServicesSettings.Parse(text);
        if (mended is null)
        {
            Assert.Null(s);
            Assert.True(_w.Log.Contains("[ServicesSettings] services.json holds no settings", LogLevel.Warning));
            return;
        }
        Assert.NotNull(s);
        Assert.NotNull(s!.Ads.AppOpenAdIds);
        Assert.Equal("", s.RemoteConfig.Url);
        Assert.Equal("remote_config.json", s.RemoteConfig.FileName);
        Assert.DoesNotContain(null, s.Internet.ReachabilityUrls);
        // The closing semicolon marks the end of the list, so an extra path reported after the
        // expected ones fails the check.
        Assert.True(_w.Log.Contains("[ServicesSettings] services.json gives no value for " + mended + ";", LogLevel.Warning));
    }

    [Fact]
    public void Secrets_come_from_the_environment_first_then_the_user_file()
    {
        _w.WriteSecrets(("ZEMBROOK_TEST_SECRET", "from-file"));
        Assert.Equal("from-file", Secrets.Get("ZEMBROOK_TEST_SECRET"));
        Secrets.UseEnvironment = true;
        // The file still holds its own value, so this shows precedence, not merely a fallback.
        Environment.SetEnvironmentVariable("ZEMBROOK_TEST_SECRET", "from-env");
        Assert.Equal("from-env", Secrets.Get("ZEMBROOK_TEST_SECRET"));
        Assert.Equal("", Secrets.Get("ZEMBROOK_NOT_SET_ANYWHERE"));
        // An unreadable file must act like one without the name: an empty string and no exception.
        File.WriteAllText(Secrets.FilePath, "{not json");
        Assert.Equal("", Secrets.Get("ZEMBROOK_NOT_SET_ANYWHERE"));
    }
}
