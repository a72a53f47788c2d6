/*
 * Checks the red dot tree, in which counts are set on slash-separated paths and add up into the
 * parents, along with the views that show them and the game's own sources. RedDotCenter is static,
 * so RedDotTests resets it before and after each test, and the source test leaves that to
 * HomeWorld. Subscribers receive RedDotState values, which the tests collect in a list to check
 * their order and number. The last test runs the home scene and looks at counts that the game
 * raised itself.
 */
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Screens.Home;

public sealed class RedDotTests : IDisposable
{
    /// <summary>
    /// Every state received, in the order raised, whichever path it came from.
    /// </summary>
    private readonly List<RedDotState> _raised = new();

    /// <summary>
    /// The test framework makes a new instance for each test case, so this runs before each one and
    /// no node is carried over.
    /// </summary>
    public RedDotTests() => RedDotCenter.ResetStatic();

    public void Dispose() => RedDotCenter.ResetStatic();

    /// <summary>
    /// Subscribing delivers the current state straight away, so each call adds one entry before
    /// anything has changed.
    /// </summary>
    private void Record(string path) => RedDotCenter.Subscribe(path, _raised.Add);

    [Theory]
    [InlineData(" /Shop//FreeCoin/ ", "Shop/FreeCoin")]
    [InlineData("Shop", "Shop")]
    [InlineData("Skin/Classic/Item/Default", "Skin/Classic/Item/Default")]
    public void Paths_are_trimmed_and_joined_without_empty_segments(string written, string normal)
    {
        RedDotCenter.SetCount(written, "free", 1);
        Assert.Equal(1, RedDotCenter.GetCount(normal));
        Assert.True(RedDotCenter.Nodes.ContainsKey(normal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("/")]
    [InlineData(" // ")]
    [InlineData(null)]
    public void A_blank_path_is_an_error_for_set_and_subscribe_and_ignored_by_unsubscribe_and_views(string? path)
    {
        Assert.Equal("Red dot path is empty.", Assert.Throws<ArgumentException>(() => RedDotCenter.SetCount(path!, "s", 1)).Message);
        Assert.Throws<ArgumentException>(() => RedDotCenter.Subscribe(path!, _ => { }));
        RedDotCenter.Unsubscribe(path, _ => { });
        // The refused calls must not leave a node behind.
        Assert.Empty(RedDotCenter.Nodes);
    }

    [Fact]
    public void A_leaf_count_runs_up_to_the_root_and_raises_each_node_once_per_change()
    {
        Record("Skin");
        Record("Skin/Classic");
        Record("Skin/Classic/Item/Default");
        // Drops the three states that came from subscribing, leaving just those caused by the
        // change.
        _raised.Clear();

        RedDotCenter.SetActive(RedDotPaths.SkinItem("Classic", "Default"), "new", true);
        // The order runs from the leaf upwards. "Skin/Classic/Item" is missing because nobody
        // subscribed to it, though its total has risen too, as checked below.
        Assert.Equal(["Skin/Classic/Item/Default", "Skin/Classic", "Skin"], _raised.Select(s => s.Path));
        Assert.All(_raised, s => Assert.True(s.Visible));
        Assert.Equal(1, RedDotCenter.Nodes["Skin/Classic/Item"].TotalCount);

        _raised.Clear();
        RedDotCenter.SetActive(RedDotPaths.SkinItem("Classic", "Default"), "new", true);
        // Setting the value a source already has is no change, so nothing is raised.
        Assert.Empty(_raised);

        // A negative count is taken as zero, and a source at zero is removed instead of being
        // stored.
        RedDotCenter.SetCount(RedDotPaths.SkinItem("Classic", "Default"), "new", -4);
        Assert.Equal(0, RedDotCenter.GetCount("Skin"));
        Assert.Empty(RedDotCenter.Nodes["Skin/Classic/Item/Default"].SourceCounts);
        Assert.All(_raised, s => Assert.False(s.Visible));
    }

    [Fact]
    public void Sources_add_up_on_one_path_and_a_blank_source_is_the_default_one()
    {
        RedDotCenter.SetCount("DailyLogin", "claim", 1);
        RedDotCenter.SetCount("DailyLogin", "  ", 2);
        // Null and blanks both mean the default source, and setting a source replaces its count.
        // The second 2 therefore overwrites the first, and the total is 1 + 2 = 3 and not 5.
        RedDotCenter.SetCount("DailyLogin", null, 2);
        var node = RedDotCenter.Nodes["DailyLogin"];
        Assert.Equal(new Dictionary<string, int> { ["claim"] = 1, [RedDotCenter.DefaultSource] = 2 }, node.SourceCounts);
        Assert.Equal(3, node.SelfCount);

        // Source names are trimmed like paths, so this clears "claim" and leaves the default
        // source's 2.
        RedDotCenter.SetActive("DailyLogin", " claim ", false);
        Assert.Equal(2, RedDotCenter.GetCount("DailyLogin"));
        Assert.False(node.SourceCounts.ContainsKey("claim"));
    }

    [Fact]
    public void A_subscriber_gets_the_current_state_at_once_and_nothing_after_unsubscribing()
    {
        // Set on a child before anyone listens, so the subscriber to "Shop" must learn of the 1 at
        // once.
        RedDotCenter.SetActive("Shop/FreeGem", "free", true);
        Record("Shop");
        Assert.Equal([new RedDotState("Shop", 1)], _raised);
        // The path is normalised here too, and this new delegate equals the subscribed one because
        // it has the same list and method.
        RedDotCenter.Unsubscribe(" Shop/ ", _raised.Add);
        RedDotCenter.SetActive("Shop/FreeCoin", "free", true);
        Assert.Single(_raised);
    }

    [Fact]
    public void A_view_follows_its_path_while_enabled_and_only_stores_a_new_path_while_disabled()
    {
        using var world = new FoundationWorld();
        var canvas = UiKit.CreateCanvas();
        var button = UiKit.Node("Button", canvas.Transform);
        var view = RedDot.Attach(button.Transform, System.Numerics.Vector2.Zero, "Skin");
        var dot = view.RedDotRoot!;
        world.Host.Step();
        Assert.True(view.IsSubscribed);
        Assert.False(dot.ActiveSelf);

        RedDotCenter.SetActive("Skin/UnlockByGold", "affordable", true);
        Assert.True(dot.ActiveSelf);
        // Setting the path it already has must not cost the view its subscription.
        view.SetPath("Skin");
        Assert.True(view.IsSubscribed);

        // Deactivating the button disables the view on it, which ends the subscription.
        button.GameObject.SetActive(false);
        Assert.False(view.IsSubscribed);
        view.SetPath("Shop");
        Assert.Equal("Shop", view.Path);
        Assert.False(view.IsSubscribed);
        RedDotCenter.SetActive("Skin/UnlockByGold", "affordable", false);
        // The dot keeps its last look, since a disabled view hears of no changes.
        Assert.True(dot.ActiveSelf);

        button.GameObject.SetActive(true);
        Assert.True(view.IsSubscribed);
        // Enabling subscribes to the path stored meanwhile, "Shop", whose count is zero, so the
        // old dot goes out.
        Assert.False(dot.ActiveSelf);
    }
}

/// <summary>
/// Here the counts come from the running game's managers, where the tests above set them by hand.
/// </summary>
public sealed class RedDotSourceTests
{
    [Fact]
    public void The_controller_lights_free_deals_the_daily_reward_and_new_unlocked_skins_only()
    {
        using var w = new HomeWorld(level: 4);
        Assert.Equal(1, RedDotCenter.GetCount(RedDotPaths.DailyLogin));
        // The shop total is the sum of its free deals, two at this point.
        Assert.Equal(2, RedDotCenter.GetCount(RedDotPaths.Shop));
        var skins = SkinManager.Instance!;
        var locked = skins.AdSkins.First(s => !skins.IsSkinUnlocked(s));
        var owned = skins.AdSkins[0];

        // a stale flag on a locked skin shows nothing; a new unlocked one lights its tab and the bar's "Skin"
        SkinNewTracker.MarkNew(locked.Name);
        // The flag alone doesn't count; the skin must also be unlocked.
        Assert.Equal(0, RedDotCenter.GetCount(RedDotPaths.SkinItem("Classic", locked.Name)));
        SkinNewTracker.MarkNew(owned.Name);
        Assert.Equal(1, RedDotCenter.GetCount(RedDotPaths.SkinTab("Classic")));
        var barDot = w.Navigator.GetScreen(NavigationState.Skin)!.Button.Badge!;
        Assert.True(barDot.RedDotRoot!.ActiveSelf);

        SkinNewTracker.MarkSeen(owned.Name);
        // Seeing the last new skin clears the count up to the root, which puts out the dot on the
        // bar.
        Assert.Equal(0, RedDotCenter.GetCount(RedDotPaths.Skin));
        Assert.False(barDot.RedDotRoot!.ActiveSelf);

        // enough coins for a skin lights the coin unlock
        Zembrook.Foundation.ResourceManager.Instance!.AddResource(Zembrook.Foundation.ItemId.Coin, skins.GetCoinUnlockPrice(),
            Zembrook.Foundation.AnalyticsItemId.level_reward, Zembrook.Foundation.AnalyticsItemType.reward);
        Assert.Equal(1, RedDotCenter.GetCount(RedDotPaths.SkinUnlockByGold));
    }
}
