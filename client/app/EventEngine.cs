using IM;

namespace Client.App;

/// <summary>
/// The client's notification bus between compiled code and the scripts. Dispatch is synchronous on the main
/// thread, in subscription order; the parameter goes back to its pool after the last handler. One serves the
/// process; a flow (a thread and the work it starts) may open a bus of its own, so that hosts run side by side in one
/// process without hearing each other's events.
/// </summary>
public sealed class EventEngine
{
    // A flow with statics of its own (a host beside others in one process) gets its own bus with them.
    private static readonly Platform.FlowStatic<EventEngine> SHARED = new(new EventEngine(), _ => new EventEngine());
    private static readonly AsyncLocal<EventEngine?> FLOW = new();

    private readonly Dictionary<GameEventID, GameEvent> mEventDic = [];

    /// <summary>The calling flow's own bus when it opened one, else the one of its statics (the process's).</summary>
    public static EventEngine Instance => FLOW.Value ?? SHARED.Value;

    /// <summary>Gives the calling flow a bus of its own until the returned scope is disposed.</summary>
    public static IDisposable OpenInFlow()
    {
        var scope = new FlowScope(FLOW.Value);
        FLOW.Value = new EventEngine();
        return scope;
    }

    private sealed class FlowScope(EventEngine? previous) : IDisposable
    {
        private bool mDisposed;

        public void Dispose()
        {
            if (mDisposed)
                return;
            mDisposed = true;
            FLOW.Value = previous;
        }
    }

    public void AddEventListener(GameEventID id, GameEvent.EventHandler handler) => GetEvent(id).AddHandler(handler);

    /// <summary>A script's listener: called with the event's parameter (or nil) as one bounded script call, so a
    /// script error is reported and the dispatch goes on; dropped when the scripts' host is torn down.</summary>
    public void AddEventListener(GameEventID id, NLua.LuaFunction function) => LuaScript.ScriptEvents.AddListener(id, function);

    /// <summary>Removes a script's listener added with that function; none, nothing.</summary>
    public void RemoveEventListener(GameEventID id, NLua.LuaFunction function) => LuaScript.ScriptEvents.RemoveListener(id, function);

    /// <summary>Removes the last subscription equal to the handler (same target and method); none, nothing.</summary>
    public void RemoveEventListener(GameEventID id, GameEvent.EventHandler handler) => GetEvent(id).RemoveHandler(handler);

    /// <summary>
    /// Runs the id's handlers with <paramref name="param"/>, then recycles it. A handler that throws ends the
    /// dispatch there: later handlers do not run and the parameter is left to the collector.
    /// </summary>
    public void DispatchEvent(GameEventID id, GameEventParam? param)
    {
        GetEvent(id).Invoke(param);
        param?.Dispose();
    }

    public GameEvent GetEvent(GameEventID id)
    {
        if (!mEventDic.TryGetValue(id, out GameEvent? gameEvent))
        {
            gameEvent = new GameEvent();
            mEventDic.Add(id, gameEvent);
        }
        return gameEvent;
    }
}

/// <summary>
/// The handlers of one game event. The handler list is swapped whole, never changed in place, so a dispatch runs
/// the handlers that were subscribed when it began: one added meanwhile runs from the next dispatch on, one
/// removed meanwhile still runs in this one.
/// </summary>
public sealed class GameEvent
{
    public delegate void EventHandler(GameEventParam? param);

    private EventHandler? mEvent;

    public void AddHandler(EventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        EventHandler? current = Volatile.Read(ref mEvent);
        while (true)
        {
            var next = (EventHandler)Delegate.Combine(current, handler);
            EventHandler? seen = Interlocked.CompareExchange(ref mEvent, next, current);
            if (ReferenceEquals(seen, current))
                return;
            current = seen;
        }
    }

    public void RemoveHandler(EventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        EventHandler? current = Volatile.Read(ref mEvent);
        while (true)
        {
            var next = (EventHandler?)Delegate.Remove(current, handler);
            EventHandler? seen = Interlocked.CompareExchange(ref mEvent, next, current);
            if (ReferenceEquals(seen, current))
                return;
            current = seen;
        }
    }

    public void Invoke(GameEventParam? param) => Volatile.Read(ref mEvent)?.Invoke(param);
}
