/*
 * Starts a real server in this process and drives it through loopback sockets, checking both the
 * replies on the wire and the log lines. TestServer owns the server, its log and its key file, and
 * gives tests the port to connect to and a way to wait for a log line. The long test takes two
 * clients through sign-in, matching, race start, turns and settlement, and each step uses ids,
 * codes or tokens from earlier replies, so the order matters. The short one checks the idle limit.
 */
using Net.Message;
using RaceServer;

namespace RaceServer.Tests;

/// <summary>A server in this process on a free port, with its log lines collected.</summary>
internal sealed class TestServer : IDisposable
{
    /// <summary>
    /// A fresh name for each instance keeps servers that run at the same time from sharing a key
    /// file; Dispose deletes it.
    /// </summary>
    private readonly string mKey = Path.Combine(Path.GetTempPath(), "race-key-" + Guid.NewGuid().ToString("N") + ".pem");
    private readonly ServerLog mLog = new(null, verbose: false);
    /// <summary>
    /// Touched only under a lock on itself, since a line may be logged while a test is polling.
    /// </summary>
    private readonly List<string> mLines = [];

    public TestServer(Action<ServerSettings>? configure = null)
    {
        // Port 0 lets the system pick a free port, which is read back from Server.Port. configure
        // runs after these defaults, so a test can override any of them.
        var settings = new ServerSettings { Port = 0, KeyFile = mKey, Seed = 77, MatchSeconds = 5, OvertimeSeconds = 5 };
        configure?.Invoke(settings);
        // Subscribed before Start, so that lines logged during start-up are collected too.
        mLog.Line += line =>
        {
            lock (mLines)
                mLines.Add(line);
        };
        Server = new Server(settings, mLog);
        Server.Start();
    }

    public Server Server { get; }

    public int Port => Server.Port;

    public string[] Lines
    {
        get
        {
            // Hands out a copy, so callers can enumerate it without the lock while more lines
            // arrive.
            lock (mLines)
                return [.. mLines];
        }
    }

    /// <summary>
    /// Searches the whole log on each pass, so a line written before the call counts as well.
    /// Without a timeout it waits up to RawClient.Timeout.
    /// </summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan? timeout = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < (timeout ?? RawClient.Timeout))
        {
            if (Lines.Any(match))
                return true;
            Thread.Sleep(10);
        }
        return false;
    }

    public void Dispose()
    {
        // The server goes first, while the log it writes to still exists.
        Server.Dispose();
        mLog.Dispose();
        File.Delete(mKey);
    }
}

