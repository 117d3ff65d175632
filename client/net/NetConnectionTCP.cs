using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using IM;
using Net.Message;

namespace Client.Net;

/// <summary>
/// Framed, scrambled connection to a game or match server: a bounded blocking connect, an RSA handshake that
/// sets the scramble key, a receive thread from each connect and a send thread from each handshake, keep-alive
/// pings and re-sending of packets still awaiting the server's confirmation after a reconnection.
/// </summary>
public class NetConnectionTCP : NetConnection
{
    public const int MESSAGE_TIMEOUT = 3000;
    public const int SEND_QUEUE_CAPACITY = 100;
    /// <summary>Packets the receive queue holds before it grows (its bounds are <see cref="NetLimits"/>').</summary>
    public const int RECEIVE_QUEUE_CAPACITY = 100;
    public const int RECEIVE_BUFFER_SIZE = 10240;
    public const float PING_INTERVAL = 3.0f;
    public const int PING_TIMEOUT = 10000;

    private const int CONNECT_TIMEOUT = 5000;
    private const int RSA_KEY_BITS = 512;
    // How long a disconnect waits, at most, for the send thread to leave.
    private const int SEND_THREAD_STOP_TRIES = 50;
    private const int SEND_THREAD_STOP_SLICE = 2;

    private readonly BlockQueue<NetPacketProto> mSendQueue;
    private BadFrames? mBadFrames;
    // Packets queued and not yet written (or failed): a flush waits for none to be left.
    private int mUnwritten;
    private readonly ReceiveQueue mReceiveQueue;
    private readonly byte[] mReceiveBuffer;
    private Socket? mSocket;
    // Guards the socket and the connected flag together, so a thread of a replaced socket cannot close its successor.
    private readonly Lock mStateLock = new();
    private IPAddress? mAddress;
    private int mPort;
    private volatile bool mConnecting;
    private volatile bool mConnectingTimeout;
    private long mReceiveThreadAllocated;
    private SocketError mError;
    private readonly RSA mKeyPair;
    private volatile bool mHandShaken;
    private readonly MessagePing mPing;
    private readonly MessagePong mPong;
    private readonly Queue<long> mPingTimeStampQueue;
    private int mPingPongTimeIndex;
    private readonly long[] mPingPongTimes;
    private readonly Stopwatch mPingWatch;
    private float mPingTimer;
    private Thread? mRecvThread;
    private Thread? mSendThread;

    public NetConnectionTCP(string name) : base(name)
    {
        mReceiveBuffer = new byte[RECEIVE_BUFFER_SIZE];
        mSendQueue = new BlockQueue<NetPacketProto>(SEND_QUEUE_CAPACITY);
        mReceiveQueue = new ReceiveQueue(RECEIVE_QUEUE_CAPACITY);
        BlockMessageQueue = new MessageConfirmQueue();
        mPing = new MessagePing();
        mPong = new MessagePong();
        mPingTimeStampQueue = new Queue<long>(5);
        mPingPongTimes = new long[3];
        mPingWatch = new Stopwatch();
        mPingTimer = PING_INTERVAL;
        Passwd = DEFAULT_PASSWD;
        // Generated from the system's secure source, once per connection object.
        mKeyPair = RSA.Create(RSA_KEY_BITS);
    }

    public MessageConfirmQueue BlockMessageQueue { get; }

    /// <summary>Mean of the last three ping round trips, milliseconds.</summary>
    public long PingPongTime { get; private set; }

    public override bool IsWorking => Connected && mHandShaken;

    /// <summary>What the receive thread has queued for the main thread.</summary>
    internal ReceiveQueue ReceivedPackets => mReceiveQueue;

    /// <summary>The last connect ran out of time (rather than being refused or failing).</summary>
    public bool ConnectingTimedOut => mConnectingTimeout;

    public override bool Reliable => true;

    public override NetConnectionType Type => NetConnectionType.TCP;

    internal int PingTimeoutMilliseconds { get; set; } = PING_TIMEOUT;

    internal int MessageTimeoutMilliseconds { get; set; } = MESSAGE_TIMEOUT;

    internal Thread? ReceiveThread => mRecvThread;

    internal Thread? SendThread => mSendThread;

