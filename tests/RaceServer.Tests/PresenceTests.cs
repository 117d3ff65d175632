using Net.Message;

namespace RaceServer.Tests;

/// <summary>
/// Who plays a slot when its player is not there: away in the background, cut off, gone for good or leaving before
/// the whistle. The server hands the slot to the computer of the player still there and back on return, and stops
/// sending to a client that is gone.
/// </summary>
public sealed class PresenceTests
{
    private const uint DOWN = 1;

    /// <summary>Two signed-in players in a running match, each playing over its game connection.</summary>
    private sealed class Duel : IDisposable
    {
        public Duel(Action<RaceServer.ServerSettings>? configure = null)
        {
            Server = new TestServer(s =>
            {
                s.MatchSeconds = 600;
                s.IdleSeconds = 600;
                configure?.Invoke(s);
            });
            A = new RawClient(Server.Port);
            B = new RawClient(Server.Port);
            A.SignIn("ann");
            B.SignIn("ben");
            A.Send(MessageID.RaceEnterMatchRace, new MessageRaceEnterMatchRace());
            B.Send(MessageID.RaceEnterMatchRace, new MessageRaceEnterMatchRace());
            foreach (RawClient client in new[] { A, B })
            {
                MessageRaceMatchCompleted found = client.Expect(MessageID.RaceMatchCompleted, MessageRaceMatchCompleted.Parser);
                uint slot = found.SideA.Concat(found.SideB).Single(f => f.RoleId == client.RoleId).Index;
                if (client == A)
                    SlotA = slot;
                else
                    SlotB = slot;
                client.Send(MessageID.RaceTryBeginRace, new MessageRaceTryBeginRace { VerifyCode = found.VerifyCode, RoleId = client.RoleId });
                ulong token = client.Expect(MessageID.RaceBeginRace, MessageRaceBeginRace.Parser).Token;
                if (client == B)
                    TokenB = token;
            }
            A.Send(MessageID.RaceLoadingCompleted, new MessageRaceLoadingCompleted());
            B.Send(MessageID.RaceLoadingCompleted, new MessageRaceLoadingCompleted());
            A.Expect(MessageID.RaceBegan, MessageRaceBegan.Parser);
            B.Expect(MessageID.RaceBegan, MessageRaceBegan.Parser);
        }

        public TestServer Server { get; }
        public RawClient A { get; }
        public RawClient B { get; }
        public uint SlotA { get; }
        public uint SlotB { get; }
        public ulong TokenB { get; }

        public void Dispose()
        {
            A.Dispose();
            B.Dispose();
            Server.Dispose();
        }
    }

    private static uint Input(uint slot, uint seq, RawClient client)
    {
        client.Send(MessageID.RaceInput, new MessageRaceInput { Inputs = { new RaceInput { Seq = seq, Input = slot << 29 | DOWN } } });
        return slot << 29 | DOWN;
    }

