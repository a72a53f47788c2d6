using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>The home header's avatar: the player's colour, emote and name, refreshed on <see cref="GameEvents.ProfileUpdated"/>.</summary>
public sealed class Profile : Behaviour
{
    internal Image? _avatarColor;
    internal Image? _avatarEmote;
    internal Text? _playerName;

    private bool _listening;

    public void Initialize()
    {
        if (_listening) return;
        _listening = true;
        EventDispatch.AddListener(GameObject, UpdateAvatarDisplay, GameEvents.ProfileUpdated);
    }

    public void UpdateAvatarDisplay()
    {
        Log.Info("Updating Avatar Display");
        var avatar = UserData.Instance.AvatarData;
        if (avatar is null) return;
        if (_avatarColor is not null) _avatarColor.Color = avatar.ProfileColor;
        if (_avatarEmote is not null)
        {
            _avatarEmote.Sprite = avatar.EmoteSprite;
            _avatarEmote.Enabled = avatar.EmoteSprite is not null;
        }
        if (_playerName is not null)
        {
            // a name is the player's own text, never markup
            _playerName.SupportRichText = false;
            _playerName.Value = PlayerNames.Clean(avatar.Name);
            FitName(_playerName);
        }
    }

    /// <summary>Below this a name on one line is hard to read in the header.</summary>
    public const int ReadableNameSize = 36;

    /// <summary>A name shrinks onto one line while it stays readable, else takes two without breaking a word.</summary>
    internal static void FitName(Text label) => label.FitOnOneLineOrWrap(NameSize, ReadableNameSize);

    /// <summary>The header name's full size.</summary>
    public const int NameSize = 44;

    protected override void OnDestroy()
    {
        if (_listening) EventDispatch.RemoveListener(UpdateAvatarDisplay, GameEvents.ProfileUpdated);
    }
}

/// <summary>What a player name may be: no control characters, no surrounding white space, at most 20 characters.</summary>
public static class PlayerNames
{
    public const int MaxLength = 20;

    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var kept = new System.Text.StringBuilder(name.Length);
        foreach (var c in name)
            if (!char.IsControl(c) && c is not ('\u2028' or '\u2029')) kept.Append(c);
        var text = kept.ToString().Trim();
        if (text.Length <= MaxLength) return text;
        // never cut a surrogate pair in half
        int cut = char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
        return text[..cut].TrimEnd();
    }
}
