using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Google.Protobuf;
using Net.Message;

namespace RaceServer;

/// <summary>The server's log: one line per event, with the time, on standard error and optionally a file.</summary>
public sealed class ServerLog : IDisposable
{
    private readonly object mLock = new();
    private readonly StreamWriter? mFile;

    public ServerLog(string? file, bool verbose)
    {
        Verbose = verbose;
        if (!string.IsNullOrEmpty(file))
            mFile = new StreamWriter(file, append: true) { AutoFlush = true };
    }

    public bool Verbose { get; }

    /// <summary>Also receives every line (tests watch the log through it).</summary>
    public event Action<string>? Line;

    public void Info(string text)
    {
        string line = DateTime.UtcNow.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + text;
        lock (mLock)
        {
            Console.Error.WriteLine(line);
            mFile?.WriteLine(line);
        }
        Line?.Invoke(text);
    }

    public void Debug(string text)
    {
        if (Verbose)
            Info(text);
    }

    public void Dispose() => mFile?.Dispose();
}

/// <summary>What the network threads hand to the server's loop.</summary>
internal abstract record ServerEvent;

internal sealed record PeerOpened(TcpPeer Peer, ulong Token) : ServerEvent;

internal sealed record PeerFrame(TcpPeer Peer, Frame Frame) : ServerEvent;

internal sealed record PeerClosed(TcpPeer Peer) : ServerEvent;

/// <summary>
/// One TCP client. Its receive task cuts frames out of the stream and carries out the handshake itself, so that the
/// key changes exactly between the handshake and the next frame; everything else goes to the server's loop. Sends are
/// queued and written by a task of their own, so a client that stops reading cannot stall the loop: past the queue's
/// bound it is dropped.
/// </summary>
internal sealed class TcpPeer
{
    private const int SEND_QUEUE = 8192;