    /// <summary>Bytes the receive thread had allocated when its latest read returned, before handling it.</summary>
    internal long ReceiveThreadAllocatedBytes => Volatile.Read(ref mReceiveThreadAllocated);

    public override void Connect(string host, int port)
    {
        if (mConnecting)
            return;
        mHandShaken = false;
        mConnecting = true;
        if (!HostAnalyzer.AnalyzeHost(host, out IPAddress? address))
        {
            mConnecting = false;
            OnConnectionFinished?.Invoke(false, "Invalid host " + host + " !");
            return;
        }

        // A live connection is dropped first, so its socket and threads do not outlive it.
        if (mSocket != null)
            Disconnect();
        mAddress = address;
        mPort = port;
        mConnectingTimeout = false;
        Passwd = DEFAULT_PASSWD;

        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        lock (mStateLock)
            mSocket = socket;
        bool connected = ConnectWithin(socket, address, port, CONNECT_TIMEOUT, out bool timedOut);
        mConnectingTimeout = timedOut;
        mConnecting = false;
        if (!connected)
        {
            if (!DropIfCurrent(socket))
                CloseSocket(socket);
            OnConnectionFinished?.Invoke(false, "");
            return;
        }
        bool current;
        lock (mStateLock)
        {
            current = ReferenceEquals(socket, mSocket);
            if (current)
            {
                // Reset before any answer can arrive, so the main thread never meets the ping state half-reset.
                ResetPing();
                Connected = true;
            }
        }
        // Dropped by another thread meanwhile: a failed connect, which its caller must hear of.
        if (!current)
        {
            CloseSocket(socket);
            OnConnectionFinished?.Invoke(false, "");
            return;
        }
        mRecvThread = StartDaemonThread(() => ReceiveData(socket));
        SendHandShake(socket);
    }

    /// <summary>
    /// Connects with a blocking call on a thread of its own, waiting for it at most <paramref name="timeoutMs"/>;
    /// past that the socket is closed, which ends the call. On Unix a socket that has seen one asynchronous or
    /// non-blocking call emulates every later blocking receive, which allocates for each read; this one never does.
    /// </summary>
    private static bool ConnectWithin(Socket socket, IPAddress address, int port, int timeoutMs, out bool timedOut)
    {
        timedOut = false;
        bool connected = false;
        var connect = new Thread(() =>
        {
            try
            {
                socket.Connect(address, port);
                connected = socket.Connected;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Refused, unreachable, or closed by the time-out below.
            }
        }) { IsBackground = true, Name = "TCP connect" };
        connect.Start();
        if (connect.Join(timeoutMs))
            return connected;
        timedOut = true;
        CloseSocket(socket);
        connect.Join(timeoutMs);
        return false;
    }

    public override void SendPacket<T>(MessageID id, T message) => SendPacket(id, message, true);

    /// <summary>Queues a message; <paramref name="countSeq"/> does not change the frame.</summary>
    public void SendPacket<T>(MessageID id, T message, bool countSeq) where T : IMessage<T>
        => Queue(DirectSetupPacket(id, message, countSeq));

    public override void SendPacket(MessageID id, byte[] bytes)
    {
        NetPacketProto packet = NetPacketProto.GetPooled();
        packet.WriteMessageNumber = true;
        packet.Setup(id, bytes, 0UL, 0U);
        packet.NeedConfirm = BlockMessageQueue.CheckBlock(packet);
        Queue(packet);
    }

    public override void SendEmpty(MessageID id)
    {
        NetPacketProto packet = NetPacketProto.GetPooled();
        packet.WriteMessageNumber = true;
        packet.SetupEmpty(id, 0UL, 0U);
        packet.NeedConfirm = BlockMessageQueue.CheckBlock(packet);
        Queue(packet);
    }

    /// <summary>Builds a packet as the sends do, without queueing it.</summary>
    public NetPacketProto DirectSetupPacket<T>(MessageID id, T message, bool countSeq) where T : IMessage<T>
    {
        NetPacketProto packet = NetPacketProto.GetPooled();
        packet.WriteMessageNumber = true;
        packet.Setup(id, message, 0UL, 0U);
        packet.NeedConfirm = BlockMessageQueue.CheckBlock(packet);
        return packet;
    }

