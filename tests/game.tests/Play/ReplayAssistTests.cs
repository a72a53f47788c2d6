/*
 * Covers the help given after losing the same level several times in a row. RecordReplayAssistLose
 * raises a count kept in Prefs, and ApplyReplayAssist uses it to pick a speed and a scale factor
 * from RemoteConfigManager.ReplayAssist and puts them on the map. These calls are static, so the
 * tests open a PlayWorld first and set the factor lists before applying. One test takes the whole
 * path instead, from a lost game to the next controller's start and its log line.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Tests.Play;

public sealed class ReplayAssistTests
{
    /// <summary>
    /// The factors after one loss, two losses, and three or more: the index is the number of losses
    /// minus one.
    /// </summary>
    private static readonly List<float> Moves = [1.1f, 1.2f, 1.5f];
    /// <summary>
    /// As long as Moves but with other values, so mixing up the two lists would show.
    /// </summary>
    private static readonly List<float> Scales = [1.05f, 1.1f, 1.3f];

    /// <summary>
    /// Seven losses report index 6, beyond the three entries, while the factors stay at the last
    /// ones. No loss gives index -1 and leaves the map's values alone.
    /// </summary>
    [Theory]
    // losses in a row before the attempt, index, move factor, scale factor
    [InlineData(0, -1, 1f, 1f)]
    [InlineData(1, 0, 1.1f, 1.05f)]
    [InlineData(2, 1, 1.2f, 1.1f)]
    [InlineData(7, 6, 1.5f, 1.3f)]
    public void Losses_in_a_row_pick_the_factors_and_more_losses_than_entries_keep_the_last(int losses, int index, float move, float scale)
    {
        using var w = new PlayWorld();
        RemoteConfigManager.ReplayAssist.moveSpeedMultipliers = Moves;
        RemoteConfigManager.ReplayAssist.scaleMultipliers = Scales;
        for (int i = 0; i < losses; i++) GameplayController.RecordReplayAssistLose(5);
        var map = PlayWorld.Map();
        // A base other than 1 shows that the factor multiplies the map's own value: after two
        // losses, 2 times 1.2 is 2.4.
        map.multiHoleMoveSpeedValue = 2f;

        var info = GameplayController.ApplyReplayAssist(map, 5);
        Assert.Equal(losses, info.loseCount);
        Assert.Equal(index, info.replayIndex);
        Assert.Equal(losses > 0, info.moveApplied && info.scaleApplied);
        Assert.Equal(2f * move, map.multiHoleMoveSpeedValue, 4);
        Assert.Equal(scale, map.multiHoleScaleValue, 4);

        // preparing again starts from the base: never compounding
        GameplayController.ApplyReplayAssist(map, 5);
        // After two losses this is still 2.4; multiplying the changed value again would give 2.88.
        Assert.Equal(2f * move, map.multiHoleMoveSpeedValue, 4);
    }

    [Fact]
    public void Another_level_resets_the_count_and_coming_back_starts_from_zero()
    {
        using var w = new PlayWorld();
        GameplayController.RecordReplayAssistLose(5);
        GameplayController.RecordReplayAssistLose(5);
        Assert.Equal(2, GameplayController.GetReplayAssistLoseCount(5));
        // Asking about another level is itself what clears the count, so the order of these three
        // reads matters.
        Assert.Equal(0, GameplayController.GetReplayAssistLoseCount(6));
        Assert.Equal(0, GameplayController.GetReplayAssistLoseCount(5));
        // A negative stored count reads as zero, and the next loss makes it 1, not -3.
        Prefs.SetInt(GameplayController.ReplayAssistLoseCountKey, -4);
        Assert.Equal(0, GameplayController.GetReplayAssistLoseCount(5));
        GameplayController.RecordReplayAssistLose(5);
        Assert.Equal(1, GameplayController.GetReplayAssistLoseCount(5));
        // The count stops at the largest int, where one more loss would otherwise wrap round to a
        // negative number.
        Prefs.SetInt(GameplayController.ReplayAssistLoseCountKey, int.MaxValue);
        GameplayController.RecordReplayAssistLose(5);
        Assert.Equal(int.MaxValue, GameplayController.GetReplayAssistLoseCount(5));
        Assert.True(w.Log.Contains("[ReplayAssist] Recorded lose for level=5, loseCount=1"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_factor_that_is_not_finite_or_not_positive_changes_nothing(float bad)
    {
        using var w = new PlayWorld();
        // One loss picks index 0, the bad factor for the speed, while the empty scale list offers
        // no factor at all. Both must leave the map at 1.
        RemoteConfigManager.ReplayAssist.moveSpeedMultipliers = [bad];
        RemoteConfigManager.ReplayAssist.scaleMultipliers = [];
        GameplayController.RecordReplayAssistLose(3);
        var map = PlayWorld.Map();
        var info = GameplayController.ApplyReplayAssist(map, 3);
        Assert.False(info.moveApplied || info.scaleApplied);
        Assert.Equal(1f, map.multiHoleMoveSpeedValue);
        Assert.Equal(1f, map.multiHoleScaleValue);
        Assert.Equal((false, 1f), GameplayController.TryGetReplayAssistMultiplier(null, 0));
        // Both numbers are finite, but their product overflows to infinity, so the result is
        // refused as well.
        Assert.False(GameplayController.TryMultiplyReplayAssistValue(float.MaxValue, 10f).Ok);
    }

    [Fact]
    public void A_disabled_assist_counts_losses_but_changes_nothing()
    {
        using var w = new PlayWorld();
        RemoteConfigManager.ReplayAssist.isEnable = false;
        GameplayController.RecordReplayAssistLose(4);
        var map = PlayWorld.Map();
        var info = GameplayController.ApplyReplayAssist(map, 4);
        // The loss is still counted as 1, but the index stays at -1, as if there had been none.
        Assert.Equal((1, -1, false), (info.loseCount, info.replayIndex, info.isEnabled));
        Assert.Equal(1f, map.multiHoleScaleValue);
    }

    [Fact]
    public void A_loss_in_play_is_recorded_and_the_next_start_is_assisted_and_logged_once()
    {
        using var w = new PlayWorld();
        // LoseGame is given no level, so the current one is set before the start for the loss to
        // be booked under 4.
        UserData.Instance.CurrentLevel = 4;
        RemoteConfigManager.ReplayAssist.moveSpeedMultipliers = Moves;
        RemoteConfigManager.ReplayAssist.scaleMultipliers = Scales;
        var map = w.Start(PlayWorld.Map());
        w.Controller.LoseGame();
        Assert.Equal(1, GameplayController.GetReplayAssistLoseCount(4));

        // the next attempt: a fresh scene's controller
        Engine.EngineObject.Destroy(w.Controller.GameObject);
        // The lost attempt's controller is removed before the next is made, so that one controller
        // answers the LevelLoaded below.
        w.Host.Step();
        var next = new GameObject("GameplayController").AddComponent<GameplayController>();
        next.playerHole = w.Hole;
        w.Host.Step();
        // Skipping the entries so far keeps the first attempt's start line out of the count.
        int before = w.Log.Entries.Count;
        EventDispatch.Dispatch(GameEvents.LevelLoaded, map);
        Assert.Equal(0, next.PreparedReplayAssist.replayIndex);
        Assert.Equal(1.05f, map.EffectiveMultiHoleScaleValue, 4);
        var lines = w.Log.Entries.Skip(before).Where(e => e.Message.StartsWith("[StartLevelRemoteConfig]")).ToList();
        Assert.Single(lines);
        Assert.Contains("loseCount=1, replayIndex=0, appliedMoveMultiplier=True:1.1, appliedScaleMultiplier=True:1.05, ", lines[0].Message);
        Assert.Contains("replayAssistMoveList=[1.1,1.2,1.5]", lines[0].Message);
    }

    /// <summary>
    /// The value is rounded to three decimals, a whole number shows no decimal point, and NaN is
    /// written out as text.
    /// </summary>
    [Theory]
    [InlineData(1.23456f, "1.235")]
    [InlineData(2f, "2")]
    [InlineData(float.NaN, "NaN")]
    public void Numbers_in_the_start_line_have_up_to_three_decimals(float v, string text) =>
        Assert.Equal(text, GameplayController.FormatFloat(v));
}
