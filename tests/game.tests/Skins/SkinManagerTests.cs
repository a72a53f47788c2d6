/*
 * Checks the skin manager against a small hand-made catalogue of three ad skins and two special
 * ones: prices, equipping, falling back, random draws and new-skin flags. Skin state lives in the
 * static UserData, so tests change it through Saved or the manager and call ResetStaticInstance to
 * make the next access load what was really saved. Static listeners added by a test are removed in
 * its finally block, so that later tests do not trigger them.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Skins;

/// <summary>The catalogue, the equipped skin, unlock prices and new-skin flags.</summary>
public sealed class SkinManagerTests : IDisposable
{
    private readonly FoundationWorld _w = new();
    private readonly SkinManager _skins;

    public SkinManagerTests()
    {
        _skins = new GameObject("SkinManager").AddComponent<SkinManager>();
        // The tests rely on these positions: AdSkins[0] is the default, [1] Neon and [2] Zebra.
        _skins.AdSkins = [Skin("Default"), Skin("Neon"), Skin("Zebra")];
        _skins.SpecialSkins = [Skin("Lava"), Skin("Infinity")];
        _w.Host.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Makes a new object on each call, so a test that compares by reference must take its skin
    /// from the manager's lists.
    /// </summary>
    private static HoleSkinSO Skin(string name) => new() { Name = name };

    /// <summary>
    /// Looks the instance up on every access, so after a reset it shows the reloaded save and not a
    /// stale copy.
    /// </summary>
    private static SkinData Saved => UserData.Instance.SkinData;

    [Theory]
    [InlineData(0, 2000)]
    [InlineData(1, 300)]
    [InlineData(2, 600)]
    [InlineData(3, 1000)]
    [InlineData(4, 1500)]
    [InlineData(5, 2000)]
    [InlineData(9, 2000)]
    public void The_coin_price_follows_the_number_of_owned_skins(int owned, int price)
    {
        // Only the number of names matters. One to four owned skins climb from 300 to 1500; five
        // or more, and also none, cost 2000.
        Saved.UnlockedSkins = Enumerable.Range(0, owned).Select(i => "Skin" + i).ToList();
        Assert.Equal(price, _skins.GetCoinUnlockPrice());
    }

    [Theory]
    [InlineData("Zebra", "Zebra")]      // a Classic skin
    [InlineData("Lava", "Lava")]        // a Special one
    [InlineData("Gone", "Default")]     // a skin no longer in the catalogue
    [InlineData("", "Default")]
    public void The_equipped_skin_survives_a_restart_and_an_unknown_name_falls_back_to_the_default(string saved, string expected)
    {
        Saved.UnlockSkin(saved);
        Saved.UsingSkin = saved;
        // With the default taken out of the save, the fallback cases also show that falling back
        // unlocks it again.
        Saved.UnlockedSkins.Remove(SkinData.DefaultSkin);
        UserData.Instance.Save();
        UserData.ResetStaticInstance();

        _skins.Initialize();
        Assert.Equal(expected, _skins.GetEquippedSkin()!.Name);
        // A second reset proves that the corrected name was written to the save and not just held
        // in memory.
        UserData.ResetStaticInstance();
        Assert.Equal(expected, Saved.UsingSkin);
        Assert.True(Saved.IsSkinUnlocked(expected));
        Assert.False(SkinNewTracker.IsNew(expected), "falling back flags nothing new");
    }

    [Fact]
    public void Equipping_saves_and_announces_even_an_already_equipped_skin_and_the_save_takes_only_an_unlocked_one()
    {
        var announced = new List<HoleSkinSO>();
        // The list is both the owner key for the listener and the place where skins are collected,
        // so removing by that key clears it.
        EventDispatch.AddListener(announced, announced.Add, GameEvents.SkinSelected);
        try
        {
            var zebra = _skins.AdSkins[2];
            _skins.UnlockSkin(zebra);
            _skins.EquipSkin(zebra);
            _skins.EquipSkin(zebra);
            Assert.Equal([zebra, zebra], announced);
            UserData.ResetStaticInstance();
            Assert.Equal("Zebra", Saved.UsingSkin);

            _skins.EquipSkin(_skins.AdSkins[1]);   // locked: shown, but not saved
            UserData.ResetStaticInstance();
            Assert.Equal("Zebra", Saved.UsingSkin);
            // The manager still holds the locked skin as equipped for this session, although the
            // save kept Zebra.
            Assert.Same(_skins.AdSkins[1], _skins.GetEquippedSkin());
        }
        finally { EventDispatch.RemoveAllListener(announced); }
    }

    [Fact]
    public void The_default_skin_is_always_unlocked_and_never_a_random_unlock()
    {
        Saved.UnlockedSkins.Clear();
        Assert.True(_skins.IsSkinUnlocked(_skins.AdSkins[0]));
        Assert.False(_skins.IsSkinUnlocked(null));
        var picked = new HashSet<string>();
        // Forty seeds make it practically certain that both locked skins turn up, while the owned
        // default would show itself if it were a candidate.
        for (int seed = 0; seed < 40; seed++)
        {
            _skins.Random = new Random(seed);
            picked.Add(_skins.GetRandomLockedAdSkin()!.Name);
        }
        Assert.Equal(["Neon", "Zebra"], picked.Order());

        _skins.UnlockSkin(_skins.AdSkins[1]);
        _skins.UnlockSkin(_skins.AdSkins[2]);
        Assert.False(_skins.HasLockedAdSkin());
        Assert.Null(_skins.GetRandomLockedAdSkin());
        // With nothing left to unlock the answer is false, whatever the number of coins.
        Assert.False(_skins.CanAffordCoinUnlock());
    }

    [Fact]
    public void Bots_draw_from_both_tabs_and_all_skins_list_Classic_then_Special()
    {
        Assert.Equal(["Default", "Neon", "Zebra", "Lava", "Infinity"], _skins.GetAllSkins().Select(s => s.Name));
        var drawn = new HashSet<string>();
        // Any of the five skins may be drawn, locked or not; eighty seeds give each ample chance
        // to appear.
        for (int seed = 0; seed < 80; seed++)
        {
            _skins.Random = new Random(seed);
            drawn.Add(_skins.GetRandomSkin()!.Name);
        }
        Assert.Equal(5, drawn.Count);
        // With both lists empty there is no default to fall back on either, so both lookups return
        // null.
        _skins.AdSkins = [];
        _skins.SpecialSkins = [];
        Assert.Null(_skins.GetRandomSkin());
        Assert.Null(_skins.GetEquippedSkin());
    }

    [Fact]
    public void A_first_unlock_flags_the_skin_new_until_seen_and_marking_all_seen_signals_only_a_real_change()
    {
        // Counts the change events, so each step below can show whether it signalled: 1 after the
        // first unlock, 2 after clearing a real flag, 3 after MarkSeen.
        int signals = 0;
        void OnChanged() => signals++;
        SkinNewTracker.OnChanged += OnChanged;
        try
        {
            _skins.UnlockSkin(_skins.AdSkins[1]);
            _skins.UnlockSkin(_skins.AdSkins[1]);   // already owned: not new again
            Assert.True(SkinNewTracker.IsNew("Neon"));
            Assert.Equal(1, signals);

            SkinNewTracker.MarkAllSeen(_skins.SpecialSkins);   // nothing flagged there
            Assert.Equal(1, signals);
            SkinNewTracker.MarkAllSeen(_skins.AdSkins);
            Assert.False(SkinNewTracker.IsNew("Neon"));
            Assert.Equal(2, signals);

            SkinNewTracker.MarkSeen("Neon");   // signals even without a flag
            Assert.Equal(3, signals);
            // A null list is accepted and counts as no change.
            SkinNewTracker.MarkAllSeen(null);
            Assert.Equal(3, signals);
        }
        finally { SkinNewTracker.OnChanged -= OnChanged; }
    }
}
