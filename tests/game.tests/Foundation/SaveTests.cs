/*
 * Checks the life of the player's save: loading, repair, migration, the grant of starting items,
 * and what each later change writes. Most tests put a text in the preference store, call Relaunch
 * to drop the launch statics and load again, then compare the record in memory with the stored
 * text. Calling Relaunch without a text loads whatever the previous steps left behind, which is
 * how a change is shown to be persistent. Because the record is read at its first use, the stored
 * text and configuration resources have to be in place before that. The last test pins the full
 * set of stored key names.
 */
using System.Text.Json.Nodes;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Screens;

namespace Zembrook.Tests.Foundation;

public sealed class SaveTests : IDisposable
{
    private readonly FoundationWorld _w = new(withContent: false);

    public void Dispose() => _w.Dispose();

    /// <summary>A launch over what the store holds: the earliest hooks, then the first use of the save.</summary>
    private static UserData Relaunch(string? storedText = null)
    {
        // The text must be stored before the statics are reset and Instance is read, since that
        // read loads it. Null leaves the store as it is, whereas an empty string is stored and
        // counts as a save.
        if (storedText is not null) Prefs.SetString(UserData.PrefsKey, storedText);
        FoundationWorld.ResetLaunchStatics();
        return UserData.Instance;
    }

    /// <summary>
    /// The catalogue entry maps the name EmoteList to its path, so both resources are needed. The
    /// text is written as given, which lets a test supply broken JSON.
    /// </summary>
    private void WriteEmoteList(string text)
    {
        _w.WriteResource("Catalogue/profile", "{\"entries\":{\"EmoteList\":\"Profile/EmoteList\"}}");
        _w.WriteResource("Profile/EmoteList", text);
    }

    /// <summary>
    /// Lists the items in stored order, so the expected strings pin the position of an item as well
    /// as its amount.
    /// </summary>
    private static string Items(UserData d) => string.Join(",", d.SecuredData.Items.Select(i => i.Id + "=" + i.Amount));

