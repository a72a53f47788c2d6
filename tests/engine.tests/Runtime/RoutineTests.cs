/*
 * Checks when coroutines run, wait and end, with time moved on by hand. Each test opens a
 * HeadlessHost, puts an empty Host behaviour on a new object and starts local iterators that
 * append to a list or set a flag. Frames pass through RunFrames, RunSeconds or Step, so the list
 * shows on which side of a wait the body resumed.
 */
using System.Collections;
using Zembrook.Engine;

namespace Zembrook.Engine.Tests.Runtime;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    private static Host MakeHost() => new GameObject("host").AddComponent<Host>();

    [Fact]
    public void Routine_runs_synchronously_to_its_first_wait_and_stop_runs_finally_at_once()
    {
        using var host = new HeadlessHost();
        var b = MakeHost();
        var log = new List<string>();
        IEnumerator Body()
        {
            try
            {
                log.Add("before");
                yield return null;
                log.Add("after");
                yield return new WaitForSeconds(100);
                log.Add("never");
            }
            finally { log.Add("finally"); }
        }

        // StartCoroutine itself runs the body up to its first yield, so "before" is logged
        // although no frame has passed.
        var co = b.StartCoroutine(Body());
        Assert.Equal(["before"], log);
        host.RunFrames(2);
        Assert.Equal(["before", "after"], log);

        // Stopping disposes the iterator in the middle of its 100 s wait, so the finally block
        // runs inside this call and "never" is not reached.
        b.StopCoroutine(co);
        Assert.Equal(["before", "after", "finally"], log);
        Assert.False(co.IsRunning);
    }

    /// <summary>
    /// At scale 0.25, two real seconds make 0.5 s of game time, short of the 1 s wait; the realtime
    /// wait finishes even at scale 0.
    /// </summary>
    public static TheoryData<string, float, bool> TimeScaleCases => new()
    {
        // wait kind, time scale, expected to have finished after 2 s of real time
        { "scaled", 1f, true },
        { "scaled", 0f, false },
        { "realtime", 1f, true },
        { "realtime", 0f, true },
        { "scaled", 0.25f, false },
    };

    [Theory]
    [MemberData(nameof(TimeScaleCases))]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not(string kind, float scale, bool done)
    {
        using var host = new HeadlessHost();
        var b = MakeHost();
        Time.TimeScale = scale;
        bool finished = false;
        IEnumerator Body()
        {
            yield return kind == "scaled" ? new WaitForSeconds(1f) : new WaitForSecondsRealtime(1f);
            finished = true;
        }
        b.StartCoroutine(Body());
        host.RunSeconds(2);
        Assert.Equal(done, finished);
        // A time scale of 0 must not leave NaN or infinity in the frame delta.
        Assert.True(float.IsFinite(Time.DeltaTime));
    }

    [Fact]
    public void Nested_routines_conditions_and_other_routines_are_waited_for()
    {
        using var host = new HeadlessHost();
        var b = MakeHost();
        var log = new List<string>();
        bool gate = false;
        IEnumerator Child() { log.Add("child"); yield return new WaitForFrames(3); log.Add("child done"); }
        IEnumerator Waiter(Coroutine other) { yield return other; log.Add("other done"); }
        IEnumerator Parent()
        {
            // Yielding a bare iterator holds the parent until the child has finished, with no
            // StartCoroutine call for it.
            yield return Child();
            log.Add("parent resumed");
            yield return new WaitUntil(() => gate);
            log.Add("gate open");
        }
        var parent = b.StartCoroutine(Parent());
        b.StartCoroutine(Waiter(parent));
        // Five frames outlast the child's three-frame wait; the closed gate then holds the parent
        // and, through it, the waiter.
        host.RunFrames(5);
        Assert.Equal(["child", "child done", "parent resumed"], log);
        gate = true;
        host.RunFrames(2);
        Assert.Equal(["child", "child done", "parent resumed", "gate open", "other done"], log);
    }

    [Fact]
    public void Routines_end_when_their_object_is_deactivated_or_destroyed()
    {
        using var host = new HeadlessHost();
        var a = MakeHost();
        var d = MakeHost();
        var cleaned = new List<string>();
        IEnumerator Forever(string name) { try { while (true) yield return null; } finally { cleaned.Add(name); } }
        var ca = a.StartCoroutine(Forever("a"));
        var cd = d.StartCoroutine(Forever("d"));
        a.GameObject.SetActive(false);
        Assert.Equal(["a"], cleaned);
        // Destroy gets a frame to take effect before the check, whereas the deactivation above is
        // checked without one.
        EngineObject.Destroy(d.GameObject);
        host.Step();
        Assert.Equal(["a", "d"], cleaned);
        Assert.False(ca.IsRunning);
        Assert.False(cd.IsRunning);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing()
    {
        using var host = new HeadlessHost();
        var b = MakeHost();
        var log = new List<string>();
        host.Runtime.Render = () => log.Add("render");
        IEnumerator Body() { yield return new WaitForEndOfFrame(); log.Add("end of frame"); }
        b.StartCoroutine(Body());
        host.Step();
        Assert.Equal(["render", "end of frame"], log);
    }
}
