using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>A hole skin asset; analytics reports it by its asset name.</summary>
public sealed class HoleSkinSO : ConfigAsset
{
}

/// <summary>The player's skins: keeps the equipped skin asset for the rest of the game to read.</summary>
public sealed class SkinManager : SingletonPersistent<SkinManager>
{
    private HoleSkinSO? _equippedSkin;

    /// <summary>The equipped skin asset, or null before one is known.</summary>
    public HoleSkinSO? GetEquippedSkin() => _equippedSkin;

    internal void SetEquippedSkin(HoleSkinSO? skin) => _equippedSkin = skin;
}
