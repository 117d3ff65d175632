using System.Collections;
using Client.App;
using Client.Net;
using Net.Message;
using Platform;

namespace LuaScript;

public delegate void LuaConnectionResultEvent(bool succeeded);

/// <summary>
/// A script's handle on one connection: registers it with the network engine, connects it, sends encoded bodies
/// and turns the connection's thread-side notices into main-thread callbacks. The connections only set flags
/// here; two frame tasks act on them.
/// </summary>
public sealed class LuaNetConnection
{
    private readonly Action mOnBlocked;
    private readonly Action mOnUnblocked;
    private volatile bool mWorking;
    private LuaConnectionResultEvent? mOnConnectionResult;
    private volatile bool mConnecting;
    private volatile bool mConnectFinished;
    private volatile bool mConnected;
    private string mHost = "";
    private int mPort;
    // Advanced by every connect and script disconnect, so a status task of an earlier session ends quietly
    // instead of reporting a drop twice.
    private int mSession;
    // Advanced by every bounded reconnect and script disconnect, so an abandoned reconnect stops trying.
    private int mReconnects;

    /// <summary>The first wait after a failed attempt of <see cref="ReconnectWithin"/>; each further wait doubles,
    /// up to <see cref="RECONNECT_MOST_WAIT"/>.</summary>
    public const float RECONNECT_FIRST_WAIT = 0.25f;

    public const float RECONNECT_MOST_WAIT = 4;

    public LuaNetConnection()
    {
        mOnBlocked = () => OnMessageBlocked?.Invoke();
        mOnUnblocked = () => OnMessageUnblocked?.Invoke();
    }

    private static readonly FlowStatic<Action<IEnumerator>> TASK_RUNNER = new(routine => LuaManager.Instance.StartCoroutine(routine));

    /// <summary>Where frame tasks run; the script host unless replaced.</summary>
    internal static Action<IEnumerator> TaskRunner
    {
        get => TASK_RUNNER.Value;
        set => TASK_RUNNER.Value = value;
    }

    private static readonly FlowStatic<Func<double>> REAL_TIME = new(() => ComponentSingleton.HostScene?.Time.UnscaledTotalTime ?? 0);

    /// <summary>Seconds of real (unscaled) time, for the bound of <see cref="ReconnectWithin"/>; the host scene's
    /// unless replaced.</summary>
    internal static Func<double> RealTime
    {
        get => REAL_TIME.Value;
        set => REAL_TIME.Value = value;
    }

    public int ConnectionKey { get; private set; }

    public NetConnection? Connection { get; private set; }

    public bool Connecting => mConnecting;

    public bool Connected => mConnected;

    /// <summary>Raised on the main thread when a working connection drops.</summary>
    public Action? OnDisconnected { get; set; }

    public Action? OnMessageBlocked { get; set; }

    public Action? OnMessageUnblocked { get; set; }

    public static LuaNetConnection CreateFromExistConnection(int key)
    {
        var created = new LuaNetConnection { ConnectionKey = key, Connection = NetEngine.Instance.GetConnection(key) };
        if (created.Connection != null)
            created.Connection.OnDisconnected += created.OnConnectionDisconnected;
        return created;
    }

    public static LuaNetConnection CreateTCPConnection(string name, NetEngine.Dispatcher dispatcher)
        => Register(new NetConnectionTCP(name), dispatcher);

    public static LuaNetConnection CreateUDPConnection(string name, NetEngine.Dispatcher dispatcher)
        => Register(new NetConnectionUDP(name), dispatcher);

    public static LuaNetConnection CreateVirtualConnection(string name, NetEngine.Dispatcher dispatcher)
        => Register(new NetConnectionVirtual(name), dispatcher);

    // Scripts may name the dispatcher by its value (0, 1) or its name ("Hall", "Match") as well.
    public static LuaNetConnection CreateTCPConnection(string name, int dispatcher)
        => CreateTCPConnection(name, LuaNetEvent.ParseDispatcher(dispatcher));

    public static LuaNetConnection CreateUDPConnection(string name, int dispatcher)
        => CreateUDPConnection(name, LuaNetEvent.ParseDispatcher(dispatcher));

    public static LuaNetConnection CreateVirtualConnection(string name, int dispatcher)
        => CreateVirtualConnection(name, LuaNetEvent.ParseDispatcher(dispatcher));

    public static LuaNetConnection CreateTCPConnection(string name, string dispatcher)
        => CreateTCPConnection(name, LuaNetEvent.ParseDispatcher(dispatcher));

    public static LuaNetConnection CreateUDPConnection(string name, string dispatcher)
        => CreateUDPConnection(name, LuaNetEvent.ParseDispatcher(dispatcher));

    public static LuaNetConnection CreateVirtualConnection(string name, string dispatcher)
        => CreateVirtualConnection(name, LuaNetEvent.ParseDispatcher(dispatcher));

    /// <summary>
    /// Connects; the callback runs on the main thread with the outcome, no earlier than the next frame. Ignored
    /// while a connect is under way.
    /// </summary>
    public void Connect(string host, int port, ulong token, LuaConnectionResultEvent? callback)
    {
        NetConnection? connection = Connection;
        if (connection == null || mConnecting)
            return;
        mHost = host;
        mPort = port;
        mConnected = false;
        mOnConnectionResult = callback;
        mConnecting = true;
        mConnectFinished = false;
        int session = ++mSession;
        connection.OnConnectionFinished = OnConnectionResult;
        connection.Token = token;
        TaskRunner(ConnectingStatus(session));
        connection.Connect(host, port);
    }

    /// <summary>Connects again to the last address with the connection's current token.</summary>
    public void Reconnect(LuaConnectionResultEvent? callback)
    {
        if (Connection != null)
            Connect(mHost, mPort, Connection.Token, callback);
    }

