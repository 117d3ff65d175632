using System.Net;
using System.Net.Sockets;
using IM;
using Net.Message;

namespace Client.Net;

/// <summary>
/// Unreliable connection to a match server. Every datagram carries the connection's token in front of the
/// frame and no message number. UDP has no set-up of its own, so a connect is confirmed by repeating
/// <c>UdpEnableTest</c> until any valid frame comes back or the probe budget runs out.
/// </summary>
public class NetConnectionUDP : NetConnection
{
    public const int SEND_QUEUE_CAPACITY = 100;
    /// <summary>Packets the receive queue holds before it grows (its bounds are <see cref="NetLimits"/>').</summary>
    public const int RECEIVE_QUEUE_CAPACITY = 100;
    public const int RECEIVE_BUFFER_SIZE = 10240;

    private const int PROBE_BUDGET_MS = 4050;
    private const int PROBE_INTERVAL_MS = 200;
    private const int PROBE_TICK_MS = 50;
    private const int PROBE_MIN_BUDGET_MS = 51;
    // Threads of an earlier attempt end within a tick once their socket is closed; this only bounds a fault.
    private const int THREAD_END_WAIT_MS = 2000;
    // Packets the pool holds before the threads start: the receive thread takes one a frame while the send thread,
    // the probe and the main thread hold others, and without spares a moment when they all did made it allocate.
    private const int SPARE_PACKETS = 16;

    private readonly BlockQueue<NetPacketProto> mSendQueue;
    private readonly ReceiveQueue mReceiveQueue;
    private readonly byte[] mReceiveBuffer;
    private IPAddress? mAddress;
    private int mPort;
    private volatile Socket? mSocket;
    private Thread? mRecvThread;
    private Thread? mSendThread;
    private Thread? mProbeThread;
    private volatile bool mReceivedPacket;
    private long mReceiveThreadAllocated;

    // Counts connect attempts, so that a probe or a connect completion of an abandoned attempt stays silent.
    private volatile int mConnectSerial;
    private readonly Lock mThreadLock = new();

    private static Logger NetLog => LogManager.GetLogger("Net", true, null)!;

    private BadFrames? mBadFrames;

    public NetConnectionUDP(string name) : base(name)
    {
        mSendQueue = new BlockQueue<NetPacketProto>(SEND_QUEUE_CAPACITY);
        mReceiveQueue = new ReceiveQueue(RECEIVE_QUEUE_CAPACITY);
        mReceiveBuffer = new byte[RECEIVE_BUFFER_SIZE];
    }

    /// <summary>
    /// Bytes the receive thread had allocated when its latest datagram arrived, before handling it: the steady
    /// stream of turns must not make garbage on this thread either.
    /// </summary>
    internal long ReceiveThreadAllocatedBytes => Volatile.Read(ref mReceiveThreadAllocated);

    /// <summary>What the receive thread has queued for the main thread.</summary>
    internal ReceiveQueue ReceivedPackets => mReceiveQueue;

    public override bool Reliable => false;

    public override NetConnectionType Type => NetConnectionType.UDP;

    /// <summary>Starts a connect and its reachability probe without waiting; the outcome arrives through <c>OnConnectionFinished</c>.</summary>
    public override void Connect(string host, int port)
    {
        int serial;
        lock (mThreadLock)
            serial = ++mConnectSerial;

        if (!HostAnalyzer.AnalyzeHost(host, out var address))
        {
            OnConnectionFinished?.Invoke(false, "Invalid host " + host + " !");
            return;
        }

        if (IsWorking)
            NetLog.Error("UDP({0}).Connect, is working.", Name);

        // The threads of an earlier attempt only end once its socket is closed, also after a failed probe,
        // which leaves the socket open.
        if (mSocket != null || IsWorking)
            Disconnect();
        if (!JoinThreads(THREAD_END_WAIT_MS))
            NetLog.Error("UDP({0}).Connect, threads of the last connect did not end.", Name);

        mAddress = address;
        mPort = port;
        mReceivedPacket = false;

        var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        mSocket = socket;
        // A datagram connect only records the peer and never waits. It is made blocking on purpose: on Unix, a
        // socket that has seen one asynchronous call emulates every later blocking receive, which allocates for
        // each datagram.
        bool connected;
        try
        {
            socket.Connect(new IPEndPoint(address, port));
            connected = socket.Connected;
        }
        catch (Exception)
        {
            connected = false;
        }
        OnConnectCompleted(socket, serial, connected);
    }

    private void OnConnectCompleted(Socket socket, int serial, bool connected)
    {
        lock (mThreadLock)
        {
            if (serial != mConnectSerial)
                return;
            if (!connected)
            {
                OnConnectionFinished?.Invoke(false, "");
                return;
            }
            StartThreads(socket);
            mProbeThread = StartDaemonThread(() => TestConnection(serial));
        }
    }

    private void StartThreads(Socket socket)
    {
        NetPacketProto.Prewarm(SPARE_PACKETS);
        Connected = true;
        mRecvThread = StartDaemonThread(() => ReceiveData(socket));
        mSendThread = StartDaemonThread(() => SendData(socket));
    }

    private void StopThreads()
    {
        Connected = false;
        mSendQueue.Pulse();
    }

