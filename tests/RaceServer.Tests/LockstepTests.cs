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

    public LockstepMatch(Faults? faults, int turnRate, string[] clientA, string[] clientB, int matchSeconds = 3, string? install = null,
        int idleSeconds = 15)
    {
        Directory.CreateDirectory(mDir);
        if (faults != null)
            Relay = new Relay(faults);
        List<string> args =
        [
            "--port", "0", "--seed", "11", "--match-seconds", matchSeconds.ToString(CultureInfo.InvariantCulture), "--turn-rate", turnRate.ToString(CultureInfo.InvariantCulture),
            "--key-file", Path.Combine(mDir, "key.pem"), "--exit-after", "1", "--idle-seconds", idleSeconds.ToString(CultureInfo.InvariantCulture),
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
        // Whoever ended first ended at the clock, at any turn rate: nobody left.
        Assert.DoesNotContain("left the match", Server.Stderr);
        Assert.DoesNotContain("DIFFER", Server.Stderr);
    }

    /// <summary>
    /// The player of <paramref name="remaining"/> saw its opponent go (left, or killed and gone past the server's idle
    /// bound) and played the match to its end against the computer: exit code 0, a result that names the leaver, and
    /// up to the leaving the same turns as the leaver played (its dump, as far as it was written).
    /// </summary>
    public void AssertFinishedAgainstTheLeaver(Child remaining, Child leaver)
    {
        Assert.True(remaining.WaitForExit(MatchTimeout), "the remaining client did not finish:\n" + remaining.Stderr + "\nserver:\n" + Server.Stderr);
        Assert.True(leaver.WaitForExit(TimeSpan.FromSeconds(30)), "the leaver did not end:\n" + leaver.Stderr);
        string context = "\nremaining:\n" + remaining.Stderr + "\nleaver:\n" + leaver.Stderr + "\nserver:\n" + Server.Stderr;
        Assert.True(remaining.ExitCode == 0, "exit code " + remaining.ExitCode + context);
        Assert.Contains("ended", remaining.Stdout);
        Assert.True(Regex.IsMatch(remaining.Stderr, @"result: [^|]+ \| You : Computer \(your opponent left\) \|"), "the result names no leaver" + context);
        Assert.True(remaining.Stderr.Contains("presence OpponentLeft", StringComparison.Ordinal), "the HUD never said the opponent left" + context);
        Assert.True(Server.WaitForExit(TimeSpan.FromSeconds(20)), "the server did not exit after its match:\n" + Server.Stderr);
        Assert.Matches(@"match 1 over after \d+ turns \(every player ended it(?: or left)?\): .*\(left\)", Server.Stderr);

        string[] mine = File.ReadAllLines(DumpOf(remaining == A ? "a" : "b"));
        string[] theirs = File.ReadAllLines(DumpOf(leaver == A ? "a" : "b"));
        // A killed client's last line may be cut off where its buffer was written.
        int whole = leaver.ExitCode == 0 ? theirs.Length : theirs.Length - 1;
        Assert.True(whole >= 100, $"the leaver played only {whole} turns" + context);
        for (int i = 0; i < whole; i++)
            Assert.True(mine.Length > i && mine[i] == theirs[i], $"turn line {i + 1} differs:\n{(mine.Length > i ? mine[i] : "none")}\n{theirs[i]}" + context);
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

/// <summary>
/// The fault table's rows of a player not there: in the background for 15 s (the opponent's computer plays the slot,
/// and the held turns are played fast on return), killed mid-match (away after 3 s, gone after the server's idle
/// bound), and leaving by Escape and "Leave the match". Either both clients finish in lockstep, or the one still
/// there finishes against the computer with a result that names the leaver.
/// </summary>
public sealed class AbsenceFaultTests
{
    // Leaves 150 turns (5 s of the clock) after the opening count-down.
    private const string LEAVE_TURN = "300";

    internal static readonly FaultRow[] ROWS =
    [
        // At twice the clock's pace, so that the held turns are played within the match: 15 s are 900 turns.
        new("15 s in the background")
        {
            B = ["--background", "300:15"], TurnRate = 60, MatchSeconds = 50,
            Then = m =>
            {
                string a = m.A.Stderr, b = m.B.Stderr;
                int away = a.IndexOf("presence OpponentAway", StringComparison.Ordinal);
                Assert.True(away >= 0 && a.IndexOf("presence AllHere", away, StringComparison.Ordinal) > away,
                    "the opponent was not away and back:\n" + a);
                Assert.Contains("presence SelfAway", b);
                Assert.Contains("back from the background", b);
                Assert.Matches(@"the computer of a \(match 1, slot \d\) plays slot", m.Server.Stderr);
                Assert.Contains("came back: its turns follow", m.Server.Stderr);
                Assert.Contains("gives the slots it played back", m.Server.Stderr);
            },
        },
        new("a client killed mid-match")
        {
            MatchSeconds = 60, IdleSeconds = 6, During = m => m.B.Kill(),
            End = m => m.AssertFinishedAgainstTheLeaver(m.A, m.B),
            Then = m =>
            {
                // Away while it might still come back, then gone.
                int away = m.A.Stderr.IndexOf("presence OpponentAway", StringComparison.Ordinal);
                Assert.True(away >= 0 && m.A.Stderr.IndexOf("presence OpponentLeft", away, StringComparison.Ordinal) > away, m.A.Stderr);
                Assert.Contains("dropped for good (nothing heard for 6 s)", m.Server.Stderr);
            },
        },
        // The server tells a leaver from a finisher by its own turn against the clock: at twice the clock's pace a
        // loaded client is never 300 turns behind it.
        new("Escape and leave the match")
        {
            B = ["--leave", LEAVE_TURN], MatchSeconds = 20, TurnRate = 60,
            End = m => m.AssertFinishedAgainstTheLeaver(m.A, m.B),
            Then = m =>
            {
                Assert.Equal(0, m.B.ExitCode);
                Assert.Matches(@"turns \d+, left", m.B.Stdout);
                Assert.Contains("result: You left the match: it counts as a loss |", m.B.Stderr);
                Assert.Contains("left the match at", m.B.Stderr);
                // The leaver's hashes are the remaining player's at the same turns.
                foreach (string line in m.B.Stdout.Split('\n').Where(l => l.StartsWith("turn ", StringComparison.Ordinal) && l.Contains(" hash ")))
                    Assert.Contains(line.TrimEnd('\r'), m.A.Stdout);
                Assert.Matches(@"b \(match 1, slot \d\) left the match", m.Server.Stderr);
            },
        },
    ];

    public static TheoryData<string> Rows => [.. ROWS.Select(r => r.Name)];

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheMatchSurvivesTheAbsence(string row) => ROWS.Single(r => r.Name == row).Run();
}

/// <summary>A row of <see cref="FaultTableTests"/> or <see cref="AbsenceFaultTests"/>.</summary>
internal sealed record FaultRow(string Name)
{
    /// <summary>What the relay between clients and server does; the relay carries every row.</summary>
    public Faults Relay { get; init; } = Faults.None;

    /// <summary>Options of each client (<c>Duel --server</c>).</summary>
    public string[] A { get; init; } = [];
    public string[] B { get; init; } = [];

    public int MatchSeconds { get; init; } = 3;

    public int TurnRate { get; init; } = LockstepMatch.FAST;

    /// <summary>The server's bound of silence before a player without a race connection has left for good.</summary>
    public int IdleSeconds { get; init; } = 15;

    /// <summary>Done to the match about two seconds into play (a cut, a client stopped).</summary>
    public Action<LockstepMatch>? During { get; init; }

    /// <summary>What must hold at the end; both clients in lockstep unless given.</summary>
    public Action<LockstepMatch> End { get; init; } = m => m.AssertBothFinishedInLockstep();

    /// <summary>Checked after <see cref="End"/>.</summary>
    public Action<LockstepMatch>? Then { get; init; }

    public void Run()
    {
        using var match = new LockstepMatch(Relay, TurnRate, A, B, MatchSeconds, idleSeconds: IdleSeconds);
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
        int away = log.IndexOf("to the background for 2 s at turn 200", StringComparison.Ordinal);
        Assert.True(away >= 0, log);
        // A client starved of processor time on a loaded machine can be 30 turns behind before it goes away, its view
        // already off then: off at the return either way, and on again once it has caught up.
        int lastBefore = Math.Max(log.LastIndexOf("view on", away, StringComparison.Ordinal), log.LastIndexOf("view off", away, StringComparison.Ordinal));
        bool offAlready = lastBefore >= 0 && log.IndexOf("view off", lastBefore, StringComparison.Ordinal) == lastBefore;
        int off = offAlready ? away : log.IndexOf("view off", away, StringComparison.Ordinal);
        Assert.True(off >= away, "the view did not go off:\n" + log);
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
