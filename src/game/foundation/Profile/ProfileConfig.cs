using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Foundation;

/// <summary>The emotes and colours a profile can pick, loaded once by the key "EmoteList" (emotes stored by sprite name).</summary>
public sealed class ProfileConfig
{
    public const string Address = "EmoteList";

    public List<Sprite?> Emotes = new();
    public List<Color> Colors = new();

    // the stored form: sprites by name
    private sealed class Stored
    {
        public List<string?>? Emotes = null;
        public List<Color>? Colors = null;
    }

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
        var text = ContentCatalogue.TryResolve(Address, out var path) ? Resources.LoadText(path) : null;
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning("[ProfileConfig] The asset '" + Address + "' is missing.");
            return null;
        }
        try
        {
            var stored = JsonFields.FromJson<Stored>(text) ?? throw new FormatException("empty asset");
            var config = new ProfileConfig { Colors = stored.Colors ?? new() };
            // the emotes are drawn in code; they must exist before the asset names them
            EmoteArt.EnsureRegistered();
            foreach (var name in stored.Emotes ?? [])
                config.Emotes.Add(string.IsNullOrEmpty(name) ? null : Sprites.Get(name));
            return config;
        }
        catch (Exception ex)
        {
            Log.Warning("[ProfileConfig] The asset '" + Address + "' could not be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>The emote at the index, or null outside the list.</summary>
    public Sprite? GetEmote(int index)
        => Emotes is null || index < 0 || index >= Emotes.Count ? null : Emotes[index];

    /// <summary>The colour at the index, or opaque white outside the list.</summary>
    public Color GetColor(int index)
        => Colors is not null && index >= 0 && index < Colors.Count ? Colors[index] : new Color(1, 1, 1, 1);
}