    /// <summary>
    /// Connects again, as <see cref="Reconnect"/> does, until the connection is back or <paramref name="seconds"/>
    /// of real time have passed since the call. A failed attempt is followed by a wait, a quarter of a second at first
    /// and twice as long after each further failure up to four seconds, so a server that is gone is asked a few
    /// times a minute rather than in every frame; the last wait ends at the bound, where one more attempt is made.
    /// The callback runs once on the main thread: true as soon as an attempt connects, false when the last one
    /// failed. A script disconnect, or another bounded reconnect, ends the attempts without a callback.
    /// </summary>
    public void ReconnectWithin(float seconds, LuaConnectionResultEvent? callback)
    {
        if (Connection == null)
            return;
        TaskRunner(Reconnecting(++mReconnects, seconds, callback));
    }

    /// <summary>Attempts <see cref="ReconnectWithin"/> has made since it was last called.</summary>
    public int ReconnectAttempts { get; private set; }

    private IEnumerator Reconnecting(int reconnect, float seconds, LuaConnectionResultEvent? callback)
    {
        double start = RealTime();
        float wait = RECONNECT_FIRST_WAIT;
        ReconnectAttempts = 0;
        while (true)
        {
            // One connect at a time: an attempt of its own waits for one under way to end.
            while (mConnecting)
            {
                if (reconnect != mReconnects)
                    yield break;
                yield return null;
            }
            if (reconnect != mReconnects)
                yield break;
            int? outcome = null;
            ReconnectAttempts++;
            Reconnect(ok => outcome = ok ? 1 : 0);
            while (outcome == null)
            {
                if (reconnect != mReconnects)
                    yield break;
                yield return null;
            }
            if (reconnect != mReconnects)
                yield break;
            if (outcome == 1)
            {
                callback?.Invoke(true);
                yield break;
            }
            double left = seconds - (RealTime() - start);
            if (left <= 0)
            {
                callback?.Invoke(false);
                yield break;
            }
            yield return new Platform.WaitForSecondsRealtime((float)System.Math.Min(wait, left));
            wait = System.Math.Min(wait * 2, RECONNECT_MOST_WAIT);
        }
    }

    /// <summary>Disconnects at the script's request; no disconnect notice follows.</summary>
    public void Disconnect()
    {
        NetConnection? connection = Connection;
        if (connection == null)
            return;
        mWorking = false;
        mConnected = false;
        mSession++;
        mReconnects++;
        connection.Disconnect();
        DetachConfirmForwarders();
    }

    /// <summary>Waits at most that many milliseconds until what was sent has gone out (before a drop).</summary>
    public bool Flush(int milliseconds) => Connection?.Flush(TimeSpan.FromMilliseconds(milliseconds)) ?? true;

    /// <summary>Disconnects and removes the connection from the network engine.</summary>
    public void Drop()
    {
        if (Connection == null)
            return;
        Disconnect();
        NetEngine.Instance.DropConnection(ConnectionKey);
    }

    /// <summary>
    /// Sends an encoded body in any state. A send on a working connection that has dropped raises the disconnect
    /// notice again; the packet stays queued where the connection keeps one.
    /// </summary>
    public void Send(int id, byte[]? data)
    {
        Connection?.SendPacket((MessageID)id, data ?? []);
        NotifyIfDropped();
    }

    public void SendEmpty(int id)
    {
        Connection?.SendEmpty((MessageID)id);
        NotifyIfDropped();
    }

    private static LuaNetConnection Register(NetConnection connection, NetEngine.Dispatcher dispatcher)
    {
        var created = new LuaNetConnection { Connection = connection };
        connection.OnDisconnected += created.OnConnectionDisconnected;
        created.ConnectionKey = NetEngine.Instance.AddConnection(connection, dispatcher);
        return created;
    }

    private void NotifyIfDropped()
    {
        if (Connection != null && mWorking && !mConnected)
            OnDisconnected?.Invoke();
    }

    // Any thread: flags only.
    private void OnConnectionResult(bool succeed, string info)
    {
        mConnecting = false;
        mConnected = succeed;
        mWorking = succeed;
        // Last, so the main thread never sees the outcome before the flags it reads with it.
        mConnectFinished = true;
    }

    // Any thread (the TCP connection raises it wherever it disconnects).
    private void OnConnectionDisconnected()
    {
        mConnected = false;
        DetachConfirmForwarders();
    }

    private IEnumerator ConnectingStatus(int session)
    {
        yield return null;
        while (!mConnectFinished)
            yield return null;
        mOnConnectionResult?.Invoke(mConnected);
        if (!mConnected || session != mSession)
            yield break;
        if (Connection is NetConnectionTCP tcp)
        {
            // Removed first: a drop on another thread may have raced with this, and they must be added once only.
            tcp.BlockMessageQueue.OnBlocked -= mOnBlocked;
            tcp.BlockMessageQueue.OnUnblocked -= mOnUnblocked;
            tcp.BlockMessageQueue.OnBlocked += mOnBlocked;
            tcp.BlockMessageQueue.OnUnblocked += mOnUnblocked;
        }
        TaskRunner(ConnectionStatus(session));
    }

    private IEnumerator ConnectionStatus(int session)
    {
        while (mConnected && session == mSession)
            yield return null;
        if (session == mSession && mWorking)
            OnDisconnected?.Invoke();
    }

    private void DetachConfirmForwarders()
    {
        if (Connection is NetConnectionTCP tcp)
        {
            tcp.BlockMessageQueue.OnBlocked -= mOnBlocked;
            tcp.BlockMessageQueue.OnUnblocked -= mOnUnblocked;
        }
    }
}
