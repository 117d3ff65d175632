/*
 * Checks how the headless client ends when the server turns hostile right after a correct
 * handshake. HostileServer listens on a loopback port and serves each connection on its own task:
 * it reads frames, answers the first with a new key, then answers each later one with what its row
 * prescribes. The test runs the client against it and reads exit code and stderr. Connections
 * share the random source, under a lock, and the answer counter; key and message number belong to
 * one connection.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Net.Message;

namespace RaceServer.Tests;

/// <summary>
/// A game server that takes the handshake and then answers with what no server should send. The headless client, the
/// product's own online path, must end on its own with a message and exit code 1: never an unhandled exception, never
/// a wait without end.
/// </summary>
public sealed class HostileServerTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(HostileServer.SIGN_IN_BODIES)]
    [InlineData(HostileServer.EVERY_ID)]
    [InlineData(HostileServer.NOT_FRAMES)]
    public void TheHeadlessClientEndsWithAMessageAndExitCodeOne(string row)
    {
        // Declared before the client and so disposed after it: the client's end closes the socket
        // on which Serve may be blocked.
        using var server = new HostileServer(row);
        using Child client = Child.Start("Duel", "--server", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture),
            "--account", "hostile", "--install", Tools.Install, "--timeout", "60");

        // Longer than the 60 given as --timeout, so the client's own limit can act first.
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(90)), "the client did not end:\n" + client.Stderr);
        output.WriteLine(client.Stderr);
        Assert.True(client.ExitCode == 1, $"exit code {client.ExitCode}:\n{client.Stderr}");
        Assert.Contains("online run failed: ", client.Stderr);
        Assert.DoesNotContain("Unhandled exception", client.Stderr);
        // The handshake is not counted, so this proves the client got past it and failed on the
        // hostile answers.
        Assert.True(server.FramesAnswered > 0, "the client sent nothing after its handshake:\n" + client.Stderr);
    }
}

/// <summary>Takes each client's handshake as a game server does; then, for each frame the client sends, answers by
/// its row: the sign-in's answers with random bodies, random bodies under every id the client reads, or random bytes
/// that are no frames at all.</summary>
internal sealed class HostileServer : IDisposable
{
    /// <summary>
    /// The row texts are test arguments, the cases of Answer and, by their length, the random seed.
    /// </summary>
    public const string SIGN_IN_BODIES = "random bodies on the sign-in's answers";
    public const string EVERY_ID = "random bodies under every id the client reads";
    public const string NOT_FRAMES = "random bytes instead of frames";

    private static readonly MessageID[] READ_IDS =
    [
        MessageID.VerifyAccountResp, MessageID.SelectZoneResp, MessageID.EnterGameResp, MessageID.EmptyRole, MessageID.KickGame,
        MessageID.RaceEnterMatchState, MessageID.RaceRefreshMatchTick, MessageID.RaceMatchCompleted, MessageID.RaceBeginRace,
        MessageID.RaceRefreshSchedule, MessageID.RaceBegan, MessageID.RaceTurn, MessageID.RaceLoadTurnResp,
        MessageID.RaceRefreshControlNpc, MessageID.OperatorCompleted, MessageID.Pong, MessageID.Ping, MessageID.HandShakeResp,
    ];

    /// <summary>
    /// Port 0 lets the system pick a free port; Port can report it only once the constructor has
    /// started the listener.
    /// </summary>
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly string mRow;
    /// <summary>
    /// Random is not thread-safe, and connections run in parallel, so Answer locks it.
    /// </summary>
    private readonly Random mRandom;
    private readonly CancellationTokenSource mStop = new();
    private int mAnswered;

    public HostileServer(string row)
    {
        mRow = row;
        // Seeds are the lengths 38, 45 and 30, so each row draws its own repeatable sequence; a
        // row text of another length changes it.
        mRandom = new Random(row.Length);
        mListener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)mListener.LocalEndpoint).Port;

    public int FramesAnswered => Volatile.Read(ref mAnswered);

    private async Task AcceptAsync()
    {
        while (!mStop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                // Dispose ends this wait by cancelling the token or stopping the listener; the
                // exceptions of both mean a normal end.
                socket = await mListener.AcceptSocketAsync(mStop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(socket));
        }
    }

    private void Serve(Socket socket)
    {
        using (socket)
        {
            var stream = new FrameStream(1 << 20);
            uint key = ServerSettings.CLIENT_INITIAL_KEY;
            uint messageNo = 0;
            bool handshaken = false;
            try
            {
                while (!mStop.IsCancellationRequested)
                {
                    int read = socket.Receive(stream.Space(8192).Span);
                    if (read == 0)
                        return;
                    stream.Commit(read);
                    // One read may hold several frames or part of one, so this takes frames until
                    // none is left and then receives more. The key is passed anew each time, so
                    // frames behind the handshake are read with the new one.
                    while (stream.Next(key) is Frame frame)
                    {
                        if (!handshaken)
                        {
                            MessageHandShake handShake = MessageHandShake.Parser.ParseFrom(frame.Body);
                            uint newKey = KeyExchange.NewKey(key);
                            byte[] passwd = KeyExchange.EncryptKey(handShake.PublicKey, newKey);
                            // Sent under the old key, because the client learns the new one only
                            // from this reply; switching earlier would make it unreadable.
                            socket.Send(Frames.Encode(MessageID.HandShakeResp,
                                new MessageHandShakeResp { Passwd = ByteString.CopyFrom(passwd) }.ToByteArray(), key, 0, ++messageNo));
                            key = newKey;
                            handshaken = true;
                            continue;
                        }
                        // Counted before sending, so a frame still counts if the client has
                        // already closed the connection.
                        Interlocked.Increment(ref mAnswered);
                        socket.Send(Answer(frame.Id, key, ref messageNo));
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or BadFrameException)
            {
            }
        }
    }

    private byte[] Answer(MessageID asked, uint key, ref uint messageNo)
    {
        lock (mRandom)
        {
            switch (mRow)
            {
                case SIGN_IN_BODIES:
                    MessageID answer = asked switch
                    {
                        MessageID.VerifyAccount => MessageID.VerifyAccountResp,
                        MessageID.SelectZone => MessageID.SelectZoneResp,
                        MessageID.EnterGame => MessageID.EnterGameResp,
                        _ => MessageID.OperatorCompleted,
                    };
                    // Only the body is random: id, key and running number go through the same
                    // encoding as the handshake reply, so the damage lies in the body.
                    return Frames.Encode(answer, RandomBytes(1, 64), key, 0, ++messageNo);
                case EVERY_ID:
                    var frames = new List<byte>();
                    // Eight frames go out in one send, with ids that may repeat and bodies that
                    // may be empty. After the handshake reply took number 1, the first batch
                    // carries 2 to 9.
                    for (int i = 0; i < 8; i++)
                        frames.AddRange(Frames.Encode(READ_IDS[mRandom.Next(READ_IDS.Length)], RandomBytes(0, 96), key, 0, ++messageNo));
                    return [.. frames];
                default:
                    // Skips Frames.Encode, so these bytes carry no frame and use up no message
                    // number.
                    return RandomBytes(512, 2048);
            }
        }
    }

    private byte[] RandomBytes(int least, int most)
    {
        // Next excludes its upper bound, hence the 1 added: (1, 64) gives 1 to 64 bytes. Callers
        // hold the lock on mRandom.
        var bytes = new byte[mRandom.Next(least, most + 1)];
        mRandom.NextBytes(bytes);
        return bytes;
    }

    public void Dispose()
    {
        // Stops the accepting only; a Serve blocked in Receive returns when its client closes.
        mStop.Cancel();
        mListener.Stop();
    }
}
