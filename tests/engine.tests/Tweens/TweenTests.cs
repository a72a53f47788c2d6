/*
 * Checks tween timing, targets, sequences, loops, easing and cleanup against exact frame counts.
 * Most tests open a HeadlessHost, step it once, start tweens on fresh objects and run a set number
 * of frames before reading the animated value; the easing tests call Easing.Evaluate directly.
 * Linear easing is set where a value is read part way, so that it equals the share of time
 * covered. Frame counts are therefore tied to the durations, and changing one means working out
 * the other again.
 */
using System.Numerics;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;

namespace Zembrook.Engine.Tests;

public sealed class TweenTests
{
    // 1/60 s frames; a 0.5 s tween ends on frame 30 of play

    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(0f, false, 0f)]    // paused game: a scaled tween holds
    [InlineData(0f, true, 1f)]     // paused game: a popup's unscaled tween still runs
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(0.5f, true, 1f)]
    public void Scaled_and_unscaled_time(float timeScale, bool unscaled, float expectedAfterHalfSecond)
    {
        using var host = new HeadlessHost();
        host.Step();
        Time.TimeScale = timeScale;
        var go = new GameObject("Target");
        // From zero, the scale on X equals the share of the tween covered: at time scale 0.5, 30
        // frames give 0.25 s of the 0.5 s, so 0.5.
        go.Transform.LocalScale = Vector3.Zero;
        go.Transform.ScaleTo(1f, 0.5f).SetEase(Ease.Linear).SetUpdate(unscaled);
        host.RunFrames(30);
        Assert.Equal(expectedAfterHalfSecond, go.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Start_value_is_read_when_the_tween_starts_after_its_delay_and_completes_once()
    {
        using var host = new HeadlessHost();
        host.Step();
        var go = new GameObject("Target");
        int completed = 0, started = 0;
        var t = go.Transform.LocalMoveTo(new Vector3(10, 0, 0), 0.25f).SetDelay(0.25f).SetEase(Ease.Linear)
            .OnStart(() => started++).OnComplete(() => completed++);
        host.RunFrames(5);
        go.Transform.LocalPosition = new Vector3(2, 0, 0); // moved during the delay: the tween starts from here
        // This makes 15 frames, the full 0.25 s delay: OnStart has run, yet the position is still
        // the 2 it was moved to. The next 15 frames cover the move itself.
        host.RunFrames(10);
        Assert.Equal(1, started);
        Assert.Equal(2f, go.Transform.LocalPosition.X, 3);
        host.RunFrames(15);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
        // Extra frames after the end show that the completion callback is not run again.
        host.RunFrames(5);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Sequence_appends_joins_inserts_and_calls_back_in_order()
    {
        using var host = new HeadlessHost();
        host.Step();
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        var log = new List<string>();
        // Append places a step at the current end and Join beside the step before it, so a and b
        // both start at 0 s. "mid" falls at 0.5 s, the second move fills 0.5 to 1 s, and the
        // callback inserted at 0.25 s adds no length: the duration is 1 s.
        var seq = Tweening.Sequence()
            .Append(a.LocalMoveTo(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Join(b.LocalMoveTo(new Vector3(0, 1, 0), 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("mid"))
            .Append(a.LocalMoveTo(new Vector3(1, 2, 0), 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => log.Add("quarter"))
            .OnComplete(() => log.Add("done"))
            .SetUpdate(true);
        Assert.Equal(1f, seq.Duration, 4);
        // At 0.25 s the first move is half done and the shorter joined one has just ended.
        host.RunFrames(15);
        Assert.Equal(0.5f, a.LocalPosition.X, 3);
        Assert.Equal(1f, b.LocalPosition.Y, 3);
        Assert.Equal(["quarter"], log);
        // Frame 45 is 0.75 s, halfway through the second move, so Y is 1 of 2.
        host.RunFrames(30);
        Assert.Equal(1f, a.LocalPosition.X, 3);    // the second move started from (1, 0) when its turn came
        Assert.Equal(1f, a.LocalPosition.Y, 3);
        host.RunFrames(20);
        Assert.Equal(2f, a.LocalPosition.Y, 3);
        Assert.Equal(["quarter", "mid", "done"], log);
    }

    [Fact]
    public void Yoyo_loops_go_back_and_endless_loops_never_complete()
    {
        using var host = new HeadlessHost();
        host.Step();
        var go = new GameObject("T").Transform;
        int steps = 0;
        // Each loop lasts 0.25 s, or 15 frames: out to 1, then back to 0. The step callback counts
        // both, the final one included.
        go.LocalMoveTo(new Vector3(1, 0, 0), 0.25f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++);
        host.RunFrames(15);
        Assert.Equal(1f, go.LocalPosition.X, 3);
        host.RunFrames(15);
        Assert.Equal(0f, go.LocalPosition.X, 3);
        Assert.Equal(2, steps);

        var spin = new GameObject("S").Transform;
        var t = spin.LocalRotateBy(new Vector3(0, 0, 360), 0.5f).SetEase(Ease.Linear).SetLoops(-1);
        // 75 frames are 1.25 s, or two and a half turns of 0.5 s, which leaves the angle at 180
        // degrees with the tween still active.
        host.RunFrames(15 + 60);
        Assert.True(t.IsActive && !t.IsComplete);
        Assert.Equal(180f, spin.LocalEulerAngles.Z, 1);
    }

    [Theory]
    // from, to, the angle halfway: each turn takes the short way round
    [InlineData(0f, 5f, 2.5f)]
    [InlineData(5f, -10f, 357.5f)]   // through zero, not up and round
    [InlineData(-10f, 3f, 356.5f)]   // read back as 350, still 13 degrees
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 190f, 100f)]    // half a turn exactly goes the positive way
    public void Turning_to_an_angle_takes_the_short_way(float from, float to, float halfway)
    {
        using var host = new HeadlessHost();
        host.Step();
        var go = new GameObject("T").Transform;
        go.LocalEulerAngles = new Vector3(0, 0, from);
        go.LocalRotateTo(new Vector3(0, 0, to), 0.5f).SetEase(Ease.Linear);
        host.RunFrames(15);
        // Compared as a turn between two angles, since 359.9 and 0 are almost the same direction
        // but far apart as numbers.
        Assert.Equal(0f, TweenExtensions.ShortTurn(go.LocalEulerAngles.Z, halfway), 1);
        host.RunFrames(20);
        Assert.Equal(0f, TweenExtensions.ShortTurn(go.LocalEulerAngles.Z, to), 2);
    }

    [Fact]
    public void Killing_by_target_and_id_and_destroying_the_target()
    {
        using var host = new HeadlessHost();
        host.Step();
        var go = new GameObject("T");
        bool completed = false;
        go.Transform.ScaleTo(2f, 1f).SetId("pulse").OnComplete(() => completed = true);
        var other = go.Transform.LocalMoveTo(Vector3.One, 1f);
        // Kill returns how many tweens it ended: one here, as the move on the same transform has
        // no such id.
        Assert.Equal(1, Tweening.Kill("pulse"));
        Assert.True(other.IsActive);
        // Kills by target and without completing, so the OnComplete callback of the scale tween
        // stays unrun.
        go.Transform.KillTweens();
        Assert.False(other.IsActive);
        Assert.False(completed);

        // completing on kill jumps to the end and runs the callback
        go.Transform.ScaleTo(3f, 1f).OnComplete(() => completed = true).Kill(complete: true);
        Assert.True(completed);
        Assert.Equal(3f, go.Transform.LocalScale.X);

        // a sequence dies with the object of its tweens; a delayed call with its link
        var seq = Tweening.Sequence().Append(go.Transform.ScaleTo(1f, 1f)).Append(go.Transform.ScaleTo(2f, 1f));
        bool called = false;
        Tweening.DelayedCall(0.1f, () => called = true).SetLink(go);
        EngineObject.Destroy(go);
        // 30 frames pass well beyond the 0.1 s of the delayed call, so it would have fired by now
        // if its link had not ended it.
        host.RunFrames(30);
        Assert.False(seq.IsActive);
        Assert.False(called);
        Assert.Equal(0, Tweening.ActiveCount);
    }

    [Fact]
    public void Punch_and_shake_return_to_the_start()
    {
        using var host = new HeadlessHost();
        host.Step();
        var t = new GameObject("T").Transform;
        // The punch lasts 0.3 s, or 18 frames: frame 5 is in mid swing, within 0.2 of the start,
        // and frame 25 is past the end. The final comparison is exact, so no rounding remainder
        // may stay in the scale.
        var punch = t.PunchScale(new Vector3(0.2f), 0.3f, 6);
        host.RunFrames(5);
        Assert.NotEqual(1f, t.LocalScale.X);
        Assert.InRange(t.LocalScale.X, 0.8f, 1.2f);
        host.RunFrames(20);
        Assert.Equal(Vector3.One, t.LocalScale);

        var canvas = UiKit.CreateCanvas();
        var r = UiKit.Node("N", canvas.Transform);
        r.AnchoredPosition = new Vector2(5, 5);
        // The shake lasts 15 frames with strength 10, which bounds the distance from the start at
        // frame 6; the extra 0.001 allows for float rounding.
        r.ShakeAnchorPos(0.25f, 10f, 12);
        host.RunFrames(6);
        Assert.True(Vector2.Distance(r.AnchoredPosition, new Vector2(5, 5)) <= 10.001f);
        host.RunFrames(20);
        Assert.Equal(new Vector2(5, 5), r.AnchoredPosition);
    }

    /// <summary>
    /// The halfway values follow from the powers: OutCubic gives 1 - 0.5 cubed = 0.875 and InQuad
    /// 0.5 squared = 0.25. The two Back rows pin an end point, which their overshoot must not
    /// shift.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuart, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.InBack, 0f, 0f)]
    public void Easing_curves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Out_back_overshoots_and_in_back_dips_below()
    {
        // Results can leave the range 0 to 1, so code that applies an eased value has to cope with
        // going past either end.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
    }

    [Fact]
    public void Fades_on_canvas_groups_and_graphics_and_value_tweens()
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiKit.CreateCanvas();
        var img = UiKit.Image("I", canvas.Transform, Color.White);
        var group = img.GameObject.AddComponent<CanvasGroup>();
        // The group's alpha and the image's colour alpha are separate values on one object, so the
        // two fades run side by side without mixing.
        group.FadeTo(0f, 0.25f).SetEase(Ease.Linear);
        img.FadeTo(0.5f, 0.25f).SetEase(Ease.Linear);
        float counted = -1;
        Tweening.Value(0f, 100f, 0.25f, v => counted = v).SetEase(Ease.Linear);
        // The tweens last 15 frames; the sixteenth leaves a margin before the end values are read.
        host.RunFrames(16);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.5f, img.Color.A, 3);
        Assert.Equal(100f, counted, 3);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void Zero_negative_or_missing_durations_finish_at_once_at_the_end_value(float duration)
    {
        using var host = new HeadlessHost();
        host.Step();
        var t = new GameObject("T").Transform;
        bool done = false;
        // The NaN delay must count as no delay, because one step has to start the tween, set the
        // end value and run the callback.
        t.ScaleTo(3f, duration).SetDelay(float.NaN).OnComplete(() => done = true);
        host.Step();
        Assert.True(done);
        Assert.Equal(3f, t.LocalScale.X);
    }

    [Theory]
    [InlineData(LoopType.Restart)]
    [InlineData(LoopType.Yoyo)]
    public void Looping_sequences_rewind_their_steps(LoopType type)
    {
        using var host = new HeadlessHost();
        host.Step();
        var t = new GameObject("T").Transform;
        int calls = 0;
        // 0.25 s up to 2, 0.25 s on to 4; looped twice
        var seq = Tweening.Sequence()
            .Append(t.ScaleTo(2f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .Append(t.ScaleTo(4f, 0.25f).SetEase(Ease.Linear))
            .SetLoops(2, type);
        // Frame 29 is just before the end of the first loop: the second step has covered about
        // 0.233 of 0.25 s, which puts the scale near 3.87.
        host.RunFrames(29);
        Assert.InRange(t.LocalScale.X, 3.8f, 4f);
        // 0.15 s is 0.6 of a step: Restart goes from 1 towards 2 and reads 1.6, Yoyo goes from 4
        // towards 2 and reads 2.8.
        host.RunFrames(10); // 0.15 s into the second loop
        if (type == LoopType.Restart) Assert.Equal(1.6f, t.LocalScale.X, 1);  // from 1 again towards 2
        else Assert.Equal(2.8f, t.LocalScale.X, 1);                            // back down from 4 towards 2
        host.RunFrames(30);
        Assert.Equal(type == LoopType.Restart ? 4f : 1f, t.LocalScale.X, 3);
        Assert.False(seq.IsActive);
        // The callback between the steps runs on each forward pass but not on the way back, hence
        // two calls for Restart and one for Yoyo.
        Assert.Equal(type == LoopType.Restart ? 2 : 1, calls);
    }
}
