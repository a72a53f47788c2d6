/*
 * Pins down the contract of the static EventDispatch bus: order, removal, changes during a
 * dispatch, and exceptions. Most tests register recorders under one or two owner objects,
 * dispatch, and compare the collected strings, so a wrong order fails as surely as a missing call.
 * Listener counts and EventNames show whether a removal also cleaned up the bus. As the bus
 * outlives each test, events get names made from a Guid and Dispose removes what the owners
 * registered. The last test checks the game's own event keys instead of the bus.
 */
using Zembrook.Foundation;

namespace Zembrook.Tests.Foundation;

public sealed class EventDispatchTests : IDisposable
{
    // names unique to each test: the bus lives for the whole process
    private readonly GameEvent<object?> A = new("EventA_" + Guid.NewGuid().ToString("N"));
    private readonly GameEvent<object?> B = new("EventB_" + Guid.NewGuid().ToString("N"));
    private readonly GameEvent<object?> C = new("EventC_" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Plain objects are enough, since an owner serves only as the handle by which its listeners
    /// are removed together.
    /// </summary>
    private readonly object _owner1 = new(), _owner2 = new();
    private readonly List<string> _calls = new();

    public void Dispose()
    {
        // Listeners left behind would stay on the static bus and keep this test instance reachable
        // through their delegates.
        EventDispatch.RemoveAllListener(_owner1);
        EventDispatch.RemoveAllListener(_owner2);
        EventDispatch.RemoveAllListener(null);
    }

    /// <summary>
    /// Each call builds a new delegate with its own captured tag, so two recorders are unequal even
    /// with the same tag. A test that removes one must keep the delegate it registered.
    /// </summary>
    private Action<object?> Recorder(string tag) => p => _calls.Add(tag + ":" + (p ?? "null"));

    [Fact]
    public void Listeners_run_in_registration_order_across_owners_with_the_payload()
    {
        // The owners are interleaved on purpose: a bus that grouped listeners by owner would give
        // 1a, 1b, 2 instead of 1a, 2, 1b.
        EventDispatch.AddListener(_owner1, Recorder("1a"), A);
        EventDispatch.AddListener(_owner2, Recorder("2"), A);
        EventDispatch.AddListener(_owner1, Recorder("1b"), A);
        // A null callback is accepted and adds no call, so the dispatch below neither fails on it
        // nor records a fourth entry.
        EventDispatch.AddListener(_owner1, null, A);

        EventDispatch.Dispatch(A, 7.5f);
        // Dispatching an event without listeners does nothing and does not throw.
        EventDispatch.Dispatch(B, "nobody listens");

        Assert.Equal(["1a:7.5", "2:7.5", "1b:7.5"], _calls);
    }

    [Fact]
    public void A_callback_registered_twice_runs_twice_and_one_removal_takes_both()
    {
        var cb = Recorder("x");
        EventDispatch.AddListener(_owner1, cb, A);
        EventDispatch.AddListener(_owner2, cb, A);
        EventDispatch.AddListener(_owner2, Recorder("other"), A);

        EventDispatch.Dispatch(A, null);
        Assert.Equal(["x:null", "x:null", "other:null"], _calls);

        // Removal takes no owner, only the callback and the event, so both registrations of cb go
        // although they belong to different owners.
        EventDispatch.RemoveListener(cb, A);
        _calls.Clear();
        EventDispatch.Dispatch(A, null);
        Assert.Equal(["other:null"], _calls);
    }

    [Fact]
    public void Removing_what_is_not_registered_changes_nothing_and_the_last_removal_drops_the_name()
    {
        var cb = Recorder("x");
        // Removing from an event nobody has registered must not leave an empty entry under its
        // name.
        EventDispatch.RemoveListener(cb, A);
        Assert.DoesNotContain(A.Name, EventDispatch.EventNames);

        EventDispatch.AddListener(_owner1, cb, A);
        // Two near misses: a different delegate under the right event, then the right delegate
        // under the wrong event. Neither may lower the count of 1.
        EventDispatch.RemoveListener(Recorder("never added"), A);
        EventDispatch.RemoveListener(cb, B);
        Assert.Equal(1, EventDispatch.ListenerCount(A));

        EventDispatch.RemoveListener(cb, A);
        Assert.DoesNotContain(A.Name, EventDispatch.EventNames);

        // A name dropped with its last listener can be used again, and the callback then runs
        // once.
        EventDispatch.AddListener(_owner1, cb, A);
        EventDispatch.Dispatch(A, 1);
        Assert.Equal(["x:1"], _calls);
    }

    [Fact]
    public void Removal_by_owner_takes_its_entries_under_every_name_and_keeps_the_others_in_order()
    {
        // Under A, the listener of _owner1 sits between the two of _owner2, so taking it out shows
        // that the remaining pair keeps its order.
        EventDispatch.AddListener(_owner2, Recorder("2a"), A);
        EventDispatch.AddListener(_owner1, Recorder("1a"), A);
        EventDispatch.AddListener(_owner2, Recorder("2a'"), A);
        EventDispatch.AddListener(_owner1, Recorder("1b"), B);
        EventDispatch.AddListener(_owner1, Recorder("1c"), C);
        EventDispatch.AddListener(_owner2, Recorder("2c"), C);

        EventDispatch.RemoveAllListener(_owner1);

        EventDispatch.Dispatch(A, null);
        EventDispatch.Dispatch(B, null);
        EventDispatch.Dispatch(C, null);
        Assert.Equal(["2a:null", "2a':null", "2c:null"], _calls);
        // B had listeners of _owner1 only, so its name goes as well, while A keeps its two.
        Assert.DoesNotContain(B.Name, EventDispatch.EventNames);
        Assert.Equal(2, EventDispatch.ListenerCount(A));
    }

    /// <summary>
    /// The columns are the change, the calls in the dispatch during which it happens, and the calls
    /// in the next one. For "add", the second dispatch adds yet another listener, which must wait
    /// for a third, so "added" appears once and not twice.
    /// </summary>
    public static TheoryData<string, string[], string[]> ChangesDuringDispatch => new()
    {
        // the first listener removes the second before it has run: skipped now and later
        { "remove later", ["first", "third"], ["first", "third"] },
        // the first listener removes itself: the rest still run, and it is gone next time
        { "remove self", ["first", "second", "third"], ["second", "third"] },
        // the first listener adds another: the new one runs from the next dispatch on
        { "add", ["first", "second", "third"], ["first", "second", "third", "added"] },
        // the owner of the later listeners is removed wholesale
        { "remove owner", ["first"], ["first"] },
    };

    [Theory]
    [MemberData(nameof(ChangesDuringDispatch))]
    public void The_list_may_change_while_it_is_being_dispatched(string change, string[] firstDispatch, string[] secondDispatch)
    {
        var log = new List<string>();
        Action<object?> second = _ => log.Add("second");
        // Declared before it is assigned so that the lambda can refer to its own delegate, which
        // "remove self" needs in order to unregister it.
        Action<object?>? first = null;
        first = _ =>
        {
            log.Add("first");
            switch (change)
            {
                case "remove later": EventDispatch.RemoveListener(second, A); break;
                case "remove self": EventDispatch.RemoveListener(first, A); break;
                case "add": EventDispatch.AddListener(_owner1, _ => log.Add("added"), A); break;
                case "remove owner": EventDispatch.RemoveAllListener(_owner2); break;
            }
        };
        // Only the first listener belongs to _owner1. Both later ones belong to _owner2, so
        // "remove owner" silences them in the dispatch already under way.
        EventDispatch.AddListener(_owner1, first, A);
        EventDispatch.AddListener(_owner2, second, A);
        EventDispatch.AddListener(_owner2, _ => log.Add("third"), A);

        EventDispatch.Dispatch(A, null);
        Assert.Equal(firstDispatch, log);
        // Cleared so that the second comparison sees the next dispatch alone. The change is made
        // again there, and repeating a removal has no effect.
        log.Clear();
        EventDispatch.Dispatch(A, null);
        Assert.Equal(secondDispatch, log);
    }

    [Fact]
    public void A_failing_callback_ends_the_dispatch_and_reaches_the_raiser()
    {
        EventDispatch.AddListener(_owner1, Recorder("before"), A);
        EventDispatch.AddListener(_owner1, _ => throw new InvalidOperationException("boom"), A);
        EventDispatch.AddListener(_owner1, Recorder("after"), A);

        // The exception arrives with its own type, not wrapped, and "after" is missing from the
        // calls because the listeners behind the failing one are skipped.
        var ex = Assert.Throws<InvalidOperationException>(() => EventDispatch.Dispatch(A, null));
        Assert.Equal("boom", ex.Message);
        Assert.Equal(["before:null"], _calls);
    }

    /// <summary>
    /// The bare event passes no payload to record, so a counter stands beside _calls for it.
    /// </summary>
    private int _bareCalls;
    private void OnBare() => _bareCalls++;
    private void OnNumber(float value) => _calls.Add("n:" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void A_method_is_removed_by_naming_it_again_with_or_without_a_payload()
    {
        var bare = new GameEvent("EventBare_" + Guid.NewGuid().ToString("N"));
        var number = new GameEvent<float>("EventNumber_" + Guid.NewGuid().ToString("N"));
        EventDispatch.AddListener(_owner1, OnBare, bare);
        EventDispatch.AddListener(_owner1, OnNumber, number);
        EventDispatch.Dispatch(bare);
        EventDispatch.Dispatch(number, 2.5f);
        Assert.Equal(1, _bareCalls);
        Assert.Equal(["n:2.5"], _calls);

        // each naming of a method makes a new delegate: removal goes by target and method
        EventDispatch.RemoveListener(OnBare, bare);
        EventDispatch.RemoveListener(OnNumber, number);
        EventDispatch.Dispatch(bare);
        EventDispatch.Dispatch(number, 3f);
        // Both values are unchanged from the first round, so neither listener ran again. The name
        // checks below confirm that the entries themselves are gone.
        Assert.Equal(1, _bareCalls);
        Assert.Equal(["n:2.5"], _calls);
        Assert.DoesNotContain(bare.Name, EventDispatch.EventNames);
        Assert.DoesNotContain(number.Name, EventDispatch.EventNames);
    }

    [Fact]
    public void Every_event_of_the_game_has_a_name_of_its_own()
    {
        // two keys sharing a name would put listeners of different payloads on one list
        var keys = typeof(GameEvents).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Select(f => (GameEventKey)f.GetValue(null)!).ToList();
        // Guards the check that follows, since Assert.All passes on an empty list and would hide a
        // reflection query that found no fields.
        Assert.True(keys.Count > 0);
        Assert.All(keys, k => Assert.StartsWith("Event", k.Name));
        // Fewer distinct names than keys means that two keys share one. The comparison is ordinal,
        // so names differing only in case count as different.
        Assert.Equal(keys.Count, keys.Select(k => k.Name).Distinct(StringComparer.Ordinal).Count());
    }
}
