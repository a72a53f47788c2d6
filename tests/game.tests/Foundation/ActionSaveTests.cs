using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Tests.Screens;
using Zembrook.Tests.Screens.Economy;
using Zembrook.Tests.Startup;

namespace Zembrook.Tests.Foundation;

/// <summary>
/// Each player action run through the game's own managers with the writer killed at every save the action asks
/// for, then the game started again on what reached the disk: the action is there whole or not at all, and a claim
/// taken again after the restart never pays twice.
/// </summary>
public sealed class ActionSaveTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zembrook-kills-" + Guid.NewGuid().ToString("N"));
    private int _runs;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>One start of the game on a data folder; a restart is a new one on the same folder.</summary>
    private interface ILaunch : IDisposable
    {
        HeadlessHost Host { get; }
    }

    /// <summary>The meta screens' managers with the deals and the login calendar, on a clock that stands still.</summary>
    private sealed class MetaLaunch : ILaunch
    {
        public MetaLaunch(string dir)
        {
            World = new ScreensWorld(dir);
            _ = new EconomyClock();
            Deals = new GameObject("DealManager").AddComponent<DealManager>();
            Deals.Initialize();
            Daily = new GameObject("DailyRewardManager").AddComponent<DailyRewardManager>();
            Daily.Initialize();
            new GameObject("SoundManager").AddComponent<SoundManager>();
            new GameObject("RedDotController").AddComponent<RedDotController>();
        }

        public ScreensWorld World { get; }
        public DealManager Deals { get; }
        public DailyRewardManager Daily { get; }
        public HeadlessHost Host => World.Host;
        public void Dispose() => World.Dispose();
    }

    /// <summary>The game's own start-up on the folder; the first level is played only when the action asks for it.</summary>
    private sealed class GameLaunch(string dir) : ILaunch
    {
        public StartupWorld World { get; } = new(dir);
        public HeadlessHost Host => World.Host;

        public GameplayController PlayFirstLevel()
        {
            World.Launch();
            Host.RunUntil(() => GameplayController.Instance is { } g && g.CurrentState is GameState.Waiting or GameState.Playing
                && World.Loading is null, 1200, "the first level");
            var gc = GameplayController.Instance!;
            var popups = PopUpManager.Instance!;
            Host.RunUntil(() => gc.CurrentState == GameState.Playing || popups.IsActive<FigureEightPopup>(), 120, "the opening overlay");
            popups.GetPopUp<FigureEightPopup>()?.Hide();
            Host.RunUntil(() => gc.CurrentState == GameState.Playing, 120, "play started");
            return gc;
        }

        public void Dispose()
        {
            World.Dispose();
            ContentAssets.ReleaseAll();
        }
    }

    /// <summary>A player action: how the game starts, the state it is taken from, the action, and whether it pays once only.</summary>
    private sealed record PlayerAction(Func<string, ILaunch> Launch, Action<ILaunch> Prepare, Action<ILaunch> Act, bool PaysOnce);

    private static void SetItem(string id, int amount)
    {
        UserData.Instance.ClearResourceCheat(id);
        if (amount > 0) UserData.Instance.AddResourceCheat(id, amount);
    }

    private static readonly Dictionary<string, PlayerAction> Actions = new()
    {
        ["daily claim"] = new(dir => new MetaLaunch(dir), _ => { }, l => ((MetaLaunch)l).Daily.ClaimCurrentReward(), PaysOnce: true),
        ["daily claim with its advert's double"] = new(dir => new MetaLaunch(dir), _ => { },
            l => ((MetaLaunch)l).World.Show<DailyLoginPopUp>(null).ClaimReward(withDouble: true), PaysOnce: true),
        ["free coin deal"] = new(dir => new MetaLaunch(dir), _ => { },
            l => ((MetaLaunch)l).World.Show<ShopPopUp>(new ShopPopUp.Data { FocusResourceId = ItemId.Coin }).FreeCoin!.ClaimButton!.Click(), PaysOnce: true),
        ["advert coin deal paid with a skipit"] = new(dir => new MetaLaunch(dir), l =>
        {
            ((MetaLaunch)l).Deals.TryClaimCoinDeal(DealClaimState.Free);
            SetItem(ItemId.Skipit, 1);
        }, l => ((MetaLaunch)l).World.Show<ShopPopUp>(new ShopPopUp.Data { FocusResourceId = ItemId.Coin }).FreeCoin!.ClaimButton!.Click(), PaysOnce: true),
        ["coin pack bought with gems"] = new(dir => new MetaLaunch(dir), _ => SetItem(ItemId.Gems, 100),
            l => ((MetaLaunch)l).World.Show<ShopPopUp>(new ShopPopUp.Data { FocusResourceId = ItemId.Gems }).Packs[1].PurchaseButton!.Click(), PaysOnce: false),
        ["skin unlocked with coins"] = new(dir => new MetaLaunch(dir), _ => SetItem(ItemId.Coin, 1000), l =>
        {
            var screen = ((MetaLaunch)l).World.Show<SkinPopUp>(null);
            screen.Random = new Random(7);
            screen.CoinUnlockButton!.Click();
        }, PaysOnce: false),
        ["win with its rewards, level and streak"] = new(dir => new GameLaunch(dir), l => ((GameLaunch)l).PlayFirstLevel(), l =>
        {
            SkinManager.Instance!.Random = new Random(7);
            GameplayController.Instance!.WinGame();
            // the window closes while the confetti plays
            l.Host.RunFrames(60);
        }, PaysOnce: false),
    };

    public static TheoryData<string> ActionNames => new(Actions.Keys);

    /// <summary>What the player owns and has done, as the restarted game reads it.</summary>
    private static string Ledger()
    {
        var user = UserData.Instance;
        string Value(string key) => !Prefs.HasKey(key) ? "-"
            : Prefs.GetString(key, "\0") is not "\0" and var text ? text : Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture);
        var items = user.SecuredData.Items.OrderBy(i => i.Id, StringComparer.Ordinal)
            .Select(i => i.Id + "=" + i.Amount.ToString(CultureInfo.InvariantCulture));
        return string.Join("; ",
            "level " + user.CurrentLevel.ToString(CultureInfo.InvariantCulture),
            string.Join(" ", items),
            "skins " + string.Join(",", user.SkinData.UnlockedSkins.Order(StringComparer.Ordinal)),
            "wins " + Value(GameplayController.WinCountKey) + " streak " + Value(WinPopUp.StreakTargetKey),
            "daily " + Value(DailyRewardManager.ClaimCountKey) + " at " + Value(DailyRewardManager.LastClaimTimeKey),
            "coin deal " + Value(DealManager.CoinClaimCountKey) + " at " + Value(DealManager.CoinLastClaimKey),
            "gem deal " + Value(DealManager.GemClaimCountKey) + " at " + Value(DealManager.GemLastClaimKey));
    }

    private string NewFolder() => Path.Combine(_root, (_runs++).ToString(CultureInfo.InvariantCulture));

    /// <summary>Runs the action with the writer dying after the given saves; gives the saves it asked for and the state before it.</summary>
    private static (int Asked, string Before) Run(PlayerAction action, string dir, int letThrough, bool throwAtDeath)
    {
        using var launch = action.Launch(dir);
        action.Prepare(launch);
        Prefs.Save();
        var before = Ledger();
        var writer = new DyingWriter(letThrough, throwAtDeath);
        launch.Host.Runtime.Prefs.Writer = writer;
        try { action.Act(launch); }
        catch (ProcessKilled) { }
        writer.Buried = true;
        return (writer.Asked, before);
    }

    /// <summary>Starts the game again on the folder: what it finds, and, for a claim, what taking it again leaves.</summary>
    private static (string Found, string? Retaken) Restart(PlayerAction action, string dir)
    {
        using var launch = action.Launch(dir);
        var found = Ledger();
        if (!action.PaysOnce) return (found, null);
        action.Act(launch);
        return (found, Ledger());
    }

    [Theory]
    [MemberData(nameof(ActionNames))]
    public void An_action_killed_at_any_save_is_on_disk_whole_or_not_at_all(string name)
    {
        var action = Actions[name];
        var whole = NewFolder();
        var (asked, before) = Run(action, whole, int.MaxValue, throwAtDeath: false);
        var (after, _) = Restart(action, whole);
        Assert.NotEqual(before, after);

        for (int letThrough = 0; letThrough <= asked; letThrough++)
        {
            foreach (var throwAtDeath in new[] { false, true })
            {
                var dir = NewFolder();
                Run(action, dir, letThrough, throwAtDeath);
                var (found, retaken) = Restart(action, dir);
                var at = $"{name}, killed at save {letThrough + 1} of {asked} ({(throwAtDeath ? "nothing after it ran" : "the game ran on in memory")})";
                Assert.True(found == before || found == after, $"{at}: the restart found\n  {found}\nwhich is neither the state before\n  {before}\nnor after\n  {after}");
                if (retaken is not null) Assert.True(retaken == after, $"{at}: taken again after the restart it left\n  {retaken}\nnot\n  {after}");
            }
        }
    }
}