    private readonly Socket mSocket;
    private readonly Channel<byte[]> mOutbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(SEND_QUEUE)
    {
        // The writer (mostly the loop) runs the send itself while the socket takes it at once, rather than waking a
        // pool thread for every frame; a full socket leaves the rest to the completion.
        SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite, AllowSynchronousContinuations = true,
    });
    private readonly Action<ServerEvent> mPost;
    private readonly ServerLog mLog;
    private int mClosed;
    private volatile uint mSendKey;

    public TcpPeer(int id, Socket socket, uint initialKey, Action<ServerEvent> post, ServerLog log)
    {
        Id = id;
        mSocket = socket;
        mSendKey = initialKey;
        mPost = post;
        mLog = log;
        Remote = socket.RemoteEndPoint?.ToString() ?? "?";
    }

    public int Id { get; }

    public string Remote { get; }

    public bool Closed => Volatile.Read(ref mClosed) != 0;

    /// <summary>The client ended the stream itself; its frames before that are handled, unlike those of a peer the
    /// server dropped.</summary>
    public volatile bool ClosedByClient;

    /// <summary>Bytes written and read, for the figures.</summary>
    public long BytesSent;
    public long BytesReceived;

    /// <summary>The peer's address, for the bounds per address.</summary>
    public IPAddress? Address { get; init; }

    /// <summary>When it connected, on the server's clock.</summary>
    public double ConnectedAt { get; init; }

    // Counted among the handshakes in progress until it completes or the peer goes; under the peer set's lock.
    public bool Pending;

    /// <summary>Called on the receive thread once the handshake's key work is done, before the answer goes out.</summary>
    public Action<TcpPeer>? Handshaken { get; init; }

    // Owned by the loop thread.
    public Session? Session;
    public Seat? Seat;
    public string? Account;
    public double LastHeard;
    public HashSet<uint>? IgnoredIds;

    public string Name => Session != null ? "peer " + Id + " (" + Remote + ", " + Session.Account + ")" : "peer " + Id + " (" + Remote + ")";

    public void Send(MessageID id, IMessage? body)
    {
        if (Closed)
            return;
        byte[] frame = Frames.Encode(id, body, mSendKey);
        if (!mOutbox.Writer.TryWrite(frame))
            Close("it does not read what it is sent");
    }

    public void Start(uint initialKey, int maxBody)
    {
        _ = Task.Run(() => ReceiveAsync(initialKey, maxBody));
        _ = Task.Run(SendAsync);
    }

    /// <summary>Drops the client with one log line; later calls do nothing.</summary>
    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref mClosed, 1) != 0)
            return;
        mLog.Info(Name + " dropped: " + reason);
        mOutbox.Writer.TryComplete();
        try
        {
            mSocket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already gone.
        }
        catch (ObjectDisposedException)
        {
        }
        mSocket.Dispose();
        mPost(new PeerClosed(this));
    }

    private async Task ReceiveAsync(uint key, int maxBody)
    {
        var stream = new FrameStream(maxBody);
        bool handshaken = false;
        try
        {
            while (!Closed)
            {
                Memory<byte> space = stream.Space(8192);
                int read = await mSocket.ReceiveAsync(space, SocketFlags.None).ConfigureAwait(false);
                if (read == 0)
                {
                    // What it sent before it closed still counts (a player leaving sends the end of its race last).
                    ClosedByClient = true;
                    Close(stream.Buffered > 0 ? "closed by the client in the middle of a frame (" + stream.Buffered + " bytes of it)" : "closed by the client");
                    return;
                }
                Interlocked.Add(ref BytesReceived, read);
                stream.Commit(read);
                while (!Closed && stream.Next(key) is Frame frame)
                {
                    if (frame.Header.Messageno == 0)
                        throw new BadFrameException("TCP frame without a message number");
                    if (handshaken)
                    {
                        mPost(new PeerFrame(this, frame));
                        continue;
                    }
                    if (frame.Id != MessageID.HandShake)
                        throw new BadFrameException("first frame is message " + (uint)frame.Id + ", not the handshake");
                    MessageHandShake handShake = Body(frame, MessageHandShake.Parser);
                    uint newKey = KeyExchange.NewKey(key);
                    byte[] passwd = KeyExchange.EncryptKey(handShake.PublicKey, newKey);
                    Handshaken?.Invoke(this);
                    // The answer goes under the initial key; every frame after it, both ways, under the new one.
                    Send(MessageID.HandShakeResp, new MessageHandShakeResp { Passwd = ByteString.CopyFrom(passwd) });
                    mSendKey = newKey;
                    key = newKey;
                    handshaken = true;
                    mPost(new PeerOpened(this, handShake.Token));
                }
            }
        }
        catch (BadFrameException e)
        {
            Close("garbage: " + e.Message);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            ClosedByClient = true;
            Close("connection lost");
        }
    }

    private async Task SendAsync()
    {
        try
        {
            await foreach (byte[] frame in mOutbox.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                await mSocket.SendAsync(frame, SocketFlags.None).ConfigureAwait(false);
                Interlocked.Add(ref BytesSent, frame.Length);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            Close("connection lost while sending");
        }
    }

    /// <summary>Decodes a body with the type of its id; one that does not decode is garbage.</summary>
    public static T Body<T>(Frame frame, MessageParser<T> parser) where T : IMessage<T>
    {
        try
        {
            return Wire.Parse(parser, frame.Body);
        }
        catch (InvalidProtocolBufferException)
        {
            throw new BadFrameException("body of message " + (uint)frame.Id + " does not decode");
        }
    }
}

/// <summary>
/// The endpoints datagrams come from, each made once: a receive fills a reused address, which finds its endpoint
/// without a new object, and a send goes to the endpoint's kept address without serialising it again. Forged
/// sources could fill it; past its bound it starts again.
/// </summary>
internal sealed class UdpAddresses(AddressFamily family)
{
    private const int MAX_ADDRESSES = 10000;

    private readonly Dictionary<SocketAddress, IPEndPoint> mEndPoints = [];
    private readonly Dictionary<IPEndPoint, SocketAddress> mAddresses = [];
    private readonly IPEndPoint mAny = new(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);

    /// <summary>The address a receive fills in; read it with <see cref="EndPointOf"/> before the next receive.</summary>
    public SocketAddress Received { get; } = new(family);

    public IPEndPoint EndPointOf(SocketAddress received)
    {
        if (mEndPoints.TryGetValue(received, out IPEndPoint? endPoint))
            return endPoint;
        Trim();
        endPoint = (IPEndPoint)mAny.Create(received);
        // The key must not be the reused one.
        SocketAddress kept = endPoint.Serialize();
        mEndPoints[kept] = endPoint;
        mAddresses[endPoint] = kept;
        return endPoint;
    }

    public SocketAddress AddressOf(IPEndPoint endPoint)
    {
        if (mAddresses.TryGetValue(endPoint, out SocketAddress? address))
            return address;
        Trim();
        address = endPoint.Serialize();
        mAddresses[endPoint] = address;
        mEndPoints[address] = endPoint;
        return address;
    }

    private void Trim()
    {
        if (mEndPoints.Count < MAX_ADDRESSES && mAddresses.Count < MAX_ADDRESSES)
            return;
        mEndPoints.Clear();
        mAddresses.Clear();
    }
}