    private void TestConnection(int serial)
    {
        int untilNextProbe = 0;
        int budget = PROBE_BUDGET_MS;
        while (true)
        {
            if (untilNextProbe <= 0)
            {
                SendPacket(MessageID.UdpEnableTest, new MessageUdpEnableTest());
                untilNextProbe = PROBE_INTERVAL_MS;
            }

            Thread.Sleep(PROBE_TICK_MS);

            if (serial != mConnectSerial)
                return;
            // Disconnected while probing: no answer can arrive any more, so say so now.
            if (!Connected)
            {
                OnConnectionFinished?.Invoke(false, "");
                return;
            }

            budget -= PROBE_TICK_MS;
            if (budget < PROBE_MIN_BUDGET_MS)
            {
                StopThreads();
                OnConnectionFinished?.Invoke(false, "");
                return;
            }

            untilNextProbe -= PROBE_TICK_MS;
            if (mReceivedPacket)
            {
                OnConnectionFinished?.Invoke(true, "");
                return;
            }
        }
    }

    private void SendData(Socket socket)
    {
        while (Connected)
        {
            var packet = mSendQueue.Dequeue();
            if (packet == null)
                continue;

            Exception? failure = null;
            try
            {
                byte[] data = packet.CryptData(Passwd);
                socket.Send(data, 0, packet.RawDataLength, SocketFlags.None);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                packet.Dispose();
            }

            if (failure != null)
            {
                // A server that went away is an expected end, one line; anything else is a fault with its trace.
                if (failure is SocketException lost)
                    NetLog.Info("UDP({0}): connection lost ({1})", Name, lost.SocketErrorCode);
                else
                    NetLog.Exception("UDP({0}):Exception on SendData.\n{1}", Name, failure);
                Disconnect();
                return;
            }
        }
    }

    private void ReceiveData(Socket socket)
    {
        try
        {
            while (Connected)
            {
                int length = socket.Receive(mReceiveBuffer, 0, RECEIVE_BUFFER_SIZE, SocketFlags.None);
                Volatile.Write(ref mReceiveThreadAllocated, GC.GetAllocatedBytesForCurrentThread());
                ProcessReceivedData(length);
            }
        }
        catch (Exception e)
        {
            if (Connected && e is SocketException lost)
                NetLog.Info("UDP({0}): connection lost ({1})", Name, lost.SocketErrorCode);
            else if (Connected)
                NetLog.Exception("UDP({0}):Exception on ReceiveData.\n{1}", Name, e);
            Disconnect();
        }
    }

    /// <summary>Splits one datagram into frames; a frame that fails to parse drops the rest of the datagram.</summary>
    private void ProcessReceivedData(int length)
    {
        int offset = 0;
        while (offset < length)
        {
            var packet = NetPacketProto.GetPooled();
            if (!packet.ReceiveDgram(Passwd, mReceiveBuffer, length, out int wroteLength, offset, out string? error) || wroteLength <= 0)
            {
                packet.Dispose();
                // The rest of the datagram cannot be trusted either; a peer that keeps sending such is let go.
                mBadFrames ??= new BadFrames("UDP(" + Name + ")", NetLog);
                if (mBadFrames.Drop(error ?? "empty frame", Environment.TickCount64))
                    Disconnect();
                return;
            }
            mReceivedPacket = true;
            if (!mReceiveQueue.TryEnqueue(packet))
            {
                packet.Dispose();
                NetLog.Exception("UDP({0}): receive queue full ({1} packets, {2} bytes), disconnecting", Name,
                    mReceiveQueue.Count, mReceiveQueue.Bytes);
                Disconnect();
                return;
            }
            offset += wroteLength;
        }
    }

    public override void SendPacket(MessageID id, byte[] bytes)
    {
        var packet = NetPacketProto.GetPooled();
        packet.Setup(id, bytes, Token, 0);
        mSendQueue.Enqueue(packet);
    }

    public override void SendPacket<T>(MessageID id, T message)
    {
        var packet = NetPacketProto.GetPooled();
        packet.Setup(id, message, Token, 0);
        mSendQueue.Enqueue(packet);
    }

    public override void SendEmpty(MessageID id)
    {
        var packet = NetPacketProto.GetPooled();
        packet.SetupEmpty(id, Token, 0);
        mSendQueue.Enqueue(packet);
    }

    /// <summary>Main thread: hands every received packet to the handler, then back to its pool.</summary>
    public override void HandleReceivedPacket(PacketHandler handler)
    {
        while (mReceiveQueue.TryDequeue(out var packet))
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

    /// <summary>Any thread. Raises no <c>OnDisconnected</c>: owners watch <c>Connected</c>.</summary>
    public override void Disconnect()
    {
        Array.Clear(mReceiveBuffer);
        StopThreads();
        EndSendThread();

        var socket = Interlocked.Exchange(ref mSocket, null);
        if (socket != null)
        {
            try
            {
                socket.Close();
            }
            catch (Exception e)
            {
                NetLog.Exception("UDP({0}):Exception on Disconnect\n{1}", Name, e);
            }
        }
    }

    /// <summary>Waits for the receive, send and probe threads of the last connect to end.</summary>
    internal bool JoinThreads(int millisecondsTimeout)
    {
        Thread?[] threads;
        lock (mThreadLock)
            threads = [mRecvThread, mSendThread, mProbeThread];

        long deadline = Environment.TickCount64 + millisecondsTimeout;
        foreach (var thread in threads)
        {
            if (thread == null || thread == Thread.CurrentThread)
                continue;
            int left = (int)System.Math.Max(0, deadline - Environment.TickCount64);
            if (!thread.Join(left))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Pulses until the send thread has left: a pulse given just before it went back into its blocking take
    /// is forgotten by the take, and the thread would wait there for good.
    /// </summary>
    private void EndSendThread()
    {
        var thread = mSendThread;
        if (thread == null || thread == Thread.CurrentThread)
            return;
        long deadline = Environment.TickCount64 + THREAD_END_WAIT_MS;
        while (!thread.Join(1) && Environment.TickCount64 < deadline)
            mSendQueue.Pulse();
    }
}
