using Net.Message;

namespace Client.Net;

/// <summary>The handlers of one message id, called in the order they were added.</summary>
public sealed class NetEvent
{
    public delegate void EventHandler(INetPacket packet);

    private EventHandler? mOnNetEvent;
    private readonly MessageID mMessageID;

    public NetEvent(MessageID id) => mMessageID = id;

    public MessageID ID => mMessageID;

    public void AddHandler(EventHandler handler) => mOnNetEvent += handler;

    /// <summary>Removes one occurrence of the handler.</summary>
    public void RemoveHandler(EventHandler handler) => mOnNetEvent -= handler;

    /// <summary>Runs the handlers as they were when the call began, whatever they add or remove meanwhile.</summary>
    public void Invoke(INetPacket packet) => mOnNetEvent?.Invoke(packet);
}

/// <summary>Message id to handlers; shared by every connection registered with it.</summary>
public sealed class NetEventDispatcher
{
    private readonly Dictionary<MessageID, NetEvent> mEventDic = [];

    public void AddEventListener(MessageID id, NetEvent.EventHandler handler) => GetEvent(id).AddHandler(handler);

    public void RemoveEventListener(MessageID id, NetEvent.EventHandler handler) => GetEvent(id).RemoveHandler(handler);

    public NetEvent GetEvent(MessageID id)
    {
        if (!mEventDic.TryGetValue(id, out NetEvent? netEvent))
        {
            netEvent = new NetEvent(id);
            mEventDic.Add(id, netEvent);
        }
        return netEvent;
    }

    /// <summary>Hands the packet to the id's handlers; a packet nobody listens for is dropped.</summary>
    public void Dispatch(MessageID id, INetPacket packet)
    {
        if (mEventDic.TryGetValue(id, out NetEvent? netEvent))
            netEvent.Invoke(packet);
    }
}