    public override void HandleReceivedPacket(PacketHandler handler)
    {
        while (mReceiveQueue.TryDequeue(out NetPacketProto? packet))
        {
            try
            {
                switch (packet.ID)
                {
                    case MessageID.HandShakeResp:
                        OnHandShaken();
                        break;
                    case MessageID.Ping:
                        if (Connected)
                            SendPacket(MessageID.Pong, mPong, false);
                        break;
                    case MessageID.Pong:
                        OnPong();
                        handler(packet);
                        break;
                    case MessageID.OperatorCompleted:
                        var completed = packet.Read(Wire.Discarding(MessageOperatorCompleted.Parser));
                        BlockMessageQueue.OnConfirm((int)completed.Messageid)?.Dispose();
                        break;
                    default:
                        handler(packet);
                        break;
                }
            }
            catch (Exception e)
            {
                LogManager.Common.Error("Handle net packet error! error message: {0}", e);
            }
            finally
            {
                packet.Dispose();
            }
        }
    }

    public override void UpdateStatus(float deltaTime)
    {
        // Keep-alive runs only once a handshake answer has set a key.
        if (!Connected || Passwd == DEFAULT_PASSWD)
            return;
        if (mPingTimeStampQueue.Count > 0
            && mPingWatch.ElapsedMilliseconds - mPingTimeStampQueue.Peek() >= PingTimeoutMilliseconds)
        {
            Disconnect();
            return;
        }
        if (BlockMessageQueue.Count > 0 && BlockMessageQueue.ElapsedMilliseconds > MessageTimeoutMilliseconds)
        {
            Disconnect();
            return;
        }
        mPingTimer += deltaTime;
        if (mPingTimer >= PING_INTERVAL)
        {
            SendPacket(MessageID.Ping, mPing, false);
            mPingTimeStampQueue.Enqueue(mPingWatch.ElapsedMilliseconds);
            mPingTimer = 0;
        }
    }

    public override void Disconnect() => Drop(null);

