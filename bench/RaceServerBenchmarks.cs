/*
 * Measures the race server in two ways: a benchmark of one seat's turn inside this process, and a
 * probe that loads a real server process with bots. The probe starts the server, learns its port
 * from its first output line, takes all bots through sign-in and match start, then reads processor
 * time, memory and traffic at both ends of a timed window. A bot's calls must run in the order
 * `SignInAndQueue`, `Begin`, `Play`, since each leaves behind the key, role or token that the next
 * one needs. The bots' byte counters are shared between their play loops and the measuring thread.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Net.Message;
using RaceServer;

namespace Bench;

/// <summary>
/// The race server's work for one seat and one turn over UDP, as its loop does it: the turn message of the turns the
/// client has not confirmed (three, as at a round trip of 100 ms) built, framed, scrambled and sent to a loopback
/// socket, and the client's confirm datagram parsed and decoded. A match of two seats at 30 turns a second does it
/// 60 times a second.
/// </summary>
[MemoryDiagnoser]
public class RaceServerTurnBenchmarks : IDisposable
{
    /// <summary>
    /// Filled once and put into every message, so each invocation sends the same three turns under
    /// a new sequence number.
    /// </summary>
    private readonly List<RaceTurn> mTurns = [];
    private readonly List<Frame> mFrames = [];
    private Socket mSocket = null!;
    private Socket mSink = null!;
    private EndPoint mTarget = null!;
    private byte[] mConfirm = null!;
    private uint mSeq;

    [GlobalSetup]
    public void Setup()
    {
        // The input value is 1 + 2100 * 32 = 67201.
        for (uint id = 1; id <= 3; id++)
            mTurns.Add(new RaceTurn { Turnid = id, Input = { new RaceInput { Seq = id, Input = 1u | 2100u << 5 } } });
        mSink = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system choose a free port, so the target address can be read only after
        // the bind.
        mSink.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Asks for 16 MiB, room for the datagrams that pile up between two drains; the system may
        // grant less.
        mSink.ReceiveBufferSize = 1 << 24;
        mTarget = mSink.LocalEndPoint!;
        mSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        mSocket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Encoded once here, so the benchmark pays only for reading the confirm. The key must be
        // the one `SeatTurn` reads with.
        mConfirm = Frames.Encode(MessageID.RaceTurnConfirm, new MessageRaceTurnConfirm { Seq = 7, Sdate = 1_700_000_000_000, Una = 2 }.ToByteArray(),
            ServerSettings.CLIENT_INITIAL_KEY, 0x1234_5678_9ABC_DEF0, 0);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        mSocket.Dispose();
        mSink.Dispose();
    }

    [Benchmark]
    public int SeatTurn()
    {
        var message = new MessageRaceTurn { Ack = 5, Seq = ++mSeq, Sdate = (ulong)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
        message.Turns.AddRange(mTurns);
        byte[] frame = Frames.Encode(MessageID.RaceTurn, message, ServerSettings.CLIENT_INITIAL_KEY);
        mSocket.SendTo(frame, mTarget);
        // The list is reused, and `mFrames[0]` below must be the frame of this call.
        mFrames.Clear();
        Frames.ReadDatagram(mConfirm, ServerSettings.CLIENT_INITIAL_KEY, 65536, mFrames);
        MessageRaceTurnConfirm confirm = Wire.Parse(MessageRaceTurnConfirm.Parser, mFrames[0].Body);
        // The sink is drained now and then so the sends never find it full.
        if ((mSeq & 255) == 0)
            Drain();
        // Both halves of the work go into the result, so neither can be dropped: the frame's
        // length plus the confirm's `Una` of 2.
        return frame.Length + (int)confirm.Una;
    }

    private void Drain()
    {
        // `Receive` takes one datagram a call and would block on an empty socket, hence the check
        // of `Available` before each one.
        var buffer = new byte[2048];
        while (mSink.Available > 0)
            mSink.Receive(buffer);
    }
}

/// <summary>
/// "--probe race-server [matches] [seconds]": the race server (the Release build of tools/RaceServer) as a child
/// process with that many matches at once (50 by default) of two bots each on loopback: every bot signs in, finds
/// its match, loads, confirms every turn datagram and sends an input a second. Prints the server's processor time
/// per match-second over the measured seconds (10 by default), and its bytes per client per second.
/// </summary>
public static class RaceServerProbe
{
    public static void Run(string[] args)
    {
        // The first two arguments are "--probe" and "race-server", so the numbers start at index
        // 2.
        int matches = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 50;
        double seconds = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 10;
        string dll = ServerDll();
        // The process id in the name keeps probes running side by side from sharing a key file.
        string key = Path.Combine(Path.GetTempPath(), "probe-key-" + Environment.ProcessId + ".pem");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Every bot is on loopback: one address, which the server's bounds per address must let in.
        string room = (matches * 2 + 8).ToString(CultureInfo.InvariantCulture);
        // With port 0 the port is known only from the server's first output line. Matches of 3600
        // seconds outlast the warm-up and a window of ordinary length.
        foreach (string arg in new[] { dll, "--port", "0", "--matches", matches.ToString(CultureInfo.InvariantCulture), "--match-seconds", "3600",
                     "--key-file", key, "--idle-seconds", "60", "--per-address", room, "--handshakes", room, "--handshakes-per-address", room })
            info.ArgumentList.Add(arg);
        using var server = Process.Start(info)!;
        var loadLines = new List<string>();
        // Runs on another thread, hence the lock around the list. `Data` is null at the end of the
        // stream, which the comparison with true lets pass. Reading the error output also keeps
        // its pipe from filling up and stalling the server.
        server.ErrorDataReceived += (_, line) =>
        {
            if (line.Data?.Contains(" load: ", StringComparison.Ordinal) == true)
                lock (loadLines)
                    loadLines.Add(line.Data);
        };
        server.BeginErrorReadLine();
        try
        {
            // A null line means the output closed before anything was printed.
            string first = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server did not start");
            // The port is whatever follows the last colon, so the line must end with it.
            int port = int.Parse(first[(first.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
            var bots = new List<Bot>();
            for (int i = 0; i < matches * 2; i++)
                bots.Add(new Bot(port, "bot" + i.ToString(CultureInfo.InvariantCulture)));
            // All bots are queued before any calls `Begin`, which blocks until a match is found;
            // otherwise the few workers could sit waiting for partners not yet queued.
            Parallel.ForEach(bots, new ParallelOptions { MaxDegreeOfParallelism = 8 }, bot => bot.SignInAndQueue());
            Parallel.ForEach(bots, new ParallelOptions { MaxDegreeOfParallelism = 8 }, bot => bot.Begin());
            using var stop = new CancellationTokenSource();
            Task[] loops = [.. bots.Select(bot => Task.Run(() => bot.Play(stop.Token)))];
            // Past the start and the compiler's second pass over the hot code.
            Thread.Sleep(8000);
            // `Process` caches its figures, so without a refresh the second memory reading would
            // repeat the first.
            server.Refresh();
            TimeSpan cpu0 = server.TotalProcessorTime;
            long memory0 = server.PrivateMemorySize64;
            // The totals so far, subtracted later so that sign-in and warm-up traffic stay out of
            // the rates.
            long received0 = bots.Sum(b => b.Received), sent0 = bots.Sum(b => b.Sent);
            var watch = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            server.Refresh();
            TimeSpan cpu1 = server.TotalProcessorTime;
            long memory1 = server.PrivateMemorySize64;
            // The rates use the time really elapsed, as a sleep can overrun.
            double wall = watch.Elapsed.TotalSeconds;
            long received = bots.Sum(b => b.Received) - received0, sent = bots.Sum(b => b.Sent) - sent0;
            stop.Cancel();
            // A loop blocked in `Receive` sees the stop once its 500 ms timeout passes; the wait
            // lets the loops end before their sockets are disposed.
            Task.WaitAll(loops, TimeSpan.FromSeconds(5));
            // For example, 1500 ms of processor time for 50 matches over 10 s is 3 ms per
            // match-second, and 15 % of a core.
            double perMatchSecond = (cpu1 - cpu0).TotalMilliseconds / (matches * wall);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{matches} matches for {wall:F1} s: server processor time {(cpu1 - cpu0).TotalMilliseconds:F0} ms, {perMatchSecond:F3} ms per match-second ({100 * (cpu1 - cpu0).TotalSeconds / wall:F1} % of a core)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"per client: {received / (wall * bots.Count):F0} B/s received (turns), {sent / (wall * bots.Count):F0} B/s sent (confirms, inputs)"));
            // Growth is scaled to a minute: 2 MB more after 10 s prints as +12.0.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"server memory: {memory0 / 1048576.0:F1} MB, then {memory1 / 1048576.0:F1} MB ({(memory1 - memory0) / 1048576.0 * 60 / wall:+0.0;-0.0} MB a minute)"));
            // The server's own count of its heap, every 30 s: flat over a match that goes on.
            lock (loadLines)
                foreach (string line in loadLines)
                    Console.WriteLine("server " + line.Trim());
            foreach (Bot bot in bots)
                bot.Dispose();
        }
        finally
        {
            // Also reached when a bot fails, so the child process does not outlive the probe.
            if (!server.HasExited)
                server.Kill(entireProcessTree: true);
            File.Delete(key);
        }
    }

    // PROBE_SERVER_DLL names another build, for pairs of runs against it.
    private static string ServerDll() => ToolDll("RaceServer");

    /// <summary>The Release build of a tool of this checkout (the server: PROBE_SERVER_DLL when set).</summary>
    public static string ToolDll(string tool)
    {
        // An empty variable counts as unset.
        if (tool == "RaceServer" && Environment.GetEnvironmentVariable("PROBE_SERVER_DLL") is { Length: > 0 } other)
            return other;
        // Climbs from the running program's folder to the one holding Game.slnx;
        // `GetDirectoryName` returns null above the root, which ends the loop.
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Game.slnx")))
                return Path.Combine(dir, "tools", tool, "bin", "Release", "net10.0", tool + ".dll");
        throw new InvalidOperationException("no Game.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>A client of bare sockets: just enough of the protocol to play a match that never ends.</summary>
    private sealed class Bot : IDisposable
    {
        private readonly Socket mTcp = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        private readonly Socket mUdp = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly FrameStream mStream = new(1 << 20);
        private readonly string mName;
        private readonly int mPort;
        /// <summary>
        /// Scrambles the TCP frames: the initial key until the handshake is answered, then the one
        /// the server sent. UDP frames keep the initial key throughout.
        /// </summary>
        private uint mKey = ServerSettings.CLIENT_INITIAL_KEY;
        private uint mNo;
        private ulong mRole;
        private ulong mToken;
        private uint mSeq;
        private uint mSlot;
        /// <summary>
        /// Counts UDP datagrams only, while `Sent` counts TCP and UDP frames together.
        /// </summary>
        public long Received;
        public long Sent;

        public Bot(int port, string name)
        {
            mPort = port;
            mName = name;
            mTcp.Connect(IPAddress.Loopback, port);
            mUdp.Connect(IPAddress.Loopback, port);
            // Lets `Play` look at its stop token at least twice a second when no datagram comes.
            mUdp.ReceiveTimeout = 500;
        }

        public void SignInAndQueue()
        {
            using RSA rsa = RSA.Create(512);
            Send(MessageID.HandShake, new MessageHandShake { PublicKey = rsa.ExportSubjectPublicKeyInfoPem() });
            MessageHandShakeResp answer = Expect(MessageID.HandShakeResp, MessageHandShakeResp.Parser);
            RSAParameters p = rsa.ExportParameters(true);
            // Plain RSA decryption, c^d mod n over unsigned big-endian numbers. The result is the
            // key as decimal text: the bytes 31 32 33 in hex would give 123.
            var m = BigInteger.ModPow(new BigInteger(answer.Passwd.ToByteArray(), true, true), new BigInteger(p.D, true, true), new BigInteger(p.Modulus, true, true));
            mKey = uint.Parse(Encoding.UTF8.GetString(m.ToByteArray(true, true)), CultureInfo.InvariantCulture);
            Send(MessageID.VerifyAccount, new MessageVerifyAccount { OpenId = mName });
            Expect(MessageID.VerifyAccountResp, MessageVerifyAccountResp.Parser);
            Send(MessageID.EnterGame, new MessageEnterGame());
            mRole = Expect(MessageID.EnterGameResp, MessageEnterGameResp.Parser).SimpleData.Common.RoleId;
            // No answer is awaited here; `Begin` reads the next message this leads to.
            Send(MessageID.RaceEnterMatchRace, new MessageRaceEnterMatchRace());
        }

        public void Begin()
        {
            MessageRaceMatchCompleted found = Expect(MessageID.RaceMatchCompleted, MessageRaceMatchCompleted.Parser);
            // The slot comes from which side lists this bot's role first, and marks its inputs in
            // `Play`.
            mSlot = found.SideA[0].RoleId == mRole ? 0u : 1u;
            Send(MessageID.RaceTryBeginRace, new MessageRaceTryBeginRace { VerifyCode = found.VerifyCode, RoleId = mRole });
            mToken = Expect(MessageID.RaceBeginRace, MessageRaceBeginRace.Parser).Token;
            // Must follow the token's arrival, as `SendUdp` puts the token into every frame.
            SendUdp(MessageID.UdpEnableTest, new MessageUdpEnableTest());
            Send(MessageID.RaceLoadingCompleted, new MessageRaceLoadingCompleted());
        }

        public void Play(CancellationToken stop)
        {
            var buffer = new byte[65536];
            var frames = new List<Frame>();
            var nextInput = Stopwatch.StartNew();
            uint una = 0;
            while (!stop.IsCancellationRequested)
            {
                int length;
                try
                {
                    length = mUdp.Receive(buffer);
                }
                catch (SocketException)
                {
                    // Usually the timeout; going round again checks the stop token.
                    continue;
                }
                Interlocked.Add(ref Received, length);
                ReadOnlySpan<byte> rest = buffer.AsSpan(0, length);
                // A datagram may hold several frames: `used` tells how far each reached, and the
                // loop ends when no further frame can be read.
                while (rest.Length > 0 && Frames.TryRead(rest, ServerSettings.CLIENT_INITIAL_KEY, 1 << 20, out int used) is Frame frame)
                {
                    rest = rest[used..];
                    if (frame.Id != MessageID.RaceTurn)
                        continue;
                    MessageRaceTurn turn = MessageRaceTurn.Parser.ParseFrom(frame.Body);
                    // `una` is the last turn received without a gap. At 4, turns 4, 5, 6 take it
                    // to 6, while 6 and 7 alone leave it at 4.
                    foreach (RaceTurn t in turn.Turns)
                        if (t.Turnid == una + 1)
                            una++;
                    // Sent even when the datagram brought no new turn, echoing its `Seq` and
                    // `Sdate`.
                    SendUdp(MessageID.RaceTurnConfirm, new MessageRaceTurnConfirm { Seq = turn.Seq, Sdate = turn.Sdate, Una = una });
                }
                if (nextInput.Elapsed.TotalSeconds >= 1)
                {
                    nextInput.Restart();
                    // The shift binds before the or: slot 0 sends 1, slot 1 sends 536870913.
                    Send(MessageID.RaceInput, new MessageRaceInput { Inputs = { new RaceInput { Seq = ++mSeq, Input = mSlot << 29 | 1 } } });
                }
            }
        }

        private void Send(MessageID id, IMessage body)
        {
            // TCP frames are numbered from 1 and carry no token; UDP frames carry the token and
            // number 0.
            byte[] frame = Frames.Encode(id, body.ToByteArray(), mKey, 0, ++mNo);
            mTcp.Send(frame);
            Interlocked.Add(ref Sent, frame.Length);
        }

        private void SendUdp(MessageID id, IMessage body)
        {
            byte[] frame = Frames.Encode(id, body.ToByteArray(), ServerSettings.CLIENT_INITIAL_KEY, mToken, 0);
            mUdp.Send(frame);
            Interlocked.Add(ref Sent, frame.Length);
        }

        /// <summary>
        /// Blocks until a frame with this id arrives and throws away the others before it, so calls
        /// must follow the order in which the server sends.
        /// </summary>
        private T Expect<T>(MessageID id, MessageParser<T> parser) where T : IMessage<T>
        {
            while (true)
            {
                // Frames already buffered are used up before the socket is read, since one read
                // may bring several frames or only part of one.
                if (mStream.Next(mKey) is Frame frame)
                {
                    if (frame.Id == id)
                        return parser.ParseFrom(frame.Body);
                    continue;
                }
                int read = mTcp.Receive(mStream.Space(4096).Span);
                if (read == 0)
                    throw new InvalidOperationException(mName + ": the server closed the connection");
                // Only the bytes really read are handed to the stream, not the 4096 asked for.
                mStream.Commit(read);
            }
        }

        public void Dispose()
        {
            mTcp.Dispose();
            mUdp.Dispose();
        }
    }
}
