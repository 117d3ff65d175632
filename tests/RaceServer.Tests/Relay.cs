using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace RaceServer.Tests;

/// <summary>What the relay does to the traffic it carries.</summary>
public sealed record Faults
{
    /// <summary>Delay of every TCP chunk and datagram, drawn between the two bounds (order kept on TCP).</summary>
    public int DelayMinMs { get; init; }
    public int DelayMaxMs { get; init; }

    /// <summary>Shares of datagrams lost, sent twice, and held back so that later ones overtake them.</summary>
    public double UdpLoss { get; init; }
    public double UdpDuplicate { get; init; }
    public double UdpReorder { get; init; }

    /// <summary>TCP goes on in writes of at most this many bytes, each on its own (0: as it came).</summary>
    public int TcpWriteBytes { get; init; }

    public static readonly Faults None = new();
}

/// <summary>
/// A loopback relay between clients and the server, on one port for TCP and UDP as the server has: it delays,
/// drops, duplicates and reorders datagrams, delays TCP, and can cut every TCP connection at once.
/// </summary>
internal sealed class Relay : IDisposable
{
    private TcpListener mListener;
    private readonly UdpClient mUdp;
    private readonly ConcurrentDictionary<IPEndPoint, UdpClient> mUpstreams = new();
    private readonly List<(Socket Client, Socket Server)> mPairs = [];
    private readonly Random mRandom = new(12345);
    private readonly CancellationTokenSource mStop = new();
    // Not listening while down; under the lock of mPairs.
    private bool mDown;

