using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>A hole skin asset; analytics reports it by its asset name.</summary>
public sealed class HoleSkinSO : ConfigAsset
{
    /// <summary>Unlocked by watching adverts (the fallback skin is the first of these).</summary>
    public bool unlockedByAds;
}

/// <summary>The player's skins: keeps the equipped skin asset for the rest of the game to read.</summary>
public sealed class SkinManager : SingletonPersistent<SkinManager>
{
    private HoleSkinSO? _equippedSkin;

    /// <summary>The skin assets, in shop order.</summary>
    public List<HoleSkinSO> _skins = new();

    /// <summary>
    /// Called once at launch: caches the equipped skin; an unknown or missing name falls back to the first skin
    /// unlocked by adverts, which is unlocked, equipped and saved.
    /// </summary>
    public void Initialize()
    {
        var data = UserData.Instance;
        var name = data.SkinData?.UsingSkin;
        _equippedSkin = string.IsNullOrEmpty(name) ? null : _skins.Find(s => s.name == name);
        if (_equippedSkin is not null) return;
        var fallback = _skins.Find(s => s.unlockedByAds);
        if (fallback is null) return;
        data.SkinData ??= new SkinData();
        data.SkinData.UnlockSkin(fallback.name);
        data.SkinData.UsingSkin = fallback.name;
        data.Save();
        _equippedSkin = fallback;
    }

    /// <summary>The equipped skin asset, or null before one is known.</summary>
    public HoleSkinSO? GetEquippedSkin() => _equippedSkin;

    internal void SetEquippedSkin(HoleSkinSO? skin) => _equippedSkin = skin;
}
