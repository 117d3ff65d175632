using Google.Protobuf;
using Net.Message;

namespace Client.Net;

/// <summary>
/// Connection to the local match server: both ends are plain queues of message packets, the client side pumped by
/// the network engine, the server side by <see cref="VirtualGameServer"/>. Main thread only.
/// </summary>
public sealed class NetConnectionVirtual : NetConnection
{
    // Server to client.
    private readonly Queue<NetPacketVirtual> mReceiveQueue = new();
    // Client to server.
    private readonly Queue<NetPacketVirtual> mSendQueue = new();
    private VirtualGameServer? mServer;

    public NetConnectionVirtual(string name) : base(name)
    {
    }

    public override bool Reliable => true;

    public override NetConnectionType Type => NetConnectionType.Virtual;

    /// <summary>Registers with the local match server (created on first use) and reports success at once.</summary>
    public override void Connect(string host, int port)
    {
        VirtualGameServer server = VirtualGameServer.Instance;
        if (mServer != server)
            Unregister();
        Connected = true;
        mServer = server;
        server.VirtualConnection = this;
        OnConnectionFinished?.Invoke(true, "");
    }

    /// <summary>Leaves the server; raises no disconnect notice.</summary>
    public override void Disconnect()
    {
        Connected = false;
        Unregister();
    }

    public override void SendPacket(MessageID id, byte[] bytes)
    {
        NetPacketVirtual packet = NetPacketVirtual.GetPooled();
        packet.Setup(id, bytes, 0UL, 0U);
        mSendQueue.Enqueue(packet);
    }

    public override void SendPacket<T>(MessageID id, T message)
    {
        NetPacketVirtual packet = NetPacketVirtual.GetPooled();
        packet.Setup(id, message, 0UL, 0U);
        mSendQueue.Enqueue(packet);
    }

    public override void SendEmpty(MessageID id)
    {
        NetPacketVirtual packet = NetPacketVirtual.GetPooled();
        packet.SetupEmpty(id, 0UL, 0U);
        mSendQueue.Enqueue(packet);
    }

    /// <summary>Hands every packet the server has queued to the handler, in order, and returns each to its pool.</summary>
    public override void HandleReceivedPacket(PacketHandler handler)
    {
        // Dequeued one at a time so that a handler that throws leaves the rest queued and no returned packet
        // stays in the queue.
        while (mReceiveQueue.TryDequeue(out NetPacketVirtual? packet))
        {
            try
            {
                handler(packet);
            }
            finally
            {
                packet.Dispose();
            }
        }
    }

    /// <summary>The server side's send.</summary>
    public void AddPacketByServer(MessageID id, byte[] bytes)
    {
        NetPacketVirtual packet = NetPacketVirtual.GetPooled();
        packet.Setup(id, bytes, 0UL, 0U);
        mReceiveQueue.Enqueue(packet);
    }

    public void AddPacketByServer<T>(MessageID id, T message) where T : IMessage<T>
    {
        NetPacketVirtual packet = NetPacketVirtual.GetPooled();
        packet.Setup(id, message, 0UL, 0U);
        mReceiveQueue.Enqueue(packet);
    }

    /// <summary>The server side's send of a message it lends: <paramref name="release"/> gets it back once the client has handled it.</summary>
    public void AddPacketByServer<T>(MessageID id, T message, Action<IMessage> release) where T : IMessage<T>
    {
        NetPacketVirtual packet = NetPacketVirtual.GetPooled();
        packet.Setup(id, message, release);
        mReceiveQueue.Enqueue(packet);
    }

    /// <summary>Passes the oldest packet the client sent to the handler; false when none is queued.</summary>
    public bool HandlePacketForServer(PacketHandler handler)
    {
        if (!mSendQueue.TryDequeue(out NetPacketVirtual? packet))
            return false;
        try
        {
            handler(packet);
        }
        finally
        {
            packet.Dispose();
        }
        return true;
    }

    private void Unregister()
    {
        // Only our own registration: a newer connection may have taken the server over.
        if (mServer != null && ReferenceEquals(mServer.VirtualConnection, this))
            mServer.VirtualConnection = null;
        mServer = null;
    }
}