    /// <summary>Reads turns until one carries the input word; false after the time-out.</summary>
    private static bool TurnsCarry(RawClient client, uint word)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < RawClient.Timeout)
            if (client.Expect(MessageID.RaceTurn, MessageRaceTurn.Parser).Turns.Any(t => t.Input.Any(i => i.Input == word)))
                return true;
        return false;
    }

    private static ControlNpc Entry(MessageRaceRefreshControlNpc refresh, ulong role) => Assert.Single(refresh.C, c => c.Roleid == role);

    [Fact]
    public void AnAwayPlayersSlotGoesToTheOthersComputerAndComesBackWithItsHeldTurns()
    {
        using var duel = new Duel();
        duel.B.Send(MessageID.RaceSwitchBackGround, new MessageRaceSwitchBackGround { BackGround = true });
        MessageRaceRefreshControlNpc toA = duel.A.Expect(MessageID.RaceRefreshControlNpc, MessageRaceRefreshControlNpc.Parser);
        Assert.Equal([duel.SlotB], Entry(toA, duel.A.RoleId).BecontrolIndexs);
        // The away client records it too, so it can say that the computer plays for it.
        Assert.Equal(toA, duel.B.Expect(MessageID.RaceRefreshControlNpc, MessageRaceRefreshControlNpc.Parser));

        // A's computer now plays B's slot: its inputs for it go into the turns.
        uint forB = Input(duel.SlotB, 1, duel.A);
        Assert.True(TurnsCarry(duel.A, forB));

        duel.B.Send(MessageID.RaceSwitchBackGround, new MessageRaceSwitchBackGround { BackGround = false });
        MessageRaceRefreshControlNpc back = duel.A.Expect(MessageID.RaceRefreshControlNpc, MessageRaceRefreshControlNpc.Parser);
        Assert.Empty(Entry(back, duel.A.RoleId).BecontrolIndexs);
        // Turns held while away follow on the return, the computer's input for B among them.
        Assert.True(TurnsCarry(duel.B, forB));

        // The computer's release on its way when the slot went back still counts; one sent long after is dropped,
        // without dropping A, whose own inputs go on.
        uint late = Input(duel.SlotB, 2, duel.A);
        Assert.True(TurnsCarry(duel.A, late));
        Thread.Sleep(1200);
        uint stale = Input(duel.SlotB, 3, duel.A) | 2 << 5;
        duel.A.Send(MessageID.RaceInput, new MessageRaceInput { Inputs = { new RaceInput { Seq = 3, Input = stale } } });
        uint own = Input(duel.SlotA, 4, duel.A);
        var seen = new List<uint>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!seen.Contains(own) && watch.Elapsed < RawClient.Timeout)
            seen.AddRange(duel.A.Expect(MessageID.RaceTurn, MessageRaceTurn.Parser).Turns.SelectMany(t => t.Input).Select(i => i.Input));
        Assert.Contains(own, seen);
        Assert.DoesNotContain(stale, seen);
    }

    [Fact]
    public void InputsForASlotNeverLentAreStillRefused()
    {
        using var duel = new Duel();
        Input(duel.SlotB, 1, duel.A);
        Assert.True(duel.A.SeesClose());
        Assert.True(duel.Server.WaitForLine(l => l.Contains("input for slot " + duel.SlotB + ", which it does not control")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEndBeforeTheClockIsALeaveAndTheOtherLearnsTheComputerPlaysThatSlot(bool closesAtOnce)
    {
        using var duel = new Duel();
        var loss = new RaceSettlementData { SideWin = new RaceSideSettlementData { TotalScore = 4 }, SideLoss = new RaceSideSettlementData { TotalScore = 2 } };
        duel.B.Send(MessageID.RaceEnd, new MessageRaceEnd { Settlement = loss });
        // A leaving client drops its connections right after: what it sent before the close still counts.
        if (closesAtOnce)
            duel.B.Dispose();
        else
            duel.B.Expect(MessageID.RaceEndResp, MessageRaceEndResp.Parser);

        MessageRaceRefreshControlNpc refresh = duel.A.Expect(MessageID.RaceRefreshControlNpc, MessageRaceRefreshControlNpc.Parser);
        Assert.Equal([duel.SlotB], Entry(refresh, duel.A.RoleId).BecontrolIndexs);
        MessageRaceRefreshCommonData sides = duel.A.Expect(MessageID.RaceRefreshCommonData, MessageRaceRefreshCommonData.Parser);
        RaceFighterData[] fighters = [.. sides.SideA, .. sides.SideB];
        RaceFighterData computer = Assert.Single(fighters, f => f.Index == duel.SlotB);
        Assert.Equal(0UL, computer.RoleId & 0xFFFF);
        Assert.Equal([duel.SlotB], Assert.Single(fighters, f => f.RoleId == duel.A.RoleId).ControlNpcs.Select(n => n.NpcIndex));
        Assert.True(duel.Server.WaitForLine(l => l.Contains("ben") && l.Contains("left the match")));

        // The leaver gets no more turns; the match goes on for the one still there.
        Assert.True(TurnsCarry(duel.A, Input(duel.SlotB, 1, duel.A)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClientCutOffIsPlayedByTheComputerAndAfterTheIdleBoundCountsAsGone(bool comesBack)
    {
        using var duel = new Duel(s => s.IdleSeconds = comesBack ? 600 : 4);
        duel.B.Dispose();
        // After a short grace (a reconnect may be on its way) the computer takes the slot.
        MessageRaceRefreshControlNpc refresh = duel.A.Expect(MessageID.RaceRefreshControlNpc, MessageRaceRefreshControlNpc.Parser);
        Assert.Equal([duel.SlotB], Entry(refresh, duel.A.RoleId).BecontrolIndexs);
        if (comesBack)
        {
            using var again = new RawClient(duel.Server.Port);
            again.Handshake(duel.TokenB);
            again.Send(MessageID.RaceLoadTurn, new MessageRaceLoadTurn { MinTurnid = 0 });
            Assert.Empty(Entry(duel.A.Expect(MessageID.RaceRefreshControlNpc, MessageRaceRefreshControlNpc.Parser), duel.A.RoleId).BecontrolIndexs);
            return;
        }
        // A bare client never pings: A says something so that the idle bound leaves it alone.
        duel.A.Send(MessageID.Ping, new MessagePing());
        MessageRaceRefreshCommonData sides = duel.A.Expect(MessageID.RaceRefreshCommonData, MessageRaceRefreshCommonData.Parser);
        Assert.Equal(0UL, sides.SideA.Concat(sides.SideB).Single(f => f.Index == duel.SlotB).RoleId & 0xFFFF);
        Assert.True(duel.Server.WaitForLine(l => l.Contains("ben") && l.Contains("dropped for good")));
    }

    [Fact]
    public void AnEndpointThatStopsConfirmingIsNoLongerSentTurns()
    {
        using var duel = new Duel();
        using var udp = new RawUdp(duel.Server.Port);
        udp.Send(duel.TokenB, MessageID.UdpEnableTest, new MessageUdpEnableTest());
        Assert.NotNull(udp.Receive());
        // Never confirmed: the server sends the unconfirmed turns again and again until it gives the endpoint up.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int early = 0, late = 0;
        while (watch.Elapsed < TimeSpan.FromSeconds(8))
        {
            if (udp.Receive(TimeSpan.FromMilliseconds(200)) == null)
                continue;
            if (watch.Elapsed < TimeSpan.FromSeconds(3))
                early++;
            else if (watch.Elapsed > TimeSpan.FromSeconds(6.5))
                late++;
        }
        Assert.True(early > 30, early + " datagrams in the first 3 s");
        Assert.Equal(0, late);
    }
}
