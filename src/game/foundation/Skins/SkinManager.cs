using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>
/// The skin catalogue and the player's equipped skin. The first Classic skin is the default: always unlocked and the
/// fallback for a saved name that no longer exists. Also prices the next coin unlock by how many skins are owned.
/// </summary>
public sealed class SkinManager : SingletonPersistent<SkinManager>
{
    /// <summary>The "Classic" tab: unlocked for coins or adverts; the first is the default skin.</summary>
    public HoleSkinSO[] AdSkins = [];

    /// <summary>The "Special" tab: only granted as rewards.</summary>
    public HoleSkinSO[] SpecialSkins = [];

    private HoleSkinSO? _cachedEquippedSkin;

    /// <summary>Random source of the random picks; tests may replace it.</summary>
    public Random Random { get; set; } = new();

    /// <summary>Coin price of the next unlock by the number of unlocked skins (index 1..4); 2000 otherwise.</summary>
    public static int PriceForUnlockedCount(int count) => count switch
    {
        1 => 300,
        2 => 600,
        3 => 1000,
        4 => 1500,
        _ => 2000,
    };

    protected override void OnEnable() => EventDispatch.AddListener(GameObject, OnSkinSelected, GameEvents.SkinSelected);

    protected override void OnDisable() => EventDispatch.RemoveAllListener(GameObject);

    private void OnSkinSelected(HoleSkinSO skin)
    {
        if (skin is not null) _cachedEquippedSkin = skin;
    }

    /// <summary>Called once at launch by the game manager: resolves the equipped skin.</summary>
    public void Initialize() => ResolveEquippedSkin();

    private void ResolveEquippedSkin()
    {
        var data = UserData.Instance;
        var name = data.SkinData?.UsingSkin ?? SkinData.DefaultSkin;
        _cachedEquippedSkin = GetSkinByName(name);
        if (_cachedEquippedSkin is not null || AdSkins.Length == 0 || AdSkins[0] is not { } fallback) return;
        _cachedEquippedSkin = fallback;
        var skins = data.SkinData ??= new SkinData();
        skins.UnlockSkin(fallback.Name);
        skins.UsingSkin = fallback.Name;
        data.Save();
    }

    public HoleSkinSO? GetSkinByName(string? skinName)
    {
        if (string.IsNullOrEmpty(skinName)) return null;
        foreach (var s in AdSkins) if (s is not null && s.Name == skinName) return s;
        foreach (var s in SpecialSkins) if (s is not null && s.Name == skinName) return s;
        return null;
    }

    /// <summary>The equipped skin; resolved again while none is cached.</summary>
    public HoleSkinSO? GetEquippedSkin()
    {
        if (_cachedEquippedSkin is null) ResolveEquippedSkin();
        return _cachedEquippedSkin;
    }

    public bool IsSkinUnlocked(HoleSkinSO? skin)
    {
        if (skin is null) return false;
        if (AdSkins.Length > 0 && ReferenceEquals(AdSkins[0], skin)) return true;
        return UserData.Instance.SkinData?.IsSkinUnlocked(skin.Name) == true;
    }

    public bool HasLockedAdSkin()
    {
        foreach (var s in AdSkins) if (s is not null && !IsSkinUnlocked(s)) return true;
        return false;
    }

    /// <summary>A uniformly chosen locked Classic skin, or null when none is locked.</summary>
    public HoleSkinSO? GetRandomLockedAdSkin() => PickLocked(AdSkins, Random);

    /// <summary>A uniformly chosen locked skin of the list (array order kept before the pick), or null.</summary>
    public HoleSkinSO? PickLocked(HoleSkinSO[]? skins, Random random)
    {
        if (skins is null || skins.Length == 0) return null;
        var locked = new List<HoleSkinSO>();
        foreach (var s in skins) if (s is not null && !IsSkinUnlocked(s)) locked.Add(s);
        return locked.Count == 0 ? null : locked[random.Next(locked.Count)];
    }

    public int GetCoinUnlockPrice() => PriceForUnlockedCount(UserData.Instance.SkinData?.UnlockedSkins?.Count ?? 0);

    public bool CanAffordCoinUnlock()
        => HasLockedAdSkin() && ResourceManager.Instance is { } resources && resources.GetResourceAmount(ItemId.Coin) >= GetCoinUnlockPrice();

    /// <summary>Unlocks and saves; a skin unlocked for the first time is flagged new.</summary>
    public void UnlockSkin(HoleSkinSO? skin)
    {
        if (skin is null) return;
        UserData.Instance.UnlockSkin(skin.Name);
    }

    /// <summary>Equips (only an unlocked skin is taken by the save), saves and announces it, even when already equipped.</summary>
    public void EquipSkin(HoleSkinSO? skin)
    {
        if (skin is null) return;
        _cachedEquippedSkin = skin;
        var data = UserData.Instance;
        (data.SkinData ??= new SkinData()).EquipSkin(skin.Name);
        data.Save();
        EventDispatch.Dispatch(GameEvents.SkinSelected, skin);
    }

    /// <summary>Every skin: the Classic ones, then the Special ones.</summary>
    public HoleSkinSO[] GetAllSkins() => [.. AdSkins, .. SpecialSkins];

    /// <summary>A skin for a bot: uniform over both tabs together.</summary>
    public HoleSkinSO? GetRandomSkin()
    {
        int total = AdSkins.Length + SpecialSkins.Length;
        if (total == 0) return null;
        int i = Random.Next(total);
        return i < AdSkins.Length ? AdSkins[i] : SpecialSkins[i - AdSkins.Length];
    }

    /// <summary>Test hook for analytics tests: caches a skin without saving or announcing it.</summary>
    internal void SetEquippedSkin(HoleSkinSO? skin) => _cachedEquippedSkin = skin;
}
