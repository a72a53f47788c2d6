using System.Text.Json.Serialization;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Foundation;

/// <summary>One held item.</summary>
[Serializable]
public sealed class Item
{
    public string Id = "";
    public int Amount;
}

/// <summary>The player's progress and items. Its item operations never save; <see cref="UserData"/> does.</summary>
[Serializable]
public sealed class SecuredData
{
    public int CurrentLevel = 1;
    public List<Item> Items = new();
    public bool HasInitializedStartingItems;
    public List<string> PassedMapBaseNames = new();
    public int PassedMapCacheCompletedLevelIndex = -1;
    public List<string> AppliedMigrations = new();

    private List<Item> ItemList => Items ??= new();

    public int GetItemAmount(string id)
    {
        var item = Find(id);
        return item?.Amount ?? 0;
    }

    /// <summary>Sets the amount held; a balance is never below 0.</summary>
    public void SetItemAmount(string id, int amount)
    {
        amount = Math.Max(amount, 0);
        var item = Find(id);
        if (item is not null) item.Amount = amount;
        else ItemList.Add(new Item { Id = id, Amount = amount });
    }

    /// <summary>Adds a positive amount, saturating at the most an int holds; 0 or less changes nothing. Gives the amount held afterwards.</summary>
    public int AddItem(string id, int amount)
    {
        var item = Find(id);
        if (amount <= 0) return item?.Amount ?? 0;
        if (item is null)
        {
            ItemList.Add(new Item { Id = id, Amount = amount });
            return amount;
        }
        item.Amount = Amounts.Add(item.Amount, amount);
        return item.Amount;
    }

    public void RemoveItem(string id) => ItemList.RemoveAll(i => i.Id == id);

    /// <summary>Takes the amount when enough is held; otherwise changes nothing and returns false.</summary>
    public bool SpendItem(string id, int amount, out int newAmount)
    {
        var item = Find(id);
        if (amount <= 0) { newAmount = item?.Amount ?? 0; return false; }
        if (item is null) { newAmount = 0; return false; }
        if (item.Amount < amount) { newAmount = item.Amount; return false; }
        item.Amount -= amount;
        newAmount = item.Amount;
        return true;
    }

    private Item? Find(string id)
    {
        foreach (var item in ItemList)
            if (item is not null && string.Equals(item.Id, id, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>Repairs a loaded record, runs the pending migrations and grants or tops up the starting items.</summary>
    public void FixData()
    {
        if (CurrentLevel < 1)
        {
            // no level loads below 1: a damaged or hand-edited save starts over at the first one
            Log.Warning(FormattableString.Invariant($"[UserData] The saved level {CurrentLevel} is not a level; it is repaired to 1."));
            CurrentLevel = 1;
        }
        Items ??= new();
        Items.RemoveAll(i => i is null);
        foreach (var item in Items)
        {
            if (item.Amount >= 0) continue;
            // no balance is below 0: a damaged or hand-edited save holds none of that item
            Log.Warning(FormattableString.Invariant($"[UserData] The saved amount {item.Amount} of '{item.Id}' is below 0; it is repaired to 0."));
            item.Amount = 0;
        }
        PassedMapBaseNames ??= new();
        AppliedMigrations ??= new();

        UserDataMigration.ApplyAll(this, UserDataMigration.All);

        if (PassedMapBaseNames.Count == 0 && PassedMapCacheCompletedLevelIndex == 0) PassedMapCacheCompletedLevelIndex = -1;

        if (Items.Count == 0) SetStartingAmounts();

        RemoteConfigManager.OnRemoteConfigApplied -= GrantStartingItems;
        RemoteConfigManager.OnRemoteConfigApplied += GrantStartingItems;
        if (RemoteConfigManager.IsFetched && !HasInitializedStartingItems) GrantStartingItems();

        // saves from before the search booster
        if (Find(ItemId.BoosterSearch) is null) SetItemAmount(ItemId.BoosterSearch, RemoteConfigManager.InitialSearchBooster);
    }

    private void SetStartingAmounts()
    {
        SetItemAmount(ItemId.Coin, RemoteConfigManager.InitialCoin);
        SetItemAmount(ItemId.Gems, RemoteConfigManager.InitialGem);
        SetItemAmount(ItemId.BoosterExpand, RemoteConfigManager.InitialExpandBooster);
        SetItemAmount(ItemId.BoosterFreezeTime, RemoteConfigManager.InitialFreezeTimeBooster);
        SetItemAmount(ItemId.BoosterSearch, RemoteConfigManager.InitialSearchBooster);
    }

    /// <summary>Sets the starting items once per save, from the configuration in force at that moment. Does not save.</summary>
    public void GrantStartingItems()
    {
        if (HasInitializedStartingItems) return;
        Log.Info(FormattableString.Invariant(
            $"Initializing starting items: Coins={RemoteConfigManager.InitialCoin}, Gems={RemoteConfigManager.InitialGem}, ExpandBooster={RemoteConfigManager.InitialExpandBooster}, FreezeTimeBooster={RemoteConfigManager.InitialFreezeTimeBooster}, SearchBooster={RemoteConfigManager.InitialSearchBooster}"));
        SetStartingAmounts();
        HasInitializedStartingItems = true;
    }
}

/// <summary>The equipped skin and the unlocked ones. None of these save; the skin manager does.</summary>
[Serializable]
public sealed class SkinData
{
    public const string DefaultSkin = "Default";

    public string UsingSkin = DefaultSkin;
    public List<string> UnlockedSkins = new();

    public bool IsSkinUnlocked(string skinId) => UnlockedSkins?.Contains(skinId) == true;

    public void UnlockSkin(string skinId)
    {
        UnlockedSkins ??= new();
        if (!UnlockedSkins.Contains(skinId)) UnlockedSkins.Add(skinId);
    }

    /// <summary>Equips only a skin that is unlocked.</summary>
    public void EquipSkin(string skinId)
    {
        if (IsSkinUnlocked(skinId)) UsingSkin = skinId;
    }

    public void FixData()
    {
        UnlockedSkins ??= new();
        if (!UnlockedSkins.Contains(DefaultSkin)) UnlockedSkins.Add(DefaultSkin);
        UsingSkin ??= DefaultSkin;
    }
}

/// <summary>The player's profile: name, colour (index and value) and emote.</summary>
[Serializable]
public sealed class AvatarData
{
    public string Name = "Anonymous";
    public int ProfileColorIndex;
    public int ProfileEmoteIndex;
    public Color ProfileColor = new(0, 0, 0, 0);

    /// <summary>The emote sprite of the chosen index, or null.</summary>
    [JsonIgnore]
    public Sprite? EmoteSprite => ProfileConfig.Instance?.GetEmote(ProfileEmoteIndex);

    /// <summary>A colour never chosen (all zero) takes the configured colour of its index.</summary>
    public void FixData()
    {
        var c = ProfileColor;
        if (c.R * c.R + c.G * c.G + c.B * c.B + c.A * c.A >= 1e-10f) return;
        var config = ProfileConfig.Instance;
        ProfileColor = config is null ? new Color(0, 0, 0, 1) : config.GetColor(ProfileColorIndex);
    }
}

/// <summary>What analytics needs of the running level; memory only.</summary>
public sealed class AnalyticContext
{
    public string CurrentPlayMode = "Unknown";
    public int CurrentLevel = 1;
}
