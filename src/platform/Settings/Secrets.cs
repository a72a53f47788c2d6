using System.Text.Json;

namespace Zembrook.Platform;

/// <summary>
/// Secrets (API keys, tokens): from an environment variable of the secret's name, else from the user-level
/// secrets file (a flat JSON object of name to value). Never from the repository; callers never log them.
/// </summary>
public static class Secrets
{
    private static string? s_filePath;

    /// <summary>The user secrets file: ZEMBROOK_SECRETS_FILE, else the user's config folder + zembrook/secrets.json.</summary>
    public static string FilePath
    {
        get => s_filePath ??= DefaultPath();
        set => s_filePath = value;
    }

    /// <summary>Whether the environment is consulted (tests turn it off to stay independent of the machine).</summary>
    public static bool UseEnvironment { get; set; } = true;

    public static void Reset() { s_filePath = null; UseEnvironment = true; }

    private static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable("ZEMBROOK_SECRETS_FILE");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (string.IsNullOrEmpty(config)) config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "zembrook", "secrets.json");
    }

    /// <summary>The secret's value, or empty when it is not set anywhere.</summary>
    public static string Get(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "";
        if (UseEnvironment)
        {
            var env = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrWhiteSpace(env)) return env.Trim();
        }
        try
        {
            var path = FilePath;
            if (!File.Exists(path)) return "";
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String)
                return v.GetString()!.Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            // an unreadable secrets file counts as no secret; its content is never echoed
        }
        return "";
    }
}
