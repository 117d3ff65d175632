using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Net.Message;
using RaceServer;

namespace RaceServer.Tests;

/// <summary>A match of the server and two headless clients as child processes, optionally through a relay.</summary>
internal sealed partial class LockstepMatch : IDisposable
{
    /// <summary>Turns a second of most rows: six times the match clock, which the clients follow at up to fifteen.</summary>
    public const int FAST = 180;

    public static readonly TimeSpan MatchTimeout = TimeSpan.FromSeconds(120);

    private readonly string mDir = Path.Combine(Path.GetTempPath(), "lockstep-" + Guid.NewGuid().ToString("N"));

    public LockstepMatch(Faults? faults, int turnRate, string[] clientA, string[] clientB, int matchSeconds = 3, string? install = null)
    {
        Directory.CreateDirectory(mDir);
        if (faults != null)
            Relay = new Relay(faults);
        List<string> args =
        [
            "--port", "0", "--seed", "11", "--match-seconds", matchSeconds.ToString(CultureInfo.InvariantCulture), "--turn-rate", turnRate.ToString(CultureInfo.InvariantCulture),
            "--key-file", Path.Combine(mDir, "key.pem"), "--exit-after", "1", "--idle-seconds", "15",
        ];
        if (Relay != null)
            args.AddRange(["--advertise", "127.0.0.1:" + Relay.Port.ToString(CultureInfo.InvariantCulture)]);
        Server = Child.Start("RaceServer", [.. args]);
        try
        {
            ServerPort = int.Parse(PortOf().Match(Server.FirstLine(TimeSpan.FromSeconds(30))).Groups[1].Value, CultureInfo.InvariantCulture);
            if (Relay != null)
                Relay.Upstream = ServerPort;
            int port = Relay?.Port ?? ServerPort;
            install ??= Tools.Install;
            A = Child.Start("Duel", [.. ClientArgs("a", port, install), .. clientA]);
            B = Child.Start("Duel", [.. ClientArgs("b", port, install), .. clientB]);
        }
        catch
        {
            // The test never gets to dispose a match that did not start.
            Dispose();
            throw;
        }
    }

    [GeneratedRegex(@"^listening [0-9.]+:(\d+)$")]
    private static partial Regex PortOf();

    private string[] ClientArgs(string account, int port, string install) =>
    [
        "--server", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--account", account, "--hash-every", "10",
        "--dump", DumpOf(account), "--install", install, "--timeout", "110",
    ];

    public string DumpOf(string account) => Path.Combine(mDir, account + ".dump");

    public Relay? Relay { get; }

    public Child Server { get; }

    public int ServerPort { get; }

    public Child A { get; } = null!;

    public Child B { get; } = null!;

    public bool WaitForBegin() => Server.WaitForError(" began (", TimeSpan.FromSeconds(60));

    /// <summary>Waits for the match to begin, then about two seconds of play: past the opening count-down (150
    /// turns), well before a 20 s clock ends at six times its pace (about 4 s).</summary>
    public void WaitForPlay()
    {
        Assert.True(WaitForBegin(), "the match did not begin:\n" + Server.Stderr);
        Thread.Sleep(2000);
    }

    /// <summary>Both clients said their race connection came back, after at least that many attempts, and the
    /// server saw both back in the match.</summary>
    public void AssertBothReconnected(int leastAttempts = 1)
    {
        foreach (Child client in new[] { A, B })
        {
            Match back = ReconnectLine().Match(client.Stderr);
            Assert.True(back.Success, client.Stderr + "\nserver:\n" + Server.Stderr);
            Assert.True(int.Parse(back.Groups[1].Value, CultureInfo.InvariantCulture) >= leastAttempts, client.Stderr);
        }
        Assert.Contains("back in match", Server.Stderr);
    }

    [GeneratedRegex(@"race connection back after [0-9.]+ s and (\d+) attempts")]
    private static partial Regex ReconnectLine();

