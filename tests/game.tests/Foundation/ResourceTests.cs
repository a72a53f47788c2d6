/*
 * Checks how a change to a held resource travels from the call to the stored save, the change
 * signals and the recorded analytics. The constructor brings up a world, takes the save from it,
 * fixes the play mode and level, and begins noting signals. Tests then change amounts on the save
 * directly or through a ResourceManager component, and compare the amount held, the stored text,
 * the signals and the recorder's calls. xUnit builds a new instance for each case, so each begins
 * from the opening balances. Two further groups cover the picked boosters, which are driven by
 * dispatched events, and the catalogue of icons and descriptions.
 */
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Tests.Foundation;

public sealed class ResourceTests : IDisposable
{
    private readonly FoundationWorld _w = new(withContent: false);
    /// <summary>
    /// Both events write to this one list, so an assertion on it also fixes their order: "saved"
    /// comes before "id=amount".
    /// </summary>
    private readonly List<string> _signals = new();
    private readonly UserData _data;

    /// <summary>
    /// Services and facade are started before the save is first used, and the handlers are attached
    /// only after the level is set. The recorder is cleared last, so calls made during set-up don't
    /// count in the tests. The mode and level chosen here come back as play_mode:DM100 and level:4
    /// in the expected event parameters.
    /// </summary>
    public ResourceTests()
    {
        _w.StartServices();
        _w.StartFacade();
        _data = UserData.Instance;
        _data.AnalyticContext.CurrentPlayMode = "DM100";
        _data.CurrentLevel = 4;
        UserData.OnDataChanged += () => _signals.Add("saved");
        UserData.OnResourceItemChanged += (id, amount) => _signals.Add(id + "=" + amount);
        _w.Recorder.Calls.Clear();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Keeps the parameters in the order they were recorded, so the expected strings pin that order
    /// as well as the values.
    /// </summary>
    private static string Params(RecordingAnalytics.Call c) => string.Join(",", c.Parameters.Select(p => p.Key + ":" + p.Value));

    /// <summary>
    /// Parses the stored text afresh instead of asking _data, so it shows what was written and not
    /// only what is held in memory.
    /// </summary>
    private int StoredAmount(string id)
    {
        var stored = JsonFields.FromJson<UserData>(Prefs.GetString(UserData.PrefsKey))!;
        return stored.SecuredData.GetItemAmount(id);
    }

    /// <summary>
    /// The opening balances are coin 100, gems 10, booster_freeze_time 2 and skipit 0, so adding 25
    /// coins gives 125. An empty booster text leaves out the booster parameter, just as null does.
    /// The property name depends on the id: coin reports current_coins, a booster reports its own
    /// id, and skipit reports none. A negative add keeps the balance, yet the event carries the
    /// amount as it was asked for.
    /// </summary>
    public static TheoryData<string, int, string?, int, string, string?> Adds => new()
    {
        // id, amount, booster text, new amount, event parameters, user property
        { "coin", 25, null, 125, "play_mode:DM100,level:4,name:coin,amount:25,balance:125,item:level_reward,item_type:reward", "current_coins=125" },
        { "gems", 3, "booster_expand", 13, "play_mode:DM100,level:4,name:gems,amount:3,balance:13,item:level_reward,item_type:reward,booster:booster_expand", "current_gems=13" },
        { "booster_freeze_time", 1, "", 3, "play_mode:DM100,level:4,name:booster_freeze_time,amount:1,balance:3,item:level_reward,item_type:reward", "booster_freeze_time=3" },
        { "skipit", 2, null, 2, "play_mode:DM100,level:4,name:skipit,amount:2,balance:2,item:level_reward,item_type:reward", null },
        // adding nothing changes nothing but is still reported, saved and signalled
        { "coin", 0, null, 100, "play_mode:DM100,level:4,name:coin,amount:0,balance:100,item:level_reward,item_type:reward", "current_coins=100" },
        { "coin", -5, null, 100, "play_mode:DM100,level:4,name:coin,amount:-5,balance:100,item:level_reward,item_type:reward", "current_coins=100" },
    };

    [Theory]
    [MemberData(nameof(Adds))]
    public void Adding_reports_a_source_event_updates_the_property_saves_and_signals(string id, int amount, string? booster, int newAmount, string parameters, string? property)
    {
        _data.AddResource(id, amount, AnalyticsItemId.level_reward, AnalyticsItemType.reward, booster);

        Assert.Equal(newAmount, _data.GetResourceItemAmount(id));
        Assert.Equal(newAmount, StoredAmount(id));
        var ev = Assert.Single(_w.Recorder.Events("resource_source"));
        Assert.Equal(parameters, Params(ev));
        // Events and properties share one call list, so the kind is filtered first. A null
        // property in the table means that no property call may appear.
        var props = _w.Recorder.Calls.Where(c => c.Kind == "property").Select(c => c.Name + "=" + c.Parameters[0].Value).ToArray();
        Assert.Equal(property is null ? [] : [property], props);
        Assert.Equal(["saved", id + "=" + newAmount], _signals);
    }

    /// <summary>
    /// Spending exactly what is held is allowed and leaves 0, while one more (101 of 100) is
    /// refused whole, not cut down to 100. Zero and negative amounts are refused too. Ids are
    /// case-sensitive, so "Coin" counts as an item that isn't held.
    /// </summary>
    public static TheoryData<string, int, bool, int> Spends => new()
    {
        // id, amount, succeeds, amount held afterwards
        { "coin", 40, true, 60 },
        { "coin", 100, true, 0 },
        { "coin", 101, false, 100 },
        { "coin", 0, false, 100 },
        { "coin", -3, false, 100 },
        { "skipit", 1, false, 0 },
        { "Coin", 1, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Spends))]
    public void Spending_takes_only_what_is_held_and_reports_only_a_real_spend(string id, int amount, bool succeeds, int after)
    {
        var manager = new GameObject("Resources").AddComponent<ResourceManager>();
        // Taken just before the spend, so that a refused spend can be shown to leave the stored
        // text exactly as it was.
        var before = Prefs.GetString(UserData.PrefsKey);

        Assert.Equal(succeeds, manager.SpendResource(id, amount, "shop", AnalyticsItemType.use, "booster_search"));

        Assert.Equal(after, manager.GetResourceAmount(id));
        if (succeeds)
        {
            Assert.Equal("play_mode:DM100,level:4,name:" + id + ",amount:" + amount + ",balance:" + after + ",item:shop,item_type:use,booster:booster_search",
                Params(Assert.Single(_w.Recorder.Events("resource_sink"))));
            Assert.Equal(["saved", id + "=" + after], _signals);
            Assert.Equal(after, StoredAmount(id));
        }
        else
        {
            // The whole call list must be empty, so a refusal sends neither an event nor a
            // property.
            Assert.Empty(_w.Recorder.Calls);
            Assert.Empty(_signals);
            Assert.Equal(before, Prefs.GetString(UserData.PrefsKey));
        }
    }

