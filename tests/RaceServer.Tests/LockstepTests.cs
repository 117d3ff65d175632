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
    [Fact]
    public void BothClientsRefuseTheMatchWithItsReasonAndExitNonZero()
    {
        string install = Path.Combine(Path.GetTempPath(), "damaged-install-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyTree(Tools.Install, install);
            string table = Path.Combine(install, "StreamingAssets", "bundles", "config_table.bytes");
            byte[] bytes = File.ReadAllBytes(table);
            byte[] release = System.Text.Encoding.ASCII.GetBytes("303,pl.shoot,Ball,");
            int at = bytes.AsSpan().IndexOf(release);
            Assert.True(at >= 0);
            System.Text.Encoding.ASCII.GetBytes("303,pl.shoot,Hold,").CopyTo(bytes, at);
            File.WriteAllBytes(table, bytes);

            using var match = new LockstepMatch(null, LockstepMatch.FAST, [], [], install: install);
            foreach (Child client in new[] { match.A, match.B })
            {
                Assert.True(client.WaitForExit(LockstepMatch.MatchTimeout), client.Stderr);
                Assert.True(client.ExitCode == 1, "exit code " + client.ExitCode + "\n" + client.Stderr);
                Assert.Contains("online run failed: Match refused: table KeyEvent has no Ball event for clip pl.shoot (state Shoot "
                    + "of the animator controller); the shot releases the ball at it", client.Stderr);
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

/// <summary>Connections cut mid-match, a client stalled, a client in the background past the backlog.</summary>
public sealed class ConnectionFaultTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TcpDroppedMidMatchIsReconnectedAndNoTurnIsLostOrDoubled(bool turnsOverTcp)
    {
        string[] args = turnsOverTcp ? ["--tcp-frame"] : [];
        using var match = new LockstepMatch(Faults.None, LockstepMatch.FAST, args, args, matchSeconds: 20);
        Assert.True(match.WaitForBegin(), match.Server.Stderr);
        // Past the opening count-down (150 turns), well before the clock ends (750 turns, 4.2 s): a loaded machine
        // oversleeps, and a drop after the end is never reconnected.
        Thread.Sleep(2000);
        match.Relay!.DropTcp();
        match.AssertBothFinishedInLockstep();
        foreach (Child client in new[] { match.A, match.B })
            Assert.True(client.Stderr.Contains("race connection back; asked for turns after", StringComparison.Ordinal),
                client.Stderr + "\nserver:\n" + match.Server.Stderr);
        Assert.Contains("back in match", match.Server.Stderr);
    }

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