    public Relay(Faults faults)
    {
        Faults = faults;
        for (int attempt = 0; ; attempt++)
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            try
            {
                mUdp = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                mListener = listener;
                Port = port;
                break;
            }
            catch (SocketException) when (attempt < 20)
            {
                listener.Stop();
            }
        }
        _ = Task.Run(AcceptAsync);
        _ = Task.Run(ReceiveFromClientsAsync);
    }

    public int Port { get; }

    /// <summary>The server's port; set before the first client connects.</summary>
    public int Upstream { get; set; }

    public Faults Faults { get; set; }

    public int TcpDrops { get; private set; }

    /// <summary>Cuts every TCP connection it carries, both ways, as a network failure would; for
    /// <paramref name="downFor"/> after it, a new connection is refused, as a server that is not back yet.</summary>
    public void DropTcp(TimeSpan downFor = default)
    {
        lock (mPairs)
        {
            if (downFor > TimeSpan.Zero && !mDown && !mStop.IsCancellationRequested)
            {
                // The kernel refuses while the listener is closed, however late the relay's own tasks run: deciding
                // in the accept loop let a connection of the down through when a busy test process ran the loop
                // after it, and the clients were back after fewer attempts than the down makes.
                mDown = true;
                mListener.Stop();
                _ = Task.Delay(downFor).ContinueWith(_ => ListenAgain(), TaskScheduler.Default);
            }
            foreach ((Socket client, Socket server) in mPairs)
            {
                client.Close(0);
                server.Close(0);
            }
            mPairs.Clear();
            TcpDrops++;
        }
    }

    private int Delay()
    {
        lock (mRandom)
            return Faults.DelayMaxMs <= 0 ? 0 : mRandom.Next(Faults.DelayMinMs, Faults.DelayMaxMs + 1);
    }

    private bool Chance(double share)
    {
        lock (mRandom)
            return share > 0 && mRandom.NextDouble() < share;
    }

    private async Task AcceptAsync()
    {
        while (!mStop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                TcpListener listener;
                lock (mPairs)
                    listener = mListener;
                client = await listener.AcceptSocketAsync(mStop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException
                or InvalidOperationException)
            {
                if (mStop.IsCancellationRequested)
                    return;
                // Down: listening again soon.
                await Task.Delay(10);
                continue;
            }
            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            client.NoDelay = true;
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, Upstream);
            }
            catch (SocketException)
            {
                client.Close(0);
                continue;
            }
            lock (mPairs)
                mPairs.Add((client, server));
            _ = Task.Run(() => PumpAsync(client, server));
            _ = Task.Run(() => PumpAsync(server, client));
        }
    }

    // Chunks keep their order: each is due no earlier than the one before it.
    private async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16384];
        DateTime lastDue = DateTime.MinValue;
        var outbox = System.Threading.Channels.Channel.CreateUnbounded<(DateTime Due, byte[] Bytes)>();
        Task writer = Task.Run(async () =>
        {
            try
            {
                await foreach ((DateTime due, byte[] bytes) in outbox.Reader.ReadAllAsync())
                {
                    TimeSpan wait = due - DateTime.UtcNow;
                    if (wait > TimeSpan.Zero)
                        await Task.Delay(wait);
                    int piece = Faults.TcpWriteBytes > 0 ? Faults.TcpWriteBytes : bytes.Length;
                    for (int at = 0; at < bytes.Length; at += piece)
                        await to.SendAsync(bytes.AsMemory(at, System.Math.Min(piece, bytes.Length - at)), SocketFlags.None);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            Close(from, to);
        });
        try
        {
            while (true)
            {
                int read = await from.ReceiveAsync(buffer, SocketFlags.None);
                if (read == 0)
                    break;
                DateTime due = DateTime.UtcNow.AddMilliseconds(Delay());
                if (due < lastDue)
                    due = lastDue;
                lastDue = due;
                outbox.Writer.TryWrite((due, buffer.AsSpan(0, read).ToArray()));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        outbox.Writer.TryComplete();
        await writer;
    }

    private void Close(Socket a, Socket b)
    {
        lock (mPairs)
            mPairs.RemoveAll(p => p.Client == a || p.Server == a);
        a.Close(0);
        b.Close(0);
    }

    private async Task ReceiveFromClientsAsync()
    {
        while (!mStop.IsCancellationRequested)
        {
            UdpReceiveResult received;
            try
            {
                received = await mUdp.ReceiveAsync(mStop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            IPEndPoint client = received.RemoteEndPoint;
            UdpClient upstream = mUpstreams.GetOrAdd(client, endpoint =>
            {
                var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
                socket.Connect(IPAddress.Loopback, Upstream);
                _ = Task.Run(() => ReceiveFromServerAsync(socket, endpoint));
                return socket;
            });
            Forward(received.Buffer, bytes => upstream.Send(bytes, bytes.Length));
        }
    }

    private async Task ReceiveFromServerAsync(UdpClient upstream, IPEndPoint client)
    {
        while (!mStop.IsCancellationRequested)
        {
            UdpReceiveResult received;
            try
            {
                received = await upstream.ReceiveAsync(mStop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            Forward(received.Buffer, bytes => mUdp.Send(bytes, bytes.Length, client));
        }
    }

    private void Forward(byte[] datagram, Action<byte[]> send)
    {
        if (Chance(Faults.UdpLoss))
            return;
        int copies = Chance(Faults.UdpDuplicate) ? 2 : 1;
        for (int i = 0; i < copies; i++)
        {
            int delay = Delay() + (Chance(Faults.UdpReorder) ? 40 : 0);
            if (delay == 0)
                Send(send, datagram);
            else
                _ = Task.Delay(delay).ContinueWith(_ => Send(send, datagram), TaskScheduler.Default);
        }
    }

    private void ListenAgain()
    {
        lock (mPairs)
        {
            if (mStop.IsCancellationRequested)
                return;
            // A stopped listener would start again on a new port (it was bound to port 0).
            var listener = new TcpListener(IPAddress.Loopback, Port);
            listener.Start();
            mListener = listener;
            mDown = false;
        }
    }

    private static void Send(Action<byte[]> send, byte[] datagram)
    {
        try
        {
            send(datagram);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        lock (mPairs)
        {
            mStop.Cancel();
            mListener.Stop();
        }
        mUdp.Dispose();
        foreach (UdpClient upstream in mUpstreams.Values)
            upstream.Dispose();
        DropTcp();
    }
}
