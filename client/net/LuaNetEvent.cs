using Client.Net;
using Net.Message;
using Platform;

namespace LuaScript;

public delegate void LuaNetEventCallback(byte[] data);

/// <summary>Script callbacks on message ids of a dispatcher; each callback gets the message body.</summary>
public static class LuaNetEvent
{
    /// <summary>The script callbacks of one id on one dispatcher.</summary>
    public sealed class EventListener
    {
        public LuaNetEventCallback? OnEvent;

        internal void Handle(INetPacket packet)
        {
            LuaNetEventCallback? callbacks = OnEvent;
            if (callbacks == null)
                return;
            // Each callback gets its own copy of the body, so one that changes it cannot affect the next.
            foreach (Delegate callback in callbacks.GetInvocationList())
                ((LuaNetEventCallback)callback)(packet.ProtoData);
        }
    }

    // Keyed by id * 100 + dispatcher.
    // The process's listeners; a flow with its own statics (a test's host) has its own.
    private static readonly FlowStatic<Dictionary<int, EventListener>> LISTENERS = new([], static _ => []);

    private static Dictionary<int, EventListener> Listeners => LISTENERS.Value;

    /// <summary>
    /// Adds a callback for the id on the dispatcher; the first one for a key registers the engine handler. The
    /// same callback added twice runs twice.
    /// </summary>
    public static void AddEventListener(int id, LuaNetEventCallback callback, NetEngine.Dispatcher dispatcher)
    {
        int key = id * 100 + (int)dispatcher;
        if (!Listeners.TryGetValue(key, out EventListener? listener))
        {
            listener = new EventListener();
            Listeners.Add(key, listener);
            NetEngine.Instance.AddEventListener((MessageID)id, listener.Handle, dispatcher);
        }
        listener.OnEvent += callback;
    }

    /// <summary>The same with the dispatcher by value (0, 1) or by name ("Hall", "Match").</summary>
    public static void AddEventListener(int id, LuaNetEventCallback callback, int dispatcher)
        => AddEventListener(id, callback, ParseDispatcher(dispatcher));

    public static void AddEventListener(int id, LuaNetEventCallback callback, string dispatcher)
        => AddEventListener(id, callback, ParseDispatcher(dispatcher));

    public static NetEngine.Dispatcher ParseDispatcher(int dispatcher) =>
        dispatcher is >= 0 and <= byte.MaxValue && Enum.IsDefined((NetEngine.Dispatcher)dispatcher)
            ? (NetEngine.Dispatcher)dispatcher
            : throw new ArgumentException("unknown dispatcher " + dispatcher + " (Hall 0 or Match 1)", nameof(dispatcher));

    /// <summary>A dispatcher given by value or name; anything else is refused, not taken as some other dispatcher.</summary>
    public static NetEngine.Dispatcher ParseDispatcher(string? dispatcher)
    {
        string text = dispatcher?.Trim() ?? "";
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int value))
            return ParseDispatcher(value);
        foreach (NetEngine.Dispatcher known in Enum.GetValues<NetEngine.Dispatcher>())
            if (string.Equals(text, known.ToString(), StringComparison.OrdinalIgnoreCase))
                return known;
        throw new ArgumentException("unknown dispatcher \"" + dispatcher + "\" (Hall 0 or Match 1)", nameof(dispatcher));
    }

    /// <summary>Drops every script callback; the listeners and their engine handlers stay.</summary>
    public static void ClearAllListeners()
    {
        foreach (EventListener listener in Listeners.Values)
            listener.OnEvent = null;
    }
}