    /// <summary>
    /// Matches by prefix, so a test needn't know what follows the suffix in a backup key.
    /// </summary>
    private string[] BackupKeys() => _w.Host.Runtime.Prefs.Keys
        .Where(k => k.StartsWith(UserData.PrefsKey + UserDataHelper.BackupSuffix, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Reads the stored text as plain JSON and not through UserData, so key names and raw flags can
    /// be checked. The cast fails if the text isn't a JSON object.
    /// </summary>
    private static JsonObject Stored() => (JsonObject)JsonNode.Parse(Prefs.GetString(UserData.PrefsKey))!;

    [Fact]
    public void A_new_player_gets_a_repaired_record_written_at_once()
    {
        // Only two of the five amounts are configured. The other three come from the built-in
        // values 10, 2 and 2, so a partial configuration is filled up and not rejected.
        _w.WriteResource("RemoteConfigs/initial_resources_config", "{\"InitialCoin\":120,\"InitialSearchBooster\":1}");
        var data = Relaunch();

        Assert.Equal(1, data.CurrentLevel);
        Assert.Equal("coin=120,gems=10,booster_expand=2,booster_freeze_time=2,booster_search=1", Items(data));
        // Having the starting amounts is not the same as having been granted them: the flag stays
        // false until a configuration is applied.
        Assert.False(data.SecuredData.HasInitializedStartingItems);
        Assert.Equal("Default", data.SkinData.UsingSkin);
        Assert.Equal(["Default"], data.SkinData.UnlockedSkins);
        Assert.Equal("Anonymous", data.AvatarData.Name);
        Assert.Equal(-1, data.GetPassedMapCacheCompletedLevelIndex());
        Assert.Equal(["booster_add_time_to_freeze_time"], data.SecuredData.AppliedMigrations);

        // written and flushed: a store read back from disk holds it, keys in field order
        var onDisk = new PreferenceStore(Path.Combine(_w.Host.DataDirectory, "prefs.json"));
        var json = JsonNode.Parse(onDisk.GetString(UserData.PrefsKey))!.AsObject();
        Assert.Equal(["SecuredData", "SkinData", "AvatarData"], json.Select(p => p.Key));
        Assert.Equal(["CurrentLevel", "Items", "HasInitializedStartingItems", "PassedMapBaseNames", "PassedMapCacheCompletedLevelIndex", "AppliedMigrations"],
            json["SecuredData"]!.AsObject().Select(p => p.Key));
        Assert.Equal(["Name", "ProfileColorIndex", "ProfileEmoteIndex", "ProfileColor"], json["AvatarData"]!.AsObject().Select(p => p.Key));
        Assert.Equal(["r", "g", "b", "a"], json["AvatarData"]!["ProfileColor"]!.AsObject().Select(p => p.Key));
        // Later reads return the same object; only a reset of the launch statics leads to a new
        // load.
        Assert.Same(data, UserData.Instance);
    }

    /// <summary>
    /// A missing or null item list is filled with all five defaults, while a list that exists gains
    /// only booster_search, and only if it has no entry for it. A cache index of 0 without map
    /// names becomes -1, meaning no progress. "Default" is appended to the unlocked skins when it
    /// is absent, without changing the equipped skin, and an unknown key such as "Extra" does no
    /// harm.
    /// </summary>
    public static TheoryData<string, string, int, string, string> Repairs => new()
    {
        // stored text, items after load, cache index, unlocked skins, equipped skin
        { "{}", "coin=100,gems=10,booster_expand=2,booster_freeze_time=2,booster_search=2", -1, "Default", "Default" },
        { "{\"SecuredData\":{\"CurrentLevel\":7,\"Items\":null,\"PassedMapBaseNames\":null,\"PassedMapCacheCompletedLevelIndex\":0,\"AppliedMigrations\":null},\"SkinData\":null,\"AvatarData\":null}",
            "coin=100,gems=10,booster_expand=2,booster_freeze_time=2,booster_search=2", -1, "Default", "Default" },
        // a cache index of 0 with names is real progress
        { "{\"SecuredData\":{\"Items\":[{\"Id\":\"coin\",\"Amount\":5}],\"PassedMapBaseNames\":[\"City\"],\"PassedMapCacheCompletedLevelIndex\":0}}",
            "coin=5,booster_search=2", 0, "Default", "Default" },
        // a save from before the search booster gains it; one already held, even at 0, stays
        { "{\"SecuredData\":{\"Items\":[{\"Id\":\"gems\",\"Amount\":3},{\"Id\":\"booster_search\",\"Amount\":0}]}}", "gems=3,booster_search=0", -1, "Default", "Default" },
        // no balance is below 0
        { "{\"SecuredData\":{\"Items\":[{\"Id\":\"coin\",\"Amount\":-2000},{\"Id\":\"gems\",\"Amount\":-2147483648},{\"Id\":\"booster_search\",\"Amount\":1}]}}",
            "coin=0,gems=0,booster_search=1", -1, "Default", "Default" },
        { "{\"SkinData\":{\"UsingSkin\":\"Neon\",\"UnlockedSkins\":[\"Neon\"]},\"Extra\":{\"x\":1}}",
            "coin=100,gems=10,booster_expand=2,booster_freeze_time=2,booster_search=2", -1, "Neon,Default", "Neon" },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void A_loaded_record_is_repaired(string stored, string items, int cacheIndex, string unlocked, string equipped)
    {
        var data = Relaunch(stored);

        Assert.Equal(items, Items(data));
        Assert.Equal(cacheIndex, data.GetPassedMapCacheCompletedLevelIndex());
        Assert.Equal(unlocked, string.Join(",", data.SkinData.UnlockedSkins));
        Assert.Equal(equipped, data.SkinData.UsingSkin);
        Assert.Equal(["booster_add_time_to_freeze_time"], data.SecuredData.AppliedMigrations);
        // The repaired items must also be in the store right after the load, with no further save
        // by the test.
        Assert.Equal(items, Items(JsonFields.FromJson<UserData>(Prefs.GetString(UserData.PrefsKey))!));
    }

    /// <summary>
    /// Levels begin at 1, so anything lower is raised to 1 and higher values are kept. The smallest
    /// int is included to show that the repair holds at the edge of the range.
    /// </summary>
    [Theory]
    [InlineData(7, 7)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(int.MinValue, 1)]
    public void A_saved_level_below_the_first_is_repaired_to_it_and_written(int stored, int level)
    {
        var data = Relaunch("{\"SecuredData\":{\"CurrentLevel\":" + stored + "}}");
        Assert.Equal(level, data.CurrentLevel);
        Assert.Equal(level, JsonFields.FromJson<UserData>(Prefs.GetString(UserData.PrefsKey))!.SecuredData.CurrentLevel);
    }

    /// <summary>
    /// A missing index counts as 0. Index 1 takes the second colour, and index 4 in a list of one
    /// gives white. A stored colour wins over the list even when its alpha is 0, as 0.2,0,0,0
    /// shows. With no list, or one that can't be parsed, the result is opaque black.
    /// </summary>
    public static TheoryData<string?, string, string> ProfileColours => new()
    {
        // emote list text (null: none), stored profile, expected colour
        { "{\"Colors\":[{\"r\":0.5,\"g\":0.25,\"b\":1,\"a\":1},{\"r\":0,\"g\":1,\"b\":0,\"a\":1}]}", "{\"ProfileColorIndex\":1}", "0,1,0,1" },
        { "{\"Colors\":[{\"r\":0.5,\"g\":0.25,\"b\":1,\"a\":1}]}", "{}", "0.5,0.25,1,1" },
        { "{\"Colors\":[{\"r\":0.5,\"g\":0.25,\"b\":1,\"a\":1}]}", "{\"ProfileColorIndex\":4}", "1,1,1,1" },
        { "{\"Colors\":[{\"r\":0.5,\"g\":0.25,\"b\":1,\"a\":1}]}", "{\"ProfileColorIndex\":0,\"ProfileColor\":{\"r\":0.2,\"g\":0,\"b\":0,\"a\":0}}", "0.2,0,0,0" },
        { null, "{}", "0,0,0,1" },
        { "{\"Colors\":", "{}", "0,0,0,1" },
    };

    [Theory]
    [MemberData(nameof(ProfileColours))]
    public void A_profile_colour_never_chosen_takes_the_configured_colour_of_its_index(string? emoteList, string avatar, string expected)
    {
        if (emoteList is not null) WriteEmoteList(emoteList);
        var data = Relaunch("{\"AvatarData\":" + avatar + "}");
        var c = data.AvatarData.ProfileColor;
        // Formatted with the invariant culture, so that 0.5 isn't written with a comma on some
        // machines.
        Assert.Equal(expected, FormattableString.Invariant($"{c.R},{c.G},{c.B},{c.A}"));
    }

    /// <summary>
    /// An index outside the two configured emotes gives no sprite, but the index itself is stored
    /// unchanged, even -1. The relaunch follows SetProfileEmote directly, so that call has to save
    /// by itself.
    /// </summary>
    [Theory]
    [InlineData(0, "heart")]
    [InlineData(1, "star")]
    [InlineData(2, null)]
    [InlineData(-1, null)]
    public void The_emote_is_the_configured_sprite_of_its_index(int index, string? sprite)
    {
        WriteEmoteList("{\"Emotes\":[\"heart\",\"star\"]}");
        var data = Relaunch();
        data.SetProfileEmote(index);
        Assert.Equal(sprite, data.AvatarData.EmoteSprite?.Name);
        Assert.Equal(index, Relaunch().AvatarData.ProfileEmoteIndex);
    }

    /// <summary>
    /// Covers a text that breaks off, valid JSON of the wrong shape, and the JSON literal null.
    /// Each is treated as a failed load, not as an empty record to be repaired.
    /// </summary>
    [Theory]
    [InlineData("{\"SecuredData\":{\"CurrentLevel\":")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    public void An_unreadable_save_is_kept_under_a_backup_key_before_a_fresh_record_replaces_it(string stored)
    {
        var data = Relaunch(stored);

        Assert.True(_w.Log.Contains("Failed to load data for key: ZEMBROOK_USER_DATA", LogLevel.Error));
        Assert.Equal(1, data.CurrentLevel);
        var backups = BackupKeys();
        // Exactly one backup may exist, and it must hold the old text character for character,
        // because the main key has been overwritten by then.
        Assert.Equal(stored, Prefs.GetString(Assert.Single(backups)));
        Assert.Equal(1, Stored()["SecuredData"]!["CurrentLevel"]!.GetValue<int>());
    }

    /// <summary>
    /// An empty text is logged as a failed load like the others, but it holds nothing worth
    /// keeping, so no backup key is made.
    /// </summary>
    [Fact]
    public void An_empty_save_text_is_replaced_without_a_backup()
    {
        Relaunch("");
        Assert.True(_w.Log.Contains("Failed to load data for key: ZEMBROOK_USER_DATA", LogLevel.Error));
        Assert.Empty(BackupKeys());
    }

    /// <summary>
    /// A move replaces the target's amount and doesn't add to it: 3 moved onto 5 gives 3, not 8.
    /// With duplicate source entries the first one counts, so 4 and 9 give 4. A source amount of 0
    /// moves nothing and its entry stays, yet the migration is still marked as applied. The
    /// trailing booster_search=2 comes from the repair at load.
    /// </summary>
    public static TheoryData<string, string, string, string?> Migrations => new()
    {
        // stored items, stored applied keys, items after, log line
        { "[{\"Id\":\"booster_add_time\",\"Amount\":3},{\"Id\":\"booster_freeze_time\",\"Amount\":5},{\"Id\":\"coin\",\"Amount\":1}]", "[]",
            "booster_freeze_time=3,coin=1,booster_search=2", "[Migration] Moved 3x 'booster_add_time' -> 'booster_freeze_time'" },
        { "[{\"Id\":\"booster_add_time\",\"Amount\":4},{\"Id\":\"booster_add_time\",\"Amount\":9}]", "[]",
            "booster_freeze_time=4,booster_search=2", "[Migration] Moved 4x 'booster_add_time' -> 'booster_freeze_time'" },
        { "[{\"Id\":\"booster_add_time\",\"Amount\":0},{\"Id\":\"coin\",\"Amount\":1}]", "[]",
            "booster_add_time=0,coin=1,booster_search=2", "[Migration] Applied 'booster_add_time_to_freeze_time'" },
        // already applied: not run again
        { "[{\"Id\":\"booster_add_time\",\"Amount\":4}]", "[\"booster_add_time_to_freeze_time\"]", "booster_add_time=4,booster_search=2", null },
    };

    [Theory]
    [MemberData(nameof(Migrations))]
    public void Save_migrations_run_once_per_save(string items, string applied, string expected, string? log)
    {
        var data = Relaunch("{\"SecuredData\":{\"Items\":" + items + ",\"AppliedMigrations\":" + applied + "}}");

        Assert.Equal(expected, Items(data));
        Assert.Equal(["booster_add_time_to_freeze_time"], data.SecuredData.AppliedMigrations);
        if (log is not null) Assert.True(_w.Log.Contains(log));
        else Assert.DoesNotContain(_w.Log.Entries, e => e.Message.StartsWith("[Migration]", StringComparison.Ordinal));
        Assert.Equal(expected, Items(Relaunch())); // and the next launch finds nothing left to do
    }

    /// <summary>
    /// Stands for a migration that throws, so that the handling in ApplyAll can be tested without a
    /// real faulty one.
    /// </summary>
    private sealed class FailingMigration(string key) : UserDataMigration(key)
    {
        public override void Run(SecuredData data) => throw new InvalidOperationException("disk says no");
    }

    [Fact]
    public void A_failing_migration_is_logged_retried_later_and_does_not_stop_the_others()
    {
        var data = new SecuredData { Items = [new Item { Id = "old", Amount = 2 }] };
        UserDataMigration[] list = [new FailingMigration("first"), new RenameItemMigration("second", "old", "new")];

        // The failing entry comes first on purpose: the second can run only if ApplyAll catches
        // the exception and goes on.
        UserDataMigration.ApplyAll(data, list);

        Assert.True(_w.Log.Contains("[Migration] 'first' failed: System.InvalidOperationException: disk says no", LogLevel.Error));
        Assert.Equal(["second"], data.AppliedMigrations);
        Assert.Equal(2, data.GetItemAmount("new"));
        // The failed key was not recorded as applied, so this second pass tries it again and logs
        // a second error.
        UserDataMigration.ApplyAll(data, list);
        Assert.Equal(2, _w.Log.Entries.Count(e => e.Message.StartsWith("[Migration] 'first' failed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The grant sets the amounts, so 7 coins become 100 in place, and skipit is untouched. Item
    /// order shows when it ran. If the configuration comes after the load, the repair has already
    /// added booster_search, which therefore stands before gems. If it was applied earlier, the
    /// grant runs first and booster_search comes last.
    /// </summary>
    public static TheoryData<string?, bool, string, bool> StartingItems => new()
    {
        // stored text (null: new player), configuration applied before the load, items after the first signal, flag
        { null, false, "coin=100,gems=10,booster_expand=2,booster_freeze_time=2,booster_search=2", true },
        { null, true, "coin=100,gems=10,booster_expand=2,booster_freeze_time=2,booster_search=2", true },
        // items held but never granted: the grant replaces the five amounts, other items stay
        { "{\"SecuredData\":{\"Items\":[{\"Id\":\"coin\",\"Amount\":7},{\"Id\":\"skipit\",\"Amount\":1}]}}", false,
            "coin=100,skipit=1,booster_search=2,gems=10,booster_expand=2,booster_freeze_time=2", true },
        { "{\"SecuredData\":{\"Items\":[{\"Id\":\"coin\",\"Amount\":7},{\"Id\":\"skipit\",\"Amount\":1}]}}", true,
            "coin=100,skipit=1,gems=10,booster_expand=2,booster_freeze_time=2,booster_search=2", true },
        // granted once already: left alone
        { "{\"SecuredData\":{\"HasInitializedStartingItems\":true,\"Items\":[{\"Id\":\"coin\",\"Amount\":7}]}}", false, "coin=7,booster_search=2", true },
    };

    [Theory]
    [MemberData(nameof(StartingItems))]
    public void Starting_items_are_granted_once_per_save_from_the_values_then_in_force(string? stored, bool appliedFirst, string expected, bool flag)
    {
        if (stored is not null) Prefs.SetString(UserData.PrefsKey, stored);
        FoundationWorld.ResetLaunchStatics();
        // The configuration may be applied before or after the first use of the save. In the first
        // case the signal has already passed when the record loads, so the load itself must notice
        // this and make the grant.
        if (appliedFirst) RemoteConfigManager.ApplyDefaultConfig();
        var data = UserData.Instance;
        if (!appliedFirst) RemoteConfigManager.ApplyDefaultConfig();

        Assert.Equal(expected, Items(data));
        Assert.Equal(flag, data.SecuredData.HasInitializedStartingItems);

        // values fetched later change nothing, and the record is subscribed only once
        var grants = _w.Log.Entries.Count(e => e.Message.StartsWith("Initializing starting items", StringComparison.Ordinal));
        // The 999 coins would show up in the items if a later configuration led to another grant.
        // Log lines are compared with their earlier count and not with a fixed number, so the same
        // check also serves the save that was granted before.
        _w.StartServices(new() { ["initial_resources_config"] = "{\"InitialCoin\":999}" });
        RemoteConfigManager.ApplyRemoteConfig();
        data.FixData();
        RemoteConfigManager.ApplyDefaultConfig();
        Assert.Equal(expected, Items(data));
        Assert.Equal(grants, _w.Log.Entries.Count(e => e.Message.StartsWith("Initializing starting items", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_grant_is_logged_with_the_values_and_stored_by_the_next_save()
    {
        var data = Relaunch();
        RemoteConfigManager.ApplyDefaultConfig();
        Assert.True(_w.Log.Contains("Initializing starting items: Coins=100, Gems=10, ExpandBooster=2, FreezeTimeBooster=2, SearchBooster=2"));
        // The grant changes the record in memory only. Until something saves, the store still says
        // false, and a launch from that store would make the grant again.
        Assert.False(Stored()["SecuredData"]!["HasInitializedStartingItems"]!.GetValue<bool>());
        data.Save();
        Assert.True(Stored()["SecuredData"]!["HasInitializedStartingItems"]!.GetValue<bool>());
    }

    /// <summary>
    /// Only completing the current level counts: 5 of 5 moves on to 6, while replaying 4 or
    /// reporting 6 changes nothing and writes nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 5)]
    [InlineData(5, 5, 6)]
    [InlineData(5, 6, 5)]
    public void Completing_a_level_moves_progress_only_from_the_current_level(int current, int completed, int after)
    {
        var data = Relaunch();
        // Set before the handler is attached, so that a signal from this assignment isn't counted
        // as a write by CompleteLevel.
        data.CurrentLevel = current;
        var writes = 0;
        UserData.OnDataChanged += () => writes++;

        data.CompleteLevel(completed);

        Assert.Equal(after, data.CurrentLevel);
        Assert.Equal(after, Relaunch().CurrentLevel);
        Assert.Equal(after == current ? 0 : 1, writes);
    }

    [Fact]
    public void Unlocking_a_skin_flags_it_new_only_when_it_was_locked_and_equipping_needs_it_unlocked()
    {
        var data = Relaunch();
        var flagged = 0;
        Action onChanged = () => flagged++;
        // OnChanged is static and would outlive this test, so the handler is kept in a variable
        // and removed in the finally block, even when an assertion fails.
        SkinNewTracker.OnChanged += onChanged;
        try
        {
            // Neon is still locked here, so the request is ignored without an exception and
            // Default stays equipped.
            data.SkinData.EquipSkin("Neon");
            Assert.Equal("Default", data.SkinData.UsingSkin);

            data.UnlockSkin("Neon");
            data.UnlockSkin("Neon");
            data.UnlockSkin("Default");

            // Of the three unlocks only the first changes anything. The repeat finds Neon unlocked
            // already, and Default is unlocked from the start, so neither raises the signal or
            // sets a skin_new_ key.
            Assert.Equal(1, flagged);
            Assert.Equal(1, Prefs.GetInt("skin_new_Neon"));
            Assert.False(Prefs.HasKey("skin_new_Default"));
            data.SkinData.EquipSkin("Neon");
            Assert.Equal("Neon", data.SkinData.UsingSkin);
            Assert.Equal(["Default", "Neon"], Relaunch().SkinData.UnlockedSkins);
        }
        finally { SkinNewTracker.OnChanged -= onChanged; }
    }

    [Fact]
    public void The_passed_map_cache_writes_only_when_it_changes()
    {
        var data = Relaunch();
        var writes = 0;
        UserData.OnDataChanged += () => writes++;

        // Empty, null and repeated names are dropped, which leaves City and Park. Names and index
        // change together here but cause only one write.
        data.UpdatePassedMapCache(["City", "", null, "Park", "City"], 3);
        Assert.Equal((1, 3), (writes, data.GetPassedMapCacheCompletedLevelIndex()));
        Assert.Equal(["City", "Park"], data.GetPassedMapBaseNames());

        // Names are merged into the cache and do not replace it, so a list holding only the known
        // Park changes nothing. Null names stand for no new names, and index 3 is already stored,
        // so the count stays at 1.
        data.UpdatePassedMapCache(["Park"], 3);
        data.UpdatePassedMapCache(null, 3);
        Assert.Equal(1, writes);

        // A new name alone is enough for a write, and so is a new index alone, which brings the
        // count from 1 to 3.
        data.UpdatePassedMapCache(["Harbour"], 3);
        data.UpdatePassedMapCache(null, 4);
        Assert.Equal(3, writes);
        Assert.True(data.HasPassedMapBaseName("Harbour"));
        // Names are compared with their exact case, and an empty or null name is simply not found.
        Assert.False(data.HasPassedMapBaseName("harbour"));
        Assert.False(data.HasPassedMapBaseName(""));
        Assert.False(data.HasPassedMapBaseName(null));

        // The reset is the fourth write. It removes the names and sets the index back to -1, and
        // the relaunch shows that both are gone from the store.
        data.ResetPassedMapCache();
        Assert.Equal(4, writes);
        Assert.Empty(Relaunch().GetPassedMapBaseNames());
        Assert.Equal(-1, UserData.Instance.GetPassedMapCacheCompletedLevelIndex());
    }

    [Fact]
    public void Profile_picks_are_saved_at_once()
    {
        var data = Relaunch();
        data.SetProfileColor(3, new Color(0.1f, 0.2f, 0.3f, 1f));
        // The name is assigned straight to the record, so Save is called before the relaunch reads
        // everything back from the stored text.
        data.AvatarData.Name = "Mira";
        data.Save();

        var again = Relaunch();
        Assert.Equal((3, new Color(0.1f, 0.2f, 0.3f, 1f), "Mira"), (again.AvatarData.ProfileColorIndex, again.AvatarData.ProfileColor, again.AvatarData.Name));
    }

    /// <summary>
    /// Walks a JSON tree and returns the path of each key, a parent before its children. Array
    /// elements share the mark "[]", so {"Items":[{"Id":"a"},{"Id":"b"}]} gives "Items" and
    /// "Items[].Id". Plain values and null match no case and add nothing beyond their own key.
    /// </summary>
    private static IEnumerable<string> KeyPaths(JsonNode? node, string path = "")
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o)
                {
                    var at = path.Length == 0 ? key : path + "." + key;
                    yield return at;
                    foreach (var inner in KeyPaths(value, at)) yield return inner;
                }
                break;
            case JsonArray a:
                // Distinct merges the paths of elements with the same shape, so the result doesn't
                // depend on how many items are stored. An empty array yields nothing here.
                foreach (var inner in a.SelectMany(item => KeyPaths(item, path + "[]")).Distinct()) yield return inner;
                break;
        }
    }

    [Fact]
    public void The_saved_record_keeps_the_keys_players_already_have_on_disk()
    {
        var data = Relaunch();
        // Makes sure that the item list has at least one element, since the keys of an item could
        // not be seen in an empty list.
        data.SecuredData.Items.Add(new Item { Id = "probe", Amount = 1 });
        data.Save();

        // Ordinal order matches the list below, where "." sorts before letters: ProfileColor.r
        // comes before ProfileColorIndex.
        var keys = KeyPaths(Stored()).Order(StringComparer.Ordinal);

        // a key renamed here would lose what players have saved under the old one
        string[] onDisk =
        [
            "AvatarData",
            "AvatarData.Name",
            "AvatarData.ProfileColor",
            "AvatarData.ProfileColor.a",
            "AvatarData.ProfileColor.b",
            "AvatarData.ProfileColor.g",
            "AvatarData.ProfileColor.r",
            "AvatarData.ProfileColorIndex",
            "AvatarData.ProfileEmoteIndex",
            "SecuredData",
            "SecuredData.AppliedMigrations",
            "SecuredData.CurrentLevel",
            "SecuredData.HasInitializedStartingItems",
            "SecuredData.Items",
            "SecuredData.Items[].Amount",
            "SecuredData.Items[].Id",
            "SecuredData.PassedMapBaseNames",
            "SecuredData.PassedMapCacheCompletedLevelIndex",
            "SkinData",
            "SkinData.UnlockedSkins",
            "SkinData.UsingSkin",
        ];
        // The two lists must be equal, so a newly added key fails here just as a renamed or
        // removed one does, and has to be entered above at its ordinal position.
        Assert.Equal(onDisk, keys);
    }
}