    public override bool Flush(TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Connected && Volatile.Read(ref mUnwritten) > 0)
        {
            if (watch.Elapsed > timeout)
                return false;
            Thread.Sleep(1);
        }
        return Volatile.Read(ref mUnwritten) <= 0;
    }

    private void Queue(NetPacketProto packet)
    {
        Interlocked.Increment(ref mUnwritten);
        mSendQueue.Enqueue(packet);
    }

    /// <summary>
    /// What a socket's own threads call when it fails: drops the connection only while that socket is still its
    /// socket, since the main thread may have connected again meanwhile. True when it dropped it.
    /// </summary>
    internal bool DropIfCurrent(Socket socket) => Drop(socket);

    /// <summary>Drops the connection; with <paramref name="only"/>, only while that is its socket. A connection
    /// dropped after its socket connected but before the handshake was taken reports the connect as failed: its
    /// caller waits for an outcome, and no other would come.</summary>
    private bool Drop(Socket? only)
    {
        Socket? socket;
        bool awaitingHandshake;
        lock (mStateLock)
        {
            socket = mSocket;
            if (only != null && !ReferenceEquals(only, socket))
                return false;
            awaitingHandshake = Connected && !mHandShaken;
            mSocket = null;
            Connected = false;
            mHandShaken = false;
            Passwd = DEFAULT_PASSWD;
        }
        BlockMessageQueue.ResetTicking();
        mSendQueue.Pulse();
        mPingWatch.Stop();
        Array.Clear(mReceiveBuffer);
        if (socket != null)
            CloseSocket(socket);
        AwaitSendThreadEnd();
        OnDisconnected?.Invoke();
        if (awaitingHandshake)
            OnConnectionFinished?.Invoke(false, "");
        return true;
    }

    /// <summary>The socket of the latest connect, until it is dropped.</summary>
    internal Socket? CurrentSocket => mSocket;

    /// <summary>The public key as PEM text (X.509 SubjectPublicKeyInfo).</summary>
    public string PemPublicKey() => mKeyPair.ExportSubjectPublicKeyInfoPem();

    /// <summary>
    /// Takes the key from the server's answer: raw RSA with the private key, read as a decimal number. An empty
    /// answer keeps the current key; one that is not such a number throws.
    /// </summary>
    public void DecryptPassword(byte[] bytes)
    {
        if (bytes.Length == 0)
            return;
        RSAParameters parameters = mKeyPair.ExportParameters(true);
        try
        {
            var modulus = new BigInteger(parameters.Modulus, isUnsigned: true, isBigEndian: true);
            var exponent = new BigInteger(parameters.D, isUnsigned: true, isBigEndian: true);
            var cipher = new BigInteger(bytes, isUnsigned: true, isBigEndian: true);
            if (cipher >= modulus)
                throw new CryptographicException("handshake answer is out of the key's range");
            byte[] plain = BigInteger.ModPow(cipher, exponent, modulus).ToByteArray(isUnsigned: true, isBigEndian: true);
            string text = Encoding.UTF8.GetString(plain).Trim('\0', ' ', '\t', '\r', '\n');
            if (!uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out uint key))
                throw new CryptographicException("handshake answer is not a 32-bit key");
            Passwd = key;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(parameters.D);
            CryptographicOperations.ZeroMemory(parameters.P);
            CryptographicOperations.ZeroMemory(parameters.Q);
            CryptographicOperations.ZeroMemory(parameters.DP);
            CryptographicOperations.ZeroMemory(parameters.DQ);
            CryptographicOperations.ZeroMemory(parameters.InverseQ);
        }
    }

    public void HandleSocketError()
    {
        if (Connected)
            Disconnect();
    }

    private void SendHandShake(Socket socket)
    {
        var handShake = new MessageHandShake { PublicKey = PemPublicKey(), Token = Token };
        NetPacketProto packet = DirectSetupPacket(MessageID.HandShake, handShake, true);
        bool keep = packet.NeedConfirm;
        try
        {
            WriteAll(socket, packet.CryptData(Passwd), packet.RawDataLength);
        }
        catch (Exception)
        {
            DropIfCurrent(socket);
        }
        finally
        {
            if (!keep)
                packet.Dispose();
        }
    }

    private void OnHandShaken()
    {
        if (!Connected)
            return;
        mHandShaken = true;
        foreach (NetPacketProto packet in BlockMessageQueue.GetBlockedPackets())
            if (!mSendQueue.CheckDuplicated(packet))
                Queue(packet);
        Socket? socket = mSocket;
        if (socket != null)
            mSendThread = StartDaemonThread(() => SendData(socket));
        OnConnectionFinished?.Invoke(true, "");
    }

    private void ReceiveData(Socket socket)
    {
        // The packet under assembly belongs to this thread, so a half frame of a dropped connection never
        // reaches the next one.
        NetPacketProto? currentPacket = null;
        try
        {
            while (IsCurrent(socket))
            {
                int length = socket.Receive(mReceiveBuffer, 0, RECEIVE_BUFFER_SIZE, SocketFlags.None, out SocketError error);
                Volatile.Write(ref mReceiveThreadAllocated, GC.GetAllocatedBytesForCurrentThread());
                mError = error;
                // An error or the end of the stream: the server is gone, unless we closed the socket ourselves.
                if (error != SocketError.Success || length == 0)
                {
                    if (!IsCurrent(socket))
                        return;
                    LogManager.Common.Info("TCP({0}): connection lost ({1})", Name, length == 0 ? "closed by the server" : mError);
                    DropIfCurrent(socket);
                    return;
                }
                if (!ProcessReceivedData(socket, length, ref currentPacket))
                    return;
            }
        }
        catch (Exception e)
        {
            if (!IsCurrent(socket))
                return;
            // A frame that cannot be one (a wrong header length, a header that does not decode) leaves the stream out
            // of step: nothing after it can be read.
            if (e is InvalidDataException)
                LogManager.Common.Error("TCP({0}): dropped a bad frame ({1}), disconnecting", Name, e.Message);
            else if (e is not SocketException and not ObjectDisposedException)
                LogManager.Common.Error("TCP({0}): receive failed, disconnecting: {1}", Name, e);
            DropIfCurrent(socket);
        }
    }

    /// <summary>Assembles every frame of one read; false when the connection went down meanwhile.</summary>
    private bool ProcessReceivedData(Socket socket, int length, ref NetPacketProto? currentPacket)
    {
        int offset = 0;
        while (offset < length)
        {
            NetPacketProto packet = currentPacket ??= NetPacketProto.GetPooled();
            NetPacketWriteResult result = packet.ReceiveStream(Passwd, mReceiveBuffer, length, out int consumed, offset);
            if (result == NetPacketWriteResult.Completed)
            {
                // The key must be in place before the next frame of this read is unscrambled.
                if (packet.ID == MessageID.HandShakeResp)
                    DecryptPassword(packet.Read(Wire.Discarding(MessageHandShakeResp.Parser)).Passwd.ToByteArray());
                if (!IsCurrent(socket))
                    return false;
                currentPacket = null;
                if (!mReceiveQueue.TryEnqueue(packet))
                {
                    packet.Dispose();
                    LogManager.Common.Error("TCP({0}): receive queue full ({1} packets, {2} bytes), disconnecting", Name,
                        mReceiveQueue.Count, mReceiveQueue.Bytes);
                    DropIfCurrent(socket);
                    return false;
                }
            }
            else if (result == NetPacketWriteResult.Error)
            {
                packet.Dispose();
                currentPacket = null;
                // The frame's length was right, so the stream is still in step; a peer that keeps at it is let go.
                mBadFrames ??= new BadFrames("TCP(" + Name + ")", LogManager.Common);
                if (mBadFrames.Drop("bad CRC", Environment.TickCount64))
                {
                    DropIfCurrent(socket);
                    return false;
                }
            }
            if (consumed <= 0)
                throw new InvalidDataException("frame assembly made no progress");
            offset += consumed;
        }
        return IsCurrent(socket);
    }

    private void SendData(Socket socket)
    {
        while (IsCurrent(socket))
        {
            NetPacketProto? packet = mSendQueue.Dequeue();
            if (packet == null)
                continue;
            // Read before the write: once confirmed, the packet may be back in the pool.
            bool keep = packet.NeedConfirm;
            bool failed = false;
            try
            {
                WriteAll(socket, packet.CryptData(Passwd), packet.RawDataLength);
            }
            catch (Exception)
            {
                failed = true;
            }
            finally
            {
                if (!keep)
                    packet.Dispose();
                Interlocked.Decrement(ref mUnwritten);
            }
            if (failed)
            {
                DropIfCurrent(socket);
                return;
            }
        }
    }

    private void OnPong()
    {
        if (!Connected)
            return;
        if (mPingTimeStampQueue.Count == 0)
            throw new InvalidOperationException("pong without an outstanding ping");
        long sample = mPingWatch.ElapsedMilliseconds - mPingTimeStampQueue.Dequeue();
        mPingPongTimes[mPingPongTimeIndex] = sample;
        mPingPongTimeIndex = (mPingPongTimeIndex + 1) % mPingPongTimes.Length;
        PingPongTime = (mPingPongTimes[0] + mPingPongTimes[1] + mPingPongTimes[2]) / 3;
    }

    private void ResetPing()
    {
        mPingWatch.Restart();
        mPingTimer = 0;
        mPingTimeStampQueue.Clear();
        mPingPongTimes[0] = mPingPongTimes[1] = mPingPongTimes[2] = 60;
        PingPongTime = 60;
        mPingPongTimeIndex = 0;
    }

    /// <summary>
    /// A pulse given just before the send thread starts waiting is lost, so pulse again until it has left. Not
    /// from the send thread itself, which leaves on its own after a failed write.
    /// </summary>
    private void AwaitSendThreadEnd()
    {
        Thread? thread = mSendThread;
        if (thread == null || thread == Thread.CurrentThread)
            return;
        for (int i = 0; i < SEND_THREAD_STOP_TRIES && thread.IsAlive; i++)
        {
            mSendQueue.Pulse();
            thread.Join(SEND_THREAD_STOP_SLICE);
        }
    }

    private bool IsCurrent(Socket socket) => Connected && ReferenceEquals(socket, mSocket);

    private static void WriteAll(Socket socket, byte[] buffer, int length)
    {
        int sent = 0;
        while (sent < length)
            sent += socket.Send(buffer, sent, length - sent, SocketFlags.None);
    }

    private static void CloseSocket(Socket socket)
    {
        try
        {
            if (socket.Connected)
                socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // Closing goes ahead whatever the peer did.
        }
        socket.Close();
    }
}
