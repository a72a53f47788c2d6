using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>The emotes (sprite names) and colours a profile can pick, loaded once by the key "EmoteList".</summary>
[Serializable]
public sealed class ProfileConfig
{
    public const string Address = "EmoteList";
    /// <summary>Where the asset lives among the content files.</summary>
    public const string ResourcePath = "Profile/EmoteList";

    public List<string> Emotes = new();
    public List<Color> Colors = new();

    private static ProfileConfig? _instance;
    private static bool s_loaded;

    /// <summary>The asset, loaded at first use and kept; null when it cannot be loaded.</summary>
    public static ProfileConfig? Instance
    {
        get
        {
            if (s_loaded) return _instance;
            s_loaded = true;
            _instance = Load();
            return _instance;
        }
    }

    /// <summary>Forgets the loaded asset (once per launch, before the first scene).</summary>
    public static void ResetStatic()
    {
        _instance = null;
        s_loaded = false;
    }

    private static ProfileConfig? Load()
    {
        var text = Resources.LoadText(ResourcePath);
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning("[ProfileConfig] The asset '" + Address + "' is missing.");
            return null;
        }
        try
        {
            var config = JsonFields.FromJson<ProfileConfig>(text) ?? throw new FormatException("empty asset");
            config.Emotes ??= new();
            config.Colors ??= new();
            return config;
        }
        catch (Exception ex)
        {
            Log.Warning("[ProfileConfig] The asset '" + Address + "' could not be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>The emote at the index, or null outside the list.</summary>
    public string? GetEmote(int index)
        => Emotes is null || index < 0 || index >= Emotes.Count ? null : Emotes[index];

    /// <summary>The colour at the index, or opaque white outside the list.</summary>
    public Color GetColor(int index)
        => Colors is not null && index >= 0 && index < Colors.Count ? Colors[index] : new Color(1, 1, 1, 1);
}