    /// <summary>
    /// The item can be given as text or as an AnalyticsItemId, and both reach the event's "item"
    /// parameter as the plain name. The sum is 10 + 5 + 5 - 2 = 18, and an id that was never held
    /// reads as 0.
    /// </summary>
    [Fact]
    public void The_manager_forwards_both_item_forms_to_the_save()
    {
        var manager = new GameObject("Resources").AddComponent<ResourceManager>();
        manager.AddResource("gems", 5, "daily_reward", AnalyticsItemType.reward);
        manager.AddResource("gems", 5, AnalyticsItemId.free_deal, AnalyticsItemType.reward);
        Assert.True(manager.SpendResource("gems", 2, AnalyticsItemId.booster, AnalyticsItemType.use));

        Assert.Equal(18, manager.GetResourceAmount("gems"));
        Assert.Equal(0, manager.GetResourceAmount("unknown"));
        Assert.Equal(["daily_reward", "free_deal", "booster"],
            _w.Recorder.Calls.Where(c => c.Kind == "event").Select(c => (string)c.Parameters.Single(p => p.Key == "item").Value));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_analytics_failure_never_costs_the_player_the_change(bool spend)
    {
        // The recorder now fails with this exception. The change must still be stored and
        // signalled, with 100 - 30 = 70 or 100 + 30 = 130, and the exception's message must end up
        // in the error log.
        _w.Recorder.FailWith = new InvalidOperationException("analytics down");

        if (spend) Assert.True(_data.SpendResource("coin", 30, AnalyticsItemId.random_skin, AnalyticsItemType.use));
        else _data.AddResource("coin", 30, AnalyticsItemId.rewarded_ad, AnalyticsItemType.reward);

        var expected = spend ? 70 : 130;
        Assert.Equal(expected, StoredAmount("coin"));
        Assert.Equal(["saved", "coin=" + expected], _signals);
        Assert.True(_w.Log.Contains("[UserData] Failed to report resource_" + (spend ? "sink" : "source") + " of 'coin': analytics down", LogLevel.Error));
    }

    [Fact]
    public void Without_the_analytics_facade_the_change_is_still_saved_and_signalled()
    {
        EngineObject.Destroy(EventTrackingManager.Instance!.GameObject);
        // The host is stepped between the destroy and the add, so that the gem is added with the
        // facade gone. The expected log text stops before the reason, which this case leaves open.
        _w.Host.Step();
        _data.AddResource("gems", 1, "test", AnalyticsItemType.unknown);
        Assert.Equal(11, StoredAmount("gems"));
        Assert.Equal(["saved", "gems=11"], _signals);
        Assert.True(_w.Log.Contains("[UserData] Failed to report resource_source of 'gems'", LogLevel.Error));
    }

    /// <summary>
    /// Adding 3 to the opening 2 boosters gives 5. Clearing gems keeps their entry at 0, while
    /// clearing skipit, which was never held, creates no entry but is still saved and signalled.
    /// Only two properties are expected because skipit has none.
    /// </summary>
    [Fact]
    public void Cheats_change_amounts_without_an_event_but_with_the_property()
    {
        _data.AddResourceCheat("booster_expand", 3);
        _data.ClearResourceCheat("gems");
        _data.ClearResourceCheat("skipit");

        Assert.DoesNotContain(_w.Recorder.Calls, c => c.Kind == "event");
        Assert.Equal(["booster_expand=5", "current_gems=0"],
            _w.Recorder.Calls.Select(c => c.Name + "=" + c.Parameters[0].Value));
        Assert.Equal(["saved", "booster_expand=5", "saved", "gems=0", "saved", "skipit=0"], _signals);
        Assert.Contains(_data.SecuredData.Items, i => i.Id == "gems" && i.Amount == 0);
        Assert.DoesNotContain(_data.SecuredData.Items, i => i.Id == "skipit");
    }

    /// <summary>
    /// Level 4 is the current level set in the constructor, so completing it moves on to 5, and the
    /// property carries the new level. Single also demands that nothing else was recorded.
    /// </summary>
    [Fact]
    public void Completing_a_level_sets_the_level_property()
    {
        _data.CompleteLevel(4);
        Assert.Equal("current_level=5", _w.Recorder.Calls.Select(c => c.Name + "=" + c.Parameters[0].Value).Single());
    }

    /// <summary>
    /// Picks are held by the manager and reached through two events: one copies them into the
    /// caller's set, the other spends one of each and clears them. A second toggle of the same id
    /// takes the pick back.
    /// </summary>
    [Fact]
    public void Picked_boosters_toggle_are_reported_on_request_and_consumed_one_each()
    {
        var manager = new GameObject("Resources").AddComponent<ResourceManager>();
        manager.ToggleBooster("booster_expand");
        manager.ToggleBooster("booster_expand");
        Assert.Empty(manager.ActiveBoosters);
        Assert.True(_w.Log.Contains("[ResourceManager] Toggling booster: booster_expand"));

        manager.ToggleBooster("booster_expand");
        manager.ToggleBooster("booster_search");
        manager.ToggleBooster("booster_unknown");
        var picked = new HashSet<string> { "already" };
        EventDispatch.Dispatch(GameEvents.GetActiveBoosters, picked);
        // Sorted because a hash set has no fixed order. The entry that was there before must
        // survive, as listeners add to the set and don't replace it.
        Assert.Equal(["already", "booster_expand", "booster_search", "booster_unknown"], picked.Order());

        EventDispatch.Dispatch(GameEvents.ConsumeActiveBoosters);
        // Each known booster falls from 2 to 1. The unknown one is held at 0 and can't be spent,
        // so three picks give only two sink events.
        Assert.Equal((1, 1), (manager.GetResourceAmount("booster_expand"), manager.GetResourceAmount("booster_search")));
        Assert.Equal(2, _w.Recorder.Events("resource_sink").Count());
        Assert.All(_w.Recorder.Events("resource_sink"), e => Assert.Contains("item:start_game,item_type:use", Params(e)));
        Assert.Empty(manager.ActiveBoosters);

        // At level 2 the picks are cleared without being spent, so the amount stays at 1.
        _data.CurrentLevel = 2;
        manager.ToggleBooster("booster_expand");
        EventDispatch.Dispatch(GameEvents.ConsumeActiveBoosters);
        Assert.Equal(1, manager.GetResourceAmount("booster_expand"));
        Assert.Empty(manager.ActiveBoosters);

        manager.ToggleBooster("booster_expand");
        // Disabling the component detaches its listeners, so the consume event no longer reaches
        // it and the pick stays.
        manager.Enabled = false;
        EventDispatch.Dispatch(GameEvents.ConsumeActiveBoosters);
        Assert.Single(manager.ActiveBoosters);
        Assert.Equal(0, EventDispatch.ListenerCount(GameEvents.GetActiveBoosters));
    }

    [Fact]
    public void The_catalogue_gives_each_id_its_latest_icon_and_description()
    {
        var go = new GameObject("Catalogue");
        var holder = go.AddComponent<GlobalResourceHolder>();
        Sprite coin = Sprites.Get("coin")!, gem = Sprites.Get("gem")!, star = Sprites.Get("star")!;
        // Icon and description are resolved separately: for gems the third entry replaces only the
        // icon and the fourth only the description, which gives star with "Shinier". Entries with
        // an empty or null id must not disturb the others.
        holder.Resources =
        [
            new() { ResourceId = "coin", Icon = coin, Description = "" },
            new() { ResourceId = "gems", Icon = gem, Description = "Shiny" },
            new() { ResourceId = "gems", Icon = star },
            new() { ResourceId = "gems", Description = "Shinier" },
            new() { ResourceId = "", Icon = coin, Description = "nameless" },
            new() { ResourceId = null, Description = "nameless" },
        ];

        // These lookups come before the step below, so the catalogue must already answer from the
        // list just assigned. An id it doesn't know gives a null sprite and an empty description.
        Assert.Same(coin, holder.GetResourceSprite("coin"));
        Assert.Equal("", holder.GetResourceDescription("coin"));
        Assert.Same(star, holder.GetResourceSprite("gems"));
        Assert.Equal("Shinier", holder.GetResourceDescription("gems"));
        Assert.Null(holder.GetResourceSprite("skipit"));
        Assert.Equal("", holder.GetResourceDescription("skipit"));

        // built when the component starts, and only then
        _w.Host.Step();
        holder.Resources.Add(new() { ResourceId = "skipit", Description = "late" });
        Assert.Equal("", holder.GetResourceDescription("skipit"));
    }
}