public sealed class MatchFlowTests
{
    [Fact]
    public void TwoClientsAreMatchedAndGetTheSameTurnsWithEachOthersInputs()
    {
        using var server = new TestServer();
        using var a = new RawClient(server.Port);
        using var b = new RawClient(server.Port);
        a.SignIn("alice");
        b.SignIn("bob");
        Assert.NotEqual(a.RoleId, b.RoleId);
        // The low 16 bits tell a player from a computer: PresenceTests expects them to be zero
        // once the computer has a slot.
        Assert.NotEqual(0UL, a.RoleId & 0xFFFF);

        // The function switches come after sign-in: the match-start welfare is on.
        MessageFunctionConfigResp functions = a.Expect(MessageID.FunctionCfgOffStatus, MessageFunctionConfigResp.Parser);
        Assert.Equal([(1u, 1u)], functions.Funcfgdata.Select(f => (f.FunctionId, f.Value)));

        a.Send(MessageID.RaceEnterMatchRace, new MessageRaceEnterMatchRace());
        // Waiting for this state before B enters fixes the order of entry, and with it A on SideA
        // and B on SideB below.
        a.Expect(MessageID.RaceEnterMatchState, MessageRaceEnterMatchState.Parser);
        b.Send(MessageID.RaceEnterMatchRace, new MessageRaceEnterMatchRace());
        MessageRaceMatchCompleted foundA = a.Expect(MessageID.RaceMatchCompleted, MessageRaceMatchCompleted.Parser);
        MessageRaceMatchCompleted foundB = b.Expect(MessageID.RaceMatchCompleted, MessageRaceMatchCompleted.Parser);
        Assert.Equal(foundA, foundB);
        Assert.Equal(77U, foundA.RandomSeed);
        Assert.Equal(5U, foundA.RemainTick);
        Assert.Equal(a.RoleId, Assert.Single(foundA.SideA).RoleId);
        Assert.Equal(b.RoleId, Assert.Single(foundA.SideB).RoleId);
        Assert.Equal(1U, foundA.SideB[0].Index);

        // With the match, its start's offers; each answered offer is confirmed.
        MessageEnterMatchWelfare offers = a.Expect(MessageID.EnterMatchWelfare, MessageEnterMatchWelfare.Parser);
        Assert.Equal([1u], offers.ShowdataList.Select(o => o.ShopdataId));
        a.Send(MessageID.MatchWelefareStop, new MessageMatchWelefareStop { ShopdataId = 1 });
        Assert.Equal(1u, a.Expect(MessageID.MatchWelfareStopResp, MessageMatchWelfareStopResp.Parser).ShopdataId);

        MessageRaceBeginRace raceA = BeginRace(a, foundA);
        MessageRaceBeginRace raceB = BeginRace(b, foundB);
        Assert.NotEqual(raceA.Token, raceB.Token);
        Assert.Equal(server.Port, (int)raceA.RaceSrvPort);

        // A over UDP frames with its game connection as the common one; B with a race connection of its own.
        using var udpA = new RawUdp(server.Port);
        // A datagram belongs to no connection, so each carries the race token that names its
        // player.
        udpA.Send(raceA.Token, MessageID.UdpEnableTest, new MessageUdpEnableTest());
        Assert.Equal(MessageID.UdpEnableTestResp, Assert.Single(udpA.Receive()!).Id);
        using var raceConnB = new RawClient(server.Port);
        raceConnB.Handshake(raceB.Token);

        udpA.Send(raceA.Token, MessageID.RaceReportSchedule, new MessageRaceReportSchedule { Schedule = 40 });
        MessageRaceRefreshSchedule refresh = raceConnB.Expect(MessageID.RaceRefreshSchedule, MessageRaceRefreshSchedule.Parser);
        Assert.Equal((a.RoleId, 40U), (refresh.Roleid, refresh.Schedule));

        a.Send(MessageID.RaceLoadingCompleted, new MessageRaceLoadingCompleted());
        raceConnB.Send(MessageID.RaceLoadingCompleted, new MessageRaceLoadingCompleted());
        a.Expect(MessageID.RaceBegan, MessageRaceBegan.Parser);
        raceConnB.Expect(MessageID.RaceBegan, MessageRaceBegan.Parser);

        // The top three bits hold the slot: 0 in inputA, which is 2148 * 32 + 1 = 68737, and 1 in
        // inputB, which is 536870914.
        uint inputA = 1 | (100u + 2048) << 5, inputB = (1u << 29) | 2;
        // Sent three times, as redundant sending does: it lands in one turn.
        for (int i = 0; i < 3; i++)
            a.Send(MessageID.RaceInput, new MessageRaceInput { Inputs = { new RaceInput { Seq = 1, Input = inputA } } });
        raceConnB.Send(MessageID.RaceInput, new MessageRaceInput { Inputs = { new RaceInput { Seq = 9, Input = inputB } } });

        var turnsA = new Dictionary<uint, RaceTurn>();
        while (turnsA.Count < 20)
        {
            foreach (Frame frame in udpA.Receive()!)
            {
                var message = MessageRaceTurn.Parser.ParseFrom(frame.Body);
                foreach (RaceTurn turn in message.Turns)
                    turnsA.TryAdd(turn.Turnid, turn);
                // The highest id with no gap below it: with turns 1, 2 and 4 received it is 2, and
                // it moves to 4 only when 3 arrives.
                uint una = 0;
                while (turnsA.ContainsKey(una + 1))
                    una++;
                udpA.Send(raceA.Token, MessageID.RaceTurnConfirm, new MessageRaceTurnConfirm { Seq = message.Seq, Sdate = message.Sdate, Una = una });
            }
        }
        var turnsB = new Dictionary<uint, RaceTurn>();
        while (turnsB.Count < 20)
            foreach (RaceTurn turn in raceConnB.Expect(MessageID.RaceTurn, MessageRaceTurn.Parser).Turns)
                Assert.True(turnsB.TryAdd(turn.Turnid, turn), "a TCP turn came twice");
        for (uint id = 1; id <= 20; id++)
            Assert.Equal(turnsA[id], turnsB[id]);
        // Sorted, A's smaller word comes first. A repeat of inputA in any turn would make the list
        // longer and fail here.
        Assert.Equal([inputA, inputB], turnsA.Values.SelectMany(t => t.Input).Select(i => i.Input).Order());

        // A late request gets every turn since the one named.
        raceConnB.Send(MessageID.RaceLoadTurn, new MessageRaceLoadTurn { MinTurnid = 10 });
        MessageRaceLoadTurnResp missed = raceConnB.Expect(MessageID.RaceLoadTurnResp, MessageRaceLoadTurnResp.Parser);
        // MinTurnid is exclusive: asking with 10 starts at turn 11.
        Assert.Equal(11U, missed.Turns[0].Turnid);
        Assert.Equal(missed.TotalTurnid, missed.Turns[^1].Turnid);

        var settlement = new RaceSettlementData { SideWin = new RaceSideSettlementData { TotalScore = 6 }, SideLoss = new RaceSideSettlementData { TotalScore = 4 } };
        a.Send(MessageID.RaceEnd, new MessageRaceEnd { Settlement = settlement });
        Assert.Equal(settlement, a.Expect(MessageID.RaceEndResp, MessageRaceEndResp.Parser).Settlement);
        raceConnB.Send(MessageID.RaceEnd, new MessageRaceEnd { Settlement = settlement });
        raceConnB.Expect(MessageID.RaceEndResp, MessageRaceEndResp.Parser);
        // Both players sent the same settlement, so the closing line must not report a difference.
        Assert.True(server.WaitForLine(l => l.Contains("over after") && l.Contains("every player ended it") && !l.Contains("DIFFER")),
            string.Join("\n", server.Lines));
    }

    [Fact]
    public void AConnectionThatSaysNothingIsDroppedWhenIdleTooLong()
    {
        // One second is well under the receive time-out that SeesClose relies on to report false.
        using var server = new TestServer(s => s.IdleSeconds = 1);
        using var silent = new RawClient(server.Port);
        Assert.True(silent.SeesClose());
        Assert.True(server.WaitForLine(l => l.Contains("dropped: nothing heard for 1 s")), string.Join("\n", server.Lines));
    }

    /// <summary>
    /// Needs the client's own match message, since its VerifyCode goes back with the role id; the
    /// answer carries that player's race token and port.
    /// </summary>
    private static MessageRaceBeginRace BeginRace(RawClient client, MessageRaceMatchCompleted found)
    {
        client.Send(MessageID.RaceTryBeginRace, new MessageRaceTryBeginRace { VerifyCode = found.VerifyCode, RoleId = client.RoleId });
        return client.Expect(MessageID.RaceBeginRace, MessageRaceBeginRace.Parser);
    }
}