    /// <summary>Both clients tried to connect again for the bound, a few times a minute rather than in every frame,
    /// then ended with the message and exit code 1.</summary>
    public void AssertBothGaveUp()
    {
        foreach (Child client in new[] { A, B })
        {
            Assert.True(client.WaitForExit(MatchTimeout), "a client did not end:\n" + client.Stderr);
            Assert.True(client.ExitCode == 1, $"exit code {client.ExitCode}:\n{client.Stderr}");
            Assert.Contains("online run failed: The connection to the match server was lost and did not come back within 30 s.", client.Stderr);
            Match gone = GoneLine().Match(client.Stderr);
            Assert.True(gone.Success, client.Stderr);
            Assert.InRange(int.Parse(gone.Groups[1].Value, CultureInfo.InvariantCulture), 5, 15);
        }
    }

    [GeneratedRegex(@"race connection not back after (\d+) attempts")]
    private static partial Regex GoneLine();

    /// <summary>Waits for both clients; both must have played the match to its end with the same trace.</summary>
    public void AssertBothFinishedInLockstep()
    {
        bool a = A.WaitForExit(MatchTimeout), b = B.WaitForExit(MatchTimeout);
        Assert.True(a && b, "a client did not finish in time\nA:\n" + A.Stderr + "\nB:\n" + B.Stderr + "\nserver:\n" + Server.Stderr);
        Assert.True(A.ExitCode == 0 && B.ExitCode == 0,
            $"exit codes {A.ExitCode} and {B.ExitCode}\nA:\n{A.Stderr}\nB:\n{B.Stderr}\nserver:\n{Server.Stderr}");
        if (A.Stdout != B.Stdout)
        {
            using Child diff = Child.Start("Duel", "--diff", DumpOf("a"), DumpOf("b"));
            diff.WaitForExit(TimeSpan.FromSeconds(30));
            Assert.Fail("the clients' traces differ:\n" + diff.Stdout + "\nA:\n" + A.Stdout + "\nB:\n" + B.Stdout);
        }
        Assert.Contains("ended", A.Stdout);
        Assert.Matches(@"turn 10 hash [0-9a-f]{16}", A.Stdout);
        Assert.True(Server.WaitForExit(TimeSpan.FromSeconds(20)), "the server did not exit after its match:\n" + Server.Stderr);
        Assert.Contains("every player ended it", Server.Stderr);
        Assert.DoesNotContain("DIFFER", Server.Stderr);
    }

