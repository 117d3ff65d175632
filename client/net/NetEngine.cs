using Client.App;
using Google.Protobuf;
using IM;
using Net.Message;

namespace Client.Net;

/// <summary>
/// Owns the client's connections under integer keys and, once per frame on the main thread, lets each drain its
/// received packets into the dispatcher it was registered with and then run its timers.
/// </summary>
public sealed class NetEngine : ComponentSingleton<NetEngine>
{
    public enum Dispatcher : byte
    {
        Hall = 0,
        Match = 1,
    }

    /// <summary>A registered connection and the dispatcher it was bound to.</summary>
    public sealed class SingleConnection
    {
        private readonly NetConnection mConnection;
        private readonly NetEventDispatcher mEventDispatcher;

        public SingleConnection(NetConnection connection, NetEventDispatcher eventDispatcher)
        {
            mConnection = connection;
            mEventDispatcher = eventDispatcher;
        }

        public NetConnection Connection => mConnection;

        public NetEventDispatcher EventDispatcher => mEventDispatcher;
    }

    private readonly Dictionary<int, SingleConnection> mConnectionDic = [];
    private readonly List<SingleConnection> mConnectionList = new(4);
    private readonly Dictionary<Dispatcher, NetEventDispatcher> mDispatcherDic = [];
    private bool mConnectionListUpdateNeeded;
    private int mKeyCount;
    private SingleConnection? mCurrentConnection;

    /// <summary>Given to every connection's drain; routes to the dispatcher of the connection being pumped.</summary>
    public static readonly NetConnection.PacketHandler PacketDispatcher = packet => Instance.DispatchCurrnetPacket(packet);

    public int AddConnection(NetConnection connection, Dispatcher dispatcherKey)
    {
        ArgumentNullException.ThrowIfNull(connection);
        int key = mKeyCount++;
        mConnectionDic.Add(key, new SingleConnection(connection, GetEventDispatcher(dispatcherKey)));
        mConnectionListUpdateNeeded = true;
        connection.Key = key;
        return key;
    }

    public void DropConnection(int key)
    {
        if (!mConnectionDic.Remove(key, out SingleConnection? entry))
            return;
        entry.Connection.Disconnect();
        mConnectionListUpdateNeeded = true;
    }

    public NetConnection? GetConnection(int key) => FindConnection(key)?.Connection;

    public SingleConnection? FindConnection(int key) => mConnectionDic.GetValueOrDefault(key);

    public void AddEventListener(MessageID id, NetEvent.EventHandler handler, Dispatcher dispatcher)
        => GetEventDispatcher(dispatcher).AddEventListener(id, handler);

    public void RemoveEventListener(MessageID id, NetEvent.EventHandler handler, Dispatcher dispatcher)
        => GetEventDispatcher(dispatcher).RemoveEventListener(id, handler);

    public NetEventDispatcher GetEventDispatcher(Dispatcher dispatcher)
    {
        if (!mDispatcherDic.TryGetValue(dispatcher, out NetEventDispatcher? eventDispatcher))
        {
            eventDispatcher = new NetEventDispatcher();
            mDispatcherDic.Add(dispatcher, eventDispatcher);
        }
        return eventDispatcher;
    }

    /// <summary>Sends on the connection registered under the key; the key must be registered.</summary>
    public void SendPacket<T>(int key, MessageID id, T message) where T : IMessage<T>
        => mConnectionDic[key].Connection.SendPacket(id, message);

    public void SendEmpty(int key, MessageID id) => mConnectionDic[key].Connection.SendEmpty(id);

    public void DispatchCurrnetPacket(INetPacket packet) => mCurrentConnection?.EventDispatcher.Dispatch(packet.ID, packet);

    /// <summary>
    /// Disconnects and forgets every connection. Any that is still connected is disconnected, also one not yet
    /// pumped or not yet working, so no connection's threads outlive it.
    /// </summary>
    public void DropAllConnections()
    {
        List<SingleConnection> all = [.. mConnectionList];
        foreach (SingleConnection entry in mConnectionDic.Values)
            if (!all.Contains(entry))
                all.Add(entry);
        mConnectionList.Clear();
        mConnectionDic.Clear();
        mConnectionListUpdateNeeded = false;
        foreach (SingleConnection entry in all)
            if (entry.Connection.IsWorking || entry.Connection.Connected)
                entry.Connection.Disconnect();
    }

    protected override void Update() => Pump(Time.UnscaledDeltaTime);

    protected override void OnDestroy()
    {
        DropAllConnections();
        base.OnDestroy();
    }

    private void Pump(float unscaledDeltaTime)
    {
        if (mConnectionListUpdateNeeded)
        {
            mConnectionList.Clear();
            // In key order: the order connections were added.
            foreach (int key in mConnectionDic.Keys.Order())
                mConnectionList.Add(mConnectionDic[key]);
            mConnectionListUpdateNeeded = false;
        }

        try
        {
            // Indexed: a handler that drops all connections empties the list and so ends the pass.
            for (int i = 0; i < mConnectionList.Count; i++)
            {
                SingleConnection entry = mConnectionList[i];
                mCurrentConnection = entry;
                entry.Connection.HandleReceivedPacket(PacketDispatcher);
                entry.Connection.UpdateStatus(unscaledDeltaTime);
            }
        }
        catch (Exception e)
        {
            // Ends this frame's pass only; the next frame starts again from the first connection.
            LogManager.Common.Exception("NetEngine: frame pass ended by {0}", e);
        }
        finally
        {
            mCurrentConnection = null;
        }
    }
}
