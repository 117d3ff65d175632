using Google.Protobuf;
using Net.Message;

namespace Client.Net;

public enum NetConnectionType
{
    TCP = 0,
    UDP = 1,
    Virtual = 2,
}

/// <summary>
/// A connection to a game or match server as the rest of the client sees it. Network threads only queue packets
/// and set flags; <see cref="HandleReceivedPacket"/> and <see cref="UpdateStatus"/> run on the main thread.
/// </summary>
public abstract class NetConnection
{
    public delegate void ConnectionFinishedCallback(bool succeed, string info);

    public delegate void PacketHandler(INetPacket packet);

    /// <summary>Scramble key every connection starts with; the servers use the same one.</summary>
    public const uint DEFAULT_PASSWD = 0x5A3C96E1;

    private volatile bool mConnected;

    protected volatile uint mPasswd;
    protected ulong mToken;

    public Action? OnDisconnected;
    public ConnectionFinishedCallback? OnConnectionFinished;

    protected NetConnection(string name)
    {
        Name = name;
        mPasswd = DEFAULT_PASSWD;
    }

    public string Name { get; }

    /// <summary>The transport is up; written by network threads, read anywhere.</summary>
    public bool Connected
    {
        get => mConnected;
        protected set => mConnected = value;
    }

    /// <summary>Key under which the network engine holds this connection.</summary>
    public int Key { get; set; }

    public uint Passwd
    {
        get => mPasswd;
        set => mPasswd = value;
    }

    public ulong Token
    {
        get => mToken;
        set => mToken = value;
    }

    public virtual bool IsWorking => Connected;

    public abstract bool Reliable { get; }

    public abstract NetConnectionType Type { get; }

    /// <summary>Hands every packet received since the last call to the handler; main thread.</summary>
    public abstract void HandleReceivedPacket(PacketHandler handler);

    public abstract void SendPacket<T>(MessageID id, T message) where T : IMessage<T>;

    public abstract void SendPacket(MessageID id, byte[] bytes);

    public abstract void SendEmpty(MessageID id);

    public abstract void Connect(string host, int port);

    public abstract void Disconnect();

    /// <summary>Per-frame timers, with the unscaled frame time in seconds; main thread.</summary>
    public virtual void UpdateStatus(float deltaTime) { }

    /// <summary>Waits at most <paramref name="timeout"/> until what was queued has been written, so that a last
    /// message (a player leaving a match) goes out before the connection is dropped; true when nothing is left.</summary>
    public virtual bool Flush(TimeSpan timeout) => true;

    /// <summary>Starts a background thread, one that does not keep the process alive.</summary>
    public static Thread StartDaemonThread(ThreadStart threadMethod)
    {
        var thread = new Thread(threadMethod) { IsBackground = true };
        thread.Start();
        return thread;
    }
}