    public void Dispose()
    {
        A?.Dispose();
        B?.Dispose();
        Server.Dispose();
        Relay?.Dispose();
        try
        {
            Directory.Delete(mDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

// The rows of one class run one after another, the classes side by side.

/// <summary>
/// An install whose table bundle was edited in place (the shot clip's release event turned into a hold, the same
/// length, so the bundle still opens): both clients refuse the match before it starts and exit with the reason.
/// </summary>
public sealed class DamagedInstallTests
{
    public static TheoryData<string, string, string> Damages => new()
    {
        // a text of the table bundle, the same-length text put in its place, the refusal
        { "303,pl.shoot,Ball,", "303,pl.shoot,Hold,",
            "table KeyEvent has no Ball event for clip pl.shoot (state Shoot of the animator controller); the shot releases the ball at it" },
        { "305,pl.shoot,LookAt,0,0.65,1", "305,pl.shoot,Trigger,0,0.6,1",
            "table KeyEvent row 305 (Trigger event of clip pl.shoot) sets trigger 1 of the skill that state Shoot of the animator controller runs, and table SkillData row 1 lists only 1" },
        { "scene/match_01^Match_01", "scene/match_01^Match_02",
            "table SceneData row 1 names scene Match_02, which bundle scene/match_01 does not hold" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void BothClientsRefuseTheMatchWithItsReasonAndExitNonZero(string text, string damaged, string refusal)
    {
        string install = Path.Combine(Path.GetTempPath(), "damaged-install-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyTree(Tools.Install, install);
            string table = Path.Combine(install, "StreamingAssets", "bundles", "config_table.bytes");
            byte[] bytes = File.ReadAllBytes(table);
            byte[] original = System.Text.Encoding.ASCII.GetBytes(text);
            Assert.Equal(text.Length, damaged.Length);
            int at = bytes.AsSpan().IndexOf(original);
            Assert.True(at >= 0);
            System.Text.Encoding.ASCII.GetBytes(damaged).CopyTo(bytes, at);
            File.WriteAllBytes(table, bytes);

            using var match = new LockstepMatch(null, LockstepMatch.FAST, [], [], install: install);
            foreach (Child client in new[] { match.A, match.B })
            {
                Assert.True(client.WaitForExit(LockstepMatch.MatchTimeout), client.Stderr);
                Assert.True(client.ExitCode == 1, "exit code " + client.ExitCode + "\n" + client.Stderr);
                Assert.Contains("online run failed: Match refused: " + refusal, client.Stderr);
                Assert.DoesNotContain("Unhandled exception", client.Stderr);
            }
        }
        finally
        {
            Directory.Delete(install, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}

/// <summary>
/// Two clients of one match over TCP and UDP through a relay that loses or duplicates datagrams; every row ends with
/// the match over and both clients' per-turn hash traces equal.
/// </summary>
public sealed class UdpFaultTests
{
    [Theory]
    [InlineData("udp loss 10%")]
    [InlineData("udp loss 30%")]
    [InlineData("udp duplication 10%")]
    [InlineData("udp duplication 30%")]
    public void TheMatchEndsInLockstep(string row)
    {
        Faults faults = row switch
        {
            "udp loss 10%" => new Faults { UdpLoss = 0.1 },
            "udp loss 30%" => new Faults { UdpLoss = 0.3 },
            "udp duplication 10%" => new Faults { UdpDuplicate = 0.1 },
            "udp duplication 30%" => new Faults { UdpDuplicate = 0.3 },
            _ => throw new ArgumentException(row),
        };
        using var match = new LockstepMatch(faults, LockstepMatch.FAST, [], []);
        match.AssertBothFinishedInLockstep();
    }
}

/// <summary>The same without faults, with latency and jitter, and with datagrams overtaking each other.</summary>
public sealed class DelayFaultTests
{
    [Theory]
    [InlineData("clean")]
    [InlineData("latency 50-150 ms")]
    [InlineData("udp reordering 10%")]
    [InlineData("udp reordering 30%")]
    public void TheMatchEndsInLockstep(string row)
    {
        Faults? faults = row switch
        {
            "clean" => null,
            "latency 50-150 ms" => new Faults { DelayMinMs = 50, DelayMaxMs = 150 },
            "udp reordering 10%" => new Faults { UdpReorder = 0.1 },
            "udp reordering 30%" => new Faults { UdpReorder = 0.3 },
            _ => throw new ArgumentException(row),
        };
        using var match = new LockstepMatch(faults, LockstepMatch.FAST, [], []);
        match.AssertBothFinishedInLockstep();
    }
}

/// <summary>
/// The fault table: each row a match of the server and two headless clients, which run the product's own online path
/// (the app's scripts, match driver, connections and reconnection, without a window), through the relay. A row names
/// the relay's faults, each client's options, what is done to the match once it plays, and what must hold at its
/// end: both clients finishing in lockstep (every hash, the score, the shots) unless the row says otherwise.
/// </summary>
public sealed class FaultTableTests
{
    internal static readonly FaultRow[] ROWS =
    [
        new("udp 30% loss, duplication and reordering") { Relay = new Faults { UdpLoss = 0.3, UdpDuplicate = 0.3, UdpReorder = 0.3 } },
        new("tcp in 1-byte writes, turns over tcp") { Relay = new Faults { TcpWriteBytes = 1 }, A = ["--tcp-frame"], B = ["--tcp-frame"] },
        new("one tcp cut") { MatchSeconds = 20, During = m => m.Relay!.DropTcp(), Then = m => m.AssertBothReconnected() },
        new("one tcp cut, turns over tcp")
        {
            A = ["--tcp-frame"], B = ["--tcp-frame"], MatchSeconds = 20, During = m => m.Relay!.DropTcp(), Then = m => m.AssertBothReconnected(),
        },
        // The server not back for three seconds: the clients try again, waiting longer each time, and the match goes on.
        new("one tcp cut, down 3 s")
        {
            MatchSeconds = 30, During = m => m.Relay!.DropTcp(TimeSpan.FromSeconds(3)), Then = m => m.AssertBothReconnected(leastAttempts: 3),
        },
        // The server gone for good: each client tries again for 30 s, then gives the match up with a message.
        new("server gone mid-match") { MatchSeconds = 60, During = m => m.Server.Kill(), End = m => m.AssertBothGaveUp() },
    ];

    public static TheoryData<string> Rows => [.. ROWS.Select(r => r.Name)];

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheMatchSurvivesTheFault(string row) => ROWS.Single(r => r.Name == row).Run();
}

/// <summary>A row of <see cref="FaultTableTests"/>.</summary>
internal sealed record FaultRow(string Name)
{
    /// <summary>What the relay between clients and server does; the relay carries every row.</summary>
    public Faults Relay { get; init; } = Faults.None;

    /// <summary>Options of each client (<c>Duel --server</c>).</summary>
    public string[] A { get; init; } = [];
    public string[] B { get; init; } = [];

    public int MatchSeconds { get; init; } = 3;

    public int TurnRate { get; init; } = LockstepMatch.FAST;

    /// <summary>Done to the match about two seconds into play (a cut, a client stopped).</summary>
    public Action<LockstepMatch>? During { get; init; }

    /// <summary>What must hold at the end; both clients in lockstep unless given.</summary>
    public Action<LockstepMatch> End { get; init; } = m => m.AssertBothFinishedInLockstep();

    /// <summary>Checked after <see cref="End"/>.</summary>
    public Action<LockstepMatch>? Then { get; init; }

    public void Run()
    {
        using var match = new LockstepMatch(Relay, TurnRate, A, B, MatchSeconds);
        if (During != null)
        {
            match.WaitForPlay();
            During(match);
        }
        End(match);
        Then?.Invoke(match);
    }
}

/// <summary>A client stalled, a client in the background past the backlog.</summary>
public sealed class ConnectionFaultTests
{
    [Fact]
    public void AClientStalledForTwoSecondsCatchesUpByPlayingFaster()
    {
        using var match = new LockstepMatch(null, LockstepMatch.FAST, ["--stall", "200:2"], [], matchSeconds: 10);
        match.AssertBothFinishedInLockstep();
        Assert.True(match.A.Stderr.Contains("stalling 2 s at turn 200", StringComparison.Ordinal), match.A.Stderr);
        Assert.True(FastestSpeed(match.A) >= 8, match.A.Stderr);
    }

    [Fact]
    public void AClientFarBehindSwitchesItsViewOffAndOnAgain()
    {
        // At a turn rate the view keeps up with, then two seconds in the background: 80 turns behind on its return.
        using var match = new LockstepMatch(null, 40, ["--background", "200:2"], [], matchSeconds: 6);
        match.AssertBothFinishedInLockstep();
        string log = match.A.Stderr;
        int back = log.IndexOf("to the background for 2 s at turn 200", StringComparison.Ordinal);
        Assert.True(back >= 0, log);
        int off = log.IndexOf("view off", back, StringComparison.Ordinal);
        Assert.True(off > back, "the view did not go off:\n" + log);
        Assert.True(log.IndexOf("view on", off, StringComparison.Ordinal) > off, "the view did not come on again:\n" + log);
        Assert.Contains("went to the background: its turns wait", match.Server.Stderr);
        Assert.Contains("came back: its turns follow", match.Server.Stderr);
    }

    private static double FastestSpeed(Child client)
    {
        Match m = Regex.Match(client.Stderr, @"fastest play speed ([0-9.]+)");
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }
}

/// <summary>The game server gone while a player waits for an opponent: a message, and back to the lobby.</summary>
public sealed partial class LobbyFaultTests
{
    [Fact]
    public void AServerGoneDuringMatchmakingEndsOnlinePlayWithAMessage()
    {
        string dir = Directory.CreateTempSubdirectory("lobby-fault").FullName;
        try
        {
            using Child server = Child.Start("RaceServer", "--port", "0", "--key-file", Path.Combine(dir, "key.pem"));
            string port = PortOf().Match(server.FirstLine(TimeSpan.FromSeconds(30))).Groups[1].Value;
            using Child client = Child.Start("Duel", "--server", "127.0.0.1:" + port, "--account", "alone", "--install", Tools.Install,
                "--timeout", "60");
            Assert.True(server.WaitForError("alone entered matchmaking", TimeSpan.FromSeconds(60)), server.Stderr + "\nclient:\n" + client.Stderr);

            server.Kill();

            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)), "the client did not end:\n" + client.Stderr);
            Assert.True(client.ExitCode == 1, $"exit code {client.ExitCode}:\n{client.Stderr}");
            Assert.Contains("online run failed: The connection to the server was lost.", client.Stderr);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [GeneratedRegex(@"^listening [0-9.]+:(\d+)$")]
    private static partial Regex PortOf();
}
