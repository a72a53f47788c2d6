namespace Zembrook.Foundation;

/// <summary>
/// The game's event bus: event names to listeners in registration order, each with an owner for bulk removal
/// and a callback taking one payload. Main thread only; dispatch is synchronous.
/// </summary>
public static class EventDispatch
{
    public sealed class EventListenerData
    {
        public readonly object? owner;
        public readonly Action<object?>? callback;
        // set once the entry is removed, so a dispatch already under way skips it
        internal bool removed;

        public EventListenerData(object? owner, Action<object?>? callback)
        {
            this.owner = owner;
            this.callback = callback;
        }
    }

    private sealed class ListenerList
    {
        public readonly List<EventListenerData> Items = new();
        // copy handed to dispatches; rebuilt only after the list changed, so dispatching allocates nothing
        private EventListenerData[]? _snapshot;

        public EventListenerData[] Snapshot => _snapshot ??= Items.ToArray();

        public void Changed() => _snapshot = null;
    }

    private static readonly Dictionary<string, ListenerList> eventAction = new(StringComparer.Ordinal);

    /// <summary>Names that have at least one listener.</summary>
    public static IReadOnlyCollection<string> EventNames => eventAction.Keys;

    /// <summary>How many registrations an event has (duplicates counted).</summary>
    public static int ListenerCount(string eventName) => eventAction.TryGetValue(eventName, out var l) ? l.Items.Count : 0;

    /// <summary>Registers a listener; the same callback added twice runs twice.</summary>
    public static void AddListener(object? owner, Action<object?>? callback, string eventName)
    {
        if (!eventAction.TryGetValue(eventName, out var list))
        {
            list = new ListenerList();
            eventAction[eventName] = list;
        }
        list.Items.Add(new EventListenerData(owner, callback));
        list.Changed();
    }

    /// <summary>Removes every registration of the callback under the event, whatever its owner.</summary>
    public static void RemoveListener(Action<object?>? callback, string eventName)
    {
        if (!eventAction.TryGetValue(eventName, out var list)) return;
        var n = list.Items.RemoveAll(e =>
        {
            if (!Equals(e.callback, callback)) return false;
            e.removed = true;
            return true;
        });
        if (n == 0) return;
        list.Changed();
        if (list.Items.Count == 0) eventAction.Remove(eventName);
    }

    /// <summary>Removes every registration of the owner under every event.</summary>
    public static void RemoveAllListener(object? owner)
    {
        foreach (var name in eventAction.Keys.ToArray())
        {
            var list = eventAction[name];
            var n = list.Items.RemoveAll(e =>
            {
                if (!ReferenceEquals(e.owner, owner)) return false;
                e.removed = true;
                return true;
            });
            if (n == 0) continue;
            list.Changed();
            if (list.Items.Count == 0) eventAction.Remove(name);
        }
    }

    /// <summary>
    /// Calls the event's listeners in registration order. A listener added during the dispatch is first called
    /// by the next one; a listener removed during it is not called any more. A failing callback ends the dispatch
    /// and reaches the raiser.
    /// </summary>
    public static void Dispatch(string eventName, object? payload = null)
    {
        if (!eventAction.TryGetValue(eventName, out var list)) return;
        var snapshot = list.Snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            var e = snapshot[i];
            if (e.removed) continue;
            e.callback?.Invoke(payload);
        }
    }
}
