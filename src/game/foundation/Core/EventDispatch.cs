namespace Zembrook.Foundation;

/// <summary>
/// The game's event bus: event names to listeners in registration order, each with an owner for bulk removal
/// and a callback. Events are named by the keys of <see cref="GameEvents"/>, which fix what each one carries.
/// Main thread only; dispatch is synchronous.
/// </summary>
public static class EventDispatch
{
    public sealed class EventListenerData
    {
        internal readonly object? owner;
        /// <summary>An <see cref="Action"/> for an event that carries nothing, an <see cref="Action{T}"/> otherwise.</summary>
        internal readonly Delegate? callback;
        // set once the entry is removed, so a dispatch already under way skips it
        internal bool removed;

        public EventListenerData(object? owner, Delegate? callback)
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
    public static int ListenerCount(GameEventKey key) => eventAction.TryGetValue(key.Name, out var l) ? l.Items.Count : 0;

    /// <summary>Registers a listener; the same callback added twice runs twice.</summary>
    public static void AddListener(object? owner, Action? callback, GameEvent key) => Add(owner, callback, key.Name);

    /// <inheritdoc cref="AddListener(object?, Action?, GameEvent)"/>
    public static void AddListener<T>(object? owner, Action<T>? callback, GameEvent<T> key) => Add(owner, callback, key.Name);

    /// <summary>Removes every registration of the callback under the event, whatever its owner.</summary>
    public static void RemoveListener(Action? callback, GameEvent key) => Remove(callback, key.Name);

    /// <inheritdoc cref="RemoveListener(Action?, GameEvent)"/>
    public static void RemoveListener<T>(Action<T>? callback, GameEvent<T> key) => Remove(callback, key.Name);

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
    public static void Dispatch(GameEvent key)
    {
        if (!eventAction.TryGetValue(key.Name, out var list)) return;
        var snapshot = list.Snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            var e = snapshot[i];
            if (e.removed) continue;
            // only the key's own overloads register under its name, so the cast holds
            ((Action?)e.callback)?.Invoke();
        }
    }

    /// <inheritdoc cref="Dispatch(GameEvent)"/>
    public static void Dispatch<T>(GameEvent<T> key, T payload)
    {
        if (!eventAction.TryGetValue(key.Name, out var list)) return;
        var snapshot = list.Snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            var e = snapshot[i];
            if (e.removed) continue;
            ((Action<T>?)e.callback)?.Invoke(payload);
        }
    }

    private static void Add(object? owner, Delegate? callback, string eventName)
    {
        if (!eventAction.TryGetValue(eventName, out var list))
        {
            list = new ListenerList();
            eventAction[eventName] = list;
        }
        list.Items.Add(new EventListenerData(owner, callback));
        list.Changed();
    }

    private static void Remove(Delegate? callback, string eventName)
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
}
